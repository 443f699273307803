/*
 * Checks how DesktopInput shares keys between the key list, the shortcuts and the game. Keys go in
 * through OnKey, and a step of the kit's engine lets InputState show what reached the game.
 */
using System.Numerics;
using Brasswork.Desktop.Input;
using Brasswork.Desktop.UI;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Input;

public class DesktopInputTests
{
    [Fact]
    public void Escape_closes_the_key_list_without_reaching_the_game_and_is_the_back_key_otherwise()
    {
        using var kit = new InputKit();
        var map = ShortcutMap.CreateDefault();
        var help = new HelpOverlay(map);
        var input = new DesktopInput(kit.Engine, map, help);
        var state = kit.Engine.Get<InputState>();

        input.OnKey(Key.F1, true);
        input.OnKey(Key.F1, false);
        Assert.True(help.Visible);
        // With the list up, this press is spent on closing it, so the step below shows the game no
        // Escape.
        input.OnKey(Key.Escape, true);
        kit.Step();
        Assert.False(help.Visible);
        Assert.False(state.GetKeyDown(Key.Escape));
        Assert.False(state.GetKeyDown(Key.F1));
        // The key has to come up first, or the next Escape would not be a new press.
        input.OnKey(Key.Escape, false);

        input.OnKey(Key.Escape, true);
        kit.Step();
        Assert.True(state.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Shortcuts_press_nothing_while_the_key_list_is_up_but_keys_still_drive_the_axes()
    {
        using var kit = new InputKit();
        kit.Button("reload", new Vector2(0, 0));
        var map = ShortcutMap.CreateDefault();
        var help = new HelpOverlay(map) { Visible = true };
        var input = new DesktopInput(kit.Engine, map, help);

        input.OnKey(Key.R, true);
        input.OnKey(Key.D, true);
        kit.Step(10);

        Assert.Empty(kit.Events);
        Assert.True(kit.Engine.Get<InputState>().GetAxis("Horizontal") > 0);
        help.Visible = false;
        // R is still down from the press the list swallowed. It is let go and pressed again, and
        // the click is recorded inside OnKey, with no step needed.
        input.OnKey(Key.R, false);
        input.OnKey(Key.R, true);
        Assert.Contains(kit.Events, e => e.StartsWith("reload:click", StringComparison.Ordinal));
    }
}
