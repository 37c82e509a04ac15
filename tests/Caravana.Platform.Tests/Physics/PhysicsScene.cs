/*
 * Builds the worlds that the physics tests run in, and the vehicles that drive in them. A
 * PhysicsScene installs the physics into a fresh World, optionally lays a ground slab and then
 * adds objects on request; a test steps time through Advance or the World itself and disposes the
 * scene at the end. AddTruck and AddTrailer take masses, springs and mount heights from
 * VehicleTuning, so the geometry here and the numbers there have to change together. AddTruck
 * returns a Truck record, whose Drive stores commands that the Driver component applies at each
 * physics step.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

/// <summary>Small scenes on the real Jitter world: a ground, boxes, a truck, a trailer.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public World World { get; } = new();
    public JitterPhysicsWorld Physics { get; }

    public PhysicsScene(bool ground = true)
    {
        Physics = JitterPhysicsWorld.Install(World);
        // The slab is 1 m thick and centred at y = -0.5, so its top face lies at y = 0, the height
        // from which the truck's geometry is measured.
        if (ground) Ground = AddBox("Chao", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
    }

    public BoxCollider? Ground { get; }

    public void Dispose() => Physics.Dispose();

    public void Advance(float seconds) => World.Advance(seconds, 1f / 60f);

    public BoxCollider AddBox(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged", Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.tag = tag;
        // A parented box is placed relative to its parent, a free one in world space. Without a
        // PhysicsBody on it or above it, the collider is static.
        if (parent is null) go.transform.position = position; else go.transform.localPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public PhysicsBody AddDynamicBox(string name, Vector3 position, Vector3 size, float mass = 10f)
    {
        var box = AddBox(name, position, size);
        var body = box.gameObject.AddComponent<PhysicsBody>();
        body.mass = mass;
        return body;
    }

    /// <summary>A ~2000 kg truck facing +Z with its origin on the ground, front wheels steering, rear wheels driven.</summary>
    public Truck AddTruck(Vector3 position, float yawDegrees = 0f)
    {
        var root = World.CreateObject("Caminhao");
        root.tag = "Veiculo";
        root.transform.position = position;
        root.transform.rotation = MathUtil.FromEuler(0, yawDegrees, 0);
        var chassis = root.AddComponent<BoxCollider>();
        chassis.center = new Vector3(0, 1.1f, 0);
        chassis.size = new Vector3(2.2f, 0.6f, 5.6f);
        var cab = World.CreateObject("Cabine", root.transform);
        cab.transform.localPosition = new Vector3(0, 1.9f, 1.8f);
        cab.AddComponent<BoxCollider>().size = new Vector3(2.2f, 1.2f, 1.8f);
        var body = root.AddComponent<PhysicsBody>();
        VehicleTuning.Truck(body);

        var wheels = new List<WheelCollider>();
        // The sign of z decides a wheel's job: Driver drives the wheels whose local z is below
        // zero and steers the others, so the mounts must be set as local positions.
        foreach (var (x, z) in new[] { (-1f, 1.8f), (1f, 1.8f), (-1f, -1.8f), (1f, -1.8f) })
        {
            var w = World.CreateObject(z > 0 ? "RodaDianteira" : "RodaTraseira", root.transform);
            w.transform.localPosition = new Vector3(x, VehicleTuning.WheelMountHeight, z);
            var wc = w.AddComponent<WheelCollider>();
            VehicleTuning.TruckWheel(wc);
            wheels.Add(wc);
        }

        var hitch = World.CreateObject("PosicaoEngate", root.transform);
        hitch.transform.localPosition = VehicleTuning.HitchPoint;
        var joint = root.AddComponent<HingeJoint>();
        joint.anchor = VehicleTuning.HitchPoint;
        joint.axis = Vector3.UnitY;
        var driver = root.AddComponent<Driver>();
        return new Truck(body, wheels, joint, hitch.transform, driver);
    }

    /// <summary>A two-wheel trailer whose origin is its hitch eye; it extends behind (−Z).</summary>
    public PhysicsBody AddTrailer(Vector3 hitchPosition, float yawDegrees = 0f)
    {
        var root = World.CreateObject("Reboque");
        root.tag = "Reboque";
        root.transform.position = hitchPosition;
        root.transform.rotation = MathUtil.FromEuler(0, yawDegrees, 0);
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1.2f, -3.4f);
        box.size = new Vector3(2.2f, 1.6f, 5f);
        var body = root.AddComponent<PhysicsBody>();
        VehicleTuning.Trailer(body);
        foreach (var x in new[] { -1f, 1f })
        {
            var w = World.CreateObject("Roda", root.transform);
            // The trailer's origin is the hitch eye, not the ground, so the hitch height is taken
            // off: 0.66 - 0.9 = -0.24. The wheels get their normal mount height when
            // hitchPosition.Y is 0.9 above the ground.
            w.transform.localPosition = new Vector3(x, VehicleTuning.WheelMountHeight - VehicleTuning.HitchPoint.Y, -4.2f);
            VehicleTuning.TrailerWheel(w.AddComponent<WheelCollider>());
        }
        return body;
    }
}

internal sealed record Truck(PhysicsBody Body, List<WheelCollider> Wheels, HingeJoint Hitch, Transform HitchPoint, Driver Driver)
{
    /// <summary>
    /// Uses the full length of the velocity, vertical part included, so it has no sign: 10 m/s in
    /// either direction reads 36 km/h.
    /// </summary>
    public float SpeedKmh => Body.velocity.Length() * 3.6f;
    /// <summary>Velocity along the truck's own forward axis (m/s; negative rolling backwards).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Body.transform.forward);

    /// <summary>
    /// Replaces all four commands at once, so a call that omits brake or limitKmh resets them to 0
    /// and 50. They take effect at the Driver's next FixedUpdate and hold until the next call.
    /// </summary>
    public void Drive(float throttle, float steer, float brake = 0f, float limitKmh = 50f)
    {
        Driver.Throttle = throttle;
        Driver.Steer = steer;
        Driver.Brake = brake;
        Driver.LimitKmh = limitKmh;
    }
}

/// <summary>Values that drive well for the game's trucks and trailers.</summary>
internal static class VehicleTuning
{
    public const float TruckTorque = 1200f;
    public const float TruckSteer = 30f;
    /// <summary>
    /// With radius 0.5 and suspension travel 0.3, a wheel reaches 0.8 m below its mount when fully
    /// extended. A mount at 0.66 m therefore leaves 0.14 m of compression when the truck's origin
    /// is at ground level.
    /// </summary>
    public const float WheelMountHeight = 0.66f;
    public static readonly Vector3 HitchPoint = new(0, 0.9f, -3.3f);

    public static void Truck(PhysicsBody b)
    {
        b.mass = 2000f;
        b.centerOfMass = new Vector3(0, 0.5f, 0);
        b.angularDrag = 0.5f;
    }

    public static void TruckWheel(WheelCollider w)
    {
        w.radius = 0.5f;
        w.suspensionDistance = 0.3f;
        w.spring = 35000f;
        w.damper = 4500f;
        w.mass = 40f;
    }

    public static void Trailer(PhysicsBody b)
    {
        b.mass = 1200f;
        b.centerOfMass = new Vector3(0, 0.5f, -3.4f);
        b.angularDrag = 0.5f;
    }

    public static void TrailerWheel(WheelCollider w)
    {
        w.radius = 0.5f;
        w.suspensionDistance = 0.3f;
        w.spring = 30000f;
        w.damper = 4000f;
        w.mass = 30f;
    }
}
