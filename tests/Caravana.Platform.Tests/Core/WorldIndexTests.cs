/*
 * Drives a World through creating, tagging, stepping and destroying, then reads its lookups back
 * to see that they agree with what is left. Ticker shows whether coroutines still run, Quiet is a
 * kind the phases have no work for, and Probe writes its callbacks to a shared log from which the
 * order of a frame is read. The last test feeds the world frames too long to catch up with and
 * checks how much game time is given up.
 */
using System.Collections;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;

namespace Caravana.Platform.Tests.Core;

/// <summary>The world's tag index, per-kind sets and per-phase lists, kept as objects and components come and go.</summary>
public class WorldIndexTests
{
    /// <summary>
    /// Start launches a coroutine that adds one tick each time it is resumed, so a count that
    /// stands still shows that its task has ended.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;

        protected override void Start() => StartCoroutine(Tick());

        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    /// <summary>A component with no per-frame work: the phases never visit it.</summary>
    private sealed class Quiet : Component { }

    [Fact]
    public void Destroying_thousands_leaves_none_findable_and_stops_their_tasks()
    {
        var w = new World();
        var keeper = w.CreateObject("Fica");
        keeper.tag = "Barraca";
        var kept = keeper.AddComponent<Ticker>();
        var parent = w.CreateObject("Pai");
        var made = new List<Ticker>();
        // Even numbers hang under the parent and odd ones are roots, so objects destroyed through
        // their parent and directly are both covered.
        for (int i = 0; i < 4000; i++)
        {
            var go = w.CreateObject("Item" + i, i % 2 == 0 ? parent.transform : null);
            go.tag = "Barraca";
            made.Add(go.AddComponent<Ticker>());
        }
        w.StepFrames(2);
        Assert.All(made, t => Assert.Equal(2, t.Ticks));
        // One task for each of the 4000 items and one for the keeper.
        Assert.Equal(4001, w.Tasks.Count);

        w.Destroy(parent);
        // The parent's destruction has already taken the even items, so for those this is a second
        // Destroy, which must do no harm.
        foreach (var t in made) w.Destroy(t.gameObject);
        // Summed after the destruction and before the next frames: any task still alive would
        // raise the sum.
        int ticks = made.Sum(t => t.Ticks);
        w.StepFrames(2);

        Assert.Same(keeper, w.FindWithTag("Barraca"));
        Assert.Equal(new[] { keeper }, w.FindGameObjectsWithTag("Barraca"));
        Assert.Equal(new[] { kept }, w.ComponentsOf<Ticker>().ToList());
        Assert.Equal(new[] { kept }, w.FindObjectsOfType<Ticker>(includeInactive: true));
        Assert.Equal(new[] { keeper }, w.Objects);
        Assert.Equal(ticks, made.Sum(t => t.Ticks));
        Assert.Equal(1, w.Tasks.Count);
        Assert.Null(w.FindIncludingInactive("Item7"));
    }

    [Fact]
    public void A_tag_changed_at_run_time_is_found_under_the_new_tag_only_in_creation_order()
    {
        var w = new World();
        var first = w.CreateObject("Primeiro");
        var second = w.CreateObject("Segundo");
        // The second object gets the tag first, so the order expected below can only come from
        // creation and not from tagging.
        second.tag = "Veiculo";
        first.tag = "Reboque";

        first.tag = "Veiculo";

        Assert.Null(w.FindWithTag("Reboque"));
        Assert.Equal(new[] { first, second }, w.FindGameObjectsWithTag("Veiculo"));
        var seen = new List<GameObject>();
        foreach (var o in w.ObjectsWithTag("Veiculo")) seen.Add(o);
        Assert.Equal(new[] { first, second }, seen);

        // The first object keeps its tag while inactive, but the lookup passes over it. Once the
        // second changes its tag, nothing is found.
        first.SetActive(false);
        Assert.Same(second, w.FindWithTag("Veiculo"));
        second.tag = GameObject.Untagged;
        Assert.Null(w.FindWithTag("Veiculo"));
        Assert.Same(second, w.FindWithTag(GameObject.Untagged));
    }

