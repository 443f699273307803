namespace Brasswork.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when the component exists on an object that is active in the hierarchy
///   (added at run time: at once; built into a scene or copied: after the whole scene or copy
///   exists; on an inactive object: when it first becomes active).</item>
/// <item><c>OnEnable</c> right after Awake and each time it becomes enabled and active again.</item>
/// <item><c>Start</c> once, before its first FixedUpdate and Update: at the start of the next frame
///   (and again just before the update phase, for components enabled during the fixed steps).
///   Components enabled during Start start in the same pass; those enabled during Update or later
///   start in the next frame.</item>
/// <item>Each frame: <c>FixedUpdate</c> (zero or more physics steps), <c>Update</c>, <c>LateUpdate</c>,
///   in the order the components were started.</item>
/// <item><c>OnDisable</c> when it or an ancestor is deactivated, or before destruction.</item>
/// <item><c>OnDestroy</c> at the end of the frame in which Destroy was called (only if it was awakened).</item>
/// </list>
/// Deactivating or destroying a hierarchy calls the parent's components before the children's.
/// After Destroy is requested, Update and LateUpdate are no longer called.
/// <c>OnApplicationPause</c> and <c>OnApplicationQuit</c> go to every awakened component.
/// </summary>
public abstract class Component
{
    internal SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool _awakened;
    internal bool _started;
    internal bool _enabledCalled; // OnEnable delivered and OnDisable not yet
    internal bool _destroyRequested;
    internal bool _destroyed;
    internal bool _startQueued;
    internal int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1;
    internal ref int Slot(int list)
    {
        if (list == 0) return ref _updateSlot;
        if (list == 1) return ref _lateSlot;
        return ref _fixedSlot;
    }

    internal SubscriptionBag? _disableBag;
    internal SubscriptionBag? _destroyBag;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>Enabled flag; a disabled component gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true } && !_destroyed;

    public bool IsDestroyed => _destroyed || _destroyRequested || (_sceneObject?.IsDestroyed ?? true);

    /// <summary>Subscriptions disposed when this component is next disabled (or destroyed).</summary>
    public SubscriptionBag DisableBag => _disableBag ??= new SubscriptionBag();

    /// <summary>Subscriptions disposed when this component is destroyed.</summary>
    public SubscriptionBag DestroyBag => _destroyBag ??= new SubscriptionBag();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTransformParentChanged() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "nothing"}";
}
