using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Logistics;

/// <summary>
/// While a trailer is towed and has not arrived, arrows float over the road ahead of the truck along the
/// way to the trailer's rented plot (out of the gate, then the plot's marked path), tilted up so the chase
/// camera sees them face on; the first one shows where to head now, the others the bends after it.
/// </summary>
public sealed class SetaTerreno : Component
{
    /// <summary>How far along the route each marker floats ahead of the truck (m).</summary>
    public static readonly float[] Distancias = { 16f, 30f, 44f };
    /// <summary>Closer than this to the plot the arrows are not needed.</summary>
    public const float Perto = 12f;
    /// <summary>Height over the road and how far each arrow leans back from lying flat (°).</summary>
    public const float Altura = 2.6f, Inclinacao = 60f;
    /// <summary>How often the way is worked out again and logged (s).</summary>
    public const float Intervalo = 0.25f;

    public static readonly Color Cor = Color.Hex(0xFFD23F);

    /// <summary>The first marker (where to head now); the others follow it along the route.</summary>
    public GameObject? seta;
    private readonly List<GameObject> _setas = new();

    /// <summary>Where the route leads: the plot's position, or null while hidden.</summary>
    public Vector3? Destino { get; private set; }
    /// <summary>The route from the truck to the plot as last worked out (x, z), empty while hidden.</summary>
    public IReadOnlyList<Vector2> Rota => _rota;
    private List<Vector2> _rota = new();
    private string _modeloRota = "";
    private float _desvioLogado, _velocidadeLogada;
    private double _logadoEm = double.NegativeInfinity;
    private float _espera;

    protected override void Start()
    {
        if (seta is not null) return;
        var malha = Modelos.Malha("seta_terreno", b => b
            .Box(new Vector3(0, 0, -0.6f), new Vector3(0.5f, 0.06f, 2.2f), Cor)
            .Box(new Vector3(-0.42f, 0, 0.55f), new Vector3(0.4f, 0.06f, 1.3f), Cor, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40f * MathUtil.Deg2Rad))
            .Box(new Vector3(0.42f, 0, 0.55f), new Vector3(0.4f, 0.06f, 1.3f), Cor, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathUtil.Deg2Rad)));
        var material = new Material(Cor, Color.Hex(0x7A5A00));
        for (int i = 0; i < Distancias.Length; i++)
        {
            var go = World.CreateObject(i == 0 ? "SetaTerreno" : "SetaTerreno_" + i);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = malha;
            mr.material = material;
            go.transform.localScale = new Vector3(i == 0 ? 1.8f : 1.4f);
            go.SetActive(false);
            _setas.Add(go);
        }
        seta = _setas[0];
    }

    protected override void LateUpdate()
    {
        if (seta is null) return;
        Destino = Alvo(out var veiculo, out var modelo);
        bool mostrar = Destino is not null && veiculo is not null;
        if (!mostrar)
        {
            foreach (var s in _setas) if (s.activeSelf) s.SetActive(false);
            _rota.Clear();
            return;
        }
        var v = veiculo!.transform;
        var onde = new Vector2(v.position.X, v.position.Z);
        _espera -= World.deltaTime;
        if (_espera <= 0f || modelo != _modeloRota || _rota.Count == 0)
        {
            _espera = Intervalo;
            _modeloRota = modelo;
            _rota = RotaTerreno.Pontos(modelo, onde);
            var (mira, resta) = RotaTerreno.Alvo(_rota, onde);
            var d = mira - onde;
            float rumo = MathUtil.Wrap360(MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
            float proa = MathUtil.Wrap360(v.eulerAngles.Y);
            // Logged as the way or the truck changes (and every few seconds): a driver reading it always has the latest.
            bool mudou = MathF.Abs(MathUtil.Wrap360(rumo - proa - _desvioLogado + 180f) - 180f) >= 2f
                || MathF.Abs(veiculo.velocidade - _velocidadeLogada) >= 2f || World.time - _logadoEm > 3.0;
            if (mudou)
            {
                _desvioLogado = rumo - proa;
                _velocidadeLogada = veiculo.velocidade;
                _logadoEm = World.time;
            }
            if (mudou) World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Route to the plot: {resta:F0} m, head {rumo:F0}° for ({mira.X:F1}, {mira.Y:F1}), truck at ({onde.X:F1}, {onde.Y:F1}) heading {MathUtil.Wrap360(v.eulerAngles.Y):F0}°, {veiculo.velocidade:F0} km/h"));
        }
        for (int i = 0; i < _setas.Count; i++)
        {
            var (aqui, resta) = RotaTerreno.Alvo(_rota, onde, Distancias[i]);
            var (alem, _) = RotaTerreno.Alvo(_rota, onde, Distancias[i] + 6f);
            var rumo = alem - aqui;
            bool ver = resta > Perto && rumo.LengthSquared() > 1e-4f && (i == 0 || Vector2.Distance(aqui, onde) > Distancias[i] * 0.6f);
            if (_setas[i].activeSelf != ver) _setas[i].SetActive(ver);
            if (!ver) continue;
            float yaw = MathF.Atan2(rumo.X, rumo.Y);
            var giro = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Inclinacao * MathUtil.Deg2Rad);
            _setas[i].transform.SetPositionAndRotation(new Vector3(aqui.X, v.position.Y + Altura, aqui.Y), giro);
        }
    }

    /// <summary>The rented plot of the trailer the driven truck tows, while it has not arrived and is not close.</summary>
    private Vector3? Alvo(out Veiculo? veiculo, out string modelo)
    {
        veiculo = null;
        modelo = "";
        var v = Veiculo.DoAvatar(World);
        if (v is not { ligado: true } || v.reboque == null) return null;
        var inv = World.Find<Inventario>();
        var r = v.reboque!.GetComponent<Reboque>();
        if (inv is null || r is null || !r.engatado || r.chegou_no_local == 1 || string.IsNullOrEmpty(r.id_local)) return null;
        if (inv.MeuItem(r.id_local)?.item is not GameObject plot || plot == null) return null;
        var destino = plot.transform.position;
        var d = destino - v.transform.position;
        if (new Vector2(d.X, d.Z).Length() < Perto) return null;
        veiculo = v;
        modelo = plot.name;
        return destino;
    }
}
