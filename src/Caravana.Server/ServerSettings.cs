using System.Data.Common;
using System.Globalization;
using System.Net;

namespace Caravana.Server;

internal enum DatabaseProvider
{
    Sqlite,
    Postgres,
}

/// <summary>A fixed-window limit: so many requests per address in each window.</summary>
internal sealed record WindowLimit(int PermitLimit, TimeSpan Window);

/// <summary>
/// Failed logins of one account before it is locked, and how the lock grows: the first lock lasts
/// <see cref="FirstLock"/>, each failure after it doubles the lock up to <see cref="MaxLock"/>.
/// Failures older than <see cref="Window"/> are forgotten.
/// </summary>
internal sealed record LockoutPolicy(int FailuresBeforeLock, TimeSpan Window, TimeSpan FirstLock, TimeSpan MaxLock)
{
    public static readonly LockoutPolicy Default = new(5, TimeSpan.FromMinutes(15), TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(15));

    /// <summary>How long an account stays locked after its <paramref name="failures"/>-th failure in the window (zero: not locked).</summary>
    public TimeSpan LockAfter(int failures)
    {
        if (failures < FailuresBeforeLock)
        {
            return TimeSpan.Zero;
        }
        int doublings = Math.Min(failures - FailuresBeforeLock, 30);
        double seconds = FirstLock.TotalSeconds * Math.Pow(2, doublings);
        return seconds >= MaxLock.TotalSeconds ? MaxLock : TimeSpan.FromSeconds(seconds);
    }
}

/// <summary>The resolved settings the server runs with, from configuration or from <see cref="ServerOptions"/>.</summary>
internal sealed record ServerSettings
{
    public const long DefaultMaxRequestBodyBytes = 1024 * 1024;
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string DefaultDatabaseFile = "data/caravana.db";

    public required DatabaseProvider Provider { get; init; }

    /// <summary>ADO.NET connection string for <see cref="Provider"/>.</summary>
    public required string ConnectionString { get; init; }

    public WindowLimit Login { get; init; } = new(10, TimeSpan.FromMinutes(1));
    public WindowLimit Registration { get; init; } = new(20, TimeSpan.FromHours(1));
    public WindowLimit Logout { get; init; } = new(30, TimeSpan.FromMinutes(1));
    public LockoutPolicy Lockout { get; init; } = LockoutPolicy.Default;

