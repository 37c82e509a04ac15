using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Platform.Ui;

/// <summary>A list of listeners, invoked in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}

/// <summary>
/// Places a widget inside its parent's rectangle (or the canvas): anchors are fractions of the parent
/// (0,0 bottom-left, 1,1 top-right), the pivot a fraction of the widget, <see cref="anchoredPosition"/>
/// the pivot's offset from the anchor point and <see cref="sizeDelta"/> the size added to the
/// anchored size (with anchors apart, a negative value shrinks the widget inside them).
/// Units are canvas pixels of the canvas's reference resolution.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 30);

    // Every widget value is a property that marks its object changed: the host redraws only trees that changed.
    public Vector2 anchorMin { get => _anchorMin; set => SetDrawn(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => SetDrawn(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => SetDrawn(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => SetDrawn(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => SetDrawn(ref _sizeDelta, value); }

    /// <summary>Position (bottom-left) and size in canvas units, given the parent's rectangle.</summary>
    public (Vector2 min, Vector2 size) Resolve(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + parentSize * anchorMin;
        var aMax = parentMin + parentSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var anchorRef = aMin + (aMax - aMin) * pivot;
        var pivotPos = anchorRef + anchoredPosition;
        return (pivotPos - size * pivot, size);
    }

    /// <summary>
    /// This widget's rectangle in canvas units. A root canvas fills its reference resolution;
    /// any other widget (nested canvases too) resolves inside its parent widget, or the canvas.
    /// </summary>
    public (Vector2 min, Vector2 size) GetCanvasRect()
    {
        var ownCanvas = gameObject.GetComponent<Canvas>();
        var parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (ownCanvas is not null && parentRt is null) return ownCanvas.Rect();
        if (parentRt is not null)
        {
            var (pm, ps) = parentRt.GetCanvasRect();
            return Resolve(pm, ps);
        }
        var canvas = gameObject.GetComponentInParent<Canvas>();
        var (cm, cs) = canvas?.Rect() ?? (Vector2.Zero, new Vector2(1280, 720));
        return Resolve(cm, cs);
    }
}

/// <summary>Root of a screen layer; hidden while disabled. Canvas units scale to the window.</summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;
    private Vector2 _referenceResolution = new(1280, 720);
    private bool _fitsReferenceSize;
    public int sortingOrder { get => _sortingOrder; set => SetDrawn(ref _sortingOrder, value); }
    public Vector2 referenceResolution { get => _referenceResolution; set => SetDrawn(ref _referenceResolution, value); }
    /// <summary>
    /// A screen laid out over the whole reference resolution (the tablet, the options): an interface
    /// scale above 1 would shrink its canvas below that and push its panels off the window, so it
    /// keeps to 1. Canvases nested in it follow it.
    /// </summary>
    public bool fitsReferenceSize { get => _fitsReferenceSize; set => SetDrawn(ref _fitsReferenceSize, value); }

    /// <summary>The interface scale this canvas is drawn at when <paramref name="asked"/> is the player's.</summary>
    public float UiScaleFor(float asked) => fitsReferenceSize ? MathF.Min(asked, 1f) : asked;

    /// <summary>The frame this canvas has on the current screen.</summary>
    public UiFrame Frame => UiFrame.For((int)MathF.Round(World.Input.ScreenSize.X), (int)MathF.Round(World.Input.ScreenSize.Y), referenceResolution, UiScaleFor(World.Input.UiScale));

    /// <summary>The canvas rectangle in canvas units: the whole screen, at the widgets' scale.</summary>
    public (Vector2 min, Vector2 size) Rect() => Frame.CanvasRect;
}

/// <summary>Lets pointer input reach the widgets of its canvas while enabled.</summary>
public sealed class GraphicRaycaster : Component { }

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;
    public Color color { get => _color; set => SetDrawn(ref _color, value); }
    public bool raycastTarget { get => _raycastTarget; set => SetDrawn(ref _raycastTarget, value); }

    /// <summary>Drawn now: active, enabled, and its canvas enabled.</summary>
    public bool IsVisible => isActiveAndEnabled && UiQuery.CanvasEnabled(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 22;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _bold, _wrap = true;
    public string text { get => _text; set => SetDrawn(ref _text, value ?? ""); }
    public int fontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public TextAnchor alignment { get => _alignment; set => SetDrawn(ref _alignment, value); }
    public bool bold { get => _bold; set => SetDrawn(ref _bold, value); }
    public bool wrap { get => _wrap; set => SetDrawn(ref _wrap, value); }
}

/// <summary>A generated picture: the host rasterises it once from the painter, called with x from the left and y from the bottom.</summary>
public sealed class Sprite(string name, int width, int height, Func<int, int, Color> painter)
{
    public string name { get; } = name;
    public int width { get; } = width;
    public int height { get; } = height;
    public Func<int, int, Color> Painter { get; } = painter;
    public object? GpuCache { get; set; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private FillMethod _fillMethod = FillMethod.None;
    private float _fillAmount = 1f, _cornerRadius;
    public Sprite? sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }
    public FillMethod fillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    public float fillAmount { get => _fillAmount; set => SetDrawn(ref _fillAmount, value); }
    /// <summary>Corner radius in canvas units, for rounded panels and buttons.</summary>
    public float cornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, value); }
}

