using System.Numerics;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The corner map: the park units, the plots (the rented ones brighter), the player's trucks and
/// trailers, the avatar and, while towing, the way to the plot, seen from above. It follows the player
/// turned to the camera's heading (what is ahead is up), on an opaque ground; without a player to follow
/// it spans the places it was given, north up. Its marks move ten times a second.
/// </summary>
public sealed class Minimapa : Component
{
    public const float Intervalo = 0.1f;

    public static readonly Color CorUnidade = Color.Hex(0xF5B83D);
    public static readonly Color CorTerreno = Color.Hex(0x6B7A8F, 0.8f);
    public static readonly Color CorTerrenoAlugado = Color.Hex(0x2FBF71);
    public static readonly Color CorVeiculo = Color.Hex(0x4EA8FF);
    public static readonly Color CorReboque = Color.Hex(0xC77DFF);
    public static readonly Color CorAvatar = Color.Hex(0xFFFFFF);
    /// <summary>The generator's mark takes the energy readout's colour: green, yellow when low, red when dry.</summary>
    public const string NomeGerador = "Gerador";
    public static readonly Color CorAberta = Color.Hex(0x22D3EE);
    public static readonly Color CorFechada = Color.Hex(0xE5484D);
    public static readonly Color CorVisitantes = Color.Hex(0xFFE066);

    /// <summary>The big map's extras: rides and stalls by their state (and clickable), the crowd's density.</summary>
    public bool detalhado;
    /// <summary>A click on a ride or stall of the big map.</summary>
    public Action<Reboque>? ao_clicar;
    /// <summary>Cells per side of the crowd's density grid.</summary>
    public const int CelulasDensidade = 24;

    /// <summary>The panel the marks are drawn in (its size is the map's size in canvas units).</summary>
    public RectTransform? painel;
    /// <summary>World area shown, on the ground plane: minimum X and Z, and the side of the square.</summary>
    public Vector2 origem;
    public float lado = 100f;

    // Kinds in drawing order: the avatar on top.
    private static readonly string[] s_tipos = { "terreno", "terreno_alugado", "visitantes", "rota", "unidade", "gerador", "reboque", "atracao", "veiculo", "avatar" };
    private GameObject? _gerador;
    private readonly Dictionary<string, List<Reboque?>> _alvos = new(StringComparer.Ordinal);
    private readonly int[] _densidade = new int[CelulasDensidade * CelulasDensidade];
    private readonly Dictionary<string, Transform> _camadas = new(StringComparer.Ordinal);
    private bool _abrangido;
    private readonly Dictionary<string, List<Image>> _marcas = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _usadas = new(StringComparer.Ordinal);
    private float _espera;

    /// <summary>Spans the given world points with a margin, as a square.</summary>
    public void Abranger(IEnumerable<Vector3> pontos, float margem)
    {
        var lista = pontos.ToList();
        if (lista.Count == 0) return;
        float x0 = lista.Min(p => p.X) - margem, x1 = lista.Max(p => p.X) + margem;
        float z0 = lista.Min(p => p.Z) - margem, z1 = lista.Max(p => p.Z) + margem;
        lado = MathF.Max(x1 - x0, z1 - z0);
        origem = new Vector2((x0 + x1 - lado) * 0.5f, (z0 + z1 - lado) * 0.5f);
    }

    /// <summary>
    /// Ground (m) the map spans around the player while it follows them: close enough to read the next
    /// turn, and turned so that up on the map is where the camera looks; what lies beyond sits on the edge,
    /// towards where it is.
    /// </summary>
    public float alcance = 240f;
    public bool seguir = true;
    public static readonly Color CorRota = Color.Hex(0xFFD23F);
    /// <summary>Gap (m) between the dots that draw the way to the plot.</summary>
    public const float PassoRota = 9f;

    private bool _centrado;
    private Vector2 _centro;
    private float _rumo;
    private Caravana.Game.Logistics.SetaTerreno? _setas;

