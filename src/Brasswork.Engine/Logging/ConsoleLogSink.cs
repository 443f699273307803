namespace Brasswork.Engine;

/// <summary>Info lines go to stdout, warnings and errors to stderr, in the file sink's line form.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter _out;
    private readonly TextWriter _error;

    public ConsoleLogSink() : this(Console.Out, Console.Error) { }

    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        _out = output;
        _error = error;
    }

    public void Write(in LogEntry entry)
    {
        var line = LogLine.Format(entry);
        lock (_gate)
        {
            var target = entry.Level == LogLevel.Info ? _out : _error;
            target.WriteLine(line);
            target.Flush();
        }
    }
}
