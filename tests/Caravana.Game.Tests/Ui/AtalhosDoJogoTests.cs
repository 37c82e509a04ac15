/*
 * Drives a loaded game through key presses: Tab toggles the tablet and F5 saves, and neither does
 * anything while the pause menu is open. The other test rebinds a key and checks that the tooltip
 * follows the bindings held in the world's services.
 */
using Caravana.Game.Save;
using Caravana.Game.Ui;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

public class AtalhosDoJogoTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so a second call with the same
    /// key counts as a new press.
    /// </summary>
    private static void Tocar(JogoTeste j, Key tecla)
    {
        j.Teclas(true, tecla);
        j.Quadros(1);
        j.SoltarTudo();
        j.Quadros(1);
    }

    [Fact]
    public void Tab_opens_and_closes_the_tablet_and_F5_saves_but_not_under_the_pause_menu()
    {
        using var j = JogoTeste.Carregado();
        Tocar(j, Key.Tab);
        Assert.True(j.Tablet.Aberto);
        Tocar(j, Key.Tab);
        Assert.False(j.Tablet.Aberto);

        j.GM.SetGrana(5);
        Assert.True(j.W.Salvamento.ProgressoNaoSalvo);
        j.W.MenuPausa!.Abrir();
        Tocar(j, Key.F5);
        Tocar(j, Key.Tab);
        Assert.True(j.W.Salvamento.ProgressoNaoSalvo);
        Assert.False(j.Tablet.Aberto);
        j.W.MenuPausa!.Continuar();
        Tocar(j, Key.F5);
        Assert.False(j.W.Salvamento.ProgressoNaoSalvo);
        Assert.Equal(TextosSave.Salvo, j.UltimoToast);
    }

    [Fact]
    public void The_buttons_name_their_key_in_their_tooltips_as_it_is_bound()
    {
        using var j = JogoTeste.Carregado();
        j.Quadros(1);
        var tablet = j.W.FindIncludingInactive("BT_Tablet")!.GetComponent<Button>()!;
        Assert.Equal("Abrir o tablet (Tab)", tablet.tooltip);
        var teclas = j.W.Services.Get<KeyBindings>() ?? KeyBindings.Load(j.W.Prefs);
        // Found or freshly loaded, the same instance goes into the services, so the rebind below
        // is the one the tooltips read.
        j.W.Services.Set(teclas);
        Assert.True(teclas.Rebind(Key.Tab, "T", j.W.Prefs));
        j.Quadros(1);
        Assert.Equal("Abrir o tablet (T)", tablet.tooltip);
        Assert.Equal("Salvar o jogo (F5)", j.W.FindIncludingInactive("BT_Salvar")!.GetComponent<Button>()!.tooltip);
    }
}
