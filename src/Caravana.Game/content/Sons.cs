using Caravana.Platform.Audio;
using static Caravana.Platform.Audio.SoundSynth;

namespace Caravana.Game.Content;

/// <summary>
/// The game's sounds, synthesised from oscillators, noise and envelopes (no sound files ship with the
/// game). Every clip is the same on every run. Loops (engine, footsteps, siren, beeps, birds) repeat
/// without a click: their periodic parts fit the loop exactly and their noise is cross-faded over the
/// seam. Each clip is made once and shared.
/// </summary>
public static class Sons
{
    private static readonly Lazy<AudioClip> _idle = new(() => EngineLoop("engine-idle", 32f, 2.0f, harmonics: 7, roughness: 0.25f, noise: 0.10f, seed: 11));
    private static readonly Lazy<AudioClip> _accel = new(() => EngineLoop("engine-accelerating", 58f, 1.5f, harmonics: 10, roughness: 0.45f, noise: 0.20f, seed: 12));
    private static readonly Lazy<AudioClip> _fast = new(() => EngineLoop("engine-fast", 96f, 1.25f, harmonics: 12, roughness: 0.35f, noise: 0.26f, seed: 13));
    private static readonly Lazy<AudioClip> _start = new(MakeEngineStart);
    private static readonly Lazy<AudioClip> _stop = new(MakeEngineStop);
    private static readonly Lazy<AudioClip> _brake = new(MakeBrakeHiss);
    private static readonly Lazy<AudioClip> _reverse = new(MakeReverseBeep);
    private static readonly Lazy<AudioClip> _steps = new(MakeFootsteps);
    private static readonly Lazy<AudioClip> _siren = new(MakeSiren);
    private static readonly Lazy<AudioClip> _birds = new(MakeBirds);
    private static readonly Lazy<AudioClip> _click = new(MakeUiClick);
    private static readonly Lazy<AudioClip> _cash = new(MakeCashRegister);
    private static readonly Lazy<AudioClip> _fanfare = new(MakeFanfare);

    /// <summary>A vehicle engine ticking over (loop).</summary>
    public static AudioClip EngineIdle() => _idle.Value;
    /// <summary>The engine pulling under load (loop).</summary>
    public static AudioClip EngineAccelerating() => _accel.Value;
    /// <summary>The engine at speed (loop).</summary>
    public static AudioClip EngineFast() => _fast.Value;
    /// <summary>Starter cranking, then the engine catching and settling to idle.</summary>
    public static AudioClip EngineStart() => _start.Value;
    /// <summary>The engine switched off, running down.</summary>
    public static AudioClip EngineStop() => _stop.Value;
    /// <summary>A pneumatic brake's hiss.</summary>
    public static AudioClip BrakeHiss() => _brake.Value;
    /// <summary>A reversing beeper: half a second on, half off (loop).</summary>
    public static AudioClip ReverseBeep() => _reverse.Value;
    /// <summary>Walking on packed earth, two steps a second (loop).</summary>
    public static AudioClip Footsteps() => _steps.Value;
    /// <summary>A two-tone siren (loop).</summary>
    public static AudioClip Siren() => _siren.Value;
    /// <summary>Birdsong over a soft breeze (loop).</summary>
    public static AudioClip Birds() => _birds.Value;
    /// <summary>A short interface click.</summary>
    public static AudioClip UiClick() => _click.Value;
    /// <summary>A cash register's "ka-ching".</summary>
    public static AudioClip CashRegister() => _cash.Value;
    /// <summary>A short rising fanfare: an objective met.</summary>
    public static AudioClip Fanfarra() => _fanfare.Value;

    /// <summary>Every clip with whether it is meant to loop (tests, previews).</summary>
    public static IReadOnlyList<(AudioClip clip, bool loops)> All() => new[]
    {
        (EngineIdle(), true), (EngineAccelerating(), true), (EngineFast(), true), (EngineStart(), false),
        (EngineStop(), false), (BrakeHiss(), false), (ReverseBeep(), true), (Footsteps(), true),
        (Siren(), true), (Birds(), true), (UiClick(), false), (CashRegister(), false), (Fanfarra(), false),
    };

    // ------------------------------------------------------------------------------------------
    // Engines

