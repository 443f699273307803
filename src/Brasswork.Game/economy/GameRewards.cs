using Brasswork.Engine;

namespace Brasswork.Game.Economy;

/// <summary>The weapon and camouflage offers of the game scene: locked items to take for a video.</summary>
public sealed class GameRewards : Component
{
    public static GameRewards? Instance => SceneSingleton<GameRewards>.Instance;

    public void SetShooseReward() { }
    public void SetCamoReward() { }
    public void SetRewardInit() { SetShooseReward(); SetCamoReward(); }
}
