using Caravana.Game.Ui;
using Caravana.Platform.Cameras;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Avatar;

/// <summary>
/// The main camera's manager: retargets the free-look rig, sizes its rings by the kind of target
/// and feeds its orbit axes from the touch field each frame.
/// </summary>
public partial class CameraPrincipal : Component
{

    public const string ChaveSensibilidade = "Sensibilidade";

    public FreeLookCamera? freelook_camera;
    public Slider? slider_sensibilidade;

    /// <summary>The kind last applied by <see cref="SetDistancia"/> (diagnostics and tests).</summary>
    public string tipo_distancia { get; private set; } = "";

    private static readonly Dictionary<string, (bool recentrar, Orbit topo, Orbit meio, Orbit baixo)> s_aneis = new(StringComparer.Ordinal)
    {
        ["Personagem"] = (false, new(3, 5), new(2, 4), new(1, 3)),
        ["Veiculo"] = (true, new(5, 8), new(3, 7), new(3, 6)),
        ["Reboque"] = (true, new(9, 23), new(4, 20), new(4, 18)),
        ["ReboqueBarraca"] = (true, new(6, 12), new(5, 11), new(4, 9)),
        ["Atracao"] = (false, new(8, 18), new(4, 17), new(2, 16)),
        ["Barraca"] = (false, new(6, 6), new(4, 6), new(2, 9)),
        ["Base"] = (false, new(20, 55), new(15, 45), new(10, 40)),
    };

    /// <summary>
    /// How a kind is framed beyond its rings: how far above the target the rig looks, where between the
    /// rings it starts (negative: where it was), the field of view (degrees; 0 keeps the camera's own)
    /// and how far around the target the view is kept clear of what would hide it.
    /// </summary>
    /// <param name="folgaAlvo">The least distance the camera keeps from the target's point; it swings up over the target rather than come closer.</param>
    private readonly record struct Enquadramento(float olharAcima = 0f, float anelInicial = -1f, float campoVisao = 0f, float raioAlvo = 0.7f, float folgaAlvo = 0f);

    // Walking, the rings are close: a wider view and the top ring keep the avatar to about a fifth of
    // the picture, with the way ahead above its head. A vehicle (and what it tows) is kept in view whole.
    private static readonly Dictionary<string, Enquadramento> s_enquadramento = new(StringComparer.Ordinal)
    {
        ["Personagem"] = new(olharAcima: 1.3f, anelInicial: 1f, campoVisao: 72f, folgaAlvo: FolgaCabeca),
        ["Veiculo"] = new(raioAlvo: 1.8f, folgaAlvo: 3.5f),
        ["Reboque"] = new(raioAlvo: 1.8f, folgaAlvo: 3.5f),
        ["ReboqueBarraca"] = new(raioAlvo: 1.8f, folgaAlvo: 3.5f),
    };

    private Camera? _camera;
    private float _campoVisaoPadrao;

    protected override void Awake()
    {
        this.Register();
        freelook_camera ??= GetComponent<FreeLookCamera>() ?? gameObject.AddComponent<FreeLookCamera>();
    }

    protected override void Start()
    {
        if (slider_sensibilidade is not null)
            slider_sensibilidade.SetValueWithoutNotify(World.Prefs.HasKey(ChaveSensibilidade) ? World.Prefs.GetFloat(ChaveSensibilidade) : 2f);
    }

