/*
 * Covers the lock button of the shop, from the state it shows to what a click on it leads to. A
 * test creates a button with _kit.Lock, clicks it, answers the prompt with Yes or No, and lets
 * VideoPays deliver a watched video. In numLock, 0 means open, 1 means obtainable by video alone
 * and 2 means it has a price in coins. The result is read from the button, the stored entry and
 * coins, quest reports and the lists on GameCanvas, and a "cost" log line tells which branch a
 * click took.
 */
using Brasswork.Engine;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Tests.Quests;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Game.Tests.Economy;

public sealed class VButtonLockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with a fresh
    /// kit. The field is not readonly because Restart swaps the kit, and Dispose releases whichever
    /// one is current.
    /// </summary>
    private EconomyKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Call this first in a test: buttons and managers taken from the earlier kit belong to a host
    /// that is gone. The old kit is disposed before the new one is built because both are reached
    /// through statics such as GameCanvas.Instance.
    /// </summary>
    private void Restart(bool rewards = true, bool withPrompt = true)
    {
        _kit.Dispose();
        _kit = new EconomyKit(rewards, withPrompt);
    }

    /// <summary>
    /// Lock image and price tag are checked as a pair because they vary separately: a priced item
    /// shows the price without the lock, a video-only item the lock without the price, and an open
    /// item neither.
    /// </summary>
    private static void AssertView(VButtonLock b, bool lockShown, bool priceShown)
    {
        Assert.Equal(lockShown, EconomyKit.Shown(b.lockImage));
        Assert.Equal(priceShown, b.coinObj!.ActiveSelf);
    }

    [Fact]
    public void A_free_item_with_a_locked_entry_shows_no_lock_but_is_offered_for_nothing_and_unlocked_on_yes()
    {
        // The entry is locked by hand although weapon 2 costs nothing, which sets the two sources
        // against each other: the button's view follows the price, the click follows the entry.
        _kit.SetEntry(ItemId.Weapon(2), true);
        _kit.Coins = 120;
        var b = _kit.Lock(ItemId.WEAPON, 2);

        Assert.Equal(0, b.numLock.Value);
        AssertView(b, lockShown: false, priceShown: false);

        _kit.Click(b);
        Assert.True(_kit.PromptOpen);
        Assert.Equal(VAdsPopup.MODE_BUY, _kit.Prompt.typePopup);
        Assert.Equal("Buy the selected item for <b>0</b> coins?", _kit.Message);
        // The entry is still locked, so the click goes to the prompt and is not passed on as a
        // click on an open item.
        Assert.Empty(_kit.OpenClicks);

        _kit.Yes();
        Assert.False(_kit.StoredLocked(ItemId.Weapon(2)));
        Assert.Equal(120, _kit.Coins);
        Assert.False(_kit.PromptOpen);
    }

    [Fact]
    public void Short_of_coins_offers_a_video_whose_coins_arrive_only_when_it_pays_and_the_item_stays_locked()
    {
        var manager = QuestManager.Instance!;
        // The quest needs 5 videos, so a single one moves its progress to 1 without completing it.
        QuestTestKit.SetSlots(manager, QuestTestKit.Quest(1, QuestType.VideoAds, requirement: 5));
        _kit.Coins = 120;
        var b = _kit.Lock(ItemId.WEAPON, 1);
        Assert.Equal(2, b.numLock.Value);
        AssertView(b, lockShown: false, priceShown: true);
        Assert.Equal("300", b.costText!.Value);

        _kit.Click(b);
        Assert.True(_kit.Host.LogContains("cost 3"));
        Assert.Equal(VAdsPopup.MODE_SHORT_OF_COINS, _kit.Prompt.typePopup);
        // The gap is the price less the balance: 300 - 120 = 180.
        Assert.Equal("Not enough <b>180</b> coins.\nView ads and get <b>50</b> coins?", _kit.Message);
        Assert.Equal(0, _kit.VideoRequests);

        _kit.Yes();
        Assert.False(_kit.PromptOpen);
        Assert.True(_kit.Host.LogContains("btnYes"));
        Assert.Equal(1, _kit.VideoRequests);
        Assert.Equal(120, _kit.Coins); // nothing before the video has played

        _kit.VideoPays();
        Assert.Equal(120 + EconomyKit.CoinForAds, _kit.Coins);
        Assert.Equal(120 + EconomyKit.CoinForAds, _kit.StoredCoins);
        // The video pays in coins and not with the item, so the entry stays locked and the button
        // keeps its price state.
        Assert.True(_kit.StoredLocked(ItemId.Weapon(1)));
        Assert.Equal(2, b.numLock.Value);
        // Exactly one report of one video, made when it paid; neither the click nor the yes
        // counts.
        Assert.Equal([(QuestType.VideoAds, 0, 1)], _kit.Reports);
        Assert.Equal(1, manager.currentQuests[0].progress);

        _kit.VideoPays(); // a repeated answer pays nothing more
        Assert.Equal(120 + EconomyKit.CoinForAds, _kit.Coins);
    }

    [Fact]
    public void With_enough_coins_yes_pays_the_price_and_hides_the_lock_and_the_price()
    {
        _kit.Coins = 400;
        var b = _kit.Lock(ItemId.WEAPON, 1);

        _kit.Click(b);
        Assert.True(_kit.Host.LogContains("cost 2"));
        Assert.Equal("Buy the selected item for <b>300</b> coins?", _kit.Message);
        // The click only opens the prompt; the price is taken on yes, which leaves 400 - 300 =
        // 100.
        Assert.Equal(400, _kit.Coins);

        _kit.Yes();
        Assert.Equal(100, _kit.Coins);
        Assert.Equal(100, _kit.StoredCoins);
        Assert.False(_kit.StoredLocked(ItemId.Weapon(1)));
        Assert.Equal(0, b.numLock.Value);
        AssertView(b, lockShown: false, priceShown: false);
        Assert.False(_kit.Host.LogContains("btnYes"));
        Assert.Equal(0, _kit.VideoRequests);
        Assert.Contains(b, GameCanvas.Instance!.gunLocks); // a purchase leaves it listed
    }

    [Fact]
    public void No_leaves_the_item_locked_and_the_coins_where_they_were()
    {
        _kit.Coins = 400;
        // Declining is tried on a shooting range, with enough coins to buy it, so the answer alone
        // is what prevents the purchase.
        var b = _kit.Lock(ItemId.RANGE, 1);
        _kit.Click(b);
        _kit.No();
        Assert.False(_kit.PromptOpen);
        Assert.Equal(400, _kit.Coins);
        Assert.True(_kit.StoredLocked(ItemId.Range(1)));
        Assert.Equal(2, b.numLock.Value);
    }

    [Fact]
    public void A_part_short_of_coins_starts_a_video_at_once_which_pays_coins_and_counts_for_no_quest()
    {
        _kit.Coins = 120;
        // For a part, chooseID picks the price from the list: index 2 holds 500. The other prices
        // are 100, which 120 coins would cover, so reading the wrong index would end in a purchase
        // prompt instead.
        var b = _kit.Lock(ItemId.PART, 5, chooseID: 2, costs: [100, 100, 500, 100, 100, 100, 100, 100]);
        Assert.Equal(500, b.cost);
        Assert.Equal(2, b.numLock.Value);

        _kit.Click(b);
        Assert.True(_kit.Host.LogContains("cost 6"));
        // Unlike a weapon, a part that is too dear skips the question and requests the video
        // straight from the click.
        Assert.False(_kit.PromptOpen);
        Assert.Equal(1, _kit.VideoRequests);

        _kit.VideoPays();
        Assert.True(_kit.Host.LogContains("获得 150 金币"));
        Assert.Equal(120 + EconomyKit.CoinForAds, _kit.Coins);
        Assert.Equal(120 + EconomyKit.CoinForAds, _kit.StoredCoins);
        Assert.True(_kit.StoredLocked(ItemId.Part(2, 5)));
        // The same kind of video started from a weapon's prompt is reported to the quests; this
        // one must not be.
        Assert.Empty(_kit.Reports);
    }

    [Fact]
    public void A_part_bought_on_one_weapon_stays_locked_on_the_others()
    {
        _kit.Coins = 400;
        // Index 2 now holds 150, which 400 coins cover, so the part takes the prompt route and
        // leaves 250.
        var b = _kit.Lock(ItemId.PART, 5, chooseID: 2, costs: [100, 100, 150, 100, 100, 100, 100, 100]);
        _kit.Click(b);
        Assert.True(_kit.Host.LogContains("cost 5"));
        Assert.Equal("Buy the selected item for <b>150</b> coins?", _kit.Message);
        _kit.Yes();

        Assert.Equal(250, _kit.Coins);
        Assert.False(_kit.StoredLocked(ItemId.Part(2, 5)));
        // Parts are stored per weapon, so the neighbours 1 and 3 are checked on both sides of
        // weapon 2.
        Assert.True(_kit.StoredLocked(ItemId.Part(1, 5)));
        Assert.True(_kit.StoredLocked(ItemId.Part(3, 5)));
        Assert.Empty(_kit.Reports);
    }

    [Fact]
    public void A_camouflage_bought_on_weapon_3_is_unlocked_for_every_weapon_and_advances_its_quest()
    {
        var manager = QuestManager.Instance!;
        // The first quest asks for camouflage 3, the one bought below. The video quest beside it
        // is a control, as a purchase must not be reported as a watched video.
        QuestTestKit.SetSlots(manager,
            QuestTestKit.Quest(1, QuestType.BuySkin, requirement: 1, param: 3),
            QuestTestKit.Quest(2, QuestType.VideoAds, requirement: 5));
        _kit.Coins = 400;
        var b = _kit.Lock(ItemId.CAMO, 3, chooseID: 3, costs: [200, 200, 200, 200, 200, 200, 200, 200]);

        _kit.Click(b);
        _kit.Yes();

        Assert.Equal(200, _kit.Coins);
        for (int w = 0; w < Setting.WEAPON_COUNT; w++)
            Assert.False(_kit.StoredLocked(ItemId.Camo(w, 3)), $"camouflage 3 of weapon {w}");
        // Another camouflage on the same weapon stays locked: the unlock spreads across weapons,
        // not across camouflages.
        Assert.True(_kit.StoredLocked(ItemId.Camo(3, 4)));
        Assert.Equal([(QuestType.BuySkin, 3, 1)], _kit.Reports);
        Assert.Equal(1, manager.currentQuests[0].progress);
        Assert.Equal(0, b.numLock.Value);
        // Camouflage buttons do not enter the gun list, even though they belong to weapons.
        Assert.Empty(GameCanvas.Instance!.gunLocks);
    }

    /// <summary>
    /// The tip follows the interface language while the unlock log stays the same in both, so the
    /// log can be checked whatever language is set.
    /// </summary>
    public static TheoryData<bool, string, string, string> VideoOnlyItems => new()
    {
        // per weapon, interface language, tip, unlock log
        { false, "en", "The gun is still locked", "解锁新对象" },
        { false, "zh", "该枪械还未解锁", "解锁新对象" },
        { true, "en", "The attachment is not unlocked yet", "解锁新配件" },
        { true, "zh", "该配件还未解锁", "解锁新配件" },
    };

    /// <summary>
    /// Builds an item that coins cannot buy. A price of -1 for each weapon makes the camouflage
    /// video-only, while weapon 3 is so without being given a price. It uses the current kit, so
    /// any Restart must come before it.
    /// </summary>
    private VButtonLock VideoOnly(bool perWeapon) => perWeapon
        ? _kit.Lock(ItemId.CAMO, 4, chooseID: 1, costs: [-1, -1, -1, -1, -1, -1, -1, -1])
        : _kit.Lock(ItemId.WEAPON, 3);

    [Theory]
    [MemberData(nameof(VideoOnlyItems))]
    public void A_video_only_item_without_videos_only_says_so(bool perWeapon, string language, string tip, string unlockLog)
    {
        // The kit is rebuilt without rewarded videos before the language is set and the button is
        // created, as both must apply to the new kit.
        Restart(rewards: false);
        LocalizationManager.GetInstance.setLang(language);
        var b = VideoOnly(perWeapon);
        Assert.Equal(1, b.numLock.Value);
        AssertView(b, lockShown: true, priceShown: false);

        _kit.Click(b);

        Assert.True(_kit.Host.LogContains(perWeapon ? "cost 4" : "cost 1"));
        // With no video to offer, the tip is all that the click produces: no request, no prompt,
        // and the button keeps its state.
        Assert.Equal([tip], _kit.Tips);
        Assert.Equal(0, _kit.VideoRequests);
        Assert.False(_kit.PromptOpen);
        Assert.False(_kit.Host.LogContains(unlockLog));
        Assert.Equal(1, b.numLock.Value);
    }

    [Theory]
    [MemberData(nameof(VideoOnlyItems))]
    public void A_video_only_item_with_videos_unlocks_when_the_video_pays(bool perWeapon, string language, string tip, string unlockLog)
    {
        LocalizationManager.GetInstance.setLang(language);
        var manager = QuestManager.Instance!;
        // The quest asks for camouflage 4, so it advances in the rows with a camouflage and stays
        // at 0 in the weapon rows.
        QuestTestKit.SetSlots(manager, QuestTestKit.Quest(1, QuestType.BuySkin, requirement: 1, param: 4));
        var b = VideoOnly(perWeapon);
        string entry = perWeapon ? ItemId.Camo(1, 4) : ItemId.Weapon(3);
        // Weapons are listed as locked guns and camouflages are not, so the expectation is the
        // reverse of perWeapon.
        Assert.Equal(!perWeapon, GameCanvas.Instance!.gunLocks.Contains(b));

        _kit.Click(b);
        Assert.Equal(1, _kit.VideoRequests);
        Assert.False(_kit.PromptOpen);
        Assert.True(_kit.StoredLocked(entry));

        _kit.VideoPays();
        Assert.True(_kit.Host.LogContains(unlockLog));
        Assert.DoesNotContain(tip, _kit.Tips);
        Assert.False(_kit.StoredLocked(entry));
        Assert.Equal(0, b.numLock.Value);
        AssertView(b, lockShown: false, priceShown: false);
        // An unlock by video takes the button off the list, whereas a purchase with coins leaves
        // it there.
        Assert.DoesNotContain(b, GameCanvas.Instance.gunLocks);
        Assert.Equal(perWeapon ? 1 : 0, manager.currentQuests[0].progress);
        if (perWeapon) Assert.False(_kit.StoredLocked(ItemId.Camo(6, 4))); // for every weapon
    }

    [Fact]
    public void An_open_item_publishes_exactly_one_click_and_opens_no_prompt()
    {
        // With 1000 coins the locked neighbour would be affordable, so if it reacted to the other
        // button's click, a prompt or a cost line would give it away.
        _kit.Coins = 1000;
        var b = _kit.Lock(ItemId.WEAPON, 0);
        var other = _kit.Lock(ItemId.WEAPON, 1);
        // Shown twice: the first showing's subscriptions ended when it was hidden.
        b.SceneObject.SetActive(false);
        // Published straight to the shared stream, because a hidden button cannot be clicked; it
        // must not be listening while inactive.
        Brasswork.Game.UI.VButton.onClick.Publish(b);
        Assert.Empty(_kit.OpenClicks);
        b.SceneObject.SetActive(true);

        _kit.Click(b);

        // Exactly one entry is expected: a subscription left over from the first showing would
        // deliver the click twice.
        Assert.Equal([b], _kit.OpenClicks);
        Assert.False(_kit.PromptOpen);
        Assert.Equal(0, _kit.VideoRequests);
        Assert.DoesNotContain(_kit.Host.Logs.Lines, l => l.StartsWith("cost ", StringComparison.Ordinal));
        Assert.Equal(2, other.numLock.Value);
    }

    [Fact]
    public void A_button_that_does_not_sell_passes_open_clicks_on_and_ignores_locked_ones()
    {
        _kit.Coins = 1000;
        // A typeButton of 1 makes a button that does not sell. It hands on clicks for open items
        // and leaves locked ones without any reaction.
        var open = _kit.Lock(ItemId.WEAPON, 0, typeButton: 1);
        var locked = _kit.Lock(ItemId.WEAPON, 1, typeButton: 1);
        // Its view is the scene's: the lock image stays as authored.
        Assert.True(EconomyKit.Shown(locked.lockImage));

        // There are coins enough for the weapon, so the missing prompt is due to the kind of
        // button and not to the balance.
        _kit.Click(locked);
        Assert.False(_kit.PromptOpen);
        Assert.Empty(_kit.OpenClicks);
        Assert.Equal(1000, _kit.Coins);

        _kit.Click(open);
        Assert.Equal([open], _kit.OpenClicks);
    }

    [Fact]
    public void A_second_prompt_cancels_the_first_callers_yes()
    {
        _kit.Coins = 400;
        var weapon = _kit.Lock(ItemId.WEAPON, 1);
        var range = _kit.Lock(ItemId.RANGE, 1);

        _kit.Click(weapon);
        // The prompt covers the range's button; its click comes on the shared stream, as another screen's would.
        Brasswork.Game.UI.VButton.onClick.Publish(range);
        Assert.True(_kit.PromptOpen);
        // One yes must settle one purchase. The range costs 300 and 100 remain; had the weapon's
        // answer still been waiting, its entry would have been unlocked too.
        _kit.Yes();

        Assert.Equal(100, _kit.Coins);
        Assert.False(_kit.StoredLocked(ItemId.Range(1)));
        Assert.True(_kit.StoredLocked(ItemId.Weapon(1)));
        Assert.Equal(2, weapon.numLock.Value);
    }

    [Fact]
    public void Locked_weapons_and_ranges_are_listed_once_and_open_ones_and_parts_not_at_all()
    {
        var canvas = GameCanvas.Instance!;
        var gun = _kit.Lock(ItemId.WEAPON, 1);
        var video = _kit.Lock(ItemId.WEAPON, 3);
        var range = _kit.Lock(ItemId.RANGE, 1);
        _kit.Lock(ItemId.WEAPON, 0);
        _kit.Lock(ItemId.RANGE, 0);
        _kit.Lock(ItemId.CAMO, 3, chooseID: 0, costs: [200]);

        // Hiding and showing the button registers it again. It must not be listed twice, and it
        // keeps its place ahead of the video weapon.
        gun.SceneObject.SetActive(false);
        gun.SceneObject.SetActive(true);

        Assert.Equal([gun, video], canvas.gunLocks);
        Assert.Equal([range], canvas.rangeLocks);
    }

    [Fact]
    public void A_new_canvas_starts_with_empty_lists()
    {
        _kit.Lock(ItemId.WEAPON, 1);
        Assert.Single(GameCanvas.Instance!.gunLocks);

        _kit.Host.LoadScene(EconomyKit.SceneName);
        _kit.Host.Step();

        // The instance is read again after loading because the canvas from before belonged to the
        // scene that was replaced.
        Assert.Empty(GameCanvas.Instance!.gunLocks);
        Assert.Empty(GameCanvas.Instance.rangeLocks);
    }

    [Fact]
    public void A_lock_bought_elsewhere_shows_open_the_next_time_the_button_is_enabled()
    {
        var b = _kit.Lock(ItemId.WEAPON, 1);
        Assert.Equal(2, b.numLock.Value);
        // The entry is changed behind the button's back, so the button catches up when it is
        // enabled and reads the entry again.
        _kit.Setting.OnLockSaveItem(ItemId.Weapon(1), false);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.Equal(0, b.numLock.Value);
        AssertView(b, lockShown: false, priceShown: false);
    }

    [Fact]
    public void A_free_unlock_opens_the_item_without_payment()
    {
        _kit.Coins = 10;
        var b = _kit.Lock(ItemId.WEAPON, 1);
        // Ten coins are far below the price of 300, which shows that this route neither checks nor
        // touches the balance.
        b.FreeUnlockObj();
        Assert.True(_kit.Host.LogContains("解锁新对象"));
        Assert.False(_kit.StoredLocked(ItemId.Weapon(1)));
        Assert.Equal(10, _kit.Coins);
        AssertView(b, lockShown: false, priceShown: false);
    }

    [Fact]
    public void Without_a_prompt_in_the_scenes_a_purchase_logs_the_error_and_goes_no_further()
    {
        Restart(withPrompt: false);
        _kit.Coins = 400;
        var b = _kit.Lock(ItemId.WEAPON, 1);
        // Clearing the log ties the error found below to the click and not to the setting up of
        // the scene.
        _kit.Host.Logs.Clear();

        _kit.Click(b);

        Assert.Contains("Не могу найти popup с рекламой", _kit.Host.Logs.Lines);
        // No subscription may be left waiting, or the yes published below would buy the weapon for
        // a prompt nobody saw. Time must not have been stopped either, since no answer could
        // restart it.
        Assert.Equal(0, VAdsPopup.disPopup.Count);
        Assert.Equal(1f, _kit.Host.Engine.Time.TimeScale);
        VAdsPopup.eventOk.Publish(true); // nobody is waiting for an answer
        Assert.Equal(400, _kit.Coins);
        Assert.True(_kit.StoredLocked(ItemId.Weapon(1)));
    }

    [Fact]
    public void A_part_button_without_prices_warns_and_shows_the_item_open()
    {
        // Weapon 4 needs a fifth price but the list has one. The price falls back to 0, which
        // makes the item show as open, and the warning names the weapon so that the gap can be
        // found.
        var b = _kit.Lock(ItemId.PART, 5, chooseID: 4, costs: [100]);
        Assert.Equal(0, b.cost);
        Assert.Equal(0, b.numLock.Value);
        Assert.Contains(_kit.Host.Logs.Lines, l => l.Contains("no price for weapon 4", StringComparison.Ordinal));
    }
}
