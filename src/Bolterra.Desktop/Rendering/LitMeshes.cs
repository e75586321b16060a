using System.Numerics;
using Bolterra.Engine.Rendering;
using Bolterra.Engine.Scene;
using Raylib_cs;
using BlendMode = Bolterra.Engine.Rendering.BlendMode;
using EngineMaterial = Bolterra.Engine.Rendering.Material;
using EngineMesh = Bolterra.Engine.Rendering.Mesh;
using RlShader = Raylib_cs.Shader;
using Transform = Bolterra.Engine.Scene.Transform;

namespace Bolterra.Desktop.Rendering;

/// <summary>Meshes in the lit shader (or its damage-mark variant, or batches of rigid parts in its rigid-parts
/// variant): the light, ambient, fog and shadow settings once per view, then per mesh only the material values that
/// differ from the mesh drawn before it.</summary>
internal sealed class LitMeshes : IDisposable
{
    // Per kind (plain, damage marks, rigid parts) its variants, then the one whose branches follow the uniforms.
    const int Plain = 0, Damage = 1, Rigid = 2, PerKind = LitShader.Variants + 1;
    readonly LitShader[] _shaders = new LitShader[3 * PerKind];
    readonly MeshUniforms[] _last = new MeshUniforms[3 * PerKind];
    readonly int[] _viewOf = new int[3 * PerKind];
    readonly bool[] _failed = new bool[3 * PerKind];
    int _shadowMode, _fog, _view;
    RenderSettings _settings = null!;
    Light? _light;
    Vector3 _camPos;
    ShadowMap? _shadows;
    Matrix4x4 _lightViewProj;
    uint _shadowDepth;
    readonly MeshDrawer _drawer = new();
    readonly GpuResources _resources;

    /// <summary>The per-mesh uniforms last set on a shader; invalid after its frame uniforms are set.</summary>
    struct MeshUniforms
    {
        public bool Valid;
        public Vector4 Color, Uv;
        public Vector3 Emission;
        public int Flags;
    }

    public LitMeshes(GpuResources resources) => _resources = resources;

    /// <summary>Whether draws take the variant built for their texture, light, shadow and fog (else the shader that
    /// branches on them all; the pictures are the same).</summary>
    public bool Variants { get; set; } = true;

    /// <summary>Variants built since loading.</summary>
    public int BuiltVariants { get; private set; }

    /// <summary>Meshes drawn since the counter was last reset.</summary>
    public int Drawn { get => _drawer.Draws; set => _drawer.Draws = value; }

    /// <summary>Parts one rigid batch may hold (0 before loading, or when no variant built).</summary>
    public int RigidParts { get; private set; }

    public bool Load()
    {
        ref var lit = ref _shaders[Uber(Plain)];
        ref var damage = ref _shaders[Uber(Damage)];
        lit = LitShader.Load(damage: false);
        damage = LitShader.Load(damage: true);
        // As many parts as a robot has, where the GL takes that many uniforms; the fewest any GL 3.3 takes otherwise.
        foreach (int parts in RigidPartCounts)
        {
            _shaders[Uber(Rigid)] = LitShader.Load(damage: false, rigidParts: parts);
            if (_shaders[Uber(Rigid)].Shader.Id != 0) { RigidParts = parts; break; }
        }
        return lit.Shader.Id != 0 && damage.Shader.Id != 0;
    }

    internal static readonly int[] RigidPartCounts = [128, 40];

    /// <summary>Starts a view: its light, ambient, fog and shadow map (a quality of high filters shadows).</summary>
    public void BeginView(RenderSettings settings, Light? light, Vector3 camPos, Matrix4x4 viewProj, ShadowMap? shadows,
        Matrix4x4 lightViewProj, bool soft)
    {
        _shadowMode = shadows == null ? 0 : light!.Shadows == LightShadows.Soft && soft ? 2 : 1;
        _shadowDepth = shadows?.Depth.Id ?? 0;
        _fog = (int)settings.Fog;
        (_settings, _light, _camPos, _shadows, _lightViewProj) = (settings, light, camPos, shadows, lightViewProj);
        // Each shader takes the view's uniforms when first used in it.
        _view++;
        _drawer.Begin(viewProj);
    }

