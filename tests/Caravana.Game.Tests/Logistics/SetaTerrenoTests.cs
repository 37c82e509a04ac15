using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Logistics;

/// <summary>The arrows over the road that lead a towed trailer to its rented plot, by road.</summary>
public class SetaTerrenoTests
{
    private static Vector2 NoChao(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    // where the truck stands (x, z) and faces; where the first arrow must float (x, z, within 4 m) and the way it points
    public static TheoryData<Vector2, float, Vector2, Vector2> Lugares => new()
    {
        // on the avenue east of the Praça's corner: west along the avenue, not straight at the plot across the houses
        { new(-60, -130), 90f, new(-76, -130), new(-1, 0) },
        // in the first unit's yard: straight out through its gate first
        { new(-81, -172), 0f, new(-81, -156), new(0, 1) },
        // on the Praça's street, north of the corner: north up the street
        { new(-160, -110), 0f, new(-160, -94), new(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Lugares))]
    public void Towing_the_first_arrow_floats_over_the_road_ahead_along_the_way_to_the_plot(Vector2 onde, float rumo, Vector2 seta, Vector2 sentido)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var trailer = p.Colocar("AtracaoV1_0");
        p.Segundos(2.2f);
        var v = p.Entrar(truck);
        var setas = p.W.FindObjectOfType<SetaTerreno>()!;
        p.Quadros(2);
        Assert.False(setas.seta!.activeSelf, "no arrow without a trailer");

        JogoTeste.Pose(truck, new Vector3(onde.X, 0.02f, onde.Y), rumo);
        JogoTeste.Pose(trailer, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), rumo);
        v.reboque = trailer;
        v.EngatarReboque();
        p.Segundos(0.3f);
        var s = setas.seta!.transform;
        Assert.True(s.gameObject.activeSelf);
        Assert.True(Vector2.Distance(new Vector2(s.position.X, s.position.Z), seta) < 4f, $"the arrow floats at {s.position}");
        Assert.InRange(s.position.Y, 2f, 4f);
        Assert.True(Vector2.Dot(NoChao(s.forward), sentido) > 0.95f, $"the arrow points {s.forward}");
        // Leaning up, it faces the chase camera behind the truck instead of lying edge-on.
        Assert.True(s.forward.Y > 0.5f, $"the arrow lies flat ({s.forward})");
    }

    [Fact]
    public void At_the_plot_the_arrows_go()
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var trailer = p.Colocar("AtracaoV1_0");
        p.Segundos(2.2f);
        var v = p.Entrar(truck);
        var setas = p.W.FindObjectOfType<SetaTerreno>()!;
        var plot = (GameObject)p.Inv.MeuItem(p.Base.id_local)!.item!;
        JogoTeste.Pose(truck, plot.transform.position + new Vector3(0, 0.02f, 8f), 0);
        JogoTeste.Pose(trailer, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), 0);
        v.reboque = trailer;
        v.EngatarReboque();
        p.Segundos(0.3f);
        Assert.Equal(1, trailer.GetComponent<Reboque>()!.chegou_no_local);
        Assert.False(setas.seta!.activeSelf, "the arrow stays at the plot");
    }
}
