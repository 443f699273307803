namespace Brasswork.Engine.Rendering;

/// <summary>Names of the materials every <see cref="MaterialLibrary"/> starts with.</summary>
public static class MaterialNames
{
    public const string BluedSteel = "blued_steel";
    public const string ParkerisedSteel = "parkerised_steel";
    public const string Stainless = "stainless";
    /// <summary>Dark grey manganese-phosphate finish of rifle barrels, bolts and small steel parts.</summary>
    public const string PhosphatedSteel = "phosphated_steel";
    public const string AnodisedAluminium = "anodised_aluminium";
    public const string Polymer = "polymer";
    /// <summary>Moulded grip texture on the same polymer (pistol grips, fore grips).</summary>
    public const string TexturedPolymer = "textured_polymer";
    public const string Rubber = "rubber";
    public const string Walnut = "walnut";
    public const string Birch = "birch";
    public const string Brass = "brass";
    public const string Copper = "copper";
    public const string PaintedMetal = "painted_metal";
    public const string PaperTarget = "paper_target";
    public const string Cardboard = "cardboard";
    public const string Concrete = "concrete";
    public const string Gravel = "gravel";
    public const string Grass = "grass";
    public const string Sky = "sky";
    // Optics and emitters of the weapon attachments.
    public const string LensGlass = "lens_glass";
    public const string ReticleRed = "reticle_red";
    public const string LaserBeam = "laser_beam";
    public const string LightLens = "light_lens";
    /// <summary>Matte black nitrided steel: modern pistol slides, darker and duller than bluing.</summary>
    public const string NitridedSteel = "nitrided_steel";
    /// <summary>Polymer with a moulded stipple for grip panels.</summary>
    public const string StippledPolymer = "stippled_polymer";
    /// <summary>Soft rubber with a pebbled checker for wrap-around grips and slip-on sleeves.</summary>
    public const string GripRubber = "grip_rubber";
    // Clothing of the first-person arms: woven nylon of tactical gloves and sleeves.
    public const string GloveFabric = "glove_fabric";
    public const string SleeveFabric = "sleeve_fabric";

    public static readonly IReadOnlyList<string> All =
    [
        BluedSteel, ParkerisedSteel, Stainless, PhosphatedSteel, AnodisedAluminium, Polymer, TexturedPolymer, Rubber, Walnut, Birch, Brass,
        Copper, PaintedMetal, PaperTarget, Cardboard, Concrete, Gravel, Grass, Sky,
        LensGlass, ReticleRed, LaserBeam, LightLens,
        NitridedSteel, StippledPolymer, GripRubber,
        GloveFabric, SleeveFabric,
    ];
}

