using System.Net;
using System.Threading.RateLimiting;
using Caravana.Server.Accounts;
using Caravana.Server.Data;
using Caravana.Server.Operations;
using Caravana.Server.UserData;
using Caravana.Server.Web;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.RateLimiting;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Caravana.Server;

/// <summary>
/// The game's web server: accounts, sessions and the cloud copy of each player's progress, on
/// SQLite by default or PostgreSQL.
/// <para>
/// In-process use (tests, benchmarks, the game's client tests):
/// <code>
/// await using RunningServer server = await CaravanaServer.StartAsync(new ServerOptions());
/// string baseUrl = server.BaseUrl;   // "http://127.0.0.1:PORT", no trailing slash
/// </code>
/// <c>StartAsync(ServerOptions options, CancellationToken ct = default)</c> binds
/// <see cref="ServerOptions.Url"/> (default a free loopback port), brings the schema up to date and
/// returns once requests are served. It reads no appsettings, environment or command line: the options
/// are the whole configuration. Disposing the <see cref="RunningServer"/> stops it (and deletes the
/// temporary database when the options named none).
/// </para>
/// <para>
/// Command line: <c>RunAsync(args)</c>, used by <c>dotnet run --project src/Caravana.Server</c> and by the
/// published server, reads the usual ASP.NET Core configuration (appsettings.json in the server's own
/// folder, environment, arguments). README.md beside this file lists every setting.
/// </para>
/// </summary>
public static class CaravanaServer
{
    /// <summary>Starts a server in this process and returns when it accepts requests.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? temporaryFile = null;
        string connectionString;
        DatabaseProvider provider;
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            connectionString = options.ConnectionString;
            provider = ServerSettings.ProviderFor(null, connectionString);
        }
        else
        {
            string path = options.DatabasePath
                ?? (temporaryFile = Path.Combine(Path.GetTempPath(), $"caravana-{Guid.NewGuid():N}.db"));
            connectionString = Database.SqliteConnectionStringFor(Path.GetFullPath(path));
            provider = DatabaseProvider.Sqlite;
        }
        var settings = new ServerSettings
        {
            Provider = provider,
            ConnectionString = connectionString,
            Login = new WindowLimit(options.LoginPermitLimit, options.LoginWindow),
            Registration = new WindowLimit(options.RegistrationPermitLimit, TimeSpan.FromHours(1)),
            Logout = new WindowLimit(options.LogoutPermitLimit, TimeSpan.FromMinutes(1)),
            Lockout = LockoutPolicy.Default with { FailuresBeforeLock = options.LockoutFailures, FirstLock = options.LockoutFirstLock },
            KnownProxies = ServerSettings.ReadProxies(string.Join(',', options.KnownProxies)),
            MaxRequestBodyBytes = options.MaxRequestBodyBytes,
            SessionLifetime = options.SessionLifetime,
            MaxSessionsPerAccount = options.MaxSessionsPerAccount,
            MaxLoginFailureRows = options.MaxLoginFailureRows,
            PurgeInterval = options.PurgeInterval,
            SummaryInterval = options.SummaryInterval,
            ServiceName = options.ServiceName,
            InstanceId = options.InstanceId ?? ServerSettings.DefaultInstanceId(),
        };

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CaravanaServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The options are the whole configuration: no appsettings, environment or command line.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (options.Logging is not null)
        {
            options.Logging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.UseUrls(options.Url);

        WebApplication app = await BuildAsync(builder, settings, ct);
        try
        {
            await app.StartAsync(ct);
            string address = app.Services.GetRequiredService<IServer>().Features
                .GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new RunningServer(app, address.TrimEnd('/'), temporaryFile);
        }
        catch
        {
            await app.DisposeAsync();
            RunningServer.DeleteDatabaseFiles(temporaryFile);
            throw;
        }
    }

    /// <summary>Runs the command-line server until it is stopped (Ctrl+C or <paramref name="ct"/>).</summary>
    public static Task RunAsync(string[] args, CancellationToken ct = default) => RunAsync(args, logging: null, ct);

    /// <summary>As <see cref="RunAsync(string[], CancellationToken)"/>, with extra logging set up (tests read the start-up log).</summary>
    internal static async Task RunAsync(string[] args, Action<ILoggingBuilder>? logging, CancellationToken ct = default)
    {
        WebApplicationBuilder builder = CommandLineBuilder(args);
        logging?.Invoke(builder.Logging);
        ServerSettings settings = ServerSettings.FromConfiguration(builder.Configuration, builder.Environment.ContentRootPath);
        await using WebApplication app = await BuildAsync(builder, settings, ct);
        await app.RunAsync(ct);
    }

    /// <summary>
    /// The command-line server's builder. Its content root is the server's own folder, not the current
    /// directory, so a published server finds its appsettings.json and keeps data/caravana.db beside
    /// itself wherever it is started from.
    /// </summary>
    internal static WebApplicationBuilder CommandLineBuilder(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        }
        return builder;
    }

    private static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, ServerSettings settings, CancellationToken ct)
    {
        // The hosting layer logs full request URLs, and so the session token in the query string;
        // Kestrel's bad-request lines may quote the request line. Our own request log replaces both.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The request log narrows this to each route's own limit before the body is read.
            kestrel.Limits.MaxRequestBodySize = settings.MaxInventoryBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 256;
            form.ValueLengthLimit = (int)Math.Min(settings.MaxInventoryBodyBytes, int.MaxValue);
            form.MultipartBodyLengthLimit = settings.MaxInventoryBodyBytes;
        });
        AddRateLimits(builder.Services, settings);

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new Database(settings.Provider, settings.ConnectionString));
        builder.Services.AddSingleton<GameStore>();
        builder.Services.AddSingleton<IPasswordHasher<ContaUsuario>, PasswordHasher<ContaUsuario>>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<UserDataService>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddHostedService<SessionPurge>();
        builder.Services.AddHostedService<RequestSummary>();
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [ReadyTag]);
        // The reply records are the wire contract's classes, whose members are fields: the API
        // document describes them as the replies are written.
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.IncludeFields = true;
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, WireContext.Default);
        });
        builder.Services.AddOpenApi();
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService(settings.ServiceName, serviceInstanceId: settings.InstanceId))
            .WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter());

        WebApplication app = builder.Build();
        // Before the schema is touched, so a database that cannot be reached is named in the log.
        app.Logger.LogInformation("Instance {InstanceId} of {ServiceName}: storing data in {Database}",
            settings.InstanceId, settings.ServiceName, settings.DescribeDatabase());
        try
        {
            await app.Services.GetRequiredService<Database>().MigrateAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        if (settings.KnownProxies.Count > 0)
        {
            // Behind a proxy every client arrives from the proxy's address; only the proxies named
            // here are believed about the client's, so nobody else can pick their rate-limit bucket.
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = 1,
            };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (IPAddress proxy in settings.KnownProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(SecurityHeaders.Middleware());
        app.Use(RequestLog.Middleware(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Caravana.Server.Requests"),
            app.Services.GetRequiredService<ServerMetrics>(), settings));
        app.UseRouting();
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        app.MapOpenApi();
        app.MapPrometheusScrapingEndpoint();
        return app;
    }

    private const string ReadyTag = "ready";

    /// <summary>
    /// Per-address limits of the three account requests. They count in this process: with several
    /// instances an address gets each limit once per instance. The per-account login limit lives in
    /// the database and holds across instances. A limited request is answered like any refusal
    /// (HTTP 200, status false and a text), because the game reads any HTTP error as "no connection".
    /// </summary>
    private static void AddRateLimits(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(limiter =>
        {
            AddPolicy(limiter, Endpoints.LoginRateLimitPolicy, settings.Login);
            AddPolicy(limiter, Endpoints.RegistrationRateLimitPolicy, settings.Registration);
            AddPolicy(limiter, Endpoints.LogoutRateLimitPolicy, settings.Logout);
            limiter.RejectionStatusCode = StatusCodes.Status200OK;
            limiter.OnRejected = async (rejected, token) =>
            {
                HttpContext ctx = rejected.HttpContext;
                string policy = ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? "";
                string text = policy switch
                {
                    Endpoints.RegistrationRateLimitPolicy => Mensagens.MuitosCadastros,
                    Endpoints.LogoutRateLimitPolicy => Mensagens.MuitosPedidos,
                    _ => Mensagens.MuitasTentativas,
                };
                ctx.RequestServices.GetRequiredService<ServerMetrics>().RateLimited(policy);
                RequestLog.SetOutcome(ctx, $"refused: {policy} rate limit");
                await ctx.Response.WriteAsJsonAsync(Wire.Refused(text), Wire.Resposta, cancellationToken: token);
            };
        });
    }

    private static void AddPolicy(RateLimiterOptions limiter, string name, WindowLimit limit) =>
        limiter.AddPolicy(name, ctx => RateLimitPartition.GetFixedWindowLimiter(
            ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limit.PermitLimit,
                Window = limit.Window,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
}
