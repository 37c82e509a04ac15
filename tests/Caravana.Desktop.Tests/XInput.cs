using System.Diagnostics;

namespace Caravana.Desktop.Tests;

/// <summary>Real X input events (xdotool) sent to a running game window, as a player's hand sends them.</summary>
public static class XInput
{
    /// <summary>
    /// The xdotool program, or null where it is not installed: on a developer's machine the tests that
    /// need it then pass without it, but a CI run (CI=true) that lacks it fails, so they never pass there unexercised.
    /// </summary>
    public static string? Xdotool()
    {
        var path = Caravana.Desktop.Hosting.VirtualDisplay.FindOnPath("xdotool");
        if (path is null && Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("xdotool is not installed: the tests that send real X input cannot run (.ci/run installs it).");
        return path;
    }

    /// <summary>An xdotool step that moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) inside the game's window, wherever it was placed.</summary>
    public static string MoveInWindow(int x, int y) => $"search --sync --name ^Caravana$ mousemove --window %1 {x} {y}";

    /// <summary>
    /// Waits for the window (its "Graphics:" line) and <paramref name="settle"/> more, then runs each
    /// step as one xdotool command line, ~50 ms apart.
    /// </summary>
    /// <remarks>
    /// With <see cref="GameWindowRunner.Run"/>'s fixed frame count this races the game: a fast machine
    /// ends the run before the input comes. New tests use <see cref="GameWindowRunner.Drive"/> and
    /// <see cref="GameSession.X"/>, which wait for the scene instead.
    /// </remarks>
    public static void Play(string xdotool, string display, Func<string> output, string[] steps, TimeSpan settle)
    {
        var clock = Stopwatch.StartNew();
        while (!output().Contains("Graphics:", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
        Thread.Sleep(settle);
        foreach (var step in steps)
        {
            Run(xdotool, display, step.Split(' '));
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs one xdotool command line on <paramref name="display"/> and waits for it.</summary>
    public static void Run(string xdotool, string display, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }
}
