namespace Caravana.Desktop.Hosting;

/// <summary>
/// The host's command line run: parses the options, finds a screen (its own virtual one for a
/// scripted run without a display), opens the window on the game's world and reports the run.
/// The shipped game and the showcase differ only in the scenes they add.
/// </summary>
public static class HostProgram
{
    /// <param name="extraScenes">Registers scenes beside the game's (the showcase's).</param>
    /// <param name="defaultScene">The scene when the command line names none; null lets the game choose.</param>
    public static int Run(string[] args, Action<Caravana.Platform.Core.World>? extraScenes = null, string? defaultScene = null)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (HostOptionsException e)
        {
            if (e.HelpOnly) { Console.Out.WriteLine(e.Message); return 0; }
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        options.Scene ??= defaultScene;

        // The park without a window: no display, no save touched, a report on standard output.
        if (options.Headless) return HeadlessRun.Run(options, Console.Out);

        // Without any display (a server, CI) a scripted run draws into a virtual screen of its own, so
        // screenshots get the whole frame; an interactive start without a display still fails clearly.
        VirtualDisplay? ownDisplay = null;
        if (OperatingSystem.IsLinux() && options.Frames > 0
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && VirtualDisplay.FindOnPath("Xvfb") is not null)
        {
            try
            {
                ownDisplay = VirtualDisplay.Start(options.Width, options.Height);
                Environment.SetEnvironmentVariable("DISPLAY", ownDisplay.Display);
                NativeEnvironment.Set("DISPLAY", ownDisplay.Display); // SDL reads the C environment, not .NET's copy
            }
            catch (InvalidOperationException e) { Console.Error.WriteLine(e.Message); }
        }

        GameHost host;
        try { host = GameHost.Create(options, extraScenes: extraScenes); }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            ownDisplay?.Dispose();
            return 2;
        }

        // Started by hand with no screen at all (an ssh session, a service), the game would otherwise
        // run windowless on every core with nobody to see it.
        if (OperatingSystem.IsLinux() && ownDisplay is null && options.Frames == 0
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            const string noScreen = "Caravana needs a screen to open its window, and none is available (DISPLAY and WAYLAND_DISPLAY are not set). "
                + "Start it from a desktop session; for a scripted run without a screen give --frames N (it then draws into a virtual screen of its own).";
            host.Log.Error(noScreen);
            Console.Error.WriteLine(noScreen);
            host.Dispose();
            return 3;
        }

        try
        {
            using var game = new CaravanaGame(host, options);
            game.Run();
            if (game.Loop is { } loop && options.Frames > 0)
                host.Log.Info(loop.Stats.Frames > 0
                    ? $"Drew {loop.FramesDrawn} frames; {loop.Stats.AverageMs:F1} ms a frame ({loop.Stats.Fps:F1} fps) after the first {loop.WarmupFrames}; sound: {loop.SoundSummary}."
                    : $"Drew {loop.FramesDrawn} frames; sound: {loop.SoundSummary}.");
            if (game.Loop is { OverlayText: { Length: > 0 } shown }) host.Log.Info("Overlay at the end: " + shown.Replace('\n', '|'));
            return 0;
        }
        catch (Exception e)
        {
            host.Log.Error($"The window could not run: {e}");
            Console.Error.WriteLine($"Caravana could not open its window: {e.Message}");
            return 1;
        }
        finally
        {
            host.Dispose();
            ownDisplay?.Dispose();
        }
    }
}
