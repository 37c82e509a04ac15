/*
 * Checks two input paths: StdinControl, which turns lines of text into requests, and InputScript,
 * which turns option and value pairs into keyboard state per frame. Lines go straight to Handle or
 * through a reader given to Start, and the requests are then drained with the Take and TryTake
 * calls. Script steps are added to a fresh InputScript, whose keyboard is sampled by frame number,
 * so no game window is needed.
 */
using Caravana.Desktop.Hosting;

namespace Caravana.Desktop.Tests;

/// <summary>The commands a driving test sends the running game on standard input.</summary>
public sealed class StdinControlTests
{
    // line → understood, then what it asked: "end", "report", "shot FILE", "step OPTION VALUE", or "" for nothing
    public static TheoryData<string, bool, string> Lines => new()
    {
        { "end", true, "end" },
        { "  end  ", true, "end" },
        { "report", true, "report" },
        { "shot /a b/frame.png", true, "shot /a b/frame.png" },
        { "--click 640,360", true, "step --click 640,360" },
        { "--type Olá Zé", true, "step --type Olá Zé" },
        { "--pad Start", true, "step --pad Start" },
        { "", true, "" },
        { "shot", false, "" },
        { "shot   ", false, "" },
        { "--click", false, "" },
        { "--fullscreen yes", false, "" },
        { "quit", false, "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_asks_for_exactly_what_it_says(string line, bool understood, string asked)
    {
        var control = new StdinControl();
        Assert.Equal(understood, control.Handle(line));
        // Requests are collected by kind, not by arrival, which is enough because each row sends
        // one line. Draining shots and steps in loops makes a request queued twice show up as "a |
        // a" and fail.
        var seen = new List<string>();
        if (control.Ended) seen.Add("end");
        if (control.TakeReport()) seen.Add("report");
        while (control.TryTakeShot(out var file)) seen.Add("shot " + file);
        while (control.TryTakeStep(out var option, out var value)) seen.Add($"step {option} {value}");
        Assert.Equal(asked, string.Join(" | ", seen));
    }

    [Fact]
    public void Standard_input_closing_ends_the_run_once_the_lines_before_it_are_taken()
    {
        var control = StdinControl.Start(new StringReader("shot one.png\n--key Escape\n"));
        // Ended is polled because the end of the text may be noticed only after Start returns; the
        // ten-second limit turns a missed end into a failed assertion instead of a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!control.Ended && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(control.Ended);
        // Neither line says "end", so running out of text is what set Ended, and requests queued
        // before it must still be there to take.
        Assert.True(control.TryTakeShot(out var file) && file == "one.png");
        Assert.True(control.TryTakeStep(out var option, out var value) && (option, value) == ("--key", "Escape"));
    }
}

/// <summary>Keys the input script holds: a tap for one frame, a hold until its release.</summary>
public sealed class ScriptedKeyTests
{
    // steps given → the frames 0..7 on which W reads as held
    public static TheoryData<string[], string> Steps => new()
    {
        { new[] { "--key", "W@2" }, "..W....." },
        { new[] { "--hold", "W@2", "--release", "W@5" }, "..WWW..." },
        { new[] { "--hold", "W@2" }, "..WWWWWW" },
        { new[] { "--hold", "W@3", "--release", "W@3" }, "...W...." },
        { new[] { "--release", "W@1", "--hold", "W@4", "--release", "W@6" }, "....WW.." },
        { new[] { "--hold", "w@1", "--key", "W@2", "--release", "W@3" }, ".WW....." },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Holds_last_from_their_frame_until_their_release(string[] steps, string expected)
    {
        var script = new InputScript();
        for (int i = 0; i < steps.Length; i += 2) script.Add(steps[i], steps[i + 1]);
        // A release frame already reads as up: hold at 2 and release at 5 gives frames 2, 3 and 4.
        // Released on its own starting frame, a hold still lasts that one frame.
        var read = string.Concat(Enumerable.Range(0, 8).Select(f => script.Keyboard(f).IsKeyDown(Microsoft.Xna.Framework.Input.Keys.W) ? 'W' : '.'));
        Assert.Equal(expected, read);
    }

    [Theory]
    [InlineData("--hold", "W")]
    [InlineData("--release", "Nada@3")]
    public void A_hold_without_a_frame_or_a_key_is_refused_with_its_form(string option, string given)
    {
        // The refusal must come from Add itself, before any frame is read: "W" lacks a frame and
        // "Nada" is no key.
        var e = Assert.Throws<HostOptionsException>(() => new InputScript().Add(option, given));
        Assert.Contains("KEY@FRAME", e.Message);
    }
}
