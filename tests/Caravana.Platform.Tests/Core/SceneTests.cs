/*
 * Checks that a world loads a scene over several frames: the old scene's objects stay until the
 * load completes, and then only those marked persistent survive. Each scene is registered as a
 * builder that fills the world, and a coroutine on the persistent object asks for scene B and
 * waits for it. The test steps the world by hand, so it can look at what exists between frames.
 */
using System.Collections;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>Keeps itself across loads and loads "B" when asked, recording what it finds after.</summary>
    private sealed class Keeper : Component
    {
        public SceneLoad? Load;
        public bool SawNewScene;
        public long DoneAtFrame = -1;

        /// <summary>
        /// Without this the load of B would destroy the object, and with it the coroutine that
        /// awaits the load.
        /// </summary>
        protected override void Awake() => World.DontDestroyOnLoad(gameObject);

        public IEnumerator GoTo(string scene)
        {
            Load = World.LoadSceneAsync(scene);
            yield return Load;
            DoneAtFrame = World.frameCount;
            SawNewScene = World.Find("InB") != null;
        }
    }

    [Fact]
    public void An_asynchronous_load_finishes_on_a_later_frame_and_keeps_only_the_persistent_object()
    {
        var w = new World();
        int ticksOfOldTask = 0;
        w.RegisterScene("A", world =>
        {
            world.CreateObject("Keeper").AddComponent<Keeper>();
            var old = world.CreateObject("InA").AddComponent<Probe>();
            world.CreateObject("ChildOfA", old.transform);
        });
        w.RegisterScene("B", world => world.CreateObject("InB").AddComponent<Probe>());
        w.LoadScene("A");
        var keeper = w.Find("Keeper")!.GetComponent<Keeper>()!;
        var inA = w.Find("InA")!;
        var child = w.Find("ChildOfA")!;
        IEnumerator Count() { while (true) { ticksOfOldTask++; yield return null; } }
        inA.GetComponent<Probe>()!.StartCoroutine(Count());
        w.Step(Frames.Dt);

        // GoTo runs to its first yield inside this call, so Load is already set on the next line.
        keeper.StartCoroutine(keeper.GoTo("B"));
        Assert.False(keeper.Load!.IsDone);
        w.Step(Frames.Dt);
        Assert.False(keeper.Load.IsDone);
        Assert.True(inA != null, "the old scene went away before the load finished");
        Assert.Equal("A", w.ActiveSceneName);

        w.StepFrames(2, Frames.Dt);
        Assert.True(keeper.Load.IsDone);
        Assert.Equal("B", w.ActiveSceneName);
        Assert.True(keeper != null);
        Assert.True(keeper.SawNewScene);
        Assert.True(keeper.DoneAtFrame > 1);
        // The locals still hold their references, so these checks pass because a destroyed object
        // compares equal to null.
        Assert.True(inA == null);
        Assert.True(child == null);
        Assert.NotNull(w.Find("InB"));
        int ticks = ticksOfOldTask;
        w.StepFrames(2, Frames.Dt);
        Assert.Equal(ticks, ticksOfOldTask);
        Assert.Equal(1, w.Find("InB")!.GetComponent<Probe>()!.Events.Count(e => e == "P.Start"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        var w = new World();
        Assert.Throws<ArgumentException>(() => w.LoadSceneAsync("Nowhere"));
    }
}
