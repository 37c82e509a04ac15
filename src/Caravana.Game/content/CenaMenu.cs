/*
 * Builds the login scene in code. Registrar ties Construir to the scene name; Construir creates
 * the account controller and the alerts manager, then the backdrop, the five screens, the toast
 * box and the options menu, and returns the parts in one object. Each screen is a canvas of its
 * own, put together from small helpers that place labels, fields and buttons by their distance
 * from the top of a card. The order in Construir matters: the screens must exist before the pass
 * that hides them, and each canvas before the pass that sets its scaling. The buttons get no click
 * action in this class.
 */
using System.Numerics;
using Caravana.Game.Account;
using Caravana.Game.Content.Menu;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;
using UiCanvas = Caravana.Platform.Ui.Canvas;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content;

/// <summary>
/// The login scene "Menu": the account controller, a painted backdrop, the five screens (main, login,
/// registration, forgotten password, loading) as centred cards, and the toast box.
/// </summary>
public sealed class CenaMenu
{
    public const string Nome = "Menu";

    /// <summary>The months of the birth date's list, January first (the list's index is what the server gets).</summary>
    public static string[] Meses => Enumerable.Range(1, 12).Select(m => T("inicio.mes_" + m)).ToArray();

    /// <summary>
    /// Slightly see-through, so a trace of the backdrop shows behind the cards.
    /// </summary>
    private static readonly Color Cartao = Color.Hex(0xFFF8EE, 0.97f);
    private static readonly Color TextoCartao = Color.Hex(0x3A2A1E);
    private static readonly Color TextoSuave = Color.Hex(0x7A6655);
    private static readonly Color Link = Color.Hex(0x2F6FD6);
    private static readonly Color Cinza = Color.Hex(0x8C7B6B);
    private static readonly Color Roxo = Color.Hex(0x9B5DE5);
    /// <summary>
    /// Fields and the month list take their height from here; a field's width comes from Campo's
    /// largura argument, 380 unless the caller gives another.
    /// </summary>
    private static readonly Vector2 TamanhoCampo = new(380, 48);
    /// <summary>
    /// The size Botao falls back on when the caller gives none. The back buttons pass 380 x 48
    /// instead, which makes them lower than the main action above them.
    /// </summary>
    private static readonly Vector2 TamanhoBotao = new(380, 56);

    public required CoreWorld World { get; init; }
    public required Conta Conta { get; init; }
    public required Alertas Alertas { get; init; }
    /// <summary>
    /// The five screens, keyed by the same names their canvas objects carry. The backdrop and the
    /// toast box are not in it, so code that walks this table to hide screens leaves them alone.
    /// </summary>
    public required Dictionary<string, GameObject> Telas { get; init; }

    /// <summary>
    /// The scene system gets no content record to pass on, so a scene opened this way loads its own
    /// inside Construir. The returned CenaMenu is of use to callers that call Construir directly.
    /// </summary>
    public static void Registrar(CoreWorld w) => w.RegisterScene(Nome, mundo => Construir(mundo));

