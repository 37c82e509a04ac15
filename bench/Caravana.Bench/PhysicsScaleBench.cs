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
/// How the physics step grows with the number of moving vehicles: the game scene, loaded, plus
/// 1, 2, 4 … 512 convoys (a truck towing a trailer) driving in circles on a wide flat pad beside
/// the world. For each count it prints the mean physics step as a share of the 0.02 s it
/// simulates, and the same with the components' physics-step work (the fixed phase of the frame).
/// Steps alternate between the physics' former bookkeeping (<see cref="JitterPhysicsWorld.ReferenceBookkeeping"/>)
/// and the current one, so both columns are measured under the same load of the machine.
/// Target: 256 convoys ≤ 0.5 of the step for the physics.
/// Arguments: --max N (512), --steps N (60 measured steps per count and path), --warmup N (25).
/// </summary>
public static class PhysicsScaleBench
{
    private const double Target = 0.5;
    private const float Step = 0.02f;
    private const float Spacing = 45f;
    private static readonly Vector3 PadCentre = new(2200f, 0f, 0f);

    private static readonly (string caminhao, string reboque)[] Pares =
    {
        (ModelosVeiculos.PeDeBoi, ModelosBarracas.Pipoca),
        (ModelosVeiculos.Valente, ModelosAtracoes.Carrossel),
        (ModelosVeiculos.Trovao, ModelosBarracas.Algodao),
        (ModelosVeiculos.PeDeBoi, ModelosAtracoes.BarcoViking),
    };

    public static int Run(string[] args)
    {
        int max = BenchScene.Arg(args, "--max", 512);
        int steps = BenchScene.Arg(args, "--steps", 60);
        int warmup = BenchScene.Arg(args, "--warmup", 25);

        var w = new World();
        BenchScene.Load(w, Step);
        var physics = JitterPhysicsWorld.Of(w) ?? throw new InvalidOperationException("the game scene has no physics world");

        int side = (int)MathF.Ceiling(MathF.Sqrt(max));
        var pad = w.CreateObject("Bench pad");
        pad.transform.position = PadCentre;
        var slab = pad.AddComponent<BoxCollider>();
        slab.center = new Vector3(0, -1f, 0);
        slab.size = new Vector3(side * Spacing + 60f, 2f, side * Spacing + 60f);

        var veiculos = new List<Veiculo>();
        var linhas = new List<(int n, int bodies, double phys, double total, double p95, double before, double beforeTotal)>();
        Console.WriteLine($"Physics scale benchmark: the game world plus N convoys circling on a pad, {steps} steps of {Step} s per count and path after {warmup} of warm-up");
        Console.WriteLine("  ratios of the 0.02 s step; 'before' is the former bookkeeping, timed on alternate steps of the same run");
        Console.WriteLine("  convoys  bodies   physics ms  ratio  (before)   with components ms  ratio  (before)   physics p95");
        for (int n = 1; n <= max; n *= 2)
        {
            Spawn(w, veiculos, n, side);
            w.Input.SetVirtualAxis("Vertical", 0.7f);
            w.Input.SetVirtualAxis("Horizontal", 0.6f);
            w.Advance(0.6f, Step);

            w.Physics = null;
            var fis = new List<double>(steps);
            var tot = new List<double>(steps);
            var fisAntes = new List<double>(steps);
            var totAntes = new List<double>(steps);
            for (int i = -warmup; i < 2 * steps; i++)
            {
                bool antes = (i & 1) == 0;
                physics.ReferenceBookkeeping = antes;
                long t0 = Stopwatch.GetTimestamp();
                w.Step(Step);
                long t1 = Stopwatch.GetTimestamp();
                physics.Step(Step);
                long t2 = Stopwatch.GetTimestamp();
                if (i < 0) continue;
                (antes ? fisAntes : fis).Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                (antes ? totAntes : tot).Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
            }
            physics.ReferenceBookkeeping = false;
            w.Physics = physics;
            fis.Sort();
            var linha = (n, physics.BodyCount, fis.Average(), tot.Average(), fis[(int)(fis.Count * 0.95)], fisAntes.Average(), totAntes.Average());
            linhas.Add(linha);
            Console.WriteLine($"  {n,7}  {linha.Item2,6}  {F(linha.Item3),11}  {F(Ratio(linha.Item3))}  ({F(Ratio(linha.Item6))})  {F(linha.Item4),19}  {F(Ratio(linha.Item4))}  ({F(Ratio(linha.Item7))})   {F(Ratio(linha.Item5))}");
        }

        float rapidos = veiculos.Count(v => v.velocidade > 5f);
        Console.WriteLine($"  convoys moving faster than 5 km/h at the end: {rapidos} of {veiculos.Count}");
        var alvo = linhas.FirstOrDefault(l => l.n == 256);
        bool has256 = alvo.n == 256;
        if (has256)
        {
            bool pass = Ratio(alvo.phys) <= Target;
            Console.WriteLine($"target: 256 convoys, physics step <= {F(Target)} of the step -> {(pass ? "PASS" : "FAIL")}");
            Console.WriteLine($"figure physics.256.step_ratio {F(Ratio(alvo.phys))}");
            Console.WriteLine($"figure physics.256.step_ratio_before {F(Ratio(alvo.before))}");
            Console.WriteLine($"figure physics.256.step_ratio_with_components {F(Ratio(alvo.total))}");
        }
        var ultimo = linhas[^1];
        Console.WriteLine($"figure physics.{ultimo.n}.step_ratio {F(Ratio(ultimo.phys))}");
        return !has256 || Ratio(alvo.phys) <= Target ? 0 : 1;
    }

    /// <summary>Adds convoys in free slots of the pad's grid until there are <paramref name="n"/>, engines on and hitched.</summary>
    private static void Spawn(World w, List<Veiculo> veiculos, int n, int side)
    {
        var novos = new List<(GameObject truck, GameObject trailer)>();
        for (int k = veiculos.Count + novos.Count; k < n; k++)
        {
            var (caminhao, reboque) = Pares[k % Pares.Length];
            var pos = PadCentre + new Vector3(((k % side) - side / 2f + 0.5f) * Spacing, 0.02f, ((k / side) - side / 2f + 0.5f) * Spacing);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (k * 37 % 360) * MathUtil.Deg2Rad);
            novos.Add(BenchScene.PlaceConvoy(w, caminhao, reboque, pos, rot));
        }
        w.Step(Step);
        foreach (var (truck, trailer) in novos) veiculos.Add(BenchScene.StartConvoy(truck, trailer));
    }

    private static double Ratio(double ms) => ms / (Step * 1000.0);
    private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}
