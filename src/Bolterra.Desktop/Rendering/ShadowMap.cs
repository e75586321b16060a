using System.Numerics;
using Bolterra.Engine.Platform;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using Camera = Bolterra.Engine.Rendering.Camera;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>The sun's depth map around the view. Casters that have not moved for a while are drawn once into a
/// cached map; each frame that map is copied into the live one and only what moves (robots, flying parts) is drawn
/// over it. The cache is rebuilt when a cached caster moves, goes, or the framing changes.</summary>
internal sealed class ShadowMap : IDisposable
{
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;
    /// <summary>Frames a caster must keep still before it goes into the cache, so a prop that rolls now and then
    /// does not rebuild the cache on every move.</summary>
    const int SettleFrames = 30;

    RlShader _depthShader;
    readonly MeshDrawer _drawer = new();
    readonly RigidCasters _rigid = new();
    (Light Light, Camera Camera, Func<Component, bool> Skip, bool Cached) _cast; // what batched parts cast against: one delegate for all frames
    readonly Func<MeshRenderer, bool> _castsLive;
    public ShadowMap() => _castsLive = r => Casts(r, _cast.Light, _cast.Camera, _cast.Skip) && !(_cast.Cached && IsCached(r));
    uint _cacheFbo;
    int _size;

    /// <summary>Two live maps: the window's view samples the one drawn at the end of the frame before and then
    /// draws the other for the next frame, so software GL rasterises the view while the map is being submitted,
    /// and the map while the next frame's world is, instead of making either wait for the other.</summary>
    struct Live
    {
        public uint Fbo;
        public Raylib_cs.Texture2D Depth;
        public Matrix4x4 ViewProj;
        public float Texel;
        public bool Drawn;
        /// <summary>Drawn by the window's view for its next frame (a map drawn for another view is framed for that
        /// one).</summary>
        public bool ForNextFrame;
        /// <summary>The cache build its depth was copied from (0: none), and the texels moving casters may have
        /// drawn over it since: only those need the cache copied back.</summary>
        public int CacheBuild;
        public int DirtyX0, DirtyY0, DirtyX1, DirtyY1;
    }

    int _cacheBuild;

    readonly Live[] _live = new Live[2];
    int _sampled, _latest;

    readonly List<(MeshRenderer Renderer, int Version)> _cached = new();
    Matrix4x4 _cachedViewProj;
    bool _cacheValid;
    int _frame;
    readonly ShadowFraming _framing = new();


    /// <summary>The map the view samples, and the world size of one of its texels (for the lit shader's normal
    /// offset).</summary>
    public Raylib_cs.Texture2D Depth => _live[_sampled].Depth;
    public int Size => _size;
    public float TexelWorld => _live[_sampled].Texel;
    /// <summary>Turns the cache off: every caster is drawn every frame (for comparison).</summary>
    public bool CacheStatic { get; set; } = true;
    /// <summary>Last frame's counts: casters drawn, and whether the cache was rebuilt.</summary>
    public int CastersDrawn { get; private set; }
    public int CacheRebuilds { get; private set; }
    /// <summary>Casters in the cache, and how many times it was rebuilt in all, with why.</summary>
    public int CachedCount => _cached.Count;
    public int TotalRebuilds { get; private set; }
    public int RebuildsForFraming { get; private set; }

    /// <summary>Parts one rigid batch may hold in the depth pass (0 when no rigid-parts shader built).</summary>
    public int RigidParts => _rigid.Parts;

