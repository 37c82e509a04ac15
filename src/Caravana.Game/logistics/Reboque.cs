using System.Collections;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Logistics;

/// <summary>The objects shown and hidden when a trailer reaches one assembly step.</summary>
public sealed class Parte
{
    public List<GameObject> ativas = new();
    public List<GameObject> inativas = new();
}

/// <summary>
/// A towable trailer with a step-by-step assembly; rides, stalls and the dormitory derive from it.
/// Towed, its own wheels help the vehicle get moving; parked, its first wheel holds it. At its
/// rented plot it is assembled one step at a time, each step costing one energy and two seconds.
/// </summary>
public partial class Reboque : Component
{
    public const float FreioTotal = 1e10f;

    private Rigidbody? rb;
    public string id = "";
    public string id_base = "";
    public string id_local = "";
    public int chegou_no_local;
    public GameObject? veiculo;
    public bool engatado;
    private float torque;
    private float velocidade;
    private float velocidade_maxima;
    public WheelCollider[] rodas = Array.Empty<WheelCollider>();
    public GameObject? pes_baixados;
    public GameObject? pes_levantados;
    public GameObject? portal_reboque;
    public GameObject? portal_acao;
    public GameObject? marca_area_ocupada;
    public List<Parte> partes = new() { new Parte() };
    /// <summary>Assembly stage: 0 packed for towing, up to the number of steps minus 1 when assembled.</summary>
    public int status_acao;
    private bool acao;
    private float direcao_movimentacao;

    /// <summary>True while an assembly step runs (the trailer is busy and shows no portal).</summary>
    public bool EmAcao => acao;
    public Rigidbody? Corpo => rb;
    public float Velocidade => velocidade;
    public float DirecaoMovimentacao => direcao_movimentacao;
    /// <summary>Game time at which the running step began (for the parts' unfolding motion).</summary>
    public double InicioAcao { get; private set; }
    /// <summary>The step shown before the running one began.</summary>
    public int EtapaAnterior { get; private set; }

    public int UltimaEtapa => Math.Max(0, partes.Count - 1);
    public bool Montado => status_acao >= partes.Count - 1;

    // ---- start-up ----

    protected override void Awake()
    {
        if (World.Has<Inventario>()) World.Inventario.RegistrarReboque(gameObject);
    }

    protected override void OnDestroy()
    {
        if (World.Has<Inventario>()) World.Inventario.RemoverReboque(gameObject);
        // Only a navigation still alive is told: a scene being torn down must not get a new one.
        if (_navegacao is { IsDestroyed: false } nav && nav.IsBaked) nav.Grid.Unblock(this);
        _navegacao = null;
        if (_areaSolida is { IsDestroyed: false }) World.Destroy(_areaSolida);
        _areaSolida = null;
    }

    // ---- the ground it takes ----

    /// <summary>Centre and half-size, in the trailer's frame, of the ground the assembled item stands on (its area marker).</summary>
    public System.Numerics.Vector3 centro_area, meia_area;
    private Caravana.Platform.Navigation.NavigationSystem? _navegacao;

    /// <summary>Points walkers must still reach once the item stands (its entrances and exits).</summary>
    protected virtual IEnumerable<System.Numerics.Vector3> PontosAcessiveis()
    {
        if (portal_acao != null) yield return portal_acao!.transform.position;
    }

    /// <summary>
    /// Whether the assembled item's ground is solid to the avatar and the camera: a ride's moving parts
    /// (horse poles, gondolas, the swinging boat) have no colliders of their own, and the avatar walked
    /// through a running carousel. The solid is a child with a kinematic body of its own, so the trailer's
    /// body and the visitors' grid (they walk it as data) are left as they are, it goes where the trailer
    /// goes, and a camera following the ride looks through it as through the ride's other parts.
    /// </summary>
    protected virtual bool AreaSolida => false;
    private GameObject? _areaSolida;

    /// <summary>The solid over the assembled item's ground, while it stands (tests and diagnostics).</summary>
    public GameObject? SolidoDaArea => _areaSolida;

