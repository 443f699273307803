/*
 * Checks how keys and the right mouse button press named buttons on the screen. ShortcutMap holds
 * the choices: which key belongs to which shortcut, and which of its element names is active.
 * ShortcutDriver carries them out by sending pointer events through the UI, which the kit's probes
 * record. The last tests compare the default map with the README and the engine's keys with
 * raylib's, so a change to those tables can fail here.
 */
using System.Numerics;
using Brasswork.Desktop.Input;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Input;

public class ShortcutTests
{
    /// <summary>
    /// Takes the place of the screen: a name counts as active when it is in the list.
    /// </summary>
    private static Func<string, bool> Active(params string[] names) => n => names.Contains(n);

    [Theory]
    [InlineData(Key.R, new[] { "reload_fire" }, "reload_fire")]
    [InlineData(Key.R, new[] { "reload_edit", "reload" }, "reload")] // the list's order decides, not the screen's
    [InlineData(Key.R, new[] { "shot" }, null)]
    [InlineData(Key.F, new[] { "light_edit" }, "light_edit")]
    [InlineData(Key.L, new[] { "laser_fire", "laser_edit" }, "laser_fire")]
    [InlineData(Key.Space, new[] { "shot" }, "shot")]
    [InlineData(Key.Q, new[] { "aim" }, "aim")]
    [InlineData(Key.Enter, new[] { "play" }, "play")]
    [InlineData(Key.Digit1, new[] { "weapon_0", "weapon_1" }, "weapon_0")]
    [InlineData(Key.Digit8, new[] { "weapon_7" }, "weapon_7")]
    [InlineData(Key.Digit3, new[] { "weapon_0" }, null)]
    public void A_key_resolves_to_the_first_active_name_of_its_list(Key key, string[] active, string? expected)
    {
        var map = ShortcutMap.CreateDefault();
        var s = map.Find(key);
        // The key must be known even in the rows that expect null; there the shortcut exists but
        // has nothing to press.
        Assert.NotNull(s);
        // A digit names one weapon, numbered one lower than the key: Digit1 gives weapon_0 and
        // Digit8 gives weapon_7. Digit3 wants weapon_2, so it resolves to null and does not fall
        // back to the weapon_0 on screen.
        Assert.Equal(expected, ShortcutMap.Resolve(s!, key, Active(active)));
    }

    /// <summary>
    /// Digit9 lies just past the last weapon key tested above, Digit8, and finds no shortcut.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.W)]
    [InlineData(Key.F1)]
    [InlineData(Key.Digit9)]
    [InlineData(Key.Delete)] // the game asks before it wipes anything
    public void Keys_the_game_or_window_handles_press_no_element(Key key) => Assert.Null(ShortcutMap.CreateDefault().Find(key));

    [Fact]
    public void Right_mouse_aims_only_where_aim_is_on_screen()
    {
        var map = ShortcutMap.CreateDefault();
        // The answer hangs on "aim" being active, not on the number of other buttons shown.
        Assert.True(map.RightMouseAims(Active("aim", "shot")));
        Assert.False(map.RightMouseAims(Active("shot", "reload_fire")));
    }

    [Fact]
    public void A_second_action_for_a_taken_key_is_refused()
    {
        var map = new ShortcutMap()
            .Add(new Shortcut("one", ShortcutAction.Click, [Key.R], ["a"]))
            .Add(new Shortcut("two", ShortcutAction.Click, [Key.R], ["b"]));
        // The second Add does not throw; the key simply stays with the shortcut that had it first.
        Assert.Equal("one", map.Find(Key.R)!.Description);
    }

    [Fact]
    public void Space_holds_shot_through_real_routing_until_the_key_is_released()
    {
        using var kit = new InputKit();
        kit.Button("shot", new Vector2(300, 0));
        var driver = new ShortcutDriver(ShortcutMap.CreateDefault(), kit.Ui);

        // OnKey returns true when the key pressed or released something, which is how the repeat
        // below is told from a real press.
        Assert.True(driver.OnKey(Key.Space, down: true));
        Assert.Equal(["shot:down@" + Id(Key.Space)], kit.Events);
        Assert.False(driver.OnKey(Key.Space, down: true)); // the key's auto-repeat presses nothing more
        Assert.True(driver.OnKey(Key.Space, down: false));
        // The click comes with the release, after the up, as it does for a finger lifted over the
        // button it pressed.
        Assert.Equal(["shot:down@" + Id(Key.Space), "shot:up@" + Id(Key.Space), "shot:click@" + Id(Key.Space)], kit.Events);
    }

    [Fact]
    public void R_clicks_whichever_reload_button_the_screen_has()
    {
        using var kit = new InputKit();
        kit.Button("reload_fire", new Vector2(-300, 0));
        var driver = new ShortcutDriver(ShortcutMap.CreateDefault(), kit.Ui);

        // A Click shortcut sends its down, up and click within the press, unlike shot, which stays
        // held. Nothing is left for the release to do, so that returns false.
        Assert.True(driver.OnKey(Key.R, down: true));
        Assert.Contains(kit.Events, e => e.StartsWith("reload_fire:click", StringComparison.Ordinal));
        Assert.False(driver.OnKey(Key.R, down: false)); // a click is over with the press
    }

