/*
 * Tests the prompt that offers coins for a video, a purchase or an unlock for watching one.
 * VAdsPopup.Init picks the scene's prompt, fills in the text for the mode and language, and stops
 * game time; an answer hides it, restarts time and, on yes, publishes on the static eventOk
 * stream. Most tests use an EconomyKit for the scene and the clicks, while the last one loads the
 * game's real scenes. Interface language, eventOk and disPopup are reached through statics, so
 * each language test sets its own language before calling Init.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Game.Tests.Economy;

public sealed class VAdsPopupTests
{
    /// <summary>
    /// Columns are interface language, device language, mode and expected text. The figures come
    /// from one call, Init(mode, 50, 300, 120): 50 for the video, 300 for the price, and 300 - 120
    /// = 180 still missing. Mode 2 names the price even though 120 does not cover it, so the mode
    /// picks the text and not the balance.
    /// </summary>
    public static TheoryData<string, SystemLanguage, int, string> Messages => new()
    {
        { "en", SystemLanguage.English, 0, "View ads and get <b>50</b> coins?" },
        { "en", SystemLanguage.English, 1, "Not enough <b>180</b> coins.\nView ads and get <b>50</b> coins?" },
        { "en", SystemLanguage.English, 2, "Buy the selected item for <b>300</b> coins?" },
        { "en", SystemLanguage.English, 3, "Open new element for viewing ads?" },
        { "en", SystemLanguage.Russian, 0, "Посмотреть рекламу и получить <b>50</b> монет?" },
        { "en", SystemLanguage.Russian, 1, "Не хватает <b>180</b> монет.\nПосмотреть рекламу и получить <b>50</b> монет?" },
        { "en", SystemLanguage.Russian, 2, "Купить выбранный элемент за <b>300</b> монет?" },
        { "en", SystemLanguage.Russian, 3, "Открыть новый элемент за просмотр рекламы?" },
        { "zh", SystemLanguage.English, 0, "观看视频获取 <b>50</b> 金币?" },
        { "zh", SystemLanguage.English, 1, "还缺少 <b>180</b> 金币.\n观看视频获取 <b>50</b> 金币?" },
        { "zh", SystemLanguage.English, 2, "将花费 <b>300</b> 金币购买当前物品?" },
        { "zh", SystemLanguage.English, 3, "观看视频获取新元素？" },
        // The Chinese interface wins over a Russian device; a Japanese device under English reads English.
        { "zh", SystemLanguage.Russian, 2, "将花费 <b>300</b> 金币购买当前物品?" },
        { "en", SystemLanguage.Japanese, 2, "Buy the selected item for <b>300</b> coins?" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_message_follows_the_mode_the_interface_and_the_device(string language, SystemLanguage device, int mode, string expected)
    {
        using var kit = new EconomyKit(device: device);
        // The device language is fixed when the kit is built, while the interface language is set
        // afterwards. Both must be in place before Init, which composes the text.
        LocalizationManager.GetInstance.setLang(language);

        VAdsPopup.Init(mode, 50, 300, 120);

        Assert.True(kit.PromptOpen);
        Assert.Equal(mode, kit.Prompt.typePopup);
        Assert.Equal(expected, kit.Message);
    }

    [Theory]
    [InlineData("en", SystemLanguage.English, "Yes", "No")]
    [InlineData("zh", SystemLanguage.English, "是", "否")]
    [InlineData("en", SystemLanguage.Russian, "Да", "Нет")]
    [InlineData("zh", SystemLanguage.Russian, "是", "否")]
    public void The_buttons_speak_the_language_of_the_message(string language, SystemLanguage device, string yes, string no)
    {
        using var kit = new EconomyKit(device: device);
        LocalizationManager.GetInstance.setLang(language);

        // The buttons follow the same order as the message: Chinese interface first, then a
        // Russian device, then English.
        VAdsPopup.Init(VAdsPopup.MODE_BUY, 0, 300, 400);

        Assert.Equal(yes, kit.Prompt.yesText!.Value);
        Assert.Equal(no, kit.Prompt.noText!.Value);
    }

    [Fact]
    public void An_unknown_mode_keeps_the_previous_message()
    {
        using var kit = new EconomyKit();
        // A first prompt is opened and declined so that there is an earlier text to keep. Mode 7
        // matches no message, so the prompt opens with that text, and the new figures 1, 2 and 3
        // do not show up in it.
        VAdsPopup.Init(VAdsPopup.MODE_BUY, 0, 300, 400);
        kit.No();

        VAdsPopup.Init(7, 1, 2, 3);

        Assert.True(kit.PromptOpen);
        Assert.Equal(7, kit.Prompt.typePopup);
        Assert.Equal("Buy the selected item for <b>300</b> coins?", kit.Message);
    }

    public static TheoryData<string> Answers => new() { "yes", "no", "escape" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Game_time_stands_still_while_the_prompt_is_open_and_runs_again_after_any_answer(string answer)
    {
        using var kit = new EconomyKit();
        var time = kit.Host.Engine.Time;
        int answers = 0;
        // Subscribing before the prompt opens makes the counter see each answer. It is declared
        // after the kit and is therefore disposed before it.
        using var sub = VAdsPopup.eventOk.Subscribe(_ => answers++);

        VAdsPopup.Init(VAdsPopup.MODE_SHORT_OF_COINS, 50, 300, 120);
        // Read after Init, when time has already stopped, so thirty steps must leave exactly the
        // same value.
        double before = time.Now;
        kit.Host.Step(30);
        Assert.Equal(0f, time.TimeScale);
        Assert.Equal(before, time.Now);

        switch (answer)
        {
            case "yes": kit.Yes(); break;
            case "no": kit.No(); break;
            default: kit.Escape(); break;
        }

        Assert.False(kit.PromptOpen);
        Assert.Equal(1f, time.TimeScale);
        // Escape counts as no: the prompt closes and time resumes, but nothing is published, and
        // btnYes is not logged either.
        Assert.Equal(answer == "yes" ? 1 : 0, answers);
        Assert.Equal(answer == "yes", kit.Host.LogContains("btnYes"));
        double after = time.Now;
        // A restored time scale alone could mislead, so the clock itself is checked to be moving
        // again.
        kit.Host.Step(6);
        Assert.True(time.Now > after);
    }

    [Fact]
    public void Game_time_runs_again_when_the_scene_goes_with_the_prompt_open()
    {
        using var kit = new EconomyKit();
        VAdsPopup.Init(VAdsPopup.MODE_BUY, 0, 300, 400);
        Assert.Equal(0f, kit.Host.Engine.Time.TimeScale);

        // The scene is replaced while the prompt is unanswered, so no button handler gets to
        // restart time. Losing the prompt must do it, or the next scene would begin frozen.
        kit.Host.LoadScene(EconomyKit.SceneName);
        kit.Host.Step();

        Assert.Equal(1f, kit.Host.Engine.Time.TimeScale);
        Assert.False(kit.PromptOpen);
    }

    [Fact]
    public void Yes_hides_the_prompt_before_the_callers_answer_runs()
    {
        using var kit = new EconomyKit();
        VAdsPopup.Init(VAdsPopup.MODE_BUY, 0, 300, 400);
        // The value starts as null because Assert.False also fails on null, so a handler that did
        // not run cannot pass for a closed prompt.
        bool? openDuringAnswer = null;
        VAdsPopup.eventOk.Take(1).Subscribe(_ => openDuringAnswer = kit.PromptOpen).AddTo(VAdsPopup.disPopup);

        kit.Yes();

        Assert.False(openDuringAnswer);
        Assert.False(kit.Host.LogContains("btnYes")); // a purchase does not log it
    }

    [Fact]
    public void The_first_prompt_marked_for_the_scene_is_used_even_when_a_plain_one_comes_first()
    {
        using var kit = new EconomyKit();
        var plain = VAdsPopup.Build();
        plain.isScene = false;
        // Single throws unless exactly one prompt is marked for the scene, so the marked and the
        // plain prompt cannot be confused.
        var scenePrompt = kit.Host.Engine.Scenes.FindAll<VAdsPopup>().Single(p => p.isScene);

        VAdsPopup.Init(VAdsPopup.MODE_BUY, 0, 10, 10);

        Assert.True(scenePrompt.IsOpen);
        Assert.False(plain.IsOpen);
    }

    public static TheoryData<int, int> Screens => new()
    {
        { 1920, 1080 }, // 16:9
        { 1440, 1080 }, // 4:3
        { 1024, 768 },
        { 2520, 1080 }, // 21:9
        { 3440, 1440 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_prompt_fits_the_screen_with_its_parts_inside_the_panel(int width, int height)
    {
        using var kit = new EconomyKit();
        // The size is set before the prompt opens and a step follows, so the rectangles below are
        // read after a frame at this size.
        kit.Host.Engine.Get<UiSystem>().ScreenSize = new Vector2(width, height);
        VAdsPopup.Init(VAdsPopup.MODE_SHORT_OF_COINS, 50, 300, 120);
        kit.Host.Step();

        var root = kit.Prompt.SceneObject.Transform;
        var screen = new Rect(0, 0, width, height);
        var box = Rect(root, "Box");
        // The panel keeps a gap of 8 to the screen edges, while its parts below need only stay
        // within the panel.
        Assert.True(Inside(box, screen, margin: 8), $"panel {box} on {width}x{height}");
        var yes = Rect(root, VAdsPopup.YesButton);
        var no = Rect(root, VAdsPopup.NoButton);
        foreach (var part in new[] { "Icon", "Message", VAdsPopup.YesButton, VAdsPopup.NoButton })
            Assert.True(Inside(Rect(root, part), box), $"{part} leaves the panel on {width}x{height}");
        Assert.True(yes.XMax < no.XMin, "the buttons overlap");
        // Either order passes, so the check holds whichever way the vertical axis runs; what
        // matters is that the two ranges do not cross.
        Assert.True(Rect(root, "Message").YMax <= yes.YMin || Rect(root, "Message").YMin >= yes.YMax, "the message runs into the buttons");
        // The backdrop covers the whole screen, so nothing below can be pressed.
        Assert.True(Inside(screen, Rect(root, "Backdrop")));
        // The buttons stay big enough to press.
        Assert.True(yes.Height >= 60 && yes.Width >= 160, $"Yes is {yes}");
    }

    /// <summary>
    /// Finds a part by name at any depth below the root. The name must exist, since a missing part
    /// ends in a null reference and not in a readable assertion. The method shares its name with
    /// the Rect type, which stays reachable through new Rect.
    /// </summary>
    private static Rect Rect(Transform root, string name) =>
        root.FindDeep(name)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Each edge gets half a unit of slack for rounding. On a screen 1920 wide with a margin of 8,
    /// the left edge may be as low as 7.5 and the right edge as high as 1912.5.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float margin = 0) =>
        inner.XMin >= outer.XMin + margin - 0.5f && inner.YMin >= outer.YMin + margin - 0.5f &&
        inner.XMax <= outer.XMax - margin + 0.5f && inner.YMax <= outer.YMax - margin + 0.5f;

    [Theory]
    [InlineData(GameScenes.MainSceneName)]
    [InlineData(GameScenes.GameSceneName)]
    public void The_menu_and_the_game_scene_each_hold_one_prompt_and_one_canvas_of_locked_items(string scene)
    {
        // The game's own scene list and content are used here instead of the kit, so this guards
        // how the real scenes are put together.
        using var host = new TestHost(GameScenes.BuildList(), configure: GameBoot.RegisterContent);
        host.LoadScene(scene);
        host.Step();

        // Filtering by scene name counts the prompts that belong to the scene under test and
        // leaves out others that may be loaded beside it.
        var prompts = host.Engine.Scenes.FindAll<VAdsPopup>().Where(p => p.SceneObject.Scene!.Name == scene).ToList();
        Assert.Single(prompts);
        Assert.True(prompts[0].isScene);
        Assert.False(prompts[0].IsOpen);
        Assert.Single(host.Engine.Scenes.FindAll<GameCanvas>());
        Assert.Same(host.Engine.Scenes.FindFirst<GameCanvas>(), GameCanvas.Instance);

        // Opening through the static entry point proves that the lookup lands on this scene's
        // prompt and stops this engine's clock.
        VAdsPopup.Init(VAdsPopup.MODE_BUY, 0, 300, 400);
        Assert.True(prompts[0].IsOpen);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
    }
}
