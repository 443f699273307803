namespace Brasswork.Desktop.Rendering.Shaders;

/// <summary>
/// GLSL 330 sources of the lit material and of the shadow depth pass. Attribute and matrix names
/// are raylib's defaults; the tangent slot carries a baked renderer's per-vertex light. Lighting
/// runs in linear light: colours arrive as display (sRGB) values, light is summed, exposed,
/// tone mapped (ACES fit) and put back to display gamma. The quality picks SHADOW_MAP (high: the
/// sun's or one spot's shadow map) or CONTACT_SHADOWS (low: soft analytic shadows of a few
/// ellipsoids fitted to moving objects); <see cref="LitFeatures"/> pick the rest.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxLights = 8;
    public const int MaxOccluders = 8;

    /// <summary>The vertex shader of one quality (high also projects into the shadow map, with the normal offset).</summary>
    public static string Vertex(bool shadowMap) => Vertex(shadowMap, LitFeatures.PerDraw);

    /// <summary>The vertex shader of one quality and feature set.</summary>
    public static string Vertex(bool shadowMap, LitFeatures f) => "#version 330\n" + (shadowMap ? "#define SHADOW_MAP\n" : "") +
        (f.HasFlag(LitFeatures.PerDraw) || f.HasFlag(LitFeatures.VertexColors) ? "" : "#define WHITE_VERTICES\n") + VertexBody;

    private const string VertexBody = """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;          // baked light: rgb linear irradiance, a sun visibility

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;       // xy scale, zw offset (tiling; render targets flip v)
        uniform int unlit;              // 3: vertex colours are final display colours (the sky)

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragBaked;

        #ifdef SHADOW_MAP
        uniform mat4 shadowMatrix;
        uniform vec4 shadowParams;
        uniform vec3 shadowOrigin;
        uniform vec3 sunDirection;
        uniform int shadowLight;
        out vec4 fragShadow;
        #endif

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragUv = vertexTexCoord;
            // Linear per vertex: pow(a*b, 2.2) = pow(a, 2.2) * pow(b, 2.2), so pixels convert only the texel.
        #ifdef WHITE_VERTICES
            fragColor = vertexColor;
        #else
            fragColor = unlit == 3 ? vertexColor : vec4(pow(max(vertexColor.rgb, vec3(0.0)), vec3(2.2)), vertexColor.a);
        #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragBaked = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef SHADOW_MAP
            // Per vertex, so pixels only filter: the normal offset (more at grazing light, where
            // acne starts), towards the lit side, so two-sided sheets work from either face.
            bool perspective = shadowParams.w > 0.5;
            vec3 l = perspective ? normalize(shadowOrigin - fragPosition) : -normalize(sunDirection);
            float nl = dot(fragNormal, l);
            float texel = shadowParams.y * (perspective ? length(fragPosition - shadowOrigin) : 1.0);
            vec3 offset = fragNormal * (nl < 0.0 ? -1.0 : 1.0) * texel * (1.0 + 1.5 * (1.0 - abs(nl)));
            fragShadow = shadowMatrix * vec4(fragPosition + offset, 1.0);
        #endif
        }
        """;

    /// <summary>The fragment shader of one quality, every feature decided per draw.</summary>
    public static string Fragment(bool shadowMap) => Fragment(shadowMap, LitFeatures.PerDraw);

    /// <summary>The fragment shader of one quality and feature set.</summary>
    public static string Fragment(bool shadowMap, LitFeatures f)
    {
        static string D(string name, bool on) => $"#define {name} {(on ? 1 : 0)}\n";
        return "#version 330\n" + (shadowMap ? "#define SHADOW_MAP\n" : "#define CONTACT_SHADOWS\n") +
               D("PER_DRAW", f.HasFlag(LitFeatures.PerDraw)) + D("F_BAKED", f.HasFlag(LitFeatures.Baked)) +
               D("F_PATTERN", f.HasFlag(LitFeatures.Pattern)) + D("F_TEXTURED", f.HasFlag(LitFeatures.Textured)) +
               D("F_LIGHTS", f.HasFlag(LitFeatures.Lights)) + D("F_FOG", f.HasFlag(LitFeatures.Fog)) +
               D("F_STUDIO", f.HasFlag(LitFeatures.Studio)) + D("F_CONTACT", f.HasFlag(LitFeatures.Contact)) +
               D("F_LIGHTMAP", f.HasFlag(LitFeatures.LightMap)) + FragmentBody;
    }

    private const string FragmentBody = """
        #define MAX_LIGHTS 8
        #define MAX_OCCLUDERS 8
        #define LIGHT_POINT 0
        #define LIGHT_SPOT 1
        #define FOG_NONE 0
        #define FOG_LINEAR 1
        #define FOG_EXP 2
        #define FOG_EXP2 3
        #define PI 3.14159265

        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragBaked;
        #ifdef SHADOW_MAP
        in vec4 fragShadow;
        #endif

        uniform sampler2D texture0;
        uniform int textured;           // 0: the albedo texture is plain white, skip the fetch
        uniform vec4 colDiffuse;        // linear rgb
        uniform sampler2D patternMap;
        uniform sampler2D lightMap;     // baked light of a big flat surface; fragBaked.xy is the place in it

        // Material
        uniform vec3 emissive;          // linear, added after lighting
        uniform vec4 surface;           // roughness, metalness, reflection strength, -
        uniform vec4 patternParams;     // 1/scale, strength, on (1/0), -
        uniform vec3 patternColor;      // linear
        uniform int unlit;              // 0 lit, 1 colour as authored (screens, particles), 2 unlit radiance (sky)
        uniform int baked;              // 1: fragBaked holds the static renderer's baked light, 2: its place in the light map
        // Per draw: the lights and occluders that can reach the drawn thing (culled on the CPU, so
        // that software GL, which runs every line for every pixel, loops only over those).
        uniform int drawLightCount;
        uniform int drawLights[MAX_LIGHTS];
        uniform int drawOccluderCount;
        uniform int drawOccluders[MAX_OCCLUDERS];

        // Scene
        uniform vec3 viewPos;
        uniform vec3 ambientSky;        // linear
        uniform vec3 ambientGround;     // linear
        uniform vec3 sunDirection;      // direction the light travels
        uniform vec3 sunColor;          // linear, intensity included; black = no sun
        uniform float exposure;
        uniform int envKind;            // 0 sky, 1 studio
        uniform vec3 envHorizon;        // linear
        uniform vec3 envZenith;         // linear
        uniform vec3 envGround;         // linear: the lit ground a mirror sees below the horizon
        uniform float envIntensity;

        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform int lightEnabled[MAX_LIGHTS];    // 0 off, 1 baked into static surfaces, 2 real time everywhere
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightDirection[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];     // linear, intensity included
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];      // cosines of the inner and outer half-angles

        uniform int fogMode;
        uniform vec3 fogColor;          // linear
        uniform vec3 fogParams;         // start, end, density

        #ifdef SHADOW_MAP
        uniform sampler2DShadow shadowMap;
        uniform mat4 shadowMatrix;      // world to the light's clip space
        uniform vec4 shadowParams;      // texel size (uv), normal offset (world units, per metre when perspective), depth bias, perspective
        uniform vec3 shadowOrigin;      // the spot light's position (perspective maps)
        uniform int shadowLight;        // -1 the sun, 0.. a spot light slot, -2 no map this frame
        #endif

        #ifdef CONTACT_SHADOWS
        uniform int occluderCount;
        uniform vec3 occluderCenter[MAX_OCCLUDERS];
        uniform vec3 occluderInvRadii[MAX_OCCLUDERS];
        #endif

        out vec4 finalColor;

        #if PER_DRAW
        #define IS_BAKED (baked != 0)
        #define HAS_PATTERN (patternParams.z > 0.5)
        #define IS_TEXTURED (textured != 0)
        #define HAS_LIGHTS (drawLightCount > 0)
        #define HAS_FOG (fogMode != FOG_NONE)
        #define IS_STUDIO (envKind != 0)
        #define HAS_CONTACT (drawOccluderCount > 0)
        #define HAS_LIGHTMAP (baked == 2)
        #define UNLIT_PATHS 1
        #else
        // Constants: the compiler drops what a variant does not use, varyings included.
        #define IS_BAKED (F_BAKED != 0)
        #define HAS_PATTERN (F_PATTERN != 0)
        #define IS_TEXTURED (F_TEXTURED != 0)
        #define HAS_LIGHTS (F_LIGHTS != 0)
        #define HAS_FOG (F_FOG != 0)
        #define IS_STUDIO (F_STUDIO != 0)
        #define HAS_CONTACT (F_CONTACT != 0)
        #define HAS_LIGHTMAP (F_LIGHTMAP != 0)
        #define UNLIT_PATHS 0
        #endif

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)); }
        float luma(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }

        vec3 acesFilm(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        // Direct light: diffuse exactly as the baker sums it (albedo * E, no 1/pi), so the GGX lobe
        // carries the matching factor pi. Schlick Fresnel, height-correlated Smith visibility (fast fit).
        vec3 direct(vec3 n, vec3 v, vec3 l, vec3 e, vec3 diffuseColor, vec3 f0, float a, float nv, bool withDiffuse)
        {
            float nl = dot(n, l);
            if (nl <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float nh = max(dot(n, h), 0.0);
            float vh = max(dot(v, h), 0.0);
            float a2 = a * a;
            float d = nh * nh * (a2 - 1.0) + 1.0;
            float D = a2 / (PI * d * d);
            float V = 0.5 / max(mix(2.0 * nl * nv, nl + nv, a), 1e-4);
            float m = 1.0 - vh;
            float m2 = m * m;
            vec3 F = f0 + (1.0 - f0) * (m2 * m2 * m);
            vec3 spec = F * (D * V * PI);
            return e * nl * (withDiffuse ? diffuseColor + spec : spec);
        }

        // Split-sum environment response, analytic fit (Karis).
        vec3 envBrdf(vec3 f0, float roughness, float nv)
        {
            vec4 r = roughness * vec4(-1.0, -0.0275, -0.572, 0.022) + vec4(1.0, 0.0425, 1.04, -0.04);
            float a004 = min(r.x * r.x, exp2(-9.28 * nv)) * r.x + r.y;
            vec2 ab = vec2(-1.04, 1.04) * a004 + r.zw;
            return f0 * ab.x + ab.y;
        }

        float softBox(vec3 r, vec3 c, vec3 ax, vec3 ay, vec2 halfSize, float blur)
        {
            float d = dot(r, c);
            if (d <= 0.05) return 0.0;
            vec2 p = abs(vec2(dot(r, ax), dot(r, ay)) / d);
            vec2 q = 1.0 - smoothstep(halfSize - blur, halfSize + blur, p);
            return q.x * q.y * (halfSize.x * halfSize.y) / ((halfSize.x + blur) * (halfSize.y + blur));
        }

        // What a mirror sees along r, blurred by roughness: the sky gradient over the ground, or a
        // dark studio with three soft boxes.
        vec3 environment(vec3 r, float roughness)
        {
            float blur = roughness * roughness;
            if (!IS_STUDIO)
            {
                vec3 sharp = mix(envHorizon, envZenith, sqrt(clamp(r.y, 0.0, 1.0)));
                vec3 sky = mix(sharp, mix(envHorizon, envZenith, 0.5), blur);
                float w = 0.02 + blur * 1.2;
                return mix(envGround, sky, smoothstep(-w, w, r.y));
            }
            float b = 0.03 + blur * 1.5;
            // A grey room, not a black one: flat steel faces reflect its walls and must not read as
            // black plastic; the soft boxes give the highlights.
            vec3 room = vec3(0.13) * (0.55 + 0.45 * r.y) + vec3(0.03) * blur;
            float lit = 3.0 * softBox(r, vec3(0.0, 1.0, 0.0), vec3(1.0, 0.0, 0.0), vec3(0.0, 0.0, 1.0), vec2(0.7, 0.3), b)
                      + 2.2 * softBox(r, normalize(vec3(-0.75, 0.35, 0.55)), normalize(vec3(0.59, 0.0, 0.8)), vec3(0.0, 1.0, 0.0), vec2(0.35, 0.6), b)
                      + 1.6 * softBox(r, normalize(vec3(0.8, 0.25, -0.55)), normalize(vec3(0.57, 0.0, 0.82)), vec3(0.0, 1.0, 0.0), vec2(0.12, 0.7), b);
            return room + vec3(lit);
        }

        #ifdef SHADOW_MAP
        float shadowTerm(float nl)
        {
            vec4 c = fragShadow;
            if (c.w <= 0.0) return 1.0;
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0) return 1.0;
            float slope = sqrt(max(1.0 - nl * nl, 0.0)) / max(nl, 0.2);
            float z = min(s.z, 1.0) - shadowParams.z * (1.0 + slope);
            float t = shadowParams.x;
            // Four bilinear comparisons a texel apart each way: a tent over 4x4 texels, smooth edges.
            float sum = texture(shadowMap, vec3(s.xy + vec2(-t, -t), z))
                      + texture(shadowMap, vec3(s.xy + vec2(t, -t), z))
                      + texture(shadowMap, vec3(s.xy + vec2(-t, t), z))
                      + texture(shadowMap, vec3(s.xy + vec2(t, t), z));
            return sum * 0.25;
        }
        #endif

        #ifdef CONTACT_SHADOWS
        // Soft shadow of the ellipsoids towards l, and how much of the sky they hide from (p, n).
        void contact(vec3 p, vec3 n, vec3 l, bool sun, out float shadow, out float occlusion)
        {
            shadow = 1.0;
            occlusion = 1.0;
            for (int k = 0; k < MAX_OCCLUDERS; k++)
            {
                if (k >= drawOccluderCount) break;
                int i = drawOccluders[k];
                vec3 inv = occluderInvRadii[i];
                vec3 oc = (p - occluderCenter[i]) * inv;   // in the ellipsoid's unit-sphere space
                float r2 = dot(oc, oc);
                if (r2 > 16.0) continue;                   // too far to matter (the CPU culls by the same reach)
                if (r2 < 1.0) { shadow = 0.0; occlusion *= 0.35; continue; }
                vec3 toC = occluderCenter[i] - p;
                float facing = clamp(dot(n, normalize(toC)), 0.0, 1.0);
                occlusion *= 1.0 - 0.75 * facing / r2;
                if (sun)
                {
                    vec3 rd = l * inv;
                    float k = length(rd);
                    rd /= k;
                    float t = -dot(oc, rd);
                    if (t > 0.0)
                    {
                        float miss = sqrt(max(r2 - t * t, 0.0)) - 1.0;
                        float w = 0.12 + t * 0.22;         // penumbra grows away from the occluder
                        shadow *= smoothstep(-w, w, miss);
                    }
                }
            }
        }
        #endif

        vec3 applyFog(vec3 c)
        {
            if (!HAS_FOG) return c;
            float dist = length(viewPos - fragPosition);
            float visible = 1.0;
            if (fogMode == FOG_LINEAR)
                visible = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            else if (fogMode == FOG_EXP)
                visible = exp(-fogParams.z * dist);
            else
                visible = exp(-(fogParams.z * dist) * (fogParams.z * dist));
            return mix(fogColor, c, visible);
        }

        void main()
        {
        #if UNLIT_PATHS
            if (unlit == 3)
            {
                finalColor = fragColor;
                return;
            }
        #endif
            vec4 base = colDiffuse * fragColor;
            if (IS_TEXTURED)
            {
                vec4 t = texture(texture0, fragTexCoord);
                base *= vec4(toLinear(t.rgb), t.a);
            }
            vec3 albedo = base.rgb;

        #if UNLIT_PATHS
            if (unlit != 0)
            {
                vec3 c = applyFog(albedo + emissive);
                // The sky is scene light and goes through the same tone map as lit surfaces (and fog);
                // unlit materials (screens, particles) show their colours as authored.
                if (unlit == 2) c = acesFilm(c * exposure);
                finalColor = vec4(toDisplay(c), base.a);
                return;
            }
        #endif

            float roughness = surface.x;
            float metal = surface.y;
            float cavity = 1.0;
            if (HAS_PATTERN)
            {
                vec3 pat = texture(patternMap, fragUv * patternParams.x).rgb;
                float s = patternParams.y;
                // The pattern recolours the material's own colour; a printed or camouflage texture
                // on top keeps its inks (a target's black stays black).
                vec3 own = max(colDiffuse.rgb, vec3(1e-4));
                albedo *= mix(vec3(1.0), patternColor / own, clamp(pat.r * s, 0.0, 1.0));
                roughness *= 1.0 + (pat.g - 0.5) * s;
                cavity = mix(1.0, pat.b, s);
            }
            roughness = clamp(roughness, 0.045, 1.0);
            float a = roughness * roughness;

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n; // planes and leaves seen from behind
            vec3 v = normalize(viewPos - fragPosition);
            float nv = max(dot(n, v), 1e-3);
            vec3 diffuseColor = albedo * (1.0 - metal);
            vec3 f0 = mix(vec3(0.04), albedo, metal);
            bool isBaked = IS_BAKED;
            vec4 bakedLight = fragBaked;
            if (isBaked && HAS_LIGHTMAP) bakedLight = texture(lightMap, fragBaked.xy);

            vec3 l = normalize(-sunDirection);
            float nl = dot(n, l);
            bool sunOn = (sunColor.r + sunColor.g + sunColor.b) > 0.0;
            float sunShadow = isBaked ? clamp(bakedLight.a, 0.0, 1.0) : 1.0;
            float ao = 1.0;
        #ifdef CONTACT_SHADOWS
            if (HAS_CONTACT)
            {
                float cs, co;
                contact(fragPosition, n, l, sunOn && nl > 0.0, cs, co);
                sunShadow *= cs;
                ao = co;
            }
        #endif
        #ifdef SHADOW_MAP
            // Pixels already in their baked shadow skip the map.
            if (shadowLight == -1 && sunOn && nl > 0.0 && sunShadow > 0.0) sunShadow *= shadowTerm(nl);
        #endif

            vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 light;
            float specOcc;
            if (isBaked)
            {
                vec3 b = max(bakedLight.rgb, vec3(0.0));
                light = diffuseColor * b * ao;
                // Baked light over plain sky light tells how open the spot is.
                specOcc = clamp(luma(b) / max(luma(hemi), 1e-4), 0.0, 1.0) * ao;
                if (sunOn) specOcc *= mix(0.4, 1.0, clamp(bakedLight.a, 0.0, 1.0));
            }
            else
            {
                light = diffuseColor * hemi * ao;
                specOcc = ao;
            }

            if (sunOn && nl > 0.0 && sunShadow > 0.0)
                light += direct(n, v, l, sunColor * sunShadow, diffuseColor, f0, a, nv, true);

            // A uniform branch around the loop: software GL skips it outright for draws with no lights.
            if (HAS_LIGHTS)
            for (int j = 0; j < MAX_LIGHTS; j++)
            {
                if (j >= drawLightCount) break;
                int i = drawLights[j];
                vec3 toLight = lightPosition[i] - fragPosition;
                float d = length(toLight);
                float range = max(lightRange[i], 0.0001);
                if (d >= range) continue;
                vec3 ld = toLight / max(d, 0.0001);
                if (dot(n, ld) <= 0.0) continue;
                // Same fall-off as Light.Attenuation: (1 - d/range)^2, zero at the range.
                float k = 1.0 - d / range;
                float attenuation = k * k;
                if (lightType[i] == LIGHT_SPOT)
                    attenuation *= smoothstep(lightCone[i].y, lightCone[i].x, dot(-ld, lightDirection[i]));
                if (attenuation <= 0.0) continue;
        #ifdef SHADOW_MAP
                if (i == shadowLight) attenuation *= shadowTerm(dot(n, ld));
        #endif
                light += direct(n, v, ld, lightColor[i] * attenuation, diffuseColor, f0, a, nv, true);
            }

            vec3 r = reflect(-v, n);
            light += environment(r, roughness) * envBrdf(f0, roughness, nv) * (surface.z * envIntensity * specOcc);
            light = light * cavity + emissive;

            light = applyFog(light);
            finalColor = vec4(toDisplay(acesFilm(light * exposure)), base.a);
        }
        """;

    /// <summary>
    /// Unlit draws (the sky, screens, particles) in a program of their own, so that they never pay
    /// for the lit path. Mode 1 shows colours as authored, mode 2 tone maps them as scene light,
    /// mode 3 shows vertex colours that are final already (the sky, tone mapped per vertex).
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform int textured;
        uniform vec4 colDiffuse;        // linear rgb
        uniform vec3 emissive;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform float exposure;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;

        out vec4 finalColor;

        void main()
        {
            if (unlit == 3)
            {
                finalColor = fragColor;
                return;
            }
            vec4 base = colDiffuse * fragColor;
            if (textured != 0)
            {
                vec4 t = texture(texture0, fragTexCoord);
                base *= vec4(pow(max(t.rgb, vec3(0.0)), vec3(2.2)), t.a);
            }
            vec3 c = base.rgb + emissive;
            if (fogMode != 0)
            {
                float dist = length(viewPos - fragPosition);
                float visible = fogMode == 1 ? clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0)
                              : fogMode == 2 ? exp(-fogParams.z * dist) : exp(-(fogParams.z * dist) * (fogParams.z * dist));
                c = mix(fogColor, c, visible);
            }
            if (unlit == 2)
            {
                vec3 x = c * exposure;
                c = clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
            }
            finalColor = vec4(pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)), base.a);
        }
        """;

    /// <summary>
    /// The sky dome, drawn after the opaque things: on the far plane (z = w), so that the depth test
    /// leaves only the pixels nothing covers, each costing one colour copy.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Shadow casters: position only, depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
