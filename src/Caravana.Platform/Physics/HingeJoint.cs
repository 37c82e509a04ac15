using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Physics;

/// <summary>
/// Holds <see cref="connectedBody"/> to the nearest <see cref="PhysicsBody"/> in this object's
/// parents at <see cref="anchor"/>, letting it turn only about <see cref="axis"/> (a trailer hitch:
/// vertical axis at the tow ball). Assigning another body re-creates the joint in the next physics
/// step at the two bodies' poses of that moment (place the new body first); null releases it.
/// By default the two bodies do not collide with each other and the angle is limited to ±80°.
/// </summary>
public sealed class HingeJoint : Component
{
    private PhysicsBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits = true;
    private float _min = -80f, _max = 80f;
    private bool _enableCollision;

    internal Jitter2.Dynamics.Constraints.HingeJoint? Constraint;
    internal Jitter2.Dynamics.RigidBody? BodyA, BodyB;
    internal bool Dirty = true;
    internal bool WarnedNoBody;
    internal PhysicsBody? CachedBody;
    internal int BodyEpoch = -1;

    private JitterPhysicsWorld? Physics => JitterPhysicsWorld.Of(World);

    protected internal override void Awake() => Physics?.Register(this);
    protected internal override void OnEnable() { Dirty = true; Physics?.Register(this); }
    protected internal override void OnDisable() { Dirty = true; Physics?.MarkDirty(); }
    protected internal override void OnDestroy() => Physics?.MarkDirty();

    /// <summary>The body held by the hinge; null holds nothing.</summary>
    public PhysicsBody? connectedBody
    {
        get => _connected;
        set
        {
            if (ReferenceEquals(_connected, value)) return;
            _connected = value;
            Touch();
        }
    }

    /// <summary>Hinge point in this object's local space.</summary>
    public Vector3 anchor { get => _anchor; set { _anchor = value; Touch(); } }

    /// <summary>Hinge axis in this object's local space.</summary>
    public Vector3 axis { get => _axis; set { _axis = value; Touch(); } }

    public bool useLimits { get => _useLimits; set { _useLimits = value; Touch(); } }

    /// <summary>Lowest and highest angle in degrees, relative to the pose when the body was connected.</summary>
    public float minAngle { get => _min; set { _min = value; Touch(); } }
    public float maxAngle { get => _max; set { _max = value; Touch(); } }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; Touch(); } }

    /// <summary>True while the hinge holds a body in the simulation.</summary>
    public bool isConnected => Constraint is { } c && c.BallSocket.IsValid;

    /// <summary>Current angle about the axis in degrees (0 when nothing is held).</summary>
    public float angle => isConnected ? (float)Constraint!.HingeAngle.Angle.Degree : 0f;

    /// <summary>The body the hinge is mounted on.</summary>
    public PhysicsBody? body => gameObject.GetComponentInParent<PhysicsBody>();

    // Picked up by the physics world's next step (joints are re-checked every step).
    private void Touch() => Dirty = true;
}
