using System.Diagnostics;

namespace Brasswork.Desktop.Tests.Support;

/// <summary>Runs the built brasswork executable as a child process.</summary>
public static class BrassworkProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The brasswork.dll built next to this test run (same configuration).</summary>
    public static string ExecutablePath
    {
        get
        {
            var baseDir = AppContext.BaseDirectory;
            var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Brasswork.sln"))) continue;
                var path = Path.Combine(dir.FullName, "src", "Brasswork.Desktop", "bin", config, "net10.0", "linux-x64", "brasswork.dll");
                if (File.Exists(path)) return path;
                throw new FileNotFoundException($"brasswork.dll is not built at {path}");
            }
            throw new DirectoryNotFoundException($"no Brasswork.sln above {baseDir}");
        }
    }

    /// <summary>
    /// Runs with the given arguments; <paramref name="env"/> entries with a null value are
    /// removed from the child's environment. A run that hangs is killed and fails the test.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null,
        string? workingDirectory = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        psi.ArgumentList.Add(ExecutablePath);
        // The tests read the game's log from the console, as a player asks for with --log-console.
        psi.Environment["BRASSWORK_LOG_CONSOLE"] = "1";
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"brasswork {string.Join(' ', args)} did not finish; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
