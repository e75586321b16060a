using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Bolterra.Desktop.Rendering;

/// <summary>The lit shader (or its damage-mark or rigid-parts variant) with the locations of its uniforms.</summary>
internal struct LitShader
{
    public RlShader Shader;
    public int Color, Emission, UvTransform, UseTexture, Unlit, Additive, LightDir, LightColor, AmbientSky, AmbientGround,
        RimColor, ViewPos, FogMode, FogColor, FogParams, ShadowMode, ShadowStrength, ShadowTexel, ShadowBias, ShadowNormalOffset, LightVP,
        MarkPoints, MarkData, MarkCount, MarkRadius, LocalScale, PartRows, PartColor, PartEmission;

    /// <summary>Loads the variant; <paramref name="rigidParts"/> above 0 makes the rigid-parts one with room for
    /// that many parts. A shader that does not build has id 0.</summary>
    public static LitShader Load(bool damage, int rigidParts = 0)
    {
        var fragment = Shaders.WithDefines(Shaders.LitFragment, damage ? ["DAMAGE"] : rigidParts > 0 ? ["RIGID"] : []);
        var vertex = Shaders.WithDefines(Shaders.LitVertex, rigidParts > 0 ? ["RIGID", $"MAX_PARTS {rigidParts}"] : []);
        var sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when ours does not build.
        if (sh.Id == Rlgl.GetShaderIdDefault()) sh = default;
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
        s.PartRows = L("partRows"); s.PartColor = L("partColor"); s.PartEmission = L("partEmission");
        return s;
    }
}
