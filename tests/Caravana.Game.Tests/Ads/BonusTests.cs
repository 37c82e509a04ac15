/*
 * Checks the bonus countdown and what follows from it on the button, the ticket price and the
 * visitor limit. tempo_bonus holds the minutes left, while contagem_tempo_bonus counts up to
 * limite_tempo_bonus. Reaching that limit takes a minute off and writes the new value under
 * "TempoBonus". Tests set the starting state through the store or through a callback before the
 * scene starts, then step frames, since the bonus is worked out frame by frame.
 */
using Caravana.Platform.Net;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ads;

/// <summary>The earnings bonus run each frame: the minutes, the store, the button and the boosted prices.</summary>
public class BonusTests
{
    /// <summary>
    /// The callback runs before the scene starts, so a test can give a bonus without putting
    /// anything in the store.
    /// </summary>
    private static JogoTeste Cena(IPreferenceStore? loja = null, bool rede = true, Action<Game.Content.CenaJogo>? antes = null) =>
        JogoTeste.Carregado(loja, c =>
        {
            c.World.Services.Set<INetworkStatus>(new FixedNetworkStatus(rede));
            antes?.Invoke(c);
        });

    private static string Texto(JogoTeste p) => p.GM.Hud.botao_bonus!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;
    private static bool Clicavel(JogoTeste p) => p.GM.Hud.botao_bonus!.GetComponent<Button>()!.interactable;
    private static bool Impulsionado(JogoTeste p) =>
        p.GM.preco_ingressos == 2 * p.GM.Bonus.preco_ingresso_sem_bonus && p.GM.limite_visitantes == p.GM.Bonus.limite_visitantes_sem_bonus + 5;

