using System.Globalization;
using Microsoft.Xna.Framework.Input;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// Pointer presses and typing played at given frames instead of the real mouse (window tests, demos):
/// <c>--click X,Y@FRAME</c> presses the left button at window pixel X,Y (top-left origin) for two
/// frames, <c>--drag X,Y-X2,Y2@FRAME</c> presses, moves over ten frames and releases,
/// <c>--type TEXT@FRAME</c> types the text into the focused widget and <c>--key NAME@FRAME</c> holds a
/// key (an XNA key name such as F12 or W) for one frame, <c>--hold KEY@FRAME</c> holds it from that
/// frame until a <c>--release KEY@FRAME</c>, and <c>--wheel X,Y,NOTCHES@FRAME</c> turns the
/// wheel over X,Y (positive notches scroll up, negative down).
/// </summary>
public sealed class InputScript
{
    private abstract record Step(int Frame);
    private sealed record Press(int Frame, int X, int Y, int X2, int Y2, int Frames) : Step(Frame);
    private sealed record Typing(int Frame, string Text) : Step(Frame);
    private sealed record KeyTap(int Frame, Keys Key) : Step(Frame);
    private sealed record KeyHold(int Frame, Keys Key) : Step(Frame)
    {
        public int Until { get; set; } = int.MaxValue;
    }
    private sealed record PadTap(int Frame, string Button) : Step(Frame);
    private sealed record Wheel(int Frame, int X, int Y, int Notches) : Step(Frame);

    private int _wheel;

    private readonly List<Step> _steps = new();
    private int _lastX, _lastY;

    public bool IsEmpty => _steps.Count == 0;

    /// <summary>The command-line options that add steps.</summary>
    public static readonly string[] Options = { "--click", "--drag", "--type", "--key", "--hold", "--release", "--wheel", "--pad" };

    /// <summary>Adds the step of <paramref name="option"/> (one of <see cref="Options"/>) as the command line gives it.</summary>
    public void Add(string option, string given)
    {
        switch (option)
        {
            case "--click": AddClick(given); break;
            case "--drag": AddDrag(given); break;
            case "--type": AddTyping(given); break;
            case "--key": AddKey(given); break;
            case "--hold": _steps.Add(new KeyHold(KeyAt(given, "--hold", out var held), held)); break;
            case "--release":
                {
                    int frame = KeyAt(given, "--release", out var key);
                    foreach (var h in _steps.OfType<KeyHold>())
                        if (h.Key == key && h.Until > frame) h.Until = Math.Max(frame, h.Frame + 1);
                    break;
                }
            case "--wheel": AddWheel(given); break;
            case "--pad": AddPad(given); break;
            default: throw new HostOptionsException($"Unknown input step '{option}'.");
        }
    }

    public void AddClick(string given)
    {
        var (body, frame) = SplitFrame(given, "--click");
        var (x, y) = Point(body, "--click", given);
        _steps.Add(new Press(frame, x, y, x, y, 2));
    }

    public void AddDrag(string given)
    {
        var (body, frame) = SplitFrame(given, "--drag");
        var parts = body.Split('-');
        if (parts.Length != 2) throw new HostOptionsException($"--drag wants X,Y-X2,Y2@FRAME, for example 600,400-700,400@20; got '{given}'.");
        var (x, y) = Point(parts[0], "--drag", given);
        var (x2, y2) = Point(parts[1], "--drag", given);
        _steps.Add(new Press(frame, x, y, x2, y2, 12));
    }

