/*
 * Checks which language the interface shows and when a change of language becomes visible.
 * LocalizationManager takes the code stored under "lang" and a table of key=Chinese=English lines,
 * and LocalizationText and LocalizationImage put the result into widgets. A switch through setLang
 * reaches active widgets on the next frame, so the tests step the host between a switch and a
 * check. LocalizeText stands apart, since it looks only at the device language. The later tests
 * boot the whole game through AppTestKit to see the channel, the stored code and the device
 * language act together.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Localization;
using Brasswork.Game.Tests.App;

namespace Brasswork.Game.Tests.Localization;

public class InterfaceLanguageTests
{
    /// <summary>
    /// The fields are key, Chinese and English. A double slash inside a field becomes a line break
    /// on screen, and the last line has an empty English field on purpose.
    /// </summary>
    private const string Table = "title=标题=Title\ntwo_lines=第一行//第二行=First line//second line\nempty_en=只有中文=\n";

    /// <summary>A host with <see cref="Table"/> as "My/lang" and "lang" stored as <paramref name="lang"/>.</summary>
    private static TestHost Host(string lang, SystemLanguage device = SystemLanguage.English)
    {
        var host = new TestHost(configure: e =>
        {
            e.Resources.Register(LocalizationManager.ResourcePath, new TextAsset("lang", Table));
            e.Get<ApplicationState>().SystemLanguage = device;
        });
        // Stored before any label is attached, so the manager finds this code when it is first
        // used.
        host.Prefs.SetString("lang", lang);
        return host;
    }

    /// <summary>
    /// The authored text is what the widget holds before translation. A test can tell from it
    /// whether a widget was filled or left alone.
    /// </summary>
    private static Text Label(string key, string authored = "authored")
    {
        var text = new SceneObject("Label_" + key).AddComponent<Text>(t => t.Value = authored);
        LocalizationText.Attach(text, key);
        return text;
    }

    /// <summary>
    /// The manager keeps the stored code as it is, so "ru" stays "ru" although the English column
    /// is shown. The "empty_en" row shows that an empty field replaces the authored text and does
    /// not fall back to the Chinese one.
    /// </summary>
    [Theory]
    [InlineData("zh", "title", "标题")]
    [InlineData("en", "title", "Title")]
    [InlineData("ru", "title", "Title")] // any code but "zh" reads English
    [InlineData("zh", "two_lines", "第一行\n第二行")]
    [InlineData("en", "two_lines", "First line\nsecond line")]
    [InlineData("en", "empty_en", "")]
    public void A_text_shows_its_key_in_the_stored_language_with_line_breaks(string lang, string key, string shown)
    {
        using var host = Host(lang);
        var text = Label(key);
        host.Step();

        Assert.Equal(lang, LocalizationManager.GetInstance.language);
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void A_switch_reaches_every_text_and_image_on_the_next_frame()
    {
        using var host = Host("zh");
        // The sprites have no texture; the test only compares references to see which of the two
        // an image holds.
        var zh = new Sprite("zh", null, default, default);
        var en = new Sprite("en", null, default, default);
        var texts = new[] { Label("title"), Label("two_lines"), Label("title") };
        var images = Enumerable.Range(0, 3).Select(i =>
        {
            var image = new SceneObject("Image" + i).AddComponent<Image>();
            image.SceneObject.AddComponent<LocalizationImage>(l => { l.zh = zh; l.en = en; });
            return image;
        }).ToArray();
        host.Step();
        Assert.All(images, i => Assert.Same(zh, i.Sprite));
        Assert.Equal("标题", texts[0].Value);

        // The switch also writes the code to the preferences, so the choice outlives the running
        // manager. Each image records in key the code whose picture it shows.
        LocalizationManager.GetInstance.setLang("en");
        host.Step();

        Assert.Equal(["Title", "First line\nsecond line", "Title"], texts.Select(t => t.Value));
        Assert.All(images, i => Assert.Same(en, i.Sprite));
        Assert.All(images, i => Assert.Equal("en", i.GetComponent<LocalizationImage>()!.key));
        Assert.Equal("en", host.Prefs.GetString("lang"));

        // A code that is neither language leaves the picture as it was.
        LocalizationManager.GetInstance.setLang("ru");
        host.Step();
        Assert.All(images, i => Assert.Same(en, i.Sprite));
        // Texts and images treat an unknown code differently: a text reads the English column,
        // while an image keeps the picture it had.
        Assert.Equal("Title", texts[0].Value);
    }

    [Fact]
    public void A_missing_key_keeps_the_widget_text_and_is_logged_once()
    {
        using var host = Host("zh");
        var a = Label("no_such_key", "Hello");
        var b = Label("no_such_key", "World");
        // Two labels share the missing key and live through five frames, so one warning proves
        // that the message is neither repeated per widget nor per frame.
        host.Step(5);

        Assert.Equal("Hello", a.Value);
        Assert.Equal("World", b.Value);
        Assert.Equal(1, host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("\"no_such_key\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_panel_opened_later_shows_the_current_language_at_once()
    {
        using var host = Host("zh");
        var panel = new SceneObject("Panel");
        var text = new SceneObject("Label", panel).AddComponent<Text>(t => t.Value = "authored");
        LocalizationText.Attach(text, "title");
        host.Step(); // started and shown once
        panel.SetActive(false);
        // The switch happens while the panel is inactive. No frame is stepped after it is
        // activated again, so the label must refresh as part of the activation; otherwise the
        // player would see the old language for a frame.
        LocalizationManager.GetInstance.setLang("en");

        panel.SetActive(true);

        Assert.Equal("Title", text.Value);
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "Первая строка\nвторая")]
    [InlineData(SystemLanguage.English, "authored")]
    [InlineData(SystemLanguage.ChineseSimplified, "authored")]
    public void LocalizeText_shows_the_Russian_text_only_on_a_Russian_device(SystemLanguage device, string shown)
    {
        using var host = Host("en", device);
        var text = new SceneObject("Label").AddComponent<Text>(t => t.Value = "authored");
        // The text is already right when AddComponent returns, without a step. The marker [enter]
        // becomes a line break, and on any device in the rows but the Russian one the authored
        // text stays untouched.
        text.SceneObject.AddComponent<LocalizeText>(l => l.text_ru = "Первая строка[enter]вторая");

        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void The_boot_applies_the_channels_language_to_a_manager_made_earlier()
    {
        using var host = Host("en");
        var text = Label("title");
        // This frame makes the manager load with "en". StoreLanguage must therefore change the
        // live manager as well as the stored preference, or the label would stay English.
        host.Step();
        Assert.Equal("Title", text.Value);

        BootChannel.StoreLanguage("vivo");
        host.Step();

        Assert.Equal("zh", LocalizationManager.GetInstance.language);
        Assert.Equal("zh", host.Prefs.GetString("lang"));
        Assert.Equal("标题", text.Value);
    }

    [Theory]
    [InlineData("vivo", "健康游戏忠告", "抵制不良游戏")]
    [InlineData("oppo", "健康游戏忠告", "抵制不良游戏")]
    public void A_Chinese_channel_shows_the_health_notice_in_Chinese(string channel, string title, string text)
    {
        // The preference is set to English, so Chinese text on the notice shows that the channel's
        // language wins over the stored one.
        using var host = AppTestKit.Boot(new FakeHostApplication { Channel = channel }, h => h.Prefs.SetString("lang", "en"));
        host.Step();

        var notice = MainLoadingUnit.Instance!.health!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal(title, notice.Transform.FindDeep("Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.StartsWith(text, notice.Transform.FindDeep("Text")!.SceneObject.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        Assert.Contains('\n', notice.Transform.FindDeep("Text")!.SceneObject.GetComponent<Text>()!.Value);

        // The loading screen that follows is Chinese from its first frame.
        host.Advance(MainLoadingUnit.HealthNoticeSeconds + 0.05);
        var view = MainLoadingUnit.Instance.loadingView!;
        Assert.True(view.ActiveSelf);
        Assert.Equal("枪械操作与射击靶场", view.Transform.Find("Tagline")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("正在加载…", view.Transform.Find("Progress")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_menu_and_an_open_delete_prompt_follow_a_switch_on_the_next_frame()
    {
        using var host = AppTestKit.BootToMenu();
        var menuLabel = host.Find("FreeCoins")!.GetComponentInChildren<Text>()!;
        var prompt = RewardNode.Instance!.deletePrompt!;
        prompt.Open();
        host.Step();
        var question = prompt.panel!.Transform.FindDeep("Box")!.Find("Text")!.SceneObject.GetComponent<Text>()!;
        var yes = host.Find(DeletePrompt.YesButton)!.GetComponentInChildren<Text>()!;
        // The English values are checked first, so the Chinese ones after the switch can only come
        // from a refresh of widgets that were already open.
        Assert.Equal(("Free coins", DeletePrompt.Question, "Yes"), (menuLabel.Value, question.Value, yes.Value));

        LocalizationManager.GetInstance.setLang("zh");
        host.Step();

        Assert.Equal(("免费金币", "删除全部进度？", "是"), (menuLabel.Value, question.Value, yes.Value));
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "Удалить весь прогресс?")]
    [InlineData(SystemLanguage.Japanese, "すべての進行状況を削除しますか？")]
    [InlineData(SystemLanguage.Other, "Delete all progress?")]
    public void Under_the_English_interface_a_Russian_or_Japanese_device_reads_the_frame_in_its_language(SystemLanguage device, string question)
    {
        // The "overseas" channel gives the English interface. Under it the delete question follows
        // the device language, and a device language without its own column reads English.
        var host = AppTestKit.Boot(new FakeHostApplication { Channel = "overseas" }, h => h.Engine.Get<ApplicationState>().SystemLanguage = device);
        using (host)
        {
            // The prompt is reached through RewardNode.Instance, so the test waits until the main
            // scene is idle before using it.
            Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.MainSceneName)));
            var prompt = RewardNode.Instance!.deletePrompt!;
            prompt.Open();
            host.Step();
            var text = prompt.panel!.Transform.FindDeep("Box")!.Find("Text")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal(question, text.Value);

            // The Chinese interface stays Chinese on any device.
            LocalizationManager.GetInstance.setLang("zh");
            host.Step();
            Assert.Equal("删除全部进度？", text.Value);
            // Code that asks for the text directly must get the same answer as the widget on
            // screen.
            Assert.Equal("删除全部进度？", InterfaceTexts.Get("delete_question", "?"));
        }
    }
}
