/*
 * Checks what the server shows its operator and how it picks its settings. OperationsTests sends a
 * few requests to a shared server with short timers, then reads its log, health, metrics and
 * OpenAPI output, polling where the output may appear with a delay. SettingsTests needs no
 * fixture: it builds configurations directly and checks the chosen database provider, the data
 * folder and the lock durations.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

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
        // No such account exists, so this login is refused and gives the summary a refusal to
        // report.
        await _api.LoginAsync(GameApi.NewEmail());

        string[] lines = [];
        // Waits up to 25 × 100 ms = 2.5 s for the summary, which this fixture's server writes
        // every 200 ms, and stops as soon as one is seen.
        for (int i = 0; i < 25 && !lines.Any(l => l.Contains("Information: ", StringComparison.Ordinal) && l.Contains(" requests in the last ", StringComparison.Ordinal)); i++)
        {
            await Task.Delay(100);
            // Keeps the server's own categories and drops lines logged by the framework.
            lines = fixture.Logs.Lines.Where(l => l.StartsWith("Caravana.Server", StringComparison.Ordinal)).ToArray();
        }

        // The arrow follows the path directly, so this also shows that the query, which carries
        // the token, is not part of the line.
        Assert.Contains(lines, l => l.Contains("Debug: GET /UserDataGame -> 200", StringComparison.Ordinal));
        // " -> " marks a line about a single request; those must stay at Debug so that Information
        // holds only summaries.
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
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Metrics_count_requests_logins_refusals_and_limit_hits()
    {
        // Provides a successful login, while the next call provides a refused one; the counters
        // checked below need such traffic first.
        await _api.NewSessionAsync();
        await _api.LoginAsync(GameApi.NewEmail());

        string text = "";
        // Retries for up to 20 × 100 ms = 2 s, because a counter may reach the metrics page a
        // little after its request was answered.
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

        // Under "paths" each member is a path and each of its members an HTTP method, joined here
        // as "POST /AuthGame". The "Game" filter leaves out other endpoints, and sorting makes the
        // comparison independent of the document's order.
        var operations = paths.EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(o => $"{o.Name.ToUpperInvariant()} {p.Name}"))
            .Where(o => o.Contains("Game", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(["GET /UserDataGame", "GET /UserDataGame/inventario", "POST /AuthGame", "POST /AuthGame/criar_conta",
            "POST /AuthGame/sair", "POST /UserDataGame", "POST /UserDataGame/inventario"], operations);
    }
}

/// <summary>
/// Covers configuration and policy that can be checked without a server answering requests.
/// </summary>
public sealed class SettingsTests
{
    [Fact]
    public void A_Host_connection_string_alone_selects_PostgreSQL_over_the_shipped_appsettings()
    {
        // Later sources win for the same key, so the in-memory connection string replaces whatever
        // appsettings.json holds for it.
        IConfiguration config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false)
            .AddInMemoryCollection([KeyValuePair.Create<string, string?>("Database:ConnectionString", "Host=db.internal;Database=caravana;Username=caravana")])
            .Build();

        ServerSettings settings = ServerSettings.FromConfiguration(config, AppContext.BaseDirectory);

        Assert.Equal(DatabaseProvider.Postgres, settings.Provider);
    }

    /// <summary>
    /// A named provider decides by itself, even with no connection string. Otherwise the keywords
    /// do: "Host" or "Server" in any letter case, even after a leading blank, means PostgreSQL, and
    /// "Data Source" or nothing at all means SQLite.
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
        // An unrelated, empty working directory: a path resolved against it would miss the shipped
        // settings and put the data in the wrong place.
        string elsewhere = Directory.CreateTempSubdirectory("caravana-cwd-").FullName;
        string before = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = elsewhere;
            var builder = CaravanaServer.CommandLineBuilder([]);
            ServerSettings settings = ServerSettings.FromConfiguration(builder.Configuration, builder.Environment.ContentRootPath);

            // Trailing separators are trimmed because the two properties may differ in that alone.
            Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory),
                Path.TrimEndingDirectorySeparator(builder.Environment.ContentRootPath));
            Assert.Contains(Path.Combine(AppContext.BaseDirectory, "data", "caravana.db"), settings.ConnectionString);
            Assert.Equal("60", builder.Configuration["RateLimit:LoginWindowSeconds"]); // read from the shipped appsettings.json
        }
        finally
        {
            // The working directory belongs to the whole process, so it is restored even on
            // failure, and before the delete, since Windows does not remove a directory that is in
            // use as the current one.
            Environment.CurrentDirectory = before;
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// The fifth failure locks for 30 s and each further one doubles it: the sixth gives 60 s and
    /// the eighth 30 × 2 × 2 × 2 = 240 s. The tenth would reach 960 s and is cut to 900 s, where it
    /// stays even at fifty.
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

        // StartAsync has to contact the database before it completes, or no exception would appear
        // here. ThrowsAnyAsync accepts any exception type, and the next assertion narrows it to
        // Npgsql's own or one derived from it.
        Exception error = await Assert.ThrowsAnyAsync<Exception>(() => CaravanaServer.StartAsync(options));

        Assert.IsAssignableFrom<Npgsql.NpgsqlException>(error);
    }
}
