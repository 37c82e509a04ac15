/*
 * Tests the day cycle from the sun's angle to what follows from it: hour, clock text, light, fog,
 * street lamps, birds, sky, headlights and wages. Many tests set rotacao_sol, run a frame and read
 * the result, because the cycle derives the hour and the looks while a frame runs. A zero
 * duracao_dia holds the sun still for that. Two separate rules are in play: the sun's look goes by
 * angle, from 190 degrees on, and the lamps, bloom and birds go by hour. The stored angle is
 * tested through a shared preference store, and wages through the virou_dia flag across midnight.
 */
using Caravana.Game.Save;
using Caravana.Game.Content;
using Caravana.Game.DayNight;
using Caravana.Platform.Rendering;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.DayNight;

/// <summary>The sun, the hour and the looks that follow them, in the real game scene.</summary>
public class CicloTests
{
    private static DiaNoite Ciclo(JogoTeste p) => p.W.DiaNoite!;

    /// <summary>A scene whose sun stands still at <paramref name="angulo"/> for the frames that follow.</summary>
    private static JogoTeste Parado(float angulo)
    {
        var p = new JogoTeste();
        // The first frame lets the scene start before the speed and angle are overwritten. The
        // second works out the hour and looks from the new angle, which stays put because the
        // speed is zero.
        p.Quadros(1);
        Ciclo(p).duracao_dia = 0f;
        Ciclo(p).rotacao_sol = angulo;
        p.Quadros(1);
        return p;
    }

    /// <summary>
    /// The hour is 6 + angle / 15, less 24 once it passes 24. So 190 gives 18.667, 275 gives 24.333
    /// and then 0.333, and 360 gives 30 and then 6.
    /// </summary>
    public static TheoryData<float, float> HorasDosAngulos() => new()
    {
        { 0f, 6f }, { 90f, 12f }, { 180f, 18f }, { 190f, 18f + 40f / 60f },
        // Midnight is 24, since 24 is not above 24; a little past it the day starts again at 0.
        { 270f, 24f }, { 275f, 1f / 3f }, { 360f, 6f },
    };

    [Theory, MemberData(nameof(HorasDosAngulos))]
    public void The_hour_follows_the_angle(float angulo, float hora)
    {
        using var p = Parado(angulo);
        Assert.Equal(hora, Ciclo(p).tempo_atual, 3);
    }

    [Theory]
    [InlineData(6.5f, "06:30")]
    [InlineData(9.99f, "09:59")]
    [InlineData(0.05f, "00:03")]
    [InlineData(24f, "24:00")]
    [InlineData(12f, "12:00")]
    [InlineData(18.7f, "18:42")]
    public void The_clock_has_two_digit_hours_and_minutes(float hora, string relogio)
    {
        using var p = new JogoTeste();
        Ciclo(p).tempo_atual = hora;
        Assert.Equal(relogio, Ciclo(p).HoraNoJogo());
    }

    [Fact]
    public void An_angle_of_270_shows_midnight_as_24_00_on_the_clock()
    {
        using var p = Parado(270f);
        Assert.Equal("24:00", Ciclo(p).HoraNoJogo());
    }

    /// <summary>
    /// The night range includes both ends, so 190 and 360 are night while 189.9 is day. An angle of
    /// 360 is night although 0, the same direction, is day.
    /// </summary>
    public static TheoryData<float, bool> LooksPorAngulo() => new()
    {
        { 0f, false }, { 120f, false }, { 189.9f, false }, { 190f, true }, { 300f, true }, { 360f, true },
    };

    [Theory, MemberData(nameof(LooksPorAngulo))]
    public void Night_look_runs_from_190_degrees_to_the_end_of_the_turn(float angulo, bool noite)
    {
        using var p = Parado(angulo);
        var rs = p.W.RenderSettings;
        var sol = p.W.Find(MundoJogo.NomeSol)!.GetComponent<Light>()!;
        var dados = ConteudoDiaNoite.Carregar();
        Assert.Equal(noite ? 0f : 1f, sol.intensity);
        Assert.Equal(noite ? 0.3f : 1f, rs.reflectionIntensity);
        Assert.Equal(noite ? dados.FogNoite : dados.FogDia, rs.fogColor);
    }

    [Fact]
    public void The_look_is_decided_on_the_angle_before_the_frame_turns_the_sun()
    {
        using var p = new JogoTeste();
        p.Quadros(1);
        // 16 degrees per second for 1/64 s turns 0.25 degrees, from 189.9 to 190.15. The first
        // frame still lights by 189.9 and the second sees 190.15.
        Ciclo(p).duracao_dia = 0.25f * 64f; // a quarter degree in one frame of 1/64 s
        Ciclo(p).rotacao_sol = 189.9f;
        p.Quadros(1);
        Assert.True(Ciclo(p).rotacao_sol > 190f);
        Assert.Equal(1f, Ciclo(p).directional_light!.intensity);
        p.Quadros(1);
        Assert.Equal(0f, Ciclo(p).directional_light!.intensity);
    }

