/*
 * Runs the built program as a child process in throwaway folders and checks its exit code, its two
 * output streams and what it leaves on disk in the situations of a first run. Most of these runs
 * go through Exe, which adds the data folder and the environment settings. The signal test and the
 * launcher test start a Process themselves, one to signal it while it is live, the other to run
 * the script instead of the built file. The window, save notice and no-display tests call the
 * classes directly in the test process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Cli;

/// <summary>What a new user meets first: a fresh data folder, a bare command group, a stop in the first moments, a folder that takes no writes.</summary>
public class FirstUseTests
{
    /// <summary>
    /// Covers the variables that could give the child a screen or a data folder other than the one
    /// named by --data-dir.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["XDG_DATA_HOME"] = null, ["BRASSWORK_DATA_DIR"] = null };

    /// <summary>
    /// The --data-dir option goes last, after the caller's arguments. The folder it names is not
    /// created here, so a test that needs an existing one makes it first.
    /// </summary>
    private static BrassworkProcess.Result Exe(TempFolder temp, params string[] args) =>
        BrassworkProcess.Run([.. args, "--data-dir", temp["data"]], NoDisplay, temp.Path, timeoutSeconds: 60);

    /// <summary>
    /// An empty list is a valid answer and exits with Ok, while asking for one particular thing
    /// that is absent exits with NoSuchKey. The strings after the expected words are gathered into
    /// args, so the last case runs "prefs get lang".
    /// </summary>
    [Theory]
    [InlineData(ExitCodes.NoSuchKey, "No progress has been saved yet in", "save", "show")]
    [InlineData(ExitCodes.Ok, "Nothing has been stored yet in", "prefs", "list")]
    [InlineData(ExitCodes.NoSuchKey, "No such key: lang", "prefs", "get", "lang")]
    public void Reading_a_fresh_data_folder_creates_nothing_and_says_so_plainly(int code, string words, params string[] args)
    {
        using var temp = new TempFolder();

        var r = Exe(temp, args);

        Assert.True(r.ExitCode == code, r.Stderr);
        Assert.Contains(words, r.Stderr);
        Assert.DoesNotContain("no key", r.Stderr);
        Assert.Equal("", r.Stdout); // scripts reading the output see an empty answer
        Assert.False(Directory.Exists(temp["data"]));
    }

    [Fact]
    public void An_empty_store_is_listed_in_plain_words()
    {
        using var temp = new TempFolder();
        // Disposed at once, because a store still open in this process would hold the folder
        // against the child.
        new PrefsStore(temp["data"]).Dispose();

        var r = Exe(temp, "prefs", "list");

        Assert.Equal((0, ""), (r.ExitCode, r.Stdout));
        Assert.Contains("Nothing has been stored yet", r.Stderr);
    }

    /// <summary>
    /// A bare group counts as a usage error, yet the list of subcommands goes to stdout.
    /// </summary>
    [Theory]
    [InlineData("prefs", "list", "delete-all")]
    [InlineData("save", "show", "import")]
    public void A_command_group_alone_lists_its_subcommands(string group, string first, string last)
    {
        using var temp = new TempFolder();

        var r = Exe(temp, group);

        Assert.Equal(ExitCodes.UsageError, r.ExitCode);
        Assert.Contains(first, r.Stdout);
        Assert.Contains(last, r.Stdout);
    }

    [Fact]
    public void A_store_file_that_is_a_folder_is_moved_aside_and_the_next_save_works()
    {
        using var temp = new TempFolder();
        // Puts a directory at the very path where the store expects its file.
        Directory.CreateDirectory(Path.Combine(temp["data"], PrefsStore.DefaultFileName));

        var list = Exe(temp, "prefs", "list");
        Assert.Equal(ExitCodes.RuntimeError, list.ExitCode); // not an empty answer that looks fine
        Assert.Contains("it is a folder", list.Stderr);

        Assert.Equal(0, Exe(temp, "prefs", "set", "coins", "3", "--kind", "int").ExitCode);
        Assert.Equal("3\n", Exe(temp, "prefs", "get", "coins").Stdout);
        // Exactly one moved folder: the later set and get worked on a normal file and moved
        // nothing more aside.
        Assert.Single(Directory.GetDirectories(temp["data"], PrefsStore.DefaultFileName + ".damaged-*"));
    }

    /// <summary>
    /// The same signal gives Ok for a plain game and Interrupted for a script that was cut short.
    /// </summary>
    [Theory]
    [InlineData(false, ExitCodes.Ok)]
    [InlineData(true, ExitCodes.Interrupted)]
    public void A_stop_signal_while_starting_ends_the_run_the_documented_way(bool scripted, int expected)
    {
        using var temp = new TempFolder();
        // The script waits longer than the 30 seconds allowed for the exit below, so it cannot
        // pass by simply finishing.
        File.WriteAllText(temp["s.txt"], "wait 60s\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = temp.Path };
        string[] args = scripted ? ["run-script", temp["s.txt"], "--headless"] : ["--headless"];
        foreach (var a in (string[])[BrassworkProcess.ExecutablePath, .. args, "--data-dir", temp["data"]]) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var said = new TaskCompletionSource();
        // The line may come on either stream, and the callbacks run on other threads, hence
        // TrySetResult, which tolerates a second call. Data is null at the end of a stream, which
        // the null-conditional test turns into no match.
        void Watch(object _, DataReceivedEventArgs e) { if (e.Data?.StartsWith("Data folder: ", StringComparison.Ordinal) == true) said.TrySetResult(); }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The store is open, the engine and the game are not made yet.
            Assert.True(said.Task.Wait(TimeSpan.FromSeconds(60)), "the data folder line never came");
            // Signal 15 is SIGTERM; a process that dies of it unhandled is reported as 128 + 15 =
            // 143.
            Assert.Equal(0, Kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the run");
        }
        finally
        {
            // Reached with a live process only when a check above failed; without it the child
            // would outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();

        Assert.Equal(expected, p.ExitCode); // not 143, killed by the signal
        // A lock file left behind would mean the store was not closed on the way out.
        Assert.False(File.Exists(Path.Combine(temp["data"], PrefsStore.LockFileName)));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so SIGTERM has to be sent
    /// through libc. It returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public void The_game_names_its_data_folder_and_plays_on_where_nothing_can_be_written()
    {
        using var temp = new TempFolder();
        // With a regular file as its parent, the data folder cannot be created whatever the user's
        // permissions, so this holds for root too.
        File.WriteAllText(temp["blocker"], "a file where the data folder should be");
        var folder = Path.Combine(temp["blocker"], "data");

        // Calls Run directly because Exe would add a second --data-dir.
        var r = BrassworkProcess.Run(["--headless", "--fast", "--frames", "30", "--data-dir", folder], NoDisplay, temp.Path, timeoutSeconds: 60);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains($"Data folder: {folder} (progress in prefs.txt, log in brasswork.log)", r.Stdout);
        Assert.Contains("changes will not be saved", r.Stderr);
    }

    /// <summary>
    /// Each string is one frame fed to the tracker in order, and only the state after the last one
    /// is checked. Losing focus counts only if an earlier frame had it; being minimised counts even
    /// on the first frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { "focused" }, false)]
    [InlineData(new[] { "unfocused", "unfocused" }, false)] // never had focus: a display without a window manager
    [InlineData(new[] { "focused", "unfocused" }, true)]
    [InlineData(new[] { "focused", "unfocused", "focused" }, false)]
    [InlineData(new[] { "minimised" }, true)]
    [InlineData(new[] { "focused", "minimised", "focused" }, false)]
    public void The_window_counts_as_left_when_minimised_or_after_losing_focus(string[] frames, bool away)
    {
        var tracker = new AwayTracker();
        foreach (var f in frames) tracker.Update(focused: f == "focused", minimised: f == "minimised");
        Assert.Equal(away, tracker.Away);
    }

    [Fact]
    public void The_save_notice_is_shown_once_when_the_store_cannot_save_and_never_when_it_can()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["blocker"], "");
        var shown = new List<string>();
        using var broken = new PrefsStore(Path.Combine(temp["blocker"], "data"));
        using var fine = new PrefsStore(temp["ok"]);
        var bad = new SaveNotice(broken, shown.Add);
        var good = new SaveNotice(fine, shown.Add);

        // Twenty checks each, from 0 to 4.75 seconds, so a notice that repeated itself would show
        // up.
        for (double t = 0; t < 5; t += 0.25) { bad.Check(t); good.Check(t); }

        // Both notices write to the same list, so a single entry proves that the broken store
        // spoke once and the working one stayed silent.
        Assert.Equal([broken.Folder], shown);
    }

    [Fact]
    public void The_no_display_message_names_a_command_that_exists()
    {
        // Everything after the xvfb-run prefix is taken as the path, so text added behind the
        // command in the message would break this test.
        var command = GameWindow.NoDisplayMessage.Split("xvfb-run -a ")[1];
        Assert.True(File.Exists(command), command);
        Assert.EndsWith(Launcher.ScriptName, command);
    }

    [Fact]
    public void Scripts_brasswork_runs_the_built_game()
    {
        var script = Launcher.Command();
        var psi = new ProcessStartInfo(script, ["prefs", "--help"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Both streams are drained while waiting; a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(300)), "scripts/brasswork did not finish");
        Assert.True(p.ExitCode == 0, stderr.Result);
        Assert.Contains("delete-all", stdout.Result);
    }
}
