using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Logistics;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// The driving rules of the starter truck, with its real body flying high above the map without
/// gravity: the test sets the body's velocity before each physics step and reads what the truck
/// gives its wheels and its engine sound.
/// </summary>
public class VeiculoTests
{
    private sealed class NoAr
    {
        public JogoTeste P { get; }
        public Veiculo V { get; }
        public PhysicsBody Corpo { get; }

        public NoAr(bool ligar = true)
        {
            P = JogoTeste.CarregadoNaUnidade();
            var truck = P.Colocar("CaminhaoV1_2");
            P.W.Step(0.02f);
            V = truck.GetComponent<Veiculo>()!;
            Corpo = truck.GetComponent<PhysicsBody>()!;
            if (ligar) P.Entrar(truck);
            JogoTeste.Pose(truck, new Vector3(0, 300, 0), 0);
            Corpo.useGravity = false;
            Corpo.drag = 0;
            Corpo.angularDrag = 0;
            P.W.Step(0.02f);
        }

        /// <summary>One physics step at this forward speed (m/s along the truck's nose) and these controls.</summary>
        public void Passo(float frente, float vertical, float horizontal = 0f, bool espaco = false, float dt = 0.02f)
        {
            P.W.Input.SetVirtualAxis("Vertical", vertical);
            P.W.Input.SetVirtualAxis("Horizontal", horizontal);
            P.W.Input.SetKey(Key.Space, espaco);
            Corpo.velocity = V.transform.forward * frente;
            Corpo.angularVelocity = Vector3.Zero;
            P.W.Step(dt);
        }

        public WheelCollider[] Dianteiras => V.rodas.Where(r => r.transform.localPosition.Z > 0).ToArray();
        public WheelCollider[] Traseiras => V.rodas.Where(r => r.transform.localPosition.Z < 0).ToArray();
    }

    public static TheoryData<float, float, float, bool, float, float, bool> Regras => new()
    {
        // forward speed m/s, vertical, horizontal, space -> rear motor torque (x torque), front steer (x angle), all braked
        { 0f, 1f, 0f, false, 1f, 0f, false },
        { 5f, 0.5f, -1f, false, 0.5f, -1f, false },
        { 0.4f, -1f, 0.5f, false, -1f, 0.5f, false },    // barely rolling: reverse drives, no brake
        { 3f, -1f, 0f, false, -1f, 0f, true },           // pushing back while rolling forward brakes
        { -3f, 1f, 0f, false, 1f, 0f, true },            // pushing forward while rolling back brakes
        { -0.4f, 1f, 0f, false, 1f, 0f, false },
        { 5f, 0f, 0f, true, 0f, 0f, true },              // the Space key brakes
        { 12.4f, 1f, 0f, false, 1f, 0f, false },         // 44.6 km/h: still under the 45 km/h limit
        { 12.6f, 1f, 0f, false, 0f, 0f, false },         // 45.4 km/h: no torque at the limit
        { -12.6f, -1f, 0f, false, 0f, 0f, false },       // the limit holds in reverse too
    };

    [Theory]
    [MemberData(nameof(Regras))]
    public void Throttle_steering_limit_and_brake_follow_the_body_velocity(float frente, float vertical, float horizontal, bool espaco,
        float torqueRelativo, float giroRelativo, bool freado)
    {
        var t = new NoAr();
        t.Passo(frente, vertical, horizontal, espaco);
        Assert.Equal(45f, t.V.velocidade_maxima);
        Assert.Equal(MathF.Abs(frente) * 3.6f, t.V.velocidade, 2);
        foreach (var r in t.Traseiras)
        {
            Assert.Equal(t.V.torque * torqueRelativo, r.motorTorque, 1);
            Assert.Equal(0f, r.steerAngle);
        }
        foreach (var r in t.Dianteiras)
        {
            Assert.Equal(t.V.angulo_giro * giroRelativo, r.steerAngle, 3);
            Assert.Equal(0f, r.motorTorque);
        }
        foreach (var r in t.V.rodas) Assert.Equal(freado ? 1e10f : 0f, r.brakeTorque);
    }

    [Fact]
    public void Switched_off_only_the_first_wheel_is_braked_and_the_others_keep_their_brake()
    {
        var t = new NoAr(ligar: false);
        t.V.rodas[1].brakeTorque = 123f;
        t.V.rodas[2].brakeTorque = 0f;
        t.Passo(4f, 1f, 1f);
        Assert.Equal(1e10f, t.V.rodas[0].brakeTorque);
        Assert.Equal(123f, t.V.rodas[1].brakeTorque);
        Assert.Equal(0f, t.V.rodas[2].brakeTorque);
        // No input reaches a parked truck.
        Assert.All(t.V.rodas, r => Assert.Equal(0f, r.motorTorque));
        Assert.All(t.V.rodas, r => Assert.Equal(0f, r.steerAngle));
    }

