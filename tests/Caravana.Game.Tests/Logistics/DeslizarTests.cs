using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// Driven into what lines the roads, a truck keeps going where a driver would expect: along a hedge met at a
/// slant, past a post clipped with a corner; square on to a hedge it stops and stays on its side.
/// </summary>
public class DeslizarTests
{
    // the truck's heading (° from north), the obstacle: a hedge along north-south at x = 40, or a post this far
    // to the truck's right of its path; how far north the truck must get in 6 s (NaN: it must stay stopped)
    public static TheoryData<float, float, float> Casos => new()
    {
        { 60f, 0f, 3f },      // a hedge met at a slant: it turns along it and keeps rolling
        { 0f, 1.2f, 20f },    // a post clipped by the right front corner
        { 0f, -1.25f, 20f },  // and by the left one
        { 90f, 0f, float.NaN }, // square on: stopped, and never through it
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void Pushing_on_against_a_hedge_or_post(float rumo, float poste, float norte)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.5f);
        var v = p.Entrar(truck);
        // On the open ground north of the avenue.
        var obstaculo = p.W.CreateObject("Obstaculo");
        if (poste == 0f)
        {
            obstaculo.transform.position = new Vector3(40, 1.2f, 20);
            obstaculo.AddComponent<BoxCollider>().size = new Vector3(1, 2.4f, 60);
        }
        else
        {
            obstaculo.transform.position = new Vector3(28f + poste, 1.5f, 15);
            var c = obstaculo.AddComponent<CapsuleCollider>();
            c.radius = 0.3f;
            c.height = 3f;
        }
        var inicio = new Vector3(28f, 0.02f, -5f);
        JogoTeste.Pose(truck, inicio, rumo);
        p.Segundos(0.5f);
        float zAoParar = float.NaN;
        p.Teclas(true, Key.W);
        p.Segundos(3f);
        zAoParar = truck.transform.position.Z;
        p.Segundos(3f);
        p.SoltarTudo();
        var fim = truck.transform.position;
        if (float.IsNaN(norte))
        {
            Assert.True(fim.X < 40f - 1f, $"the truck went through the hedge, to x {fim.X:F1}");
            Assert.InRange(fim.Z - zAoParar, -1f, 1f);
        }
        else Assert.True(fim.Z - inicio.Z > norte + (poste == 0f ? 5f : 0f) || fim.Z - zAoParar > norte,
            $"the truck got from z {inicio.Z:F1} to {fim.Z:F1} ({zAoParar:F1} after 3 s)");
        Assert.True(fim.X < 40f, "the truck went through the hedge");
    }

    [Fact]
    public void Towing_a_ride_from_standstill_picks_up_like_a_loaded_truck()
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        p.Colocar("AtracaoV1_0");
        p.Segundos(1f);
        var v = p.Entrar(truck);
        p.Teclas(true, Key.S);
        Assert.True(p.W.RunUntil(() => v.Rebocando, 12f, JogoTeste.Dt));
        p.SoltarTudo();
        p.Teclas(true, Key.Space);
        p.Segundos(2f);
        p.SoltarTudo();
        Assert.InRange(v.velocidade, 0f, 0.5f);
        p.Teclas(true, Key.W);
        p.Segundos(1.5f);
        Assert.True(v.velocidade > 6f, $"towing, 1.5 s of full throttle from standstill reached {v.velocidade:F1} km/h");
        p.Segundos(1.5f);
        Assert.True(v.velocidade > 12f, $"towing, 3 s of full throttle from standstill reached {v.velocidade:F1} km/h");
        p.SoltarTudo();
    }
}
