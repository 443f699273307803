/*
 * Drives the real game through its own UI to a list of stops and compares two renderers at each
 * one. Run opens the display, engine, window and UI, presses its way from the menu into the game
 * scene, then calls Measure for every stop and quality. Measure either prints a table of phase
 * times or runs timed rounds through RunFor, which gives frames per second and bytes allocated.
 * Both renderers are driven by the same Step delegate, so the engine does the same kind of work
 * under each, and StepBytes collects what those steps allocate.
 */
using System.Diagnostics;
using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Text;
using Brasswork.Desktop.UI;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Camera = Brasswork.Engine.Rendering.Camera;

namespace Brasswork.Bench;

/// <summary>
/// The real game scene in a window, as a player gets it: booted, the first weapon chosen, the
/// panels closed over the shop, then fire mode in each range. Each stop is timed free-running
/// (the engine steps every frame) against the same picture drawn the way a competent raylib user
/// would (<see cref="Baseline"/>: what our renderer would draw this frame, uploaded once, one lit
/// program bound, a plain loop, the same UI over it), in alternating rounds after a warm-up.
/// BRASSWORK_BENCH_SIZE=1920x1080 measures at another window size (the display must be that big);
/// BRASSWORK_BENCH_QUALITY=Low|High narrows the qualities; BRASSWORK_BENCH_STOPS=shop,range0 the stops; BRASSWORK_BENCH_BAKE_VERTICES=N bakes with another vertex budget.
/// </summary>
public static class GameSceneBench
{
    /// <summary>
    /// An even count lets each renderer go first equally often, since Measure swaps the order every
    /// round.
    /// </summary>
    private const int Rounds = 4;
    private const double WarmupSeconds = 1.0, RoundSeconds = 2.0, SettleSeconds = 2.0;

    public static void Run() => Run(phases: false);

    // What the engine's steps allocated, to tell the game's allocations from the renderer's.
    private static long StepBytes;

    public static void Run(bool phases)
    {
        // This has to come before the window is opened, because it may set DISPLAY. Being declared
        // first, it is also disposed last, after the window has closed.
        using var display = OwnDisplay.StartIfNeeded();
        var (width, height) = BenchSize();
        // An empty prefs folder makes every run start as a new player, which the button presses
        // and the unlocked range below rely on.
        var folder = Directory.CreateTempSubdirectory("brasswork-bench-").FullName;
        try
        {
            using var engine = GameBoot.CreateEngine(ExceptionPolicy.Throw);
            engine.AttachPrefs(new PrefsStore(folder));
            Brasswork.Desktop.Host.DesktopHost.Attach(engine, Brasswork.Desktop.Host.DesktopHostSettings.FromOptions("overseas", null, _ => null).Settings);
            // With the resolution left to adapt, the two renderers could be drawing different
            // numbers of pixels and their frame rates would not compare.
            engine.Get<DynamicResolution>().Enabled = false;
            if (int.TryParse(Environment.GetEnvironmentVariable("BRASSWORK_BENCH_BAKE_VERTICES"), out int budget)) engine.Get<LightBaker>().Settings.VertexBudget = budget;
            var graphics = engine.Get<GraphicsSettings>();
            graphics.Quality = GraphicsQuality.Low;

            using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(width, height), DataFolder = folder }, out var error);
            if (window == null)
            {
                Console.WriteLine($"game-scene: no window ({error})");
                return;
            }
            window.TargetFrameRate = 0;
            using var fonts = FontLibrary.Load(GameTexts.Collect(engine));
            using var ui = DesktopUi.Attach(engine, window, fonts);
            var scenes = new SceneRenderer();
            // The scene renderer with the UI layered over it. The inner scenes object is kept as
            // well, because its LastFrame holds the draw statistics Measure prints.
            using var ours = ui.Over(scenes);
            ours.Load(window);
            var pictures = new ModelPictureRenderer(engine);
            if (!GameBoot.Start(engine))
            {
                Console.WriteLine("game-scene: the game did not start");
                return;
            }

