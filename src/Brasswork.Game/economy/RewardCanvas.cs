using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Economy;

/// <summary>
/// One of the two reward canvases under the reward controller (portrait and landscape): the
/// backdrop "RewardPanel" and the named panels, shown one at a time, and what their buttons do.
/// The pop-in of a panel runs on real time, so it plays while the game is paused.
/// </summary>
public class RewardCanvas : Component
{
    public const string MissingPanelError = "未找到指定对象，请添加后再试";
    public const string MissingInitError = "未找到指定对象，无法初始化";
    public const string FreeReloadLog = "Free reload after the video";
    public const string BackdropName = "RewardPanel";
    public const string TimedPanelName = "TimePopup";

    public const string RewardLog = "领取奖励";
    public const string DoubleRewardLog = "领取双倍奖励";
    public const string CoinsLog = "获得 150 金币";
    public const string DoubleCoinsLog = "获得 300 金币";
    public const string WeaponLog = "解锁新枪械";
    public const string RangeLog = "解锁新的射击场";
    public const string TimedLog = "继续训练，双倍金币";

    public const int COINS = 150;
    public const int DOUBLE_COINS = 300;
    public const int TIMED_COINS = 400;
    public const int CONTINUE_COINS = 200;

    // The pop-in: grow past full size, then settle back, one step a frame at most.
    public const float ShowStepSeconds = 0.01f;
    public const float GrowStep = 0.075f;
    public const float SettleStep = 0.05f;
    public const float Overshoot = 1.2f;

    /// <summary>The panels, found by object name; each carries a <see cref="RewardPanel"/>.</summary>
    public SceneObject[]? rewardPanels;
    /// <summary>The backdrop shown behind any panel: the child "RewardPanel".</summary>
    public SceneObject? rewardPanel;

    private enum ShowStage { Idle, Growing, Settling }

    [NonSerialized] private bool _initialised;
    [NonSerialized] private ShowStage _stage;
    [NonSerialized] private Transform? _showing;
    [NonSerialized] private float _clock;

