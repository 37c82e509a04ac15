using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content;

/// <summary>
/// The templates and icons that item records name in the content file. Builders register under
/// the content name; a scene resolves every record's <c>modelo</c> and <c>icone</c> through here.
/// </summary>
public static class Modelos
{
    private static readonly Dictionary<string, Template> s_modelos = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> s_icones = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    public static Template Registrar(string nome, Func<CoreWorld, GameObject> construir)
    {
        lock (s_gate)
        {
            var t = new Template(nome, construir);
            s_modelos[nome] = t;
            return t;
        }
    }

    public static Template? Modelo(string nome)
    {
        lock (s_gate) return s_modelos.TryGetValue(nome, out var t) ? t : null;
    }

    public static void RegistrarIcone(Sprite icone)
    {
        lock (s_gate) s_icones[icone.name] = icone;
    }

    public static Sprite? Icone(string nome)
    {
        lock (s_gate) return s_icones.TryGetValue(nome, out var s) ? s : null;
    }

    private static readonly Dictionary<string, Caravana.Platform.Rendering.Mesh> s_malhas = new(StringComparer.Ordinal);

    /// <summary>
    /// A mesh built once and shared by every instance (GPU buffers are made once too), with its far
    /// version painted by the same code with less detail.
    /// </summary>
    public static Caravana.Platform.Rendering.Mesh Malha(string nome, Func<Caravana.Platform.Rendering.MeshBuilder, Caravana.Platform.Rendering.MeshBuilder> construir)
    {
        lock (s_gate)
        {
            if (!s_malhas.TryGetValue(nome, out var m))
                s_malhas[nome] = m = Caravana.Platform.Rendering.MeshBuilder.WithFar(nome, construir);
            return m;
        }
    }

    public static IReadOnlyCollection<string> Nomes()
    {
        lock (s_gate) return s_modelos.Keys.ToArray();
    }
}
