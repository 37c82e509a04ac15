using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Templates;

/// <summary>
/// Names of the parts of the towable templates that the rides and stalls look for. Every trailer
/// has its origin on the ground under the tip of its drawbar (the point that goes onto the
/// vehicle's hitch) and extends backwards along -Z; child 0 is the camera target.
/// </summary>
public static class PecasReboque
{
    public const string AlvoCamera = "AlvoCamera";
    /// <summary>Where the avatar stands at the ride's or stall's controls.</summary>
    public const string Cabine = "Cabine";
    /// <summary>Ride: where visitors (and the avatar leaving the controls) are let out.</summary>
    public const string SaidaVisitantes = "SaidaVisitantes";
    /// <summary>Stall: where the avatar is put when it leaves the counter.</summary>
    public const string SaidaCabine = "SaidaCabine";
    /// <summary>Prefix of the entrances ("Entrada_0", "Entrada_1"…).</summary>
    public const string Entrada = "Entrada_";
    /// <summary>Prefix of the seats in filling order ("Assento_00"…); they ride on the moving parts.</summary>
    public const string Assento = "Assento_";
    /// <summary>Prefix of the ride's camera viewpoints ("Camera_0"…).</summary>
    public const string Camera = "Camera_";
    /// <summary>The clip every moving part's animation player carries.</summary>
    public const string ClipFuncionando = Caravana.Game.Attractions.Atracao.ClipFuncionando;
    /// <summary>Prefixes of the two chasing lamp groups and of the steady lamps (each lamp has its own material).</summary>
    public const string Lampada1 = "Lampada1_", Lampada2 = "Lampada2_", LampadaFixa = "LampadaFixa_";
    /// <summary>Prefix of the blinking lights (objects with a light).</summary>
    public const string LuzPisca = "LuzPisca_";
    /// <summary>Smoke effect of a ride.</summary>
    public const string Fumaca = "Fumaca";
    public const string PortalReboque = "PortalReboque", PortalAcao = "PortalAcao", MarcaArea = "MarcaArea";
    public const string PesBaixados = "PesBaixados", PesLevantados = "PesLevantados";
}

/// <summary>The pose of a moving part: local position, rotation and scale.</summary>
internal readonly record struct Pose(Vector3 pos, Quaternion rot, Vector3 esc)
{
    public static Pose Em(Vector3 pos) => new(pos, Quaternion.Identity, Vector3.One);
    public static Pose Em(Vector3 pos, Quaternion rot) => new(pos, rot, Vector3.One);
    public static Pose Em(Vector3 pos, Quaternion rot, Vector3 esc) => new(pos, rot, esc);
    public static Pose Em(Vector3 pos, Vector3 esc) => new(pos, Quaternion.Identity, esc);
}

/// <summary>
/// The assembly of one trailer while its template is built: groups of objects visible over a
/// range of steps (turned into the step lists the trailer switches) and the moving parts that
/// open between steps.
/// </summary>
internal sealed class Etapas(CoreWorld w, int total)
{
    private readonly List<(GameObject o, int de, int ate)> _grupos = new();
    public readonly List<Movimento> Movimentos = new();
    public int Total { get; } = total;

    /// <summary>An object shown from step <paramref name="de"/> to step <paramref name="ate"/>.</summary>
    public GameObject Grupo(Transform pai, string nome, int de, int ate = 99, Vector3 pos = default, bool surgir = false)
    {
        var go = w.CreateObject(nome, pai);
        go.transform.localPosition = pos;
        _grupos.Add((go, de, ate));
        if (surgir) go.AddComponent<SurgirAoAtivar>().ignorar_primeira = de <= 0;
        if (!(de <= 0 && 0 <= ate)) go.SetActive(false);
        return go;
    }

    /// <summary>A part that moves from its folded pose to its opened pose between two steps; it starts folded.</summary>
    public Movimento Mover(Transform alvo, float de, float ate, Pose fechada, Pose aberta)
    {
        var m = new Movimento
        {
            alvo = alvo, de = de, ate = ate,
            posicao_fechada = fechada.pos, posicao_aberta = aberta.pos,
            rotacao_fechada = fechada.rot, rotacao_aberta = aberta.rot,
            escala_fechada = fechada.esc, escala_aberta = aberta.esc,
        };
        m.Aplicar(0);
        Movimentos.Add(m);
        return m;
    }

