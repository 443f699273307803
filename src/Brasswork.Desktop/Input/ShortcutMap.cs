using System.Globalization;
using Brasswork.Engine;

namespace Brasswork.Desktop.Input;

/// <summary>What a shortcut does with the element it finds.</summary>
public enum ShortcutAction
{
    /// <summary>Taps the element when the key goes down.</summary>
    Click,
    /// <summary>Presses the element while the key is held and releases it with the key.</summary>
    Hold,
    /// <summary>Taps a button that switches itself on and off.</summary>
    Toggle,
    /// <summary>Handled by the game or the window itself; listed for the help only.</summary>
    Info,
}

/// <summary>
/// One line of the key list: the keys (or mouse button) that trigger it, what it does, and the
/// names of the elements to try, in order; the first active one takes it. A name may contain
/// "{0}", which stands for the position of the pressed key in <see cref="Keys"/> (so 1–8 map to
/// "weapon_0" … "weapon_7").
/// </summary>
public sealed class Shortcut
{
    public Shortcut(string description, ShortcutAction action, Key[] keys, string[] elements, PointerButton? mouse = null, string[]? caps = null,
        string[]? pad = null, string? textKey = null, string? scene = null)
    {
        Description = description;
        Scene = scene;
        TextKey = textKey;
        Action = action;
        Keys = keys;
        Elements = elements;
        Mouse = mouse;
        Caps = [.. caps ?? DefaultCaps(keys, mouse), .. pad ?? []];
        Pad = pad ?? [];
    }

    /// <summary>The gamepad controls that do the same (see <see cref="GamepadDriver"/>), also in <see cref="Caps"/>.</summary>
    public IReadOnlyList<string> Pad { get; }

    /// <summary>The scene whose own keys these are (listed while it is loaded); null for keys of every screen.</summary>
    public string? Scene { get; }

    /// <summary>What it does, in English (the README and the log use it).</summary>
    public string Description { get; }
    /// <summary>The key of the description in "My/lang", for the help in the interface language; null shows <see cref="Description"/>.</summary>
    public string? TextKey { get; }
    public ShortcutAction Action { get; }
    public IReadOnlyList<Key> Keys { get; }
    public IReadOnlyList<string> Elements { get; }
    public PointerButton? Mouse { get; }
    /// <summary>Labels of the key caps shown in the help.</summary>
    public IReadOnlyList<string> Caps { get; }

    /// <summary>The element names to try for <paramref name="key"/>, in order.</summary>
    public IEnumerable<string> ElementsFor(Key key)
    {
        int index = 0;
        for (int i = 0; i < Keys.Count; i++) if (Keys[i] == key) { index = i; break; }
        foreach (var e in Elements)
            yield return e.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, e, index) : e;
    }

    private static string[] DefaultCaps(Key[] keys, PointerButton? mouse)
    {
        var caps = new List<string>();
        foreach (var k in keys) caps.Add(KeyCaps.Label(k));
        if (mouse is { } m) caps.Add(KeyCaps.Label(m));
        return [.. caps];
    }
}

/// <summary>Labels for keys and mouse buttons, as printed on key caps.</summary>
public static class KeyCaps
{
    public static string Label(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        _ => key.ToString(),
    };

    public static string Label(PointerButton button) => button switch
    {
        PointerButton.Left => "Left mouse",
        PointerButton.Right => "Right mouse",
        _ => "Middle mouse",
    };

    /// <summary>Caps that are words, by their English label: the key of their text in "My/lang".</summary>
    public static readonly IReadOnlyDictionary<string, string> TextKeys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Left mouse"] = "help_cap_left_mouse",
        ["Right mouse"] = "help_cap_right_mouse",
        ["Wheel"] = "help_cap_wheel",
        ["Right drag"] = "help_cap_right_drag",
        ["Left stick"] = "help_cap_left_stick",
        ["Right stick"] = "help_cap_right_stick",
        ["D-pad ← →"] = "help_cap_dpad",
    };
}

/// <summary>
/// The keyboard shortcuts that press the named buttons of the current screen, plus the keys the
/// game and the window handle themselves (listed for the help). The help overlay and the README
/// print this table, so the list cannot drift from what the keys do.
/// </summary>
public sealed class ShortcutMap
{
    private readonly List<Shortcut> _all = [];
    private readonly Dictionary<Key, Shortcut> _byKey = [];

    public IReadOnlyList<Shortcut> Shortcuts => _all;

    /// <summary>Adds a line; a key that already has an action keeps the first one (logged).</summary>
    public ShortcutMap Add(Shortcut shortcut)
    {
        _all.Add(shortcut);
        if (shortcut.Action == ShortcutAction.Info) return this;
        foreach (var k in shortcut.Keys)
            if (!_byKey.TryAdd(k, shortcut))
                Log.Warning($"Shortcut {KeyCaps.Label(k)} is taken by \"{_byKey[k].Description}\"; \"{shortcut.Description}\" is left out");
        return this;
    }

    /// <summary>The acting shortcut of a key, or null.</summary>
    public Shortcut? Find(Key key) => _byKey.GetValueOrDefault(key);

    /// <summary>The acting shortcut of a mouse button, or null.</summary>
    public Shortcut? FindMouse(PointerButton button)
    {
        foreach (var s in _all) if (s.Mouse == button && s.Action != ShortcutAction.Info) return s;
        return null;
    }

