/*
 * Checks ScrollStepWithButton, which pages a horizontal list by four cells for an arrow click and
 * switches the arrows at the ends of the list. The nested List builds a view 400 wide with
 * content, layout group, scroll rect and two arrow buttons, then runs a frame so that they have
 * started. Tests place the content with ScrollTo, click through the injector or call OnArrow, and
 * compare the target in xRectPos or the position of the content. Scrolling to the right makes the
 * content's X negative, so an offset of 250 reads as -250.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Widgets;

public sealed class ScrollStepWithButtonTests
{
    private sealed class List : IDisposable
    {
        public readonly WidgetKit Kit = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly HorizontalLayoutGroup Layout;
        public readonly ScrollStepWithButton Step;
        public readonly Button Left, Right;
        public readonly Sprite Off = new("off", null, new Rect(0, 0, 1, 1), new Vector2(0.5f));
        public readonly Sprite On = new("on", null, new Rect(0, 0, 1, 1), new Vector2(0.5f));
        public int Clicks;

        /// <summary>10 items of 100 with spacing 20 in a 400-wide view; the content is 1180 wide.</summary>
        public List(float spacing = 20f, float paddingLeft = 0f, int items = 10)
        {
            ScrollStepWithButton.ClickSound = () => Clicks++;
            var view = Kit.Image("view", size: new Vector2(400, 120));
            // Anchor and pivot at the top left put X at 0 when the list is at its left end.
            Content = Kit.Rect("content", view.RectTransform, anchor: new Vector2(0, 1), pivot: new Vector2(0, 1),
                size: new Vector2(paddingLeft + items * 100 + (items - 1) * spacing, 120));
            Layout = Content.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = spacing;
                g.Padding = new RectOffset(paddingLeft, 0, 0, 0);
            });
            for (int i = 0; i < items; i++) Kit.Rect("item" + i, Content, size: new Vector2(100, 100));
            // Inertia is off so that the content rests where a test or a page move puts it.
            Scroll = view.SceneObject.AddComponent<ScrollRect>(s => { s.Content = Content; s.Vertical = false; s.Inertia = false; });
            Left = Kit.Button("left", new Vector2(-400, 0));
            Right = Kit.Button("right", new Vector2(400, 0));
            Step = Content.SceneObject.AddComponent<ScrollStepWithButton>(s =>
            {
                s.scrollRect = Scroll;
                s.leftBtn = Left;
                s.rightBtn = Right;
                s.btnImages = [Off, On];
                s.itemSize = 100f;
            });
            Kit.Step();
        }

        public void ScrollTo(float offset)
        {
            Content.AnchoredPosition = Content.AnchoredPosition with { X = -offset };
            Kit.Step();
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// A cell is item size plus spacing, here 120 or 100. The offset snaps to whole cells, a page
    /// of four cells is added or taken off, and left padding adds to the result: 250 snaps to 240,
    /// and 240 + 480 gives 720, or 735 with a padding of 15. From 130 to the left, 120 - 480 gives
    /// -360, so the target is not held to the start of the list. The small fractions vanish in the
    /// comparison to three decimals.
    /// </summary>
    [Theory]
    // offset scrolled, left click?, spacing, left padding, expected target
    [InlineData(250f, false, 20f, 0f, 720.0001f)]
    [InlineData(720.0001f, true, 20f, 0f, 240.0002f)]
    [InlineData(0f, false, 20f, 0f, 480.0001f)]
    [InlineData(130f, true, 20f, 0f, -359.9999f)]
    [InlineData(250f, false, 0f, 0f, 600.0001f)]
    [InlineData(250f, false, 20f, 15f, 735.0001f)]
    public void A_click_targets_the_snapped_offset_one_page_away(float scrolled, bool left, float spacing, float padding, float expected)
    {
        using var list = new List(spacing, padding, items: 20);
        list.ScrollTo(scrolled);
        list.Step.OnArrow(left);
        Assert.Equal(expected, list.Step.xRectPos.Value, 3);
    }

    [Fact]
    public void Clicking_right_then_left_pages_the_content_over_a_third_of_a_second()
    {
        using var list = new List();
        list.ScrollTo(250f);

        Assert.True(list.Kit.Inject.Click("right"));
        Assert.Equal(1, list.Clicks);
        Assert.Equal(720.0001f, list.Step.xRectPos.Value, 3);
        // 0.15 s falls inside the move, and 0.35 s in total lies past its end. The target of 720
        // is within reach, as the content can scroll 1180 - 400 = 780.
        list.Kit.Advance(0.15);
        float midway = -list.Content.AnchoredPosition.X;
        Assert.InRange(midway, 260f, 710f);
        list.Kit.Advance(0.2);
        Assert.Equal(-720f, list.Content.AnchoredPosition.X, 1);

        Assert.True(list.Kit.Inject.Click("left"));
        list.Kit.Advance(0.35);
        Assert.Equal(-240f, list.Content.AnchoredPosition.X, 1);
        Assert.Equal(2, list.Clicks);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(1f, true, false)]
    public void Arrows_turn_off_at_the_ends_of_the_list(float normalized, bool leftOn, bool rightOn)
    {
        using var list = new List();
        // Away from the position under test first, so a change is seen.
        list.Scroll.HorizontalNormalizedPosition = normalized > 0.5f ? 0.3f : 0.7f;
        // This frame lets both arrows turn on, so the next position has something to turn off.
        list.Kit.Step();
        list.Scroll.HorizontalNormalizedPosition = normalized;
        list.Kit.Step();

        Assert.Equal(leftOn, list.Left.Interactable);
        Assert.Equal(rightOn, list.Right.Interactable);
        Assert.Same(leftOn ? list.On : list.Off, list.Left.GetComponent<Image>()!.Sprite);
        Assert.Same(rightOn ? list.On : list.Off, list.Right.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void At_the_left_end_from_the_start_the_left_arrow_is_off()
    {
        using var list = new List();
        Assert.False(list.Left.Interactable);
        Assert.Same(list.Off, list.Left.GetComponent<Image>()!.Sprite);
        Assert.True(list.Right.Interactable);

        // Click returns true even for a disabled button, so the count is what shows that nothing
        // happened.
        Assert.True(list.Kit.Inject.Click("left"));
        Assert.Equal(0, list.Clicks); // a disabled arrow takes no click
    }

    [Fact]
    public void Arrows_with_sprite_sets_show_their_end_and_their_press_in_pictures()
    {
        using var list = new List();
        var dim = new Sprite("dim", null, new Rect(0, 0, 1, 1), new Vector2(0.5f));
        var down = new Sprite("down", null, new Rect(0, 0, 1, 1), new Vector2(0.5f));
        // [0] a disabled arrow's set, [1] an enabled one's.
        list.Step.stateBtn = [new SpriteState(null, null, dim), new SpriteState(null, down, null)];
        // The sets were assigned after the component had started, so the arrows are refreshed by
        // hand.
        list.Step.ShowArrows(0f);
        var left = (Image)list.Left.TargetGraphic!;
        var right = (Image)list.Right.TargetGraphic!;

        Assert.Same(dim, left.ActiveSprite); // at the left end the left arrow looks off
        Assert.Same(list.On, right.ActiveSprite);
        Assert.True(list.Kit.Inject.Press("right"));
        Assert.Same(down, right.ActiveSprite);
        Assert.True(list.Kit.Inject.Release("right"));
        Assert.Same(list.On, right.ActiveSprite);

        // The release completed a click and started a page move. It has to end first, or it would
        // go on moving the content after the position is set.
        list.Kit.Advance(ScrollStepWithButton.MOVE_TIME + 0.1); // the page the click asked for
        list.Scroll.HorizontalNormalizedPosition = 1f; // then the right end
        list.Kit.Step();
        Assert.Same(list.On, left.ActiveSprite);
        Assert.Same(dim, right.ActiveSprite);
    }

    [Fact]
    public void A_disabled_list_no_longer_hears_its_arrows()
    {
        using var list = new List();
        list.ScrollTo(250f);
        list.Step.Enabled = false;
        Assert.True(list.Kit.Inject.Click("right"));
        list.Kit.Advance(0.4);
        Assert.Equal(0, list.Clicks);
        Assert.Equal(-250f, list.Content.AnchoredPosition.X, 1);

        list.Step.Enabled = true;
        Assert.True(list.Kit.Inject.Click("right"));
        // A count of 1 also shows that enabling again did not subscribe twice.
        Assert.Equal(1, list.Clicks);
    }

    [Fact]
    public void A_cell_narrower_than_one_unit_pages_without_snapping()
    {
        using var list = new List();
        // With no spacing the cell is 0.5, so the page is four times 0.5 and the target 252.0001;
        // the offset of 250 is kept as it is.
        list.Step.itemSize = 0.5f;
        list.Layout.Spacing = 0f;
        list.ScrollTo(250f);
        list.Step.OnArrow(left: false);
        Assert.Equal(250f + 4 * 0.5f + 0.0001f, list.Step.xRectPos.Value, 3);
    }

    [Fact]
    public void Without_arrows_the_list_still_pages_on_request()
    {
        using var list = new List();
        list.Step.leftBtn = null;
        list.Step.rightBtn = null;
        list.Step.ShowArrows(0f);
        list.ScrollTo(250f);
        list.Step.OnArrow(left: false);
        list.Kit.Advance(0.35);
        Assert.Equal(-720f, list.Content.AnchoredPosition.X, 1);
    }
}
