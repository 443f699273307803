/*
 * Starts the built executable as a child process and judges run-script by its exit code, its
 * output and the files it leaves. RunScript writes the script into a temporary folder and starts
 * the program headless and fast, with a data folder inside it. Some tests then start a second
 * process on the same data folder to read what the first one stored. stdout carries what the
 * script prints, while errors and the game's log go to stderr, so the two are checked separately.
 */
using System.Text.Json;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Automation;

/// <summary>run-script through the real executable, headless and as fast as it goes.</summary>
public class RunScriptTests
{
    /// <summary>
    /// Environment changes for the child processes. The windowed test copies them and puts its
    /// virtual display's name over the null DISPLAY; RunScript names the data folder by option
    /// instead.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["XDG_DATA_HOME"] = null, ["BRASSWORK_DATA_DIR"] = null };

    /// <summary>
    /// The data folder is only named here, not created, which lets a test check that a rejected
    /// script leaves none behind. The temporary folder is also the working folder, and extra
    /// options go last.
    /// </summary>
    private static BrassworkProcess.Result RunScript(TempFolder temp, string script, params string[] extra)
    {
        File.WriteAllText(temp["script.txt"], script);
        return BrassworkProcess.Run(["run-script", temp["script.txt"], "--headless", "--fast", "--data-dir", temp["data"], .. extra],
            NoDisplay, temp.Path);
    }

    [Theory]
    [InlineData("overseas", "en")]
    [InlineData("vivo", "zh")]
    public void The_desktop_host_gives_the_game_its_channel(string channel, string lang)
    {
        using var temp = new TempFolder();
        var r = RunScript(temp, "wait-scene 1_Main 30s\nquit\n", "--channel", channel);
        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        // The colon in this text is the full-width character; an ASCII one would not match.
        Assert.Contains($"getChannel：{channel}", r.Stderr);
        // A separate process reads the setting after the game has exited, so this shows that the
        // language was really written to the data folder.
        var stored = BrassworkProcess.Run(["prefs", "get", "lang", "--data-dir", temp["data"]], NoDisplay, temp.Path);
        Assert.Equal(lang, stored.Stdout.Trim());
    }

    [Fact]
    public void After_wait_scene_the_game_takes_keys_and_clicks_at_once()
    {
        using var temp = new TempFolder();
        // The key follows wait-scene with no pause between them, so the menu must already be
        // taking input when that step ends. The expect-log then makes sure the question is up
        // before its button is clicked.
        var r = RunScript(temp, """
            wait-scene 1_Main 30s
            key Delete
            expect-log "Asking before deleting the data" 2s
            click delete_no
            quit
            """);
        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        // The answer was no, so this text must not turn up in the game's log.
        Assert.DoesNotContain("删除数据", r.Stderr);
    }

    [Fact]
    public void A_bad_rewards_option_is_a_usage_error()
    {
        using var temp = new TempFolder();
        // The script itself is valid, so the usage error can only come from the option.
        var r = RunScript(temp, "quit\n", "--rewards", "maybe");
        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains("--rewards must be 'on' or 'off', not 'maybe'", r.Stderr);
    }

