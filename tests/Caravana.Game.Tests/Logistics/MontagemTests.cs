/*
 * Tows a trailer in and out of plots and steps it between packed and assembled, checking the step
 * number, energy, saved record, portals, physics body and tutorial index. Each test builds its own
 * Cena, then uses Rebocar to move the hitched pair or Estacionado to leave the trailer parked and
 * unhitched in its plot. Arrival registers only while hitched, so towing has to come before
 * unhitching. Montar and Desmontar change the step number at once, while the objects and the body
 * follow about two seconds later, so many assertions depend on exactly how much time is run
 * between calls.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Navigation;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Tests.Logistics;

/// <summary>Arriving at the plot and assembling step by step, on the real world and its plots.</summary>
public class MontagemTests
{
    /// <summary>
    /// Shared starting point: the player sits in the truck, the trailer is placed but not hitched,
    /// and Plot is the world object of the plot rented for the current base.
    /// </summary>
    private sealed class Cena
    {
        public JogoTeste P { get; }
        public Veiculo V { get; }
        public GameObject Trailer { get; }
        public Reboque R { get; }
        public GameObject Plot { get; }

        public Cena(string id = "AtracaoV1_0")
        {
            P = JogoTeste.CarregadoNaUnidade();
            var truck = P.Colocar("CaminhaoV1_2");
            Trailer = P.Colocar(id);
            // Placing a trailer starts a rebuild of its saved step, which keeps it busy for about
            // three seconds in total; later calls to Estacionado run the remaining time before a
            // test asks for a step.
            P.Segundos(2.2f);
            R = Trailer.GetComponent<Reboque>()!;
            V = P.Entrar(truck);
            Plot = (GameObject)P.Inv.MeuItem(P.Base.id_local)!.item!;
        }

        /// <summary>Places the hitched truck and trailer with the truck at <paramref name="onde"/>, facing +Z.</summary>
        public void Rebocar(Vector3 onde)
        {
            // Hitching is done once by assigning the trailer directly, so no reversing is needed.
            // Later calls find the pair still hitched and only move it.
            if (!R.engatado)
            {
                V.reboque = Trailer;
                V.EngatarReboque();
            }
            // The truck must be posed first because the trailer's position is computed from it,
            // 3.1 m behind in the truck's own frame. With the truck at plot z + 8, the trailer's
            // origin lands at z + 4.9. The 0.2 s afterwards lets the area triggers react.
            JogoTeste.Pose(V.gameObject, onde, 0);
            JogoTeste.Pose(Trailer, V.transform.TransformPoint(new Vector3(0, 0, -3.1f)), 0);
            P.Segundos(0.2f);
        }

        public Vector3 NoPlot => Plot.transform.position + new Vector3(0, 0.02f, 8f);
        public Vector3 Longe => new(-60, 0.02f, -130);

        /// <summary>Towed into its plot and unhitched there, packed, with energy for the steps.</summary>
        public void Estacionado(int energia = 10)
        {
            // Order matters: the arrival is made and checked while hitched, since an unhitched
            // trailer would not register it. Energy is set last, so the caller's number is exactly
            // what the first step finds.
            Rebocar(NoPlot);
            Assert.Equal(1, R.chegou_no_local);
            V.DesengatarReboque();
            P.GM.energia = energia;
            P.Segundos(1.2f);
        }

        /// <summary>
        /// The marker is judged by its renderer, not by whether its object is active.
        /// </summary>
        public bool Marcador => R.marca_area_ocupada!.GetComponent<MeshRenderer>()!.enabled;
        public PhysicsBody Corpo => Trailer.GetComponent<PhysicsBody>()!;
    }

    [Fact]
    public void A_hitched_trailer_arrives_only_at_its_own_plot_and_leaving_any_plot_resets_it()
    {
        var c = new Cena();
        var outro = (GameObject)c.P.Inv.MeuItem("LocalV1_1")!.item!;
        // The second plot is switched on so that its area can be touched; otherwise the refusal
        // below would prove nothing about ownership.
        outro.SetActive(true);

        c.Rebocar(outro.transform.position + new Vector3(0, 0.02f, 8f));
        Assert.Equal(0, c.R.chegou_no_local);
        Assert.False(c.Marcador);

        c.Rebocar(c.Longe);
        // The plot just left was not the trailer's own, yet the tutorial still goes to 5: leaving
        // counts for any plot, arriving only for the right one.
        Assert.Equal(5, c.P.Cena.Tutorial.indice); // left a plot while hitched
        c.Rebocar(c.NoPlot);
        Assert.Equal(1, c.R.chegou_no_local);
        // Arrival lives in two places, the component and the inventory record that is saved, and
        // both have to change together here and on leaving.
        Assert.Equal(1, c.P.Inv.MeuItem(c.R.id)!.chegou_no_local);
        Assert.True(c.Marcador);
        Assert.Equal(6, c.P.Cena.Tutorial.indice);
        Assert.True(c.R.portal_reboque!.activeSelf);

        c.Rebocar(c.Longe);
        Assert.Equal(0, c.R.chegou_no_local);
        Assert.Equal(0, c.P.Inv.MeuItem(c.R.id)!.chegou_no_local);
        Assert.False(c.Marcador);
        Assert.Equal(5, c.P.Cena.Tutorial.indice);
    }

    [Fact]
    public void A_trailer_straddling_the_plot_edge_has_not_arrived_until_its_whole_footprint_is_inside()
    {
        var c = new Cena();
        var area = c.Plot.transform.Find("Area")!.gameObject.GetComponent<BoxCollider>()!;
        // Half the area's width, so adding it to the centre puts the pair's centre line exactly on
        // the side edge, with about half the footprint outside.
        float borda = area.size.X * 0.5f;

        // Truck and trailer on the plot's side edge, half over the fence onto the grass.
        c.Rebocar(area.transform.position with { Y = 0.02f } + new Vector3(borda, 0, 4f));
        Assert.True(c.R.PegadaDentro(area) is false);
        Assert.Equal(0, c.R.chegou_no_local);
        Assert.False(c.Marcador);

        // Driven on into the plot: the trailer arrives without leaving the area first.
        c.Rebocar(c.NoPlot);
        // The trailer was already touching the area, so arrival cannot hang on first contact
        // alone; the footprint has to be tested again while contact lasts.
        Assert.Equal(1, c.R.chegou_no_local);
        Assert.True(c.Marcador);

        // Backed half out again over the edge while still touching the area: no longer arrived.
        c.Rebocar(area.transform.position with { Y = 0.02f } + new Vector3(borda, 0, 4f));
        Assert.Equal(0, c.R.chegou_no_local);
        Assert.Equal(5, c.P.Cena.Tutorial.indice);
    }

    [Theory]
    [InlineData("AtracaoV1_0")]
    [InlineData("BarracaV1_0")]
    [InlineData("BarracaV2_0")]
    [InlineData("DormitorioV1_0")]
    public void Parked_and_assembled_at_its_plot_the_trailers_portals_can_be_walked_to_from_the_street(string id)
    {
        var c = new Cena(id);
        c.Estacionado(energia: 20);
        var nav = NavigationSystem.For(c.P.W);
        var rua = c.P.GM.local_base!.position;

        // The grid is rebaked on each call because assembling changes what blocks the way.
        // NearestWalkable gives a negative index when nothing lies within the radius, and two
        // cells in the same region are joined by a walkable path.
        void Alcancavel(GameObject portal, string qual)
        {
            nav.Rebake();
            var g = nav.Grid;
            int daRua = g.NearestWalkable(rua, 2f);
            int doPortal = g.NearestWalkable(portal.transform.position, 1.5f);
            Assert.True(daRua >= 0, "the street is not walkable");
            Assert.True(doPortal >= 0, $"{id}: nothing walkable at the {qual} portal");
            Assert.True(g.RegionOf(daRua) == g.RegionOf(doPortal), $"{id}: the {qual} portal at {portal.transform.position} cannot be walked to");
        }

        Alcancavel(c.R.portal_reboque!, "assembly");
        // Entry 0 of partes is the packed state, so a trailer with n entries needs n - 1 steps.
        // Each wait of 3.2 s outlasts the two seconds of the step and the further second in which
        // it is still busy.
        for (int k = 1; k < c.R.partes.Count; k++)
        {
            c.R.Montar();
            c.P.Segundos(3.2f);
        }
        Assert.True(c.R.Montado);
        Alcancavel(c.R.portal_acao!, "action");
    }

    [Fact]
    public void An_unhitched_trailer_neither_arrives_nor_leaves()
    {
        var c = new Cena();
        JogoTeste.Pose(c.Trailer, c.NoPlot, 0);
        c.P.Segundos(0.3f);
        Assert.Equal(0, c.R.chegou_no_local);
        JogoTeste.Pose(c.Trailer, c.Longe + new Vector3(0, 0, 20), 0);
        c.P.Segundos(0.3f);

        c.Estacionado();
        Assert.Equal(7, c.P.Cena.Tutorial.indice); // unhitched at its plot
        Assert.False(c.Marcador); // unhitching puts the marker off
        JogoTeste.Pose(c.Trailer, c.Longe + new Vector3(0, 0, 20), 0);
        c.P.Segundos(0.3f);
        // The trailer now stands far from the plot but keeps its arrival, because leaving is
        // ignored while unhitched.
        Assert.Equal(1, c.R.chegou_no_local);
    }

    /// <summary>
    /// Rows overlap on purpose to pin the order of the checks. The second is hitched, fully
    /// assembled and without energy, and the hitch message wins; the third drops the hitch, and
    /// "already assembled" wins over the lack of energy.
    /// </summary>
    public static TheoryData<bool, int, int, string, string, float> RecusasMontar => new()
    {
        // hitched, step (-1 = last), energy, open text -> toast, alerta size
        { true, 0, 5, "", "Desengate o reboque do veículo para Montar.", -60f },
        { true, -1, 0, "", "Desengate o reboque do veículo para Montar.", -60f },
        { false, -1, 0, "", "O reboque já está montado.", -60f },
        { false, 0, 0, "", "Sem energia, abasteça o seu Gerador.", -60f },
    };

    [Theory]
    [MemberData(nameof(RecusasMontar))]
    public void Montar_refuses_in_order_and_changes_nothing(bool engatado, int etapa, int energia, string aberto, string toast, float altura)
    {
        var c = new Cena();
        c.Estacionado(energia);
        Recusa(c, engatado, etapa, aberto, toast, altura, c.R.Montar);
    }

    /// <summary>
    /// Same idea for the way down: hitched comes first, then already packed, then energy, then open
    /// to visitors. The third row is both open and without energy and gets the energy message; only
    /// with 3 energy does the open message appear, in its taller toast.
    /// </summary>
    public static TheoryData<bool, int, int, string, string, float> RecusasDesmontar => new()
    {
        { true, 1, 5, "", "Desengate o reboque do veículo para Desmontar.", -60f },
        { false, 0, 0, "", "O reboque já está desmontado.", -60f },
        { false, 2, 0, "ABERTO", "Sem energia, abasteça o seu Gerador.", -60f },
        { false, 2, 3, "ABERTO", "Ainda está aberto para os visitantes, feche para conseguir desmontar.", -40f },
    };

    [Theory]
    [MemberData(nameof(RecusasDesmontar))]
    public void Desmontar_refuses_in_order_and_changes_nothing(bool engatado, int etapa, int energia, string aberto, string toast, float altura)
    {
        var c = new Cena();
        c.Estacionado(energia);
        Recusa(c, engatado, etapa, aberto, toast, altura, c.R.Desmontar);
    }

    /// <summary>
    /// Forces the state straight into the fields, with -1 standing for the trailer's last step,
    /// then checks that the refusal left step and energy alone and started nothing.
    /// </summary>
    private static void Recusa(Cena c, bool engatado, int etapa, string aberto, string toast, float altura, Action acao)
    {
        int passo = etapa < 0 ? c.R.UltimaEtapa : etapa;
        c.R.status_acao = passo;
        c.R.engatado = engatado;
        c.P.Inv.MeuItem(c.R.id)!.status_aberto_fechado = aberto;
        int energia = c.P.GM.energia;
        acao();
        Assert.Equal((toast, true, altura), c.P.Toast());
        Assert.Equal(passo, c.R.status_acao);
        Assert.Equal(energia, c.P.GM.energia);
        Assert.False(c.R.EmAcao);
    }

    [Fact]
    public void A_trailer_with_a_single_step_is_always_assembled_and_always_packed()
    {
        var c = new Cena();
        c.Estacionado();
        // With one entry left, step 0 is both the first and the last, so both directions refuse
        // and no energy is spent.
        c.R.partes = new List<Parte> { c.R.partes[0] };
        c.R.Montar();
        Assert.Equal("O reboque já está montado.", c.P.Toast().texto);
        c.R.Desmontar();
        Assert.Equal("O reboque já está desmontado.", c.P.Toast().texto);
        Assert.Equal(10, c.P.GM.energia);
    }

    [Fact]
    public void With_one_energy_exactly_one_step_is_made_and_a_step_in_progress_ignores_more()
    {
        var c = new Cena();
        c.Estacionado(energia: 1);
        c.R.Montar();
        Assert.Equal(1, c.R.status_acao);
        Assert.Equal(0, c.P.GM.energia);
        Assert.True(c.R.EmAcao);
        c.P.W.Step(0.02f);
        Assert.False(c.R.portal_reboque!.activeSelf); // no portal while busy
        // Energy is topped up so that the lack of it cannot explain the refusal; only the step in
        // progress can hold back the two calls below.
        c.P.GM.energia = 5;
        c.R.Montar();
        c.R.Desmontar();
        Assert.Equal(1, c.R.status_acao);
        Assert.Equal(5, c.P.GM.energia);
    }

    /// <summary>The objects a step shows that were hidden at the step before.</summary>
    private static List<GameObject> Novos(Reboque r, int etapa) =>
        r.partes[etapa].ativas.Where(o => r.partes[etapa - 1].inativas.Contains(o)).ToList();

    [Theory]
    [InlineData("AtracaoV1_0")]
    [InlineData("AtracaoV2_0")]
    [InlineData("AtracaoV3_0")]
    [InlineData("BarracaV1_0")]
    [InlineData("BarracaV2_0")]
    [InlineData("DormitorioV1_0")]
    public void Each_step_takes_two_seconds_then_shows_its_objects_and_a_second_later_fixes_the_body(string id)
    {
        var c = new Cena(id);
        c.Estacionado(energia: 20);
        int passos = c.R.partes.Count - 1;
        Assert.InRange(passos, 2, 5);
        for (int k = 1; k <= passos; k++)
        {
            var novos = Novos(c.R, k);
            // Each step must have something to show for itself, either an object hidden until now
            // or a part that moves.
            Assert.NotEmpty(novos.Concat(MovidosEntre(c.Trailer, k)));
            c.R.Montar();
            // Estacionado set 20, so the sum comes to 20 - k: 19 after the first step, 18 after
            // the second.
            Assert.Equal(10 + 20 - 10 - k, c.P.GM.energia);
            // Checks fall at 1.9 s, 2.1 s and 3.1 s, just before and after the swap of objects and
            // after the closing second.
            c.P.Segundos(1.9f);
            Assert.All(novos, o => Assert.False(o.activeSelf));
            // Only the first step starts from a free body; later ones begin with it already fixed
            // by the step before.
            if (k == 1) Assert.False(c.Corpo.isKinematic);
            c.P.Segundos(0.2f);
            Assert.All(novos, o => Assert.True(o.activeSelf));
            Assert.All(c.R.partes[k].inativas, o => Assert.False(o.activeSelf));
            Assert.True(c.Corpo.isKinematic);
            Assert.Equal(k, c.P.Inv.MeuItem(id)!.acao);
            c.P.Segundos(1.0f);
            Assert.True(c.Corpo.isKinematic);
        }
        Assert.True(c.R.Montado);
        Assert.Equal(9, c.P.Cena.Tutorial.indice);
        Assert.True(c.R.portal_acao!.activeSelf);
        Assert.False(c.R.portal_reboque!.activeSelf);
        if (c.R is Barraca) Assert.Equal(1, c.P.Inv.MeuItem(id)!.id_funcionario);

        // Back down: fixed for the second after each step, free to move again when packed.
        for (int k = passos - 1; k >= 0; k--)
        {
            c.R.Desmontar();
            c.P.Segundos(2.1f);
            Assert.True(c.Corpo.isKinematic);
            c.P.Segundos(1.0f);
            Assert.Equal(k > 0, c.Corpo.isKinematic);
        }
        // Going down costs one energy a step as well: with 4 steps, 20 - 8 leaves 12.
        Assert.Equal(10 + 20 - 10 - 2 * passos, c.P.GM.energia);
        Assert.Equal(0, c.P.Inv.MeuItem(id)!.acao);
        Assert.Equal("FECHADO", c.P.Inv.MeuItem(id)!.status_aberto_fechado);
        if (c.R is Barraca) Assert.Equal(0, c.P.Inv.MeuItem(id)!.id_funcionario);
    }

    /// <summary>The parts that move while the trailer goes to step <paramref name="k"/> (the unfolding motion).</summary>
    private static IEnumerable<GameObject> MovidosEntre(GameObject trailer, int k) =>
        trailer.GetComponent<MontagemVisual>()!.movimentos.Where(m => m.de < k && m.ate >= k).Select(m => m.alvo!.gameObject);

    [Fact]
    public void The_parts_unfold_during_the_two_seconds_of_a_step()
    {
        var c = new Cena();
        c.Estacionado();
        var mv = c.Trailer.GetComponent<MontagemVisual>()!;
        // Picks a part that finishes its motion at step 1 and turns more than 45 degrees, which
        // leaves a wide enough window for the halfway check below.
        var petala = mv.movimentos.First(m => m.ate == 1 && MathUtil.Angle(m.rotacao_fechada, m.rotacao_aberta) > 45f).alvo!;
        var antes = petala.localRotation;
        c.R.Montar();
        c.P.Segundos(1.0f);
        // One second into a two-second step, the shown step should be near 0.5, although
        // status_acao already reads 1.
        Assert.InRange(mv.EtapaMostrada, 0.3f, 0.7f);
        float meio = MathUtil.Angle(antes, petala.localRotation);
        c.P.Segundos(1.2f);
        float fim = MathUtil.Angle(antes, petala.localRotation);
        Assert.InRange(meio, 10f, fim - 10f);
        Assert.Equal(1f, mv.EtapaMostrada);
    }

    /// <summary>
    /// An etapa of -1 means the last step. The final row is the telling one: assembled but not at
    /// its plot, the trailer offers neither portal.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(1, 2, true, false)]
    [InlineData(1, -1, false, true)]
    [InlineData(0, -1, false, false)]
    public void Portals_follow_arrival_and_assembly(int chegou, int etapa, bool montagem, bool acao)
    {
        var c = new Cena();
        c.P.Segundos(0.1f);
        c.R.chegou_no_local = chegou;
        c.R.status_acao = etapa < 0 ? c.R.UltimaEtapa : etapa;
        c.P.Segundos(0.05f);
        Assert.Equal((montagem, acao), (c.R.portal_reboque!.activeSelf, c.R.portal_acao!.activeSelf));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void A_trailer_respawned_at_a_saved_step_rebuilds_it_after_two_seconds(int etapa, bool fixo)
    {
        var c = new Cena();
        c.P.W.SpawnDeItens.RemoverItem("AtracaoV1_0");
        var r = c.P.Inv.MeuItem("AtracaoV1_0")!;
        var trailer = c.P.Colocar("AtracaoV1_0");
        // Written after placing, so that the removal below is what has to clear it.
        r.acao = etapa;
        r.chegou_no_local = 1;
        c.P.W.SpawnDeItens.RemoverItem("AtracaoV1_0"); // back to storage clears the record ...
        Assert.Equal(0, r.acao);

        // ... so write the saved state the way a load does, then place it again.
        r.status = 1;
        r.acao = etapa;
        r.chegou_no_local = 1;
        // The record is filled in before the item is added, because the new trailer takes its step
        // from it while spawning.
        c.P.NaUnidade();
        c.P.UP.AdicionarItem("AtracaoV1_0");
        trailer = c.P.Objeto("AtracaoV1_0")!;
        var reb = trailer.GetComponent<Reboque>()!;
        Assert.Equal(etapa, reb.status_acao);
        c.P.Segundos(1.9f);
        Assert.True(reb.EmAcao);
        // Step 0 is left out, as a packed trailer has no later objects waiting to be shown.
        if (etapa > 0) Assert.Contains(reb.partes[etapa].ativas, o => !o.activeSelf);
        c.P.Segundos(1.3f);
        Assert.False(reb.EmAcao);
        Assert.All(reb.partes[etapa].ativas, o => Assert.True(o.activeSelf));
        Assert.All(reb.partes[etapa].inativas, o => Assert.False(o.activeSelf));
        Assert.Equal(fixo, trailer.GetComponent<PhysicsBody>()!.isKinematic);
        Assert.False(reb.engatado);
    }

    /// <summary>
    /// The two cases differ only in rotZ. With 0.1 the trailer stands at the saved point; with 0
    /// the whole saved place is passed over and it goes to the unit's slot at index 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_place_is_restored_only_when_none_of_its_six_values_is_zero(bool completo)
    {
        var c = new Cena();
        c.P.W.SpawnDeItens.RemoverItem("AtracaoV1_0");
        var r = c.P.Inv.MeuItem("AtracaoV1_0")!;
        (r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ) = (-40f, 0.05f, -128f, 0.1f, 30f, completo ? 0.1f : 0f);
        c.P.NaUnidade();
        c.P.UP.AdicionarItem("AtracaoV1_0");
        var vaga = c.P.Unidade.vagas[1].transform.position;
        c.P.W.Step(0.02f);
        var pos = c.P.Objeto("AtracaoV1_0")!.transform.position;
        if (completo) Assert.True(Vector3.Distance(new Vector3(-40f, 0.05f, -128f), pos) < 0.2f);
        else Assert.True(Vector3.Distance(vaga, pos) < 0.2f);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 0)]
    public void The_menu_option_Montar_shows_step_8_only_at_the_plot(bool noLocal, int passo)
    {
        var c = new Cena();
        if (noLocal) c.Estacionado();
        else c.P.GM.energia = 10;
        // Parking has already moved the tutorial on, so it is put back to 0 to make the index
        // below come from the menu choice alone. Away from the plot the step is still made, but
        // the tutorial stays at 0.
        c.P.Cena.Tutorial.Retomar(0);
        var menu = c.P.Menu;
        c.P.Avatar.item_interacao = c.Trailer;
        menu.tipo_menu = "Reboque";
        menu.Abrir();
        menu.SelecionarOpcao("Montar");
        Assert.Equal(passo, c.P.Cena.Tutorial.indice);
        Assert.Equal(1, c.R.status_acao);
        Assert.False(menu.ativo);
    }

    [Theory]
    [InlineData("Atração", "AtracaoV1_0")]
    [InlineData("Barraca", "BarracaV1_0")]
    [InlineData("Dormitório", "DormitorioV1_0")]
    [InlineData("Reboque", "BarracaV2_0")]
    public void Every_kind_of_trailer_menu_takes_one_step_down(string tipo, string id)
    {
        var c = new Cena(id);
        c.Estacionado();
        c.R.Montar();
        c.P.Segundos(3.2f);
        var menu = c.P.Menu;
        // The menu acts on the avatar's current interaction object, so this is set by hand in
        // place of walking into a portal.
        c.P.Avatar.item_interacao = c.Trailer;
        menu.tipo_menu = tipo;
        menu.Abrir();
        menu.SelecionarOpcao("Desmontar");
        // No time has run since the choice, so this shows that the step number drops at once,
        // before the parts fold.
        Assert.Equal(0, c.R.status_acao);
        Assert.False(menu.ativo);
    }
}
