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

namespace Caravana.Game.Core;

// The cloud copy of the progress: downloaded when the game scene starts, uploaded on every save.
public sealed partial class GameManager
{
    private string BaseUrlApi => ApiJogo.BaseUrl(em_producao, url_api_producao, url_api_homologacao);

    partial void CarregarOnlineParcial(ref bool tratado)
    {
        tratado = true;
        StartCoroutine(Jogador_get());
    }

    partial void IniciarJogadorPost(ref bool iniciado)
    {
        iniciado = true;
        StartCoroutine(Jogador_post());
    }

    partial void IniciarInventarioPost(ref bool iniciado)
    {
        iniciado = true;
        StartCoroutine(Inventario_post());
    }

    /// <summary>Downloads and applies the player record, then the inventory; anything else falls back to the local store.</summary>
    public IEnumerator Jogador_get()
    {
        var c = ContaAtual;
        if (c is null || c.token == "")
        {
            DadosJogadorOffline();
            yield break;
        }
        using var pedido = ApiJogo.Get(World, ApiJogo.EnderecoUserData(BaseUrlApi, ApiJogo.CaminhoJogador, c.token, c.id));
        yield return pedido;

        var d = ApiJogo.JulgarJogador(pedido);
        if (d.desfecho == Desfecho.Erro)
        {
            World.Log.Warn($"Player download: no usable reply ({d.julgamento.motivo}); loading the local save.");
            Alertas.Instancia.Alerta(TextosConta.ErroServidor, "", TextosConta.Medio);
            // The loading screen must not stay up: go on with the local save, as a refusal does.
            DadosJogadorOffline();
            yield break;
        }
        if (d.desfecho == Desfecho.Aceito)
        {
            var j = d.registro!;
            SetNickName(j.NickName);
            SetGrana(j.Grana);
            SetEnergia(j.Energia);
            SetLimiteEnergia(j.LimiteEnergia);
            fez_tutorial = j.FezTutorial;
            StartCoroutine(Inventario_get());
        }
        else
        {
            if (d.julgamento.ilegivel) World.Log.Warn($"Player download: unreadable reply ({d.julgamento.motivo}).");
            DadosJogadorOffline();
        }
        World.Log.Info("Player download: " + d.texto);
    }

    /// <summary>Downloads the inventory and applies each stored item to its catalogue entry, then spawns.</summary>
    public IEnumerator Inventario_get()
    {
        var c = ContaAtual;
        if (c is null || c.token == "")
        {
            DadosInventarioOffline();
            yield break;
        }
        using var pedido = ApiJogo.Get(World, ApiJogo.EnderecoUserData(BaseUrlApi, ApiJogo.CaminhoInventario, c.token, c.id));
        yield return pedido;

        var d = ApiJogo.JulgarInventario(pedido);
        if (d.desfecho == Desfecho.Erro)
        {
            World.Log.Warn($"Inventory download: no usable reply ({d.julgamento.motivo}); loading the local items.");
            Alertas.Instancia.Alerta(TextosConta.ErroServidor, "", TextosConta.Medio);
            DadosInventarioOffline();
            yield break;
        }
        if (d.desfecho == Desfecho.Aceito)
        {
            AplicarInventario(Inventario.Instance, d.registro!);
            StartCoroutine(SpawnInventario());
        }
        else
        {
            if (d.julgamento.ilegivel) World.Log.Warn($"Inventory download: unreadable reply ({d.julgamento.motivo}).");
            DadosInventarioOffline();
        }
        World.Log.Info("Inventory download: " + d.texto);
    }

    /// <summary>Applies downloaded items, in order, to the catalogue entries with the same id; unknown ids are skipped.</summary>
    public static void AplicarInventario(Inventario inv, InventarioData dados)
    {
        foreach (var m in dados.MeusItens)
        {
            var r = inv.MeuItem(m.Identificador);
            if (r is null) continue;
            r.nome = m.Nome;
            r.nivel = m.Nivel;
            r.recursos = m.Recursos;
            r.durabilidade = m.Durabilidade;
            r.id_funcionario = m.Funcionario_id;
            r.status_aberto_fechado = m.StatusAbertoFechado;
            r.status = m.Status;
            r.acao = m.Acao;
            r.id_base = m.Base_id;
            r.local_vaga_base = m.LocalVagaBase;
            r.id_local = m.Local_id;
            r.chegou_no_local = m.ChegouNoLocal;
            r.posX = m.PosX;
            r.posY = m.PosY;
            r.posZ = m.PosZ;
            r.rotX = m.RotX;
            r.rotY = m.RotY;
            r.rotZ = m.RotZ;
        }
    }

