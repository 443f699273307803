using System.Numerics;
using Brasswork.Engine;
using static Brasswork.Game.Art.Sprites.Shape;
using static Brasswork.Game.Art.Sprites.SpriteStyle;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// What the aiming pad draws in the view: the crosshair, the laser dot and its halo, the scope's
/// vignette with its reticle, and the two bullet holes. Each is drawn once and kept.
/// </summary>
public static class AimArt
{
    private static readonly Lazy<Texture2D> CrosshairTex = new(DrawCrosshair);
    private static readonly Lazy<Texture2D> DotTex = new(() => SoftDisc("Laser dot", 64, 0.55f, 2.2f));
    private static readonly Lazy<Texture2D> HaloTex = new(() => SoftDisc("Laser halo", 64, 0f, 1.6f));
    private static readonly Lazy<Sprite> ScopeSprite = new(DrawScope);
    private static readonly Lazy<Texture2D> PaperHoleTex = new(DrawPaperHole);
    private static readonly Lazy<Texture2D> HardHoleTex = new(DrawHardHole);

    /// <summary>A thin brass ring with a centre dot, on a faint dark edge so it reads on paper and sky alike.</summary>
    public static Texture2D Crosshair => CrosshairTex.Value;
    /// <summary>White disc with a soft edge (tinted red by its material).</summary>
    public static Texture2D LaserDot => DotTex.Value;
    /// <summary>White glow fading to nothing (tinted red, drawn additive).</summary>
    public static Texture2D LaserHalo => HaloTex.Value;
    /// <summary>Square scope view: black outside the lens, a dark rim, fine crosshairs with thick outer posts and a centre dot.</summary>
    public static Sprite ScopeVignette => ScopeSprite.Value;
    /// <summary>A clean punched hole with a torn grey paper rim.</summary>
    public static Texture2D PaperHole => PaperHoleTex.Value;
    /// <summary>A dark hole with a rough scorched ring, for wood and metal.</summary>
    public static Texture2D HardHole => HardHoleTex.Value;

    private static Texture2D DrawCrosshair()
    {
        var p = new SpritePainter(128, 128);
        var ring = Ring(64, 64, 40, 4f);
        var dot = Circle(64, 64, 4.5f);
        var s = UnionOf(ring, dot);
        p.Fill(s.Offset(2.5f), Black(0.45f));
        p.Fill(s, Brass);
        var t = p.ToTexture("Crosshair");
        t.WrapMode = TextureWrapMode.Clamp;
        return t;
    }

    private static Sprite DrawScope()
    {
        const int size = 512;
        const float c = size / 2f, lens = size / 2f - 6f;
        var p = new SpritePainter(size, size);
        p.Fill(RoundRect(0, 0, size, size, 0), Color.Black);
        p.Erase(Circle(c, c, lens));
        // The rim darkens into the lens, as an eyepiece does.
        p.Fill(Ring(c, c, lens - 10f, 20f), new Color(0f, 0f, 0f, 0.55f));
        var dark = new Color(0.03f, 0.03f, 0.03f, 0.95f);
        p.Fill(UnionOf(
            Line(c - lens, c, c - 60, c, 7f), Line(c + 60, c, c + lens, c, 7f),
            Line(c, c - lens, c, c - 60, 7f), Line(c, c + 60, c, c + lens, 7f)), dark);
        p.Fill(UnionOf(Line(c - 60, c, c + 60, c, 1.6f), Line(c, c - 60, c, c + 60, 1.6f)), dark);
        p.Fill(Circle(c, c, 3f), new Color(0.75f, 0.12f, 0.08f));
        var tex = p.ToTexture("Scope view");
        tex.WrapMode = TextureWrapMode.Clamp;
        return new SpriteArt("Scope view", tex, 0, 0, 0, 0).ToSprite();
    }

    private static Texture2D SoftDisc(string name, int size, float core, float falloff)
    {
        var t = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = Radius(x, y, size);
                float a = r <= core ? 1f : MathF.Pow(Mathx.Clamp01(1f - (r - core) / (1f - core)), falloff);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    private static Texture2D DrawPaperHole()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "Paper hole") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = Radius(x, y, size);
                float ang = MathF.Atan2(y - size / 2f, x - size / 2f);
                // Torn fibres: the rim's reach wobbles around the hole.
                float tear = 0.62f + 0.16f * Noise(ang * 5f) + 0.06f * Noise(ang * 17f + 3f);
                Color c;
                if (r < 0.42f) c = new Color(0.05f, 0.05f, 0.05f, 1f);
                else if (r < tear)
                {
                    float k = (r - 0.42f) / MathF.Max(tear - 0.42f, 1e-3f);
                    float g = 0.42f + 0.25f * k;
                    c = new Color(g, g, g * 0.97f, 0.9f * (1f - k * k));
                }
                else c = new Color(0.5f, 0.5f, 0.5f, 0f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture2D DrawHardHole()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "Impact hole") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = Radius(x, y, size);
                float ang = MathF.Atan2(y - size / 2f, x - size / 2f);
                float reach = 0.8f + 0.12f * Noise(ang * 7f) + 0.08f * Noise(ang * 23f + 1f);
                float speck = Hash(x * 31 + y * 17) * 0.2f;
                Color c;
                if (r < 0.24f) c = new Color(0.02f, 0.02f, 0.02f, 1f);
                else if (r < reach)
                {
                    float k = (r - 0.24f) / MathF.Max(reach - 0.24f, 1e-3f);
                    float v = 0.06f + 0.12f * k + speck * 0.3f;
                    c = new Color(v * 1.1f, v * 0.9f, v * 0.7f, Mathx.Clamp01((1f - k) * 1.1f - speck * 0.5f));
                }
                else c = new Color(0.1f, 0.08f, 0.06f, 0f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static float Radius(int x, int y, int size)
    {
        float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy) * 2f;
    }

    // Smooth periodic wobble in -1..1 from a few fixed sines: cheap and the same on every machine.
    private static float Noise(float a) => (MathF.Sin(a) * 0.6f + MathF.Sin(a * 2.3f + 1.7f) * 0.4f);

    private static float Hash(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 13;
        h *= 1274126177u;
        return (h & 0xffff) / 65535f;
    }
}
