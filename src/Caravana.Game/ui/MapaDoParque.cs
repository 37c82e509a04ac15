using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The big map, on the map key or the HUD's "Mapa" button: the units, the plots, trucks and
/// trailers, the rides and stalls coloured by whether they are open, and where the crowd stands.
/// A click on an assembled ride or stall takes its controls (or its counter), as walking into its
/// portal and choosing so would; the map closes.
/// </summary>
public sealed class MapaDoParque : PainelDaTecla
{
    public const int Ordem = 47;
    public const float Lado = 420f;

    public Minimapa? mapa;
    private readonly List<(RectTransform marca, RectTransform texto)> _legenda = new();
    private RectTransform? _dica;
    private Text? _rotuloZoom;
    /// <summary>Showing the park (the rented plots) close up, rather than every place.</summary>
    public bool no_parque = true;

    protected override Key Tecla => Key.M;

    protected override void AoAbrir(Vector2 medida)
    {
        // The map keeps square and as large as the panel allows on this screen.
        if (mapa?.painel is { } rt)
        {
            float lado = MathF.Max(120f, MathF.Min(Lado, medida.Y - 80f));
            rt.sizeDelta = new Vector2(lado, lado);
            // The legend beside the map, its rows spread over the map's height.
            float passo = MathF.Min(40f, lado / (_legenda.Count + 1.5f));
            for (int i = 0; i < _legenda.Count; i++)
            {
                _legenda[i].marca.anchoredPosition = new Vector2(lado + 48, -70 - i * passo);
                _legenda[i].texto.anchoredPosition = new Vector2(lado + 82, -66 - i * passo);
            }
            if (_dica is not null) _dica.anchoredPosition = new Vector2(lado + 48, -70 - _legenda.Count * passo - 4);
        }
        Enquadrar();
    }

    /// <summary>Switches between the park close up and every place.</summary>
    public void TrocarZoom()
    {
        no_parque = !no_parque;
        Enquadrar();
    }

    private void Enquadrar()
    {
        if (mapa is null) return;
        bool perto = mapa.AbrangerParque(no_parque);
        if (_rotuloZoom is not null) _rotuloZoom.text = perto ? TextosGestao.VerTudo : TextosGestao.VerParque;
        mapa.Redesenhar();
    }

    /// <summary>Takes the controls of the ride or stall clicked, when the avatar is on its feet and free.</summary>
    public void Assumir(Reboque r)
    {
        var avatarObj = World.Find<Inventario>()?.personagem;
        var avatar = avatarObj != null ? avatarObj!.GetComponent<Personagem>() : null;
        var gm = World.GameManager;
        bool livre = avatar is not null && avatar.ativo && !gm.dormindo && gm.Hud.Visivel("HUD_Personagem");
        if (!livre || !r.Montado) return;
        Fechar();
        if (World.Find<MenuInteracao>() is { ativo: true } menu) menu.Fechar();
        avatar!.item_interacao = r.gameObject;
        if (r is Atracao a && !a.Controlando) a.Controlar();
        else if (r is Barraca b && !b.Controlando) b.Controlar();
        World.Log.Info($"Map: took the controls of {r.id}");
    }

    public static MapaDoParque Construir(CenaJogo cena, Button botao)
    {
        var m = cena.Gerentes.AddComponent<MapaDoParque>();
        var painel = Montar(cena, m, botao, "Mapa", Ordem, TextosGestao.TituloMapa);
        var zoom = UiKit.Botao(painel, "BT_ZoomMapa", TextosGestao.VerTudo, UiKit.CimaDireita, new Vector2(-68, -10), new Vector2(160, 36), UiKit.Azul, m.TrocarZoom, 16);
        m._rotuloZoom = zoom.GetComponentInChildren<Text>();
        var fundo = UiKit.Caixa(painel, "MapaGrande", UiKit.CimaEsquerda, new Vector2(24, -60), new Vector2(Lado, Lado), Color.Hex(0x0B1118, 0.9f), 12);
        fundo.raycastTarget = false;
        var mapa = fundo.gameObject.AddComponent<Minimapa>();
        mapa.painel = fundo.GetComponent<RectTransform>();
        mapa.detalhado = true;
        mapa.ao_clicar = m.Assumir;
        m.mapa = mapa;

        // The legend, right of the map.
        var itens = new (string texto, Color cor)[]
        {
            (TextosGestao.LegendaUnidade, Minimapa.CorUnidade), (TextosGestao.LegendaTerreno, Minimapa.CorTerrenoAlugado),
            (TextosGestao.LegendaVeiculo, Minimapa.CorVeiculo), (TextosGestao.LegendaReboque, Minimapa.CorReboque),
            (TextosGestao.LegendaAtracaoAberta, Minimapa.CorAberta), (TextosGestao.LegendaAtracaoFechada, Minimapa.CorFechada),
            (TextosGestao.LegendaVisitantes, Minimapa.CorVisitantes),
        };
        for (int i = 0; i < itens.Length; i++)
        {
            float y = -70 - i * 40;
            var marca = UiKit.Caixa(painel, "Legenda" + i, UiKit.CimaEsquerda, new Vector2(Lado + 48, y), new Vector2(22, 22), itens[i].cor, 5);
            marca.raycastTarget = false;
            var texto = UiKit.Texto(painel, "TextoLegenda" + i, itens[i].texto, UiKit.CimaEsquerda, new Vector2(Lado + 82, y + 4), new Vector2(240, 30), 18, TextAnchor.MiddleLeft);
            m._legenda.Add((marca.GetComponent<RectTransform>()!, texto.GetComponent<RectTransform>()!));
        }
        m._dica = UiKit.Texto(painel, "DicaMapa", TextosGestao.LegendaMapa, UiKit.CimaEsquerda, new Vector2(Lado + 48, -70 - itens.Length * 40 - 4), new Vector2(360, 60), 16, TextAnchor.UpperLeft).GetComponent<RectTransform>();
        return m;
    }
}
