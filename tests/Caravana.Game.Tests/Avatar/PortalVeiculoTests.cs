using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Tests.Avatar;

public class PortalVeiculoTests
{
    /// <summary>A tall trigger volume 4 m ahead of the avatar in the open air, and the object it stands for.</summary>
    private static (GameObject portal, GameObject alvo) Portal(CoreWorld w, Vector3 avatar, bool comItem, string tag = "Portal")
    {
        var alvo = w.CreateObject("Gerador_Teste");
        var portal = w.CreateObject("Portal_Teste");
        portal.tag = tag;
        // With a size of 2 x 20 x 2, the volume spans 3 to 5 m ahead and from 15 m below to 5 m
        // above the avatar's position, so a change of height on the way does not make the walk
        // miss it.
        portal.transform.position = avatar + new Vector3(0, -5, 4);
        var caixa = portal.AddComponent<BoxCollider>();
        caixa.isTrigger = true;
        caixa.size = new Vector3(2, 20, 2);
        // Without the marker the portal is still a tagged trigger, which isolates the marker as
        // the thing that opens the menu.
        if (comItem)
        {
            var ii = portal.AddComponent<ItemInteracao>();
            ii.id = "GeradorV1_0";
            ii.tipo_menu = "Gerador";
            ii.item = alvo;
        }
        return (portal, alvo);
    }

    /// <summary>Walks forward (or, while inactive, pushes the controller) until the menu opens or the time is up.</summary>
    private static void AndarAte(JogoTeste j, Personagem p, float segundos)
    {
        j.Teclas(true, Key.W);
        // At most segundos * 60 steps run, 180 for 3 s, and the loop ends on the frame the menu
        // opens, which leaves the avatar still at the portal.
        for (int i = 0; i < (int)(segundos * 60) && !j.Menu.ativo; i++)
        {
            // An inactive avatar does not answer the keys, so its controller is moved directly at
            // 3.2 m/s. Over 3 s that is 9.6 m, enough to cross the volume, whose far face is 5 m
            // away.
            if (!p.ativo) p.cc!.Move(new Vector3(0, 0, 3.2f / 60f));
            j.W.Step(1f / 60f);
        }
        j.Teclas(false, Key.W);
    }

    /// <summary>
    /// One row has everything right and each of the others breaks a single condition, so a failing
    /// row names the condition that stopped counting.
    /// </summary>
    public static TheoryData<bool, bool, string, bool> Entradas => new()
    {
        // marker on the portal, avatar active, tag, menu opens
        { true, true, "Portal", true },
        { false, true, "Portal", false },
        { true, false, "Portal", false },
        { true, true, "Untagged", false },
    };

    [Theory]
    [MemberData(nameof(Entradas))]
    public void Walking_into_a_portal_opens_its_menu_only_with_a_marker_a_portal_tag_and_an_active_avatar(bool comItem, bool ativo, string tag, bool abre)
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        var (_, alvo) = Portal(j.W, p.transform.position, comItem, tag);
        j.W.Step(1f / 60f);
        p.ativo = ativo;
        // Cleared just before the walk, so a target found afterwards can only have been set by the
        // portal.
        p.item_interacao = null;

        AndarAte(j, p, 3f);

