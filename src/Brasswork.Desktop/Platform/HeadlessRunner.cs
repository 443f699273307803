using System.Diagnostics;
using Brasswork.Desktop.Cli;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// Runs the engine's frame loop with no window, sound or GPU, paced at the target frame rate
/// with a fixed step, until the frame budget is used up or the game quits.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(Engine.Engine engine, long frames, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (long i = 0; frames <= 0 || i < frames; i++)
        {
            if (cancel.IsCancellationRequested || engine.QuitRequested) break;
            int rate = engine.TargetFrameRate > 0 ? engine.TargetFrameRate : 60;
            double dt = 1.0 / rate;
            engine.Step(dt);
            next += dt;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell behind: do not race to catch up
        }
        return ExitCodes.Ok;
    }
}
