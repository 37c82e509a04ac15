using System.Numerics;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// The map of the world, in metres (X east, Z north, ground at y = 0). The three park units
/// stand side by side on the south avenue with their gates facing north; a loop of roads runs
/// north from the avenue with a spur into each rented plot; hills close the horizon.
/// </summary>
internal static class Planta
{
    /// <summary>Half the side of the square ground.</summary>
    public const float MeioLado = 350f;

    // Heights of the painted layers, so coplanar paint never fights.
    public const float YMancha = 0.02f;
    public const float YPiso = 0.04f;
    public const float YAsfalto = 0.06f;
    public const float YFaixa = 0.085f;
    public const float YSeta = 0.11f;

    // ---- roads ----
    public const float LarguraEstrada = 10f;
    /// <summary>Size of the 45° corner cut that widens every turn of a junction.</summary>
    public const float Concordancia = 8f;
    public const float AvenidaZ = -130f;

    public enum Tipo { Cruzamento, Fim }

    public sealed record No(string nome, Vector2 pos, Tipo tipo = Tipo.Cruzamento);

    public static readonly No[] Nos =
    {
        new("Oeste", new(-160, AvenidaZ)),          // 0
        new("Centro", new(0, AvenidaZ)),            // 1
        new("Leste", new(160, AvenidaZ)),           // 2
        new("Praca", new(-160, -50)),               // 3
        new("PracaFim", new(-176, -50), Tipo.Fim),  // 4
        new("Lago", new(160, -50)),                 // 5
        new("LagoFim", new(176, -50), Tipo.Fim),    // 6
        new("NoroesteSul", new(-160, 40)),          // 7
        new("Norte", new(0, 40)),                   // 8
        new("Nordeste", new(160, 40)),              // 9
        new("Colina", new(-160, 130)),              // 10
        new("ColinaFim", new(-176, 130), Tipo.Fim), // 11
        new("CentroFim", new(0, 128), Tipo.Fim),    // 12
    };

    /// <summary>Straight road segments between nodes (every one runs north-south or east-west).</summary>
    public static readonly (int a, int b)[] Trechos =
    {
        (0, 1), (1, 2), (0, 3), (3, 4), (3, 7), (2, 5), (5, 6), (5, 9), (7, 8), (8, 9), (1, 8), (7, 10), (10, 11), (8, 12),
    };

    // ---- park units ----
    /// <summary>X of each unit's gate, in the order of the base table.</summary>
    public static readonly float[] UnidadesX = { -70f, 0f, 70f };
    public const float PortaoZ = -150f;
    /// <summary>Unit roots stand this far inside the gate, near the middle of the yard.</summary>
    public const float RaizUnidadeRecuo = 30f;
    public const float MeiaLarguraUnidade = 25f;

    // ---- plots, by the content name of their scene object ----
    public sealed record Lote(string modelo, string chavePlaca, Vector2 centro, Vector2 entrada, int cor, Vector2[][] caminho);

    public const float LadoLote = 56f;

    public static readonly Lote[] Lotes =
    {
        new("Terreno_Praca", "cenario.praca_da_matriz", new(-202, -50), new(1, 0), 0, new[]
        {
            new Vector2[] { new(75, AvenidaZ), new(-160, AvenidaZ), new(-160, -50), new(-180, -50) },
        }),
        new("Terreno_Lago", "cenario.beira_do_lago", new(202, -50), new(-1, 0), 1, new[]
        {
            new Vector2[] { new(-75, AvenidaZ), new(160, AvenidaZ), new(160, -50), new(180, -50) },
        }),
        new("Terreno_Colina", "cenario.alto_da_colina", new(-202, 130), new(1, 0), 2, new[]
        {
            new Vector2[] { new(75, AvenidaZ), new(-160, AvenidaZ), new(-160, 130), new(-180, 130) },
        }),
        new("Terreno_Centro", "cenario.centro_da_cidade", new(0, 154), new(0, -1), 3, new[]
        {
            new Vector2[] { new(-75, AvenidaZ), new(0, AvenidaZ), new(0, 132) },
            new Vector2[] { new(75, AvenidaZ), new(0, AvenidaZ) },
        }),
    };

    public static Lote? LotePorModelo(string modelo) => Array.Find(Lotes, l => l.modelo == modelo);

    // ---- other places ----
    public static readonly Vector2 PosicaoGerador = new(-110, -160);
    public static readonly Vector2 Lago = new(285, -42);
    public const float RaioLago = 40f;
    public static readonly Vector2 Igreja = new(-252, -50);

    /// <summary>Axis-aligned areas (min, max) kept free of trees and props.</summary>
    public static IEnumerable<(Vector2 min, Vector2 max)> AreasOcupadas()
    {
        float w = LarguraEstrada * 0.5f + 4f;
        foreach (var (a, b) in Trechos)
        {
            var pa = Nos[a].pos; var pb = Nos[b].pos;
            yield return (Vector2.Min(pa, pb) - new Vector2(w + Concordancia), Vector2.Max(pa, pb) + new Vector2(w + Concordancia));
        }
        foreach (var x in UnidadesX)
            yield return (new Vector2(x - MeiaLarguraUnidade - 6, PortaoZ - 125), new Vector2(x + MeiaLarguraUnidade + 6, AvenidaZ));
        foreach (var l in Lotes)
            yield return (l.centro - new Vector2(LadoLote * 0.5f + 8), l.centro + new Vector2(LadoLote * 0.5f + 8));
        yield return (PosicaoGerador - new Vector2(12, 12), PosicaoGerador + new Vector2(12, 14));
        yield return (Lago - new Vector2(RaioLago + 8), Lago + new Vector2(RaioLago + 8));
        yield return (Igreja - new Vector2(14, 16), Igreja + new Vector2(14, 16));
    }

    public static bool Livre(Vector2 p, float margem = 0f)
    {
        foreach (var (min, max) in AreasOcupadas())
            if (p.X > min.X - margem && p.X < max.X + margem && p.Y > min.Y - margem && p.Y < max.Y + margem) return false;
        return true;
    }
}
