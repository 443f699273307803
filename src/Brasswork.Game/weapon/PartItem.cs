using Brasswork.Engine;

namespace Brasswork.Game.Weapons;

/// <summary>
/// An item of the parts or camouflage pad, on the same object as its lockable button. A part item stands for
/// the part (<see cref="groupPart"/>, <see cref="id"/>) and is hidden on weapons that do not take it; a
/// camouflage item's group and id are not read. <see cref="selectImage"/> marks the item fitted or chosen.
/// </summary>
public class PartItem : Component
{
    public GameMode.GroupPart groupPart;
    public int id;
    /// <summary>The item's price for each weapon number: 0 free, −1 by video only, above 0 coins.</summary>
    public List<int> costList = new();
    /// <summary>The mark shown while the item is fitted (parts) or chosen (camouflage).</summary>
    public SceneObject? selectImage;
}
