using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Animation;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;
using Caravana.Platform.Ui;

namespace Caravana.Game.Avatar;

/// <summary>
/// The walking avatar the player steers: camera-relative walking and running from the on-screen
/// joystick or the keyboard, turning towards the walking direction, the animator parameter and
/// the footsteps, its place kept in its item record, portals that open the interaction menu, and
/// getting into and out of a vehicle.
/// </summary>
public partial class Personagem : Component
{
    /// <summary>Name of the HUD object that carries the movement joystick.</summary>
    public const string NomeJoystick = "Joystick";
    public const string NomeBotaoCorrer = "BT_Correr";
    public const string ParametroAnimacao = "Animacao";

    public Toggle? correr;
    public Joystick? joystick;
    public CharacterController? cc;
    public Transform? camera_principal;
    public string id = "";
    public GameObject? item_interacao;
    public Animator? animacao;
    public float velocidade = 3.2f;
    public float velocidade_correndo = 6.5f;
    public float velocidade_rotacao = 12f;
    public AudioSource? audio_principal;
    public AudioClip? audio_passos;
    private float velocidade_origial;
    private bool correndo;
    public bool ativo;

    /// <summary>The run flag of the current frame and physics step (read by tests and the HUD).</summary>
    public bool Correndo => correndo;

    protected override void Start()
    {
        ativo = true;
        joystick = World.FindIncludingInactive(NomeJoystick)?.GetComponent<Joystick>() ?? joystick;
        camera_principal = World.FindWithTag("MainCamera")?.transform ?? camera_principal;
        correr = World.FindIncludingInactive(NomeBotaoCorrer)?.GetComponent<Toggle>() ?? correr;
        velocidade_origial = velocidade;
        cc = GetComponent<CharacterController>() ?? cc;
        animacao ??= GetComponent<Animator>();
        audio_principal ??= GetComponent<AudioSource>();
        CarregarPosicaoRotacao();
    }

    // ---- input ----

    private bool JoystickVivo => joystick != null && !joystick.IsDestroyed;

    private float JoystickHorizontal => JoystickVivo ? joystick!.Horizontal : 0f;
    private float JoystickVertical => JoystickVivo ? joystick!.Vertical : 0f;

    /// <summary>The joystick's horizontal value when it is not 0, otherwise the keyboard axis.</summary>
    public float Horizontal()
    {
        float j = JoystickHorizontal;
        return j != 0f ? j : World.Input.GetAxis("Horizontal");
    }

    public float Vertical()
    {
        float j = JoystickVertical;
        return j != 0f ? j : World.Input.GetAxis("Vertical");
    }

    private bool SemEntrada => Horizontal() == 0f && Vertical() == 0f;

    private bool MenuAberto => World.Has<MenuInteracao>() && World.MenuInteracao.ativo;

    // ---- frame ----

    protected override void Update()
    {
        if (!ativo) return;
        AudioPassos();
        Controles();
        Animacoes();
        PegarPosicaoRotacao();
    }

    private void AudioPassos()
    {
        if (audio_principal is null) return;
        if (SemEntrada)
        {
            audio_principal.clip = audio_passos;
            audio_principal.loop = false;
            audio_principal.Stop();
            return;
        }
        // The run flag is cleared by every physics step, so also read the key and the toggle: otherwise
        // the pitch would drop back to 1 on most frames while running and the steps would warble.
        audio_principal.pitch = correndo || CorridaPedida ? 1.5f : 1.0f;
        if (!audio_principal.isPlaying)
        {
            audio_principal.clip = audio_passos;
            audio_principal.loop = true;
            audio_principal.Play();
        }
    }

    private bool CorridaPedida => World.Input.GetKey(Key.LeftShift) || (correr != null && !correr.IsDestroyed && correr.isOn);

    private void Controles()
    {
        if (CorridaPedida)
        {
            correndo = true;
            velocidade = velocidade_correndo;
        }
    }

    private void Animacoes()
    {
        if (animacao is null) return;
        var input = World.Input;
        bool parado = MenuAberto
            || (input.GetAxis("Vertical") == 0f && JoystickVertical == 0f && input.GetAxis("Horizontal") == 0f && JoystickHorizontal == 0f);
        animacao.SetInteger(ParametroAnimacao, parado ? 0 : correndo ? 2 : 1);
    }

    private Item? MeuItem() => World.Find<Inventario>()?.MeuItem(id);

    private void PegarPosicaoRotacao()
    {
        var r = MeuItem();
        // A skin being replaced keeps its cleared pose: only the character in use records its place.
        if (r is null || r.Status != StatusItem.EmCena) return;
        var p = transform.localPosition;
        var e = transform.eulerAngles;
        r.posX = p.X; r.posY = p.Y; r.posZ = p.Z;
        r.rotX = e.X; r.rotY = e.Y; r.rotZ = e.Z;
    }

    /// <summary>Moves to the saved place when one is saved; only <c>posX</c> is tested.</summary>
    private void CarregarPosicaoRotacao()
    {
        var r = MeuItem();
        if (r is null || r.posX == 0f) return;
        transform.position = new Vector3(r.posX, r.posY, r.posZ);
        transform.eulerAngles = new Vector3(r.rotX, r.rotY, r.rotZ);
    }

    // ---- physics step ----

    protected override void FixedUpdate()
    {
        if (!ativo) return;
        Rotacao();
        Movimentacao();
    }

    /// <summary>The camera's heading in degrees (0..360).</summary>
    private float YawCamera() => camera_principal is null ? 0f : MathUtil.Wrap360(camera_principal.eulerAngles.Y);

