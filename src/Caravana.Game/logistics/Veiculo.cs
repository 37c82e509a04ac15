using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;
using Caravana.Platform.Ui;

namespace Caravana.Game.Logistics;

/// <summary>
/// A drivable towing vehicle spawned from its item. Switched on by the avatar climbing in, it is
/// a wheeled body driven by the on-screen controls or the keyboard, with a speed limit, a strong
/// brake against the direction of travel and an engine sound that follows throttle and speed.
/// Its hitch holds a trailer through a hinge, or a small placeholder body while it tows nothing.
/// </summary>
public partial class Veiculo : Component
{
    private HingeJoint? hj;
    private Rigidbody? rb;
    private Button? bt_sair;
    private Button? bt_desengatar;
    public string id = "";
    public string id_base = "";
    public float torque;
    public float angulo_giro;
    public bool ligado;
    /// <summary>
    /// Speed in km/h whatever the direction, refreshed each physics step; direcao_movimentacao
    /// carries the sign.
    /// </summary>
    public float velocidade;
    public float velocidade_maxima;
    public WheelCollider[] rodas = Array.Empty<WheelCollider>();
    /// <summary>
    /// Set on contact, before the trailer is accepted, so a non-null value does not prove that
    /// anything is hitched; Rebocando does that check.
    /// </summary>
    public GameObject? reboque;
    /// <summary>
    /// The placeholder now on the hinge, created from sem_reboque_obj; destroyed when a trailer
    /// takes its place.
    /// </summary>
    public GameObject? sem_reboque;
    public Template? sem_reboque_obj;
    public GameObject? posicao_engate;
    public GameObject? portal;
    /// <summary>
    /// Found in Ligar, so it is null until the vehicle is first switched on, and the code that
    /// shows or hides it has to allow for that.
    /// </summary>
    private GameObject? botao_desengatar;
    public AudioSource? audio_principal;
    public AudioSource? audio_secundario;
    public AudioClip? audios_bip_re;
    /// <summary>Engine clips: 0 start, 1 idle, 2 accelerating, 3 fast, 4 brake, 5 switch-off.</summary>
    public AudioClip?[] audios_veiculo = new AudioClip?[6];
    private int audio_atual;
    /// <summary>
    /// 1 once the brake clip has been played for the current forward braking, so holding the brake
    /// does not start it again.
    /// </summary>
    private int freio_status;
    /// <summary>
    /// Speed along the vehicle's own forward axis, in m/s: positive forward, negative in reverse.
    /// </summary>
    private float direcao_movimentacao;

    /// <summary>Engine sound state: 0 silent, 1 idle, 2 accelerating, 3 fast.</summary>
    public int AudioAtual => audio_atual;
    public int FreioStatus => freio_status;
    public float DirecaoMovimentacao => direcao_movimentacao;
    public Rigidbody? Corpo => rb;
    /// <summary>True while a trailer is on the hitch; <see cref="reboque"/> alone also names one only touched and refused.</summary>
    public bool Rebocando => reboque != null && (reboque!.GetComponent<Reboque>() is not { } r || (r.engatado && ReferenceEquals(r.veiculo, gameObject)));
    public HingeJoint? Engate => hj;

    // ---- input ----

    /// <summary>The vehicle the player's avatar sits in (switched on or not), if any.</summary>
    public static Veiculo? DoAvatar(World w)
    {
        var inv = w.Find<Inventario>();
        if (inv is null || inv.personagem == null) return null;
        var alvo = inv.personagem!.GetComponent<Personagem>()?.item_interacao;
        return alvo != null ? alvo!.GetComponent<Veiculo>() : null;
    }

    public float Horizontal() => Eixo("Horizontal");
    public float Vertical() => Eixo("Vertical");

    private float Eixo(string nome)
    {
        // A switched-off vehicle reads zero on both axes, which also straightens its wheels and
        // cuts its torque. When on, a non-zero on-screen value wins and the keyboard is read only
        // if that value is 0.
        if (!ligado) return 0f;
        float v = World.Input.GetVirtualAxis(nome);
        return v != 0f ? v : World.Input.GetAxis(nome);
    }

