using System.Numerics;
using Caravana.Platform.Navigation;

namespace Caravana.Platform.Tests.Navigation;

/// <summary>Crowds that keep moving: narrow places, patches whose front leaves, walkers held up, lines at a door.</summary>
public class CrowdFlowTests
{
    /// <summary>Two long blocks with a gap one walker wide between them, along Z at x = 0.</summary>
    private static NavScene Gap(float gap)
    {
        var s = new NavScene();
        float half = 4f + gap / 2f;
        s.AddBox("Esquerda", new Vector3(-half, 1, 0), new Vector3(8, 2, 10));
        s.AddBox("Direita", new Vector3(half, 1, 0), new Vector3(8, 2, 10));
        return s;
    }

    [Theory]
    [InlineData(1.2f, 1, 2000)]
    [InlineData(1.2f, 3, 2000)]
    [InlineData(2.0f, 4, 2000)]
    // A large crowd steps in turns (here every walker every third or fourth frame).
    [InlineData(1.2f, 3, 2)]
    [InlineData(2.0f, 4, 2)]
    public void Walkers_meeting_head_on_in_a_narrow_gap_get_through(float gap, int perSide, int perFrame)
    {
        var s = Gap(gap);
        s.Nav.turns.perFrame = perFrame;
        var north = new List<NavMeshAgent>();
        var south = new List<NavMeshAgent>();
        for (int k = 0; k < perSide; k++)
        {
            var a = s.Agent(new Vector3(0, 0, -9 - k));
            a.speed = 1.5f;
            a.SetDestination(new Vector3(0, 0, 9 + k));
            north.Add(a);
            var b = s.Agent(new Vector3(0, 0, 9 + k));
            b.speed = 1.5f;
            b.SetDestination(new Vector3(0, 0, -9 - k));
            south.Add(b);
        }
        s.Run(60f);
        Assert.All(north, a => Assert.True(a.transform.position.Z > 5.5f, $"still at {a.transform.position}"));
        Assert.All(south, a => Assert.True(a.transform.position.Z < -5.5f, $"still at {a.transform.position}"));
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(4)]
    public void A_patch_round_a_door_moves_up_when_the_ones_in_front_go_in(int perFrame)
    {
        var s = new NavScene();
        s.Nav.turns.perFrame = perFrame;
        var door = new Vector3(0, 0, 0);
        var crowd = new List<NavMeshAgent>();
        for (int k = 0; k < 30; k++)
        {
            var a = s.Agent(new Vector3(-6 + (k % 6) * 2.5f, 0, 10 + (k / 6) * 2.5f));
            a.SetDestination(door);
            crowd.Add(a);
        }
        s.Run(15f);
        // Every few seconds the walker nearest the door goes in (its agent is switched off and it is taken away).
        int entered = 0;
        for (int round = 0; round < 30 && crowd.Count > 0; round++)
        {
            var front = crowd.MinBy(a => NavScene.Flat(a.transform.position - door))!;
            if (NavScene.Flat(front.transform.position - door) <= 1.5f)
            {
                crowd.Remove(front);
                s.World.Destroy(front.gameObject);
                entered++;
            }
            s.Run(3f);
        }
        Assert.Equal(30, entered);
    }

