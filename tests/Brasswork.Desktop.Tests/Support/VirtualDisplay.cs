using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brasswork.Desktop.Tests.Support;

/// <summary>An Xvfb server of the test's own on a free display number, stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>Fails the test with what to do when Xvfb is not installed.</summary>
    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        var xvfb = BrassworkProcess.FindOnPath("Xvfb");
        if (xvfb == null)
            Assert.Fail("Xvfb is not installed, so the window cannot be tested: run scripts/setup.sh (it installs xvfb, xauth and xdotool)");

        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Xvfb picks a free display itself and prints its number once it accepts connections.
            var psi = new ProcessStartInfo(xvfb!)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result?.Trim(), out int n))
                return new VirtualDisplay(p, $":{n}");
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Assert.Fail("Xvfb did not start");
        return null!;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Points this test process at the display, for a window opened in-process.</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        SetEnv("DISPLAY", Name, 1); // GLFW reads the native environment, which the managed one does not change
    }

    /// <summary>Runs a tool (xdotool) against this display.</summary>
    public string Tool(string tool, params string[] args)
    {
        var path = BrassworkProcess.FindOnPath(tool);
        if (path == null) Assert.Fail($"{tool} is not installed: run scripts/setup.sh");
        var psi = new ProcessStartInfo(path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
