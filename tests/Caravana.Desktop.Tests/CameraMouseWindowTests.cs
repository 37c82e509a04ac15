using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The camera turned by hand: real X pointer events (xdotool) on the running window, pressed, moved
/// in steps over half a second and released, as a player's hand does, instead of the host's own
/// scripted pointer. Each run is compared with an untouched run of the same new game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class CameraMouseWindowTests(GameWindowRunner runner)
{
    // Long enough for the world to load and the drag to end well before the last frame at 60 fps.
    private const int Frames = 720;

    private static (float heading, float distance)? s_baseline;

    public static TheoryData<string, string[]> Gestures => new()
    {
        // button, then the xdotool steps after the press point
        { "left drag", Drag(1) },
        { "right drag", Drag(3) },
        { "middle drag", Drag(2) },
        { "wheel up three notches", new[] { "mousemove 640 300", "click 4", "click 4", "click 4" } },
    };

    private static string[] Drag(int button)
    {
        var steps = new List<string> { "mousemove 640 300", $"mousedown {button}" };
        for (int i = 1; i <= 10; i++) steps.Add($"mousemove {640 + 26 * i} 300");
        steps.Add($"mouseup {button}");
        return steps.ToArray();
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Real_pointer_input_turns_or_zooms_the_walking_camera(string gesture, string[] steps)
    {
        if (XInput.Xdotool() is not { } xdotool) return; // no X tools: the window tests of the host cover the rest
        var before = Baseline();
        var run = runner.Run(CenaJogo.Nome, frames: Frames, drive: output => XInput.Play(xdotool, runner.Display, output, steps, TimeSpan.FromSeconds(6)));
        Assert.True(run.ExitCode == 0, run.ToString());
        var after = Camera(run);
        if (gesture.StartsWith("wheel", StringComparison.Ordinal))
            Assert.True(after.distance < before.distance - 0.5f, $"{gesture}: the camera stayed {after.distance:F1} m away (untouched {before.distance:F1} m)");
        else
        {
            float turned = MathF.Abs(((after.heading - before.heading) % 360 + 540) % 360 - 180);
            Assert.True(turned > 20f, $"{gesture}: the camera turned {turned:F0}° (heading {after.heading:F0}°, untouched {before.heading:F0}°)");
        }
        run.DeleteData();
    }

    private (float heading, float distance) Baseline()
    {
        lock (typeof(CameraMouseWindowTests))
        {
            if (s_baseline is { } b) return b;
            var run = runner.Run(CenaJogo.Nome, frames: Frames);
            Assert.True(run.ExitCode == 0, run.ToString());
            s_baseline = Camera(run);
            run.DeleteData();
            return s_baseline.Value;
        }
    }

    private static (float heading, float distance) Camera(GameRun run)
    {
        var m = CameraLine().Match(run.Output);
        Assert.True(m.Success, "no camera line in the exit log\n" + run);
        return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"camera heading (-?[0-9.]+)°, ([0-9.]+) m from its target")]
    private static partial Regex CameraLine();
}
