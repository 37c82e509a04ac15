/*
 * Ties the World's fixed steps to game time, whatever the frame rate. Probe components count their
 * callbacks while the World is stepped with chosen frame times and time scales. The second test
 * covers the other clock, the scaled per-frame delta that Update sees.
 */
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

public class FixedStepTests
{
    [Theory]
    [InlineData(1f / 60, 1f, 50)]
    [InlineData(1f / 30, 1f, 50)]
    [InlineData(1f / 144, 1f, 50)]
    [InlineData(1f / 64, 1f, 50)]
    [InlineData(0.1f, 1f, 50)]
    [InlineData(0.25f, 1f, 50)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(1f / 60, 4f, 200)]
    [InlineData(1f / 60, 0.5f, 25)]
    [InlineData(1f / 60, 12f, 600)]
    [InlineData(1f / 60, 0f, 0)]
    public void FixedUpdate_runs_fifty_times_per_second_of_game_time(float frameTime, float timeScale, int perRealSecond)
    {
        var w = new World { timeScale = timeScale };
        var p = w.CreateObject("Body").AddComponent<Probe>();
        // Two real seconds of frames: 120 at 1/60 s, 8 at 0.25 s.
        int frames = (int)MathF.Round(2f / frameTime);

        w.StepFrames(frames, frameTime);

        // One step of slack absorbs rounding at the end of the run: 99 to 101 for 50 per second.
        Assert.InRange(p.FixedUpdates, 2 * perRealSecond - 1, 2 * perRealSecond + 1);
        Assert.Equal(frames, p.Updates);
        if (p.FixedUpdates > 0) Assert.Equal(0.02f, p.LastFixedDeltaTime);
    }

    [Fact]
    public void Per_frame_time_is_the_frame_time_scaled_and_outside_the_physics_steps()
    {
        var w = new World { timeScale = 3f };
        // A negative start makes the test fail if OnUpdate never runs.
        float seen = -1;
        var p = w.CreateObject("Timer").AddComponent<Probe>();
        p.OnUpdate = self => seen = self.World.deltaTime;
        w.Step(Frames.Dt);
        Assert.Equal(3 * Frames.Dt, seen);
        Assert.Equal(3 * Frames.Dt, w.time, 6);
        Assert.False(w.InFixedStep);
    }
}
