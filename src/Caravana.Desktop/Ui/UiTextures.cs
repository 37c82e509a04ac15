using Caravana.Platform.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using EngineColor = Caravana.Platform.Rendering.Color;

namespace Caravana.Desktop.Ui;

/// <summary>
/// Textures for the widget layer, made at run time: a white pixel, anti-aliased quarter circles for
/// rounded corners (one per radius, drawn 1:1 since the widget batch samples nearest), and
/// rasterised <see cref="Sprite"/>s.
/// </summary>
public static class UiTextures
{
    private static GraphicsDevice? _device;
    private static Texture2D? _white;
    private static readonly Dictionary<int, Texture2D> _corners = new();

    public static void Initialize(GraphicsDevice device)
    {
        _device = device;
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Color.White });
    }

    public static Texture2D White => _white ?? throw new InvalidOperationException("UiTextures not initialised.");

    /// <summary>A square texture holding a full circle of diameter 2r; its quadrants are the corners.</summary>
    private static Texture2D Corner(int r)
    {
        if (_corners.TryGetValue(r, out var t)) return t;
        int d = 2 * r;
        var data = new Color[d * d];
        for (int y = 0; y < d; y++)
            for (int x = 0; x < d; x++)
            {
                // Coverage of the pixel by the circle, 4×4 supersampled.
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float px = x + (sx + 0.5f) / 4f - r, py = y + (sy + 0.5f) / 4f - r;
                        if (px * px + py * py <= r * r) inside++;
                    }
                float a = inside / 16f;
                data[y * d + x] = new Color(a, a, a, a);
            }
        t = new Texture2D(_device!, d, d);
        t.SetData(data);
        _corners[r] = t;
        return t;
    }

    /// <summary>Fills a rectangle with rounded corners; <paramref name="color"/> is premultiplied.</summary>
    public static void FillRounded(RenderContext ctx, Rectangle b, int radius, Color color)
    {
        int r = Math.Clamp(radius, 0, Math.Min(b.Width, b.Height) / 2);
        r = Math.Min(r, 96);
        if (r <= 0)
        {
            ctx.Draw(White, b, color);
            return;
        }
        var white = White;
        ctx.Draw(white, new Rectangle(b.X + r, b.Y, b.Width - 2 * r, b.Height), color);
        if (b.Height - 2 * r > 0)
        {
            ctx.Draw(white, new Rectangle(b.X, b.Y + r, r, b.Height - 2 * r), color);
            ctx.Draw(white, new Rectangle(b.Right - r, b.Y + r, r, b.Height - 2 * r), color);
        }
        var c = Corner(r);
        ctx.Draw(c, new Rectangle(b.X, b.Y, r, r), new Rectangle(0, 0, r, r), color);
        ctx.Draw(c, new Rectangle(b.Right - r, b.Y, r, r), new Rectangle(r, 0, r, r), color);
        ctx.Draw(c, new Rectangle(b.X, b.Bottom - r, r, r), new Rectangle(0, r, r, r), color);
        ctx.Draw(c, new Rectangle(b.Right - r, b.Bottom - r, r, r), new Rectangle(r, r, r, r), color);
    }

    /// <summary>A clockwise sweep from the top covering <paramref name="amount"/> of a full turn.</summary>
    public static void FillPie(RenderContext ctx, Rectangle b, float amount, Color color)
    {
        var center = new Vector2(b.X + b.Width * 0.5f, b.Y + b.Height * 0.5f);
        float radius = MathF.Min(b.Width, b.Height) * 0.5f;
        int steps = Math.Max(2, (int)(amount * 120));
        float thickness = MathF.Max(1.5f, radius * MathF.Tau / 120f * 1.6f);
        for (int i = 0; i < steps; i++)
        {
            float t = (i + 0.5f) / steps * amount;
            float angle = -MathF.PI / 2 + t * MathF.Tau; // screen y is down: positive angles turn clockwise
            ctx.DrawLine(center, radius, angle, color, thickness);
        }
    }

    private sealed class SpriteCache
    {
        public Color[] Pixels = Array.Empty<Color>();
        public int Width, Height;
        public Texture2D? Native;
        public readonly Dictionary<(int w, int h), Texture2D> Scaled = new();
    }

    /// <summary>
    /// A generated sprite as a texture for drawing at <paramref name="drawWidth"/>×<paramref name="drawHeight"/>
    /// pixels. The painter runs once (its y grows upwards); drawn much larger than painted, the
    /// picture is resampled smoothly to the drawn size, since the widget batch samples nearest.
    /// Null when the sprite is empty or its painter fails.
    /// </summary>
    public static Texture2D? ForSprite(Sprite sprite, int drawWidth, int drawHeight)
    {
        if (_device is null || sprite.width <= 0 || sprite.height <= 0) return null;
        if (sprite.GpuCache is not SpriteCache cache)
        {
            cache = new SpriteCache { Width = Math.Min(sprite.width, 2048), Height = Math.Min(sprite.height, 2048) };
            cache.Pixels = new Color[cache.Width * cache.Height];
            try
            {
                for (int row = 0; row < cache.Height; row++)
                    for (int x = 0; x < cache.Width; x++)
                    {
                        EngineColor c = sprite.Painter(x, cache.Height - 1 - row);
                        cache.Pixels[row * cache.Width + x] = Rendering.XnaConvert.Premultiplied(c);
                    }
            }
            catch (Exception)
            {
                return null; // a broken painter draws nothing rather than stopping the frame
            }
            sprite.GpuCache = cache;
        }
        bool upscaled = drawWidth > cache.Width * 1.25f || drawHeight > cache.Height * 1.25f;
        if (!upscaled)
        {
            if (cache.Native is null || cache.Native.IsDisposed)
            {
                cache.Native = new Texture2D(_device, cache.Width, cache.Height);
                cache.Native.SetData(cache.Pixels);
            }
            return cache.Native;
        }
        int w = Math.Clamp(drawWidth, 1, 2048), h = Math.Clamp(drawHeight, 1, 2048);
        if (cache.Scaled.TryGetValue((w, h), out var t) && !t.IsDisposed) return t;
        if (cache.Scaled.Count >= 4)
        {
            foreach (var old in cache.Scaled.Values) old.Dispose();
            cache.Scaled.Clear();
        }
        t = new Texture2D(_device, w, h);
        t.SetData(Resample(cache.Pixels, cache.Width, cache.Height, w, h));
        cache.Scaled[(w, h)] = t;
        return t;
    }

    /// <summary>Bilinear resampling of premultiplied pixels (pixel centres aligned).</summary>
    public static Color[] Resample(Color[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new Color[dw * dh];
        float kx = sw / (float)dw, ky = sh / (float)dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * ky - 0.5f, 0f, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * kx - 0.5f, 0f, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                var a = src[y0 * sw + x0].ToVector4();
                var b = src[y0 * sw + x1].ToVector4();
                var c = src[y1 * sw + x0].ToVector4();
                var d = src[y1 * sw + x1].ToVector4();
                var top = Vector4.Lerp(a, b, tx);
                var bottom = Vector4.Lerp(c, d, tx);
                dst[y * dw + x] = new Color(Vector4.Lerp(top, bottom, ty));
            }
        }
        return dst;
    }
}
