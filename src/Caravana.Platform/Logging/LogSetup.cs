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

/// <summary>Appends log lines to one file; the file is restarted when it grows past 2 MB.</summary>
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
            bool restart = info.Exists && info.Length > 2 * 1024 * 1024;
            _writer = new StreamWriter(new FileStream(path, restart ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null; // no file log; the console still works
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
