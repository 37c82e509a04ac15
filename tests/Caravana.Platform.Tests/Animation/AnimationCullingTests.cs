using System.Numerics;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Animation;

/// <summary>A player that only poses what is drawn nearby keeps its clip's time while nobody looks.</summary>
public class AnimationCullingTests
{
    [Theory]
    // loop, seconds unseen, pose sampled once it is seen again (-1: none), still playing
    [InlineData(true, 2.25f, 0.25f, true)]
    [InlineData(false, 0.5f, 0.5f, true)]
    [InlineData(false, 1.5f, -1f, false)]
    public void Unseen_the_clip_time_runs_on_and_the_pose_picks_up_in_step(bool loop, float unseen, float pose, bool playing)
    {
        var w = new World();
        var go = w.CreateObject("Andante");
        var samples = new List<float>();
        var p = go.AddComponent<AnimationPlayer>();
        p.cullDistance = 50f;
        p.loop = loop;
        p.AddClip(new AnimationClip("Passo", 1f, samples.Add));
        w.Step(1 / 60f);
        p.Play("Passo");
        samples.Clear();
        w.Advance(unseen, 1 / 60f);
        Assert.Empty(samples);
        Assert.Equal(playing, p.isPlaying);
        // Drawn from nearby again.
        w.RenderSettings.viewPoint = new Vector3(10, 0, 0);
        w.Step(1 / 60f);
        if (pose < 0) Assert.Empty(samples);
        else Assert.Equal(pose, Assert.Single(samples), 0.03f);
    }
}
