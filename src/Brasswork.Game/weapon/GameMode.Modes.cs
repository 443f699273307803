using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Controls;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Weapons;

// The two modes of the game scene (the shop view and a range), its panels, the blink that covers a change
// of mode, the back key and the coins for a video.
public sealed partial class GameMode
{
    public const string PANEL_MAIN_SHOP = "main_shop";
    public const string PANEL_WEAPONS = "weapons";
    public const string PANEL_PARTS = "parts";
    public const string PANEL_CAMO = "camo";
    public const string PANEL_RANGE_SELECT = "range_select";
    public const string DECAL_TAG = "decal";
    public const string AMBIENCE = "fon";
    public const string LOG_SCENE = "ManyScene";
    public const string LOG_BUTTON = "111";
    public const string VIDEO_COINS_LOG = "获得 150 金币";
    public const string TIP_COINS_ZH = "当前金币：";
    public const string TIP_COINS_EN = "The current coins：";
    public const float OVERLAY_FADE = 0.5f;
    public const float BLINK_FADE = 0.2f;
    public const float BLINK_HOLD = 0.1f;
    public const int FRAME_RATE = 60;

    /// <summary>The panels this controller shows and hides.</summary>
    public static readonly string[] Panels = [PANEL_MAIN_SHOP, PANEL_WEAPONS, PANEL_PARTS, PANEL_CAMO, PANEL_RANGE_SELECT];

    /// <summary>The named buttons whose clicks this controller (with firing and part editing) reacts to.</summary>
    public static readonly string[] ModeButtons =
    [
        "back_gamemode", "show_main", "hide_main", "show_weapons", "hide_weapons", "show_edit", "hide_edit",
        "show_camo", "hide_camo", "reload_edit", "reload_fire", "laser_edit", "light_edit", "laser_fire",
        "light_fire", "mode_fire", "mode_edit", "shot", "ads_game",
    ];

    /// <summary>The value texts the scene must provide.</summary>
    public static readonly string[] ModeTexts = ["ammo_fire", "ammo_edit", "coin"];

    /// <summary>The view pad of the edit mode.</summary>
    public TouchPad? touchPad;
    /// <summary>The aiming pad of the fire mode.</summary>
    public TouchPadWeapon? touchPadWeapon;
    /// <summary>The selection marks of the weapon list, by weapon number.</summary>
    public List<SceneObject> weaponSelectedList = [];
    /// <summary>[0] the edit-mode controls, [1] the fire-mode controls.</summary>
    public CanvasGroup?[] modeGroups = new CanvasGroup?[2];
    /// <summary>The "mode_fire" button that opens the range list; shown only in the edit mode.</summary>
    public SceneObject? btnToRangeSelect;
    /// <summary>Element 0 is where the weapon holder stands in the edit mode.</summary>
    public List<Transform> startPositionTransList = [];
    /// <summary>The full-screen flash that covers a change of mode; hidden when idle.</summary>
    public Image? blinkerImage;

    /// <summary>A shop panel is open over the edit view: presses on the view pad do not pull the trigger.</summary>
    public readonly ObservableValue<bool> isEditPart = new(true);
    /// <summary>What the back button and the back key do.</summary>
    [NonSerialized] public Action? BackAction;

    /// <summary>The range list is open (its back closes it).</summary>
    public bool IsRangeListOpen => _rangeListOpen;
    /// <summary>A blink is covering a change of mode.</summary>
    public bool IsBlinking => _blink.IsActive;

    [NonSerialized] private bool _rangeListOpen;
    [NonSerialized] private TweenHandle _blink;
    [NonSerialized] private readonly TweenHandle[] _groupFades = new TweenHandle[2];
    [NonSerialized] private Action? _loadMain, _closeRangeList;
    [NonSerialized] private SubscriptionBag _lifetime = new();
    [NonSerialized] private bool _lifetimeSubscribed;
    [NonSerialized] private VTextValue? _coinText;
    [NonSerialized] private bool _coinLooked;
    [NonSerialized] private readonly HashSet<string> _reportedMissing = [];

