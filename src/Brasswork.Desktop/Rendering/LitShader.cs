using System.Numerics;
using Brasswork.Desktop.Rendering.Shaders;
using Brasswork.Engine;
using Raylib_cs;
using Color = Brasswork.Engine.Color;

namespace Brasswork.Desktop.Rendering;

public enum LightKind { Point = 0, Spot = 1 }

public enum FogMode { None = 0, Linear = 1, Exponential = 2, ExponentialSquared = 3 }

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
}

/// <summary>Per-draw settings of the lit shader beyond raylib's own diffuse colour and texture.</summary>
public struct LitMaterial
{
    public Color Emissive;
    public float Specular;
    public float Shininess;
    /// <summary>Fragments with lower alpha are dropped; 0 keeps them all (blended).</summary>
    public float AlphaCutoff;

    public static readonly LitMaterial Matte = new() { Emissive = Color.Black, Specular = 0.05f, Shininess = 8 };
    public static readonly LitMaterial Metal = new() { Emissive = Color.Black, Specular = 0.6f, Shininess = 48 };
}

/// <summary>
/// Our lit material shader: ambient, one directional light, up to <see cref="MaxLights"/> point
/// and spot lights, fog, emissive colour and alpha. Uniform locations are looked up once; scene
/// values are uploaded once per frame by <see cref="ApplyScene"/>, material values before each
/// draw by <see cref="ApplyMaterial"/>. Nothing here allocates per frame.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int MaxLights = LitShaderSource.MaxLights;

    private readonly LitLight[] _lights = new LitLight[MaxLights];
    private readonly int[] _type = new int[MaxLights];
    private readonly int[] _enabled = new int[MaxLights];
    private readonly Vector3[] _position = new Vector3[MaxLights];
    private readonly Vector3[] _direction = new Vector3[MaxLights];
    private readonly Vector3[] _color = new Vector3[MaxLights];
    private readonly float[] _range = new float[MaxLights];
    private readonly Vector2[] _cone = new Vector2[MaxLights];

    private readonly int _locViewPos, _locAmbient, _locDirDirection, _locDirColor;
    private readonly int _locLightCount, _locType, _locEnabled, _locPosition, _locDirection, _locColor, _locRange, _locCone;
    private readonly int _locFogMode, _locFogColor, _locFogParams;
    private readonly int _locEmissive, _locSpecular, _locShininess, _locAlphaCutoff;
    private readonly int _locUvTransform, _locUnlit;
    private Vector4 _uvTransform = new(float.NaN);
    private int _unlit = -1, _fogModeApplied = -1;
    private bool _fogSuppressed;
    private bool _disposed;

    private LitShader(Shader shader)
    {
        Shader = shader;
        _locViewPos = Loc("viewPos");
        _locAmbient = Loc("ambientColor");
        _locDirDirection = Loc("dirLightDirection");
        _locDirColor = Loc("dirLightColor");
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
        _locSpecular = Loc("specularStrength");
        _locShininess = Loc("shininess");
        _locAlphaCutoff = Loc("alphaCutoff");
        _locUvTransform = Loc("uvTransform");
        _locUnlit = Loc("unlit");
        unsafe { Shader.Locs[(int)ShaderLocationIndex.VectorView] = _locViewPos; }
        ApplyMaterial(LitMaterial.Matte);
        SetTextureTransform(Vector2.One, Vector2.Zero);
        SetUnlit(false);
    }

    public Shader Shader { get; }

    public Color AmbientColor { get; set; } = new(0.5f, 0.55f, 0.6f);
    public float AmbientIntensity { get; set; } = 0.3f;
    public bool DirectionalEnabled { get; set; } = true;
    /// <summary>The direction the light travels (from the sun towards the ground).</summary>
    public Vector3 DirectionalDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color DirectionalColor { get; set; } = Color.White;
    public float DirectionalIntensity { get; set; } = 1f;
    public FogMode FogMode { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogStart { get; set; } = 10;
    public float FogEnd { get; set; } = 50;
    public float FogDensity { get; set; } = 0.02f;

    /// <summary>The light slots; lights past <see cref="LightCount"/> are ignored.</summary>
    public Span<LitLight> Lights => _lights;
    public int LightCount { get; set; }

    /// <summary>Compiles the shader; null (logged) when the GPU rejects it.</summary>
    public static LitShader? Load()
    {
        var shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Lit shader failed to compile; see the raylib lines above");
            return null;
        }
        return new LitShader(shader);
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

    /// <summary>Uploads lights, ambient, fog and the camera position; once per frame before drawing.</summary>
    public void ApplyScene(Vector3 cameraPosition)
    {
        int count = Math.Clamp(LightCount, 0, MaxLights);
        for (int i = 0; i < MaxLights; i++)
        {
            ref readonly var l = ref _lights[i];
            _type[i] = (int)l.Kind;
            _enabled[i] = i < count && l.Enabled && l.Intensity > 0 && l.Range > 0 ? 1 : 0;
            _position[i] = l.Position;
            _direction[i] = l.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(l.Direction) : -Vector3.UnitY;
            _color[i] = ToLinear(l.Color) * MathF.Max(0, l.Intensity);
            _range[i] = l.Range;
            float outer = Math.Clamp(l.OuterAngle, 0.1f, 179.9f);
            float inner = Math.Clamp(l.InnerAngle, 0f, outer - 0.05f);
            _cone[i] = new Vector2(MathF.Cos(inner * 0.5f * Deg), MathF.Cos(outer * 0.5f * Deg));
        }

        Set(_locViewPos, cameraPosition);
        Set(_locAmbient, ToLinear(AmbientColor) * MathF.Max(0, AmbientIntensity));
        var dir = DirectionalDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(DirectionalDirection) : -Vector3.UnitY;
        Set(_locDirDirection, dir);
        Set(_locDirColor, DirectionalEnabled ? ToLinear(DirectionalColor) * MathF.Max(0, DirectionalIntensity) : Vector3.Zero);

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

    /// <summary>Sets emissive colour, specular and alpha cut-off for the next draws.</summary>
    public void ApplyMaterial(in LitMaterial material)
    {
        Set(_locEmissive, ToLinear(material.Emissive));
        Raylib.SetShaderValue(Shader, _locSpecular, MathF.Max(0, material.Specular), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _locShininess, MathF.Max(1, material.Shininess), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _locAlphaCutoff, Math.Clamp(material.AlphaCutoff, 0, 1), ShaderUniformDataType.Float);
    }

    /// <summary>Texture coordinates become uv * scale + offset for the next draws.</summary>
    public void SetTextureTransform(Vector2 scale, Vector2 offset)
    {
        var v = new Vector4(scale, offset.X, offset.Y);
        if (v == _uvTransform) return;
        _uvTransform = v;
        Raylib.SetShaderValue(Shader, _locUvTransform, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Unlit draws show colour times texture (plus emission), ignoring the lights.</summary>
    public void SetUnlit(bool unlit)
    {
        int u = unlit ? 1 : 0;
        if (u == _unlit) return;
        _unlit = u;
        Raylib.SetShaderValue(Shader, _locUnlit, u, ShaderUniformDataType.Int);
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
        Raylib.SetShaderValue(Shader, _locFogMode, mode, ShaderUniformDataType.Int);
    }

    /// <summary>Display colour to linear light, as the shader computes in.</summary>
    public static Vector3 ToLinear(Color c) =>
        new(MathF.Pow(MathF.Max(0, c.R), 2.2f), MathF.Pow(MathF.Max(0, c.G), 2.2f), MathF.Pow(MathF.Max(0, c.B), 2.2f));

    private const float Deg = MathF.PI / 180f;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadShader(Shader);
    }
}