    /// <summary>
    /// Builds the whole scene into the given world. A null conteudo means the content file is
    /// loaded here; a caller that already has a record can pass it to have its settings used
    /// instead.
    /// </summary>
    public static CenaMenu Construir(CoreWorld w, Conteudo? conteudo = null)
    {
        conteudo ??= Conteudo.Carregar();
        // Read at start like the content record, so a broken edited copy gets the start-up error screen, not the game's load.
        Objectives.ConteudoObjetivos.Carregar();
        var cfg = conteudo.configuracoes;

        var objetoConta = w.CreateObject("Conta");
        objetoConta.tag = Conta.Tag;
        var conta = objetoConta.AddComponent<Conta>();
        // These three values are the ones CenaJogo copies into gm.Nuvem. Both scenes read them
        // from the same settings record, so the menu and the game agree on the server as long as
        // neither gets a value of its own.
        conta.url_api_producao = cfg.url_api_producao;
        conta.url_api_homologacao = cfg.url_api_homologacao;
        conta.em_producao = cfg.em_producao;
        conta.pagina_esqueci_senha = cfg.pagina_esqueci_senha;

        var gerentes = w.CreateObject("Gerentes_Menu");
        var alertas = gerentes.AddComponent<Alertas>();

        ConstruirFundo(w);
        var telas = new Dictionary<string, GameObject>
        {
            ["HUD_Principal"] = ConstruirPrincipal(w),
            ["HUD_Login"] = ConstruirLogin(w),
            ["HUD_Cadastrar"] = ConstruirCadastro(w),
            ["HUD_EsqueceuSenha"] = ConstruirEsqueceuSenha(w),
            ["HUD_Carregando"] = ConstruirCarregando(w),
        };
        // Until the controller shows the main screen, nothing but the backdrop is drawn.
        foreach (var t in telas.Values)
        {
            // Only the canvas component is switched off; the object stays active, so its children
            // can still be found. A screen without a canvas would throw here, as each one is
            // expected to have it.
            t.GetComponent<UiCanvas>()!.enabled = false;
            // The raycaster is optional, but where there is one it goes off with the canvas. Code
            // that shows a screen has to switch both back on, or the screen is drawn without
            // answering clicks.
            if (t.GetComponent<GraphicRaycaster>() is { } r) r.enabled = false;
        }
        // Built after the hiding loop and kept out of Telas, so messages can appear before any
        // screen is shown.
        ConstruirAlertas(w, alertas);
        // Has to come before the pass below, which reaches only the canvases that exist when it
        // runs. Anything added later with a canvas of its own must also go above that pass.
        Menu.OpcoesMenu.Construir(w, telas["HUD_Principal"]);
        // Every screen of the menu is laid out over the whole reference size: a larger interface keeps to it.
        foreach (var c in w.FindObjectsOfType<UiCanvas>(true)) c.fitsReferenceSize = true;

        return new CenaMenu { World = w, Conta = conta, Alertas = alertas, Telas = telas };
    }

    // ---- backdrop ----

