/*
 * Ties a named object to its Transform, components and scene, and keeps those links consistent.
 * The constructor places the object in one list, the parent's children or the scene's roots, and
 * SetParent moves it between such lists. Component lookups read the list filled by Attach,
 * recursing through Transform._children or climbing through Parent. Activation combines the
 * object's own flag with a cached flag covering its ancestors. SetActive, SetParent, AddComponent
 * and Destroy hand over to Engine.Current.Lifecycle once the local state is checked or changed.
 */
namespace Brasswork.Engine;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a transform in a hierarchy, and components.
/// See Component for the order of life-cycle calls.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = [];
    internal Scene? _scene;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that reads need no climb through the ancestors. The constructor computes it and
    /// SetActiveInHierarchyFlag replaces it later; SetActive and SetParent call RefreshActivation
    /// after changing what it depends on.
    /// </summary>
    private bool _activeInHierarchy;
    internal bool _awakened;
    internal bool _destroyRequested;
    internal bool _destroyed;
    private string _name;

    /// <summary>Creates an object at the root of the scene that is being built, or else of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, (Transform?)null) { }

    public SceneObject(string name, SceneObject? parent) : this(name, parent?.Transform) { }

    public SceneObject(string name, Transform? parent)
    {
        _name = name;
        Transform = new Transform(this);
        var engine = Engine.Current;
        if (parent != null)
        {
            parent._children.Add(Transform);
            Transform._parent = parent;
            _scene = parent.SceneObject._scene;
        }
        else
        {
            _scene = engine.Scenes.CreationTarget;
            _scene.AddRoot(this);
        }
        // Needs the parent link made above: a new child under an inactive parent starts with
        // _activeSelf true but this flag false.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get => _name; set => _name = value ?? string.Empty; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => _scene;
    public SceneObject? Parent => Transform._parent?.SceneObject;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once destruction has happened (end of frame) or has been requested.</summary>
    public bool IsDestroyed => _destroyed || _destroyRequested;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Name} ({(IsDestroyed ? "destroyed" : ActiveInHierarchy ? "active" : "inactive")})";

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="init"/> runs before its Awake, so authored values are in place.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        // Attached before init runs, so init can reach the owner and its other components;
        // OnComponentAdded comes last, when the values init wrote are in place.
        Attach(c);
        init?.Invoke(c);
        Engine.Current.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        Engine.Current.Lifecycle.OnComponentAdded(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c._sceneObject = this;
        _components.Add(c);
    }

    /// <summary>
    /// T may be an interface, since matching is a type test over the list. The earliest match in
    /// the list wins, and components flagged _destroyed are passed over even while they remain
    /// listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, as its descendants cannot be
        // active in the hierarchy either.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in Transform._children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            // Skips this object but keeps climbing: an object switched off by its own flag can
            // still have an active parent whose component qualifies.
            if (!includeInactive && !o._activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- activation and hierarchy

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        Engine.Current.Lifecycle.RefreshActivation(this);
    }

    /// <summary>
    /// Looks one level up, at the parent's cached flag, so a refresh must handle parents before
    /// children. A root has no parent and counts as if under an active one.
    /// </summary>
    internal bool ComputeActiveInHierarchy() => _activeSelf && (Parent?._activeInHierarchy ?? true);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // IsChildOf is true for the object itself too, so self-parenting is refused as well. A
        // cycle would make climbs along _parent endless, and the test runs before anything is
        // unlinked.
        if (parent != null && parent.Transform.IsChildOf(Transform))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}");
        // World pose and scale must be read while the old parent is still linked; afterwards they
        // would be worked out through the new one.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        var fromScene = _scene;

        if (Transform._parent != null) Transform._parent._children.Remove(Transform);
        else _scene?.RemoveRoot(this);

        Transform._parent = parent?.Transform;
        if (parent != null)
        {
            parent.Transform._children.Add(Transform);
            SetSceneRecursive(parent._scene);
        }
        else
        {
            // A detached object stays in its current scene if that is loaded, otherwise it joins
            // the creation target.
            var target = _scene is { IsLoaded: true } ? _scene : Engine.Current.Scenes.CreationTarget;
            target.AddRoot(this);
            SetSceneRecursive(target);
        }

        // When false, the local values are kept and the object moves with its new parent;
        // MarkDirty is still needed because the cached world matrix came from the old one.
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            // Local scale is world scale divided per axis by the parent's: 2 under a parent of 4
            // gives 0.5. On a zero axis no local value can restore the world scale, so the old one
            // is stored instead of dividing by zero.
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
        }
        else Transform.MarkDirty();

        NotifyHierarchyOrderChanged();
        Engine.Current.Lifecycle.RefreshActivation(this);
        // fromScene was saved at the top because SetSceneRecursive has overwritten _scene since.
        // The call is made even when both are the same scene.
        Engine.Current.Lifecycle.MovedBetweenScenes(this, fromScene);
        // This object's own components are told, not those of its descendants. Handlers must not
        // add components to this object, as that would break the enumeration.
        foreach (var c in _components) c.OnTransformParentChanged();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in Transform._children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Sibling order is draw order for UI; tell interested components when it changes.</summary>
    internal void NotifyHierarchyOrderChanged() => Engine.CurrentOrNull?.RaiseHierarchyChanged();

    /// <summary>Depth-first, parent before children.</summary>
    public void ForEachInHierarchy(Action<SceneObject> action)
    {
        action(this);
        // Indexed with Count read again on each pass, so the action may append children during the
        // walk and they are visited too; foreach would throw.
        for (int i = 0; i < Transform._children.Count; i++) Transform._children[i].SceneObject.ForEachInHierarchy(action);
    }

    // ---------------------------------------------------------------- static helpers

    /// <summary>Copies an object with its whole hierarchy; see <see cref="ObjectCopier"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCopier.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCopier.Instantiate(original.SceneObject, parent, false);
        // Finds the copied component by position, which relies on ObjectCopier keeping the
        // components in the same order as on the source.
        int index = original.SceneObject._components.IndexOf(original);
        return (T)copy._components[index];
    }

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        // Null and already destroyed objects are ignored. A request still pending does not stop
        // another from reaching the life cycle, for example one with a shorter delay.
        if (obj == null || obj._destroyed) return;
        Engine.Current.Lifecycle.RequestDestroy(obj, delaySeconds);
    }

    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component == null || component._destroyed) return;
        Engine.Current.Lifecycle.RequestDestroy(component, delaySeconds);
    }

    /// <summary>Moves the object's root into the scene that survives every scene load.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Engine.Current.Scenes.KeepAlive(obj);

    public static SceneObject? Find(string name) => Engine.Current.Scenes.FindByName(name);

    public static T? FindObjectOfType<T>(bool includeInactive = true) where T : class =>
        Engine.Current.Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = true) where T : class =>
        Engine.Current.Scenes.FindAll<T>(includeInactive);
}

public static class SceneObjectNullExtensions
{
    /// <summary>True for a live object: not null and not destroyed (or about to be).</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
}
