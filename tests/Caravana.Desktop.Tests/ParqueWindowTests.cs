using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Attractions;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The park in the real window: the carousel assembled, staffed and closed on its plot with the
/// avatar in its portal (the park scenario), the player clicks "Abrir para visitantes" in the
/// menu on screen, visitors come, board and the money grows.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class ParqueWindowTests(GameWindowRunner runner)
{
    // "Abrir para visitantes": the third option of the ride's menu, in the panel at the right edge.
    private const int OpcaoX = 1070, OpcaoY = 365;

    [GeneratedRegex(@"Parque: grana (-?\d+), sentados (\d+), visitantes (\d+)")]
    private static partial Regex LinhaParque();

    [Fact]
    public void Opening_the_carousel_from_its_menu_brings_visitors_who_board_and_pay()
    {
        int aberto = -1;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitForGameLoaded();
            // The menu opens once the park stands; until then a click lands on the world and does nothing.
            var relogio = System.Diagnostics.Stopwatch.StartNew();
            while ((aberto = game.Output.IndexOf("Toast: Aberto!", StringComparison.Ordinal)) < 0)
            {
                Assert.True(relogio.Elapsed < GameSession.DefaultBudget, "the click on the menu did not open the ride\n" + game.Output);
                game.Send($"--click {OpcaoX},{OpcaoY}");
                Thread.Sleep(400);
            }
            game.WaitUntil(saida => Depois(saida, aberto) is { Count: >= 3 } l && l.Any(x => x.sentados > 0) && l[^1].grana > l[0].grana && l[^1].visitantes > 0,
                "visitors who board and pay after opening");
        }, environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "0:fechado:6" });
        try
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            // Nobody came before the ride opened.
            Assert.Equal(0, LinhaParque().Matches(run.Output[..aberto]).Sum(m => int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            Assert.NotNull(run.Frame);
        }
        finally { run.DeleteData(); }
    }

    private static List<(int grana, int sentados, int visitantes)> Depois(string saida, int aberto) =>
        LinhaParque().Matches(saida[aberto..]).Select(m => (
            grana: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            sentados: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            visitantes: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
}
