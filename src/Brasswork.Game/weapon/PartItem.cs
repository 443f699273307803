using Brasswork.Engine;

namespace Brasswork.Game.Weapons;

/// <summary>
/// An item of the parts or camouflage pad. Only the prices are here so far; the parts editor
/// completes this class with the rest of the item.
/// </summary>
public class PartItem : Component
{
    /// <summary>The item's price for each weapon number: 0 free, −1 by video only, above 0 coins.</summary>
    public List<int> costList = new();
}
