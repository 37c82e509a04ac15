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
        float scale = store.GetFloat(KeyUiScale, 1f);
        s.UiScale = float.IsFinite(scale) ? Math.Clamp(scale, MinUiScale, MaxUiScale) : 1f;
        s.LargerText = store.GetInt(KeyLargerText, 0) != 0;
        return s;
    }

    public bool HasSize => Width > 0 && Height > 0;

    // ---- the display, as the host found it ----

    /// <summary>The display's size in pixels; 0 while unknown (a headless world).</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    private (int w, int h)[] _screenModes = Array.Empty<(int, int)>();

    /// <summary>The host tells what display the window is on and which modes it offers.</summary>
    public void SetScreen(int width, int height, IEnumerable<(int w, int h)> modes)
    {
        (ScreenWidth, ScreenHeight) = (width, height);
        _screenModes = modes.Distinct().ToArray();
    }

    /// <summary>
    /// The window sizes to offer: the display's own modes and the <paramref name="common"/> sizes
    /// (a display may report a single mode), never larger than the screen, smallest first. A window
    /// larger than the screen puts its buttons out of reach.
    /// </summary>
    public List<(int w, int h)> WindowSizes(IEnumerable<(int w, int h)> common)
    {
        var from = _screenModes.Concat(common);
        var list = from.Where(m => m.w >= MinSize && m.h >= MinSize / 2 && Fits(m.w, m.h)).Distinct()
            .OrderBy(m => m.w * m.h).ThenBy(m => m.w).ToList();
        if (list.Count == 0) list.Add(ScreenWidth > 0 ? (ScreenWidth, ScreenHeight) : common.First());
        return list;
    }

    /// <summary>Fits on the display (any size fits while the display is unknown).</summary>
    public bool Fits(int width, int height) => ScreenWidth <= 0 || (width <= ScreenWidth && height <= ScreenHeight);

    // ---- the interface's size ----

    public const string KeyUiScale = "OpcaoEscalaInterface";
    public const string KeyLargerText = "OpcaoTextoMaior";
    // Larger than 1 would shrink the canvas below the reference size the screens are laid out for,
    // pushing panels and their "Voltar" off the window: for reading, larger text is the option.
    public const float MinUiScale = 0.75f, MaxUiScale = 1f;

    /// <summary>The player's interface scale (times the command line's); 1 is the reference.</summary>
    public float UiScale { get; private set; } = 1f;
    /// <summary>Texts a size larger, for reading at a distance.</summary>
    public bool LargerText { get; private set; }
    /// <summary>Goes up with every change of scale or text size (applied without touching the window).</summary>
    public int InterfaceVersion { get; private set; }

    public void ChooseInterface(IPreferenceStore store, float scale, bool largerText)
    {
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinUiScale, MaxUiScale) : 1f;
        if (scale == UiScale && largerText == LargerText) return;
        (UiScale, LargerText) = (scale, largerText);
        store.SetFloat(KeyUiScale, scale);
        store.SetInt(KeyLargerText, largerText ? 1 : 0);
        InterfaceVersion++;
    }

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
