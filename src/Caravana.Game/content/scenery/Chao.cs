using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>The ground: a wide lawn with a few large patches of lighter and darker grass.</summary>
internal static class Chao
{
    public static GameObject Construir(CoreWorld w, Transform pai)
    {
        var chao = Objetos.Estatico(w, "Chao", pai, Pincel.Malha("mundo_chao", p =>
        {
            p.B.Plane(Vector3.Zero, new Vector2(MeioLado * 2, MeioLado * 2), Paleta.Grama);
            // Side skirt so the edge of the world does not show as a paper-thin sheet.
            foreach (float s in new[] { -1f, 1f })
            {
                p.B.Box(new Vector3(s * MeioLado, -1.05f, 0), new Vector3(0.1f, 2f, MeioLado * 2), Paleta.ColinaEscura);
                p.B.Box(new Vector3(0, -1.05f, s * MeioLado), new Vector3(MeioLado * 2, 2f, 0.1f), Paleta.ColinaEscura);
            }
            var rnd = new Random(7);
            for (int k = 0; k < 16; k++)
            {
                var c = new Vector2(rnd.NextSingle() * 600 - 300, rnd.NextSingle() * 600 - 300);
                float r = 30 + rnd.NextSingle() * 45;
                Mancha(p, rnd, c, r, YMancha, Paleta.GramaManchas[k % Paleta.GramaManchas.Length], 22);
            }
        }));
        // The ground is a thick static slab with its top at y = 0, walled at the edge of the map.
        var solo = chao.AddComponent<Caravana.Platform.Physics.BoxCollider>();
        solo.center = new Vector3(0, -1f, 0);
        solo.size = new Vector3(MeioLado * 2, 2f, MeioLado * 2);
        var limites = Objetos.Vazio(w, "Limites", chao.transform, Vector3.Zero);
        foreach (float s in new[] { -1f, 1f })
        {
            Objetos.Caixa(w, limites.transform, new Vector3(s * (MeioLado + 1), 4, 0), new Vector3(2, 8, MeioLado * 2 + 4));
            Objetos.Caixa(w, limites.transform, new Vector3(0, 4, s * (MeioLado + 1)), new Vector3(MeioLado * 2 + 4, 8, 2));
        }
        return chao;
    }

    /// <summary>A soft, irregular round patch painted flat on the ground.</summary>
    public static void Mancha(Pincel p, Random rnd, Vector2 c, float r, float y, Color cor, int lados = 14)
    {
        var pts = new Vector2[lados];
        float fase = rnd.NextSingle() * MathF.Tau, fase2 = rnd.NextSingle() * MathF.Tau;
        for (int i = 0; i < lados; i++)
        {
            float a = i * MathF.Tau / lados;
            float rr = r * (0.82f + 0.12f * MathF.Sin(2 * a + fase) + 0.07f * MathF.Sin(5 * a + fase2) + rnd.NextSingle() * 0.06f);
            pts[i] = c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * rr;
        }
        p.Poligono(pts, y, cor);
    }
}
