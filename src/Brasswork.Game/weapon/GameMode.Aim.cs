namespace Brasswork.Game.Weapons;

// The aiming pad's share of the weapon set-up in the fire mode.
public sealed partial class GameMode
{
    partial void PrepareFireModeView()
    {
        var pad = touchPadWeapon;
        if (pad == null) return;
        // The pad's own reaction (one frame later) lays out the crosshair, overlay and camera for the new weapon.
        pad.isAim.ForceSet(pad.isAim.Value);
        if (pad.isAim.Value) pad.FinalizeAim();
    }
}
