using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Logging;
using Caravana.Platform.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineTouch = Caravana.Platform.Input.Touch;
using Keys = Microsoft.Xna.Framework.Input.Keys;
using NVector2 = System.Numerics.Vector2;

namespace Caravana.Desktop.Input;

/// <summary>
/// Writes what the player presses into the world's <see cref="InputState"/> before each frame:
/// keys and the "Horizontal"/"Vertical" axes (WASD, arrows, left stick), mouse position (bottom-left
/// origin) and buttons, the touch list, and the right stick as a drag of the game's look field.
/// Missing devices simply read as idle.
/// </summary>
public sealed class InputMapper
{
    private static readonly (Key key, Keys xna)[] KeyMap =
    {
        (Key.LeftShift, Keys.LeftShift), (Key.Space, Keys.Space),
        (Key.W, Keys.W), (Key.A, Keys.A), (Key.S, Keys.S), (Key.D, Keys.D),
        (Key.Up, Keys.Up), (Key.Down, Keys.Down), (Key.Left, Keys.Left), (Key.Right, Keys.Right),
        (Key.Escape, Keys.Escape), (Key.Enter, Keys.Enter), (Key.Tab, Keys.Tab), (Key.E, Keys.E), (Key.F, Keys.F), (Key.F9, Keys.F9),
        (Key.P, Keys.P), (Key.D1, Keys.D1), (Key.D2, Keys.D2), (Key.D4, Keys.D4), (Key.M, Keys.M), (Key.H, Keys.H),
        (Key.F5, Keys.F5), (Key.F12, Keys.F12), (Key.F3, Keys.F3),
    };

    /// <summary>Pixels per second the right stick moves the look pointer at full tilt.</summary>
    public const float StickLookSpeed = 900f;

    private readonly GameLog _log;
    private readonly Dictionary<int, NVector2> _lastTouch = new();
    private readonly Dictionary<int, NVector2> _thisTouch = new();
    private bool _touchBroken;
    private bool _padBroken;
    private PointerEvents? _stickLook;
    private NVector2 _stickPointer;

    public InputMapper(GameLog log) { _log = log; }

    /// <summary>The player's rebound keys; null reads every key where it is named.</summary>
    public KeyBindings? Bindings { get; set; }
    private readonly Dictionary<Key, Keys> _bound = new();
    private int _boundVersion = -1;

    /// <summary>The physical key read for a game key: its rebinding when it has one the keyboard knows.</summary>
    public Keys PhysicalOf(Key key, Keys usual) => Bound(key, usual);

    private Keys Bound(Key key, Keys usual)
    {
        if (Bindings is not { } b) return usual;
        if (b.Version != _boundVersion)
        {
            _boundVersion = b.Version;
            _bound.Clear();
            foreach (var k in KeyBindings.Rebindable)
                if (Enum.TryParse<Keys>(b.NameOf(k), out var x)) _bound[k] = x;
        }
        return _bound.TryGetValue(key, out var physical) ? physical : usual;
    }

    /// <summary>Reads the devices into <paramref name="input"/>; <paramref name="typing"/> hides the keys from the game.</summary>
    public void Update(InputState input, KeyboardState keyboard, MouseState mouse, int width, int height, bool typing, float dt,
        PointerEvents? lookField)
    {
        input.ScreenSize = new NVector2(width, height);
        foreach (var (key, xna) in KeyMap) input.SetKey(key, !typing && keyboard.IsKeyDown(Bound(key, xna)));
        input.UpdateKeyboardAxesFromKeys(dt);

        input.mousePosition = new NVector2(mouse.X, height - mouse.Y);
        input.MouseButtons[0] = mouse.LeftButton == ButtonState.Pressed;
        input.MouseButtons[1] = mouse.RightButton == ButtonState.Pressed;
        input.MouseButtons[2] = mouse.MiddleButton == ButtonState.Pressed;

        ReadTouches(input, height);
        ReadGamePad(input, dt, lookField, width, height);
    }

    private void ReadTouches(InputState input, int height)
    {
        input.touches.Clear();
        if (_touchBroken) return;
        try
        {
            var state = TouchPanel.GetState();
            _thisTouch.Clear();
            foreach (var t in state)
            {
                if (t.State is not (TouchLocationState.Pressed or TouchLocationState.Moved)) continue;
                var pos = new NVector2(t.Position.X, height - t.Position.Y);
                var delta = _lastTouch.TryGetValue(t.Id, out var last) ? pos - last : NVector2.Zero;
                input.touches.Add(new EngineTouch { fingerId = t.Id, position = pos, deltaPosition = delta });
                _thisTouch[t.Id] = pos;
            }
            _lastTouch.Clear();
            foreach (var kv in _thisTouch) _lastTouch[kv.Key] = kv.Value;
        }
        catch (Exception e)
        {
            _touchBroken = true;
            _log.Info($"Touch input unavailable ({e.GetType().Name}); using mouse and keyboard only.");
        }
    }

    private void ReadGamePad(InputState input, float dt, PointerEvents? lookField, int width, int height)
    {
        GamePadState pad = default;
        bool connected = false;
        if (!_padBroken)
        {
            try
            {
                pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.Circular);
                connected = pad.IsConnected;
            }
            catch (Exception e)
            {
                _padBroken = true;
                _log.Info($"Gamepad input unavailable ({e.GetType().Name}).");
            }
        }
        var left = connected ? pad.ThumbSticks.Left : Vector2.Zero;
        var right = connected ? pad.ThumbSticks.Right : Vector2.Zero;
        input.SetGamepadAxis("Horizontal", left.X);
        input.SetGamepadAxis("Vertical", left.Y);
        if (connected)
        {
            if (pad.IsButtonDown(Buttons.A)) input.SetKey(Key.Space, true);
            if (pad.IsButtonDown(Buttons.LeftShoulder) || pad.IsButtonDown(Buttons.LeftStick)) input.SetKey(Key.LeftShift, true);
        }

        // Right stick: hold the look field with a virtual pointer and move it, as a finger would.
        bool stickActive = right.LengthSquared() > 0.0025f && lookField is { } lf && lf.Reachable && (!lf.IsHeld || ReferenceEquals(_stickLook, lf));
        if (stickActive)
        {
            if (!ReferenceEquals(_stickLook, lookField))
            {
                _stickLook = lookField;
                _stickPointer = new NVector2(width * 0.5f, height * 0.5f);
                lookField!.PointerDown(_stickPointer);
            }
            var step = new NVector2(right.X, right.Y) * StickLookSpeed * dt;
            _stickPointer += step;
            // Keep the virtual pointer on screen; re-centre it where it would leave (the field reads deltas).
            if (_stickPointer.X < 0 || _stickPointer.X > width || _stickPointer.Y < 0 || _stickPointer.Y > height)
            {
                _stickLook!.PointerUp(_stickPointer);
                _stickPointer = new NVector2(width * 0.5f, height * 0.5f);
                _stickLook.PointerDown(_stickPointer);
            }
            else _stickLook!.Drag(step);
            input.mousePosition = _stickPointer;
        }
        else if (_stickLook is not null)
        {
            if (!_stickLook.IsDestroyed) _stickLook.PointerUp(_stickPointer);
            _stickLook = null;
        }
    }
}
