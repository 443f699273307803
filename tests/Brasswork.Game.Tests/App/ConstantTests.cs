/*
 * Exercises the static calls of Constant in its three situations: test mode, an attached host
 * application, and neither. BridgeOnly builds a scene with one Constant, and the tests then
 * compare return values, log lines and the calls FakeHostApplication recorded. Getters answer at
 * once from the host or from a cached value. Requests such as openVideo and pay take a callback,
 * which runs immediately without a host but waits for the host's report when one is attached.
 */
using Brasswork.Engine;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class ConstantTests
{
    /// <summary>
    /// Pairs an operation with the only line it may log in test mode; null means it must log
    /// nothing. The 5 in "changeState5" and the 3 in "pay3" are the arguments passed in Run, so the
    /// two places have to change together.
    /// </summary>
    public static TheoryData<string, string?> TestModeOperations => new()
    {
        { "getChannel", "getChannel：none" },
        { "getReward", "getReward：False" },
        { "getOrder", "getOrder：False" },
        { "getAge", "getAge：18" },
        { "changeState", "changeState5" },
        { "pay", "pay3" },
        { "openVideo", "openVideo" },
        { "moreGame", "moreGame" },
        { "showTip", null },
        { "wuchu", null },
        { "openNativeIcon", null },
        { "closeNativeIcon", null },
        { "clickYS", null },
    };

    /// <summary>
    /// Maps the names in the theory data to calls, and throws on an unknown name so that a mistyped
    /// row fails instead of passing without a call.
    /// </summary>
    private static object? Run(string operation, Action? call = null) => operation switch
    {
        "getChannel" => Constant.getChannel(),
        "getReward" => Constant.getReward(),
        "getOrder" => Constant.getOrder(),
        "getAge" => Constant.getAge(),
        "changeState" => Do(() => Constant.changeState(5)),
        "pay" => Do(() => Constant.pay(3, call ?? (() => { }))),
        "openVideo" => Do(() => Constant.openVideo(call ?? (() => { }))),
        "moreGame" => Do(Constant.moreGame),
        "showTip" => Do(() => Constant.showTip("hello")),
        "wuchu" => Do(Constant.wuchu),
        "openNativeIcon" => Do(Constant.openNativeIcon),
        "closeNativeIcon" => Do(Constant.closeNativeIcon),
        "clickYS" => Do(Constant.clickYS),
        _ => throw new ArgumentException(operation),
    };

    /// <summary>
    /// Wraps a call without a result so that it fits the switch expression, whose arms must all
    /// give a value.
    /// </summary>
    private static object? Do(Action a) { a(); return null; }

    [Theory]
    [MemberData(nameof(TestModeOperations))]
    public void Test_mode_answers_test_values_logs_its_lines_and_never_reaches_the_host(string operation, string? line)
    {
        var hostApp = new FakeHostApplication();
        using var host = AppTestKit.BridgeOnly(isTest: true, hostApp);
        // Drops what building the scene logged, since the comparison below is with the full list
        // of lines.
        host.Logs.Clear();
        Run(operation);
        if (line == null) Assert.Empty(host.Logs.Lines);
        else Assert.Equal([line], host.Logs.Lines);
        // The host is attached, so the empty list shows that test mode takes precedence over it.
        Assert.Empty(hostApp.Calls);
    }

    [Fact]
    public void Test_mode_getters_return_the_test_values_and_requests_are_granted_at_once()
    {
        using var host = AppTestKit.BridgeOnly(isTest: true);
        Assert.Equal("none", Constant.getChannel());
        Assert.False(Constant.getReward());
        Assert.False(Constant.getOrder());
        Assert.Equal(18, Constant.getAge());
        int granted = 0;
        Constant.openVideo(() => granted++);
        Constant.pay(1, () => granted += 10);
        // The video adds 1 and the payment 10, so 11 means each ran once; a doubled video would
        // give 12 and a lost payment 1. Both have run before their calls return, as no frame is
        // stepped.
        Assert.Equal(11, granted);
        Assert.False(Constant.instance!.rewardEvent!.HasListener);
    }

    [Fact]
    public void With_a_host_the_calls_go_by_name_with_their_arguments_and_the_answers_are_cached()
    {
        // Each value differs from what the bridge answers without a host (xiaomi, true, false, 8),
        // so a default cannot pass for a host answer.
        var hostApp = new FakeHostApplication { Channel = "vivo", Reward = false, Order = true, Age = 12 };
        using var host = AppTestKit.BridgeOnly(isTest: false, hostApp);
        Assert.Equal("vivo", Constant.getChannel());
        Assert.False(Constant.getReward());
        Assert.True(Constant.getOrder());
        Assert.Equal(12, Constant.getAge());
        Constant.changeState(7);
        Constant.showTip("saved");
        Constant.pay(2, () => { });
        Constant.openVideo(() => { });
        Constant.wuchu();
        Constant.openNativeIcon();
        Constant.closeNativeIcon();
        Constant.clickYS();
        Constant.moreGame();
        Constant.exit();

        Assert.Equal(["getChannel", "getReward", "getOrder", "getAge", "changeState", "showTip", "pay", "openVideo",
            "wuchu", "openNativeIcon", "closeNativeIcon", "clickYS", "moreGame", "exit"], hostApp.Methods.ToArray());
        // Positions follow the list above: 4 is changeState, 5 showTip and 6 pay. For pay only the
        // number reaches the host; the callback stays on this side.
        Assert.Equal([7], hostApp.Calls[4].Args);
        Assert.Equal(["saved"], hostApp.Calls[5].Args);
        Assert.Equal([2], hostApp.Calls[6].Args);
        Assert.True(host.Logs.Contains("getChannel：vivo"));
        Assert.True(host.Logs.Contains("showTip：saved"));
        Assert.False(host.Engine.QuitRequested); // the host closes the game itself

        var c = Constant.instance!;
        Assert.Equal(("vivo", false, true, 12), (c.sChannel, c.bReward, c.bOrder, c.nAge));
        // Detached: the cached answers stay.
        HostBridge.Detach(host.Engine);
        Assert.Equal("vivo", Constant.getChannel());
        Assert.Equal(12, Constant.getAge());
        // Still the 14 calls made before detaching, so the two getters above were answered from
        // the cache.
        Assert.Equal(14, hostApp.Calls.Count);
    }

    [Fact]
    public void Without_a_host_the_getters_answer_the_defaults_and_requests_are_granted_at_once()
    {
        using var host = AppTestKit.BridgeOnly(isTest: false);
        Assert.Equal("xiaomi", Constant.getChannel());
        // The answer here is true, whereas test mode answers false; the age differs as well, 8
        // against 18.
        Assert.True(Constant.getReward());
        Assert.False(Constant.getOrder());
        Assert.Equal(8, Constant.getAge());
        bool granted = false;
        Constant.openVideo(() => granted = true);
        Assert.True(granted);
        Constant.exit();
        Assert.True(host.Engine.QuitRequested); // nobody else would close the game
    }

    [Fact]
    public void In_test_mode_exit_quits_the_application()
    {
        using var host = AppTestKit.BridgeOnly(isTest: true);
        Constant.exit();
        Assert.True(host.Logs.Contains("exit"));
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void A_failing_host_is_reported_and_the_cached_value_answers()
    {
        var hostApp = new FakeHostApplication { FailingMethod = "getChannel" };
        using var host = AppTestKit.BridgeOnly(isTest: false, hostApp);
        // The host's failure does not reach the caller: it is logged as an error, and the channel
        // cached so far is returned.
        Assert.Equal("xiaomi", Constant.getChannel());
        Assert.True(host.Logs.Contains(LogLevel.Error, "getChannel failed"));

        hostApp.FailingMethod = "openVideo";
        Constant.openVideo(() => { });
        Assert.True(host.Logs.Contains(LogLevel.Error, "openVideo failed"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("a-very-long-answer-that-is-certainly-not-a-channel-word-of-the-host-application")]
    public void An_answer_that_is_no_channel_word_keeps_the_last_channel(string? answer)
    {
        // Neither a null answer nor one this long replaces the cached channel, so the starting
        // value "xiaomi" comes back.
        using var host = AppTestKit.BridgeOnly(isTest: false, new FakeHostApplication { Channel = answer });
        Assert.Equal("xiaomi", Constant.getChannel());
    }

    [Fact]
    public void Only_the_newest_request_is_answered_and_only_once()
    {
        var hostApp = new FakeHostApplication();
        using var host = AppTestKit.BridgeOnly(isTest: false, hostApp);
        var granted = new List<string>();
        // Videos and orders are tracked separately: the second video replaces the first, but the
        // orders that follow leave the waiting video alone.
        Constant.openVideo(() => granted.Add("old video"));
        Constant.openVideo(() => granted.Add("new video"));
        Constant.pay(1, () => granted.Add("old order"));
        Constant.pay(2, () => granted.Add("new order"));
        Assert.Empty(granted); // waiting for the host

        Assert.True(hostApp.ReportReward());
        Assert.True(hostApp.ReportPurchase());
        Assert.Equal(["new video", "new order"], granted);

        // A repeated answer grants nothing more.
        hostApp.ReportReward();
        // The callbacks were used up by the first reports, so the count stays at 2.
        hostApp.ReportPurchase();
        Assert.Equal(2, granted.Count);
    }

    [Fact]
    public void The_first_bridge_created_is_the_instance_and_events_are_made_when_missing()
    {
        using var host = new Brasswork.Engine.Testing.TestHost();
        var first = new SceneObject("A").AddComponent<Constant>();
        var second = new SceneObject("B").AddComponent<Constant>();
        // Creating a second bridge does not take over the instance, yet the second one still gets
        // its own event objects.
        Assert.Same(first, Constant.instance);
        Assert.NotNull(second.rewardEvent);
        Assert.NotNull(second.orderEvent);
    }

    [Fact]
    public void Without_any_bridge_one_in_test_mode_is_made()
    {
        using var host = new Brasswork.Engine.Testing.TestHost();
        // Nothing has created a bridge here, so the getter makes one. The answer "none" is the
        // test-mode one; a bridge outside test mode would say "xiaomi".
        Assert.Equal("none", Constant.getChannel());
        Assert.True(Constant.instance!.isTest);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Constant is missing"));
    }
}
