using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Ui;

/// <summary>
/// An on-screen thumb stick. Pressing inside the widget and dragging moves its handle (the first
/// child with a <see cref="RectTransform"/>, unless <see cref="handle"/> is set) up to
/// <see cref="radius"/> canvas units from the centre; <see cref="Horizontal"/> and
/// <see cref="Vertical"/> give that offset as a fraction of the radius (the vector's length is at
/// most 1). Releasing the pointer, or hiding the widget, recentres it and both values are 0.
/// Needs a <see cref="PointerEvents"/> on the same object (added when missing).
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>Largest handle travel from the centre, in canvas units.</summary>
    public float radius = 70f;
    /// <summary>Offsets shorter than this fraction of the radius read as 0.</summary>
    public float deadZone = 0.08f;
    public RectTransform? handle;

    private PointerEvents? _events;
    private Vector2 _offset;
    private Vector2 _value;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;
    public Vector2 Direction => _value;
    public bool IsHeld => _events?.IsHeld ?? false;

    protected internal override void Awake()
    {
        if (handle is null)
            foreach (var child in transform.Children)
                if (child.gameObject.GetComponent<RectTransform>() is { } rt) { handle = rt; break; }
        _events = GetComponent<PointerEvents>() ?? gameObject.AddComponent<PointerEvents>();
        _events.onPointerDown.AddListener(pos => Place(ScreenToLocal(pos)));
        _events.onDrag.AddListener(delta => Place(_offset + delta / PixelsPerUnit()));
        _events.onPointerUp.AddListener(_ => Release());
    }

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        _offset = Vector2.Zero;
        _value = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Moves the stick to an offset from its centre in canvas units (clamped to the radius).</summary>
    public void Place(Vector2 offset)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) offset = Vector2.Zero;
        _offset = offset;
        float r = MathF.Max(1e-3f, radius);
        var v = offset / r;
        float len = v.Length();
        if (len > 1f) v /= len;
        _value = v.Length() < deadZone ? Vector2.Zero : v;
        if (handle is not null) handle.anchoredPosition = (len > 1f ? offset / len : offset);
    }

    /// <summary>Screen pixels per canvas unit, as the canvas is laid out on this screen.</summary>
    private float PixelsPerUnit() => Frame().Scale is > 1e-4f and var s ? s : 1f;

    private UiFrame Frame()
    {
        var canvas = gameObject.GetComponentInParent<Canvas>();
        return canvas?.Frame ?? UiFrame.For(World.Input, new Vector2(1280, 720));
    }

    /// <summary>A screen position (pixels, y up) as an offset from this widget's centre in canvas units.</summary>
    private Vector2 ScreenToLocal(Vector2 screenPos)
    {
        var f = Frame();
        var canvasPos = f.ToCanvas(screenPos.X, World.Input.ScreenSize.Y - screenPos.Y);
        var rt = GetComponent<RectTransform>();
        if (rt is null) return Vector2.Zero;
        var (min, size) = rt.GetCanvasRect();
        return canvasPos - (min + size / 2f);
    }
}
