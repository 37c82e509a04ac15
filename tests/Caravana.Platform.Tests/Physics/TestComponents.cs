using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

/// <summary>Records the trigger callbacks its object receives, as "enter:Tag" / "exit:Tag".</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();

    protected override void OnTriggerEnter(Collider other) { Events.Add("enter:" + other.gameObject.tag); Others.Add(other); }
    protected override void OnTriggerExit(Collider other) { Events.Add("exit:" + other.gameObject.tag); Others.Add(other); }
}

/// <summary>Walks its character controller each physics step the way the avatar does (with a small downward push).</summary>
internal sealed class Walker : Component
{
    public Vector3 Direction;
    public float Speed = 4f;
    private CharacterController _cc = null!;

    protected override void Awake() => _cc = GetComponent<CharacterController>()!;

    protected override void FixedUpdate()
    {
        if (Direction == Vector3.Zero || !_cc.enabled) return;
        float dt = World.deltaTime;
        var d = Vector3.Normalize(Direction);
        _cc.Move(new Vector3(d.X * Speed * dt, -3f * dt, d.Z * Speed * dt));
    }
}

/// <summary>
/// Drives a truck's wheels each physics step as the game's vehicle does: motor torque on the rear
/// axle below the speed limit, steering on the front axle, the same brake on every wheel.
/// </summary>
internal sealed class Driver : Component
{
    public float Throttle, Steer, Brake, LimitKmh = 50f;

    protected override void FixedUpdate()
    {
        var body = GetComponent<PhysicsBody>()!;
        float kmh = body.velocity.Length() * 3.6f;
        foreach (var w in GetComponentsInChildren<WheelCollider>())
        {
            float z = w.transform.localPosition.Z;
            if (z < 0) w.motorTorque = kmh < LimitKmh ? VehicleTuning.TruckTorque * Throttle : 0f;
            else w.steerAngle = VehicleTuning.TruckSteer * Steer;
            w.brakeTorque = Brake;
        }
    }
}
