/*
 * Checks how Setting brings a progress record to version 2 at startup, whether it is built from
 * the catalogue, migrated from version 0 or 1, or repaired. Tests place a record under
 * Setting.DATA_KEY first and then call Start, which loads, migrates and saves it. Going from
 * version 0 adds per-weapon camouflage entries and then range entries; going from version 1 adds
 * only the ranges. Entry order is asserted exactly, so changing the order of these steps fails the
 * tests. The last test reads the raw stream to fix its class and member names.
 */
using Brasswork.Engine;
using Brasswork.Game.Progress;
using static Brasswork.Game.Tests.Progress.ProgressTestSupport;

namespace Brasswork.Game.Tests.Progress;

/// <summary>Building, migrating and repairing the progress record.</summary>
public class SettingRecordTests
{
    /// <summary>
    /// Weapon prefixes "0" to "7", which go in front of part and camouflage numbers, as in
    /// "3part1".
    /// </summary>
    private static readonly string[] Weapons = Enumerable.Range(0, 8).Select(w => w.ToString()).ToArray();

    [Fact]
    public void FirstStartWithTheShippedCatalogueCreatesEntriesInCatalogueThenMigrationOrder()
    {
        using var host = Host();
        var setting = Start(host);

        // weapons 1-7, parts 1-11 per weapon, camouflages 1-6, then per-weapon camouflages, then ranges 1-4
        var expected = new List<string>();
        // The groups hold 7, 88, 6, 48 and 4 entries, 153 in total. Number 0 of weapons, parts and
        // ranges is missing because free items get no entry.
        expected.AddRange(Enumerable.Range(1, 7).Select(i => "choose" + i));
        foreach (var p in Enumerable.Range(1, 11)) expected.AddRange(Weapons.Select(w => w + "part" + p));
        expected.AddRange(Enumerable.Range(1, 6).Select(c => "camo" + c));
        foreach (var c in Enumerable.Range(1, 6)) expected.AddRange(Weapons.Select(w => w + "camo" + c));
        expected.AddRange(Enumerable.Range(1, 4).Select(r => "range" + r));

        Assert.True(host.Logs.Contains("NEW DATA"));
        Assert.Equal(expected, Ids(setting.ds));
        Assert.All(setting.ds.itemLockList, e => Assert.True(e.isLock));
        Assert.Equal(2, setting.ds.version);
        Assert.Equal(0, setting.ds.coin);
        Assert.Equal(8, setting.ds.partEquipLis.Count);
        Assert.All(setting.ds.partEquipLis, p => Assert.Empty(p.numEquipPart));
        Assert.Equal(new int[8], setting.ds.camoEquipList);
        Assert.Equal(expected, Ids(StoredRecord(host.Prefs)));
    }

    [Fact]
    public void FirstStartWithASmallCatalogueSkipsFreeAndRepeatedItemsButGivesEveryCamouflageItsWeaponEntries()
    {
        using var host = Host(SmallCatalogue());
        var setting = Start(host);

        // The second listing of weapon 1 adds nothing. Camouflage 2 is free, so it has no plain
        // "camo2" entry, yet the migration step still gives it eight per-weapon entries.
        string[] expected =
        [
            "choose1",
            "camo1",
            "0part1", "1part1", "2part1", "3part1", "4part1", "5part1", "6part1", "7part1",
            "0camo1", "1camo1", "2camo1", "3camo1", "4camo1", "5camo1", "6camo1", "7camo1",
            "0camo2", "1camo2", "2camo2", "3camo2", "4camo2", "5camo2", "6camo2", "7camo2",
            "range1",
        ];
        Assert.Equal(expected, Ids(setting.ds));
        Assert.Equal(2, StoredRecord(host.Prefs).version);
    }

