/*
 * Spaces street lights along the road segments and builds their geometry, colliders and lights.
 * Posicoes works out where each pole stands and which way its arm points, using only the fixed map
 * data. Construir calls it once and walks that one list for the poles, lamps, colliders and
 * lights, so the four stay aligned.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// Street lights every 25 m along the roads: a pole with an arm over the lane and a glowing
/// lamp. The poles are one merged mesh and the lamps another; each lamp's light is its own
/// object tagged "LuzPoste", so the day-night cycle can dim them all.
/// </summary>
internal static class Postes
{
    public const string Tag = "LuzPoste";
    public const float Espaco = 25f;
    public const float Altura = 6.4f;
    public const float Braco = 2.2f;
    public const float Intensidade = 1.5f;
    /// <summary>
    /// Lamps on one segment stand at least 25 m apart, so two 12 m ranges there never overlap.
    /// </summary>
    public const float Alcance = 12f;

    /// <summary>Base of each pole and the direction its arm reaches (towards the road).</summary>
    public static List<(Vector2 pe, Vector2 braco)> Posicoes()
    {
        var ocupado = Estradas.Aberturas().Select(a => (a.min - new Vector2(2), a.max + new Vector2(2))).ToList();
        // The yard's box ends 0.5 m beyond Estradas.Meia from the avenue's axis, while poles stand
        // 1.3 m beyond it. A pole in front of a unit is therefore refused on the yard side and
        // moves across the avenue.
        foreach (var x in UnidadesX)
            ocupado.Add((new Vector2(x - MeiaLarguraUnidade - 3, PortaoZ - 130), new Vector2(x + MeiaLarguraUnidade + 3, AvenidaZ - Estradas.Meia - 0.5f)));
        ocupado.Add((PosicaoGerador - new Vector2(8), PosicaoGerador + new Vector2(8, 12)));
        // Hides the Livre imported from Planta, which counts the roads themselves as occupied out
        // to 17 m from their axis and would reject roadside spots.
        bool Livre(Vector2 q) => !ocupado.Exists(r => q.X > r.Item1.X && q.X < r.Item2.X && q.Y > r.Item1.Y && q.Y < r.Item2.Y);

        var l = new List<(Vector2, Vector2)>();
        for (int t = 0; t < Trechos.Length; t++)
        {
            var (a, b, d) = Estradas.Util(t);
            float comp = Vector2.Distance(a, b);
            var direita = new Vector2(d.Y, -d.X);
            int k = 0;
            // A segment 80 m long gets slots at 12.5, 37.5 and 62.5 m; the next, 87.5, is past the
            // 76 m limit. k advances even when a slot stays empty, so the sides keep alternating
            // by distance.
            for (float s = Espaco * 0.5f; s < comp - 4f; s += Espaco, k++)
            {
                var c = a + d * s;
                // Alternate sides along a road; fall back to the other side where the first is taken.
                float lado = k % 2 == 0 ? 1f : -1f;
                // When both sides are taken, the slot gets no lamp.
                foreach (float sl in new[] { lado, -lado })
                {
                    var q = c + direita * (sl * (Estradas.Meia + 1.3f));
                    if (!Livre(q)) continue;
                    l.Add((q, -direita * sl));
                    break;
                }
            }
        }
        return l;
    }

    public static void Construir(CoreWorld w, Transform pai)
    {
        var raiz = w.CreateObject("Postes", pai);
        var posicoes = Posicoes();
        // The mesh is cached under this fixed name, so a later call reuses the first painting
        // whatever its list holds.
        Objetos.Estatico(w, "Hastes", raiz.transform, Pincel.Malha("postes_hastes", p =>
        {
            foreach (var (pe, braco) in posicoes)
            {
                var b = new Vector3(pe.X, 0, pe.Y);
                var br = new Vector3(braco.X, 0, braco.Y);
                p.B.Box(b + new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.5f), Paleta.Concreto);
                p.B.Cylinder(b + new Vector3(0, Altura * 0.5f, 0), 0.11f, Altura, Paleta.MetalEscuro, 6);
                p.Viga(b + new Vector3(0, Altura - 0.1f, 0), b + br * Braco + new Vector3(0, Altura + 0.15f, 0), 0.1f, 0.1f, Paleta.MetalEscuro);
                // Turns the lamp head so its 0.7 m side lies along the arm.
                var yaw = MathF.Atan2(br.X, br.Z);
                p.B.Box(b + br * Braco + new Vector3(0, Altura + 0.12f, 0), new Vector3(0.36f, 0.16f, 0.7f), Paleta.MetalEscuro,
                    Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
            }
        }));
        Objetos.Estatico(w, "Lampadas", raiz.transform, Pincel.Malha("postes_lampadas", p =>
        {
            foreach (var (pe, braco) in posicoes)
            {
                var c = new Vector3(pe.X, 0, pe.Y) + new Vector3(braco.X, 0, braco.Y) * Braco + new Vector3(0, Altura - 0.02f, 0);
                p.B.Sphere(c, 0.22f, Paleta.Lampada, 3, 6, new Vector3(1, 0.5f, 1.4f));
            }
        }), Paleta.Lampada * 0.9f);

        var colisores = Objetos.Vazio(w, "Colisores", raiz.transform, Vector3.Zero);
        foreach (var (pe, _) in posicoes)
            Objetos.Poste(w, colisores.transform, new Vector3(pe.X, 0, pe.Y), 0.2f, Altura);

        for (int i = 0; i < posicoes.Count; i++)
        {
            var (pe, braco) = posicoes[i];
            var luz = w.CreateObject($"LuzPoste_{i + 1:00}", raiz.transform);
            luz.tag = Tag;
            // Sits 0.28 m below the centre of the painted lamp, at the same arm tip.
            luz.transform.position = new Vector3(pe.X, 0, pe.Y) + new Vector3(braco.X, 0, braco.Y) * Braco + new Vector3(0, Altura - 0.3f, 0);
            var l = luz.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = Paleta.LuzQuente;
            l.intensity = Intensidade;
            l.range = Alcance;
        }
    }
}
