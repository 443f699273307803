using System.Numerics;
using Brasswork.Engine;
using static Brasswork.Game.Art.Sprites.Shape;
using static Brasswork.Game.Art.Sprites.SpriteStyle;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// The glyphs: white on transparent so the UI can tint them, drawn on a 64-unit grid with one
/// stroke width, round caps and joins, and a live area of about 6..58 units. Filled glyphs are
/// kept a little smaller than outlined ones so both read at the same weight. No shadows here:
/// the surface under a glyph carries the depth.
/// </summary>
internal static class IconArt
{
    private const float W = Stroke;

    private static void Mark(SpritePainter p, Shape s) => p.Fill(s, SpriteStyle.Glyph);

    public static void Lock(SpritePainter p)
    {
        var shackle = UnionOf(
            Arc(32, 27, 10, 0, 180, W),
            Line(22, 27, 22, 31, W),
            Line(42, 27, 42, 31, W));
        var keyhole = Circle(32, 39.5f, 4f).Union(RoundRect(30.2f, 40, 33.8f, 47.5f, 1.5f));
        var body = RoundRect(13, 29, 51, 55, 5).Subtract(keyhole);
        Mark(p, shackle.Union(body));
    }

    /// <summary>A gold coin with a raised rim and an embossed star; in colour, not for tinting.</summary>
    public static void Coin(SpritePainter p)
    {
        p.Fill(Circle(32, 32, 27), Paint.Vertical(5, Hex("#d9a63a"), 59, GoldEdge));
        var face = Circle(32, 32, 23.5f);
        p.Fill(face, Paint.Vertical(8.5f, Gold, 55.5f, GoldDeep));
        p.Fill(Ring(32, 32, 23.5f, 1.2f), Hex("#8a5c0e", 0.55f));
        p.Fill(Ring(32, 32, 19, 1.5f), Hex("#a8741c", 0.45f));
        var star = Star(32, 32.5f, 12, 5f, 1.2f);
        p.Fill(star.Translate(0, 1f), Hex("#8a5c0e", 0.7f));
        p.Fill(star, Paint.Vertical(20, Hex("#fff0b8"), 44, Hex("#e3ac3c")));
        p.InnerHighlight(Circle(32, 32, 27), White(0.5f), 2.5f);
        p.Fill(Ring(32, 32, 27, 1f).Intersect(RoundRect(0, 32, 64, 64, 0)), Black(0.18f));
    }

    public static void Back(SpritePainter p) =>
        Mark(p, Polyline(W, P(29, 14), P(11, 32), P(29, 50)).Union(Line(12, 32, 53, 32, W)));

    public static void Settings(SpritePainter p)
    {
        var parts = new List<Shape> { Circle(32, 32, 18f) };
        var tooth = RoundPolygon(1.5f, P(26.5f, 17), P(37.5f, 17), P(35.5f, 5.5f), P(28.5f, 5.5f));
        for (int i = 0; i < 8; i++) parts.Add(tooth.Rotate(P(32, 32), i * 45f));
        Mark(p, UnionOf([.. parts]).Subtract(Circle(32, 32, 7.5f)));
    }

    private static Shape Speaker(float dx) =>
        RoundPolygon(1.5f, P(7 + dx, 23.5f), P(17 + dx, 23.5f), P(29 + dx, 12.5f), P(29 + dx, 51.5f), P(17 + dx, 40.5f), P(7 + dx, 40.5f));

    public static void SoundOn(SpritePainter p) =>
        Mark(p, UnionOf(
            Speaker(1),
            Arc(30, 32, 11, -42, 84, W),
            Arc(30, 32, 20.5f, -46, 92, W)));

    public static void SoundOff(SpritePainter p) =>
        Mark(p, UnionOf(
            Speaker(3),
            Line(41, 25, 55, 39, W),
            Line(55, 25, 41, 39, W)));

    public static void Aim(SpritePainter p) =>
        Mark(p, UnionOf(
            Ring(32, 32, 18.5f, W),
            Line(32, 4.5f, 32, 17, W), Line(32, 47, 32, 59.5f, W),
            Line(4.5f, 32, 17, 32, W), Line(47, 32, 59.5f, 32, W),
            Circle(32, 32, 3.5f)));