    public List<Parte> Partes()
    {
        var partes = new List<Parte>();
        for (int k = 0; k < Total; k++)
        {
            var p = new Parte();
            foreach (var (o, de, ate) in _grupos)
                (de <= k && k <= ate ? p.ativas : p.inativas).Add(o);
            partes.Add(p);
        }
        return partes;
    }
}

/// <summary>The measures of a trailer chassis.</summary>
internal sealed record Chassi(
    string nome,
    float inicioLeito,      // distance from the drawbar tip to the front of the bed
    float comprimentoLeito,
    float largura,
    float[] eixos,          // distances from the tip of each axle
    float massa,
    Color cor,
    Color corLeito,
    float raioRoda = 0.42f,
    float alturaCarga = 1.0f);

/// <summary>
/// Shared pieces of the vehicle and trailer templates: meshes in the scene, colliders, ray-cast
/// wheels with their visible wheel, portals and the trailer chassis.
/// </summary>
internal static class Pecas
{
    public static readonly Color Pneu = Color.Hex(0x2B2F36);
    public static readonly Color Aro = Color.Hex(0xD6DAE0);
    public static readonly Color Metal = Color.Hex(0x8E959F);
    public static readonly Color MetalEscuro = Color.Hex(0x4A5059);
    public static readonly Color Branco = Color.Hex(0xF7F8FA);
    public static readonly Color Vidro = Color.Hex(0x9FD6F2);
    public static readonly Color Madeira = Color.Hex(0xC08A5A);
    public static readonly Color Amarelo = Color.Hex(0xFFC531);
    public static readonly Color Laranja = Color.Hex(0xFF8A3D);
    public static readonly Color Vermelho = Color.Hex(0xE5484D);
    public static readonly Color LuzTraseira = Color.Hex(0xFF3B30);

    public static readonly Color PortalMontagem = Color.Hex(0xFF8A3D);
    public static readonly Color PortalAcao = Color.Hex(0x35E0A1);
    public static readonly Color PortalVeiculo = Color.Hex(0x3D9BFF);

    public const float DoisPi = MathF.PI * 2f;

