using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content;

/// <summary>
/// Reads one of the game's data files. The build copies each file beside the executable, where a
/// player may edit it; that copy wins over the one built into the game, which is used when the file
/// beside is gone. Errors name the file, so a player who broke an edit knows where to look.
/// </summary>
public static class ArquivoConteudo
{
    private static readonly JsonSerializerOptions s_opcoes = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt field would otherwise be dropped without a word and its default used.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // A null where the game needs a value is refused here, with its path, not met later as a crash.
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// The text of <paramref name="arquivo"/>, named as it lies under content/ ("menus.json",
    /// "parque/atracoes.json"); the copy beside the executable goes by the file name alone.
    /// </summary>
    /// <param name="pasta">Where the editable copy lies; the executable's folder unless a test says otherwise.</param>
    public static string Ler(string arquivo, string? pasta = null)
    {
        var beside = Path.Combine(pasta ?? AppContext.BaseDirectory, Path.GetFileName(arquivo));
        if (File.Exists(beside)) return File.ReadAllText(beside);
        return Embutido(arquivo);
    }

    /// <summary>The text of <paramref name="arquivo"/> as built into the game, whatever lies beside the executable.</summary>
    public static string Embutido(string arquivo)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Caravana.Game.content." + arquivo.Replace('/', '.'))
                      ?? throw new InvalidDataException($"{Path.GetFileName(arquivo)}: the file is missing from the build.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// Reads the records of a file. A syntax error, an unknown field, a value of the wrong type or a
    /// null is reported with the file's name and the entry's path.
    /// </summary>
    public static T Desserializar<T>(string json, string arquivo) where T : class
    {
        T? lido;
        try
        {
            lido = JsonSerializer.Deserialize<T>(json, s_opcoes);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{arquivo}: {Explicar(e)}", e);
        }
        if (lido is null) throw new InvalidDataException($"{arquivo}: the file is empty.");
        SemNulos(lido, "$", arquivo);
        return lido;
    }

    /// <summary>The serializer's complaint in the words of someone editing the file, where it has a path to name.</summary>
    private static string Explicar(JsonException e)
    {
        if (e.Path is not { Length: > 0 } caminho || e.Path == "$") return e.Message;
        string linha = e.LineNumber is { } n ? $" (line {n + 1})" : "";
        if (e.Message.Contains("null values", StringComparison.Ordinal)) return $"{caminho} is null; write a value or leave the entry out{linha}.";
        if (e.Message.Contains("could not be converted to", StringComparison.Ordinal))
        {
            string tipo = e.Message.Contains("System.Int32", StringComparison.Ordinal) ? "a whole number"
                : e.Message.Contains("System.Single", StringComparison.Ordinal) || e.Message.Contains("System.Double", StringComparison.Ordinal) ? "a number"
                : e.Message.Contains("System.String", StringComparison.Ordinal) ? "a text in quotes"
                : e.Message.Contains("System.Boolean", StringComparison.Ordinal) ? "true or false"
                : "of another kind";
            return $"{caminho} must be {tipo}{linha}.";
        }
        return e.Message;
    }

    // The serializer checks nulls in fields but not in lists and tables: those are walked here.
    private static void SemNulos(object registro, string caminho, string arquivo)
    {
        foreach (var p in registro.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetCustomAttribute<JsonIgnoreAttribute>() is not null) continue;
            var valor = p.GetValue(registro);
            if (valor is null or string || valor.GetType().IsValueType) continue;
            string aqui = caminho + "." + p.Name;
            if (valor is System.Collections.IDictionary tabela)
            {
                foreach (System.Collections.DictionaryEntry e in tabela)
                    Elemento(e.Value, $"{aqui}['{e.Key}']", arquivo);
            }
            else if (valor is System.Collections.IEnumerable lista)
            {
                int i = 0;
                foreach (var e in lista) Elemento(e, $"{aqui}[{i++}]", arquivo);
            }
            else if (DoJogo(valor)) SemNulos(valor, aqui, arquivo);
        }
    }

    private static void Elemento(object? e, string caminho, string arquivo)
    {
        if (e is null) throw new InvalidDataException($"{arquivo}: {caminho} is null; write a value or leave the entry out.");
        if (DoJogo(e)) SemNulos(e, caminho, arquivo);
        else if (e is System.Collections.IEnumerable lista and not string)
        {
            int i = 0;
            foreach (var x in lista) Elemento(x, $"{caminho}[{i++}]", arquivo);
        }
    }

    private static bool DoJogo(object o) => !o.GetType().IsValueType && o.GetType().Assembly == typeof(ArquivoConteudo).Assembly;

    /// <summary>A colour as the data files write it, "#RRGGBB".</summary>
    public static bool TentarCor(string texto, out Color cor)
    {
        cor = Color.White;
        if (texto.Length != 7 || texto[0] != '#'
            || !uint.TryParse(texto.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return false;
        cor = Color.Hex(rgb);
        return true;
    }
}
