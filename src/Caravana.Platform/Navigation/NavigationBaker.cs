using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// Builds a <see cref="NavigationGrid"/> from the scene's colliders. The obstacles are the solid
/// colliders without a body (static) and those of dynamic bodies standing still (a parked truck);
/// triggers, kinematic and character-driven bodies, moving bodies and colliders carried by a
/// <see cref="NavMeshAgent"/>'s object do not count. Each shape
/// is grown horizontally by the clearance and cut by the vertical line through every cell centre:
/// the solid spans that line meets, from the bottom up, give the cell's ground (the highest top a
/// walker can step onto: the lowest solid, raised by curbs and stairs no higher than a step) and
/// tell whether anything else stands or hangs within a walker's height above it (blocked). A cell
/// that is the top of a step higher than the step height is blocked too, so walls, trucks and
/// steep mounds are obstacles while gentle slopes, curbs and stairs are walked on.
/// </summary>
public static class NavigationBaker
{
    /// <summary>Speed under which a dynamic body counts as standing still.</summary>
    public const float RestingSpeed = 0.05f;
    private const float BinSize = 8f;

    /// <summary>Bakes a grid over the XZ extent of the scene's static colliders.</summary>
    public static NavigationGrid Bake(World world, NavigationSettings? settings = null)
    {
        settings ??= new NavigationSettings();
        var shapes = CollectShapes(world, settings.Clearance);
        var grid = CreateGrid(shapes, settings);
        Rebake(grid, shapes, new RectInt(0, 0, grid.Width - 1, grid.Depth - 1));
        return grid;
    }

    private static readonly object s_lastGate = new();
    private static (ulong key, NavigationGrid.BakedCells cells)? s_last;

    /// <summary>
    /// A grid baked from <paramref name="shapes"/>. The same scene built again in this process (a
    /// new game, the next test) has the same shapes: the last bake's cells are copied instead.
    /// </summary>
    internal static NavigationGrid BakeOrReuse(List<ObstacleShape> shapes, NavigationSettings s)
    {
        var grid = CreateGrid(shapes, s);
        ulong key = Key(shapes, s, grid);
        lock (s_lastGate)
        {
            if (s_last is { } last && last.key == key && last.cells.Ground.Length == grid.CellCount)
            {
                grid.LoadBaked(last.cells);
                return grid;
            }
        }
        Rebake(grid, shapes, new RectInt(0, 0, grid.Width - 1, grid.Depth - 1));
        var cells = grid.SaveBaked();
        lock (s_lastGate) s_last = (key, cells);
        return grid;
    }

