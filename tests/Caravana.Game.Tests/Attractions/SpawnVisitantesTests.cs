/*
 * Follows the size of the crowd as rides open, time passes and visitors leave. The parks are built
 * closed and with spawning left alone, because Parque.Com holds the visitor limit at zero when it
 * opens everything itself. A test then sets its limit or plots, opens rides or stalls, and
 * advances the world to read TotalVisitantes. The last test watches the list of open trailers that
 * visitors choose from.
 */
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>Visitors appear at the rented plots, one every 2 s, up to the limit per assembled ride.</summary>
public class SpawnVisitantesTests
{
    [Fact]
    public void Two_rides_at_five_per_ride_bring_visitors_every_two_seconds_until_there_are_ten()
    {
        var p = Parque.Com(new[] { "AtracaoV1_0", "AtracaoV2_0" }, abertos: false);
        // The limit counts per assembled ride, so 5 with two rides gives the ceiling of 10 reached
        // below.
        p.GM.Bonus.limite_visitantes_sem_bonus = p.GM.limite_visitantes = 5;
        var a = p.Montado.Atracoes;
        a[0].AbrirFechar(a[0].id);
        Assert.Equal(1, p.Populacao.TotalVisitantes);
        // Opening during the cool-down lets one more in at once.
        a[1].AbrirFechar(a[1].id);
        Assert.Equal(2, p.Populacao.TotalVisitantes);
        p.Segundos(1.9f);
        // The phase of the spawn clock is not fixed here, so a range is accepted: 1.9 s holds at
        // most one 2 s tick, which makes 2 or 3.
        Assert.InRange(p.Populacao.TotalVisitantes, 2, 3);
        p.Segundos(2.2f);
        Assert.InRange(p.Populacao.TotalVisitantes, 4, 6);
        Assert.True(p.W.RunUntil(() => p.Populacao.TotalVisitantes == 10, 20f));
        // Eight more seconds have room for four further arrivals, so a crowd that ignored the
        // limit would show.
        p.Segundos(8f);
        Assert.Equal(10, p.Populacao.TotalVisitantes);
        Assert.Equal(10, p.W.FindGameObjectsWithTag("Visitante").Length);
    }

    [Fact]
    public void With_only_a_stall_open_and_no_ride_assembled_nobody_comes()
    {
        var p = Parque.Com(Array.Empty<string>(), new[] { "BarracaV1_0" }, abertos: false);
        // Spawning is allowed by hand, so a flag left off cannot be what keeps the visitors out.
        p.Populacao.pode_spawn_ai = true;
        p.Barraca.AbrirFechar(p.Barraca.id);
        p.Segundos(5f);
        Assert.Equal(0, p.Populacao.TotalVisitantes);
    }

    [Fact]
    public void Each_rented_location_contributes_its_own_spawn_point_in_table_order()
    {
        var p = Parque.Com(abertos: false);
        var locais = p.Inv.locais;
        // Plot 1 stays unrented between two rented ones, which tells a lookup by index from one
        // that takes the first two points.
        for (int i = 0; i < locais.Length; i++) locais[i].status = i == 0 || i == 2 ? 1 : 0;
        p.Populacao.LocaisAtivos();
        Assert.Equal(new[] { p.Populacao.local_spawn_ai_por_local[0], p.Populacao.local_spawn_ai_por_local[2] }, p.Populacao.local_spawn_ai);
        foreach (var l in locais) l.status = 0;
        p.Populacao.LocaisAtivos();
        Assert.Empty(p.Populacao.local_spawn_ai);
        // With nowhere for them to come in, opening brings nobody and breaks nothing.
        p.Atracao.AbrirFechar(p.Atracao.id);
        Assert.Equal(0, p.Populacao.TotalVisitantes);
        p.J.SemFalhas();
    }

    [Fact]
    public void The_spawn_clock_tops_the_crowd_up_when_visitors_leave_without_any_choice_or_opening_to_set_it_off()
    {
        var p = Parque.Com(abertos: false);
        p.GM.Bonus.limite_visitantes_sem_bonus = p.GM.limite_visitantes = 4;
        p.Atracao.AbrirFechar(p.Atracao.id);
        Assert.True(p.W.RunUntil(() => p.Populacao.TotalVisitantes == 4, 12f));
        p.Segundos(3f);
        Assert.Equal(4, p.Populacao.TotalVisitantes);
        // Destroying the objects directly bypasses the walk home, so no closing or choice can
        // trigger the refill. The frame step below lets the removal reach the count.
        p.W.Destroy(p.Populacao.VisitantesEmCena[0].gameObject);
        p.W.Destroy(p.Populacao.VisitantesEmCena[1].gameObject);
        p.W.StepFrames(1);
        Assert.Equal(2, p.Populacao.TotalVisitantes);
        // One every 2 s, as before: the clock only sets the attempts off.
        p.Segundos(1.5f);
        Assert.InRange(p.Populacao.TotalVisitantes, 2, 3);
        Assert.True(p.W.RunUntil(() => p.Populacao.TotalVisitantes == 4, 6f), $"{p.Populacao.TotalVisitantes} visitors");
    }

    [Fact]
    public void The_open_list_follows_each_opening_and_closing_and_a_choice_reads_it_without_rebuilding_it()
    {
        var p = Parque.Com(new[] { "AtracaoV1_0" }, new[] { "BarracaV1_0" }, abertos: false);
        var inv = p.Inv;
        int recontagens = 0;
        var antes = inv.AoAtualizarReboquesAbertos;
        // The earlier callback is still invoked, so whatever the game hooked up keeps working
        // while the rebuilds are counted.
        inv.AoAtualizarReboquesAbertos = () => { recontagens++; antes?.Invoke(); };
        p.Atracao.AbrirFechar(p.Atracao.id);
        p.Barraca.AbrirFechar(p.Barraca.id);
        Assert.Equal(new[] { p.Atracao.gameObject, p.Barraca.gameObject }, inv.reboques_abertos);
        // A ride closed leaves the list at once, not at the next visitor's choice.
        p.Atracao.AbrirFechar(p.Atracao.id);
        Assert.Equal(new[] { p.Barraca.gameObject }, inv.reboques_abertos);
        p.Atracao.AbrirFechar(p.Atracao.id);
        int feitas = recontagens;
        var v = p.NovoVisitante();
        // The count was taken before this visitor was made, so neither its creation nor these
        // twenty choices may rebuild the list.
        for (int i = 0; i < 20; i++) v.ProcurarDestino();
        Assert.Equal(feitas, recontagens);
        Assert.True(v.atracao is not null || v.barraca is not null);
    }
}
