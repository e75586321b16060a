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
    LitShader _lit, _damage, _rigid;
    MeshUniforms _litLast, _damageLast, _rigidLast;
    int _shadowMode;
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

    /// <summary>Meshes drawn since the counter was last reset.</summary>
    public int Drawn { get => _drawer.Draws; set => _drawer.Draws = value; }

    /// <summary>Parts one rigid batch may hold (0 before loading, or when no variant built).</summary>
    public int RigidParts { get; private set; }

    public bool Load()
    {
        _lit = LitShader.Load(damage: false);
        _damage = LitShader.Load(damage: true);
        // As many parts as a robot has, where the GL takes that many uniforms; the fewest any GL 3.3 takes otherwise.
        foreach (int parts in RigidPartCounts)
        {
            _rigid = LitShader.Load(damage: false, rigidParts: parts);
            if (_rigid.Shader.Id != 0) { RigidParts = parts; break; }
        }
        return _lit.Shader.Id != 0 && _damage.Shader.Id != 0;
    }

    internal static readonly int[] RigidPartCounts = [128, 40];

    /// <summary>Starts a view: its light, ambient, fog and shadow map (a quality of high filters shadows).</summary>
    public void BeginView(RenderSettings settings, Light? light, Vector3 camPos, Matrix4x4 viewProj, ShadowMap? shadows,
        Matrix4x4 lightViewProj, bool soft)
    {
        _shadowMode = shadows == null ? 0 : light!.Shadows == LightShadows.Soft && soft ? 2 : 1;
        _shadowDepth = shadows?.Depth.Id ?? 0;
        SetFrameUniforms(_lit, settings, light, camPos, shadows, lightViewProj);
        SetFrameUniforms(_damage, settings, light, camPos, shadows, lightViewProj);
        if (RigidParts > 0) SetFrameUniforms(_rigid, settings, light, camPos, shadows, lightViewProj);
        _litLast.Valid = _damageLast.Valid = _rigidLast.Valid = false;
        _drawer.Begin(viewProj);
    }

    /// <summary>Draws <paramref name="mesh"/> at <paramref name="world"/>; <paramref name="scaleFrom"/> gives the
    /// damage marks their size. Blending is the caller's.</summary>
    public void Draw(EngineMesh mesh, EngineMaterial mat, Transform scaleFrom, in Matrix4x4 world, bool receiveShadows)
    {
        int uploads = _resources.Uploads;
        if (!_resources.TryGetMesh(mesh, out var gpu)) return;
        bool damage = mat.DrawsDamageMarks;
        var shader = damage ? _damage : _lit;
        uint texture = mat.MainTexture != null ? _resources.GetTexture(mat.MainTexture).Id : Rlgl.GetTextureIdDefault();
        if (uploads != _resources.Uploads) _drawer.ForgetTextures();
        _drawer.Use(shader.Shader);
        var c = mat.Color;
        var e = mat.Emission;
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        SetMeshUniforms(shader, new Vector4(c.R, c.G, c.B, c.A), new Vector3(e.R, e.G, e.B) * e.A, new Vector4(s.X, s.Y, o.X, o.Y),
            Flags(mat.Unlit, mat.Blend == BlendMode.Additive, receiveShadows, mat.MainTexture != null), ref damage ? ref _damageLast : ref _litLast);
        _drawer.Texture(0, texture);
        _drawer.Texture(1, _shadowDepth);
        if (damage) SetDamageUniforms(scaleFrom, mat);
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
        _drawer.Use(_rigid.Shader);
        // Colour and emission come per part.
        SetMeshUniforms(_rigid, Vector4.One, Vector3.Zero, k.Uv, Flags(k.Unlit, false, receiveShadows, k.Texture != null), ref _rigidLast);
        _drawer.Texture(0, texture);
        _drawer.Texture(1, _shadowDepth);
        fixed (Vector4* colors = batch.Colors) Rlgl.SetUniform(_rigid.PartColor, colors, (int)ShaderUniformDataType.Vec4, batch.Count);
        fixed (Vector4* emission = batch.Emission) Rlgl.SetUniform(_rigid.PartEmission, emission, (int)ShaderUniformDataType.Vec4, batch.Count);
        _drawer.DrawParts(batch, _rigid.PartRows);
        return true;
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

    unsafe void SetDamageUniforms(Transform scaleFrom, EngineMaterial mat)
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
        ShaderValues.SetInt(sh, _damage.MarkCount, count);
        float radius = mat.HasFloat(DamageMarkProperties.MarkRadius) ? mat.GetFloat(DamageMarkProperties.MarkRadius) : 0.12f;
        ShaderValues.SetFloat(sh, _damage.MarkRadius, radius);
        ShaderValues.SetVec3(sh, _damage.LocalScale, scaleFrom.LossyScale);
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
        if (_lit.Shader.Id != 0) Raylib.UnloadShader(_lit.Shader);
        if (_damage.Shader.Id != 0) Raylib.UnloadShader(_damage.Shader);
        if (_rigid.Shader.Id != 0) Raylib.UnloadShader(_rigid.Shader);
        _lit = _damage = _rigid = default;
        RigidParts = 0;
    }
}
