/*
 * Turns a set's states and clips into motion and events on one object's transforms, one Tick at a
 * time. Bind resolves names and paths into index-aligned arrays, and the frame path runs on those:
 * Tick takes at most one transition, Advance moves the clock and fires events, and Sample writes
 * the pose. EnterState switches states while enabled; while disabled, Play and the set's setter
 * record a state and time without touching a transform. Event receivers can call back in the
 * middle of an update, so a generation counter tells Advance and Fire when what they hold is out
 * of date.
 */
using System.Numerics;

namespace Brasswork.Engine;

/// <summary>Which clock drives an animator: game time (stops at time scale 0) or real time.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Components on an animator's object that hear its clip events.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>
    /// Called from inside Advance, so an implementation may call Play, swap the set or disable the
    /// animator; the events left in that update are then dropped. The argument is the clip's own
    /// shared instance.
    /// </summary>
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>
/// Plays an <see cref="AnimationSet"/> on its object and the object's children.
/// Each update: a pending trigger (or a condition) may move to another state, the state's time
/// advances, every clip event whose time is crossed fires once per pass, and the clip's pose is
/// written to the animated paths only. A pass of a non-looping state that ends goes to its exit
/// state (the default state unless set); the default state holds its last pose.
/// Paths of the set that the playing clip does not animate get their rest pose back when a state
/// starts, so an interrupted animation leaves nothing half-moved.
/// Enabling restarts the default state; triggers and parameters survive disabling.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Bounds the loop in Advance, which could otherwise run without end when states of zero length
    /// exit into each other.
    /// </summary>
    private const int MaxPassesPerUpdate = 64;
    /// <summary>
    /// A looping state this short or shorter is treated as non-looping by Advance and StartTime,
    /// which also covers an empty clip of length 0.
    /// </summary>
    private const float MinLoopLength = 1e-4f;

    private AnimationSet? _set;
    private AnimatorUpdateMode _updateMode;
    private float _speed = 1f;

    [NonSerialized] private Binding? _binding;
    /// <summary>
    /// Indexes both the set's states and the binding's arrays; -1 means no state, and Tick then
    /// does nothing.
    /// </summary>
    [NonSerialized] private int _state = -1;
    [NonSerialized] private float _time;
    [NonSerialized] private int _passes;
    /// <summary>
    /// Set when a pass ends with nowhere to go. Advance then returns at once, so the end events do
    /// not fire again while the pose is held.
    /// </summary>
    [NonSerialized] private bool _ended;
    /// <summary>
    /// Raised when the state, the set or the enabled status changes, but not when a state loops.
    /// Code that calls receivers compares a saved copy afterwards and stops if it differs.
    /// </summary>
    [NonSerialized] private int _generation;
    [NonSerialized] internal int _systemSlot = -1;
    /// <summary>
    /// Set by OnEnable and cleared by OnDisable, so other members use it as the test for being
    /// enabled.
    /// </summary>
    [NonSerialized] private AnimationSystem? _system;
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Problems already logged, keyed by set and path (or a prefixed exit or transition key),
    /// because Bind runs again on each enable.
    /// </summary>
    private readonly HashSet<(AnimationSet, string)> _warned = [];
    /// <summary>
    /// The first local pose seen for each transform. Bind adds entries and does not replace them,
    /// so binding again in mid-animation cannot take a half-moved pose for the rest pose.
    /// </summary>
    private readonly Dictionary<Transform, RestPose> _restPoses = [];

    /// <summary>Every clip event, after the receivers on the object have had it.</summary>
    public EventStream<AnimationEvent> Events { get; } = new();

    /// <summary>The controller. Swapping takes effect at once: bindings are resolved again,
    /// triggers cleared, parameters reset to the set's defaults and its default state starts.</summary>
    public AnimationSet? AnimationSet
    {
        get => _set;
        set
        {
            // Assigning the same set again neither restarts the state nor clears triggers.
            if (ReferenceEquals(_set, value)) return;
            _set = value;
            _binding = null;
            _triggers.Clear();
            ResetParameters();
            _generation++;
            if (_system != null)
            {
                // Bind comes first because EnterState needs the binding to restore rest poses;
                // Sample then shows the first pose without waiting for a Tick.
                Bind();
                EnterState(DefaultIndex(), 0f);
                Sample();
            }
            else SetStateWithoutBinding(DefaultIndex(), 0f);
        }
    }

    public AnimatorUpdateMode UpdateMode { get => _updateMode; set => _updateMode = value; }

    /// <summary>Playback speed multiplier for every state; negative values count as 0.</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? value : 1f; }

    /// <summary>
    /// Null when there is no set or the index is out of range, so callers need no check of their
    /// own.
    /// </summary>
    public AnimationState? CurrentState => _set != null && _state >= 0 && _state < _set._states.Count ? _set._states[_state] : null;
    public string CurrentStateName => CurrentState?.Name ?? string.Empty;
    public bool IsInState(string name) => CurrentState is { } s && s.Name == name;
    public bool HasState(string name) => _set?.GetState(name) != null;

    /// <summary>Time in the current state over its length; the whole part counts completed loops.</summary>
    public float NormalizedTime
    {
        get
        {
            if (CurrentState is not { } s) return 0f;
            float len = CurrentClip?.Length ?? 0f;
            if (len <= 0f) return _ended ? 1f : 0f;
            // Two completed loops and 0.5 s into a 2 s clip give 2 + 0.25 = 2.25. A finished
            // non-looping state gives 1, as its time stays at the length.
            return _passes + _time / len;
        }
    }

    /// <summary>Seconds into the current pass of the current state.</summary>
    public float StateTime => _time;

    /// <summary>
    /// Playback runs on the clip captured by Bind, so that one is preferred; a clip assigned to the
    /// state later is picked up at the next Bind.
    /// </summary>
    public AnimationClip? CurrentClip => _binding != null && _state >= 0 ? _binding.States[_state].Clip : CurrentState?.Clip;

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Marks a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        // Empty names are dropped: the set stores an empty trigger as null, so no transition could
        // use one.
        if (!string.IsNullOrEmpty(name)) _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (name != null) _triggers.Remove(name);
    }

    /// <summary>
    /// Bools, integers and floats share one table of floats. A name that was never set reads as
    /// false or 0.
    /// </summary>
    public void SetBool(string name, bool value) => _parameters[name] = value ? 1f : 0f;
    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v != 0f;
    public void SetInteger(string name, int value) => _parameters[name] = value;
    /// <summary>
    /// The cast drops the fraction, so a float parameter of 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => _parameters.TryGetValue(name, out var v) ? (int)v : 0;
    public void SetFloat(string name, float value) => _parameters[name] = value;
    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Starts a state at once at a normalized time (0 start, 1 end). An unknown name is logged.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        int index = _set?.IndexOf(stateName) ?? -1;
        if (index < 0)
        {
            Log.Warning($"Animator on '{SceneObject.Name}': no state '{stateName}' in set '{_set?.Name}'");
            return;
        }
        // When a receiver calls Play, this makes the running Advance stop before it overwrites the
        // new state's time.
        _generation++;
        if (_system != null) EnterState(index, normalizedTime);
        else SetStateWithoutBinding(index, normalizedTime);
    }

    /// <summary>Resolves the animated paths again (after children were added or renamed).</summary>
    public void Rebind()
    {
        // State, time and recorded rest poses are kept; only the lookups are redone.
        _binding = null;
        if (_set != null) Bind();
    }

    protected internal override void OnEnable()
    {
        _system = Engine.Current.Get<AnimationSystem>();
        // Registration happens even without a set, so one assigned later starts playing at once.
        _system.Register(this);
        _generation++;
        if (_set == null) return;
        Bind();
        EnterState(DefaultIndex(), 0f);
    }

    protected internal override void OnDisable()
    {
        _generation++;
        _system?.Unregister(this);
        _system = null;
    }

    protected internal override void OnDestroy() => Events.Dispose();

    // ------------------------------------------------------------------ per frame

    internal void Tick(float deltaSeconds)
    {
        if (_set == null || _state < 0) return;
        if (_binding == null || !ReferenceEquals(_binding.Set, _set)) { Bind(); if (_binding == null) return; }
        // Transitions come before the clock moves, so a new state gets this frame's whole delta.
        // The scan is skipped when no trigger is pending and every transition needs one.
        if (_triggers.Count > 0 || _set.HasConditionTransitions) TakeTransition();
        float dt = deltaSeconds * Math.Max(0f, _speed);
        // Saved after TakeTransition, whose own increment must not look like a change made by a
        // receiver.
        int generation = _generation;
        Advance(dt);
        // A receiver may have disabled or destroyed us, or swapped the set (which samples itself).
        if (generation != _generation && _system == null) return;
        // Also runs after the state has ended, so a held pose is written again each frame over
        // outside changes to the same channels.
        Sample();
    }

    private void TakeTransition()
    {
        var b = _binding!;
        var list = _set!._transitions;
        // Transitions added to the set after Bind have no resolved indices and wait for the next
        // Bind.
        int n = Math.Min(list.Count, b.TransitionTargets.Length);
        // List order is priority: the first match wins and ends the scan. Only its own trigger is
        // used up; others stay pending for later updates.
        for (int i = 0; i < n; i++)
        {
            var t = list[i];
            int target = b.TransitionTargets[i];
            if (target < 0) continue;
            int from = b.TransitionSources[i];
            if (from >= 0 && from != _state) continue;
            if (from == -2) continue; // names a state the set does not have
            if (t.Trigger != null && !_triggers.Contains(t.Trigger)) continue;
            // A condition can stay true for many frames, and re-entering the playing state on each
            // would keep it at its start.
            if (target == _state && (t.Trigger == null || !t.CanTransitionToSelf)) continue;
            if (!ConditionsHold(t)) continue;
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            _generation++;
            EnterState(target, t.TargetNormalizedTime);
            return;
        }
    }

    private bool ConditionsHold(AnimationTransition t)
    {
        var conditions = t._conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            // A parameter that was never set counts as 0, so IfNot holds for it.
            _parameters.TryGetValue(c.Parameter, out float v);
            if (!c.Holds(v)) return false;
        }
        return true;
    }

    /// <summary>
    /// Each turn of the loop plays one pass or the part of it that fits, and carries leftover time
    /// into the next loop or the exit state.
    /// </summary>
    private void Advance(float realDelta)
    {
        var b = _binding!;
        int generation = _generation;
        float remaining = realDelta;
        for (int passes = 0; ; passes++)
        {
            if (_ended || _state < 0) return;
            var state = _set!._states[_state];
            var clip = b.States[_state].Clip;
            float len = clip?.Length ?? 0f;
            float speed = float.IsFinite(state.Speed) ? Math.Max(0f, state.Speed) : 0f;
            float delta = remaining * speed;
            float to = _time + delta;

            if (to < len)
            {
                // The end is left out here and becomes the included start of the next step, so an
                // event exactly on the border fires once.
                if (delta > 0f) Fire(clip, _time, to, false, generation);
                if (generation != _generation) return;
                _time = to;
                return;
            }

            // This pass is complete: events up to and including the end fire now.
            Fire(clip, _time, len, true, generation);
            if (generation != _generation) return;
            // Leftover clip time goes back to unscaled seconds, so the next state applies its own
            // speed. At speed 2, time 0.9, length 1 and 0.1 s remaining, the clock would reach
            // 1.1, which leaves 0.1 / 2 = 0.05 s.
            remaining = speed > 0f ? (to - len) / speed : 0f;

            bool loops = state.IsLooping && len > MinLoopLength;
            if (passes >= MaxPassesPerUpdate)
            {
                // A tiny clip in a long frame: drop the rest of the frame rather than spin.
                _time = loops ? 0f : len;
                if (loops) _passes++;
                return;
            }
            if (loops)
            {
                _time = 0f;
                _passes++;
                continue;
            }
            _time = len;
            int next = b.ExitTargets[_state];
            // An unknown exit state resolves to -1 and holds the last pose, as the default state
            // does.
            if (state.HoldAtEnd || _state == b.DefaultIndex || next < 0)
            {
                _ended = true;
                return;
            }
            _generation++;
            EnterState(next, 0f);
            // Takes over the increment made just above, so the loop does not mistake its own state
            // change for a receiver's.
            generation = _generation;
        }
    }

    private void Fire(AnimationClip? clip, float from, float to, bool inclusiveEnd, int generation)
    {
        if (clip == null) return;
        var events = clip._events;
        float len = clip.Length;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Events past a shortened clip's length fire at its end. Clamping keeps the sorted
            // order, so the break below stays valid.
            float t = Math.Min(e.Time, len);
            if (t < from) continue;
            if (t > to || (t == to && !inclusiveEnd)) break;
            Deliver(e);
            // Checked after each delivery, because the receiver may have moved the animator to
            // another state.
            if (generation != _generation) return;
        }
    }

    private void Deliver(AnimationEvent e)
    {
        var components = SceneObject._components;
        var policy = Engine.Current.ExceptionPolicy;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimationEventReceiver receiver || components[i]._destroyed) continue;
            try { receiver.OnAnimationEvent(e); }
            catch (Exception ex) when (policy == ExceptionPolicy.Log)
            {
                Log.Error($"{ex.GetType().Name} in {components[i].GetType().Name}.OnAnimationEvent('{e.Name}') on '{SceneObject.Name}': {ex.Message}");
            }
        }
        Events.Publish(e);
    }

    private void Sample()
    {
        var b = _binding;
        if (b == null || _state < 0) return;
        ref readonly var sb = ref b.States[_state];
        var clip = sb.Clip;
        if (clip == null) return;
        var curves = clip._curves;
        var targets = sb.Targets;
        float t = _time;
        // Targets line up with curves by index; curves added after Bind have no target and are
        // skipped.
        for (int i = 0; i < targets.Length && i < curves.Count; i++)
        {
            var tr = targets[i];
            if (tr == null || tr.SceneObject._destroyed) continue;
            var c = curves[i];
            if (c.Position != null && c.Rotation != null)
                tr.SetLocalPositionAndRotation(c.Position.Evaluate(t), c.Rotation.Evaluate(t));
            else if (c.Position != null) tr.LocalPosition = c.Position.Evaluate(t);
            else if (c.Rotation != null) tr.LocalRotation = c.Rotation.Evaluate(t);
            if (c.Scale != null) tr.LocalScale = c.Scale.Evaluate(t);
        }
    }

    // ------------------------------------------------------------------ states and bindings

    private int DefaultIndex() => _set?.IndexOf(_set.DefaultState) ?? -1;

    private void SetStateWithoutBinding(int index, float normalizedTime)
    {
        _state = index;
        _ended = false;
        _passes = 0;
        _time = 0f;
        // CurrentState reads _state, so the index must be assigned first.
        if (CurrentState is { } s) _time = StartTime(s.Clip?.Length ?? 0f, s.IsLooping, normalizedTime);
    }

    private void EnterState(int index, float normalizedTime)
    {
        SetStateWithoutBinding(index, normalizedTime);
        var b = _binding;
        if (b == null || index < 0) return;
        // Holds just the channels the set animates and this state's clip does not; Sample writes
        // the rest.
        var restores = b.States[index].Restores;
        for (int i = 0; i < restores.Length; i++)
        {
            ref readonly var r = ref restores[i];
            if (r.Target.SceneObject._destroyed) continue;
            if (r.Position && r.Rotation) r.Target.SetLocalPositionAndRotation(r.Pose.Position, r.Pose.Rotation);
            else if (r.Position) r.Target.LocalPosition = r.Pose.Position;
            else if (r.Rotation) r.Target.LocalRotation = r.Pose.Rotation;
            if (r.Scale) r.Target.LocalScale = r.Pose.Scale;
        }
    }

    private static float StartTime(float len, bool loops, float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime <= 0f) return 0f;
        // Looping states keep only the fraction: 2.25 starts a quarter in, and 1 starts at 0.
        // Others stop at 1, the end of the clip.
        if (loops && len > MinLoopLength) return (normalizedTime - MathF.Floor(normalizedTime)) * len;
        return Math.Min(normalizedTime, 1f) * len;
    }

    private void ResetParameters()
    {
        _parameters.Clear();
        if (_set == null) return;
        foreach (var (k, v) in _set.ParameterDefaults) _parameters[k] = v;
    }

    private void Bind()
    {
        var set = _set;
        if (set == null) { _binding = null; return; }
        var resolved = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        Transform? Resolve(string path)
        {
            if (resolved.TryGetValue(path, out var t)) return t;
            // An empty path is the animator's own transform. Failed lookups are cached as null
            // too, so each path is searched once per Bind.
            t = path.Length == 0 ? Transform : Transform.Find(path);
            resolved[path] = t;
            if (t == null)
            {
                if (_warned.Add((set, path)))
                    Log.Warning($"Animation path '{path}' not found under '{SceneObject.Name}' (set '{set.Name}')");
            }
            else _restPoses.TryAdd(t, new RestPose(t.LocalPosition, t.LocalRotation, t.LocalScale));
            return t;
        }

        // Which channels the whole set animates, per path.
        var setChannels = new Dictionary<string, (bool P, bool R, bool S)>(StringComparer.Ordinal);
        // Merges the channels of all clips per path. If one clip moves and turns "arm" and another
        // only turns it, entering the second restores the arm's position alone.
        foreach (var s in set._states)
            if (s.Clip != null)
                foreach (var c in s.Clip._curves)
                {
                    setChannels.TryGetValue(c.Path, out var f);
                    setChannels[c.Path] = (f.P || c.Position != null, f.R || c.Rotation != null, f.S || c.Scale != null);
                }

        var states = new StateBinding[set._states.Count];
        var exits = new int[set._states.Count];
        int defaultIndex = set.IndexOf(set.DefaultState);
        for (int i = 0; i < states.Length; i++)
        {
            var s = set._states[i];
            var clip = s.Clip;
            var targets = new Transform?[clip?._curves.Count ?? 0];
            for (int j = 0; j < targets.Length; j++) targets[j] = Resolve(clip!._curves[j].Path);
            var restores = new List<RestoreEntry>();
            foreach (var (path, f) in setChannels)
            {
                var own = clip?.FindCurve(path);
                bool p = f.P && own?.Position == null, r = f.R && own?.Rotation == null, sc = f.S && own?.Scale == null;
                if (!(p || r || sc)) continue;
                var t = Resolve(path);
                if (t != null) restores.Add(new RestoreEntry(t, _restPoses[t], p, r, sc));
            }
            states[i] = new StateBinding(clip, targets, restores.ToArray());
            int exit = s.ExitTo != null ? set.IndexOf(s.ExitTo) : defaultIndex;
            if (s.ExitTo != null && exit < 0 && _warned.Add((set, "exit:" + s.ExitTo)))
                Log.Warning($"Animation set '{set.Name}': state '{s.Name}' exits to unknown state '{s.ExitTo}'");
            exits[i] = exit;
        }

        var transitions = set._transitions;
        var targetsOf = new int[transitions.Count];
        var sourcesOf = new int[transitions.Count];
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            targetsOf[i] = set.IndexOf(t.To);
            int source = t.From == null ? -1 : set.IndexOf(t.From);
            // -1 stands for any state and -2 for an unknown name, which must not match as if it
            // were any state.
            sourcesOf[i] = t.From != null && source < 0 ? -2 : source;
            if ((targetsOf[i] < 0 || sourcesOf[i] == -2) && _warned.Add((set, "transition:" + i)))
                Log.Warning($"Animation set '{set.Name}': transition '{t.Trigger}' names an unknown state");
        }

        _binding = new Binding(set, states, exits, defaultIndex, targetsOf, sourcesOf);
    }

    private readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);
    private readonly record struct RestoreEntry(Transform Target, RestPose Pose, bool Position, bool Rotation, bool Scale);
    private readonly record struct StateBinding(AnimationClip? Clip, Transform?[] Targets, RestoreEntry[] Restores);

    private sealed record Binding(AnimationSet Set, StateBinding[] States, int[] ExitTargets, int DefaultIndex,
        int[] TransitionTargets, int[] TransitionSources);
}
