using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Localization;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Economy;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The purchase prompt: a modal panel with a message in Chinese, Russian or English and a Yes and a
/// No button. Game time stands still while it is open. A caller that wants the answer takes the
/// first event of <see cref="eventOk"/> and adds that subscription to <see cref="disPopup"/>, so the
/// next prompt cancels it. Every scene that sells gets one from <see cref="Build"/>.
/// </summary>
public sealed class VAdsPopup : Component
{
    public const int MODE_VIDEO_COINS = 0;
    public const int MODE_SHORT_OF_COINS = 1;
    public const int MODE_BUY = 2;
    public const int MODE_VIDEO_UNLOCK = 3;

    public const string PanelName = "AdsPopup";
    public const string YesButton = "ads_yes";
    public const string NoButton = "ads_no";
    public const string MissingError = "Не могу найти popup с рекламой";
    public const string YesKey = "prompt_yes";
    public const string NoKey = "prompt_no";
    /// <summary>Over the menus, the game and the reward panels; under the loading overlay.</summary>
    public const int SortOrder = 850;

    /// <summary>Marks the prompt that <see cref="Init"/> may use.</summary>
    public bool isScene;
    public Text? messageText;
    /// <summary>The mode of the current prompt.</summary>
    public int typePopup;
    public Text? yesText;
    public Text? noText;
    /// <summary>Coin for a purchase, video for an answer that plays one.</summary>
    public Image? iconImage;
    public Button? yesButton;
    public Button? noButton;

    /// <summary>True each time Yes is pressed.</summary>
    public static EventStream<bool> eventOk => GameServices.Of<EconomyService>().PromptAnswers;

    /// <summary>Subscriptions of the prompt now open; the next prompt clears them.</summary>
    public static SubscriptionBag disPopup => GameServices.Of<EconomyService>().PromptSubscriptions;

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    protected override void Awake()
    {
        if (yesButton != null) yesButton.OnClick.Subscribe(this, static (_, p) => p.Yes()).AddTo(this);
        else Log.Warning($"The purchase prompt {Name} has no Yes button");
        if (noButton != null) noButton.OnClick.Subscribe(this, static (_, p) => p.No()).AddTo(this);
        else Log.Warning($"The purchase prompt {Name} has no No button");
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        GameServices.Of<EconomyService>().BackKeyFrame = Brasswork.Engine.Engine.Current.Time.FrameCount;
        Hide();
    }

    /// <summary>
    /// Whether the back key of this frame belongs to a prompt: one is open, or one closed on it this frame.
    /// Screens behind the prompt leave that press alone, so Escape closes the prompt and nothing more
    /// (on the start screen it would otherwise also quit the game).
    /// </summary>
    public static bool HasBackKey
    {
        get
        {
            var engine = Brasswork.Engine.Engine.CurrentOrNull;
            if (engine == null) return false;
            if (GameServices.Of<EconomyService>().BackKeyFrame == engine.Time.FrameCount) return true;
            foreach (var prompt in SceneObject.FindObjectsOfType<VAdsPopup>(includeInactive: false))
                if (prompt.IsOpen) return true;
            return false;
        }
    }

    // Also when the prompt goes with its scene: game time must not stay stopped.
    protected override void OnDisable() => Time.TimeScale = 1f;

    /// <summary>Opens the prompt in mode <paramref name="num"/>; numbers go into the message in decimal.</summary>
    public static void Init(int num, int reward, int cost, int coin) => Open(num, reward, cost, coin);

    /// <summary>As <see cref="Init"/>; null (after the error) when no scene holds a prompt.</summary>
    internal static VAdsPopup? Open(int num, int reward, int cost, int coin)
    {
        var popup = FindScenePrompt();
        if (popup == null)
        {
            Log.Error(MissingError);
            return null;
        }
        Time.TimeScale = 0f;
        disPopup.Clear();
        popup.SceneObject.SetActive(true);
        popup.typePopup = num;
        eventOk.Subscribe(popup, static (_, p) => p.Hide()).AddTo(disPopup);
        popup.Show(num, reward, cost, coin);
        return popup;
    }

