using System.Numerics;

namespace Brasswork.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The layout rectangle of a UI element. The rectangle's size is (anchorMax − anchorMin) × parent
/// size + sizeDelta; its pivot sits at the anchor reference point (the anchors lerped by the pivot)
/// plus anchoredPosition. Rotation and scale come from the object's Transform, and the Transform's
/// local position is kept equal to the pivot's offset from the parent's pivot, so tweening either
/// the local position or the anchored position moves the element.
/// <para>Canvas space: units of the root canvas, origin at its lower-left corner, y up (this is the
/// world space of a root canvas's Transform). Screen space: pixels, origin top-left, y down.</para>
/// Results are computed lazily and cached against versions of this element, its Transform and its
/// parent rectangle, so reading them in a loop costs a few comparisons.
/// </summary>
public sealed class RectTransform : Component
{
    private static int s_stampCounter;
    private static int s_hierarchyVersion;
    private static int s_batchEpoch;
    private static bool s_inBatch;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // The local position this rectangle last wrote into its Transform; copied with the object so a
    // copy can tell an outside move from its own write.
    private Vector2 _writtenLocal;
    private bool _hasWritten;

    [NonSerialized] private int _version = 1;
    [NonSerialized] private int _stamp;
    [NonSerialized] private int _kVersion, _kTransform, _kParentStamp;
    [NonSerialized] private Vector2 _kCanvasSize;
    [NonSerialized] private float _kScale, _kScreenH;
    [NonSerialized] private Rect _rect;
    [NonSerialized] private Matrix4x4 _matrix = Matrix4x4.Identity;
    [NonSerialized] private Matrix4x4 _inverse = Matrix4x4.Identity;
    [NonSerialized] private bool _invertible = true;
    [NonSerialized] private float _scale = 1f, _screenH;
    [NonSerialized] private Canvas? _rootCanvas;
    [NonSerialized] internal Canvas? _ownCanvas;
    [NonSerialized] private RectTransform? _parentCache;
    [NonSerialized] private int _parentCacheVersion;
    [NonSerialized] private bool _parentCacheSet;
    [NonSerialized] private int _batchEpoch;
    [NonSerialized] private Transform? _t;

