using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using Light = Caravana.Platform.Rendering.Light;
using MeshBuilder = Caravana.Platform.Rendering.MeshBuilder;

namespace Caravana.Desktop.Rendering;

/// <summary>One mesh to draw on its own, where and with what colours.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public MaterialKey Material;
    public Matrix World;
    /// <summary>Distance along the view, for sorting the transparent ones back to front.</summary>
    public float Depth;
    /// <summary>
    /// Faded by the camera: its depth is laid down before its colour, so only its nearest surface
    /// shows through (a canopy's inner faces would otherwise cross one another).
    /// </summary>
    public bool DepthFirst;
}

/// <summary>
/// Where gathering files what it found to draw on its own or with its copies: the drawing thread
/// has one, and every share of the crowd gathered on a worker its own, put together afterwards.
/// </summary>
public sealed class GatherSink
{
    public InstanceGroups Groups { get; } = new();
    public DrawItem[] Opaque = new DrawItem[256];
    public int OpaqueCount;
    public DrawItem[] Transparent = new DrawItem[32];
    public int TransparentCount;
    public DrawItem[] Glowing = new DrawItem[32];
    public int GlowingCount;
    public List<(Mesh mesh, Matrix world)> ShadowCasters { get; } = new();
    public int Culled;
    /// <summary>Crowd entries found no longer moving often: back to the scene's list next frame.</summary>
    internal readonly List<RenderEntry> LeftCrowd = new();

    public void Clear()
    {
        OpaqueCount = TransparentCount = GlowingCount = Culled = 0;
        Groups.Begin();
        ShadowCasters.Clear();
        LeftCrowd.Clear();
    }

    internal static void Push(ref DrawItem[] arr, ref int count, in DrawItem item)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = item;
    }

    /// <summary>Adds what <paramref name="other"/> holds to this one's lists (its groups excepted).</summary>
    internal void Append(GatherSink other)
    {
        for (int i = 0; i < other.OpaqueCount; i++) Push(ref Opaque, ref OpaqueCount, in other.Opaque[i]);
        for (int i = 0; i < other.TransparentCount; i++) Push(ref Transparent, ref TransparentCount, in other.Transparent[i]);
        for (int i = 0; i < other.GlowingCount; i++) Push(ref Glowing, ref GlowingCount, in other.Glowing[i]);
        foreach (var c in other.ShadowCasters) ShadowCasters.Add(c);
        Culled += other.Culled;
    }
}

/// <summary>
/// The CPU half of a frame: from the world's renderers, lights and emitters (kept in a
/// <see cref="RenderRegistry"/>, never scanned), what is in view and how it is drawn — merged static
/// pieces, copies gathered by mesh and look, single meshes, transparent ones, and the few that glow.
/// Needs no graphics device, so what a frame draws can be checked headless.
/// <para>
/// The crowd (renderers that move often) is gathered apart, in blocks any thread can take
/// (<see cref="TakeCrowdBlock"/>, <see cref="GatherCrowdBlock"/>), between <see cref="BeginGather"/> and <see cref="EndCrowd"/>,
/// while the drawing thread gathers the rest (<see cref="GatherScene"/>) and starts drawing it.
/// Nothing of the world is changed meanwhile: the crowd's blocks only read it.
/// </para>
/// </summary>
public sealed class SceneGather
{
    /// <summary>
    /// Vertices merged per frame at most (the first chunk always is): when a whole scene comes to rest
    /// at once its merging is spread over frames, the chunks still waiting drawn member by member.
    /// </summary>
    public const int MergeBudgetVertices = 20_000;
    /// <summary>Objects whose bounding sphere covers less than this radius in pixels are not drawn.</summary>
    public const float MinPixelRadius = 0.5f;
    /// <summary>A renderer whose <see cref="MeshRenderer.fade"/> is below this is drawn faded.</summary>
    public const float FadedBelow = 0.999f;

    /// <summary>
    /// Where a metre of the world covers fewer pixels than this (about 50 m on a 720-line screen),
    /// merged pieces and moving copies are drawn from their models' far versions.
    /// </summary>
    public const float FarBelowPixelsPerMetre = 14f;
    /// <summary>A level is left only this much past its edge, so standing at the edge does not flicker.</summary>
    public const float LevelHysteresis = 0.08f;
    /// <summary>Seconds a piece takes to blend from one level to the other.</summary>
    public const float LevelFadeSeconds = 0.4f;