    /// <summary>The range crosshair: thin arms with a gap and a centre dot, ringed in a soft dark edge for bright backgrounds.</summary>
    public static void Crosshair(SpritePainter p)
    {
        const float w = 3f;
        var s = UnionOf(
            Line(32, 6, 32, 24, w), Line(32, 40, 32, 58, w),
            Line(6, 32, 24, 32, w), Line(40, 32, 58, 32, w),
            Circle(32, 32, 2.5f));
        p.Fill(s.Offset(1.25f), Black(0.55f));
        Mark(p, s);
    }

    public static void Reload(SpritePainter p)
    {
        const float r = 21f;
        var arrows = new List<Shape>
        {
            Arc(32, 32, r, 105, 128, W),
            Arc(32, 32, r, 285, 128, W),
            ArrowHead(32, 32, r, 105 + 128 + 4, 7.5f),
            ArrowHead(32, 32, r, 285 + 128 + 4, 7.5f),
        };
        // A magazine standing in the middle, slightly raked like a pistol's.
        var magazine = RoundPolygon(2f, P(23.5f, 26), P(36.5f, 26), P(39.5f, 44.5f), P(26.5f, 44.5f))
            .Union(RoundRect(25, 43, 41.5f, 47, 1.2f))
            .Subtract(Line(29.6f, 31, 31.2f, 40, 2.4f));
        var round = RoundRect(24.5f, 19.5f, 32.5f, 28, 4f);
        arrows.Add(magazine);
        arrows.Add(round);
        Mark(p, UnionOf([.. arrows]));
    }

    /// <summary>A filled arrow head on a circle pointing along the counter-clockwise direction at the angle.</summary>
    private static Shape ArrowHead(float cx, float cy, float r, float deg, float size)
    {
        float a = deg * MathF.PI / 180f;
        var at = Polar(cx, cy, r, deg);
        var along = new Vector2(-MathF.Sin(a), -MathF.Cos(a)); // counter-clockwise on screen
        var outward = Vector2.Normalize(at - new Vector2(cx, cy));
        var tip = at + along * size;
        var back = at - along * size * 0.35f;
        return RoundPolygon(1.2f, tip, back + outward * size, back - outward * size);
    }

    /// <summary>A laser unit on its rail clamp throwing a thin beam onto a ringed dot.</summary>
    public static void Laser(SpritePainter p) =>
        Mark(p, UnionOf(
            RoundRect(4, 24, 27, 41, 3.5f).Union(RoundRect(8, 19.5f, 23, 25, 1.2f)).Subtract(Circle(22.5f, 32.5f, 3f)),
            Line(30.5f, 32.5f, 49, 32.5f, 3f),
            Circle(49, 32.5f, 4f),
            Ring(49, 32.5f, 9.5f, 3.5f)));

    public static void Light(SpritePainter p) =>
        Mark(p, UnionOf(
            RoundRect(5, 27, 23, 37, 2.5f),
            RoundPolygon(2f, P(21, 23.5f), P(34, 17), P(34, 47), P(21, 40.5f)),
            Line(41.5f, 21.5f, 52, 15.5f, W),
            Line(42.5f, 32, 56.5f, 32, W),
            Line(41.5f, 42.5f, 52, 48.5f, W)));

    /// <summary>The shot: a pistol side-on, muzzle right, its trigger curled inside the guard.</summary>
    public static void Trigger(SpritePainter p) =>
        Mark(p, UnionOf(
            RoundRect(5, 12, 59, 23.5f, 2.5f),
            RoundPolygon(2.5f, P(10, 22), P(25.5f, 22), P(21, 56), P(4.5f, 56)),
            Polyline(4f, P(23, 38), P(39, 38), P(44, 33), P(44, 23)),
            Arc(38.5f, 22, 9, 180, 72, 4f)));

    private static Shape TargetRings(float cx, float cy, float r) =>
        Ring(cx, cy, r, W).Union(Circle(cx, cy, r * 0.42f));

    public static void TargetStand(SpritePainter p) =>
        Mark(p, UnionOf(
            TargetRings(32, 24, 17.5f),
            Line(25.5f, 40.5f, 18, 58, W),
            Line(38.5f, 40.5f, 46, 58, W)));

    public static void TargetPopup(SpritePainter p) =>
        Mark(p, UnionOf(
            TargetRings(22, 22, 14.5f),
            Line(22, 36, 22, 55, W),
            Line(9, 56, 35, 56, W),
            Line(51, 54, 51, 13, W),
            Polyline(W, P(43, 21), P(51, 13), P(59, 21))));

