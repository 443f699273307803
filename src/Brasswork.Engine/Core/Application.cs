using System.Globalization;

namespace Brasswork.Engine;

/// <summary>Device languages the game tells apart.</summary>
public enum SystemLanguage { Unknown, English, Russian, ChineseSimplified, ChineseTraditional, Chinese, Japanese, Other }

/// <summary>Facts about the application and the device, set by the host (desktop or tests).</summary>
public sealed class ApplicationState
{
    public SystemLanguage SystemLanguage { get; set; } = DetectLanguage(CultureInfo.CurrentUICulture);
    /// <summary>A host application is attached (the desktop host, or a test double).</summary>
    public bool IsHostAttached { get; set; }
    /// <summary>Keep the screen awake (the host honours it where it can).</summary>
    public bool NeverSleep { get; set; }
    public string DataFolder { get; set; } = "";
    /// <summary>Opens an external link; the desktop host hands it to the system browser.</summary>
    public Func<string, bool>? UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = [];

    public static SystemLanguage DetectLanguage(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("ru", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.Russian;
        if (name.StartsWith("ja", StringComparison.OrdinalIgnoreCase)) return SystemLanguage.Japanese;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW") || name.EndsWith("HK")
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        if (name.StartsWith("en", StringComparison.OrdinalIgnoreCase) || name.Length == 0) return SystemLanguage.English;
        return SystemLanguage.Other;
    }

    /// <summary>Environment language variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG), as a desktop reads them.</summary>
    public static SystemLanguage DetectFromEnvironment(Func<string, string?> getEnv)
    {
        foreach (var key in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = getEnv(key);
            if (string.IsNullOrWhiteSpace(v) || v == "C" || v == "POSIX") continue;
            var code = v.Split(':')[0].Split('.')[0].Replace('_', '-');
            try { return DetectLanguage(CultureInfo.GetCultureInfo(code)); }
            catch (CultureNotFoundException) { }
        }
        return SystemLanguage.English;
    }
}

/// <summary>Static access to application facts and actions for game code.</summary>
public static class Application
{
    private static ApplicationState S => Engine.Current.Get<ApplicationState>();
    public static int TargetFrameRate { get => Engine.Current.TargetFrameRate; set => Engine.Current.TargetFrameRate = value; }
    public static SystemLanguage SystemLanguage => S.SystemLanguage;
    public static bool IsHostAttached => S.IsHostAttached;
    public static bool IsPaused => Engine.Current.IsPaused;
    public static string DataFolder => S.DataFolder;
    public static bool NeverSleep { get => S.NeverSleep; set => S.NeverSleep = value; }

    public static void Quit()
    {
        Log.Info("Application quit requested");
        Engine.Current.Quit();
    }

    public static void OpenUrl(string url)
    {
        var s = S;
        s.OpenedUrls.Add(url);
        Log.Info($"Open URL: {url}");
        if (s.UrlOpener != null && !s.UrlOpener(url)) Log.Warning($"Could not open {url}");
    }
}