    private readonly BoundingFrustum _frustum = new(Matrix.Identity);
    private int _frame;
    private double _now;
    private float _pixelsPerRadian;
    private float _maxDist;
    private Vector3 _eye, _forward;

    public RenderRegistry Registry { get; } = new();
    public StaticBatcher Static { get; } = new();
    /// <summary>Merging, batching and small-object culling; off gathers every renderer on its own.</summary>
    public bool Batching { get; set; } = true;
    /// <summary>Far versions of models where they cover few pixels; off draws every model in full (a reference).</summary>
    public bool DetailByDistance { get; set; } = true;
    /// <summary>Distance from which the far versions are drawn, for the screen of the last gathering.</summary>
    public float FarFrom => _pixelsPerRadian / FarBelowPixelsPerMetre;

    /// <summary>What the drawing thread gathered, and after <see cref="EndCrowd"/> the crowd's single items too.</summary>
    public GatherSink Main { get; } = new();
    /// <summary>The copies of the scene's moving things; the crowd's are in <see cref="CrowdGroups"/>.</summary>
    public InstanceGroups Groups => Main.Groups;
    public DrawItem[] Opaque => Main.Opaque;
    public int OpaqueCount => Main.OpaqueCount;
    public DrawItem[] Transparent => Main.Transparent;
    public int TransparentCount => Main.TransparentCount;
    /// <summary>
    /// The moving opaque things with an emission colour: what the night glow draws besides the glowing
    /// pieces. They are in <see cref="Opaque"/> too, never in a group of copies.
    /// </summary>
    public DrawItem[] Glowing => Main.Glowing;
    public int GlowingCount => Main.GlowingCount;
    public List<(Mesh mesh, Matrix world)> ShadowCasters => Main.ShadowCasters;
    /// <summary>The crowd's groups of copies this frame, every block's in turn (listed by <see cref="EndCrowd"/>).</summary>
    public List<InstanceGroup> CrowdGroups { get; } = new();
    /// <summary>The scene's groups and the crowd's together.</summary>
    public IEnumerable<InstanceGroup> AllGroups => Groups.Active.Concat(CrowdGroups);
    /// <summary>The merged pieces drawn opaque, each at the level of detail chosen for it.</summary>
    public List<(ChunkPiece piece, StaticChunk chunk)> VisiblePieces { get; } = new();
    /// <summary>
    /// Pieces between two levels: their far level is in <see cref="VisiblePieces"/>, the near one is
    /// drawn over it with this opacity (it encloses the far one, so it fades in or out over it).
    /// </summary>
    public List<(ChunkPiece piece, StaticChunk chunk, float alpha)> FadingPieces { get; } = new();
    /// <summary>Every merged piece in view as a whole (whatever level or cells it is drawn at), for the glow's depth pass.</summary>
    public List<(ChunkPiece piece, StaticChunk chunk)> PiecesInView { get; } = new();
    public List<Light> PointLights { get; } = new();
    public Light?[] Sun { get; } = new Light?[3];
    public List<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Crowd entries a block of work takes at once.</summary>
    public const int CrowdBlock = 2048;
    private readonly List<GatherSink> _bins = new();
    private int _crowdBlocks, _nextBlock;
    private readonly List<RenderEntry> _toCrowd = new();
    /// <summary>Culled, merged, chunk counts of the last gathering (draw counts are the renderer's).</summary>
    public RenderStats Stats;

    /// <summary>The longest a frame spent merging chunks so far, in milliseconds.</summary>
    public double WorstMergeMs { get; private set; }

    public SceneGather() => Registry.Removed += Static.Forget;

    /// <summary>
    /// Gathers one frame of <paramref name="world"/> seen through <paramref name="viewProjection"/> from
    /// <paramref name="eye"/>; <paramref name="pixelsPerRadian"/> is the screen height over the
    /// vertical field of view's tangent span, for the small-object test.
    /// </summary>
    public void Gather(World world, in Matrix viewProjection, Vector3 eye, Vector3 forward, float pixelsPerRadian, float maxDistance)
    {
        BeginGather(world, viewProjection, eye, forward, pixelsPerRadian, maxDistance);
        for (int b; (b = TakeCrowdBlock()) >= 0;) GatherCrowdBlock(b);
        GatherScene();
        EndCrowd();
    }

