using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Caravana.Desktop;
using Caravana.Desktop.Hosting;
using Caravana.Desktop.Rendering;
using Caravana.Game;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;

namespace Caravana.Bench;

/// <summary>
/// Frame rate of the real window: the game scene ("Jogo", or the host's demo while the game has
/// none) at 1280×720 with the frame cap and vertical sync off. On a machine without a screen it
/// opens its own Xvfb display, so the figure is the software renderer's (llvmpipe) there.
/// Each scene is timed three times in the same run, side by side: with the batching renderer and
/// far versions of the models where they cover few pixels ("batched"), with the batching renderer
/// in full detail ("full detail"), and with every mesh drawn on its own as before ("one by one").
/// The triangles counted are all the frame draws, the night glow's included (also shown apart).
/// Arguments: --full (all slots of all units filled), --stand-ins N[,M...] (six-part walkers, each
/// count timed in turn), --seconds N per measurement (4), --warmup N (3), --scene NAME,
/// --quality 0|1|2, --hour H (the game's clock, 12 unless given; 0 is midnight, with the night glow), --no-batching (time the one-by-one drawing only), --shots DIR (a screenshot after
/// each measurement, to compare the ways of drawing by eye), --visitors N (the park prepared on its
/// plot with N real visitors in view; see CenarioParque), --widgets (the plain scene timed again with
/// every widget layer synced each frame, beside the usual run that leaves unchanged layers alone),
/// --faint-glow (also time the game's way with the glow drawn however faint it is, as it was before
/// a glow too faint to see was left out).
/// </summary>
public static class RenderBench
{
    private const double FrameMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        double seconds = Arg(args, "--seconds", 4.0);
        double warmup = Arg(args, "--warmup", 3.0);
        string? scene = Value(args, "--scene");
        string? quality = Value(args, "--quality");
        string? visitantes = Value(args, "--visitors");
        if (visitantes is not null) Environment.SetEnvironmentVariable(Caravana.Game.Attractions.CenarioParque.Variavel, visitantes);
        bool full = args.Contains("--full");
        bool onlyLegacy = args.Contains("--no-batching");
        bool widgets = args.Contains("--widgets");
        bool faintGlow = args.Contains("--faint-glow");
        int[] counts;
        try
        {
            counts = (Value(args, "--stand-ins") ?? "0").Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
        }
        catch (FormatException)
        {
            Console.Error.WriteLine("--stand-ins wants whole numbers separated by commas, for example 1000,4000.");
            return 2;
        }
        if (counts.Length == 0) counts = new[] { 0 };

