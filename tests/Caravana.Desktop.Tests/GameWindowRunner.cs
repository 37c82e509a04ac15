using System.Diagnostics;
using System.Numerics;
using System.Text;
using Caravana.Desktop.Hosting;
using Caravana.Desktop.Ui;
using UiFrame = Caravana.Platform.Ui.UiFrame;
using Caravana.Showcase;
using StbImageSharp;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Starts the real game executable in a window (on an Xvfb screen of its own when DISPLAY is unset),
/// lets it draw a number of frames, and hands back its exit code, its output and the saved last frame.
/// Shared by the tests of one collection; the screen is stopped when they are done.
/// </summary>
public sealed class GameWindowRunner : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>A driven run's bound as a whole: its waits end as soon as their conditions hold, so only a stuck run gets near it.</summary>
    public static readonly TimeSpan DriveTimeout = TimeSpan.FromSeconds(180);
    private VirtualDisplay? _display;
    private readonly object _gate = new();

    /// <summary>The built game next to the tests (the project reference copies it with its runtime config).</summary>
    public static string GameDll => Built("Caravana.Desktop");

    /// <summary>The showcase host (the game plus the showcase scenes), built next to the tests likewise.</summary>
    public static string ShowcaseDll => Built("Caravana.Showcase");

    private static string Built(string assembly)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        if (!File.Exists(dll) || !File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
            throw new InvalidOperationException($"{assembly} is not built next to the tests ({dll}); build tests/Caravana.Desktop.Tests first.");
        return dll;
    }

    /// <summary>The X display the game windows open on; starts Xvfb the first time when needed.</summary>
    public string Display
    {
        get
        {
            lock (_gate)
            {
                _display ??= VirtualDisplay.Acquire(1920, 1080);
                return _display.Display;
            }
        }
    }

    /// <summary>Runs <paramref name="scene"/> for <paramref name="frames"/> frames and saves the last one.</summary>
    /// <remarks>
    /// For scripted input played at given frames (<c>--click X,Y@FRAME</c> and the like), which cannot race
    /// the frames. A test that sends real input or waits for something to happen uses <see cref="Drive"/>.
    /// </remarks>
    public GameRun Run(string scene, int width = 1280, int height = 720, int frames = 30, string[]? extra = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<Func<string>>? drive = null, TimeSpan? timeout = null)
    {
        var (dir, png, args) = Arguments(scene, width, height, frames, extra);
        var run = Start(args, Display, environment, DllFor(scene), drive, timeout);
        return run with { DataDir = dir, Frame = File.Exists(png) ? GameFrame.Load(png) : null };
    }

    /// <summary>
    /// Starts <paramref name="scene"/> and hands the running game to <paramref name="script"/>, which
    /// waits for what it checks (<see cref="GameSession.WaitFor(string, int, TimeSpan?)"/>,
    /// <see cref="GameSession.WaitForState"/>) and sends input; when it returns the game draws one more
    /// frame, saves it as the run's <see cref="GameRun.Frame"/> and exits. <paramref name="timeout"/>
    /// bounds the whole run; nothing depends on how many frames the machine manages meanwhile.
    /// A script that fails ends the game too, and its failure carries the game's output.
    /// </summary>
    /// <param name="dataDir">A data folder prepared by the test (a save to start from); by default a fresh one.</param>
    public GameRun Drive(string scene, Action<GameSession> script, int width = 1280, int height = 720, string[]? extra = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null, string? dataDir = null, string? dll = null)
    {
        // The frame count is only an upper bound here (a run the script forgets to end still stops).
        var (dir, png, args) = Arguments(scene, width, height, int.MaxValue, extra, dataDir);
        args.Add("--stdin-control");
        var run = Launch(args, Display, environment, dll ?? DllFor(scene), timeout ?? DriveTimeout,
            (output, exited, input) => script(new GameSession(Display, output, exited, input, dir)));
        return run with { DataDir = dir, Frame = File.Exists(png) ? GameFrame.Load(png) : null };
    }

    private static (string dir, string png, List<string> args) Arguments(string scene, int width, int height, int frames, string[]? extra,
        string? dataDir = null)
    {
        var dir = dataDir ?? Directory.CreateTempSubdirectory("caravana-window-").FullName;
        var png = Path.Combine(dir, "frame.png");
        var args = new List<string>
        {
            "--scene", scene, "--size", $"{width}x{height}", "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", dir,
        };
        if (extra is not null) args.AddRange(extra);
        // Scripted presses reach the game as a mouse, which would keep the on-screen controls hidden.
        if (extra is null || !extra.Contains("--toque")) args.AddRange(new[] { "--toque", "sempre" });
        return (dir, png, args);
    }

    // The showcase scenes run in the showcase host; the game's scenes in the shipped one.
    private static string DllFor(string scene) => ShowcaseScenes.Names.Contains(scene) ? ShowcaseDll : GameDll;

    /// <summary>A copy of the built game in a folder of its own, so a data file edited beside its executable is nobody else's.</summary>
    public static string CopyOfTheBuild()
    {
        var copy = Directory.CreateTempSubdirectory("caravana-jogo-").FullName;
        foreach (var source in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        return copy;
    }

    /// <summary>Runs the game with exactly these arguments (bad command lines need no screen).</summary>
    public static GameRun Start(IEnumerable<string> args, string? display = null, IReadOnlyDictionary<string, string>? environment = null, string? dll = null,
        Action<Func<string>>? drive = null, TimeSpan? timeout = null) =>
        Launch(args, display, environment, dll, timeout, drive is null ? null : (output, _, _) => drive(output), keepInput: false);

    /// <summary>
    /// Starts the game and waits for it to exit within <paramref name="timeout"/>. With
    /// <paramref name="keepInput"/> its standard input stays open for <paramref name="drive"/>'s commands and
    /// is closed once <paramref name="drive"/> returns or fails, which ends a run started with --stdin-control.
    /// </summary>
    private static GameRun Launch(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment, string? dll,
        TimeSpan? timeout, Action<Func<string>, Func<bool>, TextWriter>? drive, bool keepInput = true)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(dll ?? GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove(Caravana.Platform.Storage.DataPaths.EnvironmentVariable);
        // The game picks its language from the system's on a first start: every run gets the same one unless a test says otherwise.
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment["ALSOFT_LOGLEVEL"] = "0";
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // a device that plays into nothing: same on every machine
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;

        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        if (!keepInput) p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        var input = p.StandardInput;
        // Real input sent to the running window (X events), with a look at the output so far.
        var driving = drive is null ? null : Task.Run(() =>
        {
            try { drive(Output, () => p.HasExited, input); }
            finally
            {
                if (keepInput) try { lock (input) input.Close(); } catch (IOException) { }
            }
        });
        var limit = timeout ?? Timeout;
        if (!p.WaitForExit(limit))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            if (driving is { IsFaulted: true }) driving.GetAwaiter().GetResult(); // the script's own failure says more
            throw new TimeoutException($"The game did not finish within {limit.TotalSeconds} s.\nOutput:\n{Output()}\nErrors:\n{errors}");
        }
        p.WaitForExit();
        if (keepInput && driving is not null) driving.Wait(TimeSpan.FromSeconds(10));
        if (driving is { IsFaulted: true })
        {
            var failure = driving.Exception!.GetBaseException().Message;
            if (!failure.Contains("--- output ---", StringComparison.Ordinal)) failure += $"\n--- output ---\n{Output()}";
            throw new Xunit.Sdk.XunitException($"{failure}\n--- errors ---\n{errors}\n(game exit code {p.ExitCode})");
        }
        driving?.GetAwaiter().GetResult();
        return new GameRun(p.ExitCode, Output(), errors.ToString(), null, "");
    }

    public void Dispose()
    {
        lock (_gate) _display?.Dispose();
    }
}

