/*
 * Checks how a horizontal layout group places and sizes its children, and how a ScrollRect moves,
 * clips and reports its content. Row and Scroller build the two scenes; each hands its UiKit to
 * the calling test, which must dispose it. Layout results appear either at once, through
 * RebuildImmediate or the rebuilder, or after kit.Step runs a frame. Expected positions are worked
 * out from the sizes passed to the helpers.
 */
using System.Numerics;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Engine.Tests.UI;

public class LayoutAndScrollTests
{
    /// <summary>
    /// The kit comes back undisposed, and the row is not laid out yet: a test must rebuild the
    /// group or step a frame before it reads positions.
    /// </summary>
    private static (UiKit kit, HorizontalLayoutGroup group, List<RectTransform> items) Row(int count, float itemWidth, float spacing,
        RectOffset padding, TextAnchor align = TextAnchor.UpperLeft, float rowWidth = 1000)
    {
        var kit = new UiKit();
        // Anchor and pivot both sit at the top left, so a change of the row's width leaves its
        // left edge in place.
        var row = kit.Rect("row", anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(rowWidth, 100));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = spacing; g.Padding = padding; g.ChildAlignment = align; });
        var items = new List<RectTransform>();
        for (int i = 0; i < count; i++) items.Add(kit.Rect("item" + i, row, size: new Vector2(itemWidth, 40)));
        return (kit, group, items);
    }

    /// <summary>Left edge and top offset of an item inside its row (row's local space, y down from the top).</summary>
    private static (float left, float top) Place(RectTransform item)
    {
        var parent = item.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        var canvasRect = item.CanvasRect;
        var rowRect = parent.CanvasRect;
        // Canvas y grows upwards, so the top offset is the row's upper edge minus the item's; both
        // differences are free of where the row lies on the canvas.
        return (canvasRect.XMin - rowRect.XMin, rowRect.YMax - canvasRect.YMax);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 130f, 5f)]
    [InlineData(TextAnchor.UpperCenter, 335f, 455f, 5f)]   // (1000 − 10 − 0 − 340) / 2 + 10
    [InlineData(TextAnchor.UpperRight, 660f, 780f, 5f)]
    [InlineData(TextAnchor.MiddleLeft, 10f, 130f, 27.5f)]  // 5 + (100 − 5 − 10 − 40) / 2
    [InlineData(TextAnchor.LowerLeft, 10f, 130f, 50f)]
    public void Horizontal_layout_places_children_with_spacing_padding_and_alignment(TextAnchor align, float first, float second, float top)
    {
        var (kit, group, items) = Row(3, 100, 20, new RectOffset(10, 0, 5, 10), align);
        using var _ = kit;
        group.RebuildImmediate();
        // Three items of 100 and two gaps of 20 take 340. For UpperRight the first starts at 1000
        // − 0 − 340 = 660 and the second 120 further on, at 780.
        Assert.Equal(first, Place(items[0]).left, 2);
        Assert.Equal(second, Place(items[1]).left, 2);
        // For LowerLeft the top offset is 100 − 10 − 40 = 50: row height less bottom padding and
        // item height.
        Assert.Equal(top, Place(items[2]).top, 2);
        Assert.Equal(100f, items[0].Width, 3); // sizes are the children's own
    }

    [Fact]
    public void Layout_rebuilds_in_late_update_after_children_change()
    {
        var (kit, _, items) = Row(2, 100, 10, default);
        using var __ = kit;
        kit.Step();
        Assert.Equal(110f, Place(items[1]).left, 2);

        // Nothing asks for a rebuild here: the resize and the new child must each be picked up by
        // the next frame. The second item then starts at 200 + 10 = 210 and the late one at 210 +
        // 100 + 10 = 320.
        items[0].SizeDelta = new Vector2(200, 40);
        var extra = kit.Rect("late", items[0].Transform.Parent!.SceneObject.GetComponent<RectTransform>(), size: new Vector2(50, 40));
        kit.Step();
        Assert.Equal(210f, Place(items[1]).left, 2);
        Assert.Equal(320f, Place(extra).left, 2);

        items[0].SceneObject.SetActive(false);
        kit.Step();
        // An inactive child takes neither width nor spacing, so the second item moves to the very
        // start.
        Assert.Equal(0f, Place(items[1]).left, 2);
    }

    [Fact]
    public void Force_rebuild_through_the_rebuilder_and_control_child_size()
    {
        var (kit, group, items) = Row(2, 100, 0, default);
        using var _ = kit;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        // Only the first item gets a preferred width; its own size of 100 plays no part once the
        // group controls widths.
        items[0].SceneObject.AddComponent<LayoutElement>(e => e.PreferredWidth = 300);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
        // 1000 wide: preferred 300 and 0 (a bare rectangle has no preferred size), the 700 spare shared out.
        Assert.Equal(650f, items[0].Width, 2);
        Assert.Equal(350f, items[1].Width, 2);
        Assert.Equal(650f, Place(items[1]).left, 2);
        // The first pass wrote 650 and 350 into the items. A second pass must start again from the
        // preferred widths, or the sizes would drift with each rebuild.
        group.RebuildImmediate();
        Assert.Equal(650f, items[0].Width, 2); // stable on a second pass
    }

    [Fact]
    public void Content_size_fitter_sizes_a_row_to_its_items()
    {
        var (kit, group, _) = Row(10, 100, 20, default);
        using var __ = kit;
        group.SceneObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        group.RebuildImmediate();
        // Ten items of 100 and nine gaps of 20 make 1180, so the row grows beyond its initial
        // 1000.
        Assert.Equal(1180f, group.RectTransform.Width, 2);
    }

    private static (UiKit kit, ScrollRect scroll, RectTransform content) Scroller(bool vertical = false)
    {
        var kit = new UiKit();
        var view = kit.Image("view", size: new Vector2(500, 200));
        // Content of 1180 in a view of 500 leaves 680 to scroll. With anchor and pivot at the top
        // left, AnchoredPosition.X runs from 0 at the start to −680 at the end.
        var content = kit.Rect("content", view.RectTransform, anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(1180, 200));
        // Inertia is off so that positions stay exact after a drag; the fling test turns it back
        // on.
        var scroll = view.SceneObject.AddComponent<ScrollRect>(s => { s.Content = content; s.Vertical = vertical; s.Inertia = false; });
        return (kit, scroll, content);
    }

    [Fact]
    public void Items_scrolled_out_of_the_view_take_no_touches()
    {
        var (kit, scroll, content) = Scroller();
        using var _ = kit;
        // The view is 500 wide around the centre; this item sits right of it, on screen but outside.
        var hidden = kit.Image("hidden", content, pos: new Vector2(400, 0), size: new Vector2(100, 100));
        var hiddenClicks = hidden.SceneObject.AddComponent<ClickRecorder>();
        var behind = kit.Image("behind", size: new Vector2(1900, 1000));
        // Created last, this image would lie over the view and catch the second tap as well; as
        // first sibling it gets only what the view lets through.
        behind.Transform.SetAsFirstSibling();
        var behindClicks = behind.SceneObject.AddComponent<ClickRecorder>();
        kit.Ui.Injector.Tap(hidden.RectTransform.ScreenCenter);
        Assert.Empty(hiddenClicks.Calls);
        Assert.Contains("click", behindClicks.Calls);

        // The item's centre is 590 + 400 = 990 from the content's left edge. Scrolling the full
        // 680 brings it to 310, within the 500 wide view.
        scroll.HorizontalNormalizedPosition = 1f; // now it is inside the view
        kit.Step();
        kit.Ui.Injector.Tap(hidden.RectTransform.ScreenCenter);
        Assert.Contains("click", hiddenClicks.Calls);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -340f)]
    [InlineData(1f, -680f)]
    [InlineData(2f, -680f)] // clamped
    public void Normalized_position_moves_the_content(float normalized, float expectedX)
    {
        var (kit, scroll, content) = Scroller();
        using var _ = kit;
        scroll.HorizontalNormalizedPosition = normalized;
        Assert.Equal(expectedX, content.AnchoredPosition.X, 2);
        // The getter works back from the content's position, so 2 reads as 1.
        Assert.Equal(Math.Clamp(normalized, 0, 1), scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Value_change_event_fires_once_per_frame_in_which_the_content_moved()
    {
        var (kit, scroll, content) = Scroller();
        using var _ = kit;
        var seen = new List<float>();
        scroll.OnValueChanged.Subscribe(v => seen.Add(v.X));
        kit.Step();
        // Neither subscribing nor a frame without movement may raise the event.
        Assert.Empty(seen);

        content.AnchoredPosition = new Vector2(-68, 0);
        kit.Step(3);
        // −68 of −680 is 0.1. Three frames pass but the content moved before the first only, hence
        // a single value.
        Assert.Equal(0.1f, Assert.Single(seen), 3);
    }

    [Fact]
    public void Dragging_scrolls_one_axis_and_stops_at_the_ends()
    {
        var (kit, scroll, content) = Scroller();
        using var _ = kit;
        // The content follows the finger from where the drag began (the first step, 40 px in).
        kit.Inject.Drag("view", Vector2.Zero, new Vector2(-200, 80), steps: 5);
        // Five steps of −40 make −200, less the first one that starts the drag. The 80 px of
        // vertical travel is dropped because Vertical is off.
        Assert.Equal(-160f, content.AnchoredPosition.X, 2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        // From −160 this drag would carry the content far past −680, so it tests the stop at the
        // end.
        kit.Inject.Drag("view", Vector2.Zero, new Vector2(-2000, 0), steps: 5);
        Assert.Equal(-680f, content.AnchoredPosition.X, 2);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Released_fling_coasts_and_slows_down()
    {
        var (kit, scroll, content) = Scroller();
        using var _ = kit;
        scroll.Inertia = true;
        kit.Inject.Press(kit.Center);
        for (int i = 1; i <= 5; i++)
        {
            kit.Inject.Move(kit.Center - new Vector2(20 * i, 0));
            kit.Step();
        }
        // The release is at the point of the last move, so travel measured after it comes from
        // coasting and not from the pointer.
        kit.Inject.Release(kit.Center - new Vector2(100, 0));
        float atRelease = content.AnchoredPosition.X;
        kit.Step();
        float v1 = scroll.Velocity.X;
        kit.Step(30);
        Assert.True(content.AnchoredPosition.X < atRelease);
        // Leftward motion has negative velocity; comparing magnitudes shows the slowdown without
        // fixing a deceleration curve.
        Assert.True(v1 < 0 && MathF.Abs(scroll.Velocity.X) < MathF.Abs(v1));
    }
}
