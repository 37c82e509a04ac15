using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Caravana.Server.Tests;

/// <summary>A real server on a free loopback port with its own SQLite file, shared by one test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "caravana-server-tests-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public string DatabasePath => Path.Combine(_folder, "caravana.db");
    public CapturingLoggerProvider Logs { get; } = new();
    public RunningServer Server => _server ?? throw new InvalidOperationException("not started");
    public GameApi Api { get; private set; } = null!;

    protected virtual ServerOptions Options() => new()
    {
        DatabasePath = DatabasePath,
        LoginPermitLimit = 100_000,
        Logging = logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs),
    };

    public async Task InitializeAsync()
    {
        _server = await CaravanaServer.StartAsync(Options());
        Api = new GameApi(new HttpClient { BaseAddress = _server.BaseAddress });
    }

    public async Task DisposeAsync()
    {
        Api?.Http.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A server that allows three logins per address in a long window.</summary>
public sealed class RateLimitedServerFixture : ServerFixture
{
    public const int Limit = 3;

    protected override ServerOptions Options() => new()
    {
        DatabasePath = DatabasePath,
        LoginPermitLimit = Limit,
        LoginWindow = TimeSpan.FromMinutes(30),
    };
}

/// <summary>Keeps every formatted log message (and exception) written by the server.</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {exception}");
    }
}
