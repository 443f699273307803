/*
 * Plays the main menu through a booted game: tests press buttons by name or hold keys, let
 * simulated time pass, then read the screens, settings, prefs, sounds and log of host calls. Menu
 * must run first in each test, because the helpers and asserts reach the game through static
 * instances that exist once the menu scene is up. Many checks depend on timing: a screen slide
 * lasts SWITCH_TIME, and tests look before, during or just after it. The later tests cover sound,
 * coins, the hidden unlock, links and the weapon shown behind the menu.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.App;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.Menu;

using MenuGame = Brasswork.Game.App.Game;

public class MenuTests
{
    /// <summary>
    /// Pass a fake host application to set its answers and read its calls; otherwise the boot
    /// helper receives null.
    /// </summary>
    private static TestHost Menu(FakeHostApplication? hostApp = null)
    {
        var host = AppTestKit.BootToMenu(hostApp);
        // Past the loading cover, so every button can be reached.
        host.Advance(MainCanvas.LOADING_PANEL_SECONDS + 0.1);
        return host;
    }

    /// <summary>
    /// Index 0 is the start screen and 1 the weapon choice. The instance is read on each call, so
    /// this works once the menu has loaded.
    /// </summary>
    private static CanvasGroup Screen(int i) => MenuGame.instance!.screenGroups[i];

    /// <summary>
    /// Fails at once when the button can't be reached, instead of letting a later assert fail for
    /// an unclear reason. The step then runs a frame before the caller looks.
    /// </summary>
    private static void Click(TestHost host, string name)
    {
        Assert.True(host.Engine.Get<UiSystem>().Injector.Click(name), $"{name} could not be pressed");
        host.Step();
    }

    /// <summary>
    /// There is no step after the key goes up, so callers see the state right after the frame of
    /// the press. The release is handled in whatever step comes next.
    /// </summary>
    private static void Back(TestHost host)
    {
        var input = host.Engine.Get<InputState>();
        input.KeyDown(Key.Escape);
        host.Step();
        input.KeyUp(Key.Escape);
    }

    // ------------------------------------------------------------------ back key

    [Fact]
    public void Back_on_the_start_screen_quits()
    {
        using var host = Menu();
        Assert.False(host.Engine.QuitRequested);
        Back(host);
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void Back_on_the_weapon_choice_slides_back_with_its_sound_and_a_second_press_during_the_slide_quits()
    {
        using var host = Menu();
        Click(host, "play");
        // The extra 0.05 seconds carries the test past the end of the slide, when buttons respond
        // again.
        host.Advance(MenuGame.SWITCH_TIME + 0.05);
        Assert.True(Screen(1).SceneObject.ActiveSelf && Screen(1).Interactable);

        Back(host);
        Assert.True(VSound.IsPlaying("back"));
        Assert.True(Screen(0).SceneObject.ActiveSelf, "the start screen comes back");
        Assert.False(host.Engine.QuitRequested);

        // No time was advanced since the first press, so the slide is still running here.
        Back(host);
        Assert.True(host.Engine.QuitRequested, "the start screen is shown during the slide, so back quits");
    }

    [Fact]
    public void Back_with_the_purchase_prompt_open_closes_the_prompt_and_nothing_else()
    {
        using var host = Menu();
        // On the start screen a back press would quit the game.
        VAdsPopup.Init(VAdsPopup.MODE_VIDEO_COINS, 50, 0, 0);
        host.Step();
        var prompt = host.Engine.Scenes.FindFirst<VAdsPopup>()!;
        Assert.True(prompt.IsOpen);
        // The open prompt must take the press before the start screen does, or the game would
        // quit.
        Back(host);
        Assert.False(prompt.IsOpen);
        Assert.False(host.Engine.QuitRequested);

        // On the weapon choice a locked weapon's prompt closes without sliding back.
        Click(host, "play");
        host.Advance(MenuGame.SWITCH_TIME + 0.05);
        Click(host, "choose5");
        Assert.True(prompt.IsOpen);
        Back(host);
        // Waits a whole slide's time: had the press also started a slide back, the start screen
        // would be the active one by now.
        host.Advance(MenuGame.SWITCH_TIME + 0.05);
        Assert.False(prompt.IsOpen);
        Assert.True(Screen(1).SceneObject.ActiveSelf && !Screen(0).SceneObject.ActiveSelf, "the weapon choice stays");
        Assert.False(VSound.IsPlaying("back"));

        // The next press is the screen's again.
        Back(host);
        Assert.True(Screen(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_during_the_forward_slide_quits_while_the_start_screen_still_shows()
    {
        using var host = Menu();
        Click(host, "play");
        // Both screens are still sliding: the start screen counts as shown, so this one quits.
        Back(host);
        Assert.True(host.Engine.QuitRequested);
    }

    // ------------------------------------------------------------------ the slide

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slide_brings_the_new_screen_from_one_side_and_sends_the_old_to_the_other(bool forward)
    {
        using var host = Menu();
        // The backward case first has to reach the weapon choice and let that slide finish.
        if (!forward)
        {
            Click(host, "play");
            host.Advance(MenuGame.SWITCH_TIME + 0.05);
        }
        var show = Screen(forward ? 1 : 0);
        var hide = Screen(forward ? 0 : 1);
        float w = MenuGame.instance!.mainCanvasRect!.Width;
        // Flips the sign so that one set of ranges serves both directions. With a width of 1920,
        // the new screen starts at X between 1536 and 1920 going forward, and between -1920 and
        // -1536 going back.
        float d = forward ? 1f : -1f;
        Assert.True(w > 1000f);

        Click(host, forward ? "play" : "back_choose");
        Assert.False(show.Interactable);
        Assert.False(hide.Interactable);
        // The click has already run one frame, so the screen may have moved a little from the full
        // width.
        Assert.InRange(show.Transform.LocalPosition.X * d, 0.8f * w, w);

        // Halfway, both screens must be off centre on opposite sides. The wide range leaves the
        // easing curve free.
        host.Advance(MenuGame.SWITCH_TIME / 2);
        Assert.InRange(show.Transform.LocalPosition.X * d, 0.05f * w, 0.95f * w);
        Assert.InRange(-hide.Transform.LocalPosition.X * d, 0.05f * w, 0.95f * w);
        Assert.False(show.Interactable);

        // At the end the old screen is switched off but put back at zero and made interactable, so
        // it is ready for its next showing.
        host.Advance(MenuGame.SWITCH_TIME / 2 + 0.05);
        Assert.Equal(0f, show.Transform.LocalPosition.X, 0.5f);
        Assert.False(hide.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, hide.Transform.LocalPosition);
        Assert.True(show.Interactable && hide.Interactable);
    }

    // ------------------------------------------------------------------ play, the guide, the weapon choice

    [Fact]
    public void Play_with_the_guide_first_opens_the_guide_and_closing_it_loads_the_game_scene()
    {
        using var host = Menu();
        // With this flag set, play opens the guide in place of the weapon choice.
        MenuGame.instance!.isNotChoose = true;
        Click(host, "play");
        Assert.True(host.Find("GameGuide")!.ActiveSelf);
        Assert.False(Screen(1).SceneObject.ActiveSelf, "the weapon choice stays closed");

        // The start button is pressed after four page turns; Click would fail the test if it
        // weren't reachable then.
        for (int i = 0; i < 4; i++) Click(host, "GuideNext");
        Click(host, "GuideStart");
        // Loading takes a varying number of frames, so the test steps until the scene is idle.
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.GameSceneName)), "the game scene was not reached");
    }

    [Fact]
    public void An_open_weapon_sets_the_choice_and_loads_the_game_scene_a_locked_one_offers_its_purchase()
    {
        using var host = Menu();
        // Passing false opens weapon 2. Lock names join the category and the number, here "choose"
        // and 2.
        Setting.Instance!.OnLockSaveItem("choose2", false);
        Click(host, "play");
        host.Advance(MenuGame.SWITCH_TIME + 0.05);

        // Weapon 5 is locked and costs more than the player has: the prompt offers coins for a video.
        Click(host, "choose5");
        // Gives a scene load started by mistake time to show before the active scene is checked
        // below.
        host.Advance(0.5);
        var prompt = host.Engine.Scenes.FindFirst<VAdsPopup>()!;
        Assert.True(prompt.IsOpen);
        Assert.Equal(VAdsPopup.MODE_SHORT_OF_COINS, prompt.typePopup);
        prompt.No();
        host.Step();
        Assert.Equal(GameScenes.MainSceneName, host.Engine.Scenes.ActiveScene.Name);
        Assert.NotEqual(5, Setting.Instance.gb.choose);

        // The choice and its sound are checked one frame after the click, before the wait for the
        // game scene.
        Click(host, "choose2");
        Assert.Equal(2, Setting.Instance.gb.choose);
        Assert.True(VSound.IsPlaying("choose"));
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.GameSceneName)));
    }

    // ------------------------------------------------------------------ sound, coins

    [Fact]
    public void The_sound_switch_stores_0_and_mutes_then_1_and_full_volume()
    {
        using var host = Menu();
        Assert.False(host.Prefs.HasKey(MainCanvas.SOUND_KEY));
        var canvas = MainCanvas.Instance!;

        canvas.OnSoundBtnClick();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, host.Prefs.GetInt(MainCanvas.SOUND_KEY, -1));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(canvas.soundOFF!.ActiveSelf && !canvas.soundON!.ActiveSelf);

        canvas.OnSoundBtnClick();
        Assert.Equal(1, host.Prefs.GetInt(MainCanvas.SOUND_KEY, -1));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(canvas.soundON!.ActiveSelf && !canvas.soundOFF!.ActiveSelf);
    }

    [Fact]
    public void Free_coins_after_a_video_pay_exactly_150_and_store_them_at_once()
    {
        var hostApp = new FakeHostApplication { Reward = true };
        using var host = Menu(hostApp);
        var setting = Setting.Instance!;
        // Saves a known balance first, so the stored 170 further down can be traced to the
        // payment: 20 + 150.
        setting.COIN.Value = 20;
        setting.SaveProgress();

        Click(host, "FreeCoins");
        Assert.Contains("openVideo", hostApp.Methods);
        // Opening the video pays nothing yet; the coins come with the reward report.
        Assert.Equal(20, setting.COIN.Value);
        Assert.True(hostApp.ReportReward());

        Assert.Equal(170, setting.COIN.Value);
        // Read back from the prefs with no step in between, so the payment must be saved within
        // the report itself.
        Assert.Equal(170, PrefsSerializer.Load<DataSave>(Setting.DATA_KEY)!.coin);
        Assert.Equal("170", MainCanvas.Instance!.coinsText!.Value);
    }

    [Fact]
    public void Free_coins_without_rewarded_videos_show_the_balance_in_a_tip()
    {
        var hostApp = new FakeHostApplication { Reward = false };
        using var host = Menu(hostApp);
        Setting.Instance!.COIN.Value = 42;

        Click(host, "FreeCoins");
        Assert.DoesNotContain("openVideo", hostApp.Methods);
        // The tip uses a full-width colon, and the comparison is exact.
        Assert.Contains(hostApp.Calls, c => c.Method == "showTip" && (string)c.Args[0] == "Coins：42");
        Assert.Equal(42, Setting.Instance.COIN.Value);
    }

    // ------------------------------------------------------------------ the hidden unlock

    private static void Hold(TestHost host, double seconds)
    {
        var ui = host.Engine.Get<UiSystem>();
        Assert.True(ui.Injector.TryGetCenter(MenuGame.CHEAT_BUTTON_NAME, out var c));
        ui.Injector.Press(c);
        host.Advance(seconds);
        ui.Injector.Release(c);
        host.Step();
    }

    [Fact]
    public void Holding_the_hidden_button_5_seconds_unlocks_everything()
    {
        using var host = Menu();
        // True means locked. Weapon 3 serves as the sample for everything the gesture opens.
        Assert.True(Setting.Instance!.GetSaveLockValue("choose3"));
        Hold(host, 5.1);
        Assert.False(Setting.Instance.GetSaveLockValue("choose3"));
    }

    [Fact]
    public void A_release_at_4_9_seconds_unlocks_nothing_and_ends_the_gesture_until_the_menu_loads_again()
    {
        using var host = Menu();
        Hold(host, 4.9);
        Assert.True(Setting.Instance!.GetSaveLockValue("choose3"));
        // Long enough on its own to unlock, so staying locked shows that the early release ended
        // the gesture.
        Hold(host, 5.5);
        Assert.True(Setting.Instance.GetSaveLockValue("choose3"), "the first release ended the gesture");
    }

    // ------------------------------------------------------------------ links

    [Theory]
    [InlineData("more", "market://search?q=pub:Tolmera")]
    [InlineData("policy", "https://tolmera.example/privacy")]
    public void More_and_policy_open_the_account_links(string button, string link)
    {
        using var host = Menu();
        var opened = new List<string>();
        // Catches the link instead of opening it, and returns true to report success.
        host.Engine.Get<ApplicationState>().UrlOpener = url => { opened.Add(url); return true; };
        Click(host, button);
        Assert.Equal([link], opened);
    }

    // ------------------------------------------------------------------ the backdrop

    [Fact]
    public void The_backdrop_shows_the_chosen_weapon_and_follows_a_new_choice()
    {
        using var host = Menu();
        var backdrop = host.Find<MenuBackdrop>()!;
        Assert.Equal(Setting.Instance!.gb.choose, backdrop.ShownWeapon);
        var first = backdrop.Weapon!;
        Assert.NotEmpty(first.GetComponentsInChildren<MeshRenderer>());

        // Written straight to the setting with no click, so the backdrop has to pick up the change
        // by itself within two frames.
        Setting.Instance.gb.choose = 7;
        host.Step(2);
        Assert.Equal(7, backdrop.ShownWeapon);
        // The old model must go, or two weapons would be shown at once.
        Assert.True(first.IsDestroyed);
        var rifle = backdrop.Weapon!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(rifle);
    }

    /// <summary>
    /// The sizes are 16:9, 4:3 and 21:9 screens of equal height.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2520, 1080)]
    public void The_turning_weapon_sits_whole_on_screen_right_of_the_start_column(int width, int height)
    {
        using var host = Menu();
        host.Engine.Get<ScreenState>().SetSize(width, height);
        var backdrop = host.Find<MenuBackdrop>()!;
        foreach (int weapon in new[] { 0, 7 })
        {
            Setting.Instance!.gb.choose = weapon;
            // Time for the new model to replace the old one and turn a little.
            host.Advance(1.0);
            var camera = backdrop.view!;
            // Turns the column width, given for a height of 1080, into a share of the screen
            // width. A column of 480 units on 1920x1080 would give 0.25.
            float column = MainSceneBuilder.LeftColumnWidth * height / 1080f / width;
            foreach (var r in backdrop.Weapon!.GetComponentsInChildren<MeshRenderer>())
            {
                var b = r.Bounds;
                foreach (var corner in new[] { b.Min, b.Max })
                {
                    var v = camera.WorldToViewportPoint(corner);
                    Assert.InRange(v.X, column, 1f);
                    Assert.InRange(v.Y, 0f, 1f);
                    // A point behind the camera can still land within the 0 to 1 range, so depth
                    // is checked too.
                    Assert.True(v.Z > 0f);
                }
            }
        }
    }
}
