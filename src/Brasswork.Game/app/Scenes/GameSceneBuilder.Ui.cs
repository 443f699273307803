/*
 * Builds the game scene's canvas in code: touch surfaces, edit and fire controls, sliding shop
 * panels, the top strip and a full-screen blinker. BuildUi calls the other builders in drawing
 * order, since a later sibling lies above an earlier one, and returns a Ui holding the references
 * and item lists that the panel builders filled. Buttons and panels are tied to their behaviour by
 * strings (nameObject, nameAnimator, nameText), so a rename here must be matched wherever that
 * string is looked up. The widget helpers at the end do the shared work: Anchor places, Xml makes
 * translated text, and Panel adds the slide states and leaves its element hidden off screen.
 */
using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Sprites;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Controls;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Ranges;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.App;

using Camera = Brasswork.Engine.Rendering.Camera;
using Image = Brasswork.Engine.UI.Image;

// The game scene's interface: one canvas, 1080 units high, its width following the aspect. Controls are
// anchored to the screen's edges so they stay put from 4:3 to 21:9; the shop panels slide in from an edge.
public sealed partial class GameSceneBuilder
{
    /// <summary>Cards of the range list (the ranges 0-4).</summary>
    public const int RangeCards = 5;
    public const string CanvasName = "GameUI";
    public const string EditGroupName = "EditControls", FireGroupName = "FireControls", TriggerName = "TriggerControls", TopStripName = "TopStrip";
    /// <summary>Right-edge strip of the top kept free for the quest board's button (units from the right and the top).</summary>
    public static readonly Vector2 QuestStripX = new(0f, 240f), QuestStripY = new(150f, 300f);
    /// <summary>Height at the bottom of the weapon list kept for the offers strip.</summary>
    public const float OffersHeight = 180f;
    /// <summary>
    /// Size requested for a weapon card's picture. The card shows it in a 280 by 118 box with its
    /// aspect kept: 520 / 220 and 280 / 118 are both close to 2.37, so the picture nearly fills the
    /// box at a little under twice its size. Changing one pair without the other leaves empty
    /// bands.
    /// </summary>
    public const int WeaponPictureWidth = 520, WeaponPictureHeight = 220;

    /// <summary>The named buttons of each control group, for the layout checks ("shot" is shared by both, under <see cref="TriggerName"/>).</summary>
    public static readonly string[] EditButtons = ["reload_edit", "laser_edit", "light_edit", "show_main", "mode_fire", ExplodedView.BUTTON, "zoom_in", "zoom_out"];
    /// <summary>
    /// Kept by hand in step with the names that BuildFireControls gives its buttons, as EditButtons
    /// is with BuildEditControls; neither builder reads its list. "show_main" stands in both
    /// because each group has its own button of that name.
    /// </summary>
    public static readonly string[] FireButtons = ["reload_fire", "laser_fire", "light_fire", "aim", "show_main", "mode_edit", "target_setting", ShotGroupCard.BUTTON];

    /// <summary>
    /// Backing of the shop columns and the full-screen panels. At an alpha of 0.86 the scene still
    /// shows faintly through.
    /// </summary>
    private static readonly Color Shade = new(0.035f, 0.04f, 0.045f, 0.86f);
    private static readonly Color CardTint = new(0.72f, 0.72f, 0.75f, 0.9f);
    private static readonly Color Muted = new(0.72f, 0.70f, 0.66f);
    /// <summary>
    /// Ink for the icon and words of a primary button and for the tick on a mark's brass badge.
    /// </summary>
    private static readonly Color DarkInk = new(0.12f, 0.09f, 0.05f);

    /// <summary>What the controller and the pads point at.</summary>
    internal sealed class Ui
    {
        public required TouchPad ViewPad;
        public required TouchPadWeapon AimPad;
        public required CanvasGroup EditGroup, FireGroup;
        /// <summary>
        /// The edit group's "mode_fire" button, handed out by BuildEditControls.
        /// </summary>
        public required SceneObject RangeButton;
        public required Image Blinker;
        public required RectTransform LabelRoot;
        /// <summary>
        /// Indexed by weapon number, because BuildWeapons adds the marks in ascending order. Each
        /// entry is the hidden frame that WeaponCard returns.
        /// </summary>
        public List<SceneObject> WeaponMarks = [];
        /// <summary>
        /// Indexed by the part's number in PartCatalogue, "none" at 0; the id inside each item is
        /// its number within its group instead.
        /// </summary>
        public List<PartItem> PartItems = [];
        public List<PartItem> CamoItems = [];
    }

