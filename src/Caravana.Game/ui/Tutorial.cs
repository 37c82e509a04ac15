using Caravana.Game.Core;
using Caravana.Platform.Core;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>One tutorial step: the instruction and the size of its pinned box.</summary>
public sealed class Fase
{
    public string descricao = "";
    public string tamanho_box = "";
}

/// <summary>
/// The ten instructions that guide a new player through the first loop. Gameplay asks for a step
/// when the player does the thing that leads to it; nothing shows once the tutorial is finished.
/// </summary>
public sealed class Tutorial : Component
{

    public const string ChaveIndice = "IndiceTutorialV1";

    public Fase[] fases = Enumerable.Range(0, 10).Select(_ => new Fase()).ToArray();
    public int indice;

    // Each step by its text's key, read when the tutorial starts so it speaks the chosen language.
    private static readonly (string chave, string tamanho)[] Passos =
    {
        ("tutorial.passo_1", "grande"),
        ("tutorial.passo_2", "medio"),
        ("tutorial.passo_3", "grande"),
        ("tutorial.passo_4", "medio"),
        ("tutorial.passo_5", "medio"),
        ("tutorial.passo_6", "medio"),
        ("tutorial.passo_7", "medio"),
        ("tutorial.passo_8", "medio"),
        ("tutorial.passo_9", ""),
        ("tutorial.passo_10", "medio"),
    };

    protected override void Awake() => this.Register();

    protected override void Start()
    {
        indice = World.Prefs.HasKey(ChaveIndice) ? World.Prefs.GetInt(ChaveIndice) : 0;
        if (fases.Length < Passos.Length) Array.Resize(ref fases, Passos.Length);
        for (int i = 0; i < Passos.Length; i++)
            fases[i] = new Fase { descricao = T(Passos[i].chave), tamanho_box = Passos[i].tamanho };
    }

    /// <summary>The steps about the rig on its way (hitch, tow, park, unhitch) follow it back and forth.</summary>
    public const int PrimeiroDoReboque = 4, UltimoDoReboque = 7;

    /// <summary>
    /// Pins step <paramref name="indice"/> unless the tutorial is finished. The guide never goes back:
    /// a step before the one shown is refused (reopening the unit panel after hitching asked for "add
    /// the items" again), except among the rig's own steps, which tell the rig's state as it changes
    /// (unhitched before the plot: hitch again; driven out of the plot: tow it back).
    /// </summary>
    public void Mostrar(int indice)
    {
        if (World.GameManager.fez_tutorial == "S") return;
        if (indice < 0 || indice >= fases.Length) return;
        if (indice < this.indice && !(indice >= PrimeiroDoReboque && this.indice <= UltimoDoReboque)) return;
        Fixar(indice);
    }

    /// <summary>The load's own step: where a running tutorial starts again, whatever step was stored.</summary>
    public void Retomar(int indice)
    {
        if (World.GameManager.fez_tutorial == "S") return;
        if (indice < 0 || indice >= fases.Length) return;
        Fixar(indice);
    }

    private bool _mostrou;

    private void Fixar(int indice)
    {
        if (indice != this.indice || !_mostrou)
            World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Tutorial step {indice} shown at {World.time:F1} s of game time."));
        _mostrou = true;
        this.indice = indice;
        World.Alertas.FixarMensagem(fases[indice].descricao, "", fases[indice].tamanho_box);
    }

    public void SalvarTutorial() => World.Prefs.SetInt(ChaveIndice, indice);
}
