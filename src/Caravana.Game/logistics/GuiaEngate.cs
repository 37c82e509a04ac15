using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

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

    /// <param name="virar">Steering (°, positive to the right) that brings the hitch onto the drawbar while backing; NaN when backing from here cannot.</param>
    /// <param name="atras">How far the eye lies behind the hitch along the truck (m).</param>
    /// <param name="lado">How far the eye lies to the truck's right of its hitch (m).</param>
    public readonly record struct Leitura(float distancia, float angulo, bool pronto, Reboque reboque,
        float virar = float.NaN, float atras = 0f, float lado = 0f);

    /// <summary>Steering errors (°) smaller than this read "reto" (keep the wheel straight).</summary>
    public const float Reto = 4f;

    /// <summary>
    /// The assist takes the wheel for the last metres: the eye at most this far behind the hitch (m),
    /// this far aside (m) and the headings this close (°). It steers and backs at <see cref="VelocidadeAssistida"/>.
    /// </summary>
    public const float AssistenciaAtras = 5f, AssistenciaLado = 1.2f, AssistenciaAngulo = 15f;
    /// <summary>Walking pace (km/h) while the assist backs the truck on.</summary>
    public const float VelocidadeAssistida = 4f;

    protected override void Update()
    {
        var v = Veiculo.DoAvatar(World);
        Atual = v is { ligado: true, Rebocando: false } ? MaisProximoDe(v) : null;
        if (fundo is not null) fundo.gameObject.SetActive(Atual is not null);
        if (Atual is not { } l || texto is null) return;
        texto.text = Texto(l, v!.AssistenciaAtiva);
        if (fundo is not null) fundo.color = l.pronto ? CorPronto : l.distancia < 4f ? CorPerto : CorLonge;
    }

    private static Leitura? MaisProximoDe(Veiculo v)
    {
        Leitura? melhor = null;
        foreach (var r in v.World.FindObjectsOfType<Reboque>())
        {
            // A ride or stall standing unpacked cannot be hitched: guiding to it would lead away from one that can.
            if (r.engatado || !r.isActiveAndEnabled || !Engatavel(r)) continue;
            var l = Avaliar(v, r);
            if (l.distancia <= Alcance && (melhor is null || l.distancia < melhor.Value.distancia)) melhor = l;
        }
        return melhor;
    }

    /// <summary>What the guide says: distance, angle and which way to turn the wheel while backing.</summary>
    public static string Texto(Leitura l, bool assistido)
    {
        if (assistido) return T("logistica.engate_assistido");
        if (l.pronto) return T("logistica.engate_alinhado");
        string medida = T("logistica.engate_medida", ("distancia", l.distancia), ("angulo", l.angulo));
        if (float.IsNaN(l.virar)) return medida;
        return medida + T(l.virar > Reto ? "logistica.engate_re_direita" : l.virar < -Reto ? "logistica.engate_re_esquerda" : "logistica.engate_re_reto");
    }

    /// <summary>Distance (m, seen from above) from the truck's hitch to the trailer's drawbar eye, heading difference (°), and whether a hitch would take.</summary>
    public static Leitura Avaliar(Veiculo v, Reboque r)
    {
        var engate = v.posicao_engate != null ? v.posicao_engate!.transform.position : v.transform.position;
        var olho = r.transform.position;
        var d = new Vector2(olho.X - engate.X, olho.Z - engate.Z).Length();
        float angulo = MathF.Abs(MathUtil.Wrap360(v.transform.eulerAngles.Y - r.transform.eulerAngles.Y + 180f) - 180f);
        var local = v.transform.InverseTransformPoint(olho) - v.transform.InverseTransformPoint(engate);
        return new Leitura(d, angulo, Engatavel(r) && NoGatilho(v, olho, angulo <= AnguloMaximo ? Recuo : 0f), r,
            Virar(v, engate, r), -local.Z, local.X);
    }

    /// <summary>
    /// The steering that backs the hitch onto the drawbar's line and down it: aim the tail at a point on the
    /// line a little nearer the drawbar than the hitch is; backing, the tail swings against the wheel. NaN
    /// when the truck stands beyond the eye's side or turned across the drawbar: it must drive round first.
    /// </summary>
    private static float Virar(Veiculo v, Vector3 engate, Reboque r)
    {
        var ao_longo = Plano(r.transform.forward);
        if (ao_longo.LengthSquared() < 1e-6f) return float.NaN;
        ao_longo = Vector2.Normalize(ao_longo);
        var olho = Plano(r.transform.position);
        var h = Plano(engate);
        float frente = Vector2.Dot(h - olho, ao_longo);
        float desvio = MathF.Abs(MathUtil.Wrap360(v.transform.eulerAngles.Y - r.transform.eulerAngles.Y + 180f) - 180f);
        if (frente < -0.5f || desvio > 70f) return float.NaN;
        var mira = olho + ao_longo * MathF.Max(frente - MathF.Max(2.5f, frente * 0.7f), -1f);
        float rumoCauda = v.transform.eulerAngles.Y + 180f;
        float erro = MathUtil.Wrap360(Rumo(mira - h) - rumoCauda + 180f) - 180f;
        return -erro;
    }

    /// <summary>Whether the assist may hold the truck: eye close behind the hitch, nearly in line and nearly straight.</summary>
    public static bool Assistivel(Leitura l) => Engatavel(l.reboque) && !float.IsNaN(l.virar)
        && l.atras > -0.5f && l.atras <= AssistenciaAtras && MathF.Abs(l.lado) <= AssistenciaLado && l.angulo <= AssistenciaAngulo;

    /// <summary>The nearest trailer a driven truck could back onto, within reach (or null).</summary>
    public static Leitura? Proximo(Veiculo v) => MaisProximoDe(v);

    private static Vector2 Plano(Vector3 p) => new(p.X, p.Z);
    private static float Rumo(Vector2 d) => MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;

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
