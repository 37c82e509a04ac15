using System.Globalization;
using System.Text;
using System.Text.Json;
using Caravana.Game.DayNight;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Core;

/// <summary>One game day of the ledger: money by reason, and what each ride and stall took and used.</summary>
public sealed class DiaDeCaixa
{
    /// <summary>The game day's number, counted from the first day played (1).</summary>
    public int dia;
    /// <summary>Reason → [sum, entries].</summary>
    public Dictionary<string, long[]> motivos = new(StringComparer.Ordinal);
    /// <summary>Ride or stall id → [money it took (tickets or products), riders or buyers].</summary>
    public Dictionary<string, long[]> vendas = new(StringComparer.Ordinal);
    /// <summary>Ride id → energy its starts used.</summary>
    public Dictionary<string, int> energia = new(StringComparer.Ordinal);
    /// <summary>The part of the ticket money that came from the earnings bonus (it is inside the tickets' sum).</summary>
    public long bonus;

    public long Total(string motivo) => motivos.TryGetValue(motivo, out var t) ? t[0] : 0;
    public long Vezes(string motivo) => motivos.TryGetValue(motivo, out var t) ? t[1] : 0;
    public long Saldo => motivos.Values.Sum(t => t[0]);
    public (long renda, long vezes) Vendas(string id) => vendas.TryGetValue(id, out var t) ? (t[0], t[1]) : (0, 0);
    public int Energia(string id) => energia.GetValueOrDefault(id);
}

/// <summary>
/// The park's books as the player reads them: every ledger entry rolled up into the game day it was
/// made in (the last seven days kept), and the money and the visitors sampled once a game minute
/// for the graphs (the last game day's worth kept). A day turns when the clock passes midnight, so
/// the wages paid at midnight open the new day. Stored with the save under keys of its own.
/// </summary>
public sealed class Financas : Component
{
    public const string ChaveDias = "FinancasDiasV1";
    public const string ChaveGraficoGrana = "GraficoGranaV1";
    public const string ChaveGraficoVisitantes = "GraficoVisitantesV1";

    public const int DiasGuardados = 7;
    /// <summary>Samples kept per graph: one game day of minutes.</summary>
    public const int LimiteAmostras = 24 * 60;

    private readonly List<DiaDeCaixa> _dias = new();
    private readonly List<int> _grana = new();
    private readonly List<int> _visitantes = new();
    private float? _horaAnterior;
    private long? _ultimoMinuto;
    private GameManager? _gm;

    /// <summary>The kept days, oldest first; the last is today.</summary>
    public IReadOnlyList<DiaDeCaixa> Dias => _dias;
    public DiaDeCaixa Hoje => _dias[^1];
    public IReadOnlyList<int> AmostrasGrana => _grana;
    public IReadOnlyList<int> AmostrasVisitantes => _visitantes;

    /// <summary>The scene's books, or null outside a game scene.</summary>
    public static Financas? Do(World w) => w.Find<Financas>();

