/*
 * Builds a canvas of 25 panels with 19 images each, puts a button on one image, and measures a
 * press and release on that button, then a plain engine step. The pointer loop hands its events
 * straight to the UI system with no engine step in between, while the frame loop steps the engine
 * without new input. Each measured loop follows an unmeasured run of the same work, and printing
 * waits until both are done, which keeps string formatting out of the byte counts.
 */
using System.Diagnostics;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Bench;

/// <summary>
/// Pointer routing over a screen of 500 UI elements: time of one press-and-release (two raycasts,
/// down, up and click delivery) and the bytes allocated once warmed up; also one frame step.
/// </summary>
public static class UiBench
{
    public static void Run()
    {
        // The full name is needed: inside Brasswork.Bench a bare Engine resolves to the namespace
        // Brasswork.Engine.
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var ui = engine.Get<UiSystem>();
        ui.ScreenSize = new Vector2(1920, 1080);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<CanvasScaler>();
        var canvas = canvasObj.AddComponent<Canvas>();

        // 25 panels × 19 images, each panel with a background: 500 graphics, three levels deep.
        int count = 0;
        Button? target = null;
        for (int p = 0; p < 25; p++)
        {
            var panel = RectTransform.Create("panel" + p, canvas.RectTransform, r =>
            {
                r.SizeDelta = new Vector2(360, 200);
                // Five columns by five rows: panel 7 is column 2, row 1, so it sits at (0, -220).
                r.AnchoredPosition = new Vector2(-760 + (p % 5) * 380, -440 + (p / 5) * 220);
            });
            panel.SceneObject.AddComponent<Image>();
            panel.SceneObject.AddComponent<CanvasGroup>();
            count++;
            for (int i = 0; i < 19; i++)
            {
                var item = RectTransform.Create($"item{p}_{i}", panel, r =>
                {
                    r.SizeDelta = new Vector2(30, 30);
                    r.AnchoredPosition = new Vector2(-160 + (i % 10) * 34, i < 10 ? 40 : -40);
                });
                item.SceneObject.AddComponent<Image>();
                count++;
                if (p == 0 && i == 0) target = item.SceneObject.AddComponent<Button>();
            }
        }
        // Counts warm-up clicks too, so one click per pair gives 20,000 + 100,000 = 120,000 in the
        // printout.
        int clicks = 0;
        target!.OnClick.Subscribe(_ => clicks++);
        engine.Step(1 / 60.0);
        var point = target.RectTransform.ScreenCenter;

        void Once()
        {
            ui.Process(PointerInput.Down(0, PointerButton.Left, point));
            ui.Process(PointerInput.Up(0, point));
        }

        for (int i = 0; i < 20_000; i++) Once(); // warm up (tiering)

        const int N = 100_000;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < N; i++) Once();
        var elapsed = Stopwatch.GetElapsedTime(t0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Time per press-and-release pair despite the name: 500 ms over 100,000 pairs gives 5 us
        // here, and the printout halves it to 2.5 us per event.
        double usPerEvent = elapsed.TotalMilliseconds * 1000.0 / N;

        const int F = 2_000;
        for (int i = 0; i < 200; i++) engine.Step(1 / 60.0);
        long fb0 = GC.GetAllocatedBytesForCurrentThread();
        long f0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < F; i++) engine.Step(1 / 60.0);
        var frameElapsed = Stopwatch.GetElapsedTime(f0);
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - fb0;

        Console.WriteLine($"ui: {count} graphics, {ui.DrawList.Count} drawn, clicks delivered {clicks}");
        Console.WriteLine($"ui: press+release routed in {usPerEvent:0.00} us, {usPerEvent / 2:0.00} us per event (target <= 50 us per event)");
        Console.WriteLine($"ui: allocated {bytes} bytes over {N} press+release pairs ({(double)bytes / N:0.###} B each, target 0)");
        Console.WriteLine($"ui: frame step {frameElapsed.TotalMilliseconds * 1000.0 / F:0.0} us, allocated {frameBytes} bytes over {F} frames");
    }
}
