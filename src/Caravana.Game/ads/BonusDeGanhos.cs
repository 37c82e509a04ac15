using System.Globalization;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ads;

/// <summary>
/// The earnings bonus, run once a frame: while bonus minutes remain the ticket price doubles, five
/// more visitors per ride come in, and the bonus button counts the minutes down; each minute that
/// ends is stored, so the rest survives a restart. Without a bonus the button offers the advert
/// when the network is reachable.
/// </summary>
public sealed class BonusDeGanhos(GameManager gm)
{
    /// <summary>The game-speed factor the minute counter is measured in now.</summary>
    private float _fatorDaContagem = 1f;

    public const string ChaveTempoBonus = "TempoBonus";
    public const int MinutosDoBonus = 15;
    /// <summary>Visitors per ride the bonus adds to the limit.</summary>
    public const int VisitantesExtra = 5;

    /// <summary>Bonus minutes left (stored as each minute ends).</summary>
    public int tempo_bonus;
    /// <summary>The ticket price and the visitors per ride without the bonus (the content's, or a scenario's).</summary>
    public int preco_ingresso_sem_bonus;
    public int limite_visitantes_sem_bonus;
    /// <summary>Time-scaled seconds in a bonus minute now, and those counted of the current one.</summary>
    public int limite_tempo_bonus = 15;
    public float contagem_tempo_bonus;

    /// <summary>When the scene starts: the prices without the bonus are the ones held now, and the stored minutes left are read.</summary>
    public void Iniciar(Caravana.Platform.Storage.IPreferenceStore prefs)
    {
        preco_ingresso_sem_bonus = gm.preco_ingressos;
        limite_visitantes_sem_bonus = gm.limite_visitantes;
        if (prefs.HasKey(ChaveTempoBonus)) tempo_bonus = prefs.GetInt(ChaveTempoBonus);
    }

    public static bool Ativo(int tempo_bonus) => tempo_bonus >= 1 && tempo_bonus <= MinutosDoBonus;

    public void Rodar()
    {
        if (!Ativo(tempo_bonus))
        {
            gm.limite_visitantes = limite_visitantes_sem_bonus;
            gm.preco_ingressos = preco_ingresso_sem_bonus;
            if (!ApiJogo.RedeDisponivel(gm.World))
            {
                gm.Hud.botao_bonus?.SetActive(false);
                return;
            }
            Botao(T("anuncio.coletar_bonus"), true);
            return;
        }

        // The minute is measured in time-scaled seconds: asleep it is tempo_acelerado times longer,
        // and at the player's 2x or 4x that many times longer, so a bonus minute still lasts a real
        // minute. The counter is rescaled once when the speed changes, keeping the share of the
        // minute already counted; rescaling it again on every frame below the limit would multiply
        // it over and over and cut the minutes short. Stopped by the player, the counter does not
        // run and keeps the scale it had; the pause menu and adverts leave the chosen speed as it is.
        int escolhida = gm.GetComponent<VelocidadeDoJogo>()?.escolhida ?? 1;
        float fator = gm.dormindo ? gm.tempo_acelerado : escolhida > 0 ? escolhida : _fatorDaContagem;
        if (fator <= 0f) fator = 1f;
        if (fator != _fatorDaContagem)
        {
            contagem_tempo_bonus *= fator / _fatorDaContagem;
            _fatorDaContagem = fator;
        }
        int l = (int)MathF.Round(fator * 60f);
        limite_tempo_bonus = l;

        if (contagem_tempo_bonus >= 0 && contagem_tempo_bonus <= l) contagem_tempo_bonus += gm.World.deltaTime;
        if (contagem_tempo_bonus >= l)
        {
            contagem_tempo_bonus = 0;
            tempo_bonus -= 1;
            gm.World.Prefs.SetInt(ChaveTempoBonus, tempo_bonus);
        }

        Botao(T("anuncio.bonus_ativo", ("minutos", tempo_bonus)), false);
        gm.limite_visitantes = limite_visitantes_sem_bonus + VisitantesExtra;
        gm.preco_ingressos = 2 * preco_ingresso_sem_bonus;
    }

    private void Botao(string texto, bool clicavel)
    {
        var botao = gm.Hud.botao_bonus;
        if (botao is null) return;
        // The button is shown whenever the bonus runs, whatever the network does meanwhile.
        botao.SetActive(true);
        if (botao.GetComponent<Button>() is { } b) b.interactable = clicavel;
        var rotulo = botao.transform.childCount > 0 ? botao.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
        if (rotulo is not null) rotulo.text = texto;
    }
}
