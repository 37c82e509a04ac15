/*
 * Creates the truck and towable templates named by the inventory records in a loaded game and
 * checks the parts that other code reaches by tag, child index, name or component. Criar makes the
 * instance, and each test then inspects it without stepping the world again. Truck ids come from
 * the content, while towables and rides are listed by hand with their expected kinds and counts.
 */
using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Content.Templates;
using Caravana.Game.Logistics;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Tests.Content;

/// <summary>What the game code expects of the truck and towable templates, checked on instances in a loaded scene.</summary>
public class ModelosTests
{
    /// <summary>
    /// The instance is placed far from the origin, and an unknown model name fails here rather than
    /// as a null reference later.
    /// </summary>
    private static GameObject Criar(JogoTeste p, string modelo)
    {
        var t = Modelos.Modelo(modelo);
        Assert.NotNull(t);
        return p.W.Instantiate(t!, new System.Numerics.Vector3(2000, 5, 2000), System.Numerics.Quaternion.Identity);
    }

    /// <summary>Every truck the content sells.</summary>
    public static TheoryData<string> Caminhoes()
    {
        var d = new TheoryData<string>();
        // Reading the ids from the content gives a newly added truck its own case without an edit
        // here.
        foreach (var i in Conteudo.Carregar().veiculos) d.Add(i.id);
        return d;
    }

