namespace Brasswork.Engine.Models;

/// <summary>
/// Names of the attachment points models share. A point's +Z is the direction things leave or go
/// on along (the bore at "muzzle", forward along a rail), +Y is up.
/// </summary>
public static class AttachmentPoints
{
    public const string Muzzle = "muzzle";
    public const string OpticRail = "optic_rail";
    public const string UnderRail = "under_rail";
    public const string MagazineWell = "magazine_well";
    public const string GripPoint = "grip_point";
    public const string ShellPort = "shell_port";
    /// <summary>Where the support hand holds: the foregrip or handguard, or under a pistol's trigger guard.</summary>
    public const string SupportPoint = "support_point";
    /// <summary>The middle of the butt plate, where the shoulder takes the gun; +Z forward along the bore, +Y up.</summary>
    public const string StockEnd = "stock_end";
    /// <summary>The point of an accessory that goes onto another model's point (a silencer's rear face).</summary>
    public const string Mount = "mount";
}
