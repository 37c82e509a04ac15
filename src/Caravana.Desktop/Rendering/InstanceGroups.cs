using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Rendering;

/// <summary>All copies of one mesh with one look seen this frame.</summary>
public sealed class InstanceGroup
{
    internal InstanceGroup(Mesh mesh, MaterialKey material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public MaterialKey Material { get; }
    public Matrix[] Worlds = new Matrix[16];
    public int Count;
    internal bool Listed;

    internal void Add(in Matrix world)
    {
        if (Count == Worlds.Length) Array.Resize(ref Worlds, Count * 2);
        Worlds[Count++] = world;
    }
}

/// <summary>
/// Gathers the moving opaque renderers of a frame by mesh and look, whatever objects they belong
/// to, so that copies of one model (a crowd's heads, a row of lamps, wheels) are drawn together.
/// Keeps its groups between frames: a steady frame allocates nothing.
/// </summary>
public sealed class InstanceGroups
{
    private readonly Dictionary<(Mesh, MaterialKey), InstanceGroup> _groups = new();

    /// <summary>The groups with at least one copy this frame, in the order first seen.</summary>
    public List<InstanceGroup> Active { get; } = new();

    public void Begin()
    {
        foreach (var g in Active) { g.Count = 0; g.Listed = false; }
        Active.Clear();
    }

    public void Add(Mesh mesh, MaterialKey material, in Matrix world)
    {
        if (!_groups.TryGetValue((mesh, material), out var g))
        {
            g = new InstanceGroup(mesh, material);
            _groups[(mesh, material)] = g;
        }
        if (!g.Listed)
        {
            g.Listed = true;
            Active.Add(g);
        }
        g.Add(in world);
    }

    /// <summary>
    /// True when the matrix scales equally along its axes (rotation, translation and one scale):
    /// then a bone matrix lights the normals as the single-mesh effect would.
    /// </summary>
    public static bool UniformScale(in Matrix w)
    {
        float sx = w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13;
        float sy = w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23;
        float sz = w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33;
        float hi = MathF.Max(sx, MathF.Max(sy, sz)), lo = MathF.Min(sx, MathF.Min(sy, sz));
        if (hi <= 1e-12f || lo < hi * 0.998f) return false;
        // Orthogonal axes too: a skewed matrix would light like a non-uniform one.
        float xy = w.M11 * w.M21 + w.M12 * w.M22 + w.M13 * w.M23;
        float yz = w.M21 * w.M31 + w.M22 * w.M32 + w.M23 * w.M33;
        float zx = w.M31 * w.M11 + w.M32 * w.M12 + w.M33 * w.M13;
        float tol = hi * 1e-3f;
        return MathF.Abs(xy) < tol && MathF.Abs(yz) < tol && MathF.Abs(zx) < tol;
    }

    /// <summary>Forgets groups of meshes no longer seen (a scene change).</summary>
    public void Clear()
    {
        Begin();
        _groups.Clear();
    }
}

/// <summary>
/// The copies of a frame written into one vertex array in world space, already lit
/// (<see cref="VertexLighting"/>): drawn in one call with lighting off, however many meshes and
/// looks they have.
/// </summary>
public sealed class CopyBuffer
{
    public VertexPositionColor[] Vertices = new VertexPositionColor[1024];
    public int[] Indices = new int[1536];
    public int VertexCount;
    public int IndexCount;

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    /// <summary>
    /// Writes every copy of <paramref name="g"/>: positions by its matrix, lit with the normals as the
    /// matrix turns them (uniform scale). Triangles facing away from <paramref name="eye"/> are left
    /// out: the device would cull them anyway (outward faces wind clockwise on screen), but only after
    /// paying for their vertices.
    /// </summary>
    public void Write(InstanceGroup g, MeshGeometry geo, in VertexLighting light, Vector3 eye)
    {
        var src = geo.Vertices;
        var ix = geo.Indices;
        int needV = VertexCount + src.Length * g.Count, needI = IndexCount + ix.Length * g.Count;
        if (Vertices.Length < needV) Array.Resize(ref Vertices, Math.Max(needV, Vertices.Length * 2));
        if (Indices.Length < needI) Array.Resize(ref Indices, Math.Max(needI, Indices.Length * 2));
        var diffuse = g.Material.Diffuse;
        var emission = g.Material.Emission;
        for (int c = 0; c < g.Count; c++)
        {
            ref readonly var w = ref g.Worlds[c];
            // With one scale on all axes, n·L in the world is n·(Rᵀ L) in the mesh: the lights are
            // turned into the mesh's frame once per copy instead of every normal into the world.
            var local = light.InFrameOf(in w);
            int baseV = VertexCount;
            for (int i = 0; i < src.Length; i++)
            {
                ref readonly var v = ref src[i];
                Vertices[VertexCount++] = new VertexPositionColor(Vector3.Transform(v.Position, w), local.Light(v.Normal, v.Color, diffuse, emission));
            }
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                int ia = baseV + ix[t], ib = baseV + ix[t + 1], ic = baseV + ix[t + 2];
                var pa = Vertices[ia].Position;
                var face = Vector3.Cross(Vertices[ib].Position - pa, Vertices[ic].Position - pa);
                if (Vector3.Dot(face, eye - pa) < 0f) continue;
                Indices[IndexCount++] = ia;
                Indices[IndexCount++] = ib;
                Indices[IndexCount++] = ic;
            }
        }
    }
}
