using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Platform.Ads;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiCanvas = Caravana.Platform.Ui.Canvas;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ads;

/// <summary>
/// The full-screen advert of the game's own advertising service: a promotion of a truck or a ride
/// from the shop, a countdown, and the close control. A rewarded advert can be closed at any time
/// but grants its reward only when the countdown ends; an interstitial can be closed once it has run.
/// </summary>
public sealed class TelaAnuncio : Component, IAdPresenter
{
    public const string Nome = "UI_Anuncio";

    public UiCanvas? canvas;
    public GraphicRaycaster? raycaster;
    public Text? titulo, nome_item, preco_item, contagem;
    public Image? icone;
    public Button? fechar;
    public Text? texto_fechar;

    private ShowingAd? _anuncio;
    private float _escalaAntes = 1f;

    public ShowingAd? Exibindo => _anuncio;

    /// <remarks>
    /// The game stands still behind the advert, as a phone pauses it under a full-screen one: no
    /// visitor pays, no timer runs and the avatar does not walk off while the player watches.
    /// </remarks>
    public void Present(ShowingAd ad)
    {
        if (_anuncio is null) _escalaAntes = World.timeScale;
        World.timeScale = 0f;
        _anuncio = ad;
        Promocao(ad.Creative);
        Mostrar(true);
        Atualizar();
    }

    protected override void Update()
    {
        if (_anuncio is null) return;
        if (_anuncio.IsFinished)
        {
            _anuncio = null;
            World.timeScale = _escalaAntes;
            Mostrar(false);
            return;
        }
        Atualizar();
    }

    /// <summary>Leaving the scene mid-advert must not leave the next one standing still.</summary>
    protected override void OnDestroy()
    {
        if (_anuncio is not null) World.timeScale = _escalaAntes;
        _anuncio = null;
    }

    /// <summary>The close control: ends the advert (a rewarded one closed early gives no reward).</summary>
    public void Fechar() => _anuncio?.Close();

    /// <summary>The promotion itself: counts as a click on the advert.</summary>
    public void Clicar() => _anuncio?.Click();

    private void Atualizar()
    {
        var a = _anuncio!;
        int s = (int)MathF.Ceiling(a.SecondsLeft);
        if (contagem is not null)
            contagem.text = a.Format == AdFormat.Rewarded
                ? (a.Completed ? T("anuncio.bonus_garantido") : T("anuncio.assista_ate_o_fim", ("segundos", s)))
                : (a.Completed ? T("anuncio.obrigado") : T("anuncio.termina_em", ("segundos", s)));
        if (fechar is not null) fechar.gameObject.SetActive(a.CanClose);
        if (texto_fechar is not null) texto_fechar.text = a.Completed ? T("anuncio.fechar") : T("anuncio.pular");
    }

    /// <summary>Picks the truck or ride this advert promotes, preferring ones the player does not own yet.</summary>
    private void Promocao(int criativo)
    {
        var inv = World.Find<Inventario>();
        var todos = inv is null ? new List<Item>() : inv.veiculos.Concat(inv.atracoes).ToList();
        var novos = todos.Where(i => i.Status == StatusItem.NaoPossui).ToList();
        var lista = novos.Count > 0 ? novos : todos;
        var item = lista.Count > 0 ? lista[(criativo % lista.Count + lista.Count) % lista.Count] : null;
        bool veiculo = item is not null && inv!.veiculos.Contains(item);
        if (titulo is not null) titulo.text = veiculo ? T("anuncio.novo_caminhao") : T("anuncio.nova_atracao");
        if (nome_item is not null) nome_item.text = item?.nome ?? "Caravana";
        if (preco_item is not null) preco_item.text = item is null ? "" : item.preco == 0 ? T("precos.gratis") : Dinheiro(item.preco);
        if (icone is not null) icone.sprite = item?.icone;
    }

    private void Mostrar(bool visivel)
    {
        if (canvas is not null) canvas.enabled = visivel;
        if (raycaster is not null) raycaster.enabled = visivel;
    }

    /// <summary>Builds the advert screen, above the interface and below the loading screen; hidden until an advert shows.</summary>
    public static TelaAnuncio Construir(World w)
    {
        var raiz = Content.Ui.Canvas(w, Nome, 90);
        var tela = raiz.AddComponent<TelaAnuncio>();
        tela.canvas = raiz.GetComponent<UiCanvas>();
        tela.raycaster = raiz.GetComponent<GraphicRaycaster>();
        tela.canvas!.enabled = false;
        tela.raycaster!.enabled = false;
        var r = raiz.transform;
        var fundo = Content.Ui.Caixa(r, "Fundo", Content.Ui.Centro, Vector2.Zero, new Vector2(1280, 720), Color.Hex(0x120A24), 0);
        Content.Ui.Esticar(fundo.gameObject.GetComponent<RectTransform>()!);

        Content.Ui.Texto(r, "Marca", T("anuncio.marca"), Content.Ui.CimaEsquerda, new Vector2(24, -20), new Vector2(400, 30), 18,
            TextAnchor.MiddleLeft, Color.Hex(0xC9B8FF));
        var cartao = Content.Ui.Caixa(r, "Cartao", Content.Ui.Centro, new Vector2(0, 20), new Vector2(760, 430), Color.Hex(0x2A1650), 24);
        var c = cartao.transform;
        tela.titulo = Content.Ui.Texto(c, "Titulo", "", Content.Ui.CimaCentro, new Vector2(0, -22), new Vector2(700, 50), 34,
            TextAnchor.MiddleCenter, Content.Ui.Destaque, true);
        var moldura = Content.Ui.Caixa(c, "Moldura", Content.Ui.Centro, new Vector2(-170, -10), new Vector2(230, 230), Color.Hex(0xFFFFFF, 0.08f), 20);
        tela.icone = Content.Ui.Caixa(moldura.transform, "Icone", Content.Ui.Centro, Vector2.Zero, new Vector2(200, 200), Color.White, 0);
        tela.nome_item = Content.Ui.Texto(c, "NomeItem", "", Content.Ui.Centro, new Vector2(150, 50), new Vector2(380, 60), 36,
            TextAnchor.MiddleCenter, Content.Ui.TextoClaro, true);
        tela.preco_item = Content.Ui.Texto(c, "PrecoItem", "", Content.Ui.Centro, new Vector2(150, 0), new Vector2(380, 40), 28,
            TextAnchor.MiddleCenter, Content.Ui.Verde, true);
        Content.Ui.Texto(c, "Chamada", T("anuncio.chamada"), Content.Ui.Centro, new Vector2(150, -46), new Vector2(380, 40), 20);
        Content.Ui.Botao(c, "BT_VerNaLoja", T("anuncio.ver_na_loja"), Content.Ui.Centro, new Vector2(150, -110), new Vector2(240, 56), Content.Ui.Verde, tela.Clicar, 22);

        tela.contagem = Content.Ui.Texto(r, "Contagem", "", Content.Ui.BaixoCentro, new Vector2(0, 46), new Vector2(900, 40), 24,
            TextAnchor.MiddleCenter, Content.Ui.TextoClaro, true);
        tela.fechar = Content.Ui.Botao(r, "BT_FecharAnuncio", T("anuncio.pular"), Content.Ui.CimaDireita, new Vector2(-20, -16), new Vector2(120, 48),
            Color.Hex(0x000000, 0.6f), tela.Fechar, 20);
        tela.texto_fechar = tela.fechar.transform.GetChild(0).gameObject.GetComponent<Text>();
        return tela;
    }
}
