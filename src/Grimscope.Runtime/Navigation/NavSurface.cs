using System.Numerics;
using System.Runtime.CompilerServices;
using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Navigation;

/// <summary>
/// The walkable surface of a scene: ground polygons (in the XZ plane, each at its own height) minus box
/// obstacles, rasterised into a fine grid of cells. Obstacles and polygon edges are kept
/// <see cref="AgentRadius"/> away from cell centres, so an agent's centre may go wherever a cell is
/// walkable. Add ground and obstacles, then <see cref="Bake"/>; queries before baking see nothing.
/// Paths are A* over the cells (eight neighbours, no corner cutting), then pulled straight wherever
/// the straight line stays on walkable cells.
/// </summary>
public sealed class NavSurface
{
    private readonly List<(Vector2[] Points, float Height)> _grounds = new();
    private readonly List<(Vector2 Centre, Vector2 HalfSize, float Yaw, float Bottom, float Top)> _obstacles = new();
    private bool[] _walkable = Array.Empty<bool>();
    private float[] _height = Array.Empty<float>();
    private byte[] _clearance = Array.Empty<byte>();
    private PathSearch? _search;

    public NavSurface(float cellSize = 0.25f, float agentRadius = 0.35f)
    {
        if (!(cellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cells must be larger than 0.01.");
        CellSize = cellSize;
        AgentRadius = MathF.Max(0f, agentRadius);
    }

    public float CellSize { get; }
    public float AgentRadius { get; }
    public bool IsBaked { get; private set; }

    /// <summary>Bakes so far: a path planned at an earlier bake may cross what is now blocked.</summary>
    public int BakeCount { get; private set; }
    public int Width { get; private set; }
    public int Depth { get; private set; }
    public Vector2 Origin { get; private set; }

    /// <summary>A walkable area: a simple polygon of XZ points at height <paramref name="height"/>.</summary>
    public NavSurface AddGround(IReadOnlyList<Vector2> polygonXZ, float height = 0f)
    {
        if (polygonXZ.Count < 3) throw new ArgumentException("A ground polygon needs at least three points.", nameof(polygonXZ));
        _grounds.Add((polygonXZ.ToArray(), height));
        IsBaked = false;
        return this;
    }

    /// <summary>A rectangle of ground from <paramref name="min"/> to <paramref name="max"/> (XZ).</summary>
    public NavSurface AddGroundRect(Vector2 min, Vector2 max, float height = 0f) =>
        AddGround(new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) }, height);

    /// <summary>A box that cannot be walked through: world centre, full size, turn about Y in degrees.</summary>
    public NavSurface AddObstacle(Vector3 centre, Vector3 size, float yawDegrees = 0f)
    {
        _obstacles.Add((new Vector2(centre.X, centre.Z), new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f, yawDegrees * MathF.PI / 180f,
            centre.Y - MathF.Abs(size.Y) * 0.5f, centre.Y + MathF.Abs(size.Y) * 0.5f));
        IsBaked = false;
        return this;
    }

    /// <summary>The box collider as an obstacle, with its node's pose and scale.</summary>
    public NavSurface AddObstacle(BoxCollider box)
    {
        var node = box.Node;
        var scale = node.LossyScale;
        var size = new Vector3(box.Size.X * scale.X, box.Size.Y * scale.Y, box.Size.Z * scale.Z);
        var forward = node.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return AddObstacle(node.TransformPoint(box.Center), size, yaw);
    }

