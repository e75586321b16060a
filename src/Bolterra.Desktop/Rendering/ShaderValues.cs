/*
 * Writes shader uniforms through Raylib and does nothing when the location is negative, the value
 * Raylib's lookup gives for a name the linked program does not use, so SceneComposite can pass on
 * its looked-up locations untested.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>Uniform setters that skip locations a shader's compiler removed.</summary>
internal static class ShaderValues
{
    public static void SetVec3(RlShader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    public static void SetVec2(RlShader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    public static void SetVec4(RlShader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    public static void SetInt(RlShader s, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
    public static void SetFloat(RlShader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    /// <summary>
    /// The channels go over unscaled, so a shader sees the same numbers the engine's colour holds.
    /// </summary>
    public static Vector3 Rgb(Engine.Rendering.Color c) => new(c.R, c.G, c.B);
}
