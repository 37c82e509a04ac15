using System.Numerics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// A* over a <see cref="NavigationGrid"/> (8 ways, octile distance) and the string pulling that
/// turns a chain of cells into the few straight legs a person would walk.
/// </summary>
public sealed class PathSearch
{
    /// <summary>Most cells one query opens before it gives up (a whole 2 km grid at 0.5 m is 16 M).</summary>
    public int MaxExpansions { get; set; } = 4_000_000;

    private readonly NavigationGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private int _run;
    private readonly PriorityQueue<int, float> _open = new();

    public PathSearch(NavigationGrid grid)
    {
        _grid = grid;
        _g = new float[grid.CellCount];
        _parent = new int[grid.CellCount];
        _stamp = new int[grid.CellCount];
    }

    /// <summary>Cells from <paramref name="start"/> to <paramref name="goal"/> inclusive; false when no path exists.</summary>
    public bool FindCells(int start, int goal, List<int> cells) => FindCells(start, goal, cells, MaxExpansions) == true;

    /// <summary>Like <see cref="FindCells(int, int, List{int})"/>; null when it gave up after opening <paramref name="maxExpansions"/> cells.</summary>
    public bool? FindCells(int start, int goal, List<int> cells, int maxExpansions)
    {
        cells.Clear();
        var g = _grid;
        if (!g.IsWalkable(start) || !g.IsWalkable(goal)) return false;
        g.SearchCount++; g.AStarSearches++;
        if (start == goal) { cells.Add(start); return true; }
        if (++_run == int.MaxValue) { Array.Clear(_stamp); _run = 1; }
        int w = g.Width;
        int gx = goal % w, gz = goal / w;
        _open.Clear();
        Touch(start, 0f, -1);
        _open.Enqueue(start, Heuristic(start % w, start / w, gx, gz));
        int expanded = 0;
        while (_open.TryDequeue(out int i, out float f))
        {
            if (i == goal) break;
            int x = i % w, z = i / w;
            float gi = _g[i];
            // A stale entry (the cell was reached more cheaply since it was queued).
            if (f - Heuristic(x, z, gx, gz) > gi + 1e-4f) continue;
            if (++expanded > maxExpansions) return null;
            for (int d = 0; d < 8; d++)
            {
                if (!g.CanStep(x, z, d)) continue;
                int n = i + NavigationGrid.Dz[d] * w + NavigationGrid.Dx[d];
                float cost = gi + (d < 4 ? 1f : NavigationGrid.Diagonal);
                if (_stamp[n] == _run && _g[n] <= cost) continue;
                Touch(n, cost, i);
                _open.Enqueue(n, cost + Heuristic(n % w, n / w, gx, gz));
            }
        }
        if (_stamp[goal] != _run) return false;
        for (int i = goal; i >= 0; i = _parent[i]) cells.Add(i);
        cells.Reverse();
        return true;
    }

    private void Touch(int i, float g, int parent) { _stamp[i] = _run; _g[i] = g; _parent[i] = parent; }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (NavigationGrid.Diagonal - 1f) * Math.Min(dx, dz);
    }

    /// <summary>
    /// The corners of a walk from <paramref name="from"/> along <paramref name="cells"/> to
    /// <paramref name="to"/>: the furthest point of the chain still in straight sight becomes the
    /// next corner. Only cells where the chain turns are tried, so a long straight run costs little.
    /// Corners are at ground height; the first is the start, the last the end.
    /// </summary>
    public static void Smooth(NavigationGrid g, Vector3 from, List<int> cells, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var pts = t_points ??= new List<Vector3>(64);
        pts.Clear();
        pts.Add(from);
        int w = g.Width;
        for (int k = 1; k < cells.Count - 1; k++)
        {
            int a = cells[k - 1], b = cells[k], c = cells[k + 1];
            if (b - a != c - b || (b % w) - (a % w) != (c % w) - (b % w)) pts.Add(g.CellCenter(b));
        }
        pts.Add(to);
        corners.Add(Ground(g, from));
        int anchor = 0;
        while (anchor < pts.Count - 1)
        {
            int next = anchor + 1;
            for (int k = anchor + 2; k < pts.Count; k++)
            {
                if (g.LineOfSight(pts[anchor], pts[k])) next = k;
                else break;
            }
            corners.Add(Ground(g, pts[next]));
            anchor = next;
        }
    }

    [ThreadStatic] private static List<Vector3>? t_points;

    private static Vector3 Ground(NavigationGrid g, Vector3 p) => new(p.X, g.SampleHeight(p) ?? p.Y, p.Z);
}
