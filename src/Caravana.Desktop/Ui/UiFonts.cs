using FontStashSharp;

namespace Caravana.Desktop.Ui;

/// <summary>
/// The Inter font that Myra embeds, at any pixel size, regular or bold. Bold is the same face with
/// each glyph thickened by a pixel or two when it is rasterised (Myra ships no bold face).
/// </summary>
public sealed class UiFonts : IDisposable
{
    private const string InterResource = "Myra.Resources.Inter-Regular.ttf";
    private readonly FontSystem _regular;
    private readonly FontSystem _bold;
    private readonly Dictionary<int, SpriteFontBase> _cache = new();
    public const int MinBoldPixels = 20;

    public UiFonts()
    {
        var bytes = ReadInter();
        _regular = new FontSystem();
        _regular.AddFont(bytes);
        _bold = new FontSystem(new FontSystemSettings { KernelWidth = 2, GlyphRenderer = Embolden });
        _bold.AddFont(bytes);
    }

    public static byte[] ReadInter()
    {
        var asm = typeof(Myra.MyraEnvironment).Assembly;
        using var s = asm.GetManifestResourceStream(InterResource)
            ?? throw new InvalidOperationException($"Myra does not embed {InterResource}.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The font at <paramref name="pixelSize"/> (rounded, at least 6 px).</summary>
    public SpriteFontBase Get(float pixelSize, bool bold = false)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, 400);
        // Below 20 px the thickened glyphs lose thin strokes (the foot of an "E", a hyphen): small
        // bold text is drawn with the regular face, which reads better than a broken bold.
        if (px < MinBoldPixels) bold = false;
        int key = bold ? -px : px;
        if (!_cache.TryGetValue(key, out var f))
        {
            f = (bold ? _bold : _regular).GetFont(px);
            _cache[key] = f;
        }
        return f;
    }

    /// <summary>Writes the glyph's coverage spread one or two pixels to the right (premultiplied white).</summary>
    private static void Embolden(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        int w = options.Size.X, h = options.Size.Y;
        int spread = h >= 28 ? 2 : 1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int a = input[row + x];
                for (int k = 1; k <= spread && x - k >= 0; k++) a = Math.Max(a, input[row + x - k]);
                int o = (row + x) * 4;
                byte v = (byte)a;
                output[o] = v; output[o + 1] = v; output[o + 2] = v; output[o + 3] = v;
            }
        }
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
