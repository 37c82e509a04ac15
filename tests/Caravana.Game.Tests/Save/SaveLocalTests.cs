/*
 * Checks the round trip between the game state and the preference store: the keys a save writes,
 * what a new scene reads back, and what fills in for keys that are absent. Marcar puts
 * recognisable values in a record, and Campos flattens it to an array that is compared with
 * another record or with the stored keys. Most tests step a JogoTeste by QuadrosAteLerSave frames
 * before looking at its state. Those that go through a file leave the first using block before
 * opening the store again.
 */
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Save;
using Caravana.Game.Ui;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Save;

public class SaveLocalTests
{
    /// <summary>The nineteen item keys: suffix and type ('s' text, 'i' integer, 'r' real).</summary>
    private static readonly (string sufixo, char tipo)[] ChavesItem =
    {
        ("", 's'), ("_nome", 's'), ("_nivel", 'i'), ("_recursos", 'i'), ("_durabilidade", 'i'), ("_id_funcionario", 'i'),
        ("_status_aberto_fechado", 's'), ("_status", 'i'), ("_acao", 'i'), ("_id_base", 's'), ("_local_vaga_base", 'i'),
        ("_id_local", 's'), ("_chegou_no_local", 'i'), ("_posX", 'r'), ("_posY", 'r'), ("_posZ", 'r'),
        ("_rotX", 'r'), ("_rotY", 'r'), ("_rotZ", 'r'),
    };

    /// <summary>Every state field of record number k set to a value no other field or record has.</summary>
    private static void Marcar(Item r, int k)
    {
        // Integers of record k take offsets 1 to 8 from this base, so record 0 holds 1001 to 1008
        // and record 1 holds 2001 to 2008; a swapped field or record then shows in the comparison.
        int n = 1000 * (k + 1);
        r.nome = $"nome-{k}-ção";
        r.nivel = n + 1; r.recursos = n + 2; r.durabilidade = n + 3; r.id_funcionario = n + 4;
        r.status_aberto_fechado = $"aberto-{k}";
        r.status = n + 5; r.acao = n + 6;
        r.id_base = $"base-{k}";
        r.local_vaga_base = n + 7;
        r.id_local = $"local-{k}";
        r.chegou_no_local = n + 8;
        // The fractions are sums of powers of two, exact in a float, so the tests can compare
        // without a tolerance; record 2 gets 2.125, -2.25 and 2.375.
        r.posX = k + 0.125f; r.posY = -k - 0.25f; r.posZ = k + 0.375f;
        r.rotX = k + 10.5f; r.rotY = k + 20.5f; r.rotZ = k + 30.5f;
        r.preco = 77_777; // never stored
    }

    /// <summary>
    /// The order must match ChavesItem index by index, since the key test pairs the two by
    /// position; a new stored field goes at the same place in both. The price is left out because
    /// it is not saved.
    /// </summary>
    private static object?[] Campos(Item r) =>
    [
        r.id, r.nome, r.nivel, r.recursos, r.durabilidade, r.id_funcionario, r.status_aberto_fechado, r.status,
        r.acao, r.id_base, r.local_vaga_base, r.id_local, r.chegou_no_local, r.posX, r.posY, r.posZ, r.rotX, r.rotY, r.rotZ,
    ];

    /// <summary>
    /// The list is new but holds the inventory's own records, so marking them changes the game
    /// state that gets saved.
    /// </summary>
    private static List<Item> Todos(Inventario inv) => inv.Tabelas().SelectMany(t => t).ToList();

    /// <summary>Fresh records as the content file gives them, in the order of the tables.</summary>
    private static List<Item> DoConteudo() => Conteudo.Carregar().Tabelas().SelectMany(t => Conteudo.CriarItens(t.itens)).ToList();

