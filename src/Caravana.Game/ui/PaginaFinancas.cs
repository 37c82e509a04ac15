/*
 * Fills the tablet's finance page with a table of recent days, two bar graphs and a list of
 * assembled rides and stalls. Construir builds the table, the bars and the scroll area once, and
 * Atualizar then only rewrites their texts, colours and fill amounts from Financas. Rows of the
 * attractions list are the exception: they are made on demand, kept in a pool and hidden when
 * spare. The row order of TextosGestao.Motivos, then bonus, then balance is shared by Construir,
 * which writes the labels, and Tabela, which writes the values, so both must change together.
 */
using System.Globalization;
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The tablet's finance page. "Resumo": money by reason for each of the last seven game days
/// (today's column running), and the money and visitors graphs drawn as bars. "Atrações": a row
/// per assembled ride and stall with what it did today and how it stands. Redrawn twice a second
/// of real time while shown.
/// </summary>
public sealed class PaginaFinancas : PaginaDeAbas
{
    public const string Pagina = "Financas";
    public const int Barras = 60;
    public const float AlturaGrafico = 110f;

    public GameObject? resumo;
    public GameObject? atracoes;
    /// <summary>[row, column]: the reasons, the bonus and the balance, by day (oldest left, today right).</summary>
    public Text[,] celulas = new Text[0, 0];
    public Text[] cabecalhos = Array.Empty<Text>();
    public Image[] barras_grana = Array.Empty<Image>();
    public Image[] barras_visitantes = Array.Empty<Image>();
    public Text? escala_grana;
    public Text? escala_visitantes;
    public RectTransform? lista_atracoes;
    /// <summary>
    /// Pool of list rows, index being the position on screen. It only grows; Atracoes hides the
    /// tail it does not need.
    /// </summary>
    private readonly List<(Text nome, Text figuras)> _linhas = new();

    /// <summary>Today's ticket money as the page shows it (tests and the log).</summary>
    public string IngressosHoje => celulas.GetLength(0) > 0 ? celulas[0, Financas.DiasGuardados - 1].text : "";

    /// <summary>Shown from the tablet: redrawn at once, and the day's tickets logged beside the ledger's.</summary>
    public void AoAbrir()
    {
        MostrarResumo(true);
        // Needed here because MostrarResumo redraws only when switching to the attractions tab.
        Atualizar();
        if (World.Find<GameManager>() is { } gm)
            World.Log.Info($"Finance page: tickets today {IngressosHoje}, ledger tickets {gm.livro_caixa.De(LivroCaixa.Ingresso).total.ToString(CultureInfo.InvariantCulture)}");
    }

    public void MostrarResumo(bool sim)
    {
        MostrarAba(resumo, atracoes, sim);
        // Atualizar skips the rows while their canvas is off, so they may be out of date when the
        // tab appears. The redraw has to come after the switch.
        if (!sim) Atualizar();
    }

    public override void Atualizar()
    {
        var f = Financas.Do(World);
        // Without a ledger the page keeps whatever it last showed.
        if (f is null) return;
        Tabela(f);
        Grafico(f.AmostrasGrana, barras_grana, escala_grana, UiKit.Verde);
        Grafico(f.AmostrasVisitantes, barras_visitantes, escala_visitantes, UiKit.Azul);
        if (atracoes?.GetComponent<Canvas>() is { enabled: true }) Atracoes(f);
    }

