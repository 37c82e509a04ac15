using System.Numerics;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// The plots a unit can rent. Each is always visible as a fenced square of its own ground with
/// a name board at the entrance ("Lote_" + location id). What belongs to the rental is under the
/// plot's scene object, named by the record's <c>modelo</c> and shown only while rented: the
/// flags and bunting, the trigger area tagged "Terreno" that trailers arrive in, the visitors'
/// spawn point, and the painted path from the units to the plot ("Caminho_" + location id).
/// </summary>
internal static class Terrenos
{
    public const string TagArea = "Terreno";
    public const float AlturaArea = 6f;

    private static readonly Color[] s_chao = { Paleta.Ladrilho, Paleta.AreiaBatida, Paleta.TerraBatida, Paleta.Cascalho };

    /// <summary>Builds every plot of the location table; returns the visitor spawn points in table order.</summary>
    public static Transform[] Construir(CenaJogo cena)
    {
        var w = cena.World;
        var locais = cena.Inventario.locais;
        var pontos = new Transform[locais.Length];
        for (int i = 0; i < locais.Length; i++)
        {
            var r = locais[i];
            var lote = LotePorModelo(r.NomeModelo);
            if (lote is null)
            {
                w.Log.Warn($"Mundo: o local '{r.id}' pede o terreno '{r.NomeModelo}', que o mapa não tem; os visitantes dele surgem na base.");
                pontos[i] = Objetos.Vazio(w, "SpawnVisitantes_" + r.id, null, new Vector3(UnidadesX[0], 0, AvenidaZ)).transform;
                continue;
            }
            pontos[i] = Lote(w, r, lote);
        }
        return pontos;
    }

    private static Transform Lote(CoreWorld w, Item r, Lote lote)
    {
        var cor = Paleta.Terrenos[lote.cor % Paleta.Terrenos.Length];
        var chao = s_chao[lote.cor % s_chao.Length];
        var e = Vector2.Normalize(lote.entrada);
        var centro3 = new Vector3(lote.centro.X, 0, lote.centro.Y);

        var fixo = Objetos.Estatico(w, "Lote_" + r.id, null, Pincel.Malha("lote_" + lote.modelo + "_" + Texts.Textos.Idioma, p => Fixo(p, lote, chao, cor)));
        fixo.transform.position = centro3;
        foreach (var (a, b) in CercasLote(lote)) Objetos.Linha(w, fixo.transform, a, b, 1.2f, 0.3f);
        foreach (var g in Portaria(lote)) Objetos.Caixa(w, fixo.transform, new Vector3(g.X, 1.1f, g.Y), new Vector3(0.5f, 2.2f, 0.5f));
        var placa = PosicaoPlaca(lote);
        Objetos.Caixa(w, fixo.transform, new Vector3(placa.X, 1.5f, placa.Y),
            new Vector3(Cercas.LarguraPlaca(new[] { Texts.Textos.T(lote.chavePlaca) }, PixelPlaca), 3f, 0.4f), MathF.Atan2(e.X, e.Y) * 180f / MathF.PI);

        var raiz = w.CreateObject(lote.modelo);
        raiz.transform.position = centro3;
        var bandeiras = Objetos.Estatico(w, "Bandeiras", raiz.transform, Pincel.Malha("lote_" + lote.modelo + "_bandeiras", p => Bandeiras(p, lote, cor)));
        foreach (var c in PostesArco(lote)) Objetos.Caixa(w, bandeiras.transform, new Vector3(c.X, 3.6f, c.Y), new Vector3(0.5f, 7.2f, 0.5f));

        var area = Objetos.Vazio(w, "Area", raiz.transform, new Vector3(0, AlturaArea * 0.5f, 0));
        area.tag = TagArea;
        Objetos.Gatilho(area, Vector3.Zero, new Vector3(LadoLote, AlturaArea, LadoLote));
        var ii = area.AddComponent<ItemInteracao>();
        ii.id = r.id;
        ii.tipo_menu = TagArea;
        ii.item = raiz;

        // Visitors come in through the entrance and walk towards the middle.
        float yaw = MathF.Atan2(-e.X, -e.Y) * 180f / MathF.PI;
        var lado = new Vector3(e.Y, 0, -e.X);
        var entrada = new Vector3(e.X, 0, e.Y) * (LadoLote * 0.5f - 6f);
        var ponto = Objetos.Vazio(w, "SpawnVisitantes", raiz.transform, entrada, yaw);
        Objetos.Vazio(w, "SpawnVisitantes_Esquerda", ponto.transform, -lado * 6f);
        Objetos.Vazio(w, "SpawnVisitantes_Direita", ponto.transform, lado * 6f);

        var caminho = Objetos.Estatico(w, "Caminho_" + r.id, raiz.transform, Pincel.Malha("lote_" + lote.modelo + "_caminho", p => Caminho(p, lote, cor)));
        caminho.transform.localPosition = -centro3;

        raiz.SetActive(r.Status != StatusItem.NaoPossui);
        return ponto.transform;
    }

