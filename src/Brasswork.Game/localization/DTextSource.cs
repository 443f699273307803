using System.Xml;
using Brasswork.Engine;

namespace Brasswork.Game.Localization;

/// <summary>
/// A table of texts in one device language, read from an XML text resource: one element per entry,
/// named by its key; the attributes named with a language code hold its texts, every other attribute
/// of the first entry adds a part to the key. The language comes from the device when it starts
/// (English for any language the map does not know) and empty texts fall back to English.
/// </summary>
public class DTextSource : Component
{
    public const string DEFAULT_LANGUAGE_CODE = "EN";

    public static readonly IReadOnlyDictionary<SystemLanguage, string> _SystemLanguagesToCodes =
        new Dictionary<SystemLanguage, string>
        {
            [SystemLanguage.English] = "EN",
            [SystemLanguage.Russian] = "RU",
            [SystemLanguage.ChineseSimplified] = "CN",
            [SystemLanguage.Japanese] = "JP",
        };

    /// <summary>The text resource holding the XML document.</summary>
    public string resource = "";
    /// <summary>The language code in use.</summary>
    public string language = "";
    /// <summary>Take the language from the device when the source starts.</summary>
    public bool runtimeLanguageDefinition = true;
    /// <summary>The language columns of the document (from its first entry).</summary>
    public List<string> languageCodes = [];
    /// <summary>The first entry's other attribute names, in document order; each adds a key part.</summary>
    public List<string> extraKeys = [];
    public Dictionary<Key, string> dictionary = [];
    public bool inited;

    /// <summary>The code of a device language; "EN" for any the map does not hold (Traditional Chinese too).</summary>
    public static string CodeFor(SystemLanguage device) =>
        _SystemLanguagesToCodes.TryGetValue(device, out var code) ? code : DEFAULT_LANGUAGE_CODE;

    protected override void Start() => EnsureStarted();

    /// <summary>The start steps: once, the language from the device (when asked) and the table loaded.</summary>
    public void EnsureStarted()
    {
        if (inited) return;
        if (runtimeLanguageDefinition)
        {
            var engine = Brasswork.Engine.Engine.CurrentOrNull;
            language = CodeFor(engine?.Get<ApplicationState>().SystemLanguage ?? SystemLanguage.English);
        }
        Init();
    }

    /// <summary>(Re)loads the table for <see cref="language"/>.</summary>
    public void Init()
    {
        languageCodes = [];
        extraKeys = [];
        dictionary = [];
        inited = true;
        var root = ReadDocument();
        XmlElement? first = root == null ? null : FirstEntry(root);
        if (root == null || first == null)
        {
            if (root != null) ReportOnce($"Локализация: в ресурсе \"{resource}\" нет ни одной записи; таблица пуста.");
            language = DEFAULT_LANGUAGE_CODE;
            return;
        }

        foreach (XmlAttribute a in first.Attributes)
        {
            if (IsLanguageCode(a.Name)) languageCodes.Add(a.Name);
            else extraKeys.Add(a.Name);
        }
        if (string.IsNullOrEmpty(language) || !languageCodes.Contains(language)) language = DEFAULT_LANGUAGE_CODE;

        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement entry) continue;
            var textAttribute = entry.GetAttributeNode(language);
            if (textAttribute == null) continue;
            var parts = new List<string>(1 + extraKeys.Count) { entry.Name };
            bool complete = true;
            foreach (var extra in extraKeys)
            {
                var part = entry.GetAttributeNode(extra);
                if (part == null)
                {
                    Log.Warning($"Локализация: у записи \"{entry.Name}\" нет атрибута \"{extra}\"; запись пропущена.");
                    complete = false;
                    break;
                }
                parts.Add(part.Value);
            }
            if (!complete) continue;

