using System.Numerics;
using Caravana.Game.Content.Scenery;

namespace Caravana.Game.Logistics;

/// <summary>
/// The way by road from where a rig stands to a plot: out of the unit's gate onto the avenue, then along
/// the plot's marked path, every leg on a road. The arrow, the floating markers and the corner map all
/// read it, so none of them ever points across houses and hedges.
/// </summary>
public static class RotaTerreno
{
    /// <summary>How far along the route, ahead of the rig, the arrow aims.</summary>
    public const float Antecipacao = 18f;

    /// <summary>
    /// The route's points (x, z on the ground) from near <paramref name="onde"/> to the plot named by its scene
    /// object <paramref name="modelo"/>, or an empty list for a plot without a marked path.
    /// </summary>
    public static List<Vector2> Pontos(string modelo, Vector2 onde)
    {
        var r = new List<Vector2>();
        if (Planta.LotePorModelo(modelo) is not { } lote || lote.caminho.Length == 0) return r;
        // In a unit's yard or on its driveway, the way starts out through its gate.
        Vector2 inicio = onde;
        int unidade = UnidadeEm(onde);
        if (unidade >= 0)
        {
            // Straight out where the gate's opening allows it.
            float xg = Math.Clamp(onde.X, Planta.UnidadesX[unidade] - Unidades.MeioPortao + 2.5f, Planta.UnidadesX[unidade] + Unidades.MeioPortao - 2.5f);
            if (onde.Y < Planta.PortaoZ) r.Add(new Vector2(xg, MathF.Min(onde.Y, Planta.PortaoZ - 8f)));
            r.Add(new Vector2(xg, Planta.PortaoZ + 4f));
            inicio = new Vector2(xg, Planta.AvenidaZ);
            r.Add(inicio);
        }
        // The marked path nearest to the start, from the point of it nearest the start; a path that stops
        // short of the plot (one that joins another) goes on along the one it joins.
        var linha = lote.caminho.OrderBy(l => Projetar(l, inicio).distancia).First();
        var (k, ponto, _) = Projetar(linha, inicio);
        if (unidade < 0) r.Add(ponto);
        for (int i = k + 1; i < linha.Length; i++) r.Add(linha[i]);
        var fim = linha[^1];
        if (Vector2.Distance(fim, lote.centro) > Planta.LadoLote)
            foreach (var outra in lote.caminho)
            {
                if (ReferenceEquals(outra, linha)) continue;
                var (k2, p2, d2) = Projetar(outra, fim);
                if (d2 > 1f) continue;
                for (int i = k2 + 1; i < outra.Length; i++) r.Add(outra[i]);
                break;
            }
        r.Add(lote.centro);
        return r;
    }

    /// <summary>The unit whose yard or driveway holds <paramref name="p"/>, or -1.</summary>
    public static int UnidadeEm(Vector2 p)
    {
        for (int u = 0; u < Planta.UnidadesX.Length; u++)
            if (MathF.Abs(p.X - Planta.UnidadesX[u]) < Planta.MeiaLarguraUnidade + 2f
                && p.Y < Planta.AvenidaZ - Planta.LarguraEstrada * 0.5f && p.Y > Planta.PortaoZ - 140f)
                return u;
        return -1;
    }

    /// <summary>
    /// Where along <paramref name="pontos"/> to head for from <paramref name="onde"/>: the point
    /// <paramref name="antecipacao"/> metres further on than the route's point nearest to it; and how far
    /// it is from there to the route's end.
    /// </summary>
    public static (Vector2 alvo, float restante) Alvo(IReadOnlyList<Vector2> pontos, Vector2 onde, float antecipacao = Antecipacao)
    {
        if (pontos.Count == 0) return (onde, 0f);
        if (pontos.Count == 1) return (pontos[0], Vector2.Distance(onde, pontos[0]));
        var (k, ponto, _) = Projetar(pontos, onde);
        float falta = antecipacao;
        var atual = ponto;
        Vector2 alvo = pontos[^1];
        bool achou = false;
        for (int i = k + 1; i < pontos.Count; i++)
        {
            float d = Vector2.Distance(atual, pontos[i]);
            if (!achou && d >= falta)
            {
                alvo = atual + (pontos[i] - atual) / d * falta;
                achou = true;
            }
            else if (!achou) falta -= d;
            atual = pontos[i];
        }
        float restante = Vector2.Distance(onde, ponto);
        var antes = ponto;
        for (int i = k + 1; i < pontos.Count; i++) { restante += Vector2.Distance(antes, pontos[i]); antes = pontos[i]; }
        return (alvo, restante);
    }

    /// <summary>The segment (index of its first point) of a polyline nearest to a point, the nearest point on it and its distance.</summary>
    private static (int segmento, Vector2 ponto, float distancia) Projetar(IReadOnlyList<Vector2> l, Vector2 p)
    {
        if (l.Count == 1) return (0, l[0], Vector2.Distance(l[0], p));
        (int, Vector2, float) melhor = (0, l[0], float.PositiveInfinity);
        for (int i = 0; i + 1 < l.Count; i++)
        {
            var a = l[i]; var d = l[i + 1] - a;
            float t = d.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            var q = a + d * t;
            float dist = Vector2.Distance(p, q);
            if (dist < melhor.Item3) melhor = (i, q, dist);
        }
        return melhor;
    }
}