    public void Bake()
    {
        BakeCount++;
        if (_grounds.Count == 0)
        {
            Width = Depth = 0;
            _walkable = Array.Empty<bool>();
            _height = Array.Empty<float>();
            _clearance = Array.Empty<byte>();
            IsBaked = true;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (points, _) in _grounds)
            foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Origin = min;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        _walkable = new bool[Width * Depth];
        _height = new float[Width * Depth];
        // Each ground and obstacle visits only the cells of its own bounds (a cell or more to spare), not
        // every cell of the surface: a cell's result is the same, as one outside a shape's bounds can
        // neither lie inside it nor come nearer to it than the agent's radius.
        var heights = new float[Width * Depth];
        Array.Fill(heights, float.MinValue);
        foreach (var (points, h) in _grounds)
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in points) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            CellSpan(lo, hi, 0f, out var x0, out var z0, out var x1, out var z1);
            // Only a cell within the bounds of an edge (grown by the agent's radius) can come nearer to that edge
            // than the radius; the others need no distance worked out.
            var spanWidth = x1 - x0 + 1;
            var nearEdge = new bool[spanWidth * (z1 - z0 + 1)];
            for (int e = 0, j = points.Length - 1; e < points.Length; j = e++)
            {
                CellSpan(Vector2.Min(points[e], points[j]), Vector2.Max(points[e], points[j]), AgentRadius, out var ex0, out var ez0, out var ex1, out var ez1);
                for (var z = Math.Max(ez0, z0); z <= Math.Min(ez1, z1); z++)
                    for (var x = Math.Max(ex0, x0); x <= Math.Min(ex1, x1); x++)
                        nearEdge[(z - z0) * spanWidth + (x - x0)] = true;
            }
            for (var z = z0; z <= z1; z++)
            {
                // A big surface takes long enough to bake that a paced scene build lets a frame pass now and then.
                Engine.BuildCheckpoint();
                for (var x = x0; x <= x1; x++)
                {
                    var i = z * Width + x;
                    if (!(h > heights[i])) continue;
                    var c = CellCentre(x, z);
                    if (Inside(points, c) && (!nearEdge[(z - z0) * spanWidth + (x - x0)] || EdgeDistance(points, c) >= AgentRadius)) heights[i] = h;
                }
            }
        }
        for (var i = 0; i < heights.Length; i++)
            if (heights[i] > float.MinValue) { _walkable[i] = true; _height[i] = heights[i]; }
        foreach (var o in _obstacles)
        {
            // The box's corners reach at most its half diagonal from its centre, whatever its turn.
            var reach = o.HalfSize.Length();
            CellSpan(o.Centre - new Vector2(reach), o.Centre + new Vector2(reach), AgentRadius, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var i = z * Width + x;
                    if (!_walkable[i]) continue;
                    var height = _height[i];
                    if (o.Bottom < height + 1.8f && o.Top > height + 0.05f && ObstacleDistance(o.Centre, o.HalfSize, o.Yaw, CellCentre(x, z)) < AgentRadius)
                    {
                        _walkable[i] = false;
                        _height[i] = 0f;
                    }
                }
        }
        _clearance = Clearance();
        _search = new PathSearch(this);
        IsBaked = true;
    }

    /// <summary>
    /// For each cell, how many cells away (in the larger of the two axes) the nearest cell is that may not
    /// be walked, counting the ground's outside as such: every cell nearer than that is walkable. Capped at 255.
    /// </summary>
    private byte[] Clearance()
    {
        var w = Width;
        var d = Depth;
        var c = new int[w * d];
        // Two sweeps of the eight-neighbour distance (exact for this measure); a blocked cell is 0, and the
        // border cells are 1 because the outside next to them is blocked.
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                var i = z * w + x;
                if (!_walkable[i]) { c[i] = 0; continue; }
                var v = Math.Min(Math.Min(x + 1, z + 1), Math.Min(w - x, d - z));
                if (x > 0) v = Math.Min(v, c[i - 1] + 1);
                if (z > 0)
                {
                    v = Math.Min(v, c[i - w] + 1);
                    if (x > 0) v = Math.Min(v, c[i - w - 1] + 1);
                    if (x < w - 1) v = Math.Min(v, c[i - w + 1] + 1);
                }
                c[i] = v;
            }
        for (var z = d - 1; z >= 0; z--)
            for (var x = w - 1; x >= 0; x--)
            {
                var i = z * w + x;
                if (c[i] == 0) continue;
                var v = c[i];
                if (x < w - 1) v = Math.Min(v, c[i + 1] + 1);
                if (z < d - 1)
                {
                    v = Math.Min(v, c[i + w] + 1);
                    if (x < w - 1) v = Math.Min(v, c[i + w + 1] + 1);
                    if (x > 0) v = Math.Min(v, c[i + w - 1] + 1);
                }
                c[i] = v;
            }
        var bytes = new byte[c.Length];
        for (var i = 0; i < c.Length; i++) bytes[i] = (byte)Math.Min(c[i], 255);
        return bytes;
    }

    // --- Cells ---

    /// <summary>The cells whose centres may lie within <paramref name="margin"/> of the box from lo to hi, clamped to the surface (a cell to spare each side).</summary>
    private void CellSpan(Vector2 lo, Vector2 hi, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.X - margin - Origin.X) / CellSize) - 1, 0, Width - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.Y - margin - Origin.Y) / CellSize) - 1, 0, Depth - 1);
        x1 = Math.Clamp((int)MathF.Ceiling((hi.X + margin - Origin.X) / CellSize) + 1, 0, Width - 1);
        z1 = Math.Clamp((int)MathF.Ceiling((hi.Y + margin - Origin.Y) / CellSize) + 1, 0, Depth - 1);
    }

    internal int CellCount => Width * Depth;
    internal bool Walkable(int cell) => _walkable[cell];

    internal Vector2 CellCentre(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    internal Vector3 CellPoint(int cell) => CellPoint(cell % Width, cell / Width);

    internal Vector3 CellPoint(int x, int z)
    {
        var c = CellCentre(x, z);
        return new Vector3(c.X, _height[z * Width + x], c.Y);
    }

    internal bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth;
    }

    /// <summary>True when an agent's centre may stand at <paramref name="point"/> (its height is ignored).</summary>
    public bool IsWalkable(Vector3 point) => IsBaked && TryCell(point, out var x, out var z) && _walkable[z * Width + x];

    /// <summary>The ground height under a walkable point.</summary>
    public float HeightAt(Vector3 point) =>
        IsBaked && TryCell(point, out var x, out var z) && _walkable[z * Width + x] ? _height[z * Width + x] : point.Y;

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>, on the ground.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onSurface)
    {
        onSurface = point;
        if (!IsBaked || Width == 0) return false;
        if (IsWalkable(point)) { onSurface = point with { Y = HeightAt(point) }; return true; }
        var cx = Math.Clamp((int)MathF.Floor((point.X - Origin.X) / CellSize), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor((point.Z - Origin.Y) / CellSize), 0, Depth - 1);
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = float.MaxValue;
        for (var r = 0; r <= rings; r++)
        {
            for (var z = cz - r; z <= cz + r; z++)
                for (var x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r) continue;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth || !_walkable[z * Width + x]) continue;
                    var p = CellPoint(x, z);
                    var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(point.X, point.Z));
                    if (d < best) { best = d; onSurface = p; }
                }
            // A later ring can still hold a nearer cell only while r * cell < sqrt(best).
            if (best < float.MaxValue && (r * CellSize) * (r * CellSize) > best) break;
        }
        return best <= maxDistance * maxDistance + CellSize * CellSize;
    }

    /// <summary>True when the straight line from a to b stays on walkable cells (tested at points a third of a cell apart).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        if (!IsBaked) return false;
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var len = d.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.3f)));
        // How far one step moves along the larger axis, with a hair to spare for rounding.
        var stride = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) / steps + 1e-4f;
        var i = 0;
        while (i <= steps)
        {
            var t = (float)i / steps;
            var x = (int)MathF.Floor((a.X + d.X * t - Origin.X) / CellSize);
            var z = (int)MathF.Floor((a.Z + d.Y * t - Origin.Y) / CellSize);
            if (x < 0 || z < 0 || x >= Width || z >= Depth) return false;
            var clear = _clearance[z * Width + x];
            if (clear == 0) return false;
            // Every cell fewer than `clear` away is walkable: a point that moved less than clear - 1 cells
            // along both axes is in one of them, so the points up to there need no look.
            var skip = (int)((clear - 1) * CellSize / stride);
            i += Math.Max(1, skip);
        }
        return true;
    }

    /// <summary>
    /// A path of corners from <paramref name="from"/> to <paramref name="to"/>, both first brought onto the
    /// surface. When the destination cannot be reached the path ends at the reachable point nearest to it.
    /// Returns false when the start is nowhere near the surface.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsBaked || _search == null) return false;
        if (!SamplePosition(from, 2f, out var start)) return false;
        if (!SamplePosition(to, 50f, out var goal)) goal = start;
        return _search.Run(start, goal, corners);
    }

    // --- Geometry ---

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static float ObstacleDistance(Vector2 centre, Vector2 half, float yaw, Vector2 p)
    {
        // Into the box's frame: a turn of yaw about Y maps local +Z to (sin, cos).
        var d = p - centre;
        var (s, c) = MathF.SinCos(yaw);
        var local = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        var dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f);
        var dz = MathF.Max(MathF.Abs(local.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
