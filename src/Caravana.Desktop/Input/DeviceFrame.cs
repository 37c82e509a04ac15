using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Caravana.Desktop.Input;

/// <summary>
/// The keyboard and mouse as one frame reads them, the same for the game and for Myra. A key or
/// button pressed and released between two frames is kept (<see cref="PressLatch{T}"/>): keys from the
/// window's key events, buttons from SDL's own button events. Where SDL cannot be asked the buttons
/// are read as MonoGame polls them.
/// </summary>
public sealed class DeviceFrame : IDisposable
{
    private readonly GameWindow _window;
    private readonly PressLatch<Keys> _keys = new();
    private readonly PressLatch<int> _buttons = new();
    private readonly IDisposable? _buttonWatch;
    private readonly List<int> _held = new(5);

    public DeviceFrame(GameWindow window)
    {
        _window = window;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        _buttonWatch = SdlPointer.Latch(_buttons);
    }

    /// <summary>The keys this frame reads as held.</summary>
    public KeyboardState Keys { get; private set; }

    /// <summary>The pointer this frame reads: SDL's tracked position and the latched buttons.</summary>
    public MouseState Mouse { get; private set; }

    /// <summary>Whether button presses between frames are kept (SDL could be asked).</summary>
    public bool LatchesButtons => _buttonWatch is not null;

    /// <summary>Reads the devices for a new frame; once per frame, before anything looks at them.</summary>
    public void Read()
    {
        var keyboard = Keyboard.GetState();
        Keys = new KeyboardState(_keys.Frame(keyboard.GetPressedKeys(), out _), keyboard.CapsLock, keyboard.NumLock);

        var mouse = SdlPointer.Track(Microsoft.Xna.Framework.Input.Mouse.GetState(), out uint? sdlButtons);
        if (_buttonWatch is null || sdlButtons is not { } mask)
        {
            Mouse = mouse;
            return;
        }
        // What SDL holds after the events it has handled: the latch replays exactly those events on top.
        _held.Clear();
        for (int b = 1; b <= 5; b++) if ((mask & (1u << (b - 1))) != 0) _held.Add(b);
        var buttons = _buttons.Frame(_held, out Point? at);
        Mouse = WithButtons(mouse, buttons, at);
    }

    /// <summary><paramref name="mouse"/> holding <paramref name="buttons"/> (SDL's numbers), at <paramref name="at"/> when given.</summary>
    public static MouseState WithButtons(MouseState mouse, IReadOnlyCollection<int> buttons, Point? at)
    {
        ButtonState S(int b) => buttons.Contains(b) ? ButtonState.Pressed : ButtonState.Released;
        var p = at ?? new Point(mouse.X, mouse.Y);
        return new MouseState(p.X, p.Y, mouse.ScrollWheelValue, S(1), S(2), S(3), S(4), S(5), mouse.HorizontalScrollWheelValue);
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e) => _keys.Record(e.Key, true);
    private void OnKeyUp(object? sender, InputKeyEventArgs e) => _keys.Record(e.Key, false);

    public void Dispose()
    {
        _window.KeyDown -= OnKeyDown;
        _window.KeyUp -= OnKeyUp;
        _buttonWatch?.Dispose();
    }
}
