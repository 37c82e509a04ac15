using System.Net;
using System.Text.Json;

namespace Caravana.Server.Tests;

/// <summary>Two servers on one PostgreSQL database, as behind a load balancer: a client may reach either at any request.</summary>
public sealed class TwoInstancesTests(EmptyPostgresDatabaseFixture fixture) : IClassFixture<EmptyPostgresDatabaseFixture>, IAsyncLifetime
{
    private RunningServer? _first, _second;
    private GameApi _a = null!, _b = null!;

    public async Task InitializeAsync()
    {
        if (fixture.SkipReason is not null)
        {
            return;
        }
        // Started together: the schema scripts run once, the other start waits for them.
        RunningServer[] servers = await Task.WhenAll(CaravanaServer.StartAsync(fixture.Options()), CaravanaServer.StartAsync(fixture.Options()));
        (_first, _second) = (servers[0], servers[1]);
        _a = new GameApi(new HttpClient { BaseAddress = _first.BaseAddress });
        _b = new GameApi(new HttpClient { BaseAddress = _second.BaseAddress });
    }

    public async Task DisposeAsync()
    {
        foreach (RunningServer? server in new[] { _first, _second })
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task A_client_alternating_between_instances_keeps_one_session_and_one_save()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        string email = GameApi.NewEmail();
        Assert.True((await _a.RegisterAsync(email)).GetProperty("status").GetBoolean());

        // Login on the second, the session works on the first.
        JsonElement login = await _b.LoginAsync(email);
        var s = new Session(int.Parse(login.GetProperty("id").GetString()!), login.GetProperty("token").GetString()!);
        Assert.True((await _a.GetPlayerAsync(s)).GetProperty("status").GetBoolean());

        // Save on one, read on the other, both records.
        Assert.True((await _a.PostPlayerAsync(s, nick: "Nômade", grana: "777")).GetProperty("status").GetBoolean());
        Assert.True((await _b.PostInventoryAsync(s, new Dictionary<string, string> { ["Bases"] = GameApi.Table(GameApi.Item("BaseV1_0", "Norte")) }))
            .GetProperty("status").GetBoolean());
        Assert.Equal(777, GameApi.Inner(await _b.GetPlayerAsync(s), "jogador").GetProperty("Grana").GetInt32());
        Assert.Equal("Norte", GameApi.Inner(await _a.GetInventoryAsync(s), "inventario").GetProperty("MeusItens")[0].GetProperty("Nome").GetString());

        // Failed guesses count across instances: the lock set through one holds on the other.
        for (int i = 0; i < 5; i++)
        {
            await (i % 2 == 0 ? _a : _b).LoginAsync(email, "chute-" + i);
        }
        Assert.Equal("Muitas tentativas de login, tente novamente em alguns minutos.",
            (await _a.LoginAsync(email)).GetProperty("retorno").GetString());

        // Logout on one ends the session on both.
        Assert.True((await _b.SwitchAccountAsync(s.Token)).GetProperty("status").GetBoolean());
        Assert.False((await _a.GetPlayerAsync(s)).GetProperty("status").GetBoolean());
        Assert.False((await _b.GetPlayerAsync(s)).GetProperty("status").GetBoolean());
    }
}

public sealed class ReadinessTests(PostgresServerFixture fixture) : IClassFixture<PostgresServerFixture>
{
    [SkippableFact]
    public async Task Readiness_follows_the_database_while_liveness_stays_up()
    {
        GameApi api = fixture.Api;
        Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("readyz")).StatusCode);

        await PostgresServerFixture.AdminAsync($"DROP DATABASE {fixture.DatabaseName} WITH (FORCE)");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await api.Http.GetAsync("readyz")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await api.Http.GetAsync("healthz")).StatusCode);
    }
}
