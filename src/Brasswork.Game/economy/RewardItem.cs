using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.Economy;

/// <summary>
/// One offer of the game scene's offers strip: the item kind ("choose" for a weapon, "camo" for a
/// camouflage) and its number. A click asks the offers for a video that unlocks it.
/// </summary>
public sealed class RewardItem : Component
{
    public string nameObject = Progress.ItemId.WEAPON;
    public int id;

    protected override void Awake()
    {
        var button = SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"Offer {Name} has no Button; it cannot be taken");
            return;
        }
        button.OnClick.Subscribe(this, static (_, self) => self.Clicked()).AddTo(this);
    }

    private void Clicked()
    {
        var rewards = GameRewards.Instance;
        if (rewards == null)
        {
            Log.Warning($"Offer {Name} was clicked with no offers strip in the scene");
            return;
        }
        UI.VSound.Click();
        if (nameObject == Progress.ItemId.CAMO) rewards.GetCamoReward(this);
        else rewards.GetShooseReward(this);
    }
}