    private const float PixelPlaca = 0.11f;
    private const float MeiaEntrada = 8f;

    /// <summary>Fence runs round the plot (local to its centre), leaving the entrance open.</summary>
    public static List<(Vector2 a, Vector2 b)> CercasLote(Lote lote)
    {
        float f = LadoLote * 0.5f - 0.6f;
        var e = Vector2.Normalize(lote.entrada);
        var cantos = new[] { new Vector2(-f, -f), new Vector2(f, -f), new Vector2(f, f), new Vector2(-f, f) };
        var l = new List<(Vector2, Vector2)>();
        for (int k = 0; k < 4; k++)
        {
            var a = cantos[k]; var b = cantos[(k + 1) % 4];
            var meio = (a + b) * 0.5f;
            if (Vector2.Dot(Vector2.Normalize(meio), e) > 0.9f)
            {
                var d = Vector2.Normalize(b - a);
                l.Add((a, meio - d * MeiaEntrada));
                l.Add((meio + d * MeiaEntrada, b));
            }
            else l.Add((a, b));
        }
        return l;
    }

    /// <summary>The two posts of the entrance (local to the plot's centre).</summary>
    public static Vector2[] Portaria(Lote lote)
    {
        var e = Vector2.Normalize(lote.entrada);
        var lado = new Vector2(e.Y, -e.X);
        var meio = e * (LadoLote * 0.5f - 0.6f);
        return new[] { meio - lado * MeiaEntrada, meio + lado * MeiaEntrada };
    }

    private static Vector2 PosicaoPlaca(Lote lote)
    {
        var e = Vector2.Normalize(lote.entrada);
        return e * (LadoLote * 0.5f + 2.5f) + new Vector2(e.Y, -e.X) * 11.5f;
    }

