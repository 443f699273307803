using System.Globalization;
using Brasswork.Engine;
using R3;

namespace Brasswork.Game.Progress;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The central game state: the progress record <see cref="ds"/>, the coin balance <see cref="COIN"/>
/// and the catalogue assets. One instance, kept alive across scene loads; a second copy destroys
/// its object. The record is stored under "data" after every lock change, on request, and when
/// the application pauses, resumes or quits.
/// </summary>
public class Setting : Component
{
    public const string DATA_KEY = "data";
    /// <summary>An unreadable record is copied here (then "data_damaged_2" …) before a new one replaces it.</summary>
    public const string DAMAGED_KEY = "data_damaged";
    public const int MAX_DAMAGED_COPIES = 10;
    public const int WEAPON_COUNT = 8;
    public const int CAMO_FIRST = 1;
    public const int CAMO_LAST = 6;
    public const int CURRENT_VERSION = 2;
    /// <summary>Coins gained in the menu scene do not count for quests.</summary>
    public const string MAIN_SCENE_NAME = "1_Main";

    private bool _initialised;

    /// <summary>Publisher accounts; set with the scene, else read from content/catalogue/account.json.</summary>
    public AccountBase ab = null!;
    /// <summary>Lock catalogue; set with the scene, else read from content/catalogue/database.json.</summary>
    public DataBase db = null!;
    /// <summary>Chosen weapon; set with the scene, else read from content/catalogue/game.json.</summary>
    public GameBase gb = null!;

    /// <summary>The live progress record; loaded by <see cref="Instance"/> before it hands the object out.</summary>
    public DataSave ds = null!;

    /// <summary>The coin balance. Writing it updates <c>ds.coin</c> at once but does not store it.</summary>
    public readonly ObservableValue<int> COIN = new(0);

    /// <summary>
    /// Every rise of the balance (the amount) while the active scene is not "1_Main", published from
    /// inside the write to <see cref="COIN"/>; quests count them as gained coins.
    /// </summary>
    public static EventStream<int> CoinRises => GameServices.Of<ProgressService>().CoinRises;

