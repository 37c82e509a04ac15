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
        Assert.Empty(c.ForaDasFaixas());
        Assert.All(c.atracoes, a => Assert.InRange(a.durabilidade, 0, Caravana.Game.Attractions.Atracao.MaximaDurabilidade));
    }

    [Theory]
    [InlineData("atracoes", "durabilidade", 16, "atracoes 'AtracaoV1_0': durabilidade is 16; it must be from 0 to 15")]
    [InlineData("atracoes", "durabilidade", -1, "atracoes 'AtracaoV1_0': durabilidade is -1")]
    [InlineData("veiculos", "preco", -300, "veiculos 'CaminhaoV1_2': preco is -300; it must not be below 0")]
    [InlineData("economia", "preco_ingressos", -12, "economia.preco_ingressos is -12")]
    [InlineData("economia", "preco_ingressos", 1_500_000_000, "doubled by the bonus")]
    [InlineData("economia", "custo_diaria_funcionario", -60, "economia.custo_diaria_funcionario is -60")]
    [InlineData("economia", "limite_visitantes", 2_000_000_000, "economia.limite_visitantes is 2000000000")]
    [InlineData("economia", "limite_visitantes", -1, "economia.limite_visitantes is -1")]
    [InlineData("economia", "tempo_acelerado", 0, "economia.tempo_acelerado is 0")]
    [InlineData("jogador_inicial", "grana", 2_000_000_000, "jogador_inicial.grana is 2000000000")]
    [InlineData("jogador_inicial", "grana", -5, "jogador_inicial.grana is -5")]
    [InlineData("jogador_inicial", "energia", 11, "jogador_inicial.energia is 11; it must be from 0 to limite_energia (10)")]
    [InlineData("jogador_inicial", "limite_energia", 50, "jogador_inicial.limite_energia is 50; it must be 10, 40 or 80")]
    public void A_value_out_of_its_range_is_refused_naming_the_entry(string onde, string campo, long valor, string mensagem)
    {
        var raiz = JsonNode.Parse(Conteudo.LerTexto())!;
        var alvo = raiz[onde] is JsonArray tabela ? tabela[0]! : raiz[onde]!;
        alvo[campo] = valor;
        var e = Assert.Throws<InvalidDataException>(() => Conteudo.Carregar(raiz.ToJsonString()));
        Assert.StartsWith("conteudo.json: ", e.Message);
        Assert.Contains(mensagem, e.Message);
    }
}
