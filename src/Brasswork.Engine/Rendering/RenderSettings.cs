namespace Brasswork.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>What shiny surfaces reflect: the scene's sky gradient or a studio of soft boxes.</summary>
public enum EnvironmentKind { Sky, Studio }

/// <summary>Scene-wide lighting and fog the renderer applies to every lit material.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from above (hemisphere ambient: the sky half).</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);
    /// <summary>Ambient light from below (light bounced off the ground); null = half of <see cref="AmbientLight"/>.</summary>
    public Color? AmbientGroundColor { get; set; }
    public Color EffectiveAmbientGround => AmbientGroundColor ?? AmbientLight * 0.5f;
    /// <summary>What metal and gloss reflect.</summary>
    public EnvironmentKind Environment { get; set; } = EnvironmentKind.Sky;
    /// <summary>Brightness of reflections of the environment.</summary>
    public float EnvironmentIntensity { get; set; } = 1f;
    /// <summary>Multiplies all light before the filmic tone map.</summary>
    public float Exposure { get; set; } = 1f;
    /// <summary>Sky colours of cameras that clear to the skybox: a vertical gradient, horizon to zenith.</summary>
    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.8f, 0.86f);
    public Color SkyZenithColor { get; set; } = new(0.35f, 0.5f, 0.75f);

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>
    /// How much of a surface's own colour survives at a view distance: 1 = no fog, 0 = fog colour only.
    /// Final colour = lerp(FogColor, surface, factor).
    /// </summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        distance = MathF.Max(0f, distance);
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                if (span <= 1e-6f) return distance < FogEndDistance ? 1f : 0f;
                return Mathx.Clamp01((FogEndDistance - distance) / span);
            case FogMode.Exponential:
                return Mathx.Clamp01(MathF.Exp(-FogDensity * distance));
            default:
                float d = FogDensity * distance;
                return Mathx.Clamp01(MathF.Exp(-d * d));
        }
    }
}