    private static VAdsPopup? FindScenePrompt()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return null;
        foreach (var p in engine.Scenes.FindAll<VAdsPopup>(includeInactive: true))
            if (p.isScene && !p.IsDestroyed) return p;
        return null;
    }

    private void Show(int num, int reward, int cost, int coin)
    {
        var language = PromptLanguage();
        var message = Message(language, num, reward, cost, coin);
        if (message != null && messageText != null) messageText.Value = message;
        if (iconImage != null && num is >= MODE_VIDEO_COINS and <= MODE_VIDEO_UNLOCK)
            iconImage.Sprite = Resources.Load<Sprite>("ui/" + (num == MODE_BUY ? "icon_coin" : "icon_video"));
        if (yesText != null) yesText.Value = Label(language, YesKey, "Yes");
        if (noText != null) noText.Value = Label(language, NoKey, "No");
    }

    /// <summary>Yes: the click, "btnYes" (not for a purchase), then the answer; the prompt hides itself first.</summary>
    public void Yes()
    {
        VSound.Click();
        if (typePopup != MODE_BUY) Log.Info("btnYes");
        eventOk.Publish(true);
    }

    public void No()
    {
        VSound.Click();
        Hide();
    }

    /// <summary>Hides the prompt; game time runs again. A caller's pending Yes stays until the next prompt.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        Time.TimeScale = 1f;
    }

    // ------------------------------------------------------------------ texts

    public enum Language { English, Russian, Chinese }

    /// <summary>Chinese under the Chinese interface, else Russian on a Russian device, else English.</summary>
    public static Language PromptLanguage()
    {
        if (LocalizationManager.GetInstance.language == LocalizationManager.chinese) return Language.Chinese;
        var engine = Engine.CurrentOrNull;
        if (engine != null && engine.Get<ApplicationState>().SystemLanguage == SystemLanguage.Russian) return Language.Russian;
        return Language.English;
    }

    /// <summary>The message of mode <paramref name="num"/>; null for a mode that keeps the previous one.</summary>
    public static string? Message(Language language, int num, int reward, int cost, int coin)
    {
        string r = Decimal(reward), c = Decimal(cost), missing = Decimal((long)cost - coin);
        return (num, language) switch
        {
            (MODE_VIDEO_COINS, Language.English) => "View ads and get <b>" + r + "</b> coins?",
            (MODE_VIDEO_COINS, Language.Russian) => "Посмотреть рекламу и получить <b>" + r + "</b> монет?",
            (MODE_VIDEO_COINS, Language.Chinese) => "观看视频获取 <b>" + r + "</b> 金币?",
            (MODE_SHORT_OF_COINS, Language.English) => "Not enough <b>" + missing + "</b> coins.\nView ads and get <b>" + r + "</b> coins?",
            (MODE_SHORT_OF_COINS, Language.Russian) => "Не хватает <b>" + missing + "</b> монет.\nПосмотреть рекламу и получить <b>" + r + "</b> монет?",
            (MODE_SHORT_OF_COINS, Language.Chinese) => "还缺少 <b>" + missing + "</b> 金币.\n观看视频获取 <b>" + r + "</b> 金币?",
            (MODE_BUY, Language.English) => "Buy the selected item for <b>" + c + "</b> coins?",
            (MODE_BUY, Language.Russian) => "Купить выбранный элемент за <b>" + c + "</b> монет?",
            (MODE_BUY, Language.Chinese) => "将花费 <b>" + c + "</b> 金币购买当前物品?",
            (MODE_VIDEO_UNLOCK, Language.English) => "Open new element for viewing ads?",
            (MODE_VIDEO_UNLOCK, Language.Russian) => "Открыть новый элемент за просмотр рекламы?",
            (MODE_VIDEO_UNLOCK, Language.Chinese) => "观看视频获取新元素？",
            _ => null,
        };
    }

    /// <summary>A button label in the prompt's language: "My/lang" for Chinese and English, the device table for Russian.</summary>
    private static string Label(Language language, string key, string english)
    {
        string? text;
        if (language == Language.Russian)
            text = DLocalizationManager.Instance.TryGetLocalText(key, out var ru) ? System.Net.WebUtility.HtmlDecode(ru) : null;
        else
        {
            var manager = LocalizationManager.GetInstance;
            var table = language == Language.Chinese ? manager.dic1 : manager.dic2;
            text = table.TryGetValue(key, out var t) ? t : null;
        }
        if (text != null) return text;
        InterfaceTexts.ReportMissing(key);
        return english;
    }

    private static string Decimal(long n) => n.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ building

    private static readonly Vector2 BoxSize = new(1040f, 560f);
    private static readonly Vector2 ButtonSize = new(320f, 116f);

    /// <summary>
    /// The scene's prompt, hidden: a dimmed backdrop over everything, the modal panel with an icon,
    /// the message and the two buttons. Sized to fit 4:3 and 21:9 screens as well as 16:9.
    /// </summary>
    public static VAdsPopup Build(SceneObject? parent = null)
    {
        var root = ScreenKit.Overlay(parent, PanelName, SortOrder);
        ScreenKit.Backdrop(root, new Color(0f, 0f, 0f, 0.7f));
        var box = ScreenKit.SpritePanel(root, "Box", "panel_modal", BoxSize).RectTransform;

        var iconRt = RectTransform.Create("Icon", box, r =>
        {
            r.SizeDelta = new Vector2(112f, 112f);
            r.AnchoredPosition = new Vector2(0f, 170f);
        });
        var icon = iconRt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/icon_coin");
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        var message = ScreenKit.Text(box, "Message", "", 44, new Vector2(920f, 190f), new Vector2(0f, 10f));
        message.Wrap = true;
        var yes = ScreenKit.Button(box, YesButton, "Yes", ButtonSize, new Vector2(-190f, -180f));
        var no = ScreenKit.Button(box, NoButton, "No", ButtonSize, new Vector2(190f, -180f), face: "button_secondary");

        // Hidden before the component is added, so it wakes when first opened and not now.
        root.SceneObject.SetActive(false);
        return root.SceneObject.AddComponent<VAdsPopup>(p =>
        {
            p.isScene = true;
            p.messageText = message;
            p.iconImage = icon;
            p.yesButton = yes;
            p.noButton = no;
            p.yesText = LabelOf(yes);
            p.noText = LabelOf(no);
        });
    }

    private static Text? LabelOf(Button button) => button.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
}

/// <summary>What every scene that sells holds: the lists of locked weapons and ranges, and the purchase prompt.</summary>
public static class EconomyScene
{
    /// <summary>Call before the scene's lock buttons are made (the canvas empties its lists when created).</summary>
    public static void Add()
    {
        new SceneObject("GameCanvas").AddComponent<GameCanvas>();
        VAdsPopup.Build();
    }
}
