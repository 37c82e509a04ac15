using System.Numerics;
using Caravana.Game.Ads;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>
/// Escape and leaving the game, as on a PC: Escape closes the panel on top (question, dialog,
/// tablet, portal menu) and, with none open, brings up the pause menu, which stands the game still.
/// Leaving ("Menu inicial", "Sair", the window's close button) with unsaved progress asks first:
/// save and leave, leave without saving, or stay.
/// </summary>
public sealed class MenuPausa : Component
{

    public static string Titulo => T("pausa.titulo");
    public static string TituloSair => T("pausa.titulo_sair");
    public static string TextoSair => T("pausa.texto_sair");

    /// <summary>Where leaving goes once the question is answered.</summary>
    public enum Destino { MenuInicial, Sair }

    public GameObject? ui_pausa;
    public GameObject? ui_sair;
    private bool _escAntes;
    private float _escalaAntes = 1f;
    private Destino _destino;

    public bool Aberto => Ligado(ui_pausa);
    public bool PerguntaAberta => Ligado(ui_sair);

    protected override void Awake() => this.Register();

    protected override void Start()
    {
        Mostrar(ui_pausa, false);
        Mostrar(ui_sair, false);
        // The window's close button asks the same question as "Sair".
        if (World.Services.Get<AppLifetime>() is { } vida)
            vida.MayClose = () =>
            {
                if (!World.Salvamento.ProgressoNaoSalvo) return true;
                Perguntar(Destino.Sair);
                return false;
            };
    }

    protected override void OnDestroy()
    {
        if (Aberto) World.timeScale = _escalaAntes;
        if (World.Services.Get<AppLifetime>() is { } vida) vida.MayClose = null;
        this.Unregister();
    }

    protected override void Update()
    {
        bool esc = World.Input.GetKey(Key.Escape);
        if (esc && !_escAntes) Voltar();
        _escAntes = esc;
        // Away from the window (another program in front), the park waits, if the player asked for that.
        if (!Aberto && World.Services.Get<AppLifetime>() is { WindowFocused: false } && World.GameManager.CarregamentoConcluido
            && GetComponent<OpcoesDesktop>() is { PausarSemFoco: true })
            Abrir();
    }

    /// <summary>What Escape does: closes the panel on top, or opens (or closes) the pause menu.</summary>
    public void Voltar()
    {
        var gm = World.GameManager;
        if (!gm.CarregamentoConcluido) return;
        if (World.FindObjectOfType<TelaAnuncio>() is { Exibindo: not null }) return; // the advert has its own close
        if (TelaOpcoes.De(World) is { Aberta: true } opcoes) { opcoes.Fechar(); return; }
        if (PerguntaAberta) { Mostrar(ui_sair, false); return; }
        if (World.Has<Alertas>() && World.Alertas.DialogoAberto) { World.Alertas.Fechar(); return; }
        if (Aberto) { Continuar(); return; }
        if (World.Has<Tablet>() && World.Tablet.Aberto) { World.Tablet.Fechar(); return; }
        if (GetComponent<PainelMensagens>() is { Aberto: true } mensagens) { mensagens.Fechar(); return; }
        if (GetComponent<MapaDoParque>() is { Aberto: true } mapa) { mapa.Fechar(); return; }
        if (World.Has<MenuInteracao>() && World.MenuInteracao.ativo) { World.MenuInteracao.Fechar(); return; }
        Abrir();
    }

    public void Abrir()
    {
        if (Aberto) return;
        _escalaAntes = World.timeScale;
        World.timeScale = 0f;
        Mostrar(ui_pausa, true);
        World.Log.Info("Pause menu opened.");
    }

    public void Continuar()
    {
        if (!Aberto) return;
        Mostrar(ui_pausa, false);
        World.timeScale = _escalaAntes;
    }

    /// <summary>The options screen, over the pause menu: the game stays still until the player goes back.</summary>
    public void Opcoes() => TelaOpcoes.De(World)?.Abrir();

    public void Salvar() => World.Salvamento.SalvarJogo();

    public void MenuInicial() => Sair(Destino.MenuInicial);

    public void Sair() => Sair(Destino.Sair);

    private void Sair(Destino destino)
    {
        if (World.Salvamento.ProgressoNaoSalvo) Perguntar(destino);
        else Ir(destino);
    }

    private void Perguntar(Destino destino)
    {
        _destino = destino;
        Mostrar(ui_sair, true);
    }

    public void SalvarESair()
    {
        var salvamento = World.Salvamento;
        salvamento.SalvarJogo();
        // A failed save has told the player so; leaving now would lose the progress it was meant to keep.
        if (salvamento.ProgressoNaoSalvo) { Mostrar(ui_sair, false); return; }
        Ir(_destino);
    }

    public void SairSemSalvar() => Ir(_destino);

    public void Cancelar() => Mostrar(ui_sair, false);

    private void Ir(Destino destino)
    {
        Mostrar(ui_sair, false);
        Continuar();
        if (destino == Destino.MenuInicial) World.GameManager.VoltarProMenu();
        else if (World.Services.Get<AppLifetime>() is { } vida) vida.RequestQuit();
    }

