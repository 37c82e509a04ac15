using System.Globalization;
using Caravana.Platform.Storage;

namespace Caravana.Platform.Core;

public enum WindowMode { Windowed = 0, FullScreen = 1, Borderless = 2 }

/// <summary>
/// How the window should be, as the player chose it: mode and windowed size. The game changes it
/// from its options; the host applies a change at once (watching <see cref="Version"/>) and reads
/// the stored choice before it opens the window, so mode and size survive a restart.
/// </summary>
public sealed class DisplaySettings
{
    public const string KeyMode = "JanelaModo";
    public const string KeySize = "JanelaTamanho";
    public const int MinSize = 640;

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Goes up with every change the host has to apply.</summary>
    public int Version { get; private set; }

    /// <summary>The stored choice; a value a hand edit broke is ignored.</summary>
    public static DisplaySettings Load(IPreferenceStore store)
    {
        var s = new DisplaySettings();
        int mode = store.GetInt(KeyMode, 0);
        if (Enum.IsDefined(typeof(WindowMode), mode)) s.Mode = (WindowMode)mode;
        if (TryParseSize(store.GetString(KeySize, ""), out var w, out var h)) (s.Width, s.Height) = (w, h);
        return s;
    }

    public bool HasSize => Width > 0 && Height > 0;

    /// <summary>Chooses a mode and (for the window) a size; stored at once, applied by the host next frame.</summary>
    public void Choose(IPreferenceStore store, WindowMode mode, int width, int height)
    {
        if (mode == Mode && width == Width && height == Height) return;
        Mode = mode;
        if (width >= MinSize && height >= MinSize / 2) (Width, Height) = (width, height);
        Save(store);
        Version++;
    }

    /// <summary>The player dragged the window to a new size: kept for next time, nothing to apply.</summary>
    public void RememberWindowSize(IPreferenceStore store, int width, int height)
    {
        if (Mode != WindowMode.Windowed || width < MinSize || height < MinSize / 2 || (width == Width && height == Height)) return;
        (Width, Height) = (width, height);
        Save(store);
    }

    private void Save(IPreferenceStore store)
    {
        store.SetInt(KeyMode, (int)Mode);
        if (HasSize) store.SetString(KeySize, FormatSize(Width, Height));
    }

    public static string FormatSize(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = (text ?? "").Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinSize && height >= MinSize / 2 && width <= 16384 && height <= 16384;
    }
}
