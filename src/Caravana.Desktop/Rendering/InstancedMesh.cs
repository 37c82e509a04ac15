using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Graphics.PackedVector;
using Mesh = Caravana.Platform.Rendering.Mesh;

namespace Caravana.Desktop.Rendering;

/// <summary>A vertex of a skinned copy: the copy's number as its only bone, its colour as a spot in the palette texture.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct VertexSkinnedCopy : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 PaletteUv;
    public Byte4 Bone;
    public Vector4 Weights;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Byte4, VertexElementUsage.BlendIndices, 0),
        new VertexElement(36, VertexElementFormat.Vector4, VertexElementUsage.BlendWeight, 0));

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>
/// One mesh written <see cref="Copies"/> times into one buffer, copy k bound to bone k: with
/// <see cref="SkinnedEffect"/> and one bone matrix per copy, one draw call places up to
/// <see cref="SkinnedEffect.MaxBones"/> independently moving copies. No shader of our own is needed.
/// Vertex colours become texels of a shared palette, because that effect has no vertex colour.
/// </summary>
public sealed class InstancedMesh : IDisposable
{
    /// <summary>Meshes larger than this are not copied (a copy would not fit 16-bit indices twice).</summary>
    public const int MaxVertices = ushort.MaxValue / 2;

    private InstancedMesh(GraphicsDevice device, MeshGeometry geo, ColorPalette palette)
    {
        Device = device;
        int n = geo.Vertices.Length;
        Copies = Math.Clamp(ushort.MaxValue / Math.Max(1, n), 1, SkinnedEffect.MaxBones);
        TrianglesPerCopy = geo.TriangleCount;
        var verts = new VertexSkinnedCopy[n * Copies];
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++) uv[i] = palette.UvOf(geo.Vertices[i].Color);
        for (int k = 0; k < Copies; k++)
            for (int i = 0; i < n; i++)
            {
                var v = geo.Vertices[i];
                verts[k * n + i] = new VertexSkinnedCopy
                {
                    Position = v.Position, Normal = v.Normal, PaletteUv = uv[i],
                    Bone = new Byte4(k, 0, 0, 0), Weights = new Vector4(1, 0, 0, 0),
                };
            }
        var ix = new ushort[geo.Indices.Length * Copies];
        for (int k = 0; k < Copies; k++)
            for (int i = 0; i < geo.Indices.Length; i++) ix[k * geo.Indices.Length + i] = (ushort)(k * n + geo.Indices[i]);
        Vertices = new VertexBuffer(device, VertexSkinnedCopy.Declaration, Math.Max(1, verts.Length), BufferUsage.WriteOnly);
        if (verts.Length > 0) Vertices.SetData(verts);
        Indices = new IndexBuffer(device, IndexElementSize.SixteenBits, Math.Max(1, ix.Length), BufferUsage.WriteOnly);
        if (ix.Length > 0) Indices.SetData(ix);
    }

    public GraphicsDevice Device { get; }
    public VertexBuffer Vertices { get; }
    public IndexBuffer Indices { get; }
    public int Copies { get; }
    public int TrianglesPerCopy { get; }

    /// <summary>The copies of <paramref name="mesh"/>, or null when it is too big to copy or its colours do not fit the palette.</summary>
    public static InstancedMesh? For(GraphicsDevice device, Mesh mesh, ColorPalette palette)
    {
        var res = MeshResources.Of(mesh);
        if (res.Instanced is { } m && ReferenceEquals(m.Device, device) && !m.Vertices.IsDisposed) return m;
        var geo = MeshGeometry.Of(mesh);
        if (geo.Vertices.Length == 0 || geo.Vertices.Length > MaxVertices || !palette.TryAddAll(geo.Vertices)) return null;
        res.Instanced = new InstancedMesh(device, geo, palette);
        return res.Instanced;
    }

    public void Dispose()
    {
        Vertices.Dispose();
        Indices.Dispose();
    }
}

/// <summary>Every vertex colour of the instanced meshes as one texel of a 256×256 texture, sampled without filtering.</summary>
public sealed class ColorPalette : IDisposable
{
    public const int Size = 256;
    /// <summary>One palette for the process: instanced meshes are cached with their meshes, their UVs with it.</summary>
    public static ColorPalette Shared { get; } = new();
    private readonly Dictionary<uint, int> _index = new();
    private readonly Color[] _texels = new Color[Size * Size];
    private Texture2D? _texture;
    private bool _dirty = true;

    public int Count => _index.Count;

    public bool TryAddAll(VertexPositionColorNormal[] verts)
    {
        int needed = 0;
        foreach (var v in verts) if (!_index.ContainsKey(v.Color.PackedValue)) needed++;
        if (_index.Count + needed > Size * Size) return false;
        foreach (var v in verts)
        {
            if (_index.ContainsKey(v.Color.PackedValue)) continue;
            _texels[_index.Count] = v.Color;
            _index[v.Color.PackedValue] = _index.Count;
            _dirty = true;
        }
        return true;
    }

    public Vector2 UvOf(Color c)
    {
        int i = _index[c.PackedValue];
        return new Vector2((i % Size + 0.5f) / Size, (i / Size + 0.5f) / Size);
    }

    /// <summary>The texture with every colour added so far.</summary>
    public Texture2D Texture(GraphicsDevice gd)
    {
        if (_texture is null || _texture.IsDisposed || !ReferenceEquals(_texture.GraphicsDevice, gd))
        {
            _texture?.Dispose();
            _texture = new Texture2D(gd, Size, Size, false, SurfaceFormat.Color);
            _dirty = true;
        }
        if (_dirty)
        {
            _texture.SetData(_texels);
            _dirty = false;
        }
        return _texture;
    }

    public void Dispose() => _texture?.Dispose();
}
