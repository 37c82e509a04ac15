using System.Numerics;
using Caravana.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Caravana.Platform.Physics;

/// <summary>
/// The scene's physics on Jitter2. Install it on a world with <see cref="Install"/>; colliders,
/// bodies and joints created before or after that take part.
///
/// Each physics step of the world (<see cref="Step"/>):
/// <list type="number">
/// <item>the set of bodies follows the scene: colliders of inactive, disabled or destroyed
/// objects leave, new ones join, compound bodies are rebuilt when their colliders change. This
/// runs only when something changed: a collider, body or joint came, went or was switched on or
/// off, an object changed parent, or a collider's shape, trigger flag, scale or mount under its
/// body changed (these last are watched per collider, cheaply);</item>
/// <item>static colliders, kinematic bodies and character controllers follow their transforms
/// (kinematic ones with the velocity that gets them there, so they push what they meet); a
/// dynamic body whose transform was moved by game code is placed there;</item>
/// <item>hinges are (re)connected, then the simulation runs in sub-steps of at most 1/60 s with
/// wheel and force impulses before each;</item>
/// <item>dynamic bodies write their pose into their transforms (parents before children);</item>
/// <item>trigger overlaps are found and reported to both sides (see below).</item>
/// </list>
///
/// Triggers: a pair is reported when at least one collider is a trigger, the two belong to
/// different bodies and at least one of them moves (a dynamic or kinematic body or a character
/// controller); two static colliders never report. Each side's object receives
/// OnTriggerEnter/OnTriggerExit with the other collider, once per collider pair. When the
/// collider is part of a body on another object (a child collider of a vehicle), that body's
/// object also receives the events, once per other collider: enter when the first of its
/// colliders touches it, exit when the last one leaves. A collider that leaves the simulation
/// (its object deactivated or destroyed, or the component disabled) ends its overlaps: the sides
/// still active receive OnTriggerExit in the next step, with the leaving collider as the other
/// (a destroyed one reads as null but keeps its tag); nothing is ever sent to a destroyed object.
///
/// Collision filtering: triggers never make contacts; bodies joined by a <see cref="HingeJoint"/>
/// without <see cref="HingeJoint.enableCollision"/>, and pairs passed to
/// <see cref="IgnoreCollision"/>, do not collide with each other. Ray casts skip triggers.
/// </summary>
public sealed partial class JitterPhysicsWorld : IPhysicsWorld, IDisposable
{
    /// <summary>Longest simulation sub-step; the world's fixed step is split into equal parts no longer than this.</summary>
    public const float MaxSubstep = 1f / 60f;

    /// <summary>A kinematic body or controller further than this from its transform is placed there instead of travelling.</summary>
    public const float TeleportDistance = 2f;

    /// <summary>Softness of the hinge's angular rows and limit, and of its anchor (Jitter units).</summary>
    private const float HingeAngularSoftness = 1e-5f;
    private const float HingeLinearSoftness = 1e-6f;
    /// <summary>The angle limit is stiffer: a truck reversing a trailer pushes hard against it.</summary>
    private const float HingeLimitSoftness = 1e-6f;
    private const float HingeLimitBias = 0.3f;

    private readonly World _scene;
    private readonly JWorld _world;
    private readonly Dictionary<Collider, ColliderRecord> _colliders = new(ReferenceEqualityComparer.Instance);
    private readonly List<ColliderRecord> _colliderList = new();
    private readonly Dictionary<PhysicsBody, Host> _bodyHosts = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PhysicsBody> _bodies = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<HingeJoint> _joints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Host> _hosts = new();
    /// <summary>The hosts of PhysicsBody components (the others never take forces or wheels).</summary>
    private readonly List<Host> _bodyHostList = new();
    /// <summary>Bumped when the answer to "which body does this collider belong to" may have changed.</summary>
    private int _ownerEpoch;
    private int _seenHierarchy = -1;
    private bool _writeOrderStale = true;
    private readonly List<Host> _writeCandidates = new();
    private readonly Dictionary<IDynamicTreeProxy, ColliderRecord> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(ulong, ulong)> _ignoredPairs = new();
    private readonly List<(PhysicsBody a, PhysicsBody b)> _userIgnored = new();
    private readonly List<Host> _writeOrder = new();
    private readonly List<PhysicsBody> _bodyScratch = new();
    private readonly List<Host> _hostScratch = new();
    private readonly List<HingeJoint> _jointScratch = new();
    private bool _structureDirty = true;
    private bool _disposed;
    private float _stepDt = 0.02f;

    private JitterPhysicsWorld(World scene)
    {
        _scene = scene;
        _world = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        var filter = new ContactFilter(this);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _rayPre = RayPreFilter;
        _world.PreSubStep += ts => OnSubStep(in ts);
        _sweepPre = SweepPreFilter;
    }

    /// <summary>Creates the physics world for <paramref name="scene"/> and sets it as the scene's physics.</summary>
    public static JitterPhysicsWorld Install(World scene)
    {
        if (scene.Physics is JitterPhysicsWorld existing) return existing;
        var p = new JitterPhysicsWorld(scene);
        scene.Physics = p;
        foreach (var c in scene.FindObjectsOfType<Collider>(includeInactive: true)) p.OnColliderAdded(c);
        foreach (var b in scene.FindObjectsOfType<PhysicsBody>(includeInactive: true)) p.Register(b);
        foreach (var j in scene.FindObjectsOfType<HingeJoint>(includeInactive: true)) p.Register(j);
        return p;
    }