    [Fact]
    public void A_walker_held_up_counts_the_time_plans_again_after_its_limit_and_counts_afresh_for_a_new_goal()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(-10, 0, 0));
        a.replanAfter = 4f;
        a.SetDestination(new Vector3(10, 0, 0));
        s.Run(1f);
        // Walking, the count never gets past the time one step of progress takes.
        Assert.InRange(a.secondsWithoutProgress, 0f, 0.2f);
        a.isStopped = true;
        int searches = s.Grid.SearchCount;
        s.Run(3f);
        Assert.InRange(a.secondsWithoutProgress, 2.9f, 3.2f);
        Assert.Equal(searches, s.Grid.SearchCount);
        s.Run(1.5f);
        // Planned again once at 4 s; the count goes on (the way is the same, the walker still stands).
        Assert.Equal(searches + 1, s.Grid.SearchCount);
        Assert.InRange(a.secondsWithoutProgress, 4.4f, 4.7f);
        a.SetDestination(new Vector3(10, 0, 0));
        Assert.InRange(a.secondsWithoutProgress, 4.4f, 4.7f);
        a.SetDestination(new Vector3(-10, 0, 8));
        Assert.Equal(0f, a.secondsWithoutProgress);
        a.isStopped = false;
        s.Run(2f);
        Assert.InRange(a.secondsWithoutProgress, 0f, 0.2f);
        s.Run(10f);
        // Arrived: standing at the goal is no hold-up.
        Assert.Equal(0f, a.secondsWithoutProgress);
    }

    [Fact]
    public void A_line_gives_places_row_by_row_outward_and_moves_up_when_one_leaves()
    {
        var s = new NavScene();
        var line = new WaitingLine(new Vector3(2, 0, 3), new Vector3(0, 0, -5)) { spacing = 1f, width = 3 };
        var a = s.Agent(Vector3.Zero, "A");
        var b = s.Agent(Vector3.Zero, "B");
        var c = s.Agent(Vector3.Zero, "C");
        var d = s.Agent(Vector3.Zero, "D");
        Assert.Equal(0, line.Join(a));
        Assert.Equal(1, line.Join(b));
        Assert.Equal(1, line.Join(b));
        Assert.Equal(2, line.Join(c));
        Assert.Equal(3, line.Join(d));
        Assert.Equal(new Vector3(2, 0, 3), line.PlaceOf(1));
        // Row 1 lies one step outward (towards -Z), its places side by side across the line.
        Assert.Equal(new Vector3(2, 0, 2), line.PlaceOf(4));
        Assert.Equal(2f, Vector3.Distance(line.PlaceOf(0), line.PlaceOf(2)), 4);
        line.Leave(a);
        Assert.Equal((0, 1, 2), (b.placeInLine, c.placeInLine, d.placeInLine));
        Assert.Equal(-1, a.placeInLine);
        Assert.Null(a.waitingLine);
        // Joining another line leaves this one; a walker destroyed leaves too.
        var other = new WaitingLine(Vector3.Zero, Vector3.UnitX);
        other.Join(b);
        Assert.Equal((0, 1), (c.placeInLine, d.placeInLine));
        s.World.Destroy(c.gameObject);
        Assert.Equal(0, d.placeInLine);
        Assert.Equal(1, line.Count);
    }

    [Theory]
    [InlineData(2000, false)]
    [InlineData(3, false)]
    // Drawn from nearby: every walker steps every frame, turns or not.
    [InlineData(3, true)]
    public void A_crowd_stepped_in_turns_walks_as_far_as_one_stepped_every_frame_and_keeps_apart(int perFrame, bool seen)
    {
        var s = new NavScene();
        s.Nav.turns.perFrame = perFrame;
        if (seen) s.World.RenderSettings.viewPoint = new Vector3(0, 10, 0);
        // Twelve walkers side by side up an open field, and twenty-four closing on one point.
        var row = new List<NavMeshAgent>();
        for (int k = 0; k < 12; k++)
        {
            var a = s.Agent(new Vector3(-22 + 4 * k, 0, -20));
            a.speed = 2f;
            a.SetDestination(new Vector3(-22 + 4 * k, 0, 20));
            row.Add(a);
        }
        var patch = new List<NavMeshAgent>();
        for (int k = 0; k < 24; k++)
        {
            float angle = k * MathF.Tau / 24;
            var a = s.Agent(new Vector3(8 * MathF.Cos(angle), 0, 8 * MathF.Sin(angle)));
            a.SetDestination(Vector3.Zero);
            patch.Add(a);
        }
        s.Run(10f);
        // 2 m/s for 10 s (less the first frame's planning), short by at most the frames since its last turn.
        int turns = s.Nav.turns.Turns;
        Assert.Equal(perFrame == 3 ? 12 : 1, turns);
        int late = seen ? 0 : turns - 1;
        Assert.All(row, a => Assert.InRange(a.transform.position.Z, -0.1f - late * 2f / 60f, 0.01f));
        float closest = float.MaxValue;
        for (int i = 0; i < patch.Count; i++)
            for (int j = i + 1; j < patch.Count; j++)
                closest = MathF.Min(closest, NavScene.Flat(patch[i].transform.position - patch[j].transform.position));
        // Touching is 0.6 m; a walker making up several frames in one step may end a little inside another.
        Assert.True(closest > 0.4f, $"two walkers of the patch stand {closest:0.00} m apart");
        Assert.All(patch, a => Assert.True(NavScene.Flat(a.transform.position) < 3f, $"still at {a.transform.position}"));
    }
}
