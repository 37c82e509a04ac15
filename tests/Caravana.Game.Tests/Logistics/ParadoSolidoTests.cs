using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// A parked truck and a parked trailer are solid to the walking avatar: walking straight at one's
/// side for a few seconds leaves the avatar standing against it, not inside it or beyond.
/// </summary>
public class ParadoSolidoTests
{
    public static TheoryData<string, bool> Parados => new()
    {
        { "CaminhaoV1_2", false },
        { "CaminhaoV1_2", true }, // driven a little and left, as a player does before walking off
        { "AtracaoV1_0", false },
        { "BarracaV1_0", false },
    };

    [Theory]
    [MemberData(nameof(Parados))]
    public void Walking_at_a_parked_vehicle_or_trailer_stops_at_its_side(string id, bool dirigido)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var obj = p.Colocar(id);
        p.Segundos(0.5f);
        if (dirigido)
        {
            p.Entrar(obj);
            p.Teclas(true, Key.W);
            p.Segundos(1.5f);
            p.SoltarTudo();
            p.Teclas(true, Key.Space);
            p.Segundos(2f);
            p.SoltarTudo();
            p.Avatar.item_interacao = obj;
            p.Avatar.SairDoVeiculo();
            p.Segundos(0.5f);
        }
        var lado = obj.transform.right;
        // The middle of its body (a trailer's origin is its hitch eye, at the front).
        var caixa = obj.GetComponents<BoxCollider>().First(c => !c.isTrigger);
        var centro = obj.transform.TransformPoint(caixa.center);
        centro.Y = obj.transform.position.Y;
        var inicio = centro + lado * 7f + new Vector3(0, 0.05f, 0);
        var rumo = -lado;
        float yaw = MathF.Atan2(rumo.X, rumo.Z) * MathUtil.Rad2Deg;

        var a = p.AvatarNoAr(yaw, inicio);
        p.Teclas(true, Key.W);
        p.Segundos(4f);
        p.SoltarTudo();

        // How far the avatar is from the centre line, towards the side it came from.
        float fora = Vector3.Dot(a.transform.position - centro, lado);
        Assert.True(fora > 1.2f, $"{id}: the avatar walked into it and stands {fora:F2} m from its centre line");
        Assert.True(fora < 6f, $"{id}: the avatar never walked ({fora:F2} m)");
        p.SemFalhas();
    }
}