    /// <summary>Draws <paramref name="mesh"/> at <paramref name="world"/>; <paramref name="scaleFrom"/> gives the
    /// damage marks their size. Blending is the caller's.</summary>
    public void Draw(EngineMesh mesh, EngineMaterial mat, Transform scaleFrom, in Matrix4x4 world, bool receiveShadows)
    {
        int uploads = _resources.Uploads;
        if (!_resources.TryGetMesh(mesh, out var gpu)) return;
        bool damage = mat.DrawsDamageMarks;
        uint texture = mat.MainTexture != null ? _resources.GetTexture(mat.MainTexture).Id : Rlgl.GetTextureIdDefault();
        if (uploads != _resources.Uploads) _drawer.ForgetTextures();
        int flags = Flags(mat.Unlit, mat.Blend == BlendMode.Additive, receiveShadows, mat.MainTexture != null);
        int i = Use(damage ? Damage : Plain, flags);
        var c = mat.Color;
        var e = mat.Emission;
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        SetMeshUniforms(_shaders[i], new Vector4(c.R, c.G, c.B, c.A), new Vector3(e.R, e.G, e.B) * e.A, new Vector4(s.X, s.Y, o.X, o.Y),
            flags, ref _last[i]);
        _drawer.Texture(0, texture);
        _drawer.Texture(1, _shadowDepth);
        if (damage) SetDamageUniforms(_shaders[i], scaleFrom, mat);
        _drawer.Draw(gpu, world);
    }

    /// <summary>Draws <paramref name="batch"/> with the parts set for this view; false when there is no rigid-parts
    /// shader or the batch holds more parts than it takes.</summary>
    public unsafe bool DrawBatch(RigidBatch batch, bool receiveShadows)
    {
        if (RigidParts == 0 || batch.Count > RigidParts || !batch.Uploaded) return false;
        var k = batch.Kind;
        int uploads = _resources.Uploads;
        uint texture = k.Texture != null ? _resources.GetTexture(k.Texture).Id : Rlgl.GetTextureIdDefault();
        if (uploads != _resources.Uploads) _drawer.ForgetTextures();
        int flags = Flags(k.Unlit, false, receiveShadows, k.Texture != null);
        int r = Use(Rigid, flags);
        var rigid = _shaders[r];
        // Colour and emission come per part.
        SetMeshUniforms(rigid, Vector4.One, Vector3.Zero, k.Uv, flags, ref _last[r]);
        _drawer.Texture(0, texture);
        _drawer.Texture(1, _shadowDepth);
        fixed (Vector4* colors = batch.Colors) Rlgl.SetUniform(rigid.PartColor, colors, (int)ShaderUniformDataType.Vec4, batch.Count);
        fixed (Vector4* emission = batch.Emission) Rlgl.SetUniform(rigid.PartEmission, emission, (int)ShaderUniformDataType.Vec4, batch.Count);
        _drawer.DrawParts(batch, rigid.PartRows);
        return true;
    }

    static int Uber(int kind) => kind * PerKind + LitShader.Variants;

    /// <summary>Binds the shader for a mesh of <paramref name="kind"/> drawn with <paramref name="flags"/> (its variant,
    /// built on first use, or the branching one where variants are off or that one does not build) with this view's
    /// uniforms set, and gives its slot.</summary>
    int Use(int kind, int flags)
    {
        int i = Uber(kind);
        if (Variants)
        {
            int v = kind * PerKind + LitShader.VariantOf((flags & 16) != 0, (flags & 1) != 0, (flags & 12) != 0, _fog);
            if (_shaders[v].Shader.Id == 0 && !_failed[v])
            {
                _shaders[v] = LitShader.Load(kind == Damage, kind == Rigid ? RigidParts : 0, v - kind * PerKind);
                _failed[v] = _shaders[v].Shader.Id == 0;
                if (!_failed[v]) BuiltVariants++;
            }
            if (!_failed[v]) i = v;
        }
        _drawer.Use(_shaders[i].Shader);
        if (_viewOf[i] != _view)
        {
            SetFrameUniforms(_shaders[i], _settings, _light, _camPos, _shadows, _lightViewProj);
            _viewOf[i] = _view;
            _last[i].Valid = false;
        }
        return i;
    }

    /// <summary>Ends a run of meshes, before raylib's own drawing (sky, sprites, particles) or a blend change.</summary>
    public void End() => _drawer.End();