/// <summary>
/// The engine's named materials: <see cref="Get"/> gives the shared instance (change it and every
/// user changes), <see cref="Create"/> a separate copy to tint. Colours are display colours, as
/// everywhere in the render model; pattern scales are in metres (kit meshes carry uv in metres).
/// An unknown name is logged once and gets <see cref="Fallback"/>, an unlit magenta that nobody
/// mistakes for a finished surface. Reach it as <c>engine.Get&lt;MaterialLibrary&gt;()</c>.
/// </summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public MaterialLibrary()
    {
        // Metals: no diffuse, the colour is the reflectance that tints highlights and reflections.
        // Even dark finishes reflect a good deal (bare steel about 55 %, blued steel still about a
        // fifth), so their colours stay well above black or they read as black plastic.
        Metal(MaterialNames.BluedSteel, new Color(0.40f, 0.42f, 0.48f), 0.28f, SurfacePattern.Brushed,
            new Color(0.30f, 0.32f, 0.37f), 0.06f, 0.25f);
        Metal(MaterialNames.ParkerisedSteel, new Color(0.46f, 0.46f, 0.44f), 0.78f, SurfacePattern.Speckle,
            new Color(0.32f, 0.32f, 0.31f), 0.02f, 0.8f, reflection: 0.6f);
        // Parkerised is a light grey-green; a rifle's barrel and bolt are the near-black phosphate.
        Metal(MaterialNames.PhosphatedSteel, new Color(0.27f, 0.27f, 0.28f), 0.62f, SurfacePattern.Speckle,
            new Color(0.19f, 0.19f, 0.20f), 0.02f, 0.6f, reflection: 0.6f);
        Metal(MaterialNames.Stainless, new Color(0.78f, 0.77f, 0.75f), 0.32f, SurfacePattern.Brushed,
            new Color(0.62f, 0.62f, 0.61f), 0.08f, 0.7f);
        Metal(MaterialNames.AnodisedAluminium, new Color(0.30f, 0.30f, 0.33f), 0.45f, SurfacePattern.Speckle,
            new Color(0.22f, 0.22f, 0.24f), 0.015f, 0.4f, reflection: 0.8f);
        // Nitride is a dark grey, rough-ish coat; kept above black like the other dark metals.
        Metal(MaterialNames.NitridedSteel, new Color(0.34f, 0.34f, 0.36f), 0.50f, SurfacePattern.Speckle,
            new Color(0.25f, 0.25f, 0.27f), 0.012f, 0.45f, reflection: 0.7f);
        Metal(MaterialNames.Brass, new Color(0.86f, 0.68f, 0.32f), 0.22f, SurfacePattern.None, Color.Black, 0.1f, 0f);
        Metal(MaterialNames.Copper, new Color(0.88f, 0.55f, 0.40f), 0.28f, SurfacePattern.None, Color.Black, 0.1f, 0f);

        // Dielectrics: coloured diffuse, white highlights.
        Dielectric(MaterialNames.Polymer, new Color(0.13f, 0.13f, 0.14f), 0.72f, 0.5f, SurfacePattern.Speckle,
            new Color(0.09f, 0.09f, 0.10f), 0.025f, 0.5f);
        // Grips need a texture that reads from arm's length: fine diamonds moulded in, rough in the grooves.
        Dielectric(MaterialNames.TexturedPolymer, new Color(0.12f, 0.12f, 0.13f), 0.8f, 0.4f, SurfacePattern.Knurl,
            new Color(0.06f, 0.06f, 0.065f), 0.006f, 0.8f);
        Dielectric(MaterialNames.Rubber, new Color(0.09f, 0.09f, 0.09f), 0.92f, 0.25f, SurfacePattern.Speckle,
            new Color(0.06f, 0.06f, 0.06f), 0.02f, 0.35f);
        // Grip textures: the moulded or pebbled relief is too fine to model, so the pattern carries it.
        Dielectric(MaterialNames.StippledPolymer, new Color(0.12f, 0.12f, 0.13f), 0.85f, 0.35f, SurfacePattern.Knurl,
            new Color(0.06f, 0.06f, 0.07f), 0.004f, 0.8f);
        Dielectric(MaterialNames.GripRubber, new Color(0.10f, 0.10f, 0.10f), 0.95f, 0.2f, SurfacePattern.Knurl,
            new Color(0.05f, 0.05f, 0.05f), 0.006f, 0.7f);
        Dielectric(MaterialNames.Walnut, new Color(0.42f, 0.26f, 0.15f), 0.55f, 0.6f, SurfacePattern.WoodGrain,
            new Color(0.26f, 0.14f, 0.08f), 0.18f, 0.55f);
        Dielectric(MaterialNames.Birch, new Color(0.86f, 0.74f, 0.56f), 0.6f, 0.5f, SurfacePattern.WoodGrain,
            new Color(0.72f, 0.57f, 0.38f), 0.3f, 0.4f);
        // Paint is a dielectric coat, whatever is under it.
        Dielectric(MaterialNames.PaintedMetal, new Color(0.45f, 0.47f, 0.44f), 0.5f, 0.6f, SurfacePattern.Speckle,
            new Color(0.38f, 0.40f, 0.37f), 0.03f, 0.3f);
        // Cloth scatters broadly and hardly reflects: rough, a faint weave at thread scale.
        Dielectric(MaterialNames.GloveFabric, new Color(0.40f, 0.34f, 0.26f), 0.93f, 0.08f, SurfacePattern.Fibre,
            new Color(0.30f, 0.25f, 0.19f), 0.004f, 0.45f);
        Dielectric(MaterialNames.SleeveFabric, new Color(0.24f, 0.26f, 0.21f), 0.95f, 0.06f, SurfacePattern.Fibre,
            new Color(0.18f, 0.20f, 0.16f), 0.006f, 0.4f);
        Dielectric(MaterialNames.PaperTarget, new Color(0.93f, 0.91f, 0.86f), 0.9f, 0.15f, SurfacePattern.Fibre,
            new Color(0.80f, 0.78f, 0.72f), 0.08f, 0.6f);
        Dielectric(MaterialNames.Cardboard, new Color(0.66f, 0.50f, 0.34f), 0.88f, 0.15f, SurfacePattern.Fibre,
            new Color(0.52f, 0.38f, 0.24f), 0.1f, 0.7f);
        Dielectric(MaterialNames.Concrete, new Color(0.56f, 0.55f, 0.52f), 0.9f, 0.2f, SurfacePattern.Concrete,
            new Color(0.36f, 0.35f, 0.33f), 1f, 0.8f);
        Dielectric(MaterialNames.Gravel, new Color(0.52f, 0.49f, 0.45f), 0.95f, 0.1f, SurfacePattern.Gravel,
            new Color(0.30f, 0.28f, 0.26f), 0.6f, 1f);
        Dielectric(MaterialNames.Grass, new Color(0.32f, 0.45f, 0.18f), 0.85f, 0.1f, SurfacePattern.Grass,
            new Color(0.16f, 0.26f, 0.08f), 0.5f, 0.9f);

        Add(new Material(MaterialNames.Sky, new Color(0.55f, 0.72f, 0.92f))
        {
            Shader = ShaderKind.Unlit, Roughness = 1f, Metalness = 0f, ReflectionStrength = 0f,
        });

        // Coated sight glass: see-through with a blue-green cast and a mirror-smooth face that catches the
        // studio's highlights; the faint red glow is the coating that reflects a reflex sight's dot.
        Add(new Material(MaterialNames.LensGlass, new Color(0.42f, 0.62f, 0.66f, 0.38f))
        {
            Roughness = 0.06f, Metalness = 0f, ReflectionStrength = 1f, Transparent = true,
            EmissionColor = new Color(0.05f, 0.012f, 0.012f),
        });
        // The reflex sight's dot and the laser's beam glow on their own, in any light.
        Add(new Material(MaterialNames.ReticleRed, new Color(0.9f, 0.08f, 0.05f))
        {
            Roughness = 0.4f, Metalness = 0f, ReflectionStrength = 0f, EmissionColor = new Color(1f, 0.12f, 0.08f),
        });
        Add(new Material(MaterialNames.LaserBeam, new Color(1f, 0.1f, 0.06f, 0.55f))
        {
            Shader = ShaderKind.Unlit, Roughness = 1f, Metalness = 0f, ReflectionStrength = 0f, Additive = true,
        });
        // A weapon light's lens: frosted white glass lit from behind by the lamp.
        Add(new Material(MaterialNames.LightLens, new Color(0.85f, 0.86f, 0.84f))
        {
            Roughness = 0.15f, Metalness = 0f, ReflectionStrength = 0.8f, EmissionColor = new Color(0.55f, 0.55f, 0.5f),
        });
    }

    /// <summary>What unknown names get: loud magenta, unlit, so a typo shows at once.</summary>
    public Material Fallback { get; } = new("missing material", new Color(1f, 0f, 1f))
    {
        Shader = ShaderKind.Unlit, Roughness = 1f, Metalness = 0f, ReflectionStrength = 0f,
    };

    public IEnumerable<string> Names => _materials.Keys;

    public bool Contains(string name) => _materials.ContainsKey(name);

    /// <summary>The shared material of the name, or <see cref="Fallback"/> (logged once per name).</summary>
    public Material Get(string name)
    {
        if (name != null && _materials.TryGetValue(name, out var m)) return m;
        Report(name);
        return Fallback;
    }

    /// <summary>A separate copy of the named material, for tinting one object.</summary>
    public Material Create(string name) => Get(name).Clone();

    /// <summary>Adds or replaces a named material (game-specific finishes).</summary>
    public void Register(string name, Material material)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("A material without a name cannot join the material library");
            return;
        }
        _materials[name] = material;
        _reported.Remove(name);
    }

    private void Report(string? name)
    {
        string key = name ?? "";
        if (_reported.Add(key))
            Log.Warning($"No material named '{key}' in the material library; drawing it magenta");
    }

    private void Add(Material m) => _materials[m.Name] = m;

    private void Metal(string name, Color color, float roughness, SurfacePattern pattern, Color patternColor,
        float patternScale, float patternStrength, float reflection = 1f) =>
        Add(new Material(name, color)
        {
            Metalness = 1f, Roughness = roughness, ReflectionStrength = reflection,
            Pattern = pattern, PatternColor = patternColor, PatternScale = patternScale, PatternStrength = patternStrength,
        });

    private void Dielectric(string name, Color color, float roughness, float reflection, SurfacePattern pattern,
        Color patternColor, float patternScale, float patternStrength) =>
        Add(new Material(name, color)
        {
            Metalness = 0f, Roughness = roughness, ReflectionStrength = reflection,
            Pattern = pattern, PatternColor = patternColor, PatternScale = patternScale, PatternStrength = patternStrength,
        });
}
