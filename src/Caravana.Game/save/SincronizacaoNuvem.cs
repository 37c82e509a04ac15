using Caravana.Game.Core;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Caravana.Game.Account;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Net;

namespace Caravana.Game.Save;

/// <summary>
/// The cloud copy of the progress, owned by <see cref="GameManager"/>: downloaded when the game scene
/// starts, uploaded on every save.
/// <para>Nothing downloaded is trusted blindly: a record outside the game's ranges counts as refused
/// (<see cref="ValidacaoNuvem"/>). Both uploads of a save carry its generation; a download whose player
/// and inventory come from different saves, or that is older than the device's own save of the same
/// account, is resolved by <see cref="Escolher"/>.</para>
/// </summary>
public sealed class SincronizacaoNuvem(GameManager gm)
{
    /// <summary>The accepted player record waiting for the inventory reply, with its generation.</summary>
    private (JogadorData registro, int? geracao)? _jogadorBaixado;

    /// <summary>
    /// Set when the load took the cloud's player but could not learn what the cloud's items are (the
    /// inventory download failed): the game then holds the cloud's player with the device's items, a
    /// pair no save ever held, and uploading it would replace items on the server nobody has seen.
    /// The saves of this scene stay on the device; the next load that reaches both halves resolves it.
    /// </summary>
    public bool EnvioSuspenso { get; private set; }

    private World World => gm.World;

    // ---- the server and the account (content and the scene) ----
    public GameObject? conta;
    public string url_api_producao = "";
    public string url_api_homologacao = "";
    public bool em_producao;

    private string BaseUrlApi => ApiJogo.BaseUrl(em_producao, url_api_producao, url_api_homologacao);

    /// <summary>The account component of <see cref="conta"/>, when logged in objects exist.</summary>
    internal Conta? ContaAtual => conta != null ? conta.GetComponent<Conta>() : null;

    /// <summary>Logged in, and playing the park the cloud copy belongs to (the others stay on this computer).</summary>
    internal bool Logado => ContaAtual is { } c && c.token != "" && (Parks.Parques.De(World)?.AbertoUsaANuvem() ?? true);

    internal bool RedeDisponivel => ApiJogo.RedeDisponivel(World);

    /// <summary>The longest part of a downloaded text written to the log.</summary>
    private const int TextoMaximoNoLog = 4000;

    /// <summary>Downloads the player record, then the inventory; a refusal or a bad record falls back to the local store.</summary>
    public IEnumerator Jogador_get()
    {
        var c = ContaAtual;
        if (c is null || c.token == "")
        {
            World.Salvamento.DadosJogadorOffline();
            yield break;
        }
        using var pedido = ApiJogo.Get(World, ApiJogo.EnderecoUserData(BaseUrlApi, Rotas.Jogador, c.token, c.id));
        yield return pedido;

        var d = ApiJogo.JulgarJogador(pedido);
        if (d.desfecho == Desfecho.Erro)
        {
            World.Log.Warn($"Player download: no usable reply ({d.julgamento.motivo}); loading the local save.");
            World.Alertas.Alerta(TextosConta.ErroServidor, "", TextosConta.Medio);
            // The loading screen must not stay up: go on with the local save, as a refusal does.
            World.Salvamento.DadosJogadorOffline();
            yield break;
        }
        string? foraDaFaixa = d.desfecho == Desfecho.Aceito ? ValidacaoNuvem.Jogador(d.registro!) : null;
        if (foraDaFaixa is not null) World.Log.Warn($"Player download refused: {foraDaFaixa}; loading the local save.");
        if (d.desfecho == Desfecho.Aceito && foraDaFaixa is null)
        {
            _jogadorBaixado = (d.registro!, d.geracao);
            gm.StartCoroutine(Inventario_get());
        }
        else
        {
            if (d.julgamento.ilegivel) World.Log.Warn($"Player download: unreadable reply ({d.julgamento.motivo}).");
            World.Salvamento.DadosJogadorOffline();
        }
        World.Log.Info("Player download: " + ParaOLog(d.texto));
    }

