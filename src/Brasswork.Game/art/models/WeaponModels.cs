using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Game.Art.Textures;

namespace Brasswork.Game.Art.Models;

/// <summary>A weapon's class: it picks the laser pair, the sounds and how the trigger fires.</summary>
public enum WeaponClass { Pistol = 0, Smg = 1, Rifl = 2 }

/// <summary>The groups fittable parts come in (the same numbers the saved choices use).</summary>
public enum PartGroup { None = 0, Laser = 1, Magazine = 2, Silencer = 3, Scope = 4, Grip = 5, Camo = 6 }

/// <summary>
/// The part catalogue: a part number (its place in the shop's list, what the saved progress stores) stands for one
/// (group, id). 0 stands for no part (the "remove every part" item).
/// </summary>
public static class PartCatalogue
{
    private static readonly (PartGroup Group, int Id)[] Entries =
    [
        (PartGroup.None, 0),
        (PartGroup.Silencer, 0), (PartGroup.Silencer, 1),
        (PartGroup.Scope, 0), (PartGroup.Scope, 1),
        (PartGroup.Laser, 0), (PartGroup.Laser, 1), (PartGroup.Laser, 2), (PartGroup.Laser, 3),
        (PartGroup.Magazine, 0),
        (PartGroup.Grip, 0), (PartGroup.Grip, 1),
    ];

    public const int Count = 12;

    public static bool IsPart(int number) => number > 0 && number < Entries.Length;

    /// <summary>The (group, id) of a part number; (None, 0) for 0 and for a number there is none of.</summary>
    public static (PartGroup Group, int Id) Entry(int number) => number >= 0 && number < Entries.Length ? Entries[number] : (PartGroup.None, 0);

    /// <summary>The part number of (group, id), or -1 when the catalogue has no such part.</summary>
    public static int Number(PartGroup group, int id) => group == PartGroup.None ? -1 : Array.IndexOf(Entries, (group, id));
}

/// <summary>
/// One part a weapon supports: catalogue number, group and id, the model that is fitted, the weapon's point it goes
/// on, how far along that point's +Z it sits (so a light and a foregrip share one rail), and the adapter (a short rail
/// or scope mount of <see cref="RailAdapters"/>) that first goes on the point when the weapon has no rail there.
/// </summary>
public sealed record WeaponPart(int Number, PartGroup Group, int Id, string Model, string Point, float Along = 0, string? Adapter = null)
{
    /// <summary>Where the adapter sits from the point, in the point's frame (+Y away from the gun), when it does not sit
    /// on the point itself (a rail screwed to a handguard above the weapon's own short rail).</summary>
    public Vector3 AdapterShift { get; init; }

    /// <summary>Clearance bore of a silencer (metres across), 0 for other parts.</summary>
    public float Bore { get; init; }

    /// <summary>A fresh definition of the fitted model (a silencer with this weapon's bore).</summary>
    public ModelDefinition? Define() =>
        Group == PartGroup.Silencer ? Silencers.Define(Id, Bore) : ModelCatalogue.Define(Model);
}

/// <summary>One row of the weapon table.</summary>
public sealed record WeaponEntry(
    int Number, string Model, WeaponClass Class, string ExtendedMagazine, IReadOnlyList<WeaponPart> Parts,
    IReadOnlyList<string> IronSights, IReadOnlyList<string> CamouflageParts);

/// <summary>
/// The weapon table: for weapons 0-7 the model, the class, the extended magazine and the parts each takes, where
/// each goes, which iron sights hide under an optic; and <see cref="Build"/>, which makes a weapon as fitted (parts
/// placed on their points, the standard magazine hidden under the extended one, iron sights hidden under an
/// optic, camouflage painted). The shop, the menu backdrop and the game's weapons are built through it.
/// </summary>
public static class WeaponModels
{
    public const int Count = 8;
    public const string IronSightGroup = "iron_sights";
    public const string Magazine = "magazine";

    private static readonly WeaponEntry[] Table = BuildTable();

