using Brasswork.Engine;

namespace Brasswork.Game.Weapons;

/// <summary>
/// The hands rig that holds the weapon in the fire mode. This is the small surface firing and reloading
/// call; the rig itself (animations, attach points, look) is built in its own file set.
/// </summary>
public sealed class HandsManager : Component
{
    public static HandsManager? Instance => SceneSingleton<HandsManager>.Instance;

    // Stand-in: the rig's animator receives the trigger once the rig exists.
    public void SetTrigger(string trigger) { }

    // Stand-in: the rig takes the weapon once the rig exists.
    public void ShowAndObtain(Weapon weapon, int animationHardCase = 0) { }

    // Stand-in: the rig hides itself once the rig exists.
    public void Hide() { }
}
