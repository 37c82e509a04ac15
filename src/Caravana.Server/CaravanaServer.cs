using System.Threading.RateLimiting;
using Caravana.Server.Accounts;
using Caravana.Server.Data;
using Caravana.Server.UserData;
using Caravana.Server.Web;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Identity;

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
/// <see cref="ServerOptions.Url"/> (default a free loopback port), creates the schema if missing and
/// returns once requests are served. It reads no appsettings, environment or command line: the options
/// are the whole configuration. Disposing the <see cref="RunningServer"/> stops it (and deletes the
/// temporary database when the options named none).
/// </para>
/// <para>
/// Command line: <c>RunAsync(args)</c>, used by <c>dotnet run --project src/Caravana.Server</c>, reads the
/// usual ASP.NET Core configuration (appsettings.json, environment, arguments) with the keys
/// <c>Urls</c> (default http://127.0.0.1:5080), <c>Database:Provider</c> (sqlite | postgres),
/// <c>Database:Path</c> (default data/caravana.db under the content root), <c>Database:ConnectionString</c>,
/// <c>RateLimit:LoginPermitLimit</c> (10), <c>RateLimit:LoginWindowSeconds</c> (60),
/// <c>Limits:MaxRequestBodyBytes</c> (1048576) and <c>Sessions:LifetimeDays</c> (90).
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
            LoginPermitLimit = options.LoginPermitLimit,
            LoginWindow = options.LoginWindow,
            MaxRequestBodyBytes = options.MaxRequestBodyBytes,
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
    public static async Task RunAsync(string[] args, CancellationToken ct = default)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        }
        ServerSettings settings = ServerSettings.FromConfiguration(builder.Configuration, builder.Environment.ContentRootPath);
        await using WebApplication app = await BuildAsync(builder, settings, ct);
        app.Logger.LogInformation("Storing data in {Provider}", settings.Provider);
        await app.RunAsync(ct);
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
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 256;
            form.ValueLengthLimit = (int)Math.Min(settings.MaxRequestBodyBytes, int.MaxValue);
            form.MultipartBodyLengthLimit = settings.MaxRequestBodyBytes;
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(Endpoints.LoginRateLimitPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.LoginPermitLimit,
                    Window = settings.LoginWindow,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            limiter.OnRejected = async (rejected, token) =>
            {
                RequestLog.SetOutcome(rejected.HttpContext, "refused: login rate limit");
                await rejected.HttpContext.Response.WriteAsJsonAsync(
                    Resposta.Refused(Mensagens.MuitasTentativas), Wire.Resposta, cancellationToken: token);
            };
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new Database(settings.Provider, settings.ConnectionString));
        builder.Services.AddSingleton<GameStore>();
        builder.Services.AddSingleton<IPasswordHasher<ContaUsuario>, PasswordHasher<ContaUsuario>>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<UserDataService>();

        WebApplication app = builder.Build();
        try
        {
            await app.Services.GetRequiredService<Database>().CreateSchemaAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        app.Use(RequestLog.Middleware(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Caravana.Server.Requests"),
            settings.MaxRequestBodyBytes));
        app.UseRouting();
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;
    }
}
