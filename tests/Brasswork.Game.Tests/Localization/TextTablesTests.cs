/*
 * Checks the two shipped text tables as data: their structure, translations, required keys,
 * placeholders, quest sentences and agreement with the key catalogue in docs. The helpers read the
 * tables afresh on each call and hand out XML elements or (key, Chinese, English) tuples, so the
 * tests share no mutable state. A marker comment inside the XML table decides which entries count
 * as game content, so moving it changes what some tests cover. The quest tests join sentences from
 * table texts with Describe and then check Russian plurals and the phrase swap for a Chinese
 * interface.
 */
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Brasswork.Game.Tests.Localization;

/// <summary>
/// The two shipped text tables, read straight from content/: the XML table by device language
/// (EN, RU, CN, JP) and the interface table My/lang.txt (key=Chinese=English).
/// </summary>
public class TextTablesTests
{
    /// <summary>
    /// The order matters: the first entry of the XML table must list its attributes in just this
    /// sequence.
    /// </summary>
    private static readonly string[] Columns = ["EN", "RU", "CN", "JP"];

    // ---- reading the shipped files ----

    private static string ContentFolder()
    {
        // Climbs from the test binaries until one folder holds both the solution file and a
        // content folder. Asking for both keeps the search from stopping at a content folder
        // copied beside the binaries, so the source tables are preferred and the copy serves only
        // when no solution is found above.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Brasswork.sln")) && Directory.Exists(content)) return content;
        }
        var copied = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(Directory.Exists(copied), "no content folder found above " + AppContext.BaseDirectory);
        return copied;
    }

    /// <summary>
    /// Line information is kept so that a failure can name the line of the faulty entry.
    /// </summary>
    private static XDocument Xml() =>
        XDocument.Load(Path.Combine(ContentFolder(), "Localization.xml"), LoadOptions.SetLineInfo);

    private static List<XElement> Entries() => Xml().Root!.Elements().ToList();

    /// <summary>Entries below the "game content" marker comment: the quests, menu, scene and range texts.</summary>
    private static List<XElement> GameContentEntries()
    {
        // Single throws when the marker comment is absent or appears twice, so the tests cannot
        // silently run on the wrong range. The result holds the sibling elements after the marker
        // and leaves out comments.
        var root = Xml().Root!;
        var marker = root.Nodes().OfType<XComment>().Single(c => c.Value.Contains("game content"));
        return marker.ElementsAfterSelf().ToList();
    }

    /// <summary>
    /// Grouping first means a repeated key does not throw here; the first entry is used, and the
    /// test for duplicates reports the repetition.
    /// </summary>
    private static Dictionary<string, XElement> XmlByKey() =>
        Entries().GroupBy(e => e.Name.LocalName).ToDictionary(g => g.Key, g => g.First());

    /// <summary>
    /// An unknown key fails the test at once, while an absent column reads as an empty string.
    /// </summary>
    private static string Text(string key, string column)
    {
        Assert.True(XmlByKey().TryGetValue(key, out var entry), "Localization.xml has no key " + key);
        return entry!.Attribute(column)?.Value ?? "";
    }

    private static string[] LangRawLines()
    {
        var text = File.ReadAllText(Path.Combine(ContentFolder(), "My", "lang.txt"));
        // For example, "a\nb\n" splits into "a", "b" and an empty piece, and two lines remain. A
        // second line feed at the end would leave an empty line, which the field test then
        // rejects.
        var lines = text.Split('\n');
        // One line feed ends the last line; it leaves one empty piece and nothing more.
        return lines.Length > 0 && lines[^1].Length == 0 ? lines[..^1] : lines;
    }

    /// <summary>
    /// Lines that do not have exactly three fields are dropped without a word. The test on raw
    /// lines is the one that reports them, so it must not be built on this helper.
    /// </summary>
    private static List<(string Key, string Zh, string En)> LangLines() =>
        LangRawLines().Select(l => l.Split('=')).Where(f => f.Length == 3).Select(f => (f[0], f[1], f[2])).ToList();

    /// <summary>The frame's own keys: the XML entries between the frame marker and the game-content marker, kept in both tables.</summary>
    private static HashSet<string> FrameKeys()
    {
        var root = Xml().Root!;
        var frame = root.Nodes().OfType<XComment>().Single(c => c.Value.Contains("the frame"));
        return frame.ElementsAfterSelf().TakeWhile(e => GameContentEntries().All(g => g != e)).Select(e => e.Name.LocalName).ToHashSet();
    }

    /// <summary>The publisher and reward texts: every line but the title and the frame's own.</summary>
    private static List<(string Key, string Zh, string En)> LangGameLines()
    {
        var frame = FrameKeys();
        return LangLines().Where(l => l.Key != "game_title" && !frame.Contains(l.Key)).ToList();
    }

    private static (string Zh, string En) Lang(string key)
    {
        // When nothing matches, the result is a tuple of nulls, not an exception, so comparing its
        // key with the requested one is how absence is detected.
        var line = LangLines().FirstOrDefault(l => l.Key == key);
        Assert.True(line.Key == key, "My/lang.txt has no key " + key);
        return (line.Zh, line.En);
    }

    // ---- the XML table ----

    [Fact]
    public void XmlParsesAndEveryEntryHasTheFourLanguagesAndNothingElse()
    {
        var entries = Entries();
        Assert.NotEmpty(entries);
        // The first entry fixes the columns; any other attribute there would become a key part.
        Assert.Equal(Columns, entries[0].Attributes().Select(a => a.Name.LocalName).ToArray());
        foreach (var e in entries)
        {
            var line = ((IXmlLineInfo)e).LineNumber;
            // Both sides are sorted, so entries after the first may order their attributes freely,
            // but an absent or additional attribute still fails.
            Assert.True(Columns.OrderBy(c => c).SequenceEqual(e.Attributes().Select(a => a.Name.LocalName).OrderBy(n => n)),
                $"line {line} <{e.Name}> has the attributes {string.Join(", ", e.Attributes().Select(a => a.Name.LocalName))}");
            // Nodes also covers text and comments, so an entry must be entirely empty between its
            // tags.
            Assert.False(e.HasElements || e.Nodes().Any(), $"line {line} <{e.Name}> has content; texts live in attributes");
            foreach (var c in Columns)
            {
                var v = e.Attribute(c)!.Value;
                Assert.False(string.IsNullOrWhiteSpace(v), $"line {line} <{e.Name}> has an empty {c}");
                Assert.True(v == v.Trim(), $"line {line} <{e.Name}> {c} has spaces at an end");
            }
        }
    }

    [Fact]
    public void XmlTextsHoldNoCharacterTheLoaderWouldHandBackAsAnEntity()
    {
        // The loader returns the escaped form of a value: "&" would show as "&amp;". Markup is added by code.
        foreach (var e in Entries())
            foreach (var c in Columns)
            {
                // This is the parsed value, so an ampersand written as an entity in the XML is a
                // bare ampersand here and is caught.
                var v = e.Attribute(c)?.Value ?? "";
                Assert.True(v.IndexOfAny(['&', '<', '>']) < 0, $"<{e.Name}> {c} \"{v}\" holds &, < or >");
                Assert.False(v.Contains('\n') || v.Contains('\r') || v.Contains('\t'), $"<{e.Name}> {c} holds a control character");
            }
    }

    [Fact]
    public void XmlHasNoDuplicateKeys()
    {
        // XML itself allows repeated element names, so parsing does not reveal them. In the game
        // the first text would win and the later one would never be shown.
        var duplicates = Entries().GroupBy(e => e.Name.LocalName).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
    }

    [Fact]
    public void GameTextsAreTranslatedInEveryColumn()
    {
        // Proper names and unit symbols may stay as in English; everything else is written for each language.
        var sameAllowed = new HashSet<string> { "RU:weapon_0", "RU:weapon_1", "RU:weapon_2", "RU:weapon_3", "RU:weapon_4",
            "RU:weapon_5", "RU:weapon_6", "RU:weapon_7", "JP:unit_cm", "JP:value_cm", "JP:prompt_ok" };
        // The ranges cover Japanese kana, Chinese characters and full-width forms. Full-width
        // punctuation therefore counts as well, which means it also fails an EN text.
        var cjk = new Regex(@"[\u3040-\u30ff\u3400-\u9fff\uff00-\uffef]");
        var cyrillic = new Regex(@"[\u0400-\u04ff]");
        // Needs two letters in a row, so a single Latin letter in a translation passes.
        var latinWord = new Regex(@"[A-Za-z]{2,}");
        foreach (var e in GameContentEntries())
        {
            var key = e.Name.LocalName;
            // The English text is checked first, because the other columns are then compared with
            // it. A Chinese, Japanese or Cyrillic character here would mean the columns were mixed
            // up.
            var en = e.Attribute("EN")!.Value;
            Assert.False(cjk.IsMatch(en) || cyrillic.IsMatch(en), $"<{key}> EN is not English: {en}");
            foreach (var c in new[] { "RU", "CN", "JP" })
            {
                var v = e.Attribute(c)!.Value;
                if (sameAllowed.Contains(c + ":" + key)) continue;
                Assert.True(v != en, $"<{key}> {c} is the English text");
                if (c == "RU") Assert.True(cyrillic.IsMatch(v), $"<{key}> RU has no Cyrillic: {v}");
                else Assert.True(cjk.IsMatch(v), $"<{key}> {c} has no Chinese or Japanese characters: {v}");
                // Latin left inside a translation is only a model designation (PDW, MP, BR...), written in capitals.
                foreach (Match m in latinWord.Matches(v))
                    Assert.True(m.Value.ToUpperInvariant() == m.Value && en.Contains(m.Value),
                        $"<{key}> {c} keeps the English word \"{m.Value}\": {v}");
            }
        }
    }

    // ---- the interface table ----

    [Fact]
    public void EveryLangLineHasExactlyThreeNonEmptyFields()
    {
        // Works on the raw lines, since the tuple helper has already dropped the malformed ones.
        var lines = LangRawLines();
        Assert.NotEmpty(lines);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            Assert.False(line.Contains('\r'), $"line {i + 1} ends with a carriage return");
            var fields = line.Split('=');
            // A text that contains an equals sign splits into a fourth field and fails, so neither
            // language may use that character.
            Assert.True(fields.Length == 3, $"line {i + 1} \"{line}\" has {fields.Length} fields");
            foreach (var f in fields)
                Assert.True(f.Length > 0 && f == f.Trim(), $"line {i + 1} \"{line}\" has an empty field or spaces at an end");
            // The pattern for catalogue rows accepts the same characters; a key outside this set
            // could not be listed there.
            Assert.Matches("^[a-z0-9_]+$", fields[0]);
        }
    }

    [Fact]
    public void LangHasNoDuplicateKeys()
    {
        // Reads only well-formed lines. The first fields are compared exactly, without trimming or
        // ignoring case.
        var duplicates = LangLines().GroupBy(l => l.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
    }

    [Fact]
    public void LangGameLinesAreChineseAndEnglish()
    {
        // Kana is left out here, unlike in the pattern for the XML table, because this table has
        // only Chinese and English.
        var cjk = new Regex(@"[\u3400-\u9fff]");
        foreach (var (key, zh, en) in LangGameLines())
        {
            // The Chinese field of this key is the word "English", which would fail the check for
            // Chinese characters below, so the pair is compared as a whole and the loop moves on.
            if (key == "btn_lang")
            {
                // The language button names the language it switches to.
                Assert.Equal(("English", "中文"), (zh, en));
                continue;
            }
            Assert.True(cjk.IsMatch(zh), $"{key}: the Chinese field has no Chinese: {zh}");
            Assert.False(cjk.IsMatch(en), $"{key}: the English field has Chinese: {en}");
        }
    }

    // ---- keys the game asks for ----

    public static TheoryData<string> RequiredXmlKeys()
    {
        // Keys are listed by name where each is unique and generated where they are numbered. Each
        // key becomes its own test row, so a failure names the one that is absent.
        var keys = new List<string>
        {
            "quest_bullseye", "quest_bullseye_cans", "quest_reload", "quest_video", "quest_money", "quest_shoot",
            "quest_shoot_from", "quest_buyskin", "times_1", "times_234", "times_regular", "coins_1", "coins_234",
            "coins_regular", "quest_board_title", "quest_reward", "quest_done", "quest_no_more",
            "menu_play", "menu_more", "menu_policy", "choose_title", "price_free", "price_video", "label_locked", "coins_label",
            "shop_title", "shop_weapons", "shop_parts", "shop_camo", "mode_edit", "mode_fire", "btn_to_range", "btn_to_shop",
            "btn_reload", "btn_laser", "btn_light", "btn_aim", "btn_fire", "btn_back", "ammo_label", "reload_price", "out_of_coins",
            "range_select_title", "target_setting_title", "group_hits", "group_bullseyes", "group_accuracy",
            "group_extreme_spread", "group_mean_radius", "group_coins", "group_best", "unit_cm", "explode_title",
            "label_slide", "label_frame", "label_barrel", "label_magazine", "label_trigger", "label_hammer",
            "label_grip_panels", "label_sights", "label_bolt", "label_stock", "label_handguard",
            "part_group_silencer", "part_group_scope", "part_group_laser", "part_group_magazine", "part_group_grip",
            "prompt_video_coins", "prompt_not_enough", "prompt_buy", "prompt_video_unlock", "prompt_yes", "prompt_no", "prompt_ok",
        };
        // The second argument of Range is a count: 8 gives weapon_0 to weapon_7. When an item is
        // added to a numbered family, the count here has to grow with it, or the new key goes
        // unchecked.
        keys.AddRange(Enumerable.Range(0, 8).Select(i => "weapon_" + i));
        keys.AddRange(Enumerable.Range(0, 8).Select(i => "weapon_desc_" + i));
        keys.AddRange(Enumerable.Range(0, 7).Select(i => "camo_" + i));
        keys.AddRange(Enumerable.Range(0, 12).Select(i => "part_" + i));
        keys.AddRange(Enumerable.Range(0, 5).Select(i => "range_" + i));
        keys.AddRange(Enumerable.Range(0, 5).Select(i => "range_desc_" + i));
        keys.AddRange(Enumerable.Range(0, 3).Select(i => "target_mode_" + i));
        keys.AddRange(Enumerable.Range(0, 3).Select(i => "cans_mode_" + i));
        var data = new TheoryData<string>();
        foreach (var k in keys) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(RequiredXmlKeys))]
    public void XmlHasKey(string key) => Assert.True(XmlByKey().ContainsKey(key), "Localization.xml lacks " + key);

    /// <summary>
    /// A key also counts as absent when its line is malformed, because the helper drops such lines.
    /// Of the guide steps, the first and the fifth are asked for here.
    /// </summary>
    [Theory]
    [InlineData("coins_label")]
    [InlineData("free_coins")]
    [InlineData("settings_title")]
    [InlineData("settings_sound")]
    [InlineData("sound_on")]
    [InlineData("sound_off")]
    [InlineData("guide_title")]
    [InlineData("guide_step_1")]
    [InlineData("guide_step_5")]
    [InlineData("guide_start")]
    [InlineData("btn_reward")]
    [InlineData("btn_order")]
    [InlineData("btn_more_games")]
    [InlineData("btn_privacy")]
    [InlineData("btn_service")]
    [InlineData("btn_exit")]
    [InlineData("btn_age")]
    [InlineData("btn_lang")]
    [InlineData("tip_coins_menu")]
    [InlineData("tip_coins_game")]
    [InlineData("tip_no_coins")]
    [InlineData("tip_new_weapon")]
    [InlineData("tip_new_camo")]
    [InlineData("prompt_video_coins")]
    [InlineData("prompt_not_enough")]
    [InlineData("prompt_buy")]
    [InlineData("prompt_video_unlock")]
    [InlineData("prompt_yes")]
    [InlineData("prompt_no")]
    [InlineData("reward_take")]
    [InlineData("reward_double")]
    [InlineData("reward_close")]
    [InlineData("reward_watch_video")]
    [InlineData("reward_daily_title")]
    [InlineData("reward_free_reload_title")]
    [InlineData("reward_time_title")]
    [InlineData("offers_weapons")]
    [InlineData("offers_camo")]
    public void LangHasKey(string key) => Assert.Contains(LangLines(), l => l.Key == key);

    /// <summary>
    /// Both languages are compared in full, so any rewording of these two messages has to be
    /// repeated here.
    /// </summary>
    [Theory]
    // The two lock messages read as the player should understand them: the item is locked.
    [InlineData("tip_gun_locked", "该枪械还未解锁", "The gun is still locked")]
    [InlineData("tip_part_locked", "该配件还未解锁", "The attachment is not unlocked yet")]
    public void LockMessagesSayTheItemIsLocked(string key, string zh, string en) => Assert.Equal((zh, en), Lang(key));

    [Fact]
    public void KeysInBothTablesHaveTheSameEnglish()
    {
        var xml = XmlByKey();
        var shared = LangLines().Where(l => xml.ContainsKey(l.Key)).ToList();
        // Makes sure the overlap is not empty; with no shared key the loop would pass without
        // checking anything. Only the English texts are compared, so the Chinese ones may differ
        // between the tables.
        Assert.Contains(shared, l => l.Key == "prompt_buy");
        foreach (var (key, _, en) in shared)
            Assert.True(en == xml[key].Attribute("EN")!.Value, $"{key}: \"{en}\" in My/lang.txt, \"{xml[key].Attribute("EN")!.Value}\" in Localization.xml");
    }

    // ---- placeholders ----

    private static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}");

    /// <summary>
    /// Lists the distinct placeholders in ordinal order, so "{1} of {0}, {0}" becomes "{0},{1}".
    /// Translations may reorder or repeat them, but a format part belongs to the placeholder:
    /// "{0:0.0}" and "{0}" do not match.
    /// </summary>
    private static string Holes(string text) =>
        string.Join(",", Placeholder.Matches(text).Select(m => m.Value).Distinct().OrderBy(s => s, StringComparer.Ordinal));

    [Fact]
    public void EveryPlaceholderAppearsInEveryColumn()
    {
        // Counts texts that have placeholders. If the pattern stopped matching, all comparisons
        // would be between empty strings and would pass; the final assertion prevents that.
        int withHoles = 0;
        foreach (var e in Entries())
        {
            var en = Holes(e.Attribute("EN")!.Value);
            if (en.Length > 0) withHoles++;
            foreach (var c in Columns)
                Assert.True(Holes(e.Attribute(c)!.Value) == en, $"<{e.Name}> {c} has the placeholders [{Holes(e.Attribute(c)!.Value)}], EN [{en}]");
        }
        foreach (var (key, zh, en) in LangLines())
        {
            if (Holes(en).Length > 0) withHoles++;
            Assert.True(Holes(zh) == Holes(en), $"{key}: Chinese [{Holes(zh)}], English [{Holes(en)}]");
        }
        Assert.True(withHoles > 0);
    }

    [Fact]
    public void PlaceholdersAreWellFormed()
    {
        // A stray brace breaks string.Format where code fills the text.
        var texts = Entries().SelectMany(e => Columns.Select(c => (Key: e.Name.LocalName, Text: e.Attribute(c)!.Value)))
            .Concat(LangLines().SelectMany(l => new[] { (l.Key, l.Zh), (l.Key, l.En) }));
        foreach (var (key, text) in texts)
        {
            // The number of arguments is the highest index plus one: "{0} of {2}" gets three. A
            // text without placeholders falls back to -1 and so gets none, yet it is still
            // formatted, because a lone brace fails there too.
            var n = Placeholder.Matches(text).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(-1).Max() + 1;
            // The exception is recorded rather than thrown, so the failure can name the key and
            // the text. The arguments are whole numbers, which lets numeric formats work.
            var ex = Record.Exception(() => string.Format(text, Enumerable.Range(0, Math.Max(n, 0)).Select(i => (object)i).ToArray()));
            Assert.True(ex == null, $"{key}: \"{text}\" is not a format string: {ex?.Message}");
        }
    }

    // ---- quest descriptions ----

    public enum QuestType { Bullseye, BullseyeCans, Reload, VideoAds, Money, Shoot, BuySkin }

    private static string PluralSuffix(int n)
    {
        // The last digit and the tens digit decide the form. A tens digit of 1 is tested first, so
        // 11 and 114 are "regular" in spite of their last digits, while 21 gives "1", 22 gives
        // "234" and 20 gives "regular".
        int d1 = n % 10, d2 = n / 10 % 10;
        if (d2 == 1) return "regular";
        if (d1 == 1) return "1";
        return d1 is >= 2 and <= 4 ? "234" : "regular";
    }

    /// <summary>The board's description: template parts joined by one space, numbers and names as given.</summary>
    private static string Describe(QuestType type, int n, int param, string column)
    {
        // The meaning of param depends on the type: a weapon number for Shoot, a camouflage number
        // for BuySkin, and unused otherwise. For example, Shoot with n 21 and param 2 in RU gives
        // "Выстрели 21 раз из Bastion 10".
        string T(string key) => Text(key, column);
        // Both plural words are looked up for every type, even where the sentence uses one or
        // none, so an absent plural key fails for all types.
        string times = T("times_" + PluralSuffix(n)), coins = T("coins_" + PluralSuffix(n));
        string[] parts = type switch
        {
            QuestType.Bullseye => [T("quest_bullseye"), n.ToString(), times],
            QuestType.BullseyeCans => [T("quest_bullseye_cans"), n.ToString(), times],
            QuestType.Reload => [T("quest_reload"), n.ToString(), times],
            QuestType.VideoAds => [T("quest_video"), n.ToString(), coins],
            QuestType.Money => [T("quest_money"), n.ToString(), coins],
            QuestType.Shoot => [T("quest_shoot"), n.ToString(), times, T("quest_shoot_from"), T("weapon_" + param)],
            QuestType.BuySkin => [T("quest_buyskin"), "\"" + T("camo_" + param) + "\""],
            _ => [],
        };
        return string.Join(" ", parts);
    }

    // The fixed phrase swap a Chinese interface applies to descriptions, by quest type, in order.
    private static readonly Dictionary<QuestType, (string From, string To)[]> ChineseSwap = new()
    {
        [QuestType.Bullseye] = [("Shoot the bullseye", "射中靶心"), ("Shoot the target", "射中目标"), ("times", "次")],
        [QuestType.BullseyeCans] = [("Shoot the bullseye", "射中靶心"), ("Shoot the target", "射中目标"), ("times", "次")],
        [QuestType.Reload] = [("Reload a gun", "更换弹匣"), ("times", "次")],
        [QuestType.VideoAds] = [("Watch video ads to gain", "观看视频获得"), ("coins", "金币")],
        [QuestType.Money] = [("Gain", "获得"), ("coins", "个金币")],
        [QuestType.Shoot] = [("Shoot", "射击"), ("times from", "次，使用")],
        [QuestType.BuySkin] = [("Unlock skin", "解锁皮肤")],
    };

    /// <summary>
    /// The swap replaces exact English phrases, so these words in the table must not change unless
    /// the swap changes too. BuySkin has no tail because its sentence holds a name in quotation
    /// marks and no number.
    /// </summary>
    [Theory]
    [InlineData(QuestType.Bullseye, "Shoot the bullseye", "times")]
    [InlineData(QuestType.BullseyeCans, "Shoot the target", "times")]
    [InlineData(QuestType.Reload, "Reload a gun", "times")]
    [InlineData(QuestType.VideoAds, "Watch video ads to gain", "coins")]
    [InlineData(QuestType.Money, "Gain", "coins")]
    [InlineData(QuestType.Shoot, "Shoot", "times from")]
    [InlineData(QuestType.BuySkin, "Unlock skin", null)]
    public void EnglishDescriptionsCarryThePhrasesTheChineseSwapLooksFor(QuestType type, string lead, string? tail)
    {
        // The numbers reach every plural key: 1 and 21 take "1", 2, 22 and 104 take "234", and 5,
        // 11 and 20 take "regular".
        foreach (var n in new[] { 1, 2, 5, 11, 20, 21, 22, 104 })
        {
            var d = Describe(type, n, 2, "EN");
            Assert.StartsWith(lead + " ", d);
            if (tail != null) Assert.Contains(" " + n + " " + tail, d);
        }
    }

    [Fact]
    public void AChineseInterfaceSeesNoEnglishWordInADescriptionButTheName()
    {
        var english = new Regex("[A-Za-z]");
        // Going from 0 to 120 meets every last digit, the teens, and the teens again after a
        // hundred.
        foreach (var type in ChineseSwap.Keys)
            for (int n = 0; n <= 120; n++)
            {
                var d = Describe(type, n, 3, "EN");
                // The pairs are applied one after another in their listed order, each to the
                // result of the one before.
                foreach (var (from, to) in ChineseSwap[type]) d = d.Replace(from, to, StringComparison.Ordinal);
                // The weapon or camouflage name follows the device language; only it may stay English.
                var name = type == QuestType.Shoot ? Text("weapon_3", "EN") : type == QuestType.BuySkin ? Text("camo_3", "EN") : "";
                if (name.Length > 0) d = d.Replace(name, "", StringComparison.Ordinal);
                Assert.False(english.IsMatch(d), $"{type} {n}: \"{d}\"");
            }
        // The sentence starts as "Shoot 20 times from Warden 9". The first pair replaces "Shoot",
        // the second replaces "times from", and the weapon name is left as it was.
        Assert.Equal("射击 20 次，使用 Warden 9", SwapShoot(Describe(QuestType.Shoot, 20, 0, "EN")));

        static string SwapShoot(string d) => ChineseSwap[QuestType.Shoot].Aggregate(d, (s, r) => s.Replace(r.From, r.To, StringComparison.Ordinal));
    }

    /// <summary>
    /// For "times" the forms for 1 and for 5 are the same word in Russian, so only the rows about
    /// coins tell these two apart. 114 checks that the teens rule still holds above a hundred, and
    /// 101 that the singular returns.
    /// </summary>
    [Theory]
    [InlineData(QuestType.Reload, 1, "Перезаряди оружие 1 раз")]
    [InlineData(QuestType.Reload, 3, "Перезаряди оружие 3 раза")]
    [InlineData(QuestType.Reload, 5, "Перезаряди оружие 5 раз")]
    [InlineData(QuestType.Reload, 12, "Перезаряди оружие 12 раз")]
    [InlineData(QuestType.Shoot, 21, "Выстрели 21 раз из Bastion 10")]
    [InlineData(QuestType.Shoot, 24, "Выстрели 24 раза из Bastion 10")]
    [InlineData(QuestType.Money, 1, "Заработай 1 монету")]
    [InlineData(QuestType.Money, 22, "Заработай 22 монеты")]
    [InlineData(QuestType.Money, 114, "Заработай 114 монет")]
    [InlineData(QuestType.VideoAds, 50, "Посмотри рекламу и получи 50 монет")]
    [InlineData(QuestType.VideoAds, 101, "Посмотри рекламу и получи 101 монету")]
    public void RussianDescriptionsTakeTheRightPluralForm(QuestType type, int n, string expected) =>
        Assert.Equal(expected, Describe(type, n, 2, "RU"));

    [Theory]
    [InlineData("CN")]
    [InlineData("JP")]
    [InlineData("EN")]
    public void PluralKeysAreOneWordInLanguagesWithoutPluralForms(string column)
    {
        // The three keys of a word must hold one text, so the suffix chosen for a number makes no
        // difference in these languages. The Chinese swap relies on this: it searches for "times"
        // and "coins" whatever the number is.
        foreach (var word in new[] { "times", "coins" })
            Assert.Single(new[] { "1", "234", "regular" }.Select(s => Text(word + "_" + s, column)).Distinct());
    }

    // ---- the key catalogue ----

    private static readonly Regex CatalogueRow = new(@"^\| `([a-z0-9_]+)` \| (XML|lang|both) \|", RegexOptions.Multiline);

    [Fact]
    public void KeyCatalogueAndTablesAgree()
    {
        // The docs folder is expected beside the content folder that was found.
        var doc = File.ReadAllText(Path.Combine(ContentFolder(), "..", "docs", "texts.md"));
        // Building the dictionary throws when a key is listed twice, so the catalogue is checked
        // for repeated rows as well.
        var rows = CatalogueRow.Matches(doc).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        Assert.NotEmpty(rows);
        var xml = XmlByKey();
        var lang = LangLines().Select(l => l.Key).ToHashSet();
        foreach (var (key, table) in rows)
        {
            // Each equality works in both directions. A row marked "lang" must be absent from the
            // XML table, one marked "XML" must be absent from the interface table, and "both"
            // requires the key in each.
            Assert.True(xml.ContainsKey(key) == (table != "lang"), $"docs/texts.md lists {key} as {table}; Localization.xml {(xml.ContainsKey(key) ? "has" : "lacks")} it");
            Assert.True(lang.Contains(key) == (table != "XML"), $"docs/texts.md lists {key} as {table}; My/lang.txt {(lang.Contains(key) ? "has" : "lacks")} it");
        }
        // The loop above starts from the catalogue and cannot see keys that it leaves out, so this
        // one starts from the table.
        foreach (var e in GameContentEntries())
            Assert.True(rows.ContainsKey(e.Name.LocalName), $"{e.Name.LocalName} of Localization.xml is missing from docs/texts.md");
        foreach (var l in LangGameLines())
            Assert.True(rows.ContainsKey(l.Key), $"{l.Key} of My/lang.txt is missing from docs/texts.md");
    }
}
