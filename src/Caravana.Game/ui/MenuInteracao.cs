using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>One row of the menu table: a kind (also the title) and its options.</summary>
public sealed class Menu
{
    public string tipo = "";
    /// <summary>What the menu's title shows, in the player's language.</summary>
    public string titulo = "";
    public string[] id = Array.Empty<string>();
    public string[] nome = Array.Empty<string>();
}

/// <summary>A list button's option or item id and label.</summary>
public sealed class ClickMenu : Component
{
    public string id = "";
    public string nome = "";

    public void ClickMenuInteracao() => World.MenuInteracao.SelecionarOpcao(id);

    // A purchase the money cannot cover is told at once, rather than after the player has said yes to it.
    public void ClickComprarItem()
    {
        if (!AoAlcance(Core.Carteira.SemGrana)) return;
        World.Alertas.Abrir("ComprarItem", id);
    }

    public void ClickComprarSkin()
    {
        if (!AoAlcance(T("menu.sem_grana_comprar"))) return;
        World.Alertas.Abrir("ComprarSkin", id);
    }

    /// <summary>False, with the refusal shown, for an item not yet owned that costs more than the player has.</summary>
    private bool AoAlcance(string semGrana)
    {
        if (World.Find<Inventory.Inventario>()?.MeuItem(id) is not { status: 0 } r || World.Find<Core.GameManager>() is not { } gm) return true;
        if (gm.Carteira.grana >= r.preco) return true;
        World.Alertas.Alerta(semGrana, "alerta", "");
        return false;
    }
}

/// <summary>
/// The context menu of the portal the avatar walked into: the options of that object's kind.
/// An option acts at once or opens the confirmation dialog.
/// </summary>
public sealed partial class MenuInteracao : Component
{

    public const string TagBotao = "BT_MenuInteracao";
    public const float AlturaOpcao = 40f;

    public string tipo_menu = "";
    public RectTransform? rt;
    public Text? titulo_menu;
    /// <summary>Under the title: which object the menu is about and its state (durability, stock, energy).</summary>
    public Text? subtitulo_menu;
    public Template? bt_opcao;
    public Menu[] menu = Array.Empty<Menu>();
    public GameObject[] botoes = Array.Empty<GameObject>();
    public bool ativo;

    protected override void Awake() => this.Register();

    /// <summary>The object of the portal the avatar last entered.</summary>
    public GameObject? ItemInteracao()
    {
        var avatar = World.Inventario.personagem;
        return avatar != null ? avatar!.GetComponent<Personagem>()?.item_interacao : null;
    }

    public void Abrir()
    {
        ativo = true;
        World.Log.Info($"Menu '{tipo_menu}' opened.");
        World.GameManager.ExibirHUD("HUD_Menu");
        ReescreverRotulos();
        CarregarLista();
    }

    /// <summary>
    /// After a confirmed dialog while the menu stays open (hiring, a repair): the labels and the line
    /// under the title follow what changed, so "Despedir" never stays on a button that now hires.
    /// </summary>
    public void Atualizar()
    {
        if (!ativo) return;
        ReescreverRotulos();
        CarregarLista();
    }

    private void ReescreverRotulos()
    {
        var alvo = ItemInteracao();
        foreach (var linha in menu)
        {
            if (linha.tipo == "Atração" && alvo?.GetComponent<Atracao>() is { } atracao)
                for (int j = 0; j < linha.id.Length; j++)
                    linha.nome[j] = linha.id[j] switch
                    {
                        "AbrirFechar" => RotuloAbertura(atracao.status),
                        "Luzes" => T(atracao.luzes != 0 ? "menu.desligar_luzes" : "menu.ligar_luzes"),
                        "Funcionario" => T(World.Inventario.MeuItem(atracao.id)?.id_funcionario != 0 ? "menu.despedir" : "menu.contratar"),
                        _ => linha.nome[j],
                    };
            if (linha.tipo == "Barraca" && alvo?.GetComponent<Barraca>() is { } barraca)
                for (int j = 0; j < linha.id.Length; j++)
                    linha.nome[j] = linha.id[j] switch
                    {
                        "AbrirFechar" => RotuloAbertura(barraca.status),
                        "Luzes" => T(barraca.luzes ? "menu.desligar_luzes" : "menu.ligar_luzes"),
                        _ => linha.nome[j],
                    };
        }
    }

    /// <summary>The line under the title: the object's name and what the player checks before choosing.</summary>
    public string DescricaoDoAlvo()
    {
        if (tipo_menu == "Gerador")
        {
            var gm = World.GameManager;
            return T("menu.energia", ("energia", gm.energia), ("limite", gm.limite_energia));
        }
        var alvo = ItemInteracao();
        if (alvo == null) return "";
        var inv = World.Inventario;
        if (alvo.GetComponent<Atracao>() is { } a && inv.MeuItem(a.id) is { } ia)
            return T("menu.durabilidade", ("nome", ia.nome), ("durabilidade", ia.durabilidade)) + (ia.durabilidade == 0 ? T("menu.manutencao_necessaria") : "");
        if (alvo.GetComponent<Barraca>() is { } b && inv.MeuItem(b.id) is { } ib)
            return T("menu.estoque", ("nome", ib.nome), ("estoque", ib.recursos), ("limite", b.limite_recursos));
        if (alvo.GetComponent<Caravana.Game.Logistics.Reboque>() is { } r) return inv.MeuItem(r.id)?.nome ?? "";
        if (alvo.GetComponent<Caravana.Game.Logistics.Veiculo>() is { } v) return inv.MeuItem(v.id)?.nome ?? "";
        return inv.MeuItem(IdDoAlvo())?.nome ?? "";
    }

