/*
 * Gives the tween tests a private engine, a manual frame loop and a log capture. The static Tweens
 * and Time used by the tests act on the engine built here.
 */
namespace Brasswork.Engine.Tests.Tweening;

/// <summary>One engine per test, stepped by hand with a fixed frame time.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const double Frame = 1.0 / 60.0;
    protected readonly Engine Engine;
    protected readonly LogCapture Logs = new();

    protected TweenTestBase(ExceptionPolicy policy = ExceptionPolicy.Throw)
    {
        Engine = new Engine(new EngineOptions { ExceptionPolicy = policy });
        Log.AddSink(Logs);
    }

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    protected void Run(double seconds, double frame = Frame)
    {
        // Rounds because the quotient can land just below a whole number, where a bare cast would
        // drop a frame.
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Engine.Step(frame);
    }

    /// <summary>
    /// The static Log would go on writing to this capture if the sink stayed registered.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Engine.Dispose();
    }

    protected sealed class LogCapture : ILogSink
    {
        public readonly List<LogEntry> Entries = [];
        public void Write(in LogEntry entry) => Entries.Add(entry);
        /// <summary>
        /// Filtered anew on each enumeration, so it includes entries written later.
        /// </summary>
        public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    }
}
