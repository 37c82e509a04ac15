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

    /// <summary>A new file name in <paramref name="folder"/> named after the local time.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"caravana-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"caravana-{stamp}-{n}.png");
        return path;
    }
}