    /// <summary>The first element name of the shortcut that is active now, or null.</summary>
    public static string? Resolve(Shortcut shortcut, Key key, Func<string, bool> isActive)
    {
        foreach (var name in shortcut.ElementsFor(key))
            if (isActive(name)) return name;
        return null;
    }

    /// <summary>
    /// The right mouse button toggles aiming while an element for it is on screen, and holds the
    /// second pinch finger otherwise: never both in one screen.
    /// </summary>
    public bool RightMouseAims(Func<string, bool> isActive)
    {
        var s = FindMouse(PointerButton.Right);
        return s != null && Resolve(s, Key.None, isActive) != null;
    }

    public static ShortcutMap CreateDefault()
    {
        var map = new ShortcutMap();
        map.Add(new Shortcut("Fire (hold)", ShortcutAction.Hold, [Key.Space], ["shot"], pad: ["RT"], textKey: "help_fire_hold"));
        map.Add(new Shortcut("Reload", ShortcutAction.Click, [Key.R], ["reload", "reload_fire", "reload_edit"], pad: ["X"], textKey: "help_reload"));
        map.Add(new Shortcut("Aim down the sights", ShortcutAction.Toggle, [Key.Q], ["aim"], PointerButton.Right, pad: ["LB", "LT"], textKey: "help_aim"));
        map.Add(new Shortcut("Flashlight on / off", ShortcutAction.Toggle, [Key.F], ["light", "light_fire", "light_edit"], textKey: "help_flashlight"));
        map.Add(new Shortcut("Laser on / off", ShortcutAction.Toggle, [Key.L], ["laser", "laser_fire", "laser_edit"], textKey: "help_laser"));
        map.Add(new Shortcut("Pick weapon 1–8", ShortcutAction.Click,
            [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8], ["weapon_{0}"], caps: ["1", "…", "8"], pad: ["D-pad ← →"], textKey: "help_pick_weapon"));
        map.Add(new Shortcut("Main button of the screen", ShortcutAction.Click, [Key.Enter], ["play", "ok", "yes"], pad: ["Start"], textKey: "help_main_button"));
        map.Add(new Shortcut("Back / close", ShortcutAction.Info, [Key.Escape], [], pad: ["B", "Back"], textKey: "help_back"));
        // The game reads the key itself and asks before wiping anything.
        map.Add(new Shortcut("Delete all progress (asks Yes / No first)", ShortcutAction.Info, [Key.Delete], [], textKey: "help_delete"));
        map.Add(new Shortcut("Look and move", ShortcutAction.Info, [Key.W, Key.A, Key.S, Key.D], [], caps: ["W", "A", "S", "D", "↑", "←", "↓", "→"], pad: ["Left stick"], textKey: "help_look"));
        map.Add(new Shortcut("Press, drag, aim", ShortcutAction.Info, [], [], PointerButton.Left, pad: ["Right stick"], textKey: "help_press"));
        map.Add(new Shortcut("Zoom (pinch)", ShortcutAction.Info, [], [], caps: ["Wheel", "Right drag"], textKey: "help_zoom"));
        // The game scene reads these keys itself (GameSceneKeys) and presses its buttons the way a finger would.
        const string game = Brasswork.Game.App.GameScenes.GameSceneName;
        map.Add(new Shortcut("Shop menu open / close", ShortcutAction.Info, [Key.Tab], [], textKey: "help_shop_menu", scene: game));
        map.Add(new Shortcut("Aim down the sights (game)", ShortcutAction.Info, [Key.A], [], textKey: "help_aim_game", scene: game));
        map.Add(new Shortcut("Take the gun apart", ShortcutAction.Info, [Key.E], [], textKey: "help_explode", scene: game));
        map.Add(new Shortcut("Target modes", ShortcutAction.Info, [Key.T], [], textKey: "help_target_modes", scene: game));
        map.Add(new Shortcut("Shot group card", ShortcutAction.Info, [Key.G], [], textKey: "help_shot_group", scene: game));
        map.Add(new Shortcut("To a range (from the free view)", ShortcutAction.Info, [Key.Enter], [], textKey: "help_to_range", scene: game));
        map.Add(new Shortcut("This help", ShortcutAction.Info, [Key.F1], [], textKey: "help_help"));
        map.Add(new Shortcut("Frame rate, frame time and graphics quality", ShortcutAction.Info, [Key.F3], [], textKey: "help_fps"));
        map.Add(new Shortcut("Full screen", ShortcutAction.Info, [Key.F11], [], textKey: "help_fullscreen"));
        map.Add(new Shortcut("Screenshot", ShortcutAction.Info, [Key.F12], [], textKey: "help_screenshot"));
        return map;
    }

    /// <summary>The lines to list now: those of every screen and those of the scenes that are loaded.</summary>
    public void Visible(Func<string, bool> isSceneLoaded, List<Shortcut> into)
    {
        into.Clear();
        foreach (var s in _all)
            if (s.Scene == null || isSceneLoaded(s.Scene)) into.Add(s);
    }

    /// <summary>Every "My/lang" key the help asks for: the descriptions' and the worded caps'.</summary>
    public IEnumerable<string> TextKeys()
    {
        foreach (var s in _all)
        {
            if (s.TextKey != null) yield return s.TextKey;
            foreach (var c in s.Caps)
                if (KeyCaps.TextKeys.TryGetValue(c, out var key)) yield return key;
        }
    }

    /// <summary>Every text the help shows, for the font's glyph set.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var s in _all)
        {
            yield return s.Description;
            foreach (var c in s.Caps) yield return c;
        }
    }
}
