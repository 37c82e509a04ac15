using Caravana.Platform.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using MyraButton = Myra.Graphics2D.UI.Button;
using MyraLabel = Myra.Graphics2D.UI.Label;

namespace Caravana.Desktop.Ui;

/// <summary>
/// The container of one scene widget. Transparent to the pointer itself (what is drawn in it
/// decides what blocks), it reports presses and clicks so toggles and pointer fields can use it.
/// </summary>
public class NodePanel : Panel
{
    public bool Pressed { get; private set; }
    public event Action? Clicked;
    public event Action? PressStarted;

    public NodePanel()
    {
        HorizontalAlignment = HorizontalAlignment.Left;
        VerticalAlignment = VerticalAlignment.Top;
        TouchDown += (_, _) => { Pressed = true; PressStarted?.Invoke(); };
        TouchUp += (_, _) => { if (Pressed) { Pressed = false; Clicked?.Invoke(); } };
        TouchLeft += (_, _) => Pressed = false;
    }

    public override bool InputFallsThrough(Point localPos) => true;
}

/// <summary>A Myra button whose look is drawn by the scene's image; its content holds the children.</summary>
public sealed class NodeButton : MyraButton
{
    public NodeButton() : base(null)
    {
        HorizontalAlignment = HorizontalAlignment.Left;
        VerticalAlignment = VerticalAlignment.Top;
        Background = null;
        OverBackground = null;
        PressedBackground = null;
        FocusedBackground = null;
        DisabledBackground = null;
        Border = null;
        OverBorder = null;
        FocusedBorder = null;
        BorderThickness = default;
        Padding = default;
    }

    public override bool InputFallsThrough(Point localPos) => false;
}

/// <summary>Text of the scene; blocks the pointer only when it is a raycast target.</summary>
public sealed class NodeLabel : MyraLabel
{
    public NodeLabel() : base(null)
    {
        HorizontalAlignment = HorizontalAlignment.Stretch;
        Padding = default;
        Margin = default;
    }

    public bool RaycastTarget { get; set; } = true;
    public override bool InputFallsThrough(Point localPos) => !RaycastTarget;
}

/// <summary>A check box that only shows the toggle's state; the toggle's whole row takes the clicks.</summary>
public sealed class ToggleMark : Widget
{
    public bool IsOn { get; set; }
    public Color BoxColor { get; set; } = Color.White;
    public Color MarkColor { get; set; } = new(46, 194, 126);

    public override bool InputFallsThrough(Point localPos) => true;

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        int s = Math.Min(b.Width, b.Height);
        var box = new Rectangle(b.X, b.Y + (b.Height - s) / 2, s, s);
        UiTextures.FillRounded(context, box, Math.Max(2, s / 5), BoxColor);
        if (IsOn)
        {
            int inset = Math.Max(2, s / 5);
            var inner = new Rectangle(box.X + inset, box.Y + inset, s - 2 * inset, s - 2 * inset);
            UiTextures.FillRounded(context, inner, Math.Max(1, inner.Width / 5), MarkColor);
        }
    }
}

/// <summary>A slider's rounded track, filled up to its value; Myra's knob is drawn over it.</summary>
public sealed class SliderTrack : Widget
{
    public float Fraction { get; set; }
    public Color TrackColor { get; set; } = new(11, 17, 24, 200);
    public Color FillColor { get; set; } = new(46, 194, 126);

    public override bool InputFallsThrough(Point localPos) => true;

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        int h = Math.Max(4, b.Height / 4);
        var track = new Rectangle(b.X, b.Y + (b.Height - h) / 2, b.Width, h);
        UiTextures.FillRounded(context, track, h / 2, TrackColor);
        int w = (int)MathF.Round(track.Width * Math.Clamp(Fraction, 0f, 1f));
        if (w > 0) UiTextures.FillRounded(context, track with { Width = w }, h / 2, FillColor);
    }
}

/// <summary>The little downward arrow at the right of a dropdown.</summary>
public sealed class ChevronMark : Widget
{
    public Color Color { get; set; } = Color.White;

    public override bool InputFallsThrough(Point localPos) => true;

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        float size = MathF.Min(b.Width, b.Height) * 0.22f;
        var c = new Vector2(b.Right - b.Height * 0.5f, b.Y + b.Height * 0.5f);
        float t = MathF.Max(1.5f, size * 0.28f);
        context.DrawLine(new Vector2(c.X - size, c.Y - size * 0.45f), new Vector2(c.X, c.Y + size * 0.55f), Color, t);
        context.DrawLine(new Vector2(c.X, c.Y + size * 0.55f), new Vector2(c.X + size, c.Y - size * 0.45f), Color, t);
    }
}

/// <summary>
/// Draws a scene <see cref="Caravana.Platform.Ui.Image"/>: a rounded rectangle or a generated sprite,
/// tinted, optionally filled part way (horizontal and vertical fills clip, radial fills sweep).
/// </summary>
public sealed class ImageVisual : Widget
{
    public Color Color { get; set; } = Color.White;
    public int Radius { get; set; }
    public Texture2D? Texture { get; set; }
    public FillMethod Fill { get; set; }
    public float Amount { get; set; } = 1f;
    public bool RaycastTarget { get; set; } = true;

    public ImageVisual()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch;
        VerticalAlignment = VerticalAlignment.Stretch;
    }

    public override bool InputFallsThrough(Point localPos) => !RaycastTarget;

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        if (b.Width <= 0 || b.Height <= 0 || Color.A == 0) return;
        float amount = Math.Clamp(Amount, 0f, 1f);
        if (Fill != FillMethod.None && amount <= 0f) return;

        if (Fill == FillMethod.Radial && amount < 0.999f)
        {
            UiTextures.FillPie(context, b, amount, Color);
            return;
        }

        Rectangle? clip = null;
        if (Fill == FillMethod.Horizontal && amount < 1f)
            clip = new Rectangle(b.X, b.Y, (int)MathF.Round(b.Width * amount), b.Height);
        else if (Fill == FillMethod.Vertical && amount < 1f)
        {
            int h = (int)MathF.Round(b.Height * amount);
            clip = new Rectangle(b.X, b.Bottom - h, b.Width, h);
        }

        Rectangle old = default;
        if (clip is { } c)
        {
            if (c.Width <= 0 || c.Height <= 0) return;
            old = context.Scissor;
            var global = context.Transform.Apply(c);
            context.Scissor = Rectangle.Intersect(old, global);
        }

        if (Texture is not null) context.Draw(Texture, b, Color);
        else UiTextures.FillRounded(context, b, Radius, Color);

        if (clip is not null) context.Scissor = old;
    }
}
