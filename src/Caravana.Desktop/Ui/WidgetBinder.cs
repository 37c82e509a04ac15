using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using FontStashSharp.RichText;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using EngineColor = Caravana.Platform.Rendering.Color;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Caravana.Desktop.Ui;

/// <summary>
/// Mirrors the widget components of the scene into Myra each frame: one container per object under a
/// canvas (created on first sight, removed when the object is destroyed), placed from its
/// <see cref="RectTransform"/> in canvas units scaled to the window, drawn in hierarchy order with
/// canvases by <see cref="Canvas.sortingOrder"/>. Clicks, typing, choices and pointer presses go back
/// to the components.
/// </summary>
public sealed class WidgetBinder
{
    private const string BulletChar = "\u2022";
    private static readonly XColor DarkText = new(27, 31, 36);
    private static readonly XColor LightText = new(245, 247, 250);

    /// <summary>Null only in tests that sync trees without a window.</summary>
    private readonly MyraDesktop? _desktop;
    private readonly Panel _root;
    private readonly UiFonts _fonts;
    private readonly GameLog _log;
    private readonly Dictionary<GameObject, UiNode> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(GameObject go, Canvas canvas, int index)> _layers = new();
    private readonly List<GameObject> _removals = new();
    private readonly List<PointerEvents> _held = new();
    private readonly List<UiNode> _shownScrolls = new();
    private readonly Dictionary<TextBox, UiNode> _textBoxes = new(ReferenceEqualityComparer.Instance);
    private int _stamp;
    private UiFrame _frame;
    private Point _lastMouse;

    public WidgetBinder(MyraDesktop desktop, UiFonts fonts, GameLog log, float uiScale = 1f) : this(fonts, log, uiScale, desktop)
    {
        desktop.Root = _root;
        desktop.MouseWheelChanged += (_, e) => OnWheel(e.Data);
        // A press anywhere but on the focused text box ends its editing, as players expect.
        desktop.TouchDown += (_, _) =>
        {
            if (desktop.FocusedKeyboardWidget is TextBox tb && !tb.IsTouchInside) desktop.FocusedKeyboardWidget = null;
        };
    }

    /// <summary>A binder with no window: it syncs the scene's trees into its own root panel (tests).</summary>
    internal WidgetBinder(UiFonts fonts, GameLog log, float uiScale = 1f, MyraDesktop? desktop = null)
    {
        _desktop = desktop;
        _fonts = fonts;
        _log = log;
        UiScale = uiScale;
        _root = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
    }

    /// <summary>
    /// Layers whose tree did not change since they were last synced are left as Myra holds them
    /// (off only to measure what the skipping saves).
    /// </summary>
    public bool SkipUnchanged { get; set; } = true;
    /// <summary>Layers synced and skipped by the last <see cref="Sync"/>, and the widget nodes it visited.</summary>
    public int LayersSynced { get; private set; }
    public int LayersSkipped { get; private set; }
    public int NodesSynced { get; private set; }

    public float UiScale { get; set; }
    /// <summary>Multiplies every text's size (the larger-text option), on top of <see cref="UiScale"/>.</summary>
    public float TextScale { get; set; } = 1f;
    /// <summary>A text box has the keyboard: the game should not read the keys as controls.</summary>
    public bool HasKeyboardFocus => _desktop?.FocusedKeyboardWidget is TextBox;
    /// <summary>The pointer is over a widget that takes it (the game's world should not react).</summary>
    public bool IsPointerOverUi => _desktop?.IsMouseOverGUI ?? false;
    public int NodeCount => _nodes.Count;

    /// <summary>How full Myra draws the image of the object named <paramref name="objectName"/>, or null when it is not drawn (tests).</summary>
    internal float? ShownFill(string objectName)
    {
        foreach (var (go, node) in _nodes)
            if (go.name == objectName && node.ImageVisual is { } iv) return iv.Visible && node.Root.Visible ? iv.Amount : null;
        return null;
    }

    private readonly List<(UiNode node, int order)> _pressables = new();
    private int _layerOrder;

    /// <summary>Layers this close below the top one count as the same panel (a tablet page and its frame, a menu beside the HUD).</summary>
    public const int PanelBand = 5;

    /// <summary>
    /// The widgets a gamepad can move among now: those that take a press on the top panel (the
    /// highest layer with any, and the layers just under it), in window pixels.
    /// </summary>
    public void FocusTargets(List<GamepadFocus.Target> into)
    {
        into.Clear();
        int top = int.MinValue;
        foreach (var (_, order) in _pressables) top = Math.Max(top, order);
        foreach (var (node, order) in _pressables)
        {
            if (order < top - PanelBand || node.Go.IsDestroyed) continue;
            var n = node;
            into.Add(new GamepadFocus.Target(node.Go, new Rectangle(node.X, node.Y, node.W, node.H), () => Press(n)));
        }
    }

    /// <summary>
    /// The centres (window pixels) of the widgets that take a press now, on the top panel, whose object is
    /// named <paramref name="label"/> or that show it as a text of their own, top to bottom: what a driving
    /// program reads instead of guessing where a panel put its buttons.
    /// </summary>
    public List<(int x, int y)> Where(string label)
    {
        var found = new List<(int x, int y, int order)>();
        int top = int.MinValue;
        foreach (var (_, order) in _pressables) top = Math.Max(top, order);
        foreach (var (node, order) in _pressables)
        {
            if (order < top - PanelBand || node.Go.IsDestroyed) continue;
            int cx = node.X + node.W / 2, cy = node.Y + node.H / 2;
            var (wx, wy, ww, wh) = _frame.ToPixels(_frame.CanvasRect.min, _frame.CanvasRect.size);
            if (cx < wx || cy < wy || cx >= wx + ww || cy >= wy + wh) continue;
            if (node.Go.name == label || Shows(node.Go.transform, label)) found.Add((cx, cy, order));
        }
        // Text fields take a click too: found by their object's name.
        foreach (var node in _nodes.Values)
            if (node.Field is not null && node.ShownStamp == _stamp && node.W > 0 && node.Go.name == label && !node.Go.IsDestroyed)
                found.Add((node.X + node.W / 2, node.Y + node.H / 2, 0));
        return found.OrderBy(f => f.y).ThenBy(f => f.x).Select(f => (f.x, f.y)).ToList();
    }

