/*
 * Builds the reward panels from a fixed table and keeps their texts and weapon picture current.
 * `Fill` makes the backdrop, then one hidden card per `Specs` row through `BuildPanel`, and hands
 * both to the `RewardCanvas`, which later shows a card by its object name. The state in each row
 * ties the card to its payout in `RewardCanvas`, so table and canvas must change together. When a
 * card is shown, `RewardText` looks up its wording and `RewardWeaponPicture` chooses between the
 * weapon and a fallback icon. Both read live data rather than what was known when the card was
 * built.
 */
using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Localization;

namespace Brasswork.Game.Economy;

/// <summary>
/// The reward panels of a reward canvas: the backdrop "RewardPanel" and one card per panel, in the
/// game's look (a gunmetal card, a brass title, a picture in an inset, the buttons, a round close
/// button in the corner). The portrait canvas stacks each card's content; the landscape one puts
/// the picture beside it.
/// </summary>
public static class RewardPanels
{
    public const string DailyPanel = "DailyReward";
    public const string WeaponPanel = "NewWeaponReward";
    public const string RangePanel = "NewRangeReward";
    public const string FreeReloadPanel = "FreeReloadReward";
    /// <summary>
    /// Shares the canvas's constant because `OnCloseBtnClick` compares the panel's name with it to
    /// restart the range timer; a separate literal could drift and leave the timer stopped.
    /// </summary>
    public const string TimePanel = RewardCanvas.TimedPanelName;

    public const string VideoButton = "BtnVideo";
    public const string DoubleButton = "BtnDouble";
    public const string ContinueButton = "BtnContinue";
    public const string ConfirmButton = "BtnConfirm";

    /// <summary>
    /// Copied into each panel's `delayTime`. The timed panel carries it too but never waits, since
    /// `RewardPanel.OnEnable` returns early for state 7.
    /// </summary>
    public const float CloseDelaySeconds = 1.5f;

    /// <summary>What one panel shows and which buttons it has.</summary>
    private sealed record Spec(string Name, int State, bool TellsHost, string TitleKey, string TitleEn, string TextKey, string TextEn,
        string Icon, bool TintIcon, object[] TextArgs, (string Name, string Key, string En, RewardButtonAction Action, bool Video, bool Primary)[] Buttons);

    /// <summary>
    /// The second value of a row is the state that `RewardCanvas.Grant` switches on: 1 pays coins,
    /// 3 unlocks a weapon, 4 a range, 5 reloads, 7 pays the timed coins. The placeholders take
    /// `TextArgs` in order, so the daily text gets 150 and 300. Those numbers come from the
    /// constants the canvas pays with, which keeps the promise and the payout equal. The first
    /// button of a row is laid out largest and highest.
    /// </summary>
    private static readonly Spec[] Specs =
    [
        new(DailyPanel, 1, true, "reward_daily_title", "Daily reward", "reward_daily_text",
            "Today's reward is {0} coins.//Watch a video to double it to {1}!", "icon_coin", false,
            [RewardCanvas.COINS, RewardCanvas.DOUBLE_COINS],
            [(DoubleButton, "reward_double", "Take double", RewardButtonAction.DoubleReward, true, true),
             (VideoButton, "reward_take", "Take", RewardButtonAction.GetReward, true, false)]),
        new(WeaponPanel, 3, true, "reward_weapon_title", "New weapon", "reward_weapon_text",
            "Watch a video to unlock this weapon for free", "icon_lock", true, [],
            [(VideoButton, "reward_watch_video", "Watch video", RewardButtonAction.GetReward, true, true)]),
        new(RangePanel, 4, true, "reward_range_title", "New range", "reward_range_text",
            "Watch a video to unlock this range for free", "icon_range", true, [],
            [(VideoButton, "reward_watch_video", "Watch video", RewardButtonAction.GetReward, true, true)]),
        new(FreeReloadPanel, 5, true, "reward_free_reload_title", "Free reload", "reward_free_reload_text",
            "Out of coins for a reload?//Watch a short video to reload for free.", "icon_reload", true, [],
            [(VideoButton, "reward_watch_video", "Watch video", RewardButtonAction.GetReward, true, true)]),
        new(TimePanel, 7, false, "reward_time_title", "Training bonus", "reward_time_text",
            "Nice shooting! Watch a video for {0} coins,//or keep training and take {1}.", "icon_clock", true,
            [RewardCanvas.TIMED_COINS, RewardCanvas.CONTINUE_COINS],
            [(VideoButton, "reward_watch_video", "Watch video", RewardButtonAction.GetReward, true, true),
             (ContinueButton, "reward_continue", "Continue", RewardButtonAction.Continue, false, false),
             (ConfirmButton, "reward_back_to_shop", "Back to the shop", RewardButtonAction.Confirm, false, false)]),
    ];