    /// <summary>
    /// An engine at a steady firing rate: harmonics of the firing frequency shaped by a per-stroke
    /// pulse, a little cycle-to-cycle unevenness, and combustion noise. The firing frequency is nudged
    /// so a whole number of strokes fits the loop.
    /// </summary>
    private static AudioClip EngineLoop(string name, float firing, float seconds, int harmonics, float roughness, float noise, uint seed)
    {
        int n = (int)(seconds * SampleRate);
        int strokes = Math.Max(1, (int)MathF.Round(firing * n / SampleRate));
        float f = strokes * SampleRate / (float)n;
        int fade = SampleRate / 10;
        var rng = new Noise(seed);
        // Uneven strokes, repeating once per loop.
        var strokeGain = new float[strokes];
        for (int i = 0; i < strokes; i++) strokeGain[i] = 1f - roughness * 0.5f + roughness * rng.Unit();
        var phases = new float[harmonics + 1];
        for (int k = 1; k <= harmonics; k++) phases[k] = rng.Unit() * Tau;

        var buf = new float[n + fade];
        var lp = new OnePole(700f + firing * 6f);
        var rumble = new OnePole(180f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cycle = t * f;
            int stroke = (int)cycle % strokes;
            float within = cycle - MathF.Floor(cycle);
            // Each stroke: a sharp rise and an exponential tail.
            float pulse = MathF.Exp(-within * 5.5f) * (1f - MathF.Exp(-within * 60f)) * strokeGain[stroke];
            float tone = 0f;
            for (int k = 1; k <= harmonics; k++)
                tone += MathF.Sin(Tau * f * k * t + phases[k]) / MathF.Pow(k, 0.85f);
            float body = tone * (0.35f + 0.65f * pulse);
            float hiss = lp.Low(rng.Signed()) * pulse * noise * 3f;
            float low = rumble.Low(rng.Signed()) * 0.6f * noise;
            buf[i] = body * 0.5f + hiss + low;
        }
        return Clip(name, Loop(buf, n, fade), peak: 0.7f);
    }