    [Fact]
    public void VersionZeroRecordRunsBothMigrationsAndKeepsItsEntriesAndCoins()
    {
        using var host = Host(SmallCatalogue());
        var old = OldRecord(0, 321, ("choose1", false), ("0part1", false), ("1part1", true));
        // A version 0 record has its camouflage choices reset, so [4] becomes eight zeros and is
        // not padded to start with 4.
        old.camoEquipList = [4];
        PrefsSerializer.Save(Setting.DATA_KEY, old);

        var setting = Start(host);

        Assert.False(host.Logs.Contains("NEW DATA"));
        Assert.Equal(321, setting.COIN.Value);
        Assert.Equal(2, setting.ds.version);
        Assert.Equal(new int[8], setting.ds.camoEquipList);
        // The stored entries stay in front with their flags, and the migrations append after them.
        // No plain "camo1" or missing part entries appear, because those are made only when a new
        // record is built.
        Assert.Equal(
            ["choose1", "0part1", "1part1",
             "0camo1", "1camo1", "2camo1", "3camo1", "4camo1", "5camo1", "6camo1", "7camo1",
             "0camo2", "1camo2", "2camo2", "3camo2", "4camo2", "5camo2", "6camo2", "7camo2",
             "range1"],
            Ids(setting.ds));
        Assert.False(IsLocked(setting.ds, "choose1"));
        Assert.False(IsLocked(setting.ds, "0part1"));
        Assert.True(IsLocked(setting.ds, "1part1"));
        Assert.Equal(2, StoredRecord(host.Prefs).version);
    }

    [Fact]
    public void VersionOneRecordGainsTheRangeEntriesOnceAndKeepsItsCamouflageChoices()
    {
        using var host = Host(SmallCatalogue());
        // Only "0camo1" is present, without the other seven weapons. It must stay that way, which
        // shows that the camouflage migration is not run again for version 1.
        var old = OldRecord(1, 10, ("choose1", true), ("0camo1", true));
        old.camoEquipList = [0, 3, 0, 0, 0, 0, 0, 1];
        PrefsSerializer.Save(Setting.DATA_KEY, old);

        var setting = Start(host);
        Assert.Equal(["choose1", "0camo1", "range1"], Ids(setting.ds));
        Assert.Equal(2, setting.ds.version);
        Assert.Equal([0, 3, 0, 0, 0, 0, 0, 1], setting.ds.camoEquipList);

        // The first start stored version 2, so the second start skips the range step and "range1"
        // is not added twice.
        host.Restart();
        var again = Start(host);
        Assert.Equal(["choose1", "0camo1", "range1"], Ids(again.ds));
    }

    [Fact]
    public void CurrentRecordIsNotMigrated()
    {
        using var host = Host(SmallCatalogue());
        // The record lacks "range1" although the catalogue prices it. Version 2 alone decides that
        // no migration runs, so the entry is not filled in.
        var record = OldRecord(2, 5, ("choose1", true));
        record.camoEquipList = [.. new int[8]];
        PrefsSerializer.Save(Setting.DATA_KEY, record);

        Assert.Equal(["choose1"], Ids(Start(host).ds));
    }