    /// <summary>The physics world installed on <paramref name="scene"/>, if any.</summary>
    public static JitterPhysicsWorld? Of(World scene) => scene.Physics as JitterPhysicsWorld;

    public Vector3 gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>The underlying Jitter world (diagnostics and tools).</summary>
    public JWorld Simulation => _world;

    /// <summary>
    /// Runs each step with the former bookkeeping: every body and collider re-synced and looked up
    /// again, the sub-steps walking static bodies too, boxes hit by the general ray cast. Kept so
    /// the physics benchmark can time both in one run; the game never sets it.
    /// </summary>
    public bool ReferenceBookkeeping { get; set; }

    /// <summary>Number of Jitter bodies in the simulation (static colliders count one each).</summary>
    public int BodyCount => _hosts.Count;

    // ---- registration ----

    public void OnColliderAdded(Collider c)
    {
        if (_colliders.ContainsKey(c)) return;
        var r = new ColliderRecord(c);
        _colliders.Add(c, r);
        _colliderList.Add(r);
        _structureDirty = true;
        _ownerEpoch++;
    }

    public void OnColliderRemoved(Collider c)
    {
        if (_colliders.TryGetValue(c, out var r)) r.Removed = true;
        _structureDirty = true;
        _ownerEpoch++;
    }

    public void OnActiveChanged(Component c) => _structureDirty = true;

    internal void Register(PhysicsBody b)
    {
        if (_bodies.Add(b)) { _structureDirty = true; _ownerEpoch++; }
    }

    /// <summary>A body was destroyed: colliders under it belong elsewhere now.</summary>
    internal void BodyRemoved()
    {
        _structureDirty = true;
        _ownerEpoch++;
    }

    /// <summary>Which lookups of parents are still valid (see <see cref="PhysicsBody.IsDrivenByController"/>).</summary>
    internal int OwnerEpoch => _ownerEpoch;

    internal void Register(HingeJoint j) => _joints.Add(j);

    internal void MarkDirty() => _structureDirty = true;

    /// <summary>Stops (or resumes) contacts between two bodies.</summary>
    public void IgnoreCollision(PhysicsBody a, PhysicsBody b, bool ignore = true)
    {
        _userIgnored.RemoveAll(p => (ReferenceEquals(p.a, a) && ReferenceEquals(p.b, b)) || (ReferenceEquals(p.a, b) && ReferenceEquals(p.b, a)));
        if (ignore) _userIgnored.Add((a, b));
    }

