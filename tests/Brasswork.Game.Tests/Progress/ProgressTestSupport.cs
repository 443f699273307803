using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress;

/// <summary>Hosts with the two scenes the progress tests need, each holding a Setting, and small fixtures.</summary>
internal static class ProgressTestSupport
{
    public const string RangeScene = "Range";
    public const string MainScene = "1_Main";

    /// <summary>A host whose scenes "Range" and "1_Main" each hold a Setting; nothing is loaded yet.</summary>
    public static TestHost Host(DataBase? db = null, Action<Brasswork.Engine.Engine>? configure = null, string? dataFolder = null) =>
        new([SettingScene(RangeScene, db), SettingScene(MainScene, db)], dataFolder: dataFolder, configure: configure);

    public static SceneBuilder SettingScene(string name, DataBase? db) => new DelegateSceneBuilder(name, _ =>
    {
        new SceneObject("Setting").AddComponent<Setting>(s => { if (db != null) s.db = db; });
        new SceneObject("Floor");
    });

    /// <summary>Loads the range scene and returns its (initialised) Setting.</summary>
    public static Setting Start(TestHost host, string scene = RangeScene)
    {
        host.LoadScene(scene);
        host.Step();
        return Setting.Instance ?? throw new InvalidOperationException("no Setting");
    }

    /// <summary>
    /// Weapons 0 (free) and 1 (listed twice), camouflage 1 (priced) and 2 (free), parts 0 (free)
    /// and 1, ranges 0 (free) and 1.
    /// </summary>
    public static DataBase SmallCatalogue() => new()
    {
        coinForAds = 50,
        lockList =
        [
            new("choose", 0, 0),
            new("choose", 1, 100),
            new("range", 0, 0),
            new("range", 1, 70),
            new("camo", 1, 50),
            new("part", 0, 0),
            new("part", 1, 30),
            new("camo", 2, 0),
            new("choose", 1, 999),
        ],
    };

    public static DataSave StoredRecord(PrefsStore store) =>
        PrefsSerializer.Decode<DataSave>(store.GetString(Setting.DATA_KEY)) ?? throw new InvalidOperationException("no record stored");

    public static List<string> Ids(DataSave record) => record.itemLockList.Select(e => e.nameObjId).ToList();

    public static bool IsLocked(DataSave record, string id) => record.itemLockList.First(e => e.nameObjId == id).isLock;

    /// <summary>A record as an older game wrote it.</summary>
    public static DataSave OldRecord(int version, int coin, params (string Id, bool Locked)[] locks)
    {
        var record = new DataSave { version = version, coin = coin };
        foreach (var (id, locked) in locks) record.itemLockList.Add(new DataSave.ItemLock(id, locked));
        for (int w = 0; w < Setting.WEAPON_COUNT; w++) record.partEquipLis.Add(new DataSave.PartSet([]));
        return record;
    }
}
