/*
 * Opens the portal menu on a made-up target and checks what it lists, how it labels its options
 * and what each option does. Menu kinds and options come from the content data, while an action is
 * chosen by the pair of kind and option. Most tests go through the same path: build a target, open
 * the menu on it, then read the buttons back from the world or select an option. The last ones
 * follow an option into the unit's panel and change the avatar's skin while the menu is open.
 */
using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

public class MenuInteracaoTests
{
    /// <summary>Opens the menu of <paramref name="tipo"/> on <paramref name="alvo"/>, as the avatar does at a portal.</summary>
    private static void Abrir(JogoTeste j, string tipo, GameObject? alvo)
    {
        // The target and the kind are set before opening, because the menu builds its buttons and
        // labels from them at that moment.
        j.Avatar.item_interacao = alvo;
        j.Menu.tipo_menu = tipo;
        j.Menu.Abrir();
    }

    /// <summary>An object a portal stands for: its marker with the base id, a ride and a stall.</summary>
    private static GameObject Alvo(JogoTeste j)
    {
        var go = j.W.CreateObject("Alvo_Teste");
        var ii = go.AddComponent<ItemInteracao>();
        ii.id = "BaseV1_0";
        go.AddComponent<Atracao>().id = "AtracaoV1_0";
        go.AddComponent<Barraca>().id = "BarracaV1_0";
        // One frame lets the new components start before a menu reads them.
        j.W.StepFrames(1);
        return go;
    }

    /// <summary>
    /// Looks the buttons up by tag on every call, so an array taken earlier does not follow a
    /// reopened menu.
    /// </summary>
    private static GameObject[] Botoes(JogoTeste j) => j.W.FindGameObjectsWithTag(MenuInteracao.TagBotao);

    /// <summary>
    /// The label is the text on the button's first child, so the order of children in the button
    /// matters here.
    /// </summary>
    private static string[] Rotulos(JogoTeste j) =>
        Botoes(j).Select(b => b.transform.GetChild(0).gameObject.GetComponent<Text>()!.text).ToArray();

    /// <summary>
    /// The dialog's id comes from the component the option concerns: the base marker, the ride or
    /// the stall. The generator's dialogs carry an empty id.
    /// </summary>
    public static TheoryData<string, string, string, string> Dialogos => new()
    {
        // kind, option, dialog kind opened, dialog id
        { "Base", "Comprar", "Base", "BaseV1_0" },
        { "Unidade Park", "Melhorar Unidade", "MelhorarBase", "BaseV1_0" },
        { "Unidade Park", "Dormir", "Dormir", "BaseV1_0" },
        { "Gerador", "Abastecer", "AbastecerGerador", "" },
        { "Gerador", "Melhorar", "MelhorarGerador", "" },
        { "Atração", "Manutenção", "ManutencaoAtracao", "AtracaoV1_0" },
        { "Atração", "Funcionario", "Funcionario", "AtracaoV1_0" },
        { "Barraca", "AbastecerBarraca", "AbastecerBarraca", "BarracaV1_0" },
    };

    [Theory]
    [MemberData(nameof(Dialogos))]
    public void Clicking_an_option_opens_its_confirmation_dialog_and_leaves_the_menu_open(string tipo, string opcao, string dialogo, string id)
    {
        var j = JogoTeste.Carregado();
        Abrir(j, tipo, Alvo(j));
        var botao = Botoes(j).Single(b => b.GetComponent<ClickMenu>()!.id == opcao);

        // The tagged object holds the option's id, while the component that takes the click may
        // sit on a child, hence the search in children.
        Assert.True(botao.GetComponentInChildren<Button>()!.Click());

        Assert.True(j.Cena.Alertas.DialogoAberto);
        Assert.Equal(dialogo, j.Cena.Alertas.TipoAberto);
        Assert.Equal(id, j.Cena.Alertas.IdAberto);
        Assert.True(j.Menu.ativo);
        Assert.NotEmpty(Botoes(j));
    }