    [Fact]
    public void A_covered_element_gets_nothing_and_a_hidden_one_is_skipped()
    {
        using var kit = new InputKit();
        // The hidden button is not active, so the lookup passes over it and settles on
        // reload_fire.
        kit.Button("reload", new Vector2(0, 0)).SetActive(false);
        kit.Button("reload_fire", new Vector2(400, 0));
        kit.Button("cover", new Vector2(400, 0)); // drawn later, on top
        var driver = new ShortcutDriver(ShortcutMap.CreateDefault(), kit.Ui);

        driver.OnKey(Key.R, down: true);

        Assert.DoesNotContain(kit.Events, e => e.StartsWith("reload", StringComparison.Ordinal));
        // The press is aimed at reload_fire's place but goes through the UI's routing, so the
        // button on top receives it, just as with a real finger.
        Assert.Contains(kit.Events, e => e.StartsWith("cover:click", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_element_is_skipped_and_logged_once()
    {
        using var kit = new InputKit();
        var driver = new ShortcutDriver(ShortcutMap.CreateDefault(), kit.Ui);

        Assert.False(driver.OnKey(Key.L, down: true));
        driver.OnKey(Key.L, down: false);
        // Pressed again after a release, so this is a new press and not a repeat; it fails in the
        // same way but adds no second log entry.
        Assert.False(driver.OnKey(Key.L, down: true));

        Assert.Empty(kit.Events);
        Assert.Single(kit.Logs, l => l.Message.Contains("laser_fire", StringComparison.Ordinal));
        Assert.DoesNotContain(kit.Logs, l => l.Level != LogLevel.Info); // not a warning for the player's log
    }

    [Fact]
    public void Right_button_toggles_aim_where_it_exists_and_leaves_the_pinch_otherwise()
    {
        using var kit = new InputKit();
        var driver = new ShortcutDriver(ShortcutMap.CreateDefault(), kit.Ui);
        Assert.False(driver.OnRightButton(down: true));
        Assert.False(driver.RightButtonAims);
        // The press that found no aim button is ended first, so the next one is judged afresh with
        // the button in place.
        driver.OnRightButton(down: false);

        kit.Button("aim", new Vector2(0, 300));
        Assert.True(driver.OnRightButton(down: true));
        // Stays true from the press to the release, so the caller can keep the right button from
        // pinching in the meantime.
        Assert.True(driver.RightButtonAims);
        Assert.True(driver.OnRightButton(down: false));
        Assert.False(driver.RightButtonAims);
        // One click for the whole press and release: the release must not toggle aim back.
        Assert.Single(kit.Events, e => e.StartsWith("aim:click", StringComparison.Ordinal));
    }

    [Fact]
    public void Losing_focus_lets_go_of_a_held_shot_without_a_click()
    {
        using var kit = new InputKit();
        kit.Button("shot", new Vector2(300, 0));
        var driver = new ShortcutDriver(ShortcutMap.CreateDefault(), kit.Ui);
        driver.OnKey(Key.Space, down: true);

        driver.ReleaseAll();

        // The button gets its up, so it is not left pressed, but no click, since the player did
        // not let go over it.
        Assert.Contains(kit.Events, e => e.StartsWith("shot:up", StringComparison.Ordinal));
        Assert.DoesNotContain(kit.Events, e => e.StartsWith("shot:click", StringComparison.Ordinal));
        // The driver has forgotten the key, so the real release that follows does nothing.
        Assert.False(driver.OnKey(Key.Space, down: false));
    }

    [Fact]
    public void The_readme_lists_every_shortcut_with_its_keys()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int at = readme.IndexOf("## Keys", StringComparison.Ordinal);
        Assert.True(at >= 0, "README.md has no Keys section");
        // Takes everything from the Keys heading to the end of the text. A shortcut added or
        // renamed in the default map needs its description and key caps written there too.
        var section = readme[at..];
        foreach (var s in ShortcutMap.CreateDefault().Shortcuts)
        {
            Assert.Contains(s.Description, section);
            foreach (var cap in s.Caps) Assert.Contains(cap, section);
        }
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            // Null here would mean an engine key without a raylib counterpart; None is skipped
            // because it stands for no key.
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, KeyTable.ToRaylib(key));
        }
        // No raylib key may appear twice in the table, or one physical key would stand for two
        // engine keys.
        Assert.Equal(KeyTable.Pairs.Length, KeyTable.Pairs.Select(p => p.Raylib).Distinct().Count());
    }

    /// <summary>
    /// Works out the pointer id expected for a key: FirstPointerId plus the place of its shortcut
    /// in the map. Reordering the default map changes the driver's ids and these together.
    /// </summary>
    private static int Id(Key key)
    {
        var map = ShortcutMap.CreateDefault();
        int i = 0;
        foreach (var s in map.Shortcuts) { if (s == map.Find(key)) break; i++; }
        return ShortcutDriver.FirstPointerId + i;
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, so it does not
    /// depend on how deep the build puts the tests. It throws once the top of the drive is passed.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brasswork.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Brasswork.sln above the test folder");
    }
}
