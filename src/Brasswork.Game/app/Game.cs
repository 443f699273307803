/*
 * Drives the menu from three inputs: the shared button streams, the back key polled each frame,
 * and a hidden hold gesture on one image. Button names lead to Change, which resolves two indexes
 * of screenGroups and hands the groups to changeScreen; After then finishes a switch once its time
 * has passed. Choosing a weapon stores the choice in Setting before a short timer asks
 * MainLoadingUnit to load the game. The running menu is held in the engine's MenuService, so Awake
 * must have run before instance returns it.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The menu's screens: the start screen, the weapon choice and a third screen, switched at once,
/// by a cross-fade or by a horizontal slide. Answers the named buttons of the click stream and the
/// back key, and sends the player into the game scene once a weapon is chosen.
/// </summary>
public sealed class Game : Component
{
    /// <summary>
    /// Shared by the tweens and by After, whose callback hides the old screen and unlocks input;
    /// with different times a screen could vanish mid-move or stay locked after arriving.
    /// </summary>
    public const float SWITCH_TIME = 0.3f;
    public const float CHEAT_HOLD_SECONDS = 5f;
    public const float LOAD_DELAY = 0.1f;
    public const string CHEAT_BUTTON_NAME = "cheatBtn";
    public const string MARKET_SEARCH = "market://search?q=pub:";

    /// <summary>The menu of the running engine; set when it is created.</summary>
    public static Game? instance
    {
        // A registered menu whose object is no longer live counts as none, so callers get null
        // instead of a destroyed component.
        get => GameServices.Of<MenuService>().Game is { } g && AppObjects.IsLive(g) ? g : null;
        private set => GameServices.Of<MenuService>().Game = value;
    }

    /// <summary>0 start screen, 1 weapon choice, 2 the screen a choice opens when <see cref="isGameScene"/> is false.</summary>
    public List<CanvasGroup> screenGroups = [];
    /// <summary>Its width is the slide distance.</summary>
    public RectTransform? mainCanvasRect;
    public bool isGameScene = true;
    /// <summary>"play" opens the game guide instead of the weapon choice.</summary>
    public bool isNotChoose;

    /// <summary>
    /// Kept in fields rather than tied to the component, because the first release has to end them
    /// while the menu lives on. All stay null when the scene has no usable cheat button.
    /// </summary>
    [NonSerialized] private IDisposable? _cheatDown, _cheatUp, _cheatPending;

    protected override void Awake()
    {
        instance = this;
        // Screen switches and the load delay run on game time, so a time scale of 0 left by an
        // earlier scene would keep their timers from firing.
        Time.TimeScale = 1f;
        Application.NeverSleep = true;
        WireCheat();

        VButton.onClick.Subscribe(this, static (b, self) => self.OnButton(b)).AddTo(this);
        // Lock buttons have their own stream; only those named "choose" count as a weapon choice
        // here.
        VButtonLock.onClickLockButton.Where(static b => b.nameObject == "choose")
            .Subscribe(this, static (b, self) => self.OnWeaponChosen(b)).AddTo(this);

        // The first screen is not brought in by changeScreen, so its animator state is set here
        // directly.
        VUIAnimator.SetDefault("start");
        VUIAnimator.SetState("start", 1);
    }

    protected override void OnDestroy()
    {
        _cheatDown?.Dispose();
        _cheatUp?.Dispose();
        _cheatPending?.Dispose();
        // Clears the entry only if it is still this menu; a newer one may have registered before
        // this one is destroyed, and must stay.
        if (GameServices.Of<MenuService>().Game == this) GameServices.Of<MenuService>().Game = null;
    }

    // ------------------------------------------------------------------ the hidden unlock

    private void WireCheat()
    {
        var target = SceneObject.Find(CHEAT_BUTTON_NAME);
        if (target == null) return;
        var image = target.GetComponent<Image>();
        if (image == null)
        {
            Log.Warning($"\"{CHEAT_BUTTON_NAME}\" has no image to hold: the hidden unlock is off");
            return;
        }
        _cheatDown = image.OnPointerDownAsObservable().Subscribe(this, static (_, self) => self.CheatDown());
        _cheatUp = image.OnPointerUpAsObservable().Subscribe(this, static (_, self) => self.CheatUp());
    }

    private void CheatDown()
    {
        // A second press without a release restarts the count, so two timers never run together.
        // The hold must last the full 5 seconds: a release after 3 disposes the timer and nothing
        // is unlocked.
        _cheatPending?.Dispose();
        _cheatPending = Observable.Timer(TimeSpan.FromSeconds(CHEAT_HOLD_SECONDS), Engine.Current.RealTime)
            .Subscribe(this, static (_, self) =>
            {
                self._cheatPending = null;
                Setting.Instance?.OnLockAllItem();
            });
    }

    // The first release ends the gesture for as long as this menu lives.
    private void CheatUp()
    {
        _cheatPending?.Dispose();
        _cheatPending = null;
        _cheatDown?.Dispose();
        _cheatDown = null;
        _cheatUp?.Dispose();
        _cheatUp = null;
    }

    // ------------------------------------------------------------------ clicks

    private void OnButton(VButton b)
    {
        // Names not listed are ignored, since the stream carries every VButton click. Change takes
        // the screen to show first, then the one to hide.
        switch (b.nameObject)
        {
            case "play":
                if (isNotChoose) MainCanvas.Instance?.ShowGameGuide();
                else Change(1, 0);
                break;
            case "more":
                OpenLink(MarketLink(Setting.Instance?.ab));
                break;
            case "policy":
                OpenLink(PolicyLink(Setting.Instance?.ab));
                break;
            case "back_choose":
                Change(0, 1);
                break;
            case "back_play":
                Change(0, 2);
                break;
        }
    }

    private void OnWeaponChosen(VButtonLock b)
    {
        var setting = Setting.Instance;
        // A missing record is logged but does not stop the flow; the game still loads, only
        // without the choice stored.
        if (setting?.gb != null) setting.gb.choose = b.id;
        else Log.Error("Game: no Setting to hold the chosen weapon");
        if (isGameScene)
        {
            VSound.Play("choose");
            // The timer belongs to this menu, so destroying the menu within the 0.1 seconds
            // cancels the load.
            Observable.Timer(TimeSpan.FromSeconds(LOAD_DELAY), Engine.Current.GameTime)
                .Subscribe(static _ =>
                {
                    if (MainLoadingUnit.Instance is { } unit) unit.LoadGame();
                    else Log.Error("Game: no MainLoadingUnit to load the game scene");
                }).AddTo(this);
        }
        else Change(2, 1);
    }

    /// <summary>"market://search?q=pub:" and the account's publisher name; null (logged) without one.</summary>
    public static string? MarketLink(AccountBase? accounts)
    {
        var values = accounts?.GetAccounts()?.value;
        // The publisher is the second account value, so at least two are needed.
        var publisher = values != null && values.Length > 1 ? values[1] : null;
        if (string.IsNullOrEmpty(publisher))
        {
            Log.Error("Game: the account has no publisher name for \"more\"");
            return null;
        }
        return MARKET_SEARCH + publisher;
    }

    /// <summary>The account's privacy-policy link; null (logged) without one.</summary>
    public static string? PolicyLink(AccountBase? accounts)
    {
        var values = accounts?.GetAccounts()?.value;
        // The link is read from index 4 only when the account holds its full set of values; a
        // shorter array counts as having no link.
        var link = values != null && values.Length >= AccountBase.ValueCount ? values[4] : null;
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Error("Game: the account has no privacy-policy link for \"policy\"");
            return null;
        }
        return link;
    }

    private static void OpenLink(string? link)
    {
        // Null means the link builder has already logged the reason.
        if (link != null) Application.OpenUrl(link);
    }

    /// <summary>Grants <c>coinForAds</c> coins (for a control of the scene to call).</summary>
    public void btnShowAds()
    {
        VSound.Click();
        Log.Info("btnShowAds");
        var setting = Setting.Instance;
        if (setting == null)
        {
            Log.Error("btnShowAds: no Setting");
            return;
        }
        setting.COIN.Value += setting.db.coinForAds;
        setting.SaveProgress();
        QuestManager.Instance?.RegisterProgress(QuestManager.QuestType.VideoAds, 1);
        VSound.Play("but_buy");
    }

    // ------------------------------------------------------------------ switching

    private void Change(int show, int hide, int mode = 2)
    {
        // Both screens must exist before anything moves; otherwise Screen logs the first one
        // missing and the current screen stays.
        if (Screen(show) is { } s && Screen(hide) is { } h) changeScreen(s, h, mode);
    }

    private CanvasGroup? Screen(int index)
    {
        if (index >= 0 && index < screenGroups.Count && screenGroups[index] != null) return screenGroups[index];
        Log.Error($"Game: there is no screen {index}");
        return null;
    }

    /// <summary>Switches from <paramref name="hide"/> to <paramref name="show"/>: mode 0 at once, 1 a fade, 2 a slide.</summary>
    public void changeScreen(CanvasGroup show, CanvasGroup hide, int mode)
    {
        Log.Info("changeScreen");
        // Both screens stay locked until the switch ends, so clicks cannot start another one
        // halfway; Update also skips a locked screen.
        show.Interactable = false;
        hide.Interactable = false;
        // An earlier fade leaves the screen it hid at alpha 0, which would make it invisible in a
        // slide or an instant switch.
        show.Alpha = 1f;
        switch (mode)
        {
            case 2:
            {
                // A higher index enters from the right, a lower one from the left. With a width of
                // 1000, going from 0 to 1 gives d = 1: the new screen moves from 1000 to 0 and the
                // old one from 0 to -1000. Going back mirrors this.
                float d = screenGroups.IndexOf(show) > screenGroups.IndexOf(hide) ? 1f : -1f;
                float w = mainCanvasRect != null ? mainCanvasRect.Width : 0f;
                var p = show.Transform.LocalPosition;
                show.Transform.LocalPosition = new Vector3(d * w, p.Y, p.Z);
                show.SceneObject.SetActive(true);
                show.Transform.LocalMoveXTo(0f, SWITCH_TIME).SetLink(show);
                hide.Transform.LocalMoveXTo(-d * w, SWITCH_TIME).SetLink(hide);
                After(() =>
                {
                    // The timer can run before the tweens' last step in the same frame: finish them first.
                    show.Transform.KillTweens(complete: true);
                    hide.Transform.KillTweens(complete: true);
                    hide.SceneObject.SetActive(false);
                    // The hidden screen was left one width aside; a later fade or instant switch
                    // does not position it, so it is centred now.
                    hide.Transform.LocalPosition = Vector3.Zero;
                    show.Interactable = true;
                    hide.Interactable = true;
                });
                break;
            }
            case 1:
                show.Alpha = 0f;
                show.SceneObject.SetActive(true);
                show.FadeTo(1f, SWITCH_TIME).SetLink(show);
                hide.FadeTo(0f, SWITCH_TIME).SetLink(hide);
                After(() =>
                {
                    hide.SceneObject.SetActive(false);
                    show.Interactable = true;
                    hide.Interactable = true;
                });
                break;
            default:
                hide.SceneObject.SetActive(false);
                show.SceneObject.SetActive(true);
                show.Interactable = true;
                hide.Interactable = true;
                break;
        }

        int shown = screenGroups.IndexOf(show);
        // Only the first two screens have an animator state. Any other, including a group outside
        // the list (index -1), leaves the animator as it was.
        if (shown is 0 or 1)
        {
            var name = shown == 0 ? "start" : "choose";
            VUIAnimator.SetDefault(name);
            After(() => VUIAnimator.SetState(name, 1));
        }
    }

    /// <summary>
    /// Tied to the menu, so a pending step is dropped when the menu is destroyed.
    /// </summary>
    private void After(Action action) =>
        Observable.Timer(TimeSpan.FromSeconds(SWITCH_TIME), Engine.Current.GameTime)
            .Subscribe(action, static (_, a) => a()).AddTo(this);

    // ------------------------------------------------------------------ the back key

    protected override void Update()
    {
        // While VAdsPopup.HasBackKey is set the press is left to the popup, so one press does not
        // act twice.
        if (!Input.BackPressed || screenGroups.Count < 2 || Economy.VAdsPopup.HasBackKey) return;
        var start = screenGroups[0];
        if (start != null && start.SceneObject.ActiveSelf)
        {
            Application.Quit();
            return;
        }
        // Looks at screens 1 and 2 only. Either one returns straight to the start screen, so 2
        // does not step back through 1.
        for (int i = 1; i < Math.Min(3, screenGroups.Count); i++)
        {
            var g = screenGroups[i];
            if (g == null || !g.SceneObject.ActiveSelf || !g.Interactable) continue;
            VSound.Play("back");
            changeScreen(start!, g, 2);
            return;
        }
    }
}

/// <summary>The menu's objects in one engine: the running <see cref="Game"/> and <see cref="MainCanvas"/>.</summary>
public sealed class MenuService
{
    /// <summary>
    /// Written by Game's Awake and OnDestroy; read it through Game.instance, which also checks that
    /// the menu is live.
    /// </summary>
    public Game? Game { get; set; }
    public MainCanvas? Canvas { get; set; }
}
