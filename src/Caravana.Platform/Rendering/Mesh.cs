using System.Numerics;

namespace Caravana.Platform.Rendering;

/// <summary>A triangle mesh with per-vertex normals and colours (colours tint the material colour).</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (positions.Length == 0) { min = max = Vector3.Zero; }
        BoundsMin = min;
        BoundsMax = max;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public float BoundsRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public int TriangleCount => Indices.Length / 3;
    /// <summary>
    /// The same model with less detail, for where it covers few pixels (null: none worth having).
    /// The renderer picks it by distance and blends between the two, so it must stand where this one does.
    /// </summary>
    public Mesh? Far { get; set; }
    /// <summary>Host-side GPU buffers, created lazily by the renderer.</summary>
    public object? GpuCache { get => GpuCacheSlot; set => GpuCacheSlot = value; }
    /// <summary>The field behind <see cref="GpuCache"/>, for a host that sets it from several threads.</summary>
    public object? GpuCacheSlot;
}

/// <summary>
/// Builds low-poly meshes from primitives. Shapes are added with a local transform and a colour;
/// several shapes merge into one mesh (one draw call for a static template).
/// Flat shading: every face has its own vertices, which gives the crisp low-poly look.
/// </summary>
public sealed class MeshBuilder
{
    public MeshBuilder() { }

    private MeshBuilder(int level) { Level = level; }

    /// <summary>
    /// A builder for a model's far version of <paramref name="level"/> (1 from some 50 m, each further
    /// level from <see cref="LevelSpan"/> times as far): round shapes with as few sides as keep their
    /// outline within the level's tolerance of the round one (a wheel loses half, a hill none), shapes
    /// smaller than the level's smallest shape left out. Code that paints details knows by
    /// <see cref="IsFar"/> that it may paint them more simply.
    /// </summary>
    public static MeshBuilder ForFar(int level = 1) => new(Math.Clamp(level, 1, FarLevels));

    /// <summary>A new builder of the same kind (near or far), for a part painted apart and appended.</summary>
    public MeshBuilder Like() => new(Level);

    /// <summary>0 for the model as it is, 1.. for its far versions.</summary>
    public int Level { get; }
    public bool IsFar => Level > 0;

    /// <summary>Far versions built for each model: one from some 50 m, each further one from <see cref="LevelSpan"/> times as far.</summary>
    public const int FarLevels = 3;
    /// <summary>How much farther each far level starts than the one before (and how much coarser it is).</summary>
    public const float LevelSpan = 2f;

    /// <summary>
    /// How much larger the level's tolerance and smallest shape are than the first level's: as much as
    /// a pixel grows with its distance, and half as much again beyond the first (fog and distance soften
    /// outlines there).
    /// </summary>
    private float Scale => Level <= 1 ? 1f : MathF.Pow(LevelSpan, Level - 1) * 1.5f;

    /// <summary>Whether the far version leaves out a shape whose largest side is <paramref name="size"/> metres.</summary>
    public bool LeavesOut(float size) => IsFar && size < SmallestFarShape * Scale;

    /// <summary>Largest side, in metres, of a shape the far version leaves out (a bolt, a hub nut).</summary>
    public const float SmallestFarShape = 0.09f;

    /// <summary>
    /// How far, in metres, a far version's outline may lie inside the round one: about a pixel where
    /// the renderer starts drawing far versions (some 50 m away on a 720-line screen).
    /// </summary>
    public const float FarTolerance = 0.08f;

    /// <summary>The sides a round shape of <paramref name="radius"/> keeps: fewest whose polygon stays within the tolerance.</summary>
    private int Sides(int sides, int least, float radius)
    {
        if (!IsFar || sides <= least) return sides;
        float tolerance = FarTolerance * Scale;
        for (int n = least; n < sides; n++)
            if (radius * (1f - MathF.Cos(MathF.PI / n)) <= tolerance) return n;
        return sides;
    }

