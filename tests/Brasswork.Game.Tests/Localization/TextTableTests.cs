/*
 * Compares the keys that the game's screens use with the two shipped text tables. Problems reads
 * both tables directly from the content folder, without the game's loaders, and returns one line
 * for each gap it finds. The tests feed it the keys listed by FrameTexts, the keys of the widgets
 * found in the booted game, and one invented key that proves the check can fail.
 */
using System.Xml;
using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Localization;
using Brasswork.Game.Tests.App;

namespace Brasswork.Game.Tests.Localization;

/// <summary>Every text the frame's screens ask for is in both shipped tables, in every column.</summary>
public class TextTableTests
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Problems of <paramref name="keys"/> in "My/lang" (both columns) and the XML table (all four), one line each.</summary>
    public static List<string> Problems(IEnumerable<string> keys)
    {
        var lang = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllText(Path.Combine(ContentRoot, "My", "lang.txt")).Split('\n'))
        {
            var fields = line.TrimEnd('\r').Split('=');
            // A line with fewer than three fields is passed over, so its key is later reported as
            // absent. For a repeated key the first line counts.
            if (fields.Length >= 3) lang.TryAdd(fields[0], fields);
        }
        var xml = new XmlDocument();
        xml.Load(Path.Combine(ContentRoot, "Localization.xml"));

        var problems = new List<string>();
        foreach (var key in keys.Distinct())
        {
            // A gap here does not end the round: the XML table is checked for the same key as
            // well, so a key absent from both yields two problems.
            if (!lang.TryGetValue(key, out var f)) problems.Add($"My/lang has no \"{key}\"");
            else if (f[1].Trim().Length == 0 || f[2].Trim().Length == 0) problems.Add($"My/lang \"{key}\" has an empty column");
            var entry = xml.DocumentElement!.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.Name == key);
            // An absent entry is one problem, not four. For an existing entry, an absent attribute
            // reads as an empty string and is reported like a blank one.
            if (entry == null) problems.Add($"Localization.xml has no \"{key}\"");
            else
                foreach (var code in new[] { "EN", "RU", "CN", "JP" })
                    if (entry.GetAttribute(code).Trim().Length == 0) problems.Add($"Localization.xml \"{key}\" has no {code} text");
        }
        return problems;
    }

    [Fact]
    public void Every_frame_key_is_in_both_tables_in_every_column()
    {
        Assert.Empty(Problems(FrameTexts.Keys(GameScenes.RangeCount)));
    }

    [Fact]
    public void Every_text_widget_of_the_booted_game_has_its_key_in_both_tables()
    {
        using var host = AppTestKit.BootToMenu();
        // Loaded additively so that the menu's widgets stay in the search along with those of the
        // game scene.
        host.Engine.Scenes.LoadScene(GameScenes.GameSceneName, LoadSceneMode.Additive);
        var keys = host.Engine.Scenes.FindAll<LocalizationText>().Select(t => t.key).ToList();

        // Guards the final check: an empty or partial list of keys would otherwise pass without
        // proving anything.
        Assert.Contains(FrameTexts.DeleteQuestion, keys);
        Assert.Contains(FrameTexts.HealthText, keys);
        // The game scene's own lang-table texts (its free-coins button) are among them.
        var gameKeys = host.Engine.Scenes.GetSceneByName(GameScenes.GameSceneName)!.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<LocalizationText>(true)).Select(t => t.key);
        Assert.Contains("free_coins", gameKeys);
        Assert.Empty(Problems(keys));
        Assert.Empty(host.Logs.Entries.Where(e => e.Message.Contains("no text for the key", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_problem_check_catches_a_key_that_is_in_neither_table()
    {
        Assert.Equal(2, Problems(["frame_key_nobody_wrote"]).Count);
    }
}
