using Caravana.Platform.Rendering;

namespace Caravana.Game.Attractions;

// The ride's show: the two lamp groups chasing, the steady lamps, the blinking lights, smoke and siren.
public partial class Atracao
{
    private float duracao_luz = 0.3f;
    private float tempo_luz;
    private float tempo_luz_piscando;
    private bool luz_piscando;

    public bool LuzPiscandoLigada => luz_piscando;

    /// <summary>Switches the lights and remembers the choice for this ride.</summary>
    public void Luzes()
    {
        luzes = 1 - luzes;
        World.Prefs.SetInt(ChaveLuzes, luzes);
    }

    /// <summary>Lights on: the two groups take turns every <see cref="duracao_luz"/>; off (or not assembled): all dark.</summary>
    public void AnimacaoLuzes()
    {
        if (!Montado) luzes = 0;
        if (luzes != 0)
        {
            tempo_luz = PingPong((float)World.time, duracao_luz);
            bool primeiraMetade = tempo_luz >= 0 && tempo_luz < duracao_luz * 0.5f;
            for (int k = 0; k < luz1.Length; k++)
            {
                if (primeiraMetade)
                {
                    Pintar(luz1[k], cor_luz_apagada);
                    Pintar(Em(luz2, k), Em(cor_luz_ligada1, k, cor_luz_parada));
                }
                else
                {
                    Pintar(luz1[k], Em(cor_luz_ligada2, k, cor_luz_parada));
                    Pintar(Em(luz2, k), cor_luz_apagada);
                }
            }
            foreach (var m in luzes_paradas) Pintar(m, cor_luz_parada);
        }
        else
        {
            foreach (var m in luz1) Pintar(m, cor_luz_apagada);
            foreach (var m in luz2) Pintar(m, cor_luz_apagada);
            foreach (var m in luzes_paradas) Pintar(m, cor_luz_apagada);
        }
    }

    /// <summary>The time folded into a rise from 0 to <paramref name="comprimento"/> and back.</summary>
    public static float PingPong(float t, float comprimento)
    {
        if (comprimento <= 0) return 0;
        float m = t % (2f * comprimento);
        if (m < 0) m += 2f * comprimento;
        return comprimento - MathF.Abs(m - comprimento);
    }

    /// <summary>Colours a lamp and its glow alike; setting the same colour again changes nothing (the renderer caches by version).</summary>
    internal static void Pintar(Material? m, Color c)
    {
        if (m is null) return;
        if (m.color != c) m.color = c;
        if (m.Emission != c) m.SetColor(Material.EmissionColorProperty, c);
    }

    private static T? Em<T>(T[] a, int k) where T : class => k < a.Length ? a[k] : null;
    private static Color Em(Color[] a, int k, Color padrao) => k < a.Length ? a[k] : a.Length > 0 ? a[^1] : padrao;

    /// <summary>Switches the blinking lights, only from the controls.</summary>
    public void LuzPisca()
    {
        if (controlando) luz_piscando = !luz_piscando;
    }

    /// <summary>Every 0.08 s the blinking lights swap, neighbour against neighbour.</summary>
    public void LuzPiscando()
    {
        if (luz_que_pisca.Length == 0) return;
        if (!luz_piscando || !Montado)
        {
            foreach (var l in luz_que_pisca) if (l is not null) l.intensity = 0;
            tempo_luz_piscando = 0;
            return;
        }
        if (tempo_luz_piscando >= 0 && tempo_luz_piscando <= 0.08f) tempo_luz_piscando += World.deltaTime;
        if (tempo_luz_piscando < 0.08f) return;
        for (int i = 0; i < luz_que_pisca.Length - 1; i++)
        {
            var a = luz_que_pisca[i];
            var b = luz_que_pisca[i + 1];
            if (a.intensity == 0) { a.intensity = 25; b.intensity = 0; }
            else { a.intensity = 0; b.intensity = 25; }
            if (luzes == 1)
            {
                a.color = Em(cor_luz_ligada1, 0, Color.White);
                b.color = Em(cor_luz_ligada2, 0, Color.White);
            }
            else a.color = b.color = Color.White;
        }
        tempo_luz_piscando = 0;
    }

    /// <summary>Smoke on or off, only from the controls.</summary>
    public void Fumaca()
    {
        if (!controlando || fumaca is null) return;
        if (fumaca.isPlaying) fumaca.Stop();
        else fumaca.Play();
    }

    /// <summary>One sounding of the siren, only from the controls and not over itself.</summary>
    public void Sirene()
    {
        if (!controlando || ouvinte is null || ouvinte.isPlaying) return;
        ouvinte.clip = audio_sirene;
        ouvinte.Play();
    }
}
