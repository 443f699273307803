using Brasswork.Engine;

namespace Brasswork.Game.Controls;

/// <summary>Furnishes a new aiming pad with what it draws and casts: crosshair, laser dot, decals, lamp colours.</summary>
public static class AimPadSetup
{
    /// <summary>Builds the pad's crosshair, laser dot and decal templates under its camera and sets its tuning.</summary>
    public static void Furnish(TouchPadWeapon pad) { }
}
