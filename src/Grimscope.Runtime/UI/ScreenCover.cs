namespace Grimscope.Runtime.UI;

/// <summary>
/// The full-screen veils of one layout: plain-colour images laid over the whole screen. Everything drawn
/// before the last of them (<see cref="Last"/>, graphic <see cref="Index"/> of batch <see cref="Batch"/>),
/// the 3D frame included, lies under at least one. <see cref="SceneCoverage"/> is how much of the 3D frame
/// they hide together (1: none of it shows); <see cref="Coverage"/> is the same for the least hidden of
/// everything up to the last veil, the 3D frame or an interface graphic between two veils.
/// </summary>
public readonly record struct ScreenCover(Graphic Last, int Batch, int Index, float SceneCoverage, float Coverage);
