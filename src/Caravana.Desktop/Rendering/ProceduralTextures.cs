using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Rendering;

/// <summary>Textures made at run time (there is no content pipeline): soft discs for shadows, pools and glows.</summary>
public static class ProceduralTextures
{
    /// <summary>A white disc whose alpha falls off from the centre; premultiplied.</summary>
    /// <param name="hardness">0 gives a gaussian-like glow, 1 a disc with a short soft edge.</param>
    public static Texture2D SoftDisc(GraphicsDevice gd, int size, float hardness)
    {
        var data = new Color[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (r >= 1f) a = 0f;
                else
                {
                    float soft = 1f - r;                           // linear ramp
                    float glow = MathF.Exp(-r * r * 4.5f) * soft;  // gaussian body, zero at the rim
                    float disc = Math.Clamp((1f - r) / 0.35f, 0f, 1f);
                    a = glow + (disc - glow) * hardness;
                    a = a * a * (3f - 2f * a);
                }
                data[y * size + x] = new Color(a, a, a, a);
            }
        var tex = new Texture2D(gd, size, size, false, SurfaceFormat.Color);
        tex.SetData(data);
        return tex;
    }
}
