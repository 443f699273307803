/*
 * Calls the command line inside the test process and checks its help texts and the options it
 * hands to the game. The game itself is replaced by a callback: Help passes one that throws, and
 * the run-script test passes one that records what it was given.
 */
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;

namespace Brasswork.Desktop.Tests.Cli;

public class HelpTests
{
    private static (int Code, string Out) Help(params string[] args)
    {
        var output = new StringWriter();
        // Throws if a help request ever reaches the game. Error text goes to a writer that is
        // dropped, so the tests see only what help prints to normal output.
        int code = new BrassworkCommandLine(_ => throw new InvalidOperationException("help must not play")).Invoke(args, output, new StringWriter());
        return (code, output.ToString());
    }

    [Fact]
    public void The_main_help_lists_the_exit_codes()
    {
        var (code, text) = Help("--help");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains(ExitCodes.HelpTable, text);
    }

    [Fact]
    public void Run_script_help_lists_every_step_and_only_it_does()
    {
        var (code, text) = Help("run-script", "--help");
        Assert.Equal(ExitCodes.Ok, code);
        foreach (var step in new[] { "wait 2s", "wait-scene", "click NAME[#ID]", "hold", "drag", "key NAME", "screenshot", "expect-log", "state", "quit" })
            Assert.Contains(step, text);
        Assert.DoesNotContain("expect-log", Help("prefs", "--help").Out);
    }

    /// <summary>
    /// Each case ties a command to the option, file name part or exit code its help has to mention.
    /// </summary>
    [Theory]
    [InlineData("--kind", "prefs", "set", "--help")]
    [InlineData("--yes", "prefs", "delete-all", "--help")]
    [InlineData("--force", "save", "export", "--help")]
    [InlineData("before-import", "save", "import", "--help")]
    [InlineData("exit code 6", "prefs", "get", "--help")]
    public void Tool_help_explains_the_safeguards(string expected, params string[] args)
    {
        var (code, text) = Help(args);
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains(expected, text);
    }

    [Fact]
    public void Run_script_passes_the_checked_script_and_its_options_to_the_game()
    {
        using var temp = new Support.TempFolder();
        File.WriteAllText(temp["s.txt"], "wait 1s\nquit\n");
        DesktopOptions? played = null;

        // The callback's return value becomes the exit code, so 0 here also shows that parsing
        // succeeded.
        int code = new BrassworkCommandLine(o => { played = o; return 0; })
            .Invoke(["run-script", temp["s.txt"], "--headless", "--window", "800x600", "--data-dir", temp["d"]], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        Assert.NotNull(played);
        Assert.True(played.Headless);
        // The 2 is the number of parsed steps, "wait 1s" and "quit": the script arrives already
        // read, not as a path.
        Assert.Equal((new WindowSize(800, 600), temp["d"], 2), (played.WindowSize, played.DataDirectory, played.Script!.Count));
    }
}
