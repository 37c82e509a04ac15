using System.Numerics;
using Caravana.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Caravana.Platform.Physics;

/// <summary>
/// The rigid body of an object, simulated by <see cref="JitterPhysicsWorld"/>. Every collider in
/// this object and its children (down to the next body) is part of it. A dynamic body writes its
/// pose into the transform after each physics step; moving the transform of a dynamic body
/// teleports it (velocity kept). A kinematic body follows its transform and pushes dynamic
/// bodies. Switching <see cref="isKinematic"/> at run time freezes the body where it is; switching
/// back lets it fall again from rest. A body on an object that carries a
/// <see cref="CharacterController"/> is driven by the controller and always follows its transform.
/// </summary>
public class PhysicsBody : Rigidbody
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3? _centerOfMass;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal Host? Host;
    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedTorque;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;

    private JitterPhysicsWorld? Physics => JitterPhysicsWorld.Of(World);

    /// <summary>The Jitter body while this body is in the simulation.</summary>
    private RigidBody? Sim => Host?.Body;

    protected internal override void Awake() => Physics?.Register(this);
    protected internal override void OnEnable() => Physics?.Register(this);
    protected internal override void OnDestroy() => Physics?.BodyRemoved();

    /// <summary>Mass in kilograms (at least 0.001).</summary>
    public override float mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(0.001f, value) : 1f;
            if (m == _mass) return;
            _mass = m;
            if (Host is not null) Host.GeometryDirty = true;
            Physics?.MarkDirty();
        }
    }

    /// <summary>Velocity of the centre of mass in metres per second (world).</summary>
    public override Vector3 velocity
    {
        get => Sim is { } b ? b.Velocity.ToN() : _velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            _velocity = value;
            if (Sim is { } b && b.MotionType == MotionType.Dynamic) b.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public override Vector3 angularVelocity
    {
        get => Sim is { } b ? b.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            _angularVelocity = value;
            if (Sim is { } b && b.MotionType == MotionType.Dynamic) b.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>
    /// A kinematic body is moved only by its transform (or <see cref="MovePosition"/>); forces,
    /// contacts and joints do not move it. Switching on freezes the body where it is.
    /// </summary>
    public override bool isKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            if (Host is not null) JitterPhysicsWorld.ApplyMotionType(Host);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Sim is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second (0: none); velocity shrinks by 1/(1 + drag·dt) each step.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; if (Host is not null) Host.DampingDirty = true; Physics?.MarkDirty(); }
    }

    /// <summary>Angular drag per second, like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; if (Host is not null) Host.DampingDirty = true; Physics?.MarkDirty(); }
    }

    /// <summary>
    /// Centre of mass relative to the object's origin, in the object's axes, in metres. By default
    /// the centroid of the solid colliders; setting it fixes it there (vehicles set a low one).
    /// </summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass ?? Host?.ComLocal ?? Vector3.Zero;
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            _centerOfMass = value;
            if (Host is not null) Host.GeometryDirty = true;
            Physics?.MarkDirty();
        }
    }

    /// <summary>Returns the centre of mass to the centroid of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        if (Host is not null) Host.GeometryDirty = true;
        Physics?.MarkDirty();
    }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Sim is { } b ? b.Position.ToN() : transform.TransformPoint(centerOfMass);

    /// <summary>Frozen world axes of motion and rotation.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (Sim is { } b) b.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Pose of the body (its transform's world pose).</summary>
    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>Adds a force at the centre of mass for the next physics step (or an impulse now).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * _mass; break;
            case ForceMode.Impulse: ApplyImpulseNow(force / _mass, null); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force, null); break;
        }
        WakeUp();
    }

    /// <summary>Adds a force at a world point; off-centre forces also turn the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || !JitterMath.IsFinite(worldPoint)) return;
        var arm = worldPoint - worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                AccumulatedTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force * _mass;
                AccumulatedTorque += Vector3.Cross(arm, force * _mass);
                break;
            case ForceMode.Impulse: ApplyImpulseNow(force / _mass, worldPoint); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force, worldPoint); break;
        }
        WakeUp();
    }

    /// <summary>Adds a torque (N·m, world axes) for the next physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration) AccumulatedTorque += torque;
        else if (Sim is { } b && b.MotionType == MotionType.Dynamic)
        {
            var inv = b.Data.InverseInertiaWorld;
            var dw = JitterMath.Mul(inv, mode == ForceMode.Impulse ? torque : torque * _mass);
            b.AngularVelocity = (b.AngularVelocity.ToN() + dw).ToJ();
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(transform.TransformDirection(localForce), mode);

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(transform.TransformDirection(localTorque), mode);

    /// <param name="deltaV">velocity change of the centre of mass (impulse / mass)</param>
    private void ApplyImpulseNow(Vector3 deltaV, Vector3? at)
    {
        if (Sim is not { } b) { if (!_kinematic) _velocity += deltaV; return; }
        if (b.MotionType != MotionType.Dynamic) return;
        var j = (deltaV * _mass).ToJ();
        if (at is { } p) { var jp = p.ToJ(); b.ApplyImpulse(in j, in jp); }
        else b.ApplyImpulse(in j);
    }

    /// <summary>
    /// Moves the body to a world position in the next physics step: a kinematic body travels
    /// there (pushing what is in the way), a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (!JitterMath.IsFinite(worldPosition)) return;
        PendingPosition = worldPosition;
    }

    /// <summary>Turns the body to a world rotation in the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        if (!JitterMath.IsFinite(worldRotation)) return;
        PendingRotation = Quaternion.Normalize(worldRotation);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public void WakeUp() { if (Sim is { } b && b.MotionType != MotionType.Static) b.SetActivationState(true); }
    public void Sleep() { if (Sim is { } b && b.MotionType == MotionType.Dynamic) b.SetActivationState(false); }
    public bool IsSleeping() => Sim is { } b && !b.IsActive;

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => Host is not null;

    /// <summary>True when the body moves by forces and contacts in this step (not kinematic, not driven by a controller).</summary>
    internal bool IsDrivenByController
    {
        get
        {
            // Controllers come and go as colliders do, which moves the physics world's epoch.
            int epoch = Physics?.OwnerEpoch ?? int.MinValue;
            if (epoch == int.MinValue || epoch != _controllerEpoch)
            {
                _hasController = gameObject.GetComponent<CharacterController>() is not null;
                _controllerEpoch = epoch;
            }
            return _hasController;
        }
    }

    private bool _hasController;
    private int _controllerEpoch = int.MinValue;

    internal bool EffectivelyKinematic => _kinematic || IsDrivenByController;

    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static float DampingPerStep(float perSecond, float dt) =>
        Math.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f);

}
