using Microsoft.Xna.Framework;

namespace Caravana.Desktop.Ui;

/// <summary>The gamepad's menu presses of one frame: each true only on the frame it went down.</summary>
public readonly record struct PadPresses(bool Up, bool Down, bool Left, bool Right, bool Confirm, bool Back, bool Start)
{
    public bool Any => Up || Down || Left || Right || Confirm || Back || Start;
    public Point Direction => new((Right ? 1 : 0) - (Left ? 1 : 0), (Down ? 1 : 0) - (Up ? 1 : 0));
}

/// <summary>
/// Moves a focus among the widgets that take a press on the top panel, with the d-pad or stick,
/// and presses the focused one with A: menus, dialogs and the tablet without a mouse. The focus
/// goes to the nearest widget in the pressed direction, preferring ones in line with it.
/// </summary>
public sealed class GamepadFocus
{
    /// <summary>A widget that takes a press: its place in window pixels and what a press does.</summary>
    public readonly record struct Target(object Key, Rectangle Bounds, Action Press);

    public object? Focused { get; private set; }
    public Rectangle? FocusedBounds { get; private set; }

    /// <summary>Applies one frame's presses to <paramref name="targets"/> (the top panel's widgets).</summary>
    public void Step(PadPresses presses, IReadOnlyList<Target> targets)
    {
        int current = IndexOf(targets, Focused);
        if (targets.Count == 0) { Focused = null; FocusedBounds = null; return; }
        if (current < 0)
        {
            // A panel just came up (or the focus' widget went): start on its first widget, reading order.
            current = First(targets);
            if (presses.Direction != Point.Zero) presses = presses with { Up = false, Down = false, Left = false, Right = false };
        }
        var dir = presses.Direction;
        if (dir != Point.Zero) current = Next(targets, current, dir);
        Focused = targets[current].Key;
        FocusedBounds = targets[current].Bounds;
        if (presses.Confirm) targets[current].Press();
    }

    public void Clear() { Focused = null; FocusedBounds = null; }

    private static int IndexOf(IReadOnlyList<Target> targets, object? key)
    {
        if (key is null) return -1;
        for (int i = 0; i < targets.Count; i++) if (ReferenceEquals(targets[i].Key, key)) return i;
        return -1;
    }

    private static int First(IReadOnlyList<Target> targets)
    {
        int best = 0;
        for (int i = 1; i < targets.Count; i++)
        {
            var a = targets[i].Bounds; var b = targets[best].Bounds;
            if (a.Top < b.Top - 8 || (Math.Abs(a.Top - b.Top) <= 8 && a.Left < b.Left)) best = i;
        }
        return best;
    }

    /// <summary>The nearest target from <paramref name="from"/> in <paramref name="dir"/>; itself when there is none.</summary>
    public static int Next(IReadOnlyList<Target> targets, int from, Point dir)
    {
        var c = targets[from].Bounds.Center;
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            if (i == from) continue;
            var d = targets[i].Bounds.Center - c;
            float along = d.X * dir.X + d.Y * dir.Y;
            if (along <= 0) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
