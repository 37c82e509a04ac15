/*
 * Turns an account's stored player values and items into game replies, and upload forms into
 * stored data. Each public method pairs the reply with a short outcome text, which the endpoints
 * hand to the request log. The downloads take a claim that is still unchecked and learn from the
 * store whether the session holds; the uploads take a bare account id and check no session, so the
 * caller must have done that first. An upload makes its one store call after every check has
 * passed, so a refused form stores nothing.
 */
using System.Globalization;
using System.Text.Json;
using Caravana.Contract;
using Caravana.Server.Accounts;
using Caravana.Server.Data;
using Caravana.Server.Web;

namespace Caravana.Server.UserData;

/// <summary>The player record and the inventory of an authorised account: downloads and uploads.</summary>
internal sealed class UserDataService(GameStore store, TimeProvider time)
{
    /// <summary>The player download, or null when the claimed session does not hold.</summary>
    public async Task<(RespostaUserData Reply, string Outcome)?> GetPlayerAsync(SessionClaim claim, CancellationToken ct)
    {
        (PlayerData? player, bool held) = await store.LoadPlayerAsync(claim, ct);
        if (!held)
        {
            return null;
        }
        // The session holds but there is no player record: the reply is still an accepted one with
        // an empty jogador, unlike the null that stands for a session that does not hold.
        if (player is null)
        {
            return (Wire.UserData(), "no player data");
        }
        // jogador is JSON text inside the JSON reply, so the record is serialized here and escaped
        // as a string when the reply is written. The generation travels beside it.
        string jogador = JsonSerializer.Serialize(
            new JogadorData
            {
                NickName = player.NickName, Grana = player.Grana, Energia = player.Energia,
                LimiteEnergia = player.LimiteEnergia, FezTutorial = player.FezTutorial,
            },
            Wire.JogadorData);
        return (Wire.UserData(jogador: jogador, geracao: player.Geracao), "player sent");
    }

    public async Task<(RespostaUserData Reply, string Outcome)> PostPlayerAsync(int accountId, IFormCollection form, CancellationToken ct)
    {
        if (!SameAccount(form, accountId))
        {
            return Refused("Usuario_id não é a conta da sessão");
        }
        if (PlayerData.FromForm(form, out string? problem) is not { } player)
        {
            return Refused(problem!);
        }
        await store.SavePlayerAsync(accountId, player, time.GetUtcNow().ToUnixTimeSeconds(), ct);
        return (Wire.UserData(), "player stored");
    }

    /// <summary>The inventory download, or null when the claimed session does not hold.</summary>
    public async Task<(RespostaUserData Reply, string Outcome)?> GetInventoryAsync(SessionClaim claim, CancellationToken ct)
    {
        (List<string> items, long? geracao, bool held) = await store.LoadItemsAsync(claim, ct);
        if (!held)
        {
            return null;
        }
        // An empty list is answered without a generation, even when the store returned one.
        if (items.Count == 0)
        {
            return (Wire.UserData(), "no inventory");
        }
        string inventario = Wire.Inventario(items);
        return (Wire.UserData(inventario: inventario, geracao: geracao), $"{items.Count} items sent");
    }

    public async Task<(RespostaUserData Reply, string Outcome)> PostInventoryAsync(int accountId, IFormCollection form, CancellationToken ct)
    {
        if (!SameAccount(form, accountId))
        {
            return Refused("Usuario_id não é a conta da sessão");
        }
        if (!PlayerData.TryGeneration(form, out long? geracao))
        {
            return Refused(PlayerData.GenerationProblem);
        }
        if (InventoryParser.Parse(form, out string? problem) is not { } items)
        {
            return Refused(problem!);
        }
        await store.SaveItemsAsync(accountId, items, geracao, time.GetUtcNow().ToUnixTimeSeconds(), ct);
        return (Wire.UserData(), $"{items.Count} items stored");
    }

    /// <summary>
    /// The reason goes out twice: inside the save-refused message for the game, and bare for the
    /// log.
    /// </summary>
    private static (RespostaUserData, string) Refused(string problem) =>
        (Wire.UserDataRefused(Mensagens.SalvamentoRecusado(problem)), "refused: " + problem);

    // The uploads repeat the account id in the form; when they do, it must be the session's.
    private static bool SameAccount(IFormCollection form, int accountId)
    {
        // A missing field reads as empty text and passes. For account 7, "7" passes, while "8",
        // "abc" or " 7" is refused.
        string text = form[Campos.UsuarioId].ToString();
        return text.Length == 0
            || (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) && id == accountId);
    }
}
