using System.Globalization;
using System.Text.Json;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;

namespace Caravana.Game.Parks;

/// <summary>One of the player's parks as the park list shows it.</summary>
public sealed class Parque
{
    /// <summary>The store's file name inside the data folder.</summary>
    public string arquivo = "";
    public string nome = "";
    public int grana;
    public double segundos_jogados;
    /// <summary>When the player last saved it (UTC, round-trip format); empty when never.</summary>
    public string salvo_em = "";
    public string criado_em = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public DateTime? SalvoEmUtc =>
        DateTime.TryParse(salvo_em, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t.ToUniversalTime() : null;
}

/// <summary>
/// The list of parks in the data folder: one store file each, and a small catalogue file with
/// what the list shows (name, money, play time, last save). The store files are the truth: a
/// park file the catalogue does not know is added to it (the single save of earlier versions
/// becomes the first park that way), and an entry whose file is gone is dropped.
/// </summary>
public sealed class CatalogoParques(string pasta, GameLog? log = null)
{
    public const string ArquivoCatalogo = "parques.json";
    /// <summary>The file of the one save earlier versions kept: the first park, left where it is.</summary>
    public const string ArquivoPrimeiro = "caravana-save.db";
    public const string PrefixoArquivo = "caravana-parque-";
    public static string NomePrimeiro => Texts.Textos.T("parques.nome_primeiro");
    /// <summary>The name a new park takes before its number ("Parque 2").</summary>
    public static string NomeNovo => Texts.Textos.T("parques.nome_novo");
    public const int TamanhoMaximoNome = 40;

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = true };
    private readonly GameLog _log = log ?? GameLog.Null;

    public string Pasta { get; } = pasta;
    public string CaminhoDe(Parque p) => Path.Combine(Pasta, p.arquivo);
    private string CaminhoCatalogo => Path.Combine(Pasta, ArquivoCatalogo);

    private sealed class Arquivo
    {
        public List<Parque> parques = new();
    }

    /// <summary>The parks, oldest first, with the catalogue mended against the files present.</summary>
    public List<Parque> Listar() => Alterar(_ => { });

    /// <summary>Reads the catalogue, lets <paramref name="mudar"/> change it and writes it back, with other copies of the game kept out meanwhile.</summary>
    public List<Parque> Alterar(Action<List<Parque>> mudar)
    {
        using var trava = TravarCatalogo();
        var lista = Ler();
        bool mudou = Conciliar(lista);
        string antes = JsonSerializer.Serialize(lista, s_json);
        mudar(lista);
        if (mudou || JsonSerializer.Serialize(lista, s_json) != antes) Escrever(lista);
        return lista;
    }

    private List<Parque> Ler()
    {
        try
        {
            if (!File.Exists(CaminhoCatalogo)) return new();
            var a = JsonSerializer.Deserialize<Arquivo>(File.ReadAllText(CaminhoCatalogo), s_json);
            return (a?.parques ?? new()).Where(p => p is not null && NomeDeArquivoValido(p.arquivo)).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The names are lost, the parks are not: they come back from their files.
            _log.Warn($"The park list '{ArquivoCatalogo}' could not be read ({e.Message}); it is made again from the park files.");
            return new();
        }
    }

    private void Escrever(List<Parque> lista)
    {
        string novo = CaminhoCatalogo + ".new";
        try
        {
            File.WriteAllText(novo, JsonSerializer.Serialize(new Arquivo { parques = lista }, s_json));
            File.Move(novo, CaminhoCatalogo, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The park list could not be written ({e.Message}); the parks themselves are untouched.");
        }
    }

    /// <summary>Adds the park files the list lacks and drops the entries whose file is gone; true when it changed.</summary>
    private bool Conciliar(List<Parque> lista)
    {
        bool mudou = lista.RemoveAll(p => !Existe(CaminhoDe(p))) > 0;
        var conhecidos = new HashSet<string>(lista.Select(p => p.arquivo), StringComparer.Ordinal);
        foreach (var arquivo in ArquivosDeParque())
        {
            if (conhecidos.Contains(arquivo)) continue;
            var p = new Parque
            {
                arquivo = arquivo,
                nome = arquivo == ArquivoPrimeiro ? NomePrimeiro : NomeLivre(lista, NomeNovo),
                criado_em = File.GetCreationTimeUtc(Path.Combine(Pasta, arquivo)).ToString("o", CultureInfo.InvariantCulture),
            };
            LerResumo(p);
            if (arquivo == ArquivoPrimeiro) lista.Insert(0, p); else lista.Add(p);
            mudou = true;
            _log.Info($"Park file '{arquivo}' added to the park list as '{p.nome}'.");
        }
        return mudou;
    }

    private IEnumerable<string> ArquivosDeParque()
    {
        if (!Directory.Exists(Pasta)) yield break;
        if (Existe(Path.Combine(Pasta, ArquivoPrimeiro))) yield return ArquivoPrimeiro;
        foreach (var f in Directory.EnumerateFiles(Pasta, PrefixoArquivo + "*.db").Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal))
            if (NomeDeArquivoValido(f!) && f != ArquivoPrimeiro) yield return f!;
    }

