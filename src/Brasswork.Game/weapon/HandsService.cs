namespace Brasswork.Game.Weapons;

/// <summary>Per-engine bookkeeping of the hands rig: the cached active <see cref="HandsManager"/>.</summary>
public sealed class HandsService
{
    public HandsManager? Manager { get; set; }
}