    private static void ConstruirFundo(CoreWorld w)
    {
        // Order -10 puts the backdrop behind the screens, which use 10, the loading screen at 100
        // and the toast at 110.
        var fundo = Ui.Canvas(w, "Fundo_Menu", -10);
        // With the raycaster off here and raycastTarget off on the picture, the full-screen image
        // cannot take clicks meant for the screens.
        fundo.GetComponent<GraphicRaycaster>()!.enabled = false;
        // Position and size are zero because Esticar, on the next line, stretches the picture over
        // its parent.
        var img = Ui.Objeto(fundo.transform, "Paisagem", Ui.Centro, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        Ui.Esticar(img.gameObject.GetComponent<RectTransform>()!);
        img.sprite = FundoMenu.Sprite;
        img.color = Color.White;
        img.raycastTarget = false;
    }

    /// <summary>A centred card with a coloured header strip and a title; returns the card.</summary>
    private static Transform CartaoCentral(Transform tela, string nome, string titulo, Vector2 tamanho, Color corTitulo, float deslocamentoY = -20)
    {
        // Created before the card so that it lies beneath it, 6 to the right and 8 lower.
        // ConstruirPrincipal repeats the same offset by hand for its own card.
        var sombra = Ui.Caixa(tela, nome + "_Sombra", Ui.Centro, new Vector2(6, deslocamentoY - 8), tamanho, Color.Hex(0x000000, 0.18f), 24);
        sombra.raycastTarget = false;
        var cartao = Ui.Caixa(tela, nome, Ui.Centro, new Vector2(0, deslocamentoY), tamanho, Cartao, 24);
        var faixa = Ui.Caixa(cartao.transform, "Faixa", Ui.CimaCentro, Vector2.Zero, new Vector2(tamanho.X, 70), corTitulo, 24);
        // With the pivot on its top edge, the strip hangs down from the top of the card and covers
        // the first 70 units. Content placed with negative y therefore has to start below -70.
        faixa.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        Ui.Texto(faixa.transform, "Titulo", titulo, Ui.Centro, Vector2.Zero, new Vector2(tamanho.X - 40, 60), 30, TextAnchor.MiddleCenter, Ui.TextoClaro, true);
        return cartao.transform;
    }

    /// <summary>A small label above a field, left-aligned with it.</summary>
    private static void Rotulo(Transform pai, string nome, string texto, float y, float x = 0, float largura = 380)
    {
        // The pivot stays as Ui.Texto sets it, unlike in Campo, so y is not the label's top edge
        // in the way it is a field's.
        Ui.Texto(pai, nome, texto, Ui.CimaCentro, new Vector2(x, y + 4), new Vector2(largura, 28), 18, TextAnchor.MiddleLeft, TextoSuave);
    }

    /// <summary>
    /// Puts a field with its top edge at y, measured from the top of the parent, so negative values
    /// go down. A field at -114 is 48 high and ends at -162, which leaves 10 before the next label
    /// at -172 on the login card.
    /// </summary>
    private static InputField Campo(Transform pai, string nome, string dica, float y, ContentType tipo = ContentType.Standard, int limite = 0,
        float x = 0, float largura = 380)
    {
        var f = Ui.Campo(pai, nome, dica, Ui.CimaCentro, new Vector2(x, y), new Vector2(largura, TamanhoCampo.Y), tipo, limite);
        f.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        return f;
    }

    /// <summary>
    /// Same rule as Campo: y is the top edge. A default button at -300 ends at -356, so the next
    /// one at -366 leaves a gap of 10.
    /// </summary>
    private static Button Botao(Transform pai, string nome, string rotulo, float y, Color cor, Vector2? tamanho = null, float x = 0, int fonte = 22)
    {
        // The null stands where CenaDiaNoite passes gm.Acordar, the click action. These buttons
        // start without one and are told apart by their names.
        var b = Ui.Botao(pai, nome, rotulo, Ui.CimaCentro, new Vector2(x, y), tamanho ?? TamanhoBotao, cor, null, fonte);
        b.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        return b;
    }

    /// <summary>A text that also acts as a button (a link).</summary>
    private static GameObject TextoBotao(Transform pai, string nome, string texto, Vector2 ancora, Vector2 posicao, Vector2 tamanho, Color cor, int fonte = 18)
    {
        // The button component goes on the text's own object, so the returned object holds both,
        // and callers can still adjust its rectangle.
        var t = Ui.Texto(pai, nome, texto, ancora, posicao, tamanho, fonte, TextAnchor.MiddleCenter, cor);
        t.gameObject.AddComponent<Button>();
        return t.gameObject;
    }

    // ---- screens ----

    private static GameObject ConstruirPrincipal(CoreWorld w)
    {
        var tela = Ui.Canvas(w, "HUD_Principal", 10);
        var t = tela.transform;

        // Title on a ribbon above the card.
        var fita = Ui.Caixa(t, "FaixaTitulo", Ui.CimaCentro, new Vector2(0, -40), new Vector2(560, 116), Ui.Vermelho, 30);
        fita.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        Ui.Texto(fita.transform, "Titulo", "Caravana", Ui.Centro, new Vector2(0, 12), new Vector2(540, 80), 72, TextAnchor.MiddleCenter, Ui.TextoClaro, true);
        Ui.Texto(fita.transform, "Subtitulo", T("inicio.subtitulo"), Ui.Centro, new Vector2(0, -38), new Vector2(540, 28), 20,
            TextAnchor.MiddleCenter, Color.Hex(0xFFE7C2), true);

        // The account card on the left, the park list beside it.
        Ui.Caixa(t, "CartaoPrincipal_Sombra", Ui.Centro, new Vector2(-324, -78), new Vector2(440, 300), Color.Hex(0x000000, 0.18f), 24).raycastTarget = false;
        // Laid out by hand because CartaoCentral keeps its card centred horizontally and adds a
        // title strip; this one sits 330 to the left to leave room for the park list.
        var cartao = Ui.Caixa(t, "CartaoPrincipal", Ui.Centro, new Vector2(-330, -70), new Vector2(440, 300), Cartao, 24).transform;

        Botao(cartao, "BT_Login", TextosConta.RotuloFazerLogin, -30, Ui.Verde, fonte: 26);
        Botao(cartao, "BT_CriarConta", T("inicio.criar_conta"), -102, Ui.Azul);
        Botao(cartao, "BT_JogarOffline", T("inicio.jogar_offline"), -174, Ui.Destaque);
        // The pivot on the bottom edge makes 24 the distance from the card's bottom. The link then
        // fills 24 to 56 from below, and the last button ends at 70 from below, so 14 remain free.
        TextoBotao(cartao, "TX_TrocarConta", "", Ui.BaixoCentro, new Vector2(0, 24), new Vector2(400, 32), Link, 18)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);

        // Receives this screen's canvas object.
        Parks.ListaDeParques.Construir(w, tela);

        var versao = Ui.Texto(t, "TX_Versao", "v", Ui.BaixoDireita, new Vector2(-20, 20), new Vector2(240, 26), 16, TextAnchor.MiddleRight, Color.Hex(0x1E2A3A, 0.85f), true);
        versao.raycastTarget = false;
        return tela;
    }

