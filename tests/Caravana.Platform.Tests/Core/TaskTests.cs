/*
 * Tests how coroutines run inside a world's frame loop: when waits end, how tasks nest, when they
 * stop, and what an exception does to the rest of the frame. The coroutine tests start iterators
 * on a component, step the world by a known number of frames and compare counts, frame numbers or
 * recorded order. StartCoroutine runs an iterator up to its first yield at once, and later steps
 * resume it. The last test checks the same tolerance of exceptions for a component's own frame
 * callbacks.
 */
using System.Collections;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Platform.Tests.Core;

public class TaskTests
{
    private static Probe Owner(World w) => w.CreateObject("Owner").AddComponent<Probe>();

    private static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    [Theory]
    [InlineData(1f, 1f, 64)]
    [InlineData(1f, 4f, 16)]    // a 1 s wait at 4x time is over after 0.25 s of frames
    [InlineData(0.25f, 0.5f, 32)]
    [InlineData(0.5f, 2f, 16)]
    [InlineData(0.2f, 12f, 2)]  // sleeping speed: 0.2 s of game time pass in under two frames
    public void A_wait_of_seconds_counts_game_time(float seconds, float timeScale, int frames)
    {
        // The expected count is seconds * 64 / timeScale, rounded up: 0.25 s at half speed needs
        // 32 frames, and 0.2 s at 12x gives 1.07, so 2.
        var w = new World { timeScale = timeScale };
        var task = Owner(w).StartCoroutine(Wait(seconds));
        // Stopping one frame short pins the end to an exact frame, not just an upper limit.
        w.StepFrames(frames - 1, Frames.Dt);
        Assert.False(task.IsDone, $"done after {frames - 1} frames");
        w.Step(Frames.Dt);
        Assert.True(task.IsDone, $"not done after {frames} frames");
    }

