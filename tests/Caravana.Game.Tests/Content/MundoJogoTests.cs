/*
 * Builds the real game scene with physics and measures the world it produces: portals, plots,
 * units, slots, paths, street lights and triggers. Tests call Construir for a world of their own,
 * so they may switch objects on and off or move time forward without affecting one another. The
 * layout tests reduce solid colliders and slot bays to rectangles on the ground and compare those
 * with the helpers at the end. The physics test instead drops bodies into the running world and
 * looks at what they touch.
 */
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Content;

/// <summary>The world of the game scene, built for real and inspected after its first frame.</summary>
public class MundoJogoTests
{
    private sealed record Cena(World w, CenaJogo cena, GameLog log);

    /// <summary>
    /// Physics goes in after the scene and before the step, so the first frame already runs with
    /// it. That single frame lets the components do their first-frame work before a test looks at
    /// the result.
    /// </summary>
    private static Cena Construir()
    {
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        var cena = CenaJogo.Construir(w);
        JitterPhysicsWorld.Install(w);
        w.Step(1 / 60f);
        return new Cena(w, cena, log);
    }

    /// <summary>
    /// The ids come from the content, so a location or unit added there gets its own test case.
    /// </summary>
    public static IEnumerable<object[]> Locais() => Conteudo.Carregar().locais.Select(l => new object[] { l.id });
    public static IEnumerable<object[]> Bases() => Conteudo.Carregar().bases.Select(b => new object[] { b.id });

    [Fact]
    public void The_scene_has_its_sun_camera_and_spawn_point_and_stays_within_the_draw_budget()
    {
        var (w, cena, log) = Construir();

        Assert.Equal(LightType.Directional, w.Find("Sol")!.GetComponent<Light>()!.type);
        var camera = w.FindWithTag("MainCamera")!;
        Assert.NotNull(camera.GetComponent<Camera>());
        Assert.NotNull(camera.GetComponent<Caravana.Game.Avatar.CameraPrincipal>());

        // The avatar starts a few steps from the first unit's manage portal, and the camera sees it.
        var ancora = w.Find("LocalBase")!.transform;
        Assert.Same(ancora, cena.GameManager.local_base);
        var primeira = w.UnidadePark.unidades.Single(u => u.id == cena.Inventario.bases[0].id);
        Assert.InRange(Vector3.Distance(ancora.position, primeira.portal_gerenciar!.transform.position), 2f, 15f);
        var olhar = Vector3.Normalize(ancora.position - camera.transform.position);
        // A dot product above 0.95 keeps the avatar's start within about 18 degrees of the middle
        // of the view.
        Assert.True(Vector3.Dot(camera.transform.forward, olhar) > 0.95f);

        // Every portal names its menu and the object it acts on; the generator's stands by the first unit.
        var portais = w.FindObjectsOfType<ItemInteracao>(includeInactive: true).Where(ii => ii.gameObject.tag == "Portal").ToList();
        // A buy and a manage portal per unit, plus the generator's: three units would give seven.
        // Inactive objects are included because one portal of each pair is switched off.
        Assert.Equal(2 * cena.Inventario.bases.Length + 1, portais.Count);
        Assert.All(portais, ii =>
        {
            Assert.Contains(ii.tipo_menu, new[] { "Base", "Unidade Park", "Gerador" });
            Assert.NotNull(ii.item);
            Assert.True(ii.gameObject.GetComponent<BoxCollider>()!.isTrigger);
        });
        var gerador = Assert.Single(portais, ii => ii.tipo_menu == "Gerador");
        Assert.Equal("", gerador.id);
        Assert.InRange(Vector3.Distance(gerador.transform.position, primeira.portao!.transform.position), 5f, 60f);

        // Hidden objects count too, so the budget holds even when all of them are shown. InRange
        // includes its ends, which makes the limits fewer than 600 renderers and fewer than
        // 300,000 triangles.
        var renderers = w.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        Assert.InRange(renderers.Count, 50, 599);
        long triangulos = renderers.Sum(r => (long)r.mesh!.TriangleCount);
        Assert.InRange(triangulos, 20_000, 299_999);
        // Each mesh fits 16-bit indices.
        Assert.All(renderers, r => Assert.True(r.mesh!.Positions.Length <= 65535, r.mesh.Name));

        // Exceptions from callbacks end up in the log instead of reaching the test, so this is
        // where they are caught.
        Assert.DoesNotContain(log.Recent, l => l.Contains(" failed: ") || l.StartsWith("Mundo:"));
    }

