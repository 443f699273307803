/*
 * Checks that the desktop's own texts exist in both localization tables and reach the screen in
 * the chosen language. One test reads the shipped content files directly; the others start a
 * hosted game in its menu, set the language through LocalizationManager and compare what the help
 * overlay, purchase card and video show. The language is set on a shared instance, so each of
 * these tests sets it before reading a text.
 */
using System.Xml;
using Brasswork.Desktop.Host;
using Brasswork.Desktop.Input;
using Brasswork.Desktop.Tests.Host;
using Brasswork.Desktop.UI;
using Brasswork.Game.App;
using Brasswork.Game.Localization;

namespace Brasswork.Desktop.Tests.UI;

using Text = Brasswork.Engine.UI.Text;

/// <summary>The desktop's own texts (key list, host overlays, readout) come from the tables in the interface language.</summary>
public class InterfaceTextsTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Gathers the keys of the shortcuts, the help overlay, the host texts and the frame rate
    /// readout. Distinct keeps a shared key from being reported twice.
    /// </summary>
    private static IEnumerable<string> DesktopKeys()
    {
        var map = ShortcutMap.CreateDefault();
        return map.TextKeys().Concat(HelpOverlay.TextKeys).Concat(HostTexts.Keys).Concat(FrameRateReadout.TextKeys).Distinct();
    }

    [Fact]
    public void Every_desktop_key_is_in_both_tables_in_every_column()
    {
        // A line has the form key=text=text, and lines with fewer than three fields are skipped.
        // Grouping first keeps the first entry of a repeated key, where ToDictionary alone would
        // throw.
        var lang = File.ReadAllText(Path.Combine(ContentRoot, "My", "lang.txt")).Split('\n')
            .Select(l => l.TrimEnd('\r').Split('=')).Where(f => f.Length >= 3)
            .GroupBy(f => f[0]).ToDictionary(g => g.Key, g => g.First());
        var xml = new XmlDocument();
        xml.Load(Path.Combine(ContentRoot, "Localization.xml"));
        // The element name is the key here, and its attributes hold the languages.
        var entries = xml.DocumentElement!.ChildNodes.OfType<XmlElement>().GroupBy(e => e.Name).ToDictionary(g => g.Key, g => g.First());

        var problems = new List<string>();
        foreach (var key in DesktopKeys())
        {
            if (!lang.TryGetValue(key, out var f) || f[1].Trim().Length == 0 || f[2].Trim().Length == 0)
                problems.Add($"My/lang: {key}");
            // GetAttribute returns an empty string for an absent attribute, so a missing column
            // fails like a blank one.
            if (!entries.TryGetValue(key, out var e) || new[] { "EN", "RU", "CN", "JP" }.Any(c => e.GetAttribute(c).Trim().Length == 0))
                problems.Add($"Localization.xml: {key}");
        }
        Assert.Empty(problems);
        // Every line of the list has a key, so no line stays English under the Chinese interface.
        Assert.All(ShortcutMap.CreateDefault().Shortcuts, s => Assert.NotNull(s.TextKey));
    }

    [Fact]
    public void The_English_table_says_what_the_code_says()
    {
        // The README and the tests read the English in code; the English interface must show the same words.
        using var game = HostedGame.InMenu();
        LocalizationManager.GetInstance.setLang("en");
        foreach (var s in ShortcutMap.CreateDefault().Shortcuts)
        {
            Assert.Equal(s.Description, HelpOverlay.DescriptionOf(s));
            foreach (var cap in s.Caps) Assert.Equal(cap, HelpOverlay.CapLabel(cap));
        }
        // Equal words alone could also come from a fallback to the English in code, so the log
        // must show no missing key.
        Assert.False(game.Logs.Contains("no text for the key"));
    }

    [Fact]
    public void The_key_list_follows_the_interface_language()
    {
        using var game = HostedGame.InMenu();
        var reload = ShortcutMap.CreateDefault().Find(Brasswork.Engine.Key.R)!;

        LocalizationManager.GetInstance.setLang("zh");
        Assert.Equal("换弹", HelpOverlay.DescriptionOf(reload));
        Assert.Equal("鼠标左键", HelpOverlay.CapLabel("Left mouse"));
        // A cap that reads the same in both languages must come through unchanged.
        Assert.Equal("Esc", HelpOverlay.CapLabel("Esc"));

        LocalizationManager.GetInstance.setLang("en");
        Assert.Equal("Reload", HelpOverlay.DescriptionOf(reload));
    }

    [Fact]
    public void An_open_purchase_card_and_video_follow_a_switch_on_the_next_frame()
    {
        using var game = HostedGame.InMenu();
        LocalizationManager.GetInstance.setLang("en");
        Constant.pay(4, () => { });
        Constant.openVideo(() => { });
        // The texts are read only after a step, since the overlays are refreshed by a frame.
        game.Test.Step();
        Assert.Equal("Buy pack #4?", game.Overlay.Purchase.Question);

        LocalizationManager.GetInstance.setLang("zh");
        // A single step and no reopening: the open card and video must pick up the new language by
        // themselves.
        game.Test.Step();

        Assert.Equal("购买礼包 #4？", game.Overlay.Purchase.Question);
        Assert.EndsWith("秒后获得奖励", game.Overlay.Video.Countdown.Value, StringComparison.Ordinal);
        Assert.Equal("关闭", game.Test.Find(RewardedVideo.CloseButton)!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("黄铜工坊", game.Test.Find(RewardedVideo.PanelName)!.Transform.FindDeep("Title")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
