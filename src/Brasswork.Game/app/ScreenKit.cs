using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>A text shown on a screen.</summary>
public sealed class ScreenText : Component
{
    public string text = "";
}

/// <summary>A pressable button; <see cref="Click"/> is what a pointer click on it does.</summary>
public sealed class ScreenButton : Component
{
    public string label = "";
    public Action? onClick;

    public void Click()
    {
        if (IsActiveAndEnabled) onClick?.Invoke();
    }
}

/// <summary>A filled bar, 0 (empty) to 1 (full).</summary>
public sealed class ProgressFill : Component
{
    private float _fillAmount;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>A flat coloured area (a backdrop, a panel box).</summary>
public sealed class ScreenPanel : Component
{
    public Color color = new(0f, 0f, 0f, 1f);
}

/// <summary>A full-screen layer; higher sort orders cover lower ones.</summary>
public sealed class ScreenOverlay : Component
{
    public int sortOrder;
}

/// <summary>
/// Builds the app frame's screens from a few widgets, so that scene builders say what a screen holds
/// and not how each widget is made.
/// </summary>
public static class ScreenKit
{
    public static SceneObject Overlay(SceneObject? parent, string name, int sortOrder = 0)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.AddComponent<ScreenOverlay>(x => x.sortOrder = sortOrder);
        return o;
    }

    public static SceneObject Backdrop(SceneObject parent, Color color) => Panel(parent, "Backdrop", color);

    public static SceneObject Panel(SceneObject parent, string name, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<ScreenPanel>(x => x.color = color);
        return o;
    }

    public static ScreenText Text(SceneObject parent, string name, string text)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<ScreenText>(x => x.text = text);
    }

    public static ScreenButton Button(SceneObject parent, string name, string label)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<ScreenButton>(x => x.label = label);
    }

    /// <summary>A bar: a background with the filled image inside it.</summary>
    public static ProgressFill Bar(SceneObject parent, string name)
    {
        var background = Panel(parent, name, new Color(0.2f, 0.2f, 0.2f, 1f));
        var fill = new SceneObject("Fill", background);
        fill.AddComponent<ScreenPanel>(x => x.color = new Color(0.85f, 0.65f, 0.25f, 1f));
        return fill.AddComponent<ProgressFill>();
    }

    /// <summary>A plain labelled screen (for scenes whose real screens come later).</summary>
    public static SceneObject LabelledScreen(string name, string label)
    {
        var root = Overlay(null, name);
        Backdrop(root, new Color(0.1f, 0.1f, 0.12f, 1f));
        Text(root, "Label", label);
        return root;
    }
}
