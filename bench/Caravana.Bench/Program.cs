using Caravana.Bench;

// Benchmarks of the game, one per name: dotnet run -c Release --project bench/Caravana.Bench -- <name> [options]
// Each prints its figures measured in this run as ratios of its budget, then PASS or FAIL, and
// returns 0 on PASS. A benchmark is added with its one line in this table.
var benchmarks = new Dictionary<string, Func<string[], Task<int>>>(StringComparer.Ordinal)
{
    ["save"] = a => Task.FromResult(SaveBench.Run(a)),
    ["server"] = ServerBench.RunAsync,
    ["physics"] = a => Task.FromResult(PhysicsBench.Run(a)),
    ["render"] = a => Task.FromResult(RenderBench.Run(a)),
    ["frame"] = a => Task.FromResult(FrameBench.Run(a)),
    ["spawn"] = a => Task.FromResult(SpawnBench.Run(a)),
    ["destroy"] = a => Task.FromResult(DestroyBench.Run(a)),
    ["nav"] = a => Task.FromResult(NavBench.Run(a)),
    ["sim"] = a => Task.FromResult(SimBench.Run(a)),
    ["park"] = a => Task.FromResult(ParkBench.Run(a)),
};
string[] planned = ["save", "physics", "render", "server", "frame", "spawn", "destroy", "nav", "sim", "park"];

string name = args.Length > 0 ? args[0] : "";
if (benchmarks.TryGetValue(name, out var run)) return await run(args[1..]);
if (planned.Contains(name))
{
    Console.Error.WriteLine($"The '{name}' benchmark is not built yet.");
    return 2;
}
Console.Error.WriteLine($"usage: Caravana.Bench <{string.Join("|", planned.Union(benchmarks.Keys))}> [options]");
return 1;
