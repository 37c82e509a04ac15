using Microsoft.Extensions.Logging;

namespace Caravana.Server;

/// <summary>
/// Settings of a server started in-process with <see cref="CaravanaServer.StartAsync"/>.
/// Every member has a usable default: <c>new ServerOptions()</c> runs on a free loopback port
/// with a fresh temporary SQLite file that is deleted when the server is disposed.
/// </summary>
public sealed record ServerOptions
{
    /// <summary>Address Kestrel binds; port 0 picks a free port. Default "http://127.0.0.1:0".</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// SQLite file to use (created with its folder when missing, kept after disposal).
    /// When both this and <see cref="ConnectionString"/> are null a temporary file is used.
    /// </summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// Full connection string; wins over <see cref="DatabasePath"/>. One with a Host (or Server)
    /// keyword selects PostgreSQL, anything else is handed to SQLite.
    /// </summary>
    public string? ConnectionString { get; init; }

    /// <summary>Logins allowed per remote address in each <see cref="LoginWindow"/>. Default 10.</summary>
    public int LoginPermitLimit { get; init; } = 10;

    /// <summary>Length of the fixed login rate-limit window. Default one minute.</summary>
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Registrations allowed per remote address in each hour. Default 20.</summary>
    public int RegistrationPermitLimit { get; init; } = 20;

    /// <summary>Account switches (logouts) allowed per remote address in each minute. Default 30.</summary>
    public int LogoutPermitLimit { get; init; } = 30;

    /// <summary>Failed logins of one account, from any address, before it is locked for a while. Default 5.</summary>
    public int LockoutFailures { get; init; } = LockoutPolicy.Default.FailuresBeforeLock;

    /// <summary>Length of the first lock of an account; each further failure doubles it up to 15 minutes. Default 30 s.</summary>
    public TimeSpan LockoutFirstLock { get; init; } = LockoutPolicy.Default.FirstLock;

    /// <summary>Proxy addresses whose X-Forwarded-For is believed. Default none: the connection's address counts.</summary>
    public IReadOnlyList<string> KnownProxies { get; init; } = [];

    /// <summary>
    /// Largest accepted request body in bytes, except the inventory upload's, which is never below what
    /// the largest inventory needs; a larger body is refused in the protocol (HTTP 200, status false). Default 1 MiB.
    /// </summary>
    public long MaxRequestBodyBytes { get; init; } = ServerSettings.DefaultMaxRequestBodyBytes;

    public const int DefaultMaxSessionsPerAccount = 10;
    public const int DefaultMaxLoginFailureRows = 10_000;

    /// <summary>Live sessions one account keeps (one per device it plays on); a login beyond them ends the oldest. Default 10.</summary>
    public int MaxSessionsPerAccount { get; init; } = DefaultMaxSessionsPerAccount;

    /// <summary>
    /// Rows of failed-login counts kept (most are for e-mails nobody registered); beyond them the rows
    /// with the fewest failures and the oldest go first, and a locked one never. Default 10,000.
    /// </summary>
    public int MaxLoginFailureRows { get; init; } = DefaultMaxLoginFailureRows;

    /// <summary>How long a session lives after login. Default 90 days.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(90);

    /// <summary>How often expired sessions and stale login failures are deleted. Default 10 minutes.</summary>
    public TimeSpan PurgeInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How often the one-line request summary is logged at Information. Default one minute.</summary>
    public TimeSpan SummaryInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The OpenTelemetry service name of the metrics. Default "caravana-server".</summary>
    public string ServiceName { get; init; } = ServerSettings.DefaultServiceName;

    /// <summary>This instance's id in the metrics (service.instance.id). Default the machine's name and the process id.</summary>
    public string? InstanceId { get; init; }

    /// <summary>
    /// Optional logging setup (providers, levels). When null only warnings and errors reach the console.
    /// The server's own filters that keep query strings (and so tokens) out of the logs are applied after it.
    /// </summary>
    public Action<ILoggingBuilder>? Logging { get; init; }
}
