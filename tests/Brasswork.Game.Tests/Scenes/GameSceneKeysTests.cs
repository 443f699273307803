using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Tests.App;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.Scenes;

/// <summary>The game scene's keys press the button a finger would, and only one that is on show.</summary>
public class GameSceneKeysTests
{
    private static TestHost InGame()
    {
        var host = AppTestKit.BootToMenu();
        MainLoadingUnit.Instance!.LoadGame();
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.GameSceneName)), "the game scene was not reached");
        host.Advance(1.0);
        return host;
    }

    private static void Click(TestHost host, string name)
    {
        Assert.True(host.Engine.Get<UiSystem>().Injector.Click(name), $"{name} could not be pressed");
        host.Advance(1.0);
    }

    private static List<string> Press(TestHost host, Key key)
    {
        var clicks = new List<string>();
        using var sub = VButton.onClick.Subscribe(b => clicks.Add(b.nameObject));
        var input = host.Engine.Get<InputState>();
        input.KeyDown(key);
        host.Step();
        input.KeyUp(key);
        host.Step();
        return clicks;
    }

    [Theory]
    // The game opens on the weapon list: Tab closes it.
    [InlineData(false, Key.Tab, "hide_weapons")]
    // In the free view each key presses the shop's copy of its button.
    [InlineData(true, Key.Tab, "show_main")]
    [InlineData(true, Key.R, "reload_edit")]
    [InlineData(true, Key.E, "explode")]
    [InlineData(true, Key.Enter, "mode_fire")]
    // No laser is fitted, so its switch is hidden and L presses nothing; the range's buttons are faded out.
    [InlineData(true, Key.L, null)]
    [InlineData(true, Key.A, null)]
    [InlineData(true, Key.G, null)]
    public void A_key_presses_the_button_on_show(bool freeView, Key key, string? expected)
    {
        using var host = InGame();
        if (freeView)
        {
            Click(host, "hide_weapons");
            Click(host, "hide_main");
        }
        var clicks = Press(host, key);
        if (expected == null) Assert.Empty(clicks);
        else Assert.Equal([expected], clicks);
    }

    [Fact]
    public void Space_holds_the_trigger_while_the_key_is_down()
    {
        using var host = InGame();
        Click(host, "hide_weapons");
        Click(host, "hide_main");
        var ui = host.Engine.Get<UiSystem>();
        int id = GameSceneKeys.FirstPointerId + GameSceneKeys.IndexOf(Key.Space);
        var input = host.Engine.Get<InputState>();
        input.KeyDown(Key.Space);
        host.Step(3);
        Assert.True(ui.GetPointer(id) is { IsDown: true }, "the trigger is not held");
        var shot = ui.FindElement("shot")!;
        Assert.Equal(shot.ScreenCenter, ui.GetPointer(id)!.Position);
        input.KeyUp(Key.Space);
        host.Step();
        Assert.False(ui.GetPointer(id) is { IsDown: true }, "the trigger is still held");
    }

    [Fact]
    public void The_desktop_leaves_a_key_to_the_game_only_while_its_button_is_on_show()
    {
        using var host = InGame();
        Assert.True(GameSceneKeys.Claims(Key.Tab));
        Assert.False(GameSceneKeys.Claims(Key.L)); // no laser fitted
        Assert.False(GameSceneKeys.Claims(Key.Delete)); // not a game-scene key
    }
}
