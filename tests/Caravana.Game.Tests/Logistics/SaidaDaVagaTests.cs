using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// A truck parked in a bay of the unit's first section drives straight out of it into the aisle with
/// the gate open: nothing of the yard (the open gate's leaves among it) stands across the way out.
/// </summary>
public class SaidaDaVagaTests
{
    public static TheoryData<int> Vagas => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Vagas))]
    public void A_truck_drives_straight_out_of_its_bay(int vaga)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var portao = p.Unidade.portao!.transform;
        p.Segundos(3.5f); // the gate's opening clip
        Assert.All(portao.Children, folha => Assert.InRange(MathUtil.Angle(portao.rotation, folha.rotation), 80f, 100f));

        var truck = p.Colocar("CaminhaoV1_2");
        var marcador = p.Unidade.vagas[vaga].transform;
        JogoTeste.Pose(truck, marcador.position + new Vector3(0, 0.02f, 0), marcador.eulerAngles.Y);
        p.Segundos(0.3f);
        var inicio = truck.transform.position;
        p.Entrar(truck);
        p.Teclas(true, Key.W);
        p.Segundos(3f);
        p.SoltarTudo();
        var andou = JogoTeste.Horizontal(truck.transform.position - inicio);
        // Out of the bay's 4.5 m in front of the marker and well into the aisle, still heading out of the bay.
        Assert.True(andou.Length() > 8f, $"slot {vaga + 1}: the truck got {andou.Length():F1} m out");
        Assert.True(Vector2.Dot(Vector2.Normalize(andou), JogoTeste.Horizontal(marcador.forward)) > 0.95f);
    }
}
