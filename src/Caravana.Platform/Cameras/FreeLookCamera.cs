using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Cameras;

/// <summary>One ring of the rig: its height above the target and its radius.</summary>
public struct Orbit(float height, float radius)
{
    public float height = height;
    public float radius = radius;
}

/// <summary>An orbit axis: a value moved by an input each frame at up to a maximum speed.</summary>
public sealed class OrbitAxis
{
    public float Value;
    public float InputValue;
    public float MaxSpeed;
    public float Min = float.NegativeInfinity;
    public float Max = float.PositiveInfinity;
    public bool Wrap;
    public bool Invert;

    internal void Update(float dt, float scale)
    {
        float delta = (Invert ? -InputValue : InputValue) * MaxSpeed * scale * dt;
        Value += delta;
        if (Wrap) Value = MathUtil.Wrap360(Value);
        else Value = Math.Clamp(Value, Min, Max);
    }
}

/// <summary>
/// A free-look camera rig: follows a target and orbits it on three stacked rings (top, middle,
/// bottom). The horizontal axis is the heading around the target in degrees; the vertical axis
/// (0 bottom … 1 top) slides between the rings. With <see cref="RecenterToTargetHeading"/> on, the
/// heading is measured from the target's own heading and drifts back behind it when not dragged.
/// Sits on the camera object; runs after the targets have moved.
/// </summary>
public sealed class FreeLookCamera : Component
{
    public Transform? Follow;
    public Transform? LookAt;
    public Orbit[] Orbits = { new(3, 5), new(2, 4), new(1, 3) };
    public bool RecenterToTargetHeading;
    public float RecenterWait = 1f;
    /// <summary>The heading (relative to the target's) the rig drifts back to: 0 behind the target, 180 in front of it looking back.</summary>
    public float RecenterHeading;
    public float RecenterTime = 1.2f;
    /// <summary>Degrees per pixel-per-second of horizontal drag.</summary>
    public OrbitAxis XAxis { get; } = new() { MaxSpeed = 9f, Wrap = true };
    /// <summary>Ring position per pixel-per-second of vertical drag, scaled by 1/100.</summary>
    public OrbitAxis YAxis { get; } = new() { MaxSpeed = 2f, Min = 0, Max = 1, Value = 0.5f, Invert = true };
    /// <summary>How quickly the camera's place around the target eases to a new ring or heading (per second).</summary>
    public float Damping = 8f;
    public float LookHeightOffset = 0f;

    /// <summary>Keeps the camera out of colliders and clear of the target (see <see cref="CameraCollision"/>).</summary>
    public bool AvoidObstacles = true;
    /// <summary>The collision step: where the camera may stand, given where the rig wants it.</summary>
    public CameraCollision Collision { get; } = new();
    public float ObstacleRadius { get => Collision.Radius; set => Collision.Radius = value; }
    public float MinDistance { get => Collision.MinDistance; set => Collision.MinDistance = value; }
    public float PullOutSpeed { get => Collision.PullOutSpeed; set => Collision.PullOutSpeed = value; }
    /// <summary>Objects whose colliders never pull the camera in, beside the target's own (a hitched trailer).</summary>
    public List<Transform> IgnoreObstacles { get; } = new();
    /// <summary>Fades the renderers still between the camera and its target (no collider, or closer than <see cref="MinDistance"/>).</summary>
    public bool FadeOccluders = true;
    public OccluderFade Occluders { get; } = new();
    /// <summary>The least distance between the camera and its follow target since it took that target (the exit log, window tests).</summary>
    public float ClosestToTarget { get; private set; } = float.PositiveInfinity;
    /// <summary>True while an obstacle holds the camera closer than its ring (or swings it up).</summary>
    public bool PulledIn => Collision.PulledIn;

    private float _sinceInput;
    private bool _placed;
    private Vector3 _offset;
    private Transform? _followed;