    /// <summary>The plot's ground, its fence with the entrance gap and the name board.</summary>
    private static void Fixo(Pincel p, Lote lote, Color chao, Color cor)
    {
        float h = LadoLote * 0.5f;
        var e = Vector2.Normalize(lote.entrada);
        p.QuadChao(new(-h, -h), new(h, -h), new(h, h), new(-h, h), YPiso, chao);

        var rnd = new Random(lote.cor * 31 + 5);
        var escuro = Color.Lerp(chao, Paleta.Escuro, 0.12f);
        var claro = Color.Lerp(chao, Color.White, 0.15f);
        if (lote.cor == 0)
        {
            // square pavers: a grid of joints
            for (float c = -h + 4; c < h; c += 4)
            {
                p.Faixa(new(c, -h), new(c, h), 0.12f, YPiso + 0.008f, escuro);
                p.Faixa(new(-h, c), new(h, c), 0.12f, YPiso + 0.008f, escuro);
            }
        }
        else
        {
            // gravel and sand get a fine speckle, packed earth a few broad ruts
            bool fino = lote.cor != 2;
            int n = fino ? 60 : 16;
            for (int k = 0; k < n; k++)
            {
                var c = new Vector2(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1) * (h - 3);
                float r = fino ? 0.4f + rnd.NextSingle() * 0.9f : 2f + rnd.NextSingle() * 3f;
                Chao.Mancha(p, rnd, c, r, YPiso + 0.012f, k % 2 == 0 ? escuro : claro, fino ? 6 : 10);
            }
        }

        // Fence round the edge, open at the entrance, with a post each side of the gap.
        foreach (var (a, b) in CercasLote(lote)) Cercas.Madeira(p, a, b);
        foreach (var g in Portaria(lote))
        {
            p.B.Box(new Vector3(g.X, 1.1f, g.Y), new Vector3(0.5f, 2.2f, 0.5f), cor);
            p.B.Sphere(new Vector3(g.X, 2.45f, g.Y), 0.3f, Paleta.Branco, 4, 8);
        }

        // Name board outside the entrance, beside the road, facing the road.
        var porta = PosicaoPlaca(lote);
        Cercas.Placa(p, new Vector3(porta.X, 0, porta.Y), new Vector3(e.X, 0, e.Y), new[] { Texts.Textos.T(lote.chavePlaca) }, PixelPlaca, Paleta.Branco, cor, 1.3f, cor);
        var f = h - 0.6f;
        var cantos = new[] { new Vector2(-f, -f), new Vector2(f, -f), new Vector2(f, f), new Vector2(-f, f) };

        if (lote.cor == 0)
        {
            // flower beds in the corners of the square
            foreach (var c in cantos)
            {
                var q = c * 0.86f;
                p.B.Cylinder(new Vector3(q.X, 0.2f, q.Y), 2.2f, 0.4f, Paleta.Muro, 12);
                p.B.Cylinder(new Vector3(q.X, 0.42f, q.Y), 2.0f, 0.06f, Color.Hex(0x5B8C3A), 12);
                for (int k = 0; k < 7; k++)
                {
                    float a = k * MathF.Tau / 7;
                    p.B.Sphere(new Vector3(q.X + MathF.Sin(a) * 1.3f, 0.6f, q.Y + MathF.Cos(a) * 1.3f), 0.28f, Paleta.Flores[k % Paleta.Flores.Length], 3, 6);
                }
            }
        }
    }

