using System.Globalization;
using Caravana.Game.Content;
using Caravana.Platform.Storage;

namespace Caravana.Game.Texts;

/// <summary>
/// Every text a player sees, by key, in the language the player chose. The tables are data files
/// (content/textos/textos.&lt;language&gt;.json), read by the content reader like the others and
/// checked together: both hold the same keys, and each key the same placeholders. The language is
/// the process's, like the content tables: a host has one world, and it is chosen in the options.
/// </summary>
public static class Textos
{
    public const string Portugues = "pt-BR";
    public const string Ingles = "en";
    /// <summary>The languages the game ships, the first the default.</summary>
    public static readonly string[] Idiomas = { Portugues, Ingles };
    /// <summary>Where the choice is stored (an option of the player's, kept across parks).</summary>
    public const string ChaveIdioma = "OpcaoIdioma";

    public static string Arquivo(string idioma) => $"textos/textos.{idioma}.json";

    private static readonly object s_gate = new();
    private static Dictionary<string, TabelaDeTextos>? s_lidas;
    private static Dictionary<string, TabelaDeTextos>? s_embutidas;
    private static volatile string s_idioma = Portugues;

    /// <summary>The language texts are shown in now.</summary>
    public static string Idioma => s_idioma;

    /// <summary>Shows texts in <paramref name="idioma"/> from now on; an unknown code means Portuguese.</summary>
    public static void Usar(string idioma) => s_idioma = Array.IndexOf(Idiomas, idioma) >= 0 ? idioma : Portugues;

    /// <summary>The text of <paramref name="chave"/> in the current language.</summary>
    public static string T(string chave) => T(chave, ReadOnlySpan<(string, object?)>.Empty);

    /// <summary>The text of <paramref name="chave"/> with its placeholders filled by name: T("x", ("dia", 3)).</summary>
    public static string T(string chave, params ReadOnlySpan<(string nome, object? valor)> valores)
    {
        var tabelas = Tabelas();
        // A key the table lacks (only a fault of the code, which a test catches) shows the key, not a crash.
        return tabelas[s_idioma].Formatar(chave, valores) ?? tabelas[Portugues].Formatar(chave, valores) ?? chave;
    }

    /// <summary>
    /// A text a data file gives: the key of a table's text (shown in the current language), or, in a
    /// player's own edit, the words to show as they are.
    /// </summary>
    public static string DoArquivo(string chaveOuTexto) => Tabela(Portugues).Tem(chaveOuTexto) ? T(chaveOuTexto) : chaveOuTexto;

    /// <summary>True when <paramref name="texto"/> is written as a text's key ("area.what") but no table has it: a misspelt key.</summary>
    public static bool ChaveDesconhecida(string texto) =>
        !Tabela(Portugues).Tem(texto) && texto.Contains('.') && !texto.Contains(' ') && texto.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.');

    /// <summary>An amount of money, "G$ 1000" ("-G$ 50" below 0; "+G$ 50" above it when <paramref name="comSinal"/>), written the language's way.</summary>
    public static string Dinheiro(long valor, bool comSinal = false) =>
        T(valor < 0 ? "numeros.dinheiro_negativo" : comSinal && valor > 0 ? "numeros.dinheiro_positivo" : "numeros.dinheiro", ("valor", Math.Abs(valor)));

    /// <summary>The table of <paramref name="idioma"/> as the game uses it.</summary>
    public static TabelaDeTextos Tabela(string idioma) => Tabelas()[idioma];

    /// <summary>
    /// Reads and checks both tables (the copies beside the executable where there are some), so a
    /// broken edit is told at start with the file and the key. Throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static void Carregar()
    {
        lock (s_gate) s_lidas ??= LerTodas(a => ArquivoConteudo.Ler(a));
    }

    /// <summary>Reads and checks the tables given as text by language, against the keys the game has.</summary>
    public static Dictionary<string, TabelaDeTextos> Ler(IReadOnlyDictionary<string, string> jsonPorIdioma) =>
        LerTodas(a => jsonPorIdioma[Idiomas.First(i => Arquivo(i) == a)]);

