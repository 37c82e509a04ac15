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
    private const int Frames = 900;

    [Fact]
    public void Holding_reverse_backs_the_truck_onto_the_lined_up_ride_and_hitches_it()
    {
        var keys = Enumerable.Range(1, Frames - 1).SelectMany(f => new[] { "--key", $"S@{f}" }).ToArray();
        var run = runner.Run(CenaJogo.Nome, frames: Frames, extra: keys,
            environment: new Dictionary<string, string> { [CenarioDepuracao.Variavel] = "alinhado" });
        Assert.True(run.ExitCode == 0, run.ToString());
        double segundos = ScenarioLog.SecondsToHitch(run, "the truck never hitched the ride");
        Console.WriteLine($"keys-only hitch: {segundos:F1} s of game time from the ready truck");
        Assert.InRange(segundos, 0.5, 15);
        run.DeleteData();
    }
}
