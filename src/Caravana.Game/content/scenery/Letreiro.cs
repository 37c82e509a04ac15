using System.Numerics;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// Block letters for signs and painted numbers: a 5×7 pixel font (capitals, digits, the
/// Portuguese accents and a few signs) built from boxes, one box per horizontal run of pixels.
/// Text is laid out in its own plane: x to the right, y up, the letters' depth towards +z.
/// </summary>
internal static class Letreiro
{
    private const int Largura = 5;

    private static readonly Dictionary<char, string[]> s_glifos = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#." },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { "..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.." },
        ['$'] = new[] { "..#..", ".####", "#.#..", ".###.", "..#.#", "####.", "..#.." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
        ['!'] = new[] { "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.." },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".##..", ".##.." },
        [':'] = new[] { ".....", ".##..", ".##..", ".....", ".##..", ".##..", "....." },
        ['/'] = new[] { "....#", "....#", "...#.", "..#..", ".#...", "#....", "#...." },
        ['>'] = new[] { ".#...", "..#..", "...#.", "....#", "...#.", "..#..", ".#..." },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    // Marks above (rows -3 and -2) and the cedilla below (rows 7 and 8).
    private static readonly Dictionary<char, (char letra, string[] acima, string[] abaixo)> s_acentos = new()
    {
        ['Á'] = ('A', new[] { "...#.", "..#.." }, Array.Empty<string>()),
        ['É'] = ('E', new[] { "...#.", "..#.." }, Array.Empty<string>()),
        ['Í'] = ('I', new[] { "...#.", "..#.." }, Array.Empty<string>()),
        ['Ó'] = ('O', new[] { "...#.", "..#.." }, Array.Empty<string>()),
        ['Ú'] = ('U', new[] { "...#.", "..#.." }, Array.Empty<string>()),
        ['Â'] = ('A', new[] { "..#..", ".#.#." }, Array.Empty<string>()),
        ['Ê'] = ('E', new[] { "..#..", ".#.#." }, Array.Empty<string>()),
        ['Ô'] = ('O', new[] { "..#..", ".#.#." }, Array.Empty<string>()),
        ['Ã'] = ('A', new[] { ".#..#", "#.##." }, Array.Empty<string>()),
        ['Õ'] = ('O', new[] { ".#..#", "#.##." }, Array.Empty<string>()),
        ['Ç'] = ('C', Array.Empty<string>(), new[] { "..#..", ".##.." }),
    };

    /// <summary>
    /// The pose of a line of text: <paramref name="direita"/> is the reader's right, <paramref name="cima"/>
    /// the letters' up; the letters stand out towards the reader.
    /// </summary>
    public static Matrix4x4 Pose(Vector3 origem, Vector3 direita, Vector3 cima)
    {
        direita = Vector3.Normalize(direita);
        cima = Vector3.Normalize(cima);
        var fundo = Vector3.Cross(direita, cima);
        return new Matrix4x4(
            direita.X, direita.Y, direita.Z, 0,
            cima.X, cima.Y, cima.Z, 0,
            fundo.X, fundo.Y, fundo.Z, 0,
            origem.X, origem.Y, origem.Z, 1);
    }

    /// <summary>Upright text read by someone standing on the <paramref name="frente"/> side (a horizontal direction).</summary>
    public static Matrix4x4 PoseEmPe(Vector3 origem, Vector3 frente) =>
        Pose(origem, new Vector3(-frente.Z, 0, frente.X), Vector3.UnitY);

    /// <summary>Text painted on the ground, its foot towards the <paramref name="frente"/> side.</summary>
    public static Matrix4x4 PoseNoChao(Vector3 origem, Vector3 frente) =>
        Pose(origem, new Vector3(-frente.Z, 0, frente.X), -frente);

    public static bool Conhece(char c) => s_glifos.ContainsKey(char.ToUpperInvariant(c)) || s_acentos.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width of a line of text in pixels (5 per letter, 1 between letters).</summary>
    public static int LarguraPixels(string texto) => texto.Length == 0 ? 0 : texto.Length * (Largura + 1) - 1;

    /// <summary>
    /// Paints a line of text centred on the origin of <paramref name="pose"/>: x to the right,
    /// y up (the base line of the capitals at -3.5 pixels), each pixel <paramref name="pixel"/>
    /// metres and <paramref name="espessura"/> deep towards the pose's -z (so the letters stand
    /// out of a board lying behind them at z ≥ 0). Unknown characters paint as spaces.
    /// </summary>
    public static void Escrever(Pincel p, string texto, Matrix4x4 pose, float pixel, float espessura, Color cor)
    {
        texto = texto.ToUpperInvariant();
        float x0 = -LarguraPixels(texto) * 0.5f;
        var rot = Quaternion.CreateFromRotationMatrix(pose);
        for (int k = 0; k < texto.Length; k++)
        {
            var (linhas, acima, abaixo) = Glifo(texto[k]);
            float xl = x0 + k * (Largura + 1);
            Linhas(p, linhas, 0, xl, pose, rot, pixel, espessura, cor);
            Linhas(p, acima, -acima.Length - 1, xl, pose, rot, pixel, espessura, cor);
            Linhas(p, abaixo, 7, xl, pose, rot, pixel, espessura, cor);
        }
    }

    private static (string[] linhas, string[] acima, string[] abaixo) Glifo(char c)
    {
        if (s_glifos.TryGetValue(c, out var g)) return (g, Array.Empty<string>(), Array.Empty<string>());
        if (s_acentos.TryGetValue(c, out var a)) return (s_glifos[a.letra], a.acima, a.abaixo);
        return (s_glifos[' '], Array.Empty<string>(), Array.Empty<string>());
    }

    private static void Linhas(Pincel p, string[] linhas, int linha0, float xl, Matrix4x4 pose, Quaternion rot,
        float pixel, float espessura, Color cor)
    {
        for (int r = 0; r < linhas.Length; r++)
        {
            string s = linhas[r];
            int c = 0;
            while (c < s.Length)
            {
                if (s[c] != '#') { c++; continue; }
                int ini = c;
                while (c < s.Length && s[c] == '#') c++;
                float cx = (xl + (ini + c) * 0.5f) * pixel;
                float cy = (3.5f - (linha0 + r + 0.5f)) * pixel;
                float meia = (c - ini) * pixel * 0.5f, meio = pixel * 0.5f;
                if (p.B.LeavesOut(pixel)) continue;
                if (p.B.IsFar)
                {
                    // From afar a letter's depth shows only as its face: one quad instead of a box.
                    Vector3 P(float x, float y) => Vector3.Transform(new Vector3(cx + x, cy + y, -espessura), pose);
                    p.Quad(P(-meia, -meio), P(-meia, meio), P(meia, meio), P(meia, -meio), cor);
                    continue;
                }
                var centro = Vector3.Transform(new Vector3(cx, cy, -espessura * 0.5f), pose);
                p.B.Box(centro, new Vector3((c - ini) * pixel, pixel, espessura), cor, rot);
            }
        }
    }
}
