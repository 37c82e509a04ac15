/*
 * Checks when visitors are created and when they are not. Opening a ride triggers a spawn straight
 * away, later ones follow as simulated time advances, and the total stops at the limit per ride
 * times the assembled rides. The parks are built closed, so each test sets its own limits or spawn
 * points before opening anything.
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
        p.GM.limite_visitantes_sem_bonus = p.GM.limite_visitantes = 5;
        var a = p.Montado.Atracoes;
        a[0].AbrirFechar(a[0].id);
        Assert.Equal(1, p.GM.TotalVisitantes);
        // Opening during the cool-down lets one more in at once.
        a[1].AbrirFechar(a[1].id);
        Assert.Equal(2, p.GM.TotalVisitantes);
        p.Segundos(1.9f);
        // The ranges allow for where the 2 s timer stood when the second ride opened.
        Assert.InRange(p.GM.TotalVisitantes, 2, 3);
        p.Segundos(2.2f);
        Assert.InRange(p.GM.TotalVisitantes, 4, 6);
        Assert.True(p.W.RunUntil(() => p.GM.TotalVisitantes == 10, 20f));
        // Four more spawn periods pass to show that ten, 5 × 2 rides, is a ceiling.
        p.Segundos(8f);
        Assert.Equal(10, p.GM.TotalVisitantes);
        Assert.Equal(10, p.W.FindGameObjectsWithTag("Visitante").Length);
    }

    [Fact]
    public void With_only_a_stall_open_and_no_ride_assembled_nobody_comes()
    {
        var p = Parque.Com(Array.Empty<string>(), new[] { "BarracaV1_0" }, abertos: false);
        // Spawning is allowed explicitly, so the cool-down cannot be what keeps visitors away.
        p.GM.pode_spawn_ai = true;
        p.Barraca.AbrirFechar(p.Barraca.id);
        p.Segundos(5f);
        Assert.Equal(0, p.GM.TotalVisitantes);
    }

    [Fact]
    public void Each_rented_location_contributes_its_own_spawn_point_in_table_order()
    {
        var p = Parque.Com(abertos: false);
        var locais = p.Inv.locais;
        for (int i = 0; i < locais.Length; i++) locais[i].status = i == 0 || i == 2 ? 1 : 0;
        p.GM.LocaisAtivos();
        Assert.Equal(new[] { p.GM.local_spawn_ai_por_local[0], p.GM.local_spawn_ai_por_local[2] }, p.GM.local_spawn_ai);
        foreach (var l in locais) l.status = 0;
        p.GM.LocaisAtivos();
        Assert.Empty(p.GM.local_spawn_ai);
        // With nowhere for them to come in, opening brings nobody and breaks nothing.
        p.Atracao.AbrirFechar(p.Atracao.id);
        Assert.Equal(0, p.GM.TotalVisitantes);
        p.J.SemFalhas();
    }
}
