using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Rendering;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Fundacao;

/// <summary>
/// The real game scene in a headless world, built as a scene load builds it, on a chosen
/// preference store. Frames last 1/64 s, so 0.5 s and 1 s waits end on exact frames.
/// </summary>
internal sealed class Partida : IDisposable
{
    public const float Dt = 1f / 64f;
    /// <summary>Frames until the offline load has read the store (its 0.5 s wait), before spawning.</summary>
    public const int QuadrosAteLerSave = 33;
    /// <summary>Frame on which spawning ends: 0.5 s + 1 s.</summary>
    public const int QuadroDoSpawn = 96;

    public World W { get; }
    public CenaJogo Cena { get; }
    public GameLog Log { get; }

    public Partida(IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null)
    {
        Log = new GameLog(NullLogger.Instance);
        W = new World(Log);
        if (prefs is not null) W.Prefs = prefs;
        Cena = W.Construct(() => CenaJogo.Construir(W));
        antesDeIniciar?.Invoke(Cena);
    }

    /// <summary>A scene run until the loading screen is gone.</summary>
    public static Partida Carregada(IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null)
    {
        var p = new Partida(prefs, antesDeIniciar);
        p.Quadros(QuadroDoSpawn);
        Assert.True(p.GM.CarregamentoConcluido, "the load did not finish on time");
        return p;
    }

    public GameManager GM => Cena.GameManager;
    public Inventario Inv => Cena.Inventario;
    public Alertas Alertas => Cena.Alertas;
    public Tutorial Tutorial => Cena.Tutorial;

    public void Quadros(int n) => W.StepFrames(n, Dt);
    public void Segundos(float s) => W.Advance(s, Dt);

    /// <summary>The toast box: shown, text, colour and height offset.</summary>
    public (bool visivel, string texto, Color cor, float altura) Caixa()
    {
        var t = Alertas.TextoAlerta!;
        return (Alertas.canvas_alerta!.enabled, t.text, t.color, Alertas.rt!.sizeDelta.Y);
    }

    public bool PainelVisivel(string nome) =>
        Cena.Hud.Painel(nome).activeSelf && Cena.Hud.Painel(nome).GetComponent<Canvas>()!.enabled;

    public void SemFalhas() => Assert.DoesNotContain(Log.Recent, l => l.Contains(" failed: "));

    public void Dispose() => (W.Prefs as IDisposable)?.Dispose();
}

/// <summary>A folder of its own under the system temp folder, removed afterwards.</summary>
internal sealed class PastaTemporaria : IDisposable
{
    public string Caminho { get; } = Path.Combine(Path.GetTempPath(), "caravana-jogo-" + Guid.NewGuid().ToString("N"));
    public PastaTemporaria() => Directory.CreateDirectory(Caminho);
    public string Save => DataPaths.StoreFile(Caminho);
    public SqlitePreferenceStore Abrir() => new(Save);
    public void Dispose()
    {
        try { Directory.Delete(Caminho, true); } catch (IOException) { }
    }
}
