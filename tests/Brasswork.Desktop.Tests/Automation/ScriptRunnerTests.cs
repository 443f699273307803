/*
 * Checks the frame-by-frame timing of ScriptRunner with a hand-driven clock and a fake UI. Rig
 * parses a script and joins the runner to a FakeHost, a FakeUi, a log and two writers. A call to
 * Frame moves the clock by 1/60 s and ticks the runner once, so a test can say on which frame
 * something must happen. RunToEnd repeats that until the script ends and returns the exit code.
 * Pointer and key calls are kept as strings in Ui.Events, in the order they came.
 */
using System.Numerics;
using Brasswork.Desktop.Automation;
using Brasswork.Desktop.Cli;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Automation;

public class ScriptRunnerTests
{
    private sealed class FakeHost : IScriptHost
    {
        /// <summary>
        /// Only Rig.Frame moves this clock, so time-outs pass without real waiting and give the
        /// same result on a slow machine.
        /// </summary>
        public double Now { get; set; }
        public HashSet<string> Scenes = [];
        public bool Quitted;
        public bool Windowed;
        public List<string> Requested = [];
        /// <summary>
        /// Set by the tests to report that a screenshot is done; requesting one only notes its path
        /// in Requested.
        /// </summary>
        public string? LastScreenshot { get; set; }
        public bool IsSceneLoaded(string name) => Scenes.Contains(name);
        public string DescribeState() => "{\"scene\":\"x\"}";
        public bool CanScreenshot => Windowed;
        public void RequestScreenshot(string fullPath) => Requested.Add(fullPath);
        public void Quit() => Quitted = true;
    }

    private sealed class FakeUi : IUiDriver
    {
        public readonly Dictionary<string, ScreenRect> Elements = [];
        public readonly List<string> Events = [];
        /// <summary>
        /// When not null, this is the reason why the UI can't be driven, and the runner puts it in
        /// the error text.
        /// </summary>
        public string? Unavailable { get; set; }
        /// <summary>
        /// The key is the target as the script writes it, such as "shot" or "weapon_item#3".
        /// </summary>
        public bool TryFindElement(ElementRef target, out ScreenRect rect) => Elements.TryGetValue(target.ToString(), out rect);
        public void PointerDown(Vector2 p) => Events.Add($"down {p.X},{p.Y}");
        public void PointerMove(Vector2 p) => Events.Add($"move {p.X},{p.Y}");
        public void PointerUp(Vector2 p) => Events.Add($"up {p.X},{p.Y}");
        public bool KeyDown(string key) { Events.Add("keydown " + key); return true; }
        public void KeyUp(string key) => Events.Add("keyup " + key);
    }

    private sealed class Rig
    {
        public readonly FakeHost Host = new();
        public readonly FakeUi Ui = new();
        public readonly CaptureLogSink Log = new();
        public readonly StringWriter Out = new();
        public readonly StringWriter Err = new();
        /// <summary>
        /// Set at the end of the constructor, because the runner needs the parsed steps.
        /// </summary>
        public ScriptRunner Runner = null!;
        public int Frames;

        /// <summary>
        /// A script with parse errors fails the test here, so the tests below deal only with what
        /// happens at run time.
        /// </summary>
        public Rig(string script)
        {
            var parsed = ScriptParser.Parse(script, ScriptKeys.IsKnown);
            Assert.Empty(parsed.Errors);
            Runner = new ScriptRunner(parsed.Steps, Host, Ui, Log, Out, Err);
        }

        /// <summary>One frame of 1/60 s, then the script's tick, as the loops do.</summary>
        public bool Frame(Action? during = null)
        {
            // The clock moves first, then the test's action runs, then the tick. Whatever the
            // action does, such as logging a line, can therefore be seen by the tick of the same
            // frame.
            Host.Now += 1 / 60.0;
            Frames++;
            during?.Invoke();
            return Runner.Tick();
        }

        /// <summary>
        /// The limit also counts frames the test ran before this call. 10,000 frames are about 166
        /// s of script time, so a script that hangs fails the assert instead of looping for good.
        /// </summary>
        public int RunToEnd(int maxFrames = 10_000)
        {
            while (Frames < maxFrames && Frame()) { }
            Assert.True(Runner.Finished, "the script did not end");
            return Runner.ExitCode;
        }

        public void Log_(string text) => Log.Write(new LogEntry(LogLevel.Info, text, DateTime.UtcNow));
    }

