using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Net;
using Caravana.Platform.Ui;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests;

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
            if (World.FindObjectOfType<Conta>() is { } c) { c.url_api_homologacao = BaseUrl; c.em_producao = false; }
            if (World.FindObjectOfType<GameManager>() is { } gm) { gm.Nuvem.url_api_homologacao = BaseUrl; gm.Nuvem.em_producao = false; }
        };
    }

    public World World { get; }
    public GameLog Log { get; }
    public FixedNetworkStatus Rede { get; }
    public HttpService Http { get; }
    public RecordingUrlOpener Navegador { get; } = new();
    public string BaseUrl { get; set; }

    public Conta Conta => World.Conta ?? throw new InvalidOperationException("no Conta");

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
        Conta.NomesTelas.Where(n => World.FindIncludingInactive(n)?.GetComponent<Canvas>() is { enabled: true }).ToArray();

    public bool OverlayVisivel => World.FindIncludingInactive("HUD_Carregando")?.GetComponent<Canvas>() is { enabled: true };

    /// <summary>The toast on screen now: text, kind ("alerta" when yellow) and size ("medio", "grande" or "").</summary>
    public (string texto, string tipo, string tamanho) Toast()
    {
        var a = World.Alertas;
        var t = a.TextoAlerta!;
        string tipo = t.color == Alertas.Amarelo ? "alerta" : "";
        float y = a.AlturaMensagem;
        string tamanho = y == -40f ? "medio" : y == -20f ? "grande" : "";
        return (t.text, tipo, tamanho);
    }

    public IEnumerable<string> Toasts => Log.Recent.Where(l => l.StartsWith("Toast: ", StringComparison.Ordinal)).Select(l => l["Toast: ".Length..]);

    public string RotuloLogin => World.FindIncludingInactive("BT_Login")!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;

    public void Dispose() => Http.Dispose();
}
