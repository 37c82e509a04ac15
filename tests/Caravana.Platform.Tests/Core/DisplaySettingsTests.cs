/*
 * Checks the window sizes DisplaySettings offers for a display, and the interface scale and text
 * size it keeps in a preference store. The first test describes a screen with SetScreen and passes
 * WindowSizes the common sizes to fall back on. The second writes through ChooseInterface and
 * reads with a fresh Load, so it sees what was stored.
 */
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Platform.Tests.Core;

public class DisplaySettingsTests
{
    private static readonly (int, int)[] Comuns = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>
    /// In the first row 1920x1080 exceeds the screen and 320x200 is dropped as too small, though it
    /// fits; the rest come out in ascending order. With one mode or none, the common sizes that fit
    /// are used instead.
    /// </summary>
    public static TheoryData<int, int, (int, int)[], (int, int)[]> Telas => new()
    {
        // screen, the display's modes → the sizes offered
        { 1366, 768, new[] { (1920, 1080), (1366, 768), (1280, 720), (800, 600), (640, 480), (320, 200) },
          new[] { (640, 480), (800, 600), (1280, 720), (1366, 768) } },
        { 1600, 900, Array.Empty<(int, int)>(), new[] { (1280, 720), (1600, 900) } },
        { 1920, 1080, new[] { (1920, 1080) }, new[] { (1280, 720), (1600, 900), (1920, 1080) } }, // a single mode reported
        { 1024, 600, Array.Empty<(int, int)>(), new[] { (1024, 600) } }, // nothing common fits: the screen itself
        { 0, 0, Array.Empty<(int, int)>(), Comuns },                     // headless: the display is unknown
    };

    [Theory]
    [MemberData(nameof(Telas))]
    public void The_window_sizes_offered_come_from_the_display_and_never_exceed_it(int w, int h, (int, int)[] modos, (int, int)[] esperados)
    {
        var d = new DisplaySettings();
        d.SetScreen(w, h, modos);
        Assert.Equal(esperados, d.WindowSizes(Comuns));
    }

    [Fact]
    public void The_interface_scale_is_kept_within_bounds_and_comes_back_after_a_restart()
    {
        var loja = new MemoryPreferenceStore();
        var d = DisplaySettings.Load(loja);
        int antes = d.InterfaceVersion;
        // 9 is over the limit, so MaxUiScale is what gets both applied and stored.
        d.ChooseInterface(loja, 9f, largerText: true);
        Assert.Equal((DisplaySettings.MaxUiScale, true), (d.UiScale, d.LargerText));
        Assert.True(d.InterfaceVersion > antes);
        Assert.Equal((DisplaySettings.MaxUiScale, true), (DisplaySettings.Load(loja).UiScale, DisplaySettings.Load(loja).LargerText));
        d.ChooseInterface(loja, 0.75f, largerText: false);
        Assert.Equal(0.75f, DisplaySettings.Load(loja).UiScale);
        // Above 1 the canvas would be smaller than the screens' layout: a stored 1.5 (an older build, a hand edit) reads as 1.
        foreach (var mao in new[] { float.NaN, 1.5f })
        {
            // Written straight to the store, past the bounds ChooseInterface applies, so Load has
            // to correct the value itself.
            loja.SetFloat(DisplaySettings.KeyUiScale, mao);
            Assert.Equal(1f, DisplaySettings.Load(loja).UiScale);
        }
    }
}
