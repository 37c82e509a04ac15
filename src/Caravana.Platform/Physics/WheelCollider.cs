using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Physics;

/// <summary>What a grounded wheel stands on.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force in newtons (the load the tyre carries).</summary>
    public float force;
    /// <summary>Ground speed of the contact patch along <see cref="forwardDir"/> and <see cref="sidewaysDir"/> (m/s).</summary>
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider collider;
}

/// <summary>
/// A ray-cast wheel on the nearest <see cref="PhysicsBody"/> in its parents. The wheel's object
/// marks the top of the suspension; its local down axis is the suspension travel and its local
/// forward axis the rolling direction. Each physics step a ray of
/// <see cref="suspensionDistance"/> + <see cref="radius"/> finds the ground, the spring and damper
/// push the body up at the contact, the tyre grips forwards and sideways (a stiff grip clamped to
/// the load times the friction coefficient), the motor drives and the brake holds. A brake torque
/// of any size only stops the wheel: its impulse never exceeds what brings the contact to rest.
/// </summary>
public sealed class WheelCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance = 0.3f;
    /// <summary>Spring stiffness in N/m.</summary>
    public float spring = 35000f;
    /// <summary>Damper in N·s/m.</summary>
    public float damper = 4500f;
    /// <summary>Mass of the wheel in kg (for its spin while off the ground).</summary>
    public float mass = 20f;
    /// <summary>Friction coefficients of the tyre along and across its rolling direction.</summary>
    public float forwardFriction = 1.0f;
    public float sidewaysFriction = 1.1f;
    /// <summary>Share of the sideways sliding the tyre removes each step (0..1).</summary>
    public float sidewaysStiffness = 1f;
    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float rollingResistance = 0.015f;
    /// <summary>Height above the contact at which the tyre forces act (0: at the contact).</summary>
    public float forceAppPointDistance;

    /// <summary>Driving torque in N·m; positive drives forwards.</summary>
    public float motorTorque;
    /// <summary>Brake torque in N·m (always positive; 1e10 is a full brake).</summary>
    public float brakeTorque;
    /// <summary>Steering angle in degrees about the wheel's local up; positive turns right.</summary>
    public float steerAngle;

    /// <summary>True when the ray found ground in the last physics step.</summary>
    public bool isGrounded { get; internal set; }
    /// <summary>Spin in revolutions per minute (positive rolling forwards).</summary>
    public float rpm { get; internal set; }
    /// <summary>Accumulated rolling angle in degrees (0..360).</summary>
    public float rotationAngle { get; internal set; }
    /// <summary>Suspension compression in metres (0: fully extended).</summary>
    public float compression { get; internal set; }

    internal WheelHit LastHit;
    internal float AngularSpeed; // rad/s
    internal float AccForward;
    internal float AccSideways;
    internal float Load;
    internal Vector3 ContactArm;
    internal Vector3 ForwardDir;
    internal Vector3 SideDir;
    internal Vector3 GroundVelocity;
    internal float DriveImpulse;
    internal float LastMotorTorque;
    internal bool WarnedNoBody;

    /// <summary>The body this wheel drives, or null if it has none.</summary>
    public PhysicsBody? attachedBody => gameObject.GetComponentInParent<PhysicsBody>();

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = LastHit;
        return isGrounded;
    }

    /// <summary>World pose of the visible wheel: at the end of the compressed suspension, steered and rolled.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var t = transform;
        var r = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, r);
        pos = t.position - up * MathF.Max(0f, suspensionDistance - compression);
        rot = r
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotationAngle * MathUtil.Deg2Rad);
    }
}
