/*
 * Checks how PointerSynth turns the mouse's position, buttons and wheel into touch-like events for
 * up to two fingers. The object remembers the previous update, so each test is a sequence in which
 * a call's result depends on those before it. The Step helper prints the events as short text such
 * as "Down0(100,100)", with an empty string for no events. One test sends a wheel pinch through a
 * real engine to see what arrives there.
 */
using System.Numerics;
using Brasswork.Desktop.Input;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.Tests.Input;

public class PointerSynthTests
{
    private static readonly Vector2 Screen = new(1920, 1080);

    /// <summary>
    /// Positions are rounded to whole pixels. A cancel prints as (0,0) because it carries no place
    /// of its own.
    /// </summary>
    private static string Show(IEnumerable<PointerInput> events) =>
        string.Join(" ", events.Select(e => $"{e.Kind}{e.PointerId}({e.Position.X:0},{e.Position.Y:0})"));

    private static string Step(PointerSynth s, float x, float y, bool left = false, bool right = false, bool rightPinches = true, float wheel = 0,
        Func<Vector2, WheelTarget>? target = null) =>
        Show(s.Update(new Vector2(x, y), left, right, rightPinches, wheel, Screen, target));

    [Fact]
    public void The_left_button_is_finger_zero_press_drag_release()
    {
        var s = new PointerSynth();
        Assert.Equal("Move0(100,100)", Step(s, 100, 100)); // hover
        Assert.Equal("Down0(100,100)", Step(s, 100, 100, left: true));
        Assert.Equal("Move0(150,120)", Step(s, 150, 120, left: true));
        // Same place and same button as in the previous call, so there is nothing to report.
        Assert.Equal("", Step(s, 150, 120, left: true));
        // The pointer moved in the same update as the release: the move comes first, so the finger
        // lifts at the new place.
        Assert.Equal("Move0(160,120) Up0(160,120)", Step(s, 160, 120));
    }

    [Fact]
    public void Right_drag_pinches_with_a_finger_mirrored_around_the_centre_and_never_clicks()
    {
        var s = new PointerSynth();
        Step(s, 900, 500);
        // The second finger is the mouse mirrored through the centre (960,540): 2 × 960 - 900 =
        // 1020 and 2 × 540 - 500 = 580.
        Assert.Equal("Down0(900,500) Down1(1020,580)", Step(s, 900, 500, right: true));
        Assert.Equal("Move0(800,500) Move1(1120,580)", Step(s, 800, 500, right: true));
        // On release finger 0 still follows the mouse while finger 1 does not. Both then end with
        // Cancel instead of Up, which is what keeps a click from happening.
        Assert.Equal("Move0(790,500) Cancel0(0,0) Cancel1(0,0)", Step(s, 790, 500));
    }

    [Fact]
    public void With_the_left_button_held_the_right_button_adds_only_the_second_finger()
    {
        var s = new PointerSynth();
        Step(s, 400, 400, left: true);
        // Finger 0 is already down for the left button, so only its mirror image is added: 1920 -
        // 400 = 1520 and 1080 - 400 = 680.
        Assert.Equal("Down1(1520,680)", Step(s, 400, 400, left: true, right: true));
        // Letting the right button go ends the pinch alone; finger 0 belongs to the left button
        // and later ends with a normal Up.
        Assert.Equal("Cancel1(0,0)", Step(s, 400, 400, left: true));
        Assert.Equal("Up0(400,400)", Step(s, 400, 400));
    }