    [Theory]
    [MemberData(nameof(Locais))]
    public void Every_location_resolves_to_its_plot_with_trigger_spawn_point_and_path(string id)
    {
        var (w, cena, _) = Construir();
        var locais = cena.Inventario.locais;
        // The position is kept as well as the record, because the spawn points further down carry
        // no id and are matched by index alone.
        int i = Array.FindIndex(locais, l => l.id == id);
        var r = locais[i];

        // A location with status 0 has its plot switched off, so the search must include inactive
        // objects.
        var lote = w.FindIncludingInactive(r.NomeModelo);
        Assert.NotNull(lote);
        Assert.Same(lote, r.item);
        Assert.Equal(r.status != 0, lote!.activeSelf);

        var areas = lote.GetComponentsInChildren<ItemInteracao>(includeInactive: true).Where(ii => ii.gameObject.tag == "Terreno").ToList();
        var area = Assert.Single(areas);
        Assert.Equal(id, area.id);
        var gatilho = area.gameObject.GetComponent<BoxCollider>()!;
        Assert.True(gatilho.isTrigger);
        Assert.True(gatilho.size.X >= 40 && gatilho.size.Z >= 40);

        // The visitors' spawn point of this location sits at the same index, inside the plot.
        Assert.Equal(locais.Length, cena.Populacao.local_spawn_ai_por_local.Length);
        var ponto = cena.Populacao.local_spawn_ai_por_local[i];
        Assert.True(EDescendente(ponto, lote.transform));
        // In the trigger's own space its turn and place drop out, and half the size is the limit
        // on both sides: a trigger 50 wide allows X between -25 and 25. Height is not compared.
        var local = area.transform.InverseTransformPoint(ponto.position);
        Assert.True(MathF.Abs(local.X) < gatilho.size.X / 2 && MathF.Abs(local.Z) < gatilho.size.Z / 2);

        var caminho = lote.transform.FindDeep("Caminho_" + id);
        Assert.NotNull(caminho);
        Assert.True(caminho!.gameObject.GetComponent<MeshRenderer>()!.mesh!.TriangleCount > 20);
    }

