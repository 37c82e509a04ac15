/*
 * Pins down when a World calls its components back and what becomes of objects that are switched
 * off or destroyed. Probe components write each callback as "label.callback" into a list; where
 * two probes share one list, the order between them is checked too. Within a frame the order is
 * Start for newcomers, then FixedUpdate, Update and LateUpdate, each phase going through the
 * components before the next begins. Construct and Instantiate hold Awake back until the objects
 * are fully built, which lets a test set labels and hooks first.
 */
using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Awake_waits_until_the_constructed_hierarchy_is_wired()
    {
        var w = new World();
        var events = new List<string>();
        bool sawPartner = false;
        w.Construct(() =>
        {
            var a = w.CreateObject("A").AddComponent<Probe>();
            a.Label = "A"; a.Events = events;
            var b = w.CreateObject("B", a.transform).AddComponent<Probe>();
            b.Label = "B"; b.Events = events;
            // The hook is set after AddComponent and still runs, because Awake is held back until
            // the delegate returns; by then B is attached and labelled.
            a.OnAwake = p => sawPartner = p.transform.childCount == 1 && b.Label == "B";
            Assert.Empty(events);
        });
        Assert.True(sawPartner);
        // Each component gets its Awake and OnEnable together, the parent's pair before the
        // child's.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, events);
    }

    [Fact]
    public void An_instantiated_template_wakes_up_once_already_at_its_pose()
    {
        var w = new World();
        var events = new List<string>();
        Vector3 awakeAt = default;
        var template = new Template("Cart", world =>
        {
            var root = world.CreateObject("Cart");
            var p = root.AddComponent<Probe>();
            p.Events = events;
            // Records the position during Awake itself; if the pose were applied afterwards this
            // would read the origin.
            p.OnAwake = self => awakeAt = self.transform.position;
            world.CreateObject("Wheel", root.transform);
            return root;
        });

        var go = w.Instantiate(template, new Vector3(4, 0, 7), MathUtil.FromEuler(0, 90, 0));

        Assert.Equal(new Vector3(4, 0, 7), awakeAt);
        Assert.Equal(new[] { "P.Awake", "P.OnEnable" }, events);
        Assert.Equal(1, go.transform.childCount);
    }

    [Fact]
    public void Start_runs_once_before_the_first_frame_of_each_component()
    {
        var w = new World();
        var events = new List<string>();
        var first = w.Construct(() =>
        {
            var f = w.CreateObject("First").AddComponent<Probe>();
            f.Label = "F"; f.Events = events;
            return f;
        });
        first.OnUpdate = p =>
        {
            // Updates already includes the current call, so the late object is built once, in the
            // middle of the first frame's Update.
            if (p.Updates != 1) return;
            w.Construct(() =>
            {
                var late = w.CreateObject("Late").AddComponent<Probe>();
                late.Label = "L"; late.Events = events;
            });
        };

        // A frame of 0.02 s is as long as one fixed step, so each frame holds a single
        // FixedUpdate.
        w.Step(0.02f);
        // The newcomer wakes at once, but its Start and frame callbacks wait: F.LateUpdate follows
        // with no L.LateUpdate.
        Assert.Equal(new[] { "F.Awake", "F.OnEnable", "F.Start", "F.FixedUpdate", "F.Update", "L.Awake", "L.OnEnable", "F.LateUpdate" }, events);

        events.Clear();
        w.Step(0.02f);
        Assert.Equal(new[] { "L.Start", "F.FixedUpdate", "L.FixedUpdate", "F.Update", "L.Update", "F.LateUpdate", "L.LateUpdate" }, events);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_frame_callbacks()
    {
        var w = new World();
        var parent = w.CreateObject("Parent");
        var child = w.CreateObject("Child", parent.transform).AddComponent<Probe>();
        var ownOff = w.CreateObject("OwnOff", parent.transform);
        // Switched off before the probe is added, so the probe joins an inactive object and gets
        // no Awake.
        ownOff.SetActive(false);
        var sleeper = ownOff.AddComponent<Probe>();
        var disabled = w.CreateObject("Disabled").AddComponent<Probe>();
        disabled.enabled = false;

        w.StepFrames(3, 0.02f);
        Assert.Equal(3, child.Updates);
        Assert.Empty(sleeper.Events); // not even Awake while its object is off
        // Only Start is ruled out: the component was enabled when added, before the line above
        // switched it off.
        Assert.DoesNotContain("P.Start", disabled.Events);
        Assert.Equal(0, disabled.Updates + disabled.FixedUpdates);

        parent.SetActive(false);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        // OnDisable arrives during SetActive, without waiting for a step, although the child's own
        // flag is still on.
        Assert.Equal("P.OnDisable", child.Events[^1]);
        w.StepFrames(3, 0.02f);
        Assert.Equal(3, child.Updates);
        Assert.Equal(3, child.FixedUpdates);

        parent.SetActive(true);
        w.StepFrames(2, 0.02f);
        // Three updates before the pause and two after it; the frames spent inactive are not made
        // up.
        Assert.Equal(5, child.Updates);
        // Being switched back on does not run Start a second time.
        Assert.Single(child.Events, "P.Start");
        Assert.False(ownOff.activeInHierarchy); // its own flag still holds it off
        Assert.Empty(sleeper.Events);

        ownOff.SetActive(true);
        disabled.enabled = true;
        w.Step(0.02f);
        // The whole sequence, from Awake to LateUpdate, is caught up within the first active
        // frame.
        Assert.Equal(new[] { "P.Awake", "P.OnEnable", "P.Start", "P.FixedUpdate", "P.Update", "P.LateUpdate" }, sleeper.Events);
        Assert.Equal(1, disabled.Updates);
    }

    [Fact]
    public void A_destroyed_object_reads_as_empty_wherever_it_is_still_held()
    {
        var w = new World();
        var go = w.CreateObject("Truck");
        go.tag = "Veiculo";
        var probe = go.AddComponent<Probe>();
        var wheel = w.CreateObject("Wheel", go.transform).AddComponent<Probe>();
        GameObject?[] slots = { go, null };
        w.Step(0.02f);

        w.Destroy(go);

        // Destroy without a delay calls both callbacks before it returns, on the object and on its
        // child alike.
        Assert.Equal(new[] { "P.OnDisable", "P.OnDestroy" }, probe.Events.TakeLast(2));
        Assert.Equal(new[] { "P.OnDisable", "P.OnDestroy" }, wheel.Events.TakeLast(2));
        w.StepFrames(2, 0.02f);
        Assert.Equal(1, probe.Updates);
        // The variable still holds the object, and it is the type's own == that answers null.
        // Assert.Null looks at the reference itself and would fail here.
        Assert.True(go == null);
        Assert.True(probe == null);
        Assert.True(wheel == null);
        Assert.True(slots[0] == null);
        Assert.False(go);
        Assert.False(EngineObject.Exists(slots[0]));
        Assert.Null(w.Find("Truck"));
        Assert.Null(w.FindWithTag("Veiculo"));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.45f, 0.55f)]
    [InlineData(0.5f, 2f, 0.2f, 0.3f)]   // the delay is game time
    [InlineData(1f, 0.5f, 1.9f, 2.1f)]
    public void Destroy_after_a_delay_waits_that_much_game_time(float delay, float timeScale, float aliveAt, float goneAt)
    {
        var w = new World { timeScale = timeScale };
        var go = w.CreateObject("Smoke");
        w.Destroy(go, delay);
        // Advance counts real seconds while the delay counts game time. A delay of 1 at scale 0.5
        // falls due at 2 real seconds, so the object must be alive at 1.9 and gone at 2.1.
        w.Advance(aliveAt, Frames.Dt);
        Assert.True(go != null, $"destroyed too early, at {w.unscaledTime:0.000} s");
        w.Advance(goneAt - aliveAt, Frames.Dt);
        Assert.True(go == null, $"still alive at {w.unscaledTime:0.000} s");
    }

    [Fact]
    public void Searches_by_name_and_tag_see_only_active_objects()
    {
        var w = new World();
        GameObject Tagged(string name, Transform? parent = null)
        {
            var o = w.CreateObject(name, parent);
            o.tag = "Reboque";
            return o;
        }
        var active = Tagged("Active");
        var off = Tagged("Off");
        off.SetActive(false);
        var folder = w.CreateObject("Folder");
        // Its own flag stays on; the inactive folder above it is what hides it from the searches.
        var underOff = Tagged("UnderOff", folder.transform);
        folder.SetActive(false);
        var gone = Tagged("Gone");
        w.Destroy(gone);
        var second = Tagged("Second");

        Assert.Same(active, w.Find("Active"));
        Assert.Null(w.Find("Off"));
        Assert.Null(w.Find("UnderOff"));
        Assert.Null(w.Find("Gone"));
        Assert.Same(off, w.FindIncludingInactive("Off"));
        Assert.Same(active, w.FindWithTag("Reboque"));
        Assert.Equal(new[] { active, second }, w.FindGameObjectsWithTag("Reboque"));
        Assert.Empty(w.FindGameObjectsWithTag("Visitante"));

        folder.SetActive(true);
        // Once visible again it returns to its place in creation order, ahead of the object
        // created later, not at the end.
        Assert.Equal(new[] { active, underOff, second }, w.FindGameObjectsWithTag("Reboque"));
    }
}
