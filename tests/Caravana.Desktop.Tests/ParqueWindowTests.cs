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
[Collection(WindowCollection.Name)]
public sealed partial class ParqueWindowTests(GameWindowRunner runner)
{
    // "Abrir para visitantes": the third option of the ride's menu, in the panel at the right edge.
    private const int OpcaoX = 1070, OpcaoY = 365;

    [GeneratedRegex(@"Parque: grana (-?\d+), sentados (\d+), visitantes (\d+)")]
    private static partial Regex LinhaParque();

    [Fact]
    public void Opening_the_carousel_from_its_menu_brings_visitors_who_board_and_pay()
    {
        var cliques = new List<string>();
        // The menu opens once the park stands; until then a click lands on the world and does nothing.
        for (int f = 120; f <= 560; f += 30) cliques.AddRange(new[] { "--click", $"{OpcaoX},{OpcaoY}@{f.ToString(CultureInfo.InvariantCulture)}" });
        var run = runner.Run(CenaJogo.Nome, frames: 700, extra: cliques.ToArray(),
            environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "0:fechado:6" });
        try
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            var saida = run.Output;
            int aberto = saida.IndexOf("Toast: Aberto!", StringComparison.Ordinal);
            Assert.True(aberto >= 0, "the click on the menu did not open the ride\n" + run);
            Assert.Equal(0, LinhaParque().Matches(saida[..aberto]).Sum(m => int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            var depois = LinhaParque().Matches(saida[aberto..]).Select(m => (
                grana: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                sentados: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                visitantes: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
            Assert.True(depois.Count >= 3, "too few park lines after opening\n" + run);
            Assert.Contains(depois, l => l.sentados > 0);
            Assert.True(depois[^1].grana > depois[0].grana, $"money went from {depois[0].grana} to {depois[^1].grana}");
            Assert.True(depois[^1].visitantes > 0);
            Assert.NotNull(run.Frame);
        }
        finally { run.DeleteData(); }
    }
}
