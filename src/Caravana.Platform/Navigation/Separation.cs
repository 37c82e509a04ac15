using System.Numerics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// Keeps walkers from overlapping: every frame each pair closer than the sum of their radii is
/// pushed apart, half each, with neighbours found through a spatial hash of the positions (cells
/// the size of the largest walker). The walkers are sorted by hash bucket first, so neighbours
/// sit next to each other in memory. Walkers that stand (arrived, no path) yield as much as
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

    // Bucket-sorted copies: slot s holds walker _order[s].
    private int[] _order = Array.Empty<int>();
    private int[] _bucketOf = Array.Empty<int>();
    private Vector2[] _sp = Array.Empty<Vector2>();
    private float[] _sr = Array.Empty<float>();
    private int[] _sg = Array.Empty<int>();
    private byte[] _sflags = Array.Empty<byte>();
    private Vector2[] _push = Array.Empty<Vector2>();
    private bool[] _stouched = Array.Empty<bool>();
    private int[] _start = Array.Empty<int>();
    private int _mask;

    private const byte FlagSettled = 1, FlagNear = 2;

    public void Begin(int n)
    {
        if (Pos.Length < n)
        {
            int size = Math.Max(64, n * 2);
            Array.Resize(ref Start, size); Array.Resize(ref Pos, size); Array.Resize(ref Radius, size);
            Array.Resize(ref Goal, size); Array.Resize(ref Settled, size); Array.Resize(ref Near, size); Array.Resize(ref Touched, size);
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
        if (n < 2) { if (n == 1) Touched[0] = false; return; }
        float maxR = 0f;
        for (int i = 0; i < n; i++) maxR = MathF.Max(maxR, Radius[i]);
        float cell = MathF.Max(0.2f, maxR * 2f);
        float inv = 1f / cell;

        // Counting sort by bucket.
        Array.Clear(_start);
        for (int i = 0; i < n; i++)
        {
            int b = Bucket((int)MathF.Floor(Pos[i].X * inv), (int)MathF.Floor(Pos[i].Z * inv));
            _bucketOf[i] = b;
            _start[b + 1]++;
        }
        for (int b = 0; b < _mask + 1; b++) _start[b + 1] += _start[b];
        for (int i = 0; i < n; i++)
        {
            int s = _start[_bucketOf[i]]++;
            _order[s] = i;
        }
        // _start[b] now holds the end of bucket b; shift back so bucket b is [_start[b-1], _start[b]).
        for (int b = _mask + 1; b > 0; b--) _start[b] = _start[b - 1];
        _start[0] = 0;
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            _sp[s] = new Vector2(Pos[i].X, Pos[i].Z);
            _sr[s] = Radius[i];
            _sg[s] = Goal[i];
            _sflags[s] = (byte)((Settled[i] ? FlagSettled : 0) | (Near[i] ? FlagNear : 0));
            _push[s] = Vector2.Zero;
            _stouched[s] = false;
        }

        Span<int> seen = stackalloc int[9];
        for (int s = 0; s < n; s++)
        {
            var p = _sp[s];
            float rs = _sr[s];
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
                    for (int t = Math.Max(_start[b], s + 1), end = _start[b + 1]; t < end; t++)
                    {
                        var d = _sp[t] - p;
                        float r = rs + _sr[t];
                        float d2 = d.LengthSquared();
                        if (d2 >= r * r) continue;
                        float dist = MathF.Sqrt(d2);
                        Vector2 dir;
                        if (dist > 1e-5f) dir = d / dist;
                        else
                        {
                            // Exactly on top of each other: part them along a direction fixed by the pair.
                            float a = (_order[s] * 7919 + _order[t] * 104729) % 6283 * 0.001f;
                            dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        }
                        var half = dir * ((r - dist) * 0.5f);
                        _push[s] -= half;
                        _push[t] += half;
                        if (_sg[t] == _sg[s])
                        {
                            // Reaching a walker that already stands at the goal, or meeting one right at it, is arriving.
                            byte fs = _sflags[s], ft = _sflags[t];
                            bool together = (fs & ft & FlagNear) != 0;
                            if ((fs & FlagSettled) == 0 && ((ft & FlagSettled) != 0 || together)) _stouched[s] = true;
                            if ((ft & FlagSettled) == 0 && ((fs & FlagSettled) != 0 || together)) _stouched[t] = true;
                        }
                    }
                }
        }
        for (int s = 0; s < n; s++)
        {
            int i = _order[s];
            Touched[i] = _stouched[s];
            var push = _push[s];
            // Several neighbours may push the same way; no walker is shoved further than its radius in a frame.
            float len = push.Length();
            float max = _sr[s];
            if (len > max) push *= max / len;
            Pos[i] += new Vector3(push.X, 0, push.Y);
        }
    }
}
