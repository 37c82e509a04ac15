using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Attractions;

namespace Caravana.Bench;

/// <summary>
/// The park kept running: the prepared park (three rides, two stalls, staffed, refuelled and
/// restocked by the headless operator) with a crowd of N visitors already on the plot, run for M
/// game minutes at speed S. Each run is its own process, and two runs with one seed go side by
/// side: their reports must match line for line. Figures: visitors that went over a game minute
/// without getting anywhere (the most at any moment), tickets in the last 30 minutes over the first
/// 30, tickets per game hour, and whether the seed replays.
/// Targets: no visitor stuck; late/early ≥ 0.9; the seed replays.
/// Arguments: --visitors N (2000), --minutes M (120), --speed S (16), --seed N (1).
/// </summary>
public static class ParkBench
{
    public static int Run(string[] args)
    {
        int n = BenchScene.Arg(args, "--visitors", 2000);
        int minutos = BenchScene.Arg(args, "--minutes", 120);
        int velocidade = BenchScene.Arg(args, "--speed", 16);
        int semente = BenchScene.Arg(args, "--seed", 1);
        if (Array.IndexOf(args, "--single") >= 0)
        {
            Console.Write(Rodar(n, minutos, velocidade, semente, Array.IndexOf(args, "--trace") >= 0));
            return 0;
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"park: {n} visitors on the prepared park, {minutos} game minutes at speed {velocidade}, seed {semente}; two runs side by side, each in its own process");
        var relogio = Stopwatch.StartNew();
        var corridas = new[] { Filho(n, minutos, velocidade, semente), Filho(n, minutos, velocidade, semente) };
        Task.WaitAll(corridas);
        var (a, b) = (corridas[0].Result, corridas[1].Result);
        Console.WriteLine(a.TrimEnd());
        Console.WriteLine(string.Create(c, $"both runs took {relogio.Elapsed.TotalSeconds:0} s of wall time"));
        bool igual = a == b;
        if (!igual) Console.WriteLine("the second run's report differs:\n" + b.TrimEnd());
        int presos = Numero(a, "  max_stuck ");
        double razao = double.Parse(Valor(a, "  late_vs_early "), c);
        double porHora = double.Parse(Valor(a, "  tickets_per_hour "), c);
        bool ok = igual && presos == 0 && razao >= 0.9;
        Console.WriteLine($"target: no visitor stuck, late/early ≥ 0.9, one seed one report -> {(ok ? "PASS" : "FAIL")}");
        Console.WriteLine($"figure park.stuck_visitors {presos}");
        Console.WriteLine(string.Create(c, $"figure park.late_vs_early_tickets {razao:0.000}"));
        Console.WriteLine(string.Create(c, $"figure park.tickets_per_hour {porHora:0.0}"));
        Console.WriteLine($"figure park.seed_repeatable {(igual ? 1 : 0)}");
        return ok ? 0 : 1;
    }

    private static string Rodar(int n, int minutos, int velocidade, int semente, bool rastro = false)
    {
        var sim = SimulacaoParque.Preparar(new OpcoesSimulacao(minutos, n, velocidade, semente));
        var gm = sim.Cena.GameManager;
        // The crowd is already there, spread over the plot, instead of arriving one every 2 s for an hour.
        sim.TrazerMultidao(n, new Random(semente));
        if (rastro)
            for (int m = 0; m < minutos; m += 10)
            {
                sim.Rodar(Math.Min(10, minutos - m));
                Console.Error.WriteLine($"minute {m + 10}: {Estados(sim)}");
            }
        else sim.Rodar(minutos);
        var r = sim.Relatorio();
        var c = CultureInfo.InvariantCulture;
        return r + "\n" + string.Create(c, $"  max_stuck {r.MaximoSemProgresso}\n  late_vs_early {r.FimSobreInicio ?? 0:0.000}\n  tickets_per_hour {r.IngressosPorHora:0.0}\n");
    }

