using Microsoft.Extensions.Logging;

namespace Caravana.Platform.Logging;

/// <summary>Builds the game's log: console plus a plain text file in the data folder.</summary>
public static class LogSetup
{
    public static (GameLog log, ILoggerFactory factory) Create(string? logFile, bool console = true, LogLevel minimum = LogLevel.Information)
    {
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(minimum);
            if (console) b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            if (logFile is not null) b.AddProvider(new FileLoggerProvider(logFile));
        });
        return (new GameLog(factory.CreateLogger("Caravana")), factory);
    }
}

/// <summary>
/// Appends log lines to one file. A file already past 2 MB at start is kept as "NAME.1" (one
/// generation, replacing the older one) and a new file begun, so the run before a crash is never lost.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter? _writer;
    private readonly object _gate = new();

    public FileLoggerProvider(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes) RotateAway(path);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null; // no file log; the console still works
        }
    }

    public const long MaxBytes = 2 * 1024 * 1024;

    /// <summary>The name the previous log is kept under.</summary>
    public static string RotatedName(string path) => path + ".1";

    private static void RotateAway(string path)
    {
        try { File.Move(path, RotatedName(path), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game may hold it open: keep appending rather than wiping it.
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    internal void Write(string line)
    {
        if (_writer is null) return;
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer?.Dispose();
    }

    private sealed class FileLogger(FileLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            owner.Write($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{logLevel}] {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
        }
    }
}