    [Fact]
    public void A_save_comes_back_whole_in_a_new_scene_on_the_same_file()
    {
        using var pasta = new PastaTemporaria();
        List<object?[]> salvos;
        using (var p = JogoTeste.Carregado(pasta.Abrir()))
        {
            var itens = Todos(p.Inv);
            for (int k = 0; k < itens.Count; k++) Marcar(itens[k], k);
            // Copies the values out now, so the later comparison does not depend on the records of
            // the first scene.
            salvos = itens.Select(Campos).ToList();
            p.GM.grana = 123_456;
            p.GM.energia = 37;
            p.GM.limite_energia = 80;
            p.GM.fez_tutorial = "S";
            p.W.Tablet.input_nickname!.text = "Ana Caravaneira"; // typed, not confirmed: saved too

            p.W.Salvamento.SalvarJogo();
        }

        // Steps only as far as the reading of the save, with loading still unfinished, so the
        // values are compared as they were read.
        using var novo = new JogoTeste(pasta.Abrir());
        novo.Quadros(JogoTeste.QuadrosAteLerSave);
        Assert.False(novo.GM.CarregamentoConcluido);
        var lidos = Todos(novo.Inv);
        var conteudo = DoConteudo().ToDictionary(r => r.id);
        // The loop below runs over the records read, so without this check missing ones at the end
        // would go unnoticed.
        Assert.Equal(salvos.Count, lidos.Count);
        for (int k = 0; k < lidos.Count; k++)
        {
            Assert.Equal(salvos[k], Campos(lidos[k]));
            Assert.Equal(conteudo[lidos[k].id].preco, lidos[k].preco);
        }
        Assert.Equal(("Ana Caravaneira", 123_456, 37, 80, "S"),
            (novo.GM.nickname, novo.GM.grana, novo.GM.energia, novo.GM.limite_energia, novo.GM.fez_tutorial));
        Assert.Equal("Ana Caravaneira", novo.W.Tablet.input_nickname!.text);
    }

    [Fact]
    public void The_save_writes_the_documented_keys_with_their_types()
    {
        using var pasta = new PastaTemporaria();
        List<Item> itens;
        using (var p = JogoTeste.Carregado(pasta.Abrir()))
        {
            itens = Todos(p.Inv);
            for (int k = 0; k < itens.Count; k++) Marcar(itens[k], k);
            p.GM.grana = 55;
            p.W.Salvamento.SalvarJogo();
        }

        using var loja = pasta.Abrir();
        // The fallbacks -1 and "?" differ from the expected values, so an absent key fails instead
        // of passing as a default.
        Assert.Equal(55, loja.GetInt("GranaV1", -1));
        Assert.Equal(10, loja.GetInt("EnergiaV1", -1));
        Assert.Equal(10, loja.GetInt("LimiteEnergiaV1", -1));
        Assert.Equal("N", loja.GetString("FezTutorialV1", "?"));
        Assert.True(loja.HasKey("NickNameV1"));
        foreach (var r in itens)
        {
            var valores = Campos(r);
            for (int f = 0; f < ChavesItem.Length; f++)
            {
                var (sufixo, tipo) = ChavesItem[f];
                string chave = r.id + sufixo;
                // Typed as object so that each arm keeps its own type: Equals on boxed values
                // needs the same type as well as the same value. The fallbacks are values Marcar
                // does not set, so an absent key fails. For record 0 and suffix "_nivel" the
                // expected value is the integer 1001.
                object lido = tipo switch
                {
                    's' => loja.GetString(chave, "<ausente>"),
                    'i' => loja.GetInt(chave, int.MinValue),
                    _ => loja.GetFloat(chave, float.NaN),
                };
                Assert.True(Equals(valores[f], lido), $"{chave}: {lido} instead of {valores[f]}");
            }
            Assert.False(loja.HasKey(r.id + "_preco"));
        }
    }

    [Fact]
    public void A_first_start_gives_the_starting_stats_and_the_content_records()
    {
        using var pasta = new PastaTemporaria();
        using var p = new JogoTeste(pasta.Abrir());
        var conteudo = DoConteudo();
        p.Quadros(JogoTeste.QuadrosAteLerSave);

        Assert.Equal(("", 1000, 10, 10, "N"), (p.GM.nickname, p.GM.grana, p.GM.energia, p.GM.limite_energia, p.GM.fez_tutorial));
        Assert.Equal(conteudo.Select(Campos), Todos(p.Inv).Select(Campos));
        Assert.Equal(conteudo.Select(r => r.preco), Todos(p.Inv).Select(r => r.preco));
        Assert.Equal("1000", p.GM.Hud.texto_grana!.text);
        Assert.Equal("10/10", p.GM.Hud.texto_energia!.text);
        Assert.Equal((0, 0.5f, 2), (p.GM.Opcoes.controle_veiculo_selecionado, p.GM.Opcoes.volume_selecionado, p.GM.Opcoes.grafico_selecionado));
    }

