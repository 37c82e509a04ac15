using System.Numerics;
using Caravana.Platform.Cameras;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;
using Caravana.Platform.Tests.Physics;

namespace Caravana.Platform.Tests.Cameras;

/// <summary>
/// The rig never ends inside or behind a collider: a wall between the target and the camera's ring
/// pulls it in at once, and it eases back out to the ring once the wall is gone. The target's own
/// colliders, triggers and the listed objects are looked through.
/// </summary>
public class FreeLookObstacleTests
{
    // The target stands at the origin, 1.5 m up; the rig's heading 0 puts the camera 8 m behind (−Z).
    private static (PhysicsScene s, FreeLookCamera rig, GameObject target) Rig()
    {
        var s = new PhysicsScene();
        var target = s.World.CreateObject("Alvo");
        target.transform.position = new Vector3(0, 1.5f, 0);
        var cam = s.World.CreateObject("Camera");
        var rig = cam.AddComponent<FreeLookCamera>();
        for (int i = 0; i < 3; i++) rig.Orbits[i] = new Orbit(1f, 8f);
        rig.Follow = target.transform;
        rig.LookAt = target.transform;
        rig.XAxis.Value = 0f;
        return (s, rig, target);
    }

    private static float Behind(FreeLookCamera rig) => -rig.transform.position.Z;

    [Fact]
    public void A_wall_between_target_and_ring_pulls_the_camera_in_front_of_it_and_it_eases_back_when_the_wall_goes()
    {
        var (s, rig, _) = Rig();
        using var _s = s;
        s.Advance(0.5f);
        Assert.InRange(Behind(rig), 7.8f, 8.2f);
        Assert.False(rig.PulledIn);

        // A wall 4 m behind the target, 0.4 m thick: the camera must stay on the target's side of it.
        var wall = s.AddBox("Parede", new Vector3(0, 2, -4.2f), new Vector3(10, 6, 0.4f));
        s.World.Step(1f / 60f);
        Assert.True(rig.PulledIn);
        Assert.InRange(Behind(rig), 2.5f, 4.0f - rig.ObstacleRadius + 0.05f);

        s.World.Destroy(wall.gameObject);
        s.World.Step(1f / 60f);
        float justAfter = Behind(rig);
        Assert.True(justAfter < 5f, $"jumped straight back out to {justAfter:F2} m");
        s.Advance(2f);
        Assert.InRange(Behind(rig), 7.8f, 8.2f);
        Assert.False(rig.PulledIn);
    }

    public static TheoryData<string> LookedThrough => new() { "the target's own collider", "a trigger", "an ignored object" };

    [Theory]
    [MemberData(nameof(LookedThrough))]
    public void What_the_camera_may_look_through_leaves_it_on_its_ring(string what)
    {
        var (s, rig, target) = Rig();
        using var _s = s;
        switch (what)
        {
            case "the target's own collider":
                // A long load on the target itself (a truck's body reaching back over the camera's line).
                s.AddBox("Carga", new Vector3(0, 0, -3f), new Vector3(3, 3, 6), parent: target.transform);
                break;
            case "a trigger":
                s.AddBox("Zona", new Vector3(0, 2, -4f), new Vector3(10, 6, 1), trigger: true);
                break;
            default:
                var reboque = s.AddBox("Reboque", new Vector3(0, 1.5f, -4f), new Vector3(3, 3, 4));
                rig.IgnoreObstacles.Add(reboque.transform);
                break;
        }
        s.Advance(0.5f);
        Assert.False(rig.PulledIn, what);
        Assert.InRange(Behind(rig), 7.8f, 8.2f);
    }

    [Fact]
    public void A_look_point_touching_the_ground_still_sees_the_wall_and_not_the_ground()
    {
        var (s, rig, target) = Rig();
        using var _s = s;
        target.transform.position = new Vector3(0, 0.2f, 0); // closer to the ground than the cast's radius
        s.Advance(0.5f);
        Assert.False(rig.PulledIn, "the ground under the target pulled the camera in");
        s.AddBox("Parede", new Vector3(0, 2, -4.2f), new Vector3(10, 6, 0.4f));
        s.World.Step(1f / 60f);
        Assert.True(Behind(rig) < 4f, $"behind the wall at {Behind(rig):F2} m");
    }

