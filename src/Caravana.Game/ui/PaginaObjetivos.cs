/*
 * Fills a tablet page with two tabs, the objectives list and the park's rating, and builds its
 * widgets. Construir adds the component to the managers' object and stores the widgets in its
 * fields; from then on the inherited Update calls Atualizar while the page's canvas is enabled.
 * Atualizar reads the game's state afresh and passes it to Lista or Avaliacao, whichever tab's
 * canvas is on. List rows are made on demand by Linha and reused, while the rating's rows are a
 * fixed set made once.
 */
using System.Numerics;
using Caravana.Game.Objectives;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The tablet's objectives page. "Objetivos": every objective in order, met, current or to come,
/// with its progress. "Avaliação": the park's rating, what it is made of and each part's score.
/// Redrawn twice a second of real time while shown.
/// </summary>
public sealed class PaginaObjetivos : PaginaDeAbas
{
    public const string Pagina = "Objetivos";
    public const float AlturaLinha = 64f;

    public GameObject? lista;
    public GameObject? avaliacao;
    public RectTransform? linhas;
    public Text? contagem;
    public Text? nota;
    public Text[] partes = Array.Empty<Text>();
    public Text[] detalhes = Array.Empty<Text>();
    /// <summary>
    /// Row i shows objective i. Rows are added at the end and never removed, so this may hold more
    /// than the current list needs.
    /// </summary>
    private readonly List<(Text nome, Text figura, Image barra)> _linhas = new();

    /// <summary>Shown from the tablet or the HUD's box: on the list, redrawn at once and logged.</summary>
    public void AoAbrir()
    {
        MostrarLista(true);
        Atualizar();
        if (Objetivos.Do(World) is { } o)
            World.Log.Info($"Objectives page: {o.TotalCumpridos} of {o.lista.Count} met, current {o.Atual?.id ?? "none"}, rating {AvaliacaoDoParque.Calcular(World).nota}.");
    }

    public void MostrarLista(bool sim)
    {
        // The switch comes before the redraw because Atualizar fills only the tab whose canvas is
        // enabled; the other way round, the newly shown tab would keep old text until the next
        // timed redraw.
        MostrarAba(lista, avaliacao, sim);
        Atualizar();
    }

    public override void Atualizar()
    {
        // Without an Objetivos both tabs keep what they last showed, the rating included.
        if (Objetivos.Do(World) is not { } obj) return;
        if (contagem is not null) contagem.text = TextosObjetivos.Contagem(obj.TotalCumpridos, obj.lista.Count);
        if (lista?.GetComponent<Canvas>() is { enabled: true }) Lista(obj);
        if (avaliacao?.GetComponent<Canvas>() is { enabled: true }) Avaliacao();
    }

    private void Lista(Objetivos obj)
    {
        var atual = obj.Atual;
        for (int i = 0; i < obj.lista.Count; i++)
        {
            var o = obj.lista[i];
            var (nome, figura, barra) = Linha(i);
            bool feito = obj.Cumprido(o);
            // A met objective counts as its full target, whatever Valor would return now.
            long v = feito ? o.alvo : obj.Valor(o);
            // Met is tested first, then current; the rest are to come. The name's colour below
            // follows the same order.
            string estado = feito ? TextosObjetivos.Feito : ReferenceEquals(o, atual) ? TextosObjetivos.EmAndamento : TextosObjetivos.Proximo;
            nome.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ". " + o.descricao;
            nome.color = feito ? UiKit.Verde : ReferenceEquals(o, atual) ? UiKit.Destaque : UiKit.TextoClaro;
            figura.text = estado + "  " + TextosObjetivos.Progresso(v, o.alvo);
            // A target of zero or less gives a full bar and avoids the division. The cast keeps
            // the fraction: 30 of 40 gives 0.75, and 50 of 40 is clamped to 1.
            barra.fillAmount = o.alvo <= 0 ? 1f : Math.Clamp(v / (float)o.alvo, 0f, 1f);
            barra.color = feito ? UiKit.Verde : UiKit.Azul;
        }
        // Hides rows left from a longer list. The name's parent is the row's box, so its bar and
        // figure go too; Linha turns the box on again when needed.
        for (int i = obj.lista.Count; i < _linhas.Count; i++) _linhas[i].nome.transform.parent!.gameObject.SetActive(false);
        if (linhas is not null) linhas.sizeDelta = new Vector2(0, obj.lista.Count * (AlturaLinha + 4));
    }