    /// <summary>
    /// Most of these options exist, but under another kind: "Dormir" belongs to "Unidade Park" and
    /// "AbastecerBarraca" to "Barraca". They show that the option's name alone is not enough to run
    /// an action.
    /// </summary>
    public static TheoryData<string, string> ParesForaDaTabela => new()
    {
        { "Base", "Dormir" },
        { "Gerador", "Comprar" },
        { "Veículo", "Abastecer" },
        { "Desconhecido", "Entrar" },
        { "Atração", "AbastecerBarraca" },
    };

    [Theory]
    [MemberData(nameof(ParesForaDaTabela))]
    public void A_pair_outside_the_dispatch_table_does_nothing(string tipo, string opcao)
    {
        var j = JogoTeste.Carregado();
        Abrir(j, tipo, Alvo(j));
        int antes = Botoes(j).Length;

        // Called directly, since the menu may have no button for such a pair.
        j.Menu.SelecionarOpcao(opcao);

        Assert.False(j.Cena.Alertas.DialogoAberto);
        Assert.True(j.Menu.ativo);
        Assert.True(j.Avatar.ativo);
        Assert.Equal(antes, Botoes(j).Length);
    }

    /// <summary>Every option menus.json offers, by kind.</summary>
    public static TheoryData<string, string> OpcoesDoConteudo()
    {
        // The rows are read from the content itself, so an option added to the data is tested
        // without touching this class.
        var d = new TheoryData<string, string>();
        foreach (var m in ConteudoMenus.Ler().menus)
            foreach (var o in m.opcoes) d.Add(m.tipo, o.id);
        return d;
    }

    [Theory]
    [MemberData(nameof(OpcoesDoConteudo))]
    public void Every_option_the_menu_data_offers_has_an_action(string tipo, string opcao)
    {
        var j = JogoTeste.Carregado();
        // Asks only whether an action is registered for the pair; the option is not selected.
        Assert.True(j.Menu.TemAcao(tipo, opcao), $"menus.json offers '{opcao}' under '{tipo}', which does nothing");
    }

    [Fact]
    public void Every_kind_lists_its_options_in_order_in_a_container_forty_units_per_option()
    {
        var j = JogoTeste.Carregado();
        var alvo = Alvo(j);
        foreach (var linha in ConteudoMenus.CriarTabela())
        {
            Abrir(j, linha.tipo, alvo);
            var botoes = Botoes(j);
            Assert.Equal(linha.id.Length, botoes.Length);
            Assert.Equal(linha.id, botoes.Select(b => b.GetComponent<ClickMenu>()!.id).ToArray());
            // The text on screen must match the name held by the click component, in the same
            // order.
            Assert.Equal(Rotulos(j), botoes.Select(b => b.GetComponent<ClickMenu>()!.nome).ToArray());
            // The height follows the number of options: two for "Gerador" give 80 units.
            Assert.Equal(linha.id.Length * 40f, j.Menu.rt!.sizeDelta.Y);
            Assert.Equal(linha.tipo, j.Menu.titulo_menu!.text);
            Assert.All(botoes, b => Assert.Same(j.Menu.rt.transform, b.transform.parent));
            j.Menu.Fechar();
        }
    }

