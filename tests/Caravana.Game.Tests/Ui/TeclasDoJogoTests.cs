/*
 * Checks the key settings page of the tablet: clicking a row starts a wait, Complete ends it with
 * a new key, and closing the tablet drops it. Labels are read after a frame has run.
 */
using Caravana.Game.Ui;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

public class TeclasDoJogoTests
{
    /// <summary>
    /// Rows are named after the game's default key, so the row for W keeps its name after Q is
    /// bound to it.
    /// </summary>
    private static string Rotulo(JogoTeste j, Key tecla) =>
        j.Tablet.paginas.First(p => p.name == Tablet.PaginaTeclas).transform.Find("BT_Tecla" + tecla)!.gameObject.GetComponentInChildren<Text>()!.text;

    [Fact]
    public void A_row_waits_for_a_key_shows_the_new_one_and_leaving_the_page_gives_up_the_wait()
    {
        var j = JogoTeste.Carregado();
        j.Tablet.Abrir();
        j.Tablet.AbrirPagina(Tablet.PaginaTeclas);
        var teclas = j.GM.GetComponent<TeclasDoJogo>()!.Teclas;
        j.Quadros(1);
        Assert.Equal("Shift esquerdo", Rotulo(j, Key.LeftShift));

        var linha = j.Tablet.paginas.First(p => p.name == Tablet.PaginaTeclas).transform.Find("BT_TeclaW")!.gameObject;
        Assert.True(linha.GetComponent<Button>()!.Click());
        j.Quadros(1);
        Assert.Equal(TeclasDoJogo.Aguardando, Rotulo(j, Key.W));

        teclas.Complete("Q", j.W.Prefs);
        j.Quadros(1);
        Assert.Equal("Q", Rotulo(j, Key.W));
        Assert.Equal("Q", j.W.Prefs.GetString(KeyBindings.KeyPrefix + Key.W));

        // Starts a second wait that is not completed, so that Fechar has one to cancel.
        linha.GetComponent<Button>()!.Click();
        j.Tablet.Fechar();
        j.Quadros(1);
        Assert.Null(teclas.Capturing);
    }
}