    /// <summary>A 64-bit fingerprint of everything a bake depends on.</summary>
    private static ulong Key(List<ObstacleShape> shapes, NavigationSettings s, NavigationGrid g)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v) { h ^= BitConverter.SingleToUInt32Bits(v); h *= 1099511628211UL; }
        Mix(s.cellSize); Mix(s.agentRadius); Mix(s.agentHeight); Mix(s.stepHeight);
        Mix(g.Width); Mix(g.Depth); Mix(g.Origin.X); Mix(g.Origin.Y);
        foreach (var sh in shapes) sh.Fingerprint(Mix);
        return h;
    }

    /// <summary>A grid covering the static shapes (at least one cell).</summary>
    internal static NavigationGrid CreateGrid(List<ObstacleShape> shapes, NavigationSettings s)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var sh in shapes)
        {
            if (sh.Resting) continue;
            min = Vector2.Min(min, sh.Min); max = Vector2.Max(max, sh.Max);
        }
        if (min.X > max.X) { min = Vector2.Zero; max = new Vector2(s.cellSize); }
        int w = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / s.cellSize), 1, s.maxCellsPerSide);
        int d = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / s.cellSize), 1, s.maxCellsPerSide);
        var centre = (min + max) * 0.5f;
        var origin = new Vector2(
            w * s.cellSize < max.X - min.X ? centre.X - w * s.cellSize * 0.5f : min.X,
            d * s.cellSize < max.Y - min.Y ? centre.Y - d * s.cellSize * 0.5f : min.Y);
        return new NavigationGrid(s, origin, w, d);
    }

    /// <summary>The solid shapes of the scene as obstacles, grown by <paramref name="clearance"/>.</summary>
    internal static List<ObstacleShape> CollectShapes(World world, float clearance)
    {
        var list = new List<ObstacleShape>();
        foreach (var c in world.FindObjectsOfType<ShapeCollider>())
            if (TryShape(c, clearance, out var s)) list.Add(s);
        return list;
    }

    /// <summary>The obstacle a collider makes now; false when it makes none (trigger, off, moving, carried).</summary>
    internal static bool TryShape(ShapeCollider c, float clearance, out ObstacleShape shape)
    {
        shape = default;
        if (c.isTrigger || !c.isActiveAndEnabled) return false;
        // A walker's own collider (for clicks or rides) is not in anyone's way: walkers part by separation.
        if (c.gameObject.GetComponentInParent<NavMeshAgent>() is not null) return false;
        bool resting = false;
        var body = c.body;
        if (body is not null)
        {
            if (!body.isActiveAndEnabled || body.EffectivelyKinematic) return false;
            if (body.velocity.Length() > RestingSpeed || body.angularVelocity.Length() > RestingSpeed) return false;
            resting = true;
        }
        var t = c.transform;
        var scale = Vector3.Abs(t.lossyScale);
        var rot = t.rotation;
        var centre = t.TransformPoint(c.center);
        switch (c)
        {
            case BoxCollider b:
                shape = ObstacleShape.Box(centre, b.size * 0.5f * scale, rot, clearance, resting);
                return true;
            case SphereCollider sp:
                shape = ObstacleShape.Ellipsoid(centre, sp.radius * scale, rot, clearance, resting);
                return true;
            case CapsuleCollider cap:
                // Walkers only care about the outline: the capsule's bounding box is close enough.
                shape = ObstacleShape.Box(centre, new Vector3(cap.radius, MathF.Max(cap.height * 0.5f, cap.radius), cap.radius) * scale, rot, clearance, resting);
                return true;
        }
        return false;
    }

    /// <summary>Bakes the cells of <paramref name="rect"/> again from <paramref name="shapes"/> and refreshes them.</summary>
    internal static void Rebake(NavigationGrid grid, List<ObstacleShape> shapes, RectInt rect)
    {
        var s = grid.Settings;
        rect = rect.Clip(grid.Width, grid.Depth);
        if (rect.IsEmpty) return;
        var bins = new ShapeBins(grid, shapes, rect);
        var all = shapes.ToArray();
        // Rows are independent (each cell reads the shapes and writes only itself): baked in parallel.
        Parallel.For(rect.z0, rect.z1 + 1, z =>
        {
            Span<Vector2> spans = stackalloc Vector2[64];
            float pz = grid.Origin.Y + (z + 0.5f) * grid.CellSize;
            for (int x = rect.x0; x <= rect.x1; x++)
            {
                float px = grid.Origin.X + (x + 0.5f) * grid.CellSize;
                int n = 0;
                var bin = bins.At(px, pz);
                foreach (var c in bin.Constant)
                {
                    if (n == spans.Length) break;
                    spans[n++] = c;
                }
                foreach (int k in bin.Shapes)
                {
                    if (n == spans.Length) break;
                    if (all[k].Span(px, pz, out float lo, out float hi)) spans[n++] = new Vector2(lo, hi);
                }
                var (ground, blocked) = Column(spans[..n], s.stepHeight, s.agentHeight);
                grid.SetBaked(grid.Index(x, z), ground, blocked);
            }
        });
        // Tops of steps too high to climb: blocked, so every walkable neighbour pair is within a step.
        // Only heights are read here and only the cell itself is marked, so rows run in parallel too.
        var edge = rect.Grow(1).Clip(grid.Width, grid.Depth);
        Parallel.For(edge.z0, edge.z1 + 1, z =>
        {
            for (int x = edge.x0; x <= edge.x1; x++)
            {
                int i = grid.Index(x, z);
                float h = grid.GroundHeight(i);
                if (float.IsNaN(h)) continue;
                for (int d = 0; d < 8; d++)
                {
                    int nx = x + NavigationGrid.Dx[d], nz = z + NavigationGrid.Dz[d];
                    if (!grid.InBounds(nx, nz)) continue;
                    float hn = grid.GroundHeight(grid.Index(nx, nz));
                    if (h - hn > s.stepHeight) { grid.MarkStaticBlocked(i); break; }
                }
            }
        });
        grid.Refresh(edge);
    }

    /// <summary>Ground and blocking of one cell from the solid spans (lo, hi) of its vertical line.</summary>
    internal static (float ground, bool blocked) Column(Span<Vector2> spans, float step, float height)
    {
        if (spans.Length == 0) return (float.NaN, false);
        // Few spans per cell: insertion sort by bottom.
        for (int a = 1; a < spans.Length; a++)
        {
            var v = spans[a]; int b = a - 1;
            while (b >= 0 && spans[b].X > v.X) { spans[b + 1] = spans[b]; b--; }
            spans[b + 1] = v;
        }
        float ground = spans[0].Y;
        for (int k = 1; k < spans.Length; k++)
        {
            var sp = spans[k];
            if (sp.Y <= ground) continue;
            if (sp.X >= ground + height) break;
            // Something standing on the ground: a curb or a stair is stepped onto, anything taller is in the way.
            if (sp.X <= ground + step && sp.Y <= ground + step) ground = sp.Y;
            else return (ground, true);
        }
        return (ground, false);
    }

    /// <summary>
    /// A coarse 2D index of shapes by their outlines, for one rebake. An upright box that covers a
    /// whole bin (the ground under it) meets every cell's line there in the same span, so the bin
    /// keeps that span instead of the shape.
    /// </summary>
    private sealed class ShapeBins
    {
        public sealed class Bin
        {
            public readonly List<int> Shapes = new();
            public readonly List<Vector2> Constant = new();
        }

        private readonly Bin?[] _bins;
        private readonly int _w, _d;
        private readonly Vector2 _o;
        private static readonly Bin Empty = new();

        public ShapeBins(NavigationGrid g, List<ObstacleShape> shapes, RectInt rect)
        {
            _o = new Vector2(g.Origin.X + rect.x0 * g.CellSize, g.Origin.Y + rect.z0 * g.CellSize);
            _w = Math.Max(1, (int)MathF.Ceiling((rect.x1 - rect.x0 + 1) * g.CellSize / BinSize));
            _d = Math.Max(1, (int)MathF.Ceiling((rect.z1 - rect.z0 + 1) * g.CellSize / BinSize));
            _bins = new Bin?[_w * _d];
            for (int k = 0; k < shapes.Count; k++)
            {
                var s = shapes[k];
                int bx0 = Math.Max(0, (int)MathF.Floor((s.Min.X - _o.X) / BinSize)), bx1 = Math.Min(_w - 1, (int)MathF.Floor((s.Max.X - _o.X) / BinSize));
                int bz0 = Math.Max(0, (int)MathF.Floor((s.Min.Y - _o.Y) / BinSize)), bz1 = Math.Min(_d - 1, (int)MathF.Floor((s.Max.Y - _o.Y) / BinSize));
                for (int bz = bz0; bz <= bz1; bz++)
                    for (int bx = bx0; bx <= bx1; bx++)
                    {
                        var bin = _bins[bz * _w + bx] ??= new Bin();
                        var min = _o + new Vector2(bx, bz) * BinSize;
                        if (s.ConstantSpanOver(min, min + new Vector2(BinSize), out var span)) bin.Constant.Add(span);
                        else bin.Shapes.Add(k);
                    }
            }
        }

        public Bin At(float x, float z)
        {
            int bx = (int)MathF.Floor((x - _o.X) / BinSize), bz = (int)MathF.Floor((z - _o.Y) / BinSize);
            if ((uint)bx >= (uint)_w || (uint)bz >= (uint)_d) return Empty;
            return _bins[bz * _w + bx] ?? Empty;
        }
    }
}

