/*
 * Follows the tutorial arrow through one game, in the order a player would go: manage portal,
 * truck portal, drawbar, rented plot. Each stage sets up the world, shows a step and then checks
 * the target and the arrow's position, so the stages depend on the ones before them.
 */
using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Ui;

/// <summary>The arrow over what the tutorial's current step is about.</summary>
public class MarcadorTutorialTests
{
    [Fact]
    public void The_arrow_stands_over_the_manage_portal_then_the_trucks_portal_then_the_drawbar_then_the_plot()
    {
        using var p = JogoTeste.CarregadoNaUnidade();
        var marcador = p.W.FindObjectOfType<MarcadorTutorial>()!;
        // Waits half a second for the marker to search again, then wants the arrow within 0.1 m of
        // the target horizontally and more than 3 m above it.
        void Sobre(Transform alvo, string oque)
        {
            p.Segundos(0.5f);
            Assert.Same(alvo, marcador.Alvo);
            var s = marcador.seta!.transform.position;
            Assert.True(marcador.seta.activeSelf, $"no arrow over {oque}");
            Assert.True(JogoTeste.Horizontal(s - alvo.position).Length() < 0.1f && s.Y > alvo.position.Y + 3f, $"the arrow over {oque} stands at {s}");
        }

        p.Segundos(0.5f);
        Assert.Null(marcador.Alvo); // step 0 is the tablet: nothing in the world
        p.Possuir("CaminhaoV1_2");
        p.Possuir("AtracaoV1_0");
        p.Tutorial.Mostrar(1);
        Sobre(p.Unidade.portal_gerenciar!.transform, "the manage portal");

        var truck = p.Colocar("CaminhaoV1_2");
        var ride = p.Colocar("AtracaoV1_0");
        p.Tutorial.Mostrar(3);
        var v = truck.GetComponent<Veiculo>()!;
        Sobre(v.portal!.transform, "the truck's portal");

        p.Entrar(truck);
        p.Tutorial.Mostrar(4);
        Sobre(ride.transform, "the drawbar");

        // No step is shown by hand here: hitching the ride is enough to move the arrow from the
        // drawbar to the plot.
        v.reboque = ride;
        v.EngatarReboque();
        var plot = (GameObject)p.Inv.MeuItem(p.Base.id_local)!.item!;
        Sobre(plot.transform, "the rented plot");
    }
}
