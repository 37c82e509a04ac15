namespace Caravana.Platform.Navigation;

/// <summary>
/// Walking distances to one goal cell, shared by everyone heading there. It is one Dijkstra
/// search outward from the goal that runs only as far as it has been asked: a walker's cell is
/// settled on demand and the search resumes from where it stopped for the next one, so a crowd
/// coming from one side never pays for the other side of the map. A walker's way is then read
/// off downhill, cell by cell, without any search of its own. Distances live in tiles that are
/// made only where the search has been.
/// </summary>
public sealed class FlowField
{
    private const int TileShift = 5, TileSide = 1 << TileShift, TileMask = TileSide - 1;

    private readonly NavigationGrid _grid;
    private readonly float[]?[] _tiles;
    private readonly int _tilesX;
    private readonly PriorityQueue<int, float> _open = new();

    internal FlowField(NavigationGrid grid, int goal)
    {
        _grid = grid;
        Goal = goal;
        Version = grid.Version;
        _tilesX = (grid.Width + TileMask) >> TileShift;
        _tiles = new float[]?[_tilesX * ((grid.Depth + TileMask) >> TileShift)];
        Set(goal, 0f);
        _open.Enqueue(goal, 0f);
        grid.SearchCount++; grid.FieldSearches++;
    }

    public int Goal { get; }
    /// <summary>The grid version the distances hold for.</summary>
    public int Version { get; }
    public bool IsCurrent => Version == _grid.Version;
    /// <summary>Cells settled so far.</summary>
    public int Settled { get; private set; }
    internal long LastUsedFrame;

    /// <summary>Walking distance (in cells) from a cell to the goal; infinity where unknown or unreachable.</summary>
    public float Distance(int index)
    {
        var t = _tiles[TileOf(index)];
        return t is null ? float.PositiveInfinity : t[Slot(index)];
    }

    private int TileOf(int i) => ((i / _grid.Width) >> TileShift) * _tilesX + ((i % _grid.Width) >> TileShift);
    private int Slot(int i) => (((i / _grid.Width) & TileMask) << TileShift) | ((i % _grid.Width) & TileMask);

    private void Set(int i, float d)
    {
        ref var t = ref _tiles[TileOf(i)];
        if (t is null) { t = new float[TileSide * TileSide]; Array.Fill(t, float.PositiveInfinity); }
        t[Slot(i)] = d;
    }

    /// <summary>Runs the search until <paramref name="cell"/>'s distance is final; false when it cannot reach the goal.</summary>
    public bool Reach(int cell)
    {
        if (!_grid.IsWalkable(cell)) return false;
        int w = _grid.Width;
        while (_open.TryPeek(out int i, out float top))
        {
            if (Distance(cell) <= top) return true;
            _open.Dequeue();
            // The queue holds (cell, distance when queued): skip entries bettered since.
            if (top > Distance(i)) continue;
            Settled++;
            int x = i % w, z = i / w;
            for (int d = 0; d < 8; d++)
            {
                if (!_grid.CanStep(x, z, d)) continue;
                int n = i + NavigationGrid.Dz[d] * w + NavigationGrid.Dx[d];
                float nd = top + (d < 4 ? 1f : NavigationGrid.Diagonal);
                if (nd >= Distance(n)) continue;
                Set(n, nd);
                _open.Enqueue(n, nd);
            }
        }
        return !float.IsPositiveInfinity(Distance(cell));
    }

    /// <summary>The cells from <paramref name="start"/> downhill to the goal; false when unreachable.</summary>
    public bool Trace(int start, List<int> cells)
    {
        cells.Clear();
        if (!Reach(start)) return false;
        int w = _grid.Width;
        int i = start;
        cells.Add(i);
        int guard = _grid.CellCount;
        while (i != Goal && guard-- > 0)
        {
            int x = i % w, z = i / w;
            int best = -1;
            float bestD = Distance(i);
            for (int d = 0; d < 8; d++)
            {
                if (!_grid.CanStep(x, z, d)) continue;
                int n = i + NavigationGrid.Dz[d] * w + NavigationGrid.Dx[d];
                float nd = Distance(n);
                if (nd < bestD - 1e-5f) { bestD = nd; best = n; }
            }
            if (best < 0) return false;
            i = best;
            cells.Add(i);
        }
        return i == Goal;
    }
}
