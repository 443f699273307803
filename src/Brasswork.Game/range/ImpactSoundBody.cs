using Brasswork.Engine;
using Brasswork.Game.UI;

namespace Brasswork.Game.Ranges;

/// <summary>A hittable surface with a material-dependent impact sound.</summary>
public sealed class ImpactSoundBody : Component
{
    public enum BodyType { Default = 0, Glass = 1, Metal = 2, Wood = 3 }

    /// <summary>The clips of each body type; one is picked at random per hit.</summary>
    public static readonly IReadOnlyDictionary<BodyType, string[]> sounds = new Dictionary<BodyType, string[]>
    {
        [BodyType.Default] = ["impact_01", "impact_02", "impact_03"],
        [BodyType.Glass] = ["impact_glass_02", "impact_glass_03"],
        [BodyType.Metal] = ["impact_metal_01", "impact_metal_02", "impact_metal_03"],
        [BodyType.Wood] = ["impact_wood_01", "impact_wood_02", "impact_wood_03"],
    };

    public BodyType bodyType;

    /// <summary>Where the clip is drawn from; a test seeds it.</summary>
    [NonSerialized] public Random random = new();

    public void PlayImpactSound()
    {
        if (!sounds.TryGetValue(bodyType, out var names))
        {
            Log.Warning($"ImpactSoundBody '{Name}': body type {(int)bodyType} has no sounds; the default impact plays");
            names = sounds[BodyType.Default];
        }
        VSound.Play(names[random.Next(names.Length)]);
    }
}
