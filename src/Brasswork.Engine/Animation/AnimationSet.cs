namespace Brasswork.Engine;

/// <summary>One state of an animation set: a clip played at a speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>Null plays nothing (an empty pose that ends at once).</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Playback speed of the clip; negative values count as 0.</summary>
    public float Speed { get; set; }
    /// <summary>Null follows the clip's wrap; true or false overrides it.</summary>
    public bool? Loop { get; set; }
    /// <summary>When a non-looping pass ends: the state to go to; null means the default state.</summary>
    public string? ExitTo { get; set; }
    /// <summary>Stay on the last pose when the pass ends instead of leaving (the default state always does).</summary>
    public bool HoldAtEnd { get; set; }

    public bool IsLooping => Loop ?? Clip?.IsLooping ?? false;
    public float Length => Clip?.Length ?? 0f;

    public override string ToString() => Name;
}

public enum AnimationConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter (bools are 1 or 0, integers and floats their value).</summary>
public readonly record struct AnimationCondition(string Parameter, AnimationConditionMode Mode, float Threshold = 0f)
{
    internal bool Holds(float value) => Mode switch
    {
        AnimationConditionMode.If => value != 0f,
        AnimationConditionMode.IfNot => value == 0f,
        AnimationConditionMode.Greater => value > Threshold,
        AnimationConditionMode.Less => value < Threshold,
        AnimationConditionMode.Equals => value == Threshold,
        AnimationConditionMode.NotEqual => value != Threshold,
        _ => false,
    };
}

/// <summary>
/// A move to <see cref="To"/> from <see cref="From"/> (null: any state) when the trigger is set
/// and every condition holds. A transition without a trigger fires whenever its conditions hold,
/// but never into the state that is already playing.
/// </summary>
public sealed class AnimationTransition
{
    internal AnimationTransition(string? from, string? trigger, string to, AnimationCondition[] conditions)
    {
        From = from;
        Trigger = trigger;
        To = to;
        _conditions = conditions;
    }

    internal readonly AnimationCondition[] _conditions;

    public string? From { get; }
    public string? Trigger { get; }
    public string To { get; }
    public IReadOnlyList<AnimationCondition> Conditions => _conditions;
    /// <summary>A trigger into the playing state restarts it (a second shot replays the shot).</summary>
    public bool CanTransitionToSelf { get; set; } = true;
    /// <summary>Normalized start time in the target state.</summary>
    public float TargetNormalizedTime { get; set; }
}

/// <summary>
/// The swappable controller of an animator: named states, a default state, trigger and condition
/// transitions, and parameter defaults. Sets are assets: build once, share between animators.
/// </summary>
public sealed class AnimationSet
{
    internal readonly List<AnimationState> _states = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    internal readonly List<AnimationTransition> _transitions = [];
    private readonly Dictionary<string, float> _parameterDefaults = new(StringComparer.Ordinal);
    private string? _defaultState;

    public AnimationSet(string name) => Name = name ?? string.Empty;

    public string Name { get; }
    public IReadOnlyList<AnimationState> States => _states;
    public IReadOnlyList<AnimationTransition> Transitions => _transitions;
    public IReadOnlyDictionary<string, float> ParameterDefaults => _parameterDefaults;
    internal bool HasConditionTransitions { get; private set; }

    /// <summary>The state played first and returned to after a pass ends; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set => _defaultState = value;
    }

    /// <summary>Adds a state, or replaces the clip and speed of one with the same name.</summary>
    public AnimationSet AddState(string name, AnimationClip? clip, float speed = 1f, Action<AnimationState>? configure = null)
    {
        name ??= string.Empty;
        if (!float.IsFinite(speed)) speed = 1f;
        AnimationState state;
        if (_index.TryGetValue(name, out int i))
        {
            state = _states[i];
            state.Clip = clip;
            state.Speed = speed;
        }
        else
        {
            state = new AnimationState(name, clip, speed);
            _index[name] = _states.Count;
            _states.Add(state);
        }
        configure?.Invoke(state);
        return this;
    }

    public AnimationState? GetState(string name) => name != null && _index.TryGetValue(name, out int i) ? _states[i] : null;
    internal int IndexOf(string? name) => name != null && _index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>From any state: the trigger plays the target state.</summary>
    public AnimationSet AddTrigger(string trigger, string toState, params AnimationCondition[] conditions) =>
        AddTransition(null, trigger, toState, conditions);

    public AnimationSet AddTransition(string? fromState, string? trigger, string toState, params AnimationCondition[] conditions)
    {
        CreateTransition(fromState, trigger, toState, conditions);
        return this;
    }

    /// <summary>Adds a transition and returns it for further settings.</summary>
    public AnimationTransition CreateTransition(string? fromState, string? trigger, string toState, params AnimationCondition[] conditions)
    {
        var t = new AnimationTransition(fromState, string.IsNullOrEmpty(trigger) ? null : trigger, toState ?? string.Empty, conditions ?? []);
        if (t.Trigger == null) HasConditionTransitions = true;
        _transitions.Add(t);
        return t;
    }

    public AnimationSet AddBool(string name, bool initial = false) => AddParameter(name, initial ? 1f : 0f);
    public AnimationSet AddInteger(string name, int initial = 0) => AddParameter(name, initial);
    public AnimationSet AddFloat(string name, float initial = 0f) => AddParameter(name, initial);

    private AnimationSet AddParameter(string name, float value)
    {
        _parameterDefaults[name ?? string.Empty] = value;
        return this;
    }

    /// <summary>Every path animated by any clip of the set.</summary>
    public IEnumerable<string> AnimatedPaths()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _states)
            if (s.Clip != null)
                foreach (var c in s.Clip.Curves)
                    if (seen.Add(c.Path)) yield return c.Path;
    }

    public override string ToString() => Name;
}
