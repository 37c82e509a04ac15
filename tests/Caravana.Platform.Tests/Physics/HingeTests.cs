/*
 * Checks the hinge that couples a truck to a trailer while driving, reversing, folding, releasing
 * and reconnecting. Rig sets up the coupled pair and lets it settle; a test then gives the truck
 * its controls through Drive and advances time. Rig.Run gathers the worst values seen on the way,
 * so that a short opening of the hitch or a tilt counts even if it is gone by the end. Those
 * values build up over successive Run calls on one rig, and each test creates and disposes its
 * own.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

public class HingeTests
{
    private sealed class Rig : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly Truck Truck;
        public readonly PhysicsBody Trailer;
        /// <summary>
        /// MinTrailerUp starts at 1, the value for an upright trailer, and only falls; the others
        /// start at 0 and only grow while Run measures.
        /// </summary>
        public float MaxGap, MinTrailerUp = 1f, MaxAngle, TrailerPath;

        public Rig()
        {
            Truck = Scene.AddTruck(new Vector3(0, 0.05f, 0));
            // The trailer's origin is its hitch eye, so placing it at the hitch point makes the
            // gap zero before the two are connected.
            Trailer = Scene.AddTrailer(Truck.HitchPoint.position);
            Truck.Hitch.connectedBody = Trailer;
            // Lets both vehicles settle on their wheels, so the drop from the starting height does
            // not count in the measurements.
            Scene.Advance(1.5f);
        }

        /// <summary>Distance between the truck's hitch point and the trailer's hitch eye.</summary>
        public float Gap => Vector3.Distance(Truck.HitchPoint.position, Trailer.transform.position);

        /// <summary>
        /// Advances in slices of 0.1 s and measures after each one. The slice count is cut to a
        /// whole number, so 4 s gives 40 slices and a remainder below 0.1 s is dropped.
        /// </summary>
        public void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 10); i++)
            {
                var before = Trailer.transform.position;
                Scene.Advance(0.1f);
                TrailerPath += Vector3.Distance(before, Trailer.transform.position);
                // The gap counts only while the trailer is the connected body, since a released
                // trailer is meant to fall behind.
                if (Truck.Hitch.connectedBody == Trailer) MaxGap = MathF.Max(MaxGap, Gap);
                MinTrailerUp = MathF.Min(MinTrailerUp, Trailer.transform.up.Y);
                MaxAngle = MathF.Max(MaxAngle, MathF.Abs(Truck.Hitch.angle));
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_hitched_trailer_follows_the_truck_through_a_full_lock_turn(float steer)
    {
        using var rig = new Rig();
        Assert.True(rig.Truck.Hitch.isConnected);
        Assert.True(rig.Gap < 0.02f);

        rig.Truck.Drive(1f, 0f, limitKmh: 30f);
        // Four seconds straight ahead build up speed before the wheels go to full lock.
        rig.Run(4f);
        rig.Truck.Drive(1f, steer, limitKmh: 30f);
        rig.Run(8f);

        Assert.True(rig.MaxGap < 0.05f, $"hitch opened to {rig.MaxGap:F3} m");
        // An up.y of 0.95 corresponds to a tilt of about 18 degrees.
        Assert.True(rig.MinTrailerUp > 0.95f, $"trailer tilted to up.y = {rig.MinTrailerUp:F3}");
        // The lower bound shows that the hinge really turned, the upper one that the trailer did
        // not fold beyond its range. The angle's sign is dropped, so both steering directions
        // share the check.
        Assert.InRange(rig.MaxAngle, 10f, 81f);
        Assert.True(rig.Truck.SpeedKmh > 10f, "still driving");
        // The two runs last 12 s, so 40 m needs an average of only about 3.3 m/s, well under the
        // 30 km/h limit.
        Assert.True(rig.TrailerPath > 40f, $"the trailer travelled {rig.TrailerPath:F1} m");
    }

    [Fact]
    public void Reversing_pushes_the_trailer_back_without_jitter_or_breaking_the_hitch()
    {
        using var rig = new Rig();
        var start = rig.Trailer.transform.position;

        rig.Truck.Drive(-1f, 0f, limitKmh: 8f);
        float maxYawRate = 0f;
        // Steps singly for 5 s in place of calling Run, because jitter from one step to the next
        // would slip through samples taken every 0.1 s. MaxGap must therefore be updated by hand
        // here.
        for (int i = 0; i < 60 * 5; i++)
        {
            rig.Scene.World.Step(1f / 60f);
            maxYawRate = MathF.Max(maxYawRate, MathF.Abs(rig.Trailer.angularVelocity.Y));
            rig.MaxGap = MathF.Max(rig.MaxGap, rig.Gap);
        }

        // 8 km/h is about 2.2 m/s, so at most some 11 m are possible in 5 s and 5 m leaves time to
        // get going.
        Assert.True(rig.Trailer.transform.position.Z < start.Z - 5f, $"trailer at {rig.Trailer.transform.position}");
        Assert.True(rig.MaxGap < 0.05f, $"hitch opened to {rig.MaxGap:F3} m");
        Assert.True(MathF.Abs(rig.Truck.Hitch.angle) < 20f, $"folded to {rig.Truck.Hitch.angle:F1}°");
        Assert.True(maxYawRate < 0.5f, $"trailer yaw rate reached {maxYawRate:F2} rad/s");
    }

    [Fact]
    public void Reversing_with_the_wheels_turned_folds_the_trailer_only_up_to_the_angle_limit()
    {
        using var rig = new Rig();
        rig.Truck.Drive(-1f, 0.6f, limitKmh: 8f);
        rig.Run(8f);

        // At least 60 degrees shows that the trailer folded far enough to test the limit; the
        // upper bound shows that the limit held.
        Assert.InRange(rig.MaxAngle, 60f, 83f);
        Assert.True(rig.MaxGap < 0.05f, $"hitch opened to {rig.MaxGap:F3} m");
        Assert.True(rig.MinTrailerUp > 0.95f);
    }

    [Fact]
    public void Switching_the_connected_body_to_a_placeholder_releases_the_trailer_and_switching_back_tows_it_again()
    {
        using var rig = new Rig();
        var s = rig.Scene;
        // Created as a child of the hitch point, so the placeholder starts at the hitch and
        // connecting it causes no jerk.
        var placeholderObj = s.World.CreateObject("SemReboque", rig.Truck.HitchPoint);
        var placeholder = placeholderObj.AddComponent<PhysicsBody>();
        placeholder.mass = 5f;

        rig.Truck.Hitch.connectedBody = placeholder;
        var parked = rig.Trailer.transform.position;
        rig.Truck.Drive(1f, 0f, limitKmh: 20f);
        rig.Run(3f);

        Assert.True(rig.Truck.Body.transform.position.Z > 8f);
        // Height is left out of the comparison, because an uncoupled trailer may tip or sink
        // without having been towed.
        Assert.True(Vector3.Distance(rig.Trailer.transform.position with { Y = 0 }, parked with { Y = 0 }) < 1.5f, "the released trailer stays behind");
        Assert.True(Vector3.Distance(placeholder.transform.position, rig.Truck.HitchPoint.position) < 0.05f, "the placeholder rides on the hitch");

        // Stop, bring the trailer to the hitch and connect it again (as hitching does).
        rig.Truck.Drive(0f, 0f, brake: 1e10f);
        // The truck needs time to stop, as the trailer is about to be placed at the hitch with
        // zero velocity.
        s.Advance(2f);
        s.World.Destroy(placeholderObj);
        // Position and rotation are both matched to the truck, so the hinge starts closed and
        // straight and has no error to pull out.
        rig.Trailer.transform.SetPositionAndRotation(rig.Truck.HitchPoint.position, rig.Truck.Body.transform.rotation);
        rig.Trailer.velocity = Vector3.Zero;
        rig.Truck.Hitch.connectedBody = rig.Trailer;
        // Settles the new connection before the reference position is taken, so that the towing
        // distance counts from there.
        s.Advance(0.5f);
        var before = rig.Trailer.transform.position;
        rig.MaxGap = 0f;
        rig.Truck.Drive(1f, 0f, limitKmh: 20f);
        rig.Run(3f);

        Assert.True(rig.Truck.Hitch.isConnected);
        Assert.True(rig.MaxGap < 0.05f, $"hitch opened to {rig.MaxGap:F3} m");
        Assert.True(rig.Trailer.transform.position.Z > before.Z + 4f, "towed again");
    }

    [Fact]
    public void Setting_the_connected_body_to_null_removes_the_joint()
    {
        using var rig = new Rig();
        rig.Truck.Hitch.connectedBody = null;
        rig.Truck.Drive(1f, 0f, limitKmh: 20f);
        rig.Run(3f);

        Assert.False(rig.Truck.Hitch.isConnected);
        // Gap is a plain distance between two transforms, so it can still be read after the joint
        // is gone.
        Assert.True(rig.Gap > 5f, "the trailer stayed behind");
    }

    [Fact]
    public void Destroying_the_connected_body_releases_the_hinge()
    {
        using var rig = new Rig();
        rig.Scene.World.Destroy(rig.Trailer.gameObject);
        rig.Truck.Drive(1f, 0f, limitKmh: 20f);
        // Advances the scene directly, because Run reads the trailer's transform and the trailer
        // has been destroyed.
        rig.Scene.Advance(2f);

        Assert.False(rig.Truck.Hitch.isConnected);
        // The truck must still drive off by itself, so the destroyed trailer leaves nothing behind
        // that holds it.
        Assert.True(rig.Truck.Body.transform.position.Z > 3f);
    }
}
