using System.Numerics;

namespace Brasswork.Desktop.Automation;

/// <summary>
/// How a script touches the game: the engine's pointer routing and key input, in window pixels
/// (y down). Calls land between frames and take effect in the next one.
/// </summary>
public interface IUiDriver
{
    /// <summary>The screen rectangle of an active element; false while there is none.</summary>
    bool TryFindElement(ElementRef target, out ScreenRect rect);
    void PointerDown(Vector2 position);
    void PointerMove(Vector2 position);
    void PointerUp(Vector2 position);
    /// <summary>False when the key name means nothing to the game.</summary>
    bool KeyDown(string key);
    void KeyUp(string key);
    /// <summary>
    /// What a press at <paramref name="point"/> would reach instead of the element (its name), or null
    /// when it reaches the element or one of its children.
    /// </summary>
    string? CoveredBy(ElementRef target, Vector2 point) => null;

    /// <summary>Why pointer and key steps cannot work at all in this build, or null when they can.</summary>
    string? Unavailable { get; }
}

/// <summary>What a script needs of the running game besides input.</summary>
public interface IScriptHost
{
    /// <summary>Real seconds since the run started (engine time, so a fast headless run is not slowed down).</summary>
    double Now { get; }
    bool IsSceneLoaded(string name);
    /// <summary>One line of JSON.</summary>
    string DescribeState();
    /// <summary>False on a headless run, which draws nothing.</summary>
    bool CanScreenshot { get; }
    /// <summary>Asks for a picture of the next frame drawn.</summary>
    void RequestScreenshot(string fullPath);
    /// <summary>The last picture written, or null.</summary>
    string? LastScreenshot { get; }
    void Quit();
}
