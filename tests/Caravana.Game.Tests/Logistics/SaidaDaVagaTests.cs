using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// A truck parked in a bay of the unit's first section drives straight out of it with the gate open:
/// nothing of the yard (the open gate's leaves among it) stands across the way out, and from the
/// inner columns it drives straight on through the gate.
/// </summary>
public class SaidaDaVagaTests
{
    // slot (0-based), whether straight ahead leads through the gate
    public static TheoryData<int, bool> Vagas => new() { { 0, true }, { 1, true }, { 2, true }, { 3, true }, { 4, false }, { 5, false } };

    [Theory]
    [MemberData(nameof(Vagas))]
    public void A_truck_drives_straight_out_of_its_bay(int vaga, bool peloPortao)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var portao = p.Unidade.portao!.transform;
        p.Segundos(3.5f); // the gate's opening clip
        Assert.All(portao.Children, folha => Assert.InRange(MathUtil.Angle(portao.rotation, folha.rotation), 165f, 180f));

        var truck = p.Colocar("CaminhaoV1_2");
        var marcador = p.Unidade.vagas[vaga].transform;
        JogoTeste.Pose(truck, marcador.position + new Vector3(0, 0.02f, 0), marcador.eulerAngles.Y);
        p.Segundos(0.3f);
        var inicio = truck.transform.position;
        p.Entrar(truck);
        p.Teclas(true, Key.W);
        p.Segundos(peloPortao ? 6f : 3f);
        p.SoltarTudo();
        var andou = JogoTeste.Horizontal(truck.transform.position - inicio);
        Assert.True(andou.Length() > 8f, $"slot {vaga + 1}: the truck got {andou.Length():F1} m out");
        Assert.True(Vector2.Dot(Vector2.Normalize(andou), JogoTeste.Horizontal(marcador.forward)) > 0.95f);
        if (peloPortao)
            Assert.True(truck.transform.position.Z > portao.position.Z + 4f,
                $"slot {vaga + 1}: the truck stopped at z {truck.transform.position.Z:F1}, the gate is at {portao.position.Z:F1}");
    }
}
