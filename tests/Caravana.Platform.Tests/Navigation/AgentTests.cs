/*
 * Sends NavMeshAgents on whole walks in a simulated world and checks where they end, how fast they
 * go and when they plan. NavScene supplies the ground, walls and agents and steps the world; a
 * typical test sets a destination, runs some seconds and reads the agent's state. SetDestination
 * answers at once whether there is somewhere to go, but the corners are known only after later
 * steps, and until then pathPending is true. The scene-load test and the one without ground build
 * a World directly instead.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Navigation;

namespace Caravana.Platform.Tests.Navigation;

public class AgentTests
{
    [Fact]
    public void Remaining_distance_follows_the_L_shaped_path_and_the_agent_stops_within_its_stopping_distance()
    {
        var s = new NavScene();
        // A wall the walker has to go round at its far end: the way is an L.
        s.Wall(new Vector2(-20, 4), new Vector2(6, 4));
        var w = s.Agent(new Vector3(0, 0, 0));
        w.stoppingDistance = 0.5f;
        var goal = new Vector3(0, 0, 8);
        Assert.True(w.SetDestination(goal));
        Assert.True(w.hasPath);
        Assert.True(w.pathPending);
        Assert.True(w.remainingDistance > 0f);   // never reads as arrived before the path is known
        s.World.Step(1f / 60f);
        Assert.False(w.pathPending);
        float straight = 8f;
        float along = w.remainingDistance;
        // Round the wall's end at (6, 4) the way is at least 2·√(6² + 4²) ≈ 14.4 m, which is where
        // the bound of 8 + 6 comes from.
        Assert.True(along > straight + 6f, $"remaining {along}");
        Assert.Equal(NavScene.Length(w.corners), along, 1);

        s.Run(1f);
        Assert.InRange(w.remainingDistance, along - 3.6f, along - 3.2f);   // 3.5 m/s for a second
        Assert.Equal(3.5f, NavScene.Flat(w.velocity), 1);

        // Waits for both rest and nearness, since a walker may be within its stopping distance and
        // still slowing down.
        Assert.True(s.World.RunUntil(() => w.velocity == Vector3.Zero && w.remainingDistance <= w.stoppingDistance, 15f));
        Assert.InRange(NavScene.Flat(w.transform.position - goal), 0.45f, 0.55f);
        // Having arrived does not clear the path, so arrival has to be read from the remaining
        // distance and not from hasPath.
        Assert.True(w.hasPath);
    }

    [Fact]
    public void An_unreachable_destination_leads_to_the_nearest_reachable_point_and_nothing_reachable_is_refused()
    {
        var s = new NavScene();
        s.Room(new Vector2(10, 0), 3f);
        var w = s.Agent(new Vector3(-10, 0, 0));
        Assert.True(w.SetDestination(new Vector3(10, 0, 0)));
        // Known before any step has run: the destination was accepted, but only as a walk to a
        // substitute point.
        Assert.True(w.isPathPartial);
        s.Run(10f);
        // Stopped just outside the room's wall, as close to the destination as the walls allow.
        var at = w.transform.position - new Vector3(10, 0, 0);
        // The room is a square reaching 3 m from its centre, so the larger of the two offsets
        // tells inside from outside. Plain distance would not do, as a point inside near a corner,
        // such as (2.6, 2.6), is already 3.7 m away.
        Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) > 3.2f, $"inside the room at {at}");
        Assert.InRange(NavScene.Flat(at), 3.4f, 4.0f);
        Assert.Equal(Vector3.Zero, w.velocity);

        // Shut in a room with the destination far outside: nothing to walk to.
        var shut = s.Agent(new Vector3(10, 0, 0), "Preso");
        // Limits how far from the destination a substitute point may lie. The room is some 43 m
        // from (-25, 25), so nothing the shut-in agent can reach is near enough.
        s.Nav.maxSnapDistance = 10f;
        Assert.False(shut.SetDestination(new Vector3(-25, 0, 25)));
        Assert.False(shut.hasPath);
        Assert.Equal(0f, shut.remainingDistance);
        s.Run(1f);
        Assert.Equal(new Vector3(10, 0, 0), shut.transform.position);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_destination_that_is_not_a_point_is_refused_and_the_walk_goes_on(float x, float z)
    {
        var s = new NavScene();
        var w = s.Agent(new Vector3(-10, 0, 0));
        w.SetDestination(new Vector3(10, 0, 0));
        s.Run(0.5f);
        // The refusal must leave the earlier destination and the walk towards it untouched. The 20
        // m take about 5.7 s at 3.5 m/s, well within the time run.
        Assert.False(w.SetDestination(new Vector3(x, 0, z)));
        Assert.Equal(new Vector3(10, 0, 0), w.destination);
        s.Run(8f);
        Assert.True(NavScene.Flat(w.transform.position - new Vector3(10, 0, 0)) < 0.05f);
    }

    [Fact]
    public void Five_hundred_walkers_to_one_entrance_cost_one_search()
    {
        var s = new NavScene(side: 80f);
        s.Wall(new Vector2(-30, 0), new Vector2(25, 0));
        // A fixed seed gives the same crowd on every run. The crowd starts on the far side of the
        // wall from the entrance.
        var rnd = new Random(3);
        var agents = new List<NavMeshAgent>();
        for (int k = 0; k < 500; k++)
            agents.Add(s.Agent(new Vector3(rnd.NextSingle() * 70 - 35, 0, -5 - rnd.NextSingle() * 30)));
        var g = s.Grid;
        // Taken before any destination is set, so that only the searches caused by this crowd are
        // counted.
        int before = g.SearchCount;
        var entrance = new Vector3(0, 0, 20);
        foreach (var a in agents) Assert.True(a.SetDestination(entrance));
        // Planning is spread over frames by its time budget; the search is still one.
        Assert.True(s.World.RunUntil(() => agents.TrueForAll(a => !a.pathPending), 2f));
        Assert.Equal(before + 1, g.SearchCount);
        Assert.All(agents, a => Assert.True(NavScene.StaysOnWalkable(g, a.corners)));

        // Latecomers to the same entrance read the same field.
        for (int k = 0; k < 50; k++) agents[k].SetDestination(entrance + new Vector3(0.1f, 0, 0.1f));
        Assert.True(s.World.RunUntil(() => agents.TrueForAll(a => !a.pathPending), 2f));
        Assert.Equal(before + 1, g.SearchCount);
    }

    /// <summary>
    /// Alone, the gathered crowd's box is small and neighbours are found on a plain grid; a lone
    /// stander further off widens the box until they are found by hashing instead.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(5000f)]
    public void Walkers_converging_on_one_point_keep_apart(float loneStanderAt)
    {
        var s = new NavScene();
        // The stander is left out of the list below, so it affects how neighbours are found but
        // not the distances and speeds checked.
        if (loneStanderAt > 0f) s.Agent(new Vector3(loneStanderAt, 0, loneStanderAt), "Sozinho");
        var agents = new List<NavMeshAgent>();
        for (int k = 0; k < 24; k++)
        {
            // Spreads 24 walkers evenly on a circle of radius 12 m, about 3.1 m apart. They are
            // all equally far from the centre and reach it together after some 3.4 s, which leaves
            // the rest of the 8 s for settling.
            float a = k * MathF.Tau / 24;
            var w = s.Agent(new Vector3(MathF.Sin(a) * 12, 0, MathF.Cos(a) * 12));
            agents.Add(w);
            w.SetDestination(Vector3.Zero);
        }
        s.Run(8f);
        // Holds the smallest gap over all pairs, so a single overlap is enough to fail.
        float min = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                min = MathF.Min(min, NavScene.Flat(agents[i].transform.position - agents[j].transform.position));
        Assert.True(min >= 0.45f, $"closest pair {min}");
        // They gathered round the point rather than scattering.
        Assert.All(agents, a => Assert.True(NavScene.Flat(a.transform.position) < 3f));
        // And the crowd came to rest.
        s.Run(1f);
        Assert.All(agents, a => Assert.True(NavScene.Flat(a.velocity) < 0.5f, $"still moving at {a.velocity}"));
    }

    [Fact]
    public void A_footprint_blocked_across_a_walk_in_progress_is_walked_round_and_never_entered()
    {
        var s = new NavScene();
        var w = s.Agent(new Vector3(-15, 0, 0));
        w.SetDestination(new Vector3(15, 0, 0));
        // One standing right where the trailer comes down: it has to find its way out.
        var under = s.Agent(new Vector3(0.5f, 0, 3.5f), "Embaixo");
        under.SetDestination(new Vector3(12, 0, 10));
        // Holds it in place with its destination kept, so that it is still inside the footprint
        // when the block lands.
        under.isStopped = true;
        s.Run(1f);
        var g = s.Grid;
        var trailer = new object();
        // The size is given as half extents: the block covers x from -2 to 2 and z from -5 to 5,
        // right across the first walker's line. By now that walker has got to about x = -11.5.
        g.Block(trailer, new Vector3(0, 1, 0), new Vector3(2, 1, 5), Quaternion.Identity);
        under.isStopped = false;
        bool entered = false;
        for (int f = 0; f < 60 * 12; f++)
        {
            s.World.Step(1f / 60f);
            // Looked at after every step, as a brief cut through a corner would not show at the
            // end. Only the first walker is held to this; the other starts inside the block.
            if (!g.IsWalkable(w.transform.position)) entered = true;
        }
        Assert.False(entered);
        Assert.True(NavScene.Flat(w.transform.position - new Vector3(15, 0, 0)) < 0.05f);
        Assert.True(NavScene.Flat(under.transform.position - new Vector3(12, 0, 10)) < 0.05f);
        // Planned again where the block landed: a detour, not the old straight line.
        Assert.True(w.corners.Count >= 3);
        // From x = -11.5 round the block's corners the way is roughly 10.7 + 4 + 13.9 = 28.6 m
        // against 26.5 m straight, before any clearance.
        Assert.True(NavScene.Length(w.corners) > NavScene.Flat(w.corners[^1] - w.corners[0]) + 1f);
    }

    [Fact]
    public void Disabled_and_stopped_agents_stand_still_and_walk_on_afterwards()
    {
        var s = new NavScene();
        var w = s.Agent(new Vector3(-10, 0, 0));
        w.SetDestination(new Vector3(10, 0, 0));
        s.Run(0.5f);
        var p = w.transform.position;
        Assert.Equal(1, s.Nav.AgentCount);

        w.enabled = false;
        // Disabling takes the agent out of the system at once, without waiting for a step.
        Assert.Equal(0, s.Nav.AgentCount);
        s.Run(1f);
        Assert.Equal(p, w.transform.position);
        Assert.Equal(Vector3.Zero, w.velocity);

        w.enabled = true;
        // Stopped before the next step, so the agent is back in the system but has had no chance
        // to move. It must stand still with its path kept.
        w.isStopped = true;
        s.Run(1f);
        Assert.Equal(p, w.transform.position);
        Assert.True(w.hasPath);

        // No new destination is given: the old one has to outlast both the disabling and the stop.
        w.isStopped = false;
        s.Run(10f);
        Assert.True(NavScene.Flat(w.transform.position - new Vector3(10, 0, 0)) < 0.05f);
    }

    [Fact]
    public void A_disabled_agent_is_out_of_the_way_of_others()
    {
        var s = new NavScene();
        var standing = s.Agent(new Vector3(0, 0, 0), "Parado");
        // Stands exactly on the goal. If it still counted as a neighbour, the walker would be kept
        // apart from it and could not come within 0.05 m.
        standing.enabled = false;
        var w = s.Agent(new Vector3(-5, 0, 0));
        w.SetDestination(new Vector3(0, 0, 0));
        s.Run(4f);
        Assert.True(NavScene.Flat(w.transform.position) < 0.05f);
        Assert.Equal(Vector3.Zero, standing.transform.position);
    }

    [Fact]
    public void Destroyed_agents_leave_the_system()
    {
        var s = new NavScene();
        var a = s.Agent(new Vector3(-5, 0, 0));
        var b = s.Agent(new Vector3(5, 0, 0));
        a.SetDestination(new Vector3(0, 0, 5));
        b.SetDestination(new Vector3(0, 0, 5));
        s.Run(0.2f);
        Assert.Equal(2, s.Nav.AgentCount);
        s.World.Destroy(a.gameObject);
        s.Run(0.2f);
        Assert.Equal(1, s.Nav.AgentCount);
        Assert.Same(b, s.Nav.Agents[0]);
        // Destroys only the component, not its object, and the count must drop without another
        // step.
        s.World.Destroy(b);
        Assert.Equal(0, s.Nav.AgentCount);
    }

    [Fact]
    public void Agents_walk_on_the_ground_height_and_replan_when_moved_by_someone_else()
    {
        var s = new NavScene(groundTop: 1.5f);
        // The top lies at 1.65 + 0.15 = 1.8 and the box spans x from -2 to 2. The first wait ends
        // with the walker on it, the second after it has stepped down.
        s.AddBox("Degrau", new Vector3(0, 1.65f, 0), new Vector3(4, 0.3f, 20));
        var w = s.Agent(new Vector3(-10, 1.5f, 0));
        w.SetDestination(new Vector3(10, 1.5f, 0));
        Assert.True(s.World.RunUntil(() => w.transform.position.X > -0.5f, 10f));
        Assert.Equal(1.8f, w.transform.position.Y, 2);
        Assert.True(s.World.RunUntil(() => w.transform.position.X > 5f, 10f));
        Assert.Equal(1.5f, w.transform.position.Y, 2);
        // Facing where it walks.
        Assert.True(Vector3.Dot(w.transform.forward, Vector3.UnitX) > 0.99f);

        // Carried elsewhere (a ride, a cut-scene): the path is planned again from there.
        w.transform.position = new Vector3(10, 1.5f, 15);
        // From z = 15 back to the goal is 15 m, about 4.3 s of walking.
        s.Run(8f);
        Assert.True(NavScene.Flat(w.transform.position - new Vector3(10, 0, 0)) < 0.05f);
    }

    [Fact]
    public void An_agent_kept_across_a_scene_load_walks_on_the_new_scene()
    {
        var world = new World();
        void Ground(World w)
        {
            var chao = w.CreateObject("Chao");
            // The box is 1 m thick, so its centre at -0.5 puts the walking surface at height 0.
            chao.transform.position = new Vector3(0, -0.5f, 0);
            chao.AddComponent<Caravana.Platform.Physics.BoxCollider>().size = new Vector3(40, 1, 40);
        }
        world.RegisterScene("A", Ground);
        world.RegisterScene("B", w => { Ground(w); Parede(w); });
        world.LoadScene("A");
        var go = world.CreateObject("Viajante");
        world.DontDestroyOnLoad(go);
        var agent = go.AddComponent<NavMeshAgent>();
        // Makes the agent walk in the first scene, so it carries an old path and position, about x
        // = -5, into the next.
        agent.SetDestination(new Vector3(-5, 0, 0));
        world.Advance(3f);
        world.LoadScene("B");
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        world.Advance(6f);
        Assert.True(NavScene.Flat(agent.transform.position - new Vector3(5, 0, 0)) < 0.05f);
        // The new scene's wall was walked round, not through.
        Assert.True(NavScene.Length(agent.corners) > 10.5f);

        static void Parede(World w)
        {
            var p = w.CreateObject("Parede");
            p.transform.position = new Vector3(0, 1, 0);
            p.AddComponent<Caravana.Platform.Physics.BoxCollider>().size = new Vector3(0.4f, 2, 8);
        }
    }

    [Fact]
    public void Without_anything_to_walk_on_agents_walk_straight()
    {
        var world = new World();
        // The world holds no collider at all, so there is no ground to plan on. The 7 m take 2 s
        // at 3.5 m/s.
        var w = world.CreateObject("Sozinho").AddComponent<NavMeshAgent>();
        Assert.True(w.SetDestination(new Vector3(7, 0, 0)));
        world.Advance(3f);
        Assert.True(NavScene.Flat(w.transform.position - new Vector3(7, 0, 0)) < 0.01f);
        Assert.Equal(0f, w.remainingDistance, 2);
    }

    [Fact]
    public void The_debug_key_draws_cells_and_paths_and_hides_them_again()
    {
        var s = new NavScene();
        s.Wall(new Vector2(0, -5), new Vector2(0, 5));
        var w = s.Agent(new Vector3(-5, 0, 0));
        w.SetDestination(new Vector3(5, 0, 0));
        // Lets the path be planned first, so that there is something to draw when the view opens.
        s.World.Step(1f / 60f);
        s.World.Input.SetKey(Key.F9, true);
        s.World.Step(1f / 60f);
        // The view must stay open through the release: only a fresh press toggles it, which is why
        // the key goes up before it is pressed again.
        s.World.Input.SetKey(Key.F9, false);
        s.World.Step(1f / 60f);
        Assert.True(s.Nav.debugViewVisible);
        var view = s.World.FindObjectOfType<NavigationDebugView>()!;
        var cells = view.CellsMesh!;
        Assert.Contains(cells.Colors, c => c.g > 0.8f && c.r < 0.3f);   // walkable
        Assert.Contains(cells.Colors, c => c.r > 0.8f && c.g < 0.3f);   // the wall
        Assert.True(view.PathsMesh!.TriangleCount >= 4);

        s.World.Input.SetKey(Key.F9, true);
        s.World.Step(1f / 60f);
        Assert.False(s.Nav.debugViewVisible);
    }
}
