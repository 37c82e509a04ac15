using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Rendering;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>Small helpers that put meshes into the scene.</summary>
internal static class Objetos
{
    /// <summary>An object drawing <paramref name="malha"/>; with an emission colour it glows.</summary>
    public static GameObject Estatico(CoreWorld w, string nome, Transform? pai, Mesh malha, Color? emissao = null)
    {
        var go = w.CreateObject(nome, pai);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = malha;
        mr.material = new Material(Color.White, emissao);
        return go;
    }

    /// <summary>A static box collider on its own child object (local centre, full size, turned by yaw degrees).</summary>
    public static BoxCollider Caixa(CoreWorld w, Transform pai, Vector3 centro, Vector3 tamanho, float yaw = 0f, string nome = "Colisor")
    {
        var go = Vazio(w, nome, pai, centro, yaw);
        var c = go.AddComponent<BoxCollider>();
        c.size = tamanho;
        return c;
    }

    /// <summary>
    /// A round upright collider (a post, a trunk) standing on the ground at a local point: a truck that
    /// meets it with a corner glances off, where the corner of a square one held it.
    /// </summary>
    public static CapsuleCollider Poste(CoreWorld w, Transform pai, Vector3 pe, float raio, float altura, string nome = "Colisor")
    {
        var go = Vazio(w, nome, pai, pe + new Vector3(0, altura * 0.5f, 0));
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = raio;
        c.height = MathF.Max(altura, 2f * raio);
        return c;
    }

    /// <summary>A wall-like collider along the ground from a to b (fences, curbs of buildings).</summary>
    public static BoxCollider Linha(CoreWorld w, Transform pai, Vector2 a, Vector2 b, float altura, float espessura = 0.4f)
    {
        var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var m = (a + b) * 0.5f;
        return Caixa(w, pai, new Vector3(m.X, altura * 0.5f, m.Y), new Vector3(espessura, altura, d.Length()), yaw);
    }

    /// <summary>A trigger volume on the object itself.</summary>
    public static BoxCollider Gatilho(GameObject go, Vector3 centro, Vector3 tamanho)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = centro;
        c.size = tamanho;
        c.isTrigger = true;
        return c;
    }

    public static GameObject Vazio(CoreWorld w, string nome, Transform? pai, Vector3 posicaoLocal, float yaw = 0f)
    {
        var go = w.CreateObject(nome, pai);
        go.transform.localPosition = posicaoLocal;
        if (yaw != 0f) go.transform.localEulerAngles = new Vector3(0, yaw, 0);
        return go;
    }
}

/// <summary>
/// A large static batch (a forest, a town) split into meshes small enough for 16-bit indices;
/// painted once per process and cached by name. It is painted a second time with less detail for
/// its far versions, split after the same items as the near one so each far mesh covers the same ground.
/// </summary>
internal sealed class Pedacos
{
    public const int LimiteVertices = 60000;
    private static readonly Dictionary<string, Mesh[]> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    private readonly string _nome;
    private readonly List<Pincel> _pinceis = new();
    /// <summary>The items after which the near painting started a new mesh (the far one follows them).</summary>
    private readonly List<int> _cortes;
    /// <summary>0 for the near painting, 1.. for the far levels.</summary>
    private readonly int _nivel;
    private bool _longe => _nivel > 0;
    private int _itens;

    private Pedacos(string nome, int nivel, List<int> cortes)
    {
        _nome = nome;
        _nivel = nivel;
        _cortes = cortes;
    }

    /// <summary>A painter with room for one more item of up to <paramref name="vertices"/> vertices.</summary>
    public Pincel Proximo(int vertices = 3000)
    {
        int item = _itens++;
        bool novo = _longe
            ? _pinceis.Count == 0 || _cortes.Contains(item)
            : _pinceis.Count == 0 || _pinceis[^1].Vertices + vertices > LimiteVertices;
        if (novo)
        {
            if (!_longe && _pinceis.Count > 0) _cortes.Add(item);
            _pinceis.Add(new Pincel(_longe ? MeshBuilder.ForFar(_nivel) : new MeshBuilder()));
        }
        return _pinceis[^1];
    }

    public static Mesh[] Malhas(string nome, Action<Pedacos> pintar)
    {
        lock (s_gate)
        {
            if (s_cache.TryGetValue(nome, out var m)) return m;
            var perto = new Pedacos(nome, 0, new List<int>());
            pintar(perto);
            m = perto._pinceis.Select((p, i) => p.B.Build($"{nome}_{i}")).ToArray();
            var longe = new List<Mesh>[m.Length];
            for (int i = 0; i < m.Length; i++) longe[i] = new List<Mesh>();
            for (int nivel = 1; nivel <= MeshBuilder.FarLevels; nivel++)
            {
                var pd = new Pedacos(nome, nivel, perto._cortes);
                pintar(pd);
                for (int i = 0; i < m.Length && i < pd._pinceis.Count; i++) longe[i].Add(pd._pinceis[i].B.Build($"{nome}_{i}_far{nivel}"));
            }
            for (int i = 0; i < m.Length; i++)
                if (longe[i].Count == MeshBuilder.FarLevels) MeshBuilder.ChainFar(m[i], longe[i]);
            s_cache[nome] = m;
            return m;
        }
    }
}
