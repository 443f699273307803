using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;

namespace Brasswork.Game.Economy;

// Stand-in for the lock buttons: replaced by the purchases code at merge. It only shows the saved
// lock and hands clicks of open items on; a locked click does nothing here.

/// <summary>A named button of a lockable item: shows its lock or price and passes clicks of open items on.</summary>
public class VButtonLock : VButton
{
    public Image? lockImage;
    public SceneObject? coinObj;
    public Text? costText;
    public int cost;
    public int typeButton;
    public int chooseID = -1;
    public ObservableValue<int> numLock = new(0);

    /// <summary>Clicks on buttons whose item is open.</summary>
    public static EventStream<VButtonLock> onClickLockButton => GameServices.Of<LockButtonService>().Clicks;

    public void SetView() { }

    public void FreeUnlockObj() { }

    protected override void OnEnable()
    {
        SetOnEnable();
        var setting = Setting.Instance;
        if (setting == null) return;
        cost = setting.GetCostValue(nameObject, id);
        bool locked = cost != 0 && setting.GetSaveLockValue(nameObject + id);
        numLock.Value = !locked ? 0 : cost > 0 ? 2 : 1;
        if (lockImage != null) lockImage.SceneObject.SetActive(numLock.Value == 1);
        coinObj?.SetActive(numLock.Value == 2);
        if (costText != null) costText.Value = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnClickButton()
    {
        PlayClickSound();
        var setting = Setting.Instance;
        if (setting != null && !setting.GetSaveLockValue(nameObject + id)) onClickLockButton.Publish(this);
    }
}

/// <summary>The lock buttons' stream of open-item clicks in one engine.</summary>
public sealed class LockButtonService
{
    public EventStream<VButtonLock> Clicks { get; } = new();
}

/// <summary>The game scene's lists of locked weapon and range buttons.</summary>
public sealed class GameCanvas : Component
{
    public static GameCanvas? Instance;
    public List<VButtonLock> gunLocks = new(), rangeLocks = new();
}
