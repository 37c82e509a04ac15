/*
 * Checks how Financas groups the ledger's entries into game days, collects money and visitor
 * samples, and restores both from the preference store. Tests book money through SetGrana with a
 * LivroCaixa reason, push the day cycle towards or past midnight, and then read Dias, whose last
 * entry is the current day, Hoje. The storage tests hand a MemoryPreferenceStore to a game, one of
 * them passing it on from a saved game to a second. The rest open the tablet's finance pages, or
 * call PaginaFinancas.Alturas directly for the graph's bar heights.
 */
using Caravana.Game.Save;
using Caravana.Game;
using Caravana.Game.Core;
using Caravana.Game.DayNight;
using Caravana.Game.Tests.Attractions;
using Caravana.Game.Ui;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Core;

/// <summary>The park's books: the ledger rolled up by game day across midnight, the graphs' samples, and what the save keeps of them.</summary>
public class FinancasTests
{
    private static Financas Livros(JogoTeste j) => Financas.Do(j.W)!;

    /// <summary>Every reason's sum over the kept days equals the ledger's (nothing lost, nothing counted twice).</summary>
    private static void IgualAoLivro(Financas f, GameManager gm)
    {
        // Compares reason by reason, so an amount booked under the wrong reason fails even when
        // the overall total is right. It holds only while no day has been dropped, since the
        // ledger's totals are not cut to the kept days.
        foreach (var (motivo, _) in TextosGestao.Motivos)
            Assert.Equal(gm.livro_caixa.De(motivo).total, f.Dias.Sum(d => d.Total(motivo)));
    }

    [Fact]
    public void The_wages_paid_at_midnight_open_the_new_day_and_the_old_day_keeps_its_tickets()
    {
        var p = Parque.Com();
        using var j = p.J;
        // Hiring pays one daily wage at once, which is why yesterday shows a wage before the
        // midnight one is paid.
        p.Montado.ContratarFuncionarios();
        var f = Livros(j);
        var ciclo = j.W.DiaNoite!;
        // Midnight is at 270 degrees. A full turn is 1440 game minutes, so one degree is four
        // minutes and 0.1 degree leaves 0.4 minutes.
        ciclo.rotacao_sol = 269.9f; // 23:59.6
        j.Quadros(1);
        p.GM.SetGrana(p.GM.preco_ingressos, LivroCaixa.Ingresso, p.Atracao.id);
        Assert.Single(f.Dias);
        // Kept from before midnight, to show below that the same day object moves into the past
        // instead of being rebuilt.
        var ontem = f.Hoje;

        j.Segundos(1f);
        Assert.Equal(2, f.Dias.Count);
        Assert.Same(ontem, f.Dias[0]);
        Assert.Equal(2, f.Hoje.dia);
        Assert.Equal(p.GM.preco_ingressos, ontem.Total(LivroCaixa.Ingresso));
        // Vendas gives a ride's takings and its number of tickets for that day: one ticket at the
        // current price.
        Assert.Equal((p.GM.preco_ingressos, 1L), ontem.Vendas(p.Atracao.id));
        // The hiring was paid yesterday; the night's wage belongs to the new day.
        Assert.Equal(-p.GM.custo_diaria_funcionario, ontem.Total(LivroCaixa.Salario));
        Assert.Equal(-p.GM.custo_diaria_funcionario, f.Hoje.Total(LivroCaixa.Salario));
        Assert.Equal((0L, 0L), f.Hoje.Vendas(p.Atracao.id));
        IgualAoLivro(f, p.GM);
    }

    /// <summary>
    /// Here the clock is changed by hand and no frame runs before the wage is booked, so the books
    /// cannot rely on their own frame update to open day two.
    /// </summary>
    [Fact]
    public void An_entry_made_in_the_frame_midnight_comes_goes_to_the_new_day_whichever_runs_first()
    {
        using var j = JogoTeste.Carregado();
        var f = Livros(j);
        var ciclo = j.W.DiaNoite!;
        ciclo.rotacao_sol = 269.5f;
        j.Quadros(2);
        // The sun has just crossed midnight and pays before the books have looked at the clock.
        ciclo.tempo_atual = 0.01f;
        j.GM.SetGrana(-60, LivroCaixa.Salario);
        Assert.Equal(2, f.Hoje.dia);
        Assert.Equal(-60, f.Hoje.Total(LivroCaixa.Salario));
        Assert.Equal(0, f.Dias[0].Total(LivroCaixa.Salario));
    }

