using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Weapons;

/// <summary>
/// The authored numbers of the eight weapons (content/weapons/weapons.json): capacities, fire rate, class,
/// hammer, fire-mode placement and aim offsets, and the two coin tables (hits by ring and reload prices).
/// A damaged file is logged and the built-in copy is used.
/// </summary>
public sealed class WeaponData
{
    public const string ResourcePath = "weapons/weapons";
    public const int WeaponCount = Setting.WEAPON_COUNT;

    /// <summary>One weapon's numbers, as <see cref="Weapon"/> holds them.</summary>
    public sealed class Stats
    {
        public int ammo;
        public int ammoPlus;
        public float timeShot = Weapon.DEFAULT_TIME_SHOT;
        public Weapon.TypeWeapon typeWeapon;
        public bool isHammer;
        public Vector3 fireModeCamPositon;
        public Vector3 fireModeCamAimPositon;
        public List<Vector3> offsetAim = [];
        public List<Vector3> offsetCamAim = [];
    }

    public List<Stats> weapons = [];
    /// <summary>Hits on standing targets, and the reload with the standard magazine.</summary>
    public List<GameMode.BulletCost> bulletCostList = [];
    /// <summary>Hits on moving targets, and the reload with the extended magazine.</summary>
    public List<GameMode.BulletCost> bulletCost2List = [];

    public static WeaponData Load(string path = ResourcePath) => CatalogueFile.Load(path, Parse, CreateDefault);

    /// <summary>Puts weapon <paramref name="number"/>'s numbers on <paramref name="weapon"/>; an unknown number is logged and changes nothing.</summary>
    public void ApplyTo(Weapon weapon, int number)
    {
        if (number < 0 || number >= weapons.Count)
        {
            Log.Error($"Weapon data has no weapon {number}; '{weapon.Name}' keeps its numbers");
            return;
        }
        var s = weapons[number];
        weapon.ammo = s.ammo;
        weapon.ammoPlus = s.ammoPlus;
        weapon.timeShot = s.timeShot;
        weapon.typeWeapon = s.typeWeapon;
        weapon.isHammer = s.isHammer;
        weapon.fireModeCamPositon = s.fireModeCamPositon;
        weapon.fireModeCamAimPositon = s.fireModeCamAimPositon;
        weapon.offsetAim = [.. s.offsetAim];
        weapon.offsetCamAim = [.. s.offsetCamAim];
    }

    /// <summary>Gives the controller both coin tables and the game's part catalogue.</summary>
    public void ApplyTo(GameMode mode)
    {
        mode.partList = GameMode.CataloguePartList();
        mode.bulletCostList = [.. bulletCostList];
        mode.bulletCost2List = [.. bulletCost2List];
    }

    // ------------------------------------------------------------------ reading

    /// <exception cref="System.Text.Json.JsonException">the text is not JSON of this shape.</exception>
    /// <exception cref="CatalogueFormatException">a weapon or a row is missing or out of range.</exception>
    public static WeaponData Parse(string json)
    {
        var file = CatalogueFile.Deserialize<FileForm>(json);
        if (file.weapons is not { } list) throw new CatalogueFormatException("weapons is missing");
        if (list.Count != WeaponCount) throw new CatalogueFormatException($"weapons has {list.Count} entries, not {WeaponCount}");
        var data = new WeaponData();
        for (int i = 0; i < list.Count; i++) data.weapons.Add(ReadStats(list[i], i));
        data.bulletCostList = ReadCosts(file.bulletCostList, "bulletCostList");
        data.bulletCost2List = ReadCosts(file.bulletCost2List, "bulletCost2List");
        return data;
    }

    private static Stats ReadStats(StatsForm? f, int i)
    {
        string at = $"weapons[{i}]";
        if (f == null) throw new CatalogueFormatException($"{at} is null");
        if (f.ammo is not { } ammo || ammo < 1) throw new CatalogueFormatException($"{at}: ammo must be 1 or more");
        if (f.ammoPlus is not { } plus || plus < ammo) throw new CatalogueFormatException($"{at}: ammoPlus must be at least ammo ({ammo})");
        float timeShot = f.timeShot ?? Weapon.DEFAULT_TIME_SHOT;
        if (!(timeShot > 0f) || !float.IsFinite(timeShot)) throw new CatalogueFormatException($"{at}: timeShot must be a positive number of seconds");
        var type = f.typeWeapon switch
        {
            "pistol" => Weapon.TypeWeapon.pistol,
            "smg" => Weapon.TypeWeapon.smg,
            "rifl" => Weapon.TypeWeapon.rifl,
            _ => throw new CatalogueFormatException($"{at}: typeWeapon '{f.typeWeapon}' is not pistol, smg or rifl"),
        };
        return new Stats
        {
            ammo = ammo,
            ammoPlus = plus,
            timeShot = timeShot,
            typeWeapon = type,
            isHammer = f.isHammer ?? false,
            fireModeCamPositon = Vector(f.fireModeCamPositon, at + ".fireModeCamPositon"),
            fireModeCamAimPositon = Vector(f.fireModeCamAimPositon, at + ".fireModeCamAimPositon"),
            offsetAim = Offsets(f.offsetAim, at + ".offsetAim"),
            offsetCamAim = Offsets(f.offsetCamAim, at + ".offsetCamAim"),
        };
    }

