/*
 * Checks the walkability grid made from a scene's colliders and the paths found on it. NavScene
 * gathers boxes, and its Grid tells which cells can be walked, how high the ground is and which
 * region a cell belongs to. A box added once the grid exists shows only after Rebake or after the
 * system's own periodic check. Block and Unblock instead change a grid directly, under an owner
 * that identifies the footprint.
 */
using System.Numerics;
using Caravana.Platform.Navigation;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Navigation;

public class GridTests
{
    /// <summary>
    /// Turned walls are the hard case: a wall 0.05 m thick at 45 degrees can run between cell
    /// centres, yet must still close the room.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f)]
    [InlineData(30f, 0.1f)]
    [InlineData(45f, 0.05f)]
    [InlineData(73f, 0.1f)]
    public void A_closed_room_of_thin_walls_never_leaks(float yaw, float thickness)
    {
        var s = new NavScene();
        s.Room(new Vector2(3, -2), 5f, thickness, yaw);
        var g = s.Grid;
        int inside = g.IndexOf(new Vector3(3, 0, -2));
        int outside = g.IndexOf(new Vector3(-20, 0, 15));
        Assert.True(g.IsWalkable(inside));
        Assert.True(g.IsWalkable(outside));
        // Cells that can be reached from one another share a region, so different regions mean
        // there is no way out. This says something only because both cells were found walkable
        // first.
        Assert.NotEqual(g.RegionOf(inside), g.RegionOf(outside));
    }

    [Fact]
    public void Ground_height_comes_from_the_colliders_and_low_steps_are_walked_on()
    {
        var s = new NavScene(groundTop: 2f);
        s.AddBox("Degrau", new Vector3(10, 2.15f, 0), new Vector3(4, 0.3f, 4));   // a 0.3 m step: walked on
        s.AddBox("Caixote", new Vector3(-10, 2.6f, 0), new Vector3(4, 1.2f, 4));  // 1.2 m: an obstacle
        s.AddBox("Toldo", new Vector3(0, 5f, 10), new Vector3(4, 0.2f, 4));       // high above: ignored
        // The underside is at 3.0 - 0.2 = 2.8, only 0.8 m above the ground at 2, whereas the
        // awning leaves 2.9 m free.
        s.AddBox("Viga", new Vector3(0, 3.0f, -10), new Vector3(4, 0.4f, 4));     // hangs at head height: blocks
        var g = s.Grid;
        // The points are given at height 0, below the ground; the cell is found from x and z
        // alone.
        Assert.Equal(2f, g.GroundHeight(g.IndexOf(new Vector3(0, 0, 0))), 3);
        Assert.Equal(2.3f, g.GroundHeight(g.IndexOf(new Vector3(10, 0, 0))), 3);
        Assert.True(g.IsWalkable(new Vector3(10, 0, 0)));
        Assert.False(g.IsWalkable(new Vector3(-10, 0, 0)));
        Assert.True(g.IsWalkable(new Vector3(0, 0, 10)));
        Assert.False(g.IsWalkable(new Vector3(0, 0, -10)));
    }

    [Fact]
    public void Path_goes_around_a_wall_with_the_expected_length_and_clear_legs()
    {
        var s = new NavScene();
        s.Wall(new Vector2(0, -10), new Vector2(0, 10));
        var from = new Vector3(-5, 0, 0); var to = new Vector3(5, 0, 0);
        var path = s.Nav.FindPath(from, to);
        // Three points are the least a detour can have: start, one corner and end.
        Assert.True(path.Count >= 3);
        // Around the wall's end, kept the clearance off it: 2·√(5² + 10.5²) ≈ 23.3 m.
        float expected = 2f * MathF.Sqrt(25f + 10.5f * 10.5f);
        Assert.InRange(NavScene.Length(path), expected - 0.5f, expected + 1.5f);
        Assert.True(NavScene.StaysOnWalkable(s.Grid, path));
        // The walk ends on the exact point asked for, not on the middle of its cell.
        Assert.Equal(to, path[^1]);
    }

