namespace Caravana.Desktop.Hosting;

/// <summary>Where a window goes so all of it stays on the display.</summary>
public static class WindowPlacement
{
    /// <summary>
    /// The window's corner along one axis: as it is when the window fits there; else moved in so
    /// its far edge meets the display's, and never before the display's start.
    /// </summary>
    public static int Clamp(int position, int size, int screen)
    {
        if (screen <= 0) return position;
        if (size >= screen) return 0;
        return Math.Clamp(position, 0, screen - size);
    }
}
