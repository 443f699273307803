using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.Automation;

/// <summary>
/// Drives the engine's UI like a finger: presses, moves and releases go through the real pointer
/// routing (so a covered element does not get them), keys through the input state.
/// </summary>
/// <summary>
/// Pointer steps go through the engine's real pointer routing; key steps through
/// <paramref name="keys"/>, the same path as the player's keys (shortcuts, the key list), when the
/// host gives one, else straight into the engine's key state.
/// </summary>
public sealed class EngineUiDriver(Engine.Engine engine, Action<Key, bool>? keys = null) : IUiDriver
{
    /// <summary>The finger a script uses.</summary>
    public const int PointerId = 0;

    private readonly List<RectTransform> _found = [];

    private UiSystem Ui => engine.Get<UiSystem>();

    public string? Unavailable => null;

    public bool TryFindElement(ElementRef target, out ScreenRect rect)
    {
        rect = default;
        var element = Find(target);
        if (element == null) return false;
        var r = element.ScreenRect;
        rect = new ScreenRect(r.X, r.Y, r.Width, r.Height);
        return true;
    }

    public string? CoveredBy(ElementRef target, Vector2 point)
    {
        var element = Find(target);
        if (element == null) return null;
        var hit = Ui.Raycast(point)?.SceneObject;
        if (hit == null) return "nothing that takes touches";
        return hit.Transform.IsChildOf(element.Transform) ? null : hit.Name;
    }

    /// <summary>NAME; or with an id: NAME#ID, NAMEID, NAME_ID, then the ID-th element named NAME (from 0).</summary>
    public RectTransform? Find(ElementRef target)
    {
        if (target.Id == null) return First(target.Name);
        var exact = First(target.Name + "#" + target.Id) ?? First(target.Name + target.Id) ?? First(target.Name + "_" + target.Id);
        if (exact != null) return exact;
        if (!int.TryParse(target.Id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return null;
        _found.Clear();
        foreach (var c in Ui.Canvases)
            if (c.IsActiveAndEnabled) Collect(c.SceneObject, target.Name);
        var hit = n < _found.Count ? _found[n] : null;
        _found.Clear();
        return hit;
    }

    private RectTransform? First(string name) => Ui.FindElement(name);

    private void Collect(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.Name == name && o.GetComponent<RectTransform>() is { } rt && !_found.Contains(rt)) _found.Add(rt);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, name);
    }

    public void PointerDown(Vector2 position) => Ui.Injector.Press(position, PointerId);
    public void PointerMove(Vector2 position) => Ui.Injector.Move(position, PointerId);
    public void PointerUp(Vector2 position) => Ui.Injector.Release(position, PointerId);

    public bool KeyDown(string key)
    {
        if (!ScriptKeys.TryGet(key, out var k)) return false;
        if (keys != null) keys(k, true);
        else engine.Get<InputState>().KeyDown(k);
        return true;
    }

    public void KeyUp(string key)
    {
        if (!ScriptKeys.TryGet(key, out var k)) return;
        if (keys != null) keys(k, false);
        else engine.Get<InputState>().KeyUp(k);
    }
}
