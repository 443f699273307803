namespace Brasswork.Desktop.Platform;

/// <summary>Where the user's data lives: preferences, saves and screenshots.</summary>
public static class DataFolder
{
    public const string AppName = "brasswork";

    /// <summary>$XDG_DATA_HOME/brasswork, else ~/.local/share/brasswork (the platform's own place elsewhere).</summary>
    public static string Default(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppName);
        var home = getEnv("HOME");
        if (OperatingSystem.IsLinux() && !string.IsNullOrWhiteSpace(home))
            return Path.Combine(home, ".local", "share", AppName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppName);
    }

    /// <summary>Resolves the folder and makes sure it exists; null with <paramref name="error"/> when it cannot be made.</summary>
    public static string? Prepare(string? requested, out string error)
    {
        error = "";
        string path;
        try
        {
            path = Path.GetFullPath(string.IsNullOrWhiteSpace(requested) ? Default() : requested);
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Cannot use data folder '{requested ?? Default()}': {ex.Message}";
            return null;
        }
        return path;
    }
}