    [Theory]
    [InlineData(new[] { 0 }, true)]         // open on one weapon: open on all
    [InlineData(new[] { 2, 5, 7 }, true)]
    [InlineData(new int[0], false)]         // locked on all eight: stays locked
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, true)]
    public void CamouflageOpenOnSomeWeaponsOpensOnAll(int[] openWeapons, bool expectOpenEverywhere)
    {
        using var host = Host(SmallCatalogue());
        // The flag means locked, so with open weapons 2, 5 and 7 the entry "0camo3" starts locked
        // and "2camo3" open. Camouflage 3 is not in the small catalogue, so the repair has to work
        // from the record's own entries.
        var locks = Weapons.Select((w, i) => (w + "camo3", !openWeapons.Contains(i)))
            .Append(("camo3", true)).Concat(Weapons.Select(w => (w + "camo1", true))).ToArray();
        var record = OldRecord(2, 0, locks);
        record.camoEquipList = [.. new int[8]];
        PrefsSerializer.Save(Setting.DATA_KEY, record);

        var setting = Start(host);

        foreach (var w in Weapons) Assert.Equal(!expectOpenEverywhere, IsLocked(setting.ds, w + "camo3"));
        Assert.True(IsLocked(setting.ds, "camo3")); // the plain entry is not part of the repair
        Assert.True(IsLocked(setting.ds, "0camo1")); // locked on all eight weapons
        // The last weapon is read from the store to show that the repaired flags were saved and
        // not only changed in memory.
        Assert.Equal(!expectOpenEverywhere, IsLocked(StoredRecord(host.Prefs), "7camo3"));
    }

    [Fact]
    public void IncompleteRecordIsCompletedSoEveryWeaponHasItsLists()
    {
        using var host = Host(SmallCatalogue());
        // The version is current, so no migration runs and only the completion step can fill the
        // short lists. It pads behind the existing values: part set [1] stays first and camouflage
        // 5 stays on weapon 0.
        var record = new DataSave { version = 2, coin = 3, itemLockList = [new("choose1", true)], camoEquipList = [5] };
        record.partEquipLis = [new DataSave.PartSet([1])];
        PrefsSerializer.Save(Setting.DATA_KEY, record);

        var setting = Start(host);

        Assert.Equal(8, setting.ds.partEquipLis.Count);
        Assert.Equal([1], setting.ds.partEquipLis[0].numEquipPart);
        Assert.Equal([5, 0, 0, 0, 0, 0, 0, 0], setting.ds.camoEquipList);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Progress record was incomplete"));
    }

    [Fact]
    public void StoredStreamNamesTheClassesAndMembersOfTheRecord()
    {
        using var host = Host(SmallCatalogue());
        Start(host);
        var bytes = Convert.FromBase64String(host.Prefs.GetString(Setting.DATA_KEY));

        var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));

        // The stream stores the class name without the C# namespace. Records already stored carry
        // these names, so renaming a class or member here would make them unreadable to code
        // expecting the other name.
        Assert.Equal("DataSave", root.TypeName.FullName);
        Assert.Equal(["coin", "version", "itemLockList", "partEquipLis", "camoEquipList"], root.MemberNames);

        var locks = root.GetClassRecord("itemLockList")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[DataSave+ItemLock,", locks.TypeName.FullName);
        // These are the private fields of List<T> as binary serialization writes them. The _items
        // array can be longer than _size, so only the first _size elements are real entries.
        Assert.Equal(["_items", "_size", "_version"], locks.MemberNames);
        var firstLock = (System.Formats.Nrbf.ClassRecord)((System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)locks.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal("DataSave+ItemLock", firstLock.TypeName.FullName);
        Assert.Equal(["nameObjId", "isLock"], firstLock.MemberNames);
        Assert.Equal("choose1", firstLock.GetString("nameObjId"));

        var parts = root.GetClassRecord("partEquipLis")!;
        Assert.StartsWith("System.Collections.Generic.List`1[[DataSave+PartSet,", parts.TypeName.FullName);
        var firstSet = (System.Formats.Nrbf.ClassRecord)((System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)parts.GetArrayRecord("_items")!).GetArray()[0]!;
        Assert.Equal("DataSave+PartSet", firstSet.TypeName.FullName);
        Assert.Equal(["numEquipPart"], firstSet.MemberNames);
        // The part numbers and the camouflage choices are both stored as List<int>, not as arrays,
        // so changing either member's type would change the stored format.
        Assert.StartsWith("System.Collections.Generic.List`1[[System.Int32,", firstSet.GetClassRecord("numEquipPart")!.TypeName.FullName);
        Assert.StartsWith("System.Collections.Generic.List`1[[System.Int32,", root.GetClassRecord("camoEquipList")!.TypeName.FullName);
    }
}
