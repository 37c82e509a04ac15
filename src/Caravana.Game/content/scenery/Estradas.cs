using System.Numerics;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// The road network of <see cref="Planta"/>: asphalt strips between nodes, junction pads with
/// their corners cut at 45° (so a truck with a trailer turns without leaving the asphalt),
/// a dashed yellow centre line, white edge lines, curbs with gaps at every driveway, and the
/// concrete driveways that flare from each unit's gate onto the avenue.
/// </summary>
internal static class Estradas
{
    private const float MeioFioLargura = 0.3f;
    private const float MeioFioAltura = 0.15f;

    public static float Meia => LarguraEstrada * 0.5f;
    public static float Recuo => Meia + Concordancia;

    /// <summary>Unit direction of each road leaving a node.</summary>
    public static List<Vector2> Bracos(int no)
    {
        var l = new List<Vector2>();
        foreach (var (a, b) in Trechos)
        {
            if (a == no) l.Add(Vector2.Normalize(Nos[b].pos - Nos[a].pos));
            else if (b == no) l.Add(Vector2.Normalize(Nos[a].pos - Nos[b].pos));
        }
        return l;
    }

    private static bool TemBraco(List<Vector2> bracos, Vector2 d) => bracos.Exists(b => Vector2.Dot(b, d) > 0.99f);

    /// <summary>Distance from a node's centre to where the painted lines and curbs of its roads begin.</summary>
    public static float RecuoNo(int no) => Nos[no].tipo == Tipo.Fim ? 0f : Recuo;

    /// <summary>The part of a segment between its junctions (where lines, curbs and lamps go).</summary>
    public static (Vector2 a, Vector2 b, Vector2 dir) Util(int trecho)
    {
        var (ia, ib) = Trechos[trecho];
        var pa = Nos[ia].pos; var pb = Nos[ib].pos;
        var d = Vector2.Normalize(pb - pa);
        return (pa + d * RecuoNo(ia), pb - d * RecuoNo(ib), d);
    }

    /// <summary>Driveways: areas where no curb is laid (unit gates onto the avenue, plot entrances).</summary>
    public static IEnumerable<(Vector2 min, Vector2 max)> Aberturas()
    {
        foreach (var x in UnidadesX)
            yield return (new Vector2(x - 13.5f, AvenidaZ - Meia - 2f), new Vector2(x + 13.5f, AvenidaZ - Meia + 2f));
        foreach (var l in Lotes)
            yield return (l.centro - new Vector2(LadoLote * 0.5f), l.centro + new Vector2(LadoLote * 0.5f));
    }

