using Caravana.Game.Content.Parque;

namespace Caravana.Game.Tests.Attractions;

/// <summary>The ride, stall and visitor data are checked at load, and a mistake names the file and the entry.</summary>
public class ConteudoParqueTests
{
    /// <summary>
    /// A small valid file with one ride and no stalls. The rows below replace exact fragments of
    /// this text, so a change of spacing or value here must be repeated there, or the replacement
    /// finds nothing and no error is raised.
    /// </summary>
    private const string Carrossel = """
        { "atracoes": [ { "modelo": "Atracao_Carrossel", "cor_luz_apagada": "#000000", "cor_luz_parada": "#FFFFFF",
          "animacoes": [ { "parte": "Rotor", "ciclo": 16, "movimentos": [ { "tipo": "giro", "rpm": 6 } ] } ],
          "assentos": { "em": "Cavalo_", "pos": [0, 0.3, 0] }, "entradas": [[6, 0, -4, -90]], "saida": [-6, 0, -4, -90] } ], "barracas": [] }
        """;

    /// <summary>
    /// Columns are the valid fragment, the faulty one and the text expected in the error. The last
    /// row misspells a key, and there just the file name and colon are required.
    /// </summary>
    public static TheoryData<string, string, string> Erradas => new()
    {
        { "\"tipo\": \"giro\"", "\"tipo\": \"voo\"", "ride 'Atracao_Carrossel': clip on 'Rotor' has an unknown motion 'voo'" },
        { "\"ciclo\": 16", "\"ciclo\": 0", "ride 'Atracao_Carrossel': clip on 'Rotor' needs a 'ciclo' above 0" },
        { "\"#000000\"", "\"preto\"", "ride 'Atracao_Carrossel': 'preto' is not a colour" },
        { "\"pos\": [0, 0.3, 0]", "\"pos\": [0, 0.3]", "ride 'Atracao_Carrossel': seat 'pos' needs [x, y, z]" },
        { "\"saida\": [-6, 0, -4, -90]", "\"saida\": []", "ride 'Atracao_Carrossel': 'saida' needs [x, y, z, yaw]" },
        { "\"rpm\": 6", "\"rmp\": 6", "atracoes.json: " },
    };

    [Theory, MemberData(nameof(Erradas))]
    public void A_wrong_ride_entry_is_refused_with_the_file_the_entry_and_the_fault(string certo, string errado, string mensagem)
    {
        // Reading the unchanged text first shows that the error below comes from the replaced
        // fragment alone.
        Assert.NotNull(ConteudoParque.LerAtracoes(Carrossel));
        var e = Assert.Throws<InvalidDataException>(() => ConteudoParque.LerAtracoes(Carrossel.Replace(certo, errado)));
        Assert.Contains("atracoes.json", e.Message);
        Assert.Contains(mensagem, e.Message);
    }

    [Fact]
    public void The_shipped_data_loads_and_every_ride_and_stall_model_has_an_entry()
    {
        var a = ConteudoParque.Atracoes();
        var v = ConteudoParque.Visitantes();
        var conteudo = Caravana.Game.Content.Conteudo.Carregar();
        foreach (var r in conteudo.atracoes) Assert.Contains(a.atracoes, x => x.modelo == r.modelo);
        // Trailers other than stalls share this list, so the model prefix picks out those that
        // need a stall entry.
        foreach (var r in conteudo.reboques.Where(r => r.modelo.StartsWith("Barraca_", StringComparison.Ordinal)))
            Assert.Contains(a.barracas, x => x.modelo == r.modelo);
        // The visitor file states how many models there are, and the number built must agree with
        // it.
        Assert.Equal(v.modelos, ModelosVisitante.Modelos().Length);
    }

