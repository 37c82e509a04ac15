/*
 * Turns the game's JSON into a checked Conteudo tree. Carregar deserializes the text and runs
 * Validar before handing the object out, so a caller gets either content that passed the checks or
 * an exception. Only the text is cached, in s_texto under s_gate; it is parsed again on each load,
 * which keeps one caller's changes to the tables out of another's. The smaller classes are plain
 * holders whose initial values remain when the JSON leaves a key out, and ItemConteudo.CriarItem
 * turns a row into the Item used in play.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Caravana.Game.Inventory;

namespace Caravana.Game.Content;

/// <summary>
/// The game's data: the six item tables, the economy values and the build settings, read from
/// the embedded conteudo.json (a copy beside the executable, if present, wins, so designers can
/// tune without rebuilding). Every load gives fresh records: the tables are the player's state.
/// </summary>
public sealed class Conteudo
{
    public const string Arquivo = "conteudo.json";

    /// <summary>A note for people editing the file.</summary>
    public string _leia_me { get; set; } = "";
    public JogadorInicial jogador_inicial { get; set; } = new();
    public Economia economia { get; set; } = new();
    public Configuracoes configuracoes { get; set; } = new();
    public List<ItemConteudo> personagens { get; set; } = new();
    public List<ItemConteudo> bases { get; set; } = new();
    public List<ItemConteudo> locais { get; set; } = new();
    public List<ItemConteudo> veiculos { get; set; } = new();
    public List<ItemConteudo> atracoes { get; set; } = new();
    public List<ItemConteudo> reboques { get; set; } = new();

    private static readonly object s_gate = new();
    private static string? s_texto;

    /// <summary>The file's text, read once per process (the copy beside the executable wins, as for every data file).</summary>
    public static string LerTexto()
    {
        // The lock covers the read as well as the test, so two threads arriving first cannot both
        // load the file. If the read throws, s_texto stays null and the next call tries again.
        lock (s_gate) return s_texto ??= ArquivoConteudo.Ler(Arquivo);
    }

    public static Conteudo Carregar() => Carregar(LerTexto());

    /// <summary>
    /// Works on the text it is given and leaves the cached text alone.
    /// </summary>
    public static Conteudo Carregar(string json)
    {
        var c = ArquivoConteudo.Desserializar<Conteudo>(json, Arquivo);
        c.Validar();
        return c;
    }

    /// <summary>
    /// Hands out the live lists, not copies, with the names Validar prints in its errors. A new
    /// table must be added here too, or its ids escape the duplicate check.
    /// </summary>
    public IEnumerable<(string tabela, List<ItemConteudo> itens)> Tabelas()
    {
        yield return ("personagens", personagens);
        yield return ("bases", bases);
        yield return ("locais", locais);
        yield return ("veiculos", veiculos);
        yield return ("atracoes", atracoes);
        yield return ("reboques", reboques);
    }

    /// <summary>
    /// Stops at the first problem, so a file with several mistakes reports them one load at a time.
    /// </summary>
    private void Validar()
    {
        // One set spans the six tables, so an id used in bases and again in veiculos is refused.
        // Comparison is ordinal: ids that differ only in case count as different.
        var vistos = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (tabela, itens) in Tabelas())
            foreach (var i in itens)
            {
                if (string.IsNullOrEmpty(i.id)) throw new InvalidDataException($"{Arquivo}: an item of '{tabela}' has no id.");
                if (!vistos.Add(i.id)) throw new InvalidDataException($"{Arquivo}: item id '{i.id}' appears twice (ids are unique across all tables).");
            }
        // The array starts empty, so leaving the key out fails here as well. This line sets a
        // minimum only; a third entry gets past it.
        if (economia.preco_melhorar_base.Length < 2) throw new InvalidDataException($"{Arquivo}: economia.preco_melhorar_base needs two entries.");
        if (economia.preco_melhorar_gerador.Length < 2) throw new InvalidDataException($"{Arquivo}: economia.preco_melhorar_gerador needs two entries.");
        // Faixas yields finished messages. The first becomes the exception, and an empty sequence
        // gives null, which the pattern does not match.
        if (ConferenciaDoConteudo.Faixas(this).FirstOrDefault() is { } foraDaFaixa) throw new InvalidDataException(foraDaFaixa);
        var cfg = configuracoes;
        if (!Platform.Ads.AdSimulationSettings.TryParseFailure(cfg.anuncio_falha, out _))
            throw new InvalidDataException($"conteudo.json: configuracoes.anuncio_falha is '{cfg.anuncio_falha}'; it must be nenhuma, carregar or abrir.");
        // The test is written as a negated range so that NaN, which fails every comparison, is
        // refused too. Both ends, 0 and 600, are accepted.
        foreach (var (campo, v) in new[] { ("anuncio_segundos_carregar", cfg.anuncio_segundos_carregar), ("anuncio_segundos_recompensa", cfg.anuncio_segundos_recompensa), ("anuncio_segundos_intersticial", cfg.anuncio_segundos_intersticial) })
            if (!(v >= 0 && v <= 600)) throw new InvalidDataException($"conteudo.json: configuracoes.{campo} is {v}; it must be from 0 to 600 seconds.");
    }

    /// <summary>Fresh records of one table, in content order.</summary>
    public static Item[] CriarItens(List<ItemConteudo> itens) => itens.Select(i => i.CriarItem()).ToArray();
}

public sealed class JogadorInicial
{
    public int grana { get; set; }
    public int energia { get; set; }
    public int limite_energia { get; set; } = 10;
    public int tempo_bonus { get; set; }
    public string nickname { get; set; } = "";
}

/// <summary>
/// Keys left out stay at 0, except tempo_acelerado (10) and limite_visitantes (6). The two price
/// arrays are in effect required, because their empty default cannot pass Conteudo.Validar.
/// </summary>
public sealed class Economia
{
    public int custo_manutencao { get; set; }
    public int custo_abastecer_gerador { get; set; }
    public int custo_abastecer_barraca { get; set; }
    public int custo_diaria_funcionario { get; set; }
    public int preco_produtos { get; set; }
    public int preco_ingressos { get; set; }
    public int tempo_acelerado { get; set; } = 10;
    public int limite_visitantes { get; set; } = 6;
    public int[] preco_melhorar_base { get; set; } = Array.Empty<int>();
    public int[] preco_melhorar_gerador { get; set; } = Array.Empty<int>();
}

public sealed class Configuracoes
{
    public string url_api_producao { get; set; } = "";
    public string url_api_homologacao { get; set; } = "";
    public bool em_producao { get; set; }
    public int tempo_limite_requisicao_segundos { get; set; } = 15;
    public string pagina_esqueci_senha { get; set; } = "";
    public string anuncio_recompensa_id { get; set; } = "";
    public string anuncio_intersticial_id { get; set; } = "";
    /// <summary>The game's own adverts: seconds to load, to watch a rewarded one, to run an interstitial.</summary>
    public float anuncio_segundos_carregar { get; set; } = 1f;
    public float anuncio_segundos_recompensa { get; set; } = 15f;
    public float anuncio_segundos_intersticial { get; set; } = 5f;
    /// <summary>"nenhuma", or "carregar" / "abrir" to make every advert fail at that step (players who want none).</summary>
    public string anuncio_falha { get; set; } = "nenhuma";

    /// <summary>
    /// Worked out from anuncio_falha at each read, so it is kept out of the JSON. Validar already
    /// refuses unknown words; the fallback to None covers an object that was not loaded through
    /// Conteudo.Carregar or was changed afterwards.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Platform.Ads.AdFailure FalhaAnuncios =>
        Platform.Ads.AdSimulationSettings.TryParseFailure(anuncio_falha, out var f) ? f : Platform.Ads.AdFailure.None;
}

public sealed class ItemConteudo
{
    public string nome { get; set; } = "";
    public string id { get; set; } = "";
    public int preco { get; set; }
    public int nivel { get; set; }
    public int status { get; set; }
    public int recursos { get; set; }
    public int durabilidade { get; set; }
    /// <summary>
    /// A row without this key keeps -1, which stays distinct from a row that says 0.
    /// </summary>
    public int local_vaga_base { get; set; } = -1;
    public string icone { get; set; } = "";
    public string modelo { get; set; } = "";

    /// <summary>
    /// Builds a new Item per call, so changes made in play do not reach this row. The name passes
    /// through ParaMostrar together with the id and may differ from the file's nome; the id is
    /// copied unchanged.
    /// </summary>
    public Item CriarItem() => new()
    {
        nome = Inventory.TextosItens.ParaMostrar(id, nome), id = id, preco = preco, nivel = nivel, status = status, recursos = recursos,
        durabilidade = durabilidade, local_vaga_base = local_vaga_base, NomeIcone = icone, NomeModelo = modelo,
    };
}
