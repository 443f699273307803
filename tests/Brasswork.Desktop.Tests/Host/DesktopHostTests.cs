/*
 * Makes the game's static host calls on Constant and checks what the desktop host does with them:
 * the values it answers, the lines it logs, the links it opens and the overlay canvas it keeps
 * above the game. HostedGame runs the game with a host attached; Start leaves the first step to
 * the test, while InMenu is used where the test begins at the menu. Constant and
 * MainLoadingUnit.Instance are static and so shared between tests, which is why each test disposes
 * its game.
 */
using System.Numerics;
using Brasswork.Desktop.Host;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;

namespace Brasswork.Desktop.Tests.Host;

public class DesktopHostTests
{
    /// <summary>
    /// The channel decides both the language and the health notice. With overseas the boot picks
    /// English and logs goNext within the first step; with vivo it picks Chinese and shows the
    /// notice, and goNext has not been logged yet.
    /// </summary>
    [Theory]
    [InlineData("overseas", false, "en")]
    [InlineData("vivo", true, "zh")]
    public void The_host_channel_reaches_the_boot(string channel, bool notice, string lang)
    {
        // The preference is preset to the opposite language, so the later check passes only if the
        // boot really wrote it.
        using var game = HostedGame.Start(new DesktopHostSettings { Channel = channel },
            t => t.Prefs.SetString("lang", lang == "en" ? "zh" : "en"));
        game.Test.Step();

        Assert.True(game.Logs.Contains("Host call: getChannel()"));
        Assert.True(game.Logs.Contains("getChannel：" + channel));
        Assert.Equal(lang, game.Test.Prefs.GetString("lang"));
        Assert.Equal(notice, MainLoadingUnit.Instance!.health!.ActiveSelf);
        Assert.Equal(!notice, game.Logs.Contains("goNext"));
    }

