using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Logistics;

/// <summary>A truck wedged where the player keeps trying and gets nowhere: the hint names the unit panel's way out.</summary>
public class DicaPresoTests
{
    [Theory]
    [InlineData(true, 1)]   // held against a wall: told once in the minute
    [InlineData(false, 0)]  // driving about freely: never
    public void Pushing_on_against_a_wall_for_a_while_tells_the_way_out(bool parede, int vezes)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.5f);
        p.Entrar(truck);
        if (parede)
        {
            var muro = p.W.CreateObject("Muro");
            muro.transform.position = new Vector3(40, 1.5f, 0);
            muro.AddComponent<BoxCollider>().size = new Vector3(1, 3f, 40);
        }
        JogoTeste.Pose(truck, new Vector3(parede ? 34f : -20f, 0.02f, 0), 90);
        p.Segundos(0.5f);
        p.Teclas(true, Key.W);
        if (!parede) p.Teclas(true, Key.D); // round and round in the open
        p.Segundos(30f);
        p.SoltarTudo();
        var dica = p.W.FindObjectOfType<DicaPreso>()!;
        Assert.Equal(vezes, dica.Vezes);
        if (parede) Assert.Contains(p.Log.Recent, l => l.Contains("Hint shown"));
    }
}
