using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

/// <summary>A large set stepped in turns: how many turns, an even share each frame, and no game time lost or counted twice.</summary>
public class TurnScheduleTests
{
    [Theory]
    // members, per frame, frame seconds, turns
    [InlineData(10, 2000, 1 / 60f, 1)]
    [InlineData(2000, 2000, 1 / 60f, 1)]
    [InlineData(2001, 2000, 1 / 60f, 2)]
    [InlineData(10_000, 2000, 1 / 60f, 5)]
    [InlineData(50_000, 2000, 1 / 60f, 25)]
    [InlineData(100_000, 2000, 1 / 60f, 30)]      // no more than the most turns (half a second at 60 frames a second)
    [InlineData(10_000, 2000, 0.2f, 2)]           // a fast game: no step makes up more than half a second
    [InlineData(10_000, 2000, 64 / 60f, 1)]       // faster still: everyone steps every frame
    [InlineData(10_000, 2000, 0f, 5)]             // paused
    public void Each_member_steps_once_in_its_turns_with_an_even_share_each_frame_and_makes_up_all_the_time(int members, int perFrame, float frameSeconds, int turns)
    {
        var t = new TurnSchedule { perFrame = perFrame };
        var ids = Enumerable.Range(0, members).Select(_ => t.NextTurn()).ToArray();
        var clocks = Enumerable.Repeat(TurnClock.Fresh, members).ToArray();
        var owed = new double[members];
        double now = 0;
        int frames = 3 * turns + 1;
        var steps = new int[members];
        for (long f = 1; f <= frames; f++)
        {
            now += frameSeconds;
            t.BeginFrame(f, members, frameSeconds);
            Assert.Equal(turns, t.Turns);
            int due = 0;
            for (int m = 0; m < members; m++)
            {
                // Every member steps in the frame it joined.
                if (clocks[m].Frame != TurnClock.Never && !t.Due(ids[m])) continue;
                owed[m] += TurnSchedule.Owed(ref clocks[m], f, now, frameSeconds);
                steps[m]++;
                due++;
            }
            if (f > 1) Assert.InRange(due, members / turns, (members + turns - 1) / turns);
        }
        // Stepped in the first frame and then once every `turns` frames.
        Assert.All(steps, s => Assert.Equal(turns == 1 ? frames : 4, s));
        // Game time made up to each one's last step: nothing lost, nothing twice.
        for (int m = 0; m < members; m++)
            Assert.Equal(clocks[m].Time, owed[m], 1e-4);
    }

    [Fact]
    public void Members_near_the_view_point_step_every_frame()
    {
        var t = new TurnSchedule { perFrame = 10, nearDistance = 30f };
        t.BeginFrame(1, 1000, 1 / 60f);
        int near = t.NextTurn(), far = near;
        int dueNear = 0, dueFar = 0;
        var view = new Vector3(100, 0, 0);
        for (long f = 1; f <= 100; f++)
        {
            t.BeginFrame(f, 1000, 1 / 60f);
            if (t.Due(near) || t.Near(new Vector3(80, 0, 10), view)) dueNear++;
            if (t.Due(far) || t.Near(new Vector3(40, 0, 0), view)) dueFar++;
        }
        Assert.Equal(100, dueNear);
        Assert.Equal(100 / t.Turns, dueFar);
    }
}