            // One engine frame as every loop here runs it: UI input first, then the step, then the
            // pictures that step asked for. StepBytes only grows, so a reader takes the difference
            // between two readings.
            void Step(double dt)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                ui.BeforeStep();
                engine.Step(dt);
                pictures.RenderPending(engine.Time.UnscaledNow);
                StepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Runs frames until done holds or the wall-clock limit passes, and tells which it was.
            // The condition is checked after each step, so at least one frame runs even if it
            // already holds; a window loop that ends early gives false.
            bool Until(Func<bool> done, double seconds)
            {
                var clock = Stopwatch.StartNew();
                bool ok = false;
                window.Run(ours, dt =>
                {
                    // A frame that reports no elapsed time still moves the game on by 1/60 s.
                    Step(dt > 0 ? dt : 1 / 60.0);
                    ok = done();
                    return !ok && clock.Elapsed.TotalSeconds < seconds;
                });
                return ok;
            }
            // The condition never holds, so this simply runs frames for the whole time.
            void Settle(double seconds) => Until(() => false, seconds);
            // Pressed as the run-script presses: "name#n" is the n-th button of that name on show.
            var driver = new Brasswork.Desktop.Automation.EngineUiDriver(engine);
            // Finds the element, waiting up to 4 s for it to appear, and injects a tap at its
            // centre. "range#2" splits into the name "range" and the index "2"; "play" has no
            // index and passes null.
            bool Tap(string name)
            {
                int hash = name.IndexOf('#');
                var target = new Brasswork.Desktop.Automation.ElementRef(hash < 0 ? name : name[..hash], hash < 0 ? null : name[(hash + 1)..]);
                RectTransform? found = null;
                if ((found = driver.Find(target)) == null && !Until(() => (found = driver.Find(target)) != null, 4)) return false;
                engine.Get<UiSystem>().Injector.Tap(found!.ScreenCenter);
                return true;
            }
            bool Click(string name)
            {
                // A panel may still be sliding in: try for a few seconds, as a player would wait for it.
                bool ok = Tap(name);
                if (!ok) Console.WriteLine($"game-scene: '{name}' could not be pressed");
                // The injected tap needs frames to take effect, so some are run before the caller
                // presses anything else.
                Settle(0.5);
                return ok;
            }

            // The scene can already be active while the loading unit is still switching, so both
            // are checked before any button is pressed.
            if (!Until(() => engine.Scenes.ActiveScene.Name == GameScenes.MainSceneName && MainLoadingUnit.Instance is { IsSwitching: false }, 60))
            {
                Console.WriteLine("game-scene: the menu was not reached");
                return;
            }
            Settle(0.5);
            // The results are not checked here: if either press fails, the wait for the game scene
            // below runs out and ends the run.
            Click("play");
            Click("choose0");
            if (!Until(() => engine.Scenes.ActiveScene.Name == GameScenes.GameSceneName && MainLoadingUnit.Instance is { IsSwitching: false }, 60))
            {
                Console.WriteLine("game-scene: the game scene was not reached");
                return;
            }
            Settle(1);
            Click("hide_weapons");
            Click("hide_main");

