namespace Brasswork.Engine;

/// <summary>
/// Keeps every entry in memory, for tests. Safe to write from any thread.
/// <see cref="Attach"/> adds a new sink to <see cref="Log"/> and removes it again on dispose.
/// </summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];
    private bool _attached;

    public static CaptureLogSink Attach()
    {
        var sink = new CaptureLogSink { _attached = true };
        Log.AddSink(sink);
        return sink;
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The message texts, in the order they were written.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _entries.Select(e => e.Message).ToArray(); }
    }

    /// <summary>True if any message contains <paramref name="text"/> (ordinal comparison).</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>True if any message of the given level contains <paramref name="text"/>.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate) return _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose()
    {
        if (_attached) Log.RemoveSink(this);
        _attached = false;
    }
}
