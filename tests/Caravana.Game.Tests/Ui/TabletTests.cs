/*
 * Checks the in-game tablet against a loaded game: which page shows, how the shop and skin lists
 * are built from the content tables, and how the options, clock and nickname track the game's
 * state. ComItens lengthens a table before the game loads, since the lists come from the content
 * handed to Carregado. The usual order is Abrir, AbrirPagina, then the Carregar call, because
 * opening the shop page empties its list. Rows are then found by tag and read by child position.
 * ApelidoTests follows the nickname from typing in the field to the value kept.
 */
using Caravana.Game.Content;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;
using UiCanvas = Caravana.Platform.Ui.Canvas;

namespace Caravana.Game.Tests.Ui;

public class TabletTests
{
    /// <summary>The shipped content with extra records appended to a table.</summary>
    private static Conteudo ComItens(Func<Conteudo, List<ItemConteudo>> tabela, int total, Func<int, ItemConteudo>? criar = null)
    {
        var c = Conteudo.Carregar();
        var lista = tabela(c);
        // Counting starts at the table's present length, so a table of three asked up to five
        // gains Extra_3 and Extra_4, priced 300 and 400, while one already long enough gains
        // nothing and is not shortened.
        for (int i = lista.Count; i < total; i++)
            lista.Add(criar?.Invoke(i) ?? new ItemConteudo { id = "Extra_" + i, nome = "Extra " + i, preco = 100 * i, icone = "base" });
        return c;
    }

    private static GameObject[] Linhas(JogoTeste j, string tag) => j.W.FindGameObjectsWithTag(tag);

    /// <summary>
    /// Follows child indexes down from the row, so (1, 0) is the first child of the second child; a
    /// changed row layout breaks these paths, and a missing Text fails on the null.
    /// </summary>
    private static string Texto(GameObject linha, params int[] caminho)
    {
        var t = linha.transform;
        foreach (var i in caminho) t = t.GetChild(i);
        return t.gameObject.GetComponent<Text>()!.text;
    }

    /// <summary>
    /// A page counts as visible when it both draws and takes clicks. Pages stay active as objects
    /// while the tablet is open, so activeSelf would not tell them apart.
    /// </summary>
    private static string[] PaginasVisiveis(JogoTeste j) =>
        j.Tablet.paginas.Where(p => p.GetComponent<UiCanvas>()!.enabled && p.GetComponent<GraphicRaycaster>()!.enabled).Select(p => p.name).ToArray();

    public static TheoryData<string, int> Categorias => new()
    {
        { "Veiculos", 7 },
        { "Atracoes", 4 },
        { "Reboques", 1 },
    };

    [Theory]
    [MemberData(nameof(Categorias))]
    public void A_shop_category_lists_every_record_in_a_container_a_hundred_units_per_row(string tipo, int total)
    {
        Func<Conteudo, List<ItemConteudo>> tabela = tipo switch
        {
            "Veiculos" => c => c.veiculos,
            "Atracoes" => c => c.atracoes,
            _ => c => c.reboques,
        };
        var conteudo = ComItens(tabela, total);
        // ComItens only lengthens, so a shipped table above the total is cut here; the row count
        // is then exact whatever the content ships.
        if (tabela(conteudo).Count > total) tabela(conteudo).RemoveRange(total, tabela(conteudo).Count - total);
        var j = JogoTeste.Carregado(conteudo: conteudo);
        j.Tablet.Abrir();
        j.Tablet.AbrirPagina("LojaItens");

        j.Tablet.CarregarItensLoja(tipo);

        var linhas = Linhas(j, Tablet.TagLoja);
        Assert.Equal(total, linhas.Length);
        // Seven vehicles make 7 × 100 = 700 units of height, while the width delta stays 0.
        Assert.Equal(total * 100f, j.Tablet.rt_loja!.sizeDelta.Y);
        Assert.Equal(0f, j.Tablet.rt_loja.sizeDelta.X);
        var registros = tabela(conteudo);
        for (int i = 0; i < total; i++)
        {
            Assert.Equal(registros[i].id, linhas[i].GetComponent<ClickMenu>()!.id);
            Assert.Equal(registros[i].nome, Texto(linhas[i], 1, 0));
            Assert.Equal(registros[i].preco == 0 ? "Grátis" : "G$ " + registros[i].preco, Texto(linhas[i], 2));
            Assert.NotNull(linhas[i].transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite);
            Assert.Same(j.Tablet.rt_loja.transform, linhas[i].transform.parent);
        }
    }

