using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>A crowd bigger than what the park serves at once keeps moving: it lines up, rides and pays.</summary>
public class MultidaoTests
{
    [Theory]
    [InlineData(2000)]
    // As one share of a crowd of thousands: each visitor thinks and walks every few frames.
    [InlineData(3)]
    public void Three_rides_worth_of_visitors_round_one_entrance_line_up_ride_and_pay_and_none_is_lost(int porQuadro)
    {
        var p = Parque.Com();
        p.Populacao.Vezes.perFrame = porQuadro;
        Caravana.Platform.Navigation.NavigationSystem.For(p.W).turns.perFrame = porQuadro;
        var a = p.Atracao;
        p.W.Random = new Random(4);
        p.Montado.ContratarFuncionarios();
        int n = 3 * a.Lugares;
        var multidao = new List<Visitantes>();
        for (int i = 0; i < n; i++)
        {
            var v = p.NovoVisitante();
            // All of them already at the ride, as a crowd that has just walked up.
            var e = a.entrada_visitante[0].transform.position;
            v.transform.position = e + new Vector3((i % 6 - 2.5f) * 0.7f, 0, 2f + (i / 6) * 0.7f);
            v.center = v.transform.position;
            v.ResincronizarAgente();
            multidao.Add(v);
        }
        int inicio = p.GM.livro_caixa.De(Caravana.Game.Core.LivroCaixa.Ingresso).vezes;
        int maisNaFila = 0;
        float piorParado = 0;
        for (int s = 0; s < 6 * 60; s++)
        {
            p.Segundos(1f);
            maisNaFila = Math.Max(maisNaFila, multidao.Count(v => v.LugarNaFila >= 0));
            piorParado = Math.Max(piorParado, multidao.Max(v => v.SegundosSemProgresso));
        }
        // The second case did think in turns.
        Assert.Equal(porQuadro >= n ? 1 : (n + porQuadro - 1) / porQuadro, p.Populacao.Vezes.Turns);
        int vendidos = p.GM.livro_caixa.De(Caravana.Game.Core.LivroCaixa.Ingresso).vezes - inicio;
        // Everyone rode at least once, and the ride kept cycling.
        Assert.True(vendidos >= n, $"{vendidos} tickets for {n} visitors");
        Assert.True(piorParado < SimulacaoParque.SemProgressoLimite, $"a visitor went {piorParado} s without getting anywhere");
        // The ones waiting stood in a line of their own places rather than one patch at the door.
        Assert.True(maisNaFila > a.Lugares, $"at most {maisNaFila} in the line");
        p.J.SemFalhas();
    }

    [Fact]
    public void A_full_line_turns_a_newcomer_away_to_wait_its_queue_and_choose_again()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        var entrada = a.entrada_visitante[0].transform;
        var linha = FilaDeEntrada.Da(entrada).Linha;
        for (int i = 0; i < FilaDeEntrada.Capacidade; i++)
        {
            var outro = p.W.CreateObject("NaFila" + i).AddComponent<Caravana.Platform.Navigation.NavMeshAgent>();
            outro.enabled = false;
            linha.Join(outro);
        }
        var v = p.NovoVisitante();
        v.nav!.Warp(linha.Tail + new Vector3(0, 0, 0.5f));
        v.center = v.transform.position;
        v.destino = entrada;
        v.atracao = a;
        v.tempo_andando_aleatorio = v.limite_tempo_andando_aleatorio;
        Assert.True(p.W.RunUntil(() => v.tempo_na_fila > 0, 20f), "it never reached the line");
        Assert.Equal(-1, v.LugarNaFila);
        Assert.False(v.nav.enabled);
        Assert.Equal(FilaDeEntrada.Capacidade, linha.Count);
        Assert.True(p.W.RunUntil(() => v.nav.enabled, 26f), "the queue did not end");
        Assert.Equal(0, v.tempo_na_fila);
    }
}