    /// <summary>Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; none by default.</summary>
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];

    /// <summary>The largest body of any request but the inventory upload.</summary>
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;

    /// <summary>
    /// The largest inventory upload: never less than the contract's bound for the largest inventory an
    /// account may hold, so such an inventory is judged by the item rules and not cut off by its size.
    /// </summary>
    public long MaxInventoryBodyBytes => Math.Max(MaxRequestBodyBytes, Caravana.Contract.Limites.CorpoMaximoInventarioBytes);
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(90);
    /// <summary>Live sessions one account keeps; a login beyond them ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; init; } = ServerOptions.DefaultMaxSessionsPerAccount;
    /// <summary>Rows of login attempts kept; beyond them the least telling are forgotten first.</summary>
    public int MaxLoginFailureRows { get; init; } = ServerOptions.DefaultMaxLoginFailureRows;
    public TimeSpan PurgeInterval { get; init; } = TimeSpan.FromMinutes(10);
    public TimeSpan SummaryInterval { get; init; } = TimeSpan.FromMinutes(1);

    public const string DefaultServiceName = "caravana-server";

    /// <summary>The OpenTelemetry service name (<c>service.name</c>) the metrics carry.</summary>
    public string ServiceName { get; init; } = DefaultServiceName;

    /// <summary>
    /// This process among the instances of the service (<c>service.instance.id</c>); by default the
    /// machine's name and the process id, so two instances on one machine differ.
    /// </summary>
    public string InstanceId { get; init; } = DefaultInstanceId();

    public static string DefaultInstanceId() => $"{Environment.MachineName}-{Environment.ProcessId}";

    /// <summary>
    /// Where the data is, for the start-up log: the SQLite file, or the PostgreSQL user, host, port and
    /// database. Nothing else of the connection string is named (a password never is).
    /// </summary>
    public string DescribeDatabase()
    {
        var keywords = new DbConnectionStringBuilder();
        try
        {
            keywords.ConnectionString = ConnectionString;
        }
        catch (ArgumentException)
        {
            return Provider == DatabaseProvider.Postgres ? "PostgreSQL" : "SQLite";
        }
        string? Get(params string[] names)
        {
            foreach (string name in names)
            {
                if (keywords.TryGetValue(name, out object? value) && value?.ToString() is { Length: > 0 } text)
                {
                    return text;
                }
            }
            return null;
        }
        if (Provider == DatabaseProvider.Sqlite)
        {
            return $"SQLite file {Get("Data Source", "DataSource", "Filename") ?? "(unnamed)"}";
        }
        string user = Get("Username", "User ID", "User Id", "UserId", "User Name", "UserName") is { } u ? u + "@" : "";
        string host = Get("Host", "Server") ?? "localhost";
        string port = Get("Port") is { } p ? ":" + p : "";
        return $"PostgreSQL {user}{host}{port}/{Get("Database", "DB") ?? "(default database)"}";
    }

    /// <summary>
    /// The provider named by <paramref name="providerName"/>, or else the one the connection string's
    /// keywords belong to: Host or Server is PostgreSQL, anything else (Data Source, Filename) SQLite.
    /// </summary>
    public static DatabaseProvider ProviderFor(string? providerName, string? connectionString)
    {
        if (!string.IsNullOrWhiteSpace(providerName))
        {
            return providerName.Trim().ToLowerInvariant() switch
            {
                "sqlite" => DatabaseProvider.Sqlite,
                "postgres" or "postgresql" or "npgsql" => DatabaseProvider.Postgres,
                _ => throw new InvalidOperationException(
                    $"Unknown Database:Provider '{providerName}' (use 'sqlite' or 'postgres')."),
            };
        }
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return DatabaseProvider.Sqlite;
        }
        var keywords = new DbConnectionStringBuilder();
        try
        {
            keywords.ConnectionString = connectionString;
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("Database:ConnectionString is not a connection string: " + e.Message, e);
        }
        return keywords.ContainsKey("Host") || keywords.ContainsKey("Server")
            ? DatabaseProvider.Postgres
            : DatabaseProvider.Sqlite;
    }

    /// <summary>Settings of the command-line server, read from configuration (appsettings, environment, arguments).</summary>
    public static ServerSettings FromConfiguration(IConfiguration config, string contentRoot)
    {
        string? connectionString = config["Database:ConnectionString"];
        DatabaseProvider provider = ProviderFor(config["Database:Provider"], connectionString);
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            if (provider == DatabaseProvider.Postgres)
            {
                throw new InvalidOperationException("Database:ConnectionString is required for PostgreSQL.");
            }
            string path = config["Database:Path"] is { Length: > 0 } p ? p : DefaultDatabaseFile;
            connectionString = Data.Database.SqliteConnectionStringFor(Path.GetFullPath(path, contentRoot));
        }
        var defaults = new ServerSettings { Provider = provider, ConnectionString = connectionString };
        return defaults with
        {
            Login = ReadLimit(config, "Login", defaults.Login),
            Registration = ReadLimit(config, "Registration", defaults.Registration),
            Logout = ReadLimit(config, "Logout", defaults.Logout),
            Lockout = new LockoutPolicy(
                ReadInt(config, "Lockout:FailuresBeforeLock", defaults.Lockout.FailuresBeforeLock, min: 1),
                Seconds(config, "Lockout:WindowSeconds", defaults.Lockout.Window),
                Seconds(config, "Lockout:FirstLockSeconds", defaults.Lockout.FirstLock),
                Seconds(config, "Lockout:MaxLockSeconds", defaults.Lockout.MaxLock)),
            KnownProxies = ReadProxies(config["ForwardedHeaders:KnownProxies"]),
            MaxRequestBodyBytes = ReadInt(config, "Limits:MaxRequestBodyBytes", (int)DefaultMaxRequestBodyBytes, min: 1024),
            SessionLifetime = TimeSpan.FromDays(ReadInt(config, "Sessions:LifetimeDays", 90, min: 1)),
            MaxSessionsPerAccount = ReadInt(config, "Sessions:MaxPerAccount", defaults.MaxSessionsPerAccount, min: 1),
            MaxLoginFailureRows = ReadInt(config, "Lockout:MaxRows", defaults.MaxLoginFailureRows, min: 100),
            PurgeInterval = Seconds(config, "Sessions:PurgeIntervalSeconds", defaults.PurgeInterval),
            SummaryInterval = Seconds(config, "Log:SummaryIntervalSeconds", defaults.SummaryInterval),
            // OTEL_SERVICE_NAME is the OpenTelemetry convention; Telemetry:ServiceName the server's own key.
            ServiceName = config["Telemetry:ServiceName"] is { Length: > 0 } name ? name
                : config["OTEL_SERVICE_NAME"] is { Length: > 0 } otel ? otel : DefaultServiceName,
            InstanceId = config["Telemetry:InstanceId"] is { Length: > 0 } id ? id : DefaultInstanceId(),
        };
    }

    private static WindowLimit ReadLimit(IConfiguration config, string name, WindowLimit fallback) => new(
        ReadInt(config, $"RateLimit:{name}PermitLimit", fallback.PermitLimit, min: 1),
        Seconds(config, $"RateLimit:{name}WindowSeconds", fallback.Window));

    /// <summary>Addresses separated by commas or spaces; one that does not parse stops the start.</summary>
    public static IReadOnlyList<IPAddress> ReadProxies(string? text)
    {
        var proxies = new List<IPAddress>();
        foreach (string part in (text ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out IPAddress? address))
            {
                throw new InvalidOperationException($"ForwardedHeaders:KnownProxies: '{part}' is not an IP address.");
            }
            proxies.Add(address);
        }
        return proxies;
    }

    private static TimeSpan Seconds(IConfiguration config, string key, TimeSpan fallback) =>
        TimeSpan.FromSeconds(ReadInt(config, key, (int)fallback.TotalSeconds, min: 1));

    private static int ReadInt(IConfiguration config, string key, int fallback, int min)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min)
        {
            throw new InvalidOperationException($"Setting {key} must be a whole number of at least {min}.");
        }
        return value;
    }
}
