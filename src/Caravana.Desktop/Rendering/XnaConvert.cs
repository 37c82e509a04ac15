using System.Runtime.CompilerServices;
using EngineColor = Caravana.Platform.Rendering.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Caravana.Desktop.Rendering;

/// <summary>Conversions between the engine's System.Numerics/colour types and XNA's.</summary>
public static class XnaConvert
{
    /// <summary>Both libraries use row vectors (v·M), so the fields map one to one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static XMatrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static XVector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static XVector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    /// <summary>Straight colour (vertex colours, clear colours).</summary>
    public static XColor ToXna(EngineColor c) => new(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), Clamp01(c.a));

    /// <summary>Premultiplied colour, as sprite batches and the widget layer blend.</summary>
    public static XColor Premultiplied(EngineColor c)
    {
        float a = Clamp01(c.a);
        return new XColor(Clamp01(c.r) * a, Clamp01(c.g) * a, Clamp01(c.b) * a, a);
    }

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