    /// <summary>
    /// Downloads the inventory, then applies what the generations say belongs together (the player
    /// record held from <see cref="Jogador_get"/> and this inventory, or the local save), then spawns.
    /// </summary>
    public IEnumerator Inventario_get()
    {
        var jogador = _jogadorBaixado;
        _jogadorBaixado = null;
        var c = ContaAtual;
        if (c is null || c.token == "")
        {
            Concluir(jogador, null, null);
            yield break;
        }
        using var pedido = ApiJogo.Get(World, ApiJogo.EnderecoUserData(BaseUrlApi, Rotas.Inventario, c.token, c.id));
        yield return pedido;

        var d = ApiJogo.JulgarInventario(pedido);
        if (d.desfecho == Desfecho.Erro)
        {
            World.Log.Warn($"Inventory download: no usable reply ({d.julgamento.motivo}); loading the local items.");
            World.Alertas.Alerta(TextosConta.ErroServidor, "", TextosConta.Medio);
            Concluir(jogador, null, null, itensDaNuvemDesconhecidos: true);
            yield break;
        }
        var inv = World.Inventario;
        string? foraDaFaixa = d.desfecho == Desfecho.Aceito ? ValidacaoNuvem.Inventario(d.registro!, inv) : null;
        if (foraDaFaixa is not null) World.Log.Warn($"Inventory download refused: {foraDaFaixa}; loading the local items.");
        bool aceito = d.desfecho == Desfecho.Aceito && foraDaFaixa is null;
        if (!aceito && d.julgamento.ilegivel) World.Log.Warn($"Inventory download: unreadable reply ({d.julgamento.motivo}).");
        Concluir(jogador, aceito ? d.registro : null, d.geracao);
        World.Log.Info("Inventory download: " + ParaOLog(d.texto));
    }

    /// <summary>Where the player record and the items come from once both downloads are judged.</summary>
    public enum Origem { Nuvem, Local }

    /// <summary>
    /// Chooses the source of each half of the progress. <paramref name="geracaoLocal"/> is the
    /// generation of the device's save when it was written under this same account, else null;
    /// null generations from the cloud come from servers that keep none.
    /// <list type="bullet">
    /// <item>The cloud holds a complete pair (both halves of one generation, or a server without
    /// generations): it is taken, unless the device's save is newer.</item>
    /// <item>The halves come from different saves: the device's save, complete by construction, is
    /// taken when it is at least as new as the older half; when it is older than both (or there is
    /// none) the cloud halves are taken as they are, since that loses the least.</item>
    /// <item>Only the player record came down: it is taken with the local items, as always, unless
    /// the device's save is at least as new, which then supplies both halves.</item>
    /// </list>
    /// </summary>
    public static (Origem jogador, Origem itens) Escolher(int? geracaoJogador, bool temInventario, int? geracaoInventario, int? geracaoLocal)
    {
        if (!temInventario)
            return geracaoLocal is { } l0 && geracaoJogador is { } j0 && l0 >= j0 ? (Origem.Local, Origem.Local) : (Origem.Nuvem, Origem.Local);
        if (geracaoJogador == geracaoInventario)
            return geracaoLocal is { } l1 && geracaoJogador is { } g && l1 > g ? (Origem.Local, Origem.Local) : (Origem.Nuvem, Origem.Nuvem);
        int maisVelha = Math.Min(geracaoJogador ?? -1, geracaoInventario ?? -1);
        return geracaoLocal is { } l2 && l2 >= maisVelha ? (Origem.Local, Origem.Local) : (Origem.Nuvem, Origem.Nuvem);
    }

    private void Concluir((JogadorData registro, int? geracao)? jogador, InventarioData? inventario, int? geracaoInventario,
        bool itensDaNuvemDesconhecidos = false)
    {
        if (jogador is null)
        {
            // Only the inventory was asked for (the player record came from elsewhere).
            if (inventario is null)
            {
                World.Salvamento.DadosInventarioOffline();
                return;
            }
            AplicarInventario(World.Inventario, inventario);
            gm.StartCoroutine(gm.SpawnInventario());
            return;
        }
        var (registro, geracaoJogador) = jogador.Value;
        var conta = ContaAtual;
        var loja = World.Prefs;
        int? geracaoLocal = loja.HasKey(Salvamento.ChaveGeracao) && conta is not null && loja.GetInt(Salvamento.ChaveGeracaoConta) == conta.id
            ? World.Salvamento.GeracaoLocal : null;
        var (deJogador, deItens) = Escolher(geracaoJogador, inventario is not null, geracaoInventario, geracaoLocal);
        if (deJogador == Origem.Local && (geracaoJogador is not null || geracaoInventario is not null))
            World.Log.Warn($"Cloud copy: player generation {Texto(geracaoJogador)}, inventory {Texto(inventario is null ? null : geracaoInventario)}; " +
                           $"the device's save (generation {Texto(geracaoLocal)}) is taken instead, and the next save uploads it.");
        else if (deItens == Origem.Nuvem && geracaoJogador != geracaoInventario)
            World.Log.Warn($"Cloud copy: the player (generation {Texto(geracaoJogador)}) and the inventory ({Texto(geracaoInventario)}) come from different saves; no newer whole save exists, so both are used.");
        // Whichever halves were taken, the next save must be newer than every half seen on either side:
        // reusing a number one cloud half already carries would let a half-landed save pair with it.
        var salvamento = World.Salvamento;
        salvamento.geracao_save = Math.Max(salvamento.geracao_save, Math.Max(salvamento.GeracaoLocal, Math.Max(geracaoJogador ?? 0, geracaoInventario ?? 0)));
        if (itensDaNuvemDesconhecidos && deJogador == Origem.Nuvem)
        {
            EnvioSuspenso = true;
            World.Log.Warn("Cloud copy: the player came from the server but its items could not be downloaded; " +
                           "saves in this scene stay on the device, so the server's items are not replaced by older ones.");
        }

        if (deJogador == Origem.Local)
        {
            World.Salvamento.DadosJogadorOffline();
            return;
        }
        AplicarJogador(registro);
        if (deItens == Origem.Nuvem)
        {
            AplicarInventario(World.Inventario, inventario!);
            gm.StartCoroutine(gm.SpawnInventario());
        }
        else World.Salvamento.DadosInventarioOffline();
    }

