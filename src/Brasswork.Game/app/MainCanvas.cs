/*
 * Keeps the menu's coin label, panels and stored sound choice up to date and passes button presses
 * on to them. A MainCanvas registers itself in MenuService when it wakes, and other code reaches
 * it through Instance. Each MenuAction turns clicks on its own button into one call, on the
 * registered canvas, on Game, or on the GameGuide above the button. Opening or closing a panel
 * also reports a panel number to RewardController when there is one. Hiding the guide is the way
 * into the game scene, through MainLoadingUnit; closing it stays in the menu.
 */
using System.Globalization;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The publisher port's menu furniture: the coin label, the settings panel with the sound switch,
/// the game guide, the free-coins offer and the loading panel that covers the menu's first moment.
/// </summary>
public sealed class MainCanvas : Component
{
    public const string SOUND_KEY = "Sound";
    public const int FREE_COINS = 150;
    public const float LOADING_PANEL_SECONDS = 1.2f;

    /// <summary>The menu furniture of the running engine; set when it is created.</summary>
    public static MainCanvas? Instance
    {
        // A canvas that is still stored but no longer live reads as null, so callers need only a
        // null check.
        get => GameServices.Of<MenuService>().Canvas is { } c && AppObjects.IsLive(c) ? c : null;
        private set => GameServices.Of<MenuService>().Canvas = value;
    }

