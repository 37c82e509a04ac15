using System.Numerics;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Clicks and key taps quicker than a frame, sent as real X events: xdotool's click and key press and
/// release at once, as a trackpad tap or a quick finger does, and the game must still take them.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class QuickInputWindowTests(GameWindowRunner runner)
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
        if (XInput.Xdotool() is null) return; // no X tools: the host's scripted clicks are tested elsewhere
        var run = runner.Drive(CenaMenu.Nome, game =>
        {
            game.WaitForScene(CenaMenu.Nome);
            int clicked = game.Mark;
            game.X(steps);
            game.WaitFor($"Scene '{CenaJogo.Nome}' loaded.", clicked, within: TimeSpan.FromSeconds(30));
        });
        Assert.True(run.ExitCode == 0, $"{what}\n{run}");
        run.DeleteData();
    }

    [Fact]
    public void Instant_key_taps_reach_the_host_and_the_game()
    {
        if (XInput.Xdotool() is null) return;
        // F3 is read by the host (the performance overlay), Escape by the game (the pause menu).
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitForGameLoaded();
            game.X(XInput.MoveInWindow(640, 360), "key --delay 0 F3", "key --delay 0 Escape");
            game.WaitFor("Performance overlay on (F3).");
            // The pause panel's left margin, beside its buttons, in the panel's own opaque colour.
            game.WaitForFrame(f => PausePanel(f) > 0.8, "with the pause menu open");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        run.DeleteData();
    }

    private static double PausePanel(GameFrame f) =>
        f.Fraction(f.Canvas((new Vector2(455, 100), new Vector2(30, 380))), c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.PainelOpaco), 12));

    [Fact]
    public void Instant_backspace_and_enter_reach_a_text_box()
    {
        if (XInput.Xdotool() is null) return;
        var (x, y) = new GameFrameProbe(1280, 720).CenterOf(Caravana.Showcase.DemoWidgetsScene.NicknameRect);
        var run = runner.Drive(Caravana.Showcase.DemoWidgetsScene.Name, game =>
        {
            game.WaitForScene(Caravana.Showcase.DemoWidgetsScene.Name);
            game.X(XInput.MoveInWindow(x, y), "click 1");
            game.WaitForState(r => r.TextFocus, "a text box with the keyboard after the click");
            int typed = game.Mark;
            game.X("type abcx", "key --delay 0 BackSpace", "key --delay 0 Return");
            var line = game.WaitFor(Nickname(), typed);
            Assert.Equal("abc", line.Groups[1].Value);
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        run.DeleteData();
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"Apelido: ([^\r\n]*)")]
    private static partial System.Text.RegularExpressions.Regex Nickname();
}
