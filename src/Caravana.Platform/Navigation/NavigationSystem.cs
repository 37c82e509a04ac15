using System.Diagnostics;
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Navigation;

/// <summary>
/// The navigation of one scene: its walkable grid, the shared distance fields and every enabled
/// <see cref="NavMeshAgent"/>. Once per frame it answers the path requests of the frame (agents
/// heading to the same cell share one field, a lone agent gets an A* search), then moves all
/// agents in one pass over their data: along their corners, apart from each other (a spatial
/// hash), kept on walkable cells and on the ground; a crowd of thousands steps in turns (see
/// <see cref="turns"/>). It bakes the grid on first need and bakes
/// again, locally, where static colliders appear, move or go, or a body comes to rest or moves off.
/// One exists per world (<see cref="For"/>); it belongs to the scene and goes with it.
/// </summary>
public sealed class NavigationSystem : Component
{
    /// <summary>Grid sizes; read when the grid is baked.</summary>
    public NavigationSettings settings = new();
    /// <summary>Seconds of game time between looks at the scene's colliders for changes.</summary>
    public float colliderCheckInterval = 1f;
    /// <summary>How far from an unreachable destination the nearest reachable cell is looked for.</summary>
    public float maxSnapDistance = 60f;
    /// <summary>Milliseconds of path work per frame; requests beyond wait for the next frame (pending).</summary>
    public float pathBudgetMilliseconds = 3f;
    /// <summary>
    /// When above 0, the path work of a frame is counted in steps (a walker's search, a chunk of a
    /// shared field) instead of milliseconds, so how far planning gets in a frame no longer hangs on
    /// the machine's speed: runs that must replay exactly (a seeded headless run) set it.
    /// </summary>
    public int pathBudgetSteps;
    /// <summary>Shared fields kept at most (least recently used go first).</summary>
    public int maxFields = 48;
    /// <summary>The key that shows or hides the debug view.</summary>
    public Key debugKey = Key.F9;

    private NavigationGrid? _grid;
    private PathSearch? _search;
    private readonly Dictionary<int, FlowField> _fields = new();
    /// <summary>Fields dropped (the least used, or those of a grid two changes old), started again for the next goals.</summary>
    private readonly Stack<FlowField> _spareFields = new();
    private readonly Stack<int[]> _spareTiles = new();
    private readonly Dictionary<int, int> _goalRequests = new();
    private int _fieldsVersion;
    private NavMeshAgent[] _agents = new NavMeshAgent[64];
    private int _count;
    /// <summary>Path requests by goal, then nearest first; new ones wait in <see cref="_incoming"/> until the next pass merges them in.</summary>
    private List<PathRequest> _requests = new();
    private List<PathRequest> _merged = new();
    private readonly List<PathRequest> _incoming = new();
    private bool _requestsServed;
    private readonly List<int> _cells = new();
    private readonly List<RectInt> _changed = new();
    private int _seenVersion;
    private double _lastColliderCheck;
    private readonly Dictionary<ShapeCollider, ColliderState> _colliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShapeCollider, ColliderState> _moving = new(ReferenceEqualityComparer.Instance);
    private readonly List<ObstacleShape> _shapes = new();
    private bool _keyWasDown;
    private NavigationDebugView? _debug;
    private readonly Separation _separation = new();

    // ---- the one per world ----
    /// <summary>The world's navigation, made on first use.</summary>
    public static NavigationSystem For(World world)
    {
        var s = world.Services.Get<NavigationSystem>();
        if (s is not null && !s.IsDestroyed) return s;
        return Install(world);
    }

    /// <summary>Puts a navigation system into the current scene (or returns the one there).</summary>
    public static NavigationSystem Install(World world)
    {
        var s = world.Services.Get<NavigationSystem>();
        if (s is not null && !s.IsDestroyed) return s;
        s = world.CreateObject("NavigationSystem").AddComponent<NavigationSystem>();
        world.Services.Set(s);
        return s;
    }

    /// <summary>The walkable grid, baked now if it has not been.</summary>
    public NavigationGrid Grid => EnsureGrid();

    public bool IsBaked => _grid is not null;

    /// <summary>Enabled agents the pass moves.</summary>
    public int AgentCount => _count;

