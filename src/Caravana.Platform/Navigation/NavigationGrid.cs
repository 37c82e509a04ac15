using System.Numerics;

namespace Caravana.Platform.Navigation;

/// <summary>Sizes the walkable grid is baked with.</summary>
public sealed record NavigationSettings
{
    /// <summary>Side of one square cell, metres.</summary>
    public float cellSize { get; init; } = 0.5f;
    /// <summary>Clearance kept from obstacles (obstacles are grown by this much); at least half a cell, so thin walls never leak.</summary>
    public float agentRadius { get; init; } = 0.3f;
    /// <summary>Free height a walker needs above the ground.</summary>
    public float agentHeight { get; init; } = 1.8f;
    /// <summary>Highest step between neighbouring cells a walker takes.</summary>
    public float stepHeight { get; init; } = 0.4f;
    /// <summary>Most cells along one side; larger areas are clipped around their centre.</summary>
    public int maxCellsPerSide { get; init; } = 4096;

    internal float Clearance => MathF.Max(agentRadius, cellSize * 0.5f + 0.01f);
}

/// <summary>
/// A walkable grid over the ground, in square cells on the XZ plane. Each cell has a ground
/// height (or none) and is walkable when it has ground, the colliders leave a walker's height
/// free above it, it is not the top of a step higher than <see cref="NavigationSettings.stepHeight"/>
/// and no runtime block covers it. Runtime blocks (<see cref="Block"/>) mark an oriented box's
/// footprint unwalkable until <see cref="Unblock"/>; points given with a block stay reachable
/// through a corridor of kept cells to the footprint's edge.
/// Moves between neighbours go 8 ways; a diagonal needs both cells beside it free, so walkers
/// never squeeze between two blocked corners.
/// </summary>
public sealed class NavigationGrid
{
    private const byte StaticFree = 0, StaticBlocked = 1, NoGround = 2;
    internal static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };
    internal const float Diagonal = 1.41421356f;

    private readonly float[] _ground;
    private readonly byte[] _static;
    private readonly ushort[] _blocks;
    private readonly ushort[] _keeps;
    private readonly bool[] _walk;
    private readonly byte[] _moves;
    private readonly Dictionary<object, BlockRecord> _owners = new(ReferenceEqualityComparer.Instance);
    private int[]? _regions;
    private int _regionsVersion = -1;
    private int[]? _regionQueue;
    private readonly List<RectInt> _changes = new();

    public NavigationGrid(NavigationSettings settings, Vector2 min, int width, int depth)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentException("A grid needs at least one cell.");
        Settings = settings;
        CellSize = settings.cellSize;
        Origin = min;
        Width = width;
        Depth = depth;
        int n = width * depth;
        _ground = new float[n];
        Array.Fill(_ground, float.NaN);
        _static = new byte[n];
        Array.Fill(_static, NoGround);
        _blocks = new ushort[n];
        _keeps = new ushort[n];
        _walk = new bool[n];
        _moves = new byte[n];
    }

    public NavigationSettings Settings { get; }
    public float CellSize { get; }
    /// <summary>World XZ of the grid's lowest corner (x, z).</summary>
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;
    /// <summary>Bumped whenever any cell changes; paths and fields older than this are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Searches run so far: A* queries plus shared fields started (the one-search-per-crowd guarantee is visible here).</summary>
    public int SearchCount { get; internal set; }
    public int AStarSearches { get; internal set; }
    public int FieldSearches { get; internal set; }

    // ---- cells ----
    public int Index(int x, int z) => z * Width + x;
    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>The cell holding a world point (may be outside the grid).</summary>
    public (int x, int z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    public int IndexOf(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return InBounds(x, z) ? Index(x, z) : -1;
    }

    /// <summary>World centre of a cell at its ground height (0 where it has none).</summary>
    public Vector3 CellCenter(int index)
    {
        int x = index % Width, z = index / Width;
        float h = _ground[index];
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, float.IsNaN(h) ? 0f : h, Origin.Y + (z + 0.5f) * CellSize);
    }

    public bool IsWalkable(int index) => (uint)index < (uint)_walk.Length && _walk[index];
    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walk[Index(x, z)];
    public bool IsWalkable(Vector3 p) => IsWalkable(IndexOf(p));

    /// <summary>Ground height of a cell (NaN where there is none).</summary>
    public float GroundHeight(int index) => _ground[index];

    /// <summary>Ground height under a point, blended between neighbouring cells with ground; null off the grid.</summary>
    public float? SampleHeight(Vector3 p)
    {
        float fx = (p.X - Origin.X) / CellSize - 0.5f, fz = (p.Z - Origin.Y) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0f, wsum = 0f;
        for (int k = 0; k < 4; k++)
        {
            int x = x0 + (k & 1), z = z0 + (k >> 1);
            if (!InBounds(x, z)) continue;
            int i = Index(x, z);
            if (!_walk[i]) continue;
            float w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? tz : 1 - tz) + 1e-4f;
            sum += _ground[i] * w;
            wsum += w;
        }
        if (wsum > 0f) return sum / wsum;
        int own = IndexOf(p);
        return own >= 0 && !float.IsNaN(_ground[own]) ? _ground[own] : null;
    }

    /// <summary>The allowed moves out of a cell, one bit per direction (0–7), kept with the cells.</summary>
    internal byte Moves(int index) => _moves[index];

    /// <summary>True when the move from a cell to its neighbour in direction <paramref name="dir"/> (0–7) is allowed.</summary>
    internal bool CanStep(int x, int z, int dir) => (_moves[z * Width + x] & (1 << dir)) != 0;

    private bool ComputeStep(int x, int z, int dir)
    {
        int nx = x + Dx[dir], nz = z + Dz[dir];
        if (!IsWalkable(nx, nz)) return false;
        if (dir < 4) return true;
        return IsWalkable(nx, z) && IsWalkable(x, nz);
    }

    // ---- baking (called by the baker) ----
    internal void SetBaked(int index, float ground, bool blocked)
    {
        _ground[index] = ground;
        _static[index] = float.IsNaN(ground) ? NoGround : blocked ? StaticBlocked : StaticFree;
    }

    internal bool HasGround(int index) => !float.IsNaN(_ground[index]);

    /// <summary>A copy of a freshly baked grid's cells (no runtime blocks yet), for <see cref="LoadBaked"/>.</summary>
    internal BakedCells SaveBaked() => new((float[])_ground.Clone(), (byte[])_static.Clone(), (bool[])_walk.Clone(), (byte[])_moves.Clone());

    /// <summary>Takes the cells saved from a freshly baked grid of the same size.</summary>
    internal void LoadBaked(BakedCells b)
    {
        Array.Copy(b.Ground, _ground, _ground.Length);
        Array.Copy(b.Static, _static, _static.Length);
        Array.Copy(b.Walk, _walk, _walk.Length);
        Array.Copy(b.Moves, _moves, _moves.Length);
        Version++;
        _changes.Add(new RectInt(0, 0, Width - 1, Depth - 1));
    }

    internal sealed record BakedCells(float[] Ground, byte[] Static, bool[] Walk, byte[] Moves);
    internal void MarkStaticBlocked(int index) { if (_static[index] == StaticFree) _static[index] = StaticBlocked; }

    /// <summary>Recomputes walkability of a rectangle of cells after their baked or block state changed.</summary>
    internal void Refresh(RectInt r)
    {
        r = r.Clip(Width, Depth);
        if (r.IsEmpty) return;
        int changed = 0;
        // Large areas (a whole bake) go row by row in parallel: each cell writes only itself.
        bool parallel = (long)(r.x1 - r.x0 + 1) * (r.z1 - r.z0 + 1) > 65536;
        void Walk(int z)
        {
            for (int x = r.x0; x <= r.x1; x++)
            {
                int i = Index(x, z);
                byte s = _static[i];
                bool w = s != NoGround && (_keeps[i] > 0 || (s == StaticFree && _blocks[i] == 0));
                if (w != _walk[i]) { _walk[i] = w; changed = 1; }
            }
        }
        if (parallel) Parallel.For(r.z0, r.z1 + 1, Walk); else for (int z = r.z0; z <= r.z1; z++) Walk(z);
        if (changed == 0) return;
        var m = r.Grow(1).Clip(Width, Depth);
        void Moves(int z)
        {
            for (int x = m.x0; x <= m.x1; x++)
            {
                int i = Index(x, z);
                int bits = 0;
                if (_walk[i])
                    for (int d = 0; d < 8; d++)
                        if (ComputeStep(x, z, d)) bits |= 1 << d;
                _moves[i] = (byte)bits;
            }
        }
        if (parallel) Parallel.For(m.z0, m.z1 + 1, Moves); else for (int z = m.z0; z <= m.z1; z++) Moves(z);
        Version++;
        _changes.Add(r);
        if (_changes.Count > 64) _changes.RemoveAt(0);
    }

    /// <summary>Rectangles of cells changed since <paramref name="version"/>; false when too old to tell (treat all as changed).</summary>
    internal bool ChangesSince(int version, List<RectInt> into)
    {
        int missing = Version - version;
        if (missing <= 0) return true;
        if (missing > _changes.Count) return false;
        for (int k = _changes.Count - missing; k < _changes.Count; k++) into.Add(_changes[k]);
        return true;
    }

    // ---- runtime blocks ----
    /// <summary>
    /// Blocks the ground footprint of an oriented box (grown by the clearance) for <paramref name="owner"/>,
    /// replacing any block it already had. Each point of <paramref name="keepReachable"/> (an entrance)
    /// stays walkable, joined by a corridor of cells to the outside of the footprint.
    /// </summary>
    public void Block(object owner, Vector3 center, Vector3 halfExtents, Quaternion rotation, IEnumerable<Vector3>? keepReachable = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Unblock(owner);
        var rec = new BlockRecord();
        var fp = Footprint.Of(center, halfExtents, rotation, Settings.Clearance);
        var bounds = CellRect(fp.Min, fp.Max);
        for (int z = bounds.z0; z <= bounds.z1; z++)
            for (int x = bounds.x0; x <= bounds.x1; x++)
            {
                int i = Index(x, z);
                var c = CellCenter(i);
                if (!fp.Contains(c.X, c.Z)) continue;
                _blocks[i]++;
                rec.Blocked.Add(i);
            }
        if (keepReachable is not null)
            foreach (var p in keepReachable) KeepCorridor(fp, p, rec);
        rec.Bounds = bounds;
        _owners[owner] = rec;
        Refresh(bounds.Grow(1));
    }

    /// <summary>Frees what <paramref name="owner"/> blocked; false when it blocked nothing.</summary>
    public bool Unblock(object owner)
    {
        if (owner is null || !_owners.Remove(owner, out var rec)) return false;
        foreach (int i in rec.Blocked) _blocks[i]--;
        foreach (int i in rec.Kept) _keeps[i]--;
        Refresh(rec.Bounds.Grow(1));
        return true;
    }

    public bool IsBlockedBy(object owner) => _owners.ContainsKey(owner);

    /// <summary>Keeps the cells from <paramref name="p"/> straight out through the nearest side of the footprint.</summary>
    private void KeepCorridor(in Footprint fp, Vector3 p, BlockRecord rec)
    {
        var exit = fp.ExitPoint(p.X, p.Z, CellSize * 1.5f);
        var from = new Vector2(p.X, p.Z);
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, exit) / (CellSize * 0.25f)));
        int last = -1;
        for (int s = 0; s <= steps; s++)
        {
            var q = Vector2.Lerp(from, exit, s / (float)steps);
            int i = IndexOf(new Vector3(q.X, 0, q.Y));
            if (i < 0 || i == last) continue;
            last = i;
            if (!rec.Kept.Contains(i)) { _keeps[i]++; rec.Kept.Add(i); }
        }
        var r = CellRect(Vector2.Min(from, exit), Vector2.Max(from, exit));
        rec.Bounds = rec.Bounds.IsEmpty ? r : rec.Bounds.Union(r);
    }

    internal RectInt CellRect(Vector2 min, Vector2 max) => new RectInt(
        (int)MathF.Floor((min.X - Origin.X) / CellSize), (int)MathF.Floor((min.Y - Origin.Y) / CellSize),
        (int)MathF.Floor((max.X - Origin.X) / CellSize), (int)MathF.Floor((max.Y - Origin.Y) / CellSize)).Clip(Width, Depth);

    // ---- connectivity ----
    /// <summary>Connected area of a walkable cell (cells reach each other iff their areas match); -1 for blocked cells.</summary>
    public int RegionOf(int index)
    {
        if (!IsWalkable(index)) return -1;
        EnsureRegions();
        return _regions![index];
    }

    private void EnsureRegions()
    {
        if (_regions is not null && _regionsVersion == Version) return;
        _regions ??= new int[CellCount];
        Array.Fill(_regions, -1);
        var queue = _regionQueue ??= new int[CellCount];
        int label = 0;
        for (int s = 0; s < CellCount; s++)
        {
            if (!_walk[s] || _regions[s] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = s;
            _regions[s] = label;
            // A diagonal step needs both cells beside it free, so areas joined 8 ways are joined 4 ways.
            while (head < tail)
            {
                int i = queue[head++];
                int x = i % Width;
                if (x > 0 && _walk[i - 1] && _regions[i - 1] < 0) { _regions[i - 1] = label; queue[tail++] = i - 1; }
                if (x < Width - 1 && _walk[i + 1] && _regions[i + 1] < 0) { _regions[i + 1] = label; queue[tail++] = i + 1; }
                if (i >= Width && _walk[i - Width] && _regions[i - Width] < 0) { _regions[i - Width] = label; queue[tail++] = i - Width; }
                if (i + Width < _walk.Length && _walk[i + Width] && _regions[i + Width] < 0) { _regions[i + Width] = label; queue[tail++] = i + Width; }
            }
            label++;
        }
        _regionsVersion = Version;
    }

    /// <summary>The walkable cell nearest to a point (its own cell when walkable), within <paramref name="maxDistance"/>; -1 if none.</summary>
    public int NearestWalkable(Vector3 p, float maxDistance = 5f) => Nearest(p, maxDistance, -1);

    /// <summary>The cell nearest to <paramref name="p"/> that lies in <paramref name="region"/> (any walkable cell for -1); -1 if none.</summary>
    internal int Nearest(Vector3 p, float maxDistance, int region)
    {
        var (cx, cz) = CellOf(p);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize);
        int best = -1;
        float bestD = float.MaxValue;
        for (int ring = 0; ring <= rings; ring++)
        {
            // A ring's cells are at least (ring - 1) cells away: once the best beats that, stop.
            if (best >= 0 && bestD < ((ring - 1) * CellSize) * ((ring - 1) * CellSize)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                int step = z == cz - ring || z == cz + ring ? 1 : 2 * ring;
                for (int x = cx - ring; x <= cx + ring; x += Math.Max(1, step))
                {
                    if (!InBounds(x, z)) continue;
                    int i = Index(x, z);
                    if (!_walk[i] || (region >= 0 && RegionOf(i) != region)) continue;
                    var c = CellCenter(i);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// True when a walker can go straight from <paramref name="a"/> to <paramref name="b"/>: every cell
    /// the segment touches is walkable and no step along it is too high (corners touched count both sides).
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tmx = dx != 0 ? ((sx > 0 ? x + 1 - ax : ax - x) * tdx) : float.PositiveInfinity;
        float tmz = dz != 0 ? ((sz > 0 ? z + 1 - az : az - z) * tdz) : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // Through a corner: both cells beside the diagonal must be free.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    private sealed class BlockRecord
    {
        public readonly List<int> Blocked = new();
        public readonly List<int> Kept = new();
        public RectInt Bounds;
    }
}

/// <summary>An inclusive rectangle of cells.</summary>
internal readonly record struct RectInt(int x0, int z0, int x1, int z1)
{
    public bool IsEmpty => x1 < x0 || z1 < z0;
    public RectInt Clip(int width, int depth) => new(Math.Max(0, x0), Math.Max(0, z0), Math.Min(width - 1, x1), Math.Min(depth - 1, z1));
    public RectInt Grow(int n) => new(x0 - n, z0 - n, x1 + n, z1 + n);
    public RectInt Union(RectInt o) => new(Math.Min(x0, o.x0), Math.Min(z0, o.z0), Math.Max(x1, o.x1), Math.Max(z1, o.z1));
    public bool Overlaps(RectInt o) => !IsEmpty && !o.IsEmpty && x0 <= o.x1 && o.x0 <= x1 && z0 <= o.z1 && o.z0 <= z1;
    public bool Contains(int x, int z) => x >= x0 && x <= x1 && z >= z0 && z <= z1;
}

/// <summary>The ground footprint of an oriented box: its horizontal outline, grown by a clearance.</summary>
internal readonly struct Footprint
{
    private readonly Vector2 _c, _u, _v;   // centre, unit axes on the ground
    private readonly float _hu, _hv;       // half extents along them

    private Footprint(Vector2 c, Vector2 u, Vector2 v, float hu, float hv) { _c = c; _u = u; _v = v; _hu = hu; _hv = hv; }

    /// <summary>The two box axes that lie most flat form the outline; a tilted box projects with its full shadow.</summary>
    public static Footprint Of(Vector3 center, Vector3 half, Quaternion rotation, float grow)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Horizontal reach of the box along the projected local X and Z (the Y axis adds its tilt).
        var u = new Vector2(ax.X, ax.Z);
        if (u.LengthSquared() < 1e-6f) u = new Vector2(1, 0);
        u = Vector2.Normalize(u);
        var v = new Vector2(-u.Y, u.X);
        float Reach(Vector2 dir) =>
            MathF.Abs(Vector2.Dot(new Vector2(ax.X, ax.Z), dir)) * MathF.Abs(half.X) +
            MathF.Abs(Vector2.Dot(new Vector2(ay.X, ay.Z), dir)) * MathF.Abs(half.Y) +
            MathF.Abs(Vector2.Dot(new Vector2(az.X, az.Z), dir)) * MathF.Abs(half.Z);
        return new Footprint(new Vector2(center.X, center.Z), u, v, Reach(u) + grow, Reach(v) + grow);
    }

    public Vector2 Min
    {
        get
        {
            var e = new Vector2(MathF.Abs(_u.X) * _hu + MathF.Abs(_v.X) * _hv, MathF.Abs(_u.Y) * _hu + MathF.Abs(_v.Y) * _hv);
            return _c - e;
        }
    }

    public Vector2 Max => _c + (_c - Min);

    public bool Contains(float x, float z)
    {
        var d = new Vector2(x, z) - _c;
        return MathF.Abs(Vector2.Dot(d, _u)) <= _hu && MathF.Abs(Vector2.Dot(d, _v)) <= _hv;
    }

    /// <summary>A point <paramref name="beyond"/> past the side of the footprint nearest to (x, z), straight out from it.</summary>
    public Vector2 ExitPoint(float x, float z, float beyond)
    {
        var d = new Vector2(x, z) - _c;
        float lu = Vector2.Dot(d, _u), lv = Vector2.Dot(d, _v);
        if (_hu - MathF.Abs(lu) <= _hv - MathF.Abs(lv))
            lu = (lu >= 0 ? 1 : -1) * (_hu + beyond);
        else
            lv = (lv >= 0 ? 1 : -1) * (_hv + beyond);
        return _c + _u * lu + _v * lv;
    }
}
