using Brasswork.Engine;

namespace Brasswork.Game.Economy;

/// <summary>The weapon and camouflage offers of the game scene: locked items to take for a video.</summary>
public sealed class GameRewards : Component
{
    public static GameRewards? Instance => SceneSingleton<GameRewards>.Instance;

    /// <summary>Builds the offers strip (two weapon and two camouflage offers) at the bottom of <paramref name="parent"/>.</summary>
    public static GameRewards Build(Transform parent) =>
        new SceneObject("GameRewards", parent).AddComponent<GameRewards>();

    public void SetShooseReward() { }
    public void SetCamoReward() { }
    public void SetRewardInit() { SetShooseReward(); SetCamoReward(); }
}
