/*
 * Dresses the scenery from a few fixed tables: houses, hills, sign, barn and field positions.
 * Construir is the way in; it turns the tables into merged meshes for town, trees, hills and lake,
 * then walks the same tables again to place colliders, so what is seen and what is solid share one
 * source. Trees are scattered once, on first use, around what the tables occupy, and that single
 * list feeds both the mesh and the trunk posts. Random numbers come from fixed seeds, so the
 * layout repeats from run to run. Ground positions are Vector2 values whose Y is the world's Z.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// Everything that only dresses the world: the little town with its church, a farm, the lake,
/// hills round the horizon, trees and the "Caravana" welcome sign. All of it is merged into a
/// few large meshes.
/// </summary>
internal static class Decoracao
{
    /// <summary>A house: centre on the ground, door side facing <c>yaw</c> (degrees), size and colours.</summary>
    public sealed record Casa(Vector2 pos, float yaw, float largura, float profundidade, float altura, int parede, int telhado);

    /// <summary>
    /// Filled by a static initializer, and those run in textual order, so CriarCasas must not read
    /// the static fields declared below it: they would still hold their defaults.
    /// </summary>
    public static readonly Casa[] Casas = CriarCasas();

    /// <summary>A round hill: centre, radius and height.</summary>
    public sealed record Morro(Vector2 pos, float raio, float altura, int cor);

    /// <summary>
    /// The last number picks one of three greens in MorrosMalha. Colisores and EspalharArvores read
    /// this table too, so moving a hill here also moves its collider and the area kept free of
    /// trees.
    /// </summary>
    public static readonly Morro[] Morros =
    {
        // north
        new(new(-285, 305), 75, 40, 0), new(new(-170, 330), 60, 30, 1), new(new(-60, 322), 55, 24, 2),
        new(new(60, 338), 66, 33, 0), new(new(180, 318), 60, 28, 1), new(new(300, 300), 72, 42, 2),
        // west
        new(new(-332, 185), 62, 34, 1), new(new(-322, 45), 50, 22, 0), new(new(-332, -95), 56, 27, 2),
        new(new(-322, -230), 66, 31, 1), new(new(-268, 205), 42, 18, 2),
        // south, behind the units
        new(new(-250, -322), 60, 25, 0), new(new(-120, -338), 56, 22, 1), new(new(20, -332), 60, 26, 2),
        new(new(150, -326), 56, 24, 0), new(new(282, -312), 66, 31, 1),
        // east
        new(new(335, 150), 60, 30, 2), new(new(338, -185), 55, 25, 0), new(new(330, 40), 40, 16, 1),
    };

    public static readonly Vector2 Placa = new(24, -72);
    public static readonly Vector2 Celeiro = new(118, -30);
    /// <summary>
    /// Opposite corners in X and Z, min below max on both axes. The crop loops, the fence, its
    /// colliders and the tree exclusion all start from these two corners.
    /// </summary>
    public static readonly (Vector2 min, Vector2 max) Roca = (new Vector2(40, -112), new Vector2(100, -40));

    private static Casa[] CriarCasas()
    {
        var l = new List<Casa>();
        // Running house number that varies size and colours. Arguments are evaluated left to
        // right, so width, height and wall use k before the increment and the roof uses it after:
        // house 0 is 9 wide and 3.2 high with wall 0 and roof 1, house 1 is 10 wide and 5.8 high
        // with wall 1 and roof 2. Inserting a house changes the look of those after it.
        int k = 0;
        // along the northern avenue, both sides, doors to the street
        foreach (float x in new[] { -132f, -104f, -76f, -46f, 46f, 76f, 104f, 132f })
            l.Add(new Casa(new(x, 40 + 5 + 6 + 4.5f), 180, 9 + (k % 3), 9, 3.2f + (k % 2) * 2.6f, k++ % 6, k % 4));
        // Mirror of the row above about z = 40: centres at 24.5 instead of 55.5, with yaw 0 so the
        // doors face +Z, back to the street.
        foreach (float x in new[] { -122f, -88f, 88f, 122f })
            l.Add(new Casa(new(x, 40 - 5 - 6 - 4.5f), 0, 10, 9, 3.4f, k++ % 6, k % 4));
        // along the road to the town centre
        foreach (float z in new[] { 72f, 98f })
        {
            // k is even here on both passes (12 and 14), so the west house of each pair is 3.2
            // high and the east one 5.8, which CasaLocal draws with two storeys.
            l.Add(new Casa(new(-17, z), 90, 9, 9, 3.2f + (k % 2) * 2.6f, k++ % 6, k % 4));
            l.Add(new Casa(new(17, z), -90, 9, 9, 3.2f + (k % 2) * 2.6f, k++ % 6, k % 4));
        }
        // round the town centre plot
        foreach (float z in new[] { 140f, 168f })
        {
            // Yaw 90 turns the door from +Z to +X and -90 turns it to -X, so the two sides face
            // each other across x = 0.
            l.Add(new Casa(new(-46, z), 90, 10, 10, 5.8f, k++ % 6, k % 4));
            l.Add(new Casa(new(46, z), -90, 10, 10, 5.8f, k++ % 6, k % 4));
        }
        l.Add(new Casa(new(-18, 200), 180, 11, 9, 6f, k++ % 6, k % 4));
        l.Add(new Casa(new(18, 200), 180, 11, 9, 3.4f, k++ % 6, k % 4));
        // a lake house and a farmhouse
        l.Add(new Casa(new(262, 20), 200, 9, 8, 3.2f, k++ % 6, k % 4));
        l.Add(new Casa(new(142, -78), 90, 9, 8, 3.2f, k++ % 6, k % 4));
        return l.ToArray();
    }

    /// <summary>
    /// Axis-aligned rectangles where no scattered tree may stand; EspalharArvores is the reader.
    /// </summary>
    private static IEnumerable<(Vector2 min, Vector2 max)> Ocupado()
    {
        foreach (var c in Casas)
        {
            // Half the longer side plus 4 units of margin, used on both axes so the house's yaw
            // can be ignored. An 11 by 9 house reserves 9.5 units each way from its centre.
            float r = MathF.Max(c.largura, c.profundidade) * 0.5f + 4;
            yield return (c.pos - new Vector2(r), c.pos + new Vector2(r));
        }
        // Reaches 18 units towards -Z but only 12 towards +Z, because the sign faces -Z and needs
        // the clearer view on that side.
        yield return (Placa - new Vector2(18, 18), Placa + new Vector2(18, 12));
        yield return (Roca.min - new Vector2(4), Roca.max + new Vector2(4));
        // Twelve units each way also take in the silo, whose far side is 10.7 units from the
        // barn's centre, and the hay bales on the other side.
        yield return (Celeiro - new Vector2(12), Celeiro + new Vector2(12));
    }

    public static void Construir(CoreWorld w, Transform pai)
    {
        var raiz = w.CreateObject("Decoracao", pai);
        int n = 0;
        // The mesh name carries the language because the town includes the sign's translated
        // greeting; the tree, hill and lake meshes hold no text and need no such suffix. The
        // counter restarts for each group, so the pieces are named from 0.
        foreach (var m in Pedacos.Malhas("decoracao_cidade_" + Texts.Textos.Idioma, Cidade)) Objetos.Estatico(w, $"Cidade_{n++}", raiz.transform, m);
        n = 0;
        foreach (var m in Pedacos.Malhas("decoracao_arvores", Arvores)) Objetos.Estatico(w, $"Arvores_{n++}", raiz.transform, m);
        n = 0;
        foreach (var m in Pedacos.Malhas("decoracao_morros", MorrosMalha)) Objetos.Estatico(w, $"Morros_{n++}", raiz.transform, m);
        Objetos.Estatico(w, "Lago", raiz.transform, Pincel.Malha("decoracao_lago", LagoMalha));
        // Kept apart from the lake bed so that the extra colour argument, 18% of the water colour,
        // applies to the water alone.
        Objetos.Estatico(w, "Agua", raiz.transform, Pincel.Malha("decoracao_agua", AguaMalha), Paleta.Agua * 0.18f);
        Colisores(w, raiz.transform);
        MargemDoLago(w, raiz.transform);
    }

    /// <summary>
    /// A low invisible wall along the lake's shore, so nobody walks or drives onto the water; it
    /// opens on the west where the pier goes out.
    /// </summary>
    private static void MargemDoLago(CoreWorld w, Transform pai)
    {
        const int lados = 16;
        // The wall follows a smooth oval, stretched 1.15 times in X like Contorno's outline but
        // without its random wobble.
        float r = RaioLago * 0.95f;
        for (int i = 0; i < lados; i++)
        {
            float a0 = i * MathF.Tau / lados, a1 = (i + 1) * MathF.Tau / lados;
            var p0 = Lago + new Vector2(MathF.Sin(a0) * r * 1.15f, MathF.Cos(a0) * r);
            var p1 = Lago + new Vector2(MathF.Sin(a1) * r * 1.15f, MathF.Cos(a1) * r);
            // Tests the middle of each segment. The two beside due west lie about 1.11 r west and
            // 0.19 r to the side, so both are skipped; their neighbours are only 0.94 r west and
            // stay. The gap reaches about 0.38 r each side of the pier's centre line. Changing the
            // number of sides changes which segments pass.
            if ((p0.X + p1.X) * 0.5f < Lago.X - r && MathF.Abs((p0.Y + p1.Y) * 0.5f - Lago.Y) < r * 0.3f) continue; // the pier
            Objetos.Linha(w, pai, p0, p1, 1.2f);
        }
    }

    /// <summary>Static colliders: buildings, the farm, the sign, tree trunks and the hills.</summary>
    private static void Colisores(CoreWorld w, Transform pai)
    {
        var c = Objetos.Vazio(w, "Colisores", pai, Vector3.Zero).transform;
        // Altura + 2.7 is the full height drawn by CasaLocal: 0.3 of base, the walls, and 2.4 of
        // roof. A 3.2 house gets a box 5.9 tall centred at 2.95. The extra 0.4 in width and depth
        // matches the base slab.
        foreach (var casa in Casas)
            Objetos.Caixa(w, c, new Vector3(casa.pos.X, (casa.altura + 2.7f) * 0.5f, casa.pos.Y),
                new Vector3(casa.largura + 0.4f, casa.altura + 2.7f, casa.profundidade + 0.4f), casa.yaw);
        // The same pose as the church mesh, so the offsets below are in the church's own frame.
        // The boxes also need the 90 degrees, since transforming the centre does not turn the box.
        var ig = Pose(Igreja, 90);
        Objetos.Caixa(w, c, Vector3.Transform(new Vector3(0, 5.5f, -3), ig), new Vector3(12, 11, 18), 90);
        Objetos.Caixa(w, c, Vector3.Transform(new Vector3(0, 8f, 6.5f), ig), new Vector3(5.2f, 16, 5.2f), 90);
        var b = new Vector3(Celeiro.X, 0, Celeiro.Y);
        Objetos.Caixa(w, c, b + new Vector3(0, 4.5f, 0), new Vector3(12.4f, 9, 9.4f));
        // The silo gets a square box whose side equals its 4.4 diameter.
        Objetos.Caixa(w, c, b + new Vector3(-8.5f, 6, -1), new Vector3(4.4f, 12, 4.4f));
        var (min, max) = Roca;
        // The same 1.5 outset as the wooden fence in Fazenda; change both together or the barrier
        // leaves the fence.
        var m0 = min - new Vector2(1.5f); var m1 = max + new Vector2(1.5f);
        Objetos.Linha(w, c, m0, new(m1.X, m0.Y), 1.2f, 0.3f);
        Objetos.Linha(w, c, new(m1.X, m0.Y), m1, 1.2f, 0.3f);
        Objetos.Linha(w, c, m1, new(m0.X, m1.Y), 1.2f, 0.3f);
        Objetos.Linha(w, c, new(m0.X, m1.Y), m0, 1.2f, 0.3f);
        var frente = FrentePlaca;
        // Caixa takes degrees, as with the house yaw, so the angle from Atan2 is converted; here
        // it is about -160.7. The size follows the sign's rails, 0.4 wider than the board and 7
        // units to the top.
        Objetos.Caixa(w, c, new Vector3(Placa.X, 3.5f, Placa.Y), new Vector3(LarguraPlacaCidade + 0.4f, 7f, 0.9f),
            MathF.Atan2(frente.X, frente.Z) * 180f / MathF.PI);
        // Only the trees in this list get posts; the pines drawn on the hills by MorrosMalha are
        // not in it.
        foreach (var a in TodasArvores)
            Objetos.Poste(w, c, a.pos, 0.3f * a.escala, 3f * a.escala);
        foreach (var m in Morros)
        {
            var go = Objetos.Vazio(w, "Morro", c, new Vector3(m.pos.X, 0, m.pos.Y));
            // Squashes Y by height over radius, the same ratio MorrosMalha gives the drawn dome:
            // 40 / 75, about 0.53, for the first hill.
            go.transform.localScale = new Vector3(1, m.altura / m.raio, 1);
            go.AddComponent<Caravana.Platform.Physics.SphereCollider>().radius = m.raio;
        }
    }

    // ---- town ----
    private static void Cidade(Pedacos pd)
    {
        foreach (var c in Casas)
        {
            // The name lists the five values CasaLocal reads and leaves out position and yaw,
            // because the house is drawn in its own frame and placed afterwards. If CasaLocal
            // starts to read another value, add it to the name, or different houses would share
            // one.
            var malha = Pincel.Malha($"casa_{c.largura}_{c.profundidade}_{c.altura}_{c.parede}_{c.telhado}", p => CasaLocal(p, c));
            // Proximo is told the vertex count before the house is appended. The sign and the farm
            // further down draw straight into their brush, so they pass round figures instead of a
            // measured length.
            pd.Proximo(malha.Positions.Length).B.Append(malha, Pose(c.pos, c.yaw));
        }
        var igreja = Pincel.Malha("igreja", IgrejaLocal);
        pd.Proximo(igreja.Positions.Length).B.Append(igreja, Pose(Igreja, 90));
        PlacaCidade(pd.Proximo(6000));
        Fazenda(pd.Proximo(12000));
    }

    /// <summary>
    /// Turns about the object's own origin first and moves second; the other order would swing it
    /// round the world's origin. A yaw of 90 takes local +Z to world +X.
    /// </summary>
    private static Matrix4x4 Pose(Vector2 pos, float yaw) =>
        Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(pos.X, 0, pos.Y);

    /// <summary>A house in its own frame, door towards +Z.</summary>
    private static void CasaLocal(Pincel p, Casa c)
    {
        float hw = c.largura * 0.5f, hd = c.profundidade * 0.5f, h = c.altura;
        var parede = Paleta.Paredes[c.parede % Paleta.Paredes.Length];
        var telhado = Paleta.Telhados[c.telhado % Paleta.Telhados.Length];
        p.B.Box(new Vector3(0, 0.15f, 0), new Vector3(c.largura + 0.4f, 0.3f, c.profundidade + 0.4f), Paleta.ConcretoEscuro);
        p.B.Box(new Vector3(0, h * 0.5f + 0.3f, 0), new Vector3(c.largura, h, c.profundidade), parede);
        // The roof starts where the walls end, at h + 0.3, and its 2.4 rise brings the ridge to h
        // + 2.7, the height Colisores relies on.
        p.Telhado(new Vector3(0, h + 0.3f, 0), c.largura + 0.8f, c.profundidade + 0.9f, 2.4f, telhado, parede);
        // door with a step and a little awning
        p.B.Box(new Vector3(-hw * 0.35f, 1.35f, hd + 0.03f), new Vector3(1.1f, 2.1f, 0.08f), Paleta.Porta);
        p.B.Box(new Vector3(-hw * 0.35f, 2.6f, hd + 0.4f), new Vector3(1.8f, 0.12f, 0.9f), telhado);
        // windows front and sides, one row per storey
        int andares = h > 5f ? 2 : 1;
        // Houses above 5 units get a second row: 5.8 and 6 do, 3.2 and 3.4 do not. The rows sit at
        // 1.9 and 4.6.
        for (int a = 0; a < andares; a++)
        {
            float y = 1.9f + a * 2.7f;
            p.B.Box(new Vector3(hw * 0.4f, y, hd + 0.03f), new Vector3(1.5f, 1.1f, 0.08f), Paleta.Janela);
            p.B.Box(new Vector3(hw * 0.4f, y - 0.62f, hd + 0.1f), new Vector3(1.7f, 0.12f, 0.2f), Paleta.Branco);
            // On the ground floor this spot belongs to the door, so the window appears only from
            // the second row up.
            if (a > 0) p.B.Box(new Vector3(-hw * 0.35f, y, hd + 0.03f), new Vector3(1.2f, 1.1f, 0.08f), Paleta.Janela);
            foreach (float sx in new[] { -1f, 1f })
                p.B.Box(new Vector3(sx * (hw + 0.03f), y, 0), new Vector3(0.08f, 1.1f, 1.4f), Paleta.Janela);
        }
        // chimney
        p.B.Box(new Vector3(hw * 0.5f, h + 2.2f, -hd * 0.3f), new Vector3(0.7f, 1.8f, 0.7f), Color.Lerp(telhado, Paleta.Escuro, 0.2f));
        // front garden: a low hedge each side of the path
        foreach (float sx in new[] { -1f, 1f })
            p.B.Box(new Vector3(sx * (hw * 0.5f + 0.6f) - hw * 0.15f, 0.35f, hd + 3.2f), new Vector3(hw - 1.2f, 0.7f, 0.7f), Paleta.Copas[1]);
    }

    /// <summary>The mother church facing its square: nave, bell tower, spire and cross; door towards +Z.</summary>
    private static void IgrejaLocal(Pincel p)
    {
        var parede = Paleta.Branco;
        var detalhe = Color.Hex(0x3D9BFF);
        // nave along Z, ridge along Z: paint the roof along X and turn it
        p.B.Box(new Vector3(0, 0.2f, -2), new Vector3(12.4f, 0.4f, 20.4f), Paleta.ConcretoEscuro);
        p.B.Box(new Vector3(0, 3.9f, -3), new Vector3(11, 7, 17), parede);
        // Telhado lays its ridge along X, so the church roof is drawn in a separate brush and
        // turned a quarter before being appended. Its 17.8 by 12.2 then covers the 17 long, 11
        // wide nave with a small overhang.
        var telhado = new Pincel(p.B.Like());
        telhado.Telhado(Vector3.Zero, 17.8f, 12.2f, 3.6f, Paleta.Telhados[0], parede);
        // 7.4 is the top of the nave walls: centre 3.9 plus half of 7.
        p.B.Append(telhado.B.Build("igreja_telhado"), Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 7.4f, -3));
        // tower at the front
        p.B.Box(new Vector3(0, 6.5f, 6.5f), new Vector3(5, 13, 5), parede);
        p.B.Box(new Vector3(0, 13.2f, 6.5f), new Vector3(5.6f, 0.4f, 5.6f), detalhe);
        // Four sides make the cone a pyramid, and the eighth of a turn lines its faces up with the
        // square tower. A corner radius of 3.6 gives sides of about 5.1, just over the tower's 5.
        p.B.Cone(new Vector3(0, 15.9f, 6.5f), 3.6f, 5f, Paleta.Telhados[0], 4, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        p.B.Box(new Vector3(0, 19.2f, 6.5f), new Vector3(0.25f, 1.8f, 0.25f), Color.Hex(0xF6C64A));
        p.B.Box(new Vector3(0, 19.5f, 6.5f), new Vector3(1.1f, 0.25f, 0.25f), Color.Hex(0xF6C64A));
        // door, rose window, belfry openings, side windows
        p.B.Box(new Vector3(0, 1.8f, 9.03f), new Vector3(2, 3.2f, 0.1f), Paleta.Porta);
        p.B.Cylinder(new Vector3(0, 7.2f, 9.03f), 0.9f, 0.1f, detalhe, 10, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // One opening per tower face, centred 0.03 outside the wall so the panel shows. A zero dz
        // means a face looking along X, so the panel is thin in X there and thin in Z otherwise.
        foreach (var (dx, dz) in new[] { (0f, 2.53f), (0f, -2.53f), (2.53f, 0f), (-2.53f, 0f) })
            p.B.Box(new Vector3(dx, 11f, 6.5f + dz), new Vector3(dz == 0 ? 0.1f : 1.4f, 2f, dz == 0 ? 1.4f : 0.1f), Paleta.Escuro);
        foreach (float sx in new[] { -1f, 1f })
            for (int i = 0; i < 4; i++)
                p.B.Box(new Vector3(sx * 5.53f, 4.2f, 1.5f - i * 3.8f), new Vector3(0.1f, 2.6f, 1.2f), detalhe);
    }

    private const string TextoPlacaCidade = "CARAVANA";
    private const float PixelPlacaCidade = 0.34f;
    private static readonly Vector3 FrentePlaca = Vector3.Normalize(new Vector3(-0.35f, 0, -1f));
    /// <summary>
    /// Derived from the lettering, so board, rails, posts, flower bed and collider all follow if
    /// the text or pixel size changes. The 2.4 is the margin, 1.2 at each end.
    /// </summary>
    private static float LarguraPlacaCidade => Letreiro.LarguraPixels(TextoPlacaCidade) * PixelPlacaCidade + 2.4f;

    /// <summary>The big welcome sign on the way from the units to town.</summary>
    private static void PlacaCidade(Pincel p)
    {
        var c = new Vector3(Placa.X, 0, Placa.Y);
        var frente = FrentePlaca;
        // Horizontal unit vector square to the facing direction; letters, posts and flowers are
        // laid out along it.
        var direita = new Vector3(-frente.Z, 0, frente.X);
        float yaw = MathF.Atan2(frente.X, frente.Z);
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        const float px = PixelPlacaCidade;
        string texto = TextoPlacaCidade;
        float largura = LarguraPlacaCidade;
        foreach (float s in new[] { -1f, 1f })
            p.B.Box(c + direita * (s * (largura * 0.5f - 1.2f)) + new Vector3(0, 3f, 0) - frente * 0.3f, new Vector3(0.5f, 6f, 0.5f), Paleta.Madeira, rot);
        p.B.Box(c + new Vector3(0, 4.9f, 0), new Vector3(largura, 3.6f, 0.3f), Paleta.Branco, rot);
        p.B.Box(c + new Vector3(0, 6.85f, 0), new Vector3(largura + 0.4f, 0.3f, 0.4f), Paleta.Unidades[0], rot);
        p.B.Box(c + new Vector3(0, 2.95f, 0), new Vector3(largura + 0.4f, 0.3f, 0.4f), Paleta.Unidades[0], rot);
        // Starts half the text's width before the centre, then 2.5 pixels in for the first
        // letter's pose. Each following letter is 6 pixels on, which is 2.04 units at this pixel
        // size.
        float x0 = -Letreiro.LarguraPixels(texto) * 0.5f * px + 2.5f * px;
        for (int i = 0; i < texto.Length; i++)
        {
            // Half the board's 0.3 thickness along the facing direction puts the letters on its
            // front surface instead of inside it.
            var pose = Letreiro.PoseEmPe(c + direita * (x0 + i * 6 * px) + new Vector3(0, 4.7f, 0) + frente * 0.15f, frente);
            // Colours repeat after five letters, so the palette must hold at least five of them.
            Letreiro.Escrever(p, texto[i].ToString(), pose, px, 0.12f, Paleta.Bandeirolas[i % 5]);
        }
        var poseTopo = Letreiro.PoseEmPe(c + new Vector3(0, 6.15f, 0) + frente * 0.15f, frente);
        Letreiro.Escrever(p, Texts.Textos.T("cenario.bem_vindos"), poseTopo, 0.12f, 0.06f, Paleta.Escuro);
        // flower bed in front
        p.B.Box(c + frente * 1.6f + new Vector3(0, 0.2f, 0), new Vector3(largura * 0.8f, 0.4f, 1.4f), Paleta.Muro, rot);
        // Subtracting 5.5 centres the twelve flowers: the outermost sit 0.36 of the width from the
        // middle, inside the bed, which reaches 0.4.
        for (int i = 0; i < 12; i++)
            p.B.Sphere(c + frente * 1.6f + direita * ((i - 5.5f) * largura * 0.065f) + new Vector3(0, 0.55f, 0), 0.32f,
                Paleta.Flores[i % Paleta.Flores.Length], 3, 6);
    }

    /// <summary>A small farm: crop rows inside a wooden fence, a red barn, hay bales.</summary>
    private static void Fazenda(Pincel p)
    {
        var (min, max) = Roca;
        p.QuadChao(min, new(max.X, min.Y), max, new(min.X, max.Y), YPiso, Color.Hex(0xA8794E));
        // Rows stand 3 units apart, from x = 42 to 96 with the present field, which keeps them off
        // the edges.
        for (float x = min.X + 2; x < max.X - 1; x += 3)
        {
            // Raised 0.01 above the field so the two flat surfaces do not flicker against each
            // other.
            p.Faixa(new(x, min.Y + 2), new(x, max.Y - 2), 1.2f, YPiso + 0.01f, Color.Hex(0x8E6440));
            // The shade is computed from the position rather than drawn at random, so the field
            // keeps its pattern without a generator. A remainder of 0 works for the negative z
            // values here as well.
            for (float z = min.Y + 3; z < max.Y - 2; z += 2.2f)
                p.B.Cone(new Vector3(x, 0.35f, z), 0.45f, 0.7f, (int)(z * 7 + x) % 3 == 0 ? Color.Hex(0x8BC34A) : Color.Hex(0x6FAF3F), 5);
        }
        var m0 = min - new Vector2(1.5f); var m1 = max + new Vector2(1.5f);
        Cercas.Madeira(p, m0, new(m1.X, m0.Y));
        Cercas.Madeira(p, new(m1.X, m0.Y), m1);
        Cercas.Madeira(p, m1, new(m0.X, m1.Y));
        Cercas.Madeira(p, new(m0.X, m1.Y), m0);

        var b = new Vector3(Celeiro.X, 0, Celeiro.Y);
        var vermelho = Color.Hex(0xC8413B);
        p.B.Box(b + new Vector3(0, 3f, 0), new Vector3(12, 6, 9), vermelho);
        p.Telhado(b + new Vector3(0, 6f, 0), 12.8f, 10f, 3.4f, Paleta.MetalEscuro, vermelho);
        // The door is layered outwards from the wall at 4.5: white frame at 4.53, dark panel at
        // 4.6, crossed beams at 4.66. Keep that order or the inner layers cover the outer ones.
        p.B.Box(b + new Vector3(0, 2.3f, 4.53f), new Vector3(4.2f, 4.6f, 0.1f), Paleta.Branco);
        p.B.Box(b + new Vector3(0, 2.3f, 4.6f), new Vector3(3.6f, 4.0f, 0.1f), Color.Lerp(vermelho, Paleta.Escuro, 0.3f));
        p.Viga(b + new Vector3(-1.8f, 0.3f, 4.66f), b + new Vector3(1.8f, 4.3f, 4.66f), 0.18f, 0.18f, Paleta.Branco);
        p.Viga(b + new Vector3(1.8f, 0.3f, 4.66f), b + new Vector3(-1.8f, 4.3f, 4.66f), 0.18f, 0.18f, Paleta.Branco);
        // silo and hay bales
        p.B.Cylinder(b + new Vector3(-8.5f, 5f, -1), 2.2f, 10f, Paleta.Metal, 12);
        p.B.Sphere(b + new Vector3(-8.5f, 10f, -1), 2.2f, Paleta.MetalEscuro, 4, 12, new Vector3(1, 0.6f, 1));
        for (int i = 0; i < 5; i++)
            p.B.Cylinder(b + new Vector3(7.5f + (i % 2) * 1.9f, 0.75f + (i / 4) * 1.5f, 3 - i * 1.7f), 0.75f, 1.4f, Color.Hex(0xE9C46A), 10,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
    }

    // ---- hills ----
    public static float AlturaMorro(Morro m, Vector2 q)
    {
        // Distance as a share of the radius, giving the height of the squashed dome: on a 40 high
        // hill, 0.6 of the way out gives 40 * sqrt(1 - 0.36) = 32. From the rim outwards the
        // result is 0, which also keeps the root's argument positive. The smaller shoulder is not
        // counted.
        float d = Vector2.Distance(q, m.pos) / m.raio;
        return d >= 1 ? 0 : m.altura * MathF.Sqrt(1 - d * d);
    }

    private static void MorrosMalha(Pedacos pd)
    {
        var cores = new[] { Paleta.Colina, Paleta.ColinaEscura, Paleta.ColinaClara };
        // One generator serves all hills in table order, so an added draw or hill changes the
        // shoulders and slopes of those after it.
        var rnd = new Random(11);
        foreach (var m in Morros)
        {
            var p = pd.Proximo();
            var cor = cores[m.cor % 3];
            p.B.Sphere(new Vector3(m.pos.X, 0, m.pos.Y), m.raio, cor, 7, 14, new Vector3(1, m.altura / m.raio, 1));
            // a smaller shoulder for a less perfect outline
            var o = new Vector2(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * m.raio * 0.8f;
            // The shoulder's centre shifts by up to 0.4 of the radius on each axis. Its top is 0.6
            // * 1.15 = 0.69 of the hill's height, so it never rises above the main dome.
            p.B.Sphere(new Vector3(m.pos.X + o.X, 0, m.pos.Y + o.Y), m.raio * 0.6f, cores[(m.cor + 1) % 3], 5, 10,
                new Vector3(1, m.altura * 1.15f / m.raio, 1));
            // pines and rocks on the slopes
            for (int i = 0; i < 6; i++)
            {
                // Between 0.35 and 0.85 of the radius, so the spot is on the dome and off its
                // summit.
                float a = rnd.NextSingle() * MathF.Tau, r = m.raio * (0.35f + rnd.NextSingle() * 0.5f);
                var q = m.pos + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
                // Sunk by 0.6 so the downhill side of a trunk does not hang in the air on the
                // slope.
                float y = AlturaMorro(m, q) - 0.6f;
                // Indices 2 and 5 become rocks, leaving four pines on each hill.
                if (i % 3 == 2) p.B.Sphere(new Vector3(q.X, y + 0.4f, q.Y), 1.4f + rnd.NextSingle(), Paleta.Rocha, 3, 5);
                else Pinheiro(p, new Vector3(q.X, y, q.Y), 1.1f + rnd.NextSingle() * 0.5f);
            }
        }
    }

    // ---- trees ----
    /// <summary>One tree: where it stands, its size, and whether it is a pine.</summary>
    public sealed record Arvore(Vector3 pos, float escala, bool pinheiro, int copa);

    /// <summary>
    /// Delays the scatter until first use, when the tables it reads are ready, and keeps one result
    /// so that drawn trunks and their posts agree.
    /// </summary>
    private static readonly Lazy<Arvore[]> s_arvores = new(EspalharArvores);

    /// <summary>Every free-standing tree of the world (the same in every scene).</summary>
    public static Arvore[] TodasArvores => s_arvores.Value;

    private static Arvore[] EspalharArvores()
    {
        var rnd = new Random(2024);
        // Made into a list once, because the loop below may search it thousands of times.
        var ocupado = Ocupado().ToList();
        var l = new List<Arvore>();
        // Stops at 260 trees or after 3000 tries, whichever comes first, so a crowded map yields
        // fewer trees instead of looping on.
        for (int tentativa = 0; tentativa < 3000 && l.Count < 260; tentativa++)
        {
            // Position, size, kind and crown are all drawn before any test, so a rejected spot
            // uses up the same draws as an accepted one.
            var q = new Vector2(rnd.NextSingle() * 660 - 330, rnd.NextSingle() * 660 - 330);
            float escala = 0.8f + rnd.NextSingle() * 0.6f;
            bool pinheiro = rnd.Next(3) == 0;
            int copa = rnd.Next(Paleta.Copas.Length);
            if (!Livre(q, 2f)) continue;
            if (ocupado.Exists(r => q.X > r.min.X && q.X < r.max.X && q.Y > r.min.Y && q.Y < r.max.Y)) continue;
            if (Array.Exists(Morros, m => Vector2.Distance(q, m.pos) < m.raio * 0.95f)) continue;
            // Compares squared distances: 16 means at least 4 units between scattered trunks.
            if (l.Exists(a => Vector2.DistanceSquared(new Vector2(a.pos.X, a.pos.Z), q) < 16f)) continue;
            l.Add(new Arvore(new Vector3(q.X, 0, q.Y), escala, pinheiro, copa));
        }
        // a row of trees along the avenue, across from the units
        foreach (float x in new[] { -140f, -125f, -110f, 110f, 125f, 140f, 40f, -40f })
            l.Add(new Arvore(new Vector3(x, 0, AvenidaZ + 12f), 1.1f, false, 0));
        // The avenue row was added after the loop, so its eight trees pass through none of the
        // spacing or exclusion tests and can bring the total to 268.
        return l.ToArray();
    }

    private static void Arvores(Pedacos pd)
    {
        foreach (var a in TodasArvores)
        {
            // 800 is a round allowance for one tree, whichever kind is drawn.
            var p = pd.Proximo(800);
            if (a.pinheiro) Pinheiro(p, a.pos, a.escala);
            else Redonda(p, a.pos, a.escala, Paleta.Copas[a.copa]);
        }
    }

    /// <summary>A broadleaf tree: trunk and two round crowns.</summary>
    public static void Redonda(Pincel p, Vector3 b, float s, Color copa)
    {
        // The trunk's centre is at half its height, so b is the point on the ground. The lower
        // crown begins at 1.4 s, below the trunk's top at 2.2 s, which leaves no gap.
        p.B.Cylinder(b + new Vector3(0, 1.1f * s, 0), 0.28f * s, 2.2f * s, Paleta.Tronco, 6);
        p.B.Sphere(b + new Vector3(0, 3.3f * s, 0), 1.9f * s, copa, 4, 7);
        p.B.Sphere(b + new Vector3(0.7f * s, 4.3f * s, 0.3f * s), 1.3f * s, Color.Lerp(copa, Color.White, 0.12f), 4, 7);
    }

    public static void Pinheiro(Pincel p, Vector3 b, float s)
    {
        p.B.Cylinder(b + new Vector3(0, 0.8f * s, 0), 0.25f * s, 1.6f * s, Paleta.Tronco, 6);
        // The lower cone spans 1.2 s to 4.6 s and the upper one 3.3 s to 6.1 s; the overlaps hide
        // the trunk's top and the join.
        p.B.Cone(b + new Vector3(0, 2.9f * s, 0), 1.9f * s, 3.4f * s, Paleta.Pinheiro, 7);
        p.B.Cone(b + new Vector3(0, 4.7f * s, 0), 1.35f * s, 2.8f * s, Paleta.PinheiroClaro, 7);
    }

    // ---- lake ----
    private static Vector2[] Contorno(float escala, int seed)
    {
        // The same seed gives the same wobble at any scale, so the sand, the bank and the outer
        // water, all seed 3, are enlarged copies of one outline and keep an even margin.
        var rnd = new Random(seed);
        var pts = new Vector2[22];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            // The factor runs from 0.72 to just under 1.06 of the scaled radius: three broad lobes
            // from the sine plus a little random roughness.
            float r = RaioLago * escala * (0.86f + 0.14f * MathF.Sin(a * 3 + 1) + rnd.NextSingle() * 0.06f);
            pts[i] = Lago + new Vector2(MathF.Sin(a) * r * 1.15f, MathF.Cos(a) * r);
        }
        return pts;
    }

    private static void LagoMalha(Pincel p)
    {
        p.Poligono(Contorno(1.18f, 3), YPiso, Paleta.Areia);
        var rnd = new Random(5);
        // At 1.02 the bank line falls between the water's edge at 1.0 and the sand's edge at 1.18.
        var borda = Contorno(1.02f, 3);
        for (int i = 0; i < borda.Length; i++)
        {
            var q = borda[i];
            // Every third outline point gets a boulder and the others a clump of four reeds.
            if (i % 3 == 0) p.B.Sphere(new Vector3(q.X, 0.2f, q.Y), 0.9f + rnd.NextSingle() * 0.8f, Paleta.RochaEscura, 3, 5);
            else
                for (int k = 0; k < 4; k++)
                    p.B.Cone(new Vector3(q.X + rnd.NextSingle() * 2 - 1, 0.7f, q.Y + rnd.NextSingle() * 2 - 1), 0.12f, 1.4f + rnd.NextSingle(),
                        Color.Hex(0x5E9C3A), 4);
        }
        // a wooden pier from the plot side
        float x0 = Lago.X - RaioLago * 1.12f, x1 = x0 + 16;
        // The deck begins 1.12 radii west of the lake's centre, outside the opening left by
        // MargemDoLago, and runs 16 units east over the water.
        p.B.Box(new Vector3((x0 + x1) * 0.5f, 0.45f, Lago.Y), new Vector3(x1 - x0, 0.2f, 2.6f), Paleta.MadeiraClara);
        for (float x = x0 + 1; x <= x1; x += 3)
            foreach (float s in new[] { -1.2f, 1.2f })
                p.B.Box(new Vector3(x, 0.2f, Lago.Y + s), new Vector3(0.25f, 0.8f, 0.25f), Paleta.Madeira);
        // a small rowing boat
        p.B.Box(new Vector3(x1 + 4, 0.25f, Lago.Y + 5), new Vector3(1.4f, 0.5f, 3.6f), Paleta.Branco);
        p.B.Box(new Vector3(x1 + 4, 0.42f, Lago.Y + 5), new Vector3(1.2f, 0.2f, 3.3f), Color.Hex(0xC8413B));
    }

    private static void AguaMalha(Pincel p)
    {
        p.Poligono(Contorno(1.0f, 3), YAsfalto + 0.01f, Paleta.AguaRasa);
        // The deeper rings use other seeds so their edges do not copy the shore, yet at these
        // scales each stays inside the one before. Every ring has its own height constant, which
        // keeps the flat layers from coinciding.
        p.Poligono(Contorno(0.78f, 4), YFaixa, Paleta.Agua);
        p.Poligono(Contorno(0.45f, 6), YSeta, Color.Lerp(Paleta.Agua, Color.Hex(0x1E6FB8), 0.35f));
    }
}