    private void Tabela(Financas f)
    {
        int colunas = Financas.DiasGuardados;
        var dias = f.Dias;
        for (int c = 0; c < colunas; c++)
        {
            // Today in the last column; older days leftwards; days not played yet are blank.
            int k = dias.Count - colunas + c;
            // With seven columns and three days kept, k runs from -4 to 2: columns 0 to 3 stay
            // blank, column 4 takes day 0 and column 6 takes today. With more days than columns, k
            // starts above zero and the oldest are left out.
            var dia = k >= 0 ? dias[k] : null;
            if (c < cabecalhos.Length) cabecalhos[c].text = dia is null ? "" : k == dias.Count - 1 ? TextosGestao.Hoje : TextosGestao.Dia(dia.dia);
            for (int l = 0; l < celulas.GetLength(0); l++)
            {
                // Null marks a day not played, which prints as blank, while a played day with no
                // movement prints 0.
                long? v = dia is null ? null
                    : l < TextosGestao.Motivos.Length ? dia.Total(TextosGestao.Motivos[l].motivo)
                    : l == TextosGestao.Motivos.Length ? dia.bonus
                    : dia.Saldo;
                var t = celulas[l, c];
                t.text = v is { } x ? x.ToString(CultureInfo.InvariantCulture) : "";
                // Red is tested first, so a negative balance loses its highlight colour. A null
                // value fails the test and falls through to the normal colours.
                t.color = v is < 0 ? UiKit.Vermelho : l == celulas.GetLength(0) - 1 ? UiKit.Destaque : UiKit.TextoClaro;
            }
        }
    }

    /// <summary>The samples in <see cref="Barras"/> buckets, each bar the bucket's last value, scaled between the series' least and most.</summary>
    public static float[] Alturas(IReadOnlyList<int> amostras, int barras, out int minimo, out int maximo)
    {
        var alturas = new float[barras];
        minimo = maximo = 0;
        // No samples: every bar is 0 and both limits are 0.
        if (amostras.Count == 0) return alturas;
        minimo = int.MaxValue; maximo = int.MinValue;
        foreach (var a in amostras) { minimo = Math.Min(minimo, a); maximo = Math.Max(maximo, a); }
        // A flat series stands at half height; otherwise the least value still shows a sliver.
        long faixa = (long)maximo - minimo;
        int n = amostras.Count;
        // With fewer samples than bars, each sample gets one bar and the rest stay at 0.
        int usadas = Math.Min(barras, n);
        for (int b = 0; b < usadas; b++)
        {
            // Index of the bucket's last sample. For 150 samples in 60 bars, bar 0 reads index 1
            // and bar 59 reads 149, so the newest sample is always drawn. The product is taken as
            // long so that a long series cannot overflow it.
            int fim = (int)((long)(b + 1) * n / usadas) - 1;
            int v = amostras[fim];
            // Bars are packed to the right, leaving unused ones at the left. Between 100 and 300,
            // a sample of 200 gives 0.05 + 0.95 * 0.5 = 0.525. Subtracting as long keeps extreme
            // values from wrapping.
            alturas[barras - usadas + b] = faixa == 0 ? 0.5f : 0.05f + 0.95f * (float)((v - (long)minimo) / (double)faixa);
        }
        return alturas;
    }

    private static void Grafico(IReadOnlyList<int> amostras, Image[] barras, Text? escala, Color cor)
    {
        var alturas = Alturas(amostras, barras.Length, out int min, out int max);
        for (int i = 0; i < barras.Length; i++)
        {
            barras[i].fillAmount = alturas[i];
            barras[i].color = cor;
        }
        // Tested by count, since the limits of an empty series are 0 and 0, the same as those of a
        // series of zeros.
        if (escala is not null)
            escala.text = amostras.Count == 0 ? TextosGestao.SemAmostras
                : min.ToString(CultureInfo.InvariantCulture) + " – " + max.ToString(CultureInfo.InvariantCulture);
    }

