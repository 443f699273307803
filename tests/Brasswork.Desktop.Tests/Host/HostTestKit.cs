/*
 * Boots the game's own scene list on a headless engine with the desktop host attached, for tests
 * that need both. The private constructor fixes the order: engine, 1920 × 1080 screen, host, the
 * caller's hook, then the boot. Start hands the game back at that point, while InMenu goes on
 * stepping until the main scene is idle.
 */
using System.Numerics;
using Brasswork.Desktop.Host;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;

namespace Brasswork.Desktop.Tests.Host;

/// <summary>The game's own scenes booted headless with a desktop host attached.</summary>
internal sealed class HostedGame : IDisposable
{
    public TestHost Test { get; }
    public DesktopHost Desktop { get; }

    private HostedGame(DesktopHostSettings? settings, Action<TestHost>? beforeStart)
    {
        Test = new TestHost(GameScenes.BuildList());
        Test.Engine.Get<UiSystem>().ScreenSize = new Vector2(1920f, 1080f);
        Desktop = DesktopHost.Attach(Test.Engine, settings);
        // The hook runs with the host attached but before the boot, so a test can still change
        // what the game finds when it starts.
        beforeStart?.Invoke(Test);
        Assert.True(GameBoot.Start(Test.Engine));
    }

    /// <summary>Started, not stepped.</summary>
    public static HostedGame Start(DesktopHostSettings? settings = null, Action<TestHost>? beforeStart = null) =>
        new(settings, beforeStart);

    /// <summary>Booted to the idle menu.</summary>
    public static HostedGame InMenu(DesktopHostSettings? settings = null)
    {
        var game = new HostedGame(settings, null);
        // Reaching the main scene is not enough: the pattern also fails while Instance is null or
        // a switch is in progress.
        Assert.True(game.Test.StepUntil(() =>
            game.Test.Engine.Scenes.ActiveScene.Name == GameScenes.MainSceneName && MainLoadingUnit.Instance is { IsSwitching: false }),
            "boot did not reach the menu");
        return game;
    }

    public UiInjector Ui => Test.Engine.Get<UiSystem>().Injector;
    public HostOverlay Overlay => Desktop.Overlay!;
    public CaptureLogSink Logs => Test.Logs;

    /// <summary>
    /// Compares whole lines, so a longer line that merely contains the text is not counted.
    /// </summary>
    public int Count(string line) => Test.Logs.Lines.Count(l => l == line);

    /// <summary>An element of that name is shown (active in the hierarchy).</summary>
    public bool Shown(string name) => Test.Engine.Get<UiSystem>().FindElement(name) != null;

    public void Advance(double seconds) => Test.Advance(seconds);

    public void Dispose() => Test.Dispose();
}