    [Fact]
    public void Smoothing_leaves_a_straight_walk_across_open_ground_and_fewer_corners_around_obstacles()
    {
        var s = new NavScene();
        // Open ground at an angle the grid cannot follow: one straight leg.
        var open = s.Nav.FindPath(new Vector3(-20, 0, -7), new Vector3(17, 0, 6));
        Assert.Equal(2, open.Count);

        // A field of posts: the grid's chain zig-zags, the smoothed walk has few corners and stays clear.
        for (int x = -12; x <= 12; x += 4)
            for (int z = -12; z <= 12; z += 4)
                s.AddBox("Poste", new Vector3(x + (z % 8 == 0 ? 2 : 0), 1, z), new Vector3(0.8f, 2, 0.8f));
        // The grid already exists from the path found above, so without this the posts would not
        // be in it. The grid is read afterwards for the same reason.
        s.Nav.Rebake();
        var g = s.Grid;
        var from = new Vector3(-18, 0, -15); var to = new Vector3(16, 0, 17);
        var cells = new List<int>();
        Assert.True(new PathSearch(g).FindCells(g.IndexOf(from), g.IndexOf(to), cells));
        int turns = 0;
        // The difference between neighbouring cell numbers stands for the direction of a step, so
        // a turn is counted wherever two differences in a row are not equal.
        for (int k = 1; k < cells.Count - 1; k++) if (cells[k] - cells[k - 1] != cells[k + 1] - cells[k]) turns++;
        var path = s.Nav.FindPath(from, to);
        // Start and end are points of the path but not corners, hence the 2 taken off.
        Assert.True(path.Count - 2 < turns, $"{path.Count - 2} corners left of {turns} turns");
        Assert.True(NavScene.StaysOnWalkable(g, path));
        Assert.InRange(NavScene.Length(path), Vector3.Distance(from, to) - 0.01f, Vector3.Distance(from, to) * 1.1f);
    }

    [Fact]
    public void A_blocked_footprint_is_walked_around_and_freed_again()
    {
        var s = new NavScene();
        var g = s.Grid;
        var from = new Vector3(-15, 0, 0); var to = new Vector3(15, 0, 0);
        Assert.Equal(2, s.Nav.FindPath(from, to).Count);
        var owner = new object();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Half extents of 3 by 6 m, turned by 0.5 radians, so the footprint's edges do not line up
        // with the cells.
        g.Block(owner, new Vector3(0, 1, 0), new Vector3(3, 1, 6), rot);
        Assert.False(g.IsWalkable(new Vector3(0, 0, 0)));
        var around = s.Nav.FindPath(from, to);
        Assert.True(around.Count >= 3);
        Assert.True(NavScene.StaysOnWalkable(g, around));
        // The straight way is 30 m, so the extra metre shows a real detour.
        Assert.True(NavScene.Length(around) > 31f);

        Assert.True(g.Unblock(owner));
        // The first call has released the owner's footprint, so a second finds nothing and says
        // so.
        Assert.False(g.Unblock(owner));
        Assert.True(g.IsWalkable(new Vector3(0, 0, 0)));
        Assert.Equal(2, s.Nav.FindPath(from, to).Count);
    }

    [Fact]
    public void Entrances_inside_a_blocked_footprint_stay_reachable_and_the_rest_stays_blocked()
    {
        var s = new NavScene();
        var g = s.Grid;
        var entrance = new Vector3(1, 0, 2.5f);   // inside a 8 x 8 footprint, nearest its +Z side
        // The entrance lies 1.5 m inside the nearest side; a way to it has to be kept open through
        // the footprint.
        g.Block("carrossel", new Vector3(0, 1, 0), new Vector3(4, 1, 4), Quaternion.Identity, new[] { entrance });
        int e = g.IndexOf(entrance);
        Assert.True(g.IsWalkable(e));
        // Being walkable is not enough, as an open cell could still be an island. Sharing a region
        // with a far corner of the ground shows it is connected.
        Assert.Equal(g.RegionOf(g.IndexOf(new Vector3(-20, 0, -20))), g.RegionOf(e));
        Assert.False(g.IsWalkable(new Vector3(0, 0, 0)));
        Assert.False(g.IsWalkable(new Vector3(-2.5f, 0, 1)));

        var w = s.Agent(new Vector3(-10, 0, -10));
        Assert.True(w.SetDestination(entrance));
        s.Run(12f);
        Assert.False(w.isPathPartial);
        Assert.True(NavScene.Flat(w.transform.position - entrance) < 0.05f);

        // Asked for the middle of the footprint just as it is blocked: led to the nearest reachable point instead.
        var late = s.Agent(new Vector3(10, 0, -20), "Atrasado");
        Assert.True(late.SetDestination(new Vector3(-1, 0, -12)));
        Assert.False(late.isPathPartial);
        // Lands after the destination was accepted as fully reachable and before any step has run,
        // so the answer given then no longer holds and the agent has to turn to a partial path by
        // itself.
        g.Block("barco", new Vector3(-1, 1, -12), new Vector3(3, 1, 3), Quaternion.Identity);
        s.Run(10f);
        Assert.True(late.hasPath);
        Assert.True(late.isPathPartial);
        Assert.True(g.IsWalkable(late.transform.position));
        Assert.Equal(Vector3.Zero, late.velocity);
    }