    /// <summary>Sets only what differs from the last mesh drawn with this shader: robots' parts share a handful of
    /// materials, and each uniform change costs software GL a constant upload on the next draw.</summary>
    void SetMeshUniforms(LitShader shader, Vector4 color, Vector3 emission, Vector4 uv, int flags, ref MeshUniforms last)
    {
        if (!last.Valid || last.Color != color) ShaderValues.SetVec4(shader.Shader, shader.Color, last.Color = color);
        if (!last.Valid || last.Emission != emission) ShaderValues.SetVec3(shader.Shader, shader.Emission, last.Emission = emission);
        if (!last.Valid || last.Uv != uv) ShaderValues.SetVec4(shader.Shader, shader.UvTransform, last.Uv = uv);
        if (!last.Valid || last.Flags != flags)
        {
            ShaderValues.SetInt(shader.Shader, shader.Unlit, flags & 1);
            ShaderValues.SetInt(shader.Shader, shader.Additive, (flags >> 1) & 1);
            ShaderValues.SetInt(shader.Shader, shader.ShadowMode, (flags >> 2) & 3);
            ShaderValues.SetInt(shader.Shader, shader.UseTexture, (flags >> 4) & 1);
            last.Flags = flags;
        }
        last.Valid = true;
    }

    /// <summary>Flags packed: unlit, additive, shadow mode, texture.</summary>
    int Flags(bool unlit, bool additive, bool receiveShadows, bool textured) =>
        (unlit ? 1 : 0) | (additive ? 2 : 0) | ((receiveShadows && !unlit ? _shadowMode : 0) << 2) | (textured ? 16 : 0);

    unsafe void SetDamageUniforms(LitShader damage, Transform scaleFrom, EngineMaterial mat)
    {
        var sh = damage.Shader;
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
                fixed (Vector4* p = points) Raylib.SetShaderValueV(sh, damage.MarkPoints, p, ShaderUniformDataType.Vec4, count);
                fixed (Vector4* d = data) Raylib.SetShaderValueV(sh, damage.MarkData, d, ShaderUniformDataType.Vec4, count);
            }
        }
        ShaderValues.SetInt(sh, damage.MarkCount, count);
        float radius = mat.HasFloat(DamageMarkProperties.MarkRadius) ? mat.GetFloat(DamageMarkProperties.MarkRadius) : 0.12f;
        ShaderValues.SetFloat(sh, damage.MarkRadius, radius);
        ShaderValues.SetVec3(sh, damage.LocalScale, scaleFrom.LossyScale);
    }

    void SetFrameUniforms(LitShader s, RenderSettings settings, Light? light, Vector3 camPos, ShadowMap? shadows, Matrix4x4 lightViewProj)
    {
        var sh = s.Shader;
        var dir = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = light == null ? Vector3.Zero : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        ShaderValues.SetVec3(sh, s.LightDir, Vector3.Normalize(dir));
        ShaderValues.SetVec3(sh, s.LightColor, lc);
        float ai = settings.AmbientIntensity;
        ShaderValues.SetVec3(sh, s.AmbientSky, ShaderValues.Rgb(settings.AmbientSkyColor) * ai);
        ShaderValues.SetVec3(sh, s.AmbientGround, ShaderValues.Rgb(settings.AmbientGroundColor) * ai);
        ShaderValues.SetVec3(sh, s.RimColor, ShaderValues.Rgb(settings.RimColor) * settings.RimIntensity);
        ShaderValues.SetVec3(sh, s.ViewPos, camPos);
        ShaderValues.SetInt(sh, s.FogMode, (int)settings.Fog);
        ShaderValues.SetVec3(sh, s.FogColor, ShaderValues.Rgb(settings.FogColor));
        ShaderValues.SetVec3(sh, s.FogParams, new Vector3(settings.FogStart, settings.FogEnd, settings.FogDensity));
        ShaderValues.SetFloat(sh, s.ShadowStrength, light?.ShadowStrength ?? 0f);
        int size = shadows?.Size ?? 0;
        ShaderValues.SetFloat(sh, s.ShadowTexel, size > 0 ? 1f / size : 0f);
        ShaderValues.SetFloat(sh, s.ShadowBias, size > 0 ? 0.5f / size : 0f);
        ShaderValues.SetFloat(sh, s.ShadowNormalOffset, (shadows?.TexelWorld ?? 0f) * 2.5f);
        Raylib.SetShaderValueMatrix(sh, s.LightVP, Matrix4x4.Transpose(lightViewProj));
    }

    public void Dispose()
    {
        for (int i = 0; i < _shaders.Length; i++)
            if (_shaders[i].Shader.Id != 0) Raylib.UnloadShader(_shaders[i].Shader);
        Array.Clear(_shaders);
        Array.Clear(_failed);
        Array.Clear(_viewOf);
        RigidParts = BuiltVariants = 0;
    }
}
