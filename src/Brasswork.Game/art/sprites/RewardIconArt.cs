using static Brasswork.Game.Art.Sprites.Shape;
using static Brasswork.Game.Art.Sprites.SpriteStyle;

namespace Brasswork.Game.Art.Sprites;

/// <summary>Glyphs of the reward panels, drawn like the other glyphs: white, one stroke, y down.</summary>
internal static class RewardIconArt
{
    /// <summary>A stopwatch: the dial, its crown on top, two hands at ten past twelve.</summary>
    public static void Clock(SpritePainter p) =>
        p.Fill(UnionOf(
            Ring(32, 36, 21, Stroke),
            RoundRect(26.5f, 4, 37.5f, 9.5f, 2f),
            Line(32, 9, 32, 14, Stroke),
            Line(48, 15, 52, 19, Stroke),
            Line(32, 36, 32, 23.5f, Stroke),
            Line(32, 36, 41.5f, 41, Stroke),
            Circle(32, 36, 3.5f)), Glyph);
}