    private static string Texto(int? g) => g?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";

    /// <summary>A downloaded text as the log shows it: cut short, and without characters that could forge a log line.</summary>
    private static string ParaOLog(string texto)
    {
        string corte = texto.Length <= TextoMaximoNoLog ? texto : texto[..TextoMaximoNoLog] + $"… ({texto.Length} characters)";
        return string.Create(corte.Length, corte, (destino, origem) =>
        {
            for (int i = 0; i < origem.Length; i++) destino[i] = char.IsControl(origem[i]) ? '?' : origem[i];
        });
    }

    /// <summary>Applies a downloaded player record: money and energy are added to what is held, as the local load does.</summary>
    private void AplicarJogador(JogadorData j)
    {
        gm.SetNickName(j.NickName);
        gm.SetGrana(j.Grana, LivroCaixa.Carregamento);
        gm.SetEnergia(j.Energia);
        gm.SetLimiteEnergia(j.LimiteEnergia);
        gm.fez_tutorial = j.FezTutorial;
    }

    /// <summary>Applies downloaded items, in order, to the catalogue entries with the same id; unknown ids are skipped.</summary>
    public static void AplicarInventario(Inventario inv, InventarioData dados)
    {
        // One lookup table instead of a search of every table per entry: a big catalogue downloads
        // thousands of entries. The first record with an id wins, in MeuItem's order of tables.
        var porId = new Dictionary<string, Item>(StringComparer.Ordinal);
        foreach (var tabela in new[] { inv.personagens, inv.bases, inv.locais, inv.veiculos, inv.reboques, inv.atracoes })
            foreach (var r in tabela) porId.TryAdd(r.id, r);
        foreach (var m in dados.MeusItens)
            if (porId.TryGetValue(m.Identificador, out var r)) CamposDoItem.Baixar(m, r);
    }

    /// <summary>Uploads the player record of the save of generation <paramref name="geracao"/>.</summary>
    public IEnumerator Jogador_post(int geracao)
    {
        var c = ContaAtual;
        if (c is null || c.token == "") yield break;
        if (EnvioSuspenso)
        {
            // After the save's own toast, which is shown once this step ends.
            yield return null;
            World.Log.Warn("Jogador_post: not sent; the items of the server's copy are not known in this scene.");
            World.Alertas.Alerta(TextosConta.ErroSalvarOnline, TextosConta.Alerta, TextosConta.Medio);
            yield break;
        }
        using var pedido = ApiJogo.Post(World, ApiJogo.EnderecoUserData(BaseUrlApi, Rotas.Jogador, c.token, c.id),
            ApiJogo.FormJogador(c.id, gm.nickname, gm.grana, gm.energia, gm.limite_energia, gm.fez_tutorial, geracao));
        yield return pedido;
        RelatarEnvio("Jogador_post", pedido, TextosConta.Alerta);
    }

    /// <summary>Uploads the six item tables, each whole, in the order characters, bases, locations, vehicles, attractions, trailers.</summary>
    public IEnumerator Inventario_post(int geracao)
    {
        var c = ContaAtual;
        if (c is null || c.token == "" || EnvioSuspenso) yield break;
        var inv = World.Inventario;
        using var pedido = ApiJogo.Post(World, ApiJogo.EnderecoUserData(BaseUrlApi, Rotas.Inventario, c.token, c.id),
            ApiJogo.FormInventario(c.id, ConverterEmArray(inv.personagens), ConverterEmArray(inv.bases), ConverterEmArray(inv.locais),
                ConverterEmArray(inv.veiculos), ConverterEmArray(inv.atracoes), ConverterEmArray(inv.reboques), geracao));
        yield return pedido;
        RelatarEnvio("Inventario_post", pedido, "");
    }