    [Theory]
    [InlineData(7, true)]
    [InlineData(15, true)]
    [InlineData(1, true)]
    [InlineData(16, false)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void A_stored_bonus_from_1_to_15_runs_at_once_anything_else_counts_as_none(int guardado, bool roda)
    {
        var loja = new MemoryPreferenceStore();
        loja.SetInt("TempoBonus", guardado);
        using var p = Cena(loja);
        // The stored number is kept as read, even 16 or -3. Being outside 1 to 15 shows in the
        // label, the button and the prices, not in tempo_bonus.
        Assert.Equal(guardado, p.GM.Bonus.tempo_bonus);
        Assert.Equal(roda ? $"Bônus ativo {guardado} min" : "Coletar Bônus! 2x", Texto(p));
        Assert.Equal(!roda, Clicavel(p));
        Assert.True(p.GM.Hud.botao_bonus!.activeSelf);
        Assert.Equal(roda, Impulsionado(p));
        Assert.Equal(p.GM.Bonus.preco_ingresso_sem_bonus, roda ? p.GM.preco_ingressos / 2 : p.GM.preco_ingressos);
    }

    [Fact]
    public void Each_minute_of_play_takes_one_off_and_stores_it()
    {
        using var p = Cena(antes: c => c.GameManager.Bonus.tempo_bonus = 15);
        float inicio = p.GM.Bonus.contagem_tempo_bonus;
        // Loading has already used part of the first minute. Subtracting it brings the counter to
        // 59.5, and the extra second below takes it over 60.
        p.Segundos(59.5f - inicio);
        Assert.Equal(15, p.GM.Bonus.tempo_bonus);
        Assert.False(p.W.Prefs.HasKey("TempoBonus"), "the reward's 15 itself is never stored");
        p.Segundos(1f);
        Assert.Equal(14, p.GM.Bonus.tempo_bonus);
        Assert.Equal(14, p.W.Prefs.GetInt("TempoBonus"));
        Assert.Equal("Bônus ativo 14 min", Texto(p));
    }

    [Fact]
    public void Without_network_the_button_hides_and_the_last_minute_ending_restores_the_prices()
    {
        // The test keeps hold of this object so that it can bring the network back in mid-scene.
        var rede = new FixedNetworkStatus(false);
        using var p = JogoTeste.Carregado(null, c =>
        {
            c.World.Services.Set<INetworkStatus>(rede);
            c.GameManager.Bonus.tempo_bonus = 1;
        });
        Assert.True(p.GM.Hud.botao_bonus!.activeSelf, "a running bonus shows its minutes");
        Assert.True(Impulsionado(p));
        // A hair under 60, so the very next frame ends the last minute.
        p.GM.Bonus.contagem_tempo_bonus = 59.99f;
        p.Quadros(1);
        // The frame the last minute ends still shows it and still boosts.
        Assert.Equal(("Bônus ativo 0 min", 0), (Texto(p), p.W.Prefs.GetInt("TempoBonus")));
        Assert.True(Impulsionado(p));
        p.Quadros(1);
        Assert.False(p.GM.Hud.botao_bonus!.activeSelf);
        Assert.False(Impulsionado(p));
        Assert.Equal((p.GM.Bonus.preco_ingresso_sem_bonus, p.GM.Bonus.limite_visitantes_sem_bonus), (p.GM.preco_ingressos, p.GM.limite_visitantes));
        // With the network back and no bonus running, one frame is enough for the button to return
        // and be clickable.
        rede.IsReachable = true;
        p.Quadros(1);
        Assert.Equal(("Coletar Bônus! 2x", true, true), (Texto(p), Clicavel(p), p.GM.Hud.botao_bonus!.activeSelf));
    }

    [Theory]
    [InlineData(12, 30f, 360f)]
    [InlineData(12, 3f, 36f)]
    [InlineData(1, 30f, 30f)]
    public void Falling_asleep_rescales_the_minute_once_and_waking_rescales_it_back(int acelerado, float contagem, float dormindo)
    {
        // Asleep, the counter and its limit are both multiplied by the acceleration: 30 of 60
        // becomes 360 of 720. The 3 s row gives 36, still below the awake limit of 60, so the
        // counter's size alone cannot tell which scale it is on.
        using var p = Cena(antes: c => c.GameManager.Bonus.tempo_bonus = 10);
        p.GM.economia.tempo_acelerado = acelerado;
        p.GM.Bonus.contagem_tempo_bonus = contagem;
        p.GM.Dormir("Base");
        p.W.timeScale = 0f; // frames with no game time: only the rescaling shows
        // Five frames, not one, show that the rescaling happens once: a second pass would turn 360
        // into 4320.
        p.Quadros(5);
        Assert.Equal(dormindo, p.GM.Bonus.contagem_tempo_bonus, 3);
        Assert.Equal(acelerado * 60, p.GM.Bonus.limite_tempo_bonus);
        p.GM.Acordar();
        p.W.timeScale = 0f;
        p.Quadros(5);
        Assert.Equal(contagem, p.GM.Bonus.contagem_tempo_bonus, 3);
        Assert.Equal(60, p.GM.Bonus.limite_tempo_bonus);
    }

    [Fact]
    public void A_bonus_minute_asleep_still_lasts_a_real_minute()
    {
        using var p = Cena(antes: c => c.GameManager.Bonus.tempo_bonus = 10);
        p.GM.economia.tempo_acelerado = 12;
        p.Quadros(1);
        p.GM.Bonus.contagem_tempo_bonus = 0f;
        p.GM.Dormir("Base");
        // At 12 times the pace, 59 s counts 708 of 720 and the minute still stands. The next 1.5 s
        // takes it to 726 and over the limit.
        p.Segundos(59f);
        Assert.Equal(10, p.GM.Bonus.tempo_bonus);
        p.Segundos(1.5f);
        Assert.Equal(9, p.GM.Bonus.tempo_bonus);
        Assert.Equal(9, p.W.Prefs.GetInt("TempoBonus"));
    }

    [Fact]
    public void Leaving_within_the_first_minute_keeps_the_value_stored_before_the_reward()
    {
        var loja = new MemoryPreferenceStore();
        loja.SetInt("TempoBonus", 0);
        // The inner block ends the first scene before the second one opens on the same store. Only
        // 30 s pass, so no minute ends and the stored 0 is never overwritten.
        using (var p = Cena(loja))
        {
            p.GM.Bonus.tempo_bonus = 15;
            p.Segundos(30f);
        }
        using var q = Cena(loja);
        Assert.Equal(0, q.GM.Bonus.tempo_bonus);
        Assert.Equal("Coletar Bônus! 2x", Texto(q));
    }
}