    /// <summary>Cost of the last frame's pass (requests and movement), milliseconds.</summary>
    public double LastPassMilliseconds { get; private set; }
    /// <summary>Bytes allocated by the last frame's pass.</summary>
    public long LastPassAllocatedBytes { get; private set; }
    /// <summary>Path requests waiting for the next pass.</summary>
    public int PendingRequests => _requests.Count + _incoming.Count;
    /// <summary>Cells settled by all fields alive now (how far the shared searches have spread).</summary>
    public long FieldCellsSettled { get { long n = 0; foreach (var f in _fields.Values) n += f.Settled; return n; } }
    /// <summary>Shared fields alive now.</summary>
    public int FieldCount => _fields.Count;

    public NavigationGrid EnsureGrid()
    {
        if (_grid is not null) return _grid;
        RememberColliders();
        _grid = NavigationBaker.BakeOrReuse(_shapes, settings);
        _seenVersion = _grid.Version;
        _fieldsVersion = _grid.Version;
        HasWalkableCells = AnyWalkable(_grid);
        _lastColliderCheck = World.time;
        return _grid;
    }

    /// <summary>False when the scene had nothing to walk on: agents then walk straight.</summary>
    public bool HasWalkableCells { get; private set; }

    private static bool AnyWalkable(NavigationGrid g)
    {
        for (int i = 0; i < g.CellCount; i++) if (g.IsWalkable(i)) return true;
        return false;
    }

    /// <summary>Bakes the whole grid again from the scene as it is now (after building or loading content).</summary>
    public void Rebake()
    {
        var g = EnsureGrid();
        RememberColliders();
        NavigationBaker.Rebake(g, _shapes, new RectInt(0, 0, g.Width - 1, g.Depth - 1));
        HasWalkableCells = AnyWalkable(g);
    }

    /// <summary>Looks at the scene's colliders now and bakes again where they changed.</summary>
    public void CheckColliders()
    {
        if (_grid is null) return;
        _lastColliderCheck = World.time;
        var g = _grid;
        float clearance = settings.Clearance;
        var dirty = default(RectInt?);
        void Mark(in ObstacleShape s) { var r = g.CellRect(s.Min, s.Max).Grow(1); dirty = dirty is { } d ? d.Union(r) : r; }
        var seen = _seen;
        seen.Clear();
        foreach (var c in ScanColliders())
        {
            seen.Add(c);
            bool has = NavigationBaker.TryShape(c, clearance, out var shape);
            var key = new ColliderState(has, has ? shape : default);
            if (_colliders.TryGetValue(c, out var old))
            {
                if (old.Has == has && (!has || old.Same(shape))) { _moving.Remove(c); continue; }
                // Still on its way (a gate swinging, a truck parking): baked once it has stopped between two looks.
                if (!_moving.TryGetValue(c, out var seenLast) || seenLast.Has != has || (has && !seenLast.Same(shape)))
                {
                    _moving[c] = key;
                    continue;
                }
                _moving.Remove(c);
                if (old.Has) Mark(old.Shape);
            }
            else if (!has) { _colliders[c] = key; continue; }
            if (has) Mark(shape);
            _colliders[c] = key;
        }
        _gone.Clear();
        foreach (var c in _colliders.Keys) if (!seen.Contains(c)) _gone.Add(c);
        foreach (var c in _gone)
        {
            if (_colliders[c].Has) Mark(_colliders[c].Shape);
            _colliders.Remove(c);
            _moving.Remove(c);
        }
        if (dirty is not { } rect) return;
        _shapes.Clear();
        foreach (var st in _colliders.Values) if (st.Has) _shapes.Add(st.Shape);
        NavigationBaker.Rebake(g, _shapes, rect);
        if (!HasWalkableCells) HasWalkableCells = AnyWalkable(g);
    }

    private readonly HashSet<ShapeCollider> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<ShapeCollider> _gone = new();
    private readonly List<ShapeCollider> _scan = new();

