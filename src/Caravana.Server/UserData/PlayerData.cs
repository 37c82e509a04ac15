using System.Globalization;
using Caravana.Contract;

namespace Caravana.Server.UserData;

/// <summary>The five player values of an upload, as stored and as answered in <c>jogador</c>, and the save generation they came from.</summary>
internal sealed record PlayerData(string NickName, int Grana, int Energia, int LimiteEnergia, string FezTutorial, long? Geracao = null)
{
    public const int MaxNickNameLength = Faixas.TamanhoMaximoTexto;

    public const string GenerationProblem = "geracao deve ser um número inteiro de 0 a 2147483647";

    /// <summary>Reads the player upload's form; null with a reason when a value is missing, malformed or outside the game's ranges.</summary>
    public static PlayerData? FromForm(IFormCollection form, out string? problem)
    {
        string nick = form[Campos.NickName].ToString();
        string tutorial = form[Campos.FezTutorial].ToString();
        if (!TryInt(form, Campos.Grana, out int grana)
            || !TryInt(form, Campos.Energia, out int energia)
            || !TryInt(form, Campos.LimiteEnergia, out int limite))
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
            problem = GenerationProblem;
            return null;
        }
        problem = Faixas.Jogador(nick, grana, energia, limite, tutorial);
        return problem is null ? new PlayerData(nick, grana, energia, limite, tutorial, geracao) : null;
    }

    internal static bool TryInt(IFormCollection form, string field, out int value) =>
        int.TryParse(form[field].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The save generation the game sends with both uploads; absent (older clients) is null.
    /// False when it is present but not a whole number the game can hold (0 up to the largest 32-bit integer).
    /// </summary>
    internal static bool TryGeneration(IFormCollection form, out long? geracao)
    {
        geracao = null;
        if (!form.TryGetValue(Campos.Geracao, out var values))
        {
            return true;
        }
        if (long.TryParse(values.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long value) && Faixas.GeracaoValida(value))
        {
            geracao = value;
            return true;
        }
        return false;
    }
}