    private static WeaponEntry[] BuildTable()
    {
        string[] pistolSights = ["front_sight", "rear_sight"], grouped = [IronSightGroup];
        return
        [
            new(0, ServicePistol.Name, WeaponClass.Pistol, ServicePistol.ExtendedMagazineName,
                PistolParts(ServicePistol.ExtendedMagazineName, ServicePistol.GripSleeveName, scope: false), pistolSights, ["frame", "slide"]),
            new(1, CompactPistol.Name, WeaponClass.Pistol, CompactPistol.ExtendedMagazineName,
                PistolParts(CompactPistol.ExtendedMagazineName, CompactPistol.GripSleeveName, scope: false, canAlong: 0.0005f), pistolSights, ["frame", "slide"]),
            // The big hunting-class pistol carries a magnifying scope as well.
            new(2, MagnumPistol.Name, WeaponClass.Pistol, MagnumPistol.ExtendedMagazineName,
                PistolParts(MagnumPistol.ExtendedMagazineName, MagnumPistol.GripSleeveName, scope: true), pistolSights, ["frame", "slide"]),
            // Its own folding front grip takes the support hand: no foregrip; its rail is too short for a scope. The
            // laser and light sit at the front of the short lower rail, ahead of the front grip.
            new(3, MachinePistol.Name, WeaponClass.Smg, MachinePistol.ExtendedMagazineName,
            [
                .. Silencer(Silencers.PistolBore), Sight(0), Laser(2, 0.014f), Laser(3, 0.014f), Mag(MachinePistol.ExtendedMagazineName),
            ], grouped, ["receiver", "lower"]),
            // No rails: a claw mount on the receiver takes the red dot, a short rail on the shroud lug the laser or light.
            new(4, ClassicSmg.Name, WeaponClass.Smg, ClassicSmg.ExtendedMagazineName,
            [
                .. Silencer(Silencers.PistolBore), Sight(0, adapter: RailAdapters.ReceiverMount),
                Laser(2, adapter: RailAdapters.LugRail), Laser(3, adapter: RailAdapters.LugRail), Mag(ClassicSmg.ExtendedMagazineName),
            ], grouped, ["receiver", "barrel_shroud", "magazine_housing", "trigger_housing"]),
            new(5, ModernSmg.Name, WeaponClass.Smg, ModernSmg.ExtendedMagazineName,
            [
                .. Silencer(Silencers.PistolBore), Sight(0), Sight(1), Laser(2, 0.030f), Laser(3, 0.030f),
                Mag(ModernSmg.ExtendedMagazineName), Grip(0, -0.035f), Grip(1, -0.030f),
            ], grouped, ["upper", "handguard", "lower", "stock"]),
            new(6, AssaultCarbine.Name, WeaponClass.Rifl, AssaultCarbine.ExtendedMagazineName,
            [
                .. Silencer(Silencers.RifleBore), Sight(0), Sight(1), Laser(2), Laser(3),
                Mag(AssaultCarbine.ExtendedMagazineName), CarbineGrip(0), CarbineGrip(1),
            ], grouped, []),
            // Wood and steel without rails: a scope mount over the receiver, short rails under the handguard.
            new(7, BattleRifle.Name, WeaponClass.Rifl, BattleRifle.ExtendedMagazineName,
            [
                .. Silencer(Silencers.RifleBore), Sight(0, adapter: RailAdapters.ScopeMount), Sight(1, adapter: RailAdapters.ScopeMount),
                Laser(2, 0, RailAdapters.HandguardRail), Laser(3, 0, RailAdapters.HandguardRail),
                Mag(BattleRifle.ExtendedMagazineName), RifleGrip(0), RifleGrip(1),
            ], grouped, []),
        ];
    }

    // canAlong: the compact's slide face stands half a millimetre ahead of its crown; the can starts on the slide.
    private static WeaponPart[] PistolParts(string magazine, string sleeve, bool scope, float canAlong = 0) =>
    [
        .. Silencer(Silencers.PistolBore, canAlong), Sight(0), .. scope ? [Sight(1)] : Array.Empty<WeaponPart>(),
        Laser(0), Laser(1), Mag(magazine),
        new(PartCatalogue.Number(PartGroup.Grip, 0), PartGroup.Grip, 0, sleeve, AttachmentPoints.GripPoint),
    ];

    private static WeaponPart[] Silencer(float bore, float along = 0) =>
    [
        new(PartCatalogue.Number(PartGroup.Silencer, 0), PartGroup.Silencer, 0, Silencers.Slim, AttachmentPoints.Muzzle, along) { Bore = bore },
        new(PartCatalogue.Number(PartGroup.Silencer, 1), PartGroup.Silencer, 1, Silencers.Large, AttachmentPoints.Muzzle, along) { Bore = bore },
    ];

    private static WeaponPart Sight(int id, string? adapter = null) =>
        new(PartCatalogue.Number(PartGroup.Scope, id), PartGroup.Scope, id, Attachments.Name(Attachments.Scope, id)!, AttachmentPoints.OpticRail, 0, adapter);

    private static WeaponPart Laser(int id, float along = 0, string? adapter = null) =>
        new(PartCatalogue.Number(PartGroup.Laser, id), PartGroup.Laser, id, Attachments.Name(Attachments.Laser, id)!, AttachmentPoints.UnderRail, along, adapter);

