using System.Diagnostics;
using System.Globalization;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Bench;

/// <summary>
/// The local save and the offline load of the full content on a real SQLite file, each as a share
/// of a 60 Hz frame (16.7 ms), measured after a warm-up in this one run. The save is
/// <c>SalvarJogo</c> as the save button calls it. The offline load is what the loading screen
/// waits for beyond its fixed waits: opening the store (every key read into memory) plus the
/// frame in which the progress is read into the player and every record. Building the scene and
/// the spawn frame are printed too, outside the target.
/// Arguments: --saves N (300), --loads N (40).
/// </summary>
public static class SaveBench
{
    private const double FrameMs = 1000.0 / 60.0;
    private const double Target = 0.3;
    private const float Dt = 1f / 64f;
    private const int LoadFrame = 32; // the frame that reaches the loading task's 0.5 s wait
    private const int SpawnFrame = 96; // 0.5 s + 1 s

    public static int Run(string[] args)
    {
        int saves = Arg(args, "--saves", 300);
        int loads = Arg(args, "--loads", 40);
        string folder = Path.Combine(Path.GetTempPath(), "caravana-savebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = DataPaths.StoreFile(folder);
        try
        {
            var save = MeasureSaves(file, saves, out int keys);
            var load = new Samples[4];
            for (int i = 0; i < load.Length; i++) load[i] = new Samples();
            for (int i = 0; i < 5; i++) MeasureLoad(file, null); // warm-up
            for (int i = 0; i < loads; i++) MeasureLoad(file, load);
            var (open, loadFrame, build, spawn) = (load[0], load[1], load[2], load[3]);
            var offline = Samples.Sum(open, loadFrame);

            Console.WriteLine($"Save benchmark: full content ({keys} keys) in a SQLite file, {saves} saves and {loads} loads after warm-up");
            Print("SalvarJogo", save);
            Print("offline load (store open + load frame)", offline);
            Print("  store open", open);
            Print("  load frame", loadFrame);
            Print("  scene build (not in target)", build);
            Print("  spawn frame (not in target)", spawn);
            bool pass = Ratio(save.P95) <= Target && Ratio(offline.P95) <= Target;
            Console.WriteLine($"target: median and p95 <= {Target.ToString("0.0", CultureInfo.InvariantCulture)} frame for both -> {(pass ? "PASS" : "FAIL")}");
            return pass ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static Samples MeasureSaves(string file, int count, out int keys)
    {
        using var store = new SqlitePreferenceStore(file);
        var w = new World { Prefs = store };
        var scene = w.Construct(() => CenaJogo.Construir(w));
        w.StepFrames(SpawnFrame, Dt);
        if (!scene.GameManager.CarregamentoConcluido) throw new InvalidOperationException("the game scene did not finish loading");
        var gm = scene.GameManager;
        var samples = new Samples();
        for (int i = -30; i < count; i++) // the first 30 warm up
        {
            gm.SetGrana(1); // something changes between saves, as in play
            foreach (var r in scene.Inventario.veiculos) r.posX += 0.5f;
            long t0 = Stopwatch.GetTimestamp();
            gm.SalvarJogo();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0) samples.Add(ms);
            w.Step(Dt);
        }
        keys = store.Count;
        return samples;
    }

    private static void MeasureLoad(string file, Samples[]? into)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long t0 = Stopwatch.GetTimestamp();
        using var store = new SqlitePreferenceStore(file);
        double open = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        var w = new World { Prefs = store };
        t0 = Stopwatch.GetTimestamp();
        var scene = w.Construct(() => CenaJogo.Construir(w));
        double build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        w.StepFrames(LoadFrame - 1, Dt);
        int before = scene.GameManager.grana;
        t0 = Stopwatch.GetTimestamp();
        w.Step(Dt);
        double loadFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (scene.GameManager.grana == before) throw new InvalidOperationException("the offline load did not run on the expected frame");

        w.StepFrames(SpawnFrame - LoadFrame - 1, Dt);
        t0 = Stopwatch.GetTimestamp();
        w.Step(Dt);
        double spawn = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!scene.GameManager.CarregamentoConcluido) throw new InvalidOperationException("spawning did not end on the expected frame");

        if (into is null) return;
        into[0].Add(open);
        into[1].Add(loadFrame);
        into[2].Add(build);
        into[3].Add(spawn);
    }

    private static double Ratio(double ms) => ms / FrameMs;

    private static void Print(string what, Samples s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-40} median {s.Median,8:0.000} ms = {Ratio(s.Median):0.000} frame   p95 {s.P95,8:0.000} ms = {Ratio(s.P95):0.000} frame"));

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    private sealed class Samples
    {
        private readonly List<double> _ms = new();
        public void Add(double ms) => _ms.Add(ms);
        public double Median => Quantile(0.5);
        public double P95 => Quantile(0.95);

        private double Quantile(double q)
        {
            var sorted = _ms.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        }

        /// <summary>Sample by sample sums of measurements taken together.</summary>
        public static Samples Sum(Samples a, Samples b)
        {
            var s = new Samples();
            for (int i = 0; i < a._ms.Count; i++) s.Add(a._ms[i] + b._ms[i]);
            return s;
        }
    }
}
