/*
 * Checks that the volume sliders of the options screen take effect while they move, reach the
 * preference store and survive into a new game. Deslizante finds a slider by its row name, and
 * SoundMix.LevelOf or the audio sources themselves show the result. Tests that read back what was
 * kept pass in their own MemoryPreferenceStore; the last one instead follows the click that a
 * button press plays.
 */
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

public class TelaOpcoesTests
{
    /// <summary>
    /// Row "VolumeGeral" is looked up as an object called "InputVolumeGeral" below the screen; a
    /// renamed row fails here on the null.
    /// </summary>
    private static Slider Deslizante(TelaOpcoes t, string nome) =>
        t.transform.FindDeep("Input" + nome)!.gameObject.GetComponent<Slider>()!;

    public static TheoryData<string, SoundCategory> Tipos => new()
    {
        { "VolumeEfeitos", SoundCategory.Effects },
        { "VolumeAmbiente", SoundCategory.Ambience },
        { "VolumeInterface", SoundCategory.Interface },
    };

    [Theory]
    [MemberData(nameof(Tipos))]
    public void A_kind_s_volume_changes_the_moment_its_slider_moves_and_is_kept(string linha, SoundCategory tipo)
    {
        var loja = new MemoryPreferenceStore();
        using var j = JogoTeste.Carregado(loja);
        j.W.MenuPausa!.Abrir();
        j.W.MenuPausa!.Opcoes();
        var tela = TelaOpcoes.De(j.W)!;
        Assert.True(tela.Aberta);
        Deslizante(tela, linha).value = 0.3f; // mid-drag: no button pressed
        Assert.Equal(0.3f, SoundMix.LevelOf(j.W, tipo));
        // The other kinds must stay at 1, their level with an empty store, so one slider cannot
        // move the whole mix.
        foreach (var outro in Enum.GetValues<SoundCategory>().Where(c => c != tipo)) Assert.Equal(1f, SoundMix.LevelOf(j.W, outro));
        Assert.Equal(0.3f, loja.GetFloat(MixagemDeSom.ChaveDe(tipo)));

        // Escape closes the options first, the pause menu stays; the next start hears the same mix.
        j.Teclas(true, Caravana.Platform.Input.Key.Escape);
        j.Quadros(1);
        j.SoltarTudo();
        Assert.False(tela.Aberta);
        Assert.True(j.W.MenuPausa!.Aberto);
        // A second game over the same store stands in for the next start.
        using var outra = JogoTeste.Carregado(loja);
        Assert.Equal(0.3f, SoundMix.LevelOf(outra.W, tipo));
    }

    [Fact]
    public void The_master_slider_sets_every_general_sound_at_once_and_the_birds_follow_the_ambience_volume()
    {
        var loja = new MemoryPreferenceStore();
        using var j = JogoTeste.Carregado(loja);
        var tela = TelaOpcoes.De(j.W)!;
        tela.Abrir();
        Deslizante(tela, "VolumeGeral").value = 0f;
        Assert.Equal(0f, j.GM.Opcoes.volume_selecionado);
        var gerais = new List<AudioSource>();
        foreach (var o in j.W.ObjectsWithTag("AudioGeral"))
            if (o.GetComponent<AudioSource>() is { } s) gerais.Add(s);
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(gerais);
        Assert.All(gerais, s => Assert.Equal(0f, s.volume));
        // The fallback of -1 keeps a missing key from passing for a saved 0.
        Assert.Equal(0f, loja.GetFloat("VolumeSelecionado", -1f));
        var passaros = j.W.FindIncludingInactive(Caravana.Game.Content.CenaDiaNoite.NomeSomPassaros)!.GetComponent<AudioSource>()!;
        Assert.Equal(SoundCategory.Ambience, passaros.category);
    }

    [Fact]
    public void A_button_press_clicks_at_the_interface_volume()
    {
        using var j = JogoTeste.Carregado();
        var som = j.W.FindObjectOfType<MixagemDeSom>()!.GetComponent<AudioSource>()!;
        // Counted before the menu opens, so the single extra play must cover both the opening and
        // the click.
        int antes = som.PlayCount;
        j.W.MenuPausa!.Abrir();
        j.W.FindIncludingInactive("BT_Continuar")!.GetComponent<Button>()!.Click();
        Assert.Equal(antes + 1, som.PlayCount);
        Assert.Equal(SoundCategory.Interface, som.category);
    }
}
