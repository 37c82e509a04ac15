using Caravana.Desktop;
using Caravana.Desktop.Hosting;

HostOptions options;
try { options = HostOptions.Parse(args); }
catch (HostOptionsException e)
{
    Console.Error.WriteLine(e.Message);
    if (!e.HelpOnly) Console.Error.WriteLine(HostOptions.Usage);
    return e.HelpOnly ? 0 : 2;
}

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
try { host = GameHost.Create(options); }
catch (HostOptionsException e)
{
    Console.Error.WriteLine(e.Message);
    ownDisplay?.Dispose();
    return 2;
}

try
{
    using var game = new CaravanaGame(host, options);
    game.Run();
    if (game.Loop is { } loop && options.Frames > 0)
        host.Log.Info(loop.Stats.Frames > 0
            ? $"Drew {loop.FramesDrawn} frames; {loop.Stats.AverageMs:F1} ms a frame ({loop.Stats.Fps:F1} fps) after the first {loop.WarmupFrames}; sound: {loop.SoundSummary}."
            : $"Drew {loop.FramesDrawn} frames; sound: {loop.SoundSummary}.");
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
