/*
 * Drives the game inside a test host and checks two routes through RewardNode: answers coming from
 * the host application, and the Delete key's prompt that wipes progress. The first class mostly
 * starts only the bridge and feeds answers in by name, then looks at the log and the stored
 * preferences. The second boots to the menu, plants progress that differs from a fresh start, and
 * works the prompt through simulated keys and clicks. Singletons such as RewardNode.Instance and
 * Setting.Instance belong to the running host, so each test disposes its host, and after a wipe
 * they must be read again.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.App;

public class RewardNodeTests
{
    [Fact]
    public void Host_answers_arrive_by_name_and_log_their_names()
    {
        var hostApp = new FakeHostApplication();
        using var host = AppTestKit.BridgeOnly(isTest: false, hostApp);
        // Counters rather than flags: the later comparison with (1, 1) fails when a callback is
        // lost and also when one runs twice.
        int videos = 0, orders = 0;
        Constant.openVideo(() => videos++);
        Constant.pay(0, () => orders++);

        Assert.True(hostApp.ReportReward());
        Assert.True(hostApp.ReportPurchase());
        // A redelivered order takes its own route: number 42 is logged and stored under the key
        // "budan42" with value 1, while the order callback's count stays at 1.
        Assert.True(hostApp.ReportRedelivered("42"));

        Assert.Equal((1, 1), (videos, orders));
        Assert.True(host.Logs.Contains("RewardSuccess"));
        Assert.True(host.Logs.Contains("buySuccess"));
        Assert.True(host.Logs.Contains("budan42"));
        Assert.Equal(1, host.Prefs.GetInt("budan42"));
    }

    /// <summary>
    /// The rows are an empty and a null number, digits split by a line break, a path-like text and
    /// a run of 65 digits. Since the number becomes part of a preference key, Receive has to refuse
    /// each before writing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("1\n2")]
    [InlineData("../x")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345")]
    public void An_order_number_that_is_no_number_stores_nothing(string? number)
    {
        using var host = AppTestKit.BridgeOnly(isTest: false);
        Assert.False(RewardNode.Receive("budan", number));
        // The whole store must be empty, not just the order's key, so a write under some altered
        // key would fail here too.
        Assert.Empty(host.Prefs.Entries);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "not valid"));
    }

    [Fact]
    public void Unknown_answers_and_answers_without_a_node_are_reported()
    {
        // The two hosts differ in one respect: this one has a RewardNode that does not know the
        // answer, while the plain TestHost below has no node to receive it. Each refusal has its
        // own warning.
        using (var host = AppTestKit.BridgeOnly(isTest: false))
        {
            Assert.False(RewardNode.Receive("GiveCoins", "999"));
            Assert.True(host.Logs.Contains(LogLevel.Warning, "Unknown host answer GiveCoins"));
        }
        using (var host = new TestHost())
        {
            Assert.False(RewardNode.Receive("RewardSuccess", ""));
            Assert.True(host.Logs.Contains(LogLevel.Warning, "No RewardNode"));
        }
    }

    [Fact]
    public void The_node_keeps_itself_alive_across_loads()
    {
        using var host = AppTestKit.BridgeOnly(isTest: true);
        var node = RewardNode.Instance!;
        Assert.Equal(host.Engine.Scenes.Kept, node.SceneObject.Scene);
    }
}

public class DeleteKeyTests
{
    /// <summary>
    /// Holds the key for one step and releases it for another. Without the step in between, the
    /// game would get no frame with the key down, and without the last one a repeated press might
    /// not count as new.
    /// </summary>
    private static void Press(TestHost host, Key key)
    {
        var input = host.Engine.Get<InputState>();
        input.KeyDown(key);
        host.Step();
        input.KeyUp(key);
        host.Step();
    }

    private static void Click(TestHost host, string button)
    {
        Assert.True(host.Engine.Get<UiSystem>().Injector.Click(button), $"{button} could not be pressed");
        host.Step();
    }

    /// <summary>
    /// Plants values a wipe must visibly undo: 500 coins, range1 unlocked, one order mark and sound
    /// switched off. The caller disposes the returned host. The prompt handed out belongs to the
    /// node alive now, not to the one that exists after a wipe.
    /// </summary>
    private static TestHost MenuWithProgress(out DeletePrompt prompt)
    {
        var host = AppTestKit.BootToMenu();
        Setting.Instance!.COIN.Value = 500;
        Setting.Instance.OnLockSaveItem("range1", false);
        host.Prefs.SetInt("budan7", 1);
        VPreferences.soundEnabled.Value = false;
        prompt = RewardNode.Instance!.deletePrompt!;
        return host;
    }

    /// <summary>
    /// Decodes what the preferences hold under "data", so tests can tell the stored record from the
    /// live values in Setting.
    /// </summary>
    private static DataSave StoredRecord(TestHost host) => PrefsSerializer.Decode<DataSave>(host.Prefs.GetString("data"))!;

    [Fact]
    public void Delete_prompt_hides_the_menu_behind_it()
    {
        using var host = MenuWithProgress(out var prompt);
        Press(host, Key.Delete);
        Assert.True(prompt.IsOpen);
        var panel = host.Find("DeletePrompt")!;
        var backdrop = panel.Transform.Find("Backdrop")!.SceneObject.GetComponent<Image>()!;
        Assert.True(backdrop.DrawColor.A >= 0.6f, $"backdrop alpha {backdrop.DrawColor.A}");
        Assert.Equal(host.Engine.Get<UiSystem>().ScreenSize, backdrop.RectTransform.ScreenRect.Size);

        // The box's stretched middle carries the question: nothing of the menu may show through it.
        var box = panel.Transform.FindDeep("Box")!.SceneObject.GetComponent<Image>()!;
        var sprite = box.Sprite!;
        var r = sprite.TextureRect;
        var b = sprite.Border; // left, bottom, right, top
        Assert.Equal(1f, box.DrawColor.A);
        var tex = sprite.Texture!;
        int translucent = 0;
        // Visits only the area inside the borders. Rectangle rows count up from the bottom while
        // GetPixel32 is given the opposite row, hence the flip: in a texture 64 high, y = 0 reads
        // row 63.
        for (int y = (int)(r.Y + b.Y); y < (int)(r.YMax - b.W); y++)
            for (int x = (int)(r.X + b.X); x < (int)(r.XMax - b.Z); x++)
                if (tex.GetPixel32(x, tex.Height - 1 - y).A < 255) translucent++;
        Assert.Equal(0, translucent);
    }

    [Fact]
    public void Delete_asks_first_and_yes_wipes_everything_and_starts_afresh()
    {
        using var host = MenuWithProgress(out var prompt);
        // The raw stored text is kept so that the preference file itself can be searched for it
        // after the wipe.
        var oldRecord = host.Prefs.GetString("data");
        Press(host, Key.Delete);
        Assert.True(prompt.IsOpen);
        var panel = host.Find("DeletePrompt")!;
        Assert.True(panel.GetComponent<Canvas>()!.SortingOrder > LoadingSceneBuilder.HealthSortOrder);
        Assert.Equal(DeletePrompt.Question, panel.Transform.FindDeep("Box")!.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Yes", host.Find("delete_yes")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("No", host.Find("delete_no")!.GetComponentInChildren<Text>()!.Value);
        // Opening the prompt alone must change nothing: no wipe is logged and the stored record
        // still has its 500 coins.
        Assert.False(host.Logs.Contains("删除数据"));
        Assert.Equal(500, StoredRecord(host).coin);
        var oldUnit = MainLoadingUnit.Instance;
        // Cleared so that the wipe message and "goNext" found later can only come from after the
        // click.
        host.Logs.Clear();

        Click(host, "delete_yes");

        Assert.True(host.Logs.Contains("删除数据"));
        Assert.False(host.Prefs.HasKey("budan7"));
        Assert.Equal(0, Setting.Instance!.COIN.Value);
        Assert.True(Setting.Instance.GetSaveLockValue("range1")); // locked again
        // Written through at once: a relaunch finds a fresh record, never the old one.
        Assert.DoesNotContain(oldRecord, File.ReadAllText(host.Prefs.FilePath));
        Assert.Equal(0, StoredRecord(host).coin);

        // The game starts again from the loading scene with fresh singletons.
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "1_Main")));
        Assert.NotSame(oldUnit, MainLoadingUnit.Instance);
        Assert.True(host.Logs.Contains("goNext"));
        // Exactly one of each: a kept singleton that outlived the wipe beside its replacement
        // would give 2.
        foreach (var count in new[] { host.Engine.Scenes.FindAll<MainLoadingUnit>().Count, host.Engine.Scenes.FindAll<Constant>().Count,
                     host.Engine.Scenes.FindAll<RewardNode>().Count, host.Engine.Scenes.FindAll<Setting>().Count })
            Assert.Equal(1, count);
        Assert.Equal(1, host.Engine.Scenes.LoadedScenes.Count(s => s.Name == "4_Range0"));
        Assert.Equal("en", host.Prefs.GetString("lang"));
        // Read through Instance again, because the local prompt belongs to the node from before
        // the wipe.
        Assert.False(RewardNode.Instance!.deletePrompt!.IsOpen);
        // The switches are back at their first-start values, in memory and in the store.
        Assert.True(VPreferences.soundEnabled.Value);
        Assert.Equal(1, host.Prefs.GetInt("SoundEnabled"));

        // Quitting stores the running record: still the fresh one.
        host.Restart();
        Assert.Equal(0, StoredRecord(host).coin);
    }

    [Theory]
    [InlineData("no")]
    [InlineData("escape")]
    public void No_or_escape_closes_the_prompt_and_keeps_everything(string how)
    {
        using var host = MenuWithProgress(out var prompt);
        Press(host, Key.Delete);
        if (how == "no") Click(host, "delete_no");
        else Press(host, Key.Escape);

        Assert.False(prompt.IsOpen);
        // Ten further steps give a delayed wipe or scene change time to show itself before the
        // checks.
        host.Step(10);
        Assert.False(host.Logs.Contains("删除数据"));
        Assert.Equal(500, StoredRecord(host).coin);
        Assert.Equal(1, host.Prefs.GetInt("budan7"));
        Assert.Equal(500, Setting.Instance!.COIN.Value);
        Assert.Equal("1_Main", host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Pressing_delete_again_while_asking_does_not_wipe()
    {
        using var host = MenuWithProgress(out var prompt);
        Press(host, Key.Delete);
        Press(host, Key.Delete);
        Press(host, Key.Delete);
        Assert.True(prompt.IsOpen);
        // The order mark would be gone if a repeated Delete were taken as a yes.
        Assert.Equal(1, host.Prefs.GetInt("budan7"));
    }

    [Fact]
    public void The_prompt_does_not_open_while_scenes_are_loading()
    {
        using var host = MenuWithProgress(out var prompt);
        // Starts a load and presses Delete before it has finished. The same key works once 2_Game
        // is idle, which shows that the loading held the prompt back, not the scene.
        MainLoadingUnit.Instance!.LoadGame();
        Press(host, Key.Delete);
        Assert.False(prompt.IsOpen);
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "2_Game")));
        Press(host, Key.Delete);
        Assert.True(prompt.IsOpen);
    }

    /// <summary>
    /// Stands for any component that holds progress of its own; it only records that the wipe
    /// notified it.
    /// </summary>
    private sealed class ProgressOwner : Component, IDataWipeListener
    {
        public bool dropped;
        public void OnDataWiped() => dropped = true;
    }

    [Fact]
    public void Other_owners_are_told_and_only_the_kept_singletons_are_replaced()
    {
        using var host = MenuWithProgress(out _);
        var owner = new SceneObject("QuestKeeper");
        // Both objects outlive ordinary scene loads, but only the one registered through
        // KeepAcrossLoads counts as a singleton of the run, which the wipe destroys.
        owner.KeepAcrossLoads(true);
        var listener = owner.AddComponent<ProgressOwner>();
        var plain = new SceneObject("ProcessWide");
        SceneObject.DontDestroyOnLoad(plain);
        Press(host, Key.Delete);
        Click(host, "delete_yes");
        Assert.True(listener.dropped);
        Assert.True(owner.IsDestroyed); // a kept singleton: the loading scene brings its own
        Assert.False(plain.IsDestroyed); // not one of the run's singletons: left alone
    }
}