    [Fact]
    public void Waits_count_seconds_and_frames_from_when_they_start()
    {
        var rig = new Rig("wait 0.5s\nwait 10 frames\nstate\n");
        while (rig.Out.ToString().Length == 0 && rig.Frames < 1000) rig.Frame();

        // 0.5 s = 30 frames after the first tick, then 10 more frames; state prints on that frame.
        Assert.Equal(41, rig.Frames);
        // By now the state line is out and no step is left; this call makes sure the runner is
        // finished and gets its code.
        Assert.Equal(ExitCodes.Ok, rig.RunToEnd());
        Assert.Equal("{\"scene\":\"x\"}", rig.Out.ToString().Trim());
        Assert.True(rig.Host.Quitted); // the end of the script quits the game
    }

    [Fact]
    public void A_click_presses_at_the_centre_and_releases_on_the_next_frame()
    {
        var rig = new Rig("click weapon_item#3\nkey Escape\n");
        // The centre is 100 + 50 / 2 = 125 and 200 + 20 / 2 = 210.
        rig.Ui.Elements["weapon_item#3"] = new ScreenRect(100, 200, 50, 20);

        rig.Frame();
        Assert.Equal(["down 125,210"], rig.Ui.Events);
        rig.Frame();
        Assert.Equal(["down 125,210", "up 125,210"], rig.Ui.Events);
        // The release used up the second frame. The key goes down on the third and up on the
        // fourth, so a press lasts one full frame.
        rig.Frame();
        rig.Frame();
        Assert.Equal(["down 125,210", "up 125,210", "keydown Escape", "keyup Escape"], rig.Ui.Events);
        Assert.Equal(ExitCodes.Ok, rig.RunToEnd());
    }

    [Fact]
    public void An_element_that_appears_late_is_waited_for_and_one_that_never_does_fails_after_5_s()
    {
        var late = new Rig("click shot\n");
        late.Frame();
        late.Frame();
        // The first two ticks found nothing and did not fail. The runner looks again on later
        // ticks, so adding the element now is enough.
        late.Ui.Elements["shot"] = new ScreenRect(0, 0, 10, 10);
        Assert.Equal(ExitCodes.Ok, late.RunToEnd());
        Assert.Equal(["down 5,5", "up 5,5"], late.Ui.Events);

        var never = new Rig("wait 1 frames\nclick shot\nstate\n");
        Assert.Equal(ExitCodes.ScriptStepFailed, never.RunToEnd());
        // 5 s are 300 frames. The few frames of slack allow for the wait before the click and for
        // rounding in the summed clock.
        Assert.InRange(never.Frames, 5 * 60, 5 * 60 + 3);
        Assert.Contains("line 2: click shot: no active element shot within 5 s", never.Err.ToString());
        Assert.Empty(never.Out.ToString()); // nothing after the failed step runs
        Assert.True(never.Host.Quitted);
    }

    [Fact]
    public void Hold_keeps_the_pointer_down_for_its_time()
    {
        var rig = new Rig("hold shot 0.5s\n");
        rig.Ui.Elements["shot"] = new ScreenRect(0, 0, 10, 10);
        rig.RunToEnd();

        Assert.Equal(["down 5,5", "up 5,5"], rig.Ui.Events);
        // 0.5 s are 30 frames, plus the frame of the press; the range leaves room for rounding.
        Assert.InRange(rig.Frames, 31, 33);
    }

    [Fact]
    public void Drag_points_count_from_the_elements_top_left_and_move_every_frame()
    {
        var rig = new Rig("drag pad 0,0 -> 60,30 0.1s\n");
        rig.Ui.Elements["pad"] = new ScreenRect(100, 200, 300, 300);

        Assert.Equal(ExitCodes.Ok, rig.RunToEnd());

        // The offset 0,0 is the pad's top left corner at 100,200, and 60,30 becomes 160,230.
        Assert.Equal("down 100,200", rig.Ui.Events[0]);
        Assert.Equal("up 160,230", rig.Ui.Events[^1]);
        var moves = rig.Ui.Events.Where(e => e.StartsWith("move")).ToList();
        // 0.1 s are 6 frames with one move each, give or take one for rounding.
        Assert.InRange(moves.Count, 5, 7);
        // The last move must reach the end point before the release, or a drag would stop short
        // and then jump.
        Assert.Equal("move 160,230", moves[^1]);
    }

