namespace Brasswork.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line handed to every sink. Texts are behaviour: sinks keep them exactly as given.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide log. Game code writes through it; sinks (file, console, test capture) are
/// attached by whoever hosts the engine. Writing never throws: a failing sink is dropped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, DateTime.UtcNow);
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { RemoveSink(sink); }
        }
    }
}
