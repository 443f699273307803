/*
 * Scrolls a content rectangle inside a view by drag, by coasting after a drag, or by setting a
 * normalized position. The drag handlers place the content directly from the pointer; LateUpdate
 * then measures speed, coasts, clamps and publishes the position if it changed since the last late
 * update. Geometry is worked out in the view's local space: Bounds supplies both rectangles, and
 * ViewDeltaToContent turns the resulting shift into a change of the content's anchored position.
 * ClipOf is separate from scrolling and finds the rectangle that clips a given graphic.
 */
using System.Numerics;

namespace Brasswork.Engine.UI;

/// <summary>
/// Unrestricted turns off both the edge correction in Clamp's callers and the 0..1 limit on
/// normalized positions being set.
/// </summary>
public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (its own
/// rectangle unless set) along the enabled axes, clamped so the content covers the viewport; a
/// released drag can coast (<see cref="Inertia"/>). <see cref="NormalizedPosition"/> is 0..1 per
/// axis (0 = left / bottom edge in view). <see cref="OnValueChanged"/> publishes the position in
/// late update of any frame in which the content moved.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? _content, _viewport;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private int _dragPointer;
    /// <summary>
    /// _pointerStart is in view local space and _contentStart is an anchored position; the _prev
    /// pair holds what LateUpdate last saw.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStart, _contentStart, _prevPosition, _prevNormalized;
    [NonSerialized] private bool _hasPrev;

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content speed in canvas units per second (while coasting).</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    public EventStream<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Without a viewport the component's own rectangle serves, and it is added if missing, so even
    /// reading a position can add a component.
    /// </summary>
    private RectTransform ViewRect => _viewport ?? SceneObject.GetOrAddComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    // ------------------------------------------------------------------ drag

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || _content == null || !IsActiveAndEnabled) return;
        // A pointer that can't be mapped into the view starts no drag, so _dragging is set only
        // once both start points are valid.
        if (!ViewRect.ScreenPointToLocal(e.Position, out _pointerStart)) return;
        _contentStart = _content.AnchoredPosition;
        _dragPointer = e.PointerId;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.PointerId != _dragPointer || _content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, out var local)) return;
        // Measured from the start of the drag, not from the last event, so clamping adds no drift:
        // after overshooting an edge, the content stays put until the pointer has come back by the
        // overshoot.
        var target = _contentStart + ViewDeltaToContent(local - _pointerStart);
        var current = _content.AnchoredPosition;
        if (!Horizontal) target.X = current.X;
        if (!Vertical) target.Y = current.Y;
        _content.AnchoredPosition = target;
        if (MovementType == MovementType.Clamped) Clamp(out _);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Another pointer's release must not end this drag. Velocity is kept, as coasting starts
        // from it.
        if (e.PointerId != _dragPointer) return;
        _dragging = false;
    }

    // ------------------------------------------------------------------ frame

    protected internal override void OnEnable()
    {
        // Takes the current position as the baseline, so enabling alone publishes nothing. With no
        // content yet, the first LateUpdate that has some records it silently.
        _hasPrev = false;
        if (_content != null)
        {
            _prevPosition = _content.AnchoredPosition;
            _prevNormalized = NormalizedPosition;
            _hasPrev = true;
        }
    }

    protected internal override void OnDisable()
    {
        // Dropping the drag and the speed keeps a re-enabled view from resuming either.
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (_content == null) return;
        float dt = Engine.Current.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            var pos = _content.AnchoredPosition;
            if (_dragging && Inertia)
            {
                // _prevPosition is from the last late update, so this is the speed of the drag
                // moves since then. Blending by dt * 10 smooths jitter: a 0.02 s frame takes 20%
                // of the new speed, and one of 0.1 s or longer takes it whole.
                var v = (pos - _prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1f, dt * 10f));
            }
            else if (!_dragging && Velocity != Vector2.Zero)
            {
                if (!Inertia) Velocity = Vector2.Zero;
                else
                {
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 falls to 135 after one second, however many frames that took.
                    var v = Velocity * MathF.Pow(DecelerationRate, dt);
                    // Decay alone never reaches zero, so an axis slower than 1 unit per second is
                    // stopped.
                    if (MathF.Abs(v.X) < 1f) v.X = 0;
                    if (MathF.Abs(v.Y) < 1f) v.Y = 0;
                    if (!Horizontal) v.X = 0;
                    if (!Vertical) v.Y = 0;
                    Velocity = v;
                    _content.AnchoredPosition = pos + v * dt;
                }
            }
        }
        // Runs even without a drag, so a resized content or view is corrected too. An axis that
        // hit its edge loses its speed, while the other coasts on.
        if (MovementType == MovementType.Clamped && Clamp(out var clampedAxes))
        {
            var v = Velocity;
            if (clampedAxes.X != 0) v.X = 0;
            if (clampedAxes.Y != 0) v.Y = 0;
            Velocity = v;
        }

        var now = _content.AnchoredPosition;
        var norm = NormalizedPosition;
        // The normalized position is compared as well, because a resize can change it while the
        // anchored position stays the same.
        if (!_hasPrev || now != _prevPosition || norm != _prevNormalized)
        {
            bool publish = _hasPrev;
            // Stored before publishing, so a subscriber that moves the content again is noticed in
            // the next late update.
            _prevPosition = now;
            _prevNormalized = norm;
            _hasPrev = true;
            if (publish) OnValueChanged.Publish(norm);
        }
    }

    protected internal override void OnDestroy() => OnValueChanged.Dispose();

    // ------------------------------------------------------------------ geometry (viewport local space)

    private bool Bounds(out Rect view, out Rect content)
    {
        // Gives both rectangles in view local space. It fails without content or when the view's
        // matrix can't be inverted, such as at zero scale; callers then read 0 or move nothing.
        view = ViewRect.Rect;
        content = default;
        if (_content == null) return false;
        var vm = ViewRect.LocalToCanvas;
        if (!Matrix4x4.Invert(vm, out var inv)) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        _content.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Taking the minimum and maximum of all four corners gives an upright box even for
            // rotated content.
            var p = Vector3.Transform(new Vector3(c[i], 0), inv);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view counts as view-sized around its pivot.
        var pivot = _content.Pivot;
        // Example: a view 100 wide and content 40 wide leave ex = 60. Pivot 0.5 adds 30 on each
        // side; pivot 0 adds all 60 on the right, so clamping rests the content against the left
        // edge.
        float ex = (view.Width - (x1 - x0));
        if (ex > 0) { x0 -= ex * pivot.X; x1 += ex * (1 - pivot.X); }
        float ey = (view.Height - (y1 - y0));
        if (ey > 0) { y0 -= ey * pivot.Y; y1 += ey * (1 - pivot.Y); }
        content = Rect.MinMax(x0, y0, x1, y1);
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var content)) return 0f;
        float cMin = axis == 0 ? content.XMin : content.YMin, vMin = axis == 0 ? view.XMin : view.YMin;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // With nothing hidden the division below would blow up, so the answer is 1 if the content
        // starts before the view and 0 otherwise.
        if (hidden <= 0.001f) return vMin > cMin + 0.001f ? 1f : 0f;
        // Example: content from -50 to 250 in a view from 0 to 100 hides 200, giving 50 / 200 =
        // 0.25.
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (_content == null || float.IsNaN(value) || !Bounds(out var view, out var content)) return;
        if (MovementType == MovementType.Clamped) value = Math.Clamp(value, 0f, 1f);
        float cMin = axis == 0 ? content.XMin : content.YMin, vMin = axis == 0 ? view.XMin : view.YMin;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // The inverse of GetNormalized: with the same numbers, 0.5 asks for a minimum of -100, a
        // shift of -50. The Horizontal and Vertical switches aren't consulted, so code can scroll
        // an axis that dragging can't.
        float newMin = vMin - value * hidden;
        float delta = newMin - cMin;
        if (MathF.Abs(delta) < 0.0001f) return;
        var d = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        _content.AnchoredPosition += ViewDeltaToContent(d);
    }

    /// <summary>Moves the content back so it covers the view; reports the axes that moved.</summary>
    private bool Clamp(out Vector2 moved)
    {
        moved = Vector2.Zero;
        if (_content == null || !Bounds(out var view, out var content)) return false;
        float dx = Offset(content.XMin, content.XMax, view.XMin, view.XMax);
        float dy = Offset(content.YMin, content.YMax, view.YMin, view.YMax);
        if (!Horizontal) dx = 0;
        if (!Vertical) dy = 0;
        // Tiny errors count as in place, so rounding neither moves the content nor stops coasting.
        if (MathF.Abs(dx) < 0.0001f && MathF.Abs(dy) < 0.0001f) return false;
        moved = new Vector2(dx, dy);
        _content.AnchoredPosition += ViewDeltaToContent(moved);
        return true;
    }

    /// <summary>
    /// Shift that closes a gap at either edge. Bounds makes the content at least as large as the
    /// view, so closing one gap opens none opposite. Content from 20 to 320 in a view from 0 to 100
    /// gives -20; from -250 to 50 gives 50.
    /// </summary>
    private static float Offset(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    /// <summary>A movement in viewport local space as a change of the content's anchored position.</summary>
    private Vector2 ViewDeltaToContent(Vector2 viewDelta)
    {
        var parent = _content?.ParentRect;
        if (parent == null || parent == ViewRect) return viewDelta;
        // Goes from view to canvas to the parent's space, since anchored positions are measured
        // there. TransformNormal leaves out translation, as a shift has no position. If the parent
        // is scaled by 2 and the view by 1, a shift of 10 becomes 5.
        var canvas = Vector3.TransformNormal(new Vector3(viewDelta, 0), ViewRect.LocalToCanvas);
        if (!Matrix4x4.Invert(parent.LocalToCanvas, out var inv)) return viewDelta;
        var p = Vector3.TransformNormal(canvas, inv);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The viewport that clips a graphic: that of the nearest active scroll view it sits inside
    /// (the view's own graphics are not clipped). What lies outside is neither drawn nor touched.
    /// </summary>
    public static RectTransform? ClipOf(Graphic g)
    {
        var child = g.SceneObject;
        // child trails one step behind o, so it is the direct child of o through which the graphic
        // is reached.
        for (var o = child.Parent; o != null; child = o, o = o.Parent)
        {
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll is { IsActiveAndEnabled: true })
            {
                var viewport = scroll.Viewport;
                if (viewport == null) return o.GetComponent<RectTransform>();
                // A set viewport clips only what lies in or under it, and it must be a direct
                // child of the scroll object to match. A graphic beside it, such as a scrollbar,
                // goes on to look for an outer scroll view.
                if (viewport.SceneObject == child) return viewport;
            }
        }
        return null;
    }
}
