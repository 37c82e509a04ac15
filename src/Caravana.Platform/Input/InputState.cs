using System.Numerics;

namespace Caravana.Platform.Input;

public enum Key { LeftShift, Space, W, A, S, D, Up, Down, Left, Right, Escape, Enter, Tab, E, F, F9, P, D1, D2, D4, M, H, F5, F12, F3 }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>
/// What the player is pressing this frame, written by the host (or a test) before each frame.
/// The named axes "Horizontal" and "Vertical" combine the keyboard (WASD and arrows), the gamepad
/// sticks and the virtual axes fed by on-screen controls; the larger magnitude wins.
/// Screen positions are in pixels from the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly Dictionary<string, float> _keyboardAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _gamepadAxes = new(StringComparer.Ordinal);

    public Vector2 mousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];
    /// <summary>Wheel notches this frame that no widget took (up positive).</summary>
    public float mouseScrollDelta { get; set; }
    public List<Touch> touches { get; } = new();
    public int touchCount => touches.Count;
    /// <summary>Whether the gamepad was the last thing used, so prompts name its buttons rather than keys.</summary>
    public bool GamepadInUse { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>The interface scale setting the host lays the canvases out with.</summary>
    public float UiScale { get; set; } = 1f;

    public bool GetKey(Key k) => _held.Contains(k);
    public void SetKey(Key k, bool down) { if (down) _held.Add(k); else _held.Remove(k); }
    public bool GetMouseButton(int b) => b >= 0 && b < MouseButtons.Length && MouseButtons[b];

    /// <summary>The combined value of a named axis in -1..1.</summary>
    public float GetAxis(string name)
    {
        // Read every frame by several components: no array of sources, nothing allocated.
        float best = Stronger(0f, _keyboardAxes, name);
        best = Stronger(best, _gamepadAxes, name);
        best = Stronger(best, _virtualAxes, name);
        return Math.Clamp(best, -1f, 1f);
    }

    private static float Stronger(float best, Dictionary<string, float> src, string name) =>
        src.TryGetValue(name, out var v) && MathF.Abs(v) > MathF.Abs(best) ? v : best;

    /// <summary>The keyboard part of an axis only.</summary>
    public float GetKeyboardAxis(string name) => _keyboardAxes.TryGetValue(name, out var v) ? v : 0f;

    public void SetKeyboardAxis(string name, float v) => _keyboardAxes[name] = v;
    public void SetGamepadAxis(string name, float v) => _gamepadAxes[name] = v;
    /// <summary>Axes fed by on-screen controls (the driving pedals and wheel).</summary>
    public void SetVirtualAxis(string name, float v) => _virtualAxes[name] = v;
    public float GetVirtualAxis(string name) => _virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets the keyboard axes straight to the held keys' directions (-1, 0 or 1).</summary>
    public void UpdateKeyboardAxesFromKeys() => UpdateKeyboardAxesFromKeys(float.PositiveInfinity);

    /// <summary>
    /// Moves the keyboard axes towards the held keys' directions at <see cref="KeyboardAxisSpeed"/>
    /// units per second, and jumps to 0 when the direction reverses: a tap steers a little instead
    /// of slamming the wheel to full lock, and the avatar eases in and out of a walk.
    /// </summary>
    public void UpdateKeyboardAxesFromKeys(float dt)
    {
        float h = (GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0);
        float v = (GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0);
        _keyboardAxes["Horizontal"] = Ramp(GetKeyboardAxis("Horizontal"), h, dt);
        _keyboardAxes["Vertical"] = Ramp(GetKeyboardAxis("Vertical"), v, dt);
    }

    public float KeyboardAxisSpeed { get; set; } = 3f;

    private float Ramp(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        float step = KeyboardAxisSpeed * dt;
        if (float.IsInfinity(step) || MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }
}
