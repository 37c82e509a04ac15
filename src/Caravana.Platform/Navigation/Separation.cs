using System.Numerics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// Keeps walkers from overlapping: every frame each pair closer than the sum of their radii is
/// pushed apart, half each, with neighbours found through a spatial hash of the positions (one
/// bucket chain per cell of the size of the largest walker). Walkers that stand (arrived, no path)
/// yield as much as walking ones, so a crowd converging on one point spreads into a patch instead
/// of stacking. Arrays are kept between frames: nothing is allocated once the crowd has grown.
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
    private Vector2[] _push = Array.Empty<Vector2>();
    private int[] _next = Array.Empty<int>();
    private int[] _head = Array.Empty<int>();
    private int _mask;

    public void Begin(int n)
    {
        if (Pos.Length < n)
        {
            int size = Math.Max(64, n * 2);
            Array.Resize(ref Start, size); Array.Resize(ref Pos, size); Array.Resize(ref Radius, size);
            Array.Resize(ref Goal, size); Array.Resize(ref Settled, size); Array.Resize(ref Near, size); Array.Resize(ref Touched, size);
            Array.Resize(ref _push, size); Array.Resize(ref _next, size);
        }
        int table = 64;
        while (table < n * 2) table <<= 1;
        if (_head.Length != table) _head = new int[table];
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
        Array.Fill(_head, -1);
        for (int i = 0; i < n; i++)
        {
            int b = Bucket((int)MathF.Floor(Pos[i].X * inv), (int)MathF.Floor(Pos[i].Z * inv));
            _next[i] = _head[b];
            _head[b] = i;
            _push[i] = Vector2.Zero;
            Touched[i] = false;
        }
        Span<int> seen = stackalloc int[9];
        for (int i = 0; i < n; i++)
        {
            var p = new Vector2(Pos[i].X, Pos[i].Z);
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
                    for (int j = _head[b]; j >= 0; j = _next[j])
                    {
                        if (j <= i) continue;
                        var d = new Vector2(Pos[j].X - p.X, Pos[j].Z - p.Y);
                        float r = Radius[i] + Radius[j];
                        float d2 = d.LengthSquared();
                        if (d2 >= r * r) continue;
                        float dist = MathF.Sqrt(d2);
                        Vector2 dir;
                        if (dist > 1e-5f) dir = d / dist;
                        else
                        {
                            // Exactly on top of each other: part them along a direction fixed by the pair.
                            float a = (i * 7919 + j * 104729) % 6283 * 0.001f;
                            dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        }
                        var half = dir * ((r - dist) * 0.5f);
                        _push[i] -= half;
                        _push[j] += half;
                        if (Goal[j] == Goal[i])
                        {
                            // Reaching a walker that already stands at the goal, or meeting one right at it, is arriving.
                            bool together = Near[i] && Near[j];
                            if (!Settled[i] && (Settled[j] || together)) Touched[i] = true;
                            if (!Settled[j] && (Settled[i] || together)) Touched[j] = true;
                        }
                    }
                }
        }
        for (int i = 0; i < n; i++)
        {
            var push = _push[i];
            // Several neighbours may push the same way; no walker is shoved further than its radius in a frame.
            float len = push.Length();
            float max = Radius[i];
            if (len > max) push *= max / len;
            Pos[i] += new Vector3(push.X, 0, push.Y);
        }
    }
}
