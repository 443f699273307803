namespace Brasswork.Game.Progress;

/// <summary>The lock catalogue: every lockable item with its price, and the coins for one rewarded video.</summary>
public sealed class DataBase
{
    public const string ResourcePath = "catalogue/database";
    public const int DefaultCoinForAds = 50;

    /// <summary>Coins paid for one rewarded video.</summary>
    public int coinForAds = DefaultCoinForAds;

    /// <summary>Every lockable item, in authored order.</summary>
    public List<ItemLock> lockList = [];

    public sealed class ItemLock(string nameObj, int id, int cost)
    {
        /// <summary>Category: one of the <see cref="ItemId"/> words (weapon, range, part, camouflage).</summary>
        public string nameObj = nameObj;
        /// <summary>Number within the category.</summary>
        public int id = id;
        /// <summary>Price in coins; 0 is free and never gets a lock entry.</summary>
        public int cost = cost;

        public override string ToString() => $"{nameObj}{id} {cost}";
    }

    /// <summary>The catalogue from content/catalogue/database.json, or the built-in one if that cannot be read.</summary>
    public static DataBase Load(string path = ResourcePath) => CatalogueFile.Load(path, Parse, CreateDefault);

    /// <exception cref="System.Text.Json.JsonException">the text is not JSON of this shape.</exception>
    /// <exception cref="CatalogueFormatException">an entry is incomplete or out of range.</exception>
    public static DataBase Parse(string json)
    {
        var file = CatalogueFile.Deserialize<FileForm>(json);
        if (file.lockList == null) throw new CatalogueFormatException("lockList is missing");
        if (file.lockList.Count > CatalogueFile.MaxEntries)
            throw new CatalogueFormatException($"lockList has {file.lockList.Count} entries, more than {CatalogueFile.MaxEntries}");
        if (file.coinForAds < 0) throw new CatalogueFormatException($"coinForAds is {file.coinForAds}");
        var db = new DataBase { coinForAds = file.coinForAds };
        for (int i = 0; i < file.lockList.Count; i++)
        {
            var e = file.lockList[i] ?? throw new CatalogueFormatException($"lockList[{i}] is null");
            if (string.IsNullOrWhiteSpace(e.nameObj)) throw new CatalogueFormatException($"lockList[{i}] has no nameObj");
            if (e.id is not { } id || id < 0) throw new CatalogueFormatException($"lockList[{i}] ({e.nameObj}) has no valid id");
            if (e.cost is not { } cost || cost < -1) throw new CatalogueFormatException($"lockList[{i}] ({e.nameObj}{id}) has no valid cost");
            db.lockList.Add(new ItemLock(e.nameObj, id, cost));
        }
        return db;
    }

    /// <summary>
    /// The shipped catalogue, kept in code as well so that a damaged content folder leaves a
    /// playable game. Must match content/catalogue/database.json (a test compares them).
    /// </summary>
    public static DataBase CreateDefault()
    {
        var db = new DataBase { coinForAds = DefaultCoinForAds };
        int[] weapons = [0, 400, 700, 1000, 1400, 1900, 2500, 3200];
        for (int i = 0; i < weapons.Length; i++) db.lockList.Add(new ItemLock(ItemId.WEAPON, i, weapons[i]));
        int[] ranges = [0, 250, 500, 800, 1200];
        for (int i = 0; i < ranges.Length; i++) db.lockList.Add(new ItemLock(ItemId.RANGE, i, ranges[i]));
        for (int i = 0; i < PartPrices.Length; i++) db.lockList.Add(new ItemLock(ItemId.PART, i, PartPrices[i]));
        int[] camos = [100, 150, 200, 250, 300, 400];
        for (int i = 0; i < camos.Length; i++) db.lockList.Add(new ItemLock(ItemId.CAMO, i + 1, camos[i]));
        return db;
    }

    // By part number (position in the weapon scene's part list): 0 removes all parts and is free.
    private static readonly int[] PartPrices =
    [
        0,   // 0 none: removes every part
        150, // 1 silencer 0 (short)
        250, // 2 silencer 1 (long)
        200, // 3 sight 0: collimator
        450, // 4 sight 1: large scope with its own magnified view
        150, // 5 laser 0: pistol laser
        250, // 6 laser 1: pistol laser with light
        150, // 7 laser 2: laser for smg and rifles
        150, // 8 laser 3: light for smg and rifles
        300, // 9 magazine 0: extended magazine
        100, // 10 grip 0: vertical foregrip
        150, // 11 grip 1: angled foregrip
    ];

    private sealed class FileForm
    {
        public int coinForAds { get; set; } = DefaultCoinForAds;
        public List<ItemForm?>? lockList { get; set; }
    }

    private sealed class ItemForm
    {
        public string? nameObj { get; set; }
        public int? id { get; set; }
        public int? cost { get; set; }
    }
}
