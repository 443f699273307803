using Brasswork.Engine;

namespace Brasswork.Game.Economy;

/// <summary>
/// One of the two reward canvases under the reward controller (portrait and landscape). Its panels
/// are its children, found by name, hidden ones included.
/// </summary>
public class RewardCanvas : Component
{
    public const string MissingPanelError = "未找到指定对象，请添加后再试";

    /// <summary>Shows the child panel <paramref name="rewardPanel"/>; logs an error and changes nothing when there is none.</summary>
    public virtual void ShowThisRewardPanel(string rewardPanel)
    {
        var panel = FindPanel(rewardPanel);
        if (panel == null)
        {
            Log.Error(MissingPanelError + " " + (rewardPanel ?? "(no name)"));
            return;
        }
        panel.SceneObject.SetActive(true);
    }

    /// <summary>A child of that name, else the first descendant of that name.</summary>
    public Transform? FindPanel(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Transform.Find(name) ?? Transform.FindDeep(name);
    }
}