    /// <summary>The world-space box around the trailer's solids: its bed and, standing, its ride's ground.</summary>
    public (System.Numerics.Vector3 min, System.Numerics.Vector3 max) LimitesSolidos()
    {
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        var caixas = GetComponentsInChildren<BoxCollider>();
        foreach (var c in caixas)
        {
            if (c.isTrigger) continue;
            for (int i = 0; i < 8; i++)
            {
                var k = new System.Numerics.Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var p = c.transform.TransformPoint(c.center + k * c.size);
                min = System.Numerics.Vector3.Min(min, p);
                max = System.Numerics.Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    private void AtualizarAreaSolida()
    {
        if (Montado && AreaSolida && meia_area != System.Numerics.Vector3.Zero)
        {
            if (_areaSolida == null)
            {
                _areaSolida = World.CreateObject(gameObject.name + "_AreaSolida", transform);
                var corpo = _areaSolida.AddComponent<Caravana.Platform.Physics.PhysicsBody>();
                corpo.isKinematic = true;
                _areaSolida.AddComponent<BoxCollider>();
            }
            // From a hand above the ground (clear of the plot under it) to twice the area's half height, in the trailer's frame.
            var caixa = _areaSolida!.GetComponent<BoxCollider>()!;
            caixa.size = meia_area * 2f;
            caixa.center = System.Numerics.Vector3.Zero;
            _areaSolida.transform.localPosition = centro_area + System.Numerics.Vector3.UnitY * (0.3f + meia_area.Y);
            _areaSolida.transform.localRotation = System.Numerics.Quaternion.Identity;
        }
        else if (_areaSolida != null)
        {
            World.Destroy(_areaSolida!);
            _areaSolida = null;
        }
    }

    /// <summary>Assembled, the item's ground is taken off the walkable grid (its entrances kept reachable); packed, it is given back.</summary>
    private void AtualizarAreaOcupada()
    {
        AtualizarAreaSolida();
        if (meia_area == System.Numerics.Vector3.Zero) return;
        if (Montado)
        {
            _navegacao = Caravana.Platform.Navigation.NavigationSystem.For(World);
            var escala = transform.lossyScale;
            _navegacao.Grid.Block(this, transform.TransformPoint(centro_area), meia_area * escala, transform.rotation, PontosAcessiveis().ToList());
        }
        else if (_navegacao is { IsDestroyed: false } nav && nav.IsBaked) nav.Grid.Unblock(this);
    }

    protected override void Start()
    {
        torque = 20f;
        velocidade_maxima = 5f;
        rb = GetComponent<Rigidbody>();
        rodas = GetComponentsInChildren<WheelCollider>(true).ToArray();
        MarcaArea(false);
        VerificaEngate();
        var item = World.Inventario.MeuItem(id);
        if (item is not null && item.TemPoseSalva)
        {
            transform.position = new System.Numerics.Vector3(item.posX, item.posY, item.posZ);
            transform.eulerAngles = new System.Numerics.Vector3(item.rotX, item.rotY, item.rotZ);
        }
        EtapaAnterior = 0;
        StartCoroutine(TempoAcao());
    }

    /// <summary>Shows the legs that match the hitch: raised while hitched, lowered while parked.</summary>
    public void VerificaEngate()
    {
        pes_levantados?.SetActive(engatado);
        pes_baixados?.SetActive(!engatado);
    }

    /// <summary>Its vehicle is gone: legs down, no area marker, and a packed trailer movable again.</summary>
    internal void SoltarDoVeiculo()
    {
        engatado = false;
        VerificaEngate();
        MarcaArea(false);
        veiculo = null;
        if (rb is not null) rb.isKinematic = status_acao > 0;
    }

    // ---- towing ----

    private Veiculo? VeiculoAtual() => veiculo != null ? veiculo!.GetComponent<Veiculo>() : null;

    /// <summary>Throttle while towed by a vehicle that is switched on; 0 otherwise.</summary>
    public float Vertical()
    {
        if (!engatado || VeiculoAtual() is not { ligado: true }) return 0f;
        float v = World.Input.GetVirtualAxis("Vertical");
        return v != 0f ? v : World.Input.GetAxis("Vertical");
    }

    protected override void FixedUpdate()
    {
        Movimentacao();
        Freia();
        ConferirChegada();
    }

    private void Movimentacao()
    {
        var vel = rb?.velocity ?? System.Numerics.Vector3.Zero;
        velocidade = vel.Length() * 3.6f;
        direcao_movimentacao = transform.InverseTransformDirection(vel).Z;
        float vertical = Vertical();
        foreach (var roda in rodas)
        {
            if (roda == null) continue;
            if (roda.transform.localPosition.Z < 0)
                roda.motorTorque = velocidade < velocidade_maxima ? torque * vertical : 0f;
            PoseDaRoda(roda);
        }
    }

    internal static void PoseDaRoda(WheelCollider roda)
    {
        if (roda.transform.childCount == 0) return;
        roda.GetWorldPose(out var pos, out var rot);
        roda.transform.GetChild(0).SetPositionAndRotation(pos, rot);
    }

    private void Freia()
    {
        if (!engatado)
        {
            if (rodas.Length > 0 && rodas[0] != null) rodas[0].brakeTorque = FreioTotal;
            return;
        }
        float vertical = Vertical();
        bool freia = (direcao_movimentacao > 0.5f && vertical < 0f) || (direcao_movimentacao < -0.5f && vertical > 0f)
                     || World.Input.GetKey(Key.Space);
        foreach (var roda in rodas)
            if (roda != null) roda.brakeTorque = freia ? FreioTotal : 0f;
    }

    // ---- per frame ----

    protected override void Update() => PegarPosicaoRotacao();

    private void PegarPosicaoRotacao()
    {
        if (chegou_no_local == 1 && !acao)
        {
            bool montado = Montado;
            portal_reboque?.SetActive(!montado);
            portal_acao?.SetActive(montado);
        }
        else
        {
            portal_reboque?.SetActive(false);
            portal_acao?.SetActive(false);
        }
        var item = World.Inventario.MeuItem(id);
        if (item is null) return;
        var p = transform.localPosition;
        var e = transform.eulerAngles;
        item.posX = p.X; item.posY = p.Y; item.posZ = p.Z;
        item.rotX = e.X; item.rotY = e.Y; item.rotZ = e.Z;
    }

    /// <summary>Writes the assembly step and the arrival flag into the trailer's record.</summary>
    public void SetAcaoLocal()
    {
        var item = World.Inventario.MeuItem(id);
        if (item is null) return;
        item.acao = status_acao;
        item.chegou_no_local = chegou_no_local;
    }

    // ---- the plot ----

    // The rented plot's area the hitched trailer touches. It counts as arrived only once its whole
    // footprint is inside: touching the area from the grass beyond the fence is not arriving.
    private Collider? _terreno;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag != "Terreno") return;
        var terreno = other.GetComponent<ItemInteracao>() ?? other.gameObject.GetComponentInParent<ItemInteracao>();
        if (terreno is null || terreno.id != id_local || !engatado) return;
        _terreno = other;
        ConferirChegada();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ReferenceEquals(other, _terreno)) _terreno = null;
        if (other.tag != "Terreno" || !engatado) return;
        Sair();
    }

