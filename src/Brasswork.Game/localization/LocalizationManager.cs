using Brasswork.Engine;
using Brasswork.Game.App;

namespace Brasswork.Game.Localization;

/// <summary>
/// The interface language of the publishing port, "zh" or "en", stored under "lang", and the two-column
/// text table "My/lang" (one line per key: key=Chinese=English). One per engine, made on first use.
/// </summary>
public sealed class LocalizationManager
{
    public const string chinese = "zh";
    public const string english = "en";
    public const string ResourcePath = "My/lang";
    public const string PrefsKey = "lang";

    /// <summary>The running engine's manager, created (table read, stored language applied) on first use.</summary>
    public static LocalizationManager GetInstance => GameServices.Of<LocalizationService>().Manager;

    public string language = chinese;
    /// <summary>Key → Chinese text.</summary>
    public readonly Dictionary<string, string> dic1 = new(StringComparer.Ordinal);
    /// <summary>Key → English text.</summary>
    public readonly Dictionary<string, string> dic2 = new(StringComparer.Ordinal);

    internal LocalizationManager() { }

    internal void Create()
    {
        language = chinese;
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset != null) ReadTable(asset.Text);

        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        if (engine is not { HasPrefs: true })
        {
            Log.Error("No preferences store: the interface language stays \"" + language + "\"");
            return;
        }
        if (!engine.Prefs.HasKey(PrefsKey))
            engine.Prefs.SetString(PrefsKey, Constant.getChannel() == "overseas" ? english : chinese);
        setLang(engine.Prefs.GetString(PrefsKey, chinese) ?? chinese);
    }

    /// <summary>
    /// Reads key=zh=en lines. Lines with fewer than three fields (the empty last line among them) are
    /// skipped, fields after the third are ignored, and the first of two equal keys is kept.
    /// </summary>
    public void ReadTable(string text)
    {
        int lineNumber = 0, skipped = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            var fields = line.Split('=');
            if (fields.Length < 3)
            {
                if (line.Trim().Length > 0)
                {
                    skipped++;
                    Log.Warning($"{ResourcePath}: line {lineNumber} has fewer than three fields and is skipped");
                }
                continue;
            }
            if (dic1.ContainsKey(fields[0]))
            {
                Log.Warning($"{ResourcePath}: key \"{fields[0]}\" appears again on line {lineNumber}; the first one is kept");
                continue;
            }
            dic1[fields[0]] = fields[1];
            dic2[fields[0]] = fields[2];
        }
    }

    /// <summary>Sets the interface language and stores it.</summary>
    public void setLang(string lan)
    {
        language = lan ?? "";
        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        if (engine is { HasPrefs: true }) engine.Prefs.SetString(PrefsKey, language);
    }

    /// <summary>The text of <paramref name="key"/> in the chosen language (the English column for any code but "zh"), or null.</summary>
    public string? GetValue(string key)
    {
        var table = language == chinese ? dic1 : dic2;
        return key != null && table.TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>Whether the interface is Chinese, the test many screens make between two literals.</summary>
    public static bool IsChinese => GetInstance.language == chinese;
}

/// <summary>The engine's interface-language manager; reached through <see cref="LocalizationManager.GetInstance"/>.</summary>
public sealed class LocalizationService
{
    private LocalizationManager? _manager;

    /// <summary>Whether the manager exists yet (asking for it would create it).</summary>
    public bool IsCreated => _manager != null;

    public LocalizationManager Manager
    {
        get
        {
            if (_manager == null)
            {
                _manager = new LocalizationManager();
                _manager.Create();
            }
            return _manager;
        }
    }
}
