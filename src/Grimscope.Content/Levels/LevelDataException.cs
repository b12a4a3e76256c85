namespace Grimscope.Content.Levels;

/// <summary>Scene data that cannot play (a zombie off the walkable area, a route point she can never reach): raised when the level loads.</summary>
public sealed class LevelDataException(string message) : InvalidOperationException(message);
