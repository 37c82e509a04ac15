using System.Globalization;
using System.Text;

namespace Caravana.Server.UserData;

/// <summary>
/// The values a save of the game can hold. An upload outside them did not come from the game's own
/// rules, and storing it would hand it to every device of the account at its next download.
/// The numbers are the game's: the money threshold of its money rule, the largest generator
/// capacity, the levels of a park unit (one per upgrade price in the content file, plus the first)
/// and the three ownership statuses. A test checks them against the game's content file.
/// </summary>
internal static class GameRanges
{
    /// <summary>Money stops changing at this balance; a gain while below it may carry it a little past.</summary>
    public const int MoneyThreshold = 999_999_999;

    /// <summary>Headroom over the threshold for the last gain before it (tickets and products cost little).</summary>
    public const int MoneyMax = MoneyThreshold + 1_000_000;

    /// <summary>Running costs may take money below zero, a few hundred at a time; not by a million.</summary>
    public const int MoneyMin = -999_999;

    /// <summary>The generator's capacities go 10, 40, 80.</summary>
    public const int EnergyLimitMax = 80;

    /// <summary>Park units have levels 0, 1 and 2; no other item uses a level.</summary>
    public const int LevelMax = 2;

    /// <summary>0 not owned, 1 owned, 2 in the world.</summary>
    public const int StatusMax = 2;

    /// <summary>A pose further out than this is nowhere in the world.</summary>
    public const float CoordinateMax = 1_000_000f;

    /// <summary>The first problem of a player record, or null when every value is one the game can hold.</summary>
    public static string? CheckPlayer(string nickName, int grana, int energia, int limiteEnergia)
    {
        if (NickNameProblem(nickName) is { } nick)
        {
            return nick;
        }
        if (grana is < MoneyMin or > MoneyMax)
        {
            return string.Create(CultureInfo.InvariantCulture, $"a grana deve ficar entre {MoneyMin} e {MoneyMax}");
        }
        if (limiteEnergia is < 1 or > EnergyLimitMax)
        {
            return $"o limite de energia deve ficar entre 1 e {EnergyLimitMax}";
        }
        if (energia < 0 || energia > limiteEnergia)
        {
            return "a energia deve ficar entre 0 e o limite de energia";
        }
        return null;
    }

    /// <summary>
    /// Null when the nickname is at most 64 characters of printable text: no control characters, no
    /// invisible format characters (zero-width, direction overrides and isolates), no broken pairs.
    /// </summary>
    public static string? NickNameProblem(string nickName)
    {
        if (nickName.Length > PlayerData.MaxNickNameLength)
        {
            return $"o apelido deve ter no máximo {PlayerData.MaxNickNameLength} caracteres";
        }
        if (!IsPrintable(nickName))
        {
            return "o apelido tem caracteres que não podem ser exibidos";
        }
        return null;
    }

    /// <summary>True when every character is a visible letter, mark, number, punctuation, symbol or a plain space.</summary>
    public static bool IsPrintable(string text)
    {
        if (!IsWellFormed(text))
        {
            return false;
        }
        foreach (Rune rune in text.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return false;
                case UnicodeCategory.SpaceSeparator when rune.Value != ' ':
                    return false;
            }
        }
        return true;
    }

    /// <summary>False when a surrogate stands without its pair.</summary>
    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The first problem of an item's level, status or pose, or null.</summary>
    public static string? CheckItem(int nivel, int status, ReadOnlySpan<float> pose)
    {
        if (nivel is < 0 or > LevelMax)
        {
            return $"nivel deve ficar entre 0 e {LevelMax}";
        }
        if (status is < 0 or > StatusMax)
        {
            return $"status deve ficar entre 0 e {StatusMax}";
        }
        foreach (float value in pose)
        {
            if (!float.IsFinite(value) || Math.Abs(value) > CoordinateMax)
            {
                return "posição ou rotação fora do mundo";
            }
        }
        return null;
    }
}
