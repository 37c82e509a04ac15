/*
 * Checks that sleeping speeds up the world clock, hides the avatar, moves the camera and swaps the
 * HUD panels, and that waking undoes all of it. Scenes start from JogoTeste.CarregadoNaUnidade, so
 * the avatar already points at the first unit. Tests go through the interaction menu with Opcao or
 * call Dormir and Acordar directly, and AssertDormindo holds the checks common to both sleeping
 * places.
 */
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.DayNight;

/// <summary>Falling asleep at the base or in the dormitory, the fast clock, and waking up.</summary>
public class SonoTests
{
    /// <summary>
    /// The menu kind is set before Abrir, and the option is picked only once the menu is open.
    /// </summary>
    private static void Opcao(JogoTeste p, string tipo, string opcao)
    {
        p.Menu.tipo_menu = tipo;
        p.Menu.Abrir();
        p.Menu.SelecionarOpcao(opcao);
    }

    /// <summary>
    /// State, clock and camera are checked before any frame runs, so they must change within the
    /// call itself; the panels get 0.3 s first.
    /// </summary>
    private static void AssertDormindo(JogoTeste p, string camera, Vector3 alvo)
    {
        var gm = p.GM;
        Assert.True(gm.dormindo);
        Assert.Equal(gm.tempo_acelerado, p.W.timeScale);
        Assert.False(p.Avatar.ativo);
        Assert.Equal(Vector3.Zero, p.Avatar.transform.localScale);
        Assert.False(p.Menu.ativo);
        Assert.Equal(camera, p.W.CameraPrincipal.tipo_distancia);
        Assert.Equal(alvo, p.W.CameraPrincipal.freelook_camera!.Follow!.position);
        p.Segundos(0.3f);
        Assert.True(p.PainelVisivel(Sono.Painel));
        Assert.False(p.PainelVisivel("HUD_Personagem"));
        Assert.Matches(@"^Dormindo\.\.\. zzZ\nHora: \d\d:\d\d$", gm.Hud.texto_dormindo!.text);
    }

    [Fact]
    public void The_base_asks_first_then_sleeps_with_the_camera_on_the_base_and_waking_restores_everything()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var unidade = p.Avatar.item_interacao!;
        Opcao(p, "Unidade Park", "Dormir");
        Assert.False(p.GM.dormindo);
        Assert.Equal("Deseja realmente dormir?", p.Alertas.mensagem!.text);
        p.Alertas.Confirmar();
        AssertDormindo(p, "Base", unidade.transform.position);

        // Asleep, the sleep panel's control wakes the player up.
        var acordar = p.Cena.Hud.Painel(Sono.Painel).GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "BT_Acordar");
        Assert.True(acordar.Click());
        Assert.False(p.GM.dormindo);
        Assert.Equal(1f, p.W.timeScale);
        Assert.True(p.Avatar.ativo);
        Assert.Equal(Vector3.One, p.Avatar.transform.localScale);
        Assert.Equal("Personagem", p.W.CameraPrincipal.tipo_distancia);
        Assert.Same(p.Avatar.transform.GetChild(0), p.W.CameraPrincipal.freelook_camera!.Follow);
        p.Segundos(0.3f);
        Assert.True(p.PainelVisivel("HUD_Personagem"));
        p.SemFalhas();
    }

    [Fact]
    public void The_dormitory_sleeps_at_once_with_the_trailer_camera()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var dormitorio = p.Colocar("DormitorioV1_0");
        p.Segundos(0.1f);
        // Colocar leaves the avatar pointing at the unit's portal item, so it has to be turned to
        // the dormitory before the menu is used.
        p.Avatar.item_interacao = dormitorio;
        Opcao(p, "Dormitório", "Dormir");
        Assert.False(p.Alertas.DialogoAberto);
        AssertDormindo(p, "Reboque", dormitorio.transform.position);
    }

    [Fact]
    public void Sleeping_twice_or_waking_while_awake_changes_nothing()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        p.GM.Acordar();
        Assert.Equal((false, 1f, true), (p.GM.dormindo, p.W.timeScale, p.Avatar.ativo));
        p.GM.Dormir("Base");
        var camera = p.W.CameraPrincipal.tipo_distancia;
        // A different camera name is passed on purpose: had the second call taken effect, the
        // camera kind would change.
        p.GM.Dormir("Reboque");
        Assert.Equal(camera, p.W.CameraPrincipal.tipo_distancia);
        Assert.True(p.GM.dormindo);
    }

    private static System.Collections.IEnumerator Esperar(float segundos)
    {
        yield return new Caravana.Platform.Core.WaitForSeconds(segundos);
    }

    [Fact]
    public void Asleep_the_sun_every_timer_and_every_task_wait_run_tempo_acelerado_times_faster()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var ciclo = p.W.DiaNoite!;
        ciclo.duracao_dia = 1f;
        p.GM.economia.tempo_acelerado = 10;
        p.GM.Dormir("Base");
        ciclo.rotacao_sol = 10f;
        // A wait of 5 s of game time (a toast's) is half a real second asleep.
        var espera = p.W.Tasks.Start(Esperar(5f));
        // At 10 times speed 0.45 s gives 4.5 s of game time, short of the 5 s wait; the next 0.1 s
        // brings it to 5.5 s.
        p.Segundos(0.45f);
        Assert.False(espera.IsDone);
        p.Segundos(0.1f);
        Assert.True(espera.IsDone);
        // A day of 360 s passes in 36 s of real time.
        p.Segundos(36f - 0.55f);
        // After a full day the sun is back near its starting 10. The margin of 0.5 absorbs frame
        // rounding, as one frame asleep is 10/64 = 0.156 s of game time.
        Assert.InRange(ciclo.rotacao_sol, 9.5f, 10.5f);
    }
}
