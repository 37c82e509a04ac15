/*
 * Checks how World turns frame time into physics steps of 0.02 s of game time. A Probe counts its
 * Update and FixedUpdate calls while the world is stepped, and the tests compare those counts with
 * the clock, the time scale and the cap on steps per frame.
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
        // Two real seconds of frames, rounded because the float division can land just under a
        // whole number.
        int frames = (int)MathF.Round(2f / frameTime);

        w.StepFrames(frames, frameTime);

        // One step of slack either way, for float rounding and the part of a step left over at the
        // end.
        Assert.InRange(p.FixedUpdates, 2 * perRealSecond - 1, 2 * perRealSecond + 1);
        Assert.Equal(frames, p.Updates);
        // At time scale 0 no physics step runs, so there is no recorded delta to compare.
        if (p.FixedUpdates > 0) Assert.Equal(0.02f, p.LastFixedDeltaTime);
    }

    [Fact]
    public void Per_frame_time_is_the_frame_time_scaled_and_outside_the_physics_steps()
    {
        var w = new World { timeScale = 3f };
        float seen = -1;
        var p = w.CreateObject("Timer").AddComponent<Probe>();
        // Read inside Update, where deltaTime must be the scaled frame time and not the 0.02 of a
        // physics step.
        p.OnUpdate = self => seen = self.World.deltaTime;
        w.Step(Frames.Dt);
        Assert.Equal(3 * Frames.Dt, seen);
        Assert.Equal(3 * Frames.Dt, w.time, 6);
        Assert.False(w.InFixedStep);
    }

    /// <summary>Past the cap of steps a frame runs, the clock keeps pace with the physics and the lost time is counted.</summary>
    [Theory]
    [InlineData(100f, 0, 64)]
    [InlineData(64f, 0, 54)]
    [InlineData(8f, 4, 4)]
    public void Above_the_step_cap_the_clock_slows_with_the_physics_and_says_how_much_was_dropped(float timeScale, int maxSteps, int stepsPerFrame)
    {
        // A maxSteps of 0 leaves the cap to World. At scale 100 a frame asks for 1.667 / 0.02 =
        // 83.3 steps but runs 64; at scale 64 it asks for 53.3, so 54 at most, and drops nothing.
        var w = new World { timeScale = timeScale, maxFixedStepsPerFrame = maxSteps };
        var p = w.CreateObject("Body").AddComponent<Probe>();
        w.StepFrames(60, 1f / 60);
        // The clock shows what the physics ran, to the step.
        Assert.InRange(w.time, p.FixedUpdates * 0.02 - 0.0201, p.FixedUpdates * 0.02 + 1e-4);
        Assert.InRange(p.FixedUpdates, 60 * stepsPerFrame - 60, 60 * stepsPerFrame);
        double asked = 60 * (1.0 / 60) * timeScale;
        // Time run and time dropped must add up to the time asked for.
        Assert.Equal(asked, w.time + w.DroppedTime, 3);
        if (stepsPerFrame * 0.02 >= timeScale / 60f) Assert.Equal(0, w.DroppedTime, 6);
        else Assert.True(w.DroppedTime > 0);
    }
}
