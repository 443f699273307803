/*
 * Checks how DTextSource turns an XML resource into a table of texts for one language, and how
 * DLocalizationManager and DLocalizeMe build on it. A typical test registers its XML under the
 * name "T" while the host is configured, adds a component that points at it, steps the host once
 * so that the component loads, and then asks for texts by key. Problems with a document or a key
 * show up as log entries and empty texts, not as exceptions, so many tests read the host's log
 * beside the returned value. The last test needs no host, because it covers only the key type.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.Localization;

namespace Brasswork.Game.Tests.Localization;

public class DTextSourceTests
{
    /// <summary>
    /// Start of the error logged for a failed lookup; the text form of the key follows it. The
    /// tests compare the joined string, so this must stay equal to the message the source logs,
    /// down to the final space.
    /// </summary>
    private const string Missing = "Не найден ключ локализации: ";
    private const string Duplicates = "В словаре локализации есть дубликаты! Они будут пропущены.";

    /// <summary>
    /// The entries give a Russian device three different cases: a filled RU text, an RU that is
    /// present but empty, and no RU attribute at all. The first entry carries only language
    /// attributes, which is why these documents have no extra key parts.
    /// </summary>
    private const string FourColumns = """
        <texts>
          <quest_money EN="Gain coins" RU="Заработай монеты" CN="赚取金币" JP="コインを稼ぐ" />
          <quest_reload EN="Reload" RU="" CN="换弹" JP="リロード" />
          <quest_video EN="Watch a video" CN="看视频" JP="動画を見る" />
        </texts>
        """;

    /// <summary>A host whose device speaks <paramref name="device"/>, with <paramref name="xml"/> as the resource "T".</summary>
    private static TestHost Host(string xml, SystemLanguage device = SystemLanguage.English) =>
        new(configure: e =>
        {
            // The device language and the resource are both set during configuration, so they are
            // in place before a source picks its column and loads.
            e.Get<ApplicationState>().SystemLanguage = device;
            e.Resources.Register("T", new TextAsset("T", xml));
        });

    /// <summary>
    /// Sets the resource name in the AddComponent callback and steps one frame so that the source
    /// loads. The assertion separates "never loaded" from a wrong text. A broken or absent document
    /// also ends up with inited set, so the failure tests can use this helper too.
    /// </summary>
    private static DTextSource Started(TestHost host, string resource = "T")
    {
        var source = new SceneObject("Texts").AddComponent<DTextSource>(s => s.resource = resource);
        host.Step();
        Assert.True(source.inited);
        return source;
    }

    /// <summary>
    /// Counts matches instead of asking whether there is one, so a test can tell a message logged
    /// once from the same message repeated.
    /// </summary>
    private static int Count(TestHost host, LogLevel level, string text) =>
        host.Logs.Entries.Count(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Each row holds the device language, the code expected in source.language and the expected
    /// text of quest_money. Only simplified Chinese leads to CN; the traditional and the
    /// unspecified Chinese values read English.
    /// </summary>
    public static TheoryData<SystemLanguage, string, string> Devices => new()
    {
        { SystemLanguage.English, "EN", "Gain coins" },
        { SystemLanguage.Russian, "RU", "Заработай монеты" },
        { SystemLanguage.ChineseSimplified, "CN", "赚取金币" },
        { SystemLanguage.Japanese, "JP", "コインを稼ぐ" },
        { SystemLanguage.Other, "EN", "Gain coins" }, // German and every other language
        { SystemLanguage.ChineseTraditional, "EN", "Gain coins" },
        { SystemLanguage.Chinese, "EN", "Gain coins" },
        { SystemLanguage.Unknown, "EN", "Gain coins" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_device_language_picks_the_column_and_anything_else_reads_English(SystemLanguage device, string code, string text)
    {
        using var host = Host(FourColumns, device);
        var source = Started(host);

        Assert.Equal(code, source.language);
        Assert.Equal(text, source.GetLocalText("quest_money"));
        Assert.Equal(["EN", "RU", "CN", "JP"], source.languageCodes);
        Assert.Empty(source.extraKeys);
    }

    [Fact]
    public void On_a_Russian_device_an_empty_text_reads_English_and_an_absent_one_is_missing()
    {
        using var host = Host(FourColumns, SystemLanguage.Russian);
        var source = Started(host);

        // The RU attribute is there but empty, so the EN text stands in. The next key has no RU
        // attribute, and that counts as a missing key: the result is empty and an error is logged,
        // although its EN text exists.
        Assert.Equal("Reload", source.GetLocalText("quest_reload"));
        Assert.Equal("", source.GetLocalText("quest_video"));
        Assert.True(host.Logs.Contains(LogLevel.Error, Missing + "[quest_video]"));
    }

    [Fact]
    public void A_runtime_language_left_off_keeps_the_scene_language()
    {
        using var host = Host(FourColumns, SystemLanguage.Russian);
        // The device speaks Russian, which would normally select RU. With
        // runtimeLanguageDefinition off, the "JP" set here survives the load, so the Japanese text
        // proves that the device was ignored.
        var source = new SceneObject("Texts").AddComponent<DTextSource>(s =>
        {
            s.resource = "T";
            s.runtimeLanguageDefinition = false;
            s.language = "JP";
        });
        host.Step();

        Assert.Equal("コインを稼ぐ", source.GetLocalText("quest_money"));
    }

    [Fact]
    public void A_duplicate_keeps_the_first_text_and_is_logged_once()
    {
        // Three entries but two distinct keys. The second "a" is dropped rather than overwriting
        // the first, so the dictionary ends with two items.
        using var host = Host("""<t><a EN="first" /><b EN="other" /><a EN="second" /></t>""");
        var source = Started(host);

        Assert.Equal("first", source.GetLocalText("a"));
        Assert.Equal(1, Count(host, LogLevel.Warning, Duplicates));
        Assert.Equal(2, source.dictionary.Count);
    }

    [Fact]
    public void An_extra_attribute_of_the_first_entry_is_a_second_key_part()
    {
        // The attribute id is not a language code, so it joins the key. Every lookup then needs
        // the element name and the id together, and "weapon" alone finds nothing even though two
        // weapon entries exist.
        using var host = Host("""<t><weapon EN="Pistol" id="2" /><weapon EN="Rifle" id="5" /></t>""");
        var source = Started(host);

        Assert.Equal(["id"], source.extraKeys);
        Assert.Equal("", source.GetLocalText("weapon"));
        Assert.True(host.Logs.Contains(LogLevel.Error, Missing + "[weapon]"));
        Assert.Equal("Pistol", source.GetLocalText("weapon", "2"));
        Assert.Equal("Rifle", source.GetLocalText("weapon", "5"));

        // The logged key shows its first part in brackets and the others after commas. A key with
        // more parts than the table uses is an ordinary miss: it returns an empty text and logs an
        // error.
        Assert.Equal("", source.GetLocalText("weapon", "7"));
        Assert.True(host.Logs.Contains(LogLevel.Error, Missing + "[weapon], 7"));
        Assert.Equal("", source.GetLocalText("first", "second", "third"));
        Assert.True(host.Logs.Contains(LogLevel.Error, Missing + "[first], second, third"));
    }

    [Fact]
    public void Texts_come_in_their_escaped_form()
    {
        using var host = Host("""<t><a EN="Tom &amp; Jerry &lt;b&gt;bold&lt;/b&gt; &quot;q&quot;" /></t>""");
        var source = Started(host);

        // The ampersand and the angle brackets come back as entities, while the quotation marks
        // come back plain. A caller that shows such a text unchanged shows the entities too.
        Assert.Equal("Tom &amp; Jerry &lt;b&gt;bold&lt;/b&gt; \"q\"", source.GetLocalText("a"));
    }

    [Fact]
    public void Changing_the_language_reloads_and_an_unknown_code_falls_back_to_English()
    {
        using var host = Host(FourColumns, SystemLanguage.English);
        var source = Started(host);

        // There is no step between the change and the lookup, so the reload has to happen inside
        // ChangeLanguage.
        source.ChangeLanguage("CN");
        Assert.Equal("赚取金币", source.GetLocalText("quest_money"));
        Assert.False(host.Logs.Contains("Язык сменён на неизвестый"));

        // "DE" is none of the four columns. The source does not keep the unknown code: its
        // language field itself becomes "EN", and the texts are loaded from that column.
        source.ChangeLanguage("DE");
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Язык сменён на неизвестый, будет использован язык по умолчанию."));
        Assert.Equal("EN", source.language);
        Assert.Equal("Gain coins", source.GetLocalText("quest_money"));
    }

    public static TheoryData<string, string?, string, string> BrokenDocuments => new()
    {
        // name, document (null: no resource), the key asked, its text
        { "no resource", null, "a", "" },
        { "not XML", "<t><a EN=\"x\"></t>", "a", "" },
        { "no entries", "<t><!-- nothing yet --></t>", "a", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_missing_or_empty_document_gives_an_empty_table_with_one_error(string name, string? xml, string key, string text)
    {
        // Built without the Host helper because a null document must leave "T" unregistered, which
        // is a different case from registering an empty text.
        using var host = new TestHost(configure: e =>
        {
            if (xml != null) e.Resources.Register("T", new TextAsset("T", xml));
        });
        var source = Started(host);
        // Taken before the second Init, so the test sees both that the first load logged one error
        // and that the reload added none. The lookup below logs with a different opening, so it
        // does not disturb the count.
        int before = host.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Локализация: ", StringComparison.Ordinal));

        source.Init(); // reloading says nothing new
        Assert.Equal(text, source.GetLocalText(key));

        Assert.True(before == 1, name);
        Assert.Equal(1, host.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Локализация: ", StringComparison.Ordinal)));
        Assert.Empty(source.dictionary);
        Assert.Equal("EN", source.language);
    }

    [Fact]
    public void An_entry_without_an_extra_key_part_is_skipped_with_a_warning_and_the_rest_load()
    {
        // The first entry makes id a required key part. "Stray" has none and is skipped, while the
        // camo entry after it still loads, which leaves two items.
        using var host = Host("""<t><weapon EN="Pistol" id="2" /><weapon EN="Stray" /><camo EN="Sand" id="1" /></t>""");
        var source = Started(host);

        Assert.True(host.Logs.Contains(LogLevel.Warning, "\"weapon\""));
        Assert.Equal(2, source.dictionary.Count);
        Assert.Equal("Sand", source.GetLocalText("camo", "1"));
    }

    [Fact]
    public void An_empty_text_without_an_English_one_is_empty()
    {
        using var host = Host("""<t><a EN="x" RU="y" /><b RU="" /></t>""", SystemLanguage.Russian);
        var source = Started(host);

        // The entry has an RU attribute, so the key counts as found. Its text is empty and there
        // is no EN to fall back on, so the result is empty without a missing-key error.
        Assert.Equal("", source.GetLocalText("b"));
        Assert.False(host.Logs.Contains(Missing));
    }

    [Fact]
    public void The_shared_source_is_made_and_loaded_at_once_from_the_games_table()
    {
        using var host = new TestHost(configure: e => e.Get<ApplicationState>().SystemLanguage = SystemLanguage.Russian);

        // Reading Instance creates the object and loads its table within the getter; no frame is
        // stepped before the checks. A second read must return the same component, or the scene
        // would collect several managers.
        var shared = DLocalizationManager.Instance;

        Assert.Equal("Auto_DLocalizationManager", shared.SceneObject.Name);
        Assert.Equal("Localization", shared.resource);
        Assert.True(shared.inited);
        Assert.Equal("RU", shared.language);
        Assert.Equal("Удалить весь прогресс?", shared.GetLocalText(FrameTexts.DeleteQuestion));
        Assert.Same(shared, DLocalizationManager.Instance);
        Assert.Single(host.Engine.Scenes.FindAll<DLocalizationManager>());
    }

    [Fact]
    public void A_scene_source_not_started_yet_is_loaded_before_its_first_lookup()
    {
        using var host = Host(FourColumns, SystemLanguage.Japanese);
        var manager = new SceneObject("Texts").AddComponent<DLocalizationManager>(m => m.resource = "T");
        Assert.False(manager.inited);

        // Instance adopts the manager already in the scene and loads it on the spot, instead of
        // creating the automatic one. This keeps the resource chosen by the scene.
        Assert.Same(manager, DLocalizationManager.Instance);
        Assert.Equal("コインを稼ぐ", DLocalizationManager.Instance.GetLocalText("quest_money"));
        Assert.Null(host.Find("Auto_DLocalizationManager"));

        // A plain source that has not been started loads itself on its first lookup as well, so
        // callers need not wait a frame.
        var other = new SceneObject("Other").AddComponent<DTextSource>(s => s.resource = "T");
        Assert.Equal("動画を見る", other.GetLocalText("quest_video"));
    }

    [Fact]
    public void DLocalizeMe_fills_its_text_once_from_its_source_or_the_shared_one()
    {
        using var host = Host(FourColumns, SystemLanguage.ChineseSimplified);
        // Fixed to English on a Chinese device, so the two labels must differ and each shows which
        // source filled it. The label without a textSource takes its text from the shared manager.
        var source = new SceneObject("Own").AddComponent<DTextSource>(s => { s.resource = "T"; s.runtimeLanguageDefinition = false; s.language = "EN"; });
        new SceneObject("Shared").AddComponent<DLocalizationManager>(m => m.resource = "T");
        var own = new SceneObject("A").AddComponent<Text>();
        own.SceneObject.AddComponent<DLocalizeMe>(d => { d.textSource = source; d.code = "quest_money"; });
        var shared = new SceneObject("B").AddComponent<Text>();
        shared.SceneObject.AddComponent<DLocalizeMe>(d => d.code = "quest_money");
        host.Step();

        Assert.Equal("Gain coins", own.Value);
        Assert.Equal("赚取金币", shared.Value);

        // It does not follow later changes.
        source.ChangeLanguage("JP");
        host.Step();
        Assert.Equal("Gain coins", own.Value);
    }

    [Fact]
    public void Keys_compare_by_their_parts_and_read_as_text()
    {
        // A key converts from a single string and from a list of parts, and it also converts back
        // to a list.
        DTextSource.Key one = "a";
        DTextSource.Key two = new List<string> { "a", "b" };

        Assert.Equal(new DTextSource.Key(["a", "b"]), two);
        Assert.NotEqual(one, two);
        Assert.NotEqual(new DTextSource.Key("A"), one); // case counts
        Assert.NotEqual(new DTextSource.Key(["b", "a"]), two); // order counts
        Assert.Equal(["a", "b"], (List<string>)two);

        Assert.Equal("[a]", one.ToString());
        Assert.Equal("[a], b", two.ToString());
        Assert.Equal("", new DTextSource.Key(Array.Empty<string>()).ToString());

        // The hash starts at 19 and, for each part in order, multiplies by 31 and adds the ordinal
        // hash of the part; no parts leave 19. The expected value is computed here because string
        // hashes differ between runs, and unchecked lets the arithmetic wrap.
        unchecked
        {
            int expected = (19 * 31 + StringComparer.Ordinal.GetHashCode("a")) * 31 + StringComparer.Ordinal.GetHashCode("b");
            Assert.Equal(expected, two.GetHashCode());
        }
        Assert.Equal(19, new DTextSource.Key(Array.Empty<string>()).GetHashCode());
    }
}
