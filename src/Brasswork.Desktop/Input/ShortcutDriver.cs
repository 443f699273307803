using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.Input;

/// <summary>
/// Turns shortcut keys into presses of the named elements of the current screen, through the UI
/// injector so that the real routing applies (a covered or missing element gets nothing). Each
/// shortcut presses with a pointer id of its own, away from the mouse's and the pinch fingers'.
/// </summary>
public sealed class ShortcutDriver
{
    public const int FirstPointerId = 20;

    private readonly ShortcutMap _map;
    private readonly UiSystem _ui;
    private readonly Func<string, bool> _isActive;
    private readonly Dictionary<Key, int> _held = [];
    private readonly HashSet<Shortcut> _reported = [];
    private bool _rightAims;

    public ShortcutDriver(ShortcutMap map, UiSystem ui)
    {
        _map = map;
        _ui = ui;
        _isActive = name => _ui.FindElement(name) != null;
    }

    public ShortcutMap Map => _map;

    /// <summary>Whether the right button is held as the aim toggle (not as a pinch finger).</summary>
    public bool RightButtonAims => _rightAims;

    /// <summary>A key went down or up; true when a shortcut acted on it.</summary>
    public bool OnKey(Key key, bool down)
    {
        if (!down)
        {
            if (!_held.Remove(key, out int id)) return false;
            _ui.Injector.Release(id);
            return true;
        }
        var s = _map.Find(key);
        if (s == null || _held.ContainsKey(key)) return false;
        // The game scene presses its own buttons for its keys: pressing them here too would press twice.
        if (Brasswork.Game.App.GameSceneKeys.Claims(key)) return false;
        return Act(s, key);
    }

    /// <summary>
    /// The right button went down or up. True when it toggles aiming on this screen; false when it
    /// should hold the second pinch finger instead.
    /// </summary>
    public bool OnRightButton(bool down)
    {
        if (!down)
        {
            bool was = _rightAims;
            _rightAims = false;
            return was;
        }
        var s = _map.FindMouse(PointerButton.Right);
        if (s == null || !_map.RightMouseAims(_isActive)) return false;
        _rightAims = true;
        return Act(s, Key.None);
    }

    private bool Act(Shortcut s, Key key)
    {
        var name = ShortcutMap.Resolve(s, key, _isActive);
        if (name == null)
        {
            if (_reported.Add(s)) Log.Info($"Shortcut \"{s.Description}\": no element {string.Join(" or ", s.ElementsFor(key))} on this screen");
            return false;
        }
        int id = PointerIdOf(s);
        switch (s.Action)
        {
            case ShortcutAction.Hold:
                if (!_ui.Injector.Press(name, id)) return false;
                _held[key] = id;
                return true;
            case ShortcutAction.Click:
            case ShortcutAction.Toggle:
                return _ui.Injector.Click(name, id);
            default:
                return false;
        }
    }

    private int PointerIdOf(Shortcut s)
    {
        var all = _map.Shortcuts;
        for (int i = 0; i < all.Count; i++) if (all[i] == s) return FirstPointerId + i;
        return FirstPointerId;
    }

    /// <summary>Lets go of every held shortcut (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var id in _held.Values) _ui.Process(PointerInput.Cancel(id));
        _held.Clear();
        _rightAims = false;
    }
}
