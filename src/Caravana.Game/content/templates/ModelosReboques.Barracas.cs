/*
 * Builds the object templates of two food stalls and a dormitory on the shared trailer pieces.
 * Registrar hands over one builder per template name, both stalls sharing a builder that takes
 * their colours and a function for the sign mesh. A builder makes the trailer root with
 * NovoReboque, hangs meshes and marker points on it, and records each moving part and
 * step-dependent group in one Etapas. Concluir comes after these, because it turns the recorded
 * groups into step lists and passes the motions to the trailer. Positions are in the root's space,
 * with the bed along -Z and the serving side or door on +X.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Content.Scenery;
using Caravana.Game.Logistics;
using Caravana.Game.DayNight;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Templates.Pecas;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Templates;

/// <summary>
/// The food stalls and the dormitory: box trailers that open at their plot. A stall lifts its
/// awning and lowers its counter, then puts up its sign and machine; the dormitory slides out
/// its side room and lowers its steps, then unrolls its awning.
/// </summary>
public static class ModelosBarracas
{
    /// <summary>
    /// These names also become the root object's name and part of the chassis mesh name, and for
    /// stalls the ending of other mesh names. Two templates sharing one would ask for different
    /// meshes under the same name.
    /// </summary>
    public const string Pipoca = "Barraca_Pipoca";
    public const string Algodao = "Barraca_Algodao";
    public const string Dormitorio = "Dormitorio_Padrao";

    public static void Registrar()
    {
        // The lambda fixes the colours and sign now, but the stall is built only when the lambda
        // is called with a world.
        Modelos.Registrar(Pipoca, w => ConstruirBarraca(w, Pipoca, Color.Hex(0xE5484D), Branco, Amarelo, PlacaPipoca));
        Modelos.Registrar(Algodao, w => ConstruirBarraca(w, Algodao, Color.Hex(0xF15BB5), Color.Hex(0xCFE8F2), Color.Hex(0x9B5DE5), PlacaAlgodao));
        Modelos.Registrar(Dormitorio, ConstruirDormitorio);
    }

    /// <summary>
    /// Wall height above the deck. The window, awning hinge, lamps and sign follow from it, but the
    /// load height of 2.4 in ChassiBarraca is a separate number: it takes the body collider up to
    /// 3.46, against a roof top at 3.53, so change the two together.
    /// </summary>
    private const float AlturaCasa = 2.3f;

    /// <summary>
    /// A method rather than a shared field, since name and colour differ per stall. The axles at
    /// 3.5 and 4.3 average 3.9, which is also the middle of the bed (1.6 + 4.6 / 2), so the wheels
    /// sit evenly under the house.
    /// </summary>
    private static Chassi ChassiBarraca(string nome, Color cor) => new(nome, 1.6f, 4.6f, 2.4f, new[] { 3.5f, 4.3f }, 1300f, cor, Color.Hex(0xBFC3CA), alturaCarga: 2.4f);

    /// <summary>
    /// A stall, three steps: 0 closed (awning down over the window, counter folded); 1 awning up
    /// and counter down; 2 the sign rises on the roof, the machine, lamps and stools appear.
    /// </summary>
    private static GameObject ConstruirBarraca(CoreWorld w, string nome, Color cor, Color cor2, Color detalhe, Func<string, Color, Color, Mesh> placa)
    {
        var c = ChassiBarraca(nome, cor);
        // Bed centre along Z, negative because the trailer extends backwards from the drawbar tip:
        // -(1.6 + 2.3) = -3.9.
        float zMeio = -(c.inicioLeito + c.comprimentoLeito * 0.5f);
        // Top of the deck: NovoReboque centres a 0.1 thick deck at twice the wheel radius plus
        // 0.22, so its surface is 0.05 higher, at 0.84 + 0.27 = 1.11. A change to the deck there
        // has to be repeated here.
        float yPiso = c.raioRoda * 2f + 0.27f;
        // The last vector places the assembly portal on the -X side near the drawbar, away from
        // the counter and the customers.
        var (raiz, b) = NovoReboque<Barraca>(w, c, new Vector3(0, 0.9f, zMeio), new Vector3(-2.7f, 0, -1.2f));
        var e = new Etapas(w, 3);
        float hw = c.largura * 0.5f, comp = c.comprimentoLeito - 0.2f;

        Malha(w, raiz.transform, "Casa", M("casa_" + nome, mb =>
        {
            float y0 = yPiso, h = AlturaCasa;
            mb.Box(new Vector3(-hw + 0.06f, y0 + h * 0.5f, zMeio), new Vector3(0.12f, h, comp), cor);
            mb.Box(new Vector3(0, y0 + h * 0.5f, zMeio + comp * 0.5f - 0.06f), new Vector3(c.largura, h, 0.12f), cor);
            mb.Box(new Vector3(0, y0 + h * 0.5f, zMeio - comp * 0.5f + 0.06f), new Vector3(c.largura, h, 0.12f), cor);
            // The serving side is two strips with the window between them: this one ends 1.0 above
            // the floor and the next starts at 2.3 - 0.4 = 1.9, leaving an opening 0.9 high.
            mb.Box(new Vector3(hw - 0.06f, y0 + 0.5f, zMeio), new Vector3(0.12f, 1.0f, comp), cor2);
            mb.Box(new Vector3(hw - 0.06f, y0 + h - 0.2f, zMeio), new Vector3(0.12f, 0.4f, comp), cor);
            mb.Box(new Vector3(0, y0 + h + 0.06f, zMeio), new Vector3(c.largura + 0.2f, 0.12f, comp + 0.2f), detalhe);
            // stripes on the back and the ends
            for (int i = 0; i < 6; i++)
                mb.Box(new Vector3(-hw - 0.005f, y0 + 0.3f + i * 0.36f, zMeio), new Vector3(0.02f, 0.16f, comp - 0.1f), i % 2 == 0 ? cor2 : cor);
            mb.Box(new Vector3(0, y0 + 0.05f, zMeio), new Vector3(c.largura - 0.2f, 0.06f, comp - 0.2f), Madeira);
            // interior shelf and sink
            mb.Box(new Vector3(-hw + 0.4f, y0 + 0.9f, zMeio), new Vector3(0.6f, 0.08f, comp - 0.6f), Branco);
            mb.Box(new Vector3(-hw + 0.4f, y0 + 0.45f, zMeio), new Vector3(0.6f, 0.9f, comp - 0.6f), Color.Lerp(cor2, Color.Black, 0.1f));
            return mb;
        }), sombra: true);

        // The window flap hangs down closed; opened it is the awning.
        var toldo = Malha(w, raiz.transform, "Toldo", Pincel.Malha("toldo_" + nome, p =>
        {
            // The mesh origin is the hinge line, so rotating the object swings the whole flap. Its
            // 1.3 drop covers the 0.9 opening and overlaps the wall below.
            const int faixas = 8;
            for (int i = 0; i < faixas; i++)
            {
                float z0 = -comp * 0.5f + i * comp / faixas, z1 = z0 + comp / faixas;
                var corF = i % 2 == 0 ? cor : cor2;
                // Each stripe is two quads with opposite winding, 0.04 apart, so the cloth has a
                // face towards the street and one towards the inside.
                p.Quad(new Vector3(0.02f, 0, z0), new Vector3(0.02f, 0, z1), new Vector3(0.02f, -1.3f, z1), new Vector3(0.02f, -1.3f, z0), corF);
                p.Quad(new Vector3(-0.02f, 0, z1), new Vector3(-0.02f, 0, z0), new Vector3(-0.02f, -1.3f, z0), new Vector3(-0.02f, -1.3f, z1), corF);
                p.B.Box(new Vector3(0, -1.32f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.12f, comp / faixas), i % 2 == 0 ? cor2 : cor);
            }
        }));
        var pivoToldo = new Vector3(hw + 0.02f, yPiso + AlturaCasa - 0.4f, zMeio);
        // Turning 78 degrees about Z swings the lower edge out to +X: it ends about 1.3 * sin 78 =
        // 1.27 outwards and 1.3 * cos 78 = 0.27 below the hinge. The lamps further down are placed
        // by hand along that edge, so a new angle means moving them.
        e.Mover(toldo.transform, 0, 1, Pose.Em(pivoToldo), Pose.Em(pivoToldo, RotZ(78)));
        var balcao = Malha(w, raiz.transform, "Balcao", M("balcao_" + nome, mb => mb
            .Box(new Vector3(0.3f, 0, 0), new Vector3(0.6f, 0.08f, comp - 0.4f), Madeira)
            .Box(new Vector3(0.58f, -0.04f, 0), new Vector3(0.06f, 0.12f, comp - 0.4f), detalhe)));
        var pivoBalcao = new Vector3(hw, yPiso + 1.0f, zMeio);
        // The board reaches 0.6 along +X from its hinge at the window sill. At -88 degrees it
        // hangs almost flat down the outer wall, and at zero it is level.
        e.Mover(balcao.transform, 0, 1, Pose.Em(pivoBalcao, RotZ(-88)), Pose.Em(pivoBalcao));

        // The sign climbs out of the roof and grows.
        var sinal = Malha(w, raiz.transform, "Placa", placa(nome, cor, cor2));
        var topo = new Vector3(0, yPiso + AlturaCasa + 0.12f, zMeio);
        // Scaling works about the mesh origin, and both sign meshes have their foot at y = 0, so
        // the sign grows upwards from the roof surface instead of sinking into it.
        e.Mover(sinal.transform, 1, 2, Pose.Em(topo, new Vector3(0.3f, 0.15f, 0.3f)), Pose.Em(topo + new Vector3(0, 0.05f, 0)));

        // Groups starting at step 2 are created inactive. Their end step defaults to 99, beyond
        // the last step, so they stay on once reached.
        var equipamento = e.Grupo(raiz.transform, "Equipamento", 2, surgir: true);
        Malha(w, equipamento.transform, "Maquina", M("maquina_" + nome, mb => mb
            .Box(new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.7f, 0.7f), Color.Lerp(cor, Color.Black, 0.2f))
            .Box(new Vector3(0, 0.95f, 0), new Vector3(0.65f, 0.5f, 0.65f), Vidro)
            .Box(new Vector3(0, 1.25f, 0), new Vector3(0.72f, 0.1f, 0.72f), detalhe)
            .Sphere(new Vector3(0, 0.95f, 0), 0.22f, cor2, 4, 6)), new Vector3(hw - 0.55f, yPiso + 1.04f, zMeio + 1.2f));
        var lampadas = e.Grupo(raiz.transform, "Lampadas", 2, surgir: true);
        for (int i = 0; i < 8; i++)
        {
            bool g1 = i % 2 == 0;
            // Eight lamps have seven gaps, hence the division by 7; the first and last stay 0.3
            // inside the ends of the house.
            float z = zMeio - comp * 0.5f + 0.3f + i * (comp - 0.6f) / 7f;
            // Even lamps go to the first chasing group and odd ones to the second, and i / 2
            // numbers each group from 0: i = 5 becomes Lampada2_2.
            Lampada(w, lampadas.transform, (g1 ? PecasReboque.Lampada1 : PecasReboque.Lampada2) + (i / 2), new Vector3(hw + 1.35f, yPiso + AlturaCasa - 0.75f, z), Amarelo, 0.11f);
        }
        var banquinhos = e.Grupo(raiz.transform, "Banquinhos", 2, surgir: true);
        // The three stools ask for one mesh name, which needs no stall name because shape and
        // colours are the same for both stalls.
        for (int i = 0; i < 3; i++)
            Malha(w, banquinhos.transform, "Banquinho_" + i, M("banquinho", mb => mb
                .Cylinder(new Vector3(0, 0.35f, 0), 0.06f, 0.7f, Metal, 6)
                .Cylinder(new Vector3(0, 0.72f, 0), 0.22f, 0.08f, Vermelho, 10)), new Vector3(hw + 0.9f, 0, zMeio - 1.3f + i * 1.3f));

        // The stall's points: the avatar behind the counter, the way out, the customers' places.
        Vazio(w, raiz.transform, PecasReboque.Cabine, new Vector3(hw - 0.8f, yPiso + 0.06f, zMeio), RotY(90));
        Vazio(w, raiz.transform, PecasReboque.SaidaCabine, new Vector3(hw + 1.4f, 0, zMeio + comp * 0.5f + 1.0f), RotY(90));
        var entradas = Vazio(w, raiz.transform, "Entradas");
        // Adding 0 to the prefix gives the name "Entrada_0". The -90 degree turn faces customers
        // towards the stall, whereas the cabin point's +90 faces the avatar out of the window.
        Vazio(w, entradas.transform, PecasReboque.Entrada + 0, new Vector3(hw + 1.5f, 0, zMeio + 0.6f), RotY(-90));
        Vazio(w, entradas.transform, PecasReboque.Entrada + 1, new Vector3(hw + 1.5f, 0, zMeio - 0.6f), RotY(-90));

        PortalDeAcao(w, b, new Vector3(hw + 1.9f, 0, zMeio - comp * 0.5f - 1.3f), "Barraca");
        // Covers x from -1.9 to 3.5 and z from -6.9 to -0.9. The customers' places at x = 2.7 fall
        // inside, while the centres of the action portal (z = -7.4) and the avatar's exit (z =
        // -0.7) lie outside.
        MarcaRetangulo(w, b, new Vector3(0.8f, 0, zMeio), new Vector2(5.4f, 6.0f));
        // Must follow the last Grupo call: the step lists are computed here from the groups
        // recorded so far, and a later group would be in none of them.
        Concluir(b, e);
        Parque.ConfigurarParque.Barraca(b, nome);
        return raiz;
    }

    private static Mesh PlacaPipoca(string nome, Color cor, Color cor2) => M("placa_" + nome, mb =>
    {
        mb.Frustum(new Vector3(0, 0.6f, 0), 0.45f, 0.65f, 1.2f, cor, 12);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // The radius 0.55 is midway between the bucket's 0.45 and 0.65, and turning each strip
            // by its own angle points its thin side outwards.
            mb.Box(new Vector3(MathF.Sin(a) * 0.55f, 0.6f, MathF.Cos(a) * 0.55f), new Vector3(0.14f, 1.18f, 0.04f), cor2, RotY(a * MathUtil.Rad2Deg));
        }
        for (int i = 0; i < 9; i++)
        {
            // Spreads the popcorn without random numbers, so the heap is the same on every build.
            // Steps of 2.3 radians scatter the directions, i % 3 picks radius 0, 0.175 or 0.35,
            // and i % 4 picks the height: i = 5 gives radius 0.35 at y = 1.4.
            float a = i * 2.3f;
            mb.Sphere(new Vector3(MathF.Sin(a) * 0.35f * (i % 3) / 2f, 1.3f + (i % 4) * 0.1f, MathF.Cos(a) * 0.35f * (i % 3) / 2f), 0.2f, Color.Hex(0xFFF1C2), 4, 6);
        }
        return mb;
    });

    private static Mesh PlacaAlgodao(string nome, Color cor, Color cor2) => M("placa_" + nome, mb =>
    {
        // The stick runs from y = 0 to 1.1 and ends inside the largest ball, whose underside is at
        // 0.8, so no gap shows.
        mb.Cylinder(new Vector3(0, 0.55f, 0), 0.06f, 1.1f, Branco, 6);
        mb.Sphere(new Vector3(0, 1.35f, 0), 0.55f, cor, 5, 8);
        mb.Sphere(new Vector3(0.35f, 1.25f, 0.1f), 0.38f, Color.Lerp(cor, Color.White, 0.3f), 4, 8);
        mb.Sphere(new Vector3(-0.32f, 1.2f, -0.1f), 0.36f, Color.Lerp(cor, Color.White, 0.45f), 4, 8);
        mb.Sphere(new Vector3(0.05f, 1.7f, 0.05f), 0.34f, Color.Lerp(cor, cor2, 0.35f), 4, 8);
        return mb;
    });

    // ---- dormitory ----

    private static readonly Chassi ChassiDormitorio = new(Dormitorio, 1.5f, 5.6f, 2.5f, new[] { 4.0f, 4.9f }, 1800f,
        Color.Hex(0x6B4F3A), Color.Hex(0xBFC3CA), alturaCarga: 2.6f);

    /// <summary>
    /// The dormitory, three steps: 0 closed camper; 1 the side room slides out and the door
    /// steps fold down; 2 the awning unrolls over the door with its lamp, chairs and plant.
    /// </summary>
    public static GameObject ConstruirDormitorio(CoreWorld w)
    {
        var c = ChassiDormitorio;
        float zMeio = -(c.inicioLeito + c.comprimentoLeito * 0.5f);
        float yPiso = c.raioRoda * 2f + 0.27f;
        var (raiz, d) = NovoReboque<Dormitorio>(w, c, new Vector3(0, 0.95f, zMeio), new Vector3(-3.0f, 0, -0.9f));
        var e = new Etapas(w, 3);
        float hw = c.largura * 0.5f, comp = c.comprimentoLeito - 0.1f, h = 2.5f;
        var bege = Color.Hex(0xF7E6C8);
        var marrom = Color.Hex(0x9C6B43);
        // Door centre along Z. The steps, awning, porch and action portal are all measured from
        // it, so they move with the door.
        float zPorta = zMeio + 0.9f;

        Malha(w, raiz.transform, "Casa", M("dormitorio_casa", mb =>
        {
            // The body is one solid box, so doors and windows are thin panels on its surface, and
            // the bands are 0.02 larger than the box to stand 0.01 clear of its faces.
            mb.Box(new Vector3(0, yPiso + h * 0.5f, zMeio), new Vector3(c.largura, h, comp), bege);
            mb.Box(new Vector3(0, yPiso + h + 0.1f, zMeio), new Vector3(c.largura - 0.3f, 0.2f, comp - 0.3f), Branco);
            mb.Box(new Vector3(0, yPiso + 0.9f, zMeio), new Vector3(c.largura + 0.02f, 0.22f, comp + 0.02f), marrom);
            mb.Box(new Vector3(0, yPiso + 1.2f, zMeio), new Vector3(c.largura + 0.02f, 0.06f, comp + 0.02f), Amarelo);
            // windows, door and the front window
            mb.Box(new Vector3(hw + 0.01f, yPiso + 1.6f, zMeio - 1.4f), new Vector3(0.03f, 0.6f, 1.2f), Vidro);
            mb.Box(new Vector3(-hw - 0.01f, yPiso + 1.6f, zMeio + 1.6f), new Vector3(0.03f, 0.6f, 1.0f), Vidro);
            mb.Box(new Vector3(0, yPiso + 1.55f, zMeio + comp * 0.5f + 0.01f), new Vector3(1.6f, 0.6f, 0.03f), Vidro);
            mb.Box(new Vector3(hw + 0.015f, yPiso + 1.0f, zPorta), new Vector3(0.03f, 2.0f, 0.8f), marrom);
            mb.Box(new Vector3(hw + 0.04f, yPiso + 1.0f, zPorta - 0.28f), new Vector3(0.05f, 0.08f, 0.08f), Amarelo);
            mb.Box(new Vector3(hw + 0.02f, yPiso + 1.6f, zPorta), new Vector3(0.03f, 0.35f, 0.4f), Vidro);
            mb.Cylinder(new Vector3(0.5f, yPiso + h + 0.35f, zMeio - 1.5f), 0.22f, 0.3f, Metal, 8);
            return mb;
        }), sombra: true);

        // The side room slides out on the west side.
        var extensao = Malha(w, raiz.transform, "Extensao", M("dormitorio_extensao", mb => mb
            .Box(new Vector3(-0.5f, 0, 0), new Vector3(1.0f, 1.9f, 2.8f), bege)
            .Box(new Vector3(-1.0f, 0.2f, 0), new Vector3(0.03f, 0.6f, 1.6f), Vidro)
            .Box(new Vector3(-0.5f, 0.98f, 0), new Vector3(1.06f, 0.08f, 2.86f), marrom)
            .Box(new Vector3(-0.5f, -0.55f, 0), new Vector3(1.02f, 0.12f, 2.82f), marrom)));
        // The mesh origin is the room's inner face. Closed, the 1.0 deep room lies inside the body
        // with only 0.05 showing; sliding 0.95 brings the inner face exactly to the wall, so a
        // longer slide would open a gap.
        var posExt = new Vector3(-hw + 0.95f, yPiso + 1.35f, zMeio - 0.6f);
        e.Mover(extensao.transform, 0, 1, Pose.Em(posExt), Pose.Em(posExt + new Vector3(-0.95f, 0, 0)));
        var degraus = Malha(w, raiz.transform, "Degraus", M("dormitorio_degraus", mb => mb
            .Box(new Vector3(0.22f, -0.3f, 0), new Vector3(0.44f, 0.06f, 0.8f), Metal)
            .Box(new Vector3(0.5f, -0.65f, 0), new Vector3(0.44f, 0.06f, 0.8f), Metal)
            .Box(new Vector3(0.45f, -0.5f, 0.41f), new Vector3(0.9f, 0.04f, 0.03f), MetalEscuro, RotZ(-30))
            .Box(new Vector3(0.45f, -0.5f, -0.41f), new Vector3(0.9f, 0.04f, 0.03f), MetalEscuro, RotZ(-30))));
        var posDeg = new Vector3(hw, yPiso, zPorta);
        // Folded, the 90 degree turn points the steps' outward reach upwards, and the 0.4 scale
        // shortens it from 0.72 to about 0.29.
        e.Mover(degraus.transform, 0, 1, Pose.Em(posDeg, RotZ(90), new Vector3(0.4f, 1, 1)), Pose.Em(posDeg));

        // The awning unrolls from its case on the roof edge.
        Malha(w, raiz.transform, "CaixaToldo", M("dormitorio_caixa_toldo", mb => mb
            .Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 3.6f), Branco)), new Vector3(hw + 0.1f, yPiso + h - 0.1f, zPorta - 0.6f));
        var toldo = Malha(w, raiz.transform, "Toldo", Pincel.Malha("dormitorio_toldo", p =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight stripes of 0.45 make 3.6, the same length as the awning case.
                float z0 = -1.8f + i * 0.45f, z1 = z0 + 0.45f;
                var corF = i % 2 == 0 ? Color.Hex(0x2EC27E) : Branco;
                p.Quad(new Vector3(0, 0, z0), new Vector3(0, 0, z1), new Vector3(2.4f, -0.45f, z1), new Vector3(2.4f, -0.45f, z0), corF);
                p.Quad(new Vector3(0, 0, z1), new Vector3(0, 0, z0), new Vector3(2.4f, -0.45f, z0), new Vector3(2.4f, -0.45f, z1), corF);
            }
        }));
        // Same position as the case above; move both together.
        var posToldo = new Vector3(hw + 0.1f, yPiso + h - 0.1f, zPorta - 0.6f);
        // Unrolling is a stretch along X: 0.04 of the 2.4 reach is about 0.1, roughly the half
        // width of the case, while length and drop keep their size.
        e.Mover(toldo.transform, 1, 2, Pose.Em(posToldo, new Vector3(0.04f, 1, 1)), Pose.Em(posToldo));
        var varanda = e.Grupo(raiz.transform, "Varanda", 2, surgir: true);
        // The group sits at the root's origin, so these are root coordinates. The poles run from
        // the ground to yPiso + h - 0.55, which is the height of the awning's outer edge (0.1 for
        // the case plus 0.45 of drop).
        Malha(w, varanda.transform, "Hastes", M("dormitorio_hastes", mb => mb
            .Box(new Vector3(hw + 2.45f, (yPiso + h - 0.55f) * 0.5f, zPorta - 2.35f), new Vector3(0.06f, yPiso + h - 0.55f, 0.06f), Metal)
            .Box(new Vector3(hw + 2.45f, (yPiso + h - 0.55f) * 0.5f, zPorta + 1.15f), new Vector3(0.06f, yPiso + h - 0.55f, 0.06f), Metal)
            .Cylinder(new Vector3(hw + 1.5f, 0.25f, zPorta - 1.6f), 0.3f, 0.5f, Color.Hex(0xC08A5A), 8)
            .Sphere(new Vector3(hw + 1.5f, 0.8f, zPorta - 1.6f), 0.45f, Color.Hex(0x3FA34D), 4, 8)
            .Box(new Vector3(hw + 1.7f, 0.25f, zPorta - 0.4f), new Vector3(0.5f, 0.06f, 0.5f), Color.Hex(0x3D8BFD))
            .Box(new Vector3(hw + 1.95f, 0.5f, zPorta - 0.4f), new Vector3(0.06f, 0.5f, 0.5f), Color.Hex(0x3D8BFD))
            .Box(new Vector3(hw + 1.7f, 0.12f, zPorta - 0.4f), new Vector3(0.06f, 0.25f, 0.06f), Metal)));
        Lampada(w, varanda.transform, PecasReboque.LampadaFixa + 0, new Vector3(hw + 0.12f, yPiso + 2.15f, zPorta + 0.6f), Amarelo, 0.12f);

        PortalDeAcao(w, d, new Vector3(hw + 1.5f, 0, zPorta + 0.3f), "Dormitório");
        // Covers x from -2.4 to 3.6, which takes in the opened side room reaching x = -2.25.
        MarcaRetangulo(w, d, new Vector3(0.6f, 0, zMeio), new Vector2(6.0f, 6.8f));
        Concluir(d, e);
        return raiz;
    }
}
