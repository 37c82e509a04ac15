using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Core;

/// <summary>World values are cached and recomputed lazily: every read after any change above must see it.</summary>
public class TransformCacheTests
{
    /// <summary>root → mid → leaf, each offset and turned, with the leaf's world values read once (so they are cached).</summary>
    private static (Transform root, Transform mid, Transform leaf) Chain()
    {
        var w = new World();
        var root = w.CreateObject("Raiz").transform;
        var mid = w.CreateObject("Meio", root).transform;
        var leaf = w.CreateObject("Folha", mid).transform;
        root.position = new Vector3(1, 2, 3);
        mid.localPosition = new Vector3(0, 0, 4);
        mid.localRotation = MathUtil.FromEuler(0, 90, 0);
        leaf.localPosition = new Vector3(2, 0, 0);
        _ = (leaf.position, leaf.rotation, leaf.LocalToWorld, leaf.lossyScale);
        return (root, mid, leaf);
    }

    /// <summary>The leaf's world pose from the local values alone, walking the chain (no cache).</summary>
    private static Matrix4x4 Expected(Transform t) => t.parent is null ? t.LocalMatrix : t.LocalMatrix * Expected(t.parent);

    public static TheoryData<string, Action<Transform, Transform, Transform>> Changes => new()
    {
        { "root moved", (r, m, l) => r.position = new Vector3(-5, 0, 7) },
        { "root turned", (r, m, l) => r.rotation = MathUtil.FromEuler(10, 45, 0) },
        { "root scaled", (r, m, l) => r.localScale = new Vector3(2, 1, 3) },
        { "middle posed in one call", (r, m, l) => m.SetPositionAndRotation(new Vector3(9, 9, 9), MathUtil.FromEuler(0, 0, 30)) },
        { "root moved twice, then the middle", (r, m, l) => { r.position = Vector3.One; r.position = new Vector3(3, 0, 0); m.localPosition = Vector3.UnitY; } },
        { "middle re-parented to the root's parent level", (r, m, l) => m.SetParent(null, worldPositionStays: false) },
        { "leaf moved under another parent keeping its pose", (r, m, l) => l.SetParent(r, worldPositionStays: true) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_leaf_sees_every_change_above_it(string what, Action<Transform, Transform, Transform> change)
    {
        var (root, mid, leaf) = Chain();
        var before = leaf.position;
        int version = leaf.Version;

        change(root, mid, leaf);

        var expected = Expected(leaf);
        Assert.True(Vector3.Distance(expected.Translation, leaf.position) < 1e-4f, $"{what}: position {leaf.position}, expected {expected.Translation}");
        Assert.True(Vector3.Distance(expected.Translation, leaf.LocalToWorld.Translation) < 1e-4f, $"{what}: matrix");
        var expectedForward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, expected));
        Assert.True(Vector3.Distance(expectedForward, leaf.forward) < 1e-4f, $"{what}: forward {leaf.forward}, expected {expectedForward}");
        if (Vector3.Distance(before, leaf.position) > 1e-4f) Assert.NotEqual(version, leaf.Version);
    }

    [Fact]
    public void Changes_made_while_a_child_is_stale_are_all_seen()
    {
        var (root, mid, leaf) = Chain();
        root.position = new Vector3(10, 0, 0);   // the leaf is now stale and not read...
        mid.localPosition = new Vector3(0, 5, 0); // ...a second change above it stops at the stale leaf
        root.rotation = MathUtil.FromEuler(0, 180, 0);
        Assert.True(Vector3.Distance(Expected(leaf).Translation, leaf.position) < 1e-4f);
        root.position = Vector3.Zero;             // and after a read, a change reaches it again
        Assert.True(Vector3.Distance(Expected(leaf).Translation, leaf.position) < 1e-4f);
    }

    [Fact]
    public void A_leaf_read_only_for_its_rotation_still_sees_the_root_turn()
    {
        var w = new World();
        var root = w.CreateObject("Raiz").transform;
        var leaf = w.CreateObject("Folha", w.CreateObject("Meio", root).transform).transform;
        root.rotation = MathUtil.FromEuler(0, 30, 0);
        _ = leaf.rotation;
        root.rotation = MathUtil.FromEuler(0, 60, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(root.rotation, leaf.rotation)) > 0.99999f);
    }

    [Fact]
    public void A_pose_set_in_one_call_equals_setting_position_then_rotation()
    {
        var (_, mid, leaf) = Chain();
        var other = Chain();
        var pos = new Vector3(4, -1, 2);
        var rot = MathUtil.FromEuler(15, 70, 5);
        leaf.SetPositionAndRotation(pos, rot);
        other.leaf.position = pos;
        other.leaf.rotation = rot;
        Assert.Equal(other.leaf.localPosition, leaf.localPosition);
        Assert.Equal(other.leaf.localRotation, leaf.localRotation);
        Assert.True(Vector3.Distance(pos, leaf.position) < 1e-4f);
        Assert.Same(mid, leaf.parent);
    }
    /// <summary>
    /// A walker moved every frame with its own pose read each time (as the navigation does) while
    /// its limbs are read only now and then, one branch at a time, and a limb is added midway:
    /// every read must match the chain, whichever parts were read in between.
    /// </summary>
    [Fact]
    public void Limbs_read_now_and_then_under_a_root_moved_every_frame_stay_right()
    {
        var w = new World();
        var root = w.CreateObject("Raiz").transform;
        var pose = w.CreateObject("Pose", root).transform;
        var arm = w.CreateObject("Braco", pose).transform;
        var leg = w.CreateObject("Perna", pose).transform;
        arm.localPosition = new Vector3(0.3f, 1.4f, 0);
        leg.localPosition = new Vector3(-0.1f, 0.9f, 0);
        Transform? hat = null;
        var rnd = new Random(7);
        for (int frame = 0; frame < 400; frame++)
        {
            _ = root.Version;
            root.position = new Vector3(frame * 0.05f, 0, -frame * 0.03f);
            root.rotation = MathUtil.FromEuler(0, frame * 3f, 0);
            _ = root.Version;
            if (frame % 7 == 0) arm.localRotation = MathUtil.FromEuler(frame, 0, 0);
            if (frame == 150) { hat = w.CreateObject("Chapeu").transform; hat.SetParent(pose, worldPositionStays: false); hat.localPosition = Vector3.UnitY * 1.8f; }
            var read = (rnd.Next(6)) switch { 0 => arm, 1 => leg, 2 => pose, 3 => hat, _ => null };
            if (read is null) continue;
            int before = read.Version;
            Assert.True(Vector3.Distance(Expected(read).Translation, read.position) < 1e-4f, $"frame {frame}: {read.gameObject.name}");
            root.position += Vector3.UnitX;
            Assert.NotEqual(before, read.Version);
            Assert.True(Vector3.Distance(Expected(read).Translation, read.LocalToWorld.Translation) < 1e-4f, $"frame {frame}: {read.gameObject.name} after a move");
        }
    }
}
