namespace Caravana.Platform.Navigation;

/// <summary>
/// Walking distances to one goal cell, shared by everyone heading there. It is one Dijkstra
/// search outward from the goal that runs only as far as it has been asked: a walker's cell is
/// settled on demand and the search resumes from where it stopped for the next one, so a crowd
/// coming from one side never pays for the other side of the map, and a long search can be
/// spread over frames. A walker's way is then read off downhill, cell by cell, without any
/// search of its own. Steps cost 10 (straight) and 14 (diagonal), so the queue is a ring of
/// buckets with constant-time operations. Distances live in tiles made only where the search has been.
/// A field no longer wanted can be started again for another goal on the same grid
/// (<see cref="Restart"/>): its tiles go back to the spare tiles it was given, so a crowd whose
/// goals keep changing searches on without making new arrays every frame.
/// </summary>
public sealed class FlowField
{
    private const int TileShift = 5, TileSide = 1 << TileShift, TileMask = TileSide - 1;
    internal const int Straight = 10, Diagonal = 14;
    private const int Ring = Diagonal + 1;

    private readonly NavigationGrid _grid;
    private readonly int[]?[] _tiles;
    /// <summary>Tiles of fields started again, shared by the fields of one navigation (all tiles are the same size).</summary>
    private readonly Stack<int[]>? _spareTiles;
    private readonly int _tilesX;
    private readonly int[][] _buckets = new int[Ring][];
    private readonly int[] _bucketCount = new int[Ring];
    private int _queued;
    private int _cur;

    public FlowField(NavigationGrid grid, int goal) : this(grid, goal, null) { }

    /// <summary>A field that takes its tiles from <paramref name="spareTiles"/> first and gives them back there when started again.</summary>
    internal FlowField(NavigationGrid grid, int goal, Stack<int[]>? spareTiles)
    {
        _grid = grid;
        _spareTiles = spareTiles;
        _tilesX = (grid.Width + TileMask) >> TileShift;
        _tiles = new int[]?[_tilesX * ((grid.Depth + TileMask) >> TileShift)];
        for (int k = 0; k < Ring; k++) _buckets[k] = new int[64];
        Begin(goal);
    }

    internal NavigationGrid Grid => _grid;

    /// <summary>
    /// Forgets every distance and starts the search again towards <paramref name="goal"/> on the
    /// grid as it stands now, keeping the arrays: the tiles go to the spare ones, the queue keeps its room.
    /// </summary>
    internal void Restart(int goal)
    {
        for (int t = 0; t < _tiles.Length; t++)
        {
            if (_tiles[t] is not { } tile) continue;
            _spareTiles?.Push(tile);
            _tiles[t] = null;
        }
        Array.Clear(_bucketCount);
        _queued = 0;
        _cur = 0;
        Settled = 0;
        Begin(goal);
    }

    private void Begin(int goal)
    {
        Goal = goal;
        Version = _grid.Version;
        Set(goal, 0);
        Push(goal % _grid.Width, goal / _grid.Width, 0);
        _grid.SearchCount++; _grid.FieldSearches++;
    }

    public int Goal { get; private set; }
    /// <summary>The grid version the distances hold for.</summary>
    public int Version { get; private set; }
    public bool IsCurrent => Version == _grid.Version;
    /// <summary>Cells settled so far.</summary>
    public int Settled { get; private set; }
    internal long LastUsedFrame;

    /// <summary>Walking distance from a cell to the goal in cells; infinity where not known (yet) or unreachable.</summary>
    public float Distance(int index)
    {
        int d = Raw(index);
        return d == int.MaxValue ? float.PositiveInfinity : d / (float)Straight;
    }

    private int Raw(int i) => Raw(i % _grid.Width, i / _grid.Width);

    private int Raw(int x, int z)
    {
        var t = _tiles[(z >> TileShift) * _tilesX + (x >> TileShift)];
        return t is null ? int.MaxValue : t[((z & TileMask) << TileShift) | (x & TileMask)];
    }