    [Fact]
    public void The_default_desktop_boots_to_the_menu_in_English()
    {
        using var game = HostedGame.InMenu();

        Assert.Equal("en", game.Test.Prefs.GetString("lang"));
        Assert.False(MainLoadingUnit.Instance!.health!.ActiveSelf);
        // An ordinary boot must log nothing above or below Info, so a new warning on this path
        // fails here.
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The row with rewards on and purchases off would catch the two getters being swapped. Channel
    /// is left unset and must still answer with its default.
    /// </summary>
    [Theory]
    [InlineData(true, true, 12)]
    [InlineData(false, false, 18)]
    [InlineData(true, false, 8)]
    public void The_getters_answer_from_the_settings(bool rewards, bool purchases, int age)
    {
        using var game = HostedGame.InMenu(new DesktopHostSettings { RewardsEnabled = rewards, PurchasesEnabled = purchases, Age = age });

        Assert.Equal(rewards, Constant.getReward());
        Assert.Equal(purchases, Constant.getOrder());
        Assert.Equal(age, Constant.getAge());
        Assert.Equal("overseas", Constant.getChannel());
    }

    /// <summary>
    /// Callbacks are left out of the logged arguments: pay(3, callback) appears as pay(3), and
    /// openVideo(callback) as openVideo().
    /// </summary>
    [Fact]
    public void Every_call_is_logged_with_its_arguments()
    {
        using var game = HostedGame.InMenu();

        Constant.getReward();
        Constant.getOrder();
        Constant.getAge();
        Constant.changeState(5);
        Constant.showTip("Reload first");
        Constant.pay(3, () => { });
        Constant.openVideo(() => { });
        Constant.wuchu();
        Constant.openNativeIcon();
        Constant.closeNativeIcon();
        Constant.clickYS();
        Constant.moreGame();

        string[] expected =
        [
            "Host call: getReward()", "Host call: getOrder()", "Host call: getAge()", "Host call: changeState(5)",
            "Host call: showTip(Reload first)", "Host call: pay(3)", "Host call: openVideo()", "Host call: wuchu()",
            "Host call: openNativeIcon()", "Host call: closeNativeIcon()", "Host call: clickYS()", "Host call: moreGame()",
        ];
        var calls = game.Logs.Lines.Where(l => l.StartsWith("Host call: ", StringComparison.Ordinal)).ToArray();
        // The boot makes host calls of its own, getChannel among them, so only the last twelve are
        // compared. An extra or reordered call among these would shift the window and fail.
        Assert.Equal(expected, calls[^expected.Length..]);
    }

    [Fact]
    public void A_logged_call_stays_on_one_bounded_line_and_unknown_methods_are_ignored()
    {
        using var game = HostedGame.InMenu();

        // The tip holds a line break followed by text that looks like a logged exit call. Written
        // as it is, it would put a call in the log that was never made, so it must stay on one
        // shortened line.
        game.Desktop.Call("showTip", "line one\nHost call: exit()" + new string('x', 300));
        game.Desktop.Call("format_disk", 1);

        var tipLine = game.Logs.Lines.Single(l => l.StartsWith("Host call: showTip(", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', tipLine);
        Assert.True(tipLine.Length < 120, tipLine);
        Assert.True(game.Logs.Contains("Host call: format_disk(1)"));
        Assert.True(game.Logs.Contains(LogLevel.Warning, "Host: unknown method format_disk; ignored"));
        // The word exit() inside a tip is only text and must not end the game.
        Assert.False(game.Test.Engine.QuitRequested);
    }

    /// <summary>
    /// exit only raises a request that the engine exposes, so the test process carries on and can
    /// read it.
    /// </summary>
    [Fact]
    public void Privacy_opens_the_account_link_and_exit_quits()
    {
        using var game = HostedGame.InMenu();
        var app = game.Test.Engine.Get<ApplicationState>();

        Constant.clickYS();
        Assert.Equal(["https://tolmera.example/privacy"], app.OpenedUrls);

        Constant.exit();
        Assert.True(game.Logs.Contains("Host call: exit()"));
        Assert.True(game.Test.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void A_privacy_link_that_is_not_a_web_page_is_not_opened(string link)
    {
        using var game = HostedGame.InMenu();
        var setting = Brasswork.Game.Progress.Setting.Instance!;
        // The link is replaced after the game has reached the menu, so this works only because
        // clickYS reads it at the time of the call.
        setting.ab.GetAccounts()!.value[4] = link;

        Constant.clickYS();

        Assert.Empty(game.Test.Engine.Get<ApplicationState>().OpenedUrls);
        Assert.True(game.Logs.Contains("No privacy page configured"));
    }

    [Fact]
    public void The_host_canvas_is_kept_and_covers_the_game()
    {
        using var game = HostedGame.InMenu();
        var root = game.Overlay.SceneObject;
        // The canvas lives in the kept scene, which is what lets it survive the scene change
        // below.
        Assert.Equal(game.Test.Engine.Scenes.Kept, root.Scene);

        MainLoadingUnit.Instance!.LoadGame();
        // The scene name alone is not enough to wait for: the loading unit may still be switching
        // when the new scene becomes active.
        Assert.True(game.Test.StepUntil(() => game.Test.Engine.Scenes.ActiveScene.Name == GameScenes.GameSceneName
            && !MainLoadingUnit.Instance!.IsSwitching));
        Constant.openVideo(() => { });
        game.Test.Step();

        Assert.Same(root, game.Overlay.SceneObject);
        var hit = game.Test.Engine.Get<UiSystem>().Raycast(new Vector2(960f, 540f));
        Assert.NotNull(hit);
        Assert.Same(root.GetComponent<Canvas>(), hit!.Canvas);
        Assert.True(root.GetComponent<Canvas>()!.SortingOrder > DeletePrompt.SortOrder);
    }

    [Fact]
    public void The_host_canvas_outlives_a_data_wipe()
    {
        using var game = HostedGame.InMenu();
        var root = game.Overlay.SceneObject;

        DataWipe.WipeAndRestart();
        // Instance can be null during the restart; the property pattern is then simply false and
        // the stepping goes on.
        Assert.True(game.Test.StepUntil(() => game.Test.Engine.Scenes.ActiveScene.Name == GameScenes.MainSceneName
            && MainLoadingUnit.Instance is { IsSwitching: false }));
        int granted = 0;
        Constant.openVideo(() => granted++);
        // The extra 0.1 s carries the video past its end. The reward must come exactly once, which
        // shows that the canvas still works after the wipe and was not merely left alive.
        game.Advance(RewardedVideo.DurationSeconds + 0.1);

        Assert.False(root.IsDestroyed);
        Assert.Equal(1, granted);
    }

    /// <summary>
    /// The new host must take over fully: the age is 16 instead of the default 12, one overlay
    /// remains, and one confirmed purchase is reported once, not once per host.
    /// </summary>
    [Fact]
    public void Attaching_again_replaces_the_earlier_host_and_its_canvas()
    {
        using var game = HostedGame.InMenu();
        var second = DesktopHost.Attach(game.Test.Engine, new DesktopHostSettings { Age = 16 });
        game.Test.Step();

        Assert.Equal(16, Constant.getAge());
        Assert.Single(game.Test.Engine.Scenes.FindAll<HostOverlay>());
        int bought = 0;
        Constant.pay(1, () => bought++);
        Assert.True(game.Ui.Click(PurchaseCard.YesButton));
        Assert.Equal(1, bought);
        Assert.Same(second.Overlay, game.Test.Engine.Scenes.FindFirst<HostOverlay>());
    }
}
