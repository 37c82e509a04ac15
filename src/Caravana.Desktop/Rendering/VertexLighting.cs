using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Rendering;

/// <summary>
/// The lighting of <see cref="BasicEffect"/>'s per-vertex path done on the CPU, so that geometry lit
/// here and drawn with lighting off looks as it would lit by the effect: for each vertex
/// colour × ((ambient + Σ max(0, n·−L) × light) × diffuse + emission), clamped to 0..1 before the fog
/// (the effect clamps after it, which differs only for over-bright colours in the fog).
/// A software rasteriser pays for every vertex it lights; lit once here, static geometry costs only
/// its transform and fog. <see cref="EmissionScale"/> brightens what shines where the glow is left out.
/// </summary>
public readonly record struct VertexLighting(
    Vector3 Ambient,
    Vector3 Direction0, Vector3 Color0,
    Vector3 Direction1, Vector3 Color1,
    Vector3 Direction2, Vector3 Color2,
    float EmissionScale = 1f)
{
    /// <summary>The lights as the effect has them now (a disabled light adds nothing).</summary>
    public static VertexLighting Of(BasicEffect fx, float emissionScale = 1f) => new(
        fx.AmbientLightColor,
        fx.DirectionalLight0.Direction, fx.DirectionalLight0.Enabled ? fx.DirectionalLight0.DiffuseColor : Vector3.Zero,
        fx.DirectionalLight1.Direction, fx.DirectionalLight1.Enabled ? fx.DirectionalLight1.DiffuseColor : Vector3.Zero,
        fx.DirectionalLight2.Direction, fx.DirectionalLight2.Enabled ? fx.DirectionalLight2.DiffuseColor : Vector3.Zero,
        emissionScale);

    /// <summary>
    /// The same lights seen from the frame of <paramref name="world"/>, a rotation with one scale on
    /// all axes (and a translation): lighting a mesh-space normal with them equals lighting the world one.
    /// </summary>
    public VertexLighting InFrameOf(in Matrix world)
    {
        var w = world;
        return this with
        {
            Direction0 = ToFrame(Direction0, in w),
            Direction1 = ToFrame(Direction1, in w),
            Direction2 = ToFrame(Direction2, in w),
        };
    }

    private static Vector3 ToFrame(Vector3 d, in Matrix w)
    {
        // Rᵀ·d: the dot of d with each of the matrix's axis rows, unit length after.
        var v = new Vector3(w.M11 * d.X + w.M12 * d.Y + w.M13 * d.Z,
                            w.M21 * d.X + w.M22 * d.Y + w.M23 * d.Z,
                            w.M31 * d.X + w.M32 * d.Y + w.M33 * d.Z);
        float len = v.Length();
        return len > 1e-12f ? v / len : v;
    }

    /// <summary>
    /// Whether colours lit with <paramref name="other"/> would differ from these by less than about a
    /// level of 255 (with the default <paramref name="tol"/>): a sun turning a little every frame need
    /// not light everything again every frame.
    /// </summary>
    public bool Near(in VertexLighting other, float tol = 1f / 1024f)
    {
        return MathF.Abs(EmissionScale - other.EmissionScale) <= tol
               && Close(Ambient, other.Ambient, tol)
               && Close(Direction0, other.Direction0, tol) && Close(Color0, other.Color0, tol)
               && Close(Direction1, other.Direction1, tol) && Close(Color1, other.Color1, tol)
               && Close(Direction2, other.Direction2, tol) && Close(Color2, other.Color2, tol);
    }

    private static bool Close(Vector3 a, Vector3 b, float tol) =>
        MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol && MathF.Abs(a.Z - b.Z) <= tol;

    /// <summary>The lit colour of a vertex with world normal <paramref name="n"/> (unit length).</summary>
    public Color Light(Vector3 n, Color vertex, Vector3 diffuse, Vector3 emission)
    {
        var sum = Ambient
                  + Color0 * MathF.Max(0f, -Vector3.Dot(Direction0, n))
                  + Color1 * MathF.Max(0f, -Vector3.Dot(Direction1, n))
                  + Color2 * MathF.Max(0f, -Vector3.Dot(Direction2, n));
        var c = sum * diffuse + emission * EmissionScale;
        return new Color(
            (byte)Math.Clamp((int)(c.X * vertex.R + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.Y * vertex.G + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.Z * vertex.B + 0.5f), 0, 255),
            vertex.A);
    }
}