    [Fact]
    public void Reopening_replaces_the_buttons_and_an_unknown_kind_opens_an_empty_menu_keeping_the_title()
    {
        var j = JogoTeste.Carregado();
        var alvo = Alvo(j);
        Abrir(j, "Atração", alvo);
        Assert.Equal(7, Botoes(j).Length);

        Abrir(j, "Gerador", alvo);
        // The seven ride buttons must be gone, not merely followed by the generator's two.
        Assert.Equal(new[] { "Abastecer", "Melhorar" }, Botoes(j).Select(b => b.GetComponent<ClickMenu>()!.id).ToArray());
        Assert.Equal(80f, j.Menu.rt!.sizeDelta.Y);

        // No row has this kind, so there is nothing to list and no new title to write: "Gerador"
        // stays from the opening before, yet the menu still counts as open.
        Abrir(j, "Carrossel", alvo);
        Assert.Empty(Botoes(j));
        Assert.Equal("Gerador", j.Menu.titulo_menu!.text);
        Assert.True(j.Menu.ativo);
        Assert.True(j.PainelVisivel("HUD_Menu"));

        j.Menu.Fechar();
        Assert.False(j.Menu.ativo);
        Assert.True(j.PainelVisivel("HUD_Personagem"));
    }

    /// <summary>
    /// Only the exact text "ABERTO" counts as open: the empty and lower-case values both give
    /// "Abrir para visitantes". Lights are on for 1 and also for 2, and the tested employee numbers
    /// 3 and 7 both mean somebody is hired, while 0 means nobody.
    /// </summary>
    public static TheoryData<string, int, int, string, string, string> RotulosAtracao => new()
    {
        // open/closed, lights, employee on the record: the three dynamic labels
        { "ABERTO", 1, 7, "Fechar para visitantes", "Desligar luzes", "Despedir funcionário" },
        { "FECHADO", 0, 0, "Abrir para visitantes", "Ligar luzes", "Contratar funcionário" },
        { "", 0, 3, "Abrir para visitantes", "Ligar luzes", "Despedir funcionário" },
        { "aberto", 2, 0, "Abrir para visitantes", "Desligar luzes", "Contratar funcionário" },
    };

