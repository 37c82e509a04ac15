using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Content;
using Caravana.Game.Logistics;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Walking into the parked starter truck and ride in the real window, with W (and Shift) held down
/// as real X key events for seconds, at whatever frame rate the window gets: the avatar stops at their
/// sides and never stands inside their footprints. The debug scenario places the avatar a few metres
/// out, facing the side, and logs the gap between the avatar's capsule and each footprint.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class WalkIntoParkedWindowTests(GameWindowRunner runner)
{
    public static TheoryData<string, string, string> Approaches => new()
    {
        // scenario, keys held, which footprint it walks at
        { "a_pe_cabine", "shift+w", "truck" },
        { "a_pe_tras", "w", "truck" },
        { "a_pe_reboque", "shift+w", "ride" },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void Walking_at_the_parked_truck_or_ride_stops_at_its_side(string scenario, string keys, string target)
    {
        if (XInput.Xdotool() is null) return; // no X tools: the headless walks cover the physics
        var gaps = Walk(scenario, keys, target, gap => gap < 0.3);
        Assert.True(gaps[0] > CenarioDepuracao.DistanciaInicialAPe - 1.5, $"{scenario}: did not start {CenarioDepuracao.DistanciaInicialAPe} m out ({gaps[0]:F2} m)");
        Assert.True(gaps.Min() >= -0.02, $"{scenario}: the avatar went {-gaps.Min():F2} m into the {target}");
        Assert.True(gaps[^1] < 0.3, $"{scenario}: the avatar never reached the {target}'s side ({gaps[^1]:F2} m from it)");
    }

    [Fact]
    public void Standing_in_the_slot_the_truck_is_placed_in_the_avatar_ends_beside_it_and_walks_off()
    {
        if (XInput.Xdotool() is null) return;
        var gaps = Walk("a_pe_sob", "w", "truck", gap => gap > 2);
        Assert.True(gaps.Skip(2).All(g => g > -0.02), $"the avatar stayed inside the truck: {string.Join(", ", gaps.Select(g => g.ToString("F2", CultureInfo.InvariantCulture)))} m");
        Assert.True(gaps[^1] > 2, $"the avatar did not walk off ({gaps[^1]:F2} m from the truck)");
    }

    /// <summary>
    /// Runs the scenario and, once it is ready, holds the keys until a logged gap to the target says the walk
    /// got where <paramref name="there"/> asks, then two seconds more (pushing on against the side or walking
    /// on), four seconds at the least; returns the logged gaps to the target from the ready line on. A loaded
    /// machine may draw few frames in a fixed hold, so the hold lasts until the game shows the walk done.
    /// </summary>
    private double[] Walk(string scenario, string keys, string target, Func<double, bool> there)
    {
        int column = target == "truck" ? 1 : 2;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitFor("Scenario ready");
            int pressed = game.Mark;
            var held = System.Diagnostics.Stopwatch.StartNew();
            game.X(XInput.MoveInWindow(640, 360), $"keydown {keys}");
            try
            {
                game.WaitUntil(o => Gap().Matches(o, Math.Min(pressed, o.Length))
                    .Any(m => there(double.Parse(m.Groups[column].Value, CultureInfo.InvariantCulture))), $"the walk to the {target}", TimeSpan.FromSeconds(40));
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(2, 4 - held.Elapsed.TotalSeconds)));
            }
            finally { game.X($"keyup {keys}"); }
            // Where the avatar came to rest: a clearance line logged after the keys went up.
            game.WaitFor(Gap(), game.Mark);
        }, environment: new Dictionary<string, string> { [CenarioDepuracao.Variavel] = scenario });
        Assert.True(run.ExitCode == 0, run.ToString());
        int ready = run.Output.IndexOf("Scenario ready", StringComparison.Ordinal);
        var gaps = Gap().Matches(run.Output[ready..])
            .Select(m => double.Parse(m.Groups[column].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(gaps.Length >= 12, $"{scenario}: too few clearance lines ({gaps.Length}) to follow the walk\n{run}");
        run.DeleteData();
        return gaps;
    }

    [GeneratedRegex(@"Avatar clearance: truck (-?[0-9.]+) m, ride (-?[0-9.]+) m")]
    private static partial Regex Gap();
}