    [Theory]
    [MemberData(nameof(Bases))]
    public void Every_unit_has_its_gate_portals_and_slots_that_grow_with_the_level(string id)
    {
        var (w, cena, _) = Construir();
        var registro = cena.Inventario.bases.Single(b => b.id == id);
        var u = Assert.Single(w.UnidadePark.unidades, x => x.id == id);

        Assert.True(u.vagas.Length >= 14);
        // The two arrays run in parallel, slot i and its occupancy sharing an index, so their
        // lengths must agree.
        Assert.Equal(u.vagas.Length, u.vagas_ocupadas.Length);
        Assert.Equal(u.vagas.Length, u.vagas.Distinct().Count());

        // Levels 0, 1 and 2 expose 6, 14 and all slots; each level's lists are the whole change
        // from the unit's first look, so applying one and undoing it returns to that look.
        Assert.Equal(3, u.niveis.Count);
        var esperado = new[] { 6, 14, u.vagas.Length };
        Assert.True(u.vagas.Length > 14);
        for (int n = 0; n < 3; n++)
        {
            var nivel = u.niveis[n];
            // Undoing is the exact reverse of applying, which works only if the objects in mostrar
            // start hidden and those in ocultar start shown. An object already in its target state
            // would be left wrong for the next level.
            foreach (var o in nivel.mostrar) o.SetActive(true);
            foreach (var o in nivel.ocultar) o.SetActive(false);
            // activeInHierarchy also takes the parents into account, so a slot counts as visible
            // only when everything above it is on.
            Assert.Equal(esperado[n], u.vagas.Count(v => v.activeInHierarchy));
            // The count alone would accept any six slots. Being the first ones means that a slot
            // index usable at one level stays usable at the next.
            Assert.True(u.vagas.Take(esperado[n]).All(v => v.activeInHierarchy), "the visible slots are the first ones");
            foreach (var o in nivel.ocultar) o.SetActive(true);
            foreach (var o in nivel.mostrar) o.SetActive(false);
        }

        // Both portals name the unit, open their menus and point at an object that names the unit too.
        foreach (var (portal, tipo) in new[] { (u.portal_comprar!, "Base"), (u.portal_gerenciar!, "Unidade Park") })
        {
            Assert.Equal("Portal", portal.tag);
            var ii = portal.GetComponent<ItemInteracao>()!;
            Assert.Equal(id, ii.id);
            Assert.Equal(tipo, ii.tipo_menu);
            // Follows the portal to the object it acts on and reads the id there, so a portal
            // wired to a neighbouring unit is caught even if its own id is right.
            Assert.Equal(id, ii.item!.GetComponent<ItemInteracao>()!.id);
            Assert.True(portal.GetComponent<BoxCollider>()!.isTrigger);
        }
        // The two checks are opposites, so exactly one of the portals is on: buying at status 0,
        // managing at any other status.
        Assert.Equal(registro.status == 0, u.portal_comprar!.activeSelf);
        Assert.Equal(registro.status != 0, u.portal_gerenciar!.activeSelf);

        // The gate clip swings both leaves right open, back against the front fence.
        var folhas = u.portao!.transform.Children.ToArray();
        Assert.Equal(2, folhas.Length);
        Assert.True(u.portao.Play(u.animacao_abrindo));
        // The clip needs time to reach its end; leaves measured in mid-swing would still be short
        // of 165 degrees.
        w.Advance(6f);
        // (measured from the closed gate's own frame: the bought unit's clip begins again when the load refreshes the units)
        for (int k = 0; k < 2; k++) Assert.InRange(MathUtil.Angle(u.portao.transform.rotation, folhas[k].rotation), 165f, 180f);
    }

    [Fact]
    public void Slot_bays_are_clear_of_each_other_and_of_every_obstacle_and_face_out_of_the_yard()
    {
        var (w, _, _) = Construir();
        var obstaculos = Obstaculos(w);
        foreach (var u in w.UnidadePark.unidades)
        {
            // The last level shows all slots, so the yard is examined at its fullest.
            foreach (var o in u.niveis[^1].mostrar) o.SetActive(true);
            foreach (var o in u.niveis[^1].ocultar) o.SetActive(false);
            var baias = u.vagas.Select(Baia).ToList();
            var portao = u.portao!.transform.position;
            for (int a = 0; a < baias.Count; a++)
            {
                // The dot product of 0.3 is a loose bound, allowing a bay to point up to about 72
                // degrees away from the gate.
                var v = u.vagas[a].transform;
                // Facing out: forwards leads towards the gate side of the yard.
                Assert.True(Vector3.Dot(v.forward, Vector3.Normalize(portao - v.position)) > 0.3f, $"{u.id} vaga {a + 1}");
                // Starting at a + 1 compares each pair once and never a bay with itself. The
                // tolerance lets neighbours share a painted edge, overlapping by up to 0.1, and
                // 0.3 is allowed against obstacles.
                for (int b = a + 1; b < baias.Count; b++)
                    Assert.False(Sobrepoe(baias[a], baias[b], 0.1f), $"{u.id}: vagas {a + 1} e {b + 1}");
                foreach (var (nome, obb) in obstaculos)
                    Assert.False(Sobrepoe(baias[a], obb, 0.3f), $"{u.id}: vaga {a + 1} bate em {nome}");
            }
        }
    }