    // The tables the game reads, or the built-in ones while those are broken: a text is always there
    // to show, even on the screen that says a file is broken.
    private static Dictionary<string, TabelaDeTextos> Tabelas()
    {
        if (s_lidas is { } lidas) return lidas;
        lock (s_gate)
        {
            if (s_lidas is not null) return s_lidas;
            try { return s_lidas = LerTodas(a => ArquivoConteudo.Ler(a)); }
            catch (InvalidDataException) { return s_embutidas ??= LerTodas(ArquivoConteudo.Embutido); }
        }
    }

    private static Dictionary<string, TabelaDeTextos> LerTodas(Func<string, string> texto)
    {
        // The built-in Portuguese table says which texts the game has; every table must hold exactly those.
        var referencia = s_embutidas?[Portugues] ?? TabelaDeTextos.Ler(ArquivoConteudo.Embutido(Arquivo(Portugues)), Path.GetFileName(Arquivo(Portugues)), Portugues);
        var tabelas = new Dictionary<string, TabelaDeTextos>(StringComparer.Ordinal);
        var problemas = new List<string>();
        foreach (var idioma in Idiomas)
        {
            var nome = Path.GetFileName(Arquivo(idioma));
            var t = TabelaDeTextos.Ler(texto(Arquivo(idioma)), nome, idioma);
            problemas.AddRange(Diferencas(referencia, t));
            tabelas[idioma] = t;
        }
        if (problemas.Count > 0)
            throw new InvalidDataException(string.Join(" ", problemas.Take(5)) + (problemas.Count > 5 ? $" ({problemas.Count - 5} more)" : ""));
        return tabelas;
    }

    /// <summary>What <paramref name="t"/> lacks, has too many of, or fills differently, compared with the game's own texts.</summary>
    public static IEnumerable<string> Diferencas(TabelaDeTextos referencia, TabelaDeTextos t)
    {
        foreach (var (chave, texto) in referencia.Todos)
        {
            if (!t.Todos.TryGetValue(chave, out var outro))
            {
                yield return $"{t.Arquivo}: the text '{chave}' is missing; add it to 'textos'.";
                continue;
            }
            var esperados = TabelaDeTextos.Marcadores(texto, out _)!;
            var achados = TabelaDeTextos.Marcadores(outro, out _)!;
            if (!esperados.SetEquals(achados))
                yield return $"{t.Arquivo}: $.textos['{chave}'] fills {Lista(achados)}; the game gives it {Lista(esperados)}.";
        }
        foreach (var chave in t.Todos.Keys)
            if (!referencia.Tem(chave))
                yield return $"{t.Arquivo}: $.textos['{chave}'] is not a text the game has; check its spelling.";
    }

    private static string Lista(SortedSet<string> nomes) => nomes.Count == 0 ? "no placeholder" : string.Join(", ", nomes.Select(n => "{" + n + "}"));

    // ---- the player's choice ----

    /// <summary>The language a first start picks: English on an English system, else Portuguese.</summary>
    public static string DoSistema(CultureInfo cultura) => cultura.TwoLetterISOLanguageName == "en" ? Ingles : Portugues;

    /// <summary>On a first start (nothing stored yet) stores the system's language as the player's choice.</summary>
    public static void PrimeiroInicio(IPreferenceStore prefs, CultureInfo sistema)
    {
        if (!prefs.HasKey(ChaveIdioma)) prefs.SetString(ChaveIdioma, DoSistema(sistema));
    }

    /// <summary>Shows texts in the stored language (Portuguese when none is stored).</summary>
    public static void AplicarEscolha(IPreferenceStore prefs) => Usar(prefs.GetString(ChaveIdioma, Portugues));

    /// <summary>The player chose <paramref name="idioma"/>: stored, and used from now on.</summary>
    public static void Escolher(IPreferenceStore prefs, string idioma)
    {
        Usar(idioma);
        prefs.SetString(ChaveIdioma, Idioma);
    }
}