        string folder = Path.Combine(Path.GetTempPath(), "caravana-renderbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var display = VirtualDisplay.Acquire(1280, 720);
        // SDL reads DISPLAY from the process environment, which .NET's own copy does not reach.
        SetNativeEnvironment("DISPLAY", display.Display);

        var hostArgs = new List<string> { "--data-dir", folder, "--size", "1280x720", "--uncapped" };
        if (quality is not null) hostArgs.AddRange(new[] { "--quality", quality });
        // The hour is fixed so runs compare: noon by default, or e.g. --hour 0 for the night glow.
        string hour = Value(args, "--hour") ?? "12";
        hostArgs.AddRange(new[] { "--hora", hour });
        var options = HostOptions.Parse(hostArgs.ToArray());
        GameHost host;
        try
        {
            options.Scene = scene ?? Caravana.Game.Content.CenaJogo.Nome;
            host = GameHost.Create(options, consoleLog: false, extraScenes: Caravana.Showcase.ShowcaseScenes.Register);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        try
        {
            using var game = new CaravanaGame(host, options);
            var director = host.World.CreateObject("RenderBench").AddComponent<BenchDirector>();
            director.Setup(game, full, counts, seconds, warmup, onlyLegacy, Value(args, "--shots"), visitantes is not null,
                (int)Arg(args, "--rounds", visitantes is not null ? 4 : 1), faintGlow);
            director.CompareWidgets = widgets;
            using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
            director.Sampler = sampler;
            game.Run();
            if (sampler is not null)
                foreach (var (type, bytes) in sampler.Top(15)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated while timed: {bytes / 1024,9} KB  {type}"));
            if (director.Failure is { } failure) { Console.Error.WriteLine(failure); return 1; }
            return Report(director, options.Scene!, host.World.qualityLevel, display, full, onlyLegacy, hour, visitantes);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static int Report(BenchDirector d, string scene, int quality, VirtualDisplay display, bool full, bool onlyLegacy, string hour, string? visitors)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"Render benchmark: scene '{scene}'{(full ? $", full world ({d.FilledSlots} slots filled)" : "")}{(visitors is null ? "" : $", the park with {d.Visitors} visitors")} at 1280x720, hour {hour}, quality {quality}, {(display.Owned ? "own Xvfb screen" : "display " + display.Display)}, cap and vsync off"));
        Console.WriteLine($"load average {d.LoadBefore} before, {Load()} after, on {Environment.ProcessorCount} cores; {d.Workers} render workers");
        Console.WriteLine($"{"stand-ins",9} {"drawing",-11} {"fps",7} {"frame ms",9} {"p95 ms",8} {"draws",7} {"triangles",10} {"of glow",8} {"merged",7} {"batched",8} {"scene ms",9} {"B/frame",8} {"render B",8} {"remerges",8}");
        foreach (var m in d.Results)
            Console.WriteLine(string.Create(inv,
                $"{m.StandIns,9} {m.Way,-11} {m.Fps,7:0.0} {m.AverageMs,9:0.00} {m.P95Ms,8:0.00} {m.DrawCalls,7:0} {m.Triangles,10:0} {m.GlowTriangles,8:0} {m.Merged,7:0} {m.Instanced,8:0} {m.SceneMs,9:0.00} {m.BytesPerFrame,8:0} {m.RenderBytesPerFrame,8:0} {m.ChunksMerged,8:0}"));
        Console.WriteLine(string.Create(inv, $"warm-up (the park filled, then coming to rest and merged): worst frame that merged {d.WorstMergeMs:0.0} ms (of it merging {d.WorstMergeWork:0.0} ms), worst other frame {d.WorstWarmupMs:0.0} ms"));
        foreach (var m in d.Results)
            Console.WriteLine(string.Create(inv, $"{m.StandIns,9} {m.Way,-11} frame: ") +
                string.Join(", ", m.Phases.Select(p => string.Create(inv, $"{p.name} {p.ms:0.0} ms"))));
        foreach (var m in d.Results.Where(r => r.PhaseBytes.Count > 0))
            Console.WriteLine(string.Create(inv, $"{m.StandIns,9} {m.Way,-11} bytes: ") +
                string.Join(", ", m.PhaseBytes.Select(p => string.Create(inv, $"{p.name} {p.bytes:0} B"))));
        foreach (var group in d.Results.GroupBy(r => r.StandIns))
        {
            var before = group.FirstOrDefault(r => !r.Batching);
            var after = group.FirstOrDefault(r => r.Headline);
            var whole = group.FirstOrDefault(r => r.Batching && !r.Detail);
            var oneThread = group.FirstOrDefault(r => r.Batching && !r.CrowdOnWorkers);
            var faint = group.FirstOrDefault(r => r.FaintGlow);
            if (before is not null && after is not null && before.Fps > 0)
                Console.WriteLine(string.Create(inv,
                    $"{group.Key} stand-ins: {after.Fps / before.Fps:0.00}x the frame rate, {before.DrawCalls / Math.Max(1, after.DrawCalls):0.0}x fewer draw calls"));
            if (d.Interleaved.TryGetValue(group.Key, out var ratio))
                Console.WriteLine(string.Create(inv,
                    $"{group.Key} stand-ins: detail by distance {ratio:0.00}x the frame rate of full detail in stretches taken in turn (median of {BenchDirector.InterleavedPairs} pairs)"));
            if (whole is not null && after is not null && whole.Fps > 0)
                Console.WriteLine(string.Create(inv,
                    $"{group.Key} stand-ins: detail by distance {after.Fps / whole.Fps:0.00}x the frame rate of full detail, {whole.Triangles / Math.Max(1, after.Triangles):0.00}x fewer triangles ({whole.Triangles:0} -> {after.Triangles:0})"));
            if (oneThread is not null && after is not null && oneThread.Fps > 0)
                Console.WriteLine(string.Create(inv,
                    $"{group.Key} stand-ins: the crowd on the workers {after.Fps / oneThread.Fps:0.00}x the frame rate of the crowd on the drawing thread ({oneThread.Fps:0.0} -> {after.Fps:0.0} fps)"));
            if (faint is not null && after is not null && faint.Fps > 0)
                Console.WriteLine(string.Create(inv,
                    $"{group.Key} stand-ins: the faint glow left out {after.Fps / faint.Fps:0.00}x the frame rate of drawing it ({faint.Fps:0.0} -> {after.Fps:0.0} fps, triangles {faint.Triangles:0} -> {after.Triangles:0}, of glow {faint.GlowTriangles:0} -> {after.GlowTriangles:0})"));
        }
        bool pass = true;
        foreach (var m in d.Results.Where(r => r.Headline == !onlyLegacy))
        {
            double target = m.StandIns == 0 ? 60 : m.StandIns <= 1000 ? 30 : 20;
            string name = Name(m, full, visitors, d.Visitors) + ".fps";
            bool ok = m.Fps >= target;
            pass &= ok;
            Console.WriteLine(string.Create(inv, $"target: {name} >= {target} -> {(ok ? "PASS" : "FAIL")}"));
        }
        foreach (var m in d.Results.Where(r => r.Headline == !onlyLegacy))
        {
            string name = Name(m, full, visitors, d.Visitors);
            Console.WriteLine(string.Create(inv, $"figure {name}.fps {m.Fps:0.0}"));
            Console.WriteLine(string.Create(inv, $"figure {name}.bytes_per_frame {m.BytesPerFrame:0}"));
            Console.WriteLine(string.Create(inv, $"figure {name}.main_thread_bytes_per_frame {m.MainBytesPerFrame:0}"));
            Console.WriteLine(string.Create(inv, $"figure {name}.draw_calls {m.DrawCalls:0}"));
            Console.WriteLine(string.Create(inv, $"figure {name}.triangles {m.Triangles:0}"));
            Console.WriteLine(string.Create(inv, $"figure {name}.render_bytes_per_frame {m.RenderBytesPerFrame:0}"));
        }
        if (d.WidgetRuns.Count == 2)
        {
            var (skipping, every) = (d.WidgetRuns[0], d.WidgetRuns[1]);
            double a = skipping.WidgetsMs, b = every.WidgetsMs;
            Console.WriteLine(string.Create(inv, $"widgets, the tablet open over the HUD ({d.WidgetNodes} widgets): {a:0.000} ms a frame leaving unchanged layers alone ({d.WidgetLayersSkipping.synced} synced, {d.WidgetLayersSkipping.skipped} skipped), {b:0.000} ms syncing every layer: {(a > 0 ? b / a : 0):0.0}x less"));
            Console.WriteLine(string.Create(inv, $"figure ui.widgets_ms.skipping {a:0.000}"));
            Console.WriteLine(string.Create(inv, $"figure ui.widgets_ms.every_layer {b:0.000}"));
            Console.WriteLine(string.Create(inv, $"figure ui.widgets_speedup {(a > 0 ? b / a : 0):0.0}"));
        }
        return pass ? 0 : 1;
    }

    /// <summary>The headline name of a measurement: the stand-ins, the park with its visitors, the full world or the plain scene.</summary>
    private static string Name(Measurement m, bool full, string? visitors, int seated) =>
        m.StandIns > 0 ? $"render.standins.{m.StandIns}"
        : visitors is not null ? string.Create(CultureInfo.InvariantCulture, $"render.visitors.{seated}")
        : full ? "render.full" : "render.scene";

    /// <summary>The machine's load over the last minute, for reading the figures of a shared machine.</summary>
    internal static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) NativeSetEnv(name, value, 1);
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static double Arg(string[] args, string name, double fallback) =>
        Value(args, name) is { } v && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? d : fallback;
}