    private void Avaliacao()
    {
        var a = AvaliacaoDoParque.Calcular(World);
        if (nota is not null) nota.text = TextosObjetivos.Nota(a.nota, a.Estrelas);
        // Walks the widgets, not the parts: spare rows are blanked, and detalhes must be as long
        // as partes.
        for (int i = 0; i < partes.Length; i++)
        {
            bool ha = i < a.partes.Count;
            partes[i].text = ha ? TextosObjetivos.LinhaParte(a.partes[i].nome, a.partes[i].nota, a.partes[i].peso) : "";
            // Red is for scores strictly below 0.5; ha is checked first so a spare row never
            // indexes past the parts.
            partes[i].color = ha && a.partes[i].nota < 0.5f ? UiKit.Vermelho : UiKit.TextoClaro;
            detalhes[i].text = ha ? a.partes[i].detalhe : "";
        }
    }

    private (Text nome, Text figura, Image barra) Linha(int i)
    {
        // Creates the missing rows up to i, so linhas must be set before the first call.
        while (_linhas.Count <= i)
        {
            var linha = UiKit.Caixa(linhas!.transform, "LinhaObjetivo" + _linhas.Count, UiKit.CimaEsquerda, Vector2.Zero, new Vector2(900, AlturaLinha), UiKit.PainelClaro, 10);
            linha.raycastTarget = false;
            var nome = UiKit.Texto(linha.transform, "Descricao", "", UiKit.CimaEsquerda, new Vector2(14, -4), new Vector2(870, 36), 15, TextAnchor.UpperLeft);
            var barra = UiKit.Barra(linha.transform, "Barra", UiKit.CimaEsquerda, new Vector2(14, -44), new Vector2(600, 12), UiKit.Azul);
            var figura = UiKit.Texto(linha.transform, "Progresso", "", UiKit.CimaEsquerda, new Vector2(630, -38), new Vector2(250, 24), 15, TextAnchor.MiddleRight, null, true);
            _linhas.Add((nome, figura, barra));
        }
        var par = _linhas[i];
        var dono = par.nome.transform.parent!.gameObject;
        if (!dono.activeSelf) dono.SetActive(true);
        return par;
    }

    // ---- the widgets ----

    /// <summary>The rating's parts the page has room for (every part there is).</summary>
    private const int Partes = 6;

    public static PaginaObjetivos Construir(GameObject gerentes, GameObject pagina, float topo)
    {
        var p = gerentes.AddComponent<PaginaObjetivos>();
        // Visivel reads this canvas, so timed redraws wait until it is set.
        p.pagina = pagina;
        var (lista, aval) = Abas(pagina, p.MostrarLista,
            ("BT_ObjetivosLista", TextosObjetivos.BotaoLista, "ObjetivosLista"), ("BT_ObjetivosAvaliacao", TextosObjetivos.BotaoAvaliacao, "ObjetivosAvaliacao"));
        p.contagem = UiKit.Texto(pagina.transform, "ContagemObjetivos", "", UiKit.CimaEsquerda, new Vector2(190, -8), new Vector2(220, 32), 16, TextAnchor.MiddleLeft, UiKit.Destaque, true);
        p.linhas = UiKit.Rolagem(lista.transform, "ListaObjetivos", true, (24, 24, -topo, 72), 4, 2);
        p.lista = lista;
        var a = aval.transform;
        UiKit.Texto(a, "TituloAvaliacao", TextosObjetivos.TituloAvaliacao, UiKit.CimaEsquerda, new Vector2(24, topo + 4), new Vector2(420, 30), 20, TextAnchor.MiddleLeft, UiKit.Destaque, true);
        p.nota = UiKit.Texto(a, "NotaAvaliacao", "", UiKit.CimaEsquerda, new Vector2(450, topo + 4), new Vector2(440, 30), 22, TextAnchor.MiddleRight, UiKit.Destaque, true);
        UiKit.Texto(a, "ExplicaAvaliacao", TextosObjetivos.ExplicaAvaliacao, UiKit.CimaEsquerda, new Vector2(24, topo - 30), new Vector2(870, 56), 14, TextAnchor.UpperLeft);
        p.partes = new Text[Partes];
        p.detalhes = new Text[Partes];
        for (int i = 0; i < Partes; i++)
        {
            // Rows step down by 42: with topo at -50 the first is at -142 and the sixth at -352.
            float y = topo - 92 - i * 42;
            p.partes[i] = UiKit.Texto(a, "ParteAvaliacao" + i, "", UiKit.CimaEsquerda, new Vector2(24, y), new Vector2(330, 22), 16, TextAnchor.MiddleLeft, null, true);
            p.detalhes[i] = UiKit.Texto(a, "DetalheAvaliacao" + i, "", UiKit.CimaEsquerda, new Vector2(360, y), new Vector2(540, 22), 15, TextAnchor.MiddleLeft);
        }
        p.avaliacao = aval;
        return p;
    }
}