            // By default the shop comes first and then every range, "range0" up to RangeCount - 1.
            var stops = Environment.GetEnvironmentVariable("BRASSWORK_BENCH_STOPS")?.Split(',')
                ?? ["shop", .. Enumerable.Range(0, GameScenes.RangeCount).Select(i => $"range{i}")];
            // Set once fire mode has been entered through the UI. The shop stop does no navigation
            // of its own and measures whatever is on show, so it belongs before any range in the
            // list.
            bool inFire = false;
            // An empty variable counts as unset and gives both qualities; a name the enum does not
            // know throws and ends the run.
            var qualities = Environment.GetEnvironmentVariable("BRASSWORK_BENCH_QUALITY") is { Length: > 0 } only
                ? [Enum.Parse<GraphicsQuality>(only, ignoreCase: true)] : new[] { GraphicsQuality.Low, GraphicsQuality.High };
            Console.WriteLine($"game-scene: {width}x{height}, load {LoadAverage()}");
            foreach (var stop in stops)
            {
                if (stop.StartsWith("range", StringComparison.Ordinal) && int.TryParse(stop.AsSpan(5), out int range))
                {
                    if (!inFire)
                    {
                        Click("mode_fire");
                        // A failed press leaves inFire false, so the next range stop tries to
                        // enter through the UI again.
                        if (!Click($"range#{range}")) continue;
                        inFire = true;
                    }
                    else
                    {
                        // A fresh player has only the first range open: the others are switched to as a
                        // bought range's card would, through the scenes' controller.
                        var controller = GameScenesController.Instance;
                        if (controller == null) { Console.WriteLine("game-scene: no scenes controller"); continue; }
                        controller.ActivateLocation(range);
                    }
                }
                else if (stop != "shop") { Console.WriteLine($"game-scene: no stop '{stop}'"); continue; }
                // Settling is done once per stop; a change of quality is absorbed by the warm-up
                // inside Measure.
                Settle(SettleSeconds);
                foreach (var quality in qualities)
                {
                    graphics.Quality = quality;
                    Measure(window, engine, scenes, ours, ui, stop, quality, Step, phases);
                }
            }
            Console.WriteLine($"game-scene: load {LoadAverage()}");
        }
        finally
        {
            // The engine, window and fonts are declared inside the try block, so they are disposed
            // before the folder is removed.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Compares the two renderers at the current stop and quality. A new baseline is built on each
    /// call from what is visible now, while the game's own renderer lives on between calls, so
    /// anything set on it here must be put back.
    /// </summary>
    private static void Measure(GameWindow window, Brasswork.Engine.Engine engine, SceneRenderer scenes, IFrameRenderer ours, DesktopUi ui,
        string stop, GraphicsQuality quality, Action<double> step, bool phases)
    {
        var cam = engine.Get<RenderRegistry>().MainCamera;
        if (cam == null) { Console.WriteLine($"game-scene {stop}: no camera"); return; }
        // To see what a set of objects costs: BRASSWORK_BENCH_HIDE=name prefixes hides them first.
        if (Environment.GetEnvironmentVariable("BRASSWORK_BENCH_HIDE") is { Length: > 0 } hide)
            foreach (var prefix in hide.Split(','))
                foreach (var r in engine.Get<RenderRegistry>().Renderers.ToArray())
                    for (var t = r.SceneObject.Transform; t != null; t = t.Parent)
                        if (t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) { r.Enabled = false; break; }
        // Taken after the hiding, since disabled renderers are left out, and only once: objects
        // that appear later are not added to this list.
        var drawn = Drawn(engine, cam);
        using var baseline = new Baseline(new BenchScene(cam, drawn, cam.ClearFlags == CameraClearFlags.Skybox, WithUi: true), ui.Renderer)
            { Quality = quality };
        baseline.Load(window);
        // Both renderers are warmed up before either is timed, so first-use costs fall outside the
        // rounds.
        RunFor(window, ours, step, WarmupSeconds);
        RunFor(window, baseline, step, WarmupSeconds);
        var s0 = scenes.LastFrame;
        // A static renderer with a baked mesh is counted by that mesh, any other by its own. Drawn
        // has already dropped renderers without a mesh, which is why the null-forgiving operator
        // holds.
        string Contents() =>
            $"{drawn.Count} renderers in view layers ({drawn.Count(r => r.Static)} static), {drawn.Sum(r => (r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.VertexCount)} vertices";
        if (phases)
        {
            var timer = new PhaseTimer();
            var composite = FindComposite(ours);
            if (composite == null) return;
            // Each mark makes the timer drain the GPU, so the profiler is attached only while its
            // own renderer is timed. It must be cleared afterwards because this renderer is used
            // again at the next stop.
            composite.Profiler = timer;
            Console.WriteLine($"phases {stop} {quality} ours:     {TimePhases(window, ours, step, timer)}");
            composite.Profiler = null;
            baseline.Profiler = timer;
            Console.WriteLine($"phases {stop} {quality} baseline: {TimePhases(window, baseline, step, timer)}");
            // Marks for single draws add many more drains, so they get a pass of their own after
            // the table has been printed and cannot inflate its numbers.
            if (Environment.GetEnvironmentVariable("BRASSWORK_BENCH_EACH") == "1")
            {
                baseline.MarkEachDraw = true;
                TimePhases(window, baseline, step, timer);
                Console.WriteLine($"  dearest draws of the baseline: {timer.Dearest(25)}");
                baseline.MarkEachDraw = false;
            }
            baseline.Profiler = null;
            var s = scenes.LastFrame;
            foreach (var g in drawn.GroupBy(r => r.SceneObject.Name).OrderByDescending(g => g.Sum(r => (r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.VertexCount)).Take(8))
                Console.WriteLine($"    {g.Key}: {g.Count()} renderers, {g.Sum(r => (r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.VertexCount)} vertices drawn ({g.Sum(r => r.Mesh!.VertexCount)} own), light maps {g.Count(r => r.BakedLightMap != null)}, in view {g.Count(r => cam.Frustum.Intersects(r.Bounds))}");
            Console.WriteLine($"  {stop} {quality}: {Contents()}; ours {s.DrawCalls} draw calls, {s.Culled} culled, {s.Baked} baked, {s.ProgramSwitches} program switches; baseline {baseline.DrawCalls} draw calls");
            return;
        }
        var oursFps = new double[Rounds];
        var baseFps = new double[Rounds];
        long bytes = 0, frames = 0, stepBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // Even rounds time ours first and odd rounds the baseline, so a machine that slows
            // down or speeds up during the run does not favour one side.
            bool oursFirst = r % 2 == 0;
            if (!oursFirst) baseFps[r] = RunFor(window, baseline, step, RoundSeconds).Fps;
            // StepBytes also grows during baseline runs, so only the difference across our own run
            // is added.
            long stepBefore = StepBytes;
            var o = RunFor(window, ours, step, RoundSeconds);
            stepBytes += StepBytes - stepBefore;
            oursFps[r] = o.Fps;
            bytes += o.Bytes;
            frames += o.Frames;
            if (oursFirst) baseFps[r] = RunFor(window, baseline, step, RoundSeconds).Fps;
        }
        // The median keeps one disturbed round from moving the result. A ratio above 1 means ours
        // is faster.
        double om = Median(oursFps), bm = Median(baseFps);
        var st = scenes.LastFrame;
        Console.WriteLine($"game-scene {stop}: ours {om:0} fps, baseline {bm:0} fps, ratio {om / bm:0.00} (quality {quality})");
        Console.WriteLine($"  {stop} {quality}: {Contents()}; ours {st.DrawCalls} draw calls, {st.Culled} culled, {st.ShadowMapDraws} shadow-map draws; baseline {baseline.DrawCalls} draw calls; " +
                          $"{(frames > 0 ? (double)bytes / frames : 0):0} bytes allocated a frame by ours ({(frames > 0 ? (double)stepBytes / frames : 0):0} of them by the engine's step); rounds ours [{string.Join(' ', oursFps.Select(f => f.ToString("0")))}] baseline [{string.Join(' ', baseFps.Select(f => f.ToString("0")))}]");
    }

    /// <summary>What the main camera can see: enabled mesh renderers in its layers (the baseline draws them all, unculled).</summary>
    private static List<MeshRenderer> Drawn(Brasswork.Engine.Engine engine, Camera cam)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in engine.Get<RenderRegistry>().Renderers)
            if (r is MeshRenderer mr && mr.IsActiveAndEnabled && mr.Mesh != null && cam.IsLayerVisible(mr.Layer)) list.Add(mr);
        return list;
    }

    /// <summary>
    /// Looks through the UI layer to the scene renderer beneath it, since the profiler is set on
    /// that one. Any other renderer gives null, and Measure then skips the phase table.
    /// </summary>
    private static CompositeRenderer? FindComposite(IFrameRenderer frame) => frame switch
    {
        CompositeRenderer c => c,
        DesktopUi.LayeredRenderer l => l.Scene as CompositeRenderer,
        _ => null,
    };

    private static string TimePhases(GameWindow window, IFrameRenderer renderer, Action<double> step, PhaseTimer timer)
    {
        // Starting at -1 makes the first callback number 0, which only resets the timer and drops
        // what came before. Callbacks 1 to 120 are counted as frames, and the last one ends the
        // loop.
        int frames = -1;
        window.Run(renderer, dt =>
        {
            if (++frames == 0) timer.Reset();
            else timer.FrameStart(count: true);
            step(dt);
            timer.Mark("step");
            return frames < 120;
        });
        return timer.Table();
    }

    /// <summary>
    /// Runs the window loop for the given time and measures from callback to callback. Callbacks at
    /// 0, 10 and 20 ms are two frames in 0.02 s, which gives 100 fps.
    /// </summary>
    private static (double Fps, long Bytes, long Frames) RunFor(GameWindow window, IFrameRenderer renderer, Action<double> step, double seconds)
    {
        var clock = Stopwatch.StartNew();
        long frames = -1, bytesAtStart = 0, bytes = 0;
        double startedAt = 0, endedAt = 0;
        window.Run(renderer, dt =>
        {
            double t = clock.Elapsed.TotalSeconds;
            // The first callback only sets the starting point. The bytes are read after its step,
            // so what the loop allocated while starting up is left out.
            if (++frames == 0)
            {
                step(dt);
                startedAt = t;
                bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                return true;
            }
            // Time and bytes are read before the step, so the closing callback ends the last
            // interval without beginning new work.
            endedAt = t;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            if (t - startedAt >= seconds) return false;
            step(dt);
            return true;
        });
        // If the loop ended before a second callback there is no interval to divide by, and the
        // rate is given as 0.
        return (frames > 0 ? frames / (endedAt - startedAt) : 0, bytes, frames);
    }

    private static (int, int) BenchSize()
    {
        var text = Environment.GetEnvironmentVariable("BRASSWORK_BENCH_SIZE");
        // The text must be two whole numbers around one lower-case x, as in "1920x1080"; anything
        // else falls back to 1280x720.
        if (text != null && text.Split('x') is [var w, var h] && int.TryParse(w, out int wi) && int.TryParse(h, out int hi)) return (wi, hi);
        return (1280, 720);
    }

    private static double Median(double[] values)
    {
        var v = values.OrderBy(x => x).ToArray();
        // An even count averages the middle two: 58, 60, 62 and 90 give 61, so the outlier has no
        // pull. An odd count takes the middle value.
        return v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }

    private static string LoadAverage()
    {
        // Read from Linux's proc file; where it does not exist, the IOException becomes "unknown".
        // Printed before and after the stops, it shows whether other work was disturbing the run.
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }
}
