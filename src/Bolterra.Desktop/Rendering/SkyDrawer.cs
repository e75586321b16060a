/*
 * Draws the sky as one quad over the current viewport, coloured by a shader from the camera's
 * matrix, the settings' three sky colours and the sun. Load must succeed before Draw, since it
 * compiles the shader and stores the uniform locations that Draw fills in on each call.
 */
using System.Numerics;
using Bolterra.Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>The sky gradient with its sun, drawn after the opaque world as a screen quad at the far plane with the
/// depth test on: only the pixels nothing else covers are shaded.</summary>
internal sealed class SkyDrawer : IDisposable
{
    const int GlQuads = 0x0007;
    RlShader _shader;
    int _invViewProj, _top, _horizon, _ground, _sunDir, _sunColor;

    public bool Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (_shader.Id == 0) return false;
        _invViewProj = Raylib.GetShaderLocation(_shader, "invViewProj");
        _top = Raylib.GetShaderLocation(_shader, "skyTop");
        _horizon = Raylib.GetShaderLocation(_shader, "skyHorizon");
        _ground = Raylib.GetShaderLocation(_shader, "skyGround");
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        return true;
    }

    /// <summary>Leaves the matrices at identity and culling off: the caller sets its own again.</summary>
    public void Draw(RenderSettings settings, Matrix4x4 viewProj, Light? light)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        // Transposed because System.Numerics keeps translation in the fourth row and raylib's
        // matrix in the fourth column.
        Raylib.SetShaderValueMatrix(_shader, _invViewProj, Matrix4x4.Transpose(inv));
        ShaderValues.SetVec3(_shader, _top, ShaderValues.Rgb(settings.SkyTopColor));
        ShaderValues.SetVec3(_shader, _horizon, ShaderValues.Rgb(settings.SkyHorizonColor));
        ShaderValues.SetVec3(_shader, _ground, ShaderValues.Rgb(settings.SkyGroundColor));
        ShaderValues.SetVec3(_shader, _sunDir, light != null ? Vector3.Normalize(light.Direction) : -Vector3.UnitY);
        // Intensity only dims the sun: 0.4 gives 40% of the light's colour, while 2.5 is capped at
        // 1 and gives the plain colour. Without a light the sun is black.
        ShaderValues.SetVec3(_shader, _sunColor, light != null ? ShaderValues.Rgb(light.Color) * Math.Min(1f, light.Intensity) : Vector3.Zero);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // With both matrices at identity these corners are already clip-space positions, so the
        // quad spans the viewport whatever the camera.
        Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0); Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        // The quad is only queued until this flush, so it must come while the sky shader is bound
        // and depth writes are off.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
