using System.Numerics;

namespace Brasswork.Engine;

/// <summary>An axis-aligned rectangle: position of the lower-left (minimum) corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})";
}

/// <summary>
/// A picture cut from a texture: the texture rectangle in pixels (lower-left origin; the texture itself stores its top row first), the pivot as a
/// fraction of that rectangle, nine-slice borders in pixels (left, bottom, right, top) and the pixels
/// per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D? texture, Rect textureRect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name ?? string.Empty;
        Texture = texture;
        TextureRect = textureRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 100f;
        Border = border;
    }

    public string Name { get; set; }
    public Texture2D? Texture { get; }
    public Rect TextureRect { get; }
    /// <summary>0..1 within the texture rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;
    public Vector2 Size => TextureRect.Size;

    /// <summary>Texture pixels per UI unit at which a sprite shows at its authored size.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    /// <summary>UI units per texture pixel: art drawn at twice the density (200) shows at half its pixel size.</summary>
    public float UnitScale => ReferencePixelsPerUnit / PixelsPerUnit;

    /// <summary>The size in UI units (what native size and layouts use).</summary>
    public Vector2 UnitSize => Size * UnitScale;

    /// <summary>Nine-slice borders in UI units (left, bottom, right, top).</summary>
    public Vector4 UnitBorder => Border * UnitScale;

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, string? name = null, Vector4 border = default) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        new(texture.Name, texture, rect, pivot, pixelsPerUnit, border);

    public override string ToString() => $"Sprite {Name} {TextureRect}";
}
