/*
 * Checks the rules for objects that outlive a scene load: who may hold a kept name, when the name
 * is free again, and what happens to a duplicate. The small tests call KeepAcrossLoads directly on
 * a bare host, while others go through components and real scene loads. The kept objects are
 * listed in the static ddolObjects, which the tests read to see what is registered. The last test
 * repeats the question on the fully booted game.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class KeptObjectTests
{
    /// <summary>
    /// Counts its own updates, so a test can tell a working object from one that merely still
    /// exists.
    /// </summary>
    private sealed class Counter : Component
    {
        public int updates;
        protected override void Update() => updates++;
    }

    private static TestHost TwoScenes() => new([
        new DelegateSceneBuilder("A", _ =>
        {
            var o = new SceneObject("Keeper");
            o.AddComponent<UniqueKeptObject>();
            o.AddComponent<Counter>();
        }),
        new DelegateSceneBuilder("B", _ => new SceneObject("b")),
    ]);

    [Fact]
    public void A_second_object_with_a_kept_name_destroys_itself_and_the_first_keeps_working()
    {
        using var host = TwoScenes();
        host.LoadScene("A");
        host.Step();
        var first = host.Find("Keeper")!;

        host.Engine.Scenes.LoadScene("A", LoadSceneMode.Additive);
        // The additive load puts the copy in the newest loaded scene, so it is taken from there;
        // host.Find by name could return the first Keeper.
        var copy = host.Engine.Scenes.LoadedScenes.Last().RootObjects.Single();
        // Checked before the next step: the copy has to be gone by the end of the load, before it
        // can get an update.
        Assert.True(copy.IsDestroyed);
        host.Step();

        Assert.False(first.IsDestroyed);
        Assert.Equal(host.Engine.Scenes.Kept, first.Scene);
        Assert.Equal([first], SceneObjectExtensions.ddolObjects.ToArray());
        int before = first.GetComponent<Counter>()!.updates;
        host.LoadScene("B"); // a single load: only the kept object survives
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Equal(before + 1, first.GetComponent<Counter>()!.updates);
        // Accepts a component that is gone as well as one that is present with a count of 0.
        Assert.Equal(0, copy.GetComponent<Counter>()?.updates ?? 0);
    }

    [Fact]
    public void Copies_are_allowed_when_not_prevented_and_registered_once()
    {
        using var host = new TestHost();
        var a = new SceneObject("Same");
        var b = new SceneObject("Same");
        Assert.True(a.KeepAcrossLoads(false));
        Assert.True(b.KeepAcrossLoads(false));
        // Keeping the same object again succeeds but adds no second entry, so the list below is
        // still a, b.
        Assert.True(a.KeepAcrossLoads(false));
        Assert.Equal([a, b], SceneObjectExtensions.ddolObjects.ToArray());
        // With prevention on, the name held by a and b is refused to a third object.
        Assert.False(new SceneObject("Same").KeepAcrossLoads(true));
    }

    [Fact]
    public void Destroying_a_kept_object_forgets_it_so_a_new_one_may_take_its_name()
    {
        using var host = new TestHost();
        var a = new SceneObject("Can");
        a.KeepAcrossLoads(true);
        SceneObjectExtensions.Destroy(a);
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a, SceneObjectExtensions.ddolObjects);
        Assert.True(new SceneObject("Can").KeepAcrossLoads(true));
    }

    [Fact]
    public void Objects_kept_by_an_earlier_engine_do_not_block_a_new_run()
    {
        // The using statement disposes the first host as soon as the object is kept, so the second
        // host starts after a finished run that used the same name.
        using (var first = new TestHost()) new SceneObject("Bridge").KeepAcrossLoads(true);
        using var host = new TestHost();
        Assert.True(new SceneObject("Bridge").KeepAcrossLoads(true));
    }

    [Fact]
    public void An_advert_banner_is_removed_as_soon_as_it_is_created()
    {
        using var host = new TestHost();
        var banner = new SceneObject("Banner");
        banner.AddComponent<AdsBannerDestroy>();
        Assert.True(banner.IsDestroyed);
        host.Step();
        Assert.Null(host.Find("Banner"));
    }

    [Fact]
    public void Loading_the_loading_scene_again_after_boot_starts_no_second_boot()
    {
        using var host = AppTestKit.BootToMenu();
        var unit = MainLoadingUnit.Instance!;
        var bridge = Constant.instance!;
        // Drops the lines of the first boot, so that a goNext or getChannel found below could come
        // only from a second one.
        host.Logs.Clear();

        host.Engine.Scenes.LoadScene("0_Loading", LoadSceneMode.Additive);
        host.Step(10);

        Assert.False(host.Logs.Contains("goNext"));
        Assert.False(host.Logs.Contains("getChannel"));
        Assert.Same(unit, MainLoadingUnit.Instance);
        Assert.Same(bridge, Constant.instance);
        Assert.Single(host.Engine.Scenes.FindAll<MainLoadingUnit>());
        Assert.Single(host.Engine.Scenes.FindAll<RewardNode>());

        // The surviving unit must still be able to load the game after its duplicate was removed.
        unit.LoadGame();
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, "2_Game")));
    }
}