/// <summary>One timed stretch of frames with one way of drawing.</summary>
public sealed class Measurement
{
    public int StandIns;
    public bool Batching;
    /// <summary>Far versions of models drawn where they cover few pixels (with batching).</summary>
    public bool Detail;
    /// <summary>The crowd gathered and written on the workers while the drawing thread draws (with batching).</summary>
    public bool CrowdOnWorkers;
    /// <summary>The glow drawn however faint it is (the game leaves out a glow too faint to see).</summary>
    public bool FaintGlow;
    public string Way => !Batching ? "one by one" : !Detail ? "full detail" : !CrowdOnWorkers ? "1 thread" : FaintGlow ? "faint glow" : "batched";
    /// <summary>The game's own way of drawing, the one the headline figures are of.</summary>
    public bool Headline => Batching && Detail && CrowdOnWorkers && !FaintGlow;
    public int Frames;
    public double Seconds;
    public double Fps => Seconds <= 0 ? 0 : Frames / Seconds;
    public double AverageMs => Frames == 0 ? 0 : Seconds / Frames * 1000.0;
    public double P95Ms;
    public double DrawCalls, Triangles, GlowTriangles, Merged, Instanced, SceneMs;
    /// <summary>Chunks merged again during the stretch (not per frame).</summary>
    public double ChunksMerged;
    public double BytesPerFrame, RenderBytesPerFrame;
    /// <summary>Milliseconds a frame spent syncing the widgets into Myra.</summary>
    public double WidgetsMs;
    /// <summary>Where a frame went, by the window's own phases (ms per frame).</summary>
    public List<(string name, double ms)> Phases = new();
    /// <summary>What each of the window's phases allocated on the main thread, bytes per frame.</summary>
    public List<(string name, double bytes)> PhaseBytes = new();