    // ------------------------------------------------------------------ enable

    private void EnableModes()
    {
        _loadMain ??= LoadMain;
        _closeRangeList ??= CloseRangeList;
        BackAction = _loadMain;
        _rangeListOpen = false;
        Log.Info(LOG_SCENE);
        ReportMissingNames();
    }

    private void SubscribeModeButtons()
    {
        VButton.onClick.Subscribe(this, static (b, self) => self.OnModeClick(b.nameObject)).AddTo(dis);
        foreach (var panel in Panels) VUIAnimator.SetDefault(panel);
        if (!_lifetimeSubscribed)
        {
            // These outlive a disable: the lock clicks, the coin counter and the video button.
            _lifetimeSubscribed = true;
            _lifetime = new SubscriptionBag();
            VButtonLock.onClickLockButton.Subscribe(this, static (b, self) =>
            {
                if (b.nameObject == ItemId.WEAPON) self.ChooseWeapon(b.id);
                else if (b.nameObject == ItemId.RANGE) self.EnterRange(b.id);
            }).AddTo(_lifetime);
            VButton.onClick.Subscribe(this, static (b, self) =>
            {
                if (b.nameObject == "ads_game") self.CoinsForVideo();
            }).AddTo(_lifetime);
            if (Setting.Instance is { } setting)
                setting.COIN.Subscribe(this, static (coins, self) => self.ShowCoins(coins)).AddTo(_lifetime);
            else Log.Warning("GameMode: no Setting in the scenes; the coin counter stays empty");
        }
    }

    private void SubscribeModeValues()
    {
        TouchPad.onDownPointer.Subscribe(this, static (_, self) => { if (!self.isEditPart.Value) self.isTrigger.Value = true; }).AddTo(dis);
        TouchPad.onUpPointer.Subscribe(this, static (_, self) => { if (!self.isEditPart.Value) self.isTrigger.Value = false; }).AddTo(dis);

        // Each control group may carry its own "shot" button: every one of them pulls the trigger.
        foreach (var button in Brasswork.Engine.Engine.Current.Scenes.FindAll<VButton>(includeInactive: true))
        {
            if (button.IsDestroyed || button.nameObject != "shot" || button.image is not { } shot) continue;
            shot.OnPointerDownAsObservable().Subscribe(this, static (_, self) =>
            {
                self.isTrigger.Value = true;
                self.triggerPush.Value = 1f;
                Constant.wuchu();
            }).AddTo(dis);
            shot.OnPointerUpAsObservable().DelayFrame(1)
                .Subscribe(this, static (_, self) => self.isTrigger.Value = false).AddTo(dis);
        }

        isEditPart.Subscribe(this, static (on, self) =>
        {
            if (self.touchPad == null) return;
            self.touchPad.isOffset = on;
            self.touchPad.GoStart(on, 0.5f);
        }).AddTo(dis);
        isEditMode.Changes().Subscribe(this, static (edit, self) => self.ChangeMode(edit)).AddTo(dis);
    }

    private void FinishEnable()
    {
        if (modeGroups.Length > 1 && modeGroups[1] is { } fire)
        {
            _groupFades[1].Kill();
            SetTouchable(fire, false);
            fire.Alpha = 0f;
        }
        if (touchPadWeapon != null) SetPadActive(touchPadWeapon, false);
        if (touchPad != null)
        {
            touchPad.SetZoom(touchPad.defaultZoom, false);
            touchPad.Orbit(0f, 0f);
        }

        isTrigger.Value = false;
        isEditPart.Value = true;
        ShopOverlay(true);

        VSound.Play(AMBIENCE, isLoop: true);
        Application.TargetFrameRate = FRAME_RATE;

        VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
        VUIAnimator.SetState(PANEL_WEAPONS, 1);
        ShowWeaponPad();
        if (IsReward) PanelState(3);
    }

