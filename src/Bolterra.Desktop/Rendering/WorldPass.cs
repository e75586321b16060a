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
    const int CullGlFront = 0, CullGlBack = 1;
    const int GlQuads = 0x0007;

    readonly bool _ownsResources;
    bool _ready, _failed;
    LitShader _lit, _damage;
    RlShader _depthShader, _skyShader;
    RlMaterial _litMaterial, _damageMaterial, _depthMaterial;
    int _skyInvViewProj, _skyTop, _skyHorizon, _skyGround, _skySunDir, _skySunColor;
    uint _shadowFbo;
    Raylib_cs.Texture2D _shadowDepth;
    int _shadowSize;
    Texture2D? _softDisc;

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
    }

    public int Order => 0;
    /// <summary>High: shadows (2048 map, soft), and 4× multisampling asked of the window; medium: shadows (1024);
    /// low: neither.</summary>
    public RenderQuality Quality { get; set; }
    public GpuResources Resources { get; }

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

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        try
        {
            UseWorldSet(world);
            var cameras = world.CamerasInDrawOrder();
            float scaleX = renderWidth / (float)Math.Max(1, host.ScreenWidth), scaleY = renderHeight / (float)Math.Max(1, host.ScreenHeight);
            foreach (var cam in cameras)
            {
                if (cam.TargetTexture == null) continue;
                var target = Resources.GetTarget(cam.TargetTexture);
                Rlgl.EnableFramebuffer(target.Id);
                var tr = cam.PixelRect;
                DrawCamera(world, cam, Px(tr, 1f, 1f), cam.Aspect, clearTarget: true);
                Rlgl.DisableFramebuffer();
            }
            foreach (var cam in cameras)
                if (cam.TargetTexture == null) DrawCamera(world, cam, Px(cam.PixelRect, scaleX, scaleY), cam.Aspect, clearTarget: false);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, renderWidth, renderHeight);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.SetBlendMode(RlBlend.Alpha);
        }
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
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // No shadow pass for a handful of models on a card: it would clear a whole shadow map per viewport.
        try { DrawCamera(world, cam, (0, 0, width, height), width / (float)Math.Max(1, height), clearTarget: false, clearOverride: CameraClearFlags.Nothing, allowShadows: false); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.SetBlendMode(RlBlend.Alpha);
            _setMeshes.Clear(); _setSprites.Clear(); _setParticles.Clear();
        }
    }

    bool Skip(Component c) => _skipViewportContent && ModelViewport.IsInsideViewport(c.SceneObject);

    void DrawCamera(RenderWorld world, Camera cam, (int X, int Y, int W, int H) px, float aspect, bool clearTarget, CameraClearFlags? clearOverride = null, bool allowShadows = true)
    {
        CamerasDrawn++;
        var settings = RenderSettings.ForCamera(cam);
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrixFor(aspect);
        var viewProj = view * proj;
        var frustum = Frustum.FromMatrix(viewProj);
        var light = PickLight(world, cam);

        // Shadows first: they use their own framebuffer and viewport.
        bool shadows = allowShadows && Quality != RenderQuality.Low && light != null && light.Shadows != LightShadows.None && light.Intensity > 0;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows) lightViewProj = RenderShadowMap(cam, light!, settings);

        var (vx, vy, vw, vh) = px;
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);

        var clear = clearOverride ?? cam.ClearFlags;
        if (clearTarget && clear == CameraClearFlags.Nothing) clear = CameraClearFlags.SolidColor;
        switch (clear)
        {
            case CameraClearFlags.SolidColor:
            {
                var c = cam.BackgroundColor;
                Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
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

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);

        var camPos = cam.Transform.Position;
        SetFrameUniforms(_lit, settings, light, camPos, shadows, lightViewProj);
        SetFrameUniforms(_damage, settings, light, camPos, shadows, lightViewProj);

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
            DrawSky(settings, viewProj, light);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlFront);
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

        DrawParticles(cam, frustum, settings);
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
        SetVec4(shader.Shader, shader.Color, new Vector4(c.R, c.G, c.B, c.A));
        SetVec3(shader.Shader, shader.Emission, new Vector3(e.R, e.G, e.B) * e.A);
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        SetVec4(shader.Shader, shader.UvTransform, new Vector4(s.X, s.Y, o.X, o.Y));
        SetInt(shader.Shader, shader.Unlit, mat.Unlit ? 1 : 0);
        SetInt(shader.Shader, shader.Additive, mat.Blend == BlendMode.Additive ? 1 : 0);
        SetInt(shader.Shader, shader.ShadowMode, receiveShadows && !mat.Unlit ? _shadowMode : 0);
        if (mat.MainTexture != null)
        {
            rlMat.Maps[0].Texture = Resources.GetTexture(mat.MainTexture);
            SetInt(shader.Shader, shader.UseTexture, 1);
        }
        else
        {
            rlMat.Maps[0].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetInt(shader.Shader, shader.UseTexture, 0);
        }
        rlMat.Maps[1].Texture = _shadowDepth;
        if (damage) SetDamageUniforms(r, mat);
        Raylib.DrawMesh(gpu, rlMat, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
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
    float _shadowTexelWorld;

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
        SetFloat(sh, s.ShadowTexel, _shadowSize > 0 ? 1f / _shadowSize : 0f);
        SetFloat(sh, s.ShadowBias, _shadowSize > 0 ? 0.5f / _shadowSize : 0f);
        SetFloat(sh, s.ShadowNormalOffset, _shadowTexelWorld * 2.5f);
        Raylib.SetShaderValueMatrix(sh, s.LightVP, Matrix4x4.Transpose(lightViewProj));
    }

    Matrix4x4 RenderShadowMap(Camera cam, Light light, RenderSettings settings)
    {
        uint returnFramebuffer = Rlgl.GetActiveFramebuffer();
        int size = Quality == RenderQuality.High ? 2048 : 1024;
        EnsureShadowMap(size);
        float distance = Math.Max(1f, settings.ShadowDistance);
        float radius = distance * 0.6f;
        var centre = cam.Transform.Position + cam.Transform.Forward * (distance * 0.45f);
        var dir = Vector3.Normalize(light.Direction);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Engine.Scene.EulerMath.LookRotation(dir, up);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        // Snap the centre to whole texels in light space so shadows do not crawl as the camera moves.
        var c = Vector3.Transform(centre, toLight);
        float texel = 2f * radius / size;
        _shadowTexelWorld = texel;
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
        var lightView = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z - 2f * radius));
        var lightProj = Camera.OrthographicMatrix(radius, 1f, 0.05f, 4f * radius);
        var lightViewProj = lightView * lightProj;
        var frustum = Frustum.FromMatrix(lightViewProj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides cast: quads and planes are one-sided; the bias in the lit shader keeps surfaces off themselves.
        Rlgl.DisableBackfaceCulling();
        var renderers = _meshes;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !r.CastShadows || Skip(r) || (light.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (!cam.SeesLayer(r.SceneObject.Layer)) continue;
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var mat = r.SharedMaterial;
            if (mat == null || mat.Blend != BlendMode.Opaque || !mat.CastShadows || mat.Unlit) continue;
            if (!frustum.Intersects(r.Bounds)) continue;
            if (!Resources.TryGetMesh(mesh, out var gpu)) continue;
            Raylib.DrawMesh(gpu, _depthMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        if (returnFramebuffer != 0) Rlgl.EnableFramebuffer(returnFramebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return lightViewProj;
    }

    void EnsureShadowMap(int size)
    {
        if (_shadowSize == size && _shadowFbo != 0) return;
        // May run while a UI viewport's texture is bound: put that binding back afterwards.
        uint active = Rlgl.GetActiveFramebuffer();
        // Unloading the framebuffer also deletes its attached depth texture.
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowFbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("The shadow map's framebuffer is incomplete; shadows may be missing.");
        if (active != 0) Rlgl.EnableFramebuffer(active); else Rlgl.DisableFramebuffer();
        _shadowDepth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _shadowSize = size;
    }

    void DrawSky(RenderSettings settings, Matrix4x4 viewProj, Light? light)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        Raylib.SetShaderValueMatrix(_skyShader, _skyInvViewProj, Matrix4x4.Transpose(inv));
        SetVec3(_skyShader, _skyTop, Rgb(settings.SkyTopColor));
        SetVec3(_skyShader, _skyHorizon, Rgb(settings.SkyHorizonColor));
        SetVec3(_skyShader, _skyGround, Rgb(settings.SkyGroundColor));
        SetVec3(_skyShader, _skySunDir, light != null ? Vector3.Normalize(light.Direction) : -Vector3.UnitY);
        SetVec3(_skyShader, _skySunColor, light != null ? Rgb(light.Color) * Math.Min(1f, light.Intensity) : Vector3.Zero);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_skyShader);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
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
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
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

    void DrawParticles(Camera cam, in Frustum frustum, RenderSettings settings)
    {
        var systems = _particles;
        if (systems.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var camPos = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.SeesLayer(ps.SceneObject.Layer) || Skip(ps)) continue;
            var mat = ps.Material;
            _softDisc ??= Texture2D.SoftDisc(64);
            var tex = Resources.GetTexture(mat?.MainTexture ?? _softDisc);
            var tint = mat?.Color ?? Color.White;
            bool additive = mat == null || mat.Blend == BlendMode.Additive;
            Raylib.BeginBlendMode(additive ? RlBlend.Additive : RlBlend.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(GlQuads);
            var emitter = ps.Transform.LocalToWorldMatrix;
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var pos = ps.WorldPosition(p, emitter);
                float size = ps.SizeOf(p);
                if (size <= 0f || !frustum.Intersects(new Bounds { Center = pos, Extents = new Vector3(size) })) continue;
                var col = ps.ColorOf(p) * tint;
                if (settings.Fog != FogMode.None)
                {
                    // The same fog as the lit shader: glowing particles fade out, blended ones take the fog's colour.
                    float f = FogFactor(settings, Vector3.Distance(pos, camPos));
                    col = additive ? col * f : new Color(Mix(settings.FogColor.R, col.R, f), Mix(settings.FogColor.G, col.G, f), Mix(settings.FogColor.B, col.B, f), col.A);
                }
                if (col.A <= 0.002f) continue;
                Vector3 ax, ay;
                if (ps.VelocityStretch > 0f)
                {
                    var vel = local ? Vector3.TransformNormal(p.Velocity, emitter) : p.Velocity;
                    float speed = vel.Length();
                    var along = speed > 1e-4f ? vel / speed : up;
                    var side = Vector3.Cross(along, camPos - pos);
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : right;
                    ax = side * (size * 0.5f);
                    ay = along * ((size + speed * ps.VelocityStretch) * 0.5f);
                }
                else
                {
                    float half = size * 0.5f;
                    if (p.Rotation != 0f)
                    {
                        float a = p.Rotation * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
                        ax = (right * cs + up * sn) * half;
                        ay = (up * cs - right * sn) * half;
                    }
                    else { ax = right * half; ay = up * half; }
                }
                Rlgl.Color4ub(ToByte(col.R), ToByte(col.G), ToByte(col.B), ToByte(col.A));
                var q0 = pos - ax - ay; var q1 = pos + ax - ay; var q2 = pos + ax + ay; var q3 = pos - ax + ay;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q0.X, q0.Y, q0.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q1.X, q1.Y, q1.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q2.X, q2.Y, q2.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q3.X, q3.Y, q3.Z);
                DrawnParticles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void Initialise()
    {
        _lit = LitShader.Load(damage: false);
        _damage = LitShader.Load(damage: true);
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (_lit.Shader.Id == 0 || _damage.Shader.Id == 0 || _depthShader.Id == 0 || _skyShader.Id == 0)
        {
            _failed = true;
            Log.Error("The 3D shaders did not compile; the world is not drawn.");
            return;
        }
        _skyInvViewProj = Raylib.GetShaderLocation(_skyShader, "invViewProj");
        _skyTop = Raylib.GetShaderLocation(_skyShader, "skyTop");
        _skyHorizon = Raylib.GetShaderLocation(_skyShader, "skyHorizon");
        _skyGround = Raylib.GetShaderLocation(_skyShader, "skyGround");
        _skySunDir = Raylib.GetShaderLocation(_skyShader, "sunDir");
        _skySunColor = Raylib.GetShaderLocation(_skyShader, "sunColor");
        _litMaterial = MakeMaterial(_lit.Shader);
        _damageMaterial = MakeMaterial(_damage.Shader);
        _depthMaterial = MakeMaterial(_depthShader);
        EnsureShadowMap(Quality == RenderQuality.High ? 2048 : 1024);
        _ready = true;
    }

    static RlMaterial MakeMaterial(RlShader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    static void SetVec3(RlShader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void SetVec4(RlShader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    static void SetInt(RlShader s, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
    static void SetFloat(RlShader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    static float Mix(float a, float b, float t) => a + (b - a) * t;

    static float FogFactor(RenderSettings s, float distance) => s.Fog == FogMode.Linear
        ? Math.Clamp((s.FogEnd - distance) / Math.Max(s.FogEnd - s.FogStart, 0.001f), 0f, 1f)
        : MathF.Exp(-s.FogDensity * distance);
    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    public void Dispose()
    {
        if (_ready)
        {
            // Materials share the pass's shaders and the default texture: free their map arrays only.
            unsafe
            {
                foreach (var m in new[] { _litMaterial, _damageMaterial, _depthMaterial })
                    if (m.Maps != null) System.Runtime.InteropServices.NativeMemory.Free(m.Maps);
            }
            Raylib.UnloadShader(_lit.Shader);
            Raylib.UnloadShader(_damage.Shader);
            Raylib.UnloadShader(_depthShader);
            Raylib.UnloadShader(_skyShader);
            if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
            _ready = false;
        }
        if (_ownsResources) Resources.Dispose();
    }

    struct LitShader
    {
        public RlShader Shader;
        public int Color, Emission, UvTransform, UseTexture, Unlit, Additive, LightDir, LightColor, AmbientSky, AmbientGround,
            RimColor, ViewPos, FogMode, FogColor, FogParams, ShadowMode, ShadowStrength, ShadowTexel, ShadowBias, ShadowNormalOffset, LightVP,
            MarkPoints, MarkData, MarkCount, MarkRadius, LocalScale;

        public static LitShader Load(bool damage)
        {
            var fragment = "#version 330\n" + (damage ? "#define DAMAGE\n" : "") + Shaders.LitFragment;
            var sh = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            var s = new LitShader { Shader = sh };
            if (sh.Id == 0) return s;
            int L(string n) => Raylib.GetShaderLocation(sh, n);
            s.Color = L("uColor"); s.Emission = L("uEmission"); s.UvTransform = L("uvTransform"); s.UseTexture = L("uUseTexture");
            s.Unlit = L("uUnlit"); s.Additive = L("uAdditive"); s.LightDir = L("lightDir"); s.LightColor = L("lightColor");
            s.AmbientSky = L("ambientSky"); s.AmbientGround = L("ambientGround"); s.RimColor = L("rimColor"); s.ViewPos = L("viewPos");
            s.FogMode = L("fogMode"); s.FogColor = L("fogColor"); s.FogParams = L("fogParams"); s.ShadowMode = L("shadowMode");
            s.ShadowStrength = L("shadowStrength"); s.ShadowTexel = L("shadowTexel"); s.ShadowBias = L("shadowBias"); s.ShadowNormalOffset = L("shadowNormalOffset"); s.LightVP = L("lightVP");
            s.MarkPoints = L("markPoints"); s.MarkData = L("markData"); s.MarkCount = L("markCount"); s.MarkRadius = L("markRadius");
            s.LocalScale = L("localScale");
            return s;
        }
    }
}