    private static WeaponPart Grip(int id, float along = 0, string? adapter = null) =>
        new(PartCatalogue.Number(PartGroup.Grip, id), PartGroup.Grip, id, Attachments.Name(Attachments.Grip, id)!, AttachmentPoints.UnderRail, along, adapter);

    // The carbine's own under rail is short: a grip goes on a rail screwed under the handguard behind it, so a light fits too.
    private static WeaponPart CarbineGrip(int id) =>
        Grip(id, 0, RailAdapters.HandguardRail) with { AdapterShift = new Vector3(0, -0.0085f, -0.100f) };

    // The battle rifle's grip has a rail of its own behind the light's, so both fit at once.
    private static WeaponPart RifleGrip(int id) =>
        Grip(id, 0, RailAdapters.HandguardRail) with { AdapterShift = new Vector3(0, 0, -0.115f) };

    private static WeaponPart Mag(string model) =>
        new(PartCatalogue.Number(PartGroup.Magazine, 0), PartGroup.Magazine, 0, model, AttachmentPoints.MagazineWell);

    public static bool IsWeapon(int weapon) => weapon >= 0 && weapon < Count;

    /// <summary>The weapon's row, or null (logged) for a number there is none of.</summary>
    public static WeaponEntry? Entry(int weapon)
    {
        if (IsWeapon(weapon)) return Table[weapon];
        Log.Warning($"Weapon models: there is no weapon {weapon} (0..{Count - 1})");
        return null;
    }

    public static IReadOnlyList<WeaponEntry> All => Table;

    /// <summary>The catalogue name of the weapon's model ("" for a number there is none of).</summary>
    public static string ModelName(int weapon) => Entry(weapon)?.Model ?? "";

    public static WeaponClass ClassOf(int weapon) => Entry(weapon)?.Class ?? WeaponClass.Pistol;

    public static string ExtendedMagazineName(int weapon) => Entry(weapon)?.ExtendedMagazine ?? "";

    /// <summary>The parts the weapon supports, in catalogue order: what the shop offers for it.</summary>
    public static IReadOnlyList<WeaponPart> Parts(int weapon) => Entry(weapon)?.Parts ?? [];

    /// <summary>The weapon's supported part of that catalogue number, or null.</summary>
    public static WeaponPart? Part(int weapon, int partNumber) =>
        IsWeapon(weapon) ? Table[weapon].Parts.FirstOrDefault(p => p.Number == partNumber) : null;

    public static bool Supports(int weapon, int partNumber) => Part(weapon, partNumber) != null;

    /// <summary>The parts (or the group) of the weapon that hide while an optic is fitted.</summary>
    public static IReadOnlyList<string> IronSights(int weapon) => Entry(weapon)?.IronSights ?? [];

    /// <summary>The weapon's definition with its camouflage surfaces marked (the frame or receivers, the stock, the handguard).</summary>
    public static ModelDefinition? Define(int weapon)
    {
        var entry = Entry(weapon);
        if (entry == null) return null;
        var definition = ModelCatalogue.Define(entry.Model);
        if (definition == null)
        {
            Log.Error($"Weapon models: weapon {weapon}'s model '{entry.Model}' is not in the catalogue");
            return null;
        }
        foreach (var name in entry.CamouflageParts)
        {
            var part = Find(definition.Parts, name);
            if (part == null) Log.Warning($"Weapon models: '{entry.Model}' has no part '{name}' to take camouflage");
            else part.Camouflage = true;
        }
        return definition;
    }

    /// <summary>
    /// Fitting sets worth looking at: plain, each supported part alone, then every group's first part together and
    /// every group's second part together (one part per group: what can be fitted at once).
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<int>> FittingSets(int weapon)
    {
        var parts = Parts(weapon);
        var sets = new List<IReadOnlyList<int>> { Array.Empty<int>() };
        foreach (var p in parts) sets.Add([p.Number]);
        foreach (int pick in new[] { 0, 1 })
        {
            var set = parts.GroupBy(p => p.Group).Select(g => g.ElementAtOrDefault(pick) ?? g.First()).Select(p => p.Number).ToList();
            if (set.Count > 1 && !sets.Any(s => s.SequenceEqual(set))) sets.Add(set);
        }
        return sets;
    }

