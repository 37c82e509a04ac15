using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caravana.Desktop.Rendering;

/// <summary>All copies of one mesh with one look seen this frame.</summary>
public sealed class InstanceGroup
{
    internal InstanceGroup(Mesh mesh, MaterialKey material, InstanceGroups owner)
    {
        Mesh = mesh;
        Material = material;
        Owner = owner;
    }

    /// <summary>The gathering it belongs to (each thread's share of a crowd has its own).</summary>
    public InstanceGroups Owner { get; }

    public Mesh Mesh { get; }
    public MaterialKey Material { get; }
    public Matrix[] Worlds = new Matrix[16];
    public int Count;
    internal bool Listed;

    internal void Add(in Matrix world)
    {
        if (Count == Worlds.Length) Array.Resize(ref Worlds, Count * 2);
        Worlds[Count++] = world;
    }
}

/// <summary>
/// Gathers the moving opaque renderers of a frame by mesh and look, whatever objects they belong
/// to, so that copies of one model (a crowd's heads, a row of lamps, wheels) are drawn together.
/// Keeps its groups between frames: a steady frame allocates nothing.
/// </summary>
public sealed class InstanceGroups
{
    private readonly Dictionary<(Mesh, MaterialKey), InstanceGroup> _groups = new();

    /// <summary>The groups with at least one copy this frame, in the order first seen.</summary>
    public List<InstanceGroup> Active { get; } = new();

    public void Begin()
    {
        foreach (var g in Active) { g.Count = 0; g.Listed = false; }
        Active.Clear();
    }

    /// <summary>Adds a copy to the group of its mesh and look, made the first time; returns the group.</summary>
    public InstanceGroup Add(Mesh mesh, MaterialKey material, in Matrix world)
    {
        if (!_groups.TryGetValue((mesh, material), out var g))
        {
            g = new InstanceGroup(mesh, material, this);
            _groups[(mesh, material)] = g;
        }
        AddTo(g, in world);
        return g;
    }

    /// <summary>Adds a copy to a group <see cref="Add"/> returned before (since the last <see cref="Clear"/>).</summary>
    public void AddTo(InstanceGroup g, in Matrix world)
    {
        if (!g.Listed)
        {
            g.Listed = true;
            Active.Add(g);
        }
        g.Add(in world);
    }

    /// <summary>
    /// True when the matrix scales equally along its axes (rotation, translation and one scale):
    /// then a bone matrix lights the normals as the single-mesh effect would.
    /// </summary>
    public static bool UniformScale(in Matrix w)
    {
        float sx = w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13;
        float sy = w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23;
        float sz = w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33;
        float hi = MathF.Max(sx, MathF.Max(sy, sz)), lo = MathF.Min(sx, MathF.Min(sy, sz));
        if (hi <= 1e-12f || lo < hi * 0.998f) return false;
        // Orthogonal axes too: a skewed matrix would light like a non-uniform one.
        float xy = w.M11 * w.M21 + w.M12 * w.M22 + w.M13 * w.M23;
        float yz = w.M21 * w.M31 + w.M22 * w.M32 + w.M23 * w.M33;
        float zx = w.M31 * w.M11 + w.M32 * w.M12 + w.M33 * w.M13;
        float tol = hi * 1e-3f;
        return MathF.Abs(xy) < tol && MathF.Abs(yz) < tol && MathF.Abs(zx) < tol;
    }

    /// <summary>Forgets groups of meshes no longer seen (a scene change).</summary>
    public void Clear()
    {
        Begin();
        _groups.Clear();
    }
}

/// <summary>
/// The copies of a frame written into one vertex array in world space, already lit
/// (<see cref="VertexLighting"/>): drawn in one call with lighting off, however many meshes and
/// looks they have.
/// </summary>
public sealed class CopyBuffer
{
    public VertexPositionColor[] Vertices = new VertexPositionColor[1024];
    public int[] Indices = new int[1536];
    public int VertexCount;
    public int IndexCount;

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    /// <summary>
    /// Writes every copy of <paramref name="g"/>: positions by its matrix, lit with the normals as the
    /// matrix turns them (uniform scale). Triangles facing away from <paramref name="eye"/> are left
    /// out: the device would cull them anyway (outward faces wind clockwise on screen), but only after
    /// paying for their vertices.
    /// </summary>
    public void Write(InstanceGroup g, MeshGeometry geo, in VertexLighting light, Vector3 eye)
    {
        Reserve(VertexCount + geo.Vertices.Length * g.Count, IndexCount + geo.Indices.Length * g.Count);
        IndexCount += WriteRange(g, geo, 0, g.Count, VertexCount, IndexCount, in light, eye);
        VertexCount += geo.Vertices.Length * g.Count;
    }

