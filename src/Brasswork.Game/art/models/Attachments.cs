using Brasswork.Engine;
using Brasswork.Engine.Models;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// The weapons' attachment models by group and index, and the point of a weapon each goes on: silencers on
/// "muzzle", sights ("scope") on "optic_rail", lasers, lights and grips on "under_rail". Each has its own
/// "mount" point that lines up with that point (see <see cref="ModelInstance.Attach(string, SceneObject)"/>).
/// </summary>
public static class Attachments
{
    public const string Silencer = "silencer", Scope = "scope", Laser = "laser", Grip = "grip";

    private static readonly Dictionary<string, (string Point, (string Name, Func<ModelDefinition> Define)[] Models)> Groups =
        new(StringComparer.Ordinal)
        {
            [Silencer] = (AttachmentPoints.Muzzle, [(Silencers.Slim, () => Silencers.Define(0)), (Silencers.Large, () => Silencers.Define(1))]),
            [Scope] = (AttachmentPoints.OpticRail, [(Sights.RedDot, Sights.DefineRedDot), (Sights.Telescopic, Sights.DefineTelescopic)]),
            [Laser] = (AttachmentPoints.UnderRail,
            [
                (Lasers.PistolLaser, Lasers.DefinePistolLaser), (Lasers.PistolLaserLight, Lasers.DefinePistolLaserLight),
                (Lasers.RifleLaser, Lasers.DefineRifleLaser), (Lasers.RifleLight, Lasers.DefineRifleLight),
            ]),
            [Grip] = (AttachmentPoints.UnderRail, [(Foregrip.Name, Foregrip.Define), (AngledForegrip.Name, AngledForegrip.Define)]),
        };

    public static IReadOnlyCollection<string> GroupNames => Groups.Keys;

    /// <summary>Every attachment model: (name, group, index, definer), for the catalogue.</summary>
    public static IEnumerable<(string Name, string Group, int Index, Func<ModelDefinition> Define)> All =>
        Groups.SelectMany(g => g.Value.Models.Select((m, i) => (m.Name, g.Key, i, m.Define)));

    public static int Count(string group) => group != null && Groups.TryGetValue(group, out var g) ? g.Models.Length : 0;

    /// <summary>The weapon's point the group's parts go on, or null for an unknown group.</summary>
    public static string? PointFor(string group) => group != null && Groups.TryGetValue(group, out var g) ? g.Point : null;

    /// <summary>The model name of a group's part, or null (logged) when there is none.</summary>
    public static string? Name(string group, int index)
    {
        if (group != null && Groups.TryGetValue(group, out var g) && index >= 0 && index < g.Models.Length) return g.Models[index].Name;
        Log.Warning($"Attachments: there is no part {index} in group '{group}'");
        return null;
    }

    /// <summary>A fresh definition of a group's part, or null (logged) when there is none.</summary>
    public static ModelDefinition? Define(string group, int index) =>
        Name(group, index) is { } name ? Groups[group].Models[index].Define() : null;
}
