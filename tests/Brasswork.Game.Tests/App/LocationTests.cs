/*
 * Checks how the running game moves between its location scenes. InGame boots to the menu, loads
 * the game and waits until it is idle in the main game scene, then hands back the controller. The
 * tests call the controller, step frames and compare the active scene, the listeners' calls and
 * which root objects are shown. A small scene of its own covers an activator that starts in the
 * active scene.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class LocationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The lambda uses the copy h because C#
    /// does not let a lambda capture an out parameter.
    /// </summary>
    private static GameScenesController InGame(out Brasswork.Engine.Testing.TestHost host)
    {
        host = AppTestKit.BootToMenu();
        MainLoadingUnit.Instance!.LoadGame();
        var h = host;
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(h, "2_Game")));
        return GameScenesController.Instance!;
    }

    [Fact]
    public void ActivateLocation_makes_the_range_active_two_frames_later_and_only_then_calls_back()
    {
        var controller = InGame(out var host);
        using var _ = host;
        var calls = new List<(int Range, string Active)>();
        controller.OnActivateLocation.Add(r => calls.Add((r, host.Engine.Scenes.ActiveScene.Name)));
        // Records ten times the range, so the two listeners can be told apart: range 2 gives 2 and
        // then 20, in the order they were added.
        controller.OnActivateLocation.Add(r => calls.Add((r * 10, host.Engine.Scenes.ActiveScene.Name)));

        controller.ActivateLocation(2);
        // After one frame neither the scene nor the listeners may have changed; both change in the
        // second.
        host.Step();
        Assert.Equal("2_Game", host.Engine.Scenes.ActiveScene.Name);
        Assert.Empty(calls);
        host.Step();
        Assert.Equal("6_Range2", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal([(2, "6_Range2"), (20, "6_Range2")], calls);
        // Further frames must not call the listeners again.
        host.Step(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void ActivateShop_is_immediate_and_activators_show_only_the_active_location()
    {
        var controller = InGame(out var host);
        using var _ = host;
        SceneObject Root(string name) => host.Find(name)!;
        Assert.False(Root("ShopBackdrop").ActiveSelf); // hidden while another scene is active
        Assert.False(Root("Range1").ActiveSelf);

        controller.ActivateShop();
        Assert.Equal("3_Shop", host.Engine.Scenes.ActiveScene.Name);
        Assert.True(Root("ShopBackdrop").ActiveSelf);
        Assert.False(Root("Range1").ActiveSelf);

        controller.ActivateLocation(1);
        host.Step(2);
        Assert.False(Root("ShopBackdrop").ActiveSelf);
        Assert.True(Root("Range1").ActiveSelf);
        Assert.False(Root("Range0").ActiveSelf);
    }

    /// <summary>
    /// The values just outside the ranges 0 to 4, one on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_unknown_range_is_reported_and_changes_nothing(int range)
    {
        var controller = InGame(out var host);
        using var _ = host;
        bool called = false;
        controller.OnActivateLocation.Add(_ => called = true);
        controller.ActivateLocation(range);
        host.Step(3);
        Assert.Equal("2_Game", host.Engine.Scenes.ActiveScene.Name);
        Assert.False(called);
        Assert.True(host.Logs.Contains(LogLevel.Error, $"no range {range}"));
    }

    [Fact]
    public void An_activator_whose_scene_is_active_when_it_starts_shows_its_objects()
    {
        using var host = new Brasswork.Engine.Testing.TestHost([new DelegateSceneBuilder("Solo", _ =>
        {
            var env = new SceneObject("Env");
            new SceneObject("Act").AddComponent<SceneActivator>(a => a.sceneObjects = [env]);
        })]);
        host.LoadScene("Solo");
        host.Step();
        Assert.True(host.Find("Env")!.ActiveSelf);
    }
}
