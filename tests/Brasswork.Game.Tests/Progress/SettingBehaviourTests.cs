/*
 * Drives a running Setting through a test host and checks its lock lookups, prices, coin reports
 * and saving. Start loads a scene and steps the engine so that Setting has prepared its record,
 * ds, before a test uses it. Tests then change coins or locks and compare ds with StoredRecord,
 * which decodes what was really written. Lock calls store at once, while a plain coin change waits
 * for a pause, a resume, a quit or another save.
 */
using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using R3;
using static Brasswork.Game.Tests.Progress.ProgressTestSupport;

namespace Brasswork.Game.Tests.Progress;

/// <summary>Locks, prices, coins and when the record is stored.</summary>
public class SettingBehaviourTests
{
    [Fact]
    public void FreeWeaponHasNoEntryAndReadsUnlocked()
    {
        using var host = Host();
        var setting = Start(host);

        Assert.Equal(0, setting.GetCostValue("choose", 0));
        Assert.False(setting.GetSaveLockValue("choose0"));
        Assert.True(setting.GetSaveLockValue("choose3"));
        // With a weapon argument the number goes in front of the identifier, so "part4" on weapon
        // 5 looks up "5part4". The free "part0" has no entry and therefore reads as unlocked.
        Assert.True(setting.GetSaveLockValue("part4", 5));
        Assert.False(setting.GetSaveLockValue("part0", 5));
    }

    [Fact]
    public void WeaponWithCostZeroInTheCatalogueIsNeverLocked()
    {
        var db = SmallCatalogue();
        // The small catalogue does not list weapon 3, so this zero price is the first match for it
        // and no lock entry is made.
        db.lockList.Add(new("choose", 3, 0));
        using var host = Host(db);
        var setting = Start(host);

        Assert.False(setting.GetSaveLockValue("choose3"));
        Assert.DoesNotContain("choose3", Ids(setting.ds));
    }

    /// <summary>
    /// A camouflage identifier opens its entry on weapons 0 to 7 whichever weapon is passed, while
    /// a part opens only the entry of the given weapon. The plain "camo2" entry is not in the
    /// opened list and must stay locked.
    /// </summary>
    [Theory]
    [InlineData("camo2", 5, new[] { "0camo2", "1camo2", "2camo2", "3camo2", "4camo2", "5camo2", "6camo2", "7camo2" })]
    [InlineData("part4", 5, new[] { "5part4" })]
    [InlineData("part4", 0, new[] { "0part4" })]
    public void PerWeaponUnlockOpensACamouflageForAllWeaponsAndAPartForOne(string id, int weapon, string[] opened)
    {
        using var host = Host();
        var setting = Start(host);

        setting.OnLockSaveItem(id, false, weapon);

        // A new record starts with its entries locked, so anything open that is not in the
        // expected list was opened by mistake.
        foreach (var e in setting.ds.itemLockList)
            Assert.Equal(!opened.Contains(e.nameObjId), e.isLock);
        var stored = StoredRecord(host.Prefs);
        Assert.All(opened, o => Assert.False(IsLocked(stored, o)));
        Assert.Equal(setting.ds.itemLockList.Count(e => !e.isLock), stored.itemLockList.Count(e => !e.isLock));
    }

    [Fact]
    public void UnlockingByIdentifierLogsAndStores()
    {
        using var host = Host();
        var setting = Start(host);

        setting.OnLockSaveItem("choose2", false);
        Assert.True(host.Logs.Contains("Lock Save: choose2 isLock: False"));
        Assert.False(IsLocked(StoredRecord(host.Prefs), "choose2"));

        setting.OnLockSaveItem("choose2", true);
        Assert.True(host.Logs.Contains("Lock Save: choose2 isLock: True"));
        Assert.True(setting.GetSaveLockValue("choose2"));
    }

    [Fact]
    public void LockChangesOfUnknownIdentifiersChangeNothingButStillStore()
    {
        using var host = Host();
        var setting = Start(host);
        // ToList takes a snapshot of identifiers and flags. Without it the lazy query would read
        // the list after the calls and compare it with itself.
        var before = Ids(setting.ds).Zip(setting.ds.itemLockList.Select(e => e.isLock)).ToList();

        setting.ds.coin = 41; // changed without saving; the lock calls below store it
        setting.OnLockSaveItem("choose99", false);
        Assert.True(host.Logs.Contains("Lock Save: choose99 isLock: False"));
        Assert.Equal(41, StoredRecord(host.Prefs).coin);

        setting.ds.coin = 42;
        setting.OnLockSaveItem("part99", false, 2);
        Assert.Equal(42, StoredRecord(host.Prefs).coin);

        Assert.Equal(before, Ids(setting.ds).Zip(setting.ds.itemLockList.Select(e => e.isLock)).ToList());
    }

    [Fact]
    public void UnlockAllOpensEveryEntryAndStores()
    {
        using var host = Host();
        var setting = Start(host);

        setting.OnLockAllItem();

        Assert.All(setting.ds.itemLockList, e => Assert.False(e.isLock));
        Assert.All(StoredRecord(host.Prefs).itemLockList, e => Assert.False(e.isLock));
    }

    [Fact]
    public void PriceIsTheFirstCatalogueMatchAndAMissingOneIsFreeWithAWarning()
    {
        using var host = Host(SmallCatalogue());
        var setting = Start(host);

        // The small catalogue lists weapon 1 at 100 and later at 999; the search stops at the
        // first match, so order in the catalogue decides the price.
        Assert.Equal(100, setting.GetCostValue("choose", 1));
        Assert.Equal(0, setting.GetCostValue("range", 99));
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Цена не найдена <b>range 99</b>"));
    }