    // A folder where a park file should be is still that park: opening it explains the trouble.
    private static bool Existe(string caminho) => File.Exists(caminho) || Directory.Exists(caminho);

    /// <summary>Only names this catalogue makes: a hand-edited entry cannot point outside the data folder.</summary>
    public static bool NomeDeArquivoValido(string arquivo)
    {
        if (arquivo == ArquivoPrimeiro) return true;
        if (!arquivo.StartsWith(PrefixoArquivo, StringComparison.Ordinal) || !arquivo.EndsWith(".db", StringComparison.Ordinal)) return false;
        var meio = arquivo.AsSpan(PrefixoArquivo.Length, arquivo.Length - PrefixoArquivo.Length - 3);
        return meio.Length is > 0 and <= 9 && int.TryParse(meio, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>Money, play time and last save as the store holds them (a park found without an entry).</summary>
    private void LerResumo(Parque p)
    {
        try
        {
            var caminho = CaminhoDe(p);
            p.salvo_em = File.GetLastWriteTimeUtc(caminho).ToString("o", CultureInfo.InvariantCulture);
            using var loja = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = caminho, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
            }.ToString());
            loja.Open();
            using var c = loja.CreateCommand();
            c.CommandText = "SELECT key, int_value, real_value FROM prefs WHERE key IN ($g, $t)";
            c.Parameters.AddWithValue("$g", Save.Salvamento.ChaveGrana);
            c.Parameters.AddWithValue("$t", RelogioDoParque.Chave);
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                if (r.GetString(0) == Save.Salvamento.ChaveGrana && !r.IsDBNull(1)) p.grana = (int)r.GetInt64(1);
                else if (!r.IsDBNull(2)) p.segundos_jogados = r.GetDouble(2);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The park file '{p.arquivo}' could not be read for the list ({e.Message}); it is listed without its figures.");
        }
    }

    /// <summary>"Parque 2", "Parque 3"... counting on from the parks there are, the first such name no park has.</summary>
    public static string NomeLivre(IReadOnlyCollection<Parque> lista, string base_)
    {
        var nomes = new HashSet<string>(lista.Select(p => p.nome), StringComparer.OrdinalIgnoreCase);
        if (base_ != NomeNovo && !nomes.Contains(base_)) return base_;
        for (int n = lista.Count + 1; ; n++)
        {
            string nome = $"{base_} {n}";
            if (!nomes.Contains(nome)) return nome;
        }
    }

    /// <summary>The next free store file name.</summary>
    public string NovoArquivo(IEnumerable<Parque> lista)
    {
        var usados = new HashSet<string>(lista.Select(p => p.arquivo), StringComparer.Ordinal);
        for (int n = 2; ; n++)
        {
            string a = PrefixoArquivo + n.ToString(CultureInfo.InvariantCulture) + ".db";
            if (!usados.Contains(a) && !File.Exists(Path.Combine(Pasta, a))) return a;
        }
    }

    /// <summary>A name as typed, made fit for the list; null when nothing is left of it.</summary>
    public static string? LimparNome(string? nome)
    {
        if (nome is null) return null;
        var limpo = new string(nome.Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (limpo.Length > TamanhoMaximoNome) limpo = limpo[..TamanhoMaximoNome].TrimEnd();
        return limpo.Length == 0 ? null : limpo;
    }

    private StoreLock TravarCatalogo()
    {
        // Two copies of the game on one folder take turns with the catalogue; its writes are short.
        var limite = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (true)
        {
            var t = StoreLock.TryTake(CaminhoCatalogo);
            if (t is not null) return t;
            if (DateTime.UtcNow > limite) throw new IOException("The park list is held by another copy of the game.");
            Thread.Sleep(20);
        }
    }
}