    // ---- the step ----

    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        try { StepCore(dt); }
        catch (Exception e)
        {
            // A fault in one step must not stop the game loop; the next step starts from the scene again.
            _scene.Log.Error($"Physics step failed: {e}");
            _structureDirty = true;
        }
    }

    private void StepCore(float dt)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));
        if (MathF.Abs(dt - _stepDt) > 1e-7f)
        {
            // Jitter damps once per step: the per-second drags are converted for this step length.
            _stepDt = dt;
            foreach (var host in _hosts) host.DampingDirty = true;
            _structureDirty = true;
        }

        if (ReferenceBookkeeping)
        {
            _ownerEpoch++;
            _writeOrderStale = true;
            SyncStructure();
        }
        else EnsureStructure();
        SyncPosesIn(dt);
        SyncJoints();

        // Wheels and accumulated forces act at the start of each sub-step (OnSubStep).
        _world.SubstepCount = n;
        _world.Step(dt, multiThread: false);

        foreach (var host in _bodyHostList)
        {
            var b = host.Component!;
            b.AccumulatedForce = Vector3.Zero;
            b.AccumulatedTorque = Vector3.Zero;
        }

        WritePosesOut();
        UpdateTriggers();
    }

    private void OnSubStep(in Jitter2.TimeStep ts)
    {
        float h = ts.SubstepDt;
        var hosts = ReferenceBookkeeping ? _hosts : _bodyHostList;
        foreach (var host in hosts)
        {
            if (host.Kind != HostKind.Body) continue;
            ApplyAccumulatedForces(host, h);
            if (host.Wheels.Count > 0) SolveWheels(host, h);
        }
    }

    private static void ApplyAccumulatedForces(Host host, float h)
    {
        var b = host.Component!;
        if (b.AccumulatedForce == Vector3.Zero && b.AccumulatedTorque == Vector3.Zero) return;
        var rb = host.Body;
        if (rb.MotionType != MotionType.Dynamic) return;
        rb.Velocity = (rb.Velocity.ToN() + b.AccumulatedForce * (h / b.mass)).ToJ();
        var dw = JitterMath.Mul(rb.Data.InverseInertiaWorld, b.AccumulatedTorque * h);
        rb.AngularVelocity = (rb.AngularVelocity.ToN() + dw).ToJ();
    }

    // ---- structure ----

    /// <summary>Brings the set of bodies and shapes in line with the scene (also before queries).</summary>
    internal void EnsureStructure()
    {
        if (ReferenceBookkeeping)
        {
            if (_structureDirty) SyncStructure();
            return;
        }
        if (_seenHierarchy != _scene.HierarchyVersion)
        {
            _seenHierarchy = _scene.HierarchyVersion;
            _ownerEpoch++;
            _structureDirty = true;
            _writeOrderStale = true;
        }
        if (_structureDirty || CollidersChanged()) SyncStructure();
    }

    /// <summary>
    /// The per-collider changes no event reports (public fields and transforms): shape parameters,
    /// the trigger flag, scale, and the mount of a collider under its body. Cheap reads only.
    /// </summary>
    private bool CollidersChanged()
    {
        // Scales and mounts are compared only when the world saw such a change somewhere.
        bool geometry = _scene.ScaleVersion != _seenScaleVersion || _scene.MountVersion != _seenMountVersion;
        foreach (var r in _colliderList)
        {
            if (r.Removed || r.C.IsDestroyed) return true;
            if (!r.Watched) continue;
            if (r.WatchTrigger != r.C.isTrigger || r.WatchKey != ShapeKeyOf(r.C)) return true;
            if (geometry && (r.WatchMount != MountVersion(r) || r.WatchScale != ScaleBasis(r))) return true;
        }
        _seenScaleVersion = _scene.ScaleVersion;
        _seenMountVersion = _scene.MountVersion;
        return false;
    }

    private int _seenScaleVersion = -1, _seenMountVersion = -1;

    /// <summary>Changes when a local pose between the collider and its body (body excluded) changes.</summary>
    private static int MountVersion(ColliderRecord r)
    {
        var owner = r.OwnerBody;
        if (owner is null || owner.IsDestroyed) return 0;
        int v = 0;
        var stop = owner.transform;
        for (var x = r.C.transform; x is not null && !ReferenceEquals(x, stop); x = x.parent) v += x.LocalVersion;
        return v;
    }

    /// <summary>The world scale the collider's geometry is built from: its body's, or its own when it has none.</summary>
    private static Vector3 ScaleBasis(ColliderRecord r) =>
        r.OwnerBody is { } b && !b.IsDestroyed ? b.transform.lossyScale : r.C.transform.lossyScale;

    private void Watch(ColliderRecord r)
    {
        var owner = OwnerOf(r);
        if (owner is not null && !owner.IsDestroyed)
        {
            var stop = owner.transform;
            for (var x = r.C.transform; x is not null && !ReferenceEquals(x, stop); x = x.parent) x.MountsCollider = true;
        }
        r.Watched = true;
        r.WatchTrigger = r.C.isTrigger;
        r.WatchKey = ShapeKeyOf(r.C);
        r.WatchMount = MountVersion(r);
        r.WatchScale = ScaleBasis(r);
    }

    /// <summary>The nearest body in the collider's parents, looked up again only after the hierarchy or the set of bodies changed.</summary>
    private PhysicsBody? OwnerOf(ColliderRecord r)
    {
        if (r.OwnerEpoch != _ownerEpoch)
        {
            r.OwnerBody = r.C.gameObject.GetComponentInParent<PhysicsBody>();
            r.OwnerEpoch = _ownerEpoch;
        }
        return r.OwnerBody;
    }

    private void SyncStructure()
    {
        _structureDirty = false;
        _seenScaleVersion = _scene.ScaleVersion;
        _seenMountVersion = _scene.MountVersion;

        // Bodies: one Jitter body per active PhysicsBody.
        _bodyScratch.Clear();
        _bodyScratch.AddRange(_bodies);
        foreach (var b in _bodyScratch)
        {
            bool alive = !b.IsDestroyed;
            bool active = alive && b.gameObject.activeInHierarchy;
            if (!alive) _bodies.Remove(b);
            if (active)
            {
                if (!_bodyHosts.ContainsKey(b)) CreateBodyHost(b);
            }
            else if (_bodyHosts.TryGetValue(b, out var h)) RemoveHost(h);
        }

        // Colliders: attach each to the host it belongs to now.
        bool recordsRemoved = false;
        for (int i = _colliderList.Count - 1; i >= 0; i--)
        {
            var r = _colliderList[i];
            if (r.Removed)
            {
                // Dropped from the list in one sweep below: thousands destroyed at once stay linear.
                Detach(r);
                _colliders.Remove(r.C);
                recordsRemoved = true;
                continue;
            }
            var target = DesiredHost(r, out var geom, out bool isWheel);
            bool trigger = r.C.isTrigger && r.C is ShapeCollider;
            var key = ShapeKeyOf(r.C);
            Watch(r);
            if (ReferenceEquals(target, r.Host) && (target is null || (r.Wheel == isWheel && r.Trigger == trigger && key == r.Key && NearlyEqual(geom, r.Geom))))
                continue;
            Detach(r);
            if (target is null) continue;
            r.Host = target;
            r.Geom = geom;
            r.Key = key;
            r.Trigger = trigger;
            r.Wheel = isWheel;
            if (isWheel) target.Wheels.Add(r);
            else
            {
                target.Colliders.Add(r);
                target.GeometryDirty = true;
            }
        }

        _hostScratch.Clear();
        _hostScratch.AddRange(_hosts);
        if (recordsRemoved) _colliderList.RemoveAll(IsRemovedRecord);
        foreach (var h in _hostScratch)
        {
            if (h.Removed) continue;
            if (h.Kind != HostKind.Body && h.Colliders.Count == 0) { RemoveHost(h); continue; }
            if (h.Kind == HostKind.Body) ApplyMotionType(h);
            if (h.GeometryDirty) Rebuild(h);
            if (h.DampingDirty) ApplyDamping(h);
        }
        if (_hostsRemoved)
        {
            _hostsRemoved = false;
            _hosts.RemoveAll(IsRemovedHost);
            _bodyHostList.RemoveAll(IsRemovedHost);
        }
    }

    private bool _hostsRemoved;
    private static readonly Predicate<Host> IsRemovedHost = h => h.Removed;
    private static readonly Predicate<ColliderRecord> IsRemovedRecord = r => r.Removed;

    private Host? DesiredHost(ColliderRecord r, out Matrix4x4 geom, out bool isWheel)
    {
        geom = Matrix4x4.Identity;
        isWheel = false;
        var c = r.C;
        if (c.IsDestroyed || !c.isActiveAndEnabled) return null;
        var t = c.transform;

        if (c is CharacterController cc)
        {
            var (radius, _, _) = cc.WorldCapsule();
            if (!(radius > 1e-4f) || MathF.Abs(t.lossyScale.Y) < 1e-6f) return null;
            geom = Matrix4x4.CreateScale(t.lossyScale);
            return r.OwnHost ??= CreateOwnHost(r, HostKind.Controller);
        }

        var owner = OwnerOf(r);
        if (c is WheelCollider wheel)
        {
            isWheel = true;
            if (owner is null || owner.IsDestroyed)
            {
                if (!wheel.WarnedNoBody)
                {
                    wheel.WarnedNoBody = true;
                    _scene.Log.Warn($"WheelCollider on '{c.gameObject.name}' has no PhysicsBody in its parents; it does nothing.");
                }
                return null;
            }
            var host = HostOf(owner);
            if (host is null) return null;
            geom = RelativeMatrix(t, owner.transform);
            return host;
        }
        if (c is not ShapeCollider) return null;

        if (owner is not null && !owner.IsDestroyed)
        {
            var host = HostOf(owner);
            if (host is null) return null;
            geom = RelativeMatrix(t, owner.transform);
            if (Degenerate(geom)) return null;
            if (r.OwnHost is { } own) { RemoveHost(own); r.OwnHost = null; }
            return host;
        }

        geom = Matrix4x4.CreateScale(t.lossyScale);
        if (Degenerate(geom)) return null;
        return r.OwnHost ??= CreateOwnHost(r, HostKind.Static);
    }

    private Host? HostOf(PhysicsBody b)
    {
        if (_bodyHosts.TryGetValue(b, out var h)) return h;
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return null;
        _bodies.Add(b);
        return CreateBodyHost(b);
    }

    /// <summary>Collider space to the owner's space (owner rotation and translation excluded, its scale included).</summary>
    private static Matrix4x4 RelativeMatrix(Transform t, Transform owner)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, owner); x = x.parent) m *= x.LocalMatrix;
        return m * Matrix4x4.CreateScale(owner.lossyScale);
    }

    private static bool Degenerate(in Matrix4x4 m)
    {
        float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        return !(MathF.Abs(det) > 1e-9f) || !float.IsFinite(det);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    private static (float, float, float, int) ShapeKeyOf(Collider c) => c switch
    {
        ShapeCollider s => s.ShapeKey,
        CharacterController cc => (cc.radius, cc.height, 0f, 10),
        _ => default,
    };

    private Host CreateBodyHost(PhysicsBody b)
    {
        var rb = _world.CreateRigidBody();
        var h = new Host(HostKind.Body, rb) { Component = b };
        rb.Tag = h;
        _bodyHosts[b] = h;
        _hosts.Add(h);
        _bodyHostList.Add(h);
        _writeOrderStale = true;
        b.Host = h;
        rb.AffectedByGravity = b.useGravity;
        rb.AllowedMotion = PhysicsBody.ToMotionAxes(b.constraints);
        Rebuild(h);
        ApplyMotionType(h);
        if (!b.EffectivelyKinematic)
        {
            rb.Velocity = b.InitialVelocity.ToJ();
            rb.AngularVelocity = b.InitialAngularVelocity.ToJ();
        }
        return h;
    }

    private Host CreateOwnHost(ColliderRecord r, HostKind kind)
    {
        var rb = _world.CreateRigidBody();
        var h = new Host(kind, rb) { Owner = r };
        rb.Tag = h;
        rb.MotionType = kind == HostKind.Static ? MotionType.Static : MotionType.Kinematic;
        rb.AffectedByGravity = false;
        _hosts.Add(h);
        return h;
    }

    private void RemoveHost(Host h)
    {
        foreach (var r in h.Colliders.ToArray()) Detach(r);
        foreach (var r in h.Wheels.ToArray()) Detach(r);
        foreach (var s in h.Shapes) _byShape.Remove(s);
        h.Shapes.Clear();
        if (h.Body.IsValid) _world.Remove(h.Body);
        // Dropped from the host lists at the end of the structure pass, in one sweep.
        _hostsRemoved = true;
        if (h.Kind == HostKind.Body) _writeOrderStale = true;
        if (h.Component is { } b)
        {
            _bodyHosts.Remove(b);
            if (ReferenceEquals(b.Host, h)) b.Host = null;
        }
        if (h.Owner is { } o && ReferenceEquals(o.OwnHost, h)) o.OwnHost = null;
        h.Removed = true;
    }

    private void Detach(ColliderRecord r)
    {
        var h = r.Host;
        if (h is null) return;
        r.Host = null;
        if (r.Wheel) { h.Wheels.Remove(r); r.Wheel = false; return; }
        h.Colliders.Remove(r);
        h.GeometryDirty = true;
        if (r.Shape is { } s)
        {
            _byShape.Remove(s);
            h.Shapes.Remove(s);
            if (h.Body.IsValid && s.RigidBody == h.Body) h.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            r.Shape = null;
        }
        if (r.OwnHost is { } own && !ReferenceEquals(own, h) && own.Colliders.Count == 0) { RemoveHost(own); r.OwnHost = null; }
    }

    /// <summary>Re-creates the shapes of a host from its colliders; for bodies also the centre of mass and inertia.</summary>
    private void Rebuild(Host h)
    {
        h.GeometryDirty = false;
        var rb = h.Body;
        foreach (var s in h.Shapes) _byShape.Remove(s);
        if (rb.Shapes.Count > 0) rb.ClearShapes(MassInertiaUpdateMode.Preserve);
        h.Shapes.Clear();

        foreach (var r in h.Colliders)
        {
            r.Shape = h.Kind == HostKind.Controller ? ControllerShape((CharacterController)r.C) : CreateShape((ShapeCollider)r.C, r.Geom);
            h.Shapes.Add(r.Shape);
        }

        if (h.Kind == HostKind.Body)
        {
            var b = h.Component!;
            // Centre of mass: the volume centroid of the solid shapes unless the body fixes it.
            Vector3 com = Vector3.Zero;
            float volume = 0f;
            foreach (var r in h.Colliders)
            {
                if (r.Trigger) continue;
                r.Shape!.CalculateMassInertia(out _, out var c, out float m);
                com += c.ToN() * m;
                volume += m;
            }
            com = b.CenterOfMassOverride ?? (volume > 1e-9f ? com / volume : Vector3.Zero);
            foreach (var s in h.Shapes)
                if (s is TransformedShape ts) ts.Translation = (ts.Translation.ToN() - com).ToJ();

            var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
            float vol = 0f;
            foreach (var r in h.Colliders)
            {
                if (r.Trigger) continue;
                r.Shape!.CalculateMassInertia(out var I, out _, out float m);
                inertia = JSymmetricMatrix.Add(inertia, I);
                vol += m;
            }
            float mass = b.mass;
            if (vol > 1e-9f) inertia = JSymmetricMatrix.Multiply(inertia, mass / vol);
            else inertia = JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass);
            float eps = 1e-4f * mass;
            inertia.M11 += eps; inertia.M22 += eps; inertia.M33 += eps;

            if (h.Shapes.Count > 0) rb.AddShapes(h.Shapes, MassInertiaUpdateMode.Preserve);
            rb.SetMassInertia(in inertia, mass);
            h.ComLocal = com;
            PlaceBodyAtTransform(h, keepVelocity: true);
        }
        else
        {
            if (h.Shapes.Count > 0) rb.AddShapes(h.Shapes, MassInertiaUpdateMode.Preserve);
            PlaceOwnHost(h);
        }
        foreach (var r in h.Colliders) _byShape[r.Shape!] = r;
        h.DampingDirty = true;
    }

    private static RigidBodyShape CreateShape(ShapeCollider c, in Matrix4x4 geom)
    {
        var translation = Vector3.Transform(c.center, geom).ToJ();
        bool diagonal = MathF.Abs(geom.M12) + MathF.Abs(geom.M13) + MathF.Abs(geom.M21) + MathF.Abs(geom.M23) + MathF.Abs(geom.M31) + MathF.Abs(geom.M32) < 1e-6f;
        var d = new Vector3(MathF.Abs(geom.M11), MathF.Abs(geom.M22), MathF.Abs(geom.M33));
        const float min = 1e-3f;
        RigidBodyShape inner;
        JMatrix linear = JMatrix.Identity;
        switch (c)
        {
            case BoxCollider box:
            {
                var size = Vector3.Abs(box.size);
                if (diagonal) size *= d; else linear = JitterMath.LinearToJ(geom);
                inner = new BoxShape(MathF.Max(size.X, min), MathF.Max(size.Y, min), MathF.Max(size.Z, min));
                break;
            }
            case SphereCollider sphere:
            {
                float r = MathF.Abs(sphere.radius);
                if (diagonal && MathF.Abs(d.X - d.Y) < 1e-5f && MathF.Abs(d.Y - d.Z) < 1e-5f) r *= d.X;
                else linear = JitterMath.LinearToJ(geom);
                inner = new SphereShape(MathF.Max(r, min));
                break;
            }
            case CapsuleCollider cap:
            {
                float r = MathF.Abs(cap.radius), hgt = MathF.Abs(cap.height);
                if (diagonal && MathF.Abs(d.X - d.Z) < 1e-5f) { r *= d.X; hgt *= d.Y; }
                else linear = JitterMath.LinearToJ(geom);
                r = MathF.Max(r, min);
                inner = new CapsuleShape(r, MathF.Max(0f, hgt - 2f * r));
                break;
            }
            default:
                inner = new BoxShape(min);
                break;
        }
        return new TransformedShape(inner, translation, linear);
    }

    private static RigidBodyShape ControllerShape(CharacterController cc)
    {
        var (r, half, _) = cc.WorldCapsule();
        return new CapsuleShape(r, 2f * half);
    }

    internal static void ApplyMotionType(Host h)
    {
        var b = h.Component!;
        var rb = h.Body;
        var want = b.EffectivelyKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.MotionType == want) return;
        rb.MotionType = want;
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
        if (want == MotionType.Dynamic) rb.SetActivationState(true);
        foreach (var w in h.Wheels) { w.WheelC.AccForward = 0; w.WheelC.AccSideways = 0; }
    }

    private void ApplyDamping(Host h)
    {
        h.DampingDirty = false;
        if (h.Component is not { } b) return;
        h.Body.Damping = (PhysicsBody.DampingPerStep(b.drag, _stepDt), PhysicsBody.DampingPerStep(b.angularDrag, _stepDt));
    }

    // ---- poses ----

    private static void PlaceBodyAtTransform(Host h, bool keepVelocity)
    {
        var t = h.Component!.transform;
        var rot = t.rotation;
        var pos = t.position + Vector3.Transform(h.ComLocal, rot);
        var rb = h.Body;
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        rb.Orientation = rot.ToJ();
        rb.Position = pos.ToJ();
        if (keepVelocity && rb.MotionType == MotionType.Dynamic) { rb.Velocity = v; rb.AngularVelocity = w; }
        h.WrittenPos = t.position;
        h.WrittenRot = rot;
    }

    private static void PlaceOwnHost(Host h)
    {
        var (pos, rot) = OwnHostTarget(h);
        h.Body.Orientation = rot.ToJ();
        h.Body.Position = pos.ToJ();
    }

    private static (Vector3 pos, Quaternion rot) OwnHostTarget(Host h)
    {
        var c = h.Owner!.C;
        if (c is CharacterController cc) return (cc.WorldCapsule().center, Quaternion.Identity);
        return (c.transform.position, c.transform.rotation);
    }

    private void SyncPosesIn(float dt)
    {
        foreach (var h in _hosts)
        {
            switch (h.Kind)
            {
                case HostKind.Static:
                {
                    var t = h.Owner!.C.transform;
                    if (t.Version == h.SeenVersion) break;
                    h.SeenVersion = t.Version;
                    var (pos, rot) = OwnHostTarget(h);
                    if (Vector3.DistanceSquared(pos, h.Body.Position.ToN()) > 1e-10f) h.Body.Position = pos.ToJ();
                    if (MathF.Abs(Quaternion.Dot(rot, h.Body.Orientation.ToN())) < 0.9999999f) h.Body.Orientation = rot.ToJ();
                    break;
                }
                case HostKind.Controller:
                {
                    var (pos, _) = OwnHostTarget(h);
                    FollowKinematic(h.Body, pos, Quaternion.Identity, dt);
                    break;
                }
                case HostKind.Body:
                {
                    var b = h.Component!;
                    var t = b.transform;
                    if (b.PendingPosition is { } pp || b.PendingRotation is not null)
                    {
                        var rot = b.PendingRotation ?? t.rotation;
                        var pos = b.PendingPosition ?? t.position;
                        b.PendingPosition = null;
                        b.PendingRotation = null;
                        var com = pos + Vector3.Transform(h.ComLocal, rot);
                        if (h.Body.MotionType == MotionType.Kinematic) { FollowKinematic(h.Body, com, rot, dt); h.MovedKinematic = true; }
                        else
                        {
                            var v = h.Body.Velocity; var w = h.Body.AngularVelocity;
                            h.Body.Orientation = rot.ToJ();
                            h.Body.Position = com.ToJ();
                            h.Body.Velocity = v; h.Body.AngularVelocity = w;
                        }
                        break;
                    }
                    var tp = t.position;
                    var tr = t.rotation;
                    if (h.Body.MotionType == MotionType.Kinematic)
                    {
                        FollowKinematic(h.Body, tp + Vector3.Transform(h.ComLocal, tr), tr, dt);
                    }
                    else if (Vector3.DistanceSquared(tp, h.WrittenPos) > 1e-8f || MathF.Abs(Quaternion.Dot(tr, h.WrittenRot)) < 0.999999f)
                    {
                        // Game code moved the object: place the body there, keeping its velocity.
                        PlaceBodyAtTransform(h, keepVelocity: true);
                    }
                    break;
                }
            }
        }
    }

    private static void FollowKinematic(RigidBody rb, Vector3 targetPos, Quaternion targetRot, float dt)
    {
        var pos = rb.Position.ToN();
        var rot = rb.Orientation.ToN();
        var d = targetPos - pos;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(rot, targetRot)));
        if (d.LengthSquared() > TeleportDistance * TeleportDistance || dot < 0.96f)
        {
            rb.Position = targetPos.ToJ();
            rb.Orientation = targetRot.ToJ();
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            return;
        }
        var v = d.LengthSquared() < 1e-12f ? Vector3.Zero : d / dt;
        var w = dot > 0.99999999f ? Vector3.Zero : JitterMath.AngularVelocity(rot, targetRot, dt);
        rb.Velocity = v.ToJ();
        rb.AngularVelocity = w.ToJ();
    }

    private static readonly Comparison<Host> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    private void WritePosesOut()
    {
        // Parents before children; the order is worked out again only when bodies or parents changed.
        if (_writeOrderStale)
        {
            _writeOrderStale = false;
            _writeCandidates.Clear();
            foreach (var h in _bodyHostList)
            {
                h.Depth = Depth(h.Component!.transform);
                _writeCandidates.Add(h);
            }
            _writeCandidates.Sort(ByDepth);
        }
        _writeOrder.Clear();
        foreach (var h in _writeCandidates)
            if (!h.Removed && (h.Body.MotionType == MotionType.Dynamic || h.MovedKinematic)) _writeOrder.Add(h);
        foreach (var h in _writeOrder)
        {
            h.MovedKinematic = false;
            var rb = h.Body;
            var rot = Quaternion.Normalize(rb.Orientation.ToN());
            var pos = rb.Position.ToN() - Vector3.Transform(h.ComLocal, rot);
            if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
            {
                // A body that blew up is put back where it was, at rest.
                _scene.Log.Error($"Physics body on '{h.Component!.gameObject.name}' became invalid; reset.");
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                PlaceBodyAtTransform(h, keepVelocity: false);
                continue;
            }
            var t = h.Component!.transform;
            if (Vector3.DistanceSquared(pos, h.WrittenPos) > 1e-12f || MathF.Abs(Quaternion.Dot(rot, h.WrittenRot)) < 0.99999999f)
                t.SetPositionAndRotation(pos, rot);
            h.WrittenPos = t.position;
            h.WrittenRot = t.rotation;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    // ---- joints ----

    private void SyncJoints()
    {
        _ignoredPairs.Clear();
        _jointScratch.Clear();
        _jointScratch.AddRange(_joints);
        foreach (var j in _jointScratch)
        {
            if (j.IsDestroyed)
            {
                RemoveConstraint(j);
                _joints.Remove(j);
                continue;
            }
            Host? a = null, b = null;
            var connected = j.connectedBody;
            if (j.isActiveAndEnabled && connected is not null && !connected.IsDestroyed)
            {
                var own = BodyOf(j);
                if (own is not null && !own.IsDestroyed) a = HostOf(own);
                else if (!j.WarnedNoBody)
                {
                    j.WarnedNoBody = true;
                    _scene.Log.Warn($"HingeJoint on '{j.gameObject.name}' has no PhysicsBody on its object or its parents; it holds nothing.");
                }
                b = HostOf(connected);
                // A kinematic body parented under the hinge's own body already moves with it; holding
                // it by a joint as well would pin the dynamic body to last step's pose.
                if (a is not null && b is not null && connected.EffectivelyKinematic && IsDescendant(connected.transform, a.Component!.transform))
                    b = null;
            }
            if (a is null || b is null || ReferenceEquals(a, b))
            {
                RemoveConstraint(j);
                continue;
            }
            bool valid = j.Constraint is { } c && c.BallSocket.IsValid && ReferenceEquals(j.BodyA, a.Body) && ReferenceEquals(j.BodyB, b.Body);
            if (!valid || j.Dirty)
            {
                RemoveConstraint(j);
                j.Dirty = false;
                var t = j.transform;
                var center = t.TransformPoint(j.anchor);
                var axis = t.TransformDirection(j.axis);
                if (axis.LengthSquared() < 1e-12f) axis = t.up;
                axis = Vector3.Normalize(axis);
                var limit = j.useLimits
                    ? AngularLimit.FromDegree(MathF.Min(j.minAngle, j.maxAngle), MathF.Max(j.minAngle, j.maxAngle))
                    : AngularLimit.Full;
                j.Constraint = new Jitter2.Dynamics.Constraints.HingeJoint(_world, a.Body, b.Body, center.ToJ(), axis.ToJ(), limit);
                // Jitter's default softness is tuned for bodies of about unit mass; vehicles weigh tonnes.
                j.Constraint.HingeAngle.Softness = HingeAngularSoftness;
                j.Constraint.HingeAngle.LimitSoftness = HingeLimitSoftness;
                j.Constraint.HingeAngle.LimitBias = HingeLimitBias;
                j.Constraint.BallSocket.Softness = HingeLinearSoftness;
                j.BodyA = a.Body;
                j.BodyB = b.Body;
                a.Body.SetActivationState(true);
                b.Body.SetActivationState(true);
            }
            if (!j.enableCollision) _ignoredPairs.Add(PairOf(a.Body, b.Body));
        }
        if (_userIgnored.Count > 0)
        {
            _userIgnored.RemoveAll(p => p.a.IsDestroyed || p.b.IsDestroyed);
            foreach (var (pa, pb) in _userIgnored)
                if (_bodyHosts.TryGetValue(pa, out var ha) && _bodyHosts.TryGetValue(pb, out var hb))
                    _ignoredPairs.Add(PairOf(ha.Body, hb.Body));
        }
    }

    /// <summary>The hinge's own body, looked up again only after the hierarchy or the set of bodies changed.</summary>
    private PhysicsBody? BodyOf(HingeJoint j)
    {
        if (j.BodyEpoch != _ownerEpoch)
        {
            j.CachedBody = j.body;
            j.BodyEpoch = _ownerEpoch;
        }
        return j.CachedBody;
    }

    private static bool IsDescendant(Transform t, Transform ancestor)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static void RemoveConstraint(HingeJoint j)
    {
        if (j.Constraint is { } c)
        {
            if (c.BallSocket.IsValid) c.Remove();
            j.Constraint = null;
        }
        j.BodyA = null;
        j.BodyB = null;
    }

    private static (ulong, ulong) PairOf(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---- queries ----

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private Host? _rayIgnore;
    private bool _raySkipControllers;
    private bool _rayHitTriggers;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (!_byShape.TryGetValue(proxy, out var r) || r.Removed || r.Host is null) return false;
        if (r.Trigger && !_rayHitTriggers) return false;
        if (ReferenceEquals(r.Host, _rayIgnore)) return false;
        if (_raySkipControllers && r.Host.Kind == HostKind.Controller) return false;
        if (!r.C.isActiveAndEnabled) return false;
        return !CastAgainstBox(r);
    }

    /// <summary>
    /// Casts a ray and reports the nearest solid collider hit within <paramref name="maxDistance"/>,
    /// skipping triggers and the colliders of <paramref name="ignore"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, PhysicsBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (_disposed || !JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        EnsureStructure();
        var dir = Vector3.Normalize(direction);
        Host? ignoreHost = null;
        if (ignore is not null) _bodyHosts.TryGetValue(ignore, out ignoreHost);
        return RaycastInternal(origin, dir, maxDistance, ignoreHost, hitTriggers, out hit, out _);
    }

    internal bool RaycastInternal(Vector3 origin, Vector3 dir, float maxDistance, Host? ignoreHost, bool hitTriggers, out RaycastHit hit, out Host? hitHost,
        bool skipControllers = false)
    {
        hit = default;
        hitHost = null;
        _rayIgnore = ignoreHost;
        _raySkipControllers = skipControllers;
        _rayHitTriggers = hitTriggers;
        BeginBoxRays(origin, dir, maxDistance);
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        _raySkipControllers = false;
        ColliderRecord? r = null;
        if (found && proxy is not null) _byShape.TryGetValue(proxy, out r);
        var n = normal.ToN();
        if (_boxBestRecord is { } boxHit && (r is null || _boxBest < lambda))
        {
            r = boxHit;
            lambda = _boxBest;
            n = _boxBestNormal;
        }
        _boxBestRecord = null;
        if (r is null) return false;
        hitHost = r.Host;
        if (n.LengthSquared() < 1e-12f) n = -dir;
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = Vector3.Normalize(n),
            distance = lambda,
            collider = r.C,
            rigidbody = r.Host?.Component,
        };
        return true;
    }

    /// <summary>Colliders whose volume overlaps a sphere (solid ones, and triggers when asked).</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, bool includeTriggers = false)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, result, includeTriggers);
        return result;
    }

    /// <summary>
    /// <see cref="OverlapSphere(Vector3, float, bool)"/> into <paramref name="result"/> (cleared first), for
    /// callers that ask every physics step and should not allocate.
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> result, bool includeTriggers = false)
    {
        result.Clear();
        if (_disposed || !(radius > 0f) || !JitterMath.IsFinite(center)) return;
        EnsureStructure();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var q = JQuaternion.Identity;
        var c = center.ToJ();
        foreach (var proxy in _candidates)
        {
            if (!_byShape.TryGetValue(proxy, out var r) || r.Removed || r.Host is null || r.Shape is null) continue;
            if (r.Trigger && !includeTriggers) continue;
            if (!r.C.isActiveAndEnabled || result.Contains(r.C)) continue;
            var shape = r.Shape;
            var bo = r.Host.Body.Orientation;
            var bp = r.Host.Body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in q, in bo, in c, in bp)) result.Add(r.C);
        }
    }

    private readonly List<IDynamicTreeProxy> _candidates = new();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(_scene.Physics, this)) _scene.Physics = null;
        _world.Dispose();
    }

    // ---- contact filter ----

    private bool AllowContact(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!_byShape.TryGetValue(a, out var ra) || !_byShape.TryGetValue(b, out var rb)) return true;
        if (ra.Trigger || rb.Trigger || ra.Removed || rb.Removed) return false;
        if (ra.Host is null || rb.Host is null) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairOf(ra.Host.Body, rb.Host.Body))) return false;
        return true;
    }

    private sealed class ContactFilter(JitterPhysicsWorld owner) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.AllowContact(proxyA, proxyB);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            owner.AllowContact(shapeA, shapeB);
    }
}