    /// <summary>
    /// Builds the whole canvas and collects what its users need. The view pad gets the transform of
    /// camera to move and pivot as the point it looks at; the aim pad gets camera as its weapon
    /// camera; both pads get pointerCamera as cam. The order of the calls sets what covers what, so
    /// moving one changes which control is drawn on top.
    /// </summary>
    private static Ui BuildUi(Camera camera, Camera pointerCamera, Transform pivot)
    {
        var root = ScreenKit.Overlay(null, CanvasName);
        // A match of 1 scales by height alone, so the canvas stays 1080 units high while its width
        // follows the screen: 1440 units at 4:3, 2520 at 21:9. The fixed sizes below are chosen in
        // these units.
        root.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;

        // Bottom to top: the touch surfaces, the labels of the exploded view, the two control groups, the
        // panels, the always-on strip, the board and the card, the blinker.
        var aimImage = TouchSurface(root, "AimPad");
        // Made first, so it lies under the view pad, which covers the same full screen.
        var aim = aimImage.SceneObject.AddComponent<TouchPadWeapon>(p =>
        {
            p.cam = pointerCamera;
            p.camWeapon = camera;
            p.image = aimImage;
        });
        // The surface is made here to take its place below the labels and controls, but its
        // TouchPad is added further down, because that needs the zoom buttons which
        // BuildEditControls returns.
        var viewImage = TouchSurface(root, "ViewPad");
        var labels = RectTransform.Create("ExplodeLabels", root, r => r.Stretch());

        var edit = Group(root, EditGroupName);
        var fire = Group(root, FireGroupName);
        var (zoomIn, zoomOut) = BuildEditControls(edit, out var rangeButton);
        BuildFireControls(fire);
        // Comes after both groups, since it reads the CanvasGroup of each, and as a sibling of
        // theirs it lies above them.
        BuildTrigger(root, edit, fire);

        var view = viewImage.SceneObject.AddComponent<TouchPad>(p =>
        {
            p.cam = pointerCamera;
            p.trans = camera.Transform;
            p.pointViewTrans = pivot;
            p.image = viewImage;
            p.minZoom = MinZoom;
            p.defaultZoom = DefaultZoom;
            p.maxZoom = MaxZoom;
            // Equal to defaultZoom, and startPos below is worked out for the same distance. Change
            // the three together, or the camera's starting place and the pad's idea of its
            // distance disagree.
            p.distance = DefaultZoom;
            p.zoomStepButton = 0.15f;
            p.zoomStepTouch = 0.02f;
            p.kSensitivity = 5f;
            p.constraints = new Vector2(0f, 60f);
            p.startRot = new Vector3(StartPitch, StartYaw, 0f);
            p.startPos = StartPosition(pivot.Position, DefaultZoom);
            // With a panel open on the left, the weapon moves into the free part of the screen.
            p.offset = Vector3.Transform(new Vector3(-0.15f, 0.01f, 0f), Mathx.Euler(0f, StartYaw, 0f));
            p.zoomUpBtn = zoomIn;
            p.zoomDownBtn = zoomOut;
        });

        // The CanvasGroups can't be null, as Group adds one to each root it makes. Blinker is a
        // required member but has to be the topmost sibling, so it is null here and gets its value
        // at the end of this method.
        var ui = new Ui
        {
            ViewPad = view,
            AimPad = aim,
            EditGroup = edit.SceneObject.GetComponent<CanvasGroup>()!,
            FireGroup = fire.SceneObject.GetComponent<CanvasGroup>()!,
            RangeButton = rangeButton,
            Blinker = null!,
            LabelRoot = labels,
        };
        BuildMainShop(root);
        BuildWeapons(root, ui.WeaponMarks);
        BuildParts(root, ui.PartItems);
        BuildCamo(root, ui.CamoItems);
        BuildRangeSelect(root);
        // Built after the shop panels so that the back button and the coins stay above an open
        // one. The panels leave room for them: see the column titles and the close button of the
        // weapon list.
        BuildTopStrip(root);

        QuestView.Build(root.Transform);
        ShotGroupCard.Build(root.Transform, aim);

        var blinker = RectTransform.Create("Blinker", root, r => r.Stretch());
        // The image is clear but still a raycast target, so while its object is active it takes
        // the presses meant for the controls under it. That is why the object is switched off just
        // below: left on, it would block the whole interface without being seen.
        ui.Blinker = blinker.SceneObject.AddComponent<Image>(i => { i.Color = new Color(1f, 0.98f, 0.94f, 0f); i.RaycastTarget = true; });
        blinker.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// A pad needs a graphic to be hit through, so it gets a full-screen image with an alpha of 0,
    /// which takes the pointer without drawing anything.
    /// </summary>
    private static Image TouchSurface(RectTransform root, string name)
    {
        var rt = RectTransform.Create(name, root, r => r.Stretch());
        return rt.SceneObject.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0f));
    }

    /// <summary>
    /// A full-screen root whose CanvasGroup lets its buttons be shown, faded or blocked together.
    /// BuildUi and BuildTrigger fetch that component without a null check, so it must be added
    /// here.
    /// </summary>
    private static RectTransform Group(RectTransform root, string name)
    {
        var rt = RectTransform.Create(name, root, r => r.Stretch());
        rt.SceneObject.AddComponent<CanvasGroup>();
        return rt;
    }

    // ------------------------------------------------------------------ control groups

    // The pairs that exist in both groups ("show_main", reload, laser, light) sit on the same spot, so a key
    // pressing one by name lands on whichever group is showing.
    private static readonly Vector2 ShotPos = new(-180f, 180f), ReloadPos = new(-420f, 110f), LaserPos = new(-400f, 310f),
        LightPos = new(-590f, 170f), AmmoPos = new(-180f, 345f), AimPos = new(-180f, 495f);
    /// <summary>
    /// Anchor points run from the left and the bottom, so (0, 1) is the top left. Offsets inwards
    /// are therefore negative in x from a right anchor and negative in y from a top one.
    /// </summary>
    private static readonly Vector2 BottomRight = new(1f, 0f), BottomLeft = new(0f, 0f), TopLeft = new(0f, 1f);

    /// <summary>
    /// Returns the two zoom buttons for the view pad and hands out the range button for Ui; the
    /// rest are reached by name.
    /// </summary>
    private static (Button, Button) BuildEditControls(RectTransform group, out SceneObject rangeButton)
    {
        // Starts at 160 units to clear the strip's back button, which is 104 wide and centred at
        // 82, so it ends at 134.
        WideButton(group, "show_main", "shop_title", "Shop", "shop", TopLeft, new Vector2(160f, -30f), new Vector2(300f, 100f), TopLeft);
        RoundButton(group, "reload_edit", "reload", "btn_reload", "Reload", BottomRight, ReloadPos, 130f);
        Toggle(RoundButton(group, "laser_edit", "laser", "btn_laser", "Laser", BottomRight, LaserPos, 130f));
        Toggle(RoundButton(group, "light_edit", "light", "btn_light", "Light", BottomRight, LightPos, 130f));
        Ammo(group, "ammo_edit", "ammo_practice", "Practice");
        WideButton(group, ExplodedView.BUTTON, "explode_open", "Take apart", "settings", BottomLeft, new Vector2(30f, 40f), new Vector2(280f, 100f), BottomLeft);
        // 340 is the end of the button beside it (30 + 280) plus a gap of 30. The fire group's
        // lower left pair is spaced the same way.
        rangeButton = WideButton(group, "mode_fire", "btn_to_range", "To the range", "range", BottomLeft, new Vector2(340f, 40f), new Vector2(420f, 120f),
            BottomLeft, primary: true);
        var zoomIn = ZoomButton(group, "zoom_in", new Vector2(90f, 70f));
        var zoomOut = ZoomButton(group, "zoom_out", new Vector2(90f, -70f));
        return (zoomIn, zoomOut);
    }

    private static void BuildFireControls(RectTransform group)
    {
        WideButton(group, "show_main", "shop_weapons", "Weapons", "shop", TopLeft, new Vector2(160f, -30f), new Vector2(300f, 100f), TopLeft);
        // Follows "show_main" with a gap of 30: 160 + 300 + 30 = 490.
        WideButton(group, "mode_edit", "btn_to_shop", "Back to shop", "back", TopLeft, new Vector2(490f, -30f), new Vector2(320f, 100f), TopLeft);
        RoundButton(group, "reload_fire", "reload", "btn_reload", "Reload", BottomRight, ReloadPos, 130f);
        Toggle(RoundButton(group, "laser_fire", "laser", "btn_laser", "Laser", BottomRight, LaserPos, 130f));
        Toggle(RoundButton(group, "light_fire", "light", "btn_light", "Light", BottomRight, LightPos, 130f));
        Toggle(RoundButton(group, "aim", "aim", "btn_aim", "Aim", BottomRight, AimPos, 150f));
        Ammo(group, "ammo_fire", "ammo_label", "Rounds");
        WideButton(group, "target_setting", "target_setting_title", "Targets", "target_popup", BottomLeft, new Vector2(30f, 40f), new Vector2(280f, 100f), BottomLeft);
        WideButton(group, ShotGroupCard.BUTTON, "group_title", "Shot group", "crosshair", BottomLeft, new Vector2(340f, 40f), new Vector2(300f, 100f), BottomLeft);
        // Comes last so that the panel's backdrop covers the group's other buttons. Being a child
        // of the group, the panel also disappears with it.
        BuildTargetSetting(group);
    }

    // The one trigger button of both modes (the controller finds it by name): it shows with whichever group shows.
    private static void BuildTrigger(RectTransform root, RectTransform edit, RectTransform fire)
    {
        var holder = RectTransform.Create(TriggerName, root, r => r.Stretch());
        // The holder stands outside both groups, or it would vanish with one of them. It needs a
        // CanvasGroup of its own for FollowGroups to set from the other two.
        var group = holder.SceneObject.AddComponent<CanvasGroup>();
        RoundButton(holder, "shot", "trigger", "btn_fire", "Fire", BottomRight, ShotPos, 240f);
        holder.SceneObject.AddComponent<FollowGroups>(f =>
        {
            f.group = group;
            f.groups = [edit.SceneObject.GetComponent<CanvasGroup>(), fire.SceneObject.GetComponent<CanvasGroup>()];
        });
    }

    /// <summary>
    /// Builds a round counter. The name serves twice, as the text's object name and as the key of
    /// its VTextValue, so "ammo_edit" and "ammo_fire" are separate values on the same spot of the
    /// screen.
    /// </summary>
    private static void Ammo(RectTransform group, string name, string key, string english)
    {
        var panel = ScreenKit.SpritePanel(group, "Rounds_" + name, "panel", new Vector2(220f, 74f), default, new Color(0.8f, 0.8f, 0.8f, 0.85f));
        // Fits between the trigger and the aim button: the panel spans 308 to 382 from the bottom,
        // the trigger ends at 180 + 120 = 300 and the aim button begins at 495 - 75 = 420.
        Anchor(panel.RectTransform, BottomRight, AmmoPos);
        // Lets a drag that starts on the counter pass through to the touch surface below.
        panel.RaycastTarget = false;
        var label = Xml(panel.RectTransform, "Label", key, english, 18, new Vector2(200f, 24f), new Vector2(0f, 20f), Muted);
        _ = label;
        var value = ScreenKit.Text(panel.RectTransform, name, "0", 34, new Vector2(200f, 44f), new Vector2(0f, -10f), ScreenKit.Brass, bold: true);
        value.SceneObject.AddComponent<VTextValue>(t => { t.nameText = name; t.isOtherType = true; t.text = value; });
    }

    /// <summary>
    /// Builds the choice of target mode as a modal panel: a dimming backdrop, then a box with three
    /// cards and a close button. It belongs to the fire group, but opens and closes through its own
    /// panel name.
    /// </summary>
    private static void BuildTargetSetting(RectTransform group)
    {
        var panel = RectTransform.Create("TargetSettingPanel", group, r => r.Stretch());
        ScreenKit.Backdrop(panel, new Color(0f, 0f, 0f, 0.5f));
        var box = ScreenKit.SpritePanel(panel, "Box", "panel_modal", new Vector2(980f, 560f)).RectTransform;
        Xml(box, "Title", "target_setting_title", "Target mode", 46, new Vector2(760f, 70f), new Vector2(0f, 205f), ScreenKit.Brass, bold: true);
        string[] icons = ["target_stand", "target_popup", "target_random"];
        string[] english = ["Standing", "Pop-up", "Random"];
        for (int i = 0; i < 3; i++)
        {
            // Cards are 270 wide and 296 apart, so they sit at x = -296, 0 and 296 and take 862 of
            // the box's 980 units. The object's name is also the text key of its title.
            var b = ScreenKit.SpritePanel(box, "target_mode_" + i, "button_secondary", new Vector2(270f, 300f), new Vector2((i - 1) * 296f, -40f));
            Icon(b.RectTransform, icons[i], new Vector2(130f, 130f), new Vector2(0f, 50f));
            var t = Xml(b.RectTransform, "Text", "target_mode_" + i, english[i], 30, new Vector2(250f, 44f), new Vector2(0f, -50f), ScreenKit.Ink, bold: true);
            _ = t;
            Xml(b.RectTransform, "Desc", "target_mode_desc_" + i, "", 18, new Vector2(240f, 60f), new Vector2(0f, -104f), Muted).Wrap = true;
            // A for loop has one i for all its turns, so a lambda holding i would see its later
            // values. The copy gives each card its own number.
            int id = i;
            // The three cards share one nameObject and differ by id, so whoever handles
            // "target_mode" must read the id to know which was pressed.
            b.SceneObject.AddComponent<VButton>(v => { v.nameObject = "target_mode"; v.id = id; v.soundNames = [""]; });
        }
        var close = IconButton(box, "back_target_setting", "close", new Vector2(84f, 84f), new Vector2(1f, 1f), new Vector2(-56f, -56f));
        close.AddComponent<VButton>(v => { v.nameObject = "back_target_setting"; v.soundNames = ["back"]; });
        // The panel is as high as the canvas, 1080 units, so 1200 down puts it wholly below the
        // screen. The other full-screen panels use the same distance.
        Panel(panel.SceneObject, "target_setting", new Vector2(0f, -1200f));
    }

    // ------------------------------------------------------------------ always on top

    private static void BuildTopStrip(RectTransform root)
    {
        // The strip covers the screen but has no graphic of its own, so presses between its
        // children reach what lies below.
        var strip = RectTransform.Create(TopStripName, root, r => r.Stretch());
        var back = IconButton(strip, "back_gamemode", "back", new Vector2(104f, 104f), TopLeft, new Vector2(82f, -80f));
        back.AddComponent<VButton>(v => { v.nameObject = "back_gamemode"; v.soundNames = ["back"]; });

        var coins = ScreenKit.SpritePanel(strip, "Coins", "panel", new Vector2(260f, 96f), default, new Color(0.8f, 0.8f, 0.8f, 0.92f));
        Anchor(coins.RectTransform, new Vector2(1f, 1f), new Vector2(-30f, -28f), new Vector2(1f, 1f));
        coins.RaycastTarget = false;
        Icon(coins.RectTransform, "coin", new Vector2(60f, 60f), new Vector2(-88f, 0f));
        var label = Xml(coins.RectTransform, "Label", "coins_label", "Coins", 20, new Vector2(160f, 26f), new Vector2(36f, 24f), Muted);
        label.Alignment = TextAnchor.MiddleLeft;
        var value = ScreenKit.Text(coins.RectTransform, "coin", "0", 40, new Vector2(160f, 50f), new Vector2(36f, -10f), ScreenKit.Brass, bold: true);
        value.Alignment = TextAnchor.MiddleLeft;
        // Bound to the value named "coin", which is the object's name too. Unlike the ammo
        // counters, it leaves isOtherType at its default.
        value.SceneObject.AddComponent<VTextValue>(t => { t.nameText = "coin"; t.text = value; });

        var ads = ScreenKit.SpritePanel(strip, "ads_game", "button_secondary", new Vector2(230f, 96f));
        // The coins panel reaches from 30 to 290 units from the right edge, so 310 leaves a gap of
        // 20. This button then ends at 540, a figure the weapon list's close button depends on.
        Anchor(ads.RectTransform, new Vector2(1f, 1f), new Vector2(-310f, -28f), new Vector2(1f, 1f));
        Icon(ads.RectTransform, "video", new Vector2(48f, 48f), new Vector2(-78f, 0f));
        var adsText = ScreenKit.LocalizedText(ads.RectTransform, "Text", "free_coins", "Free coins", 26, new Vector2(160f, 80f), new Vector2(28f, 2f), ScreenKit.Ink, bold: true);
        adsText.Wrap = true;
        ads.SceneObject.AddComponent<VButton>(v => { v.nameObject = "ads_game"; v.soundNames = ["-"]; });
    }

    // ------------------------------------------------------------------ panels

    private const float ColumnWidth = 620f;

    /// <summary>
    /// Builds the frame shared by the shop's left-hand panels: backing, brass edge, title and close
    /// button. The name becomes both the object's and the panel's name, and closeName both the
    /// close button's object name and its nameObject. The caller fills the returned column, which
    /// is already hidden and off screen by then.
    /// </summary>
    private static RectTransform Column(RectTransform root, string name, string titleKey, string title, string closeName)
    {
        var column = RectTransform.Create(name, root, r =>
        {
            r.AnchorMin = new Vector2(0f, 0f);
            r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(ColumnWidth, 0f);
        });
        column.SceneObject.AddComponent<Image>(i => i.Color = Shade);
        var edge = RectTransform.Create("Edge", column, r =>
        {
            r.AnchorMin = new Vector2(1f, 0f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.SizeDelta = new Vector2(4f, 0f);
        });
        edge.SceneObject.AddComponent<Image>(i => { i.Color = ScreenKit.Brass with { A = 0.8f }; i.RaycastTarget = false; });
        // The title clears the back button at the top left.
        var t = Xml(column, "Title", titleKey, title, 44, new Vector2(320f, 70f), default, ScreenKit.Brass, bold: true);
        // At 160 it clears the back button, which ends at 134. With a width of 320 it ends at 480,
        // short of the close button, whose left side is at 620 - 64 - 44 = 512.
        Anchor(t.RectTransform, new Vector2(0f, 1f), new Vector2(160f, -80f), new Vector2(0f, 0.5f));
        t.Alignment = TextAnchor.MiddleLeft;
        var close = IconButton(column, closeName, "close", new Vector2(88f, 88f), new Vector2(1f, 1f), new Vector2(-64f, -80f));
        close.AddComponent<VButton>(v => { v.nameObject = closeName; v.soundNames = ["back"]; });
        // The pivot is on the column's left side, so x = 0 is docked and -660 is out of sight; the
        // 40 units beyond its width hide the brass edge as well.
        Panel(column.SceneObject, name, new Vector2(-ColumnWidth - 40f, 0f));
        return column;
    }

    private static void BuildMainShop(RectTransform root)
    {
        var column = Column(root, "main_shop", "shop_title", "Shop", "hide_main");
        (string Name, string Key, string English, string Icon)[] rows =
        [
            ("show_weapons", "shop_weapons", "Weapons", "shop"),
            ("show_edit", "shop_parts", "Parts", "laser"),
            ("show_camo", "shop_camo", "Camouflage", "star"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var b = ScreenKit.SpritePanel(column, rows[i].Name, "button_secondary", new Vector2(480f, 130f));
            // Rows are 160 apart and 130 high, which leaves 30 between them: their centres are
            // 250, 410 and 570 units below the top.
            Anchor(b.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -250f - i * 160f));
            Icon(b.RectTransform, rows[i].Icon, new Vector2(70f, 70f), new Vector2(-170f, 0f));
            var text = Xml(b.RectTransform, "Text", rows[i].Key, rows[i].English, 40, new Vector2(320f, 100f), new Vector2(50f, 2f), ScreenKit.Ink, bold: true);
            text.Alignment = TextAnchor.MiddleLeft;
            // Taken out of the array first, so that the lambda holds this row's name and not the
            // loop's changing index.
            var name = rows[i].Name;
            b.SceneObject.AddComponent<VButton>(v => { v.nameObject = name; v.soundNames = [""]; });
        }
        var hint = Xml(column, "Hint", "hint_view", "Drag to turn the gun, scroll to zoom", 24, new Vector2(500f, 90f), default, Muted);
        Anchor(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 90f));
        hint.Wrap = true;
    }

    /// <summary>
    /// Builds the full-screen weapon list and adds one mark per weapon to marks, in the order of
    /// the weapon numbers. Its layout is fixed at four columns and two rows above the offers strip,
    /// so more than eight weapons would run down into that strip.
    /// </summary>
    private static void BuildWeapons(RectTransform root, List<SceneObject> marks)
    {
        var panel = RectTransform.Create("weapons", root, r => r.Stretch());
        panel.SceneObject.AddComponent<Image>(i => i.Color = Shade);
        var title = Xml(panel, "Title", "shop_weapons", "Weapons", 50, new Vector2(600f, 80f), default, ScreenKit.Brass, bold: true);
        Anchor(title.RectTransform, TopLeft, new Vector2(170f, -80f), new Vector2(0f, 0.5f));
        title.Alignment = TextAnchor.MiddleLeft;
        // Stands this far in to clear the strip's buttons, which are drawn over the panel: the
        // free coins button ends 540 units from the right, and this one begins at 620 - 48 = 572.
        var close = IconButton(panel, "hide_weapons", "close", new Vector2(96f, 96f), new Vector2(1f, 1f), new Vector2(-620f, -76f));
        close.AddComponent<VButton>(v => { v.nameObject = "hide_weapons"; v.soundNames = ["back"]; });

        const float cardW = 310f, cardH = 232f, gap = 16f;
        var cards = RectTransform.Create("Cards", panel, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(4 * cardW + 3 * gap, 2 * cardH + gap);
            // The block is 1288 by 480 units, within the 1440 of a 4:3 screen. Its centre is at
            // 180 + 20 + 232 + 8 = 440 from the bottom, so the lower row begins at 200, just above
            // the offers.
            r.AnchoredPosition = new Vector2(0f, OffersHeight + 20f + cardH + gap / 2f);
        });
        for (int n = 0; n < MenuWeapons.Count; n++)
        {
            int col = n % 4, row = n / 4;
            // Offsets from the centre of the block. Weapon 5 is in column 1 of row 1, so x = -0.5
            // * 326 = -163 and y = -0.5 * 248 = -124.
            var pos = new Vector2((col - 1.5f) * (cardW + gap), (0.5f - row) * (cardH + gap));
            marks.Add(WeaponCard(cards, n, new Vector2(cardW, cardH), pos));
        }
        // The offers strip anchors itself to the panel's bottom, in the band the cards leave free.
        GameRewards.Build(panel.Transform);
        Panel(panel.SceneObject, "weapons", new Vector2(0f, -1200f));
    }

    /// <summary>
    /// Builds the card that buys or chooses a weapon. The cards share the nameObject ItemId.WEAPON
    /// and differ by id. The returned mark is a hidden child of the card, for the caller to list.
    /// </summary>
    private static SceneObject WeaponCard(RectTransform parent, int weapon, Vector2 size, Vector2 position)
    {
        var card = ScreenKit.SpritePanel(parent, MenuWeapons.NameKey(weapon), "panel", size, position, CardTint);
        var rt = card.RectTransform;
        var picture = RectTransform.Create("Picture", rt, r => { r.SizeDelta = new Vector2(280f, 118f); r.AnchoredPosition = new Vector2(0f, 16f); });
        picture.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = MenuWeapons.Picture(weapon, WeaponPictureWidth, WeaponPictureHeight);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        // Each card begins with the English word "Pistol", whatever the weapon; the key from
        // ClassKey is what tells the classes apart.
        var cls = Xml(rt, "Class", MenuWeapons.ClassKey(weapon), "Pistol", 19, new Vector2(200f, 28f), new Vector2(-42f, 90f), Muted);
        cls.Alignment = TextAnchor.MiddleLeft;
        Xml(rt, "Name", MenuWeapons.NameKey(weapon), "Weapon " + weapon, 28, new Vector2(290f, 38f), new Vector2(0f, -62f), ScreenKit.Ink, bold: true);
        var (coin, cost, lockImage) = Price(rt, new Vector2(0f, -92f), new Vector2(122f, 86f));
        var mark = Mark(rt, size);
        card.SceneObject.AddComponent<VButtonLock>(b =>
        {
            b.nameObject = ItemId.WEAPON;
            b.id = weapon;
            b.soundNames = [""];
            b.coinObj = coin;
            b.costText = cost;
            b.lockImage = lockImage;
        });
        return mark;
    }

    /// <summary>The coin price and the lock badge of a lock button; both hidden until the button shows its state.</summary>
    private static (SceneObject Coin, Text Cost, Image Lock) Price(RectTransform card, Vector2 pricePos, Vector2 lockPos)
    {
        // The coin and the number share this holder, so switching one object shows or hides the
        // whole price. The lock is separate because its state is not the price's.
        var price = RectTransform.Create("Price", card, r => { r.SizeDelta = new Vector2(200f, 36f); r.AnchoredPosition = pricePos; });
        Icon(price, "coin", new Vector2(30f, 30f), new Vector2(-46f, 0f));
        var cost = ScreenKit.Text(price, "Cost", "0", 26, new Vector2(120f, 36f), new Vector2(32f, 0f), ScreenKit.Brass, bold: true);
        cost.Alignment = TextAnchor.MiddleLeft;
        var lockIcon = RectTransform.Create("Lock", card, r => { r.SizeDelta = new Vector2(44f, 44f); r.AnchoredPosition = lockPos; });
        var lockImage = lockIcon.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/icon_lock"); i.RaycastTarget = false; });
        price.SceneObject.SetActive(false);
        lockIcon.SceneObject.SetActive(false);
        return (price.SceneObject, cost, lockImage);
    }

    /// <summary>The chosen or fitted mark: a brass frame round the card with a tick in its lower right corner, hidden until set.</summary>
    private static SceneObject Mark(RectTransform card, Vector2 size)
    {
        var mark = RectTransform.Create("Selected", card, r => r.Stretch());
        // Thickness of the frame, which lies wholly outside the card. Two neighbours' frames need
        // 2 * 5 = 10 units between them, and the gaps are 16 in the weapon list and 12 in the pad
        // grids, so a much thicker frame would overlap the next card's.
        const float t = 5f;
        var brass = ScreenKit.Brass;
        (Vector2 Size, Vector2 Pos)[] bars =
        [
            (new Vector2(size.X + 2 * t, t), new Vector2(0f, size.Y / 2f + t / 2f)),
            (new Vector2(size.X + 2 * t, t), new Vector2(0f, -size.Y / 2f - t / 2f)),
            (new Vector2(t, size.Y), new Vector2(-size.X / 2f - t / 2f, 0f)),
            (new Vector2(t, size.Y), new Vector2(size.X / 2f + t / 2f, 0f)),
        ];
        // The top and bottom bars are longer by 2 * t so that they close the corners: for a card
        // of 310 by 232 they are 320 by 5, and the side bars 5 by 232. They ignore the pointer,
        // leaving presses to the card.
        foreach (var (barSize, pos) in bars)
            ScreenKit.Panel(mark, "Bar", brass, barSize, pos).RaycastTarget = false;
        var tick = RectTransform.Create("Tick", mark, r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(1f, 0f);
            r.SizeDelta = new Vector2(46f, 46f);
            r.AnchoredPosition = new Vector2(-8f, 8f);
        });
        tick.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/button_round_pressed"); i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        Icon(tick, "check", new Vector2(30f, 30f), Vector2.Zero, DarkInk);
        mark.SceneObject.SetActive(false);
        return mark.SceneObject;
    }

    /// <summary>
    /// Builds the parts column with one item per catalogue entry. Two numbers go into each item: n,
    /// the catalogue number, drives the button, the text key, the picture and the prices, while id
    /// is the part's number within its group. Mixing them up would fit or sell the wrong part.
    /// </summary>
    private static void BuildParts(RectTransform root, List<PartItem> items)
    {
        var column = Column(root, "parts", "shop_parts", "Parts", "hide_edit");
        var prices = ShopPrices.Load();
        const float w = 180f, h = 172f;
        var grid = Grid(column, new Vector2(w, h));
        for (int n = 0; n < PartCatalogue.Count; n++)
        {
            // Left at zero because the PadGrid on the parent is given the cell size, spacing and
            // origin for laying the items out.
            var pos = Vector2.Zero;
            var (group, id) = PartCatalogue.Entry(n);
            items.Add(PadItem(grid, "part_" + n, ItemId.PART, n, pos, new Vector2(w, h), PartPicture(n), "part_" + n,
                (GameMode.GroupPart)group, id, prices.PerWeapon(ItemId.PART, n)));
        }
    }

    /// <summary>
    /// Works like BuildParts, except that all patterns belong to the one group camo, so n is both
    /// the button's id and the item's number in the group.
    /// </summary>
    private static void BuildCamo(RectTransform root, List<PartItem> items)
    {
        var column = Column(root, "camo", "shop_camo", "Camouflage", "hide_camo");
        var prices = ShopPrices.Load();
        const float w = 180f, h = 190f;
        var grid = Grid(column, new Vector2(w, h));
        for (int n = 0; n < Camouflage.Count; n++)
        {
            var pos = Vector2.Zero;
            // Number 0 is the plain finish and is painted here; the others load as camo_1, camo_2
            // and so on. The invariant culture keeps the resource name the same on every system
            // language.
            var sprite = n == 0 ? PlainSwatch() : Resources.Load<Sprite>(Camouflage.SpriteFolder + "/camo_" + n.ToString(CultureInfo.InvariantCulture));
            items.Add(PadItem(grid, "camo_" + n, ItemId.CAMO, n, pos, new Vector2(w, h), sprite, "camo_" + n,
                GameMode.GroupPart.camo, n, prices.PerWeapon(ItemId.CAMO, n)));
        }
    }

    private static RectTransform Grid(RectTransform column, Vector2 cell)
    {
        var rt = RectTransform.Create("Items", column, r => r.Stretch());
        // Three columns fill the column's width: 40 + 3 * 180 + 2 * 12 = 604 of 620 units. A wider
        // cell or a fourth column needs a larger ColumnWidth. The first row starts 170 down, below
        // the title and the close button.
        var grid = rt.SceneObject.AddComponent<PadGrid>(g => { g.columns = 3; g.cell = cell; g.spacing = new Vector2(12f, 12f); g.origin = new Vector2(40f, -170f); });
        _ = grid;
        return rt;
    }

    /// <summary>
    /// Builds one item of the parts or camouflage pad, with a PartItem for its group, prices and
    /// mark and a VButtonLock for pressing and lock state on the same card. The id goes to the
    /// button and partId to the PartItem; they differ for parts and are equal for camouflage. The
    /// objectName is also the text shown before translation.
    /// </summary>
    private static PartItem PadItem(RectTransform column, string objectName, string buttonName, int id, Vector2 pos, Vector2 size, Sprite? picture,
        string textKey, GameMode.GroupPart group, int partId, List<int> costs)
    {
        var card = ScreenKit.SpritePanel(column, objectName, "panel", size, default, CardTint);
        Anchor(card.RectTransform, TopLeft, pos);
        var rt = card.RectTransform;
        var pic = RectTransform.Create("Picture", rt, r => { r.SizeDelta = new Vector2(size.X - 24f, size.Y - 80f); r.AnchoredPosition = new Vector2(0f, 16f); });
        pic.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = picture;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
            // An Image without a sprite draws as a flat rectangle, as the panel backings do, so a
            // missing picture is made clear instead of showing as a blank block.
            if (picture == null) i.Color = new Color(0f, 0f, 0f, 0f);
        });
        var name = Xml(rt, "Name", textKey, objectName, 18, new Vector2(size.X - 14f, 28f), new Vector2(0f, -size.Y / 2f + 44f), ScreenKit.Ink, bold: true);
        _ = name;
        // Heights are measured from the card's lower side, the price 18 units up and the name 44,
        // so both stay in place for cells of 172 and 190; the picture takes up the difference.
        var (coin, cost, lockImage) = Price(rt, new Vector2(0f, -size.Y / 2f + 18f), new Vector2(size.X / 2f - 26f, size.Y / 2f - 26f));
        var mark = Mark(rt, size);
        var item = card.SceneObject.AddComponent<PartItem>(p =>
        {
            p.groupPart = group;
            p.id = partId;
            p.costList = costs;
            p.selectImage = mark;
        });
        card.SceneObject.AddComponent<VButtonLock>(b =>
        {
            b.nameObject = buttonName;
            b.id = id;
            b.soundNames = ["-"];
            b.coinObj = coin;
            b.costText = cost;
            b.lockImage = lockImage;
            b.chooseID = 0;
        });
        return item;
    }

    /// <summary>The picture of part <paramref name="number"/>: its model as fitted to the first weapon that takes it; a cross for "none".</summary>
    private static Sprite? PartPicture(int number)
    {
        if (number == 0) return Resources.Load<Sprite>("ui/icon_close");
        // Weapons are tried from 0 upwards and the first that takes the part decides the model. A
        // part whose model varies by weapon is thus shown in the form for the lowest numbered one.
        for (int w = 0; w < WeaponModels.Count; w++)
            if (WeaponModels.Part(w, number) is { } part)
                return Brasswork.Engine.Engine.Current.Get<ModelPictures>().Get(part.Model, -90f, 10f, 256, 160);
        Log.Warning($"Game scene: no weapon takes part {number}; its pad item has no picture");
        // Null is an accepted result: PadItem then makes the picture clear, and the item keeps its
        // name, price and button.
        return null;
    }

    private static Sprite PlainSwatch()
    {
        // The plain finish: blued steel with a soft sheen, framed like the pattern swatches.
        const int size = 128;
        var p = new SpritePainter(size, size);
        p.Fill(Shape.RoundRect(0, 0, size, size, 4), Paint.Linear(new Vector2(0, 0), new Color(0.30f, 0.31f, 0.34f), new Vector2(size, size), new Color(0.10f, 0.11f, 0.13f)));
        // A band 14 wide in white at 8 per cent opacity. It runs at right angles to the gradient,
        // which goes from corner (0, 0) to corner (128, 128), and so reads as a reflection across
        // the metal.
        p.Fill(Shape.Line(10, 100, 100, 10, 14), new Color(1f, 1f, 1f), 0.08f);
        var tex = p.ToTexture("camo swatch plain");
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Builds the full-screen choice of range, one lockable card per range in a single row. The
    /// cards share the nameObject ItemId.RANGE and differ by id.
    /// </summary>
    private static void BuildRangeSelect(RectTransform root)
    {
        var panel = RectTransform.Create("range_select", root, r => r.Stretch());
        panel.SceneObject.AddComponent<Image>(i => i.Color = Shade);
        var title = Xml(panel, "Title", "range_select_title", "Choose a range", 50, new Vector2(700f, 80f), default, ScreenKit.Brass, bold: true);
        Anchor(title.RectTransform, TopLeft, new Vector2(170f, -80f), new Vector2(0f, 0.5f));
        title.Alignment = TextAnchor.MiddleLeft;
        const float cardW = 262f, cardH = 420f, gap = 14f;
        var cards = RectTransform.Create("Cards", panel, r =>
        {
            // Five cards and four gaps make 5 * 262 + 4 * 14 = 1366 units, which leaves 37 on each
            // side of a 4:3 screen. A sixth card would not fit there at this size.
            r.SizeDelta = new Vector2(RangeCards * cardW + (RangeCards - 1) * gap, cardH);
            r.AnchoredPosition = new Vector2(0f, -40f);
        });
        for (int i = 0; i < RangeCards; i++)
        {
            var card = ScreenKit.SpritePanel(cards, "range_" + i, "panel", new Vector2(cardW, cardH), new Vector2((i - (RangeCards - 1) / 2f) * (cardW + gap), 0f), CardTint);
            var rt = card.RectTransform;
            var pic = RectTransform.Create("Picture", rt, r => { r.SizeDelta = new Vector2(cardW - 20f, 220f); r.AnchoredPosition = new Vector2(0f, 88f); });
            pic.SceneObject.AddComponent<Image>(img => { img.Sprite = RangePictures.Sprite(i); img.PreserveAspect = true; img.RaycastTarget = false; });
            // Keys and ids count from 0, but the English name counts from 1: range_0 begins as
            // "Range 1".
            Xml(rt, "Name", "range_" + i, "Range " + (i + 1), 28, new Vector2(cardW - 16f, 40f), new Vector2(0f, -50f), ScreenKit.Ink, bold: true);
            Xml(rt, "Desc", "range_desc_" + i, "", 19, new Vector2(cardW - 28f, 80f), new Vector2(0f, -110f), Muted).Wrap = true;
            var (coin, cost, lockImage) = Price(rt, new Vector2(0f, -180f), new Vector2(cardW / 2f - 30f, cardH / 2f - 30f));
            int id = i;
            card.SceneObject.AddComponent<VButtonLock>(b =>
            {
                b.nameObject = ItemId.RANGE;
                b.id = id;
                b.soundNames = [""];
                b.coinObj = coin;
                b.costText = cost;
                b.lockImage = lockImage;
            });
        }
        Panel(panel.SceneObject, "range_select", new Vector2(0f, -1200f));
    }

    // ------------------------------------------------------------------ widgets

    /// <summary>A named panel: state 0 slid out to <paramref name="away"/> and hidden, state 1 in place.</summary>
    private static void Panel(SceneObject element, string name, Vector2 away)
    {
        // Whatever position the element has now becomes its open position, so a caller must place
        // it before calling this; the lines below then move it away.
        var home = element.GetComponent<RectTransform>()!.AnchoredPosition;
        element.AddComponent<VUIAnimator>(a =>
        {
            a.nameAnimator = name;
            // The position in the list is the state's number, so the order matters: 0 is closed
            // and 1 is open. Leaving speeds up (InCubic) and arriving slows down (OutCubic).
            a.stateList =
            [
                new VUIAnimator.State(0.3f, away, VUIAnimator.State.NO_SCALE, VUIAnimator.State.NO_COLOR, Ease.InCubic, false),
                new VUIAnimator.State(0.35f, home, VUIAnimator.State.NO_SCALE, VUIAnimator.State.NO_COLOR, Ease.OutCubic, true),
            ];
        });
        // Matches state 0, away and inactive, so the first opening slides in from off screen
        // instead of appearing in place.
        element.GetComponent<RectTransform>()!.AnchoredPosition = away;
        element.SetActive(false);
    }

    /// <summary>
    /// Pins a rect to a single point of its parent, so that its SizeDelta is its real size. The
    /// position runs from that point to the pivot, which is the centre when none is given: (160,
    /// -30) from the top left places the centre there, or the upper left corner if the pivot is
    /// TopLeft. It replaces any earlier position, which is why callers pass default to the widget's
    /// constructor.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Makes a text that starts with the English words and carries a DLocalizeMe with its key.
    /// Where english is empty, as for the descriptions, the label is blank until the key's text is
    /// set.
    /// </summary>
    private static Text Xml(RectTransform parent, string name, string key, string english, int size, Vector2 box, Vector2 position,
        Color? color = null, bool bold = false)
    {
        var text = ScreenKit.Text(parent, name, english, size, box, position, color, bold);
        text.SceneObject.AddComponent<DLocalizeMe>(d => d.code = key);
        return text;
    }

    /// <summary>
    /// The child must keep the name "Icon", because Toggle finds it by that. It ignores the pointer
    /// so that presses reach the button's face; with no colour given, the image keeps its default
    /// one.
    /// </summary>
    private static Image Icon(RectTransform parent, string icon, Vector2 size, Vector2 position, Color? color = null)
    {
        var rt = RectTransform.Create("Icon", parent, r => { r.SizeDelta = size; r.AnchoredPosition = position; });
        return rt.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Resources.Load<Sprite>("ui/icon_" + icon);
            i.RaycastTarget = false;
            i.PreserveAspect = true;
            if (color is { } c) i.Color = c;
        });
    }

    /// <summary>
    /// Makes the round face and icon without any behaviour. The caller adds it to the returned
    /// object: a VButton in the panels, a plain Button for the zoom.
    /// </summary>
    private static SceneObject IconButton(RectTransform parent, string name, string icon, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var rt = RectTransform.Create(name, parent, r => { r.SizeDelta = size; });
        Anchor(rt, anchor, position);
        rt.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/button_round"); i.Type = ImageType.Sliced; });
        Icon(rt, icon, size * 0.55f, Vector2.Zero);
        return rt.SceneObject;
    }

    /// <summary>A round named button with its icon over a short label.</summary>
    private static VButton RoundButton(RectTransform parent, string name, string icon, string key, string english, Vector2 anchor, Vector2 position, float size)
    {
        var rt = RectTransform.Create(name, parent, r => { r.SizeDelta = new Vector2(size, size); });
        Anchor(rt, anchor, position);
        rt.SceneObject.AddComponent<Image>(i => { i.Sprite = Resources.Load<Sprite>("ui/button_round"); i.Type = ImageType.Sliced; });
        Icon(rt, icon, new Vector2(size * 0.42f, size * 0.42f), new Vector2(0f, size * 0.1f));
        // Sizes follow the button's: at 130 the label is 104 wide and about 31 below the centre.
        // The larger lettering goes to buttons of 200 and up, here the trigger at 240.
        var label = Xml(rt, "Text", key, english, size >= 200f ? 30 : 20, new Vector2(size * 0.8f, 30f), new Vector2(0f, -size * 0.24f), ScreenKit.Ink, bold: true);
        _ = label;
        // The object's name is also the button's nameObject, so the two can't drift apart. The
        // trigger gets a different sound entry from the other round buttons.
        return rt.SceneObject.AddComponent<VButton>(b => { b.nameObject = name; b.soundNames = [name == "shot" ? "-" : ""]; });
    }

    /// <summary>A switch: its face turns brass while on (state 1).</summary>
    private static void Toggle(VButton button)
    {
        // The index is the state, so the plain face must come first and the pressed one second.
        var sprites = new List<Sprite?> { Resources.Load<Sprite>("ui/button_round"), Resources.Load<Sprite>("ui/button_round_pressed") };
        button.sprites = sprites;
        // Relies on RoundButton having made a direct child called "Icon". If there is none, the
        // tint gets a null icon.
        var icon = button.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        button.SceneObject.AddComponent<ToggleTint>(t => { t.button = button; t.icon = icon; });
    }

    /// <summary>
    /// Makes a rectangular button with its icon on the left and words on the right; the name is
    /// also its nameObject. The pivot has to be given, as these buttons are placed by a corner so
    /// that their offsets are margins from the screen's edge.
    /// </summary>
    private static SceneObject WideButton(RectTransform parent, string name, string key, string english, string icon, Vector2 anchor, Vector2 position,
        Vector2 size, Vector2 pivot, bool primary = false)
    {
        var image = ScreenKit.SpritePanel(parent, name, primary ? "button_primary" : "button_secondary", size);
        Anchor(image.RectTransform, anchor, position, pivot);
        var ink = primary ? DarkInk : ScreenKit.Ink;
        // Measures come from the height, so icon and words keep apart at any size. At 300 by 100
        // the icon is 50 wide and ends at x = -70, while the text box is 195 wide and begins at
        // -52.5.
        Icon(image.RectTransform, icon, new Vector2(size.Y * 0.5f, size.Y * 0.5f), new Vector2(-size.X * 0.5f + size.Y * 0.55f, 2f), primary ? DarkInk : null);
        var text = Xml(image.RectTransform, "Text", key, english, primary ? 38 : 30, new Vector2(size.X - size.Y * 1.05f, size.Y - 10f),
            new Vector2(size.Y * 0.45f, 2f), ink, bold: true);
        text.Wrap = true;
        image.SceneObject.AddComponent<VButton>(b => { b.nameObject = name; b.soundNames = [""]; });
        return image.SceneObject;
    }

    /// <summary>
    /// The name also picks the icon, so "zoom_in" needs a sprite called ui/icon_zoom_in. It is a
    /// plain Button and not a VButton because the view pad takes the two directly as zoomUpBtn and
    /// zoomDownBtn.
    /// </summary>
    private static Button ZoomButton(RectTransform parent, string name, Vector2 position)
    {
        var o = IconButton(parent, name, name, new Vector2(104f, 104f), new Vector2(0f, 0.5f), position);
        return o.AddComponent<Button>(b => b.TargetGraphic = o.GetComponent<Image>());
    }
}
