using System.Numerics;

namespace Caravana.Desktop.Ui;

/// <summary>
/// How a canvas maps onto the window: the reference resolution is fitted into the window and
/// centred (letterboxed); the interface scale setting then enlarges the widgets while the canvas
/// still fills the same box, so anchored corners stay in the corners.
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
        float ui = uiScale > 0 ? uiScale : 1f;
        float ox = (windowWidth - refW * fit) * 0.5f;
        float oy = (windowHeight - refH * fit) * 0.5f;
        return new UiFrame(fit * ui, ox, oy, refW / ui, refH / ui);
    }

    /// <summary>The canvas rectangle (bottom-left origin) that children of the canvas resolve inside.</summary>
    public (Vector2 min, Vector2 size) CanvasRect => (Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));

    /// <summary>A canvas rectangle as window pixels: left, top, width, height.</summary>
    public (float x, float y, float w, float h) ToPixels(Vector2 min, Vector2 size) =>
        (OffsetX + min.X * Scale,
         OffsetY + (CanvasHeight - (min.Y + size.Y)) * Scale,
         size.X * Scale,
         size.Y * Scale);

    /// <summary>A window pixel (y down) as canvas units (y up).</summary>
    public Vector2 ToCanvas(float px, float py) => new((px - OffsetX) / Scale, CanvasHeight - (py - OffsetY) / Scale);
}