internal enum HostKind { Static, Controller, Body }

/// <summary>One Jitter body: a PhysicsBody with its colliders, a static collider, or a controller's capsule.</summary>
internal sealed class Host(HostKind kind, RigidBody body)
{
    public readonly HostKind Kind = kind;
    public readonly RigidBody Body = body;
    public PhysicsBody? Component;
    public ColliderRecord? Owner;
    public readonly List<ColliderRecord> Colliders = new();
    public readonly List<ColliderRecord> Wheels = new();
    public readonly List<RigidBodyShape> Shapes = new();
    public bool GeometryDirty = true;
    public bool DampingDirty = true;
    public bool MovedKinematic;
    public bool WheelPoseValid;
    public Vector3 WheelPoseAt;
    public Quaternion WheelPoseRot;
    public bool Removed;
    public Vector3 ComLocal;
    public Vector3 WrittenPos;
    public Quaternion WrittenRot = Quaternion.Identity;
    public int SeenVersion = -1;
    public int Depth;

    public bool Moves => Kind != HostKind.Static;
}

/// <summary>The physics side of one collider component.</summary>
internal sealed class ColliderRecord(Collider c)
{
    public readonly Collider C = c;
    public Host? Host;
    public Host? OwnHost;
    public RigidBodyShape? Shape;
    /// <summary>The nearest body in the parents as of <see cref="OwnerEpoch"/>.</summary>
    public PhysicsBody? OwnerBody;
    public int OwnerEpoch = -1;
    /// <summary>What the last structure pass saw, to notice changes without redoing it.</summary>
    public bool Watched;
    public bool WatchTrigger;
    public (float, float, float, int) WatchKey;
    public int WatchMount;
    public Vector3 WatchScale;
    public Matrix4x4 Geom;
    public (float, float, float, int) Key;
    public bool Trigger;
    public bool Wheel;
    public bool Removed;

    public WheelCollider WheelC => (WheelCollider)C;
}