    /// <summary>Two crossing arrows, the usual sign for a shuffled order.</summary>
    public static void TargetRandom(SpritePainter p) =>
        Mark(p, UnionOf(
            Polyline(W, P(7, 20), P(18, 20), P(38, 44), P(52, 44)),
            Polyline(W, P(7, 44), P(18, 44), P(38, 20), P(52, 20)),
            Polyline(W, P(47, 13), P(54, 20), P(47, 27)),
            Polyline(W, P(47, 37), P(54, 44), P(47, 51))));

    private static Shape Magnifier() =>
        Ring(27, 27, 17, W).Union(Line(40, 40, 54.5f, 54.5f, W * 1.5f));

    public static void ZoomIn(SpritePainter p) =>
        Mark(p, UnionOf(Magnifier(), Line(19.5f, 27, 34.5f, 27, W), Line(27, 19.5f, 27, 34.5f, W)));

    public static void ZoomOut(SpritePainter p) =>
        Mark(p, UnionOf(Magnifier(), Line(19.5f, 27, 34.5f, 27, W)));

    /// <summary>A clipboard with a checklist.</summary>
    public static void Quests(SpritePainter p)
    {
        var board = RoundRect(12, 10, 52, 58, 6).Outline(W);
        var clip = RoundRect(23, 5.5f, 41, 15, 3);
        var rows = new List<Shape> { board, clip };
        foreach (float y in new[] { 26f, 36.5f, 47f })
        {
            rows.Add(Polyline(4f, P(19, y), P(22, y + 3), P(27, y - 3)));
            rows.Add(Line(32, y, 45, y, 4f));
        }
        Mark(p, UnionOf([.. rows]));
    }

    /// <summary>A play mark in a screen frame: the rewarded video.</summary>
    public static void Video(SpritePainter p) =>
        Mark(p, UnionOf(
            RoundRect(7, 13, 57, 51, 7).Outline(W),
            RoundPolygon(2f, P(27, 22.5f), P(27, 41.5f), P(42.5f, 32))));

    /// <summary>A shopping cart.</summary>
    public static void Shop(SpritePainter p) =>
        Mark(p, UnionOf(
            Polyline(W, P(5, 12), P(12.5f, 12), P(19, 41), P(47.5f, 41), P(54.5f, 20), P(15, 20)),
            Circle(23, 51, 4.75f),
            Circle(44, 51, 4.75f)));

    public static void Close(SpritePainter p) =>
        Mark(p, Line(16, 16, 48, 48, W + 0.5f).Union(Line(48, 16, 16, 48, W + 0.5f)));

    public static void Check(SpritePainter p) =>
        Mark(p, Polyline(W + 0.5f, P(12, 33), P(25, 46), P(52, 19)));

    public static void Play(SpritePainter p) =>
        Mark(p, RoundPolygon(3f, P(19, 11), P(19, 53), P(53, 32)));

    public static void StarIcon(SpritePainter p) => Mark(p, Star(32, 33.5f, 27, 11.5f, 2.5f));

    private static Shape Star(float cx, float cy, float outer, float inner, float round)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++) pts[i] = Polar(cx, cy, i % 2 == 0 ? outer : inner, 90 + i * 36);
        return RoundPolygon(round, pts);
    }

    /// <summary>A cartridge standing upright: pointed bullet, case and rim, split by hairline gaps.</summary>
    public static void Bullet(SpritePainter p)
    {
        const float x0 = 23, x1 = 41, tip = 7, shoulder = 27;
        float hw = (x1 - x0) / 2, hh = shoulder - tip;
        float r = (hw * hw + hh * hh) / (2 * hw);
        var head = Circle(x0 + r, shoulder, r).Intersect(Circle(x1 - r, shoulder, r)).Intersect(RoundRect(x0, tip - 1, x1, shoulder, 0));
        var body = RoundRect(x0, shoulder + 2, x1, 52, 1.5f);
        var rim = RoundRect(x0 - 1.5f, 53.5f, x1 + 1.5f, 58, 1.5f);
        Mark(p, UnionOf(head, body, rim));
    }

    /// <summary>A silhouette target board on legs: the range.</summary>
    public static void Range(SpritePainter p) =>
        Mark(p, UnionOf(
            RoundRect(11, 5, 53, 47, 4).Outline(W),
            Circle(32, 17.5f, 5.5f),
            RoundPolygon(3f, P(20.5f, 45), P(21.5f, 32), P(26.5f, 26.5f), P(37.5f, 26.5f), P(42.5f, 32), P(43.5f, 45)),
            Line(18, 47, 14, 59, W),
            Line(46, 47, 50, 59, W)));
}
