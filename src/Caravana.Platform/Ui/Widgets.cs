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
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 30);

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
    public int sortingOrder;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>
    /// A screen laid out over the whole reference resolution (the tablet, the options): an interface
    /// scale above 1 would shrink its canvas below that and push its panels off the window, so it
    /// keeps to 1. Canvases nested in it follow it.
    /// </summary>
    public bool fitsReferenceSize;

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
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Drawn now: active, enabled, and its canvas enabled.</summary>
    public bool IsVisible => isActiveAndEnabled && UiQuery.CanvasEnabled(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 22;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public bool wrap = true;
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
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;
    /// <summary>Corner radius in canvas units, for rounded panels and buttons.</summary>
    public float cornerRadius;
}

public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>Shown beside the pointer when it rests on the widget (what it does, its key); empty for none.</summary>
    public string tooltip = "";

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
    private string _text = "";
    public string placeholder = "";
    public ContentType contentType = ContentType.Standard;
    public int characterLimit;
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>The field's text; setting it from code does not raise events.</summary>
    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>Typing by the player: applies the limit and content type, raises the change event.</summary>
    public void Type(string newText)
    {
        if (!IsInteractableNow) return;
        newText ??= "";
        if (contentType == ContentType.IntegerNumber) newText = new string(newText.Where(char.IsDigit).ToArray());
        if (characterLimit > 0 && newText.Length > characterLimit) newText = newText[..characterLimit];
        if (newText == _text) return;
        _text = newText;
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
    public List<string> options { get; } = new();
    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>The selected index; setting it raises the change event when it changes.</summary>
    public int value
    {
        get => _value;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v) => _value = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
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
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool v) => _isOn = v;
}

public sealed class Slider : Selectable
{
    private float _value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, minValue, maxValue);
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
    public bool vertical = true;
    public float spacing = 8f;
    public float padding = 8f;
    /// <summary>Scroll offset in canvas units from the start of the list.</summary>
    public float scroll;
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
