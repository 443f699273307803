/*
 * Walks the reward panels and the weapon and camouflage offers through a RewardKit, which stands
 * up the scene, counts video requests and holds the lock lists. A panel test opens a panel with
 * its state number, steps the host, clicks a button by name and, where a video is involved, calls
 * VideoPays to deliver the answer; the request and the payment are separate moments, and
 * assertions sit on both sides of that call. Outcomes are read from live coins, the stored record,
 * lock buttons, logs and calls to the host app. Apart from the loading-scene test, which boots to
 * the menu, each test owns and disposes its kit.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Tests.App;
using Brasswork.Game.Tests.Progress;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.Economy;

/// <summary>The reward panels, what they pay, and the game scene's weapon and camouflage offers.</summary>
public class RewardTests
{
    // ------------------------------------------------------------------ what a panel pays

    [Theory]
    [InlineData(RewardPanels.DailyPanel, 1, 150)]
    [InlineData(RewardKit.Panel2, 2, 0)]
    [InlineData(RewardPanels.FreeReloadPanel, 5, 0)]
    [InlineData(RewardKit.Panel6, 6, 0)]
    [InlineData(RewardPanels.TimePanel, 7, 400)]
    public void GetRewardClosesPlaysAVideoAndPaysByState(string panel, int state, int coins)
    {
        // The coins column is the gain on top of the starting 20, so the timed panel row ends at
        // 20 + 400 = 420 and the rows with 0 end at 20.
        using var kit = new RewardKit();
        kit.Coins = 20;
        // Storing the 20 up front lets the last assertion find it in the saved record even in the
        // rows that pay nothing.
        kit.Setting.SaveProgress();
        // A locked weapon button on show is what the weapon panel would open, so it acts as the
        // control: a panel that unlocked something by mistake would take it out of gunLocks.
        var gun = kit.LockButton(ItemId.WEAPON, 4);
        kit.Open(panel, state);
        kit.Host.Step();

        kit.Click(RewardPanels.VideoButton);
        Assert.False(kit.Panel(panel).ActiveSelf);
        Assert.False(kit.Backdrop.ActiveSelf);
        Assert.Equal(1, kit.VideoRequests);
        // Still 20 here, because the click hides the panel and asks for the video, while the
        // payment waits for VideoPays.
        Assert.Equal(20, kit.Coins);

        kit.VideoPays();
        Assert.Equal(20 + coins, kit.Coins);
        Assert.True(kit.Host.Logs.Contains(RewardCanvas.RewardLog));
        // No panel but the weapon one gives a weapon away.
        Assert.True(kit.Locked("choose4"));
        Assert.Contains(gun, kit.Locks.gunLocks);
        // The live count is not enough: the payment must also have reached the stored record, or
        // it would be lost on the next start.
        Assert.Equal(20 + coins, ProgressTestSupport.StoredRecord(kit.Host.Prefs).coin);
    }

    [Fact]
    public void AVideoThatNeverPaysGrantsNothing()
    {
        // VideoPays is deliberately left out. Thirty steps go by after the request, and the
        // passing of time alone must bring neither coins nor the reward log.
        using var kit = new RewardKit();
        kit.Open(RewardPanels.TimePanel, 7);
        kit.Host.Step();
        kit.Click(RewardPanels.VideoButton);
        kit.Host.Step(30);

        Assert.Equal(0, kit.Coins);
        Assert.False(kit.Host.Logs.Contains(RewardCanvas.TimedLog));
    }

    [Theory]
    [InlineData(RewardPanels.DailyPanel, 1, 300)]
    [InlineData(RewardPanels.TimePanel, 7, 0)]
    public void OnlyTheDailyPanelPaysDouble(string panel, int state, int coins)
    {
        // The daily row doubles 150 to 300. The timed row expects 0, not 800, although the same
        // panel pays 400 through its video button.
        using var kit = new RewardKit();
        kit.Open(panel, state);
        kit.Host.Step();

        // The handler is called on the canvas with the panel component rather than through a
        // click, so the test does not depend on a panel having a double button.
        kit.Canvas.OnDoubleRewardBtnClick(kit.PanelOf(panel));
        kit.VideoPays();

        // The log is expected in both rows, which shows that the timed row reached the reward step
        // and paid 0 there, rather than stopping earlier.
        Assert.True(kit.Host.Logs.Contains(RewardCanvas.DoubleRewardLog));
        Assert.Equal(coins, kit.Coins);
    }

    [Theory]
    [InlineData(RewardPanels.WeaponPanel, 3, ItemId.WEAPON, "解锁新枪械")]
    [InlineData(RewardPanels.RangePanel, 4, ItemId.RANGE, "解锁新的射击场")]
    public void WeaponAndRangePanelsUnlockTheLastLockedButtonOnShow(string panel, int state, string word, string log)
    {
        using var kit = new RewardKit();
        // Two buttons are needed to tell the last from the first: the list keeps them in the order
        // they were locked, and the reward must take number 2 and leave number 1.
        var first = kit.LockButton(word, 1);
        var last = kit.LockButton(word, 2);
        // This holds the canvas's own list, not a copy, so the final comparison with first alone
        // sees the button being removed.
        var list = word == ItemId.WEAPON ? kit.Locks.gunLocks : kit.Locks.rangeLocks;
        Assert.Equal([first, last], list);

        kit.Open(panel, state);
        kit.Host.Step();
        kit.Click(RewardPanels.VideoButton);
        kit.VideoPays();

        Assert.True(kit.Host.Logs.Contains(log));
        // An entry's name is the item word followed by its number, which is why word + "2" finds
        // the entry of the second button.
        Assert.False(kit.Locked(word + "2"));
        Assert.Equal(VButtonLock.OPEN, last.numLock.Value);
        Assert.True(kit.Locked(word + "1"));
        Assert.Equal([first], list);
        // Entry, button and list have been checked in memory; this last check makes sure the
        // unlock was saved as well.
        Assert.False(ProgressTestSupport.IsLocked(ProgressTestSupport.StoredRecord(kit.Host.Prefs), word + "2"));
    }

    [Theory]
    [InlineData(RewardPanels.WeaponPanel, 3)]
    [InlineData(RewardPanels.RangePanel, 4)]
    public void WithNothingLockedOnShowTheRewardIsLoggedAndUnlocksNothing(string panel, int state)
    {
        using var kit = new RewardKit();
        // ToList runs the query now. Left lazy, it would be evaluated after the reward and the
        // comparison would set the new state against itself.
        var before = kit.Setting.ds.itemLockList.Where(e => e.isLock).Select(e => e.nameObjId).ToList();

        kit.Open(panel, state);
        kit.Host.Step();
        kit.Click(RewardPanels.VideoButton);
        kit.VideoPays();

        // With no locked button on show the reward has no target. The paid video then ends in a
        // warning, and the locked entries must match the snapshot name for name.
        Assert.True(kit.Host.Logs.Contains(LogLevel.Warning, "nothing is unlocked"));
        Assert.Equal(before, kit.Setting.ds.itemLockList.Where(e => e.isLock).Select(e => e.nameObjId).ToList());
        Assert.False(kit.Host.Logs.Contains(VButtonLock.UnlockedItemLog));
    }

    // ------------------------------------------------------------------ closing

    [Theory]
    [InlineData(RewardPanels.FreeReloadPanel, 5, true)]
    [InlineData(RewardPanels.TimePanel, 7, false)]
    public void CloseHidesThePanelAndTellsTheHostWhenAsked(string panel, int state, bool tellsHost)
    {
        using var kit = new RewardKit();
        kit.Open(panel, state);
        Assert.True(kit.Backdrop.ActiveSelf);
        // The free reload panel hides its close button at first, so time has to pass before there
        // is a button to press.
        kit.Host.Advance(3);
        // Opening the panel may already have called the host; clearing the list leaves just the
        // calls made by closing.
        kit.HostApp.Calls.Clear();

        kit.Click(RewardPanel.CloseButtonName);

        Assert.False(kit.Panel(panel).ActiveSelf);
        Assert.False(kit.Backdrop.ActiveSelf);
        Assert.Contains("closeNativeIcon", kit.HostApp.Methods);
        // The call must carry the panel's own state as its single argument: changeState with 5 for
        // the free reload panel, and no such call with 7 for the timed one.
        Assert.Equal(tellsHost, kit.HostApp.Calls.Any(c => c.Method == "changeState" && c.Args.SequenceEqual(new object[] { state })));
        Assert.Equal(0, kit.VideoRequests);
    }

    [Fact]
    public void ClosingTheTimedPanelRestartsTheRangeTimer()
    {
        using var kit = new RewardKit();
        // The flag is static and could be left true by another test, so it is put to false to make
        // the later true prove something.
        GameTimer.isStartTimer = false;
        kit.Open(RewardPanels.TimePanel, 7);
        kit.Host.Step();

        kit.Click(RewardPanels.ContinueButton);

        Assert.True(GameTimer.isStartTimer);
        // Continuing pays 200 without a video, half of the 400 that the same panel gives for a
        // watched one.
        Assert.Equal(200, kit.Coins);
        Assert.Equal(0, kit.VideoRequests);
        Assert.False(kit.Panel(RewardPanels.TimePanel).ActiveSelf);
    }

    [Fact]
    public void ConfirmHidesThePanelAndWithoutAGameSceneSaysSo()
    {
        using var kit = new RewardKit();
        kit.Open(RewardPanels.TimePanel, 7);
        kit.Host.Step();

        // The kit has no game scene loaded, so the return to the shop cannot happen. The panel
        // must still close and the missing scene be reported as a warning.
        kit.Click(RewardPanels.ConfirmButton);

        Assert.False(kit.Panel(RewardPanels.TimePanel).ActiveSelf);
        Assert.False(kit.Backdrop.ActiveSelf);
        Assert.Contains("closeNativeIcon", kit.HostApp.Methods);
        Assert.True(kit.Host.Logs.Contains(LogLevel.Warning, "no game scene to return to the shop from"));
    }

    // ------------------------------------------------------------------ showing

    [Fact]
    public void TheTimedPanelLeavesItsCloseButtonAsAuthored()
    {
        using var kit = new RewardKit();
        var timedClose = kit.CloseButton(RewardPanels.TimePanel);
        // A scale of 0.8 serves as a marker: a pop animation or a reset to full size would
        // overwrite it.
        timedClose.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
        kit.Open(RewardPanels.TimePanel, 7);

        // The checks come before the step, so the first pass looks at the button right after
        // opening and later passes would catch an animation that starts some frames on.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(timedClose.ActiveSelf);
            Assert.Equal(0.8f, timedClose.Transform.LocalScale.X);
            kit.Host.Step();
        }
        // Any other panel hides its close button first.
        kit.Open(RewardPanels.FreeReloadPanel, 5);
        Assert.False(kit.CloseButton(RewardPanels.FreeReloadPanel).ActiveSelf);
    }

    [Fact]
    public void AnUnanimatedPanelShowsAtOnceAtItsAuthoredScale()
    {
        using var kit = new RewardKit();
        kit.Controller.isShowAni = false;
        var panel = kit.Panel(RewardPanels.DailyPanel);
        // The value 0.9 is neither the 0.1 an animated panel starts from nor full size, so finding
        // it again proves that the scale was left alone.
        panel.Transform.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1f);

        kit.Open(RewardPanels.DailyPanel, 1);
        kit.Host.Step(3);

        Assert.True(panel.ActiveSelf);
        Assert.True(kit.Backdrop.ActiveSelf);
        Assert.Equal(0.9f, panel.Transform.LocalScale.X);
        Assert.False(kit.Canvas.IsAnimating);
    }

    [Fact]
    public void AnAnimatedPanelPopsPastFullSizeAndSettlesWhileTheGameIsPaused()
    {
        using var kit = new RewardKit();
        // Game time is stopped, so the pop can finish only if it runs on unscaled time.
        Time.TimeScale = 0f;
        var panel = kit.Panel(RewardPanels.DailyPanel);
        kit.Open(RewardPanels.DailyPanel, 1);
        // The animation has set its starting scale by the time Open returns, so the panel is not
        // seen at full size before it grows. The 3 is the number of decimals compared.
        Assert.Equal(0.1f, panel.Transform.LocalScale.X, 3);

        float largest = 0f;
        // The condition doubles as a probe: it records the scale at each check, which catches a
        // peak that is gone by the end. The result is false if the animation has not ended within
        // 120 steps.
        Assert.True(kit.Host.StepUntil(() =>
        {
            largest = MathF.Max(largest, panel.Transform.LocalScale.X);
            return !kit.Canvas.IsAnimating;
        }, 120));

        Assert.True(largest >= 1.2f, $"grew only to {largest}");
        // The end is checked as a range because the last animated frame need not land exactly on
        // 1.
        Assert.InRange(panel.Transform.LocalScale.X, 0.95f, 1.0f);
        Assert.Equal(panel.Transform.LocalScale.X, panel.Transform.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCloseButtonWaitsItsDelayOnRealTime(bool delayed)
    {
        using var kit = new RewardKit();
        kit.Controller.isDelayShows = delayed;
        // Stopping game time shows that the delay is counted on real time; on scaled time the
        // button would stay hidden for good.
        Time.TimeScale = 0f;
        var panel = kit.PanelOf(RewardPanels.FreeReloadPanel);
        var close = kit.CloseButton(RewardPanels.FreeReloadPanel);
        kit.Open(RewardPanels.FreeReloadPanel, 5);
        Assert.Equal(!delayed, close.ActiveSelf);

        // The two advances bracket the delay: the first stops 0.2 before it ends, the second goes
        // 0.2 past it. Without a delay the button is there all along.
        kit.Host.Advance(panel.delayTime - 0.2);
        Assert.Equal(!delayed, close.ActiveSelf);

        kit.Host.Advance(0.4);
        Assert.True(close.ActiveSelf);
        // The button becomes active before its own appearance has finished, so its size is read
        // once nothing is pending.
        Assert.True(kit.Host.StepUntil(() => !panel.CloseButtonPending, 60));
        Assert.True(close.Transform.LocalScale.X >= 1f);
    }

    [Fact]
    public void AMissingCloseButtonIsLogged()
    {
        using var kit = new RewardKit();
        var panel = kit.Panel(RewardKit.Panel2);
        // The button is looked up by name, so renaming it is enough to make it missing. The panel
        // must open all the same, with an error that gives the path as panel name, slash,
        // CloseBtn.
        kit.CloseButton(RewardKit.Panel2).Name = "Gone";

        kit.Open(RewardKit.Panel2, 2);

        Assert.True(panel.ActiveSelf);
        Assert.True(kit.Host.Logs.Contains(LogLevel.Error, RewardCanvas.MissingPanelError + " " + RewardKit.Panel2 + "/CloseBtn"));
    }

    [Fact]
    public void TheLoadingSceneFillsBothCanvasesWithThePanels()
    {
        using var host = AppTestKit.BootToMenu(new FakeHostApplication { Channel = "overseas", Reward = true });
        var controller = RewardController.Instance!;
        foreach (var name in new[] { RewardController.PortraitCanvasName, RewardController.LandscapeCanvasName })
        {
            var canvas = controller.Transform.Find(name)!.SceneObject.GetComponent<RewardCanvas>()!;
            // ToDictionary throws on a repeated key, so this also requires panel names to be
            // unique within a canvas.
            var states = canvas.rewardPanels!.ToDictionary(p => p.Name, p => p.GetComponent<RewardPanel>()!.panelState);
            Assert.Equal(5, states["FreeReloadReward"]);
            Assert.Equal(7, states["TimePopup"]);
            // The first argument is the required subset: states 1, 3, 4, 5 and 7 must be present,
            // and further panels may exist.
            Assert.Superset(new HashSet<int> { 1, 3, 4, 5, 7 }, states.Values.ToHashSet());
            Assert.NotNull(canvas.Transform.Find("RewardPanel"));
        }

        controller.ChangeThePanelState(5, "FreeReloadReward");
        host.Step();
        // ActiveInHierarchy also needs the parents to be active, so this covers the canvas holding
        // the panel and not just the panel's own switch.
        Assert.True(controller.currentCanvas!.FindPanel("FreeReloadReward")!.SceneObject.ActiveInHierarchy);
        Assert.True(controller.currentCanvas.rewardPanel!.ActiveInHierarchy);
    }

    // ------------------------------------------------------------------ offers

    public static TheoryData<int[], int?, int?> WeaponScans => new()
    {
        { [2, 5, 6], 2, 5 },
        { [3], 3, null },
        { [0, 7], 7, null },   // weapon 0 is free, so never offered
        { [], null, null },
    };

    [Theory]
    [MemberData(nameof(WeaponScans))]
    public void WeaponOffersShowTheFirstTwoLockedPricedWeapons(int[] locked, int? first, int? second)
    {
        using var kit = new RewardKit();
        // The locked weapons are scanned in rising order and two slots are filled: with 2, 5 and 6
        // locked, the offers are 2 and 5, and 6 waits its turn.
        kit.LockWeapons(locked);

        var offers = kit.Offers();

        Assert.Equal(first, RewardKit.OfferId(offers.reward_S1));
        Assert.Equal(second, RewardKit.OfferId(offers.reward_S2));
        // The count must equal the number of filled slots: 2 for the first row, 1 for a single
        // locked weapon, 0 when nothing is left.
        Assert.Equal((first != null ? 1 : 0) + (second != null ? 1 : 0), offers.shooseNum);
        // The log that all weapons are owned belongs to the empty case, so it must be absent as
        // soon as one offer exists.
        Assert.Equal(first == null, kit.Host.Logs.Contains(GameRewards.AllWeaponsLog));
        if (first != null) Assert.NotNull(offers.reward_S1!.Sprite);
    }

    [Fact]
    public void TakingTheSecondWeaponOfferMovesTheNextLockedWeaponUp()
    {
        using var kit = new RewardKit();
        kit.LockWeapons(2, 5, 6);
        var offers = kit.Offers();

        kit.Click(GameRewards.WeaponOffer2);
        Assert.Equal(1, kit.VideoRequests);
        // The weapon stays locked between the click and the payment, so a video broken off gives
        // nothing away.
        Assert.True(kit.Locked("choose5"));
        kit.VideoPays();

        Assert.False(kit.Locked("choose5"));
        Assert.False(ProgressTestSupport.IsLocked(ProgressTestSupport.StoredRecord(kit.Host.Prefs), "choose5"));
        Assert.True(kit.Host.Logs.Contains(GameRewards.WeaponLog));
        Assert.Contains(GameRewards.WeaponTipEn, kit.Tips);
        Assert.Equal(2, RewardKit.OfferId(offers.reward_S1));
        // Both slots are filled again after the unlock: 2 and 6 are now the first two locked
        // weapons, so slot one keeps its weapon and 6 moves into slot two.
        Assert.Equal(6, RewardKit.OfferId(offers.reward_S2));
    }

    [Fact]
    public void OneLockedCamouflageShowsOneOfferAndTakingItEndsTheOffers()
    {
        using var kit = new RewardKit();
        kit.LockCamouflages(4);
        // The current choice is set to 3, while the loop below checks weapons 0 to 7, so an unlock
        // limited to the choice would fail.
        kit.Setting.gb.choose = 3;
        var offers = kit.Offers();

        Assert.Equal(4, RewardKit.OfferId(offers.reward_C1));
        Assert.Null(RewardKit.OfferId(offers.reward_C2));
        Assert.Equal(1, offers.camoNum);

        kit.Click(GameRewards.CamoOffer1);
        kit.VideoPays();

        // A camouflage is unlocked on every weapon.
        for (int w = 0; w < 8; w++) Assert.False(kit.Locked(ItemId.Camo(w, 4)), $"weapon {w}");
        // The quest report carries the camouflage number 4 and an amount of 1, and does not
        // mention a weapon.
        Assert.Contains((QuestManager.QuestType.BuySkin, 4, 1), kit.Reports);
        Assert.Contains(GameRewards.CamoTipEn, kit.Tips);
        Assert.True(kit.Host.Logs.Contains(GameRewards.AllCamoLog));
        Assert.Null(RewardKit.OfferId(offers.reward_C1));
    }

    [Fact]
    public void TakingAnOfferOpensItsLockButtonOnShow()
    {
        using var kit = new RewardKit();
        kit.LockWeapons(3);
        // The offer works on the stored entry, not on this button. The test makes sure that a
        // button already on show follows along and leaves the list of locked guns.
        var button = kit.LockButton(ItemId.WEAPON, 3);
        Assert.Contains(button, kit.Locks.gunLocks);
        kit.Offers();

        kit.Click(GameRewards.WeaponOffer1);
        kit.VideoPays();

        Assert.Equal(VButtonLock.OPEN, button.numLock.Value);
        Assert.DoesNotContain(button, kit.Locks.gunLocks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStripShowsOnlyWhenRewardedVideosAreOffered(bool rewards)
    {
        using var kit = new RewardKit(rewards);
        // One weapon is locked in both rows, so there is something to offer and the hidden strip
        // can be put down to the rewards flag alone.
        kit.LockWeapons(2);

        var offers = kit.Offers();

        Assert.Equal(rewards, offers.strip!.ActiveInHierarchy);
    }
}
