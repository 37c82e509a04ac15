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
    /// <summary>Not stepping this frame (a large crowd steps in turns): stands as a fixed obstacle, moves nobody half-way and is not moved.</summary>
    public bool[] Waiting = Array.Empty<bool>();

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

    private const byte FlagSettled = 1, FlagNear = 2, FlagYield = 4, FlagWaiting = 8;
    private bool _anyWaiting;

    public void Begin(int n)
    {
        if (Pos.Length < n)
        {
            int size = Math.Max(64, n * 2);
            Array.Resize(ref Start, size); Array.Resize(ref Pos, size); Array.Resize(ref Radius, size);
            Array.Resize(ref Goal, size); Array.Resize(ref Settled, size); Array.Resize(ref Near, size); Array.Resize(ref Touched, size);
            Array.Resize(ref Remaining, size); Array.Resize(ref Yield, size); Array.Resize(ref Supported, size); Array.Resize(ref Waiting, size);
            Array.Resize(ref _ssupported, size); Array.Resize(ref _srem, size);
            Array.Resize(ref _order, size); Array.Resize(ref _bucketOf, size); Array.Resize(ref _sp, size); Array.Resize(ref _sr, size);
            Array.Resize(ref _sg, size); Array.Resize(ref _sflags, size); Array.Resize(ref _push, size); Array.Resize(ref _stouched, size);
        }
        int table = 64;
        while (table < n * 2) table <<= 1;
        if (_start.Length != table + 1) _start = new int[table + 1];
        _mask = table - 1;
    }

    /// <summary>
    /// A walker moved to another slot (the last one fills the place of one that left): what it was
    /// given in its last step goes with it, for the frames it waits for its turn.
    /// </summary>
    public void MoveSlot(int from, int to)
    {
        if (from >= Pos.Length || to >= Pos.Length) return;
        Start[to] = Start[from]; Pos[to] = Pos[from]; Radius[to] = Radius[from];
        // A walker without a goal is its own group, named by its slot.
        Goal[to] = Goal[from] < 0 ? -1 - to : Goal[from];
        Settled[to] = Settled[from]; Near[to] = Near[from]; Remaining[to] = Remaining[from]; Yield[to] = Yield[from];
    }

    private int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)_mask);

    public void Resolve(int n, bool anyWaiting = false)
    {
        _anyWaiting = anyWaiting;
        if (n < 2) { if (n == 1) Touched[0] = Supported[0] = false; return; }
        float maxR = 0f;
        for (int i = 0; i < n; i++) maxR = MathF.Max(maxR, Radius[i]);
        // Cells as wide as two radii: standing together a little further apart (up to SupportReach)
        // is mostly seen from the next cell too, and larger cells would cost every pair of the crowd.
        float cell = MathF.Max(0.2f, maxR * 2f);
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
            PushDense(n, width, depth);
        }
        else
        {
            for (int i = 0; i < n; i++)
                _bucketOf[i] = Bucket((int)MathF.Floor(Pos[i].X * inv), (int)MathF.Floor(Pos[i].Z * inv));
            CountingSort(n, _start, _mask + 1);
            Gather(n);
            PushHashed(n, inv);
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
            _sflags[s] = (byte)((Settled[i] ? FlagSettled : 0) | (Near[i] ? FlagNear : 0) | (Yield[i] ? FlagYield : 0) | (_anyWaiting && Waiting[i] ? FlagWaiting : 0));
            _srem[s] = Remaining[i];
            _push[s] = Vector2.Zero;
            _stouched[s] = false;
            _ssupported[s] = false;
        }
    }

    private void PushDense(int n, int width, int depth)
    {
        var starts = _cells;
        for (int s = 0; s < n; s++)
        {
            if ((_sflags[s] & FlagWaiting) != 0) continue;
            int c = _bucketOf[_order[s]];
            int cx = c % width, cz = c / width;
            int xa = Math.Max(cx - 1, 0), xb = Math.Min(cx + 1, width - 1);
            for (int z = Math.Max(cz - 1, 0), zb = Math.Min(cz + 1, depth - 1); z <= zb; z++)
                PushRun(s, First(starts[z * width + xa], s), starts[z * width + xb + 1]);
        }
    }

    private void PushHashed(int n, float inv)
    {
        var starts = _start;
        Span<int> seen = stackalloc int[9];
        for (int s = 0; s < n; s++)
        {
            if ((_sflags[s] & FlagWaiting) != 0) continue;
            var p = _sp[s];
            int cx = (int)MathF.Floor(p.X * inv), cz = (int)MathF.Floor(p.Y * inv);
            int nseen = 0;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int b = Bucket(cx + dx, cz + dz);
                    // Two neighbouring cells may share a bucket: visit it once.
                    bool dup = false;
                    for (int k = 0; k < nseen; k++) if (seen[k] == b) { dup = true; break; }
                    if (dup) continue;
                    seen[nseen++] = b;
                    PushRun(s, First(starts[b], s), starts[b + 1]);
                }
        }
    }

    /// <summary>
    /// Where a walker's pairs in a run of slots start: each pair of stepping walkers is seen once,
    /// from its lower slot; a waiting walker is seen from every stepping one round it.
    /// </summary>
    private int First(int runStart, int s) => _anyWaiting ? runStart : Math.Max(runStart, s + 1);

    /// <summary>Pushes walker slot <paramref name="s"/> and the slots of [t0, end) apart where they overlap.</summary>
    private void PushRun(int s, int t0, int end)
    {
        var p = _sp[s];
        float rs = _sr[s];
        for (int t = t0; t < end; t++)
        {
            bool fixedT = (_sflags[t] & FlagWaiting) != 0;
            if (t <= s && !fixedT) continue;
            var d = _sp[t] - p;
            float r = rs + _sr[t];
            float d2 = d.LengthSquared();
            if (d2 >= r * r * (SupportReach * SupportReach)) continue;
            byte fs = _sflags[s], ft = _sflags[t];
            if (d2 >= r * r)
            {
                // Parted but still shoulder to shoulder: standing behind the one ahead still holds.
                if (_sg[t] == _sg[s]) Support(s, t, fs, ft);
                continue;
            }
            float dist = MathF.Sqrt(d2);
            Vector2 dir;
            if (dist > 1e-5f) dir = d / dist;
            else
            {
                // Exactly on top of each other: part them along a direction fixed by the pair.
                float a = (_order[s] * 7919 + _order[t] * 104729) % 6283 * 0.001f;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            // One that has been held up for a while slips past instead: two walkers meeting head-on in
            // a gap one wide would otherwise push each other back exactly as far as they walk, forever.
            // (Walkers bound for one cell stand in a patch there instead.)
            if (((fs | ft) & FlagYield) == 0 || _sg[t] == _sg[s])
            {
                // One standing out its turn is a post: the stepping walker takes the whole push.
                if (fixedT) _push[s] -= dir * (r - dist);
                else
                {
                    var half = dir * ((r - dist) * 0.5f);
                    _push[s] -= half;
                    _push[t] += half;
                }
            }
            if (_sg[t] == _sg[s])
            {
                Support(s, t, fs, ft);
                // Reaching a walker that already stands at the goal, or meeting one right at it, is arriving.
                bool together = (fs & ft & FlagNear) != 0;
                if ((fs & FlagSettled) == 0 && ((ft & FlagSettled) != 0 || together)) _stouched[s] = true;
                if ((ft & FlagSettled) == 0 && ((fs & FlagSettled) != 0 || together)) _stouched[t] = true;
            }
        }
    }

    /// <summary>Neighbours this much beyond touching still count as standing together.</summary>
    internal const float SupportReach = 1.25f;

    /// <summary>
    /// Standing behind one that stands nearer the goal keeps a walker standing; nobody holds up the
    /// one ahead of it, so a patch whose front has gone moves up.
    /// </summary>
    private void Support(int s, int t, byte fs, byte ft)
    {
        if ((ft & FlagSettled) != 0 && _srem[t] < _srem[s]) _ssupported[s] = true;
        if ((fs & FlagSettled) != 0 && _srem[s] < _srem[t]) _ssupported[t] = true;
    }

    private void Finish(int n)
    {
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            if ((_sflags[s] & FlagWaiting) != 0) continue;
            Touched[i] = _stouched[s];
            Supported[i] = _ssupported[s];
            var push = _push[s];
            // Several neighbours may push the same way; no walker is shoved further than its radius in
            // a step, or than it walked in it (a long step, made up after waiting for its turn, may
            // have carried it deep into the crowd).
            float len = push.Length();
            var stride = Pos[i] - Start[i];
            float max = MathF.Max(_sr[s], MathF.Sqrt(stride.X * stride.X + stride.Z * stride.Z));
            if (len > max) push *= max / len;
            Pos[i] += new Vector3(push.X, 0, push.Y);
        }
    }
}