    protected override void Awake()
    {
        this.Register();
        _dias.Add(new DiaDeCaixa { dia = 1 });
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

    protected override void Update()
    {
        Avancar();
        Amostrar();
    }

    private float? Hora() => World.DiaNoite?.tempo_atual;

    /// <summary>Turns the day when the clock has passed midnight since the last look.</summary>
    public void Avancar()
    {
        if (Hora() is not { } h) return;
        if (_horaAnterior is { } antes && h < antes - 12f) NovoDia();
        _horaAnterior = h;
    }

    private void NovoDia()
    {
        _dias.Add(new DiaDeCaixa { dia = Hoje.dia + 1 });
        if (_dias.Count > DiasGuardados) _dias.RemoveRange(0, _dias.Count - DiasGuardados);
    }

    private void AoLancar(string motivo, int valor, string? origem)
    {
        // Putting the loaded balance in is no income of the day.
        if (motivo == LivroCaixa.Carregamento) return;
        Avancar();
        var hoje = Hoje;
        if (!hoje.motivos.TryGetValue(motivo, out var t)) hoje.motivos[motivo] = t = new long[2];
        t[0] += valor;
        t[1]++;
        if (motivo is LivroCaixa.Ingresso or LivroCaixa.Produto && origem is not null)
        {
            if (!hoje.vendas.TryGetValue(origem, out var v)) hoje.vendas[origem] = v = new long[2];
            v[0] += valor;
            v[1]++;
        }
        if (motivo == LivroCaixa.Ingresso && _gm is not null && valor > _gm.Bonus.preco_ingresso_sem_bonus && _gm.Bonus.preco_ingresso_sem_bonus >= 0)
            hoje.bonus += valor - _gm.Bonus.preco_ingresso_sem_bonus;
    }

    /// <summary>A ride's start used this much energy.</summary>
    public void AnotarEnergia(string id, int quanto)
    {
        Avancar();
        Hoje.energia[id] = Hoje.energia.GetValueOrDefault(id) + quanto;
    }

    /// <summary>One sample of money and visitors for every game minute begun since the last one.</summary>
    private void Amostrar()
    {
        if (Hora() is not { } h || _gm is null || !_gm.CarregamentoConcluido) return;
        long minuto = Hoje.dia * (long)LimiteAmostras + Math.Min(LimiteAmostras - 1, (int)MathF.Floor(h * 60f));
        long novos = _ultimoMinuto is { } u ? minuto - u : 1;
        if (novos <= 0) { if (novos < 0) _ultimoMinuto = minuto; return; }
        _ultimoMinuto = minuto;
        // A long frame asleep can pass several minutes: each gets the value of now.
        int n = (int)Math.Min(novos, LimiteAmostras);
        for (int i = 0; i < n; i++)
        {
            Guardar(_grana, _gm.grana);
            Guardar(_visitantes, World.Find<Attractions.PopulacaoDeVisitantes>()?.TotalVisitantes ?? 0);
        }
    }

    private static void Guardar(List<int> serie, int valor)
    {
        serie.Add(valor);
        if (serie.Count > LimiteAmostras) serie.RemoveRange(0, serie.Count - LimiteAmostras);
    }

    // ---- the store ----

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>Writes the days and the graphs (called inside the save's transaction).</summary>
    public void Salvar(IPreferenceStore prefs)
    {
        prefs.SetString(ChaveDias, JsonSerializer.Serialize(_dias, s_json));
        prefs.SetString(ChaveGraficoGrana, Serie(_grana));
        prefs.SetString(ChaveGraficoVisitantes, Serie(_visitantes));
    }

    private static string Serie(List<int> serie)
    {
        var sb = new StringBuilder(serie.Count * 5);
        for (int i = 0; i < serie.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(serie[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads what a save left; a damaged entry is logged and the books start afresh rather than half-read.</summary>
    public void Carregar(IPreferenceStore prefs)
    {
        if (prefs.HasKey(ChaveDias))
        {
            try
            {
                var dias = JsonSerializer.Deserialize<List<DiaDeCaixa>>(prefs.GetString(ChaveDias), s_json);
                if (dias is { Count: > 0 } && dias.All(Valido))
                {
                    _dias.Clear();
                    _dias.AddRange(dias.Skip(Math.Max(0, dias.Count - DiasGuardados)));
                }
                else World.Log.Warn($"The stored {ChaveDias} is not a list of game days; the finance page starts afresh.");
            }
            catch (JsonException e)
            {
                World.Log.Warn($"The stored {ChaveDias} cannot be read ({e.Message}); the finance page starts afresh.");
            }
        }
        LerSerie(prefs, ChaveGraficoGrana, _grana);
        LerSerie(prefs, ChaveGraficoVisitantes, _visitantes);
    }

    private static bool Valido(DiaDeCaixa? d) =>
        d is not null && d.dia >= 1 && d.motivos is not null && d.vendas is not null && d.energia is not null
        && d.motivos.Values.All(t => t is { Length: 2 }) && d.vendas.Values.All(t => t is { Length: 2 });

    private void LerSerie(IPreferenceStore prefs, string chave, List<int> serie)
    {
        if (!prefs.HasKey(chave)) return;
        serie.Clear();
        var texto = prefs.GetString(chave);
        int ruins = 0;
        foreach (var parte in texto.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(parte, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) Guardar(serie, v);
            else ruins++;
        }
        if (ruins > 0) World.Log.Warn($"The stored {chave} had {ruins} entries that are not whole numbers; they were left out.");
    }
}
