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

    public static SystemLanguage DetectLanguage(CultureInfo culture) =>
        TryParseLanguageCode(culture.Name, out var language) ? language : SystemLanguage.English;

    /// <summary>
    /// A language tag or locale name ("ru", "zh-TW", "zh_Hant", "ja_JP.UTF-8@cjk") to the device language:
    /// Chinese with a Traditional script or a Taiwan, Hong Kong or Macau region is Traditional, other
    /// Chinese Simplified; an unknown language is <see cref="SystemLanguage.Other"/>; the empty name
    /// (the invariant culture) and the C locale are English. False for text that is no language tag.
    /// </summary>
    public static bool TryParseLanguageCode(string? code, out SystemLanguage language)
    {
        language = SystemLanguage.English;
        if (code == null) return false;
        var text = code.Trim();
        // A locale's encoding and modifier say nothing about the language.
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0) text = text[..cut];
        if (text.Length == 0 || text is "C" or "POSIX") return true;
        var parts = text.Replace('_', '-').ToLowerInvariant().Split('-');
        if (parts[0].Length is < 2 or > 3 || !IsLetters(parts[0])) return false;
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Length is < 2 or > 8 || !IsAlphanumeric(parts[i])) return false;
        language = parts[0] switch
        {
            "en" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "ja" => SystemLanguage.Japanese,
            "zh" => parts.Skip(1).Any(p => p is "hant" or "tw" or "hk" or "mo") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            _ => SystemLanguage.Other,
        };
        return true;
    }

    private static bool IsLetters(string s)
    {
        foreach (var c in s) if (c is < 'a' or > 'z') return false;
        return true;
    }

    private static bool IsAlphanumeric(string s)
    {
        foreach (var c in s) if (c is (< 'a' or > 'z') and (< '0' or > '9')) return false;
        return true;
    }

    /// <summary>
    /// The device language from the environment, as gettext picks the language of messages: the locale
    /// is the first of LC_ALL, LC_MESSAGES and LANG that is set; unless that locale is C (or POSIX),
    /// LANGUAGE, a list such as "ru:en", comes before it; with none of them set, the current UI culture.
    /// </summary>
    public static SystemLanguage DetectFromEnvironment(Func<string, string?> getEnv, CultureInfo? uiCulture = null)
    {
        string? locale = null;
        foreach (var key in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = getEnv(key);
            if (!string.IsNullOrWhiteSpace(v)) { locale = v.Trim(); break; }
        }
        bool cLocale = locale != null && IsCLocale(locale);
        if (!cLocale && getEnv("LANGUAGE") is { } list && !string.IsNullOrWhiteSpace(list))
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!IsCLocale(entry) && TryParseLanguageCode(entry, out var fromList)) return fromList;
        if (locale != null && TryParseLanguageCode(locale, out var fromLocale)) return fromLocale;
        return DetectLanguage(uiCulture ?? CultureInfo.CurrentUICulture);
    }

    private static bool IsCLocale(string locale)
    {
        int cut = locale.IndexOfAny(['.', '@']);
        var name = (cut >= 0 ? locale[..cut] : locale).Trim();
        return name is "C" or "POSIX";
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
