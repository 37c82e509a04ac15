using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Game.Avatar;

public partial class Personagem
{
    /// <summary>
    /// Where the avatar stands on getting out of <paramref name="veiculo"/>: its exit point (its second
    /// child), or, when something solid stands there (a trailer parked beside the door), the same place
    /// on the other side, ahead of the nose or behind the tail, whichever is free first. With none free
    /// it is the exit point, and the controller moves the avatar out of what it stands in.
    /// </summary>
    private Vector3 LugarDeSaida(GameObject veiculo)
    {
        var t = veiculo.transform;
        var saida = t.GetChild(1).localPosition;
        float tras = float.PositiveInfinity;
        foreach (var c in veiculo.GetComponents<BoxCollider>())
            if (!c.isTrigger) tras = MathF.Min(tras, c.center.Z - c.size.Z * 0.5f);
        var locais = new List<Vector3> { saida, new(-saida.X, saida.Y, saida.Z), new(0f, saida.Y, saida.Z) };
        if (float.IsFinite(tras)) locais.Add(new Vector3(0f, saida.Y, tras - 1.2f));
        foreach (var l in locais)
        {
            var p = t.TransformPoint(l);
            if (Livre(p, veiculo)) return p;
        }
        return t.TransformPoint(saida);
    }

    /// <summary>True when the avatar's capsule, stood at <paramref name="pe"/>, would touch nothing solid above its step height (but <paramref name="veiculo"/>).</summary>
    private bool Livre(Vector3 pe, GameObject? veiculo)
    {
        if (cc is null || JitterPhysicsWorld.Of(World) is not { } fisica) return true;
        float r = cc.radius, alto = MathF.Max(cc.height, 2f * r);
        // Asked every physics step while standing: one list kept for it, no arrays.
        for (int i = 0; i < 2; i++)
        {
            var e = pe + Vector3.UnitY * (i == 0 ? cc.stepOffset + r + 0.05f : alto - r);
            fisica.OverlapSphere(e, r, _tocados);
            foreach (var c in _tocados)
                if (!c.transform.IsSelfOrChildOf(transform) && (veiculo is null || !c.transform.IsSelfOrChildOf(veiculo.transform))) return false;
        }
        return true;
    }

    private readonly List<Collider> _tocados = new();
}
