using System.Reflection;

namespace Caravana.Platform.Core;

/// <summary>
/// The world's lists of components, kept as components come and go: all of them, those of each
/// kind someone asked for, and those with per-frame work in each phase. Entries are in the order
/// the components were added. A destroyed component is skipped at once and dropped from the lists
/// in one sweep at the start of the next frame, so destroying many is linear.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly List<Component> _all = new();
    private readonly Dictionary<Type, List<Component>> _kinds = new();
    private readonly Dictionary<Type, Membership> _byType = new();
    private int _dead;

    public readonly List<Component> Update = new();
    public readonly List<Component> LateUpdate = new();
    public readonly List<Component> FixedUpdate = new();

    public List<Component> All => _all;

    private sealed class Membership(Phases phases, List<Component>[] kinds)
    {
        public readonly Phases Phases = phases;
        public readonly List<Component>[] Kinds = kinds;
    }

    [Flags]
    private enum Phases { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    public void Add(Component c)
    {
        _all.Add(c);
        var m = MembershipOf(c.GetType());
        if ((m.Phases & Phases.Update) != 0) Update.Add(c);
        if ((m.Phases & Phases.LateUpdate) != 0) LateUpdate.Add(c);
        if ((m.Phases & Phases.FixedUpdate) != 0) FixedUpdate.Add(c);
        foreach (var list in m.Kinds) list.Add(c);
    }

    public void Removed() => _dead++;

    /// <summary>The live components that are a <typeparamref name="T"/> (a component class), in the order they were added.</summary>
    public List<Component> Kind(Type t)
    {
        if (_kinds.TryGetValue(t, out var list)) return list;
        list = new List<Component>();
        foreach (var c in _all)
            if (!c.IsDestroyed && t.IsInstanceOfType(c)) list.Add(c);
        _kinds.Add(t, list);
        // Types already seen must learn that they belong to the new kind.
        var seen = _byType.Keys.ToArray();
        _byType.Clear();
        foreach (var type in seen) MembershipOf(type);
        return list;
    }

    /// <summary>Drops destroyed components from every list (between frames, never while one is walked).</summary>
    public void Sweep()
    {
        if (_dead == 0) return;
        _dead = 0;
        _all.RemoveAll(IsGone);
        Update.RemoveAll(IsGone);
        LateUpdate.RemoveAll(IsGone);
        FixedUpdate.RemoveAll(IsGone);
        foreach (var list in _kinds.Values) list.RemoveAll(IsGone);
    }

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    private Membership MembershipOf(Type type)
    {
        if (_byType.TryGetValue(type, out var m)) return m;
        var phases = Phases.None;
        if (Overrides(type, nameof(Component.Update))) phases |= Phases.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) phases |= Phases.LateUpdate;
        if (Overrides(type, nameof(Component.FixedUpdate))) phases |= Phases.FixedUpdate;
        var kinds = new List<List<Component>>();
        foreach (var (kind, list) in _kinds)
            if (kind.IsAssignableFrom(type)) kinds.Add(list);
        m = new Membership(phases, kinds.ToArray());
        _byType.Add(type, m);
        return m;
    }

    /// <summary>True when <paramref name="type"/> (or a base between it and Component) overrides a per-frame callback.</summary>
    private static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// The live components of one kind, in the order they were added; enumerating allocates nothing.
/// Includes those on inactive objects and disabled ones (check <see cref="Component.isActiveAndEnabled"/>).
/// </summary>
public readonly struct ComponentsOfKind<T> where T : class
{
    private readonly List<Component>? _list;

    internal ComponentsOfKind(List<Component>? list) { _list = list; }

    public Enumerator GetEnumerator() => new(_list);

    /// <summary>Entries in the set, destroyed ones included until the next frame's sweep.</summary>
    public int Count => _list?.Count ?? 0;

    /// <summary>
    /// The entry at <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>), or null when it was
    /// destroyed: lets a caller look over a large set a share at a time without touching all of it.
    /// </summary>
    public T? this[int index] => _list![index] is { IsDestroyed: false } c ? (T)(object)c : null;

    public struct Enumerator
    {
        private readonly List<Component>? _list;
        private int _i;
        private T? _current;

        internal Enumerator(List<Component>? list) { _list = list; _i = -1; _current = null; }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            if (_list is null) return false;
            while (++_i < _list.Count)
            {
                var c = _list[_i];
                if (c.IsDestroyed) continue;
                _current = (T)(object)c;
                return true;
            }
            return false;
        }
    }
}

/// <summary>The active objects with one tag, in creation order; enumerating allocates nothing.</summary>
public readonly struct ObjectsWithTag
{
    private readonly List<GameObject>? _list;

    internal ObjectsWithTag(List<GameObject>? list) { _list = list; }

    public Enumerator GetEnumerator() => new(_list);

    public struct Enumerator
    {
        private readonly List<GameObject>? _list;
        private int _i;

        internal Enumerator(List<GameObject>? list) { _list = list; _i = -1; }

        public readonly GameObject Current => _list![_i];

        public bool MoveNext()
        {
            if (_list is null) return false;
            while (++_i < _list.Count)
                if (_list[_i].activeInHierarchy) return true;
            return false;
        }
    }
}