    /// <summary>The names of the panels every reward canvas holds.</summary>
    public static IEnumerable<string> Names => Specs.Select(s => s.Name);

    /// <summary>Fills <paramref name="canvas"/> with the backdrop and every panel (hidden) and sets the canvas's panel list.</summary>
    public static void Fill(RewardCanvas canvas, bool portrait)
    {
        var root = canvas.SceneObject.GetComponent<RectTransform>()!;
        var backdrop = ScreenKit.Backdrop(root, new Color(0.02f, 0.02f, 0.03f, 0.78f));
        // The name is needed as well as the reference set below: the canvas's `Initialise` looks
        // the backdrop up again by this name and overwrites the field with the result.
        backdrop.SceneObject.Name = RewardCanvas.BackdropName;
        backdrop.SceneObject.SetActive(false);
        var panels = new List<SceneObject>();
        foreach (var spec in Specs) panels.Add(BuildPanel(root, spec, portrait));
        canvas.rewardPanel = backdrop.SceneObject;
        // With the list set, `Initialise` doesn't fall back to collecting the canvas's children
        // with a warning.
        canvas.rewardPanels = [.. panels];
    }

    /// <summary>
    /// Lays out one card from its spec, with positions measured from the card's centre and Y
    /// growing upwards. The number of buttons drives the card's height and spacing, so a fourth
    /// button would need new measures.
    /// </summary>
    private static SceneObject BuildPanel(RectTransform parent, Spec spec, bool portrait)
    {
        // A one-button card is shorter, so it holds no empty band under its button.
        // Three buttons get a taller card, with the room below.
        float height = spec.Buttons.Length switch { 1 => 780f, > 2 => 950f, _ => 900f };
        var size = portrait ? new Vector2(760f, height) : new Vector2(1240f, spec.Buttons.Length > 2 ? 680f : 640f);
        // Keeps the content at a steady distance from the title when the portrait card's height
        // changes. A one-button card is 780 high, so its top edge sits 60 lower than that of a 900
        // card, and (780 - 900) / 2 = -60 moves picture, text and button down by the same amount.
        // Two buttons need no shift.
        float shift = portrait && spec.Buttons.Length == 1 ? (size.Y - 900f) / 2f : portrait && spec.Buttons.Length > 2 ? 12f : 0f;
        var card = ScreenKit.SpritePanel(parent, spec.Name, "panel_modal", size);
        var c = card.RectTransform;
        var o = card.SceneObject;

        // Title band across the top.
        var band = ScreenKit.SpritePanel(c, "Header", "panel_header", new Vector2(size.X - 80f, 104f), new Vector2(0f, size.Y / 2f - 92f));
        band.RaycastTarget = false;
        ScreenKit.LocalizedText(band.RectTransform, "Title", spec.TitleKey, spec.TitleEn, 52, new Vector2(size.X - 200f, 90f),
            new Vector2(0f, 2f), ScreenKit.Brass, bold: true);

        // Three buttons take the room of a shorter picture and text.
        bool crowded = spec.Buttons.Length > 2;
        Vector2 picturePos, pictureSize, textPos, textSize;
        float buttonsTop;
        if (portrait)
        {
            pictureSize = new Vector2(size.X - 160f, crowded ? 210f : 270f);
            picturePos = new Vector2(0f, crowded ? 185f : 145f);
            textSize = new Vector2(size.X - 120f, crowded ? 120f : 150f);
            textPos = new Vector2(0f, crowded ? -40f : -70f);
            buttonsTop = crowded ? -120f : -190f;
            picturePos.Y += shift;
            textPos.Y += shift;
            buttonsTop += shift;
        }
        else
        {
            // The columns are set 60 in from the card's sides. At width 1240 the picture is
            // centred at x = -620 + 60 + 220 = -340 and the text at 620 - 60 - 310 = 250, which
            // leaves 60 between them.
            pictureSize = new Vector2(440f, 380f);
            picturePos = new Vector2(-size.X / 2f + 60f + pictureSize.X / 2f, -50f);
            textSize = new Vector2(620f, crowded ? 150f : 190f);
            textPos = new Vector2(size.X / 2f - 60f - textSize.X / 2f, crowded ? 120f : 60f);
            buttonsTop = crowded ? 20f : -75f;
        }
        BuildPicture(c, spec, pictureSize, picturePos);

        // The English text stands in until `RewardText` finds one for the key, and stays if there
        // is none.
        var text = ScreenKit.Text(c, "Text", Lines(spec.TextEn, spec.TextArgs), 38, textSize, textPos);
        text.Wrap = true;
        o.AddComponent<RewardPanel>(p =>
        {
            p.panelState = spec.State;
            p.isChangeState = spec.TellsHost;
            p.delayTime = CloseDelaySeconds;
        });
        text.SceneObject.AddComponent<RewardText>(t => { t.key = spec.TextKey; t.args = spec.TextArgs; });

        // Buttons: stacked under the text on the portrait card; in the landscape one, beside the picture.
        var buttonSize = new Vector2(portrait ? size.X - 220f : 560f, 104f);
        // Later buttons are 92 high on a crowded card and 94 otherwise, so these steps leave gaps
        // of at least 10 and 29 between neighbours.
        float step = crowded ? 108f : 128f;
        float x = portrait ? 0f : textPos.X;
        for (int i = 0; i < spec.Buttons.Length; i++)
        {
            var b = spec.Buttons[i];
            // `buttonsTop` is the upper edge of the first button; 52 is half its height of 104 and
            // turns that edge into a centre. On the two-button portrait card the centres are -242
            // and -370.
            var pos = new Vector2(x, buttonsTop - 52f - i * step);
            var size1 = i == 0 ? buttonSize : new Vector2(buttonSize.X - 60f, buttonSize.Y - (crowded ? 12f : 10f));
            var button = ScreenKit.LocalizedButton(c, b.Name, b.Key, b.En, size1, pos, b.Primary ? "button_primary" : "button_secondary");
            button.SceneObject.AddComponent<RewardPanelButton>(r => r.action = b.Action);
            if (b.Video) VideoBadge(button.SceneObject.GetComponent<RectTransform>()!, size1, b.Primary);
        }

        // The round close button in the top right corner, over the card's edge.
        var close = ScreenKit.SpritePanel(c, RewardPanel.CloseButtonName, "button_round", new Vector2(96f, 96f),
            new Vector2(size.X / 2f - 34f, size.Y / 2f - 34f));
        // `RewardPanelButton.Awake` looks for a `Button` on its own object and only warns when it
        // finds none, so the `Button` goes on first.
        close.SceneObject.AddComponent<Button>(bt => bt.TargetGraphic = close);
        close.SceneObject.AddComponent<RewardPanelButton>(r => r.action = RewardButtonAction.Close);
        Icon(close.RectTransform, "Icon", "icon_close", new Vector2(46f, 46f), default, ScreenKit.Ink);

        // Activating the card is what starts the close button's delay in `RewardPanel.OnEnable`,
        // so it has to begin hidden.
        o.SetActive(false);
        return o;
    }

