/*
 * Drives the avatar with simulated keys and checks where it moves, how it turns, and which
 * animation, sound and stored pose result. Each test loads its own game, places the avatar in the
 * air and sets the keys before stepping, because input counts only once a frame runs. Physics and
 * frames are stepped separately: a physics step covers 0.02 s, while a frame without one can
 * change state such as the running flag but moves nothing. Many checks depend on which of the two
 * came last.
 */
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Content.Templates;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Tests.Avatar;

public class MovimentoPersonagemTests
{
    /// <summary>
    /// Reads the state the animator was last given; the tests expect 0 when idle, 1 when walking
    /// and 2 when running.
    /// </summary>
    private static int Animacao(Personagem p) => p.GetComponent<Animator>()!.GetInteger("Animacao");

    [Fact]
    public void Without_input_the_avatar_stays_put_with_no_downward_move_silent_feet_and_idle_animation()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        var audio = p.audio_principal!;

        // Walk a little first so there are footsteps to stop.
        j.Teclas(true, Key.W);
        j.W.StepFrames(10);
        Assert.True(audio.isPlaying);
        Assert.True(audio.loop);
        Assert.Equal(1, Animacao(p));

        j.SoltarTudo();
        // One frame lets the key release take effect before the reference position is read;
        // otherwise leftover walking movement could count as drift.
        j.W.Step(1f / 60f);
        var parado = p.transform.position;
        j.W.Advance(1f);

