using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Core;

/// <summary>
/// Saves the game every few minutes of play (every 5 by default; the options can turn it off)
/// into the park's own autosave generations, never over the player's save. Paused time does not
/// count, and it waits while a panel is open (a dialog or the pause menu is the player's moment).
/// </summary>
public sealed class SalvamentoAutomatico : Component
{
    private float _jogado;

    /// <summary>Seconds of play since the last save (by hand or automatic).</summary>
    public float Jogado => _jogado;

    protected override void Update()
    {
        var gm = World.GameManager;
        int minutos = OpcoesDesktop.MinutosSalvarAutoDe(World);
        // "--salvar-auto SEGUNDOS" tries it out without waiting minutes.
        float intervalo = OpcoesDoJogo.De(World).SalvarAutoSegundos ?? minutos * 60f;
        if (intervalo <= 0 || !gm.CarregamentoConcluido) { _jogado = 0; return; }
        if (World.timeScale > 0f) _jogado += World.unscaledDeltaTime;
        if (_jogado < intervalo || PainelAberto()) return;
        _jogado = 0;
        World.Log.Info($"Autosave after {intervalo:0} seconds of play.");
        World.Salvamento.SalvarAutomatico();
    }

    /// <summary>A save by hand starts the count over.</summary>
    public void Recomecar() => _jogado = 0;

    private bool PainelAberto() =>
        (World.Has<Tablet>() && World.Tablet.Aberto)
        || (World.Has<Alertas>() && World.Alertas.DialogoAberto)
        || (World.Has<MenuInteracao>() && World.MenuInteracao.ativo)
        || World.MenuPausa is { Aberto: true } or { PerguntaAberta: true };
}