    public bool Load()
    {
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.WithDefines(Shaders.DepthVertex), Shaders.DepthFragment);
        _rigid.Load();
        uint fallback = Rlgl.GetShaderIdDefault();
        return _depthShader.Id != 0 && _depthShader.Id != fallback;
    }

    public void Ensure(int size)
    {
        if (_size == size && _cacheFbo != 0) return;
        // May run while a UI viewport's texture is bound: put that binding back afterwards.
        uint active = Rlgl.GetActiveFramebuffer();
        // Unloading a framebuffer also deletes its attached depth texture.
        FreeTargets();
        for (int i = 0; i < _live.Length; i++)
        {
            _live[i].Fbo = MakeDepthTarget(size, out uint depth);
            _live[i].Depth = new Raylib_cs.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            CompareOnSampling(depth, _soft);
        }
        _cacheFbo = MakeDepthTarget(size, out _);
        if (active != 0) Rlgl.EnableFramebuffer(active); else Rlgl.DisableFramebuffer();
        _size = size;
        _cacheValid = false;
    }

    const int GlTexture2D = 0x0DE1, GlMagFilter = 0x2800, GlMinFilter = 0x2801, GlNearest = 0x2600, GlLinear = 0x2601,
        GlCompareMode = 0x884C, GlCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLessOrEqual = 0x0203;
    bool _soft;

    /// <summary>Soft edges: the sampled maps are filtered linearly, so one compare blends four texels.</summary>
    public void Filter(bool soft)
    {
        if (soft == _soft) return;
        _soft = soft;
        for (int i = 0; i < _live.Length; i++) if (_live[i].Depth.Id != 0) CompareOnSampling(_live[i].Depth.Id, soft);
    }

    /// <summary>The map is sampled as a shadow sampler: GL compares the depth and filters the result.</summary>
    static void CompareOnSampling(uint depth, bool soft)
    {
        Rlgl.EnableTexture(depth);
        GlCalls.TexParameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        GlCalls.TexParameter(GlTexture2D, GlCompareFunc, GlLessOrEqual);
        GlCalls.TexParameter(GlTexture2D, GlMinFilter, soft ? GlLinear : GlNearest);
        GlCalls.TexParameter(GlTexture2D, GlMagFilter, soft ? GlLinear : GlNearest);
        Rlgl.DisableTexture();
    }

    static uint MakeDepthTarget(int size, out uint depth)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) Log.Warning("The shadow map's framebuffer is incomplete; shadows may be missing.");
        return fbo;
    }

    /// <summary>For a view that samples the map drawn last (at the end of the frame before, for this one): makes it
    /// the sampled map and gives its view-projection; false when there is none yet or it is not
    /// <paramref name="size"/>.</summary>
    public bool TryUseLatest(int size, out Matrix4x4 viewProj)
    {
        ref var latest = ref _live[_latest];
        viewProj = latest.ViewProj;
        if (!latest.Drawn || !latest.ForNextFrame || _size != size) return false;
        _sampled = _latest;
        return true;
    }

    /// <summary>Renders the map for <paramref name="cam"/>'s view into the map the view does not sample and returns
    /// its view-projection. <paramref name="useCache"/> is for the window's cameras; others (drawing into textures
    /// elsewhere) draw every caster and leave the cache alone. <paramref name="forNextFrame"/>: the view has already
    /// been drawn from the latest map (<see cref="TryUseLatest"/>), this one is for the next frame; otherwise the view
    /// samples the new map now.</summary>
    public Matrix4x4 Render(Camera cam, Light light, RenderSettings settings, IReadOnlyList<MeshRenderer> renderers,
        Func<Component, bool> skip, GpuResources resources, int size, bool useCache, RigidGroups groups, bool forNextFrame)
    {
        uint returnFramebuffer = Rlgl.GetActiveFramebuffer();
        Ensure(size);
        bool cached = useCache && CacheStatic;
        var (lightView, lightProj, texel) = _framing.Frame(cam, light, settings, size, cached);
        var lightViewProj = lightView * lightProj;
        int drawInto = 1 - _sampled;
        uint liveFbo = _live[drawInto].Fbo;
        var frustum = Frustum.FromMatrix(lightViewProj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both sides cast: quads and planes are one-sided; the bias in the lit shader keeps surfaces off themselves.
        Rlgl.DisableBackfaceCulling();
        CastersDrawn = 0;
        CacheRebuilds = 0;
        _drawer.Begin(lightViewProj);
        _frame++;

        if (cached)
        {
            TrackStillness(renderers, light, cam, skip);
            if (!_cacheValid || _newlySettled > 0 || _cachedViewProj != lightViewProj || !CachedStillValid()) RebuildCache(lightViewProj, light, cam, renderers, skip, frustum, resources);
            CopyCacheInto(ref _live[drawInto], size);
            MarkMoving(ref _live[drawInto], renderers, light, cam, skip, lightViewProj, size);
            Rlgl.EnableFramebuffer(liveFbo);
            Rlgl.Viewport(0, 0, size, size);
        }
        else
        {
            _live[drawInto].CacheBuild = 0;
            Rlgl.EnableFramebuffer(liveFbo);
            Rlgl.ClearScreenBuffers();
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r, light, cam, skip)) continue;
            if (cached && IsCached(r)) continue;
            if (groups.TryGet(r, out _)) continue;
            DrawCaster(r, frustum, resources);
        }
        _cast = (light, cam, skip, cached);
        CastersDrawn += _rigid.Draw(_drawer, groups, _castsLive, frustum);
        _cast = default;
        _drawer.End();
        if (returnFramebuffer != 0) Rlgl.EnableFramebuffer(returnFramebuffer);
        else Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return Flip(drawInto, lightViewProj, texel, forNextFrame);
    }

    // The binding shipped with the package declares this without its parameters. raylib hands them to GL as they
    // are: corners, not sizes.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>At a frame's start, before anything of it is queued: gives the map this frame's shadows will be drawn
    /// into (the one the view will not sample) the cache back where moving casters covered it. On software GL the copy
    /// is the main thread's, and it first waits for everything queued: here that is nothing.</summary>
    public void RestoreNext()
    {
        if (!_cacheValid || !_live[_latest].Drawn || !_live[_latest].ForNextFrame) return;
        ref var next = ref _live[1 - _latest];
        if (next.Fbo == 0 || next.CacheBuild != _cacheBuild) return;
        uint active = Rlgl.GetActiveFramebuffer();
        CopyCacheInto(ref next, _size);
        next.DirtyX0 = next.DirtyY0 = next.DirtyX1 = next.DirtyY1 = 0;
        if (active != 0) Rlgl.EnableFramebuffer(active); else Rlgl.DisableFramebuffer();
    }

    /// <summary>The cached depth into a live map, then what moves is drawn on top. A map that already holds this
    /// cache build gets back only the texels moving casters covered when it was last drawn (none if
    /// <see cref="RestoreNext"/> did it).</summary>
    void CopyCacheInto(ref Live live, int size)
    {
        int x0 = 0, y0 = 0, x1 = size, y1 = size;
        if (live.CacheBuild == _cacheBuild) (x0, y0, x1, y1) = (live.DirtyX0, live.DirtyY0, live.DirtyX1, live.DirtyY1);
        live.CacheBuild = _cacheBuild;
        if (x1 <= x0 || y1 <= y0) return;
        Rlgl.BindFramebuffer(GlReadFramebuffer, _cacheFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, live.Fbo);
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, (int)GlDepthBufferBit);
    }

    /// <summary>Records the texels the casters outside the cache may cover in <paramref name="live"/>: their bounds
    /// in the light's view, a texel wider all round.</summary>
    void MarkMoving(ref Live live, IReadOnlyList<MeshRenderer> renderers, Light light, Camera cam, Func<Component, bool> skip,
        in Matrix4x4 lightViewProj, int size)
    {
        var rect = ShadowFraming.NoTexels;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Casts(r, light, cam, skip) && !IsCached(r)) ShadowFraming.AddTexels(ref rect, r.Bounds, lightViewProj, size);
        }
        (live.DirtyX0, live.DirtyY0, live.DirtyX1, live.DirtyY1) = rect;
    }

    /// <summary>Forgets the maps drawn so far, for a view drawn without shadows: when they come back, the first
    /// frame samples its own map rather than one left from long ago.</summary>
    public void Forget()
    {
        for (int i = 0; i < _live.Length; i++) _live[i].Drawn = false;
    }

    Matrix4x4 Flip(int drawn, Matrix4x4 lightViewProj, float texel, bool forNextFrame)
    {
        ref var map = ref _live[drawn];
        map.ViewProj = lightViewProj;
        map.Texel = texel;
        map.Drawn = true;
        map.ForNextFrame = forNextFrame;
        _latest = drawn;
        if (!forNextFrame) _sampled = drawn;
        return lightViewProj;
    }

    static bool Casts(MeshRenderer r, Light light, Camera cam, Func<Component, bool> skip)
    {
        if (!r.IsActiveAndEnabled || !r.CastShadows || skip(r) || (light.CullingMask & (1 << r.SceneObject.Layer)) == 0) return false;
        if (!cam.SeesLayer(r.SceneObject.Layer) || r.Mesh == null) return false;
        var mat = r.SharedMaterial;
        return mat != null && mat.Blend == BlendMode.Opaque && mat.CastShadows && !mat.Unlit;
    }

    void DrawCaster(MeshRenderer r, in Frustum frustum, GpuResources resources)
    {
        if (frustum.Intersects(r.Bounds)) DrawMesh(r.Mesh!, r.Transform.LocalToWorldMatrix, resources);
    }

    void DrawMesh(Engine.Rendering.Mesh mesh, in Matrix4x4 world, GpuResources resources)
    {
        if (!resources.TryGetMesh(mesh, out var gpu)) return;
        _drawer.Use(_depthShader);
        _drawer.Draw(gpu, world);
        CastersDrawn++;
    }

    struct CasterState
    {
        public int Version, StillFrames, LastFrame;
        public bool Cached;
    }

    readonly Dictionary<MeshRenderer, CasterState> _states = new();

    int _newlySettled;

    void TrackStillness(IReadOnlyList<MeshRenderer> renderers, Light light, Camera cam, Func<Component, bool> skip)
    {
        _newlySettled = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r, light, cam, skip)) continue;
            ref var st = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_states, r, out bool known);
            int v = r.Transform.Version;
            if (known && v == st.Version) { if (++st.StillFrames == SettleFrames) _newlySettled++; }
            else { st.Version = v; st.StillFrames = 0; }
            st.LastFrame = _frame;
        }
    }

    bool CachedStillValid()
    {
        foreach (var (r, version) in _cached)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled || !r.CastShadows || r.Transform.Version != version) return false;
            if (!_states.TryGetValue(r, out var st) || st.LastFrame != _frame) return false;
        }
        return true;
    }

    bool IsCached(MeshRenderer r) => _states.TryGetValue(r, out var st) && st.Cached;

    void RebuildCache(Matrix4x4 lightViewProj, Light light, Camera cam, IReadOnlyList<MeshRenderer> renderers,
        Func<Component, bool> skip, in Frustum frustum, GpuResources resources)
    {
        CacheRebuilds++;
        _cacheBuild++;
        TotalRebuilds++;
        if (_cacheValid && _cachedViewProj != lightViewProj) RebuildsForFraming++;
        _cached.Clear();
        // Forget renderers that are gone; removing while enumerating is allowed for a dictionary.
        foreach (var (r, st) in _states)
        {
            if (st.LastFrame != _frame) _states.Remove(r);
            else System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_states, r).Cached = false;
        }
        Rlgl.EnableFramebuffer(_cacheFbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Casts(r, light, cam, skip)) continue;
            ref var st = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_states, r);
            if (st.StillFrames < SettleFrames) continue;
            st.Cached = true;
            _cached.Add((r, st.Version));
            DrawCaster(r, frustum, resources);
        }
        _cachedViewProj = lightViewProj;
        _cacheValid = true;
    }

    public void Dispose()
    {
        uint fallback = Rlgl.GetShaderIdDefault();
        if (_depthShader.Id != 0 && _depthShader.Id != fallback) Raylib.UnloadShader(_depthShader);
        _rigid.Dispose();
        _depthShader = default;
        FreeTargets();
        _size = 0;
    }

    void FreeTargets()
    {
        for (int i = 0; i < _live.Length; i++)
        {
            if (_live[i].Fbo != 0) Rlgl.UnloadFramebuffer(_live[i].Fbo);
            _live[i] = default;
        }
        if (_cacheFbo != 0) Rlgl.UnloadFramebuffer(_cacheFbo);
        _cacheFbo = 0;
        _sampled = _latest = 0;
    }
}