    [Fact]
    public void Seven_days_and_one_day_of_minutes_are_kept_and_the_save_brings_them_back()
    {
        var loja = new MemoryPreferenceStore();
        int[] grana, visitantes;
        List<(int dia, long ingressos)> dias;
        using (var j = JogoTeste.Carregado(loja))
        {
            var f = Livros(j);
            var ciclo = j.W.DiaNoite!;
            ciclo.duracao_dia = 180f; // a day in two seconds, several game minutes a frame
            // Nine rounds of two seconds pass about nine midnights, more than the books keep, so
            // the oldest days must drop out. The amounts run from 10 to 18, which makes the days
            // distinguishable after loading.
            for (int d = 0; d < 9; d++)
            {
                j.GM.SetGrana(10 + d, LivroCaixa.Ingresso);
                j.Segundos(2f);
            }
            Assert.Equal(Financas.DiasGuardados, f.Dias.Count);
            // The kept days are consecutive: with seven kept and today as day 10, the first would
            // be day 4.
            Assert.Equal(f.Dias[0].dia + Financas.DiasGuardados - 1, f.Hoje.dia);
            Assert.True(f.Hoje.dia >= 9, $"only {f.Hoje.dia} days went by");
            Assert.Equal(Financas.LimiteAmostras, f.AmostrasGrana.Count);
            Assert.Equal(Financas.LimiteAmostras, f.AmostrasVisitantes.Count);
            Assert.Equal(j.GM.grana, f.AmostrasGrana[^1]);
            j.W.Salvamento.SalvarJogo();
            // Copied into arrays so that the values outlive this game, which is disposed before
            // the second one starts.
            grana = f.AmostrasGrana.ToArray();
            visitantes = f.AmostrasVisitantes.ToArray();
            dias = f.Dias.Select(x => (x.dia, x.Total(LivroCaixa.Ingresso))).ToList();
        }
        foreach (var chave in new[] { Financas.ChaveDias, Financas.ChaveGraficoGrana, Financas.ChaveGraficoVisitantes })
            Assert.True(loja.HasKey(chave), chave + " was not stored");

        // Runs a single frame rather than a full load, so that the restored samples can be
        // compared exactly before play adds to them.
        using var depois = new JogoTeste(loja);
        depois.Quadros(1);
        var lido = Livros(depois);
        Assert.Equal(dias, lido.Dias.Select(x => (x.dia, x.Total(LivroCaixa.Ingresso))).ToList());
        Assert.Equal(grana, lido.AmostrasGrana.ToArray());
        Assert.Equal(visitantes, lido.AmostrasVisitantes.ToArray());
    }

    /// <summary>
    /// Each row holds a name for the failure message, the stored days and the stored money samples.
    /// In the last row the parts "x" and "" are skipped, so 1, 2 and 3 remain.
    /// </summary>
    public static TheoryData<string, string, string> Danificados => new()
    {
        { "not JSON", "{dia", "1,2,3" },
        { "a day without its sums", "[{\"dia\":3,\"motivos\":null,\"vendas\":{},\"energia\":{}}]", "1,2,3" },
        { "a sum of the wrong shape", "[{\"dia\":3,\"motivos\":{\"ingresso\":[5]},\"vendas\":{},\"energia\":{}}]", "1,x,2,,3" },
    };

    [Theory]
    [MemberData(nameof(Danificados))]
    public void A_damaged_store_starts_the_books_afresh_and_keeps_the_readable_samples(string caso, string dias, string serie)
    {
        var loja = new MemoryPreferenceStore();
        loja.SetString(Financas.ChaveDias, dias);
        loja.SetString(Financas.ChaveGraficoGrana, serie);
        // Stores 100 samples too many, from 0 to LimiteAmostras + 99. Reading must drop the oldest
        // ones, so the count is the limit and the last sample survives.
        loja.SetString(Financas.ChaveGraficoVisitantes, string.Join(',', Enumerable.Range(0, Financas.LimiteAmostras + 100)));
        using var j = new JogoTeste(loja);
        j.Quadros(1);
        var f = Livros(j);
        // One unreadable day discards the stored days as a whole: the books hold just day 1 with
        // no sums, while the samples are read separately.
        Assert.True(f.Dias.Count == 1 && f.Hoje.dia == 1 && f.Hoje.motivos.Count == 0, caso);
        Assert.Equal(new[] { 1, 2, 3 }, f.AmostrasGrana.Take(3).ToArray());
        Assert.Equal(Financas.LimiteAmostras, f.AmostrasVisitantes.Count);
        Assert.Equal(Financas.LimiteAmostras + 99, f.AmostrasVisitantes[^1]);
    }

