using System.Collections.Concurrent;
using System.Text;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Net;
using Caravana.Platform.Ui;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Conta;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record PedidoRecebido(string Metodo, string Alvo, string? TipoConteudo, string Corpo)
{
    /// <summary>The path without the query.</summary>
    public string Caminho => Alvo.Split('?')[0];

    /// <summary>The form fields in the order they were sent, decoded.</summary>
    public List<KeyValuePair<string, string>> Campos() =>
        Corpo.Length == 0
            ? new()
            : Corpo.Split('&').Select(p =>
            {
                int i = p.IndexOf('=');
                return KeyValuePair.Create(Decodificar(p[..i]), Decodificar(p[(i + 1)..]));
            }).ToList();

    private static string Decodificar(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>A canned reply; <see cref="Espera"/> holds it back (for time-outs).</summary>
public sealed record RespostaRoteirizada(int Status, string Corpo, TimeSpan Espera = default, string? Local = null);

/// <summary>
/// A small HTTP server on a free loopback port that records every request and answers from a script,
/// for replies the reference server never gives (HTTP errors, malformed bodies, redirects, silence).
/// </summary>
public sealed class ServidorRoteirizado : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServidorRoteirizado(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }
    public ConcurrentQueue<PedidoRecebido> Recebidos { get; } = new();

    /// <summary>The reply to each request; by default 200 with an empty JSON object.</summary>
    public Func<PedidoRecebido, RespostaRoteirizada> Responder { get; set; } = _ => new RespostaRoteirizada(200, "{}");

    public List<PedidoRecebido> Para(string caminho) => Recebidos.Where(p => p.Caminho == caminho).ToList();

    /// <summary>Answers by path; paths not listed get 404.</summary>
    public void ResponderPorCaminho(Dictionary<string, RespostaRoteirizada> porCaminho) =>
        Responder = p => porCaminho.TryGetValue(p.Caminho, out var r) ? r : new RespostaRoteirizada(404, "");

    public static async Task<ServidorRoteirizado> IniciarAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        ServidorRoteirizado? servidor = null;
        app.Run(async ctx =>
        {
            string alvo = ctx.Features.Get<IHttpRequestFeature>()!.RawTarget;
            using var leitor = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string corpo = await leitor.ReadToEndAsync();
            var pedido = new PedidoRecebido(ctx.Request.Method, alvo, ctx.Request.ContentType, corpo);
            servidor!.Recebidos.Enqueue(pedido);
            var r = servidor.Responder(pedido);
            if (r.Espera > TimeSpan.Zero)
            {
                try { await Task.Delay(r.Espera, ctx.RequestAborted); }
                catch (TaskCanceledException) { return; }
            }
            ctx.Response.StatusCode = r.Status;
            if (r.Local is not null) ctx.Response.Headers.Location = r.Local;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(r.Corpo);
        });
        await app.StartAsync();
        string endereco = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        servidor = new ServidorRoteirizado(app, endereco);
        return servidor;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A world with the game's scenes and test services, stepped frame by frame.</summary>
public sealed class MundoDeTeste : IDisposable
{
    public MundoDeTeste(string baseUrl, bool rede = true, TimeSpan? limite = null)
    {
        Log = new GameLog(NullLogger.Instance) { RecentCapacity = 5000 };
        World = new World(Log);
        Rede = new FixedNetworkStatus(rede);
        Http = new HttpService(Log, limite ?? TimeSpan.FromSeconds(10));
        World.Services.Set<INetworkStatus>(Rede);
        World.Services.Set<IHttpService>(Http);
        World.Services.Set<IUrlOpener>(Navegador);
        GameBootstrap.Configure(World, Array.Empty<string>());
        BaseUrl = baseUrl;
        // Content points at the staging server; the tests' server stands in for it.
        World.SceneLoaded += _ =>
        {
            if (World.FindObjectOfType<Account.Conta>() is { } c) { c.url_api_homologacao = BaseUrl; c.em_producao = false; }
            if (World.FindObjectOfType<GameManager>() is { } gm) { gm.url_api_homologacao = BaseUrl; gm.em_producao = false; }
        };
    }

    public World World { get; }
    public GameLog Log { get; }
    public FixedNetworkStatus Rede { get; }
    public HttpService Http { get; }
    public RecordingUrlOpener Navegador { get; } = new();
    public string BaseUrl { get; set; }

    public Account.Conta Conta => Account.Conta.Instancia ?? throw new InvalidOperationException("no Conta");

    /// <summary>Loads the menu as the game starts it.</summary>
    public MundoDeTeste AbrirMenu()
    {
        World.LoadScene("Menu");
        World.StepFrames(2);
        return this;
    }

    /// <summary>
    /// Steps frames until the condition holds. HTTP completes on other threads in real time, so each
    /// frame also lets a millisecond of real time pass; false after <paramref name="segundosReais"/>.
    /// </summary>
    public bool Ate(Func<bool> condicao, double segundosReais = 20)
    {
        var limite = DateTime.UtcNow.AddSeconds(segundosReais);
        while (DateTime.UtcNow < limite)
        {
            if (condicao()) return true;
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return condicao();
    }

    public void AteOuFalha(Func<bool> condicao, string oQue, double segundosReais = 20) =>
        Assert.True(Ate(condicao, segundosReais), "Timed out waiting for: " + oQue + "\nLog:\n" + string.Join("\n", Log.Recent.TakeLast(30)));

    public T Achar<T>(string nome) where T : class =>
        World.FindIncludingInactive(nome)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{nome}'");

    public void Clicar(string nome) => Assert.True(Achar<Button>(nome).Click(), $"'{nome}' did not take the click");

    public void Digitar(string nome, string texto) => Achar<InputField>(nome).Type(texto);

    /// <summary>The screen whose canvas is enabled, among the five (the overlay counts on its own).</summary>
    public string[] TelasVisiveis() =>
        Account.Conta.NomesTelas.Where(n => World.FindIncludingInactive(n)?.GetComponent<Canvas>() is { enabled: true }).ToArray();

    public bool OverlayVisivel => World.FindIncludingInactive("HUD_Carregando")?.GetComponent<Canvas>() is { enabled: true };

    /// <summary>The toast on screen now: text, kind ("alerta" when yellow) and size ("medio", "grande" or "").</summary>
    public (string texto, string tipo, string tamanho) Toast()
    {
        var a = Alertas.Instancia;
        var t = a.TextoAlerta!;
        string tipo = t.color == Alertas.Amarelo ? "alerta" : "";
        float y = a.rt!.sizeDelta.Y;
        string tamanho = y == -40f ? "medio" : y == -20f ? "grande" : "";
        return (t.text, tipo, tamanho);
    }

    public IEnumerable<string> Toasts => Log.Recent.Where(l => l.StartsWith("Toast: ", StringComparison.Ordinal)).Select(l => l["Toast: ".Length..]);

    public string RotuloLogin => World.FindIncludingInactive("BT_Login")!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;

    public void Dispose() => Http.Dispose();
}
