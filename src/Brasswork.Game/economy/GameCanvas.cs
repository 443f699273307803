using Brasswork.Engine;

namespace Brasswork.Game.Economy;

/// <summary>
/// The lock buttons of weapons and ranges that were locked when they were shown; the reward panels
/// unlock the last one of a list. One in the menu and one in the game scene, built before the lock
/// buttons: the lists are emptied when it is created.
/// </summary>
public sealed class GameCanvas : Component
{
    public List<VButtonLock> gunLocks = new();
    public List<VButtonLock> rangeLocks = new();

    /// <summary>The newest one created, else the first found among the loaded scenes.</summary>
    public static GameCanvas? Instance => SceneSingleton<GameCanvas>.Instance;

    protected override void Awake()
    {
        gunLocks.Clear();
        rangeLocks.Clear();
        SceneSingleton<GameCanvas>.Set(this);
    }

    /// <summary>The list a button of this category goes in: weapons and ranges have one; others none.</summary>
    internal List<VButtonLock>? ListFor(string nameObject) => nameObject switch
    {
        Progress.ItemId.WEAPON => gunLocks,
        Progress.ItemId.RANGE => rangeLocks,
        _ => null,
    };
}
