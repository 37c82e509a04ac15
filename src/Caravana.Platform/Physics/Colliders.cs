using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Physics;

/// <summary>
/// A convex collision volume described in the object's local space. The object's world scale
/// (lossyScale) applies. A collider belongs to the nearest <see cref="PhysicsBody"/> in its
/// parents; several colliders under one body form one compound rigid body, and a collider with
/// no body in its parents is static. A trigger collider only reports overlaps
/// (<see cref="Component.OnTriggerEnter"/>/<see cref="Component.OnTriggerExit"/>) and never pushes.
/// </summary>
public abstract class ShapeCollider : Collider
{
    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The nearest body in the parents, if any (null: the collider is static).</summary>
    public PhysicsBody? body => gameObject.GetComponentInParent<PhysicsBody>();

    /// <summary>A value that changes whenever the shape's own parameters change.</summary>
    internal abstract (float a, float b, float c, int kind) ShapeKey { get; }
}

/// <summary>An oriented box of <see cref="size"/> (full extents) around <see cref="ShapeCollider.center"/>.</summary>
public sealed class BoxCollider : ShapeCollider
{
    public Vector3 size = Vector3.One;
    internal override (float, float, float, int) ShapeKey => (size.X, size.Y, size.Z, 1);
}

/// <summary>A sphere; a non-uniform scale stretches it.</summary>
public sealed class SphereCollider : ShapeCollider
{
    public float radius = 0.5f;
    internal override (float, float, float, int) ShapeKey => (radius, 0f, 0f, 2);
}

/// <summary>A capsule along the local Y axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : ShapeCollider
{
    public float radius = 0.5f;
    public float height = 2f;
    internal override (float, float, float, int) ShapeKey => (radius, height, 0f, 3);
}

/// <summary>What a ray or a query hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing back towards the ray.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>The body the collider belongs to; null for a static collider.</summary>
    public PhysicsBody? rigidbody;
    public readonly Transform transform => collider.transform;
}

/// <summary>Which sides a <see cref="CharacterController"/> touched during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>How <see cref="PhysicsBody.AddForce(Vector3, ForceMode)"/> interprets its argument.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>Metres per second squared, regardless of mass, over the next physics step.</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, regardless of mass, applied at once.</summary>
    VelocityChange,
}

/// <summary>Degrees of freedom a <see cref="PhysicsBody"/> may not use (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
