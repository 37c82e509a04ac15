using System.Globalization;
using System.Text.Json;
using Caravana.Platform.Core;
using Caravana.Platform.Net;

namespace Caravana.Game.Account;

/// <summary>How a finished request is taken.</summary>
public enum Desfecho
{
    /// <summary>No usable response: a network error, a redirect or an HTTP status of 400 or above (but 413). The body is not read.</summary>
    Erro,
    /// <summary>The server said no: <c>status</c> false or absent, an empty record, a reply the game cannot read, or HTTP 413 (too large).</summary>
    Recusado,
    /// <summary>The server accepted the request.</summary>
    Aceito,
}

/// <summary>The judgement of one reply, with the parsed records when there were any.</summary>
public sealed class Julgamento<T> where T : class
{
    public required Desfecho desfecho { get; init; }
    /// <summary>The outer reply record, when the body was one.</summary>
    public T? resposta { get; init; }
    /// <summary>True when the body was not a reply of the expected shape (not JSON, wrong types, a bad id).</summary>
    public bool ilegivel { get; init; }
    /// <summary>Why, for the debug log (never the body: it may echo what was sent).</summary>
    public string motivo { get; init; } = "";
}

/// <summary>A user-data download judged in its two steps: the outer reply, then the record inside it.</summary>
public sealed class Download<T> where T : class
{
    public required Julgamento<RespostaUserData> julgamento { get; init; }
    /// <summary>The inner record, only when <see cref="Desfecho.Aceito"/>.</summary>
    public T? registro { get; init; }
    /// <summary>The inner JSON text as received (logged after the reply is parsed).</summary>
    public string texto { get; init; } = "";
    /// <summary>The save generation the reply carries, beside the record or inside it; null from servers that keep none.</summary>
    public int? geracao { get; init; }
    public Desfecho desfecho => julgamento.desfecho;
}