    // Totals over the stretches timed, turned into per-frame figures by Finish.
    internal readonly List<double> Samples = new(4096);
    internal readonly Dictionary<string, double> PhaseTotals = new();
    internal readonly Dictionary<string, long> PhaseByteTotals = new();
    internal double Bytes, MainBytes, RenderBytes, SceneSeconds;
    /// <summary>Of <see cref="BytesPerFrame"/>, what the game's own thread allocated (as the headless benchmarks count).</summary>
    public double MainBytesPerFrame;

    internal void Finish()
    {
        int n = Math.Max(1, Frames);
        BytesPerFrame = Bytes / n;
        MainBytesPerFrame = MainBytes / n;
        RenderBytesPerFrame = RenderBytes / n;
        SceneMs = SceneSeconds / n * 1000.0;
        Phases = PhaseTotals.Select(p => (p.Key, p.Value / n)).Where(p => p.Item2 >= 0.05).ToList();
        WidgetsMs = PhaseTotals.GetValueOrDefault("widgets") / n;
        PhaseBytes = PhaseByteTotals.Select(p => (p.Key, p.Value / (double)n)).Where(p => p.Item2 >= 1).ToList();
        DrawCalls /= n;
        Triangles /= n;
        GlowTriangles /= n;
        Merged /= n;
        Instanced /= n;
        var sorted = Samples.ToArray();
        Array.Sort(sorted);
        P95Ms = sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)] * 1000.0;
    }
}