    /// <summary>
    /// Every text drawn this frame that does not fit its box (wider than it on one line, or taller
    /// than it when it wraps) or whose box leaves the window, one line each: what a player would see
    /// cut or spilling. The window tests ask for it on the screens they walk.
    /// </summary>
    public List<string> TextsThatSpill(int windowWidth, int windowHeight)
    {
        var problems = new List<string>();
        foreach (var node in _nodes.Values)
        {
            // A layer left as it was since an earlier frame is drawn as Myra holds it: what Myra shows is what counts.
            if (node.Label is not { } label || node.Go.IsDestroyed || label.Desktop is null || !ShownInMyra(label)) continue;
            var text = label.Text ?? "";
            if (text.Trim().Length == 0 || node.W <= 0 || node.H <= 0 || label.Font is not { } font) continue;
            var (w, h) = Measure(font, text, label.Wrap ? node.W : int.MaxValue);
            string where = $"'{node.Go.name}' \"{text.Replace('\n', ' ')}\"";
            // A pixel or two is the font's rounding, not a cut.
            if (w > node.W + 2 || h > node.H + 2)
                problems.Add($"{where} needs {w}x{h}, its box is {node.W}x{node.H}");
            if (!InsideAScroll(node) && (node.X < -1 || node.Y < -1 || node.X + node.W > windowWidth + 1 || node.Y + node.H > windowHeight + 1))
                problems.Add($"{where} stands at {node.X},{node.Y} {node.W}x{node.H}, outside the {windowWidth}x{windowHeight} window");
        }
        return problems;
    }

    private static bool ShownInMyra(Widget w)
    {
        for (Widget? x = w; x is not null; x = x.Parent)
            if (!x.Visible) return false;
        return true;
    }