/// <summary>
/// The client side of the game's web API: the forms of the seven requests, and the judgement of each
/// reply. Paths, field names, records and ranges are the contract's (<see cref="Rotas"/>,
/// <see cref="Campos"/>, <see cref="Faixas"/>), shared with the server. The account screens and the
/// cloud save send through here.
/// </summary>
public static class ApiJogo
{
    /// <summary>Replies are read by exact member name, fields included; numbers must be numbers.</summary>
    public static readonly JsonSerializerOptions OpcoesJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
        // A member given twice could be read either way: such a reply is malformed, not "the last one wins".
        AllowDuplicateProperties = false,
    };

    /// <summary>The base address chosen by <paramref name="em_producao"/>; carries no trailing slash.</summary>
    public static string BaseUrl(bool em_producao, string url_api_producao, string url_api_homologacao) =>
        em_producao ? url_api_producao : url_api_homologacao;

    /// <summary>A user-data address: base, path, "?Token=", token, "&amp;Id=", id in decimal (token and id percent-encoded).</summary>
    public static string EnderecoUserData(string baseUrl, string caminho, string token, int id) =>
        baseUrl + caminho + "?" + Rotas.QueryToken + "=" + Uri.EscapeDataString(token ?? "") + "&" + Rotas.QueryId + "=" + Uri.EscapeDataString(Decimal(id));

    public static string Decimal(int valor) => valor.ToString(CultureInfo.InvariantCulture);

    // ---- forms, fields in the order the server expects them ----

    public static KeyValuePair<string, string>[] FormLogin(string email, string senha) =>
        [new(Campos.Email, email), new(Campos.Senha, senha)];

    public static KeyValuePair<string, string>[] FormCadastro(string email, string senha, string dia, int mes, string ano, bool concorda) =>
    [
        new(Campos.Email, email), new(Campos.Senha, senha), new(Campos.DiaNascimento, dia), new(Campos.MesNascimento, Decimal(mes)),
        new(Campos.AnoNascimento, ano), new(Campos.ConcordaTermos, concorda ? "S" : "N"),
    ];

    public static KeyValuePair<string, string>[] FormTrocarConta(string token) => [new(Campos.Token, token)];

    public static KeyValuePair<string, string>[] FormJogador(int id, string nickname, int grana, int energia, int limite_energia, string fez_tutorial,
        int geracao) =>
    [
        new(Campos.UsuarioId, Decimal(id)), new(Campos.NickName, nickname), new(Campos.Grana, Decimal(grana)), new(Campos.Energia, Decimal(energia)),
        new(Campos.LimiteEnergia, Decimal(limite_energia)), new(Campos.FezTutorial, fez_tutorial), new(Campos.Geracao, Decimal(geracao)),
    ];

    public static KeyValuePair<string, string>[] FormInventario(int id, string personagens, string bases, string locais,
        string veiculos, string atracoes, string reboques, int geracao) =>
    [
        new(Campos.UsuarioId, Decimal(id)), new(Campos.Personagens, personagens), new(Campos.Bases, bases), new(Campos.Locais, locais),
        new(Campos.Veiculos, veiculos), new(Campos.Atracoes, atracoes), new(Campos.Reboques, reboques), new(Campos.Geracao, Decimal(geracao)),
    ];

    // ---- sending ----

    /// <summary>The world's HTTP service; without one every request ends as a network error.</summary>
    public static WebRequest Get(World world, string url) =>
        world.Services.Get<IHttpService>() is { } http ? http.Get(url) : SemServico(world, "GET", url);

    public static WebRequest Post(World world, string url, IReadOnlyList<KeyValuePair<string, string>> form) =>
        world.Services.Get<IHttpService>() is { } http ? http.PostForm(url, form) : SemServico(world, "POST", url);

    private static WebRequest SemServico(World world, string metodo, string url)
    {
        var r = WebRequest.Failed(metodo, url, "no HTTP service");
        world.Log.Warn($"HTTP {metodo} {r.SafeUrl}: no HTTP service is registered.");
        return r;
    }

    public static bool RedeDisponivel(World world) => world.Services.Get<INetworkStatus>()?.IsReachable ?? false;

    // ---- judging ----

    /// <summary>
    /// Judges a login, registration or switch reply. With <paramref name="exigirId"/>, an accepted reply
    /// must carry an <c>id</c> written as a decimal integer, returned in <paramref name="id"/>. With
    /// <paramref name="exigirSessao"/> (a login) it must also carry a session: a token the server
    /// could have issued and an account id above 0. A switch may end without a session (an empty
    /// token), but one it does hand over must be as sound as a login's.
    /// </summary>
    public static Julgamento<Resposta> JulgarConta(WebRequest pedido, bool exigirId, out int id, bool exigirSessao = false)
    {
        id = 0;
        var j = Julgar<Resposta>(pedido);
        if (j.desfecho != Desfecho.Aceito || !exigirId) return j;
        var r = j.resposta!;
        if (!LerDecimal(r.id, out id))
            return Recusa(r, true, "id is not a decimal integer");
        if ((exigirSessao || r.token != "") && SessaoInvalida(id, r.token) is { } motivo)
        {
            id = 0;
            return Recusa(r, true, motivo);
        }
        return j;
    }

    /// <summary>Null for a session the game can use: an id above 0 and a token of visible ASCII characters of a sane length.</summary>
    public static string? SessaoInvalida(int id, string token)
    {
        if (token.Length == 0) return "the reply carries no session token";
        if (token.Length > Limites.TamanhoMaximoToken) return "the session token is longer than any the server issues";
        foreach (char c in token)
            if (c is <= ' ' or > '~') return "the session token holds characters no token has";
        if (id <= 0) return "the account id is not above 0";
        return null;
    }

    /// <summary>Judges an upload reply: only <c>status</c> is read.</summary>
    public static Julgamento<RespostaUserData> JulgarEnvio(WebRequest pedido) => Julgar<RespostaUserData>(pedido);

    /// <summary>The player download: accepted only with <c>status</c> true and a readable, non-empty <c>jogador</c>.</summary>
    public static Download<JogadorData> JulgarJogador(WebRequest pedido) => JulgarDownload<JogadorData>(pedido, r => r.jogador);

    /// <summary>The inventory download: accepted only with <c>status</c> true and a readable, non-empty <c>inventario</c>.</summary>
    public static Download<InventarioData> JulgarInventario(WebRequest pedido) => JulgarDownload<InventarioData>(pedido, r => r.inventario);

    private static Download<T> JulgarDownload<T>(WebRequest pedido, Func<RespostaUserData, string?> membro) where T : class
    {
        var j = Julgar<RespostaUserData>(pedido);
        if (j.desfecho == Desfecho.Erro || j.resposta is null) return new Download<T> { julgamento = j };
        string texto = membro(j.resposta) ?? "";
        if (j.desfecho != Desfecho.Aceito) return new Download<T> { julgamento = j, texto = texto };
        if (texto.Length == 0)
            return new Download<T> { julgamento = Recusa(j.resposta, false, "the record is empty"), texto = texto };
        if (!Ler<T>(texto, out var registro, out var motivo))
            return new Download<T> { julgamento = Recusa(j.resposta, true, "inner record: " + motivo), texto = texto };
        int? geracao = j.resposta.geracao ?? registro switch
        {
            JogadorData d => d.geracao,
            InventarioData d => d.geracao,
            _ => null,
        };
        if (geracao < 0)
            return new Download<T> { julgamento = Recusa(j.resposta, true, "the save generation is negative"), texto = texto };
        return new Download<T> { julgamento = j, registro = registro, texto = texto, geracao = geracao };
    }

    private static Julgamento<T> Recusa<T>(T resposta, bool ilegivel, string motivo) where T : class =>
        new() { desfecho = Desfecho.Recusado, resposta = resposta, ilegivel = ilegivel, motivo = motivo };

    /// <summary>
    /// Network errors and statuses of 300 and above are errors (the body is not read), except 413, a
    /// refusal of the body's size; otherwise the body is parsed as <typeparamref name="T"/>, and a body
    /// that is not one is a refusal.
    /// </summary>
    public static Julgamento<T> Julgar<T>(WebRequest pedido) where T : class
    {
        if (!pedido.IsDone) throw new InvalidOperationException("The request has not finished.");
        // A proxy before the server may refuse the size of a body itself: the server was reached and the
        // request refused, which the player must not read as "cannot reach the server".
        if (pedido.result == WebRequestResult.ProtocolError && pedido.responseCode == 413)
            return new Julgamento<T> { desfecho = Desfecho.Recusado, motivo = "HTTP 413: the request is larger than the server takes" };
        if (pedido.result != WebRequestResult.Success)
            return new Julgamento<T> { desfecho = Desfecho.Erro, motivo = pedido.error };
        if (!Ler<T>(pedido.text, out var resposta, out var motivo))
            return new Julgamento<T> { desfecho = Desfecho.Recusado, ilegivel = true, motivo = motivo };
        bool status = resposta switch
        {
            Resposta r => r.status,
            RespostaUserData u => u.status,
            _ => false,
        };
        return new Julgamento<T> { desfecho = status ? Desfecho.Aceito : Desfecho.Recusado, resposta = resposta, motivo = status ? "" : "status is false or absent" };
    }

    /// <summary>Parses one JSON object as <typeparamref name="T"/>; false (with why) for anything else.</summary>
    public static bool Ler<T>(string texto, out T? registro, out string motivo) where T : class
    {
        registro = null;
        motivo = "";
        try
        {
            registro = JsonSerializer.Deserialize<T>(texto, OpcoesJson);
        }
        catch (JsonException e)
        {
            motivo = "not JSON of the expected shape" + (e.Path is { Length: > 0 } p ? " at " + p : "");
            return false;
        }
        catch (NotSupportedException)
        {
            motivo = "not JSON of the expected shape";
            return false;
        }
        if (registro is null)
        {
            motivo = "the reply is JSON null";
            return false;
        }
        Normalizar(registro);
        return true;
    }

    /// <summary>
    /// An explicit JSON null in a text member reads as the empty text, as an absent one does. A server's
    /// message goes to the toast and the log, so it is made fit to show there first: no escape codes,
    /// direction overrides or line breaks (which would forge a line of the log), and not a page long.
    /// </summary>
    private static void Normalizar(object registro)
    {
        switch (registro)
        {
            case Resposta r:
                r.retorno = TextoExibivel.Limpar(r.retorno, Limites.TamanhoMaximoRetorno); r.id ??= ""; r.token ??= "";
                break;
            case RespostaUserData u:
                u.jogador ??= ""; u.inventario ??= ""; u.retorno = TextoExibivel.Limpar(u.retorno, Limites.TamanhoMaximoRetorno);
                break;
            case JogadorData j:
                j.NickName ??= ""; j.FezTutorial ??= "";
                break;
            case InventarioData inv:
                inv.MeusItens = (inv.MeusItens ?? Array.Empty<MeuItem>()).Where(m => m is not null).ToArray();
                foreach (var m in inv.MeusItens)
                {
                    m.Nome ??= ""; m.Identificador ??= ""; m.StatusAbertoFechado ??= ""; m.Base_id ??= ""; m.Local_id ??= "";
                }
                break;
        }
    }

    /// <summary>An optionally signed run of ASCII digits that fits a 32-bit integer.</summary>
    public static bool LerDecimal(string? texto, out int valor) =>
        int.TryParse(texto, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out valor);
}
