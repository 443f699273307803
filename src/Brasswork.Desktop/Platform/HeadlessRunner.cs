using System.Diagnostics;
using Brasswork.Desktop.Cli;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// Runs the engine's frame loop with no window, sound or GPU with a fixed step of the target
/// frame rate, paced in real time (or as fast as it goes with <c>fast</c>), until the frame budget
/// is used up, the game quits, <paramref name="afterFrame"/> says stop, or it is cancelled.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(Engine.Engine engine, long frames, CancellationToken cancel = default,
        bool fast = false, Func<bool>? afterFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var meter = engine.Get<Engine.FrameRateMeter>();
        double next = 0, frameStart = 0;
        for (long i = 0; frames <= 0 || i < frames; i++)
        {
            if (cancel.IsCancellationRequested || engine.QuitRequested) break;
            // The rate a script's state line reports: real time per frame, pacing included.
            double now = clock.Elapsed.TotalSeconds;
            if (i > 0) meter.AddFrame(now - frameStart);
            frameStart = now;
            int rate = engine.TargetFrameRate > 0 ? engine.TargetFrameRate : 60;
            double dt = 1.0 / rate;
            engine.Step(dt);
            if (afterFrame != null && !afterFrame()) break;
            if (fast) continue;
            next += dt;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell behind: do not race to catch up
        }
        return ExitCodes.Ok;
    }
}
