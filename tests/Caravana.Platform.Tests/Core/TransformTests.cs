/*
 * Checks how a transform's world pose follows from its parent and its local values, how Euler
 * angles survive the trip through a rotation, and what reparenting does to a pose. Each test
 * builds its own World, so no state passes between them. Positions and scales are compared by
 * distance through Near. Angles are compared axis by axis through AngleDiff where the numbers
 * themselves must come back, and through MathUtil.Angle where only the rotation has to match.
 */
using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the shorter way round the circle, so the result lies between 0 and 180 degrees: 350
    /// against 10 differs by 340, which becomes 360 - 340 = 20.
    /// </summary>
    private static float AngleDiff(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    [Fact]
    public void A_child_is_placed_by_its_parents_position_rotation_and_scale()
    {
        var w = new World();
        var parent = w.CreateObject("Parent");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.eulerAngles = new Vector3(0, 90, 0); // +Z turns to +X
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        child.transform.localScale = new Vector3(1, 0.5f, 1);

        // Scale applies first, then rotation, then the parent's position: (0, 0, 1) doubles to (0,
        // 0, 2), turns to (2, 0, 0), and (1, 2, 3) is added.
        Near(new Vector3(3, 2, 3), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        Near(new Vector3(2, 1, 2), child.transform.lossyScale);
        Near(new Vector3(0, 90, 0), child.transform.eulerAngles, 1e-3f);

        // Writing the world position has to solve for the local one: (0, 0, 2) away from the
        // parent, turned back to (-2, 0, 0), halved to (-1, 0, 0).
        child.transform.position = new Vector3(1, 2, 5);
        Near(new Vector3(-1, 0, 0), child.transform.localPosition);

        // The child keeps its local position when the parent moves: (-1, 0, 0) doubles to (-2, 0,
        // 0) and turns to (0, 0, 2).
        parent.transform.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 2), child.transform.position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, -30, 0)]
    [InlineData(-45, 180, -90)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(75, 200, 300)]
    [InlineData(89, 10, 20)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    public void Euler_angles_read_back_as_written_within_0_to_360(float x, float y, float z)
    {
        var go = new World().CreateObject("O");
        go.transform.eulerAngles = new Vector3(x, y, z);
        var e = go.transform.eulerAngles;
        // Written values may lie outside the range read back, so -30 matches a reading of 330.
        foreach (var (got, want) in new[] { (e.X, x), (e.Y, y), (e.Z, z) })
        {
            Assert.InRange(got, 0f, 360f);
            Assert.True(AngleDiff(got, want) < 0.01f, $"({x}, {y}, {z}) read back as {e}");
        }
    }

    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(-90, 30, 20)]
    [InlineData(89.99f, 30, 20)]
    [InlineData(89.9f, 10, 10)]
    [InlineData(-89.8f, 250, 40)]
    [InlineData(120, 0, 0)]
    [InlineData(0, 0, 180)]
    public void Euler_angles_at_and_near_a_vertical_pitch_give_back_the_same_rotation(float x, float y, float z)
    {
        // At a vertical pitch yaw and roll turn about the same axis, so different numbers can
        // describe one rotation. The two rotations are compared instead of their angles.
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f, $"({x}, {y}, {z}) came back {MathUtil.Angle(q, back)}° off");
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var w = new World();
        var parent = w.CreateObject("Parent");
        parent.transform.position = new Vector3(5, 0, -2);
        parent.transform.eulerAngles = new Vector3(0, 45, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var item = w.CreateObject("Item");
        item.transform.position = new Vector3(1, 1, 1);
        item.transform.eulerAngles = new Vector3(10, 20, 30);
        var pose = (item.transform.position, item.transform.rotation, item.transform.lossyScale);

        item.transform.SetParent(parent.transform);
        Near(pose.position, item.transform.position);
        Assert.True(MathUtil.Angle(pose.rotation, item.transform.rotation) < 0.01f);
        Near(pose.lossyScale, item.transform.lossyScale);
        Assert.Same(parent.transform, item.transform.parent);

        // Under the parent the item needed a local scale of 0.5 to look unscaled; without a
        // parent, local and world scale are the same again, hence one.
        item.transform.SetParent(null);
        Near(pose.position, item.transform.position);
        Assert.True(MathUtil.Angle(pose.rotation, item.transform.rotation) < 0.01f);
        Near(Vector3.One, item.transform.localScale);

        var local = item.transform.localPosition;
        // Here the local numbers are kept and read in the parent's space, so the item moves in the
        // world.
        item.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(local, item.transform.localPosition);
        Near(parent.transform.TransformPoint(local), item.transform.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var w = new World();
        var a = w.CreateObject("A");
        var b = w.CreateObject("B", a.transform);
        // B already hangs under A, so this would close a loop. The refusal must leave A as it was,
        // still without a parent.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        Assert.Null(a.transform.parent);
    }
}
