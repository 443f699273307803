using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// The diffuse lighting formulas shared by the light baker and the lit shader, on the CPU: display
/// colours to linear light, the irradiance one light gives a point, the hemisphere ambient and which
/// directional light is the sun. Baked static surfaces and real-time dynamic ones agree because both
/// use these numbers.
/// </summary>
public static class LightingModel
{
    public const float Gamma = 2.2f;

    /// <summary>Display colour to linear light (per channel pow 2.2, negatives as 0).</summary>
    public static Vector3 ToLinear(Color c) =>
        new(MathF.Pow(MathF.Max(0, c.R), Gamma), MathF.Pow(MathF.Max(0, c.G), Gamma), MathF.Pow(MathF.Max(0, c.B), Gamma));

    /// <summary>Linear radiance of a light: linear colour times intensity.</summary>
    public static Vector3 Radiance(Light light) => ToLinear(light.Color) * MathF.Max(0f, light.Intensity);

    /// <summary>True when the light can add anything at all (on, bright, coloured, with a range if local).</summary>
    public static bool Contributes(Light light)
    {
        if (!light.IsActiveAndEnabled) return false;
        if (!(light.Intensity > 0f)) return false;
        var c = light.Color;
        if (c.R <= 0f && c.G <= 0f && c.B <= 0f) return false;
        return light.Type == LightType.Directional || light.Range > 0f;
    }

    /// <summary>How bright a light is when picking the sun: intensity times its largest channel.</summary>
    public static float Brightness(Light light)
    {
        var c = light.Color;
        return light.Intensity * MathF.Max(c.R, MathF.Max(c.G, c.B));
    }

    /// <summary>The brightest contributing directional light (the first of equals), or null.</summary>
    public static Light? SelectSun(ReadOnlySpan<Light> lights)
    {
        Light? sun = null;
        float best = -1f;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (l == null || l.Type != LightType.Directional || !Contributes(l)) continue;
            float b = Brightness(l);
            if (b > best) { best = b; sun = l; }
        }
        return sun;
    }

    /// <summary>Whether a light goes into static surfaces' baked RGB: contributing, not real-time, not the sun.</summary>
    public static bool IsBaked(Light light, Light? sun) => light != sun && !light.Realtime && Contributes(light);

    /// <summary>
    /// Irradiance (linear) one light gives a point with unit normal <paramref name="normal"/>, shadows
    /// left out: radiance × <see cref="Light.Attenuation"/> × max(n·l, 0).
    /// </summary>
    public static Vector3 Irradiance(Light light, Vector3 point, Vector3 normal) =>
        LightSample.From(light).Irradiance(point, normal);

    /// <summary>Hemisphere ambient for a unit normal: ground colour straight down, sky colour straight up.</summary>
    public static Vector3 Ambient(RenderSettings settings, Vector3 normal) =>
        Ambient(ToLinear(settings.EffectiveAmbientGround), ToLinear(settings.AmbientLight), normal);

    /// <summary>Hemisphere ambient from linear ground and sky colours.</summary>
    public static Vector3 Ambient(Vector3 groundLinear, Vector3 skyLinear, Vector3 normal)
    {
        float t = Math.Clamp(normal.Y * 0.5f + 0.5f, 0f, 1f);
        return groundLinear + (skyLinear - groundLinear) * t;
    }

    /// <summary>Diffuse light leaving a surface: linear albedo × (1 − metalness) × irradiance (no 1/π).</summary>
    public static Vector3 Diffuse(Color albedo, float metalness, Vector3 irradiance) =>
        ToLinear(albedo) * (1f - Math.Clamp(metalness, 0f, 1f)) * irradiance;

    /// <summary>Whether a renderer draws its baked mesh and light; anything else is lit as a dynamic one.</summary>
    public static bool UsesBakedLight(Renderer renderer) =>
        renderer.Static && renderer.BakedLight is { } light && renderer.BakedMesh is { } mesh &&
        light.Length == mesh.VertexCount && mesh.VertexCount > 0;
}

/// <summary>
/// What the baker needs of a light, copied on the main thread so that worker threads never touch
/// transforms. Attenuation follows <see cref="Light.Attenuation"/> step for step.
/// </summary>
internal readonly struct LightSample
{
    public readonly LightType Type;
    public readonly Vector3 Position;
    /// <summary>Direction the light shines along (unit).</summary>
    public readonly Vector3 Direction;
    public readonly Vector3 Radiance;
    public readonly float Range;
    public readonly float CosOuter, CosInner;

    private LightSample(Light light)
    {
        Type = light.Type;
        Position = light.Position;
        var d = light.Direction;
        Direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        Radiance = LightingModel.Radiance(light);
        Range = light.Range;
        light.GetSpotCosines(out CosOuter, out CosInner);
    }

    public static LightSample From(Light light) => new(light);

    public float Attenuation(Vector3 point) => Light.Falloff(Type, Position, Direction, Range, CosOuter, CosInner, point);

    /// <summary>Unit vector from the point towards the light.</summary>
    public Vector3 ToLight(Vector3 point)
    {
        if (Type == LightType.Directional) return -Direction;
        var to = Position - point;
        float len = to.Length();
        return len > 1e-9f ? to / len : Vector3.UnitY;
    }

    public Vector3 Irradiance(Vector3 point, Vector3 normal)
    {
        float att = Attenuation(point);
        if (att <= 0f) return Vector3.Zero;
        float nl = Vector3.Dot(normal, ToLight(point));
        return nl > 0f ? Radiance * (att * nl) : Vector3.Zero;
    }
}