    [Theory]
    [MemberData(nameof(RotulosAtracao))]
    public void A_ride_menu_labels_its_opening_lights_and_employee_from_the_ride_and_its_record(
        string status, int luzes, int funcionario, string abrirFechar, string rotuloLuzes, string rotuloFuncionario)
    {
        var j = JogoTeste.Carregado();
        var alvo = Alvo(j);
        var atracao = alvo.GetComponent<Atracao>()!;
        atracao.status = status;
        atracao.luzes = luzes;
        // The employee is read from the inventory record, while the opening status and the lights
        // are read from the ride, so the test has to prepare both.
        j.Inv.MeuItem("AtracaoV1_0")!.id_funcionario = funcionario;

        Abrir(j, "Atração", alvo);

        // Keyed by option id, because the visible texts are what changes.
        var porId = Botoes(j).ToDictionary(b => b.GetComponent<ClickMenu>()!.id, b => b.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.Equal(abrirFechar, porId["AbrirFechar"]);
        Assert.Equal(rotuloLuzes, porId["Luzes"]);
        Assert.Equal(rotuloFuncionario, porId["Funcionario"]);
        Assert.Equal("Controlar", porId["Controlar"]);
    }

    [Fact]
    public void Labels_are_rewritten_when_the_menu_opens_and_only_then()
    {
        var j = JogoTeste.Carregado();
        var alvo = Alvo(j);
        var atracao = alvo.GetComponent<Atracao>()!;
        var barraca = alvo.GetComponent<Barraca>()!;
        barraca.status = "ABERTO";
        // A stall keeps its lights as a bool where a ride uses a number, but both lead to the same
        // label.
        barraca.luzes = true;

        Abrir(j, "Barraca", alvo);
        Assert.Contains("Fechar para visitantes", Rotulos(j));
        Assert.Contains("Desligar luzes", Rotulos(j));

        Abrir(j, "Atração", alvo);
        Assert.Contains("Contratar funcionário", Rotulos(j));
        // Changes the record and the ride behind the open menu; the labels must stay stale until
        // the menu is opened again.
        j.Inv.MeuItem("AtracaoV1_0")!.id_funcionario = 5;
        atracao.status = "ABERTO";
        // Still open: nothing is refreshed.
        Assert.Contains("Contratar funcionário", Rotulos(j));
        Assert.Contains("Abrir para visitantes", Rotulos(j));

        Abrir(j, "Atração", alvo);
        Assert.Contains("Despedir funcionário", Rotulos(j));
        Assert.Contains("Fechar para visitantes", Rotulos(j));

        // A target without a ride leaves the last labels in the table.
        var semAtracao = j.W.CreateObject("Outro");
        Abrir(j, "Atração", semAtracao);
        Assert.Contains("Despedir funcionário", Rotulos(j));
    }

    /// <summary>
    /// A status of 1 or 2 on the truck is enough when the ride has 1. With the ride at 0 the step
    /// is not shown, whatever the truck has.
    /// </summary>
    public static TheoryData<int, int, bool> Iniciais => new()
    {
        // truck status, ride status, tutorial step 2 shown
        { 1, 1, true },
        { 2, 1, true },
        { 1, 0, false },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Iniciais))]
    public void Managing_the_unit_opens_its_panel_and_shows_step_two_only_with_both_starters(int caminhao, int atracao, bool passo2)
    {
        var j = JogoTeste.Carregado();
        j.Inv.MeuItem("CaminhaoV1_2")!.status = caminhao;
        j.Inv.MeuItem("AtracaoV1_0")!.status = atracao;
        j.Cena.GameManager.fez_tutorial = "N";
        // Clears any message pinned during loading, so one found at the end was pinned by the
        // option selected below.
        j.Cena.Alertas.DesfixarMensagem();
        var portalBase = j.W.CreateObject("Base_Teste");
        portalBase.AddComponent<ItemInteracao>().id = "BaseV1_0";
        Abrir(j, "Unidade Park", portalBase);

        j.Menu.SelecionarOpcao("Gerenciar Unidade");

        Assert.False(j.Menu.ativo);
        Assert.Empty(Botoes(j));
        Assert.True(j.PainelVisivel("HUD_Base"));
        // The avatar is switched off while the unit's panel is open, unlike after an option that
        // does nothing, where it stays active.
        Assert.False(j.Avatar.ativo);
        var passo = j.Cena.Tutorial.fases[2].descricao;
        // Both the pin and its text are compared, so a different pinned message does not pass for
        // step two.
        Assert.Equal(passo2, j.Cena.Alertas.MensagemFixada && j.Cena.Alertas.TextoMensagemFixada == passo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skin_chosen_while_a_portal_menu_is_open_leaves_a_new_avatar_that_walks(bool abrindoATablet)
    {
        var j = JogoTeste.CarregadoNaUnidade();
        Abrir(j, "Base", Alvo(j));
        Assert.True(j.Menu.ativo);

        // The skin can change in two states: with the menu still open, or after the tablet has
        // closed it. Both must end with the menu gone and the avatar's HUD back.
        if (abrindoATablet)
        {
            j.Tablet.Abrir();
            Assert.False(j.Menu.ativo);
            Assert.False(j.PainelVisivel("HUD_Menu"));
        }
        j.GM.Compras.ComprarSkin("PersonagemV1_0");
        j.Segundos(0.5f);

        Assert.False(j.Menu.ativo);
        Assert.True(j.PainelVisivel("HUD_Personagem"));
        // Fetched only after the purchase, because the new skin brings a new avatar and an earlier
        // reference would be the old one.
        var p = j.AvatarNoAr();
        var inicio = p.transform.position;
        j.Teclas(true, Caravana.Platform.Input.Key.W);
        j.Segundos(2f);
        // Only horizontal distance counts, so an avatar that merely falls or settles on the ground
        // does not pass as walking.
        float andou = System.Numerics.Vector2.Distance(JogoTeste.Horizontal(inicio), JogoTeste.Horizontal(p.transform.position));
        Assert.True(andou > 2f, $"the new avatar walked {andou:F2} m in 2 s");
        j.SemFalhas();
    }
}
