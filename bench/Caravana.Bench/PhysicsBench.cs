using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Content.Templates;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Bench;

/// <summary>
/// The physics of the game scene while four trucks tow four trailers along the roads of the
/// world at full throttle, weaving gently: the mean cost of one physics step as a share of the
/// 0.02 s step it simulates, measured after a warm-up in this one run. The step is the real one
/// (every body of the world, the wheels, the hitches, the triggers); the bench calls it right
/// after the components' physics-step work, as the frame loop does. Target: mean ≤ 0.1.
/// Arguments: --steps N (400), --warmup N (100); --scale runs <see cref="PhysicsScaleBench"/> instead.
/// </summary>
public static class PhysicsBench
{
    private const double Target = 0.1;
    private const float Step = 0.02f;

    /// <summary>Truck and trailer templates, start position on a road and heading (degrees).</summary>
    private static readonly (string caminhao, string reboque, Vector3 pos, float yaw)[] Comboios =
    {
        (ModelosVeiculos.PeDeBoi, ModelosAtracoes.Carrossel, new(-150, 0.02f, -130), 90),
        (ModelosVeiculos.Valente, ModelosAtracoes.RodaGigante, new(150, 0.02f, -130), -90),
        (ModelosVeiculos.Trovao, ModelosAtracoes.BarcoViking, new(0, 0.02f, -115), 0),
        (ModelosVeiculos.PeDeBoi, ModelosBarracas.Pipoca, new(-160, 0.02f, -115), 0),
    };

    public static int Run(string[] args)
    {
        if (args.Contains("--scale")) return PhysicsScaleBench.Run(args);
        int steps = BenchScene.Arg(args, "--steps", 400);
        int warmup = BenchScene.Arg(args, "--warmup", 100);

        var w = new World();
        BenchScene.Load(w, Step);
        var physics = JitterPhysicsWorld.Of(w) ?? throw new InvalidOperationException("the game scene has no physics world");

        var veiculos = new List<Veiculo>();
        foreach (var (caminhao, reboque, pos, yaw) in Comboios)
        {
            var (truck, trailer) = BenchScene.PlaceConvoy(w, caminhao, reboque, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
            w.Step(Step);
            veiculos.Add(BenchScene.StartConvoy(truck, trailer));
        }
        // Past the trailers' start-up step, then the physics is stepped by the bench.
        w.Advance(2.5f, Step);
        w.Physics = null;

        var amostras = new List<double>(steps);
        long gc0 = GC.CollectionCount(0);
        for (int i = -warmup; i < steps; i++)
        {
            float t = (i + warmup) * Step;
            w.Input.SetVirtualAxis("Vertical", 1f);
            w.Step(Step);
            // Each truck keeps to its own lane: its steering is set as its controls would set it.
            for (int k = 0; k < veiculos.Count; k++) Conduzir(veiculos[k], Comboios[k].pos, Comboios[k].yaw, t + k);
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Step);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0) amostras.Add(ms);
        }
        w.Physics = physics;
        var fim = veiculos.Select(v => v.transform.position).ToList();

        amostras.Sort();
        double media = amostras.Average();
        double p95 = amostras[(int)(amostras.Count * 0.95)];
        double maxima = amostras[^1];
        double Ratio(double ms) => ms / (Step * 1000.0);
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        Console.WriteLine($"Physics benchmark: the game world with {physics.BodyCount} Jitter bodies, 4 trucks towing 4 trailers, {steps} steps of {Step} s after {warmup} of warm-up");
        Console.WriteLine($"  speeds at the end, km/h: {string.Join(", ", veiculos.Select(v => v.velocidade.ToString("0", CultureInfo.InvariantCulture)))}; " +
            $"distance driven, m: {string.Join(", ", veiculos.Select((v, k) => Vector3.Distance(fim[k], Comboios[k].pos).ToString("0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  step mean {F(media)} ms, p95 {F(p95)} ms, max {F(maxima)} ms; gen-0 collections {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"  mean step / 0.02 s = {F(Ratio(media))} (p95 {F(Ratio(p95))})");
        bool pass = Ratio(media) <= Target;
        Console.WriteLine($"target: mean <= {Target.ToString("0.0", CultureInfo.InvariantCulture)} of the step -> {(pass ? "PASS" : "FAIL")}");
        Console.WriteLine($"figure physics.world.step_ratio {F(Ratio(media))}");
        return pass ? 0 : 1;
    }

    /// <summary>Steers along the lane the truck started on, weaving a little about the lane's middle.</summary>
    private static void Conduzir(Veiculo v, Vector3 origem, float yaw, float t)
    {
        var dir = new Vector2(MathF.Sin(yaw * MathUtil.Deg2Rad), MathF.Cos(yaw * MathUtil.Deg2Rad));
        var pos = new Vector2(v.transform.position.X - origem.X, v.transform.position.Z - origem.Z);
        float lateral = dir.X * pos.Y - dir.Y * pos.X;          // > 0: left of the lane (steer right, positive)
        var frente = new Vector2(v.transform.forward.X, v.transform.forward.Z);
        float rumo = MathF.Atan2(dir.X * frente.Y - dir.Y * frente.X, Vector2.Dot(dir, frente)); // > 0: turned left
        float giro = 0.12f * lateral + 1.4f * rumo + 0.12f * MathF.Sin(t * 1.3f);
        foreach (var r in v.rodas)
            if (r.transform.localPosition.Z > 0) r.steerAngle = v.angulo_giro * Math.Clamp(giro, -1f, 1f);
    }
}
