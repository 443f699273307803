using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.App;

/// <summary>
/// The game scene's keys. Each one taps (or, for the trigger, holds) a named button of the screen through
/// the UI's own routing, exactly where a finger would, so a key does what its button does and nothing a
/// covered, faded or missing button could not. The first candidate that is on screen and touchable wins:
/// "reload_fire" in a range, "reload_edit" in the shop.
/// </summary>
public sealed class GameSceneKeys : Component
{
    /// <summary>One key: the buttons it presses, in order of preference; <see cref="Hold"/> keys press while held.</summary>
    public readonly record struct Binding(Key Key, bool Hold, string[] Buttons);

    /// <summary>Pointer ids of the keys, away from the mouse's, the pinch fingers' and the desktop shortcuts'.</summary>
    public const int FirstPointerId = 60;

    public static readonly Binding[] Bindings =
    [
        new(Key.Space, true, ["shot"]),
        new(Key.R, false, ["reload_fire", "reload_edit"]),
        new(Key.L, false, ["laser_fire", "laser_edit"]),
        new(Key.F, false, ["light_fire", "light_edit"]),
        // Whatever shop panel is open closes; with none open the menu opens.
        new(Key.Tab, false, ["hide_main", "hide_edit", "hide_camo", "hide_weapons", "show_main"]),
        new(Key.E, false, ["explode"]),
        new(Key.A, false, ["aim"]),
        new(Key.T, false, ["back_target_setting", "target_setting"]),
        new(Key.G, false, ["show_group"]),
        // The purchase prompt's answer comes first: it covers everything else while it is open.
        new(Key.Enter, false, ["yes", "ok", "mode_fire"]),
    ];

    private readonly int[] _held = new int[Bindings.Length];

    /// <summary>The binding of <paramref name="key"/>, or -1.</summary>
    public static int IndexOf(Key key)
    {
        for (int i = 0; i < Bindings.Length; i++) if (Bindings[i].Key == key) return i;
        return -1;
    }

    /// <summary>
    /// Whether the running game scene takes <paramref name="key"/> now (a button of it is on screen), so that
    /// the desktop's own shortcuts leave it alone.
    /// </summary>
    public static bool Claims(Key key)
    {
        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        if (engine == null) return false;
        int index = IndexOf(key);
        if (index < 0) return false;
        var keys = engine.Scenes.FindFirst<GameSceneKeys>();
        if (keys == null || !keys.IsActiveAndEnabled) return false;
        return Resolve(engine.Get<UiSystem>(), Bindings[index]) != null;
    }

    /// <summary>The first button of the binding that is on screen and touchable, or null.</summary>
    public static RectTransform? Resolve(UiSystem ui, Binding binding)
    {
        foreach (var name in binding.Buttons)
        {
            var rt = ui.FindElement(name);
            if (rt != null && Touchable(rt.SceneObject)) return rt;
        }
        return null;
    }

    /// <summary>Not under a hidden or untouchable group.</summary>
    public static bool Touchable(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable || !g.BlocksRaycasts || g.Alpha < 0.05f) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected override void Update()
    {
        var engine = Brasswork.Engine.Engine.Current;
        var input = engine.Get<InputState>();
        var ui = engine.Get<UiSystem>();
        for (int i = 0; i < Bindings.Length; i++)
        {
            var b = Bindings[i];
            if (b.Hold && _held[i] != 0 && input.GetKeyUp(b.Key))
            {
                ui.Injector.Release(_held[i]);
                _held[i] = 0;
                continue;
            }
            if (!input.GetKeyDown(b.Key)) continue;
            var target = Resolve(ui, b);
            if (target == null) continue;
            int id = FirstPointerId + i;
            var centre = target.ScreenCenter;
            if (b.Hold)
            {
                ui.Injector.Press(centre, id);
                _held[i] = id;
            }
            else ui.Injector.Tap(centre, id);
        }
    }

    // A key still down when the scene goes lets its button go.
    protected override void OnDisable()
    {
        var ui = Brasswork.Engine.Engine.CurrentOrNull?.TryGet<UiSystem>();
        for (int i = 0; i < _held.Length; i++)
        {
            if (_held[i] == 0) continue;
            ui?.Process(PointerInput.Cancel(_held[i]));
            _held[i] = 0;
        }
    }
}
