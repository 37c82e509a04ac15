/*
 * Drives the test truck on flat ground and checks how it behaves when settling, accelerating,
 * reversing, braking, steering and being parked as a kinematic body. Each test starts from Parked,
 * which returns a truck at rest and a scene that the test itself must dispose. Commands go in
 * through Truck.Drive, the scene is then stepped for a fixed time or until a condition holds, and
 * position, velocity and wheel state are compared with allowed ranges.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

public class VehicleTests
{
    private static (PhysicsScene s, Truck truck) Parked(float yaw = 0f)
    {
        var s = new PhysicsScene();
        // The truck starts 0.1 m above the ground and gets 1.5 s to drop and come to rest, so the
        // tests begin without leftover bounce.
        var truck = s.AddTruck(new Vector3(0, 0.1f, 0), yaw);
        s.Advance(1.5f);
        return (s, truck);
    }

    [Fact]
    public void A_parked_truck_settles_on_its_springs_level_and_still()
    {
        var (s, truck) = Parked();
        using var _ = s;

        Assert.All(truck.Wheels, w => Assert.True(w.isGrounded));
        Assert.All(truck.Wheels, w => Assert.InRange(w.compression, 0.1f, 0.2f));
        Assert.InRange(truck.Body.transform.position.Y, -0.05f, 0.05f);
        Assert.True(truck.Body.transform.up.Y > 0.999f);
        Assert.True(truck.SpeedKmh < 0.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Full_throttle_drives_the_truck_along_its_own_forward_axis(float yaw)
    {
        var (s, truck) = Parked(yaw);
        using var _ = s;
        var start = truck.Body.transform.position;
        var forward = truck.Body.transform.forward;

        truck.Drive(1f, 0f);
        s.Advance(5f);

        var moved = truck.Body.transform.position - start;
        float along = Vector3.Dot(moved, forward);
        // What remains after removing the forward and vertical parts is the sideways drift.
        // Measuring against the starting axis lets one set of limits serve each yaw.
        float across = (moved - forward * along - Vector3.UnitY * moved.Y).Length();
        Assert.True(along > 20f, $"moved {along:F1} m forwards");
        Assert.True(across < 0.5f, $"drifted {across:F2} m sideways");
        Assert.InRange(truck.ForwardSpeed * 3.6f, 30f, 52f);
        Assert.All(truck.Wheels, w => Assert.True(w.rpm > 0f));
    }

    [Fact]
    public void Reverse_torque_drives_the_truck_backwards()
    {
        var (s, truck) = Parked();
        using var _ = s;

        // Driver compares the unsigned speed with the limit, so 15 km/h also cuts the torque when
        // rolling backwards.
        truck.Drive(-1f, 0f, limitKmh: 15f);
        s.Advance(3f);

        Assert.True(truck.ForwardSpeed < -2f, $"forward speed {truck.ForwardSpeed:F2} m/s");
        Assert.True(truck.Body.transform.position.Z < -3f);
        Assert.True(truck.SpeedKmh < 16f, "the speed limit holds in reverse");
    }

    [Fact]
    public void A_full_brake_stops_the_truck_within_a_short_distance_and_holds_it_without_creeping()
    {
        var (s, truck) = Parked();
        using var _ = s;
        truck.Drive(1f, 0f, limitKmh: 40f);
        Assert.True(s.World.RunUntil(() => truck.SpeedKmh >= 38f, 15f), "reaches 38 km/h");
        var brakeAt = truck.Body.transform.position;

        truck.Drive(0f, 0f, brake: 1e10f);
        Assert.True(s.World.RunUntil(() => truck.SpeedKmh < 0.05f, 6f), "comes to rest");
        float stoppingDistance = Vector3.Distance(brakeAt, truck.Body.transform.position);
        var stoppedAt = truck.Body.transform.position;
        s.Advance(4f);

        // From 38 km/h, about 10.6 m/s, stopping within 3 to 15 m means a mean deceleration
        // between roughly 19 and 3.7 m/s².
        Assert.InRange(stoppingDistance, 3f, 15f);
        Assert.True(Vector3.Distance(stoppedAt, truck.Body.transform.position) < 0.02f, "creeps after stopping");
        Assert.True(truck.Body.transform.up.Y > 0.99f);
        // A brake torque of 1e10 must not drive the wheel values to NaN or infinity.
        Assert.All(truck.Wheels, w => Assert.True(JitterFinite(w)));
    }

    [Theory]
    [InlineData(1f, 50f)]
    [InlineData(-1f, 50f)]
    [InlineData(1f, 60f)]
    public void Full_steer_at_the_limit_speed_turns_without_flipping(float steer, float limitKmh)
    {
        var (s, truck) = Parked();
        using var _ = s;
        truck.Drive(1f, 0f, limitKmh: limitKmh);
        Assert.True(s.World.RunUntil(() => truck.SpeedKmh >= limitKmh - 1f, 20f), "reaches the limit speed");
        var heading = truck.Body.transform.forward;

        truck.Drive(1f, steer, limitKmh: limitKmh);
        float minUp = 1f;
        float turned = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Advance(0.1f);
            minUp = MathF.Min(minUp, truck.Body.transform.up.Y);
            // The distance between two unit vectors is 2 for opposite headings; above 1.9 means a
            // turn of more than about 144 degrees. The largest value is kept because the truck may
            // circle on past that point.
            turned = MathF.Max(turned, Vector3.Distance(heading, truck.Body.transform.forward));
        }

        Assert.True(minUp > 0.95f, $"tilted to up.y = {minUp:F3}");
        Assert.True(turned > 1.9f, "turned round");
        Assert.True(truck.SpeedKmh > 20f, $"still driving at {truck.SpeedKmh:F1} km/h");
        float side = Vector3.Dot(truck.Body.transform.position, Vector3.UnitX);
        // A circling truck can come back close to the line it started on, where the sign of X says
        // little, so within 1 m either sign is accepted.
        Assert.True(MathF.Sign(side) == MathF.Sign(steer) || MathF.Abs(side) < 1f, "positive steering turns right (+X)");
    }

    [Fact]
    public void The_wheel_pose_follows_the_suspension_and_the_steering_for_the_wheel_mesh()
    {
        var (s, truck) = Parked();
        using var _ = s;
        var front = truck.Wheels.First(w => w.transform.localPosition.Z > 0);

        truck.Drive(0f, 1f);
        s.Advance(0.1f);
        front.GetWorldPose(out var pos, out var rot);

        // The wheel's centre sits one radius above the ground, below its mount.
        Assert.Equal(front.radius, pos.Y, 1);
        Assert.Equal(front.transform.position.X, pos.X, 2);
        var wheelForward = Vector3.Transform(Vector3.UnitZ, rot);
        var steeredForward = Vector3.Transform(Vector3.UnitZ, truck.Body.transform.rotation * MathUtil.FromEuler(0, VehicleTuning.TruckSteer, 0));
        // Dropping Y compares headings only. An unsteered wheel would be 30 degrees off and give
        // about 0.87, so the limit of 0.99 shows that the steering reached the pose.
        Assert.True(Vector3.Dot(Vector3.Normalize(wheelForward with { Y = 0 }), steeredForward) > 0.99f);
    }

    [Fact]
    public void Switching_a_vehicle_kinematic_parks_it_and_switching_back_drives_again()
    {
        var (s, truck) = Parked();
        using var _ = s;
        truck.Body.isKinematic = true;
        truck.Drive(1f, 0f);
        s.Advance(2f);
        Assert.InRange(truck.Body.transform.position.Z, -0.01f, 0.01f);

        // Drive isn't called again: Driver still holds the full throttle set while the body was
        // kinematic, so the truck must move off once it is dynamic.
        truck.Body.isKinematic = false;
        s.Advance(2f);
        Assert.True(truck.Body.transform.position.Z > 2f);
    }

    private static bool JitterFinite(WheelCollider w) => float.IsFinite(w.rpm) && float.IsFinite(w.rotationAngle) && float.IsFinite(w.compression);
}
