using Caravana.Desktop.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Caravana.Desktop.Tests.Input;

/// <summary>Presses heard between frames, as the frames then read them.</summary>
public sealed class PressLatchTests
{
    // Per frame, the changes heard since the last one ('d' press, 'u' release) → what each frame reads ('D' held, 'U' up).
    // The device holds what its events left it at, as SDL and MonoGame do.
    public static TheoryData<string, string[], string> Sequences => new()
    {
        { "a tap inside one frame", new[] { "du", "", "" }, "DUU" },
        { "two taps inside one frame", new[] { "dudu", "", "", "", "" }, "DUDUU" },
        { "a held press", new[] { "d", "", "u", "" }, "DDUU" },
        { "released and pressed again inside one frame", new[] { "d", "ud", "", "u" }, "DUDU" },
        { "auto-repeat while held", new[] { "ddd", "d", "u", "" }, "DDUU" },
        { "a release heard with no press", new[] { "u", "" }, "UU" },
        { "a burst of ten taps", new[] { string.Concat(Enumerable.Repeat("du", 10)), "", "", "", "", "", "", "", "", "" }, "DUDUDUDUUU" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_change_reaches_one_frame_and_the_last_state_holds(string what, string[] frames, string expected)
    {
        var latch = new PressLatch<Keys>();
        bool deviceDown = false;
        var read = "";
        foreach (var events in frames)
        {
            foreach (var c in events)
            {
                latch.Record(Keys.E, c == 'd');
                deviceDown = c == 'd';
            }
            read += latch.Frame(deviceDown ? new[] { Keys.E } : Array.Empty<Keys>(), out _).Contains(Keys.E) ? 'D' : 'U';
        }
        Assert.True(expected == read, $"{what}: read {read}, expected {expected}");
    }

    [Fact]
    public void A_device_ahead_of_its_events_gives_one_press_and_a_lost_release_never_sticks()
    {
        var latch = new PressLatch<int>();
        Assert.Contains(1, latch.Frame(new[] { 1 }, out _)); // the poll saw the press first
        latch.Record(1, true);
        Assert.Contains(1, latch.Frame(new[] { 1 }, out var at)); // its event is not replayed as a second press
        Assert.Null(at);
        Assert.Empty(latch.Frame(Array.Empty<int>(), out _)); // the release event never came: the device's word holds
        latch.Record(2, true);
        latch.Record(2, false);
        latch.Record(3, true);
        var both = latch.Frame(new[] { 3 }, out _);
        Assert.Equal(new[] { 2, 3 }, both.Order()); // buttons replay side by side
        Assert.Equal(new[] { 3 }, latch.Frame(new[] { 3 }, out _));
    }

    [Fact]
    public void A_replayed_click_lands_where_it_was_pressed_and_released()
    {
        var latch = new PressLatch<int>();
        latch.Record(1, true, new Point(10, 20));
        latch.Record(1, false, new Point(12, 24));
        var moved = new MouseState(300, 310, 240, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

        var pressed = DeviceFrame.WithButtons(moved, latch.Frame(Array.Empty<int>(), out var at), at);
        Assert.Equal((ButtonState.Pressed, new Point(10, 20), 240), (pressed.LeftButton, pressed.Position, pressed.ScrollWheelValue));
        Assert.Equal(ButtonState.Released, pressed.RightButton);

        var released = DeviceFrame.WithButtons(moved, latch.Frame(Array.Empty<int>(), out at), at);
        Assert.Equal((ButtonState.Released, new Point(12, 24)), (released.LeftButton, released.Position));

        var after = DeviceFrame.WithButtons(moved, latch.Frame(Array.Empty<int>(), out at), at);
        Assert.Equal(new Point(300, 310), after.Position); // nothing replayed: the pointer is where it is now
    }

    [Theory]
    [InlineData(1, "left")]
    [InlineData(2, "middle")]
    [InlineData(3, "right")]
    public void SDL_button_numbers_map_to_the_right_buttons(int button, string expected)
    {
        var m = DeviceFrame.WithButtons(default, new[] { button }, null);
        var down = new[] { ("left", m.LeftButton), ("middle", m.MiddleButton), ("right", m.RightButton) }
            .Where(b => b.Item2 == ButtonState.Pressed).Select(b => b.Item1);
        Assert.Equal(new[] { expected }, down);
    }
}
