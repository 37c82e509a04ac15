using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Camera = Caravana.Platform.Rendering.Camera;
using Light = Caravana.Platform.Rendering.Light;
using MeshBuilder = Caravana.Platform.Rendering.MeshBuilder;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;

namespace Caravana.Desktop.Rendering;

/// <summary>Counts of the last frame, for the log and the benchmark.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Culled;
    public int Particles;
    /// <summary>Renderers drawn as part of a merged static chunk.</summary>
    public int MergedObjects;
    /// <summary>Renderers drawn in a batch of copies of their mesh.</summary>
    public int InstancedObjects;
    public int StaticChunks;
    /// <summary>Chunks merged again this frame (something in them came, went or moved).</summary>
    public int ChunksMerged;
    /// <summary>Draw calls of the night glow pass (part of <see cref="DrawCalls"/>).</summary>
    public int GlowDrawCalls;
    /// <summary>Triangles of the night glow pass (part of <see cref="Triangles"/>).</summary>
    public int GlowTriangles;
    /// <summary>Merged pieces drawn at both levels this frame, blending from one to the other.</summary>
    public int FadingPieces;
    public bool HasCamera;
}

/// <summary>
/// Draws the scene model: every active <see cref="MeshRenderer"/> seen from the active camera tagged
/// "MainCamera", lit by the directional lights, ambient light and fog of <see cref="RenderSettings"/>;
/// soft blob shadows, street-lamp bulbs and light pools, particles and the night glow.
/// <para>
/// A software rasteriser pays per draw call and per lit vertex, so renderers that stand still are
/// merged into a few large buffers per region and look (<see cref="StaticBatcher"/>) and lit once on
/// the CPU; the moving opaque ones are gathered by mesh and look (<see cref="InstanceGroups"/>) and
/// written, placed and lit, into one buffer per frame (<see cref="CopyBuffer"/>); what is out of view
/// or too small to cover a pixel is left out, and the night glow draws only what shines in colour
/// (the rest only into depth, in those few large draws, so what stands in front still hides it). Both kinds
/// of pre-lit geometry are drawn with lighting off, which leaves the device only transform and fog.
/// <see cref="Batching"/> off draws every renderer on its own, as a reference.
/// </para>
/// <para>
/// The world is left-handed (Y up, Z forward, X right); XNA's matrices are right-handed, so the view
/// mirrors Z. A mirrored view keeps the engine's outward winding as clockwise on screen, which is
/// what the default counter-clockwise culling keeps.
/// </para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public static readonly XColor NoCameraColor = new(0.16f, 0.18f, 0.21f);
    private const string MainCameraTag = "MainCamera";

    private static readonly BlendState DepthOnly = new() { Name = "Caravana.DepthOnly", ColorWriteChannels = ColorWriteChannels.None };

    private static readonly BlendState AddPremultiplied = new()
    {
        Name = "Caravana.Additive",
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero, AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _gd;
    private readonly BasicEffect _meshFx;
    private readonly BasicEffect _litFx;
    private readonly BasicEffect _glowFx;
    private readonly BasicEffect _spriteFx;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _shadowTex;
    private readonly Texture2D _glowTex;
    private readonly ParticleSimulator _particles = new();
    private readonly SceneGather _gather = new();
    private readonly CopyBuffer _copies = new();
    /// <summary>The crowd's copies, a buffer per block, written on the workers while this thread draws the rest.</summary>
    private readonly List<CopyBuffer> _crowdCopies = new();
    private int _crowdVertexCount, _crowdIndexCount;
    private readonly WorkerPool _workers = WorkerPool.ForThisMachine();
    private DynamicVertexBuffer? _copyVertices, _crowdVertices;
    private DynamicIndexBuffer? _copyIndices, _crowdIndices;
    private Action? _crowdWork;
    private bool _crowdPending, _crowdRan;
    private int _crowdOpaqueFrom;
    private VertexLighting _lighting;
    /// <summary>Merged vertices lit again per frame at most when the lights only drifted.</summary>
    private const int RelightBudgetVertices = 40_000;
    private Vector3 _eye;

    private VertexPositionColorTexture[] _quads = new VertexPositionColorTexture[6 * 128];
    private readonly TransparentDepthComparer _backToFront = new();

    private RenderTarget2D? _sceneTarget;
    private RenderTarget2D? _glow0, _glow1, _glow2;

    public SceneRenderer(GraphicsDevice gd)
    {
        _gd = gd;
        _meshFx = new BasicEffect(gd)
        {
            LightingEnabled = true,
            VertexColorEnabled = true,
            PreferPerPixelLighting = false,
            SpecularColor = Vector3.Zero,
            SpecularPower = 16f,
        };
        _litFx = new BasicEffect(gd) { LightingEnabled = false, VertexColorEnabled = true, World = Matrix.Identity };
        _glowFx = new BasicEffect(gd) { LightingEnabled = false, VertexColorEnabled = false, FogEnabled = false };
        _spriteFx = new BasicEffect(gd) { LightingEnabled = false, VertexColorEnabled = true, TextureEnabled = true };
        _batch = new SpriteBatch(gd);
        _shadowTex = ProceduralTextures.SoftDisc(gd, 64, 0.35f);
        _glowTex = ProceduralTextures.SoftDisc(gd, 64, 0f);
        _gather.Static.Background = true;
    }

    public RenderQuality Quality { get; set; } = RenderQuality.ForLevel(2);
    public RenderStats Stats;
    /// <summary>The crowd gathered and written on the workers while this thread draws (off: on this thread first, for comparison).</summary>
    public bool CrowdOnWorkers { get; set; } = true;
    /// <summary>Merging, batching and small-object culling; off draws every renderer on its own.</summary>
    public bool Batching { get => _gather.Batching; set => _gather.Batching = value; }
    /// <summary>Far versions of models where they cover few pixels; off draws everything in full detail.</summary>
    public bool DetailByDistance { get => _gather.DetailByDistance; set => _gather.DetailByDistance = value; }
    /// <summary>The glow left out while it is too faint to see (off: drawn at any strength, for comparison).</summary>
    public bool SkipFaintGlow { get; set; } = true;
    /// <summary>What the last frame gathered (for tests and the benchmark).</summary>
    public SceneGather Gathered => _gather;
    /// <summary>Managed bytes allocated inside <see cref="Draw"/> since the renderer was made.</summary>
    public long AllocatedBytes { get; private set; }
    /// <summary>Seconds spent inside <see cref="Draw"/> since the renderer was made.</summary>
    public double DrawSeconds { get; private set; }
    /// <summary>Of <see cref="DrawSeconds"/>, the time spent gathering and culling, and writing the moving copies.</summary>
    public double GatherSeconds { get; private set; }
    public double CopySeconds { get; private set; }
    /// <summary>Of <see cref="DrawSeconds"/>, the time this thread spent on the crowd's share or waiting for the workers to finish it.</summary>
    public double CrowdWaitSeconds { get; private set; }
    /// <summary>Threads besides this one that gather and write the crowd.</summary>
    public int Workers => _workers.Workers;

    /// <summary>The main camera, or the ride camera the game switched on in its place.</summary>
    private static Camera? CameraAtiva(World world)
    {
        var principal = world.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (principal is null || principal.enabled) return principal;
        return world.Find("CameraAtracao")?.GetComponent<Camera>() is { enabled: true } daAtracao ? daAtracao : principal;
    }

    /// <summary>Draws one frame of <paramref name="world"/> to the back buffer (the UI comes after).</summary>
    public void Draw(World world)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawFrame(world); }
        finally
        {
            // A frame that failed halfway still collects its workers, so the next one can hand them work.
            if (_crowdPending) try { FinishCrowd(); } catch (InvalidOperationException) { }
            DrawSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
    }

    private void DrawFrame(World world)
    {
        Stats = default;
        int width = _gd.PresentationParameters.BackBufferWidth;
        int height = _gd.PresentationParameters.BackBufferHeight;

        var cam = CameraAtiva(world);
        // Animations far from the view (or in a world nobody draws) need not pose their limbs.
        world.RenderSettings.viewPoint = cam is { enabled: true } ? cam.transform.position : null;
        if (cam is null || !cam.enabled)
        {
            _gd.SetRenderTarget(null);
            _gd.Clear(NoCameraColor);
            return;
        }

        // Camera matrices: world → camera (left-handed), then mirror Z for XNA's right-handed clip space.
        var camT = cam.transform;
        var camPos = camT.position;
        var camRot = camT.rotation;
        var camWorld = System.Numerics.Matrix4x4.CreateFromQuaternion(camRot) * System.Numerics.Matrix4x4.CreateTranslation(camPos);
        System.Numerics.Matrix4x4.Invert(camWorld, out var worldToCam);
        var view = XnaConvert.ToXna(worldToCam) * Matrix.CreateScale(1f, 1f, -1f);
        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.01f, cam.nearClipPlane);
        float far = Math.Max(near + 0.1f, cam.farClipPlane);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 180f;
        var proj = Matrix.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        var eye = XnaConvert.ToXna(camPos);
        _eye = eye;
        var camForward = XnaConvert.ToXna(NVector3.Transform(NVector3.UnitZ, camRot));
        var camRight = XnaConvert.ToXna(NVector3.Transform(NVector3.UnitX, camRot));
        var camUp = XnaConvert.ToXna(NVector3.Transform(NVector3.UnitY, camRot));

        long tc = System.Diagnostics.Stopwatch.GetTimestamp();
        _gather.BeginGather(world, view * proj, eye, camForward, height * 0.5f / MathF.Tan(fov * 0.5f), Quality.DrawDistance);
        var rs = world.RenderSettings;
        float glowStrength = Quality.GlowDivisor > 0 ? rs.bloomIntensity * rs.glowPerBloomUnit : 0f;
        SetupMeshEffect(rs, view, proj, EmissionInPlaceOfGlow(glowStrength, SkipFaintGlow));
        // The crowd is gathered, culled, placed and lit on the workers while this thread gathers and
        // draws everything else; its copies are drawn last among the opaque things.
        _crowdPending = true;
        _crowdRan = _gather.CrowdBlocks > 0;
        if (_crowdRan)
        {
            while (_crowdCopies.Count < _gather.CrowdBlocks) _crowdCopies.Add(new CopyBuffer());
            if (CrowdOnWorkers) _workers.Start(_crowdWork ??= CrowdWork);
            else CrowdWork();
        }
        _gather.GatherScene();
        Stats = _gather.Stats;
        Stats.HasCamera = true;
        GatherSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(tc).TotalSeconds;
        if (Batching)
        {
            PreparePieces();
            tc = System.Diagnostics.Stopwatch.GetTimestamp();
            WriteCopies();
            CopySeconds += System.Diagnostics.Stopwatch.GetElapsedTime(tc).TotalSeconds;
        }
        float dt = world.deltaTime;
        _particles.Update(_gather.Emitters, dt, Quality.MaxParticlesPerEmitter);

        bool glow = GlowShows(glowStrength, SkipFaintGlow) && SomethingShines();
        _crowdOpaqueFrom = _gather.OpaqueCount;
        // The glow goes first, into its own small target: a software rasteriser finishes the scene it
        // is drawing whenever the target changes, so switching away from the window mid-frame would
        // keep the drawing thread waiting for it.
        if (glow) RenderGlow(width, height, view, proj, camRight, camUp);
        bool msaa = Quality.MultiSampleCount > 1;
        if (msaa)
        {
            EnsureTarget(ref _sceneTarget, width, height, DepthFormat.Depth24, Quality.MultiSampleCount);
            _gd.SetRenderTarget(_sceneTarget);
        }
        else _gd.SetRenderTarget(null);
        _gd.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XnaConvert.ToXna(cam.backgroundColor.WithAlpha(1f)), 1f, 0);

        _gd.BlendState = BlendState.Opaque;
        _gd.DepthStencilState = DepthStencilState.Default;
        _gd.RasterizerState = RasterizerState.CullCounterClockwise;
        _gd.SamplerStates[0] = SamplerState.LinearClamp;
        // One effect for all the merged pieces: applied once, then only the buffers change.
        bool applied = false;
        foreach (var (piece, _) in _gather.VisiblePieces)
            applied |= DrawLit(piece.Gpu!.Vertices, piece.Gpu.Indices, piece.TrianglesFor(_eye.Y), apply: !applied);
        for (int i = 0; i < _crowdOpaqueFrom; i++) DrawMesh(ref _gather.Opaque[i]);
        if (_copies.IndexCount > 0) DrawLit(_copyVertices!, _copyIndices!, _copies.IndexCount / 3);
        // The crowd, gathered on the workers meanwhile: its single meshes and its copies.
        FinishCrowd();
        for (int i = _crowdOpaqueFrom; i < _gather.OpaqueCount; i++) DrawMesh(ref _gather.Opaque[i]);
        DrawCrowdCopies(_litFx);
        if (_gather.FadingPieces.Count > 0)
        {
            // The near level of pieces changing level, blended over the far one drawn above.
            _gd.BlendState = BlendState.AlphaBlend;
            foreach (var (piece, _, alpha) in _gather.FadingPieces)
            {
                _litFx.Alpha = alpha;
                DrawLit(piece.Gpu!.Vertices, piece.Gpu.Indices, piece.TrianglesFor(_eye.Y));
            }
            _litFx.Alpha = 1f;
            _gd.BlendState = BlendState.Opaque;
        }

        DrawDecals(rs, view, proj, camRight, camUp);

        if (_gather.TransparentCount > 0)
        {
            Array.Sort(_gather.Transparent, 0, _gather.TransparentCount, _backToFront);
            _gd.BlendState = BlendState.AlphaBlend;
            _gd.DepthStencilState = DepthStencilState.DepthRead;
            _gd.RasterizerState = RasterizerState.CullCounterClockwise;
            for (int i = 0; i < _gather.TransparentCount; i++)
            {
                ref var item = ref _gather.Transparent[i];
                if (item.DepthFirst)
                {
                    _gd.BlendState = DepthOnly;
                    _gd.DepthStencilState = DepthStencilState.Default;
                    DrawMesh(ref item);
                    _gd.BlendState = BlendState.AlphaBlend;
                    _gd.DepthStencilState = DepthStencilState.DepthRead;
                }
                DrawMesh(ref item);
            }
        }

        if (msaa)
        {
            _gd.SetRenderTarget(null);
            _batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_sceneTarget!, new Rectangle(0, 0, width, height), XColor.White);
            _batch.End();
        }
        if (glow) CompositeGlow(width, height, glowStrength);

        // Leave the device as a sprite batch expects it; the 3D pass sets its own states each frame.
        _gd.DepthStencilState = DepthStencilState.None;
        _gd.BlendState = BlendState.AlphaBlend;
        _gd.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// <summary>
    /// An ellipse on the ground under the object, oriented with its yaw, pushed a little away from the
    /// sun (more for things up in the air) and fading with height.
    /// </summary>
    private static (Vector3 c, Vector3 u, Vector3 v, float alpha) Footprint(Mesh mesh, in Matrix w, Vector2 away)
    {
        var half = XnaConvert.ToXna((mesh.BoundsMax - mesh.BoundsMin) * 0.5f);
        var center = Vector3.Transform(XnaConvert.ToXna(mesh.BoundsCenter), w);
        var right = new Vector3(w.M11, w.M12, w.M13);
        var up = new Vector3(w.M21, w.M22, w.M23);
        var fwd = new Vector3(w.M31, w.M32, w.M33);
        float halfY = MathF.Abs(right.Y) * half.X + MathF.Abs(up.Y) * half.Y + MathF.Abs(fwd.Y) * half.Z;
        var rFlat = new Vector3(right.X, 0, right.Z);
        var fFlat = new Vector3(fwd.X, 0, fwd.Z);
        float rl = rFlat.Length(), fl = fFlat.Length();
        rFlat = rl > 1e-4f ? rFlat / rl : Vector3.UnitX;
        fFlat = fl > 1e-4f ? fFlat / fl : Vector3.UnitZ;
        float ru = MathF.Max(0.15f, half.X * right.Length()) * 1.3f;
        float fv = MathF.Max(0.15f, half.Z * fwd.Length()) * 1.3f;
        const float groundY = 0.02f;
        float height = MathF.Max(0f, center.Y - halfY - groundY);
        float alpha = 0.5f * Math.Clamp(1f - height / 6f, 0f, 1f);
        float push = MathF.Min(halfY * 0.5f + height * 0.6f, 2.5f);
        return (new Vector3(center.X + away.X * push, groundY, center.Z + away.Y * push), rFlat * ru, fFlat * fv, alpha);
    }

    // ---- meshes ----

    private void SetupMeshEffect(RenderSettings rs, Matrix view, Matrix proj, float emissionScale)
    {
        var fx = _meshFx;
        fx.View = view;
        fx.Projection = proj;
        fx.AmbientLightColor = XnaConvert.Rgb(rs.ambientLight);
        fx.FogEnabled = rs.fog;
        if (rs.fog)
        {
            fx.FogColor = XnaConvert.Rgb(rs.fogColor);
            fx.FogStart = rs.fogStartDistance;
            fx.FogEnd = MathF.Max(rs.fogStartDistance + 0.01f, rs.fogEndDistance);
        }
        SetSun(fx.DirectionalLight0, _gather.Sun[0]);
        SetSun(fx.DirectionalLight1, _gather.Sun[1]);
        SetSun(fx.DirectionalLight2, _gather.Sun[2]);
        _lighting = VertexLighting.Of(fx, emissionScale);
        var lit = _litFx;
        lit.View = view;
        lit.Projection = proj;
        lit.World = Matrix.Identity;
        lit.DiffuseColor = Vector3.One;
        lit.EmissiveColor = Vector3.Zero;
        lit.Alpha = 1f;
        lit.FogEnabled = fx.FogEnabled;
        lit.FogColor = fx.FogColor;
        lit.FogStart = fx.FogStart;
        lit.FogEnd = fx.FogEnd;
    }

    private static void SetSun(DirectionalLight dl, Light? l)
    {
        if (l is null) { dl.Enabled = false; return; }
        dl.Enabled = true;
        var dir = XnaConvert.ToXna(l.transform.forward);
        dl.Direction = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.Down;
        dl.DiffuseColor = XnaConvert.Rgb(l.color) * MathF.Max(0f, l.intensity);
        dl.SpecularColor = Vector3.Zero;
    }

    private void DrawMesh(ref DrawItem item)
    {
        var fx = _meshFx;
        var m = item.Material;
        var gpu = GpuMesh.For(_gd, item.Mesh);
        fx.World = item.World;
        fx.DiffuseColor = m.Diffuse;
        fx.Alpha = m.Alpha;
        // Only what is opaque glows, so only it is brightened where the glow is left out.
        fx.EmissiveColor = m.Opaque ? m.Emission * _lighting.EmissionScale : m.Emission;
        fx.CurrentTechnique.Passes[0].Apply();
        _gd.SetVertexBuffer(gpu.Vertices);
        _gd.Indices = gpu.Indices;
        _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.PrimitiveCount);
        Stats.DrawCalls++;
        Stats.Triangles += gpu.PrimitiveCount;
    }

    /// <summary>Geometry in world space that carries its lit colours: only transform and fog are left to the device.</summary>
    /// <returns>Whether it drew (and so applied the effect when asked to).</returns>
    private bool DrawLit(VertexBuffer vertices, IndexBuffer indices, int primitives, bool apply = true)
    {
        if (primitives <= 0) return false;
        if (apply) _litFx.CurrentTechnique.Passes[0].Apply();
        _gd.SetVertexBuffer(vertices);
        _gd.Indices = indices;
        _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, primitives);
        Stats.DrawCalls++;
        Stats.Triangles += primitives;
        return true;
    }

    /// <summary>Uploads the visible pieces merged or lit differently since their last upload.</summary>
    private void PreparePieces()
    {
        int relit = 0;
        foreach (var (piece, chunk) in _gather.VisiblePieces) Prepare(piece, chunk, ref relit);
        foreach (var (piece, chunk, _) in _gather.FadingPieces) Prepare(piece, chunk, ref relit);
    }

    private void Prepare(ChunkPiece piece, StaticChunk chunk, ref int relit)
    {
        bool fresh = piece.NeedsUpload || piece.LitWith is null || piece.Gpu is not { IsDisposed: false };
        if (!fresh && piece.LitWith == _lighting) return;
        // Lights that changed a little (the sun on its way) are caught up with over a few frames;
        // a jump (night falling) is taken everywhere at once, so no patches show.
        if (!fresh && piece.LitWith!.Value.Near(in _lighting)) return;
        if (!fresh && relit > RelightBudgetVertices && piece.LitWith!.Value.Near(in _lighting, 1f / 64f)) return;
        relit += piece.Geometry.VertexCount;
        piece.Relight(in _lighting, chunk.Key.Diffuse, chunk.Key.Emission);
        if (piece.Gpu is null || piece.Gpu.IsDisposed || piece.NeedsUpload)
        {
            piece.Gpu?.Dispose();
            var g = piece.Geometry;
            piece.Gpu = new GpuMesh(_gd, g.Vertices, g.VertexCount, g.Indices, g.IndexCount);
        }
        else piece.Gpu!.Vertices.SetData(piece.Geometry.Vertices, 0, piece.Geometry.VertexCount);
        piece.NeedsUpload = false;
    }

    /// <summary>Every copy of the scene's moving things gathered this frame, lit and placed on the CPU into one buffer.</summary>
    private void WriteCopies()
    {
        _copies.Clear();
        // The workers are busy with the crowd: these few are written here.
        _copies.WriteAll(_gather.Groups.Active, in _lighting, _eye, _workers.Busy ? null : _workers);
        foreach (var g in _gather.Groups.Active) Stats.InstancedObjects += g.Count;
        Upload(_copies, ref _copyVertices, ref _copyIndices);
    }

    /// <summary>What the workers run: blocks of the crowd, each gathered and then written, placed and lit, into its own buffer.</summary>
    private void CrowdWork()
    {
        for (int b; (b = _gather.TakeCrowdBlock()) >= 0;)
        {
            _gather.GatherCrowdBlock(b);
            var copies = _crowdCopies[b];
            copies.Clear();
            foreach (var g in _gather.CrowdBin(b).Groups.Active) copies.Write(g, MeshGeometry.WeldedOf(g.Mesh), in _lighting, _eye);
        }
    }

    /// <summary>Takes this thread's share of what is left of the crowd, waits for the workers, and uploads the crowd's copies.</summary>
    private void FinishCrowd()
    {
        if (!_crowdPending) return;
        _crowdPending = false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { _workers.Finish(); }
        finally
        {
            _gather.EndCrowd();
            CrowdWaitSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        Stats.Culled = _gather.Stats.Culled;
        _crowdVertexCount = _crowdIndexCount = 0;
        if (!_crowdRan) return;
        foreach (var g in _gather.CrowdGroups) Stats.InstancedObjects += g.Count;
        // One pair of buffers holds every block's copies one after the other; each block is drawn from its own offset.
        int blocks = _gather.CrowdBlocks;
        for (int b = 0; b < blocks; b++)
        {
            _crowdVertexCount += _crowdCopies[b].VertexCount;
            _crowdIndexCount += _crowdCopies[b].IndexCount;
        }
        if (_crowdIndexCount == 0) return;
        if (_crowdVertices is null || _crowdVertices.VertexCount < _crowdVertexCount)
        {
            _crowdVertices?.Dispose();
            _crowdVertices = new DynamicVertexBuffer(_gd, VertexPositionColor.VertexDeclaration, _crowdVertexCount + _crowdVertexCount / 4, BufferUsage.WriteOnly);
        }
        if (_crowdIndices is null || _crowdIndices.IndexCount < _crowdIndexCount)
        {
            _crowdIndices?.Dispose();
            _crowdIndices = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, _crowdIndexCount + _crowdIndexCount / 4, BufferUsage.WriteOnly);
        }
        int v = 0, i = 0, stride = VertexPositionColor.VertexDeclaration.VertexStride;
        for (int b = 0; b < blocks; b++)
        {
            var c = _crowdCopies[b];
            if (c.IndexCount == 0) continue;
            var how = v == 0 ? SetDataOptions.Discard : SetDataOptions.NoOverwrite;
            _crowdVertices.SetData(v * stride, c.Vertices, 0, c.VertexCount, stride, how);
            _crowdIndices.SetData(i * sizeof(int), c.Indices, 0, c.IndexCount, how);
            v += c.VertexCount;
            i += c.IndexCount;
        }
    }

    /// <summary>The crowd's copies, block by block from their offsets in the shared buffers, with <paramref name="fx"/> applied.</summary>
    private void DrawCrowdCopies(BasicEffect fx)
    {
        if (_crowdIndexCount == 0) return;
        fx.CurrentTechnique.Passes[0].Apply();
        _gd.SetVertexBuffer(_crowdVertices);
        _gd.Indices = _crowdIndices;
        int v = 0, i = 0;
        for (int b = 0; b < _gather.CrowdBlocks; b++)
        {
            var c = _crowdCopies[b];
            if (c.IndexCount == 0) continue;
            _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, v, i, c.IndexCount / 3);
            Stats.DrawCalls++;
            Stats.Triangles += c.IndexCount / 3;
            v += c.VertexCount;
            i += c.IndexCount;
        }
    }

    private void Upload(CopyBuffer copies, ref DynamicVertexBuffer? vertices, ref DynamicIndexBuffer? indices)
    {
        if (copies.IndexCount == 0) return;
        if (vertices is null || vertices.VertexCount < copies.VertexCount)
        {
            vertices?.Dispose();
            vertices = new DynamicVertexBuffer(_gd, VertexPositionColor.VertexDeclaration, copies.Vertices.Length, BufferUsage.WriteOnly);
        }
        if (indices is null || indices.IndexCount < copies.IndexCount)
        {
            indices?.Dispose();
            indices = new DynamicIndexBuffer(_gd, IndexElementSize.ThirtyTwoBits, copies.Indices.Length, BufferUsage.WriteOnly);
        }
        vertices.SetData(copies.Vertices, 0, copies.VertexCount, SetDataOptions.Discard);
        indices.SetData(copies.Indices, 0, copies.IndexCount, SetDataOptions.Discard);
    }

    // ---- shadows, lamps, particles ----

    private void DrawDecals(RenderSettings rs, Matrix view, Matrix proj, Vector3 camRight, Vector3 camUp)
    {
        var fx = _spriteFx;
        fx.World = Matrix.Identity;
        fx.View = view;
        fx.Projection = proj;
        fx.FogEnabled = rs.fog;
        fx.FogStart = rs.fogStartDistance;
        fx.FogEnd = MathF.Max(rs.fogStartDistance + 0.01f, rs.fogEndDistance);
        _gd.DepthStencilState = DepthStencilState.DepthRead;
        _gd.RasterizerState = RasterizerState.CullNone;

        // Blob shadows: dark, alpha blended; fog turns them towards the fog colour with distance.
        int n = 0;
        if (Quality.BlobShadows && _gather.ShadowCasters.Count > 0)
        {
            var away = Vector2.Zero;
            if (_gather.Sun[0] is { } sun)
            {
                var d = XnaConvert.ToXna(sun.transform.forward);
                var flat = new Vector2(d.X, d.Z);
                if (flat.LengthSquared() > 1e-6f) away = Vector2.Normalize(flat) * MathF.Min(1f, flat.Length() / MathF.Max(0.2f, -d.Y));
            }
            foreach (var (mesh, world) in _gather.ShadowCasters)
            {
                var (c, u, v, a) = Footprint(mesh, in world, away);
                if (a > 0.01f) n = Billboards.Write(ref _quads, n, c, u, v, new XColor(0f, 0f, 0f, a));
            }
        }
        if (n > 0)
        {
            fx.FogColor = XnaConvert.Rgb(rs.fogColor) * 0f;
            fx.Texture = _shadowTex;
            _gd.BlendState = BlendState.AlphaBlend;
            DrawQuads(n);
        }

        // Street lamps: a warm pool on the ground and a glowing bulb, both additive (fog fades them to black).
        if (_gather.PointLights.Count > 0)
        {
            fx.FogColor = Vector3.Zero;
            _gd.BlendState = AddPremultiplied;
            if (Quality.LightPools)
            {
                n = 0;
                foreach (var l in _gather.PointLights)
                {
                    var p = XnaConvert.ToXna(l.transform.position);
                    float k = MathF.Min(l.intensity, 3f);
                    float r = Math.Clamp(l.range, 1f, 12f) * 0.5f;
                    float s = 0.28f * k;
                    var col = l.color;
                    n = Billboards.Write(ref _quads, n, new Vector3(p.X, 0.035f, p.Z), Vector3.UnitX * r, Vector3.UnitZ * r,
                        new XColor(col.r * s, col.g * s, col.b * s, 0f));
                }
                fx.Texture = _shadowTex; // the broader disc: a pool with a soft rim
                DrawQuads(n);
            }
            n = 0;
            foreach (var l in _gather.PointLights)
            {
                var p = XnaConvert.ToXna(l.transform.position);
                float k = MathF.Min(l.intensity, 3f);
                float bulb = 0.35f + 0.25f * k;
                float b = 0.7f * MathF.Min(1f, k);
                var col = l.color;
                n = Billboards.Write(ref _quads, n, p, camRight * bulb, camUp * bulb, new XColor(col.r * b, col.g * b, col.b * b, 0f));
            }
            fx.Texture = _glowTex;
            DrawQuads(n);
        }

        // Particles: soft round puffs, alpha blended.
        n = _particles.WriteQuads(_gather.Emitters, ref _quads, 0, camRight, camUp);
        Stats.Particles = n / 6;
        if (n > 0)
        {
            fx.FogColor = XnaConvert.Rgb(rs.fogColor);
            fx.Texture = _glowTex;
            _gd.BlendState = BlendState.AlphaBlend;
            DrawQuads(n);
        }
    }

    private void DrawQuads(int vertexCount)
    {
        _spriteFx.CurrentTechnique.Passes[0].Apply();
        _gd.SamplerStates[0] = SamplerState.LinearClamp;
        _gd.DrawUserPrimitives(PrimitiveType.TriangleList, _quads, 0, vertexCount / 3);
        Stats.DrawCalls++;
        Stats.Triangles += vertexCount / 3;
    }

    // ---- night glow ----

    /// <summary>
    /// The weakest glow worth its pass. Below it the halo adds a few levels of brightness to what is
    /// already lit by day, while the pass (its own target, depth, two halvings and the blend over the
    /// window) costs a software rasteriser a large share of the frame.
    /// </summary>
    public const float FaintestGlow = 0.5f;

    /// <summary>Whether a glow of this strength (bloom times the glow per bloom unit) is drawn.</summary>
    public static bool GlowShows(float strength, bool skipFaint = true) =>
        strength >= (skipFaint ? FaintestGlow : 0.001f);

    /// <summary>
    /// How much brighter what shines is drawn in place of a glow left out: the glow adds its blurred
    /// sizes over the shining thing itself, about twice the strength times its emission (more on large
    /// things, less on small ones), and that part is what shows by day; the faint halo around is lost.
    /// </summary>
    public static float EmissionInPlaceOfGlow(float strength, bool skipFaint = true) =>
        strength >= 0.001f && !GlowShows(strength, skipFaint) ? 1f + 2f * strength : 1f;

    /// <summary>Whether anything in view shines (emission, lamp bulbs): without, there is no glow to draw.</summary>
    private bool SomethingShines()
    {
        if (_gather.PointLights.Count > 0 || _gather.GlowingCount > 0) return true;
        foreach (var (_, chunk) in _gather.VisiblePieces)
            if (chunk.Glows) return true;
        if (!Batching)
            for (int i = 0; i < _gather.OpaqueCount; i++)
                if (_gather.Opaque[i].Material.Glows) return true;
        return false;
    }

    /// <summary>
    /// Renders only what shines (emission, lamp bulbs) into a small target over black occluders, then
    /// blurs it. What may stand in front of what shines is laid into the target's depth first, from
    /// a coarse level of each merged piece (at that size it hides as well as the near one), and
    /// only where it overlaps what shines on screen (<see cref="GlowRegion"/>).
    /// </summary>
    private void RenderGlow(int width, int height, Matrix view, Matrix proj, Vector3 camRight, Vector3 camUp)
    {
        int div = Math.Max(2, Quality.GlowDivisor);
        int w0 = Math.Max(8, width / div), h0 = Math.Max(8, height / div);
        EnsureTarget(ref _glow0, w0, h0, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        EnsureTarget(ref _glow1, Math.Max(4, w0 / 2), Math.Max(4, h0 / 2), DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        EnsureTarget(ref _glow2, Math.Max(2, w0 / 4), Math.Max(2, h0 / 4), DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

        _gd.SetRenderTarget(_glow0);
        _gd.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XColor.Black, 1f, 0);
        _gd.BlendState = BlendState.Opaque;
        _gd.DepthStencilState = DepthStencilState.Default;
        _gd.RasterizerState = RasterizerState.CullCounterClockwise;
        var fx = _glowFx;
        fx.View = view;
        fx.Projection = proj;
        _glowEye = Matrix.Invert(view).Translation;
        int callsBefore = Stats.DrawCalls, trianglesBefore = Stats.Triangles;
        if (Batching)
        {
            FindGlowRegion(view * proj);
            if (Quality.GlowOccluders) DrawGlowOccluders(fx);
            _gd.BlendState = BlendState.Opaque;
            foreach (var (piece, chunk) in _gather.VisiblePieces)
                if (chunk.Glows) DrawGlowing(piece.Gpu!, Matrix.Identity, chunk.Key.Emission, piece.TrianglesFor(_eye.Y));
            for (int i = 0; i < _gather.GlowingCount; i++)
                DrawGlowing(GpuMesh.For(_gd, _gather.Glowing[i].Mesh), _gather.Glowing[i].World, _gather.Glowing[i].Material.Emission);
        }
        else
            for (int i = 0; i < _gather.OpaqueCount; i++)
                DrawGlowing(GpuMesh.For(_gd, _gather.Opaque[i].Mesh), _gather.Opaque[i].World, _gather.Opaque[i].Material.Emission);
        int n = 0;
        foreach (var l in _gather.PointLights)
        {
            var p = XnaConvert.ToXna(l.transform.position);
            // A lamp passed close by would fill the screen with its halo: it fades in over the last metres.
            float k = MathF.Min(l.intensity, 3f) * Math.Clamp((Vector3.Distance(p, _glowEye) - 3f) / 9f, 0.1f, 1f);
            float size = 0.6f + 0.5f * k;
            var c = l.color;
            n = Billboards.Write(ref _quads, n, p, camRight * size, camUp * size, new XColor(c.r * k * 0.6f, c.g * k * 0.6f, c.b * k * 0.6f, 0f));
        }
        if (n > 0)
        {
            _spriteFx.World = Matrix.Identity;
            _spriteFx.View = view;
            _spriteFx.Projection = proj;
            _spriteFx.FogEnabled = false;
            _spriteFx.Texture = _glowTex;
            _gd.BlendState = AddPremultiplied;
            _gd.DepthStencilState = DepthStencilState.DepthRead;
            _gd.RasterizerState = RasterizerState.CullNone;
            DrawQuads(n);
        }
        Stats.GlowDrawCalls = Stats.DrawCalls - callsBefore;
        Stats.GlowTriangles = Stats.Triangles - trianglesBefore;

        // Blur: halve twice with linear filtering; the three sizes are added up over the window. (Adding
        // them back up the chain first gives the same sum, but every change of target makes a software
        // rasteriser finish what it was drawing, and the drawing thread waits for it.)
        Blit(_glow0!, _glow1!, BlendState.Opaque);
        Blit(_glow1!, _glow2!, BlendState.Opaque);
        _glowLevels[0] = _glow0!;
        _glowLevels[1] = _glow1!;
        _glowLevels[2] = _glow2!;
    }

    /// <summary>Where on the screen something shines this frame, and how deep.</summary>
    private void FindGlowRegion(in Matrix viewProjection)
    {
        _glowRegion.Begin(in viewProjection);
        foreach (var (piece, chunk) in _gather.VisiblePieces)
            if (chunk.Glows) _glowRegion.Add(piece.Bounds);
        for (int i = 0; i < _gather.GlowingCount; i++)
        {
            ref var item = ref _gather.Glowing[i];
            _glowRegion.Add(GlowRegion.Placed(item.Mesh.BoundsMin, item.Mesh.BoundsMax, in item.World));
        }
        foreach (var l in _gather.PointLights)
        {
            var p = XnaConvert.ToXna(l.transform.position);
            var halo = new Vector3(0.6f + 0.5f * MathF.Min(l.intensity, 3f));
            _glowRegion.Add(new BoundingBox(p - halo, p + halo));
        }
    }

    /// <summary>What does not shine and may stand in front of what does, into the glow target's depth only.</summary>
    private void DrawGlowOccluders(BasicEffect fx)
    {
        _gd.BlendState = DepthOnly;
        float reach = Quality.GlowOccluderReach;
        foreach (var (piece, chunk) in _gather.PiecesInView)
        {
            if (chunk.Glows || !_glowRegion.MayHide(piece.Bounds)) continue;
            if (!float.IsPositiveInfinity(reach) && Vector3.Distance(Vector3.Clamp(_glowEye, piece.Bounds.Min, piece.Bounds.Max), _glowEye) > reach) continue;
            var coarse = DetailByDistance ? piece.AtLevel(GlowOccluderLevel) : piece;
            if (coarse.Geometry.IndexCount == 0) continue;
            if (coarse.Gpu is not { IsDisposed: false })
            {
                // Only its depth is drawn here: its colours are lit when it is shown.
                var g = coarse.Geometry;
                coarse.Gpu = new GpuMesh(_gd, g.Vertices, g.VertexCount, g.Indices, g.IndexCount);
                coarse.NeedsUpload = false;
            }
            DrawGlowing(coarse.Gpu, Matrix.Identity, Vector3.Zero, coarse.TrianglesFor(_eye.Y));
        }
        for (int i = 0; i < _gather.OpaqueCount; i++)
        {
            ref var item = ref _gather.Opaque[i];
            if (!item.Material.Glows && _glowRegion.MayHide(GlowRegion.Placed(item.Mesh.BoundsMin, item.Mesh.BoundsMax, in item.World)))
                DrawGlowing(GpuMesh.For(_gd, item.Mesh), item.World, Vector3.Zero);
        }
        fx.World = Matrix.Identity;
        fx.DiffuseColor = Vector3.Zero;
        if (_copies.IndexCount > 0)
        {
            fx.CurrentTechnique.Passes[0].Apply();
            _gd.SetVertexBuffer(_copyVertices);
            _gd.Indices = _copyIndices;
            _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _copies.IndexCount / 3);
            Stats.DrawCalls++;
            Stats.Triangles += _copies.IndexCount / 3;
        }
        // The crowd's copies are still being written on the workers: they do not hide the glow.
        _gd.BlendState = BlendState.Opaque;
    }

    /// <summary>
    /// The level of detail whose pieces hide the glow: drawn at a quarter of the screen's size, one whose
    /// outlines stay within a few of its pixels of the near ones.
    /// </summary>
    public const int GlowOccluderLevel = 2;

    private readonly GlowRegion _glowRegion = new();
    private readonly RenderTarget2D[] _glowLevels = new RenderTarget2D[3];


    private Vector3 _glowEye;

    private void DrawGlowing(GpuMesh gpu, in Matrix world, Vector3 emission, int triangles = -1)
    {
        if (triangles < 0) triangles = gpu.PrimitiveCount;
        if (triangles == 0) return;
        var fx = _glowFx;
        fx.World = world;
        fx.DiffuseColor = emission;
        fx.CurrentTechnique.Passes[0].Apply();
        _gd.SetVertexBuffer(gpu.Vertices);
        _gd.Indices = gpu.Indices;
        _gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
        Stats.DrawCalls++;
        Stats.Triangles += triangles;
    }

    private void Blit(RenderTarget2D from, RenderTarget2D to, BlendState blend)
    {
        _gd.SetRenderTarget(to);
        _batch.Begin(SpriteSortMode.Immediate, blend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(from, new Rectangle(0, 0, to.Width, to.Height), XColor.White);
        _batch.End();
    }

    /// <summary>
    /// Adds the blurred glow over the window, only over the part of the screen where something shines
    /// (the rest of the glow image is black, and a software rasteriser pays for every pixel blended).
    /// </summary>
    private void CompositeGlow(int width, int height, float intensity)
    {
        float k = Math.Clamp(intensity, 0f, 4f);
        var dest = Batching ? _glowRegion.ScreenRect(width, height) : new Rectangle(0, 0, width, height);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        _batch.Begin(SpriteSortMode.Immediate, AddPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        while (k > 0.001f)
        {
            float step = MathF.Min(1f, k);
            foreach (var level in _glowLevels)
            {
                // The region in the level's own pixels (rounded outwards), stretched back over the same screen.
                float sx = level.Width / (float)width, sy = level.Height / (float)height;
                int x0 = (int)MathF.Floor(dest.X * sx), y0 = (int)MathF.Floor(dest.Y * sy);
                int x1 = Math.Min(level.Width, (int)MathF.Ceiling(dest.Right * sx)), y1 = Math.Min(level.Height, (int)MathF.Ceiling(dest.Bottom * sy));
                if (x1 <= x0 || y1 <= y0) continue;
                _batch.Draw(level, new Vector2(x0 / sx, y0 / sy), new Rectangle(x0, y0, x1 - x0, y1 - y0), XColor.White * step, 0f, Vector2.Zero,
                    new Vector2(1f / sx, 1f / sy), SpriteEffects.None, 0f);
            }
            k -= step;
        }
        _batch.End();
    }

    // ---- targets ----

    private void EnsureTarget(ref RenderTarget2D? rt, int w, int h, DepthFormat depth, int samples,
        RenderTargetUsage usage = RenderTargetUsage.DiscardContents)
    {
        if (rt is not null && rt.Width == w && rt.Height == h && rt.MultiSampleCount == samples) return;
        rt?.Dispose();
        rt = new RenderTarget2D(_gd, w, h, false, SurfaceFormat.Color, depth, samples, usage);
    }

    public void Dispose()
    {
        _sceneTarget?.Dispose();
        _glow0?.Dispose();
        _glow1?.Dispose();
        _glow2?.Dispose();
        _meshFx.Dispose();
        _litFx.Dispose();
        _workers.Dispose();
        _copyVertices?.Dispose();
        _copyIndices?.Dispose();
        _crowdVertices?.Dispose();
        _crowdIndices?.Dispose();
        _gather.Static.Clear();
        _gather.Registry.Detach();
        _glowFx.Dispose();
        _spriteFx.Dispose();
        _batch.Dispose();
        _shadowTex.Dispose();
        _glowTex.Dispose();
    }

    private sealed class TransparentDepthComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Depth.CompareTo(a.Depth);
    }
}
