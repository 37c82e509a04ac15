using Caravana.Game.Inventory;
using Caravana.Game.Tests.Texts;
using Caravana.Game.Texts;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Inventory;

/// <summary>Item names show in the player's language while the save and the cloud keep them as they always were.</summary>
[Collection(nameof(IdiomaDoProcesso))]
public sealed class NomesDosItensTests : IDisposable
{
    public void Dispose() => Textos.Usar(Textos.Portugues);

    [Theory]
    // language, item, the name as stored, the name shown
    [InlineData(Textos.Portugues, "AtracaoV1_0", "Carrossel", "Carrossel")]
    [InlineData(Textos.Ingles, "AtracaoV1_0", "Carrossel", "Carousel")]
    [InlineData(Textos.Ingles, "LocalV1_3", "Centro da Cidade", "Town Centre")]
    [InlineData(Textos.Ingles, "BaseV1_0", "Minha Base", "Minha Base")]   // a unit the player named keeps its name
    [InlineData(Textos.Ingles, "BaseV1_1", "", "")]                       // a unit with no name yet
    [InlineData(Textos.Ingles, "AtracaoV1_0", "Carrossel 2", "Carrossel 2")] // not the catalogue's name: shown as stored
    [InlineData(Textos.Ingles, "SemChave", "Carrossel", "Carrossel")]   // an item the tables do not name
    public void A_catalogue_name_is_shown_in_the_language_and_stored_back_as_it_was(string idioma, string id, string guardado, string mostrado)
    {
        Textos.Usar(idioma);
        Assert.Equal(mostrado, TextosItens.ParaMostrar(id, guardado));
        Assert.Equal(guardado, TextosItens.ParaGuardar(id, mostrado));
    }

    [Fact]
    public void Every_named_catalogue_item_has_its_name_in_the_tables_word_for_word()
    {
        var pt = Textos.Tabela(Textos.Portugues);
        var faltam = Caravana.Game.Content.Conteudo.Carregar().Tabelas().SelectMany(t => t.itens)
            .Where(i => i.nome != "" && pt.Formatar(TextosItens.Chave(i.id), default) != i.nome)
            .Select(i => $"{i.id} '{i.nome}'").ToList();
        Assert.True(faltam.Count == 0, "catalogue names the tables do not hold as they are (they would show in Portuguese): " + string.Join(", ", faltam));
    }

    [Fact]
    public void An_English_game_shows_English_names_and_saves_and_uploads_the_Portuguese_ones()
    {
        Textos.Usar(Textos.Ingles);
        var loja = new MemoryPreferenceStore();
        using (var j = JogoTeste.Carregado(loja))
        {
            var carrossel = j.Inv.MeuItem("AtracaoV1_0")!;
            Assert.Equal("Carousel", carrossel.nome);
            j.W.Salvamento.SalvarJogo();
            Assert.Equal("Carrossel", loja.GetString("AtracaoV1_0_nome"));
            Assert.Contains("\"Carrossel\"", Caravana.Game.Save.SincronizacaoNuvem.ConverterEmArray(j.Inv.atracoes));
        }
        // Read back in Portuguese, the same save shows the Portuguese name.
        Textos.Usar(Textos.Portugues);
        using var pt = JogoTeste.Carregado(loja);
        Assert.Equal("Carrossel", pt.Inv.MeuItem("AtracaoV1_0")!.nome);
    }
}
