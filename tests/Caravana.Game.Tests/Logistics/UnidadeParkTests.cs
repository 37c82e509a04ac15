/*
 * Drives the unit panel through the loaded game scene and checks the item records, the scene
 * objects and the toasts it leaves behind. Each test builds its own JogoTeste world, calls the
 * panel's methods or clicks its rows, menus and dialogs, then reads the state back. In the item
 * records, status 0 is not owned, 1 is owned but stored and 2 is placed; for plots and units, 1
 * means rented or bought. Toasts are compared as text, a flag that is true for refusals and false
 * for successes, and a height. Placing needs a rented plot, so the tests that place items rent one
 * first.
 */
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Logistics;

/// <summary>The unit panel on the real scene: slots by level, placing and storing, plots and renting, buying a unit.</summary>
public class UnidadeParkTests
{
    /// <summary>
    /// The order matters: indexes 0 to 2 are trucks and 3 to 5 are trailers, and the slot test
    /// places the first six by index. The count matters too, since the panel test expects nine ids
    /// less one as its number of rows.
    /// </summary>
    private static readonly string[] Todos =
        { "CaminhaoV1_2", "CaminhaoV2_0", "CaminhaoV3_0", "AtracaoV1_0", "AtracaoV2_0", "AtracaoV3_0", "BarracaV1_0", "BarracaV2_0", "DormitorioV1_0" };

