/*
 * Turns state changes (a component added or enabled, an object activated, moved or destroyed) into
 * the matching calls, with flags on the component guarding against repeats. Waking runs Awake and
 * OnEnable at once and queues the component; RunStarts calls Start and only then enters it into
 * the lists that the per-frame runs walk. Destruction has two steps: RequestDestroy marks and
 * queues, ProcessDestroys tears down, while DestroyNow on an object skips the queue. While a scene
 * is built or an object copied nothing is called; ActivateBuilt wakes the result afterwards.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brasswork.Engine;

/// <summary>Whether an exception from a component's call is logged (the game) or thrown (tests).</summary>
public enum ExceptionPolicy { Log, Throw }

/// <summary>Delivers the life-cycle calls; the order is written down on <see cref="Component"/>.</summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    /// <summary>
    /// The id tells a list which slot on the component is its own: compaction writes positions back
    /// through Slot(id), so ids and slot fields must pair up as in AddToLists.
    /// </summary>
    private readonly UpdateList _update = new(0), _late = new(1), _fixed = new(2);
    private readonly List<Component> _startQueue = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<(object Target, double Due)> _delayed = [];

    public Lifecycle(Engine engine) => _engine = engine;

    public int UpdatingCount => _update.Count;

    // ------------------------------------------------------------------ creation and activation

    private static bool Suppressed(SceneObject o) =>
        o._scene is { IsBuilding: true } or { IsTemplateHome: true } || ObjectCopier.IsCopying(o);

    /// <summary>
    /// Wakes a component added to a live, active object straight away. On an inactive or suppressed
    /// object nothing runs here; ActivateObject picks the component up when the object wakes.
    /// </summary>
    public void OnComponentAdded(Component c)
    {
        var o = c.SceneObject;
        if (Suppressed(o) || !o.ActiveInHierarchy) return;
        o._awakened = true;
        Awake(c);
        // Awake can disable the component, request its destruction or deactivate the object, so
        // the conditions are read after it.
        if (c.Enabled && !c._destroyRequested && o.ActiveInHierarchy) Enable(c);
    }

    /// <summary>Awake and enable everything active under these roots (a built scene or a copy).</summary>
    public void ActivateBuilt(IReadOnlyList<SceneObject> roots)
    {
        // Snapshot: Awake may create or reparent objects.
        foreach (var root in roots.ToArray()) ActivateSubtree(root);
    }

    private void ActivateSubtree(SceneObject o)
    {
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        if (!o.ActiveInHierarchy || o._destroyed || o._scene is { IsTemplateHome: true }) return;
        ActivateObject(o);
        foreach (var child in o.Transform._children.ToArray()) ActivateSubtree(child.SceneObject);
    }

    private void ActivateObject(SceneObject o)
    {
        o._awakened = true;
        // Awake and OnEnable run component by component, so the first is enabled before the second
        // awakens. Reading Count on each pass takes in components added meanwhile, and the two
        // flags keep them from being called twice.
        for (int i = 0; i < o._components.Count; i++)
        {
            var c = o._components[i];
            if (c._destroyed) continue;
            if (!c._awakened) Awake(c);
            if (c.Enabled && !c._enabledCalled && o.ActiveInHierarchy && !c._destroyRequested) Enable(c);
        }
    }

    /// <summary>
    /// Compares the computed state with the stored one and acts only on a change; an unchanged
    /// object ends the walk, as nothing below it is affected.
    /// </summary>
    public void RefreshActivation(SceneObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.ActiveInHierarchy) return;
        o.SetActiveInHierarchyFlag(now);
        if (!Suppressed(o))
        {
            if (now) ActivateObject(o);
            else
                for (int i = 0; i < o._components.Count; i++) Disable(o._components[i]);
        }
        foreach (var child in o.Transform._children.ToArray()) RefreshActivation(child.SceneObject);
    }

    /// <summary>
    /// An object changed scenes by a reparent: into the template home its components go quiet
    /// (disabled, out of every registry); out of it they wake up as a copy would.
    /// </summary>
    public void MovedBetweenScenes(SceneObject o, Scene? from)
    {
        bool was = from is { IsTemplateHome: true }, now = o._scene is { IsTemplateHome: true };
        // Only crossing the template border matters: a move between two ordinary scenes calls
        // nothing, and a null origin counts as ordinary.
        if (was == now) return;
        if (now) o.ForEachInHierarchy(x => { for (int i = 0; i < x._components.Count; i++) Disable(x._components[i]); });
        else ActivateBuilt([o]);
    }

    public void RefreshComponent(Component c)
    {
        var o = c.SceneObject;
        if (Suppressed(o) || c._destroyed) return;
        bool should = c.Enabled && o.ActiveInHierarchy;
        if (should && !c._awakened) { o._awakened = true; Awake(c); }
        if (should && !c._enabledCalled) Enable(c);
        else if (!should && c._enabledCalled) Disable(c);
    }

    private void Awake(Component c)
    {
        // Set before the call, so a re-entrant activation from inside Awake does not run it again.
        // FinishComponent reads it too: a component that never awoke gets no OnDestroy.
        c._awakened = true;
        Invoke(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        c._enabledCalled = true;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (!c._enabledCalled) return; // disabled itself in OnEnable
        // The first enabling leads to Start and from there to the update lists; later ones go
        // straight back in. A component switched off and on again before its Start is still
        // queued, and _startQueued stops a second entry.
        if (!c._started)
        {
            if (!c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        }
        else AddToLists(c);
    }

    private void Disable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        // The slots are emptied before OnDisable, so a run in progress skips the component from
        // here on.
        RemoveFromLists(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
        if (c._disableBag != null)
        {
            var bag = c._disableBag;
            // Detached before Dispose, so a nested call cannot dispose the same bag twice.
            c._disableBag = null;
            bag.Dispose();
        }
    }

    private void AddToLists(Component c)
    {
        var flags = TypeFlags.Of(c.GetType());
        if (flags.Update) _update.Add(c, ref c._updateSlot);
        if (flags.Late) _late.Add(c, ref c._lateSlot);
        if (flags.Fixed) _fixed.Add(c, ref c._fixedSlot);
    }

    private void RemoveFromLists(Component c)
    {
        _update.Remove(ref c._updateSlot);
        _late.Remove(ref c._lateSlot);
        _fixed.Remove(ref c._fixedSlot);
    }

    // ------------------------------------------------------------------ per frame

    public void RunStarts()
    {
        // Count is read on each pass, so components enabled by another's Start get theirs in this
        // same run.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared before the checks: a component skipped for being disabled must be able to
            // queue again when it is next enabled.
            c._startQueued = false;
            if (c._destroyed || c._started || !c._enabledCalled || c._destroyRequested) continue;
            if (c._sceneObject is { _destroyRequested: true }) continue; // its object is going: no Start, like no Update
            c._started = true;
            Invoke(c, static x => x.Start(), "Start");
            if (c._enabledCalled) AddToLists(c);
        }
        _startQueue.Clear();
    }

    public void RunUpdate() => Run(_update, 0);
    public void RunLateUpdate() => Run(_late, 1);
    public void RunFixedUpdate() => Run(_fixed, 2);

    private void Run(UpdateList list, int which)
    {
        var items = list.Items;
        // Components appended during the run lie beyond n and wait for the next one. Iterating
        // holds compaction off, so positions stay put and a removed component just leaves null.
        int n = items.Count;
        list.Iterating++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c == null || c._destroyRequested || c._sceneObject!._destroyRequested) continue;
                try
                {
                    switch (which)
                    {
                        case 0: c.Update(); break;
                        case 1: c.LateUpdate(); break;
                        default: c.FixedUpdate(); break;
                    }
                }
                catch (Exception ex) when (_engine.ExceptionPolicy == ExceptionPolicy.Log)
                {
                    Report(c, which == 0 ? "Update" : which == 1 ? "LateUpdate" : "FixedUpdate", ex);
                }
            }
        }
        finally { list.Iterating--; }
        list.CompactIfNeeded();
    }

    // ------------------------------------------------------------------ destruction

    public void RequestDestroy(object target, float delaySeconds)
    {
        // A delayed target is not marked yet and keeps updating: 2 seconds asked for at time 10
        // falls due at 12, when ProcessDestroys sends it back here with delay 0.
        if (delaySeconds > 0f)
        {
            _delayed.Add((target, _engine.Time.Now + delaySeconds));
            return;
        }
        switch (target)
        {
            case SceneObject o:
                if (o._destroyRequested) return;
                // The whole subtree is marked, so Run and RunStarts skip it from now on and a
                // later request for an object inside it returns early.
                MarkRequested(o);
                break;
            case Component c:
                if (c._destroyRequested) return;
                c._destroyRequested = true;
                break;
        }
        _destroyQueue.Add(target);
    }

    private static void MarkRequested(SceneObject o)
    {
        o._destroyRequested = true;
        foreach (var child in o.Transform._children) MarkRequested(child.SceneObject);
    }

    public void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            double now = _engine.Time.Now;
            // Runs backwards so that RemoveAt does not shift entries still to be checked; targets
            // due together are therefore queued latest first.
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].Due > now) continue;
                var target = _delayed[i].Target;
                _delayed.RemoveAt(i);
                RequestDestroy(target, 0f);
            }
        }
        // Immediate requests made by OnDisable or OnDestroy join the end of the queue and are
        // handled in this same loop.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Tears a hierarchy down at once: all OnDisable (parents first), then all OnDestroy.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        MarkRequested(o);
        var all = new List<SceneObject>();
        // The list is fixed before any handler runs, so both passes cover the same objects even if
        // OnDisable reparents some.
        o.ForEachInHierarchy(all.Add);
        foreach (var x in all)
            for (int i = 0; i < x._components.Count; i++) Disable(x._components[i]);
        foreach (var x in all)
        {
            for (int i = 0; i < x._components.Count; i++) FinishComponent(x._components[i]);
            x.SetActiveInHierarchyFlag(false);
            x._destroyed = true;
        }
        if (o.Transform._parent != null) o.Transform._parent._children.Remove(o.Transform);
        else o._scene?.RemoveRoot(o);
        o.Transform._parent = null;
        o.NotifyHierarchyOrderChanged();
    }

    private void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        Disable(c);
        FinishComponent(c);
        c._sceneObject?._components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c._destroyed) return;
        c._destroyRequested = true;
        if (c._awakened) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c._destroyed = true;
        // Disable has normally emptied the disable bag; one filled while the component was not
        // enabled is still there and goes now.
        c._disableBag?.Dispose();
        c._destroyBag?.Dispose();
        c._disableBag = null;
        c._destroyBag = null;
    }

    // ------------------------------------------------------------------ application events

    public void Broadcast(Action<Component> call, string name)
    {
        foreach (var scene in _engine.Scenes.AllScenesIncludingKept())
            foreach (var root in scene.RootObjects.ToArray())
                root.ForEachInHierarchy(o =>
                {
                    // Disabled components are called too, provided they awoke. _destroyed is read
                    // just before each call, since an earlier handler may have destroyed the
                    // component.
                    foreach (var c in o._components.ToArray())
                        if (c._awakened && !c._destroyed) Invoke(c, call, name);
                });
    }

    private void Invoke(Component c, Action<Component> call, string name)
    {
        // Under Log the caller carries on after a failed call, with its flags and lists as if it
        // had succeeded; under Throw the filter does not match and the exception passes up through
        // the caller.
        try { call(c); }
        catch (Exception ex) when (_engine.ExceptionPolicy == ExceptionPolicy.Log)
        {
            Report(c, name, ex);
        }
    }

    private static void Report(Component c, string call, Exception ex) =>
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{call} on '{c._sceneObject?.Name}': {ex.Message}\n{ex.StackTrace}");

    // ------------------------------------------------------------------ helpers

    private readonly record struct TypeFlags(bool Update, bool Late, bool Fixed)
    {
        private static readonly ConcurrentDictionary<Type, TypeFlags> Cache = new();

        public static TypeFlags Of(Type t) => Cache.GetOrAdd(t, static type => new TypeFlags(
            Overrides(type, nameof(Component.Update)),
            Overrides(type, nameof(Component.LateUpdate)),
            Overrides(type, nameof(Component.FixedUpdate))));

        private static bool Overrides(Type type, string name)
        {
            // Finds the most derived version: if A overrides Update and B derives from A, the
            // lookup on B returns A's method, not declared by Component, so B counts as
            // overriding.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }

    /// <summary>Components in start order; removal leaves a hole that is compacted after iteration.</summary>
    private sealed class UpdateList
    {
        public readonly List<Component?> Items = [];
        private readonly int _id;
        /// <summary>
        /// A counter and not a flag, so nested runs hold compaction off until the outermost ends.
        /// </summary>
        public int Iterating;

        public UpdateList(int id) => _id = id;
        private int _holes;

        public int Count => Items.Count - _holes;

        public void Add(Component c, ref int slot)
        {
            if (slot >= 0) return;
            slot = Items.Count;
            Items.Add(c);
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            Items[slot] = null;
            slot = -1;
            _holes++;
            CompactIfNeeded();
        }

        public void CompactIfNeeded()
        {
            if (Iterating > 0 || _holes == 0) return;
            // Moves live entries down in order and writes each new position back to its component:
            // [A, null, B, null, C] becomes A at 0, B at 1, C at 2, and the last two entries are
            // cut.
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var c = Items[r];
                if (c == null) continue;
                Items[w] = c;
                c.Slot(_id) = w;
                w++;
            }
            Items.RemoveRange(w, Items.Count - w);
            _holes = 0;
        }
    }
}
