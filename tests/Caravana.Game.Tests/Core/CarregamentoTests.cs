/*
 * Runs the game's start-up in a simulated world and checks what loading puts in place: the loading
 * bar, the avatar, and the vehicles, rides and trailers that the inventory records as placed.
 * Placement tests add a test unit while the scene is built, then edit inventory records, then step
 * the world until CarregamentoConcluido; the edits must come before that stepping, because loading
 * reads the records. The tests then compare three views of the same item: its record, its spawned
 * object and the unit's slot array. The remaining tests spawn, remove, change skin or respawn
 * directly on a game that has already loaded.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using UiCanvas = Caravana.Platform.Ui.Canvas;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Tests.Core;

public class CarregamentoTests
{
    /// <summary>
    /// Shared key between the unit and the records: Colocar writes it into id_base, and loading
    /// matches it with the unit's id to find the slot.
    /// </summary>
    private const string BaseTeste = "BaseTeste";

    /// <summary>A unit far from the map's own, with six slot markers in a row, each turned a little more.</summary>
    private static Unidade UnidadeTeste(CoreWorld w)
    {
        var u = new Unidade { id = BaseTeste };
        // Slot i is turned 30 * i degrees, so a spawned object's angle also tells which slot it
        // came from: slot 3 gives 90.
        u.vagas = Enumerable.Range(0, 6).Select(i =>
        {
            var m = w.CreateObject("Vaga_" + i);
            m.transform.position = MarcaVaga(i);
            m.transform.eulerAngles = new Vector3(0, 30 * i, 0);
            return m;
        }).ToArray();
        // Runs parallel to vagas, one entry for each marker; null means that no object is
        // registered in that slot.
        u.vagas_ocupadas = new GameObject?[6];
        return u;
    }

    /// <summary>
    /// Slots lie 12 units apart along X, so slot 3 is at X = -220 + 36 = -184. Tests compare
    /// spawned positions with this formula instead of reading the marker back.
    /// </summary>
    private static Vector3 MarcaVaga(int i) => new(-220 + 12 * i, 0.1f, -220);

    /// <summary>Bare templates standing in for the content's vehicle and ride models.</summary>
    private static Template ModeloCom<T>(string nome) where T : Component, new() =>
        new(nome, w =>
        {
            // Each call of the factory builds a new root with two empty children and the component
            // T, so the template holds no object of its own.
            var go = w.CreateObject(nome);
            w.CreateObject("Filho0", go.transform);
            w.CreateObject("Filho1", go.transform);
            go.AddComponent<T>();
            return go;
        });

    /// <summary>
    /// Starts a game with the test unit and loads it to the end. The unit goes in through the
    /// constructor's callback; preparar runs once the game exists but before any stepping here,
    /// which is the window for changing records that loading will read.
    /// </summary>
    private static JogoTeste ComUnidade(Action<JogoTeste, Unidade>? preparar = null)
    {
        JogoTeste? j = null;
        j = new JogoTeste(antesDeIniciar: cena =>
        {
            var u = UnidadeTeste(cena.World);
            cena.World.UnidadePark.unidades.Add(u);
        });
        // Single also guards the set-up: it throws if the unit is missing or its id is there
        // twice.
        var unidade = j.W.UnidadePark.unidades.Single(x => x.id == BaseTeste);
        preparar?.Invoke(j, unidade);
        // Loading must end within five simulated seconds. The two frames after it let work left
        // for the next frame finish before a test looks.
        Assert.True(j.W.RunUntil(() => j.Cena.GameManager.CarregamentoConcluido, 5f));
        j.W.StepFrames(2);
        return j;
    }

    /// <summary>
    /// Marks a record as placed, without spawning anything. Status 2 means placed in the park and 1
    /// means owned but not placed, the value RemoverItem returns it to. The object appears only
    /// when loading, or a direct SpawnItem call, uses the template in item.
    /// </summary>
    private static void Colocar(Item r, int vaga, Template modelo)
    {
        r.status = 2;
        r.id_base = BaseTeste;
        r.local_vaga_base = vaga;
        r.item = modelo;
    }

    [Fact]
    public void A_first_offline_start_shows_the_avatar_at_the_base_anchor_after_one_and_a_half_seconds()
    {
        var j = new JogoTeste();
        var gm = j.Cena.GameManager;
        var fill = j.Cena.Hud.BarraCarregando;
        var amostras = new List<(double t, float fill)>();
        // The three-second cap ends the loop if loading stalls, so the test fails on the time
        // check below instead of hanging.
        while (!gm.CarregamentoConcluido && j.W.time < 3)
        {
            Assert.Null(j.Inv.personagem);
            Assert.True(j.Cena.Hud.Carregando.enabled);
            j.W.Step(1f / 60f);
            amostras.Add((j.W.time, fill.fillAmount));
        }
        // At 60 frames a second this window lets loading end about one frame early or three frames
        // late.
        Assert.InRange(j.W.time, 1.5 - 0.02, 1.5 + 0.05);

        Assert.NotNull(j.Inv.personagem);
        Assert.Equal(gm.local_base!.position, j.Inv.personagem!.transform.position);
        Assert.Equal("PersonagemV1_0", j.Avatar.id);
        Assert.False(j.Cena.Hud.Carregando.enabled);
        Assert.True(j.Cena.Hud.Gameplay.GetComponent<UiCanvas>()!.enabled);
        Assert.True(j.PainelVisivel("HUD_Personagem"));
        Assert.True(j.Cena.Alertas.MensagemFixada);
        // The pinned message must be the description of the tutorial's first phase, so the
        // tutorial has begun by the time loading ends.
        Assert.Equal(j.Cena.Tutorial.fases[0].descricao, j.Cena.Alertas.TextoMensagemFixada);

        // The bar moved through the load, never back, and fills up at the end.
        Assert.Equal(amostras.Select(a => a.fill).OrderBy(f => f), amostras.Select(a => a.fill));
        // The two windows rule out a bar that simply follows the time: 0.5 / 1.5 = 0.33 would fit
        // here, but 1.2 / 1.5 = 0.8 lies above the 0.71 allowed below.
        Assert.InRange(amostras.First(a => a.t >= 0.5).fill, 0.05f, 0.45f);
        Assert.InRange(amostras.First(a => a.t >= 1.2).fill, 0.41f, 0.71f);
        j.W.Advance(0.5f);
        Assert.Equal(1f, fill.fillAmount);
        j.SemFalhas();
    }

    /// <summary>
    /// Rows two to five each take the full pose and set one value to zero: posX, posY, rotY, then
    /// rotZ. A single zero is enough to make the vehicle ignore the whole saved pose and stay at
    /// its slot.
    /// </summary>
    public static TheoryData<float[], bool> Poses => new()
    {
        // saved pose (posX, posY, posZ, rotX, rotY, rotZ), moves to it
        { new float[] { -150, 2, -160, 3, 40, 5 }, true },
        { new float[] { 0, 2, -160, 3, 40, 5 }, false },
        { new float[] { -150, 0, -160, 3, 40, 5 }, false },
        { new float[] { -150, 2, -160, 3, 0, 5 }, false },
        { new float[] { -150, 2, -160, 3, 40, 0 }, false },
        { new float[] { 0, 0, 0, 0, 0, 0 }, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_placed_vehicle_spawns_at_its_slot_and_takes_its_saved_pose_only_when_all_six_values_are_set(float[] pose, bool vaiParaPose)
    {
        GameObject? esperado = null;
        var j = ComUnidade((j, u) =>
        {
            var r = j.Inv.veiculos[0];
            // The record always names slot 3, even when a pose is given: the pose moves the
            // object, while the slot stays registered to it.
            Colocar(r, 3, ModeloCom<Veiculo>("Veiculo_Teste"));
            (r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ) = (pose[0], pose[1], pose[2], pose[3], pose[4], pose[5]);
        });
        var unidade = j.W.UnidadePark.unidades.Single(x => x.id == BaseTeste);
        esperado = j.Inv.veiculosOBJ[0];

        Assert.NotNull(esperado);
        Assert.Same(esperado, unidade.vagas_ocupadas[3]);
        // Exactly one slot is taken, so the vehicle is not registered a second time when it moves
        // to its pose.
        Assert.Equal(1, unidade.vagas_ocupadas.Count(o => o != null));
        var v = esperado!.GetComponent<Veiculo>()!;
        Assert.Equal((j.Inv.veiculos[0].id, BaseTeste), (v.id, v.id_base));
        var onde = esperado.transform.position;
        if (vaiParaPose)
        {
            Assert.True(Vector3.Distance(new Vector3(pose[0], pose[1], pose[2]), onde) < 1e-3f, $"at {onde}");
            Assert.Equal(pose[4], esperado.transform.eulerAngles.Y, 2);
        }
        else
        {
            Assert.True(Vector3.Distance(MarcaVaga(3), onde) < 1e-3f, $"at {onde}");
            // 90 is slot 3's own turn, 30 * 3, so the object takes the marker's rotation as well
            // as its position.
            Assert.Equal(90f, esperado.transform.eulerAngles.Y, 2);
        }
    }

    [Fact]
    public void A_placed_record_whose_base_matches_no_unit_is_not_spawned_and_keeps_its_state()
    {
        var j = ComUnidade((j, u) =>
        {
            var r = j.Inv.veiculos[1];
            Colocar(r, 2, ModeloCom<Veiculo>("Veiculo_Teste"));
            // Must follow Colocar, which sets id_base to the test unit.
            r.id_base = "BaseQueNaoExiste";
        });
        var r = j.Inv.veiculos[1];
        Assert.Null(j.Inv.veiculosOBJ[1]);
        // The record stays placed with its base and slot, rather than falling back to status 1, so
        // an unknown base loses nothing from the inventory.
        Assert.Equal((2, "BaseQueNaoExiste", 2), (r.status, r.id_base, r.local_vaga_base));
    }

    /// <summary>
    /// Only a ride at stage 0 has its record rewritten to FECHADO, even from an empty text. At
    /// stage 2 the record keeps ABERTO.
    /// </summary>
    public static TheoryData<int, string, string> Abertura => new()
    {
        // assembly stage, record's open/closed text before, after spawning
        { 0, "ABERTO", "FECHADO" },
        { 0, "", "FECHADO" },
        { 2, "ABERTO", "ABERTO" },
    };

    [Theory]
    [MemberData(nameof(Abertura))]
    public void A_packed_ride_spawns_with_the_saved_open_state_and_its_record_is_closed(int acao, string antes, string depois)
    {
        var j = ComUnidade((j, u) =>
        {
            var r = j.Inv.atracoes[0];
            Colocar(r, 1, ModeloCom<Atracao>("Atracao_Teste"));
            r.acao = acao;
            r.status_aberto_fechado = antes;
            r.chegou_no_local = 1;
            r.id_local = "LocalV1_0";
        });
        var r = j.Inv.atracoes[0];
        var atracao = j.Inv.atracoesOBJ[0]!.GetComponent<Atracao>()!;

        // The spawned ride carries the text as it was before the record was rewritten. For stage 0
        // with ABERTO, the ride says ABERTO while its record says FECHADO.
        Assert.Equal(antes, atracao.status);
        Assert.Equal(depois, r.status_aberto_fechado);
        Assert.Equal((r.id, BaseTeste, "LocalV1_0", 1, acao), (atracao.id, atracao.id_base, atracao.id_local, atracao.chegou_no_local, atracao.status_acao));
        Assert.Equal(2, r.status);
    }

    /// <summary>
    /// Calls SpawnItem directly on an owned record whose slot is still -1. The call writes slot 5
    /// into the record but leaves vagas_ocupadas empty, unlike a record that already names its slot
    /// when loading spawns it.
    /// </summary>
    [Fact]
    public void Spawning_a_record_without_a_slot_into_slot_five_registers_no_slot_and_records_slot_five()
    {
        var j = ComUnidade();
        var unidade = j.W.UnidadePark.unidades.Single(x => x.id == BaseTeste);
        var r = j.Inv.reboques[0];
        r.status = 1;
        r.item = ModeloCom<Barraca>("Barraca_Teste");
        Assert.Equal(-1, r.local_vaga_base);

        var obj = j.W.SpawnDeItens.SpawnItem(r.id, unidade.vagas[5].transform, BaseTeste, "LocalV1_1", 5);

        Assert.NotNull(obj);
        Assert.Same(obj, j.Inv.reboquesOBJ[0]);
        Assert.All(unidade.vagas_ocupadas, o => Assert.True(o == null));
        Assert.Equal((2, 5, BaseTeste, "LocalV1_1"), (r.status, r.local_vaga_base, r.id_base, r.id_local));
        Assert.True(Vector3.Distance(MarcaVaga(5), obj!.transform.position) < 1e-3f);

        // An id that no record has gives null instead of an exception.
        Assert.Null(j.W.SpawnDeItens.SpawnItem("NaoExiste", unidade.vagas[0].transform, BaseTeste, "", 0));
    }

    /// <summary>
    /// Removal clears what ties the ride to its place (slot, base, location, pose, employee,
    /// assembly stage) and keeps what belongs to the ride itself, here its level and open state.
    /// </summary>
    [Fact]
    public void Removing_a_placed_ride_destroys_it_dismisses_its_employee_and_frees_its_slot()
    {
        var j = ComUnidade((j, u) =>
        {
            var r = j.Inv.atracoes[0];
            Colocar(r, 4, ModeloCom<Atracao>("Atracao_Teste"));
            r.id_funcionario = 9;
            r.acao = 1;
            r.nivel = 2;
            r.status_aberto_fechado = "ABERTO";
        });
        var unidade = j.W.UnidadePark.unidades.Single(x => x.id == BaseTeste);
        var obj = j.Inv.atracoesOBJ[0];
        Assert.Same(obj, unidade.vagas_ocupadas[4]);

        j.W.SpawnDeItens.RemoverItem("AtracaoV1_0");

        var r = j.Inv.atracoes[0];
        // The variable still holds a reference. The == operator reports a destroyed object as
        // null, so Assert.Null, which looks at the reference, would not do here.
        Assert.True(obj == null);
        Assert.True(unidade.vagas_ocupadas[4] == null);
        Assert.Equal((1, 0, -1, 0, "", ""), (r.status, r.id_funcionario, r.local_vaga_base, r.acao, r.id_base, r.id_local));
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f), (r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ));
        Assert.Equal((2, "ABERTO"), (r.nivel, r.status_aberto_fechado));
    }

    /// <summary>
    /// Only posX decides for the avatar, unlike vehicles, which need all six values. Row two
    /// restores with every other value at zero; row three is ignored although the other five are
    /// set.
    /// </summary>
    public static TheoryData<float[], bool> PosesDoAvatar => new()
    {
        { new float[] { 12, 0.05f, -7, 0, 135, 0 }, true },
        { new float[] { 12, 0, 0, 0, 0, 0 }, true },
        { new float[] { 0, 3, -7, 10, 135, 20 }, false },
    };

    [Theory]
    [MemberData(nameof(PosesDoAvatar))]
    public void The_avatar_restores_its_saved_place_whenever_posX_is_not_zero(float[] pose, bool restaura)
    {
        // The pose is written before the game starts, because the avatar is created during loading
        // from this record.
        var j = JogoTeste.Carregado(antesDeIniciar: cena =>
        {
            var r = cena.Inventario.personagens[0];
            (r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ) = (pose[0], pose[1], pose[2], pose[3], pose[4], pose[5]);
        });
        var t = j.Avatar.transform;
        var inicio = j.Cena.GameManager.local_base!;
        if (restaura)
        {
            Assert.True(Vector3.Distance(new Vector3(pose[0], pose[1], pose[2]), t.position) < 1e-3f, $"at {t.position}");
            Assert.Equal(pose[4], t.eulerAngles.Y, 2);
        }
        else
        {
            Assert.Equal(inicio.position, t.position);
            Assert.Equal(inicio.rotation, t.rotation);
        }
    }

    public static TheoryData<string, string> Skins => new()
    {
        // skin chosen, template of the new avatar
        { "PersonagemV1_1", "Personagem_Lia" },
        { "PersonagemV1_0", "Personagem_Ze" },
    };

    [Theory]
    [MemberData(nameof(Skins))]
    public void Choosing_an_owned_skin_replaces_the_avatar_which_returns_to_its_saved_place(string id, string modelo)
    {
        // Status 1 makes the second skin owned but not in use; the first is the one in use.
        var j = JogoTeste.Carregado(antesDeIniciar: cena => cena.Inventario.personagens[1].status = 1);
        var antigo = j.Inv.personagem!;
        var p = j.AvatarNoAr();
        j.W.Step(1f / 60f);
        var salvo = p.transform.position;
        j.Tablet.Abrir();

        j.Cena.GameManager.Compras.ComprarSkin(id);
        // The replacement is looked at only after 0.4 seconds, which gives the old avatar time to
        // go and the new one to appear.
        j.W.Advance(0.4f);

        var novo = j.Inv.personagem!;
        Assert.True(antigo == null);
        Assert.Equal(modelo, novo.name);
        Assert.Equal(id, novo.GetComponent<Personagem>()!.id);
        Assert.Equal(2, j.Inv.MeuItem(id)!.status);
        // Owned skins that are not in use return to status 1 with posX 0. By the avatar's rule
        // that zero means no saved place, so choosing one later starts it at the base.
        Assert.All(j.Inv.personagens.Where(r => r.id != id && r.status != 0), r => Assert.Equal((1, 0f), (r.status, r.posX)));
        Assert.False(j.Tablet.Aberto);
        // The camera must follow the new avatar's first child, or it would keep a target that was
        // destroyed with the old one.
        Assert.Same(novo.transform.GetChild(0), j.W.CameraPrincipal.freelook_camera!.Follow);
        if (id == "PersonagemV1_0")
            Assert.True(Vector3.Distance(salvo, novo.transform.position) < 1e-3f, "the skin in use goes back to its saved place");
        else
            Assert.Equal(j.Cena.GameManager.local_base!.position, novo.transform.position);

        // The new avatar walks.
        j.Teclas(true, Key.W);
        var antes = novo.transform.position;
        j.W.Advance(0.3f);
        Assert.NotEqual(antes, novo.transform.position);
    }

    /// <summary>
    /// Respawning moves the existing avatar instead of replacing it, as the same p is read before
    /// and after. No frame runs before the first checks, so the move is immediate; three frames
    /// later the avatar must still be there.
    /// </summary>
    [Fact]
    public void Respawning_brings_the_avatar_back_to_the_base_anchor_facing_as_before_and_closes_the_tablet()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        p.transform.eulerAngles = new Vector3(0, 200, 0);
        var rot = p.transform.rotation;
        j.Tablet.Abrir();

        j.Cena.GameManager.Renascer();

        Assert.Equal(j.Cena.GameManager.local_base!.position, p.transform.position);
        Assert.Equal(rot, p.transform.rotation);
        Assert.False(j.Tablet.Aberto);
        j.W.StepFrames(3);
        Assert.True(Vector3.Distance(j.Cena.GameManager.local_base.position, p.transform.position) < 0.05f);
    }
    [Fact]
    public void Placed_items_spawn_over_several_frames_in_table_order_behind_the_loading_bar()
    {
        JogoTeste? j = null;
        j = new JogoTeste(antesDeIniciar: cena =>
        {
            cena.World.UnidadePark.unidades.Add(UnidadeTeste(cena.World));
            // No time for spawning in a frame: one item per frame.
            cena.GameManager.OrcamentoSpawnMs = 0;
        });
        var inv = j.Inv;
        // Slot numbers differ from the expected spawning order on purpose of the check: the slots
        // fill as 1, 3, 2, 0, whereas spawning by slot or all at once would be seen as 0, 1, 2, 3.
        Colocar(inv.reboques[0], 0, ModeloCom<Reboque>("Reboque_Teste"));
        Colocar(inv.veiculos[0], 1, ModeloCom<Veiculo>("Veiculo_Teste"));
        Colocar(inv.atracoes[0], 2, ModeloCom<Atracao>("Atracao_Teste"));
        Colocar(inv.veiculos[1], 3, ModeloCom<Veiculo>("Veiculo_Teste2"));
        var unidade = j.W.UnidadePark.unidades.Single(x => x.id == BaseTeste);
        var ordem = new List<int>();
        var barra = new List<float>();
        var gm = j.Cena.GameManager;
        // At most 600 frames, ten simulated seconds; a load that never ends fails on the check
        // after the loop.
        for (int i = 0; i < 600 && !gm.CarregamentoConcluido; i++)
        {
            j.W.Step(1f / 60f);
            barra.Add(j.Cena.Hud.BarraCarregando.fillAmount);
            // Notes each slot the first time it is seen filled, which turns the slot array into a
            // history of the spawning.
            for (int k = 0; k < unidade.vagas_ocupadas.Length; k++)
                if (unidade.vagas_ocupadas[k] != null && !ordem.Contains(k)) ordem.Add(k);
            if (!gm.CarregamentoConcluido) Assert.True(j.Cena.Hud.Carregando.enabled);
        }

        Assert.True(gm.CarregamentoConcluido);
        // Vehicles, then attractions, then trailers, each in its own frame.
        Assert.Equal(new[] { 1, 3, 2, 0 }, ordem);
        // Equal to its own sorted copy means that the bar never moved back while items were
        // spawning.
        Assert.Equal(barra.OrderBy(f => f), barra);
        Assert.Same(inv.veiculosOBJ[1], unidade.vagas_ocupadas[3]);
        Assert.Equal(2, inv.reboques[0].status);
        j.SemFalhas();
    }
}
