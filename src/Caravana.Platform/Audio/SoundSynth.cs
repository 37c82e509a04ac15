namespace Caravana.Platform.Audio;

/// <summary>
/// Building blocks for sounds synthesised as PCM at run time (no sound files ship with a game
/// here): mono 16-bit at 22050 Hz, a deterministic noise source, a one-pole filter, seamless
/// loop folding and normalisation to a clip. The sounds themselves belong to the game.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;
    public const float Tau = MathF.PI * 2f;

    /// <summary>Folds the last <paramref name="fade"/> samples over the first ones so the loop of <paramref name="n"/> samples is seamless.</summary>
    public static float[] Loop(float[] buf, int n, int fade)
    {
        var outp = new float[n];
        Array.Copy(buf, outp, n);
        for (int i = 0; i < fade && i < n && n + i < buf.Length; i++)
        {
            float w = i / (float)fade;
            // Equal-power blend from the continuation of the end into the start.
            float a = MathF.Cos(w * MathF.PI / 2f), b = MathF.Sin(w * MathF.PI / 2f);
            outp[i] = buf[n + i] * a + buf[i] * b;
        }
        return outp;
    }

    /// <summary>Normalises a buffer to <paramref name="peak"/> of full scale and makes it a 16-bit mono clip.</summary>
    public static AudioClip Clip(string name, float[] buf, float peak)
    {
        float max = 1e-9f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max * short.MaxValue;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(buf[i] * k), short.MinValue + 1, short.MaxValue);
        return new AudioClip(name, pcm, SampleRate);
    }

    /// <summary>A sawtooth from -1 to 1 over each whole turn of <paramref name="phase"/>.</summary>
    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase)) - 1f;

    /// <summary>A deterministic white-noise source (xorshift).</summary>
    public sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed * 2654435761u;
        public float Unit()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) / 16777216f;
        }
        public float Signed() => Unit() * 2f - 1f;
    }

    /// <summary>A one-pole filter: low-pass output, or the high-pass remainder.</summary>
    public sealed class OnePole(float cutoff)
    {
        private readonly float _a = 1f - MathF.Exp(-Tau * cutoff / SampleRate);
        private float _y;
        public float Low(float x) => _y += _a * (x - _y);
        public float High(float x) => x - Low(x);
    }
}
