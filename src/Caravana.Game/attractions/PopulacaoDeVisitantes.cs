using System.Collections;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;

namespace Caravana.Game.Attractions;

/// <summary>
/// The park's crowd: which visitors are in the scene, where new ones come in (the rented plots'
/// spawn points), one every 2 s while something is open and the crowd is under the limit, and
/// the pool of visitors gone home waiting to come again.
/// </summary>
public sealed class PopulacaoDeVisitantes : Component
{
    /// <summary>The visitor looks a new visitor is made from.</summary>
    public Template[] modelo_visitante = Array.Empty<Template>();
    /// <summary>Each location's spawn point, in location table order.</summary>
    public Transform[] local_spawn_ai_por_local = Array.Empty<Transform>();
    /// <summary>The spawn points of the plots rented now (see <see cref="LocaisAtivos"/>).</summary>
    public List<Transform> local_spawn_ai = new();
    /// <summary>Off while the 2 s cool-down after a spawn runs.</summary>
    public bool pode_spawn_ai;

    private readonly List<Visitantes> _visitantes_em_cena = new();
    private int _visitantes_criados;

    protected override void Awake() => this.Register();

    protected override void OnDestroy() => this.Unregister();

    protected override void Start() => StartCoroutine(RelogioDeSpawn());

    /// <summary>Visitors in the scene now (those about to leave included).</summary>
    public int TotalVisitantes => _visitantes_em_cena.Count;
    public IReadOnlyList<Visitantes> VisitantesEmCena => _visitantes_em_cena;
    /// <summary>Visitors created since the scene started.</summary>
    public int VisitantesCriados => _visitantes_criados;

    internal void RegistrarVisitante(Visitantes v)
    {
        _visitantes_em_cena.Add(v);
        v.vez = Vezes.NextTurn();
        v.relogio = TurnClock.Fresh;
    }

    /// <summary>
    /// A crowd of thousands thinks in turns: near the camera every visitor every frame, the rest a
    /// share each frame, each making up the time it skipped (a few visitors all think every frame).
    /// </summary>
    public readonly TurnSchedule Vezes = new();

    /// <summary>Whether the visitor thinks this frame, and over how much game time.</summary>
    internal bool VezDe(Visitantes v, out float dt)
    {
        var w = World;
        Vezes.BeginFrame(w.frameCount, _visitantes_em_cena.Count, w.deltaTime);
        dt = w.deltaTime;
        if (v.relogio.Frame != TurnClock.Never && !Vezes.Due(v.vez)
            && !(w.RenderSettings.viewPoint is { } vista && Vezes.Near(v.transform.position, vista))) return false;
        dt = TurnSchedule.Owed(ref v.relogio, w.frameCount, w.time, w.deltaTime);
        return true;
    }

    internal void RemoverVisitante(Visitantes v)
    {
        // Swap-remove: the order of the crowd means nothing and thousands leave a minute.
        int i = _visitantes_em_cena.LastIndexOf(v);
        if (i < 0) return;
        int ultimo = _visitantes_em_cena.Count - 1;
        _visitantes_em_cena[i] = _visitantes_em_cena[ultimo];
        _visitantes_em_cena.RemoveAt(ultimo);
    }

    /// <summary>The spawn points of the rented plots, in location table order.</summary>
    public void LocaisAtivos()
    {
        local_spawn_ai = new List<Transform>();
        var locais = World.Inventario.locais;
        for (int i = 0; i < locais.Length; i++)
            if (locais[i].Status != StatusItem.NaoPossui && i < local_spawn_ai_por_local.Length) local_spawn_ai.Add(local_spawn_ai_por_local[i]);
    }

    /// <summary>Visitors allowed now: the per-ride limit (the bonus raises it) times the assembled rides.</summary>
    public int LimiteVisitantesAgora() => World.GameManager.limite_visitantes * World.Inventario.TotalAtracoesMontadas();

    /// <summary>One spawn attempt: a visitor when something is open, the crowd is under the limit and no cool-down runs.</summary>
    public void SpawnVisitantes()
    {
        if (World.Inventario.reboques_abertos.Count == 0) return;
        if (TotalVisitantes >= LimiteVisitantesAgora() || !pode_spawn_ai) return;
        // With no plot rented there is nowhere for a visitor to come in.
        if (local_spawn_ai.Count == 0 || modelo_visitante.Length == 0) return;
        CriarVisitante();
        StartCoroutine(SpawnAI());
    }

    /// <summary>Creates one visitor from a random look at a random active spawn point (one gone home, if the pool has that look).</summary>
    public GameObject? CriarVisitante()
    {
        if (local_spawn_ai.Count == 0 || modelo_visitante.Length == 0) return null;
        var modelo = modelo_visitante[World.Random.Next(0, modelo_visitante.Length)];
        var ponto = local_spawn_ai[World.Random.Next(0, local_spawn_ai.Count)];
        _visitantes_criados++;
        if (_pool.TryGetValue(modelo, out var livres) && livres.Count > 0)
        {
            var v = livres.Pop();
            v.transform.SetPositionAndRotation(ponto.position, ponto.rotation);
            v.gameObject.SetActive(true);
            v.Reaproveitar();
            return v.gameObject;
        }
        var novo = World.Instantiate(modelo, ponto.position, ponto.rotation);
        if (novo.GetComponent<Visitantes>() is { } vis) vis.modelo = modelo;
        return novo;
    }

    /// <summary>Visitors gone home, by look, waiting to come again: a crowd that comes and goes makes no garbage.</summary>
    private readonly Dictionary<Template, Stack<Visitantes>> _pool = new();

    /// <summary>Visitors waiting in the pool.</summary>
    public int VisitantesNoPool { get { int n = 0; foreach (var p in _pool.Values) n += p.Count; return n; } }

    /// <summary>A visitor leaves the park: out of the scene (inactive) and into its look's pool.</summary>
    internal void DevolverVisitante(Visitantes v)
    {
        if (v.IsDestroyed) return;
        if (v.modelo is null) { World.Destroy(v.gameObject); return; }
        v.transform.SetParent(null);
        v.gameObject.SetActive(false);
        if (!_pool.TryGetValue(v.modelo, out var livres)) _pool[v.modelo] = livres = new Stack<Visitantes>();
        livres.Push(v);
    }

    /// <summary>Game seconds between the spawn clock's attempts (the cool-down's own length).</summary>
    public const float IntervaloSpawn = 2f;

    /// <summary>
    /// Spawning's own clock: an attempt every 2 s of game time, so the crowd is topped up when
    /// visitors leave, without a rebuild of the open list to set it off.
    /// </summary>
    private IEnumerator RelogioDeSpawn()
    {
        while (true)
        {
            yield return new WaitForSeconds(IntervaloSpawn);
            SpawnVisitantes();
        }
    }

    private IEnumerator SpawnAI()
    {
        pode_spawn_ai = false;
        yield return new WaitForSeconds(IntervaloSpawn);
        pode_spawn_ai = true;
        SpawnVisitantes();
    }
}