    protected override void Start() => Initialise();

    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        rewardPanel = Transform.Find(BackdropName)?.SceneObject;
        if (rewardPanel == null) Log.Error(MissingInitError + " " + Name + "/" + BackdropName);
        else rewardPanel.SetActive(false);
        if (rewardPanels == null)
        {
            // A canvas made without a list: its other children are its panels.
            var found = new List<SceneObject>();
            foreach (var child in Transform.Children)
                if (child.SceneObject != rewardPanel) found.Add(child.SceneObject);
            if (found.Count > 0)
            {
                Log.Warning($"Reward canvas {Name} has no panel list; its {found.Count} children are used");
                rewardPanels = [.. found];
            }
        }
        if (rewardPanels == null)
        {
            Log.Error(MissingInitError + " " + Name);
            return;
        }
        foreach (var p in rewardPanels) p?.SetActive(false);
    }

    /// <summary>Shows the panel named <paramref name="rewardPanel"/> over the backdrop and hides every other one; logs an error when there is none.</summary>
    public virtual void ShowThisRewardPanel(string rewardPanel)
    {
        Initialise();
        if (rewardPanels == null)
        {
            Log.Error(MissingPanelError);
            return;
        }
        SceneObject? shown = null;
        foreach (var p in rewardPanels)
        {
            if (p == null) continue;
            if (shown == null && p.Name == rewardPanel) shown = p;
            else p.SetActive(false);
        }
        if (shown == null)
        {
            Log.Error(MissingPanelError + " " + (rewardPanel ?? "(no name)"));
            return;
        }
        Show(shown.Transform);
    }

    private void Show(Transform panel)
    {
        this.rewardPanel?.SetActive(true);
        // The panel above the backdrop, whatever order the scene made them in.
        panel.SetAsLastSibling();
        _stage = ShowStage.Idle;
        _showing = null;
        if (!(RewardController.Instance?.isShowAni ?? true))
        {
            panel.SceneObject.SetActive(true);
            return;
        }
        panel.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        panel.SceneObject.SetActive(true);
        _showing = panel;
        _clock = 0f;
        _stage = ShowStage.Growing;
    }

    protected override void Update()
    {
        if (_stage == ShowStage.Idle || _showing == null) return;
        if (!_showing.SceneObject.ActiveSelf)
        {
            _stage = ShowStage.Idle;
            return;
        }
        _clock += Time.UnscaledDeltaTime;
        if (_clock < ShowStepSeconds) return;
        _clock = 0f;
        var s = _showing.LocalScale;
        if (_stage == ShowStage.Growing)
        {
            if (s.X < Overshoot) { _showing.LocalScale = new Vector3(s.X + GrowStep, s.Y + GrowStep, s.Z); return; }
            _stage = ShowStage.Settling;
        }
        if (s.X > 1f) _showing.LocalScale = new Vector3(s.X - SettleStep, s.Y - SettleStep, s.Z);
        else _stage = ShowStage.Idle;
    }

    /// <summary>Whether a panel is still popping in.</summary>
    public bool IsAnimating => _stage != ShowStage.Idle;

    /// <summary>A panel of the list by name, else a child or descendant of that name.</summary>
    public Transform? FindPanel(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (rewardPanels != null)
            foreach (var p in rewardPanels)
                if (p != null && p.Name == name) return p.Transform;
        return Transform.Find(name) ?? Transform.FindDeep(name);
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>Hides the panel and the backdrop, closes the host's icon advert, tells the host the panel's state if it should, and restarts the range timer after the timed panel.</summary>
    public void OnCloseBtnClick(RewardPanel panel)
    {
        if (panel == null) { Log.Warning("Reward canvas: a close click came with no panel"); return; }
        panel.SceneObject.SetActive(false);
        rewardPanel?.SetActive(false);
        Constant.closeNativeIcon();
        if (panel.isChangeState) Constant.changeState(panel.panelState);
        if (panel.Name == TimedPanelName) GameTimer.isStartTimer = true;
    }

    /// <summary>Closes, then plays a rewarded video; when it pays, grants the panel's reward.</summary>
    public void OnGetRewardBtnClick(RewardPanel panel)
    {
        if (panel == null) { Log.Warning("Reward canvas: a reward click came with no panel"); return; }
        OnCloseBtnClick(panel);
        int state = panel.panelState;
        Constant.openVideo(() =>
        {
            Log.Info(RewardLog);
            Grant(state);
        });
    }

    /// <summary>Closes, then plays a rewarded video; only the daily panel pays double.</summary>
    public void OnDoubleRewardBtnClick(RewardPanel panel)
    {
        if (panel == null) { Log.Warning("Reward canvas: a double-reward click came with no panel"); return; }
        OnCloseBtnClick(panel);
        int state = panel.panelState;
        Constant.openVideo(() =>
        {
            Log.Info(DoubleRewardLog);
            if (state != 1) return;
            Log.Info(DoubleCoinsLog);
            AddCoins(DOUBLE_COINS, refreshMenu: true);
        });
    }

    /// <summary>Hides the panel and the backdrop, closes the icon advert and goes from the range back to the shop.</summary>
    public void OnConfirmBtnClick(RewardPanel panel)
    {
        if (panel == null) { Log.Warning("Reward canvas: a confirm click came with no panel"); return; }
        panel.SceneObject.SetActive(false);
        rewardPanel?.SetActive(false);
        Constant.closeNativeIcon();
        var mode = GameMode.Instance;
        if (mode == null) Log.Warning("Reward canvas: no game scene to return to the shop from");
        else mode.OnBackEdit();
    }

    /// <summary>Pays the coins for carrying on without a video, then closes.</summary>
    public void OnContinueBtnClick(RewardPanel panel)
    {
        if (panel == null) { Log.Warning("Reward canvas: a continue click came with no panel"); return; }
        AddCoins(CONTINUE_COINS, refreshMenu: false);
        OnCloseBtnClick(panel);
    }

    /// <summary>The reward of a panel whose video has paid, by its state.</summary>
    private static void Grant(int state)
    {
        switch (state)
        {
            case 1:
                Log.Info(CoinsLog);
                AddCoins(COINS, refreshMenu: true);
                break;
            case 3:
                Log.Info(WeaponLog);
                UnlockLast(GameCanvas.Instance?.gunLocks, "weapon");
                break;
            case 4:
                Log.Info(RangeLog);
                UnlockLast(GameCanvas.Instance?.rangeLocks, "range");
                break;
            case 5:
                // The panel offers a free reload for the video: it pays no coins, it reloads.
                if (GameMode.Instance?.FreeReload() == true) Log.Info(FreeReloadLog);
                else Log.Warning("Reward canvas: the free reload found no weapon to reload; nothing is granted");
                break;
            case 7:
                Log.Info(TimedLog);
                AddCoins(TIMED_COINS, refreshMenu: false);
                break;
        }
    }

    private static void UnlockLast(List<VButtonLock>? locks, string what)
    {
        if (locks == null || locks.Count == 0)
        {
            Log.Warning($"Reward canvas: no locked {what} is on show to unlock; nothing is unlocked");
            return;
        }
        var last = locks[^1];
        locks.RemoveAt(locks.Count - 1);
        last.FreeUnlockObj();
    }

    private static void AddCoins(int amount, bool refreshMenu)
    {
        var setting = Setting.Instance;
        if (setting == null)
        {
            Log.Warning($"Reward canvas: no progress to add {amount} coins to");
            return;
        }
        setting.COIN.Value += amount;
        setting.SaveProgress();
        if (refreshMenu) MainCanvas.Instance?.UpdateCoins();
    }
}
