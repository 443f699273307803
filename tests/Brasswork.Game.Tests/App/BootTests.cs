/*
 * Follows the application from start to menu and through the switches between menu and game. Most
 * tests boot a TestHost through AppTestKit, step frames, and then read three things: the loaded
 * scenes, the log lines and the public state of MainLoadingUnit.Instance. The loading unit
 * survives the loading scene, so the same instance can be examined during boot and driven
 * afterwards with LoadGame and LoadMain. Because the work is spread over frames, the checks made
 * before a Step and those made after it are not interchangeable.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class BootTests
{
    /// <summary>
    /// The expected load order, with the menu last although its name sorts second. 2_Game is absent
    /// because boot does not load it; LoadGame does.
    /// </summary>
    private static readonly string[] BootOrder =
        ["0_Loading", "3_Shop", "4_Range0", "5_Range1", "6_Range2", "7_Range3", "8_Range4", "1_Main"];

    [Fact]
    public void The_game_boots_headless_to_the_menu_and_the_loading_scene_goes()
    {
        using var host = AppTestKit.BootToMenu();

        Assert.True(host.Logs.Contains("goNext"));
        Assert.Equal(BootOrder, AppTestKit.LoadedSceneLines(host));
        Assert.Equal("1_Main", host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.Scenes.GetSceneByName("0_Loading"));
        // Sorted by ordinal comparison, so this checks which scenes remain and not the order the
        // engine lists them in.
        Assert.Equal(["1_Main", "3_Shop", "4_Range0", "5_Range1", "6_Range2", "7_Range3", "8_Range4"],
            AppTestKit.LoadedSceneNames(host).Order(StringComparer.Ordinal).ToArray());

        var unit = MainLoadingUnit.Instance!;
        Assert.False(unit.isVisualProgress);
        Assert.Empty(unit.visualOperations);
        Assert.False(unit.loadingView!.ActiveSelf);
        // The singletons of the loading scene outlive it.
        foreach (var name in new[] { "MainLoadingUnit", "Constant", "RewardNode" })
            Assert.Equal(host.Engine.Scenes.Kept, host.Find(name)!.Scene);
        Assert.Equal("Play", host.Find("play")!.GetComponentInChildren<Text>()!.Value);
        // Also fails on a single warning or error logged anywhere during the boot.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Location_scenes_load_one_after_another_behind_the_overlay()
    {
        using var host = AppTestKit.Boot(new FakeHostApplication { Channel = "overseas" });
        host.Step();
        var unit = MainLoadingUnit.Instance!;
        Assert.True(unit.isVisualProgress);
        Assert.True(unit.loadingView!.ActiveSelf);
        // Six entries for six location scenes: the shop and the five ranges.
        Assert.Equal(6, unit.visualOperations.Count);

        int frames = 0;
        // The cap of 200 frames ends the loop if loading never finishes, and the assertion after
        // it then fails instead of the test hanging.
        while (unit.isVisualProgress && frames++ < 200)
        {
            // The pattern does not match null, so an entry without an operation is not counted as
            // running.
            int running = unit.visualOperations.Count(op => op is { IsDone: false });
            Assert.True(running <= 1, "two location scenes loaded at once");
            // The menu only arrives after every location scene.
            if (host.Engine.Scenes.GetSceneByName("1_Main") != null)
                Assert.All(unit.visualOperations, op => Assert.True(op!.IsDone));
            host.Step();
        }
        Assert.False(unit.isVisualProgress);
        Assert.False(unit.loadingView.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the channel, whether the health notice is expected, and the language that
    /// must be stored.
    /// </summary>
    public static TheoryData<string, bool, string> Channels => new()
    {
        { "overseas", false, "en" },
        { "none", false, "zh" },
        { "hwedu", false, "zh" },
        { "oppo", true, "zh" },
        { "vivo", true, "zh" },
        { "xiaomi", true, "zh" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void The_channel_decides_the_notice_and_the_language(string channel, bool notice, string lang)
    {
        // Seeds the opposite language before the start, so the later check cannot pass on a
        // leftover value: "overseas" expects "en" and therefore begins with "zh".
        using var host = AppTestKit.Boot(new FakeHostApplication { Channel = channel },
            h => h.Prefs.SetString("lang", lang == "en" ? "zh" : "en"));
        host.Step();
        var unit = MainLoadingUnit.Instance!;

        Assert.True(host.Logs.Contains("getChannel：" + channel));
        // Stored before any wait, replacing the previous run's choice.
        Assert.Equal(lang, host.Prefs.GetString("lang"));
        Assert.Equal(notice, unit.health!.ActiveSelf);
        // After one frame "goNext" is logged only where no notice holds the boot back.
        Assert.Equal(!notice, host.Logs.Contains("goNext"));

        if (notice)
        {
            // Brackets the length of the notice: still up after 1.9 seconds, over after 2.1,
            // counted from the frame already stepped.
            host.Advance(1.9);
            Assert.False(host.Logs.Contains("goNext"));
            Assert.True(unit.health.ActiveSelf);
            host.Advance(0.2);
            Assert.True(host.Logs.Contains("goNext"));
        }
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "1_Main")));
    }

    [Fact]
    public void Without_a_host_the_shipped_bridge_answers_its_cached_channel()
    {
        using var host = AppTestKit.Boot(hostApp: null);
        host.Step();

        // With no host attached the bridge answers "xiaomi", which is one of the channels that
        // show the notice and store "zh".
        Assert.True(host.Logs.Contains("getChannel：xiaomi"));
        Assert.True(MainLoadingUnit.Instance!.health!.ActiveSelf);
        Assert.Equal("zh", host.Prefs.GetString("lang"));
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "1_Main")));
    }

    [Fact]
    public void A_paused_game_does_not_hold_the_health_notice()
    {
        using var host = AppTestKit.Boot(new FakeHostApplication { Channel = "oppo" });
        // Scaled time stands still from here on, so reaching "goNext" within 2.1 seconds shows
        // that the wait does not depend on the time scale.
        host.Engine.Time.TimeScale = 0f;
        host.Advance(2.1);
        Assert.True(host.Logs.Contains("goNext"));
    }

    [Fact]
    public void Initialize_from_another_scene_loads_the_loading_scene_first()
    {
        using var host = new TestHost(GameScenes.BuildList(), configure: GameBoot.RegisterContent);
        HostBridge.Attach(host.Engine, new FakeHostApplication { Channel = "overseas" });
        host.LoadScene("2_Game");

        MainLoadingUnit.Initialize();

        // Checked without a step in between: the switch to the loading scene has to be complete
        // when Initialize returns.
        Assert.Equal("0_Loading", host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.Scenes.GetSceneByName("2_Game"));
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "1_Main")));
    }

    [Fact]
    public void Initialize_in_the_loading_scene_does_not_load_it_again()
    {
        using var host = new TestHost(GameScenes.BuildList(), configure: GameBoot.RegisterContent);
        host.LoadScene("0_Loading");
        MainLoadingUnit.Initialize();
        // A repeated load would add a second line, so the exact list proves there was just one.
        Assert.Equal(["0_Loading"], AppTestKit.LoadedSceneLines(host));
    }

    [Fact]
    public void The_authored_indices_match_the_build_list()
    {
        using var engine = GameBoot.CreateEngine(ExceptionPolicy.Throw);
        var scenes = engine.Scenes;
        // Nine scenes: loading, menu, game, shop and five ranges. The constants are compared with
        // looked-up indices, so reordering the build list without updating them fails here.
        Assert.Equal(9, scenes.SceneCountInBuildSettings);
        Assert.Equal(GameScenes.Loading, scenes.BuildIndexOf("0_Loading"));
        Assert.Equal(GameScenes.Main, scenes.BuildIndexOf("1_Main"));
        Assert.Equal(GameScenes.Game, scenes.BuildIndexOf(GameScenes.GameSceneName));
        Assert.Equal(GameScenes.Shop, scenes.BuildIndexOf(GameScenes.ShopSceneName));
        for (int range = 0; range < GameScenes.RangeCount; range++)
            Assert.Equal(GameScenes.RangeScenes()[range], scenes.BuildIndexOf(GameScenes.RangeSceneName(range)));
    }

    [Fact]
    public void Start_refuses_an_engine_without_the_loading_scene()
    {
        using var host = new TestHost([new DelegateSceneBuilder("Other", _ => { })]);
        // A missing loading scene is reported through the return value and an error in the log,
        // not by an exception.
        Assert.False(GameBoot.Start(host.Engine));
        Assert.True(host.Logs.Contains(LogLevel.Error, "0_Loading"));
    }

    [Fact]
    public void Menu_and_game_take_turns_while_the_location_scenes_stay()
    {
        using var host = AppTestKit.BootToMenu();
        var unit = MainLoadingUnit.Instance!;
        var locations = new[] { "3_Shop", "4_Range0", "5_Range1", "6_Range2", "7_Range3", "8_Range4" };
        // A reloaded scene would have the same name, so the handles are kept to tell whether these
        // are still the same scenes at the end.
        var before = locations.Select(n => host.Engine.Scenes.GetSceneByName(n)!.Handle).ToArray();

        unit.LoadGame();
        Assert.True(host.Logs.Contains("LoadGame"));
        Assert.True(unit.isVisualProgress);
        Assert.True(unit.loadingView!.ActiveSelf);
        Assert.Single(unit.visualOperations);
        Assert.Null(host.Engine.Scenes.GetSceneByName("2_Game")); // it waits for the next frame
        host.Step();
        Assert.NotNull(host.Engine.Scenes.GetSceneByName("2_Game"));
        Assert.NotNull(host.Engine.Scenes.GetSceneByName("1_Main")); // unloading over frames
        while (unit.isVisualProgress)
        {
            Assert.Equal(0f, unit.loadProgressImage!.FillAmount); // only the empty entry is shown
            host.Step();
        }
        Assert.Equal("2_Game", host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.Scenes.GetSceneByName("1_Main"));
        Assert.False(unit.loadingView.ActiveSelf);

        // Raised by hand so that the check further down can show that going back to the menu
        // lowers it.
        Brasswork.Game.UI.GameTimer.isStartTimer = true;
        unit.LoadMain();
        Assert.True(host.StepUntil(() => !unit.isVisualProgress));
        Assert.Equal("1_Main", host.Engine.Scenes.ActiveScene.Name);
        Assert.Null(host.Engine.Scenes.GetSceneByName("2_Game"));
        Assert.True(host.Logs.Contains("LoadMain"));
        Assert.True(host.Logs.Contains("_LoadMain"));
        Assert.False(Brasswork.Game.UI.GameTimer.isStartTimer);

        // The same location scenes, never reloaded.
        Assert.Equal(before, locations.Select(n => host.Engine.Scenes.GetSceneByName(n)!.Handle).ToArray());
    }

    [Fact]
    public void A_second_switch_request_during_a_switch_is_ignored()
    {
        using var host = AppTestKit.BootToMenu();
        var unit = MainLoadingUnit.Instance!;
        unit.LoadGame();
        // One frame puts the switch under way before the competing requests arrive.
        host.Step();
        unit.LoadGame();
        unit.LoadMain();
        Assert.True(host.StepUntil(() => !unit.isVisualProgress));

        // Had the second LoadGame been queued or run, the game scene would be present twice; had
        // LoadMain been obeyed, the menu would be back.
        Assert.Equal(1, host.Engine.Scenes.LoadedScenes.Count(s => s.Name == "2_Game"));
        Assert.Null(host.Engine.Scenes.GetSceneByName("1_Main"));
        Assert.True(host.Logs.Contains(LogLevel.Warning, "LoadMain ignored"));

        // Asking for the scene that is already there changes nothing.
        unit.LoadGame();
        // Five frames give a wrongly accepted request time to show itself.
        host.Step(5);
        Assert.Equal("2_Game", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Engine.Scenes.LoadedScenes.Count(s => s.Name == "2_Game"));
    }

    [Fact]
    public void The_health_notice_is_gone_once_the_menu_is_up_and_switching_hides_it()
    {
        using var host = AppTestKit.Boot(new FakeHostApplication { Channel = "oppo" });
        var unit = MainLoadingUnit.Instance!;
        host.Step(2);
        Assert.True(unit.health!.ActiveSelf);
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "1_Main")));
        Assert.False(unit.health.ActiveSelf); // a full-screen notice left over the menu would block it
        // The notice is already hidden by now, so it is turned on by hand; otherwise the next
        // check would hold whatever LoadGame does. No frame is stepped, so LoadGame itself must
        // hide it.
        unit.health.SetActive(true);
        unit.LoadGame();
        Assert.False(unit.health.ActiveSelf);
    }
}
