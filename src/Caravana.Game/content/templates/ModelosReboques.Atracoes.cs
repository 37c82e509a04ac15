/*
 * Builds three trailer-mounted rides, a carousel, a Ferris wheel and a Viking ship, from primitive
 * meshes, and records how their parts move between folded and open. A build method creates the
 * trailer root and an Etapas, then hangs parts on the root, giving Mover a pair of poses for two
 * neighbouring steps and Grupo the step a set of parts belongs to. Heights derive from the bed
 * height, so towers, axles and stairs stay aligned. The shared helpers add booth, cameras, lights
 * and smoke near the end. Concluir then receives the ride with its steps, and
 * ConfigurarParque.Atracao follows with the ride's name.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Content.Scenery;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Templates.Pecas;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Templates;

/// <summary>
/// The rides. Each travels folded on its trailer and opens up at its plot in a few steps: the
/// stabilisers slide out, the platform unfolds, masts and towers rise, the moving part takes
/// its place, and the seats, lamps, stairs and booth come last.
/// </summary>
public static class ModelosAtracoes
{
    public const string Carrossel = "Atracao_Carrossel";
    public const string RodaGigante = "Atracao_RodaGigante";
    public const string BarcoViking = "Atracao_BarcoViking";

    /// <summary>
    /// Hands over the build methods themselves, not finished models. The same constant names the
    /// model here, goes into the ride's chassis and selects its data in ConfigurarParque.Atracao,
    /// so a ride has to keep one name in all three places.
    /// </summary>
    public static void Registrar()
    {
        Modelos.Registrar(Carrossel, ConstruirCarrossel);
        Modelos.Registrar(RodaGigante, ConstruirRodaGigante);
        Modelos.Registrar(BarcoViking, ConstruirBarcoViking);
    }

    /// <summary>
    /// Static initialisers run in the order they are written. The chassis fields further down read
    /// Rosa and Azul, so these colours have to stay above them; moved below, the chassis would be
    /// built before its colour was set.
    /// </summary>
    private static readonly Color Rosa = Color.Hex(0xF15BB5);
    private static readonly Color Creme = Color.Hex(0xFFF1C2);
    private static readonly Color Turquesa = Color.Hex(0x22B8A8);
    private static readonly Color Azul = Color.Hex(0x3D8BFD);
    private static readonly Color Roxo = Color.Hex(0x9B5DE5);
    private static readonly Color Dourado = Color.Hex(0xE0A526);
    private static readonly Color MadeiraBarco = Color.Hex(0x9C6B43);
    private static readonly Color MadeiraEscura = Color.Hex(0x6B4526);
    private static readonly Color[] CoresVivas = { Color.Hex(0xFF5C5C), Color.Hex(0xFFC531), Color.Hex(0x3D9BFF), Color.Hex(0x4CC26A), Color.Hex(0xFF7AC8), Color.Hex(0x9B5DE5) };

    /// <summary>
    /// Angle zero points along +Z and grows towards +X, the same sense as RotY acting on a part
    /// that extends along +Z. Polar(4.3, π/2, 0) gives (4.3, 0, 0). Angles here are in radians
    /// while RotY takes degrees, hence the Rad2Deg factors where the two are used together.
    /// </summary>
    private static Vector3 Polar(float raio, float angulo, float y) => new(MathF.Sin(angulo) * raio, y, MathF.Cos(angulo) * raio);

    // ---- shared ride pieces ----

    /// <summary>The operator's booth, the place the avatar stands at the controls, the action portal and the camera viewpoints.</summary>
    private static void Comando(CoreWorld w, Etapas e, Atracao a, Vector3 cabine, float yawCabine, Vector3 portal, Color cor, int etapa,
        Vector3 centro, params Vector3[] cameras)
    {
        // The booth group gets its position from Grupo and its yaw separately on the next line.
        // The mesh name includes the colour's hash because cor is the one thing that differs
        // between booths, so differently coloured booths do not ask for the same mesh name.
        var cab = e.Grupo(a.transform, "Guarita", etapa, pos: cabine, surgir: true);
        cab.transform.localRotation = RotY(yawCabine);
        Malha(w, cab.transform, "Estrutura", M("guarita_" + cor.GetHashCode(), b => b
            .Box(new Vector3(0, 0.05f, 0), new Vector3(1.8f, 0.1f, 1.8f), MetalEscuro)
            .Box(new Vector3(0, 0.55f, 0.75f), new Vector3(1.6f, 1.0f, 0.16f), cor)
            .Box(new Vector3(0, 1.08f, 0.8f), new Vector3(1.7f, 0.08f, 0.4f), Branco)
            .Box(new Vector3(-0.78f, 1.2f, -0.1f), new Vector3(0.1f, 2.3f, 0.1f), Metal)
            .Box(new Vector3(0.78f, 1.2f, -0.1f), new Vector3(0.1f, 2.3f, 0.1f), Metal)
            .Box(new Vector3(-0.78f, 1.2f, 0.78f), new Vector3(0.1f, 2.3f, 0.1f), Metal)
            .Box(new Vector3(0.78f, 1.2f, 0.78f), new Vector3(0.1f, 2.3f, 0.1f), Metal)
            .Box(new Vector3(0, 2.4f, 0.3f), new Vector3(2.1f, 0.14f, 2.1f), cor)
            .Box(new Vector3(0, 2.55f, 0.3f), new Vector3(1.3f, 0.2f, 1.3f), Branco)
            .Box(new Vector3(0.35f, 1.16f, 0.75f), new Vector3(0.5f, 0.05f, 0.25f), MetalEscuro)
            .Box(new Vector3(-0.3f, 1.2f, 0.8f), new Vector3(0.12f, 0.08f, 0.12f), Vermelho)), sombra: true);
        // The operator's place hangs from the ride's root rather than the booth group, so it has
        // to repeat the booth's yaw on its own offset. For the carousel, a yaw of -34° turns (0,
        // 0, -0.1) into about (0.06, 0, -0.08), which puts the place near (3.96, 0, -10.28).
        Vazio(w, a.transform, PecasReboque.Cabine, cabine + Vector3.Transform(new Vector3(0, 0, -0.1f), RotY(yawCabine)), RotY(yawCabine));
        PortalDeAcao(w, a, portal, "Atração");
        var cams = Vazio(w, a.transform, "Cameras");
        // Viewpoints are numbered in the order the caller passes them, so reordering the arguments
        // renames the cameras.
        for (int i = 0; i < cameras.Length; i++)
        {
            var c = Vazio(w, cams.transform, PecasReboque.Camera + i, cameras[i]);
            // The position must already be set, since the aim runs from there to a point 2.5 above
            // the ride's centre. LookAt takes a world point, so the local centre goes through
            // TransformPoint first. The line after brings the resulting local rotation back to
            // unit length.
            c.transform.LookAt(a.transform.TransformPoint(centro + new Vector3(0, 2.5f, 0)));
            c.transform.localRotation = Quaternion.Normalize(c.transform.localRotation);
        }
    }

    /// <summary>Two blinking lights on a ride (lights off until the ride blinks them) and the smoke effect.</summary>
    private static void LuzesEFumaca(CoreWorld w, Transform pai, Vector3 p0, Vector3 p1, Transform raiz, Vector3 fumaca, int etapa, Etapas e)
    {
        // The lights hang under pai, and p0 and p1 are in its frame, while the smoke hangs under
        // raiz with its point in that frame. The carousel relies on this split: its lights go up
        // with the canopy while the smoke stays near the ground.
        var g = e.Grupo(pai, "LuzesPisca", etapa);
        foreach (var (p, i) in new[] { (p0, 0), (p1, 1) })
        {
            var lz = Malha(w, g.transform, PecasReboque.LuzPisca + i, M("luz_pisca", b => b
                .Cylinder(new Vector3(0, 0.12f, 0), 0.16f, 0.24f, Color.Hex(0xFF8A3D), 8)
                .Box(new Vector3(0, -0.02f, 0), new Vector3(0.3f, 0.06f, 0.3f), MetalEscuro)), p, emissao: Color.Hex(0xFF8A3D) * 0.3f);
            var luz = lz.AddComponent<Light>();
            luz.type = LightType.Point;
            luz.color = Color.Hex(0xFFB04A);
            luz.range = 9f;
            // Intensity starts at zero, so the lamp body shows just its weak emission, 0.3 of its
            // colour, until something raises the light.
            luz.intensity = 0f;
        }
        var f = Vazio(w, raiz, PecasReboque.Fumaca, fumaca);
        var pe = f.AddComponent<ParticleEmitter>();
        // A rate of 18 with a lifetime of 2.5 levels off at about 45 live particles, and at speed
        // 1.2 a particle covers about 3 units. Raising rate or lifetime raises the particle count
        // in proportion.
        pe.rate = 18f;
        pe.lifetime = 2.5f;
        pe.speed = 1.2f;
        pe.size = 1.1f;
    }

    /// <summary>Pennants on a line between two points, shown with the last step.</summary>
    private static Mesh Bandeirolas(string nome, Vector3 a, Vector3 b, int n) => M(nome, mb =>
    {
        // Both end points are baked into the mesh, so a line needs a name of its own and a parent
        // whose frame matches the points. The string is a box stretched along z and turned onto d,
        // so a and b must differ, and d must not be vertical or the up vector gives no usable
        // direction.
        var d = b - a;
        float comp = d.Length();
        mb.Box((a + b) * 0.5f, new Vector3(0.03f, 0.03f, comp), Branco, MathUtil.LookRotation(d, Vector3.UnitY));
        for (int i = 0; i < n; i++)
        {
            // The half step centres the pennants in equal shares of the line: with n = 5 they sit
            // at 0.1, 0.3, 0.5, 0.7 and 0.9. The drop of 0.22 is half the cone's height, 0.18,
            // plus 0.04, so the upturned cone hangs just under the string.
            var p = Vector3.Lerp(a, b, (i + 0.5f) / n) + new Vector3(0, -0.22f, 0);
            mb.Cone(p, 0.16f, 0.36f, CoresVivas[i % CoresVivas.Length], 3, RotX(180));
        }
        return mb;
    });

    // ---- carousel ----

    private static readonly Chassi ChassiCarrossel = new(Carrossel, 1.4f, 6.2f, 2.5f, new[] { 3.9f, 5.1f }, 2200f, Rosa, Color.Hex(0xD9C7A7), alturaCarga: 1.2f);

    /// <summary>
    /// Carousel, five steps: 0 folded (petals of the deck standing up round the drum, closed
    /// umbrella); 1 stabilisers out and the deck petals fold down; 2 the mast telescopes up and
    /// lifts the crown; 3 the umbrella arms open and the canopy spreads; 4 the horses slide down
    /// their poles, and the stairs, lamps, booth and pennants come.
    /// </summary>
    public static GameObject ConstruirCarrossel(CoreWorld w)
    {
        var c = ChassiCarrossel;
        var centro = new Vector3(0, 0, -4.5f);
        var (raiz, a) = NovoReboque<Atracao>(w, c, new Vector3(0, 0.75f, centro.Z), new Vector3(-2.9f, 0, -0.9f));
        // Five counts the folded state, so the steps run from 0 to 4. The numbers given to Mover
        // and Grupo below must stay within that range.
        var e = new Etapas(w, 5);
        // Top of the bed: the wheel diameter plus 0.27. The rotor, stabilised deck and stairs take
        // their height from it, so a change of wheel radius in the chassis moves the whole ride
        // consistently.
        float yLeito = c.raioRoda * 2f + 0.27f;
        Estabilizadores(w, e, raiz.transform, c, 0, 1, 1.5f);

        // Deck, mast, canopy and horses hang from this node and share its axis, so one rotation
        // about y turns them together. Stairs, booth and pennants hang from the root instead and
        // stay still.
        var rotor = Vazio(w, raiz.transform, "Rotor", new Vector3(0, yLeito, centro.Z));
        Malha(w, rotor.transform, "Centro", M("carrossel_centro", b => b
            .Cylinder(new Vector3(0, 0.08f, 0), 1.35f, 0.16f, Creme, 16)
            .Cylinder(new Vector3(0, 0.4f, 0), 0.9f, 0.5f, Rosa, 12)
            .Torus(new Vector3(0, 0.66f, 0), 0.9f, 0.06f, Dourado, 12, 4)), sombra: true);

        // Twelve petals of the deck, hinged at the centre disc.
        const int petalas = 12;
        for (int i = 0; i < petalas; i++)
        {
            float ang = i * DoisPi / petalas;
            var cor = i % 2 == 0 ? Rosa : Creme;
            var p = Malha(w, rotor.transform, "Petala_" + i, M("carrossel_petala_" + (i % 2), b => b
                .Box(new Vector3(0, 0, 1.375f), new Vector3(1.95f, 0.14f, 2.75f), cor)
                .Box(new Vector3(0, 0.02f, 2.72f), new Vector3(2.05f, 0.18f, 0.1f), Dourado)
                .Box(new Vector3(0, -0.12f, 1.375f), new Vector3(0.12f, 0.12f, 2.7f), MetalEscuro)));
            // The petal mesh starts at its own origin and runs 2.75 outwards, so the origin acts
            // as the hinge. At radius 1.3 it tucks under the edge of the 1.35 centre disc, and the
            // open deck reaches about 4.05.
            var pos = Polar(1.3f, ang, 0.08f);
            // The right-hand rotation applies first: the petal tips up 86° about its hinge, then
            // turns to its place in the ring. With the factors swapped, the petals would all tip
            // about the same fixed x axis instead of standing up round the drum.
            e.Mover(p.transform, 0, 1, Pose.Em(pos, RotY(ang * MathUtil.Rad2Deg) * RotX(-86)), Pose.Em(pos, RotY(ang * MathUtil.Rad2Deg)));
        }

        // The telescopic mast and the crown it carries up.
        var mastro = Malha(w, rotor.transform, "Mastro", M("carrossel_mastro", b => b
            .Cylinder(new Vector3(0, 0.5f, 0), 0.26f, 1f, Dourado, 10)
            .Cylinder(new Vector3(0, 0.98f, 0), 0.3f, 0.04f, Branco, 10)
            .Cylinder(new Vector3(0, 0.5f, 0), 0.29f, 0.04f, Branco, 10)), new Vector3(0, 0.6f, 0));
        // The mast mesh is one unit tall from its base, so the y scale is its length. Its top goes
        // from 0.6 + 1.4 = 2.0 to 0.6 + 4.4 = 5.0, exactly the two heights of the canopy node
        // below, which moves over the same steps. Change one pair of numbers and the crown parts
        // from the mast.
        e.Mover(mastro.transform, 1, 2, Pose.Em(new Vector3(0, 0.6f, 0), new Vector3(1, 1.4f, 1)), Pose.Em(new Vector3(0, 0.6f, 0), new Vector3(1, 4.4f, 1)));
        var cobertura = Vazio(w, rotor.transform, "Cobertura");
        e.Mover(cobertura.transform, 1, 2, Pose.Em(new Vector3(0, 2.0f, 0)), Pose.Em(new Vector3(0, 5.0f, 0)));
        Malha(w, cobertura.transform, "Coroa", M("carrossel_coroa", b => b
            .Cylinder(new Vector3(0, 1.75f, 0), 0.55f, 0.5f, Rosa, 10)
            .Cone(new Vector3(0, 2.35f, 0), 0.6f, 0.7f, Dourado, 10)
            .Box(new Vector3(0, 2.95f, 0), new Vector3(0.05f, 0.6f, 0.05f), Branco)
            .Box(new Vector3(0, 3.1f, 0.22f), new Vector3(0.02f, 0.28f, 0.42f), Vermelho)));
        var lona = Malha(w, cobertura.transform, "Lona", Pincel.Malha("carrossel_lona", p =>
        {
            // An even count is needed for the two colours to alternate across the seam where the
            // last gore meets the first.
            const int n = 16;
            var topo = new Vector3(0, 1.55f, 0);
            for (int i = 0; i < n; i++)
            {
                var a0 = Polar(4.3f, i * DoisPi / n, 0);
                var a1 = Polar(4.3f, (i + 1) * DoisPi / n, 0);
                var cor = i % 2 == 0 ? Rosa : Creme;
                p.Tri(topo, a0, a1, cor);
                // The same triangle wound the other way gives the canopy an underside, darkened by
                // 12%. Without it the cloth would vanish from below wherever back faces are
                // culled.
                p.Tri(topo, a1, a0, Color.Lerp(cor, Color.Black, 0.12f));
            }
        }));
        // The closed umbrella is the open canopy squeezed to 0.16 in x and z, a radius of about
        // 0.69 instead of 4.3, and stretched slightly in y.
        e.Mover(lona.transform, 2, 3, Pose.Em(Vector3.Zero, new Vector3(0.16f, 1.2f, 0.16f)), Pose.Em(Vector3.Zero, Vector3.One));
        for (int i = 0; i < petalas; i++)
        {
            // The half step places the arms at 15°, 45°, 75° and so on, between the centre lines
            // of the petals below.
            float ang = (i + 0.5f) * DoisPi / petalas;
            var braco = Malha(w, cobertura.transform, "Braco_" + i, M("carrossel_braco", b => b
                .Box(new Vector3(0, -0.05f, 2.1f), new Vector3(0.1f, 0.1f, 4.2f), Branco)), Vector3.Zero);
            // Closed, an arm hangs almost straight down at 82° and is shortened to 0.35 of its 4.2
            // length, about 1.47. At full length it would reach more than 2 below the rotor,
            // because the folded crown is just 2.0 above it. Open, it tilts up by 2° towards the
            // rim.
            e.Mover(braco.transform, 2, 3,
                Pose.Em(Vector3.Zero, RotY(ang * MathUtil.Rad2Deg) * RotX(82), new Vector3(1, 1, 0.35f)),
                Pose.Em(Vector3.Zero, RotY(ang * MathUtil.Rad2Deg) * RotX(-2)));
        }
        var sanefa = e.Grupo(cobertura.transform, "Sanefa", 3, surgir: true);
        Malha(w, sanefa.transform, "Faixa", M("carrossel_sanefa", b =>
        {
            b.Torus(new Vector3(0, -0.08f, 0), 4.3f, 0.13f, Dourado, 24, 4);
            // The position uses i * DoisPi / 24 in radians and the rotation i * 15 in degrees,
            // which are the same angle. Changing the panel count means changing the 15 too, or the
            // panels no longer face outwards.
            for (int i = 0; i < 24; i++)
                b.Box(Polar(4.33f, i * DoisPi / 24, -0.35f), new Vector3(0.9f, 0.45f, 0.05f), i % 2 == 0 ? Rosa : Creme, RotY(i * 15f));
            return b;
        }));
        var lampadas = e.Grupo(cobertura.transform, "Lampadas", 4, surgir: true);
        for (int i = 0; i < 16; i++)
        {
            // Even lamps join the first set and odd ones the second, and i / 2 numbers both from 0
            // to 7 without gaps: lamp 6 is number 3 of the first set, lamp 7 number 3 of the
            // second. The sets therefore alternate round the rim.
            bool grupo1 = i % 2 == 0;
            Lampada(w, lampadas.transform, (grupo1 ? PecasReboque.Lampada1 : PecasReboque.Lampada2) + (i / 2), Polar(4.32f, i * DoisPi / 16, -0.62f), Creme);
        }

        // Horses: tucked under the canopy when it opens, they slide down to riding height.
        var cavalos = e.Grupo(rotor.transform, "Cavalos", 3, surgir: true);
        // The poles belong to step 4, one later than the horses, which are already up under the
        // canopy at step 3.
        var varas = e.Grupo(rotor.transform, "Varas", 4, surgir: true);
        const int nCavalos = 8;
        for (int i = 0; i < nCavalos; i++)
        {
            float ang = (i + 0.25f) * DoisPi / nCavalos;
            var cor = CoresVivas[i % CoresVivas.Length];
            var cav = Vazio(w, cavalos.transform, "Cavalo_" + i);
            Malha(w, cav.transform, "Corpo", M("carrossel_cavalo_" + (i % CoresVivas.Length), b => b
                .Box(new Vector3(0, 0, 0), new Vector3(0.34f, 0.42f, 1.0f), Branco)
                .Box(new Vector3(0, 0.36f, 0.55f), new Vector3(0.26f, 0.62f, 0.3f), Branco, RotX(-25))
                .Box(new Vector3(0, 0.62f, 0.78f), new Vector3(0.22f, 0.24f, 0.44f), Branco)
                .Box(new Vector3(0, 0.5f, 0.42f), new Vector3(0.08f, 0.5f, 0.2f), cor, RotX(-25))
                .Box(new Vector3(0, 0.23f, -0.05f), new Vector3(0.4f, 0.06f, 0.5f), cor)
                .Box(new Vector3(-0.12f, -0.42f, 0.35f), new Vector3(0.09f, 0.5f, 0.09f), Branco, RotX(30))
                .Box(new Vector3(0.12f, -0.42f, 0.35f), new Vector3(0.09f, 0.5f, 0.09f), Branco, RotX(30))
                .Box(new Vector3(-0.12f, -0.42f, -0.38f), new Vector3(0.09f, 0.5f, 0.09f), Branco, RotX(-30))
                .Box(new Vector3(0.12f, -0.42f, -0.38f), new Vector3(0.09f, 0.5f, 0.09f), Branco, RotX(-30))
                .Box(new Vector3(0, 0.15f, -0.58f), new Vector3(0.07f, 0.3f, 0.12f), cor, RotX(35))), sombra: false);
            // Adding 90° turns a horse from facing outwards to facing along the circle, in the
            // direction of growing angle. There are eight horses but six colours, so horses 6 and
            // 7 use the mesh names and colours of 0 and 1.
            var rot = RotY(ang * MathUtil.Rad2Deg + 90);
            // Radius and angle are the same in both poses and in the pole below, so the horse
            // slides 2.5 straight down its pole. The pole is 5.0 long, the height of the raised
            // canopy node.
            e.Mover(cav.transform, 3, 4, Pose.Em(Polar(3.0f, ang, 3.55f), rot), Pose.Em(Polar(3.0f, ang, 1.05f), rot));
            Malha(w, varas.transform, "Vara_" + i, M("carrossel_vara", b => b
                .Cylinder(new Vector3(0, 2.5f, 0), 0.05f, 5.0f, Dourado, 6)), Polar(3.0f, ang, 0f));
        }

        // Stairs to the deck, in on the east side and out on the west; the ride's points.
        var escadas = e.Grupo(raiz.transform, "Escadas", 4, surgir: true);
        // The stair height is the deck's top surface: the petal hinge lies 0.08 above the rotor
        // and half the petal's thickness adds 0.07, giving 0.15.
        var escada = Escada("carrossel_escada", 1.6f, yLeito + 0.15f, 4, Creme, Dourado);
        Malha(w, escadas.transform, "EscadaEntrada", escada, new Vector3(5.45f, 0, centro.Z), RotY(-90));
        Malha(w, escadas.transform, "EscadaSaida", escada, new Vector3(-5.45f, 0, centro.Z), RotY(90));
        var bandeiras = e.Grupo(raiz.transform, "Bandeirolas", 4, surgir: true);
        Malha(w, bandeiras.transform, "Linha1", Bandeirolas("carrossel_band_1", new Vector3(5.2f, 2.6f, centro.Z + 1.2f), new Vector3(5.2f, 2.6f, centro.Z - 1.2f), 5));

        Comando(w, e, a, new Vector3(3.9f, 0, -10.2f), -34f, new Vector3(5.4f, 0, -11.4f), Rosa, 4, centro,
            new Vector3(11f, 5.5f, 2f), new Vector3(-9f, 3f, -13f), new Vector3(0f, 9f, 6f));
        // The lamp points are in the canopy's frame, 1.9 above a node that rises to 5.0, so the
        // blinking lights end up 6.9 above the rotor. The smoke point is in the root's frame, just
        // outside the marked circle.
        LuzesEFumaca(w, cobertura.transform, new Vector3(0.9f, 1.9f, 0), new Vector3(-0.9f, 1.9f, 0), raiz.transform, new Vector3(0, 0.2f, centro.Z + 4.8f), 4, e);
        MarcaCirculo(w, a, centro, 4.7f);

        // Concluir takes the collected steps, so keep new Mover and Grupo calls above it. The ride
        // data is applied last, when the named parts it refers to exist.
        Concluir(a, e);
        // Entrances, exit, seats on the horses and the turning come from the ride data.
        Parque.ConfigurarParque.Atracao(a, Carrossel);
        return raiz;
    }

    // ---- Ferris wheel ----

    private static readonly Chassi ChassiRoda = new(RodaGigante, 1.4f, 6.4f, 2.5f, new[] { 4.0f, 5.2f }, 2600f, Azul, Color.Hex(0xBFC3CA), alturaCarga: 1.2f);

    /// <summary>
    /// Ferris wheel, five steps: 0 towers lying along the bed and the wheel flat and folded; 1
    /// stabilisers out, boarding platform; 2 the two A-frame towers swing up; 3 the wheel rises
    /// onto its axle and opens to full size; 4 the gondolas unfold from the rim, lamps and booth.
    /// </summary>
    public static GameObject ConstruirRodaGigante(CoreWorld w)
    {
        var c = ChassiRoda;
        var centro = new Vector3(0, 0, -4.6f);
        var (raiz, a) = NovoReboque<Atracao>(w, c, new Vector3(0, 0.8f, centro.Z), new Vector3(-2.9f, 0, -0.9f));
        var e = new Etapas(w, 5);
        float yLeito = c.raioRoda * 2f + 0.27f;
        Estabilizadores(w, e, raiz.transform, c, 0, 1, 1.7f);

        var plataforma = e.Grupo(raiz.transform, "Plataforma", 1, surgir: true);
        Malha(w, plataforma.transform, "Piso", M("roda_plataforma", b => b
            .Box(new Vector3(0, yLeito + 0.12f, centro.Z), new Vector3(5.2f, 0.22f, 3.0f), Color.Hex(0xCFE8F2))
            .Box(new Vector3(0, yLeito + 0.25f, centro.Z), new Vector3(1.6f, 0.05f, 3.0f), Amarelo)
            .Box(new Vector3(2.55f, yLeito + 0.7f, centro.Z - 1.45f), new Vector3(0.08f, 0.9f, 0.08f), Branco)
            .Box(new Vector3(-2.55f, yLeito + 0.7f, centro.Z - 1.45f), new Vector3(0.08f, 0.9f, 0.08f), Branco)
            .Box(new Vector3(0, yLeito + 1.1f, centro.Z - 1.45f), new Vector3(5.2f, 0.08f, 0.08f), Branco)));
        // The stairs end level with the platform: its floor is centred 0.12 above the bed and is
        // 0.22 thick, so its top lies at 0.23.
        var escada = Escada("roda_escada", 1.4f, yLeito + 0.23f, 4, Color.Hex(0xCFE8F2), Branco);
        Malha(w, plataforma.transform, "EscadaEntrada", escada, new Vector3(3.95f, 0, centro.Z), RotY(-90));
        Malha(w, plataforma.transform, "EscadaSaida", escada, new Vector3(-3.95f, 0, centro.Z), RotY(90));

        // A-frame towers hinged at their feet, lying towards the rear for the road.
        float alturaTorre = 6.0f;
        // The mesh's origin is between the feet, so rotating a tower swings it about the ground
        // end. Legs leaning 13° from z = ±0.55 stand about 1.25 out at the foot and cross just
        // past the centre line at the top, where the bearing sits.
        var torre = M("roda_torre", b => b
            .Box(new Vector3(0, alturaTorre * 0.5f, 0.55f), new Vector3(0.2f, alturaTorre + 0.2f, 0.2f), Branco, RotX(-13))
            .Box(new Vector3(0, alturaTorre * 0.5f, -0.55f), new Vector3(0.2f, alturaTorre + 0.2f, 0.2f), Branco, RotX(13))
            .Box(new Vector3(0, alturaTorre * 0.45f, 0), new Vector3(0.14f, 0.14f, 1.2f), Azul)
            .Box(new Vector3(0, alturaTorre * 0.2f, 0), new Vector3(0.14f, 0.14f, 1.9f), Azul)
            .Cylinder(new Vector3(0, alturaTorre, 0), 0.32f, 0.34f, MetalEscuro, 10, RotZ(90)));
        float yTorre = yLeito + 0.1f;
        foreach (var (s, nome) in new[] { (-1f, "Torre_E"), (1f, "Torre_D") })
        {
            var t = Malha(w, raiz.transform, nome, torre, default);
            // Position is the same in both poses, so the tower turns purely about its feet. The
            // spacing of ±1.0 leaves room for the gondolas, whose widest part reaches 0.6 from the
            // centre.
            e.Mover(t.transform, 1, 2, Pose.Em(new Vector3(s * 1.0f, yTorre, centro.Z), RotX(-90)), Pose.Em(new Vector3(s * 1.0f, yTorre, centro.Z)));
        }

        // The wheel: lies flat and folded small, then stands up on the axle and opens.
        var montagem = Vazio(w, raiz.transform, "RodaMontagem");
        // Folded, the quarter turn about z lays the wheel flat and the 0.28 scale cuts its radius
        // from 4.4 to about 1.23. It rises between steps 2 and 3, after the towers have stood up,
        // and ends at yTorre + alturaTorre, the height of their bearings.
        e.Mover(montagem.transform, 2, 3, Pose.Em(new Vector3(0, yLeito + 1.1f, centro.Z - 0.2f), RotZ(90), new Vector3(0.28f)),
            Pose.Em(new Vector3(0, yTorre + alturaTorre, centro.Z)));
        // The wheel proper is a separate node under the mount that Mover poses. A turn given to
        // this node adds to the mount's pose instead of being overwritten by it.
        var roda = Vazio(w, montagem.transform, "Roda");
        const float raio = 4.4f;
        Malha(w, roda.transform, "Estrutura", M("roda_estrutura", b =>
        {
            foreach (float x in new[] { -0.38f, 0.38f })
            {
                b.Torus(new Vector3(x, 0, 0), raio, 0.09f, Branco, 28, 5, RotZ(90));
                b.Torus(new Vector3(x, 0, 0), raio * 0.55f, 0.06f, Azul, 20, 4, RotZ(90));
                for (int i = 0; i < 12; i++)
                {
                    float ang = i * DoisPi / 12;
                    var dir = new Vector3(0, MathF.Cos(ang), MathF.Sin(ang));
                    // A spoke is a box as long as the radius, centred halfway out, so it runs from
                    // axle to rim. The rotation about x by ang carries +Y onto dir, which keeps
                    // position and tilt in agreement; this call takes radians, unlike RotX.
                    b.Box(new Vector3(x, 0, 0) + dir * raio * 0.5f, new Vector3(0.07f, raio, 0.07f), i % 2 == 0 ? Azul : Branco,
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, ang));
                }
            }
            b.Cylinder(Vector3.Zero, 0.45f, 1.1f, Amarelo, 10, RotZ(90));
            return b;
        }), sombra: true);
        var lampadasRoda = e.Grupo(roda.transform, "Lampadas", 4, surgir: true);
        for (int i = 0; i < 24; i++)
        {
            float ang = i * DoisPi / 24;
            bool g1 = i % 2 == 0;
            // The lamps sit at x = 0.48, just clear of the rim, whose tube ends at 0.38 + 0.09 =
            // 0.47. The two alternating sets are numbered 0 to 11.
            Lampada(w, lampadasRoda.transform, (g1 ? PecasReboque.Lampada1 : PecasReboque.Lampada2) + (i / 2),
                new Vector3(0.48f, MathF.Cos(ang) * raio, MathF.Sin(ang) * raio), Creme, 0.12f);
        }
        var gondolas = e.Grupo(roda.transform, "Gondolas", 3);
        const int nGondolas = 8;
        for (int i = 0; i < nGondolas; i++)
        {
            float ang = i * DoisPi / nGondolas;
            var cor = CoresVivas[i % CoresVivas.Length];
            var pos = new Vector3(0, MathF.Cos(ang) * raio, MathF.Sin(ang) * raio);
            var g = Vazio(w, gondolas.transform, "Gondola_" + i, pos);
            // The gondola grows from 0.12 to full size in place, with its origin fixed on the rim
            // midway between the two rings.
            e.Mover(g.transform, 3, 4, Pose.Em(pos, new Vector3(0.12f)), Pose.Em(pos));
            // The basket's meshes lie below this node's origin, so turning it about x swings the
            // basket under its pivot on the rim. Being a separate node, it leaves the gondola's
            // own pose to Mover.
            var susp = Vazio(w, g.transform, "Suspensao");
            // Not "Cabine": that name is the operator's place, looked up by name, and the avatar at the wheel's controls stood in a gondola.
            Malha(w, susp.transform, "Cesto", M("roda_gondola_" + (i % CoresVivas.Length), b => b
                .Box(new Vector3(0, -0.35f, 0), new Vector3(0.06f, 0.7f, 0.06f), Metal)
                .Box(new Vector3(0, -1.45f, 0), new Vector3(1.1f, 0.5f, 1.0f), cor)
                .Box(new Vector3(0, -0.78f, 0), new Vector3(1.2f, 0.12f, 1.1f), cor)
                .Box(new Vector3(0, -0.72f, 0), new Vector3(0.9f, 0.06f, 0.8f), Branco)
                .Box(new Vector3(0.52f, -1.08f, 0.45f), new Vector3(0.05f, 0.6f, 0.05f), Branco)
                .Box(new Vector3(-0.52f, -1.08f, 0.45f), new Vector3(0.05f, 0.6f, 0.05f), Branco)
                .Box(new Vector3(0.52f, -1.08f, -0.45f), new Vector3(0.05f, 0.6f, 0.05f), Branco)
                .Box(new Vector3(-0.52f, -1.08f, -0.45f), new Vector3(0.05f, 0.6f, 0.05f), Branco)));
        }

        var bandeiras = e.Grupo(raiz.transform, "Bandeirolas", 4, surgir: true);
        Malha(w, bandeiras.transform, "Linha", Bandeirolas("roda_band", new Vector3(2.6f, 2.6f, centro.Z - 1.45f), new Vector3(-2.6f, 2.6f, centro.Z - 1.45f), 7));

        Comando(w, e, a, new Vector3(3.6f, 0, -9.6f), -30f, new Vector3(4.8f, 0, -11.0f), Azul, 4, centro,
            // The last view looks down on the wheel's face from the booth's side, clear of its rim: from over
            // the hub it looked down through the gondolas and one filled the picture.
            new Vector3(12f, 6f, 1f), new Vector3(-10f, 4f, -12f), new Vector3(6.5f, 9f, centro.Z + 0.5f));
        // Both lights stand above the rear railing posts at x = ±2.55. Here the parent is the
        // root, so they stay put when the wheel turns.
        LuzesEFumaca(w, raiz.transform, new Vector3(2.55f, yLeito + 1.3f, centro.Z - 1.45f), new Vector3(-2.55f, yLeito + 1.3f, centro.Z - 1.45f),
            raiz.transform, new Vector3(0, 0.2f, centro.Z + 2.2f), 4, e);
        MarcaRetangulo(w, a, centro, new Vector2(8.5f, 11f));

        Concluir(a, e);
        Parque.ConfigurarParque.Atracao(a, RodaGigante);
        return raiz;
    }

    // ---- Viking ship ----

    private static readonly Chassi ChassiViking = new(BarcoViking, 1.3f, 7.0f, 2.5f, new[] { 4.2f, 5.4f }, 3200f, Color.Hex(0xB8860B), Color.Hex(0xA8A39B), alturaCarga: 1.6f);

    /// <summary>
    /// Viking ship, six steps: 0 the ship on the bed and the frames folded; 1 stabilisers out and
    /// the side floors fold down; 2 the A-frames swing up; 3 the axle beam climbs to the top and
    /// the swing arms hang from it; 4 the ship is lifted off the bed and raises its dragon head
    /// and tail; 5 the railings rise, with stairs, lamps, booth and pennants.
    /// </summary>
    public static GameObject ConstruirBarcoViking(CoreWorld w)
    {
        var c = ChassiViking;
        var centro = new Vector3(0, 0, -4.8f);
        var (raiz, a) = NovoReboque<Atracao>(w, c, new Vector3(0, 0.85f, centro.Z), new Vector3(-2.9f, 0, -0.9f));
        // Six steps, 0 to 5, one more than the other rides, so the finishing parts here use step 5
        // rather than 4.
        var e = new Etapas(w, 6);
        float yLeito = c.raioRoda * 2f + 0.27f;
        Estabilizadores(w, e, raiz.transform, c, 0, 1, 1.9f);

        // Side floors with their railings.
        var piso = M("viking_piso", b => b
            .Box(new Vector3(1.2f, 0, 0), new Vector3(2.4f, 0.14f, 6.4f), Color.Hex(0xD9C7A7))
            .Box(new Vector3(1.2f, 0.08f, 0), new Vector3(2.4f, 0.03f, 0.5f), Amarelo)
            .Box(new Vector3(1.2f, -0.14f, 3.1f), new Vector3(2.4f, 0.18f, 0.12f), MetalEscuro)
            .Box(new Vector3(1.2f, -0.14f, -3.1f), new Vector3(2.4f, 0.18f, 0.12f), MetalEscuro));
        var gradil = M("viking_gradil", b =>
        {
            b.Box(new Vector3(2.35f, 1.0f, 0), new Vector3(0.07f, 0.07f, 6.4f), Dourado);
            // Nine posts make eight gaps of 6.2 / 8 = 0.775, so the first and last land on -3.1
            // and 3.1, over the floor's end beams.
            for (int i = 0; i < 9; i++) b.Box(new Vector3(2.35f, 0.5f, -3.1f + i * 6.2f / 8f), new Vector3(0.06f, 1.0f, 0.06f), Branco);
            return b;
        });
        foreach (var (s, nome) in new[] { (1f, "Piso_D"), (-1f, "Piso_E") })
        {
            // The floor mesh extends from its hinge towards +x. The left side reuses it with a
            // half turn about y instead of a mirrored copy.
            var rotAberta = s > 0 ? Quaternion.Identity : RotY(180);
            var p = Malha(w, raiz.transform, nome, piso, default, null, sombra: false);
            var pos = new Vector3(s * 1.25f, yLeito, centro.Z);
            // The fold about z applies first, in the floor's own frame, and lifts the outer edge
            // by 86°; the half turn then sends it to its side. In the opposite order the left
            // floor would fold downwards.
            e.Mover(p.transform, 0, 1, Pose.Em(pos, rotAberta * RotZ(86)), Pose.Em(pos, rotAberta));
            // The railing is a child of the floor and folds with it. Squashed to 0.06 of its
            // height, it lies nearly flat on the floor until step 4, then grows to full height by
            // step 5.
            var g = Malha(w, p.transform, "Gradil", gradil);
            e.Mover(g.transform, 4, 5, Pose.Em(Vector3.Zero, new Vector3(1, 0.06f, 1)), Pose.Em(Vector3.Zero));
        }

        // A-frames lying towards the rear, hinged at their feet.
        float alturaTorre = 5.8f;
        var torre = M("viking_torre", b => b
            .Box(new Vector3(0, alturaTorre * 0.5f, 0.42f), new Vector3(0.24f, alturaTorre + 0.2f, 0.24f), Color.Hex(0xB8860B), RotX(-8))
            .Box(new Vector3(0, alturaTorre * 0.5f, -0.42f), new Vector3(0.24f, alturaTorre + 0.2f, 0.24f), Color.Hex(0xB8860B), RotX(8))
            .Box(new Vector3(0, alturaTorre * 0.3f, 0), new Vector3(0.16f, 0.16f, 1.2f), MetalEscuro)
            .Box(new Vector3(0, alturaTorre * 0.65f, 0), new Vector3(0.16f, 0.16f, 0.8f), MetalEscuro)
            .Box(new Vector3(0, alturaTorre, 0), new Vector3(0.5f, 0.4f, 0.5f), MetalEscuro));
        float yTorre = yLeito + 0.1f;
        foreach (var (s, nome) in new[] { (-1f, "Torre_E"), (1f, "Torre_D") })
        {
            var t = Malha(w, raiz.transform, nome, torre);
            // Unlike the wheel's towers, these shift slightly as they rise: the feet come down 0.1
            // and forward 0.3 into their final place.
            e.Mover(t.transform, 1, 2, Pose.Em(new Vector3(s * 1.5f, yTorre + 0.1f, centro.Z - 0.3f), RotX(-90)), Pose.Em(new Vector3(s * 1.5f, yTorre, centro.Z)));
        }
        float yEixo = yTorre + alturaTorre;
        var eixo = Malha(w, raiz.transform, "Eixo", M("viking_eixo", b => b
            .Box(Vector3.Zero, new Vector3(3.3f, 0.32f, 0.32f), MetalEscuro)
            .Cylinder(Vector3.Zero, 0.28f, 1.2f, Amarelo, 10, RotZ(90))));
        // The beam lies low on the bed, 3.05 ahead of the ride's centre, until the frames stand at
        // step 2. Its 3.3 length then spans the towers at x = ±1.5.
        e.Mover(eixo.transform, 2, 3, Pose.Em(new Vector3(0, yLeito + 0.25f, -1.75f)), Pose.Em(new Vector3(0, yEixo, centro.Z)));

        // The swinging part: arms from the axle and the ship they carry.
        var pendulo = Vazio(w, raiz.transform, "Pendulo", new Vector3(0, yEixo, centro.Z));
        // Both heights are measured from the root, so yEixo is subtracted when they become poses
        // under the pivot. Folded, that gives (yLeito + 0.55) - (yLeito + 5.9) = -5.35. The open
        // height is a fixed 2.9 and does not follow the bed.
        float alturaBarcoAberto = 2.9f, alturaBarcoFechado = yLeito + 0.55f;
        var bracos = e.Grupo(pendulo.transform, "Bracos", 3, surgir: true);
        // Arm length from the axle down to the golden gunwale, 0.4 above the open ship's origin.
        // Changing either the tower height or the open height resizes the arms to match.
        float compBraco = yEixo - alturaBarcoAberto - 0.4f;
        Malha(w, bracos.transform, "Estrutura", M("viking_bracos", b =>
        {
            foreach (float x in new[] { -1.05f, 1.05f })
            {
                b.Box(new Vector3(x, -compBraco * 0.5f, 0.9f), new Vector3(0.14f, compBraco + 0.2f, 0.14f), Dourado, RotX(-9));
                b.Box(new Vector3(x, -compBraco * 0.5f, -0.9f), new Vector3(0.14f, compBraco + 0.2f, 0.14f), Dourado, RotX(9));
            }
            return b;
        }));
        var barco = Vazio(w, pendulo.transform, "Barco");
        // The arms belong to step 3, so they already hang in place when the ship rises to meet
        // them between steps 3 and 4.
        e.Mover(barco.transform, 3, 4, Pose.Em(new Vector3(0, alturaBarcoFechado - yEixo, 0)), Pose.Em(new Vector3(0, alturaBarcoAberto - yEixo, 0)));
        Malha(w, barco.transform, "Casco", M("viking_casco", b =>
        {
            b.Box(new Vector3(0, -0.25f, 0), new Vector3(1.4f, 0.5f, 5.0f), MadeiraBarco);
            b.Box(new Vector3(0, 0.12f, 0), new Vector3(1.9f, 0.5f, 5.6f), MadeiraBarco);
            b.Box(new Vector3(0, 0.06f, 2.9f), new Vector3(1.3f, 0.5f, 0.6f), MadeiraBarco, RotX(-20));
            b.Box(new Vector3(0, 0.06f, -2.9f), new Vector3(1.3f, 0.5f, 0.6f), MadeiraBarco, RotX(20));
            b.Box(new Vector3(0, 0.4f, 0), new Vector3(1.95f, 0.08f, 5.6f), Dourado);
            for (int i = 0; i < 5; i++)
            {
                float z = -2f + i;
                b.Box(new Vector3(0, 0.14f, z), new Vector3(1.5f, 0.12f, 0.4f), MadeiraEscura);
                b.Box(new Vector3(0, 0.36f, z - 0.2f), new Vector3(1.5f, 0.4f, 0.08f), MadeiraEscura);
            }
            // Six shields a side at 0.92 spacing cover 4.6, from -2.3 to 2.3, centred on the hull.
            for (int i = 0; i < 6; i++)
            {
                var cor = CoresVivas[i % CoresVivas.Length];
                b.Cylinder(new Vector3(1.0f, 0.22f, -2.3f + i * 0.92f), 0.32f, 0.08f, cor, 10, RotZ(90));
                b.Cylinder(new Vector3(-1.0f, 0.22f, -2.3f + i * 0.92f), 0.32f, 0.08f, cor, 10, RotZ(90));
            }
            return b;
        }), sombra: true);
        var cabeca = Malha(w, barco.transform, "Cabeca", M("viking_cabeca", b => b
            .Box(new Vector3(0, 0.6f, 0), new Vector3(0.34f, 1.2f, 0.34f), Turquesa)
            .Box(new Vector3(0, 1.28f, 0.22f), new Vector3(0.4f, 0.36f, 0.7f), Turquesa)
            .Box(new Vector3(0, 1.5f, 0.5f), new Vector3(0.06f, 0.2f, 0.08f), Vermelho)
            .Box(new Vector3(0.15f, 1.36f, 0.45f), new Vector3(0.06f, 0.08f, 0.08f), Amarelo)
            .Box(new Vector3(-0.15f, 1.36f, 0.45f), new Vector3(0.06f, 0.08f, 0.08f), Amarelo)));
        // The neck's origin is at its base, so it swings up from lying forward at 80° to a 12°
        // lean. The tail does the same with negative angles at the other end.
        e.Mover(cabeca.transform, 3, 4, Pose.Em(new Vector3(0, 0.35f, 2.9f), RotX(80)), Pose.Em(new Vector3(0, 0.35f, 2.95f), RotX(12)));
        var cauda = Malha(w, barco.transform, "Cauda", M("viking_cauda", b => b
            .Box(new Vector3(0, 0.55f, 0), new Vector3(0.3f, 1.1f, 0.3f), Turquesa)
            .Box(new Vector3(0, 1.15f, -0.2f), new Vector3(0.06f, 0.4f, 0.5f), Amarelo)));
        e.Mover(cauda.transform, 3, 4, Pose.Em(new Vector3(0, 0.35f, -2.9f), RotX(-80)), Pose.Em(new Vector3(0, 0.35f, -2.95f), RotX(-14)));
        var vela = e.Grupo(barco.transform, "Vela", 4, surgir: true);
        Malha(w, vela.transform, "Pano", M("viking_vela", b => b
            .Box(new Vector3(0, 1.3f, 0.1f), new Vector3(0.08f, 2.0f, 0.08f), MadeiraEscura)
            .Box(new Vector3(0, 1.45f, 0.15f), new Vector3(1.6f, 1.2f, 0.04f), Branco)
            .Box(new Vector3(0, 1.45f, 0.18f), new Vector3(1.6f, 0.3f, 0.02f), Vermelho)));

        var escadas = e.Grupo(raiz.transform, "Escadas", 5, surgir: true);
        // The floor is 0.14 thick and centred on the bed height, so its top, where the stairs must
        // end, is 0.07 higher.
        var escada = Escada("viking_escada", 1.3f, yLeito + 0.07f, 4, Color.Hex(0xD9C7A7), Dourado);
        Malha(w, escadas.transform, "EscadaEntrada", escada, new Vector3(5.0f, 0, centro.Z + 2.2f), RotY(-90));
        Malha(w, escadas.transform, "EscadaSaida", escada, new Vector3(-5.0f, 0, centro.Z - 2.2f), RotY(90));
        var bandeiras = e.Grupo(raiz.transform, "Bandeirolas", 5, surgir: true);
        Malha(w, bandeiras.transform, "Linha", Bandeirolas("viking_band", new Vector3(-1.5f, yEixo - 0.2f, centro.Z), new Vector3(-4.0f, 1.6f, centro.Z - 3.2f), 8));
        Malha(w, bandeiras.transform, "Linha2", Bandeirolas("viking_band2", new Vector3(1.5f, yEixo - 0.2f, centro.Z), new Vector3(4.0f, 1.6f, centro.Z + 3.2f), 8));
        var lampadas = e.Grupo(raiz.transform, "Lampadas", 5, surgir: true);
        for (int i = 0; i < 12; i++)
        {
            float t = i / 11f;
            bool g1 = i % 2 == 0;
            // Lamps 0 to 5 climb the left frame and 6 to 11 the right. Within a side, i % 6 sets
            // the height, alternates between the two legs and narrows the z offset as the legs
            // close. Lamp 8 is on the right at k = 2: about 2.53 above yTorre, with z offset 0.55
            // × 2/3 ≈ 0.37.
            float lado = i < 6 ? -1.55f : 1.55f;
            Lampada(w, lampadas.transform, (g1 ? PecasReboque.Lampada1 : PecasReboque.Lampada2) + (i / 2),
                new Vector3(lado, yTorre + 0.6f + (i % 6) * alturaTorre / 6f, centro.Z + (i % 6 % 2 == 0 ? 0.55f : -0.55f) * (1f - (i % 6) / 6f)), Creme, 0.13f);
            _ = t;
        }
        // Four red lamps at the beam ends, two a side, take a name series of their own and so stay
        // outside the two alternating sets.
        for (int i = 0; i < 4; i++)
            Lampada(w, lampadas.transform, PecasReboque.LampadaFixa + i, new Vector3(i < 2 ? -1.7f : 1.7f, yEixo, centro.Z + (i % 2 == 0 ? 0.3f : -0.3f)), Vermelho, 0.16f);

        Comando(w, e, a, new Vector3(4.4f, 0, -11.2f), -25f, new Vector3(5.6f, 0, -12.6f), Color.Hex(0xB8860B), 5, centro,
            new Vector3(12f, 5f, 0f), new Vector3(-11f, 4f, -14f), new Vector3(0f, 2.4f, centro.Z + 9f));
        // The lights are parented to the root above the axle ends, not to the pivot, so they do
        // not swing with the ship.
        LuzesEFumaca(w, raiz.transform, new Vector3(1.5f, yEixo + 0.4f, centro.Z), new Vector3(-1.5f, yEixo + 0.4f, centro.Z),
            raiz.transform, new Vector3(0, 0.2f, centro.Z + 6.5f), 5, e);
        MarcaRetangulo(w, a, centro, new Vector2(8.8f, 14.5f));

        Concluir(a, e);
        Parque.ConfigurarParque.Atracao(a, BarcoViking);
        return raiz;
    }
}
