/*
 * Checks the desktop options: frame sync, frame limit, autosave interval, window mode and pausing
 * on lost focus. A choice is made by setting the widget's value, which must apply it and store it
 * without a further call. The restart is played by loading a second scene on the same preference
 * store and running the same check on it. The other tests cover the defaults, unreadable stored
 * window values and the focus rule.
 */
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Core;

public class OpcoesDesktopTests
{
    private static OpcoesDesktop Opcoes(JogoTeste j) => j.GM.GetComponent<OpcoesDesktop>()!;

    public static TheoryData<string, int> Escolhas => new()
    {
        // the row, and the index chosen on it
        { "vsync", 1 },
        { "limite", 2 },
        { "limite", 3 },
        { "salvar_auto", 2 },
        { "janela", 2 },
    };

    [Theory]
    [MemberData(nameof(Escolhas))]
    public void A_choice_applies_at_once_is_stored_and_comes_back_after_a_restart(string linha, int indice)
    {
        var loja = new MemoryPreferenceStore();
        var j = JogoTeste.Carregado(loja);
        var o = Opcoes(j);
        // Used on both the first and the restarted scene, so it compares the applied effect as
        // well as the widget. Index 2 of the limit means 120 frames and index 3 means -1; index 2
        // of the autosave row means 10 minutes.
        void Conferir(World w, OpcoesDesktop op)
        {
            switch (linha)
            {
                case "vsync": Assert.Equal(1, w.vSyncCount); Assert.True(op.vsync!.isOn); break;
                case "limite": Assert.Equal(indice == 3 ? -1 : 120, w.targetFrameRate); Assert.Equal(indice, op.limite!.value); break;
                case "salvar_auto": Assert.Equal(10, op.SalvarAutoMinutos); Assert.Equal(indice, op.salvar_auto!.value); break;
                default:
                    var d = w.Services.Get<DisplaySettings>()!;
                    Assert.Equal((WindowMode.Borderless, 1920, 1080), (d.Mode, d.Width, d.Height));
                    Assert.Equal(indice, op.modo!.value);
                    break;
            }
        }

        switch (linha)
        {
            case "vsync": o.vsync!.isOn = true; break;
            case "limite": o.limite!.value = indice; break;
            case "salvar_auto": o.salvar_auto!.value = indice; break;
            // This row sets the size too, because the check expects Borderless together with 1920
            // by 1080, which is entry 2 of the resolution list.
            default: o.resolucao!.value = 2; o.modo!.value = indice; break;
        }
        Conferir(j.W, o);

        // A new start on the same store: the scene's own defaults give way to the stored choice.
        var outra = JogoTeste.Carregado(loja);
        // Mostrar comes before the check because Conferir reads the widgets as well as the applied
        // settings.
        Opcoes(outra).Mostrar();
        Conferir(outra.W, Opcoes(outra));
    }

    [Fact]
    public void Without_a_choice_the_game_keeps_its_own_frame_settings()
    {
        var j = JogoTeste.Carregado();
        Assert.Equal((0, 60), (j.W.vSyncCount, j.W.targetFrameRate));
        Assert.Equal(OpcoesDesktop.SalvarAutoPadrao, Opcoes(j).SalvarAutoMinutos);
        Assert.False(Opcoes(j).PausarSemFoco);
    }

    [Fact]
    public void A_hand_broken_window_choice_is_ignored()
    {
        var loja = new MemoryPreferenceStore();
        // Neither 7 nor "grande" can be used as a mode or a size; loading must not throw but fall
        // back to a window with no chosen size.
        loja.SetInt(DisplaySettings.KeyMode, 7);
        loja.SetString(DisplaySettings.KeySize, "grande");
        var d = DisplaySettings.Load(loja);
        Assert.Equal(WindowMode.Windowed, d.Mode);
        Assert.False(d.HasSize);
    }

    [Fact]
    public void Losing_the_window_s_focus_pauses_only_when_asked()
    {
        var vida = new AppLifetime();
        // The lifetime service is registered before the scene starts, and the test keeps the same
        // object to change the focus later.
        var j = JogoTeste.Carregado(antesDeIniciar: c => c.World.Services.Set(vida));
        vida.WindowFocused = false;
        j.W.Step(0.02f);
        Assert.False(j.W.MenuPausa!.Aberto);

        // The focus is already lost when the option is turned on, so the next step must pause on
        // the state itself and not wait for a new loss of focus.
        Opcoes(j).DefinirPausarSemFoco(true);
        j.W.Step(0.02f);
        Assert.True(j.W.MenuPausa!.Aberto);
        Assert.Equal(0f, j.W.timeScale);
    }
}
