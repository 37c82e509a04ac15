/*
 * Checks how the game manager changes money and energy and how the HUD shows them, and how named
 * HUD panels replace one another. The money and energy tests use a fresh JogoTeste, run no frames
 * and read the texts straight after the setter. The panel tests begin with Assentada, ask for a
 * panel through ExibirHUD, let frames pass and compare the panels with SoVisivel. Hiding has two
 * stages: canvas and raycaster go off at once, while the object itself goes inactive about 0.2 s
 * later. One frame is 1/64 s, so frame counts decide which side of that delay a check falls on.
 */
using Caravana.Game.Content;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Core;

public class GranaEHudTests
{
    /// <summary>
    /// The ceiling is tested against the balance before the change, not against the result. At
    /// 999,999,999 even a loss of 500 is refused and the text stays as it was, while 999,999,998 +
    /// 5 passes and ends at 1,000,000,003. There is no floor either: 10 - 30 gives -20.
    /// </summary>
    [Theory]
    [InlineData(999_999_998, -500, 999_999_498, true)]
    [InlineData(999_999_999, -500, 999_999_999, false)]
    [InlineData(999_999_999, 1, 999_999_999, false)]
    [InlineData(1_000_000_050, -100, 1_000_000_050, false)]
    [InlineData(999_999_998, 5, 1_000_000_003, true)] // no clamp: a gain below the ceiling carries past it
    [InlineData(999_999_997, 1, 999_999_998, true)]
    [InlineData(10, -30, -20, true)]
    [InlineData(-20, 0, -20, true)]
    public void Money_changes_only_while_at_most_999_999_998(int antes, int variacao, int depois, bool redesenha)
    {
        using var p = new JogoTeste();
        p.GM.grana = antes;
        // A marker text no balance can produce, so a skipped redraw can be told from one that
        // writes the same number, as in the row -20 + 0.
        p.GM.Hud.texto_grana!.text = "antes";

        p.GM.SetGrana(variacao);

        Assert.Equal(depois, p.GM.grana);
        Assert.Equal(redesenha ? depois.ToString(System.Globalization.CultureInfo.InvariantCulture) : "antes", p.GM.Hud.texto_grana.text);
    }

    [Theory]
    [InlineData(-20, 7, 10, "-20", false, "7/10", 0.7f)]
    [InlineData(0, 0, 10, "0", true, "0/10", 0f)]
    [InlineData(1234567, 40, 40, "1234567", true, "40/40", 1f)]
    [InlineData(5, 7, 0, "5", true, "7/0", 0.33f)] // limit 0 keeps the previous fill
    public void The_hud_shows_money_energy_and_the_bar(int grana, int energia, int limite, string textoGrana, bool branco, string textoEnergia, float barra)
    {
        using var p = new JogoTeste();
        // A fill that no energy ratio in the rows produces, so the row with limit 0 proves that
        // the division is skipped and the bar left alone; with limit 10, 7 / 10 gives 0.7.
        p.GM.Hud.barra_energia!.fillAmount = 0.33f;
        p.GM.grana = grana;
        p.GM.energia = energia;

        p.GM.SetLimiteEnergia(limite);

        Assert.Equal(textoGrana, p.GM.Hud.texto_grana!.text);
        Assert.Equal(branco ? new Color(1, 1, 1, 1) : new Color(1, 0, 0, 1), p.GM.Hud.texto_grana.color);
        Assert.Equal(textoEnergia, p.GM.Hud.texto_energia!.text);
        Assert.Equal(barra, p.GM.Hud.barra_energia.fillAmount, 5);
    }

    [Fact]
    public void Energy_changes_add_without_bounds_and_redraw()
    {
        using var p = new JogoTeste();
        p.GM.energia = 2;
        p.GM.SetLimiteEnergia(10);
        // Energy is clamped at neither end: 2 - 5 gives -3, and -3 + 20 gives 17, above the limit
        // of 10.
        p.GM.SetEnergia(-5);
        Assert.Equal(-3, p.GM.energia);
        Assert.Equal("-3/10", p.GM.Hud.texto_energia!.text);
        p.GM.SetEnergia(20);
        Assert.Equal("17/10", p.GM.Hud.texto_energia.text);
    }

    /// <summary>
    /// Walks all names in HudJogo.NomesPaineis, so a panel missing from the arguments must be off.
    /// nome is the one panel that may be drawn and take input, and null expects none. ativos lists
    /// the panels whose objects are active, which includes hidden ones still waiting to be switched
    /// off.
    /// </summary>
    private static void SoVisivel(JogoTeste p, string? nome, params string[] ativos)
    {
        foreach (var painel in HudJogo.NomesPaineis)
        {
            var go = p.Cena.Hud.Painel(painel);
            bool mostrado = painel == nome;
            Assert.True(mostrado == go.GetComponent<Canvas>()!.enabled, $"{painel} canvas");
            Assert.True(mostrado == go.GetComponent<GraphicRaycaster>()!.enabled, $"{painel} raycaster");
            Assert.True(ativos.Contains(painel) == go.activeSelf, $"{painel} active");
        }
    }

    /// <summary>The loaded scene once the spawn's own switch to "HUD_Personagem" has settled.</summary>
    private static JogoTeste Assentada()
    {
        var p = JogoTeste.Carregado();
        // 16 frames are 0.25 s, longer than the 0.2 s delay, so no switch-off left over from the
        // spawn can mix with the one under test.
        p.Quadros(16);
        return p;
    }

    [Fact]
    public void A_hidden_panel_disappears_at_once_and_is_switched_off_after_0_2_s()
    {
        using var p = Assentada();
        SoVisivel(p, "HUD_Personagem", "HUD_Personagem");

        p.GM.ExibirHUD("HUD_Veiculo");
        SoVisivel(p, "HUD_Veiculo", "HUD_Personagem", "HUD_Veiculo");
        p.Quadros(12); // 0.1875 s
        SoVisivel(p, "HUD_Veiculo", "HUD_Personagem", "HUD_Veiculo");
        p.Quadros(1); // 0.203 s
        SoVisivel(p, "HUD_Veiculo", "HUD_Veiculo");
    }

    [Fact]
    public void A_panel_shown_again_within_0_2_s_stays_on()
    {
        using var p = Assentada();
        p.GM.ExibirHUD("HUD_Veiculo");
        p.Quadros(6); // 0.09 s
        p.GM.ExibirHUD("HUD_Personagem");
        // Now 14 frames (0.219 s) after the first call but only 8 (0.125 s) after the second, so
        // just the first pass has come due.
        p.Quadros(8); // the first pass ends, the Personagem canvas is on again: kept
        SoVisivel(p, "HUD_Personagem", "HUD_Personagem", "HUD_Veiculo");
        p.Quadros(8); // the second pass switches the vehicle panel off
        SoVisivel(p, "HUD_Personagem", "HUD_Personagem");
    }

    [Fact]
    public void An_empty_name_hides_every_panel_and_switches_none_off()
    {
        using var p = Assentada();
        p.GM.ExibirHUD("HUD_Base");
        p.Quadros(20);
        // An empty name hides the canvas but leaves the object active even after 20 frames (0.31
        // s), unlike an unknown name, which does lead to the switch-off.
        p.GM.ExibirHUD("");
        p.Quadros(20);
        SoVisivel(p, null, "HUD_Base");
    }

    [Fact]
    public void An_unknown_name_hides_every_panel_and_switches_them_all_off()
    {
        using var p = Assentada();
        p.GM.ExibirHUD("HUD_Inexistente");
        SoVisivel(p, null, "HUD_Personagem");
        p.Quadros(13);
        SoVisivel(p, null);
    }
}