    [Fact]
    public void Visitors_share_their_part_meshes_across_the_whole_crowd()
    {
        using var j = JogoTeste.Carregado();
        var malhas = new HashSet<Caravana.Platform.Rendering.Mesh>();
        int partes = 0;
        for (int i = 0; i < 40; i++)
        {
            var v = j.W.Instantiate(j.Cena.Populacao.modelo_visitante[i % j.Cena.Populacao.modelo_visitante.Length], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            foreach (var mr in v.GetComponentsInChildren<Caravana.Platform.Rendering.MeshRenderer>()) { malhas.Add(mr.mesh!); partes++; }
        }
        Assert.True(partes >= 240);
        var dados = ConteudoParque.Visitantes();
        // One mesh per part and body shape, plus the shared head and the hats.
        Assert.True(malhas.Count <= 3 * dados.corpos.Count + 1 + ConteudoParque.TiposDeChapeu.Length, $"{malhas.Count} meshes for {partes} parts");
    }
    /// <summary>The walk is posed a few dozen times a cycle, not every frame, and still swings both ways in full.</summary>
    [Fact]
    public void A_walking_visitor_swings_its_limbs_in_full_at_a_few_dozen_poses_a_cycle()
    {
        using var j = JogoTeste.Carregado();
        var v = j.W.Instantiate(j.Cena.Populacao.modelo_visitante[0], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var player = v.GetComponent<Caravana.Platform.Animation.AnimationPlayer>()!;
        var braco = v.transform.FindDeep("BracoE")!;
        var perna = v.transform.FindDeep("PernaD")!;
        player.loop = true;
        // Drawn from a few metres off, as the park's camera sees it.
        j.W.RenderSettings.viewPoint = new System.Numerics.Vector3(0, 2, -8);
        Assert.True(player.Play(Caravana.Game.Attractions.Visitantes.ClipAndando));
        float ciclo = ConteudoParque.Visitantes().clipes["Andando"];
        var poses = new HashSet<System.Numerics.Quaternion>();
        float min = 0, max = 0;
        for (float t = 0; t < ciclo; t += 1f / 60f)
        {
            j.W.Step(1f / 60f);
            poses.Add(braco.localRotation);
            float graus = 2f * MathF.Asin(braco.localRotation.X) * 180f / MathF.PI;
            min = MathF.Min(min, graus);
            max = MathF.Max(max, graus);
            // Mirror pairs: the right leg swings against the left arm, both the same way as before.
            Assert.True(MathF.Sign(perna.localRotation.X) == MathF.Sign(braco.localRotation.X) || MathF.Abs(braco.localRotation.X) < 1e-3f);
        }
        Assert.InRange(poses.Count, 16, 34);
        Assert.InRange(max, 20f, 24.01f);
        Assert.InRange(min, -24.01f, -20f);
    }

    /// <summary>Limbs move only where someone looks: nothing drawing the scene, or the view far off, poses nobody, and the walk picks up in step.</summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 400f)]
    public void An_unseen_visitor_keeps_its_limbs_still_and_walks_on_in_step_once_seen(bool desenhado, float distancia)
    {
        using var j = JogoTeste.Carregado();
        var v = j.W.Instantiate(j.Cena.Populacao.modelo_visitante[0], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var player = v.GetComponent<Caravana.Platform.Animation.AnimationPlayer>()!;
        var braco = v.transform.FindDeep("BracoE")!;
        player.loop = true;
        j.W.RenderSettings.viewPoint = desenhado ? new System.Numerics.Vector3(distancia, 0, 0) : null;
        Assert.True(player.Play(Caravana.Game.Attractions.Visitantes.ClipAndando));
        var parado = braco.localRotation;
        Caravana.Platform.Core.WorldStepping.StepFrames(j.W, 20);
        Assert.Equal(parado, braco.localRotation);
        // Seen again: the pose is that of the time that ran meanwhile, not the start's.
        j.W.RenderSettings.viewPoint = new System.Numerics.Vector3(0, 2, -8);
        Caravana.Platform.Core.WorldStepping.StepFrames(j.W, 1);
        Assert.NotEqual(parado, braco.localRotation);
    }
}
