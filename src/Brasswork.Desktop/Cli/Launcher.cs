namespace Brasswork.Desktop.Cli;

/// <summary>The command a user types to start this build, for messages that tell them what to run.</summary>
public static class Launcher
{
    public const string ScriptName = "scripts/brasswork";

    /// <summary>
    /// The checkout's scripts/brasswork (as typed from the checkout, else its full path), or, for a copy
    /// outside a checkout, dotnet with the full path of brasswork.dll.
    /// </summary>
    public static string Command()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, ScriptName);
            if (!File.Exists(script) || !File.Exists(Path.Combine(dir.FullName, "Brasswork.sln"))) continue;
            var here = Path.TrimEndingDirectorySeparator(Directory.GetCurrentDirectory());
            return string.Equals(here, Path.TrimEndingDirectorySeparator(dir.FullName), StringComparison.Ordinal) ? ScriptName : script;
        }
        return "dotnet " + Path.Combine(AppContext.BaseDirectory, "brasswork.dll");
    }
}