public abstract class Selectable : Component
{
    private bool _interactable = true;
    private string _tooltip = "";
    public bool interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }
    /// <summary>Shown beside the pointer when it rests on the widget (what it does, its key); empty for none.</summary>
    public string tooltip { get => _tooltip; set => SetDrawn(ref _tooltip, value ?? ""); }

    /// <summary>Reachable by the pointer now: interactable, active, canvas and its raycaster enabled.</summary>
    public bool IsInteractableNow => interactable && isActiveAndEnabled && UiQuery.CanvasEnabled(this) && UiQuery.RaycasterEnabled(this);
}

public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    /// <summary>A pointer click: ignored unless the button can be reached now.</summary>
    public bool Click()
    {
        if (!IsInteractableNow) return false;
        onClick.Invoke();
        World.Services.Get<ButtonClicks>()?.Raise(this);
        return true;
    }
}

/// <summary>Every button press of a world, for whoever answers them all alike (the interface's click sound).</summary>
public sealed class ButtonClicks
{
    public event Action<Button>? Clicked;
    public void Raise(Button b) => Clicked?.Invoke(b);
}

public enum ContentType { Standard, Password, IntegerNumber, Email }

public sealed class InputField : Selectable
{
    private string _text = "", _placeholder = "";
    private ContentType _contentType = ContentType.Standard;
    private int _characterLimit;
    public string placeholder { get => _placeholder; set => SetDrawn(ref _placeholder, value ?? ""); }
    public ContentType contentType { get => _contentType; set => SetDrawn(ref _contentType, value); }
    public int characterLimit { get => _characterLimit; set => SetDrawn(ref _characterLimit, value); }
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    /// <summary>Applied to what the player types, before the limit: a field drops what it cannot hold.</summary>
    public Func<string, string>? inputFilter;

    /// <summary>The field's text; setting it from code does not raise events.</summary>
    public string text { get => _text; set => SetDrawn(ref _text, value ?? ""); }

    /// <summary>Typing by the player: applies the limit and content type, raises the change event.</summary>
    public void Type(string newText)
    {
        if (!IsInteractableNow) return;
        newText ??= "";
        if (contentType == ContentType.IntegerNumber) newText = new string(newText.Where(char.IsDigit).ToArray());
        if (inputFilter is not null) newText = inputFilter(newText) ?? "";
        if (characterLimit > 0 && newText.Length > characterLimit) newText = newText[..characterLimit];
        if (newText == _text) return;
        SetDrawn(ref _text, newText);
        onValueChanged.Invoke(_text);
    }

    public void EndEdit()
    {
        if (IsInteractableNow) onEndEdit.Invoke(_text);
    }

    /// <summary>Raised when the player presses Enter in the field: a form sends itself as its main button would.</summary>
    public UiEvent onSubmit { get; } = new();

    /// <summary>Enter in the field: ends the edit, then submits.</summary>
    public void Submit()
    {
        if (!IsInteractableNow) return;
        EndEdit();
        onSubmit.Invoke();
    }
}

public sealed class Dropdown : Selectable
{
    private int _value;
    /// <summary>The choices shown, in order; changing them marks the dropdown changed.</summary>
    public OptionList options { get; }
    public UiEvent<int> onValueChanged { get; } = new();

