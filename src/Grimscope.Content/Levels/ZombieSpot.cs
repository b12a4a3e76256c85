using System.Numerics;

namespace Grimscope.Content.Levels;

/// <summary>Where one zombie of a level stands, which way it faces (degrees), what it does and how fast it walks (m/s).</summary>
public sealed record ZombieSpot(string Name, Vector3 Position, float Yaw, ZombieRole Role, float Speed);
