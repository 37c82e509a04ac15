/*
 * Drives the options' language dropdown in the two places a player meets it, the main menu and a
 * loaded game, and checks the stored preference, the active language and what the screen says. The
 * active language is static state in Textos, so the class joins the collection that runs alone and
 * Dispose puts Portuguese back after each test. In the dropdown, value 0 is Portuguese and value 1
 * is English.
 */
using Caravana.Game.Texts;
using Caravana.Game.Ui;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Texts;

/// <summary>The language is the process's: tests that change it run alone.</summary>
[CollectionDefinition(nameof(IdiomaDoProcesso), DisableParallelization = true)]
public sealed class IdiomaDoProcesso;

/// <summary>The options' language row: stored, and shown.</summary>
[Collection(nameof(IdiomaDoProcesso))]
public sealed class IdiomaTests : IDisposable
{
    public void Dispose() => Textos.Usar(Textos.Portugues);

    private static string TituloDasOpcoes(Caravana.Platform.Core.World w) =>
        TelaOpcoes.De(w)!.transform.FindDeep("Titulo")!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void Choosing_English_on_the_main_menu_stores_it_and_builds_the_menu_again_in_English_and_back()
    {
        using var m = new MundoDeTeste("http://127.0.0.1:9", rede: false);
        m.AbrirMenu();
        Assert.Equal("Opções", TituloDasOpcoes(m.World));
        TelaOpcoes.De(m.World)!.Abrir();
        m.Achar<Dropdown>("InputIdioma").value = 1;
        m.AteOuFalha(() => TituloDasOpcoes(m.World) == "Options", "the menu built again in English");
        Assert.Equal(Textos.Ingles, m.World.Prefs.GetString(Textos.ChaveIdioma));
        Assert.Equal(Textos.Ingles, Textos.Idioma);
        // Looked up again after the rebuild, so that the new menu's dropdown is the one read: it
        // has to start on the stored choice.
        Assert.Equal(1, m.Achar<Dropdown>("InputIdioma").value);
        Assert.True(TelaOpcoes.De(m.World)!.Aberta); // the player stays on the options

        m.Achar<Dropdown>("InputIdioma").value = 0;
        m.AteOuFalha(() => TituloDasOpcoes(m.World) == "Opções", "the menu built again in Portuguese");
        Assert.Equal(Textos.Portugues, m.World.Prefs.GetString(Textos.ChaveIdioma));
    }

    [Fact]
    public void In_the_game_the_choice_is_stored_and_a_toast_says_when_it_shows_and_the_next_start_uses_it()
    {
        var loja = new MemoryPreferenceStore();
        using (var j = JogoTeste.Carregado(loja))
        {
            var tela = TelaOpcoes.De(j.W)!;
            tela.Abrir();
            tela.transform.FindDeep("InputIdioma")!.gameObject.GetComponent<Dropdown>()!.value = 1;
            j.Quadros(1);
            Assert.Equal(Textos.Ingles, loja.GetString(Textos.ChaveIdioma));
            Assert.Equal("Language saved. It applies everywhere once you're back at the main menu.", j.UltimoToast);
        }
        // Undoes the switch made above, so the English asserted at the end can come only from what
        // was stored in loja.
        Textos.Usar(Textos.Portugues);
        using var m = new MundoDeTeste("http://127.0.0.1:9", rede: false);
        // With an empty store a pt-BR system would give Portuguese; the stored English has to
        // survive this call before AplicarEscolha makes it the active language.
        Textos.PrimeiroInicio(loja, System.Globalization.CultureInfo.GetCultureInfo("pt-BR"));
        Textos.AplicarEscolha(loja);
        Assert.Equal(Textos.Ingles, Textos.Idioma);
    }
}
