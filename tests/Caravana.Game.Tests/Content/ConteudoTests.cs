/*
 * Checks the shipped content as data, from unique ids and starting states to prices, and builds
 * the scene once to see that each character resolves to a template.
 */
using Caravana.Game.Content;

namespace Caravana.Game.Tests.Content;

/// <summary>The content file gives a new player what the game's rules assume.</summary>
public class ConteudoTests
{
    /// <summary>
    /// Shared by the tests in this class, so none of them may change it.
    /// </summary>
    private static readonly Conteudo C = Conteudo.Carregar();

    [Fact]
    public void The_tables_hold_the_records_the_code_names_and_a_new_player_starts_right()
    {
        var ids = C.Tabelas().SelectMany(t => t.itens).Select(i => i.id).ToList();
        // Ids must be unique across all tables together, because MeuItem finds a record by id
        // alone, without naming a table.
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains(C.veiculos, i => i.id == "CaminhaoV1_2");
        Assert.Contains(C.atracoes, i => i.id == "AtracaoV1_0");
        Assert.Single(C.personagens, i => i.status == 2);
        Assert.Equal(1, C.bases[0].status);
        Assert.All(C.bases.Skip(1), b => Assert.Equal(0, b.status));
        Assert.True(C.locais.Count > 1 && C.locais.Any(l => l.preco == 0), "several plots, one free of rent");
        Assert.All(C.veiculos.Concat(C.atracoes).Concat(C.reboques), i => Assert.Equal((0, -1), (i.status, i.local_vaga_base)));
        // The load adds the stored money and energy to these.
        Assert.Equal((0, 0), (C.jogador_inicial.grana, C.jogador_inicial.energia));
        Assert.Equal(2, C.economia.preco_melhorar_gerador.Length);
        Assert.True(C.economia.preco_melhorar_base.Length >= 2);
    }

    [Fact]
    public void The_starting_money_buys_the_starter_truck_and_ride_and_rents_a_plot()
    {
        // Written here by hand, as the content's own starting money is 0; a different starting sum
        // has to be changed here too.
        int inicial = 1000;
        // Single also fails if an id is missing or repeated. Min takes the cheapest plot, so a
        // free one adds 0 and the truck and ride may use the full 1000.
        int preciso = C.veiculos.Single(i => i.id == "CaminhaoV1_2").preco
                      + C.atracoes.Single(i => i.id == "AtracaoV1_0").preco
                      + C.locais.Min(l => l.preco);
        Assert.True(preciso <= inicial, $"a new player needs {preciso}");
    }

    [Fact]
    public void Every_character_has_its_avatar_template()
    {
        var w = new Platform.Core.World();
        var cena = w.Construct(() => CenaJogo.Construir(w));
        Assert.All(cena.Inventario.personagens, r => Assert.NotNull(r.Modelo));
    }
}
