using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Ui;

/// <summary>
/// A bobbing arrow over the thing the tutorial's current step is about: the unit's manage portal, the
/// truck's portal, the trailer to hitch, the rented plot, the trailer's assembly or action portal. The
/// text says what to do; the arrow says where, so a new player never has to search for it.
/// </summary>
public sealed class MarcadorTutorial : Component
{
    public const float Intervalo = 0.2f;
    /// <summary>Height of the arrow's tip over a portal or trailer, and over a plot (seen from afar).</summary>
    public const float Altura = 4.2f, AlturaTerreno = 14f;

    public static readonly Color Cor = Color.Hex(0xFFD23F);

    public GameObject? seta;

    /// <summary>What the arrow stands over now, or null while hidden.</summary>
    public Transform? Alvo { get; private set; }
    private float _altura;
    private float _espera;

    protected override void Start()
    {
        if (seta is not null) return;
        seta = World.CreateObject("MarcadorTutorial");
        var mr = seta.AddComponent<MeshRenderer>();
        mr.mesh = Modelos.Malha("marcador_tutorial", b => b
            .Box(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 1.6f, 0.5f), Cor)
            .Cone(new Vector3(0, 0.35f, 0), 0.75f, 0.7f, Cor, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)));
        mr.material = new Material(Cor, Color.Hex(0x9A7400));
        seta.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (seta is null) return;
        _espera -= World.unscaledDeltaTime;
        if (_espera <= 0f)
        {
            _espera = Intervalo;
            Procurar();
        }
        bool mostrar = Alvo is not null && Alvo.gameObject != null && Alvo.gameObject.activeInHierarchy;
        if (seta.activeSelf != mostrar) seta.SetActive(mostrar);
        if (!mostrar) return;
        float balanco = 0.35f * MathF.Sin((float)World.time * 3f);
        float giro = (float)(World.time % 360.0) * 90f * MathUtil.Deg2Rad;
        seta.transform.SetPositionAndRotation(Alvo!.position + new Vector3(0, _altura + balanco, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, giro));
    }

    /// <summary>Looks again for what the current step is about and stands the arrow's target there.</summary>
    public void Procurar()
    {
        var (alvo, altura) = AlvoDoPasso();
        if (!ReferenceEquals(alvo, Alvo))
        {
            Alvo = alvo;
            if (alvo is not null)
                World.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Tutorial marker: step {World.Tutorial.indice} over {alvo.gameObject.name} at ({alvo.position.X:F1}, {alvo.position.Z:F1})."));
        }
        _altura = altura;
        Relatar();
    }

    private float _relato;
    private Transform? _relatado;
    private Vector3 _ondeRelatado;

    /// <summary>While the avatar walks towards a marked thing, where both stand, twice a second (for a driving program).</summary>
    private void Relatar()
    {
        _relato -= Intervalo;
        if (_relato > 0f || Alvo is null || Alvo.gameObject == null) return;
        if (World.Find<Inventario>()?.personagem is not { } a || a == null || a.transform.localScale == Vector3.Zero) return;
        var p = a.transform.position;
        // Only as the avatar moves (or now and then): a player standing still fills no log.
        if (ReferenceEquals(Alvo, _relatado) && Vector3.Distance(p, _ondeRelatado) < 0.7f && _relato > -4f) return;
        _relato = 0.5f;
        _relatado = Alvo;
        _ondeRelatado = p;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Guide: avatar at ({p.X:F1}, {p.Z:F1}); step {World.Tutorial.indice} marker over {Alvo.gameObject.name} at ({Alvo.position.X:F1}, {Alvo.position.Z:F1})."));
    }

    /// <summary>The object the current step is about, and how high over it the arrow floats.</summary>
    private (Transform? alvo, float altura) AlvoDoPasso()
    {
        if (!World.Has<Tutorial>() || World.Find<GameManager>() is not { fez_tutorial: not "S" }) return (null, 0f);
        var inv = World.Find<Inventario>();
        if (inv is null) return (null, 0f);
        var dirigido = Veiculo.DoAvatar(World);
        switch (World.Tutorial.indice)
        {
            case 1:
            case 2:
                if (World.Find<UnidadePark>() is not { } up || dirigido is { ligado: true }) return (null, 0f);
                foreach (var u in up.unidades)
                    if (u.portal_gerenciar != null && u.portal_gerenciar!.activeInHierarchy) return (u.portal_gerenciar.transform, Altura);
                return (null, 0f);
            case 3:
                if (dirigido is { ligado: true }) return (null, 0f);
                foreach (var v in inv.veiculosOBJ)
                    if (v != null && v!.GetComponent<Veiculo>() is { portal: { } p } && p != null && p.activeInHierarchy) return (p.transform, Altura);
                return (null, 0f);
            case 4:
                // The drawbar to back onto: the marker stands over its eye.
                for (int i = 0; i < TotalReboques(inv); i++)
                    if (ReboqueEm(inv, i) is { } r && !r.engatado && GuiaEngate.Engatavel(r) && r.chegou_no_local == 0) return (r.transform, Altura);
                return (null, 0f);
            case 5:
            case 6:
                for (int i = 0; i < TotalReboques(inv); i++)
                    if (ReboqueEm(inv, i) is { } r && r.engatado && !string.IsNullOrEmpty(r.id_local) && inv.MeuItem(r.id_local)?.item is GameObject plot && plot != null)
                        return (plot.transform, AlturaTerreno);
                return (null, 0f);
            case 7:
            case 8:
            case 9:
                if (dirigido is { ligado: true }) return (null, 0f);
                for (int i = 0; i < TotalReboques(inv); i++)
                {
                    if (ReboqueEm(inv, i) is not { } r || r.chegou_no_local == 0 || r.engatado) continue;
                    var portal = r.portal_acao != null && r.portal_acao!.activeInHierarchy ? r.portal_acao : r.portal_reboque;
                    if (portal != null && portal!.activeInHierarchy) return (portal.transform, Altura);
                }
                return (null, 0f);
            default:
                return (null, 0f);
        }
    }

    /// <summary>How many of the player's rides and trailers <see cref="ReboqueEm"/> walks through (plain loops: it runs five times a second).</summary>
    private static int TotalReboques(Inventario inv) => inv.atracoesOBJ.Length + inv.reboquesOBJ.Length;

    /// <summary>The rides first, then the trailers; null where there is none in the scene.</summary>
    private static Reboque? ReboqueEm(Inventario inv, int i)
    {
        var o = i < inv.atracoesOBJ.Length ? inv.atracoesOBJ[i] : inv.reboquesOBJ[i - inv.atracoesOBJ.Length];
        return o != null && o!.GetComponent<Reboque>() is { } r ? r : null;
    }
}
