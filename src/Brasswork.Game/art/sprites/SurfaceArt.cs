using Brasswork.Engine;
using static Brasswork.Game.Art.Sprites.SpriteStyle;

namespace Brasswork.Game.Art.Sprites;

/// <summary>
/// Panels, buttons and bars: stretchable surfaces with a soft shadow and a light rim. Every
/// surface is laid out so that its straight edges and flat middle fall between the nine-slice
/// borders; the corners, the shadow margin and the highlights sit inside the borders.
/// Coordinates are design units (two pixels each).
/// </summary>
internal static class SurfaceArt
{
    // ---------------------------------------------------------------- panels (64 x 64 units)

    public const float PanelRadius = 10f;

    public static void Panel(SpritePainter p)
    {
        var body = Shape.RoundRect(10, 9, 54, 53, PanelRadius);
        p.Shadow(body, Black(0.45f), 0, 2, 3);
        p.Fill(body, PanelDark);
        p.InnerHighlight(body, White(0.07f), 3);
        p.Fill(body.InnerRim(0.5f), White(0.11f));
    }

    public static void PanelLightFace(SpritePainter p)
    {
        var body = Shape.RoundRect(10, 9, 54, 53, PanelRadius);
        p.Shadow(body, Black(0.35f), 0, 2, 3);
        p.Fill(body, Paint.Vertical(9, PanelLight, 53, PanelLightBottom));
        p.InnerHighlight(body, White(0.7f), 2);
        p.Fill(body.InnerRim(0.5f), Black(0.12f));
    }

    /// <summary>A title strip: rounded on top, square below, with a brass line along its foot.</summary>
    public static void PanelHeader(SpritePainter p)
    {
        var top = Shape.RoundRect(10, 9, 54, 53, PanelRadius);
        var lower = Shape.RoundRect(10, 30, 54, 53, 0);
        var body = top.Union(lower);
        p.Shadow(body, Black(0.4f), 0, 2, 3);
        p.Fill(body, Paint.Vertical(9, Hex("#1b2026", 0.96f), 53, Header));
        p.InnerHighlight(top, White(0.08f), 3);
        p.Fill(body.InnerRim(0.5f), White(0.08f));
        p.Fill(Shape.RoundRect(10, 51, 54, 53, 0), Paint.Vertical(51, BrassBright, 53, BrassDeep));
    }

    public static void PanelToast(SpritePainter p)
    {
        var body = Shape.RoundRect(10, 9, 54, 53, 14);
        p.Shadow(body, Black(0.5f), 0, 2, 3.5f);
        p.Fill(body, Toast);
        p.InnerHighlight(body, White(0.06f), 3);
        p.Fill(body.InnerRim(0.5f), White(0.14f));
    }

    /// <summary>A dialog: deeper shadow, nearly opaque face and a brass hairline rim (80 x 80 units).</summary>
    public static void PanelModal(SpritePainter p)
    {
        var body = Shape.RoundRect(16, 14, 64, 62, 12);
        p.Shadow(body, Black(0.6f), 0, 3, 5);
        p.Fill(body, Paint.Vertical(14, Hex("#222830"), 62, Modal));
        p.InnerHighlight(body, White(0.07f), 3);
        p.Fill(body.InnerRim(0.75f), Brass.WithAlpha(0.75f));
        p.Fill(body.Offset(-0.75f).InnerRim(0.5f), Black(0.35f));
    }

    // ---------------------------------------------------------------- buttons (96 x 56 units)

    public readonly record struct ButtonFace(Color Top, Color Bottom, Color Lip, float HighlightAlpha);

    public static readonly ButtonFace PrimaryFace = new(Brass, BrassDeep, BrassLip, 0.45f);
    public static readonly ButtonFace SecondaryFace = new(Steel, SteelDeep, SteelLip, 0.22f);
    public static readonly ButtonFace DangerFace = new(Danger, DangerDeep, DangerLip, 0.3f);

    private const float ButtonLeft = 8, ButtonRight = 88, FaceTop = 6, FaceBottom = 46, LipDepth = 4, PressDepth = 3, ButtonRadius = 10;

