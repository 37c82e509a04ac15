using System.Globalization;

namespace Caravana.Server.UserData;

/// <summary>The five player values of an upload, as stored and as answered in <c>jogador</c>, and the save generation they came from.</summary>
internal sealed record PlayerData(string NickName, int Grana, int Energia, int LimiteEnergia, string FezTutorial, long? Geracao = null)
{
    public const int MaxNickNameLength = 64;

    /// <summary>Reads the player upload's form; null with a reason when a value is missing, malformed or outside the game's ranges.</summary>
    public static PlayerData? FromForm(IFormCollection form, out string? problem)
    {
        string nick = form["NickName"].ToString();
        string tutorial = form["FezTutorial"].ToString();
        if (!TryInt(form, "Grana", out int grana)
            || !TryInt(form, "Energia", out int energia)
            || !TryInt(form, "LimiteEnergia", out int limite))
        {
            problem = "um valor numérico não é um número inteiro";
            return null;
        }
        if (tutorial is not ("S" or "N"))
        {
            problem = "FezTutorial deve ser S ou N";
            return null;
        }
        if (!TryGeneration(form, out long? geracao))
        {
            problem = "geracao deve ser um número inteiro não negativo";
            return null;
        }
        problem = GameRanges.CheckPlayer(nick, grana, energia, limite);
        return problem is null ? new PlayerData(nick, grana, energia, limite, tutorial, geracao) : null;
    }

    internal static bool TryInt(IFormCollection form, string field, out int value) =>
        int.TryParse(form[field].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The save generation the game sends with both uploads; absent (older clients) is null.
    /// False when it is present but not a non-negative whole number.
    /// </summary>
    internal static bool TryGeneration(IFormCollection form, out long? geracao)
    {
        geracao = null;
        if (!form.TryGetValue("geracao", out var values))
        {
            return true;
        }
        if (long.TryParse(values.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long value))
        {
            geracao = value;
            return true;
        }
        return false;
    }
}
