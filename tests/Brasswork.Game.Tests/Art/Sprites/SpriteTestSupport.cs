/*
 * Collects log entries from construction until disposal, so a test can check what was reported.
 */
using Brasswork.Engine;

namespace Brasswork.Game.Tests.Art.Sprites;

internal sealed class LogCapture : ILogSink, IDisposable
{
    public List<LogEntry> Entries { get; } = [];

    public LogCapture() => Log.AddSink(this);

    public void Write(in LogEntry entry) => Entries.Add(entry);

    public void Dispose() => Log.RemoveSink(this);
}