    // ---- engine sound ----

    /// <summary>One frame of the sound table: controls and speed, then the expected state and clips.</summary>
    public sealed record Som(float kmh, float vertical, int estado, int clipeMotor, string? secundario = null, float segundos = 0.1f);

    private static readonly Dictionary<int, AudioClip> Clipes = new()
    {
        [0] = Sons.EngineStart(), [1] = Sons.EngineIdle(), [2] = Sons.EngineAccelerating(), [3] = Sons.EngineFast(),
        [4] = Sons.BrakeHiss(), [5] = Sons.EngineStop(),
    };

    /// <summary>Long enough for the start sound to end.</summary>
    private static readonly float Partida = Sons.EngineStart().length + 0.2f;

    public static TheoryData<string, Som[]> Sequencias => new()
    {
        { "start, then idle once the start sound ends", new[] { new Som(0, 0, 1, 0, segundos: 0.05f), new Som(0, 0, 1, 1, segundos: Partida) } },
        { "accelerate, fast above 50, back to 2 at 50, idle on release", new[] {
            new Som(0, 0, 1, 1, segundos: Partida), new Som(20, 1, 2, 2), new Som(51, 1, 3, 3), new Som(70, 1, 3, 3),
            new Som(50, 1, 2, 2), new Som(50, 0, 1, 1) } },
        { "no clip 2 at 3 km/h or less", new[] { new Som(0, 0, 1, 1, segundos: Partida), new Som(3, 1, 1, 1), new Som(3.5f, 1, 2, 2) } },
        { "rolling back beeps; pushing forward swaps the beep for the brake", new[] {
            new Som(0, 0, 1, 1, segundos: Partida), new Som(-5, 0, 1, 1, "bip"), new Som(-5, 1, 1, 1, "freio") } },
        { "rolling back while accelerating drops the engine to idle", new[] {
            new Som(0, 0, 1, 1, segundos: Partida), new Som(20, 1, 2, 2), new Som(-5, 0, 1, 1, "bip") } },
    };

    [Theory]
    [MemberData(nameof(Sequencias))]
    public void Engine_sound_follows_throttle_and_speed(string caso, Som[] passos)
    {
        _ = caso;
        var t = new NoAr();
        foreach (var s in passos)
        {
            int quadros = Math.Max(1, (int)MathF.Round(s.segundos / 0.02f));
            for (int i = 0; i < quadros; i++) t.Passo(s.kmh / 3.6f, s.vertical);
            Assert.Equal(s.estado, t.V.AudioAtual);
            Assert.Same(Clipes[s.clipeMotor], t.V.audio_principal!.clip);
            Assert.True(t.V.audio_principal.isPlaying);
            if (s.secundario is not null)
            {
                Assert.Same(s.secundario == "bip" ? Sons.ReverseBeep() : Sons.BrakeHiss(), t.V.audio_secundario!.clip);
                Assert.True(t.V.audio_secundario.isPlaying);
            }
        }
    }

    [Fact]
    public void The_brake_sound_plays_once_per_braking_and_again_after_letting_go()
    {
        var t = new NoAr();
        for (int i = 0; i < Partida / 0.02f; i++) t.Passo(0, 0);
        var sec = t.V.audio_secundario!;
        t.Passo(10, -1);
        Assert.Equal(1, t.V.FreioStatus);
        Assert.Same(Sons.BrakeHiss(), sec.clip);
        int versao = sec.PlayVersion;
        for (int i = 0; i < (Sons.BrakeHiss().length + 0.5f) / 0.02f; i++) t.Passo(10, -1); // longer than the brake clip: still not replayed
        Assert.Equal(versao, sec.PlayVersion);
        t.Passo(10, 0);
        Assert.Equal(0, t.V.FreioStatus);
        t.Passo(10, -1);
        Assert.Equal(1, t.V.FreioStatus);
        Assert.True(sec.PlayVersion > versao);
    }

    [Fact]
    public void Switching_off_plays_the_switch_off_sound_and_silences_the_signal()
    {
        var t = new NoAr();
        for (int i = 0; i < 10; i++) t.Passo(-5, 0); // while the start sound still plays
        Assert.True(t.V.audio_secundario!.isPlaying);
        t.V.Desligar();
        t.Passo(0, 0);
        Assert.Equal(0, t.V.AudioAtual);
        Assert.Same(Sons.EngineStop(), t.V.audio_principal!.clip);
        Assert.False(t.V.audio_principal.loop);
        Assert.False(t.V.audio_secundario.isPlaying);
    }
}
