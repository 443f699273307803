/*
 * Paints one card per range and hands it out as raw bytes or as a sprite. Sprite asks Pixels for
 * the bytes and wraps them in a texture; Pixels paints a card the first time it is requested and
 * afterwards answers from a cache guarded by a lock. Each scene method layers fills from back to
 * front, sky or walls first and the bench near the end, so the order of calls decides what hides
 * what. The helpers for lanes, benches, targets, cans and plates take design units with y pointing
 * down, and the painter is given the scale.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// The range list's card pictures, painted in the interface's flat, softly shaded style: 0 the outdoor
/// lane with ring targets, 1 the dark range under spotlights, 2 cans on a stand, 3 the long-distance
/// field, 4 the indoor range with steel plates. Drawn in a 240 × 200 design space at twice the size.
/// </summary>
public static class RangePictures
{
    /// <summary>
    /// Valid ranges are 0 to Count - 1. The switch in Pixels does not read this value, so a new
    /// picture needs both a new case and a higher count.
    /// </summary>
    public const int Count = 5;
    public const float W = 240f, H = 200f;
    public const int Scale = 2;

    /// <summary>
    /// Finished bytes by range number, read and written only while Gate is held.
    /// </summary>
    private static readonly Dictionary<int, byte[]> Painted = [];
    private static readonly object Gate = new();

    /// <summary>The picture of range <paramref name="range"/>; an unknown range gets a plain card (logged).</summary>
    public static Sprite Sprite(int range)
    {
        // Only the bytes are cached; each call builds a new texture and sprite around them.
        var rgba = Pixels(range);
        // These must equal the size given to the painter in Pixels: 240 * 2 by 200 * 2, or 480 ×
        // 400 pixels.
        int w = (int)W * Scale, h = (int)H * Scale;
        var tex = Texture2D.FromRgba("range picture " + range, w, h, rgba);
        tex.FilterMode = FilterMode.Bilinear;
        // Clamping keeps bilinear sampling at one edge from blending in colour from the opposite
        // edge.
        tex.WrapMode = TextureWrapMode.Clamp;
        tex.Apply();
        // The zero border means the card is scaled whole, not nine-sliced. At 200 pixels per unit
        // it measures 2.4 × 2 world units.
        return new Sprite("range_" + range, tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), SpriteArt.DefaultPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>Straight RGBA, top row first; the same bytes every time.</summary>
    public static byte[] Pixels(int range)
    {
        // The lock is held during painting as well, so two threads asking for the same range
        // cannot both paint it; the second waits and finds the cached bytes.
        lock (Gate)
        {
            // This is the cached array itself, not a copy, so callers must treat it as read-only
            // or later requests will see their changes.
            if (Painted.TryGetValue(range, out var done)) return done;
            var p = new SpritePainter((int)W * Scale, (int)H * Scale, Scale);
            switch (range)
            {
                case 0: Outdoor(p); break;
                case 1: Dark(p); break;
                case 2: Cans(p); break;
                case 3: LongDistance(p); break;
                case 4: Indoor(p); break;
                default:
                    Log.Warning($"Range pictures: there is no range {range} (0-{Count - 1}); a plain card is painted");
                    p.Fill(Frame(), new Color(0.2f, 0.21f, 0.23f));
                    break;
            }
            // Painted after the scene so that ground, walls and bench cannot cover the rim.
            Border(p);
            var bytes = p.ToRgba32();
            // Plain cards are stored too, so an unknown range logs its warning on the first
            // request only.
            Painted[range] = bytes;
            return bytes;
        }
    }

    private static Shape Frame() => Shape.RoundRect(0, 0, W, H, 10);

    private static void Border(SpritePainter p)
    {
        // Outline centres the band on the card's edge, so only about 1.25 of the 2.5 units fall
        // inside the canvas.
        p.Fill(Shape.RoundRect(0, 0, W, H, 10).Outline(2.5f), new Color(0.85f, 0.65f, 0.25f), 0.9f);
    }

    // A lane seen from the firing line: perspective edges towards a vanishing point.
    private static void Lane(SpritePainter p, float horizon, Color ground, Color laneColor, float topHalf = 18f, float bottomHalf = 120f)
    {
        // The ground fills the full width below the horizon, and the lane is then laid over it.
        // With the default half-widths the lane runs from x 102–138 at the horizon to 0–240 at the
        // bottom.
        p.Fill(Shape.Polygon(new(0, horizon), new(W, horizon), new(W, H), new(0, H)), ground);
        p.Fill(Shape.Polygon(new(W / 2 - topHalf, horizon), new(W / 2 + topHalf, horizon), new(W / 2 + bottomHalf, H), new(W / 2 - bottomHalf, H)), laneColor);
    }

    private static void Bench(SpritePainter p, Color top)
    {
        // The table top widens from 220 units at y 176 to the full 240 at the bottom edge, so it
        // hides whatever was painted there before.
        p.Fill(Shape.Polygon(new(10, 176), new(W - 10, 176), new(W, 200), new(0, 200)), top);
        p.Fill(Shape.Line(10, 176, W - 10, 176, 1.5f), new Color(1f, 1f, 1f), 0.25f);
    }

    private static void RingTarget(SpritePainter p, float cx, float cy, float r, float postBottom, Color post, float light = 1f)
    {
        // The post goes first so the board hides its upper part. Its width is 18% of the radius
        // but at least 1.2: a radius of 11 gives 1.98, while 3.2 would give 0.58 and is raised to
        // 1.2.
        p.Fill(Shape.Line(cx, cy, cx, postBottom, MathF.Max(1.2f, r * 0.18f)), post);
        p.Fill(Shape.RoundRect(cx - r * 1.15f, cy - r * 1.15f, cx + r * 1.15f, cy + r * 1.15f, r * 0.1f), Shade(new Color(0.93f, 0.9f, 0.82f), light));
        Color[] rings = [new(0.95f, 0.95f, 0.93f), new(0.12f, 0.12f, 0.12f), new(0.2f, 0.42f, 0.78f), new(0.85f, 0.2f, 0.16f), new(0.96f, 0.8f, 0.2f)];
        // Largest disc first, each smaller one leaving a ring of the last visible. The radii are
        // 1, 0.81, 0.62, 0.43 and 0.24 of r; a sixth colour would shrink to 0.05 and a seventh
        // would turn negative.
        for (int i = 0; i < rings.Length; i++)
            p.Fill(Shape.Circle(cx, cy, r * (1f - i * 0.19f)), Shade(rings[i], light));
    }

    /// <summary>
    /// Scales the colour and keeps alpha. A factor above 1 brightens without clamping here, so
    /// light colours can pass 1.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static void Outdoor(SpritePainter p)
    {
        p.Fill(Frame(), Paint.Vertical(0, new Color(0.36f, 0.58f, 0.86f), 96, new Color(0.78f, 0.86f, 0.92f)));
        p.Fill(Shape.Circle(196, 30, 13), new Color(1f, 0.95f, 0.78f));
        // A wider disc at a quarter strength over the sun gives it a soft halo.
        p.Fill(Shape.Circle(196, 30, 22), new Color(1f, 0.95f, 0.78f), 0.25f);
        // Tree line and a berm behind the targets.
        for (int i = 0; i < 9; i++)
            p.Fill(Shape.Circle(i * 30f + 6f, 92f - (i % 3) * 4f, 16f + (i % 2) * 5f), new Color(0.2f, 0.36f, 0.22f));
        // The berm reaches 10 units past both sides, which puts most of its rounded ends off the
        // card; the lane then covers it from y 110 down.
        p.Fill(Shape.RoundRect(-10, 92, W + 10, 120, 12), new Color(0.46f, 0.36f, 0.24f));
        Lane(p, 110, new Color(0.36f, 0.55f, 0.26f), new Color(0.44f, 0.62f, 0.3f));
        RingTarget(p, 76, 96, 11, 118, new Color(0.35f, 0.25f, 0.15f));
        RingTarget(p, 120, 92, 12, 118, new Color(0.35f, 0.25f, 0.15f));
        RingTarget(p, 164, 96, 11, 118, new Color(0.35f, 0.25f, 0.15f));
        Bench(p, new Color(0.55f, 0.42f, 0.28f));
    }

    private static void Dark(SpritePainter p)
    {
        p.Fill(Frame(), Paint.Vertical(0, new Color(0.03f, 0.04f, 0.07f), H, new Color(0.08f, 0.09f, 0.12f)));
        Lane(p, 104, new Color(0.07f, 0.08f, 0.1f), new Color(0.1f, 0.11f, 0.13f));
        // Spotlight cones from the ceiling onto each target, and their pools on the floor.
        float[] xs = [70, 120, 170];
        // The cones widen from 8 units at the ceiling to 44 at y 124, where the pool is centred.
        // They are painted before the targets, so their glow tints the background and not the
        // boards.
        foreach (var x in xs)
        {
            p.Fill(Shape.Polygon(new(x - 4, 0), new(x + 4, 0), new(x + 22, 124), new(x - 22, 124)), new Color(1f, 0.93f, 0.7f), 0.14f);
            p.Fill(Shape.Circle(x, 124, 20), new Color(1f, 0.9f, 0.65f), 0.12f);
            p.Fill(Shape.RoundRect(x - 5, 0, x + 5, 6, 2), new Color(0.8f, 0.8f, 0.75f));
        }
        // The x positions repeat those in xs and must move with them, or a target leaves its
        // light. The 0.95 dims board and rings but not the post.
        RingTarget(p, 70, 96, 11, 122, new Color(0.2f, 0.2f, 0.22f), 0.95f);
        RingTarget(p, 120, 92, 12, 122, new Color(0.2f, 0.2f, 0.22f), 0.95f);
        RingTarget(p, 170, 96, 11, 122, new Color(0.2f, 0.2f, 0.22f), 0.95f);
        Bench(p, new Color(0.18f, 0.17f, 0.16f));
    }

    private static void Can(SpritePainter p, float cx, float bottom, float w, float h, Color c)
    {
        // The horizontal gradient, from 70% brightness on the left to 115% on the right, makes the
        // flat rectangle look round.
        p.Fill(Shape.RoundRect(cx - w / 2, bottom - h, cx + w / 2, bottom, 1.5f), Paint.Linear(new(cx - w / 2, 0), Shade(c, 0.7f), new(cx + w / 2, 0), Shade(c, 1.15f)));
        // The label spans 38% to 62% of the height; on a can 22 high that is 8.36 to 13.64 above
        // its base.
        p.Fill(Shape.RoundRect(cx - w / 2, bottom - h * 0.62f, cx + w / 2, bottom - h * 0.38f, 0.5f), new Color(0.95f, 0.95f, 0.92f), 0.85f);
        p.Fill(Shape.RoundRect(cx - w / 2, bottom - h - 1.2f, cx + w / 2, bottom - h + 1.2f, 1.2f), new Color(0.8f, 0.82f, 0.84f));
    }

    private static void Cans(SpritePainter p)
    {
        p.Fill(Frame(), Paint.Vertical(0, new Color(0.52f, 0.68f, 0.86f), 100, new Color(0.88f, 0.86f, 0.78f)));
        p.Fill(Shape.Polygon(new(0, 84), new(60, 62), new(120, 80), new(190, 58), new(W, 76), new(W, 110), new(0, 110)), new Color(0.62f, 0.6f, 0.5f));
        Lane(p, 104, new Color(0.7f, 0.6f, 0.42f), new Color(0.76f, 0.66f, 0.48f), 30f, 130f);
        // A plank stand on two trestles with a row of cans.
        var wood = new Color(0.5f, 0.34f, 0.2f);
        p.Fill(Shape.Line(68, 116, 60, 134, 3f), wood);
        p.Fill(Shape.Line(172, 116, 180, 134, 3f), wood);
        // The plank's top, y 110, is the base line passed to the lower row of cans.
        p.Fill(Shape.RoundRect(50, 110, 190, 118, 2), new Color(0.62f, 0.44f, 0.27f));
        Color[] colours = [new(0.8f, 0.16f, 0.14f), new(0.2f, 0.5f, 0.3f), new(0.85f, 0.7f, 0.2f), new(0.2f, 0.36f, 0.7f), new(0.75f, 0.2f, 0.16f), new(0.3f, 0.3f, 0.32f)];
        // Centres run from 64 to 176.5, so with a width of 13 the row covers 57.5 to 183 and stays
        // on the plank, which spans 50 to 190.
        for (int i = 0; i < colours.Length; i++)
            Can(p, 64 + i * 22.5f, 110, 13, 22, colours[i]);
        // The upper cans stand at y 88, the plank's 110 less a can height of 22, nearly centred on
        // the third and fourth cans at 109 and 131.5.
        Can(p, 108, 88, 13, 22, new Color(0.8f, 0.5f, 0.15f));
        Can(p, 130, 88, 13, 22, new Color(0.4f, 0.2f, 0.5f));
        Bench(p, new Color(0.55f, 0.42f, 0.28f));
    }

    private static void LongDistance(SpritePainter p)
    {
        p.Fill(Frame(), Paint.Vertical(0, new Color(0.45f, 0.62f, 0.82f), 82, new Color(0.9f, 0.88f, 0.8f)));
        p.Fill(Shape.Polygon(new(0, 78), new(40, 64), new(90, 74), new(150, 56), new(210, 70), new(W, 62), new(W, 86), new(0, 86)), new Color(0.52f, 0.6f, 0.66f));
        Lane(p, 84, new Color(0.52f, 0.58f, 0.3f), new Color(0.6f, 0.64f, 0.34f), 6f, 110f);
        // Distance boards along the lane and tiny targets far away.
        float[] ys = [150, 118, 98];
        for (int i = 0; i < ys.Length; i++)
        {
            // Depth factor: 0 at the horizon, 1 at the bottom edge. The 84 must match the horizon
            // given to Lane. The row at 150 gives about 0.57 and the one at 98 about 0.12, which
            // sets both the size and the sideways position of a board.
            float k = (ys[i] - 84) / (H - 84);
            // The lane's right edge lies at W / 2 + 6 + 104 * k, and a board is 6 * k + 2 wide on
            // each side of x, so its left side touches that edge at every depth. Changing the
            // lane's half-widths means changing this too.
            float x = W / 2 + 110 * k + 8;
            p.Fill(Shape.RoundRect(x - 6 * k - 2, ys[i] - 8 * k - 3, x + 6 * k + 2, ys[i], 1), new Color(0.95f, 0.95f, 0.9f));
            p.Fill(Shape.Line(x, ys[i], x, ys[i] + 6 * k + 2, 1f), new Color(0.3f, 0.25f, 0.2f));
        }
        // The two targets flank the lane, which is only 12 units wide at the horizon (x 114 to
        // 126).
        RingTarget(p, 112, 80, 3.2f, 86, new Color(0.3f, 0.24f, 0.16f));
        RingTarget(p, 128, 80, 3.2f, 86, new Color(0.3f, 0.24f, 0.16f));
        // A spotting scope on the bench.
        Bench(p, new Color(0.55f, 0.42f, 0.28f));
        // The scope follows the bench so that it is not covered; its legs end at y 178, just below
        // the bench's back edge at 176.
        p.Fill(Shape.Line(180, 168, 214, 158, 7f), new Color(0.2f, 0.22f, 0.24f));
        p.Fill(Shape.Line(196, 166, 190, 178, 2f), new Color(0.2f, 0.22f, 0.24f));
        p.Fill(Shape.Line(196, 166, 204, 178, 2f), new Color(0.2f, 0.22f, 0.24f));
    }

    private static void SteelPlate(SpritePainter p, float cx, float cy, float r, float post)
    {
        p.Fill(Shape.Line(cx, cy, cx, post, 2f), new Color(0.25f, 0.25f, 0.27f));
        // The gradient runs from light at the upper left to dark at the lower right, and the faint
        // glint sits towards the same light side.
        p.Fill(Shape.Circle(cx, cy, r), Paint.Linear(new(cx - r, cy - r), new Color(0.82f, 0.84f, 0.86f), new(cx + r, cy + r), new Color(0.45f, 0.47f, 0.5f)));
        p.Fill(Shape.Circle(cx - r * 0.3f, cy - r * 0.3f, r * 0.22f), new Color(1f, 1f, 1f), 0.25f);
    }

    private static void Indoor(SpritePainter p)
    {
        p.Fill(Frame(), new Color(0.42f, 0.42f, 0.4f));
        // Ceiling, back wall and side walls in perspective.
        p.Fill(Shape.Polygon(new(0, 0), new(W, 0), new(W / 2 + 60, 60), new(W / 2 - 60, 60)), new Color(0.3f, 0.3f, 0.31f));
        // The walls, ceiling and floor share the back wall's corners, x 60 and 180 at y 60 and
        // 124. Move one corner in all the polygons that use it, or a gap opens.
        p.Fill(Shape.Polygon(new(0, 0), new(W / 2 - 60, 60), new(W / 2 - 60, 124), new(0, H)), new Color(0.5f, 0.5f, 0.48f));
        p.Fill(Shape.Polygon(new(W, 0), new(W / 2 + 60, 60), new(W / 2 + 60, 124), new(W, H)), new Color(0.46f, 0.46f, 0.44f));
        p.Fill(Shape.Polygon(new(W / 2 - 60, 60), new(W / 2 + 60, 60), new(W / 2 + 60, 124), new(W / 2 - 60, 124)), new Color(0.38f, 0.36f, 0.33f));
        p.Fill(Shape.Polygon(new(W / 2 - 60, 124), new(W / 2 + 60, 124), new(W, H), new(0, H)), new Color(0.56f, 0.55f, 0.52f));
        // Ceiling lights in rows, and lane dividers.
        for (int i = 0; i < 3; i++)
        {
            // Lights shrink with distance: k is 1, 0.7 and 0.4, giving widths of 80, 56 and 32 at
            // y 8, 26 and 44.
            float k = 1f - i * 0.3f;
            float y = 8 + i * 18;
            p.Fill(Shape.RoundRect(W / 2 - 40 * k, y, W / 2 + 40 * k, y + 4 * k, 2), new Color(1f, 0.98f, 0.9f));
        }
        // Each divider widens from 3 units at the back wall to 10 at the bottom, and the second
        // mirrors the first about the centre line.
        p.Fill(Shape.Polygon(new(W / 2 - 22, 124), new(W / 2 - 19, 124), new(W / 2 - 90, H), new(W / 2 - 100, H)), new Color(0.3f, 0.3f, 0.3f));
        p.Fill(Shape.Polygon(new(W / 2 + 19, 124), new(W / 2 + 22, 124), new(W / 2 + 100, H), new(W / 2 + 90, H)), new Color(0.3f, 0.3f, 0.3f));
        SteelPlate(p, 96, 104, 9, 124);
        SteelPlate(p, 120, 98, 11, 124);
        SteelPlate(p, 144, 104, 9, 124);
        // Painted after the plates so the rail covers the feet of their posts, which end at y 124.
        p.Fill(Shape.RoundRect(84, 120, 156, 126, 1), new Color(0.3f, 0.28f, 0.25f));
        Bench(p, new Color(0.3f, 0.3f, 0.32f));
    }
}