    [Fact]
    public void Sphere_cast_reports_the_first_solid_surface_and_skips_what_the_filter_accepts()
    {
        using var s = new PhysicsScene();
        var near = s.AddBox("Perto", new Vector3(0, 1, 5), new Vector3(2, 2, 1));
        s.AddBox("Longe", new Vector3(0, 1, 10), new Vector3(2, 2, 1));
        s.World.Step(1f / 60f);
        var from = new Vector3(0, 1, 0);

        Assert.True(s.Physics.SphereCast(from, 0.5f, Vector3.UnitZ, 20f, out var hit));
        Assert.Same(near, hit.collider);
        Assert.InRange(hit.distance, 3.95f, 4.05f); // the near face at z 4.5, less the radius
        Assert.True(hit.normal.Z < -0.9f, $"normal {hit.normal}");

        Assert.True(s.Physics.SphereCast(from, 0.5f, Vector3.UnitZ, 20f, out hit, c => ReferenceEquals(c, near)));
        Assert.Equal("Longe", hit.collider.gameObject.name);
        Assert.False(s.Physics.SphereCast(from, 0.5f, Vector3.UnitZ, 3f, out _), "the wall is beyond the distance");
        Assert.False(s.Physics.SphereCast(from, 0.5f, new Vector3(float.NaN, 0, 1), 20f, out _));
    }
}

/// <summary>
/// A wall right behind the target would pull the camera onto the target's body: with a clearance
/// set, the line swings up over the target instead, and comes back down once the wall is gone.
/// </summary>
public class CameraClearanceTests
{
    [Theory]
    [InlineData(0.6f, true)] // the wall a hand behind the avatar's back
    [InlineData(1.2f, true)]
    [InlineData(2.0f, false)] // pulled in, the camera is still far enough: it stays on its line
    public void A_wall_close_behind_the_target_swings_the_camera_up_and_never_nearer_than_the_clearance(float wallBehind, bool swingsUp)
    {
        using var s = new PhysicsScene();
        var target = s.World.CreateObject("Alvo");
        target.transform.position = new Vector3(0, 1.5f, 0);
        var rig = s.World.CreateObject("Camera").AddComponent<FreeLookCamera>();
        for (int i = 0; i < 3; i++) rig.Orbits[i] = new Orbit(2f, 5f);
        rig.Follow = rig.LookAt = target.transform;
        rig.LookHeightOffset = 1.3f;
        rig.Collision.TargetClearance = 1.6f;
        rig.XAxis.Value = 0f;
        s.Advance(0.5f);
        Assert.Equal(0f, rig.Collision.Rise);

        // A trailer's side, 3 m high, its face wallBehind metres behind the target.
        var wall = s.AddBox("Parede", new Vector3(0, 1.5f, -wallBehind - 1f), new Vector3(12, 3, 2));
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 30; i++)
        {
            s.World.Step(1f / 60f);
            closest = MathF.Min(closest, Vector3.Distance(rig.transform.position, target.transform.position));
            Assert.True(rig.transform.position.Z > -wallBehind, $"behind the wall's face at z {rig.transform.position.Z:F2}");
        }
        Assert.True(closest >= 1.6f - 0.01f, $"came within {closest:F2} m of the target");
        Assert.True(rig.PulledIn);
        Assert.True(swingsUp == rig.Collision.Rise > 0f, $"rise {rig.Collision.Rise:F0}°, camera at {rig.transform.position}");

        s.World.Destroy(wall.gameObject);
        s.Advance(3f);
        Assert.Equal(0f, rig.Collision.Rise);
        Assert.InRange(-rig.transform.position.Z, 4.9f, 5.1f);
    }
}
