using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;

namespace Caravana.Game.Content.Parque;

/// <summary>
/// Builds a ride's running clip from its data: each motion kind is a small builder that turns its
/// parameters into a pose function; a clip composes them, in order, on one moving part. Every
/// play starts from where the part stands, so one run picks up where the last one stopped.
/// </summary>
public static class MovimentosAtracao
{
    /// <summary>Share of the clip spent speeding up, and again slowing down, when turning.</summary>
    private const float Rampa = 0.15f;

    private delegate Action<float> Construtor(Transform parte, MovimentoInfo m, float ciclo, Func<bool> inicio);

    private static readonly Dictionary<string, Construtor> s_construtores = new(StringComparer.Ordinal)
    {
        ["giro"] = Giro,
        ["pendulo"] = Pendulo,
        ["sobe_desce"] = SobeDesce,
        ["nivelar"] = Nivelar,
    };

    /// <summary>An animation player on the part with its running clip.</summary>
    public static AnimationPlayer Animar(Transform parte, ClipeInfo info)
    {
        float ultimo = float.MaxValue;
        bool comecou = false;
        // A play samples 0 first: that is the moment every motion takes its starting pose.
        bool Inicio() => comecou;
        var passos = new List<Action<float>>();
        foreach (var m in info.movimentos)
        {
            if (!s_construtores.TryGetValue(m.tipo, out var c))
                throw new InvalidDataException($"{ConteudoParque.ArquivoAtracoes}: unknown motion '{m.tipo}' on '{parte.gameObject.name}'.");
            passos.Add(c(parte, m, info.ciclo, Inicio));
        }
        var ap = parte.gameObject.GetComponent<AnimationPlayer>() ?? parte.gameObject.AddComponent<AnimationPlayer>();
        ap.AddClip(new AnimationClip(Atracao.ClipFuncionando, info.ciclo, t =>
        {
            comecou = t < ultimo;
            ultimo = t;
            foreach (var p in passos) p(t);
        }));
        return ap;
    }

    public static Vector3 Eixo(string eixo) => eixo switch { "x" => Vector3.UnitX, "z" => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>Degrees turned at time <paramref name="t"/> (0..1) of a run that eases in and out.</summary>
    public static float AnguloGiro(float rpm, float ciclo, float t)
    {
        float f = t < Rampa ? t * t / (2 * Rampa)
            : t > 1 - Rampa ? (1 - Rampa) - (1 - t) * (1 - t) / (2 * Rampa)
            : t - Rampa / 2;
        return 6f * rpm * ciclo * f;
    }

    private static Action<float> Giro(Transform parte, MovimentoInfo m, float ciclo, Func<bool> inicio)
    {
        var eixo = Eixo(m.eixo);
        var r0 = parte.localRotation;
        return t =>
        {
            if (inicio()) r0 = parte.localRotation;
            parte.localRotation = r0 * Quaternion.CreateFromAxisAngle(eixo, AnguloGiro(m.rpm, ciclo, t) * MathUtil.Deg2Rad);
        };
    }

    private static Action<float> Pendulo(Transform parte, MovimentoInfo m, float ciclo, Func<bool> inicio)
    {
        var eixo = Eixo(m.eixo);
        var r0 = parte.localRotation;
        return t =>
        {
            if (inicio()) r0 = parte.localRotation;
            float angulo = m.amplitude * MathF.Sin(MathF.PI * t) * MathF.Sin(t * MathF.Tau * m.oscilacoes);
            parte.localRotation = r0 * Quaternion.CreateFromAxisAngle(eixo, angulo * MathUtil.Deg2Rad);
        };
    }

    private static Action<float> SobeDesce(Transform parte, MovimentoInfo m, float ciclo, Func<bool> inicio)
    {
        var alvos = Descendentes(parte, n => n.StartsWith(m.alvos, StringComparison.Ordinal));
        var base0 = new float[alvos.Count];
        return t =>
        {
            if (inicio())
                for (int i = 0; i < alvos.Count; i++) base0[i] = alvos[i].localPosition.Y;
            float envelope = MathF.Sin(MathF.PI * t);
            for (int i = 0; i < alvos.Count; i++)
            {
                var p = alvos[i].localPosition;
                alvos[i].localPosition = new Vector3(p.X, base0[i] + m.amplitude * envelope * MathF.Sin(t * MathF.Tau * m.oscilacoes + i * m.defasagem), p.Z);
            }
        };
    }

    private static Action<float> Nivelar(Transform parte, MovimentoInfo m, float ciclo, Func<bool> inicio)
    {
        var alvos = Descendentes(parte, n => n == m.alvos);
        var r0 = parte.localRotation;
        var s0 = new Quaternion[alvos.Count];
        for (int i = 0; i < alvos.Count; i++) s0[i] = alvos[i].localRotation;
        return t =>
        {
            if (inicio())
            {
                r0 = parte.localRotation;
                for (int i = 0; i < alvos.Count; i++) s0[i] = alvos[i].localRotation;
            }
            // Undo the part's turn since the start, so what hangs from it keeps its attitude.
            var desfaz = Quaternion.Inverse(parte.localRotation) * r0;
            for (int i = 0; i < alvos.Count; i++) alvos[i].localRotation = desfaz * s0[i];
        };
    }

    /// <summary>Descendants whose names match, depth first, in the order the model built them.</summary>
    public static List<Transform> Descendentes(Transform raiz, Func<string, bool> nome)
    {
        var lista = new List<Transform>();
        void Visitar(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (nome(c.gameObject.name)) lista.Add(c);
                Visitar(c);
            }
        }
        Visitar(raiz);
        return lista;
    }
}
