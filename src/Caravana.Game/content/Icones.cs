/*
 * Turns the entries of icones.json into 64 by 64 sprites that are drawn by arithmetic instead of
 * loaded from image files. RegistrarTodos gets the list from Ler, which parses and checks it once
 * and keeps it, then hands one sprite per entry to Modelos, where scenes look it up by name. Each
 * sprite carries a function from Pintor that colours one pixel at a time using the small geometric
 * tests at the end. Registration relies on the checks in Ler and does not repeat them.
 */
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Content;

/// <summary>One icon as icones.json lists it: the name items give in 'icone', a pictogram and a tile colour.</summary>
public sealed class IconeConteudo
{
    public string nome { get; set; } = "";
    public string forma { get; set; } = "";
    public string cor { get; set; } = "";
}

public sealed class IconesArquivo
{
    /// <summary>A note for people editing the file.</summary>
    public string _leia_me { get; set; } = "";
    public List<IconeConteudo> icones { get; set; } = new();
}

/// <summary>
/// Icons painted at run time from icones.json: a rounded tile in the icon's colour with a simple
/// pictogram. A name no icon answers to gets <see cref="Faltando"/>, which no one mistakes for a real one.
/// </summary>
public static class Icones
{
    public const string Arquivo = "icones.json";

    /// <summary>
    /// Member names are the spellings the file must use. A new member is accepted from the file at
    /// once, but until Pintor has an arm for it, it falls to the default arm and is drawn as
    /// Bandeira.
    /// </summary>
    private enum Forma { Pessoa, Caminhao, Roda, Carrossel, Barco, Barraca, Casa, Bandeira, Faltando }

    /// <summary>The shapes a file may name (the missing-icon mark is the game's own).</summary>
    public static readonly string[] FormasDoArquivo = Enum.GetNames<Forma>().Where(n => n != nameof(Forma.Faltando)).ToArray();

    /// <summary>The tile shown for an icon name that is not in the file: magenta, crossed out.</summary>
    public static readonly Sprite Faltando = new("_icone_faltando", 64, 64, Pintor(Forma.Faltando, Color.Hex(0xFF00FF)));

    private static readonly object s_gate = new();
    private static IconesArquivo? s_lido;

    public static IconesArquivo Ler()
    {
        // Parsing happens inside the lock, so concurrent first callers share one result. If it
        // throws, s_lido stays null and the next call reads the file again.
        lock (s_gate) return s_lido ??= Ler(ArquivoConteudo.Ler(Arquivo));
    }