    private static bool Ligado(GameObject? ui) => ui?.GetComponent<Canvas>()?.enabled ?? false;

    private static void Mostrar(GameObject? ui, bool ligado) => UiKit.LigarTela(ui, ligado);

    // ---- the screen: the pause menu and the question about leaving ----

    public const int OrdemPausa = 72;
    public const int OrdemPergunta = 74;

    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var menu = cena.Gerentes.AddComponent<MenuPausa>();
        cena.Gerentes.AddComponent<SalvamentoAutomatico>();
        cena.Gerentes.AddComponent<Parks.RelogioDoParque>();
        TelaOpcoes.Construir(w);
        var atalhos = cena.Gerentes.AddComponent<AtalhosDoJogo>();
        foreach (var (nome, texto, tecla) in new[]
        {
            ("BT_Salvar", T("pausa.dica_salvar"), Key.F5), ("BT_SalvarPausa", T("pausa.dica_salvar"), Key.F5), ("BT_Tablet", T("pausa.dica_tablet"), Key.Tab),
        })
            if (w.FindIncludingInactive(nome)?.GetComponent<Button>() is { } b) atalhos.Dica(b, texto, tecla);
        var ui = UiKit.Canvas(w, "UI_Pausa", OrdemPausa);
        ui.GetComponent<Canvas>()!.fitsReferenceSize = true;
        var sombra = UiKit.Caixa(ui.transform, "Sombra", UiKit.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x000000, 0.5f), 0);
        UiKit.Esticar(sombra.gameObject.GetComponent<RectTransform>()!);
        // Below the toast box's band, so "Jogo salvo com sucesso!" reads above the menu.
        var painel = UiKit.Caixa(ui.transform, "PainelPausa", UiKit.Centro, new Vector2(0, -70), new Vector2(380, 420), UiKit.PainelOpaco, 18).transform;
        UiKit.Texto(painel, "TituloPausa", Titulo, UiKit.CimaCentro, new Vector2(0, -16), new Vector2(340, 44), 28, TextAnchor.MiddleCenter, UiKit.Destaque, true);
        var botoes = new (string nome, string rotulo, Color cor, Action acao)[]
        {
            ("BT_Continuar", T("pausa.continuar"), UiKit.Verde, menu.Continuar),
            ("BT_OpcoesPausa", T("pausa.opcoes"), Color.Hex(0x5C6B7A), menu.Opcoes),
            ("BT_SalvarPausa", T("pausa.salvar"), UiKit.Azul, menu.Salvar),
            ("BT_MenuInicialPausa", T("pausa.menu_inicial"), UiKit.PainelClaro, menu.MenuInicial),
            ("BT_Sair", T("pausa.sair"), UiKit.Vermelho, menu.Sair),
        };
        for (int i = 0; i < botoes.Length; i++)
            UiKit.Botao(painel, botoes[i].nome, botoes[i].rotulo, UiKit.CimaCentro, new Vector2(0, -76 - i * 66), new Vector2(300, 54), botoes[i].cor, botoes[i].acao, 22);
        menu.ui_pausa = ui;

        var sair = UiKit.Canvas(w, "UI_SairSemSalvar", OrdemPergunta);
        sair.GetComponent<Canvas>()!.fitsReferenceSize = true;
        var sombra2 = UiKit.Caixa(sair.transform, "Sombra", UiKit.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x000000, 0.45f), 0);
        UiKit.Esticar(sombra2.gameObject.GetComponent<RectTransform>()!);
        var pergunta = UiKit.Caixa(sair.transform, "PainelSair", UiKit.Centro, new Vector2(0, -40), new Vector2(640, 260), UiKit.PainelOpaco, 18).transform;
        UiKit.Texto(pergunta, "TituloSair", TituloSair, UiKit.CimaCentro, new Vector2(0, -20), new Vector2(600, 44), 28, TextAnchor.MiddleCenter, UiKit.Destaque, true);
        UiKit.Texto(pergunta, "TextoSair", TextoSair, UiKit.CimaCentro, new Vector2(0, -74), new Vector2(600, 40), 22);
        UiKit.Botao(pergunta, "BT_SalvarESair", T("pausa.salvar_e_sair"), UiKit.BaixoCentro, new Vector2(-205, 28), new Vector2(190, 60), UiKit.Verde, menu.SalvarESair, 20);
        UiKit.Botao(pergunta, "BT_SairSemSalvar", T("pausa.sair_sem_salvar"), UiKit.BaixoCentro, new Vector2(0, 28), new Vector2(190, 60), UiKit.Vermelho, menu.SairSemSalvar, 20);
        UiKit.Botao(pergunta, "BT_CancelarSair", T("pausa.cancelar"), UiKit.BaixoCentro, new Vector2(205, 28), new Vector2(190, 60), UiKit.PainelClaro, menu.Cancelar, 20);
        menu.ui_sair = sair;
    }
}
