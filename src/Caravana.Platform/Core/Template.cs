namespace Caravana.Platform.Core;

/// <summary>
/// A reusable recipe for an object hierarchy (a prefab). Content builds templates in code; the
/// world instantiates them at a pose, calling the components' creation callbacks only after the
/// whole hierarchy is built and placed.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly Func<World, GameObject> _build;

    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(World world) => _build(world);

    public override string ToString() => Name;
}
