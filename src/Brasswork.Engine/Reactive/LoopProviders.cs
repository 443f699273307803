/*
 * Drives R3's frame-based and time-based work from the engine loop instead of from system timers.
 * LoopFrameProvider steps its registered items on each Run, and LoopTimeProvider moves a tick
 * counter in Advance and then fires the LoopTimer objects that have fallen due. Callbacks run
 * inside those two calls, and an exception from one is logged so that the others still run.
 * Neither provider locks its lists, so registration and timer changes belong on the thread that
 * drives the loop.
 */
using R3;

namespace Brasswork.Engine;

/// <summary>R3's per-frame work items, run once per engine frame on the main thread.</summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = [];
    private readonly List<IFrameRunnerWorkItem> _added = [];
    private long _frame;
    private bool _running;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        // Items registered by a running item wait in _added, so their first step comes in the next
        // Run and not in the current pass.
        if (_running) _added.Add(callback);
        else _items.Add(callback);
    }

    public int RegisteredCount => _items.Count + _added.Count;

    internal void Run(long frame)
    {
        _frame = frame;
        _running = true;
        try
        {
            int w = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception ex)
                {
                    Log.Error($"Per-frame subscription failed: {ex.Message}");
                    keep = false;
                }
                // Survivors slide down over finished items in the same pass, keeping their order;
                // the leftover tail is cut off after the loop.
                if (keep) _items[w++] = item;
            }
            _items.RemoveRange(w, _items.Count - w);
        }
        finally { _running = false; }
        if (_added.Count > 0)
        {
            _items.AddRange(_added);
            _added.Clear();
        }
    }
}

/// <summary>
/// A clock advanced by the frame loop: game time (scaled, stands still at time scale 0) or real
/// time. R3's timers, intervals and delays made on it fire on the main thread during the frame.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<LoopTimer> _timers = [];
    private long _ticks;

    public LoopTimeProvider(string name) => Name = name;

    public string Name { get; }
    public TimeSpan Elapsed => TimeSpan.FromTicks(_ticks);
    public int ActiveTimerCount => _timers.Count(t => t.Armed);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _ticks;
    public override DateTimeOffset GetUtcNow() => Epoch + TimeSpan.FromTicks(_ticks);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new LoopTimer(this, callback, state);
        _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock and fires each due timer, in due order, as often as it fell due.</summary>
    public void Advance(double seconds)
    {
        // The clock jumps to its final value before any timer fires, so callbacks read the end of
        // the interval, not their own due time. Zero or negative seconds leave it still, yet
        // timers already due still fire.
        if (seconds > 0) _ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        if (_timers.Count == 0) return;
        // The list is searched again after each firing because a callback may add, change or
        // dispose timers. The cap ends a callback chain that keeps falling due; whatever remains
        // is picked up by the next Advance.
        for (int guard = 0; guard < 10_000; guard++)
        {
            LoopTimer? next = null;
            foreach (var t in _timers)
                if (t.Armed && t.Due <= _ticks && (next == null || t.Due < next.Due)) next = t;
            if (next == null) break;
            next.Fire();
        }
        _timers.RemoveAll(t => t.Disposed);
    }

    private sealed class LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long Due;
        public long Period;
        public bool Armed;
        public bool Disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            // A Period of 0 marks a one-shot timer.
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (dueTime == Timeout.InfiniteTimeSpan) { Armed = false; return true; }
            Due = owner._ticks + Math.Max(0, dueTime.Ticks);
            Armed = true;
            return true;
        }

        public void Fire()
        {
            // Rescheduling precedes the callback, so a Change or Dispose made inside it wins.
            // Adding to the old due time avoids drift: with due time and period of 1 s, advancing
            // 3.5 s fires three times and leaves the next at 4 s.
            if (Period > 0) Due += Period;
            else Armed = false;
            try { callback(state); }
            catch (Exception ex) { Log.Error($"Timer callback failed: {ex.Message}"); }
        }

        public void Dispose()
        {
            // Only marks the timer; Advance removes it from the list after its firing loop.
            Disposed = true;
            Armed = false;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
