/*
 * Follows one tow from start to finish: no arrow before hitching, an arrow towards the plot while
 * towing, and none after arrival. The vehicles are posed directly instead of driven, and a short
 * run after each change lets the arrow and the trailer update before they are read.
 */
using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Logistics;

/// <summary>The arrow on the road that leads a towed trailer to its rented plot.</summary>
public class SetaTerrenoTests
{
    [Fact]
    public void Towing_a_trailer_an_arrow_ahead_of_the_truck_points_to_its_plot_and_goes_once_it_arrives()
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var trailer = p.Colocar("AtracaoV1_0");
        p.Segundos(2.2f);
        var v = p.Entrar(truck);
        var seta = p.W.FindObjectOfType<SetaTerreno>()!;
        p.Quadros(2);
        Assert.False(seta.seta!.activeSelf, "no arrow without a trailer");

        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        JogoTeste.Pose(trailer, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), 90);
        v.reboque = trailer;
        v.EngatarReboque();
        p.Segundos(0.3f);
        var plot = (GameObject)p.Inv.MeuItem(p.Base.id_local)!.item!;
        Assert.True(seta.seta.activeSelf);
        var rumo = plot.transform.position - seta.seta.transform.position;
        // Height is dropped so that only the compass direction counts. A dot product above 0.99
        // allows about 8 degrees of error.
        rumo = Vector3.Normalize(rumo with { Y = 0 });
        Assert.True(Vector3.Dot(seta.seta.transform.forward, rumo) > 0.99f, $"the arrow points {seta.seta.transform.forward}, the plot lies {rumo}");
        Assert.True(Vector3.Distance(seta.seta.transform.position, truck.transform.position) > 10f, "the arrow lies under the rig");

        // Facing +z with the truck 8 m beyond the plot's origin, the trailer lands 3.1 m behind
        // it, 4.9 m from that origin.
        JogoTeste.Pose(truck, plot.transform.position + new Vector3(0, 0.02f, 8f), 0);
        JogoTeste.Pose(trailer, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), 0);
        p.Segundos(0.3f);
        Assert.Equal(1, trailer.GetComponent<Reboque>()!.chegou_no_local);
        Assert.False(seta.seta.activeSelf, "the arrow stays at the plot");
    }
}