    /// <summary>
    /// A raised key: a darker lip under the face gives it depth; pressed, the face sinks onto the lip
    /// and the shadow tightens. Both faces share size and borders so the UI can swap them.
    /// </summary>
    public static void Button(SpritePainter p, ButtonFace face, bool pressed) =>
        Key(p, face, pressed, ButtonLeft, FaceTop, ButtonRight, FaceBottom, ButtonRadius, LipDepth, PressDepth);

    /// <summary>
    /// A round key with a brass bezel (64 x 64 units). Nearly round: a flat of one unit each side
    /// lets it stretch into a pill. The shadow is cast from a slightly taller copy so it falls
    /// downwards while keeping its straight part level with the face's. Pressed, it darkens and
    /// sinks under an inner shadow rather than moving, so the glyph on it stays put.
    /// </summary>
    public static void RoundButton(SpritePainter p, bool pressed)
    {
        var face = Shape.RoundRect(9, 7, 55, 53, 22);
        if (pressed) p.Shadow(Shape.RoundRect(9, 7.25f, 55, 54.5f, 22), Black(0.35f), 0, 0, 1.5f);
        else p.Shadow(Shape.RoundRect(9, 7.5f, 55, 55.5f, 22), Black(0.5f), 0, 0, 2.5f);
        var top = pressed ? Hex("#454e58") : Hex("#56606c");
        var bottom = pressed ? Hex("#2c3239") : Hex("#333a42");
        p.Fill(face, Paint.Vertical(7, top, 53, bottom));
        if (pressed) p.InnerShadow(face, Black(0.45f), 2.5f);
        else p.InnerHighlight(face, White(0.28f), 1.5f);
        p.Fill(face.InnerRim(1.25f), Paint.Vertical(7, BrassBright.WithAlpha(0.95f), 53, BrassDeep.WithAlpha(0.95f)));
        p.Fill(face.InnerRim(0.5f), Black(0.4f));
    }

    private static void Key(SpritePainter p, ButtonFace face, bool pressed, float x0, float y0, float x1, float y1,
        float r, float lipDepth, float pressDepth)
    {
        float sink = pressed ? pressDepth : 0f;
        var lip = Shape.RoundRect(x0, y0 + lipDepth, x1, y1 + lipDepth, r);
        var top = Shape.RoundRect(x0, y0 + sink, x1, y1 + sink, r);
        var whole = lip.Union(top);
        if (pressed) p.Shadow(whole, Black(0.4f), 0, 1, 1.5f);
        else p.Shadow(whole, Black(0.45f), 0, 2, 2.5f);
        p.Fill(lip, Paint.Vertical(y0 + lipDepth, face.Lip, y1 + lipDepth, Darken(face.Lip, 0.75f)));
        var topColor = pressed ? Darken(face.Top, 0.8f) : face.Top;
        var bottomColor = pressed ? Darken(face.Bottom, 0.8f) : face.Bottom;
        p.Fill(top, Paint.Vertical(y0 + sink, topColor, y1 + sink, bottomColor));
        p.InnerHighlight(top, White(face.HighlightAlpha * (pressed ? 0.5f : 1f)), 1.5f);
        p.Fill(whole.InnerRim(0.5f), Black(0.35f));
    }

    public static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // ---------------------------------------------------------------- progress bar (48 x 24 units)

    public static void BarBack(SpritePainter p)
    {
        var groove = Shape.RoundRect(4, 3, 44, 21, 6);
        p.Fill(groove.Translate(0, 0.5f), White(0.10f)); // lit lower lip of the groove
        p.Fill(groove, Hex("#0b0e11", 0.78f));
        p.InnerShadow(groove, Black(0.45f), 1.5f);
    }

    public static void BarFill(SpritePainter p)
    {
        var fill = Shape.RoundRect(5, 4, 43, 20, 5);
        p.Fill(fill, Paint.Vertical(4, BrassBright, 20, BrassDeep));
        p.InnerHighlight(fill, White(0.45f), 1.5f);
        p.Fill(fill.InnerRim(0.5f), Hex("#5a3f12", 0.5f));
    }
}
