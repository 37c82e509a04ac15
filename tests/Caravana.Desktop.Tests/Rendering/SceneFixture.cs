using Caravana.Desktop.Rendering;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Caravana.Desktop.Tests.Rendering;

/// <summary>
/// A small world gathered as the renderer gathers it, with no window: a camera at a pose with the
/// renderer's own view and projection, meshes placed by hand, frames stepped one by one.
/// </summary>
internal sealed class SceneFixture
{
    public static readonly Mesh Box = new MeshBuilder().Box(NVector3.Zero, new NVector3(1, 2, 1), Caravana.Platform.Rendering.Color.Hex(0xC08040)).Build("box");
    public static readonly Mesh Ball = new MeshBuilder().Sphere(new NVector3(0, 0.5f, 0), 0.6f, Caravana.Platform.Rendering.Color.Hex(0x40A0E0)).Build("ball");

    public World World { get; } = new();
    public SceneGather Gather { get; } = new();
    public NVector3 Eye = new(0, 3, -20);
    public NQuaternion Look = NQuaternion.Identity; // facing +Z
    public float MaxDistance = float.PositiveInfinity;
    public const int Height = 720;
    public const float Fov = 55f;

    public MeshRenderer Add(string name, Mesh mesh, NVector3 position, NQuaternion? rotation = null, NVector3? scale = null,
        Material? material = null, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation ?? NQuaternion.Identity;
        go.transform.localScale = scale ?? NVector3.One;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = material ?? new Material(Caravana.Platform.Rendering.Color.White);
        return mr;
    }

    /// <summary>One frame gathered (as <see cref="SceneRenderer"/> does it for the main camera).</summary>
    public void Frame()
    {
        BeginFrame();
        for (int b; (b = Gather.TakeCrowdBlock()) >= 0;) Gather.GatherCrowdBlock(b);
        Gather.GatherScene();
        Gather.EndCrowd();
    }

    /// <summary>One frame gathered as the renderer does it with workers: the crowd's blocks on them while this thread gathers the rest.</summary>
    public void FrameOnWorkers(WorkerPool workers, Action? share = null)
    {
        BeginFrame();
        workers.Start(share ?? (() => { for (int b; (b = Gather.TakeCrowdBlock()) >= 0;) Gather.GatherCrowdBlock(b); }));
        Gather.GatherScene();
        workers.Finish();
        Gather.EndCrowd();
    }

    /// <summary>The camera's view, projection and screen, as the renderer sets them for a frame.</summary>
    public void BeginFrame()
    {
        var camWorld = System.Numerics.Matrix4x4.CreateFromQuaternion(Look) * System.Numerics.Matrix4x4.CreateTranslation(Eye);
        System.Numerics.Matrix4x4.Invert(camWorld, out var worldToCam);
        var view = XnaConvert.ToXna(worldToCam) * Matrix.CreateScale(1f, 1f, -1f);
        float fov = Fov * MathF.PI / 180f;
        var proj = Matrix.CreatePerspectiveFieldOfView(fov, 16f / 9f, 0.2f, 900f);
        var forward = XnaConvert.ToXna(NVector3.Transform(NVector3.UnitZ, Look));
        Gather.BeginGather(World, view * proj, XnaConvert.ToXna(Eye), forward, Height * 0.5f / MathF.Tan(fov * 0.5f), MaxDistance);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Enough still frames for everything that stands still to be merged.</summary>
    public void Settle() => Frames(StaticBatcher.StillFramesToMerge + 1);

    /// <summary>Frames until no merge is pending (merges on workers finish within seconds).</summary>
    public void WaitForMerges()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Gather.Static.Merging)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "merges never finished");
            Thread.Sleep(1);
            Frame();
        }
    }

    /// <summary>The triangles the merged pieces hold (all of them, or only those in view), in world space.</summary>
    public List<Tri> MergedTriangles(bool visibleOnly = false)
    {
        var list = new List<Tri>();
        var pieces = visibleOnly
            ? Gather.VisiblePieces.Select(p => p.piece)
            : Gather.Static.Chunks.SelectMany(c => c.Pieces);
        foreach (var p in pieces)
        {
            var g = p.Geometry;
            for (int t = 0; t + 2 < g.IndexCount; t += 3)
                list.Add(Tri.Of(g.Vertices[g.Indices[t]], g.Vertices[g.Indices[t + 1]], g.Vertices[g.Indices[t + 2]],
                    p.BaseColors[g.Indices[t]]));
        }
        return list;
    }

    /// <summary>The triangles one renderer should add to the world: its mesh placed by its transform, tinted by its colour.</summary>
    public static List<Tri> ExpectedTriangles(MeshRenderer mr)
    {
        var geo = MeshGeometry.Of(mr.mesh!);
        var w = XnaConvert.ToXna(mr.transform.LocalToWorld);
        var normalM = Matrix.Transpose(Matrix.Invert(w));
        var tint = XnaConvert.Rgb(mr.material.color);
        var list = new List<Tri>();
        for (int t = 0; t + 2 < geo.Indices.Length; t += 3)
        {
            VertexPositionColorNormal V(int i)
            {
                var v = geo.Vertices[geo.Indices[i]];
                v.Position = Vector3.Transform(v.Position, w);
                v.Normal = Vector3.Normalize(Vector3.TransformNormal(v.Normal, normalM));
                return v;
            }
            var c = geo.Vertices[geo.Indices[t]].Color;
            var tinted = new Microsoft.Xna.Framework.Color((int)MathF.Round(c.R * tint.X), (int)MathF.Round(c.G * tint.Y), (int)MathF.Round(c.B * tint.Z), c.A);
            list.Add(Tri.Of(V(t), V(t + 1), V(t + 2), tinted));
        }
        return list;
    }

    /// <summary>True when some merged piece holds a triangle of <paramref name="mr"/> as it stands now.</summary>
    public bool IsMergedAsItStands(MeshRenderer mr, bool visibleOnly = false)
    {
        var merged = MergedTriangles(visibleOnly);
        return ExpectedTriangles(mr).All(t => merged.Any(m => m.Near(t)));
    }
}

/// <summary>A triangle in world space with its face normal and colour, compared with a small tolerance.</summary>
internal readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Microsoft.Xna.Framework.Color Color)
{
    public static Tri Of(VertexPositionColorNormal a, VertexPositionColorNormal b, VertexPositionColorNormal c, Microsoft.Xna.Framework.Color color) =>
        new(a.Position, b.Position, c.Position, a.Normal, color);

    public bool Near(Tri o, float eps = 1e-3f) =>
        Vector3.Distance(A, o.A) < eps && Vector3.Distance(B, o.B) < eps && Vector3.Distance(C, o.C) < eps
        && Vector3.Distance(Normal, o.Normal) < eps
        && Math.Abs(Color.R - o.Color.R) <= 1 && Math.Abs(Color.G - o.Color.G) <= 1 && Math.Abs(Color.B - o.Color.B) <= 1;

    /// <summary>A key that sorts equal triangles together (positions rounded to a millimetre).</summary>
    public (int, int, int, int, int, int) SortKey =>
        ((int)MathF.Round(A.X * 1000), (int)MathF.Round(A.Y * 1000), (int)MathF.Round(A.Z * 1000),
         (int)MathF.Round(B.X * 1000), (int)MathF.Round(B.Y * 1000), (int)MathF.Round(B.Z * 1000));
}
