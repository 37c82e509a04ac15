/*
 * Drives a loaded game through its pause menu and checks that Escape stops and restores time, that
 * an open panel takes Escape before the pause does, and that leaving with unsaved progress asks
 * first. Each test starts from Jogo, which hands back the game and the AppLifetime registered in
 * it, so a quit shows as a flag on that object. Progress becomes unsaved through SetGrana, and the
 * answers act on the question that Sair, MenuInicial or a refused window close leaves open.
 */
using Caravana.Game.Save;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Tests.Ui;

public class MenuPausaTests
{
    private static (JogoTeste j, AppLifetime vida) Jogo()
    {
        var vida = new AppLifetime();
        // The same AppLifetime goes into the services before the game starts, so QuitRequested and
        // AllowsClose on the returned one reflect what the menu does.
        var j = JogoTeste.Carregado(antesDeIniciar: c => c.World.Services.Set(vida));
        j.Quadros(4); // the placed objects settle into their records
        return (j, vida);
    }

    private static MenuPausa Pausa(JogoTeste j) => j.W.MenuPausa!;

    private static void Esc(JogoTeste j)
    {
        // A press needs a frame with the key down and another with it up; without the release, a
        // second call would look like a key still held.
        j.Teclas(true, Key.Escape);
        j.W.Step(1f / 60f);
        j.Teclas(false, Key.Escape);
        j.W.Step(1f / 60f);
    }

    [Fact]
    public void Escape_with_nothing_open_pauses_the_game_and_again_goes_on_at_the_pace_it_had()
    {
        var (j, _) = Jogo();
        j.W.timeScale = 1f;

        Esc(j);
        Assert.True(Pausa(j).Aberto);
        Assert.Equal(0f, j.W.timeScale);
        var grana = j.GM.grana;
        j.Segundos(1f);
        Assert.Equal(0f, j.W.timeScale);

        Esc(j);
        Assert.False(Pausa(j).Aberto);
        Assert.Equal(1f, j.W.timeScale);
        Assert.Equal(grana, j.GM.grana);
    }

    public static TheoryData<string> PaineisDeCima => new() { "dialogo", "tablet", "menu" };

    [Theory]
    [MemberData(nameof(PaineisDeCima))]
    public void Escape_closes_the_panel_on_top_first_and_pauses_nothing(string painel)
    {
        var (j, _) = Jogo();
        // Kept as a delegate because the state is read twice, before and after Escape.
        Func<bool> aberto = painel switch
        {
            "dialogo" => () => j.Alertas.DialogoAberto,
            "tablet" => () => j.Tablet.Aberto,
            _ => () => j.Menu.ativo,
        };
        switch (painel)
        {
            case "dialogo": j.Alertas.Abrir("Dormir", ""); break;
            case "tablet": j.Tablet.Abrir(); break;
            default: j.NaUnidade(); j.Menu.tipo_menu = "Unidade Park"; j.Menu.Abrir(); break;
        }
        Assert.True(aberto());

        Esc(j);

        Assert.False(aberto());
        Assert.False(Pausa(j).Aberto);
        Assert.NotEqual(0f, j.W.timeScale);
    }

    public static TheoryData<string, bool> Saidas => new()
    {
        // the answer to the question, and whether the game then leaves
        { "cancelar", false },
        { "sem salvar", true },
        { "salvar", true },
    };

    [Theory]
    [MemberData(nameof(Saidas))]
    public void Quitting_with_unsaved_progress_asks_first_and_does_what_the_answer_says(string resposta, bool sai)
    {
        var (j, vida) = Jogo();
        var pausa = Pausa(j);
        j.GM.SetGrana(250);
        int grana = j.GM.grana;

        pausa.Abrir();
        pausa.Sair();
        Assert.True(pausa.PerguntaAberta);
        Assert.False(vida.QuitRequested);

        switch (resposta)
        {
            case "cancelar": pausa.Cancelar(); break;
            case "sem salvar": pausa.SairSemSalvar(); break;
            default: pausa.SalvarESair(); break;
        }

        Assert.False(pausa.PerguntaAberta);
        Assert.Equal(sai, vida.QuitRequested);
        // 1000 is the fallback for a missing key, so the "cancelar" and "sem salvar" cases pass
        // when nothing was written; "salvar" must find the amount read back above.
        Assert.Equal(resposta == "salvar" ? grana : 1000, j.W.Prefs.GetInt(Caravana.Game.Save.Salvamento.ChaveGrana, 1000));
        Assert.Equal(resposta == "salvar", !j.W.Salvamento.ProgressoNaoSalvo);
    }

    [Fact]
    public void With_everything_saved_leaving_asks_nothing_and_the_window_may_close()
    {
        var (j, vida) = Jogo();
        Assert.False(j.W.Salvamento.ProgressoNaoSalvo);
        Assert.True(vida.AllowsClose());

        j.GM.SetGrana(10);
        Assert.True(j.W.Salvamento.ProgressoNaoSalvo);
        Assert.False(vida.AllowsClose()); // the window stays; the game asks instead
        Assert.True(Pausa(j).PerguntaAberta);

        j.W.Salvamento.SalvarJogo();
        Assert.False(j.W.Salvamento.ProgressoNaoSalvo);
        // Closes the question that AllowsClose opened, so the check below tells whether Sair asked
        // anything by itself.
        Pausa(j).Cancelar();
        Pausa(j).Sair();
        Assert.False(Pausa(j).PerguntaAberta);
        Assert.True(vida.QuitRequested);
    }

    [Fact]
    public void Menu_inicial_with_unsaved_progress_asks_and_leaving_without_saving_loads_the_menu()
    {
        var (j, _) = Jogo();
        j.GM.SetGrana(40);
        Pausa(j).MenuInicial();
        Assert.True(Pausa(j).PerguntaAberta);
        // The loading screen stays off while the question waits; the answer is what turns it on.
        Assert.False(j.GM.Hud.hud_carregando!.enabled);

        Pausa(j).SairSemSalvar();
        Assert.True(j.GM.Hud.hud_carregando.enabled);
    }
}