    [Fact]
    public void The_marked_path_to_each_plot_passes_every_unit_reaches_the_plot_and_is_clear()
    {
        var (w, cena, _) = Construir();
        var obstaculos = Obstaculos(w);
        var portoes = w.UnidadePark.unidades.Select(u => u.portao!.transform.position).ToList();
        foreach (var r in cena.Inventario.locais)
        {
            var lote = (GameObject)r.item!;
            var caminho = lote.transform.FindDeep("Caminho_" + r.id)!;
            var mr = caminho.gameObject.GetComponent<MeshRenderer>()!;
            // The path is judged by its mesh vertices, moved into world space so they can be
            // compared with gates and colliders.
            var pontos = mr.mesh!.Positions.Select(p => caminho.TransformPoint(p)).ToList();

            // Every gate needs some vertex within 25 units on the ground, so one path has to serve
            // all units on its way to the plot.
            foreach (var g in portoes)
                Assert.Contains(pontos, p => Plano(p - g).Length() < 25f);
            // Single also requires the plot to have exactly one trigger box, the area the path
            // must enter.
            var area = lote.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(c => c.isTrigger);
            Assert.Contains(pontos, p => Dentro(area, p));
            // Obstacles with "Limites" in their full name are exempt from the 1.5 clearance.
            foreach (var (nome, obb) in obstaculos)
                Assert.DoesNotContain(pontos, p => Distancia(obb, p) < 1.5f && !nome.Contains("Limites"));
        }
    }

    [Fact]
    public void The_way_a_rig_is_led_from_every_unit_to_every_plot_keeps_clear_of_everything_solid()
    {
        var (w, cena, _) = Construir();
        // (the gate's leaves swing open, back against the fence, before a rig leaves)
        var obstaculos = Obstaculos(w).Where(o => !o.nome.Contains("Limites") && !o.nome.Contains("/Portao/")).ToList();
        foreach (var l in cena.Inventario.locais)
        {
            var lote = (GameObject)l.item!;
            foreach (var u in w.UnidadePark.unidades)
            {
                var vaga = u.vagas[0].transform.position;
                // The route is asked for by the name of the plot's object, starting from the
                // unit's first slot as a ground point.
                var rota = Caravana.Game.Logistics.RotaTerreno.Pontos(lote.name, Plano(vaga));
                Assert.True(rota.Count >= 3, $"{u.id} -> {lote.name}: no route");
                Assert.True(Vector2.Distance(rota[^1], Plano(lote.transform.position)) < 1f, $"{u.id} -> {lote.name}: the route ends elsewhere");
                for (int i = 0; i + 1 < rota.Count; i++)
                {
                    float comp = Vector2.Distance(rota[i], rota[i + 1]);
                    // Samples the leg every 2 units: a leg of length 5 is tested at 0, 2 and 4,
                    // and its end is the first sample of the next leg. A leg of zero length skips
                    // the loop, so s / comp never divides by zero.
                    for (float s = 0; s < comp; s += 2f)
                    {
                        var q = Vector2.Lerp(rota[i], rota[i + 1], s / comp);
                        // Inside the plot the last leg crosses its paving to the middle; the plot's own arch stands clear of it.
                        foreach (var (nome, obb) in obstaculos)
                            Assert.False(Distancia(obb, new Vector3(q.X, 0, q.Y)) < 1.8f, $"{u.id} -> {lote.name}: the route passes {nome} at {q}");
                    }
                }
            }
        }
    }

    [Fact]
    public void Street_lights_stand_along_the_roads_with_their_lamps()
    {
        var (w, _, _) = Construir();
        var luzes = w.FindGameObjectsWithTag("LuzPoste");
        Assert.True(luzes.Length >= 30, $"{luzes.Length} street lights");
        foreach (var l in luzes)
        {
            var luz = l.GetComponent<Light>()!;
            Assert.Equal(LightType.Point, luz.type);
            // The day-night cycle owns their brightness: off by day, bright at night.
            Assert.Contains(luz.intensity, new[] { 0f, 5f });
            Assert.InRange(luz.range, 10f, 15f);
            Assert.InRange(l.transform.position.Y, 4f, 8f);
        }
        // Lamps stand more than 15 apart while their range is at most 15, so no lamp lies within
        // the reach of another.
        for (int a = 0; a < luzes.Length; a++)
            for (int b = a + 1; b < luzes.Length; b++)
                Assert.True(Vector3.Distance(luzes[a].transform.position, luzes[b].transform.position) > 15f);
    }

