/*
 * Delivers log entries to the console, split by level between two streams, and to a size-limited
 * file. TryOpen yields the file sink, or null when the file cannot be opened. Reaching the limit
 * and Dispose both null the writer, after which Write does nothing.
 */
using Brasswork.Engine;

namespace Brasswork.Desktop.Platform;

/// <summary>Info to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public ConsoleLogSink(TextWriter? output = null, TextWriter? error = null)
    {
        // Console.Out is read once here, so a later Console.SetOut does not redirect this sink.
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        if (entry.Level == LogLevel.Info) _out.WriteLine(entry.Message);
        else _err.WriteLine($"{(entry.Level == LogLevel.Warning ? "warning" : "error")}: {entry.Message}");
    }
}

/// <summary>
/// The run's log in the data folder, started afresh each run. Bounded so that a message in a
/// per-frame loop cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long MaxBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Guards _writer and _written, so Write cannot use a writer while Dispose closes it.
    /// </summary>
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _written;

    public string Path { get; }

    private FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public static FileLogSink? TryOpen(string path)
    {
        try
        {
            // Create empties an existing file, and AutoFlush gets each line out even if the
            // process ends without Dispose.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FileLogSink(path, new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the log file {path}: {ex.Message}");
            return null;
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            var line = $"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Message}";
            _written += line.Length + 1;
            // The line that crosses the limit is itself dropped: at 8,388,600 counted, a
            // 20-character line makes 8,388,621, over 8,388,608, so only the closing notice is
            // written.
            if (_written > MaxBytes)
            {
                _writer.WriteLine("log file full: later lines are dropped");
                _writer.Dispose();
                _writer = null;
                return;
            }
            _writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
