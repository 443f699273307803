using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Ranges;

/// <summary>
/// The sizes of the ring targets the ranges stand up. A face's half size in metres is on its
/// <see cref="RangeTargetFace"/>; the ranges use <see cref="FaceHalfSize"/> up close and
/// <see cref="LongFaceHalfSize"/> on the long range.
/// </summary>
public static class RangeTargets
{
    /// <summary>Half the side of a standard face: a 50 cm paper.</summary>
    public const float FaceHalfSize = 0.25f;
    /// <summary>The long range's faces: 1.2 m papers, so rings still read at 100 m.</summary>
    public const float LongFaceHalfSize = 0.6f;
    /// <summary>Scoring collider names, nearest the shooter first.</summary>
    public static readonly string[] ScoringNames = ["10", "9", "8", "7"];
    public const string FaceName = "face";
    public const string TargetTag = "target";
    public const string MotionPrefix = "motion_";
    public const string PosePrefix = "target_";
    public const string RandomName = "target";

    /// <summary>
    /// Half size in metres of the face <paramref name="face"/> as it stands in the world (its own
    /// size times its lossy scale); a face without a size gets the standard one, with a warning.
    /// </summary>
    public static float HalfSizeOf(SceneObject? face)
    {
        if (face == null)
        {
            Log.Warning("No target face given; using the standard face half size");
            return FaceHalfSize;
        }
        var size = face.GetComponent<RangeTargetFace>();
        float scale = MathF.Abs(face.Transform.LossyScale.X);
        if (size == null)
        {
            Log.Warning($"Target face '{face.Name}' has no face size; using the standard half size");
            return FaceHalfSize * scale;
        }
        return size.halfSize * scale;
    }
}

/// <summary>Marks a target's paper face and carries its half size in its own units.</summary>
public sealed class RangeTargetFace : Component
{
    public float halfSize = RangeTargets.FaceHalfSize;
}

/// <summary>
/// The look of one location (sky, ambient, fog, exposure), applied to the renderer's settings
/// whenever the location's set is shown: all locations are loaded at once and share those settings.
/// </summary>
public sealed class RangeAtmosphere : Component
{
    public Color ambient = new(0.45f, 0.47f, 0.5f);
    public Color ambientGround = new(0.3f, 0.28f, 0.24f);
    public Color skyHorizon = new(0.75f, 0.8f, 0.86f);
    public Color skyZenith = new(0.35f, 0.5f, 0.75f);
    public EnvironmentKind environment = EnvironmentKind.Sky;
    public float environmentIntensity = 1f;
    public float exposure = 1f;
    public bool fog = true;
    public Color fogColor = new(0.75f, 0.8f, 0.86f);
    public float fogStart = 40f;
    public float fogEnd = 400f;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        var s = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        s.AmbientLight = ambient;
        s.AmbientGroundColor = ambientGround;
        s.SkyHorizonColor = skyHorizon;
        s.SkyZenithColor = skyZenith;
        s.Environment = environment;
        s.EnvironmentIntensity = environmentIntensity;
        s.Exposure = exposure;
        s.Fog = fog;
        s.FogMode = FogMode.Linear;
        s.FogColor = fogColor;
        float start = float.IsFinite(fogStart) && fogStart >= 0 ? fogStart : 0f;
        float end = float.IsFinite(fogEnd) && fogEnd > start ? fogEnd : start + 100f;
        if (end != fogEnd) Log.Warning($"Range '{SceneObject.Name}': fog end {fogEnd} is not beyond its start {fogStart}; using {end}");
        s.FogStartDistance = start;
        s.FogEndDistance = end;
    }
}

/// <summary>A wind flag: swings about its pole and ripples, a little differently per flag.</summary>
public sealed class WindFlag : Component
{
    public float swingDegrees = 14f;
    public float frequency = 0.6f;
    public float phase;
    public float heading;

    protected override void Update()
    {
        float t = (float)(Time.Now % 1000.0) * frequency * MathF.Tau + phase;
        float yaw = heading + swingDegrees * (MathF.Sin(t) * 0.7f + MathF.Sin(t * 2.3f + 1.1f) * 0.3f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }
}
