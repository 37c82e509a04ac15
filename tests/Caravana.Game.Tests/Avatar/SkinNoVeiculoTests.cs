/*
 * Checks that choosing a skin while driving first takes the avatar out of the truck, leaving it on
 * foot and active.
 */
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;

namespace Caravana.Game.Tests.Avatar;

public class SkinNoVeiculoTests
{
    [Fact]
    public void Changing_skin_while_driving_gets_out_first_so_the_truck_is_switched_off_and_the_new_avatar_walks()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.2f);
        var v = p.Entrar(truck);
        Assert.True(v.ligado);

        p.GM.Compras.ComprarSkin("PersonagemV1_0"); // the skin in use: selected again from the tablet
        p.Segundos(0.5f);

        Assert.False(v.ligado);
        // Fetched only after the selection, so the checks apply to the avatar the inventory holds
        // now.
        var avatar = p.W.Inventario.personagem!;
        var personagem = avatar.GetComponent<Personagem>()!;
        Assert.True(personagem.ativo);
        Assert.Null(avatar.transform.parent);
        Assert.True(p.Inv.MeuItem("CaminhaoV1_2")!.status == 2);
    }
}
