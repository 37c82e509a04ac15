using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using Matrix4x4 = System.Numerics.Matrix4x4;
using XColor = Microsoft.Xna.Framework.Color;

namespace Caravana.Desktop.Rendering;

/// <summary>The colours a material gives a mesh, as the effects take them.</summary>
public readonly record struct MaterialKey(Vector3 Diffuse, float Alpha, Vector3 Emission)
{
    public static MaterialKey Of(Material m) => new(XnaConvert.Rgb(m.color), Math.Clamp(m.color.a, 0f, 1f), XnaConvert.Rgb(m.Emission));

    public bool Opaque => Alpha >= 0.999f;

    /// <summary>Whether anything of it shines in the night glow.</summary>
    public bool Glows => Emission.X > 0.002f || Emission.Y > 0.002f || Emission.Z > 0.002f;

    /// <summary>
    /// Whether the diffuse colour can go into the vertex colours instead: the effects multiply
    /// (lit diffuse + emission) by the vertex colour, so that only holds for a colour within 0..1
    /// and with no emission (or a white one).
    /// </summary>
    public bool CanBakeDiffuse =>
        Diffuse.X is >= 0f and <= 1f && Diffuse.Y is >= 0f and <= 1f && Diffuse.Z is >= 0f and <= 1f
        && (!Glows || Diffuse == Vector3.One);
}

/// <summary>Where merged static geometry goes: a region of the ground and one look.</summary>
public readonly record struct MergeKey(int CellX, int CellZ, Vector3 Diffuse, Vector3 Emission);

/// <summary>Static renderers of one region and look, merged into one vertex and index buffer.</summary>
public sealed class StaticChunk
{
    internal StaticChunk(MergeKey key, long order)
    {
        Key = key;
        Order = order;
    }

    public MergeKey Key { get; }
    internal long Order;
    internal readonly List<RenderEntry> Members = new();
    /// <summary>Set when a member came or went: the merged geometry no longer matches its members.</summary>
    public bool Dirty { get; internal set; } = true;
    /// <summary>The merged triangles, cut by the ground cell they lie in so each piece is culled on its own.</summary>
    public List<ChunkPiece> Pieces { get; } = new();
    public bool Glows => Key.Emission.X > 0.002f || Key.Emission.Y > 0.002f || Key.Emission.Z > 0.002f;

    /// <summary>The renderers merged into this chunk, in scene order.</summary>
    public IEnumerable<RenderEntry> CurrentMembers()
    {
        foreach (var m in Members) if (ReferenceEquals(m.Chunk, this)) yield return m;
    }

    internal int LiveMemberCount;
    /// <summary>Bumped whenever a member joins or leaves: a merge begun before that is out of date.</summary>
    internal int Version;
    internal Task<List<ChunkPiece>>? Pending;
    internal int PendingVersion;
}

/// <summary>The merged triangles of a chunk within one ground cell, with their own bounds and buffers.</summary>
public sealed class ChunkPiece
{
    public MergedGeometry Geometry { get; } = new();
    public BoundingBox Bounds { get; internal set; }
    /// <summary>Set when the merged geometry changed and the device's copy is old.</summary>
    public bool NeedsUpload { get; internal set; }
    public GpuMesh? Gpu { get; set; }
    internal long Cell;
    internal int CellX, CellZ;
    /// <summary>
    /// The same triangles cut by <see cref="StaticBatcher.FineSize"/> cells, near and first far level
    /// (null when nothing in the piece has a far version): close by, each of these takes its own level,
    /// so what stands 60 m off in a cell the eye stands in is not drawn in full.
    /// </summary>
    public List<ChunkPiece>? Fine { get; internal set; }
    /// <summary>Whether the last frame that had it in view drew its <see cref="Fine"/> cells instead of it.</summary>
    internal bool DrawnFine;
    /// <summary>
    /// The same ground cell merged from its members' far versions (null when none has one): drawn
    /// instead of this piece where it covers few pixels.
    /// </summary>
    public ChunkPiece? Far { get; internal set; }
    /// <summary>The level the eye is given (0 this one), the one before it, and when it changed (unscaled seconds).</summary>
    internal int Level, PreviousLevel;
    internal double LevelChangedAt = double.NegativeInfinity;
    /// <summary>The gathering that last had this piece in view (a piece coming into view takes its level at once).</summary>
    internal int SeenInFrame = -1;
    /// <summary>The vertex colours before lighting (the geometry's own are the lit ones).</summary>
    public XColor[] BaseColors = Array.Empty<XColor>();
    /// <summary>The lights the colours were lit with; null when never lit.</summary>
    public VertexLighting? LitWith { get; private set; }

