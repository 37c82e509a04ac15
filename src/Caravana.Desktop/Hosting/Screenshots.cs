using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Hosting;

/// <summary>Saves what the window shows (scene and interface) as a PNG.</summary>
public static class Screenshots
{
    /// <summary>Reads the back buffer; call after everything of the frame is drawn, before it is presented.</summary>
    public static void SaveBackBuffer(GraphicsDevice gd, string path)
    {
        int w = gd.PresentationParameters.BackBufferWidth;
        int h = gd.PresentationParameters.BackBufferHeight;
        var data = new Color[w * h];
        gd.GetBackBufferData(data);
        for (int i = 0; i < data.Length; i++) data[i].A = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var tex = new Texture2D(gd, w, h, false, SurfaceFormat.Color);
        tex.SetData(data);
        var tmp = path + ".part";
        using (var fs = File.Create(tmp)) tex.SaveAsPng(fs, w, h);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The back buffer shrunk to at most <paramref name="maxWidth"/> pixels across (each pixel the
    /// mean of the block it stands for), bottom row first as the game's sprites are painted.
    /// </summary>
    public static (int width, int height, Caravana.Platform.Rendering.Color[] pixels) SmallCopy(GraphicsDevice gd, int maxWidth)
    {
        int w = gd.PresentationParameters.BackBufferWidth;
        int h = gd.PresentationParameters.BackBufferHeight;
        var data = new Color[w * h];
        gd.GetBackBufferData(data);
        int step = Math.Max(1, (w + maxWidth - 1) / Math.Max(1, maxWidth));
        int sw = w / step, sh = h / step;
        var small = new Caravana.Platform.Rendering.Color[sw * sh];
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < step; dy++)
                    for (int dx = 0; dx < step; dx++)
                    {
                        var c = data[(y * step + dy) * w + x * step + dx];
                        r += c.R; g += c.G; b += c.B;
                    }
                float n = step * step * 255f;
                small[(sh - 1 - y) * sw + x] = new Caravana.Platform.Rendering.Color(r / n, g / n, b / n);
            }
        return (sw, sh, small);
    }

    /// <summary>A new file name in <paramref name="folder"/> named after the local time.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"caravana-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"caravana-{stamp}-{n}.png");
        return path;
    }
}
