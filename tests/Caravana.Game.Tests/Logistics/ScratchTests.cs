/*
 * Holds the S key for three seconds from several poses around the avenue and prints how far the
 * truck moved and which colliders lie near its tail. The results go to the test output to be read
 * by a person.
 */
using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;
using Xunit.Abstractions;

namespace Caravana.Game.Tests.Logistics;

public class ScratchTests(ITestOutputHelper o)
{
    [Theory]
    [InlineData(-60f, -130f, 0f)]
    [InlineData(-60f, -130f, 180f)]
    [InlineData(-90f, -130f, 0f)]
    public void Scratch(float x, float z, float yaw)
    {
        var j = JogoTeste.CarregadoNaUnidade();
        j.Segundos(3.5f);
        var truck = j.Colocar("CaminhaoV1_2");
        j.Segundos(0.5f);
        var v = j.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(x, 0.02f, z), yaw);
        j.Segundos(0.5f);
        // Taken after the half-second settle, so the printed distance covers only the drive.
        var p0 = truck.transform.position;
        j.Teclas(true, Key.S);
        j.Segundos(3f);
        j.SoltarTudo();
        o.WriteLine($"({x},{z}) yaw {yaw}: moved {Vector3.Distance(p0, truck.transform.position):F1} m, pos {truck.transform.position}");
        var phys = JitterPhysicsWorld.Of(j.W)!;
        // The sphere is centred 3.5 m behind the truck's origin and 1 m up, at its final pose, so
        // it lists what is near the tail where the truck ended up.
        foreach (var c in phys.OverlapSphere(truck.transform.TransformPoint(new Vector3(0, 1, -3.5f)), 1.5f, true)) o.WriteLine($"  behind: {c.gameObject.name} / {c.gameObject.transform.parent?.gameObject.name} trig {c.isTrigger}");
    }
}
