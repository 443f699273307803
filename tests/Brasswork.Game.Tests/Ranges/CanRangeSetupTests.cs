/*
 * Drives a CansManager in a small simulated range and checks the cases around normal play: when
 * Instance hands out a manager, how a blink spends its time, and what remains when the row, the
 * stands or the templates cannot supply four cans. The set-up tests change the kit, call InitMode
 * and step the host, then compare the cans the kit lists as present, the cans found in the scene,
 * and the log. The blink test needs no scene: it feeds frame times to CanTarget.Blink by hand.
 */
using Brasswork.Engine;
using Brasswork.Game.Ranges;
using static Brasswork.Game.Tests.Ranges.CanRangeKit;

namespace Brasswork.Game.Tests.Ranges;

/// <summary>Finding the manager, the blink's clock, and ranges whose set-up leaves no room or no stand.</summary>
public sealed class CanRangeSetupTests : IDisposable
{
    private CanRangeKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Swaps the default range for another one. The old kit is disposed first, so two hosts do not
    /// overlap, and the seed stays at 7 to keep the random picks repeatable.
    /// </summary>
    private void Rebuild(int spawnCount, Func<int, bool>? standUnder = null)
    {
        _kit.Dispose();
        _kit = new CanRangeKit(spawnCount, 7, standUnder);
    }

    [Theory]
    [InlineData("active", true)]
    [InlineData("object hidden", false)]
    [InlineData("parent hidden", false)]
    [InlineData("range not loaded", false)]
    public void Instance_is_the_manager_only_while_the_range_is_loaded_and_shown(string state, bool found)
    {
        switch (state)
        {
            case "object hidden": _kit.Manager.SceneObject.SetActive(false); break;
            case "parent hidden":
                // The manager's own object stays switched on and only its parent is hidden, so
                // looking at the object's own flag alone would still find it.
                var holder = new SceneObject("holder");
                _kit.Manager.SceneObject.SetParent(holder);
                holder.SetActive(false);
                break;
            case "range not loaded": _kit.Host.LoadScene(Elsewhere); _kit.Host.Step(); break;
        }

        Assert.Equal(found ? _kit.Manager : null, CansManager.Instance);
    }

