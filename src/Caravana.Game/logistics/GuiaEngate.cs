using System.Globalization;
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Logistics;

/// <summary>
/// The hitch guide on the driving panel: while a truck towing nothing is driven near a trailer, it
/// shows how far the trailer's drawbar eye is from the truck's hitch and how far their headings
/// differ, and turns green when backing straight on will hitch: the eye in the truck's hitch trigger,
/// or lined up behind it within <see cref="Recuo"/> metres with the headings close.
/// </summary>
public sealed class GuiaEngate : Component
{
    /// <summary>Trailers farther than this from the hitch are not guided to.</summary>
    public const float Alcance = 25f;
    /// <summary>How far behind the hitch trigger a lined-up drawbar still counts as "back straight on".</summary>
    public const float Recuo = 2.5f;
    /// <summary>Largest heading difference (°) at which backing straight on still meets the drawbar.</summary>
    public const float AnguloMaximo = 30f;

    public static readonly Color CorLonge = Color.Hex(0xE5484D);
    public static readonly Color CorPerto = Color.Hex(0xF5B83D);
    public static readonly Color CorPronto = Color.Hex(0x2FBF71);

    public Text? texto;
    public Image? fundo;

    /// <summary>What the guide last showed: null when no trailer is near.</summary>
    public Leitura? Atual { get; private set; }

    public readonly record struct Leitura(float distancia, float angulo, bool pronto, Reboque reboque);

    protected override void Update()
    {
        var v = Veiculo.DoAvatar(World);
        Atual = v is { ligado: true, Rebocando: false } ? MaisProximo(v) : null;
        if (fundo is not null) fundo.gameObject.SetActive(Atual is not null);
        if (Atual is not { } l || texto is null) return;
        var pt = CultureInfo.GetCultureInfo("pt-BR");
        texto.text = l.pronto
            ? "Engate: alinhado, dê ré"
            : $"Engate: {l.distancia.ToString("0.0", pt)} m · {l.angulo.ToString("0", pt)}°";
        if (fundo is not null) fundo.color = l.pronto ? CorPronto : l.distancia < 4f ? CorPerto : CorLonge;
    }

    private Leitura? MaisProximo(Veiculo v)
    {
        Leitura? melhor = null;
        foreach (var r in World.FindObjectsOfType<Reboque>())
        {
            // A ride or stall standing unpacked cannot be hitched: guiding to it would lead away from one that can.
            if (r.engatado || !r.isActiveAndEnabled || !Engatavel(r)) continue;
            var l = Avaliar(v, r);
            if (l.distancia <= Alcance && (melhor is null || l.distancia < melhor.Value.distancia)) melhor = l;
        }
        return melhor;
    }

    /// <summary>Distance (m, seen from above) from the truck's hitch to the trailer's drawbar eye, heading difference (°), and whether a hitch would take.</summary>
    public static Leitura Avaliar(Veiculo v, Reboque r)
    {
        var engate = v.posicao_engate != null ? v.posicao_engate!.transform.position : v.transform.position;
        var olho = r.transform.position;
        var d = new Vector2(olho.X - engate.X, olho.Z - engate.Z).Length();
        float angulo = MathF.Abs(MathUtil.Wrap360(v.transform.eulerAngles.Y - r.transform.eulerAngles.Y + 180f) - 180f);
        return new Leitura(d, angulo, Engatavel(r) && NoGatilho(v, olho, angulo <= AnguloMaximo ? Recuo : 0f), r);
    }

    /// <summary>Rides and stalls hitch only fully packed; other trailers always.</summary>
    public static bool Engatavel(Reboque r) => r is not (Atracao or Barraca) || r.status_acao == 0;

    /// <summary>
    /// True when <paramref name="ponto"/> lies in the truck's hitch trigger (behind the bumper), or up
    /// to <paramref name="recuo"/> further back and well inside its width, seen from above.
    /// </summary>
    private static bool NoGatilho(Veiculo v, Vector3 ponto, float recuo)
    {
        foreach (var c in v.gameObject.GetComponents<BoxCollider>())
        {
            if (!c.isTrigger) continue;
            var local = v.transform.InverseTransformPoint(ponto) - c.center;
            var meia = c.size * 0.5f;
            if (MathF.Abs(local.X) <= meia.X && MathF.Abs(local.Z) <= meia.Z) return true;
            if (recuo > 0f && MathF.Abs(local.X) <= meia.X * 0.6f && local.Z < 0f && local.Z >= -meia.Z - recuo) return true;
        }
        return false;
    }
}
