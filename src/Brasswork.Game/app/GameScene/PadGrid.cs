using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.App;

/// <summary>
/// Lays the shown items of a shop pad out in rows from the top left, so items a weapon does not take leave
/// no holes: the grid closes up whenever an item is shown or hidden.
/// </summary>
public sealed class PadGrid : Component
{
    public int columns = 3;
    public Vector2 cell = new(180f, 170f);
    public Vector2 spacing = new(12f, 12f);
    /// <summary>Top left of the first cell, from the parent's top left (y down is negative).</summary>
    public Vector2 origin = new(40f, -170f);

    [NonSerialized] private ulong _shown = ulong.MaxValue;
    [NonSerialized] private bool _warned;

    protected override void LateUpdate() => Arrange(false);

    /// <summary>Places the shown items; <paramref name="force"/> places them even when the shown set is unchanged.</summary>
    public void Arrange(bool force)
    {
        if (columns < 1)
        {
            if (!_warned) Log.Warning($"PadGrid on '{Name}': {columns} columns; one column is used");
            _warned = true;
            columns = 1;
        }
        var children = Transform.Children;
        ulong shown = 0;
        for (int i = 0; i < children.Count && i < 64; i++)
            if (children[i].SceneObject.ActiveSelf) shown |= 1UL << i;
        if (!force && shown == _shown) return;
        _shown = shown;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            int col = n % columns, row = n / columns;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(origin.X + col * (cell.X + spacing.X) + cell.X / 2f, origin.Y - row * (cell.Y + spacing.Y) - cell.Y / 2f);
            n++;
        }
    }
}
