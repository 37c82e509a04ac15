using System.Numerics;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.DayNight;

/// <summary>
/// Headlights: at night a running truck lights the road just ahead of its bumper. Each truck in
/// the scene gets its two lamps the first time it is seen, at the front of its body.
/// </summary>
public static class Farois
{
    public const string Nome = "Farol";
    public static readonly Color Cor = Color.Hex(0xFFF4D6);
    public const float Intensidade = 2.2f, Alcance = 9f;

    public static void Atualizar(Inventario inventario, bool noite)
    {
        foreach (var veiculo in inventario.veiculosOBJ)
        {
            if (veiculo == null) continue;
            var v = veiculo!.GetComponent<Veiculo>();
            if (v is null) continue;
            float intensidade = noite && v.ligado ? Intensidade : 0f;
            foreach (var luz in Luzes(veiculo))
                luz.intensity = intensidade;
        }
    }

    private static IEnumerable<Light> Luzes(GameObject veiculo)
    {
        var t = veiculo.transform;
        bool achou = false;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject is { name: Nome } f && f.GetComponent<Light>() is { } l) { achou = true; yield return l; }
        if (achou) yield break;
        // The front of the body: the farthest-forward point of the largest mesh under the truck.
        var corpo = veiculo.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(m => m.mesh is not null).OrderByDescending(m => m.mesh!.BoundsRadius).FirstOrDefault();
        if (corpo?.mesh is not { } malha) yield break;
        var frente = t.InverseTransformPoint(corpo.transform.TransformPoint(new Vector3(0, 0, malha.BoundsMax.Z)));
        float meia = MathF.Max(0.4f, (malha.BoundsMax.X - malha.BoundsMin.X) * 0.35f);
        foreach (float lado in new[] { -meia, meia })
        {
            var go = veiculo.World.CreateObject(Nome, t);
            go.transform.localPosition = new Vector3(lado, 0.9f, frente.Z + 0.3f);
            var luz = go.AddComponent<Light>();
            luz.type = LightType.Point;
            luz.color = Cor;
            luz.range = Alcance;
            luz.intensity = 0f;
            yield return luz;
        }
    }
}
