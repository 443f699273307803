using Brasswork.Engine.Models;

namespace Brasswork.Game.Art.Models;

/// <summary>The models the game defines in code, by name (what the model viewer can show).</summary>
public static class ModelCatalogue
{
    private static readonly Dictionary<string, Func<ModelDefinition>> Definitions = new(StringComparer.Ordinal)
    {
        [ServicePistol.Name] = ServicePistol.Define,
        // Pistols 1 and 2, the pistols' extended magazines and grip sleeves.
        [ServicePistol.ExtendedMagazineName] = ServicePistol.DefineExtendedMagazine,
        [ServicePistol.GripSleeveName] = ServicePistol.DefineGripSleeve,
        [CompactPistol.Name] = CompactPistol.Define,
        [CompactPistol.ExtendedMagazineName] = CompactPistol.DefineExtendedMagazine,
        [CompactPistol.GripSleeveName] = CompactPistol.DefineGripSleeve,
        [MagnumPistol.Name] = MagnumPistol.Define,
        [MagnumPistol.ExtendedMagazineName] = MagnumPistol.DefineExtendedMagazine,
        [MagnumPistol.GripSleeveName] = MagnumPistol.DefineGripSleeve,
    };

    public static IReadOnlyCollection<string> Names => Definitions.Keys;

    /// <summary>A fresh definition of the named model, or null when there is none of the name.</summary>
    public static ModelDefinition? Define(string name) =>
        name != null && Definitions.TryGetValue(name, out var define) ? define() : null;
}
