using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Caravana.Desktop.Tests;

/// <summary>
/// A running game a window test drives (<see cref="GameWindowRunner.Drive"/>): it waits for what it
/// checks — a log line, a reported state, a drawn frame — within a wall-clock budget, sends real X
/// input in between, and the run ends when the test's script returns. Nothing here counts frames, so a
/// loaded machine makes a run slower, never wrong.
/// </summary>
public sealed partial class GameSession
{
    /// <summary>How long one wait lasts unless told otherwise: generous, since a wait ends as soon as its condition holds.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(45);

    private readonly Func<string> _output;
    private readonly Func<bool> _exited;
    private readonly TextWriter _control;
    private readonly string _folder;
    private int _shots;

    internal GameSession(string display, Func<string> output, Func<bool> exited, TextWriter control, string folder)
    {
        Display = display;
        _output = output;
        _exited = exited;
        _control = control;
        _folder = folder;
    }

    /// <summary>The run's data folder (its store, log and frames).</summary>
    public string DataDir => _folder;

    /// <summary>The X display the game's window is on.</summary>
    public string Display { get; }

    /// <summary>The game's output so far.</summary>
    public string Output => _output();

    /// <summary>Where the output stands now: pass it as <c>after</c> to wait only for what comes later.</summary>
    public int Mark => Output.Length;

    /// <summary>Waits until the output holds <paramref name="text"/> (past <paramref name="after"/>); fails with the output when the budget runs out or the game ends first.</summary>
    public void WaitFor(string text, int after = 0, TimeSpan? within = null) =>
        WaitUntil(o => o.IndexOf(text, Math.Min(after, o.Length), StringComparison.Ordinal) >= 0, $"'{text}' in the log", within);

