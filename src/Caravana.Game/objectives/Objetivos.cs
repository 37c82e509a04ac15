using System.Globalization;
using System.Text.Json;
using Caravana.Game.Ads;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Objectives;

/// <summary>
/// The objectives played after the tutorial, one at a time in the file's order: the current one is
/// the first not yet met; once its figure reaches the target it is celebrated (a sound, the HUD's
/// banner and a toast) and the next one takes its place. Objectives give nothing: the economy stays
/// as it is. What was met and the counted events are stored with the save under their own key.
/// </summary>
public sealed class Objetivos : Component
{
    public const string Chave = "ObjetivosV1";
    /// <summary>How often the current objective's figure is read, in real seconds.</summary>
    public const float Intervalo = 0.25f;
    /// <summary>How long the banner of a met objective stays on the HUD, in real seconds.</summary>
    public const float DuracaoCelebracao = 5f;

    public List<Objetivo> lista = new();
    private readonly HashSet<string> _concluidos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _contagens = new(StringComparer.Ordinal);
    private GameManager? _gm;
    private AudioSource? _som;
    private float _espera;
    private int? _diaVisto;
    private bool? _bonusAntes;

    /// <summary>Raised when an objective is met, with it (the HUD redraws at once).</summary>
    public event Action<Objetivo>? Concluido;

    /// <summary>The last objective met and the real time its banner ends.</summary>
    public (Objetivo objetivo, double ate)? Celebracao { get; private set; }

    public static Objetivos? Do(World w) => w.Find<Objetivos>();

    protected override void Awake()
    {
        this.Register();
        _som = gameObject.AddComponent<AudioSource>();
        _som.clip = Sons.Fanfarra();
        _som.spatial = false;
        _som.category = SoundCategory.Interface;
    }

    protected override void Start()
    {
        _gm = GetComponent<GameManager>() ?? World.Find<GameManager>();
        Carregar(World.Prefs);
        if (_gm is not null) _gm.livro_caixa.Lancado += AoLancar;
    }

    protected override void OnDestroy()
    {
        if (_gm is not null) _gm.livro_caixa.Lancado -= AoLancar;
        this.Unregister();
    }

    /// <summary>Objectives run once the tutorial is done and the park has loaded.</summary>
    public bool Ativos => _gm is { fez_tutorial: "S", CarregamentoConcluido: true };

    /// <summary>The objective being played, or null when every one is met (or there are none).</summary>
    public Objetivo? Atual => lista.FirstOrDefault(o => !_concluidos.Contains(o.id));

    public bool Cumprido(Objetivo o) => _concluidos.Contains(o.id);

    public long Contagem(string medida) => _contagens.GetValueOrDefault(medida);

    /// <summary>The objective's figure now, as far as its target (a figure the game does not keep reads 0).</summary>
    public long Valor(Objetivo o) => Medidas.Todas.TryGetValue(o.medida, out var medir) ? Math.Clamp(medir(World, this), 0, Math.Max(0, o.alvo)) : 0;

    public int TotalCumpridos => lista.Count(Cumprido);

    protected override void Update()
    {
        Observar();
        _espera -= World.unscaledDeltaTime;
        if (_espera > 0f) return;
        _espera = Intervalo;
        Verificar();
    }

    /// <summary>Meets the current objective when its figure has reached the target; one per look, so a chain already met is celebrated one by one.</summary>
    public bool Verificar()
    {
        if (!Ativos || Atual is not { } o || Valor(o) < o.alvo) return false;
        _concluidos.Add(o.id);
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Objective '{o.id}' met ({TotalCumpridos}/{lista.Count}); next: {Atual?.id ?? "none"}."));
        Celebracao = (o, World.unscaledTime + DuracaoCelebracao);
        _som?.Play();
        World.Find<Ui.Alertas>()?.Alerta(TextosObjetivos.Cumprido(o), "", "");
        Concluido?.Invoke(o);
        return true;
    }

    private void AoLancar(string motivo, int valor, string? origem)
    {
        if (Medidas.DoMotivo(motivo) is { } medida) Contar(medida);
        if (motivo == LivroCaixa.Ingresso && HoraAbsoluta() is { } h) _ingressos.Enqueue(h);
    }

    // ---- visitors per game hour, for the park's rating ----

    /// <summary>The game hours of the tickets sold in the last game hour, oldest first.</summary>
    private readonly Queue<double> _ingressos = new();
    private double? _desde;

    /// <summary>Game hours since the first day began, by the finance page's day and the clock.</summary>
    private double? HoraAbsoluta() =>
        World.DiaNoite is { } dn && Financas.Do(World) is { } f ? (f.Hoje.dia - 1) * 24.0 + dn.tempo_atual : null;

    /// <summary>
    /// Tickets sold per game hour over the last game hour (over the time watched, when that is shorter,
    /// but never less than ten game minutes, so the first ticket is not read as a crowd).
    /// </summary>
    public float VisitantesPorHora()
    {
        if (HoraAbsoluta() is not { } agora) return 0f;
        _desde ??= agora;
        while (_ingressos.Count > 0 && (_ingressos.Peek() < agora - 1.0 || _ingressos.Peek() > agora)) _ingressos.Dequeue();
        double janela = Math.Clamp(agora - _desde.Value, 1.0 / 6.0, 1.0);
        return (float)(_ingressos.Count / janela);
    }

    /// <summary>The events no record keeps: a midnight passed asleep, a bonus started.</summary>
    private void Observar()
    {
        if (_gm is null || !_gm.CarregamentoConcluido) return;
        int? dia = Financas.Do(World)?.Hoje.dia;
        if (dia is { } d && _diaVisto is { } antes && d > antes && _gm.dormindo) Contar(Medidas.NoitesDormidas);
        _diaVisto = dia;
        bool bonus = BonusDeGanhos.Ativo(_gm.Bonus.tempo_bonus);
        // A bonus still running from the stored game is not a new one.
        if (_bonusAntes == false && bonus) Contar(Medidas.BonusUsados);
        _bonusAntes = bonus;
    }

    private void Contar(string medida) => _contagens[medida] = _contagens.GetValueOrDefault(medida) + 1;

    // ---- the store ----

    private sealed class Guardado
    {
        public List<string> cumpridos { get; set; } = new();
        public Dictionary<string, long> contagens { get; set; } = new();
    }

    /// <summary>Writes what was met and the counts (called inside the save's transaction).</summary>
    public void Salvar(IPreferenceStore prefs) =>
        prefs.SetString(Chave, JsonSerializer.Serialize(new Guardado
        {
            cumpridos = lista.Where(Cumprido).Select(o => o.id).Concat(_concluidos.Where(id => lista.All(o => o.id != id))).ToList(),
            contagens = new Dictionary<string, long>(_contagens),
        }));

    /// <summary>Reads what a save left; a damaged entry is logged and the objectives start afresh.</summary>
    public void Carregar(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(Chave)) return;
        try
        {
            var g = JsonSerializer.Deserialize<Guardado>(prefs.GetString(Chave));
            if (g?.cumpridos is null || g.contagens is null || g.cumpridos.Any(id => id is null) || g.contagens.Values.Any(v => v < 0))
            {
                World.Log.Warn($"The stored {Chave} is not a list of objectives; they start afresh.");
                return;
            }
            _concluidos.Clear();
            _concluidos.UnionWith(g.cumpridos);
            _contagens.Clear();
            foreach (var (k, v) in g.contagens) _contagens[k] = v;
        }
        catch (JsonException e)
        {
            World.Log.Warn($"The stored {Chave} cannot be read ({e.Message}); the objectives start afresh.");
        }
    }
}