    [Fact]
    public void A_headless_script_boots_the_real_game_to_the_menu()
    {
        using var temp = new TempFolder();

        var r = RunScript(temp, """
            # boot, then look at the state
            wait-scene 1_Main 30s
            expect-log "goNext" 5s
            state
            quit
            """);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        // stdout holds only what the script prints: one line of JSON per state step.
        var line = Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Parsing the line also proves that nothing else, such as a log line, got mixed into
        // stdout.
        using var state = JsonDocument.Parse(line);
        var root = state.RootElement;
        Assert.Contains("1_Main", root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(JsonValueKind.Number, root.GetProperty("coins").ValueKind);
        Assert.Equal(0, root.GetProperty("weapon").GetInt32());
        // The property has to be there with a null value; GetProperty throws when a name is
        // missing.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("ammunition").ValueKind);
        Assert.Contains("goNext", r.Stderr); // the game's log goes to stderr during a script

        // The boot stored a progress record, and save show can read it.
        var show = BrassworkProcess.Run(["save", "show", "--data-dir", temp["data"]], NoDisplay, temp.Path);
        Assert.True(show.ExitCode == ExitCodes.Ok, show.Stderr);
        using var record = JsonDocument.Parse(show.Stdout);
        Assert.True(record.RootElement.TryGetProperty("coin", out _));
    }

    /// <summary>
    /// With no --graphics option the state reports high, and a forced low is reported as low. In
    /// neither case may the value be saved as the player's choice.
    /// </summary>
    [Theory]
    [InlineData(null, "high")]
    [InlineData("low", "low")]
    public void The_state_line_has_the_frame_rate_and_the_quality_and_headless_runs_store_no_choice(string? forced, string expected)
    {
        using var temp = new TempFolder();
        string[] extra = forced == null ? [] : ["--graphics", forced];
        File.WriteAllText(temp["script.txt"], "wait 30 frames\nstate\nquit\n");
        // Does not go through RunScript, because that adds --fast and this run is to go without
        // it.
        var r = BrassworkProcess.Run(["run-script", temp["script.txt"], "--headless", "--data-dir", temp["data"], .. extra], NoDisplay, temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        using var state = JsonDocument.Parse(r.Stdout.Trim());
        var fps = state.RootElement.GetProperty("fps").GetDouble();
        Assert.True(fps > 0, $"fps {fps}");
        Assert.Equal(expected, state.RootElement.GetProperty("quality").GetString());
        var stored = BrassworkProcess.Run(["prefs", "get", "GraphicsQuality", "--data-dir", temp["data"]], NoDisplay, temp.Path);
        // The exit code for a missing key is the proof that nothing was stored, also when a
        // quality was forced.
        Assert.Equal(ExitCodes.NoSuchKey, stored.ExitCode);
    }

    [Fact]
    public void A_failed_step_stops_the_script_with_exit_code_7_and_its_line()
    {
        using var temp = new TempFolder();

        var r = RunScript(temp, "wait 2 frames\nexpect-log \"never logged\" 0.5s\nstate\n");

        Assert.Equal(ExitCodes.ScriptStepFailed, r.ExitCode);
        Assert.Contains("Script step failed at line 2: expect-log \"never logged\" 0.5s: no log line with \"never logged\" within 0.5 s", r.Stderr);
        Assert.Equal("", r.Stdout); // the state step after it never ran
    }

    [Fact]
    public void Script_errors_are_listed_with_line_numbers_and_nothing_runs()
    {
        using var temp = new TempFolder();

        var r = RunScript(temp, "wait 1s\nclick\nstate\nwait forever\nkey Banana\n");

        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        var file = temp["script.txt"];
        Assert.Contains($"{file}:2: expected: click NAME[#ID]", r.Stderr);
        Assert.Contains($"{file}:4: 'forever' is not a duration", r.Stderr);
        Assert.Contains($"{file}:5: unknown key 'Banana'", r.Stderr);
        Assert.DoesNotContain($"{file}:1:", r.Stderr);
        Assert.Contains("The script was not run.", r.Stderr);
        Assert.False(Directory.Exists(temp["data"])); // not even the data folder was touched
    }

    [Fact]
    public void A_missing_script_is_a_usage_error()
    {
        using var temp = new TempFolder();
        // Called directly because RunScript would create a script file first.
        var r = BrassworkProcess.Run(["run-script", temp["nope.txt"], "--headless"], NoDisplay, temp.Path);
        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains("no such file", r.Stderr);
    }

    [Fact]
    public void The_game_does_not_start_on_a_folder_another_copy_holds()
    {
        using var temp = new TempFolder();
        // Holds the data folder from within the test process while the child tries to start. It is
        // declared after temp and so is disposed before it, letting go of the folder first.
        using var running = new PrefsStore(temp["data"]);

        var r = RunScript(temp, "state\n");

        Assert.Equal(ExitCodes.DataFolderInUse, r.ExitCode);
        Assert.Contains("already using the data folder", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void A_windowed_script_under_Xvfb_takes_its_screenshot()
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        // There is no quit step: reaching the end of the script closes the game too.
        File.WriteAllText(temp["script.txt"], "wait-scene 1_Main 30s\nscreenshot shots/menu.png\nstate\n");
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = display.Name };

        // Neither --headless nor --fast is given, since a headless run draws nothing and would
        // skip the screenshot.
        var r = BrassworkProcess.Run(["run-script", temp["script.txt"], "--window", "800x600", "--data-dir", temp["data"]], env, temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        var png = PngImage.Load(temp["shots/menu.png"]); // relative to the working folder
        // The image must have the size asked for with --window.
        Assert.Equal((800, 600), (png.Width, png.Height));
        Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
