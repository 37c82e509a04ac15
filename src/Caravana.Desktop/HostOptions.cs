using System.Globalization;

namespace Caravana.Desktop;

/// <summary>What the command line asks of the desktop host.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The scene to start in; null lets the game choose (the menu when it exists).</summary>
    public string? Scene { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>The command line chose the window (--size or --fullscreen): the player's stored choice waits.</summary>
    public bool WindowGiven { get; set; }
    /// <summary>Multiplies the interface scale (large screens).</summary>
    public float UiScale { get; set; } = 1f;
    /// <summary>Saves the last frame as a PNG and exits (with <see cref="Frames"/>).</summary>
    public string? ScreenshotFile { get; set; }
    /// <summary>Frames to run before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; set; }
    /// <summary>
    /// Reads commands from standard input while running (tests that wait for what they check): the run
    /// ends, saving its last frame when <see cref="ScreenshotFile"/> is set, once standard input closes,
    /// with <see cref="Frames"/> only as an upper bound.
    /// </summary>
    public bool StdinControl { get; set; }
    /// <summary>Runs this long, then exits; frames are timed after <see cref="WarmupSeconds"/> (benchmarks).</summary>
    public double? RunSeconds { get; set; }
    public double WarmupSeconds { get; set; }
    /// <summary>Ignores the game's frame-rate cap and vertical sync (benchmarks).</summary>
    public bool Uncapped { get; set; }
    public bool FullScreen { get; set; }
    /// <summary>Graphics quality to start with (0 low, 1 medium, 2 high); the game may change it later.</summary>
    public int? Quality { get; set; }
    /// <summary>Scripted clicks, drags and typing that replace the mouse (tests).</summary>
    public Hosting.InputScript Script { get; } = new();
    /// <summary>Runs the park without a window and prints its report (with <see cref="Minutes"/>).</summary>
    public bool Headless { get; set; }
    public double Minutes { get; set; } = 10;
    public int? Visitors { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Seed of the headless run's one source of chance: one seed, one report.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>The arguments as given, handed on to the game.</summary>
    public string[] Args { get; set; } = Array.Empty<string>();

    public const string Usage =
        "Caravana [--data-dir DIR] [--scene NAME] [--size WxH] [--ui-scale F] [--fullscreen] [--quality 0|1|2]\n" +
        "         [--screenshot FILE.png --frames N] [--frames N] [--uncapped] [--stdin-control]\n" +
        "         [--click X,Y@FRAME] [--drag X,Y-X2,Y2@FRAME] [--type TEXT@FRAME] [--key NAME@FRAME]\n" +
        "         [--hold NAME@FRAME] [--release NAME@FRAME]\n" +
        "         [--wheel X,Y,NOTCHES@FRAME] [--pad Up|Down|Left|Right|A|B|Start@FRAME]\n" +
        "         [--headless --minutes M [--visitors N] [--speed S] [--seed N]]\n" +
        "         [--version] [--help]\n" +
        "         game: " + Caravana.Game.OpcoesDoJogo.Uso;

    /// <summary>The game's version as the assembly carries it (set in Directory.Build.props).</summary>
    public static string Version =>
        typeof(HostOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion.Split('+')[0] : "0.0.0";

    /// <summary>Reads the command line; a bad value throws <see cref="HostOptionsException"/> with a readable message.</summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions { Args = args };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new HostOptionsException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": Value(); break; // read by DataPaths.Resolve
                case "--scene": o.Scene = Value(); break;
                case "--size":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < 64 || h < 64 || w > 16384 || h > 16384)
                            throw new HostOptionsException($"--size wants WIDTHxHEIGHT in pixels (64 to 16384), for example 1280x720; got '{v}'.");
                        o.Width = w;
                        o.Height = h;
                        o.WindowGiven = true;
                        break;
                    }
                case "--ui-scale":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0.25f && s <= 8f))
                            throw new HostOptionsException($"--ui-scale wants a number from 0.25 to 8, for example 1.5; got '{v}'.");
                        o.UiScale = s;
                        break;
                    }
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new HostOptionsException($"--frames wants a whole number of at least 1; got '{v}'.");
                        o.Frames = n;
                        break;
                    }
                case "--quality":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q > 2)
                            throw new HostOptionsException($"--quality wants 0 (low), 1 (medium) or 2 (high); got '{v}'.");
                        o.Quality = q;
                        break;
                    }
                case "--click": case "--drag": case "--type": case "--key": case "--hold": case "--release": case "--wheel": case "--pad":
                    o.Script.Add(a, Value());
                    break;
                case "--headless": o.Headless = true; break;
                case "--minutes":
                    {
                        var v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) || !(m > 0 && m <= 24 * 60))
                            throw new HostOptionsException($"--minutes wants game minutes above 0 and at most 1440, for example 10; got '{v}'.");
                        o.Minutes = m;
                        break;
                    }
                case "--visitors":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
                            throw new HostOptionsException($"--visitors wants a whole number from 1 to 100000; got '{v}'.");
                        o.Visitors = n;
                        break;
                    }
                case "--speed":
                    {
                        var v = Value();
                        const float max = Caravana.Game.Attractions.OpcoesSimulacao.VelocidadeMaxima;
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var sp) || !(sp >= 0.1f && sp <= max))
                            throw new HostOptionsException($"--speed wants a game-time multiplier from 0.1 to {max:0}, for example 4; got '{v}'.");
                        o.Speed = sp;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                            throw new HostOptionsException($"--seed wants a whole number, for example 7; got '{v}'.");
                        o.Seed = seed;
                        break;
                    }
                case "--uncapped": o.Uncapped = true; break;
                case "--stdin-control": o.StdinControl = true; break;
                case "--fullscreen": o.FullScreen = o.WindowGiven = true; break;
                case "--help": case "-h": throw new HostOptionsException(Usage, helpOnly: true);
                case "--version": throw new HostOptionsException("Caravana " + Version, helpOnly: true);
                case "--hora": case "--anuncios": case "--toque": case "--salvar-auto":
                    // The game's own options: checked here, read by the game from Args.
                    if (Caravana.Game.OpcoesDoJogo.Validar(a, Value()) is { } erro) throw new HostOptionsException(erro);
                    break;
                default:
                    // A typo must not start the game as if nothing was asked.
                    throw new HostOptionsException(a.StartsWith('-')
                        ? $"Unknown option '{a}'."
                        : $"Unexpected argument '{a}' (options start with --).");
            }
        }
        if (o.ScreenshotFile is not null && o.Frames == 0) o.Frames = 30;
        return o;
    }
}

public sealed class HostOptionsException(string message, bool helpOnly = false) : Exception(message)
{
    public bool HelpOnly { get; } = helpOnly;
}
