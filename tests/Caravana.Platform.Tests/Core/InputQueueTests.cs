/*
 * Checks that actions given to World.QueueInput wait for the next Step, run in order ahead of
 * Update, and that one that throws is logged without holding up the rest. Marks writes its updates
 * to the same list as the queued actions, so that list shows the order of both.
 */
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Platform.Tests.Core;

/// <summary>Input the host takes between steps reaches the game at the start of the next step, in order, and only then.</summary>
public class InputQueueTests
{
    private sealed class Marks : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update() => Seen.Add("update");
    }

    [Fact]
    public void Queued_input_is_delivered_in_order_before_the_frame_runs_and_a_failing_one_stops_nothing()
    {
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        var marks = w.CreateObject("Marcas").AddComponent<Marks>();
        // Gets the first frame out of the way, so the list starts empty.
        w.Step(0.02f);
        marks.Seen.Clear();

        w.QueueInput(() => marks.Seen.Add("click"));
        w.QueueInput(() => throw new InvalidOperationException("broken listener"));
        // Input queued during delivery waits for the following step, which is why one action is
        // still pending after this one.
        w.QueueInput(() =>
        {
            marks.Seen.Add("press");
            w.QueueInput(() => marks.Seen.Add("queued while delivering"));
        });
        Assert.Empty(marks.Seen); // nothing reaches the game between steps

        w.Step(0.02f);
        Assert.Equal(new[] { "click", "press", "update" }, marks.Seen);
        Assert.Contains(log.Recent, l => l.Contains("Input delivery failed") && l.Contains("broken listener"));
        Assert.Equal(1, w.PendingInput);

        w.Step(0.02f);
        Assert.Equal(new[] { "click", "press", "update", "queued while delivering", "update" }, marks.Seen);
    }
}