    [Fact]
    public void A_null_yield_waits_exactly_one_frame()
    {
        var w = new World();
        var seen = new List<long>();
        IEnumerator EveryFrame()
        {
            while (true)
            {
                seen.Add(w.frameCount);
                yield return null;
            }
        }
        Owner(w).StartCoroutine(EveryFrame());
        Assert.Equal(new long[] { 0 }, seen); // runs to its first yield at once
        w.StepFrames(3, Frames.Dt);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, seen);
    }

    [Fact]
    public void WaitUntil_resumes_on_the_frame_the_condition_holds()
    {
        var w = new World();
        bool open = false;
        long resumedAt = -1, immediateAt = -1;
        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            resumedAt = w.frameCount;
        }
        IEnumerator AlreadyOpen()
        {
            yield return new WaitUntil(() => true);
            immediateAt = w.frameCount;
        }
        var owner = Owner(w);
        owner.StartCoroutine(Gate());
        owner.StartCoroutine(AlreadyOpen());
        // A condition that already holds costs no frame: the task goes on within StartCoroutine.
        Assert.Equal(0, immediateAt);
        w.StepFrames(3, Frames.Dt);
        Assert.Equal(-1, resumedAt);
        // Opened after frame 3, so the next step, frame 4, is the first that can see it.
        open = true;
        w.Step(Frames.Dt);
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void Nested_tasks_run_inside_their_caller_and_a_started_task_can_be_awaited()
    {
        var w = new World();
        var order = new List<string>();
        var owner = Owner(w);
        IEnumerator Inner()
        {
            order.Add("inner start");
            yield return new WaitForSeconds(0.25f);
            order.Add("inner end");
        }
        IEnumerator Sibling()
        {
            yield return new WaitForSeconds(0.5f);
            order.Add("sibling end");
        }
        IEnumerator Outer()
        {
            order.Add("outer start");
            // A yielded iterator runs as part of this task, so "after inner" follows "inner end"
            // without waiting for another frame.
            yield return Inner();
            order.Add("after inner");
            // This yields a task that runs on its own, from 0.25 s to 0.75 s of game time, while
            // Outer only waits for it to be done.
            yield return owner.StartCoroutine(Sibling());
            order.Add("after sibling");
        }

        var task = owner.StartCoroutine(Outer());
        w.Advance(0.25f, Frames.Dt);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "after inner" }, order);
        w.Advance(0.5f, Frames.Dt);
        Assert.Equal("sibling end", order[^1]);
        w.Step(Frames.Dt); // a task awaiting another resumes on the frame after it ends
        Assert.True(task.IsDone);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "after inner", "sibling end", "after sibling" }, order);
    }

    [Theory]
    [InlineData("component destroyed")]
    [InlineData("object destroyed")]
    [InlineData("object deactivated")]
    [InlineData("stopped by its owner")]
    public void A_task_stops_with_its_owner(string how)
    {
        var w = new World();
        var owner = Owner(w);
        int ticks = 0;
        IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        var task = owner.StartCoroutine(Count());
        w.StepFrames(2, Frames.Dt);
        switch (how)
        {
            case "component destroyed": w.Destroy(owner); break;
            case "object destroyed": w.Destroy(owner.gameObject); break;
            case "object deactivated": owner.gameObject.SetActive(false); break;
            case "stopped by its owner": owner.StopAllCoroutines(); break;
        }
        // Read after the stop. The task has counted 3 by now, once on starting and once per step,
        // and must add nothing in the next three frames.
        int before = ticks;
        w.StepFrames(3, Frames.Dt);
        Assert.Equal(before, ticks);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// Each case throws at a different point: inside StartCoroutine for "first run", in the
    /// iterator at frame 1 for "body", and while a wait is being polled at frame 3 for "condition"
    /// and "awaited".
    /// </summary>
    [Theory]
    [InlineData("body")]
    [InlineData("condition")]
    [InlineData("awaited")]
    [InlineData("first run")]
    public void A_failing_task_is_logged_and_the_frame_loop_goes_on(string where)
    {
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        var owner = Owner(w);
        int healthy = 0;
        IEnumerator Healthy()
        {
            while (true) { healthy++; yield return null; }
        }
        IEnumerator Failing()
        {
            if (where == "first run") throw new InvalidOperationException("boom");
            yield return null;
            switch (where)
            {
                case "body": throw new InvalidOperationException("boom");
                case "condition": yield return new WaitUntil(() => w.frameCount > 2 ? throw new InvalidOperationException("boom") : false); break;
                case "awaited": yield return new Throwing(w); break;
            }
        }
        owner.StartCoroutine(Healthy());
        Coroutine? failing = null;
        var ex = Record.Exception(() =>
        {
            failing = owner.StartCoroutine(Failing());
            w.StepFrames(5, Frames.Dt);
        });

        Assert.Null(ex);
        // Even a failure on the first run, inside StartCoroutine, gives back a task, and that task
        // is already done.
        Assert.True(failing!.IsDone);
        // One count on starting plus one for each of the five frames gives 6, so the healthy task
        // missed none.
        Assert.Equal(6, healthy);
        Assert.Equal(5, owner.Updates);
        Assert.Equal(5, owner.LateUpdates);
        Assert.Contains(log.Recent, l => l.Contains("boom"));
    }

    /// <summary>
    /// An awaited object whose own poll fails: IsDone is false up to frame 2 and throws from frame
    /// 3 on.
    /// </summary>
    private sealed class Throwing(World w) : IAwaitable
    {
        public bool IsDone => w.frameCount > 2 ? throw new InvalidOperationException("boom") : false;
    }

    [Fact]
    public void A_failing_frame_callback_is_logged_and_the_others_still_run()
    {
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        var bad = w.CreateObject("Bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("update broke");
        bad.OnFixedUpdate = _ => throw new InvalidOperationException("fixed broke");
        var good = w.CreateObject("Good").AddComponent<Probe>();

        // At 0.02 s a frame, each step has to bring one fixed update, as the count of 3 below
        // requires.
        w.StepFrames(3, 0.02f);

        Assert.Equal(3, good.Updates);
        Assert.Equal(3, good.FixedUpdates);
        // Probe counts before it calls OnUpdate, so 3 shows that a component whose callback throws
        // is still called on the following frames.
        Assert.Equal(3, bad.Updates);
        Assert.Contains(log.Recent, l => l.Contains("update broke") && l.Contains("'Bad'"));
        Assert.Contains(log.Recent, l => l.Contains("fixed broke"));
    }
}
