using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it is stopped by solid colliders (static,
/// kinematic and dynamic bodies and other controllers), slides along walls and walkable slopes,
/// climbs steps up to <see cref="stepOffset"/> while grounded, and does not push anything.
/// It is a kinematic collider for everything else and fires trigger enter/exit on its object
/// when it moves into or out of trigger volumes. Disabling the component takes it out of the
/// world entirely (it is then no collider at all). Radius scales with the larger horizontal
/// scale of the object, height with its vertical scale.
/// </summary>
public sealed class CharacterController : Collider
{
    public float radius = 0.5f;
    /// <summary>Total height including both caps.</summary>
    public float height = 2f;
    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 center;
    public float stepOffset = 0.3f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.02f;

    /// <summary>True when the last move ended standing on walkable ground.</summary>
    public bool isGrounded { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }
    /// <summary>Velocity of the last move (displacement over the step time).</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>Moves by <paramref name="motion"/> (world metres), colliding and sliding.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || !JitterMath.IsFinite(motion)) return CollisionFlags.None;
        var physics = JitterPhysicsWorld.Of(World);
        if (physics is null)
        {
            // Without a physics world the controller moves freely.
            transform.position += motion;
            collisionFlags = CollisionFlags.None;
            isGrounded = false;
            return CollisionFlags.None;
        }
        return physics.MoveController(this, motion);
    }

    /// <summary>Moves at <paramref name="speed"/> (m/s, horizontal) with gravity over the step time; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.deltaTime;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, -9.81f * dt, 0f));
        return isGrounded;
    }

    /// <summary>World radius, half length of the inner segment and world centre of the capsule.</summary>
    internal (float radius, float halfLength, Vector3 center) WorldCapsule()
    {
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = MathF.Max(height * MathF.Abs(s.Y), 2f * r);
        return (r, h * 0.5f - r, transform.TransformPoint(center));
    }
}
