using System.Numerics;
using System.Runtime.CompilerServices;

namespace Grimscope.Runtime.Navigation;

/// <summary>
/// A* over a surface's cells with reusable buffers (a search stamps the cells it touches instead of
/// clearing them), then string pulling. One per surface; not for use from two threads.
///
/// The surface's cells are labelled by connected region once, when it is made. A goal in another region
/// than the start cannot be reached: the search then heads straight for the cell of the start's region
/// nearest to the goal, instead of combing the whole region for it (which is what made a zombie cut off
/// from its prey cost thousands of cells, six times a second).
///
/// The search's hot methods are compiled optimised from their first call: a chaser plans many times a
/// second from the start of a level, long before the runtime would otherwise tier them up.
/// </summary>
internal sealed class PathSearch
{
    private const float Diagonal = 1.41421356f;

    // Among paths of equal length, prefer the cells nearer the goal, so the search runs down one of them
    // instead of opening every cell of the band between start and goal. Too small to prefer a longer path
    // over a shorter one by more than a hair (a ten-thousandth of the distance).
    private const float TieBreak = 1.0001f;
    private static readonly (int Dx, int Dz, float Cost)[] Steps =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, Diagonal), (1, -1, Diagonal), (-1, 1, Diagonal), (-1, -1, Diagonal),
    };

    private readonly NavSurface _surface;
    // A cell's search state side by side, so a step touches one cache line per neighbour rather than four.
    private readonly CellState[] _state;
    private readonly CellQueue _open = new();
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _raw = new();
    private readonly int[] _region;
    private readonly byte[] _moves;
    private readonly int[] _offsets;
    private readonly Dictionary<(int Region, int Goal), int> _nearest = new();
    private int _generation;

    public PathSearch(NavSurface surface)
    {
        _surface = surface;
        var n = surface.CellCount;
        _state = new CellState[n];
        _region = LabelRegions(surface);
        _moves = Moves(surface);
        _offsets = new int[Steps.Length];
        for (var k = 0; k < Steps.Length; k++) _offsets[k] = Steps[k].Dz * surface.Width + Steps[k].Dx;
    }

    /// <summary>For each cell, one bit per entry of <see cref="Steps"/> that may be taken from it: onto the
    /// surface, onto a walkable cell, and (diagonally) not cutting the corner of a blocked one. Worked out once,
    /// so a search step only reads its bits.</summary>
    private static byte[] Moves(NavSurface s)
    {
        var w = s.Width;
        var moves = new byte[s.CellCount];
        for (var cell = 0; cell < moves.Length; cell++)
        {
            var cx = cell % w;
            var cz = cell / w;
            var bits = 0;
            for (var k = 0; k < Steps.Length; k++)
            {
                var (dx, dz, _) = Steps[k];
                var nx = cx + dx;
                var nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= s.Depth) continue;
                if (!s.Walkable(nz * w + nx)) continue;
                // No cutting corners past a blocked cell.
                if (dx != 0 && dz != 0 && (!s.Walkable(cz * w + nx) || !s.Walkable(nz * w + cx))) continue;
                bits |= 1 << k;
            }
            moves[cell] = (byte)bits;
        }
        return moves;
    }

    /// <summary>The connected region of each cell (-1 where not walkable). Eight-way steps without corner
    /// cutting join exactly the cells that four-way steps join, so a flood over four neighbours is enough.</summary>
    private static int[] LabelRegions(NavSurface s)
    {
        var w = s.Width;
        var region = new int[s.CellCount];
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        var next = 0;
        for (var seed = 0; seed < region.Length; seed++)
        {
            if (region[seed] >= 0 || !s.Walkable(seed)) continue;
            region[seed] = next;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                var x = c % w;
                var z = c / w;
                if (x > 0) Flood(c - 1);
                if (x < w - 1) Flood(c + 1);
                if (z > 0) Flood(c - w);
                if (z < s.Depth - 1) Flood(c + w);
            }
            next++;
        }
        return region;

        void Flood(int cell)
        {
            if (region[cell] >= 0 || !s.Walkable(cell)) return;
            region[cell] = next;
            stack.Push(cell);
        }
    }

    // A victim out of reach (on a roof) stands still for a while, and every chaser of the region asks for
    // the same cell again: the answer is kept, as the surface does not change under this search.
    private int Nearest(int region, int goalCell, int gx, int gz)
    {
        if (_nearest.TryGetValue((region, goalCell), out var cell)) return cell;
        cell = NearestInRegion(region, gx, gz);
        _nearest[(region, goalCell)] = cell;
        return cell;
    }

    /// <summary>The cell of <paramref name="region"/> nearest to the goal cell by the search's own distance,
    /// scanning square rings outwards until no nearer one can follow; on a tie the first in scan order.</summary>
    private int NearestInRegion(int region, int gx, int gz)
    {
        var s = _surface;
        var w = s.Width;
        var best = -1;
        var bestH = float.MaxValue;
        var maxRing = Math.Max(Math.Max(gx, w - 1 - gx), Math.Max(gz, s.Depth - 1 - gz));
        // A cell on ring r is at least r away, so rings past the best distance found cannot hold a nearer cell.
        for (var r = 0; r <= maxRing && r <= bestH; r++)
        {
            for (var z = Math.Max(0, gz - r); z <= Math.Min(s.Depth - 1, gz + r); z++)
            {
                var edgeRow = z == gz - r || z == gz + r;
                var stepX = edgeRow ? 1 : 2 * r;
                for (var x = gx - r; x <= gx + r; x += Math.Max(1, stepX))
                {
                    if (x < 0 || x >= w) continue;
                    var cell = z * w + x;
                    if (_region[cell] != region) continue;
                    var h = Heuristic(x, z, gx, gz);
                    if (h < bestH) { bestH = h; best = cell; }
                }
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Run(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        var s = _surface;
        if (!s.TryCell(start, out var sx, out var sz) || !s.TryCell(goal, out var gx, out var gz)) return false;
        var w = s.Width;
        var startCell = sz * w + sx;
        var goalCell = gz * w + gx;
        if (startCell == goalCell || s.LineWalkable(start, goal))
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }

        // Unreachable: aim for the nearest cell that can be reached, and end the path on it.
        var reachable = _region[startCell] == _region[goalCell];
        var target = reachable ? goalCell : Nearest(_region[startCell], goalCell, gx, gz);
        if (target < 0) target = startCell;
        var tx = target % w;
        var tz = target / w;

        if (++_generation == int.MaxValue) { Array.Clear(_state); _generation = 1; }
        _open.Clear();
        Touch(ref _state[startCell], 0f, -1);
        _open.Enqueue(startCell, Heuristic(sx, sz, tx, tz));
        var best = startCell;
        var bestH = Heuristic(sx, sz, tx, tz);
        var reached = false;
        while (_open.TryDequeue(out var cell))
        {
            ref var current = ref _state[cell];
            if (current.Closed) continue;
            current.Closed = true;
            if (cell == target) { reached = true; break; }
            var cx = cell % w;
            var cz = cell / w;
            var h = Heuristic(cx, cz, tx, tz);
            if (h < bestH) { bestH = h; best = cell; }
            var here = current.Cost;
            // The steps in their fixed order, so that the queue sees the same entries as a plain loop over them would.
            for (int bits = _moves[cell], k = 0; bits != 0; bits >>= 1, k++)
            {
                if ((bits & 1) == 0) continue;
                var next = cell + _offsets[k];
                var cost = here + Steps[k].Cost;
                ref var neighbour = ref _state[next];
                if (neighbour.Stamp == _generation && (neighbour.Closed || cost >= neighbour.Cost)) continue;
                Touch(ref neighbour, cost, cell);
                _open.Enqueue(next, cost + Heuristic(cx + Steps[k].Dx, cz + Steps[k].Dz, tx, tz) * TieBreak);
            }
        }

        var end = reached ? target : best;
        var atGoal = reached && reachable;
        _cells.Clear();
        for (var c = end; c != -1; c = _state[c].Parent) _cells.Add(c);
        _cells.Reverse();
        _raw.Clear();
        _raw.Add(start);
        for (var i = 1; i < _cells.Count - 1; i++) _raw.Add(s.CellPoint(_cells[i]));
        _raw.Add(atGoal ? goal : s.CellPoint(end));
        Smooth(corners);
        return true;
    }

    private void Touch(ref CellState state, float cost, int parent)
    {
        if (state.Stamp != _generation)
        {
            state.Stamp = _generation;
            state.Closed = false;
        }
        state.Cost = cost;
        state.Parent = parent;
    }

    private struct CellState
    {
        public float Cost;
        public int Parent;
        public int Stamp;
        public bool Closed;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    // String pulling: from each corner go on to the last raw point of the run still in straight sight.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Smooth(List<Vector3> corners)
    {
        var s = _surface;
        corners.Add(_raw[0]);
        var anchor = 0;
        while (anchor < _raw.Count - 1)
        {
            var next = anchor + 1;
            while (next + 1 < _raw.Count && s.LineWalkable(_raw[anchor], _raw[next + 1])) next++;
            corners.Add(_raw[next]);
            anchor = next;
        }
    }
}
