/*
 * Checks rigid bodies and colliders against results worked out by hand from sizes, masses and
 * times. A test typically builds its own PhysicsScene, adds boxes, advances simulated time and
 * then reads the pose or velocity back from the body, so no state passes from one test to the
 * next. Where a force, a ray or a switch is under test, a short advance comes first so that new
 * objects and settings reach the simulation. Resting heights are checked as a band from 3 cm below
 * to 1 cm above the ideal, which leaves room for slight contact penetration.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The collider keeps its unit size and only the transform is scaled, so the rest height is
    /// half the scale: scale 2 gives a 2 m box whose centre rests at 1.0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1.0f)]
    [InlineData(0.5f, 0.25f)]
    public void A_falling_box_comes_to_rest_on_the_ground_at_its_scaled_half_height(float scale, float restY)
    {
        using var s = new PhysicsScene();
        var body = s.AddDynamicBox("Caixa", new Vector3(0, 4, 0), Vector3.One);
        // The scale is set after the collider and body exist, so the simulated shape has to follow
        // a later change of scale.
        body.transform.localScale = new Vector3(scale);

        s.Advance(4f);

        Assert.InRange(body.transform.position.Y, restY - 0.03f, restY + 0.01f);
        Assert.True(body.velocity.Length() < 0.05f, $"still moving at {body.velocity}");
        // A box dropped flat has no reason to drift sideways, so leaving the 5 cm band would point
        // to a skewed shape or contact.
        Assert.True(MathF.Abs(body.transform.position.X) < 0.05f && MathF.Abs(body.transform.position.Z) < 0.05f);
    }

    [Fact]
    public void Switching_to_kinematic_freezes_the_body_mid_air_and_switching_back_lets_it_fall_again()
    {
        using var s = new PhysicsScene();
        var body = s.AddDynamicBox("Caixa", new Vector3(0, 20, 0), Vector3.One);
        s.Advance(0.5f);
        float falling = body.transform.position.Y;
        Assert.True(falling < 19.5f, "the box falls while dynamic");

        body.isKinematic = true;
        // The switch gets a short advance to take effect before the reference height is read; the
        // next full second must then leave that height unchanged to three decimals.
        s.Advance(0.1f);
        float frozen = body.transform.position.Y;
        s.Advance(1f);
        Assert.Equal(frozen, body.transform.position.Y, 3);
        // After half a second of free fall the box moves at roughly 5 m/s and would drop about 0.5
        // m in the 0.1 s above, so a 0.1 m allowance rules out a continued fall.
        Assert.True(frozen > falling - 0.1f, "switching froze it where it was");
        Assert.Equal(Vector3.Zero, body.velocity);

        // The velocity was zero while kinematic, so the renewed fall starts from rest and not at
        // the speed held before the switch.
        body.isKinematic = false;
        s.Advance(1f);
        Assert.True(body.transform.position.Y < frozen - 3f, $"fell from {frozen} to {body.transform.position.Y}");
        s.Advance(3f);
        Assert.InRange(body.transform.position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void Colliders_under_one_body_move_as_one_rigid_compound()
    {
        using var s = new PhysicsScene();
        var body = s.AddDynamicBox("Chassi", new Vector3(0, 3, 0), new Vector3(2, 0.5f, 4), mass: 500f);
        // Parenting the cab under the body, without a body of its own, is what makes it part of
        // the compound. Its position is local to the chassis, as the localPosition check below
        // relies on.
        var cab = s.AddBox("Cabine", new Vector3(0, 0.75f, 1.5f), new Vector3(2, 1, 1), parent: body.transform);
        // The tilt makes the compound land on a corner and tumble, which would expose colliders
        // that move separately.
        body.transform.rotation = MathUtil.FromEuler(20, 30, 10);
        s.Advance(0.05f);
        Assert.Equal(2, s.Physics.BodyCount); // the ground and the compound

        s.Advance(4f);

        // Compared exactly: the simulation may move the body's transform, but must leave the
        // child's local offset untouched.
        Assert.Equal(new Vector3(0, 0.75f, 1.5f), cab.transform.localPosition);
        Assert.Equal(2, s.Physics.BodyCount);
        // Resting on the ground: the lowest corner of either box touches it.
        float lowest = float.MaxValue;
        // Both boxes are measured because the compound may come to rest on either the chassis or
        // the cab.
        foreach (var (t, size) in new[] { (body.transform, new Vector3(2, 0.5f, 4)), (cab.transform, new Vector3(2, 1, 1)) })
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on x, y and z, so 0 to 7 covers the eight
                // corners. For i = 5 the signs are +, -, +, which for the chassis gives (1, -0.25,
                // 2).
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
                lowest = MathF.Min(lowest, t.TransformPoint(corner).Y);
            }
        Assert.InRange(lowest, -0.03f, 0.01f);
    }

    [Fact]
    public void Colliders_created_before_the_physics_world_join_it_when_it_is_installed()
    {
        // A bare World is used in place of PhysicsScene because the objects must exist before
        // physics is installed.
        var world = new World();
        var ground = world.CreateObject("Chao");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
        var box = world.CreateObject("Caixa");
        box.transform.position = new Vector3(0, 3, 0);
        box.AddComponent<BoxCollider>();
        var body = box.AddComponent<PhysicsBody>();
        world.Advance(0.2f);
        // With no physics installed nothing moves the box, so its height is still exactly 3.
        Assert.Equal(3f, box.transform.position.Y);

        // Installing has to pick up the existing ground, box and body; otherwise the box would
        // hang at 3 or fall through the ground.
        using var physics = JitterPhysicsWorld.Install(world);
        world.Advance(3f);

        Assert.Same(physics, world.Physics);
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
        Assert.True(body.IsSimulated);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        using var s = new PhysicsScene();
        var crate = s.AddDynamicBox("Caixa", new Vector3(2, 0.5f, 0), Vector3.One, mass: 20f);
        var pusher = s.AddDynamicBox("Empurrador", new Vector3(0, 1, 0), new Vector3(1, 2, 3), mass: 100f);
        pusher.isKinematic = true;
        // Lets the crate settle and the pusher become kinematic at x = 0 before it starts to move.
        s.Advance(1f);

        for (int i = 0; i < 120; i++)
        {
            // Moves 2 m/s in steps of about 3.3 cm, with one world step after each. A single 4 m
            // jump would carry the pusher past the crate instead of pushing it.
            pusher.transform.position += new Vector3(2f / 60f, 0, 0);
            s.World.Step(1f / 60f);
        }

        Assert.Equal(4f, pusher.transform.position.X, 2);
        // The pusher's front face ends at 4 + 0.5 = 4.5, so a crate pushed ahead of it has its
        // centre near 5. The 4.4 bound leaves slack, yet still needs 2.4 m of travel from the
        // start at 2.
        Assert.True(crate.transform.position.X > 4.4f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_places_it_there()
    {
        using var s = new PhysicsScene();
        var body = s.AddDynamicBox("Caixa", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Advance(1f);

        // The new place is in the air, so the test also shows that the body goes on simulating
        // from there: x and z stay while it falls to the ground.
        body.transform.position = new Vector3(10, 5, -3);
        s.Advance(3f);

        var p = body.transform.position;
        Assert.Equal(10f, p.X, 1);
        Assert.Equal(-3f, p.Z, 1);
        Assert.InRange(p.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void Deactivating_a_collider_takes_it_out_of_the_world_and_reactivating_brings_it_back()
    {
        using var s = new PhysicsScene();
        var shelf = s.AddBox("Prateleira", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        var body = s.AddDynamicBox("Caixa", new Vector3(0, 3, 0), Vector3.One);
        s.Advance(2f);
        // The shelf's top is at 2 + 0.1 = 2.1, so the box centre rests near 2.6.
        Assert.InRange(body.transform.position.Y, 2.57f, 2.61f);

        shelf.gameObject.SetActive(false);
        // The box has been at rest for a while and must start moving again when its support
        // disappears, even though nothing touched the box itself.
        s.Advance(2f);
        Assert.InRange(body.transform.position.Y, 0.47f, 0.51f);

        // The box is lifted clear before the shelf returns, since reactivating the shelf first
        // would leave the box underneath it.
        body.transform.position = new Vector3(0, 3, 0);
        shelf.gameObject.SetActive(true);
        s.Advance(2f);
        Assert.InRange(body.transform.position.Y, 2.57f, 2.61f);
    }

    [Fact]
    public void Raycast_reports_the_nearest_solid_collider_and_skips_triggers_and_the_ignored_body()
    {
        using var s = new PhysicsScene();
        // The trigger spans heights 4.5 to 5.5, between the ray's start and the box, so a ray that
        // counted triggers would stop there first.
        s.AddBox("Zona", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        var body = s.AddDynamicBox("Caixa", new Vector3(0, 2, 0), Vector3.One);
        // Kinematic keeps the box at height 2 during the advance, so the expected distances are
        // exact.
        body.isKinematic = true;
        s.Advance(0.1f);

        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(body.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(body, hit.rigidbody);
        // From height 10 down to the box's top at 2.5 is 7.5.
        Assert.Equal(7.5f, hit.distance, 2);
        Assert.Equal(2.5f, hit.point.Y, 2);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.99f);

        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out hit, ignore: body));
        Assert.Same(s.Ground, hit.collider);
        // The ground is a collider without a body, so the hit carries a collider but no rigidbody.
        Assert.Null(hit.rigidbody);
        Assert.Equal(10f, hit.distance, 2);

        // The ray ends at height 5, inside the trigger but above the box's top at 2.5, so the miss
        // confirms once more that triggers are skipped.
        Assert.False(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f, out _), "too short to reach the box");
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float expectedSpeed)
    {
        using var s = new PhysicsScene(ground: false);
        var body = s.AddDynamicBox("Caixa", Vector3.Zero, Vector3.One, mass: 2f);
        // Gravity is turned off so that the applied force is the only thing that can change the
        // velocity.
        body.useGravity = false;
        body.angularDrag = 0f;
        s.Advance(0.05f);

        body.AddForce(new Vector3(10, 0, 0), mode);
        // Exactly one step of a known length is taken, because the result of Force and
        // Acceleration depends on the step time.
        s.Physics.Step(0.02f);

        Assert.Equal(expectedSpeed, body.velocity.X, 3);
        Assert.Equal(0f, body.velocity.Y, 4);
    }

    [Fact]
    public void An_off_centre_force_turns_the_body_unless_its_rotation_is_frozen()
    {
        // The two bodies differ only in the constraint and stand 10 m apart, so a difference
        // between them comes from the frozen rotation and not from contact.
        using var s = new PhysicsScene(ground: false);
        var free = s.AddDynamicBox("Livre", new Vector3(-5, 0, 0), Vector3.One);
        var frozen = s.AddDynamicBox("Travado", new Vector3(5, 0, 0), Vector3.One);
        frozen.constraints = RigidbodyConstraints.FreezeRotation;
        foreach (var b in new[] { free, frozen }) b.useGravity = false;
        s.Advance(0.05f);

        // The impulse points along z at an arm of 0.5 m along x, which gives a turning impulse of
        // 25 about the vertical axis.
        foreach (var b in new[] { free, frozen })
            b.AddForceAtPosition(new Vector3(0, 0, 50), b.transform.position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        s.Advance(0.5f);

        Assert.True(MathUtil.Angle(Quaternion.Identity, free.transform.rotation) > 30f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, frozen.transform.rotation) < 0.01f);
        // Freezing rotation must not take away linear motion: the same impulse on equal masses
        // gives equal speed along z.
        Assert.Equal(free.velocity.Z, frozen.velocity.Z, 2);
    }

    [Fact]
    public void Drag_slows_a_sliding_body_by_its_rate_per_second()
    {
        using var s = new PhysicsScene(ground: false);
        var body = s.AddDynamicBox("Caixa", Vector3.Zero, Vector3.One);
        body.useGravity = false;
        body.drag = 1f;
        // The velocity is set before the first step, so it must survive the body's entry into the
        // simulation.
        body.velocity = new Vector3(10, 0, 0);

        s.Advance(1f);

        // 50 steps of 1/(1 + 1·0.02): about 3.7 m/s left.
        Assert.InRange(body.velocity.X, 3.5f, 3.9f);
    }

    public enum Shape { Box, Sphere, LyingCapsule }

    /// <summary>
    /// The three cases share one rest height by construction: half of the box's 0.8 m, and the 0.4
    /// m radius of the sphere and the capsule.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.4f)]
    [InlineData(Shape.Sphere, 0.4f)]
    [InlineData(Shape.LyingCapsule, 0.4f)]
    public void Each_collider_shape_falls_and_rests_on_its_own_extent(Shape shape, float restY)
    {
        using var s = new PhysicsScene();
        var go = s.World.CreateObject("Corpo");
        go.transform.position = new Vector3(0, 3, 0);
        switch (shape)
        {
            case Shape.Box: go.AddComponent<BoxCollider>().size = new Vector3(2, 0.8f, 2); break;
            case Shape.Sphere: go.AddComponent<SphereCollider>().radius = 0.4f; break;
            case Shape.LyingCapsule:
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.4f;
                cap.height = 3f;
                // A quarter turn about z lays the capsule's long axis along x, so it rests on its
                // radius and its 3 m height plays no part.
                go.transform.rotation = MathUtil.FromEuler(0, 0, 90);
                break;
        }
        var body = go.AddComponent<PhysicsBody>();
        // Damps the spin, so that the round shapes are less inclined to keep rolling.
        body.angularDrag = 2f;

        s.Advance(4f);

        Assert.InRange(body.transform.position.Y, restY - 0.03f, restY + 0.01f);
    }

    /// <summary>
    /// The false case runs the same call and must leave the collision in place, so the test fails
    /// if the flag is disregarded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_told_to_ignore_each_other_pass_through_each_other(bool ignore)
    {
        using var s = new PhysicsScene(ground: false);
        var a = s.AddDynamicBox("A", new Vector3(-3, 0, 0), Vector3.One);
        var b = s.AddDynamicBox("B", new Vector3(3, 0, 0), Vector3.One);
        a.useGravity = b.useGravity = false;
        // The boxes close at 6 m/s from 6 m apart and would touch after about 0.83 s. Unhindered,
        // each travels 6 m in the 2 s and they swap places.
        a.velocity = new Vector3(3, 0, 0);
        b.velocity = new Vector3(-3, 0, 0);
        s.Physics.IgnoreCollision(a, b, ignore);

        s.Advance(2f);

        if (ignore) Assert.True(a.transform.position.X > 2f && b.transform.position.X < -2f, "they crossed");
        else Assert.True(a.transform.position.X < b.transform.position.X, "they bounced off each other");
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_along_and_places_a_dynamic_one()
    {
        using var s = new PhysicsScene();
        var crate = s.AddDynamicBox("Caixa", new Vector3(1.5f, 0.5f, 0), Vector3.One);
        var pusher = s.AddDynamicBox("Empurrador", new Vector3(0, 1, 0), new Vector3(1, 2, 3), mass: 100f);
        pusher.isKinematic = true;
        s.Advance(0.5f);

        for (int i = 0; i < 60; i++)
        {
            // The target is built from the current transform, so the step that follows must write
            // the new pose back or the moves would not add up to 60 × 0.05 = 3 m.
            pusher.MovePosition(pusher.transform.position + new Vector3(0.05f, 0, 0));
            s.Physics.Step(0.02f);
        }
        Assert.Equal(3f, pusher.transform.position.X, 2);
        Assert.True(crate.transform.position.X > 3.4f, $"the crate was pushed to {crate.transform.position}");

        // Clears the speed gained from the push, which would otherwise carry the crate away from
        // its target during the step.
        crate.velocity = Vector3.Zero;
        crate.MovePosition(new Vector3(-10, 0.5f, 5));
        s.Physics.Step(0.02f);
        Assert.Equal(-10f, crate.transform.position.X, 2);
        Assert.Equal(5f, crate.transform.position.Z, 2);
    }
}
