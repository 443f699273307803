using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Localization;

namespace Brasswork.Game.App;

/// <summary>
/// Builds the application frame's screens from the engine's UI widgets, in canvas units of the
/// 1920 × 1080 reference screen, so that scene builders say what a screen holds and not how each
/// widget is made.
/// </summary>
public static class ScreenKit
{
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);
    public static readonly Color Brass = new(0.85f, 0.65f, 0.25f);
    public static readonly Color Ink = new(0.93f, 0.91f, 0.86f);

    /// <summary>A full-screen canvas; higher sort orders cover lower ones.</summary>
    public static RectTransform Overlay(SceneObject? parent, string name, int sortOrder = 0)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        o.AddComponent<CanvasScaler>(s => s.ReferenceResolution = ReferenceResolution);
        o.AddComponent<Canvas>(c => c.SortingOrder = sortOrder);
        return rt;
    }

    /// <summary>A backdrop over the whole parent; it takes the touches, so nothing below it can be pressed.</summary>
    public static Image Backdrop(RectTransform parent, Color color)
    {
        var rt = RectTransform.Create("Backdrop", parent, r => r.Stretch());
        return rt.SceneObject.AddComponent<Image>(i => i.Color = color);
    }

    /// <summary>A coloured box of <paramref name="size"/> at <paramref name="position"/> from the parent's centre.</summary>
    public static Image Panel(RectTransform parent, string name, Color color, Vector2 size, Vector2 position = default)
    {
        var rt = Box(parent, name, size, position);
        return rt.SceneObject.AddComponent<Image>(i => i.Color = color);
    }

    // Where boot registers the game's sprite set.
    private const string SpriteFolder = "ui";

    /// <summary>A nine-slice panel from the game's sprite set ("panel", "panel_modal", …), tinted by <paramref name="tint"/>.</summary>
    public static Image SpritePanel(RectTransform parent, string name, string sprite, Vector2 size, Vector2 position = default,
        Color? tint = null)
    {
        var rt = Box(parent, name, size, position);
        return rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>(SpriteFolder + "/" + sprite);
            i.Type = ImageType.Sliced;
            i.Color = tint ?? Color.White;
        });
    }

    public static Text Text(RectTransform parent, string name, string text, int fontSize, Vector2 size,
        Vector2 position = default, Color? color = null, bool bold = false)
    {
        var rt = Box(parent, name, size, position);
        return rt.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Bold = bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = color ?? Ink;
            t.RaycastTarget = false; // labels never swallow the touch meant for what lies below
        });
    }

    /// <summary>
    /// A text that follows the interface language: the "My/lang" text of <paramref name="key"/>, with
    /// <paramref name="english"/> as the authored text until (and unless) the table answers.
    /// </summary>
    public static Text LocalizedText(RectTransform parent, string name, string key, string english, int fontSize, Vector2 size,
        Vector2 position = default, Color? color = null, bool bold = false)
    {
        var text = Text(parent, name, english, fontSize, size, position, color, bold);
        LocalizationText.Attach(text, key, followDevice: true);
        return text;
    }

    /// <summary>A button whose label follows the interface language (see <see cref="LocalizedText"/>).</summary>
    public static Button LocalizedButton(RectTransform parent, string name, string key, string english, Vector2 size,
        Vector2 position = default, string face = "button_primary")
    {
        var button = Button(parent, name, english, size, position, face);
        var label = button.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        if (label != null) LocalizationText.Attach(label, key, followDevice: true);
        return button;
    }

    /// <summary>A button with its label in a child "Text"; <paramref name="face"/> names its sprite ("button_primary", …).</summary>
    public static Button Button(RectTransform parent, string name, string label, Vector2 size, Vector2 position = default,
        string face = "button_primary")
    {
        var image = SpritePanel(parent, name, face, size, position);
        Text(image.RectTransform, "Text", label, 36, size, new Vector2(0f, 3f),
            face == "button_primary" ? new Color(0.12f, 0.09f, 0.05f) : Ink, bold: true);
        return image.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// <summary>A bar: a rounded background with the filled image ("Fill", filled from the left) inset in it.</summary>
    public static Image Bar(RectTransform parent, string name, Vector2 size, Vector2 position = default)
    {
        var background = SpritePanel(parent, name, "bar_back", size + new Vector2(28f, 28f), position);
        var fill = RectTransform.Create("Fill", background.RectTransform, r =>
        {
            r.Stretch();
            r.OffsetMin = new Vector2(14f, 14f);
            r.OffsetMax = new Vector2(-14f, -14f);
        });
        return fill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Brass;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = Brasswork.Engine.UI.FillOrigin.Left;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A plain labelled screen (for scenes whose real screens come later); the label follows the interface language.</summary>
    public static RectTransform LabelledScreen(string name, string labelKey, string english)
    {
        var root = Overlay(null, name);
        Backdrop(root, new Color(0.1f, 0.1f, 0.12f));
        LocalizedText(root, "Label", labelKey, english, 64, new Vector2(1200f, 160f));
        return root;
    }

    private static RectTransform Box(RectTransform parent, string name, Vector2 size, Vector2 position) =>
        RectTransform.Create(name, parent, r =>
        {
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
}
