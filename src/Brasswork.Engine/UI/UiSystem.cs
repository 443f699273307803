using System.Numerics;
using System.Runtime.InteropServices;

namespace Brasswork.Engine.UI;

/// <summary>
/// The UI's engine system: it holds the screen size, the canvases and the draw list, finds the
/// top-most touch target under a point, and routes pointer events to handler components in
/// pre-update (right after <see cref="InputState"/> took the frame's events). Layouts marked dirty
/// are rebuilt in late update.
/// <para>Routing follows the classic event system: a press goes to the first object from the hit
/// object upwards with a down handler (else a click handler); the release goes to that object, and
/// a click follows when the release lands on the same click target; drags start once the pointer
/// has moved <see cref="DragThreshold"/> pixels from the press, go to the first drag handler upwards,
/// and cancel a press held by another object.</para>
/// </summary>
public sealed class UiSystem : IEngineSystem, IDisposable
{
    public static readonly ITextMeasurer DefaultMeasurer = new FixedAdvanceTextMeasurer();

    private static readonly Action<IPointerDownHandler, PointerEventData> DownFn = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpFn = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickFn = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialFn = static (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragFn = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragFn = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragFn = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterFn = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitFn = static (h, e) => h.OnPointerExit(e);

    private readonly Engine? _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _draw = [];
    private readonly List<PointerEventData> _pointers = [];
    internal readonly List<LayoutController> _layouts = [];
    private InputState? _input;
    private Vector2 _screenSize = new(1920f, 1080f);
    private bool _drawDirty = true;
    private int _canvasSerial;
    internal bool _layoutDirty;

    public UiSystem()
    {
        _engine = Engine.CurrentOrNull;
        if (_engine != null) _engine.HierarchyChanged += OnHierarchyChanged;
        Injector = new UiInjector(this);
    }

    public int Order => -900;

    /// <summary>Screen size in pixels, set by the host when the window changes.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                Log.Warning($"Ignored screen size {value}");
                return;
            }
            if (_screenSize == value) return;
            _screenSize = value;
            foreach (var c in _canvases) c.Refresh();
            foreach (var l in _layouts) l.SetDirty();
        }
    }

    /// <summary>Pixels a pointer moves from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds between presses that still count as one multiple click.</summary>
    public double MultiClickTime { get; set; } = 0.3;
    public ITextMeasurer TextMeasurer { get; set; } = DefaultMeasurer;
    /// <summary>Presses, releases, clicks and drags at screen points or on named elements, through real routing.</summary>
    public UiInjector Injector { get; }

    /// <summary>Every click delivered, with the object that took it.</summary>
    public EventStream<SceneObject> Clicked { get; } = new();
    /// <summary>The object that took the last click.</summary>
    public SceneObject? LastClicked { get; private set; }

    private InputState Input => _input ??= _engine?.Get<InputState>() ?? new InputState();

    // ------------------------------------------------------------------ canvases and the draw list

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._enableSerial = ++_canvasSerial;
        _canvases.Add(c);
        _drawDirty = true;
    }

    internal void UnregisterCanvas(Canvas c)
    {
        if (_canvases.Remove(c)) _drawDirty = true;
    }

    internal void MarkDrawListDirty() => _drawDirty = true;

    private void OnHierarchyChanged()
    {
        RectTransform.HierarchyChanged();
        _drawDirty = true;
        foreach (var l in _layouts) l.SetDirty();
    }

    /// <summary>Active canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases { get { EnsureDrawList(); return _canvases; } }

    /// <summary>Graphics to draw, first to last (later ones on top). Rebuilt only when something changed.</summary>
    public IReadOnlyList<Graphic> DrawList { get { EnsureDrawList(); return _draw; } }

    /// <summary>The draw list as a span, for allocation-free iteration.</summary>
    public ReadOnlySpan<Graphic> GetDrawList()
    {
        EnsureDrawList();
        return CollectionsMarshal.AsSpan(_draw);
    }

    private void EnsureDrawList()
    {
        if (!_drawDirty) return;
        _drawDirty = false;
        foreach (var g in _draw) g._drawIndex = -1;
        _draw.Clear();
        // Stable insertion sort: sorting order, then the order of enabling.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && CanvasAfter(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var rt = c.SceneObject.GetComponent<RectTransform>();
            if (rt != null && rt.ParentRect != null) continue; // a nested canvas draws inline with its parent
            Visit(c.SceneObject, null, c);
        }
    }

    private static bool CanvasAfter(Canvas a, Canvas b) =>
        a.SortingOrder > b.SortingOrder || (a.SortingOrder == b.SortingOrder && a._enableSerial > b._enableSerial);

    private void Visit(SceneObject o, CanvasGroup? group, Canvas canvas)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                g._parent = group;
                group = g;
                break;
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && !gr.IsDestroyed)
            {
                gr._group = group;
                gr._canvas = canvas;
                gr._drawIndex = _draw.Count;
                _draw.Add(gr);
            }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, group, canvas);
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The top-most touch target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        EnsureDrawList();
        RectTransform.BeginBatch();
        try
        {
            for (int i = _draw.Count - 1; i >= 0; i--)
            {
                var g = _draw[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled || !g.RectTransform.Contains(screenPoint)) continue;
                RectTransform.EndBatch();
                bool ok = PassesFilters(g, screenPoint);
                RectTransform.BeginBatch();
                if (ok) return g;
            }
            return null;
        }
        finally { RectTransform.EndBatch(); }
    }

    /// <summary>Every touch target under a screen point, top-most first.</summary>
    public int RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        EnsureDrawList();
        for (int i = _draw.Count - 1; i >= 0; i--)
            if (IsHit(_draw[i], screenPoint)) results.Add(_draw[i]);
        return results.Count;
    }

    private static bool IsHit(Graphic g, Vector2 p) =>
        g.RaycastTarget && g.IsActiveAndEnabled && g.RectTransform.Contains(p) && PassesFilters(g, p);

    // Groups, the graphic's own test and filter components: outside the batch, since they may run game code.
    private static bool PassesFilters(Graphic g, Vector2 p)
    {
        if (!g.GroupsBlockRaycasts()) return false;
        var clip = ScrollRect.ClipOf(g);
        if (clip != null && !clip.Contains(p)) return false; // scrolled out of its view: hidden, so not touchable
        if (!g.IsRaycastLocationValid(p)) return false;
        var comps = g.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ICanvasRaycastFilter f && comps[i].IsActiveAndEnabled && !f.IsRaycastLocationValid(p))
                return false;
        return true;
    }

    // ------------------------------------------------------------------ routing

    public void PreUpdate()
    {
        var events = Input.FramePointerEvents;
        for (int i = 0; i < events.Length; i++) Route(events[i]);
    }

    /// <summary>Routes one pointer event at once (the touch table of <see cref="InputState"/> follows it).</summary>
    public void Process(in PointerInput e)
    {
        Input.ApplyPointer(e);
        Route(e);
    }

    /// <summary>
    /// Pointers that are down as far as routing has got: during a handler it counts the presses of
    /// the events routed so far (a lifting pointer still counts in its own up). The touch table of
    /// <see cref="InputState"/> already holds the whole frame, so a pinch played within one frame
    /// would read no fingers there.
    /// </summary>
    public int PressedPointerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].IsDown) n++;
            return n;
        }
    }

    /// <summary>The pointer's event data while it is known, or null.</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        foreach (var p in _pointers) if (p.PointerId == pointerId) return p;
        return null;
    }

    private PointerEventData Pointer(int id)
    {
        var p = GetPointer(id);
        if (p != null) return p;
        p = new PointerEventData { PointerId = id };
        _pointers.Add(p);
        return p;
    }

    private double Now => _engine?.Time.UnscaledNow ?? 0;

    private void Route(in PointerInput e)
    {
        switch (e.Kind)
        {
            case PointerInputKind.Down: PointerDown(e); break;
            case PointerInputKind.Move: PointerMove(Pointer(e.PointerId), e.Position); break;
            case PointerInputKind.Up: PointerUp(e, cancel: false); break;
            case PointerInputKind.Cancel: PointerUp(e, cancel: true); break;
        }
    }

    private void PointerDown(in PointerInput e)
    {
        var d = Pointer(e.PointerId);
        if (d.IsDown) Release(d, d.Position, cancel: true); // a second down without an up: end the first press
        d.Button = e.Button;
        d.Delta = e.Position - d.Position;
        d.Position = e.Position;
        d.PressPosition = e.Position;
        d.IsDown = true;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.Used = false;

        var hit = Raycast(e.Position)?.SceneObject;
        d.PointerCurrentRaycast = hit;
        UpdateHover(d, hit);

        var press = ExecuteHierarchy(hit, d, DownFn, "OnPointerDown") ?? GetEventHandler<IPointerClickHandler>(hit);
        double now = Now;
        var last = LastPressOf(d);
        d.ClickCount = press != null && press == last && now - d.ClickTime < MultiClickTime ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.RawPointerPress = hit;
        d.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (d.PointerDrag != null) Execute(d.PointerDrag, d, PotentialFn, "OnInitializePotentialDrag");
    }

    private void PointerMove(PointerEventData d, Vector2 position)
    {
        d.Delta = position - d.Position;
        d.Position = position;
        var hit = Raycast(position)?.SceneObject;
        d.PointerCurrentRaycast = hit;
        UpdateHover(d, hit);
        if (d.IsDown) ProcessDrag(d);
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag == null || !d.IsPointerMoving) return;
        if (!d.Dragging && Vector2.DistanceSquared(d.Position, d.PressPosition) >= DragThreshold * DragThreshold)
        {
            Execute(d.PointerDrag, d, BeginDragFn, "OnBeginDrag");
            d.Dragging = true;
        }
        if (!d.Dragging || d.PointerDrag == null) return;
        if (d.PointerPress != d.PointerDrag)
        {
            // A drag taken by another object ends the press without a click.
            if (d.PointerPress != null) Execute(d.PointerPress, d, UpFn, "OnPointerUp");
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        Execute(d.PointerDrag, d, DragFn, "OnDrag");
    }

    private void PointerUp(in PointerInput e, bool cancel)
    {
        var d = GetPointer(e.PointerId);
        if (d == null || !d.IsDown) return;
        Release(d, cancel ? d.Position : e.Position, cancel);
    }

    private void Release(PointerEventData d, Vector2 position, bool cancel)
    {
        if (position != d.Position) PointerMove(d, position);
        else d.Delta = Vector2.Zero;
        var hit = cancel ? null : Raycast(position)?.SceneObject;
        d.PointerCurrentRaycast = hit;

        var press = d.PointerPress;
        if (press != null) Execute(press, d, UpFn, "OnPointerUp");
        var clickTarget = GetEventHandler<IPointerClickHandler>(hit);
        if (!cancel && press != null && press == clickTarget && d.EligibleForClick)
        {
            Execute(press, d, ClickFn, "OnPointerClick");
            LastClicked = press;
            Clicked.Publish(press);
        }
        if (d.PointerDrag != null && d.Dragging) Execute(d.PointerDrag, d, EndDragFn, "OnEndDrag");

        SetLastPress(d, press);
        d.IsDown = false;
        d.EligibleForClick = false;
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        // A finger that lifts leaves; the mouse stays where it is.
        if (d.PointerId != PointerInput.MouseId || cancel) UpdateHover(d, null);
    }

    // The object of the previous press, kept for multiple clicks.
    private SceneObject? LastPressOf(PointerEventData d) => d.LastPress;
    private static void SetLastPress(PointerEventData d, SceneObject? o) => d.LastPress = o;

    private void UpdateHover(PointerEventData d, SceneObject? hit)
    {
        var target = hit;
        while (target != null && !HasHandler<IPointerEnterHandler>(target) && !HasHandler<IPointerExitHandler>(target))
            target = target.Parent;
        if (target == d.PointerEnter) return;
        var old = d.PointerEnter;
        d.PointerEnter = target;
        if (old != null) Execute(old, d, ExitFn, "OnPointerExit");
        if (target != null) Execute(target, d, EnterFn, "OnPointerEnter");
    }

    // ------------------------------------------------------------------ delivery

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an active handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o != null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    private SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData d, Action<T, PointerEventData> fn, string what)
        where T : class, IEventSystemHandler
    {
        for (var o = start; o != null; o = o.Parent)
            if (Execute(o, d, fn, what)) return o;
        return null;
    }

    /// <summary>Calls every active handler of the kind on the object; false when it has none.</summary>
    private bool Execute<T>(SceneObject target, PointerEventData d, Action<T, PointerEventData> fn, string what)
        where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy || target.IsDestroyed) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (_engine is { ExceptionPolicy: ExceptionPolicy.Throw }) fn(h, d);
            else
            {
                try { fn(h, d); }
                catch (Exception ex) { Log.Error($"{comps[i].GetType().Name} on {target.Name} failed in {what}: {ex.Message}"); }
            }
        }
        return any;
    }

    // ------------------------------------------------------------------ layout

    public void LateUpdate()
    {
        if (_layoutDirty) LayoutRebuilder.RebuildDirty(this);
        // Bring every drawn rectangle (and so its Transform) up to date before the frame is drawn.
        EnsureDrawList();
        RectTransform.BeginBatch();
        try { for (int i = 0; i < _draw.Count; i++) _draw[i].RectTransform.Ensure(); }
        finally { RectTransform.EndBatch(); }
    }

    /// <summary>Finds an active UI element by object name among the canvases, in draw order.</summary>
    public RectTransform? FindElement(string name)
    {
        EnsureDrawList();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var found = Find(c.SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    private static RectTransform? Find(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name && o.GetComponent<RectTransform>() is { } rt) return rt;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = Find(children[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (_engine != null) _engine.HierarchyChanged -= OnHierarchyChanged;
        Clicked.Dispose();
    }
}
