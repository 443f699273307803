using System.Numerics;
using Brasswork.Desktop.Rendering.Shaders;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Color = Brasswork.Engine.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>What a lit program is compiled for. <see cref="PerDraw"/> is the one program that
/// decides every feature from uniforms per draw; the others leave out, at compile time, the work
/// their draws do not need (software GL runs every line of a program for every pixel, skipped
/// branches included in part).</summary>
[Flags]
public enum LitFeatures
{
    None = 0,
    /// <summary>Features are uniforms (baked, pattern, texture, lights, fog, studio, contact): one program for every draw.</summary>
    PerDraw = 1,
    /// <summary>Baked static surface: baked light per vertex instead of hemisphere ambient.</summary>
    Baked = 2,
    Pattern = 4,
    Textured = 8,
    /// <summary>Point and spot lights reach the draw.</summary>
    Lights = 16,
    Fog = 32,
    /// <summary>The studio environment instead of the sky one.</summary>
    Studio = 64,
    /// <summary>Low: contact-shadow ellipsoids reach the draw.</summary>
    Contact = 128,
    /// <summary>The mesh has colours of its own (without, every vertex is white: nothing to convert).</summary>
    VertexColors = 256,
    /// <summary>With <see cref="Baked"/>: the baked light comes from a light map, the vertices carry the place in it.</summary>
    LightMap = 512,
}

public enum LightKind { Point = 0, Spot = 1 }

public enum FogMode { None = 0, Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>How a draw ignores the lights.</summary>
public enum UnlitMode
{
    /// <summary>Lit: ambient, sun, lights, reflections, tone map.</summary>
    Lit = 0,
    /// <summary>Colour times texture as authored (screens, particles): no tone map.</summary>
    Plain = 1,
    /// <summary>Scene light that no lamp lights: exposed and tone mapped like lit surfaces.</summary>
    Radiance = 2,
    /// <summary>Vertex colours are final display colours (the sky dome, tone mapped per vertex).</summary>
    VertexFinal = 3,
}

/// <summary>A point or spot light of the lit shader. Angles are full cone angles in degrees.</summary>
public struct LitLight
{
    public bool Enabled;
    public LightKind Kind;
    public Vector3 Position;
    /// <summary>Where a spot light points; ignored by point lights.</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public float Range;
    /// <summary>Full brightness inside this cone.</summary>
    public float InnerAngle;
    /// <summary>Dark outside this cone; the edge between the two is smooth.</summary>
    public float OuterAngle;
    /// <summary>Never baked: added on baked static surfaces too. Others light only dynamic surfaces in real time.</summary>
    public bool Realtime;

    public static LitLight Point(Vector3 position, Color color, float intensity, float range) => new()
    {
        Enabled = true, Kind = LightKind.Point, Position = position, Color = color, Intensity = intensity, Range = range,
        Direction = -Vector3.UnitY,
    };

    public static LitLight Spot(Vector3 position, Vector3 direction, Color color, float intensity, float range, float innerAngle, float outerAngle) => new()
    {
        Enabled = true, Kind = LightKind.Spot, Position = position, Direction = direction, Color = color,
        Intensity = intensity, Range = range, InnerAngle = innerAngle, OuterAngle = outerAngle,
    };

    /// <summary>A scene's point or spot light, mirrored into GL space.</summary>
    public static LitLight From(Light l)
    {
        var pos = RenderConventions.ToRightHanded(l.Position);
        var light = l.Type == LightType.Spot
            ? Spot(pos, RenderConventions.ToRightHanded(l.Direction), l.Color, l.Intensity, l.Range, l.EffectiveInnerSpotAngle, l.SpotAngle)
            : Point(pos, l.Color, l.Intensity, l.Range);
        light.Realtime = l.Realtime;
        return light;
    }
}

/// <summary>Per-draw settings of the lit shader beyond raylib's own diffuse colour and texture.</summary>
public struct LitMaterial
{
    public Color Emissive;
    public float Roughness;
    public float Metalness;
    public float Reflection;
    /// <summary>A detail map is bound in the pattern slot for the next draws.</summary>
    public bool Pattern;
    public float PatternScale;
    public float PatternStrength;
    public Color PatternColor;