    [Fact]
    public void The_finance_page_shows_todays_tickets_as_the_ledger_has_them()
    {
        using var j = JogoTeste.Carregado();
        j.GM.SetGrana(12, LivroCaixa.Ingresso);
        j.GM.SetGrana(24, LivroCaixa.Ingresso);
        j.GM.SetGrana(-30, LivroCaixa.Compra);
        var tablet = j.W.Tablet;
        tablet.Abrir();
        j.W.FindIncludingInactive("BT_Financas")!.GetComponent<Caravana.Platform.Ui.Button>()!.Click();
        var pagina = j.W.FindObjectOfType<PaginaFinancas>()!;
        Assert.True(pagina.Visivel);
        Assert.Equal(j.GM.livro_caixa.De(LivroCaixa.Ingresso).total.ToString(System.Globalization.CultureInfo.InvariantCulture), pagina.IngressosHoje);
        // Rows follow the order of TextosGestao.Motivos and columns are days. Today is in the last
        // column even though only one day exists so far.
        Assert.Equal("-30", pagina.celulas[Array.FindIndex(TextosGestao.Motivos, m => m.motivo == LivroCaixa.Compra), Financas.DiasGuardados - 1].text);
        Assert.Contains(j.Log.Recent, l => l.Contains("Finance page: tickets today 36, ledger tickets 36"));
    }

    [Fact]
    public void A_rides_row_shows_what_it_took_today_its_queue_and_its_state()
    {
        var p = Parque.Com();
        using var j = p.J;
        var a = p.Atracao;
        var fila = p.NovoVisitante();
        // This visitor is given the ride but never boards, so it counts as the queue of one. The
        // two boarded below are the two tickets.
        fila.atracao = a;
        p.Embarcar(a, p.NovoVisitante());
        p.Embarcar(a, p.NovoVisitante());
        a.LigarDesligar();
        j.W.Tablet.Abrir();
        j.W.FindIncludingInactive("BT_Financas")!.GetComponent<Caravana.Platform.Ui.Button>()!.Click();
        j.W.FindIncludingInactive("BT_FinancasAtracoes")!.GetComponent<Caravana.Platform.Ui.Button>()!.Click();
        var linha = j.W.FindIncludingInactive("LinhaAtracao0")!;
        string Texto(string nome) => linha.transform.Children.First(c => c.gameObject.name == nome).gameObject.GetComponent<Caravana.Platform.Ui.Text>()!.text;
        var item = p.Item(a.id);
        Assert.Equal(item.nome + "  ·  Aberta  ·  Sem funcionário", Texto("Nome"));
        // One run uses one unit of energy for each of the ride's animations.
        int energia = a.animacoes.Length;
        Assert.Equal(TextosGestao.FiguraAtracao(2, 2 * p.GM.preco_ingressos, 1, item.durabilidade, Caravana.Game.Attractions.Atracao.MaximaDurabilidade, energia), Texto("Figuras"));
    }

    /// <summary>
    /// Heights run from 0.05 for the lowest value to 1 for the highest. Six samples in three bars
    /// make stretches of two, whose last values are 10, 30 and 50 in a range of 0 to 50: 0.05 +
    /// 0.95 * 0.2 = 0.24, then 0.62, then 1. A flat series has no range to divide by and gets 0.5;
    /// a bar without a sample gets 0.
    /// </summary>
    public static TheoryData<int[], int, float[]> Graficos => new()
    {
        // samples, bars → heights (a flat series at half height; fewer samples than bars fill from the right)
        { Array.Empty<int>(), 3, new[] { 0f, 0f, 0f } },
        { new[] { 5, 5 }, 3, new[] { 0f, 0.5f, 0.5f } },
        { new[] { 0, 10, 20, 30, 40, 50 }, 3, new[] { 0.05f + 0.95f * 0.2f, 0.05f + 0.95f * 0.6f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Graficos))]
    public void The_graph_bars_take_the_last_sample_of_each_stretch(int[] amostras, int barras, float[] alturas)
    {
        var h = PaginaFinancas.Alturas(amostras, barras, out _, out _);
        Assert.Equal(alturas.Length, h.Length);
        for (int i = 0; i < h.Length; i++) Assert.Equal(alturas[i], h[i], 4);
    }
}
