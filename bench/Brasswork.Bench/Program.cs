/*
 * Runs the benchmarks named on the command line, in the order given and in one process. Main
 * checks the names against Cases and then calls the action stored for each. Measure.Loop is the
 * shared timer for work that can be called as a plain step. FrameBench uses it on the engine's
 * step, with a scene full of spinning objects and looping tweens.
 */
using System.Diagnostics;
using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Bench;

/// <summary>
/// Benchmark runner: <c>dotnet run -c Release --project bench/Brasswork.Bench -- &lt;case&gt; [...]</c>.
/// Add a case by adding a line to <see cref="Cases"/>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Names match in any letter case. Where a Run takes an argument, as for the phases and
    /// multisampled cases, a lambda supplies it.
    /// </summary>
    private static readonly Dictionary<string, (string About, Action Run)> Cases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frame"] = ("whole frames: 2000 updating objects and 1000 looping tweens", FrameBench.Run),
        ["tweens"] = ("same as frame", FrameBench.Run),
        ["physics"] = ("ray casts against 500 colliders and a settling pile of bodies", PhysicsBench.Run),
        ["ui"] = ("pointer routing over 500 UI elements", UiBench.Run),
        ["save"] = ("storing and loading a full progress record", () => SaveBench.Run()),
        ["render"] = ("the real frame against a plain raylib loop drawing the same picture: grid and range scenes, low and high quality", RenderBench.Run),
        ["render-phases"] = ("where the render bench's frames go: shadow map, clear, opaque, sky, post, UI, present (GPU drained at each)", () => RenderBench.Run(phases: true)),
        ["game-scene"] = ("the real game scene in a window, shop and every range, low and high, against a plain raylib loop drawing the same picture", () => GameSceneBench.Run()),
        ["game-scene-phases"] = ("where the game scene's frames go: step, shadow map, clear, opaque, sky, post, UI, present (GPU drained at each)", () => GameSceneBench.Run(phases: true)),
        ["game"] = ("the real game booted headless to the menu, idle frames", GameFrameBench.Run),
        ["post"] = ("post pass cost on the render showcase: empty, straight, High, Low", () => PostBench.Run(multisampled: false)),
        ["post-msaa"] = ("the same in a window with the 4x multisampling hint", () => PostBench.Run(multisampled: true)),
        ["animation"] = ("50 animated objects with 3-5 animated child paths", AnimationBench.Run),
        ["patterns"] = ("making every surface pattern's detail map", PatternBench.Run),
        ["bake"] = ("light bake of a typical range (floor, walls, 6 benches, 15 stands, sun and 4 lamps)", BakeBench.Run),
    };

    public static int Main(string[] args)
    {
        // All names are checked before the first case starts, so "ui nope" prints the usage, runs
        // nothing and returns 1. No arguments at all count as asking for help and return 0.
        if (args.Length == 0 || !args.All(Cases.ContainsKey))
        {
            Console.WriteLine("usage: Brasswork.Bench <case> [<case> ...]");
            foreach (var (name, c) in Cases) Console.WriteLine($"  {name,-10} {c.About}");
            return args.Length == 0 ? 0 : 1;
        }
        // A name given twice runs twice. An exception from one case ends the run, and the cases
        // after it are not reached.
        foreach (var name in args) Cases[name].Run();
        return 0;
    }
}

/// <summary>Shared measuring: warm up, then mean time and allocated bytes per call of one step.</summary>
public static class Measure
{
    /// <summary>
    /// Expects a count above zero, since both totals are divided by it. Allocation is counted for
    /// the calling thread only, so work a step hands to other threads shows up in the time at most.
    /// </summary>
    public static (double MsPerCall, double BytesPerCall) Loop(Action step, int warmup, int count)
    {
        for (int i = 0; i < warmup; i++) step();
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they held, so that garbage from the warm-up is not charged
        // to the measured calls.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) step();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds / count, (double)allocated / count);
    }
}

public static class FrameBench
{
    /// <summary>
    /// Must be at least TweenCount, because the odd-numbered tweens pick their object by index from
    /// the scene's roots.
    /// </summary>
    private const int Objects = 2000;
    private const int TweenCount = 1000;

    public static void Run()
    {
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var values = new float[TweenCount];
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject($"spinner {i}");
            // Lays the objects out in rows of 50: number 123 goes to x 23, y 2.
            o.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            o.AddComponent<Spinner>();
        }
        var roots = engine.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < TweenCount; i++)
        {
            // Even numbers tween a plain float and odd ones move an object, 500 of each.
            if ((i & 1) == 0)
            {
                // A for loop has one variable shared by all its lambdas. Without this copy each
                // callback would use the final value of i, 1000, which is past the end of the
                // array.
                int slot = i;
                // Durations run from 0.5 to 1.1 in seven steps (tween 8 gets 0.6), so the tweens
                // don't all turn round in the same frame.
                Tweens.Float(0, 1, 0.5f + i % 7 * 0.1f, v => values[slot] = v)
                    .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
            else
            {
                var t = roots[i].Transform;
                t.LocalMoveTo(t.LocalPosition + new Vector3(0, 0, 5), 0.75f + i % 5 * 0.1f)
                    .SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
            }
        }

        // The 500 warm-up steps make about 8.3 seconds of game time, several times the longest
        // tween, so the loops have come round before timing starts.
        var (ms, bytes) = Measure.Loop(() => engine.Step(1.0 / 60.0), warmup: 500, count: 2000);
        int running = Tweens.Count;
        Console.WriteLine($"frame: {ms:0.000} ms/frame, {bytes:0} bytes/frame ({engine.UpdatingComponentCount} objects, {running} tweens)");
    }

    private sealed class Spinner : Component
    {
        private static readonly Vector3 Step = new(0, 1.5f, 0);

        /// <summary>
        /// Turns by a fixed amount whatever the time step, which keeps the work per object the same
        /// in each frame.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(Step);
    }
}