    public static TheoryData<float, bool> DiasPorHora() => new()
    {
        // The day hours are open at both ends: 06:00 itself and 18:42 are still night.
        { 5.9f, false }, { 6f, false }, { 6.05f, true }, { 12f, true }, { 18.65f, true }, { 18.7f, false }, { 23f, false },
    };

    [Theory, MemberData(nameof(DiasPorHora))]
    public void Street_lights_glow_birds_and_bloom_follow_the_day_hours(float hora, bool dia)
    {
        // Turns the hour back into an angle. The second remainder is needed because % keeps the
        // sign in C#: 5.9 h gives -1.5, which becomes 358.5.
        using var p = Parado(((hora * 15f - 90f) % 360f + 360f) % 360f);
        var rs = p.W.RenderSettings;
        var postes = p.W.FindGameObjectsWithTag("LuzPoste");
        Assert.NotEmpty(postes);
        Assert.All(postes, l => Assert.Equal(dia ? 0f : 5f, l.GetComponent<Light>()!.intensity));
        Assert.Equal(dia ? 4f : 20f, rs.bloomIntensity);
        Assert.Equal(dia, Ciclo(p).ouvindo_passaros_ambiente!.isPlaying);
        // The bulbs glow only while their lights are on.
        var lampadas = p.W.FindIncludingInactive("Lampadas")!.GetComponent<MeshRenderer>()!.material;
        Assert.Equal(!dia, lampadas.Emission != Color.Black);
    }

    [Fact]
    public void Dusk_darkens_the_sky_gradually_instead_of_switching()
    {
        using var p = new JogoTeste();
        p.Quadros(1);
        var camera = p.W.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var brilhos = new List<float>();
        Ciclo(p).duracao_dia = 0f;
        // Samples the sky each quarter of an hour from 150 to 210 degrees, a span that holds the
        // 190 degree switch of the sun. No step may lose 0.6 or more of the summed colour, yet the
        // whole fall must exceed half.
        for (float h = 16f; h <= 20f; h += 0.25f)
        {
            Ciclo(p).rotacao_sol = h * 15f - 90f;
            p.Quadros(1);
            var c = camera.backgroundColor;
            brilhos.Add(c.r + c.g + c.b);
        }
        for (int i = 1; i < brilhos.Count; i++)
            Assert.True(brilhos[i - 1] - brilhos[i] < 0.6f, $"the sky jumps between {16 + (i - 1) * 0.25f} and {16 + i * 0.25f} h");
        Assert.True(brilhos[0] > 2f * brilhos[^1], "night is much darker than the afternoon");
    }

    [Fact]
    public void The_angle_wraps_below_360_and_a_day_lasts_360_over_the_speed_in_seconds()
    {
        using var p = new JogoTeste();
        p.Quadros(1);
        // duracao_dia is a speed in degrees per second, not a length: at 1, a full turn takes 360
        // s and comes back to 10. The margin of 0.1 absorbs rounding over the many small steps.
        Ciclo(p).duracao_dia = 1f;
        Ciclo(p).rotacao_sol = 10f;
        p.Segundos(360f);
        Assert.InRange(Ciclo(p).rotacao_sol, 9.9f, 10.1f);
    }

    [Fact]
    public void The_angle_is_saved_with_the_game_and_a_new_scene_starts_from_it()
    {
        var loja = new MemoryPreferenceStore();
        // The first game is closed before the second opens, so the angle can reach it only through
        // the store.
        using (var p = JogoTeste.Carregado(loja))
        {
            Ciclo(p).rotacao_sol = 123.5f;
            p.W.Salvamento.SalvarJogo();
        }
        Assert.Equal(123.5f, loja.GetFloat("RotacaoSol"), 3);
        using var q = new JogoTeste(loja);
        q.Quadros(1);
        // The upper bound leaves room for the sun to move during the one frame that was run.
        Assert.InRange(Ciclo(q).rotacao_sol, 123.5f, 124f);
        // The sun points where the angle says: at 123.5 degrees it is past noon, high and sinking.
        Assert.True(Ciclo(q).transform.forward.Y < -0.7f);
    }

    /// <summary>
    /// Whole turns are added or removed: -90 + 360 = 270 and 725 - 720 = 5. NaN cannot be wrapped
    /// and becomes 0. Each correction must also leave a line in the log.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(float.NaN, 0f)]
    public void A_stored_angle_outside_the_turn_is_brought_back_into_it(float guardado, float usado)
    {
        var loja = new MemoryPreferenceStore();
        loja.SetFloat("RotacaoSol", guardado);
        using var p = new JogoTeste(loja);
        p.Quadros(1);
        Assert.InRange(Ciclo(p).rotacao_sol, usado, usado + 0.1f);
        Assert.Contains(p.Log.Recent, l => l.Contains("stored sun angle"));
    }

