/*
 * Two canvases, Hud with a half-filled image and Menu with a toggle, are built in the constructor
 * for each test case, since xUnit makes a new instance per case. A test then changes the world and
 * calls Sync, which runs the binder and returns how many layers it redrew and how many it skipped.
 * The binder remembers the previous sync, so the order of calls matters: a first Sync redraws both
 * layers, and only later ones can skip. Dispose closes each case with a check of the log the
 * binder was given.
 */
using System.Numerics;
using Caravana.Desktop.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Ui;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;
using PlatformImage = Caravana.Platform.Ui.Image;

namespace Caravana.Desktop.Tests.Ui;

/// <summary>
/// The binder redraws a layer only when something it is drawn from changed: two canvases, one
/// changed by each case, the other left alone. No window: the binder syncs into its own panel,
/// so the widgets here are the ones Myra builds without a running game (images, toggles, panels).
/// </summary>
public sealed class WidgetBinderSkipTests : IDisposable
{
    private readonly UiFonts _fonts = new();
    private readonly GameLog _log = new(NullLogger.Instance);
    private readonly WidgetBinder _binder;
    private readonly World _w = new();
    private readonly GameObject _hud, _menu;
    private readonly PlatformImage _bar;
    private readonly Toggle _toggle;

    public WidgetBinderSkipTests()
    {
        _binder = new WidgetBinder(_fonts, _log);
        _hud = Layer("Hud", 0);
        _bar = Child(_hud, "Bar").AddComponent<PlatformImage>();
        _bar.fillMethod = FillMethod.Horizontal;
        _bar.fillAmount = 0.5f;
        _menu = Layer("Menu", 5);
        var play = Child(_menu, "Play");
        play.AddComponent<PlatformImage>();
        _toggle = play.AddComponent<Toggle>();
        _w.StepFrames(1);
    }

    /// <summary>
    /// xUnit calls this after each case, so the log check covers the tests that assert nothing
    /// about the log themselves.
    /// </summary>
    public void Dispose()
    {
        // Nothing the binder met may have failed to show.
        Assert.DoesNotContain(_log.Recent, l => l.Contains("could not be shown", StringComparison.Ordinal));
        _fonts.Dispose();
    }

    private GameObject Layer(string name, int order)
    {
        var go = _w.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<RectTransform>();
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    private GameObject Child(GameObject parent, string name)
    {
        var go = _w.CreateObject(name, parent.transform);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 50);
        return go;
    }

    /// <summary>
    /// The counters are read straight after the call because they describe the latest sync alone:
    /// two syncs of an unchanged world give (2, 0) and then (0, 2), not a running total.
    /// </summary>
    private (int synced, int skipped) Sync(int width = 1280, int height = 720)
    {
        _binder.Sync(_w, width, height);
        return (_binder.LayersSynced, _binder.LayersSkipped);
    }

    [Fact]
    public void Unchanged_layers_are_skipped_and_keep_what_takes_a_press()
    {
        Assert.Equal((2, 0), Sync());
        Assert.Equal((0, 2), Sync());
        Assert.Equal(0, _binder.NodesSynced);
        // A skipped sync hands on what a full one found: the toggle still takes a press where it is drawn.
        Assert.Single(_binder.Where("Play"));
    }

    /// <summary>
    /// The number is how many of the two layers must resync. Writing 0.5 over the constructor's 0.5
    /// counts as no change, while a child that changes parent touches both the layer it leaves and
    /// the one it joins.
    /// </summary>
    public static TheoryData<string, int> Mudancas => new()
    {
        { "fill", 1 },
        { "the same fill again", 0 },
        { "image colour", 1 },
        { "rect moved", 1 },
        { "child hidden", 1 },
        { "component switched off", 1 },
        { "child added", 1 },
        { "child destroyed", 1 },
        { "toggle flipped", 1 },
        { "toggle not interactable", 1 },
        { "layer switched off and on again", 1 },
        { "child moved to the other layer", 2 },
    };

    [Theory]
    [MemberData(nameof(Mudancas))]
    public void A_change_resyncs_the_layers_it_touched_and_no_other(string mudanca, int layers)
    {
        // The first sync draws both layers and the second skips them, so a resync after the switch
        // can only come from the change made there.
        Sync();
        Sync();
        switch (mudanca)
        {
            case "fill": _bar.fillAmount = 0.75f; break;
            case "the same fill again": _bar.fillAmount = 0.5f; break;
            case "image colour": _toggle.GetComponent<PlatformImage>()!.color = Caravana.Platform.Rendering.Color.Red; break;
            case "rect moved": _bar.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(4, 0); break;
            case "child hidden": _bar.gameObject.SetActive(false); break;
            case "component switched off": _bar.enabled = false; break;
            case "child added": Child(_hud, "Energy").AddComponent<PlatformImage>(); break;
            case "child destroyed": _w.Destroy(_bar.gameObject); break;
            case "toggle flipped": _toggle.isOn = true; break;
            case "toggle not interactable": _toggle.interactable = false; break;
            // The Sync in the middle lets the binder see the canvas switched off. Without it, off
            // and on would cancel out between two syncs and there would be no change to notice.
            case "layer switched off and on again": _menu.GetComponent<Canvas>()!.enabled = false; Sync(); _menu.GetComponent<Canvas>()!.enabled = true; break;
            case "child moved to the other layer": _bar.transform.SetParent(_menu.transform, false); break;
        }
        // There are two layers, so those not synced must have been skipped: one touched layer
        // gives (1, 1), two give (2, 0).
        Assert.Equal((layers, 2 - layers), Sync());
        // Once synced the layer is left alone again.
        Assert.Equal((0, 2), Sync());
    }

    [Fact]
    public void A_change_after_skipped_frames_is_drawn_as_a_full_sync_draws_it()
    {
        Sync();
        Sync();
        _bar.fillAmount = 0.25f;
        Sync();
        Assert.Equal(0.25f, _binder.ShownFill("Bar"));
        _bar.gameObject.SetActive(false);
        Sync();
        Assert.Null(_binder.ShownFill("Bar"));
        // With skipping off the last sync is a full one, and it must show the same 0.25 that the
        // skipping sync showed before the image was hidden.
        _binder.SkipUnchanged = false;
        _bar.gameObject.SetActive(true);
        Sync();
        Assert.Equal(0.25f, _binder.ShownFill("Bar"));
    }

    [Fact]
    public void A_new_window_size_resyncs_every_layer()
    {
        Sync();
        // The world is untouched; only the size differs from the 1280 by 720 of the first call.
        // The next call repeats the new size and may skip again.
        Assert.Equal((2, 0), Sync(1920, 1080));
        Assert.Equal((0, 2), Sync(1920, 1080));
    }
}
