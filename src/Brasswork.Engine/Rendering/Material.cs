using System.Numerics;

namespace Brasswork.Engine.Rendering;

public enum ShaderKind { Lit, Unlit }

/// <summary>
/// Fine surface detail a lit material carries on top of its colour: a tiling greyscale detail map
/// made once per pattern. Its red channel blends <see cref="Material.Color"/> towards
/// <see cref="Material.PatternColor"/>, green scales roughness (0.5 = unchanged, 0 = half, 1 = one and a half
/// times), blue is cavity (1 = open, 0 = fully shadowed groove). Sampled with the mesh's texture
/// coordinates divided by <see cref="Material.PatternScale"/>; meshes from the modelling kit carry
/// texture coordinates in metres, so a pattern keeps its size on every part.
/// </summary>
public enum SurfacePattern
{
    None,
    /// <summary>Long grain lines with growth rings and pores (walnut, birch).</summary>
    WoodGrain,
    /// <summary>Fine straight scratches along u (stainless, aluminium).</summary>
    Brushed,
    /// <summary>Crossed diamond grooves (grips, knobs).</summary>
    Knurl,
    /// <summary>Fine granular speckle (parkerised steel, painted metal, polymer stipple).</summary>
    Speckle,
    /// <summary>Soft fibres (paper targets, cardboard).</summary>
    Fibre,
    /// <summary>Mottled aggregate with pits (concrete).</summary>
    Concrete,
    /// <summary>Coarse stones (gravel).</summary>
    Gravel,
    /// <summary>Blades and clumps (grass).</summary>
    Grass,
}

/// <summary>
/// How a surface is drawn. Materials are plain shared objects: every renderer that holds the same
/// material changes with it; <see cref="Clone"/> makes a separate one.
/// </summary>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public Material() { }
    public Material(string name) => Name = name;
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; } = "Material";
    /// <summary>Main colour, multiplied with the texture (and with vertex colours when the mesh has them).</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>Texture coordinates are uv * scale + offset (tiling of camouflage patterns).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;
    /// <summary>Added after lighting; black = no glow.</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;

    /// <summary>Microsurface roughness, 0 = mirror, 1 = chalk. Drives the width and strength of highlights.</summary>
    public float Roughness { get; set; } = 0.6f;
    /// <summary>0 = dielectric (wood, polymer, paper: white highlights, coloured diffuse); 1 = metal
    /// (no diffuse, highlights and reflections tinted by <see cref="Color"/>).</summary>
    public float Metalness { get; set; }
    /// <summary>How strongly the environment (sky or studio) is reflected, 1 = physically plausible.</summary>
    public float ReflectionStrength { get; set; } = 1f;
    /// <summary>Procedural detail on top of the colour; see <see cref="SurfacePattern"/>.</summary>
    public SurfacePattern Pattern { get; set; }
    /// <summary>Second colour of the pattern (dark grain of wood, pits of concrete).</summary>
    public Color PatternColor { get; set; } = Color.Black;
    /// <summary>Size of one repeat of the pattern in texture units (metres on kit meshes).</summary>
    public float PatternScale { get; set; } = 0.1f;
    /// <summary>How visible the pattern is, 0..1.</summary>
    public float PatternStrength { get; set; } = 1f;
    /// <summary>Alpha-blended, drawn after all opaque surfaces, back to front, without depth writes.</summary>
    public bool Transparent { get; set; }
    /// <summary>Draw both faces (no back-face culling): thin sheets such as decals' and leaves.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Light added to what is behind (muzzle flashes, sparks): drawn with the transparent ones, no fog.</summary>
    public bool Additive { get; set; }

    public int RenderQueue => Transparent || Additive ? TransparentQueue : OpaqueQueue;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material '{Name}'";
}
