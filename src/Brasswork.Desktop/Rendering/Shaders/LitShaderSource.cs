namespace Brasswork.Desktop.Rendering.Shaders;

/// <summary>
/// GLSL 330 sources of the lit material. Attribute and matrix names are raylib's defaults, so
/// DrawMesh fills mvp, matModel, matNormal, colDiffuse and texture0 by itself. Lighting runs in
/// linear light: colours arrive as display (sRGB) values and are converted on the way in and out.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxLights = 8;

    public const string Vertex = """
        #version 330

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;       // xy scale, zw offset (tiling; render targets flip v)

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330

        #define MAX_LIGHTS 8
        #define LIGHT_POINT 0
        #define LIGHT_SPOT 1
        #define FOG_NONE 0
        #define FOG_LINEAR 1
        #define FOG_EXP 2
        #define FOG_EXP2 3

        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        // Material
        uniform vec3 emissive;          // linear, added after lighting
        uniform float specularStrength; // 0 = matte
        uniform float shininess;        // Blinn-Phong exponent
        uniform float alphaCutoff;      // fragments below are dropped (0 = blend only)
        uniform int unlit;              // 1 = colour and texture only (particles, sky, screens)

        // Scene
        uniform vec3 viewPos;
        uniform vec3 ambientColor;      // linear, intensity included
        uniform vec3 dirLightDirection; // direction the light travels
        uniform vec3 dirLightColor;     // linear, intensity included; black = off

        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform int lightEnabled[MAX_LIGHTS];
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightDirection[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];     // linear, intensity included
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];      // cosines of the inner and outer half-angles

        uniform int fogMode;
        uniform vec3 fogColor;          // linear
        uniform vec3 fogParams;         // start, end, density

        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toDisplay(vec3 c) { return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)); }

        vec3 shade(vec3 n, vec3 v, vec3 l, vec3 radiance, vec3 albedo)
        {
            float ndl = max(dot(n, l), 0.0);
            if (ndl <= 0.0) return vec3(0.0);
            vec3 h = normalize(l + v);
            float spec = specularStrength * pow(max(dot(n, h), 0.0), max(shininess, 1.0)) * ndl;
            return radiance * (albedo * ndl + vec3(spec));
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragColor;
            if (base.a < alphaCutoff) discard;
            vec3 albedo = toLinear(base.rgb);

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n; // planes and leaves seen from behind
            vec3 v = normalize(viewPos - fragPosition);

            vec3 light = albedo;
            if (unlit == 0)
            {
                light = ambientColor * albedo;
                light += shade(n, v, normalize(-dirLightDirection), dirLightColor, albedo);

                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    if (lightEnabled[i] == 0) continue;
                    vec3 toLight = lightPosition[i] - fragPosition;
                    float d = length(toLight);
                    float range = max(lightRange[i], 0.0001);
                    if (d >= range) continue;
                    vec3 l = toLight / max(d, 0.0001);
                    // Same fall-off as Light.Attenuation: (1 - d/range)^2, zero at the range.
                    float k = clamp(1.0 - d / range, 0.0, 1.0);
                    float attenuation = k * k;
                    if (lightType[i] == LIGHT_SPOT)
                    {
                        float c = dot(-l, normalize(lightDirection[i]));
                        attenuation *= smoothstep(lightCone[i].y, lightCone[i].x, c);
                    }
                    if (attenuation <= 0.0) continue;
                    light += shade(n, v, l, lightColor[i] * attenuation, albedo);
                }
            }

            light += emissive;

            if (fogMode != FOG_NONE)
            {
                float dist = length(viewPos - fragPosition);
                float visible = 1.0;
                if (fogMode == FOG_LINEAR)
                    visible = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                else if (fogMode == FOG_EXP)
                    visible = exp(-fogParams.z * dist);
                else
                    visible = exp(-(fogParams.z * dist) * (fogParams.z * dist));
                light = mix(fogColor, light, visible);
            }

            finalColor = vec4(toDisplay(light), base.a);
        }
        """;
}
