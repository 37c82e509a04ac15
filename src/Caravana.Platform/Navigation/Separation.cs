using System.Numerics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// Keeps walkers from overlapping: every frame each pair closer than the sum of their radii is
/// pushed apart, half each, with neighbours found through cells the size of the largest walker:
/// a plain grid over the crowd's box when that is small, else a spatial hash. The walkers are
/// sorted by cell first (a counting sort), so neighbours sit next to each other in memory. Walkers that stand (arrived, no path) yield as much as
/// walking ones, so a crowd converging on one point spreads into a patch instead of stacking.
/// Arrays are kept between frames: nothing is allocated once the crowd has grown.
/// </summary>
internal sealed class Separation
{
    public Vector3[] Start = Array.Empty<Vector3>();
    public Vector3[] Pos = Array.Empty<Vector3>();
    public float[] Radius = Array.Empty<float>();
    public int[] Goal = Array.Empty<int>();
    public bool[] Settled = Array.Empty<bool>();
    /// <summary>Within a couple of radii of its goal: walkers touching there have arrived together.</summary>
    public bool[] Near = Array.Empty<bool>();
    /// <summary>Touched a standing walker bound for the same cell (the crowd there has reached it).</summary>
    public bool[] Touched = Array.Empty<bool>();
    /// <summary>Distance still to walk (what decides who is ahead among walkers bound for one cell).</summary>
    public float[] Remaining = Array.Empty<float>();
    /// <summary>Has made no progress for a while: gives way instead of holding others (and being held) apart.</summary>
    public bool[] Yield = Array.Empty<bool>();
    /// <summary>Touches a standing walker bound for the same cell that is nearer to it: standing behind it still holds.</summary>
    public bool[] Supported = Array.Empty<bool>();

    // Bucket-sorted copies: slot s holds walker _order[s].
    private int[] _order = Array.Empty<int>();
    private int[] _bucketOf = Array.Empty<int>();
    private Vector2[] _sp = Array.Empty<Vector2>();
    private float[] _sr = Array.Empty<float>();
    private int[] _sg = Array.Empty<int>();
    private byte[] _sflags = Array.Empty<byte>();
    private Vector2[] _push = Array.Empty<Vector2>();
    private bool[] _stouched = Array.Empty<bool>();
    private bool[] _ssupported = Array.Empty<bool>();
    private float[] _srem = Array.Empty<float>();
    private int[] _start = Array.Empty<int>();
    private int _mask;

    private const byte FlagSettled = 1, FlagNear = 2, FlagYield = 4;

    public void Begin(int n)
    {
        if (Pos.Length < n)
        {
            int size = Math.Max(64, n * 2);
            Array.Resize(ref Start, size); Array.Resize(ref Pos, size); Array.Resize(ref Radius, size);
            Array.Resize(ref Goal, size); Array.Resize(ref Settled, size); Array.Resize(ref Near, size); Array.Resize(ref Touched, size);
            Array.Resize(ref Remaining, size); Array.Resize(ref Yield, size); Array.Resize(ref Supported, size);
            Array.Resize(ref _ssupported, size); Array.Resize(ref _srem, size);
            Array.Resize(ref _order, size); Array.Resize(ref _bucketOf, size); Array.Resize(ref _sp, size); Array.Resize(ref _sr, size);
            Array.Resize(ref _sg, size); Array.Resize(ref _sflags, size); Array.Resize(ref _push, size); Array.Resize(ref _stouched, size);
        }
        int table = 64;
        while (table < n * 2) table <<= 1;
        if (_start.Length != table + 1) _start = new int[table + 1];
        _mask = table - 1;
    }