    /// <summary>Where a world point falls on the map panel, in canvas units from its bottom-left corner.</summary>
    public Vector2 NoMapa(Vector3 mundo)
    {
        var tamanho = painel?.sizeDelta ?? new Vector2(180, 180);
        if (_centrado)
        {
            var d = new Vector2(mundo.X, mundo.Z) - _centro;
            float sen = MathF.Sin(_rumo), cos = MathF.Cos(_rumo);
            var rel = new Vector2(d.X * cos - d.Y * sen, d.X * sen + d.Y * cos) / alcance + new Vector2(0.5f);
            return Vector2.Clamp(rel, Vector2.Zero, Vector2.One) * tamanho;
        }
        var t = new Vector2((mundo.X - origem.X) / lado, (mundo.Z - origem.Y) / lado);
        t = Vector2.Clamp(t, Vector2.Zero, Vector2.One);
        return t * tamanho;
    }

    protected override void Update()
    {
        // Real time: the marks follow the camera's world even with the park stopped.
        _espera -= World.unscaledDeltaTime;
        if (_espera > 0f) return;
        _espera = Intervalo;
        Redesenhar();
    }

    /// <summary>Puts every mark where its object is now; marks of objects that went are hidden.</summary>
    public void Redesenhar()
    {
        if (painel is null) return;
        _usadas.Clear();
        var inv = World.Find<Inventario>();
        if (!_abrangido) AbrangerLugares(inv);
        Centrar(inv);
        float escala = _centrado ? alcance : lado;
        _setas ??= World.FindObjectOfType<Caravana.Game.Logistics.SetaTerreno>();
        if (_setas is { Rota.Count: > 1 } setas)
        {
            var rota = setas.Rota;
            for (int i = 0; i + 1 < rota.Count; i++)
            {
                float comp = Vector2.Distance(rota[i], rota[i + 1]);
                for (float t = 0f; t < comp; t += PassoRota)
                {
                    var q = Vector2.Lerp(rota[i], rota[i + 1], t / comp);
                    Marcar("rota", new Vector3(q.X, 0, q.Y), new Vector2(5, 5), CorRota, 2.5f);
                }
            }
        }
        if (inv is not null)
        {
            foreach (var l in inv.locais)
            {
                if (l.item is not GameObject plot || plot == null) continue;
                bool alugado = l.Status != StatusItem.NaoPossui || !string.IsNullOrEmpty(l.id_base);
                float px = Caravana.Game.Content.Scenery.Planta.LadoLote / escala * painel.sizeDelta.X;
                Marcar(alugado ? "terreno_alugado" : "terreno", plot.transform.position, new Vector2(px, px), alugado ? CorTerrenoAlugado : CorTerreno, 3f);
            }
            foreach (var v in inv.veiculosOBJ) if (v != null) Marcar("veiculo", v!.transform.position, new Vector2(9, 9), CorVeiculo, 2f);
            foreach (var r in inv.atracoesOBJ) MarcarReboque(r);
            foreach (var r in inv.reboquesOBJ) MarcarReboque(r);
        }
        if (detalhado) Densidade();
        if (World.Has<UnidadePark>())
            foreach (var u in World.UnidadePark.unidades)
                if (u.portal_gerenciar != null) Marcar("unidade", u.portal_gerenciar!.transform.position, new Vector2(14, 14), CorUnidade, 3f);
        _gerador ??= World.Find(NomeGerador);
        if (_gerador != null && World.Find<Caravana.Game.Core.GameManager>() is { } gm)
        {
            // Low on energy, the mark grows: the way to the generator is what the player needs then.
            bool baixa = Caravana.Game.Core.AvisoGerador.Baixa(gm);
            Marcar("gerador", _gerador!.transform.position, baixa ? new Vector2(16, 16) : new Vector2(11, 11), Caravana.Game.Core.AvisoGerador.Cor(gm), 2f);
        }
        if (inv?.personagem is { } a && a != null && a.transform.localScale != Vector3.Zero)
            Marcar("avatar", a.transform.position, new Vector2(10, 10), CorAvatar, 5f);
        foreach (var (tipo, lista) in _marcas)
        {
            int usadas = _usadas.GetValueOrDefault(tipo);
            for (int i = usadas; i < lista.Count; i++) if (lista[i].gameObject.activeSelf) lista[i].gameObject.SetActive(false);
        }
    }