    /// <summary>Blocks of the crowd to gather this frame (none: no crowd job needed).</summary>
    public int CrowdBlocks => _crowdBlocks;

    /// <summary>
    /// Starts a frame: the view, the lights and emitters, and the crowd's blocks. Then, in any order
    /// or at once, <see cref="GatherScene"/> on this thread and the crowd's blocks on any;
    /// <see cref="EndCrowd"/> once both are done.
    /// </summary>
    public void BeginGather(World world, in Matrix viewProjection, Vector3 eye, Vector3 forward, float pixelsPerRadian, float maxDistance)
    {
        if (!ReferenceEquals(Registry.World, world))
        {
            Static.Clear();
            Groups.Clear();
            foreach (var bin in _bins) bin.Groups.Clear();
            _toCrowd.Clear();
            Registry.Attach(world);
        }
        foreach (var e in _toCrowd) Registry.MoveToCrowd(e);
        _toCrowd.Clear();
        for (int b = 0; b < _crowdBlocks; b++)
        {
            foreach (var e in _bins[b].LeftCrowd) Registry.MoveToScene(e);
            _bins[b].LeftCrowd.Clear();
        }
        Stats = default;
        _frustum.Matrix = viewProjection;
        _pixelsPerRadian = pixelsPerRadian;
        _maxDist = maxDistance;
        _eye = eye;
        _forward = forward;
        _frame++;
        _now = world.unscaledTime;
        Main.Clear();
        CrowdGroups.Clear();
        VisiblePieces.Clear();
        FadingPieces.Clear();
        PiecesInView.Clear();
        PointLights.Clear();
        Emitters.Clear();
        Array.Clear(Sun);
        int suns = 0;
        foreach (var l in Registry.Lights)
        {
            if (!l.enabled || !l.gameObject.activeInHierarchy) continue;
            if (l.type == LightType.Directional) { if (suns < Sun.Length) Sun[suns++] = l; }
            else if (l.intensity > 0.01f) PointLights.Add(l);
        }
        foreach (var p in Registry.Emitters)
            if (p.enabled && p.gameObject.activeInHierarchy) Emitters.Add(p);

        // Without batching everything is drawn on its own, as before: the crowd too, on this thread.
        if (!Batching)
            for (int i = Registry.Crowd.Count - 1; i >= 0; i--) Registry.MoveToScene(Registry.Crowd[i]);
        _crowdBlocks = (Registry.Crowd.Count + CrowdBlock - 1) / CrowdBlock;
        while (_bins.Count < _crowdBlocks) _bins.Add(new GatherSink());
        _nextBlock = 0;
    }

    /// <summary>The next block of the crowd nobody has taken yet, or -1; any number of threads may ask at once.</summary>
    public int TakeCrowdBlock()
    {
        int b = Interlocked.Increment(ref _nextBlock) - 1;
        return b < _crowdBlocks ? b : -1;
    }

    /// <summary>Gathers one block of the crowd into its own sink (<see cref="CrowdBin"/>); any thread.</summary>
    public void GatherCrowdBlock(int block)
    {
        // A failing block is reported by EndCrowd, on the drawing thread.
        try { GatherBlock(block); }
        catch (Exception e) { Interlocked.CompareExchange(ref _crowdFailure, e, null); }
    }

    /// <summary>What block <paramref name="block"/> of the crowd gathered this frame.</summary>
    public GatherSink CrowdBin(int block) => _bins[block];

    private void GatherBlock(int block)
    {
        var sink = _bins[block];
        sink.Clear();
        var crowd = Registry.Crowd;
        int end = Math.Min(crowd.Count, (block + 1) * CrowdBlock);
        for (int i = block * CrowdBlock; i < end; i++)
        {
            var e = crowd[i];
            var mr = e.Renderer;
            var mesh = mr.mesh;
            if (!mr.enabled || !mr.gameObject.activeInHierarchy || mesh is null || mesh.Indices.Length < 3) continue;
            if (!mr.movesOften) sink.LeftCrowd.Add(e);
            AddDynamic(e, mesh, XnaConvert.ToXna(mr.transform.LocalToWorld), sink);
        }
    }

