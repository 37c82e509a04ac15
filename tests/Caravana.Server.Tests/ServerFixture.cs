using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Caravana.Server.Tests;

/// <summary>A real server on a free loopback port with its own SQLite file, shared by one test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "caravana-server-tests-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;
    private GameApi? _api;

    public string DatabasePath => Path.Combine(_folder, "caravana.db");
    public CapturingLoggerProvider Logs { get; } = new();
    public RunningServer Server => _server ?? throw new InvalidOperationException("not started");

    /// <summary>The game's requests against this server; skips the test when its database is not at hand.</summary>
    public GameApi Api
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            return _api ?? throw new InvalidOperationException("not started");
        }
    }

    public virtual string Provider => "SQLite";

    /// <summary>False for a fixture that only prepares the database; the test starts its servers.</summary>
    protected virtual bool StartsServer => true;

    /// <summary>Why this database cannot be used here, or null.</summary>
    public virtual string? SkipReason => null;

    /// <summary>A connection string for the server: a file in this fixture's folder.</summary>
    public virtual string ConnectionString => $"Data Source={DatabasePath}";

    /// <summary>A fresh server's settings for this fixture's database, with limits out of the way of the tests.</summary>
    public virtual ServerOptions Options() => new()
    {
        ConnectionString = ConnectionString,
        LoginPermitLimit = 100_000,
        RegistrationPermitLimit = 100_000,
        LogoutPermitLimit = 100_000,
        Logging = logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs),
    };

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        if (SkipReason is not null)
        {
            return;
        }
        await PrepareDatabaseAsync();
        if (!StartsServer)
        {
            return;
        }
        _server = await CaravanaServer.StartAsync(Options());
        _api = new GameApi(new HttpClient { BaseAddress = _server.BaseAddress });
    }

    /// <summary>Makes the database the server will use exist (nothing to do for a SQLite file).</summary>
    protected virtual Task PrepareDatabaseAsync() => Task.CompletedTask;

    /// <summary>An open connection to the server's database, for looking at what it stored.</summary>
    public virtual async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        await connection.OpenAsync();
        return connection;
    }

    public async Task<long> ScalarAsync(string sql)
    {
        await using DbConnection db = await OpenDatabaseAsync();
        await using DbCommand cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>The names of the tables in the server's database, sorted.</summary>
    public virtual async Task<List<string>> TableNamesAsync()
    {
        await using DbConnection db = await OpenDatabaseAsync();
        await using DbCommand cmd = db.CreateCommand();
        cmd.CommandText = Provider == "SQLite"
            ? "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name"
            : "SELECT table_name::text FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name";
        var names = new List<string>();
        await using DbDataReader r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            names.Add(r.GetString(0));
        }
        return names;
    }

    public virtual async Task DisposeAsync()
    {
        _api?.Http.Dispose();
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

/// <summary>
/// The same server on a fresh database of the PostgreSQL named by CARAVANA_TEST_POSTGRES (a
/// connection string of a role that may create databases). Without it the tests of this fixture
/// are skipped, except under CI, where PostgreSQL must be there.
/// </summary>
public class PostgresServerFixture : ServerFixture
{
    public const string Variable = "CARAVANA_TEST_POSTGRES";

    private readonly string _database = "caravana_test_" + Guid.NewGuid().ToString("N")[..12];

    public static string? AdminConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public override string Provider => "PostgreSQL";

    public string DatabaseName => _database;

    public override string? SkipReason => AdminConnectionString is null && Environment.GetEnvironmentVariable("CI") != "true"
        ? $"PostgreSQL leg skipped: set {Variable} to a connection string (.ci/run starts a throwaway cluster and sets it)"
        : null;

    public override string ConnectionString => new NpgsqlConnectionStringBuilder(
        AdminConnectionString ?? throw new InvalidOperationException($"{Variable} is required under CI"))
    {
        Database = _database,
    }.ToString();

    protected override async Task PrepareDatabaseAsync() => await AdminAsync($"CREATE DATABASE {_database}");

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (SkipReason is null)
        {
            NpgsqlConnection.ClearAllPools();
            await AdminAsync($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)");
        }
    }

    public static async Task AdminAsync(string sql)
    {
        await using var admin = new NpgsqlConnection(AdminConnectionString);
        await admin.OpenAsync();
        await using NpgsqlCommand cmd = admin.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A server that allows three logins per address in a long window.</summary>
public sealed class RateLimitedServerFixture : ServerFixture
{
    public const int Limit = 3;

    public override ServerOptions Options() => new()
    {
        ConnectionString = ConnectionString,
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
