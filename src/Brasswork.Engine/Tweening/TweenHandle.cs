namespace Brasswork.Engine;

/// <summary>
/// Handle to a running tween or sequence. Tween objects are pooled: once the tween has ended and its
/// object is reused, the handle goes stale and every call on it does nothing (queries answer
/// false / 0). <c>default(TweenHandle)</c> is such a harmless empty handle.
/// Fluent setters are meant for the moment of creation; change timing before adding a tween to a sequence.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _generation;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    internal Tween? Live => _tween != null && _tween.Generation == _generation && _tween.Alive ? _tween : null;

    private Tween? Open => Live is { Killed: false } t ? t : null;

    /// <summary>Not yet ended (playing, paused or waiting out its delay).</summary>
    public bool IsActive => Open != null;

    public bool IsPlaying => Open is { Playing: true };

    /// <summary>Ran to its end (true until the pooled object is reused; use OnComplete to react).</summary>
    public bool IsComplete => Live is { CompletedPass: true };

    /// <summary>Seconds played after the delay, over all loops so far.</summary>
    public float Elapsed => Live is { } t ? (float)Math.Clamp(t.Time - t.Delay, 0, Math.Max(0, t.Length - t.Delay)) : 0f;

    /// <summary>Seconds of one cycle (without delay and loops).</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Delay plus all cycles; infinity when looping forever.</summary>
    public double TotalDuration => Live?.Length ?? 0;

    public object? Target => Live?.Target;
    public object? Id => Live?.Id;

    // ------------------------------------------------------------------ control

    public TweenHandle Pause()
    {
        if (Open is { } t) t.Playing = false;
        return this;
    }

    public TweenHandle Play()
    {
        if (Open is { } t) t.Playing = true;
        return this;
    }

    /// <summary>Ends the tween where it stands (OnKill runs); with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (Open is not { } t) return;
        if (complete)
        {
            Complete();
            return;
        }
        Guard(t, static x => x.Kill());
    }

    /// <summary>Jumps to the end value (the end of the current cycle when looping forever), runs OnComplete, then ends.</summary>
    public void Complete()
    {
        if (Open is not { } t) return;
        if (t.Parent != null)
        {
            Log.Warning("A tween inside a sequence is completed by its sequence");
            return;
        }
        Guard(t, static x =>
        {
            x.RenderEnd();
            x.Finish();
        });
    }

    private static void Guard(Tween t, Action<Tween> action)
    {
        try { action(t); }
        catch (Exception ex)
        {
            t.Manager.Fail(t, ex);
            if (t.Manager.Rethrow) throw;
        }
    }

    // ------------------------------------------------------------------ settings

    /// <summary>Easing of each cycle; sequences play their timeline linearly and ignore it.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (Open is { } t) t.Ease = ease;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        if (Open is { } t) t.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Number of cycles (-1 = forever; 0 counts as 1).</summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Open is not { } t) return this;
        if (count < 0 && t.Parent != null)
        {
            Log.Warning("A tween inside a sequence cannot loop forever; it plays once");
            count = 1;
        }
        t.Loops = count < 0 ? -1 : Math.Max(1, count);
        t.LoopType = type;
        return this;
    }

    /// <summary>The end value becomes an offset from the start value. Relative moves add to each other.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Open is not { } t) return this;
        if (t.Started)
        {
            Log.Warning("SetRelative has no effect on a tween that has already started");
            return this;
        }
        t.Relative = relative;
        return this;
    }

    public TweenHandle SetUpdate(TweenClock clock)
    {
        if (Open is { } t) t.Clock = clock;
        return this;
    }

    /// <summary>The object this tween animates, for <see cref="Tweens.KillAll(object, bool)"/>. A scene object,
    /// transform or component target also links the tween to it (see <see cref="SetLink"/>).</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Open is not { } t) return this;
        t.Target = target;
        switch (target)
        {
            case SceneObject o: t.Link = o; break;
            case Transform tr: t.Link = tr.SceneObject; break;
            case Component c: t.LinkComponent = c; break;
        }
        return this;
    }

    /// <summary>The tween is killed (without completing) once this object is destroyed.</summary>
    public TweenHandle SetLink(SceneObject? owner)
    {
        if (Open is { } t) t.Link = owner;
        return this;
    }

    /// <summary>The tween is killed (without completing) once this component is destroyed.</summary>
    public TweenHandle SetLink(Component? owner)
    {
        if (Open is { } t) t.LinkComponent = owner;
        return this;
    }

    public TweenHandle SetId(object? id)
    {
        if (Open is { } t) t.Id = id;
        return this;
    }

    /// <summary>Runs once when the last cycle ends, or on <see cref="Complete"/>; not when killed.</summary>
    public TweenHandle OnComplete(Action? action)
    {
        if (Open is { } t) t.OnCompleteAction = action;
        return this;
    }

    /// <summary>Runs after each step that changed the value.</summary>
    public TweenHandle OnUpdate(Action? action)
    {
        if (Open is { } t) t.OnUpdateAction = action;
        return this;
    }

    /// <summary>Runs once whenever the tween ends: after OnComplete, when killed, or when its link is destroyed.</summary>
    public TweenHandle OnKill(Action? action)
    {
        if (Open is { } t) t.OnKillAction = action;
        return this;
    }

    // ------------------------------------------------------------------ equality

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_tween, _generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
