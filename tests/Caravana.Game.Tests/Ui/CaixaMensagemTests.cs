using Caravana.Game.Ui;

namespace Caravana.Game.Tests.Ui;

public class CaixaMensagemTests
{
    [Theory]
    [InlineData("", 10f, 1)]
    [InlineData("abc def", 7f, 1)]        // exactly a line
    [InlineData("abc def", 6.9f, 2)]      // a letter short: the word goes down whole
    [InlineData("abcdefghij", 4f, 3)]     // a word longer than a line breaks inside itself
    [InlineData("ab cd\nef", 10f, 2)]     // a line break starts a line
    [InlineData("ab  cd", 5f, 1)]         // doubled spaces are one gap
    public void Lines_count_the_text_wrapped_at_word_boundaries(string texto, float letras, int linhas) =>
        Assert.Equal(linhas, CaixaMensagem.Linhas(texto, letras));

    [Fact]
    public void A_narrower_canvas_keeps_the_box_clear_of_the_status_panel_and_makes_it_taller()
    {
        var caixa = new CaixaMensagem();
        const string texto = "Alugue um local para montar o seu Park e adicione o Veículo e a Atração que você comprou nas vagas disponíveis na sua Base.";
        var anterior = (x: 0f, largura: float.MaxValue, altura: 0f);
        foreach (float canvas in new[] { 1706f, 853f, 640f })
        {
            var d = caixa.Disposicao(canvas, texto, 20);
            Assert.True(d.x >= 16 + 300 && d.x + d.largura <= canvas, $"{canvas}: box {d}");
            Assert.True(d.largura <= anterior.largura && d.altura >= anterior.altura, $"{canvas}: {d} after {anterior}");
            anterior = d;
        }
        Assert.True(anterior.altura > caixa.Disposicao(1706f, texto, 20).altura);
    }
}
