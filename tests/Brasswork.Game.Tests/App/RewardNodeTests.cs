using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class RewardNodeTests
{
    [Fact]
    public void Host_answers_arrive_by_name_and_log_their_names()
    {
        var hostApp = new FakeHostApplication();
        using var host = AppTestKit.BridgeOnly(isTest: false, hostApp);
        int videos = 0, orders = 0;
        Constant.openVideo(() => videos++);
        Constant.pay(0, () => orders++);

        Assert.True(hostApp.ReportReward());
        Assert.True(hostApp.ReportPurchase());
        Assert.True(hostApp.ReportRedelivered("42"));

        Assert.Equal((1, 1), (videos, orders));
        Assert.True(host.Logs.Contains("RewardSuccess"));
        Assert.True(host.Logs.Contains("buySuccess"));
        Assert.True(host.Logs.Contains("budan42"));
        Assert.Equal(1, host.Prefs.GetInt("budan42"));
    }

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
        Assert.Empty(host.Prefs.Entries);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "not valid"));
    }

    [Fact]
    public void Unknown_answers_and_answers_without_a_node_are_reported()
    {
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
    private static void Press(TestHost host, AppKey key)
    {
        host.Engine.Get<AppKeyboard>().Press(key);
        host.Step();
    }

    private static TestHost MenuWithProgress(out DeletePrompt prompt)
    {
        var host = AppTestKit.BootToMenu();
        host.Prefs.SetString("data", "progress");
        host.Prefs.SetInt("coins", 500);
        prompt = RewardNode.Instance!.deletePrompt!;
        return host;
    }

    private static void Click(TestHost host, string button)
    {
        host.Find(button)!.GetComponent<ScreenButton>()!.Click();
        host.Step();
    }

    [Fact]
    public void Delete_asks_first_and_yes_wipes_everything_and_starts_afresh()
    {
        using var host = MenuWithProgress(out var prompt);
        Press(host, AppKey.Delete);
        Assert.True(prompt.IsOpen);
        Assert.Equal(DeletePrompt.Question, host.Find("DeletePrompt")!.GetComponentInChildren<ScreenText>()!.text);
        Assert.Equal("Yes", host.Find("delete_yes")!.GetComponent<ScreenButton>()!.label);
        Assert.Equal("No", host.Find("delete_no")!.GetComponent<ScreenButton>()!.label);
        Assert.False(host.Logs.Contains("删除数据"));
        Assert.Equal("progress", host.Prefs.GetString("data"));
        var oldUnit = MainLoadingUnit.Instance;
        host.Logs.Clear();

        Click(host, "delete_yes");

        Assert.True(host.Logs.Contains("删除数据"));
        Assert.False(host.Prefs.HasKey("data"));
        Assert.False(host.Prefs.HasKey("coins"));
        // Written through at once: a relaunch now finds nothing of the old progress.
        Assert.DoesNotContain("progress", File.ReadAllText(host.Prefs.FilePath));

        // The game starts again from the loading scene with fresh singletons.
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "1_Main")));
        Assert.NotSame(oldUnit, MainLoadingUnit.Instance);
        Assert.True(host.Logs.Contains("goNext"));
        Assert.Single(host.Engine.Scenes.FindAll<MainLoadingUnit>());
        Assert.Single(host.Engine.Scenes.FindAll<Constant>());
        Assert.Single(host.Engine.Scenes.FindAll<RewardNode>());
        Assert.Equal(1, host.Engine.Scenes.LoadedScenes.Count(s => s.Name == "4_Range0"));
        Assert.False(host.Prefs.HasKey("data"));
        Assert.Equal("en", host.Prefs.GetString("lang")); // only the boot's own key
        Assert.False(RewardNode.Instance!.deletePrompt!.IsOpen);
    }

    [Theory]
    [InlineData("no")]
    [InlineData("escape")]
    public void No_or_escape_closes_the_prompt_and_keeps_everything(string how)
    {
        using var host = MenuWithProgress(out var prompt);
        Press(host, AppKey.Delete);
        if (how == "no") Click(host, "delete_no");
        else Press(host, AppKey.Escape);

        Assert.False(prompt.IsOpen);
        host.Step(10);
        Assert.False(host.Logs.Contains("删除数据"));
        Assert.Equal("progress", host.Prefs.GetString("data"));
        Assert.Equal(500, host.Prefs.GetInt("coins"));
        Assert.Equal("1_Main", host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Pressing_delete_again_while_asking_does_not_wipe()
    {
        using var host = MenuWithProgress(out var prompt);
        Press(host, AppKey.Delete);
        Press(host, AppKey.Delete);
        Press(host, AppKey.Delete);
        Assert.True(prompt.IsOpen);
        Assert.Equal("progress", host.Prefs.GetString("data"));
    }

    [Fact]
    public void The_prompt_does_not_open_while_scenes_are_loading()
    {
        using var host = MenuWithProgress(out var prompt);
        MainLoadingUnit.Instance!.LoadGame();
        Press(host, AppKey.Delete);
        Assert.False(prompt.IsOpen);
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "2_Game")));
        Press(host, AppKey.Delete);
        Assert.True(prompt.IsOpen);
    }

    private sealed class ProgressOwner : Component, IDataWipeListener
    {
        public bool dropped;
        public void OnDataWiped() => dropped = true;
    }

    [Fact]
    public void Owners_of_progress_in_memory_are_told_before_the_restart()
    {
        using var host = MenuWithProgress(out _);
        var owner = new SceneObject("Setting");
        owner.KeepAcrossLoads(true);
        var listener = owner.AddComponent<ProgressOwner>();
        var plain = new SceneObject("ProcessWide");
        SceneObject.DontDestroyOnLoad(plain);
        Press(host, AppKey.Delete);
        Click(host, "delete_yes");
        Assert.True(listener.dropped);
        Assert.True(owner.IsDestroyed); // a kept singleton: the loading scene brings a new one
        Assert.False(plain.IsDestroyed); // not one of the run's singletons: left alone
    }
}
