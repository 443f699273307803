/*
 * Holds an object's local position, rotation and scale and derives world values from them through
 * the parent chain. Setters write the local fields, world-space ones first converting through the
 * parent, then call MarkDirty, which flags the subtree. Getters for world pose call Refresh, which
 * rebuilds the cache from the parent's and so refreshes stale ancestors on the way. SceneObject
 * also changes the _parent and _children links directly, and must keep both sides in step and mark
 * the subtree stale.
 */
using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// cached and recomputed lazily; changing a transform marks its whole subtree stale.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While set, _world and _worldRotation are out of date, so read them after Refresh. Starts
    /// true so that the first read computes them.
    /// </summary>
    private bool _dirty = true;
    internal Transform? _parent;
    internal readonly List<Transform> _children = [];

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public string Name => SceneObject.Name;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(_localRotation); set => LocalRotation = Mathx.Euler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        // Example: under an unrotated parent at x = 10 with scale 2, world x = 14 is stored as
        // local x = 2.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // Undoes the product in Refresh, where world is parent times local; the order matters
        // because quaternion products do not commute.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations, so it is approximate when
    /// a rotated child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// For an unrotated object at x = 10 with scale 2, input (1, 0, 0) gives (12, 0, 0) here, (1,
    /// 0, 0) from TransformDirection and (2, 0, 0) from TransformVector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // On the left, q turns about world axes; on the right, about the object's own axes.
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => Rotation = Mathx.LookRotation(worldTarget - Position, Vector3.UnitY);

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        // Removed before clamping, so Count is the append position: with three siblings it is 2 by
        // then, and int.MaxValue lands last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneObject.NotifyHierarchyOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    /// <summary>Finds a descendant by a slash-separated path of child names ("a/b/c"); inactive children count.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. At each level the first child with the name is
        // taken, without going back to try a later one of the same name.
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current!._children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for the first object with the name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as its own child here; SceneObject.SetParent relies on this to refuse
    /// self-parenting.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Path from the root ("Root/Arm/Hand"), used in logs and animation bindings.</summary>
    public string GetPath(Transform? relativeTo = null)
    {
        var parts = new List<string>();
        // relativeTo itself is left out: Hand relative to Root gives "Arm/Hand". If it is not an
        // ancestor, the path runs from the root.
        for (var t = this; t != null && t != relativeTo; t = t._parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    internal void MarkDirty()
    {
        Version++;
        // Descendants are visited even when this one is already stale, because their Version must
        // change too; stopping here would hide the move from caches comparing it.
        if (_dirty) { MarkChildren(); return; }
        _dirty = true;
        MarkChildren();
    }

    private void MarkChildren()
    {
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows in System.Numerics, so scale applies first, then rotation, then
        // translation, and the parent's matrix goes on the right.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
