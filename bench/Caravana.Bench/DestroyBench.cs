using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Bench;

/// <summary>
/// Destroying many objects at once, as a crowd leaving or a park being cleared: N objects (half of
/// them children of one parent), each tagged, with a collider and a component running a task, in a
/// world with physics and 2,000 other objects. Prints the time of the destroy calls plus the next
/// frame, for N = 1,000 … 8,000, and the frames it costs at 60 Hz. Target: linear growth, the cost
/// per object at 8,000 at most twice that at 1,000.
/// </summary>
public static class DestroyBench
{
    private sealed class Walker : Component
    {
        protected override void Start() => StartCoroutine(Walk());

        private static IEnumerator Walk()
        {
            while (true) yield return null;
        }
    }

    public static int Run(string[] args)
    {
        Console.WriteLine("Destroy benchmark: N tagged objects with a collider and a running task, half under one parent, in a world of 2,000 others");
        Console.WriteLine("      N   destroy + next frame ms   frames of 16.7 ms   µs per object");
        double ms4000 = 0, per1000 = 0, per8000 = 0;
        Measure(500);
        foreach (int n in new[] { 1000, 2000, 4000, 8000 })
        {
            double ms = Measure(n);
            if (n == 4000) ms4000 = ms;
            if (n == 1000) per1000 = ms / n;
            if (n == 8000) per8000 = ms / n;
            Console.WriteLine($"  {n,5}   {F(ms),23}   {F(ms / (1000.0 / 60)),17}   {F(ms * 1000 / n),13}");
        }
        bool pass = per8000 <= 2 * per1000;
        Console.WriteLine($"target: cost per object at 8,000 <= 2 x at 1,000 (linear) -> {(pass ? "PASS" : "FAIL")}");
        Console.WriteLine($"figure destroy.4000.ms {F(ms4000)}");
        Console.WriteLine($"figure destroy.growth_8000_vs_1000 {F(per8000 / per1000)}");
        return pass ? 0 : 1;
    }

    private static double Measure(int n)
    {
        var w = new World();
        JitterPhysicsWorld.Install(w);
        for (int i = 0; i < 2000; i++) w.CreateObject("Outro" + i).AddComponent<Walker>();
        var parent = w.CreateObject("Multidao");
        var made = new List<GameObject>(n);
        for (int i = 0; i < n; i++)
        {
            var go = w.CreateObject("Visitante" + i, i % 2 == 0 ? parent.transform : null);
            go.tag = "Visitante";
            go.transform.localPosition = new System.Numerics.Vector3(i % 100, 0, i / 100);
            go.AddComponent<SphereCollider>().isTrigger = true;
            go.AddComponent<Walker>();
            made.Add(go);
        }
        w.StepFrames(2, 1f / 60);
        long t0 = Stopwatch.GetTimestamp();
        foreach (var go in made) w.Destroy(go);
        w.Destroy(parent);
        w.Step(1f / 60);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (w.FindWithTag("Visitante") is not null) throw new InvalidOperationException("a destroyed object is still found");
        JitterPhysicsWorld.Of(w)?.Dispose();
        return ms;
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