    [Fact]
    public void A_right_press_taken_by_the_aim_shortcut_makes_no_fingers_until_it_is_released()
    {
        var s = new PointerSynth();
        Step(s, 400, 400);
        // Whether a right press pinches is settled when it goes down. Passing true later in the
        // same press changes nothing, and only a release followed by a new press makes fingers.
        Assert.Equal("", Step(s, 400, 400, right: true, rightPinches: false));
        Assert.Equal("Move0(420,400)", Step(s, 420, 400, right: true, rightPinches: true)); // still the same press
        Assert.Equal("", Step(s, 420, 400));
        Assert.Equal("Down0(420,400) Down1(1500,680)", Step(s, 420, 400, right: true));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    [InlineData(3f, true)]
    public void A_wheel_notch_over_a_drag_surface_plays_a_pinch(float wheel, bool apart)
    {
        var s = new PointerSynth();
        Step(s, 960, 540);
        // The whole pinch, from both presses to both cancels, comes back from this single update.
        var events = s.Update(new Vector2(960, 540), false, false, true, wheel, Screen, _ => WheelTarget.DragSurface).ToList();

        Assert.Equal(PointerInputKind.Down, events[0].Kind);
        Assert.Equal(PointerInputKind.Down, events[1].Kind);
        var moves = events.Where(e => e.Kind == PointerInputKind.Move && e.PointerId == PointerSynth.SecondId).ToList();
        Assert.Equal(PointerSynth.WheelPinchSteps, moves.Count);
        // Distances of finger 1 from the centre, at its press and at its last move. A growing
        // distance means the fingers move apart, as they do for a positive wheel value.
        float first = events[1].Position.X - 960, last = moves[^1].Position.X - 960;
        Assert.Equal(apart, last > first);
        // The travel grows with the wheel value while the number of moves stays the same, so 3
        // notches go three times as far in larger steps.
        Assert.Equal(PointerSynth.WheelPinchTravel * MathF.Abs(wheel), MathF.Abs(last - first), 2);
        // Both fingers end with a cancel (no click on what lies beneath) and finger 0 is the mouse again.
        Assert.Contains(events, e => e.Kind == PointerInputKind.Cancel && e.PointerId == PointerSynth.PrimaryId);
        Assert.Contains(events, e => e.Kind == PointerInputKind.Cancel && e.PointerId == PointerSynth.SecondId);
        Assert.Equal(PointerInput.Move(PointerSynth.PrimaryId, new Vector2(960, 540)), events[^1]);
    }

    [Theory]
    [InlineData(WheelTarget.ScrollView)]
    [InlineData(WheelTarget.None)]
    public void Over_a_scroll_view_or_nothing_draggable_the_wheel_only_scrolls(WheelTarget target)
    {
        var s = new PointerSynth();
        Step(s, 960, 540);
        Assert.Equal("", Step(s, 960, 540, wheel: 1, target: _ => target));
    }

    [Fact]
    public void The_wheel_does_not_pinch_while_a_finger_is_down_or_when_switched_off()
    {
        var s = new PointerSynth();
        Step(s, 960, 540, left: true);
        Assert.Equal("", Step(s, 960, 540, left: true, wheel: 1));
        var off = new PointerSynth { WheelPinch = false };
        Step(off, 960, 540);
        Assert.Equal("", Step(off, 960, 540, wheel: 1));
    }

    [Fact]
    public void A_wheel_pinch_through_the_engine_reaches_a_drag_surface_with_two_fingers_and_clicks_nothing()
    {
        using var kit = new InputKit();
        kit.Button("pad", Vector2.Zero, new Vector2(1920, 1080));
        var input = kit.Engine.Get<InputState>();
        var s = new PointerSynth();
        // The highest touch count is taken after each event, because the pinch is over when the
        // loop ends and the count is back to 0.
        int most = 0;
        s.Update(new Vector2(960, 540), false, false, true, 0, Screen);
        foreach (var e in s.Update(new Vector2(960, 540), false, false, true, 1, Screen, _ => WheelTarget.DragSurface))
        {
            kit.Ui.Process(e);
            most = Math.Max(most, input.TouchCount);
        }

        Assert.Equal(2, most);
        Assert.Contains("pad:drag@1", kit.Events);
        Assert.Contains("pad:drag@0", kit.Events);
        Assert.DoesNotContain(kit.Events, e => e.Contains("click", StringComparison.Ordinal));
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Cancel_all_ends_every_finger_once()
    {
        var s = new PointerSynth();
        Step(s, 100, 100, left: true, right: true);
        // The second finger is ended before the first, and the second call finds nothing left to
        // cancel.
        Assert.Equal("Cancel1(0,0) Cancel0(0,0)", Show(s.CancelAll()));
        Assert.Equal("", Show(s.CancelAll()));
    }
}
