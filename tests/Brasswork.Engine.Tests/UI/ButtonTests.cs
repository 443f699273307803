/*
 * Tests how a button answers the pointer and shows its state, either by tinting its target graphic
 * or by swapping sprites. Each test builds its own UiKit, injects pointer events at the centre of
 * the screen, where the button lies, and reads the button's state and the image. Both kinds of
 * feedback are kept apart from the authored values: TintColor beside Color, and OverrideSprite
 * beside Sprite. ActiveSprite and DrawColor are what results from the two.
 */
using System.Numerics;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// DrawColor is the authored red times the pressed tint, 1 · 0.784, while Color itself stays
    /// (1, 0, 0). That separation is what lets the release restore the look without a saved copy.
    /// </summary>
    [Fact]
    public void Press_tints_the_target_image_and_release_restores_it_without_touching_its_colour()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(1, 0, 0);

        kit.Inject.Press(kit.Center);
        Assert.True(button.IsPressed);
        Assert.Equal(ColorBlock.Default.Pressed, image.TintColor);
        Assert.Equal(new Color(0.784f, 0, 0), image.DrawColor);

        kit.Inject.Move(kit.Center + new Vector2(500, 0)); // slid off: no longer pressed
        Assert.False(button.IsPressed);
        kit.Inject.Release(kit.Center + new Vector2(500, 0));
        Assert.Equal(ColorBlock.Default.Normal, image.TintColor);
        Assert.Equal(new Color(1, 0, 0), image.Color);
    }

    /// <summary>
    /// The final count of 1 also shows that the tap made while disabled was not kept and delivered
    /// later.
    /// </summary>
    [Fact]
    public void Not_interactable_button_shows_disabled_and_ignores_clicks()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        button.Interactable = false;
        kit.Inject.Tap(kit.Center);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.TintColor);

        button.Interactable = true;
        kit.Inject.Tap(kit.Center);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button's own Interactable is untouched; the state comes from the group above it, and the
    /// test relies on it only after a step.
    /// </summary>
    [Fact]
    public void Group_turning_non_interactable_shows_disabled_after_the_frame()
    {
        using var kit = new UiKit();
        var group = kit.Root.SceneObject.AddComponent<CanvasGroup>();
        var button = kit.Button("b");
        group.Interactable = false;
        kit.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
    }

    /// <summary>
    /// The first 0.05 s covers half the fade, so red must have left its start without reaching
    /// 0.784. Two more steps bring the total to 0.15 s, past the 0.1 s duration.
    /// </summary>
    [Fact]
    public void Tint_fades_over_the_fade_duration()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        button.Colors = ColorBlock.Default with { FadeDuration = 0.1f };
        kit.Inject.Press(kit.Center);
        kit.Step(1, 0.05);
        var half = button.TargetGraphic!.TintColor.R;
        Assert.InRange(half, 0.8f, 0.99f);
        kit.Step(2, 0.05);
        Assert.Equal(0.784f, button.TargetGraphic.TintColor.R, 3);
    }

    [Fact]
    public void Right_click_does_not_press_or_click()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        kit.Inject.Press(kit.Center, button: PointerButton.Right);
        Assert.False(button.IsPressed);
        kit.Inject.Release(kit.Center);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The tests compare sprites by reference, so faces of the same size still count as different
    /// pictures.
    /// </summary>
    private static Sprite Face(string name) => new(name, null, new Rect(0, 0, 8, 8), new Vector2(0.5f));

    /// <summary>
    /// The SpriteState arguments are the highlighted, pressed and disabled pictures, in that order.
    /// The normal state has none and falls back to the image's own sprite.
    /// </summary>
    [Fact]
    public void Sprite_swap_shows_the_picture_of_each_state_and_keeps_the_authored_one()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        var image = (Image)button.TargetGraphic!;
        Sprite own = Face("own"), lit = Face("lit"), down = Face("down"), off = Face("off");
        image.Sprite = own;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState(lit, down, off);
        var away = kit.Center + new Vector2(500, 0);

        Assert.Same(own, image.ActiveSprite);
        // Puts the pointer outside first, so that the next move enters the button and highlights
        // it.
        kit.Inject.Move(away);
        kit.Inject.Move(kit.Center);
        Assert.Same(lit, image.ActiveSprite);
        kit.Inject.Press(kit.Center);
        Assert.Same(down, image.ActiveSprite);
        kit.Inject.Move(away); // slid off: no longer pressed nor highlighted
        Assert.Same(own, image.ActiveSprite);
        kit.Inject.Release(away);
        button.Interactable = false;
        Assert.Same(off, image.ActiveSprite);
        // The disabled picture is showing at this point, yet the authored sprite has not been
        // overwritten.
        Assert.Same(own, image.Sprite);
        // A swap does not tint: the face is drawn in its own colours.
        Assert.Equal(Color.White, image.TintColor);

        button.Interactable = true;
        Assert.Same(own, image.ActiveSprite);
    }

    /// <summary>
    /// A null entry means no override, so a press leaves the authored sprite visible.
    /// </summary>
    [Fact]
    public void A_state_without_a_picture_shows_the_authored_sprite_and_a_disabled_button_clears_its_swap()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        var image = (Image)button.TargetGraphic!;
        Sprite own = Face("own"), off = Face("off");
        image.Sprite = own;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState(null, null, off);
        kit.Inject.Press(kit.Center);
        Assert.Same(own, image.ActiveSprite);
        kit.Inject.Release(kit.Center);

        button.Interactable = false;
        Assert.Same(off, image.ActiveSprite);
        // Deactivating drops the override, so the image is not left holding a swapped picture.
        // Reactivating must apply it again, because the button is still not interactable.
        button.SceneObject.SetActive(false);
        Assert.Null(image.OverrideSprite);
        button.SceneObject.SetActive(true);
        Assert.Same(off, image.ActiveSprite);

        // Back to tinting: the swapped picture goes.
        button.Transition = Transition.ColorTint;
        Assert.Same(own, image.ActiveSprite);
        Assert.Equal(ColorBlock.Default.Disabled, image.TintColor);
    }

    /// <summary>
    /// Interactable changes twice, so the state is applied repeatedly to a graphic that cannot
    /// swap; the warning must still appear once.
    /// </summary>
    [Fact]
    public void A_sprite_swap_on_a_text_warns_once_and_does_not_throw()
    {
        using var kit = new UiKit();
        var button = kit.Button("b");
        var text = kit.Rect("label").SceneObject.AddComponent<Text>();
        button.TargetGraphic = text;
        button.Transition = Transition.SpriteSwap;
        button.Interactable = false;
        button.Interactable = true;
        Assert.Single(kit.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("sprite swap needs an image"));
    }
}
