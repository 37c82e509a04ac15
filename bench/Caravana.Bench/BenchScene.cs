using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Bench;

/// <summary>What the game-scene benchmarks share: loading the scene, placing a convoy, reading arguments.</summary>
internal static class BenchScene
{
    /// <summary>Builds the game scene in <paramref name="w"/> and runs it until its loading is over.</summary>
    public static CenaJogo Load(World w, float dt)
    {
        var scene = w.Construct(() => CenaJogo.Construir(w));
        if (!w.RunUntil(() => scene.GameManager.CarregamentoConcluido, 10f, dt))
            throw new InvalidOperationException("the game scene did not finish loading");
        return scene;
    }

    /// <summary>A truck and, 3.5 m behind it, its trailer, both facing <paramref name="rot"/>; not yet started.</summary>
    public static (GameObject truck, GameObject trailer) PlaceConvoy(World w, string caminhao, string reboque, Vector3 pos, Quaternion rot)
    {
        var truck = w.Instantiate(Modelos.Modelo(caminhao)!, pos, rot);
        var trailer = w.Instantiate(Modelos.Modelo(reboque)!, pos - Vector3.Transform(new Vector3(0, 0, 3.5f), rot), rot);
        return (truck, trailer);
    }

    /// <summary>After the convoy's first frame: engine on, trailer hitched.</summary>
    public static Veiculo StartConvoy(GameObject truck, GameObject trailer)
    {
        var v = truck.GetComponent<Veiculo>()!;
        v.Ligar();
        v.reboque = trailer;
        v.EngatarReboque();
        return v;
    }

    public static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
