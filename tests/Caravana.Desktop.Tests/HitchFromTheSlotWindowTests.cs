using System.Diagnostics;
using Caravana.Game.Content;
using Caravana.Game.Logistics;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Hitching from the park unit as a new player does it, with the keyboard only: the starter truck in
/// its slot and the starter ride in the next one, a simple pilot reads the truck's pose and the hitch
/// guide from the game's log and holds real keys (X key events from xdotool, the way a hand presses
/// them) to drive out of the slot, turn, and back onto the ride's drawbar. Steering by what it reads
/// keeps the run sound when frames come slowly on a busy machine, where keys scripted by frame would
/// land somewhere else. The game closes itself once the ride is hitched.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class HitchFromTheSlotWindowTests(GameWindowRunner runner)
{
    [Fact]
    public void A_new_player_drives_out_of_the_slot_and_backs_onto_the_ride_in_the_next_slot_within_a_minute()
    {
        if (XInput.Xdotool() is not { } xdotool) return; // no X tools: the lined-up hitch test still runs
        var pilot = new HitchPilot();
        var phases = new List<string>();
        var run = runner.Run(CenaJogo.Nome, frames: 100_000, timeout: TimeSpan.FromSeconds(240),
            environment: new Dictionary<string, string> { [CenarioDepuracao.Variavel] = "piloto" },
            drive: output => Drive(xdotool, output, pilot, phases));
        Assert.True(run.ExitCode == 0, run.ToString());
        double seconds = ScenarioLog.SecondsToHitch(run, $"the pilot never hitched the ride (phases: {string.Join(" → ", phases)})");
        Console.WriteLine($"hitch by keys from the slot: {seconds:F1} s of game time ({string.Join(" → ", phases)})");
        Assert.True(seconds < 60, $"the hitch took {seconds:F1} s of game time");
        run.DeleteData();
    }

    /// <summary>Each new driving line in the log: the pilot decides, and the keys that changed go down or up.</summary>
    private void Drive(string xdotool, Func<string> output, HitchPilot pilot, List<string> phases)
    {
        var clock = Stopwatch.StartNew();
        var held = new HashSet<string>();
        double last = -1;
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(230))
            {
                var text = output();
                if (text.Contains("Closing.", StringComparison.Ordinal)) return;
                int at = text.LastIndexOf("Manobra ", StringComparison.Ordinal);
                if (at < 0 || HitchPilot.Parse(text[at..(text.IndexOf('\n', at) is var end and >= 0 ? end : text.Length)]) is not { } r || r.Time <= last)
                {
                    Thread.Sleep(15);
                    continue;
                }
                if (last < 0) XInput.Run(xdotool, runner.Display, XInput.MoveInWindow(640, 360).Split(' ')); // key events go to the window under the pointer
                last = r.Time;
                var want = pilot.Decide(r).Names().ToHashSet();
                if (phases.Count == 0 || phases[^1] != pilot.Phase) phases.Add(pilot.Phase);
                var args = new List<string>();
                foreach (var k in held.Except(want)) args.AddRange(new[] { "keyup", k });
                foreach (var k in want.Except(held)) args.AddRange(new[] { "keydown", k });
                if (args.Count > 0) XInput.Run(xdotool, runner.Display, args);
                held = want;
                if (r.Towing) return;
            }
        }
        finally
        {
            if (held.Count > 0) XInput.Run(xdotool, runner.Display, held.SelectMany(k => new[] { "keyup", k }));
        }
    }
}
