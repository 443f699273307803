using Brasswork.Engine.Models;

namespace Brasswork.Game.Art.Models;

/// <summary>The models the game defines in code, by name (what the model viewer can show).</summary>
public static class ModelCatalogue
{
    private static readonly Dictionary<string, Func<ModelDefinition>> Definitions = Build();

    private static Dictionary<string, Func<ModelDefinition>> Build()
    {
        var d = new Dictionary<string, Func<ModelDefinition>>(StringComparer.Ordinal)
        {
            [ServicePistol.Name] = ServicePistol.Define,
        };
        // Pistols 1 and 2, the pistols' extended magazines and grip sleeves.
        d[ServicePistol.ExtendedMagazineName] = ServicePistol.DefineExtendedMagazine;
        d[ServicePistol.GripSleeveName] = ServicePistol.DefineGripSleeve;
        d[CompactPistol.Name] = CompactPistol.Define;
        d[CompactPistol.ExtendedMagazineName] = CompactPistol.DefineExtendedMagazine;
        d[CompactPistol.GripSleeveName] = CompactPistol.DefineGripSleeve;
        d[MagnumPistol.Name] = MagnumPistol.Define;
        d[MagnumPistol.ExtendedMagazineName] = MagnumPistol.DefineExtendedMagazine;
        d[MagnumPistol.GripSleeveName] = MagnumPistol.DefineGripSleeve;
        // Attachments: silencers, sights, lasers and lights, the foregrip, and a stand-in long gun to try them on.
        foreach (var a in Attachments.All) d[a.Name] = a.Define;
        d[RailStand.Name] = RailStand.Define;
        // Rifles and their extended magazines.
        d[AssaultCarbine.Name] = AssaultCarbine.Define;
        d[AssaultCarbine.ExtendedMagazineName] = AssaultCarbine.DefineExtendedMagazine;
        d[BattleRifle.Name] = BattleRifle.Define;
        d[BattleRifle.ExtendedMagazineName] = BattleRifle.DefineExtendedMagazine;
        // Submachine guns and their extended magazines.
        d[MachinePistol.Name] = MachinePistol.Define;
        d[MachinePistol.ExtendedMagazineName] = MachinePistol.DefineExtendedMagazine;
        d[ClassicSmg.Name] = ClassicSmg.Define;
        d[ClassicSmg.ExtendedMagazineName] = ClassicSmg.DefineExtendedMagazine;
        d[ModernSmg.Name] = ModernSmg.Define;
        d[ModernSmg.ExtendedMagazineName] = ModernSmg.DefineExtendedMagazine;
        // The first-person arms in their pistol hold.
        d[Hands.Name] = Hands.Define;
        // Rail adapters that the weapon table fits under parts where a weapon has no rail.
        foreach (var (name, define) in RailAdapters.All) d[name] = define;
        // The can range's cans.
        foreach (var name in Range.RangeCans.Names) d[name] = () => Range.RangeCans.Define(name)!;
        return d;
    }

    public static IReadOnlyCollection<string> Names => Definitions.Keys;

    /// <summary>A fresh definition of the named model, or null when there is none of the name.</summary>
    public static ModelDefinition? Define(string name) =>
        name != null && Definitions.TryGetValue(name, out var define) ? define() : null;
}
