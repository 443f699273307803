namespace Brasswork.Engine;

/// <summary>
/// Finds the folder that holds the player's preferences and log. First match wins:
/// the "--data-dir" value, then BRASSWORK_DATA_DIR, then $XDG_DATA_HOME/brasswork,
/// then ~/.local/share/brasswork.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BRASSWORK_DATA_DIR";
    public const string AppFolderName = "brasswork";

    /// <summary>Resolves against the real process environment and creates the folder.</summary>
    /// <exception cref="IOException">The folder cannot be created; there is no safe place to keep progress.</exception>
    public static string Resolve(string? cliOverride) =>
        Resolve(cliOverride, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Resolves with an injected environment (tests) and creates the folder.</summary>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    public static string Resolve(string? cliOverride, Func<string, string?> environment, string? homeFolder)
    {
        var path = Locate(cliOverride, environment, homeFolder);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Data folder {path} could not be created: {ex.Message}");
            throw new IOException($"The data folder {path} could not be created: {ex.Message}", ex);
        }
        return path;
    }

    /// <summary>The full path that <see cref="Resolve(string?)"/> would use, without creating it.</summary>
    public static string Locate(string? cliOverride, Func<string, string?> environment, string? homeFolder)
    {
        if (!string.IsNullOrWhiteSpace(cliOverride)) return Path.GetFullPath(cliOverride);

        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));

        var home = !string.IsNullOrWhiteSpace(homeFolder) ? homeFolder : environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            var fallback = Path.Combine(AppContext.BaseDirectory, "data");
            Log.Warning($"No home folder is known; keeping data in {fallback}");
            return Path.GetFullPath(fallback);
        }
        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolderName));
    }
}