    private bool Skipped(Vector3 size) => LeavesOut(MathF.Max(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y), MathF.Abs(size.Z))));

    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _p.Count;

    public Mesh Build(string name) => new(name, _p.ToArray(), _n.ToArray(), _c.ToArray(), _i.ToArray());

    /// <summary>A far version worth drawing instead of <paramref name="near"/>: at most this share of its triangles.</summary>
    public const float FarWorthBelow = 0.8f;

    /// <summary>
    /// Builds <paramref name="paint"/> near and at each far level (<see cref="ForFar"/>) and chains the
    /// far versions that save enough triangles to the near mesh.
    /// </summary>
    public static Mesh WithFar(string name, Func<MeshBuilder, MeshBuilder> paint)
    {
        var near = paint(new MeshBuilder()).Build(name);
        var far = new Mesh[FarLevels];
        for (int k = 1; k <= FarLevels; k++) far[k - 1] = paint(ForFar(k)).Build(name + "_far" + k);
        ChainFar(near, far);
        return near;
    }

    /// <summary>
    /// Chains <paramref name="far"/> (level 1 first) behind <paramref name="near"/>: a level is kept
    /// where it saves enough triangles over the one before, or where a later one does (the levels
    /// keep their distances).
    /// </summary>
    public static void ChainFar(Mesh near, IReadOnlyList<Mesh> far)
    {
        var previous = near;
        for (int k = 0; k < far.Count; k++)
        {
            bool worth = false;
            for (int j = k; j < far.Count && !worth; j++)
                worth = far[j].Indices.Length >= 3 && far[j].TriangleCount <= previous.TriangleCount * FarWorthBelow;
            if (!worth) return;
            previous.Far = far[k];
            previous = far[k];
        }
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Color col, Matrix4x4 m)
    {
        a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int s = _p.Count;
        _p.Add(a); _p.Add(b); _p.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(col); _c.Add(col); _c.Add(col);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
    }

    /// <summary>A free triangle in mesh space; its winding (counter-clockwise seen from the front) sets the face side.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        Tri(a, b, c, col, Matrix4x4.Identity);
        return this;
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, Matrix4x4 m)
    {
        Tri(a, b, c, col, m);
        Tri(a, c, d, col, m);
    }

    private static Matrix4x4 M(Vector3 center, Quaternion? rot, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);

    /// <summary>A box of the given size centred on <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color col, Quaternion? rot = null)
    {
        if (Skipped(size)) return this;
        var m = M(center, rot, size * 0.5f);
        Vector3 P(float x, float y, float z) => new(x, y, z);
        // Every face's normal (from its winding) points outwards.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), col, m);    // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), col, m); // -Z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), col, m);     // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), col, m); // -X
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), col, m);     // +Y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), col, m); // -Y
        return this;
    }

    /// <summary>A vertical cylinder (axis Y) of the given radius and height centred on <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, Color col, int sides = 12, Quaternion? rot = null) =>
        Frustum(center, radius, radius, height, col, sides, rot);

    /// <summary>A cone standing on its base (axis Y).</summary>
    public MeshBuilder Cone(Vector3 center, float radius, float height, Color col, int sides = 12, Quaternion? rot = null) =>
        Frustum(center, radius, 0.0001f, height, col, sides, rot);

    /// <summary>A truncated cone (axis Y) with bottom and top radii.</summary>
    public MeshBuilder Frustum(Vector3 center, float r0, float r1, float height, Color col, int sides = 12, Quaternion? rot = null)
    {
        float r = MathF.Max(r0, r1);
        if (Skipped(new Vector3(2 * r, height, 2 * r))) return this;
        sides = Sides(sides, 4, r);
        var m = M(center, rot, Vector3.One);
        float h = height * 0.5f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var b0 = new Vector3(MathF.Sin(a0) * r0, -h, MathF.Cos(a0) * r0);
            var b1 = new Vector3(MathF.Sin(a1) * r0, -h, MathF.Cos(a1) * r0);
            var t0 = new Vector3(MathF.Sin(a0) * r1, h, MathF.Cos(a0) * r1);
            var t1 = new Vector3(MathF.Sin(a1) * r1, h, MathF.Cos(a1) * r1);
            Quad(b0, b1, t1, t0, col, m);
            Tri(new Vector3(0, h, 0), t0, t1, col, m);
            Tri(new Vector3(0, -h, 0), b1, b0, col, m);
        }
        return this;
    }

    /// <summary>A low-poly sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color col, int rings = 6, int sides = 10, Vector3? scale = null)
    {
        if (Skipped((scale ?? Vector3.One) * (2 * radius))) return this;
        var reach = (scale ?? Vector3.One) * radius;
        float widest = MathF.Max(MathF.Abs(reach.X), MathF.Abs(reach.Z)), deepest = MathF.Max(widest, MathF.Abs(reach.Y));
        // Rings span half a turn: their tolerance is that of twice as many sides.
        rings = (Sides(rings * 2, 6, deepest) + 1) / 2;
        sides = Sides(sides, 4, widest);
        var m = M(center, null, (scale ?? Vector3.One) * radius);
        Vector3 P(int ring, int side)
        {
            float v = ring * MathF.PI / rings, u = side * MathF.Tau / sides;
            return new Vector3(MathF.Sin(v) * MathF.Sin(u), MathF.Cos(v), MathF.Sin(v) * MathF.Cos(u));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                var a = P(r, s); var b = P(r + 1, s); var c = P(r + 1, s + 1); var d = P(r, s + 1);
                if (r == 0) Tri(a, b, c, col, m);
                else if (r == rings - 1) Tri(a, b, d, col, m);
                else Quad(a, b, c, d, col, m);
            }
        return this;
    }

    /// <summary>A flat rectangle on the XZ plane facing up.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color col, Quaternion? rot = null)
    {
        var m = M(center, rot, new Vector3(size.X * 0.5f, 1, size.Y * 0.5f));
        Quad(new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1), new(-1, 0, -1), col, m);
        return this;
    }

    /// <summary>A ring around the Y axis.</summary>
    public MeshBuilder Torus(Vector3 center, float radius, float tube, Color col, int sides = 16, int tubeSides = 6, Quaternion? rot = null)
    {
        if (Skipped(new Vector3(2 * (radius + tube), 2 * tube, 2 * (radius + tube)))) return this;
        sides = Sides(sides, 6, radius + tube);
        tubeSides = Sides(tubeSides, 3, tube);
        var m = M(center, rot, Vector3.One);
        Vector3 P(int i, int j)
        {
            float u = i * MathF.Tau / sides, v = j * MathF.Tau / tubeSides;
            float rr = radius + tube * MathF.Cos(v);
            return new Vector3(MathF.Sin(u) * rr, tube * MathF.Sin(v), MathF.Cos(u) * rr);
        }
        for (int i = 0; i < sides; i++)
            for (int j = 0; j < tubeSides; j++)
                Quad(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), col, m);
        return this;
    }

    /// <summary>A wedge rising along +Z from height 0 to <c>size.Y</c>.</summary>
    public MeshBuilder Ramp(Vector3 center, Vector3 size, Color col, Quaternion? rot = null)
    {
        if (Skipped(size)) return this;
        var m = M(center, rot, size * 0.5f);
        Vector3 a = new(-1, -1, -1), b = new(1, -1, -1), c = new(1, -1, 1), d = new(-1, -1, 1), e = new(-1, 1, 1), f = new(1, 1, 1);
        Quad(a, b, c, d, col, m);      // bottom
        Quad(d, c, f, e, col, m);      // back wall (+Z)
        Quad(a, e, f, b, col, m);      // slope
        Tri(a, d, e, col, m);          // -X side
        Tri(b, f, c, col, m);          // +X side
        return this;
    }

    /// <summary>Appends another mesh with a transform (merging static parts).</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int s = _p.Count;
        var normalM = transform;
        normalM.Translation = Vector3.Zero;
        for (int k = 0; k < mesh.Positions.Length; k++)
        {
            _p.Add(Vector3.Transform(mesh.Positions[k], transform));
            var n = Vector3.TransformNormal(mesh.Normals[k], normalM);
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = mesh.Colors[k];
            _c.Add(tint is { } t ? new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a) : c);
        }
        foreach (var i in mesh.Indices) _i.Add(s + i);
        return this;
    }
}
