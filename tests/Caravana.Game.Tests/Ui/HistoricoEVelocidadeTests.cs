/*
 * Covers how messages are kept and how fast the park runs. The history is tested first on its own,
 * then through toasts and the panel that the H key toggles. The speed tests change the world's
 * time scale by key or by call, and check who may change it while the pause menu or sleep holds
 * the clock. The last test checks that a bonus minute is measured in real time whatever the speed.
 */
using Caravana.Game;
using Caravana.Game.Core;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Input;
using Caravana.Platform.Net;

namespace Caravana.Game.Tests.Ui;

/// <summary>The message history behind the HUD, and the park's speed from the HUD and the keys.</summary>
public class HistoricoEVelocidadeTests
{
    [Fact]
    public void The_history_keeps_the_last_fifty_and_counts_a_repeat_instead_of_listing_it_again()
    {
        var h = new HistoricoMensagens();
        // Sixty notes, m0 to m59, go into fifty places: m0 to m9 drop out, which leaves m59 newest
        // and m10 oldest.
        for (int i = 0; i < HistoricoMensagens.Limite + 10; i++) h.Anotar("m" + i, "", false, 1, "06:00");
        Assert.Equal(HistoricoMensagens.Limite, h.Count);
        Assert.Equal("m59", h.Recentes().First().texto);
        Assert.Equal("m10", h.Recentes().Last().texto);

        // An older message coming again moves to the top with its count and its new time; nothing is pushed out.
        h.Anotar("m20", "alerta", false, 2, "13:15");
        Assert.Equal(HistoricoMensagens.Limite, h.Count);
        var topo = h.Recentes().First();
        Assert.Equal(("m20", 2, 2, "13:15", "alerta"), (topo.texto, topo.vezes, topo.dia, topo.hora, topo.tipo));
        Assert.Equal("m10", h.Recentes().Last().texto);

        // The same words pinned are another line: a refusal that stays is not a toast that went.
        h.Anotar("m20", "alerta", true, 2, "13:16");
        // The pinned flag is part of what makes two messages the same, so m20 is now listed twice.
        // The count stays at fifty, so an earlier line had to leave to make room.
        Assert.Equal(2, h.Recentes().Count(m => m.texto == "m20"));
        Assert.Equal(HistoricoMensagens.Limite, h.Count);
    }

    [Fact]
    public void Toasts_and_pinned_messages_reach_the_history_with_the_game_time_and_the_panel_shows_them()
    {
        using var j = JogoTeste.Carregado();
        var alertas = j.Cena.Alertas;
        j.W.DiaNoite!.rotacao_sol = 7.5f; // 06:30
        j.Quadros(1);
        alertas.Alerta("Comprado com sucesso!", "", "");
        alertas.Alerta("Comprado com sucesso!", "", "");
        // Amounts of a repeated message add up: two payments of -60 become one line reading (2x)
        // and -G$ 120 in the panel.
        alertas.Alerta("Diária do(s) Funcionário(s) paga(s).", "", "", -60);
        alertas.Alerta("Diária do(s) Funcionário(s) paga(s).", "", "", -60);
        alertas.FixarMensagem("Não tem energia, abasteça seu Gerador.", "alerta", "");
        var h = alertas.Historico;
        var fixada = h.Recentes().First();
        Assert.True(fixada.fixada);
        var toast = h.Recentes().First(m => !m.fixada && m.texto == "Comprado com sucesso!");
        Assert.Equal((2, "06:30", 1), (toast.vezes, toast.hora, toast.dia));

        j.Teclas(true, Key.H);
        j.Quadros(1);
        j.Teclas(false, Key.H);
        var painel = j.W.FindObjectOfType<PainelMensagens>()!;
        Assert.True(painel.Aberto);
        var linhas = painel.Linhas.ToList();
        Assert.Equal("Dia 1 06:30  [Fixada] Não tem energia, abasteça seu Gerador.", linhas[0]);
        Assert.Contains("Dia 1 06:30  Comprado com sucesso!  (2x)", linhas);
        Assert.Contains("Dia 1 06:30  Diária do(s) Funcionário(s) paga(s).  (2x)  -G$ 120", linhas);
        // One frame with the key up makes the next H a new press, which closes the panel.
        j.Quadros(1);
        j.Teclas(true, Key.H);
        j.Quadros(1);
        Assert.False(painel.Aberto);
    }