    /// <summary>What the crowd is doing now (for --trace).</summary>
    private static string Estados(SimulacaoParque sim)
    {
        var vs = sim.Cena.Populacao.VisitantesEmCena;
        int sentados = vs.Count(v => v.entrou);
        int fila = vs.Count(v => !v.entrou && v.nav is { enabled: false });
        int vagando = vs.Count(v => v.nav is { enabled: true } && v.tempo_andando_aleatorio < v.limite_tempo_andando_aleatorio);
        int esperando = vs.Count(v => v.nav is { enabled: true } && v.tempo_andando_aleatorio >= v.limite_tempo_andando_aleatorio && !v.pode_ir);
        int indo = vs.Count(v => v.nav is { enabled: true } && v.pode_ir);
        int naLinha = vs.Count(v => v.LugarNaFila >= 0);
        int presos10 = vs.Count(v => v.SegundosSemProgresso > 10);
        var linhas = string.Join(" ", sim.Parque.Atracoes.Cast<Caravana.Game.Logistics.Reboque>().Concat(sim.Parque.Barracas)
            .Select(t => (t is Atracao a ? a.entrada_visitante : ((Barraca)t).entrada_visitante)
                .Select(e => e.GetComponent<FilaDeEntrada>()?.Linha.Count ?? 0)).Select(l => "[" + string.Join(",", l) + "]"));
        var rides = string.Join(" ", sim.Parque.Atracoes.Select(a => $"{a.IndicePosicaoVisitante}/{a.Lugares}{(a.Liguei ? "*" : "")}"));
        if (Environment.GetEnvironmentVariable("PARK_TRACE_LINES") is not null)
            foreach (var e in sim.Parque.Atracoes.SelectMany(a => a.entrada_visitante))
                if (e.GetComponent<FilaDeEntrada>() is { } f && f.Linha.Count > 20)
                {
                    var l = f.Linha;
                    Console.Error.WriteLine($"  line at {l.front} out {l.outwardDirection} root {e.transform.root.position} count {l.Count}");
                    foreach (var m in l.Members.Take(8))
                    {
                        var v = m.GetComponent<Visitantes>()!;
                        Console.Error.WriteLine($"    #{m.placeInLine} at {m.transform.position} place {l.PlaceOf(m.placeInLine)} dist {v.distancia:0.00}/{v.limite_distancia} en {m.enabled} rem {m.remainingDistance:0.00} partial {m.isPathPartial} pend {m.pathPending} nop {m.secondsWithoutProgress:0.0} fila {v.tempo_na_fila:0.0} podeir {v.pode_ir}");
                    }
                }
        if (Environment.GetEnvironmentVariable("PARK_TRACE_STUCK") is not null)
            foreach (var v in vs.Where(v => v.SegundosSemProgresso > 30).Take(10))
                Console.Error.WriteLine($"  stuck {v.SegundosSemProgresso:0} at {v.transform.position} en {v.nav!.enabled} nop {v.nav.secondsWithoutProgress:0} line {v.LugarNaFila} fila {v.tempo_na_fila:0.0} podeir {v.pode_ir} wander {v.tempo_andando_aleatorio:0.0}/{v.limite_tempo_andando_aleatorio} dist {v.distancia:0.0}/{v.limite_distancia} atr {v.atracao?.id} bar {v.barraca?.id} pend {v.nav.pathPending} rem {v.nav.remainingDistance:0.0} removal {v.RemocaoAgendada}");
        return $"seated {sentados} queuing {fila} wandering {vagando} waiting {esperando} heading {indo} (in line {naLinha}) held>10s {presos10} lines {linhas} rides {rides}";
    }

    private static async Task<string> Filho(int n, int minutos, int velocidade, int semente)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as `dotnet Caravana.Bench.dll`: the child needs the assembly named too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1).TakeWhile(a => a != "park")) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "park", "--single", "--visitors", $"{n}", "--minutes", $"{minutos}", "--speed", $"{velocidade}", "--seed", $"{semente}" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string saida = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"a park run failed:\n{saida}");
        return saida;
    }

    private static string Valor(string relatorio, string prefixo) =>
        relatorio.Split('\n').First(l => l.StartsWith(prefixo, StringComparison.Ordinal))[prefixo.Length..].Trim();

    private static int Numero(string relatorio, string prefixo) => int.Parse(Valor(relatorio, prefixo), CultureInfo.InvariantCulture);
}
