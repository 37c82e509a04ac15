using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Light = Caravana.Platform.Rendering.Light;

namespace Caravana.Desktop.Rendering;

/// <summary>What the renderer remembers about one mesh renderer between frames.</summary>
public sealed class RenderEntry
{
    public RenderEntry(MeshRenderer renderer, long seq)
    {
        Renderer = renderer;
        Seq = seq;
    }

    public MeshRenderer Renderer { get; }
    /// <summary>Order of registration: merged chunks keep their members in it, as the scene drew them.</summary>
    public long Seq { get; }
    internal int Index;
    /// <summary>Kept in <see cref="RenderRegistry.Crowd"/> rather than <see cref="RenderRegistry.Renderers"/>.</summary>
    internal bool InCrowd;

    // Last seen state, to tell whether the object stood still.
    internal System.Numerics.Matrix4x4 LastWorld;
    internal Mesh? LastMesh;
    internal Material? LastMaterial;
    internal int LastMaterialVersion = -1;
    internal int StillFrames;
    internal int Threshold;

    /// <summary>The merged chunk drawing this renderer, or null while it is drawn on its own.</summary>
    public StaticChunk? Chunk { get; internal set; }
    /// <summary>The chunk whose member list holds this entry (cleared when the list is compacted).</summary>
    internal StaticChunk? ListedIn;
    internal MergeKey Key;
    // The group of copies it went into last, with what it was chosen by.
    internal InstanceGroup? Group;
    internal Mesh? GroupMesh;
    internal Material? GroupMaterial;
    internal int GroupMaterialVersion;
    /// <summary>The level of detail it was drawn at (kept between frames for the hysteresis).</summary>
    internal int Level;
    public bool IsStatic => Chunk is not null;
}

/// <summary>
/// The mesh renderers, lights and particle emitters of a world, kept up to date as components come
/// and go, so a frame never scans the scene's objects. Renderers that move often (a crowd's parts)
/// are kept in a list of their own, which worker threads gather while the drawing thread does the rest.
/// </summary>
public sealed class RenderRegistry
{
    private readonly Dictionary<MeshRenderer, RenderEntry> _byRenderer = new(ReferenceEqualityComparer.Instance);
    private long _seq;

    public World? World { get; private set; }
    public List<RenderEntry> Renderers { get; } = new();
    /// <summary>The renderers that move often: never merged, gathered apart (see <see cref="MoveToCrowd"/>).</summary>
    public List<RenderEntry> Crowd { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Raised when a renderer leaves (its entry may still be in a merged chunk).</summary>
    public event Action<RenderEntry>? Removed;

    /// <summary>Follows <paramref name="world"/> from now on (the components it already has included).</summary>
    public void Attach(World world)
    {
        if (ReferenceEquals(world, World)) return;
        Detach();
        World = world;
        world.ComponentAdded += OnAdded;
        world.ComponentRemoved += OnRemoved;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
                if (!comps[j].IsDestroyed) OnAdded(comps[j]);
        }
    }

    public void Detach()
    {
        if (World is null) return;
        World.ComponentAdded -= OnAdded;
        World.ComponentRemoved -= OnRemoved;
        foreach (var e in Renderers) Removed?.Invoke(e);
        foreach (var e in Crowd) Removed?.Invoke(e);
        Renderers.Clear();
        Crowd.Clear();
        _byRenderer.Clear();
        Lights.Clear();
        Emitters.Clear();
        World = null;
    }

    public RenderEntry? EntryOf(MeshRenderer mr) => _byRenderer.TryGetValue(mr, out var e) ? e : null;

    private void OnAdded(Component c)
    {
        switch (c)
        {
            case MeshRenderer mr when !_byRenderer.ContainsKey(mr):
                var e = new RenderEntry(mr, _seq++) { Index = Renderers.Count };
                _byRenderer[mr] = e;
                Renderers.Add(e);
                break;
            case Light l when !Lights.Contains(l): Lights.Add(l); break;
            case ParticleEmitter p when !Emitters.Contains(p): Emitters.Add(p); break;
        }
    }

    private void OnRemoved(Component c)
    {
        switch (c)
        {
            case MeshRenderer mr when _byRenderer.Remove(mr, out var e):
                Take(e);
                Removed?.Invoke(e);
                break;
            case Light l: Lights.Remove(l); break;
            case ParticleEmitter p: Emitters.Remove(p); break;
        }
    }

    /// <summary>Moves an entry to the crowd's list (never while the lists are being gathered).</summary>
    public void MoveToCrowd(RenderEntry e)
    {
        if (e.InCrowd || !_byRenderer.ContainsKey(e.Renderer)) return;
        Take(e);
        Put(e, crowd: true);
    }

    /// <summary>Moves an entry back to the scene's list (it no longer moves often).</summary>
    public void MoveToScene(RenderEntry e)
    {
        if (!e.InCrowd || !_byRenderer.ContainsKey(e.Renderer)) return;
        Take(e);
        Put(e, crowd: false);
    }

    private void Put(RenderEntry e, bool crowd)
    {
        var list = crowd ? Crowd : Renderers;
        e.InCrowd = crowd;
        e.Index = list.Count;
        list.Add(e);
    }

    /// <summary>Out of its list; the last entry takes its place.</summary>
    private void Take(RenderEntry e)
    {
        var list = e.InCrowd ? Crowd : Renderers;
        int last = list.Count - 1;
        var moved = list[last];
        list[e.Index] = moved;
        moved.Index = e.Index;
        list.RemoveAt(last);
    }
}
