/*
 * Lays out one mesh vertex in memory and describes that same layout to the graphics device, so
 * fields and declaration must change together.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Rendering;

/// <summary>Position, colour and normal: what BasicEffect needs for lit vertex-coloured meshes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct VertexPositionColorNormal : IVertexType
{
    public Vector3 Position;
    public Color Color;
    public Vector3 Normal;

    /// <summary>
    /// Offsets count the packed bytes before each field: three 4-byte floats put the colour at 12,
    /// its 4 bytes put the normal at 16, giving a 28-byte stride.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0));

    VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