    private static void BuildPicture(RectTransform card, Spec spec, Vector2 size, Vector2 position)
    {
        var inset = ScreenKit.SpritePanel(card, "PictureFrame", "panel", size, position, new Color(0.55f, 0.57f, 0.60f));
        inset.RaycastTarget = false;
        var f = inset.RectTransform;
        // The daily card draws three coins and ignores the spec's icon. The larger middle coin is
        // made last so that it overlaps the other two.
        if (spec.State == 1)
        {
            // A little pile of coins.
            float s = MathF.Min(size.Y * 0.52f, 150f);
            Icon(f, "Coin3", "icon_coin", new Vector2(s, s), new Vector2(s * 0.55f, -s * 0.18f), Color.White);
            Icon(f, "Coin2", "icon_coin", new Vector2(s, s), new Vector2(-s * 0.55f, -s * 0.18f), Color.White);
            Icon(f, "Picture", "icon_coin", new Vector2(s * 1.2f, s * 1.2f), new Vector2(0f, s * 0.12f), Color.White);
        }
        else
        {
            // The icon takes 62% of the frame's height, up to 200: a 270 frame gives 167.4, while
            // the 380 landscape frame reaches the limit.
            float s = MathF.Min(size.Y * 0.62f, 200f);
            var picture = Icon(f, "Picture", spec.Icon, new Vector2(s, s), default, spec.TintIcon ? ScreenKit.Brass : Color.White);
            if (spec.State == 3)
            {
                var rt = picture.RectTransform;
                picture.SceneObject.AddComponent<RewardWeaponPicture>(w =>
                {
                    w.picture = picture;
                    // Sprite and size are taken from the finished icon, so the component can
                    // restore them after having shown a weapon.
                    w.fallback = picture.Sprite;
                    w.weaponSize = new Vector2(size.X - 40f, size.Y - 40f);
                    w.iconSize = rt.SizeDelta;
                });
            }
        }
        // A video badge in the corner: every panel's reward comes with a video.
        var badge = ScreenKit.SpritePanel(f, "VideoTag", "panel_toast", new Vector2(84f, 64f),
            new Vector2(size.X / 2f - 56f, -size.Y / 2f + 44f));
        badge.RaycastTarget = false;
        Icon(badge.RectTransform, "Icon", "icon_video", new Vector2(40f, 40f), new Vector2(0f, 2f), ScreenKit.Brass);
    }