    private void Atracoes(Financas f)
    {
        if (lista_atracoes is null || World.Find<Inventario>() is not { } inv || World.Find<PopulacaoDeVisitantes>() is not { } populacao) return;
        int n = 0;
        foreach (var obj in inv.reboques_em_cena)
        {
            if (obj == null || obj.GetComponent<Reboque>() is not { Montado: true } r) continue;
            if (r is not (Atracao or Barraca)) continue;
            var item = inv.MeuItem(r.id);
            // The counter advances only past the filters above, so the rows used are contiguous
            // from 0.
            var (nome, figuras) = Linha(n++);
            var (renda, pessoas) = f.Hoje.Vendas(r.id);
            int fila = 0;
            // The queue is the visitors heading for this very object who have not entered yet. The
            // whole crowd is scanned once per row, so the cost grows with rows times visitors.
            foreach (var v in populacao.VisitantesEmCena)
                if (v != null && !v.entrou && (ReferenceEquals(v.atracao, r) || ReferenceEquals(v.barraca, r))) fila++;
            // Only one of the two casts can succeed; the other yields null and does not match the
            // open text.
            bool aberta = (r as Atracao)?.status == Item.TextoAberto || (r as Barraca)?.status == Item.TextoAberto;
            // An item missing from the inventory counts as unstaffed, and its figures below fall
            // back to 0.
            bool staffed = item?.id_funcionario == 1;
            nome.text = (item?.nome ?? r.id) + "  ·  " + (aberta ? TextosGestao.Aberta : TextosGestao.Fechada) + "  ·  "
                        + (staffed ? TextosGestao.ComFuncionario : TextosGestao.SemFuncionario);
            nome.color = aberta ? UiKit.Verde : UiKit.Vermelho;
            figuras.text = r is Atracao
                ? TextosGestao.FiguraAtracao(pessoas, renda, fila, item?.durabilidade ?? 0, Atracao.MaximaDurabilidade, f.Hoje.Energia(r.id))
                : TextosGestao.FiguraBarraca(pessoas, renda, fila, item?.recursos ?? 0);
        }
        if (n == 0)
        {
            // The empty notice borrows row 0 and raises n to 1, so the hiding loop below leaves it
            // visible.
            var (nome, figuras) = Linha(n++);
            nome.text = TextosGestao.SemAtracoes;
            nome.color = UiKit.TextoClaro;
            figuras.text = "";
        }
        for (int i = n; i < _linhas.Count; i++) _linhas[i].nome.transform.parent!.gameObject.SetActive(false);
        // The content height follows the rows in use, not the pool: three rows give 192. The step
        // of 64 goes with the row height of 60 set in Linha.
        lista_atracoes.sizeDelta = new Vector2(0, n * 64);
    }

    /// <summary>
    /// Returns row i, building any rows missing up to it and showing it again if an earlier redraw
    /// hid it. The caller must have checked lista_atracoes for null.
    /// </summary>
    private (Text nome, Text figuras) Linha(int i)
    {
        while (_linhas.Count <= i)
        {
            var linha = UiKit.Caixa(lista_atracoes!.transform, "LinhaAtracao" + _linhas.Count, UiKit.CimaEsquerda, Vector2.Zero, new Vector2(900, 60), UiKit.PainelClaro, 10);
            linha.raycastTarget = false;
            var nome = UiKit.Texto(linha.transform, "Nome", "", UiKit.CimaEsquerda, new Vector2(14, -4), new Vector2(880, 26), 18, TextAnchor.MiddleLeft, null, true);
            var figuras = UiKit.Texto(linha.transform, "Figuras", "", UiKit.CimaEsquerda, new Vector2(14, -30), new Vector2(880, 26), 16, TextAnchor.MiddleLeft);
            _linhas.Add((nome, figuras));
        }
        var par = _linhas[i];
        // The row's box is reached as the parent of its name text, here and in the hiding loop of
        // Atracoes, so the text must stay a direct child of the box.
        var dono = par.nome.transform.parent!.gameObject;
        if (!dono.activeSelf) dono.SetActive(true);
        return par;
    }

    // ---- the widgets ----

