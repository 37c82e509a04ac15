using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Microsoft.Xna.Framework.Audio;
using NVector3 = System.Numerics.Vector3;

namespace Caravana.Desktop.Audio;

/// <summary>
/// Plays every <see cref="AudioSource"/> of the scene on the sound device: one voice per source,
/// restarted when its <see cref="AudioSource.PlayVersion"/> changes, with volume × master volume ×
/// distance fade for spatial sources, pan from the camera's right, and pitch. A machine without a
/// sound device runs silent after one log line.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    private sealed class Voice
    {
        public SoundEffectInstance? Instance;
        public AudioClip? Clip;
        public int PlayVersion = -1;
        public int PlayCount;
        public long SeenFrame;
    }

    private readonly GameLog _log;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _stale = new();
    private long _frame;
    private bool _warnedLimit;

    public AudioBackend(GameLog log) { _log = log; }

    /// <summary>True once the device failed: everything is silent from then on.</summary>
    public bool Silent { get; private set; }
    public int ActiveVoices { get; private set; }
    /// <summary>Sounds started on the device since the game began.</summary>
    public int VoicesStarted { get; private set; }

    /// <summary>MonoGame's pitch is −1..1 for an octave down or up; the engine's is a rate multiplier.</summary>
    public static float PitchToOctaves(float pitch) => pitch <= 0f ? -1f : Math.Clamp(MathF.Log2(pitch), -1f, 1f);

    /// <summary>Linear fade to silence at <paramref name="maxDistance"/>, full within the first tenth.</summary>
    public static float DistanceGain(float distance, float maxDistance)
    {
        if (maxDistance <= 0f) return 1f;
        float near = maxDistance * 0.1f;
        if (distance <= near) return 1f;
        if (distance >= maxDistance) return 0f;
        float t = (distance - near) / (maxDistance - near);
        return (1f - t) * (1f - t);
    }

    /// <summary>Mirrors the sources of <paramref name="world"/>; the listener is the main camera (or the origin).</summary>
    public void Sync(World world, NVector3 listener, NVector3 listenerRight)
    {
        _frame++;
        if (Silent) return;
        int active = 0;
        float master = Math.Clamp(world.MasterVolume, 0f, 1f);
        var mix = world.Services.Get<SoundMix>();
        // The world keeps its sources as they come and go: no walk over every object each frame.
        foreach (var src in world.ComponentsOf<AudioSource>())
        {
            if (Silent) break;
            if (!src.enabled || !src.gameObject.activeInHierarchy) continue;
            if (!_voices.TryGetValue(src, out var v)) { v = new Voice(); _voices[src] = v; }
            v.SeenFrame = _frame;
            try { SyncVoice(src, v, master * (mix?[src.category] ?? 1f), listener, listenerRight); }
            catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException) { GoSilent(e); break; }
            catch (InstancePlayLimitException)
            {
                if (!_warnedLimit) { _log.Warn("Too many sounds at once; some are skipped."); _warnedLimit = true; }
            }
            if (v.Instance is { State: SoundState.Playing }) active++;
        }
        // Sources that were destroyed, hidden or disabled stop.
        foreach (var (src, v) in _voices) if (v.SeenFrame != _frame) _stale.Add(src);
        foreach (var src in _stale)
        {
            if (_voices.Remove(src, out var v)) StopAndDispose(v);
        }
        _stale.Clear();
        ActiveVoices = active;
    }

    private void SyncVoice(AudioSource src, Voice v, float master, NVector3 listener, NVector3 right)
    {
        bool unseenPlay = src.PlayedSince(v.PlayCount);
        v.PlayCount = src.PlayCount;
        bool playing = (src.isPlaying || unseenPlay) && src.clip is not null;
        if (!playing)
        {
            if (v.Instance is { State: not SoundState.Stopped }) v.Instance.Stop();
            v.PlayVersion = src.PlayVersion;
            return;
        }
        var clip = src.clip!;
        if (v.PlayVersion != src.PlayVersion || !ReferenceEquals(v.Clip, clip) || v.Instance is null)
        {
            StopAndDispose(v);
            var effect = EffectFor(clip);
            if (effect is null) return;
            v.Instance = effect.CreateInstance();
            v.Clip = clip;
            v.Instance.IsLooped = src.loop;
            Apply(src, v.Instance, master, listener, right);
            v.Instance.Play();
            VoicesStarted++;
            v.PlayVersion = src.PlayVersion;
            return;
        }
        if (v.Instance.IsLooped != src.loop && v.Instance.State == SoundState.Stopped) v.Instance.IsLooped = src.loop;
        Apply(src, v.Instance, master, listener, right);
    }

    private static void Apply(AudioSource src, SoundEffectInstance inst, float master, NVector3 listener, NVector3 right)
    {
        float gain = Math.Clamp(src.volume, 0f, 1f) * master;
        float pan = 0f;
        if (src.spatial)
        {
            var offset = src.transform.position - listener;
            float d = offset.Length();
            gain *= DistanceGain(d, src.maxDistance);
            if (d > 0.5f) pan = Math.Clamp(NVector3.Dot(offset / d, right) * 0.7f, -1f, 1f);
        }
        inst.Volume = Math.Clamp(gain, 0f, 1f);
        inst.Pan = pan;
        inst.Pitch = PitchToOctaves(src.pitch);
    }

    /// <summary>The device sound of a clip, made from its PCM once and kept on the clip.</summary>
    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (clip.BackendCache is SoundEffect cached && !cached.IsDisposed) return cached;
        if (clip.Samples.Length == 0) return null;
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        var effect = new SoundEffect(bytes, Math.Clamp(clip.SampleRate, 8000, 48000), AudioChannels.Mono) { Name = clip.name };
        clip.BackendCache = effect;
        return effect;
    }

    private void GoSilent(Exception e)
    {
        Silent = true;
        _log.Info($"No sound device ({e.Message.Split('\n')[0]}); the game runs silent.");
        foreach (var v in _voices.Values) StopAndDispose(v);
        _voices.Clear();
    }

    private static void StopAndDispose(Voice v)
    {
        if (v.Instance is null) return;
        try
        {
            if (!v.Instance.IsDisposed)
            {
                v.Instance.Stop();
                v.Instance.Dispose();
            }
        }
        catch (Exception) { /* the device is going away; nothing to keep */ }
        v.Instance = null;
    }

    /// <summary>Checks the device once at start so a missing one is reported before the first sound.</summary>
    public void Probe()
    {
        if (Silent) return;
        try
        {
            using var probe = new SoundEffect(new byte[2205 * 2], 22050, AudioChannels.Mono);
        }
        catch (NoAudioHardwareException e) { GoSilent(e); }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            GoSilent(e);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) StopAndDispose(v);
        _voices.Clear();
    }
}