/// <summary>
/// Runs inside the game's frame: waits for the loading, builds the scenario, then times each
/// stand-in count with each way of drawing and closes the window. A frame is timed from one
/// update to the next, so it holds everything the window does.
/// </summary>
public sealed class BenchDirector : Component
{
    private CaravanaGame _game = null!;
    private bool _full, _onlyLegacy;
    private int[] _counts = Array.Empty<int>();
    private double _seconds, _warmup;
    private int _rounds = 1;
    private bool _faintGlow;
    private StandInCrowd? _crowd;
    private IEnumerator<object?>? _plan;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public List<Measurement> Results { get; } = new();
    public int FilledSlots { get; private set; }
    public double WorstWarmupMs { get; private set; }
    public double WorstMergeMs { get; private set; }
    public double WorstMergeWork => _game.Loop?.Renderer.Gathered.WorstMergeMs ?? 0;
    public string? Failure { get; private set; }
    /// <summary>Visitors in the park when the timing began (the park scenario only).</summary>
    public int Visitors { get; private set; }
    public string LoadBefore { get; private set; } = "?";
    public int Workers => _game.Loop?.Renderer.Workers ?? 0;
    private bool _park;
    /// <summary>Also time the plain scene with every widget layer synced each frame (see <see cref="WidgetRuns"/>).</summary>
    public bool CompareWidgets { get; set; }
    /// <summary>With <see cref="CompareWidgets"/>: the scene leaving unchanged widget layers alone, then syncing every one.</summary>
    public List<Measurement> WidgetRuns { get; } = new();
    public (int synced, int skipped) WidgetLayersSkipping { get; private set; }
    public int WidgetNodes { get; private set; }
    public AllocationSampler? Sampler { get; set; }

    private string? _shots;

    public void Setup(CaravanaGame game, bool full, int[] counts, double seconds, double warmup, bool onlyLegacy, string? shots, bool park, int rounds, bool faintGlow = false)
    {
        _faintGlow = faintGlow;
        _park = park;
        _rounds = rounds;
        _shots = shots;
        _game = game;
        _full = full;
        _counts = counts;
        _seconds = seconds;
        _warmup = warmup;
        _onlyLegacy = onlyLegacy;
        World.DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        _plan ??= Plan().GetEnumerator();
        if (_done) return;
        try
        {
            if (!_plan.MoveNext()) Quit();
        }
        catch (Exception e)
        {
            Failure = "The render benchmark failed: " + e;
            Quit();
        }
    }

    private bool _done;

    /// <summary>
    /// Leaves the way the game does once its question about unsaved progress is answered: the
    /// filled park is unsaved progress, and a close from the window would wait for the player.
    /// </summary>
    private void Quit()
    {
        _done = true;
        World.Services.Get<AppLifetime>()?.RequestQuit();
    }

    private SceneRenderer Renderer => _game.Loop?.Renderer ?? throw new InvalidOperationException("the window never drew");

