/*
 * Pointer events start and end a drag; while it lasts, Update measures how far the pointer moved
 * since the previous frame.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Avatar;

/// <summary>A screen area that turns a finger or mouse drag into a per-frame delta for the camera.</summary>
public sealed class FixedTouchField : Component
{

    public Vector2 TouchDist;
    public Vector2 PointerOld;
    private int PointerId;
    public bool Pressed;

    protected override void Awake()
    {
        this.Register();
        var eventos = GetComponent<PointerEvents>() ?? gameObject.AddComponent<PointerEvents>();
        eventos.onPointerDown.AddListener(pos =>
        {
            Pressed = true;
            PointerId = eventos.PointerId;
            // Starting at the press point keeps the first delta from spanning the gap since the
            // last drag.
            PointerOld = pos;
        });
        eventos.onPointerUp.AddListener(_ => Pressed = false);
    }

    protected override void Update()
    {
        var input = World.Input;
        // Without this reset the last delta would outlive the release.
        if (!Pressed) { TouchDist = Vector2.Zero; return; }
        // The id is used as an index into the touches; outside 0..touchCount-1 the mouse position
        // is read.
        Vector2 pos = PointerId >= 0 && PointerId < input.touchCount ? input.touches[PointerId].position : input.mousePosition;
        TouchDist = pos - PointerOld;
        PointerOld = pos;
    }
}