public sealed record GameRun(int ExitCode, string Output, string Errors, GameFrame? Frame, string DataDir)
{
    /// <summary>Removes the run's data folder; tests call it once they passed, so a failure keeps frame, log and save.</summary>
    public void DeleteData()
    {
        if (string.IsNullOrEmpty(DataDir) || !Directory.Exists(DataDir)) return;
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public override string ToString() => $"exit {ExitCode}\n--- output ---\n{Output}\n--- errors ---\n{Errors}";
}

/// <summary>A decoded screenshot with the measurements the window tests make.</summary>
public sealed class GameFrame
{
    private readonly byte[] _rgba;

    private GameFrame(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The file the frame was read from.</summary>
    public string? Path { get; private init; }

    public static GameFrame Load(string path)
    {
        using var s = File.OpenRead(path);
        var img = ImageResult.FromStream(s, ColorComponents.RedGreenBlueAlpha);
        return new GameFrame(img.Width, img.Height, img.Data) { Path = path };
    }

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public static float Luma((int r, int g, int b) c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    public double LumaStdDev()
    {
        double sum = 0, sq = 0;
        int n = Width * Height;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double l = Luma(this[x, y]);
                sum += l;
                sq += l * l;
            }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>The fraction of pixels in the rectangle (clipped to the frame) that satisfy <paramref name="test"/>.</summary>
    public double Fraction(Rect r, Func<(int r, int g, int b), bool> test)
    {
        int x0 = Math.Clamp(r.X, 0, Width), y0 = Math.Clamp(r.Y, 0, Height);
        int x1 = Math.Clamp(r.X + r.W, 0, Width), y1 = Math.Clamp(r.Y + r.H, 0, Height);
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                all++;
                if (test(this[x, y])) hit++;
            }
        return all == 0 ? 0 : hit / (double)all;
    }

    public Rect All => new(0, 0, Width, Height);

    /// <summary>Rows <paramref name="from"/> to <paramref name="to"/> as fractions of the height.</summary>
    public Rect Band(double from, double to) => new(0, (int)(Height * from), Width, (int)(Height * (to - from)));

    /// <summary>A widget rectangle in canvas units (1280×720, bottom-left origin) as pixels of this frame.</summary>
    public Rect Canvas((Vector2 min, Vector2 size) r, float uiScale = 1f)
    {
        var f = UiFrame.For(Width, Height, new Vector2(1280, 720), uiScale);
        var (x, y, w, h) = f.ToPixels(r.min, r.size);
        return new Rect((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(w), (int)MathF.Round(h));
    }

    public static bool Near((int r, int g, int b) c, (int r, int g, int b) want, int tolerance) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    public static (int r, int g, int b) Rgb(Caravana.Platform.Rendering.Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));
}

public readonly record struct Rect(int X, int Y, int W, int H)
{
    public Rect Inset(int d) => new(X + d, Y + d, Math.Max(0, W - 2 * d), Math.Max(0, H - 2 * d));
}

/// <summary>
/// The tests that open the game's window share one screen and run one at a time. Each carries
/// <c>[Trait(WindowCollection.Category, WindowCollection.Trait)]</c> as well, so the quick run leaves
/// them out: <c>dotnet test Caravana.sln --filter Category!=Window</c>.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<GameWindowRunner>
{
    public const string Name = "Game window";
    public const string Category = "Category";
    public const string Trait = "Window";
}
