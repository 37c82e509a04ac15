/*
 * Follows items into and out of the scene: the avatar's first spawn, the removal of a placed item
 * and requests for ids that cannot be spawned. The first test counts frames up to
 * JogoTeste.QuadroDoSpawn and compares the scene one frame before and at that frame. The removal
 * test adds its own unit and template, spawns through SpawnDeItens with a slot index and then
 * checks the object, the slot and the inventory record together. Those three must agree, since the
 * record holds the base id and slot number of an item that stands in the scene.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Core;

public class SpawnTests
{
    [Fact]
    public void A_first_start_offline_puts_the_avatar_at_the_base_after_1_5_s()
    {
        using var p = new JogoTeste();
        // One frame short of the spawn: no avatar yet, the loading canvas on and the gameplay
        // canvas off. The single frame that follows must turn all of this round.
        p.Quadros(JogoTeste.QuadroDoSpawn - 1); // 1.484 s
        Assert.Null(p.Inv.personagem);
        Assert.True(p.Cena.Hud.Carregando.enabled);
        Assert.False(p.Cena.Hud.Gameplay.GetComponent<Canvas>()!.enabled);

        p.Quadros(1); // 1.5 s

        var avatar = p.Inv.personagem!;
        Assert.Equal("PersonagemV1_0", avatar.GetComponent<Personagem>()!.id);
        Assert.Equal(p.GM.local_base!.position, avatar.transform.position);
        Assert.True(p.PainelVisivel("HUD_Personagem"));
        Assert.True(p.Cena.Hud.Gameplay.GetComponent<Canvas>()!.enabled);
        Assert.True(p.Cena.Hud.Gameplay.GetComponent<GraphicRaycaster>()!.enabled);
        Assert.False(p.Cena.Hud.Carregando.enabled);
        Assert.Equal(0, p.Tutorial.indice);
        Assert.Equal((true, -20f), (p.Caixa().visivel, p.Caixa().altura));
        Assert.StartsWith("Abra seu Tablet", p.Caixa().texto);
        Assert.Contains("Offline", p.Log.Recent);
        p.Segundos(1f);
        p.SemFalhas();
    }

    /// <summary>A unit with four slot markers, and a stand-in template carrying a ride component.</summary>
    private static Unidade UnidadeDeTeste(JogoTeste p)
    {
        var vagas = Enumerable.Range(0, 4).Select(i =>
        {
            var v = p.W.CreateObject("Vaga" + i);
            v.transform.position = new Vector3(10 + 5 * i, 0, 30);
            return v;
        }).ToArray();
        // The occupancy array has one entry per marker and shares its index, so slot 3 is the
        // marker at x = 10 + 5 * 3 = 25. The unit's id is the base id later passed to SpawnItem,
        // and it must be in the park's list before that call.
        var u = new Unidade { id = "BaseV1_0", vagas = vagas, vagas_ocupadas = new GameObject?[4] };
        p.W.UnidadePark.unidades.Add(u);
        return u;
    }

    private static Template Modelo(bool atracao) => new("Teste", w =>
    {
        var go = w.CreateObject("ItemDeTeste");
        if (atracao) go.AddComponent<Atracao>(); else go.AddComponent<Veiculo>();
        return go;
    });

    [Theory]
    [InlineData("CaminhaoV1_2", false)]
    [InlineData("AtracaoV1_0", true)]
    public void Removing_a_placed_item_destroys_it_and_puts_its_record_back_in_storage(string id, bool atracao)
    {
        using var p = JogoTeste.Carregado();
        var u = UnidadeDeTeste(p);
        var r = p.Inv.MeuItem(id)!;
        // Replaces the record's template, so the spawn builds the small test object in place of
        // the real model. All record fields get values other than those a stored item has, so a
        // field that is not reset shows up.
        r.item = Modelo(atracao);
        (r.status, r.local_vaga_base, r.acao, r.id_funcionario, r.chegou_no_local) = (2, 3, 2, 1, 1);
        (r.nome, r.nivel, r.recursos, r.durabilidade, r.status_aberto_fechado) = ("Meu", 1, 17, 9, "ABERTO");
        (r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ) = (1, 2, 3, 4, 5, 6);

        var obj = p.W.SpawnDeItens.SpawnItem(id, u.vagas[3].transform, "BaseV1_0", "LocalV1_1", 3)!;
        Assert.Same(obj, u.vagas_ocupadas[3]);
        Assert.Equal(u.vagas[3].transform.position, obj.transform.position);

        p.W.SpawnDeItens.RemoverItem(id);

        // The variable still holds a reference, so the overloaded == is what reports a destroyed
        // object as null; Assert.Null would look at the reference and fail.
        Assert.True(obj == null);
        Assert.True(u.vagas_ocupadas[3] == null); // the slot reads as free
        // A stored item has status 1, empty base and place ids, slot -1 and zeroed position and
        // rotation. Name, level, resources, durability and open state belong to the item itself
        // and must outlive the removal.
        Assert.Equal((1, "", 0, 0, "", -1, 0), (r.status, r.id_base, r.id_funcionario, r.acao, r.id_local, r.local_vaga_base, r.chegou_no_local));
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f), (r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ));
        Assert.Equal(("Meu", 1, 17, 9, "ABERTO"), (r.nome, r.nivel, r.recursos, r.durabilidade, r.status_aberto_fechado));
        p.Quadros(2);
        p.SemFalhas();
    }

    [Fact]
    public void Spawning_an_id_of_no_spawnable_table_gives_nothing()
    {
        using var p = JogoTeste.Carregado();
        var b = p.Inv.MeuItem("BaseV1_0")!;
        // The tuple copies the values, so later changes to the record cannot alter it. BaseV1_0
        // has a record but cannot be spawned, NaoExiste has none; both must return null and leave
        // the record untouched.
        var antes = (b.status, b.id_base, b.local_vaga_base);
        Assert.Null(p.W.SpawnDeItens.SpawnItem("BaseV1_0", p.GM.local_base!, "BaseV1_0", "", 2));
        Assert.Null(p.W.SpawnDeItens.SpawnItem("NaoExiste", p.GM.local_base!, "BaseV1_0", "", 2));
        Assert.Equal(antes, (b.status, b.id_base, b.local_vaga_base));
    }
}
