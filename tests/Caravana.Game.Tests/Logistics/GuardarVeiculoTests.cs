using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Logistics;

/// <summary>Park logistics cases found in review: what storing a towing truck leaves behind.</summary>
public class GuardarVeiculoTests
{
    /// <summary>The starter truck backed onto the starter ride (hitched), then parked with the avatar out.</summary>
    private static (JogoTeste p, Veiculo v, Reboque r) RebocandoEEstacionado()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var trailer = p.Colocar("AtracaoV1_0");
        p.Segundos(2.2f); // the trailer's start-up step
        var v = p.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        JogoTeste.Pose(trailer, truck.transform.TransformPoint(new Vector3(0, 0, -6.1f)), 90);
        p.Segundos(0.5f);
        p.Teclas(true, Key.S);
        for (int i = 0; i < 360 && v.reboque == null; i++) p.W.Step(1f / 60f);
        p.SoltarTudo();
        var r = trailer.GetComponent<Reboque>()!;
        Assert.True(r.engatado);
        v.SairDoVeiculo();
        p.Segundos(0.2f);
        Assert.True(trailer.GetComponent<PhysicsBody>()!.isKinematic); // parked with its truck
        p.NaUnidade();
        return (p, v, r);
    }

    [Fact]
    public void Storing_the_truck_that_tows_a_trailer_leaves_the_trailer_unhitched_and_movable()
    {
        var (p, _, r) = RebocandoEEstacionado();

        p.UP.RemoverItem("CaminhaoV1_2"); // "Guardar" on the unit panel
        p.Segundos(0.1f);

        Assert.False(r.engatado);
        Assert.Null(r.veiculo);
        Assert.True(r.pes_baixados!.activeSelf);
        Assert.False(r.pes_levantados!.activeSelf);
        // Packed, it must be hitchable and towable again, as any trailer parked at step 0.
        Assert.False(r.gameObject.GetComponent<PhysicsBody>()!.isKinematic);
    }

    [Fact]
    public void After_its_truck_is_stored_the_trailer_can_be_hitched_by_another_truck_and_towed()
    {
        var (p, _, r) = RebocandoEEstacionado();
        p.UP.RemoverItem("CaminhaoV1_2");
        p.Segundos(0.1f);

        // The same truck comes back out of storage and backs onto the trailer again.
        var truck = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.2f);
        var v = p.Entrar(truck);
        var trailer = r.gameObject;
        JogoTeste.Pose(truck, trailer.transform.TransformPoint(new Vector3(0, 0, 6.1f)), trailer.transform.eulerAngles.Y);
        p.Segundos(0.5f);
        p.Teclas(true, Key.S);
        for (int i = 0; i < 360 && v.reboque == null; i++) p.W.Step(1f / 60f);
        p.SoltarTudo();
        Assert.True(r.engatado);

        var antes = trailer.transform.position;
        p.W.Input.SetVirtualAxis("Vertical", 1f);
        p.Segundos(4f);
        p.W.Input.SetVirtualAxis("Vertical", 0f);
        Assert.True(Vector3.Distance(antes, trailer.transform.position) > 2f, "the trailer did not follow the truck");
    }
}
