using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Splits the main light's shadow casters into the still ones, whose depth is drawn once into a cached
/// map, and the moving ones (zombies, the companion, a car, a swinging gate, ragdolls), drawn every frame
/// over a copy of it. A caster is still once it has kept its place, mesh and sidedness for
/// <see cref="StillFrames"/> frames; it leaves the still set the frame any of that changes, or when it is
/// gone (a broken prop, a scene load), and <see cref="Version"/> moves then, which tells the cache to
/// draw again. The wait keeps things that pause now and then (a zombie between steps) out of the cache,
/// so it is not drawn again at every pause. No GL here.
/// </summary>
public sealed class StillCasters
{
    /// <summary>Frames a caster must hold still before its depth goes into the cache (two seconds at 60 fps).</summary>
    public const int StillFrames = 120;

    /// <summary>Casters lower than this lie flat (ground, roads, markings): they take shadows but cast none worth drawing.</summary>
    public const float FlatHeight = 0.06f;

    private sealed class Entry
    {
        public Matrix4x4 World;
        public Mesh Mesh = null!;
        public int MeshVersion;
        public bool DoubleSided;
        public int StillFrom;
        public int Seen;
        public bool Still;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _frame;
    private int _mask = -1;

    /// <summary>Moves whenever the still set or anything about one of its casters changes.</summary>
    public int Version { get; private set; }

    /// <summary>Casters in the still set now.</summary>
    public int StillCount { get; private set; }

    /// <summary>Whether a renderer's depth is in the cache (false for anything not a caster).</summary>
    public bool IsStill(MeshRenderer r) => _entries.TryGetValue(r, out var e) && e.Still;

    /// <summary>Whether a renderer casts a shadow at all: not marked otherwise, opaque, on a layer the view sees, and not flat.</summary>
    public static bool Casts(MeshRenderer r, int mask)
    {
        if (!r.CastsShadows || r.Mesh is not { } mesh || r.Material is not { } material || material.IsTransparent) return false;
        if ((mask & (1 << (r.Object.Layer & 31))) == 0) return false;
        return HeightOf(mesh.BoundsExtents, r.Node.LocalToWorld) >= FlatHeight;
    }

    /// <summary>The world height of a box of half-extents <paramref name="e"/> under <paramref name="world"/>.</summary>
    public static float HeightOf(Vector3 e, in Matrix4x4 world) =>
        2f * (MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z);

    /// <summary>Follows the casters of one frame, as seen by a view with culling mask <paramref name="mask"/>.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, int mask)
    {
        _frame++;
        if (mask != _mask)
        {
            _mask = mask;
            _entries.Clear();
            StillCount = 0;
            Version++;
        }
        var changed = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r, mask)) continue;
            var world = r.Node.LocalToWorld;
            var mesh = r.Mesh!;
            var doubleSided = r.Material!.DoubleSided;
            if (!_entries.TryGetValue(r, out var e))
            {
                _entries[r] = e = new Entry { World = world, Mesh = mesh, MeshVersion = mesh.Version, DoubleSided = doubleSided, StillFrom = _frame };
            }
            else if (e.World != world || e.Mesh != mesh || e.MeshVersion != mesh.Version || e.DoubleSided != doubleSided)
            {
                if (e.Still) { e.Still = false; StillCount--; changed = true; }
                (e.World, e.Mesh, e.MeshVersion, e.DoubleSided, e.StillFrom) = (world, mesh, mesh.Version, doubleSided, _frame);
            }
            else if (!e.Still && _frame - e.StillFrom >= StillFrames)
            {
                e.Still = true;
                StillCount++;
                changed = true;
            }
            e.Seen = _frame;
        }
        // What was not seen is gone (destroyed, disabled, made see-through, flattened or moved to a hidden layer).
        foreach (var (r, e) in _entries)
            if (e.Seen != _frame) _gone.Add(r);
        foreach (var r in _gone)
        {
            if (_entries[r].Still) { StillCount--; changed = true; }
            _entries.Remove(r);
        }
        _gone.Clear();
        if (changed) Version++;
    }
}
