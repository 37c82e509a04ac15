using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Platform.Navigation;

/// <summary>
/// Draws the navigation around the main camera as scene meshes: walkable cells in green, blocked
/// cells in red (rows of equal cells merged into one strip), and each agent's remaining path as a
/// yellow ribbon ending in a small square at its goal. Shown and hidden through
/// <see cref="NavigationSystem.ToggleDebugView"/> (the host binds it to F9).
/// </summary>
public sealed class NavigationDebugView : Component
{
    /// <summary>Half side of the square of cells drawn around the camera, metres.</summary>
    public float range = 40f;
    /// <summary>Seconds between rebuilds of the path ribbons.</summary>
    public float pathInterval = 0.2f;

    private static readonly Color Walkable = new(0.2f, 0.85f, 0.3f);
    private static readonly Color Blocked = new(0.9f, 0.2f, 0.2f);
    private static readonly Color PathColor = new(1f, 0.85f, 0.1f);
    private const float Lift = 0.07f;

    internal NavigationSystem? System;
    private MeshRenderer? _cells, _paths;
    private int _cellsVersion = -1;
    private (int x, int z) _cellsAround = (int.MinValue, 0);
    private double _nextPaths;

    /// <summary>Mesh of the cells drawn now (tests and tools).</summary>
    public Mesh? CellsMesh => _cells?.mesh;
    public Mesh? PathsMesh => _paths?.mesh;

    protected internal override void Awake()
    {
        // The cells are see-through so the ground and what stands on it still read under them.
        _cells = Child("Cells", new Color(1, 1, 1, 0.55f), new Color(0.12f, 0.12f, 0.12f));
        _paths = Child("Paths", Color.White, new Color(0.4f, 0.4f, 0.4f));
    }

    private MeshRenderer Child(string name, Color tint, Color glow)
    {
        var go = World.CreateObject(name, transform);
        var mr = go.AddComponent<MeshRenderer>();
        mr.material = new Material(tint, glow);
        return mr;
    }

    protected internal override void OnEnable() { _cellsVersion = -1; _nextPaths = 0; }

    protected internal override void LateUpdate() => Rebuild(force: false);

    /// <summary>Builds the meshes now if they are due (or always with <paramref name="force"/>).</summary>
    public void Rebuild(bool force)
    {
        var sys = System ?? World.Services.Get<NavigationSystem>();
        if (sys is null || sys.IsDestroyed || _cells is null || _paths is null) return;
        var g = sys.Grid;
        var focus = Focus(sys);
        var around = g.CellOf(focus);
        int moveCells = (int)(range * 0.25f / g.CellSize);
        if (force || g.Version != _cellsVersion || Math.Abs(around.x - _cellsAround.x) > moveCells || Math.Abs(around.z - _cellsAround.z) > moveCells)
        {
            _cells.mesh = CellMesh(g, focus);
            _cellsVersion = g.Version;
            _cellsAround = around;
        }
        if (force || World.time >= _nextPaths)
        {
            _paths.mesh = PathMesh(sys, focus);
            _nextPaths = World.time + pathInterval;
        }
    }

    private Vector3 Focus(NavigationSystem sys)
    {
        var cam = World.FindWithTag("MainCamera");
        if (cam is not null)
        {
            // The ground point the camera looks at, or under it when it looks up.
            var p = cam.transform.position;
            var f = cam.transform.forward;
            if (f.Y < -0.05f) return p + f * MathF.Min(range, -p.Y / f.Y);
            return p;
        }
        var agents = sys.Agents;
        return agents.Length > 0 ? agents[0].transform.position : sys.Grid.CellCenter(sys.Grid.CellCount / 2);
    }

    private Mesh CellMesh(NavigationGrid g, Vector3 focus)
    {
        var b = new MeshBuilder();
        var r = g.CellRect(new Vector2(focus.X - range, focus.Z - range), new Vector2(focus.X + range, focus.Z + range));
        float cs = g.CellSize;
        for (int z = r.z0; z <= r.z1; z++)
        {
            int x = r.x0;
            while (x <= r.x1)
            {
                int i = g.Index(x, z);
                float h = g.GroundHeight(i);
                if (float.IsNaN(h)) { x++; continue; }
                bool walk = g.IsWalkable(i);
                int end = x + 1;
                while (end <= r.x1)
                {
                    int j = g.Index(end, z);
                    float hj = g.GroundHeight(j);
                    if (float.IsNaN(hj) || g.IsWalkable(j) != walk || MathF.Abs(hj - h) > 0.05f) break;
                    end++;
                }
                var c0 = g.CellCenter(i);
                float len = (end - x) * cs;
                // A hair narrower than the cells so the rows read as a grid.
                b.Plane(new Vector3(c0.X - cs * 0.5f + len * 0.5f, h + Lift, c0.Z), new Vector2(len - 0.04f, cs - 0.06f), walk ? Walkable : Blocked);
                x = end;
            }
        }
        return b.Build("nav_debug_cells");
    }

    private Mesh PathMesh(NavigationSystem sys, Vector3 focus)
    {
        var b = new MeshBuilder();
        float reach = range * 2f;
        foreach (var a in sys.Agents)
        {
            if (!a.hasPath || a.pathPending) continue;
            var pos = a.transform.position;
            if (MathF.Abs(pos.X - focus.X) > reach || MathF.Abs(pos.Z - focus.Z) > reach) continue;
            var prev = pos;
            var cs = a.corners;
            for (int k = a.Corner; k < cs.Count; k++)
            {
                Ribbon(b, prev, cs[k]);
                prev = cs[k];
            }
            b.Plane(prev + new Vector3(0, Lift * 2, 0), new Vector2(0.35f, 0.35f), PathColor);
        }
        return b.Build("nav_debug_paths");
    }

    private static void Ribbon(MeshBuilder b, Vector3 a, Vector3 c)
    {
        var d = c - a;
        float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (len < 1e-3f) return;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        b.Plane((a + c) * 0.5f + new Vector3(0, Lift * 2, 0), new Vector2(0.12f, len), PathColor, rot);
    }
}