    public Dropdown() => options = new OptionList(MarkDrawnChanged);

    /// <summary>The selected index; setting it raises the change event when it changes.</summary>
    public int value
    {
        get => _value;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == _value) return;
            SetDrawn(ref _value, v);
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v) => SetDrawn(ref _value, options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1));
}

public sealed class Toggle : Selectable
{
    private bool _isOn;
    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetDrawn(ref _isOn, value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool v) => SetDrawn(ref _isOn, v);
}

public sealed class Slider : Selectable
{
    private float _value, _minValue, _maxValue = 1f;
    private bool _wholeNumbers;
    public float minValue { get => _minValue; set => SetDrawn(ref _minValue, value); }
    public float maxValue { get => _maxValue; set => SetDrawn(ref _maxValue, value); }
    public bool wholeNumbers { get => _wholeNumbers; set => SetDrawn(ref _wholeNumbers, value); }
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            SetDrawn(ref _value, v);
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => SetDrawn(ref _value, Math.Clamp(v, minValue, maxValue));
}

/// <summary>Pointer-down, pointer-up and drag events of a widget (pedals, the look field).</summary>
public sealed class PointerEvents : Component
{
    public UiEvent<Vector2> onPointerDown { get; } = new();
    public UiEvent<Vector2> onPointerUp { get; } = new();
    /// <summary>Pointer moved while held, with the movement in screen pixels.</summary>
    public UiEvent<Vector2> onDrag { get; } = new();
    public bool IsHeld { get; private set; }
    /// <summary>Identifier of the pointer that pressed: a touch's index, or -1 for the mouse.</summary>
    public int PointerId { get; private set; } = -1;

    public bool Reachable => isActiveAndEnabled && UiQuery.CanvasEnabled(this) && UiQuery.RaycasterEnabled(this);

    public void PointerDown(Vector2 screenPos, int pointerId = -1)
    {
        if (!Reachable) return;
        IsHeld = true;
        PointerId = pointerId;
        onPointerDown.Invoke(screenPos);
    }

    public void PointerUp(Vector2 screenPos)
    {
        if (!IsHeld) return;
        IsHeld = false;
        onPointerUp.Invoke(screenPos);
    }

    public void Drag(Vector2 delta)
    {
        if (IsHeld) onDrag.Invoke(delta);
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) PointerUp(Vector2.Zero);
    }
}

/// <summary>Lays its active children out in a scrolling column or row.</summary>
public sealed class ScrollList : Component
{
    private bool _vertical = true;
    private float _spacing = 8f, _padding = 8f, _scroll;
    public bool vertical { get => _vertical; set => SetDrawn(ref _vertical, value); }
    public float spacing { get => _spacing; set => SetDrawn(ref _spacing, value); }
    public float padding { get => _padding; set => SetDrawn(ref _padding, value); }
    /// <summary>Scroll offset in canvas units from the start of the list.</summary>
    public float scroll { get => _scroll; set => SetDrawn(ref _scroll, value); }
}

/// <summary>A dropdown's choices: a list of texts that tells its owner of every change.</summary>
public sealed class OptionList(Action changed) : IReadOnlyList<string>
{
    private readonly List<string> _items = new();
    public int Count => _items.Count;
    public string this[int index] => _items[index];
    public void Add(string item) { _items.Add(item); changed(); }
    public void AddRange(IEnumerable<string> items) { _items.AddRange(items); changed(); }
    public void Clear() { if (_items.Count == 0) return; _items.Clear(); changed(); }
    public List<string>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<string> IEnumerable<string>.GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

internal static class UiQuery
{
    public static bool CanvasEnabled(Component c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var canvas = t.gameObject.GetComponent<Canvas>();
            if (canvas is not null && !canvas.enabled) return false;
        }
        return c.gameObject.GetComponentInParent<Canvas>() is not null;
    }

    public static bool RaycasterEnabled(Component c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var canvas = t.gameObject.GetComponent<Canvas>();
            if (canvas is null) continue;
            var rc = t.gameObject.GetComponent<GraphicRaycaster>();
            if (rc is not null && !rc.enabled) return false;
        }
        return true;
    }
}