    [Fact]
    public void Expect_log_finds_lines_logged_earlier_and_each_match_moves_on()
    {
        // Both steps look for the same text. A line used by the first must not count again for the
        // second, or a script could not wait for something to happen twice.
        var rig = new Rig("expect-log \"goNext\"\nexpect-log \"goNext\" 1s\n");
        rig.Log_("boot: goNext");

        rig.Frame(); // the first expectation matches the earlier line; the second waits for a new one
        Assert.False(rig.Runner.Finished);
        // The line is logged before the tick of this frame, so the step is met and the script ends
        // at once.
        rig.Frame(() => rig.Log_("goNext again"));
        Assert.True(rig.Runner.Finished);
        Assert.Equal(ExitCodes.Ok, rig.Runner.ExitCode);

        var missing = new Rig("expect-log \"LoadGame\" 0.5s\n");
        missing.Log_("goNext");
        Assert.Equal(ExitCodes.ScriptStepFailed, missing.RunToEnd());
        Assert.Contains("line 1: expect-log \"LoadGame\" 0.5s: no log line with \"LoadGame\" within 0.5 s", missing.Err.ToString());
    }

    [Fact]
    public void Wait_scene_ends_when_the_scene_is_loaded_or_fails_at_its_time_out()
    {
        var rig = new Rig("wait-scene 1_Main 2s\nstate\n");
        rig.Frame();
        // The scene appears on the second frame; wait-scene ends and the state step runs within
        // that same tick.
        rig.Frame(() => rig.Host.Scenes.Add("1_Main"));
        Assert.True(rig.Runner.Finished);
        Assert.Equal(ExitCodes.Ok, rig.Runner.ExitCode);

        var slow = new Rig("wait-scene 1_Main 2s\n");
        Assert.Equal(ExitCodes.ScriptStepFailed, slow.RunToEnd());
        Assert.Contains("scene 1_Main was not loaded within 2 s", slow.Err.ToString());
    }

    [Fact]
    public void Screenshots_wait_for_the_window_and_headless_runs_note_the_skip_on_stderr()
    {
        // Windowed is false, so the step is skipped with a note, and the script still ends with
        // Ok.
        var headless = new Rig("screenshot out.png\n");
        Assert.Equal(ExitCodes.Ok, headless.RunToEnd());
        Assert.Contains("skipped: a headless run draws nothing", headless.Err.ToString());

        var windowed = new Rig("screenshot shot.png\nstate\n");
        windowed.Host.Windowed = true;
        windowed.Frame();
        var path = Assert.Single(windowed.Host.Requested);
        // The runner makes the path absolute before asking the host.
        Assert.Equal(Path.GetFullPath("shot.png"), path);
        // The step waits until the host reports this path as its last screenshot; only then does
        // the script go on to state.
        windowed.Host.LastScreenshot = path;
        Assert.Equal(ExitCodes.Ok, windowed.RunToEnd());

        // LastScreenshot stays null here, so the step gives up after a while and fails the script
        // instead of waiting for ever.
        var failing = new Rig("screenshot shot.png\n");
        failing.Host.Windowed = true;
        Assert.Equal(ExitCodes.ScriptStepFailed, failing.RunToEnd());
        Assert.Contains("was not written", failing.Err.ToString());
    }

    [Fact]
    public void Quit_ends_the_script_there_and_an_interrupt_keeps_its_code()
    {
        var rig = new Rig("quit\nstate\n");
        Assert.Equal(ExitCodes.Ok, rig.RunToEnd());
        Assert.Empty(rig.Out.ToString());
        Assert.True(rig.Host.Quitted);

        var stopped = new Rig("wait 10s\n");
        // One frame gets the wait going, so the interrupt has a current step to name in its
        // message.
        stopped.Frame();
        stopped.Runner.Interrupt("stopped by a signal", ExitCodes.Interrupted);
        Assert.Equal(ExitCodes.Interrupted, stopped.Runner.ExitCode);
        Assert.Contains("line 1: wait 10s: stopped by a signal", stopped.Err.ToString());
        // After an interrupt a further tick reports that the script is over; the wait is not taken
        // up again.
        Assert.False(stopped.Frame());
    }

    [Fact]
    public void Pointer_steps_fail_with_the_reason_when_the_game_has_no_ui_to_drive()
    {
        var rig = new Rig("state\nclick shot\n");
        rig.Ui.Unavailable = "no UI here";
        Assert.Equal(ExitCodes.ScriptStepFailed, rig.RunToEnd());
        // The state step and the failing click share the first tick. A missing element would be
        // waited for, but a UI that can't be driven is not.
        Assert.Equal(1, rig.Frames); // failed at once, not after a time-out
        Assert.Contains("line 2: click shot: no UI here", rig.Err.ToString());
    }
}