    [Fact]
    public void A_collider_appearing_or_moving_after_the_bake_is_baked_in_where_it_is()
    {
        var s = new NavScene();
        var g = s.Grid;
        // A short interval, so that each run of 0.3 s takes in at least one check for changed
        // colliders.
        s.Nav.colliderCheckInterval = 0.1f;
        var w = s.Agent(new Vector3(0, 0, 0)); // the system only works while someone walks
        var box = s.AddBox("Barraca", new Vector3(5, 1, 5), new Vector3(2, 2, 2));
        // The box stands there already, but the grid does not know of it until the system has
        // checked.
        Assert.True(g.IsWalkable(new Vector3(5, 0, 5)));
        s.Run(0.3f);
        Assert.False(g.IsWalkable(new Vector3(5, 0, 5)));
        box.transform.position = new Vector3(-8, 1, 5);
        s.Run(0.3f);
        // Moving the box has two effects to check: the cells it left are opened and the ones it
        // now covers are closed.
        Assert.True(g.IsWalkable(new Vector3(5, 0, 5)));
        Assert.False(g.IsWalkable(new Vector3(-8, 0, 5)));

        // A vehicle standing still blocks; once it drives off its cells are free.
        var truck = s.AddBox("Caminhao", new Vector3(10, 1.5f, -5), new Vector3(2.5f, 2f, 6f));
        var body = truck.gameObject.AddComponent<PhysicsBody>();
        s.Run(0.3f);
        Assert.False(g.IsWalkable(new Vector3(10, 0, -5)));
        // At 8 m/s the truck gets at most about 2.4 m away in 0.3 s, and its tail reaches 3 m
        // behind its centre, so it still covers the point checked. The cells are freed because the
        // body is moving, not because it has left them.
        body.velocity = new Vector3(0, 0, 8);
        s.Run(0.3f);
        Assert.True(g.IsWalkable(new Vector3(10, 0, -5)));
        Assert.True(w.isActiveAndEnabled);
    }

    [Fact]
    public void A_walkers_own_collider_is_no_obstacle()
    {
        var s = new NavScene();
        s.Nav.colliderCheckInterval = 0.1f;
        var w = s.Agent(new Vector3(-10, 0, 0));
        // Hangs under the walker, which is what marks the collider as its own. Centred at 0.9 with
        // a height of 1.8, it stands on the ground like any obstacle.
        var body = s.World.CreateObject("Corpo", w.transform);
        body.transform.localPosition = new Vector3(0, 0.9f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.8f, 0.5f);
        var g = s.Grid;
        // An unchanged version at the end shows that the grid was not altered at any time between,
        // which a look at single cells could miss.
        int version = g.Version;
        Assert.True(g.IsWalkable(new Vector3(-10, 0, 0)));
        w.SetDestination(new Vector3(10, 0, 0));
        s.Run(1f);
        // Standing still is the harder case, since a collider at rest is what normally gets baked
        // in.
        w.isStopped = true;
        s.Run(1f);
        Assert.Equal(version, g.Version);
        Assert.True(g.IsWalkable(w.transform.position));
    }

    [Fact]
    public void The_same_scene_built_again_bakes_the_same_and_a_changed_one_bakes_its_own()
    {
        // Each call makes a scene and grid of its own, so two calls with the same wall differ in
        // nothing but identity.
        NavigationGrid Build(float wallX)
        {
            var s = new NavScene();
            s.Wall(new Vector2(wallX, -10), new Vector2(wallX, 10));
            return s.Grid;
        }
        var first = Build(3f);
        var again = Build(3f);
        var moved = Build(-6f);
        foreach (var p in new[] { new Vector3(3, 0, 0), new Vector3(-6, 0, 0), new Vector3(3, 0, 12), new Vector3(0, 0, 0) })
            Assert.Equal(first.IsWalkable(p), again.IsWalkable(p));
        Assert.False(again.IsWalkable(new Vector3(3, 0, 0)));
        Assert.True(moved.IsWalkable(new Vector3(3, 0, 0)));
        Assert.False(moved.IsWalkable(new Vector3(-6, 0, 0)));
        // Blocks belong to each grid, not to the shared bake.
        again.Block("x", new Vector3(10, 1, 10), new Vector3(1, 1, 1), Quaternion.Identity);
        // Built from the same scene once more after the block: the footprint set on the earlier
        // grid must not turn up here.
        Assert.True(Build(3f).IsWalkable(new Vector3(10, 0, 10)));
    }
}