            var text = Escaped(textAttribute);
            if (text.Length == 0 && entry.GetAttributeNode(DEFAULT_LANGUAGE_CODE) is { } english) text = Escaped(english);
            var key = new Key(parts);
            if (!dictionary.TryAdd(key, text))
                Log.Warning("В словаре локализации есть дубликаты! Они будут пропущены.");
        }
    }

    /// <summary>The text of <paramref name="key"/> followed by <paramref name="moreKeys"/>; "" (logged) when missing.</summary>
    public string GetLocalText(string key, params string[] moreKeys)
    {
        // A scene's source asked before its own start would answer from an empty table.
        EnsureStarted();
        var k = moreKeys == null || moreKeys.Length == 0 ? new Key(key) : new Key([key, .. moreKeys]);
        if (dictionary.TryGetValue(k, out var text)) return text;
        Log.Error("Не найден ключ локализации: " + k);
        return "";
    }

    /// <summary>The text of a one-part key without the missing-key error, for callers that have their own fallback.</summary>
    public bool TryGetLocalText(string key, out string text)
    {
        EnsureStarted();
        return dictionary.TryGetValue(new Key(key), out text!);
    }

    /// <summary>Switches to the language code <paramref name="other"/> and reloads; an unknown one gives English.</summary>
    public void ChangeLanguage(string other)
    {
        if (other == null || !languageCodes.Contains(other))
            Log.Warning("Язык сменён на неизвестый, будет использован язык по умолчанию.");
        language = other ?? "";
        Init();
    }

    private static bool IsLanguageCode(string name)
    {
        foreach (var code in _SystemLanguagesToCodes.Values) if (code == name) return true;
        return false;
    }

    private static XmlElement? FirstEntry(XmlElement root)
    {
        foreach (XmlNode n in root.ChildNodes) if (n is XmlElement e) return e;
        return null;
    }

    /// <summary>An attribute's value as it is written in XML: ampersands and angle brackets as entities.</summary>
    private static string Escaped(XmlAttribute attribute) =>
        attribute.Value.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>The document's root element, or null (reported once) when there is no readable document.</summary>
    private XmlElement? ReadDocument()
    {
        if (string.IsNullOrEmpty(resource))
        {
            ReportOnce("Локализация: не задан ресурс с текстами; таблица пуста.");
            return null;
        }
        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        var asset = engine?.Resources.Load<TextAsset>(resource);
        if (asset == null)
        {
            ReportOnce($"Локализация: ресурс \"{resource}\" не найден; таблица пуста.");
            return null;
        }
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(asset.Text),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
            if (document.DocumentElement != null) return document.DocumentElement;
        }
        catch (XmlException ex)
        {
            ReportOnce($"Локализация: ресурс \"{resource}\" не читается как XML ({ex.Message}); таблица пуста.");
            return null;
        }
        ReportOnce($"Локализация: в ресурсе \"{resource}\" нет корневого элемента; таблица пуста.");
        return null;
    }

    [NonSerialized] private HashSet<string>? _reported;

    /// <summary>A broken resource is said once per source, not at every reload.</summary>
    private void ReportOnce(string message)
    {
        _reported ??= [];
        if (_reported.Add(message)) Log.Error(message);
    }

    /// <summary>A key of one or more ordered parts, compared exactly.</summary>
    public readonly struct Key : IEquatable<Key>
    {
        private readonly string[]? _allKeys;

        public Key(string part) => _allKeys = [part ?? ""];
        public Key(IEnumerable<string> parts) => _allKeys = [.. parts.Select(p => p ?? "")];

        public IReadOnlyList<string> Parts => _allKeys ?? [];

        public static implicit operator Key(string part) => new(part);
        public static implicit operator Key(List<string> parts) => new(parts);
        public static implicit operator List<string>(Key key) => [.. key.Parts];

        public bool Equals(Key other)
        {
            var a = Parts;
            var b = other.Parts;
            if (a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++)
                if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode()
        {
            unchecked
            {
                int hash = 19;
                foreach (var part in Parts) hash = hash * 31 + StringComparer.Ordinal.GetHashCode(part);
                return hash;
            }
        }

        public static bool operator ==(Key a, Key b) => a.Equals(b);
        public static bool operator !=(Key a, Key b) => !a.Equals(b);

        /// <summary>"[a], b" for the parts a and b; "" for no parts.</summary>
        public override string ToString()
        {
            var parts = Parts;
            if (parts.Count == 0) return "";
            var text = "[" + parts[0] + "]";
            for (int i = 1; i < parts.Count; i++) text += ", " + parts[i];
            return text;
        }
    }
}

/// <summary>The game's shared text table: found in the loaded scenes, else made ("Auto_DLocalizationManager") and loaded at once.</summary>
public class DLocalizationManager : DTextSource
{
    public const string AutoObjectName = "Auto_DLocalizationManager";
    public const string DefaultResource = "Localization";

    public static DLocalizationManager Instance
    {
        get
        {
            var found = SceneSingleton<DLocalizationManager>.Instance;
            if (found == null || !App.AppObjects.IsLive(found))
            {
                found = new SceneObject(AutoObjectName).AddComponent<DLocalizationManager>(m =>
                {
                    m.resource = DefaultResource;
                    m.runtimeLanguageDefinition = true;
                });
                SceneSingleton<DLocalizationManager>.Set(found);
            }
            found.EnsureStarted();
            return found;
        }
    }
}

/// <summary>Puts the text of <see cref="code"/> into the text widget on its object when it starts (once).</summary>
public sealed class DLocalizeMe : Component
{
    /// <summary>The table to ask; the shared one when not set.</summary>
    public DTextSource? textSource;
    public string code = "";

    protected override void Start()
    {
        var widget = SceneObject.GetComponent<Brasswork.Engine.UI.Text>();
        if (widget == null)
        {
            Log.Warning($"DLocalizeMe on \"{SceneObject.Name}\" has no text widget to fill");
            return;
        }
        var source = textSource != null ? textSource : DLocalizationManager.Instance;
        widget.Value = source.GetLocalText(code);
    }
}