    private void Rotacao()
    {
        float h = Horizontal(), v = Vertical();
        if (h == 0f && v == 0f) return;
        var direcao = MathUtil.LookRotation(new Vector3(h, 0, v), Vector3.UnitY);
        var alvo = Quaternion.Normalize(direcao * Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawCamera() * MathUtil.Deg2Rad));
        var atual = transform.rotation;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(atual, alvo)), 1f);
        if (dot > 0.999999f) { transform.rotation = alvo; return; }
        float angulo = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angulo == 0f) { transform.rotation = alvo; return; }
        transform.rotation = Quaternion.Slerp(atual, alvo, MathF.Min(1f, velocidade_rotacao / angulo));
    }

    private void Movimentacao()
    {
        if (MenuAberto || !ativo) return;
        float h = Horizontal(), v = Vertical();
        if (h != 0f || v != 0f)
        {
            var d = Vector3.Transform(new Vector3(h, 0, v), Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawCamera() * MathUtil.Deg2Rad));
            float len = d.Length();
            d = len > 0.00001f ? d / len : Vector3.Zero;
            float dt = World.deltaTime;
            var passo = new Vector3(d.X * velocidade * dt, -3f * dt, d.Z * velocidade * dt);
            if (cc != null && !cc.IsDestroyed && cc.enabled) cc.Move(passo);
        }
        // Standing still, it is still moved out of anything put down over it (a vehicle placed in its slot).
        else if (cc != null && !cc.IsDestroyed && cc.enabled && !Livre(transform.position, null)) cc.Move(Vector3.Zero);
        if (correndo) correndo = false;
        velocidade = velocidade_origial;
    }

    // ---- portals ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != "Portal") return;
        var portal = other.gameObject.GetComponent<ItemInteracao>();
        if (portal is null || !ativo) return;
        if (!World.Has<MenuInteracao>()) return;
        _portalAtual = portal;
        // Put down beside the vehicle just left, its own ring does not pop its menu up again (E still opens it).
        if (_saiuDe != null && ReferenceEquals(portal.item, _saiuDe) && World.time - _saidaEm < 0.5) return;
        var menu = World.MenuInteracao;
        item_interacao = portal.item;
        menu.tipo_menu = portal.tipo_menu;
        menu.Abrir();
    }

    private ItemInteracao? _portalAtual;
    /// <summary>The vehicle the avatar got out of, until it walks out of that vehicle's ring.</summary>
    private GameObject? _saiuDe;
    private double _saidaEm;

    protected override void OnTriggerExit(Collider other)
    {
        if (_portalAtual is not null && ReferenceEquals(other.gameObject, _portalAtual.gameObject)) _portalAtual = null;
        if (_saiuDe != null && other.gameObject.GetComponent<ItemInteracao>() is { } ii && ReferenceEquals(ii.item, _saiuDe)) _saiuDe = null;
    }

    /// <summary>
    /// The interact key: opens the menu of the portal the avatar stands in again (after Escape closed
    /// it), or closes the open one. False when there is nothing to interact with.
    /// </summary>
    public bool Interagir()
    {
        if (!World.Has<MenuInteracao>()) return false;
        var menu = World.MenuInteracao;
        if (menu.ativo) { menu.Fechar(); return true; }
        if (!ativo || _portalAtual is not { IsDestroyed: false } portal) return false;
        _saiuDe = null;
        item_interacao = portal.item;
        menu.tipo_menu = portal.tipo_menu;
        menu.Abrir();
        return true;
    }

    // ---- vehicles ----

    /// <summary>Moves the avatar to the world position of <paramref name="posicao"/>; rotation unchanged.</summary>
    public void SetPosicao(Transform posicao) => transform.position = posicao.position;

    /// <summary>Gets into the vehicle of the last portal: hides the avatar and hands HUD and camera to the vehicle.</summary>
    public void EntraNoVeiculo()
    {
        var veiculo = item_interacao;
        if (veiculo == null) return;
        ativo = false;
        transform.localScale = Vector3.Zero;
        transform.SetParent(veiculo!.transform);
        World.GameManager.ExibirHUD("HUD_Veiculo");
        var camera = World.Find<CameraPrincipal>();
        camera?.SetSetCamera(veiculo.transform);
        var v = veiculo.GetComponent<Veiculo>();
        var reboque = v?.reboque != null ? v.reboque!.GetComponent<Reboque>() : null;
        camera?.SetDistancia(reboque is not null && reboque.engatado ? "Reboque" : "Veiculo");
        v?.Ligar();
        if (cc != null) cc.enabled = false;
    }

    /// <summary>Gets out of the vehicle of the last portal, beside its exit point (its second child).</summary>
    public void SairDoVeiculo()
    {
        var veiculo = item_interacao;
        if (veiculo == null) return;
        ativo = true;
        _saiuDe = veiculo;
        _saidaEm = World.time;
        veiculo!.GetComponent<Veiculo>()?.Desligar();
        transform.localScale = Vector3.One;
        transform.SetParent(null);
        if (veiculo.transform.childCount > 1) transform.position = LugarDeSaida(veiculo);
        World.GameManager.ExibirHUD("HUD_Personagem");
        if (World.Has<CameraPrincipal>())
        {
            if (transform.childCount > 0) World.CameraPrincipal.SetSetCamera(transform.GetChild(0));
            World.CameraPrincipal.SetDistancia("Personagem");
        }
        if (cc != null) cc.enabled = true;
    }
}