    /// <summary>
    /// Where the triangles facing straight down begin (they are kept at the end), and the height of the
    /// highest of them: seen from above all of them, they face away and need not be sent at all.
    /// </summary>
    public int DownwardFrom { get; private set; }
    public float DownwardTop { get; private set; } = float.NegativeInfinity;

    /// <summary>The triangles to draw for an eye at <paramref name="eyeHeight"/>: the downward faces only when some may face it.</summary>
    public int TrianglesFor(float eyeHeight) =>
        (eyeHeight > DownwardTop + DownwardMargin ? DownwardFrom : Geometry.IndexCount) / 3;

    /// <summary>Height above the highest downward face from which those faces count as facing away.</summary>
    public const float DownwardMargin = 0.05f;

    /// <summary>Moves the triangles whose face looks straight down (bottoms of boxes, caps) to the end.</summary>
    internal void PutDownwardFacesLast()
    {
        var g = Geometry;
        var v = g.Vertices;
        var ix = g.Indices;
        var rest = new int[g.IndexCount];
        var down = new List<int>();
        int n = 0;
        float top = float.NegativeInfinity;
        for (int t = 0; t + 2 < g.IndexCount; t += 3)
        {
            var a = v[ix[t]].Position;
            var face = Vector3.Cross(v[ix[t + 1]].Position - a, v[ix[t + 2]].Position - a);
            // Straight down only: then facing away from an eye above is exact, whatever the eye's side.
            if (face.Y < 0f && MathF.Abs(face.X) + MathF.Abs(face.Z) <= -face.Y * 1e-4f)
            {
                down.Add(ix[t]); down.Add(ix[t + 1]); down.Add(ix[t + 2]);
                top = MathF.Max(top, MathF.Max(a.Y, MathF.Max(v[ix[t + 1]].Position.Y, v[ix[t + 2]].Position.Y)));
                continue;
            }
            rest[n++] = ix[t]; rest[n++] = ix[t + 1]; rest[n++] = ix[t + 2];
        }
        DownwardFrom = n;
        DownwardTop = top;
        Array.Copy(rest, 0, ix, 0, n);
        down.CopyTo(ix, n);
    }

    /// <summary>Frees the device's copies of every level and fine cell.</summary>
    internal void DisposeGpu()
    {
        for (var p = this; p is not null; p = p.Far) p.Gpu?.Dispose();
        if (Fine is not null)
            foreach (var f in Fine) f.DisposeGpu();
    }

    /// <summary>The level <paramref name="level"/> steps behind this one (the coarsest there is).</summary>
    public ChunkPiece AtLevel(int level)
    {
        var p = this;
        for (int k = 0; k < level && p.Far is not null; k++) p = p.Far;
        return p;
    }

    /// <summary>Levels behind this one.</summary>
    public int FarLevels
    {
        get
        {
            int n = 0;
            for (var p = Far; p is not null; p = p.Far) n++;
            return n;
        }
    }

    /// <summary>Remembers the merged colours as the base the lights are applied to.</summary>
    internal void KeepBaseColors()
    {
        var g = Geometry;
        if (BaseColors.Length < g.VertexCount) BaseColors = new XColor[g.VertexCount];
        for (int i = 0; i < g.VertexCount; i++) BaseColors[i] = g.Vertices[i].Color;
        LitWith = null;
    }

    /// <summary>Lights the merged vertices with <paramref name="light"/> and the chunk's colours.</summary>
    public void Relight(in VertexLighting light, Vector3 diffuse, Vector3 emission)
    {
        var g = Geometry;
        for (int i = 0; i < g.VertexCount; i++)
            g.Vertices[i].Color = light.Light(g.Vertices[i].Normal, BaseColors[i], diffuse, emission);
        LitWith = light;
    }
}

