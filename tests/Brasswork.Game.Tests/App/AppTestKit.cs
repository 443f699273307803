using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

/// <summary>Small fixtures for the application frame's tests.</summary>
internal static class AppTestKit
{
    /// <summary>A host running the game's own scenes, booted by GameBoot, with an optional fake host application.</summary>
    public static TestHost Boot(FakeHostApplication? hostApp, Action<TestHost>? beforeStart = null)
    {
        var host = new TestHost(GameScenes.BuildList());
        if (hostApp != null) HostBridge.Attach(host.Engine, hostApp);
        beforeStart?.Invoke(host);
        Assert.True(GameBoot.Start(host.Engine));
        return host;
    }

    /// <summary>Boots on the "overseas" channel (no notice) and waits for the menu.</summary>
    public static TestHost BootToMenu(FakeHostApplication? hostApp = null)
    {
        var host = Boot(hostApp ?? new FakeHostApplication { Channel = "overseas" });
        Assert.True(host.StepUntil(() => IsIdleIn(host, GameScenes.MainSceneName)), "boot did not reach the menu");
        return host;
    }

    public static bool IsIdleIn(TestHost host, string sceneName) =>
        host.Engine.Scenes.ActiveScene.Name == sceneName && MainLoadingUnit.Instance is { IsSwitching: false };

    public static string[] LoadedSceneLines(TestHost host) =>
        host.Logs.Lines.Where(l => l.StartsWith("Scene loaded: ", StringComparison.Ordinal))
            .Select(l => l["Scene loaded: ".Length..]).ToArray();

    public static string[] LoadedSceneNames(TestHost host) =>
        host.Engine.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    /// <summary>A scene holding only a bridge in test mode (or not), for the bridge's own tests.</summary>
    public static TestHost BridgeOnly(bool isTest, FakeHostApplication? hostApp = null)
    {
        var host = new TestHost([new DelegateSceneBuilder("Bridge", _ =>
        {
            var o = new SceneObject("Constant");
            o.AddComponent<UniqueKeptObject>();
            o.AddComponent<Constant>(c => c.isTest = isTest);
            new SceneObject("RewardNode").AddComponent<RewardNode>();
        })], configure: GameBoot.RegisterContent);
        if (hostApp != null) HostBridge.Attach(host.Engine, hostApp);
        host.LoadScene("Bridge");
        host.Step();
        return host;
    }
}
