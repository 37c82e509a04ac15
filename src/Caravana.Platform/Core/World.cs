using System.Diagnostics;
using System.Numerics;
using Caravana.Platform.Logging;

namespace Caravana.Platform.Core;

/// <summary>Physics simulation plugged into the world; stepped on the fixed step.</summary>
public interface IPhysicsWorld
{
    void Step(float dt);
    void OnColliderAdded(Collider c);
    void OnColliderRemoved(Collider c);
    /// <summary>A collider or body was switched on or off (its object, a parent or the component itself).</summary>
    void OnActiveChanged(Component c) { }
}

/// <summary>
/// The running game: the objects of the current scene and the persistent ones, the frame loop,
/// game time, cooperative tasks, scene loading and the services the host supplies.
/// One world per process in the game; tests create as many as they like.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _objects = new();
    private int _deadObjects;
    private readonly ComponentRegistry _components = new();
    private readonly Dictionary<string, List<GameObject>> _tags = new(StringComparer.Ordinal);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _awakeQueue = new();
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly List<(double at, EngineObject target)> _delayedDestroy = new();
    private readonly List<EngineObject> _dueDestroys = new();
    private int _constructionDepth;
    private SceneLoad? _pendingLoad;
    private double _fixedAccumulator;
    private readonly Stopwatch _realClock = Stopwatch.StartNew();
    private readonly Queue<Action> _input = new();
    private readonly Queue<Action> _inputNow = new();

    public World(GameLog? log = null)
    {
        Log = log ?? GameLog.Null;
        Tasks = new TaskScheduler(this);
    }

    // ---- services supplied by the host (headless defaults) ----
    public GameLog Log { get; set; }
    public TaskScheduler Tasks { get; }
    public Input.InputState Input { get; } = new();
    public Rendering.RenderSettings RenderSettings { get; } = new();
    public Storage.IPreferenceStore Prefs { get; set; } = new Storage.MemoryPreferenceStore();
    public IPhysicsWorld? Physics { get; set; }
    public Services Services { get; } = new();
    public Random Random { get; set; } = new();

    // ---- time ----
    /// <summary>Seconds of game time of the current frame (scaled by <see cref="timeScale"/>).</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Game time since the world started, in seconds.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    /// <summary>Real time since start; tests may drive it instead of the clock.</summary>
    public double realtimeSinceStartup => RealTimeOverride ?? _realClock.Elapsed.TotalSeconds;
    public double? RealTimeOverride { get; set; }
    public float timeScale { get; set; } = 1f;
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest game time one frame may advance, so a stall does not run away.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>
    /// Most physics steps one frame may run to catch up (0: <see cref="HardStepCap"/>). On a slow
    /// machine each step makes the next frame slower still; past the cap the frame's extra game
    /// time is dropped (counted in <see cref="DroppedTime"/> and logged), so the game clock slows
    /// with the physics instead of running ahead of it.
    /// </summary>
    public int maxFixedStepsPerFrame { get; set; }
    /// <summary>Physics steps a frame never goes beyond, whatever the time scale asks.</summary>
    public const int HardStepCap = 64;
    /// <summary>The cap in force this frame.</summary>
    public int StepCap => maxFixedStepsPerFrame > 0 ? Math.Min(maxFixedStepsPerFrame, HardStepCap) : HardStepCap;
    /// <summary>Game time dropped by <see cref="maxFixedStepsPerFrame"/> since the world started, in seconds.</summary>
    public double DroppedTime { get; private set; }
    public long frameCount { get; private set; }
    /// <summary>True while the physics steps of a frame run (FixedUpdate sees the step time as deltaTime).</summary>
    public bool InFixedStep { get; private set; }

    // ---- settings the host applies ----
    public int targetFrameRate { get; set; } = -1;
    public int vSyncCount { get; set; } = 1;
    public int qualityLevel { get; set; } = 2;
    public float MasterVolume { get; set; } = 1f;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The live objects in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            SweepObjects();
            return _objects;
        }
    }

    /// <summary>Bumped whenever an object changes parent or leaves its parent (physics and caches of parent lookups follow it).</summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>
    /// Counts changes to what an interface is drawn from (see <see cref="GameObject.MarkChanged"/>):
    /// a host that noted the count when it last drew a tree redraws it only once the tree's
    /// <see cref="GameObject.TreeChange"/> has moved past it.
    /// </summary>
    public long Changes { get; private set; }

    internal long NextChange() => ++Changes;

    /// <summary>Bumped by any change of a local scale, and of a transform that mounts a collider on its body.</summary>
    internal int ScaleVersion { get; private set; }
    internal int MountVersion { get; private set; }
    internal void ScaleChanged() => ScaleVersion++;
    internal void ColliderMountChanged() => MountVersion++;

    // ---- registration (called by objects and components) ----
    internal void Register(GameObject go) => _objects.Add(go);

    // Destroyed objects stay in the lists, skipped, until the next sweep: removing them one by one
    // from the middle of long lists made destroying many objects quadratic.
    internal void Unregister(GameObject go) => _deadObjects++;

    private void SweepObjects()
    {
        if (_deadObjects == 0) return;
        _deadObjects = 0;
        _objects.RemoveAll(IsDestroyedObject);
        foreach (var list in _tags.Values) list.RemoveAll(IsDestroyedObject);
    }

    private static readonly Predicate<GameObject> IsDestroyedObject = o => o.IsDestroyed;

    internal void OnTagChanged(GameObject go, string from, string to)
    {
        if (from != GameObject.Untagged && _tags.TryGetValue(from, out var old))
        {
            int i = IndexInTag(old, go);
            if (i >= 0) old.RemoveAt(i);
        }
        if (to == GameObject.Untagged) return;
        if (!_tags.TryGetValue(to, out var list)) _tags[to] = list = new List<GameObject>();
        int at = ~IndexInTag(list, go);
        if (at >= 0) list.Insert(at, go);
    }

    /// <summary>Binary search by creation order (instance ids grow); the complement of the insertion point when absent.</summary>
    private static int IndexInTag(List<GameObject> list, GameObject go)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int id = list[mid].InstanceId;
            if (id == go.InstanceId) return mid;
            if (id < go.InstanceId) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Raised when a component joins an object of this world (hosts keep their own sets of renderers, lights…).</summary>
    public event Action<Component>? ComponentAdded;
    /// <summary>Raised when a component is destroyed, alone or with its object.</summary>
    public event Action<Component>? ComponentRemoved;

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        ComponentAdded?.Invoke(c);
        if (c is Collider col) Physics?.OnColliderAdded(col);
        if (_constructionDepth > 0) QueueAwake(c);
        else if (c.gameObject.activeInHierarchy) Activate(c);
    }

    private void QueueAwake(Component c)
    {
        if (c.AwakeQueued) return;
        c.AwakeQueued = true;
        _awakeQueue.Add(c);
    }

    internal void OnComponentActivated(Component c)
    {
        if (c is Collider or Rigidbody) Physics?.OnActiveChanged(c);
        if (_constructionDepth > 0) { QueueAwake(c); return; }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c, c.Awake, "Awake");
        }
        if (c.enabled && c.gameObject.activeInHierarchy && !c.EnabledCalled && !c.IsDestroyed)
        {
            c.EnabledCalled = true;
            SafeCall(c, c.OnEnable, "OnEnable");
            if (!c.Started) _startQueue.Add(c);
        }
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (c is Collider or Rigidbody) Physics?.OnActiveChanged(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeCall(c, c.OnDisable, "OnDisable");
        }
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c.Awoken) SafeCall(c, c.OnDestroy, "OnDestroy");
        c.IsDestroyed = true;
        Tasks.StopOwnedBy(c);
        if (c is Collider col) Physics?.OnColliderRemoved(col);
        _components.Removed();
        ComponentRemoved?.Invoke(c);
    }

    // ---- construction ----
    /// <summary>Creates an object at the root, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>
    /// Builds objects without running their creation callbacks until <paramref name="build"/> returns,
    /// so content can wire fields between components first (as a scene file would).
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        _constructionDepth++;
        T result;
        try { result = build(); }
        finally { _constructionDepth--; }
        if (_constructionDepth == 0) FlushAwake();
        return result;
    }

    public void Construct(Action build) => Construct(() => { build(); return 0; });

    private void FlushAwake()
    {
        while (_awakeQueue.Count > 0)
        {
            var batch = _awakeQueue.ToArray();
            _awakeQueue.Clear();
            foreach (var c in batch) c.AwakeQueued = false;
            foreach (var c in batch)
                if (!c.IsDestroyed && c.gameObject.activeInHierarchy) Activate(c);
        }
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return Construct(() =>
        {
            var root = template.Build(this);
            if (parent is not null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotation;
            return root;
        });
    }

    public GameObject Instantiate(Template template, Transform anchor) => Instantiate(template, anchor.position, anchor.rotation);

    /// <summary>Destroys an object or a component now; with a delay, after that much game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroy.Add((time + delay, target)); return; }
        switch (target)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c:
                if (c.gameObject.activeInHierarchy) OnComponentDeactivated(c);
                OnComponentDestroyed(c);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.Persistent = true;
    }

    // ---- queries ----
    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects) if (o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not (content wiring and tests).</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (tag == GameObject.Untagged)
        {
            foreach (var o in _objects) if (o.activeInHierarchy && o.tag == tag) return o;
            return null;
        }
        foreach (var o in ObjectsWithTag(tag)) return o;
        return null;
    }

    /// <summary>The active objects with this tag, in creation order, without allocating (see <see cref="FindGameObjectsWithTag"/>).</summary>
    public ObjectsWithTag ObjectsWithTag(string tag)
    {
        if (tag == GameObject.Untagged)
            throw new ArgumentException("Untagged objects are not indexed; use Objects.", nameof(tag));
        _tags.TryGetValue(tag, out var list);
        return new ObjectsWithTag(list);
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        if (tag == GameObject.Untagged)
        {
            foreach (var o in _objects) if (o.activeInHierarchy && o.tag == tag) list.Add(o);
        }
        else foreach (var o in ObjectsWithTag(tag)) list.Add(o);
        return list.ToArray();
    }

    /// <summary>
    /// The live components of kind <typeparamref name="T"/> (a component class), active or not, in the
    /// order they were added. The world keeps the set as components come and go: use this instead of
    /// walking every object each frame. Allocates nothing after the first call for a kind.
    /// </summary>
    public ComponentsOfKind<T> ComponentsOf<T>() where T : Component => new(_components.Kind(typeof(T)));

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in CandidatesFor<T>())
            if (c is T t && !c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in CandidatesFor<T>())
            if (c is T t && !c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>The kind's set for component classes; every component for interfaces and the like.</summary>
    private List<Component> CandidatesFor<T>() =>
        typeof(Component).IsAssignableFrom(typeof(T)) ? _components.Kind(typeof(T)) : _components.All;

    // ---- scenes ----
    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>Loads the current scene at once (the host's first scene, tests).</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.");
        foreach (var o in _objects.ToArray())
            if (o.transform.parent is null && !o.Persistent && !o.IsDestroyed) o.DestroyNow();
        _startQueue.RemoveAll(c => c.IsDestroyed);
        ActiveSceneName = name;
        Log.Info($"Scene '{name}' loaded.");
        Construct(() => build(this));
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Begins an asynchronous load; the scene is replaced on a later frame.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        var op = new SceneLoad(name);
        _pendingLoad = op;
        return op;
    }

    /// <summary>Raised after a scene is built and its objects are awake.</summary>
    public event Action<string>? SceneLoaded;

    // ---- the frame ----
    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time.</summary>
    /// <summary>
    /// Input the host took outside the step (a click the interface reports while it draws, a
    /// press, a drag, a release): it reaches the game at the start of the next step, in the order
    /// it came, so the game's state changes only while the world steps.
    /// </summary>
    public void QueueInput(Action deliver) => _input.Enqueue(deliver);

    /// <summary>Input queued and not yet delivered.</summary>
    public int PendingInput => _input.Count;

    private void DeliverInput()
    {
        // What a delivery queues in turn waits for the next step.
        while (_input.TryDequeue(out var a)) _inputNow.Enqueue(a);
        while (_inputNow.TryDequeue(out var deliver))
        {
            try { deliver(); }
            catch (Exception e) { Log.Error($"Input delivery failed: {e}"); }
        }
    }

    public void Step(float dt)
    {
        // Between frames nothing walks the lists: the destroyed are dropped here, in one sweep.
        _components.Sweep();
        SweepObjects();

        frameCount++;
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = MathF.Min(dt, maximumDeltaTime) * MathF.Max(0f, timeScale);
        DropTimeBeyondCatchUp();

        DeliverInput();

        if (_pendingLoad is { } load)
        {
            if (load.Progress < 0.9f) load.Progress = 0.9f;
            else
            {
                _pendingLoad = null;
                LoadScene(load.SceneName);
                load.Progress = 1f;
                load.IsDone = true;
            }
        }

        RunStarts();

        // Physics steps for the game time of this frame.
        _fixedAccumulator += deltaTime;
        float frameDelta = deltaTime;
        int steps = 0;
        InFixedStep = true;
        deltaTime = fixedDeltaTime;
        int cap = StepCap;
        while (_fixedAccumulator >= fixedDeltaTime - 1e-6 && steps < cap)
        {
            _fixedAccumulator -= fixedDeltaTime;
            steps++;
            ForEachActive(_components.FixedUpdate, Phase.FixedUpdate);
            Physics?.Step(fixedDeltaTime);
        }
        InFixedStep = false;
        deltaTime = frameDelta;
        time += deltaTime;

        RunStarts();
        ForEachActive(_components.Update, Phase.Update);
        Tasks.Tick();
        ForEachActive(_components.LateUpdate, Phase.LateUpdate);
        RunDelayedDestroys();
    }

    private double _droppedSinceReport;
    private double _lastDropReport = double.NegativeInfinity;

    /// <summary>Seconds of real time between two log lines about dropped game time.</summary>
    private const double DropReportInterval = 10.0;

    /// <summary>Limits this frame's game time to what <see cref="maxFixedStepsPerFrame"/> steps cover (after what is already owed).</summary>
    private void DropTimeBeyondCatchUp()
    {
        int cap = StepCap;
        double room = cap * (double)fixedDeltaTime - _fixedAccumulator;
        if (deltaTime <= room + 1e-6) return;
        float kept = (float)Math.Max(0.0, room);
        double dropped = deltaTime - kept;
        deltaTime = kept;
        DroppedTime += dropped;
        _droppedSinceReport += dropped;
        if (realtimeSinceStartup - _lastDropReport < DropReportInterval) return;
        Log.Warn($"Frames are slow: {_droppedSinceReport * 1000:0} ms of game time dropped (at most {cap} physics steps per frame); the game runs slower than asked.");
        _lastDropReport = realtimeSinceStartup;
        _droppedSinceReport = 0;
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.isActiveAndEnabled) continue;
                c.Started = true;
                SafeCall(c, c.Start, "Start");
            }
        }
    }

    private enum Phase { Update, LateUpdate, FixedUpdate }

    /// <summary>
    /// One phase over the components that have work in it, in the order they were added. Components
    /// added during the phase wait for the next one; destroyed ones are skipped.
    /// </summary>
    private void ForEachActive(List<Component> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.Update(); break;
                    case Phase.LateUpdate: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{phase} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
        }
    }

    private void SafeCall(Component c, Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        _dueDestroys.Clear();
        int kept = 0;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var d = _delayedDestroy[i];
            if (d.at <= time) _dueDestroys.Add(d.target);
            else _delayedDestroy[kept++] = d;
        }
        if (_dueDestroys.Count == 0) return;
        _delayedDestroy.RemoveRange(kept, _delayedDestroy.Count - kept);
        foreach (var target in _dueDestroys) Destroy(target);
        _dueDestroys.Clear();
    }

    /// <summary>Dispatches a trigger event to every component of both objects (physics layer).</summary>
    public void SendTrigger(Collider self, Collider other, bool enter)
    {
        foreach (var c in self.gameObject.Components.ToArray())
        {
            if (!c.isActiveAndEnabled || !c.Started && !c.Awoken) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"Trigger of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}"); }
        }
    }
}

/// <summary>An asynchronous scene load; done on the frame the new scene replaces the old.</summary>
public sealed class SceneLoad(string sceneName) : IAwaitable
{
    public string SceneName { get; } = sceneName;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Services looked up by type: those the host supplies (HTTP, network, browser, ads, clock) and the
/// managers a scene registers for its components to find, one of each per world.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _map = new();
    public void Set<T>(T service) where T : class => _map[typeof(T)] = service;
    public T? Get<T>() where T : class => _map.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>Forgets <paramref name="service"/> if it is still the one held for its type (a newer one stays).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_map.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _map.Remove(typeof(T));
    }
}
