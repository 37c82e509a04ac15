using System.Diagnostics;
using System.Globalization;
using Caravana.Game;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Bench;

/// <summary>
/// Loading the game scene with a full park: every slot of every unit holds a placed vehicle, ride
/// or trailer (copies of the catalogue's items). The load runs frame by frame at 60 frames a
/// second; the bench prints the longest frame and how many frames the spawning took, with
/// everything spawned cold in one frame (as the loading used to) and with the models prepared on a
/// worker thread during the wait and the items spread over frames. Each load runs
/// in a fresh process, so templates and code are cold as they are for a player. Target: no frame
/// above 2 × 16.7 ms.
/// Arguments: --runs N (3 loads of each kind; the worst frame of each kind is kept).
/// </summary>
public static class SpawnBench
{
    private const float Dt = 1f / 60f;
    private const double FrameMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int single = Array.IndexOf(args, "--single");
        if (single >= 0 && single + 1 < args.Length)
        {
            // One load in this process, as a player gets it: nothing built or compiled yet.
            bool frio = args[single + 1] == "before";
            var r = Load(frio ? double.PositiveInfinity : Caravana.Game.Core.GameManager.OrcamentoSpawnPadraoMs, prepare: !frio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {r.worst} {r.spawnFrames} {r.items} {r.slots}"));
            return 0;
        }

        int runs = BenchScene.Arg(args, "--runs", 3);
        var antes = new List<(double worst, int spawnFrames, int items, int slots)>();
        var depois = new List<(double worst, int spawnFrames, int items, int slots)>();
        for (int i = 0; i < runs; i++)
        {
            antes.Add(InFreshProcess("before"));
            depois.Add(InFreshProcess("after"));
        }

        var a = antes.MaxBy(r => r.worst);
        var d = depois.MaxBy(r => r.worst);
        Console.WriteLine($"Spawn benchmark: loading the game scene with a full park ({a.items} placed items in {a.slots} slots), each load in a fresh process, {runs} of each kind alternating");
        Console.WriteLine($"  one frame, cold (before):   worst frame {F(a.worst)} ms = {F(a.worst / FrameMs)} frames, spawning over {a.spawnFrames} frame(s); worst of each load: {string.Join(", ", antes.Select(r => F(r.worst)))}");
        Console.WriteLine($"  prepared, spread (after):   worst frame {F(d.worst)} ms = {F(d.worst / FrameMs)} frames, spawning over {d.spawnFrames} frame(s); worst of each load: {string.Join(", ", depois.Select(r => F(r.worst)))}");
        bool pass = d.worst <= 2 * FrameMs;
        Console.WriteLine($"target: no frame above {F(2 * FrameMs)} ms while loading -> {(pass ? "PASS" : "FAIL")}");
        Console.WriteLine($"figure spawn.full.worst_frame_ms {F(d.worst)}");
        Console.WriteLine($"figure spawn.full.worst_frame_ms_before {F(a.worst)}");
        return pass ? 0 : 1;
    }

    private static (double worst, int spawnFrames, int items, int slots) InFreshProcess(string kind)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Environment.GetCommandLineArgs().Skip(1).TakeWhile(a => a != "spawn")) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("spawn");
        psi.ArgumentList.Add("--single");
        psi.ArgumentList.Add(kind);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException($"the {kind} load printed no result:\n{output}");
        var f = line.Split(' ');
        return (double.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture),
            int.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture));
    }

    private static (double worst, int spawnFrames, int items, int slots) Load(double budgetMs, bool prepare)
    {
        var w = new World();
        CenaJogo? cena = null;
        w.Construct(() => cena = CenaJogo.Construir(w));
        cena!.GameManager.OrcamentoSpawnMs = budgetMs;
        cena.GameManager.PrepararModelosAntes = prepare;
        var (items, slots) = FillPark(cena.Inventario);

        double worst = 0;
        int spawnFrames = 0;
        int before = w.Objects.Count;
        for (int i = 0; i < 60 * 10 && !cena.GameManager.CarregamentoConcluido; i++)
        {
            int n0 = w.Objects.Count;
            long t0 = Stopwatch.GetTimestamp();
            w.Step(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Paced like the window at 60 Hz, so the game's time and the machine's agree.
            if (ms < FrameMs) Thread.Sleep(TimeSpan.FromMilliseconds(FrameMs - ms));
            // The first frames build the interface and start the tasks; the spawning frames are the ones that add the park.
            if (w.Objects.Count - n0 > 50) spawnFrames++;
            if (i > 2) worst = Math.Max(worst, ms);
        }
        if (!cena.GameManager.CarregamentoConcluido) throw new InvalidOperationException("the load did not finish");
        for (int i = 0; i < 5; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            w.Step(Dt);
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        if (w.Objects.Count <= before) throw new InvalidOperationException("nothing was spawned");
        return (worst, spawnFrames, items, slots);
    }

    /// <summary>Replaces the vehicle, ride and trailer tables with copies of their items, one per slot of every unit, all placed.</summary>
    private static (int items, int slots) FillPark(Inventario inv)
    {
        var unidades = inv.World.UnidadePark.unidades;
        var vagas = unidades.SelectMany(u => Enumerable.Range(0, u.vagas.Length).Select(j => (u.id, j))).ToList();
        var modelos = new[] { inv.veiculos, inv.atracoes, inv.reboques };
        var novas = new[] { new List<Item>(), new List<Item>(), new List<Item>() };
        for (int k = 0; k < vagas.Count; k++)
        {
            int tabela = k % 3;
            var fonte = modelos[tabela][(k / 3) % modelos[tabela].Length];
            var item = fonte.Clone();
            item.id = $"{fonte.id}_vaga{k}";
            item.status = 2;
            item.id_base = vagas[k].id;
            item.local_vaga_base = vagas[k].j;
            novas[tabela].Add(item);
        }
        inv.veiculos = novas[0].ToArray();
        inv.atracoes = novas[1].ToArray();
        inv.reboques = novas[2].ToArray();
        return (vagas.Count, vagas.Count);
    }

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
