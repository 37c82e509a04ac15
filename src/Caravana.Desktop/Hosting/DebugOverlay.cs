using System.Globalization;
using Caravana.Desktop.Rendering;
using Caravana.Desktop.Ui;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// The F3 overlay for players and for us: frame time (last and a rolling average), frames per
/// second, draw calls and triangles of the scene, objects in the world and widgets mirrored.
/// Drawn over everything, at the bottom middle of the window (the HUD keeps its corners), after the interface.
/// </summary>
public sealed class DebugOverlay : IDisposable
{
    private const int Window = 60;
    private readonly double[] _frameMs = new double[Window];
    private int _count, _next;
    private readonly SpriteBatch _batch;
    private readonly UiFonts _fonts;
    private Texture2D? _pixel;

    public DebugOverlay(GraphicsDevice gd, UiFonts fonts)
    {
        _batch = new SpriteBatch(gd);
        _fonts = fonts;
    }

    public bool Visible { get; set; }
    /// <summary>The lines last drawn (the window tests read them from the log).</summary>
    public string Text { get; private set; } = "";

    /// <summary>Records one frame's length; kept while hidden so the average is ready when it opens.</summary>
    public void AddFrame(double seconds)
    {
        _frameMs[_next] = seconds * 1000.0;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
    }

    public double AverageMs
    {
        get
        {
            if (_count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _frameMs[i];
            return sum / _count;
        }
    }

    public static string Describe(double lastMs, double averageMs, RenderStats render, int objects, int widgets) =>
        Caravana.Game.Texts.Textos.T("desempenho.painel",
            ("ms", lastMs.ToString("F1", CultureInfo.InvariantCulture)), ("media", averageMs.ToString("F1", CultureInfo.InvariantCulture)),
            ("fps", (averageMs > 0 ? 1000.0 / averageMs : 0).ToString("F0", CultureInfo.InvariantCulture)),
            ("chamadas", render.DrawCalls), ("triangulos", render.Triangles), ("objetos", objects), ("widgets", widgets), ("particulas", render.Particles));

    public void Draw(GraphicsDevice gd, RenderStats render, int objects, int widgets, float uiScale)
    {
        if (!Visible) return;
        double last = _count == 0 ? 0 : _frameMs[(_next + Window - 1) % Window];
        Text = Describe(last, AverageMs, render, objects, widgets);
        var font = _fonts.Get(16f * Math.Max(0.75f, uiScale));
        var size = font.MeasureString(Text);
        _pixel ??= MakePixel(gd);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var box = Box(gd.PresentationParameters.BackBufferWidth, gd.PresentationParameters.BackBufferHeight, (int)size.X, (int)size.Y);
        _batch.Draw(_pixel, box, new Color(0, 0, 0, 190));
        _batch.DrawString(font, Text, new Vector2(box.X + 8, box.Y + 6), Color.White);
        _batch.End();
    }

    /// <summary>The overlay's box for text of this size in a window of this size.</summary>
    public static Rectangle Box(int windowW, int windowH, int textW, int textH) =>
        new((windowW - textW - 16) / 2, windowH - textH - 12 - 8, textW + 16, textH + 12);

    /// <summary>What the gamepad's buttons do in menus, shown while the gamepad is in use.</summary>
    public static string PadPrompt => Caravana.Game.Texts.Textos.T("desempenho.controle");

    /// <summary>The gamepad's focus: a ring around the focused widget and the button prompt at the bottom.</summary>
    public void DrawFocus(GraphicsDevice gd, Rectangle focused, float uiScale)
    {
        _pixel ??= MakePixel(gd);
        var ring = new Color(255, 182, 39);
        int t = Math.Max(3, (int)MathF.Round(3 * uiScale));
        var r = focused;
        r.Inflate(t + 1, t + 1);
        var font = _fonts.Get(18f * Math.Max(0.75f, uiScale));
        var size = font.MeasureString(PadPrompt);
        int w = gd.PresentationParameters.BackBufferWidth, h = gd.PresentationParameters.BackBufferHeight;
        var box = new Rectangle((w - (int)size.X - 24) / 2, h - (int)size.Y - 16 - (Visible ? 90 : 8), (int)size.X + 24, (int)size.Y + 12);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        _batch.Draw(_pixel, new Rectangle(r.X, r.Y, r.Width, t), ring);
        _batch.Draw(_pixel, new Rectangle(r.X, r.Bottom - t, r.Width, t), ring);
        _batch.Draw(_pixel, new Rectangle(r.X, r.Y, t, r.Height), ring);
        _batch.Draw(_pixel, new Rectangle(r.Right - t, r.Y, t, r.Height), ring);
        _batch.Draw(_pixel, box, new Color(0, 0, 0, 190));
        _batch.DrawString(font, PadPrompt, new Vector2(box.X + 12, box.Y + 6), Color.White);
        _batch.End();
    }

    private static Texture2D MakePixel(GraphicsDevice gd)
    {
        var t = new Texture2D(gd, 1, 1);
        t.SetData(new[] { Color.White });
        return t;
    }

    public void Dispose()
    {
        _pixel?.Dispose();
        _batch.Dispose();
    }
}