    private static Vector3 Vector(float[]? xyz, string at)
    {
        if (xyz is not { Length: 3 } || !float.IsFinite(xyz[0]) || !float.IsFinite(xyz[1]) || !float.IsFinite(xyz[2]))
            throw new CatalogueFormatException($"{at} must be three numbers");
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    // One entry per sight state: none, sight 0, sight 1.
    private static List<Vector3> Offsets(List<float[]?>? list, string at)
    {
        if (list is not { Count: 3 }) throw new CatalogueFormatException($"{at} must hold three offsets (no sight, sight 0, sight 1)");
        return [.. list.Select((v, k) => Vector(v, $"{at}[{k}]"))];
    }

    private static List<GameMode.BulletCost> ReadCosts(List<CostForm?>? rows, string at)
    {
        if (rows == null) throw new CatalogueFormatException($"{at} is missing");
        if (rows.Count != WeaponCount) throw new CatalogueFormatException($"{at} has {rows.Count} rows, not {WeaponCount}");
        var list = new List<GameMode.BulletCost>();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i] ?? throw new CatalogueFormatException($"{at}[{i}] is null");
            if (r.m10 is not { } m10 || r.m9 is not { } m9 || r.m8 is not { } m8 || r.m7 is not { } m7 || r.reload is not { } reload)
                throw new CatalogueFormatException($"{at}[{i}] needs m10, m9, m8, m7 and reload");
            if (m10 < 0 || m9 < 0 || m8 < 0 || m7 < 0 || reload < 0)
                throw new CatalogueFormatException($"{at}[{i}] has a negative amount");
            list.Add(new GameMode.BulletCost(m10, m9, m8, m7, reload));
        }
        return list;
    }

    private sealed class FileForm
    {
        public List<StatsForm?>? weapons { get; set; }
        public List<CostForm?>? bulletCostList { get; set; }
        public List<CostForm?>? bulletCost2List { get; set; }
    }

    private sealed class StatsForm
    {
        public string? name { get; set; }
        public int? ammo { get; set; }
        public int? ammoPlus { get; set; }
        public float? timeShot { get; set; }
        public string? typeWeapon { get; set; }
        public bool? isHammer { get; set; }
        public float[]? fireModeCamPositon { get; set; }
        public float[]? fireModeCamAimPositon { get; set; }
        public List<float[]?>? offsetAim { get; set; }
        public List<float[]?>? offsetCamAim { get; set; }
    }

    private sealed class CostForm
    {
        public int? m10 { get; set; }
        public int? m9 { get; set; }
        public int? m8 { get; set; }
        public int? m7 { get; set; }
        public int? reload { get; set; }
    }

    // ------------------------------------------------------------------ the shipped numbers

    /// <summary>
    /// The shipped numbers, kept in code as well so that a damaged content folder leaves playable weapons.
    /// Must match content/weapons/weapons.json (a test compares them).
    /// </summary>
    public static WeaponData CreateDefault()
    {
        var d = new WeaponData();
        // Pistols: held low and right of the eye; the sights come up to it when aiming.
        d.weapons.Add(Held(Pistol(8, 15, hammer: true),
            new Vector3(0.05f, -0.095f, 0.577f), new Vector3(0.05f, -0.095f, 0.477f),
            [new Vector3(0f, -0.017f, -0.03f), new Vector3(0f, -0.034f, -0.03f), new Vector3(0f, -0.045f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.02f)]));   // 0 service pistol, single stack
        d.weapons.Add(Held(Pistol(15, 25, hammer: false),
            new Vector3(0.05f, -0.109f, 0.575f), new Vector3(0.05f, -0.109f, 0.475f),
            [new Vector3(0f, -0.019f, -0.03f), new Vector3(0f, -0.036f, -0.03f), new Vector3(0f, -0.046f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.02f)])); // 1 striker-fired, double stack
        d.weapons.Add(Held(Pistol(12, 20, hammer: true),
            new Vector3(0.05f, -0.09f, 0.585f), new Vector3(0.05f, -0.09f, 0.485f),
            [new Vector3(0f, -0.019f, -0.03f), new Vector3(0f, -0.037f, -0.03f), new Vector3(0f, -0.048f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.02f)]));  // 2 hammer-fired compact
        // Submachine guns.
        d.weapons.Add(Held(LongGun(Weapon.TypeWeapon.smg, 30, 50, 0.08f),
            new Vector3(0.07f, -0.094f, 0.456f), new Vector3(0.07f, -0.094f, 0.356f),
            [new Vector3(0f, -0.037f, -0.03f), new Vector3(0f, -0.055f, -0.03f), new Vector3(0f, -0.065f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.03f)])); // 3 throws its cases to the left
        d.weapons.Add(Held(LongGun(Weapon.TypeWeapon.smg, 25, 40, 0.10f),
            new Vector3(0.1f, -0.108f, 0.393f), new Vector3(0.1f, -0.108f, 0.292f),
            [new Vector3(0f, -0.03f, -0.03f), new Vector3(0f, -0.048f, -0.03f), new Vector3(0f, -0.058f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.03f)]));
        d.weapons.Add(Held(LongGun(Weapon.TypeWeapon.smg, 32, 50, 0.07f),
            new Vector3(0.1f, -0.11f, 0.382f), new Vector3(0.1f, -0.11f, 0.282f),
            [new Vector3(0f, -0.037f, -0.03f), new Vector3(0f, -0.055f, -0.03f), new Vector3(0f, -0.065f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.03f)]));
        // Rifles: the assault carbine and the battle rifle.
        d.weapons.Add(Held(LongGun(Weapon.TypeWeapon.rifl, 30, 40, 0.09f),
            new Vector3(0.11f, -0.105f, 0.343f), new Vector3(0.11f, -0.105f, 0.243f),
            [new Vector3(0f, -0.033f, -0.03f), new Vector3(0f, -0.05f, -0.03f), new Vector3(0f, -0.061f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.03f)]));
        d.weapons.Add(Held(LongGun(Weapon.TypeWeapon.rifl, 20, 30, 0.12f),
            new Vector3(0.11f, -0.138f, 0.355f), new Vector3(0.11f, -0.138f, 0.255f),
            [new Vector3(0f, -0.022f, -0.03f), new Vector3(0f, -0.04f, -0.03f), new Vector3(0f, -0.05f, -0.01f)],
            [new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.01f), new Vector3(0f, 0f, 0.03f)]));

        // Hits pay most on pistols (slow, aimed shots) and least on the fast smgs; moving targets pay
        // about 1.6 times. A reload costs about 0.6 coins a round, so an aimed magazine earns several times
        // its reload and a weapon's price takes a few range visits.
        int[][] hits = [[10, 6, 4, 2], [10, 6, 4, 2], [10, 6, 4, 2], [6, 4, 3, 1], [6, 4, 3, 1], [6, 4, 3, 1], [8, 5, 3, 2], [8, 5, 3, 2]];
        int[][] moving = [[16, 10, 6, 3], [16, 10, 6, 3], [16, 10, 6, 3], [10, 6, 4, 2], [10, 6, 4, 2], [10, 6, 4, 2], [13, 8, 5, 3], [13, 8, 5, 3]];
        int[] reload = [5, 9, 7, 12, 10, 13, 15, 12];
        int[] reloadExtended = [9, 15, 12, 20, 16, 20, 20, 18];
        for (int i = 0; i < WeaponCount; i++)
        {
            d.bulletCostList.Add(new GameMode.BulletCost(hits[i][0], hits[i][1], hits[i][2], hits[i][3], reload[i]));
            d.bulletCost2List.Add(new GameMode.BulletCost(moving[i][0], moving[i][1], moving[i][2], moving[i][3], reloadExtended[i]));
        }
        return d;
    }

    // Where the hands' hold puts the weapon from the eye, and how far the bore drops to bring each sight line to it.
    private static Stats Held(Stats s, Vector3 hold, Vector3 aim, List<Vector3> offsetAim, List<Vector3> offsetCamAim)
    {
        s.fireModeCamPositon = hold;
        s.fireModeCamAimPositon = aim;
        s.offsetAim = offsetAim;
        s.offsetCamAim = offsetCamAim;
        return s;
    }

    private static Stats Pistol(int ammo, int ammoPlus, bool hammer) => new()
    {
        ammo = ammo,
        ammoPlus = ammoPlus,
        timeShot = Weapon.DEFAULT_TIME_SHOT,
        typeWeapon = Weapon.TypeWeapon.pistol,
        isHammer = hammer,
    };

    private static Stats LongGun(Weapon.TypeWeapon type, int ammo, int ammoPlus, float timeShot) => new()
    {
        ammo = ammo,
        ammoPlus = ammoPlus,
        timeShot = timeShot,
        typeWeapon = type,
        isHammer = false,
    };
}
