using System.Globalization;

namespace Caravana.Server;

internal enum DatabaseProvider
{
    Sqlite,
    Postgres,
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

    public int LoginPermitLimit { get; init; } = 10;
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(1);
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(90);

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
        return connectionString is not null
               && connectionString.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase)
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
        return new ServerSettings
        {
            Provider = provider,
            ConnectionString = connectionString,
            LoginPermitLimit = ReadInt(config, "RateLimit:LoginPermitLimit", 10, min: 1),
            LoginWindow = TimeSpan.FromSeconds(ReadInt(config, "RateLimit:LoginWindowSeconds", 60, min: 1)),
            MaxRequestBodyBytes = ReadInt(config, "Limits:MaxRequestBodyBytes", (int)DefaultMaxRequestBodyBytes, min: 1024),
            SessionLifetime = TimeSpan.FromDays(ReadInt(config, "Sessions:LifetimeDays", 90, min: 1)),
        };
    }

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