    // ------------------------------------------------------------------ authored values

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(true); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(true); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(false); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(true); } }

    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { SyncFromTransform(); if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(false); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Stretches over the whole parent with no margins.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        var d = _sizeDelta;
        int i = (int)axis;
        float anchorSpan = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) d.X = size - anchorSpan; else d.Y = size - anchorSpan;
        SizeDelta = d;
    }

    // ------------------------------------------------------------------ computed values

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect { get { Ensure(); return _rect; } }
    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Local (relative to the pivot) to canvas space.</summary>
    public Matrix4x4 LocalToCanvas { get { Ensure(); return _matrix; } }

    /// <summary>The root canvas this element is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas { get { Ensure(); return _rootCanvas; } }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get { Ensure(); return _scale; } }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        Ensure();
        var r = _rect;
        corners[0] = Transform2(new Vector2(r.XMin, r.YMin), _matrix);
        corners[1] = Transform2(new Vector2(r.XMin, r.YMax), _matrix);
        corners[2] = Transform2(new Vector2(r.XMax, r.YMax), _matrix);
        corners[3] = Transform2(new Vector2(r.XMax, r.YMin), _matrix);
    }

    /// <summary>The same four corners in screen pixels (y down).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetWorldCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = CanvasToScreen(corners[i]);
    }

    /// <summary>Bounding rectangle in canvas space.</summary>
    public Rect CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Bounding rectangle in screen pixels: X, Y is the top-left corner, y grows downwards.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>The centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            Ensure();
            return CanvasToScreen(Transform2(_rect.Center, _matrix));
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        Ensure();
        return new Vector2(canvasPoint.X * _scale, _screenH - canvasPoint.Y * _scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        Ensure();
        float s = _scale != 0 ? _scale : 1f;
        return new Vector2(screenPoint.X / s, (_screenH - screenPoint.Y) / s);
    }

    /// <summary>A screen point in this element's local space (relative to its pivot, y up).</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Ensure();
        if (!_invertible) { local = default; return false; }
        local = Transform2(ScreenToCanvas(screenPoint), _inverse);
        return true;
    }

    /// <summary>Whether the screen point lies inside the (possibly rotated or scaled) rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        Ensure();
        if (!_invertible) return false;
        float sc = _scale != 0 ? _scale : 1f;
        var canvas = new Vector3(screenPoint.X / sc, (_screenH - screenPoint.Y) / sc, 0f);
        var local = Vector3.Transform(canvas, _inverse);
        return _rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// While a batch runs (one hit test over the draw list, during which nothing moves), each
    /// rectangle is validated once instead of once per descendant.
    /// </summary>
    internal static void BeginBatch() { s_batchEpoch++; s_inBatch = true; }
    internal static void EndBatch() => s_inBatch = false;

    // ------------------------------------------------------------------ helpers

    /// <summary>Creates an object with a rectangle under <paramref name="parent"/> (or at the scene root).</summary>
    public static RectTransform Create(string name, RectTransform? parent = null, Action<RectTransform>? init = null)
    {
        var o = new SceneObject(name, parent?.Transform);
        return o.AddComponent(init);
    }

    /// <summary>Bumped when any hierarchy changes, so cached parent links are looked up again.</summary>
    internal static void HierarchyChanged() => s_hierarchyVersion++;

    internal RectTransform? ParentRect
    {
        get
        {
            if (_parentCacheVersion == s_hierarchyVersion && _parentCacheSet) return _parentCache;
            var p = T.Parent;
            _parentCache = p?.SceneObject.GetComponent<RectTransform>();
            _parentCacheVersion = s_hierarchyVersion;
            _parentCacheSet = true;
            return _parentCache;
        }
    }

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        if (parent != null) return parent.Size;
        return _ownCanvas?.CanvasSize ?? Vector2.Zero;
    }

    private void Changed(bool sizeMayChange)
    {
        _version++;
        if (sizeMayChange) LayoutRebuilder.MarkLayoutForRebuild(this);
        // Keep the Transform's local position current for code that reads it straight away;
        // descendants catch up when read, or in the UI system's late update.
        Ensure();
    }

    /// <summary>Takes an outside change of the Transform's local position as a move of the anchored position.</summary>
    private void SyncFromTransform()
    {
        if (!_hasWritten || _sceneObject == null) return;
        var lp = T.LocalPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        _anchoredPosition += new Vector2(lp.X - _writtenLocal.X, lp.Y - _writtenLocal.Y);
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _version++;
    }

    internal int Stamp { get { Ensure(); return _stamp; } }

    private Transform T => _t ??= Transform;

    internal void Ensure()
    {
        if (s_inBatch && _batchEpoch == s_batchEpoch) return;
        var parent = ParentRect;
        int parentStamp = 0;
        Canvas? canvas = null;
        Vector2 canvasSize = default;
        float scale = 1f, screenH = 0f;
        if (parent != null)
        {
            parent.Ensure();
            parentStamp = parent._stamp;
        }
        else
        {
            canvas = _ownCanvas;
            if (canvas != null)
            {
                canvasSize = canvas.CanvasSize;
                scale = canvas.ScaleFactor;
                screenH = canvas.ScreenSize.Y;
            }
        }

        if (parent != null) SyncFromTransform();
        var t = T;
        if (_stamp != 0 && _kVersion == _version && _kTransform == t.Version && _kParentStamp == parentStamp &&
            _kCanvasSize == canvasSize && _kScale == scale && _kScreenH == screenH)
        {
            _batchEpoch = s_batchEpoch;
            return;
        }

        Vector2 pivotPos;
        if (parent != null)
        {
            var pr = parent._rect;
            var size = (_anchorMax - _anchorMin) * pr.Size + _sizeDelta;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            var anchorRef = new Vector2(Mathx.LerpUnclamped(_anchorMin.X, _anchorMax.X, _pivot.X), Mathx.LerpUnclamped(_anchorMin.Y, _anchorMax.Y, _pivot.Y));
            pivotPos = pr.Min + anchorRef * pr.Size + _anchoredPosition;
            var ls = t.LocalScale;
            var local = Matrix4x4.CreateScale(ls.X, ls.Y, 1f) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                        Matrix4x4.CreateTranslation(pivotPos.X, pivotPos.Y, 0f);
            _matrix = local * parent._matrix;
            _scale = parent._scale;
            _screenH = parent._screenH;
            _rootCanvas = parent._rootCanvas;
        }
        else
        {
            // A root canvas covers the screen; an orphan rectangle has a parent of size 0 at the origin.
            var size = canvas != null ? canvasSize : _sizeDelta;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            pivotPos = canvas != null ? canvasSize * _pivot : _anchoredPosition;
            _matrix = Matrix4x4.CreateTranslation(pivotPos.X, pivotPos.Y, 0f);
            _scale = scale;
            _screenH = screenH;
            _rootCanvas = canvas;
        }
        _invertible = Matrix4x4.Invert(_matrix, out _inverse);

        var lp = t.LocalPosition;
        if (lp.X != pivotPos.X || lp.Y != pivotPos.Y) t.LocalPosition = new Vector3(pivotPos.X, pivotPos.Y, lp.Z);
        _writtenLocal = pivotPos;
        _hasWritten = true;

        _kVersion = _version;
        _kTransform = t.Version;
        _kParentStamp = parentStamp;
        _kCanvasSize = canvasSize;
        _kScale = scale;
        _kScreenH = screenH;
        _stamp = ++s_stampCounter;
        _batchEpoch = s_batchEpoch;
    }

    private static Vector2 Transform2(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(v.X, v.Y);
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    protected internal override void Awake() => Engine.Current.Get<UiSystem>();
    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(this);
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(this);
}
