namespace Brasswork.Desktop.Rendering;

/// <summary>
/// GLSL 330 fragment shaders of the post pass, used with raylib's default vertex shader (its
/// textured quads give fragTexCoord). Colours stay display-encoded: the picture is RGBA8.
/// </summary>
internal static class PostShaderSource
{
    /// <summary>
    /// Bright parts at quarter size: four bilinear taps average a 4×4 block of the scene, then a
    /// soft threshold on the brightest channel keeps emissive colours (a red laser dot is bright
    /// in red only) and lets lit surfaces through only where they burn out.
    /// </summary>
    public const string Bright = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 sourceTexel;
        uniform float threshold;
        uniform float knee;
        out vec4 finalColor;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + sourceTexel * vec2(-1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + sourceTexel * vec2( 1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + sourceTexel * vec2(-1.0,  1.0)).rgb
                   + texture(texture0, fragTexCoord + sourceTexel * vec2( 1.0,  1.0)).rgb;
            c *= 0.25;
            float b = max(c.r, max(c.g, c.b));
            float soft = clamp(b - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-4);
            float keep = max(soft, b - threshold) / max(b, 1e-4);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    /// <summary>Nine-tap Gaussian along one axis in five bilinear fetches.</summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;   // one texel along the axis
        out vec4 finalColor;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            vec2 o1 = direction * 1.3846153846;
            vec2 o2 = direction * 3.2307692308;
            c += texture(texture0, fragTexCoord + o1).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - o1).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + o2).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - o2).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The full-screen pass: FXAA in the manner of its console preset (edge direction from the 3×3
    /// luma, two and four bilinear taps along the edge up to <c>STEPS</c> pixels out, the wider blend
    /// kept unless it overshoots the neighbourhood), then the blurred bright parts added. Software
    /// GL runs every line for every pixel, taken branch or not, so this fixed 13-fetch path costs
    /// a third of the edge search of the quality presets. <c>STEPS</c>, <c>FXAA</c> and
    /// <c>BLOOM</c> are defined by the variant's prefix. The edge thresholds leave low-contrast
    /// detail (printed text, grain of wood) alone.
    /// </summary>
    public const string CompositeBody = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform vec2 texel;
        uniform float bloomStrength;
        out vec4 finalColor;

        #define EDGE_THRESHOLD 0.125
        #define EDGE_THRESHOLD_MIN 0.0312

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        // The 3×3 neighbourhood is read unfiltered: exact texels, and cheaper under software GL.
        float lumaPx(ivec2 p) { return luma(texelFetch(texture0, p, 0).rgb); }

        #if FXAA
        vec3 fxaa(vec2 uv)
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(uv * vec2(size));
            ivec2 hi = size - 1;
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float lC = luma(centre);
            float lD = lumaPx(clamp(p + ivec2(0, -1), ivec2(0), hi));
            float lU = lumaPx(clamp(p + ivec2(0, 1), ivec2(0), hi));
            float lL = lumaPx(clamp(p + ivec2(-1, 0), ivec2(0), hi));
            float lR = lumaPx(clamp(p + ivec2(1, 0), ivec2(0), hi));
            float lMax = max(lC, max(max(lD, lU), max(lL, lR)));
            float lMin = min(lC, min(min(lD, lU), min(lL, lR)));
            float range = lMax - lMin;
            if (range < max(EDGE_THRESHOLD_MIN, lMax * EDGE_THRESHOLD)) return centre;
            // The corners only on edges: most pixels stop above with five fetches.
            float lDL = lumaPx(clamp(p + ivec2(-1, -1), ivec2(0), hi));
            float lUR = lumaPx(clamp(p + ivec2(1, 1), ivec2(0), hi));
            float lUL = lumaPx(clamp(p + ivec2(-1, 1), ivec2(0), hi));
            float lDR = lumaPx(clamp(p + ivec2(1, -1), ivec2(0), hi));

            // Corner lumas as the 2×2 averages a half-texel bilinear tap would read.
            float nw = 0.25 * (lC + lL + lU + lUL), ne = 0.25 * (lC + lR + lU + lUR);
            float sw = 0.25 * (lC + lL + lD + lDL), se = 0.25 * (lC + lR + lD + lDR);
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-float(STEPS)), vec2(float(STEPS))) * texel;

            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            vec3 c = (lB < min(lMin, min(min(lDL, lUR), min(lUL, lDR))) || lB > max(lMax, max(max(lDL, lUR), max(lUL, lDR)))) ? a : b;
            return c;
        }
        #endif

        void main()
        {
        #if FXAA
            vec3 c = fxaa(fragTexCoord);
        #else
            vec3 c = texture(texture0, fragTexCoord).rgb;
        #endif
        #if BLOOM
            // Screen-style add: bright parts glow without clipping the colours they sit on to white.
            vec3 b = texture(bloomTexture, fragTexCoord).rgb * bloomStrength;
            c = c + b * (1.0 - c);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    public static string Composite(bool fxaa, int steps, bool bloom) =>
        "#version 330\n" +
        $"#define FXAA {(fxaa ? 1 : 0)}\n" +
        $"#define STEPS {Math.Clamp(steps, 1, 16)}\n" +
        $"#define BLOOM {(bloom ? 1 : 0)}\n" +
        CompositeBody;
}
