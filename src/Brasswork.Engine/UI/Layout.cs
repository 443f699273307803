/*
 * Sizes and positions UI rectangles from the preferred sizes of their content. Setters here and
 * size changes of a RectTransform end in LayoutController.SetDirty, which flags the controller and
 * the shared UiSystem. LayoutRebuilder.RebuildDirty then climbs from a dirty controller to the
 * outermost one and rebuilds that subtree, first upwards with fitters and groups, then downwards
 * with groups alone. Groups ask LayoutUtility for the sizes of children they control, and a nested
 * group answers from its own children, so sizes come up recursively. Writing a child's size can
 * mark controllers again, so the downward walk also clears the dirty flags.
 */
using System.Numerics;

namespace Brasswork.Engine.UI;

/// <summary>Inner margins of a layout, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Something with a preferred size for layouts (texts, layout groups).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Lets a child opt out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Authored layout sizes of an element; a negative value leaves the size to the element.</summary>
public sealed class LayoutElement : Component, ILayoutIgnorer
{
    private bool _ignore;
    private float _preferredWidth = -1, _preferredHeight = -1, _minWidth = -1, _minHeight = -1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Mark(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Mark(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Mark(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Mark(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Mark(); } }

    /// <summary>
    /// Marking also reaches the controllers on the parent, so a group there picks up the new value.
    /// With no scene object or no RectTransform the value is just stored.
    /// </summary>
    private void Mark() { if (_sceneObject?.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt); }
}

public static class LayoutUtility
{
    /// <summary>Preferred size of an element along an axis: a <see cref="LayoutElement"/> value, else the largest of its layout elements, else its rectangle.</summary>
    public static float GetPreferredSize(RectTransform rt, RectAxis axis) => GetPreferredSize(rt, axis, true);

    /// <summary>As above; without <paramref name="fallBackToRect"/> an element with no layout information prefers 0.</summary>
    public static float GetPreferredSize(RectTransform rt, RectAxis axis, bool fallBackToRect)
    {
        // An enabled LayoutElement wins outright, even with 0; a negative value drops through to
        // the loop below, which passes over LayoutElement because it does not implement
        // ILayoutElement.
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == RectAxis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        bool found = false;
        float best = 0;
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            float v = axis == RectAxis.Horizontal ? e.PreferredWidth : e.PreferredHeight;
            // The first value is taken as it is, so the starting 0 never acts as a lower bound;
            // after that the larger one wins, for example 30 then 50 gives 50.
            best = found ? MathF.Max(best, v) : v;
            found = true;
        }
        if (found) return best;
        if (!fallBackToRect) return 0f;
        return axis == RectAxis.Horizontal ? rt.Rect.Width : rt.Rect.Height;
    }

    /// <summary>
    /// Only LayoutElement supplies a minimum. There is no fallback to the content or the rectangle,
    /// so a fitter in MinSize mode without an authored minimum sets the size to 0.
    /// </summary>
    public static float GetMinSize(RectTransform rt, RectAxis axis)
    {
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == RectAxis.Horizontal ? le.MinWidth : le.MinHeight;
            if (v >= 0) return v;
        }
        return 0f;
    }

    /// <summary>
    /// One enabled component that asks to be ignored is enough; a disabled one has no say.
    /// </summary>
    internal static bool Ignores(RectTransform rt)
    {
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}

/// <summary>
/// A component that sets rectangles (a layout group positions its children, a size fitter sizes
/// its own rectangle). It is rebuilt in late update once marked dirty, or at once through
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutController : Component
{
    /// <summary>
    /// Starts true so that a new controller is laid out without any setter having been called.
    /// </summary>
    [NonSerialized] internal bool _dirty = true;
    /// <summary>
    /// Null until the first OnEnable. It is kept after OnDisable, so a setter on a disabled
    /// controller still raises the system flag, and RebuildDirty then skips that controller.
    /// </summary>
    [NonSerialized] private UiSystem? _system;

    /// <summary>
    /// Reading this adds a RectTransform when the object has none.
    /// </summary>
    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();
    public bool IsDirty => _dirty;

    public void SetDirty()
    {
        // Both flags are needed: this one picks the controller, while the system's flag decides
        // whether RebuildDirty looks at the list at all. Before the first OnEnable only this one
        // can be set, and OnEnable calls here again to raise the other.
        _dirty = true;
        if (_system != null) _system._layoutDirty = true;
    }

    /// <summary>Lays out this element and everything under it now.</summary>
    public void RebuildImmediate() => LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);

    internal abstract void Apply();

    protected internal override void OnEnable()
    {
        _system = Engine.Current.Get<UiSystem>();
        if (!_system._layouts.Contains(this)) _system._layouts.Add(this);
        SetDirty();
        // The parent's controller must run again because this controller's object can now report
        // or take a different size.
        if (_sceneObject?.Parent?.GetComponent<LayoutController>() is { } parent) parent.SetDirty();
    }

    protected internal override void OnDisable()
    {
        _system?._layouts.Remove(this);
        if (_sceneObject?.Parent?.GetComponent<LayoutController>() is { } parent) parent.SetDirty();
    }

