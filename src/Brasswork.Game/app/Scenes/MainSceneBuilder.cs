/*
 * Builds the menu scene entirely in code: Build first makes the 3D bench, camera and weapon stand,
 * then the three screens and the shared panels under one canvas. The static methods below it each
 * create one part of that tree and hand back only what has to be wired further, which Build then
 * puts into MainCanvas, Game and MenuBackdrop. Layout is in canvas units and leans on a few small
 * helpers for anchoring, sliding, texts and buttons. QuestScene adds a tuned quest manager, which
 * Build also uses. LocationSceneBuilder is separate: it makes a labelled overlay and an activator
 * that is given that overlay.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Scenes;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Quests;
using Brasswork.Game.UI;

namespace Brasswork.Game.App;

using Camera = Brasswork.Engine.Rendering.Camera;
using Image = Brasswork.Engine.UI.Image;

/// <summary>
/// "1_Main": the menu over a live workbench. Three full-screen screens (start, weapon choice, the
/// weapon card of a choice that does not load the game) slide under one canvas; the coin bar, the
/// settings panel with the publisher's buttons, the game guide and the loading cover belong to the
/// publisher's furniture. Behind them the chosen weapon turns above a stand on the bench. The canvas
/// keeps its height at 1080 units, so the left column and the bottom cards hold their size and the
/// free middle grows or shrinks with the aspect.
/// </summary>
public sealed class MainSceneBuilder : SceneBuilder
{
    /// <summary>
    /// Shared by the start column, the weapon card and the backdrop, and also the distance the
    /// start column slides, so a change here moves them together. The widest boxes inside are 600
    /// units, so a column narrower than that would let its contents stick out.
    /// </summary>
    public const float LeftColumnWidth = 660f;
    /// <summary>
    /// The size asked of MenuWeapons.Picture, for the cards and for the guide. Its 7:3 shape nearly
    /// matches the card's 290 by 124 box; a different ratio would leave empty margins there,
    /// because the images preserve their aspect.
    /// </summary>
    public const int PictureWidth = 560, PictureHeight = 240;
    /// <summary>
    /// The height comes from the bench's mat, so the stand keeps resting on it if the mat moves.
    /// The stand and the turntable both start from this point.
    /// </summary>
    public static readonly Vector3 TurntablePosition = new(0.02f, Workbench.MatTop, 0.22f);

    /// <summary>
    /// The alpha of 0.80 lets the bench show faintly through the column, the header and the weapon
    /// card, which all use this colour.
    /// </summary>
    private static readonly Color Shade = new(0.035f, 0.04f, 0.045f, 0.80f);
    private static readonly Color CardTint = new(0.72f, 0.72f, 0.75f, 0.86f);
    private static readonly Color Muted = new(0.72f, 0.70f, 0.66f);

    public override string Name => GameScenes.MainSceneName;

    public override void Build(Scene scene)
    {
        Economy.EconomyScene.Add();
        // Comes back with leftColumn and choiceScreen not yet given, since the choice screen does
        // not exist at this point; they are filled in at the end of Build.
        var backdrop = BuildBackdrop();

        var root = ScreenKit.Overlay(null, "MainCanvas");
        // Scales by height alone, so only the width varies: 1440 units at 4:3 and 1920 at 16:9, of
        // which the left column takes 660 either way.
        root.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;

        // The only one of the three screens built active. The groups are kept in variables because
        // Game needs them below, while the methods that fill the screens need their rects.
        var start = Screen(root, "StartScreen", active: true);
        BuildStart(start.SceneObject.GetComponent<RectTransform>()!);
        var choose = Screen(root, "ChooseScreen", active: false);
        BuildChoice(choose.SceneObject.GetComponent<RectTransform>()!);
        var play = Screen(root, "PlayScreen", active: false);
        BuildWeaponCard(play.SceneObject.GetComponent<RectTransform>()!);

        var coinsText = BuildTopBar(root);
        // The two faces of the sound button come back through out parameters because MainCanvas
        // holds them separately from the panel.
        var settings = BuildSettings(root, out var soundOn, out var soundOff);
        var guide = BuildGuide(root);
        var loading = BuildLoadingPanel(root);

        root.SceneObject.AddComponent<MainCanvas>(m =>
        {
            m.coinsText = coinsText;
            m.settingPanel = settings;
            m.soundON = soundOn;
            m.soundOFF = soundOff;
            m.gameGuide = guide;
            m.LoadingPanel = loading;
        });

        QuestScene.AddManager();

        // Last, so that every screen's animator is awake when it sets the start state.
        new SceneObject("Game").AddComponent<Game>(g =>
        {
            // This order gives the screens the indices 0, 1 and 2. A new screen put in the middle
            // would renumber those after it.
            g.screenGroups = [start, choose, play];
            g.mainCanvasRect = root;
            g.isGameScene = true;
            g.isNotChoose = false;
        });
        // The backdrop gets the same width the columns are built with, so it can tell how much of
        // the view they cover.
        backdrop.leftColumn = LeftColumnWidth;
        backdrop.choiceScreen = choose.SceneObject;
    }

    // ------------------------------------------------------------------ 3D backdrop

    private static MenuBackdrop BuildBackdrop()
    {
        // Needs a current engine: the bench is built into it and the material library is taken
        // from it.
        var engine = Brasswork.Engine.Engine.Current;
        Workbench.Build(engine);
        var lib = engine.Get<MaterialLibrary>();

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f;
            // Anything closer than 0.02 or farther than 30 units is cut away, so a weapon or bench
            // part moved outside that range would vanish from the view. Where nothing is drawn,
            // the background colour shows.
            c.NearClipPlane = 0.02f;
            c.FarClipPlane = 30f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        });

        // A turned steel stand on the mat; the weapon turns above it.
        var standProfile = new List<Vector2>
        {
            new(0f, 0f), new(0.15f, 0f), new(0.152f, 0.004f), new(0.146f, 0.014f), new(0.03f, 0.018f),
            new(0.012f, 0.024f), new(0.012f, 0.05f), new(0f, 0.05f),
        };
        var stand = new SceneObject("Stand");
        stand.Transform.Position = TurntablePosition;
        // Each profile point is a radius and a height, turned round the Y axis in 48 steps. The
        // profile begins and ends at radius 0, which closes the underside and the top: a foot
        // about 0.15 wide in radius narrows to a post of 0.012.
        stand.AddComponent<MeshFilter>(f => f.Mesh = Lathe.Revolve(standProfile, 48, Axis.Y, name: "Stand"));
        // Dynamic: it is sized to the weapon on show.
        stand.AddComponent<MeshRenderer>(r => r.Material = lib.Get(MaterialNames.Stainless));

        var turntable = new SceneObject("Turntable");
        // The 0.05 is the height of the last profile point, which puts the turntable's origin at
        // the top of the post. Change it together with the profile, or the weapon's pivot will
        // float above the stand or sink into it.
        turntable.Transform.Position = TurntablePosition + new Vector3(0f, 0.05f, 0f);
        return new SceneObject("MenuBackdrop").AddComponent<MenuBackdrop>(b =>
        {
            b.view = camera;
            b.turntable = turntable.Transform;
            b.stand = stand.Transform;
        });
    }

    // ------------------------------------------------------------------ screens

    private static CanvasGroup Screen(RectTransform root, string name, bool active)
    {
        // Stretched over the whole canvas, so children can anchor to the real screen edges. The
        // group is returned, and Build gets the rect back from the group's object.
        var rt = RectTransform.Create(name, root, r => r.Stretch());
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        rt.SceneObject.SetActive(active);
        return group;
    }

    /// <summary>
    /// Fills the start screen: a full-height column on the left, with its contents in a fixed box
    /// inside it.
    /// </summary>
    private static void BuildStart(RectTransform screen)
    {
        var column = RectTransform.Create("LeftColumn", screen, r =>
        {
            // Both anchors lie on the left edge but span its full height, so SizeDelta means a
            // fixed width of 660 and no height beyond the parent's. The left pivot makes position
            // 0 sit flush with the screen edge.
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(LeftColumnWidth, 0f);
        });
        column.SceneObject.AddComponent<Image>(i => i.Color = Shade);
        // Starts one whole column width to the left, which with the left pivot puts it exactly out
        // of sight.
        Slide(column.SceneObject, "start", new Vector2(-LeftColumnWidth, 0f), Vector2.Zero);
        // A brass edge between the column and the bench.
        var edge = RectTransform.Create("Edge", column, r =>
        {
            r.AnchorMin = new Vector2(1f, 0f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.SizeDelta = new Vector2(4f, 0f);
        });
        // Decoration only, so it must not catch clicks; the same setting recurs on the icons and
        // pictures below.
        edge.SceneObject.AddComponent<Image>(i => { i.Color = ScreenKit.Brass with { A = 0.8f }; i.RaycastTarget = false; });

        // Hung from the top centre and lowered by half its 1080 height, so its top meets the
        // column's top. Children are placed from its middle: a y of 370 is 170 units below the top
        // edge.
        var top = Anchored(column, "Content", new Vector2(0.5f, 1f), new Vector2(LeftColumnWidth, 1080f), new Vector2(0f, -540f));
        XmlText(top, "Title", "loading_title", "BRASSWORK", 104, new Vector2(600f, 140f), new Vector2(0f, 370f), ScreenKit.Brass, bold: true);
        XmlText(top, "Tagline", "loading_tagline", "Gun handling and shooting ranges", 30, new Vector2(600f, 50f), new Vector2(0f, 285f), Muted);
        ScreenKit.Panel(top, "Rule", ScreenKit.Brass with { A = 0.7f }, new Vector2(420f, 3f), new Vector2(0f, 245f)).RaycastTarget = false;
        // The hidden unlock: an invisible hit area over the title.
        ScreenKit.Panel(top, Game.CHEAT_BUTTON_NAME, new Color(1f, 1f, 1f, 0f), new Vector2(560f, 130f), new Vector2(0f, 370f));

        // The first string is the name the click is reported under, so renaming it changes
        // behaviour and not just the object tree. The lower buttons are 100 high and 120 apart,
        // leaving 20 units between them.
        NamedButton(top, "play", "menu_play", "Play", new Vector2(480f, 124f), new Vector2(0f, 90f), "button_primary", 50, "play");
        NamedButton(top, "more", "menu_more", "More games", new Vector2(480f, 100f), new Vector2(0f, -60f), "button_secondary", 36);
        NamedButton(top, "policy", "menu_policy", "Privacy policy", new Vector2(480f, 100f), new Vector2(0f, -180f), "button_secondary", 34);
        // Unlike the buttons above, this one acts through a MenuAction and takes its text through
        // ScreenKit's localization. Its key is also the heading of the guide panel, so the two
        // read alike.
        var guide = ScreenKit.LocalizedButton(top, "GuideBtn", "guide_title", "How to play", new Vector2(480f, 100f), new Vector2(0f, -300f), "button_secondary");
        guide.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.ShowGuide);
    }

    private static void BuildChoice(RectTransform screen)
    {
        // Anchored along the whole top edge, so it grows with the screen's width and keeps a
        // height of 150.
        var header = RectTransform.Create("Header", screen, r =>
        {
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(0f, 150f);
        });
        header.SceneObject.AddComponent<Image>(i => i.Color = Shade);
        // Starts 160 units up, 10 more than its own height, so nothing of it shows before it
        // slides in.
        Slide(header.SceneObject, "choose", new Vector2(0f, 160f), Vector2.Zero);
        var back = IconButton(header, "back_choose", "icon_back", new Vector2(104f, 104f), new Vector2(0f, 0.5f), new Vector2(90f, 0f));
        back.AddComponent<VButton>(b => { b.nameObject = "back_choose"; b.soundNames = ["back"]; });
        var title = XmlText(header, "Title", "choose_title", "Choose your weapon", 54, new Vector2(900f, 90f), default, ScreenKit.Brass, bold: true);
        // The default position passed above is replaced here. The title starts at 170 from the
        // left, while the back button, centred at 90 and 104 wide, ends at 142, so 28 units stay
        // free between them.
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        title.RectTransform.Pivot = new Vector2(0f, 0.5f);
        title.RectTransform.AnchoredPosition = new Vector2(170f, 0f);
        title.Alignment = TextAnchor.MiddleLeft;

        const float cardW = 315f, cardH = 222f, gap = 20f;
        // Four columns and two rows make a box of 1320 by 464. Centred 260 above the bottom edge,
        // it reaches from 28 to 492. On a canvas narrower than 1320 units the outer cards would be
        // cut off.
        var cards = Anchored(screen, "Cards", new Vector2(0.5f, 0f), new Vector2(4 * cardW + 3 * gap, 2 * cardH + gap), new Vector2(0f, 260f));
        // At -240 the box's top is at -8, just below the screen. The end position repeats the 260
        // given above and has to stay equal to it, or the cards would settle somewhere else than
        // laid out.
        Slide(cards.SceneObject, "choose", new Vector2(0f, -240f), new Vector2(0f, 260f));
        // The grid holds eight weapons. Index 5 gives column 1, row 1 and so the position (-167.5,
        // -121) from the box's centre. A ninth would fall in row 2 at y -363, below the box and
        // off the screen, so more weapons need a new layout.
        for (int i = 0; i < MenuWeapons.Count; i++)
        {
            int col = i % 4, row = i / 4;
            var pos = new Vector2((col - 1.5f) * (cardW + gap), (0.5f - row) * (cardH + gap));
            BuildCard(cards, i, new Vector2(cardW, cardH), pos);
        }
    }

    /// <summary>
    /// Builds one card around the weapon's index, which chooses its picture, class key and name
    /// key, and becomes the id of its button.
    /// </summary>
    private static void BuildCard(RectTransform parent, int weapon, Vector2 size, Vector2 position)
    {
        var card = ScreenKit.SpritePanel(parent, "choose" + weapon, "panel", size, position, CardTint);
        var rt = card.RectTransform;
        var picture = RectTransform.Create("Picture", rt, r => { r.SizeDelta = new Vector2(290f, 124f); r.AnchoredPosition = new Vector2(0f, 18f); });
        picture.SceneObject.AddComponent<Image>(i =>
        {
            // At 7:3 the picture fills the 124 height of its box and is about 289 wide, so the
            // height is what limits it.
            i.Sprite = MenuWeapons.Picture(weapon, PictureWidth, PictureHeight);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        var cls = XmlText(rt, "Class", MenuWeapons.ClassKey(weapon), "Pistol", 20, new Vector2(200f, 30f), new Vector2(-42f, 84f), Muted);
        cls.Alignment = TextAnchor.MiddleLeft;
        XmlText(rt, "Name", MenuWeapons.NameKey(weapon), "Weapon " + weapon, 30, new Vector2(300f, 40f), new Vector2(0f, -62f), ScreenKit.Ink, bold: true);

        var price = RectTransform.Create("Price", rt, r => { r.SizeDelta = new Vector2(200f, 40f); r.AnchoredPosition = new Vector2(0f, -94f); });
        var coin = RectTransform.Create("Coin", price, r => { r.SizeDelta = new Vector2(34f, 34f); r.AnchoredPosition = new Vector2(-50f, 0f); });
        coin.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_coin"); i.RaycastTarget = false; });
        var cost = ScreenKit.Text(price, "Cost", "0", 28, new Vector2(120f, 40f), new Vector2(34f, 0f), ScreenKit.Brass, bold: true);
        cost.Alignment = TextAnchor.MiddleLeft;

        var lockIcon = RectTransform.Create("Lock", rt, r => { r.SizeDelta = new Vector2(46f, 46f); r.AnchoredPosition = new Vector2(122f, 82f); });
        var lockImage = lockIcon.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_lock"); i.RaycastTarget = false; });
        // Price and lock are built hidden, so a card shows neither unless something turns them on.
        // VButtonLock is given both below.
        price.SceneObject.SetActive(false);
        lockIcon.SceneObject.SetActive(false);

        card.SceneObject.AddComponent<VButtonLock>(b =>
        {
            // Every card reports the same name, and only id tells the weapons apart. The object's
            // own name does carry the number, as in "choose3", so the two names are not
            // interchangeable here.
            b.nameObject = "choose";
            b.id = weapon;
            b.soundNames = [""];
            b.coinObj = price.SceneObject;
            b.costText = cost;
            b.lockImage = lockImage;
        });
    }

    /// <summary>
    /// Uses the start column's width, colour and inner box, so the backdrop's leftColumn holds for
    /// this screen too. It gets no Slide and therefore stands at its final place whenever its
    /// screen is active.
    /// </summary>
    private static void BuildWeaponCard(RectTransform screen)
    {
        var card = RectTransform.Create("WeaponCard", screen, r =>
        {
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(LeftColumnWidth, 0f);
        });
        card.SceneObject.AddComponent<Image>(i => i.Color = Shade);
        var top = Anchored(card, "Content", new Vector2(0.5f, 1f), new Vector2(LeftColumnWidth, 1080f), new Vector2(0f, -540f));
        // The class, name and description texts are empty at build time; the WeaponCard component
        // added below holds the references through which they are filled.
        var cls = ScreenKit.Text(top, "Class", "", 30, new Vector2(560f, 50f), new Vector2(0f, 330f), Muted);
        var name = ScreenKit.Text(top, "Name", "", 64, new Vector2(600f, 100f), new Vector2(0f, 260f), ScreenKit.Brass, bold: true);
        var desc = ScreenKit.Text(top, "Description", "", 32, new Vector2(540f, 260f), new Vector2(0f, 60f));
        desc.Wrap = true;
        NamedButton(top, "back_play", "btn_back", "Back", new Vector2(420f, 100f), new Vector2(0f, -300f), "button_secondary", 36, "back");
        card.SceneObject.AddComponent<WeaponCard>(w => { w.nameText = name; w.classText = cls; w.descriptionText = desc; });
    }

    // ------------------------------------------------------------------ publisher furniture

    private static Text BuildTopBar(RectTransform root)
    {
        // Anchor and pivot are both the top right corner, so the position is simply the margin
        // from it. The children are placed from the bar's centre and use its full 640 units: coins
        // from -320 to -60, free coins from -30 to 200, settings from 224 to 320.
        var bar = Anchored(root, "TopBar", new Vector2(1f, 1f), new Vector2(640f, 110f), new Vector2(-30f, -28f), pivot: new Vector2(1f, 1f));
        var coins = ScreenKit.SpritePanel(bar, "Coins", "panel", new Vector2(260f, 96f), new Vector2(-190f, 0f), new Color(0.8f, 0.8f, 0.8f, 0.9f));
        var icon = RectTransform.Create("Icon", coins.RectTransform, r => { r.SizeDelta = new Vector2(60f, 60f); r.AnchoredPosition = new Vector2(-88f, 0f); });
        icon.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_coin"); i.RaycastTarget = false; });
        var label = ScreenKit.LocalizedText(coins.RectTransform, "Label", "coins_label", "Coins", 20, new Vector2(160f, 26f), new Vector2(36f, 24f), Muted);
        label.Alignment = TextAnchor.MiddleLeft;
        var text = ScreenKit.Text(coins.RectTransform, "CoinsText", "0", 40, new Vector2(160f, 50f), new Vector2(36f, -10f), ScreenKit.Brass, bold: true);
        text.Alignment = TextAnchor.MiddleLeft;

        var free = ScreenKit.LocalizedButton(bar, "FreeCoins", "free_coins", "Free coins", new Vector2(230f, 96f), new Vector2(85f, 0f));
        free.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.FreeCoins);
        // IconButton makes only the look, so the click parts are added here. The Button's target
        // is the round background image that IconButton put on the same object.
        var settings = IconButton(bar, "SettingsBtn", "icon_settings", new Vector2(96f, 96f), new Vector2(0.5f, 0.5f), new Vector2(272f, 0f));
        settings.AddComponent<Button>(b => b.TargetGraphic = settings.GetComponent<Image>());
        settings.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.Settings);
        // Only the amount is returned, because it is the one part of the bar that MainCanvas has
        // to rewrite.
        return text;
    }

    /// <summary>
    /// Builds the panel over the whole screen, dimming what lies behind. It is returned still
    /// active, so its visibility is left to the holder of the returned object.
    /// </summary>
    private static SceneObject BuildSettings(RectTransform root, out SceneObject soundOn, out SceneObject soundOff)
    {
        var panel = RectTransform.Create("SettingPanel", root, r => r.Stretch());
        ScreenKit.Backdrop(panel, new Color(0f, 0f, 0f, 0.55f));
        var box = ScreenKit.SpritePanel(panel, "Box", "panel_modal", new Vector2(1000f, 900f)).RectTransform;
        ScreenKit.LocalizedText(box, "Title", "settings_title", "Settings", 52, new Vector2(800f, 80f), new Vector2(0f, 360f), ScreenKit.Brass, bold: true);

        ScreenKit.LocalizedText(box, "SoundLabel", "settings_sound", "Sound", 36, new Vector2(300f, 60f), new Vector2(-200f, 250f));
        var sound = ScreenKit.SpritePanel(box, "SoundBtn", "button_secondary", new Vector2(280f, 90f), new Vector2(150f, 250f));
        sound.SceneObject.AddComponent<Button>(b => b.TargetGraphic = sound);
        sound.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.Sound);
        // Both faces fill the same button and leave here active, so they overlap until one is
        // switched off. The click belongs to the button beneath, which does not change with the
        // face.
        soundOn = SoundFace(sound.RectTransform, "SoundOn", "icon_sound_on", "sound_on", "On");
        soundOff = SoundFace(sound.RectTransform, "SoundOff", "icon_sound_off", "sound_off", "Off");

        // The publisher's buttons, each shown by the channel; the columns close up around hidden ones.
        var left = Column(box, "PublisherLeft", new Vector2(-170f, 160f));
        var right = Column(box, "PublisherRight", new Vector2(170f, 160f));
        var size = new Vector2(300f, 84f);
        // The order is top to bottom, and the positions are zero because the column's layout group
        // places the buttons. Five of them need 5 * 84 + 4 * 14 = 476 of the column's 480 units
        // and end at y -316, one unit above the Back button. A sixth would run into it.
        foreach (var kind in new[] { ButtonMgr.BTN.REWARD, ButtonMgr.BTN.ORDER, ButtonMgr.BTN.MOREGAME, ButtonMgr.BTN.YINSI, ButtonMgr.BTN.KEFU })
            PublisherButtons.Build(left, kind, Vector2.Zero, size);
        // The AGE button is square; the others share the common size.
        foreach (var kind in new[] { ButtonMgr.BTN.LANG, ButtonMgr.BTN.Vivo, ButtonMgr.BTN.EXIT, ButtonMgr.BTN.AGE })
            PublisherButtons.Build(right, kind, Vector2.Zero, kind == ButtonMgr.BTN.AGE ? new Vector2(84f, 84f) : size);

        var back = ScreenKit.LocalizedButton(box, "SettingsBack", "settings_back", "Back", new Vector2(360f, 96f), new Vector2(0f, -365f), "button_primary");
        back.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.SettingsBack);
        return panel.SceneObject;
    }

    /// <summary>
    /// The pivot is at the top, so topCentre fixes the upper edge and the content grows downwards.
    /// At 320 wide and 170 to either side of the middle, the two columns keep 20 units between
    /// them.
    /// </summary>
    private static RectTransform Column(RectTransform parent, string name, Vector2 topCentre)
    {
        var rt = RectTransform.Create(name, parent, r =>
        {
            r.Pivot = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(320f, 480f);
            r.AnchoredPosition = topCentre;
        });
        rt.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 14f;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });
        return rt;
    }

    private static SceneObject SoundFace(RectTransform button, string name, string icon, string key, string english)
    {
        var face = RectTransform.Create(name, button, r => r.Stretch());
        var img = RectTransform.Create("Icon", face, r => { r.SizeDelta = new Vector2(56f, 56f); r.AnchoredPosition = new Vector2(-80f, 0f); });
        img.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/" + icon); i.RaycastTarget = false; });
        ScreenKit.LocalizedText(face, "Text", key, english, 34, new Vector2(160f, 60f), new Vector2(36f, 0f), bold: true);
        return face.SceneObject;
    }

    /// <summary>
    /// An entry's position also picks its text key: index 0 uses "guide_step_1". Reordering the
    /// entries therefore means reordering the translated texts as well. The length of this array
    /// sets the number of steps.
    /// </summary>
    private static readonly (string Icon, string English)[] GuideSteps =
    [
        ("", "In the shop, drag to turn your gun and scroll to zoom."),
        ("icon_laser", "Fit silencers, sights, lasers, lights, extended magazines and grips, then pick a camouflage."),
        ("icon_crosshair", "Choose a range and start shooting. Drag to aim, press Aim to look down the sights."),
        ("icon_coin", "Hits on the rings pay coins, and the bullseye pays the most. Reloading on a range costs coins."),
        ("icon_quests", "Complete quests for more coins and spend them on new weapons, parts, camouflage and ranges."),
    ];

    /// <summary>
    /// All steps are laid on the same spot in the box and left active; GameGuide receives them as a
    /// list in reading order, along with the buttons and the counter it works with.
    /// </summary>
    private static SceneObject BuildGuide(RectTransform root)
    {
        var panel = RectTransform.Create("GameGuide", root, r => r.Stretch());
        ScreenKit.Backdrop(panel, new Color(0f, 0f, 0f, 0.6f));
        var box = ScreenKit.SpritePanel(panel, "Box", "panel_modal", new Vector2(1200f, 720f)).RectTransform;
        ScreenKit.LocalizedText(box, "Title", "guide_title", "How to play", 52, new Vector2(900f, 80f), new Vector2(0f, 280f), ScreenKit.Brass, bold: true);
        var steps = new List<SceneObject>();
        for (int i = 0; i < GuideSteps.Length; i++)
        {
            var step = RectTransform.Create("Step" + (i + 1), box, r => { r.SizeDelta = new Vector2(1080f, 380f); r.AnchoredPosition = new Vector2(0f, 30f); });
            // The wide box goes by index 0, while the weapon picture on the next line goes by an
            // empty Icon. Both conditions have to meet on the same step, or the picture will be
            // squeezed or an icon will get the wide box.
            var pic = RectTransform.Create("Picture", step, r => { r.SizeDelta = i == 0 ? new Vector2(400f, 180f) : new Vector2(180f, 180f); r.AnchoredPosition = new Vector2(-300f, 0f); });
            var sprite = GuideSteps[i].Icon.Length == 0 ? MenuWeapons.Picture(0, PictureWidth, PictureHeight) : Resources.Load<Sprite>("ui/" + GuideSteps[i].Icon);
            pic.SceneObject.AddComponent<Image>(img => { img.Sprite = sprite; img.PreserveAspect = true; img.RaycastTarget = false; });
            var text = ScreenKit.LocalizedText(step, "Text", "guide_step_" + (i + 1), GuideSteps[i].English, 36, new Vector2(560f, 320f), new Vector2(220f, 0f));
            text.Wrap = true;
            text.Alignment = TextAnchor.MiddleLeft;
            steps.Add(step.SceneObject);
        }
        var counter = ScreenKit.Text(box, "Counter", "", 28, new Vector2(400f, 40f), new Vector2(0f, -190f), Muted);
        var prev = ScreenKit.LocalizedButton(box, "GuidePrev", "guide_prev", "Previous", new Vector2(300f, 96f), new Vector2(-300f, -275f), "button_secondary");
        prev.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.GuidePrevious);
        var next = ScreenKit.LocalizedButton(box, "GuideNext", "guide_next", "Next", new Vector2(300f, 96f), new Vector2(300f, -275f));
        next.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.GuideNext);
        // Stands exactly where Next stands, so the two are meant to take turns. It uses HideGuide,
        // whereas the close icon uses CloseGuide; the operations are distinct and should not be
        // merged without checking MenuAction.
        var go = ScreenKit.LocalizedButton(box, "GuideStart", "guide_start", "Start", new Vector2(300f, 96f), new Vector2(300f, -275f));
        go.SceneObject.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.HideGuide);
        // Anchored to the box's top right corner. Its centre is 60 units in and half its size is
        // 42, which leaves a margin of 18.
        var close = IconButton(box, "GuideClose", "icon_close", new Vector2(84f, 84f), new Vector2(1f, 1f), new Vector2(-60f, -60f));
        close.AddComponent<Button>(b => b.TargetGraphic = close.GetComponent<Image>());
        close.AddComponent<MenuAction>(a => a.operation = MenuAction.Operation.CloseGuide);
        panel.SceneObject.AddComponent<GameGuide>(g =>
        {
            g.steps = steps;
            g.counter = counter;
            g.previousButton = prev.SceneObject;
            g.nextButton = next.SceneObject;
            g.startButton = go.SceneObject;
        });
        // Hidden only after the component has all its references. MainCanvas gets the object as
        // gameGuide.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Takes its keys and English texts from the boot overlay, so a change of wording there reaches
    /// this cover too. Like the settings panel, it is returned active.
    /// </summary>
    private static SceneObject BuildLoadingPanel(RectTransform root)
    {
        var panel = RectTransform.Create("LoadingPanel", root, r => r.Stretch());
        ScreenKit.Backdrop(panel, new Color(0.07f, 0.08f, 0.09f));
        // Lower than the boot overlay's title, so the two covers are told apart.
        ScreenKit.LocalizedText(panel, "Title", FrameTexts.LoadingTitle, LoadingSceneBuilder.Title, 96, new Vector2(1200f, 150f), new Vector2(0f, -60f), ScreenKit.Brass, bold: true);
        ScreenKit.LocalizedText(panel, "Progress", FrameTexts.LoadingProgress, LoadingSceneBuilder.Progress, 30, new Vector2(880f, 50f), new Vector2(0f, -170f), Muted);
        return panel.SceneObject;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>State 0 off to one side, state 1 in place; both shown.</summary>
    private static void Slide(SceneObject element, string group, Vector2 from, Vector2 to) =>
        element.AddComponent<VUIAnimator>(a =>
        {
            // The header and the cards of the choice screen carry the same name, so they can be
            // addressed together. A misspelt group would leave an element out of the movement.
            a.nameAnimator = group;
            // The list index is the state number, so the order must stay off-screen first, in
            // place second. Scale and colour are marked as unused, which leaves position as the
            // only thing that changes.
            a.stateList =
            [
                new VUIAnimator.State(0.01f, from, VUIAnimator.State.NO_SCALE, VUIAnimator.State.NO_COLOR, Ease.OutCubic, true),
                new VUIAnimator.State(0.35f, to, VUIAnimator.State.NO_SCALE, VUIAnimator.State.NO_COLOR, Ease.OutCubic, true),
            ];
        });

    private static RectTransform Anchored(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null) =>
        RectTransform.Create(name, parent, r =>
        {
            // With both anchors on one point the size is fixed and does not follow the parent. The
            // position then runs from that point to the pivot, which is the element's centre
            // unless the caller passes another.
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });

    /// <summary>A text of the device-language table (the game's own screens).</summary>
    private static Text XmlText(RectTransform parent, string name, string key, string english, int size, Vector2 box, Vector2 position,
        Color? color = null, bool bold = false)
    {
        // The English text is what the element holds from the start; DLocalizeMe carries the key
        // for the translated one. Returned so that callers can still set alignment or anchors.
        var text = ScreenKit.Text(parent, name, english, size, box, position, color, bold);
        text.SceneObject.AddComponent<DLocalizeMe>(d => d.code = key);
        return text;
    }

    /// <summary>An image button on the click stream: <paramref name="name"/> is both its object and its stream name.</summary>
    private static SceneObject NamedButton(RectTransform parent, string name, string key, string english, Vector2 size, Vector2 position,
        string face, int fontSize, string? icon = null)
    {
        var image = ScreenKit.SpritePanel(parent, name, face, size, position);
        // Dark lettering and a dark icon go with the "button_primary" face only; any other face
        // gets the light colours. A new light-coloured face would have to be added to this test.
        var dark = face == "button_primary";
        // The label's box is as large as the button, and an icon shifts it 24 units right to keep
        // the pair balanced.
        var label = XmlText(image.RectTransform, "Text", key, english, fontSize, size, new Vector2(icon != null ? 24f : 0f, 3f),
            dark ? new Color(0.12f, 0.09f, 0.05f) : ScreenKit.Ink, bold: true);
        if (icon != null)
        {
            // Sized and placed from the button's height. For the 480 by 124 play button, the icon
            // is 68.2 units square with its centre at -240 + 74.4 = -165.6, about 40 units in from
            // the left edge.
            var ic = RectTransform.Create("Icon", image.RectTransform, r => { r.SizeDelta = new Vector2(size.Y * 0.55f, size.Y * 0.55f); r.AnchoredPosition = new Vector2(-size.X * 0.5f + size.Y * 0.6f, 2f); });
            // The "icon_" prefix is added here, so callers pass "play" or "back". IconButton
            // instead expects the full "icon_back".
            ic.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_" + icon); i.RaycastTarget = false; i.Color = dark ? new Color(0.12f, 0.09f, 0.05f) : Color.White; });
        }
        image.SceneObject.AddComponent<VButton>(b => { b.nameObject = name; b.soundNames = [""]; });
        _ = label;
        return image.SceneObject;
    }

    /// <summary>
    /// Makes a round button's background and icon, but nothing that reacts to a click: the caller
    /// adds a VButton, or a Button with a MenuAction. The icon takes 55 percent of the size, so 104
    /// units give 57.2.
    /// </summary>
    private static SceneObject IconButton(RectTransform parent, string name, string icon, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var rt = Anchored(parent, name, anchor, size, position);
        rt.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/button_round"); i.Type = ImageType.Sliced; });
        var ic = RectTransform.Create("Icon", rt, r => { r.SizeDelta = size * 0.55f; });
        ic.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/" + icon); i.RaycastTarget = false; });
        return rt.SceneObject;
    }
}

/// <summary>The quest manager that the menu and the game scene each hold, with the authored tuning.</summary>
internal static class QuestScene
{
    /// <summary>
    /// Every call adds another manager object. Its tuning is loaded and applied while the component
    /// is being set up, and its unseeded Random makes the draws differ from run to run.
    /// </summary>
    public static QuestManager AddManager() =>
        new SceneObject("QuestManager").AddComponent<QuestManager>(q =>
        {
            QuestTuning.Load().ApplyTo(q);
            q.random = new Random();
        });
}

/// <summary>A location scene (the shop backdrop or a range): shown only while it is the active scene.</summary>
public sealed class LocationSceneBuilder(string sceneName, string rootName, string labelKey, string label) : SceneBuilder
{
    public override string Name => sceneName;

    public override void Build(Scene scene)
    {
        // Under the menu and game screens: a location is what those screens are drawn over.
        var environment = ScreenKit.Overlay(null, rootName, sortOrder: -100);
        // Placed 440 above the centre, near the top edge of a canvas 1080 units high.
        ScreenKit.LocalizedText(environment, "Label", labelKey, label, 48, new Vector2(800f, 100f), new Vector2(0f, 440f));
        // The activator is an object of its own and not a child of the environment, so switching
        // the environment off does not switch off the component that has to turn it on again.
        new SceneObject(rootName + "_Activator")
            .AddComponent<SceneActivator>(a => a.sceneObjects = [environment.SceneObject]);
    }
}
