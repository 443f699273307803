/*
 * Supports the animation tests, and the audio tests borrow its log capture. A test creates an
 * engine through the fixture first, then builds scene objects and moves time only by stepping. The
 * log capture and the event recorder fill public lists as the engine calls them, and the tests
 * read those lists afterwards.
 */
using System.Numerics;

namespace Brasswork.Engine.Tests.Animation;

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<LogEntry> Entries = [];
    /// <summary>
    /// Registers with the process-wide log, so the capture must be disposed or it keeps collecting
    /// lines from later tests.
    /// </summary>
    public LogCapture() => Log.AddSink(this);
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public void Dispose() => Log.RemoveSink(this);
    public int Count(LogLevel level, string containing) =>
        Entries.Count(e => e.Level == level && e.Message.Contains(containing, StringComparison.Ordinal));
}

/// <summary>Records every clip event that reaches its object.</summary>
internal sealed class EventRecorder : Component, IAnimationEventReceiver
{
    public readonly List<(string Name, long Frame)> Received = [];
    public Action<AnimationEvent>? OnEvent;

    public void OnAnimationEvent(AnimationEvent e)
    {
        // The event is stored before the hook runs, so an event whose hook changes the animator's
        // state still counts as received.
        Received.Add((e.Name, Engine.Current.Time.FrameCount));
        OnEvent?.Invoke(e);
    }

    public int CountOf(string name) => Received.Count(r => r.Name == name);
}

internal static class AnimFixture
{
    /// <summary>
    /// Every test step stays explicit, and the throw policy is chosen so that an exception inside a
    /// component fails the test.
    /// </summary>
    public static Engine NewEngine() =>
        new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw, MaxDeltaTime = 1.0 });

    /// <summary>A weapon-like object with a slide, a hammer and a magazine holding a bullet.</summary>
    public static SceneObject Gun(string name = "Gun")
    {
        var root = new SceneObject(name);
        new SceneObject("Slide", root);
        new SceneObject("Hammer", root);
        var mag = new SceneObject("Mag", root);
        new SceneObject("Bullet", mag);
        return root;
    }

    /// <summary>
    /// The path is relative to the object, as in "Mag/Bullet". A misspelt path gives null here and
    /// fails where the result is used.
    /// </summary>
    public static Transform Child(this SceneObject o, string path) => o.Transform.Find(path)!;

    public static void Run(this Engine engine, double dt, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }

    public static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
