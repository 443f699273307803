/*
 * Checks VUIAnimator, which moves a named UI element between numbered states by tweening position,
 * scale and colour. Element builds one, hidden by default, and the tests drive it through the
 * static SetState and SetDefault, which find elements by name, then step time and read the
 * transform, image and active flag. The first enable resets the state to 0 and starts that state's
 * move, and a later state change cuts a running move short. Several expectations rest on that
 * order. Expected midpoints assume linear easing at 60 steps a second.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.UI;
using R3;
using State = Brasswork.Game.UI.VUIAnimator.State;

namespace Brasswork.Game.Tests.UI.States;

public sealed class VUIAnimatorTests : IDisposable
{
    private static readonly Vector2 Off = new(0, -600);
    private static readonly Vector2 On = new(0, 0);
    /// <summary>
    /// The arguments are duration in seconds, position, scale, colour, easing, and whether the
    /// element stays active. False as the last one makes the element hide when its position move
    /// ends.
    /// </summary>
    private static readonly State Hidden = new(0.5f, Off, Vector3.One, State.NO_COLOR, Ease.Linear, false);
    private static readonly State Shown = new(1f, On, Vector3.One, State.NO_COLOR, Ease.Linear, true);

    private readonly UiStatesKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>An element in a hidden object at <paramref name="start"/>, never enabled yet.</summary>
    private VUIAnimator Element(string name, Vector2 start, params State[] states) => Element(name, start, false, states);

    private VUIAnimator Element(string name, Vector2 start, bool active, params State[] states)
    {
        var img = _kit.Image(name + "_panel", start, active: active);
        return img.SceneObject.AddComponent<VUIAnimator>(a =>
        {
            a.nameAnimator = name;
            a.stateList = [.. states];
        });
    }

    private static Vector2 Pos(VUIAnimator a) => a.SceneObject.GetComponent<Brasswork.Engine.UI.RectTransform>()!.AnchoredPosition;

    [Fact]
    public void SetState_on_a_hidden_element_shows_it_replays_state_0_and_tweens_to_the_new_state()
    {
        var a = Element("start", Off, Hidden, Shown);
        var seen = new List<int>();
        using var sub = a.state.Subscribe(seen.Add);

        // The object is inactive here, so SetState has to activate it first. That triggers the
        // enable's reset to 0 before state 1 is applied.
        VUIAnimator.SetState("start", 1);

        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal([0, 0, 1], seen); // current value, the first enable's reset, the new state
        _kit.Step(30);
        // Thirty steps are 0.5 s of the 1 s move from -600 to 0, so Y is near -300. At 10 units a
        // step, the range allows two steps either way.
        Assert.InRange(Pos(a).Y, -320f, -280f); // linear, halfway through the second
        _kit.Advance(1.0);
        Close.Equal(On, Pos(a));
        // The state-0 move replayed by the enable was cut short, so it never hides the element.
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false, false)]   // inactive state with a position target: hidden when the move ends
    [InlineData(false, false, true)]   // inactive state without a position target: stays visible
    [InlineData(true, true, true)]     // active state: stays visible
    public void A_state_hides_the_element_only_when_its_move_ends(bool hasPos, bool active, bool visibleAfter)
    {
        // Hiding is tied to the position move, so an inactive state with NO_POS never hides the
        // element.
        var hide = new State(0.5f, hasPos ? Off : State.NO_POS, Vector3.One, State.NO_COLOR, Ease.Linear, active);
        var a = Element("weapons", Off, hide, Shown);
        VUIAnimator.SetState("weapons", 1);
        _kit.Advance(1.2);

        VUIAnimator.SetState("weapons", 0);
        // Fifteen steps are 0.25 s, half of the hide's 0.5 s, so the element must still be
        // visible. The next 0.4 s takes it past the end.
        _kit.Step(15);
        Assert.True(a.SceneObject.ActiveSelf);
        _kit.Advance(0.4);

        Assert.Equal(visibleAfter, a.SceneObject.ActiveSelf);
        // Without a position target the element stays where state 1 left it.
        Close.Equal(hasPos ? Off : On, Pos(a));
    }

    [Fact]
    public void Scale_colour_and_alpha_tween_together_with_the_position()
    {
        var target = new State(1f, new Vector2(200, 100), new Vector3(2, 2, 1), new Color(1, 0, 0, 0.5f), Ease.Linear, true);
        // State 0 is given the starting position, so its replay on the first enable does not shift
        // the element before the measured tween.
        var a = Element("parts", Vector2.Zero, Hidden with { pos = Vector2.Zero }, target);
        var image = a.SceneObject.GetComponent<Brasswork.Engine.UI.Image>()!;

        VUIAnimator.SetState("parts", 1);
        _kit.Step(30);
        // Halfway from (0, 0) to (200, 100) is (100, 50), scale 1 to 2 gives 1.5, and white to (1,
        // 0, 0, 0.5) gives (1, 0.5, 0.5, 0.75). One step moves the element about 3.7 units, within
        // the tolerance of 5.
        Close.Equal(new Vector2(100, 50), Pos(a), 5f);
        Close.Equal(new Vector3(1.5f, 1.5f, 1), a.Transform.LocalScale, 0.05f);
        Close.Equal(new Color(1, 0.5f, 0.5f, 0.75f), image.Color, 0.05f);

        _kit.Advance(1.0);
        Close.Equal(new Vector2(200, 100), Pos(a));
        Close.Equal(new Vector3(2, 2, 1), a.Transform.LocalScale);
        Close.Equal(new Color(1, 0, 0, 0.5f), image.Color);
    }

    [Fact]
    public void A_state_number_beyond_the_list_shows_the_element_and_starts_no_tween()
    {
        var a = Element("camo", Off, Hidden, Shown);

        VUIAnimator.SetState("camo", 5);

        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(5, a.state.Value);
        // The enable had started state 0's move. Setting state 5 still cancels it, so no tween is
        // left and the element is not hidden later.
        Assert.Equal(0, Tweens.Count);
        _kit.Advance(1.0);
        Close.Equal(Off, Pos(a));
        Assert.True(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Elements_sharing_a_name_move_together_and_others_stay_put()
    {
        var first = Element("weapons", Off, Hidden, Shown);
        var second = Element("weapons", Off, Hidden, Shown with { pos = new Vector2(300, 0) });
        var notScene = Element("weapons", Off, Hidden, Shown);
        // With isScene off, the element is left out of the lookup by name even though the name
        // matches.
        notScene.isScene = false;
        var other = Element("parts", Off, Hidden, Shown);

        VUIAnimator.SetState("weapons", 1);
        _kit.Advance(1.2);

        Close.Equal(On, Pos(first));
        Close.Equal(new Vector2(300, 0), Pos(second));
        Assert.False(notScene.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.Equal(0, other.state.Value);
    }

    [Fact]
    public void SetDefault_snaps_to_state_0_at_once_and_the_usual_show_tweens_from_there()
    {
        // Starts at the shown position with default scale and colour, so each of the three snaps
        // is visible in the result.
        var a = Element("main_shop", On, Hidden with { scale = new Vector3(0.5f, 0.5f, 1), color = new Color(1, 1, 1, 0.2f) }, Shown);
        var image = a.SceneObject.GetComponent<Brasswork.Engine.UI.Image>()!;

        VUIAnimator.SetDefault("main_shop");

        Close.Equal(Off, Pos(a));
        Close.Equal(new Vector3(0.5f, 0.5f, 1), a.Transform.LocalScale);
        Close.Equal(new Color(1, 1, 1, 0.2f), image.Color);
        // Snapping works on an inactive object and does not activate it.
        Assert.False(a.SceneObject.ActiveSelf);

        VUIAnimator.SetState("main_shop", 1);
        _kit.Step(30);
        // Near -300 means the tween began at the snapped position. Without the snap, Y would have
        // started at 0.
        Assert.InRange(Pos(a).Y, -320f, -280f);
        _kit.Advance(1.0);
        Close.Equal(On, Pos(a));
    }

    [Fact]
    public void SetDefault_on_a_shown_element_returns_it_to_state_0_and_it_hides()
    {
        var a = Element("range_select", Off, Hidden, Shown);
        VUIAnimator.SetState("range_select", 1);
        _kit.Advance(1.2);

        VUIAnimator.SetDefault("range_select");

        Assert.Equal(0, a.state.Value);
        // No time has passed yet, so the position was set directly. Hiding still waits for state
        // 0's 0.5 s to run out.
        Close.Equal(Off, Pos(a));
        _kit.Advance(0.6);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SetDefault_keeps_what_state_0_leaves_alone()
    {
        // The NO_ values mark properties a state leaves alone, so the element's own position,
        // scale and colour must survive the reset.
        var keep = new State(0.5f, State.NO_POS, State.NO_SCALE, State.NO_COLOR, Ease.Linear, true);
        var a = Element("target_setting", new Vector2(40, 50), keep, Shown);
        var image = a.SceneObject.GetComponent<Brasswork.Engine.UI.Image>()!;
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        a.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        VUIAnimator.SetDefault("target_setting");

        Close.Equal(new Vector2(40, 50), Pos(a));
        Close.Equal(new Vector3(1.5f, 1.5f, 1), a.Transform.LocalScale);
        Close.Equal(new Color(0.2f, 0.4f, 0.6f), image.Color);
    }

    [Fact]
    public void SetDefault_and_SetState_on_names_no_element_has_do_nothing()
    {
        var a = Element("start", Off, Hidden, Shown);

        VUIAnimator.SetDefault("nobody");
        VUIAnimator.SetState("nobody", 1);
        _kit.Step(5);

        Assert.False(a.SceneObject.ActiveSelf);
        Close.Equal(Off, Pos(a));
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void A_new_state_cuts_the_running_move_short_so_an_interrupted_hide_never_hides()
    {
        var a = Element("choose", Off, Hidden, Shown);
        VUIAnimator.SetState("choose", 1);
        _kit.Advance(1.2);

        // Each hide gets 10 steps, about 0.17 s of its 0.5 s, before the next show replaces it. A
        // hide that kept running would deactivate the element during the loop or the wait after
        // it.
        for (int i = 0; i < 5; i++)
        {
            VUIAnimator.SetState("choose", 0);
            _kit.Step(10);
            VUIAnimator.SetState("choose", 1);
            _kit.Step(10);
        }
        _kit.Advance(1.2);

        Assert.True(a.SceneObject.ActiveSelf);
        Close.Equal(On, Pos(a));
        Assert.Equal(0, Tweens.Count); // cut-short moves do not linger in the tween list
    }

    [Fact]
    public void The_state_survives_hiding_and_the_first_enable_resets_it()
    {
        var a = Element("start", Off, Hidden, Shown);
        a.state.Value = 1; // authored before the element was ever shown

        a.SceneObject.SetActive(true);
        // Only the first enable resets the state, which discards the 1 set beforehand.
        Assert.Equal(0, a.state.Value);

        VUIAnimator.SetState("start", 1);
        _kit.Advance(1.2);
        a.SceneObject.SetActive(false);
        // This is a repeat enable, so state 1 is kept and the element ends at its shown position.
        a.SceneObject.SetActive(true);
        _kit.Advance(1.2);

        Assert.Equal(1, a.state.Value);
        Assert.True(a.SceneObject.ActiveSelf);
        Close.Equal(On, Pos(a));
    }

    [Fact]
    public void The_finder_sees_hidden_elements_too()
    {
        var shown = Element("a", Off, true, Hidden, Shown);
        var hidden = Element("b", Off, Hidden, Shown);

        var all = VUIAnimator.All();

        Assert.Contains(shown, all);
        Assert.Contains(hidden, all);
    }
}