        Assert.Equal(abre, j.Menu.ativo);
        if (abre)
        {
            Assert.Same(alvo, p.item_interacao);
            Assert.Equal("Gerador", j.Menu.tipo_menu);
            Assert.Equal("Gerador", j.Menu.titulo_menu!.text);
            Assert.True(j.PainelVisivel("HUD_Menu"));
            Assert.Equal(2, j.W.FindGameObjectsWithTag(MenuInteracao.TagBotao).Length);
        }
        else
        {
            Assert.Null(p.item_interacao);
            Assert.Equal("", j.Menu.tipo_menu);
            // It really went through the volume.
            Assert.True(p.transform.position.Z > 150 + 4 + 1 + 0.35f, $"avatar stopped at z={p.transform.position.Z}");
        }
    }

    [Fact]
    public void Leaving_a_portal_keeps_its_object_as_the_interaction_target()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        var (_, alvo) = Portal(j.W, p.transform.position, true);
        j.W.Step(1f / 60f);

        AndarAte(j, p, 3f);
        Assert.True(j.Menu.ativo);
        // The menu is closed while the avatar is still at the portal, so the walk that follows
        // also shows that the same volume does not open it again on the way out.
        j.Menu.Fechar();
        Assert.False(j.Menu.ativo);

        // Walk on, out of the volume and into the open.
        j.Teclas(true, Key.W);
        j.W.Advance(2.5f);
        j.Teclas(false, Key.W);

        Assert.True(p.transform.position.Z > 150 + 4 + 1 + 1, $"avatar at z={p.transform.position.Z}");
        Assert.False(j.Menu.ativo);
        // Leaving the volume does not clear item_interacao, so a set target does not mean that the
        // avatar is still standing at the object.
        Assert.Same(alvo, p.item_interacao);
        Assert.True(j.PainelVisivel("HUD_Personagem"));
    }

    /// <summary>A bare vehicle: a <see cref="Veiculo"/> with a cab (child 0) and an exit point (child 1).</summary>
    private static Veiculo VeiculoTeste(CoreWorld w, Vector3 onde)
    {
        var go = w.CreateObject("Veiculo_Teste");
        go.tag = "Veiculo";
        go.transform.position = onde;
        // Creation order matters: the cab becomes child 0 and the exit child 1, and the leaving
        // test reads the exit with GetChild(1).
        w.CreateObject("Cabine", go.transform).transform.localPosition = new Vector3(0, 1.5f, 1);
        w.CreateObject("Saida", go.transform).transform.localPosition = new Vector3(-2.5f, 0, 0);
        return go.AddComponent<Veiculo>();
    }

    /// <summary>
    /// The second value is the camera distance expected for each trailer state. Only a hitched
    /// trailer changes it; a loose one gives the same result as none.
    /// </summary>
    public static TheoryData<string, string> Reboques => new()
    {
        { "nenhum", "Veiculo" },
        { "solto", "Veiculo" },
        { "engatado", "Reboque" },
    };

    [Theory]
    [MemberData(nameof(Reboques))]
    public void Entering_a_vehicle_hides_the_avatar_and_hands_hud_camera_and_controls_to_it(string reboque, string distancia)
    {
        var j = JogoTeste.Carregado();
        var p = j.Avatar;
        var v = VeiculoTeste(j.W, p.transform.position + new Vector3(6, 0, 0));
        j.W.StepFrames(2);
        if (reboque != "nenhum")
        {
            var r = j.W.CreateObject("Reboque_Teste").AddComponent<Reboque>();
            j.W.StepFrames(1);
            v.reboque = r.gameObject;
            r.engatado = reboque == "engatado";
        }
        p.item_interacao = v.gameObject;
        j.Menu.tipo_menu = "Veículo";
        j.Menu.Abrir();

        j.Menu.SelecionarOpcao("Entrar");

        Assert.False(p.ativo);
        Assert.Equal(Vector3.Zero, p.transform.localScale);
        Assert.Same(v.transform, p.transform.parent);
        Assert.True(j.PainelVisivel("HUD_Veiculo"));
        Assert.False(j.Menu.ativo);
        Assert.Empty(j.W.FindGameObjectsWithTag(MenuInteracao.TagBotao));
        var camera = j.W.CameraPrincipal;
        Assert.Same(v.transform, camera.freelook_camera!.Follow);
        Assert.Same(v.transform, camera.freelook_camera.LookAt);
        Assert.Equal(distancia, camera.tipo_distancia);
        Assert.True(v.ligado);
        Assert.False(p.cc!.enabled);

        // Driving keys do not walk the hidden avatar, and portals are ignored.
        j.Teclas(true, Key.W);
        var local = p.transform.localPosition;
        j.W.Advance(0.5f);
        Assert.Equal(local, p.transform.localPosition);
    }

    [Fact]
    public void Leaving_a_vehicle_puts_the_avatar_back_on_foot_at_the_exit_point()
    {
        var j = JogoTeste.Carregado();
        var p = j.Avatar;
        var v = VeiculoTeste(j.W, p.transform.position + new Vector3(6, 0, 0));
        j.W.StepFrames(2);
        p.item_interacao = v.gameObject;
        p.EntraNoVeiculo();
        // The vehicle drives off and turns while the avatar rides along.
        v.transform.position += new Vector3(20, 0, 30);
        v.transform.eulerAngles = new Vector3(0, 90, 0);
        j.W.StepFrames(3);

        p.SairDoVeiculo();

        Assert.True(p.ativo);
        Assert.False(v.ligado);
        Assert.Equal(Vector3.One, p.transform.localScale);
        Assert.Null(p.transform.parent);
        var saida = v.transform.GetChild(1).position;
        Assert.True(Vector3.Distance(saida, p.transform.position) < 1e-3f);
        Assert.True(j.PainelVisivel("HUD_Personagem"));
        var camera = j.W.CameraPrincipal;
        Assert.Same(p.transform.GetChild(0), camera.freelook_camera!.Follow);
        Assert.Equal("Personagem", camera.tipo_distancia);
        Assert.True(p.cc!.enabled);

        // On foot again: it walks and records its place.
        j.Teclas(true, Key.W);
        j.W.Advance(0.5f);
        Assert.True(Vector3.Distance(saida, p.transform.position) > 0.5f);
        Assert.Equal(p.transform.position.X, j.Inv.MeuItem(p.id)!.posX, 3);
    }
}

