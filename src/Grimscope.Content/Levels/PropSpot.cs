using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels;

/// <summary>The shootable props the kits offer; each has its own mesh, surface and collider (see <see cref="PropKit"/>).</summary>
public enum PropKind
{
    Crate, Drum, Bin, Sandbags, Barrier, Car, Generator,
    HayBale, Tractor, Gravestone, Container, FuelPump, Cone, WaterTank, Bollard, Pallet,
}

/// <summary>
/// One prop of a level: what, where, turned how far about up (degrees), in which paint, and whether it
/// blocks the walkable area (stacked props leave that to the plan's own obstacle).
/// </summary>
public sealed record PropSpot(PropKind Kind, Vector3 Position, float Yaw = 0f, Color? Paint = null, bool Blocks = true);
