/*
 * Checks what the server tells its operator, first over HTTP and in captured logs, then in the
 * settings and start-up code. The tests of OperationsTests share one running server, so log lines
 * and counters build up between them and the assertions look for presence, not exact counts. Log
 * summaries and metrics are polled because they can lag behind the requests. SettingsTests uses no
 * fixture: it calls ServerSettings, LockoutPolicy and CaravanaServer directly, and where it starts
 * a server it points it at a closed port and examines the failure.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Caravana.Server.Tests;

/// <summary>What an operator reads: logs, health, metrics and the API document.</summary>
public sealed class OperationsTests(ShortTimersFixture fixture) : IClassFixture<ShortTimersFixture>
{
    private readonly GameApi _api = fixture.Api;

    [SkippableFact]
    public async Task Requests_log_at_Debug_and_a_summary_at_Information()
    {
        Session s = await _api.NewSessionAsync();
        await _api.GetPlayerAsync(s);
        await _api.LoginAsync(GameApi.NewEmail());

        string[] lines = [];
        // The summary line comes some time after the requests, so this polls for up to 25 × 100
        // ms, about 2.5 seconds, and stops once it shows up. On a timeout the assertions below
        // report the lines seen last.
        for (int i = 0; i < 25 && !lines.Any(l => l.Contains("Information: ", StringComparison.Ordinal) && l.Contains(" requests in the last ", StringComparison.Ordinal)); i++)
        {
            await Task.Delay(100);
            // Keeping the lines whose category starts with Caravana.Server stops the framework's
            // own Information messages from upsetting the negative check below.
            lines = fixture.Logs.Lines.Where(l => l.StartsWith("Caravana.Server", StringComparison.Ordinal)).ToArray();
        }

        Assert.Contains(lines, l => l.Contains("Debug: GET /UserDataGame -> 200", StringComparison.Ordinal));
        // The arrow marks a line about a single request, so this fails if such lines rise from
        // Debug to Information.
        Assert.DoesNotContain(lines, l => l.Contains("Information: ", StringComparison.Ordinal) && l.Contains(" -> ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Information: ", StringComparison.Ordinal) && l.Contains(" requests in the last ", StringComparison.Ordinal)
            && l.Contains(" refused", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("healthz")]
    [InlineData("readyz")]
    public async Task Health_endpoints_answer_healthy(string path)
    {
        using HttpResponseMessage response = await _api.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The exact body matters as well as the code: by default ASP.NET Core also answers 200 for
        // a Degraded state, with a different text.
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Metrics_count_requests_logins_refusals_and_limit_hits()
    {
        await _api.NewSessionAsync();
        // The address is new and has no account, so this login is refused. It feeds the refusal
        // counter and the logins with a refused result.
        await _api.LoginAsync(GameApi.NewEmail());

        string text = "";
        // Waits up to two seconds for the refusal counter to appear. The assertions then all read
        // that one text, so they judge a single scrape.
        for (int i = 0; i < 20 && !text.Contains("caravana_refusals", StringComparison.Ordinal); i++)
        {
            await Task.Delay(100);
            text = await _api.Http.GetStringAsync("metrics");
        }

        Assert.Contains("http_server_request_duration_seconds_bucket", text);
        Assert.Contains("caravana_logins_total{", text);
        Assert.Contains("result=\"refused\"", text);
        Assert.Contains("caravana_refusals_total{", text);
    }

    [SkippableFact]
    public async Task The_OpenAPI_document_describes_the_seven_requests()
    {
        using JsonDocument document = JsonDocument.Parse(await _api.Http.GetStringAsync("openapi/v1.json"));
        JsonElement paths = document.RootElement.GetProperty("paths");

        // Flattens each path and its verbs into entries such as "GET /UserDataGame". The filter on
        // "Game" drops other endpoints, and sorting makes the comparison independent of the
        // document's order.
        var operations = paths.EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(o => $"{o.Name.ToUpperInvariant()} {p.Name}"))
            .Where(o => o.Contains("Game", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(["GET /UserDataGame", "GET /UserDataGame/inventario", "POST /AuthGame", "POST /AuthGame/criar_conta",
            "POST /AuthGame/sair", "POST /UserDataGame", "POST /UserDataGame/inventario"], operations);
        // The reply records are the contract's classes, whose members are fields.
        JsonElement schemas = document.RootElement.GetProperty("components").GetProperty("schemas");
        // These are complete, sorted lists, so adding or renaming a field in either reply class
        // has to be matched here.
        Assert.Equal(["id", "retorno", "status", "token"], schemas.GetProperty("Resposta").GetProperty("properties").EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(["geracao", "inventario", "jogador", "retorno", "status"],
            schemas.GetProperty("RespostaUserData").GetProperty("properties").EnumerateObject().Select(p => p.Name).Order());
    }

    [SkippableFact]
    public async Task Metrics_name_the_service_and_this_instance()
    {
        string text = await _api.Http.GetStringAsync("metrics");

        // The service and instance names are labels of the target_info line. Without such a line
        // the whole text is used, which then appears in a failure message.
        string info = text.Split('\n').FirstOrDefault(l => l.StartsWith("target_info{", StringComparison.Ordinal)) ?? text;
        Assert.Contains("service_name=\"caravana-server\"", info);
        // The expected id comes from the same method the server's default uses, so that method
        // must give the same answer on repeated calls.
        Assert.Contains($"service_instance_id=\"{ServerSettings.DefaultInstanceId()}\"", info);
    }
}

public sealed class SettingsTests
{
    [Fact]
    public void A_Host_connection_string_alone_selects_PostgreSQL_over_the_shipped_appsettings()
    {
        // Later sources win for the same key, so the in-memory connection string replaces the one
        // in appsettings.json while its other settings stay in force. The test sets no provider,
        // so the Host keyword has to decide.
        IConfiguration config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false)
            .AddInMemoryCollection([KeyValuePair.Create<string, string?>("Database:ConnectionString", "Host=db.internal;Database=caravana;Username=caravana")])
            .Build();

        ServerSettings settings = ServerSettings.FromConfiguration(config, AppContext.BaseDirectory);

        Assert.Equal(DatabaseProvider.Postgres, settings.Provider);
    }

    // connection string → what the start-up log names
    public static TheoryData<string, string, string> Databases => new()
    {
        { "sqlite", "Data Source=/srv/caravana/data/caravana.db;Mode=ReadWriteCreate", "SQLite file /srv/caravana/data/caravana.db" },
        { "postgres", "Host=db.internal;Port=5433;Database=caravana;Username=caravana;Password=s3gr3d0-pg", "PostgreSQL caravana@db.internal:5433/caravana" },
        { "postgres", "Server=10.0.0.5;User ID=app;Pwd=s3gr3d0-pg;Database=jogo", "PostgreSQL app@10.0.0.5/jogo" },
        { "postgres", "Host=db;Password='s3gr3d0-pg;x'", "PostgreSQL db/(default database)" },
    };

    /// <summary>
    /// The rows cover keyword aliases (Server, User ID, Pwd), a port that is left out when not
    /// given, and a missing user and database. The last password is quoted and holds a semicolon,
    /// so cutting the string at each semicolon would split it and could leak a piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public void The_start_up_log_names_the_database_and_never_its_password(string provider, string connectionString, string expected)
    {
        var settings = new ServerSettings { Provider = ServerSettings.ProviderFor(provider, null), ConnectionString = connectionString };

        string named = settings.DescribeDatabase();

        Assert.Equal(expected, named);
        Assert.DoesNotContain("s3gr3d0", named);
    }

    [Fact]
    public void A_command_line_server_logs_where_its_data_is_before_touching_it()
    {
        // An unreachable PostgreSQL: the start fails, and the log has already named the database.
        var logs = new CapturingLoggerProvider();
        // GetResult rethrows the original exception instead of wrapping it in an
        // AggregateException, which the type check below relies on. Timeout=2 keeps the failing
        // connection attempt short.
        var error = Assert.ThrowsAny<Exception>(() => CaravanaServer.RunAsync(
            ["--Database:ConnectionString", "Host=127.0.0.1;Port=1;Database=caravana;Username=caravana;Password=s3gr3d0-pg;Timeout=2",
             "--Telemetry:InstanceId", "primeira", "--Logging:LogLevel:Default", "Information"],
            logging: b => b.AddProvider(logs)).GetAwaiter().GetResult());
        Assert.IsAssignableFrom<Npgsql.NpgsqlException>(error);
        // The instance name and the database both come from the command line, so this line also
        // shows that those arguments reached the settings before the connection was tried.
        Assert.Contains(logs.Lines, l => l.Contains("Instance primeira of caravana-server: storing data in PostgreSQL caravana@127.0.0.1:1/caravana", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains("s3gr3d0", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keywords match in any letter case and after a leading space. A named provider needs no
    /// connection string, and with neither given the choice is SQLite.
    /// </summary>
    [Theory]
    [InlineData(null, "Data Source=caravana.db", "Sqlite")]
    [InlineData(null, "host=localhost;database=c", "Postgres")]
    [InlineData(null, " Server=localhost;Port=5433", "Postgres")]
    [InlineData("postgres", null, "Postgres")]
    [InlineData(null, null, "Sqlite")]
    public void The_provider_follows_the_connection_strings_keywords_unless_named(string? provider, string? connectionString,
        string expected) =>
        Assert.Equal(expected, ServerSettings.ProviderFor(provider, connectionString).ToString());

    [Fact]
    public void The_published_server_keeps_its_settings_and_data_in_its_own_folder_wherever_it_is_started()
    {
        string elsewhere = Directory.CreateTempSubdirectory("caravana-cwd-").FullName;
        string before = Environment.CurrentDirectory;
        try
        {
            // The current directory is changed before the builder is created, because a web
            // application builder takes it as the content root by default.
            Environment.CurrentDirectory = elsewhere;
            var builder = CaravanaServer.CommandLineBuilder([]);
            ServerSettings settings = ServerSettings.FromConfiguration(builder.Configuration, builder.Environment.ContentRootPath);

            Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory),
                Path.TrimEndingDirectorySeparator(builder.Environment.ContentRootPath));
            Assert.Contains(Path.Combine(AppContext.BaseDirectory, "data", "caravana.db"), settings.ConnectionString);
            Assert.Equal("60", builder.Configuration["RateLimit:LoginWindowSeconds"]); // read from the shipped appsettings.json
        }
        finally
        {
            // The current directory belongs to the whole process, so it is put back even when an
            // assertion fails. That comes before the delete because Windows refuses to remove a
            // directory that is in use as the current one.
            Environment.CurrentDirectory = before;
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// From the fifth failure the lock is 30 s × 2^(failures − 5), capped at 900 s. Eight failures
    /// give 30 × 8 = 240, and ten would give 960 but stop at 900. Fifty checks that a large
    /// exponent still lands on the cap instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 30)]
    [InlineData(6, 60)]
    [InlineData(8, 240)]
    [InlineData(10, 900)]
    [InlineData(50, 900)]
    public void Account_locks_double_with_each_failure_past_the_limit_up_to_the_longest(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), LockoutPolicy.Default.LockAfter(failures));

    [Fact]
    public async Task A_postgres_connection_string_is_served_by_npgsql()
    {
        // Nothing listens on port 1: the start fails inside Npgsql, which shows the provider was chosen.
        var options = new ServerOptions { ConnectionString = "Host=127.0.0.1;Port=1;Database=caravana;Username=caravana;Timeout=2" };

        // The options name no provider, so the exception type shows that the Host keyword alone
        // led to Npgsql.
        Exception error = await Assert.ThrowsAnyAsync<Exception>(() => CaravanaServer.StartAsync(options));

        Assert.IsAssignableFrom<Npgsql.NpgsqlException>(error);
    }
}