    public static readonly LitMaterial Matte = new() { Emissive = Color.Black, Roughness = 0.8f, Reflection = 1f };
    public static readonly LitMaterial Metal = new() { Emissive = Color.Black, Roughness = 0.3f, Metalness = 1f, Reflection = 1f };
}

/// <summary>
/// Our lit material shader in one quality variant (see <see cref="LitShaderSource"/>): hemisphere
/// ambient or baked light, one sun, up to <see cref="MaxLights"/> point and spot lights, GGX
/// specular, environment reflections, fog, emission, exposure and the filmic tone map, plus the
/// shadow map (high) or contact shadows (low). Uniform locations are looked up once; scene values
/// go up once per camera by <see cref="ApplyScene"/>, material values when the material changes.
/// Nothing here allocates per frame.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int MaxLights = LitShaderSource.MaxLights;
    public const int MaxOccluders = LitShaderSource.MaxOccluders;
    public const int PatternSlot = 1, ShadowSlot = 2, LightMapSlot = 3;

    private readonly LitLight[] _lights = new LitLight[MaxLights];
    private readonly int[] _type = new int[MaxLights];
    private readonly int[] _enabled = new int[MaxLights];
    private readonly Vector3[] _position = new Vector3[MaxLights];
    private readonly Vector3[] _direction = new Vector3[MaxLights];
    private readonly Vector3[] _color = new Vector3[MaxLights];
    private readonly float[] _range = new float[MaxLights];
    private readonly Vector2[] _cone = new Vector2[MaxLights];
    private readonly Vector3[] _occCenter = new Vector3[MaxOccluders];
    private readonly Vector3[] _occInvRadii = new Vector3[MaxOccluders];

    private readonly int _locViewPos, _locAmbientSky, _locAmbientGround, _locSunDirection, _locSunColor, _locExposure;
    private readonly int _locEnvKind, _locEnvHorizon, _locEnvZenith, _locEnvGround, _locEnvIntensity;
    private readonly int _locLightCount, _locType, _locEnabled, _locPosition, _locDirection, _locColor, _locRange, _locCone;
    private readonly int _locFogMode, _locFogColor, _locFogParams;
    private readonly int _locEmissive, _locSurface, _locPatternParams, _locPatternColor;
    private readonly int _locUvTransform, _locUnlit, _locBaked, _locTextured, _locDrawLightCount, _locDrawLights, _locDrawOccCount, _locDrawOccs;
    private readonly int _locShadowMatrix, _locShadowParams, _locShadowOrigin, _locShadowLight;
    private readonly int _locOccCount, _locOccCenter, _locOccInvRadii;
    private Vector4 _uvTransform = new(float.NaN);
    private int _unlit = -1, _fogModeApplied = -1, _baked = -1, _textured = -1, _drawLightMask = -1, _drawOccMask = -1;
    private readonly int[] _drawLightList = new int[MaxLights];
    private readonly int[] _drawOccList = new int[MaxOccluders];
    private bool _fogSuppressed;
    private bool _disposed;

    private LitShader(Shader shader, GraphicsQuality quality, LitFeatures features = LitFeatures.PerDraw)
    {
        Shader = shader;
        Quality = quality;
        Features = features;
        _locViewPos = Loc("viewPos");
        _locAmbientSky = Loc("ambientSky");
        _locAmbientGround = Loc("ambientGround");
        _locSunDirection = Loc("sunDirection");
        _locSunColor = Loc("sunColor");
        _locExposure = Loc("exposure");
        _locEnvKind = Loc("envKind");
        _locEnvHorizon = Loc("envHorizon");
        _locEnvZenith = Loc("envZenith");
        _locEnvGround = Loc("envGround");
        _locEnvIntensity = Loc("envIntensity");
        _locLightCount = Loc("lightCount");
        _locType = Loc("lightType");
        _locEnabled = Loc("lightEnabled");
        _locPosition = Loc("lightPosition");
        _locDirection = Loc("lightDirection");
        _locColor = Loc("lightColor");
        _locRange = Loc("lightRange");
        _locCone = Loc("lightCone");
        _locFogMode = Loc("fogMode");
        _locFogColor = Loc("fogColor");
        _locFogParams = Loc("fogParams");
        _locEmissive = Loc("emissive");
        _locSurface = Loc("surface");
        _locPatternParams = Loc("patternParams");
        _locPatternColor = Loc("patternColor");
        _locUvTransform = Loc("uvTransform");
        _locUnlit = Loc("unlit");
        _locBaked = Loc("baked");
        _locTextured = Loc("textured");
        _locDrawLightCount = Loc("drawLightCount");
        _locDrawLights = Loc("drawLights");
        _locDrawOccCount = Loc("drawOccluderCount");
        _locDrawOccs = Loc("drawOccluders");
        _locShadowMatrix = Loc("shadowMatrix");
        _locShadowParams = Loc("shadowParams");
        _locShadowOrigin = Loc("shadowOrigin");
        _locShadowLight = Loc("shadowLight");
        _locOccCount = Loc("occluderCount");
        _locOccCenter = Loc("occluderCenter");
        _locOccInvRadii = Loc("occluderInvRadii");
        unsafe { Shader.Locs[(int)ShaderLocationIndex.VectorView] = _locViewPos; }
        SetInt(Loc("patternMap"), PatternSlot);
        SetInt(Loc("shadowMap"), ShadowSlot);
        SetInt(Loc("lightMap"), LightMapSlot);
        SetInt(_locShadowLight, -2);
        SetInt(_locOccCount, 0);
        ApplyMaterial(LitMaterial.Matte);
        SetTextureTransform(Vector2.One, Vector2.Zero);
        SetUnlit(UnlitMode.Lit);
        SetBaked(false);
        SetDrawLists(0, 0, 0, 0);
    }

