/*
 * Drives trucks, alone or towing, through stepped physics and checks tilt, lane, speed and hitch
 * angle, often on every step. Three of the tests start from NaAvenida, which places the vehicles,
 * enters the truck, poses it on the avenue and hitches the trailer. The rollover test repeats that
 * sequence on a pad of its own. Controls go in through keys or virtual axes and stay set between
 * steps, so each test drives by setting them, stepping the world and reading the vehicle back.
 */
using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// Driving on the real world with the real physics: the avenue in front of the park units runs
/// east-west at z = -130 from x = -160 to 160, 10 m wide; the road north leaves it at x = 0.
/// </summary>
public class RodoviaTests
{
    private const float AvenidaZ = -130f, MeiaPista = 5f;

    /// <summary>
    /// Hitching comes last: the truck must already stand in its final pose, and v.reboque must be
    /// set before EngatarReboque, which takes no argument. Only the trailer's rotation is copied
    /// here. An empty carga gives a null reboque, which callers must allow for. The closing second
    /// lets the rig settle before anything is measured.
    /// </summary>
    private static (JogoTeste p, Veiculo v, GameObject? reboque) NaAvenida(string caminhao, string carga, float x, float yaw)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar(caminhao);
        var trailer = carga != "" ? p.Colocar(carga) : null;
        p.Segundos(2.2f);
        var v = p.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(x, 0.02f, AvenidaZ), yaw);
        if (trailer is not null)
        {
            trailer.transform.rotation = truck.transform.rotation;
            v.reboque = trailer;
            v.EngatarReboque();
        }
        p.Segundos(1f);
        return (p, v, trailer);
    }

    [Theory]
    [InlineData("CaminhaoV1_2", "")]
    [InlineData("CaminhaoV2_0", "")]
    [InlineData("CaminhaoV3_0", "")]
    [InlineData("CaminhaoV1_2", "AtracaoV1_0")]
    [InlineData("CaminhaoV3_0", "AtracaoV3_0")]
    public void Full_throttle_for_ten_seconds_stays_upright_under_the_limit_and_on_the_road(string caminhao, string carga)
    {
        var (p, v, reboque) = NaAvenida(caminhao, carga, -150f, 90f);
        var inicio = v.transform.position;
        float maxima = 0f;
        p.Teclas(true, Caravana.Platform.Input.Key.W);
        // 500 steps of 0.02 s make the ten seconds. The checks run inside the loop so that a brief
        // tilt or swerve fails even if the truck recovers.
        for (int i = 0; i < 500; i++)
        {
            p.W.Step(0.02f);
            maxima = MathF.Max(maxima, v.velocidade);
            Assert.True(v.transform.up.Y > 0.97f, $"tilted at {i * 0.02f:0.00} s");
            // Keeps the truck's origin within 4 m of the centre line, z from -134 to -126, leaving
            // a metre to each edge.
            Assert.InRange(v.transform.position.Z, AvenidaZ - MeiaPista + 1f, AvenidaZ + MeiaPista - 1f);
            if (reboque is not null) Assert.True(reboque.transform.up.Y > 0.97f, "the trailer tilted");
        }
        p.SoltarTudo();
        // The lower bound proves the truck really got up to speed. For a 45 km/h limit the peak
        // must lie between 37 and 45.5.
        Assert.InRange(maxima, v.velocidade_maxima - 8f, v.velocidade_maxima + 0.5f);
        Assert.InRange(v.transform.position.X, inicio.X + 70f, 160f);
    }

    [Fact]
    public void A_towed_ride_follows_the_truck_round_the_corner_onto_the_road_north()
    {
        var (p, v, reboque) = NaAvenida("CaminhaoV1_2", "AtracaoV1_0", -90f, 90f);
        var r = reboque!;
        // Steer for the middle of the road: east along the avenue, then north at x = 0.
        var pontos = new[] { new Vector2(-12, AvenidaZ), new Vector2(0, AvenidaZ + 14), new Vector2(0, -60) };
        int alvo = 0;
        float maiorAngulo = 0;
        for (int i = 0; i < 60 * 30 && v.transform.position.Z < -70; i++)
        {
            var pos = new Vector2(v.transform.position.X, v.transform.position.Z);
            // The last point is never passed over, which keeps alvo inside the array.
            if (alvo < pontos.Length - 1 && Vector2.Distance(pos, pontos[alvo]) < 6f) alvo++;
            var d = pontos[alvo] - pos;
            var frente = new Vector2(v.transform.forward.X, v.transform.forward.Z);
            // Signed angle in radians from the nose to the target. Heading east (1, 0) with the
            // target due north (0, 1) gives atan2(1, 0), about +1.57. The negated gain turns that
            // into -3.9, clamped to -1, full lock to the left. Errors above 0.4 rad saturate the
            // steering.
            float erro = MathF.Atan2(frente.X * d.Y - frente.Y * d.X, Vector2.Dot(frente, d));
            p.W.Input.SetVirtualAxis("Horizontal", Math.Clamp(-erro * 2.5f, -1f, 1f));
            p.W.Input.SetVirtualAxis("Vertical", v.velocidade < 22f ? 1f : 0f);
            p.W.Step(1f / 60f);
            maiorAngulo = MathF.Max(maiorAngulo, MathF.Abs(v.Engate!.angle));
            Assert.True(v.transform.up.Y > 0.97f && r.transform.up.Y > 0.97f);
            // The ride stays on the tarmac: the avenue, the junction or the road north.
            var t = r.transform.TransformPoint(new Vector3(0, 0, -4.5f));
            bool naAvenida = MathF.Abs(t.Z - AvenidaZ) < MeiaPista + 1.5f;
            bool naEstrada = MathF.Abs(t.X) < MeiaPista + 1.5f;
            bool noCruzamento = MathF.Abs(t.X) < 14f && MathF.Abs(t.Z - AvenidaZ) < 14f;
            Assert.True(naAvenida || naEstrada || noCruzamento, $"the ride left the road at {t}");
        }
        // The loop also ends after 1800 frames, so this tells arrival from running out of time.
        Assert.True(v.transform.position.Z >= -70, "the truck did not get round the corner");
        // At least 10 degrees shows the hitch really bent in the corner; more than 60 would be
        // close to a jackknife.
        Assert.InRange(maiorAngulo, 10f, 60f);
        var alinhamento = Vector3.Dot(v.transform.forward, r.transform.forward);
        Assert.True(alinhamento > 0.95f, "the ride did not straighten out behind the truck");
    }

    [Fact]
    public void Reversing_with_a_trailer_pushes_it_straight_back()
    {
        var (p, v, reboque) = NaAvenida("CaminhaoV1_2", "AtracaoV1_0", -40f, 90f);
        var r = reboque!;
        var antes = r.transform.position;
        p.W.Input.SetVirtualAxis("Vertical", -1f);
        for (int i = 0; i < 60 * 5; i++)
        {
            p.W.Step(1f / 60f);
            // Checked on every step, since a trailer pushed from behind tends to fold once its
            // angle grows.
            Assert.InRange(v.Engate!.angle, -15f, 15f);
        }
        p.W.Input.SetVirtualAxis("Vertical", 0f);
        Assert.True(r.transform.position.X < antes.X - 15f, "the trailer was not pushed back");
        Assert.InRange(r.transform.position.Z, AvenidaZ - 2f, AvenidaZ + 2f);
        Assert.True(v.DirecaoMovimentacao < 0);
    }

    [Theory]
    [InlineData("CaminhaoV1_2", "")]
    [InlineData("CaminhaoV2_0", "")]
    [InlineData("CaminhaoV3_0", "")]
    [InlineData("CaminhaoV1_2", "AtracaoV1_0")]
    [InlineData("CaminhaoV2_0", "BarracaV1_0")]
    [InlineData("CaminhaoV3_0", "AtracaoV3_0")]
    public void Full_lock_at_the_speed_limit_does_not_roll_the_truck_over(string caminhao, string carga)
    {
        // A flat pad of tarmac well away from the map, so nothing but the tyres decides.
        var p = JogoTeste.CarregadoNaUnidade();
        var pista = p.W.CreateObject("PistaDeTeste");
        // The box is 1 m thick and centred at y = -0.5, so its top is at y = 0. It spans z 2700 to
        // 3300, and the truck starts at 2800 heading towards +z.
        pista.transform.position = new Vector3(3000, -0.5f, 3000);
        pista.AddComponent<BoxCollider>().size = new Vector3(600, 1, 600);
        var truck = p.Colocar(caminhao);
        var trailer = carga != "" ? p.Colocar(carga) : null;
        p.Segundos(2.2f);
        var v = p.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(3000, 0.02f, 2800), 0);
        if (trailer is not null)
        {
            trailer.transform.rotation = truck.transform.rotation;
            v.reboque = trailer;
            v.EngatarReboque();
        }
        p.Segundos(0.5f);
        p.W.Input.SetVirtualAxis("Vertical", 1f);
        Assert.True(p.W.RunUntil(() => v.velocidade >= v.velocidade_maxima - 1f, 20f), "never reached the limit");
        // Three seconds on each lock with the throttle still full. The jump from one lock straight
        // to the other throws the load across, which is harsher than one steady turn.
        foreach (float lado in new[] { 1f, -1f, 1f })
        {
            p.W.Input.SetVirtualAxis("Horizontal", lado);
            for (int i = 0; i < 150; i++)
            {
                p.W.Step(0.02f);
                Assert.True(v.transform.up.Y > 0.9f, $"the truck rolled ({v.transform.up.Y:0.00}) at {v.velocidade:0} km/h");
                if (trailer is not null) Assert.True(trailer.transform.up.Y > 0.9f, "the trailer rolled");
            }
        }
        // Without this, a truck that scrubbed to a halt would pass the roll checks trivially.
        Assert.True(v.velocidade > 10f, "the truck stopped in the turn");
    }
}
