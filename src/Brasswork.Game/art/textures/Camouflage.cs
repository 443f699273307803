using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;

namespace Brasswork.Game.Art.Textures;

/// <summary>The camouflage finishes a weapon can wear; 0 is the plain factory finish (no texture).</summary>
public enum CamouflagePattern
{
    Plain = 0,
    Woodland = 1,
    Desert = 2,
    Digital = 3,
    TigerStripe = 4,
    Urban = 5,
    Arctic = 6,
}

/// <summary>
/// Camouflage patterns of our own, painted in code as tiling RGBA pictures: every shape is made from noise on
/// a lattice that wraps at the tile's edge, so a tile meets itself without a seam both ways, and fixed seeds
/// make every run paint the same pixels. <see cref="RepeatMetres"/> says how large one tile is on a weapon
/// (kit meshes carry box-projected uv in metres), so blotches come out a few centimetres across.
/// Resources: "textures/camo_&lt;n&gt;" (the tile) and "ui/camo_&lt;n&gt;" (a small swatch for lists), from
/// <see cref="RegisterAll"/>.
/// </summary>
public static class Camouflage
{
    public const int Count = 7;
    public const int DefaultSize = 512;
    public const int SwatchSize = 128;
    public const string TextureFolder = "textures";
    public const string SpriteFolder = "ui";

    private static readonly string[] Names = ["plain", "woodland", "desert", "digital", "tiger_stripe", "urban", "arctic"];

    // Colours from the base coat up: each later layer is painted over the ones before it.
    private static readonly Color[][] Palettes =
    [
        [],
        [new(0.40f, 0.44f, 0.28f), new(0.20f, 0.27f, 0.16f), new(0.38f, 0.27f, 0.17f), new(0.08f, 0.08f, 0.07f)],
        [new(0.78f, 0.68f, 0.50f), new(0.63f, 0.51f, 0.36f), new(0.47f, 0.37f, 0.26f), new(0.30f, 0.24f, 0.18f)],
        [new(0.56f, 0.57f, 0.50f), new(0.42f, 0.46f, 0.36f), new(0.31f, 0.34f, 0.26f), new(0.19f, 0.19f, 0.17f)],
        [new(0.50f, 0.47f, 0.33f), new(0.22f, 0.29f, 0.17f), new(0.09f, 0.09f, 0.07f)],
        [new(0.64f, 0.65f, 0.66f), new(0.45f, 0.46f, 0.48f), new(0.27f, 0.28f, 0.30f), new(0.09f, 0.09f, 0.10f)],
        [new(0.90f, 0.91f, 0.92f), new(0.74f, 0.76f, 0.78f), new(0.52f, 0.56f, 0.60f)],
    ];

    private static readonly float[] Repeats = [0f, 0.30f, 0.36f, 0.26f, 0.30f, 0.32f, 0.36f];

    public static bool IsPattern(int n) => n >= 1 && n < Count;

    /// <summary>The pattern's name in lower_snake_case ("woodland"), "plain" for 0, or "unknown".</summary>
    public static string NameOf(int n) => n >= 0 && n < Count ? Names[n] : "unknown";

    /// <summary>Metres of a weapon's surface one tile covers (0 for the plain finish).</summary>
    public static float RepeatMetres(int n) => n >= 0 && n < Count ? Repeats[n] : 0f;

    /// <summary>The colours the pattern is painted in, base coat first (empty for the plain finish).</summary>
    public static IReadOnlyList<Color> Palette(int n) => n >= 0 && n < Count ? Palettes[n] : [];

