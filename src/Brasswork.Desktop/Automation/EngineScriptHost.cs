using Brasswork.Desktop.Platform;

namespace Brasswork.Desktop.Automation;

/// <summary>The running engine (and the window, when there is one) as a script sees it.</summary>
public sealed class EngineScriptHost(Engine.Engine engine, GameStateProbe probe, GameWindow? window = null) : IScriptHost
{
    public double Now => engine.Time.UnscaledNow;

    /// <summary>
    /// The scene is there and the game has settled on it: loaded and active, no scene operation
    /// pending and no switch running, so the next step meets a screen that takes input.
    /// </summary>
    public bool IsSceneLoaded(string name)
    {
        var scene = engine.Scenes.GetSceneByName(name);
        if (scene is not { IsLoaded: true } || engine.Scenes.HasPendingOperations) return false;
        if (engine.Scenes.ActiveScene != scene) return false;
        return Brasswork.Game.App.MainLoadingUnit.Instance is not { IsSwitching: true };
    }

    public string DescribeState() => probe.Describe();

    public bool CanScreenshot => window != null;

    public void RequestScreenshot(string fullPath) => window?.RequestScreenshot(fullPath);

    public string? LastScreenshot => window?.LastScreenshot;

    public void Quit() => engine.Quit();
}
