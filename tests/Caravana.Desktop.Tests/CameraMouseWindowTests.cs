using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The camera turned by hand: real X pointer events (xdotool) on the running window, pressed, moved
/// in steps over half a second and released, as a player's hand does, instead of the host's own
/// scripted pointer. The camera is compared with itself at rest before the gesture.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class CameraMouseWindowTests(GameWindowRunner runner)
{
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
        if (XInput.Xdotool() is null) return; // no X tools: the window tests of the host cover the rest
        bool wheel = gesture.StartsWith("wheel", StringComparison.Ordinal);
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitForGameLoaded();
            var before = Steady(game);
            game.X(steps);
            if (wheel)
                game.WaitForState(r => r.CameraDistance < before.CameraDistance - 0.5f,
                    $"{gesture}: the camera nearer than {before.CameraDistance:F1} m");
            else
                game.WaitForState(r => Turned(before, r) > 20f, $"{gesture}: the camera turned 20° from {before.CameraHeading:F0}°");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        run.DeleteData();
    }

    /// <summary>The camera once it has come to rest after loading: two reports a moment apart that agree.</summary>
    private static GameReport Steady(GameSession game)
    {
        var last = game.Report();
        return game.WaitForState(r =>
        {
            bool still = Turned(last, r) < 0.5f && MathF.Abs((r.CameraDistance ?? 0) - (last.CameraDistance ?? 0)) < 0.05f;
            last = r;
            return still && r.CameraHeading is not null;
        }, "a camera at rest");
    }

    private static float Turned(GameReport a, GameReport b) =>
        MathF.Abs((((b.CameraHeading ?? 0) - (a.CameraHeading ?? 0)) % 360 + 540) % 360 - 180);
}
