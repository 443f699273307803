/*
 * Checks which object receives a pointer event and which events it gets: down, up, click and the
 * drag sequence. Tests place graphics under a UiKit, attach recorders or click subscriptions, and
 * send input by point or by object name through kit.Inject. The topmost graphic that accepts the
 * point is found first, then the event goes to it or to an ancestor that handles it. Some tests
 * skip the event step and call kit.Ui.Raycast, or call Image.SpritePixel for the mapping from a
 * point to a texture pixel.
 */
using System.Numerics;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Engine.Tests.UI;

public class RoutingTests
{
    [Fact]
    public void Later_sibling_is_on_top_and_reordering_changes_the_target()
    {
        using var kit = new UiKit();
        // Both images keep the default place and size, so they overlap fully and sibling order
        // alone decides which one is hit.
        var a = kit.Image("a").SceneObject.AddComponent<Recorder>();
        var b = kit.Image("b").SceneObject.AddComponent<Recorder>();

        kit.Inject.Tap(kit.Center);
        Assert.Empty(a.Calls);
        Assert.Equal(["down", "up", "click"], b.Calls);

        b.Transform.SetAsFirstSibling();
        kit.Inject.Tap(kit.Center);
        Assert.Equal(["down", "up", "click"], a.Calls);
        // Still the three calls of the first tap: b, now underneath, got nothing from the second.
        Assert.Equal(3, b.Calls.Count);
    }

    [Fact]
    public void Higher_canvas_sorting_order_wins_whatever_the_creation_order()
    {
        using var kit = new UiKit(sortingOrder: 5);
        // This canvas is made after the kit's own but sorts lower, 0 against 5, so creation order
        // and sorting order disagree.
        var low = kit.MakeCanvas("low", 0);
        var onTop = kit.Image("onTop").SceneObject.AddComponent<Recorder>();
        var below = kit.Image("below", low.RectTransform).SceneObject.AddComponent<Recorder>();

        kit.Inject.Tap(kit.Center);
        Assert.Single(onTop.Calls, "click");
        Assert.Empty(below.Calls);

        // Changing the order at run time must count for the very next tap, with no frame stepped
        // in between.
        low.SortingOrder = 10;
        kit.Inject.Tap(kit.Center);
        Assert.Single(below.Calls, "click");
    }