    private void RelatarEnvio(string nome, WebRequest pedido, string tipoErro)
    {
        var j = ApiJogo.JulgarEnvio(pedido);
        if (j.desfecho == Desfecho.Erro)
        {
            World.Log.Warn($"{nome}: no usable reply ({j.motivo}).");
            World.Alertas.Alerta(TextosConta.ErroServidor, tipoErro, TextosConta.Medio);
            return;
        }
        if (j.desfecho == Desfecho.Recusado)
        {
            if (j.ilegivel) World.Log.Warn($"{nome}: unreadable reply ({j.motivo}).");
            World.Alertas.Alerta(TextosConta.ErroSalvarOnline, TextosConta.Alerta, TextosConta.Medio);
        }
        World.Log.Info($"{nome} status: {(j.desfecho == Desfecho.Aceito ? "true" : "false")}");
    }

    // ---- the upload text of the item tables ----

    private static readonly JsonWriterOptions OpcoesEscrita = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The upload text of one item table: "[" E0 ", " E1 ", " … "]" with each entry written as one compact
    /// JSON object of the record's fields in their order; an empty table gives the empty text.
    /// </summary>
    public static string ConverterEmArray(Item[] lista)
    {
        var sb = new StringBuilder();
        int n = lista.Length;
        for (int i = 0; i < n; i++)
        {
            if (i == 0) sb.Append('[');
            sb.Append(ElementoDeEnvio(lista[i]));
            if (i < n - 1) sb.Append(", ");
            if (i == n - 1) sb.Append(']');
        }
        return sb.ToString();
    }

    /// <summary>One entry as an upload element: every field of <see cref="Item"/> under its own name, in order.</summary>
    public static string ElementoDeEnvio(Item r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, OpcoesEscrita))
        {
            w.WriteStartObject();
            w.WriteString(MembrosDoItem.Nome, TextosItens.ParaGuardar(r.id ?? "", r.nome ?? ""));
            w.WriteString(MembrosDoItem.Id, r.id ?? "");
            w.WriteNumber(MembrosDoItem.Preco, r.preco);
            w.WriteNumber(MembrosDoItem.Nivel, r.nivel);
            EscreverReferencia(w, MembrosDoItem.Icone, r.icone);
            EscreverReferencia(w, MembrosDoItem.Item, r.item);
            w.WriteNumber(MembrosDoItem.Recursos, r.recursos);
            w.WriteNumber(MembrosDoItem.Durabilidade, r.durabilidade);
            w.WriteNumber(MembrosDoItem.IdFuncionario, r.id_funcionario);
            w.WriteString(MembrosDoItem.StatusAbertoFechado, r.status_aberto_fechado ?? "");
            w.WriteNumber(MembrosDoItem.Status, r.status);
            w.WriteNumber(MembrosDoItem.Acao, r.acao);
            w.WriteString(MembrosDoItem.IdBase, r.id_base ?? "");
            w.WriteNumber(MembrosDoItem.LocalVagaBase, r.local_vaga_base);
            w.WriteString(MembrosDoItem.IdLocal, r.id_local ?? "");
            w.WriteNumber(MembrosDoItem.ChegouNoLocal, r.chegou_no_local);
            EscreverCoordenada(w, MembrosDoItem.PosX, r.posX);
            EscreverCoordenada(w, MembrosDoItem.PosY, r.posY);
            EscreverCoordenada(w, MembrosDoItem.PosZ, r.posZ);
            EscreverCoordenada(w, MembrosDoItem.RotX, r.rotX);
            EscreverCoordenada(w, MembrosDoItem.RotY, r.rotY);
            EscreverCoordenada(w, MembrosDoItem.RotZ, r.rotZ);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // JSON has no NaN or infinity; a pose that broke that way goes up as 0 rather than spoiling the upload.
    private static void EscreverCoordenada(Utf8JsonWriter w, string nome, float valor) =>
        w.WriteNumber(nome, float.IsFinite(valor) ? valor : 0f);

    /// <summary>An asset reference as {"instanceID": n}, or null when there is none.</summary>
    private static void EscreverReferencia(Utf8JsonWriter w, string nome, object? referencia)
    {
        if (referencia is null || (referencia is EngineObject eo && !EngineObject.Exists(eo)))
        {
            w.WriteNull(nome);
            return;
        }
        w.WriteStartObject(nome);
        w.WriteNumber(MembrosDoItem.InstanceId, NumeroDeInstancia(referencia));
        w.WriteEndObject();
    }

    private static readonly ConditionalWeakTable<object, object> s_numerosDeRecursos = new();
    private static int s_proximoNumeroDeRecurso;

    /// <summary>
    /// The run-time instance number of a referenced asset: an engine object's own number; other assets
    /// (generated sprites) get a negative number of their own for the life of the process.
    /// </summary>
    public static int NumeroDeInstancia(object recurso)
    {
        if (recurso is EngineObject eo) return eo.InstanceId;
        return (int)s_numerosDeRecursos.GetValue(recurso, _ => -Interlocked.Increment(ref s_proximoNumeroDeRecurso));
    }
}
