using System.Globalization;
using System.Runtime.InteropServices;
using Caravana.Desktop;
using Caravana.Desktop.Hosting;

namespace Caravana.Bench;

/// <summary>
/// Frame time of the real window: the game scene ("Jogo", or the host's demo while the game has
/// none) at 1280×720 with the frame cap and vertical sync off, timed after a warm-up, as a share of
/// a 60 Hz frame (16.7 ms). On a machine without a screen it opens its own Xvfb display, so the
/// figure is the software renderer's (llvmpipe) there. The target is 30 frames a second: the
/// average frame within 2 frames of 16.7 ms.
/// Arguments: --seconds N (5), --warmup N (2), --scene NAME, --quality 0|1|2 (the game's own choice),
/// --visitors N (the park prepared on its plot with N visitors in view; see CenarioParque).
/// </summary>
public static class RenderBench
{
    private const double FrameMs = 1000.0 / 60.0;
    private const double Target = 2.0;

    public static int Run(string[] args)
    {
        double seconds = Arg(args, "--seconds", 5.0);
        double warmup = Arg(args, "--warmup", 2.0);
        string? scene = Value(args, "--scene");
        string? quality = Value(args, "--quality");
        if (Value(args, "--visitors") is { } visitantes) Environment.SetEnvironmentVariable(Caravana.Game.Attractions.CenarioParque.Variavel, visitantes);
        string folder = Path.Combine(Path.GetTempPath(), "caravana-renderbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);

        using var display = VirtualDisplay.Acquire(1280, 720);
        // SDL reads DISPLAY from the process environment, which .NET's own copy does not reach.
        SetNativeEnvironment("DISPLAY", display.Display);

        var hostArgs = new List<string> { "--data-dir", folder, "--size", "1280x720", "--uncapped" };
        if (quality is not null) hostArgs.AddRange(new[] { "--quality", quality });
        var options = HostOptions.Parse(hostArgs.ToArray());
        options.RunSeconds = seconds;
        options.WarmupSeconds = warmup;
        GameHost host;
        try
        {
            options.Scene = scene ?? Caravana.Game.Content.CenaJogo.Nome;
            host = GameHost.Create(options, consoleLog: false, extraScenes: Caravana.Showcase.ShowcaseScenes.Register);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            using var game = new CaravanaGame(host, options);
            game.Run();
            var loop = game.Loop ?? throw new InvalidOperationException("the window never drew");
            var s = loop.Stats;
            var r = loop.LastRender;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv,
                $"Render benchmark: scene '{options.Scene}' at 1280x720, quality {host.World.qualityLevel}, {(display.Owned ? "own Xvfb screen" : "display " + display.Display)}, cap and vsync off"));
            Console.WriteLine(string.Create(inv,
                $"{s.Frames} frames in {s.MeasuredSeconds:0.00} s after {warmup:0.#} s warm-up: {s.Fps:0.0} fps"));
            Console.WriteLine(string.Create(inv,
                $"frame time  average {s.AverageMs,7:0.00} ms = {s.AverageMs / FrameMs:0.000} frame   median {s.MedianMs,7:0.00} ms = {s.MedianMs / FrameMs:0.000} frame   p95 {s.P95Ms,7:0.00} ms = {s.P95Ms / FrameMs:0.000} frame"));
            Console.WriteLine("where a frame goes: " + string.Join(", ", s.Phases.Select(ph => string.Create(inv, $"{ph.name} {ph.ms:0.00} ms"))));
            Console.WriteLine(string.Create(inv,
                $"last frame: {r.DrawCalls} draw calls, {r.Triangles} triangles, {r.Culled} culled, {r.Particles} particles, {loop.WidgetCount} widgets; {s.AllocatedPerFrame / 1024.0:0.0} KiB allocated a frame"));
            bool pass = s.Frames > 0 && s.AverageMs / FrameMs <= Target;
            Console.WriteLine(string.Create(inv, $"target: average <= {Target:0.0} frames of 16.7 ms (30 fps) -> {(pass ? "PASS" : "FAIL")}"));
            return pass ? 0 : 1;
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) NativeSetEnv(name, value, 1);
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static double Arg(string[] args, string name, double fallback) =>
        Value(args, name) is { } v && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? d : fallback;
}