    [Theory]
    // group on the overlay: blocksRaycasts, interactable, alpha → does the button under it get the click?
    [InlineData(true, true, 1f, false)]
    [InlineData(false, true, 1f, true)]
    [InlineData(false, false, 0f, true)]
    [InlineData(true, true, 0f, false)] // invisible but still blocking
    [InlineData(true, false, 1f, false)] // a non-interactable overlay still catches touches
    public void Opacity_group_on_an_overlay_decides_whether_touches_pass(bool blocks, bool interactable, float alpha, bool buttonClicked)
    {
        using var kit = new UiKit();
        var button = kit.Button("play");
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        var overlay = kit.Image("overlay", size: new Vector2(400));
        // In the cases above, only BlocksRaycasts changes the outcome; Interactable and Alpha vary
        // to show that they do not.
        overlay.SceneObject.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = blocks; g.Interactable = interactable; g.Alpha = alpha; });

        // The name only picks the point to press. The event is then routed like a real touch, so
        // an overlay lying over the button can take it.
        kit.Inject.Click("play");
        Assert.Equal(buttonClicked ? 1 : 0, clicks);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)] // a group that ignores its parents is not held back by them
    public void Non_interactable_group_over_a_button_stops_its_clicks(bool groupInteractable, bool innerIgnoresParents, int expected)
    {
        using var kit = new UiKit();
        var panel = kit.Rect("panel", size: new Vector2(500));
        // The group sits two levels above the button, so its flag has to be inherited through
        // inner.
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = groupInteractable);
        var inner = kit.Rect("inner", panel, size: new Vector2(300));
        // The inner group's own Interactable is left at its default, which permits clicks;
        // ignoring the parents cuts off the panel's false.
        if (innerIgnoresParents) inner.SceneObject.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = true);
        var button = kit.Button("ok", inner);
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);

        kit.Inject.Click("ok");
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Group_alpha_multiplies_down_into_the_draw_colour()
    {
        using var kit = new UiKit();
        var outer = kit.Rect("outer");
        outer.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = kit.Rect("inner", outer);
        inner.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var img = inner.SceneObject.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.8f));
        // outer and inner have bare rectangles and no graphic of their own, so the image is the
        // only entry.
        Assert.Same(img, Assert.Single(kit.Ui.DrawList));
        // 0.5 × 0.5 × 0.8 = 0.2: both groups and the image's own alpha multiply.
        Assert.Equal(0.2f, img.DrawColor.A, 4);
    }

    [Fact]
    public void Click_needs_the_release_on_the_pressed_element()
    {
        using var kit = new UiKit();
        var a = kit.Image("a", pos: new Vector2(-200, 0)).SceneObject.AddComponent<ClickRecorder>();
        var b = kit.Image("b", pos: new Vector2(200, 0)).SceneObject.AddComponent<ClickRecorder>();

        kit.Inject.Press(kit.Center + new Vector2(-200, 0));
        // The point is over b, but the press belongs to a, so a must still get its "up" or it
        // would stay pressed.
        kit.Inject.Release(kit.Center + new Vector2(200, 0));

        // The release goes to the object that took the press; neither gets a click.
        Assert.Equal(["down", "up"], a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void Events_bubble_to_the_first_ancestor_with_a_handler()
    {
        using var kit = new UiKit();
        var parent = kit.Rect("parent", size: new Vector2(300));
        // The handler's object has no graphic and cannot be hit itself; the tap reaches it only
        // because icon is hit and has no handler.
        var rec = parent.SceneObject.AddComponent<ClickRecorder>();
        var icon = kit.Image("icon", parent);

        kit.Inject.Tap(kit.Center + new Vector2(10, 5));
        Assert.Equal(["down", "up", "click"], rec.Calls);
        Assert.NotNull(icon);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    [InlineData(40f, true)]
    public void Drag_begins_only_past_the_threshold(float distance, bool begins)
    {
        using var kit = new UiKit();
        var rec = kit.Image("pad", size: new Vector2(500)).SceneObject.AddComponent<Recorder>();

        // Distance counts from the press point, not per step: 10 px in four steps is 2.5 each, and
        // the drag begins at the fourth. The limit is inclusive, since 10 begins a drag and 9.9
        // does not.
        kit.Inject.Drag(kit.Center, kit.Center + new Vector2(distance, 0), steps: 4);

        Assert.Equal(begins ? 1 : 0, rec.Count("begin"));
        Assert.Equal(begins ? 1 : 0, rec.Count("end"));
        Assert.Equal(1, rec.Count("click")); // the press and release stayed on the pad, which also drags
        // PressPosition stays at the press point for the whole gesture, so the difference is the
        // full travel, including the part before the drag began.
        if (begins) Assert.Equal(new Vector2(distance, 0), rec.Last!.Position - rec.Last.PressPosition);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_press_on_the_child()
    {
        using var kit = new UiKit();
        var list = kit.Image("list", size: new Vector2(800, 200));
        // The recorder is on the list, and the button has no drag handler, so the drag goes up to
        // the list while the press stays with the button.
        var drags = list.SceneObject.AddComponent<Recorder>();
        var button = kit.Button("item", list.RectTransform);
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);

        // Six steps of 10 px: the first already reaches the drag threshold, and the rest arrive as
        // drag calls.
        kit.Inject.Drag("item", Vector2.Zero, new Vector2(-60, 0), steps: 6);

        Assert.Equal(0, clicks);
        // The press must be withdrawn when the parent takes the drag; otherwise the button would
        // stay in its pressed state and click on release.
        Assert.False(button.IsPressed);
        Assert.Equal(["begin", "drag"], drags.Calls.Take(2));
        Assert.Equal("end", drags.Calls[^1]);
        // The button handled the press, so it never bubbled up to the list.
        Assert.DoesNotContain("down", drags.Calls);
    }

    [Fact]
    public void Two_pointers_are_routed_independently()
    {
        using var kit = new UiKit();
        // The images cover −500 to −100 and 100 to 500 around the centre, so neither pointer
        // leaves its own image during the moves.
        var left = kit.Image("left", pos: new Vector2(-300, 0), size: new Vector2(400)).SceneObject.AddComponent<Recorder>();
        var right = kit.Image("right", pos: new Vector2(300, 0), size: new Vector2(400)).SceneObject.AddComponent<Recorder>();
        var input = kit.Engine.Get<InputState>();

        kit.Inject.Press(kit.Center + new Vector2(-300, 0), pointerId: 0);
        kit.Inject.Press(kit.Center + new Vector2(300, 0), pointerId: 1);
        Assert.Equal(2, input.TouchCount);
        for (int i = 1; i <= 5; i++)
        {
            // Moves of the two pointers alternate, so state shared between them would show up as
            // foreign ids or wrong distances.
            kit.Inject.Move(kit.Center + new Vector2(-300 - 10 * i, 0), pointerId: 0);
            kit.Inject.Move(kit.Center + new Vector2(300 + 10 * i, 0), pointerId: 1);
        }
        // No point is given, so the pointer is released where it last was, 50 px from its press.
        kit.Inject.Release(pointerId: 0);
        Assert.Equal(1, input.TouchCount);
        kit.Inject.Release(pointerId: 1);

        Assert.Equal(0, input.TouchCount);
        Assert.All(left.PointerIds, id => Assert.Equal(0, id));
        Assert.All(right.PointerIds, id => Assert.Equal(1, id));
        // Five moves of 10 px each pass the threshold, yet each pointer begins its drag once.
        Assert.Equal(1, left.Count("begin"));
        Assert.Equal(1, right.Count("begin"));
        Assert.Equal(new Vector2(-50, 0), left.Last!.Position - left.Last.PressPosition);
    }

    [Fact]
    public void Alpha_hit_test_lets_touches_through_transparent_pixels()
    {
        using var kit = new UiKit();
        var under = kit.Image("under", size: new Vector2(400)).SceneObject.AddComponent<ClickRecorder>();
        // 4×4 texture: left half transparent, right half opaque.
        var tex = new Texture2D("mask", 4, 4);
        var px = new Color32[16];
        // Alpha depends on x alone, so the result does not hinge on whether rows count from the
        // top or the bottom.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) px[y * 4 + x] = new Color32(255, 255, 255, (byte)(x < 2 ? 0 : 255));
        tex.SetPixels(px);
        var shaped = kit.Image("shaped", size: new Vector2(200));
        shaped.Sprite = Sprite.FromTexture(tex);
        shaped.AlphaHitTestMinimumThreshold = 0.5f;
        var shapedRec = shaped.SceneObject.AddComponent<ClickRecorder>();

        // 50 px left of centre is 50 of 200 across the picture, texture column 1, with alpha 0.
        // That is below the 0.5 threshold, so the touch falls through to under.
        kit.Inject.Tap(kit.Center + new Vector2(-50, 0));
        Assert.Equal(["down", "up", "click"], under.Calls);
        Assert.Empty(shapedRec.Calls);

        // 50 px right of centre is 150 of 200, column 3, which is opaque.
        kit.Inject.Tap(kit.Center + new Vector2(50, 0));
        Assert.Equal(["down", "up", "click"], shapedRec.Calls);
    }

    [Fact]
    public void Alpha_hit_test_on_an_unreadable_texture_logs_once_and_takes_the_whole_rect()
    {
        using var kit = new UiKit();
        var img = kit.Image("img", size: new Vector2(200));
        var gpuOnly = new Texture2D("gpu-only", 8, 8);
        // After this the pixels cannot be read on the CPU, so the alpha test has nothing to
        // sample.
        gpuOnly.MakeNotReadable();
        img.Sprite = Sprite.FromTexture(gpuOnly);
        img.AlphaHitTestMinimumThreshold = 0.5f;
        var rec = img.SceneObject.AddComponent<ClickRecorder>();

        kit.Inject.Tap(kit.Center);
        kit.Inject.Tap(kit.Center);
        // Both taps count as hits: without pixels the threshold is ignored, not treated as a miss.
        Assert.Equal(2, rec.Calls.Count(c => c == "click"));
        // The error must name the texture, and the second tap must not repeat it.
        Assert.Single(kit.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("gpu-only"));
    }

    [Theory]
    // point in a 100-wide sliced picture of a 20-px texture with 5-px borders → texture x
    [InlineData(2f, 2f)]
    [InlineData(50f, 10f)]
    [InlineData(97f, 17f)]
    public void Sliced_picture_maps_points_to_texture_pixels_with_fixed_borders(float px, float expectedX)
    {
        var tex = new Texture2D("t", 20, 20);
        var sprite = Sprite.FromTexture(tex, border: new Vector4(5, 5, 5, 5));
        // Borders map one to one: 2 stays 2, and 97 is 3 from the right edge, so 20 − 3 = 17. The
        // middle 90 units share 10 texels: 5 + (50 − 5) / 90 × 10 = 10.
        var p = Image.SpritePixel(sprite, new Vector2(100, 100), new Vector2(px, 50), sliced: true);
        Assert.Equal(expectedX, p.X, 3);
    }

    [Theory]
    // 40-px texture drawn at 200 px per unit (twice the density): 10-px borders are 5 units wide.
    [InlineData(2f, 4f)]
    [InlineData(97f, 34f)]
    [InlineData(50f, 20f)]
    public void Dense_sprites_keep_their_borders_at_their_size_in_units(float px, float expectedX)
    {
        var tex = new Texture2D("dense", 40, 40);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f), 200f, new Vector4(10, 10, 10, 10));
        // 40 px at 200 per unit measure 20 in layout units, so one unit covers two texels.
        Assert.Equal(new Vector2(20, 20), sprite.UnitSize);
        var p = Image.SpritePixel(sprite, new Vector2(100, 100), new Vector2(px, 50), sliced: true);
        // In the border 2 units are 4 texels, and 97 is 3 units or 6 texels from the right, giving
        // 34. The middle gives 10 + (50 − 5) / 90 × 20 = 20.
        Assert.Equal(expectedX, p.X, 3);
    }

    /// <summary>
    /// Refuses every point, so any hit on its object while it is enabled would mean that the filter
    /// was not asked.
    /// </summary>
    private sealed class RejectAll : Component, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint) => false;
    }

    [Fact]
    public void Raycast_filter_component_can_refuse_a_touch()
    {
        using var kit = new UiKit();
        var under = kit.Image("under", size: new Vector2(300)).SceneObject.AddComponent<ClickRecorder>();
        var top = kit.Image("top");
        var filter = top.SceneObject.AddComponent<RejectAll>();

        kit.Inject.Tap(kit.Center);
        Assert.Contains("click", under.Calls);

        // A disabled filter has no say, so the same image is hit again.
        filter.Enabled = false;
        Assert.Same(top, kit.Ui.Raycast(kit.Center));
    }

    [Fact]
    public void Inactive_or_non_target_graphics_are_not_hit()
    {
        using var kit = new UiKit();
        var under = kit.Image("under", size: new Vector2(300));
        var label = kit.Image("label");
        // label lies above under, but a graphic that is no raycast target is passed over, not
        // treated as a blocker.
        label.RaycastTarget = false;
        var hidden = kit.Image("hidden");
        hidden.SceneObject.SetActive(false);

        Assert.Same(under, kit.Ui.Raycast(kit.Center));
        hidden.SceneObject.SetActive(true);
        // Activation takes effect at once, and hidden is now the topmost target because it is the
        // last sibling.
        Assert.Same(hidden, kit.Ui.Raycast(kit.Center));
    }

    [Fact]
    public void Named_click_blocked_by_an_overlay_does_not_reach_the_button()
    {
        using var kit = new UiKit();
        var button = kit.Button("shot");
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        var overlay = kit.Image("overlay", size: new Vector2(1920, 1080));

        // True means that the named object was found and the press was sent, not that the object
        // received the click.
        Assert.True(kit.Inject.Click("shot"));
        Assert.Equal(0, clicks);

        overlay.SceneObject.SetActive(false);
        Assert.True(kit.Inject.Click("shot"));
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, kit.Ui.LastClicked);

        // An unknown name returns false and logs a warning containing the name; it does not throw.
        Assert.False(kit.Inject.Click("missing"));
        Assert.True(kit.Logs.Has(LogLevel.Warning, "missing"));
    }

    [Fact]
    public void Queued_host_events_are_routed_in_the_next_frame()
    {
        using var kit = new UiKit();
        var rec = kit.Image("b").SceneObject.AddComponent<ClickRecorder>();
        var input = kit.Engine.Get<InputState>();

        input.QueuePointer(PointerInput.Down(0, PointerButton.Left, kit.Center));
        input.QueuePointer(PointerInput.Up(0, kit.Center));
        // Queueing only stores the events; a handler may not run before the frame is stepped.
        Assert.Empty(rec.Calls);
        kit.Step();
        // Press and release queued in the same frame must both arrive, in order, and still make a
        // click.
        Assert.Equal(["down", "up", "click"], rec.Calls);
    }

    [Fact]
    public void Pointer_streams_deliver_clicks_without_swallowing_drags()
    {
        using var kit = new UiKit();
        var list = kit.Image("list", size: new Vector2(800, 200));
        var drags = list.SceneObject.AddComponent<Recorder>();
        var item = kit.Image("item", list.RectTransform);
        int clicks = 0, downs = 0;
        // Subscribing to clicks and presses must not make the item a drag handler, or the list
        // would get no drag.
        item.OnPointerClickAsObservable().Subscribe(_ => clicks++);
        item.OnPointerDownAsObservable().Subscribe(_ => downs++);

        kit.Inject.Click("item");
        Assert.Equal((1, 1), (clicks, downs));

        kit.Inject.Drag("item", Vector2.Zero, new Vector2(100, 0));
        Assert.Equal(1, drags.Count("begin"));
        // The drag was taken by the list, so its release adds no click to the one made before.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Double_tap_counts_clicks_within_the_multi_click_time()
    {
        using var kit = new UiKit();
        var rec = kit.Image("b").SceneObject.AddComponent<Recorder>();
        kit.Inject.Tap(kit.Center);
        kit.Step(1, 0.1);
        kit.Inject.Tap(kit.Center);
        // The second tap comes 0.1 s after the first and continues the count.
        Assert.Equal(2, rec.Last!.ClickCount);
        kit.Step(1, 0.31);
        kit.Inject.Tap(kit.Center);
        // After 0.31 s the count starts over at 1 instead of reaching 3.
        Assert.Equal(1, rec.Last!.ClickCount);
    }

    private sealed class Throwing : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Failing_handler_is_logged_under_the_log_policy_and_others_still_run()
    {
        using var kit = new UiKit();
        // Under this policy a handler's exception becomes an error entry with its message, and the
        // tap goes on.
        kit.Engine.ExceptionPolicy = ExceptionPolicy.Log;
        var img = kit.Image("b");
        img.SceneObject.AddComponent<Throwing>();
        var rec = img.SceneObject.AddComponent<ClickRecorder>();

        kit.Inject.Tap(kit.Center);
        // The recorder shares the object with the throwing handler, so its click shows that one
        // failure does not end the dispatch.
        Assert.Contains("click", rec.Calls);
        Assert.True(kit.Logs.Has(LogLevel.Error, "boom"));
    }
}
