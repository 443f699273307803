using System.Numerics;

namespace Brasswork.Engine.UI;

/// <summary>
/// Drives the UI like a finger would, for tests and scripts: every call goes through the real
/// routing at once (an element covered by another one does not get the press). Named calls find
/// the first active element of that name and use its screen centre.
/// </summary>
public sealed class UiInjector
{
    private readonly UiSystem _ui;

    internal UiInjector(UiSystem ui) => _ui = ui;

    public void Press(Vector2 screen, int pointerId = 0, PointerButton button = PointerButton.Left) =>
        _ui.Process(PointerInput.Down(pointerId, button, screen));

    public void Move(Vector2 screen, int pointerId = 0) => _ui.Process(PointerInput.Move(pointerId, screen));

    public void Release(Vector2 screen, int pointerId = 0) => _ui.Process(PointerInput.Up(pointerId, screen));

    /// <summary>Releases where the pointer is now.</summary>
    public void Release(int pointerId = 0)
    {
        var p = _ui.GetPointer(pointerId);
        if (p is { IsDown: true }) Release(p.Position, pointerId);
    }

    public void Tap(Vector2 screen, int pointerId = 0)
    {
        Press(screen, pointerId);
        Release(screen, pointerId);
    }

    /// <summary>Press at <paramref name="from"/>, <paramref name="steps"/> even moves to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int pointerId = 0)
    {
        steps = Math.Clamp(steps, 1, 10_000);
        Press(from, pointerId);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        Release(to, pointerId);
    }

    /// <summary>The screen centre of the named active element.</summary>
    public bool TryGetCenter(string name, out Vector2 center)
    {
        var rt = _ui.FindElement(name);
        center = rt?.ScreenCenter ?? default;
        if (rt == null) Log.Warning($"UI element {name} not found among the active elements");
        return rt != null;
    }

    /// <summary>Taps the named element's centre; false when no such element is active.</summary>
    public bool Click(string name, int pointerId = 0)
    {
        if (!TryGetCenter(name, out var c)) return false;
        Tap(c, pointerId);
        return true;
    }

    public bool Press(string name, int pointerId = 0)
    {
        if (!TryGetCenter(name, out var c)) return false;
        Press(c, pointerId);
        return true;
    }

    public bool Release(string name, int pointerId = 0)
    {
        if (!TryGetCenter(name, out var c)) return false;
        Release(c, pointerId);
        return true;
    }

    /// <summary>Drags from the element's centre + <paramref name="fromOffset"/> to its centre + <paramref name="toOffset"/> (screen pixels).</summary>
    public bool Drag(string name, Vector2 fromOffset, Vector2 toOffset, int steps = 10, int pointerId = 0)
    {
        if (!TryGetCenter(name, out var c)) return false;
        Drag(c + fromOffset, c + toOffset, steps, pointerId);
        return true;
    }
}
