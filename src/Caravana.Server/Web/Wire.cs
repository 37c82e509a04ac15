using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Caravana.Server.Web;

// The game matches reply members by exact, case-sensitive name, so every name is spelled here.

/// <summary>Reply of the three account requests.</summary>
internal sealed record Resposta(
    [property: JsonPropertyName("status")] bool Status,
    [property: JsonPropertyName("retorno")] string Retorno,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("token")] string Token)
{
    public static Resposta Refused(string retorno) => new(false, retorno, "0", "");
}

/// <summary>
/// Reply of the four user-data requests; <c>jogador</c> and <c>inventario</c> carry JSON texts.
/// Two members come on top of the game's record and are ignored by clients that do not read them:
/// <c>retorno</c>, why an upload was refused, and <c>geracao</c>, the save generation the
/// downloaded record was uploaded with (absent when it came without one).
/// </summary>
internal sealed record RespostaUserData(
    [property: JsonPropertyName("status")] bool Status,
    [property: JsonPropertyName("jogador")] string Jogador,
    [property: JsonPropertyName("inventario")] string Inventario,
    [property: JsonPropertyName("retorno")] string Retorno = "",
    [property: JsonPropertyName("geracao"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Geracao = null)
{
    public static readonly RespostaUserData Accepted = new(true, "", "");
    public static readonly RespostaUserData Refused = new(false, "", "");

    public static RespostaUserData RefusedBecause(string retorno) => new(false, "", "", retorno);
}

internal sealed record JogadorData(
    [property: JsonPropertyName("NickName")] string NickName,
    [property: JsonPropertyName("Grana")] int Grana,
    [property: JsonPropertyName("Energia")] int Energia,
    [property: JsonPropertyName("LimiteEnergia")] int LimiteEnergia,
    [property: JsonPropertyName("FezTutorial")] string FezTutorial);

/// <summary>
/// One stored item as the downloads carry it. <c>inventario</c> is the InventarioData record
/// {"MeusItens":[...]} of these; <see cref="Wire.Inventario"/> writes it.
/// </summary>
internal sealed record MeuItem(
    [property: JsonPropertyName("Nome")] string Nome,
    [property: JsonPropertyName("Identificador")] string Identificador,
    [property: JsonPropertyName("Nivel")] int Nivel,
    [property: JsonPropertyName("Recursos")] int Recursos,
    [property: JsonPropertyName("Durabilidade")] int Durabilidade,
    [property: JsonPropertyName("Funcionario_id")] int FuncionarioId,
    [property: JsonPropertyName("StatusAbertoFechado")] string StatusAbertoFechado,
    [property: JsonPropertyName("Base_id")] string BaseId,
    [property: JsonPropertyName("Acao")] int Acao,
    [property: JsonPropertyName("LocalVagaBase")] int LocalVagaBase,
    [property: JsonPropertyName("Local_id")] string LocalId,
    [property: JsonPropertyName("ChegouNoLocal")] int ChegouNoLocal,
    [property: JsonPropertyName("Status")] int Status,
    [property: JsonPropertyName("PosX")] float PosX,
    [property: JsonPropertyName("PosY")] float PosY,
    [property: JsonPropertyName("PosZ")] float PosZ,
    [property: JsonPropertyName("RotX")] float RotX,
    [property: JsonPropertyName("RotY")] float RotY,
    [property: JsonPropertyName("RotZ")] float RotZ);

[JsonSerializable(typeof(Resposta))]
[JsonSerializable(typeof(RespostaUserData))]
[JsonSerializable(typeof(JogadorData))]
[JsonSerializable(typeof(MeuItem))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class WireContext : JsonSerializerContext;

internal static class Wire
{
    /// <summary>
    /// Accented letters are written as they are and quotes as \" (the replies are JSON for the game,
    /// never embedded in a page, so escaping markup characters buys nothing).
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = WireContext.Default,
    };

    public static readonly JsonTypeInfo<Resposta> Resposta = Info<Resposta>();
    public static readonly JsonTypeInfo<RespostaUserData> RespostaUserData = Info<RespostaUserData>();
    public static readonly JsonTypeInfo<JogadorData> JogadorData = Info<JogadorData>();
    public static readonly JsonTypeInfo<MeuItem> MeuItem = Info<MeuItem>();
    public static readonly JsonTypeInfo<string[]> Texts = Info<string[]>();

    /// <summary>The InventarioData text {"MeusItens":[...]} from items already written as MeuItem JSON.</summary>
    public static string Inventario(IReadOnlyList<string> meusItens) =>
        "{\"MeusItens\":[" + string.Join(',', meusItens) + "]}";

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
}
