using Caravana.Platform.Core;

namespace Caravana.Platform.Animation;

/// <summary>Integer parameters that drive an object's procedural animation (e.g. "Animacao").</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Playback speed of the procedural motions that read the parameters.</summary>
    public float Speed = 1f;
}

/// <summary>A named clip: a duration and a function applying the pose at a normalised time 0..1.</summary>
public sealed class AnimationClip(string name, float length, Action<float> sample)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public Action<float> Sample { get; } = sample;
}

/// <summary>Plays named clips on an object (gates, ride arms); the last pose stays after the end.</summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _t;
    private bool _reverse;
    private bool _playing;
    /// <summary>Game time the clip started at: a culling player reads its clip time off the clock instead of counting it.</summary>
    private double _playedAt;

    public bool loop;
    /// <summary>
    /// When above 0, the clip's time runs on but its pose is only sampled while the scene is drawn
    /// from within this many metres (see <see cref="Rendering.RenderSettings.viewPoint"/>): a crowd far
    /// off, or one nobody draws, moves no limbs and costs a look at the view point a frame (its
    /// clip time is read off the game clock when it is drawn again). 0 samples every frame.
    /// </summary>
    public float cullDistance;

    public void AddClip(AnimationClip clip) => _clips[clip.name] = clip;
    public bool HasClip(string name) => _clips.ContainsKey(name);
    public string? CurrentClip => _current?.name;
    public bool isPlaying
    {
        get
        {
            // A culling player's clip may have ended while nobody looked.
            if (_playing && cullDistance > 0f && !loop && _current is not null && Elapsed(_current) >= 1f) _playing = false;
            return _playing;
        }
    }

    private float Elapsed(AnimationClip c) => (float)((World.time - _playedAt) / MathF.Max(0.0001f, c.length));

    public bool Play(string name, bool reverse = false)
    {
        if (!_clips.TryGetValue(name, out var c)) return false;
        _current = c;
        _t = 0;
        _reverse = reverse;
        _playing = true;
        _playedAt = World.time;
        c.Sample(reverse ? 1f : 0f);
        return true;
    }

    public void Stop() => _playing = false;

    protected internal override void Update()
    {
        if (!_playing || _current is null) return;
        if (cullDistance > 0f)
        {
            if (!Seen()) return;
            float t = Elapsed(_current);
            if (t >= 1f)
            {
                if (loop) t -= MathF.Floor(t);
                else { t = 1f; _playing = false; }
            }
            _t = t;
            _current.Sample(_reverse ? 1f - _t : _t);
            return;
        }
        _t += World.deltaTime / MathF.Max(0.0001f, _current.length);
        if (_t >= 1f)
        {
            if (loop) _t -= MathF.Floor(_t);
            else { _t = 1f; _playing = false; }
        }
        _current.Sample(_reverse ? 1f - _t : _t);
    }

    private bool Seen() =>
        World.RenderSettings.viewPoint is { } v && System.Numerics.Vector3.DistanceSquared(v, transform.position) <= cullDistance * cullDistance;
}
