using System.Globalization;

namespace Caravana.Server.UserData;

/// <summary>The five player values of an upload, as stored and as answered in <c>jogador</c>.</summary>
internal sealed record PlayerData(string NickName, int Grana, int Energia, int LimiteEnergia, string FezTutorial)
{
    public const int MaxNickNameLength = 64;

    /// <summary>Reads the player upload's form; null with a reason when a value is missing or malformed.</summary>
    public static PlayerData? FromForm(IFormCollection form, out string? problem)
    {
        string nick = form["NickName"].ToString();
        string tutorial = form["FezTutorial"].ToString();
        problem = nick.Length > MaxNickNameLength ? "nickname too long"
            : tutorial is not ("S" or "N") ? "tutorial flag is not S or N"
            : null;
        if (problem is null
            && TryInt(form, "Grana", out int grana)
            && TryInt(form, "Energia", out int energia)
            && TryInt(form, "LimiteEnergia", out int limite))
        {
            return new PlayerData(nick, grana, energia, limite, tutorial);
        }
        problem ??= "a number is not a 32-bit integer";
        return null;
    }

    internal static bool TryInt(IFormCollection form, string field, out int value) =>
        int.TryParse(form[field].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
