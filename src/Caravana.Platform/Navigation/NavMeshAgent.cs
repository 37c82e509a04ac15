using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Navigation;

/// <summary>
/// A walker on the navigation layer: give it a destination and it walks there at its speed,
/// around obstacles, apart from other walkers and on the ground. Agents are not physics bodies
/// and have no per-frame work of their own: the scene's <see cref="NavigationSystem"/> plans
/// their paths and moves all of them in one pass. They arrive by distance along their path.
/// </summary>
/// <remarks>
/// A disabled agent stands still, keeps its destination and is out of everyone's way; enabled
/// again it walks on (planning again if it was moved meanwhile). Outside the baked grid, or in a
/// scene with nothing to walk on, an agent walks straight to its destination.
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>Walking speed, metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>Distance from the destination at which the agent stops.</summary>
    public float stoppingDistance;
    /// <summary>Radius kept clear of other agents.</summary>
    public float radius = 0.3f;
    /// <summary>Degrees per second the agent turns to face where it walks.</summary>
    public float angularSpeed = 360f;
    /// <summary>While set (the default), the agent turns its transform to face where it walks.</summary>
    public bool updateRotation = true;
    /// <summary>Seconds without progress after which the agent plans its way again from where it stands (0: never).</summary>
    public float replanAfter = 10f;

    /// <summary>Closer than this along its path counts as progress.</summary>
    public const float ProgressStep = 0.5f;

    /// <summary>A move of the transform by more than this between frames was made by someone else: plan again.</summary>
    internal const float TeleportDistance = 0.75f;

    private Vector3 _destination;
    private bool _hasPath;
    private bool _pending;
    private bool _partial;
    private float[] _suffix = new float[8];

    internal readonly List<Vector3> Corners = new();
    private Transform? _tr;
    /// <summary>The transform, kept at hand for the pass.</summary>
    internal Transform Tr => _tr ??= transform;
    internal int Corner;
    internal int Slot = -1;
    /// <summary>Counts the agent's path requests: only the last one made is served.</summary>
    internal int RequestVersion;
    internal float RequestDistance;
    internal int GoalCell = -1;
    internal Vector3 Target;
    internal bool Straight;
    internal bool Settled;
    private bool _settledByContact;
    internal bool SettledByContact => _settledByContact;
    /// <summary>The shortest remaining distance since the last progress (or the last new path).</summary>
    internal float BestRemaining = float.PositiveInfinity;
    /// <summary><see cref="secondsWithoutProgress"/> at the last re-plan the agent made for itself.</summary>
    internal float ReplanMark;
    /// <summary>The line this agent stands in, and its place there.</summary>
    internal WaitingLine? Line;
    internal int PlaceInLine = -1;
    internal Vector3 LastWritten;
    /// <summary>When it last stepped (a large crowd steps in turns).</summary>
    internal TurnClock Clock = TurnClock.Fresh;

    /// <summary>Where the agent is heading; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has somewhere to go (also while its path is being worked out and after it arrived).</summary>
    public bool hasPath => _hasPath;

    /// <summary>True while the path is still being worked out (at most until the next frame's navigation pass).</summary>
    public bool pathPending => _hasPath && _pending;

    /// <summary>True when the destination could not be reached and the path ends at the nearest reachable point.</summary>
    public bool isPathPartial => _hasPath && _partial;

    /// <summary>While set, the agent keeps its path but does not move.</summary>
    public bool isStopped { get; set; }

    /// <summary>
    /// Seconds of game time the agent has had somewhere to go without getting
    /// <see cref="ProgressStep"/> closer along its path; 0 while it has arrived or has no path.
    /// Standing short of the goal behind others counts as no progress.
    /// </summary>
    public float secondsWithoutProgress { get; private set; }

    /// <summary>The waiting line the agent stands in (see <see cref="WaitingLine"/>), or none.</summary>
    public WaitingLine? waitingLine => Line;

    /// <summary>The agent's place in its waiting line, 0 at the front; -1 outside any line.</summary>
    public int placeInLine => PlaceInLine;

    /// <summary>The agent's velocity in the last frame it moved (zero when it stood).</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>True when the agent stands on a walkable cell of the scene's grid.</summary>
    public bool isOnNavMesh => Slot >= 0 && NavigationSystem.For(World) is { HasWalkableCells: true } s && s.Grid.IsWalkable(transform.position);

    /// <summary>The corners of the current path, start first (empty without a path or while pending).</summary>
    public IReadOnlyList<Vector3> corners => Corners;

    /// <summary>The corner the agent walks towards now (its position when it has none).</summary>
    public Vector3 steeringTarget => _hasPath && !_pending && Corner < Corners.Count ? Corners[Corner] : transform.position;

    /// <summary>Distance still to walk along the path (0 with no path; the straight distance while pending).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var pos = transform.position;
            if (_pending || Corners.Count == 0) return Flat(_destination - pos);
            return RemainingFrom(pos);
        }
    }

    /// <summary>Asks for a path to <paramref name="target"/>; false when nothing near it can be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (IsDestroyed) return false;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            // A broken target is refused and the walk under way goes on.
            World.Log.Warn($"Destination {target} of '{name}' is not a point; ignored.");
            return false;
        }
        // A new place to go starts the count afresh; asking again for the same one does not.
        if (!_hasPath || Flat(target - _destination) > ProgressStep) ResetProgress();
        _destination = target;
        _hasPath = true;
        _pending = true;
        Settled = false;
        _settledByContact = false;
        Straight = false;
        _partial = false;
        if (!NavigationSystem.For(World).Request(this)) { ResetPath(); return false; }
        return true;
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pending = false;
        _partial = false;
        Settled = false;
        Straight = false;
        Corners.Clear();
        velocity = Vector3.Zero;
        ResetProgress();
    }

    private void ResetProgress()
    {
        secondsWithoutProgress = 0f;
        ReplanMark = 0f;
        BestRemaining = float.PositiveInfinity;
    }

    /// <summary>Counts the frame's progress; true when the agent should plan its way again.</summary>
    internal bool TrackProgress(float remaining, float dt)
    {
        if (!_hasPath || (Settled && !_settledByContact))
        {
            secondsWithoutProgress = 0f;
            ReplanMark = 0f;
            BestRemaining = remaining;
            return false;
        }
        if (!_pending && remaining < BestRemaining - ProgressStep)
        {
            BestRemaining = remaining;
            secondsWithoutProgress = 0f;
            ReplanMark = 0f;
            return false;
        }
        if (!_pending && BestRemaining == float.PositiveInfinity) BestRemaining = remaining;
        secondsWithoutProgress += dt;
        if (replanAfter <= 0f || _pending || secondsWithoutProgress < ReplanMark + replanAfter) return false;
        ReplanMark = secondsWithoutProgress;
        return true;
    }

    /// <summary>Standing by contact no longer holds: walk on (the one ahead has gone).</summary>
    internal void Unsettle() { Settled = false; _settledByContact = false; UnsupportedFor = 0f; }

    internal float UnsupportedFor;

    /// <summary>Moves the agent to <paramref name="position"/> at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        transform.position = position;
        LastWritten = position;
        ResetPath();
    }

    protected internal override void OnEnable() => NavigationSystem.For(World).Register(this);

    protected internal override void OnDisable()
    {
        velocity = Vector3.Zero;
        if (World.Services.Get<NavigationSystem>() is { IsDestroyed: false } s) s.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Line?.Leave(this);
        if (World.Services.Get<NavigationSystem>() is { IsDestroyed: false } s) s.Unregister(this);
    }

    // ---- used by the navigation system ----
    internal bool Moved(Vector3 pos)
    {
        float dx = pos.X - LastWritten.X, dz = pos.Z - LastWritten.Z;
        return dx * dx + dz * dz > TeleportDistance * TeleportDistance;
    }

    internal void Prepare(int goal, Vector3 target, bool partial)
    {
        GoalCell = goal;
        Target = target;
        _partial = partial;
        _pending = true;
        Straight = false;
        Settled = false;
        _settledByContact = false;
    }

    internal void SetStraight(Vector3 from, Vector3 to)
    {
        Corners.Clear();
        Corners.Add(from);
        Corners.Add(to);
        GoalCell = -1;
        Target = to;
        Straight = true;
        PathReady();
    }

    internal void PathReady()
    {
        _pending = false;
        int n = Corners.Count;
        if (_suffix.Length < n) _suffix = new float[Math.Max(n, _suffix.Length * 2)];
        float sum = 0f;
        for (int k = n - 1; k >= 0; k--)
        {
            _suffix[k] = sum;
            if (k > 0) sum += Flat(Corners[k] - Corners[k - 1]);
        }
        Corner = n > 1 ? 1 : 0;
        // A new way may be longer than the old (a detour): progress is counted along it from here.
        BestRemaining = RemainingFrom(transform.position);
    }

    internal void SettleByContact() { Settled = true; _settledByContact = true; }

    private float RemainingFrom(Vector3 pos) =>
        Corner < Corners.Count ? Flat(Corners[Corner] - pos) + _suffix[Corner] : 0f;

    /// <summary>True when the rest of the path runs through any of the changed cell rectangles.</summary>
    internal bool Crosses(NavigationGrid g, List<RectInt> rects)
    {
        var prev = transform.position;
        for (int k = Corner; k < Corners.Count; k++)
        {
            var c = Corners[k];
            var r = g.CellRect(new Vector2(MathF.Min(prev.X, c.X), MathF.Min(prev.Z, c.Z)), new Vector2(MathF.Max(prev.X, c.X), MathF.Max(prev.Z, c.Z))).Grow(1);
            foreach (var ch in rects) if (r.Overlaps(ch)) return true;
            prev = c;
        }
        return false;
    }

    /// <summary>Where walking along the path for <paramref name="dt"/> seconds from <paramref name="pos"/> gets the agent.</summary>
    internal Vector3 Follow(Vector3 pos, float dt, out float remainingAfter)
    {
        remainingAfter = float.PositiveInfinity;
        if (!_hasPath || _pending || Corners.Count == 0) return pos;
        float stop = MathF.Max(stoppingDistance, 1e-3f);
        float remaining = RemainingFrom(pos);
        remainingAfter = remaining;
        if (Settled)
        {
            // Pushed well away from where it stopped: walk back.
            if (_settledByContact || remaining <= stop + MathF.Max(radius, 0.1f)) return pos;
            Settled = false;
        }
        if (isStopped) return pos;
        if (remaining <= stop) { Settled = true; return pos; }
        float budget = MathF.Min(MathF.Max(0f, speed) * dt, remaining - stop);
        var p = pos;
        while (budget > 1e-6f && Corner < Corners.Count)
        {
            var c = Corners[Corner];
            var to = new Vector3(c.X - p.X, 0, c.Z - p.Z);
            float d = to.Length();
            if (d <= budget)
            {
                p = new Vector3(c.X, p.Y, c.Z);
                budget -= d;
                if (Corner < Corners.Count - 1) Corner++; else break;
            }
            else
            {
                p += to * (budget / d);
                budget = 0f;
            }
        }
        remainingAfter = RemainingFrom(p);
        if (remainingAfter <= stop + 1e-4f) Settled = true;
        return p;
    }

    /// <summary>The agent did not move this frame.</summary>
    internal void Stand(Vector3 at)
    {
        velocity = Vector3.Zero;
        LastWritten = at;
    }

    /// <summary>Places the agent after the pass: on the ground, facing where it went, with its velocity.</summary>
    internal void Apply(Vector3 from, Vector3 to, float dt, float? ground)
    {
        if (ground is { } h) to.Y = h;
        var delta = to - from;
        velocity = dt > 0f ? delta / dt : Vector3.Zero;
        if (delta.LengthSquared() < 1e-12f) { LastWritten = from; return; }
        var t = Tr;
        // The heading last given is remembered; it is read back from the transform only when someone else changed it.
        bool ownHeading = _yawVersion == t.Version;
        LastWritten = to;
        float flat = delta.X * delta.X + delta.Z * delta.Z;
        if (!updateRotation || flat < 1e-8f)
        {
            t.position = to;
            if (updateRotation && ownHeading) _yawVersion = t.Version;
            return;
        }
        float want = MathF.Atan2(delta.X, delta.Z);
        float have = ownHeading ? _yaw : Yaw(t.rotation);
        float diff = MathF.IEEERemainder(want - have, MathF.Tau);
        if (MathF.Abs(diff) >= 0.002f)
        {
            float maxTurn = MathF.Max(0f, angularSpeed) * MathUtil.Deg2Rad * dt;
            have += Math.Clamp(diff, -maxTurn, maxTurn);
            // Position and heading as one change of the transform.
            t.SetPositionAndRotation(to, Quaternion.CreateFromAxisAngle(Vector3.UnitY, have));
        }
        else t.position = to;
        _yaw = have;
        _yawVersion = t.Version;
    }

    private float _yaw;
    private int _yawVersion = -1;

    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