    private static AudioClip MakeEngineStart()
    {
        int n = (int)(1.9f * SampleRate);
        var buf = new float[n];
        var rng = new Noise(21);
        var lp = new OnePole(900f);
        float phase = 0f, strokePhase = 0f, engine = 0f;
        const float catchAt = 0.95f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float s = 0f;
            if (t < catchAt + 0.05f)
            {
                // Starter motor whine with compression strokes slowing it nine times a second.
                float crankRate = 8.5f + 1.5f * t;
                strokePhase += crankRate / SampleRate;
                float load = 0.55f + 0.45f * MathF.Cos(Tau * strokePhase);
                float whine = 150f + 40f * load;
                phase += whine / SampleRate;
                float env = Math.Clamp(t / 0.05f, 0f, 1f) * (t > catchAt ? 1f - (t - catchAt) / 0.05f : 1f);
                s += (Saw(phase) * 0.25f + MathF.Sin(Tau * phase * 2f) * 0.15f) * load * env;
                s += lp.Low(rng.Signed()) * 0.35f * load * env;
            }
            if (t >= catchAt)
            {
                // The engine catches: a burst that settles to idle.
                float u = t - catchAt;
                float f = 32f + 26f * MathF.Exp(-u * 3.5f) - 10f * MathF.Exp(-u * 18f);
                float env = Math.Clamp(u / 0.03f, 0f, 1f) * (0.75f + 0.5f * MathF.Exp(-u * 4f));
                if (t > 1.75f) env *= MathF.Max(0f, 1f - (t - 1.75f) / 0.15f);
                s += EngineSample(ref engine, f, rng, lp) * env;
            }
            buf[i] = s;
        }
        return Clip("engine-start", buf, peak: 0.75f);
    }

    /// <summary>One sample of a simple engine voice at firing frequency <paramref name="f"/> (phase in strokes).</summary>
    private static float EngineSample(ref float strokes, float f, Noise rng, OnePole lp)
    {
        strokes += f / SampleRate;
        float within = strokes - MathF.Floor(strokes);
        float pulse = MathF.Exp(-within * 5.5f) * (1f - MathF.Exp(-within * 60f));
        float tone = 0f;
        for (int k = 1; k <= 7; k++) tone += MathF.Sin(Tau * strokes * k) / MathF.Pow(k, 0.85f);
        return tone * (0.35f + 0.65f * pulse) * 0.5f + lp.Low(rng.Signed()) * pulse * 0.3f;
    }

    private static AudioClip MakeEngineStop()
    {
        int n = (int)(1.3f * SampleRate);
        var buf = new float[n];
        var rng = new Noise(31);
        var lp = new OnePole(800f);
        float strokes = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = 6f + 26f * MathF.Exp(-t * 2.6f);
            float env = MathF.Exp(-t * 2.2f) * Math.Clamp((1.25f - t) / 0.2f, 0f, 1f);
            float s = EngineSample(ref strokes, f, rng, lp) * env;
            // A last shudder and clunk of the engine mounts.
            if (t > 0.9f && t < 1.05f) s += MathF.Sin(Tau * 55f * (t - 0.9f)) * MathF.Exp(-(t - 0.9f) * 30f) * 0.5f;
            buf[i] = s;
        }
        return Clip("engine-stop", buf, peak: 0.7f);
    }

    // ------------------------------------------------------------------------------------------
    // Vehicle and street

    private static AudioClip MakeBrakeHiss()
    {
        int n = (int)(0.9f * SampleRate);
        var buf = new float[n];
        var rng = new Noise(41);
        var hp = new OnePole(2500f);
        var lp = new OnePole(7000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = (1f - MathF.Exp(-t * 120f)) * MathF.Exp(-t * 3.2f) * Math.Clamp((0.9f - t) / 0.08f, 0f, 1f);
            float x = rng.Signed();
            buf[i] = lp.Low(hp.High(x)) * env;
        }
        return Clip("brake-hiss", buf, peak: 0.6f);
    }

    private static AudioClip MakeReverseBeep()
    {
        int n = SampleRate; // one second: half on, half off
        var buf = new float[n];
        const float f = 1150f;
        int on = n / 2, ramp = SampleRate / 200;
        for (int i = 0; i < on; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, MathF.Min(i, on - 1 - i) / (float)ramp);
            buf[i] = (MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * 3f * f * t)) * env;
        }
        return Clip("reverse-beep", buf, peak: 0.55f);
    }

    private static AudioClip MakeFootsteps()
    {
        int n = SampleRate; // two steps a second
        var buf = new float[n];
        var rng = new Noise(51);
        foreach (var (start, pitch, gain) in new[] { (0.04f, 1f, 1f), (0.54f, 0.9f, 0.85f) })
        {
            var bp = new OnePole(1800f);
            var hp = new OnePole(300f);
            int s0 = (int)(start * SampleRate);
            int len = (int)(0.16f * SampleRate);
            for (int i = 0; i < len && s0 + i < n; i++)
            {
                float t = i / (float)SampleRate;
                float thump = MathF.Sin(Tau * 75f * pitch * t) * MathF.Exp(-t * 45f);
                float grit = bp.Low(hp.High(rng.Signed())) * MathF.Exp(-t * 28f) * (1f - MathF.Exp(-t * 900f));
                // The heel, then the toe a moment later.
                float toe = t > 0.05f ? bp.Low(rng.Signed()) * MathF.Exp(-(t - 0.05f) * 40f) * 0.5f : 0f;
                buf[s0 + i] += (thump * 0.8f + grit * 1.6f + toe) * gain;
            }
        }
        return Clip("footsteps", buf, peak: 0.6f);
    }

    private static AudioClip MakeSiren()
    {
        int n = 2 * SampleRate;
        var buf = new float[n];
        const float lo = 650f, hi = 870f;
        // Frequency track: two high/low pairs a loop, with short glides between tones.
        var freq = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float seg = t / 0.5f;
            int k = (int)seg;
            float within = seg - k;
            float from = k % 2 == 0 ? lo : hi, to = k % 2 == 0 ? hi : lo;
            float g = Math.Clamp((within - 0.94f) / 0.06f, 0f, 1f);
            freq[i] = from + (to - from) * g * g * (3 - 2 * g);
        }
        // Scale so the phase comes back to where it started (a whole number of cycles).
        double total = 0;
        foreach (var fr in freq) total += fr / SampleRate;
        double scale = Math.Round(total) / total;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            phase += freq[i] * scale / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            buf[i] = MathF.Sin(Tau * p) * 0.7f + MathF.Sin(Tau * 3f * p) * 0.2f + MathF.Sin(Tau * 5f * p) * 0.08f;
        }
        return Clip("siren", buf, peak: 0.6f);
    }

    // ------------------------------------------------------------------------------------------
    // Ambience and interface

    private static AudioClip MakeBirds()
    {
        int n = 6 * SampleRate;
        int fade = SampleRate / 2;
        var buf = new float[n + fade];
        var rng = new Noise(61);
        var wind = new OnePole(350f);
        for (int i = 0; i < buf.Length; i++)
        {
            float gust = 0.6f + 0.4f * MathF.Sin(Tau * i / (float)n * 2f);
            buf[i] = wind.Low(rng.Signed()) * 0.12f * gust;
        }
        // Chirps: quick sweeping syllables in small phrases, all inside the loop.
        var chirps = new Noise(62);
        int phrases = 9;
        for (int p = 0; p < phrases; p++)
        {
            float at = 0.2f + p * (5.3f / phrases) + chirps.Unit() * 0.25f;
            int syllables = 2 + (int)(chirps.Unit() * 4);
            float baseF = 2600f + chirps.Unit() * 1800f;
            float gain = 0.35f + chirps.Unit() * 0.45f;
            for (int s = 0; s < syllables; s++)
            {
                float len = 0.035f + chirps.Unit() * 0.05f;
                float sweep = (chirps.Unit() - 0.3f) * 1600f;
                int s0 = (int)(at * SampleRate);
                int count = (int)(len * SampleRate);
                float ph = 0f;
                for (int i = 0; i < count && s0 + i < n; i++)
                {
                    float u = i / (float)count;
                    float f = baseF + sweep * u + 300f * MathF.Sin(Tau * u * 2f);
                    ph += f / SampleRate;
                    float env = MathF.Sin(MathF.PI * u);
                    buf[s0 + i] += MathF.Sin(Tau * ph) * env * env * gain;
                }
                at += len + 0.025f + chirps.Unit() * 0.05f;
            }
        }
        return Clip("birds", Loop(buf, n, fade), peak: 0.5f);
    }

    private static AudioClip MakeUiClick()
    {
        int n = (int)(0.045f * SampleRate);
        var buf = new float[n];
        var rng = new Noise(71);
        var hp = new OnePole(3000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            buf[i] = MathF.Sin(Tau * 1900f * t) * MathF.Exp(-t * 160f) + hp.High(rng.Signed()) * MathF.Exp(-t * 600f) * 0.6f;
        }
        return Clip("ui-click", buf, peak: 0.5f);
    }

    /// <summary>Four notes rising up a major chord, the last held: bright, short, not a bell the park already uses.</summary>
    private static AudioClip MakeFanfare()
    {
        int n = (int)(1.6f * SampleRate);
        var buf = new float[n];
        foreach (var (start, f0, hold) in new[] { (0f, 523.25f, 0.16f), (0.13f, 659.25f, 0.16f), (0.26f, 783.99f, 0.16f), (0.39f, 1046.5f, 1.1f) })
        {
            int s0 = (int)(start * SampleRate);
            int len = (int)((hold + 0.1f) * SampleRate);
            for (int i = 0; i < len && s0 + i < n; i++)
            {
                float t = i / (float)SampleRate;
                float attack = MathF.Min(1f, t / 0.012f);
                float env = attack * (t < hold ? MathF.Exp(-t * 1.5f) : MathF.Exp(-hold * 1.5f) * MathF.Exp(-(t - hold) * 30f));
                // A brassy tone: odd and even harmonics falling off, a slight vibrato on the held note.
                float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * t) * MathF.Min(1f, t / 0.3f);
                float s = 0f;
                for (int k = 1; k <= 6; k++) s += MathF.Sin(Tau * f0 * k * vib * t) / (k * k * 0.7f + 0.3f);
                buf[s0 + i] += s * env * 0.5f;
            }
        }
        return Clip("fanfare", buf, peak: 0.7f);
    }

    private static AudioClip MakeCashRegister()
    {
        int n = (int)(1.4f * SampleRate);
        var buf = new float[n];
        var rng = new Noise(81);
        // "Ka": the drawer's mechanical clack.
        var bp = new OnePole(2200f);
        var hp = new OnePole(400f);
        for (int i = 0; i < (int)(0.09f * SampleRate); i++)
        {
            float t = i / (float)SampleRate;
            float clack = bp.Low(hp.High(rng.Signed())) * MathF.Exp(-t * 70f) * 1.8f;
            float thud = MathF.Sin(Tau * 120f * t) * MathF.Exp(-t * 50f) * 0.6f;
            buf[i] += clack + thud;
        }
        // "Ching": two small bells with inharmonic partials.
        foreach (var (start, f0, gain) in new[] { (0.085f, 2637f, 1f), (0.14f, 3136f, 0.8f) })
        {
            float[] ratios = { 1f, 2.0f, 2.76f, 4.07f };
            float[] amps = { 1f, 0.45f, 0.3f, 0.15f };
            float[] decays = { 3.2f, 4.5f, 6f, 9f };
            int s0 = (int)(start * SampleRate);
            for (int i = 0; s0 + i < n; i++)
            {
                float t = i / (float)SampleRate;
                float s = 0f;
                for (int k = 0; k < ratios.Length; k++) s += MathF.Sin(Tau * f0 * ratios[k] * t) * amps[k] * MathF.Exp(-t * decays[k]);
                float attack = Math.Clamp(t / 0.002f, 0f, 1f);
                float tail = Math.Clamp((1.4f - start - t) / 0.05f, 0f, 1f);
                buf[s0 + i] += s * gain * 0.6f * attack * tail;
            }
        }
        return Clip("cash-register", buf, peak: 0.75f);
    }
}