    private static void VideoBadge(RectTransform button, Vector2 size, bool primary)
    {
        // `size` must be the button's real size, because the icon is placed 52 in from its left
        // edge.
        Icon(button, "Video", "icon_video", new Vector2(46f, 46f), new Vector2(-size.X / 2f + 52f, 3f),
            primary ? new Color(0.12f, 0.09f, 0.05f) : ScreenKit.Brass);
    }

    private static Image Icon(RectTransform parent, string name, string sprite, Vector2 size, Vector2 position, Color color)
    {
        var rt = RectTransform.Create(name, parent, r =>
        {
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        return rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/" + sprite);
            i.PreserveAspect = true;
            i.Color = color;
            // Icons lie over buttons, so they let clicks through to what is beneath.
            i.RaycastTarget = false;
        });
    }

    /// <summary>
    /// Text without values skips formatting, so braces in it are harmless. A placeholder beyond the
    /// values, such as {2} with two of them, raises the `FormatException` and the unformatted text
    /// is shown; surplus values are ignored.
    /// </summary>
    internal static string Lines(string text, object[] args)
    {
        var s = InterfaceTexts.Lines(text);
        if (args.Length == 0) return s;
        try { return string.Format(CultureInfo.InvariantCulture, s, args); }
        catch (FormatException)
        {
            Log.Warning($"Reward text \"{text}\" does not take {args.Length} values; shown as it is");
            return s;
        }
    }
}

/// <summary>
/// A reward panel's text in the interface language, with its numbers put in: set when it shows and
/// again only when the language's text changes.
/// </summary>
public sealed class RewardText : Component
{
    public string key = "";
    public object[] args = [];

    [NonSerialized] private Text? _text;
    /// <summary>
    /// The text last applied, before formatting. Null means nothing has been looked up yet; an
    /// empty string records a failed lookup.
    /// </summary>
    [NonSerialized] private string? _raw;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    /// <summary>
    /// Runs every frame, so the work is done only when the lookup returns another string object. A
    /// change to `args` alone isn't noticed.
    /// </summary>
    private void Apply()
    {
        _text ??= SceneObject.GetComponent<Text>();
        if (_text == null) return;
        var raw = InterfaceTexts.DeviceText(key) ?? LocalizationManager.GetInstance.GetValue(key);
        if (raw == null)
        {
            // Reports the key once at most, not each frame, and leaves the current wording in
            // place. The mark set here still lets a text that turns up later be applied.
            if (_raw == null) InterfaceTexts.ReportMissing(key);
            _raw = "";
            return;
        }
        if (ReferenceEquals(raw, _raw)) return;
        _raw = raw;
        _text.Value = RewardPanels.Lines(raw, args);
    }
}

/// <summary>
/// The new-weapon panel's picture: the weapon the reward would unlock (the last locked one on show),
/// else the lock glyph.
/// </summary>
public sealed class RewardWeaponPicture : Component
{
    public Image? picture;
    public Sprite? fallback;
    public Vector2 weaponSize;
    public Vector2 iconSize;

    /// <summary>
    /// Chooses again at each showing, because the list shrinks as weapons are unlocked. It reads
    /// the last entry since `RewardCanvas.UnlockLast` takes that one; using another index would
    /// advertise a weapon the video doesn't unlock.
    /// </summary>
    protected override void OnEnable()
    {
        if (picture == null) return;
        var locks = GameCanvas.Instance?.gunLocks;
        var rt = picture.SceneObject.GetComponent<RectTransform>()!;
        if (locks is { Count: > 0 } && MenuWeapons.ModelName(locks[^1].id) != null)
        {
            picture.Sprite = MenuWeapons.Picture(locks[^1].id, 640, 300);
            picture.Color = Color.White;
            rt.SizeDelta = weaponSize;
            return;
        }
        // Sprite, colour and size are all put back, as an earlier showing may have left the
        // weapon's.
        picture.Sprite = fallback;
        picture.Color = ScreenKit.Brass;
        rt.SizeDelta = iconSize;
    }
}