    /// <summary>Uploads the player record (the save has just taken the nickname from the tablet).</summary>
    public IEnumerator Jogador_post()
    {
        var c = ContaAtual;
        if (c is null || c.token == "") yield break;
        using var pedido = ApiJogo.Post(World, ApiJogo.EnderecoUserData(BaseUrlApi, ApiJogo.CaminhoJogador, c.token, c.id),
            ApiJogo.FormJogador(c.id, nickname, grana, energia, limite_energia, fez_tutorial));
        yield return pedido;
        RelatarEnvio("Jogador_post", pedido, TextosConta.Alerta);
    }

    /// <summary>Uploads the six item tables, each whole, in the order characters, bases, locations, vehicles, attractions, trailers.</summary>
    public IEnumerator Inventario_post()
    {
        var c = ContaAtual;
        if (c is null || c.token == "") yield break;
        var inv = Inventario.Instance;
        using var pedido = ApiJogo.Post(World, ApiJogo.EnderecoUserData(BaseUrlApi, ApiJogo.CaminhoInventario, c.token, c.id),
            ApiJogo.FormInventario(c.id, ConverterEmArray(inv.personagens), ConverterEmArray(inv.bases), ConverterEmArray(inv.locais),
                ConverterEmArray(inv.veiculos), ConverterEmArray(inv.atracoes), ConverterEmArray(inv.reboques)));
        yield return pedido;
        RelatarEnvio("Inventario_post", pedido, "");
    }

    private void RelatarEnvio(string nome, WebRequest pedido, string tipoErro)
    {
        var j = ApiJogo.JulgarEnvio(pedido);
        if (j.desfecho == Desfecho.Erro)
        {
            World.Log.Warn($"{nome}: no usable reply ({j.motivo}).");
            Alertas.Instancia.Alerta(TextosConta.ErroServidor, tipoErro, TextosConta.Medio);
            return;
        }
        if (j.desfecho == Desfecho.Recusado)
        {
            if (j.ilegivel) World.Log.Warn($"{nome}: unreadable reply ({j.motivo}).");
            Alertas.Instancia.Alerta(TextosConta.ErroSalvarOnline, TextosConta.Alerta, TextosConta.Medio);
        }
        World.Log.Info($"{nome} status: {(j.desfecho == Desfecho.Aceito ? "true" : "false")}");
    }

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
            w.WriteString("nome", r.nome ?? "");
            w.WriteString("id", r.id ?? "");
            w.WriteNumber("preco", r.preco);
            w.WriteNumber("nivel", r.nivel);
            EscreverReferencia(w, "icone", r.icone);
            EscreverReferencia(w, "item", r.item);
            w.WriteNumber("recursos", r.recursos);
            w.WriteNumber("durabilidade", r.durabilidade);
            w.WriteNumber("id_funcionario", r.id_funcionario);
            w.WriteString("status_aberto_fechado", r.status_aberto_fechado ?? "");
            w.WriteNumber("status", r.status);
            w.WriteNumber("acao", r.acao);
            w.WriteString("id_base", r.id_base ?? "");
            w.WriteNumber("local_vaga_base", r.local_vaga_base);
            w.WriteString("id_local", r.id_local ?? "");
            w.WriteNumber("chegou_no_local", r.chegou_no_local);
            EscreverCoordenada(w, "posX", r.posX);
            EscreverCoordenada(w, "posY", r.posY);
            EscreverCoordenada(w, "posZ", r.posZ);
            EscreverCoordenada(w, "rotX", r.rotX);
            EscreverCoordenada(w, "rotY", r.rotY);
            EscreverCoordenada(w, "rotZ", r.rotZ);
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
        w.WriteNumber("instanceID", NumeroDeInstancia(referencia));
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