    protected void Changed() => SetDirty();
}

/// <summary>Lays the active children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutController, ILayoutElement
{
    private RectOffset _padding;
    private float _spacing;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;
    /// <summary>
    /// Scratch list refilled by Children and reused to avoid an allocation per layout. Each group
    /// has its own, so asking a nested group for its size in the middle of a loop leaves this one
    /// intact.
    /// </summary>
    [NonSerialized] private readonly List<RectTransform> _children = [];

    protected abstract bool IsVertical { get; }

    public RectOffset Padding { get => _padding; set { _padding = value; Changed(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Changed(); } }
    /// <summary>Set the children's widths to their preferred widths (off: keep their own).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; Changed(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; Changed(); } }
    /// <summary>Share spare room out among the children.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; Changed(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; Changed(); } }

    public float PreferredWidth => Preferred(RectAxis.Horizontal);
    public float PreferredHeight => Preferred(RectAxis.Vertical);

    /// <summary>
    /// Collects the direct children that take part in the layout, in hierarchy order. The result is
    /// the shared scratch list, valid only until the next call on the same group.
    /// </summary>
    private List<RectTransform> Children()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignores(rt)) continue;
            _children.Add(rt);
        }
        return _children;
    }

    private bool Controls(RectAxis axis) => axis == RectAxis.Horizontal ? _controlWidth : _controlHeight;
    private bool Expands(RectAxis axis) => axis == RectAxis.Horizontal ? _expandWidth : _expandHeight;

    /// <summary>
    /// A controlled child is asked without the rectangle fallback, because its rectangle holds what
    /// this group wrote last time and would feed back into the result. A controlled child with no
    /// layout information therefore gets 0.
    /// </summary>
    private float ChildSize(RectTransform c, RectAxis axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis, false) : axis == RectAxis.Horizontal ? c.Rect.Width : c.Rect.Height;

    private float Preferred(RectAxis axis)
    {
        var kids = Children();
        // Sizes add up along the group's own direction and the largest counts across it. Children
        // 40, 60 and 20 wide with spacing 5 and horizontal padding 20 make a row prefer 20 + 120 +
        // 10 = 150, but a column 20 + 60 = 80.
        bool main = (axis == RectAxis.Vertical) == IsVertical;
        float pad = axis == RectAxis.Horizontal ? _padding.Horizontal : _padding.Vertical;
        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float s = ChildSize(kids[i], axis);
            total = main ? total + s : MathF.Max(total, s);
        }
        if (main && kids.Count > 1) total += _spacing * (kids.Count - 1);
        return pad + total;
    }

    /// <summary>
    /// Maps width and height onto a main and a cross axis so that rows and columns share one
    /// algorithm, then walks the children once with a running position.
    /// </summary>
    internal override void Apply()
    {
        var kids = Children();
        var size = RectTransform.Rect.Size;
        var mainAxis = IsVertical ? RectAxis.Vertical : RectAxis.Horizontal;
        var crossAxis = IsVertical ? RectAxis.Horizontal : RectAxis.Vertical;
        float mainSize = IsVertical ? size.Y : size.X;
        float crossSize = IsVertical ? size.X : size.Y;
        float mainPadStart = IsVertical ? _padding.Top : _padding.Left;
        float mainPad = IsVertical ? _padding.Vertical : _padding.Horizontal;
        float crossPadStart = IsVertical ? _padding.Left : _padding.Top;
        float crossPad = IsVertical ? _padding.Horizontal : _padding.Vertical;
        float mainAlign = IsVertical ? _childAlignment.Vertical() : _childAlignment.Horizontal();
        float crossAlign = IsVertical ? _childAlignment.Horizontal() : _childAlignment.Vertical();

        float required = 0;
        for (int i = 0; i < kids.Count; i++) required += ChildSize(kids[i], mainAxis);
        if (kids.Count > 1) required += _spacing * (kids.Count - 1);
        float inner = mainSize - mainPad;
        float surplus = inner - required;
        // Room is shared out only when there is some; the child count check also guards the
        // division. With 200 inside, children of 50 and 70 and spacing 10, the surplus is 70, so
        // each slot grows by 35 to 85 and 105, and the second starts 95 after the padding.
        bool expand = Expands(mainAxis) && surplus > 0 && kids.Count > 0;
        float extra = expand ? surplus / kids.Count : 0f;
        // Expanded slots already fill the row, so alignment moves the whole block only otherwise.
        // The surplus is negative when the children overflow, and an alignment of 0.5 then spills
        // them equally over both ends.
        float pos = mainPadStart + (expand ? 0f : surplus * mainAlign);

        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float s = ChildSize(c, mainAxis);
            float slot = s + extra;
            // A controlled child takes its whole slot. Otherwise it keeps its size and is aligned
            // within the slot: 50 in a slot of 85 at 0.5 starts 17.5 in.
            if (Controls(mainAxis)) { s = slot; SetChild(c, mainAxis, pos, s, true); }
            else SetChild(c, mainAxis, pos + (slot - s) * mainAlign, s, false);
            pos += slot + _spacing;

            float innerCross = crossSize - crossPad;
            // Across the group, expansion works only together with control; without control the
            // child keeps its own size and is just aligned.
            float cs = Controls(crossAxis) && Expands(crossAxis) ? innerCross : ChildSize(c, crossAxis);
            SetChild(c, crossAxis, crossPadStart + (innerCross - cs) * crossAlign, cs, Controls(crossAxis));
        }
    }

    /// <summary>Places a child at <paramref name="pos"/> from the left or top edge, anchored to the top-left corner.</summary>
    private static void SetChild(RectTransform c, RectAxis axis, float pos, float size, bool setSize)
    {
        var aMin = c.AnchorMin;
        var aMax = c.AnchorMax;
        var ap = c.AnchoredPosition;
        var sd = c.SizeDelta;
        var pivot = c.Pivot;
        if (axis == RectAxis.Horizontal)
        {
            // With both anchors on the same edge the anchor span is 0, so SizeDelta is the size
            // itself. Values of the other axis are written back unchanged.
            c.AnchorMin = new Vector2(0f, aMin.Y);
            c.AnchorMax = new Vector2(0f, aMax.Y);
            if (setSize) c.SizeDelta = new Vector2(size, sd.Y);
            c.AnchoredPosition = new Vector2(pos + size * pivot.X, ap.Y);
        }
        else
        {
            c.AnchorMin = new Vector2(c.AnchorMin.X, 1f);
            c.AnchorMax = new Vector2(c.AnchorMax.X, 1f);
            if (setSize) c.SizeDelta = new Vector2(c.SizeDelta.X, size);
            // The anchor is the top edge and y points up, so distances downwards are negative, and
            // the pivot is measured from the top. For pos 10, size 40 and pivot 0.5 this gives -10
            // - 20 = -30.
            c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, -pos - size * (1f - pivot.Y));
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content's preferred (or minimum) size.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; Changed(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; Changed(); } }

    internal override void Apply()
    {
        var rt = RectTransform;
        // Width goes first, so content whose preferred height depends on its width is measured at
        // the new width.
        Fit(rt, RectAxis.Horizontal, _horizontal);
        Fit(rt, RectAxis.Vertical, _vertical);
    }

    private static void Fit(RectTransform rt, RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // PreferredSize uses the rectangle fallback, so an object with no layout information keeps
        // its current size.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Rebuilds layouts: immediately on request, or the dirty ones once per frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Lays out <paramref name="rect"/> and its subtree now: children first (so fitted children have
    /// their sizes), then this element's fitter and group, then the groups again from the top down so
    /// children sized by their parents arrange their own children.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        BottomUp(rect.SceneObject);
        TopDown(rect.SceneObject);
    }

    private static void BottomUp(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) BottomUp(t.GetChild(i).SceneObject);
        var comps = o.Components;
        // Fitters run before groups whatever the component order, since a group on the same object
        // arranges its children inside the size the fitter sets.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) f.Apply();
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is HorizontalOrVerticalLayoutGroup g && g.IsActiveAndEnabled) g.Apply();
    }

    private static void TopDown(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutController c && c.IsActiveAndEnabled)
            {
                // Groups run before the descent, as they may resize children that are groups
                // themselves. Fitters are not applied again here.
                if (c is HorizontalOrVerticalLayoutGroup) c.Apply();
                // Cleared after Apply, because resizing a child marks the controllers on its
                // parent, including this one.
                c._dirty = false;
            }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) TopDown(t.GetChild(i).SceneObject);
    }

    /// <summary>Marks the layout controllers on the element and on its parent for the next rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect?._sceneObject == null) return;
        MarkOn(rect.SceneObject);
        if (rect.SceneObject.Parent is { } p) MarkOn(p);
    }

    private static void MarkOn(SceneObject o)
    {
        var comps = o.Components;
        // Controllers already dirty are skipped, which keeps repeated size changes cheap.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutController c && !c._dirty) c.SetDirty();
    }

    internal static void RebuildDirty(UiSystem system)
    {
        // A rebuild can mark parents dirty (a fitted child grew); a few passes settle it.
        for (int pass = 0; pass < 4 && system._layoutDirty; pass++)
        {
            // Lowered before the work, so marks made during the pass raise it again and lead to
            // another pass. If it is still up after the last pass, the next call carries on.
            system._layoutDirty = false;
            var list = system._layouts;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c._dirty || !c.IsActiveAndEnabled) continue;
                // A size change can travel up through nested controllers, so the rebuild starts at
                // the top of the unbroken chain of parents with an enabled controller. It clears
                // the flags below it, so two dirty rows in one column usually cost a single
                // rebuild.
                var root = c.SceneObject;
                while (root.Parent is { } p && p.GetComponent<LayoutController>() is { IsActiveAndEnabled: true }) root = p;
                ForceRebuildLayoutImmediate(root.GetComponent<RectTransform>());
            }
        }
    }
}