    /// <summary>After the crowd's blocks and the scene are gathered: the crowd's single items join the scene's.</summary>
    public void EndCrowd()
    {
        for (int b = 0; b < _crowdBlocks; b++)
        {
            Main.Append(_bins[b]);
            foreach (var g in _bins[b].Groups.Active) CrowdGroups.Add(g);
        }
        Stats.Culled += Main.Culled;
        Main.Culled = 0;
        if (Interlocked.Exchange(ref _crowdFailure, null) is { } failure)
            throw new InvalidOperationException("Gathering the crowd failed.", failure);
    }

    private Exception? _crowdFailure;

    /// <summary>The scene's renderers (the crowd's excepted), merged chunks and their visible pieces: this thread only.</summary>
    public void GatherScene()
    {
        var eye = _eye;
        float maxDistance = _maxDist;
        var entries = Registry.Renderers;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var mr = e.Renderer;
            var mesh = mr.mesh;
            // Out of any chunk (Observe lets it go below): it joins the crowd's gathering from the next frame.
            if (Batching && mr.movesOften && e.Chunk is null) _toCrowd.Add(e);
            bool drawable = mr.enabled && mr.gameObject.activeInHierarchy && mesh is not null && mesh.Indices.Length >= 3;
            if (!drawable)
            {
                if (Batching) Static.Observe(e, default, false);
                continue;
            }
            var wn = mr.transform.LocalToWorld;
            if (mr.fade < FadedBelow)
            {
                // Drawn see-through on its own while the camera looks past it; its chunk lets it go once
                // and it joins again after standing opaque a while, as a moved object would.
                if (Batching) Static.Release(e);
                AddDynamic(e, mesh!, XnaConvert.ToXna(wn), Main);
                continue;
            }
            if (Batching && Static.Observe(e, in wn, true))
            {
                if (mr.blobShadow) AddStaticShadow(mesh!, XnaConvert.ToXna(wn));
                continue;
            }
            AddDynamic(e, mesh!, XnaConvert.ToXna(wn), Main);
        }
        if (!Batching) return;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.ChunksMerged = Static.RebuildDirty(MergeBudgetVertices);
        if (Stats.ChunksMerged > 0)
            WorstMergeMs = Math.Max(WorstMergeMs, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        Stats.StaticChunks = Static.Chunks.Count;
        foreach (var c in Static.Chunks)
        {
            if (c.Dirty)
            {
                // Not merged again yet this frame: its members are drawn on their own meanwhile.
                foreach (var m in c.Members)
                    if (ReferenceEquals(m.Chunk, c) && m.Renderer.mesh is { } mm)
                        AddDynamic(m, mm, XnaConvert.ToXna(m.LastWorld), Main);
                continue;
            }
            foreach (var piece in c.Pieces)
            {
                var b = piece.Bounds;
                if (piece.Geometry.VertexCount == 0 && piece.Far is null) continue;
                float distance = Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
                if (distance > maxDistance || !_frustum.Intersects(b)) continue;
                if (!InView(new BoundingSphere((b.Min + b.Max) * 0.5f, Vector3.Distance(b.Min, b.Max) * 0.5f + 0.01f), out _)) continue;
                AddPiece(piece, c, distance);
            }
            Stats.MergedObjects += c.LiveMemberCount;
        }
    }

    /// <summary>
    /// The level of detail for something at <paramref name="distance"/> drawn at <paramref name="current"/>
    /// so far, with <paramref name="levels"/> far levels: level k from <see cref="FarFrom"/> times
    /// <see cref="MeshBuilder.LevelSpan"/>^(k-1), and a level is left only <see cref="LevelHysteresis"/>
    /// past its edge, so standing at an edge does not flicker.
    /// </summary>
    public int LevelFor(float distance, int current, int levels)
    {
        int level = 0;
        float edge = FarFrom;
        for (int k = 1; k <= levels; k++, edge *= MeshBuilder.LevelSpan)
            if (distance > edge * (k <= current ? 1f - LevelHysteresis : 1f + LevelHysteresis)) level = k;
            else break;
        return level;
    }

