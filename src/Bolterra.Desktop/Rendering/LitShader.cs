using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>The lit shader (or its damage-mark variant) with the locations of its uniforms.</summary>
internal struct LitShader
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
