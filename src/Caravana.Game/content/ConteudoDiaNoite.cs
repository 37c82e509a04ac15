using System.Globalization;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content;

/// <summary>
/// The day-night data of dia_noite.json: the sun's speed, the fixed rules of the cycle (night by
/// the sun's angle, day hours, the values each side of them) and the look per hour between them.
/// Read from the embedded file, or a copy beside the executable; checked at load, with errors that
/// name the file and the entry.
/// </summary>
public sealed class ConteudoDiaNoite
{
    public const string Arquivo = "dia_noite.json";

    public string _leia_me { get; set; } = "";
    public float duracao_dia { get; set; }
    /// <summary>Drawn glow per unit of the rules' bloom values.</summary>
    public float brilho_por_bloom { get; set; } = 1f;
    public string fog_dia { get; set; } = "";
    public string fog_noite { get; set; } = "";
    public RegrasDiaNoite regras { get; set; } = new();
    public List<ChaveDoCeu> gradiente { get; set; } = new();

    public Color FogDia { get; private set; }
    public Color FogNoite { get; private set; }

    private static readonly object s_gate = new();
    private static ConteudoDiaNoite? s_lido;

    /// <summary>The file beside the executable, or the built-in one; read and checked once per process.</summary>
    public static ConteudoDiaNoite Carregar()
    {
        lock (s_gate) return s_lido ??= Carregar(ArquivoConteudo.Ler(Arquivo));
    }

    public static ConteudoDiaNoite Carregar(string json)
    {
        var c = ArquivoConteudo.Desserializar<ConteudoDiaNoite>(json, Arquivo);
        c.Validar();
        return c;
    }

    private static InvalidDataException Erro(string entrada, string oque) => new($"{Arquivo}: {entrada} {oque}");

    private void Validar()
    {
        if (!(duracao_dia > 0 && duracao_dia <= 360)) throw Erro("duracao_dia", "must be above 0 and at most 360 degrees a second.");
        if (!(brilho_por_bloom >= 0 && brilho_por_bloom <= 10)) throw Erro("brilho_por_bloom", "must be from 0 to 10.");
        FogDia = Cor("fog_dia", fog_dia);
        FogNoite = Cor("fog_noite", fog_noite);
        regras.Validar();
        if (gradiente.Count < 2) throw Erro("gradiente", "needs at least two keys (the hours 0 and 24).");
        for (int i = 0; i < gradiente.Count; i++)
        {
            var k = gradiente[i];
            string nome = $"gradiente[{i}]";
            if (!(k.hora >= 0 && k.hora <= 24)) throw Erro(nome + ".hora", $"is {k.hora.ToString(CultureInfo.InvariantCulture)}; hours go from 0 to 24.");
            if (i > 0 && !(k.hora > gradiente[i - 1].hora)) throw Erro(nome + ".hora", "must come after the hour of the key before it.");
            if (!(k.neblina_inicio >= 0 && k.neblina_fim > k.neblina_inicio)) throw Erro(nome, "needs 0 <= neblina_inicio < neblina_fim.");
            k.Ceu = Cor(nome + ".ceu", k.ceu);
            k.Ambiente = Cor(nome + ".ambiente", k.ambiente);
            k.Sol = Cor(nome + ".sol", k.sol);
            k.LuzCeu = Cor(nome + ".luz_ceu", k.luz_ceu);
        }
        if (gradiente[0].hora != 0 || gradiente[^1].hora != 24) throw Erro("gradiente", "must start at hour 0 and end at hour 24.");
    }

    /// <summary>"#RRGGBB" as a colour.</summary>
    private static Color Cor(string entrada, string texto) =>
        ArquivoConteudo.TentarCor(texto, out var cor) ? cor : throw Erro(entrada, $"is '{texto}'; colours are written #RRGGBB.");

    /// <summary>The look at <paramref name="hora"/>, blended between the keys either side.</summary>
    public ChaveDoCeu.Visual VisualNaHora(float hora)
    {
        hora = Math.Clamp(hora, 0f, 24f);
        int i = 1;
        while (i < gradiente.Count - 1 && gradiente[i].hora < hora) i++;
        var a = gradiente[i - 1];
        var b = gradiente[i];
        float t = (hora - a.hora) / (b.hora - a.hora);
        // Smoothstep: the sky eases into and out of each key instead of turning at it.
        t = t * t * (3f - 2f * t);
        return new ChaveDoCeu.Visual(
            Color.Lerp(a.Ceu, b.Ceu, t), Color.Lerp(a.Ambiente, b.Ambiente, t), Color.Lerp(a.Sol, b.Sol, t),
            Color.Lerp(a.LuzCeu, b.LuzCeu, t),
            a.neblina_inicio + (b.neblina_inicio - a.neblina_inicio) * t, a.neblina_fim + (b.neblina_fim - a.neblina_fim) * t);
    }
}

/// <summary>The fixed rules of the cycle.</summary>
public sealed class RegrasDiaNoite
{
    public float angulo_noite_inicio { get; set; }
    public float angulo_noite_fim { get; set; }
    public float intensidade_sol_dia { get; set; }
    public float intensidade_sol_noite { get; set; }
    public float reflexo_dia { get; set; }
    public float reflexo_noite { get; set; }
    public float hora_dia_inicio { get; set; }
    public float hora_dia_fim { get; set; }
    public float intensidade_postes_dia { get; set; }
    public float intensidade_postes_noite { get; set; }
    public float bloom_dia { get; set; }
    public float bloom_noite { get; set; }

    internal void Validar()
    {
        static InvalidDataException E(string campo, string oque) => new($"{ConteudoDiaNoite.Arquivo}: regras.{campo} {oque}");
        if (!(angulo_noite_inicio >= 0 && angulo_noite_inicio < angulo_noite_fim && angulo_noite_fim <= 360))
            throw E("angulo_noite_inicio", "and angulo_noite_fim must satisfy 0 <= start < end <= 360 degrees.");
        if (!(hora_dia_inicio >= 0 && hora_dia_inicio < hora_dia_fim && hora_dia_fim <= 24))
            throw E("hora_dia_inicio", "and hora_dia_fim must satisfy 0 <= start < end <= 24 hours.");
        foreach (var (campo, v) in new[]
                 {
                     ("intensidade_sol_dia", intensidade_sol_dia), ("intensidade_sol_noite", intensidade_sol_noite),
                     ("reflexo_dia", reflexo_dia), ("reflexo_noite", reflexo_noite),
                     ("intensidade_postes_dia", intensidade_postes_dia), ("intensidade_postes_noite", intensidade_postes_noite),
                     ("bloom_dia", bloom_dia), ("bloom_noite", bloom_noite),
                 })
            if (!(v >= 0 && v <= 100)) throw E(campo, $"is {v.ToString(CultureInfo.InvariantCulture)}; it must be from 0 to 100.");
    }
}

/// <summary>The look of one hour: sky, ambient, sun and sky-fill colours and the fog's reach.</summary>
public sealed class ChaveDoCeu
{
    public float hora { get; set; }
    public string ceu { get; set; } = "";
    public string ambiente { get; set; } = "";
    public string sol { get; set; } = "";
    public string luz_ceu { get; set; } = "";
    public float neblina_inicio { get; set; }
    public float neblina_fim { get; set; }

    internal Color Ceu, Ambiente, Sol, LuzCeu;

    public readonly record struct Visual(Color Ceu, Color Ambiente, Color Sol, Color LuzCeu, float NeblinaInicio, float NeblinaFim);
}
