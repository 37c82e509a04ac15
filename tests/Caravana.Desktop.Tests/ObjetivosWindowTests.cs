using System.Text.RegularExpressions;
using Caravana.Game.Attractions;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The objectives in the running park with real X input: W held walks into a ride's portal, a click on
/// "Manutenção" and another on "Confirmar" repair the worn ride, and the HUD's box moves on from the
/// maintenance objective to the next one, with its banner. Each step waits for the game's own log line.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class ObjetivosWindowTests(GameWindowRunner runner)
{
    // In a 1280×720 window: the ride menu's fifth option (Manutenção) and the dialog's "Confirmar".
    private const int ManutencaoX = 1071, ManutencaoY = 457, ConfirmarX = 510, ConfirmarY = 436;

    [GeneratedRegex(@"Toast: (Manutenção realizada com sucesso!|Atração .* não precisa de Manutenção no momento\.)")]
    private static partial Regex ToastManutencao();

    [GeneratedRegex(@"HUD objective: ([a-z_ ]+)\.")]
    private static partial Regex LinhaObjetivo();

    [Fact]
    public void Repairing_a_worn_ride_through_its_menu_moves_the_HUD_objective_on()
    {
        if (XInput.Xdotool() is null) return;
        int antes = 0;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitFor("Scenario ready", within: TimeSpan.FromSeconds(120));
            // The staff the scenario hires meets the first objective; maintenance is next.
            game.WaitFor("HUD objective: manutencao.", within: TimeSpan.FromSeconds(30));
            Guardar(game.Frame().Path, "objetivo-antes");
            int m = game.Mark;
            game.X(XInput.MoveInWindow(640, 360), "keydown w");
            try { game.WaitFor("Menu 'Atração' opened.", m, TimeSpan.FromSeconds(30)); }
            finally { game.X("keyup w"); }
            // The ride wears as its operator runs it: until it has, the repair is refused with a toast; try again.
            var prazo = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            while (true)
            {
                Thread.Sleep(600);
                m = game.Mark;
                game.X(XInput.MoveInWindow(ManutencaoX, ManutencaoY), "click 1");
                Thread.Sleep(800);
                game.X(XInput.MoveInWindow(ConfirmarX, ConfirmarY), "click 1");
                var toast = game.WaitFor(ToastManutencao(), m, TimeSpan.FromSeconds(20));
                if (toast.Groups[1].Value.StartsWith("Manutenção", StringComparison.Ordinal)) break;
                Assert.True(DateTime.UtcNow < prazo, "the ride never wore enough to need a repair");
                Thread.Sleep(4000);
            }
            // Read from before the clicks that did the repair: the box may move on in the same frame as the toast.
            antes = m;
            game.WaitFor("HUD objective: abastecer_gerador.", antes, TimeSpan.FromSeconds(45));
            Thread.Sleep(500);
            Guardar(game.Frame().Path, "objetivo-depois");
        }, environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "12:portal_atracao" }, timeout: TimeSpan.FromSeconds(300));
        try
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("Objective 'manutencao' met", run.Output);
            var objetivos = LinhaObjetivo().Matches(run.Output).Select(x => x.Groups[1].Value).ToList();
            // Before the tutorial's end nothing; the hire may be met in the frame it is made, before the box looks.
            Assert.Equal("after the tutorial", objetivos[0]);
            Assert.Equal(new[] { "manutencao", "abastecer_gerador" }, objetivos.Distinct().TakeLast(2));
            Assert.DoesNotContain(" failed: ", run.Output);
            run.DeleteData();
        }
        catch
        {
            Console.WriteLine(run);
            throw;
        }
    }

    private static void Guardar(string? de, string nome)
    {
        if (Environment.GetEnvironmentVariable("CARAVANA_TEST_SHOTS") is not { Length: > 0 } pasta || de is null) return;
        Directory.CreateDirectory(pasta);
        File.Copy(de, Path.Combine(pasta, nome + ".png"), true);
    }
}
