/*
 * Checks the assembled game scene: that the objects the controllers look up by name exist, that
 * panels and shop pads are complete, that the showroom, timed reward and free reload work, and
 * that controls fit the screen without overlapping. InGame boots to the menu and loads the scene,
 * and the tests then press buttons by name and read shared singletons such as GameMode.Instance
 * and Setting.Instance. The scene opens on the weapon list, so the path to a range is
 * hide_weapons, hide_main, mode_fire and then EnterRange, with time for the fades between them.
 * Layout tests pass a screen size and compare screen rectangles.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Scenes;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.App;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;

namespace Brasswork.Game.Tests.Scenes;

using Light = Brasswork.Engine.Rendering.Light;

/// <summary>The real game scene, booted and loaded from the menu, as the player gets it.</summary>
public class GameSceneTests
{
    /// <summary>
    /// The screen size is set before the game loads, so the scene is laid out at that size from the
    /// start; null keeps the host's own. The host is returned once the game scene is idle and three
    /// more frames have run. The caller owns it and must dispose it.
    /// </summary>
    private static TestHost InGame(Vector2? screen = null, FakeHostApplication? hostApp = null)
    {
        var host = AppTestKit.BootToMenu(hostApp);
        if (screen is { } s) host.Engine.Get<UiSystem>().ScreenSize = s;
        MainLoadingUnit.Instance!.LoadGame();
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.GameSceneName)), "the game scene was not reached");
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Runs a single frame after the press. Where the next button appears through a fade or
    /// animation, the caller has to advance the host itself, or the next press may fail.
    /// </summary>
    private static void Click(TestHost host, string name)
    {
        Assert.True(host.Engine.Get<UiSystem>().Injector.Click(name), $"{name} could not be pressed");
        host.Step();
    }

    // ------------------------------------------------------------------ what the scene holds

    // The controller looks these up without checking, so a missing one is a crash in the mode logic.
    private static readonly string[] ControllerButtons = ["shot", "reload_edit", "reload_fire", "laser_edit", "laser_fire", "light_edit", "light_fire", "aim", "show_main", "hide_main", "show_weapons", "hide_weapons", "show_edit", "hide_edit", "show_camo", "hide_camo", "mode_fire", "mode_edit", "back_gamemode", "ads_game", "explode", "target_setting", "back_target_setting", "show_group"];

    [Fact]
    public void Every_named_button_the_controller_uses_exists_once()
    {
        // One boot for the whole table: the scene is only read.
        using var host = InGame();
        foreach (var name in ControllerButtons)
        {
            // The exact type comparison leaves out subclasses of VButton, so an item button that
            // happens to share the name cannot stand in for the plain one.
            var buttons = host.Engine.Scenes.FindAll<VButton>().Where(b => b.nameObject == name && b.GetType() == typeof(VButton)).ToList();
            Assert.True(buttons.Count > 0, $"no button \"{name}\"");
            // Same-named copies in the two groups sit on one spot, so a key pressing the name lands on the group on show.
            var spots = buttons.Select(b => b.SceneObject.GetComponent<RectTransform>()!).Select(r => (r.AnchorMin, r.AnchoredPosition)).Distinct().ToList();
            // Several copies are accepted as long as they share anchor and position exactly; two
            // differing positions make two spots and fail.
            Assert.True(spots.Count == 1, $"the \"{name}\" buttons stand on {spots.Count} spots");
        }
        // The searched words are Russian for "does not exist", the text of the log entry for a
        // failed lookup by name. This catches names looked up while the scene loads, even ones
        // absent from the table above.
        Assert.False(host.Logs.Contains(LogLevel.Error, "не существует"), "a named button or text was looked up and not found");
    }

    [Fact]
    public void There_is_one_trigger_and_it_shows_with_whichever_group_shows()
    {
        using var host = InGame();
        Assert.Single(host.Engine.Scenes.FindAll<VButton>().Where(b => b.nameObject == "shot"));
        var mode = GameMode.Instance!;
        host.Advance(1.0); // the opening fades are over
        var trigger = host.Find(GameSceneBuilder.TriggerName)!.GetComponent<CanvasGroup>()!;
        // Covers edit shown, fire shown and neither shown. The expected alpha is the larger of the
        // two, so 1, 1 and 0, and the trigger accepts presses in the first two cases.
        foreach (var (edit, fire) in new[] { (1f, 0f), (0f, 1f), (0f, 0f) })
        {
            // Index 0 is the edit group and index 1 the fire group. They are set by hand after the
            // opening fades, which would otherwise overwrite these values. The trigger follows on
            // the next frame.
            mode.modeGroups[0]!.Alpha = edit;
            mode.modeGroups[0]!.Interactable = edit > 0;
            mode.modeGroups[1]!.Alpha = fire;
            mode.modeGroups[1]!.Interactable = fire > 0;
            host.Step();
            Assert.Equal(MathF.Max(edit, fire), trigger.Alpha);
            Assert.Equal(edit > 0 || fire > 0, trigger.Interactable);
        }
    }

    private static readonly string[] ControllerTexts = ["ammo_edit", "ammo_fire", "coin"];

    [Fact]
    public void Every_text_value_exists_and_shows_its_value()
    {
        using var host = InGame();
        foreach (var name in ControllerTexts)
        {
            var value = VTextValue.FindText(name);
            // Fails with the same message whether the value object is missing or it exists without
            // a text attached.
            Assert.True(value?.text != null, $"no text value \"{name}\" with a text");
        }
        Setting.Instance!.COIN.Value = 1234;
        host.Step();
        Assert.Equal("1234", VTextValue.FindText("coin")!.text!.Value);
    }

    private static readonly string[] ScenePanels = ["main_shop", "weapons", "parts", "camo", "range_select", "target_setting"];

    [Fact]
    public void Every_panel_hides_in_state_0_and_shows_in_state_1()
    {
        using var host = InGame();
        foreach (var name in ScenePanels)
        {
            // Single throws when no animator has the name and also when two share it, so
            // uniqueness is checked here as well.
            var panel = VUIAnimator.All().Single(a => a.nameAnimator == name);
            VUIAnimator.SetState(name, 1);
            // Allows the show animation to finish, because the rectangle is measured in its final
            // place.
            host.Advance(0.6);
            Assert.True(panel.SceneObject.ActiveInHierarchy || panel.SceneObject.ActiveSelf, $"{name} does not show in state 1");
            var rt = panel.SceneObject.GetComponent<RectTransform>()!;
            var screen = host.Engine.Get<UiSystem>().ScreenSize;
            var r = rt.ScreenRect;
            // One unit of slack on each side absorbs rounding in panels that touch the screen
            // edge.
            Assert.True(r.X >= -1 && r.Y >= -1 && r.X + r.Width <= screen.X + 1 && r.Y + r.Height <= screen.Y + 1, $"{name} shown at {r} is not on the screen");
            VUIAnimator.SetState(name, 0);
            host.Advance(0.6);
            // Hidden means deactivated, so a panel that merely slid away or faded out fails.
            Assert.False(panel.SceneObject.ActiveSelf, $"{name} is still shown in state 0");
        }
    }

    [Fact]
    public void The_shop_pads_have_an_item_per_weapon_part_camouflage_and_range()
    {
        using var host = InGame();
        var mode = GameMode.Instance!;
        Assert.Equal(8, host.Engine.Scenes.FindAll<VButtonLock>().Count(b => b.nameObject == ItemId.WEAPON));
        // Comparing the sorted ids with 0 to 7 catches gaps and duplicates, which the count above
        // cannot.
        Assert.Equal(Enumerable.Range(0, 8), host.Engine.Scenes.FindAll<VButtonLock>().Where(b => b.nameObject == ItemId.WEAPON).Select(b => b.id).Order());
        Assert.Equal(8, mode.weaponSelectedList.Count);

        Assert.Equal(PartCatalogue.Count, mode.partItemList.Count);
        for (int n = 0; n < PartCatalogue.Count; n++)
        {
            var item = mode.partItemList[n];
            // The pad's order must match the catalogue's: item n carries the group and id of entry
            // n. The lock button holds n itself, so its id runs across the whole catalogue while
            // item.id comes from the entry.
            var (group, id) = PartCatalogue.Entry(n);
            Assert.Equal((GameMode.GroupPart)group, item.groupPart);
            Assert.Equal(id, item.id);
            Assert.Equal(n, item.SceneObject.GetComponent<VButtonLock>()!.id);
            // Eight prices per part, the same number as there are weapons.
            Assert.Equal(8, item.costList.Count);
            Assert.NotNull(item.selectImage);
        }
        Assert.Equal(Camouflage.Count, mode.camoItemList.Count);
        Assert.All(mode.camoItemList, c => Assert.Equal(ItemId.CAMO, c.SceneObject.GetComponent<VButtonLock>()!.nameObject));

        var ranges = host.Engine.Scenes.FindAll<VButtonLock>().Where(b => b.nameObject == ItemId.RANGE).Select(b => b.id).Order();
        Assert.Equal(Enumerable.Range(0, GameSceneBuilder.RangeCards), ranges);
    }

    [Fact]
    public void Every_pad_item_has_a_picture()
    {
        using var host = InGame();
        var mode = GameMode.Instance!;
        foreach (var item in mode.partItemList.Concat(mode.camoItemList))
        {
            // The picture is looked up as a child named "Picture"; renaming that child breaks this
            // test with a null reference before the sprite is examined.
            var picture = item.Transform.Find("Picture")!.SceneObject.GetComponent<Image>()!;
            Assert.True(picture.Sprite != null, $"{item.Name} has no picture");
        }
        foreach (var card in host.Engine.Scenes.FindAll<VButtonLock>().Where(b => b.nameObject is ItemId.RANGE or ItemId.WEAPON))
            Assert.True(card.Transform.Find("Picture")!.SceneObject.GetComponent<Image>()!.Sprite != null, $"{card.Name} has no picture");
    }

    [Fact]
    public void A_part_the_weapon_does_not_take_leaves_no_hole_in_the_parts_pad()
    {
        using var host = InGame();
        var mode = GameMode.Instance!;
        Click(host, "hide_weapons");
        Click(host, "show_edit");
        host.Advance(0.5);
        // Takes just the active items, since parts the weapon does not accept are switched off and
        // must not take up a cell.
        var shown = mode.partItemList.Where(i => i.SceneObject.ActiveSelf).Select(i => i.SceneObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        // Guards the test itself: if all parts were shown, there would be no gap to close and the
        // row check would prove nothing.
        Assert.True(shown.Count < PartCatalogue.Count, "a pistol takes every part");
        // Rows fill from the top: every row above the last one is full.
        var rows = shown.GroupBy(r => MathF.Round(r.Y)).OrderBy(g => g.Key).ToList();
        // The last row is skipped because it may be partly filled. Seven visible parts, for
        // example, give rows of 3, 3 and 1.
        for (int i = 0; i < rows.Count - 1; i++) Assert.Equal(3, rows[i].Count());
    }

    // ------------------------------------------------------------------ the showroom

    [Fact]
    public void The_first_press_in_the_game_shows_the_lit_showroom_around_the_weapon()
    {
        using var host = InGame();
        Click(host, "hide_weapons");
        // Closing the weapon list leaves the shop scene active, and the showroom root is looked up
        // after that.
        Assert.Equal(GameScenes.ShopSceneName, host.Engine.Scenes.ActiveScene.Name);
        var root = host.Find(ShopSceneBuilder.RootName)!;
        Assert.True(root.ActiveInHierarchy);
        Assert.Contains(root.GetComponentsInChildren<Light>(), l => l.IsActiveAndEnabled && l.Shadows);
        // The pedestal's top is under the weapon's place and the camera's whole orbit stays in the room.
        var ray = Physics.Raycast(GameSceneBuilder.ShopWeaponPosition, -Vector3.UnitY, out var hit, 2f);
        // Cast straight down from the weapon's place for at most 2 units; the first surface met
        // must be the pedestal's top, within 0.02.
        Assert.True(ray);
        Assert.InRange(hit.Point.Y, Showroom.PedestalTop - 0.02f, Showroom.PedestalTop + 0.02f);
        // The widest zoom is the orbit's radius, so the walls must stand farther out than that.
        float reach = GameSceneBuilder.MaxZoom;
        Assert.True(Showroom.HalfX > reach && Showroom.HalfZ > reach);
        // At a tilt of 60 degrees the camera is reach * sin 60°, about 0.87 of the radius, above
        // or below the middle. Floor and ceiling need that clearance rather than the full radius.
        Assert.True(Showroom.FloorY < -reach * MathF.Sin(60f * MathF.PI / 180f) && Showroom.CeilingY > reach * MathF.Sin(60f * MathF.PI / 180f));
    }

    [Fact]
    public void A_minute_in_a_range_brings_up_the_timed_reward()
    {
        using var host = InGame();
        Click(host, "hide_weapons");
        host.Advance(1.0);
        Click(host, "hide_main");
        host.Advance(1.0);
        Click(host, "mode_fire");
        host.Advance(1.0);
        Assert.True(GameMode.Instance!.IsRangeListOpen, "the range list did not open");
        Assert.False(GameMode.Instance.IsBlinking);
        // Enters the range directly instead of pressing its card. The blink starts at once, but
        // edit mode is checked a second later, when the switch has been made.
        GameMode.Instance.EnterRange(0);
        Assert.True(GameMode.Instance.IsBlinking, "entering the range starts no blink");
        host.Advance(1.0);
        Assert.False(GameMode.Instance.isEditMode.Value);
        Assert.True(GameTimer.isStartTimer);
        var popup = RewardController.Instance!.currentCanvas!.FindPanel(GameTimer.PANEL_NAME)!;
        Assert.False(popup.SceneObject.ActiveSelf, "the timed reward shows at once");
        // The timer stood still in the shop, so this countdown is the minute of every later one.
        host.Advance(GameTimer.REPEAT_TIME - 5.0);
        // One second after entering plus REPEAT_TIME - 5 makes REPEAT_TIME - 4, so the popup must
        // still be hidden. The next advance of 6 brings it to REPEAT_TIME + 2, past the moment it
        // is due.
        Assert.False(popup.SceneObject.ActiveSelf);
        host.Advance(6.0);
        Assert.True(popup.SceneObject.ActiveSelf, "the timed reward did not show after a minute in the range");
    }

    [Fact]
    public void The_free_reload_video_reloads_the_weapon_and_pays_no_coins()
    {
        var hostApp = new FakeHostApplication { Channel = "overseas" };
        using var host = InGame(hostApp: hostApp);
        Click(host, "hide_weapons");
        host.Advance(1.0);
        Click(host, "hide_main");
        host.Advance(1.0);
        Click(host, "mode_fire");
        host.Advance(1.0);
        var mode = GameMode.Instance!;
        mode.EnterRange(0);
        host.Advance(1.5);
        Assert.False(mode.isEditMode.Value);
        // With no coins the reload cannot be bought, which is what brings up the free offer. It
        // also makes the closing check exact: any payment from the video would leave a balance
        // above zero.
        Setting.Instance!.COIN.Value = 0;
        // The live count and the count kept for the current weapon are lowered together so that
        // they agree before the reload.
        mode.ammo.Value = 2;
        mode.CurrentWeaponAmmo = 2;

        Click(host, "reload_fire");
        var canvas = RewardController.Instance!.currentCanvas!;
        var panel = canvas.FindPanel(RewardPanels.FreeReloadPanel)!;
        Assert.True(panel.SceneObject.ActiveSelf, "coins short: the free reload is offered");
        // The claim has to come before ReportReward: pressing the panel's button makes the request
        // that the fake host then completes. The four seconds that follow leave time for the
        // reload to run.
        canvas.OnGetRewardBtnClick(panel.SceneObject.GetComponent<RewardPanel>()!);
        Assert.True(hostApp.ReportReward());
        host.Advance(4.0);

        Assert.Equal(mode.Capacity, mode.ammo.Value);
        Assert.Equal(0, Setting.Instance.COIN.Value);
    }

    // ------------------------------------------------------------------ layout at every aspect

    [Theory]
    [InlineData(1440, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void No_control_lies_off_screen_or_over_another(int width, int height)
    {
        using var host = InGame(new Vector2(width, height));
        var ui = host.Engine.Get<UiSystem>();
        var screen = new Vector2(width, height);
        // The edit and fire groups are checked separately, because their same-named buttons share
        // a spot on purpose. The trigger and the top strip stay on screen with both, so they are
        // added to each list.
        foreach (var (group, names) in new[] { (GameSceneBuilder.EditGroupName, GameSceneBuilder.EditButtons), (GameSceneBuilder.FireGroupName, GameSceneBuilder.FireButtons) })
        {
            var root = host.Find(group)!;
            var always = new[] { "back_gamemode", "ads_game", "Coins" };
            var rects = names.Select(n => (n, r: Rect(root, n, host)))
                .Append((n: "shot", r: Rect(host.Find(GameSceneBuilder.TriggerName)!, "shot", host)))
                .Concat(always.Select(n => (n, r: Rect(host.Find(GameSceneBuilder.TopStripName)!, n, host)))).ToList();
            foreach (var (name, r) in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.X && r.Y + r.Height <= screen.Y, $"{group}/{name} at {r} is off the {width}x{height} screen");
            // Starting j at i + 1 compares each pair once and never a control with itself.
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].r, rects[j].r), $"{group}: {rects[i].n} {rects[i].r} overlaps {rects[j].n} {rects[j].r} at {width}x{height}");
            // The quest board's button has the strip below the coins to itself.
            float scale = height / 1080f;
            // QuestStripX is measured inward from the right edge and QuestStripY down from the
            // top, both in units of a 1080-high screen. Were QuestStripX (20, 220), a width of
            // 1920 would put the strip's left edge at 1700 and its right edge 20 short of the
            // border.
            var strip = new Brasswork.Engine.Rect(width - GameSceneBuilder.QuestStripX.Y * scale, GameSceneBuilder.QuestStripY.X * scale,
                (GameSceneBuilder.QuestStripX.Y - GameSceneBuilder.QuestStripX.X) * scale, (GameSceneBuilder.QuestStripY.Y - GameSceneBuilder.QuestStripY.X) * scale);
            foreach (var (name, r) in rects) Assert.False(Overlap(r, strip), $"{group}/{name} covers the quest board's spot");
        }
        _ = ui;
    }

    // The board opens by itself in every range: it must not sit over the controls a player shoots with.
    [Theory]
    [InlineData(1440, 1080)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void The_open_quest_board_leaves_every_control_free(int width, int height)
    {
        using var host = InGame(new Vector2(width, height));
        Brasswork.Game.Quests.QuestView.Instance!.ShowQuestPanel(true);
        // Lets the board open and be laid out before its rectangle is read.
        host.Step(2);
        var board = host.Find("QuestPanel")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(board.X >= 0 && board.Y >= 0 && board.X + board.Width <= width && board.Y + board.Height <= height, $"the board at {board} leaves the {width}x{height} screen");
        // Both groups are tested whichever is on show, since a faded group's buttons still have
        // rectangles.
        foreach (var (group, names) in new[] { (GameSceneBuilder.EditGroupName, GameSceneBuilder.EditButtons), (GameSceneBuilder.FireGroupName, GameSceneBuilder.FireButtons) })
        {
            var root = host.Find(group)!;
            foreach (var name in names)
                Assert.False(Overlap(board, Rect(root, name, host)), $"the open board {board} covers {group}/{name} {Rect(root, name, host)} at {width}x{height}");
        }
        Assert.False(Overlap(board, Rect(host.Find(GameSceneBuilder.TriggerName)!, "shot", host)), "the open board covers the trigger");
    }

    /// <summary>
    /// Asserts that the object was found before using it, so a missing control is reported with its
    /// name and root instead of as a null reference.
    /// </summary>
    private static Brasswork.Engine.Rect Rect(SceneObject root, string name, TestHost host)
    {
        var o = Find(root, name);
        Assert.True(o != null, $"{name} is not under {root.Name}");
        return o!.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// Searches depth first, starting with the object itself, and returns the first match or null.
    /// When names repeat under one root, the earliest in child order wins.
    /// </summary>
    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
            if (Find(c.SceneObject, name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// Two rectangles overlap when they do so on both axes by more than half a unit, so neighbours
    /// that touch or round into each other pass. With a spanning 0 to 100, b starting at 99.6 is
    /// clear and b starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(Brasswork.Engine.Rect a, Brasswork.Engine.Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
