/*
 * Checks that edits to running colliders and bodies show up in the simulation, and that rays
 * against boxes return the right hit. The structure tests share one pattern: build a small scene,
 * step it so the physics already holds its bodies, make the change, step again, then cast a ray
 * down and compare the collider, body or height it finds. Rig supplies the two-body scene and
 * Changes lists single edits with their expected heights. The ray tests call RayBox directly with
 * known answers, or compare two ways of casting the same ray.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Physics;

/// <summary>
/// The physics keeps its bodies between steps and looks again only when something changed; each
/// change below must still reach the simulation, seen through a ray cast down onto the collider.
/// </summary>
public class StructureChangeTests
{
    /// <summary>Two kinematic bodies side by side, each a 2 m box; a 1 m box collider as a child of the first.</summary>
    public sealed class Rig : IDisposable
    {
        internal readonly PhysicsScene S = new(ground: false);
        internal readonly PhysicsBody A, B;
        internal readonly BoxCollider Child;

        internal Rig()
        {
            A = Body("A", new Vector3(0, 0, 0));
            B = Body("B", new Vector3(20, 0, 0));
            // The child spans y = 2.5 to 3.5 above A's own box, whose top is at y = 1. A ray at x
            // = 0 thus reads 3.5 while the child is hit and 1 once it no longer is.
            Child = S.AddBox("Filho", new Vector3(0, 3, 0), Vector3.One, parent: A.transform);
            S.World.Step(0.02f);
        }

        private PhysicsBody Body(string name, Vector3 at)
        {
            var box = S.AddBox(name, at, new Vector3(2, 2, 2));
            var b = box.gameObject.AddComponent<PhysicsBody>();
            b.isKinematic = true;
            return b;
        }

        /// <summary>What a ray straight down from 10 m above <paramref name="x"/>,<paramref name="z"/> hits first.</summary>
        internal (Collider? collider, PhysicsBody? body, float top) Down(float x, float z = 0f)
        {
            // The ray covers y = 10 down to y = -10. A miss gives NaN as top, which fails the
            // callers' numeric comparisons instead of passing as a height.
            if (!S.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, 20f, out var hit)) return (null, null, float.NaN);
            return (hit.collider, hit.rigidbody, hit.point.Y);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void A_collider_moved_under_another_body_follows_that_body()
    {
        using var r = new Rig();
        Assert.Same(r.A, r.Down(0).body);

        r.Child.transform.SetParent(r.B.transform, worldPositionStays: false);
        r.Child.transform.localPosition = new Vector3(0, 3, 0);
        // This step comes before B moves, so the child has to be attached to B already and then be
        // carried along by B's own movement.
        r.S.World.Step(0.02f);
        r.B.transform.position = new Vector3(20, 0, 5);
        r.S.Advance(0.1f);

        var hit = r.Down(20, 5);
        Assert.Same(r.Child, hit.collider);
        Assert.Same(r.B, hit.body);
        Assert.Equal(3.5f, hit.top, 3);
        Assert.NotSame(r.Child, r.Down(0).collider);
    }

    /// <summary>
    /// Tops follow from centre plus half height: size 3 gives 3 + 1.5 = 4.5, mount 5 gives 5 + 0.5
    /// = 5.5, and scale 2 doubles both mount and box to 6 + 1 = 7. Where the child stops blocking
    /// the ray, A's box is found at 1.
    /// </summary>
    public static TheoryData<string, Action<Rig>, float, float> Changes => new()
    {
        // what changes, the change, where the ray is cast (x), the top it should find
        { "the collider's size (a field)", r => r.Child.size = new Vector3(1, 3, 1), 0f, 4.5f },
        { "the collider's mount under its body", r => r.Child.transform.localPosition = new Vector3(0, 5, 0), 0f, 5.5f },
        { "the body's scale", r => r.A.transform.localScale = new Vector3(1, 2, 1), 0f, 7f },
        { "the collider switched off", r => r.Child.enabled = false, 0f, 1f },
        { "the collider's object switched off", r => r.Child.gameObject.SetActive(false), 0f, 1f },
        { "the collider made a trigger", r => r.Child.isTrigger = true, 0f, 1f },
        { "the collider destroyed", r => r.S.World.Destroy(r.Child.gameObject), 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_a_running_collider_reaches_the_simulation(string what, Action<Rig> change, float x, float top)
    {
        using var r = new Rig();
        r.S.Advance(0.1f);
        // Confirms the starting height, which differs from each expected top, so a change that
        // never arrives can't pass.
        Assert.Equal(3.5f, r.Down(0).top, 3);

        change(r);
        r.S.Advance(0.1f);

        Assert.True(MathF.Abs(r.Down(x).top - top) < 1e-3f, $"{what}: the ray found the top at {r.Down(x).top}, expected {top}");
    }

    [Fact]
    public void A_body_added_above_a_static_collider_takes_it_along()
    {
        using var s = new PhysicsScene(ground: false);
        var parent = s.World.CreateObject("Pai");
        var box = s.AddBox("Caixa", new Vector3(0, 1, 0), Vector3.One, parent: parent.transform);
        s.Advance(0.1f);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var before));
        Assert.Null(before.rigidbody);

        var body = parent.AddComponent<PhysicsBody>();
        body.isKinematic = true;
        s.Advance(0.1f);
        parent.transform.position = new Vector3(8, 0, 0);
        s.Advance(0.1f);

        Assert.True(s.Physics.Raycast(new Vector3(8, 10, 0), -Vector3.UnitY, 20f, out var after));
        Assert.Same(body, after.rigidbody);
        Assert.Same(box, after.collider);
        // The old spot must be empty: a static copy of the box left at x = 0 would be hit here.
        Assert.False(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out _));
    }

    /// <summary>
    /// The box is centred on the origin, so a ray from y = 5 downwards with half height 1 travels 5
    /// - 1 = 4. The misses pass beside the box (x = 3 against half width 1) or point away from it.
    /// A ray starting inside counts as a hit at distance 0 with a zero normal.
    /// </summary>
    [Theory]
    // origin, direction, half extents, hit?, distance, normal
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 1f, 1f, 1f, true, 4f, 0f, 1f, 0f)]
    [InlineData(5f, 0f, 0f, -1f, 0f, 0f, 2f, 1f, 1f, true, 3f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, -9f, 0f, 0f, 1f, 1f, 1f, 3f, true, 6f, 0f, 0f, -1f)]
    [InlineData(3f, 5f, 0f, 0f, -1f, 0f, 1f, 1f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, 1f, 1f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0.1f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, true, 0f, 0f, 0f, 0f)]
    public void A_ray_against_a_box_hits_its_nearest_face(float ox, float oy, float oz, float dx, float dy, float dz,
        float hx, float hy, float hz, bool hits, float distance, float nx, float ny, float nz)
    {
        bool hit = JitterPhysicsWorld.RayBox(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), new Vector3(hx, hy, hz), out float lambda, out var normal);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(distance, lambda, 4);
        Assert.Equal(new Vector3(nx, ny, nz), normal);
    }

    [Fact]
    public void Rays_onto_rotated_boxes_agree_with_the_general_cast()
    {
        using var s = new PhysicsScene(ground: false);
        var box = s.AddBox("Rampa", new Vector3(1, 0, 2), new Vector3(4, 1, 3));
        box.transform.rotation = MathUtil.FromEuler(20, 35, -10);
        s.Advance(0.05f);
        // The fixed seed repeats the same rays on each run, so a disagreement can be reproduced.
        var rnd = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            var origin = new Vector3(rnd.NextSingle() * 6 - 2, 6, rnd.NextSingle() * 6 - 1);
            var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, -1, rnd.NextSingle() - 0.5f));
            // The flag selects which cast answers, so both get the same ray in the same unchanged
            // world: true gives the general one, false the exact one.
            s.Physics.ReferenceBookkeeping = true;
            bool a = s.Physics.Raycast(origin, dir, 20f, out var general);
            s.Physics.ReferenceBookkeeping = false;
            bool b = s.Physics.Raycast(origin, dir, 20f, out var exact);
            Assert.Equal(a, b);
            if (!a) continue;
            Assert.Equal(general.distance, exact.distance, 2);
            Assert.True(Vector3.Dot(general.normal, exact.normal) > 0.999f, $"normals {general.normal} and {exact.normal}");
        }
    }
}
