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

    /// <summary>Variants: texture, unlit and shadows one bit each, then the fog mode.</summary>
    public const int Variants = 32;

    public static int VariantOf(bool textured, bool unlit, bool shadows, int fog) =>
        (textured ? 1 : 0) | (unlit ? 2 : 0) | (shadows ? 4 : 0) | (Math.Clamp(fog, 0, 2) << 3);

    /// <summary>Loads the variant; <paramref name="rigidParts"/> above 0 makes the rigid-parts one with room for
    /// that many parts; <paramref name="variant"/> from <see cref="VariantOf"/> fixes its branches, -1 leaves them
    /// to the uniforms. A shader that does not build has id 0.</summary>
    public static LitShader Load(bool damage, int rigidParts = 0, int variant = -1)
    {
        List<string> defines = damage ? ["DAMAGE"] : rigidParts > 0 ? ["RIGID"] : [];
        if (variant >= 0)
            defines.AddRange(["FIXED", $"USE_TEXTURE {variant & 1}", $"UNLIT {(variant >> 1) & 1}", $"SHADOWS {(variant >> 2) & 1}", $"FOG {variant >> 3}"]);
        var fragment = Shaders.WithDefines(Shaders.LitFragment, [.. defines]);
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
