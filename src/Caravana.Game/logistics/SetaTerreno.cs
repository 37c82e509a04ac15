using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Logistics;

/// <summary>
/// While a trailer is towed and has not arrived, an arrow on the road ahead of the truck points to
/// the trailer's rented plot, so the way there needs no map reading.
/// </summary>
public sealed class SetaTerreno : Component
{
    /// <summary>How far ahead of the truck's origin the arrow lies on the ground.</summary>
    public const float Frente = 22f;
    /// <summary>Closer than this to the plot the arrow is not needed.</summary>
    public const float Perto = 12f;

    public static readonly Color Cor = Color.Hex(0xFFD23F);

    public GameObject? seta;

    /// <summary>Where the arrow points now: the plot's position, or null while hidden.</summary>
    public Vector3? Destino { get; private set; }

    protected override void Start()
    {
        if (seta is not null) return;
        seta = World.CreateObject("SetaTerreno");
        var mr = seta.AddComponent<MeshRenderer>();
        mr.mesh = Modelos.Malha("seta_terreno", b => b
            .Box(new Vector3(0, 0, -0.6f), new Vector3(0.5f, 0.06f, 2.2f), Cor)
            .Box(new Vector3(-0.42f, 0, 0.55f), new Vector3(0.4f, 0.06f, 1.3f), Cor, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40f * MathUtil.Deg2Rad))
            .Box(new Vector3(0.42f, 0, 0.55f), new Vector3(0.4f, 0.06f, 1.3f), Cor, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathUtil.Deg2Rad)));
        mr.material = new Material(Cor, Color.Hex(0x7A5A00));
        seta.transform.localScale = new Vector3(1.8f);
        seta.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (seta is null) return;
        Destino = Alvo(out var veiculo);
        bool mostrar = Destino is not null;
        if (seta.activeSelf != mostrar) seta.SetActive(mostrar);
        if (!mostrar || veiculo is null) return;
        var v = veiculo.transform;
        var chao = v.position + v.forward * Frente;
        var rumo = Destino!.Value - chao;
        rumo.Y = 0f;
        if (rumo.LengthSquared() < 1e-4f) return;
        float yaw = MathF.Atan2(rumo.X, rumo.Z);
        seta.transform.SetPositionAndRotation(new Vector3(chao.X, v.position.Y + 0.12f, chao.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>The rented plot of the trailer the driven truck tows, while it has not arrived and is not close.</summary>
    private Vector3? Alvo(out Veiculo? veiculo)
    {
        veiculo = null;
        var v = Veiculo.DoAvatar(World);
        if (v is not { ligado: true } || v.reboque == null) return null;
        var inv = World.Inventario;
        var r = v.reboque!.GetComponent<Reboque>();
        if (r is null || !r.engatado || r.chegou_no_local == 1 || string.IsNullOrEmpty(r.id_local)) return null;
        if (inv!.MeuItem(r.id_local)?.item is not GameObject plot || plot == null) return null;
        var destino = plot.transform.position;
        var d = destino - v.transform.position;
        if (new Vector2(d.X, d.Z).Length() < Perto) return null;
        veiculo = v;
        return destino;
    }
}
