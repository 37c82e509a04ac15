using System.Globalization;
using System.Text;

namespace Caravana.Contract;

/// <summary>
/// The one rule for a text that is shown to a player (a nickname, an item name, a server's message):
/// visible letters, marks, numbers, punctuation, symbols and the plain space. Control characters,
/// line breaks, invisible format characters (zero-width, soft hyphen, direction marks, overrides
/// and isolates), private-use and unassigned code points, other spaces and broken surrogate pairs
/// are not: they can hide text, make one name read as another, or forge a line of a log.
/// </summary>
public static class TextoExibivel
{
    /// <summary>True when <paramref name="texto"/> has at most <paramref name="maximo"/> characters (UTF-16), each one visible.</summary>
    public static bool Aceito(string? texto, int maximo) => texto is not null && texto.Length <= maximo && Exibivel(texto);

    /// <summary>True when every code point is one the rule keeps.</summary>
    public static bool Exibivel(string texto)
    {
        for (int i = 0; i < texto.Length;)
        {
            if (Rune.DecodeFromUtf16(texto.AsSpan(i), out Rune r, out int lidos) != System.Buffers.OperationStatus.Done) return false;
            if (!Mantido(r)) return false;
            i += lidos;
        }
        return true;
    }

    private static bool Mantido(Rune r) => Rune.GetUnicodeCategory(r) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        UnicodeCategory.SpaceSeparator => r.Value == ' ',
        _ => true,
    };

    /// <summary>
    /// <paramref name="texto"/> with every code point the rule refuses dropped and nothing else changed
    /// (spaces stay where they are, so it can run on a field as the player types).
    /// </summary>
    public static string SoExibiveis(string? texto)
    {
        if (string.IsNullOrEmpty(texto) || Exibivel(texto)) return texto ?? "";
        var sb = new StringBuilder(texto.Length);
        for (int i = 0; i < texto.Length;)
        {
            if (Rune.DecodeFromUtf16(texto.AsSpan(i), out Rune r, out int lidos) == System.Buffers.OperationStatus.Done && Mantido(r))
                sb.Append(texto, i, lidos);
            i += Math.Max(lidos, 1);
        }
        return sb.ToString();
    }

    /// <summary>
    /// <paramref name="texto"/> made fit to show: line breaks, tabs and other spaces become one space,
    /// every other character the rule refuses is dropped, and the text is cut to <paramref name="maximo"/>
    /// characters (an ellipsis marks the cut, never half of a pair).
    /// </summary>
    public static string Limpar(string? texto, int maximo)
    {
        if (string.IsNullOrEmpty(texto) || maximo <= 0) return "";
        var sb = new StringBuilder(Math.Min(texto.Length, maximo + 1));
        bool espaco = false;
        for (int i = 0; i < texto.Length;)
        {
            int lidos;
            if (Rune.DecodeFromUtf16(texto.AsSpan(i), out Rune r, out lidos) != System.Buffers.OperationStatus.Done)
            {
                i += Math.Max(lidos, 1);
                continue;
            }
            i += lidos;
            bool separa = Rune.IsWhiteSpace(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            if (separa)
            {
                espaco = sb.Length > 0;
                continue;
            }
            if (!Mantido(r)) continue;
            int falta = (espaco ? 1 : 0) + r.Utf16SequenceLength;
            if (sb.Length + falta > maximo)
            {
                // Room for the ellipsis: take back whole code points.
                while (sb.Length > 0 && sb.Length + 1 > maximo)
                    sb.Length -= char.IsLowSurrogate(sb[^1]) && sb.Length >= 2 ? 2 : 1;
                while (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
                return sb.Append('…').ToString();
            }
            if (espaco) sb.Append(' ');
            espaco = false;
            sb.Append(texto, i - lidos, lidos);
        }
        return sb.ToString();
    }
}
