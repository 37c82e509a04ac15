using System.Collections;
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Logistics;

/// <summary>
/// On foot beside the parked starter truck and ride: the avatar stands a few metres from one of them,
/// facing it, with the camera behind the avatar, so holding W walks straight at it. The gap between
/// the avatar's capsule and each footprint is logged four times a second (negative: inside it).
/// Values: <c>a_pe_frente</c> (the truck's nose), <c>a_pe_cabine</c> (the cab's right side),
/// <c>a_pe_lado</c> (the bed's right side), <c>a_pe_tras</c> (the rear bumper), <c>a_pe_reboque</c>
/// (the ride's far side), <c>a_pe_dirigido</c> (the cab's side once the truck was driven a little and
/// left again), <c>a_pe_desengatado</c> (the ride's side once it was towed off, unhitched and left) and
/// <c>a_pe_sob</c> (standing in the truck's slot while the truck is stored and placed there again, then
/// walking out of its right side).
/// </summary>
public sealed partial class CenarioDepuracao
{
    public const string PrefixoAPe = "a_pe_";

    /// <summary>How far from the side it walks at the avatar starts.</summary>
    public const float DistanciaInicialAPe = 6f;

    private IEnumerator APe(Personagem avatar, Veiculo veiculo, Reboque reboque, CameraPrincipal? camera)
    {
        string lado = cenario[PrefixoAPe.Length..];
        var caminhao = veiculo.gameObject;
        var ride = reboque.gameObject;
        yield return new WaitForSeconds(1f);

        if (lado is "dirigido" or "desengatado")
        {
            avatar.item_interacao = caminhao;
            avatar.EntraNoVeiculo();
            if (lado == "desengatado")
            {
                // Hitch the ride where it stands, tow it off its slot and leave it there.
                caminhao.transform.SetPositionAndRotation(
                    ride.transform.position + ride.transform.forward * (veiculo.posicao_engate!.transform.localPosition.Z * -1f + 0.1f),
                    ride.transform.rotation);
                yield return new WaitForSeconds(0.3f);
                veiculo.reboque = ride;
                veiculo.EngatarReboque();
            }
            World.Input.SetVirtualAxis("Vertical", 1f);
            yield return new WaitForSeconds(2f);
            World.Input.SetVirtualAxis("Vertical", 0f);
            World.Input.SetKey(Key.Space, true);
            yield return new WaitForSeconds(2.5f);
            World.Input.SetKey(Key.Space, false);
            if (lado == "desengatado") veiculo.DesengatarReboque();
            avatar.item_interacao = caminhao;
            avatar.SairDoVeiculo();
            yield return new WaitForSeconds(0.5f);
        }

        if (lado == "sob")
        {
            // Standing in the truck's slot while the truck is stored and placed there again.
            var (min, max) = Pegada(caminhao);
            var meio = caminhao.transform.TransformPoint(new Vector3((min.X + max.X) * 0.5f, 0.05f, (min.Y + max.Y) * 0.5f));
            avatar.transform.position = meio;
            yield return new WaitForSeconds(0.5f);
            var up = World.UnidadePark;
            up.RemoverItem(id_veiculo);
            yield return null;
            // Pushed out of the stored truck, the avatar may stand in its portal: the panel still acts on the unit.
            if (up.unidades.Count > 0 && up.unidades[0].portal_gerenciar?.GetComponent<Caravana.Game.Ui.ItemInteracao>() is { } unidade)
                avatar.item_interacao = unidade.item;
            up.AdicionarItem(id_veiculo);
            // The placed truck's ring pops its menu up in the first physics step that finds the avatar in it,
            // and a frame may run no step at all: wait on game time, which only moves with the steps taken.
            yield return new WaitForSeconds(0.5f);
            var novo = Objeto(World.Inventario.veiculos, World.Inventario.veiculosOBJ, id_veiculo);
            if (novo is null) { World.Log.Warn("Cenário: o caminhão não voltou à vaga."); yield break; }
            caminhao = novo;
            // Put down in the truck's portal, the avatar faces its menu: close it, as the player would.
            if (World.Find<Caravana.Game.Ui.MenuInteracao>() is { ativo: true } menu) menu.Fechar();
            // Walk away from the truck on whichever side the avatar was put down.
            var ondeFicou = avatar.transform.position - caminhao.transform.position;
            var rumoSob = Vector3.Dot(ondeFicou, caminhao.transform.right) >= 0f ? caminhao.transform.right : -caminhao.transform.right;
            AoCaminhar(avatar, camera, avatar.transform.position, rumoSob);
            yield return Folgas(avatar, caminhao, ride);
            yield break;
        }

        var (alvo, rumo) = lado switch
        {
            "frente" => (Lado(caminhao, Vector3.UnitZ, 0f), -caminhao.transform.forward),
            "tras" => (Lado(caminhao, -Vector3.UnitZ, 0f), caminhao.transform.forward),
            "lado" => (Lado(caminhao, Vector3.UnitX, -0.3f), -caminhao.transform.right),
            "reboque" or "desengatado" => LadoLonge(ride, caminhao),
            _ => (Lado(caminhao, Vector3.UnitX, 0.85f), -caminhao.transform.right), // cabine, dirigido
        };
        var inicio = alvo - rumo * DistanciaInicialAPe;
        inicio.Y = caminhao.transform.position.Y + 0.05f;
        AoCaminhar(avatar, camera, inicio, rumo);
        yield return Folgas(avatar, caminhao, ride);
    }

