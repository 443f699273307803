/*
 * Builds the quest board's scene objects in code and returns a QuestView wired to them. Build
 * settles the canvas and the number of cards, then makes the panel (header, one card per slot,
 * closing note) and the open button under one stretched root, and finally hands the parts that
 * matter later to the view. No quest is read here, so texts, bar and icon start as placeholders,
 * and the panel, the note and the marks start inactive. Nothing is remembered between calls: each
 * call makes a new tree. Positions come from the small helpers at the end, which fix anchor and
 * pivot so that an offset counts from a known corner.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.UI;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Game.Quests;

/// <summary>
/// Builds the quest board: the open button at the top right under the coin counter, and under it a
/// gunmetal panel with a title, a card per quest slot (kind icon, description, progress bar and
/// count, coin reward, done mark) and the "no more quests" note. The cards keep no graphic on their
/// root, so the hand-over moves every graphic of a card by the same amount.
/// </summary>
public static class QuestBoardBuilder
{
    /// <summary>
    /// Canvas units, measured from the top right corner. The button covers 20 to 240 from the right
    /// edge and the panel 480 to 1120, so the two do not overlap although they share the same top.
    /// </summary>
    public const float ButtonWidth = 220f, ButtonHeight = 130f, ButtonRight = 20f, ButtonTop = 160f;
    // The board opens beside its button, left of the right-hand columns, so the trigger, reload, laser and aim
    // buttons under it stay in reach while it is open.
    public const float PanelWidth = 640f, PanelTop = ButtonTop, PanelRight = 480f;
    /// <summary>
    /// The width must fit the panel less its side padding: 640 - 20 - 20 = 600. Change it together
    /// with PanelWidth and the padding in BuildPanel.
    /// </summary>
    public const float CardWidth = 600f, CardHeight = 156f;

    private static readonly Color Muted = new(0.72f, 0.70f, 0.66f);
    private static readonly Color Done = new(0.55f, 0.86f, 0.45f);
    private static readonly Color CardTint = new(0.80f, 0.80f, 0.83f);
    private static readonly Color PanelTint = new(0.92f, 0.92f, 0.95f);
    private static readonly Color Dark = new(0.12f, 0.09f, 0.05f);

    /// <summary>The sprite resource that pictures a quest kind.</summary>
    public static string IconFor(QuestType type) => "ui/icon_" + type switch
    {
        QuestType.Bullseye => "aim",
        QuestType.Reload => "reload",
        QuestType.VideoAds => "video",
        QuestType.Money => "coin",
        QuestType.Shoot => "bullet",
        QuestType.BuySkin => "star",
        _ => "quests",
    };

    public static QuestView Build(Transform canvasRoot)
    {
        // A null canvasRoot and a root without a RectTransform both give null here and take the
        // same fallback, so a caller gets a board in either case, with a logged error.
        var canvas = canvasRoot?.SceneObject.GetComponent<RectTransform>();
        if (canvas == null)
        {
            Log.Error("QuestView.Build: the canvas root has no RectTransform; the board is built on a canvas of its own");
            canvas = ScreenKit.Overlay(canvasRoot?.SceneObject, "QuestCanvas", sortOrder: 10);
            // The ! does no check at run time: this line relies on Overlay having put a
            // CanvasScaler on the object it returns.
            canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        }

        // A live manager wins over the tuning file because its count may have been set with the
        // scene, and there should be one card for each slot it keeps.
        int cards = QuestManager.Instance?.maxQuests ?? QuestTuning.Load().maxQuests;
        // A negative count would make the array creation in BuildPanel throw. With 0 the panel
        // holds only the header and the note.
        if (cards < 0) cards = 0;

        // Stretched over the whole canvas, so the corner offsets of button and panel count from
        // the canvas's own corner.
        var root = RectTransform.Create("QuestView", canvas, r => r.Stretch());
        var panel = BuildPanel(root, cards, out var views, out var noMore, out var close);
        var button = BuildButton(root, out var off, out var on);

        return root.SceneObject.AddComponent<QuestView>(v =>
        {
            v.questPanel = panel.SceneObject;
            v.openCloseQuestPanel = button;
            v.notificationOff = off;
            v.notificationOn = on;
            v.blinkTotal = 0.45f;
            // Index i is slot i: the cards are built in slot order, and
            // QuestManager.CompleteQuests names replaced slots by the same index.
            v.singleViews = views;
            v.noMoreQuests = noMore;
            v.closeButton = close;
        });
    }

    // ------------------------------------------------------------------ open button

    private static Image BuildButton(RectTransform root, out Sprite? off, out Sprite? on)
    {
        // Both faces are loaded and handed out, but the image starts with the off face. The view
        // receives the pair as notificationOff and notificationOn.
        off = Resources.Load<Sprite>("ui/button_secondary");
        on = Resources.Load<Sprite>("ui/button_primary");
        var rt = TopRight(root, QuestView.BUTTON, new Vector2(ButtonWidth, ButtonHeight), new Vector2(-ButtonRight, -ButtonTop));
        // A lambda may not capture an out parameter, so the sprite goes through a local.
        var face = off;
        var image = rt.SceneObject.AddComponent<Image>(i => { i.Sprite = face; i.Type = ImageType.Sliced; });
        var icon = RectTransform.Create("Icon", rt, r => { r.SizeDelta = new Vector2(58f, 58f); r.AnchoredPosition = new Vector2(0f, 20f); });
        icon.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_quests"); i.RaycastTarget = false; });
        ScreenKit.LocalizedText(rt, "Label", "quest_board_title", "Quests", 26, new Vector2(200f, 34f), new Vector2(0f, -34f), ScreenKit.Ink, bold: true);
        // The scene object and the VButton take their name from the same constant; keep them equal
        // when renaming.
        rt.SceneObject.AddComponent<VButton>(b => { b.nameObject = QuestView.BUTTON; b.soundNames = [VButton.SILENT]; });
        return image;
    }

    // ------------------------------------------------------------------ board

    private static RectTransform BuildPanel(RectTransform root, int cards, out QuestView.SingleQuestView[] views, out SceneObject noMore, out Button close)
    {
        // The height of 200 is only a starting value, as the fitter below sets it from the
        // content. The pivot is the top right corner, so the panel grows downwards from a fixed
        // top edge.
        var panel = TopRight(root, "QuestPanel", new Vector2(PanelWidth, 200f), new Vector2(-PanelRight, -PanelTop));
        panel.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/panel_modal");
            i.Type = ImageType.Sliced;
            i.Color = PanelTint;
        });
        panel.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(20f, 20f, 16f, 26f);
            g.Spacing = 12f;
            g.ChildAlignment = TextAnchor.UpperCenter;
            // Children keep the sizes that Sized gave them; the group only places them.
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
        });
        // With three cards shown and the note hidden, the height comes to 16 + 70 + 3 x (12 + 156)
        // + 26 = 616.
        panel.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);

        // The order of creation is the order in the column: header, cards by slot, then the note.
        close = BuildHeader(panel);
        views = new QuestView.SingleQuestView[cards];
        for (int i = 0; i < cards; i++) views[i] = BuildCard(panel, i);
        noMore = BuildNoMore(panel);
        noMore.SetActive(false);
        // The board starts closed. Its parts are already built and referenced, so opening it needs
        // only this object to be activated.
        panel.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the close button, the one part of the header that the view needs; title, icon and
    /// line stay as built.
    /// </summary>
    private static Button BuildHeader(RectTransform panel)
    {
        var header = Sized(panel, "Header", new Vector2(CardWidth, 70f));
        var icon = At(header, "Icon", 6f, -8f, 54f, 54f);
        icon.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_quests"); i.Color = ScreenKit.Brass; i.RaycastTarget = false; });
        var title = ScreenKit.LocalizedText(header, "Title", "quest_board_title", "Quests", 42, new Vector2(400f, 60f), default, ScreenKit.Brass, bold: true);
        // LocalizedText takes a position but no anchor, so Place anchors the text to the top left
        // corner afterwards and replaces the default position passed above. The texts in the cards
        // are handled the same way.
        Place(title.RectTransform, 74f, -5f);
        title.Alignment = TextAnchor.MiddleLeft;
        // 68 down and 2 high, so the line ends exactly on the header's lower edge at 70.
        var rule = At(header, "Rule", 0f, -68f, CardWidth, 2f);
        rule.SceneObject.AddComponent<Image>(i => { i.Color = ScreenKit.Brass with { A = 0.6f }; i.RaycastTarget = false; });

        var closeRt = At(header, "Close", CardWidth - 62f, -4f, 60f, 60f);
        var closeImage = closeRt.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/button_round"); i.Type = ImageType.Sliced; });
        var x = RectTransform.Create("Icon", closeRt, r => r.SizeDelta = new Vector2(32f, 32f));
        // The cross takes no raycasts, so a press on it reaches the round image below, which is
        // the button's target graphic.
        x.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_close"); i.RaycastTarget = false; });
        return closeRt.SceneObject.AddComponent<Button>(b => b.TargetGraphic = closeImage);
    }

    /// <summary>
    /// Builds one card from fixed offsets: icon from 24 to 98, text and bar from 112, divider at
    /// 462, reward from 466 to 596. A new CardWidth therefore resizes the card and its back but
    /// moves no column; a new CardHeight also lengthens the accent and the divider.
    /// </summary>
    private static QuestView.SingleQuestView BuildCard(RectTransform panel, int index)
    {
        var card = Sized(panel, "Quest" + index, new Vector2(CardWidth, CardHeight));

        var back = RectTransform.Create("Back", card, r => r.Stretch());
        back.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/panel");
            i.Type = ImageType.Sliced;
            i.Color = CardTint;
        });
        // 22 is left free above and below: 156 - 44 = 112 high, starting at 22. The divider does
        // the same with 18.
        var accent = At(card, "Accent", 10f, -22f, 5f, CardHeight - 44f);
        accent.SceneObject.AddComponent<Image>(i => { i.Color = ScreenKit.Brass; i.RaycastTarget = false; });

        var iconBack = At(card, "IconBack", 24f, -26f, 74f, 74f);
        iconBack.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/button_round");
            i.Type = ImageType.Sliced;
            i.RaycastTarget = false;
        });
        // Centred on its disc: (74 - 50) / 2 = 12, added to the disc's offsets of 24 and 26. The
        // sprite is the one IconFor gives for a kind without its own picture, until another is
        // set.
        var iconRt = At(card, "Icon", 36f, -38f, 50f, 50f);
        var icon = iconRt.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_quests"); i.RaycastTarget = false; });

        // The box ends at 452 across and 88 down, short of the divider at 462 and the bar at 96,
        // so a longer text has to wrap within 78 units of height.
        var description = ScreenKit.Text(card, "Description", "", 24, new Vector2(340f, 78f), default, ScreenKit.Ink, bold: true);
        Place(description.RectTransform, 112f, -10f);
        description.Alignment = TextAnchor.MiddleLeft;
        description.Wrap = true;

        var barBack = At(card, "BarBack", 112f, -96f, 250f, 28f);
        barBack.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/bar_back");
            i.Type = ImageType.Sliced;
            i.RaycastTarget = false;
        });
        // Inset in its back by 8 at the sides and 7 above and below, so keep the two boxes in step
        // when moving either.
        var barFill = At(card, "BarFill", 120f, -103f, 234f, 14f);
        var fill = barFill.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = ScreenKit.Brass;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillOrigin = FillOrigin.Left;
            // The amount is a fraction of the full width, so 5 of 20 would be 0.25. The box itself
            // is never resized.
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        // Starts 8 after the bar's end at 362 and is 92 wide, which takes it exactly to the
        // divider.
        var progress = ScreenKit.Text(card, "Progress", "0 / 0", 24, new Vector2(92f, 36f), default, ScreenKit.Ink, bold: true);
        Place(progress.RectTransform, 370f, -92f);
        progress.Alignment = TextAnchor.MiddleLeft;

        var newMarkRt = At(card, "NewMark", 112f, -126f, 340f, 24f);
        var newMark = ScreenKit.LocalizedText(newMarkRt, "Text", "quest_new", "New quest", 17, new Vector2(340f, 24f), default, ScreenKit.Brass, bold: true);
        // The text fills its box, and the box, not the text, is what gets switched on and off.
        newMark.RectTransform.Stretch();
        newMark.Alignment = TextAnchor.MiddleLeft;
        newMarkRt.SceneObject.SetActive(false);

        var divider = At(card, "Divider", 462f, -18f, 2f, CardHeight - 36f);
        divider.SceneObject.AddComponent<Image>(i => { i.Color = ScreenKit.Brass with { A = 0.45f }; i.RaycastTarget = false; });

        var rewardLabel = ScreenKit.LocalizedText(card, "RewardLabel", "quest_reward", "Reward", 18, new Vector2(130f, 28f), default, Muted);
        Place(rewardLabel.RectTransform, 466f, -16f);

        var row = At(card, "RewardRow", 466f, -46f, 130f, 50f);
        // Fixed widths: the layout's text measure can differ from the drawn font, and the amount must not run over the coin.
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 6f;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
        });
        // Coin, gap and amount take 36 + 6 + 80 = 122 of the row's 130, so the pair fits and is
        // centred.
        var coin = RectTransform.Create("Coin", row, r => r.SizeDelta = new Vector2(36f, 36f));
        coin.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_coin"); i.RaycastTarget = false; });
        var reward = ScreenKit.Text(row, "Reward", "0", 32, new Vector2(80f, 50f), default, ScreenKit.Brass, bold: true);
        reward.Wrap = false;
        reward.Alignment = TextAnchor.MiddleLeft;

        // Check and label share this parent, so one SetActive shows or hides both.
        var done = At(card, "Done", 466f, -100f, 130f, 40f);
        var check = At(done, "Check", 8f, -3f, 34f, 34f);
        check.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_check"); i.Color = Done; i.RaycastTarget = false; });
        var doneLabel = ScreenKit.LocalizedText(done, "Label", "quest_done", "Done", 20, new Vector2(86f, 40f), default, Done, bold: true);
        Place(doneLabel.RectTransform, 44f, 0f);
        doneLabel.Alignment = TextAnchor.MiddleLeft;
        done.SceneObject.SetActive(false);

        // Hands over only the parts that can differ from quest to quest. The parent is the card's
        // root, so moving or hiding it takes everything above along.
        return new QuestView.SingleQuestView
        {
            parent = card.SceneObject,
            descriptionText = description,
            progressText = progress,
            rewardText = reward,
            bottomLayout = layout,
            isDoneCheckmark = done.SceneObject,
            progressFill = fill,
            typeIcon = icon,
            newMark = newMarkRt.SceneObject,
        };
    }

    /// <summary>
    /// As large as a card, so in the column it takes the room of one slot. QuestManager gives a
    /// slot the type None when no tuning row qualifies, which is the state this note speaks of.
    /// </summary>
    private static SceneObject BuildNoMore(RectTransform panel)
    {
        var box = Sized(panel, "NoMoreQuests", new Vector2(CardWidth, CardHeight));
        var back = RectTransform.Create("Back", box, r => r.Stretch());
        back.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/panel");
            i.Type = ImageType.Sliced;
            i.Color = CardTint;
        });
        // Centred in height: (156 - 74) / 2 = 41. The text beside it likewise leaves 18 above and
        // below its 120.
        var check = At(box, "Check", 30f, -41f, 74f, 74f);
        check.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_check"); i.Color = Done; i.RaycastTarget = false; });
        var text = ScreenKit.LocalizedText(box, "Text", "quest_no_more", "All quests complete. Well done!", 28, new Vector2(450f, 120f), default, ScreenKit.Ink, bold: true);
        Place(text.RectTransform, 124f, -18f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = true;
        return box.SceneObject;
    }

    // ------------------------------------------------------------------ helpers

    private static RectTransform TopRight(RectTransform parent, string name, Vector2 size, Vector2 position) =>
        RectTransform.Create(name, parent, r =>
        {
            // Anchor and pivot are both the parent's top right corner, so the position is the gap
            // between the two corners; negative x goes left and negative y goes down.
            r.AnchorMin = r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(1f, 1f);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });

    /// <summary>A box of a fixed size for a layout group to place.</summary>
    private static RectTransform Sized(RectTransform parent, string name, Vector2 size) =>
        RectTransform.Create(name, parent, r =>
        {
            // No position is set, because the panel's layout group decides it.
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = size;
        });

    /// <summary>A box at (x, y) from the parent's top-left corner (y down is negative).</summary>
    private static RectTransform At(RectTransform parent, string name, float x, float y, float w, float h) =>
        RectTransform.Create(name, parent, r =>
        {
            r.SizeDelta = new Vector2(w, h);
            Place(r, x, y);
        });

    /// <summary>
    /// Re-anchors an existing rect to its parent's top left corner without touching its size, so it
    /// also serves texts that ScreenKit has already sized.
    /// </summary>
    private static void Place(RectTransform r, float x, float y)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        // The pivot has to move with the anchor. With a centred pivot the same x and y would place
        // the middle of the box, half its size too far left and up.
        r.Pivot = new Vector2(0f, 1f);
        r.AnchoredPosition = new Vector2(x, y);
    }
}
