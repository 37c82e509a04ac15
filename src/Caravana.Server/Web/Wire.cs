using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Caravana.Contract;

namespace Caravana.Server.Web;

// The reply records are the contract's (Caravana.Contract), the very classes the game reads: their
// members are fields spelled as the game matches them, exactly and case-sensitively.

[JsonSourceGenerationOptions(IncludeFields = true)]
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
        IncludeFields = true,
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

    /// <summary>A refusal of an account request, with the text the game shows.</summary>
    public static Contract.Resposta Refused(string retorno) => new() { status = false, retorno = retorno, id = "0", token = "" };

    /// <summary>An account request accepted: the text, and the session when there is one.</summary>
    public static Contract.Resposta Accepted(string retorno, string id = "0", string token = "") =>
        new() { status = true, retorno = retorno, id = id, token = token };

    /// <summary>A user-data request accepted, with what it downloads.</summary>
    public static Contract.RespostaUserData UserData(string jogador = "", string inventario = "", long? geracao = null) =>
        new() { status = true, jogador = jogador, inventario = inventario, geracao = Generation(geracao) };

    /// <summary>A user-data request refused; <paramref name="retorno"/> says why an upload was not stored.</summary>
    public static Contract.RespostaUserData UserDataRefused(string retorno = "") => new() { status = false, retorno = retorno };

    // Generations stored before the contract bounded them may lie beyond what the game reads: such a
    // record goes down without one, as from a server that keeps none.
    private static int? Generation(long? geracao) => geracao is { } g && Faixas.GeracaoValida(g) ? (int)g : null;

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
}
