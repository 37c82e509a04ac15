using System.Numerics;

namespace Caravana.Platform.Ui;

/// <summary>
/// How a canvas maps onto the window: widgets keep the size they have when the reference
/// resolution is fitted into the window, and the canvas then stretches over the whole window in
/// the longer direction, so anchored corners and edges follow the window's at every aspect ratio
/// (a wide window gets a wider canvas, a tall one a taller canvas). The interface scale setting
/// enlarges the widgets and shrinks the canvas by the same factor.
/// Canvas units have y up from the bottom-left; pixels have y down from the top-left.
/// </summary>
public readonly record struct UiFrame(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static UiFrame For(int windowWidth, int windowHeight, Vector2 referenceResolution, float uiScale = 1f)
    {
        float refW = referenceResolution.X > 1 ? referenceResolution.X : 1280f;
        float refH = referenceResolution.Y > 1 ? referenceResolution.Y : 720f;
        float fit = MathF.Min(windowWidth / refW, windowHeight / refH);
        if (!(fit > 0)) fit = 1f;
        float ui = uiScale > 0 && float.IsFinite(uiScale) ? uiScale : 1f;
        float scale = fit * ui;
        float w = windowWidth > 0 ? windowWidth : refW * fit, h = windowHeight > 0 ? windowHeight : refH * fit;
        return new UiFrame(scale, 0f, 0f, w / scale, h / scale);
    }

    /// <summary>The canvas rectangle (bottom-left origin) that children of the canvas resolve inside.</summary>
    public (Vector2 min, Vector2 size) CanvasRect => (Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));

    /// <summary>A canvas rectangle as window pixels: left, top, width, height.</summary>
    public (float x, float y, float w, float h) ToPixels(Vector2 min, Vector2 size) =>
        (OffsetX + min.X * Scale,
         OffsetY + (CanvasHeight - (min.Y + size.Y)) * Scale,
         size.X * Scale,
         size.Y * Scale);

    /// <summary>The frame of a canvas on the screen the input layer reports (headless: the reference size).</summary>
    public static UiFrame For(Caravana.Platform.Input.InputState input, Vector2 referenceResolution) =>
        For((int)MathF.Round(input.ScreenSize.X), (int)MathF.Round(input.ScreenSize.Y), referenceResolution, input.UiScale);

    /// <summary>A window pixel (y down) as canvas units (y up).</summary>
    public Vector2 ToCanvas(float px, float py) => new((px - OffsetX) / Scale, CanvasHeight - (py - OffsetY) / Scale);
}
