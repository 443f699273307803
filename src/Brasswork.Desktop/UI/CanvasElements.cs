using Brasswork.Engine;
using Brasswork.Engine.UI;
using UiText = Brasswork.Engine.UI.Text;

namespace Brasswork.Desktop.UI;

/// <summary>Elements placed by rectangles from the parent's lower-left corner, for the desktop's check screens.</summary>
internal static class CanvasElements
{
    public static UiText Label(string name, RectTransform parent, Rect rect, string value, int size, Color colour, TextAnchor alignment)
    {
        var rt = Element(name, parent, rect);
        return rt.SceneObject.AddComponent<UiText>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Alignment = alignment;
            t.Color = colour;
            t.RaycastTarget = false;
        });
    }

    /// <summary>A rectangle at (x, y) from the parent's lower-left corner.</summary>
    public static RectTransform Element(string name, RectTransform parent, Rect rect) =>
        RectTransform.Create(name, parent, r =>
        {
            r.AnchorMin = System.Numerics.Vector2.Zero;
            r.AnchorMax = System.Numerics.Vector2.Zero;
            r.Pivot = System.Numerics.Vector2.Zero;
            r.SizeDelta = rect.Size;
            r.AnchoredPosition = rect.Min;
        });
}
