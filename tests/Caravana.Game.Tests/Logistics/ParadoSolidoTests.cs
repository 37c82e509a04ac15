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

    public static TheoryData<string, bool> PostosSobreOAvatar => new()
    {
        { "CaminhaoV1_2", false },
        { "CaminhaoV1_2", true }, // the player walks off
        { "AtracaoV1_0", false },
    };

    /// <summary>
    /// Placed in its slot while the avatar stands there (stored and placed again from the unit's panel),
    /// a truck or a ride comes down over the avatar: the avatar is moved out of it and stands on the
    /// ground beside it, rather than staying inside (hidden in the cab) or being pressed under the ground.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostosSobreOAvatar))]
    public void Placed_over_the_standing_avatar_a_vehicle_or_trailer_leaves_it_standing_beside_it(string id, bool anda)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var obj = p.Colocar(id);
        p.Segundos(0.5f);
        var centro = CentroDoCorpo(obj);
        var a = p.AvatarNoAr(0f, centro + new Vector3(0, 0.05f, 0));
        p.Segundos(0.5f);
        p.UP.RemoverItem(id);
        p.Quadros(2);
        p.NaUnidade(); // pushed out of the stored truck, the avatar stood in its portal; the panel is the unit's
        p.UP.AdicionarItem(id);
        obj = p.Objeto(id)!;
        if (anda) p.Teclas(true, Key.W);
        p.Segundos(1.5f);
        p.SoltarTudo();

        var pe = a.transform.position;
        Assert.True(ForaDaPegada(obj, pe) > 0.3f, $"{id}: the avatar is still inside it, at {obj.transform.InverseTransformPoint(pe)} in its frame");
        Assert.InRange(pe.Y - centro.Y, -0.1f, 0.3f);
        p.SemFalhas();
    }

    /// <summary>
    /// Getting out of a truck parked with its door beside a ride: the exit point is inside the ride,
    /// and the avatar ends up beside it, not in it.
    /// </summary>
    [Fact]
    public void Getting_out_where_a_ride_stands_leaves_the_avatar_beside_it()
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var ride = p.Colocar("AtracaoV1_0");
        var caminhao = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.5f);
        // The truck turned like the ride, its exit point on the middle of the ride's bed.
        var saida = caminhao.transform.GetChild(1).localPosition;
        var rot = ride.transform.rotation;
        var pos = CentroDoCorpo(ride) - Vector3.Transform(new Vector3(saida.X, 0, saida.Z), rot);
        p.Entrar(caminhao);
        caminhao.transform.SetPositionAndRotation(pos, rot);
        p.Segundos(0.5f);
        p.Avatar.item_interacao = caminhao;
        p.Avatar.SairDoVeiculo();
        p.Segundos(1f);

        var pe = p.Avatar.transform.position;
        Assert.True(ForaDaPegada(ride, pe) > 0.3f, $"the avatar got out inside the ride, at {ride.transform.InverseTransformPoint(pe)} in its frame");
        Assert.True(ForaDaPegada(caminhao, pe) > 0.3f, "the avatar got out inside the truck");
        p.SemFalhas();
    }

    /// <summary>The middle of the solid body at ground level.</summary>
    private static Vector3 CentroDoCorpo(GameObject obj)
    {
        var caixa = obj.GetComponents<BoxCollider>().First(c => !c.isTrigger);
        var centro = obj.transform.TransformPoint(caixa.center);
        centro.Y = obj.transform.position.Y;
        return centro;
    }

    /// <summary>How far a point is outside the solid boxes' footprint, on the ground (negative inside).</summary>
    private static float ForaDaPegada(GameObject obj, Vector3 p)
    {
        var l = obj.transform.InverseTransformPoint(p);
        float fora = float.PositiveInfinity;
        foreach (var c in obj.GetComponents<BoxCollider>().Where(c => !c.isTrigger))
        {
            var d = new Vector2(MathF.Abs(l.X - c.center.X) - c.size.X * 0.5f, MathF.Abs(l.Z - c.center.Z) - c.size.Z * 0.5f);
            fora = MathF.Min(fora, d.X <= 0f && d.Y <= 0f ? MathF.Max(d.X, d.Y) : Vector2.Max(d, Vector2.Zero).Length());
        }
        return fora;
    }

    /// <summary>
    /// Running at a parked ride's side and pushing on beside its wheels for seconds, at short and long
    /// frames: the ride stays where it stands (its wheels stood on the avatar's head before, and it
    /// sprang up, spun round and let the avatar through).
    /// </summary>
    [Theory]
    [InlineData(1f / 64f)]
    [InlineData(0.05f)]
    [InlineData(0.08f)]
    public void Pushing_at_a_parked_ride_at_a_run_leaves_it_where_it_stands(float quadro)
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var ride = p.Colocar("AtracaoV1_0");
        p.Segundos(1f);
        var antes = (ride.transform.position, ride.transform.rotation);
        var lado = ride.transform.right;
        var rumo = -lado;
        var a = p.AvatarNoAr(MathF.Atan2(rumo.X, rumo.Z) * MathUtil.Rad2Deg, CentroDoCorpo(ride) + lado * 6f + new Vector3(0, 0.05f, 0));
        p.Teclas(true, Key.W, Key.LeftShift);
        p.W.Advance(6f, quadro);
        p.SoltarTudo();

        float moveu = Vector3.Distance(antes.position, ride.transform.position);
        float girou = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(antes.rotation, ride.transform.rotation)))) * MathUtil.Rad2Deg;
        Assert.True(moveu < 0.05f && girou < 1f, $"the ride was shoved {moveu:F2} m and turned {girou:F1}°");
        Assert.True(ForaDaPegada(ride, a.transform.position) > 0.3f, "the avatar got into the ride");
        p.SemFalhas();
    }
}