    public static IconesArquivo Ler(string json)
    {
        var a = ArquivoConteudo.Desserializar<IconesArquivo>(json, Arquivo);
        // Ordinal, like the dictionary in Modelos, where a second sprite of the same name would
        // silently replace the first.
        var nomes = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < a.icones.Count; i++)
        {
            var c = a.icones[i];
            if (string.IsNullOrEmpty(c.nome)) throw new InvalidDataException($"{Arquivo}: icon {i + 1} has no 'nome'.");
            if (!nomes.Add(c.nome)) throw new InvalidDataException($"{Arquivo}: icon '{c.nome}' appears twice.");
            // Stricter than Enum.Parse, which would also accept "Faltando" or a number such as
            // "3".
            if (!FormasDoArquivo.Contains(c.forma))
                throw new InvalidDataException($"{Arquivo}: icon '{c.nome}' has the shape '{c.forma}'; use one of {string.Join(", ", FormasDoArquivo)}.");
            if (!ArquivoConteudo.TentarCor(c.cor, out _)) throw new InvalidDataException($"{Arquivo}: icon '{c.nome}' has the colour '{c.cor}'; write #RRGGBB.");
        }
        return a;
    }

    public static void RegistrarTodos()
    {
        foreach (var c in Ler().icones)
        {
            // The result can be ignored because Ler has already rejected colours that do not
            // parse.
            ArquivoConteudo.TentarCor(c.cor, out var cor);
            Modelos.RegistrarIcone(new Sprite(c.nome, 64, 64, Pintor(Enum.Parse<Forma>(c.forma), cor)));
        }
    }

    private static Func<int, int, Color> Pintor(Forma forma, Color cor)
    {
        var claro = Color.Lerp(cor, Color.White, 0.85f);
        return (x, y) =>
        {
            // Adding a half samples pixel centres: x = 0 gives 0.0078, outside the tile's 0.02
            // edge, so the outermost pixels stay clear.
            float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f; // painter rows count up from the bottom
            if (!DentroRetanguloArredondado(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.18f)) return Color.Clear;
            bool pintado = forma switch
            {
                Forma.Pessoa => Circulo(u, v, 0.5f, 0.7f, 0.13f) || Retangulo(u, v, 0.36f, 0.2f, 0.64f, 0.55f),
                Forma.Caminhao => Retangulo(u, v, 0.12f, 0.32f, 0.62f, 0.7f) || Retangulo(u, v, 0.62f, 0.32f, 0.88f, 0.58f) || Circulo(u, v, 0.28f, 0.28f, 0.09f) || Circulo(u, v, 0.72f, 0.28f, 0.09f),
                Forma.Roda => Anel(u, v, 0.5f, 0.55f, 0.3f, 0.05f) || Circulo(u, v, 0.5f, 0.55f, 0.06f) || Retangulo(u, v, 0.3f, 0.12f, 0.7f, 0.2f),
                Forma.Carrossel => Triangulo(u, v, 0.5f, 0.86f, 0.18f, 0.6f, 0.82f, 0.6f) || Retangulo(u, v, 0.25f, 0.22f, 0.75f, 0.3f) || Retangulo(u, v, 0.47f, 0.3f, 0.53f, 0.6f),
                Forma.Barco => Triangulo(u, v, 0.15f, 0.5f, 0.85f, 0.5f, 0.5f, 0.25f) || Retangulo(u, v, 0.48f, 0.5f, 0.52f, 0.85f),
                Forma.Barraca => Triangulo(u, v, 0.5f, 0.85f, 0.15f, 0.6f, 0.85f, 0.6f) || Retangulo(u, v, 0.22f, 0.18f, 0.78f, 0.6f),
                Forma.Casa => Triangulo(u, v, 0.5f, 0.85f, 0.14f, 0.55f, 0.86f, 0.55f) || Retangulo(u, v, 0.22f, 0.15f, 0.78f, 0.55f),
                Forma.Faltando => MathF.Abs(u - v) < 0.08f || MathF.Abs(u + v - 1f) < 0.08f,
                _ => Retangulo(u, v, 0.28f, 0.15f, 0.34f, 0.85f) || Triangulo(u, v, 0.34f, 0.85f, 0.34f, 0.55f, 0.78f, 0.7f),
            };
            return pintado ? claro : cor;
        };
    }

    private static bool Retangulo(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;
    private static bool Circulo(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    /// <summary>
    /// The e is half the band's width: r 0.3 with e 0.05 covers distances 0.25 to 0.35.
    /// </summary>
    private static bool Anel(float u, float v, float cx, float cy, float r, float e)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return MathF.Abs(d - r) <= e;
    }
    /// <summary>
    /// Each d tells which side of one edge the point is on. Mixed signs mean outside; zero counts
    /// as inside, and corners may be given in either winding order.
    /// </summary>
    private static bool Triangulo(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (u - bx) * (ay - by) - (ax - bx) * (v - by);
        float d2 = (u - cx) * (by - cy) - (bx - cx) * (v - cy);
        float d3 = (u - ax) * (cy - ay) - (cx - ax) * (v - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
    private static bool DentroRetanguloArredondado(float u, float v, float x0, float y0, float x1, float y1, float r)
    {
        // Finds the nearest point of the rectangle shrunk by r; r may not exceed half a side, or
        // Clamp throws. For the tile, (0.05, 0.05) clamps to (0.2, 0.2): 0.045 exceeds 0.0324, so
        // that corner is cut.
        float cx = Math.Clamp(u, x0 + r, x1 - r), cy = Math.Clamp(v, y0 + r, y1 - r);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r && u >= x0 && u <= x1 && v >= y0 && v <= y1;
    }
}
