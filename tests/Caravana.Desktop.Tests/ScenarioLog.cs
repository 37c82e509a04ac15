using System.Globalization;
using System.Text.RegularExpressions;

namespace Caravana.Desktop.Tests;

/// <summary>What the window tests read from the debug scenario's log: when it got ready and when a trailer was hitched.</summary>
public static partial class ScenarioLog
{
    /// <summary>Seconds of game time from the scenario being ready to the first hitch; fails with <paramref name="noHitch"/> when none came.</summary>
    public static double SecondsToHitch(GameRun run, string noHitch)
    {
        var ready = ReadyAt().Match(run.Output);
        var hitched = HitchedAt().Match(run.Output);
        Assert.True(ready.Success, "the scenario never got ready\n" + run);
        Assert.True(hitched.Success, noHitch + "\n" + run);
        return Seconds(hitched) - Seconds(ready);
    }

    private static double Seconds(Match m) => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Scenario ready at ([0-9.]+) s")]
    private static partial Regex ReadyAt();

    /// <summary>The line of the first hitch, for waiting on it.</summary>
    public static Regex Hitched() => HitchedAt();

    [GeneratedRegex(@"Trailer \S+ hitched at ([0-9.]+) s")]
    private static partial Regex HitchedAt();
}
