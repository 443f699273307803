using Brasswork.Engine;

namespace Brasswork.Game.Ranges;

/// <summary>A hittable surface with a material-dependent impact sound.</summary>
public sealed class ImpactSoundBody : Component
{
    public enum BodyType { Default = 0, Glass = 1, Metal = 2, Wood = 3 }

    public BodyType bodyType;

    public void PlayImpactSound() { }
}
