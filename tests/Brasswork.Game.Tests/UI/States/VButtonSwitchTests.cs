/*
 * Checks that VButtonSwitch ties a button to one stored on/off preference, chosen by its type, and
 * shows that preference on its image. The tests build a switch on the kit's canvas, click it
 * through the injector, then compare the stored integer, the face and the recorded sounds. The
 * face also has to follow preference changes that did not come from a click.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.States;

public sealed class VButtonSwitchTests : IDisposable
{
    private static readonly Sprite OffFace = UiStatesKit.Sprite("off");
    private static readonly Sprite OnFace = UiStatesKit.Sprite("on");
    private readonly UiStatesKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Sprite order matters: index 0 is the off face and index 1 the on face. With an empty list
    /// the switch shows its state by tinting the image instead.
    /// </summary>
    private VButtonSwitch Switch(VButtonSwitch.ButtonType type, bool withSprites)
    {
        var image = _kit.Image("switch");
        image.SceneObject.AddComponent<Button>();
        return image.SceneObject.AddComponent<VButtonSwitch>(s =>
        {
            s.type = type;
            s.spriteList = withSprites ? [OffFace, OnFace] : [];
        });
    }

    private static void AssertFace(VButtonSwitch s, bool on, bool withSprites)
    {
        var image = s.SceneObject.GetComponent<Image>()!;
        // Without sprites, on is full white and off is half grey, both opaque.
        if (withSprites) Assert.Same(on ? OnFace : OffFace, image.Sprite);
        else Assert.Equal(on ? new Color(1, 1, 1, 1) : new Color(0.5f, 0.5f, 0.5f, 1), image.Color);
    }

    /// <summary>
    /// The boolean after the key is the value a fresh host starts with, which is off for the camera
    /// and on for the others.
    /// </summary>
    [Theory]
    [InlineData(VButtonSwitch.ButtonType.sound, "SoundEnabled", true, true)]
    [InlineData(VButtonSwitch.ButtonType.sound, "SoundEnabled", true, false)]
    [InlineData(VButtonSwitch.ButtonType.camera, "CameraEnabled", false, true)]
    [InlineData(VButtonSwitch.ButtonType.vibro, "VibrationEnabled", true, false)]
    [InlineData(VButtonSwitch.ButtonType.light, "LightEnabled", true, true)]
    public void A_click_flips_the_stored_switch_and_the_face_follows(VButtonSwitch.ButtonType type, string key, bool initiallyOn, bool withSprites)
    {
        var s = Switch(type, withSprites);
        AssertFace(s, initiallyOn, withSprites);

        Assert.True(_kit.Inject.Click("switch"));
        // The fallback of -1 separates a key that was never written from a stored 0.
        Assert.Equal(initiallyOn ? 0 : 1, _kit.Host.Prefs.GetInt(key, -1));
        AssertFace(s, !initiallyOn, withSprites);

        Assert.True(_kit.Inject.Click("switch"));
        Assert.Equal(initiallyOn ? 1 : 0, _kit.Host.Prefs.GetInt(key, -1));
        AssertFace(s, initiallyOn, withSprites);
        Assert.Equal(["click", "click"], _kit.Sounds);
    }

    [Fact]
    public void The_face_follows_changes_made_elsewhere()
    {
        var s = Switch(VButtonSwitch.ButtonType.light, withSprites: true);

        VPreferences.cameraEnabled.Value = true; // turns the light off

        AssertFace(s, on: false, withSprites: true);
    }

    [Fact]
    public void A_disabled_switch_ignores_its_button()
    {
        var s = Switch(VButtonSwitch.ButtonType.sound, withSprites: false);
        s.Enabled = false;

        _kit.Inject.Click("switch");

        // The preference is on in a fresh host, so it would read false had the click got through.
        Assert.True(VPreferences.soundEnabled.Value);
        Assert.Empty(_kit.Sounds);
    }
}
