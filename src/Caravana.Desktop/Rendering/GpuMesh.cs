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

    private GpuMesh(GraphicsDevice device, Mesh mesh)
    {
        Device = device;
        int n = mesh.Positions.Length;
        var verts = new VertexPositionColorNormal[n];
        for (int i = 0; i < n; i++)
        {
            verts[i].Position = XnaConvert.ToXna(mesh.Positions[i]);
            verts[i].Normal = i < mesh.Normals.Length ? XnaConvert.ToXna(mesh.Normals[i]) : Microsoft.Xna.Framework.Vector3.Up;
            verts[i].Color = i < mesh.Colors.Length ? XnaConvert.ToXna(mesh.Colors[i]) : Microsoft.Xna.Framework.Color.White;
        }
        Vertices = new VertexBuffer(device, VertexPositionColorNormal.Declaration, Math.Max(1, n), BufferUsage.WriteOnly);
        if (n > 0) Vertices.SetData(verts);

        int m = mesh.Indices.Length;
        if (n <= ushort.MaxValue)
        {
            var idx = new ushort[Math.Max(1, m)];
            for (int i = 0; i < m; i++) idx[i] = (ushort)mesh.Indices[i];
            Indices = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
            Indices.SetData(idx);
        }
        else
        {
            Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(1, m), BufferUsage.WriteOnly);
            if (m > 0) Indices.SetData(mesh.Indices);
        }
        PrimitiveCount = m / 3;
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