    private void DisableModes()
    {
        // A blink cut short would leave the flash over the screen.
        _blink.Kill();
        if (blinkerImage != null && !blinkerImage.IsDestroyed) blinkerImage.SceneObject.SetActive(false);
        _groupFades[0].Kill();
        _groupFades[1].Kill();
    }

    protected override void Start()
    {
        // Every coin display shows the balance from the first frame.
        if (Setting.Instance is { } setting) setting.COIN.ForceSet(setting.COIN.Value);
    }

    protected override void Update()
    {
        if (Input.BackReleased) BackAction?.Invoke();
    }

    private void DestroyModes() => _lifetime.Dispose();

    // ------------------------------------------------------------------ clicks

    private void OnModeClick(string name)
    {
        switch (name)
        {
            case "back_gamemode":
                if (BackAction == null) return;
                BackAction();
                if (GameCanvas.Instance is { } canvas)
                {
                    canvas.gunLocks.Clear();
                    canvas.rangeLocks.Clear();
                }
                Log.Info(LOG_BUTTON);
                break;
            case "show_main": OpenMenu(); break;
            case "hide_main": CloseMenu(); break;
            case "show_weapons": OpenWeaponList(); break;
            case "hide_weapons": CloseWeaponList(); break;
            case "show_edit":
                VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
                VUIAnimator.SetState(PANEL_PARTS, 1);
                ShowPartPad();
                break;
            case "hide_edit":
                VUIAnimator.SetState(PANEL_MAIN_SHOP, 1);
                VUIAnimator.SetState(PANEL_PARTS, 0);
                break;
            case "show_camo":
                VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
                VUIAnimator.SetState(PANEL_CAMO, 1);
                ShowCamoPad();
                break;
            case "hide_camo":
                VUIAnimator.SetState(PANEL_MAIN_SHOP, 1);
                VUIAnimator.SetState(PANEL_CAMO, 0);
                break;
            case "mode_fire": OpenRangeList(); break;
            case "mode_edit": BackToShop(); break;
        }
    }

    // ------------------------------------------------------------------ transitions

    /// <summary>"show_main": the shop menu over the edit view, or the weapon list over a range.</summary>
    public void OpenMenu()
    {
        if (isEditMode.Value)
        {
            VUIAnimator.SetState(PANEL_MAIN_SHOP, 1);
            isTrigger.Value = false;
            isEditPart.Value = true;
        }
        else
        {
            VUIAnimator.SetState(PANEL_WEAPONS, 1);
            ShowWeaponPad();
            isTrigger.Value = false;
            if (!IsAiming && touchPadWeapon != null) touchPadWeapon.IsShopOffset = true;
        }
        ShopOverlay(true);
        Constant.wuchu();
    }

    /// <summary>"hide_main": back to the free view, or back to the range.</summary>
    public void CloseMenu()
    {
        VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
        if (isEditMode.Value) isEditPart.Value = false;
        else if (!IsAiming && touchPadWeapon != null) touchPadWeapon.IsShopOffset = false;
        ShopOverlay(false);
    }

    /// <summary>"show_weapons": the weapon list with the chosen weapon marked.</summary>
    public void OpenWeaponList()
    {
        VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
        VUIAnimator.SetState(PANEL_WEAPONS, 1);
        ShowWeaponPad();
        if (IsReward) PanelState(3);
        Log.Info(LOG_BUTTON);
    }

    /// <summary>"hide_weapons": to the shop menu, or back to the range.</summary>
    public void CloseWeaponList()
    {
        GameCanvas.Instance?.gunLocks.Clear();
        VUIAnimator.SetState(PANEL_WEAPONS, 0);
        if (isEditMode.Value) VUIAnimator.SetState(PANEL_MAIN_SHOP, 1);
        else
        {
            if (!IsAiming && touchPadWeapon != null) touchPadWeapon.IsShopOffset = false;
            ShopOverlay(false);
        }
        if (IsReward) ChooseRewards();
    }