    /// <summary>A trailer's mark; on the big map an assembled ride or stall shows whether it is open, and takes clicks.</summary>
    private void MarcarReboque(GameObject? r)
    {
        if (r == null) return;
        if (detalhado && r!.GetComponent<Reboque>() is { Montado: true } montado && montado is Attractions.Atracao or Attractions.Barraca)
        {
            bool aberta = (montado as Attractions.Atracao)?.status == Item.TextoAberto || (montado as Attractions.Barraca)?.status == Item.TextoAberto;
            Marcar("atracao", r.transform.position, new Vector2(22, 22), aberta ? CorAberta : CorFechada, 11f, montado);
        }
        else Marcar("reboque", r!.transform.position, new Vector2(8, 8), CorReboque, 2f);
    }

    /// <summary>Centres the map on the driven vehicle or the walking avatar, turned to the camera's heading.</summary>
    private void Centrar(Inventario? inv)
    {
        _centrado = false;
        if (!seguir || detalhado) return; // the big park map shows the whole world, north up
        Transform? alvo = Caravana.Game.Logistics.Veiculo.DoAvatar(World) is { ligado: true } v ? v.transform
            : inv?.personagem is { } a && a != null ? a.transform : null;
        if (alvo is null) return;
        _centro = new Vector2(alvo.position.X, alvo.position.Z);
        float yaw = World.Find<Caravana.Game.Avatar.CameraPrincipal>() is { } cam ? cam.transform.eulerAngles.Y : alvo.eulerAngles.Y;
        _rumo = yaw * MathUtil.Deg2Rad;
        _centrado = true;
    }

    /// <summary>The first time there are places: the map spans every unit and plot.</summary>
    /// <summary>
    /// Spans the rented plots only (the park), or every place again with <paramref name="parque"/>
    /// false; says whether there was a park to span. Marks of the detailed map beyond the square are
    /// left out rather than piled on its edge.
    /// </summary>
    public bool AbrangerParque(bool parque)
    {
        var inv = World.Find<Inventario>();
        _abrangido = false;
        if (!parque || inv is null) return false;
        var pontos = new List<Vector3>();
        foreach (var l in inv.locais)
            if (l.status != 0 && l.item is GameObject plot && plot != null) pontos.Add(plot.transform.position);
        if (pontos.Count == 0) return false;
        Abranger(pontos, Caravana.Game.Content.Scenery.Planta.LadoLote * 0.8f);
        _abrangido = true;
        return true;
    }

    private void AbrangerLugares(Inventario? inv)
    {
        var pontos = new List<Vector3>();
        if (inv is not null)
            foreach (var l in inv.locais) if (l.item is GameObject plot && plot != null) pontos.Add(plot.transform.position);
        if (World.Has<UnidadePark>())
            foreach (var u in World.UnidadePark.unidades) if (u.portal_gerenciar != null) pontos.Add(u.portal_gerenciar!.transform.position);
        if (pontos.Count < 2) return;
        Abranger(pontos, Caravana.Game.Content.Scenery.Planta.LadoLote);
        _abrangido = true;
    }

    private Transform Camada(string tipo)
    {
        if (_camadas.Count == 0)
            foreach (var t in s_tipos)
            {
                var c = World.CreateObject("Camada_" + t, painel!.transform);
                var rt = c.AddComponent<RectTransform>();
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.sizeDelta = Vector2.Zero;
                _camadas[t] = c.transform;
            }
        return _camadas[tipo];
    }

