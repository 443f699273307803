namespace Brasswork.Game.Progress;

/// <summary>
/// The player's progress record, stored under "data". The class and member names and their order
/// are the stored format: do not rename, reorder or add members without a migration.
/// </summary>
[Serializable]
public class DataSave
{
    /// <summary>Coin balance; <see cref="Setting.COIN"/> mirrors it.</summary>
    public int coin;

    /// <summary>Migration level: 0 oldest, 1, 2 current.</summary>
    public int version;

    /// <summary>One entry per lock identifier, in creation order. Entries are never removed.</summary>
    public List<ItemLock> itemLockList = [];

    /// <summary>Eight entries, one per weapon: the fitted parts.</summary>
    public List<PartSet> partEquipLis = [];

    /// <summary>Eight entries, one per weapon: the fitted camouflage number, 0 for none.</summary>
    public List<int> camoEquipList = [];

    [Serializable]
    public class ItemLock
    {
        /// <summary>The lock identifier, e.g. "choose3", "5part2", "0camo4", "range1".</summary>
        public string nameObjId = "";
        public bool isLock;

        private ItemLock() { }

        public ItemLock(string nameObjId, bool isLock)
        {
            this.nameObjId = nameObjId;
            this.isLock = isLock;
        }

        public override string ToString() => $"{nameObjId} {(isLock ? "locked" : "open")}";
    }

    [Serializable]
    public class PartSet
    {
        /// <summary>Part numbers fitted to the weapon, in the order fitted.</summary>
        public List<int> numEquipPart = [];

        private PartSet() { }

        public PartSet(List<int> numEquipPart) => this.numEquipPart = numEquipPart;
    }
}
