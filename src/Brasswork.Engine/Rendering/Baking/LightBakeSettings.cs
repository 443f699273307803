namespace Brasswork.Engine.Rendering;

/// <summary>How finely and how softly the light baker works. Out-of-range values are clamped at bake time.</summary>
public sealed class LightBakeSettings
{
    /// <summary>Edges shorter than twice this are not split further (metres): the sharpest a shadow edge gets.</summary>
    public float MinEdgeLength { get; set; } = 0.05f;
    /// <summary>Longer edges are split before anything is evaluated, so shadows in the middle of a big floor are found.</summary>
    public float MaxEdgeLength { get; set; } = 0.5f;
    /// <summary>
    /// Most vertices one baked mesh may get. The refiner spends them on the clearest differences
    /// first; past a few thousand a big floor only gains pixel-sized triangles, which software GL
    /// sets up one by one on the drawing thread.
    /// </summary>
    public int VertexBudget { get; set; } = 4000;
    /// <summary>Reach of the contact darkening rays (metres); hits nearer than 80 % of it darken fully.</summary>
    public float AoDistance { get; set; } = 1f;
    /// <summary>0 = no contact darkening, 1 = full.</summary>
    public float AoStrength { get; set; } = 1f;
    public int AoRays { get; set; } = 24;
    /// <summary>Rays per light in a penumbra (a quarter of them elsewhere).</summary>
    public int ShadowRays { get; set; } = 16;
    /// <summary>Full angle of the sun's disc in degrees: the width of its soft shadow edges.</summary>
    public float SunAngle { get; set; } = 2f;
    /// <summary>Radius of point and spot lights for soft shadows (metres).</summary>
    public float LightRadius { get; set; } = 0.05f;
    /// <summary>
    /// Big flat static surfaces (boxes, planes, slabs with a face of at least <see cref="LightMapMinArea"/>
    /// square metres) also get their light as a small texture (<see cref="Renderer.BakedLightMap"/>):
    /// the renderer then draws their own few triangles with one texture read, not thousands of vertices.
    /// </summary>
    public bool LightMaps { get; set; } = true;
    public float LightMapMinArea { get; set; } = 0.5f;
    /// <summary>Wanted texels a metre; lowered for a surface whose map would pass <see cref="LightMapMaxSize"/>.</summary>
    public float LightMapTexelsPerMetre { get; set; } = 16f;
    /// <summary>Largest side of one map in texels.</summary>
    public int LightMapMaxSize { get; set; } = 256;
    /// <summary>
    /// Past this distance from <see cref="ViewPoint"/> (metres) edges count as shorter by distance over
    /// it, so far surfaces get coarser light: their triangles would be a few pixels on screen, which
    /// software GL pays for one by one and which show no finer light. 0 = the same detail everywhere.
    /// </summary>
    public float DetailDistance { get; set; } = 8f;
    /// <summary>Where the viewer stands; the baker takes the main camera's place when a bake starts (none: no falloff).</summary>
    public System.Numerics.Vector3? ViewPoint { get; set; }
    /// <summary>Bake renderers and vertices on several cores.</summary>
    public bool Parallel { get; set; } = true;

    internal LightBakeSettings Sanitized()
    {
        static float F(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
        var s = new LightBakeSettings
        {
            MinEdgeLength = F(MinEdgeLength, 0.05f, 0.002f, 10f),
            AoDistance = F(AoDistance, 1f, 0f, 100f),
            AoStrength = F(AoStrength, 1f, 0f, 1f),
            AoRays = Math.Clamp(AoRays, 1, 256),
            ShadowRays = Math.Clamp(ShadowRays, 1, 256),
            SunAngle = F(SunAngle, 2f, 0f, 30f),
            LightRadius = F(LightRadius, 0.05f, 0f, 5f),
            VertexBudget = Math.Clamp(VertexBudget, 3, 10_000_000),
            Parallel = Parallel,
            LightMaps = LightMaps,
            LightMapMinArea = F(LightMapMinArea, 0.5f, 0f, 1e6f),
            LightMapTexelsPerMetre = F(LightMapTexelsPerMetre, 16f, 0.01f, 1000f),
            LightMapMaxSize = Math.Clamp(LightMapMaxSize, 8, 2048),
            DetailDistance = F(DetailDistance, 8f, 0f, 1e6f),
            ViewPoint = ViewPoint is { } v && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : null,
        };
        s.MaxEdgeLength = F(MaxEdgeLength, 0.5f, s.MinEdgeLength * 2f, 1000f);
        return s;
    }
}
