using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Objectives;

/// <summary>
/// The figures an objective may watch, by the name objetivos.json gives them. Each is read from
/// what the game already keeps: the money, the inventory's records, the open rides, the finance
/// page's day, the generator; the few that count events (a maintenance, a night asleep) are
/// counted by <see cref="Objetivos"/> from the ledger and the clock and stored with its progress.
/// </summary>
public static class Medidas
{
    // Counted events: the names are also the keys of the stored counters.
    public const string Manutencoes = "manutencoes";
    public const string AbastecimentosGerador = "abastecimentos_gerador";
    public const string AbastecimentosBarraca = "abastecimentos_barraca";
    public const string IngressosVendidos = "ingressos_vendidos";
    public const string NoitesDormidas = "noites_dormidas";
    public const string BonusUsados = "bonus_usados";

    /// <summary>Every figure, by name; an objective naming another is refused by the content check.</summary>
    public static readonly IReadOnlyDictionary<string, Func<World, Objetivos, long>> Todas =
        new Dictionary<string, Func<World, Objetivos, long>>(StringComparer.Ordinal)
        {
            ["grana"] = (w, _) => w.Find<GameManager>()?.grana ?? 0,
            ["atracoes_montadas"] = (w, _) => w.Find<Inventario>()?.TotalAtracoesMontadas() ?? 0,
            ["atracoes_abertas"] = (w, _) => w.Find<Inventario>() is { } inv ? PainelDoParque.Abertos(inv).atracoes : 0,
            ["barracas_abertas"] = (w, _) => w.Find<Inventario>() is { } inv ? PainelDoParque.Abertos(inv).barracas : 0,
            ["funcionarios"] = (w, _) => w.Find<Inventario>() is { } inv ? inv.atracoes.Count(a => a.Status != StatusItem.NaoPossui && a.id_funcionario == 1) : 0,
            // Tickets sold since midnight: one per visitor let in.
            ["visitantes_hoje"] = (w, _) => Financas.Do(w)?.Hoje.Vezes(LivroCaixa.Ingresso) ?? 0,
            ["nivel_base"] = (w, _) => w.Find<Inventario>() is { } inv && inv.bases.Where(b => b.Status != StatusItem.NaoPossui).ToList() is { Count: > 0 } donas
                ? donas.Max(b => b.nivel) + 1 : 0,
            ["nivel_gerador"] = (w, _) => NivelGerador(w.Find<GameManager>()?.limite_energia ?? 0),
            ["terrenos_alugados"] = (w, _) => w.Find<Inventario>()?.TotalLocaisAlugados() ?? 0,
            [Manutencoes] = (_, o) => o.Contagem(Manutencoes),
            [AbastecimentosGerador] = (_, o) => o.Contagem(AbastecimentosGerador),
            [AbastecimentosBarraca] = (_, o) => o.Contagem(AbastecimentosBarraca),
            [IngressosVendidos] = (_, o) => o.Contagem(IngressosVendidos),
            [NoitesDormidas] = (_, o) => o.Contagem(NoitesDormidas),
            [BonusUsados] = (_, o) => o.Contagem(BonusUsados),
        };

    /// <summary>The generator's level by its capacity: 10 is the first, 40 the second, 80 the third.</summary>
    public static int NivelGerador(int limite_energia) => limite_energia >= 80 ? 3 : limite_energia >= 40 ? 2 : limite_energia > 0 ? 1 : 0;

    /// <summary>The ledger's reason that counts toward an event figure, if any.</summary>
    public static string? DoMotivo(string motivo) => motivo switch
    {
        LivroCaixa.Manutencao => Manutencoes,
        LivroCaixa.Gerador => AbastecimentosGerador,
        LivroCaixa.Estoque => AbastecimentosBarraca,
        LivroCaixa.Ingresso => IngressosVendidos,
        _ => null,
    };
}