    /// <summary>Festive flags: poles round the plot with bunting between them, an arch over the entrance.</summary>
    private static void Bandeiras(Pincel p, Lote lote, Color cor)
    {
        float f = LadoLote * 0.5f - 0.6f;
        var e = Vector2.Normalize(lote.entrada);
        var cantos = new[] { new Vector2(-f, -f), new Vector2(f, -f), new Vector2(f, f), new Vector2(-f, f) };
        var postes = new List<Vector2>();
        for (int k = 0; k < 4; k++)
        {
            var a = cantos[k]; var b = cantos[(k + 1) % 4];
            for (int i = 0; i < 4; i++)
            {
                var q = Vector2.Lerp(a, b, i / 4f);
                bool naEntrada = Vector2.Dot(q, e) > f - 0.1f && MathF.Abs(Vector2.Dot(q, new Vector2(e.Y, -e.X))) < 9f;
                if (!naEntrada) postes.Add(q);
            }
        }
        const float alto = 5.5f;
        foreach (var q in postes)
        {
            p.B.Cylinder(new Vector3(q.X, alto * 0.5f, q.Y), 0.09f, alto, Paleta.Branco, 6);
            p.B.Sphere(new Vector3(q.X, alto + 0.12f, q.Y), 0.16f, cor, 3, 6);
        }
        int flag = 0;
        for (int k = 0; k < postes.Count; k++)
        {
            var a = postes[k]; var b = postes[(k + 1) % postes.Count];
            var meio = (a + b) * 0.5f;
            if (Vector2.Dot(Vector2.Normalize(meio), e) > 0.9f && MathF.Abs(Vector2.Dot(meio, new Vector2(e.Y, -e.X))) < 8f) continue;
            Bandeirola(p, new Vector3(a.X, alto - 0.2f, a.Y), new Vector3(b.X, alto - 0.2f, b.Y), 0.9f, ref flag);
        }

        // entrance arch with a banner
        var lado = new Vector2(e.Y, -e.X);
        var frente = new Vector3(e.X, 0, e.Y);
        var arco = PostesArco(lote);
        var c0 = arco[0];
        var c1 = arco[1];
        foreach (var c in new[] { c0, c1 })
        {
            p.B.Box(new Vector3(c.X, 3.6f, c.Y), new Vector3(0.45f, 7.2f, 0.45f), cor);
            p.B.Sphere(new Vector3(c.X, 7.5f, c.Y), 0.4f, Paleta.Branco, 4, 8);
        }
        var m = (c0 + c1) * 0.5f;
        float yaw = MathF.Atan2(frente.X, frente.Z);
        p.B.Box(new Vector3(m.X, 6.3f, m.Y), new Vector3(18f, 1.5f, 0.2f), Paleta.Branco, System.Numerics.Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
        var pose = Letreiro.PoseEmPe(new Vector3(m.X, 6.3f, m.Y) + frente * 0.11f, frente);
        Letreiro.Escrever(p, "CARAVANA", pose, 0.16f, 0.06f, cor);
        var poseDentro = Letreiro.PoseEmPe(new Vector3(m.X, 6.3f, m.Y) - frente * 0.11f, -frente);
        Letreiro.Escrever(p, "CARAVANA", poseDentro, 0.16f, 0.06f, cor);
        int flag2 = 3;
        Bandeirola(p, new Vector3(c0.X, 7.1f, c0.Y), new Vector3(c1.X, 7.1f, c1.Y), 0.6f, ref flag2);
    }

    private static Vector2[] PostesArco(Lote lote)
    {
        var e = Vector2.Normalize(lote.entrada);
        var lado = new Vector2(e.Y, -e.X);
        var m = e * (LadoLote * 0.5f + 0.3f);
        return new[] { m - lado * 9f, m + lado * 9f };
    }

    /// <summary>A sagging string of little triangular flags, painted on both faces.</summary>
    private static void Bandeirola(Pincel p, Vector3 a, Vector3 b, float flecha, ref int flag)
    {
        float comp = Vector3.Distance(a, b);
        int n = Math.Max(2, (int)(comp / 0.9f));
        Vector3 Ponto(float t) => Vector3.Lerp(a, b, t) - new Vector3(0, flecha * 4 * t * (1 - t), 0);
        for (int i = 0; i < n; i++)
        {
            var q0 = Ponto(i / (float)n); var q1 = Ponto((i + 1) / (float)n);
            p.Viga(q0, q1, 0.03f, 0.03f, Paleta.Branco);
            var c = Paleta.Bandeirolas[flag++ % Paleta.Bandeirolas.Length];
            var t0 = Vector3.Lerp(q0, q1, 0.15f); var t1 = Vector3.Lerp(q0, q1, 0.85f);
            var ponta = (t0 + t1) * 0.5f - new Vector3(0, 0.55f, 0);
            p.Tri(t0, t1, ponta, c);
            p.Tri(t1, t0, ponta, c);
        }
    }

    /// <summary>Chevrons along the right-hand lane from the units' avenue to the plot, in world coordinates.</summary>
    private static void Caminho(Pincel p, Lote lote, Color cor)
    {
        const float espaco = 10f;
        float fase = 4f + lote.cor * 2.5f;
        foreach (var linha in lote.caminho)
        {
            float s = fase;
            for (int k = 0; k + 1 < linha.Length; k++)
            {
                var a = linha[k]; var b = linha[k + 1];
                float comp = Vector2.Distance(a, b);
                var d = (b - a) / comp;
                var direita = new Vector2(d.Y, -d.X);
                for (; s < comp; s += espaco)
                {
                    var c = a + d * s + direita * (LarguraEstrada * 0.25f);
                    p.Chevron(c, d, 3.2f, 1.6f, 0.55f, YSeta, cor);
                }
                s -= comp;
            }
        }
        // A big chevron on the threshold: the path ends here.
        var ultima = lote.caminho[0];
        var fim = ultima[^1];
        var dir = Vector2.Normalize(fim - ultima[^2]);
        p.Chevron(fim, dir, 5f, 2.4f, 0.8f, YSeta, cor);
    }
}
