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
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Caravana.Game.content." + arquivo.Replace('/', '.'))
                      ?? throw new InvalidDataException($"{Path.GetFileName(arquivo)}: the file is missing from the build.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Reads the records of a file; a syntax error or an unknown field is reported with the file's name.</summary>
    public static T Desserializar<T>(string json, string arquivo) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_opcoes) ?? throw new InvalidDataException($"{arquivo}: the file is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{arquivo}: {e.Message}", e);
        }
    }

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
