/*
 * Runs ConferenciaDoConteudo over a real scene and compares the messages it returns. The helper
 * Problemas loads the shipped content, lets a case damage the content, the menus or the finished
 * scene, and returns what the check found. Undamaged files must give an empty list and each defect
 * exactly one message. The last test covers the earlier barrier, where Carregar itself refuses a
 * bad value.
 */
using Caravana.Game.Content;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Content;

/// <summary>
/// The one check of the content's references and ranges: silent over the shipped files, and a
/// dangling reference or a value out of range in a copy of the content is named.
/// </summary>
public class ConferenciaDoConteudoTests
{
    /// <summary>
    /// estragar runs before the scene is built, because the scene takes its items from the content;
    /// depois needs the finished scene. The damage is done after Carregar, so a value that loading
    /// would refuse, such as a price of -5, still reaches the check.
    /// </summary>
    private static List<string> Problemas(Action<Conteudo>? estragar = null, string? menusJson = null, Action<CenaJogo>? depois = null)
    {
        var conteudo = Conteudo.Carregar();
        estragar?.Invoke(conteudo);
        var w = new World();
        var cena = w.Construct(() => CenaJogo.Construir(w, conteudo));
        depois?.Invoke(cena);
        var menus = menusJson is null ? null : ConteudoMenus.Ler(menusJson);
        return ConferenciaDoConteudo.Problemas(cena, conteudo, menus);
    }

    [Fact]
    public void The_shipped_files_have_no_dangling_reference_and_nothing_out_of_range() => Assert.Empty(Problemas());

    /// <summary>
    /// Theory rows carry just the key, and the delegates are looked up here. The menu cases rely on
    /// Replace matching the shipped text to the space; if it matches nothing, no problem arises and
    /// the test fails.
    /// </summary>
    private static readonly Dictionary<string, (Action<Conteudo>? estragar, string? menus, Action<CenaJogo>? depois, string problema)> s_defeitos = new()
    {
        ["an icon"] = (c => c.atracoes[0].icone = "carrosel", null, null, "conteudo.json: item 'AtracaoV1_0' names the icon 'carrosel'"),
        ["a model"] = (c => c.veiculos[0].modelo = "Caminhao_Voador", null, null, $"conteudo.json: item '{Conteudo.Carregar().veiculos[0].id}' names the model 'Caminhao_Voador'"),
        ["a menu option"] = (null, ArquivoConteudo.Ler(ConteudoMenus.Arquivo).Replace("{ \"id\": \"Entrar\", \"nome\": \"menu.entrar\" }", "{ \"id\": \"Entrar\", \"nome\": \"menu.entrar\" }, { \"id\": \"Voar\", \"nome\": \"Voar\" }"),
            null, "menus.json: menu 'Veículo' offers the option 'Voar', which the game does not handle"),
        ["a menu label's text"] = (null, ArquivoConteudo.Ler(ConteudoMenus.Arquivo).Replace("\"nome\": \"menu.entrar\"", "\"nome\": \"menu.entar\""),
            null, "menus.json: menu 'Veículo', option 'Entrar' names the text 'menu.entar', which is no text of the language tables"),
        ["a menu title's text"] = (null, ArquivoConteudo.Ler(ConteudoMenus.Arquivo).Replace("\"titulo\": \"menu.titulo_gerador\"", "\"titulo\": \"menu.titulo_gerdor\""),
            null, "menus.json: menu 'Gerador' has the title 'menu.titulo_gerdor', which is no text of the language tables"),
        ["a confirmation kind"] = (null, null, cena => cena.Alertas.RegistrarTipo("Voar", _ => { }), "The confirmation kind 'Voar' has no question."),
        ["a price"] = (c => c.reboques[0].preco = -5, null, null, $"conteudo.json: item '{Conteudo.Carregar().reboques[0].id}' costs -5"),
        ["a status"] = (c => c.bases[1].status = 3, null, null, "conteudo.json: item 'BaseV1_1' has the status 3"),
        ["an economy value"] = (c => c.economia.custo_diaria_funcionario = -1, null, null, "conteudo.json: economia.custo_diaria_funcionario is -1"),
    };

    public static TheoryData<string> Defeitos() => new(s_defeitos.Keys);

    [Theory]
    [MemberData(nameof(Defeitos))]
    public void A_dangling_reference_or_a_value_out_of_range_in_a_copy_of_the_content_is_named(string defeito)
    {
        var (estragar, menus, depois, problema) = s_defeitos[defeito];
        var problemas = Problemas(estragar, menus, depois);
        Assert.Contains(problemas, p => p.StartsWith(problema, StringComparison.Ordinal));
        // One defect must give one message, neither repeated nor drawing others after it.
        Assert.Single(problemas);
    }

    [Fact]
    public void A_value_out_of_range_in_the_file_is_refused_when_it_is_read()
    {
        // Puts a minus sign before the shipped number, whatever it is, which is why the expected
        // message stops at "is -".
        var json = ArquivoConteudo.Ler(Conteudo.Arquivo).Replace("\"preco_ingressos\": ", "\"preco_ingressos\": -");
        var e = Assert.Throws<InvalidDataException>(() => Conteudo.Carregar(json));
        Assert.StartsWith("conteudo.json: economia.preco_ingressos is -", e.Message);
    }
}
