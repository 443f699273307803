using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Desktop.Host;

using Text = Brasswork.Engine.UI.Text;

/// <summary>The host's widgets, faced with the game's sprites (nine-sliced), in 1920 × 1080 canvas units.</summary>
internal static class HostWidgets
{
    public static readonly Color DarkInk = new(0.16f, 0.11f, 0.04f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.78f);

    /// <summary>A box of <paramref name="size"/> anchored at <paramref name="anchor"/> of the parent (pivot too).</summary>
    public static RectTransform Box(RectTransform parent, string name, Vector2 size, Vector2 position, Vector2 anchor) =>
        RectTransform.Create(name, parent, r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = anchor;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });

    /// <summary>A sliced sprite face; a flat <paramref name="fallback"/> colour when the art is missing.</summary>
    public static Image Face(RectTransform rt, string sprite, Color fallback)
    {
        var s = GameSprites.GetSprite(sprite);
        return rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = s;
            i.Type = s != null ? ImageType.Sliced : ImageType.Simple;
            i.Color = s != null ? Color.White : fallback;
        });
    }

    public static Image Panel(RectTransform parent, string name, string sprite, Vector2 size, Vector2 position = default) =>
        Face(Box(parent, name, size, position, new Vector2(0.5f, 0.5f)), sprite, new Color(0.14f, 0.13f, 0.12f, 0.96f));

    public static Text Label(RectTransform parent, string name, string text, int fontSize, Vector2 size,
        Vector2 position = default, Color? color = null, bool bold = false) =>
        ScreenKit.Text(parent, name, text, fontSize, size, position, color, bold);

    /// <summary>A button faced "button_primary" (or "button_secondary") with its label in a child "Text".</summary>
    public static Button Button(RectTransform parent, string name, string label, Vector2 size, Vector2 position,
        bool primary, Vector2? anchor = null)
    {
        var rt = Box(parent, name, size, position, anchor ?? new Vector2(0.5f, 0.5f));
        var face = Face(rt, primary ? "button_primary" : "button_secondary",
            primary ? ScreenKit.Brass : new Color(0.32f, 0.27f, 0.2f));
        ScreenKit.Text(rt, "Text", label, 34, size, default, primary ? DarkInk : ScreenKit.Ink, bold: true);
        return rt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>A small icon that does not take touches.</summary>
    public static Image Icon(RectTransform parent, string name, string sprite, float size, Vector2 position, Color color)
    {
        var rt = Box(parent, name, new Vector2(size, size), position, new Vector2(0.5f, 0.5f));
        var s = GameSprites.GetSprite(sprite);
        return rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = s;
            i.PreserveAspect = true;
            i.Color = color;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A full-screen dark backdrop that takes the touches, so the game below cannot be pressed.</summary>
    public static Image Backdrop(RectTransform parent, Color color) => ScreenKit.Backdrop(parent, color);

    public static Text? LabelOf(Button button) =>
        button.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
}