    /// <summary>
    /// The tile of pattern <paramref name="n"/> as RGBA bytes, <paramref name="size"/> pixels square, top row first;
    /// null for the plain finish, and (logged) for a pattern there is none of or a size outside 16..4096.
    /// </summary>
    public static byte[]? Pixels(int n, int size = DefaultSize)
    {
        if (n == 0) return null;
        if (!IsPattern(n))
        {
            Log.Warning($"Camouflage: there is no pattern {n} (1..{Count - 1}); the surface keeps its plain finish");
            return null;
        }
        if (size < 16 || size > 4096)
        {
            int fixedSize = Math.Clamp(size, 16, 4096);
            Log.Warning($"Camouflage: a {size} px tile cannot be painted; painting {fixedSize} px");
            size = fixedSize;
        }
        var layer = new byte[size * size];
        Paint((CamouflagePattern)n, size, layer);
        var palette = Palettes[n];
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                var c = palette[layer[i]];
                // A faint grain in the paint, so large blotches are not flat plastic.
                float grain = 1f + 0.05f * (TileNoise.Value(x * 64f / size, y * 64f / size, 64, 64, 900 + n) - 0.5f);
                rgba[i * 4] = ToByte(c.R * grain);
                rgba[i * 4 + 1] = ToByte(c.G * grain);
                rgba[i * 4 + 2] = ToByte(c.B * grain);
                rgba[i * 4 + 3] = 255;
            }
        return rgba;
    }

    /// <summary>The tile as a repeating, trilinear texture (null as for <see cref="Pixels"/>).</summary>
    public static Texture2D? Texture(int n, int size = DefaultSize)
    {
        var pixels = Pixels(n, size);
        if (pixels == null) return null;
        int s = (int)Math.Sqrt(pixels.Length / 4);
        var texture = Texture2D.FromRgba("camo " + NameOf(n), s, s, pixels);
        texture.WrapMode = TextureWrapMode.Repeat;
        texture.FilterMode = FilterMode.Trilinear;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A small preview for the shop's list: a quarter of the tile, shrunk, with a thin dark frame; null for the
    /// plain finish and for a pattern there is none of.
    /// </summary>
    public static Texture2D? Swatch(int n, int size = SwatchSize)
    {
        size = Math.Clamp(size, 16, 1024);
        var tile = Pixels(n, size * 2);
        if (tile == null) return null;
        int w = size * 2;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool frame = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                // The upper-left quarter of a tile twice the size: enough of the pattern to know it, at a readable size.
                for (int ch = 0; ch < 4; ch++)
                {
                    int value = tile[(y * w + x) * 4 + ch];
                    rgba[(y * size + x) * 4 + ch] = ch == 3 ? (byte)255 : frame ? (byte)(value * 0.35f) : (byte)value;
                }
            }
        var texture = Texture2D.FromRgba("camo swatch " + NameOf(n), size, size, rgba);
        texture.FilterMode = FilterMode.Bilinear;
        texture.WrapMode = TextureWrapMode.Clamp;
        texture.Apply();
        return texture;
    }

    /// <summary>Registers "textures/camo_&lt;n&gt;" and the swatch sprites "ui/camo_&lt;n&gt;" for n = 1..6; each is painted when first loaded.</summary>
    public static void RegisterAll(ResourceRegistry registry)
    {
        if (registry == null)
        {
            Log.Error("Camouflage.RegisterAll: no resource registry given");
            return;
        }
        for (int n = 1; n < Count; n++)
        {
            int pattern = n;
            Texture2D? tile = null;
            Sprite? swatch = null;
            registry.Register($"{TextureFolder}/camo_{n}", () => tile ??= Texture(pattern));
            registry.Register($"{SpriteFolder}/camo_{n}", () => swatch ??= Swatch(pattern) is { } t ? Sprite.FromTexture(t, "camo_" + pattern) : null);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ------------------------------------------------------------------ the patterns (u across, v down the tile)

    private static void Paint(CamouflagePattern pattern, int size, byte[] layer)
    {
        // Blocks of the digital pattern: a whole number across the tile, so it still wraps.
        int blocks = Math.Max(8, size / 8);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                layer[y * size + x] = pattern switch
                {
                    CamouflagePattern.Woodland => Woodland(u, v),
                    CamouflagePattern.Desert => Desert(u, v),
                    CamouflagePattern.Digital => Digital((MathF.Floor(u * blocks) + 0.5f) / blocks, (MathF.Floor(v * blocks) + 0.5f) / blocks),
                    CamouflagePattern.TigerStripe => Tiger(u, v),
                    CamouflagePattern.Urban => Urban(u, v),
                    CamouflagePattern.Arctic => Arctic(u, v),
                    _ => 0,
                };
            }
    }

    /// <summary>Noise with its sample point pushed about by two other noises: organic, lobed outlines.</summary>
    private static float Warped(float u, float v, int cellsU, int cellsV, int seed, float warp)
    {
        float wu = u + warp * (TileNoise.Fbm(u, v, 3, 3, 3, seed + 50) - 0.5f);
        float wv = v + warp * (TileNoise.Fbm(u, v, 3, 3, 3, seed + 60) - 0.5f);
        return TileNoise.Fbm(wu, wv, cellsU, cellsV, 4, seed);
    }

    private static byte Woodland(float u, float v)
    {
        // Big leafy blotches, wider than tall, with thin black branches laid over them.
        if (Warped(u, v, 5, 7, 110, 0.25f) > 0.60f) return 3;
        if (Warped(u, v, 3, 4, 120, 0.3f) > 0.56f) return 2;
        if (Warped(u, v, 3, 4, 130, 0.3f) > 0.50f) return 1;
        return 0;
    }

    private static byte Desert(float u, float v)
    {
        // Soft, sparse shapes on sand; small dark stones here and there.
        if (Warped(u, v, 9, 9, 240, 0.1f) > 0.70f) return 3;
        if (Warped(u, v, 3, 3, 220, 0.35f) > 0.60f) return 2;
        if (Warped(u, v, 2, 3, 210, 0.35f) > 0.52f) return 1;
        return 0;
    }

    private static byte Digital(float u, float v)
    {
        // The same kind of blotches as woodland, sampled on square blocks.
        if (Warped(u, v, 6, 6, 340, 0.2f) > 0.64f) return 3;
        float f = Warped(u, v, 4, 4, 320, 0.25f);
        if (f > 0.58f) return 2;
        if (f > 0.46f) return 1;
        return 0;
    }

    private static byte Tiger(float u, float v)
    {
        // Long horizontal brush strokes that taper: noise stretched along u, its ridges kept.
        float f = Warped(u, v, 2, 10, 410, 0.08f);
        float g = TileNoise.Fbm(u, v, 3, 6, 3, 430);
        if (f > 0.56f && g > 0.42f) return 2;
        if (f > 0.49f) return 1;
        return 0;
    }

    private static byte Urban(float u, float v)
    {
        // Greys in hard-edged plates: blotches snapped to a coarse stair, with small black chips.
        float su = MathF.Floor(u * 96) / 96 + 0.5f / 96, sv = MathF.Floor(v * 96) / 96 + 0.5f / 96;
        if (Warped(su, sv, 7, 7, 540, 0.15f) > 0.66f) return 3;
        if (Warped(u, v, 4, 4, 520, 0.22f) > 0.57f) return 2;
        if (Warped(u, v, 3, 3, 510, 0.22f) > 0.50f) return 1;
        return 0;
    }

    private static byte Arctic(float u, float v)
    {
        // Mostly snow: pale grey drifts and a few cold grey-blue marks.
        if (Warped(u, v, 5, 5, 640, 0.2f) > 0.67f) return 2;
        if (Warped(u, v, 3, 3, 620, 0.3f) > 0.55f) return 1;
        return 0;
    }

}

