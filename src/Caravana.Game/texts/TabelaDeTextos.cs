using System.Globalization;
using System.Text;
using Caravana.Game.Content;

namespace Caravana.Game.Texts;

/// <summary>One language's file as it is written: who it is for, how it writes numbers, and its texts by key.</summary>
public sealed class ArquivoTextos
{
    /// <summary>A note for people editing or translating the file.</summary>
    public string _leia_me { get; set; } = "";
    /// <summary>The language's code, the one the options store ("pt-BR", "en").</summary>
    public string idioma { get; set; } = "";
    /// <summary>The language's name in itself, as the options list it.</summary>
    public string nome { get; set; } = "";
    public string separador_milhar { get; set; } = "";
    public string separador_decimal { get; set; } = "";
    public Dictionary<string, string> textos { get; set; } = new();
}

/// <summary>
/// One language's texts, read and checked: every text is there, not blank, and its placeholders are
/// well formed. A placeholder is "{name}" (the value as given; a number in plain digits) or
/// "{name:format}" (a number in a .NET format written with this language's separators, e.g.
/// "{preco:N0}" is "1.000" in Portuguese and "1,000" in English); "{{" and "}}" write braces.
/// </summary>
public sealed class TabelaDeTextos
{
    public string Arquivo { get; }
    public string Idioma { get; }
    public string Nome { get; }
    public NumberFormatInfo Numeros { get; }
    public IReadOnlyDictionary<string, string> Todos => _textos;

    private readonly Dictionary<string, string> _textos;

    private TabelaDeTextos(string arquivo, ArquivoTextos a)
    {
        Arquivo = arquivo;
        Idioma = a.idioma;
        Nome = a.nome;
        _textos = new Dictionary<string, string>(a.textos, StringComparer.Ordinal);
        var n = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        n.NumberGroupSeparator = a.separador_milhar;
        n.NumberDecimalSeparator = a.separador_decimal;
        n.PercentGroupSeparator = a.separador_milhar;
        n.PercentDecimalSeparator = a.separador_decimal;
        Numeros = NumberFormatInfo.ReadOnly(n);
    }

    /// <summary>Reads <paramref name="json"/> as the table of <paramref name="idioma"/>; a problem names the file and the entry.</summary>
    public static TabelaDeTextos Ler(string json, string arquivo, string idioma)
    {
        var a = ArquivoConteudo.Desserializar<ArquivoTextos>(json, arquivo);
        if (a.idioma != idioma) throw new InvalidDataException($"{arquivo}: 'idioma' is '{a.idioma}'; this file holds the texts of '{idioma}'.");
        if (string.IsNullOrWhiteSpace(a.nome)) throw new InvalidDataException($"{arquivo}: 'nome' is empty; the options list the language by it.");
        if (a.separador_milhar.Length > 1 || a.separador_decimal.Length != 1 || a.separador_milhar == a.separador_decimal)
            throw new InvalidDataException($"{arquivo}: 'separador_milhar' and 'separador_decimal' must be one character each (the thousands one may be empty) and differ.");
        if (a.textos.Count == 0) throw new InvalidDataException($"{arquivo}: 'textos' holds no text.");
        foreach (var (chave, texto) in a.textos)
        {
            if (string.IsNullOrWhiteSpace(texto)) throw new InvalidDataException($"{arquivo}: $.textos['{chave}'] is empty; write the text the player sees.");
            if (Marcadores(texto, out var erro) is null) throw new InvalidDataException($"{arquivo}: $.textos['{chave}'] {erro}.");
        }
        return new TabelaDeTextos(arquivo, a);
    }

    public bool Tem(string chave) => _textos.ContainsKey(chave);

    /// <summary>The text of <paramref name="chave"/> with its placeholders filled, or null when the table has no such text.</summary>
    public string? Formatar(string chave, ReadOnlySpan<(string nome, object? valor)> valores)
    {
        if (!_textos.TryGetValue(chave, out var texto)) return null;
        if (texto.IndexOf('{') < 0 && texto.IndexOf('}') < 0) return texto;
        var sb = new StringBuilder(texto.Length + 16);
        for (int i = 0; i < texto.Length; i++)
        {
            char c = texto[i];
            if ((c == '{' || c == '}') && i + 1 < texto.Length && texto[i + 1] == c) { sb.Append(c); i++; continue; }
            if (c != '{') { sb.Append(c); continue; }
            int fim = texto.IndexOf('}', i);
            var dentro = texto.AsSpan(i + 1, fim - i - 1);
            int dois = dentro.IndexOf(':');
            var nome = dois < 0 ? dentro : dentro[..dois];
            string? formato = dois < 0 ? null : dentro[(dois + 1)..].ToString();
            bool achou = false;
            foreach (var (n, v) in valores)
            {
                if (!nome.SequenceEqual(n)) continue;
                sb.Append(Escrever(v, formato));
                achou = true;
                break;
            }
            // A value the code did not give stays visible as its placeholder rather than vanishing.
            if (!achou) sb.Append(texto, i, fim - i + 1);
            i = fim;
        }
        return sb.ToString();
    }

    private string Escrever(object? v, string? formato) => v switch
    {
        null => "",
        string s => s,
        IFormattable f when formato is not null => f.ToString(formato, Numeros),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The placeholder names of <paramref name="texto"/>, or null (with the reason) when one is malformed.</summary>
    public static SortedSet<string>? Marcadores(string texto, out string erro)
    {
        erro = "";
        var nomes = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < texto.Length; i++)
        {
            char c = texto[i];
            if ((c == '{' || c == '}') && i + 1 < texto.Length && texto[i + 1] == c) { i++; continue; }
            if (c == '}') { erro = "has a '}' without its '{' (write '}}' for the brace itself)"; return null; }
            if (c != '{') continue;
            int fim = texto.IndexOf('}', i);
            int outra = texto.IndexOf('{', i + 1);
            if (fim < 0 || (outra >= 0 && outra < fim)) { erro = "has a '{' without its '}' (write '{{' for the brace itself)"; return null; }
            var dentro = texto.Substring(i + 1, fim - i - 1);
            int dois = dentro.IndexOf(':');
            var nome = dois < 0 ? dentro : dentro[..dois];
            if (nome.Length == 0 || !nome.All(x => x is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
            {
                erro = $"has the placeholder '{{{dentro}}}'; a placeholder's name is lower-case letters, digits and '_'";
                return null;
            }
            if (dois >= 0 && dois == dentro.Length - 1) { erro = $"has the placeholder '{{{dentro}}}' with an empty format"; return null; }
            nomes.Add(nome);
            i = fim;
        }
        return nomes;
    }
}
