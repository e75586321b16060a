/*
 * Holds the GLSL text for lit meshes, the depth pass, the sky and the final composite. The two lit
 * sources and the depth vertex source have no version line and must go through WithDefines, which
 * also picks their variant; the others carry their own and compile as they stand. RigidParts is
 * pasted ahead of both mesh vertex sources, so colour and depth place a part alike. RIGID has to
 * be set on both lit stages or on neither, because fragEmission exists only with it. The composite
 * fragment picks texels by gl_FragCoord, so its viewport must match its source texture's size,
 * which SceneComposite ensures by smoothing before it scales up.
 */
namespace Bolterra.Desktop.Rendering;

/// <summary>GLSL sources of the 3D pass. Matrices arrive transposed from the engine's row-vector form, so
/// <c>M * v</c> here is <c>v × M</c> there. Texture rows are stored top first, hence the flipped v.</summary>
internal static class Shaders
{
    /// <summary>A shader's source after its version line and <paramref name="defines"/> (each "NAME" or "NAME VALUE").</summary>
    internal static string WithDefines(string source, params string[] defines)
    {
        // GLSL allows only comments and white space before the version directive, so it opens the
        // text and the defines follow it. A source that already starts with its own version line,
        // such as DepthFragment or SkyFragment, must not be passed in: its directive would then
        // come second and the compile would fail.
        var head = new System.Text.StringBuilder("#version 330\n");
        // A directive ends at its line break, so each define gets its own line, with a space and
        // no equals sign before a value: "MAX_PARTS 4" becomes "#define MAX_PARTS 4". Some names
        // depend on others. RIGID needs MAX_PARTS for its array sizes, and FIXED needs
        // USE_TEXTURE, UNLIT, FOG and SHADOWS, since LitFragment then skips its own fallbacks to
        // the uniforms. With no defines the result is just the version line and the source.
        foreach (var d in defines) head.Append("#define ").Append(d).Append('\n');
        // The source comes last because the preprocessor sees only macros defined above the point
        // where it tests them. DepthVertex with "RIGID" and "MAX_PARTS 2", for example, compiles
        // its part branch with partRows holding six rows, three for each part.
        return head.Append(source).ToString();
    }

    /// <summary>For meshes drawn many rigid parts at once: each vertex names its part (second texture coordinate),
    /// whose world matrix comes as three rows. An all-zero matrix leaves the part out: its vertices go beyond the
    /// far plane, so its triangles are dropped before they are rasterised.</summary>
    const string RigidParts = """
        #ifdef RIGID
        in vec2 vertexTexCoord2;
        uniform vec4 partRows[MAX_PARTS * 3];
        int partIndex() { return int(vertexTexCoord2.x + 0.5); }
        bool partHidden(int i) { return partRows[i * 3] == vec4(0.0) && partRows[i * 3 + 1] == vec4(0.0) && partRows[i * 3 + 2] == vec4(0.0); }
        vec3 partWorld(int i, vec3 p)
        {
            vec4 q = vec4(p, 1.0);
            return vec3(dot(partRows[i * 3], q), dot(partRows[i * 3 + 1], q), dot(partRows[i * 3 + 2], q));
        }
        // The inverse transpose from cofactors (its scale does not matter once normalised): right for stretched
        // and mirrored parts too.
        vec3 partNormal(int i, vec3 n)
        {
            vec3 a = partRows[i * 3].xyz, b = partRows[i * 3 + 1].xyz, c = partRows[i * 3 + 2].xyz;
            vec3 ca = cross(b, c), cb = cross(c, a), cc = cross(a, b);
            return vec3(dot(ca, n), dot(cb, n), dot(cc, n)) * sign(dot(a, ca));
        }
        #endif
        """;

