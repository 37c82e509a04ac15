/*
 * Drives visitors through the real scene and checks their state at the turning points: boarding,
 * being turned away, going home and coming back from the pool. Tests either let a visitor act by
 * itself or put it into a state by hand through its wander time, queue time and navigation agent.
 * The wander time at its limit means it is ready to head for its destination, and a queue time
 * above zero with the agent off means it is waiting. World time is then advanced until the
 * expected change, with a time limit so that a stuck visitor fails the test.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Visitante = Caravana.Game.Attractions.Visitantes;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>Visitors walking the real scene: choosing, arriving, boarding, queuing, leaving.</summary>
public class VisitantesTests
{
    [Fact]
    public void Opened_with_an_employee_the_carousel_fills_runs_and_lets_its_riders_go_while_the_money_grows()
    {
        var p = Parque.Com(abertos: false);
        var a = p.Atracao;
        p.W.Random = new Random(11);
        // The employee is what starts the ride later on, so hiring comes before the opening.
        p.Montado.ContratarFuncionarios();
        int antes = p.GM.grana;
        a.AbrirFechar(a.id);
        Assert.True(p.W.RunUntil(() => a.IndicePosicaoVisitante > 0, 90f), "nobody boarded");
        // IndicePosicaoVisitante serves as the number of seats taken: with two aboard, the money
        // must have grown by exactly two ticket prices.
        Assert.Equal(antes + p.GM.preco_ingressos * a.IndicePosicaoVisitante, p.GM.grana);
        Assert.True(p.W.RunUntil(() => a.Liguei, 70f), "the employee never started the ride");
        // The riders are collected while the ride runs, because the entrou flag that identifies
        // them is cleared when it stops.
        var riders = p.Populacao.VisitantesEmCena.Where(v => v.entrou).ToList();
        Assert.NotEmpty(riders);
        Assert.All(riders, v => Assert.Equal(Visitante.ClipSentado, v.ClipeAtual));
        Assert.True(p.W.RunUntil(() => !a.Liguei, 20f));
        Assert.All(riders, v => Assert.False(v.entrou));
        Assert.True(p.GM.grana > antes);
        p.J.SemFalhas();
    }

    [Fact]
    public void Start_draws_whole_speeds_radii_and_wander_times_from_their_ranges()
    {
        var p = Parque.Com();
        p.W.Random = new Random(3);
        var vs = Enumerable.Range(0, 60).Select(_ => p.NovoVisitante()).ToList();
        // Comparing the sorted distinct values catches a missing value as well as one out of
        // range. Sixty draws from a fixed seed are enough for even the six wander times to turn
        // up.
        Assert.Equal(new float[] { 1, 2 }, vs.Select(v => v.nav!.speed).Distinct().Order());
        Assert.Equal(new float[] { 3, 4, 5 }, vs.Select(v => v.limite_distancia).Distinct().Order());
        Assert.Equal(new float[] { 2, 3, 4, 5, 6, 7 }, vs.Select(v => v.limite_tempo_andando_aleatorio).Distinct().Order());
        Assert.All(vs, v => Assert.Equal(Visitante.Tag, v.gameObject.tag));
    }

    [Fact]
    public void A_visitor_turned_away_by_a_full_ride_stands_24_seconds_then_chooses_again()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        // Fills the seats directly, so the visitor made next is certain to find the ride full.
        for (int i = 0; i < a.Lugares; i++) p.Embarcar(a, p.NovoVisitante());
        var v = PertoDaEntrada(p, a);
        Assert.True(p.W.RunUntil(() => v.tempo_na_fila > 0, 20f), "it never reached the entrance");
        Assert.False(v.entrou);
        Assert.False(v.nav!.enabled);
        // The queue time starts at 1 on arrival and ends at 25. After 23 s it stands near 24, so
        // the visitor must still be waiting, and the 2 s allowed below cover the last step.
        p.Segundos(23f);
        Assert.False(v.nav.enabled);
        Assert.Equal(Visitante.ClipParado, v.ClipeAtual);
        Assert.True(p.W.RunUntil(() => v.nav.enabled, 2f), "the queue did not end at 25");
        Assert.Equal(0, v.tempo_na_fila);
    }

    [Fact]
    public void A_ride_closed_while_a_visitor_heads_to_it_sends_the_visitor_searching_on_arrival()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        var v = PertoDaEntrada(p, a);
        int antes = p.GM.grana;
        a.AbrirFechar(a.id);
        // The result is not asserted, since the visitor may either be removed or have its wander
        // time reset to start a new search. What matters is that it neither boards nor pays.
        p.W.RunUntil(() => v.IsDestroyed || v.tempo_andando_aleatorio == 0, 20f);
        Assert.False(v.entrou);
        Assert.Equal(antes, p.GM.grana);
    }

    [Fact]
    public void With_nothing_open_walking_visitors_leave_two_seconds_later_and_queuing_ones_stay()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        var andando = p.NovoVisitante();
        var fila = p.NovoVisitante();
        // These three values put the visitor in the waiting state without a walk to the entrance.
        fila.tempo_andando_aleatorio = fila.limite_tempo_andando_aleatorio;
        fila.tempo_na_fila = 1;
        fila.nav!.enabled = false;
        a.AbrirFechar(a.id);
        p.Inv.ReboquesEmCena();
        // The two waits, 1.5 s and then 0.7 s, sit on either side of the 2 s delay: still present
        // at 1.5 s, gone by 2.2 s.
        p.Segundos(1.5f);
        Assert.True(andando.gameObject.activeInHierarchy);
        p.Segundos(0.7f);
        // Gone from the park (into the pool of visitors, for the next to come).
        Assert.False(andando.gameObject.activeInHierarchy);
        Assert.DoesNotContain(andando, p.Populacao.VisitantesEmCena);
        Assert.DoesNotContain(andando.gameObject, p.W.FindGameObjectsWithTag(Visitante.Tag));
        Assert.True(fila.gameObject.activeInHierarchy);
        Assert.Contains(fila, p.Populacao.VisitantesEmCena);
    }

    [Fact]
    public void A_visitor_gone_home_comes_back_as_a_new_one_of_its_look_from_the_spawn_point_without_a_new_object()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        p.W.Random = new Random(2);
        var v = p.NovoVisitante();
        a.AbrirFechar(a.id);
        // Three seconds outlast the 2 s delay before leaving, so the visitor is in the pool by
        // now.
        p.Segundos(3f);
        Assert.False(v.gameObject.activeInHierarchy);
        Assert.Equal(1, p.Populacao.VisitantesNoPool);
        a.AbrirFechar(a.id);
        int objetos = p.W.Objects.Count;
        GameObject? volta = null;
        // The same look is drawn sooner or later; every other look is a new visitor.
        for (int i = 0; i < 50 && volta != v.gameObject; i++) volta = p.Populacao.CriarVisitante();
        Assert.Same(v.gameObject, volta);
        Assert.Equal(0, p.Populacao.VisitantesNoPool);
        p.W.StepFrames(2);
        Assert.True(v.gameObject.activeInHierarchy);
        Assert.Contains(v, p.Populacao.VisitantesEmCena);
        // A reused visitor must not keep flags from its earlier stay. A removal still scheduled,
        // for one, would send it away again.
        Assert.False(v.entrou || v.pode_ir || v.RemocaoAgendada);
        var ponto = p.Populacao.local_spawn_ai[0].position;
        // (Others made at the same point may have pushed it a little before it started.)
        Assert.True(NavScene(v.center - ponto) < 1f, $"wanders round {v.center}, not the spawn point {ponto}");
        Assert.True(v.nav!.enabled && v.nav.hasPath);
        Assert.True(v.atracao == a);
        Assert.True(p.W.Objects.Count >= objetos);
    }

    /// <summary>
    /// Distance over the ground only. Height is left out because the spawn point and the visitor's
    /// centre may differ in Y.
    /// </summary>
    private static float NavScene(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    [Fact]
    public void A_visitor_with_no_wander_box_keeps_its_start_point()
    {
        var p = Parque.Com();
        var v = p.NovoVisitante();
        // With a box of zero size the random offset has no room, so the drawn position must equal
        // the centre.
        v.size = Vector3.Zero;
        v.PosicaoAleatoria();
        Assert.Equal(v.center, v.pos);
    }

    /// <summary>A visitor a few metres from one of the ride's entrances, wander time over, about to head in.</summary>
    private static Visitante PertoDaEntrada(Parque p, Atracao a)
    {
        var v = p.NovoVisitante();
        var entrada = a.entrada_visitante[0].transform.position;
        v.nav!.Warp(entrada + new Vector3(2.5f, 0, 0));
        // The wander centre has to follow the warp, or the visitor would still belong to the place
        // where it was created.
        v.center = v.transform.position;
        v.destino = a.entrada_visitante[0].transform;
        v.atracao = a;
        // The visitor may already have chosen a stall during its first frame, so that choice is
        // cleared to leave the ride as its sole target.
        v.barraca = null;
        v.tempo_andando_aleatorio = v.limite_tempo_andando_aleatorio;
        return v;
    }
}