    [Fact]
    public void Components_added_or_destroyed_during_a_phase_are_visited_from_the_right_frame()
    {
        var w = new World();
        var log = new List<string>();
        Probe? late = null, added = null;
        var a = w.CreateObject("A").AddComponent<Probe>();
        a.Label = "A";
        a.Events = log;
        late = w.CreateObject("B").AddComponent<Probe>();
        late.Label = "B";
        late.Events = log;
        w.CreateObject("Q").AddComponent<Quiet>();
        a.OnUpdate = self =>
        {
            // Acts once, during A's second update, so the removal and the addition both happen
            // while the world is going through its update list.
            if (self.Updates != 2) return;
            w.Destroy(late!.gameObject);                  // not visited again, even later in this phase
            added = w.CreateObject("C").AddComponent<Probe>();
            added.Label = "C";
            added.Events = log;
        };
        w.StepFrames(3);

        // B, after A in the list, was destroyed by A in frame 2 before its turn: updated in frame 1 only.
        Assert.Single(log, e => e == "B.Update");
        // Frame 1 may hold a LateUpdate of B, so only the log from its destruction onwards is
        // searched.
        Assert.DoesNotContain("B.LateUpdate", log.Skip(log.IndexOf("B.OnDestroy")));
        // C was added during frame 2's update: not visited in that frame, started and updated in frame 3.
        var aLate = log.Select((e, i) => (e, i)).Where(x => x.e == "A.LateUpdate").Select(x => x.i).ToList();
        int cStart = log.IndexOf("C.Start");
        // The entries at 1 and 2 are A's LateUpdate of frames 2 and 3, so C must start between
        // them.
        Assert.True(cStart > aLate[1] && cStart < aLate[2], string.Join(" ", log));
        Assert.Equal(1, added!.Updates);
        Assert.Equal(3, a.Updates);
    }

    [Fact]
    public void Per_kind_sets_follow_components_as_they_come_and_go()
    {
        var w = new World();
        var go = w.CreateObject("X");
        var p1 = go.AddComponent<Probe>();
        Assert.Equal(new[] { p1 }, w.ComponentsOf<Probe>().ToList());   // the set is made on first use...
        var p2 = w.CreateObject("Y").AddComponent<Probe>();
        Assert.Equal(new[] { p1, p2 }, w.ComponentsOf<Probe>().ToList()); // ...and kept after
        // Asking for the base type takes in derived kinds as well. OfType leaves out other
        // components the objects carry.
        Assert.Equal(new Component[] { p1, p2 }, w.ComponentsOf<Component>().ToList().OfType<Probe>());
        // Destroys the component alone; its object X lives on without a Probe, so deactivating X
        // afterwards must not change the set.
        w.Destroy(p1);
        Assert.Equal(new[] { p2 }, w.ComponentsOf<Probe>().ToList());
        go.SetActive(false);
        w.Step(Frames.Dt);
        Assert.Equal(new[] { p2 }, w.ComponentsOf<Probe>().ToList());
        Assert.Empty(w.ComponentsOf<Quiet>().ToList());
    }

    [Fact]
    public void A_cap_on_catch_up_steps_drops_game_time_and_says_so_once()
    {
        var log = new GameLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var lines = log.Recent;
        // The clock is held at 0, so all the long frames below fall at the same moment and their
        // drops share one log line.
        var w = new World(log) { maxFixedStepsPerFrame = 4, RealTimeOverride = 0 };
        var p = w.CreateObject("Corpo").AddComponent<Probe>();
        // One ordinary step first, so that the counts below are differences from a world already
        // running.
        w.Step(0.02f);
        int fixed0 = p.FixedUpdates;
        double t0 = w.time;

        for (int i = 0; i < 20; i++) w.Step(0.25f);   // 4 frames a second

        // Each frame offers 0.25 s but may take only 4 steps of 0.02 s, which is 0.08 s. Over 20
        // frames that makes 80 steps, 1.6 s of game time and 3.4 s dropped.
        Assert.Equal(80, p.FixedUpdates - fixed0);
        Assert.Equal(20 * 0.08, w.time - t0, 3);
        Assert.Equal(20 * (0.25 - 0.08), w.DroppedTime, 3);
        Assert.Single(lines, l => l.Contains("game time dropped"));

        // With the clock moved on to 11, the next drop is logged again. The ordinary frame after
        // it adds no line.
        w.RealTimeOverride = 11;
        w.Step(0.25f);
        Assert.Equal(2, lines.Count(l => l.Contains("game time dropped")));
        w.Step(Frames.Dt);
        Assert.Equal(2, lines.Count(l => l.Contains("game time dropped")));
    }
}

/// <summary>
/// Copies a kind by plain foreach into a list of its own, in the order visited, so an assertion
/// compares a fixed snapshot.
/// </summary>
internal static class KindEnumeration
{
    public static List<T> ToList<T>(this ComponentsOfKind<T> kind) where T : class
    {
        var list = new List<T>();
        foreach (var c in kind) list.Add(c);
        return list;
    }
}