    public Shader Shader { get; }
    /// <summary>The unlit program (sky, screens, particles): lights, shadows and materials' surface values are not used.</summary>
    public bool UnlitOnly { get; private init; }
    /// <summary>Which variant this is: high samples a shadow map, low computes contact shadows.</summary>
    public GraphicsQuality Quality { get; }

    /// <summary>What the program was compiled for (<see cref="LitFeatures.PerDraw"/>: everything, chosen by uniforms).</summary>
    public LitFeatures Features { get; }

    /// <summary>The scene values this program last received (the renderer's count of camera set-ups).</summary>
    internal int SceneStamp { get; set; } = -1;

    /// <summary>The material this program last received.</summary>
    internal Brasswork.Engine.Rendering.Material? AppliedMaterial { get; set; }

    /// <summary>Hemisphere ambient: the sky half (display colour).</summary>
    public Color AmbientColor { get; set; } = new(0.5f, 0.55f, 0.6f);
    /// <summary>Hemisphere ambient: the ground half; null = half of <see cref="AmbientColor"/>.</summary>
    public Color? AmbientGroundColor { get; set; }
    public float AmbientIntensity { get; set; } = 0.3f;
    public bool DirectionalEnabled { get; set; } = true;
    /// <summary>The direction the light travels (from the sun towards the ground).</summary>
    public Vector3 DirectionalDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color DirectionalColor { get; set; } = Color.White;
    public float DirectionalIntensity { get; set; } = 1f;
    public float Exposure { get; set; } = 1f;
    public EnvironmentKind Environment { get; set; }
    public float EnvironmentIntensity { get; set; } = 1f;
    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.8f, 0.86f);
    public Color SkyZenithColor { get; set; } = new(0.35f, 0.5f, 0.75f);

    /// <summary>
    /// Takes the sun (or none), ambient, exposure, environment, sky and fog from the scene's settings;
    /// <see cref="ApplyScene"/> then uploads them.
    /// </summary>
    public void UseSettings(RenderSettings settings, Light? sun)
    {
        DirectionalEnabled = sun != null;
        if (sun != null)
        {
            DirectionalDirection = RenderConventions.ToRightHanded(sun.Direction);
            DirectionalColor = sun.Color;
            DirectionalIntensity = sun.Intensity;
        }
        AmbientColor = settings.AmbientLight;
        AmbientGroundColor = settings.EffectiveAmbientGround;
        AmbientIntensity = 1f;
        Exposure = settings.Exposure;
        Environment = settings.Environment;
        EnvironmentIntensity = settings.EnvironmentIntensity;
        SkyHorizonColor = settings.SkyHorizonColor;
        SkyZenithColor = settings.SkyZenithColor;
        FogMode = !settings.Fog ? FogMode.None : settings.FogMode switch
        {
            Brasswork.Engine.Rendering.FogMode.Linear => FogMode.Linear,
            Brasswork.Engine.Rendering.FogMode.Exponential => FogMode.Exponential,
            _ => FogMode.ExponentialSquared,
        };
        FogColor = settings.FogColor;
        FogStart = settings.FogStartDistance;
        FogEnd = settings.FogEndDistance;
        FogDensity = settings.FogDensity;
    }
    public FogMode FogMode { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogStart { get; set; } = 10;
    public float FogEnd { get; set; } = 50;
    public float FogDensity { get; set; } = 0.02f;

    /// <summary>The light slots; lights past <see cref="LightCount"/> are ignored.</summary>
    public Span<LitLight> Lights => _lights;
    public int LightCount { get; set; }

    /// <summary>Compiles the low-quality variant (no shadow map); null (logged) when the GPU rejects it.</summary>
    public static LitShader? Load() => Load(GraphicsQuality.Low);

    /// <summary>Compiles the program of a quality that decides every feature per draw; null (logged) when the GPU rejects it.</summary>
    public static LitShader? Load(GraphicsQuality quality) => Load(quality, LitFeatures.PerDraw);

    /// <summary>Compiles one variant; null (logged) when the GPU rejects it.</summary>
    public static LitShader? Load(GraphicsQuality quality, LitFeatures features)
    {
        bool high = quality == GraphicsQuality.High;
        var shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(high, features), LitShaderSource.Fragment(high, features));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Lit shader ({quality} quality, {features}) failed to compile; see the raylib lines above");
            return null;
        }
        return new LitShader(shader, quality, features);
    }

    /// <summary>Compiles the unlit program; null (logged) when the GPU rejects it.</summary>
    public static LitShader? LoadUnlit()
    {
        var shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(false), LitShaderSource.UnlitFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Unlit shader failed to compile; unlit draws use the lit shader");
            return null;
        }
        return new LitShader(shader, GraphicsQuality.Low) { UnlitOnly = true };
    }

    /// <summary>Compiles the sky dome's program (vertex colours on the far plane); null (logged) when the GPU rejects it.</summary>
    public static LitShader? LoadSky()
    {
        var shader = Raylib.LoadShaderFromMemory(LitShaderSource.SkyVertex, LitShaderSource.SkyFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Sky shader failed to compile; the sky is drawn first, under everything");
            return null;
        }
        return new LitShader(shader, GraphicsQuality.Low) { UnlitOnly = true };
    }

    public void ClearLights()
    {
        Array.Clear(_lights);
        LightCount = 0;
    }

    /// <summary>Puts a light in the next free slot; false when all slots are taken.</summary>
    public bool AddLight(in LitLight light)
    {
        if (LightCount >= MaxLights) return false;
        _lights[LightCount++] = light;
        return true;
    }

    /// <summary>Uploads lights, ambient, environment, fog and the camera position; once per camera before drawing.</summary>
    public void ApplyScene(Vector3 cameraPosition)
    {
        int count = Math.Clamp(LightCount, 0, MaxLights);
        for (int i = 0; i < MaxLights; i++)
        {
            ref readonly var l = ref _lights[i];
            _type[i] = (int)l.Kind;
            bool on = i < count && l.Enabled && l.Intensity > 0 && l.Range > 0;
            _enabled[i] = !on ? 0 : l.Realtime ? 2 : 1;
            _position[i] = l.Position;
            _direction[i] = l.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            _color[i] = ToLinear(l.Color) * MathF.Max(0, l.Intensity);
            _range[i] = l.Range;
            float outer = Math.Clamp(l.OuterAngle, 0.1f, 179.9f);
            float inner = Math.Clamp(l.InnerAngle, 0f, outer - 0.05f);
            _cone[i] = new Vector2(MathF.Cos(inner * 0.5f * Deg), MathF.Cos(outer * 0.5f * Deg));
        }

        float ambient = MathF.Max(0, AmbientIntensity);
        Set(_locViewPos, cameraPosition);
        Set(_locAmbientSky, ToLinear(AmbientColor) * ambient);
        var ground = ToLinear(AmbientGroundColor ?? AmbientColor * 0.5f) * ambient;
        Set(_locAmbientGround, ground);
        var dir = DirectionalDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(DirectionalDirection) : -Vector3.UnitY;
        Set(_locSunDirection, dir);
        var sun = DirectionalEnabled ? ToLinear(DirectionalColor) * MathF.Max(0, DirectionalIntensity) : Vector3.Zero;
        Set(_locSunColor, sun);
        // A mid-grey ground lit by the sky and the sun, never darker than the ground's own bounce light.
        Set(_locEnvGround, Vector3.Max(ground, (ToLinear(AmbientColor) * ambient + sun * MathF.Max(-dir.Y, 0f)) * GroundAlbedo));
        SetFloat(_locExposure, float.IsFinite(Exposure) ? MathF.Max(0, Exposure) : 1f);
        SetInt(_locEnvKind, Environment == EnvironmentKind.Studio ? 1 : 0);
        Set(_locEnvHorizon, ToLinear(SkyHorizonColor));
        Set(_locEnvZenith, ToLinear(SkyZenithColor));
        SetFloat(_locEnvIntensity, float.IsFinite(EnvironmentIntensity) ? MathF.Max(0, EnvironmentIntensity) : 1f);

        Raylib.SetShaderValue(Shader, _locLightCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, _locType, _type, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(Shader, _locEnabled, _enabled, ShaderUniformDataType.Int, MaxLights);
        Raylib.SetShaderValueV(Shader, _locPosition, _position, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, _locDirection, _direction, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, _locColor, _color, ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(Shader, _locRange, _range, ShaderUniformDataType.Float, MaxLights);
        Raylib.SetShaderValueV(Shader, _locCone, _cone, ShaderUniformDataType.Vec2, MaxLights);

        _fogModeApplied = -1;
        ApplyFogMode();
        Set(_locFogColor, ToLinear(FogColor));
        Set(_locFogParams, new Vector3(FogStart, FogEnd, MathF.Max(0, FogDensity)));
    }

    /// <summary>
    /// The shadow map's projection (GL world to the light's clip space, row-vector) and which light
    /// it shadows: -1 the sun, 0.. a light slot, anything else none. High variant only.
    /// </summary>
    public void SetShadow(int light, in Matrix4x4 worldToClip, float texelUv, float normalOffset, float depthBias, bool perspective, Vector3 origin)
    {
        if (Quality != GraphicsQuality.High) return;
        SetInt(_locShadowLight, light >= -1 ? light : -2);
        if (light < -1) return;
        Raylib.SetShaderValueMatrix(Shader, _locShadowMatrix, Matrix4x4.Transpose(worldToClip));
        Raylib.SetShaderValue(Shader, _locShadowParams, new Vector4(texelUv, normalOffset, depthBias, perspective ? 1f : 0f), ShaderUniformDataType.Vec4);
        Set(_locShadowOrigin, origin);
    }

    /// <summary>No shadow map this frame.</summary>
    public void ClearShadow()
    {
        if (Quality == GraphicsQuality.High) SetInt(_locShadowLight, -2);
    }

    /// <summary>The contact occluders (GL world ellipsoids) for the next draws. Low variant only.</summary>
    public void SetOccluders(ReadOnlySpan<ContactOccluder> occluders)
    {
        if (Quality != GraphicsQuality.Low) return;
        int n = Math.Min(occluders.Length, MaxOccluders);
        for (int i = 0; i < MaxOccluders; i++)
        {
            if (i < n)
            {
                _occCenter[i] = RenderConventions.ToRightHanded(occluders[i].Center);
                var r = Vector3.Max(occluders[i].Radii, new Vector3(1e-3f));
                _occInvRadii[i] = Vector3.One / r;
            }
            else
            {
                _occCenter[i] = Vector3.Zero;
                _occInvRadii[i] = Vector3.One;
            }
        }
        SetInt(_locOccCount, n);
        Raylib.SetShaderValueV(Shader, _locOccCenter, _occCenter, ShaderUniformDataType.Vec3, MaxOccluders);
        Raylib.SetShaderValueV(Shader, _locOccInvRadii, _occInvRadii, ShaderUniformDataType.Vec3, MaxOccluders);
    }

    /// <summary>Sets emission, surface response and pattern for the next draws.</summary>
    public void ApplyMaterial(in LitMaterial material)
    {
        Set(_locEmissive, ToLinear(material.Emissive));
        Raylib.SetShaderValue(Shader, _locSurface, new Vector4(
            Finite01(material.Roughness, 0.6f), Finite01(material.Metalness, 0f),
            float.IsFinite(material.Reflection) ? MathF.Max(0, material.Reflection) : 1f, 0f), ShaderUniformDataType.Vec4);
        float scale = material.PatternScale;
        bool pattern = material.Pattern && float.IsFinite(scale) && scale > 1e-6f;
        Raylib.SetShaderValue(Shader, _locPatternParams, new Vector4(pattern ? 1f / scale : 1f,
            Finite01(material.PatternStrength, 0f), pattern ? 1f : 0f, 0f), ShaderUniformDataType.Vec4);
        Set(_locPatternColor, ToLinear(material.PatternColor));
    }

    /// <summary>Texture coordinates become uv * scale + offset for the next draws.</summary>
    public void SetTextureTransform(Vector2 scale, Vector2 offset)
    {
        var v = new Vector4(scale, offset.X, offset.Y);
        if (v == _uvTransform) return;
        _uvTransform = v;
        Raylib.SetShaderValue(Shader, _locUvTransform, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Lit, unlit as authored, or unlit scene light (see <see cref="UnlitMode"/>).</summary>
    public void SetUnlit(UnlitMode mode)
    {
        int u = (int)mode;
        if (u == _unlit) return;
        _unlit = u;
        SetInt(_locUnlit, u);
    }

    /// <summary>Unlit draws show colour times texture (plus emission), ignoring the lights.</summary>
    public void SetUnlit(bool unlit) => SetUnlit(unlit ? UnlitMode.Plain : UnlitMode.Lit);

    /// <summary>False when the bound albedo texture is plain white: the shader then skips fetching it.</summary>
    public void SetTextured(bool textured)
    {
        int t = textured ? 1 : 0;
        if (t == _textured) return;
        _textured = t;
        SetInt(_locTextured, t);
    }

    /// <summary>The next draws carry baked light in the tangent attribute (or, light-mapped, their place in the light map).</summary>
    public void SetBaked(bool baked, bool lightMapped = false)
    {
        int b = baked ? lightMapped ? 2 : 1 : 0;
        if (b == _baked) return;
        _baked = b;
        SetInt(_locBaked, b);
    }

    /// <summary>
    /// Which light slots and contact occluders the next draws loop over, as bit masks (bit i =
    /// slot i); uploaded only when they change.
    /// </summary>
    public void SetDrawLists(int lightMask, int lightCount, int occluderMask, int occluderCount)
    {
        lightMask &= (1 << Math.Clamp(lightCount, 0, MaxLights)) - 1;
        occluderMask &= (1 << Math.Clamp(occluderCount, 0, MaxOccluders)) - 1;
        if (lightMask != _drawLightMask)
        {
            _drawLightMask = lightMask;
            SetInt(_locDrawLightCount, Unpack(lightMask, _drawLightList));
            Raylib.SetShaderValueV(Shader, _locDrawLights, _drawLightList, ShaderUniformDataType.Int, MaxLights);
        }
        if (occluderMask != _drawOccMask)
        {
            _drawOccMask = occluderMask;
            SetInt(_locDrawOccCount, Unpack(occluderMask, _drawOccList));
            Raylib.SetShaderValueV(Shader, _locDrawOccs, _drawOccList, ShaderUniformDataType.Int, MaxOccluders);
        }
    }

    private static int Unpack(int mask, int[] list)
    {
        int n = 0;
        for (int i = 0; i < list.Length; i++)
            if ((mask & (1 << i)) != 0) list[n++] = i;
        for (int i = n; i < list.Length; i++) list[i] = 0;
        return n;
    }

    /// <summary>Leaves fog out of the next draws (additive glows would pick up the fog colour).</summary>
    public void SetFogSuppressed(bool suppressed)
    {
        _fogSuppressed = suppressed;
        ApplyFogMode();
    }

    private void ApplyFogMode()
    {
        int mode = _fogSuppressed ? (int)FogMode.None : (int)FogMode;
        if (mode == _fogModeApplied) return;
        _fogModeApplied = mode;
        SetInt(_locFogMode, mode);
    }

    /// <summary>The tone map of the shaders (ACES fit), for values the CPU finishes itself.</summary>
    public static float Aces(float x)
    {
        x = MathF.Max(x, 0f);
        return Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0f, 1f);
    }

    /// <summary>A display colour seen as scene light: exposed, tone mapped, back to display gamma.</summary>
    public static Color ToneMapped(Color c, float exposure)
    {
        var l = ToLinear(c) * exposure;
        return new Color(MathF.Pow(Aces(l.X), 1f / 2.2f), MathF.Pow(Aces(l.Y), 1f / 2.2f), MathF.Pow(Aces(l.Z), 1f / 2.2f), c.A);
    }

    /// <summary>Display colour to linear light, as the shader computes in.</summary>
    public static Vector3 ToLinear(Color c) =>
        new(MathF.Pow(MathF.Max(0, c.R), 2.2f), MathF.Pow(MathF.Max(0, c.G), 2.2f), MathF.Pow(MathF.Max(0, c.B), 2.2f));

    private const float Deg = MathF.PI / 180f;
    private const float GroundAlbedo = 0.25f;

    private static float Finite01(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    private void SetInt(int loc, int v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadShader(Shader);
    }
}
