using Caravana.Platform.Core;

namespace Caravana.Platform.Audio;

/// <summary>A sound: mono 16-bit PCM synthesised at run time.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate = 22050)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float length => Samples.Length / (float)SampleRate;
    /// <summary>Host-side sound object, created lazily by the audio backend.</summary>
    public object? BackendCache { get; set; }
}

/// <summary>
/// Plays a clip. Headless, it keeps the play state and times the end of a non-looping clip with
/// game time; the desktop host mirrors it to the sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private double _endsAt = double.PositiveInfinity;

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Which of the player's volumes this sound follows (besides the master one).</summary>
    public SoundCategory category = SoundCategory.Effects;
    /// <summary>Heard everywhere (music, ambience) or fading with distance from the camera.</summary>
    public bool spatial = true;
    public float maxDistance = 40f;

    /// <summary>Bumped by every Play and Stop, so the backend notices restarts.</summary>
    public int PlayVersion { get; private set; }

    public bool isPlaying
    {
        get
        {
            if (!_playing) return false;
            if (!loop && World.time >= _endsAt) _playing = false;
            return _playing;
        }
    }

    private bool _playing;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Counts the calls to <see cref="Play"/>; a backend compares it with the count it last saw.</summary>
    public int PlayCount { get; private set; }
    private int _stoppedAtPlayCount;

    /// <summary>
    /// True when <see cref="Play"/> was called after the play the backend last saw and no
    /// <see cref="Stop"/> followed. A short sound played in a slow frame may be over in game time
    /// before the backend looks; it must still be heard.
    /// </summary>
    public bool PlayedSince(int seenPlayCount) => PlayCount != seenPlayCount && _stoppedAtPlayCount != PlayCount;

    public void Play()
    {
        if (clip is null) return;
        PlayCount++;
        _playing = true;
        _endsAt = World.time + clip.length / MathF.Max(0.01f, pitch);
        PlayVersion++;
    }

    public void PlayOneShot(AudioClip c)
    {
        clip = c;
        loop = false;
        Play();
    }

    public void Stop()
    {
        _stoppedAtPlayCount = PlayCount;
        if (!_playing) return;
        _playing = false;
        PlayVersion++;
    }

    protected internal override void OnDisable() => Stop();
}

/// <summary>The kinds of sound the player sets a volume for.</summary>
public enum SoundCategory { Effects = 0, Ambience = 1, Interface = 2 }

/// <summary>
/// The player's volume for each kind of sound, 0 to 1; the host multiplies every source's gain by
/// its kind's. A world without one plays every kind at full volume.
/// </summary>
public sealed class SoundMix
{
    private readonly float[] _levels = { 1f, 1f, 1f };

    public float this[SoundCategory c]
    {
        get => _levels[(int)c];
        set => _levels[(int)c] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static float LevelOf(World w, SoundCategory c) => w.Services.Get<SoundMix>()?[c] ?? 1f;
}