    private IEnumerable<object?> Plan()
    {
        var start = _clock.Elapsed.TotalSeconds;
        while (World.Find<GameManager>() is not { CarregamentoConcluido: true })
        {
            if (_clock.Elapsed.TotalSeconds - start > 60) throw new TimeoutException("the game did not finish loading in 60 s");
            yield return null;
        }
        if (_full) FilledSlots = RenderScenario.FillPark(World);
        if (_park)
        {
            // The park is assembled and its crowd brought in over the first seconds of play.
            while (World.FindObjectOfType<Caravana.Game.Attractions.CenarioParque>() is not { Pronto: true })
            {
                if (_clock.Elapsed.TotalSeconds - start > 120) throw new TimeoutException("the park scenario did not stand within 120 s");
                yield return null;
            }
            Visitors = World.Populacao.TotalVisitantes;
        }
        LoadBefore = RenderBench.Load();
        var avatar = World.Find<Inventario>()?.personagem;
        // The warm-up holds the frames where everything standing still is merged: its worst frame is the merge's hitch.
        double last = _clock.Elapsed.TotalSeconds, until = last + _warmup;
        while (last < until)
        {
            yield return null;
            double now = _clock.Elapsed.TotalSeconds;
            if (Renderer.Stats.ChunksMerged > 0) WorstMergeMs = Math.Max(WorstMergeMs, (now - last) * 1000.0);
            else WorstWarmupMs = Math.Max(WorstWarmupMs, (now - last) * 1000.0);
            last = now;
        }

        foreach (int count in _counts)
        {
            if (count > 0)
            {
                _crowd ??= World.CreateObject("StandIns").AddComponent<StandInCrowd>();
                if (avatar is not null) _crowd.center = avatar.transform.position + new System.Numerics.Vector3(0, 0, -30f);
                _crowd.Resize(count);
            }
            else _crowd?.Resize(0);
            // The game's way; with full detail; with the crowd on the drawing thread; every mesh on its own.
            // A park changes as it plays (the crowd comes in, spreads out, boards): with rounds, the ways
            // take turns, so each is timed over the same stretch of play.
            var ways = (_onlyLegacy ? new[] { (false, false, false) }
                    : new[] { (true, true, true), (true, false, true), (true, true, false), (false, false, false) })
                .Select(w => new Measurement { StandIns = count, Batching = w.Item1, Detail = w.Item2, CrowdOnWorkers = w.Item3 }).ToList();
            if (_faintGlow && !_onlyLegacy) ways.Insert(1, new Measurement { StandIns = count, Batching = true, Detail = true, CrowdOnWorkers = true, FaintGlow = true });
            for (int round = 0; round < _rounds; round++)
                foreach (var m in ways)
                {
                    Renderer.Batching = m.Batching;
                    Renderer.DetailByDistance = m.Detail;
                    Renderer.CrowdOnWorkers = m.CrowdOnWorkers;
                    Renderer.SkipFaintGlow = !m.FaintGlow;
                    foreach (var _ in Wait(round == 0 ? 1.5 : 0.5)) yield return null;
                    foreach (var _ in Measure(m, _seconds / _rounds, finish: false)) yield return null;
                }
            foreach (var m in ways)
            {
                m.Finish();
                Results.Add(m);
                if (_shots is not null)
                {
                    Renderer.Batching = m.Batching;
                    Renderer.DetailByDistance = m.Detail;
                    Renderer.CrowdOnWorkers = m.CrowdOnWorkers;
                    Renderer.SkipFaintGlow = !m.FaintGlow;
                    foreach (var _ in Wait(0.5)) yield return null;
                    _game.Loop!.SaveNextFrame(Path.Combine(_shots, $"render-{count}-{m.Way.Replace(' ', '-')}.png"));
                    yield return null;
                    yield return null;
                }
            }
            if (!_onlyLegacy)
            {
                // On a shared machine the load drifts between stretches: short stretches taken in turn
                // with and without the far versions give a ratio the drift moves much less.
                Renderer.Batching = true;
                var ratios = new List<double>();
                for (int pair = 0; pair < InterleavedPairs; pair++)
                {
                    double withFar = 0, without = 0;
                    foreach (bool detail in new[] { true, false })
                    {
                        Renderer.DetailByDistance = detail;
                        foreach (var _ in Wait(0.4)) yield return null;
                        int frames = 0;
                        double t0 = _clock.Elapsed.TotalSeconds;
                        while (_clock.Elapsed.TotalSeconds - t0 < 0.8) { frames++; yield return null; }
                        double fps = frames / (_clock.Elapsed.TotalSeconds - t0);
                        if (detail) withFar = fps; else without = fps;
                    }
                    if (without > 0) ratios.Add(withFar / without);
                }
                ratios.Sort();
                if (ratios.Count > 0) Interleaved[count] = ratios[ratios.Count / 2];
            }
        }
        Renderer.Batching = true;
        Renderer.DetailByDistance = true;
        Renderer.CrowdOnWorkers = true;
        Renderer.SkipFaintGlow = true;
        if (CompareWidgets)
        {
            _crowd?.Resize(0);
            var loop = _game.Loop!;
            // The tablet open on its shop: the largest interface a player keeps on screen, over the HUD.
            if (World.Find<Caravana.Game.Ui.Tablet>() is { } tablet) { tablet.Abrir(); tablet.AbrirPagina("LojaItens"); }
            foreach (bool skip in new[] { true, false })
            {
                loop.SkipUnchangedWidgets = skip;
                foreach (var _ in Wait(1.0)) yield return null;
                if (skip) (WidgetLayersSkipping, WidgetNodes) = (loop.WidgetLayers, loop.WidgetCount);
                var m = new Measurement { Batching = true, Detail = true, CrowdOnWorkers = true };
                foreach (var _ in Measure(m)) yield return null;
                WidgetRuns.Add(m);
            }
            loop.SkipUnchangedWidgets = true;
        }
    }