    /// <summary>
    /// Files a piece in view at its level (<see cref="LevelFor"/>, by the distance to its nearest
    /// point); for <see cref="LevelFadeSeconds"/> after a change of level both are drawn, the finer one
    /// blended over the coarser. A piece coming into view takes its level at once. Close by (near
    /// level), a piece with <see cref="ChunkPiece.Fine"/> cells draws those instead, each at its own level;
    /// it goes back to drawing itself once all of them have settled on the far level it would draw.
    /// </summary>
    private void AddPiece(ChunkPiece piece, StaticChunk c, float distance)
    {
        bool seenJustBefore = piece.SeenInFrame == _frame - 1;
        piece.SeenInFrame = _frame;
        PiecesInView.Add((piece, c));
        if (piece.Far is null || !DetailByDistance)
        {
            piece.DrawnFine = false;
            if (piece.Geometry.IndexCount > 0) VisiblePieces.Add((piece, c));
            return;
        }
        int level = LevelFor(distance, piece.Level, piece.FarLevels);
        bool stillFine = piece.DrawnFine && seenJustBefore && FineUnsettled(piece.Fine!);
        if (piece.Fine is { } fine && (level == 0 || stillFine))
        {
            // Coming from the piece drawn whole at a far level: the cells start from what was shown.
            int shown = seenJustBefore && !piece.DrawnFine ? Math.Min(piece.Level, 1) : -1;
            piece.Level = piece.PreviousLevel = level;
            piece.LevelChangedAt = double.NegativeInfinity;
            piece.DrawnFine = true;
            foreach (var f in fine)
            {
                var b = f.Bounds;
                float d = Vector3.Distance(Vector3.Clamp(_eye, b.Min, b.Max), _eye);
                if (d > _maxDist || !_frustum.Intersects(b)) continue;
                bool seen = f.SeenInFrame == _frame - 1;
                if (shown >= 0)
                {
                    f.Level = f.PreviousLevel = shown;
                    f.LevelChangedAt = double.NegativeInfinity;
                    seen = true;
                }
                f.SeenInFrame = _frame;
                AddAtLevel(f, c, d, seen);
            }
            return;
        }
        if (piece.DrawnFine)
        {
            // Its cells all stand at the first far level: the piece's own first far level is the same triangles.
            piece.Level = piece.PreviousLevel = level;
            piece.LevelChangedAt = double.NegativeInfinity;
            piece.DrawnFine = false;
        }
        AddAtLevel(piece, c, distance, seenJustBefore);
    }

    /// <summary>Whether some fine cell in view last frame is at the near level or still blending.</summary>
    private bool FineUnsettled(List<ChunkPiece> fine)
    {
        foreach (var f in fine)
            if (f.SeenInFrame == _frame - 1 && (f.Level == 0 || _now - f.LevelChangedAt < LevelFadeSeconds)) return true;
        return false;
    }

    /// <summary>Files one piece or fine cell at the level its distance asks for, blending after a change.</summary>
    private void AddAtLevel(ChunkPiece piece, StaticChunk c, float distance, bool seenJustBefore)
    {
        int level = LevelFor(distance, piece.Level, piece.FarLevels);
        if (level != piece.Level)
        {
            double done = Math.Clamp((_now - piece.LevelChangedAt) / LevelFadeSeconds, 0, 1);
            // Turning back halfway through a blend goes back from where it got to.
            bool back = level == piece.PreviousLevel && done < 1;
            piece.PreviousLevel = piece.Level;
            piece.Level = level;
            piece.LevelChangedAt = !seenJustBefore ? double.NegativeInfinity : back ? _now - (1 - done) * LevelFadeSeconds : _now;
        }
        float t = (float)((_now - piece.LevelChangedAt) / LevelFadeSeconds);
        if (!(t < 1f))
        {
            var shown = piece.AtLevel(piece.Level);
            if (shown.Geometry.IndexCount > 0) VisiblePieces.Add((shown, c));
            return;
        }
        Stats.FadingPieces++;
        var coarse = piece.AtLevel(Math.Max(piece.Level, piece.PreviousLevel));
        var fine = piece.AtLevel(Math.Min(piece.Level, piece.PreviousLevel));
        if (coarse.Geometry.IndexCount > 0) VisiblePieces.Add((coarse, c));
        float fineWeight = piece.Level < piece.PreviousLevel ? t : 1f - t;
        if (fine.Geometry.IndexCount > 0) FadingPieces.Add((fine, c, Math.Clamp(fineWeight, 0.02f, 0.98f)));
    }