    [Theory]
    [MemberData(nameof(Caminhoes))]
    public void Every_truck_template_has_what_driving_and_the_avatar_need(string id)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = Criar(p, p.Inv.MeuItem(id)!.NomeModelo);
        var v = truck.GetComponent<Veiculo>()!;
        Assert.Equal("Veiculo", truck.tag);
        Assert.False(v.ligado);
        Assert.True(truck.GetComponent<PhysicsBody>()!.isKinematic);
        Assert.True(truck.GetComponent<PhysicsBody>()!.centerOfMass.Y < 0.7f);
        Assert.NotNull(truck.GetComponent<HingeJoint>());
        Assert.Contains(truck.GetComponents<BoxCollider>(), c => c.isTrigger);
        Assert.True(truck.transform.childCount > 1); // child 1: where the driver gets out
        var rodas = truck.GetComponentsInChildren<WheelCollider>(true);
        Assert.True(rodas.Count >= 4);
        // Wheels are told apart by the sign of their local Z: positive is the front, negative the
        // rear, and a truck needs both.
        Assert.Contains(rodas, r => r.transform.localPosition.Z > 0);
        Assert.Contains(rodas, r => r.transform.localPosition.Z < 0);
        Assert.All(rodas, r => Assert.NotNull(r.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()));
        var portal = v.portal!.GetComponent<ItemInteracao>()!;
        Assert.Equal(("Portal", "Veículo"), (v.portal.tag, portal.tipo_menu));
        // The portal must point back at this very instance, not at the template it was made from.
        Assert.Same(truck, portal.item);
        Assert.NotNull(v.posicao_engate);
        // The object is a template, so it has to be instantiated before its physics body can be
        // looked up.
        Assert.NotNull(p.W.Instantiate(v.sem_reboque_obj!, default, System.Numerics.Quaternion.Identity).GetComponent<PhysicsBody>());
        Assert.True(v.audios_veiculo.Length >= 6 && v.audios_veiculo.All(c => c is not null) && v.audios_bip_re is not null);
        Assert.True(v.torque > 0 && v.angulo_giro > 0 && v.velocidade_maxima > 0);
    }

    [Fact]
    public void Dearer_trucks_are_faster_and_pull_harder()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        // The sort is stable, so two trucks at the same price would keep table order and the
        // second would still have to be strictly better.
        var fichas = p.Inv.veiculos.OrderBy(r => r.preco).Select(r => Criar(p, r.NomeModelo).GetComponent<Veiculo>()!).ToList();
        Assert.Equal("CaminhaoV1_2", p.Inv.veiculos.OrderBy(r => r.preco).First().id);
        for (int i = 1; i < fichas.Count; i++)
        {
            Assert.True(fichas[i].velocidade_maxima > fichas[i - 1].velocidade_maxima);
            // Pull is torque times the number of rear wheels: a torque of 100 on four rear wheels
            // counts as 400, more than 150 on two.
            float tracao(Veiculo v) => v.torque * v.GetComponentsInChildren<WheelCollider>(true).Count(r => r.transform.localPosition.Z < 0);
            Assert.True(tracao(fichas[i]) > tracao(fichas[i - 1]));
        }
    }

    /// <summary>
    /// The two limits count the entries of partes after the first, which is the look before any
    /// step: 3 to 6 steps means 4 to 7 entries.
    /// </summary>
    public static TheoryData<string, Type, string, int, int> Reboques => new()
    {
        // item, component, action menu kind, fewest and most steps
        { "AtracaoV1_0", typeof(Atracao), "Atração", 3, 6 },
        { "AtracaoV2_0", typeof(Atracao), "Atração", 3, 6 },
        { "AtracaoV3_0", typeof(Atracao), "Atração", 3, 6 },
        { "BarracaV1_0", typeof(Barraca), "Barraca", 2, 6 },
        { "BarracaV2_0", typeof(Barraca), "Barraca", 2, 6 },
        { "DormitorioV1_0", typeof(Dormitorio), "Dormitório", 2, 6 },
    };

    [Theory]
    [MemberData(nameof(Reboques))]
    public void Every_towable_template_has_legs_portals_a_marker_wheels_and_its_steps(string id, Type tipo, string menu, int minimo, int maximo)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var go = Criar(p, p.Inv.MeuItem(id)!.NomeModelo);
        var r = go.GetComponent<Reboque>()!;
        // IsType wants the exact class; a subclass would fail.
        Assert.IsType(tipo, r);
        Assert.Equal("Reboque", go.tag);
        Assert.NotNull(go.GetComponent<PhysicsBody>());
        Assert.NotNull(go.GetComponent<BoxCollider>());
        Assert.InRange(r.partes.Count - 1, minimo, maximo);
        Assert.NotNull(r.pes_baixados);
        Assert.NotNull(r.pes_levantados);
        Assert.NotNull(r.marca_area_ocupada!.GetComponent<MeshRenderer>());
        var montagem = r.portal_reboque!.GetComponent<ItemInteracao>()!;
        var acao = r.portal_acao!.GetComponent<ItemInteracao>()!;
        Assert.Equal(("Portal", "Reboque", "Portal", menu), (r.portal_reboque.tag, montagem.tipo_menu, r.portal_acao.tag, acao.tipo_menu));
        Assert.Same(go, montagem.item);
        Assert.Same(go, acao.item);
        var rodas = go.GetComponentsInChildren<WheelCollider>(true);
        Assert.True(rodas.Count >= 2);
        // Unlike a truck, a towable has its wheels only behind its origin.
        Assert.All(rodas, w => Assert.True(w.transform.localPosition.Z < 0));
        Assert.All(rodas, w => Assert.NotNull(w.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()));
        // The camera target is required as child 0, so the order in which children are added
        // matters.
        Assert.Equal(PecasReboque.AlvoCamera, go.transform.GetChild(0).gameObject.name);
        if (r is Barraca)
            foreach (var nome in new[] { PecasReboque.Cabine, PecasReboque.SaidaCabine, PecasReboque.Entrada + 0 })
                Assert.NotNull(go.transform.FindDeep(nome));
        // Each step is a different look: its shown objects differ from the step before, or parts move to reach it.
        var mv = go.GetComponent<MontagemVisual>()!;
        for (int k = 1; k < r.partes.Count; k++)
        {
            // True when an object shown at step k was among the hidden ones at step k - 1.
            bool trocas = r.partes[k].ativas.Any(o => r.partes[k - 1].inativas.Contains(o));
            // A movement covers the steps after de up to and including ate: de 1 with ate 3 counts
            // for steps 2 and 3, not for 1.
            bool movimento = mv.movimentos.Any(m => m.de < k && m.ate >= k);
            Assert.True(trocas || movimento, $"step {k} of {id} looks like step {k - 1}");
            // Stricter than the check above: swapping objects is not enough, some part has to move
            // on the way to each step.
            Assert.True(movimento, $"nothing unfolds on the way to step {k} of {id}");
        }
    }

    [Theory]
    [InlineData("AtracaoV1_0", 8)]
    [InlineData("AtracaoV2_0", 8)]
    [InlineData("AtracaoV3_0", 10)]
    public void Every_ride_has_seats_on_its_moving_parts_entrances_an_exit_and_a_cabin(string id, int assentos)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var go = Criar(p, p.Inv.MeuItem(id)!.NomeModelo);
        var t = go.transform;
        var animados = go.GetComponentsInChildren<AnimationPlayer>(true);
        Assert.NotEmpty(animados);
        Assert.All(animados, a => Assert.True(a.HasClip(PecasReboque.ClipFuncionando)));
        var lugares = new List<Transform>();
        // Collects by name prefix at any depth, since the seats are numbered and may hang below
        // several moving parts.
        void Coletar(Transform x) { foreach (var c in x.Children) { if (c.gameObject.name.StartsWith(PecasReboque.Assento)) lugares.Add(c); Coletar(c); } }
        Coletar(t);
        Assert.Equal(assentos, lugares.Count);
        // A seat must hang below an animated object, otherwise it would stay still while the ride
        // moves.
        Assert.All(lugares, s => Assert.Contains(animados, a => EhAncestral(a.transform, s)));
        // Adding 0 to a name is text concatenation and gives the name of the part numbered 0.
        Assert.NotNull(t.FindDeep(PecasReboque.Entrada + 0));
        Assert.NotNull(t.FindDeep(PecasReboque.SaidaVisitantes));
        Assert.NotNull(t.FindDeep(PecasReboque.Cabine));
        Assert.NotNull(t.FindDeep(PecasReboque.Camera + 0));
        Assert.NotNull(t.FindDeep(PecasReboque.Lampada1 + 0));
        Assert.NotNull(t.FindDeep(PecasReboque.Lampada2 + 0));
        // The null-conditional makes this one assertion cover both a missing object and an object
        // without a light.
        Assert.NotNull(t.FindDeep(PecasReboque.LuzPisca + 0)?.gameObject.GetComponent<Light>());
    }

    /// <summary>
    /// Climbs from the parent of x, so x is not its own ancestor: a player on the seat itself does
    /// not count.
    /// </summary>
    private static bool EhAncestral(Transform a, Transform x)
    {
        for (var p = x.parent; p is not null; p = p.parent) if (ReferenceEquals(p, a)) return true;
        return false;
    }
}
