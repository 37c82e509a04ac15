using Caravana.Game.Content;
using Caravana.Game.Logistics;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Hitching in the real window with the keyboard only: the truck on the road with the ride lined up
/// nine metres behind it, the player holds S, and the truck backs onto the drawbar and hitches.
/// The game time it takes is printed.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class HitchByKeysWindowTests(GameWindowRunner runner)
{
    [Fact]
    public void Holding_reverse_backs_the_truck_onto_the_lined_up_ride_and_hitches_it()
    {
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.Send("--hold S"); // from the first frames on, as a player already holding it
            game.WaitFor(ScenarioLog.Hitched());
        }, environment: new Dictionary<string, string> { [CenarioDepuracao.Variavel] = "alinhado" });
        Assert.True(run.ExitCode == 0, run.ToString());
        double segundos = ScenarioLog.SecondsToHitch(run, "the truck never hitched the ride");
        Console.WriteLine($"keys-only hitch: {segundos:F1} s of game time from the ready truck");
        Assert.InRange(segundos, 0.5, 15);
        run.DeleteData();
    }
}
