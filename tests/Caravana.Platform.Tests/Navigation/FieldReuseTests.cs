using System.Numerics;
using Caravana.Platform.Navigation;

namespace Caravana.Platform.Tests.Navigation;

/// <summary>
/// A crowd whose goals keep changing with more goals than fields kept: the fields dropped are
/// searched again for the next goals rather than made anew, so steady planning allocates nothing,
/// and the ways planned are the very ones fresh fields give.
/// </summary>
public class FieldReuseTests
{
    private static readonly Vector3[] Goals = { new(22, 0, 22), new(-22, 0, 22), new(-22, 0, -22), new(22, 0, -22), new(0, 0, 25) };

    private static (NavScene scene, List<NavMeshAgent> walkers) Crowd(int maxFields)
    {
        var s = new NavScene();
        // Walls between the walkers and the goals, so the ways bend and the fields spread over several tiles.
        s.Wall(new Vector2(-15, 8), new Vector2(15, 8));
        s.Wall(new Vector2(-15, -8), new Vector2(15, -8));
        s.Wall(new Vector2(10, -5), new Vector2(10, 5));
        s.Nav.maxFields = maxFields;
        s.Nav.pathBudgetSteps = 100_000;
        var walkers = new List<NavMeshAgent>();
        for (int k = 0; k < 6; k++) walkers.Add(s.Agent(new Vector3(-3 + k, 0, (k % 2) * 2 - 1)));
        return (s, walkers);
    }

    /// <summary>Every walker put back at its start and sent to the round's goal.</summary>
    private static void Send(List<NavMeshAgent> walkers, int round)
    {
        for (int k = 0; k < walkers.Count; k++)
        {
            walkers[k].transform.position = new Vector3(-3 + k, 0, (k % 2) * 2 - 1);
            Assert.True(walkers[k].SetDestination(Goals[round % Goals.Length]));
        }
    }

    /// <summary>Two frames, enough for every walker to plan; the bytes the navigation passes allocated.</summary>
    private static long Frames(NavScene s)
    {
        long bytes = 0;
        for (int f = 0; f < 2; f++)
        {
            s.Run(1f / 60f);
            bytes += s.Nav.LastPassAllocatedBytes;
        }
        return bytes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Fields_dropped_for_new_goals_are_searched_again_without_allocating_and_plan_the_same_ways(int maxFields)
    {
        var (reused, walkers) = Crowd(maxFields);
        var (fresh, freshWalkers) = Crowd(64);
        // Warmed up: every array the rounds need has been made once.
        for (int r = 0; r < 2 * Goals.Length; r++)
        {
            Send(walkers, r); Frames(reused);
            Send(freshWalkers, r); Frames(fresh);
        }

        int searchesBefore = reused.Grid.FieldSearches;
        long allocated = 0;
        for (int r = 0; r < 3 * Goals.Length; r++)
        {
            // The crowd with few fields drops one on every round.
            Send(walkers, r);
            allocated += Frames(reused);
            Send(freshWalkers, r);
            Frames(fresh);
            for (int k = 0; k < walkers.Count; k++)
            {
                Assert.True(walkers[k].hasPath && !walkers[k].pathPending, $"round {r}: walker {k} has no way yet");
                Assert.Equal(freshWalkers[k].corners, walkers[k].corners);
            }
        }
        // Fields were really searched again all along (one per round), not merely found kept.
        Assert.True(reused.Grid.FieldSearches - searchesBefore >= 3 * Goals.Length, $"{reused.Grid.FieldSearches - searchesBefore} field searches");
        Assert.Equal(0, allocated);
    }
}