    public Text? coinsText;
    public SceneObject? settingPanel;
    public SceneObject? soundON;
    public SceneObject? soundOFF;
    public SceneObject? gameGuide;
    public SceneObject? LoadingPanel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this canvas, so one that has registered since
        // is kept. The service is read directly because Instance hides a canvas that is not live.
        if (GameServices.Of<MenuService>().Canvas == this) GameServices.Of<MenuService>().Canvas = null;
    }

    protected override void Start()
    {
        settingPanel?.SetActive(false);
        ApplySound();
        // Without a Setting there is no balance to follow, so the label is filled once, with 0.
        if (Setting.Instance is { } setting)
            setting.COIN.Subscribe(this, static (_, self) => self.UpdateCoins()).AddTo(this);
        else UpdateCoins();
        // Runs on real time, so a paused game does not keep the panel up; AddTo drops the timer if
        // the canvas is destroyed first.
        Observable.Timer(TimeSpan.FromSeconds(LOADING_PANEL_SECONDS), Engine.Current.RealTime)
            .Subscribe(this, static (_, self) => self.CloseLoadingPanel()).AddTo(this);
    }

    /// <summary>Prints the coin balance in <see cref="coinsText"/>.</summary>
    public void UpdateCoins()
    {
        if (coinsText == null) return;
        int coins = Setting.Instance?.COIN.Value ?? 0;
        coinsText.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void CloseLoadingPanel()
    {
        LoadingPanel?.SetActive(false);
        RewardController.Instance?.ChangeThePanelState(1);
    }

    // ------------------------------------------------------------------ sound

    /// <summary>"Sound" 1 (the default): full volume and the on face; anything else mutes.</summary>
    public void ApplySound()
    {
        // A missing entry counts as 1, so sound is on until the player first switches it off.
        bool on = PrefsUtility.Get(SOUND_KEY, 1) == 1;
        soundON?.SetActive(on);
        soundOFF?.SetActive(!on);
        AudioListener.Volume = on ? 1f : 0f;
    }

    public void OnSoundBtnClick()
    {
        // Only 1 turns into 0; any other stored value turns into 1. ApplySound then reads the
        // entry back, so the preference is the only record of the switch.
        PrefsUtility.Set(SOUND_KEY, PrefsUtility.Get(SOUND_KEY, 1) == 1 ? 0 : 1);
        ApplySound();
    }

    // ------------------------------------------------------------------ settings and guide

    public void OnSettingBtnClick()
    {
        settingPanel?.SetActive(true);
        Constant.openNativeIcon();
        RewardController.Instance?.ChangeThePanelState(2);
    }

    public void OnBackBtnClick()
    {
        settingPanel?.SetActive(false);
        Constant.closeNativeIcon();
        RewardController.Instance?.ChangeThePanelState(1);
    }

    /// <summary>
    /// False as well when there is no RewardController, which leads FreeAddCoins to the tip instead
    /// of a video.
    /// </summary>
    private static bool IsReward => RewardController.Instance?.isReward ?? false;

    public void ShowGameGuide()
    {
        gameGuide?.SetActive(true);
        RewardController.Instance?.ChangeThePanelState(8);
        if (IsReward) Constant.openNativeIcon();
    }

    public void HideGameGuide()
    {
        if (IsReward) Constant.closeNativeIcon();
        gameGuide?.SetActive(false);
        // LoadGame ignores the request while another switch runs or the game scene is already
        // loaded; the guide is hidden by then, and the menu stays.
        if (MainLoadingUnit.Instance is { } unit) unit.LoadGame();
        else Log.Error("HideGameGuide: no MainLoadingUnit to load the game scene");
    }

    /// <summary>Closes the guide without leaving the menu (its close button).</summary>
    public void CloseGameGuide()
    {
        if (IsReward) Constant.closeNativeIcon();
        gameGuide?.SetActive(false);
        RewardController.Instance?.ChangeThePanelState(1);
    }

    // ------------------------------------------------------------------ free coins

    /// <summary>With rewarded videos: 150 coins for a video, stored at once. Without: a tip with the balance.</summary>
    public void FreeAddCoins()
    {
        if (IsReward)
        {
            // The coins are added in the callback, not on the click. Setting is looked up when the
            // callback runs; if there is none, nothing is added or saved.
            Constant.openVideo(() =>
            {
                Log.Info("获得 150 金币");
                if (Setting.Instance is not { } setting) return;
                setting.COIN.Value += FREE_COINS;
                setting.SaveProgress();
                UpdateCoins();
            });
            return;
        }
        int coins = Setting.Instance?.COIN.Value ?? 0;
        var prefix = LocalizationManager.GetInstance.language == LocalizationManager.chinese ? "当前金币：" : "Coins：";
        Constant.showTip(prefix + coins.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Binds a platform button of the menu to one of the operations of <see cref="MainCanvas"/> (or <see cref="Game"/>).</summary>
public sealed class MenuAction : Component
{
    public enum Operation { Settings, SettingsBack, Sound, ShowGuide, HideGuide, FreeCoins, ShowAds, GuideNext, GuidePrevious, CloseGuide }

    public Operation operation;

    protected override void OnEnable()
    {
        var button = SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"MenuAction on \"{Name}\" has no button");
            return;
        }
        // The subscription ends on disable and is made again on enable, so a button shown
        // repeatedly still runs its operation once per click.
        button.OnClickAsObservable().Subscribe(this, static (_, self) => self.Run()).AddToUntilDisable(this);
    }

    private void Run()
    {
        // Comes before the operation, so for the sound switch the click is requested while the old
        // volume still applies.
        VSound.Click();
        var canvas = MainCanvas.Instance;
        switch (operation)
        {
            case Operation.Settings: canvas?.OnSettingBtnClick(); break;
            case Operation.SettingsBack: canvas?.OnBackBtnClick(); break;
            case Operation.Sound: canvas?.OnSoundBtnClick(); break;
            case Operation.ShowGuide: canvas?.ShowGameGuide(); break;
            case Operation.HideGuide: canvas?.HideGameGuide(); break;
            case Operation.FreeCoins: canvas?.FreeAddCoins(); break;
            case Operation.ShowAds: Game.instance?.btnShowAds(); break;
            // The guide is searched for upwards from this button, so the button must sit under the
            // GameGuide; otherwise the press does nothing.
            case Operation.GuideNext: SceneObject.GetComponentInParent<GameGuide>()?.Step(1); break;
            case Operation.GuidePrevious: SceneObject.GetComponentInParent<GameGuide>()?.Step(-1); break;
            case Operation.CloseGuide: canvas?.CloseGameGuide(); break;
        }
        // These three operations do not use the canvas, so its absence is no error for them.
        if (canvas == null && operation is not (Operation.ShowAds or Operation.GuideNext or Operation.GuidePrevious))
            Log.Error($"MenuAction {operation}: no MainCanvas in the loaded scenes");
    }
}

/// <summary>The game guide's steps: one page shown at a time, a counter, and the last page's start button.</summary>
public sealed class GameGuide : Component
{
    public List<SceneObject> steps = [];
    public Text? counter;
    public SceneObject? previousButton, nextButton, startButton;
    /// <summary>
    /// Zero-based page index; Step keeps it within the list, and reopening the guide resets it to
    /// 0.
    /// </summary>
    public int current;

    protected override void OnEnable()
    {
        current = 0;
        Show();
    }

    public void Step(int delta)
    {
        // On the last of five pages, 4 + 1 is clamped back to 4. The inner Max keeps the upper
        // bound at 0 for an empty list, since Math.Clamp throws when the maximum is below the
        // minimum.
        current = Math.Clamp(current + delta, 0, Math.Max(0, steps.Count - 1));
        Show();
    }

    private void Show()
    {
        for (int i = 0; i < steps.Count; i++) steps[i]?.SetActive(i == current);
        // With three pages this is true at index 2, where the start button replaces the next
        // button. An empty list also counts as last, so the start button still shows.
        bool last = current >= steps.Count - 1;
        previousButton?.SetActive(current > 0);
        nextButton?.SetActive(!last);
        startButton?.SetActive(last);
        if (counter != null)
        {
            var format = InterfaceTexts.Get("guide_step_count", "Step {0} of {1}");
            counter.Value = string.Format(CultureInfo.InvariantCulture, format, current + 1, steps.Count);
        }
    }
}