    /// <summary>A "choose" lock click: weapon <paramref name="number"/> is set up at once, in the hands in the fire mode.</summary>
    public void ChooseWeapon(int number)
    {
        var gb = Setting.Instance?.gb;
        if (gb == null)
        {
            Log.Error($"GameMode: no progress to choose weapon {number} in; the weapon stays");
            return;
        }
        if (number < 0 || number >= weaponList.Count || weaponList[number] == null)
        {
            Log.Error($"GameMode: there is no weapon {number} to choose ({weaponList.Count} weapons); the weapon stays");
            return;
        }
        gb.choose = number;
        if (isEditMode.Value) touchPad?.AlignWeaponFov();
        SetStart();
        VSound.Play("choose");
        ShowWeaponPad();
    }

    /// <summary>"mode_fire": the range list over the shop; the back key closes it.</summary>
    public void OpenRangeList()
    {
        if (!isEditMode.Value || IsBlinking) return;
        ShopOverlay(false);
        VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
        VUIAnimator.SetState(PANEL_WEAPONS, 0);
        VUIAnimator.SetState(PANEL_PARTS, 0);
        VUIAnimator.SetState(PANEL_CAMO, 0);
        isEditPart.Value = false;
        isTrigger.Value = false;
        if (modeGroups.Length > 0 && modeGroups[0] is { } edit)
        {
            // Hidden under the list, so its buttons take no touches either.
            SetTouchable(edit, false);
            Fade(0, 0f, OVERLAY_FADE);
        }
        btnToRangeSelect?.SetActive(false);
        VUIAnimator.SetState(PANEL_RANGE_SELECT, 1);
        _rangeListOpen = true;
        BackAction = _closeRangeList;
        PanelState(4);
    }

    /// <summary>The back of the range list: the free view again.</summary>
    public void CloseRangeList()
    {
        _rangeListOpen = false;
        btnToRangeSelect?.SetActive(true);
        if (modeGroups.Length > 0 && modeGroups[0] is { } edit)
        {
            SetTouchable(edit, isEditMode.Value);
            Fade(0, 1f, OVERLAY_FADE);
        }
        VUIAnimator.SetState(PANEL_RANGE_SELECT, 0);
        BackAction = _loadMain;
    }

    /// <summary>A "range" lock click in the range list: a blink, and range <paramref name="idRange"/> is played.</summary>
    public void EnterRange(int idRange)
    {
        if (!_rangeListOpen || !isEditMode.Value || IsBlinking) return;
        _rangeListOpen = false;
        VUIAnimator.SetState(PANEL_RANGE_SELECT, 0);
        BackAction = _loadMain;
        Blink(() =>
        {
            isEditMode.Value = false;
            if (touchPadWeapon != null) touchPadWeapon.triggerInstantAim = true;
            SetStart();
            ResetTarget();
            ammo.ForceSet(ammo.Value);
            if (GameScenesController.Instance is { } scenes) scenes.WaitActivateLocationCallback(idRange);
            else Log.Error($"GameMode: no GameScenesController; range {idRange} cannot be shown");
            Log.Info(PANEL_RANGE_SELECT);
            PanelState(5);
            GameTimer.isStartTimer = true;
            if (IsReward) ChooseRewards();
        }, () =>
        {
            SetStart();
            HideBlinker();
        });
    }

    /// <summary>"mode_edit": a blink, and the shop menu over the shop.</summary>
    public void BackToShop()
    {
        if (isEditMode.Value || IsBlinking) return;
        Log.Info(LOG_BUTTON);
        HideShopPanels();
        isTrigger.Value = false;
        Blink(() =>
        {
            ReturnToShop();
            VUIAnimator.SetState(PANEL_MAIN_SHOP, 1);
            isEditPart.Value = true;
            ShopOverlay(true);
            ammoFake.ForceSet(ammoFake.Value);
            Log.Info("mode_edit");
            PanelState(3);
            GameTimer.isStartTimer = false;
        }, HideBlinker);
    }

