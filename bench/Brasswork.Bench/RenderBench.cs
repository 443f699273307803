/*
 * Times two ways of drawing the same generated scene in one window and prints how their frame
 * rates compare. Run goes through the scene names; for each, RunScene creates a fresh engine, lets
 * BenchScenes fill it, opens a window and loads both renderers into it. For each quality it then
 * either alternates RunFor rounds and compares medians, or passes a PhaseTimer through TimePhases
 * for a breakdown. BenchScenes works on Engine.Current, so an engine must exist before its methods
 * are called. Both sides draw the same UiRenderer, which RunScene alone loads and disposes.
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
using Brasswork.Game.Art.Models;
using Raylib_cs;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using Image = Brasswork.Engine.UI.Image;
using RlMesh = Raylib_cs.Mesh;

namespace Brasswork.Bench;

/// <summary>
/// Frames per second of the real frame (scene renderer, post pass in High, UI over it) against what
/// a competent raylib user would write for the same picture: the same meshes uploaded once, the same
/// GLSL programs with one lit program bound for all draws, a plain loop over a fixed list (no
/// culling, no sorting), the shadow map drawn with every caster, the same post pass and UI. Two
/// scenes (<c>grid</c>: 300 lit objects and 4 lights; <c>range</c>: a shooting range with sky,
/// baked set pieces, targets and a service pistol in front of the camera, and a UI canvas), both
/// qualities, at 1280×720, free-running. Ours and the baseline alternate in rounds in one window
/// after a warm-up; the median round counts, so load from other work hits both alike.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// An even count lets each side go first equally often, three times each with 6. Median then
    /// averages the two middle rounds.
    /// </summary>
    private const int Rounds = 6;
    private const double WarmupSeconds = 1.0, RoundSeconds = 2.0;

    /// <summary>
    /// Frames counted in one phase table; the frame that resets the timer comes on top of these.
    /// </summary>
    private const int PhaseFrames = 120;

    public static void Run() => Run(phases: false);

    /// <summary>With <paramref name="phases"/>, splits the frames by stretch (GPU drained at each) instead of timing them free-running.</summary>
    public static void Run(bool phases)
    {
        using var display = OwnDisplay.StartIfNeeded();
        Console.WriteLine($"render: load {LoadAverage()}");
        // The variable takes a comma-separated list such as "grid,range". Names are compared
        // exactly and without trimming, and RunScene builds the range for whatever is not "grid".
        foreach (var scene in Environment.GetEnvironmentVariable("BRASSWORK_BENCH_SCENES")?.Split(',') ?? ["grid", "range"]) RunScene(scene, phases);
        Console.WriteLine($"render: load {LoadAverage()}");
    }

    /// <summary>
    /// Each scene gets its own engine, window and temporary folder, so no objects or settings carry
    /// over from the scene before. The engine is declared first and is therefore disposed last,
    /// after the window and the renderers that use it.
    /// </summary>
    private static void RunScene(string name, bool phases)
    {
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(1280, 720);
        // Measured at the window's full size: dynamic resolution is a safety net for players, not for the budget.
        engine.Get<DynamicResolution>().Enabled = false;
        // To weigh bake density against frame time: the baker's vertex budget a mesh.
        if (int.TryParse(Environment.GetEnvironmentVariable("BRASSWORK_BENCH_BAKE_VERTICES"), out int budget)) engine.Get<LightBaker>().Settings.VertexBudget = budget;
        // Needs the engine created above, because the builders fetch their settings from
        // Engine.Current. The size, resolution and baker settings are already in place when the
        // first step runs.
        var scene = name == "grid" ? BenchScenes.Grid() : BenchScenes.Range();
        engine.Step(1 / 60.0);

        // The window gets this throwaway folder as its data folder, which keeps the bench away
        // from a player's own files; the finally block removes it, also when no window opens.
        var folder = Directory.CreateTempSubdirectory("brasswork-bench-").FullName;
        try
        {
            using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(1280, 720), DataFolder = folder }, out var error);
            if (window == null)
            {
                Console.WriteLine($"render {name}: no window ({error})");
                return;
            }
            window.TargetFrameRate = 0;

            FontLibrary? fonts = null;
            UiFont? font = null;
            UiRenderer? ui = null;
            // Only the range asks for a UI. For the grid these three stay null, the overlay list
            // is empty and the baseline receives a null UI, so both sides skip it alike.
            if (scene.WithUi)
            {
                BenchScenes.BuildUi();
                // The strings together hold every character the labels in BuildUi use: "12 / 45"
                // and "Score 0" are covered by "Score" and the digit string. A label with a new
                // character needs it added here.
                fonts = FontLibrary.Load(["Range 3 · 25 m", "Ammunition", "Fire mode", "Semi", "Burst", "Auto", "Score", "0123456789/ :"]);
                font = new UiFont(fonts);
                ui = new UiRenderer(engine, font);
                ui.Load(window);
                engine.Step(1 / 60.0); // lay the canvas out at the window's size
            }
            // The wrapper lets the composite draw the UI without loading or disposing it. The
            // UiRenderer is loaded once above and disposed once at the end of this block, while
            // the baseline holds the same instance.
            var overlays = ui != null ? new IFrameRenderer[] { new Borrowed(ui) } : [];

            var scenes = new SceneRenderer();
            using var ours = new CompositeRenderer(scenes, overlays);
            ours.Load(window);
            using var baseline = new Baseline(scene, ui);
            baseline.Load(window);

            var graphics = engine.Get<GraphicsSettings>();
            // A set variable picks a single quality by enum name in any letter case, and an
            // unknown name makes Enum.Parse throw. Unset or empty means Low, then High.
            var qualities = Environment.GetEnvironmentVariable("BRASSWORK_BENCH_QUALITY") is { Length: > 0 } only
                ? [Enum.Parse<GraphicsQuality>(only, ignoreCase: true)] : new[] { GraphicsQuality.Low, GraphicsQuality.High };
            foreach (var quality in qualities)
            {
                // The quality has to be set in two places: the engine's renderer is steered by the
                // shared GraphicsSettings, the baseline by its own property. Setting only one
                // would compare different pictures.
                graphics.Quality = quality;
                baseline.Quality = quality;
                // Only a notice: the measurement goes on, so read the figures that follow with
                // this line in mind.
                if (!scenes.VariantReady(quality)) Console.WriteLine($"render {name}: the {quality} lit variant did not compile");
                // Both sides warm up again after each quality change, and the results are dropped,
                // so first-use costs of the new quality stay out of the rounds.
                RunFor(window, ours, WarmupSeconds);
                RunFor(window, baseline, WarmupSeconds);
                if (phases)
                {
                    // The make-up of the scene does not depend on quality, so it is printed once.
                    // Static renderers form one group, and the rest split at 1.5 units from the
                    // camera: the pistol, held 0.42 in front, counts as weapon, while the nearest
                    // targets, at z 6 with the camera at z -1, are at least 7 away and count as
                    // dynamic. Vertices and triangles come from the baked mesh where a static
                    // renderer has one, otherwise from its plain mesh.
                    if (quality == qualities[0])
                        foreach (var g in scene.Renderers.GroupBy(r => r.Static ? "static" : Vector3.Distance(r.Bounds.Center, scene.Camera.Transform.Position) < 1.5f ? "weapon" : "dynamic"))
                            Console.WriteLine($"  {name} {g.Key}: {g.Count()} renderers, {g.Sum(r => (r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.VertexCount)} vertices, " +
                                              $"{g.Sum(r => (r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.Triangles.Length / 3)} triangles; most: " +
                                              string.Join(", ", g.OrderByDescending(r => (r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.VertexCount).Take(6)
                                                  .Select(r => $"{r.SceneObject.Name} {(r.Static && r.BakedMesh != null ? r.BakedMesh : r.Mesh)!.VertexCount}")));
                    // One timer serves both sides in turn. TimePhases resets it on its first
                    // frame, so nothing measured for ours reaches the baseline's table.
                    var timer = new PhaseTimer();
                    ours.Profiler = timer;
                    Console.WriteLine($"phases {name} {quality} ours:     {TimePhases(window, ours, timer)}; {scenes.LastFrame.ProgramSwitches} program switches, {scenes.LastFrame.LitVariants} lit variants");
                    // Detached before the other side runs, so that only the renderer being
                    // measured writes to the timer, and the next quality warms up without a
                    // profiler.
                    ours.Profiler = null;
                    baseline.Profiler = timer;
                    Console.WriteLine($"phases {name} {quality} baseline: {TimePhases(window, baseline, timer)}");
                    baseline.Profiler = null;
                    // Phase timing replaces the free-running rounds, so no frame rate or ratio is
                    // printed in this mode.
                    continue;
                }
                var oursFps = new double[Rounds];
                var baseFps = new double[Rounds];
                // Allocations are summed over all rounds, for ours only, and divided by the frame
                // count when printed.
                long oursBytes = 0, oursFrames = 0;
                for (int r = 0; r < Rounds; r++)
                {
                    // Alternate which goes first, so a load that comes and goes hits both alike.
                    bool oursFirst = r % 2 == 0;
                    // Exactly one of the two baseline calls runs in a round: after ours in rounds
                    // 0, 2 and 4, before it in rounds 1, 3 and 5. Both arrays therefore have every
                    // slot filled.
                    if (!oursFirst) baseFps[r] = RunFor(window, baseline, RoundSeconds).Fps;
                    var o = RunFor(window, ours, RoundSeconds);
                    oursFps[r] = o.Fps;
                    oursBytes += o.Bytes;
                    oursFrames += o.Frames;
                    if (oursFirst) baseFps[r] = RunFor(window, baseline, RoundSeconds).Fps;
                }
                // Each side's median is taken on its own, so the two may come from different
                // rounds.
                double oursMedian = Median(oursFps), baseMedian = Median(baseFps);
                // These counts describe the last frame drawn, not an average over the rounds.
                var s = scenes.LastFrame;
                // A ratio above 1 means ours is faster: 600 fps against 500 prints 1.20.
                Console.WriteLine($"render {name}: ours {oursMedian:0} fps, baseline {baseMedian:0} fps, ratio {oursMedian / baseMedian:0.00} (quality {quality})");
                Console.WriteLine($"  {name} {quality}: ours {s.DrawCalls} draw calls, {s.ProgramSwitches} program switches, {s.ShadowMapDraws} shadow-map draws, {s.Occluders} contact occluders; " +
                                  $"baseline {baseline.DrawCalls} draw calls, {baseline.ShadowDraws} shadow-map draws; " +
                                  $"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} at picture scale {engine.Get<DynamicResolution>().Scale:0%}, {(oursFrames > 0 ? (double)oursBytes / oursFrames : 0):0} bytes allocated per frame by ours; " +
                                  $"rounds ours [{string.Join(' ', oursFps.Select(f => f.ToString("0")))}] baseline [{string.Join(' ', baseFps.Select(f => f.ToString("0")))}]");
            }
            // Released by hand in reverse order of creation, ahead of the using variables, so the
            // window is still open when the UI and its fonts go.
            ui?.Dispose();
            font?.Dispose();
            fonts?.Dispose();
        }
        finally
        {
            // A folder that cannot be removed because of an I/O error is left behind rather than
            // hiding the bench's result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the renderer until PhaseFrames frames are counted and returns the timer's table. The
    /// caller must already have set the same timer as the renderer's Profiler, or the table would
    /// lack that renderer's stretches.
    /// </summary>
    private static string TimePhases(GameWindow window, IFrameRenderer renderer, PhaseTimer timer)
    {
        int frames = -1;
        window.Run(renderer, _ =>
        {
            // The counter starts at -1, so the first callback makes it 0 and only clears the
            // timer. Callbacks 1 to 120 each count a frame, and the 120th returns false, which
            // ends the run.
            if (++frames == 0) timer.Reset();
            else timer.FrameStart(count: true);
            return frames < PhaseFrames;
        });
        return timer.Table();
    }

    /// <summary>
    /// Draws for about the given time and returns the average frame rate, the bytes allocated on
    /// this thread and the number of frames counted. The time is checked once a frame, so a run
    /// overshoots by up to one frame; the rate uses the real span, as in 1206 frames over 2.01 s
    /// giving 600 fps.
    /// </summary>
    private static (double Fps, long Bytes, long Frames) RunFor(GameWindow window, IFrameRenderer renderer, double seconds)
    {
        var clock = Stopwatch.StartNew();
        long frames = -1, bytesAtStart = 0, bytes = 0;
        double startedAt = 0, endedAt = 0;
        // Counted from the first frame's end, so the window's own first frame and this closure stay out.
        window.Run(renderer, _ =>
        {
            double t = clock.Elapsed.TotalSeconds;
            if (++frames == 0)
            {
                // The first callback only sets the starting marks for time and memory. It counts
                // as frame 0, so the frames counted match the intervals between callbacks.
                startedAt = t;
                bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                return true;
            }
            endedAt = t;
            // Overwritten on each frame, so the last callback's value is what gets returned.
            // Allocations on other threads are not included.
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
            return t - startedAt < seconds;
        });
        // Guards the division when the window stops before a second callback. In that case frames
        // is 0 or still -1, and the rate is reported as 0.
        return (frames > 0 ? frames / (endedAt - startedAt) : 0, bytes, frames);
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its round order for printing. For 500, 510, 520,
    /// 530, 540 and 550 the two middle values give 525. Needs at least one value.
    /// </summary>
    private static double Median(double[] values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : 0.5 * (v[v.Length / 2 - 1] + v[v.Length / 2]);
    }

    /// <summary>
    /// Reads the Linux load figures, printed before and after so a busy machine shows up beside the
    /// results. On a system without that path the read fails with an IOException subtype and
    /// "unknown" is printed.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>An overlay the composite draws but does not own (the baseline draws it too).</summary>
    private sealed class Borrowed(IFrameRenderer inner) : IFrameRenderer
    {
        /// <summary>
        /// Load and Dispose are empty on purpose: RunScene does both on the inner renderer, and
        /// passing them on would repeat them.
        /// </summary>
        public void Load(GameWindow window) { }
        public void Render(in FrameInfo frame) => inner.Render(frame);
        public void Dispose() { }
    }
}

/// <summary>What the baseline needs to draw a bench scene without the renderer's registry.</summary>
internal sealed record BenchScene(Camera Camera, List<MeshRenderer> Renderers, bool Sky, bool WithUi);

/// <summary>
/// Each builder adds its objects to the current engine and also collects the mesh renderers in a
/// list. An object left out of that list would be drawn by the engine but be unknown to the
/// baseline, and the comparison would no longer be like for like.
/// </summary>
internal static class BenchScenes
{
    private static readonly Color[] Paints =
    [
        new(0.78f, 0.14f, 0.11f), new(0.10f, 0.56f, 0.62f), new(0.86f, 0.66f, 0.26f), new(0.55f, 0.55f, 0.58f),
    ];

    /// <summary>300 boxes and cylinders in four paints under a sun, two point lights and a spot.</summary>
    public static BenchScene Grid()
    {
        const int columns = 20, rows = 15;
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.2f, 0.2f, 0.22f);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 22, -24);
        camObj.Transform.Rotation = Mathx.Euler(38, 0, 0);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.07f, 0.08f, 0.1f);
        });
        var box = Primitives.Box(0.8f, 0.8f, 0.8f);
        var cylinder = Primitives.Cylinder(0.4f, 1f, 24);
        var materials = Paints.Select((p, i) => new Material($"Paint {i}", p)).ToArray();
        var renderers = new List<MeshRenderer>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                // Numbers the objects row by row from 0 to 299; mesh, paint and angle all follow
                // from it, so every run builds the same picture.
                int i = z * columns + x;
                var o = new SceneObject($"Object {i}");
                // Centres the columns on x = 0: column 0 lands at -12.35 and column 19 at +12.35.
                // Rows start at z = 0 and end at 18.2.
                o.Transform.Position = new Vector3((x - (columns - 1) / 2f) * 1.3f, 0.5f, z * 1.3f);
                // Turns each object 17 degrees further than the one before, wrapping at a full
                // circle: object 22 gets 374 - 360 = 14 degrees.
                o.Transform.Rotation = Mathx.Euler(0, i * 17 % 360, 0);
                // Even numbers are boxes, odd ones cylinders. With four paints, boxes take paints
                // 0 and 2 and cylinders 1 and 3, so neighbours in the list always differ in both
                // mesh and material, and a loop in list order changes both at each draw.
                var mesh = i % 2 == 0 ? box : cylinder;
                o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
                renderers.Add(o.AddComponent<MeshRenderer>(m => m.Material = materials[i % materials.Length]));
            }
        Lamp("Sun", Vector3.Zero, Mathx.Euler(50, 30, 0), l => { l.Type = LightType.Directional; l.Intensity = 0.8f; });
        Lamp("Orange", new Vector3(-5, 2, 5), Quaternion.Identity, l => { l.Color = new Color(1f, 0.6f, 0.3f); l.Intensity = 1.5f; l.Range = 8; });
        Lamp("Blue", new Vector3(6, 2, 12), Quaternion.Identity, l => { l.Color = new Color(0.4f, 0.6f, 1f); l.Intensity = 1.5f; l.Range = 8; });
        Lamp("Spot", new Vector3(0, 7, 8), Mathx.Euler(90, 0, 0), l => { l.Type = LightType.Spot; l.Intensity = 2.5f; l.Range = 12; l.SpotAngle = 50; });
        return new BenchScene(cam, renderers, Sky: false, WithUi: false);
    }

    /// <summary>
    /// A range as the game shows it: sky over the window, ground, lane floor, walls and bench baked,
    /// posts with paper targets and cans, three lamps and the sun, the service pistol held in front
    /// of the eye.
    /// </summary>
    public static BenchScene Range()
    {
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.45f, 0.5f, 0.58f);
        settings.AmbientGroundColor = new Color(0.3f, 0.28f, 0.24f);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 1.6f, -1f);
        camObj.Transform.Rotation = Mathx.Euler(4, 0, 0);
        // The near plane must stay well short of the pistol, which is held 0.42 in front of the
        // eye, or it would be cut away.
        var cam = camObj.AddComponent<Camera>(c => { c.FieldOfView = 60; c.NearClipPlane = 0.05f; c.FarClipPlane = 300; c.ClearFlags = CameraClearFlags.Skybox; });
        Lamp("Sun", Vector3.Zero, Mathx.Euler(45, 30, 0), l => { l.Type = LightType.Directional; l.Intensity = 1.1f; l.Color = new Color(1f, 0.96f, 0.9f); });
        for (int i = 0; i < 3; i++)
            Lamp($"Lamp {i}", new Vector3(-6 + i * 6, 3, 8 + i * 4), Quaternion.Identity, l => { l.Intensity = 1.2f; l.Range = 8; l.Color = new Color(1f, 0.8f, 0.6f); });

        var concrete = new Material("Concrete", new Color(0.55f, 0.54f, 0.5f)) { Roughness = 0.9f, Pattern = SurfacePattern.Concrete };
        var gravel = new Material("Gravel", new Color(0.5f, 0.47f, 0.42f)) { Roughness = 0.95f, Pattern = SurfacePattern.Gravel };
        var wood = new Material("Wood", new Color(0.45f, 0.3f, 0.18f)) { Roughness = 0.6f, Pattern = SurfacePattern.WoodGrain };
        var paper = new Material("Paper", new Color(0.9f, 0.88f, 0.82f)) { Roughness = 0.9f };
        var can = new Material("Can", new Color(0.8f, 0.15f, 0.1f)) { Metalness = 0.6f, Roughness = 0.35f };
        var renderers = new List<MeshRenderer>();
        void Put(string name, Brasswork.Engine.Rendering.Mesh mesh, Vector3 position, Material material, bool isStatic)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            var r = o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = isStatic; });
            if (isStatic) StandInBake(r, mesh);
            renderers.Add(r);
        }
        Put("Ground", Primitives.Plane(200, 200), new Vector3(0, 0, 50), gravel, isStatic: true);
        Put("Lane floor", Primitives.Box(12, 0.1f, 30), new Vector3(0, 0.05f, 12), concrete, isStatic: true);
        Put("Left wall", Primitives.Box(0.4f, 3, 30), new Vector3(-6, 1.5f, 12), concrete, isStatic: true);
        Put("Right wall", Primitives.Box(0.4f, 3, 30), new Vector3(6, 1.5f, 12), concrete, isStatic: true);
        Put("Bench", Primitives.Box(2.5f, 0.08f, 0.8f), new Vector3(0, 0.9f, 0.4f), wood, isStatic: true);
        Put("Bench legs", Primitives.Box(2.3f, 0.85f, 0.6f), new Vector3(0, 0.45f, 0.4f), wood, isStatic: true);
        var post = Primitives.Box(0.08f, 1.2f, 0.08f);
        var target = Primitives.Box(0.5f, 0.5f, 0.02f);
        var tin = Primitives.Cylinder(0.035f, 0.12f, 16);
        // Five rows at z 6, 11, 16, 21 and 26 with nine posts each, 45 in all. Even x carries a
        // target and odd x a can, giving 25 targets and 20 cans; the test also holds for negative
        // x, where an odd value leaves -1. If meshes are centred on their origin, a post ends at y
        // 1.2, just where a can of height 0.12 at y 1.26 begins.
        for (int row = 0; row < 5; row++)
            for (int x = -4; x <= 4; x++)
            {
                var z = 6 + row * 5f;
                Put($"Post {row},{x}", post, new Vector3(x * 1.1f, 0.6f, z), wood, isStatic: true);
                if (x % 2 == 0) Put($"Target {row},{x}", target, new Vector3(x * 1.1f, 1.3f, z), paper, isStatic: false);
                else Put($"Can {row},{x}", tin, new Vector3(x * 1.1f, 1.26f, z), can, isStatic: false);
            }

        // The service pistol, held half a metre in front of the eye, turned a little to show its side.
        var hold = new SceneObject("Weapon", camObj);
        hold.Transform.LocalPosition = new Vector3(0.1f, -0.12f, 0.42f);
        hold.Transform.LocalRotation = Mathx.Euler(0, -12, 0);
        var pistol = ServicePistol.Define().Instantiate(hold.Transform);
        foreach (var r in pistol.SceneObject.GetComponentsInChildren<MeshRenderer>()) renderers.Add(r);
        return new BenchScene(cam, renderers, Sky: true, WithUi: true);
    }

    /// <summary>A HUD as the fire-mode screen shows it: a title bar, an ammunition panel, a mode list and a score.</summary>
    public static void BuildUi()
    {
        var root = new SceneObject("Hud");
        var canvas = root.AddComponent<Canvas>();
        // Positions below are in 1920×1080 units. At 1280×720 width and height both scale by 2/3,
        // so the match factor makes no difference, and the 700×80 title panel covers about 467×53
        // pixels.
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1920, 1080); s.MatchWidthOrHeight = 0.5f; });
        var top = canvas.RectTransform;
        var panelColor = new Color(0.08f, 0.09f, 0.1f, 0.78f);
        var text = new Color(0.95f, 0.92f, 0.85f);
        RectTransform Panel(string name, Rect rect)
        {
            var p = CanvasElements.Element(name, top, rect);
            p.SceneObject.AddComponent<Image>(i => { i.Color = panelColor; i.RaycastTarget = false; });
            return p;
        }
        var title = Panel("title", new Rect(40, 960, 700, 80));
        CanvasElements.Label("title_text", title, new Rect(24, 0, 650, 80), "Range 3 · 25 m", 44, text, TextAnchor.MiddleLeft);
        var ammo = Panel("ammo", new Rect(1500, 60, 380, 180));
        CanvasElements.Label("ammo_label", ammo, new Rect(24, 110, 330, 50), "Ammunition", 30, text, TextAnchor.MiddleLeft);
        CanvasElements.Label("ammo_count", ammo, new Rect(24, 20, 330, 90), "12 / 45", 64, text, TextAnchor.MiddleLeft);
        var modes = Panel("modes", new Rect(40, 60, 420, 300));
        CanvasElements.Label("modes_title", modes, new Rect(24, 230, 370, 50), "Fire mode", 32, text, TextAnchor.MiddleLeft);
        string[] names = ["Semi", "Burst", "Auto"];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows step by 70 with a height of 60, at y 160, 90 and 20, which leaves a gap of 10
            // between them.
            var row = CanvasElements.Element($"mode_{i}", modes, new Rect(24, 160 - i * 70, 370, 60));
            row.SceneObject.AddComponent<Image>(img => img.Color = i == 0 ? new Color(0.75f, 0.55f, 0.2f, 0.9f) : new Color(1f, 1f, 1f, 0.12f));
            CanvasElements.Label($"mode_{i}_text", row, new Rect(16, 0, 340, 60), names[i], 30, text, TextAnchor.MiddleLeft);
        }
        var score = Panel("score", new Rect(1600, 960, 280, 80));
        CanvasElements.Label("score_text", score, new Rect(20, 0, 240, 80), "Score 0", 40, text, TextAnchor.MiddleRight);
    }

    /// <summary>
    /// The type argument of AddComponent is inferred from the setup action, so this adds a Light.
    /// Whatever setup does not assign, such as the type of the coloured lamps, keeps the
    /// component's default.
    /// </summary>
    private static void Lamp(string name, Vector3 position, Quaternion rotation, Action<Light> setup)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.AddComponent(setup);
    }

    /// <summary>What the light baker leaves on a static renderer, near enough for timing: sky light by facing, the sun everywhere.</summary>
    private static void StandInBake(MeshRenderer renderer, Brasswork.Engine.Rendering.Mesh mesh)
    {
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        var sky = LitShader.ToLinear(settings.AmbientLight);
        var ground = LitShader.ToLinear(settings.EffectiveAmbientGround);
        var light = new Color[mesh.VertexCount];
        for (int i = 0; i < light.Length; i++)
        {
            // Maps the normal's Y from -1..1 to 0..1: a floor facing up gets pure sky light, a
            // wall an even mix, a surface facing down pure ground light. A vertex without a normal
            // is treated as facing up.
            float up = mesh.Normals.Length > i ? mesh.Normals[i].Y * 0.5f + 0.5f : 1f;
            var a = Vector3.Lerp(ground, sky, up);
            light[i] = new Color(a.X, a.Y, a.Z, 1f);
        }
        // The mesh itself serves as the baked mesh, so the light array matches its vertices one
        // for one. The version goes up last, when mesh and light are both in place.
        renderer.BakedMesh = mesh;
        renderer.BakedLight = light;
        renderer.BakedVersion++;
    }
}