    /// <summary>Whether a bounding sphere is drawn: within the distance, in the frustum, and (batching) not below a pixel.</summary>
    public bool InView(BoundingSphere sphere, out float distance)
    {
        distance = Vector3.Distance(sphere.Center, _eye);
        bool tiny = Batching && distance > sphere.Radius && sphere.Radius * _pixelsPerRadian < MinPixelRadius * distance;
        return !(distance - sphere.Radius > _maxDist || tiny || !_frustum.Intersects(sphere));
    }

    private void AddStaticShadow(Mesh mesh, in Matrix w)
    {
        var center = Vector3.Transform(XnaConvert.ToXna(mesh.BoundsCenter), w);
        if (Vector3.Distance(center, _eye) < _maxDist) Main.ShadowCasters.Add((mesh, w));
    }

    /// <summary>Culls one renderer drawn on its own or with its copies, and files it for drawing in <paramref name="sink"/>.</summary>
    private void AddDynamic(RenderEntry e, Mesh mesh, in Matrix w, GatherSink sink)
    {
        var groups = sink.Groups;
        var shadows = sink.ShadowCasters;
        var mr = e.Renderer;
        var center = Vector3.Transform(XnaConvert.ToXna(mesh.BoundsCenter), w);
        var sphere = new BoundingSphere(center, mesh.BoundsRadius * MaxAxisScale(in w) + 0.01f);
        if (!InView(sphere, out float dist))
        {
            sink.Culled++;
            // A shadow may still fall into view from an object just outside it.
            if (mr.blobShadow && dist < _maxDist) shadows.Add((mesh, w));
            return;
        }
        if (mr.blobShadow) shadows.Add((mesh, w));
        if (Batching && DetailByDistance && mr.farMesh is { } farMesh && dist > mr.farDistance)
        {
            // A part of a moving group too small to see from here (a walker's arm) is left out.
            if (farMesh.Indices.Length < 3) { sink.Culled++; return; }
            mesh = farMesh;
        }
        else if (Batching && DetailByDistance && mesh.Far is not null)
        {
            int levels = 0;
            for (var m = mesh.Far; m is not null; m = m.Far) levels++;
            e.Level = LevelFor(dist, e.Level, levels);
            for (int k = 0; k < e.Level && mesh.Far is { } far; k++) mesh = far;
        }
        var mat = mr.material;
        // A crowd's parts keep their mesh and look from frame to frame: their group is remembered
        // (a group of the sink it was filed in: a part that moved to another block starts over).
        bool cached = e.Group is not null && ReferenceEquals(e.Group.Owner, groups) && ReferenceEquals(e.GroupMesh, mesh) && ReferenceEquals(e.GroupMaterial, mat) && e.GroupMaterialVersion == mat.Version;
        var key = cached ? e.Group!.Material : MaterialKey.Of(mat);
        bool faded = mr.fade < FadedBelow;
        if (faded) key = key with { Alpha = key.Alpha * Math.Clamp(mr.fade, 0f, 1f) };
        var item = new DrawItem { Mesh = mesh, Material = key, World = w, Depth = Vector3.Dot(center - _eye, _forward), DepthFirst = faded };
        if (Batching && key.Glows && key.Opaque) GatherSink.Push(ref sink.Glowing, ref sink.GlowingCount, in item);
        // What shines is drawn on its own: the glow pass draws it again from the same buffers, at the same depth.
        if (Batching && key.Opaque && !key.Glows && InstanceGroups.UniformScale(in w))
        {
            if (cached) groups.AddTo(e.Group!, in w);
            else
            {
                e.Group = groups.Add(mesh, key, in w);
                e.GroupMesh = mesh;
                e.GroupMaterial = mat;
                e.GroupMaterialVersion = mat.Version;
            }
        }
        else if (!key.Opaque) GatherSink.Push(ref sink.Transparent, ref sink.TransparentCount, in item);
        else GatherSink.Push(ref sink.Opaque, ref sink.OpaqueCount, in item);
    }

    private static float MaxAxisScale(in Matrix w)
    {
        float sx = w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13;
        float sy = w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23;
        float sz = w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33;
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

}
