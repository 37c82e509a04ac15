using Caravana.Desktop.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Caravana.Desktop;

/// <summary>
/// The MonoGame game: opens the window and wires the host's services (renderer, widget mirror,
/// input, sound, screenshots) around the world of <see cref="GameHost"/>; the work of each frame is
/// <see cref="FrameLoop"/>'s.
/// </summary>
public sealed class CaravanaGame : Microsoft.Xna.Framework.Game
{
    private readonly GameHost _host;
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private MyraDesktop? _desktop;
    private bool _resizing;
    private bool _drawnOnce;

    public CaravanaGame(GameHost host, HostOptions options)
    {
        _host = host;
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !options.Uncapped,
            IsFullScreen = options.FullScreen,
            HardwareModeSwitch = false,
        };
        // With a variable step MonoGame calls Update once per Draw and passes the real elapsed
        // time, rather than repeating updates to catch up with a fixed rate.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Caravana";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResize;
    }

    /// <summary>
    /// Null until LoadContent has run, which is why the callbacks use null-conditional calls.
    /// </summary>
    public FrameLoop? Loop { get; private set; }

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        _desktop = new MyraDesktop { HasExternalTextInput = true };
        Window.TextInput += (_, e) => _desktop.OnChar(e.Character);
        Loop = new FrameLoop(_host, _options, _graphics, GraphicsDevice, Window, _desktop);
        // The toast is game state: it is shown in the next step, like every input.
        Loop.ScreenshotSaved += path => _host.World.QueueInput(() => Caravana.Game.GameBootstrap.AvisarFotoSalva(_host.World, path));
        base.LoadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        _host.Lifetime.WindowFocused = IsActive;
        Loop?.Update(gameTime);
        if (_host.Lifetime.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_drawnOnce)
        {
            // The window was resized to its size just before: the software renderer learns the new
            // size of what it draws into only at a buffer swap, so the very first frame would fill
            // the default 800x480 corner. One blank swap first, and the first real frame fills it.
            _drawnOnce = true;
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            GraphicsDevice.Present();
        }
        Loop?.Draw();
        base.Draw(gameTime);
        Loop?.DrawEnded();
        if (Loop is { Finished: true }) Exit();
    }

    private void OnResize(object? sender, EventArgs e)
    {
        // ApplyChanges can raise ClientSizeChanged again; the flag stops that nested call, and the
        // finally clears it even if applying throws.
        if (_resizing) return;
        var b = Window.ClientBounds;
        // A minimised window can report a zero size, which is no valid back buffer.
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
            // Only a plain window's size is remembered, so a full-screen or borderless size never
            // replaces it.
            if (!Window.IsBorderless && !_graphics.IsFullScreen) _host.Display.RememberWindowSize(_host.World.Prefs, b.Width, b.Height);
        }
        finally { _resizing = false; }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window's close button with progress unsaved: the game asks first (a scripted run's
        // last frame closes without asking).
        if (Loop is not { Finished: true } && !_host.Lifetime.AllowsClose())
        {
            args.Cancel = true;
            _host.Log.Info("Close asked; the game asks about unsaved progress first.");
            return;
        }
        _host.Log.Info("Closing.");
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        // The loop goes first because it was built with the desktop.
        Loop?.Dispose();
        _desktop?.Dispose();
        base.UnloadContent();
    }
}