    private static GameObject ConstruirLogin(CoreWorld w)
    {
        var tela = Ui.Canvas(w, "HUD_Login", 10);
        // The card is 440 high and the last button ends at -414, which leaves 26 below it. A
        // further row needs a taller card.
        var c = CartaoCentral(tela.transform, "CartaoLogin", T("inicio.entrar_na_conta"), new Vector2(460, 440), Ui.Verde, 0);
        Rotulo(c, "RotuloEmail", T("inicio.email"), -90);
        Campo(c, "Input_Email", T("inicio.dica_email"), -114, ContentType.Email, 254);
        Rotulo(c, "RotuloSenha", T("inicio.senha"), -172);
        Campo(c, "Input_Senha", T("inicio.dica_senha"), -196, ContentType.Password, 128);
        TextoBotao(c, "TX_EsqueceuSenha", T("inicio.esqueceu_senha"), Ui.CimaCentro, new Vector2(100, -258), new Vector2(200, 34), Link, 18);
        Botao(c, "BT_Entrar", T("inicio.entrar"), -300, Ui.Verde);
        Botao(c, "BT_VoltarLogin", T("inicio.voltar"), -366, Cinza, new Vector2(380, 48), fonte: 20);
        return tela;
    }

    private static GameObject ConstruirCadastro(CoreWorld w)
    {
        var tela = Ui.Canvas(w, "HUD_Cadastrar", 10);
        var c = CartaoCentral(tela.transform, "CartaoCadastro", T("inicio.criar_conta"), new Vector2(520, 604), Ui.Azul, 0);
        Rotulo(c, "RotuloEmail", T("inicio.email"), -84);
        Campo(c, "Input_Email_Cadastro", T("inicio.dica_email"), -106, ContentType.Email, 254);
        Rotulo(c, "RotuloSenha", T("inicio.senha"), -160);
        Campo(c, "Input_Senha_Cadastro", T("inicio.dica_senha_nova"), -182, ContentType.Password, 128);
        Rotulo(c, "RotuloRepetirSenha", T("inicio.repita_senha"), -236);
        Campo(c, "Input_RepetirSenha_Cadastro", T("inicio.dica_repita_senha"), -258, ContentType.Password, 128);

        Rotulo(c, "RotuloNascimento", T("inicio.nascimento"), -312);
        // Day, month and year share one row of 380, the width of the other fields. Their centres
        // and widths give -190 to -100, -90 to 80 and 90 to 190, with gaps of 10; widening one
        // means moving its neighbours.
        Campo(c, "Input_DiaNascimento", T("inicio.dia"), -334, ContentType.IntegerNumber, 2, -145, 90);
        // Meses is read once here, so the list keeps the texts as they were when the screen was
        // built.
        var mes = Ui.Lista(c, "Dropdown_MesNascimento", Meses, Ui.CimaCentro, new Vector2(-5, -334), new Vector2(170, TamanhoCampo.Y));
        mes.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        // The month list is drawn in light text: it sits on a coloured box, like a selector.
        var fundoMes = mes.gameObject.GetComponent<Image>()!;
        fundoMes.color = Ui.Azul;
        fundoMes.cornerRadius = 8f;
        Campo(c, "Input_AnoNascimento", T("inicio.ano"), -334, ContentType.IntegerNumber, 4, 140, 100);

        var termos = Ui.Alternador(c, "Toggle_ConcordaTermos", T("inicio.concordo_termos"), Ui.CimaCentro,
            new Vector2(0, -400), new Vector2(380, 36));
        termos.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        // The toggle's label is taken to be its first child. If there is no child, or it is not a
        // text, the toggle simply keeps its default look; otherwise the label turns dark to be
        // readable on the light card.
        if (termos.transform.childCount > 0 && termos.transform.GetChild(0).gameObject.GetComponent<Text>() is { } rotulo)
        {
            rotulo.color = TextoCartao;
            rotulo.fontSize = 16;
        }

        Botao(c, "BT_Cadastar", T("inicio.cadastrar"), -466, Ui.Azul);
        Botao(c, "BT_VoltarCadastrar", T("inicio.voltar"), -534, Cinza, new Vector2(380, 48), fonte: 20);
        return tela;
    }