    private void Reserve(int vertices, int indices)
    {
        if (Vertices.Length < vertices) Array.Resize(ref Vertices, Math.Max(vertices, Vertices.Length * 2));
        if (Indices.Length < indices) Array.Resize(ref Indices, Math.Max(indices, Indices.Length * 2));
    }

    /// <summary>
    /// Writes copies [<paramref name="first"/>, <paramref name="end"/>) of a group with their vertices
    /// from <paramref name="v0"/> and their kept indices from <paramref name="i0"/>; returns the indices
    /// kept. Ranges that do not overlap can be written at the same time.
    /// </summary>
    private int WriteRange(InstanceGroup g, MeshGeometry geo, int first, int end, int v0, int i0, in VertexLighting light, Vector3 eye)
    {
        var src = geo.Vertices;
        var ix = geo.Indices;
        var verts = Vertices;
        var indices = Indices;
        var diffuse = g.Material.Diffuse;
        var emission = g.Material.Emission;
        int vn = v0, im = i0;
        for (int c = first; c < end; c++)
        {
            ref readonly var w = ref g.Worlds[c];
            // With one scale on all axes, n·L in the world is n·(Rᵀ L) in the mesh: the lights are
            // turned into the mesh's frame once per copy instead of every normal into the world.
            var local = light.InFrameOf(in w);
            int baseV = vn;
            for (int i = 0; i < src.Length; i++)
            {
                ref readonly var v = ref src[i];
                verts[vn++] = new VertexPositionColor(Vector3.Transform(v.Position, w), local.Light(v.Normal, v.Color, diffuse, emission));
            }
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                int ia = baseV + ix[t], ib = baseV + ix[t + 1], ic = baseV + ix[t + 2];
                var pa = verts[ia].Position;
                var face = Vector3.Cross(verts[ib].Position - pa, verts[ic].Position - pa);
                if (Vector3.Dot(face, eye - pa) < 0f) continue;
                indices[im++] = ia;
                indices[im++] = ib;
                indices[im++] = ic;
            }
        }
        return im - i0;
    }

    // ---- all groups at once, on several threads ----

    private struct Job
    {
        public InstanceGroup Group;
        public MeshGeometry Geometry;
        public int First, End, V0, I0, Kept;
    }

    /// <summary>Vertices per job: small enough to spread a crowd over the workers, big enough to be worth handing out.</summary>
    private const int JobVertices = 16_384;
    private Job[] _jobs = new Job[64];
    private int _jobCount, _nextJob;
    private VertexLighting _light;
    private Vector3 _eye;

    /// <summary>
    /// Writes every copy of every group, as <see cref="Write"/> would one after the other, with the
    /// work shared by <paramref name="workers"/>: each job writes its own slice, then the kept indices
    /// are closed up in order. Allocates nothing once the buffers are large enough.
    /// </summary>
    public void WriteAll(List<InstanceGroup> groups, in VertexLighting light, Vector3 eye, WorkerPool? workers)
    {
        Plan(groups, in light, eye);
        if (workers is null || _jobCount < 2) WriteShare();
        else workers.Run(_runJobs ??= WriteShare);
        Close();
    }

    /// <summary>
    /// Shares out the copies of <paramref name="groups"/> as jobs, each its own slice of the buffers;
    /// then <see cref="WriteShare"/> on any number of threads at once, and <see cref="Close"/> once all are done.
    /// </summary>
    public void Plan(List<InstanceGroup> groups, in VertexLighting light, Vector3 eye)
    {
        _jobCount = 0;
        int v = VertexCount, i = IndexCount;
        foreach (var g in groups)
        {
            var geo = MeshGeometry.WeldedOf(g.Mesh);
            int per = Math.Max(1, JobVertices / Math.Max(1, geo.Vertices.Length));
            for (int first = 0; first < g.Count; first += per)
            {
                int end = Math.Min(g.Count, first + per);
                if (_jobCount == _jobs.Length) Array.Resize(ref _jobs, _jobs.Length * 2);
                _jobs[_jobCount++] = new Job { Group = g, Geometry = geo, First = first, End = end, V0 = v, I0 = i };
                v += geo.Vertices.Length * (end - first);
                i += geo.Indices.Length * (end - first);
            }
        }
        Reserve(v, i);
        _light = light;
        _eye = eye;
        _plannedVertices = v;
        _nextJob = 0;
    }

    private int _plannedVertices;

    /// <summary>Closes up the indices the jobs kept, in order: the buffer then holds every copy planned.</summary>
    public void Close()
    {
        int cursor = IndexCount;
        for (int k = 0; k < _jobCount; k++)
        {
            ref var job = ref _jobs[k];
            if (job.I0 != cursor) Array.Copy(Indices, job.I0, Indices, cursor, job.Kept);
            cursor += job.Kept;
            job.Group = null!;
            job.Geometry = null!;
        }
        IndexCount = cursor;
        VertexCount = _plannedVertices;
        _jobCount = 0;
    }

    private Action? _runJobs;

    /// <summary>Writes planned jobs until none is left; any number of threads may call it at once.</summary>
    public void WriteShare()
    {
        int k;
        while ((k = Interlocked.Increment(ref _nextJob) - 1) < _jobCount)
        {
            ref var job = ref _jobs[k];
            job.Kept = WriteRange(job.Group, job.Geometry, job.First, job.End, job.V0, job.I0, in _light, _eye);
        }
    }
}

