using System.Numerics;

namespace Brasswork.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Switched on and off with the component's <see cref="Component.Enabled"/>; directional and
/// spot lights shine along the transform's +Z.
/// </summary>
public sealed class Light : Component
{
    [NonSerialized] private RenderRegistry? _registry;
    private float _spotAngle = 30f;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>
    /// Lit only in real time and never baked into static geometry: lights that move or flicker
    /// (a flashlight, a muzzle flash). Other lights are baked into static renderers when their scene
    /// is built and are lit in real time on dynamic ones; switching one rebakes.
    /// </summary>
    public bool Realtime { get; set; }

    /// <summary>Throws real-time shadows of dynamic renderers (one directional or spot light at a time).</summary>
    public bool Shadows { get; set; }

    /// <summary>Distance at which point and spot lights fade out completely.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees (1..179).</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _spotAngle;
    }

    /// <summary>Full angle of the spot's undimmed core in degrees; 0 or less = three quarters of <see cref="SpotAngle"/>.</summary>
    public float InnerSpotAngle { get; set; }

    public float EffectiveInnerSpotAngle =>
        InnerSpotAngle > 0 ? MathF.Min(InnerSpotAngle, SpotAngle) : SpotAngle * 0.75f;

    /// <summary>Colour times intensity, as the shader adds it.</summary>
    public Color FinalColor => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, Color.A);

    public Vector3 Position => Transform.Position;
    public Vector3 Direction => Transform.Forward;

    /// <summary>Cosines of the half angles (outer, inner), for a smooth-step between them in the shader.</summary>
    public void GetSpotCosines(out float outer, out float inner)
    {
        outer = MathF.Cos(SpotAngle * 0.5f * Mathx.Deg2Rad);
        inner = MathF.Cos(EffectiveInnerSpotAngle * 0.5f * Mathx.Deg2Rad);
    }

    /// <summary>
    /// How strongly the light reaches a world point, 0..1, ignoring the surface's facing: 1 for
    /// directional lights; point and spot lights fade smoothly to 0 at <see cref="Range"/>, and spot
    /// lights also across the cone's rim.
    /// </summary>
    public float Attenuation(Vector3 point)
    {
        GetSpotCosines(out float outer, out float inner);
        return Falloff(Type, Position, Direction, Range, outer, inner, point);
    }

    /// <summary>
    /// The fall-off behind <see cref="Attenuation"/>, from plain values (the light baker keeps
    /// snapshots of lights while it works on several threads).
    /// </summary>
    public static float Falloff(LightType type, Vector3 position, Vector3 direction, float range, float cosOuter, float cosInner, Vector3 point)
    {
        if (type == LightType.Directional) return 1f;
        var to = point - position;
        float d = to.Length();
        if (range <= 0 || d >= range) return 0f;
        float k = 1f - d / range;
        float a = k * k;
        if (type == LightType.Spot)
        {
            if (d < 1e-6f) return a;
            float c = Vector3.Dot(to / d, direction);
            if (c <= cosOuter) return 0f;
            if (c < cosInner)
            {
                float t = (c - cosOuter) / MathF.Max(cosInner - cosOuter, 1e-6f);
                a *= t * t * (3f - 2f * t);
            }
        }
        return a;
    }

    protected internal override void OnEnable()
    {
        _registry = Engine.Current.Get<RenderRegistry>();
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
