using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// A new player's first rig, placed from the unit panel in whatever order and after storing and placing
/// again: the truck stands in a front bay with the ride's drawbar lined up behind its hitch, so holding
/// reverse alone, with no steering, hitches it.
/// </summary>
public class PrimeiroEngateTests
{
    private const string Caminhao = "CaminhaoV1_2", Carrossel = "AtracaoV1_0";

    public static TheoryData<string> Ordens => new()
    {
        "+T +A",
        "+A +T",
        "+T +A -T +T",
        "+T +A -A +A",
        "+A +T -A +A",
        "+A +T -T -A +A +T",
    };

    private static void Montar(JogoTeste p, string ordem)
    {
        p.Possuir(Caminhao);
        p.Possuir(Carrossel);
        p.NaUnidade();
        p.Alugar("LocalV1_0");
        foreach (var passo in ordem.Split(' '))
        {
            p.NaUnidade();
            string id = passo[1] == 'T' ? Caminhao : Carrossel;
            if (passo[0] == '+') p.UP.AdicionarItem(id);
            else p.UP.RemoverItem(id);
            p.Quadros(2);
        }
    }

    [Theory]
    [MemberData(nameof(Ordens))]
    public void The_truck_stands_before_the_ride_with_the_drawbar_behind_its_hitch(string ordem)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        Montar(p, ordem);
        p.Segundos(1f);
        var truck = p.Objeto(Caminhao)!.GetComponent<Veiculo>()!;
        var ride = p.Objeto(Carrossel)!.GetComponent<Reboque>()!;
        var l = GuiaEngate.Avaliar(truck, ride);
        Assert.InRange(l.lado, -0.1f, 0.1f);
        Assert.InRange(l.angulo, 0f, 1f);
        Assert.InRange(l.atras, 3f, 10f);
    }

    [Theory]
    [MemberData(nameof(Ordens))]
    public void Holding_reverse_alone_hitches_the_ride(string ordem)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        Montar(p, ordem);
        p.Segundos(1f);
        var v = p.Entrar(p.Objeto(Caminhao)!);
        p.Segundos(0.3f);
        p.Teclas(true, Key.S);
        Assert.True(p.W.RunUntil(() => v.Rebocando, 12f, JogoTeste.Dt), $"{ordem}: holding S did not hitch");
        p.SoltarTudo();
        p.SemFalhas();
    }
}
