using System.Numerics;

namespace Brasswork.Desktop.Automation;

/// <summary>
/// A UI element named in a script: "shot", or "weapon_item#3". With an id the element is, in this
/// order, the one named exactly "weapon_item#3", one named "weapon_item3" or "weapon_item_3" (an id
/// suffix), or, for a number, the n-th active element named "weapon_item" counting from 0.
/// </summary>
public readonly record struct ElementRef(string Name, string? Id)
{
    public override string ToString() => Id == null ? Name : Name + "#" + Id;
}

/// <summary>A screen rectangle in pixels, y down from the top-left corner of the window.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>One parsed line of an automation script.</summary>
public abstract record ScriptStep(int Line, string Source);

public sealed record WaitSecondsStep(int Line, string Source, double Seconds) : ScriptStep(Line, Source);
public sealed record WaitFramesStep(int Line, string Source, int Frames) : ScriptStep(Line, Source);
public sealed record WaitSceneStep(int Line, string Source, string Scene, double Timeout) : ScriptStep(Line, Source);
public sealed record ClickStep(int Line, string Source, ElementRef Target) : ScriptStep(Line, Source);
public sealed record HoldStep(int Line, string Source, ElementRef Target, double Seconds) : ScriptStep(Line, Source);
/// <summary>With a target the points are pixels from its top-left corner, without one they are window pixels.</summary>
public sealed record DragStep(int Line, string Source, ElementRef? Target, Vector2 From, Vector2 To, double Seconds) : ScriptStep(Line, Source);
public sealed record KeyStep(int Line, string Source, string Key) : ScriptStep(Line, Source);
public sealed record ScreenshotStep(int Line, string Source, string Path) : ScriptStep(Line, Source);
public sealed record ExpectLogStep(int Line, string Source, string Text, double Timeout) : ScriptStep(Line, Source);
public sealed record StateStep(int Line, string Source) : ScriptStep(Line, Source);
public sealed record QuitStep(int Line, string Source) : ScriptStep(Line, Source);

/// <summary>A line the parser could not read.</summary>
public readonly record struct ScriptError(int Line, string Message)
{
    public override string ToString() => $"line {Line}: {Message}";
}
