using System.Numerics;
using Bolterra.Desktop.Window;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Bolterra.Engine.UI;
using Raylib_cs;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using Color = Bolterra.Engine.Rendering.Color;
using EngineMaterial = Bolterra.Engine.Rendering.Material;
using RlShader = Raylib_cs.Shader;
using RlBlend = Raylib_cs.BlendMode;
using Texture2D = Bolterra.Engine.Rendering.Texture2D;
using Camera = Bolterra.Engine.Rendering.Camera;
using Bounds = Bolterra.Engine.Scene.Bounds;

namespace Bolterra.Desktop.Rendering;

/// <summary>The 3D world: every live camera's view in depth order (cameras with a target texture first), with a
/// sky, lit and shadowed opaque meshes, then transparent and additive meshes and sprites back to front, then
/// particles as camera-facing quads.
/// The world is left-handed and GL right-handed: the engine's projection maps its view space (looking along +Z)
/// straight to clip space, which mirrors Z, so faces that run clockwise on screen are the front ones: GL's
/// counter-clockwise faces are culled instead of its clockwise ones.</summary>
public sealed class WorldPass : IDrawPass
{
    const int GlQuads = 0x0007;

    readonly bool _ownsResources;
    bool _ready, _failed;
    readonly ShadowMap _shadows = new();
    readonly SkyDrawer _sky = new();
    readonly SceneComposite _composite = new();
    readonly ParticleDrawer _particleDrawer;
    readonly LitMeshes _litMeshes;
    readonly Func<Component, bool> _skip;
    readonly DynamicRenderScale _dynamic = new();
    float _renderScale;

    // Per-frame scratch, reused.
    readonly List<MeshRenderer> _setMeshes = new();
    readonly List<SpriteRenderer> _setSprites = new();
    readonly List<ParticleSystem> _setParticles = new();
    IReadOnlyList<MeshRenderer> _meshes = Array.Empty<MeshRenderer>();
    IReadOnlyList<SpriteRenderer> _sprites = Array.Empty<SpriteRenderer>();
    IReadOnlyList<ParticleSystem> _particles = Array.Empty<ParticleSystem>();
    bool _skipViewportContent;
    readonly TransparentQueue _transparent = new();
    readonly RigidGroups _groups = new();
    readonly LoadedSceneTrim _trim = new();
    static readonly Func<Component, bool> _inViewport = c => ModelViewport.IsInsideViewport(c.SceneObject);

    public WorldPass(RenderQuality quality = RenderQuality.High, GpuResources? resources = null)
    {
        Quality = quality;
        _ownsResources = resources == null;
        Resources = resources ?? new GpuResources();
        _particleDrawer = new ParticleDrawer(Resources);
        _litMeshes = new LitMeshes(Resources);
        _skip = Skip;
    }

    public int Order => 0;
    /// <summary>High: shadows (2048 map, four-tap soft edges); medium: shadows (1024, one tap); low: none. Every
    /// level antialiases its edges in the composite. May change between frames.</summary>
    public RenderQuality Quality { get; set; }
    public GpuResources Resources { get; }