    private static GameObject ConstruirEsqueceuSenha(CoreWorld w)
    {
        var tela = Ui.Canvas(w, "HUD_EsqueceuSenha", 10);
        var c = CartaoCentral(tela.transform, "CartaoEsqueceuSenha", T("inicio.esqueceu_senha"), new Vector2(460, 360), Roxo, 0);
        Ui.Texto(c, "Explicacao", T("inicio.explica_esqueceu"), Ui.CimaCentro, new Vector2(0, -110),
            new Vector2(400, 50), 17, TextAnchor.MiddleCenter, TextoCartao);
        Campo(c, "Input_Email_EsqueceuSenha", T("inicio.dica_email"), -150, ContentType.Email, 254);
        Botao(c, "BT_VoltarEsqueceuSenha", T("inicio.voltar"), -260, Cinza, new Vector2(380, 48), fonte: 20);
        return tela;
    }

    private static GameObject ConstruirCarregando(CoreWorld w)
    {
        // Order 100 places this above the other screens, so it can cover whichever one is showing.
        var tela = Ui.Canvas(w, "HUD_Carregando", 100);
        var t = tela.transform;
        // The veil is created before the box so that it lies behind it, and Esticar then gives it
        // the size of the screen.
        var veu = Ui.Caixa(t, "Veu", Ui.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x14324A, 0.82f), 0);
        Ui.Esticar(veu.gameObject.GetComponent<RectTransform>()!);
        var caixa = Ui.Caixa(t, "CaixaCarregando", Ui.Centro, Vector2.Zero, new Vector2(420, 170), Ui.Painel, 24).transform;
        Ui.Texto(caixa, "Titulo", "Caravana", Ui.CimaCentro, new Vector2(0, -16), new Vector2(380, 60), 40, TextAnchor.MiddleCenter, Ui.Destaque, true)
            .gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var barra = Ui.Barra(caixa, "BarraCarregando", Ui.Centro, new Vector2(0, -10), new Vector2(320, 20), Ui.Destaque);
        // A fixed fill: nothing in this class moves the bar.
        barra.fillAmount = 0.6f;
        Ui.Texto(caixa, "TextoCarregando", T("inicio.carregando"), Ui.BaixoCentro, new Vector2(0, 18), new Vector2(380, 30), 20)
            .gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        return tela;
    }

    /// <summary>The toast box, as in the game scene, so the menu's messages look the same.</summary>
    private static void ConstruirAlertas(CoreWorld w, Alertas alertas) =>
        Ui.CaixaDeAlerta(w, alertas, 110, new Vector2(0.2f, 0.84f), new Vector2(0.8f, 0.98f)); // above the loading screen
}
