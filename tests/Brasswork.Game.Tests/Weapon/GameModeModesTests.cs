/*
 * Runs the mode controller in a complete small game scene and checks its panels, control groups,
 * weapon changes, blink, coins and way back to the shop or menu. ModesRig registers four scenes,
 * loads the game scene, whose Build creates the controls before the GameMode that uses them, and
 * then adds the shop and range scenes. Tests act through published button clicks, injected touches
 * or direct calls, advance the host so that animations and the blink can run, and read the panels,
 * the host application's recorded calls, the logs and the stored save. Much of the state is
 * reached through static instances and streams, so each test owns one rig and disposes it.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Controls;
using Brasswork.Game.Economy;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.App;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;
using static Brasswork.Game.Tests.Weapons.WeaponRig;
using PanelState = Brasswork.Game.UI.VUIAnimator.State;

namespace Brasswork.Game.Tests.Weapons;

/// <summary>
/// A game scene with everything the mode controller drives: a 1920×1080 canvas with the view pad and the aiming
/// pad under two control groups of named buttons, the five panels, the value texts and the blinker; three fixture
/// weapons with their selection marks, a hands rig, the range timer, the location switcher with a shop and two
/// range scenes, and a menu loader that only records the request.
/// </summary>
internal sealed class ModesRig : IDisposable
{
    /// <summary>
    /// The three holder positions differ, so a test can tell from the holder's place alone whether
    /// the scene, the shop or the fire mode put it there.
    /// </summary>
    public static readonly Vector3 HolderStart = new(0.5f, 0.3f, 2f);
    public static readonly Vector3 ShopPoint = new(0f, 0f, 1.2f);
    public static readonly Vector3 FirePoint = new(0.09f, -0.11f, 0.30f);
    /// <summary>
    /// The middle of the 1920 by 1080 screen, clear of the rows of buttons near its bottom edge.
    /// </summary>
    public static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// The edit and fire lists share the names show_main and shot, so the scene holds two buttons
    /// of each of these names, one in either group.
    /// </summary>
    public static readonly string[] EditButtons = ["show_main", "reload_edit", "laser_edit", "light_edit", "mode_fire", "shot"];
    public static readonly string[] FireButtons = ["show_main", "reload_fire", "laser_fire", "light_fire", "mode_edit", "shot"];
    public static readonly string[] PanelButtons =
        ["back_gamemode", "ads_game", "hide_main", "show_weapons", "hide_weapons", "show_edit", "hide_edit", "show_camo", "hide_camo"];

    public TestHost Host { get; }
    public FakeHostApplication HostApp { get; }
    /// <summary>
    /// Throws when no controller is alive, so a broken scene fails with a clear message rather than
    /// a null reference.
    /// </summary>
    public GameMode Mode => GameMode.Instance ?? throw new InvalidOperationException("no GameMode");
    public Setting Setting => Setting.Instance ?? throw new InvalidOperationException("no Setting");
    public CanvasGroup EditGroup { get; private set; } = null!;
    public CanvasGroup FireGroup { get; private set; } = null!;
    public HandsRig Hands { get; private set; } = null!;
    public Transform Holder { get; private set; } = null!;
    /// <summary>
    /// Keyed by the item name followed directly by the id, as in "choose1"; filled by Build and
    /// read by Lock.
    /// </summary>
    public readonly Dictionary<string, VButtonLock> Locks = [];

    /// <summary>
    /// The order matters: the bridge and the screen size must be in place before the game scene
    /// loads, because its objects start against them. The optional setup can change the GameMode's
    /// fields as it is created.
    /// </summary>
    public ModesRig(bool rewards = false, Action<GameMode>? setup = null)
    {
        HostApp = new FakeHostApplication { Reward = rewards };
        // The position in this list is the scene's build index: the shop is 1 and the ranges are 2
        // and 3, the numbers that Build gives to the GameScenesController. Reordering the list
        // breaks the location switch.
        Host = new TestHost(
        [
            new DelegateSceneBuilder("Game", _ => Build(setup)),
            new DelegateSceneBuilder("Shop", _ => new SceneObject("shop set")),
            new DelegateSceneBuilder("Range0", _ => new SceneObject("range 0 set")),
            new DelegateSceneBuilder("Range1", _ => new SceneObject("range 1 set")),
        ], frameTime: 0.01, configure: GameBoot.RegisterContent);
        HostBridge.Attach(Host.Engine, HostApp);
        Host.Engine.Get<UiSystem>().ScreenSize = new Vector2(1920, 1080);
        Host.Engine.Get<ScreenState>().SetSize(1920, 1080);
        // An unusual rate on purpose: the opening test expects 60 afterwards, which proves that
        // the scene set it.
        Host.Engine.TargetFrameRate = 144;
        Host.LoadScene("Game");
        // Loaded additively so that the game scene stays; changing location then only changes
        // which scene is active.
        foreach (var s in new[] { "Shop", "Range0", "Range1" }) Host.Engine.Scenes.LoadScene(s, LoadSceneMode.Additive);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    public UiInjector Inject => Host.Engine.Get<UiSystem>().Injector;

    /// <summary>
    /// Publishes the click itself, without a pointer. It therefore works on buttons that are hidden
    /// or blocked by their group; tests that care about touchability use Inject instead.
    /// </summary>
    public void Click(string button) => VButton.onClick.Publish(VButton.GetButton(button)!);

    /// <summary>
    /// Acts as a press on a weapon or range entry; a name and id that Build did not create throw on
    /// the dictionary lookup.
    /// </summary>
    public void Lock(string name, int id) => VButtonLock.onClickLockButton.Publish(Locks[name + id]);

    public VUIAnimator Panel(string name) => VUIAnimator.All().First(a => a.nameAnimator == name);

    /// <summary>The panels in state 1, by name.</summary>
    public string[] OpenPanels => GameMode.Panels.Where(p => Panel(p).state.Value == 1).ToArray();

    /// <summary>
    /// Each half of the key press gets its own frame, so the press is seen once and a second call
    /// counts as a new press.
    /// </summary>
    public void BackKey()
    {
        var input = Host.Engine.Get<InputState>();
        input.KeyDown(Key.Escape);
        Host.Step();
        input.KeyUp(Key.Escape);
        Host.Step();
    }

    /// <summary>
    /// The loader is disabled, so a request leaves only its log line and the scene stays up for
    /// further checks.
    /// </summary>
    public int MenuRequests => Host.Logs.Entries.Count(e => e.Message == "LoadMain");

    /// <summary>From the weapon list through the range list into range <paramref name="range"/>, the blink over.</summary>
    public void EnterRange(int range = 0)
    {
        // The click opens the range list and the lock picks the range, which starts the blink. The
        // blink ends at 0.5 s, so 0.6 s leaves the range settled.
        Click("mode_fire");
        Lock(ItemId.RANGE, range);
        Host.Advance(0.6);
    }

    /// <summary>
    /// Creates everything the controller refers to first and the GameMode last, since its
    /// configuration looks up a button by name and takes the pads, groups, marks and weapons made
    /// above it.
    /// </summary>
    private void Build(Action<GameMode>? setup)
    {
        new SceneObject("Constant").AddComponent<Constant>(c => c.isTest = false);
        new SceneObject("Setting").AddComponent<Setting>();
        new SceneObject("RewardNode").AddComponent<RewardNode>();
        var rewards = new SceneObject("RewardController");
        // Both reward canvases are made as children before the controller is added to their
        // parent.
        foreach (var canvasName in new[] { RewardController.PortraitCanvasName, RewardController.LandscapeCanvasName })
            new SceneObject(canvasName, rewards).AddComponent<RewardCanvas>();
        rewards.AddComponent<RewardController>();
        new SceneObject("GameCanvas").AddComponent<GameCanvas>();
        new SceneObject("GameTimer").AddComponent<GameTimer>();
        // Records the request only: the switch itself is the loader's business.
        new SceneObject("MainLoadingUnit").AddComponent<MainLoadingUnit>(m => { m.sceneIndexMain = 99; m.Enabled = false; });
        // These are indices into the scene list of the constructor: range 0 is scene 2 and range 1
        // is scene 3.
        new SceneObject("GameScenesController").AddComponent<GameScenesController>(c =>
        {
            c.shopSceneIndex = 1;
            c.locationScenesIndices = [2, 3];
        });

        var pointer = new SceneObject("PointerCam").AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5f; });
        var view = new SceneObject("ViewCam").AddComponent<Camera>();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // With full set, the rectangle stretches over its parent and size and position are
        // ignored; otherwise it is anchored to the parent's bottom left corner at the given
        // position.
        RectTransform Rect(string name, RectTransform parent, Vector2 size, Vector2 pos, bool full = false) =>
            RectTransform.Create(name, parent, r =>
            {
                r.AnchorMin = full ? Vector2.Zero : Vector2.Zero;
                r.AnchorMax = full ? Vector2.One : Vector2.Zero;
                r.SizeDelta = full ? Vector2.Zero : size;
                r.AnchoredPosition = full ? Vector2.Zero : pos;
            });

        var viewPad = Rect("view_pad", canvas.RectTransform, default, default, full: true).SceneObject;
        viewPad.AddComponent<Image>();
        var aimPad = Rect("aim_pad", canvas.RectTransform, default, default, full: true).SceneObject;
        aimPad.AddComponent<Image>();
        var aim = aimPad.AddComponent<TouchPadWeapon>(p => p.cam = pointer);

        // Shared by the buttons and the lock buttons, so that no two get the same column. Columns
        // are 50 apart and the buttons 40 wide: slot 0 is at x 40, slot 1 at 90, and the 26th at
        // 1290, still on the screen.
        int slot = 0;
        SceneObject Button(string name, RectTransform parent, int id = 0)
        {
            var o = Rect(name, parent, new Vector2(40, 40), new Vector2(40 + 50 * slot++, 40)).SceneObject;
            o.AddComponent<Image>();
            o.AddComponent<VButton>(b => { b.nameObject = name; b.id = id; });
            return o;
        }
        // Stretches over the whole canvas, so a button's position inside the group equals its
        // position on the canvas.
        CanvasGroup Group(string name, string[] buttons)
        {
            var g = Rect(name, canvas.RectTransform, default, default, full: true).SceneObject;
            foreach (var b in buttons) Button(b, g.GetComponent<RectTransform>()!);
            return g.AddComponent<CanvasGroup>();
        }
        EditGroup = Group("edit_controls", EditButtons);
        FireGroup = Group("fire_controls", FireButtons);
        // These sit directly on the canvas, outside both groups, so fading or blocking a group
        // does not touch them.
        foreach (var b in PanelButtons) Button(b, canvas.RectTransform);

        foreach (var name in new[] { "ammo_fire", "ammo_edit", "coin" })
        {
            var o = Rect(name, canvas.RectTransform, new Vector2(100, 40), new Vector2(1800, 1000)).SceneObject;
            o.AddComponent<Text>();
            // The coin counter is the only one of the three without isOtherType.
            o.AddComponent<VTextValue>(t => { t.nameText = name; t.isOtherType = name != "coin"; });
        }
        foreach (var panel in GameMode.Panels)
        {
            var o = Rect(panel + "_panel", canvas.RectTransform, new Vector2(600, 400), new Vector2(960, -1000)).SceneObject;
            o.AddComponent<VUIAnimator>(a =>
            {
                a.nameAnimator = panel;
                // State 0 keeps the panel below the screen and state 1 brings it to the middle;
                // OpenPanels relies on 1 meaning open.
                a.stateList =
                [
                    new PanelState(0.1f, new Vector2(960, -1000), PanelState.NO_SCALE, PanelState.NO_COLOR, Ease.Linear, false),
                    new PanelState(0.1f, new Vector2(960, 540), PanelState.NO_SCALE, PanelState.NO_COLOR, Ease.Linear, true),
                ];
            });
        }
        var marks = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            Locks[ItemId.WEAPON + i] = Lock(ItemId.WEAPON, i);
            // Each selection mark is a child of its weapon's lock, and the list order must match
            // the weapon numbers.
            marks.Add(new SceneObject("selected_" + i, Locks[ItemId.WEAPON + i].SceneObject));
        }
        // One lock for each of the two range scenes.
        for (int i = 0; i < 2; i++) Locks[ItemId.RANGE + i] = Lock(ItemId.RANGE, i);

        // Inside Build this local function hides the rig's method of the same name: it creates a
        // lock button, whereas the method publishes a press on one.
        VButtonLock Lock(string name, int id)
        {
            var o = Rect(name + id, canvas.RectTransform, new Vector2(40, 40), new Vector2(40 + 50 * slot++, 200)).SceneObject;
            o.AddComponent<Image>();
            return o.AddComponent<VButtonLock>(b => { b.nameObject = name; b.id = id; });
        }

        var blinker = Rect("blinker", canvas.RectTransform, default, default, full: true).SceneObject;
        var blinkImage = blinker.AddComponent<Image>(i => i.Color = Color.White);
        // The blinker starts hidden; the blink itself has to show it and hide it again.
        blinker.SetActive(false);

        // The full name is needed because the property Hands hides the type of that name here.
        Hands = Brasswork.Game.Art.Models.Hands.Assemble();
        Hands.Root.SetActive(false);
        var rig = Hands;
        new SceneObject("HandsManager").AddComponent<HandsManager>(m =>
        {
            m.hands = rig.Root;
            m.weaponPositions = rig.GripPoints;
        });

        var holder = new SceneObject("holder");
        holder.Transform.Position = HolderStart;
        Holder = holder.Transform;
        var start = new SceneObject("shop point");
        start.Transform.Position = ShopPoint;
        // Weapons 0 and 1 are alike and weapon 2 is an SMG, so choosing 2 changes the class and
        // the number of rounds as well as the object.
        var weapons = new[] { Pistol, Pistol, Smg }.Select((s, i) => MakeWeapon($"weapon_{i}", s, holder.Transform)).ToList();
        foreach (var w in weapons) w.fireModeCamPositon = FirePoint;

        // The pad is inactive while the component is added, so it becomes active only with its
        // cameras, target and zoom limits set.
        viewPad.SetActive(false);
        var pad = viewPad.AddComponent<TouchPad>(p =>
        {
            p.cam = pointer;
            p.trans = view.Transform;
            p.pointViewTrans = holder.Transform;
            p.minZoom = 0.45f;
            p.defaultZoom = 0.9f;
            p.maxZoom = 1.6f;
        });
        viewPad.SetActive(true);

        new SceneObject("GameMode").AddComponent<GameMode>(m =>
        {
            m.weaponList = weapons;
            m.mainWeaponTrans = holder.Transform;
            // A fixed seed keeps the random choices the same from run to run.
            m.random = new Random(7);
            m.touchPad = pad;
            m.touchPadWeapon = aim;
            m.weaponSelectedList = marks;
            // The edit group comes first and the fire group second; the tests on touchable groups
            // depend on this order.
            m.modeGroups = [EditGroup, FireGroup];
            m.btnToRangeSelect = VButton.GetButton("mode_fire")!.SceneObject;
            m.startPositionTransList = [start.Transform];
            m.blinkerImage = blinkImage;
            // Both cost lists are indexed by weapon, so each needs one entry per weapon.
            for (int i = 0; i < weapons.Count; i++)
            {
                m.bulletCostList.Add(new GameMode.BulletCost(10, 6, 4, 2, 12));
                m.bulletCost2List.Add(new GameMode.BulletCost(16, 10, 6, 3, 20));
            }
            // Runs last, so a test's own setup overrides the values above.
            setup?.Invoke(m);
        });
    }
}

public sealed class GameModeModesTests
{
    /// <summary>
    /// A group takes touches only if both flags are set; alpha is checked apart, since a
    /// transparent group could still catch touches.
    /// </summary>
    private static bool Touchable(CanvasGroup g) => g.Interactable && g.BlocksRaycasts;

    [Fact]
    public void Opening_the_scene_shows_the_weapon_list_over_hidden_controls_with_the_ambience_and_no_mode_change()
    {
        using var rig = new ModesRig();
        // The panels take 0.1 s to move, so after 0.6 s the opening state has settled.
        rig.Host.Advance(0.6);
        var mode = rig.Mode;

        Assert.Equal([GameMode.PANEL_WEAPONS], rig.OpenPanels);
        Assert.True(rig.Panel(GameMode.PANEL_WEAPONS).SceneObject.ActiveSelf);
        foreach (var g in new[] { rig.EditGroup, rig.FireGroup })
        {
            Assert.Equal(0f, g.Alpha);
            Assert.False(Touchable(g), $"{g.Name} takes touches under the weapon list");
        }
        Assert.True(VSound.IsPlaying(GameMode.AMBIENCE));
        Assert.True(mode.isEditMode.Value);
        Assert.True(mode.isEditPart.Value);
        // The rig set 144 before loading, so 60 can only come from the scene.
        Assert.Equal(60, rig.Host.Engine.TargetFrameRate);
        Assert.True(rig.Host.LogContains(GameMode.LOG_SCENE));
        // No mode change: the holder stands where the scene put it and the range button stays.
        Assert.Equal(ModesRig.HolderStart, rig.Holder.Position);
        Assert.True(mode.btnToRangeSelect!.ActiveSelf);
        Assert.False(mode.touchPadWeapon!.SceneObject.ActiveSelf);
        Assert.True(mode.touchPad!.SceneObject.ActiveSelf);
        // The chosen weapon's mark only, and the balance on the counter.
        Assert.Equal([true, false, false], mode.weaponSelectedList.Select(m => m.ActiveSelf));
        // The counter follows the balance through its subscription: the text is right without a
        // frame in between.
        rig.Setting.COIN.Value = 345;
        Assert.Equal("345", rig.Host.Engine.Scenes.FindAll<VTextValue>().First(t => t.nameText == "coin").SceneObject.GetComponent<Text>()!.Value);
        Assert.False(rig.Host.Logs.Entries.Any(e => e.Level == LogLevel.Error), "a complete scene logs no error");
    }

    /// <summary>
    /// True goes back by the Escape key, false by the screen button; both must act alike except for
    /// the list of locks.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_in_the_range_list_closes_it_and_a_second_back_leaves_for_the_menu(bool key)
    {
        using var rig = new ModesRig();
        var canvas = GameCanvas.Instance!;
        // The range list opens straight from the weapon list, which has to close so that one panel
        // is left.
        rig.Click("mode_fire");
        rig.Host.Advance(0.6);
        Assert.Equal([GameMode.PANEL_RANGE_SELECT], rig.OpenPanels);
        Assert.False(rig.Mode.btnToRangeSelect!.ActiveSelf);
        Assert.Equal(0f, rig.EditGroup.Alpha);
        Assert.Contains(rig.HostApp.Calls, c => c.Method == "changeState" && (int)c.Args[0] == 4);

        void Back() { if (key) rig.BackKey(); else rig.Click("back_gamemode"); }
        Back();
        rig.Host.Advance(0.6);
        // The first back only closes the list and brings the edit controls back; no menu request
        // may be logged yet.
        Assert.Empty(rig.OpenPanels);
        Assert.Equal(0, rig.MenuRequests);
        Assert.True(rig.Mode.btnToRangeSelect.ActiveSelf);
        Assert.Equal(1f, rig.EditGroup.Alpha);
        Assert.True(Touchable(rig.EditGroup));
        Assert.True(rig.Mode.isEditMode.Value);

        // The first press by the button already forgot the locks; list one again.
        if (!key) canvas.gunLocks.Add(rig.Locks["choose1"]);
        int listed = canvas.gunLocks.Count;
        // Without at least one listed lock, the last check could not tell forgetting from leaving
        // alone.
        Assert.True(listed > 0, "no lock is listed");
        Back();
        Assert.Equal(1, rig.MenuRequests);
        // The button also forgets the listed locks; the key leaves them.
        Assert.Equal(key ? listed : 0, canvas.gunLocks.Count);
    }

    [Fact]
    public void A_weapon_chosen_in_the_range_weapon_list_is_in_the_hands_at_once_and_each_weapon_keeps_its_rounds()
    {
        using var rig = new ModesRig();
        rig.EnterRange();
        var mode = rig.Mode;
        Assert.False(mode.isEditMode.Value);
        var first = mode.currentWeapon!;
        Assert.True(first.Transform.IsChildOf(rig.Hands.Root.Transform));
        // Makes the first weapon's count differ from a full magazine, so the return to it later
        // shows whether the count was kept with the weapon.
        mode.CurrentWeaponAmmo -= 4;

        rig.Click("show_main");
        Assert.Equal([GameMode.PANEL_WEAPONS], rig.OpenPanels);
        rig.Lock(ItemId.WEAPON, 2);
        // No blink runs on a weapon change, so two frames must be enough to have the weapon in the
        // hands.
        rig.Host.Step(2);
        var second = mode.currentWeapon!;
        Assert.NotSame(first, second);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.True(second.Transform.IsChildOf(rig.Hands.Root.Transform), "the new weapon is not in the hands");
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(Smg.Ammo, mode.ammo.Value);
        Assert.Equal([false, false, true], mode.weaponSelectedList.Select(m => m.ActiveSelf));

        rig.Lock(ItemId.WEAPON, 0);
        rig.Host.Step(2);
        Assert.Same(first, mode.currentWeapon);
        // Four below full: neither refilled by the change nor replaced by the SMG's count.
        Assert.Equal(Pistol.Ammo - 4, mode.ammo.Value);
        Assert.True(first.Transform.IsChildOf(rig.Hands.Root.Transform));
    }

    /// <summary>
    /// The button returns to the shop menu, while the direct call to OnBackEdit returns to the
    /// weapon list; all else about the shop must come out the same.
    /// </summary>
    [Theory]
    [InlineData(true, GameMode.PANEL_MAIN_SHOP)]
    [InlineData(false, GameMode.PANEL_WEAPONS)]
    public void Back_to_the_shop_ends_in_its_panel_and_stops_the_range_timer(bool button, string panel)
    {
        using var rig = new ModesRig();
        // Range 1 rather than 0, so that the active scene proves the number was passed on.
        rig.EnterRange(1);
        var scenes = rig.Host.Engine.Scenes;
        Assert.Equal("Range1", scenes.ActiveScene.Name);
        Assert.True(GameTimer.isStartTimer);
        Assert.Equal(ModesRig.FirePoint, rig.Holder.Position);
        Assert.True(Touchable(rig.FireGroup));
        Assert.False(Touchable(rig.EditGroup));

        if (button) rig.Click("mode_edit");
        else rig.Mode.OnBackEdit();
        // Covers the whole blink, after which the mode, the panel, the active scene and the
        // blinker have settled.
        rig.Host.Advance(0.6);

        Assert.True(rig.Mode.isEditMode.Value);
        Assert.Equal([panel], rig.OpenPanels);
        Assert.False(GameTimer.isStartTimer);
        Assert.Equal("Shop", scenes.ActiveScene.Name);
        Assert.Equal(ModesRig.ShopPoint, rig.Holder.Position);
        Assert.False(rig.Mode.blinkerImage!.SceneObject.ActiveSelf);
        Assert.False(rig.Mode.touchPadWeapon!.SceneObject.ActiveSelf);
        Assert.True(rig.Mode.touchPad!.SceneObject.ActiveSelf);
        Assert.False(rig.Hands.Root.ActiveSelf);
        Assert.False(Touchable(rig.FireGroup));
        // The shop menu reports its panel state always; the weapon list only when rewards are offered.
        Assert.Equal(button, rig.HostApp.Calls.Any(c => c.Method == "changeState" && (int)c.Args[0] == 3));
    }

    [Fact]
    public void The_view_pad_pulls_the_trigger_only_in_the_free_view()
    {
        using var rig = new ModesRig();
        var mode = rig.Mode;
        rig.Click("hide_weapons");
        Assert.Equal([GameMode.PANEL_MAIN_SHOP], rig.OpenPanels);
        // The edit mode spends ammoFake, so it is set to a known 10 and must still be 10 after the
        // press under the open panel.
        int rounds = mode.ammoFake.Value = 10;

        rig.Inject.Press(ModesRig.Centre);
        rig.Host.Advance(0.3);
        Assert.False(mode.isTrigger.Value);
        rig.Inject.Release(ModesRig.Centre);
        Assert.Equal(rounds, mode.ammoFake.Value);

        // Closing the shop menu leaves no panel open, and this is the free view in which the pad
        // works the trigger.
        rig.Click("hide_main");
        rig.Host.Advance(0.6);
        Assert.Empty(rig.OpenPanels);
        Assert.Equal(1f, rig.EditGroup.Alpha);
        Assert.True(Touchable(rig.EditGroup));
        rig.Inject.Press(ModesRig.Centre);
        Assert.True(mode.isTrigger.Value);
        // Long enough for the trigger travel and the 0.05 s hammer delay of the edit mode; the
        // pistol then fires once, however long the press, and 10 becomes 9.
        rig.Host.Advance(0.3);
        rig.Inject.Release(ModesRig.Centre);
        // On the pad, lifting the finger lets the trigger go at once, unlike the shot button.
        Assert.False(mode.isTrigger.Value);
        Assert.Equal(rounds - 1, mode.ammoFake.Value);
    }

    [Fact]
    public void The_shot_button_pulls_the_trigger_and_lets_go_a_frame_after_the_release()
    {
        using var rig = new ModesRig();
        rig.Click("hide_weapons");
        rig.Click("hide_main");
        rig.Host.Advance(0.6);
        var mode = rig.Mode;
        int rounds = mode.ammoFake.Value = 10;
        var at = rig.Inject;
        var rect = VButton.GetButton("shot")!.SceneObject.GetComponent<RectTransform>()!;
        // Anchored positions count up from the bottom and pointer positions down from the top, so
        // y 40 becomes 1040.
        var point = new Vector2(rect.AnchoredPosition.X, 1080 - rect.AnchoredPosition.Y);

        at.Press(point);
        Assert.True(mode.isTrigger.Value);
        rig.Host.Advance(0.2);
        Assert.Equal(rounds - 1, mode.ammoFake.Value);
        at.Release(point);
        // The release is acted on in a later frame, so the trigger is still pulled here and let go
        // within the next two steps.
        Assert.True(mode.isTrigger.Value);
        rig.Host.Step(2);
        Assert.False(mode.isTrigger.Value);
    }

    [Fact]
    public void Disabling_stores_the_choices_made_in_the_scene_and_silences_it()
    {
        using var rig = new ModesRig();
        rig.Mode.OnCamoButton(3);
        // The choice is in memory only so far. The null check covers a store with no save yet,
        // where null also differs from 3.
        Assert.NotEqual(3, PrefsSerializer.Load<DataSave>(Setting.DATA_KEY)?.camoEquipList[0]);

        // Deactivating the object is what writes the save and stops the ambience; index 0 below is
        // the weapon chosen at the start.
        rig.Mode.SceneObject.SetActive(false);

        Assert.Equal(3, PrefsSerializer.Load<DataSave>(Setting.DATA_KEY)!.camoEquipList[0]);
        Assert.False(VSound.IsPlaying(GameMode.AMBIENCE));
    }

    /// <summary>
    /// Without rewards the button opens no video and pays nothing: it only shows one tip with the
    /// balance in the current language.
    /// </summary>
    [Theory]
    [InlineData(false, "zh", "当前金币：120")]
    [InlineData(false, "en", "The current coins：120")]
    public void Coins_for_a_video_without_rewards_tell_the_balance_in_the_language(bool rewards, string language, string tip)
    {
        using var rig = new ModesRig(rewards);
        LocalizationManager.GetInstance.language = language;
        rig.Setting.COIN.Value = 120;
        rig.Click("ads_game");
        Assert.True(rig.Host.LogContains("ads_game"));
        Assert.Equal([tip], rig.HostApp.Calls.Where(c => c.Method == "showTip").Select(c => (string)c.Args[0]));
        Assert.DoesNotContain("openVideo", rig.HostApp.Methods);
        Assert.Equal(120, rig.Setting.COIN.Value);
    }

    [Fact]
    public void Coins_for_a_video_with_rewards_are_paid_and_stored_when_the_video_ends()
    {
        using var rig = new ModesRig(rewards: true);
        rig.Setting.COIN.Value = 120;
        rig.Click("ads_game");
        Assert.Contains("openVideo", rig.HostApp.Methods);
        // Opening the video pays nothing yet; the coins come only once the host reports the
        // reward.
        Assert.Equal(120, rig.Setting.COIN.Value);

        rig.HostApp.ReportReward();
        // One frame is given for the reported reward to be handled before the balance is read.
        rig.Host.Step();
        int paid = 120 + rig.Setting.db.coinForAds;
        Assert.Equal(paid, rig.Setting.COIN.Value);
        Assert.True(rig.Host.LogContains(GameMode.VIDEO_COINS_LOG));
        // The new balance must already be in the save, without the scene being closed first.
        Assert.Equal(paid, PrefsSerializer.Load<DataSave>(Setting.DATA_KEY)!.coin);
        Assert.DoesNotContain("showTip", rig.HostApp.Methods);
    }

    [Fact]
    public void The_blink_changes_the_mode_at_full_flash_and_hides_after_fading_out()
    {
        using var rig = new ModesRig();
        var mode = rig.Mode;
        var blinker = mode.blinkerImage!;
        rig.Click("mode_fire");
        rig.Lock(ItemId.RANGE, 0);

        // The checks follow one blink at 0.1, 0.25, 0.42 and 0.52 s: fading in, fully opaque with
        // the mode changed, fading out, and hidden. The mode changes under full cover so that the
        // player does not see the jump.
        rig.Host.Advance(0.1);
        Assert.True(blinker.SceneObject.ActiveSelf);
        Assert.InRange(blinker.Color.A, 0.05f, 0.95f);
        Assert.True(mode.isEditMode.Value, "the mode changed before the flash covered the screen");

        rig.Host.Advance(0.15); // 0.25: the middle step ran at 0.2
        Assert.False(mode.isEditMode.Value);
        Assert.True(GameTimer.isStartTimer);
        Assert.Equal(1f, blinker.Color.A, 3);
        Assert.True(blinker.SceneObject.ActiveSelf);

        rig.Host.Advance(0.17); // 0.42: fading out
        Assert.True(blinker.SceneObject.ActiveSelf);
        Assert.InRange(blinker.Color.A, 0.05f, 0.95f);

        rig.Host.Advance(0.1); // 0.52: the end step ran at 0.5
        Assert.False(blinker.SceneObject.ActiveSelf);
        Assert.True(rig.Host.LogContains(GameMode.PANEL_RANGE_SELECT));
    }

    [Fact]
    public void A_scene_without_the_named_controls_reports_each_missing_one_once_and_still_works()
    {
        // Uses the smaller weapon rig, which has no show_main button and no range_select panel.
        using var rig = new WeaponRig([Pistol]);
        var missing = rig.Host.Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("\"show_main\"")).ToList();
        Assert.Single(missing);
        Assert.True(rig.Host.LogContains("panel \"range_select\""));

        // Switching the controller off and on makes it look for its controls again, yet the count
        // of errors must stay at one.
        rig.Mode.SceneObject.SetActive(false);
        rig.Mode.SceneObject.SetActive(true);
        rig.Host.Step();
        Assert.Single(rig.Host.Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("\"show_main\"")));

        rig.Click("reload_edit");
        VButton.onClick.Publish(VButton.GetButton("shot")!);
        // Going back still has to end in the edit mode when there are no panels to open.
        rig.Mode.OnBackEdit();
        rig.Host.Advance(0.6);
        Assert.True(rig.Mode.isEditMode.Value);
    }
}
