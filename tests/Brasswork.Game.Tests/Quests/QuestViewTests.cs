/*
 * Runs the quest board in a TestHost and checks its texts, cards, payments, blinking and open
 * button. Most tests call Host for a small scene, then Start, which loads it, chooses English,
 * fills the slots and steps once so that the board's first refresh sees those slots. Description
 * tests compare Provider.Get with the made-up texts, while card tests open the board and advance
 * time through the hand-over from a paid quest to its successor. The last test boots the game
 * itself and swaps in its own board. The manager, the board and the language are reached through
 * singletons, so they are read only after the host has started.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Tests.App;
using static Brasswork.Game.Quests.QuestManager;
using static Brasswork.Game.Tests.Quests.QuestTestKit;
using Provider = Brasswork.Game.Quests.QuestView.QuestDescriptionProvider;

namespace Brasswork.Game.Tests.Quests;

/// <summary>The quest board: descriptions, cards, payment on open, hand-over, blinking and range activation.</summary>
public class QuestViewTests
{
    /// <summary>
    /// Lower case, as Provider.Get writes the tags. A card upper-cases its whole text, tags
    /// included, so expectations for cards pass through ToUpperInvariant.
    /// </summary>
    private const string C = "<color=#00ffc0>", E = "</color>";

    // Distinct texts, so every assertion shows which key a part came from.
    private const string Texts = """
        <texts>
          <quest_bullseye EN="Hit the bull" />
          <quest_bullseye_cans EN="Hit a can" />
          <quest_reload EN="Reload" />
          <quest_video EN="Watch for" />
          <quest_money EN="Gain" />
          <quest_shoot EN="Shoot" />
          <quest_shoot_from EN="with" />
          <quest_buyskin EN="Unlock" />
          <times_1 EN="time-1" />
          <times_234 EN="time-234" />
          <times_regular EN="time-many" />
          <coins_1 EN="coin-1" />
          <coins_234 EN="coin-234" />
          <coins_regular EN="coins" />
          <weapon_2 EN="Bastion 10" />
          <camo_3 EN="Digital" />
        </texts>
        """;

    /// <summary>
    /// BuySkin has no row here, so the camouflage test makes its quest by hand. Shoot parameters
    /// run from 0 to 7 but the texts name only weapon_2, so a test that checks a weapon's name must
    /// set the parameter to 2 itself.
    /// </summary>
    private static QuestTuning Board() => Tuning(3,
        Row(QuestType.Bullseye), Row(QuestType.Reload), Row(QuestType.Money, min: 100, step: 100),
        Row(QuestType.Shoot, hasParam: true, paramMin: 0, paramMax: 7), Row(QuestType.VideoAds, min: 2, step: 1));

    /// <summary>A scene "Board" with a Setting, a manager of <see cref="Board"/> and the built board; the fixture texts as the table.</summary>
    private static TestHost Host(int coinForAds = 50) => new(
        [new DelegateSceneBuilder("Board", _ =>
        {
            // The video description takes its number from coinForAds, so a test chooses that
            // number through Host and not through the quest's requirement.
            new SceneObject("Setting").AddComponent<Setting>(s => s.db = new DataBase { coinForAds = coinForAds });
            // The fixed seed keeps the quests the manager draws the same from run to run,
            // including those that replace paid ones.
            new SceneObject("QuestManager").AddComponent<QuestManager>(q => { Board().ApplyTo(q); q.random = new Random(3); });
            var canvas = ScreenKit.Overlay(null, "Canvas");
            QuestView.Build(canvas.Transform);
        })],
        configure: e =>
        {
            GameBoot.RegisterContent(e);
            // Registered after the game's own content and under the default resource name, so
            // lookups find these short texts and not the real ones.
            e.Resources.Register(DLocalizationManager.DefaultResource, new TextAsset(DLocalizationManager.DefaultResource, Texts));
        });

    /// <summary>
    /// Slots go in after the scene has loaded, because the manager does not exist before that, and
    /// before the step, because the first refresh fills the cards from them. With no slots given,
    /// the manager keeps whatever quests it has, which is enough for tests that only call
    /// Provider.Get.
    /// </summary>
    private static (QuestManager Manager, QuestView Board) Start(TestHost host, params QuestInfo[] slots)
    {
        host.LoadScene("Board");
        LocalizationManager.GetInstance.setLang(LocalizationManager.english);
        var manager = QuestManager.Instance!;
        if (slots.Length > 0) SetSlots(manager, slots);
        host.Step(); // the board starts: wiring and the first refresh
        return (manager, QuestView.Instance!);
    }

    /// <summary>
    /// For Provider.Get only: these quests never enter the manager's slots, so they can all share
    /// the first argument 1.
    /// </summary>
    private static QuestInfo Plain(QuestType type, int requirement, int param = 0) => Quest(1, type, requirement, param: param);

    // ------------------------------------------------------------------ descriptions

    [Fact]
    public void A_shoot_quest_names_the_coloured_demand_the_plural_word_and_the_coloured_weapon()
    {
        using var host = Host();
        var (_, board) = Start(host, Quest(1, QuestType.Shoot, 21, progress: 8, param: 2), Quest(2, QuestType.Reload, 10), Quest(3, QuestType.Bullseye, 10));

        // 21 ends in 1 and so takes the times_1 word, and parameter 2 selects weapon_2.
        Assert.Equal($"Shoot {C}21{E} time-1 with {C}Bastion 10{E}", Provider.Get(Plain(QuestType.Shoot, 21, param: 2)));

        var card = board.singleViews[0];
        Assert.Equal($"SHOOT {C}21{E} TIME-1 WITH {C}BASTION 10{E}".ToUpperInvariant(), card.descriptionText!.Value);
        Assert.Equal("8 / 21", card.progressText!.Value);
        Assert.Equal(Reward.ToString(), card.rewardText!.Value);
        Assert.False(card.isDoneCheckmark!.ActiveSelf);
        // The widget reads the upper-cased markup: the numbers come out coloured, no tag is left in the text.
        Assert.Equal("SHOOT 21 TIME-1 WITH BASTION 10", card.descriptionText.PlainText);
        // The markup's #00ffc0 has blue 0xc0 = 192, and 192 / 255 is about 0.753; red is 0 and
        // green 1. This shows that the upper-cased tag is still parsed as a colour.
        Assert.Contains(card.descriptionText.Runs, r => r.Text == "21" && r.Color.R < 0.01f && r.Color.G > 0.99f && Math.Abs(r.Color.B - 0.753f) < 0.01f);
    }

    /// <summary>
    /// Last two digits from 11 to 14 always give the "many" word, so 111 (ending 11) does too.
    /// Otherwise the last digit decides: 1 gives times_1 (21, 31), 2 to 4 give times_234 (22, 104),
    /// and the rest, 0 included, give times_regular.
    /// </summary>
    [Theory]
    [InlineData(1, "time-1")]
    [InlineData(2, "time-234")]
    [InlineData(4, "time-234")]
    [InlineData(5, "time-many")]
    [InlineData(11, "time-many")]
    [InlineData(12, "time-many")]
    [InlineData(13, "time-many")]
    [InlineData(14, "time-many")]
    [InlineData(21, "time-1")]
    [InlineData(22, "time-234")]
    [InlineData(31, "time-1")]
    [InlineData(104, "time-234")]
    [InlineData(111, "time-many")]
    [InlineData(0, "time-many")]
    public void The_plural_word_follows_the_last_two_digits(int requirement, string word)
    {
        using var host = Host();
        Start(host);
        Assert.Equal($"Reload {C}{requirement}{E} {word}", Provider.Get(Plain(QuestType.Reload, requirement)));
    }

    [Fact]
    public void A_video_quest_counts_the_coins_a_video_pays_not_its_own_demand()
    {
        using var host = Host(coinForAds: 21);
        Start(host);
        // The requirement of 5 would read "5 coins". Getting "21 coin-1" proves that both the
        // number and its plural word come from coinForAds.
        Assert.Equal($"Watch for {C}21{E} coin-1", Provider.Get(Plain(QuestType.VideoAds, 5)));
    }

    [Theory]
    [InlineData(0, "Hit the bull")]
    [InlineData(1, "Hit the bull")]
    [InlineData(Provider.RANGE_CANS, "Hit a can")]
    [InlineData(3, "Hit the bull")]
    public void The_can_range_has_its_own_bullseye_text(int range, string lead)
    {
        using var host = Host();
        Start(host);
        // CurrentRange is static and read when the text is made, so setting it after the board has
        // started still changes the next Get.
        Provider.CurrentRange = range;
        Assert.Equal($"{lead} {C}5{E} time-many", Provider.Get(Plain(QuestType.Bullseye, 5)));
        // Only the bullseye changes on the can range.
        Assert.Equal($"Reload {C}5{E} time-many", Provider.Get(Plain(QuestType.Reload, 5)));
    }

    /// <summary>
    /// The fixture table holds only EN texts, so the Chinese result can only come from replacing
    /// the English phrases: "Gain" and "coins" are swapped while the coloured number stays in
    /// place. The English row shows that the swap depends on the language.
    /// </summary>
    [Theory]
    [InlineData(LocalizationManager.chinese, "获得 " + C + "50" + E + " 个金币")]
    [InlineData(LocalizationManager.english, "Gain " + C + "50" + E + " coins")]
    public void A_chinese_interface_swaps_the_english_phrases(string language, string expected)
    {
        using var host = Host();
        Start(host);
        // Has to follow Start, which sets English.
        LocalizationManager.GetInstance.setLang(language);
        Assert.Equal(expected, Provider.Get(Plain(QuestType.Money, 50)));
    }

    [Fact]
    public void Names_of_camouflage_are_quoted_and_a_type_without_a_name_logs_and_reads_empty()
    {
        using var host = Host();
        Start(host);
        // The quotes sit inside the colour tags, and the requirement of 0 does not appear because
        // this text has no count.
        Assert.Equal($"Unlock {C}\"Digital\"{E}", Provider.Get(Plain(QuestType.BuySkin, 0, param: 3)));
        // Reload has no named parameter, so the lookup returns an empty string instead of
        // throwing, and logs the type and the value.
        Assert.Equal("", Provider.GetParamString(QuestType.Reload, 4));
        Assert.True(host.LogContains("Неизвестный параметр квеста Reload: 4."));
    }

    // ------------------------------------------------------------------ cards and payment

    [Fact]
    public void Every_slot_empty_hides_every_card_and_shows_the_note()
    {
        using var host = Host();
        var (_, board) = Start(host, Quest(1, QuestType.None, 0), Quest(2, QuestType.None, 0), Quest(3, QuestType.None, 0));
        board.ShowQuestPanel(true);

        Assert.All(board.singleViews, v => Assert.False(v.parent!.ActiveSelf));
        Assert.All(board.singleViews, v => Assert.True(v.IsPermanentlyHidden));
        // ActiveInHierarchy also needs the panel around the note to be active, which is why the
        // board is opened first.
        Assert.True(board.noMoreQuests!.ActiveInHierarchy);
    }

    [Fact]
    public void An_empty_slot_moves_the_later_quests_up_and_hides_the_last_card()
    {
        using var host = Host();
        var (_, board) = Start(host, Quest(1, QuestType.Reload, 10), Quest(2, QuestType.None, 0), Quest(3, QuestType.Bullseye, 7));
        board.ShowQuestPanel(true);

        // The Bullseye sits in the third slot but shows on the second card: cards are filled in
        // order from the slots that hold a quest, and the card left over is hidden.
        Assert.StartsWith("HIT THE BULL", board.singleViews[1].descriptionText!.Value);
        Assert.True(board.singleViews[1].parent!.ActiveSelf);
        Assert.False(board.singleViews[2].parent!.ActiveSelf);
        Assert.False(board.noMoreQuests!.ActiveInHierarchy);
    }

    [Fact]
    public void Cards_that_do_not_match_the_slots_are_left_alone_with_an_error()
    {
        using var host = Host();
        var (manager, board) = Start(host, Quest(1, QuestType.Reload, 10), Quest(2, QuestType.Money, 100), Quest(3, QuestType.Bullseye, 7));
        var before = board.singleViews[0].descriptionText!.Value;
        // Slot 0 changes as well as the count. If the refresh went ahead despite the mismatch, the
        // first card would show the Shoot quest and the last assertion would fail.
        manager.currentQuests[0] = Quest(4, QuestType.Shoot, 20, param: 2);
        manager.currentQuests.Add(Quest(5, QuestType.VideoAds, 3));

        board.RefreshSingleQuestViews();

        Assert.True(host.LogContains(QuestView.CountMismatch + "3 != 4"));
        Assert.Equal(before, board.singleViews[0].descriptionText!.Value);
    }

    [Fact]
    public void Two_quests_finished_on_an_open_board_are_paid_and_both_cards_hand_over()
    {
        using var host = Host();
        var (manager, board) = Start(host, Quest(1, QuestType.Bullseye, 5, progress: 5), Quest(2, QuestType.Reload, 10, progress: 3), Quest(3, QuestType.Money, 100, progress: 100));
        // Read after Start and before opening, so the difference below is what opening the board
        // paid.
        int coins = Coins(host);
        string[] old = [.. board.singleViews.Select(v => v.descriptionText!.Value)];

        board.ShowQuestPanel(true);

        Assert.Equal(coins + 2 * Reward, Coins(host));
        // The paid quests have already been replaced in their slots, although the cards still have
        // to hand over.
        Assert.DoesNotContain(manager.currentQuests, q => q.wasRewarded);
        foreach (int i in new[] { 0, 2 })
        {
            var card = board.singleViews[i];
            Assert.False(card.parent!.ActiveSelf);
            var copy = card.LastCopy!;
            Assert.True(copy.ActiveSelf);
            // The copy carries the old quest, without its markup, right after the card.
            Assert.Equal(QuestView.SingleQuestView.StripTags(old[i]), Description(copy).Value);
            Assert.DoesNotContain("<", Description(copy).Value);
            Assert.Equal(card.parent.Transform.SiblingIndex + 1, copy.Transform.SiblingIndex);
        }
        Assert.True(board.singleViews[1].parent!.ActiveSelf);
        Assert.Null(board.singleViews[1].LastCopy);

        // The refresh callback has run by 0.65 s, while the card is still hidden, so the player
        // never sees the text change in place.
        host.Advance(0.65);
        // Refreshed while hidden: the card already carries its slot's new quest.
        foreach (int i in new[] { 0, 2 })
        {
            Assert.False(board.singleViews[i].parent!.ActiveSelf);
            Assert.Equal(Provider.Get(manager.currentQuests[i]).ToUpperInvariant(), board.singleViews[i].descriptionText!.Value);
            Assert.NotEqual(old[i], board.singleViews[i].descriptionText!.Value);
        }

        // 1.15 s after opening, the hand-over is complete: the copy is off and the card is back.
        host.Advance(0.5);
        foreach (int i in new[] { 0, 2 })
        {
            var card = board.singleViews[i];
            var copy = card.LastCopy!;
            Assert.False(copy.ActiveSelf);
            Assert.True(card.parent!.ActiveSelf);
            Assert.False(card.IsSwitching);
            Assert.All(card.parent.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.Equal(1f, g.Color.A, 3));
            // The copy is inactive by now, so its graphics are found only with includeInactive.
            // They end fully transparent, while the card's end fully opaque.
            Assert.All(copy.GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.Equal(0f, g.Color.A, 3));
            var moved = Description(copy).RectTransform.AnchoredPosition.X;
            // The copy slides towards negative X as it fades, ending exactly HandOverShift from
            // where the card's own description rests.
            Assert.Equal(card.descriptionText!.RectTransform.AnchoredPosition.X - QuestView.SingleQuestView.HandOverShift, moved, 2);
        }
    }

    [Fact]
    public void A_card_still_handing_over_waits_a_second_before_the_next_hand_over()
    {
        using var host = Host();
        var (_, board) = Start(host, Quest(1, QuestType.Bullseye, 5, progress: 5), Quest(2, QuestType.Reload, 10), Quest(3, QuestType.Money, 100));
        board.ShowQuestPanel(true);
        var card = board.singleViews[0];
        var first = card.LastCopy!;
        host.Advance(0.3);
        Assert.True(card.IsSwitching);

        int refreshes = 0;
        // Called 0.3 s into the first hand-over, so it waits one second and starts at 1.3 s. At
        // 1.2 s the first is over and the card shows; at 1.35 s a new copy has taken its place; by
        // 2.05 s the callback has run, once.
        card.SwitchToNextQuest(() => refreshes++);

        host.Advance(0.9); // 1.2 s in: the first one is over, the second still waits
        Assert.Same(first, card.LastCopy);
        Assert.True(card.parent!.ActiveSelf);
        host.Advance(0.15); // past the second's start
        Assert.NotSame(first, card.LastCopy);
        Assert.True(card.LastCopy!.ActiveSelf);
        Assert.False(card.parent.ActiveSelf);
        Assert.Equal(0, refreshes);
        host.Advance(0.7);
        Assert.Equal(1, refreshes);
    }

    // ------------------------------------------------------------------ notification and opening

    [Fact]
    public void A_finished_quest_on_a_closed_board_blinks_the_button_until_the_board_opens()
    {
        using var host = Host();
        // No coin quest: the payment itself would finish it.
        var (manager, board) = Start(host, Quest(1, QuestType.Bullseye, 5), Quest(2, QuestType.Reload, 10), Quest(3, QuestType.Shoot, 20, param: 1));
        var button = board.openCloseQuestPanel!;
        Assert.False(board.IsBlinking);
        Assert.Same(board.notificationOff, button.Sprite);

        int before = Coins(host);
        manager.RegisterProgress(QuestType.Bullseye, 5);
        Assert.True(board.IsBlinking);
        Assert.Same(board.notificationOn, button.Sprite);
        Assert.Equal(before, Coins(host)); // nothing is paid while the board is closed
        Assert.False(manager.currentQuests[0].wasRewarded);

        var seen = new List<Sprite?>();
        for (int i = 0; i < 4; i++)
        {
            // The extra 0.02 s lands each reading just past a flip. Blinking starts on the lit
            // sprite, so four readings give off, on, off, on.
            host.Advance(board.blinkTotal + 0.02);
            seen.Add(button.Sprite);
        }
        Assert.Equal([board.notificationOff, board.notificationOn, board.notificationOff, board.notificationOn], seen);

        int coins = Coins(host);
        board.ShowQuestPanel(true);
        Assert.False(board.IsBlinking);
        Assert.Same(board.notificationOff, button.Sprite);
        Assert.Equal(coins + Reward, Coins(host));
        // Three periods are an odd number of flips, so a blink still running would have left the
        // lit sprite showing.
        host.Advance(board.blinkTotal * 3);
        Assert.Same(board.notificationOff, button.Sprite);
    }

    [Fact]
    public void The_open_button_toggles_the_board_with_the_tap_sound()
    {
        using var host = Host();
        // Installed before the board starts, so both taps are counted.
        var sounds = CountingOutput.Install(host);
        var (_, board) = Start(host, Quest(1, QuestType.Bullseye, 5), Quest(2, QuestType.Reload, 10), Quest(3, QuestType.Money, 100));
        var button = Brasswork.Game.UI.VButton.GetButton(QuestView.BUTTON)!;

        // Clicks go straight to the shared onClick stream, without a pointer, and the step after
        // each lets the board respond before IsOpen is read.
        Brasswork.Game.UI.VButton.onClick.Publish(button);
        host.Step();
        Assert.True(board.IsOpen);
        Brasswork.Game.UI.VButton.onClick.Publish(button);
        host.Step();
        Assert.False(board.IsOpen);
        Assert.Equal(2, sounds.StartsOf(Brasswork.Game.UI.VSound.TAP_CLIP_NAME));
    }

    [Fact]
    public void Activating_a_range_opens_the_board_remembers_the_range_and_pays()
    {
        using var host = AppTestKit.BootToMenu();
        MainLoadingUnit.Instance!.LoadGame();
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.GameSceneName)));
        // A board of the test's own in place of the scene's, so it starts with the slots set below.
        SceneObject.Destroy(QuestView.Instance!.SceneObject);
        host.Step();
        var canvas = ScreenKit.Overlay(null, "BoardCanvas");
        var board = QuestView.Build(canvas.Transform);
        var manager = QuestManager.Instance!;
        SetSlots(manager, Quest(1, QuestType.Bullseye, 5, progress: 5), Quest(2, QuestType.Reload, 10), Quest(3, QuestType.Shoot, 20, param: 1));
        host.Step();
        Assert.False(board.IsOpen);
        // The first quest is already at 5 of 5 when the board starts, so it blinks without any
        // progress being registered.
        Assert.True(board.IsBlinking);
        int coins = Setting.Instance!.COIN.Value;

        GameScenesController.Instance!.ActivateLocation(Provider.RANGE_CANS);
        host.Step(3);

        Assert.True(board.IsOpen);
        Assert.False(board.IsBlinking);
        Assert.Equal(Provider.RANGE_CANS, Provider.CurrentRange);
        // This manager belongs to the game's own scene, not to the Board tuning, so the expected
        // payment comes from its rewardAmount.
        Assert.Equal(coins + manager.rewardAmount, Setting.Instance!.COIN.Value);
        // The card showed the can range's text for the bullseye when it was paid.
        var cans = DLocalizationManager.Instance.GetLocalText("quest_bullseye_cans").ToUpperInvariant();
        // The copy is taken from the card at payment, so the can text on it proves that the range
        // was stored and the card refreshed before the quest was paid.
        Assert.StartsWith(cans + " ", Description(board.singleViews[0].LastCopy!).Value);
    }

    /// <summary>
    /// A copy is a plain scene object, so its text is found by child name. A missing child or Text
    /// fails the calling test with an exception.
    /// </summary>
    private static Text Description(SceneObject card) => card.Transform.Find("Description")!.SceneObject.GetComponent<Text>()!;
}