    private static bool InsideAScroll(UiNode node)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
            if (p.Scroll is not null) return true;
        return false;
    }

    /// <summary>The size <paramref name="text"/> takes in <paramref name="font"/>, broken at spaces to fit <paramref name="wrapWidth"/>.</summary>
    private static (int w, int h) Measure(FontStashSharp.SpriteFontBase font, string text, int wrapWidth)
    {
        int lineHeight = (int)MathF.Ceiling(font.MeasureString("Ág").Y);
        int widest = 0, lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureString(tried).X > wrapWidth)
                {
                    widest = Math.Max(widest, (int)MathF.Ceiling(font.MeasureString(line).X));
                    lines++;
                    line = word;
                }
                else line = tried;
            }
            widest = Math.Max(widest, (int)MathF.Ceiling(font.MeasureString(line).X));
            lines++;
        }
        return (widest, lines * lineHeight);
    }

    private static bool Shows(Transform t, string label)
    {
        if (t.gameObject.activeSelf && t.gameObject.GetComponent<Text>() is { } text && string.Equals(text.text?.Trim(), label, StringComparison.Ordinal)) return true;
        foreach (var c in t.Children)
            if (c.gameObject.activeSelf && c.gameObject.GetComponent<Caravana.Platform.Ui.Button>() is null && Shows(c, label)) return true;
        return false;
    }

    /// <summary>A gamepad press: a button clicks, a toggle flips, a dropdown moves on to its next option.</summary>
    private void Press(UiNode n) => Deliver(() =>
    {
        if (n.Button is { } b && !b.IsDestroyed) b.Click();
        else if (n.Toggle is { } t && !t.IsDestroyed && t.IsInteractableNow) t.isOn = !t.isOn;
        else if (n.Dropdown is { } d && !d.IsDestroyed && d.IsInteractableNow && d.options.Count > 0) d.value = (d.value + 1) % d.options.Count;
    });

    private World? _world;
    /// <summary>The layer being synced now, which notes its text fields and buttons.</summary>
    private LayerSync? _syncing;
    /// <summary>Pointer fields pressed whose press the world has not delivered yet (they count as held).</summary>
    private readonly HashSet<PointerEvents> _pressing = new();

    /// <summary>What the interface tells the game goes through the world's input queue, delivered in its next step.</summary>
    private void Deliver(Action deliver)
    {
        if (_world is { } w) w.QueueInput(deliver);
        else deliver();
    }

    /// <summary>A press on a pointer field: it counts as held from now, and the field hears of it in the next step.</summary>
    private void Press(PointerEvents p, NVector2 at)
    {
        _held.Add(p);
        _pressing.Add(p);
        Deliver(() =>
        {
            _pressing.Remove(p);
            if (!p.IsDestroyed && p.Reachable && !p.IsHeld) p.PointerDown(at);
            if (!p.IsHeld) _held.Remove(p);
        });
    }

    /// <summary>Scrolls the innermost list holding <paramref name="target"/> until it shows whole (the gamepad's focus moved there).</summary>
    public void ScrollIntoView(object target)
    {
        if (target is not GameObject go || !_nodes.TryGetValue(go, out var node)) return;
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            if (p.Scroll is not { enabled: true } sl || MaxScroll(p) <= 0.5f) continue;
            float perUnit = sl.vertical ? p.H / MathF.Max(1f, p.ScrollViewport) : p.W / MathF.Max(1f, p.ScrollViewport);
            float ahead = sl.vertical ? node.Y + node.H - (p.Y + p.H) : node.X + node.W - (p.X + p.W);
            float behind = sl.vertical ? p.Y - node.Y : p.X - node.X;
            if (ahead > 0) sl.scroll = Math.Clamp(sl.scroll + ahead / perUnit, 0f, MaxScroll(p));
            else if (behind > 0) sl.scroll = Math.Clamp(sl.scroll - behind / perUnit, 0f, MaxScroll(p));
            return;
        }
    }

    // ---- the tooltip of the widget under the pointer ----

    /// <summary>How long the pointer rests on a widget before its tooltip shows.</summary>
    public static readonly TimeSpan TooltipDelay = TimeSpan.FromSeconds(0.5);
    private Label? _tooltip;
    private Selectable? _hovered;
    private long _hoveredSince;

    /// <summary>The tooltip on show, if any (window tests read it from the log).</summary>
    public string? ShownTooltip => _tooltip is { Visible: true } t ? t.Text : null;

    private void SyncTooltip(int windowWidth, int windowHeight)
    {
        // The topmost widget under the pointer that takes presses: the highest layer, the last drawn in it.
        Selectable? over = null;
        int best = int.MinValue;
        foreach (var (node, order) in _pressables)
        {
            if (order < best || node.Go.IsDestroyed) continue;
            if (_lastMouse.X < node.X || _lastMouse.Y < node.Y || _lastMouse.X >= node.X + node.W || _lastMouse.Y >= node.Y + node.H) continue;
            over = node.Button ?? node.Toggle ?? (Selectable?)node.Dropdown;
            best = order;
        }
        if (!ReferenceEquals(over, _hovered))
        {
            _hovered = over;
            _hoveredSince = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        string text = over?.tooltip ?? "";
        bool show = text.Length > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(_hoveredSince) >= TooltipDelay;
        if (!show)
        {
            if (_tooltip is not null) _tooltip.Visible = false;
            return;
        }
        if (_tooltip is null)
        {
            _tooltip = new Label(null)
            {
                TextColor = XColor.White,
                Background = new Myra.Graphics2D.Brushes.SolidBrush(new XColor(20, 28, 38, 235)),
                HorizontalAlignment = HorizontalAlignment.Left,
                VerticalAlignment = VerticalAlignment.Top,
            };
        }
        float s = UiScale * TextScale;
        _tooltip.Font = _fonts.Get(17 * s);
        _tooltip.Padding = new Myra.Graphics2D.Thickness((int)(10 * s), (int)(6 * s));
        if (_tooltip.Text != text || !_tooltip.Visible) _log.Info($"Tooltip: {text}");
        if (_tooltip.Text != text) _tooltip.Text = text;
        _tooltip.Visible = true;
        // Beside the pointer, kept inside the window.
        int w = (int)(text.Length * 9 * s) + (int)(20 * s), h = (int)(32 * s);
        _tooltip.Left = Math.Clamp(_lastMouse.X + 16, 0, Math.Max(0, windowWidth - w));
        _tooltip.Top = _lastMouse.Y + 24 + h > windowHeight - 8 ? Math.Max(0, _lastMouse.Y - h - 8) : _lastMouse.Y + 24;
        var rootWidgets = _root.Widgets;
        if (rootWidgets.Count == 0 || !ReferenceEquals(rootWidgets[^1], _tooltip))
        {
            rootWidgets.Remove(_tooltip);
            rootWidgets.Add(_tooltip);
        }
    }

    // =====================================================================================
    // Sync: scene → Myra
    // =====================================================================================

    /// <summary>Brings the Myra tree in line with the scene; call once per frame before Myra lays out and draws.</summary>
    public void Sync(World world, int windowWidth, int windowHeight)
    {
        _world = world;
        _stamp++;
        _shownScrolls.Clear();
        _pressables.Clear();
        LayersSynced = LayersSkipped = NodesSynced = 0;
        CollectLayers(world);
        var rootWidgets = _root.Widgets;
        for (int k = 0; k < _layers.Count; k++)
        {
            var (go, canvas, _) = _layers[k];
            var node = GetOrCreate(go, null);
            EnsureAt(_root, node.Root, k);
            node.SeenStamp = _stamp;
            bool visible = go.activeInHierarchy && canvas.enabled && AncestorCanvasesEnabled(go);
            node.Root.Visible = visible;
            if (!visible) continue;
            _frame = UiFrame.For(windowWidth, windowHeight, canvas.referenceResolution, UiScaleOf(go, canvas));
            _layerOrder = canvas.sortingOrder;
            // A canvas nested in another widget (the tablet's pages) sits inside its parent's rectangle.
            (NVector2, NVector2)? nested = go.transform.parent?.gameObject.GetComponent<RectTransform>() is not null
                && go.GetComponent<RectTransform>() is { } nestedRt
                ? CanvasRectOf(nestedRt)
                : null;
            var key = new LayerKey(windowWidth, windowHeight, canvas.referenceResolution, UiScale, TextScale, canvas.sortingOrder, nested);
            if (SkipUnchanged && node.Layer is { } kept && kept.Unchanged(go, key))
            {
                kept.Reuse(_pressables, _shownScrolls, _stamp);
                LayersSkipped++;
                continue;
            }
            // Noted before: whatever the sync itself changes (a list clamped back to its end) is synced again next frame.
            long changesBefore = world.Changes;
            int pressables = _pressables.Count, scrolls = _shownScrolls.Count;
            var layer = node.Layer ??= new LayerSync();
            _syncing = layer;
            layer.Begin();
            SyncNode(node, _frame.CanvasRect, _frame.CanvasRect, 0, 0, nested);
            _syncing = null;
            layer.End(key, changesBefore, _pressables, pressables, _shownScrolls, scrolls);
            LayersSynced++;
        }
        // Widgets of layers that no longer exist sit after the live ones.
        for (int i = rootWidgets.Count - 1; i >= _layers.Count; i--) rootWidgets.RemoveAt(i);
        SyncTooltip(windowWidth, windowHeight);
        Sweep();
        ReleaseHiddenFocus();
    }

    /// <summary>
    /// A text box that was hidden or removed while it had the keyboard gives it up (and its field
    /// ends editing), so the game gets its keys back.
    /// </summary>
    private void ReleaseHiddenFocus()
    {
        if (_desktop?.FocusedKeyboardWidget is not TextBox tb) return;
        _textBoxes.TryGetValue(tb, out var node);
        if (node is not null && node.ShownStamp == _stamp && tb.Visible && node.Root.Desktop is not null) return;
        _desktop.FocusedKeyboardWidget = null;
        if (node is { Field: { } f, WasFocused: true })
        {
            node.WasFocused = false;
            if (!f.IsDestroyed) f.EndEdit();
        }
    }

    private void CollectLayers(World world)
    {
        _layers.Clear();
        // The world's set of canvases (instead of every object each frame); an object's first canvas
        // counts, and creation order (instance ids grow) breaks ties of sorting order.
        foreach (var canvas in world.ComponentsOf<Canvas>())
        {
            var go = canvas.gameObject;
            if (!ReferenceEquals(go.GetComponent<Canvas>(), canvas)) continue;
            _layers.Add((go, canvas, go.InstanceId));
        }
        // Stable by sorting order, then creation (hierarchy) order; insertion sort allocates nothing.
        for (int i = 1; i < _layers.Count; i++)
        {
            var cur = _layers[i];
            int j = i - 1;
            while (j >= 0 && (_layers[j].canvas.sortingOrder > cur.canvas.sortingOrder ||
                              (_layers[j].canvas.sortingOrder == cur.canvas.sortingOrder && _layers[j].index > cur.index)))
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = cur;
        }
    }

    /// <summary>
    /// <see cref="RectTransform.GetCanvasRect"/> in this frame's canvas units: the same chain of
    /// parents, but the top canvas is the frame's canvas (smaller than the reference resolution when
    /// the interface is scaled up).
    /// </summary>
    private (NVector2 min, NVector2 size) CanvasRectOf(RectTransform rt)
    {
        var go = rt.gameObject;
        var parentRt = go.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parentRt is null)
            return go.GetComponent<Canvas>() is not null ? _frame.CanvasRect : rt.Resolve(_frame.CanvasRect.min, _frame.CanvasRect.size);
        var (pm, ps) = CanvasRectOf(parentRt);
        return rt.Resolve(pm, ps);
    }

    /// <summary>The interface scale a layer is drawn at: the player's, or 1 at most for a screen (or a canvas inside one) that keeps to the reference size.</summary>
    private float UiScaleOf(GameObject go, Canvas canvas)
    {
        float scale = canvas.UiScaleFor(UiScale);
        for (var t = go.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } outer) scale = MathF.Min(scale, outer.UiScaleFor(UiScale));
        return scale;
    }

    private static bool AncestorCanvasesEnabled(GameObject go)
    {
        for (var t = go.transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && !c.enabled) return false;
        }
        return true;
    }

    private UiNode GetOrCreate(GameObject go, UiNode? parent)
    {
        if (!_nodes.TryGetValue(go, out var node))
        {
            node = new UiNode(go);
            _nodes[go] = node;
        }
        node.Parent = parent;
        ReadComponents(node);
        bool wantButtonRoot = node.Button is not null;
        if (node.Root is null || wantButtonRoot != node.IsButtonRoot) BuildRoot(node, wantButtonRoot);
        return node;
    }

    private void ReadComponents(UiNode n)
    {
        n.Rect = null; n.Canvas = null; n.Image = null; n.Text = null; n.Button = null; n.Field = null;
        n.Dropdown = null; n.Toggle = null; n.Slider = null; n.Pointer = null; n.Scroll = null;
        var comps = n.Go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: n.Rect ??= r; break;
                case Canvas c: n.Canvas ??= c; break;
                case Caravana.Platform.Ui.Image im: n.Image ??= im; break;
                case Text t: n.Text ??= t; break;
                case Caravana.Platform.Ui.Button b: n.Button ??= b; break;
                case InputField f: n.Field ??= f; break;
                case Dropdown d: n.Dropdown ??= d; break;
                case Toggle tg: n.Toggle ??= tg; break;
                case Caravana.Platform.Ui.Slider s: n.Slider ??= s; break;
                case PointerEvents p: n.Pointer ??= p; break;
                case ScrollList sl: n.Scroll ??= sl; break;
            }
        }
    }

    private void BuildRoot(UiNode node, bool buttonRoot)
    {
        var oldRoot = node.Root;
        var oldContent = node.Content;
        var content = new NodePanel();
        content.Clicked += () => OnPanelClicked(node);
        content.PressStarted += () => OnPanelPressed(node);
        if (buttonRoot)
        {
            var button = new NodeButton();
            content.HorizontalAlignment = HorizontalAlignment.Stretch;
            content.VerticalAlignment = VerticalAlignment.Stretch;
            button.Content = content;
            button.Click += (_, _) => OnButtonClicked(node);
            node.Root = button;
        }
        else node.Root = content;
        node.Content = content;
        node.IsButtonRoot = buttonRoot;

        if (oldRoot is not null)
        {
            // Keep the place in the parent and move the children over; visuals are recreated.
            var parent = oldRoot.Parent as Container;
            int index = parent is Panel p ? p.Widgets.IndexOf(oldRoot) : -1;
            oldRoot.RemoveFromParent();
            if (parent is Panel pp && index >= 0) pp.Widgets.Insert(Math.Min(index, pp.Widgets.Count), node.Root);
            if (oldContent is not null)
            {
                foreach (var w in node.Fixed) w.RemoveFromParent();
                var rest = oldContent.Widgets.ToArray();
                foreach (var w in rest) { w.RemoveFromParent(); content.Widgets.Add(w); }
            }
            node.Fixed.Clear();
            if (node.TextBox is { } oldTb) _textBoxes.Remove(oldTb);
            node.ImageVisual = null; node.Mark = null; node.TextBox = null; node.Combo = null; node.SliderWidget = null;
            node.Chevron = null; node.Track = null; node.Label = null;
            node.FontPx = -1;
            node.ComboOptions = Array.Empty<string>();
            node.ComboFontPx = -1;
        }
    }

    /// <summary>
    /// Places and updates one node, then its children. <paramref name="parentRect"/> is what the
    /// RectTransform resolves in (the parent widget's rectangle, or the canvas when the parent has none).
    /// </summary>
    private void SyncNode(UiNode node, (NVector2 min, NVector2 size) parentRect, (NVector2 min, NVector2 size) canvasRect,
        int parentX, int parentY, (NVector2 min, NVector2 size)? placed)
    {
        var go = node.Go;
        node.SeenStamp = _stamp;
        NodesSynced++;
        bool isLayer = node.Parent is null;
        bool visible = isLayer || go.activeSelf;
        node.Root.Visible = visible;
        if (!visible) return;
        node.ShownStamp = _stamp;
        _syncing?.Shown(node);

        (NVector2 min, NVector2 size) rect;
        if (placed is { } pr) rect = pr;
        else if (isLayer || node.Rect is null) rect = canvasRect;
        else rect = node.Rect.Resolve(parentRect.min, parentRect.size);

        var (fx, fy, fw, fh) = _frame.ToPixels(rect.min, rect.size);
        int x0 = (int)MathF.Round(fx), y0 = (int)MathF.Round(fy);
        int x1 = (int)MathF.Round(fx + fw), y1 = (int)MathF.Round(fy + fh);
        node.X = x0; node.Y = y0; node.W = Math.Max(0, x1 - x0); node.H = Math.Max(0, y1 - y0);
        var root = node.Root;
        if (root.Left != x0 - parentX) root.Left = x0 - parentX;
        if (root.Top != y0 - parentY) root.Top = y0 - parentY;
        if (root.Width != node.W) root.Width = node.W;
        if (root.Height != node.H) root.Height = node.H;
        node.Content.ClipToBounds = node.Scroll is not null && node.Scroll.enabled;

        if ((node.Button ?? node.Toggle ?? (Selectable?)node.Dropdown) is { } sel && sel.IsInteractableNow && node.W > 0 && node.H > 0)
            _pressables.Add((node, _layerOrder));
        try { SyncVisuals(node); }
        catch (Exception e) { _log.Error($"Widget '{go.name}' could not be shown: {e.Message}"); }

        // Children: their own rectangles resolve inside this one (GetCanvasRect's rule).
        var childParentRect = node.Rect is not null || isLayer ? rect : canvasRect;
        bool scrolling = node.Scroll is { enabled: true };
        float cursor = 0f;
        var sl = node.Scroll;
        if (scrolling)
        {
            _shownScrolls.Add(node);
            cursor = sl!.padding;
        }
        int slot = node.Fixed.Count;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var childGo = children[i].gameObject;
            if (childGo.GetComponent<Canvas>() is not null) continue; // its own layer
            var child = GetOrCreate(childGo, node);
            EnsureAt(node.Content, child.Root, slot++);
            (NVector2, NVector2)? childPlaced = null;
            if (scrolling && childGo.activeSelf)
            {
                var own = child.Rect?.Resolve(childParentRect.min, childParentRect.size) ?? (childParentRect.min, NVector2.Zero);
                if (sl!.vertical)
                {
                    float top = rect.min.Y + rect.size.Y - sl.padding + sl.scroll - (cursor - sl.padding);
                    childPlaced = (new NVector2(own.Item1.X, top - own.Item2.Y), own.Item2);
                    cursor += own.Item2.Y + sl.spacing;
                }
                else
                {
                    float left = rect.min.X + cursor - sl.scroll;
                    childPlaced = (new NVector2(left, own.Item1.Y), own.Item2);
                    cursor += own.Item2.X + sl.spacing;
                }
            }
            SyncNode(child, childParentRect, canvasRect, x0, y0, childPlaced);
        }
        // Anything left over in the container belongs to objects that moved away or died.
        var widgets = node.Content.Widgets;
        for (int i = widgets.Count - 1; i >= slot; i--) widgets.RemoveAt(i);
        if (scrolling)
        {
            node.ScrollExtent = MathF.Max(0f, cursor - sl!.spacing + sl.padding);
            node.ScrollViewport = sl.vertical ? rect.size.Y : rect.size.X;
            // A list rebuilt shorter (another shop category) must not stay scrolled past its end.
            sl.scroll = Math.Clamp(sl.scroll, 0f, MaxScroll(node));
        }
    }

    private void SyncVisuals(UiNode node)
    {
        float s = _frame.Scale;

        // ---- image ----
        var img = node.Image;
        if (img is not null)
        {
            var iv = node.ImageVisual ??= AddFixed(node, new ImageVisual(), 0);
            iv.Visible = img.enabled;
            var color = img.color;
            if (node.Button is { } b) color = ButtonTint(node, b, color);
            else if ((node.Field ?? (Selectable?)node.Dropdown ?? node.Toggle) is { interactable: false }) color = color.WithAlpha(color.a * 0.6f);
            iv.Color = Rendering.XnaConvert.Premultiplied(color);
            iv.Radius = (int)MathF.Round(img.cornerRadius * s);
            iv.Texture = img.sprite is { } sp ? UiTextures.ForSprite(sp, node.W, node.H) : null;
            iv.Fill = img.fillMethod;
            iv.Amount = img.fillAmount;
            iv.RaycastTarget = img.raycastTarget;
        }
        else if (node.ImageVisual is { } oldIv) oldIv.Visible = false;

        // ---- toggle mark ----
        if (node.Toggle is { } tg)
        {
            var mark = node.Mark ??= AddFixed(node, new ToggleMark(), SlotOf(node, 1));
            int size = Math.Min(node.H, (int)MathF.Round(26 * s));
            mark.Visible = tg.enabled;
            mark.Left = 0;
            mark.Width = size;
            mark.Height = node.H;
            mark.IsOn = tg.isOn;
            mark.BoxColor = tg.IsInteractableNow ? XColor.White : new XColor(180, 180, 180);
        }
        else if (node.Mark is { } oldMark) oldMark.Visible = false;

        // ---- input field ----
        if (node.Field is { } field) SyncField(node, field, s);
        else if (node.TextBox is { } oldTb) oldTb.Visible = false;

        // ---- dropdown ----
        if (node.Dropdown is { } dd)
        {
            SyncDropdown(node, dd, s);
            var chevron = node.Chevron ??= AddFixed(node, new ChevronMark
            {
                HorizontalAlignment = HorizontalAlignment.Stretch,
                VerticalAlignment = VerticalAlignment.Stretch,
            }, SlotOf(node, 3));
            chevron.Visible = dd.enabled;
            chevron.Color = TextOn(node.Image);
        }
        else
        {
            if (node.Combo is { } oldCombo) oldCombo.Visible = false;
            if (node.Chevron is { } oldChevron) oldChevron.Visible = false;
        }

        // ---- slider ----
        if (node.Slider is { } sl)
        {
            var track = node.Track ??= AddFixed(node, new SliderTrack
            {
                HorizontalAlignment = HorizontalAlignment.Stretch,
                VerticalAlignment = VerticalAlignment.Stretch,
            }, SlotOf(node, 2));
            SyncSlider(node, sl);
            track.Visible = sl.enabled;
            float range = sl.maxValue - sl.minValue;
            track.Fraction = range > 1e-6f ? (sl.value - sl.minValue) / range : 0f;
        }
        else
        {
            if (node.SliderWidget is { } oldSw) oldSw.Visible = false;
            if (node.Track is { } oldTrack) oldTrack.Visible = false;
        }

        // ---- text ----
        if (node.Text is { } text)
        {
            var label = node.Label ??= AddFixed(node, new NodeLabel(), SlotOf(node, 4));
            label.Visible = text.enabled;
            var t = text.text ?? "";
            if (!ReferenceEquals(label.Text, t) && label.Text != t) label.Text = t;
            float px = text.fontSize * s;
            // Larger text grows up to its box's height, never past it (a label taller than its box is not drawn).
            if (TextScale > 1f) px = MathF.Min(px * TextScale, MathF.Max(px, node.H));
            if (px != node.FontPx || text.bold != node.FontBold)
            {
                label.Font = _fonts.Get(px, text.bold);
                node.FontPx = px;
                node.FontBold = text.bold;
            }
            label.TextColor = Rendering.XnaConvert.Premultiplied(text.color);
            label.Wrap = text.wrap;
            label.RaycastTarget = text.raycastTarget;
            (label.TextAlign, label.VerticalAlignment) = Align(text.alignment);
        }
        else if (node.Label is { } oldLabel) oldLabel.Visible = false;
    }

    private static EngineColor ButtonTint(UiNode node, Caravana.Platform.Ui.Button b, EngineColor c)
    {
        if (!b.IsInteractableNow) return new EngineColor(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a * 0.55f);
        if (node.Root is NodeButton nb)
        {
            if (nb.IsPressed) return new EngineColor(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a);
            if (nb.IsMouseInside) return new EngineColor(MathF.Min(1, c.r * 1.1f + 0.03f), MathF.Min(1, c.g * 1.1f + 0.03f), MathF.Min(1, c.b * 1.1f + 0.03f), c.a);
        }
        return c;
    }

    private static (TextHorizontalAlignment, VerticalAlignment) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextHorizontalAlignment.Left, VerticalAlignment.Top),
        TextAnchor.UpperCenter => (TextHorizontalAlignment.Center, VerticalAlignment.Top),
        TextAnchor.UpperRight => (TextHorizontalAlignment.Right, VerticalAlignment.Top),
        TextAnchor.MiddleLeft => (TextHorizontalAlignment.Left, VerticalAlignment.Center),
        TextAnchor.MiddleRight => (TextHorizontalAlignment.Right, VerticalAlignment.Center),
        TextAnchor.LowerLeft => (TextHorizontalAlignment.Left, VerticalAlignment.Bottom),
        TextAnchor.LowerCenter => (TextHorizontalAlignment.Center, VerticalAlignment.Bottom),
        TextAnchor.LowerRight => (TextHorizontalAlignment.Right, VerticalAlignment.Bottom),
        _ => (TextHorizontalAlignment.Center, VerticalAlignment.Center),
    };

    /// <summary>Readable text on the widget's own background: dark on light fields, light on dark ones.</summary>
    private static XColor TextOn(Caravana.Platform.Ui.Image? background)
    {
        if (background is null || background.color.a < 0.35f) return LightText;
        var c = background.color;
        float lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        return lum > 0.55f ? DarkText : LightText;
    }

    private void SyncField(UiNode node, InputField field, float s)
    {
        var tb = node.TextBox;
        if (tb is null)
        {
            tb = new TextBox
            {
                Background = null, FocusedBackground = null, DisabledBackground = null, OverBackground = null,
                Border = null, FocusedBorder = null, OverBorder = null, Padding = default,
                HorizontalAlignment = HorizontalAlignment.Left,
                VerticalAlignment = VerticalAlignment.Top,
                TextVerticalAlignment = VerticalAlignment.Center,
                Multiline = false,
                Wrap = false,
            };
            tb.KeyDown += (_, e) =>
            {
                if (e.Data is Keys.Enter or Keys.Escape && _desktop is not null && ReferenceEquals(_desktop.FocusedKeyboardWidget, tb))
                {
                    _desktop.FocusedKeyboardWidget = null;
                    if (e.Data == Keys.Enter && _textBoxes.TryGetValue(tb, out var n)) n.SubmitPending = true;
                }
            };
            node.TextBox = AddFixed(node, tb, SlotOf(node, 2));
            _textBoxes[tb] = node;
            node.ShownText = tb.Text ?? "";
        }
        tb.Visible = field.enabled;
        int pad = (int)MathF.Round(10 * s);
        tb.Left = pad;
        tb.Top = 0;
        tb.Width = Math.Max(1, node.W - 2 * pad);
        tb.Height = node.H;
        float px = Math.Clamp(node.H / MathF.Max(0.01f, s) * 0.45f, 14f, 26f) * s;
        if (px != node.FontPx)
        {
            tb.Font = _fonts.Get(px);
            node.FontPx = px;
        }
        var ink = TextOn(node.Image);
        tb.TextColor = ink;
        tb.FocusedTextColor = ink;
        tb.Readonly = !field.IsInteractableNow;
        tb.HintText = string.IsNullOrEmpty(field.placeholder) ? null : field.placeholder;

        bool focused = tb.IsKeyboardFocused;
        bool password = field.contentType == ContentType.Password;
        string shown = tb.Text ?? "";
        if (shown != node.ShownText)
        {
            // The player typed: work out the field's new text and hand it over.
            string typed = password ? Unmask(field.text, node.ShownText, shown, tb.CursorPosition, out _) : shown;
            field.Type(typed);
        }
        string want = password ? Mask(field.text) : field.text;
        if (shown != want)
        {
            int cursor = tb.CursorPosition;
            tb.Text = want;
            tb.CursorPosition = Math.Clamp(cursor, 0, want.Length);
        }
        node.ShownText = tb.Text ?? "";
        if (node.SubmitPending)
        {
            node.SubmitPending = false;
            node.WasFocused = false;
            field.Submit();
            return;
        }
        if (node.WasFocused && !focused) field.EndEdit();
        node.WasFocused = focused;
    }

    private static string Mask(string text) => text.Length == 0 ? "" : string.Concat(Enumerable.Repeat(BulletChar, text.Length));

    /// <summary>
    /// The real text after an edit of its masked view: typed characters are the non-bullets of the new
    /// view, and the cursor (after the edit) tells where the removed characters were.
    /// </summary>
    public static string Unmask(string real, string oldView, string newView, int cursorAfter, out int insertAt)
    {
        var inserted = new System.Text.StringBuilder();
        int firstInserted = -1;
        for (int i = 0; i < newView.Length; i++)
        {
            if (newView[i] == BulletChar[0]) continue;
            if (firstInserted < 0) firstInserted = i;
            inserted.Append(newView[i]);
        }
        int kept = newView.Length - inserted.Length;
        int removed = Math.Max(0, oldView.Length - kept);
        int a = firstInserted >= 0 ? firstInserted : cursorAfter - inserted.Length;
        a = Math.Clamp(a, 0, real.Length);
        int b = Math.Clamp(a + removed, a, real.Length);
        insertAt = a;
        return real[..a] + inserted + real[b..];
    }

    private void SyncDropdown(UiNode node, Dropdown dd, float s)
    {
        var combo = node.Combo;
        if (combo is null)
        {
            combo = new ComboView
            {
                HorizontalAlignment = HorizontalAlignment.Left,
                VerticalAlignment = VerticalAlignment.Top,
                Background = null,
                OverBackground = null,
                Border = null,
            };
            combo.SelectedIndexChanged += (_, _) =>
            {
                if (node.Syncing || node.Dropdown is not { } d || combo.SelectedIndex is not { } i) return;
                if (d.IsInteractableNow) Deliver(() => { if (!d.IsDestroyed && d.IsInteractableNow) d.value = i; }); // raises the game's change event
                else { node.Syncing = true; combo.SelectedIndex = d.value; node.Syncing = false; }
            };
            FlattenComboButton(combo);
            node.Combo = AddFixed(node, combo, SlotOf(node, 2));
        }
        combo.Visible = dd.enabled;
        combo.Width = node.W;
        combo.Height = node.H;
        float px = Math.Clamp(node.H / MathF.Max(0.01f, s) * 0.45f, 14f, 26f) * s;
        node.Syncing = true;
        try
        {
            if (px != node.ComboFontPx || !SameOptions(node.ComboOptions, dd.options))
            {
                combo.Widgets.Clear();
                var font = _fonts.Get(px);
                foreach (var o in dd.options)
                    combo.Widgets.Add(new Label(null)
                    {
                        Text = o, Font = font, TextColor = LightText,
                        VerticalAlignment = VerticalAlignment.Center,
                        Padding = new Myra.Graphics2D.Thickness((int)(10 * s), (int)(4 * s)),
                    });
                node.ComboOptions = dd.options.ToArray();
                node.ComboFontPx = px;
            }
            int want = dd.options.Count == 0 ? -1 : Math.Clamp(dd.value, 0, dd.options.Count - 1);
            if ((combo.SelectedIndex ?? -1) != want) combo.SelectedIndex = want < 0 ? null : want;
        }
        finally { node.Syncing = false; }
        // The closed combo shows a copy of the chosen option, which is inked for the dark open list:
        // on the widget's own face it takes the colour that reads there.
        if (ClosedFace(combo) is { } face) face.TextColor = TextOn(node.Image);
    }

    private static Label? ClosedFace(ComboView combo) =>
        combo.GetChildren(false, w => w is ToggleButton).FirstOrDefault() is ToggleButton { Content: Label l } ? l : null;

    private static bool SameOptions(string[] shown, IReadOnlyList<string> now)
    {
        if (shown.Length != now.Count) return false;
        for (int i = 0; i < shown.Length; i++) if (!string.Equals(shown[i], now[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// Lets the scene's image be the dropdown's face: the combo's own toggle button (its one direct
    /// child) fills the widget and draws no background.
    /// </summary>
    private static void FlattenComboButton(ComboView combo)
    {
        if (combo.GetChildren(false, w => w is ToggleButton).FirstOrDefault() is not ButtonBase2 button) return;
        button.Background = null;
        button.OverBackground = null;
        button.PressedBackground = null;
        button.FocusedBackground = null;
        button.HorizontalAlignment = HorizontalAlignment.Stretch;
        button.VerticalAlignment = VerticalAlignment.Stretch;
    }

    private void SyncSlider(UiNode node, Caravana.Platform.Ui.Slider sl)
    {
        var w = node.SliderWidget;
        if (w is null)
        {
            w = new HorizontalSlider
            {
                HorizontalAlignment = HorizontalAlignment.Stretch,
                VerticalAlignment = VerticalAlignment.Center,
                Background = null, OverBackground = null, DisabledBackground = null, FocusedBackground = null,
            };
            w.ValueChangedByUser += (_, e) =>
            {
                if (node.Syncing || node.Slider is not { } s) return;
                float v = e.NewValue;
                if (s.IsInteractableNow) Deliver(() => { if (!s.IsDestroyed && s.IsInteractableNow) s.value = v; });
                // A move the game refuses is put back by the next sync, even of a layer otherwise left alone.
                else if (!node.Go.IsDestroyed) node.Go.MarkChanged();
            };
            node.SliderWidget = AddFixed(node, w, SlotOf(node, 2));
        }
        w.Visible = sl.enabled;
        node.Syncing = true;
        try
        {
            float min = sl.minValue, max = MathF.Max(sl.minValue + 1e-4f, sl.maxValue);
            if (w.Minimum != min) w.Minimum = min;
            if (w.Maximum != max) w.Maximum = max;
            if (MathF.Abs(w.Value - sl.value) > 1e-5f) w.Value = sl.value;
        }
        finally { node.Syncing = false; }
    }

    /// <summary>Fixed visuals come first in a node's container: image, toggle mark or slider track, control, chevron, text.</summary>
    private static int SlotOf(UiNode node, int kind)
    {
        int slot = 0;
        if (kind > 0 && node.ImageVisual is not null) slot++;
        if (kind > 1 && node.Mark is not null) slot++;
        if (kind > 1 && node.Track is not null) slot++;
        if (kind > 2 && (node.TextBox ?? node.Combo ?? (Widget?)node.SliderWidget) is not null) slot++;
        if (kind > 3 && node.Chevron is not null) slot++;
        return slot;
    }

    private static T AddFixed<T>(UiNode node, T widget, int slot) where T : Widget
    {
        slot = Math.Clamp(slot, 0, node.Fixed.Count);
        node.Fixed.Insert(slot, widget);
        node.Content.Widgets.Insert(Math.Min(slot, node.Content.Widgets.Count), widget);
        return widget;
    }

    private static void EnsureAt(Panel container, Widget w, int index)
    {
        var list = container.Widgets;
        if (index < list.Count && ReferenceEquals(list[index], w)) return;
        if (ReferenceEquals(w.Parent, container))
        {
            int cur = list.IndexOf(w);
            if (cur >= 0) { list.Move(cur, Math.Min(index, list.Count - 1)); return; }
        }
        w.RemoveFromParent();
        list.Insert(Math.Min(index, list.Count), w);
    }

    private void Sweep()
    {
        foreach (var (go, node) in _nodes)
        {
            if (node.SeenStamp == _stamp) continue;
            // Not reached this frame: either hidden under an inactive parent (kept) or gone.
            bool gone = go.IsDestroyed
                || (node.Parent is null ? go.GetComponent<Canvas>() is null : !ReferenceEquals(go.transform.parent?.gameObject, node.Parent.Go))
                || (node.Parent is not null && !_nodes.ContainsKey(node.Parent.Go));
            if (gone) _removals.Add(go);
        }
        foreach (var go in _removals)
        {
            if (_nodes.Remove(go, out var n))
            {
                n.Root.RemoveFromParent();
                if (n.Pointer is { } p) _held.Remove(p);
                if (n.TextBox is { } tb) _textBoxes.Remove(tb);
            }
        }
        _removals.Clear();
    }

    // =====================================================================================
    // Input: Myra → scene
    // =====================================================================================

    // Myra reports these while it draws: each goes to the game through the world's input queue.

    private void OnButtonClicked(UiNode node)
    {
        if (DraggingList) return; // the press scrolled a list: its release picks nothing
        Deliver(() => { if (node.Button is { } b && !b.IsDestroyed) b.Click(); });
    }

    private void OnPanelClicked(UiNode node) =>
        Deliver(() => { if (node.Toggle is { } t && !t.IsDestroyed && t.IsInteractableNow) t.isOn = !t.isOn; });

    private void OnPanelPressed(UiNode node)
    {
        if (node.Pointer is not { } p || p.IsDestroyed || !p.Reachable || p.IsHeld || _held.Contains(p)) return;
        if (_desktop is null) return;
        var m = _desktop.TouchPosition ?? _desktop.MousePosition;
        Press(p, ToScreen(m));
    }

    private NVector2 ToScreen(Point p) =>
        new(p.X, (MyraEnvironmentHeight() - p.Y));

    private int MyraEnvironmentHeight() => Myra.MyraEnvironment.GraphicsDevice?.PresentationParameters.BackBufferHeight ?? 720;

    /// <summary>Releases and drags of pointer fields; call each frame after Myra's input update.</summary>
    public void UpdatePointers(MouseState mouse)
    {
        var pos = new Point(mouse.X, mouse.Y);
        bool down = mouse.LeftButton == ButtonState.Pressed || mouse.RightButton == ButtonState.Pressed
            || mouse.MiddleButton == ButtonState.Pressed;
        if (_held.Count > 0)
        {
            if (!down)
            {
                var up = ToScreen(pos);
                foreach (var p in _held) Deliver(() => { if (!p.IsDestroyed && p.IsHeld) p.PointerUp(up); });
                _held.Clear();
            }
            else if (pos != _lastMouse)
            {
                var delta = new NVector2(pos.X - _lastMouse.X, -(pos.Y - _lastMouse.Y));
                foreach (var p in _held) Deliver(() => { if (!p.IsDestroyed && p.IsHeld) p.Drag(delta); });
            }
            _held.RemoveAll(p => p.IsDestroyed || (!p.IsHeld && !_pressing.Contains(p)));
        }
        DragLists(pos, mouse.LeftButton == ButtonState.Pressed);
        _lastMouse = pos;
    }

    /// <summary>
    /// A right or middle press: it turns the camera like a left drag on the look field, unless a widget
    /// that takes the pointer is under it (those react to the left button only).
    /// </summary>
    public void SecondaryPress(Point pos, PointerEvents? lookField)
    {
        if (lookField is null || lookField.IsDestroyed || !lookField.Reachable || lookField.IsHeld || _held.Contains(lookField)) return;
        var hit = _root.HitTest(pos);
        if (hit is not null && hit is not NodePanel && !ReferenceEquals(hit, _root)) return;
        Press(lookField, ToScreen(pos));
    }

    private float _wheelForWorld;

    /// <summary>Wheel notches (up positive) that no list under the pointer took since the last call.</summary>
    public float TakeWheel()
    {
        float n = _wheelForWorld;
        _wheelForWorld = 0;
        return n;
    }


    /// <summary>Past this many pixels a press in a list drags the list instead of clicking what it started on.</summary>
    public const int DragThreshold = 10;
    private UiNode? _dragList;
    private Point _dragStart;
    private bool _wasDown;
    private int _framesUp;

    /// <summary>Whether the current (or just released) press has been dragging a list.</summary>
    public bool DraggingList { get; private set; }

    private void DragLists(Point pos, bool down)
    {
        if (down && !_wasDown)
        {
            _dragList = ScrollableAt(pos);
            _dragStart = pos;
            DraggingList = false;
        }
        if (down && _dragList is { Scroll: { } sl } n && !n.Go.IsDestroyed)
        {
            int moved = sl.vertical ? Math.Abs(pos.Y - _dragStart.Y) : Math.Abs(pos.X - _dragStart.X);
            if (moved > DragThreshold) DraggingList = true;
            if (DraggingList)
            {
                // Content follows the pointer; pixels back to canvas units through the list's drawn size.
                float pixels = sl.vertical ? pos.Y - _lastMouse.Y : _lastMouse.X - pos.X;
                float perUnit = sl.vertical ? n.H / MathF.Max(1f, n.ScrollViewport) : n.W / MathF.Max(1f, n.ScrollViewport);
                if (sl.vertical) pixels = -pixels;
                sl.scroll = Math.Clamp(sl.scroll + pixels / MathF.Max(0.01f, perUnit), 0f, MaxScroll(n));
            }
        }
        // Myra hands out the release's click while drawing, after this: the flag lives one frame longer.
        _framesUp = down ? 0 : _framesUp + 1;
        if (_framesUp > 1) { DraggingList = false; _dragList = null; }
        _wasDown = down;
    }

    private static float MaxScroll(UiNode n) => MathF.Max(0f, n.ScrollExtent - n.ScrollViewport);

    /// <summary>The innermost shown list under the pointer that has more than it shows.</summary>
    private UiNode? ScrollableAt(Point m)
    {
        for (int i = _shownScrolls.Count - 1; i >= 0; i--)
        {
            var n = _shownScrolls[i];
            if (m.X < n.X || m.Y < n.Y || m.X >= n.X + n.W || m.Y >= n.Y + n.H || n.Scroll is null) continue;
            if (MaxScroll(n) > 0.5f) return n;
        }
        return null;
    }

    /// <summary>Scrolls the list under the pointer by <paramref name="units"/> canvas units (positive: on towards its end).</summary>
    public bool ScrollAt(Point m, float units)
    {
        if (ScrollableAt(m) is not { Scroll: { } sl } n) return false;
        sl.scroll = Math.Clamp(sl.scroll + units, 0f, MaxScroll(n));
        return true;
    }

    private void OnWheel(float delta)
    {
        // What no list takes goes to the world (the camera's zoom).
        if (_desktop is null) return;
        if (!ScrollAt(_desktop.MousePosition, -delta / 120f * 48f)) _wheelForWorld += delta / 120f;
    }
}
