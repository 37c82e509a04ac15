/*
 * Drives the frame gatherer through a small scene fixture, with no window, and compares what it
 * files for drawing with results worked out separately from the objects themselves. Most tests go
 * the same way: add renderers, call Settle so that still ones are merged, change something, run
 * one more frame, then read the gather's pieces, groups and lists. With background merging on,
 * WaitForMerges must also run before the merged result can be read. Later tests hand the gathered
 * groups to CopyBuffer, compare worker output with that of one thread, and count allocated bytes
 * after a warm-up.
 */
using Caravana.Desktop.Rendering;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;
using PColor = Caravana.Platform.Rendering.Color;

namespace Caravana.Desktop.Tests.Rendering;

/// <summary>
/// What a frame draws, checked without a window: merged static geometry is the same triangles as
/// the meshes drawn one by one, nothing that moves is drawn from a stale merge, culling keeps what
/// is in view, the night glow only sees what shines, and a steady frame allocates nothing.
/// </summary>
public sealed class BatchingTests
{
    /// <summary>
    /// A turn about three axes at once, so that a swapped axis or a wrong order of multiplication
    /// shows up in the compared positions.
    /// </summary>
    private static readonly NQuaternion Turned = NQuaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);

    /// <summary>
    /// Placements a merge could get wrong while the plain one still passes: uneven scale bends
    /// normals, and a negative scale on one axis turns the winding of triangles round.
    /// </summary>
    public static IEnumerable<object[]> Placements() => new[]
    {
        new object[] { "as built", NVector3.Zero, NQuaternion.Identity, NVector3.One },
        new object[] { "turned and moved", new NVector3(3, 1, 8), Turned, NVector3.One },
        new object[] { "stretched", new NVector3(-2, 0, 5), Turned, new NVector3(2f, 0.5f, 1f) },
        new object[] { "mirrored", new NVector3(1, 0, 4), NQuaternion.Identity, new NVector3(-1f, 1f, 1f) },
        new object[] { "far across a cell border", new NVector3(95.9f, 0, 64.1f), Turned, new NVector3(30f, 1f, 30f) },
    };

    /// <summary>
    /// Appends the background flag to every placement, once false and once true, so the five
    /// placements give ten cases.
    /// </summary>
    public static IEnumerable<object[]> PlacementsAndWays() =>
        Placements().SelectMany(p => new[] { p.Append(false).ToArray(), p.Append(true).ToArray() });

    /// <summary>
    /// Works out the triangles object by object and asks that the merge hold the same ones, whether
    /// it was made on the spot or in the background.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacementsAndWays))]
    public void Merged_static_geometry_holds_exactly_the_triangles_of_the_separate_meshes(string placement, NVector3 pos, NQuaternion rot, NVector3 scale, bool background)
    {
        var f = new SceneFixture();
        // Set before the first frame, so that the very first merge is already made in the chosen
        // way.
        f.Gather.Static.Background = background;
        // The parent is itself moved and turned, so "c" is right only if the merge uses the whole
        // chain of transforms and not just the local one.
        var parent = f.World.CreateObject("Parent");
        parent.transform.position = new NVector3(2, 0, 1);
        parent.transform.rotation = NQuaternion.CreateFromAxisAngle(NVector3.UnitY, 0.4f);
        var renderers = new[]
        {
            f.Add("a", SceneFixture.Box, pos, rot, scale),
            f.Add("b", SceneFixture.Ball, pos + new NVector3(0, 2, 0), rot, scale, new Material(new PColor(0.5f, 0.8f, 1f))),
            f.Add("c", SceneFixture.Box, new NVector3(1, 0, 2), rot, scale, parent: parent.transform),
        };
        f.Settle();
        // With background merging, Settle only gets the merge started; without this wait the
        // triangles below might not be there yet.
        f.WaitForMerges();

        // All three are merged and nothing is filed to be drawn alone, so no triangle is drawn
        // twice.
        Assert.Equal(renderers.Length, f.Gather.Stats.MergedObjects);
        Assert.Equal(0, f.Gather.OpaqueCount);
        Assert.Empty(f.Gather.Groups.Active);
        // A merge may hold the triangles in another order than the renderers were added, so both
        // lists are sorted by the same key before being compared pair by pair.
        var expected = renderers.SelectMany(SceneFixture.ExpectedTriangles).OrderBy(t => t.SortKey).ToList();
        var merged = f.MergedTriangles().OrderBy(t => t.SortKey).ToList();
        Assert.Equal(expected.Count, merged.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i].Near(merged[i]), $"{placement}: triangle {i} is {merged[i]}, expected {expected[i]}");
    }

    /// <summary>
    /// One change per case, each reaching the merge by another way: own transform, the parent's
    /// transform, the material's colour, or the mesh. The parent case needs the renderer to have a
    /// parent, which the test below gives it.
    /// </summary>
    public static IEnumerable<object[]> Changes() => new[]
    {
        new object[] { "moved", (Action<MeshRenderer>)(mr => mr.transform.position += new NVector3(0.5f, 0, 0)) },
        new object[] { "turned", (Action<MeshRenderer>)(mr => mr.transform.rotation = NQuaternion.CreateFromAxisAngle(NVector3.UnitY, 0.3f)) },
        new object[] { "its parent moved", (Action<MeshRenderer>)(mr => mr.transform.parent!.position += new NVector3(0, 0, 1)) },
        new object[] { "recoloured", (Action<MeshRenderer>)(mr => mr.material.color = new PColor(0.2f, 0.9f, 0.3f)) },
        new object[] { "given another mesh", (Action<MeshRenderer>)(mr => mr.mesh = SceneFixture.Ball) },
    };

    /// <summary>
    /// Checks three moments in order: merged at first, drawn singly on the frame of the change, and
    /// merged again after standing still.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_merged_object_that_changes_is_drawn_as_it_is_now_on_that_very_frame_and_merged_again_later(string change, Action<MeshRenderer> apply)
    {
        var f = new SceneFixture();
        var parent = f.World.CreateObject("Parent");
        var still = f.Add("still", SceneFixture.Box, new NVector3(-3, 0, 0));
        var mover = f.Add("mover", SceneFixture.Box, new NVector3(3, 0, 0), parent: parent.transform);
        f.Settle();
        Assert.True(f.IsMergedAsItStands(mover), "merged once it stood still");

        apply(mover);
        // Just one frame: a change noticed a frame late would fail here.
        f.Frame();

        // Not in any merged piece any more: drawn on its own, as it stands now.
        Assert.False(f.Gather.Registry.EntryOf(mover)!.IsStatic, change);
        Assert.DoesNotContain(f.MergedTriangles(), t => SceneFixture.ExpectedTriangles(mover).Any(e => e.Near(t)));
        // Only the first Count entries of Worlds belong to this frame, hence the Take; the rest of
        // the array may be spare room.
        var drawn = f.Gather.Groups.Active.SelectMany(g => g.Worlds.Take(g.Count).Select(w => (g.Mesh, g.Material, w))).ToList();
        var now = XnaConvert.ToXna(mover.transform.LocalToWorld);
        // The matrix is compared exactly, so a copy drawn at the place before the change does not
        // pass.
        Assert.Contains(drawn, d => ReferenceEquals(d.Mesh, mover.mesh) && d.w == now && d.Material == MaterialKey.Of(mover.material));
        Assert.True(f.IsMergedAsItStands(still), "the rest of the chunk is merged again without it");

        // Still again: merged back where it now is (after a longer wait, it moved once already).
        f.Frames(StaticBatcher.StillFramesToMerge * 2 + 1);
        Assert.True(f.IsMergedAsItStands(mover), change);
    }

    /// <summary>
    /// A merge in flight was built from the chunk as it stood when the work began. If a member
    /// moves before the result is taken up, using it would draw that member at its old place.
    /// </summary>
    [Fact]
    public void A_merge_made_in_the_background_is_not_used_when_its_chunk_changed_meanwhile()
    {
        var f = new SceneFixture();
        f.Gather.Static.Background = true;
        var still = f.Add("still", SceneFixture.Box, new NVector3(-3, 0, 0));
        var mover = f.Add("mover", SceneFixture.Ball, new NVector3(3, 0, 0));
        f.Settle(); // both joined, their merge started on a worker
        Assert.True(f.Gather.Static.Merging);
        // An object drawn on its own may be filed singly or in a group of copies, so the two
        // counts are added; together they must come to the two objects, neither missing nor
        // doubled.
        Assert.Equal(2, f.Gather.OpaqueCount + f.Gather.Groups.Active.Sum(g => g.Count)); // drawn on their own meanwhile

        // Moved while the merge holding both is still pending, and before any frame could take it
        // up.
        mover.transform.position += new NVector3(0, 1, 0);
        f.WaitForMerges();

        Assert.True(f.IsMergedAsItStands(still));
        // The count equals the box's triangles alone, so nothing of the ball is left over from the
        // outdated merge.
        Assert.Equal(SceneFixture.ExpectedTriangles(still).Count, f.MergedTriangles().Count);
        Assert.False(f.Gather.Registry.EntryOf(mover)!.IsStatic);
    }

    /// <summary>
    /// Hiding and destroying are two ways of leaving the scene, done here before the same frame;
    /// the one remaining object must still be drawn from a merged piece.
    /// </summary>
    [Fact]
    public void Hidden_or_destroyed_merged_objects_leave_their_merged_piece()
    {
        var f = new SceneFixture();
        var keep = f.Add("keep", SceneFixture.Box, new NVector3(-3, 0, 0));
        var hide = f.Add("hide", SceneFixture.Ball, new NVector3(0, 0, 0));
        var gone = f.Add("gone", SceneFixture.Box, new NVector3(3, 0, 0));
        f.Settle();
        Assert.Equal(3, f.Gather.Stats.MergedObjects);

        hide.gameObject.SetActive(false);
        f.World.Destroy(gone.gameObject);
        f.Frame();

        var expected = SceneFixture.ExpectedTriangles(keep);
        Assert.Equal(expected.Count, f.MergedTriangles().Count);
        Assert.True(f.IsMergedAsItStands(keep));
        // Leaving the merge must not turn the two into objects drawn on their own: the hidden one
        // and the destroyed one are not drawn in either way.
        Assert.Equal(0, f.Gather.OpaqueCount + f.Gather.Groups.Active.Count);
    }

    // where, relative to a camera at (0, 3, -20) facing +Z → drawn?
    [Theory]
    [InlineData("in front", 0f, 0f, 10f, 1f, true)]
    [InlineData("behind", 0f, 0f, -40f, 1f, false)]
    [InlineData("far to the side", 200f, 0f, 0f, 1f, false)]
    [InlineData("past the draw distance", 0f, 0f, 400f, 1f, false)]
    [InlineData("too small to cover a pixel", 0f, 0f, 850f, 0.001f, false)]
    [InlineData("big and far", 0f, 0f, 850f, 40f, true)]
    [InlineData("near the edge of the view", 12.5f, 0f, 0f, 1f, true)]
    public void Culling_drops_what_is_out_of_view_and_keeps_what_is_in_it(string where, float x, float y, float z, float size, bool drawn)
    {
        // Only one case has a draw distance: its object is 420 from the camera (400 + 20), beyond
        // 300. The others have no limit, so at 870 away it is size alone that decides: 0.001 is
        // dropped and 40 is kept.
        var f = new SceneFixture { MaxDistance = where == "past the draw distance" ? 300f : float.PositiveInfinity };
        var moving = f.Add("moving", SceneFixture.Box, new NVector3(x, y, z), scale: new NVector3(size));
        // Placed three sizes higher so the two do not overlap, and given another mesh so that the
        // moving one can be told apart by its mesh.
        var still = f.Add("still", SceneFixture.Ball, new NVector3(x, y + size * 3, z), scale: new NVector3(size));
        f.Settle();
        // The smallest of nudges takes this object out of the merge, so a single frame tests
        // culling both for an object drawn alone and for a merged piece.
        moving.transform.position += new NVector3(0, 0.001f, 0);
        f.Frame();

        bool movingDrawn = f.Gather.Groups.Active.Any(g => ReferenceEquals(g.Mesh, moving.mesh) && g.Count > 0);
        Assert.Equal(drawn, movingDrawn);
        Assert.Equal(drawn, f.Gather.VisiblePieces.Count > 0);
        if (drawn) Assert.True(f.IsMergedAsItStands(still, visibleOnly: true), where);
    }

    /// <summary>
    /// Covers the four combinations of still or moving with dark or shining. Only the bulb's merged
    /// piece and the sign may reach the glow pass.
    /// </summary>
    [Fact]
    public void The_glow_pass_sees_only_what_shines()
    {
        var f = new SceneFixture();
        // The second colour is what makes a material glow; the wall and the cart are added without
        // one.
        var lamp = new Material(PColor.White, new PColor(1f, 0.8f, 0.4f));
        f.Add("wall", SceneFixture.Box, new NVector3(-2, 0, 0));
        var bulb = f.Add("bulb", SceneFixture.Ball, new NVector3(2, 0, 0), material: lamp);
        var sign = f.Add("sign", SceneFixture.Box, new NVector3(0, 0, 4), material: new Material(PColor.White, new PColor(0.1f, 0.9f, 0.2f)));
        var cart = f.Add("cart", SceneFixture.Box, new NVector3(0, 0, 2));
        f.Settle();
        sign.transform.position += new NVector3(0.1f, 0, 0); // moving, shining
        cart.transform.position += new NVector3(0.1f, 0, 0); // moving, dark
        f.Frame();

        var glowingPieces = f.Gather.VisiblePieces.Where(p => p.chunk.Glows).ToList();
        Assert.NotEmpty(glowingPieces);
        // A glowing chunk must hold shining members only, since the pass draws whole pieces and a
        // dark wall merged in would be drawn with them.
        Assert.All(glowingPieces, p => Assert.All(p.chunk.CurrentMembers(), m => Assert.True(MaterialKey.Of(m.Renderer.material).Glows)));
        Assert.Contains(glowingPieces, p => p.chunk.CurrentMembers().Any(m => ReferenceEquals(m.Renderer, bulb)));
        // Only the sign is listed here: the bulb glows through its merged piece, and the cart is
        // dark.
        Assert.Equal(1, f.Gather.GlowingCount);
        Assert.Same(sign.mesh, f.Gather.Glowing[0].Mesh);
        Assert.True(f.Gather.Glowing[0].Material.Glows);
        // Drawn on its own (the glow pass draws it again from the same buffer, so depths agree), not among copies.
        Assert.DoesNotContain(f.Gather.Groups.Active, g => g.Material.Glows);
        Assert.Contains(f.Gather.Opaque.Take(f.Gather.OpaqueCount), d => ReferenceEquals(d.Mesh, sign.mesh) && d.Material.Glows);
    }

    [Fact]
    public void Six_part_walkers_sharing_meshes_are_gathered_into_one_group_per_part_and_look()
    {
        var f = new SceneFixture();
        var shirts = new[] { new PColor(0.8f, 0.2f, 0.2f), new PColor(0.2f, 0.4f, 0.9f) };
        var walkers = new List<GameObject>();
        for (int i = 0; i < 150; i++)
        {
            var root = f.World.CreateObject("walker");
            root.transform.position = new NVector3(i % 15 - 7, 0, i / 15);
            // A new Material object for every walker, though only two colours exist: grouping has
            // to go by how a material looks, not by which object it is.
            var shirt = new Material(shirts[i % 2]);
            foreach (var (part, mesh) in new[] { ("body", SceneFixture.Box), ("head", SceneFixture.Ball), ("armL", SceneFixture.Box), ("armR", SceneFixture.Box), ("legL", SceneFixture.Box), ("legR", SceneFixture.Box) })
                f.Add(part, mesh, new NVector3(0, part == "head" ? 1.5f : 0.5f, 0), scale: new NVector3(0.3f), material: part == "body" ? shirt : new Material(PColor.White), parent: root.transform);
            walkers.Add(root);
        }
        // Runs longer than the wait for merging while every walker moves each frame. Only the root
        // is moved, so the parts must count as moving because their parent does.
        for (int frame = 0; frame < StaticBatcher.StillFramesToMerge + 2; frame++)
        {
            foreach (var w in walkers) w.transform.position += new NVector3(0, 0, 0.05f);
            f.Frame();
        }

        // Bodies in two shirts, heads, and the four limbs sharing the white box: four groups hold all 900 parts.
        var groups = f.Gather.Groups.Active;
        // By group: 75 bodies in one shirt, 75 in the other, 150 heads and 600 limbs, which makes
        // 900.
        Assert.Equal(150 * 6, groups.Sum(g => g.Count));
        Assert.Equal(4, groups.Count);
        Assert.Equal(0, f.Gather.Stats.MergedObjects);
    }

    /// <summary>
    /// Merging a visitor that merely pauses would rebuild the scenery's chunk twice, once on
    /// joining and once on leaving. An object flagged movesOften stays out however long it stands.
    /// </summary>
    [Fact]
    public void Someone_who_moves_often_is_never_merged_so_stopping_and_walking_on_leaves_the_scenery_s_merge_alone()
    {
        var f = new SceneFixture();
        var bench = f.Add("bench", SceneFixture.Box, new NVector3(-2, 0, 0));
        var visitor = f.Add("visitor", SceneFixture.Box, new NVector3(2, 0, 0));
        visitor.movesOften = true;
        f.Settle();
        Assert.True(f.IsMergedAsItStands(bench));
        // Copied to a list of its own, so it can be compared with the chunk's pieces after the
        // frames below.
        var merged = f.Gather.Static.Chunks.Single().Pieces.ToList();

        // Standing in a queue far longer than anything takes to be merged, then walking on.
        int remerges = 0;
        // The figure is added up after every frame, so a merge in the middle of the wait is not
        // missed.
        for (int i = 0; i < StaticBatcher.StillFramesToMerge * 4; i++) { f.Frame(); remerges += f.Gather.Stats.ChunksMerged; }
        Assert.False(f.Gather.Registry.EntryOf(visitor)!.IsStatic);
        Assert.Contains(f.Gather.AllGroups, g => ReferenceEquals(g.Mesh, visitor.mesh) && g.Count == 1);
        visitor.transform.position += new NVector3(0, 0, 1);
        f.Frame();
        remerges += f.Gather.Stats.ChunksMerged;

        Assert.Equal(0, remerges);
        Assert.Equal(merged, f.Gather.Static.Chunks.Single().Pieces);
        Assert.Equal(SceneFixture.ExpectedTriangles(bench).Count, f.MergedTriangles().Count);
    }

    /// <summary>
    /// Gathers the same unmoving scene twice, first on one thread and then with workers, and asks
    /// for the same items, culled count and shadow casters.
    /// </summary>
    [Fact]
    public void A_crowd_gathered_on_workers_beside_the_scene_files_what_one_thread_would()
    {
        var f = new SceneFixture();
        var glowing = new Material(new PColor(1f, 0.8f, 0.2f), new PColor(0.6f, 0.4f, 0f));
        var shirts = new[] { new Material(new PColor(0.8f, 0.2f, 0.2f)), new Material(new PColor(0.2f, 0.4f, 0.9f)), glowing };
        var crowd = new List<MeshRenderer>();
        for (int i = 0; i < 2600; i++)
        {
            // Spread around and behind the camera, so some are culled; a few faded by it, some with shadows.
            var root = f.World.CreateObject("visitor");
            root.transform.position = new NVector3(i % 52 - 26, 0, i / 52 - 30);
            var body = f.Add("body", SceneFixture.Box, new NVector3(0, 0.5f, 0), scale: new NVector3(0.3f), material: shirts[i % 3], parent: root.transform);
            var head = f.Add("head", SceneFixture.Ball, new NVector3(0, 1.2f, 0), scale: new NVector3(0.3f), parent: root.transform);
            body.blobShadow = i % 5 == 0;
            if (i % 97 == 0) head.fade = 0.5f;
            crowd.Add(body);
            crowd.Add(head);
        }
        // Flagged before the first frame, so none of the 5200 bodies and heads starts out as
        // scenery waiting to be merged.
        foreach (var mr in crowd) mr.movesOften = true;
        for (int i = 0; i < 20; i++) f.Add("scenery", SceneFixture.Box, new NVector3(i * 2 - 20, 0, 12));
        f.Frames(2); // found among the scene's renderers in the first, gathered as the crowd from the second
        Assert.Equal(crowd.Count, f.Gather.Registry.Crowd.Count);
        // With a single block there would be nothing to share out, and the comparison below would
        // prove little.
        Assert.True(f.Gather.CrowdBlocks > 1, "the crowd spans several blocks");

        // Turns everything filed into sorted text, so that the order in which blocks were gathered
        // does not matter, while a missing, doubled or misplaced item does.
        static (List<string> items, int culled, int shadows) Filed(SceneGather g) =>
            (g.AllGroups.SelectMany(c => c.Worlds.Take(c.Count).Select(w => $"{c.Mesh.Name} {c.Material} {w}"))
                .Concat(g.Opaque.Take(g.OpaqueCount).Select(d => $"opaque {d.Mesh.Name} {d.Material} {d.World}"))
                .Concat(g.Transparent.Take(g.TransparentCount).Select(d => $"transparent {d.Mesh.Name} {d.Material} {d.World}"))
                .Concat(g.Glowing.Take(g.GlowingCount).Select(d => $"glowing {d.Mesh.Name} {d.World}"))
                .Order(StringComparer.Ordinal).ToList(), g.Stats.Culled, g.ShadowCasters.Count);
        using var workers = new WorkerPool(3);
        // Read out in full before the next frame, which fills the same gather again.
        var oneThread = Filed(f.Gather);
        f.FrameOnWorkers(workers);
        var shared = Filed(f.Gather);

        // Guards the comparison from passing on next to nothing: there must be culled objects and
        // over a thousand items, and, below, transparent and glowing ones too.
        Assert.True(oneThread.culled > 0 && oneThread.items.Count > 1000, $"{oneThread.items.Count} filed, {oneThread.culled} culled");
        Assert.Contains(oneThread.items, i => i.StartsWith("transparent", StringComparison.Ordinal));
        Assert.Contains(oneThread.items, i => i.StartsWith("glowing", StringComparison.Ordinal));
        Assert.Equal(oneThread.culled, shared.culled);
        Assert.Equal(oneThread.shadows, shared.shadows);
        Assert.Equal(oneThread.items, shared.items);

        // One that stops moving often goes back to the scene, and is merged once it stands still.
        crowd[0].movesOften = false;
        f.FrameOnWorkers(workers);
        f.FrameOnWorkers(workers);
        Assert.Equal(crowd.Count - 1, f.Gather.Registry.Crowd.Count);
        f.Settle();
        // This body stands behind the camera, so the check looks at all merged pieces and not just
        // the visible ones.
        Assert.True(f.IsMergedAsItStands(crowd[0]));
    }

    /// <summary>
    /// Measures gathering and vertex writing together, on the main thread and in the shared work,
    /// once everything has grown to its working size.
    /// </summary>
    [Fact]
    public void A_steady_frame_with_the_crowd_on_workers_allocates_nothing_on_any_thread()
    {
        var f = new SceneFixture();
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 3000; i++)
        {
            var mr = f.Add("part", i % 2 == 0 ? SceneFixture.Ball : SceneFixture.Box, new NVector3(i % 60 - 30, i % 3, i / 60), scale: new NVector3(0.3f));
            mr.movesOften = true;
            mr.blobShadow = i % 4 == 0;
            parts.Add(mr);
        }
        for (int i = 0; i < 10; i++) f.Add("scenery", SceneFixture.Box, new NVector3(i * 3 - 15, 0, 70));
        var light = new VertexLighting(Vector3.One * 0.3f, Vector3.Down, Vector3.One, Vector3.Down, Vector3.Zero, Vector3.Down, Vector3.Zero);
        var eye = XnaConvert.ToXna(f.Eye);
        var buffers = new List<CopyBuffer>();
        long workerBytes = 0;
        using var workers = new WorkerPool(3);
        // Run by several threads at once. Each takes block numbers until a negative one says none
        // are left, and writes only to the buffer of the block it took, so no two threads touch
        // the same buffer.
        void Share()
        {
            // The runtime's counter covers the calling thread alone, so every thread measures
            // itself and adds its share to the total with an atomic add.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int b; (b = f.Gather.TakeCrowdBlock()) >= 0;)
            {
                f.Gather.GatherCrowdBlock(b);
                buffers[b].Clear();
                foreach (var g in f.Gather.CrowdBin(b).Groups.Active) buffers[b].Write(g, MeshGeometry.WeldedOf(g.Mesh), in light, eye);
            }
            Interlocked.Add(ref workerBytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Made into a delegate once, outside the measured frames; converting the local function on
        // each call would itself allocate.
        Action share = Share;
        for (int i = 0; i < 4; i++) buffers.Add(new CopyBuffer()); // 3000 parts: two blocks
        long Step(int frame)
        {
            // Steps to and fro by 0.01, so the parts move on every frame without drifting out of
            // view. It comes before the counter is read and is not measured.
            foreach (var m in parts) m.transform.position += new NVector3(0, 0, frame % 2 == 0 ? 0.01f : -0.01f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.FrameOnWorkers(workers, share);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up: lists and buffers reach their size and the still scenery gets merged, none of
        // which belongs to a steady frame.
        for (int i = 0; i < StaticBatcher.StillFramesToMerge + 5; i++) Step(i);

        workerBytes = 0;
        long mainBytes = 0;
        for (int i = 0; i < 20; i++) mainBytes += Step(i);

        Assert.Equal(parts.Count, f.Gather.Registry.Crowd.Count);
        // Zero bytes would mean little if the crowd had been culled, so a good part of it must
        // really be drawn.
        Assert.True(f.Gather.CrowdGroups.Sum(g => g.Count) > 1000, "most of the crowd in view, in groups");
        Assert.Equal((0L, 0L), (mainBytes, workerBytes));
    }

    /// <summary>
    /// Recomputes position, colour and facing for both copies with plain matrix arithmetic and
    /// holds the buffer to it.
    /// </summary>
    [Fact]
    public void Copies_written_in_one_buffer_stand_and_are_lit_as_each_copy_on_its_own_and_keep_only_faces_towards_the_eye()
    {
        var f = new SceneFixture();
        var a = f.Add("a", SceneFixture.Ball, new NVector3(1, 0, 3), Turned, new NVector3(0.7f));
        var b = f.Add("b", SceneFixture.Ball, new NVector3(-2, 1, 6), NQuaternion.CreateFromAxisAngle(NVector3.UnitX, 2f), new NVector3(1.3f));
        f.Frame();
        var light = new VertexLighting(new Vector3(0.3f, 0.3f, 0.35f),
            Vector3.Normalize(new Vector3(0.4f, -1f, 0.2f)), new Vector3(0.6f, 0.6f, 0.5f),
            Vector3.Normalize(new Vector3(-0.5f, -0.3f, -0.4f)), new Vector3(0.3f, 0.3f, 0.4f),
            Vector3.Down, Vector3.Zero);
        var buffer = new CopyBuffer();
        // Same mesh and same look, so both balls must fall into one group, in spite of their
        // different turns and sizes.
        var group = Assert.Single(f.Gather.Groups.Active);
        var geo = MeshGeometry.WeldedOf(group.Mesh);
        var eye = XnaConvert.ToXna(f.Eye);
        buffer.Write(group, geo, in light, eye);

        // All vertices of both copies are written, even those on faces turned away; only the
        // indices are thinned out.
        Assert.Equal(geo.Vertices.Length * 2, buffer.VertexCount);
        int facing = 0;
        foreach (var (mr, copy) in new[] { (a, 0), (b, 1) })
        {
            var w = XnaConvert.ToXna(mr.transform.LocalToWorld);
            // The group may hold the copies in another order than they were added, so the slot is
            // found by its matrix, searching only the Count entries in use.
            int c = Array.FindIndex(group.Worlds, 0, group.Count, m => m == w);
            Assert.True(c >= 0, $"copy {copy} gathered");
            for (int i = 0; i < geo.Vertices.Length; i++)
            {
                var v = geo.Vertices[i];
                // Copies lie one after the other: with n vertices in the mesh, vertex i of slot 1
                // is at n + i.
                var got = buffer.Vertices[c * geo.Vertices.Length + i];
                Assert.True(Vector3.Distance(Vector3.Transform(v.Position, w), got.Position) < 1e-4f);
                // Normals go through the inverse transpose, the general rule that keeps them
                // square to the surface under any scale.
                var n = Vector3.Normalize(Vector3.TransformNormal(v.Normal, Matrix.Transpose(Matrix.Invert(w))));
                var lit = light.Light(n, v.Color, Vector3.One, Vector3.Zero);
                // One step of difference per channel is allowed, for rounding to whole colour
                // values.
                Assert.InRange(got.Color.R - lit.R, -1, 1);
                Assert.InRange(got.Color.G - lit.G, -1, 1);
                Assert.InRange(got.Color.B - lit.B, -1, 1);
            }
            for (int t = 0; t + 2 < geo.Indices.Length; t += 3)
            {
                var pa = Vector3.Transform(geo.Vertices[geo.Indices[t]].Position, w);
                var face = Vector3.Cross(Vector3.Transform(geo.Vertices[geo.Indices[t + 1]].Position, w) - pa,
                    Vector3.Transform(geo.Vertices[geo.Indices[t + 2]].Position, w) - pa);
                // A face seen exactly edge-on gives zero and counts as facing; the check on the
                // kept triangles below uses the same limit.
                if (Vector3.Dot(face, eye - pa) >= 0f) facing++;
            }
        }
        // A closed ball seen from outside: about half its faces turn away, and exactly the facing ones are kept.
        Assert.Equal(facing * 3, buffer.IndexCount);
        // Between a quarter and three quarters of both copies' indices: for a mesh of 300, that is
        // 150 to 450 out of 600.
        Assert.InRange(buffer.IndexCount, geo.Indices.Length * 2 / 4, geo.Indices.Length * 2 * 3 / 4);
        // The indices point into the whole buffer, so they are used as they are, with no offset
        // per copy.
        for (int t = 0; t < buffer.IndexCount; t += 3)
        {
            var pa = buffer.Vertices[buffer.Indices[t]].Position;
            var face = Vector3.Cross(buffer.Vertices[buffer.Indices[t + 1]].Position - pa, buffer.Vertices[buffer.Indices[t + 2]].Position - pa);
            Assert.True(Vector3.Dot(face, eye - pa) >= 0f);
        }
    }

    [Fact]
    public void Copies_shared_out_to_workers_come_out_as_written_one_after_the_other()
    {
        var f = new SceneFixture();
        // A fixed seed, so a failure comes back with the same rotations.
        var rnd = new Random(7);
        var looks = new[] { new Material(PColor.White), new Material(new PColor(0.9f, 0.3f, 0.2f)), new Material(new PColor(0.3f, 0.6f, 0.9f)) };
        for (int i = 0; i < 900; i++)
        {
            var rot = NQuaternion.CreateFromYawPitchRoll((float)rnd.NextDouble() * 6f, (float)rnd.NextDouble() * 6f, 0f);
            f.Add("copy", i % 2 == 0 ? SceneFixture.Ball : SceneFixture.Box, new NVector3(i % 30 - 15, i / 30 % 5, i / 150 * 3), rot,
                new NVector3(0.2f + i % 4 * 0.1f), looks[i % looks.Length]);
        }
        f.Frame();
        var light = new VertexLighting(Vector3.One * 0.3f, Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)), new Vector3(0.7f), Vector3.Down, Vector3.Zero, Vector3.Down, Vector3.Zero);
        var eye = XnaConvert.ToXna(f.Eye);
        var one = new CopyBuffer();
        foreach (var g in f.Gather.Groups.Active) one.Write(g, MeshGeometry.WeldedOf(g.Mesh), in light, eye);
        var shared = new CopyBuffer();
        using (var workers = new WorkerPool(3)) shared.WriteAll(f.Gather.Groups.Active, in light, eye, workers);

        // Two meshes times three looks: the remainders by 2 and by 3 meet in all six pairs, so
        // there are several groups to share out.
        Assert.Equal(6, f.Gather.Groups.Active.Count);
        Assert.Equal(one.VertexCount, shared.VertexCount);
        Assert.Equal(one.IndexCount, shared.IndexCount);
        // Compared in order and without tolerance, up to the counts in use: workers must put every
        // copy exactly where writing in sequence would.
        Assert.True(one.Vertices.AsSpan(0, one.VertexCount).SequenceEqual(shared.Vertices.AsSpan(0, shared.VertexCount)));
        Assert.True(one.Indices.AsSpan(0, one.IndexCount).SequenceEqual(shared.Indices.AsSpan(0, shared.IndexCount)));
    }

    /// <summary>
    /// Half the objects are merged and half move every frame, so the measured frames go through
    /// both ways of drawing as well as the copy buffer.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var f = new SceneFixture();
        var movers = new List<MeshRenderer>();
        for (int i = 0; i < 40; i++)
        {
            f.Add("still", SceneFixture.Box, new NVector3(i % 8 * 3 - 12, 0, i / 8 * 3));
            movers.Add(f.Add("mover", i % 2 == 0 ? SceneFixture.Ball : SceneFixture.Box, new NVector3(i % 8 * 3 - 12, 2, i / 8 * 3)));
        }
        var light = f.World.CreateObject("sun").AddComponent<Light>();
        light.type = LightType.Directional;
        var buffer = new CopyBuffer();
        using var workers = new WorkerPool(2);
        var lighting = new VertexLighting(Vector3.One * 0.3f, Vector3.Down, Vector3.One, Vector3.Down, Vector3.Zero, Vector3.Down, Vector3.Zero);
        void Step(int frame)
        {
            foreach (var m in movers) m.transform.position += new NVector3(0, 0, frame % 2 == 0 ? 0.01f : -0.01f);
            f.Frame();
            buffer.Clear();
            buffer.Clear();
            buffer.WriteAll(f.Gather.Groups.Active, in lighting, XnaConvert.ToXna(f.Eye), workers);
        }
        // Enough frames for the still boxes to be merged and for buffers to grow, so that the
        // count starts from a settled state.
        for (int i = 0; i < StaticBatcher.StillFramesToMerge + 5; i++) Step(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Confirms that the forty boxes were merged, so the frames measured were indeed steady
        // ones.
        Assert.Equal(40, f.Gather.Stats.MergedObjects);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Waiting_for_slow_render_workers_allocates_nothing()
    {
        // The steady frame above only blocks for its workers when the machine is busy; here the caller always does.
        using var workers = new WorkerPool(2);
        int caller = Environment.CurrentManagedThreadId;
        // The caller's share ends at once while any other thread sleeps 15 ms, so Run has to block
        // until they finish.
        Action work = () => { if (Environment.CurrentManagedThreadId != caller) Thread.Sleep(15); };
        // Read after the pool and the delegate are made, but with no warm-up round: even the first
        // Run must allocate nothing on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) workers.Run(work);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