    [Fact]
    public void A_store_holding_only_the_money_gives_default_energy_and_limit()
    {
        // With the money present this is not a first start, yet each other stat must still fall
        // back on its own; the money stays 250 rather than the starting 1000.
        var loja = new MemoryPreferenceStore();
        loja.SetInt("GranaV1", 250);
        using var p = new JogoTeste(loja);
        p.Quadros(JogoTeste.QuadrosAteLerSave);
        Assert.Equal((250, 10, 10, "N", ""), (p.GM.grana, p.GM.energia, p.GM.limite_energia, p.GM.fez_tutorial, p.GM.nickname));
    }

    [Fact]
    public void A_missing_item_key_keeps_the_content_value_of_that_field()
    {
        var r = new Item { id = "CaminhaoV1_2", nome = "Pé-de-Boi", status = 0, posX = 3.5f, posY = 1f, rotY = 90f, local_vaga_base = -1 };
        var loja = new MemoryPreferenceStore();
        loja.SetInt("CaminhaoV1_2_status", 2);
        loja.SetFloat("CaminhaoV1_2_posY", 7.25f);
        loja.SetInt("CaminhaoV1_2_local_vaga_base", 3);

        // Called without a scene, it updates the record in place: status goes from 0 to 2, posY
        // from 1 to 7.25 and local_vaga_base from -1 to 3, while posX, rotY and nome have no key
        // and stay.
        Salvamento.CarregarItemOffline(loja, new[] { r });

        Assert.Equal((2, 3.5f, 7.25f, 90f, 3, "Pé-de-Boi"), (r.status, r.posX, r.posY, r.rotY, r.local_vaga_base, r.nome));
    }

    [Fact]
    public void Erasing_the_save_at_start_loads_a_first_start_and_leaves_no_old_key()
    {
        using var pasta = new PastaTemporaria();
        using (var loja = pasta.Abrir())
        {
            loja.SetInt("GranaV1", 5000);
            loja.SetInt("EnergiaV1", 70);
            loja.SetInt("LimiteEnergiaV1", 80);
            loja.SetString("FezTutorialV1", "S");
            loja.SetInt("CaminhaoV1_2_status", 2);
            loja.SetFloat("VolumeSelecionado", 0.8f);
            loja.SetInt("TipoControleVeiculo", 1);
            loja.SetInt("id_conta", 7);
            loja.SetString("token_conta", "sessao-de-teste");
            loja.SetInt("IndiceTutorialV1", 5);
        }
        // The flag is set through the constructor's callback, so it is in place before the test
        // steps the frames that read the save.
        using (var p = new JogoTeste(pasta.Abrir(), c => c.GameManager.apagar_save = true))
        {
            p.Quadros(JogoTeste.QuadrosAteLerSave);
            Assert.Equal((1000, 10, 10, "N"), (p.GM.grana, p.GM.energia, p.GM.limite_energia, p.GM.fez_tutorial));
            Assert.Equal(0, p.Inv.MeuItem("CaminhaoV1_2")!.status);
            Assert.Equal((0.8f, 1), (p.GM.Opcoes.volume_selecionado, p.GM.Opcoes.controle_veiculo_selecionado)); // read before the erase
        }
        using var depois = pasta.Abrir();
        // Checks presence, not value, because a read would return its fallback for an erased key;
        // the list also covers options, account and tutorial keys, so the erase must reach beyond
        // the game stats.
        foreach (var chave in new[] { "GranaV1", "FezTutorialV1", "CaminhaoV1_2_status", "VolumeSelecionado", "TipoControleVeiculo", "id_conta", "token_conta", "IndiceTutorialV1" })
            Assert.False(depois.HasKey(chave), chave);
    }
}