    /// <summary>The 3D view's resolution as a fraction of the window's (0.5..1), or 0 for automatic: the scale then
    /// follows the frame time to hold the budget. The UI is always drawn at the window's resolution.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set
        {
            _renderScale = value == 0 || float.IsNaN(value) ? 0 : Math.Clamp(value, DynamicRenderScale.Min, DynamicRenderScale.Max);
            _dynamic.Reset(_renderScale == 0 ? EffectiveScale : _renderScale);
        }
    }

    /// <summary>The scale the last frame was drawn at.</summary>
    public float EffectiveScale => _renderScale > 0 ? _renderScale : _dynamic.Scale;

    /// <summary>Smooths edges in the composite (on by default).</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>The window's view samples the shadow map drawn the frame before while this frame's is rasterised (on
    /// by default; only with one camera in the window).</summary>
    public bool ShadowsOneFrameBehind { get; set; } = true;
    int _windowCameras;

    /// <summary>The window shows the 3D view drawn the frame before, while this frame's is rasterised behind the
    /// UI (on by default): the 3D view is a frame late, the UI is not.</summary>
    public bool PresentPreviousFrame { get; set; } = true;
    /// <summary>This frame shows its own 3D view (a screenshot's frame must show the world of its moment).</summary>
    public bool ShowCurrentFrame { get; set; }

    /// <summary>Draws the opaque parts of each model that share a draw state in one call, a matrix per part (on by
    /// default).</summary>
    public bool MergeParts { get; set; } = true;

    /// <summary>Whether meshes take the lit shader built for their own texture, light, shadow and fog.</summary>
    public bool ShaderVariants { get => _litMeshes.Variants; set => _litMeshes.Variants = value; }
    internal int BuiltShaderVariants => _litMeshes.BuiltVariants;
    /// <summary>This frame's batches of parts and the parts in them.</summary>
    public (int Groups, int Parts) MergedParts => (_groups.GroupCount, _groups.PartCount);
    internal int BatchBuilds => _groups.Builds;

    /// <summary>Times the window's 3D view phase by phase when set (benchmarks only: it waits for the GL).</summary>
    public PhaseClock? Phases { get; set; }

    /// <summary>Reports a whole frame's work (seconds) against its budget, for the automatic render scale.</summary>
    public void ReportFrame(double frameSeconds, double budgetSeconds)
    {
        if (_renderScale == 0) _dynamic.Update(frameSeconds, budgetSeconds);
    }

    /// <summary>Whether the next frame's world covers the whole window, so the window need not be cleared first.</summary>
    public bool CoversScreen(EngineHost host)
    {
        if (_failed) return false;
        var world = RenderWorld.Of(host);
        if (world == null) return false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled && cameras[i].TargetTexture == null) return true;
        return false;
    }

    /// <summary>The shadow map's cache of casters that keep still (on by default).</summary>
    public bool CacheStaticShadows { get => _shadows.CacheStatic; set => _shadows.CacheStatic = value; }
    public int ShadowCastersDrawn => _shadows.CastersDrawn;
    /// <summary>The shadow cache's casters, rebuilds in all, and those for a change of framing.</summary>
    public (int Cached, int Rebuilds, int ForFraming) ShadowCache => (_shadows.CachedCount, _shadows.TotalRebuilds, _shadows.RebuildsForFraming);

    /// <summary>Last frame's counts, for tests and benchmarks.</summary>
    public int DrawnMeshes { get; private set; }
    public int CulledMeshes { get; private set; }
    public int DrawnParticles { get; private set; }
    public int CamerasDrawn { get; private set; }

    public void Draw(EngineHost host, int renderWidth, int renderHeight)
    {
        Resources.NextFrame();
        _composite.NewFrame();
        _trim.Frame(host, TrimAfterLoads);
        DrawnMeshes = CulledMeshes = DrawnParticles = CamerasDrawn = 0;
        var world = RenderWorld.Of(host);
        if (world == null || world.Cameras.Count == 0) return;
        if (!_ready && !_failed) Initialise();
        if (_failed) return;
        if (ShadowsOneFrameBehind) _shadows.RestoreNext();

        using var state = GlStateScope.ForWindow(renderWidth, renderHeight);
        Phases?.BeginFrame();
        UseWorldSet(world);
        _groups.Update(world.MeshRenderers, _inViewport, MergeParts && _groups.MaxParts > 0);
        var cameras = world.CamerasInDrawOrder();
        Camera? first = null;
        _windowCameras = 0;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null) { first ??= cam; _windowCameras++; continue; }
            var target = Resources.GetTarget(cam.TargetTexture);
            Rlgl.EnableFramebuffer(target.Id);
            DrawCamera(world, cam, Px(cam.PixelRect, 1f, 1f), cam.Aspect, clearTarget: true, fullTarget: false);
            Rlgl.DisableFramebuffer();
        }
        if (first == null) return;

        float scale = EffectiveScale;
        int tw = Math.Max(1, (int)MathF.Round(renderWidth * scale)), th = Math.Max(1, (int)MathF.Round(renderHeight * scale));
        if (PresentPreviousFrame && !ShowCurrentFrame && _composite.SmoothPrevious(Antialias)) Mark(6);
        _composite.Begin(tw, th);
        float sx = tw / (float)Math.Max(1, host.ScreenWidth), sy = th / (float)Math.Max(1, host.ScreenHeight);
        // One clear: the first camera's own when it fills the view, else the main camera's colour behind them all.
        var firstRect = Px(first.PixelRect, sx, sy);
        bool firstClearsAll = firstRect == (0, 0, tw, th) && first.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        if (!firstClearsAll)
        {
            var c = Camera.Main?.BackgroundColor ?? new Color(0.06f, 0.07f, 0.09f);
            Rlgl.Viewport(0, 0, tw, th);
            Rlgl.DisableScissorTest();
            Rlgl.ClearColor(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null) continue;
            var px = Px(cam.PixelRect, sx, sy);
            DrawCamera(world, cam, px, cam.Aspect, clearTarget: false, fullTarget: px == (0, 0, tw, th));
        }
        _composite.Present(renderWidth, renderHeight, Antialias);
        Mark(6);
    }

    /// <summary>Hands loading's leftovers back a few frames after each scene load, and the youngest generation's and
    /// the C heap's every few seconds between loads (on by default).</summary>
    public bool TrimAfterLoads { get; set; } = true;
    public int LoadTrims => _trim.Trims;
    public int HeapTrims => _trim.HeapTrims;

    static (int X, int Y, int W, int H) Px(Vector4 rect, float sx, float sy) =>
        ((int)MathF.Round(rect.X * sx), (int)MathF.Round(rect.Y * sy), Math.Max(1, (int)MathF.Round(rect.Z * sx)), Math.Max(1, (int)MathF.Round(rect.W * sy)));

    void UseWorldSet(RenderWorld world)
    {
        _meshes = world.MeshRenderers;
        _sprites = world.SpriteRenderers;
        _particles = world.ParticleSystems;
        _skipViewportContent = true;
    }

    /// <summary>Draws a UI model viewport's models with its (disabled) camera into the texture that is being drawn
    /// into, already cleared to the viewport's background: the UI pass's model renderer.</summary>
    public void DrawViewport(EngineHost host, ModelViewport viewport, int width, int height)
    {
        var cam = viewport.Camera;
        if (cam == null || cam.IsDestroyed) return;
        if (!_ready && !_failed) Initialise();
        if (_failed) return;
        var world = RenderWorld.Get(host);
        var root = viewport.Models.SceneObject;
        root.GetComponentsInChildren(_setMeshes);
        root.GetComponentsInChildren(_setSprites);
        root.GetComponentsInChildren(_setParticles);
        _meshes = _setMeshes; _sprites = _setSprites; _particles = _setParticles;
        _skipViewportContent = false;
        // No shadow pass for a handful of models on a card: it would clear a whole shadow map per viewport.
        try
        {
            using var state = GlStateScope.ForBoundTarget(width, height);
            DrawCamera(world, cam, (0, 0, width, height), width / (float)Math.Max(1, height), clearTarget: false, fullTarget: false,
                clearOverride: CameraClearFlags.Nothing, allowShadows: false);
        }
        finally { _setMeshes.Clear(); _setSprites.Clear(); _setParticles.Clear(); }
    }

    void Mark(int phase) { if (_skipViewportContent) Phases?.Mark(phase); }

    bool Skip(Component c) => _skipViewportContent && ModelViewport.IsInsideViewport(c.SceneObject);

    void DrawCamera(RenderWorld world, Camera cam, (int X, int Y, int W, int H) px, float aspect, bool clearTarget, bool fullTarget,
        CameraClearFlags? clearOverride = null, bool allowShadows = true)
    {
        CamerasDrawn++;
        var settings = RenderSettings.ForCamera(cam);
        var view = world.DrawViewOf(cam);
        var proj = cam.ProjectionMatrixFor(aspect);
        var viewProj = view * proj;
        var frustum = Frustum.FromMatrix(viewProj);
        var light = PickLight(world, cam);

        // The window's only view samples the map drawn at the end of the frame before and draws the next one after
        // itself; any other view draws its map first (they use their own framebuffer and viewport).
        bool shadows = allowShadows && Quality != RenderQuality.Low && light != null && light.Shadows != LightShadows.None && light.Intensity > 0;
        int mapSize = Quality == RenderQuality.High ? 2048 : 1024;
        bool windowView = _skipViewportContent && cam.TargetTexture == null;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (!shadows && _skipViewportContent) _shadows.Forget();
        bool oneBehind = shadows && ShadowsOneFrameBehind && windowView && _windowCameras == 1;
        bool mapAfter = oneBehind && _shadows.TryUseLatest(mapSize, out lightViewProj);
        if (shadows && !mapAfter) lightViewProj = _shadows.Render(cam, light!, settings, _meshes, _skip, Resources, mapSize, windowView, _groups, forNextFrame: false);
        Mark(0);

        var clear = ViewClear.Apply(cam, px, clearTarget, fullTarget, clearOverride);
        Mark(1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        GlStateScope.Opaque3D();

        var camPos = cam.Transform.Position;
        _litMeshes.Drawn = 0;
        if (shadows) _shadows.Filter(light!.Shadows == LightShadows.Soft && Quality == RenderQuality.High);
        _litMeshes.BeginView(settings, light, camPos, viewProj, shadows ? _shadows : null, lightViewProj, Quality == RenderQuality.High);
        DrawOpaque(world, cam, frustum, camPos, shadows);
        _litMeshes.End();
        Mark(2);
        // The sky after the opaque world, at the far plane: only the pixels nothing covers are shaded.
        if (clear == CameraClearFlags.Skybox)
        {
            _sky.Draw(settings, viewProj, light);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(GlStateScope.CullGlFront);
        }
        Mark(3);
        DrawnMeshes += _transparent.Draw(_litMeshes, Resources, world, shadows);
        DrawnMeshes += _litMeshes.Drawn;
        Mark(4);
        DrawnParticles += _particleDrawer.Draw(cam, frustum, settings, _particles, _skip);
        Mark(5);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        // With one window camera the world the shadows show in its next frame is this frame's (one frame behind).
        if (oneBehind)
        {
            _shadows.Render(cam, light!, settings, _meshes, _skip, Resources, mapSize, useCache: true, _groups, forNextFrame: true);
            Mark(0);
        }
    }

    /// <summary>Draws the opaque meshes the camera sees and queues the rest (blended meshes, sprites) for later.
    /// Meshes take their pose from <paramref name="world"/>, blended between two fixed frames.</summary>
    void DrawOpaque(RenderWorld world, Camera cam, in Frustum frustum, Vector3 camPos, bool shadows)
    {
        if (_skipViewportContent) CulledMeshes += _groups.DrawLit(_litMeshes, world, cam, frustum, shadows);
        var renderers = _meshes;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !cam.SeesLayer(r.SceneObject.Layer) || Skip(r)) continue;
            var mesh = r.Mesh;
            if (mesh == null) continue;
            if (_groups.TryGet(r, out bool inBatch) && inBatch) continue;
            if (!frustum.Intersects(r.Bounds)) { CulledMeshes++; continue; }
            var mats = r.SharedMaterials;
            for (int m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                if (mat.Blend == BlendMode.Opaque)
                    _litMeshes.Draw(mesh, mat, r.Transform, world.DrawMatrixOf(r.Transform), shadows && r.ReceiveShadows && mat.ReceiveShadows);
                else _transparent.Add(r, mat, camPos);
            }
        }
        var sprites = _sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || s.Sprite == null || !cam.SeesLayer(s.SceneObject.Layer) || Skip(s)) continue;
            if (!frustum.Intersects(s.Bounds)) { CulledMeshes++; continue; }
            _transparent.Add(s, s.SharedMaterial, camPos);
        }
    }

    static Light? PickLight(RenderWorld world, Camera cam)
    {
        Light? any = null;
        var scene = cam.SceneObject.Scene;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            if (l.SceneObject.Scene == scene) return l;
            any ??= l;
        }
        return any;
    }

    void Initialise()
    {
        bool lit = _litMeshes.Load(), shadows = _shadows.Load(), sky = _sky.Load(), composite = _composite.Load();
        if (!lit || !shadows || !sky || !composite)
        {
            _failed = true;
            Log.Error("The 3D shaders did not compile; the world is not drawn.");
            return;
        }
        _shadows.Ensure(Quality == RenderQuality.High ? 2048 : 1024);
        _groups.MaxParts = Math.Min(_litMeshes.RigidParts, _shadows.RigidParts);
        _ready = true;
    }

    public void Dispose()
    {
        _trim.Dispose();
        _groups.Dispose();
        _ready = false;
        _litMeshes.Dispose();
        _shadows.Dispose();
        _sky.Dispose();
        _composite.Dispose();
        if (_ownsResources) Resources.Dispose();
    }
}
