/*
 * Exercises VPool, which hands out VItem copies by pool name and takes them back when their
 * objects are hidden. The pools are static and reached through the type, so a test first calls
 * CreatePool and then uses VPool.GetItem, watching the result through Items. Whether an item is
 * free depends on its isActive flag, not on its visibility. Game time drives the periodic sweep,
 * which the tests reach with AdvanceTo.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Toolkit;

public sealed class VPoolTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SceneObject _template;
    private readonly SceneObject _content;

    public VPoolTests()
    {
        _template = new SceneObject("row");
        // The scale here and the offset of content below are deliberately not the defaults, so the
        // tests can tell that a copy is reset to local scale one and local position zero.
        _template.Transform.LocalScale = new System.Numerics.Vector3(3f);
        _template.AddComponent<VItem>();
        _content = new SceneObject("content");
        _content.Transform.LocalPosition = new System.Numerics.Vector3(5f, 0f, 0f);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Calling this a second time in one test replaces the earlier pools. A clear time of 0
    /// switches the sweep off.
    /// </summary>
    private VPool CreatePool(float clearTime = 0f, SceneObject? template = null) =>
        new SceneObject("pools").AddComponent<VPool>(p =>
        {
            p.timeAutoClearPool = clearTime;
            p.poolSetupList = [new VPool.Pool { name = "rows", template = template ?? _template, parent = _content.Transform }];
        });

    /// <summary>
    /// Single throws unless exactly one pool exists, so each use also checks that pools were
    /// replaced and not added up. The list is read anew on each access.
    /// </summary>
    private static List<VItem> Items => VPool.poolList.Single().items;

    /// <summary>Steps until game time reaches <paramref name="seconds"/>.</summary>
    private void AdvanceTo(double seconds) => _host.StepUntil(() => _host.Engine.Time.Now >= seconds, 100_000);

    [Fact]
    public void An_unknown_pool_gives_nothing_and_makes_nothing()
    {
        CreatePool();

        Assert.Null(VPool.GetItem("cards"));
        Assert.Equal(0, _content.Transform.ChildCount);
        Assert.Empty(Items);
    }

    [Fact]
    public void Empty_pools_make_items_and_a_freed_item_comes_back_placed_last()
    {
        CreatePool();
        // ToList makes the three requests happen once; a lazy sequence would ask for new items on
        // every pass.
        var made = Enumerable.Range(0, 3).Select(_ => VPool.GetItem("rows")!).ToList();

        Assert.Equal(3, made.Distinct().Count());
        Assert.Equal(made, Items);
        Assert.All(made, i =>
        {
            Assert.Equal("rows", i.nameItem);
            Assert.Same(_content.Transform, i.Transform.Parent);
            Assert.Equal(System.Numerics.Vector3.One, i.Transform.LocalScale);
            Assert.Equal(System.Numerics.Vector3.Zero, i.Transform.LocalPosition);
            Assert.True(i.isActive.Value);
        });

        // Hiding the object is all it takes to free the item. The next request reuses it and moves
        // it behind its siblings, to index 2 of three.
        made[1].SceneObject.SetActive(false);
        var again = VPool.GetItem("rows");

        Assert.Same(made[1], again);
        Assert.True(again!.SceneObject.ActiveSelf);
        Assert.Equal(2, again.Transform.SiblingIndex);
        Assert.Equal(3, Items.Count);
    }

    [Fact]
    public void A_hidden_hand_out_marks_the_item_in_use_without_showing_it()
    {
        CreatePool();
        var item = VPool.GetItem("rows")!;
        item.SceneObject.SetActive(false);

        Assert.Same(item, VPool.GetItem("rows", enable: false));
        Assert.False(item.SceneObject.ActiveSelf);
        // The object is hidden but the item counts as taken; otherwise the next request would hand
        // the same one out twice.
        Assert.True(item.isActive.Value);

        var next = VPool.GetItem("rows", enable: false);
        Assert.NotSame(item, next);
        Assert.Equal(2, Items.Count);
    }

    [Fact]
    public void Items_from_a_hidden_template_are_shown_or_at_least_marked_in_use()
    {
        // Copies of a hidden template start hidden, so no activation change marks them as in use;
        // GetItem has to do it when enable is false.
        _template.SetActive(false);
        CreatePool();

        var shown = VPool.GetItem("rows")!;
        var hidden = VPool.GetItem("rows", enable: false)!;

        Assert.True(shown.SceneObject.ActiveInHierarchy);
        Assert.False(hidden.SceneObject.ActiveInHierarchy);
        Assert.True(hidden.isActive.Value);
        Assert.NotSame(shown, hidden);
        Assert.NotSame(hidden, VPool.GetItem("rows"));
    }

    [Fact]
    public void The_sweep_runs_every_10_seconds_and_takes_items_unused_for_the_clear_time()
    {
        CreatePool(clearTime: 30f);
        var early = VPool.GetItem("rows")!;
        var late = VPool.GetItem("rows")!;
        var kept = VPool.GetItem("rows")!;
        // Hidden at the same time as early, this item differs in the flag alone, so its survival
        // can only come from that.
        kept.isNotDestroy = true;

        AdvanceTo(9);
        early.SceneObject.SetActive(false);
        kept.SceneObject.SetActive(false);
        AdvanceTo(15);
        late.SceneObject.SetActive(false);

        AdvanceTo(39.5); // ticks at 10, 20 and 30: nobody is 30 s out of use yet
        Assert.Equal(3, Items.Count);

        AdvanceTo(40.5); // tick at 40: early 31 s out of use, late only 25 s
        Assert.True(early.SceneObject.IsDestroyed);
        Assert.False(late.SceneObject.IsDestroyed);
        Assert.DoesNotContain(early, Items);

        // By the tick at 50, late has been unused for 35 s and goes. The kept item has been hidden
        // for about 51 s by now and stays.
        AdvanceTo(60.5);
        Assert.True(late.SceneObject.IsDestroyed);
        Assert.Equal([kept], Items);
        Assert.False(kept.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_sweep_is_off_with_a_clear_time_of_0_and_leaves_items_in_use_alone()
    {
        CreatePool(clearTime: 0f);
        VPool.GetItem("rows")!.SceneObject.SetActive(false);
        AdvanceTo(60);
        Assert.Single(Items);

        var pool = CreatePool(clearTime: 1f);
        var shown = VPool.GetItem("rows")!;
        var hidden = VPool.GetItem("rows", enable: false)!;
        // Hiding frees the item, and the next line takes the same one again without showing it.
        // The count of 2 below confirms that no third item was made.
        hidden.SceneObject.SetActive(false);
        VPool.GetItem("rows", enable: false);
        AdvanceTo(80);

        // Sweeps have already had 20 s with a clear time of 1 s; the direct call checks the same
        // rule without waiting for a tick.
        pool.ClearNotUseItemPool();
        _host.Step();
        Assert.Equal(2, Items.Count);
        Assert.False(shown.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_item_that_destroys_itself_leaves_its_pool()
    {
        CreatePool();
        var item = VPool.GetItem("rows")!;
        var other = VPool.GetItem("rows")!;

        // Unlike DestroyItem on an item without a pool, this removes the item from the list and
        // destroys its whole object.
        item.DestroyItem();
        _host.Step();

        Assert.Equal([other], Items);
        Assert.True(item.SceneObject.IsDestroyed);
    }

    [Fact]
    public void RemoveItem_of_an_unknown_pool_does_nothing()
    {
        CreatePool();
        var stray = new SceneObject("stray").AddComponent<VItem>(i => i.nameItem = "cards");

        VPool.RemoveItem(stray);
        _host.Step();

        Assert.False(stray.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_item_destroyed_from_outside_is_never_handed_out_again()
    {
        CreatePool();
        var item = VPool.GetItem("rows")!;
        // This bypasses DestroyItem, so the pool gets no announcement and has to notice the dead
        // entry itself by the next request.
        SceneObject.Destroy(item.SceneObject);
        _host.Step();

        var next = VPool.GetItem("rows")!;

        Assert.NotSame(item, next);
        Assert.Equal([next], Items);
    }

    [Fact]
    public void A_second_pool_component_replaces_the_pools_and_a_template_without_item_is_refused()
    {
        CreatePool();
        VPool.GetItem("rows");

        // The pool is still listed, since Items finds it, but it stays empty and gives null
        // because its template has no VItem to copy.
        CreatePool(template: new SceneObject("plain"));

        Assert.Empty(Items);
        Assert.Null(VPool.GetItem("rows"));
        Assert.True(_host.Logs.Contains("Пул rows: нет шаблона с VItem"));
    }

    [Fact]
    public void Pools_of_an_earlier_engine_are_gone_under_the_next()
    {
        CreatePool();
        VPool.GetItem("rows");
        // The static pools would otherwise keep items belonging to the engine that was shut down.
        _host.Restart();

        Assert.Null(VPool.GetItem("rows"));
    }
}