    // Fed after every Update, so the rig (next on this object) uses this frame's drag.
    protected override void LateUpdate()
    {
        if (freelook_camera is null) return;
        var campo = World.Find<FixedTouchField>();
        var arrasto = campo?.TouchDist ?? System.Numerics.Vector2.Zero;
        freelook_camera.YAxis.InputValue = arrasto.Y;
        freelook_camera.XAxis.InputValue = arrasto.X;
        if (slider_sensibilidade is not null) freelook_camera.YAxis.MaxSpeed = slider_sensibilidade.value;

        // Backing a truck onto a drawbar, the chase view rises behind it and looks down at the hitch, so the
        // drawbar coming in is in view and left on the keys is left on the screen. It holds through the slow
        // last metres and stops once the truck drives forwards, tows or stops being driven.
        var veiculo = freelook_camera.Follow?.gameObject.GetComponent<Caravana.Game.Logistics.Veiculo>();
        LevarRebocadoEmConta(veiculo);
        // Backing onto a drawbar, the trailers behind are what the view is for: looked through, never a wall.
        freelook_camera.LookThrough ??= c => _olhandoParaTras && c.transform.root.gameObject.tag == "Reboque";
        bool re = veiculo is not null && veiculo.ligado && !veiculo.Rebocando && veiculo.posicao_engate != null
            && (veiculo.DirecaoMovimentacao < -VelocidadeDeRe || (_olhandoParaTras && veiculo.DirecaoMovimentacao < VelocidadeDeRe));
        if (re != _olhandoParaTras)
        {
            _olhandoParaTras = re;
            if (re)
            {
                freelook_camera.LookAt = veiculo!.posicao_engate!.transform;
                freelook_camera.LookHeightOffset = 0f;
                freelook_camera.Orbits[0] = s_re.topo;
                freelook_camera.Orbits[1] = s_re.meio;
                freelook_camera.Orbits[2] = s_re.baixo;
            }
            else
            {
                if (freelook_camera.Follow is { } alvo) freelook_camera.LookAt = alvo;
                if (tipo_distancia.Length > 0) SetDistancia(tipo_distancia);
            }
        }

        // The wheel slides between the rings: up comes closer (towards the bottom ring), down backs off.
        float roda = World.Input.mouseScrollDelta;
        if (roda != 0f && float.IsFinite(roda))
            freelook_camera.YAxis.Value = Math.Clamp(freelook_camera.YAxis.Value - roda * PassoDaRoda, 0f, 1f);
    }

    /// <summary>The rings while backing onto a drawbar: high and far enough behind to see over a trailer to the hitch.</summary>
    private static readonly (Orbit topo, Orbit meio, Orbit baixo) s_re = (new(9, 17), new(8, 16), new(7, 15));

    private Transform? _rebocado;
    private Transform? _rebocadoDe;

    /// <summary>
    /// The ride the followed truck tows (or last towed, while the camera stays on that truck) is looked
    /// through, never a wall that pulls the camera in: it fades instead, and the chase view keeps its distance.
    /// </summary>
    private void LevarRebocadoEmConta(Caravana.Game.Logistics.Veiculo? veiculo)
    {
        var rig = freelook_camera!;
        var seguido = rig.Follow;
        Transform? agora = veiculo is { Rebocando: true } && veiculo.reboque != null ? veiculo.reboque!.transform : null;
        if (!ReferenceEquals(seguido, _rebocadoDe)) Trocar(null);
        if (agora is not null && !ReferenceEquals(agora, _rebocado)) Trocar(agora);
        _rebocadoDe = seguido;

        void Trocar(Transform? novo)
        {
            if (_rebocado is not null) rig.IgnoreObstacles.Remove(_rebocado);
            if (novo is not null) rig.IgnoreObstacles.Add(novo);
            _rebocado = novo;
        }
    }

    /// <summary>Backwards speed (m/s) from which the chase view turns to the reversing view.</summary>
    public const float VelocidadeDeRe = 0.6f;
    private bool _olhandoParaTras;
    public bool OlhandoParaTras => _olhandoParaTras;

    /// <summary>How far one wheel notch moves between the rings (the whole range is 1).</summary>
    public const float PassoDaRoda = 0.125f;

    /// <summary>Least distance (m) between the walking camera and the avatar's head point.</summary>
    public const float FolgaCabeca = 1.6f;

