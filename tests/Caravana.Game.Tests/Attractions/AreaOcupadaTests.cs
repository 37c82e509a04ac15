/*
 * Checks the ground an assembled item takes up from two sides: the visitors' navigation grid and
 * the avatar's own movement. The first class asks the grid and the path finder about a closed
 * park, then packs the item and looks at the grid again. The second walks the avatar at a ride
 * with real key input and measures where it stops.
 */
using System.Numerics;
using Caravana.Platform.Navigation;

namespace Caravana.Game.Tests.Attractions;

/// <summary>An assembled ride or stall takes its ground off the walkable grid, keeps its entrances reachable, and gives the ground back when packed.</summary>
public class AreaOcupadaTests
{
    /// <summary>
    /// Each row names one item, as a ride or as a stall, and leaves the other array empty. The test
    /// uses the ride array's length to pick the item.
    /// </summary>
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
        Caravana.Game.Logistics.Reboque r = atracoes.Length > 0 ? p.Atracao : p.Barraca;
        var entradas = atracoes.Length > 0 ? p.Atracao.entrada_visitante : p.Barraca.entrada_visitante;
        var nav = NavigationSystem.For(p.W);
        var grid = nav.Grid;
        // centro_area is local to the item, so it is turned into a world point before the grid is
        // asked.
        var meio = r.transform.TransformPoint(r.centro_area);
        Assert.True(grid.IsBlockedBy(r));
        Assert.False(grid.IsWalkable(meio), "the middle of the assembled item is still walkable");
        var inicio = p.Populacao.local_spawn_ai[0].position;
        foreach (var e in entradas)
        {
            Assert.True(grid.IsWalkable(e.transform.position), $"entrance {e.name} is blocked");
            var caminho = nav.FindPath(inicio, e.transform.position);
            Assert.NotEmpty(caminho);
            // A path that exists may still end short, so its last point must also lie within 1
            // unit of the entrance.
            Assert.True(Vector3.Distance(caminho[^1], e.transform.position) < 1f, $"the path to {e.name} ends {caminho[^1]}");
        }

        r.Desmontar();
        // Packing is given 2.5 s before the grid is checked.
        p.Segundos(2.5f);
        Assert.False(grid.IsBlockedBy(r));
    }
}

/// <summary>An assembled ride's ground is solid to the avatar: it never walks in among the moving horse poles or gondolas.</summary>
public class AreaSolidaTests
{
    [Theory]
    [InlineData("AtracaoV1_0")]
    [InlineData("AtracaoV2_0")]
    [InlineData("AtracaoV3_0")]
    public void Walking_at_an_assembled_ride_stops_at_the_edge_of_its_ground(string id)
    {
        var p = Parque.Com(new[] { id }, Array.Empty<string>());
        using var _j = p.J;
        var a = p.Atracao;
        var solido = a.SolidoDaArea;
        Assert.NotNull(solido);
        var caixa = solido!.GetComponent<Caravana.Platform.Physics.BoxCollider>()!;
        var centro = solido.transform.position;
        // From 4 m off the ride's long side (its right), walking straight at its middle.
        var lado = solido.transform.right;
        // Half the box's width reaches its edge, and 4 more puts the avatar clear of it.
        var inicio = centro + lado * (caixa.size.X * 0.5f + 4f);
        inicio.Y = a.transform.position.Y + 0.05f;
        p.J.Avatar.transform.SetPositionAndRotation(inicio, System.Numerics.Quaternion.Identity);
        p.J.Segundos(0.1f);
        var camera = p.W.CameraPrincipal;
        // The view is lined up along the ride's side axis before W is pressed, so that walking
        // forward leads to the middle.
        camera.OlharDe(p.J.Avatar.transform, lado);
        p.J.Segundos(0.3f);
        p.J.Teclas(true, Caravana.Platform.Input.Key.W);
        p.J.Segundos(3f);
        p.J.SoltarTudo();
        var local = solido.transform.InverseTransformPoint(p.J.Avatar.transform.position);
        // Distance beyond the edge, in the box's own axes: with a width of 10 and a local X of 5.4
        // it is 0.4. A negative value would mean the avatar's centre is on the ground.
        float fora = local.X - caixa.size.X * 0.5f;
        Assert.True(fora >= p.J.Avatar.cc!.radius - 0.05f, $"{id}: the avatar went {-(fora - p.J.Avatar.cc.radius):F2} m onto the ride's ground");
        // The walk began 4 m off, so stopping within 1 m proves that the avatar moved and was held
        // at the edge.
        Assert.True(fora < 1f, $"{id}: the avatar stopped {fora:F2} m short: it never walked up to the ride");
    }
}