    private void Set(int i, int d) => Set(i % _grid.Width, i / _grid.Width, d);

    private void Set(int x, int z, int d)
    {
        ref var t = ref _tiles[(z >> TileShift) * _tilesX + (x >> TileShift)];
        if (t is null)
        {
            t = _spareTiles is { Count: > 0 } spare ? spare.Pop() : new int[TileSide * TileSide];
            Array.Fill(t, int.MaxValue);
        }
        t[((z & TileMask) << TileShift) | (x & TileMask)] = d;
    }

    /// <summary>Queue entries are packed coordinates (z in the high half), so no division is needed per cell.</summary>
    private void Push(int x, int z, int d)
    {
        int b = d % Ring;
        ref var arr = ref _buckets[b];
        if (_bucketCount[b] == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[_bucketCount[b]++] = (z << 16) | x;
        _queued++;
    }

    /// <summary>Runs the search until <paramref name="cell"/>'s distance is final; false when it cannot reach the goal.</summary>
    public bool Reach(int cell) => Reach(cell, int.MaxValue) == true;

    /// <summary>
    /// Like <see cref="Reach(int)"/> but settles at most <paramref name="maxSettles"/> cells:
    /// null when that was not enough (call again to go on).
    /// </summary>
    public bool? Reach(int cell, int maxSettles)
    {
        if (!_grid.IsWalkable(cell)) return false;
        int w = _grid.Width;
        int cx = cell % w, cz = cell / w;
        int budget = maxSettles;
        var dx = NavigationGrid.Dx; var dz = NavigationGrid.Dz;
        while (_queued > 0)
        {
            while (_bucketCount[_cur % Ring] == 0) _cur++;
            if (Raw(cx, cz) <= _cur) return true;
            if (budget-- <= 0) return null;
            int b = _cur % Ring;
            int packed = _buckets[b][--_bucketCount[b]];
            _queued--;
            int x = packed & 0xFFFF, z = packed >> 16;
            // Stale entries (the cell was reached more cheaply after it was queued) are skipped.
            if (Raw(x, z) != _cur) continue;
            Settled++;
            int moves = _grid.Moves(z * w + x);
            for (int d = 0; d < 8; d++)
            {
                if ((moves & (1 << d)) == 0) continue;
                int nx = x + dx[d], nz = z + dz[d];
                int nd = _cur + (d < 4 ? Straight : Diagonal);
                if (nd >= Raw(nx, nz)) continue;
                Set(nx, nz, nd);
                Push(nx, nz, nd);
            }
        }
        return Raw(cx, cz) != int.MaxValue;
    }

    /// <summary>The cells from <paramref name="start"/> downhill to the goal; false when unreachable.</summary>
    public bool Trace(int start, List<int> cells)
    {
        cells.Clear();
        if (!Reach(start)) return false;
        return TraceSettled(start, cells);
    }

    /// <summary>True when the search has already settled <paramref name="cell"/>.</summary>
    internal bool HasSettled(int cell) => Raw(cell) <= _cur && Raw(cell) != int.MaxValue;

    /// <summary>Reads the way off a cell already reached.</summary>
    internal bool TraceSettled(int start, List<int> cells)
    {
        cells.Clear();
        int w = _grid.Width;
        int i = start;
        cells.Add(i);
        int guard = _grid.CellCount;
        while (i != Goal && guard-- > 0)
        {
            int x = i % w, z = i / w;
            int best = -1;
            int bestD = Raw(i);
            for (int d = 0; d < 8; d++)
            {
                if (!_grid.CanStep(x, z, d)) continue;
                int n = i + NavigationGrid.Dz[d] * w + NavigationGrid.Dx[d];
                int nd = Raw(n);
                if (nd < bestD) { bestD = nd; best = n; }
            }
            if (best < 0) return false;
            i = best;
            cells.Add(i);
        }
        return i == Goal;
    }
}
