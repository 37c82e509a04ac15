/*
 * Feeds damaged JSON to the content readers and checks that the InvalidDataException names the
 * file and the entry at fault. Leitores maps a file name to its reader, and the rows of both
 * refusal theories pick their reader by that name. One theory alters a single value of a shipped
 * file through Trocado, while the other supplies the whole text itself. The remaining tests cover
 * the choice between a loose and a built-in file, and the icon and model given to the shipped
 * items. The item theory shares one scene built on first use; the test that edits content loads
 * and builds its own.
 */
using Caravana.Game.Content;
using Caravana.Game.Texts;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Content;

/// <summary>The menu and icon files: what a broken edit is told, and what the shipped files give the game.</summary>
public class ArquivosDeConteudoTests
{
    /// <summary>
    /// The keys must equal the file names in the first column of the theory rows. The lookup
    /// happens inside Assert.Throws, so a missing key shows up as a KeyNotFoundException in place
    /// of the expected type. A language table goes through Tabelas because Textos.Ler takes the
    /// tables of all languages at once.
    /// </summary>
    private static readonly Dictionary<string, Func<string, object>> Leitores = new()
    {
        [ConteudoMenus.Arquivo] = ConteudoMenus.Ler,
        [Icones.Arquivo] = Icones.Ler,
        [Conteudo.Arquivo] = Conteudo.Carregar,
        [ConteudoDiaNoite.Arquivo] = ConteudoDiaNoite.Carregar,
        [Caravana.Game.Objectives.ConteudoObjetivos.Arquivo] = Caravana.Game.Objectives.ConteudoObjetivos.Carregar,
        ["parque/atracoes.json"] = Caravana.Game.Content.Parque.ConteudoParque.LerAtracoes,
        ["parque/visitantes.json"] = Caravana.Game.Content.Parque.ConteudoParque.LerVisitantes,
        [Textos.Arquivo(Textos.Ingles)] = json => Tabelas(Textos.Ingles, json),
        [Textos.Arquivo(Textos.Portugues)] = json => Tabelas(Textos.Portugues, json),
    };

    /// <summary>The language tables read together, one of them from <paramref name="json"/> and the others as shipped.</summary>
    private static object Tabelas(string idioma, string json) => Textos.Ler(Textos.Idiomas.ToDictionary(
        i => i, i => i == idioma ? json : ArquivoConteudo.Embutido(Textos.Arquivo(i))));