    private void Chegar()
    {
        World.Tutorial.Mostrar(6);
        chegou_no_local = 1;
        MarcaArea(true);
        SetAcaoLocal();
    }

    private void Sair()
    {
        World.Tutorial.Mostrar(5);
        chegou_no_local = 0;
        MarcaArea(false);
        SetAcaoLocal();
    }

    /// <summary>While hitched over its plot: arrives when the footprint is all inside, leaves when part of it goes out.</summary>
    private void ConferirChegada()
    {
        if (_terreno is null || !engatado) return;
        if (_terreno.IsDestroyed || !_terreno.isActiveAndEnabled) { _terreno = null; return; }
        bool dentro = PegadaDentro(_terreno);
        if (dentro && chegou_no_local != 1) Chegar();
        else if (!dentro && chegou_no_local == 1) Sair();
    }

    /// <summary>True when the four corners of the trailer's body lie inside the plot's area (seen from above).</summary>
    public bool PegadaDentro(Collider area)
    {
        if (area is not BoxCollider caixaArea) return true;
        BoxCollider? corpo = null;
        foreach (var c in gameObject.GetComponents<BoxCollider>()) if (!c.isTrigger) { corpo = c; break; }
        if (corpo is null) return true;
        var meia = corpo.size * 0.5f;
        var meiaArea = caixaArea.size * 0.5f;
        foreach (var (sx, sz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
        {
            var canto = transform.TransformPoint(corpo.center + new System.Numerics.Vector3(sx * meia.X, 0f, sz * meia.Z));
            var local = area.transform.InverseTransformPoint(canto) - caixaArea.center;
            if (MathF.Abs(local.X) > meiaArea.X || MathF.Abs(local.Z) > meiaArea.Z) return false;
        }
        return true;
    }

    // ---- assembly ----

    /// <summary>One assembly step up, or a toast saying why not.</summary>
    public void Montar()
    {
        var gm = World.GameManager;
        if (engatado) { World.Alertas.Alerta(T("logistica.desengate_para_montar"), "alerta", ""); return; }
        if (status_acao >= partes.Count - 1) { World.Alertas.Alerta(T("logistica.ja_montado"), "alerta", ""); return; }
        if (gm.energia == 0) { World.Alertas.Alerta(T("logistica.sem_energia"), "alerta", ""); return; }
        if (status_acao < 0 || acao) return;
        EtapaAnterior = status_acao;
        status_acao += 1;
        gm.SetEnergia(-1);
        StartCoroutine(TempoAcao());
    }

    /// <summary>One assembly step down, or a toast saying why not.</summary>
    public void Desmontar()
    {
        var gm = World.GameManager;
        if (engatado) { World.Alertas.Alerta(T("logistica.desengate_para_desmontar"), "alerta", ""); return; }
        if (status_acao == 0) { World.Alertas.Alerta(T("logistica.ja_desmontado"), "alerta", ""); return; }
        if (gm.energia == 0) { World.Alertas.Alerta(T("logistica.sem_energia"), "alerta", ""); return; }
        if (World.Inventario.MeuItem(id)?.Abertura == Abertura.Aberto)
        {
            World.Alertas.Alerta(T("logistica.ainda_aberto"), "alerta", "medio");
            return;
        }
        if (status_acao <= 0 || acao) return;
        EtapaAnterior = status_acao;
        status_acao -= 1;
        gm.SetEnergia(-1);
        StartCoroutine(TempoAcao());
    }

    /// <summary>One step of work: two seconds, then the step's objects are swapped and the body fixed.</summary>
    private IEnumerator TempoAcao()
    {
        acao = true;
        InicioAcao = World.time;
        var item = World.Inventario.MeuItem(id);
        if (status_acao < partes.Count - 1)
        {
            if (item is not null) item.Abertura = Abertura.Fechado;
            AoFicarDesmontado(item);
        }
        else
        {
            AoFicarMontado(item);
            World.Tutorial.Mostrar(9);
        }
        yield return new WaitForSeconds(2f);
        if (rb is not null) rb.isKinematic = true;
        if (status_acao >= 0 && status_acao < partes.Count)
        {
            var parte = partes[status_acao];
            foreach (var o in parte.ativas) o?.SetActive(true);
            foreach (var o in parte.inativas) o?.SetActive(false);
        }
        StartCoroutine(FixarReboque());
        SetAcaoLocal();
        AtualizarAreaOcupada();
        World.Inventario.ReboquesEmCena();
        EtapaAnterior = status_acao;
        acao = false;
    }

    /// <summary>A step leaves the trailer short of assembled: what it offers closes (rides and stalls).</summary>
    protected virtual void AoFicarDesmontado(Item? item) { }

    /// <summary>A step completes the assembly (a stall is staffed from then on).</summary>
    protected virtual void AoFicarMontado(Item? item) { }

    /// <summary>A second after a step the body is fixed, unless the trailer is packed again.</summary>
    private IEnumerator FixarReboque()
    {
        yield return new WaitForSeconds(1f);
        if (rb is not null) rb.isKinematic = status_acao > 0;
    }

    /// <summary>Switches the occupied-area marker on or off.</summary>
    public void MarcaArea(bool status)
    {
        if (marca_area_ocupada == null) return;
        foreach (var mr in marca_area_ocupada!.GetComponents<MeshRenderer>()) mr.enabled = status;
    }
}
