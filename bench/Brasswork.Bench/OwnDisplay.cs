/*
 * Makes sure a run has an X display to open windows on. StartIfNeeded keeps an existing DISPLAY,
 * or else starts a virtual server on a free number and points DISPLAY at it. The caller holds the
 * returned object for as long as it needs windows, and Dispose stops the server if one was started
 * here.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brasswork.Bench;

/// <summary>An Xvfb server for the run when there is no display; DISPLAY is set for the native side too.</summary>
internal sealed class OwnDisplay : IDisposable
{
    /// <summary>
    /// Null when no server was started, either because a display existed or because starting
    /// failed; Dispose then does nothing.
    /// </summary>
    private readonly Process? _server;

    private OwnDisplay(Process? server) => _server = server;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    public static OwnDisplay StartIfNeeded()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new OwnDisplay(null);
        var random = new Random();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = random.Next(100, 900);
            // X servers leave a lock file and a socket per display number, so either one means the
            // number is taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process p;
            try
            {
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                p = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.WriteLine("render: DISPLAY is unset and Xvfb is not installed (Debian: xvfb)");
                return new OwnDisplay(null);
            }
            // Both streams are redirected, so they must be read: a full pipe would block the
            // server.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Waits up to 200 × 50 ms, 10 s, for the socket, which shows that the server is
            // listening. If it exits sooner, another number is tried.
            for (int i = 0; i < 200 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    // Managed and native environments are separate on Unix; GLFW reads the native one.
                    Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                    SetEnv("DISPLAY", $":{n}", 1);
                    return new OwnDisplay(p);
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Console.WriteLine("render: Xvfb did not start");
        return new OwnDisplay(null);
    }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                // The wait is limited to 5 s so that a server slow to die cannot hang the run.
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