    /// <summary>
    /// Makes a new mark clickable. Its own method: a lambda in <see cref="Marcar"/> capturing its
    /// parameters would allocate a closure on every call, not only on the calls that build a mark.
    /// </summary>
    private void Clicavel(GameObject marca, string tipo, int indice) =>
        marca.AddComponent<Button>().onClick.AddListener(() => Clicar(tipo, indice));

    private void Clicar(string tipo, int indice)
    {
        var alvos = Alvos(tipo);
        if (indice < alvos.Count && alvos[indice] is { IsDestroyed: false } r) ao_clicar?.Invoke(r);
    }

    /// <summary>Marks shown now of a kind (tests and diagnostics).</summary>
    public IReadOnlyList<Image> Marcas(string tipo) =>
        _marcas.TryGetValue(tipo, out var l) ? l.Take(_usadas.GetValueOrDefault(tipo)).ToList() : Array.Empty<Image>();

    /// <summary>The crowd as squares of the grid, brighter where more visitors stand.</summary>
    private void Densidade()
    {
        var populacao = World.Find<Attractions.PopulacaoDeVisitantes>();
        if (populacao is null || painel is null) return;
        Array.Clear(_densidade);
        int maior = 0;
        var visitantes = populacao.VisitantesEmCena;
        for (int k = 0; k < visitantes.Count; k++)
        {
            var v = visitantes[k];
            if (v == null || v.IsDestroyed) continue;
            var p = v.transform.position;
            int cx = (int)((p.X - origem.X) / lado * CelulasDensidade), cz = (int)((p.Z - origem.Y) / lado * CelulasDensidade);
            if (cx < 0 || cz < 0 || cx >= CelulasDensidade || cz >= CelulasDensidade) continue;
            maior = Math.Max(maior, ++_densidade[cz * CelulasDensidade + cx]);
        }
        if (maior == 0) return;
        float celula = painel.sizeDelta.X / CelulasDensidade, mundo = lado / CelulasDensidade;
        for (int i = 0; i < _densidade.Length; i++)
        {
            if (_densidade[i] == 0) continue;
            var centro = new Vector3(origem.X + (i % CelulasDensidade + 0.5f) * mundo, 0, origem.Y + (i / CelulasDensidade + 0.5f) * mundo);
            float a = 0.25f + 0.65f * _densidade[i] / maior;
            Marcar("visitantes", centro, new Vector2(celula, celula), new Color(CorVisitantes.r, CorVisitantes.g, CorVisitantes.b, a), 2f);
        }
    }

    /// <summary>What the marks of a kind stand for, in mark order (clickable marks only).</summary>
    public IReadOnlyList<Reboque?> Alvos(string tipo) => _alvos.TryGetValue(tipo, out var l) ? l : Array.Empty<Reboque?>();

    private void Marcar(string tipo, Vector3 onde, Vector2 tamanho, Color cor, float raio, Reboque? alvo = null)
    {
        if (detalhado && (onde.X < origem.X || onde.Z < origem.Y || onde.X > origem.X + lado || onde.Z > origem.Y + lado)) return;
        if (!_marcas.TryGetValue(tipo, out var lista)) _marcas[tipo] = lista = new List<Image>();
        if (!_alvos.TryGetValue(tipo, out var alvos)) _alvos[tipo] = alvos = new List<Reboque?>();
        int i = _usadas.GetValueOrDefault(tipo);
        _usadas[tipo] = i + 1;
        if (i == lista.Count)
        {
            var go = World.CreateObject("Marca_" + tipo, Camada(tipo));
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0.5f);
            var img = go.AddComponent<Image>();
            img.raycastTarget = alvo is not null;
            if (alvo is not null) Clicavel(go, tipo, i);
            lista.Add(img);
            alvos.Add(null);
        }
        alvos[i] = alvo;
        var marca = lista[i];
        if (!marca.gameObject.activeSelf) marca.gameObject.SetActive(true);
        marca.color = cor;
        marca.cornerRadius = raio;
        var r2 = marca.GetComponent<RectTransform>()!;
        r2.sizeDelta = tamanho;
        r2.anchoredPosition = NoMapa(onde);
    }
}