    public void AddWheel(string given)
    {
        var (body, frame) = SplitFrame(given, "--wheel");
        var parts = body.Split(',');
        if (parts.Length != 3 || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int notches))
            throw new HostOptionsException($"--wheel wants X,Y,NOTCHES@FRAME, for example 900,400,-3@20; got '{given}'.");
        var (x, y) = Point(parts[0] + "," + parts[1], "--wheel", given);
        _steps.Add(new Wheel(frame, x, y, notches));
    }

    public void AddTyping(string given)
    {
        int at = given.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(given[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new HostOptionsException($"--type wants TEXT@FRAME, for example Ana@40; got '{given}'.");
        _steps.Add(new Typing(frame, given[..at]));
    }

    public void AddKey(string given) => _steps.Add(new KeyTap(KeyAt(given, "--key", out var key), key));

    private static int KeyAt(string given, string option, out Keys key)
    {
        int at = given.LastIndexOf('@');
        key = default;
        if (at <= 0 || !int.TryParse(given[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || !Enum.TryParse(given[..at], ignoreCase: true, out key))
            throw new HostOptionsException($"{option} wants KEY@FRAME with a key name such as F12, for example F12@20; got '{given}'.");
        return frame;
    }

    public bool HasKeys => _steps.Any(s => s is KeyTap or KeyHold);

    public static readonly string[] PadButtons = { "Up", "Down", "Left", "Right", "A", "B", "Start" };

    /// <summary><c>--pad BUTTON@FRAME</c>: a gamepad button (Up, Down, Left, Right, A, B, Start) pressed on that frame.</summary>
    public void AddPad(string given)
    {
        int at = given.LastIndexOf('@');
        string name = at > 0 ? given[..at] : "";
        if (at <= 0 || !int.TryParse(given[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || Array.FindIndex(PadButtons, b => b.Equals(name, StringComparison.OrdinalIgnoreCase)) is var i && i < 0)
            throw new HostOptionsException($"--pad wants BUTTON@FRAME with a button among {string.Join(", ", PadButtons)}, for example Down@40; got '{given}'.");
        _steps.Add(new PadTap(frame, PadButtons[i]));
    }

    public bool HasPad => _steps.Any(s => s is PadTap);

    /// <summary>The scripted gamepad presses of <paramref name="frame"/>.</summary>
    public Caravana.Desktop.Ui.PadPresses Pad(int frame)
    {
        bool On(string b) => _steps.Any(s => s is PadTap t && t.Frame == frame && t.Button == b);
        return new(On("Up"), On("Down"), On("Left"), On("Right"), On("A"), On("B"), On("Start"));
    }

    /// <summary>The keys held at <paramref name="frame"/>.</summary>
    public KeyboardState Keyboard(int frame)
    {
        var held = _steps.OfType<KeyTap>().Where(k => k.Frame == frame).Select(k => k.Key)
            .Concat(_steps.OfType<KeyHold>().Where(h => h.Frame <= frame && frame < h.Until).Select(h => h.Key)).Distinct().ToArray();
        return new KeyboardState(held);
    }

    /// <summary>The scripted mouse for <paramref name="frame"/>, or null when no press is being played.</summary>
    public MouseState? Mouse(int frame)
    {
        foreach (var s in _steps)
        {
            if (s is Wheel wh && wh.Frame == frame)
            {
                _wheel += wh.Notches * 120;
                _lastX = wh.X;
                _lastY = wh.Y;
                return Make(wh.X, wh.Y, false);
            }
            if (s is not Press p || frame < p.Frame || frame > p.Frame + p.Frames) continue;
            bool down = frame < p.Frame + p.Frames;
            float t = p.Frames <= 2 ? 0f : Math.Clamp((frame - p.Frame - 1) / (float)(p.Frames - 2), 0f, 1f);
            _lastX = (int)MathF.Round(p.X + (p.X2 - p.X) * t);
            _lastY = (int)MathF.Round(p.Y + (p.Y2 - p.Y) * t);
            return Make(_lastX, _lastY, down);
        }
        return null;
    }

    /// <summary>Where the scripted pointer rests between presses.</summary>
    public MouseState Idle() => Make(_lastX, _lastY, false);

    /// <summary>Types the text of any typing step due at <paramref name="frame"/>.</summary>
    public void Type(int frame, MyraDesktop desktop)
    {
        foreach (var s in _steps)
            if (s is Typing t && t.Frame == frame)
                foreach (var c in t.Text) desktop.OnChar(c);
    }

    private MouseState Make(int x, int y, bool down) =>
        new(x, y, _wheel, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    private static (string body, int frame) SplitFrame(string given, string option)
    {
        int at = given.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(given[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new HostOptionsException($"{option} wants X,Y@FRAME (window pixels from the top-left), for example 640,600@20; got '{given}'.");
        return (given[..at], frame);
    }

    private static (int x, int y) Point(string s, string option, string given)
    {
        var xy = s.Split(',');
        if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int y))
            throw new HostOptionsException($"{option} wants whole pixel coordinates X,Y; got '{given}'.");
        return (x, y);
    }
}
