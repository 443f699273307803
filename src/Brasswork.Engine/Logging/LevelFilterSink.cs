namespace Brasswork.Engine;

/// <summary>Passes on only entries at or above a level (the console while playing: warnings and errors).</summary>
public sealed class LevelFilterSink(ILogSink inner, LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= minimum) inner.Write(entry);
    }
}