    public static PaginaFinancas Construir(GameObject gerentes, GameObject pagina, float topo)
    {
        var p = gerentes.AddComponent<PaginaFinancas>();
        p.pagina = pagina;
        var (resumo, lista) = Abas(pagina, p.MostrarResumo,
            ("BT_FinancasResumo", TextosGestao.BotaoResumo, "FinancasResumo"), ("BT_FinancasAtracoes", TextosGestao.BotaoAtracoes, "FinancasAtracoes"));
        var r = resumo.transform;
        int colunas = Financas.DiasGuardados;
        // One row per reason, plus bonus and balance.
        int linhas = TextosGestao.Motivos.Length + 2;
        const float x0 = 24, largura = 160, coluna = 66, linha = 25;
        float y0 = topo + 10;
        p.cabecalhos = new Text[colunas];
        for (int c = 0; c < colunas; c++)
            p.cabecalhos[c] = UiKit.Texto(r, "CabecalhoDia" + c, "", UiKit.CimaEsquerda, new Vector2(x0 + largura + c * coluna, y0), new Vector2(coluna - 2, linha), 14, TextAnchor.MiddleRight, UiKit.Destaque, true);
        p.celulas = new Text[linhas, colunas];
        for (int l = 0; l < linhas; l++)
        {
            float y = y0 - (l + 1) * linha;
            string rotulo = l < TextosGestao.Motivos.Length ? TextosGestao.Motivos[l].rotulo : l == TextosGestao.Motivos.Length ? TextosGestao.RotuloBonus : TextosGestao.Saldo;
            UiKit.Texto(r, "RotuloLinha" + l, rotulo, UiKit.CimaEsquerda, new Vector2(x0, y), new Vector2(largura, linha), 15, TextAnchor.MiddleLeft, null, l == linhas - 1);
            for (int c = 0; c < colunas; c++)
                p.celulas[l, c] = UiKit.Texto(r, $"Celula{l}_{c}", "", UiKit.CimaEsquerda, new Vector2(x0 + largura + c * coluna, y), new Vector2(coluna - 2, linha), 15, TextAnchor.MiddleRight, null, l == linhas - 1);
        }

        // The graphs take the width right of the table: with seven days, gx is 24 + 160 + 462 + 20
        // = 666 and 274 units remain. More days or wider columns shrink the graphs.
        float gx = x0 + largura + colunas * coluna + 20;
        float gLargura = 960 - 20 - gx;
        (Image[] barras, Text escala) Grafico(string nome, string titulo, float y)
        {
            UiKit.Texto(r, "Titulo" + nome, titulo, UiKit.CimaEsquerda, new Vector2(gx, y), new Vector2(gLargura, 22), 14, TextAnchor.MiddleLeft, UiKit.Destaque, true);
            var escala = UiKit.Texto(r, "Escala" + nome, "", UiKit.CimaEsquerda, new Vector2(gx, y - 22), new Vector2(gLargura, 18), 13, TextAnchor.MiddleLeft);
            var fundo = UiKit.Caixa(r, "Fundo" + nome, UiKit.CimaEsquerda, new Vector2(gx, y - 42), new Vector2(gLargura, AlturaGrafico), Color.Hex(0x0B1118, 0.85f), 6);
            fundo.raycastTarget = false;
            var barras = new Image[Barras];
            float passo = gLargura / Barras;
            for (int i = 0; i < Barras; i++)
            {
                // Each bar is built at full height and its fill amount alone sets how much shows.
                // A step of about 4.57 units leaves a one unit gap, and the minimum width keeps
                // bars visible if the step gets small.
                var b = UiKit.Caixa(fundo.transform, "Barra" + i, UiKit.BaixoEsquerda, new Vector2(i * passo, 0), new Vector2(MathF.Max(1f, passo - 1f), AlturaGrafico), UiKit.Verde, 0);
                b.raycastTarget = false;
                b.fillMethod = FillMethod.Vertical;
                b.fillAmount = 0f;
                barras[i] = b;
            }
            return (barras, escala);
        }
        (p.barras_grana, p.escala_grana) = Grafico("Grana", TextosGestao.GraficoGrana, y0);
        (p.barras_visitantes, p.escala_visitantes) = Grafico("Visitantes", TextosGestao.GraficoVisitantes, y0 - 42 - AlturaGrafico - 12);
        p.resumo = resumo;

        p.lista_atracoes = UiKit.Rolagem(lista.transform, "ListaAtracoes", true, (24, 24, -topo, 72), 6, 2);
        p.atracoes = lista;
        return p;
    }
}
