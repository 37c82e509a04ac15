using Microsoft.Xna.Framework;
using Mesh = Caravana.Platform.Rendering.Mesh;

namespace Caravana.Desktop.Rendering;

/// <summary>
/// The vertices and triangles of a mesh as the host draws them, before any upload: the one CPU-side
/// form that single meshes, merged static chunks and instanced batches are all built from, so the
/// three draw the same triangles.
/// </summary>
public sealed class MeshGeometry
{
    /// <summary>
    /// Longest triangle edge kept, in metres. Fog is computed per vertex and clamped there, so a
    /// big triangle (a ground plane) reaching past the fog's end would take the fog of its far
    /// corners everywhere; larger ones are split into four until they fit. A mesh whose split would
    /// add more than <see cref="SplitBudget"/> triangles is split more coarsely.
    /// </summary>
    public const float MaxEdge = 30f;
    public const int SplitBudget = 20000;

    public MeshGeometry(VertexPositionColorNormal[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    public VertexPositionColorNormal[] Vertices { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The geometry of <paramref name="mesh"/>, built once and kept with the mesh's host resources.</summary>
    public static MeshGeometry Of(Mesh mesh) => MeshResources.Of(mesh).Geometry ??= Build(mesh);

    /// <summary>The same triangles with vertices equal in all respects stored once (fewer to transform).</summary>
    public static MeshGeometry WeldedOf(Mesh mesh) => MeshResources.Of(mesh).Welded ??= Weld(Of(mesh));

    public static MeshGeometry Weld(MeshGeometry geo)
    {
        var merged = new MergedGeometry();
        merged.BeginWeld();
        foreach (int i in geo.Indices) merged.AddIndexOf(in geo.Vertices[i]);
        merged.EndWeld();
        return new MeshGeometry(merged.Vertices[..merged.VertexCount], merged.Indices[..merged.IndexCount]);
    }

    public static MeshGeometry Build(Mesh mesh)
    {
        float limit = SplitLimit(mesh);
        return limit < float.PositiveInfinity ? Split(mesh, limit) : new MeshGeometry(Plain(mesh), (int[])mesh.Indices.Clone());
    }

    private static VertexPositionColorNormal Vertex(Mesh mesh, int i) => new()
    {
        Position = XnaConvert.ToXna(mesh.Positions[i]),
        Normal = i < mesh.Normals.Length ? XnaConvert.ToXna(mesh.Normals[i]) : Vector3.Up,
        Color = i < mesh.Colors.Length ? XnaConvert.ToXna(mesh.Colors[i]) : Color.White,
    };

    private static VertexPositionColorNormal[] Plain(Mesh mesh)
    {
        var verts = new VertexPositionColorNormal[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vertex(mesh, i);
        return verts;
    }

    /// <summary>The edge limit to split at (within the budget), or infinity when nothing needs splitting.</summary>
    private static float SplitLimit(Mesh mesh)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MaxEdge) return float.PositiveInfinity;
        var p = mesh.Positions;
        var ix = mesh.Indices;
        for (float limit = MaxEdge; limit < 1e6f; limit *= 2f)
        {
            long added = 0;
            for (int t = 0; t + 2 < ix.Length && added <= SplitBudget; t += 3)
            {
                float longest = LongestEdge(p[ix[t]], p[ix[t + 1]], p[ix[t + 2]]);
                if (longest <= limit) continue;
                int depth = Math.Min(8, (int)MathF.Ceiling(MathF.Log2(longest / limit)));
                added += (1L << (2 * depth)) - 1;
            }
            if (added == 0) return float.PositiveInfinity;
            if (added <= SplitBudget) return limit;
        }
        return float.PositiveInfinity;
    }

    private static float LongestEdge(System.Numerics.Vector3 a, System.Numerics.Vector3 b, System.Numerics.Vector3 c) =>
        MathF.Max(System.Numerics.Vector3.Distance(a, b), MathF.Max(System.Numerics.Vector3.Distance(b, c), System.Numerics.Vector3.Distance(c, a)));

    /// <summary>The mesh with every oversized triangle split into four, recursively (small ones kept as they are).</summary>
    private static MeshGeometry Split(Mesh mesh, float limit)
    {
        var verts = new List<VertexPositionColorNormal>(Plain(mesh));
        var indices = new List<int>(mesh.Indices.Length * 2);
        var ix = mesh.Indices;
        for (int t = 0; t + 2 < ix.Length; t += 3)
            Emit(verts, indices, ix[t], ix[t + 1], ix[t + 2], 0, limit);
        return new MeshGeometry(verts.ToArray(), indices.ToArray());

        static void Emit(List<VertexPositionColorNormal> v, List<int> outIx, int a, int b, int c, int depth, float limit)
        {
            var pa = v[a].Position; var pb = v[b].Position; var pc = v[c].Position;
            float longest = MathF.Max(Vector3.Distance(pa, pb), MathF.Max(Vector3.Distance(pb, pc), Vector3.Distance(pc, pa)));
            if (longest <= limit || depth >= 8)
            {
                outIx.Add(a); outIx.Add(b); outIx.Add(c);
                return;
            }
            int ab = Mid(v, a, b), bc = Mid(v, b, c), ca = Mid(v, c, a);
            Emit(v, outIx, a, ab, ca, depth + 1, limit);
            Emit(v, outIx, ab, b, bc, depth + 1, limit);
            Emit(v, outIx, ca, bc, c, depth + 1, limit);
            Emit(v, outIx, ab, bc, ca, depth + 1, limit);
        }

        static int Mid(List<VertexPositionColorNormal> v, int i, int j)
        {
            var x = v[i]; var y = v[j];
            var n = x.Normal + y.Normal;
            v.Add(new VertexPositionColorNormal
            {
                Position = (x.Position + y.Position) * 0.5f,
                Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : x.Normal,
                Color = Color.Lerp(x.Color, y.Color, 0.5f),
            });
            return v.Count - 1;
        }
    }
}

/// <summary>What the host keeps with a mesh (in <see cref="Mesh.GpuCache"/>): its geometry and its buffers.</summary>
public sealed class MeshResources
{
    public MeshGeometry? Geometry;
    public MeshGeometry? Welded;
    public GpuMesh? Gpu;

    public static MeshResources Of(Mesh mesh)
    {
        if (mesh.GpuCache is MeshResources r) return r;
        // The crowd's workers may ask for the same mesh at once: one set of resources wins.
        r = new MeshResources();
        return Interlocked.CompareExchange(ref mesh.GpuCacheSlot, r, null) as MeshResources ?? r;
    }
}
