/*
 * Checks how held keys drive the axes of InputState: SetKey records the key, and the update call
 * then moves the axis. Given a time step the axis moves 3 units a second; given none it jumps to
 * its target.
 */
using Caravana.Platform.Input;

namespace Caravana.Platform.Tests.Input;

public class KeyboardAxisTests
{
    [Fact]
    public void A_held_key_ramps_the_axis_in_a_third_of_a_second_and_release_eases_it_back()
    {
        var input = new InputState();
        input.SetKey(Key.D, true);
        input.UpdateKeyboardAxesFromKeys(0.1f);
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 3);
        // Three more steps would add up to 1.2, so the axis must stop at exactly 1.
        for (int i = 0; i < 3; i++) input.UpdateKeyboardAxesFromKeys(0.1f);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        input.SetKey(Key.D, false);
        input.UpdateKeyboardAxesFromKeys(0.1f);
        Assert.Equal(0.7f, input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Reversing_starts_from_zero_and_the_undamped_update_snaps()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.UpdateKeyboardAxesFromKeys();
        Assert.Equal(1f, input.GetAxis("Vertical"));

        input.SetKey(Key.W, false);
        input.SetKey(Key.Down, true);
        // Easing down from 1 would give 0.7; dropping to zero first gives -0.3.
        input.UpdateKeyboardAxesFromKeys(0.1f);
        Assert.Equal(-0.3f, input.GetAxis("Vertical"), 3);
    }
}