    [Fact]
    public void With_physics_the_ground_holds_and_portals_and_plots_report_what_enters()
    {
        var (w, cena, _) = Construir();
        // Plots of locations with status 0 are switched off, and a trigger that is off would
        // report nothing.
        foreach (var r in cena.Inventario.locais) ((GameObject)r.item!).SetActive(true);

        // A cube of side 1 dropped from height 3. Resting on ground at height 0 its centre is at
        // 0.5, which is where the range of 0.4 to 0.6 comes from.
        var caixa = w.CreateObject("Caixa");
        caixa.transform.position = new Vector3(-30, 3, -60);
        caixa.AddComponent<PhysicsBody>().mass = 50;
        caixa.AddComponent<BoxCollider>().size = Vector3.One;

        var alvos = w.FindGameObjectsWithTag("Portal").Concat(w.FindGameObjectsWithTag("Terreno")).ToList();
        // Without this check the test could pass without having tried a single plot.
        Assert.Contains(alvos, a => a.tag == "Terreno");
        var sondas = new List<(GameObject alvo, Sonda sonda)>();
        foreach (var alvo in alvos)
        {
            var go = w.CreateObject("Sonda");
            // Probes begin 40 units above their targets, outside the volumes, so that moving them
            // down later is a real entry. Being kinematic, they ignore gravity and stay where they
            // are put.
            go.transform.position = alvo.transform.position + new Vector3(0, 40, 0);
            go.AddComponent<PhysicsBody>().isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.6f, 0.6f);
            sondas.Add((alvo, go.AddComponent<Sonda>()));
        }
        // Lets physics register the probes up high before they are moved. At height 1 a probe 1.6
        // tall then spans 0.2 to 1.8.
        w.Advance(0.1f);
        // Drop each probe into its volume at walking height.
        foreach (var (alvo, sonda) in sondas)
            sonda.transform.position = new Vector3(alvo.transform.position.X, 1f, alvo.transform.position.Z);
        w.Advance(3f);

