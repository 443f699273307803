/*
 * Starts the headless game as a child process, waits until its output says the main scene is
 * loaded, sends SIGTERM and checks that it shuts down in order. Output lines arrive on other
 * threads, so they are collected in a locked list, and a completion source tells the test when to
 * send the signal. The exit code, the log line, the saved file and the missing lock file together
 * show an orderly end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;

namespace Brasswork.Desktop.Tests.Cli;

public class HeadlessSignalTests
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SIGTERM = 15;

    [Fact]
    public void Sigterm_ends_a_headless_game_cleanly_with_the_store_saved()
    {
        using var temp = new TempFolder();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = temp.Path,
        };
        foreach (var a in new[] { BrassworkProcess.ExecutablePath, "--headless", "--log-console", "--data-dir", temp["data"] }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var booted = new TaskCompletionSource();
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.EndsWith("Scene loaded: 1_Main", StringComparison.Ordinal)) booted.TrySetResult();
        };
        p.BeginOutputReadLine();
        try
        {
            Assert.True(booted.Task.Wait(TimeSpan.FromSeconds(60)), "the game did not reach the menu");
            Assert.Equal(0, Kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the game");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // Unlike the timed wait, this overload also waits for the output handlers to finish, so
        // the last log lines are in the list before it is searched.
        p.WaitForExit();

        Assert.True(p.ExitCode == ExitCodes.Ok, stderr.Result);
        lock (lines) Assert.Contains(lines, l => l.EndsWith("SIGTERM received: quitting", StringComparison.Ordinal));
        Assert.Contains("string data = ", File.ReadAllText(temp["data/prefs.txt"])); // the progress record was written
        Assert.False(File.Exists(temp["data/prefs.lock"])); // and the folder released
    }
}
