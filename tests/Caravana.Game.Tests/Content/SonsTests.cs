/*
 * Measures the raw samples of each clip that Sons.All() yields: format, length, loudness and how
 * its ends behave. Clips supplies the names as test cases and Get finds the clip again, which
 * needs every name to be unique.
 */
using Caravana.Game.Content;
using Caravana.Platform.Audio;

namespace Caravana.Game.Tests.Content;

/// <summary>The synthesised sounds: the right format, audible, clean at their ends and seams.</summary>
public sealed class SonsTests
{
    public static TheoryData<string> Clips()
    {
        var d = new TheoryData<string>();
        foreach (var (clip, _) in Sons.All()) d.Add(clip.name);
        return d;
    }

    private static (AudioClip clip, bool loops) Get(string name) => Sons.All().Single(c => c.clip.name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_mono_pcm_that_does_not_clip(string name)
    {
        var (clip, _) = Get(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.length, 0.03f, 8f);
        // The cast to int matters, as Math.Abs throws for the lowest short value.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        // From 9830 to 32766: a sample at full scale counts as clipping.
        Assert.InRange(peak, (int)(0.3 * short.MaxValue), short.MaxValue - 1);
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / short.MaxValue;
        Assert.True(rms > 0.03, $"rms {rms:F3}");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Loops_join_without_a_jump_and_one_shots_end_in_silence(string name)
    {
        var (clip, loops) = Get(name);
        var s = clip.Samples;
        double step = 0;
        for (int i = 1; i < s.Length; i++) step += Math.Abs(s[i] - s[i - 1]);
        step /= s.Length - 1;
        if (loops)
        {
            // The jump may be four times the mean step plus 64: a mean of 500 allows 2064.
            int seam = Math.Abs(s[0] - s[^1]);
            Assert.True(seam <= 4 * step + 64, $"seam jump {seam} vs mean step {step:F0}");
        }
        else
        {
            // The extra sample keeps the tail from being empty in clips under 100 samples.
            int tail = s.Skip(s.Length - s.Length / 100 - 1).Max(v => Math.Abs((int)v));
            Assert.True(tail < 0.05 * short.MaxValue, $"the last 1% peaks at {tail}");
        }
    }
}