    /// <summary>The one Setting, initialised on first use; null (and logged) when no scene holds one.</summary>
    public static Setting? Instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            var instance = SceneSingleton<Setting>.Instance;
            if (instance != null) instance.Init();
            else
            {
                var progress = engine.Get<ProgressService>();
                if (!progress.MissingSettingReported)
                {
                    progress.MissingSettingReported = true;
                    Log.Error("Setting was not found in the loaded scenes");
                }
            }
            return instance;
        }
    }

    protected override void Awake()
    {
        if (Instance == this) SceneObject.DontDestroyOnLoad(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_initialised) SaveProgress();
    }

    protected override void OnApplicationQuit()
    {
        if (_initialised) SaveProgress();
    }

    protected override void OnDestroy()
    {
        // Nothing else would store the coins gained since the last save.
        if (_initialised) SaveProgress();
    }

    private void Init()
    {
        if (_initialised) return;
        _initialised = true;
        db ??= DataBase.Load();
        gb ??= GameBase.Load();
        ab ??= AccountBase.Load();

        ds = LoadProgress();
        COIN.Value = ds.coin;
        COIN.Subscribe(this, static (coin, s) => s.ds.coin = coin).AddTo(this);
        COIN.Pairs().Subscribe(this, static (pair, s) => s.OnCoinsChanged(pair.Previous, pair.Current)).AddTo(this);
    }

    private void OnCoinsChanged(int previous, int current)
    {
        long rise = (long)current - previous;
        if (rise < 1) return;
        if (Engine.Current.Scenes.ActiveScene.Name == MAIN_SCENE_NAME) return;
        Engine.Current.Get<ProgressService>().CoinRises.Publish((int)Math.Min(rise, int.MaxValue));
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Reads, upgrades and repairs the stored record, or builds a new one; stores the result at once.</summary>
    internal DataSave LoadProgress()
    {
        var store = PrefsStore.Current;
        var record = store.HasKey(DATA_KEY) ? ReadStoredRecord(store) : null;
        if (record != null) UpgradeLoaded(record);
        else record = NewRecord();
        Store(record);
        return record;
    }

    /// <summary>The stored record, or null (after keeping an unreadable one aside) when there is none to use.</summary>
    private static DataSave? ReadStoredRecord(PrefsStore store)
    {
        var text = store.GetString(DATA_KEY, null);
        if (text == null)
        {
            // Not text at all (a hand-edited store): keep what is there before building anew.
            var entry = store.Entries.FirstOrDefault(e => e.Key == DATA_KEY);
            KeepDamaged(store, Convert.ToString(entry.Value, CultureInfo.InvariantCulture) ?? "", $"the record is stored as a {entry.Kind}, not as text");
            return null;
        }
        if (text.Length == 0)
        {
            Log.Warning("Progress record is empty; building a new one");
            return null;
        }
        try
        {
            return PrefsSerializer.Decode<DataSave>(text);
        }
        catch (Exception ex) when (ex is FormatException or NrbfFormatException)
        {
            KeepDamaged(store, text, ex.Message);
            return null;
        }
    }

    /// <summary>Copies an unreadable record to the first free backup key; earlier backups are never overwritten.</summary>
    private static void KeepDamaged(PrefsStore store, string text, string reason)
    {
        for (int n = 1; n <= MAX_DAMAGED_COPIES; n++)
        {
            var key = DamagedKey(n);
            if (store.HasKey(key)) continue;
            store.SetString(key, text);
            Log.Error($"Progress record could not be read; kept as {key}: {reason}");
            return;
        }
        Log.Error($"Progress record could not be read and could not be kept, since {DamagedKey(1)} to {DamagedKey(MAX_DAMAGED_COPIES)} are all taken; a new record replaces it: {reason}");
    }

    internal static string DamagedKey(int n) => n == 1 ? DAMAGED_KEY : DAMAGED_KEY + "_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Migrations and the camouflage repair of a record read from the store.</summary>
    internal void UpgradeLoaded(DataSave record)
    {
        int readVersion = record.version;
        Normalise(record);
        if (readVersion <= 0) DataVersion1(record);
        if (readVersion <= 1) DataVersion2(record);
        RepairCamouflage(record);
    }

    private DataSave NewRecord()
    {
        var record = new DataSave { coin = 0, version = 0 };
        Log.Info("NEW DATA");
        foreach (var item in db.lockList)
        {
            var id = ItemId.Plain(item.nameObj, item.id);
            if (record.itemLockList.Count > 0 && FindEntry(record, id) != null) continue;
            if (item.cost == 0) continue;
            if (item.nameObj == ItemId.PART)
            {
                for (int w = 0; w < WEAPON_COUNT; w++)
                    record.itemLockList.Add(new DataSave.ItemLock(ItemId.Part(w, item.id), true));
            }
            else if (item.nameObj != ItemId.RANGE)
            {
                // Weapons and camouflages; ranges come with the second migration.
                record.itemLockList.Add(new DataSave.ItemLock(id, true));
            }
        }
        for (int w = 0; w < WEAPON_COUNT; w++) record.partEquipLis.Add(new DataSave.PartSet([]));
        DataVersion1(record);
        DataVersion2(record);
        return record;
    }

    /// <summary>Per-weapon camouflage locks and the fitted-camouflage list.</summary>
    private void DataVersion1(DataSave record)
    {
        record.camoEquipList = [.. new int[WEAPON_COUNT]];
        foreach (var item in db.lockList)
        {
            if (item.nameObj != ItemId.CAMO) continue;
            for (int w = 0; w < WEAPON_COUNT; w++)
                record.itemLockList.Add(new DataSave.ItemLock(ItemId.Camo(w, item.id), true));
        }
        record.version = 1;
    }

    /// <summary>Range locks.</summary>
    private void DataVersion2(DataSave record)
    {
        foreach (var item in db.lockList)
            if (item.nameObj == ItemId.RANGE && item.cost != 0)
                record.itemLockList.Add(new DataSave.ItemLock(ItemId.Range(item.id), true));
        record.version = 2;
    }

    /// <summary>A camouflage unlocked for some weapons but not all becomes unlocked for all.</summary>
    private static void RepairCamouflage(DataSave record)
    {
        var locked = new List<DataSave.ItemLock>();
        for (int c = CAMO_FIRST; c <= CAMO_LAST; c++)
        {
            var plain = ItemId.Plain(ItemId.CAMO, c);
            locked.Clear();
            foreach (var e in record.itemLockList)
                if (e.isLock && e.nameObjId != plain && e.nameObjId.Contains(plain, StringComparison.Ordinal))
                    locked.Add(e);
            if (locked.Count.InBetween(0, WEAPON_COUNT, IComparableExtensions.CompareMode.ExcludeBorders))
                foreach (var e in locked) e.isLock = false;
        }
    }

    /// <summary>
    /// Fills what a damaged or hand-edited record lacks (empty lists, missing weapons), so the rest
    /// of the game can index every per-weapon list. Nothing stored is dropped.
    /// </summary>
    private static void Normalise(DataSave record)
    {
        var repairs = new List<string>();
        if (record.itemLockList == null) { record.itemLockList = []; repairs.Add("no lock list"); }
        int nullLocks = record.itemLockList.RemoveAll(static e => e == null);
        if (nullLocks > 0) repairs.Add($"{nullLocks} empty lock entries");
        foreach (var e in record.itemLockList)
            if (e.nameObjId == null) { e.nameObjId = ""; repairs.Add("a lock entry without identifier"); }

        if (record.partEquipLis == null) { record.partEquipLis = []; repairs.Add("no part list"); }
        for (int w = 0; w < record.partEquipLis.Count; w++)
        {
            if (record.partEquipLis[w] == null) { record.partEquipLis[w] = new DataSave.PartSet([]); repairs.Add($"no parts of weapon {w}"); }
            else if (record.partEquipLis[w].numEquipPart == null) { record.partEquipLis[w].numEquipPart = []; repairs.Add($"no parts of weapon {w}"); }
        }
        if (record.partEquipLis.Count < WEAPON_COUNT) repairs.Add($"parts of {record.partEquipLis.Count} weapons");
        while (record.partEquipLis.Count < WEAPON_COUNT) record.partEquipLis.Add(new DataSave.PartSet([]));

        // Records before the first migration get a new camouflage list anyway.
        if (record.version >= 1)
        {
            if (record.camoEquipList == null) { record.camoEquipList = []; repairs.Add("no camouflage list"); }
            if (record.camoEquipList.Count < WEAPON_COUNT) repairs.Add($"camouflage of {record.camoEquipList.Count} weapons");
            while (record.camoEquipList.Count < WEAPON_COUNT) record.camoEquipList.Add(0);
        }

        if (repairs.Count > 0)
            Log.Warning("Progress record was incomplete and has been completed: " + string.Join(", ", repairs));
    }

    // ------------------------------------------------------------------ queries and changes

    /// <summary>The price of the first catalogue item with this category and number; 0 (and a warning) if none.</summary>
    public int GetCostValue(string nameObj, int id)
    {
        foreach (var item in db.lockList)
            if (item.id == id && item.nameObj == nameObj) return item.cost;
        Log.Warning("Цена не найдена <b>" + nameObj + " " + Decimal(id) + "</b>");
        return 0;
    }

    /// <summary>True if the entry with exactly this identifier exists and is locked.</summary>
    public bool GetSaveLockValue(string nameObjId) => FindEntry(ds, nameObjId)?.isLock ?? false;

    /// <summary>True if the entry of weapon <paramref name="choose"/> (its number, then the identifier) is locked.</summary>
    public bool GetSaveLockValue(string nameObjId, int choose) => GetSaveLockValue(ItemId.ForWeapon(choose, nameObjId));

    /// <summary>Sets the entry with exactly this identifier (if any), logs and stores.</summary>
    public void OnLockSaveItem(string nameObjId, bool isLock)
    {
        var entry = FindEntry(ds, nameObjId);
        if (entry != null) entry.isLock = isLock;
        Log.Info("Lock Save: " + nameObjId + " isLock: " + (isLock ? "True" : "False"));
        SaveProgress();
    }

    /// <summary>
    /// Per-weapon change: a camouflage is set for every weapon together, anything else only for
    /// weapon <paramref name="choose"/>. Stores.
    /// </summary>
    public void OnLockSaveItem(string nameObjId, bool isLock, int choose)
    {
        if (nameObjId.Contains(ItemId.CAMO, StringComparison.Ordinal))
        {
            for (int w = 0; w < WEAPON_COUNT; w++)
            {
                var entry = FindEntry(ds, ItemId.ForWeapon(w, nameObjId));
                if (entry != null) entry.isLock = isLock;
            }
        }
        else
        {
            var entry = FindEntry(ds, ItemId.ForWeapon(choose, nameObjId));
            if (entry != null) entry.isLock = isLock;
        }
        SaveProgress();
    }

    /// <summary>Unlocks every entry and stores.</summary>
    public void OnLockAllItem()
    {
        foreach (var e in ds.itemLockList) e.isLock = false;
        SaveProgress();
    }

    /// <summary>Stores <see cref="ds"/> under "data" at once.</summary>
    public void SaveProgress()
    {
        if (!_initialised)
        {
            Log.Warning("Setting.SaveProgress was called before the progress was loaded; nothing was stored");
            return;
        }
        Store(ds);
    }

    private static void Store(DataSave record)
    {
        try
        {
            PrefsSerializer.Save(DATA_KEY, record);
        }
        catch (Exception ex) when (ex is NotSupportedException or ArgumentException)
        {
            // The previous record stays stored.
            Log.Error($"Progress could not be stored: {ex.Message}");
        }
    }

    private static DataSave.ItemLock? FindEntry(DataSave record, string nameObjId)
    {
        foreach (var e in record.itemLockList)
            if (e.nameObjId == nameObjId) return e;
        return null;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