    internal const int InterleavedPairs = 6;

    /// <summary>Per stand-in count, the median frame-rate ratio of far versions on to off over pairs of short stretches in turn.</summary>
    public Dictionary<int, double> Interleaved { get; } = new();

    private IEnumerable<object?> Wait(double seconds)
    {
        double until = _clock.Elapsed.TotalSeconds + seconds;
        while (_clock.Elapsed.TotalSeconds < until) yield return null;
    }

    private IEnumerable<object?> Measure(Measurement m) => Measure(m, _seconds, finish: true);

    /// <summary>Times one stretch of <paramref name="seconds"/>, adding its totals to <paramref name="m"/>; finished: per-frame figures worked out.</summary>
    private IEnumerable<object?> Measure(Measurement m, double seconds, bool finish)
    {
        if (Sampler is not null)
        {
            Sampler.MainThread = OsThreadId();
            Sampler.Active = m.Headline;
        }
        int first = m.Samples.Count;
        double t0 = _clock.Elapsed.TotalSeconds, last = t0;
        // Every thread's allocations: work handed to the workers still counts against the frame.
        long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
        long main0 = GC.GetAllocatedBytesForCurrentThread();
        long render0 = Renderer.AllocatedBytes;
        var phases0 = SceneTime();
        double col0 = Renderer.GatherSeconds, cop0 = Renderer.CopySeconds, crowd0 = Renderer.CrowdWaitSeconds;
        var loopStats = _game.Loop!.Stats;
        var before = loopStats.Phases.ToDictionary(p => p.name, p => p.ms * loopStats.Frames);
        var bytesBefore = loopStats.PhaseBytes.ToDictionary(p => p.Key, p => p.Value);
        while (true)
        {
            yield return null;
            double now = _clock.Elapsed.TotalSeconds;
            m.Samples.Add(now - last);
            last = now;
            var s = Renderer.Stats;
            m.DrawCalls += s.DrawCalls;
            m.Triangles += s.Triangles;
            m.GlowTriangles += s.GlowTriangles;
            m.Merged += s.MergedObjects;
            m.Instanced += s.InstancedObjects;
            m.ChunksMerged += s.ChunksMerged;
            if (now - t0 >= seconds && m.Samples.Count - first >= 5) break;
        }
        if (Sampler is not null) Sampler.Active = false;
        // Samples counted in the loop include this frame's own work, which is also in the bytes.
        m.Frames = m.Samples.Count;
        m.Seconds += last - t0;
        m.Bytes += GC.GetTotalAllocatedBytes(precise: true) - bytes0;
        m.MainBytes += GC.GetAllocatedBytesForCurrentThread() - main0;
        m.RenderBytes += Renderer.AllocatedBytes - render0;
        m.SceneSeconds += SceneTime() - phases0;
        void Add(string name, double ms) => m.PhaseTotals[name] = m.PhaseTotals.GetValueOrDefault(name) + ms;
        foreach (var p in loopStats.Phases) Add(p.name, p.ms * loopStats.Frames - before.GetValueOrDefault(p.name));
        Add("gather", (Renderer.GatherSeconds - col0) * 1000.0);
        Add("copies", (Renderer.CopySeconds - cop0) * 1000.0);
        Add("waiting for the crowd", (Renderer.CrowdWaitSeconds - crowd0) * 1000.0);
        foreach (var p in loopStats.PhaseBytes) m.PhaseByteTotals[p.Key] = m.PhaseByteTotals.GetValueOrDefault(p.Key) + p.Value - bytesBefore.GetValueOrDefault(p.Key);
        if (finish) m.Finish();
    }

    private double SceneTime() => Renderer.DrawSeconds;

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static long OsThreadId()
    {
        try { return OperatingSystem.IsLinux() ? GetTid() : -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }
}
