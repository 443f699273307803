using System.Globalization;

namespace Brasswork.Engine;

/// <summary>The one text form of a log entry shared by the file and console sinks.</summary>
public static class LogLine
{
    /// <summary>"2026-12-22T19:40:01.123Z [Info] text"; the message is kept exactly as given.</summary>
    public static string Format(in LogEntry entry)
    {
        var time = entry.TimeUtc.Kind == DateTimeKind.Local ? entry.TimeUtc.ToUniversalTime() : entry.TimeUtc;
        return time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
            + " [" + LevelName(entry.Level) + "] " + entry.Message;
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };
}