        // Exact equality covers Y as well, so the sinking seen while walking must be absent during
        // this whole second without input.
        Assert.Equal(parado, p.transform.position);
        Assert.False(audio.isPlaying);
        Assert.False(audio.loop);
        Assert.Same(p.audio_passos, audio.clip);
        Assert.Equal(0, Animacao(p));
        j.SemFalhas();
    }

    [Fact]
    public void One_physics_step_of_walking_covers_speed_times_step_and_sinks_three_units_per_second()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        j.Teclas(true, Key.W);
        var antes = p.transform.position;
        j.UmPasso();
        var d = p.transform.position - antes;

        // With the camera at heading 0, W walks along +Z, so X stays 0 and Y drops 3 * 0.02 =
        // 0.06.
        Assert.Equal(ModelosPersonagem.VelocidadeAndando * 0.02f, d.Z, 4);
        Assert.Equal(0f, d.X, 4);
        Assert.Equal(-3f * 0.02f, d.Y, 4);
    }

    /// <summary>Camera heading, keys held, the heading the avatar ends up facing and walking.</summary>
    public static TheoryData<float, Key[], float> Direcoes => new()
    {
        { 0f, new[] { Key.W }, 0f },
        { 0f, new[] { Key.D }, 90f },
        { 90f, new[] { Key.W }, 90f },
        { 180f, new[] { Key.A }, 90f },
        { 45f, new[] { Key.S }, 225f },
        { 0f, new[] { Key.W, Key.D }, 45f },
        { 270f, new[] { Key.S, Key.A }, 135f },
    };

    /// <summary>
    /// The expected heading is the camera yaw plus the key direction (W 0, D 90, S 180, A 270,
    /// diagonals halfway), wrapped to 360. For yaw 270 with S and A, 270 + 225 = 495, which wraps
    /// to 135.
    /// </summary>
    [Theory]
    [MemberData(nameof(Direcoes))]
    public void Walking_is_relative_to_the_camera_heading(float yawCamera, Key[] teclas, float rumoEsperado)
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr(yawCamera);
        j.Teclas(true, teclas);
        var antes = p.transform.position;
        for (int i = 0; i < 20; i++) j.UmPasso();
        var d = JogoTeste.Horizontal(p.transform.position - antes);

        // Atan2 takes the sideways part first, so straight ahead gives 0 and right gives 90;
        // Wrap360 turns a negative result such as -135 into 225.
        float rumo = MathUtil.Wrap360(MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg);
        Assert.InRange(AnguloEntre(rumo, rumoEsperado), 0f, 0.5f);
        Assert.InRange(AnguloEntre(p.transform.eulerAngles.Y, rumoEsperado), 0f, 0.5f);
        // Diagonals are normalised: every step covers the walking speed.
        Assert.Equal(20 * 0.02f * ModelosPersonagem.VelocidadeAndando, d.Length(), 3);
    }

    /// <summary>
    /// Takes the shorter way round the circle, so 359.8 and 0.1 are 0.3 apart instead of 359.7.
    /// </summary>
    private static float AnguloEntre(float a, float b)
    {
        float d = MathF.Abs(MathUtil.Wrap360(a) - MathUtil.Wrap360(b));
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void Turning_is_capped_per_physics_step_and_lands_exactly_on_the_target()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        j.Teclas(true, Key.D);
        var yaws = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            j.UmPasso();
            yaws.Add(p.transform.eulerAngles.Y);
        }
        float passo = ModelosPersonagem.GirarPorPasso;
        // Counts the full-size turns before the one that reaches 90. A cap of 20 would give
        // ceil(4.5) - 1 = 4 full turns, up to 80, and the fifth lands on 90. The nine recorded
        // steps suffice only while the cap is at least 10; lower it and the loop above needs more
        // steps.
        int inteiros = (int)MathF.Ceiling(90f / passo) - 1;
        for (int i = 0; i < inteiros; i++) Assert.Equal(passo * (i + 1), yaws[i], 2);
        // What is left of the quarter turn is at most a step: the avatar takes the target itself and stays there.
        for (int i = inteiros; i < yaws.Count; i++) Assert.Equal(90f, yaws[i], 3);

        // Frames without a physics step do not turn at all.
        j.Teclas(false, Key.D);
        // A points the opposite way to D, so any turning in the coming frame would show in the
        // rotation.
        j.Teclas(true, Key.A);
        var antes = p.transform.rotation;
        j.QuadroSemFisica();
        Assert.Equal(antes, p.transform.rotation);
    }

    public static TheoryData<string> ModosDeCorrer => new() { "shift", "botao" };

    [Theory]
    [MemberData(nameof(ModosDeCorrer))]
    public void Running_raises_the_speed_for_the_next_physics_step_only(string modo)
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        // Both ways of asking to run, the held key and the on-screen toggle, must behave the same.
        void Correr(bool sim)
        {
            if (modo == "shift") j.Teclas(sim, Key.LeftShift);
            else p.correr!.isOn = sim;
        }

        j.Teclas(true, Key.W);
        Correr(true);
        // This frame stores the running speed without a physics step to use it up, so it is still
        // pending when the request is withdrawn below.
        j.QuadroSemFisica();
        Assert.True(p.Correndo);
        Assert.Equal(ModelosPersonagem.VelocidadeCorrendo, p.velocidade);

        Correr(false);
        float z0 = p.transform.position.Z;
        j.UmPasso();
        float z1 = p.transform.position.Z;
        j.UmPasso();
        float z2 = p.transform.position.Z;

        // The first step spends the stored running speed although the request is already gone;
        // only the second falls back to walking.
        Assert.Equal(ModelosPersonagem.VelocidadeCorrendo * 0.02f, z1 - z0, 4);
        Assert.Equal(ModelosPersonagem.VelocidadeAndando * 0.02f, z2 - z1, 4);
        Assert.False(p.Correndo);
        Assert.Equal(ModelosPersonagem.VelocidadeAndando, p.velocidade);

        // Held on, every frame sets it again: each step runs, and the animation says so.
        Correr(true);
        j.QuadroSemFisica();
        for (int i = 0; i < 3; i++)
        {
            float a = p.transform.position.Z;
            j.UmPasso();
            Assert.Equal(ModelosPersonagem.VelocidadeCorrendo * 0.02f, p.transform.position.Z - a, 4);
        }
        Assert.Equal(2, Animacao(p));
        // The steps keep the running pitch on frames with a physics step too.
        Assert.Equal(1.5f, p.audio_principal!.pitch);
        j.QuadroSemFisica();
        Assert.Equal(1.5f, p.audio_principal.pitch);
        Correr(false);
        // The step uses up the flag left from the last frame, and the frame after it brings the
        // pitch back to normal.
        j.UmPasso();
        j.QuadroSemFisica();
        Assert.Equal(1.0f, p.audio_principal.pitch);
    }

    [Fact]
    public void With_the_menu_open_the_avatar_turns_and_plays_footsteps_but_stays_put_idle_and_keeps_running()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        j.Menu.tipo_menu = "Gerador";
        j.Menu.Abrir();

        j.Teclas(true, Key.D, Key.LeftShift);
        j.QuadroSemFisica();
        // Shift was down for a single frame, yet the flag must survive all ten steps below, since
        // only a step that really walks clears it.
        j.Teclas(false, Key.LeftShift);
        var onde = p.transform.position;
        for (int i = 0; i < 10; i++) j.UmPasso();

        Assert.Equal(onde, p.transform.position);
        Assert.Equal(90f, p.transform.eulerAngles.Y, 2);
        Assert.True(p.audio_principal!.isPlaying);
        Assert.Equal(0, Animacao(p));
        Assert.True(p.Correndo);
        Assert.Equal(ModelosPersonagem.VelocidadeCorrendo, p.velocidade);

        j.Menu.Fechar();
        // D with the camera at heading 0 walks along +X, so that axis is measured.
        float x0 = p.transform.position.X;
        j.UmPasso();
        // The first step after closing still runs, then the flag is cleared.
        Assert.Equal(ModelosPersonagem.VelocidadeCorrendo * 0.02f, p.transform.position.X - x0, 4);
        Assert.False(p.Correndo);
        Assert.Equal(1, Animacao(p));
    }

    [Fact]
    public void While_inactive_the_avatar_neither_moves_turns_animates_nor_records_its_place()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        var registro = j.Inv.MeuItem(p.id)!;
        j.W.Step(1f / 60f);
        float x = registro.posX;
        p.ativo = false;
        j.Teclas(true, Key.D);
        var onde = p.transform.position;
        var rot = p.transform.rotation;
        for (int i = 0; i < 10; i++) j.UmPasso();

        Assert.Equal(onde, p.transform.position);
        Assert.Equal(rot, p.transform.rotation);
        Assert.Equal(0, Animacao(p));
        // Moved by hand, since an inactive avatar does not walk: if the pose were still recorded,
        // posX would change by 5.
        p.transform.position += new Vector3(5, 0, 0);
        j.W.Step(1f / 60f);
        Assert.Equal(x, registro.posX);
    }

    [Fact]
    public void The_pose_is_written_into_the_item_every_frame()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        j.Teclas(true, Key.D);
        for (int i = 0; i < 5; i++) j.UmPasso();
        var r = j.Inv.MeuItem(p.id)!;
        // The item stores the local position but the world rotation, so the two are read from
        // different spaces.
        var pos = p.transform.localPosition;
        var rot = p.transform.eulerAngles;
        Assert.Equal((pos.X, pos.Y, pos.Z), (r.posX, r.posY, r.posZ));
        Assert.Equal((rot.X, rot.Y, rot.Z), (r.rotX, r.rotY, r.rotZ));
    }

    [Fact]
    public void The_limbs_swing_wider_and_faster_when_running_and_rest_when_idle()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        var anim = p.GetComponent<AnimacaoPersonagem>()!;
        var perna = p.transform.Find("PernaEsquerda")!;

        (float amplitude, float elevacao, int cruzamentos) Medir(float segundos)
        {
            // Tracks the peak swing, the peak lift and the sign changes of the swing. A frame
            // landing exactly on 0 has a sign of its own, so such a crossing counts twice.
            float max = 0, elev = 0; int cruz = 0; float anterior = anim.Balanco;
            for (int i = 0; i < (int)(segundos * 60); i++)
            {
                j.W.Step(1f / 60f);
                max = MathF.Max(max, MathF.Abs(anim.Balanco));
                elev = MathF.Max(elev, anim.Elevacao);
                if (MathF.Sign(anim.Balanco) != MathF.Sign(anterior)) cruz++;
                anterior = anim.Balanco;
            }
            return (max, elev, cruz);
        }

        j.Teclas(true, Key.W);
        // The result is dropped: this second only lets the swing settle, so the change of gait
        // stays out of the measurement.
        Medir(1f);
        var andando = Medir(2f);
        Assert.NotEqual(Quaternion.Identity, perna.localRotation);
        // W is still held, so adding Shift turns the walk into a run. Both gaits are measured for
        // 2 s, which makes their crossing counts comparable.
        j.Teclas(true, Key.LeftShift);
        Medir(1f);
        var correndo = Medir(2f);
        j.SoltarTudo();
        Medir(1.5f);
        var parado = Medir(1f);

        Assert.InRange(andando.amplitude, 20f, 35f);
        Assert.True(correndo.amplitude > andando.amplitude + 10f);
        Assert.True(correndo.cruzamentos > andando.cruzamentos);
        Assert.True(correndo.elevacao > andando.elevacao);
        Assert.InRange(parado.amplitude, 0f, 1f);
    }
}