    public static Quaternion RotX(float graus) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, graus * MathUtil.Deg2Rad);
    public static Quaternion RotY(float graus) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, graus * MathUtil.Deg2Rad);
    public static Quaternion RotZ(float graus) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, graus * MathUtil.Deg2Rad);

    public static GameObject Vazio(CoreWorld w, Transform? pai, string nome, Vector3 pos = default, Quaternion? rot = null)
    {
        var go = w.CreateObject(nome, pai);
        go.transform.localPosition = pos;
        if (rot is { } r) go.transform.localRotation = r;
        return go;
    }

    /// <summary>An object drawing a cached mesh; with an emission colour it glows.</summary>
    public static GameObject Malha(CoreWorld w, Transform pai, string nome, Mesh malha, Vector3 pos = default, Quaternion? rot = null,
        Color? emissao = null, bool sombra = false)
    {
        var go = Vazio(w, pai, nome, pos, rot);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = malha;
        mr.material = new Material(Color.White, emissao);
        mr.blobShadow = sombra;
        return go;
    }

    public static Mesh M(string nome, Func<MeshBuilder, MeshBuilder> construir) => Modelos.Malha(nome, construir);

    public static BoxCollider Caixa(CoreWorld w, Transform pai, string nome, Vector3 centro, Vector3 tamanho, string tag, bool gatilho = false)
    {
        var go = Vazio(w, pai, nome);
        go.tag = tag;
        var c = go.AddComponent<BoxCollider>();
        c.center = centro;
        c.size = tamanho;
        c.isTrigger = gatilho;
        return c;
    }

    /// <summary>The visible wheel: a tyre with its rim and hub, axis along X.</summary>
    public static Mesh MalhaRoda(string nome, float raio, float largura, Color cubo) => M(nome, b => b
        .Cylinder(Vector3.Zero, raio, largura, Pneu, 14, RotZ(90))
        .Cylinder(new Vector3(largura * 0.5f, 0, 0), raio * 0.62f, 0.04f, Aro, 10, RotZ(90))
        .Cylinder(new Vector3(-largura * 0.5f, 0, 0), raio * 0.62f, 0.04f, Aro, 10, RotZ(90))
        .Cylinder(new Vector3(largura * 0.52f, 0, 0), raio * 0.22f, 0.07f, cubo, 6, RotZ(90))
        .Cylinder(new Vector3(-largura * 0.52f, 0, 0), raio * 0.22f, 0.07f, cubo, 6, RotZ(90))
        .Box(new Vector3(largura * 0.53f, raio * 0.4f, 0), new Vector3(0.03f, raio * 0.18f, raio * 0.18f), cubo)
        .Box(new Vector3(-largura * 0.53f, raio * 0.4f, 0), new Vector3(0.03f, raio * 0.18f, raio * 0.18f), cubo));

    /// <summary>
    /// A ray-cast wheel whose visible wheel (its first child) rests at <paramref name="centro"/>
    /// when the suspension carries <paramref name="carga"/> newtons at half travel.
    /// </summary>
    public static WheelCollider Roda(CoreWorld w, Transform pai, string nome, Vector3 centro, float raio, float curso, float carga, Mesh malha,
        float atrito = 1.0f, float atritoLateral = 1.15f)
    {
        float compressao = curso * 0.5f;
        float mola = carga / compressao;
        float massaSuspensa = carga / 9.81f;
        var go = Vazio(w, pai, nome, centro + new Vector3(0, curso - compressao, 0));
        var r = go.AddComponent<WheelCollider>();
        r.radius = raio;
        r.suspensionDistance = curso;
        r.spring = mola;
        r.damper = 2f * MathF.Sqrt(mola * massaSuspensa) * 0.45f;
        r.mass = 30f;
        r.forwardFriction = atrito;
        r.sidewaysFriction = atritoLateral;
        // Tyre forces act near the body's centre of mass height, so cornering does not roll it over.
        r.forceAppPointDistance = raio * 0.6f;
        Malha(w, go.transform, "Visual", malha, new Vector3(0, -(curso - compressao), 0));
        return r;
    }

    /// <summary>Radius of a trailer's or vehicle's portal ring.</summary>
    public const float RaioPortal = 1.2f;

    /// <summary>A portal: a glowing ring on the ground with a floating marker and a trigger tagged "Portal".</summary>
    public static GameObject Portal(CoreWorld w, Transform pai, string nome, Vector3 pos, string tipoMenu, GameObject item, Color cor, string id = "")
    {
        var go = Vazio(w, pai, nome, pos);
        go.tag = "Portal";
        var ii = go.AddComponent<ItemInteracao>();
        ii.tipo_menu = tipoMenu;
        ii.item = item;
        ii.id = id;
        var gatilho = go.AddComponent<BoxCollider>();
        gatilho.isTrigger = true;
        gatilho.center = new Vector3(0, 1.2f, 0);
        // As wide as the ring, to its rim.
        gatilho.size = new Vector3(2f * RaioPortal, 2.4f, 2f * RaioPortal);
        string chave = $"{cor.r:0.##}_{cor.g:0.##}_{cor.b:0.##}";
        var clara = Color.Lerp(cor, Color.White, 0.55f);
        Malha(w, go.transform, "Anel", M("portal_reboque_" + chave, b =>
        {
            b.Torus(new Vector3(0, 0.1f, 0), RaioPortal, 0.09f, cor, 18, 6);
            Caravana.Game.Content.Scenery.Portais.MarcadorFlutuante(b, cor, 0.26f);
            return b;
        }), emissao: cor * 0.8f);
        // The floor barely shines: a glowing disc under the avatar drowned it at night.
        Malha(w, go.transform, "Piso", M("portal_reboque_piso_" + chave, b => b.Cylinder(new Vector3(0, 0.03f, 0), RaioPortal - 0.05f, 0.02f, clara, 18)),
            emissao: cor * Caravana.Game.Content.Scenery.Portais.BrilhoDoPiso);
        return go;
    }

    /// <summary>
    /// Builds the trailer root: tag, body, the trailer component, camera target, chassis mesh,
    /// drawbar and bed colliders, the tandem wheels, the support legs and the assembly portal.
    /// </summary>
    public static (GameObject raiz, T reboque) NovoReboque<T>(CoreWorld w, Chassi c, Vector3 centroMassa, Vector3 portalReboque)
        where T : Reboque, new()
    {
        var raiz = w.CreateObject(c.nome);
        raiz.tag = "Reboque";
        float zFrente = -c.inicioLeito, zTras = -(c.inicioLeito + c.comprimentoLeito), zMeio = (zFrente + zTras) * 0.5f;
        float hw = c.largura * 0.5f;
        float alturaLeito = c.raioRoda * 2f + 0.22f;
        Vazio(w, raiz.transform, PecasReboque.AlvoCamera, new Vector3(0, 2.4f, zMeio));

        var corpo = raiz.AddComponent<PhysicsBody>();
        corpo.mass = c.massa;
        corpo.centerOfMass = centroMassa;
        corpo.drag = 0.05f;
        corpo.angularDrag = 0.4f;
        var reboque = raiz.AddComponent<T>();

        Malha(w, raiz.transform, "Chassi", M("chassi_" + c.nome, b =>
        {
            // drawbar: coupler at the tip, two bars spreading to the bed
            b.Box(new Vector3(0, 0.72f, -0.18f), new Vector3(0.22f, 0.16f, 0.42f), MetalEscuro);
            b.Cylinder(new Vector3(0, 0.72f, -0.02f), 0.11f, 0.18f, Metal, 8);
            float len = c.inicioLeito;
            var meio = new Vector3(0, 0.74f, -len * 0.5f);
            float ang = MathF.Atan2(hw * 0.7f, len);
            b.Box(meio + new Vector3(-hw * 0.35f, 0, 0), new Vector3(0.12f, 0.12f, len / MathF.Cos(ang)), c.cor, RotY(-ang * MathUtil.Rad2Deg));
            b.Box(meio + new Vector3(hw * 0.35f, 0, 0), new Vector3(0.12f, 0.12f, len / MathF.Cos(ang)), c.cor, RotY(ang * MathUtil.Rad2Deg));
            // jockey wheel post at the front
            b.Box(new Vector3(0, 0.92f, -len * 0.55f), new Vector3(0.1f, 0.4f, 0.1f), MetalEscuro);
            // bed frame, deck and skirts
            b.Box(new Vector3(0, alturaLeito - 0.16f, zMeio), new Vector3(c.largura - 0.3f, 0.22f, c.comprimentoLeito), MetalEscuro);
            b.Box(new Vector3(0, alturaLeito, zMeio), new Vector3(c.largura, 0.1f, c.comprimentoLeito), c.corLeito);
            b.Box(new Vector3(-hw, alturaLeito - 0.12f, zMeio), new Vector3(0.06f, 0.26f, c.comprimentoLeito), c.cor);
            b.Box(new Vector3(hw, alturaLeito - 0.12f, zMeio), new Vector3(0.06f, 0.26f, c.comprimentoLeito), c.cor);
            // white reflective stripe and tail lights
            b.Box(new Vector3(-hw - 0.01f, alturaLeito - 0.12f, zMeio), new Vector3(0.02f, 0.06f, c.comprimentoLeito * 0.9f), Branco);
            b.Box(new Vector3(hw + 0.01f, alturaLeito - 0.12f, zMeio), new Vector3(0.02f, 0.06f, c.comprimentoLeito * 0.9f), Branco);
            b.Box(new Vector3(-hw + 0.25f, alturaLeito - 0.15f, zTras - 0.02f), new Vector3(0.3f, 0.12f, 0.05f), LuzTraseira);
            b.Box(new Vector3(hw - 0.25f, alturaLeito - 0.15f, zTras - 0.02f), new Vector3(0.3f, 0.12f, 0.05f), LuzTraseira);
            b.Box(new Vector3(0, alturaLeito - 0.2f, zTras - 0.02f), new Vector3(0.5f, 0.22f, 0.03f), Branco);
            // fenders over the tandem axle
            float e0 = c.eixos.Min(), e1 = c.eixos.Max();
            float fl = e1 - e0 + c.raioRoda * 2.4f;
            foreach (float s in new[] { -1f, 1f })
            {
                b.Box(new Vector3(s * (hw + 0.16f), c.raioRoda * 2f + 0.1f, -(e0 + e1) * 0.5f), new Vector3(0.34f, 0.06f, fl), c.cor);
                b.Box(new Vector3(s * (hw + 0.33f), c.raioRoda * 2f - 0.05f, -(e0 + e1) * 0.5f), new Vector3(0.03f, 0.3f, fl), c.cor);
            }
            return b;
        }), sombra: true);

        // One box on the root for drawbar, bed and load: the hitch trigger touches it, and entering or
        // leaving a plot is one event for the whole trailer.
        float yBase = 0.55f, yTopo = alturaLeito + c.alturaCarga;
        var caixa = raiz.AddComponent<BoxCollider>();
        caixa.center = new Vector3(0, (yBase + yTopo) * 0.5f, (zTras - 0.05f) * 0.5f);
        caixa.size = new Vector3(c.largura, yTopo - yBase, -zTras - 0.05f);

        // Tandem wheels: the first is the rear left one, which holds the parked trailer.
        float carga = c.massa * 9.81f / (c.eixos.Length * 2);
        var malha = MalhaRoda("roda_reboque_" + c.raioRoda.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), c.raioRoda, 0.3f, c.cor);
        var rodas = Vazio(w, raiz.transform, "Rodas");
        foreach (var e in c.eixos.OrderByDescending(x => x))
        {
            Roda(w, rodas.transform, $"Roda_E_{e:0.0}", new Vector3(-(hw + 0.16f), c.raioRoda, -e), c.raioRoda, 0.24f, carga, malha);
            Roda(w, rodas.transform, $"Roda_D_{e:0.0}", new Vector3(hw + 0.16f, c.raioRoda, -e), c.raioRoda, 0.24f, carga, malha);
        }

        // Support legs at the four corners of the bed: lowered to the ground, or raised for the road.
        var baixados = Vazio(w, raiz.transform, PecasReboque.PesBaixados);
        var levantados = Vazio(w, raiz.transform, PecasReboque.PesLevantados);
        var pernaBaixa = M("perna_baixa", b => b
            .Box(new Vector3(0, -0.45f, 0), new Vector3(0.14f, 0.9f, 0.14f), Metal)
            .Box(new Vector3(0, -0.86f, 0), new Vector3(0.34f, 0.06f, 0.34f), MetalEscuro)
            .Box(new Vector3(0, -0.05f, 0), new Vector3(0.2f, 0.12f, 0.2f), Amarelo));
        var pernaAlta = M("perna_alta", b => b
            .Box(new Vector3(0, -0.18f, 0), new Vector3(0.14f, 0.36f, 0.14f), Metal)
            .Box(new Vector3(0, -0.38f, 0), new Vector3(0.3f, 0.05f, 0.3f), MetalEscuro)
            .Box(new Vector3(0, -0.05f, 0), new Vector3(0.2f, 0.12f, 0.2f), Amarelo));
        float yPerna = alturaLeito - 0.16f;
        var cantos = new[] { new Vector3(-hw + 0.2f, yPerna, zFrente - 0.3f), new Vector3(hw - 0.2f, yPerna, zFrente - 0.3f),
            new Vector3(-hw + 0.2f, yPerna, zTras + 0.3f), new Vector3(hw - 0.2f, yPerna, zTras + 0.3f) };
        for (int i = 0; i < cantos.Length; i++)
        {
            Malha(w, baixados.transform, "Pe_" + i, pernaBaixa, cantos[i]);
            Malha(w, levantados.transform, "Pe_" + i, pernaAlta, cantos[i]);
        }
        // The jockey wheel under the drawbar, down with the legs.
        Malha(w, baixados.transform, "RodaApoio", M("roda_apoio", b => b
            .Box(new Vector3(0, -0.2f, 0), new Vector3(0.08f, 0.4f, 0.08f), Metal)
            .Cylinder(new Vector3(0, -0.5f, 0), 0.16f, 0.1f, Pneu, 10, RotZ(90))), new Vector3(0, 0.68f, -c.inicioLeito * 0.55f));

        var portal = Portal(w, raiz.transform, PecasReboque.PortalReboque, portalReboque, "Reboque", raiz, PortalMontagem);
        portal.SetActive(false);

        reboque.pes_baixados = baixados;
        reboque.pes_levantados = levantados;
        reboque.portal_reboque = portal;
        levantados.SetActive(false);
        return (raiz, reboque);
    }

    /// <summary>The action portal of the assembled item, hidden until the trailer is assembled at its plot.</summary>
    public static GameObject PortalDeAcao(CoreWorld w, Reboque r, Vector3 pos, string tipoMenu)
    {
        var portal = Portal(w, r.transform, PecasReboque.PortalAcao, pos, tipoMenu, r.gameObject, PortalAcao);
        portal.SetActive(false);
        r.portal_acao = portal;
        return portal;
    }

    /// <summary>The occupied-area marker: an outline on the ground of what the assembled item covers.</summary>
    public static void MarcaRetangulo(CoreWorld w, Reboque r, Vector3 centro, Vector2 tamanho)
    {
        string nome = $"marca_ret_{tamanho.X:0.0}_{tamanho.Y:0.0}";
        var m = Malha(w, r.transform, PecasReboque.MarcaArea, M(nome, b =>
        {
            float hx = tamanho.X * 0.5f, hz = tamanho.Y * 0.5f, l = 0.22f;
            b.Box(new Vector3(0, 0.06f, hz), new Vector3(tamanho.X + l, 0.08f, l), Amarelo);
            b.Box(new Vector3(0, 0.06f, -hz), new Vector3(tamanho.X + l, 0.08f, l), Amarelo);
            b.Box(new Vector3(hx, 0.06f, 0), new Vector3(l, 0.08f, tamanho.Y), Amarelo);
            b.Box(new Vector3(-hx, 0.06f, 0), new Vector3(l, 0.08f, tamanho.Y), Amarelo);
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                b.Cone(new Vector3(sx * hx, 0.3f, sz * hz), 0.22f, 0.5f, Laranja, 6);
            return b;
        }), centro, emissao: Amarelo * 0.6f);
        r.marca_area_ocupada = m;
        r.centro_area = centro;
        r.meia_area = new Vector3(tamanho.X * 0.5f, 3f, tamanho.Y * 0.5f);
    }

    public static void MarcaCirculo(CoreWorld w, Reboque r, Vector3 centro, float raio)
    {
        string nome = $"marca_circ_{raio:0.0}";
        var m = Malha(w, r.transform, PecasReboque.MarcaArea, M(nome, b =>
        {
            b.Torus(new Vector3(0, 0.06f, 0), raio, 0.12f, Amarelo, 32, 4);
            for (int i = 0; i < 8; i++)
            {
                float a = i * DoisPi / 8;
                b.Cone(new Vector3(MathF.Sin(a) * raio, 0.3f, MathF.Cos(a) * raio), 0.2f, 0.5f, Laranja, 6);
            }
            return b;
        }), centro, emissao: Amarelo * 0.6f);
        r.marca_area_ocupada = m;
        // Walkers go round the round deck's square: close enough, and the grid is square anyway.
        r.centro_area = centro;
        r.meia_area = new Vector3(raio * 0.9f, 3f, raio * 0.9f);
    }

    /// <summary>Telescopic stabilisers at the bed corners that slide out and drop their feet between two steps.</summary>
    public static void Estabilizadores(CoreWorld w, Etapas etapas, Transform raiz, Chassi c, float de, float ate, float alcance = 1.4f)
    {
        float hw = c.largura * 0.5f;
        float yBraco = c.raioRoda * 2f - 0.06f;
        float z0 = -(c.inicioLeito + 0.5f), z1 = -(c.inicioLeito + c.comprimentoLeito - 0.5f);
        var braco = M("estabilizador_braco", b => b.Box(new Vector3(0.8f, 0, 0), new Vector3(1.6f, 0.16f, 0.16f), Amarelo)
            .Box(new Vector3(1.55f, 0, 0), new Vector3(0.2f, 0.22f, 0.22f), MetalEscuro));
        var pe = M("estabilizador_pe", b => b.Box(new Vector3(0, -0.5f, 0), new Vector3(0.12f, 1.0f, 0.12f), Metal)
            .Box(new Vector3(0, -1.0f, 0), new Vector3(0.45f, 0.06f, 0.45f), MetalEscuro));
        int i = 0;
        foreach (float z in new[] { z0, z1 })
            foreach (float s in new[] { -1f, 1f })
            {
                var rot = s < 0 ? RotY(180) : Quaternion.Identity;
                var b = Malha(w, raiz, "Estabilizador_" + i, braco, default, rot);
                etapas.Mover(b.transform, de, ate,
                    Pose.Em(new Vector3(s * (hw - 1.5f), yBraco, z), rot),
                    Pose.Em(new Vector3(s * (hw - 1.5f + alcance), yBraco, z), rot));
                var p = Malha(w, b.transform, "Pe", pe, new Vector3(1.55f, 0, 0));
                etapas.Mover(p.transform, de, ate,
                    Pose.Em(new Vector3(1.55f, 0, 0), new Vector3(1, 0.1f, 1)),
                    Pose.Em(new Vector3(1.55f, 0, 0), new Vector3(1, yBraco, 1)));
                i++;
            }
    }

    /// <summary>A lamp with its own material, so a ride can light it on its own.</summary>
    public static GameObject Lampada(CoreWorld w, Transform pai, string nome, Vector3 pos, Color cor, float raio = 0.14f)
    {
        var go = Malha(w, pai, nome, M("lampada_" + raio.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), b => b.Sphere(Vector3.Zero, raio, Color.White, 4, 6)), pos);
        go.GetComponent<MeshRenderer>()!.material = new Material(cor);
        return go;
    }

    /// <summary>Stairs up to a platform, rising along +Z of their object.</summary>
    public static Mesh Escada(string nome, float largura, float altura, int degraus, Color cor, Color corrimao) => M(nome, b =>
    {
        float passo = altura / degraus, prof = 0.32f;
        for (int i = 0; i < degraus; i++)
            b.Box(new Vector3(0, passo * (i + 0.5f), prof * (i + 0.5f)), new Vector3(largura, passo, prof), cor);
        float comp = prof * degraus;
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(new Vector3(s * largura * 0.5f, altura * 0.5f + 0.45f, comp * 0.5f), new Vector3(0.06f, 0.06f, MathF.Sqrt(comp * comp + altura * altura)),
                corrimao, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(altura, comp)));
            b.Box(new Vector3(s * largura * 0.5f, 0.45f, 0), new Vector3(0.06f, 0.9f, 0.06f), corrimao);
            b.Box(new Vector3(s * largura * 0.5f, altura + 0.45f, comp), new Vector3(0.06f, 0.9f, 0.06f), corrimao);
        }
        return b;
    });

    /// <summary>Finishes a trailer: its steps, the unfolding motion and its marker off.</summary>
    public static void Concluir(Reboque r, Etapas etapas)
    {
        r.partes = etapas.Partes();
        var mv = r.gameObject.AddComponent<MontagemVisual>();
        mv.reboque = r;
        mv.movimentos = etapas.Movimentos;
    }
}

/// <summary>Registers the trucks, rides, stalls and dormitory.</summary>
public static class ModelosLogistica
{
    public static void Registrar()
    {
        ModelosVeiculos.Registrar();
        ModelosAtracoes.Registrar();
        ModelosBarracas.Registrar();
    }
}
