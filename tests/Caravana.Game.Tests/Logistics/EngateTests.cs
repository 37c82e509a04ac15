/*
 * Runs the full game scene to check how a truck takes, tows and releases a trailer, and how
 * climbing in and out switches the truck on and parks it. The trailer tests share one path:
 * `Preparar` lines truck and trailer up, `Recuar` reverses until the hitch touches something, and
 * the test then reads both sides of the link. The truck's `reboque` records the touch, while the
 * trailer's `engatado` tells whether the hitch took, so the two are checked separately. The
 * tutorial index is checked along the way, since hitching, releasing and climbing in can move it.
 */
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Logistics;

/// <summary>Hitching and unhitching on the real world: the truck's hitch trigger, the hinge, the placeholder and the button.</summary>
public class EngateTests
{
    /// <summary>The starter truck driven by the avatar, parked on the avenue, and a trailer placed 3 m behind its hitch, facing the same way.</summary>
    private static (JogoTeste p, Veiculo v, GameObject reboque) Preparar(string idReboque, int etapa)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var trailer = p.Colocar(idReboque);
        p.Segundos(2.2f); // the trailer's start-up step
        var r = trailer.GetComponent<Reboque>()!;
        // Written after the wait, so the step under test is set once the start-up step has run.
        r.status_acao = etapa;
        var v = p.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        // The hitch sits 3.1 m behind the truck's origin, and 3 m more leaves a gap to back
        // across. With the truck at x = -60 and yaw 90 (facing +X), the trailer lands at about x =
        // -66.1, z = -130.
        var engate = truck.transform.TransformPoint(new Vector3(0, 0, -3.1f - 3f));
        JogoTeste.Pose(trailer, engate, 90);
        p.Segundos(0.5f);
        return (p, v, trailer);
    }

    /// <summary>Backs the truck up with the keyboard until something touches its hitch.</summary>
    private static void Recuar(JogoTeste p, Veiculo v, float segundos = 6f)
    {
        p.Teclas(true, Key.S);
        // Stops at the first touch, even a refused one, or after 6 × 60 = 360 steps. Running out
        // of time raises no failure here, so callers must assert the outcome themselves.
        for (int i = 0; i < segundos * 60 && v.reboque == null; i++) p.W.Step(1f / 60f);
        p.SoltarTudo();
    }

    /// <summary>
    /// Step 0 is the packed state: a ride or stall is taken there and refused at the other steps
    /// listed.
    /// </summary>
    public static TheoryData<string, int, bool> Casos => new()
    {
        // trailer, assembly step, hitched
        { "AtracaoV1_0", 0, true },
        { "AtracaoV1_0", 1, false },
        { "BarracaV1_0", 0, true },
        { "BarracaV1_0", 2, false },
        { "DormitorioV1_0", 1, true },   // a dormitory is hitched at any step
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void Backing_into_a_trailer_hitches_it_unless_it_is_a_ride_or_stall_not_packed(string id, int etapa, bool engata)
    {
        var (p, v, trailer) = Preparar(id, etapa);
        var r = trailer.GetComponent<Reboque>()!;
        // Kept before backing up, because hitching destroys this placeholder and the test needs
        // the old reference to see that.
        var marcador = v.sem_reboque;
        Assert.NotNull(marcador);
        Recuar(p, v);

        Assert.Same(trailer, v.reboque); // touched: remembered either way
        Assert.Equal(engata, r.engatado);
        if (engata)
        {
            Assert.Same(v.gameObject, r.veiculo);
            Assert.Same(trailer.GetComponent<PhysicsBody>(), v.Engate!.connectedBody);
            Assert.True(marcador!.IsDestroyed);
            Assert.True(r.pes_levantados!.activeSelf);
            Assert.False(r.pes_baixados!.activeSelf);
            var botao = p.W.FindIncludingInactive("BT_Desengatar")!;
            Assert.True(botao.GetComponent<Canvas>()!.enabled && botao.GetComponent<GraphicRaycaster>()!.enabled);
            Assert.Equal(5, p.Cena.Tutorial.indice);
            // The hinge is read after one more step, so it must hold in the simulation and not
            // merely have been assigned.
            p.W.Step(0.02f);
            Assert.True(v.Engate.isConnected);
        }
        else
        {
            Assert.Null(r.veiculo);
            Assert.NotSame(trailer.GetComponent<PhysicsBody>(), v.Engate!.connectedBody);
            // Touched but not hitched: switching the truck off and on moves that trailer's body too.
            v.Desligar();
            // The body follows the truck's switch through the remembered `reboque`, although the
            // hinge is not joined to it.
            Assert.True(trailer.GetComponent<PhysicsBody>()!.isKinematic);
            v.Ligar();
            Assert.False(trailer.GetComponent<PhysicsBody>()!.isKinematic);
        }
    }

    [Fact]
    public void A_hitched_trailer_is_put_on_the_hitch_and_towed_along()
    {
        var (p, v, trailer) = Preparar("AtracaoV1_0", 0);
        Recuar(p, v);
        var engate = v.posicao_engate!.transform.position;
        Assert.True(Vector3.Distance(engate, trailer.transform.position) < 0.05f);
        p.W.Input.SetVirtualAxis("Vertical", 1f);
        p.Segundos(4f);
        p.W.Input.SetVirtualAxis("Vertical", 0f);
        // The trailer started near x = -66, so passing -60 takes roughly 6 m of towing along +X.
        Assert.True(trailer.transform.position.X > -60, "the trailer did not follow the truck");
        // Looser than the 0.05 m allowed at rest, as the hinge may give a little under way.
        Assert.True(Vector3.Distance(v.posicao_engate.transform.position, trailer.transform.position) < 0.3f, "the drawbar left the hitch");
    }

    [Fact]
    public void The_unhitch_button_releases_the_trailer_and_renews_the_placeholder()
    {
        var (p, v, trailer) = Preparar("AtracaoV1_0", 0);
        Recuar(p, v);
        var r = trailer.GetComponent<Reboque>()!;
        Assert.True(r.engatado);
        var botao = p.W.FindIncludingInactive("BT_Desengatar")!;
        Assert.True(botao.GetComponentInChildren<Button>(true)!.Click());

        Assert.False(r.engatado);
        Assert.Null(r.veiculo);
        Assert.Null(v.reboque);
        Assert.True(r.pes_baixados!.activeSelf);
        Assert.NotNull(v.sem_reboque);
        Assert.Same(v.posicao_engate!.transform, v.sem_reboque!.transform.parent);
        // The hinge goes back from the trailer to the new placeholder's body.
        Assert.Same(v.sem_reboque.GetComponent<PhysicsBody>(), v.Engate!.connectedBody);
        Assert.False(botao.GetComponent<Canvas>()!.enabled);
        Assert.Equal(4, p.Cena.Tutorial.indice); // not at its plot yet
        Assert.Equal("Veiculo", p.W.CameraPrincipal.tipo_distancia);

        // Pressing it again with nothing hitched only renews the placeholder.
        var antigo = v.sem_reboque;
        v.DesengatarReboque();
        Assert.True(antigo.IsDestroyed);
        Assert.NotNull(v.sem_reboque);
    }

    [Fact]
    public void Climbing_in_switches_the_truck_on_and_climbing_out_parks_it()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.1f);
        var v = truck.GetComponent<Veiculo>()!;
        var corpo = truck.GetComponent<PhysicsBody>()!;
        Assert.True(corpo.isKinematic);
        Assert.True(v.portal!.activeSelf);
        // Starting from 2 makes the jump to 4 on climbing in visible.
        p.Cena.Tutorial.Mostrar(2);

        p.Entrar(truck);
        Assert.True(v.ligado);
        Assert.False(corpo.isKinematic);
        Assert.False(v.portal.activeSelf);
        Assert.Equal(4, p.Cena.Tutorial.indice);
        var sair = p.W.FindIncludingInactive("BT_SairDoVeiculo")!.GetComponent<Button>()!;
        // A single listener means one click runs the exit once.
        Assert.Equal(1, sair.onClick.ListenerCount);

        p.Segundos(0.3f);
        sair.Click();
        Assert.False(v.ligado);
        Assert.True(corpo.isKinematic);
        Assert.True(v.portal.activeSelf);
        Assert.True(p.Avatar.ativo);
    }

    [Fact]
    public void Climbing_in_at_step_3_or_later_does_not_go_back_to_step_4()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.1f);
        // From 3 the index must stay put, unlike the start from 2, which moves to 4.
        p.Cena.Tutorial.Mostrar(3);
        p.Entrar(truck);
        Assert.Equal(3, p.Cena.Tutorial.indice);
    }
}
