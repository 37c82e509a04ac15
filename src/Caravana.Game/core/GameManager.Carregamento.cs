using System.Collections;
using Caravana.Game.Account;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Net;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

// The loading sequence: the store or the cloud copy read, the owned items spawned behind the loading bar.
public sealed partial class GameManager
{
    /// <summary>The loading screen's bar; the loading steps move it on.</summary>
    public BarraCarregamento? barra_carregamento;

    private void ProgressoCarregamento(float p)
    {
        if (barra_carregamento != null) barra_carregamento.progresso = MathF.Max(barra_carregamento.progresso, p);
    }

    private IEnumerator CarregarJogo()
    {
        Nuvem.conta = World.FindWithTag("Conta");
        ProgressoCarregamento(0.1f);
        yield return new WaitForSeconds(0.5f);
        ProgressoCarregamento(0.4f);
        // Logged in on a park the cloud copy is not for: said once, and the park stays on this computer.
        if (Nuvem.ContaAtual is { token: not "" } && Parks.Parques.De(World) is { } parques && !parques.AbertoUsaANuvem())
            World.Alertas.Alerta(Parks.TextosParques.NuvemDeOutro(parques.ParqueDaNuvem()?.nome ?? ""), TextosConta.Alerta, TextosConta.Medio);
        if (Nuvem.Logado)
        {
            if (Nuvem.RedeDisponivel)
            {
                World.Log.Info("Online");
                StartCoroutine(Nuvem.Jogador_get());
                yield break;
            }
            World.Alertas.Alerta(Account.TextosConta.SemConexaoLogin, "alerta", "medio");
        }
        World.Log.Info("Offline");
        World.Salvamento.DadosJogadorOffline();
    }

    /// <summary>Set once the spawning task has finished (the loading screen is gone).</summary>
    public bool CarregamentoConcluido { get; private set; }

    /// <summary>
    /// Milliseconds of a frame the loading may spend spawning placed items before it lets the frame
    /// end; the rest follow in the next frames, behind the loading bar. A full park spawned in one
    /// frame stalled the screen for a tenth of a second or more.
    /// </summary>
    public double OrcamentoSpawnMs { get; set; } = OrcamentoSpawnPadraoMs;

    public const double OrcamentoSpawnPadraoMs = 8.0;

    /// <summary>Builds the placed items' models once on a worker thread while the loading bar waits (see <see cref="SpawnDeItens.AquecerModelos"/>).</summary>
    public bool PrepararModelosAntes { get; set; } = true;

    /// <summary>Logged once the park is built and the game takes the player's input (the window tests wait for it).</summary>
    public const string LinhaCarregado = "Game loaded: the park takes input.";

    internal IEnumerator SpawnInventario()
    {
        ProgressoCarregamento(0.7f);
        var aquecimento = PrepararModelosAntes ? SpawnDeItens.AquecerModelos(World.Inventario) : null;
        yield return new WaitForSeconds(1f);
        // The warm-up is not waited for: the load keeps its timing, whatever the machine.
        if (aquecimento is { IsFaulted: true }) World.Log.Warn($"Preparing the models of the placed items failed: {aquecimento.Exception?.GetBaseException().Message}");
        var spawn = World.SpawnDeItens;
        spawn.SpawnPersonagem();
        foreach (var quadro in spawn.SpawnColocados(OrcamentoSpawnMs, parte => ProgressoCarregamento(0.7f + 0.29f * parte)))
            yield return quadro;
        if (World.Has<UnidadePark>())
        {
            World.UnidadePark.VerificarBase();
            World.UnidadePark.VerificarLocalAlugado();
        }
        Hud.MostrarJogo();
        ProgressoCarregamento(1f);
        CarregamentoConcluido = true;
        World.Log.Info(LinhaCarregado);
        World.Tutorial.Retomar(World.Inventario.IniciaisCompradas() ? 1 : 0);
        World.Salvamento.AoCarregar();
    }
}
