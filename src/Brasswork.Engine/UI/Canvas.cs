using System.Numerics;

namespace Brasswork.Engine.UI;

/// <summary>
/// A screen-space canvas: the root of a UI tree. It covers the whole screen (<see cref="UiSystem.ScreenSize"/>);
/// canvases are drawn and hit-tested in <see cref="SortingOrder"/> (higher on top; equal orders keep
/// the order in which they were enabled).
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;
    private float _baseScaleFactor = 1f;
    [NonSerialized] private UiSystem? _system;
    [NonSerialized] internal int _enableSerial;
    [NonSerialized] private float _scale = 1f;
    [NonSerialized] private Vector2 _screen, _size;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; System?.MarkDrawListDirty(); }
    }

    /// <summary>Screen pixels per canvas unit when there is no <see cref="CanvasScaler"/>.</summary>
    public float BaseScaleFactor { get => _baseScaleFactor; set { _baseScaleFactor = value; Refresh(); } }

    internal UiSystem? System => _system ??= Engine.CurrentOrNull?.Get<UiSystem>();

    public Vector2 ScreenSize => _screen;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => _scale;

    /// <summary>The canvas's size in canvas units (the screen divided by the scale).</summary>
    public Vector2 CanvasSize => _size;

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>Takes the screen size and the scaler's settings again (the system calls it when they change).</summary>
    public void Refresh()
    {
        _screen = System?.ScreenSize ?? Vector2.Zero;
        var scaler = _sceneObject?.GetComponent<CanvasScaler>();
        float s = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(_screen) : _baseScaleFactor;
        _scale = s > 0 && float.IsFinite(s) ? s : 1f;
        _size = _screen / _scale;
    }

    protected internal override void Awake()
    {
        var rt = SceneObject.GetOrAddComponent<RectTransform>();
        rt._ownCanvas = this;
        Refresh();
    }

    protected internal override void OnEnable()
    {
        Refresh();
        System?.RegisterCanvas(this);
    }

    protected internal override void OnDisable() => System?.UnregisterCanvas(this);

    protected internal override void OnDestroy()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt != null && rt._ownCanvas == this) rt._ownCanvas = null;
    }
}

/// <summary>How a canvas scales with the screen.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a canvas with the screen: with a reference resolution of 1920 × 1080 and a match of 0.5,
/// scale = exp(lerp(log(w / 1920), log(h / 1080), 0.5)), so the layout keeps its proportions on
/// screens of other shapes.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _reference = new(1920f, 1080f);
    private float _match = 0.5f, _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode { get => _mode; set { _mode = value; Notify(); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Notify(); } }
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Notify(); } }
    /// <summary>Used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Notify(); } }

    private void Notify() => _sceneObject?.GetComponent<Canvas>()?.Refresh();
    protected internal override void OnEnable() => Notify();
    protected internal override void OnDisable() => Notify();

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        return Compute(screen, ReferenceResolution, MatchWidthOrHeight);
    }

    public static float Compute(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log(screen.X / reference.X);
        float logH = MathF.Log(screen.Y / reference.Y);
        return MathF.Exp(Mathx.Lerp(logW, logH, match));
    }
}

/// <summary>
/// An opacity group: multiplies the alpha of everything below it, and can make its subtree
/// non-interactable or let touches pass through. A group with <see cref="IgnoreParentGroups"/>
/// stops the groups above it from having an effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    [NonSerialized] internal CanvasGroup? _parent;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    protected internal override void OnEnable() => Engine.CurrentOrNull?.TryGet<UiSystem>()?.MarkDrawListDirty();
    protected internal override void OnDisable() => Engine.CurrentOrNull?.TryGet<UiSystem>()?.MarkDrawListDirty();

    /// <summary>Effective alpha of the groups over an object (1 when there are none).</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any group over the object is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when any group over the object lets touches pass through.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