public class PortaisDoCaminhaoTests
{
    /// <summary>A truck is entered from either side: parked with one side against a fence or a trailer, the other still opens its menu.</summary>
    [Theory]
    [InlineData("Portal")]
    [InlineData("Portal_Direito")]
    public void Either_side_portal_of_a_parked_truck_opens_its_menu(string nome)
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var truck = j.Colocar("CaminhaoV1_2");
        j.Segundos(0.5f);
        var v = truck.GetComponent<Veiculo>()!;
        var portal = truck.transform.FindDeep(nome)!;
        // The two rings stand on opposite sides of the truck.
        float lado = truck.transform.InverseTransformPoint(portal.position).X;
        Assert.True(nome == "Portal" ? lado < -1.5f : lado > 1.5f, $"{nome} stands at x {lado:F1} in the truck's frame");
        var a = j.Avatar;
        a.transform.position = portal.position + new Vector3(0, 0.05f, 9f);
        j.Segundos(0.2f);
        a.transform.position = portal.position + new Vector3(0, 0.05f, 0);
        j.Segundos(0.2f);
        Assert.True(j.Menu.ativo);
        Assert.Equal("Veículo", j.Menu.tipo_menu);
        Assert.Same(truck, a.item_interacao);
        // Climbing in hides both.
        j.Menu.SelecionarOpcao("Entrar");
        Assert.True(v.ligado);
        Assert.False(portal.gameObject.activeInHierarchy);
    }
}

public class SaidaNoPortalTests
{
    /// <summary>
    /// Put down in its own ring on getting out (a fence or a trailer beside the door), the truck's menu does
    /// not pop up again at once, which held the avatar still until it was closed; walking back in later opens it.
    /// </summary>
    [Fact]
    public void Getting_out_into_the_trucks_own_ring_opens_no_menu_and_coming_back_later_does()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var truck = j.Colocar("CaminhaoV1_2");
        j.Segundos(0.5f);
        j.Entrar(truck);
        j.Segundos(0.5f);
        var portal = truck.GetComponent<Veiculo>()!.portal!.transform;
        var a = j.Avatar;
        a.item_interacao = truck;
        a.SairDoVeiculo();
        a.transform.position = portal.position + new Vector3(0, 0.05f, 0);
        j.Segundos(0.3f);
        Assert.False(j.Menu.ativo, "getting out, the truck's own menu popped up");

        a.transform.position = portal.position + new Vector3(0, 0.05f, 9f);
        j.Segundos(0.5f);
        a.transform.position = portal.position + new Vector3(0, 0.05f, 0);
        j.Segundos(0.3f);
        Assert.True(j.Menu.ativo);
        Assert.Equal("Veículo", j.Menu.tipo_menu);
    }
}
