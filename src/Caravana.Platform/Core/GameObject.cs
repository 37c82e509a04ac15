namespace Caravana.Platform.Core;

/// <summary>A named, tagged node of a scene that carries a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// This object's own flag combined with its ancestors', stored so that reading activity needs
    /// no walk up the parents.
    /// </summary>
    private bool _activeInHierarchyCache = true;

    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        world.Register(this);
        if (parent is not null) transform.SetParent(parent, false);
        _activeInHierarchyCache = ComputeActiveInHierarchy();
    }

    public World World { get; }
    public string name { get; set; }
    /// <summary>The tag of objects nobody tagged (not indexed by the world).</summary>
    public const string Untagged = "Untagged";

    private string _tag = Untagged;

    public string tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            // Moves the object between the world's tag lists. A destroyed one stays out, since
            // re-adding it after the sweep would leave a dead entry in the index.
            if (!IsDestroyed) World.OnTagChanged(this, old, value);
        }
    }
    public Transform transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Kept across scene loads (see <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool Persistent { get; internal set; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => !IsDestroyed && _activeInHierarchyCache;

    public bool CompareTag(string t) => tag == t;

    /// <summary>The world's change count (<see cref="World.Changes"/>) when this object itself last changed.</summary>
    public long OwnChange { get; private set; }
    /// <summary>The world's change count when this object or anything below it last changed.</summary>
    public long TreeChange { get; private set; }

    /// <summary>
    /// Notes that something drawn from this object changed (a widget's value, a component switched
    /// on or off, the object shown or hidden, a child come or gone): this object and every one above
    /// it take the world's next change count, so a host skips trees whose count did not move.
    /// </summary>
    public void MarkChanged()
    {
        long s = World.NextChange();
        OwnChange = s;
        for (var t = transform; t is not null; t = t.parent) t.gameObject.TreeChange = s;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
        MarkChanged();
    }

    /// <summary>
    /// Reads the parent's cached result, so a parent has to be refreshed before its children.
    /// </summary>
    private bool ComputeActiveInHierarchy() =>
        _activeSelf && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        // Under an inactive parent, SetActive(true) stores the flag but this stays false, so no
        // component is activated.
        bool now = ComputeActiveInHierarchy();
        if (now != _activeInHierarchyCache)
        {
            _activeInHierarchyCache = now;
            // Iterates a copy because the callbacks run here may add or remove components.
            foreach (var c in _components.ToArray())
            {
                if (now) World.OnComponentActivated(c);
                else World.OnComponentDeactivated(c);
            }
        }
        foreach (var child in transform.Children.ToArray()) child.gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        MarkChanged();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object only skips its own components here; its children are inactive too, so
        // they yield nothing either.
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Inactivity covers the whole subtree, so the walk can stop here.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.Children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        MarkChanged();
    }

    /// <summary>Destroys now: components first (children before parents), then the object.</summary>
    /// <param name="parentGoesToo">the parent is destroyed in the same call and drops all its children at once</param>
    internal void DestroyNow(bool parentGoesToo = false)
    {
        if (IsDestroyed) return;
        if (transform.childCount > 0)
        {
            foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyNow(parentGoesToo: true);
            transform.ClearChildrenForDestroy();
        }
        bool wasActive = activeInHierarchy;
        foreach (var c in _components.ToArray())
        {
            if (wasActive) World.OnComponentDeactivated(c);
            World.OnComponentDestroyed(c);
        }
        _components.Clear();
        IsDestroyed = true;
        // The parent's tree lost a child (when the parent goes too, its own parent hears of it).
        if (!parentGoesToo) transform.parent?.gameObject.MarkChanged();
        transform.DetachForDestroy(parentGoesToo);
        World.Unregister(this);
    }

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;
}