    /// <summary>
    /// Builds weapon <paramref name="weapon"/> under <paramref name="parent"/> with the parts of
    /// <paramref name="fittedParts"/> (catalogue part numbers; at most one per group, the first one counts) fitted,
    /// the standard magazine hidden under the extended one, the iron sights hidden under an optic, and camouflage
    /// <paramref name="camo"/> (0 plain) painted. A part the weapon does not take, or a second part of a group, is
    /// logged and left off; a number there is no weapon of gives null (logged). The root carries a
    /// <see cref="WeaponFitting"/> that names what was fitted.
    /// </summary>
    public static ModelInstance? Build(int weapon, IReadOnlyList<int> fittedParts, int camo, Transform? parent)
    {
        var definition = Define(weapon);
        if (definition == null) return null;
        var model = definition.Instantiate(parent);
        var fitting = model.SceneObject.AddComponent<WeaponFitting>();
        fitting.Weapon = weapon;
        var groups = new HashSet<PartGroup>();
        foreach (int number in fittedParts ?? [])
        {
            var part = Part(weapon, number);
            if (part == null)
            {
                if (number != 0) Log.Warning($"Weapon models: weapon {weapon} ({definition.Name}) does not take part {number}; left off");
                continue;
            }
            if (!groups.Add(part.Group))
            {
                Log.Warning($"Weapon models: weapon {weapon} already has a {part.Group.ToString().ToLowerInvariant()} part; part {number} left off");
                continue;
            }
            var fitted = Fit(model, part);
            if (fitted != null) fitting.Add(number, fitted);
        }

        if (groups.Contains(PartGroup.Magazine)) model.Part(Magazine)?.SceneObject.SetActive(false);
        bool optic = groups.Contains(PartGroup.Scope);
        foreach (var name in Table[weapon].IronSights) model.Part(name)?.SceneObject.SetActive(!optic);

        if (camo != 0)
        {
            var engine = Engine.Engine.CurrentOrNull;
            if (engine == null) Log.Warning($"Weapon models: no engine to paint camouflage {camo} on weapon {weapon}");
            else if (engine.Get<CamouflageTextures>().Apply(model, camo) > 0) fitting.Camouflage = camo;
        }
        return model;
    }

    /// <summary>Builds and places one part (on its adapter when it needs one); null (logged) when it cannot be placed.</summary>
    public static SceneObject? Fit(ModelInstance weapon, WeaponPart part)
    {
        var target = weapon;
        SceneObject? adapter = null;
        if (part.Adapter != null)
        {
            var adapterDefinition = ModelCatalogue.Define(part.Adapter);
            if (adapterDefinition == null)
            {
                Log.Error($"Weapon models: no adapter model '{part.Adapter}' for part {part.Number}");
                return null;
            }
            var built = adapterDefinition.Instantiate(weapon.Transform);
            if (weapon.Attach(part.Point, built.SceneObject) == null)
            {
                SceneObject.Destroy(built.SceneObject);
                return null;
            }
            if (part.AdapterShift != Vector3.Zero)
                built.Transform.Position += Vector3.Transform(part.AdapterShift, weapon.Point(part.Point)!.Rotation);
            target = built;
            adapter = built.SceneObject;
        }
        var definition = part.Define();
        if (definition == null)
        {
            Log.Error($"Weapon models: no model '{part.Model}' for part {part.Number}");
            SceneObject.Destroy(adapter);
            return null;
        }
        var model = definition.Instantiate(weapon.Transform);
        var point = target.Point(part.Point);
        if (point == null || target.Attach(part.Point, model.SceneObject) == null)
        {
            SceneObject.Destroy(model.SceneObject);
            SceneObject.Destroy(adapter);
            return null;
        }
        if (part.Along != 0) model.Transform.Position += point.Forward * part.Along;
        if (adapter != null)
        {
            // The adapter comes off with its part: keep them together under the part's root.
            var root = new SceneObject($"{part.Model}_fitted");
            root.Transform.SetParent(adapter.Transform.Parent, worldPositionStays: false);
            adapter.Transform.SetParent(root.Transform, worldPositionStays: true);
            model.Transform.SetParent(root.Transform, worldPositionStays: true);
            return root;
        }
        return model.SceneObject;
    }

    private static PartDefinition? Find(IEnumerable<PartDefinition> parts, string name)
    {
        foreach (var p in parts)
        {
            if (p.Name == name) return p;
            if (Find(p.Parts, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>
/// On a weapon built by <see cref="WeaponModels.Build"/>: which weapon it is, its camouflage, and the root of each
/// fitted part by catalogue number (what is shown while the part is fitted).
/// </summary>
public sealed class WeaponFitting : Component
{
    private List<int> _numbers = [];
    private List<SceneObject> _roots = [];

    public int Weapon { get; set; }
    /// <summary>The camouflage painted (0 plain).</summary>
    public int Camouflage { get; set; }

    public IReadOnlyList<int> PartNumbers => _numbers;

    internal void Add(int number, SceneObject root) { _numbers.Add(number); _roots.Add(root); }

    /// <summary>The fitted part's root, or null when that part is not fitted.</summary>
    public SceneObject? Part(int partNumber)
    {
        int i = _numbers.IndexOf(partNumber);
        return i >= 0 && i < _roots.Count && !_roots[i].IsDestroyed ? _roots[i] : null;
    }
}