    /// <summary>The shipped file with one value replaced (by its JSON path of property names and indexes).</summary>
    private static string Trocado(string arquivo, string caminho, string valor)
    {
        // The temp folder is where a loose copy is looked for, so normally the built-in text comes
        // back; a file of the same name lying there would win. Comments and trailing commas must
        // be allowed here, since JsonNode.Parse refuses both by default.
        var raiz = System.Text.Json.Nodes.JsonNode.Parse(ArquivoConteudo.Ler(arquivo, Path.GetTempPath()),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // A part that parses as a number is an array index, anything else a property name. For
        // "menus.0.opcoes.0" the loop walks to menus[0].opcoes, and the last part then replaces
        // its element 0.
        var partes = caminho.Split('.');
        var pai = raiz;
        foreach (var parte in partes[..^1]) pai = int.TryParse(parte, out int i) ? pai[i]! : pai[parte]!;
        // The value is JSON text, so a string needs its own quotes, as in "\"dez\"". Parsing
        // "null" gives a null reference, and assigning that keeps the property or element in place
        // with a JSON null instead of removing it.
        var novo = System.Text.Json.Nodes.JsonNode.Parse(valor);
        if (int.TryParse(partes[^1], out int j)) pai[j] = novo; else pai[partes[^1]] = novo;
        return raiz.ToJsonString();
    }

    /// <summary>
    /// The same entry is written twice, in the dotted form Trocado walks and in the form the
    /// message uses: "bases.0.id" becomes "$.bases[0].id". An index must exist in the shipped file,
    /// so "objetivos.2" needs at least three objectives there.
    /// </summary>
    public static TheoryData<string, string, string, string> NulosETipos => new()
    {
        // file, the entry, its new value, the entry as the message names it
        { "conteudo.json", "atracoes", "null", "$.atracoes" },
        { "conteudo.json", "economia", "null", "$.economia" },
        { "conteudo.json", "configuracoes", "null", "$.configuracoes" },
        { "conteudo.json", "atracoes.1", "null", "$.atracoes[1]" },
        { "conteudo.json", "bases.0.id", "null", "$.bases[0].id" },
        { "conteudo.json", "economia.custo_manutencao", "\"dez\"", "$.economia.custo_manutencao" },
        { "conteudo.json", "economia.preco_melhorar_base", "null", "$.economia.preco_melhorar_base" },
        { "conteudo.json", "jogador_inicial.nickname", "null", "$.jogador_inicial.nickname" },
        { "menus.json", "menus.0.opcoes.0", "null", "$.menus[0].opcoes[0]" },
        { "menus.json", "menus.0.tipo", "3", "$.menus[0].tipo" },
        { "icones.json", "icones.0", "null", "$.icones[0]" },
        { "dia_noite.json", "gradiente", "null", "$.gradiente" },
        { "objetivos.json", "objetivos.2", "null", "$.objetivos[2]" },
        { "objetivos.json", "objetivos.0.alvo", "\"um\"", "$.objetivos[0].alvo" },
        { "parque/atracoes.json", "atracoes", "null", "$.atracoes" },
        { "parque/visitantes.json", "peles", "null", "$.peles" },
        { "textos/textos.en.json", "textos", "null", "$.textos" },
        { "textos/textos.pt-BR.json", "nome", "3", "$.nome" },
    };

    [Theory]
    [MemberData(nameof(NulosETipos))]
    public void A_null_or_a_wrong_type_is_refused_with_the_file_and_the_entry_named(string arquivo, string caminho, string valor, string entrada)
    {
        var json = Trocado(arquivo, caminho, valor);
        // Assert.Throws wants exactly this type, so a JsonException or NullReferenceException
        // leaking out of a reader fails the test.
        var e = Assert.Throws<InvalidDataException>(() => Leitores[arquivo](json));
        // The message carries the bare file name without its folder: "textos/textos.en.json" is
        // reported as "textos.en.json: ".
        Assert.StartsWith(Path.GetFileName(arquivo) + ": ", e.Message);
        Assert.Contains(entrada, e.Message);
    }

    /// <summary>
    /// The last column is the start of the message, not all of it. Two rows stop after "menus.json:
    /// ", so for a misspelt property and for cut-off text just the file name is pinned. A menu
    /// without a 'tipo' is named by its position counted from one, so the first is "menu 1".
    /// </summary>
    public static TheoryData<string, string, string> Erros => new()
    {
        // file, its text, what the message must say
        { "menus.json", "{ \"menus\": [ { \"tipo\": \"Base\", \"opcoes\": [ { \"id\": \"Comprar\" } ] } ] }", "menus.json: menu 'Base', option 'Comprar' has no 'nome'" },
        { "menus.json", "{ \"menus\": [ { \"tipo\": \"Base\", \"opcoes\": [ { \"id\": \"A\", \"nome\": \"a\" }, { \"id\": \"A\", \"nome\": \"b\" } ] } ] }", "menus.json: menu 'Base' lists option 'A' twice" },
        { "menus.json", "{ \"menus\": [ { \"tipo\": \"Base\", \"opcoes\": [ { \"id\": \"A\", \"nome\": \"a\" } ] }, { \"tipo\": \"Base\", \"opcoes\": [ { \"id\": \"B\", \"nome\": \"b\" } ] } ] }", "menus.json: menu 'Base' appears twice" },
        { "menus.json", "{ \"menus\": [ { \"tipo\": \"Gerador\", \"opçoes\": [] } ] }", "menus.json: " },
        { "menus.json", "{ \"menus\": [ { \"opcoes\": [ { \"id\": \"A\", \"nome\": \"a\" } ] } ] }", "menus.json: menu 1 has no 'tipo'" },
        { "menus.json", "{ \"menus\": [ ", "menus.json: " },
        { "icones.json", "{ \"icones\": [ { \"nome\": \"x\", \"forma\": \"Estrela\", \"cor\": \"#FFFFFF\" } ] }", "icones.json: icon 'x' has the shape 'Estrela'; use one of Pessoa," },
        { "icones.json", "{ \"icones\": [ { \"nome\": \"x\", \"forma\": \"3\", \"cor\": \"#FFFFFF\" } ] }", "icones.json: icon 'x' has the shape '3'" },
        { "icones.json", "{ \"icones\": [ { \"nome\": \"x\", \"forma\": \"Casa\", \"cor\": \"vermelho\" } ] }", "icones.json: icon 'x' has the colour 'vermelho'" },
        { "icones.json", "{ \"icones\": [ { \"nome\": \"x\", \"forma\": \"Casa\", \"cor\": \"#FFFFFF\" }, { \"nome\": \"x\", \"forma\": \"Casa\", \"cor\": \"#000000\" } ] }", "icones.json: icon 'x' appears twice" },
    };

    [Theory]
    [MemberData(nameof(Erros))]
    public void A_broken_file_is_refused_with_the_file_and_the_entry_named(string arquivo, string json, string mensagem)
    {
        var e = Assert.Throws<InvalidDataException>(() => Leitores[arquivo](json));
        Assert.StartsWith(mensagem, e.Message);
    }

    [Fact]
    public void The_copy_beside_the_executable_wins_and_the_built_in_one_stands_in_when_it_is_gone()
    {
        // The folder starts empty, so the first read has to fall back to the built-in menus. The
        // second read uses the same folder after a file was written there, so an answer remembered
        // from the first would fail.
        using var pasta = new PastaTemporaria();
        Assert.Contains("\"Dormitório\"", ArquivoConteudo.Ler(ConteudoMenus.Arquivo, pasta.Caminho));

        File.WriteAllText(Path.Combine(pasta.Caminho, ConteudoMenus.Arquivo), "{ \"menus\": [] }");
        Assert.Equal("{ \"menus\": [] }", ArquivoConteudo.Ler(ConteudoMenus.Arquivo, pasta.Caminho));
    }

    /// <summary>Every record of the shipped tables, by table and id.</summary>
    public static TheoryData<string, string> Itens()
    {
        // Rows hold the table name and id rather than the record, which lets the runner list them
        // as separate cases. The content is loaded while the rows are gathered, so a file that
        // cannot be read fails before any row runs.
        var d = new TheoryData<string, string>();
        foreach (var (tabela, itens) in Conteudo.Carregar().Tabelas())
            foreach (var i in itens) d.Add(tabela, i.id);
        return d;
    }

    /// <summary>
    /// The rows share this scene and must only read it, since a change made for one item would be
    /// seen by the next. Lazy also keeps an exception thrown by the factory, so a scene that cannot
    /// be built fails all rows with the same error.
    /// </summary>
    private static readonly Lazy<(CenaJogo cena, GameLog log)> Cena = new(() =>
    {
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        return (w.Construct(() => CenaJogo.Construir(w)), log);
    });

    [Theory]
    [MemberData(nameof(Itens))]
    public void Every_shipped_item_finds_its_painted_icon_and_the_model_it_names(string tabela, string id)
    {
        var (cena, log) = Cena.Value;
        var r = cena.Inventario.MeuItem(id)!;
        Assert.NotNull(r.icone);
        // A missing icon is replaced by the Faltando tile, so the null check alone would not
        // notice it.
        Assert.NotSame(Icones.Faltando, r.icone);
        Assert.Equal(r.NomeIcone, r.icone!.name);
        // Bases are the map's own units and name no model.
        if (r.NomeModelo != "") Assert.True(r.item is not null, $"{tabela}/{id}: model '{r.NomeModelo}' not found");
        // The closing quote belongs to the search, so an id that is the beginning of a longer one
        // does not match the longer one's line.
        Assert.DoesNotContain(log.Recent, l => l.Contains($"item '{id}'"));
    }

    [Fact]
    public void An_item_naming_an_unknown_icon_or_model_is_reported_and_shows_the_missing_icon_tile()
    {
        // A fresh copy is edited, leaving the shared scene's content alone. The edits come before
        // Construir because the scene resolves icons and models from the content it is given.
        var conteudo = Conteudo.Carregar();
        var carrossel = conteudo.atracoes[0];
        carrossel.icone = "carrosel";
        carrossel.modelo = "Carrosel";
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        var cena = w.Construct(() => CenaJogo.Construir(w, conteudo));

        var r = cena.Inventario.MeuItem(carrossel.id)!;
        // Neither bad name stops the build: the icon becomes the placeholder, the model stays
        // null, and the log gets a line for each.
        Assert.Same(Icones.Faltando, r.icone);
        Assert.Null(r.item);
        Assert.Contains(log.Recent, l => l.Contains($"item '{carrossel.id}' names the icon 'carrosel', which icones.json does not have"));
        Assert.Contains(log.Recent, l => l.Contains($"item '{carrossel.id}' names the model 'Carrosel'"));
    }
}