    /// <summary>The colliders of the scene's active objects, gathered without allocating.</summary>
    private List<ShapeCollider> ScanColliders()
    {
        _scan.Clear();
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ShapeCollider c && !c.IsDestroyed) _scan.Add(c);
        }
        return _scan;
    }

    /// <summary>Takes note of every collider as it is now, and of the obstacles they make (in <see cref="_shapes"/>).</summary>
    private void RememberColliders()
    {
        _colliders.Clear();
        _moving.Clear();
        _shapes.Clear();
        foreach (var c in ScanColliders())
        {
            bool has = NavigationBaker.TryShape(c, settings.Clearance, out var shape);
            _colliders[c] = new ColliderState(has, shape);
            if (has) _shapes.Add(shape);
        }
    }

    private readonly record struct ColliderState(bool Has, ObstacleShape Shape)
    {
        public bool Same(in ObstacleShape s) => Shape.SameAs(s);
    }

    // ---- agents ----
    internal void Register(NavMeshAgent a)
    {
        if (a.Slot >= 0) return;
        if (_count == _agents.Length) Array.Resize(ref _agents, _count * 2);
        a.Slot = _count;
        _agents[_count++] = a;
        // Steps in the next pass, whoever's turn it is; then in its own turn.
        if (_turnOf.Length < _agents.Length) { Array.Resize(ref _turnOf, _agents.Length); Array.Resize(ref _stepped, _agents.Length); }
        _turnOf[a.Slot] = turns.NextTurn();
        _stepped[a.Slot] = false;
        a.Clock = TurnClock.Fresh;
        var pos = a.transform.position;
        bool moved = a.Moved(pos);
        a.LastWritten = pos;
        if (a.hasPath && a.pathPending) Enqueue(a);
        else if (a.hasPath && moved && !Request(a)) a.ResetPath();
    }

    internal void Unregister(NavMeshAgent a)
    {
        int s = a.Slot;
        if (s < 0 || s >= _count || !ReferenceEquals(_agents[s], a)) return;
        var last = _agents[--_count];
        _agents[s] = last;
        last.Slot = s;
        _agents[_count] = null!;
        a.Slot = -1;
        if (s != _count)
        {
            _separation.MoveSlot(_count, s);
            _turnOf[s] = _turnOf[_count];
            _stepped[s] = _stepped[_count];
        }
    }

    internal void Enqueue(NavMeshAgent a)
    {
        // Asking again replaces what the agent asked before: that entry is dropped when it comes up.
        a.RequestVersion++;
        _incoming.Add(new PathRequest(a, a.GoalCell, a.RequestDistance, a.RequestVersion));
    }

    /// <summary>
    /// One walker's request as it was made: its goal and distance are kept in the entry, so keeping
    /// tens of thousands in order reads no agent.
    /// </summary>
    private record struct PathRequest(NavMeshAgent? Agent, int Goal, float Distance, int Version);

    private static readonly Comparison<PathRequest> ByGoal = static (x, y) =>
        x.Goal != y.Goal ? x.Goal.CompareTo(y.Goal) : x.Distance.CompareTo(y.Distance);

    /// <summary>Whether the request still stands: its agent is in the pass, waiting for this very request.</summary>
    private static bool Stands(in PathRequest r) =>
        r.Agent is { } a && !a.IsDestroyed && a.Slot >= 0 && a.pathPending && a.RequestVersion == r.Version;

    /// <summary>Merges the new requests (sorted, few) into the kept ones (sorted, many), dropping those served.</summary>
    private void MergeRequests()
    {
        if (_incoming.Count == 0 && !_requestsServed) return;
        _requestsServed = false;
        _incoming.Sort(ByGoal);
        var m = _merged;
        m.Clear();
        int i = 0, j = 0;
        var kept = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_requests);
        var added = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_incoming);
        while (i < kept.Length || j < added.Length)
        {
            if (i < kept.Length && kept[i].Agent is null) { i++; continue; }
            if (j >= added.Length || (i < kept.Length && ByGoal(kept[i], added[j]) <= 0)) m.Add(kept[i++]);
            else m.Add(added[j++]);
        }
        _incoming.Clear();
        _merged = _requests;
        _requests = m;
    }

    /// <summary>Sets up a request for the agent's destination: false when nothing near it is reachable.</summary>
    internal bool Request(NavMeshAgent a)
    {
        var g = EnsureGrid();
        // An agent kept across a scene load belonged to the old scene's system: it joins this one.
        if (a.Slot < 0 && a.isActiveAndEnabled) Register(a);
        var pos = a.transform.position;
        int start = HasWalkableCells ? g.NearestWalkable(pos, StartSearch) : -1;
        if (start < 0)
        {
            if (HasWalkableCells && g.IndexOf(pos) >= 0) return false;
            // Off the grid (or nothing baked): straight over open ground.
            a.SetStraight(pos, a.destination);
            return true;
        }
        int region = g.RegionOf(start);
        int goal = g.IndexOf(a.destination);
        bool partial = false;
        if (goal < 0 || g.RegionOf(goal) != region)
        {
            goal = g.Nearest(a.destination, maxSnapDistance, region);
            partial = true;
            if (goal < 0) return false;
        }
        var target = partial ? g.CellCenter(goal) : a.destination;
        a.Prepare(goal, target, partial);
        a.RequestDistance = Vector3.DistanceSquared(pos, target);
        Enqueue(a);
        return true;
    }

    protected internal override void Awake() => World.Services.Set(this);

    protected internal override void OnDestroy()
    {
        for (int i = 0; i < _count; i++) _agents[i].Slot = -1;
        _count = 0;
        if (ReferenceEquals(World.Services.Get<NavigationSystem>(), this)) World.Services.Set<NavigationSystem>(null!);
    }

    protected internal override void Update()
    {
        long t0 = Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        bool down = World.Input.GetKey(debugKey);
        if (down && !_keyWasDown) ToggleDebugView();
        _keyWasDown = down;
        Step(World.deltaTime);
        LastPassMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        LastPassAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    /// <summary>One frame of navigation: changes of the scene, path requests, then the movement pass.</summary>
    public void Step(float dt)
    {
        if (_count == 0 && PendingRequests == 0) return;
        var g = EnsureGrid();
        long t0 = Stopwatch.GetTimestamp();
        if (World.time - _lastColliderCheck >= colliderCheckInterval) CheckColliders();
        long t1 = Stopwatch.GetTimestamp();
        if (g.Version != _seenVersion) OnGridChanged(g);
        ServeRequests(g);
        long t2 = Stopwatch.GetTimestamp();
        if (dt > 0f) Move(g, dt);
        long t3 = Stopwatch.GetTimestamp();
        LastPassBreakdown = (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds of the last pass spent looking at colliders (and baking), planning paths and moving agents.</summary>
    public (double colliders, double planning, double moving) LastPassBreakdown { get; private set; }

    /// <summary>Drops stale fields and re-plans the agents whose way crosses what changed.</summary>
    private void OnGridChanged(NavigationGrid g)
    {
        _changed.Clear();
        bool known = g.ChangesSince(_seenVersion, _changed);
        _seenVersion = g.Version;
        RetireFields(g);
        for (int i = 0; i < _count; i++)
        {
            var a = _agents[i];
            if (!a.hasPath || a.Straight) continue;
            // Waiting ones are looked at again too: their goal may be what just got blocked.
            if (!a.pathPending && known && !a.Crosses(g, _changed)) continue;
            if (!Request(a)) a.ResetPath();
        }
    }

    private readonly List<int> _groupStarts = new();
    private int _nextGroup;

    private void ServeRequests(NavigationGrid g)
    {
        // By goal, then nearest first: a field grows outward, so the near walkers are served as it passes them.
        MergeRequests();
        if (_requests.Count == 0) return;
        var requests = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_requests);
        _planStart = Stopwatch.GetTimestamp();
        _planSteps = 0;
        _planBudget = (long)(pathBudgetMilliseconds * Stopwatch.Frequency / 1000.0);
        _groupStarts.Clear();
        for (int k = 0; k < _requests.Count; k++)
            if (k == 0 || requests[k].Goal != requests[k - 1].Goal) _groupStarts.Add(k);
        int groups = _groupStarts.Count;
        // Each frame starts with the next goal, so one far-reaching search does not starve the others.
        int first = groups > 0 ? _nextGroup++ % groups : 0;
        bool served = false;
        for (int n = 0; n < groups && !OutOfTime(); n++)
        {
            int gi = (first + n) % groups;
            int k0 = _groupStarts[gi], k1 = gi + 1 < groups ? _groupStarts[gi + 1] : _requests.Count;
            // A lone walker a few steps from its goal (a place in a line, the next wander point) is
            // served by a short search: a new field for it would spread, and allocate, for nothing.
            bool lone = k1 - k0 == 1 && requests[k0].Distance <= NearSearch * NearSearch;
            FlowField? field = lone ? ExistingField(requests[k0].Goal) : FieldFor(requests[k0].Goal, k1 - k0);
            for (int k = k0; k < k1; k++)
            {
                ref var r = ref requests[k];
                if (!Stands(r)) { r = default; served = true; continue; }
                // Past the budget, or the field has not got this far yet: the walker waits, still pending;
                // the ones behind it (further away) wait too.
                if (OutOfTime() || !Plan(g, r.Agent!, ref field)) break;
                r = default;
                served = true;
            }
        }
        if (served) _requestsServed = true;
    }

    private long _planStart, _planBudget;
    private int _planSteps;

    /// <summary>Counts <paramref name="steps"/> steps of path work; true once the frame's budget is spent.</summary>
    private bool OutOfTime(int steps)
    {
        if (pathBudgetSteps > 0) return (_planSteps += steps) > pathBudgetSteps;
        return Stopwatch.GetTimestamp() - _planStart > _planBudget;
    }

    private bool OutOfTime() => OutOfTime(1);

    /// <summary>
    /// Steps a chunk of a shared field counts: settling its cells is several times the work of
    /// planning one walker down a field already spread, and a crowd of thousands spreads many.
    /// </summary>
    private const int ChunkSteps = 4;

    /// <summary>How far a walker standing on a blocked cell (a trailer just set down over it) looks for walkable ground, metres.</summary>
    private const float StartSearch = 10f;

    /// <summary>Cells a shared field settles between looks at the clock.</summary>
    private const int SettleChunk = 2048;
    /// <summary>A lone walker's A* gives up after this many cells and asks for a field instead (which can span frames).</summary>
    private const int LoneSearchCells = 20_000;
    /// <summary>Beyond this straight distance (metres) a lone walker gets a field at once: long A* searches cannot be spread over frames.</summary>
    private const float LoneSearchReach = 80f;

    /// <summary>Straight distance (metres) within which a lone walker gets a search of its own rather than a new shared field.</summary>
    private const float NearSearch = 20f;

    private FlowField? ExistingField(int goal)
    {
        if (_fieldsVersion != _grid!.Version) RetireFields(_grid);
        if (!_fields.TryGetValue(goal, out var f)) return null;
        f.LastUsedFrame = World.frameCount;
        return f;
    }

    /// <summary>The shared field for a goal when more than one walker has asked for it in this grid version.</summary>
    private FlowField? FieldFor(int goal, int asking)
    {
        var g = _grid!;
        if (_fieldsVersion != g.Version) RetireFields(g);
        if (_fields.TryGetValue(goal, out var f)) { f.LastUsedFrame = World.frameCount; return f; }
        _goalRequests.TryGetValue(goal, out int before);
        _goalRequests[goal] = before + asking;
        if (before + asking < 2) return null;
        if (_fields.Count >= Math.Max(1, maxFields))
        {
            int oldest = -1; long at = long.MaxValue;
            foreach (var (k, v) in _fields) if (v.LastUsedFrame < at) { at = v.LastUsedFrame; oldest = k; }
            if (_fields.Remove(oldest, out var dropped)) _spareFields.Push(dropped);
        }
        f = NewField(g, goal);
        f.LastUsedFrame = World.frameCount;
        _fields[goal] = f;
        return f;
    }

    /// <summary>A field for <paramref name="goal"/>, from a spare one on this grid when there is one: a steady crowd allocates nothing here.</summary>
    private FlowField NewField(NavigationGrid g, int goal)
    {
        while (_spareFields.TryPop(out var spare))
        {
            if (!ReferenceEquals(spare.Grid, g)) continue; // of a grid baked again: let it go
            spare.Restart(goal);
            return spare;
        }
        return new FlowField(g, goal, _spareTiles);
    }

    /// <summary>Plans one walker's path; false when it has to wait for more of a shared search.</summary>
    private bool Plan(NavigationGrid g, NavMeshAgent a, ref FlowField? field)
    {
        if (!a.pathPending) return true;
        var pos = a.transform.position;
        int start = g.NearestWalkable(pos, StartSearch);
        if (start < 0) { a.ResetPath(); return true; }
        bool found;
        if (field is null && Vector3.DistanceSquared(g.CellCenter(start), g.CellCenter(a.GoalCell)) > LoneSearchReach * LoneSearchReach)
            field = FieldFor(a.GoalCell, 2);
        if (field is null)
        {
            var lone = Search(g).FindCells(start, a.GoalCell, _cells, LoneSearchCells);
            if (lone is null) field = FieldFor(a.GoalCell, 2);
            found = lone == true;
        }
        else found = false;
        if (field is not null)
        {
            bool? reached;
            while ((reached = field.Reach(start, SettleChunk)) is null)
                if (OutOfTime(ChunkSteps))
                {
                    if (!TryStale(a.GoalCell, start)) return false;
                    reached = null;
                    break;
                }
            found = reached is null || (reached == true && field.TraceSettled(start, _cells));
        }
        if (!found) { a.ResetPath(); return true; }
        PathSearch.Smooth(g, pos, _cells, a.Target, a.Corners);
        a.PathReady();
        return true;
    }

    /// <summary>
    /// Fields of an older grid are kept aside while new ones are searched: a walker whose way down
    /// an old field still steps only on walkable cells takes it rather than wait.
    /// </summary>
    private void RetireFields(NavigationGrid g)
    {
        foreach (var f in _staleFields.Values) _spareFields.Push(f);
        _staleFields.Clear();
        foreach (var (goal, f) in _fields) _staleFields[goal] = f;
        _fields.Clear();
        _goalRequests.Clear();
        _fieldsVersion = g.Version;
    }

    private readonly Dictionary<int, FlowField> _staleFields = new();

    private bool TryStale(int goal, int start)
    {
        return _staleFields.TryGetValue(goal, out var old) && old.HasSettled(start) && old.TraceSettled(start, _cells);
    }

    private PathSearch Search(NavigationGrid g) => _search ??= new PathSearch(g);

    /// <summary>A* between two points on the grid, smoothed; empty when there is no way (tools and tests).</summary>
    public List<Vector3> FindPath(Vector3 from, Vector3 to)
    {
        var g = EnsureGrid();
        var corners = new List<Vector3>();
        int s = g.NearestWalkable(from, 3f), e = g.NearestWalkable(to, 3f);
        if (s < 0 || e < 0) return corners;
        var cells = new List<int>();
        if (!Search(g).FindCells(s, e, cells)) return corners;
        PathSearch.Smooth(g, from, cells, g.IndexOf(to) == e ? to : g.CellCenter(e), corners);
        return corners;
    }

    // ---- the movement pass ----
    /// <summary>Seconds without progress after which a walker slips past others instead of being held apart.</summary>
    internal const float YieldAfter = 2f;
    /// <summary>Seconds a walker standing in a patch waits, once the one before it has gone, before it walks on.</summary>
    internal const float WalkOnAfter = 0.5f;

    private void Move(NavigationGrid g, float dt)
    {
        var sep = _separation;
        sep.Begin(_count);
        _pass++;
        _passTime += dt;
        turns.BeginFrame(_pass, _count, dt);
        var view = World.RenderSettings.viewPoint;
        if (_owed.Length < _count) Array.Resize(ref _owed, Math.Max(64, _count * 2));
        bool anyWaiting = false;
        for (int i = 0; i < _count; i++)
        {
            if (_stepped[i] && !turns.Due(_turnOf[i]) && !turns.Near(sep.Pos[i], view))
            {
                // Not its turn: it stands as its last step left it, for the others to keep clear of
                // (what that step found stays in the slot: a waiting walker costs no look at the agent).
                anyWaiting = true;
                sep.Waiting[i] = true;
                continue;
            }
            var a = _agents[i];
            _stepped[i] = true;
            float r = float.IsFinite(a.radius) ? Math.Clamp(a.radius, 0.01f, 10f) : 0.3f;
            sep.Radius[i] = r;
            sep.Waiting[i] = false;
            float owed = _owed[i] = TurnSchedule.Owed(ref a.Clock, _pass, _passTime, dt);
            var pos = a.Tr.position;
            if (a.Moved(pos) && a.hasPath && !a.pathPending)
            {
                // Put somewhere else by game code (a ride, a warp through the transform): plan again from here.
                if (!Request(a)) a.ResetPath();
            }
            sep.Start[i] = pos;
            sep.Pos[i] = a.Follow(pos, owed, out float remaining);
            sep.Goal[i] = a.hasPath ? a.GoalCell : -1 - i;
            sep.Settled[i] = a.Settled || !a.hasPath;
            sep.Near[i] = remaining <= MathF.Max(a.stoppingDistance, 0f) + 2f * r;
            sep.Remaining[i] = remaining;
            if (a.TrackProgress(remaining, owed))
            {
                // Held up for a while: plan the way again from here (the crowd or a gate may have moved).
                a.Unsettle();
                if (!Request(a)) a.ResetPath();
            }
            sep.Yield[i] = !a.Settled && a.secondsWithoutProgress >= YieldAfter;
        }
        sep.Resolve(_count, anyWaiting);
        bool onGrid = HasWalkableCells;
        for (int i = 0; i < _count; i++)
        {
            if (sep.Waiting[i]) continue;
            var a = _agents[i];
            float owed = _owed[i];
            var from = sep.Start[i];
            var to = sep.Pos[i];
            if (sep.Touched[i] && !a.Settled && a.hasPath) a.SettleByContact();
            else if (a.SettledByContact && !sep.Supported[i] && !sep.Near[i])
            {
                // Nobody nearer the goal stands before it any more: after a moment it walks on.
                a.UnsupportedFor += owed;
                if (a.UnsupportedFor >= WalkOnAfter) a.Unsettle();
            }
            else a.UnsupportedFor = 0f;
            if (to.X == from.X && to.Z == from.Z) a.Stand(from);
            else
            {
                bool grounded = onGrid && !a.Straight;
                if (grounded) to = KeepOnWalkable(g, from, to);
                a.Apply(from, to, owed, grounded ? g.SampleHeight(to) : null);
            }
            // How it stands until its next turn (it may have stopped against the crowd just now).
            sep.Start[i] = sep.Pos[i] = a.LastWritten;
            sep.Settled[i] = a.Settled || !a.hasPath;
            sep.Yield[i] = !a.Settled && a.secondsWithoutProgress >= YieldAfter;
        }
    }

    /// <summary>
    /// Which walkers step in a pass: all of a small crowd; of a large one, those near the view
    /// point and a share of the rest in turn, each making up the time it stood.
    /// </summary>
    public TurnSchedule turns = new();
    private long _pass;
    private double _passTime;
    private float[] _owed = Array.Empty<float>();
    private int[] _turnOf = new int[64];
    /// <summary>False for a slot whose walker has not stepped since it joined the pass: it steps next, whoever's turn it is.</summary>
    private bool[] _stepped = new bool[64];

    /// <summary>The furthest of the move, the slide along X or along Z that stays on walkable cells.</summary>
    private static Vector3 KeepOnWalkable(NavigationGrid g, Vector3 from, Vector3 to)
    {
        if (g.IsWalkable(to) || !g.IsWalkable(from)) return to;
        var slideX = new Vector3(to.X, to.Y, from.Z);
        if (g.IsWalkable(slideX)) return slideX;
        var slideZ = new Vector3(from.X, to.Y, to.Z);
        if (g.IsWalkable(slideZ)) return slideZ;
        return from;
    }

    // ---- debug view ----
    /// <summary>True while the debug view (walkable cells and agents' paths) is drawn.</summary>
    public bool debugViewVisible => _debug is not null && _debug.isActiveAndEnabled;

    /// <summary>Shows or hides the debug view; the host binds it to <see cref="debugKey"/>.</summary>
    public void ToggleDebugView() => SetDebugView(!debugViewVisible);

    public void SetDebugView(bool visible)
    {
        if (visible && (_debug is null || _debug.IsDestroyed))
        {
            _debug = World.CreateObject("NavigationDebugView").AddComponent<NavigationDebugView>();
            _debug.System = this;
        }
        if (_debug is not null && !_debug.IsDestroyed) _debug.gameObject.SetActive(visible);
    }

    /// <summary>The enabled agents (debug view and tools).</summary>
    public ReadOnlySpan<NavMeshAgent> Agents => _agents.AsSpan(0, _count);
}