    [Fact]
    public void A_scene_loaded_at_275_degrees_pays_the_staff_on_its_first_frame()
    {
        var loja = new MemoryPreferenceStore();
        loja.SetFloat("RotacaoSol", 275f);
        int antes = 0;
        // This runs before the scene starts. The staff id and the ride must be in place before
        // ReboquesEmCena is called, and the balance is read last so that it is the one the wage is
        // taken from.
        using var p = new JogoTeste(loja, cena =>
        {
            // A staffed ride already standing in the scene when it starts.
            var registro = cena.Inventario.MeuItem("AtracaoV1_0")!;
            registro.id_funcionario = 1;
            cena.World.SpawnDeItens.SpawnItem("AtracaoV1_0", cena.GameManager.local_base!, "BaseV1_0", "", 0);
            cena.Inventario.ReboquesEmCena();
            antes = cena.GameManager.grana;
        });
        p.Quadros(1);
        // 275 degrees is 0:20, inside the first hour, so the wage falls due although the sun never
        // crossed midnight in this scene. A value of 2 means the day's turn has been dealt with.
        Assert.Equal(2, Ciclo(p).virou_dia);
        Assert.Equal(antes - p.GM.custo_diaria_funcionario, p.GM.grana);
        Assert.Equal("Diária do(s) Funcionário(s) paga(s). -G$ " + p.GM.custo_diaria_funcionario, p.Alertas.TextoAlerta!.text);
    }

    [Fact]
    public void Wages_are_paid_once_per_midnight_by_every_staffed_ride_and_stall()
    {
        var patio = JogoTeste.CarregadoNaUnidade();
        var w = patio.W;
        patio.Colocar("AtracaoV1_0");
        patio.Colocar("BarracaV1_0");
        patio.Colocar("BarracaV2_0");
        patio.Segundos(0.1f); // the trailers start up as they stand (a packed stall has no staff yet)
        patio.Inv.MeuItem("AtracaoV1_0")!.id_funcionario = 1;
        patio.Inv.MeuItem("BarracaV1_0")!.id_funcionario = 2;
        patio.Inv.ReboquesEmCena();
        int salario = patio.GM.custo_diaria_funcionario;
        int Toasts() => patio.Log.Recent.Count(l => l == "Toast: Diária do(s) Funcionário(s) paga(s).");

        // A quarter degree per second crosses 270 within a few frames and covers 7.5 degrees in 30
        // s, half an hour of game time. Many frames then fall inside the first hour, and only the
        // flag keeps the wage from being taken again.
        Ciclo(patio).duracao_dia = 0.25f;
        Ciclo(patio).rotacao_sol = 269.99f;
        int grana = patio.GM.grana;
        patio.Segundos(30f); // half an hour of game time inside the first hour
        // Two of the three trailers have staff, so there are two payments; BarracaV2_0 was given
        // none and costs nothing.
        Assert.Equal(2, Toasts());
        Assert.Equal(grana - 2 * salario, patio.GM.grana);

        // 285.5 degrees is about 1:02. Without passing through these hours the flag would stay set
        // and the next midnight would go unpaid.
        Ciclo(patio).rotacao_sol = 285.5f; // past one o'clock: the flag clears
        patio.Segundos(0.1f);
        Assert.Equal(0, Ciclo(patio).virou_dia);
        Ciclo(patio).rotacao_sol = 269.99f; // the next midnight
        patio.Segundos(0.5f);
        Assert.Equal(grana - 4 * salario, patio.GM.grana);
        Assert.Equal(4, Toasts());
        patio.SemFalhas();
    }

    /// <summary>
    /// Headlights need both night and a driver: 23 h is 255 degrees, 12 h is 90.
    /// </summary>
    [Theory]
    [InlineData(23f, true, true)]
    [InlineData(23f, false, false)]
    [InlineData(12f, true, false)]
    public void A_running_truck_lights_its_headlights_at_night(float hora, bool dirigindo, bool acesos)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var caminhao = p.Colocar("CaminhaoV1_2");
        p.Segundos(0.1f);
        if (dirigindo) p.Entrar(caminhao);
        Ciclo(p).duracao_dia = 0f;
        Ciclo(p).rotacao_sol = hora * 15f - 90f;
        p.Quadros(2);
        // Inactive lights are included so that unlit headlights are still counted, and the name
        // keeps any other light on the truck out of the count.
        var farois = caminhao.GetComponentsInChildren<Light>(includeInactive: true).Where(l => l.gameObject.name == Farois.Nome).ToList();
        Assert.Equal(2, farois.Count);
        Assert.All(farois, l => Assert.Equal(acesos, l.intensity > 0f));
        // Both stand at the front of the truck, ahead of its centre.
        Assert.All(farois, l => Assert.True(l.transform.localPosition.Z > 1f));
    }
}
