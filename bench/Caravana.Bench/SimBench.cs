using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Platform.Core;

namespace Caravana.Bench;

/// <summary>
/// The park at scale: for each crowd size N, the real game scene headless on the prepared park
/// (three rides and two stalls open and staffed) with N visitors walking, queuing, riding and
/// buying, the visitor limit raised to N. One 60 Hz frame of game logic (components, tasks,
/// navigation and physics: everything but drawing) is timed after a warm-up; its mean and 99th
/// percentile are printed as shares of the 16.7 ms frame, with the bytes allocated per frame and
/// the crowd's turns (a crowd above 1,000 steps a share each frame, near the camera all of it).
/// Targets: N = 2,000 mean ≤ 0.25; N = 10,000 mean ≤ 0.15; N = 50,000 mean ≤ 1.0.
/// Then the cost of speed: the same park with 2,000 visitors at each game speed, each frame then
/// running that many times more game time (and physics steps).
/// Arguments: --visitors N,N,... (100,500,2000,5000,10000), --frames F (300), --warmup S (8 game seconds),
/// --speeds S,S,... (1,4,16,64; "none" skips them), --breakdown (the navigation's share of each frame).
/// </summary>
public static class SimBench
{
    private const double Quadro = 1.0 / 60.0;
    private static readonly (int n, double meta)[] Metas = { (2000, 0.25), (10000, 0.15), (50000, 1.0) };

    public static int Run(string[] args)
    {
        var ns = Lista(args, "--visitors", new[] { 100, 500, 2000, 5000, 10000 });
        int frames = Arg(args, "--frames", 300);
        int aquecimento = Arg(args, "--warmup", 8);
        var c = CultureInfo.InvariantCulture;
        var resultados = new List<(int n, double media, double p99, long bytes, int andando, int sentados, int fila, double perdido, int vezes)>();
        Console.WriteLine($"sim: {frames} frames per crowd after {aquecimento} s of warm-up; ratio = frame time / 16.7 ms");
        Console.WriteLine("      N   mean    p99   bytes/frame  walking  seated  queuing  turns");
        foreach (int n in ns)
        {
            var r = Medir(n, frames, aquecimento, 1);
            resultados.Add(r);
            Console.WriteLine(string.Format(c, "{0,7} {1,6:0.000} {2,6:0.000} {3,13:N0} {4,8} {5,7} {6,8} {7,6}", r.n, r.media, r.p99, r.bytes, r.andando, r.sentados, r.fila, r.vezes));
        }
        bool ok = true;
        foreach (var (n, meta) in Metas)
        {
            var r = resultados.FirstOrDefault(x => x.n == n);
            if (r.n == 0) continue;
            bool passou = r.media <= meta;
            ok &= passou;
            Console.WriteLine(string.Format(c, "N = {0}: mean {1:0.000} (target ≤ {2}) {3}", n, r.media, meta, passou ? "PASS" : "FAIL"));
        }
        foreach (var r in resultados)
        {
            Console.WriteLine(string.Format(c, "figure sim.{0}.frame_p99 {1:0.000}", r.n, r.p99));
            Console.WriteLine(string.Format(c, "figure sim.{0}.bytes_per_frame {1}", r.n, r.bytes));
        }
        foreach (var r in resultados) Console.WriteLine(string.Format(c, "figure sim.{0}.frame_ratio {1:0.000}", r.n, r.media));
        if (!(Array.IndexOf(args, "--speeds") is int si && si >= 0 && si + 1 < args.Length && args[si + 1] == "none"))
        {
            var velocidades = Lista(args, "--speeds", new[] { 1, 4, 16, 64 });
            Console.WriteLine("speed: 2000 visitors; ratio = frame time / 16.7 ms; wall s per game min = what a minute of game costs at that speed");
            Console.WriteLine("  speed   mean    p99  wall s per game min  game time dropped");
            var custos = new List<(int v, double media)>();
            foreach (int v in velocidades)
            {
                var r = Medir(2000, frames, aquecimento, v);
                Console.WriteLine(string.Format(c, "{0,7} {1,6:0.000} {2,6:0.000} {3,20:0.00} {4,17:0.0} s", v, r.media, r.p99, r.media * Quadro * 3600.0 / v, r.perdido));
                custos.Add((v, r.media));
            }
            foreach (var (v, media) in custos) Console.WriteLine(string.Format(c, "figure sim.speed{0}.frame_ratio {1:0.000}", v, media));
        }
        return ok ? 0 : 1;
    }

    private static (int n, double media, double p99, long bytes, int andando, int sentados, int fila, double perdido, int vezes) Medir(int n, int frames, int aquecimento, int velocidade)
    {
        var sim = SimulacaoParque.Preparar(new OpcoesSimulacao(1, n, velocidade));
        var w = sim.World;
        var gm = sim.Cena.GameManager;
        // The crowd is already there, spread over the plot, instead of arriving one every 2 s.
        sim.TrazerMultidao(n, new Random(n));
        // The warm-up is in game seconds at any speed.
        w.Advance(aquecimento / (float)velocidade, (float)Quadro);
        var tempos = new double[frames];
        GC.Collect();
        long antes = GC.GetAllocatedBytesForCurrentThread();
        var relogio = new Stopwatch();
        var nav = Caravana.Platform.Navigation.NavigationSystem.For(w);
        double col = 0, plan = 0, mov = 0;
        int pedidos = 0;
        long navBytes = 0;
        for (int f = 0; f < frames; f++)
        {
            pedidos += nav.PendingRequests;
            relogio.Restart();
            w.Step((float)Quadro);
            relogio.Stop();
            tempos[f] = relogio.Elapsed.TotalSeconds / Quadro;
            var (a, b, m) = nav.LastPassBreakdown;
            col += a; plan += b; mov += m;
            navBytes += nav.LastPassAllocatedBytes;
        }
        if (Array.IndexOf(Environment.GetCommandLineArgs(), "--breakdown") >= 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {n}: navigation per frame: colliders {col / frames:0.000} ms, planning {plan / frames:0.000} ms, moving {mov / frames:0.000} ms; requests waiting {pedidos / (double)frames:0.0}, {navBytes / frames} bytes allocated"));
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - antes) / frames;
        Array.Sort(tempos);
        double media = tempos.Average();
        double p99 = tempos[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];
        int sentados = sim.Cena.Populacao.VisitantesEmCena.Count(v => v.entrou);
        int fila = sim.Cena.Populacao.VisitantesEmCena.Count(v => !v.entrou && v.nav is { enabled: false });
        int andando = sim.Cena.Populacao.TotalVisitantes - sentados - fila;
        // Frames between two steps of one walker (1: the whole crowd steps every frame).
        return (n, media, p99, bytes, andando, sentados, fila, w.DroppedTime, nav.turns.Turns);
    }

    private static int Arg(string[] args, string nome, int padrao)
    {
        int i = Array.IndexOf(args, nome);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : padrao;
    }

    private static int[] Lista(string[] args, string nome, int[] padrao)
    {
        int i = Array.IndexOf(args, nome);
        if (i < 0 || i + 1 >= args.Length) return padrao;
        var partes = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var ns = new List<int>();
        foreach (var p in partes)
        {
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
                throw new ArgumentException($"{nome} wants whole numbers from 1 to 100000 separated by commas; got '{p}'.");
            ns.Add(n);
        }
        return ns.ToArray();
    }
}