    private static string RotuloAbertura(string status) => T(status == Item.TextoAberto ? "menu.fechar_visitantes" : "menu.abrir_visitantes");

    public void CarregarLista()
    {
        LimparLista();
        if (rt is null) return;
        rt.anchoredPosition = Vector2.Zero;
        UiKit.VoltarAoInicio(rt);
        foreach (var linha in menu)
        {
            if (linha.tipo != tipo_menu) continue;
            if (titulo_menu is not null) titulo_menu.text = linha.titulo != "" ? linha.titulo : tipo_menu;
            if (subtitulo_menu is not null) subtitulo_menu.text = DescricaoDoAlvo();
            int n = linha.nome.Length;
            botoes = new GameObject[n];
            for (int j = 0; j < n; j++)
            {
                if (bt_opcao is null) break;
                var b = World.Instantiate(bt_opcao, Vector3.Zero, Quaternion.Identity);
                b.transform.SetParent(rt.transform, false);
                b.transform.localScale = Vector3.One;
                botoes[j] = b;
                rt.sizeDelta = new Vector2(0, n * AlturaOpcao);
                if (b.transform.childCount > 0 && b.transform.GetChild(0).gameObject.GetComponent<Text>() is { } texto) texto.text = linha.nome[j];
                if (b.GetComponent<ClickMenu>() is { } click)
                {
                    click.nome = linha.nome[j];
                    click.id = linha.id[j];
                }
            }
        }
    }

    public void LimparLista()
    {
        foreach (var b in World.FindGameObjectsWithTag(TagBotao)) World.Destroy(b);
    }

    public void Fechar()
    {
        ativo = false;
        World.GameManager.ExibirHUD("HUD_Personagem");
        LimparLista();
    }

    public void FecharMenuAoConfirmar()
    {
        ativo = false;
        LimparLista();
    }

    /// <summary>Marks the menu closed without switching panels: the action shows its own.</summary>
    private void MarcarFechado() => FecharMenuAoConfirmar();

    private string IdDoAlvo() => ItemInteracao()?.GetComponent<ItemInteracao>()?.id ?? "";

    /// <summary>Performs an option of the open kind; pairs outside the table do nothing.</summary>
    public void SelecionarOpcao(string id_selecionado)
    {
        if (Acoes.TryGetValue((tipo_menu, id_selecionado), out var acao)) acao(ItemInteracao());
        else World.Log.Info($"Menu '{tipo_menu}': option '{id_selecionado}' has no action.");
    }

    // ---- the screen: its panel in "HUD_Menu" and the option button's template ----

    public const string ModeloOpcaoMenu = "BT_OpcaoMenu";

    public static void RegistrarModelos()
    {
        Modelos.Registrar(ModeloOpcaoMenu, w => UiKit.Raiz(w, raiz =>
        {
            raiz.tag = MenuInteracao.TagBotao;
            raiz.GetComponent<RectTransform>()!.sizeDelta = new Vector2(320, 38);
            var click = raiz.AddComponent<ClickMenu>();
            // The root is the button; its first child holds the label.
            var fundo = raiz.AddComponent<Image>();
            fundo.color = UiKit.PainelClaro;
            fundo.cornerRadius = 12f;
            raiz.AddComponent<Button>().onClick.AddListener(click.ClickMenuInteracao);
            var texto = UiKit.Texto(raiz.transform, "Texto", "", UiKit.Centro, Vector2.Zero, new Vector2(320, 36), 19, TextAnchor.MiddleCenter, UiKit.TextoClaro, true);
            UiKit.Esticar(texto.gameObject.GetComponent<RectTransform>()!, 4);
        }));
    }

    public static void Construir(CenaJogo cena)
    {
        var menu = cena.Gerentes.AddComponent<MenuInteracao>();
        var painel = cena.Hud.Painel("HUD_Menu").transform;
        // Between the tablet button (bottom right) and the toast box (top): neither covers its title or options.
        var caixa = UiKit.Caixa(painel, "PainelMenu", new Vector2(1, 0.5f), new Vector2(-24, -56), new Vector2(370, 440), UiKit.PainelOpaco, 18);
        menu.titulo_menu = UiKit.Texto(caixa.transform, "TituloMenu", "", UiKit.CimaCentro, new Vector2(0, -10), new Vector2(330, 40), 28, TextAnchor.MiddleCenter, UiKit.Destaque, true);
        menu.subtitulo_menu = UiKit.Texto(caixa.transform, "SubtituloMenu", "", UiKit.CimaCentro, new Vector2(0, -50), new Vector2(340, 26), 17, TextAnchor.MiddleCenter, UiKit.TextoClaro);
        // The menu puts its list back at its origin on every build: the origin is this area's top, under the title.
        var rt = UiKit.Rolagem(caixa.transform, "AreaOpcoes", true, (12, 12, 82, 90), 2, 0);
        menu.rt = rt;
        menu.bt_opcao = Modelos.Modelo(ModeloOpcaoMenu);
        UiKit.Botao(caixa.transform, "BT_FecharMenu", T("menu.fechar"), UiKit.BaixoCentro, new Vector2(0, 14), new Vector2(200, 50), UiKit.Vermelho, menu.Fechar);
        menu.menu = ConteudoMenus.CriarTabela();
    }
}
