using System.Numerics;

namespace Grimscope.Runtime.Navigation;

/// <summary>
/// A* over a surface's cells with reusable buffers (a search stamps the cells it touches instead of
/// clearing them), then string pulling. One per surface; not for use from two threads.
/// </summary>
internal sealed class PathSearch
{
    private const float Diagonal = 1.41421356f;
    private static readonly (int Dx, int Dz, float Cost)[] Steps =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, Diagonal), (1, -1, Diagonal), (-1, 1, Diagonal), (-1, -1, Diagonal),
    };

    private readonly NavSurface _surface;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _raw = new();
    private int _generation;

    public PathSearch(NavSurface surface)
    {
        _surface = surface;
        var n = surface.CellCount;
        _cost = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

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

        if (++_generation == int.MaxValue) { Array.Clear(_stamp); _generation = 1; }
        _open.Clear();
        Touch(startCell, 0f, -1);
        _open.Enqueue(startCell, Heuristic(sx, sz, gx, gz));
        var best = startCell;
        var bestH = Heuristic(sx, sz, gx, gz);
        var reached = false;
        while (_open.TryDequeue(out var cell, out _))
        {
            if (_closed[cell]) continue;
            _closed[cell] = true;
            if (cell == goalCell) { reached = true; break; }
            var cx = cell % w;
            var cz = cell / w;
            var h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cell; }
            foreach (var (dx, dz, stepCost) in Steps)
            {
                var nx = cx + dx;
                var nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= s.Depth) continue;
                var next = nz * w + nx;
                if (!s.Walkable(next)) continue;
                // No cutting corners past a blocked cell.
                if (dx != 0 && dz != 0 && (!s.Walkable(cz * w + nx) || !s.Walkable(nz * w + cx))) continue;
                var cost = _cost[cell] + stepCost;
                if (_stamp[next] == _generation && (_closed[next] || cost >= _cost[next])) continue;
                Touch(next, cost, cell);
                _open.Enqueue(next, cost + Heuristic(nx, nz, gx, gz));
            }
        }

        var end = reached ? goalCell : best;
        _cells.Clear();
        for (var c = end; c != -1; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        _raw.Clear();
        _raw.Add(start);
        for (var i = 1; i < _cells.Count - 1; i++) _raw.Add(s.CellPoint(_cells[i]));
        _raw.Add(reached ? goal : s.CellPoint(end));
        Smooth(corners);
        return true;
    }

    private void Touch(int cell, float cost, int parent)
    {
        if (_stamp[cell] != _generation)
        {
            _stamp[cell] = _generation;
            _closed[cell] = false;
        }
        _cost[cell] = cost;
        _parent[cell] = parent;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    // String pulling: from each corner go on to the last raw point of the run still in straight sight.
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
