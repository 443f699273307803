using System.Globalization;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;

namespace Brasswork.Game.Economy;

/// <summary>
/// The button of a lockable item (a weapon, a range, a part, a camouflage): shows a lock or a coin
/// price while the item is locked, and on a click either passes the click on through
/// <see cref="onClickLockButton"/> (the item is open) or runs the purchase: coins after the prompt,
/// or a rewarded video. <see cref="chooseID"/> −1 is an item shared by every weapon; a weapon number
/// makes it that weapon's part or camouflage, priced by the <see cref="PartItem"/> on the same object.
/// </summary>
public class VButtonLock : VButton
{
    public const int OPEN = 0;
    public const int LOCKED_VIDEO = 1;
    public const int LOCKED_COINS = 2;
    /// <summary>The price of an item that only a rewarded video unlocks (any negative price is taken so).</summary>
    public const int VIDEO_COST = -1;

    public const string GunLockedZh = "该枪械还未解锁";
    public const string GunLockedEn = "The gun is still locked";
    public const string PartLockedZh = "该配件还未解锁";
    public const string PartLockedEn = "The attachment is not unlocked yet";
    public const string UnlockedItemLog = "解锁新对象";
    public const string UnlockedPartLog = "解锁新配件";
    public const string VideoCoinsLog = "获得 150 金币";

    /// <summary>Shown while the item is locked for a video.</summary>
    public Image? lockImage;
    /// <summary>The coin icon and price, shown while the item is locked for coins.</summary>
    public SceneObject? coinObj;
    public Text? costText;
    /// <summary>0 free, −1 by video only, above 0 coins; set on every enable.</summary>
    public int cost;
    /// <summary>0: a purchase button; anything else only passes clicks of open items on and keeps its view.</summary>
    public int typeButton;
    /// <summary>−1 for weapons and ranges; else the weapon whose part or camouflage this is.</summary>
    public int chooseID = -1;
    /// <summary>0 open, 1 locked for a video, 2 locked for coins.</summary>
    public ObservableValue<int> numLock = new(OPEN);

    /// <summary>Clicks of buttons whose item is open; the screens keep the categories they handle.</summary>
    public static EventStream<VButtonLock> onClickLockButton => GameServices.Of<EconomyService>().LockClicks;

    private bool IsPerWeapon => chooseID >= 0;

    /// <summary>The lock entry of a shared item ("choose3"); per-weapon items add the weapon in front when asked.</summary>
    private string PlainId => ItemId.Plain(nameObject, id);

    protected override void OnEnable()
    {
        SetOnEnable();
        var setting = Setting.Instance;
        if (setting != null) ReadLock(setting);
        onClick.Where(this, static (b, self) => b.nameObject == self.nameObject && b.id == self.id)
            .Subscribe(this, static (_, self) => self.OnLockClick()).AddToUntilDisable(this);
        numLock.Subscribe(this, static (_, self) => self.SetView()).AddToUntilDisable(this);
    }

    private void ReadLock(Setting setting)
    {
        if (!IsPerWeapon)
        {
            cost = setting.GetCostValue(nameObject, id);
            numLock.Value = LockFor(cost, setting.GetSaveLockValue(PlainId));
            if (numLock.Value != OPEN) Register();
            return;
        }
        cost = PerWeaponCost();
        numLock.Value = LockFor(cost, setting.GetSaveLockValue(PlainId, chooseID));
    }

    private static int LockFor(int cost, bool locked)
    {
        if (cost == 0 || !locked) return OPEN;
        return cost > 0 ? LOCKED_COINS : LOCKED_VIDEO;
    }

    private int PerWeaponCost()
    {
        var item = SceneObject.GetComponent<PartItem>();
        if (item == null)
        {
            Log.Warning($"VButtonLock {PlainId} of weapon {chooseID} on {Name} has no PartItem; its price is 0");
            return 0;
        }
        if (chooseID >= item.costList.Count)
        {
            Log.Warning($"VButtonLock {PlainId} on {Name}: the PartItem has no price for weapon {chooseID}; its price is 0");
            return 0;
        }
        return item.costList[chooseID];
    }

    private void Register()
    {
        var list = Lists();
        if (list != null && !list.Contains(this)) list.Add(this);
    }

    private void Unregister() => Lists()?.Remove(this);

    private List<VButtonLock>? Lists()
    {
        if (nameObject is not (ItemId.WEAPON or ItemId.RANGE)) return null;
        var canvas = GameCanvas.Instance;
        if (canvas == null)
        {
            var economy = GameServices.Of<EconomyService>();
            if (!economy.MissingCanvasReported)
            {
                economy.MissingCanvasReported = true;
                Log.Warning($"No GameCanvas in the loaded scenes; locked weapons and ranges are not listed (first: {PlainId})");
            }
            return null;
        }
        return canvas.ListFor(nameObject);
    }