    // ---- start-up ----

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        hj = GetComponent<HingeJoint>();
        rodas = GetComponentsInChildren<WheelCollider>(true).ToArray();
        foreach (var r in World.Inventario.veiculos)
        {
            if (r.id != id || !r.TemPoseSalva) continue;
            transform.position = new Vector3(r.posX, r.posY, r.posZ);
            transform.eulerAngles = new Vector3(r.rotX, r.rotY, r.rotZ);
        }
        DesengatarReboque();
    }

    // ---- physics step ----

    protected override void FixedUpdate()
    {
        Assistir();
        Movimentacao();
        Freia();
        Deslizar();
    }

    // ---- sliding along what it meets ----

    /// <summary>Below this speed (km/h), pushing on against something solid counts as being held by it.</summary>
    public const float VelocidadePresa = 5f;
    /// <summary>Meeting a surface more square-on than this (cosine of the angle), the truck stops, as at a wall.</summary>
    public const float CosenoDeFrente = 0.94f;
    private float _empurrando;
    private BoxCollider? _chassi;

    /// <summary>
    /// Driven into a hedge, a post or a house corner at a slant, the tyres' grip held the truck against it at
    /// 0 km/h. Pushing on against a static surface met at a slant, the truck turns along the surface and keeps
    /// rolling at a crawl, eased off it; met square on it stays stopped, so the way out is to back away.
    /// </summary>
    private void Deslizar()
    {
        float v = Vertical();
        if (!ligado || rb is null || rb.isKinematic || MathF.Abs(v) < 0.1f || velocidade > VelocidadePresa) { _empurrando = 0f; return; }
        _empurrando += World.fixedDeltaTime;
        if (_empurrando < 0.25f || Caravana.Platform.Physics.JitterPhysicsWorld.Of(World) is not { } fisica) return;
        _chassi ??= gameObject.GetComponents<BoxCollider>().FirstOrDefault(c => !c.isTrigger);
        if (_chassi is null) return;
        var frente = transform.forward;
        frente.Y = 0f;
        if (frente.LengthSquared() < 1e-6f) return;
        frente = Vector3.Normalize(frente);
        float sentido = MathF.Sign(v);
        var rumo = frente * sentido;
        float hw = _chassi.size.X * 0.5f, ponta = _chassi.center.Z + sentido * _chassi.size.Z * 0.5f;
        Vector3? normal = null;
        float perto = float.PositiveInfinity;
        foreach (float x in stackalloc[] { -hw - 0.2f, -hw, -hw * 0.5f, 0f, hw * 0.5f, hw, hw + 0.2f })
        {
            var origem = transform.TransformPoint(new Vector3(x, _chassi.center.Y, ponta)) - rumo * 0.4f;
            if (!fisica.Raycast(origem, rumo, 1.3f, out var hit, rb as Caravana.Platform.Physics.PhysicsBody) || hit.rigidbody is not null || hit.collider.isTrigger) continue;
            if (hit.distance >= perto) continue;
            var n = hit.normal;
            n.Y = 0f;
            if (n.LengthSquared() < 1e-6f) continue;
            perto = hit.distance;
            normal = Vector3.Normalize(n);
        }
        if (normal is not { } nn || Vector3.Dot(rumo, -nn) > CosenoDeFrente) return;
        var aoLongo = rumo - nn * Vector3.Dot(rumo, nn);
        if (aoLongo.LengthSquared() < 1e-6f) return;
        aoLongo = Vector3.Normalize(aoLongo);
        float erro = MathF.Atan2(Vector3.Cross(rumo, aoLongo).Y, Vector3.Dot(rumo, aoLongo));
        rb.angularVelocity = new Vector3(0f, Math.Clamp(erro * 2.5f, -0.9f, 0.9f), 0f);
        var vel = rb.velocity;
        var plano = aoLongo * 1.6f + nn * 0.6f;
        rb.velocity = new Vector3(plano.X, vel.Y, plano.Z);
        // The tyres hold the truck against moving sideways: ease it off the surface and round by hand.
        float dt = World.fixedDeltaTime;
        transform.position += nn * (0.8f * dt);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Math.Clamp(erro, -0.5f * dt, 0.5f * dt)) * transform.rotation;
    }

    // ---- the hitch assist ----

    /// <summary>True while the assist holds the wheel and the pace for the last metres onto a drawbar.</summary>
    public bool AssistenciaAtiva => _assistencia is not null;
    private GuiaEngate.Leitura? _assistencia;
    private Reboque? _alvoAssistencia;
    private float _procurarAlvo;

    /// <summary>
    /// Backing with no trailer on, close behind and nearly in line with a drawbar, the assist steers onto
    /// it and backs at walking pace; the hitch still takes only when the drawbar meets the hitch trigger.
    /// It lets go as soon as the player stops backing, or the drawbar falls out of its reach.
    /// </summary>
    private void Assistir()
    {
        _assistencia = null;
        if (!ligado || Rebocando || Vertical() >= 0f || posicao_engate == null) { _alvoAssistencia = null; return; }
        _procurarAlvo -= World.fixedDeltaTime;
        if (_alvoAssistencia is null || _alvoAssistencia.IsDestroyed || _procurarAlvo <= 0f)
        {
            _procurarAlvo = 0.1f;
            _alvoAssistencia = GuiaEngate.Proximo(this)?.reboque;
        }
        if (_alvoAssistencia is null || _alvoAssistencia.engatado) return;
        var l = GuiaEngate.Avaliar(this, _alvoAssistencia);
        if (GuiaEngate.Assistivel(l)) _assistencia = l;
    }

    private void Movimentacao()
    {
        var vel = rb?.velocity ?? Vector3.Zero;
        velocidade = vel.Length() * 3.6f;
        direcao_movimentacao = transform.InverseTransformDirection(vel).Z;
        float h = Horizontal(), v = Vertical();
        float limite = velocidade_maxima;
        if (_assistencia is { } a)
        {
            h = Math.Clamp(a.virar / MathF.Max(1f, angulo_giro * 0.5f), -1f, 1f);
            limite = GuiaEngate.VelocidadeAssistida;
        }
        foreach (var roda in rodas)
        {
            if (roda == null) continue;
            float z = roda.transform.localPosition.Z;
            if (z > 0) roda.steerAngle = angulo_giro * h;
            else if (z < 0) roda.motorTorque = velocidade < limite ? torque * v : 0f;
            Reboque.PoseDaRoda(roda);
        }
    }

    private void Freia()
    {
        if (!ligado)
        {
            if (rodas.Length > 0 && rodas[0] != null) rodas[0].brakeTorque = Reboque.FreioTotal;
            return;
        }
        float v = Vertical();
        bool freia = (direcao_movimentacao > 0.5f && v < 0f) || (direcao_movimentacao < -0.5f && v > 0f) || World.Input.GetKey(Key.Space)
            || (_assistencia is not null && velocidade > GuiaEngate.VelocidadeAssistida + 2f);
        foreach (var roda in rodas)
            if (roda != null) roda.brakeTorque = freia ? Reboque.FreioTotal : 0f;
    }

    // ---- per frame ----

    protected override void Update()
    {
        PegarPosicaoRotacao();
        AudioMotor();
    }

    private void PegarPosicaoRotacao()
    {
        var p = transform.localPosition;
        var e = transform.eulerAngles;
        // Written every frame, even while parked, so the records hold the pose that Start reads
        // back when the vehicle is spawned again.
        foreach (var r in MeusRegistros())
        {
            r.posX = p.X; r.posY = p.Y; r.posZ = p.Z;
            r.rotX = e.X; r.rotY = e.Y; r.rotZ = e.Z;
        }
    }

    private readonly List<Item> _meusRegistros = new();
    private Item[]? _tabelaDosRegistros;
    private string? _idDosRegistros;

    /// <summary>This vehicle's records in the vehicle table, looked up again when the table or the id changes.</summary>
    private List<Item> MeusRegistros()
    {
        var tabela = World.Inventario.veiculos;
        bool atuais = ReferenceEquals(tabela, _tabelaDosRegistros) && _idDosRegistros == id;
        if (atuais)
            foreach (var r in _meusRegistros)
                if (r.id != id) { atuais = false; break; }
        if (atuais) return _meusRegistros;
        _tabelaDosRegistros = tabela;
        _idDosRegistros = id;
        _meusRegistros.Clear();
        foreach (var r in tabela) if (r.id == id) _meusRegistros.Add(r);
        return _meusRegistros;
    }

    private AudioClip? Clipe(int i) => i >= 0 && i < audios_veiculo.Length ? audios_veiculo[i] : null;

    private static void Tocar(AudioSource fonte, AudioClip? clipe, bool repetir)
    {
        fonte.clip = clipe;
        fonte.loop = repetir;
        fonte.Play();
    }

    private void AudioMotor()
    {
        var motor = audio_principal;
        var sec = audio_secundario != null ? audio_secundario : null;
        if (!ligado)
        {
            // Runs once per switch-off: resetting audio_atual to 0 keeps later frames from
            // restarting the switch-off clip.
            if (audio_atual != 0)
            {
                if (motor != null && motor!.isPlaying) Tocar(motor, Clipe(5), false);
                if (sec is not null && sec.isPlaying) sec.Stop();
                audio_atual = 0;
                freio_status = 0;
            }
            return;
        }
        if (motor == null) return;
        float v = Vertical();
        // Reversing faster than 0.5 m/s has its own sounds: the beep loops on the second source
        // while the engine idles. Throttle against the motion swaps the beep for the brake clip,
        // and since the clip is then no longer the beep, it is not restarted each frame.
        if (direcao_movimentacao < -0.5f)
        {
            if (sec is not null)
            {
                if (v > 0f && sec.isPlaying && sec.clip == audios_bip_re) Tocar(sec, Clipe(4), false);
                else if (v <= 0f && !sec.isPlaying) Tocar(sec, audios_bip_re, true);
            }
            if (motor!.isPlaying && audio_atual != 1)
            {
                Tocar(motor, Clipe(1), true);
                audio_atual = 1;
            }
            freio_status = 0;
            return;
        }
        // Out of reverse, a beep still sounding plays to its end instead of repeating.
        if (sec is not null) sec.loop = false;
        // The start clip waits until the source is quiet, so a switch-off clip still playing ends
        // first. The state goes straight to 1, and when the start clip ends the next check loops
        // the idle clip.
        if (!motor!.isPlaying && audio_atual == 0)
        {
            Tocar(motor, Clipe(0), false);
            audio_atual = 1;
        }
        if (!motor.isPlaying && audio_atual != 0) Tocar(motor, Clipe(audio_atual), true);
        // With throttle held, idle changes to the accelerating clip above 3 km/h and to the fast
        // clip above 50. At 30 the state goes from 1 to 2, at 51 to 3, and back at 50 to 2.
        if (velocidade > 50f && motor.isPlaying && audio_atual == 2)
        {
            Tocar(motor, Clipe(3), true);
            audio_atual = 3;
        }
        if (v > 0f)
        {
            if (velocidade > 3f && velocidade <= 50f && motor.isPlaying && (audio_atual == 1 || audio_atual == 3))
            {
                Tocar(motor, Clipe(2), true);
                audio_atual = 2;
            }
            return;
        }
        if (direcao_movimentacao > 0.5f && v < 0f)
        {
            if (sec is not null && !sec.isPlaying && freio_status == 0)
            {
                Tocar(sec, Clipe(4), false);
                freio_status = 1;
            }
        }
        else freio_status = 0;
        // Reached only without forward throttle, so the accelerating and fast sounds fall back to
        // idle.
        if (motor.isPlaying && audio_atual >= 2)
        {
            Tocar(motor, Clipe(1), true);
            audio_atual = 1;
        }
    }

    // ---- switching on and off ----

    /// <summary>The avatar climbed in: the vehicle (and what it tows) becomes a driven body.</summary>
    public void Ligar()
    {
        rb ??= GetComponent<Rigidbody>();
        ligado = true;
        portal?.SetActive(false);
        if (rb is not null) rb.isKinematic = false;
        if (CorpoDoReboque() is { } corpo) corpo.isKinematic = false;
        World.GameManager.Opcoes.ControleVeiculoAtivo();

        var sair = World.FindIncludingInactive("BT_SairDoVeiculo");
        bt_sair = sair?.GetComponent<Button>() ?? sair?.GetComponentInChildren<Button>(true);
        if (bt_sair is not null)
        {
            bt_sair.onClick.RemoveAllListeners();
            bt_sair.onClick.AddListener(SairDoVeiculo);
        }
        botao_desengatar = World.FindIncludingInactive("BT_Desengatar");
        bt_desengatar = botao_desengatar?.GetComponent<Button>() ?? botao_desengatar?.GetComponentInChildren<Button>(true);
        if (bt_desengatar is not null)
        {
            bt_desengatar.onClick.RemoveAllListeners();
            bt_desengatar.onClick.AddListener(DesengatarReboque);
        }
        if (reboque == null && World.Tutorial.indice <= 2) World.Tutorial.Mostrar(4);
    }

    /// <summary>The avatar climbed out: the vehicle (and what it tows) is parked where it stands.</summary>
    public void Desligar()
    {
        rb ??= GetComponent<Rigidbody>();
        // The trailer stays on the hitch; both bodies are frozen here and released together by the
        // next Ligar.
        ligado = false;
        portal?.SetActive(true);
        if (rb is not null) rb.isKinematic = true;
        if (CorpoDoReboque() is { } corpo) corpo.isKinematic = true;
    }

    private Rigidbody? CorpoDoReboque() => reboque != null ? reboque!.GetComponent<Rigidbody>() : null;

    /// <summary>The exit button: the avatar leaves this vehicle.</summary>
    public void SairDoVeiculo()
    {
        var avatar = World.Inventario.personagem;
        if (avatar != null) avatar!.GetComponent<Personagem>()?.SairDoVeiculo();
    }

    // ---- the hitch ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != "Reboque" || !ligado) return;
        // The collider touched may be a child of the trailer, so the owner is searched upwards;
        // without one, the touched object itself is towed.
        var trailer = other.gameObject.GetComponentInParent<Reboque>();
        reboque = trailer is not null ? trailer.gameObject : other.gameObject;
        EngatarReboque();
    }

    /// <summary>Hitches the trailer last touched, unless it is a ride or stall not fully packed.</summary>
    public void EngatarReboque()
    {
        if (reboque == null) return;
        var alvo = reboque!;
        if (alvo.GetComponent<Atracao>() is { } a && a.status_acao != 0) return;
        if (alvo.GetComponent<Barraca>() is { } b && b.status_acao != 0) return;
        var trailer = alvo.GetComponent<Reboque>();
        if (trailer is not null)
        {
            trailer.engatado = true;
            trailer.VerificaEngate();
            trailer.veiculo = gameObject;
        }
        if (posicao_engate != null) alvo.transform.position = posicao_engate!.transform.position;
        if (sem_reboque != null) World.Destroy(sem_reboque);
        sem_reboque = null;
        if (hj is not null) hj.connectedBody = alvo.GetComponent<PhysicsBody>();
        if (World.Has<CameraPrincipal>())
        {
            if (alvo.GetComponent<Atracao>() is not null || alvo.GetComponent<Dormitorio>() is not null) World.CameraPrincipal.SetDistancia("Reboque");
            else if (alvo.GetComponent<Barraca>() is not null) World.CameraPrincipal.SetDistancia("ReboqueBarraca");
        }
        MostrarBotaoDesengatar(true);
        World.Log.Info($"Trailer {alvo.name} hitched at {World.time.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} s of game time.");
        World.Tutorial.Mostrar(trailer is not null && trailer.chegou_no_local != 0 ? 6 : 5);
    }

    /// <summary>Unhitches the trailer, if any, and puts a fresh placeholder on the hinge.</summary>
    public void DesengatarReboque()
    {
        if (reboque != null)
        {
            var trailer = reboque!.GetComponent<Reboque>();
            World.Tutorial.Mostrar(trailer is not null && trailer.chegou_no_local != 0 ? 7 : 4);
            if (trailer is not null)
            {
                trailer.engatado = false;
                trailer.VerificaEngate();
                trailer.MarcaArea(false);
                trailer.veiculo = null;
            }
            reboque = null;
        }
        if (sem_reboque != null) World.Destroy(sem_reboque);
        sem_reboque = null;
        if (sem_reboque_obj is not null && posicao_engate != null)
        {
            var engate = posicao_engate!.transform;
            sem_reboque = World.Instantiate(sem_reboque_obj, engate.position, engate.rotation);
            sem_reboque.transform.SetParent(engate, true);
            if (hj is not null) hj.connectedBody = sem_reboque.GetComponent<PhysicsBody>();
        }
        else if (hj is not null) hj.connectedBody = null;
        if (ligado && World.Has<CameraPrincipal>()) World.CameraPrincipal.SetDistancia("Veiculo");
        if (botao_desengatar != null) MostrarBotaoDesengatar(false);
    }

    // Stored away while towing: the trailer is left where it stands, unhitched and free to be towed again.
    protected override void OnDestroy()
    {
        if (reboque == null) return;
        var trailer = reboque!.GetComponent<Reboque>();
        reboque = null;
        // Only a trailer really held by this vehicle is released; one that was merely touched, or
        // that names another vehicle, is left alone.
        if (trailer is not null && trailer.engatado && ReferenceEquals(trailer.veiculo, gameObject)) trailer.SoltarDoVeiculo();
    }

    private void MostrarBotaoDesengatar(bool visivel)
    {
        if (botao_desengatar == null) return;
        // Switches drawing and tap handling off through the components, leaving the button
        // object's own active state as it is.
        if (botao_desengatar!.GetComponent<Canvas>() is { } c) c.enabled = visivel;
        if (botao_desengatar.GetComponent<GraphicRaycaster>() is { } r) r.enabled = visivel;
    }
}
