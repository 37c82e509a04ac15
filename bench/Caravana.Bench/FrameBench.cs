using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Content.Templates;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Bench;

/// <summary>
/// Steady play of the real game scene, headless: loaded, with two convoys driving (engines on,
/// trailers hitched), stepped at 60 frames a second as the window does, plus the host's own
/// per-frame lookup of the camera. Prints the bytes allocated per frame on the game thread and the
/// mean and worst frame cost. Target: no allocation per frame.
/// Arguments: --frames N (600 measured), --warmup N (240).
/// </summary>
public static class FrameBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int frames = BenchScene.Arg(args, "--frames", 600);
        int warmup = BenchScene.Arg(args, "--warmup", 240);

        var w = new World();
        BenchScene.Load(w, Dt);

        var comboios = new[]
        {
            (ModelosVeiculos.PeDeBoi, ModelosAtracoes.Carrossel, new Vector3(-150, 0.02f, -130), 90f),
            (ModelosVeiculos.Valente, ModelosBarracas.Pipoca, new Vector3(150, 0.02f, -130), -90f),
        };
        foreach (var (caminhao, reboque, pos, yaw) in comboios)
        {
            var (truck, trailer) = BenchScene.PlaceConvoy(w, caminhao, reboque, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
            w.Step(Dt);
            BenchScene.StartConvoy(truck, trailer);
        }
        w.Input.SetVirtualAxis("Vertical", 0.5f);

        var custos = new List<double>(frames);
        long bytes = 0;
        for (int i = -warmup; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            w.Step(Dt);
            _ = w.FindWithTag("MainCamera");
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (i < 0) continue;
            custos.Add(ms);
            bytes += a1 - a0;
        }

        double porQuadro = (double)bytes / frames;
        custos.Sort();
        Console.WriteLine($"Frame benchmark: the game scene loaded, {w.Objects.Count} objects, 2 convoys driving; {frames} frames of {Dt:0.0000} s after {warmup} of warm-up");
        Console.WriteLine($"  allocated per frame: {porQuadro.ToString("0.0", CultureInfo.InvariantCulture)} bytes");
        Console.WriteLine($"  frame cost: mean {F(custos.Average())} ms, p95 {F(custos[(int)(custos.Count * 0.95)])} ms, max {F(custos[^1])} ms (of 16.7)");
        bool pass = porQuadro < 1.0;
        Console.WriteLine($"target: no allocation per frame -> {(pass ? "PASS" : "FAIL")}");
        Console.WriteLine($"figure frame.bytes_per_frame {porQuadro.ToString("0.0", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"figure frame.mean_ms {F(custos.Average())}");
        return pass ? 0 : 1;
    }

    private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}
