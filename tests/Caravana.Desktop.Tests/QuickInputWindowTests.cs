using System.Numerics;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Clicks and key taps quicker than a frame, sent as real X events: xdotool's click and key press and
/// release at once, as a trackpad tap or a quick finger does, and the game must still take them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests(GameWindowRunner runner)
{
    // The centre of "Jogar offline" on the main menu of a 1280×720 window.
    private static readonly string ToOfflineButton = XInput.MoveInWindow(310, 482);

    public static TheoryData<string, string[]> Clicks => new()
    {
        { "an instant click", new[] { ToOfflineButton, "click 1" } },
        { "a click held a moment", new[] { ToOfflineButton, "mousedown 1", "sleep 0.2", "mouseup 1" } },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_play_offline_loads_the_game(string what, string[] steps)
    {
        if (XInput.Xdotool() is not { } xdotool) return; // no X tools: the host's scripted clicks are tested elsewhere
        var run = runner.Run(CenaMenu.Nome, frames: 900,
            drive: output => XInput.Play(xdotool, runner.Display, output, steps, TimeSpan.FromSeconds(3)));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Output.Contains($"Scene '{CenaJogo.Nome}' loaded.", StringComparison.Ordinal), $"{what} did not start the game\n{run}");
        run.DeleteData();
    }

    [Fact]
    public void Instant_key_taps_reach_the_host_and_the_game()
    {
        if (XInput.Xdotool() is not { } xdotool) return;
        // F3 is read by the host (the performance overlay), Escape by the game (the pause menu).
        var run = runner.Run(CenaJogo.Nome, frames: 720,
            drive: output => XInput.Play(xdotool, runner.Display, output, new[] { "key --delay 0 F3", "key --delay 0 Escape" }, TimeSpan.FromSeconds(6)));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Performance overlay on (F3).", run.Output);
        // The pause panel's left margin, beside its buttons, in the panel's own opaque colour.
        var f = run.Frame!;
        var margin = f.Canvas((new Vector2(455, 100), new Vector2(30, 380)));
        double panel = f.Fraction(margin, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.PainelOpaco), 12));
        Assert.True(panel > 0.8, $"the pause menu did not open: {panel:P0} of its margin in the panel's colour\n{run}");
        run.DeleteData();
    }

    [Fact]
    public void Instant_backspace_and_enter_reach_a_text_box()
    {
        if (XInput.Xdotool() is not { } xdotool) return;
        var (x, y) = new GameFrameProbe(1280, 720).CenterOf(Caravana.Showcase.DemoWidgetsScene.NicknameRect);
        var steps = new[] { XInput.MoveInWindow(x, y), "click 1", "type abcx", "key --delay 0 BackSpace", "key --delay 0 Return" };
        var run = runner.Run(Caravana.Showcase.DemoWidgetsScene.Name, frames: 600,
            drive: output => XInput.Play(xdotool, runner.Display, output, steps, TimeSpan.FromSeconds(2)));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Apelido: abc\n", run.Output.Replace("\r", ""));
        run.DeleteData();
    }
}
