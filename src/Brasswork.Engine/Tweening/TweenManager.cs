/*
 * Owns the list of top-level tweens and sequences, the pool they return to and the shared channels
 * of relative moves. Rent puts a tween in the list, and Update steps it until it finishes, is
 * killed or throws. Ending a tween leaves its entry in place; Compact, at the end of Update,
 * closes the gaps and recycles the dead. Adding a tween to a sequence detaches it from the list,
 * and it is later recycled together with that sequence.
 */
namespace Brasswork.Engine;

/// <summary>
/// Runs the engine's tweens in the Update phase (after components' Update). Tween objects are pooled:
/// once a tween runs, a frame allocates nothing. Tweens are advanced in creation order; tweens made
/// during the update get their first step in the next frame. Reach it through <see cref="Tweens"/>.
/// </summary>
public sealed class TweenManager : IEngineSystem
{
    private readonly Engine _engine;
    /// <summary>
    /// Holds null where a tween was detached and keeps killed tweens until Compact. A listed
    /// tween's ListIndex is its position here; -1 means a sequence drives it.
    /// </summary>
    private readonly List<Tween?> _active = new(256);
    private readonly Stack<Tween> _pool = new();
    private readonly Dictionary<(Transform, TransformProperty), TweenChannel> _channels = [];
    private readonly Stack<TweenChannel> _channelPool = new();
    private int _count;
    private bool _needsCompact;

    public TweenManager() : this(Engine.Current) { }

    public TweenManager(Engine engine) => _engine = engine;

    /// <summary>Running (or paused) tweens and sequences; tweens inside a sequence are not counted.</summary>
    public int Count => _count;

    /// <summary>Tween objects waiting in the pool for reuse.</summary>
    public int PooledCount => _pool.Count;

    internal bool Rethrow => _engine.ExceptionPolicy == ExceptionPolicy.Throw;

    public void Update()
    {
        var time = _engine.Time;
        double game = time.GameDelta, real = time.UnscaledDeltaTime;
        // Fixing the count here leaves tweens rented by callbacks, at index n and beyond, for the
        // next frame. The list cannot shrink under the loop because removal waits for Compact.
        int n = _active.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (t == null || t.Killed || !t.Playing) continue;
                if (t.LinkDestroyed)
                {
                    t.Kill();
                    continue;
                }
                double dt = t.Clock == TweenClock.Real ? real : game;
                // A tween that has not started still gets its first step at zero delta.
                if (dt <= 0 && t.Started) continue; // nothing moves; leave the value to other writers
                try
                {
                    if (t.Advance(dt)) t.Finish();
                }
                catch (Exception ex)
                {
                    Fail(t, ex);
                    // Leaving here skips the remaining tweens for this frame, but the finally
                    // block still compacts.
                    if (Rethrow) throw;
                }
            }
        }
        finally
        {
            Compact();
        }
    }

    // ------------------------------------------------------------------ creation and ending

    internal Tween Rent(TweenKind kind, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween(this);
        t.Alive = true;
        t.Playing = true;
        t.Kind = kind;
        // NaN, infinite and negative durations become 0.
        t.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        t.ListIndex = _active.Count;
        _active.Add(t);
        _count++;
        return t;
    }

    /// <summary>The tween now belongs to a sequence, which drives it.</summary>
    internal void Detach(Tween t)
    {
        if (t.ListIndex < 0) return;
        // Nulling the slot instead of removing it keeps the other tweens' ListIndex and a running
        // Update loop valid.
        _active[t.ListIndex] = null;
        t.ListIndex = -1;
        _count--;
        _needsCompact = true;
    }

    internal void OnKilled(Tween t)
    {
        // A detached tween was already subtracted in Detach, so it must not be counted down twice.
        if (t.ListIndex >= 0) _count--;
        _needsCompact = true;
    }

    /// <summary>A callback or setter threw: the tween is stopped and the failure logged.</summary>
    internal void Fail(Tween t, Exception ex)
    {
        Report(t, ex);
        // A failure inside nested sequences ends the outermost one, not just the failing child.
        var top = t;
        while (top.Parent != null) top = top.Parent;
        try { top.Kill(); }
        catch (Exception inner) when (!Rethrow) { Report(top, inner); }
    }

    internal void Report(Tween t, Exception ex)
    {
        string name = t.Id != null ? $" '{t.Id}'" : t.Target != null ? $" on {t.Target}" : "";
        Log.Error($"Tween{name} stopped: {ex.GetType().Name}: {ex.Message}");
    }

    /// <summary>
    /// Slides survivors down in order: [A, null, killed B, C] becomes [A, C], C's ListIndex goes
    /// from 3 to 1, and the last two slots are cut.
    /// </summary>
    private void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t == null) continue;
            if (t.Killed)
            {
                Recycle(t);
                continue;
            }
            _active[w] = t;
            t.ListIndex = w;
            w++;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private void Recycle(Tween t)
    {
        for (int i = 0; i < t.Items.Count; i++)
        {
            var item = t.Items[i];
            // The generation and parent checks skip a child object that has since been reused
            // elsewhere.
            if (item.Tween != null && item.Tween.Generation == item.Generation && item.Tween.Parent == t)
            {
                item.Tween.Killed = true;
                Recycle(item.Tween);
            }
        }
        // Must come before Reset, because the channel's key is read from the tween's Transform and
        // Property.
        if (t.Channel != null) ReleaseChannel(t);
        t.Reset();
        _pool.Push(t);
    }

    // ------------------------------------------------------------------ channels of relative moves

    internal TweenChannel AcquireChannel(Transform transform, TransformProperty property)
    {
        var key = (transform, property);
        if (!_channels.TryGetValue(key, out var channel))
        {
            channel = _channelPool.Count > 0 ? _channelPool.Pop() : new TweenChannel();
            _channels[key] = channel;
        }
        channel.Users++;
        return channel;
    }

    private void ReleaseChannel(Tween t)
    {
        var channel = t.Channel!;
        // With two users, the first release only lowers the count to 1; the second drops the key
        // and pools the channel.
        if (--channel.Users > 0) return;
        _channels.Remove((t.Transform!, t.Property));
        // AcquireChannel does not clear the sum, so it has to be zero before pooling.
        channel.RelativeSum = default;
        _channelPool.Push(channel);
    }

    // ------------------------------------------------------------------ queries

    internal int KillWhere(object? target, object? id, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null || t.Killed) continue;
            // A null filter matches everything, so passing null for both kills the whole list.
            // Targets compare by reference, ids by Equals.
            if (target != null && !ReferenceEquals(t.Target, target)) continue;
            if (id != null && !Equals(t.Id, id)) continue;
            new TweenHandle(t).Kill(complete);
            killed++;
        }
        return killed;
    }

    internal bool Any(object target)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i] is { Killed: false } t && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
