/*
 * Compares the limits in GameRanges with the game's own content file, so that a change to prices,
 * starting values or catalogue entries that the server would refuse shows up here. Both tests read
 * the JSON through Content and need no running server.
 */
using System.Text.Json;
using Caravana.Server.UserData;

namespace Caravana.Server.Tests;

/// <summary>The server's copy of the game's ranges agrees with the game's content file.</summary>
public sealed class GameRangesTests
{
    /// <summary>
    /// Climbs from the test's output folder until it finds Caravana.sln, so it works at any build
    /// depth but needs the source tree to be present; with no such folder the assertion after the
    /// loop fails.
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
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    [Fact]
    public void Unit_levels_are_the_first_one_and_one_per_upgrade_price()
    {
        // Levels count from 0 and each price buys one step, so the highest level equals the number
        // of prices: three prices would give levels 0 to 3.
        int upgrades = Content().GetProperty("economia").GetProperty("preco_melhorar_base").GetArrayLength();

        Assert.Equal(GameRanges.LevelMax, upgrades);
    }

    [Fact]
    public void A_first_start_and_every_catalogue_entry_lie_inside_the_ranges()
    {
        JsonElement content = Content();
        JsonElement start = content.GetProperty("jogador_inicial");

        // A null result means that the values were accepted.
        Assert.Null(GameRanges.CheckPlayer(start.GetProperty("nickname").GetString()!, start.GetProperty("grana").GetInt32(),
            start.GetProperty("energia").GetInt32(), start.GetProperty("limite_energia").GetInt32()));
        foreach (string table in new[] { "personagens", "bases", "locais", "veiculos", "atracoes", "reboques" })
        {
            foreach (JsonElement item in content.GetProperty(table).EnumerateArray())
            {
                // Catalogue entries may leave a field out, in which case it counts as 0.
                int Read(string name) => item.TryGetProperty(name, out JsonElement v) ? v.GetInt32() : 0;
                Assert.Null(GameRanges.CheckItem(Read("nivel"), Read("status"), new float[6]));
            }
        }
    }
}
