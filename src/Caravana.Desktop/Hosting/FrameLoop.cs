using Caravana.Desktop.Audio;
using Caravana.Desktop.Input;
using Caravana.Desktop.Rendering;
using Caravana.Desktop.Ui;
using Caravana.Game;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Logging;
using Caravana.Platform.Ui;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using NVector3 = System.Numerics.Vector3;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// One frame of the host: read the devices, step the world, play its sounds; then mirror the widgets,
/// draw the scene, let Myra take its clicks and draw the widgets, and save a screenshot when asked.
/// Errors are logged (once per kind) and never stop the loop.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private readonly GameHost _host;
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly GraphicsDevice _gd;
    private readonly GameWindow _window;
    private readonly SceneRenderer _renderer;
    private readonly MyraDesktop _desktop;
    private readonly UiFonts _fonts;
    private readonly WidgetBinder _binder;
    private readonly InputMapper _input;
    private readonly DeviceFrame _devices;
    private readonly AudioBackend _audio;
    private readonly FramePacer _pacer = new();
    private readonly DebugOverlay _overlay;
    private readonly HashSet<string> _reported = new();
    private KeyboardState _lastKeys;
    private bool _secondaryHeld;
    private bool _screenshotRequested;
    private string? _pendingShot;
    private readonly StdinControl? _control;
    private bool _endAsked;
    private string? _sceneOnScreen;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="file"/> (benchmarks compare their ways of drawing).</summary>
    public void SaveNextFrame(string file) => _pendingShot = file;
    private int _appliedVsync = -1;
    private int _appliedQuality = -1;
    private int _appliedInterface = -1;
    /// <summary>How much larger texts are with the larger-text option.</summary>
    public const float LargerTextScale = 1.2f;
    /// <summary>The stored window choice is applied on the first frame, unless the command line chose the window.</summary>
    private int _appliedDisplay;
    private long _framesDrawn;
    private readonly System.Diagnostics.Stopwatch _runClock = System.Diagnostics.Stopwatch.StartNew();

    public FrameLoop(GameHost host, HostOptions options, GraphicsDeviceManager graphics, GraphicsDevice gd, GameWindow window, MyraDesktop desktop)
    {
        _host = host;
        _options = options;
        // A slow frame must not buy a slower next one: past a few physics steps the game time is dropped.
        host.World.maxFixedStepsPerFrame = MaxCatchUpSteps;
        _graphics = graphics;
        _gd = gd;
        _window = window;
        _desktop = desktop;
        UiTextures.Initialize(gd);
        _renderer = new SceneRenderer(gd);
        _fonts = new UiFonts();
        _binder = new WidgetBinder(desktop, _fonts, host.Log, options.UiScale);
        _input = new InputMapper(host.Log);
        _devices = new DeviceFrame(window);
        if (!_devices.LatchesButtons) host.Log.Info("SDL's button events cannot be heard: clicks are read once a frame.");
        _overlay = new DebugOverlay(gd, _fonts);
        if (options.StdinControl)
            _control = StdinControl.Start(Console.In, line => host.Log.Warn($"Control line not understood: '{(line.Length > 80 ? line[..80] + "…" : line)}' (commands: shot FILE, report, end, or an input step such as --click X,Y)."));
        _appliedDisplay = options.WindowGiven ? 0 : -1;
        if (host.World.Services.Get<DisplaySettings>() is { } screen)
        {
            // The window sizes the options offer come from the display itself, never larger than it.
            var current = gd.Adapter.CurrentDisplayMode;
            var modes = new List<(int, int)>();
            try { foreach (var m in gd.Adapter.SupportedDisplayModes) modes.Add((m.Width, m.Height)); }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { }
            screen.SetScreen(current.Width, current.Height, modes);
            host.Log.Info($"Display {current.Width}x{current.Height}, {modes.Count} modes.");
        }
        _audio = new AudioBackend(host.Log);
        _audio.Probe();
        var renderer = GpuInfo.Renderer();
        _softwareRenderer = GpuInfo.IsSoftware(renderer);
        host.Log.Info($"Graphics: {renderer ?? "unknown renderer"}{(_softwareRenderer ? " (software: no multisampling)" : "")}.");
        // Myra reads the scripted pointer while a script plays (steps may come in later, on standard
        // input), so scripted clicks go through its hit testing; otherwise the frame's own pointer: the
        // tracked position, so held drags over widgets move too, and the latched buttons, so a click
        // quicker than a frame still presses a button.
        Myra.MyraEnvironment.MouseInfoGetter = () =>
        {
            var m = options.Script.IsEmpty ? _devices.Mouse : _scriptedMouse;
            return new Myra.Graphics2D.UI.MouseInfo
            {
                Position = new Point(m.X, m.Y),
                IsLeftButtonDown = m.LeftButton == ButtonState.Pressed,
                IsMiddleButtonDown = m.MiddleButton == ButtonState.Pressed,
                IsRightButtonDown = m.RightButton == ButtonState.Pressed,
                Wheel = m.ScrollWheelValue,
            };
        };
        // Myra's keys are the frame's too: the scripted ones (Enter in a text box, for example), or the
        // latched ones, so a quick Backspace or Enter is not lost.
        Myra.MyraEnvironment.DownKeysGetter = keys =>
        {
            Array.Clear(keys);
            foreach (var k in (options.Script.HasKeys ? _scriptedKeys : _devices.Keys).GetPressedKeys())
                if ((int)k < keys.Length) keys[(int)k] = true;
        };
    }

    /// <summary>Physics steps one frame may run to catch up (0.08 s of game time at the 0.02 s step).</summary>
    public const int MaxCatchUpSteps = 4;

    private MouseState _scriptedMouse;
    private KeyboardState _scriptedKeys;
    private readonly bool _softwareRenderer;

    public World World => _host.World;
    public GameLog Log => _host.Log;
    public FrameStats Stats { get; } = new();
    public RenderStats LastRender => _renderer.Stats;
    public SceneRenderer Renderer => _renderer;
    public long FramesDrawn => _framesDrawn;
    /// <summary>One line on the sound for the exit log.</summary>
    public string SoundSummary => _audio.Silent ? "silent" : $"{_audio.VoicesStarted} sounds started";
    /// <summary>Where the main camera looks from, for the exit log of scripted runs.</summary>
    public string CameraSummary
    {
        get
        {
            var cam = World.FindWithTag("MainCamera");
            if (cam is null) return "no camera";
            var rig = cam.GetComponent<Caravana.Platform.Cameras.FreeLookCamera>();
            float yaw = cam.transform.eulerAngles.Y;
            return rig?.Follow is { } f
                ? $"camera heading {yaw:F0}°, {NVector3.Distance(cam.transform.position, f.position):F1} m from its target, never closer than {rig.ClosestToTarget:F2} m"
                : $"camera heading {yaw:F0}°";
        }
    }
    /// <summary>Scene objects mirrored as widgets.</summary>
    public int WidgetCount => _binder.NodeCount;
    /// <summary>Whether widget layers that did not change are left as they are (benchmarks turn it off to compare).</summary>
    public bool SkipUnchangedWidgets { get => _binder.SkipUnchanged; set => _binder.SkipUnchanged = value; }
    /// <summary>Widget layers the last frame synced and skipped.</summary>
    public (int synced, int skipped) WidgetLayers => (_binder.LayersSynced, _binder.LayersSkipped);
    /// <summary>Raised with the file of every screenshot taken with F12.</summary>
    public event Action<string>? ScreenshotSaved;
    /// <summary>Whether frames are timed: null times every frame after <see cref="WarmupFrames"/>; benchmarks set it.</summary>
    public bool? Measuring { get; set; }
    public int WarmupFrames { get; set; } = 10;

    public void Update(GameTime time)
    {
        Stats.AddPhase("present", System.Diagnostics.Stopwatch.GetElapsedTime(_drawEnd).TotalSeconds);
        _overlay.AddFrame(time.ElapsedGameTime.TotalSeconds);
        var world = World;
        int target = _options.Uncapped ? 0 : world.targetFrameRate;
        _pacer.Wait(target);

        int w = _gd.PresentationParameters.BackBufferWidth, h = _gd.PresentationParameters.BackBufferHeight;
        KeyboardState keys = default;
        MouseState mouse = default;
        if (_control is not null)
            while (_control.TryTakeStep(out var option, out var value))
                try { _options.Script.Add(option, $"{value}@{_framesDrawn}"); }
                catch (HostOptionsException e) { Log.Warn($"Control step not understood: {e.Message}"); }
        Guard("input", () =>
        {
            _devices.Read();
            keys = _devices.Keys;
            mouse = _devices.Mouse;
            if (!_options.Script.IsEmpty)
                mouse = _scriptedMouse = _options.Script.Mouse((int)_framesDrawn) ?? _options.Script.Idle();
            if (_options.Script.HasKeys) keys = _scriptedKeys = _options.Script.Keyboard((int)_framesDrawn);
            world.Input.UiScale = _binder.UiScale;
            _input.Bindings = world.Services.Get<KeyBindings>();
            bool capturing = CaptureRebind(keys);
            // The key that answers a rebinding is not also a screenshot or the overlay.
            if (!capturing) HandleHostKeys(keys);
            _input.Update(world.Input, keys, mouse, w, h, _binder.HasKeyboardFocus || capturing, (float)time.ElapsedGameTime.TotalSeconds,
                FindLookField());
            DrivePanelsWithPad(world, keys, mouse);
            world.Input.GamepadInUse = _padInUse;
        });
        Guard("widget input", () =>
        {
            // Myra takes its clicks while it draws (Desktop.Render) and the binder queues them; here go
            // typing and held pointers, queued the same way: the step delivers all of them first.
            _options.Script.Type((int)_framesDrawn, _desktop);
            _binder.UpdatePointers(mouse);
            bool secondary = mouse.RightButton == ButtonState.Pressed || mouse.MiddleButton == ButtonState.Pressed;
            if (secondary && !_secondaryHeld && mouse.LeftButton == ButtonState.Released)
                _binder.SecondaryPress(new Point(mouse.X, mouse.Y), FindLookField());
            _secondaryHeld = secondary;
            world.Input.mouseScrollDelta = _binder.TakeWheel();
        });

        float dt = (float)time.ElapsedGameTime.TotalSeconds;
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 1f / 60f;
        Guard("frame", () => world.Step(dt));

        Guard("settings", ApplySettings);
        Guard("audio", () =>
        {
            var cam = world.FindWithTag("MainCamera");
            var pos = cam?.transform.position ?? NVector3.Zero;
            var right = cam?.transform.right ?? NVector3.UnitX;
            _audio.Sync(world, pos, right);
        });
        _lastKeys = keys;
    }

    public void Draw()
    {
        var world = World;
        int w = _gd.PresentationParameters.BackBufferWidth, h = _gd.PresentationParameters.BackBufferHeight;
        Guard("widgets", () => _binder.Sync(world, w, h));
        Guard("scene", () =>
        {
            _renderer.Draw(world);
        });
        // A park's picture is the scene alone, taken before the interface is drawn over it.
        if (world.Services.Get<Caravana.Platform.Rendering.FrameGrab>() is { } grab && grab.TryTake(out int grabWidth, out var grabDone))
            Guard("park picture", () =>
            {
                _gd.SetRenderTarget(null);
                var (gw, gh, pixels) = Screenshots.SmallCopy(_gd, grabWidth);
                grabDone(gw, gh, pixels);
            });
        Guard("interface", () =>
        {
            _gd.SetRenderTarget(null);
            _desktop.Render(); // input, layout, clicks, then drawing
        });
        Guard("overlay", () =>
        {
            _overlay.Draw(_gd, _renderer.Stats, world.Objects.Count, _binder.NodeCount, _options.UiScale);
            if (_padInUse && _focus.FocusedBounds is { } focused) _overlay.DrawFocus(_gd, focused, _options.UiScale);
        });
        _framesDrawn++;
        if (_options.RunSeconds is not null) Measuring = _runClock.Elapsed.TotalSeconds >= _options.WarmupSeconds;
        Stats.Frame(Measuring ?? _framesDrawn > WarmupFrames);

        // The scene's first frame is drawn and its widgets laid out: from the next frame on they take clicks.
        if (world.ActiveSceneName is { Length: > 0 } scene && scene != _sceneOnScreen)
        {
            _sceneOnScreen = scene;
            Log.Info($"Scene '{scene}' on screen.");
        }
        if (_control is not null)
        {
            while (_control.TryTakeWhere(out var rotulo))
                Log.Info($"Where '{rotulo}': {string.Join("; ", _binder.Where(rotulo).Select(p => $"{p.x},{p.y}"))}.");
            if (_control.TakeFit())
            {
                var spills = _binder.TextsThatSpill(_gd.PresentationParameters.BackBufferWidth, _gd.PresentationParameters.BackBufferHeight);
                Log.Info(spills.Count == 0 ? $"Fit: every text fits (scene '{world.ActiveSceneName}')."
                    : $"Fit: {spills.Count} text(s) do not fit (scene '{world.ActiveSceneName}'): {string.Join("; ", spills)}.");
            }
            if (_control.TakeReport()) Log.Info($"Report: frame {_framesDrawn}; scene '{world.ActiveSceneName}'; text focus {(_binder.HasKeyboardFocus ? "yes" : "no")}; "
                + $"pad focus {(PadFocus is Caravana.Platform.Core.GameObject f && _focus.FocusedBounds is { } b ? $"'{f.name}' at {b.X},{b.Y} {b.Width}x{b.Height}" : "none")}; {CameraSummary}.");
            while (_control.TryTakeShot(out var asked))
                Guard("screenshot", () =>
                {
                    Screenshots.SaveBackBuffer(_gd, asked);
                    Log.Info($"Frame saved to {Path.GetFullPath(asked)}.");
                });
            _endAsked |= _control.Ended;
        }
        bool lastFrame = (_options.Frames > 0 && _framesDrawn >= _options.Frames) || _endAsked;
        if (_options.ScreenshotFile is { } file && lastFrame)
            Guard("screenshot", () =>
            {
                Screenshots.SaveBackBuffer(_gd, file);
                Log.Info($"Screenshot saved to {Path.GetFullPath(file)}.");
            });
        if (_pendingShot is { } shot)
        {
            _pendingShot = null;
            Guard("screenshot", () => Screenshots.SaveBackBuffer(_gd, shot));
        }
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            Guard("screenshot", () =>
            {
                var path = Screenshots.NextPath(_host.PicturesDir, DateTime.Now);
                Screenshots.SaveBackBuffer(_gd, path);
                Log.Info($"Screenshot saved to {path}.");
                ScreenshotSaved?.Invoke(path);
            });
        }
    }

    private long _drawEnd = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Call at the very end of the game's Draw (after the frame is handed to the screen).</summary>
    public void DrawEnded() => _drawEnd = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>True when the command line's frame count has been drawn, a timed run is over, or the driving program ended the run.</summary>
    public bool Finished =>
        (_options.Frames > 0 && _framesDrawn >= _options.Frames) || _endAsked ||
        (_options.RunSeconds is { } run && _runClock.Elapsed.TotalSeconds >= _options.WarmupSeconds + run);

    private void HandleHostKeys(KeyboardState keys)
    {
        bool Pressed(Keys k) => keys.IsKeyDown(k) && !_lastKeys.IsKeyDown(k);
        // Screenshot and overlay are the player's actions too, on the keys they chose.
        if (Pressed(_input.PhysicalOf(Caravana.Platform.Input.Key.F12, Keys.F12))) _screenshotRequested = true;
        if (Pressed(Keys.F11)) ToggleFullScreen();
        if (Pressed(_input.PhysicalOf(Caravana.Platform.Input.Key.F3, Keys.F3)))
        {
            _overlay.Visible = !_overlay.Visible;
            Log.Info(_overlay.Visible ? "Performance overlay on (F3)." : "Performance overlay off (F3).");
        }
    }

    /// <summary>Window, full screen (the display's own mode) or borderless full screen, as the options chose.</summary>
    private void ApplyDisplay(DisplaySettings d)
    {
        _windowedBounds = null; // F11's own toggle starts over from the chosen mode
        switch (d.Mode)
        {
            case WindowMode.Windowed:
                _graphics.IsFullScreen = false;
                _window.IsBorderless = false;
                if (d.HasSize)
                {
                    // A size stored on a larger display, or typed by hand, is cut to this one.
                    var screen = _gd.Adapter.CurrentDisplayMode;
                    _graphics.PreferredBackBufferWidth = Math.Min(d.Width, screen.Width);
                    _graphics.PreferredBackBufferHeight = Math.Min(d.Height, screen.Height);
                }
                break;
            case WindowMode.Borderless:
                // A borderless window over the whole display, as F11 does: no mode switch, quick to leave.
                var display = _gd.Adapter.CurrentDisplayMode;
                _graphics.IsFullScreen = false;
                _window.IsBorderless = true;
                _window.Position = Point.Zero;
                _graphics.PreferredBackBufferWidth = display.Width;
                _graphics.PreferredBackBufferHeight = display.Height;
                break;
            default:
                var mode = _gd.Adapter.CurrentDisplayMode;
                _window.IsBorderless = false;
                _graphics.HardwareModeSwitch = true;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
                break;
        }
        _graphics.ApplyChanges();
        if (d.Mode == WindowMode.Windowed) KeepWindowOnScreen();
        var shown = _gd.Adapter.CurrentDisplayMode;
        Log.Info($"Window: {d.Mode} ({_gd.PresentationParameters.BackBufferWidth}x{_gd.PresentationParameters.BackBufferHeight}) " +
                 $"at {_window.Position.X},{_window.Position.Y} on the {shown.Width}x{shown.Height} display.");
    }

    /// <summary>
    /// Moves the window back onto the display when a new size left part of it off the edge (a
    /// smaller size after a larger one kept the old corner, the buttons at the far side out of reach).
    /// </summary>
    private void KeepWindowOnScreen()
    {
        var screen = _gd.Adapter.CurrentDisplayMode;
        var b = _window.ClientBounds;
        var p = _window.Position;
        int x = WindowPlacement.Clamp(p.X, b.Width, screen.Width), y = WindowPlacement.Clamp(p.Y, b.Height, screen.Height);
        if (x == p.X && y == p.Y) return;
        _window.Position = new Point(x, y);
        Log.Info($"Window moved to {x},{y} to stay on the {screen.Width}x{screen.Height} display.");
    }

    /// <summary>
    /// While the options wait for a key to rebind, the next key pressed goes to them (Escape gives
    /// up) and the game reads no keys; true while waiting.
    /// </summary>
    private bool CaptureRebind(KeyboardState keys)
    {
        // The key that answered is still down for a moment: the game must not take it as a press too.
        if (_answerKey is { } held)
        {
            if (keys.IsKeyDown(held)) return true;
            _answerKey = null;
        }
        if (World.Services.Get<KeyBindings>() is not { Capturing: { } waiting } b) return false;
        foreach (var k in keys.GetPressedKeys())
        {
            if (_lastKeys.IsKeyDown(k)) continue;
            if (k == Keys.Escape)
            {
                b.CancelCapture();
                Log.Info($"Rebinding of {waiting} given up.");
            }
            else if (b.Complete(k.ToString(), World.Prefs)) Log.Info($"{waiting} is now read from {k}.");
            else Log.Info($"{k} refused for {waiting}" + (b.LastRefusal?.HeldBy is { } holder ? $": {holder} has it." : ": it keeps its own meaning."));
            _answerKey = k;
            break;
        }
        return true;
    }

    private Keys? _answerKey;

    private readonly GamepadFocus _focus = new();
    private readonly List<GamepadFocus.Target> _targets = new();
    private GamePadState _lastPad;
    private bool _padBroken;
    private bool _padInUse;
    private Point _lastPointer;

    /// <summary>Whether the gamepad was the last thing used (its focus ring and prompt show).</summary>
    public bool PadInUse => _padInUse;
    /// <summary>The widget the gamepad's focus is on, if any (window tests).</summary>
    public object? PadFocus => _padInUse ? _focus.Focused : null;

    /// <summary>
    /// The gamepad in menus, dialogs and the tablet: d-pad or stick move a focus among the top
    /// panel's widgets, A presses, B and Start act as Escape (back, or the pause menu). The mouse
    /// or a key hands the interface back to them.
    /// </summary>
    private void DrivePanelsWithPad(World world, KeyboardState keys, MouseState mouse)
    {
        var presses = _options.Script.HasPad ? _options.Script.Pad((int)_framesDrawn) : ReadPadPresses();
        var pointer = new Point(mouse.X, mouse.Y);
        if (presses.Any) _padInUse = true;
        else if (pointer != _lastPointer || keys.GetPressedKeyCount() > _lastKeys.GetPressedKeyCount()) _padInUse = false;
        _lastPointer = pointer;
        if (!_padInUse) { _focus.Clear(); return; }
        _binder.FocusTargets(_targets);
        var before = _focus.Focused;
        _focus.Step(presses, _targets);
        if (_focus.Focused is { } now && !ReferenceEquals(before, now)) _binder.ScrollIntoView(now);
        if (presses.Back || presses.Start) world.Input.SetKey(Caravana.Platform.Input.Key.Escape, true);
    }

    private PadPresses ReadPadPresses()
    {
        if (_padBroken) return default;
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.Circular); }
        catch (Exception) { _padBroken = true; return default; }
        var last = _lastPad;
        _lastPad = pad;
        if (!pad.IsConnected) return default;
        bool Edge(Buttons b) => pad.IsButtonDown(b) && !last.IsButtonDown(b);
        const float tilt = 0.6f;
        bool StickEdge(Func<Vector2, bool> past) => past(pad.ThumbSticks.Left) && !past(last.ThumbSticks.Left);
        return new PadPresses(
            Edge(Buttons.DPadUp) || StickEdge(v => v.Y > tilt),
            Edge(Buttons.DPadDown) || StickEdge(v => v.Y < -tilt),
            Edge(Buttons.DPadLeft) || StickEdge(v => v.X < -tilt),
            Edge(Buttons.DPadRight) || StickEdge(v => v.X > tilt),
            Edge(Buttons.A), Edge(Buttons.B), Edge(Buttons.Start));
    }

    private Rectangle? _windowedBounds;

    /// <summary>
    /// Full screen as a borderless window over the whole display (no mode switch, quick to leave);
    /// F11 again restores the window where it was.
    /// </summary>
    private void ToggleFullScreen()
    {
        if (_windowedBounds is null)
        {
            var b = _window.ClientBounds;
            _windowedBounds = new Rectangle(_window.Position.X, _window.Position.Y, b.Width, b.Height);
            var mode = _gd.Adapter.CurrentDisplayMode;
            _window.IsBorderless = true;
            _window.Position = Point.Zero;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
            Log.Info($"Full screen ({mode.Width}x{mode.Height}).");
        }
        else
        {
            var r = _windowedBounds.Value;
            _windowedBounds = null;
            _window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = r.Width;
            _graphics.PreferredBackBufferHeight = r.Height;
            _graphics.ApplyChanges();
            _window.Position = new Point(r.X, r.Y);
            Log.Info($"Windowed ({r.Width}x{r.Height}).");
        }
    }

    /// <summary>The game's camera look field, when the scene has one: the right stick drags it.</summary>
    private PointerEvents? FindLookField()
    {
        var field = World.Find<Caravana.Game.Avatar.FixedTouchField>();
        if (field is null || !field.isActiveAndEnabled) return null;
        return field.GetComponent<PointerEvents>();
    }

    private void ApplySettings()
    {
        var world = World;
        int vsync = _options.Uncapped ? 0 : Math.Max(0, world.vSyncCount);
        if (vsync != _appliedVsync)
        {
            _appliedVsync = vsync;
            _graphics.SynchronizeWithVerticalRetrace = vsync > 0;
            _graphics.ApplyChanges();
        }
        if (world.Services.Get<DisplaySettings>() is { } display && display.Version != _appliedDisplay)
        {
            _appliedDisplay = display.Version;
            ApplyDisplay(display);
        }
        if (world.Services.Get<DisplaySettings>() is { } ui && ui.InterfaceVersion != _appliedInterface)
        {
            _appliedInterface = ui.InterfaceVersion;
            _binder.UiScale = _options.UiScale * ui.UiScale;
            _binder.TextScale = ui.LargerText ? LargerTextScale : 1f;
            Log.Info($"Interface scale {_binder.UiScale:0.##}{(ui.LargerText ? ", larger text" : "")}.");
        }
        int q = Math.Clamp(world.qualityLevel, 0, 2);
        if (q != _appliedQuality)
        {
            _appliedQuality = q;
            _renderer.Quality = RenderQuality.ForLevel(q, _softwareRenderer);
            Log.Info($"Graphics quality {q}.");
        }
    }

    private void Guard(string what, Action a)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        try { a(); }
        catch (Exception e)
        {
            string key = what + ":" + e.GetType().FullName + ":" + e.Message;
            if (_reported.Add(key)) Log.Error($"The {what} step failed: {e}");
        }
        finally { Stats.AddPhase(what, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - bytes0); }
    }

    /// <summary>What the F3 overlay shows now (empty while hidden).</summary>
    public string OverlayText => _overlay.Visible ? _overlay.Text : "";

    public void Dispose()
    {
        _devices.Dispose();
        _overlay.Dispose();
        _audio.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
    }
}