    /// <summary>Turns the rig to stand behind <paramref name="alvo"/>, looking the way it faces (leaving a booth or a counter).</summary>
    public void OlharPorTras(Transform alvo)
    {
        if (freelook_camera is null) return;
        freelook_camera.XAxis.Value = freelook_camera.RecenterToTargetHeading ? 0f : MathUtil.Wrap360(alvo.eulerAngles.Y);
    }

    /// <summary>
    /// Turns the rig so the camera stands on the far side of <paramref name="alvo"/> from <paramref name="de"/>,
    /// looking past the target at it (leaving a booth or a counter: the trailer in the picture, not at the camera's back).
    /// </summary>
    public void OlharDeFora(Transform alvo, Transform de)
    {
        var d = alvo.position - de.position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-4f) OlharPorTras(alvo);
        else OlharDe(alvo, d);
    }

    /// <summary>Turns the rig so the camera stands out along <paramref name="direcao"/> from <paramref name="alvo"/>, looking back at it.</summary>
    public void OlharDe(Transform alvo, System.Numerics.Vector3 direcao)
    {
        if (freelook_camera is null) return;
        // The rig puts the camera at (-sin h, -cos h) from its target for heading h.
        float h = MathF.Atan2(-direcao.X, -direcao.Z) * MathUtil.Rad2Deg;
        if (freelook_camera.RecenterToTargetHeading) h -= alvo.eulerAngles.Y;
        freelook_camera.XAxis.Value = MathUtil.Wrap360(h);
    }

    /// <summary>Follows and looks at the target.</summary>
    public void SetSetCamera(Transform target)
    {
        if (freelook_camera is null) return;
        bool longe = freelook_camera.Follow is null || System.Numerics.Vector3.Distance(freelook_camera.Follow.position, target.position) > 30f;
        freelook_camera.Follow = target;
        freelook_camera.LookAt = target;
        if (longe)
        {
            // A new place: start behind the target (the heading is relative while recentring).
            OlharPorTras(target);
            freelook_camera.Snap();
        }
    }

    /// <summary>Sets the rings and the recentre switch for a kind of target; other strings change nothing.</summary>
    public void SetDistancia(string tipo)
    {
        if (freelook_camera is null || !s_aneis.TryGetValue(tipo, out var a)) return;
        var rig = freelook_camera;
        if (rig.RecenterToTargetHeading != a.recentrar && rig.Follow is not null && rig.Follow.gameObject != null)
        {
            // The heading is measured from the target's while recentring: convert it so the camera stays put.
            float yaw = rig.Follow.eulerAngles.Y;
            rig.XAxis.Value = MathUtil.Wrap360(rig.XAxis.Value + (a.recentrar ? -yaw : yaw));
        }
        freelook_camera.RecenterToTargetHeading = a.recentrar;
        var enquadramento = s_enquadramento.TryGetValue(tipo, out var e) ? e : new Enquadramento();
        freelook_camera.LookHeightOffset = enquadramento.olharAcima;
        freelook_camera.Occluders.TargetRadius = enquadramento.raioAlvo;
        freelook_camera.Collision.TargetClearance = enquadramento.folgaAlvo;
        if (_camera is null && GetComponent<Camera>() is { } camera) { _camera = camera; _campoVisaoPadrao = camera.fieldOfView; }
        if (_camera is not null) _camera.fieldOfView = enquadramento.campoVisao > 0f ? enquadramento.campoVisao : _campoVisaoPadrao;
        if (tipo != tipo_distancia && enquadramento.anelInicial >= 0f) freelook_camera.YAxis.Value = enquadramento.anelInicial;
        freelook_camera.Orbits[0] = a.topo;
        freelook_camera.Orbits[1] = a.meio;
        freelook_camera.Orbits[2] = a.baixo;
        tipo_distancia = tipo;
    }

    public void DefinirSensibilidade()
    {
        if (slider_sensibilidade is null) return;
        World.Prefs.SetFloat(ChaveSensibilidade, slider_sensibilidade.value);
        World.Alertas.Alerta(Texts.Textos.T("opcoes.salvo_com_sucesso"), "", "");
    }
}
