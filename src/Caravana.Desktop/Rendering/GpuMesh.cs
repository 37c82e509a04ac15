/*
 * Copies mesh geometry into device buffers and keeps them for later draws. For reuses the buffers
 * stored in the mesh's MeshResources and builds from MeshGeometry only when none there are usable.
 * The constructor also takes plain arrays with explicit counts, so the arrays may be longer than
 * the data.
 */
using Microsoft.Xna.Framework.Graphics;
using Mesh = Caravana.Platform.Rendering.Mesh;

namespace Caravana.Desktop.Rendering;

/// <summary>Vertex and index buffers on the device, of one mesh or of a merged chunk.</summary>
public sealed class GpuMesh : IDisposable
{
    public VertexBuffer Vertices { get; }
    public IndexBuffer Indices { get; }
    public int PrimitiveCount { get; }
    public int VertexCount { get; }
    public GraphicsDevice Device { get; }
    public bool IsDisposed => Vertices.IsDisposed;

    public GpuMesh(GraphicsDevice device, VertexPositionColorNormal[] verts, int vertexCount, int[] indices, int indexCount)
    {
        Device = device;
        VertexCount = vertexCount;
        // An empty mesh still gets one-element buffers, while its counts stay 0.
        Vertices = new VertexBuffer(device, VertexPositionColorNormal.Declaration, Math.Max(1, vertexCount), BufferUsage.WriteOnly);
        if (vertexCount > 0) Vertices.SetData(verts, 0, vertexCount);
        // With 65,535 vertices the highest index is 65,534, which fits a ushort; from 65,536
        // vertices on, indices take 32 bits.
        if (vertexCount <= ushort.MaxValue)
        {
            var idx = new ushort[Math.Max(1, indexCount)];
            for (int i = 0; i < indexCount; i++) idx[i] = (ushort)indices[i];
            Indices = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
            Indices.SetData(idx);
        }
        else
        {
            Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(1, indexCount), BufferUsage.WriteOnly);
            if (indexCount > 0) Indices.SetData(indices, 0, indexCount);
        }
        // Integer division drops an incomplete triangle: 7 indices give 2.
        PrimitiveCount = indexCount / 3;
    }

    /// <summary>The buffers of <paramref name="mesh"/> on <paramref name="device"/>, built the first time.</summary>
    public static GpuMesh For(GraphicsDevice device, Mesh mesh)
    {
        var res = MeshResources.Of(mesh);
        // Buffers belong to the device that created them, so another device or a disposed buffer
        // means building again.
        if (res.Gpu is { } g && ReferenceEquals(g.Device, device) && !g.Vertices.IsDisposed) return g;
        var geo = MeshGeometry.Of(mesh);
        res.Gpu = new GpuMesh(device, geo.Vertices, geo.Vertices.Length, geo.Indices, geo.Indices.Length);
        return res.Gpu;
    }

    public void Dispose()
    {
        Vertices.Dispose();
        Indices.Dispose();
    }
}
