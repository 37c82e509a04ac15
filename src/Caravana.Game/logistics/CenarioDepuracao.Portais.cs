using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Game.Logistics;

/// <summary>
/// In front of a portal: the avatar stands a few metres out from it, facing it, with the walking
/// camera behind, so holding W walks straight in. Values: <c>portal_veiculo</c> (the parked truck's),
/// <c>portal_reboque</c> (the packed ride's assembly portal, once it has arrived at its plot), <c>portal_unidade</c> (the unit's
/// manage portal), <c>portal_gerador</c>; the park's scenario adds its rides' and stalls'.
/// </summary>
public sealed partial class CenarioDepuracao
{
    public const string PrefixoPortal = "portal_";
    private const string PortalReboque = "portal_reboque";

    /// <summary>How far from the portal's middle the avatar starts.</summary>
    public const float DistanciaDoPortal = 4.5f;

    private void DiantePortal(Personagem avatar, Veiculo veiculo, Reboque reboque, CameraPrincipal? camera)
    {
        string qual = cenario[PrefixoPortal.Length..];
        var unidade = World.UnidadePark.unidades[0];
        (GameObject? portal, GameObject? de) = qual switch
        {
            "veiculo" => (veiculo.transform.Find("Portal")?.gameObject, veiculo.gameObject),
            "reboque" => (reboque.portal_reboque, reboque.gameObject),
            "unidade" => (unidade.portal_gerenciar, null),
            "gerador" => (World.Find("Portal_Gerador"), World.Find("Gerador")),
            _ => (null, null),
        };
        if (portal is null) { World.Log.Warn($"Cenário: sem o portal '{qual}'."); return; }
        DiantePortal(World, avatar, camera, portal, de, DistanciaDoPortal);
        LinhaPronto(World);
        Pronto = true;
    }

    /// <summary>
    /// Stands the avatar <paramref name="distancia"/> metres out from <paramref name="portal"/>, on the side away
    /// from <paramref name="de"/> (the object it belongs to) where the way in is clear, facing it, the camera behind.
    /// </summary>
    public static void DiantePortal(World w, Personagem avatar, CameraPrincipal? camera, GameObject portal, GameObject? de, float distancia)
    {
        var alvo = portal.transform.position;
        var fora = de != null ? alvo - de!.transform.position : portal.transform.forward;
        fora.Y = 0;
        fora = fora.LengthSquared() > 1e-4f ? Vector3.Normalize(fora) : Vector3.UnitZ;
        var fisica = JitterPhysicsWorld.Of(w);
        var rumo = fora;
        // The straight way out first, then turning either side until nothing solid stands on the way in.
        foreach (float giro in new[] { 0f, 30f, -30f, 60f, -60f, 90f, -90f, 120f, -120f, 150f, -150f, 180f })
        {
            var d = Vector3.Transform(fora, Quaternion.CreateFromAxisAngle(Vector3.UnitY, giro * MathUtil.Deg2Rad));
            var origem = alvo + d * distancia + Vector3.UnitY * 1f;
            if (fisica is null) break;
            bool livre = !fisica.SphereCast(origem, 0.4f, -d, distancia, out _, c => c.isTrigger || c.transform.IsSelfOrChildOf(avatar.transform));
            // Nor through another portal on the way (the unit's beside the parked truck): that one would open first.
            for (float t = 0f; livre && t < distancia - 1.5f; t += 0.5f)
                foreach (var c in fisica.OverlapSphere(origem - d * t, 0.5f, includeTriggers: true))
                    if (c.isTrigger && c.gameObject.tag == "Portal" && !c.transform.IsSelfOrChildOf(portal.transform)) livre = false;
            if (livre)
            {
                rumo = d;
                break;
            }
        }
        var inicio = alvo + rumo * distancia;
        inicio.Y = alvo.Y + 0.05f;
        float yaw = MathUtil.Wrap360(MathF.Atan2(-rumo.X, -rumo.Z) * MathUtil.Rad2Deg);
        EmPe(avatar, camera, inicio, yaw);
    }

    /// <summary>Stands the avatar at <paramref name="onde"/> facing <paramref name="yaw"/> degrees, the walking camera behind it at once.</summary>
    public static void EmPe(Personagem avatar, CameraPrincipal? camera, Vector3 onde, float yaw)
    {
        avatar.transform.SetPositionAndRotation(onde, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        if (camera?.freelook_camera is { } rig && avatar.transform.childCount > 0)
        {
            camera.SetSetCamera(avatar.transform.GetChild(0));
            camera.SetDistancia("Personagem");
            rig.XAxis.Value = yaw;
            rig.Snap();
        }
    }

    /// <summary>The line a window test waits for before it sends its input.</summary>
    public static void LinhaPronto(World w) => w.Log.Info($"Scenario ready at {Tempo(w.time)} s of game time.");
}
