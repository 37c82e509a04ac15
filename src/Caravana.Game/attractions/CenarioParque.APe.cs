using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Attractions;

public sealed partial class CenarioParque
{
    /// <summary>
    /// On foot in the standing park, for window tests that walk with real keys: <c>portal_atracao</c>
    /// and <c>portal_barraca</c> stand the avatar a few metres in front of the first ride's or stall's
    /// portal, facing it; <c>a_pe_atracoes</c> and <c>a_pe_barracas</c> stand it at one end of the row
    /// of rides (or stalls), its back close to their beds and the camera behind it over them, so
    /// holding D walks it along the whole row. Each logs the ready line once the avatar stands.
    /// </summary>
    private bool APe(ParqueMontado parque, Personagem avatar, CameraPrincipal? camera)
    {
#if !DEBUG
        // The walking helpers are development aids, left out of release builds.
        return false;
#else
        switch (vista)
        {
            case "portal_atracao" when parque.Atracoes.Count > 0 && parque.Atracoes[0].portal_acao is { } p:
                CenarioDepuracao.DiantePortal(World, avatar, camera, p, parque.Atracoes[0].gameObject, CenarioDepuracao.DistanciaDoPortal);
                break;
            case "portal_barraca" when parque.Barracas.Count > 0 && parque.Barracas[0].portal_acao is { } p:
                CenarioDepuracao.DiantePortal(World, avatar, camera, p, parque.Barracas[0].gameObject, CenarioDepuracao.DistanciaDoPortal);
                break;
            case "a_pe_atracoes" when parque.Atracoes.Count > 0:
                AoLongoDe(parque.Atracoes.Cast<Reboque>().ToList(), avatar, camera);
                break;
            case "a_pe_barracas" when parque.Barracas.Count > 0:
                AoLongoDe(parque.Barracas.Cast<Reboque>().ToList(), avatar, camera);
                break;
            default:
                return false;
        }
        CenarioDepuracao.LinhaPronto(World);
        return true;
#endif
    }

    /// <summary>How far behind the avatar's back the beds' ends are, at the start of a walk along a row.</summary>
    public const float FolgaDasCostas = 0.5f;

    /// <summary>
    /// At the west or east end of the row, facing away from the beds across their ends (the rides' ends
    /// face north, the stalls' backs south), so the camera behind it looks over the beds, and D walks the row.
    /// </summary>
    private void AoLongoDe(List<Reboque> fila, Personagem avatar, CameraPrincipal? camera)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in fila)
        {
            var (a, b) = r.LimitesSolidos();
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        float raio = avatar.cc?.radius ?? 0.35f;
        bool norte = fila[0] is Atracao;
        // Rides: north of their ends, facing north (D walks east). Stalls: south of their backs, facing south (D walks west).
        float z = norte ? max.Z + FolgaDasCostas + raio : min.Z - FolgaDasCostas - raio;
        float x = norte ? min.X - 4f : max.X + 4f;
        float yaw = norte ? 0f : 180f;
        CenarioDepuracao.EmPe(avatar, camera, new Vector3(x, fila[0].transform.position.Y + 0.05f, z), yaw);
        float fim = norte ? max.X + 4f : min.X - 4f;
        World.Log.Info(FormattableString.Invariant($"Walk along the row: from x {x:F1} to x {fim:F1} at z {z:F1}."));
        StartCoroutine(SeguirCaminhada(avatar, camera, fim, norte));
    }

    /// <summary>Until the avatar passes the row's far end: the least distance between the camera and the avatar's head, logged then.</summary>
    private System.Collections.IEnumerator SeguirCaminhada(Personagem avatar, CameraPrincipal? camera, float fim, bool paraLeste)
    {
        var cabeca = avatar.transform.childCount > 0 ? avatar.transform.GetChild(0) : avatar.transform;
        float menor = float.PositiveInfinity, onde = 0f;
        while (avatar != null && camera?.freelook_camera is { } rig)
        {
            float d = Vector3.Distance(rig.transform.position, cabeca.position);
            if (d < menor) { menor = d; onde = avatar.transform.position.X; }
            float x = avatar.transform.position.X;
            if (paraLeste ? x > fim : x < fim) break;
            yield return null;
        }
        World.Log.Info(FormattableString.Invariant($"Walk along the row done: the camera came no closer than {menor:F2} m to the avatar's head (at x {onde:F1})."));
    }
}
