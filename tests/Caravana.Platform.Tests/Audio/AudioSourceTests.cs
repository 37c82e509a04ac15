using Caravana.Platform.Audio;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip Click = new("clique", new short[1102]); // 0.05 s

    // label -> what happens between the backend's two looks, and whether the sound must still start
    public static TheoryData<string, bool> Cases => new()
    {
        { "played in a slow frame, over in game time before the backend looks", true },
        { "played and stopped in the same frame", false },
        { "nothing played since the last look", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_short_sound_played_in_a_slow_frame_is_still_heard(string label, bool heard)
    {
        var w = new World();
        var src = w.CreateObject("Fonte").AddComponent<AudioSource>();
        w.Step(0.016f);
        int seen = src.PlayCount; // what the backend saw at its last look

        if (label.StartsWith("played")) src.PlayOneShot(Click);
        if (label.Contains("stopped")) src.Stop();
        w.Step(0.3f); // a slow frame: longer than the clip

        Assert.False(src.isPlaying);
        Assert.Equal(heard, src.PlayedSince(seen));
    }
}
