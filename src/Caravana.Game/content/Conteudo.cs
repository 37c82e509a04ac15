using System.Reflection;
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
    public const string ResourceName = "Caravana.Game.content." + Arquivo;

    public JogadorInicial jogador_inicial { get; set; } = new();
    public Economia economia { get; set; } = new();
    public Configuracoes configuracoes { get; set; } = new();
    public List<ItemConteudo> personagens { get; set; } = new();
    public List<ItemConteudo> bases { get; set; } = new();
    public List<ItemConteudo> locais { get; set; } = new();
    public List<ItemConteudo> veiculos { get; set; } = new();
    public List<ItemConteudo> atracoes { get; set; } = new();
    public List<ItemConteudo> reboques { get; set; } = new();

    private static string? s_cachedText;

    public static string LerTexto()
    {
        if (s_cachedText is not null) return s_cachedText;
        var beside = Path.Combine(AppContext.BaseDirectory, "conteudo.json");
        if (File.Exists(beside)) return s_cachedText = File.ReadAllText(beside);
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
                      ?? throw new InvalidOperationException("The embedded content file is missing from the build.");
        using var r = new StreamReader(s);
        return s_cachedText = r.ReadToEnd();
    }

    public static Conteudo Carregar() => Carregar(LerTexto());

    public static Conteudo Carregar(string json)
    {
        Conteudo? c;
        try { c = JsonSerializer.Deserialize<Conteudo>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"{Arquivo}: {e.Message}", e); }
        if (c is null) throw new InvalidDataException($"{Arquivo}: the file is empty.");
        c.Validar();
        return c;
    }

    public IEnumerable<(string tabela, List<ItemConteudo> itens)> Tabelas()
    {
        yield return ("personagens", personagens);
        yield return ("bases", bases);
        yield return ("locais", locais);
        yield return ("veiculos", veiculos);
        yield return ("atracoes", atracoes);
        yield return ("reboques", reboques);
    }

    private void Validar()
    {
        var vistos = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (tabela, itens) in Tabelas())
            foreach (var i in itens)
            {
                if (string.IsNullOrEmpty(i.id)) throw new InvalidDataException($"{Arquivo}: an item of '{tabela}' has no id.");
                if (!vistos.Add(i.id)) throw new InvalidDataException($"{Arquivo}: item id '{i.id}' appears twice (ids are unique across all tables).");
            }
        if (economia.preco_melhorar_base.Length < 2) throw new InvalidDataException($"{Arquivo}: economia.preco_melhorar_base needs two entries.");
        if (economia.preco_melhorar_gerador.Length < 2) throw new InvalidDataException($"{Arquivo}: economia.preco_melhorar_gerador needs two entries.");
        var cfg = configuracoes;
        if (!Platform.Ads.AdSimulationSettings.TryParseFailure(cfg.anuncio_falha, out _))
            throw new InvalidDataException($"conteudo.json: configuracoes.anuncio_falha is '{cfg.anuncio_falha}'; it must be nenhuma, carregar or abrir.");
        foreach (var (campo, v) in new[] { ("anuncio_segundos_carregar", cfg.anuncio_segundos_carregar), ("anuncio_segundos_recompensa", cfg.anuncio_segundos_recompensa), ("anuncio_segundos_intersticial", cfg.anuncio_segundos_intersticial) })
            if (!(v >= 0 && v <= 600)) throw new InvalidDataException($"conteudo.json: configuracoes.{campo} is {v}; it must be from 0 to 600 seconds.");
        if (ForaDasFaixas().FirstOrDefault() is { } erro) throw new InvalidDataException($"{Arquivo}: {erro}");
    }

    /// <summary>Capacities the generator has: the one it starts with and its two upgrades.</summary>
    private static readonly int[] LimitesDeEnergia = { 10, 40, 80 };

    /// <summary>
    /// Every value of the content outside the range the game's rules rely on, worded as
    /// "entry: what is wrong" (empty when all hold): a ride's durability within what maintenance
    /// restores, no price or cost below zero, a visitor limit whose product with the rides (and the
    /// bonus) fits a 32-bit count, and starting money and energy that loading can add to a stored
    /// game without overflowing.
    /// </summary>
    public IEnumerable<string> ForaDasFaixas()
    {
        const int maxDur = Caravana.Game.Attractions.Atracao.MaximaDurabilidade;
        foreach (var a in atracoes)
            if (a.durabilidade is < 0 or > maxDur)
                yield return $"atracoes '{a.id}': durabilidade is {a.durabilidade}; it must be from 0 to {maxDur} (maintenance restores {maxDur}).";
        foreach (var (tabela, itens) in Tabelas())
            foreach (var i in itens)
            {
                if (i.preco < 0) yield return $"{tabela} '{i.id}': preco is {i.preco}; it must not be below 0.";
                if (i.recursos < 0) yield return $"{tabela} '{i.id}': recursos is {i.recursos}; it must not be below 0.";
            }
        var e = economia;
        foreach (var (campo, v) in new[]
                 {
                     ("custo_manutencao", e.custo_manutencao), ("custo_abastecer_gerador", e.custo_abastecer_gerador),
                     ("custo_abastecer_barraca", e.custo_abastecer_barraca), ("custo_diaria_funcionario", e.custo_diaria_funcionario),
                     ("preco_produtos", e.preco_produtos), ("preco_ingressos", e.preco_ingressos),
                 })
            if (v < 0) yield return $"economia.{campo} is {v}; it must not be below 0.";
        // The bonus doubles the ticket.
        if (e.preco_ingressos > int.MaxValue / 2) yield return $"economia.preco_ingressos is {e.preco_ingressos}; doubled by the bonus it must still fit, so at most {int.MaxValue / 2}.";
        foreach (var (campo, lista) in new[] { ("preco_melhorar_base", e.preco_melhorar_base), ("preco_melhorar_gerador", e.preco_melhorar_gerador) })
            foreach (var v in lista)
                if (v < 0) yield return $"economia.{campo} has {v}; no price may be below 0.";
        if (e.tempo_acelerado is < 1 or > 64) yield return $"economia.tempo_acelerado is {e.tempo_acelerado}; it must be from 1 to 64.";
        // The bonus raises the limit by 5; the limit times every ride must still count in 32 bits.
        long maior = ((long)e.limite_visitantes + Caravana.Game.Ads.BonusDeGanhos.VisitantesExtra) * Math.Max(1, atracoes.Count);
        if (e.limite_visitantes < 0 || maior > int.MaxValue)
            yield return $"economia.limite_visitantes is {e.limite_visitantes}; it must be from 0 to {int.MaxValue / Math.Max(1, atracoes.Count) - Caravana.Game.Ads.BonusDeGanhos.VisitantesExtra} for {atracoes.Count} ride(s).";
        var j = jogador_inicial;
        // Loading adds these to the stored money and energy.
        if (j.grana is < 0 or > Caravana.Contract.Faixas.LimiteGrana)
            yield return $"jogador_inicial.grana is {j.grana}; it must be from 0 to {Caravana.Contract.Faixas.LimiteGrana}.";
        if (Array.IndexOf(LimitesDeEnergia, j.limite_energia) < 0)
            yield return $"jogador_inicial.limite_energia is {j.limite_energia}; it must be 10, 40 or 80.";
        if (j.energia < 0 || j.energia > j.limite_energia)
            yield return $"jogador_inicial.energia is {j.energia}; it must be from 0 to limite_energia ({j.limite_energia}).";
        if (j.tempo_bonus < 0) yield return $"jogador_inicial.tempo_bonus is {j.tempo_bonus}; it must not be below 0.";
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
    public int local_vaga_base { get; set; } = -1;
    public string icone { get; set; } = "";
    public string modelo { get; set; } = "";
    [JsonExtensionData] public Dictionary<string, JsonElement>? Extra { get; set; }

    public Item CriarItem() => new()
    {
        nome = nome, id = id, preco = preco, nivel = nivel, status = status, recursos = recursos,
        durabilidade = durabilidade, local_vaga_base = local_vaga_base, NomeIcone = icone, NomeModelo = modelo,
    };
}
