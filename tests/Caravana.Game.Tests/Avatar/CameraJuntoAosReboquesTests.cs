using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Logistics;
using Caravana.Game.Tests.Attractions;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Avatar;

/// <summary>
/// The walking camera beside the park's trailers: with a trailer's side right behind the avatar's
/// back the camera would be held on the avatar's body; it swings up over it instead, and never comes
/// nearer the avatar's head than the set clearance. Leaving a stall's counter, the camera goes back
/// behind the avatar's head and the wheel moves it at once.
/// </summary>
public class CameraJuntoAosReboquesTests
{
    private static Parque ParqueInteiro() => Parque.Com(ParqueMontado.AtracoesPadrao, ParqueMontado.BarracasPadrao, abertos: false);

    private static (Vector3 min, Vector3 max) Leito(Reboque r) => r.LimitesSolidos();

    [Theory]
    [InlineData(1f)] // the walking camera's own ring, high over the avatar's head
    [InlineData(0f)] // wheeled all the way in: the lowest ring, level with the stalls' awnings
    public void Walking_along_every_trailer_with_its_side_at_the_avatars_back_keeps_the_camera_off_the_avatar_and_out_of_the_trailer(float anel)
    {
        var p = ParqueInteiro();
        using var _j = p.J;
        var j = p.J;
        var camera = j.W.CameraPrincipal;
        var rig = camera.freelook_camera!;
        var fisica = JitterPhysicsWorld.Of(j.W)!;
        var cabeca = j.Avatar.transform.GetChild(0);
        var reboques = p.Montado.Atracoes.Cast<Reboque>().Concat(p.Montado.Barracas).ToList();
        Assert.Equal(5, reboques.Count);
        var dentro = new List<Collider>();
        foreach (var r in reboques)
            foreach (int lado in new[] { 1, -1 })
            {
                var (min, max) = Leito(r);
                // Beside the bed, half a metre off its side, facing away from it; the camera behind, over the bed.
                float x = lado > 0 ? max.X + 0.4f + j.Avatar.cc!.radius : min.X - 0.4f - j.Avatar.cc!.radius;
                j.Avatar.transform.SetPositionAndRotation(new Vector3(x, 0.05f, min.Z - 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, lado > 0 ? MathF.PI / 2 : -MathF.PI / 2));
                camera.OlharPorTras(j.Avatar.transform);
                rig.YAxis.Value = anel;
                rig.Snap();
                j.Quadros(2);
                // Strafing along the bed: the camera's right is +Z or -Z by the side.
                var tecla = lado > 0 ? Key.A : Key.D;
                j.Teclas(true, tecla);
                float maisPerto = float.PositiveInfinity;
                for (int f = 0; f < 600 && j.Avatar.transform.position.Z < max.Z + 1.5f; f++)
                {
                    j.Quadros(1);
                    // The stall's own portal is on the way: its menu is closed and the walk goes on.
                    if (j.W.MenuInteracao.ativo) j.W.MenuInteracao.Fechar();
                    maisPerto = MathF.Min(maisPerto, Vector3.Distance(rig.transform.position, cabeca.position));
                    fisica.OverlapSphere(rig.transform.position, 0.1f, dentro);
                    Assert.True(dentro.All(c => c.isTrigger || c.transform.IsSelfOrChildOf(j.Avatar.transform)),
                        $"{r.id}, side {lado}: the camera at {rig.transform.position} is inside {string.Join(", ", dentro.Select(c => c.gameObject.name))}");
                }
                j.SoltarTudo();
                Assert.True(j.Avatar.transform.position.Z > max.Z, $"{r.id}, side {lado}: the avatar stopped at {j.Avatar.transform.position} beside a bed ending at z {max.Z:F1}");
                Assert.True(maisPerto >= CameraPrincipal.FolgaCabeca - 0.05f, $"{r.id}, side {lado}: the camera came within {maisPerto:F2} m of the avatar's head");
            }
    }

    [Fact]
    public void Leaving_a_stalls_counter_puts_the_camera_behind_the_avatars_head_and_the_wheel_zooms_at_once()
    {
        var p = Parque.Com(Array.Empty<string>(), new[] { "BarracaV1_0" }, abertos: false);
        using var _j = p.J;
        var j = p.J;
        var camera = j.W.CameraPrincipal;
        var rig = camera.freelook_camera!;
        j.Avatar.item_interacao = p.Barraca.gameObject;
        p.Barraca.Controlar();
        j.Segundos(1f);
        p.Barraca.Controlar();
        Assert.True(j.Avatar.ativo);
        Assert.Same(j.Avatar.transform.GetChild(0), rig.Follow);
        j.Segundos(1.5f);
        float antes = Vector3.Distance(rig.transform.position, rig.Follow!.position);
        Assert.True(antes >= CameraPrincipal.FolgaCabeca, $"the camera stands {antes:F2} m from the avatar's head");
        Assert.False(rig.PulledIn, "the stall holds the camera against the avatar's back");

        // Two notches up bring it closer on the next frames.
        j.W.Input.mouseScrollDelta = 2f;
        j.Quadros(1);
        j.W.Input.mouseScrollDelta = 0f;
        j.Segundos(1f);
        float depois = Vector3.Distance(rig.transform.position, rig.Follow.position);
        Assert.True(depois < antes - 0.5f, $"the wheel left the camera {depois:F2} m away (was {antes:F2} m)");
    }
}

/// <summary>Driving past a building, the chase camera is never inside it, whichever way it looks.</summary>
public class CameraJuntoAosPrediosTests
{
    [Fact]
    public void The_chase_camera_beside_the_church_never_ends_inside_it_from_any_heading()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var caminhao = j.Colocar("CaminhaoV1_2");
        j.Entrar(caminhao);
        var fisica = JitterPhysicsWorld.Of(j.W)!;
        // The church's nave: the tallest wide box among the town's colliders.
        var nave = j.W.FindObjectsOfType<BoxCollider>()
            .Where(c => !c.isTrigger && c.size.Y > 8f && c.size.X > 10f && c.transform.position.Y >= 0f)
            .OrderBy(c => Vector3.Distance(c.transform.TransformPoint(c.center), new Vector3(-252, 5.5f, -50)))
            .First();
        var centro = nave.transform.TransformPoint(nave.center);
        var ladoX = nave.transform.right * (nave.size.X * 0.5f + 2.2f);
        // Parked along the nave's side, a couple of metres off its wall, nose along the wall.
        JogoTeste.Pose(caminhao, new Vector3(centro.X + ladoX.X, 0.3f, centro.Z + ladoX.Z), MathF.Atan2(nave.transform.forward.X, nave.transform.forward.Z) * 180f / MathF.PI);
        j.Segundos(1f);
        var rig = j.W.CameraPrincipal.freelook_camera!;
        var dentro = new List<Collider>();
        for (int h = 0; h < 360; h += 30)
        {
            rig.XAxis.Value = h;
            j.Segundos(0.6f);
            fisica.OverlapSphere(rig.transform.position, 0.2f, dentro);
            Assert.True(dentro.All(c => c.transform.IsSelfOrChildOf(caminhao.transform)),
                $"heading {h}: the camera at {rig.transform.position} is inside {string.Join(", ", dentro.Select(c => c.gameObject.name))}");
        }
    }
}