    [Fact]
    public void Building_the_shop_twice_keeps_only_the_second_list_and_an_unknown_category_builds_nothing()
    {
        var j = JogoTeste.Carregado();
        j.Tablet.Abrir();
        j.Tablet.AbrirPagina("LojaItens");
        j.Tablet.CarregarItensLoja("Veiculos");
        j.Tablet.CarregarItensLoja("Atracoes");

        Assert.Equal(j.Inv.atracoes.Select(a => a.id), Linhas(j, Tablet.TagLoja).Select(l => l.GetComponent<ClickMenu>()!.id));

        // "Skins" is no shop category, even though a page has that name; the call still clears the
        // previous rows.
        j.Tablet.CarregarItensLoja("Skins");
        Assert.Empty(Linhas(j, Tablet.TagLoja));

        // The shop page opens empty until a category is chosen, and a shop row opens its dialog.
        j.Tablet.CarregarItensLoja("Reboques");
        j.Tablet.AbrirPagina("LojaItens");
        Assert.Empty(Linhas(j, Tablet.TagLoja));
        j.Tablet.CarregarItensLoja("Veiculos");
        j.GM.grana = 1_000_000; // afforded: a row the money does not cover is refused before any question
        // Row 1 rather than row 0, so a dialog that took the first record regardless would fail on
        // the id below.
        Assert.True(Linhas(j, Tablet.TagLoja)[1].GetComponent<Button>()!.Click());
        Assert.Equal(("ComprarItem", j.Inv.veiculos[1].id), (j.Cena.Alertas.TipoAberto, j.Cena.Alertas.IdAberto));
    }

    [Fact]
    public void The_skin_list_is_eighty_units_per_skin_wide_and_prices_free_owned_and_priced_skins()
    {
        // Records are added only past the shipped ones: with four shipped skins, the single extra
        // is Skin_4 at price 0, which supplies the free case. The prices expected below also need
        // shipped records 2 and 3 to be priced and not owned.
        var conteudo = ComItens(c => c.personagens, 5, i => new ItemConteudo { id = "Skin_" + i, nome = "Skin " + i, preco = 0, status = 0, icone = "skin_ze", modelo = "Personagem_Ze" });
        conteudo.personagens[1].status = 1;  // owned, priced
        var j = JogoTeste.Carregado(conteudo: conteudo);
        j.Tablet.Abrir();
        j.Tablet.AbrirPagina("Skins");

        j.Tablet.CarregarSkins();

        var botoes = Linhas(j, Tablet.TagSkins);
        Assert.Equal(5, botoes.Length);
        // 5 skins × 80 = 400; this list grows sideways, so its height delta stays 0.
        Assert.Equal(400f, j.Tablet.rt_skins!.sizeDelta.X);
        Assert.Equal(0f, j.Tablet.rt_skins.sizeDelta.Y);
        var precos = botoes.Select(b => Texto(b, 2)).ToArray();
        // In use, owned at a price, two priced ones not owned, a free one not owned.
        Assert.Equal(new[] { "Selecionar", "Selecionar", "G$ " + conteudo.personagens[2].preco, "G$ " + conteudo.personagens[3].preco, "Grátis" }, precos);
        Assert.Equal(conteudo.personagens.Select(p => p.nome), botoes.Select(b => Texto(b, 1, 0)));

        // A shop list built next replaces the skins.
        j.Tablet.CarregarItensLoja("Veiculos");
        Assert.Empty(Linhas(j, Tablet.TagSkins));
        Assert.NotEmpty(Linhas(j, Tablet.TagLoja));
        j.Tablet.Fechar();
        Assert.Empty(Linhas(j, Tablet.TagLoja));
    }

    [Fact]
    public void Opening_always_shows_the_home_page_and_closing_hides_the_screen_and_every_page()
    {
        var j = JogoTeste.Carregado();
        Assert.False(j.Tablet.ui_tablet!.activeSelf);

        j.Tablet.Abrir();
        Assert.Equal(new[] { "Principal" }, PaginasVisiveis(j));
        Assert.True(j.Tablet.ui_tablet.GetComponent<UiCanvas>()!.enabled);

        j.Tablet.AbrirPagina("Opcoes");
        Assert.Equal(new[] { "Opcoes" }, PaginasVisiveis(j));
        // An unknown name hides the current page and shows none in its place, yet the page objects
        // remain active.
        j.Tablet.AbrirPagina("NaoExiste");
        Assert.Empty(PaginasVisiveis(j));
        Assert.All(j.Tablet.paginas, p => Assert.True(p.activeSelf));

        j.Tablet.AbrirPagina("Skins");
        j.Tablet.Fechar();
        Assert.False(j.Tablet.ui_tablet.activeSelf);
        Assert.Empty(PaginasVisiveis(j));

        j.Tablet.Abrir();
        Assert.Equal(new[] { "Principal" }, PaginasVisiveis(j));

        // The tablet button of the overlay opens it too.
        j.Tablet.Fechar();
        Assert.True(j.Cena.Hud.BotaoTablet.Click());
        Assert.Equal(new[] { "Principal" }, PaginasVisiveis(j));
    }

