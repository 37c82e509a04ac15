using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Navigation;

namespace Caravana.Bench;

/// <summary>
/// The navigation pass of the game scene with N walkers crossing the world: each walks from a
/// random spot of the town, the plots and the avenue to one of a score of places (the plots, the
/// units' gates, the avenue, the lake, the church) and, once there, picks another. The world is
/// stepped whole at 60 Hz; the figure is the navigation pass's own share of the frame (planning
/// of the frame's requests, the movement, the separation), mean and p99, with the bytes it
/// allocated, measured once every walker has had a first path (the cold start is timed apart).
/// Target: with 10,000 walkers the mean pass costs at most half of a 16.7 ms frame.
/// Arguments: --agents 1000,5000,10000, --frames N (600), --warmup N (300).
/// </summary>
public static class NavBench
{
    private const double FrameMs = 1000.0 / 60.0;
    private const double Target = 0.5;
    private const float Dt = 1f / 60f;

    /// <summary>Where walkers go: plots, gates, the avenue, the lake shore, the church square.</summary>
    private static readonly Vector3[] Destinations =
    {
        new(-202, 0, -50), new(202, 0, -50), new(-202, 0, 130), new(0, 0, 154),
        new(-70, 0, -140), new(0, 0, -140), new(70, 0, -140),
        new(-150, 0, -130), new(-75, 0, -130), new(75, 0, -130), new(150, 0, -130),
        new(-160, 0, 40), new(160, 0, 40), new(0, 0, 60), new(-100, 0, 100), new(100, 0, 100),
        new(235, 0, -42), new(-240, 0, -50), new(-40, 0, -20), new(40, 0, -20),
    };

