using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.Localization;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// Texts of the interface language for code that draws or composes them: the entry of a key in
/// "My/lang", or the caller's English when the table has none (said once per key).
/// </summary>
public static class InterfaceTexts
{
    /// <summary>The text of <paramref name="key"/> in the interface language, else <paramref name="fallback"/> (logged once).</summary>
    public static string Get(string key, string fallback)
    {
        var text = DeviceText(key) ?? LocalizationManager.GetInstance.GetValue(key);
        if (text != null) return text;
        ReportMissing(key);
        return fallback;
    }

    /// <summary>The interface language in use, without creating the manager before the boot has set it.</summary>
    public static string? CurrentLanguage =>
        Engine.CurrentOrNull?.TryGet<LocalizationService>() is { IsCreated: true } service ? service.Manager.language : null;

    /// <summary>
    /// The frame's text for a Russian or Japanese device under the English interface: the interface
    /// switch knows only Chinese and English, but the device-language table has the frame's texts in
    /// all four languages. Null when the interface is Chinese, the device speaks neither, or the table
    /// lacks the key.
    /// </summary>
    public static string? DeviceText(string key)
    {
        if (CurrentLanguage is not { } language || language == LocalizationManager.chinese) return null;
        var engine = Engine.CurrentOrNull;
        if (engine == null) return null;
        var code = DTextSource.CodeFor(engine.Get<ApplicationState>().SystemLanguage);
        if (code is not ("RU" or "JP")) return null;
        return DLocalizationManager.Instance.TryGetLocalText(key, out var text) ? System.Net.WebUtility.HtmlDecode(text) : null;
    }

    /// <summary>"//" in a table text is a line break.</summary>
    public static string Lines(string text) => text.Replace("//", "\n", StringComparison.Ordinal);

    internal static void ReportMissing(string key)
    {
        if (GameServices.Of<InterfaceTextService>().Missing.Add(key ?? ""))
            Log.Warning($"{LocalizationManager.ResourcePath}: no text for the key \"{key}\"; the text stays as it is");
    }
}

/// <summary>The keys already reported missing, so a frame loop does not repeat them.</summary>
public sealed class InterfaceTextService
{
    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Shows the "My/lang" text of <see cref="key"/> on its text widget and follows the interface
/// language: set when it starts, compared every frame and set again only when it differs. A key the
/// table does not have leaves the widget's own text.
/// </summary>
public sealed class LocalizationText : Component
{
    public string key = "";
    /// <summary>The frame's own screens: a Russian or Japanese device reads its language (see <see cref="InterfaceTexts.DeviceText"/>).</summary>
    public bool followDevice;

    [NonSerialized] private Text? _text;
    [NonSerialized] private bool _started;
    [NonSerialized] private string? _raw, _shown;

    /// <summary>Adds one to <paramref name="text"/>'s object, keyed <paramref name="key"/>.</summary>
    public static LocalizationText Attach(Text text, string key, bool followDevice = false) =>
        text.SceneObject.AddComponent<LocalizationText>(l => { l.key = key; l.followDevice = followDevice; });

    protected override void OnEnable()
    {
        // A panel opened after the start shows its language at once, not a frame later; before the
        // boot has chosen the language, wait for the start.
        if (_started || Engine.CurrentOrNull?.TryGet<LocalizationService>() is { IsCreated: true }) Apply();
    }

    protected override void Start()
    {
        _started = true;
        Apply();
    }

    protected override void Update() => Apply();

    /// <summary>Sets the widget to the key's text now, if it differs.</summary>
    public void Apply()
    {
        _text ??= SceneObject.GetComponent<Text>();
        if (_text == null)
        {
            if (_started && _raw == null)
            {
                _raw = "";
                Log.Warning($"LocalizationText on \"{SceneObject.Name}\" has no text widget");
            }
            return;
        }
        var raw = (followDevice ? InterfaceTexts.DeviceText(key) : null) ?? LocalizationManager.GetInstance.GetValue(key);
        if (raw == null)
        {
            InterfaceTexts.ReportMissing(key);
            return;
        }
        // The line breaks are made once per table text, not every frame.
        if (!ReferenceEquals(raw, _raw))
        {
            _raw = raw;
            _shown = InterfaceTexts.Lines(raw);
        }
        if (_text.Value != _shown) _text.Value = _shown!;
    }
}

/// <summary>
/// Shows picture <see cref="zh"/> under the Chinese interface and <see cref="en"/> under the English one;
/// <see cref="key"/> holds the language last applied.
/// </summary>
public sealed class LocalizationImage : Component
{
    public Sprite? zh;
    public Sprite? en;
    /// <summary>The language last applied (not a table key).</summary>
    public string key = "";

    protected override void Start() => Apply(LocalizationManager.GetInstance.language);

    protected override void Update()
    {
        var language = LocalizationManager.GetInstance.language;
        if (language != key) Apply(language);
    }

    private void Apply(string language)
    {
        key = language;
        var image = SceneObject.GetComponent<Image>();
        if (image == null) return;
        if (language == LocalizationManager.chinese) image.Sprite = zh;
        else if (language == LocalizationManager.english) image.Sprite = en;
    }
}

/// <summary>On a Russian device, replaces its text widget's text by <see cref="text_ru"/> ("[enter]" is a line break) when created.</summary>
public sealed class LocalizeText : Component
{
    public string text_ru = "";

    protected override void Awake()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null || engine.Get<ApplicationState>().SystemLanguage != SystemLanguage.Russian) return;
        var text = SceneObject.GetComponent<Text>();
        if (text == null)
        {
            Log.Warning($"LocalizeText on \"{SceneObject.Name}\" has no text widget");
            return;
        }
        text.Value = (text_ru ?? "").Replace("[enter]", "\n", StringComparison.Ordinal);
    }
}