/// <summary>
/// A few threads kept waiting for work, so a frame can share a loop over them without handing
/// anything to the thread pool (which allocates): <see cref="Run"/> runs the same action on every
/// worker and on the caller, and returns when all are done; the action takes its share itself.
/// A worker the machine is slow to wake (a loaded machine) is not waited for: once the caller has
/// done its share it waits only for the workers that took part, and one waking later finds the
/// work closed and sleeps on.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _go = new(0);
    // The caller waits for the workers on a plain monitor: a reset event allocates its lock object the
    // first time a wait on it really blocks, and on a loaded machine that can be any frame.
    private readonly object _gate = new();
    private int _entered;
    private bool _open;
    private Action? _work;
    private Exception? _failure;
    private volatile bool _stopping;

    public WorkerPool(int workers)
    {
        _threads = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Caravana render worker " + i };
            _threads[i].Start();
        }
        // A thread's first blocking wait sets up what it blocks with (managed memory): done here, on the
        // thread that will run the frames, so no frame ever does.
        lock (_gate) Monitor.Wait(_gate, 1);
    }

    /// <summary>
    /// Workers for this machine: about half its cores, the other half left to the software
    /// rasteriser's own threads and the game (at least one, at most eight).
    /// </summary>
    public static WorkerPool ForThisMachine() => new(WorkersFor(Environment.ProcessorCount));

    /// <summary>How many workers a machine with <paramref name="cores"/> cores gets.</summary>
    public static int WorkersFor(int cores) => Math.Clamp(cores / 2 - 1, 1, 8);

    public int Workers => _threads.Length;

    /// <summary>Whether work was started and not yet finished.</summary>
    public bool Busy => _work is not null;

    /// <summary>Runs <paramref name="work"/> on the workers that wake in time and on the caller; returns when all those are done.</summary>
    public void Run(Action work)
    {
        Start(work);
        Finish();
    }

    /// <summary>
    /// Hands <paramref name="work"/> to the workers and returns at once, so the caller can do something
    /// else meanwhile; <see cref="Finish"/> must follow.
    /// </summary>
    public void Start(Action work)
    {
        if (_work is not null) throw new InvalidOperationException("The workers are still busy with the last work.");
        lock (_gate)
        {
            _work = work;
            _failure = null;
            _entered = 0;
            _open = true;
        }
        // Wake-ups still pending from before count: never more than one per worker.
        int wake = _threads.Length - _go.CurrentCount;
        if (wake > 0) _go.Release(wake);
    }

    /// <summary>The caller takes its share of the work started last, then waits for the workers that took part.</summary>
    public void Finish()
    {
        var work = _work;
        if (work is null) return;
        try { work(); }
        finally
        {
            lock (_gate)
            {
                _open = false;
                while (_entered > 0) Monitor.Wait(_gate);
                _work = null;
            }
        }
        if (_failure is { } e) throw new InvalidOperationException("A render worker failed.", e);
    }

    private void Loop()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping) return;
            Action? work;
            lock (_gate)
            {
                if (!_open) continue;
                _entered++;
                work = _work;
            }
            try { work?.Invoke(); }
            catch (Exception e) { _failure = e; }
            finally
            {
                lock (_gate)
                    if (--_entered == 0) Monitor.Pulse(_gate);
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _go.Release(_threads.Length);
    }
}