    /// <summary>Shows the lock, the price or neither for <see cref="numLock"/>; purchase buttons only.</summary>
    public void SetView()
    {
        if (typeButton != 0) return;
        int state = numLock.Value;
        if (lockImage != null) lockImage.SceneObject.SetActive(state == LOCKED_VIDEO);
        if (coinObj != null) coinObj.SetActive(state == LOCKED_COINS);
        if (costText != null) costText.Value = cost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Unlocks the shared item without payment (the reward panels' gift).</summary>
    public void FreeUnlockObj()
    {
        Log.Info(UnlockedItemLog);
        var setting = Setting.Instance;
        setting?.OnLockSaveItem(PlainId, false);
        numLock.Value = OPEN;
    }

    // ------------------------------------------------------------------ clicks

    private void OnLockClick()
    {
        var setting = Setting.Instance;
        if (setting == null) return;
        if (IsPerWeapon) OnPerWeaponClick(setting);
        else OnSharedClick(setting);
    }

    private void OnSharedClick(Setting setting)
    {
        if (!setting.GetSaveLockValue(PlainId))
        {
            onClickLockButton.Publish(this);
            return;
        }
        if (typeButton != 0) return;

        if (cost < 0)
        {
            Log.Info("cost 1");
            if (!VideosOffered())
            {
                Constant.showTip(LocalizationManager.IsChinese ? GunLockedZh : GunLockedEn);
                return;
            }
            Constant.openVideo(() =>
            {
                Log.Info(UnlockedItemLog);
                setting.OnLockSaveItem(PlainId, false);
                numLock.Value = OPEN;
                Unregister();
            });
        }
        else if (setting.COIN.Value < cost)
        {
            Log.Info("cost 3");
            if (VAdsPopup.Open(VAdsPopup.MODE_SHORT_OF_COINS, setting.db.coinForAds, cost, setting.COIN.Value) == null) return;
            OnYes(() => Constant.openVideo(() =>
            {
                setting.COIN.Value += setting.db.coinForAds;
                setting.SaveProgress();
                QuestManager.Report(QuestManager.QuestType.VideoAds, 0, 1);
            }));
        }
        else
        {
            Log.Info("cost 2");
            if (VAdsPopup.Open(VAdsPopup.MODE_BUY, 0, cost, setting.COIN.Value) == null) return;
            OnYes(() =>
            {
                setting.COIN.Value -= cost;
                setting.OnLockSaveItem(PlainId, false);
                numLock.Value = OPEN;
            });
        }
    }

    private void OnPerWeaponClick(Setting setting)
    {
        if (!setting.GetSaveLockValue(PlainId, chooseID))
        {
            onClickLockButton.Publish(this);
            return;
        }
        if (typeButton != 0) return;

        if (cost < 0)
        {
            Log.Info("cost 4");
            if (!VideosOffered())
            {
                Constant.showTip(LocalizationManager.IsChinese ? PartLockedZh : PartLockedEn);
                return;
            }
            Constant.openVideo(() =>
            {
                Log.Info(UnlockedPartLog);
                UnlockForWeapon(setting);
            });
        }
        else if (setting.COIN.Value < cost)
        {
            Log.Info("cost 6");
            Constant.openVideo(() =>
            {
                Log.Info(VideoCoinsLog);
                setting.COIN.Value += setting.db.coinForAds;
                setting.SaveProgress();
            });
        }
        else
        {
            Log.Info("cost 5");
            if (VAdsPopup.Open(VAdsPopup.MODE_BUY, 0, cost, setting.COIN.Value) == null) return;
            OnYes(() =>
            {
                setting.COIN.Value -= cost;
                UnlockForWeapon(setting);
            });
        }
    }

    /// <summary>Unlocks the entry of weapon <see cref="chooseID"/> (a camouflage for every weapon), counting camouflages for quests.</summary>
    private void UnlockForWeapon(Setting setting)
    {
        setting.OnLockSaveItem(PlainId, false, chooseID);
        if (nameObject == ItemId.CAMO) QuestManager.Report(QuestManager.QuestType.BuySkin, id, 1);
        numLock.Value = OPEN;
    }

    /// <summary>Runs <paramref name="action"/> on the open prompt's Yes; the next prompt cancels it.</summary>
    private static void OnYes(Action action) =>
        VAdsPopup.eventOk.Take(1).Subscribe(action, static (_, a) => a()).AddTo(VAdsPopup.disPopup);

    private static bool VideosOffered() => RewardController.Instance is { isReward: true };
}
