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
    /// The full-screen pass: FXAA in the manner of 3.11's quality preset (edge direction from the
    /// 3×3 luma, search along the edge up to the configured steps, blend across it, plus a subpixel
    /// term for thin lines), then the blurred bright parts added. <c>STEPS</c>, <c>SUBPIXEL</c>,
    /// <c>FXAA</c> and <c>BLOOM</c> are defined by the variant's prefix. The edge thresholds leave
    /// low-contrast detail (printed text, grain of wood) alone; the subpixel term is below the
    /// usual 0.75 so that fine texture keeps its sharpness.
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
        float lumaAt(vec2 uv) { return luma(texture(texture0, uv).rgb); }
        // The 3×3 neighbourhood is read unfiltered: exact texels, and cheaper under software GL.
        float lumaPx(ivec2 p) { return luma(texelFetch(texture0, p, 0).rgb); }

        #if FXAA
        // Steps grow along the edge, as in the quality presets with few steps: about 20 px each way in 8.
        const float stepScale[12] = float[12](1.0, 1.0, 1.5, 2.0, 2.0, 2.0, 4.0, 8.0, 8.0, 8.0, 8.0, 8.0);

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

            float lDL = lumaPx(clamp(p + ivec2(-1, -1), ivec2(0), hi));
            float lUR = lumaPx(clamp(p + ivec2(1, 1), ivec2(0), hi));
            float lUL = lumaPx(clamp(p + ivec2(-1, 1), ivec2(0), hi));
            float lDR = lumaPx(clamp(p + ivec2(1, -1), ivec2(0), hi));
            float lDU = lD + lU, lLR = lL + lR;
            float lLeftC = lDL + lUL, lDownC = lDL + lDR, lRightC = lDR + lUR, lUpC = lUR + lUL;
            float edgeH = abs(-2.0 * lL + lLeftC) + 2.0 * abs(-2.0 * lC + lDU) + abs(-2.0 * lR + lRightC);
            float edgeV = abs(-2.0 * lU + lUpC) + 2.0 * abs(-2.0 * lC + lLR) + abs(-2.0 * lD + lDownC);
            bool horizontal = edgeH >= edgeV;

            float l1 = horizontal ? lD : lL;
            float l2 = horizontal ? lU : lR;
            float g1 = l1 - lC, g2 = l2 - lC;
            bool steep1 = abs(g1) >= abs(g2);
            float gScaled = 0.25 * max(abs(g1), abs(g2));
            float stepLen = horizontal ? texel.y : texel.x;
            float lAvg;
            if (steep1) { stepLen = -stepLen; lAvg = 0.5 * (l1 + lC); }
            else lAvg = 0.5 * (l2 + lC);

            vec2 cur = uv;
            if (horizontal) cur.y += stepLen * 0.5; else cur.x += stepLen * 0.5;
            vec2 off = horizontal ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
            vec2 uv1 = cur - off, uv2 = cur + off;
            float e1 = lumaAt(uv1) - lAvg, e2 = lumaAt(uv2) - lAvg;
            bool r1 = abs(e1) >= gScaled, r2 = abs(e2) >= gScaled;
            if (!r1) uv1 -= off;
            if (!r2) uv2 += off;
            for (int i = 2; i < STEPS && !(r1 && r2); i++)
            {
                if (!r1) e1 = lumaAt(uv1) - lAvg;
                if (!r2) e2 = lumaAt(uv2) - lAvg;
                r1 = abs(e1) >= gScaled;
                r2 = abs(e2) >= gScaled;
                if (!r1) uv1 -= off * stepScale[i];
                if (!r2) uv2 += off * stepScale[i];
            }

            float d1 = horizontal ? uv.x - uv1.x : uv.y - uv1.y;
            float d2 = horizontal ? uv2.x - uv.x : uv2.y - uv.y;
            bool dir1 = d1 < d2;
            float pixelOffset = 0.5 - min(d1, d2) / (d1 + d2);
            bool centreDarker = lC < lAvg;
            bool right = ((dir1 ? e1 : e2) < 0.0) != centreDarker;
            float finalOffset = right ? pixelOffset : 0.0;

            float lAll = (1.0 / 12.0) * (2.0 * (lDU + lLR) + lLeftC + lRightC);
            float sub = clamp(abs(lAll - lC) / range, 0.0, 1.0);
            sub = (-2.0 * sub + 3.0) * sub * sub;
            finalOffset = max(finalOffset, sub * sub * SUBPIXEL);

            vec2 at = uv;
            if (horizontal) at.y += finalOffset * stepLen; else at.x += finalOffset * stepLen;
            return texture(texture0, at).rgb;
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

    public static string Composite(bool fxaa, int steps, float subpixel, bool bloom) =>
        "#version 330\n" +
        $"#define FXAA {(fxaa ? 1 : 0)}\n" +
        $"#define STEPS {Math.Clamp(steps, 2, 12)}\n" +
        $"#define SUBPIXEL {subpixel.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture)}\n" +
        $"#define BLOOM {(bloom ? 1 : 0)}\n" +
        CompositeBody;
}
