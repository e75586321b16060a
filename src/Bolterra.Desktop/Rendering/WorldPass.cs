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
using RlMaterial = Raylib_cs.Material;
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
    LitShader _lit, _damage;
    RlMaterial _litMaterial, _damageMaterial;
    readonly ShadowMap _shadows = new();
    readonly SkyDrawer _sky = new();
    readonly SceneComposite _composite = new();
    readonly ParticleDrawer _particleDrawer;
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
    readonly List<(EngineMaterial Material, MeshRenderer Renderer)> _opaque = new();
    Transparent[] _transparent = new Transparent[64];
    float[] _transparentKeys = new float[64];
    int _transparentCount;

    struct Transparent
    {
        public Renderer Renderer;
        public EngineMaterial? Material;
    }

    public WorldPass(RenderQuality quality = RenderQuality.High, GpuResources? resources = null)
    {
        Quality = quality;
        _ownsResources = resources == null;
        Resources = resources ?? new GpuResources();
        _particleDrawer = new ParticleDrawer(Resources);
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
        foreach (var c in world.Cameras) if (c.IsActiveAndEnabled && c.TargetTexture == null) return true;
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
        DrawnMeshes = CulledMeshes = DrawnParticles = CamerasDrawn = 0;
        var world = RenderWorld.Of(host);
        if (world == null || world.Cameras.Count == 0) return;
        if (!_ready && !_failed) Initialise();
        if (_failed) return;

        using var state = GlStateScope.ForWindow(renderWidth, renderHeight);
        UseWorldSet(world);
        var cameras = world.CamerasInDrawOrder();
        Camera? first = null;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null) { first ??= cam; continue; }
            var target = Resources.GetTarget(cam.TargetTexture);
            Rlgl.EnableFramebuffer(target.Id);
            DrawCamera(world, cam, Px(cam.PixelRect, 1f, 1f), cam.Aspect, clearTarget: true, fullTarget: false);
            Rlgl.DisableFramebuffer();
        }
        if (first == null) return;

        float scale = EffectiveScale;
        int tw = Math.Max(1, (int)MathF.Round(renderWidth * scale)), th = Math.Max(1, (int)MathF.Round(renderHeight * scale));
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
    }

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

    bool Skip(Component c) => _skipViewportContent && ModelViewport.IsInsideViewport(c.SceneObject);

    /// <summary><paramref name="fullTarget"/>: the view covers the whole bound target, so its clear needs no
    /// scissor (a scissored clear is drawn pixel by pixel on software GL, a full one is not).</summary>
    // The world of the camera being drawn: meshes take their pose from it, blended between two fixed frames.
    RenderWorld? _drawWorld;

    void DrawCamera(RenderWorld world, Camera cam, (int X, int Y, int W, int H) px, float aspect, bool clearTarget, bool fullTarget,
        CameraClearFlags? clearOverride = null, bool allowShadows = true)
    {
        CamerasDrawn++;
        _drawWorld = world;
        var settings = RenderSettings.ForCamera(cam);
        var view = world.DrawViewOf(cam);
        var proj = cam.ProjectionMatrixFor(aspect);
        var viewProj = view * proj;
        var frustum = Frustum.FromMatrix(viewProj);
        var light = PickLight(world, cam);

        // Shadows first: they use their own framebuffer and viewport.
        bool shadows = allowShadows && Quality != RenderQuality.Low && light != null && light.Shadows != LightShadows.None && light.Intensity > 0;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows)
            lightViewProj = _shadows.Render(cam, light!, settings, _meshes, _skip, Resources, Quality == RenderQuality.High ? 2048 : 1024,
                useCache: _skipViewportContent && cam.TargetTexture == null);

        var (vx, vy, vw, vh) = px;
        Rlgl.Viewport(vx, vy, vw, vh);
        if (fullTarget) Rlgl.DisableScissorTest();
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }

        var clear = clearOverride ?? cam.ClearFlags;
        if (clearTarget && clear == CameraClearFlags.Nothing) clear = CameraClearFlags.SolidColor;
        switch (clear)
        {
            case CameraClearFlags.SolidColor:
            {
                var c = cam.BackgroundColor;
                Rlgl.ClearColor(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), ColorBytes.ToByte(c.A));
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Skybox:
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        if (fullTarget) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        GlStateScope.Opaque3D();

        var camPos = cam.Transform.Position;
        SetFrameUniforms(_lit, settings, light, camPos, shadows, lightViewProj);
        SetFrameUniforms(_damage, settings, light, camPos, shadows, lightViewProj);
        _litLast.Valid = _damageLast.Valid = false;

        // Opaque meshes now; the rest is collected for the back-to-front phase.
        _transparentCount = 0;
        var renderers = _meshes;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !cam.SeesLayer(r.SceneObject.Layer) || Skip(r)) continue;
            var mesh = r.Mesh;
            if (mesh == null) continue;
            if (!frustum.Intersects(r.Bounds)) { CulledMeshes++; continue; }
            var mats = r.SharedMaterials;
            for (int m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                if (mat.Blend == BlendMode.Opaque) DrawMeshRenderer(r, mesh, mat, shadows && r.ReceiveShadows && mat.ReceiveShadows);
                else AddTransparent(r, mat, camPos);
            }
        }
        var sprites = _sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || s.Sprite == null || !cam.SeesLayer(s.SceneObject.Layer) || Skip(s)) continue;
            if (!frustum.Intersects(s.Bounds)) { CulledMeshes++; continue; }
            AddTransparent(s, s.SharedMaterial, camPos);
        }

        // The sky after the opaque world, at the far plane: only the pixels nothing covers are shaded.
        if (clear == CameraClearFlags.Skybox)
        {
            _sky.Draw(settings, viewProj, light);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(GlStateScope.CullGlFront);
        }

        if (_transparentCount > 0)
        {
            // Farthest first.
            Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var t = ref _transparent[i];
                if (t.Renderer is MeshRenderer mr && mr.Mesh is { } mesh)
                {
                    Raylib.BeginBlendMode(t.Material!.Blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
                    DrawMeshRenderer(mr, mesh, t.Material, shadows && mr.ReceiveShadows && t.Material.ReceiveShadows);
                    Raylib.EndBlendMode();
                }
                else if (t.Renderer is SpriteRenderer sr) DrawSprite(sr);
                t = default;
            }
            Rlgl.EnableDepthMask();
        }

        DrawnParticles += _particleDrawer.Draw(cam, frustum, settings, _particles, _skip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    void AddTransparent(Renderer r, EngineMaterial? mat, Vector3 camPos)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
            Array.Resize(ref _transparentKeys, _transparentKeys.Length * 2);
        }
        float d = Vector3.DistanceSquared(r.Bounds.Center, camPos);
        // Sorted ascending: higher orders later, and within an order the farthest first.
        _transparentKeys[_transparentCount] = (r.SortingOrder + (mat?.RenderQueueOffset ?? 0)) * 1e7f - MathF.Min(d, 9.9e6f);
        _transparent[_transparentCount++] = new Transparent { Renderer = r, Material = mat };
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

    unsafe void DrawMeshRenderer(MeshRenderer r, Engine.Rendering.Mesh mesh, EngineMaterial mat, bool receiveShadows)
    {
        if (!Resources.TryGetMesh(mesh, out var gpu)) return;
        bool damage = mat.DrawsDamageMarks;
        var shader = damage ? _damage : _lit;
        var rlMat = damage ? _damageMaterial : _litMaterial;
        var c = mat.Color;
        var e = mat.Emission;
        // Only what differs from the last mesh drawn with this shader: robots' parts share a handful of materials,
        // and each uniform change costs software GL a constant upload on the next draw.
        ref var last = ref damage ? ref _damageLast : ref _litLast;
        var color = new Vector4(c.R, c.G, c.B, c.A);
        if (!last.Valid || last.Color != color) SetVec4(shader.Shader, shader.Color, last.Color = color);
        var emission = new Vector3(e.R, e.G, e.B) * e.A;
        if (!last.Valid || last.Emission != emission) SetVec3(shader.Shader, shader.Emission, last.Emission = emission);
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        var uv = new Vector4(s.X, s.Y, o.X, o.Y);
        if (!last.Valid || last.Uv != uv) SetVec4(shader.Shader, shader.UvTransform, last.Uv = uv);
        // Flags packed: unlit, additive, shadow mode, texture.
        int flags = (mat.Unlit ? 1 : 0) | (mat.Blend == BlendMode.Additive ? 2 : 0) | ((receiveShadows && !mat.Unlit ? _shadowMode : 0) << 2) | (mat.MainTexture != null ? 16 : 0);
        if (!last.Valid || last.Flags != flags)
        {
            SetInt(shader.Shader, shader.Unlit, flags & 1);
            SetInt(shader.Shader, shader.Additive, (flags >> 1) & 1);
            SetInt(shader.Shader, shader.ShadowMode, (flags >> 2) & 3);
            SetInt(shader.Shader, shader.UseTexture, (flags >> 4) & 1);
            last.Flags = flags;
        }
        last.Valid = true;
        if (mat.MainTexture != null)
        {
            rlMat.Maps[0].Texture = Resources.GetTexture(mat.MainTexture);
        }
        else
        {
            rlMat.Maps[0].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        rlMat.Maps[1].Texture = _shadows.Depth;
        if (damage) SetDamageUniforms(r, mat);
        Raylib.DrawMesh(gpu, rlMat, Matrix4x4.Transpose(_drawWorld?.DrawMatrixOf(r.Transform) ?? r.Transform.LocalToWorldMatrix));
        DrawnMeshes++;
    }

    unsafe void SetDamageUniforms(MeshRenderer r, EngineMaterial mat)
    {
        var sh = _damage.Shader;
        var points = mat.GetVectorArray(DamageMarkProperties.Points);
        var data = mat.GetVectorArray(DamageMarkProperties.Data);
        int count = 0;
        if (points != null && data != null)
        {
            int n = Math.Min(Math.Min(points.Length, data.Length), DamageMarkProperties.MaxPoints);
            // "_PointsCount" is the ring's next slot: it wraps to 0 once 200 marks were made, so every slot
            // holding a mark is drawn, up to the highest one in use.
            count = Math.Clamp(mat.GetInt(DamageMarkProperties.PointsCount), 0, n);
            for (int i = n - 1; i >= count; i--)
                if (data[i] != Vector4.Zero) { count = i + 1; break; }
            if (count > 0)
            {
                fixed (Vector4* p = points) Raylib.SetShaderValueV(sh, _damage.MarkPoints, p, ShaderUniformDataType.Vec4, count);
                fixed (Vector4* d = data) Raylib.SetShaderValueV(sh, _damage.MarkData, d, ShaderUniformDataType.Vec4, count);
            }
        }
        SetInt(sh, _damage.MarkCount, count);
        float radius = mat.HasFloat(DamageMarkProperties.MarkRadius) ? mat.GetFloat(DamageMarkProperties.MarkRadius) : 0.12f;
        SetFloat(sh, _damage.MarkRadius, radius);
        SetVec3(sh, _damage.LocalScale, r.Transform.LossyScale);
    }

    int _shadowMode;

    /// <summary>The per-mesh uniforms last set on a shader; invalid after its frame uniforms are set.</summary>
    struct MeshUniforms
    {
        public bool Valid;
        public Vector4 Color, Uv;
        public Vector3 Emission;
        public int Flags;
    }

    MeshUniforms _litLast, _damageLast;

    void SetFrameUniforms(LitShader s, RenderSettings settings, Light? light, Vector3 camPos, bool shadows, Matrix4x4 lightViewProj)
    {
        var sh = s.Shader;
        var dir = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = light == null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        SetVec3(sh, s.LightDir, Vector3.Normalize(dir));
        SetVec3(sh, s.LightColor, lc);
        float ai = settings.AmbientIntensity;
        SetVec3(sh, s.AmbientSky, Rgb(settings.AmbientSkyColor) * ai);
        SetVec3(sh, s.AmbientGround, Rgb(settings.AmbientGroundColor) * ai);
        SetVec3(sh, s.RimColor, Rgb(settings.RimColor) * settings.RimIntensity);
        SetVec3(sh, s.ViewPos, camPos);
        SetInt(sh, s.FogMode, (int)settings.Fog);
        SetVec3(sh, s.FogColor, Rgb(settings.FogColor));
        SetVec3(sh, s.FogParams, new Vector3(settings.FogStart, settings.FogEnd, settings.FogDensity));
        // Soft (filtered) shadows only at high quality; medium takes one sample.
        _shadowMode = !shadows ? 0 : light!.Shadows == LightShadows.Soft && Quality == RenderQuality.High ? 2 : 1;
        SetFloat(sh, s.ShadowStrength, light?.ShadowStrength ?? 0f);
        int size = _shadows.Size;
        SetFloat(sh, s.ShadowTexel, size > 0 ? 1f / size : 0f);
        SetFloat(sh, s.ShadowBias, size > 0 ? 0.5f / size : 0f);
        SetFloat(sh, s.ShadowNormalOffset, _shadows.TexelWorld * 2.5f);
        Raylib.SetShaderValueMatrix(sh, s.LightVP, Matrix4x4.Transpose(lightViewProj));
    }

    void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite!;
        var tex = Resources.GetTexture(sprite.Texture);
        var b = sprite.LocalBounds;
        var m = sr.Transform.LocalToWorldMatrix;
        var uv = sprite.UV;
        float u0 = uv.X, u1 = uv.Z, v0 = 1f - uv.Y, v1 = 1f - uv.W;
        if (sr.SharedMaterial is { } mat)
        {
            // Tiling from the renderer's material (stretched bands repeat their texture).
            var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
            u0 = u0 * s.X + o.X; u1 = u1 * s.X + o.X;
        }
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var c = sr.Color * (sr.SharedMaterial?.Color ?? Color.White);
        var p0 = Vector3.Transform(new Vector3(b.Min.X, b.Min.Y, 0), m);
        var p1 = Vector3.Transform(new Vector3(b.Max.X, b.Min.Y, 0), m);
        var p2 = Vector3.Transform(new Vector3(b.Max.X, b.Max.Y, 0), m);
        var p3 = Vector3.Transform(new Vector3(b.Min.X, b.Max.Y, 0), m);
        bool additive = sr.SharedMaterial?.Blend == BlendMode.Additive;
        Raylib.BeginBlendMode(additive ? RlBlend.Additive : RlBlend.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), ColorBytes.ToByte(c.A));
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draw the batch now: ending the blend mode flushes only when the mode changes, and culling comes back next.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        DrawnMeshes++;
    }

    void Initialise()
    {
        _lit = LitShader.Load(damage: false);
        _damage = LitShader.Load(damage: true);
        bool shadows = _shadows.Load(), sky = _sky.Load(), composite = _composite.Load();
        if (_lit.Shader.Id == 0 || _damage.Shader.Id == 0 || !shadows || !sky || !composite)
        {
            _failed = true;
            Log.Error("The 3D shaders did not compile; the world is not drawn.");
            return;
        }
        _litMaterial = MakeMaterial(_lit.Shader);
        _damageMaterial = MakeMaterial(_damage.Shader);
        _shadows.Ensure(Quality == RenderQuality.High ? 2048 : 1024);
        _ready = true;
    }

    static RlMaterial MakeMaterial(RlShader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    static void SetVec3(RlShader s, int loc, Vector3 v) => ShaderValues.SetVec3(s, loc, v);
    static void SetVec4(RlShader s, int loc, Vector4 v) => ShaderValues.SetVec4(s, loc, v);
    static void SetInt(RlShader s, int loc, int v) => ShaderValues.SetInt(s, loc, v);
    static void SetFloat(RlShader s, int loc, float v) => ShaderValues.SetFloat(s, loc, v);
    static Vector3 Rgb(Color c) => ShaderValues.Rgb(c);

    public void Dispose()
    {
        if (_ready)
        {
            // Materials share the pass's shaders and the default texture: free their map arrays only.
            unsafe
            {
                foreach (var m in new[] { _litMaterial, _damageMaterial })
                    if (m.Maps != null) System.Runtime.InteropServices.NativeMemory.Free(m.Maps);
            }
            Raylib.UnloadShader(_lit.Shader);
            Raylib.UnloadShader(_damage.Shader);
            _ready = false;
        }
        _shadows.Dispose();
        _sky.Dispose();
        _composite.Dispose();
        if (_ownsResources) Resources.Dispose();
    }
}
