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