/// <summary>A collider as the baker sees it: an oriented box or ellipsoid grown sideways by the clearance.</summary>
internal readonly struct ObstacleShape
{
    private readonly bool _ellipsoid;
    private readonly Vector3 _c, _ax, _ay, _az, _h;
    public readonly Vector2 Min, Max;
    public readonly bool Resting;

    private ObstacleShape(bool ellipsoid, Vector3 c, Quaternion rot, Vector3 half, float grow, bool resting)
    {
        _ellipsoid = ellipsoid;
        _c = c;
        _ax = Vector3.Transform(Vector3.UnitX, rot);
        _ay = Vector3.Transform(Vector3.UnitY, rot);
        _az = Vector3.Transform(Vector3.UnitZ, rot);
        // Growing each axis by its horizontal share keeps a flat box's top where it is.
        static float Flat(Vector3 a) => MathF.Sqrt(a.X * a.X + a.Z * a.Z);
        _h = new Vector3(half.X + grow * Flat(_ax), half.Y + grow * Flat(_ay), half.Z + grow * Flat(_az));
        var e = new Vector2(
            MathF.Abs(_ax.X) * _h.X + MathF.Abs(_ay.X) * _h.Y + MathF.Abs(_az.X) * _h.Z,
            MathF.Abs(_ax.Z) * _h.X + MathF.Abs(_ay.Z) * _h.Y + MathF.Abs(_az.Z) * _h.Z);
        Min = new Vector2(c.X, c.Z) - e;
        Max = new Vector2(c.X, c.Z) + e;
        Resting = resting;
    }

    /// <summary>The span every vertical line through the rectangle meets, when the shape is an upright box covering all of it.</summary>
    public bool ConstantSpanOver(Vector2 min, Vector2 max, out Vector2 span)
    {
        span = default;
        if (_ellipsoid || MathF.Abs(_ay.Y) < 0.99999f) return false;
        if (min.X < Min.X || min.Y < Min.Y || max.X > Max.X || max.Y > Max.Y) return false;
        for (int k = 0; k < 4; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, 0, (k & 2) == 0 ? min.Y : max.Y) - _c;
            if (MathF.Abs(Vector3.Dot(p, _ax)) > _h.X || MathF.Abs(Vector3.Dot(p, _az)) > _h.Z) return false;
        }
        span = new Vector2(_c.Y - _h.Y, _c.Y + _h.Y);
        return true;
    }

    internal void Fingerprint(Action<float> mix)
    {
        mix(_ellipsoid ? 1 : 0); mix(Resting ? 1 : 0);
        mix(_c.X); mix(_c.Y); mix(_c.Z); mix(_h.X); mix(_h.Y); mix(_h.Z);
        mix(_ax.X); mix(_ax.Y); mix(_ax.Z); mix(_ay.X); mix(_ay.Y); mix(_ay.Z); mix(_az.X); mix(_az.Y); mix(_az.Z);
    }

    public bool SameAs(in ObstacleShape o) =>
        _ellipsoid == o._ellipsoid && _c == o._c && _ax == o._ax && _ay == o._ay && _az == o._az && _h == o._h && Resting == o.Resting;

    public static ObstacleShape Box(Vector3 c, Vector3 half, Quaternion rot, float grow, bool resting) => new(false, c, rot, half, grow, resting);
    public static ObstacleShape Ellipsoid(Vector3 c, Vector3 radii, Quaternion rot, float grow, bool resting) => new(true, c, rot, radii, grow, resting);

    /// <summary>Where the vertical line through (x, z) runs inside the shape.</summary>
    public bool Span(float x, float z, out float lo, out float hi)
    {
        lo = hi = 0;
        if (x < Min.X || x > Max.X || z < Min.Y || z > Max.Y) return false;
        var d = new Vector3(x, 0, z) - _c;
        // Point on the line in local axes: a + y * b.
        var a = new Vector3(Vector3.Dot(d, _ax), Vector3.Dot(d, _ay), Vector3.Dot(d, _az));
        var b = new Vector3(_ax.Y, _ay.Y, _az.Y);
        if (_ellipsoid)
        {
            var ai = a / _h; var bi = b / _h;
            float A = Vector3.Dot(bi, bi), B = 2 * Vector3.Dot(ai, bi), C = Vector3.Dot(ai, ai) - 1;
            if (A < 1e-12f) return false;
            float disc = B * B - 4 * A * C;
            if (disc < 0) return false;
            float r = MathF.Sqrt(disc);
            lo = (-B - r) / (2 * A); hi = (-B + r) / (2 * A);
            return true;
        }
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        for (int k = 0; k < 3; k++)
        {
            float ak = k == 0 ? a.X : k == 1 ? a.Y : a.Z, bk = k == 0 ? b.X : k == 1 ? b.Y : b.Z, hk = k == 0 ? _h.X : k == 1 ? _h.Y : _h.Z;
            if (MathF.Abs(bk) < 1e-7f) { if (MathF.Abs(ak) > hk) return false; continue; }
            float u = (-hk - ak) / bk, v = (hk - ak) / bk;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        if (float.IsInfinity(t0) || float.IsInfinity(t1)) return false;
        lo = t0; hi = t1;
        return true;
    }
}
