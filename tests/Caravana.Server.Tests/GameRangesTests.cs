/*
 * Compares the contract's range checks in Faixas with the game's JSON content file, so that
 * changing one without the other fails a test. Both tests load the file through Content. One
 * compares the number of upgrade prices with the highest level, and the other feeds the starting
 * player and the catalogue entries to the validators, where a null result means accepted.
 */
using System.Text.Json;
using Caravana.Contract;

namespace Caravana.Server.Tests;

/// <summary>The contract's ranges agree with the game's content file.</summary>
public sealed class GameRangesTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Caravana.sln, so the source copy of the
    /// content is read. Outside a checkout the climb ends at null and the assertion fails.
    /// </summary>
    private static JsonElement Content()
    {
        DirectoryInfo? folder = new(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Caravana.sln")))
        {
            folder = folder.Parent;
        }
        Assert.NotNull(folder);
        string path = Path.Combine(folder.FullName, "src", "Caravana.Game", "content", "conteudo.json");
        // Clone detaches the element, so it stays usable without the JsonDocument it came from.
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    [Fact]
    public void Unit_levels_are_the_first_one_and_one_per_upgrade_price()
    {
        // Levels start at 0, which has no price, so the highest level equals the number of prices:
        // two prices give levels 0, 1 and 2.
        int upgrades = Content().GetProperty("economia").GetProperty("preco_melhorar_base").GetArrayLength();

        Assert.Equal(Faixas.NivelMaximo, upgrades);
    }

    [Fact]
    public void A_first_start_and_every_catalogue_entry_lie_inside_the_ranges()
    {
        JsonElement content = Content();
        JsonElement start = content.GetProperty("jogador_inicial");

        Assert.Null(Faixas.Jogador(start.GetProperty("nickname").GetString()!, start.GetProperty("grana").GetInt32(),
            start.GetProperty("energia").GetInt32(), start.GetProperty("limite_energia").GetInt32(), "N"));
        foreach (string table in new[] { "personagens", "bases", "locais", "veiculos", "atracoes", "reboques" })
        {
            foreach (JsonElement item in content.GetProperty(table).EnumerateArray())
            {
                // The tables have different members. An absent one reads as 0 or an empty string,
                // and that default must pass the range check too.
                int Read(string name) => item.TryGetProperty(name, out JsonElement v) ? v.GetInt32() : 0;
                string Text(string name) => item.TryGetProperty(name, out JsonElement v) ? v.GetString() ?? "" : "";
                var entry = new MeuItem
                {
                    Nome = Text("nome"), Identificador = Text("id"), Nivel = Read("nivel"), Status = Read("status"),
                    Recursos = Read("recursos"), Durabilidade = Read("durabilidade"), Funcionario_id = Read("id_funcionario"),
                    Acao = Read("acao"), LocalVagaBase = Read("local_vaga_base"), ChegouNoLocal = Read("chegou_no_local"),
                    StatusAbertoFechado = Text("status_aberto_fechado"), Base_id = Text("id_base"), Local_id = Text("id_local"),
                };
                Assert.Null(Faixas.Item(entry));
            }
        }
    }
}
