using System.Collections;

namespace Caravana.Platform.Core;

/// <summary>
/// Behaviour attached to a game object. The world calls, in this order over a component's life:
/// <see cref="Awake"/> once when it first becomes active (after the whole scene or template is
/// built), <see cref="OnEnable"/>, <see cref="Start"/> once before its first frame, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="FixedUpdate"/> every
/// physics step (0.02 s of game time), the trigger callbacks after a physics step, and
/// <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool AwakeQueued;
    /// <summary>Tasks started by this component that may still run (stopped with it).</summary>
    internal List<Coroutine>? OwnedTasks;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is null || IsDestroyed) return;
            if (value) World.OnComponentActivated(this);
            else World.OnComponentDeactivated(this);
            _gameObject.MarkChanged();
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is not null && _gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>
    /// Sets a field a host draws from; a real change marks the object changed
    /// (<see cref="GameObject.MarkChanged"/>). Before the component is attached nothing is marked:
    /// being added marks it.
    /// </summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (_gameObject is not null && !IsDestroyed) _gameObject.MarkChanged();
    }

    /// <summary>Marks this component's object changed (see <see cref="GameObject.MarkChanged"/>).</summary>
    protected void MarkDrawnChanged()
    {
        if (_gameObject is not null && !IsDestroyed) _gameObject.MarkChanged();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider entered one of this object's trigger volumes (or this object entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>True when <paramref name="other"/> is alive and belongs to this component's world.</summary>
    public bool InThisWorld(Component? other) => other is not null && !other.IsDestroyed && ReferenceEquals(other.World, World);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a cooperative task owned by this component; it runs until its first wait now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Tasks.Start(routine, this);

    public void StopCoroutine(Coroutine? c) { if (c is not null) World.Tasks.Stop(c); }
    public void StopAllCoroutines() => World.Tasks.StopOwnedBy(this);
}

/// <summary>Base of colliders; the physics layer supplies the concrete shapes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>Base of rigid bodies; the physics layer supplies the simulation.</summary>
public abstract class Rigidbody : Component
{
    public abstract System.Numerics.Vector3 velocity { get; set; }
    public abstract System.Numerics.Vector3 angularVelocity { get; set; }
    public abstract bool isKinematic { get; set; }
    public abstract float mass { get; set; }
}
