/*
 * Times the post pass by running a series of renderers, one after another, in a single uncapped
 * window over a single engine, so the figures can be subtracted from each other. Run builds the
 * scene, opens the window and gives each renderer to Measure, which drives the window's loop and
 * times every turn of it. A renderer must be loaded with the window before it is measured; Empty
 * is the exception, as its Load does nothing. Nothing is printed until all the measurements are
 * done.
 */
using System.Diagnostics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;

namespace Brasswork.Bench;

/// <summary>
/// Frame cost of the post pass on the render showcase at 1280×720, free-running, median frame: an empty frame,
/// the scene drawn straight into the window, through the post pass (High) and with the composite
/// in Low (which draws straight); then the pass alone in variants, to see what each part costs. With
/// <c>multisampled</c> the window is opened with the 4x multisampling hint, to show what that
/// hint alone costs every frame.
/// </summary>
public static class PostBench
{
    /// <summary>
    /// Both spans apply to each call of Measure: frames in the first second are thrown away, then
    /// three seconds are recorded.
    /// </summary>
    private const double WarmupSeconds = 1.0, MeasureSeconds = 3;

    public static void Run(bool multisampled)
    {
        // Using declarations are disposed in reverse order, so the display outlives the engine and
        // the window that are opened after it.
        using var display = OwnDisplay.StartIfNeeded();
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(1280, 720);
        new DuskRangeScene().Build(engine.Scenes.ActiveScene);
        // Gives the window a data folder of its own for this run. The window is declared inside
        // the try, so it is closed before the finally block deletes the folder.
        var folder = Directory.CreateTempSubdirectory("brasswork-bench-").FullName;
        try
        {
            using var window = GameWindow.TryOpen(new WindowSettings
            {
                Size = new WindowSize(1280, 720), DataFolder = folder, Multisample = multisampled,
            }, out var error);
            if (window == null)
            {
                // Returning from here still passes through the finally block, so the temporary
                // folder goes even when no window opens.
                Console.WriteLine($"post: no window ({error})");
                return;
            }
            window.TargetFrameRate = 0;
            string label = multisampled ? "4x multisampled window" : "plain window";

            using var empty = new Empty();
            // The floor under all the other figures: the engine step and the window's own loop
            // with next to nothing drawn.
            var (emptyMs, _) = Measure(window, engine, empty);

            // The pass alone, over a cleared picture: the scene's own cost out of the way.
            using var passOnly = new PassOnly(PostSettings.High);
            passOnly.Load(window);
            var (passHighMs, _) = Measure(window, engine, passOnly);
            using var copyOnly = new PassOnly(new PostSettings(false, 2, false, 0, 0));
            copyOnly.Load(window);
            var (copyMs, _) = Measure(window, engine, copyOnly);
            using var fxaaOnly = new PassOnly(PostSettings.High with { Bloom = false });
            fxaaOnly.Load(window);
            var (fxaaMs, _) = Measure(window, engine, fxaaOnly);
            // Differs from the variant above in FxaaSteps alone, so the gap between the two times
            // is the price of the extra reach.
            using var shortFxaa = new PassOnly(PostSettings.High with { Bloom = false, FxaaSteps = 4 });
            shortFxaa.Load(window);
            var (shortMs, _) = Measure(window, engine, shortFxaa);

            var direct = new SceneRenderer();
            direct.Load(window);
            var (directMs, _) = Measure(window, engine, direct);
            // Disposed at once, not at the end of Run, so that this scene renderer is gone before
            // the composite loads another.
            direct.Dispose();

            using var composite = new CompositeRenderer(new SceneRenderer());
            composite.Load(window);
            var graphics = engine.Get<GraphicsSettings>();
            graphics.Quality = GraphicsQuality.High;
            var (highMs, highBytes) = Measure(window, engine, composite);
            // The same loaded composite is measured again; the shared setting is the only thing
            // that changes between the two runs.
            graphics.Quality = GraphicsQuality.Low;
            var (lowMs, _) = Measure(window, engine, composite);

            Console.WriteLine($"post ({label}, {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}): empty frame {emptyMs:0.00} ms, " +
                              $"scene straight to the window {directMs:0.00} ms, post High {highMs:0.00} ms (+{highMs - directMs:0.00}), " +
                              $"post Low {lowMs:0.00} ms (+{lowMs - directMs:0.00}); {highBytes:0} bytes allocated per High frame");
            Console.WriteLine($"  the pass alone over a cleared picture: High {passHighMs:0.00} ms, without bloom {fxaaMs:0.00} ms, " +
                              $"a 4-pixel reach without bloom {shortMs:0.00} ms, a plain copy {copyMs:0.00} ms (empty frame {emptyMs:0.00} ms)");
        }
        finally
        {
            // A folder that can't be deleted must not spoil a finished measurement.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Median frame (robust to other work on a shared machine) and bytes allocated per frame.</summary>
    private static (double Ms, double BytesPerFrame) Measure(GameWindow window, Brasswork.Engine.Engine engine, IFrameRenderer renderer)
    {
        var clock = Stopwatch.StartNew();
        // Allocated ahead so that storing a sample allocates nothing. Over three seconds, 20000
        // entries have room for about 6600 frames per second.
        var times = new double[20000];
        long frames = 0, bytes = 0;
        double startedAt = -1, last = 0;
        window.Run(renderer, dt =>
        {
            engine.Step(dt);
            double t = clock.Elapsed.TotalSeconds;
            // A negative startedAt means still warming up. The first frame past the warm-up only
            // sets the starting time and the allocation count; it is not a sample itself.
            if (startedAt < 0)
            {
                if (t < WarmupSeconds) return true;
                startedAt = last = t;
                bytes = GC.GetAllocatedBytesForCurrentThread();
                return true;
            }
            // The time from one callback to the next covers a whole turn of the loop, with step,
            // drawing and presenting, and not just the Render call.
            if (frames < times.Length) times[frames++] = t - last;
            last = t;
            return t - startedAt < MeasureSeconds;
        });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Sorts the filled part only; the unused zeros behind it would otherwise move to the front
        // and pull the median down.
        Array.Sort(times, 0, (int)frames);
        // With 5 samples this takes index 2, the middle one; with 4 it also takes index 2, the
        // upper of the middle two. Without samples both results are 0.
        return (frames > 0 ? times[frames / 2] * 1000 : 0, frames > 0 ? (double)allocated / frames : 0);
    }

    private sealed class PassOnly(PostSettings settings) : IFrameRenderer
    {
        private readonly PostProcess _post = new() { Settings = settings };
        public void Load(GameWindow window) => _post.Load();

        public void Render(in FrameInfo frame)
        {
            // Prepare has to succeed for the frame's size before the target is drawn into.
            if (!_post.Prepare(frame.Width, frame.Height)) return;
            Raylib.BeginTextureMode(_post.SceneTarget);
            Raylib.ClearBackground(new Raylib_cs.Color(30, 40, 50, 255));
            Raylib.DrawRectangle(200, 200, 300, 200, Raylib_cs.Color.White); // a bright patch for the bloom
            // The target must be closed before Present, so that Present draws to the window and
            // not into the target.
            Raylib.EndTextureMode();
            _post.Present(frame.Width, frame.Height);
        }

        public void Dispose() => _post.Dispose();
    }

    private sealed class Empty : IFrameRenderer
    {
        public void Load(GameWindow window) { }
        public void Render(in FrameInfo frame) => Raylib.ClearBackground(Raylib_cs.Color.Black);
        public void Dispose() { }
    }
}
