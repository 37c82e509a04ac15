using Caravana.Platform.Audio;

namespace Caravana.Game.DayNight;

/// <summary>
/// The daytime ambience: a few birds calling over leaves in a light breeze, made at run time.
/// An eight-second loop whose last half second is blended into its start, so it repeats with no
/// seam; the same on every run.
/// </summary>
public static class SomPassaros
{
    public const int Taxa = 22050;
    private static readonly Lazy<AudioClip> s_clip = new(Sintetizar);

    public static AudioClip Clip() => s_clip.Value;

    private static AudioClip Sintetizar()
    {
        const float duracao = 8f;
        int n = (int)(duracao * Taxa);
        int emenda = Taxa / 2;
        var s = new float[n + emenda];
        var aleatorio = new Random(4127);

        // Leaves in the breeze: noise through a gentle low-pass, swelling slowly.
        float baixo = 0f;
        float k = 1f - MathF.Exp(-2f * MathF.PI * 420f / Taxa);
        for (int i = 0; i < s.Length; i++)
        {
            float ruido = (float)(aleatorio.NextDouble() * 2 - 1);
            baixo += k * (ruido - baixo);
            float onda = 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * i / n * 3f);
            s[i] = baixo * 0.10f * onda;
        }

        // Three birds, each with its own call: rising whistles, quick trills and a two-note song.
        Cantar(s, aleatorio, inicio: 0.3f, fim: duracao, intervalo: 1.9f, Assobio);
        Cantar(s, aleatorio, inicio: 1.1f, fim: duracao, intervalo: 2.6f, Trinado);
        Cantar(s, aleatorio, inicio: 2.0f, fim: duracao, intervalo: 3.3f, DuasNotas);

        var pcm = new short[n];
        float pico = 1e-4f;
        for (int i = 0; i < s.Length; i++) pico = MathF.Max(pico, MathF.Abs(s[i]));
        float ganho = 0.6f / pico;
        for (int i = 0; i < n; i++)
        {
            float v = s[i];
            // The tail past the loop's end is blended into its start.
            if (i < emenda)
            {
                float t = i / (float)emenda;
                v = v * t + s[n + i] * (1f - t);
            }
            pcm[i] = (short)Math.Clamp(v * ganho * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return new AudioClip("passaros_ambiente", pcm, Taxa);
    }

    private delegate void Chamado(float[] s, int inicio, Random r);

    private static void Cantar(float[] s, Random r, float inicio, float fim, float intervalo, Chamado chamado)
    {
        for (float t = inicio; t < fim - 0.4f; t += intervalo * (0.7f + 0.6f * (float)r.NextDouble()))
            chamado(s, (int)(t * Taxa), r);
    }

    /// <summary>A pure tone gliding from f0 to f1 with a soft attack and decay, added at <paramref name="inicio"/>.</summary>
    private static void Silaba(float[] s, int inicio, float segundos, float f0, float f1, float volume)
    {
        int n = (int)(segundos * Taxa);
        float fase = 0f;
        for (int i = 0; i < n && inicio + i < s.Length; i++)
        {
            float u = i / (float)n;
            float f = f0 + (f1 - f0) * u;
            fase += 2f * MathF.PI * f / Taxa;
            float envelope = MathF.Sin(MathF.PI * u);
            envelope *= envelope;
            s[inicio + i] += (MathF.Sin(fase) + 0.18f * MathF.Sin(2f * fase)) * envelope * volume;
        }
    }

    private static void Assobio(float[] s, int inicio, Random r)
    {
        float f = 2600f + 600f * (float)r.NextDouble();
        Silaba(s, inicio, 0.16f, f, f * 1.35f, 0.35f);
        Silaba(s, inicio + (int)(0.2f * Taxa), 0.12f, f * 1.1f, f * 1.45f, 0.28f);
    }

    private static void Trinado(float[] s, int inicio, Random r)
    {
        int notas = 6 + r.Next(5);
        float f = 4200f + 500f * (float)r.NextDouble();
        for (int j = 0; j < notas; j++)
            Silaba(s, inicio + (int)(j * 0.055f * Taxa), 0.04f, f, f - 700f, 0.22f * (1f - j / (float)(notas + 2)));
    }

    private static void DuasNotas(float[] s, int inicio, Random r)
    {
        float f = 1900f + 300f * (float)r.NextDouble();
        Silaba(s, inicio, 0.22f, f * 1.25f, f * 1.2f, 0.3f);
        Silaba(s, inicio + (int)(0.3f * Taxa), 0.28f, f, f * 0.95f, 0.3f);
    }
}
