/*
 * Runs a complete park without a display through SimulacaoParque: Preparar builds it from the
 * options, Rodar advances it, and Relatorio sums up the result. The tests hold the report against
 * the game's own ledger, compare report texts between seeds, and check that Preparar rejects a bad
 * speed before anything runs.
 */
using Caravana.Game.Attractions;
using Caravana.Game.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>The headless park run: the income loop closes and the ledger accounts for every coin.</summary>
public class SimulacaoTests
{
    [Fact]
    public void A_few_minutes_of_the_prepared_park_sell_tickets_and_products_and_the_ledger_adds_up()
    {
        var sim = SimulacaoParque.Preparar(new OpcoesSimulacao(3, Velocidade: 4f, Semente: 5));
        var gm = sim.Cena.GameManager;
        Assert.All(sim.Parque.Atracoes, a => Assert.Equal("ABERTO", a.status));
        Assert.All(sim.Parque.Atracoes, a => Assert.Equal(1, sim.Cena.Inventario.MeuItem(a.id)!.id_funcionario));
        sim.Rodar(3);
        var r = sim.Relatorio();
        Assert.True(r.Fecha, r.ToString());
        Assert.True(r.Ingressos > 0, r.ToString());
        Assert.True(r.Produtos > 0, r.ToString());
        // Wages are booked as a negative total and ticket sales as a positive one, hence the minus
        // sign here.
        Assert.Equal(-3 * gm.custo_diaria_funcionario, gm.livro_caixa.De(LivroCaixa.Salario).total);
        Assert.Equal(r.Ingressos * gm.preco_ingressos, gm.livro_caixa.De(LivroCaixa.Ingresso).total);
        Assert.Contains("adds up", r.ToString());
    }

    [Fact]
    public void One_seed_replays_the_same_park_line_for_line_and_another_seed_plays_another()
    {
        static string Rodada(int semente)
        {
            var sim = SimulacaoParque.Preparar(new OpcoesSimulacao(2, 60, 8f, semente));
            sim.Rodar(2);
            return sim.Relatorio().ToString();
        }
        // Both runs with seed 7 build their own park, so state left over from the first would show
        // as a different text.
        var primeira = Rodada(7);
        Assert.Equal(primeira, Rodada(7));
        Assert.NotEqual(primeira, Rodada(8));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(64.5f)]
    [InlineData(float.NaN)]
    public void A_speed_outside_what_the_run_allows_is_refused(float velocidade)
    {
        // NaN fails both a below and an above comparison, so a range check has to be written to
        // catch it.
        Assert.Throws<ArgumentOutOfRangeException>(() => SimulacaoParque.Preparar(new OpcoesSimulacao(1, 5, velocidade)));
    }
}