    public static int Run(string[] args)
    {
        int[] counts = Counts(args, "--agents", new[] { 1000, 5000, 10000 });
        int frames = Arg(args, "--frames", 600);
        int warmup = Arg(args, "--warmup", 300);

        var w = new World();
        var scene = w.Construct(() => CenaJogo.Construir(w));
        if (!w.RunUntil(() => scene.GameManager.CarregamentoConcluido, 10f, Dt))
            throw new InvalidOperationException("the game scene did not finish loading");
        var nav = NavigationSystem.For(w);
        long b0 = Stopwatch.GetTimestamp();
        var g = nav.Grid;
        double bakeMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        b0 = Stopwatch.GetTimestamp();
        nav.Rebake();
        double rebakeMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        // The same scene built again (a new game, the next test) takes the last bake's cells.
        var w2 = new World();
        w2.Construct(() => CenaJogo.Construir(w2));
        b0 = Stopwatch.GetTimestamp();
        _ = NavigationSystem.For(w2).Grid;
        double reuseMs = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        int walkable = 0;
        for (int i = 0; i < g.CellCount; i++) if (g.IsWalkable(i)) walkable++;
        string F(double v, string f = "0.000") => v.ToString(f, CultureInfo.InvariantCulture);
        Console.WriteLine($"Navigation benchmark: the game world, grid {g.Width} x {g.Depth} cells of {F(g.CellSize, "0.0")} m " +
            $"({walkable * 100.0 / g.CellCount:0}% walkable), baked in {F(bakeMs, "0")} ms (again, warm: {F(rebakeMs, "0")} ms; the same scene built anew: {F(reuseMs, "0")} ms); {frames} frames of {F(Dt * 1000, "0.0")} ms after {warmup} of warm-up");

        // One search of each kind across the town, from the avenue to the far plot (warm: the second run counts).
        int avenue = g.NearestWalkable(new Vector3(0, 0, -130), 10f), plot = g.NearestWalkable(new Vector3(-202, 0, 130), 10f);
        double fieldMs = 0, astarMs = 0; int fieldCells = 0;
        for (int rep = 0; rep < 2; rep++)
        {
            var ff = new FlowField(g, avenue);
            long f0 = Stopwatch.GetTimestamp();
            ff.Reach(plot);
            fieldMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            fieldCells = ff.Settled;
            f0 = Stopwatch.GetTimestamp();
            new PathSearch(g).FindCells(avenue, plot, new List<int>());
            astarMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        Console.WriteLine($"  avenue to the far plot: a shared field settles {fieldCells} cells in {F(fieldMs, "0.0")} ms (spread over frames in the pass), one A* takes {F(astarMs, "0.0")} ms");
        var rnd = new Random(11);
        int mainRegion = g.RegionOf(g.NearestWalkable(new Vector3(0, 0, -130), 10f));
        var ratios = new List<(int n, double mean, double p99, double bytes, int searches, int fields)>();
        var roots = new List<GameObject>();
        foreach (int n in counts)
        {
            foreach (var r in roots) w.Destroy(r);
            roots.Clear();
            w.Step(Dt);
            var agents = new NavMeshAgent[n];
            for (int k = 0; k < n; k++)
            {
                var go = w.CreateObject("Andante");
                go.transform.position = RandomSpot(g, rnd, mainRegion);
                var a = go.AddComponent<NavMeshAgent>();
                a.speed = 1.2f + rnd.NextSingle() * 0.8f;
                a.stoppingDistance = 1f;
                a.SetDestination(Destinations[rnd.Next(Destinations.Length)]);
                agents[k] = a;
                roots.Add(go);
            }
            int searches0 = 0, version0 = g.Version;
            long waitingSum = 0;
            var samples = new List<double>(frames);
            double bytes = 0, quietBytes = 0; int quietFrames = 0;
            double colliders = 0, planning = 0, moving = 0, worstCol = 0, worstPlan = 0;
            // Cold start: every walker asks at once across the whole map; the shared searches are
            // spread over frames, so it takes a while before everyone has a path. Timed apart.
            int coldFrames = 0;
            while (nav.PendingRequests > 0 && coldFrames < 60 * 120) { w.Step(Dt); coldFrames++; }
            Console.WriteLine($"  {n,6} walkers: all had a path after {F(coldFrames * Dt, "0.0")} s of game time ({g.SearchCount} searches so far)");
            for (int f = -warmup; f < frames; f++)
            {
                if (f == 0) searches0 = g.SearchCount;
                w.Step(Dt);
                if (f >= 0)
                {
                    waitingSum += nav.PendingRequests;
                    samples.Add(nav.LastPassMilliseconds);
                    bytes += nav.LastPassAllocatedBytes;
                    var (c, p, m) = nav.LastPassBreakdown;
                    colliders += c; planning += p; moving += m;
                    if (p < 0.01 && c < 0.01) { quietBytes += nav.LastPassAllocatedBytes; quietFrames++; }
                    worstCol = Math.Max(worstCol, c); worstPlan = Math.Max(worstPlan, p);
                }
                // Walkers who got there (or stand in the crowd there) choose somewhere else.
                for (int k = (f & 7); k < n; k += 8)
                {
                    var a = agents[k];
                    if (a.pathPending) continue;
                    if (!a.hasPath || a.remainingDistance <= 3f || a.velocity == Vector3.Zero)
                        a.SetDestination(Destinations[rnd.Next(Destinations.Length)]);
                }
            }
            samples.Sort();
            double mean = samples.Average(), p99 = samples[(int)(samples.Count * 0.99)];
            ratios.Add((n, mean, p99, bytes / frames, g.SearchCount - searches0, nav.FieldCount));
            Console.WriteLine($"  {n,6} walkers: pass mean {F(mean)} ms, p99 {F(p99)} ms, max {F(samples[^1])} ms; " +
                $"{F(bytes / frames, "0")} B allocated a frame; {g.SearchCount - searches0} searches ({nav.FieldCount} shared fields alive), {g.Version - version0} grid changes; {F(waitingSum / (double)frames, "0")} walkers waiting for a path on average");
            Console.WriteLine($"          of it: colliders {F(colliders / frames)} ms (worst {F(worstCol)}), planning {F(planning / frames)} ms (worst {F(worstPlan)}), moving {F(moving / frames)} ms; " +
                $"{(quietFrames > 0 ? F(quietBytes / quietFrames, "0") : "-")} B a frame over the {quietFrames} frames with no planning");
        }
        foreach (var r in ratios) Console.WriteLine($"  {r.n,6} walkers: mean / 16.7 ms = {F(r.mean / FrameMs)} (p99 {F(r.p99 / FrameMs)})");
        var last = ratios[^1];
        bool pass = last.n < 10000 || last.mean / FrameMs <= Target;
        Console.WriteLine($"target: 10000 walkers, mean pass <= {F(Target, "0.0")} of the frame -> {(pass ? "PASS" : "FAIL")}");
        foreach (var r in ratios) Console.WriteLine($"figure nav.{r.n}.frame_ratio {F(r.mean / FrameMs, "0.0000")}");
        return pass ? 0 : 1;
    }

    private static Vector3 RandomSpot(NavigationGrid g, Random rnd, int region)
    {
        for (int tries = 0; tries < 1000; tries++)
        {
            var p = new Vector3(rnd.NextSingle() * 480 - 240, 0, rnd.NextSingle() * 360 - 180);
            int i = g.IndexOf(p);
            if (i >= 0 && g.RegionOf(i) == region) return new Vector3(p.X, g.GroundHeight(i), p.Z);
        }
        return g.CellCenter(g.NearestWalkable(new Vector3(0, 0, -130), 10f));
    }

    private static int[] Counts(string[] args, string name, int[] fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return fallback;
        var list = new List<int>();
        foreach (var part in args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0) list.Add(v);
        return list.Count > 0 ? list.ToArray() : fallback;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