    [Fact]
    public void CoinRisesArePublishedOutsideTheMenuOnly()
    {
        using var host = Host(SmallCatalogue());
        var reports = new List<int>();
        // The subscription is made before Start, so a report raised while the record loads would
        // also be counted and break the first assertion.
        using var sub = Setting.CoinRises.Subscribe(reports.Add);
        var setting = Start(host, RangeScene);

        setting.COIN.Value += 150;
        Assert.Equal([150], reports);
        Assert.Equal(150, setting.ds.coin);

        // The balance falls from 150 to 110 and is then forced to the same value. Neither is a
        // rise, so the list keeps its single report.
        setting.COIN.Value -= 40;
        setting.COIN.ForceSet(setting.COIN.Value);
        Assert.Single(reports);

        host.LoadScene(MainScene);
        host.Step();
        Assert.Equal(MainScene, host.Engine.Scenes.ActiveScene.Name);
        Assert.Same(setting, Setting.Instance);
        // The balance rises from 110 to 260 in the menu scene: no report is published, but ds.coin
        // must still follow the change.
        setting.COIN.Value += 150;
        Assert.Single(reports);
        Assert.Equal(260, setting.ds.coin);
    }

    [Fact]
    public void MoneyProgressGoesThroughTheLoadedQuestManagerOnce()
    {
        using var host = Host(SmallCatalogue());
        var reports = new List<(QuestManager.QuestType, int, int)>();
        using var sub = QuestManager.ProgressReported.Subscribe(reports.Add);
        var setting = Start(host, RangeScene);
        // The manager is added after Setting has started, so Setting has to find it when the coins
        // change and not only at startup.
        new SceneObject("Quests").AddComponent<QuestManager>();

        setting.COIN.Value += 25;

        Assert.NotNull(QuestManager.Instance);
        // The reported amount is the rise of 25, and the exact one-element list rules out a second
        // report of the same change.
        Assert.Equal([(QuestManager.QuestType.Money, 0, 25)], reports);
    }

    [Fact]
    public void SettingIsKeptAcrossLoadsAndASecondCopyRemovesItself()
    {
        using var host = Host(SmallCatalogue());
        var setting = Start(host, RangeScene);

        // The main scene holds its own Setting, so loading it creates a second copy beside the
        // kept one; one step later only the first may remain.
        host.LoadScene(MainScene);
        host.Step();

        Assert.Same(setting, Setting.Instance);
        Assert.False(setting.IsDestroyed);
        Assert.Single(SceneObject.FindObjectsOfType<Setting>());
        Assert.Equal("DontDestroyOnLoad", setting.SceneObject.Scene!.Name);
    }

    [Fact]
    public void PauseAndResumeStoreTheCoins()
    {
        using var host = Host(SmallCatalogue());
        var setting = Start(host);

        setting.COIN.Value = 77;
        Assert.Equal(0, StoredRecord(host.Prefs).coin); // coin changes alone are not stored
        host.Engine.SetPaused(true);
        Assert.Equal(77, StoredRecord(host.Prefs).coin);

        setting.COIN.Value = 78;
        host.Engine.SetPaused(false);
        Assert.Equal(78, StoredRecord(host.Prefs).coin);
    }

    [Fact]
    public void CoinsAndLocksSurviveARestart()
    {
        using var host = Host();
        var setting = Start(host);
        setting.COIN.Value = 512;
        setting.OnLockSaveItem("choose1", false);
        setting.OnLockSaveItem("camo4", false, 3);
        // The stored balance is 512 from the last lock call, so reading 480 after the restart
        // proves that quitting saved the later change.
        setting.COIN.Value = 480; // not saved explicitly: quitting stores it

        host.Restart();
        var again = Start(host);

        Assert.NotSame(setting, again);
        Assert.Equal(480, again.COIN.Value);
        Assert.False(again.GetSaveLockValue("choose1"));
        // Camouflage 4 was unlocked through weapon 3 and is read here for weapon 6, since opening
        // it on one weapon opens it on all eight.
        Assert.False(again.GetSaveLockValue("camo4", 6));
        Assert.True(again.GetSaveLockValue("choose2"));
        Assert.False(host.Logs.Lines.Count(l => l == "NEW DATA") > 1);
    }

    [Fact]
    public void RecordThatCannotBeWrittenIsReportedAndTheStoredOneKept()
    {
        using var host = Host(SmallCatalogue());
        var setting = Start(host);
        var stored = host.Prefs.GetString(Setting.DATA_KEY);

        // The lone surrogate makes encoding fail. SaveProgress must log that instead of throwing,
        // and must not touch the stored text, or the player's last good record would be lost.
        setting.ds.itemLockList.Add(new("bad\ud800", true));
        setting.SaveProgress();

        Assert.True(host.Logs.Contains(LogLevel.Error, "Progress could not be stored"));
        Assert.Equal(stored, host.Prefs.GetString(Setting.DATA_KEY));
    }

    [Fact]
    public void InstanceIsEmptyAndLoggedWhenNoSceneHoldsASetting()
    {
        using var host = new Brasswork.Engine.Testing.TestHost();

        Assert.Null(Setting.Instance);
        Assert.True(host.Logs.Contains(LogLevel.Error, "Setting was not found"));
    }
}
