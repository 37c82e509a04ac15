using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using Myra.Graphics2D.UI;
using PlatformButton = Caravana.Platform.Ui.Button;
using PlatformImage = Caravana.Platform.Ui.Image;
using PlatformSlider = Caravana.Platform.Ui.Slider;

namespace Caravana.Desktop.Ui;

/// <summary>The Myra side of one scene object under a canvas: its container, visuals and last synced state.</summary>
internal sealed class UiNode
{
    public UiNode(GameObject go) { Go = go; }

    public GameObject Go { get; }
    public UiNode? Parent;
    /// <summary>The widget placed in the parent's container: a <see cref="NodeButton"/> for buttons, else the panel.</summary>
    public Widget Root = null!;
    /// <summary>Where this node's visuals and children's roots live.</summary>
    public NodePanel Content = null!;
    public bool IsButtonRoot;

    // Components found on the object this frame.
    public RectTransform? Rect;
    public Canvas? Canvas;
    public PlatformImage? Image;
    public Text? Text;
    public PlatformButton? Button;
    public InputField? Field;
    public Dropdown? Dropdown;
    public Toggle? Toggle;
    public PlatformSlider? Slider;
    public PointerEvents? Pointer;
    public ScrollList? Scroll;

    // Visuals, created on first need, in drawing order.
    public ImageVisual? ImageVisual;
    public ToggleMark? Mark;
    public TextBox? TextBox;
    public ComboView? Combo;
    public HorizontalSlider? SliderWidget;
    public ChevronMark? Chevron;
    public SliderTrack? Track;
    public string[] ComboOptions = Array.Empty<string>();
    public float ComboFontPx = -1;
    public NodeLabel? Label;
    public readonly List<Widget> Fixed = new();

    // Sync bookkeeping.
    public int SeenStamp;
    public int ShownStamp;
    public int X, Y, W, H;              // window pixels of the last layout
    public float ScrollExtent;          // content length of a scroll list, canvas units
    public float ScrollViewport;
    public string ShownText = "";       // what the text box showed after the last sync
    public bool WasFocused;
    /// <summary>Enter was pressed in the text box: submit once its text has been handed over.</summary>
    public bool SubmitPending;
    public bool Syncing;
    public float FontPx = -1;
    public bool FontBold;
    /// <summary>On a layer's root node: how that layer was last synced.</summary>
    public LayerSync? Layer;
}

/// <summary>What a layer's sync depended on besides its own tree: the window, the scale and where a nested canvas sits.</summary>
internal readonly record struct LayerKey(int Width, int Height, System.Numerics.Vector2 Reference, float UiScale, float TextScale, int Order,
    (System.Numerics.Vector2, System.Numerics.Vector2)? Nested);

/// <summary>
/// A layer as it was last synced: the change count of its world then, what it depended on, and
/// what the sync collected (the widgets that take presses, the lists shown), reused while it is
/// left alone. Its text fields and buttons are watched for what Myra changes on its own side
/// (typing, focus, a button pressed or under the pointer).
/// </summary>
internal sealed class LayerSync
{
    private LayerKey _key;
    private long _syncedAt = -1;
    private readonly List<(UiNode node, int order)> _pressables = new();
    private readonly List<UiNode> _scrolls = new();
    private readonly List<UiNode> _fields = new();
    private readonly List<(NodeButton button, bool pressed, bool inside)> _buttons = new();

    public void Begin()
    {
        _fields.Clear();
        _buttons.Clear();
    }

    /// <summary>A node of this layer was shown by the sync.</summary>
    public void Shown(UiNode node)
    {
        if (node.Field is not null) _fields.Add(node);
        if (node.Root is NodeButton b) _buttons.Add((b, b.IsPressed, b.IsMouseInside));
    }

    public void End(LayerKey key, long changesBefore, List<(UiNode, int)> pressables, int pressablesFrom, List<UiNode> scrolls, int scrollsFrom)
    {
        _key = key;
        _syncedAt = changesBefore;
        _pressables.Clear();
        for (int i = pressablesFrom; i < pressables.Count; i++) _pressables.Add(pressables[i]);
        _scrolls.Clear();
        for (int i = scrollsFrom; i < scrolls.Count; i++) _scrolls.Add(scrolls[i]);
    }

    /// <summary>Nothing this layer is drawn from moved since its last sync.</summary>
    public bool Unchanged(GameObject go, LayerKey key)
    {
        if (_syncedAt < 0 || key != _key || go.TreeChange > _syncedAt) return false;
        // A nested canvas also hangs on its ancestors: shown, switched on, reachable.
        for (var t = go.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.OwnChange > _syncedAt) return false;
        foreach (var (b, pressed, inside) in _buttons)
            if (b.IsPressed != pressed || b.IsMouseInside != inside) return false;
        foreach (var n in _fields)
            if (n.TextBox is { } tb && (tb.IsKeyboardFocused || n.WasFocused || n.SubmitPending || (tb.Text ?? "") != n.ShownText)) return false;
        return true;
    }

    /// <summary>Hands back what the last sync collected, as if it had run again this frame.</summary>
    public void Reuse(List<(UiNode, int)> pressables, List<UiNode> scrolls, int stamp)
    {
        pressables.AddRange(_pressables);
        scrolls.AddRange(_scrolls);
        foreach (var n in _fields) n.ShownStamp = stamp;
    }
}
