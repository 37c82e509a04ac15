using System.Collections.Concurrent;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// Commands a driving program (the window tests) sends on standard input while the game runs
/// (<c>--stdin-control</c>): a line <c>shot FILE</c> saves the next drawn frame to FILE; <c>report</c>
/// logs a line on the frame (its number, the scene, whether a text box has the keyboard, the widget the
/// gamepad's focus is on, the camera);
/// <c>fit</c> logs every text drawn that does not fit its box or stands outside the window;
/// <c>where LABEL</c> logs where on the window the widgets that take a press and show LABEL (or are named
/// so) stand, top to bottom;
/// a scripted input step as the command line writes it but without its frame (<c>--click 640,360</c>,
/// <c>--key Escape</c>, <c>--pad Start</c>) is played from the next frame on; a line
/// <c>end</c>, or standard input closing, ends the run after one more frame (its last frame is then
/// saved as <c>--screenshot</c> asks). So a test ends the run when what it waits for has happened,
/// not after a number of frames guessed in advance, and a test process that dies takes its game with it.
/// </summary>
public sealed class StdinControl
{
    private readonly ConcurrentQueue<string> _shots = new();
    private readonly ConcurrentQueue<(string option, string value)> _steps = new();
    private volatile bool _ended;
    private int _reports;

    /// <summary>Reads <paramref name="input"/> on a background thread until it closes.</summary>
    public static StdinControl Start(TextReader input, Action<string>? onBadLine = null)
    {
        var control = new StdinControl();
        var reader = new Thread(() => control.ReadAll(input, onBadLine)) { IsBackground = true, Name = "stdin control" };
        reader.Start();
        return control;
    }

    /// <summary>True once the driving program asked to end (or went away).</summary>
    public bool Ended => _ended;

    /// <summary>The next frame file asked for, if any.</summary>
    public bool TryTakeShot(out string file) => _shots.TryDequeue(out file!);

    /// <summary>The next scripted input step sent, if any: its option and its value, without a frame.</summary>
    public bool TryTakeStep(out string option, out string value)
    {
        bool got = _steps.TryDequeue(out var step);
        (option, value) = step;
        return got;
    }

    private readonly ConcurrentQueue<string> _where = new();

    /// <summary>The next "where LABEL" asked: where the widgets showing LABEL are, logged on the next frame.</summary>
    public bool TryTakeWhere(out string label) => _where.TryDequeue(out label!);

    private int _fits;

    /// <summary>Whether a check of the texts' fit was asked since the last call.</summary>
    public bool TakeFit() => Interlocked.Exchange(ref _fits, 0) > 0;

    /// <summary>Whether a report was asked since the last call.</summary>
    public bool TakeReport() => Interlocked.Exchange(ref _reports, 0) > 0;

    /// <summary>Handles one line; returns false for a line that is no command.</summary>
    public bool Handle(string line)
    {
        line = line.Trim();
        if (line == "end") { _ended = true; return true; }
        if (line == "report") { Interlocked.Increment(ref _reports); return true; }
        if (line == "fit") { Interlocked.Increment(ref _fits); return true; }
        if (line.StartsWith("where ", StringComparison.Ordinal) && line[6..].Trim() is { Length: > 0 } label)
        {
            _where.Enqueue(label);
            return true;
        }
        if (line.StartsWith("shot ", StringComparison.Ordinal) && line[5..].Trim() is { Length: > 0 } file)
        {
            _shots.Enqueue(file);
            return true;
        }
        int space = line.IndexOf(' ');
        if (space > 0 && InputScript.Options.Contains(line[..space]) && line[(space + 1)..].Trim() is { Length: > 0 } value)
        {
            _steps.Enqueue((line[..space], value));
            return true;
        }
        return line.Length == 0;
    }

    private void ReadAll(TextReader input, Action<string>? onBadLine)
    {
        try
        {
            while (input.ReadLine() is { } line)
                if (!Handle(line)) onBadLine?.Invoke(line);
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally { _ended = true; }
    }
}
