/*
 * Checks that content whose numbers leave their allowed ranges is refused when loaded. The theory
 * changes one number in the shipped JSON and compares the start of the message, while the first
 * test confirms that the shipped values pass.
 */
using System.Text.Json.Nodes;
using Caravana.Game.Content;

namespace Caravana.Game.Tests.Content;

/// <summary>Content outside the ranges the rules rely on is refused at load, naming the entry.</summary>
public class FaixasDoConteudoTests
{
    [Fact]
    public void The_shipped_rides_start_within_what_maintenance_restores()
    {
        var c = Conteudo.Carregar();
        Assert.Empty(ConferenciaDoConteudo.Faixas(c));
        Assert.All(c.atracoes, a => Assert.InRange(a.durabilidade, 0, Caravana.Game.Attractions.Atracao.MaximaDurabilidade));
    }

    /// <summary>
    /// Several values sit just past a limit: durability 16 against 15, energy 11 against 10. The
    /// ticket price fits an int by itself, but doubled it is 3,000,000,000, above the int maximum
    /// of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("atracoes", "durabilidade", 16, "item 'AtracaoV1_0' has the durability 16; a ride's is from 0 to 15")]
    [InlineData("economia", "preco_ingressos", 1_500_000_000, "economia.preco_ingressos is 1500000000; doubled by the bonus")]
    [InlineData("economia", "limite_visitantes", 2_000_000_000, "economia.limite_visitantes is 2000000000; with 3 ride(s) and the bonus it is at most 715827877")]
    [InlineData("economia", "tempo_acelerado", 65, "economia.tempo_acelerado is 65")]
    [InlineData("jogador_inicial", "grana", 2_000_000_000, "jogador_inicial.grana is 2000000000")]
    [InlineData("jogador_inicial", "grana", -5, "jogador_inicial.grana is -5")]
    [InlineData("jogador_inicial", "energia", 11, "jogador_inicial.energia is 11; it is from 0 to limite_energia (10)")]
    [InlineData("jogador_inicial", "limite_energia", 50, "jogador_inicial.limite_energia is 50; the generator holds 10, 40 or 80")]
    public void A_value_out_of_its_range_is_refused_naming_the_entry(string onde, string campo, long valor, string mensagem)
    {
        var raiz = JsonNode.Parse(Conteudo.LerTexto())!;
        // A table is changed in its first row, a section directly, so "atracoes" always hits
        // 'AtracaoV1_0'.
        var alvo = raiz[onde] is JsonArray tabela ? tabela[0]! : raiz[onde]!;
        alvo[campo] = valor;
        var e = Assert.Throws<InvalidDataException>(() => Conteudo.Carregar(raiz.ToJsonString()));
        Assert.StartsWith("conteudo.json: " + mensagem, e.Message);
    }
}
