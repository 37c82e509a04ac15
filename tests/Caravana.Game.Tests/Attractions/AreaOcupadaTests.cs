/*
 * Puts one closed ride or stall in a park and checks it against the navigation grid. The grid must
 * name the item as a blocker and refuse its middle, while a path from the first visitor spawn
 * point still reaches the entrances. The same item is then packed with Desmontar, and the grid
 * must have dropped it after 2.5 s of game time.
 */
using System.Numerics;
using Caravana.Platform.Navigation;

namespace Caravana.Game.Tests.Attractions;

/// <summary>An assembled ride or stall takes its ground off the walkable grid, keeps its entrances reachable, and gives the ground back when packed.</summary>
public class AreaOcupadaTests
{
    public static TheoryData<string[], string[]> Itens => new()
    {
        { new[] { "AtracaoV1_0" }, Array.Empty<string>() },
        { new[] { "AtracaoV3_0" }, Array.Empty<string>() },
        { Array.Empty<string>(), new[] { "BarracaV1_0" } },
    };

    [Theory, MemberData(nameof(Itens))]
    public void Visitors_walk_round_an_assembled_item_to_its_entrances_and_over_its_ground_once_packed(string[] atracoes, string[] barracas)
    {
        var p = Parque.Com(atracoes, barracas, abertos: false);
        // A row fills one of the two arrays and leaves the other empty, so the length of atracoes
        // decides which item is under test.
        Caravana.Game.Logistics.Reboque r = atracoes.Length > 0 ? p.Atracao : p.Barraca;
        var entradas = atracoes.Length > 0 ? p.Atracao.entrada_visitante : p.Barraca.entrada_visitante;
        var nav = NavigationSystem.For(p.W);
        var grid = nav.Grid;
        var meio = r.transform.TransformPoint(r.centro_area);
        Assert.True(grid.IsBlockedBy(r));
        Assert.False(grid.IsWalkable(meio), "the middle of the assembled item is still walkable");
        var inicio = p.GM.local_spawn_ai[0].position;
        foreach (var e in entradas)
        {
            Assert.True(grid.IsWalkable(e.transform.position), $"entrance {e.name} is blocked");
            var caminho = nav.FindPath(inicio, e.transform.position);
            Assert.NotEmpty(caminho);
            // A non-empty path could still stop short, so its last point must lie within 1 m of
            // the entrance.
            Assert.True(Vector3.Distance(caminho[^1], e.transform.position) < 1f, $"the path to {e.name} ends {caminho[^1]}");
        }

        r.Desmontar();
        p.Segundos(2.5f);
        Assert.False(grid.IsBlockedBy(r));
    }
}
