using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Navigation;
using Caravana.Platform.Physics;

namespace Caravana.Platform.Tests.Navigation;

/// <summary>A flat ground of static colliders with walls and walkers on it; no physics stepping needed.</summary>
internal sealed class NavScene
{
    public World World { get; } = new();

    public NavScene(float side = 60f, float groundTop = 0f)
    {
        AddBox("Chao", new Vector3(0, groundTop - 0.5f, 0), new Vector3(side, 1, side));
        // Path work counted in steps, not milliseconds of wall clock: a loaded machine must not make a
        // walker plan a frame late and fall short of where the test expects it.
        Nav.pathBudgetSteps = 256;
    }

    public NavigationSystem Nav => NavigationSystem.For(World);
    public NavigationGrid Grid => Nav.Grid;

    public BoxCollider AddBox(string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = World.CreateObject(name);
        go.transform.position = center;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>A wall along the ground from a to b (x, z), 2 m high.</summary>
    public BoxCollider Wall(Vector2 a, Vector2 b, float thickness = 0.4f)
    {
        var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
        var m = (a + b) * 0.5f;
        return AddBox("Parede", new Vector3(m.X, 1f, m.Y), new Vector3(thickness, 2f, d.Length()), yaw);
    }

    /// <summary>Four walls around a square room of half side <paramref name="half"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public void Room(Vector2 centre, float half, float thickness = 0.4f, float yaw = 0f)
    {
        var r = Matrix3x2.CreateRotation(-yaw * MathUtil.Deg2Rad);
        Vector2 P(float x, float z) => centre + Vector2.Transform(new Vector2(x, z), r);
        Wall(P(-half, -half), P(half, -half), thickness);
        Wall(P(half, -half), P(half, half), thickness);
        Wall(P(half, half), P(-half, half), thickness);
        Wall(P(-half, half), P(-half, -half), thickness);
    }

    public NavMeshAgent Agent(Vector3 at, string name = "Walker")
    {
        var go = World.CreateObject(name);
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    public void Run(float seconds) => World.Advance(seconds, 1f / 60f);

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float sum = 0;
        for (int k = 1; k < corners.Count; k++) sum += Flat(corners[k] - corners[k - 1]);
        return sum;
    }

    public static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>True when every point of every leg, sampled every 5 cm, lies on a walkable cell.</summary>
    public static bool StaysOnWalkable(NavigationGrid g, IReadOnlyList<Vector3> corners)
    {
        for (int k = 1; k < corners.Count; k++)
        {
            var a = corners[k - 1]; var b = corners[k];
            int n = Math.Max(1, (int)(Flat(b - a) / 0.05f));
            for (int s = 0; s <= n; s++)
                if (!g.IsWalkable(Vector3.Lerp(a, b, s / (float)n))) return false;
        }
        return true;
    }
}
