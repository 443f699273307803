/*
 * Paints the age badges and hands them to the resource registry. RegisterAll ties each age in Ages
 * to a path whose callback reads a lazy sprite from Cache, so a badge is painted on first load and
 * then shared. Draw bypasses that cache and paints anew on each call: DrawBadge lays down the face
 * in the colours from ColoursOf, then the text. Glyphs places the characters and Digit builds each
 * numeral from strokes, so no font is involved.
 */
using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using static Brasswork.Game.Art.Sprites.Shape;
using static Brasswork.Game.Art.Sprites.SpriteStyle;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// The age-rating pictures of the publisher's age button: a rounded badge in the rating's colour
/// (green for the youngest, blue, amber) with the age and a plus sign in bold white strokes.
/// Registered as "My/Textrues/&lt;age&gt;"; 192 px square, 96 UI units on screen.
/// </summary>
public static class AgeBadgeArt
{
    public const string ResourceFolder = "My/Textrues";
    public const int Pixels = 192;

    /// <summary>The ages a host reports below adulthood.</summary>
    public static IReadOnlyList<int> Ages { get; } = [3, 8, 12, 16];

    /// <summary>
    /// Must stay below Ages: static initializers run in textual order, and this one enumerates it.
    /// Concurrent first reads wait for a single drawing; an exception from that drawing is kept and
    /// rethrown on later reads.
    /// </summary>
    private static readonly Dictionary<int, Lazy<Sprite>> Cache = Ages.ToDictionary(a => a, a =>
        new Lazy<Sprite>(() => Draw(a).ToSprite(), LazyThreadSafetyMode.ExecutionAndPublication));

    public static string PathOf(int age) => ResourceFolder + "/" + age.ToString(CultureInfo.InvariantCulture);

    public static void RegisterAll(ResourceRegistry registry)
    {
        foreach (var age in Ages)
        {
            var lazy = Cache[age];
            // Value is read inside the callback, so registering alone draws nothing.
            registry.Register(PathOf(age), () => lazy.Value);
        }
    }

    /// <summary>Draws the badge of <paramref name="age"/> afresh.</summary>
    public static SpriteArt Draw(int age)
    {
        var p = new SpritePainter(Pixels, Pixels, Pixels / (float)IconGrid);
        DrawBadge(p, age);
        var name = "age_" + age.ToString(CultureInfo.InvariantCulture);
        // The four zeros are the nine-slice borders: the badge scales as a whole.
        return new SpriteArt(name, p.ToTexture(name), 0, 0, 0, 0);
    }

    /// <summary>
    /// Arms are tried in order, so the second covers 12 to 15: 3 and 8 give green, 12 blue, 16
    /// amber.
    /// </summary>
    internal static (Color Light, Color Deep) ColoursOf(int age) => age switch
    {
        < 12 => (Hex("#4fae52"), Hex("#2f7a35")),
        < 16 => (Hex("#3f86cf"), Hex("#25598f")),
        _ => (Hex("#e3a232"), Hex("#b06f12")),
    };

    private static void DrawBadge(SpritePainter p, int age)
    {
        var (light, deep) = ColoursOf(age);
        var badge = RoundRect(5, 5, 59, 59, 11);
        p.Shadow(badge, Shadow, 0, 1.5f, 2.5f);
        // The gradient runs from 5 to 59, the badge's own top and bottom; change them together.
        p.Fill(badge, Paint.Vertical(5, light, 59, deep));
        p.InnerHighlight(badge, White(0.35f), 3f);
        p.Fill(RoundRect(9, 9, 55, 55, 8).Outline(1.6f), White(0.85f));

        var text = Glyphs(age.ToString(CultureInfo.InvariantCulture) + "+");
        // The same shape 1.2 units lower, filled before the white text so that it shows only as a
        // shadow.
        p.Fill(text.Translate(0, 1.2f), Black(0.35f));
        p.Fill(text, Glyph);
    }

    // Stroke glyphs on a cell of DigitW × DigitH units, centred on the badge.
    private const float DigitW = 12.5f, DigitH = 22f, PlusW = 11f, Gap = 3.2f, StrokeW = 5.2f;