    /// <summary>Where the widgets showing <paramref name="label"/> (or named so) stand on screen now, as the game reports them.</summary>
    public List<(int x, int y)> Where(string label)
    {
        int m = Mark;
        Send("where " + label);
        var r = WaitFor(new Regex($@"Where '{Regex.Escape(label)}': ([^\r\n]*)\.\r?$", RegexOptions.Multiline), m);
        return r.Groups[1].Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => s.Split(',')).Select(a => (int.Parse(a[0], CultureInfo.InvariantCulture), int.Parse(a[1], CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>Waits until a line matching <paramref name="pattern"/> appears past <paramref name="after"/>, and returns the first such match.</summary>
    public Match WaitFor(Regex pattern, int after = 0, TimeSpan? within = null)
    {
        Match? found = null;
        WaitUntil(o => (found = pattern.Match(o, Math.Min(after, o.Length))).Success, $"a line matching /{pattern}/", within);
        return found!;
    }

    /// <summary>Waits until the scene's first frame is drawn: from then on its widgets take clicks.</summary>
    public void WaitForScene(string scene, int after = 0, TimeSpan? within = null) => WaitFor($"Scene '{scene}' on screen.", after, within);

    /// <summary>Waits until the game scene has built the park and takes the player's input (Escape, the tablet, walking).</summary>
    public void WaitForGameLoaded(int after = 0, TimeSpan? within = null) => WaitFor(Caravana.Game.Core.GameManager.LinhaCarregado, after, within);

    /// <summary>Waits until <paramref name="condition"/> holds for the output so far.</summary>
    public void WaitUntil(Func<string, bool> condition, string what, TimeSpan? within = null)
    {
        var budget = within ?? DefaultBudget;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The output is read before asking whether the game ended, so a line written just before the end still counts.
            bool ended = _exited();
            if (condition(Output)) return;
            if (ended) throw new Xunit.Sdk.XunitException($"The game ended before {what}.\n--- output ---\n{Output}");
            if (clock.Elapsed > budget)
                throw new Xunit.Sdk.XunitException($"No {what} within {budget.TotalSeconds:F0} s.\n--- output ---\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Sends a command to the game (the host's StdinControl): <c>shot FILE</c>, <c>report</c>, <c>end</c>,
    /// or a scripted input step played from the next frame, written as on the command line without its
    /// frame: <c>--click 640,360</c>, <c>--key Escape</c>, <c>--hold W</c> … <c>--release W</c>,
    /// <c>--type texto</c>, <c>--pad Start</c>. Once a pointer (key) step is sent, the game reads the
    /// pointer (keyboard) from the script for the rest of the run, no longer from X.
    /// </summary>
    public void Send(string command)
    {
        lock (_control)
        {
            _control.WriteLine(command);
            _control.Flush();
        }
    }

    /// <summary>The game's state on a frame drawn after this call: its number, the scene, the text and gamepad focus, the camera.</summary>
    public GameReport Report(TimeSpan? within = null)
    {
        int mark = Mark;
        Send("report");
        return GameReport.Parse(WaitFor(ReportLine(), mark, within));
    }

    /// <summary>Asks for reports until <paramref name="condition"/> holds for one, and returns it.</summary>
    public GameReport WaitForState(Func<GameReport, bool> condition, string what, TimeSpan? within = null) =>
        Poll(Report, condition, r => $"Never {what}", r => $" (last: {r.Line})", within, pause: 50);

    /// <summary>A frame drawn after this call, as the game saved it.</summary>
    public GameFrame Frame(TimeSpan? within = null)
    {
        var file = Path.Combine(_folder, $"shot-{Interlocked.Increment(ref _shots)}.png");
        int mark = Mark;
        Send("shot " + file);
        WaitFor($"Frame saved to {file}.", mark, within);
        return GameFrame.Load(file);
    }

    /// <summary>Asks for frames until <paramref name="condition"/> holds for one, and returns it.</summary>
    public GameFrame WaitForFrame(Func<GameFrame, bool> condition, string what, TimeSpan? within = null) =>
        Poll(Frame, condition, _ => $"No frame {what}", _ => "", within, pause: 100);

    /// <summary>Takes samples until one satisfies <paramref name="condition"/>; fails once the budget is spent.</summary>
    private T Poll<T>(Func<TimeSpan?, T> take, Func<T, bool> condition, Func<T, string> failure, Func<T, string> last, TimeSpan? within, int pause)
    {
        var budget = within ?? DefaultBudget;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var sample = take(budget);
            if (condition(sample)) return sample;
            if (clock.Elapsed > budget)
                throw new Xunit.Sdk.XunitException($"{failure(sample)} within {budget.TotalSeconds:F0} s{last(sample)}.\n--- output ---\n{Output}");
            Thread.Sleep(pause);
        }
    }

    /// <summary>Runs xdotool steps on the game's display, one command line each, ~50 ms apart; fails (under CI) or returns false where xdotool is missing.</summary>
    public bool X(params string[] steps)
    {
        if (XInput.Xdotool() is not { } xdotool) return false;
        foreach (var step in steps)
        {
            XInput.Run(xdotool, Display, step.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Thread.Sleep(50);
        }
        return true;
    }

    [GeneratedRegex(@"Report: frame (\d+); scene '([^']*)'; text focus (yes|no); pad focus (?:'([^']*)' at (-?\d+),(-?\d+) (\d+)x(\d+)|none); ([^\r\n]*)\.\r?$", RegexOptions.Multiline)]
    private static partial Regex ReportLine();
}

/// <summary>One state report of the running game.</summary>
/// <param name="PadFocus">The name of the widget the gamepad's focus is on, or null while the gamepad is not in use.</param>
/// <param name="PadFocusBounds">That widget's place in window pixels (top-left origin).</param>
public sealed partial record GameReport(string Line, long FrameNumber, string Scene, bool TextFocus, string? PadFocus, Rect? PadFocusBounds,
    float? CameraHeading, float? CameraDistance)
{
    public static GameReport Parse(Match m)
    {
        var camera = CameraPart().Match(m.Groups[9].Value);
        float? F(int g) => camera.Success && camera.Groups[g].Success ? float.Parse(camera.Groups[g].Value, CultureInfo.InvariantCulture) : null;
        int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        bool pad = m.Groups[4].Success;
        return new GameReport(m.Value.TrimEnd(), long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value,
            m.Groups[3].Value == "yes", pad ? m.Groups[4].Value : null, pad ? new Rect(I(5), I(6), I(7), I(8)) : null, F(1), F(2));
    }

    [GeneratedRegex(@"camera heading (-?[0-9.]+)°(?:, ([0-9.]+) m from its target)?")]
    private static partial Regex CameraPart();
}