    public static Mesh Malha() => Pincel.Malha("mundo_estradas", p =>
    {
        var curbs = new List<(Vector2 a, Vector2 b, Vector2 fora)>();

        // Asphalt strips node to node, lines and curbs between the junctions.
        for (int t = 0; t < Trechos.Length; t++)
        {
            var (ia, ib) = Trechos[t];
            p.Faixa(Nos[ia].pos, Nos[ib].pos, LarguraEstrada, YAsfalto, Paleta.Asfalto);
            var (a, b, d) = Util(t);
            var lado = new Vector2(d.Y, -d.X);
            Tracejado(p, a, b, 0.24f, 3f, 3f, Paleta.FaixaAmarela);
            foreach (float s in new[] { -1f, 1f })
            {
                var o = lado * (s * (Meia - 0.5f));
                p.Faixa(a + o, b + o, 0.18f, YFaixa, Paleta.FaixaBranca);
                curbs.Add((a + lado * (s * Meia), b + lado * (s * Meia), lado * s));
            }
        }

        // Junction pads.
        for (int n = 0; n < Nos.Length; n++)
        {
            if (Nos[n].tipo == Tipo.Fim) continue;
            var c = Nos[n].pos;
            var bracos = Bracos(n);
            p.Faixa(c - new Vector2(Meia, 0), c + new Vector2(Meia, 0), LarguraEstrada, YAsfalto, Paleta.Asfalto);
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    bool bx = TemBraco(bracos, new Vector2(sx, 0)), bz = TemBraco(bracos, new Vector2(0, sz));
                    var q = new Vector2(sx, sz);
                    Vector2 P(float x, float z) => c + new Vector2(sx * x, sz * z);
                    if (bx && bz)
                    {
                        p.TriChao(P(Meia, Meia), P(Meia, Recuo), P(Recuo, Meia), YAsfalto, Paleta.Asfalto);
                        curbs.Add((P(Meia, Recuo), P(Recuo, Meia), Vector2.Normalize(q)));
                    }
                    else if (bx) curbs.Add((P(Recuo, Meia), P(0, Meia), new Vector2(0, sz)));
                    else if (bz) curbs.Add((P(Meia, Recuo), P(Meia, 0), new Vector2(sx, 0)));
                    else
                    {
                        curbs.Add((P(Meia, 0), P(Meia, Meia), new Vector2(sx, 0)));
                        curbs.Add((P(Meia, Meia), P(0, Meia), new Vector2(0, sz)));
                    }
                }
        }

        // Driveways from the gates to the avenue, flaring out so a long rig can swing in.
        foreach (var x in UnidadesX)
        {
            float zPortao = PortaoZ, zRua = AvenidaZ - Meia + 0.5f;
            p.QuadChao(new(x - 8, zPortao), new(x + 8, zPortao), new(x + 13.5f, zRua), new(x - 13.5f, zRua), YPiso, Paleta.Concreto);
        }

        var aberturas = Aberturas().ToList();
        foreach (var (a, b, fora) in curbs)
            foreach (var (ca, cb) in Recortar(a, b, aberturas))
            {
                var o = fora * (MeioFioLargura * 0.5f);
                p.Viga(new Vector3(ca.X + o.X, MeioFioAltura * 0.5f, ca.Y + o.Y), new Vector3(cb.X + o.X, MeioFioAltura * 0.5f, cb.Y + o.Y),
                    MeioFioLargura, MeioFioAltura, Paleta.MeioFio);
            }
    });

    /// <summary>Dashes of <paramref name="traco"/> metres every <paramref name="traco"/> + <paramref name="vao"/>.</summary>
    public static void Tracejado(Pincel p, Vector2 a, Vector2 b, float largura, float traco, float vao, Color cor)
    {
        float comp = Vector2.Distance(a, b);
        if (comp < traco) return;
        var d = (b - a) / comp;
        float passo = traco + vao;
        int n = (int)((comp + vao) / passo);
        float sobra = (comp - (n * passo - vao)) * 0.5f;
        for (int k = 0; k < n; k++)
        {
            float s0 = sobra + k * passo;
            p.Faixa(a + d * s0, a + d * (s0 + traco), largura, YFaixa, cor);
        }
    }

    /// <summary>The parts of segment a-b outside every rectangle.</summary>
    public static List<(Vector2, Vector2)> Recortar(Vector2 a, Vector2 b, List<(Vector2 min, Vector2 max)> retangulos)
    {
        var partes = new List<(float t0, float t1)> { (0f, 1f) };
        var d = b - a;
        foreach (var (min, max) in retangulos)
        {
            // Slab intersection of the segment with the rectangle.
            float t0 = 0f, t1 = 1f;
            bool fora = false;
            for (int eixo = 0; eixo < 2 && !fora; eixo++)
            {
                float o = eixo == 0 ? a.X : a.Y, v = eixo == 0 ? d.X : d.Y;
                float lo = eixo == 0 ? min.X : min.Y, hi = eixo == 0 ? max.X : max.Y;
                if (MathF.Abs(v) < 1e-6f) { if (o <= lo || o >= hi) fora = true; continue; }
                float ta = (lo - o) / v, tb = (hi - o) / v;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
                if (t0 >= t1) fora = true;
            }
            if (fora) continue;
            var novas = new List<(float, float)>();
            foreach (var (p0, p1) in partes)
            {
                if (t1 <= p0 || t0 >= p1) { novas.Add((p0, p1)); continue; }
                if (t0 > p0) novas.Add((p0, t0));
                if (t1 < p1) novas.Add((t1, p1));
            }
            partes = novas;
        }
        return partes.Where(q => (q.t1 - q.t0) * d.Length() > 0.3f).Select(q => (a + d * q.t0, a + d * q.t1)).ToList();
    }
}