    [Fact]
    public void The_options_page_shows_the_settings_in_effect_including_those_read_at_start()
    {
        // Filled before the load, because the game reads these settings as it starts.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("GraficoSelecionado", 0);
        prefs.SetInt("TipoControleVeiculo", 1);
        prefs.SetFloat("VolumeSelecionado", 0.25f);
        var j = JogoTeste.Carregado(prefs: prefs);
        var gm = j.Cena.GameManager;
        // Widgets moved without saving are put back to the values in effect.
        gm.Opcoes.input_graficos!.SetValueWithoutNotify(2);
        gm.Opcoes.input_volume!.SetValueWithoutNotify(0.9f);

        j.Tablet.Abrir();
        j.Tablet.AbrirPagina("Opcoes");

        Assert.Equal(0, gm.Opcoes.input_graficos.value);
        Assert.Equal(1, gm.Opcoes.input_controles_veiculo!.value);
        Assert.Equal(0.25f, gm.Opcoes.input_volume.value);

        // Set on the field directly, with no widget touched: coming back to the page must copy
        // 0.75 into the slider, which the first visit left at 0.25.
        gm.Opcoes.volume_selecionado = 0.75f;
        j.Tablet.AbrirPagina("Principal");
        j.Tablet.AbrirPagina("Opcoes");
        Assert.Equal(0.75f, gm.Opcoes.input_volume.value);
    }

    [Fact]
    public void The_clock_shows_the_game_time_while_the_tablet_is_open()
    {
        var j = JogoTeste.Carregado();
        var relogio = j.Tablet.hora_do_jogo!;
        // A marker no clock would show: if it survives two frames, the closed tablet did not write
        // the time.
        relogio.text = "--";
        j.W.StepFrames(2);
        Assert.Equal("--", relogio.text);

        j.Tablet.Abrir();
        j.W.StepFrames(2);
        Assert.Matches(@"^\d\d:\d\d$", relogio.text);
    }

    private static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Caixa(GameObject go)
    {
        // GetCanvasRect gives a corner and a size; adding them yields the opposite corner, so (10,
        // 20) sized (100, 50) ends at (110, 70), and boxes under different parents can be
        // compared.
        var (min, size) = go.GetComponent<RectTransform>()!.GetCanvasRect();
        return (min, min + size);
    }

    /// <summary>
    /// The margin of 0.01 on each side absorbs rounding: an edge out by 0.005 passes, one out by
    /// 0.02 fails.
    /// </summary>
    private static bool Dentro((System.Numerics.Vector2 min, System.Numerics.Vector2 max) a, (System.Numerics.Vector2 min, System.Numerics.Vector2 max) fora) =>
        a.min.X >= fora.min.X - 0.01f && a.min.Y >= fora.min.Y - 0.01f && a.max.X <= fora.max.X + 0.01f && a.max.Y <= fora.max.Y + 0.01f;

    /// <summary>
    /// Long enough to overflow: 12 shop rows come to 1200 units of height and 20 skins to 1600 of
    /// width.
    /// </summary>
    public static TheoryData<string, int> ListasLongas => new() { { "LojaItens", 12 }, { "Skins", 20 } };

    [Theory]
    [MemberData(nameof(ListasLongas))]
    public void A_long_list_scrolls_inside_a_fixed_window_on_its_page_clear_of_Voltar(string pagina, int total)
    {
        var conteudo = pagina == "Skins"
            ? ComItens(c => c.personagens, total, i => new ItemConteudo { id = "Skin_" + i, nome = "Skin " + i, preco = 10, icone = "skin_ze", modelo = "Personagem_Ze" })
            : ComItens(c => c.veiculos, total);
        var j = JogoTeste.Carregado(conteudo: conteudo);
        j.Tablet.Abrir();
        j.Tablet.AbrirPagina(pagina);
        var lista = pagina == "Skins" ? j.Tablet.rt_skins! : j.Tablet.rt_loja!;
        var janela = lista.transform.parent!.gameObject;
        // Measured before the rows exist, so the later comparison proves that filling the list
        // leaves the window alone.
        var antes = Caixa(janela);

        if (pagina == "Skins") j.Tablet.CarregarSkins(); else j.Tablet.CarregarItensLoja("Veiculos");

        // The window that clips and scrolls neither grows with the rows nor reaches "Voltar".
        Assert.NotNull(janela.GetComponent<ScrollList>());
        Assert.Equal(antes, Caixa(janela));
        var paginaGo = j.Tablet.paginas.First(p => p.name == pagina);
        Assert.True(Dentro(antes, Caixa(paginaGo)), $"list window {antes} is outside its page {Caixa(paginaGo)}");
        var voltar = Caixa(paginaGo.transform.Find("BT_Voltar")!.gameObject);
        // Y grows upward, so the window's lower edge has to be at or above the button's top.
        Assert.True(antes.min.Y >= voltar.max.Y, $"list window {antes} reaches down to Voltar {voltar}");
        // The rows' container holds them: as tall as a row at least, and longer than the window.
        var (_, tamanho) = lista.GetCanvasRect();
        var linha = (pagina == "Skins" ? Linhas(j, Tablet.TagSkins) : Linhas(j, Tablet.TagLoja))[0].GetComponent<RectTransform>()!.sizeDelta;
        Assert.True(tamanho.Y >= linha.Y && tamanho.X >= linha.X, $"rows of {linha} in a container of {tamanho}");
        // Skins scroll sideways and shop rows vertically, so the overflow is checked along a
        // different axis for each.
        Assert.True(pagina == "Skins" ? tamanho.X > antes.max.X - antes.min.X : tamanho.Y > antes.max.Y - antes.min.Y);
    }