/// <summary>Vertices and triangles appended from many meshes, in world space.</summary>
public sealed class MergedGeometry
{
    public VertexPositionColorNormal[] Vertices = new VertexPositionColorNormal[256];
    public int[] Indices = new int[384];
    public int VertexCount;
    public int IndexCount;

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    /// <summary>
    /// Appends <paramref name="geo"/> placed by <paramref name="world"/>: positions transformed, normals by
    /// the inverse transpose and renormalised (as the effect does for a single mesh), colours
    /// multiplied by <paramref name="tint"/> when the material's colour is baked in.
    /// </summary>
    public void Append(MeshGeometry geo, in Matrix world, Vector3? tint)
    {
        var src = geo.Vertices;
        var ix = geo.Indices;
        Ensure(ref Vertices, VertexCount + src.Length);
        Ensure(ref Indices, IndexCount + ix.Length);
        Matrix.Invert(ref Unsafe(in world), out var inv);
        var normalM = Matrix.Transpose(inv);
        int baseV = VertexCount;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            v.Position = Vector3.Transform(v.Position, world);
            var n = Vector3.TransformNormal(v.Normal, normalM);
            v.Normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : v.Normal;
            if (tint is { } t)
                v.Color = new XColor((byte)Math.Clamp((int)MathF.Round(v.Color.R * t.X), 0, 255),
                    (byte)Math.Clamp((int)MathF.Round(v.Color.G * t.Y), 0, 255),
                    (byte)Math.Clamp((int)MathF.Round(v.Color.B * t.Z), 0, 255), v.Color.A);
            Vertices[VertexCount++] = v;
        }
        for (int i = 0; i < ix.Length; i++) Indices[IndexCount++] = baseV + ix[i];
    }

    private Dictionary<VertexPositionColorNormal, int>? _weld;

    // Welding tables are lent per thread and handed back when a weld ends: a merge welds many pieces
    // at once, and merging again must not build every table anew (nor keep one in every piece).
    [ThreadStatic] private static Stack<Dictionary<VertexPositionColorNormal, int>>? t_spareWelds;
    private const int SpareWeldsKept = 16;

    /// <summary>Starts filling by <see cref="AddIndexOf"/>: equal vertices are stored once (until <see cref="EndWeld"/>, on the same thread).</summary>
    public void BeginWeld()
    {
        Clear();
        if (_weld is null && !(t_spareWelds?.TryPop(out _weld) ?? false))
            _weld = new Dictionary<VertexPositionColorNormal, int>(new VertexComparer());
        _weld!.Clear();
    }

    /// <summary>Adds a triangle corner, reusing an equal vertex already stored.</summary>
    public void AddIndexOf(in VertexPositionColorNormal v)
    {
        if (!_weld!.TryGetValue(v, out int i))
        {
            Ensure(ref Vertices, VertexCount + 1);
            i = VertexCount;
            Vertices[VertexCount++] = v;
            _weld[v] = i;
        }
        Ensure(ref Indices, IndexCount + 1);
        Indices[IndexCount++] = i;
    }

    public void EndWeld()
    {
        if (_weld is null) return;
        _weld.Clear();
        var spare = t_spareWelds ??= new Stack<Dictionary<VertexPositionColorNormal, int>>();
        if (spare.Count < SpareWeldsKept) spare.Push(_weld);
        _weld = null;
    }

    private static ref Matrix Unsafe(in Matrix m) => ref System.Runtime.CompilerServices.Unsafe.AsRef(in m);

    private static void Ensure<T>(ref T[] arr, int size)
    {
        if (arr.Length >= size) return;
        Array.Resize(ref arr, Math.Max(size, arr.Length * 2));
    }
}