    public static TheoryData<Key, float> TeclasDeVelocidade => new()
    {
        { Key.D2, 2f },
        { Key.D4, 4f },
        { Key.P, 0f },
    };

    [Theory]
    [MemberData(nameof(TeclasDeVelocidade))]
    public void A_speed_key_sets_the_time_scale_and_the_clock_runs_that_much_faster(Key tecla, float escala)
    {
        using var j = JogoTeste.Carregado();
        var ciclo = j.W.DiaNoite!;
        j.Teclas(true, tecla);
        j.Quadros(1);
        j.Teclas(false, tecla);
        Assert.Equal(escala, j.W.timeScale);
        float antes = ciclo.rotacao_sol;
        j.Quadros(64);
        // The expected turn is duracao_dia times the scale, so the sun must not move at all when P
        // sets the scale to 0.
        Assert.Equal(ciclo.duracao_dia * escala, ciclo.rotacao_sol - antes, 3);
        // A few more frames give the panel time to rewrite its speed text before it is read.
        j.Quadros(5);
        var texto = j.W.FindObjectOfType<PainelDoParque>()!.texto_velocidade!.text;
        Assert.Equal(escala == 0f ? "Parado" : escala.ToString(System.Globalization.CultureInfo.InvariantCulture) + "×", texto);
    }

    [Fact]
    public void Sleep_keeps_its_own_speed_waking_returns_to_1x_and_the_pause_menu_gives_back_the_chosen_speed()
    {
        using var j = JogoTeste.Carregado();
        var v = j.W.FindObjectOfType<VelocidadeDoJogo>()!;
        v.Definir(4);
        Assert.Equal(4f, j.W.timeScale);

        j.W.MenuPausa!.Abrir();
        Assert.Equal(0f, j.W.timeScale);
        v.Definir(2); // ignored: the menu holds the clock
        j.W.MenuPausa!.Continuar();
        Assert.Equal(4f, j.W.timeScale);

        j.GM.Dormir("Base");
        Assert.Equal(j.GM.tempo_acelerado, j.W.timeScale);
        // Sleep holds the clock as the pause menu does: choosing 1 here must not slow the
        // accelerated time.
        v.Definir(1);
        Assert.Equal(j.GM.tempo_acelerado, j.W.timeScale);
        j.Quadros(1);
        j.GM.Acordar();
        Assert.Equal(1f, j.W.timeScale);
        Assert.Equal(1, v.escolhida);

        v.Definir(2);
        // Stopping does not forget the chosen speed: the first call gives 0 and the second goes
        // back to 2.
        v.AlternarParada();
        Assert.Equal(0f, j.W.timeScale);
        v.AlternarParada();
        Assert.Equal(2f, j.W.timeScale);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_bonus_minute_at_a_higher_speed_still_lasts_a_real_minute(int velocidade)
    {
        using var j = JogoTeste.Carregado(null, c =>
        {
            c.World.Services.Set<INetworkStatus>(new FixedNetworkStatus(true));
            c.GameManager.Bonus.tempo_bonus = 10;
        });
        j.Quadros(1);
        // Emptying the counter makes the bonus minute start here, whatever the loading frames
        // added to it.
        j.GM.Bonus.contagem_tempo_bonus = 0f;
        j.W.FindObjectOfType<VelocidadeDoJogo>()!.Definir(velocidade);
        // Segundos counts real seconds: the world scales each frame by the speed.
        j.Segundos(59f);
        Assert.Equal(10, j.GM.Bonus.tempo_bonus);
        Assert.Equal(velocidade * 60, j.GM.Bonus.limite_tempo_bonus);
        j.Segundos(1.5f);
        Assert.Equal(9, j.GM.Bonus.tempo_bonus);
    }
}