/// <summary>
/// The camouflage of one engine: each pattern's texture and painted material made once on first use (the
/// material also joins the <see cref="MaterialLibrary"/> as "camo_&lt;name&gt;"), and <see cref="Apply"/> to
/// paint a built model's camouflage surfaces (parts whose definition is marked <c>Camouflage</c>).
/// Reach it as <c>engine.Get&lt;CamouflageTextures&gt;()</c>.
/// </summary>
public sealed class CamouflageTextures
{
    private readonly Texture2D?[] _textures = new Texture2D?[Camouflage.Count];
    private readonly Material?[] _materials = new Material?[Camouflage.Count];

    /// <summary>The pattern's tile, or null for the plain finish (and, logged, for a pattern there is none of).</summary>
    public Texture2D? Texture(int n)
    {
        if (!Camouflage.IsPattern(n)) return n == 0 ? null : Camouflage.Texture(n);
        return _textures[n] ??= Camouflage.Texture(n);
    }

    /// <summary>
    /// A paint finish wearing the pattern, tiled at <see cref="Camouflage.RepeatMetres"/>: a matte dielectric
    /// coat whatever is under it. Null for the plain finish and for a pattern there is none of.
    /// </summary>
    public Material? Material(int n)
    {
        if (!Camouflage.IsPattern(n)) return null;
        if (_materials[n] is { } made) return made;
        var texture = Texture(n);
        if (texture == null) return null;
        float scale = 1f / Camouflage.RepeatMetres(n);
        var m = new Material("camo_" + Camouflage.NameOf(n), Color.White)
        {
            MainTexture = texture,
            MainTextureScale = new System.Numerics.Vector2(scale, scale),
            Metalness = 0f, Roughness = 0.72f, ReflectionStrength = 0.35f,
            Pattern = SurfacePattern.Speckle, PatternColor = new Color(0.86f, 0.86f, 0.86f), PatternScale = 0.03f, PatternStrength = 0.5f,
        };
        Engine.Engine.CurrentOrNull?.Get<MaterialLibrary>().Register(m.Name, m);
        return _materials[n] = m;
    }

    /// <summary>
    /// Paints pattern <paramref name="n"/> on the model's camouflage surfaces, or gives them back the material
    /// their definition names for 0. Returns how many parts changed; logs a model with no definition or no
    /// camouflage surface, and a pattern there is none of (the model is left as it was).
    /// </summary>
    public int Apply(ModelInstance model, int n)
    {
        if (model?.Definition == null)
        {
            Log.Warning("Camouflage: the model has no definition to find its camouflage surfaces in");
            return 0;
        }
        if (n != 0 && !Camouflage.IsPattern(n))
        {
            Log.Warning($"Camouflage: there is no pattern {n} (1..{Camouflage.Count - 1}); '{model.Definition.Name}' keeps its finish");
            return 0;
        }
        var paint = Material(n);
        var library = Engine.Engine.Current.Get<MaterialLibrary>();
        int changed = 0;
        foreach (var part in Marked(model.Definition.Parts))
        {
            var renderer = model.FindPart(part.Name)?.SceneObject.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            renderer.Material = paint ?? part.Material ?? (part.MaterialName != null ? library.Get(part.MaterialName) : library.Fallback);
            changed++;
        }
        if (changed == 0) Log.Warning($"Camouflage: '{model.Definition.Name}' has no camouflage surface; nothing painted");
        return changed;
    }

    private static IEnumerable<PartDefinition> Marked(IEnumerable<PartDefinition> parts)
    {
        foreach (var p in parts)
        {
            if (p == null) continue;
            if (p.Camouflage) yield return p;
            foreach (var c in Marked(p.Parts)) yield return c;
        }
    }
}