        Assert.InRange(caixa.transform.position.Y, 0.4f, 0.6f);
        // A probe may touch other triggers as well, so its own target merely has to be among those
        // recorded.
        foreach (var (alvo, sonda) in sondas)
            Assert.Contains(sonda.entrou, c => c.gameObject == alvo);
    }

    /// <summary>
    /// Keeps every collider whose trigger it entered, even after leaving it, so the test can look
    /// once at the end.
    /// </summary>
    private sealed class Sonda : Component
    {
        public readonly List<Collider> entrou = new();
        protected override void OnTriggerEnter(Collider other) => entrou.Add(other);
    }

    // ---- geometry helpers ----

    /// <summary>A rectangle on the ground: centre, two half-axes.</summary>
    private readonly record struct Retangulo(Vector2 c, Vector2 u, Vector2 v);

    /// <summary>
    /// Drops the height, so the Y of the result is the world's Z. Code that goes back to three
    /// dimensions must put it there again.
    /// </summary>
    private static Vector2 Plano(Vector3 p) => new(p.X, p.Z);

    /// <summary>The painted bay of a slot marker, from its mesh bounds.</summary>
    private static Retangulo Baia(GameObject vaga)
    {
        var m = vaga.GetComponent<MeshRenderer>()!.mesh!;
        var t = vaga.transform;
        var c = Plano(t.TransformPoint(m.BoundsCenter));
        // Half the bounds become the lengths of the half-axes: a bay 4 wide and 12 long gives axes
        // of length 2 and 6, turned with the marker.
        var ex = (m.BoundsMax - m.BoundsMin) * 0.5f;
        return new Retangulo(c, Plano(t.TransformDirection(Vector3.UnitX)) * ex.X, Plano(t.TransformDirection(Vector3.UnitZ)) * ex.Z);
    }

    /// <summary>Every solid static collider standing above the ground, as its footprint.</summary>
    private static List<(string nome, Retangulo obb)> Obstaculos(World w)
    {
        var l = new List<(string, Retangulo)>();
        foreach (var b in w.FindObjectsOfType<BoxCollider>())
        {
            // Triggers can be driven through, and a collider with a body can move, so neither
            // counts as a fixed obstacle.
            if (b.isTrigger || b.body is not null) continue;
            var t = b.transform;
            var s = b.size * t.lossyScale;
            var centro = t.TransformPoint(b.center);
            // Compares the top of the box: a slab centred at -0.5 with height 1 ends at 0 and is
            // left out, while a wall standing on it is kept.
            if (centro.Y + s.Y * 0.5f < 0.1f) continue; // the ground slab
            l.Add((NomeCompleto(t), new Retangulo(Plano(centro), Plano(t.TransformDirection(Vector3.UnitX)) * (s.X * 0.5f),
                Plano(t.TransformDirection(Vector3.UnitZ)) * (s.Z * 0.5f))));
        }
        return l;
    }

    /// <summary>
    /// Builds the path from the root down, joined with slashes. The tests filter obstacles by parts
    /// of it, so the separator and the order matter.
    /// </summary>
    private static string NomeCompleto(Transform t) => t.parent is null ? t.gameObject.name : NomeCompleto(t.parent) + "/" + t.gameObject.name;

    /// <summary>Separating-axis test of two ground rectangles, shrunk by a tolerance.</summary>
    private static bool Sobrepoe(Retangulo a, Retangulo b, float folga)
    {
        // For two rectangles the directions of their sides are the only axes that need testing; a
        // gap along any one of them proves them apart.
        foreach (var eixo in new[] { a.u, a.v, b.u, b.v })
        {
            // A side of almost no length has no direction, and normalising it would give NaN.
            if (eixo.LengthSquared() < 1e-8f) continue;
            var n = Vector2.Normalize(eixo);
            float ra = MathF.Abs(Vector2.Dot(a.u, n)) + MathF.Abs(Vector2.Dot(a.v, n));
            float rb = MathF.Abs(Vector2.Dot(b.u, n)) + MathF.Abs(Vector2.Dot(b.v, n));
            // ra and rb are the half-widths along this axis. With half-widths of 2 and 2.05,
            // centres 4 apart and a tolerance of 0.1, the limit is 3.95, so the two count as
            // separate despite overlapping by 0.05.
            if (MathF.Abs(Vector2.Dot(b.c - a.c, n)) >= ra + rb - folga) return false;
        }
        return true;
    }

    /// <summary>
    /// Ground distance from a point to the rectangle, zero inside it. Fora gives how far the point
    /// lies beyond the half-axis, and the two excesses combine by Pythagoras because the axes are
    /// at right angles. With half-axes of 2 and 1, a point 5 out along both has excesses 3 and 4,
    /// hence distance 5.
    /// </summary>
    private static float Distancia(Retangulo r, Vector3 p3)
    {
        var d = Plano(p3) - r.c;
        float Fora(Vector2 eixo)
        {
            float l = eixo.Length();
            // Guards the division by l; an axis without length adds nothing to the distance.
            return l < 1e-6f ? 0f : MathF.Max(0, MathF.Abs(Vector2.Dot(d, eixo / l)) - l);
        }
        float fu = Fora(r.u), fv = Fora(r.v);
        return MathF.Sqrt(fu * fu + fv * fv);
    }

    private static bool Dentro(BoxCollider c, Vector3 p)
    {
        // Works in the collider's own space, where the size applies directly and the offset of its
        // centre has to be taken off. Height is ignored, and a point exactly on the edge counts as
        // outside.
        var l = c.transform.InverseTransformPoint(p) - c.center;
        return MathF.Abs(l.X) < c.size.X / 2 && MathF.Abs(l.Z) < c.size.Z / 2;
    }

    private static bool EDescendente(Transform t, Transform raiz)
    {
        // Starts with t itself, so an object counts as its own descendant, and climbs until it
        // meets raiz or runs out of parents.
        for (var p = t; p is not null; p = p.parent) if (p == raiz) return true;
        return false;
    }
}
