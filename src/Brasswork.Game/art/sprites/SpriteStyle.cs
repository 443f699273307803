using Brasswork.Engine;

namespace Brasswork.Game.Art.Sprites;

/// <summary>The gunmetal and brass palette and the shared measures of the interface art.</summary>
public static class SpriteStyle
{
    /// <summary>Art is drawn at twice its display size: two texture pixels per design unit.</summary>
    public const float Unit = 2f;

    /// <summary>Icons are drawn on a 64-unit grid (128 pixels) and shown at 64 display pixels.</summary>
    public const int IconGrid = 64;

    /// <summary>Stroke width of outline glyphs, in grid units.</summary>
    public const float Stroke = 5f;

    public static readonly Color PanelDark = Hex("#1c2127", 0.88f);
    public static readonly Color PanelLight = Hex("#e4dfd4");
    public static readonly Color PanelLightBottom = Hex("#d6d0c3");
    public static readonly Color Header = Hex("#13171b", 0.95f);
    public static readonly Color Toast = Hex("#101316", 0.92f);
    // Opaque: a modal panel must hide what it asks over.
    public static readonly Color Modal = Hex("#1c2127");

    public static readonly Color Brass = Hex("#c8963e");
    public static readonly Color BrassDeep = Hex("#a87a2a");
    public static readonly Color BrassLip = Hex("#6f4f1b");
    public static readonly Color BrassBright = Hex("#e6b85e");

    public static readonly Color Steel = Hex("#48515c");
    public static readonly Color SteelDeep = Hex("#373e47");
    public static readonly Color SteelLip = Hex("#22272d");

    public static readonly Color Danger = Hex("#b3403a");
    public static readonly Color DangerDeep = Hex("#96322d");
    public static readonly Color DangerLip = Hex("#5e1c19");

    public static readonly Color Gold = Hex("#f4cf66");
    public static readonly Color GoldDeep = Hex("#cf9424");
    public static readonly Color GoldEdge = Hex("#9c6a12");

    public static readonly Color Shadow = new(0f, 0f, 0f, 0.5f);
    public static readonly Color Glyph = Color.White;

    public static Color Hex(string hex, float alpha = 1f) =>
        Color.TryParseHex(hex, out var c) ? c.WithAlpha(alpha) : Color.White.WithAlpha(alpha);

    public static Color White(float alpha) => Color.White.WithAlpha(alpha);
    public static Color Black(float alpha) => Color.Black.WithAlpha(alpha);
}
