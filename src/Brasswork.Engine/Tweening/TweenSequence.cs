namespace Brasswork.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween: it can loop (Restart or Yoyo;
/// Incremental plays as Restart), be paused, killed or completed, and has its own callbacks. Tweens
/// added to it are driven by it and no longer by the manager. Build it in the frame it is made: once
/// it has begun playing, nothing more can be added. Callbacks run going forwards only (not on the
/// way back of a Yoyo loop); items that fall due in one frame run in order of their start time.
/// Its tweens follow the sequence's clock, pause state and link checks, not their own.
/// </summary>
public readonly struct TweenSequence
{
    public TweenSequence(TweenHandle handle) => Handle = handle;

    public TweenHandle Handle { get; }

    public static implicit operator TweenHandle(TweenSequence s) => s.Handle;

    /// <summary>Adds the tween after everything added so far.</summary>
    public TweenSequence Append(TweenHandle tween)
    {
        if (Editable() is { } s && Adoptable(s, tween) is { } child)
        {
            double at = s.Duration;
            Add(s, child, at);
        }
        return this;
    }

    /// <summary>Adds the tween to start together with the previously added one.</summary>
    public TweenSequence Join(TweenHandle tween)
    {
        if (Editable() is { } s && Adoptable(s, tween) is { } child) Add(s, child, s.LastAddedStart);
        return this;
    }

    /// <summary>Adds the tween to start at <paramref name="at"/> seconds into the sequence.</summary>
    public TweenSequence Insert(float at, TweenHandle tween)
    {
        if (Editable() is { } s && Adoptable(s, tween) is { } child) Add(s, child, Clean(at));
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (Editable() is { } s) s.Duration += Clean(seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        if (Editable() is { } s) AddCallback(s, s.Duration, callback);
        return this;
    }

    public TweenSequence InsertCallback(float at, Action callback)
    {
        if (Editable() is { } s)
        {
            float when = Clean(at);
            AddCallback(s, when, callback);
            if (when > s.Duration) s.Duration = when;
        }
        return this;
    }

    // Handle forwards, so a sequence can be set up in one fluent chain.
    public bool IsActive => Handle.IsActive;
    public bool IsPlaying => Handle.IsPlaying;
    public bool IsComplete => Handle.IsComplete;
    public float Elapsed => Handle.Elapsed;
    public float Duration => Handle.Duration;
    public TweenSequence SetLoops(int count, LoopType type = LoopType.Restart) { Handle.SetLoops(count, type); return this; }
    public TweenSequence SetDelay(float seconds) { Handle.SetDelay(seconds); return this; }
    public TweenSequence SetUpdate(TweenClock clock) { Handle.SetUpdate(clock); return this; }
    public TweenSequence SetTarget(object? target) { Handle.SetTarget(target); return this; }
    public TweenSequence SetLink(SceneObject? owner) { Handle.SetLink(owner); return this; }
    public TweenSequence SetId(object? id) { Handle.SetId(id); return this; }
    public TweenSequence OnComplete(Action? action) { Handle.OnComplete(action); return this; }
    public TweenSequence OnUpdate(Action? action) { Handle.OnUpdate(action); return this; }
    public TweenSequence OnKill(Action? action) { Handle.OnKill(action); return this; }
    public TweenSequence Pause() { Handle.Pause(); return this; }
    public TweenSequence Play() { Handle.Play(); return this; }
    public void Kill(bool complete = false) => Handle.Kill(complete);
    public void Complete() => Handle.Complete();

    // ------------------------------------------------------------------ building

    private static float Clean(float seconds) => float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;

    private Tween? Editable()
    {
        if (Handle.Live is not { Killed: false, IsSequence: true } s) return null;
        if (s.Locked)
        {
            Log.Warning("A sequence cannot be changed once it has begun playing");
            return null;
        }
        return s;
    }

    private static Tween? Adoptable(Tween sequence, TweenHandle handle)
    {
        var t = handle.Live;
        if (t == null || t.Killed)
        {
            Log.Warning("A sequence was given a tween that has already ended");
            return null;
        }
        if (t == sequence || t.Parent != null || t.Manager != sequence.Manager || IsAncestor(t, sequence))
        {
            Log.Warning("A tween can belong to one sequence only");
            return null;
        }
        if (t.Started)
        {
            Log.Warning("A tween that has already begun cannot join a sequence");
            return null;
        }
        return t;
    }

    private static bool IsAncestor(Tween candidate, Tween of)
    {
        for (var p = of.Parent; p != null; p = p.Parent)
            if (p == candidate) return true;
        return false;
    }

    private static void Add(Tween s, Tween child, double at)
    {
        if (child.Loops < 0)
        {
            Log.Warning("A tween inside a sequence cannot loop forever; it plays once");
            child.Loops = 1;
        }
        child.Manager.Detach(child);
        child.Parent = s;
        child.Playing = true;
        s.Items.Add(new SequenceItem { Start = at, Tween = child, Generation = child.Generation });
        s.LastAddedStart = at;
        float end = (float)(at + child.Length);
        if (end > s.Duration) s.Duration = end;
    }

    private static void AddCallback(Tween s, double at, Action callback)
    {
        if (callback == null) return;
        s.Items.Add(new SequenceItem { Start = at, Callback = callback });
    }
}
