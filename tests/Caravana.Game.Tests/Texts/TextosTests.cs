/*
 * Checks the language tables from JSON to finished sentence: the shipped ones agree with each
 * other, a damaged one is refused with a useful message, and placeholders are filled by name.
 * Damaged tables are made by editing a shipped one in memory, while the formatting rules run on a
 * one-text table built by Fixture. The last test covers which language a first start stores. The
 * tests pass the language, table or store they need and never call Textos.Usar.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Caravana.Game.Content;
using Caravana.Game.Texts;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Texts;

/// <summary>The language tables: the same texts in each, a broken edit named by file and key, numbers per language, the first start's pick.</summary>
public class TextosTests
{
    private static string Embutido(string idioma) => ArquivoConteudo.Embutido(Textos.Arquivo(idioma));

    [Fact]
    public void The_shipped_tables_hold_the_same_texts_with_the_same_placeholders()
    {
        // Ler takes the languages together, as a map from language to JSON text, since it also
        // checks them against the keys and placeholders the game expects.
        var tabelas = Textos.Ler(Textos.Idiomas.ToDictionary(i => i, Embutido));
        var pt = tabelas[Textos.Portugues];
        foreach (var idioma in Textos.Idiomas)
        {
            // Keys are sorted first, so the tables may list their texts in different orders; only
            // a missing or an extra key fails here.
            Assert.Equal(pt.Todos.Keys.Order(StringComparer.Ordinal), tabelas[idioma].Todos.Keys.Order(StringComparer.Ordinal));
            // Same keys are not enough: a text whose placeholders differ from the Portuguese one
            // would lose a value in that language.
            Assert.Empty(Textos.Diferencas(pt, tabelas[idioma]));
        }
    }

    /// <summary>The shipped table of <paramref name="idioma"/> with one edit, as a player might make it beside the game.</summary>
    private static string Editado(string idioma, Action<JsonObject, JsonObject> editar)
    {
        var raiz = JsonNode.Parse(Embutido(idioma))!.AsObject();
        // The edit gets both the root and its 'textos' object. They belong to one tree, so a
        // change through either ends up in the returned JSON.
        editar(raiz, raiz["textos"]!.AsObject());
        return raiz.ToJsonString();
    }

    /// <summary>
    /// Renaming yields two faults at once, a key that is missing and a key the game doesn't know,
    /// and the 'misspelt key' case expects both in one message. The value is read as a string
    /// before the removal, then added as a new node.
    /// </summary>
    private static void Renomear(JsonObject t, string de, string para)
    {
        var v = t[de]!.GetValue<string>();
        t.Remove(de);
        t[para] = v;
    }

    /// <summary>
    /// The first message of each row must begin with the file's name and a colon, because the test
    /// cuts the expected start of the exception's message from it.
    /// </summary>
    public static TheoryData<string, string, string[]> Defeitos => new()
    {
        // the edit (by name below), the file edited, what the message must say
        { "misspelt key", Textos.Ingles, ["textos.en.json: the text 'conta.rotulo_jogar' is missing", "textos.en.json: $.textos['conta.rotulo_jgar'] is not a text the game has"] },
        { "key left out", Textos.Portugues, ["textos.pt-BR.json: the text 'opcoes.idioma' is missing"] },
        { "misspelt placeholder", Textos.Ingles, ["textos.en.json: $.textos['numeros.dinheiro'] fills {valr}; the game gives it {valor}"] },
        { "unclosed placeholder", Textos.Ingles, ["textos.en.json: $.textos['numeros.dinheiro'] has a '{' without its '}'"] },
        { "empty text", Textos.Ingles, ["textos.en.json: $.textos['opcoes.som'] is empty"] },
        { "null text", Textos.Ingles, ["textos.en.json: ", "opcoes.som"] },
        { "another language", Textos.Ingles, ["textos.en.json: 'idioma' is 'pt-BR'"] },
        { "misspelt field", Textos.Ingles, ["textos.en.json: ", "separador_milhares"] },
    };

    /// <summary>
    /// The names here must match the first column of Defeitos, which looks its edit up by name.
    /// Each edit receives the root and then the texts; the blank text is a single space, so white
    /// space alone counts as empty.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject, JsonObject>> s_edicoes = new()
    {
        ["misspelt key"] = (_, t) => Renomear(t, "conta.rotulo_jogar", "conta.rotulo_jgar"),
        ["key left out"] = (_, t) => t.Remove("opcoes.idioma"),
        ["misspelt placeholder"] = (_, t) => t["numeros.dinheiro"] = "G$ {valr:N0}",
        ["unclosed placeholder"] = (_, t) => t["numeros.dinheiro"] = "G$ {valor",
        ["empty text"] = (_, t) => t["opcoes.som"] = " ",
        ["null text"] = (_, t) => t["opcoes.som"] = null,
        ["another language"] = (r, _) => r["idioma"] = Textos.Portugues,
        ["misspelt field"] = (r, _) => { r.Remove("separador_milhar"); r["separador_milhares"] = ","; },
    };

    [Theory]
    [MemberData(nameof(Defeitos))]
    public void A_broken_table_is_refused_naming_the_file_and_the_key(string edicao, string idioma, string[] mensagens)
    {
        // Only the language under test is edited and the others stay as shipped, so the complaint
        // has to point at the edited file.
        var textos = Textos.Idiomas.ToDictionary(i => i, i => i == idioma ? Editado(i, s_edicoes[edicao]) : Embutido(i));
        var e = Assert.Throws<InvalidDataException>(() => Textos.Ler(textos));
        // For example 'textos.en.json: the text ...' is cut at its first colon, and the message
        // must start with 'textos.en.json: '.
        Assert.StartsWith(mensagens[0].Split(':')[0] + ": ", e.Message);
        foreach (var m in mensagens) Assert.Contains(m, e.Message);
    }

    /// <summary>
    /// A table with the single text 'x' and the usual separators of its language: comma then point
    /// for English, point then comma for Portuguese. This keeps the formatting cases independent of
    /// the shipped wording.
    /// </summary>
    private static TabelaDeTextos Fixture(string idioma, string texto) => TabelaDeTextos.Ler(
        new JsonObject
        {
            ["idioma"] = idioma, ["nome"] = idioma,
            ["separador_milhar"] = idioma == Textos.Ingles ? "," : ".", ["separador_decimal"] = idioma == Textos.Ingles ? "." : ",",
            ["textos"] = new JsonObject { ["x"] = texto },
        }.ToJsonString(), "x.json", idioma);

    /// <summary>
    /// N0 turns 1234.5 into 1234, not 1235, and groups it with the table's separator. The format
    /// 0.# keeps the half and doesn't group, so only the decimal mark changes. A placeholder
    /// without a value stays in the text as written.
    /// </summary>
    public static TheoryData<string, string, string> Formatos => new()
    {
        // the text, the language, what it shows with v = 1234.5 and nome = "Zé"
        { "G$ {v:N0}", Textos.Portugues, "G$ 1.234" },
        { "G$ {v:N0}", Textos.Ingles, "G$ 1,234" },
        { "{v:0.#}×", Textos.Portugues, "1234,5×" },
        { "{v:0.#}×", Textos.Ingles, "1234.5×" },
        { "{v} for {nome}", Textos.Portugues, "1234.5 for Zé" },  // no format: the number as the game writes it, the same in every language
        { "{{v}} {falta}", Textos.Ingles, "{v} {falta}" },         // braces written twice, and a value the code did not give
    };

    [Theory]
    [MemberData(nameof(Formatos))]
    public void Placeholders_take_values_by_name_and_numbers_are_written_the_language_s_way(string texto, string idioma, string esperado)
    {
        var t = Fixture(idioma, texto);
        Assert.Equal(esperado, t.Formatar("x", [("v", 1234.5), ("nome", "Zé")]));
    }

    /// <summary>
    /// Uses the shipped tables because their separators differ from Fixture's: there Portuguese
    /// groups thousands with a point, here 6000 stays ungrouped.
    /// </summary>
    [Theory]
    [InlineData(Textos.Portugues, "G$ 6000")]  // the Portuguese texts write numbers ungrouped, as they always have
    [InlineData(Textos.Ingles, "G$ 6,000")]
    public void Money_in_each_shipped_table(string idioma, string esperado) =>
        Assert.Equal(esperado, Textos.Tabela(idioma).Formatar("numeros.dinheiro", [("valor", 6000)]));

    /// <summary>
    /// Any English culture gives English and the other systems listed give Portuguese, French
    /// included. The two rows with a stored choice set it against the system's language, so they
    /// show which of them wins.
    /// </summary>
    [Theory]
    [InlineData("en-US", null, Textos.Ingles)]
    [InlineData("en-GB", null, Textos.Ingles)]
    [InlineData("pt-BR", null, Textos.Portugues)]
    [InlineData("fr-FR", null, Textos.Portugues)]
    [InlineData("", null, Textos.Portugues)]                          // no language set on the system
    [InlineData("en-US", Textos.Portugues, Textos.Portugues)]        // a choice made before stays
    [InlineData("pt-BR", Textos.Ingles, Textos.Ingles)]
    public void A_first_start_follows_the_system_when_it_is_English_and_a_stored_choice_wins(string sistema, string? guardado, string esperado)
    {
        var prefs = new MemoryPreferenceStore();
        if (guardado is not null) prefs.SetString(Textos.ChaveIdioma, guardado);
        Textos.PrimeiroInicio(prefs, CultureInfo.GetCultureInfo(sistema));
        // Reads the store, not the active language: the pick has to be written down even when
        // nothing was stored before.
        Assert.Equal(esperado, prefs.GetString(Textos.ChaveIdioma));
    }
}