    /// <summary>Stands the avatar at <paramref name="onde"/> facing <paramref name="rumo"/>, the camera behind it, and says the scenario is ready.</summary>
    private void AoCaminhar(Personagem avatar, CameraPrincipal? camera, Vector3 onde, Vector3 rumo)
    {
        EmPe(avatar, camera, onde, MathUtil.Wrap360(MathF.Atan2(rumo.X, rumo.Z) * MathUtil.Rad2Deg));
        FicarPronto();
    }

    /// <summary>Logs the gaps between the avatar's capsule and the truck's and the ride's footprints, four times a second.</summary>
    private IEnumerator Folgas(Personagem avatar, GameObject caminhao, GameObject ride)
    {
        var cc = avatar.GetComponent<CharacterController>();
        float raio = cc is null ? 0f : cc.radius * MathF.Max(MathF.Abs(avatar.transform.lossyScale.X), MathF.Abs(avatar.transform.lossyScale.Z));
        while (caminhao != null && ride != null)
        {
            var p = avatar.transform.position;
            World.Log.Info(FormattableString.Invariant(
                $"Avatar clearance: truck {Folga(caminhao, p) - raio:F2} m, ride {Folga(ride, p) - raio:F2} m, at ({p.X:F2}, {p.Y:F2}, {p.Z:F2}); ride at {Pose(ride)}, truck at {Pose(caminhao)}"));
            yield return new WaitForSeconds(0.25f);
        }
    }

    private static string Pose(GameObject o)
    {
        var p = o.transform.position;
        var e = o.transform.eulerAngles;
        return FormattableString.Invariant($"({p.X:F2}, {p.Y:F2}, {p.Z:F2}) turned ({e.X:F0}, {e.Y:F0}, {e.Z:F0})°");
    }

    /// <summary>
    /// A point on the ground at the middle of one side of the object's solid footprint: <paramref name="normal"/>
    /// picks the side (local axes), <paramref name="ao_longo"/> the place along it (-1 back to 1 front, or
    /// left to right for the ends).
    /// </summary>
    private static Vector3 Lado(GameObject obj, Vector3 normal, float ao_longo)
    {
        var (min, max) = Pegada(obj);
        var meio = (min + max) * 0.5f;
        var meia = (max - min) * 0.5f;
        Vector2 local = normal.X != 0f
            ? new Vector2(meio.X + normal.X * meia.X, meio.Y + ao_longo * meia.Y)
            : new Vector2(meio.X + ao_longo * meia.X, meio.Y + normal.Z * meia.Y);
        var mundo = obj.transform.TransformPoint(new Vector3(local.X, 0f, local.Y));
        mundo.Y = obj.transform.position.Y;
        return mundo;
    }

    /// <summary>The middle of the side of <paramref name="obj"/> facing away from <paramref name="outro"/>, and the way in from there.</summary>
    private static (Vector3 alvo, Vector3 rumo) LadoLonge(GameObject obj, GameObject outro)
    {
        float s = Vector3.Dot(outro.transform.position - obj.transform.position, obj.transform.right) > 0f ? -1f : 1f;
        return (Lado(obj, new Vector3(s, 0, 0), 0f), -obj.transform.right * s);
    }

    /// <summary>The horizontal extent (local X, Z) of the object's solid boxes.</summary>
    private static (Vector2 min, Vector2 max) Pegada(GameObject obj)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in obj.GetComponents<BoxCollider>())
        {
            if (c.isTrigger) continue;
            var h = new Vector2(c.size.X, c.size.Z) * 0.5f;
            var m = new Vector2(c.center.X, c.center.Z);
            min = Vector2.Min(min, m - h);
            max = Vector2.Max(max, m + h);
        }
        return float.IsFinite(min.X) ? (min, max) : (Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Horizontal distance from <paramref name="p"/> to the object's solid footprint; negative inside it.</summary>
    private static float Folga(GameObject obj, Vector3 p)
    {
        var (min, max) = Pegada(obj);
        var l = obj.transform.InverseTransformPoint(p);
        var q = new Vector2(l.X, l.Z);
        var fora = Vector2.Max(min - q, q - max);
        if (fora.X <= 0f && fora.Y <= 0f) return MathF.Max(fora.X, fora.Y);
        return Vector2.Max(fora, Vector2.Zero).Length();
    }
}
