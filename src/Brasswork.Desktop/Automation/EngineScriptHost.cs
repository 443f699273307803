using Brasswork.Desktop.Platform;

namespace Brasswork.Desktop.Automation;

/// <summary>The running engine (and the window, when there is one) as a script sees it.</summary>
public sealed class EngineScriptHost(Engine.Engine engine, GameStateProbe probe, GameWindow? window = null) : IScriptHost
{
    public double Now => engine.Time.UnscaledNow;

    public bool IsSceneLoaded(string name)
    {
        var scene = engine.Scenes.GetSceneByName(name);
        return scene is { IsLoaded: true };
    }

    public string DescribeState() => probe.Describe();

    public bool CanScreenshot => window != null;

    public void RequestScreenshot(string fullPath) => window?.RequestScreenshot(fullPath);

    public string? LastScreenshot => window?.LastScreenshot;

    public void Quit() => engine.Quit();
}
