/*
 * Adds fences and signs to a Pincel as plain boxes and beams, keeping no state of its own. Patio
 * and Madeira work alike: two plan points are placed on the ground at height 0, beams run between
 * them, and evenly spaced posts follow, one at each end. Placa gets its width from LarguraPlaca,
 * derives everything else from the pixel size, and leaves the lettering to Letreiro.
 */
using System.Numerics;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content.Scenery;

/// <summary>Fences and signboards shared by the units, the plots and the generator.</summary>
internal static class Cercas
{
    /// <summary>Yard fence: a low wall, posts every 3 m and two rails in the unit's colour.</summary>
    public static void Patio(Pincel p, Vector2 a, Vector2 b, Color cor)
    {
        float comp = Vector2.Distance(a, b);
        // Too short to fence; coinciding points draw nothing.
        if (comp < 0.1f) return;
        // The plan's Y becomes the world's Z.
        var A = new Vector3(a.X, 0, a.Y); var B = new Vector3(b.X, 0, b.Y);
        p.Viga(A + new Vector3(0, 0.3f, 0), B + new Vector3(0, 0.3f, 0), 0.3f, 0.6f, Paleta.Muro);
        p.Viga(A + new Vector3(0, 1.5f, 0), B + new Vector3(0, 1.5f, 0), 0.08f, 0.08f, cor);
        p.Viga(A + new Vector3(0, 2.35f, 0), B + new Vector3(0, 2.35f, 0), 0.1f, 0.1f, cor);
        // Rounds to whole spans, so spacing is only near 3 m: 10 m gives 3 spans of 3.33 m and 4
        // posts. The minimum of 1 keeps the division below valid.
        int n = Math.Max(1, (int)MathF.Round(comp / 3f));
        for (int i = 0; i <= n; i++)
        {
            var q = Vector3.Lerp(A, B, i / (float)n);
            p.B.Box(q + new Vector3(0, 1.2f, 0), new Vector3(0.18f, 2.4f, 0.18f), cor);
        }
    }

    /// <summary>A rustic fence: wooden posts and two rails, knee to waist high.</summary>
    public static void Madeira(Pincel p, Vector2 a, Vector2 b, Color? cor = null)
    {
        // The given colour reaches the posts only; the rails stay MadeiraClara.
        var c = cor ?? Paleta.Madeira;
        float comp = Vector2.Distance(a, b);
        if (comp < 0.1f) return;
        var A = new Vector3(a.X, 0, a.Y); var B = new Vector3(b.X, 0, b.Y);
        p.Viga(A + new Vector3(0, 0.45f, 0), B + new Vector3(0, 0.45f, 0), 0.08f, 0.12f, Paleta.MadeiraClara);
        p.Viga(A + new Vector3(0, 0.9f, 0), B + new Vector3(0, 0.9f, 0), 0.08f, 0.12f, Paleta.MadeiraClara);
        int n = Math.Max(1, (int)MathF.Round(comp / 2.5f));
        for (int i = 0; i <= n; i++)
        {
            var q = Vector3.Lerp(A, B, i / (float)n);
            p.B.Box(q + new Vector3(0, 0.55f, 0), new Vector3(0.16f, 1.1f, 0.16f), c);
        }
    }

    /// <summary>
    /// Widest line plus 8 pixels of margin in total: 40 pixels at 0.05 make 2 + 0.4 = 2.4 m. An
    /// empty array throws in Max.
    /// </summary>
    public static float LarguraPlaca(string[] linhas, float pixel) => linhas.Max(Letreiro.LarguraPixels) * pixel + 8 * pixel;

    /// <summary>
    /// A signboard on two posts facing <paramref name="frente"/>, with one or two lines of block
    /// letters. The board is sized to the longest line.
    /// </summary>
    public static void Placa(Pincel p, Vector3 base_, Vector3 frente, string[] linhas, float pixel, Color fundo, Color letras,
        float altura = 1.2f, Color? postes = null)
    {
        // Flattened so the sign stands upright; a purely vertical direction has no length left to
        // normalise.
        frente = Vector3.Normalize(new Vector3(frente.X, 0, frente.Z));
        var direita = new Vector3(-frente.Z, 0, frente.X);
        float largura = LarguraPlaca(linhas, pixel);
        float alturaLinha = 12 * pixel;
        // Two lines at pixel 0.05 give 2 * 0.6 + 0.1 = 1.3 m. The board's lower edge sits at
        // altura, so with 1.2 its centre is at 1.85.
        float alturaPlaca = linhas.Length * alturaLinha + 2 * pixel;
        float yPlaca = altura + alturaPlaca * 0.5f;
        // Yaw 0 faces +Z, which leaves the box's X as the width and its Z as the thickness.
        float yaw = MathF.Atan2(frente.X, frente.Z);
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        var corPoste = postes ?? Paleta.MetalEscuro;
        // Posts stand 0.2 m in from the edges and behind the board, rising from the base to its
        // top.
        foreach (float s in new[] { -1f, 1f })
            p.B.Box(base_ + direita * (s * (largura * 0.5f - 0.2f)) + new Vector3(0, (altura + alturaPlaca) * 0.5f, 0) - frente * 0.12f,
                new Vector3(0.16f, altura + alturaPlaca, 0.16f), corPoste, rot);
        p.B.Box(base_ + new Vector3(0, yPlaca, 0), new Vector3(largura, alturaPlaca, 0.12f), fundo, rot);
        // a thin frame in the letters' colour
        p.B.Box(base_ + new Vector3(0, yPlaca + alturaPlaca * 0.5f, 0) + frente * 0.02f, new Vector3(largura + 0.1f, 0.08f, 0.14f), letras, rot);
        p.B.Box(base_ + new Vector3(0, yPlaca - alturaPlaca * 0.5f, 0) + frente * 0.02f, new Vector3(largura + 0.1f, 0.08f, 0.14f), letras, rot);
        for (int i = 0; i < linhas.Length; i++)
        {
            float y = yPlaca + alturaPlaca * 0.5f - pixel - alturaLinha * (i + 0.5f) - 0.5f * pixel;
            // 0.06 is half the board's thickness, which puts the letters on its front face.
            var pose = Letreiro.PoseEmPe(base_ + new Vector3(0, y, 0) + frente * 0.06f, frente);
            Letreiro.Escrever(p, linhas[i], pose, pixel, 0.05f, letras);
        }
    }
}