    /// <summary>Returns from a range to the edit mode and opens the weapon list.</summary>
    public void OnBackEdit()
    {
        // The reward confirm may come while another blink runs: that one ends first.
        if (_blink.IsActive) _blink.Complete();
        HideShopPanels();
        isTrigger.Value = false;
        Blink(() =>
        {
            ReturnToShop();
            isEditPart.Value = true;
            ShopOverlay(true);
            ammoFake.ForceSet(ammoFake.Value);
            Log.Info("mode_edit");
            GameTimer.isStartTimer = false;
            VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
            VUIAnimator.SetState(PANEL_WEAPONS, 1);
            ShowWeaponPad();
            if (IsReward) PanelState(3);
        }, HideBlinker);
    }

    private void ReturnToShop()
    {
        isEditMode.Value = true;
        if (GameScenesController.Instance is { } scenes) scenes.ActivateShop();
        else Log.Error("GameMode: no GameScenesController; the shop cannot be shown");
        SetStart();
    }

    private static void HideShopPanels()
    {
        VUIAnimator.SetState(PANEL_MAIN_SHOP, 0);
        VUIAnimator.SetState(PANEL_WEAPONS, 0);
        VUIAnimator.SetState(PANEL_PARTS, 0);
        VUIAnimator.SetState(PANEL_CAMO, 0);
    }

    private void LoadMain()
    {
        if (MainLoadingUnit.Instance is { } loading) loading.LoadMain();
        else Log.Error("GameMode: no MainLoadingUnit; the main menu cannot be loaded");
    }

    // ------------------------------------------------------------------ modes, overlay, blink

    /// <summary>
    /// On: both control groups stop taking touches and fade out. Off: the group of the current mode takes
    /// touches and fades in, the other fades out.
    /// </summary>
    public void ShopOverlay(bool flag)
    {
        bool edit = isEditMode.Value;
        for (int i = 0; i < 2; i++)
        {
            var group = i < modeGroups.Length ? modeGroups[i] : null;
            if (group == null) continue;
            bool mine = i == 0 ? edit : !edit;
            SetTouchable(group, !flag && mine);
            Fade(i, !flag && mine ? 1f : 0f, OVERLAY_FADE);
        }
    }

