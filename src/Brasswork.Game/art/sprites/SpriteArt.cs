

using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// One piece of interface art: the picture, its nine-slice borders in texture pixels (zero for
/// pictures that are only scaled whole) and the pixels per world unit. Art is drawn at twice its
/// display size, so <see cref="PixelsPerUnit"/> is twice the UI's reference of 100.
/// </summary>
public sealed record SpriteArt(
    string Name,
    Texture2D Texture,
    int BorderLeft,
    int BorderBottom,
    int BorderRight,
    int BorderTop,
    float PixelsPerUnit = SpriteArt.DefaultPixelsPerUnit)
{
    public const float DefaultPixelsPerUnit = 200f;

    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsNineSlice => BorderLeft > 0 || BorderBottom > 0 || BorderRight > 0 || BorderTop > 0;

    /// <summary>Borders as the UI sprite takes them: left, bottom, right, top.</summary>
    public Vector4 Border => new(BorderLeft, BorderBottom, BorderRight, BorderTop);

    /// <summary>A UI sprite over the whole texture with the borders, pivot in the centre.</summary>
    public Sprite ToSprite() =>
        new(Name, Texture, new Rect(0, 0, Texture.Width, Texture.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit, Border);
}