/// <summary>
/// Decides which renderers are static and keeps them merged per region and look. A renderer whose
/// world matrix, mesh and material stayed the same for a number of frames joins the chunk of its
/// region; the first frame anything of it differs (moved, reparented, hidden, recoloured) it
/// leaves the chunk again before that frame is drawn, so a moving object is never drawn stale. A
/// chunk whose members changed is merged again on its own, not the whole world.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Frames a renderer must stand still before it is merged.</summary>
    public const int StillFramesToMerge = 30;
    /// <summary>Each time a merged renderer moves again it waits twice as long, up to this.</summary>
    public const int MaxStillFrames = 960;
    public const float CellSize = 48f;

    private readonly Dictionary<MergeKey, StaticChunk> _byKey = new();
    private long _order;

    public List<StaticChunk> Chunks { get; } = new();

    /// <summary>
    /// Looks at one renderer this frame. <paramref name="drawable"/> says whether it is active with a mesh;
    /// one that moves often (<see cref="MeshRenderer.movesOften"/>) is never merged.
    /// Returns true when a chunk draws it (it stands still and is merged, or joins now).
    /// </summary>
    public bool Observe(RenderEntry e, in Matrix4x4 world, bool drawable)
    {
        var mr = e.Renderer;
        if (!drawable || mr.movesOften)
        {
            if (e.Chunk is not null) Leave(e);
            e.StillFrames = 0;
            e.LastMesh = null;
            return false;
        }
        var mat = mr.material;
        bool same = world == e.LastWorld && ReferenceEquals(mr.mesh, e.LastMesh)
                    && ReferenceEquals(mat, e.LastMaterial) && mat.Version == e.LastMaterialVersion;
        if (e.Chunk is not null)
        {
            if (same) return true;
            Leave(e);
            e.Threshold = Math.Min(MaxStillFrames, Math.Max(StillFramesToMerge, e.Threshold) * 2);
        }
        if (!same)
        {
            e.LastWorld = world;
            e.LastMesh = mr.mesh;
            e.LastMaterial = mat;
            e.LastMaterialVersion = mat.Version;
            e.StillFrames = 0;
            return false;
        }
        if (++e.StillFrames < Math.Max(StillFramesToMerge, e.Threshold)) return false;
        var key = MaterialKey.Of(mat);
        if (!key.Opaque || mr.mesh is not { } mesh || mesh.Indices.Length < 3) return false;
        Join(e, mesh, in world, key);
        return true;
    }

    /// <summary>
    /// A renderer drawn apart for a while (faded by the camera): out of its chunk now, and merged
    /// again only after standing unchanged for its (doubled) wait once it is back to normal.
    /// </summary>
    public void Release(RenderEntry e)
    {
        if (e.Chunk is not null)
        {
            Leave(e);
            e.Threshold = Math.Min(MaxStillFrames, Math.Max(StillFramesToMerge, e.Threshold) * 2);
        }
        e.StillFrames = 0;
    }

    /// <summary>A renderer is gone: out of its chunk.</summary>
    public void Forget(RenderEntry e)
    {
        if (e.Chunk is not null) Leave(e);
    }

    private void Join(RenderEntry e, Mesh mesh, in Matrix4x4 world, MaterialKey mat)
    {
        var center = System.Numerics.Vector3.Transform(mesh.BoundsCenter, world);
        var key = new MergeKey((int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize),
            mat.CanBakeDiffuse ? Vector3.One : mat.Diffuse, mat.Emission);
        if (!_byKey.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk(key, _order++);
            _byKey[key] = chunk;
            Chunks.Add(chunk);
        }
        e.Chunk = chunk;
        e.Key = key;
        chunk.Version++;
        if (!ReferenceEquals(e.ListedIn, chunk))
        {
            chunk.Members.Add(e);
            e.ListedIn = chunk;
        }
        chunk.Dirty = true;
    }

    private static void Leave(RenderEntry e)
    {
        e.Chunk!.Dirty = true;
        e.Chunk.Version++;
        e.Chunk = null;
    }

    /// <summary>
    /// Merges on worker threads: a chunk waiting for its merge is drawn member by member, so the
    /// frame a whole scene comes to rest does not stall. Off, merges run within the frame.
    /// </summary>
    public bool Background { get; set; }

    /// <summary>
    /// Merges the dirty chunks again: within the frame up to <paramref name="vertexBudget"/> vertices
    /// (at least one chunk), or in the background (<see cref="Background"/>), adopting the merges that
    /// finished and still match their chunk. A chunk left dirty is drawn member by member this frame.
    /// Returns the chunks whose new merge is in use from this frame on.
    /// </summary>
    public int RebuildDirty(int vertexBudget)
    {
        int rebuilt = 0, spent = 0;
        for (int i = Chunks.Count - 1; i >= 0; i--)
        {
            var c = Chunks[i];
            if (!c.Dirty) continue;
            Compact(c);
            if (c.LiveMemberCount == 0)
            {
                foreach (var p in c.Pieces) p.DisposeGpu();
                c.Pending = null;
                _byKey.Remove(c.Key);
                Chunks.RemoveAt(i);
                continue;
            }
            if (Background)
            {
                if (c.Pending is { } pending)
                {
                    if (!pending.IsCompleted) continue;
                    c.Pending = null;
                    if (pending.Status == TaskStatus.RanToCompletion && c.PendingVersion == c.Version)
                    {
                        Adopt(c, pending.Result);
                        rebuilt++;
                        continue;
                    }
                    if (pending.Status != TaskStatus.RanToCompletion)
                    {
                        // Never leave a chunk unmerged for good: merge it here instead.
                        Merge(c);
                        rebuilt++;
                        continue;
                    }
                }
                var job = Snapshot(c);
                c.PendingVersion = c.Version;
                c.Pending = Task.Run(() => Build(job));
                continue;
            }
            if (rebuilt > 0 && spent > vertexBudget) continue;
            spent += Merge(c);
            rebuilt++;
        }
        return rebuilt;
    }

    /// <summary>True while some chunk waits for a merge (tests wait on it).</summary>
    public bool Merging => Chunks.Exists(c => c.Dirty);

    private static void Compact(StaticChunk c)
    {
        int n = 0;
        var list = c.Members;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (ReferenceEquals(m.Chunk, c)) list[n++] = m;
            else if (ReferenceEquals(m.ListedIn, c)) m.ListedIn = null;
        }
        list.RemoveRange(n, list.Count - n);
        c.LiveMemberCount = n;
    }

    private static readonly Comparison<RenderEntry> BySeq = (a, b) => a.Seq.CompareTo(b.Seq);

    /// <summary>Side of the ground cells a chunk's triangles are cut into, in metres.</summary>
    public const float PieceSize = 64f;
    /// <summary>Side of the finer cells a piece with far versions is also cut into, for choosing levels close by.</summary>
    public const float FineSize = 16f;

    /// <summary>What a merge needs of a chunk's members, taken on the main thread: their geometry, place and tint.</summary>
    public readonly record struct MergePart(MeshGeometry Geometry, Matrix World, Vector3? Tint, MeshGeometry[]? Far = null)
    {
        /// <summary>The geometry drawn at a level of detail (0 near): the coarsest the mesh has up to it.</summary>
        public MeshGeometry AtLevel(int level) =>
            level <= 0 || Far is not { Length: > 0 } far ? Geometry : far[Math.Min(level, far.Length) - 1];
    }

    /// <summary>The geometry of a mesh's far versions, level 1 first (null when it has none).</summary>
    public static MeshGeometry[]? FarLevelsOf(Mesh mesh)
    {
        if (mesh.Far is null) return null;
        var list = new List<MeshGeometry>();
        for (var m = mesh.Far; m is not null && list.Count < 8; m = m.Far) list.Add(MeshGeometry.Of(m));
        return list.ToArray();
    }

    /// <summary>The chunk's current members in scene order, as a merge takes them.</summary>
    public static MergePart[] Snapshot(StaticChunk c)
    {
        c.Members.Sort(BySeq);
        var parts = new List<MergePart>(c.Members.Count);
        foreach (var m in c.Members)
        {
            if (!ReferenceEquals(m.Chunk, c) || m.LastMesh is not { } mesh) continue;
            var mat = MaterialKey.Of(m.LastMaterial!);
            parts.Add(new MergePart(MeshGeometry.Of(mesh), XnaConvert.ToXna(m.LastWorld),
                mat.CanBakeDiffuse && mat.Diffuse != Vector3.One ? mat.Diffuse : null,
                FarLevelsOf(mesh)));
        }
        return parts.ToArray();
    }

    /// <summary>
    /// Merges the parts in their order and cuts the triangles into pieces by ground cell (see
    /// <see cref="Cut"/>); where some part has a far version, each piece gets its far level merged
    /// the same way. Touches nothing shared: runs on any thread.
    /// </summary>
    public static List<ChunkPiece> Build(MergePart[] parts)
    {
        // The whole chunk placed once, then cut: scratch kept per thread between merges.
        var all = t_all ??= new MergedGeometry();
        all.Clear();
        int levels = 0;
        foreach (var part in parts)
        {
            all.Append(part.Geometry, part.World, part.Tint);
            levels = Math.Max(levels, part.Far?.Length ?? 0);
        }
        var pieces = Cut(all, PieceSize);
        if (levels == 0) return pieces;
        var fine = Cut(all, FineSize);
        // Each far level is cut by the same cells and hung behind its near piece, one level after the other.
        for (int level = 1; level <= levels; level++)
        {
            all.Clear();
            foreach (var part in parts) all.Append(part.AtLevel(level), part.World, part.Tint);
            foreach (var far in Cut(all, PieceSize))
            {
                var near = InCell(pieces, far.Cell);
                if (near is null)
                {
                    // Far triangles whose centre fell in a cell no near one did: a piece with nothing near.
                    near = Empty(far);
                    pieces.Add(near);
                }
                var before = near;
                for (int k = 1; k < level; k++) before = before.Far ??= Empty(far);
                before.Far = far;
            }
            if (level == 1)
                foreach (var far in Cut(all, FineSize))
                {
                    var near = InCell(fine, far.Cell);
                    if (near is null) fine.Add(near = Empty(far));
                    near.Far = far;
                }
        }
        // The fine cells go with the piece whose cell holds them (a fine cell lies in exactly one).
        int per = (int)(PieceSize / FineSize);
        foreach (var f in fine)
        {
            long cell = Pack(FloorDiv(f.CellX, per), FloorDiv(f.CellZ, per));
            var piece = InCell(pieces, cell);
            if (piece is null)
            {
                piece = Empty(f);
                piece.Cell = cell;
                pieces.Add(piece);
            }
            (piece.Fine ??= new List<ChunkPiece>()).Add(f);
        }
        return pieces;
    }

    [ThreadStatic] private static MergedGeometry? t_all;

    private static ChunkPiece? InCell(List<ChunkPiece> pieces, long cell)
    {
        foreach (var p in pieces) if (p.Cell == cell) return p;
        return null;
    }

    private static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);

    private static ChunkPiece Empty(ChunkPiece like)
    {
        var p = new ChunkPiece { Cell = like.Cell, CellX = like.CellX, CellZ = like.CellZ, Bounds = like.Bounds };
        p.KeepBaseColors();
        return p;
    }

    /// <summary>
    /// Cuts merged triangles into pieces by the ground cell of their centre (a forest spread over the
    /// map is then culled part by part), sharing the vertices equal in all respects within a piece.
    /// </summary>
    private static List<ChunkPiece> Cut(MergedGeometry all, float size)
    {
        var pieces = new List<ChunkPiece>();
        // Pieces are made in the order their first triangle appears, so drawing follows the scene's order.
        var v = all.Vertices;
        ChunkPiece? last = null;
        for (int t = 0; t + 2 < all.IndexCount; t += 3)
        {
            var centroid = (v[all.Indices[t]].Position + v[all.Indices[t + 1]].Position + v[all.Indices[t + 2]].Position) / 3f;
            int cx = (int)MathF.Floor(centroid.X / size), cz = (int)MathF.Floor(centroid.Z / size);
            long cell = Pack(cx, cz);
            if (last is null || last.Cell != cell)
            {
                last = InCell(pieces, cell);
                if (last is null)
                {
                    last = new ChunkPiece { Cell = cell, CellX = cx, CellZ = cz };
                    last.Geometry.BeginWeld();
                    pieces.Add(last);
                }
            }
            for (int k = 0; k < 3; k++) last.Geometry.AddIndexOf(in v[all.Indices[t + k]]);
        }
        foreach (var p in pieces)
        {
            var g = p.Geometry;
            g.EndWeld();
            p.PutDownwardFacesLast();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int k = 0; k < g.VertexCount; k++)
            {
                min = Vector3.Min(min, g.Vertices[k].Position);
                max = Vector3.Max(max, g.Vertices[k].Position);
            }
            p.Bounds = new BoundingBox(min, max);
            p.KeepBaseColors();
            p.NeedsUpload = true;
        }
        return pieces;
    }

    /// <summary>Puts a finished merge in use (main thread): the chunk's old buffers go.</summary>
    private static void Adopt(StaticChunk c, List<ChunkPiece> pieces)
    {
        foreach (var p in c.Pieces) p.DisposeGpu();
        c.Pieces.Clear();
        c.Pieces.AddRange(pieces);
        c.Dirty = false;
    }

    /// <summary>Merges a chunk now; returns the vertices written.</summary>
    public static int Merge(StaticChunk c)
    {
        var pieces = Build(Snapshot(c));
        Adopt(c, pieces);
        int n = 0;
        foreach (var p in pieces) n += p.Geometry.VertexCount;
        return n;
    }

    private static long Pack(int x, int z) => ((long)x << 32) ^ (uint)z;

    public void Clear()
    {
        foreach (var c in Chunks)
            foreach (var p in c.Pieces) p.DisposeGpu();
        Chunks.Clear();
        _byKey.Clear();
    }
}

/// <summary>Vertices equal field by field (bitwise on the floats: merged vertices come from the same sums).</summary>
internal sealed class VertexComparer : IEqualityComparer<VertexPositionColorNormal>
{
    public bool Equals(VertexPositionColorNormal a, VertexPositionColorNormal b) =>
        a.Position.Equals(b.Position) && a.Normal.Equals(b.Normal) && a.Color.PackedValue == b.Color.PackedValue;

    public int GetHashCode(VertexPositionColorNormal v) => HashCode.Combine(v.Position, v.Normal, v.Color.PackedValue);
}