    private static Shape Glyphs(string s)
    {
        float width = 0;
        foreach (char c in s) width += (c == '+' ? PlusW : DigitW) + Gap;
        // No gap follows the last character. "16+" measures 12.5 + 3.2 + 12.5 + 3.2 + 11 = 42.4,
        // so x starts at 10.8. The advances in the loop below must match this sum or the text
        // drifts off centre.
        width -= Gap;
        float x = 32 - width / 2, top = 32 - DigitH / 2;
        var parts = new List<Shape>();
        foreach (char c in s)
        {
            if (c == '+')
            {
                float cx = x + PlusW / 2, cy = 32, h = PlusW / 2;
                // Ends are pulled in by half a stroke so the caps stay within PlusW.
                parts.Add(Line(cx - h + StrokeW / 2, cy, cx + h - StrokeW / 2, cy, StrokeW * 0.9f));
                parts.Add(Line(cx, cy - h + StrokeW / 2, cx, cy + h - StrokeW / 2, StrokeW * 0.9f));
                x += PlusW + Gap;
                continue;
            }
            parts.Add(Digit(c - '0', x, top));
            x += DigitW + Gap;
        }
        return UnionOf([.. parts]);
    }

    /// <summary>A digit from strokes in a unit cell (y down), scaled into the glyph box.</summary>
    private static Shape Digit(int d, float x0, float y0)
    {
        // The stroke's half width stays inside the cell.
        float ix = x0 + StrokeW / 2, iy = y0 + StrokeW / 2, w = DigitW - StrokeW, h = DigitH - StrokeW;
        // Maps 0..1 onto the stroke's centre line, a span of 7.3 by 16.8 units.
        Vector2 Q(float u, float v) => new(ix + u * w, iy + v * h);
        // Takes the vertical range first. The radius is half the shorter side, so Loop(0, 1) has
        // fully rounded ends of radius 3.65.
        Shape Loop(float v0, float v1, float u0 = 0, float u1 = 1) =>
            RoundRect(ix + u0 * w, iy + v0 * h, ix + u1 * w, iy + v1 * h, MathF.Min((u1 - u0) * w, (v1 - v0) * h) * 0.5f).Outline(StrokeW);
        return d switch
        {
            0 => Loop(0, 1),
            1 => Polyline(StrokeW, Q(0.15f, 0.2f), Q(0.6f, 0), Q(0.6f, 1)),
            2 => Polyline(StrokeW, Q(0, 0.2f), Q(0.25f, 0), Q(0.75f, 0), Q(1, 0.22f), Q(0.95f, 0.42f), Q(0, 1), Q(1, 1)),
            3 => Polyline(StrokeW, Q(0, 0.1f), Q(0.3f, 0), Q(0.75f, 0), Q(1, 0.2f), Q(0.9f, 0.4f), Q(0.4f, 0.48f))
                .Union(Polyline(StrokeW, Q(0.4f, 0.48f), Q(0.9f, 0.56f), Q(1, 0.78f), Q(0.75f, 1), Q(0.3f, 1), Q(0, 0.9f))),
            4 => Polyline(StrokeW, Q(0.75f, 1), Q(0.75f, 0), Q(0, 0.68f), Q(1, 0.68f)),
            5 => Polyline(StrokeW, Q(1, 0), Q(0.08f, 0), Q(0.02f, 0.44f), Q(0.5f, 0.38f), Q(0.9f, 0.48f), Q(1, 0.72f),
                Q(0.8f, 1), Q(0.3f, 1), Q(0, 0.9f)),
            6 => Polyline(StrokeW, Q(0.9f, 0.04f), Q(0.5f, 0), Q(0.12f, 0.22f), Q(0, 0.62f))
                .Union(Loop(0.44f, 1)),
            7 => Polyline(StrokeW, Q(0, 0), Q(1, 0), Q(0.35f, 1)),
            8 => Loop(0, 0.46f, 0.06f, 0.94f).Union(Loop(0.46f, 1)),
            _ => Polyline(StrokeW, Q(0.1f, 0.96f), Q(0.5f, 1), Q(0.88f, 0.78f), Q(1, 0.38f))
                .Union(Loop(0, 0.56f)),
        };
    }
}