    /// <summary>
    /// The joining line break matters: a raw string ends without one, and the first declaration
    /// would otherwise land on the #endif line. Part numbers arrive as floats, so 0.5 is added
    /// before truncation and 2.9999 still gives part 3; they must stay below MAX_PARTS, as nothing
    /// clamps them. The sign factor in partNormal serves mirrored parts: for scale (-1, 1, 1) the
    /// cofactors turn normal (0, 1, 0) into (0, -1, 0), and the sign of -1 turns it back. A hidden
    /// part gets z 2 with w 1, outside the clip volume. fragLocal stays untransformed in both
    /// branches, because damage marks are placed in mesh space.
    /// </summary>
    internal const string LitVertex = RigidParts + "\n" + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        #ifdef RIGID
        uniform vec4 partColor[MAX_PARTS];
        uniform vec4 partEmission[MAX_PARTS];
        out vec3 fragEmission;
        #endif
        out vec3 fragWorld;
        out vec3 fragLocal;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            fragLocal = vertexPosition;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #ifdef RIGID
            // mvp is the view-projection here: the parts' matrices take them to the world.
            int part = partIndex();
            fragWorld = partWorld(part, vertexPosition);
            fragNormal = normalize(partNormal(part, vertexNormal));
            fragColor = vertexColor * partColor[part];
            fragEmission = partEmission[part].rgb;
            gl_Position = partHidden(part) ? vec4(0.0, 0.0, 2.0, 1.0) : mvp * vec4(fragWorld, 1.0);
            #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
        }
        """;

    /// <summary>
    /// lightDir points away from the light and must be unit length, hence the negations. Shadow
    /// bias grows with slope: at a cosine of 0.6 it doubles. Outside the shadow map a point counts
    /// as lit. In a damage mark k runs from 0 at the rim to 1 at the centre: with markRadius 0.5
    /// and m.w 0.2 the radius is 0.4, so a pixel 0.06 away has k 0.85 and is cut out if d.w exceeds
    /// 0.5. markCount may not pass 200. Fog mode 1 is linear, other non-zero modes exponential;
    /// additive surfaces fade to black, as mixing would add fogColor to what lies behind.
    /// </summary>
    internal const string LitFragment = """
        in vec3 fragWorld;
        in vec3 fragLocal;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        #ifdef RIGID
        in vec3 fragEmission;
        #endif
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform sampler2D texture0;
        uniform sampler2DShadow texture1;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform int uUseTexture;
        uniform int uUnlit;
        uniform int uAdditive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowBias;
        #ifdef DAMAGE
        uniform vec4 markPoints[200];
        uniform vec4 markData[200];
        uniform int markCount;
        uniform float markRadius;
        uniform vec3 localScale;
        #endif
        out vec4 finalColor;
        // A variant fixes these when it is built: software GL runs both sides of a branch on a uniform.
        #ifndef FIXED
        #define USE_TEXTURE uUseTexture
        #define UNLIT uUnlit
        #define FOG fogMode
        #define SHADOWS shadowMode
        #endif

        float shadowAt(vec3 n)
        {
            if (SHADOWS == 0) return 1.0;
            // Looked up a little off the surface along its normal, which keeps faces from shadowing themselves.
            vec4 ls = lightVP * vec4(fragWorld + n * shadowNormalOffset, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            // Half a texel in from the edge: a filtered compare there would reach past the map.
            float edge = 0.5 * shadowTexel;
            if (p.x <= edge || p.x >= 1.0 - edge || p.y <= edge || p.y >= 1.0 - edge || p.z >= 1.0) return 1.0;
            float slope = clamp(1.0 - dot(n, -lightDir), 0.0, 1.0);
            float bias = shadowBias * (1.0 + 2.5 * slope);
            // One compare: the soft map is filtered linearly, so the compare blends its four nearest texels. Software GL
            // runs both sides of a branch, so a choice of filters in here would cost every pixel both.
            float lit = texture(texture1, vec3(p.xy, p.z - bias));
            return mix(1.0, lit, shadowStrength);
        }

        void main()
        {
            vec4 base = uColor * fragColor;
            if (USE_TEXTURE == 1) base *= texture(texture0, vec2(fragUV.x, 1.0 - fragUV.y));
            vec3 albedo = base.rgb;
            #ifdef RIGID
            vec3 emission = fragEmission;
            #else
            vec3 emission = uEmission;
            #endif
            #ifdef DAMAGE
            float dirt = 0.0, heat = 0.0, burn = 0.0;
            for (int i = 0; i < markCount; i++)
            {
                vec4 d = markData[i];
                if (d.x + d.y + d.z + d.w <= 0.0) continue;
                vec4 m = markPoints[i];
                float r = markRadius * (1.0 - m.w);
                if (r <= 0.0) continue;
                float dist = length((fragLocal - m.xyz) * localScale);
                if (dist >= r) continue;
                float k = 1.0 - dist / r;
                if (d.w > 0.5 && k > 0.8) discard;
                dirt = max(dirt, d.x * smoothstep(0.0, 0.6, k));
                burn = max(burn, d.z * smoothstep(0.25, 0.8, k));
                heat = max(heat, d.y * smoothstep(0.1, 0.85, k));
            }
            albedo *= 1.0 - 0.55 * dirt;
            albedo = mix(albedo, vec3(0.05, 0.045, 0.04), 0.8 * burn);
            #endif

            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragWorld);
            vec3 color;
            if (UNLIT == 1) color = albedo + emission;
            else
            {
                float ndl = max(dot(n, -lightDir), 0.0);
                // Shadows fade out where the light only grazes the surface: that is where self-shadowing speckles.
                float sh = ndl > 0.0 ? mix(1.0, shadowAt(n), smoothstep(0.0, 0.25, ndl)) : 1.0;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 h = normalize(v - lightDir);
                float specular = pow(max(dot(n, h), 0.0), 48.0) * 0.25 * sh;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                color = albedo * (ambient + lightColor * ndl * sh) + lightColor * specular + rimColor * rim + emission;
            }
            #ifdef DAMAGE
            // Hot metal glows over whatever light it has: red at the rim of a mark, yellow-white at its heart.
            vec3 glow = mix(vec3(0.9, 0.18, 0.02), vec3(1.0, 0.75, 0.35), heat * heat);
            color = mix(color, glow * 1.3, clamp(heat * 0.9, 0.0, 1.0));
            #endif
            if (FOG != 0)
            {
                float dist = length(viewPos - fragWorld);
                float f = FOG == 1
                    ? clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0)
                    : exp(-fogParams.z * dist);
                color = uAdditive == 1 ? color * f : mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The position must be worked out just as in LitVertex, or depths would not line up with the
    /// lit surface. With RIGID, mvp is the view-projection alone, because partWorld has already
    /// taken the vertex to the world; without it, mvp must include the model matrix. When the
    /// result serves as LitFragment's shadow map, that view-projection has to be the one given
    /// there as lightVP. A part with an all-zero matrix is clipped here too, so a part hidden from
    /// view leaves no depth behind.
    /// </summary>
    internal const string DepthVertex = RigidParts + "\n" + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            #ifdef RIGID
            int part = partIndex();
            gl_Position = partHidden(part) ? vec4(0.0, 0.0, 2.0, 1.0) : mvp * vec4(partWorld(part, vertexPosition), 1.0);
            #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
        }
        """;

    /// <summary>
    /// Depth comes from gl_Position through the fixed pipeline, so the colour written here is only
    /// a constant. The stage takes no inputs, which lets it link with DepthVertex whether or not
    /// RIGID is defined. It discards nothing either: a hole that LitFragment cuts for a damage mark
    /// still writes depth here as solid surface.
    /// </summary>
    internal const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Drawn as a screen quad in clip space; each corner's view ray comes from the inverse view-projection.
    internal const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 rayDir;
        void main()
        {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 near = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            rayDir = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// rayDir is interpolated between corners and so is not unit length until normalised here. Both
    /// halves of the gradient give skyHorizon at d.y 0, so they meet without a seam; the ground
    /// colour is reached in full at d.y -0.35. The clamp and the max keep pow away from negative
    /// bases, where its result is undefined. sunDir points away from the sun and must be unit
    /// length. Power 400 makes the small disc and power 12 the wide halo: looking straight at the
    /// sun adds 1.62 times sunColor, while five degrees off it adds about 0.33 from the disc and
    /// 0.11 from the halo.
    /// </summary>
    internal const string SkyFragment = """
        #version 330
        in vec3 rayDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(rayDir);
            vec3 c = d.y >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(d.y, 0.0, 1.0), 0.6))
                : mix(skyHorizon, skyGround, smoothstep(0.0, 0.35, -d.y));
            float sun = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(sun, 400.0) * 1.5 + pow(sun, 12.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;

    // A screen quad in clip space for the composite: the scene texture's v runs up like GL's.
    internal const string CompositeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform vec2 uvScale;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord * uvScale;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // Edges found from luma contrast and blended along them (after the well-known fast approximate antialiasing):
    // flat pixels leave after five taps, edge pixels take four more. Offsets are in scene texels, so the same pass
    // smooths edges and scales a smaller scene up to the window.
    internal const string CompositeFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            // The edge search runs one pixel per scene texel: whole-texel taps are plain fetches, far cheaper on
            // software GL than filtered ones.
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 rgbM = texelFetch(texture0, clamp(at, ivec2(0), last), 0).rgb;
            float lNW = luma(texelFetch(texture0, clamp(at + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float lNE = luma(texelFetch(texture0, clamp(at + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float lSW = luma(texelFetch(texture0, clamp(at + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float lSE = luma(texelFetch(texture0, clamp(at + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lM = luma(rgbM);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(rgbM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
