/*
 * Turns the park's JSON text into checked objects that the rest of the game reads. Atracoes and
 * Visitantes fetch the text through ArquivoConteudo, pass it to LerAtracoes or LerVisitantes to be
 * deserialised and validated, and keep the result in a static field under one lock. Atracao and
 * Barraca then search that cached result by model name. The data classes have public setters and
 * each caller gets the same instance, so a change made to one is seen by all. Validation stops at
 * the first problem with an InvalidDataException.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content.Parque;

/// <summary>How a ride runs: its lamps' colours, its motion clips, seats, entrances and exit.</summary>
public sealed class AtracaoInfo
{
    public string modelo { get; set; } = "";
    public bool controles_simples { get; set; }
    public string cor_luz_apagada { get; set; } = "#3A3530";
    public string cor_luz_parada { get; set; } = "#FFF1C2";
    public List<string> cor_luz_ligada1 { get; set; } = new();
    public List<string> cor_luz_ligada2 { get; set; } = new();
    public List<ClipeInfo> animacoes { get; set; } = new();
    public AssentosInfo assentos { get; set; } = new();
    /// <summary>
    /// Each entry is [x, y, z, yaw], as is saida; the loader rejects other lengths, so readers can
    /// index 0 to 3.
    /// </summary>
    public List<float[]> entradas { get; set; } = new();
    public float[] saida { get; set; } = Array.Empty<float>();
}

/// <summary>One motion clip: a part, its length, and the motions it composes.</summary>
public sealed class ClipeInfo
{
    public string parte { get; set; } = "";
    /// <summary>
    /// Length in seconds. Motions receive time as a 0..1 share of it, so a longer cycle slows a
    /// pendulo but makes a giro turn further.
    /// </summary>
    public float ciclo { get; set; }
    /// <summary>
    /// Applied in list order on the same part. A nivelar cancels the rotation it finds at that
    /// moment, so it belongs after the giro or pendulo it levels.
    /// </summary>
    public List<MovimentoInfo> movimentos { get; set; } = new();
}

/// <summary>One small parameterised motion; which fields matter depends on <see cref="tipo"/>.</summary>
public sealed class MovimentoInfo
{
    public string tipo { get; set; } = "";
    /// <summary>
    /// Read by giro alone. The ramps at both ends cost 15% of the turn: 5 rpm over 60 s gives 6 * 5
    /// * 60 * 0.85 = 1530 degrees, not 1800.
    /// </summary>
    public float rpm { get; set; }
    public string eixo { get; set; } = "y";
    /// <summary>
    /// Degrees for pendulo, but a distance along local Y for sobe_desce.
    /// </summary>
    public float amplitude { get; set; }
    public float oscilacoes { get; set; }
    /// <summary>
    /// Radians added per target in sobe_desce: target i runs i * defasagem ahead, so 0 moves them
    /// all together.
    /// </summary>
    public float defasagem { get; set; }
    /// <summary>
    /// A name prefix for sobe_desce but an exact name for nivelar, matched among the part's
    /// descendants.
    /// </summary>
    public string alvos { get; set; } = "";
}

public sealed class AssentosInfo
{
    public string em { get; set; } = "";
    /// <summary>
    /// Null means absent from the file, which is how the loader tells that exactly one of pos and
    /// lista was given.
    /// </summary>
    public float[]? pos { get; set; }
    public List<float[]>? lista { get; set; }
}

public sealed class BarracaInfo
{
    public string modelo { get; set; } = "";
    public int limite_recursos { get; set; }
    public string cor_luz_apagada { get; set; } = "#3A3530";
    public List<string> cor_luz_ligada1 { get; set; } = new();
    public List<string> cor_luz_ligada2 { get; set; } = new();
}

public sealed class AtracoesArquivo
{
    /// <summary>A note for people editing the file.</summary>
    public string _leia_me { get; set; } = "";
    public List<AtracaoInfo> atracoes { get; set; } = new();
    public List<BarracaInfo> barracas { get; set; } = new();
}

public sealed class CorpoInfo
{
    /// <summary>
    /// Goes into the mesh names of the torso, arms and legs, which are built per body shape, so
    /// bodies of different proportions need different names.
    /// </summary>
    public string nome { get; set; } = "";
    public float altura { get; set; } = 1f;
    public float largura { get; set; } = 1f;
}

public sealed class ChapeuInfo
{
    /// <summary>
    /// With "nenhum" the visitor gets no hat part and no hat material.
    /// </summary>
    public string tipo { get; set; } = "nenhum";
    public string cor { get; set; } = "#FFFFFF";
}

public sealed class VisitantesArquivo
{
    public string _leia_me { get; set; } = "";
    /// <summary>
    /// How many looks are drawn from the lists below. The draw uses a fixed seed, so changing the
    /// length of a list can deal different looks to every model.
    /// </summary>
    public int modelos { get; set; } = 8;
    public float[] passeio { get; set; } = { 6, 0, 6 };
    public Dictionary<string, float> clipes { get; set; } = new();
    public List<CorpoInfo> corpos { get; set; } = new();
    public List<string> peles { get; set; } = new();
    public List<string[]> roupas { get; set; } = new();
    public List<ChapeuInfo> chapeus { get; set; } = new();
}

/// <summary>
/// The park's running data (rides, stalls, visitors), read from the embedded files under
/// content/parque (a copy beside the executable wins) and checked at load: an error names the
/// file, the entry and what is wrong.
/// </summary>
public static class ConteudoParque
{
    public const string ArquivoAtracoes = "atracoes.json";
    public const string ArquivoVisitantes = "visitantes.json";
    /// <summary>
    /// Must agree with the builder table in MovimentosAtracao: a name added only here passes the
    /// load and then throws when the ride is animated.
    /// </summary>
    public static readonly string[] TiposDeMovimento = { "giro", "pendulo", "sobe_desce", "nivelar" };
    /// <summary>
    /// A new type also needs its own shape in ModelosVisitante, which builds the "bone" mesh for
    /// whatever is neither "nenhum" nor "palha".
    /// </summary>
    public static readonly string[] TiposDeChapeu = { "nenhum", "bone", "palha" };

    private static readonly object s_gate = new();
    private static AtracoesArquivo? s_atracoes;
    private static VisitantesArquivo? s_visitantes;

    public static AtracoesArquivo Atracoes()
    {
        // Reading happens inside the lock, so two threads cannot both load. If it throws, the
        // field stays null and the next call reads the file again.
        lock (s_gate) return s_atracoes ??= LerAtracoes(Texto(ArquivoAtracoes));
    }

    public static VisitantesArquivo Visitantes()
    {
        lock (s_gate) return s_visitantes ??= LerVisitantes(Texto(ArquivoVisitantes));
    }

    /// <summary>
    /// The match is case-sensitive and the first entry in file order wins.
    /// </summary>
    public static AtracaoInfo Atracao(string modelo) =>
        Atracoes().atracoes.FirstOrDefault(a => a.modelo == modelo)
        ?? throw new InvalidDataException($"{ArquivoAtracoes}: no ride entry for model '{modelo}'.");

    public static BarracaInfo Barraca(string modelo) =>
        Atracoes().barracas.FirstOrDefault(a => a.modelo == modelo)
        ?? throw new InvalidDataException($"{ArquivoAtracoes}: no stall entry for model '{modelo}'.");

    private static string Texto(string arquivo) => ArquivoConteudo.Ler("parque/" + arquivo);

    private static T Ler<T>(string json, string arquivo) where T : class => ArquivoConteudo.Desserializar<T>(json, arquivo);

    /// <summary>
    /// Works on the text alone and leaves the cache untouched, so it can check any JSON string.
    /// </summary>
    public static AtracoesArquivo LerAtracoes(string json)
    {
        var a = Ler<AtracoesArquivo>(json, ArquivoAtracoes);
        var f = ArquivoAtracoes;
        foreach (var r in a.atracoes)
        {
            string e = $"{f}: ride '{r.modelo}'";
            if (r.modelo == "") throw new InvalidDataException($"{f}: a ride entry has no 'modelo'.");
            Cores(e, r.cor_luz_apagada, r.cor_luz_parada);
            Cores(e, r.cor_luz_ligada1.ToArray());
            Cores(e, r.cor_luz_ligada2.ToArray());
            if (r.animacoes.Count == 0) throw new InvalidDataException($"{e} has no motion clip ('animacoes').");
            foreach (var c in r.animacoes)
            {
                if (c.parte == "") throw new InvalidDataException($"{e}: a clip has no 'parte'.");
                // Written as a negated comparison so that NaN fails too, which "ciclo <= 0" would
                // let through.
                if (!(c.ciclo > 0)) throw new InvalidDataException($"{e}: clip on '{c.parte}' needs a 'ciclo' above 0 seconds.");
                foreach (var m in c.movimentos)
                {
                    if (!TiposDeMovimento.Contains(m.tipo))
                        throw new InvalidDataException($"{e}: clip on '{c.parte}' has an unknown motion '{m.tipo}' (known: {string.Join(", ", TiposDeMovimento)}).");
                    if (m.eixo is not ("x" or "y" or "z")) throw new InvalidDataException($"{e}: motion '{m.tipo}' has axis '{m.eixo}'; use x, y or z.");
                    // The "or" belongs to the pattern, so the test reads (sobe_desce or nivelar)
                    // and no alvos. An empty prefix would match every descendant.
                    if (m.tipo is "sobe_desce" or "nivelar" && m.alvos == "") throw new InvalidDataException($"{e}: motion '{m.tipo}' needs 'alvos'.");
                }
            }
            if (r.assentos.em == "") throw new InvalidDataException($"{e}: 'assentos' needs 'em'.");
            // Equal answers mean both are missing or both are present, and either case is refused.
            if (r.assentos.pos is null == (r.assentos.lista is null)) throw new InvalidDataException($"{e}: 'assentos' needs either 'pos' or 'lista'.");
            // A null pos does not match this pattern, so rides that use lista pass.
            if (r.assentos.pos is { Length: not 3 }) throw new InvalidDataException($"{e}: seat 'pos' needs [x, y, z].");
            if (r.assentos.lista?.Any(p => p.Length != 3) == true) throw new InvalidDataException($"{e}: every seat of 'lista' needs [x, y, z].");
            if (r.entradas.Count == 0 || r.entradas.Any(p => p.Length != 4)) throw new InvalidDataException($"{e}: 'entradas' needs at least one [x, y, z, yaw].");
            if (r.saida.Length != 4) throw new InvalidDataException($"{e}: 'saida' needs [x, y, z, yaw].");
        }
        foreach (var b in a.barracas)
        {
            string e = $"{f}: stall '{b.modelo}'";
            if (b.modelo == "") throw new InvalidDataException($"{f}: a stall entry has no 'modelo'.");
            if (b.limite_recursos <= 0) throw new InvalidDataException($"{e} needs a 'limite_recursos' above 0.");
            Cores(e, b.cor_luz_apagada);
            Cores(e, b.cor_luz_ligada1.ToArray());
            Cores(e, b.cor_luz_ligada2.ToArray());
        }
        return a;
    }

    public static VisitantesArquivo LerVisitantes(string json)
    {
        var f = ArquivoVisitantes;
        var v = Ler<VisitantesArquivo>(json, f);
        if (v.modelos < 1) throw new InvalidDataException($"{f}: 'modelos' must be at least 1.");
        // Zero is allowed, as in the default height of 0, which keeps the area flat.
        if (v.passeio.Length != 3 || v.passeio.Any(x => x < 0)) throw new InvalidDataException($"{f}: 'passeio' needs three half-sizes of 0 or more.");
        // ModelosVisitante indexes the dictionary with these exact keys, so a missing one has to
        // be caught here.
        foreach (var c in new[] { "Parado", "Andando", "Sentado" })
            if (!v.clipes.TryGetValue(c, out var s) || !(s > 0)) throw new InvalidDataException($"{f}: 'clipes' needs '{c}' above 0 seconds.");
        if (v.corpos.Count == 0) throw new InvalidDataException($"{f}: 'corpos' is empty.");
        // Both bounds are exclusive: 0.3 and 3 themselves are refused.
        foreach (var c in v.corpos)
            if (c.nome == "" || !(c.altura > 0.3f && c.altura < 3f) || !(c.largura > 0.3f && c.largura < 3f))
                throw new InvalidDataException($"{f}: body '{c.nome}' needs a name and 'altura' and 'largura' between 0.3 and 3.");
        if (v.peles.Count == 0) throw new InvalidDataException($"{f}: 'peles' is empty.");
        Cores($"{f}: 'peles'", v.peles.ToArray());
        if (v.roupas.Count == 0 || v.roupas.Any(r => r.Length != 2)) throw new InvalidDataException($"{f}: every entry of 'roupas' needs [shirt, trousers].");
        foreach (var r in v.roupas) Cores($"{f}: 'roupas'", r);
        if (v.chapeus.Count == 0) throw new InvalidDataException($"{f}: 'chapeus' is empty.");
        foreach (var c in v.chapeus)
        {
            if (!TiposDeChapeu.Contains(c.tipo)) throw new InvalidDataException($"{f}: hat '{c.tipo}' is unknown (known: {string.Join(", ", TiposDeChapeu)}).");
            // The colour is checked even for "nenhum", where it is not used; leaving it out of the
            // file keeps the valid default.
            Cores($"{f}: hat '{c.tipo}'", c.cor);
        }
        return v;
    }

    /// <summary>
    /// Taking params lets callers pass single colours or a whole array; an empty array passes, so
    /// lists that must have entries are counted separately.
    /// </summary>
    private static void Cores(string onde, params string[] cores)
    {
        foreach (var c in cores)
            if (!TentarCor(c, out _)) throw new InvalidDataException($"{onde}: '{c}' is not a colour; write #RRGGBB.");
    }

    public static bool TentarCor(string texto, out Color cor) => ArquivoConteudo.TentarCor(texto, out cor);

    /// <summary>
    /// Falls back to white instead of throwing. Colours from the loaded data have already passed
    /// Cores, so the fallback does not arise for them.
    /// </summary>
    public static Color Cor(string texto) => TentarCor(texto, out var c) ? c : Color.White;
}
