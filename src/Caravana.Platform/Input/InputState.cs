using System.Numerics;

namespace Caravana.Platform.Input;

public enum Key { LeftShift, Space, W, A, S, D, Up, Down, Left, Right, Escape, Enter, Tab, E, F }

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
    public List<Touch> touches { get; } = new();
    public int touchCount => touches.Count;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GetKey(Key k) => _held.Contains(k);
    public void SetKey(Key k, bool down) { if (down) _held.Add(k); else _held.Remove(k); }
    public bool GetMouseButton(int b) => b >= 0 && b < MouseButtons.Length && MouseButtons[b];

    /// <summary>The combined value of a named axis in -1..1.</summary>
    public float GetAxis(string name)
    {
        float best = 0;
        foreach (var src in new[] { _keyboardAxes, _gamepadAxes, _virtualAxes })
            if (src.TryGetValue(name, out var v) && MathF.Abs(v) > MathF.Abs(best)) best = v;
        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>The keyboard part of an axis only.</summary>
    public float GetKeyboardAxis(string name) => _keyboardAxes.TryGetValue(name, out var v) ? v : 0f;

    public void SetKeyboardAxis(string name, float v) => _keyboardAxes[name] = v;
    public void SetGamepadAxis(string name, float v) => _gamepadAxes[name] = v;
    /// <summary>Axes fed by on-screen controls (the driving pedals and wheel).</summary>
    public void SetVirtualAxis(string name, float v) => _virtualAxes[name] = v;
    public float GetVirtualAxis(string name) => _virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Recomputes the keyboard axes from the held keys (the host calls it after setting keys).</summary>
    public void UpdateKeyboardAxesFromKeys()
    {
        float h = (GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0);
        float v = (GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0);
        _keyboardAxes["Horizontal"] = h;
        _keyboardAxes["Vertical"] = v;
    }
}
