namespace Caravana.Game.Tests.Account;

/// <summary>The one text rule of the wire contract, which the server holds uploads to and the game downloads and messages to.</summary>
public class TextoExibivelTests
{
    [Theory]
    [InlineData("Carrossel do Zé", true)]
    [InlineData("Roda-gigante 🎡", true)]
    [InlineData("Car\u00ADrossel", false)]   // soft hyphen
    [InlineData("Car\u200Brossel", false)]   // zero-width space
    [InlineData("Car\u200Drossel", false)]   // zero-width joiner
    [InlineData("\u202Elessorrac", false)]   // right-to-left override
    [InlineData("Car\u2066ro\u2069", false)] // isolates
    [InlineData("Car\nrossel", false)]
    [InlineData("Car\u2028rossel", false)]   // line separator
    [InlineData("Car\u00A0rossel", false)]   // no-break space looks like a space
    [InlineData("Car\uE000", false)]         // private use
    [InlineData("Carrossel\uFFFD", true)]   // what a broken byte became on the way is visible, at least
    public void Visible_text_is_kept_and_invisible_or_line_breaking_text_is_not(string texto, bool aceito) =>
        Assert.Equal(aceito, TextoExibivel.Aceito(texto, 64));

    [Fact]
    public void Half_a_surrogate_pair_is_not_text_and_is_dropped_when_cleaning()
    {
        string metade = "Car" + (char)0xD800 + "rossel";
        Assert.False(TextoExibivel.Aceito(metade, 64));
        Assert.Equal("Carrossel", TextoExibivel.Limpar(metade, 64));
    }

    [Theory]
    [InlineData("linha 1\r\nlinha 2", 50, "linha 1 linha 2")]
    [InlineData("  \u001B[31mvermelho\u001B[0m  ", 50, "[31mvermelho[0m")]
    [InlineData("a\u202Eb\u200Bc", 50, "abc")]
    [InlineData("abcdefghij", 5, "abcd…")]
    [InlineData("abc😀😀", 6, "abc😀…")]  // the pair fits whole
    [InlineData("abc😀😀", 5, "abc…")]    // never half a pair before the ellipsis
    [InlineData("abcd", 4, "abcd")]
    [InlineData("abc defgh", 5, "abc…")]   // no space left before the ellipsis
    public void Cleaning_turns_breaks_into_spaces_drops_what_hides_text_and_cuts_with_an_ellipsis(string texto, int maximo, string esperado) =>
        Assert.Equal(esperado, TextoExibivel.Limpar(texto, maximo));
}