    [Fact]
    public void The_shop_tile_opens_the_shop_on_its_first_category()
    {
        var j = JogoTeste.Carregado();
        j.Tablet.Abrir();
        var principal = j.Tablet.paginas.First(p => p.name == "Principal");

        Assert.True(principal.transform.Find("BT_Loja")!.gameObject.GetComponent<Button>()!.Click());

        Assert.Equal(new[] { "LojaItens" }, PaginasVisiveis(j));
        // The tile must load the vehicles as well as show the page, since AbrirPagina("LojaItens")
        // alone leaves the list empty.
        Assert.Equal(j.Inv.veiculos.Select(v => v.id), Linhas(j, Tablet.TagLoja).Select(l => l.GetComponent<ClickMenu>()!.id));
    }
}

/// <summary>The profile's nickname keeps only what shows, and a blank one is refused with a message.</summary>
public class ApelidoTests
{
    public static TheoryData<string, string, string?> Digitados => new()
    {
        // typed, what the field holds, what is kept (null: refused, the old nickname stays)
        { "Ana\u200BCaravaneira", "AnaCaravaneira", "AnaCaravaneira" },   // zero-width space
        { "\u202EAna\u2066B\u2069", "AnaB", "AnaB" },                       // direction override and isolates
        { "Ana\tBe\u0007\u00A0la", "AnaBela", "AnaBela" },                  // control characters, a space that is not one
        { "  Ana Bela ", "  Ana Bela ", "Ana Bela" },                       // spaces stay while typing, trimmed when kept
        { "\u200B\u200D\u00AD", "", null },                                 // nothing visible
        { "    ", "    ", null },                                           // blank
    };

    [Theory]
    [MemberData(nameof(Digitados))]
    public void The_field_drops_invisible_characters_and_a_blank_nickname_is_refused(string digitado, string noCampo, string? guardado)
    {
        using var j = JogoTeste.Carregado(new MemoryPreferenceStore());
        j.GM.SetNickName("Antigo");
        j.Tablet.Abrir();
        j.Tablet.AbrirPagina("Perfil");
        var campo = j.Tablet.input_nickname!;
        // Type goes through the field's filter, so the text is already cleaned before anything is
        // saved.
        campo.Type(digitado);
        Assert.Equal(noCampo, campo.text);

        j.Tablet.SalvarPerfil();
        var aviso = j.W.Alertas.Historico.Ultima!.texto;
        Assert.Equal(guardado ?? "Antigo", j.GM.nickname);
        // The field is rewritten too: a blank goes back to "Antigo", and "  Ana Bela " becomes
        // "Ana Bela".
        Assert.Equal(guardado ?? "Antigo", campo.text);
        Assert.Equal(guardado is null ? "Escolha um apelido: ele não pode ficar em branco." : "Perfil salvo com sucesso!", aviso);

        // Saving the game takes a typed blank no more than the profile does.
        campo.text = "   ";
        // The blank is put in the text directly this time, and saving the game must leave the
        // nickname as the profile step left it.
        j.W.Salvamento.SalvarJogo();
        Assert.Equal(guardado ?? "Antigo", j.GM.nickname);
    }

    [Fact]
    public void A_nickname_kept_with_invisible_characters_is_cleaned_when_read_so_the_server_takes_it()
    {
        using var j = JogoTeste.Carregado(new MemoryPreferenceStore());
        j.GM.SetNickName("Ze\u200B\u202E");
        // SetNickName is called without the field, so the cleaning seen here does not come from
        // typing.
        Assert.Equal("Ze", j.GM.nickname);
        // A null result stands for no objection to the values.
        Assert.Null(Faixas.Jogador(j.GM.nickname, j.GM.grana, j.GM.energia, j.GM.limite_energia, j.GM.fez_tutorial));
    }
}
