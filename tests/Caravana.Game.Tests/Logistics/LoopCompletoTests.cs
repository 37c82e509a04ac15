using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// The first towing loop as a new player plays it, through the portals, menus, panel rows and
/// buttons, with the real physics and triggers. Long walks and drives are shortened by putting
/// the avatar or the truck where the player would have walked or driven them.
/// </summary>
public class LoopCompletoTests
{
    [Fact]
    public void A_new_player_places_tows_parks_and_assembles_the_starter_ride()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var j = p;
        var tutorial = j.Cena.Tutorial;
        var menu = p.W.MenuInteracao;
        Assert.Equal((1000, 10), (p.GM.grana, p.GM.energia));
        p.GM.Compras.ComprarItem("CaminhaoV1_2");
        p.GM.Compras.ComprarItem("AtracaoV1_0");
        Assert.Equal(1, tutorial.indice);

        // Into the unit's manage portal: "Gerenciar Unidade", rent the free plot, place both items.
        Pisar(p, p.Unidade.portal_gerenciar!.transform.position);
        Assert.True(menu.ativo);
        Assert.Equal("Unidade Park", menu.tipo_menu);
        menu.SelecionarOpcao("Gerenciar Unidade");
        Assert.True(j.PainelVisivel("HUD_Base"));
        Linha(p, UnidadePark.TagBotaoLocal, "LocalV1_0").Click();
        p.Alertas.Confirmar();
        Linha(p, UnidadePark.TagBotaoItem, "CaminhaoV1_2").Click();
        Linha(p, UnidadePark.TagBotaoItem, "AtracaoV1_0").Click();
        p.Segundos(0.3f);
        Assert.Equal(3, tutorial.indice);
        p.W.FindIncludingInactive("BT_FecharUnidade")!.GetComponent<Button>()!.Click();
        Assert.True(j.Avatar.ativo);
        var truck = p.Objeto("CaminhaoV1_2")!;
        var ride = p.Objeto("AtracaoV1_0")!;
        var v = truck.GetComponent<Veiculo>()!;
        var r = ride.GetComponent<Reboque>()!;
        p.Segundos(2.2f);

        // Into the truck's portal: "Entrar".
        Pisar(p, v.portal!.transform.position);
        Assert.Equal("Veículo", menu.tipo_menu);
        menu.SelecionarOpcao("Entrar");
        Assert.True(v.ligado);
        Assert.True(j.PainelVisivel("HUD_Veiculo"));
        Assert.Equal(3, tutorial.indice); // step 4 comes only while the tutorial is at step 2 or before

        // Manoeuvred in front of the ride's drawbar, the player backs onto it.
        JogoTeste.Pose(truck, ride.transform.position + ride.transform.forward * 5.2f + new Vector3(0, 0.02f, 0),
            ride.transform.eulerAngles.Y);
        p.Segundos(0.3f);
        j.Teclas(true, Key.S);
        Assert.True(p.W.RunUntil(() => r.engatado, 5f), "backing up did not hitch the ride");
        j.SoltarTudo();
        Assert.Equal(5, tutorial.indice);

        // Driven to the entrance of the plot, the rig rolls in.
        var plot = (GameObject)p.Inv.MeuItem("LocalV1_0")!.item!;
        var entrada = plot.transform.position + new Vector3(44f, 0.02f, 0);
        JogoTeste.Pose(truck, entrada, -90);
        JogoTeste.Pose(ride, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), -90);
        p.Segundos(0.5f);
        Assert.Equal(0, r.chegou_no_local);
        j.Teclas(true, Key.W);
        Assert.True(p.W.RunUntil(() => r.chegou_no_local == 1, 15f), "the ride never arrived at its plot");
        p.Segundos(2.5f);
        j.Teclas(false, Key.W);
        j.Teclas(true, Key.Space);
        p.Segundos(2f);
        j.SoltarTudo();
        Assert.Equal(1, r.chegou_no_local);
        Assert.Equal(6, tutorial.indice);
        Assert.True(r.marca_area_ocupada!.GetComponent<Caravana.Platform.Rendering.MeshRenderer>()!.enabled);

        // Unhitch and climb out with the driving panel's buttons.
        p.W.FindIncludingInactive("BT_Desengatar")!.GetComponentInChildren<Button>(true)!.Click();
        Assert.False(r.engatado);
        Assert.Equal(7, tutorial.indice);
        p.W.FindIncludingInactive("BT_SairDoVeiculo")!.GetComponent<Button>()!.Click();
        Assert.True(j.Avatar.ativo);
        p.Segundos(1.5f);

        // Into the assembly portal: "Montar" until the ride stands, one energy a step.
        Pisar(p, r.portal_reboque!.transform.position);
        for (int passo = 1; passo <= r.UltimaEtapa; passo++)
        {
            Assert.True(menu.ativo, $"no menu before step {passo}");
            Assert.Equal("Reboque", menu.tipo_menu);
            menu.SelecionarOpcao("Montar");
            Assert.Equal(passo == r.UltimaEtapa ? 9 : 8, tutorial.indice);
            Assert.Equal(10 - passo, p.GM.energia);
            // The portal hides while the step runs and comes back under the waiting avatar.
            Assert.True(p.W.RunUntil(() => !r.EmAcao && (menu.ativo || r.Montado), 3f));
        }
        Assert.True(r.Montado);
        Assert.Equal(9, tutorial.indice);
        p.Segundos(1.2f);
        Assert.True(ride.GetComponent<Caravana.Platform.Physics.PhysicsBody>()!.isKinematic);

        // The ride's own portal now offers the ride's menu.
        if (menu.ativo) menu.Fechar();
        Pisar(p, r.portal_acao!.transform.position);
        Assert.True(menu.ativo);
        Assert.Equal("Atração", menu.tipo_menu);
        j.SemFalhas();
    }

    /// <summary>The avatar steps onto a spot (from a little way off, so a portal there notices it arriving).</summary>
    private static void Pisar(JogoTeste p, Vector3 onde)
    {
        var a = p.Avatar;
        a.transform.position = onde + new Vector3(0, 0.05f, 9f);
        p.Segundos(0.2f);
        a.transform.position = onde + new Vector3(0, 0.05f, 0);
        p.Segundos(0.2f);
    }

    private static Button Linha(JogoTeste p, string tag, string id) =>
        p.UP.Botoes.Single(b => b != null && b.tag == tag && b.GetComponent<ClickMenu>()!.id == id).GetComponent<Button>()!;
}