    /// <summary>Moves the weapon holder, the pads and the controls to the mode <paramref name="edit"/>.</summary>
    public void ChangeMode(bool edit)
    {
        if (mainWeaponTrans != null)
        {
            if (edit)
            {
                if (touchPadWeapon != null)
                {
                    touchPadWeapon.triggerInstantAim = true;
                    touchPadWeapon.isAim.ForceSet(false);
                }
                if (startPositionTransList.Count > 0 && startPositionTransList[0] != null)
                    mainWeaponTrans.Position = startPositionTransList[0].Position;
                else ReportMissing("startPositionTransList[0]", "the weapon holder stays where it is in the shop");
            }
            else if (currentWeapon != null) mainWeaponTrans.Position = currentWeapon.fireModeCamPositon;
            mainWeaponTrans.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        else if (edit && touchPadWeapon != null)
        {
            touchPadWeapon.triggerInstantAim = true;
            touchPadWeapon.isAim.ForceSet(false);
        }

        if (touchPadWeapon != null) SetPadActive(touchPadWeapon, !edit);
        if (touchPad != null) SetPadActive(touchPad, edit);

        for (int i = 0; i < 2; i++)
        {
            var group = i < modeGroups.Length ? modeGroups[i] : null;
            if (group == null) continue;
            bool mine = i == 0 ? edit : !edit;
            _groupFades[i].Kill();
            SetTouchable(group, mine);
            group.Alpha = mine ? 1f : 0f;
        }
        btnToRangeSelect?.SetActive(edit);
    }

    /// <summary>
    /// Covers a change of mode: the flash fades in, <paramref name="middle"/> runs, it holds, fades out,
    /// and <paramref name="end"/> runs. Without a flash image the steps keep the same times.
    /// </summary>
    public void Blink(Action middle, Action end)
    {
        if (_blink.IsActive) _blink.Complete();
        var seq = Tweens.Sequence();
        var image = blinkerImage != null && !blinkerImage.IsDestroyed ? blinkerImage : null;
        if (image != null)
        {
            image.SceneObject.SetActive(true);
            image.Color = image.Color.WithAlpha(0f);
            seq.Append(image.FadeTo(1f, BLINK_FADE));
        }
        else
        {
            ReportMissing("blinkerImage", "a change of mode is not covered by a flash");
            seq.AppendInterval(BLINK_FADE);
        }
        seq.AppendCallback(middle).AppendInterval(BLINK_HOLD);
        if (image != null) seq.Append(image.FadeTo(0f, BLINK_FADE));
        else seq.AppendInterval(BLINK_FADE);
        seq.AppendCallback(end).SetLink(SceneObject);
        _blink = seq;
    }

    private void HideBlinker()
    {
        if (blinkerImage != null && !blinkerImage.IsDestroyed) blinkerImage.SceneObject.SetActive(false);
    }

    private void Fade(int group, float alpha, float time)
    {
        var g = group < modeGroups.Length ? modeGroups[group] : null;
        _groupFades[group].Kill();
        if (g == null) return;
        _groupFades[group] = g.FadeTo(alpha, time);
    }

    private static void SetTouchable(CanvasGroup group, bool on)
    {
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    // A pad on the controller's own object (or above it) is switched as a component, so the controller stays on.
    private void SetPadActive(Component pad, bool on)
    {
        if (pad.IsDestroyed) return;
        for (var o = SceneObject; o != null; o = o.Parent)
            if (o == pad.SceneObject)
            {
                pad.Enabled = on;
                return;
            }
        pad.SceneObject.SetActive(on);
    }

    // ------------------------------------------------------------------ panels, targets, coins

    /// <summary>Shows the selection mark of the chosen weapon only.</summary>
    public void ShowWeaponPad()
    {
        int number = WeaponNumber;
        for (int i = 0; i < weaponSelectedList.Count; i++)
        {
            var mark = weaponSelectedList[i];
            if (mark == null || mark.IsDestroyed) continue;
            mark.SetActive(i == number);
        }
    }

    /// <summary>Removes every bullet hole (objects tagged "decal").</summary>
    public void ResetTarget()
    {
        var scenes = Brasswork.Engine.Engine.Current.Scenes;
        var holes = new List<SceneObject>();
        foreach (var scene in scenes.LoadedScenes) CollectDecals(scene, holes);
        CollectDecals(scenes.Kept, holes);
        foreach (var hole in holes) SceneObject.Destroy(hole);
    }

    private void CollectDecals(Scene scene, List<SceneObject> into)
    {
        foreach (var root in scene.RootObjects) CollectDecals(root, into);
    }

    // Hidden objects are left alone: the aiming pad's hole templates carry the tag too.
    private void CollectDecals(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        if (o.CompareTag(DECAL_TAG) && !IsDecalTemplate(o))
        {
            into.Add(o);
            return;
        }
        foreach (var child in o.Transform.Children) CollectDecals(child.SceneObject, into);
    }

    private bool IsDecalTemplate(SceneObject o)
    {
        if (touchPadWeapon == null) return false;
        foreach (var t in touchPadWeapon.decalShotTemplateM)
            if (t == o) return true;
        return false;
    }

    /// <summary>"ads_game": coins for a rewarded video, or a tip with the balance when the host offers none.</summary>
    public void CoinsForVideo()
    {
        Log.Info("ads_game");
        VSound.Play("click");
        var setting = Setting.Instance;
        if (IsReward)
        {
            Constant.openVideo(() =>
            {
                Log.Info(VIDEO_COINS_LOG);
                var s = Setting.Instance;
                if (s == null)
                {
                    Log.Error("GameMode: no Setting to pay the video's coins into");
                    return;
                }
                s.COIN.Value += s.db.coinForAds;
                s.SaveProgress();
            });
            return;
        }
        int coins = setting?.COIN.Value ?? 0;
        Constant.showTip((LocalizationManager.GetInstance.language == "zh" ? TIP_COINS_ZH : TIP_COINS_EN) + coins);
    }

    private void ShowCoins(int coins)
    {
        if (_coinText is { IsDestroyed: true }) { _coinText = null; _coinLooked = false; }
        if (!_coinLooked)
        {
            _coinLooked = true;
            // A missing counter is reported once at enable.
            if (HasText("coin")) _coinText = VTextValue.FindText("coin");
        }
        if (_coinText != null) _coinText.value.Value = coins;
    }

    private static bool IsReward => RewardController.Instance is { isReward: true };

    private static void PanelState(int state)
    {
        if (RewardController.Instance is { } rewards) rewards.ChangeThePanelState(state);
        else Constant.changeState(state);
    }

    private static void ChooseRewards() => GameRewards.Instance?.SetRewardInit();

    private bool IsAiming => touchPadWeapon != null && touchPadWeapon.isAim.Value;

    partial void PrepareFireModeView()
    {
        var pad = touchPadWeapon;
        if (pad == null)
        {
            ReportMissing("touchPadWeapon", "the fire mode has no aiming");
            return;
        }
        // The hands take the weapon where the holder stands, so the holder is at this weapon's hold first
        // (another weapon chosen in a range has its own).
        if (!pad.isAim.Value && mainWeaponTrans != null && currentWeapon != null)
            mainWeaponTrans.Position = currentWeapon.fireModeCamPositon
                + (pad.IsShopOffset ? new System.Numerics.Vector3(0f, TouchPadWeapon.SHOP_LIFT, 0f) : System.Numerics.Vector3.Zero);
        pad.isAim.ForceSet(pad.isAim.Value);
        if (pad.isAim.Value) pad.FinalizeAim();
    }

    // ------------------------------------------------------------------ missing names

    private void ReportMissingNames()
    {
        var animators = VUIAnimator.All();
        foreach (var panel in Panels)
            if (!animators.Exists(a => a.nameAnimator == panel && !a.IsDestroyed))
                ReportMissing($"panel \"{panel}\"", "it is never shown");

        var buttons = Brasswork.Engine.Engine.Current.Scenes.FindAll<VButton>(includeInactive: true);
        foreach (var name in ModeButtons)
            if (!buttons.Exists(b => b.nameObject == name && !b.IsDestroyed))
                ReportMissing($"button \"{name}\"", "what it does cannot be reached");

        var texts = Brasswork.Engine.Engine.Current.Scenes.FindAll<VTextValue>(includeInactive: true);
        foreach (var name in ModeTexts)
            if (!texts.Exists(t => t.nameText == name && !t.IsDestroyed))
                ReportMissing($"text \"{name}\"", "its value is not shown");

        if (touchPad == null) ReportMissing("touchPad", "the shop view cannot be turned");
        if (modeGroups.Length < 2 || modeGroups[0] == null) ReportMissing("modeGroups[0]", "the edit controls never hide");
        if (modeGroups.Length < 2 || modeGroups[1] == null) ReportMissing("modeGroups[1]", "the fire controls never hide");
    }

    private static bool HasText(string name) =>
        Brasswork.Engine.Engine.Current.Scenes.FindAll<VTextValue>(includeInactive: true).Exists(t => t.nameText == name && !t.IsDestroyed);

    private void ReportMissing(string what, string consequence)
    {
        if (_reportedMissing.Add(what)) Log.Error($"GameMode: the game scene has no {what}; {consequence}");
    }
}
