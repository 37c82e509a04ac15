/*
 * Exercises a ride's lamps, its controls panel, its viewpoints and its motion in a simulated park,
 * and checks where the operator stands. Most tests build a park with one ride, act through the
 * ride's methods or the panel's buttons, then step the world, because lamp colours, button tints
 * and texts are refreshed as frames run. Taking the controls comes before the show effects, which
 * are ignored otherwise. The motion test reads clip lengths from the park content data to know how
 * long a ride should run.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Attractions;

/// <summary>The ride's lamps, blinking lights, viewpoints, the controls panel and the motion of the three rides.</summary>
public class ControlesAtracaoTests
{
    /// <summary>
    /// Luzes toggles the ride's lights and stores 1 or 0 under the ride's id plus "_luzes", so the
    /// setting belongs to that ride alone.
    /// </summary>
    [Fact]
    public void Lights_are_stored_per_ride_and_the_two_groups_take_turns_while_steady_lamps_stay_lit()
    {
        var p = Parque.Com(new[] { "AtracaoV3_0" });
        var a = p.Atracao;
        Assert.NotEmpty(a.luz1);
        Assert.NotEmpty(a.luzes_paradas);
        a.Luzes();
        Assert.Equal(1, p.W.Prefs.GetInt(a.id + "_luzes"));
        // Sample the chase at two moments 0.3 s apart: every lamp of each group changes side.
        var vistos = new List<(bool g1, bool g2)>();
        for (int i = 0; i < 2; i++)
        {
            // PingPong rises to 0.3 and falls back, so the two windows, 0.05 to 0.1 and 0.2 to
            // 0.25, lie on opposite sides of the middle, 0.15. The extra frame lets the lamps take
            // their colour for that time without reaching the other side.
            p.W.RunUntil(() => Atracao.PingPong((float)p.W.time, 0.3f) is > 0.05f and < 0.1f, 1f);
            p.W.StepFrames(1);
            vistos.Add((a.luz1.All(m => m.color != a.cor_luz_apagada), a.luz2.All(m => m.color != a.cor_luz_apagada)));
            Assert.All(a.luzes_paradas, m => Assert.Equal(a.cor_luz_parada, m.Emission));
            p.W.RunUntil(() => Atracao.PingPong((float)p.W.time, 0.3f) is > 0.2f and < 0.25f, 1f);
            p.W.StepFrames(1);
            vistos.Add((a.luz1.All(m => m.color != a.cor_luz_apagada), a.luz2.All(m => m.color != a.cor_luz_apagada)));
        }
        // Low in the swing group 2 is lit, high in the swing group 1 is; two full rounds show the
        // turns repeat.
        Assert.Equal(new[] { (false, true), (true, false), (false, true), (true, false) }, vistos);
        a.Luzes();
        p.W.StepFrames(1);
        Assert.Equal(0, p.W.Prefs.GetInt(a.id + "_luzes"));
        Assert.All(a.luz1.Concat(a.luz2).Concat(a.luzes_paradas), m => Assert.Equal(a.cor_luz_apagada, m.color));
    }

    [Fact]
    public void A_ride_not_fully_assembled_never_shows_its_lights()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        a.luzes = 1;
        // One stage short of the last is enough to refuse the lights: the next frame puts luzes
        // back to 0.
        a.status_acao = a.UltimaEtapa - 1;
        p.W.StepFrames(1);
        Assert.Equal(0, a.luzes);
    }

    [Fact]
    public void Three_blinking_lights_alternate_every_step_and_take_the_first_chase_colours_with_the_lights_on()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        var go = p.W.CreateObject("Pisca");
        a.luz_que_pisca = Enumerable.Range(0, 3).Select(_ => go.AddComponent<Light>()).ToArray();
        // Starting dark makes "0,0,0" mean that no step has run yet, which the loop below skips.
        foreach (var l in a.luz_que_pisca) l.intensity = 0;
        a.luzes = 1;
        // The blinking light answers only while the ride is being controlled, so this must come
        // before LuzPisca.
        a.Controlar();
        a.LuzPisca();
        var passos = new List<string>();
        for (int f = 0; f < 40 && passos.Count < 4; f++)
        {
            p.W.Step(1f / 60f);
            var agora = string.Join(",", a.luz_que_pisca.Select(l => l.intensity));
            // Records a pattern only when it differs from the last one, so a step lasting several
            // frames counts once. Four steps have to fit in 40 frames, about 0.67 s.
            if (agora != "0,0,0" && (passos.Count == 0 || passos[^1] != agora)) passos.Add(agora);
        }
        Assert.Equal(new[] { "25,25,0", "0,0,25", "25,25,0", "0,0,25" }, passos.Take(4));
        // Of three lights the first two form one group and the third the other, and each group
        // takes the first colour of its own chase list.
        Assert.Equal(new[] { a.cor_luz_ligada1[0], a.cor_luz_ligada1[0], a.cor_luz_ligada2[0] }, a.luz_que_pisca.Select(l => l.color));
        a.LuzPisca();
        p.W.StepFrames(1);
        Assert.All(a.luz_que_pisca, l => Assert.Equal(0, l.intensity));
    }

    [Fact]
    public void The_controls_panel_drives_the_ride_and_cycles_viewpoints_with_the_main_camera_only_at_zero()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        p.NoMenuDe(a, "Atração");
        p.J.Menu.SelecionarOpcao("Controlar");
        Assert.True(a.Controlando);
        Assert.True(p.J.PainelVisivel("HUD_Atracao"));
        Assert.False(p.J.Avatar.ativo);
        Assert.True(Vector3.Distance(p.J.Avatar.transform.position, a.posicao_personagem_cabine!.position) < 0.2f);
        Assert.Equal("Visitantes 0/8", p.W.FindIncludingInactive("TX_Visitantes")!.GetComponent<Text>()!.text);
        foreach (var nome in new[] { "BT_LuzPisca", "BT_Fumaca", "BT_Sirene" })
            Assert.True(p.W.FindIncludingInactive(nome)!.activeSelf, nome);

        var principal = p.W.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var daAtracao = p.W.FindIncludingInactive("CameraAtracao")!.GetComponent<Camera>()!;
        var camera = p.W.FindIncludingInactive("BT_Camera")!.GetComponent<Button>()!;
        // Each entry is the viewpoint index, whether the main camera draws and whether the ride's
        // camera draws. Starting at 0, four clicks give 1, 2, 0, 1, so the wrap-around is covered
        // and the ride's camera ends on viewpoint 1.
        var indices = new List<(int, bool, bool)>();
        for (int i = 0; i < 4; i++)
        {
            camera.Click();
            indices.Add((a.IndiceCamera, principal.enabled, daAtracao.enabled));
        }
        Assert.Equal(new[] { (1, false, true), (2, false, true), (0, true, false), (1, false, true) }, indices);
        Assert.Same(a.posicao_camera[1], daAtracao.transform.parent);

        p.W.FindIncludingInactive("BT_Fumaca")!.GetComponent<Button>()!.Click();
        Assert.True(a.fumaca!.isPlaying);
        p.W.FindIncludingInactive("BT_Sirene")!.GetComponent<Button>()!.Click();
        Assert.True(a.ouvinte!.isPlaying);
        p.W.FindIncludingInactive("BT_Ligar")!.GetComponent<Button>()!.Click();
        Assert.True(a.EstaLigado());

        p.W.FindIncludingInactive("BT_SairDaAtracao")!.GetComponent<Button>()!.Click();
        Assert.False(a.Controlando);
        Assert.True(p.J.Avatar.ativo);
        Assert.True(principal.enabled);
        Assert.False(daAtracao.enabled);
        // The ride's camera is released from the viewpoint it was attached to, besides being
        // switched off.
        Assert.Null(daAtracao.transform.parent);
        p.Segundos(0.3f);
        Assert.True(p.J.PainelVisivel("HUD_Personagem"));
        // Away from the controls the show buttons do nothing.
        a.Fumaca();
        // The smoke was left running, and a working toggle would have stopped it; still playing
        // shows the call was ignored.
        Assert.True(a.fumaca.isPlaying);
        a.LuzPisca();
        Assert.False(a.LuzPiscandoLigada);
    }

    [Fact]
    public void The_panels_switches_are_lit_while_on_and_dark_while_off()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        p.NoMenuDe(a, "Atração");
        p.J.Menu.SelecionarOpcao("Controlar");
        Button B(string nome) => p.W.FindIncludingInactive(nome)!.GetComponent<Button>()!;
        var nomes = new[] { "BT_Ligar", "BT_Luzes", "BT_LuzPisca", "BT_Fumaca", "BT_Sirene" };
        string Estado() => string.Join(" ", nomes.Select(n => Caravana.Game.Attractions.Atracao.Aceso(B(n)) ? "on" : "off"));
        // The lights may already be on when the panel opens, so they are switched off first to
        // give the row a known start.
        if (a.luzes != 0) B("BT_Luzes").Click();
        p.Segundos(0.1f);
        Assert.Equal("off off off off off", Estado());
        var corDesligado = B("BT_Fumaca").GetComponent<Image>()!.color;
        Assert.Equal(Caravana.Game.Attractions.Atracao.CorDesligado, corDesligado);

        foreach (var n in new[] { "BT_Luzes", "BT_LuzPisca", "BT_Fumaca", "BT_Sirene", "BT_Ligar" }) B(n).Click();
        p.Segundos(0.1f);
        Assert.Equal("on on on on on", Estado());
        Assert.NotEqual(corDesligado, B("BT_Fumaca").GetComponent<Image>()!.color);

        foreach (var n in new[] { "BT_Luzes", "BT_LuzPisca", "BT_Fumaca" }) B(n).Click();
        p.Segundos(0.1f);
        // Estado follows the order of nomes, so this reads Ligar on, then Luzes, LuzPisca and
        // Fumaca off. The siren was not clicked again and is left out of the check.
        Assert.StartsWith("on off off off", Estado());

        // The generator's level is on the panel too, in the warning's colour once low.
        var energia = p.W.FindIncludingInactive(Caravana.Game.Attractions.Atracao.NomeTextoEnergia)!.GetComponent<Text>()!;
        Assert.Equal($"Energia {p.GM.energia}/{p.GM.limite_energia}", energia.text);
        p.GM.energia = 1;
        p.Segundos(0.1f);
        Assert.Equal(($"Energia 1/{p.GM.limite_energia}", Caravana.Game.Core.AvisoGerador.CorBaixa), (energia.text, energia.color));
    }

    [Fact]
    public void A_ride_with_simple_controls_hides_blinking_smoke_and_siren()
    {
        var p = Parque.Com(new[] { "AtracaoV2_0" });
        var a = p.Atracao;
        Assert.True(a.controles_simples);
        p.NoMenuDe(a, "Atração");
        a.Controlar();
        foreach (var nome in new[] { "BT_LuzPisca", "BT_Fumaca", "BT_Sirene" })
            Assert.False(p.W.FindIncludingInactive(nome)!.activeSelf, nome);
        Assert.True(p.W.FindIncludingInactive("BT_Ligar")!.activeSelf);
    }

    public static TheoryData<string> Rides => new() { "AtracaoV1_0", "AtracaoV2_0", "AtracaoV3_0" };

    [Theory, MemberData(nameof(Rides))]
    public void Each_ride_moves_its_seats_while_running_for_as_long_as_its_clip_and_the_wheel_keeps_its_cabins_level(string id)
    {
        var p = Parque.Com(new[] { id });
        var a = p.Atracao;
        var assento = a.posicao_visitantes[0];
        var inicio = assento.position;
        a.LigarDesligar();
        // Read after LigarDesligar, since a player without a current clip counts as 0. The longest
        // clip sets how long the ride should run.
        float comprimento = a.animacoes.Max(c => c.CurrentClip is null ? 0 : ClipLength(c));
        Assert.True(comprimento > 5f);
        float maior = 0;
        float inclinacaoCabine = 0;
        // Stops half a second short of the clip. For a 16 s clip that is 62 steps of 0.25 s, or
        // 15.5 s, after which the ride must still be on; it then has 2 s to stop by itself.
        for (float t = 0; t < comprimento - 0.5f; t += 0.25f)
        {
            p.W.Advance(0.25f);
            maior = MathF.Max(maior, Vector3.Distance(inicio, assento.position));
            if (id == "AtracaoV2_0")
                inclinacaoCabine = MathF.Max(inclinacaoCabine, MathF.Acos(Math.Clamp(Vector3.Dot(assento.up, Vector3.UnitY), -1, 1)) * MathUtil.Rad2Deg);
        }
        Assert.True(a.EstaLigado(), "stopped before its clip's length");
        Assert.True(maior > 1.5f, $"the seat moved only {maior:0.00} m");
        if (id == "AtracaoV2_0") Assert.True(inclinacaoCabine < 3f, $"a cabin tilted {inclinacaoCabine:0.0}°");
        Assert.True(p.W.RunUntil(() => !a.EstaLigado(), 2f));
    }

    /// <summary>
    /// Finds a clip's length by matching the player's object name to the animated part's name in
    /// the content data. The first match over the rides is used, and a name with no entry throws.
    /// </summary>
    private static float ClipLength(Caravana.Platform.Animation.AnimationPlayer ap) =>
        Caravana.Game.Content.Parque.ConteudoParque.Atracoes().atracoes.SelectMany(x => x.animacoes).First(c => c.parte == ap.gameObject.name).ciclo;
}

/// <summary>Every ride's operator stands on the ground by its booth, and every viewpoint stands clear of the ride's ground.</summary>
public class PostosDasAtracoesTests
{
    [Theory]
    [InlineData("AtracaoV1_0")]
    [InlineData("AtracaoV2_0")]
    [InlineData("AtracaoV3_0")]
    public void The_operator_stands_by_the_booth_on_the_ground(string id)
    {
        var p = Parque.Com(new[] { id }, Array.Empty<string>(), abertos: false);
        using var _j = p.J;
        var a = p.Atracao;
        var posto = a.posicao_personagem_cabine!;
        // Height is measured from the ride's own origin, so the check holds wherever the park
        // places it.
        Assert.InRange(posto.position.Y - a.transform.position.Y, -0.2f, 0.5f);
        var guarita = a.gameObject.transform.FindDeep("Guarita")!;
        // Both points are flattened to Y = 0, so only the distance along the ground counts.
        Assert.True(Vector3.Distance(new Vector3(posto.position.X, 0, posto.position.Z), new Vector3(guarita.position.X, 0, guarita.position.Z)) < 1.5f,
            $"{id}: the operator's place {posto.position} is not at the booth {guarita.position}");
    }
}
