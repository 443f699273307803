/*
 * Runs parsed scripts against a real engine and its UI, to check that EngineUiDriver finds
 * elements by name and that clicks and keys get through. NewEngine makes an 800 by 600 screen with
 * a canvas, AddButton puts on it buttons that write a tag to a list when clicked, and Run steps
 * the engine and ticks the ScriptRunner in turn until the script ends. The tests then compare the
 * list, the exit code and the error text. The key test has its own loop, because it must read the
 * input state between a step and a tick.
 */
using System.Numerics;
using Brasswork.Desktop.Automation;
using Brasswork.Desktop.Cli;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Desktop.Tests.Automation;

/// <summary>Scripts against a real engine UI: named elements, real pointer routing, keys.</summary>
public class EngineUiDriverTests
{
    private sealed class Host(Engine.Engine engine) : IScriptHost
    {
        /// <summary>
        /// Script waits and time-outs run on the engine's unscaled clock, which moves only when the
        /// engine is stepped, so the tests do not depend on real time.
        /// </summary>
        public double Now => engine.Time.UnscaledNow;
        /// <summary>
        /// The pattern also gives false when no scene of that name is found.
        /// </summary>
        public bool IsSceneLoaded(string name) => engine.Scenes.GetSceneByName(name) is { IsLoaded: true };
        public string DescribeState() => "{}";
        public bool CanScreenshot => false;
        public void RequestScreenshot(string fullPath) { }
        public string? LastScreenshot => null;
        public void Quit() => engine.Quit();
    }

    /// <summary>
    /// The caller owns the engine and has to dispose it.
    /// </summary>
    private static Engine.Engine NewEngine(out Canvas canvas)
    {
        var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<UiSystem>().ScreenSize = new Vector2(800, 600);
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        return engine;
    }

    private static Button AddButton(Canvas canvas, string name, Vector2 pos, List<string> clicks, string tag)
    {
        var rt = RectTransform.Create(name, canvas.RectTransform, r =>
        {
            // Anchors and pivot are all at the middle, so pos is the button's centre measured from
            // the centre of the canvas. With a size of 100 by 50, buttons placed 200 apart do not
            // overlap.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f);
            r.SizeDelta = new Vector2(100, 50);
            r.AnchoredPosition = pos;
        });
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        b.OnClick.Subscribe(_ => clicks.Add(tag));
        return b;
    }

    /// <summary>
    /// Returns the exit code and hands back the runner's error text. A script with parse errors
    /// fails the test here, before a frame is run.
    /// </summary>
    private static int Run(Engine.Engine engine, string script, out string error)
    {
        var parsed = ScriptParser.Parse(script, ScriptKeys.IsKnown);
        Assert.Empty(parsed.Errors);
        using var log = CaptureLogSink.Attach();
        var err = new StringWriter();
        var runner = new ScriptRunner(parsed.Steps, new Host(engine), new EngineUiDriver(engine), log, new StringWriter(), err);
        // The cap is about 33 s of engine time, well past the 5 s an element is waited for, so a
        // missing element ends by its own time-out and not by the cap.
        for (int i = 0; i < 2000 && !runner.Finished; i++)
        {
            // The step comes before the tick, so a key pressed in one tick is seen by the engine
            // in the step that follows.
            engine.Step(1 / 60.0);
            runner.Tick();
        }
        error = err.ToString();
        return runner.ExitCode;
    }

    [Fact]
    public void Clicks_reach_named_buttons_through_the_pointer_routing()
    {
        using var engine = NewEngine(out var canvas);
        var clicks = new List<string>();
        AddButton(canvas, "shot", new Vector2(0, 0), clicks, "shot");
        AddButton(canvas, "weapon_item", new Vector2(-200, 100), clicks, "item 0");
        AddButton(canvas, "weapon_item", new Vector2(0, 100), clicks, "item 1");
        AddButton(canvas, "weapon_item", new Vector2(200, 100), clicks, "item 2");
        AddButton(canvas, "range_3", new Vector2(0, -150), clicks, "range 3");

        // Three buttons share the name weapon_item, and the number picks one by position, counted
        // from 0. Clicking 2 before 0 shows that the index is obeyed. For range#3 there is no such
        // row; it finds the single element named range_3.
        Assert.Equal(ExitCodes.Ok, Run(engine, "click shot\nclick weapon_item#2\nclick weapon_item#0\nclick range#3\n", out var error));

        Assert.Equal(["shot", "item 2", "item 0", "range 3"], clicks);
        Assert.Equal("", error);
    }

    [Fact]
    public void A_covered_button_fails_the_step_and_nothing_is_pressed()
    {
        using var engine = NewEngine(out var canvas);
        var clicks = new List<string>();
        AddButton(canvas, "shot", Vector2.Zero, clicks, "shot");
        AddButton(canvas, "cover", Vector2.Zero, clicks, "cover"); // drawn later, on top

        // Both buttons have the same centre, so a press there would land on the cover. The driver
        // refuses the step instead of clicking the wrong button, and names the one in the way.
        Assert.Equal(ExitCodes.ScriptStepFailed, Run(engine, "click shot\n", out var error));

        Assert.Empty(clicks);
        Assert.Contains("'shot' is covered at its centre by 'cover'", error);
    }

    [Fact]
    public void A_missing_element_or_index_fails_the_step()
    {
        using var engine = NewEngine(out var canvas);
        var clicks = new List<string>();
        AddButton(canvas, "weapon_item", Vector2.Zero, clicks, "item 0");

        // The only weapon_item has index 0, so #1 is looked for until the 5 s are over.
        Assert.Equal(ExitCodes.ScriptStepFailed, Run(engine, "click weapon_item#1\n", out var error));
        Assert.Contains("line 1: click weapon_item#1: no active element weapon_item#1 within 5 s", error);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Keys_are_pressed_for_one_frame()
    {
        using var engine = NewEngine(out _);
        var seen = new List<(long Frame, bool Down, bool Held)>();
        var input = engine.Get<InputState>();
        // The wait keeps the loop going after the release. A key left down would be counted as
        // held in those frames too, and the count of 1 below would fail.
        var parsed = ScriptParser.Parse("key Escape\nwait 2 frames\n", ScriptKeys.IsKnown);
        using var log = new CaptureLogSink();
        var runner = new ScriptRunner(parsed.Steps, new Host(engine), new EngineUiDriver(engine), log, new StringWriter(), new StringWriter());
        for (int i = 0; i < 10 && !runner.Finished; i++)
        {
            engine.Step(1 / 60.0);
            // Read after the step and before the tick, which is when the game would see the key.
            seen.Add((engine.Time.FrameCount, input.GetKeyDown(Key.Escape), input.GetKey(Key.Escape)));
            runner.Tick();
        }

        Assert.Equal(1, seen.Count(s => s.Down));
        Assert.Equal(1, seen.Count(s => s.Held));
        Assert.Equal(ExitCodes.Ok, runner.ExitCode);
    }
}