    [Fact]
    public void Instance_keeps_its_manager_while_hidden_and_finds_the_new_one_after_a_reload()
    {
        var first = _kit.Manager;
        Assert.Same(first, CansManager.Instance);
        first.SceneObject.SetActive(false);
        Assert.Null(CansManager.Instance);
        first.SceneObject.SetActive(true);
        Assert.Same(first, CansManager.Instance);

        // The reload destroys the first manager, so a reference remembered by Instance must be
        // dropped and looked up again.
        _kit.Host.LoadScene(RangeScene);
        _kit.Host.Step();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, _kit.Manager);
        Assert.Same(_kit.Manager, CansManager.Instance);
    }

    /// <summary>
    /// Total time, frame time and expected log for a period of 0.1 s. With a total of 0.5 s and
    /// short frames, A falls at 0.1 and 0.3, B at 0.2 and 0.4, and the end at 0.5. Frames of 0.25 s
    /// leave room for one A before the end.
    /// </summary>
    public static TheoryData<float, float, string> BlinkFrames => new()
    {
        { 0.5f, 0.01f, "A B A B cb" },
        { 0.5f, 1f / 60, "A B A B cb" },
        { 0.5f, 0.25f, "A cb" }, // at most one switch a frame
        { 0.5f, 1f, "cb" },
        { 0f, 1f / 60, "cb" },   // no time at all still ends, once
        { float.NaN, 1f / 60, "cb" },
    };

    [Theory]
    [MemberData(nameof(BlinkFrames))]
    public void A_blink_switches_every_period_A_first_and_ends_once(float total, float frame, string expected)
    {
        var log = new List<(float t, string what)>();
        float t = 0;
        var blink = new CanTarget.Blink(0.1f, total, () => log.Add((t, "A")), () => log.Add((t, "B")), () => log.Add((t, "cb")));

        // Runs past 1.2 s although the longest blink lasts 0.5 s, so a second ending would appear
        // in the log. t is raised before Evaluate, so the callbacks record the time at the end of
        // the frame.
        for (; t < 1.2f; ) { t += frame; blink.Evaluate(frame); }

        Assert.Equal(expected, string.Join(" ", log.Select(e => e.what)));
        // An entry may come up to one frame late: with frames of 1/60 s the first must lie between
        // 0.099 and about 0.118 s.
        if (total > 0 && frame < 0.02f)
            for (int i = 0; i < log.Count; i++)
                Assert.InRange(log[i].t, 0.1f * (i + 1) - 0.001f, 0.1f * (i + 1) + frame + 0.001f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_row_too_short_for_four_cans_puts_up_what_fits_and_says_so(int spawnCount)
    {
        Rebuild(spawnCount);
        for (int round = 0; round < 4; round++)
        {
            // Cleared each round, so the message checked below must come from this round's
            // InitMode.
            _kit.Host.Logs.Clear();

            _kit.Manager.InitMode(CansManager.MODE_STATIC);
            _kit.Host.Step();

            // Points two apart fit (n + 1) / 2 times: 5 points take cans at 0, 2 and 4, so at most
            // three. A poor first pick, such as 1 and 3, fits fewer, hence the range.
            Assert.InRange(_kit.Present.Count, 1, (spawnCount + 1) / 2);
            var idx = _kit.Present.Select(c => c.prevTarget).Order().ToArray();
            Assert.All(idx.Zip(idx.Skip(1)), p => Assert.True(p.Second - p.First >= 2));
            Assert.True(_kit.Host.LogContains("no spawn point is clear"));
            Assert.Equal(_kit.Present.Count, _kit.LiveCansInScene().Count);
        }
    }

    [Fact]
    public void A_spawn_point_with_no_stand_below_gets_no_can_and_leaves_nothing_behind()
    {
        Rebuild(10, standUnder: _ => false);

        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        _kit.Host.Step(2);

        Assert.Empty(_kit.Present);
        Assert.Empty(_kit.LiveCansInScene());
        Assert.True(_kit.Host.LogContains("no \"Stand\" surface below spawn point"));
    }

    [Fact]
    public void Where_only_some_points_have_a_stand_every_can_stands_on_one()
    {
        Rebuild(10, standUnder: i => i % 2 == 0);
        // Several rounds, because a single random pick could land on even points by luck.
        for (int round = 0; round < 6; round++)
        {
            _kit.Manager.InitMode(CansManager.MODE_STATIC);
            _kit.Host.Step();

            Assert.NotEmpty(_kit.Present);
            Assert.All(_kit.Present, c =>
            {
                Assert.Equal(0, c.prevTarget % 2);
                Assert.Equal(StandTop, c.Transform.Position.Y, 4);
            });
            Assert.Equal(_kit.Present.Count, _kit.LiveCansInScene().Count);
        }
        Assert.True(_kit.Host.LogContains("no \"Stand\" surface below spawn point"));
    }

    [Fact]
    public void A_template_without_a_can_is_reported_and_leaves_nothing_behind()
    {
        var bare = _kit.Host.Engine.Get<Templates>().Build(() => new SceneObject("not a can"));
        // The template builds an object with no CanTarget on it, so the test can search the scene
        // by name for a leftover instance.
        _kit.Manager.canTemplates = [bare];
        _kit.Manager.randomTemplateIndex = null;

        _kit.Manager.InitMode(CansManager.MODE_STATIC);
        _kit.Host.Step();

        Assert.Empty(_kit.Present);
        Assert.Null(_kit.Host.Find("not a can"));
        Assert.True(_kit.Host.LogContains("can template 'not a can' has no CanTarget"));
    }

    [Fact]
    public void A_range_without_spawn_points_is_reported_and_stays_empty()
    {
        _kit.Manager.canSpawns = null;
        _kit.Manager.randomSpawnIndex = null;

        _kit.Manager.InitMode(CansManager.MODE_MOVING);
        _kit.Host.Step(3);

        Assert.Empty(_kit.Present);
        Assert.Empty(_kit.LiveCansInScene());
        Assert.True(_kit.Host.LogContains("no spawn points (canSpawns is not set)"));
    }
}
