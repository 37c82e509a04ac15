using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Tests.Avatar;

/// <summary>
/// Driving, the towed ride stands between the chase camera and the truck: it fades, the truck never
/// does; unhitched, the ride still in front of the closer camera stays faded; moved away, it comes back.
/// </summary>
public class CameraFadeTests
{
    private static List<MeshRenderer> Renderers(GameObject o) => o.GetComponentsInChildren<MeshRenderer>().ToList();

    [Fact]
    public void The_ride_behind_the_truck_fades_from_the_chase_view_and_the_truck_never_does()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var truck = j.Colocar("CaminhaoV1_2");
        var ride = j.Colocar("AtracaoV1_0");
        j.Segundos(2.2f);
        var v = j.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        JogoTeste.Pose(ride, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), 90);
        v.reboque = ride;
        v.EngatarReboque();
        var daCarreta = Renderers(ride);
        var doCaminhao = Renderers(truck);
        float menorDoCaminhao = 1f;
        void Andar(float s)
        {
            for (float t = 0; t < s; t += 1f / 60f)
            {
                j.Quadros(1);
                foreach (var mr in doCaminhao) menorDoCaminhao = MathF.Min(menorDoCaminhao, mr.fade);
            }
        }

        Andar(1.5f);
        Assert.Equal("Reboque", j.W.CameraPrincipal.tipo_distancia);
        Assert.Contains(daCarreta, mr => mr.fade < 0.5f);

        v.DesengatarReboque();
        Andar(1f);
        Assert.Contains(daCarreta, mr => mr.fade < 0.5f);
        Assert.Equal(1f, menorDoCaminhao);

        JogoTeste.Pose(ride, new Vector3(-60, 0.02f, -90), 90);
        Andar(0.5f);
        Assert.All(daCarreta, mr => Assert.Equal(1f, mr.fade));
    }
}