    private int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)_mask);

    public void Resolve(int n)
    {
        if (n < 2) { if (n == 1) Touched[0] = Supported[0] = false; return; }
        float maxR = 0f;
        for (int i = 0; i < n; i++) maxR = MathF.Max(maxR, Radius[i]);
        float cell = MathF.Max(0.2f, maxR * 2f * SupportReach);
        float inv = 1f / cell;

        if (Dense(n, inv, out var min, out int width, out int cells))
        {
            int depth = cells / width;
            for (int i = 0; i < n; i++)
            {
                // Clamped: the float product may round past the last cell the box was measured in.
                int cx = Math.Min((int)((Pos[i].X - min.X) * inv), width - 1), cz = Math.Min((int)((Pos[i].Z - min.Y) * inv), depth - 1);
                _bucketOf[i] = cz * width + cx;
            }
            CountingSort(n, _cells, cells);
            Gather(n);
            PushAll(n, true, width, depth, inv);
        }
        else
        {
            for (int i = 0; i < n; i++)
                _bucketOf[i] = Bucket((int)MathF.Floor(Pos[i].X * inv), (int)MathF.Floor(Pos[i].Z * inv));
            CountingSort(n, _start, _mask + 1);
            Gather(n);
            PushAll(n, false, 0, 0, inv);
        }
        Finish(n);
    }

    /// <summary>
    /// True when the crowd's bounding box is small enough for a plain grid of cells (a few per
    /// walker): then the three cells of a row next to a walker are one run of the sorted walkers.
    /// </summary>
    private bool Dense(int n, float inv, out Vector2 min, out int width, out int cells)
    {
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = Pos[i];
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        min = new Vector2(x0, z0);
        width = cells = 0;
        double w = Math.Floor(((double)x1 - x0) * inv) + 1, d = Math.Floor(((double)z1 - z0) * inv) + 1;
        // NaN or infinite positions, or a crowd spread far apart, take the hashed buckets.
        if (!(w * d <= Math.Max(1024, 4.0 * n))) return false;
        width = (int)w;
        cells = width * (int)d;
        if (_cells.Length < cells + 1) _cells = new int[Math.Max(cells + 1, _cells.Length * 2)];
        return true;
    }

    private int[] _cells = Array.Empty<int>();

    /// <summary>Sorts the walkers by <see cref="_bucketOf"/>; afterwards bucket b holds slots [starts[b], starts[b + 1]).</summary>
    private void CountingSort(int n, int[] starts, int buckets)
    {
        Array.Clear(starts, 0, buckets + 1);
        for (int i = 0; i < n; i++) starts[_bucketOf[i] + 1]++;
        for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
        for (int i = 0; i < n; i++)
        {
            int s = starts[_bucketOf[i]]++;
            _order[s] = i;
        }
        // starts[b] now holds the end of bucket b; shift back so bucket b is [starts[b-1], starts[b]).
        for (int b = buckets; b > 0; b--) starts[b] = starts[b - 1];
        starts[0] = 0;
    }

    private void Gather(int n)
    {
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            _sp[s] = new Vector2(Pos[i].X, Pos[i].Z);
            _sr[s] = Radius[i];
            _sg[s] = Goal[i];
            _sflags[s] = (byte)((Settled[i] ? FlagSettled : 0) | (Near[i] ? FlagNear : 0) | (Yield[i] ? FlagYield : 0));
            _srem[s] = Remaining[i];
            _push[s] = Vector2.Zero;
            _stouched[s] = false;
            _ssupported[s] = false;
        }
    }

    /// <summary>Walkers above which the pass is shared among worker threads, in blocks of this many.</summary>
    private const int ParallelFrom = 4096, Block = 1024;

    private int _n, _width, _depth;
    private float _inv;
    private bool _dense;
    private Action<int>? _block;

    /// <summary>
    /// Each walker gathers what its neighbours do to it and writes only its own push and flags,
    /// so blocks of walkers can be worked out at once on several threads and every walker's sums
    /// come out the same whichever thread did them, in the same order.
    /// </summary>
    private void PushAll(int n, bool dense, int width, int depth, float inv)
    {
        (_n, _dense, _width, _depth, _inv) = (n, dense, width, depth, inv);
        if (n < ParallelFrom)
        {
            for (int s = 0; s < n; s++) Gather1(s);
            return;
        }
        _block ??= b =>
        {
            int end = Math.Min(_n, (b + 1) * Block);
            for (int s = b * Block; s < end; s++) Gather1(s);
        };
        Parallel.For(0, (n + Block - 1) / Block, _block);
    }

    private void Gather1(int s)
    {
        if (_dense)
        {
            var starts = _cells;
            int c = _bucketOf[_order[s]];
            int cx = c % _width, cz = c / _width;
            int xa = Math.Max(cx - 1, 0), xb = Math.Min(cx + 1, _width - 1);
            for (int z = Math.Max(cz - 1, 0), zb = Math.Min(cz + 1, _depth - 1); z <= zb; z++)
                GatherRun(s, starts[z * _width + xa], starts[z * _width + xb + 1]);
            return;
        }
        var hs = _start;
        Span<int> seen = stackalloc int[9];
        var p = _sp[s];
        int hx = (int)MathF.Floor(p.X * _inv), hz = (int)MathF.Floor(p.Y * _inv);
        int nseen = 0;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = Bucket(hx + dx, hz + dz);
                // Two neighbouring cells may share a bucket: visit it once.
                bool dup = false;
                for (int k = 0; k < nseen; k++) if (seen[k] == b) { dup = true; break; }
                if (dup) continue;
                seen[nseen++] = b;
                GatherRun(s, hs[b], hs[b + 1]);
            }
    }

    /// <summary>What the walkers in slots [t0, end) do to walker slot <paramref name="s"/>: the push apart where they overlap, and standing together.</summary>
    private void GatherRun(int s, int t0, int end)
    {
        var p = _sp[s];
        float rs = _sr[s];
        byte fs = _sflags[s];
        int gs = _sg[s];
        var push = Vector2.Zero;
        bool touched = false, supported = false;
        for (int t = t0; t < end; t++)
        {
            if (t == s) continue;
            var d = _sp[t] - p;
            float r = rs + _sr[t];
            float d2 = d.LengthSquared();
            if (d2 >= r * r * (SupportReach * SupportReach)) continue;
            byte ft = _sflags[t];
            bool sameGoal = _sg[t] == gs;
            // Standing behind one that stands nearer the goal keeps a walker standing; nobody
            // holds up the one ahead of it, so a patch whose front has gone moves up.
            if (sameGoal && (ft & FlagSettled) != 0 && _srem[t] < _srem[s]) supported = true;
            // Parted but still shoulder to shoulder counts as standing together, not as touching.
            if (d2 >= r * r) continue;
            float dist = MathF.Sqrt(d2);
            Vector2 dir;
            if (dist > 1e-5f) dir = d / dist;
            else
            {
                // Exactly on top of each other: part them along a direction fixed by the pair.
                int lo = Math.Min(s, t), hi = Math.Max(s, t);
                float a = (_order[lo] * 7919 + _order[hi] * 104729) % 6283 * 0.001f;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (s != lo) dir = -dir;
            }
            // One that has been held up for a while slips past instead: two walkers meeting head-on in
            // a gap one wide would otherwise push each other back exactly as far as they walk, forever.
            // (Walkers bound for one cell stand in a patch there instead.)
            if (((fs | ft) & FlagYield) == 0 || sameGoal) push -= dir * ((r - dist) * 0.5f);
            // Reaching a walker that already stands at the goal, or meeting one right at it, is arriving.
            if (sameGoal && (fs & FlagSettled) == 0 && ((ft & FlagSettled) != 0 || (fs & ft & FlagNear) != 0)) touched = true;
        }
        _push[s] += push;
        if (touched) _stouched[s] = true;
        if (supported) _ssupported[s] = true;
    }

    /// <summary>Neighbours this much beyond touching still count as standing together.</summary>
    internal const float SupportReach = 1.25f;

    private void Finish(int n)
    {
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            Touched[i] = _stouched[s];
            Supported[i] = _ssupported[s];
            var push = _push[s];
            // Several neighbours may push the same way; no walker is shoved further than its radius in a frame.
            float len = push.Length();
            float max = _sr[s];
            if (len > max) push *= max / len;
            Pos[i] += new Vector3(push.X, 0, push.Y);
        }
    }
}