    /// <summary>
    /// Gives ownership only: the items start stored, with status 1, and no plot is rented, which
    /// the refusal test relies on.
    /// </summary>
    private static JogoTeste ComTudo()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        foreach (var id in Todos) p.Possuir(id);
        return p;
    }

    /// <summary>
    /// In item rows child 1 holds the unit label and child 2 the action; in plot rows child 2 holds
    /// the price or the rented label.
    /// </summary>
    private static Text Filho(GameObject b, int i) => b.transform.GetChild(i).gameObject.GetComponent<Text>()!;

    /// <summary>
    /// Botoes mixes item rows and plot rows, so the tag is tested before the id. Single makes a
    /// missing or doubled row fail the test. Look the row up again after a refill instead of
    /// keeping the old object.
    /// </summary>
    private static GameObject Linha(JogoTeste p, string id) =>
        p.UP.Botoes.Single(b => b != null && b.tag == UnidadePark.TagBotaoItem && b.GetComponent<ClickMenu>()!.id == id);

    [Fact]
    public void Placing_without_a_rented_plot_is_refused_and_spawns_nothing()
    {
        var p = ComTudo();
        p.UP.AdicionarItem("CaminhaoV1_2");
        Assert.Equal(("Alugue um local para adicionar itens na sua Unidade do Park.", true, -40f), p.Toast());
        Assert.Null(p.Objeto("CaminhaoV1_2"));
        Assert.Equal(1, p.Inv.MeuItem("CaminhaoV1_2")!.status);
    }

    [Fact]
    public void Items_fill_the_lowest_free_slots_up_to_the_level_limit_and_the_next_level_opens_more()
    {
        var p = ComTudo();
        p.Alugar("LocalV1_0");
        // Three trucks take the front bays of the three pairs, three rides the bays behind them.
        for (int i = 0; i < 6; i++) p.UP.AdicionarItem(Todos[i]);
        int[] vagas = { 0, 2, 4, 1, 3, 5 };
        for (int i = 0; i < 6; i++) Assert.Same(p.Objeto(Todos[i]), p.Unidade.vagas_ocupadas[vagas[i]]);
        // Slot markers are active exactly up to the level's limit, here indexes 0 to 5.
        Assert.Equal(Enumerable.Range(0, p.Unidade.vagas.Length).Select(j => j < 6), p.Unidade.vagas.Select(v => v.activeSelf));

        p.LimparToast();
        p.UP.AdicionarItem("BarracaV1_0");
        Assert.Equal(("Vagas lotadas!", true, -60f), p.Toast());
        Assert.Null(p.Objeto("BarracaV1_0"));

        // Storing frees its slot at once; with no bay of its kind free, the next item takes the lowest free one.
        p.UP.RemoverItem("CaminhaoV2_0");
        // No frame is stepped after RemoverItem, so the object must already be gone from lookups
        // when the call returns.
        Assert.Null(p.Objeto("CaminhaoV2_0"));
        Assert.Equal(1, p.Inv.MeuItem("CaminhaoV2_0")!.status);
        // A stored item keeps no slot; -1 marks that, because 0 is a real slot.
        Assert.Equal(-1, p.Inv.MeuItem("CaminhaoV2_0")!.local_vaga_base);
        p.UP.AdicionarItem("BarracaV1_0");
        // Slot 2 is the one CaminhaoV2_0 just left, and the only free one among the six.
        Assert.Same(p.Objeto("BarracaV1_0"), p.Unidade.vagas_ocupadas[2]);
        Assert.Equal(2, p.Inv.MeuItem("BarracaV1_0")!.local_vaga_base);

        // The level counts from zero: 1 raises the limit from 6 to 14, and 2 opens every slot.
        // With slots 0 to 5 full, the truck placed next must take 6, the first new one.
        p.Base.nivel = 1;
        p.UP.AdicionarItem("CaminhaoV2_0");
        Assert.Same(p.Objeto("CaminhaoV2_0"), p.Unidade.vagas_ocupadas[6]);
        Assert.Equal(14, p.UP.LimiteDeVagas());
        Assert.Equal(Enumerable.Range(0, p.Unidade.vagas.Length).Select(j => j < 14), p.Unidade.vagas.Select(v => v.activeSelf));
        p.Base.nivel = 2;
        Assert.Equal(p.Unidade.vagas.Length, p.UP.LimiteDeVagas());
    }

    [Fact]
    public void The_panel_lists_owned_items_with_their_unit_and_action_and_counts_the_slots()
    {
        var p = ComTudo();
        // Taking one item out of ownership shows that the list skips it: eight rows of 120 make a
        // content height of 960.
        p.Inv.MeuItem("CaminhaoV3_0")!.status = 0;
        p.Base.nome = "";
        p.Alugar("LocalV1_0");
        p.UP.AdicionarItem("CaminhaoV1_2");
        p.UP.AdicionarItem("AtracaoV1_0");
        p.UP.Abrir();
        Assert.True(p.PainelVisivel("HUD_Base"));
        Assert.False(p.Avatar.ativo);

        var itens = p.UP.Botoes.Where(b => b.tag == UnidadePark.TagBotaoItem).ToList();
        Assert.Equal(8, itens.Count);
        Assert.Equal(8 * 120f, p.UP.rt_itens!.sizeDelta.Y);
        var colocado = Linha(p, "CaminhaoV1_2");
        Assert.Equal("UNIDADE:\nSEM NOME", Filho(colocado, 1).text);
        Assert.Equal(("Guardar", new Color(1, 0, 0, 1)), (Filho(colocado, 2).text, Filho(colocado, 2).color));
        var guardado = Linha(p, "BarracaV1_0");
        Assert.Equal("UNIDADE:\nSEM NOME", Filho(guardado, 1).text);
        Assert.Equal(("Adicionar", p.UP.cor_texto), (Filho(guardado, 2).text, Filho(guardado, 2).color));

        // Naming the unit: the field writes the record; the rows show it after the next fill.
        p.UP.input_nome_unidade!.Type("Caravana Alegre");
        Assert.Equal("Caravana Alegre", p.Base.nome);
        // The refill also tells the two labels apart: while the unit had no name, placed and
        // stored items both read SEM NOME.
        p.UP.CarregarMeusItens();
        Assert.Equal("UNIDADE:\nCaravana Alegre", Filho(Linha(p, "AtracaoV1_0"), 1).text);
        Assert.Equal("UNIDADE:\nSEM NOME", Filho(Linha(p, "BarracaV1_0"), 1).text); // stored: no unit

        // The slot count, title and tutorial step are read after some time has run. Two items are
        // out of six slots, hence 2/6, and the title shows the zero-based level plus one.
        p.Segundos(0.3f);
        Assert.Equal("Seus Itens - Vagas disponíveis na Unidade 2/6", p.UP.info_vagas!.text);
        Assert.Equal("UNIDADE DO PARK - NÍVEL 1", p.UP.titulo!.text);
        Assert.Equal(3, p.Cena.Tutorial.indice); // a truck and a trailer out, a plot rented

        // Tapping a placed item's row stores it; tapping a stored one places it.
        Linha(p, "CaminhaoV1_2").GetComponent<Button>()!.Click();
        Assert.Equal(1, p.Inv.MeuItem("CaminhaoV1_2")!.status);
        Linha(p, "BarracaV1_0").GetComponent<Button>()!.Click();
        Assert.Equal(2, p.Inv.MeuItem("BarracaV1_0")!.status);

        p.UP.Fechar();
        Assert.Empty(p.W.FindGameObjectsWithTag(UnidadePark.TagBotaoItem));
        Assert.Empty(p.W.FindGameObjectsWithTag(UnidadePark.TagBotaoLocal));
        Assert.True(p.Avatar.ativo);
        Assert.False(p.Menu.ativo);
    }

    /// <summary>
    /// Same setup as the panel test but with no trailer placed, which holds the tutorial at 2
    /// instead of 3.
    /// </summary>
    [Fact]
    public void Without_a_truck_and_a_trailer_out_the_panel_asks_for_step_2()
    {
        var p = ComTudo();
        p.Alugar("LocalV1_0");
        p.UP.AdicionarItem("CaminhaoV1_2");
        p.UP.Abrir();
        p.Segundos(0.3f);
        Assert.Equal(2, p.Cena.Tutorial.indice);
    }

    [Fact]
    public void The_plot_list_shows_rent_free_plots_and_rented_ones()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        p.UP.Abrir();
        string Preco(string id) => Filho(p.UP.Botoes.Single(b => b.tag == UnidadePark.TagBotaoLocal && b.GetComponent<ClickMenu>()!.id == id), 2).text;
        Assert.Equal(("Grátis", "G$ 250"), (Preco("LocalV1_0"), Preco("LocalV1_1")));
        Assert.Equal(p.Inv.locais.Length * 120f, p.UP.rt_locais!.sizeDelta.Y);

        // Taken before confirming, because renting the free plot must leave the money unchanged.
        int grana = p.GM.grana;
        var linha = p.UP.Botoes.Single(b => b.tag == UnidadePark.TagBotaoLocal && b.GetComponent<ClickMenu>()!.id == "LocalV1_0");
        linha.GetComponent<Button>()!.Click();
        Assert.Equal(("AlugarLocal", "LocalV1_0"), (p.Alertas.TipoAberto, p.Alertas.IdAberto));
        p.Alertas.Confirmar();
        Assert.Equal(("Local alugado com sucesso!", false, -60f), p.Toast());
        Assert.Equal(grana, p.GM.grana);
        Assert.Equal("Alugado", Preco("LocalV1_0"));
        Assert.True(((GameObject)p.Inv.MeuItem("LocalV1_0")!.item!).activeSelf);

        // A rented plot's row opens no dialog.
        p.Alertas.Fechar();
        // An unrelated dialog serves as a marker: had the click opened the rent dialog, TipoAberto
        // would no longer read ComprarItem.
        p.Alertas.Abrir("ComprarItem", "x");
        p.UP.Botoes.Single(b => b.tag == UnidadePark.TagBotaoLocal && b.GetComponent<ClickMenu>()!.id == "LocalV1_0").GetComponent<Button>()!.Click();
        Assert.Equal("ComprarItem", p.Alertas.TipoAberto);
    }

    [Fact]
    public void Renting_another_plot_releases_the_first_and_moves_the_units_items_there()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        p.GM.grana = 1000;
        p.Alugar("LocalV1_0");
        var reboque = p.Colocar("AtracaoV1_0").GetComponent<Reboque>()!;
        p.UP.ConfirmarAlugarLocal("LocalV1_1");
        var antigo = p.Inv.MeuItem("LocalV1_0")!;
        var novo = p.Inv.MeuItem("LocalV1_1")!;
        Assert.Equal((0, ""), (antigo.status, antigo.id_base));
        Assert.Equal((1, p.Base.id), (novo.status, novo.id_base));
        Assert.Equal("LocalV1_1", p.Base.id_local);
        // The first plot is free and the second costs 250, so 1000 becomes 750.
        Assert.Equal(750, p.GM.grana);
        Assert.Equal("LocalV1_1", p.Inv.MeuItem("AtracaoV1_0")!.id_local);
        // The plot id is held both in the item's record and on the placed trailer's component, and
        // the move must update both.
        Assert.Equal("LocalV1_1", reboque.id_local);
        Assert.False(((GameObject)antigo.item!).activeSelf);
        Assert.True(((GameObject)novo.item!).activeSelf);
    }

    /// <summary>
    /// The last row is the accepted case, paired with the one before it to pin the price at 1500:
    /// 1499 is refused and 1500 leaves 0. The first two rows carry ample money, so only the
    /// assembled ride or the plot already held can cause the refusal.
    /// </summary>
    public static TheoryData<int, string, int, string, float, int> Recusas => new()
    {
        // ride step, plot, money -> toast, size, money afterwards
        { 1, "LocalV1_2", 5000, "Desmonte todas os reboques dessa Unidade para alugar um novo local.", -40f, 5000 },
        { 0, "LocalV1_0", 5000, "Local já alugado.", -60f, 5000 },
        { 0, "LocalV1_3", 1499, "Você não tem grana suficiente.", -60f, 1499 },
        { 0, "LocalV1_3", 1500, "Local alugado com sucesso!", -60f, 0 },
    };

    [Theory]
    [MemberData(nameof(Recusas))]
    public void Renting_is_refused_while_anything_is_assembled_or_the_plot_is_taken_or_too_dear(int etapa, string local, int grana, string toast, float altura, int depois)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        p.Alugar("LocalV1_0");
        p.Colocar("AtracaoV1_0");
        p.Inv.MeuItem("AtracaoV1_0")!.acao = etapa;
        p.GM.grana = grana;
        p.LimparToast(); // the first plot's own toast
        p.UP.ConfirmarAlugarLocal(local);
        Assert.Equal(toast, p.Toast().texto);
        Assert.Equal(altura, p.Toast().altura);
        Assert.Equal(depois, p.GM.grana);
        // Unchanged money marks a refusal, so the unit must still hold LocalV1_0; with 1500 turned
        // into 0 it must hold LocalV1_3. A new accepted row has to cost something for this test to
        // work.
        Assert.Equal(depois == grana ? "LocalV1_0" : local, p.Base.id_local);
        // An unknown plot id must leave the current rental as it was.
        p.UP.ConfirmarAlugarLocal("NaoExiste");
        Assert.Equal(depois == grana ? "LocalV1_0" : local, p.Base.id_local);
    }

    [Fact]
    public void Buying_a_unit_opens_its_gate_swaps_its_portals_and_shows_its_level()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var u = p.UP.unidades[1];
        var b = p.Inv.MeuItem(u.id)!;
        // One short of the price, the closest amount that must still be refused.
        p.GM.grana = b.preco - 1;
        p.UP.ComprarBase(u.id);
        Assert.Equal(("Você não tem grana suficiente.", true, -60f), p.Toast());
        Assert.Equal(0, b.status);

        p.GM.grana = b.preco + 10;
        // Set before buying so that the purchase has to apply the objects of level index 1, which
        // the niveis checks below read.
        b.nivel = 1;
        p.UP.ComprarBase(u.id);
        Assert.Equal(("Comprado com sucesso!", false, -60f), p.Toast());
        Assert.Equal(1, b.status);
        Assert.Equal(10, p.GM.grana);
        Assert.True(u.portal_gerenciar!.activeSelf);
        Assert.False(u.portal_comprar!.activeSelf);
        Assert.Equal(u.animacao_abrindo, u.portao!.CurrentClip);
        Assert.True(u.portao.isPlaying);
        Assert.All(u.niveis[1].mostrar, o => Assert.True(o.activeSelf));
        Assert.All(u.niveis[1].ocultar, o => Assert.False(o.activeSelf));

        // Buying again must charge nothing: the 10 left over stays.
        p.UP.ComprarBase(u.id);
        Assert.Equal(("Você já tem essa Base.", true, -60f), p.Toast());
        Assert.Equal(10, p.GM.grana);
    }

    [Fact]
    public void The_buy_dialog_and_the_manage_menu_reach_the_unit()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var u = p.UP.unidades[2];
        // The menu acts on the avatar's current interaction item, so pointing it at this unit's
        // buy portal makes the dialog open with u.id.
        p.Avatar.item_interacao = u.portal_comprar!.GetComponent<ItemInteracao>()!.item;
        var menu = p.W.MenuInteracao;
        menu.tipo_menu = "Base";
        menu.Abrir();
        menu.SelecionarOpcao("Comprar");
        Assert.Equal(("Base", u.id), (p.Alertas.TipoAberto, p.Alertas.IdAberto));
        p.GM.grana = 100000;
        p.Alertas.Confirmar();
        Assert.Equal(1, p.Inv.MeuItem(u.id)!.status);
        Assert.False(menu.ativo);

        p.NaUnidade();
        menu.tipo_menu = "Unidade Park";
        menu.Abrir();
        menu.SelecionarOpcao("Gerenciar Unidade");
        Assert.True(p.PainelVisivel("HUD_Base"));
    }
}