    protected internal override void LateUpdate()
    {
        if (Follow is null || Follow.gameObject == null) return;
        float dt = World.deltaTime;
        XAxis.Update(dt, 1f);
        YAxis.Update(dt, 0.01f);

        if (MathF.Abs(XAxis.InputValue) > 0.01f || MathF.Abs(YAxis.InputValue) > 0.01f) _sinceInput = 0;
        else _sinceInput += dt;
        if (RecenterToTargetHeading && _sinceInput > RecenterWait && dt > 0)
        {
            // Ease the relative heading back to the recentre heading (0: behind the target).
            float rel = MathUtil.Wrap360(XAxis.Value - RecenterHeading);
            if (rel > 180) rel -= 360;
            rel *= MathF.Max(0, 1 - dt / MathF.Max(0.05f, RecenterTime) * 3f);
            XAxis.Value = MathUtil.Wrap360(rel + RecenterHeading);
        }

        var (height, radius) = RingAt(YAxis.Value);
        float heading = XAxis.Value;
        if (RecenterToTargetHeading) heading += Follow.eulerAngles.Y;
        var offset = Vector3.Transform(new Vector3(0, height, -radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        var look = (LookAt ?? Follow).position + new Vector3(0, LookHeightOffset, 0);

        // The camera moves with its target at once (no lag behind a runner or a turning truck); only
        // a change of ring or heading eases in.
        bool snap = !_placed || dt <= 0;
        // A new target nearby (the avatar leaving a ride's booth): ease over from where the camera stands.
        if (!snap && !ReferenceEquals(Follow, _followed)) _offset = transform.position - Follow.position;
        if (!ReferenceEquals(Follow, _followed)) ClosestToTarget = float.PositiveInfinity;
        _followed = Follow;
        if (snap) { _offset = offset; _placed = true; Collision.Reset(); }
        else _offset = Vector3.Lerp(_offset, offset, 1 - MathF.Exp(-Damping * dt));
        var free = Follow.position + _offset;
        transform.position = AvoidObstacles
            ? Collision.Resolve(JitterPhysicsWorld.Of(World), look, Follow.position, free, snap ? float.PositiveInfinity : dt, _isOwnCollider ??= IsOwnCollider)
            : free;
        transform.rotation = MathUtil.LookRotation(look - transform.position, Vector3.UnitY);
        ClosestToTarget = MathF.Min(ClosestToTarget, Vector3.Distance(transform.position, Follow.position));
        if (FadeOccluders)
            Occluders.Update(World, transform.position, look, (LookAt ?? Follow).position, _isOwn ??= IsOwn, MathF.Max(0f, dt));
        else if (Occluders.Fading.Count > 0) Occluders.Clear();
    }

    protected internal override void OnDisable() => Occluders.Clear();
    protected internal override void OnDestroy() => Occluders.Clear();

    private Func<Transform, bool>? _isOwn;
    private Func<Collider, bool>? _isOwnCollider;

    private bool IsOwnCollider(Collider c)
    {
        if (IsOwn(c.transform)) return true;
        foreach (var o in IgnoreObstacles) if (o is not null && SameObject(c.transform, o)) return true;
        return LookThrough?.Invoke(c) ?? false;
    }

    /// <summary>Further colliders the camera looks through for now (the trailer a truck backs onto), beside the listed objects.</summary>
    public Func<Collider, bool>? LookThrough;

    /// <summary>
    /// Whether <paramref name="t"/> belongs to the target's objects: never in the way. The ignored
    /// objects are not: they do not pull the camera in, so they are what may still hide the target.
    /// </summary>
    private bool IsOwn(Transform t)
    {
        if (Follow is { } f && SameObject(t, f)) return true;
        if (LookAt is { } l && SameObject(t, l)) return true;
        return false;
    }

    /// <summary>True when <paramref name="t"/> is in the hierarchy of the top-most object above <paramref name="of"/>.</summary>
    private static bool SameObject(Transform t, Transform of) => t.IsSelfOrChildOf(of.root);

    /// <summary>Height and radius at a vertical axis value, blending top–middle–bottom.</summary>
    public (float height, float radius) RingAt(float y)
    {
        y = Math.Clamp(y, 0, 1);
        Orbit top = Orbits[0], mid = Orbits[1], bottom = Orbits[2];
        if (y >= 0.5f)
        {
            float t = (y - 0.5f) * 2;
            return (MathUtil.Lerp(mid.height, top.height, t), MathUtil.Lerp(mid.radius, top.radius, t));
        }
        float u = y * 2;
        return (MathUtil.Lerp(bottom.height, mid.height, u), MathUtil.Lerp(bottom.radius, mid.radius, u));
    }

    /// <summary>Jumps to the wanted place on the next frame (after a retarget across the map).</summary>
    public void Snap() => _placed = false;
}
