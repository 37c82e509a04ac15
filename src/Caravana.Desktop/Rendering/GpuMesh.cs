using Microsoft.Xna.Framework.Graphics;
using Mesh = Caravana.Platform.Rendering.Mesh;

namespace Caravana.Desktop.Rendering;

/// <summary>The vertex and index buffers of one mesh, created on first draw and kept in <see cref="Mesh.GpuCache"/>.</summary>
public sealed class GpuMesh : IDisposable
{
    public VertexBuffer Vertices { get; }
    public IndexBuffer Indices { get; }
    public int PrimitiveCount { get; }
    public GraphicsDevice Device { get; }

    /// <summary>
    /// Longest triangle edge uploaded, in metres. Fog is computed per vertex and clamped there, so a
    /// big triangle (a ground plane) reaching past the fog's end would take the fog of its far
    /// corners everywhere; larger ones are split into four until they fit. A mesh whose split would
    /// add more than <see cref="SplitBudget"/> triangles is split more coarsely.
    /// </summary>
    public const float MaxEdge = 30f;
    public const int SplitBudget = 20000;

    private GpuMesh(GraphicsDevice device, Mesh mesh)
    {
        Device = device;
        float limit = SplitLimit(mesh);
        var (verts, indices) = limit < float.PositiveInfinity ? Split(mesh, limit) : (Plain(mesh), mesh.Indices);
        Vertices = new VertexBuffer(device, VertexPositionColorNormal.Declaration, Math.Max(1, verts.Length), BufferUsage.WriteOnly);
        if (verts.Length > 0) Vertices.SetData(verts);

        int m = indices.Length;
        if (verts.Length <= ushort.MaxValue)
        {
            var idx = new ushort[Math.Max(1, m)];
            for (int i = 0; i < m; i++) idx[i] = (ushort)indices[i];
            Indices = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
            Indices.SetData(idx);
        }
        else
        {
            Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(1, m), BufferUsage.WriteOnly);
            if (m > 0) Indices.SetData(indices);
        }
        PrimitiveCount = m / 3;
    }

    private static VertexPositionColorNormal Vertex(Mesh mesh, int i) => new()
    {
        Position = XnaConvert.ToXna(mesh.Positions[i]),
        Normal = i < mesh.Normals.Length ? XnaConvert.ToXna(mesh.Normals[i]) : Microsoft.Xna.Framework.Vector3.Up,
        Color = i < mesh.Colors.Length ? XnaConvert.ToXna(mesh.Colors[i]) : Microsoft.Xna.Framework.Color.White,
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
    private static (VertexPositionColorNormal[] verts, int[] indices) Split(Mesh mesh, float limit)
    {
        var verts = new List<VertexPositionColorNormal>(Plain(mesh));
        var indices = new List<int>(mesh.Indices.Length * 2);
        var ix = mesh.Indices;
        for (int t = 0; t + 2 < ix.Length; t += 3)
            Emit(verts, indices, ix[t], ix[t + 1], ix[t + 2], 0, limit);
        return (verts.ToArray(), indices.ToArray());

        static void Emit(List<VertexPositionColorNormal> v, List<int> outIx, int a, int b, int c, int depth, float limit)
        {
            var pa = v[a].Position; var pb = v[b].Position; var pc = v[c].Position;
            float longest = MathF.Max(Microsoft.Xna.Framework.Vector3.Distance(pa, pb),
                MathF.Max(Microsoft.Xna.Framework.Vector3.Distance(pb, pc), Microsoft.Xna.Framework.Vector3.Distance(pc, pa)));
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
                Normal = n.LengthSquared() > 1e-12f ? Microsoft.Xna.Framework.Vector3.Normalize(n) : x.Normal,
                Color = Microsoft.Xna.Framework.Color.Lerp(x.Color, y.Color, 0.5f),
            });
            return v.Count - 1;
        }
    }

    /// <summary>The buffers of <paramref name="mesh"/> on <paramref name="device"/>, built the first time.</summary>
    public static GpuMesh For(GraphicsDevice device, Mesh mesh)
    {
        if (mesh.GpuCache is GpuMesh g && ReferenceEquals(g.Device, device) && !g.Vertices.IsDisposed) return g;
        var made = new GpuMesh(device, mesh);
        mesh.GpuCache = made;
        return made;
    }

    public void Dispose()
    {
        Vertices.Dispose();
        Indices.Dispose();
    }
}
