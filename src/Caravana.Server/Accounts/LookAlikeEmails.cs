using System.Globalization;
using System.Text;

namespace Caravana.Server.Accounts;

/// <summary>
/// Addresses made to look like others, refused at registration (a login with an address already
/// registered is not judged here, so no existing account is shut out). Two checks after the ideas of
/// Unicode's security mechanisms: every part (the local part and each label of the domain) is written
/// in one script, Latin joined only by the Chinese, Japanese and Korean scripts; and an address whose
/// confusables skeleton is a plain ASCII address it is not (all-Cyrillic "рор@сос.сом" reads as
/// "pop@coc.com", "ısabel" as "isabel") is refused. Plain ASCII addresses always pass, and so do
/// Latin letters with their accents.
/// </summary>
internal static class LookAlikeEmails
{
    public static bool LooksLikeAnother(string email)
    {
        if (IsAscii(email))
        {
            return false;
        }
        foreach (string part in email.Split('@', '.'))
        {
            if (MixesScripts(part))
            {
                return true;
            }
        }
        return IsAscii(Skeleton(email));
    }

    private static bool IsAscii(string text)
    {
        foreach (char c in text)
        {
            if (c > '\u007F')
            {
                return false;
            }
        }
        return true;
    }

    private enum Script { Common, Latin, Greek, Cyrillic, Armenian, Hebrew, Arabic, Georgian, Cjk, Other }

    private static bool MixesScripts(string part)
    {
        Script seen = Script.Common;
        int otherBlock = -1;
        foreach (Rune r in part.EnumerateRunes())
        {
            Script s = ScriptOf(r);
            if (s == Script.Common)
            {
                continue;
            }
            if (s == Script.Other)
            {
                // Scripts without a range here: letters of one 128-point block count as one script.
                int block = r.Value >> 7;
                if (otherBlock >= 0 && otherBlock != block)
                {
                    return true;
                }
                otherBlock = block;
            }
            if (seen == Script.Common || seen == s)
            {
                seen = s;
                continue;
            }
            bool cjkWithLatin = (seen, s) is (Script.Latin, Script.Cjk) or (Script.Cjk, Script.Latin);
            if (!cjkWithLatin)
            {
                return true;
            }
            seen = s == Script.Cjk ? s : seen;
        }
        return false;
    }

    private static Script ScriptOf(Rune r)
    {
        UnicodeCategory category = Rune.GetUnicodeCategory(r);
        bool letterLike = Rune.IsLetter(r) || category is UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;
        if (!letterLike || r.IsAscii && Rune.IsDigit(r))
        {
            return Script.Common; // ASCII digits, punctuation, and marks that take their letter's script
        }
        int v = r.Value;
        return v switch
        {
            <= 0x024F or (>= 0x0250 and <= 0x02AF) or (>= 0x1D00 and <= 0x1DBF) or (>= 0x1E00 and <= 0x1EFF)
                or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F) => Script.Latin,
            (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
            (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
            >= 0x0530 and <= 0x058F => Script.Armenian,
            >= 0x0590 and <= 0x05FF => Script.Hebrew,
            (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF) => Script.Arabic,
            (>= 0x10A0 and <= 0x10FF) or (>= 0x2D00 and <= 0x2D2F) => Script.Georgian,
            (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x2FDF) or (>= 0x3040 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF)
                or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) => Script.Cjk,
            _ => Script.Other,
        };
    }

    /// <summary>
    /// The address as it reads: decomposed, each character replaced by the ASCII character it is
    /// drawn like (the look-alikes of Latin letters in the Cyrillic, Greek and Latin blocks), the dot a
    /// dotted i already has dropped, and composed again.
    /// </summary>
    internal static string Skeleton(string email)
    {
        string decomposed = email.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (Rune r in decomposed.EnumerateRunes())
        {
            if (r.Value == 0x0307 && sb.Length > 0 && sb[^1] is 'i' or 'j' or 'I' or 'J')
            {
                continue; // i̇: the letter has its dot already
            }
            sb.Append(LooksLike.TryGetValue(r.Value, out char ascii) ? ascii.ToString() : r.ToString());
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    // Characters drawn like an ASCII letter or digit in common fonts (from Unicode's confusables data,
    // the part that matters for addresses: Cyrillic, Greek and Latin look-alikes of Latin letters).
    private static readonly Dictionary<int, char> LooksLike = new()
    {
        // Cyrillic
        [0x0430] = 'a', [0x0432] = 'b', [0x0435] = 'e', [0x0433] = 'r', [0x0438] = 'u', [0x043A] = 'k', [0x043C] = 'm', [0x043D] = 'h',
        [0x043E] = 'o', [0x0440] = 'p', [0x0441] = 'c', [0x0442] = 't', [0x0443] = 'y', [0x0445] = 'x', [0x0455] = 's', [0x0456] = 'i',
        [0x0458] = 'j', [0x0461] = 'w', [0x0475] = 'v', [0x04BB] = 'h', [0x04CF] = 'l', [0x0501] = 'd', [0x051B] = 'q', [0x051D] = 'w',
        [0x0491] = 'r', [0x0457] = 'i', [0x0454] = 'e', [0x0450] = 'e', [0x0451] = 'e',
        // Greek
        [0x03B1] = 'a', [0x03B2] = 'b', [0x03B3] = 'y', [0x03B5] = 'e', [0x03B9] = 'i', [0x03BA] = 'k', [0x03BD] = 'v', [0x03BF] = 'o',
        [0x03C1] = 'p', [0x03C4] = 't', [0x03C5] = 'u', [0x03C7] = 'x', [0x03C9] = 'w', [0x03F2] = 'c', [0x03F3] = 'j', [0x03F5] = 'e',
        // Latin look-alikes of other Latin letters
        [0x0131] = 'i', [0x0237] = 'j', [0x0251] = 'a', [0x0261] = 'g', [0x0269] = 'i', [0x026A] = 'i', [0x0274] = 'n', [0x0280] = 'r',
        [0x028F] = 'y', [0x1D00] = 'a', [0x1D04] = 'c', [0x1D05] = 'd', [0x1D07] = 'e', [0x1D0B] = 'k', [0x1D0D] = 'm', [0x1D0F] = 'o',
        [0x1D18] = 'p', [0x1D1B] = 't', [0x1D1C] = 'u', [0x1D20] = 'v', [0x1D21] = 'w', [0x1D22] = 'z', [0x017F] = 'f', [0x0138] = 'k',
    };
}
