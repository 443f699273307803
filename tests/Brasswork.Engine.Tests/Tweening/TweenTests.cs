/*
 * Tests single tweens from creation to the return to the pool: end values, easing, delay, loops,
 * pause, kill and completion, clocks, stale handles, and several tweens sharing one transform.
 * Tests start tweens through Tweens or the transform extensions, move time with Run, and check
 * values together with counts of OnComplete and OnKill. Where a value is checked mid-way, a linear
 * ease and 0.25 s frames often make it easy to work out by hand. A completed tween also runs its
 * kill callback, so both counts are 1 after a normal end.
 */
using System.Numerics;

namespace Brasswork.Engine.Tests.Tweening;

public class TweenTests : TweenTestBase
{
    /// <summary>
    /// The uneven coordinates make rounding likely in start + (target - start), so the exact
    /// comparison demands that the end value itself is written.
    /// </summary>
    [Fact]
    public void A_move_ends_exactly_on_its_target_and_completes_once()
    {
        var o = new SceneObject("box");
        o.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        var target = new Vector3(1.7f, -2.3f, 3.9f);
        int completed = 0, killed = 0;
        var h = o.Transform.LocalMoveTo(target, 0.5f).OnComplete(() => completed++).OnKill(() => killed++);

        Run(0.25);
        Assert.True(h.IsActive);
        Assert.NotEqual(target, o.Transform.LocalPosition);
        Run(0.5);

        Assert.Equal(target, o.Transform.LocalPosition);
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Out-quad at half time is 1 - 0.5² = 0.75, where linear would give 0.5.
    /// </summary>
    [Fact]
    public void The_default_ease_is_out_quad()
    {
        float v = 0;
        Tweens.Float(0, 1, 1f, x => v = x);
        Run(0.5, 0.25);
        Assert.Equal(0.75f, v, 5);
    }

    /// <summary>
    /// The delay ends at 0.5 s and the getter is read then, giving 4. Half a second later the value
    /// is 4 + (10 - 4) · 0.5 = 7.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_begins()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.25, 0.25);
        Assert.Equal(0f, v);
        v = 4f; // changed during the delay: the tween starts from here
        Run(0.25, 0.25);
        Assert.Equal(4f, v);
        Run(0.5, 0.25);
        Assert.Equal(7f, v, 4);
        Run(0.75, 0.25);
        Assert.Equal(10f, v);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter through: restart gives 0.25, yoyo counts down to
    /// 0.75, and incremental adds the first loop's 1 to give 1.25. The same rules give the end
    /// values 1, 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    [InlineData(LoopType.Incremental, 1.25f, 2f)]
    public void Two_loops_replay_as_the_loop_type_says(LoopType type, float inSecondLoop, float atEnd)
    {
        float v = -1;
        int completed = 0;
        var h = Tweens.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => completed++);

        Run(1.25, 0.25);
        Assert.Equal(inSecondLoop, v, 5);
        Run(1.0, 0.25);
        Assert.Equal(atEnd, v, 5);
        Assert.Equal(1, completed);
        Assert.False(h.IsActive);
    }

    /// <summary>
    /// 100 s is 200 cycles, so the run stops near a turning point and v is checked only for range;
    /// max shows that the cycles do reach the top.
    /// </summary>
    [Fact]
    public void A_forever_loop_keeps_going_and_never_completes()
    {
        float v = 0, max = 0;
        int completed = 0;
        var h = Tweens.Float(0, 1, 0.5f, x => { v = x; max = MathF.Max(max, x); })
            .SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        Run(100);
        Assert.True(h.IsPlaying);
        Assert.Equal(0, completed);
        Assert.InRange(v, 0f, 1f);
        Assert.True(max > 0.99f);

        h.Complete(); // ends at the end of the cycle it is in
        Assert.Equal(1, completed);
        Assert.False(h.IsActive);
    }

    /// <summary>
    /// The second Kill must be a no-op, or the kill count would be 2.
    /// </summary>
    [Fact]
    public void Kill_leaves_the_value_where_it_is_without_completing()
    {
        var o = new SceneObject("box");
        int completed = 0, killed = 0;
        var h = o.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Run(0.5, 0.25);
        h.Kill();
        h.Kill();
        Run(1);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 4);
        Assert.Equal((0, 1), (completed, killed));
        Assert.False(h.IsActive);
    }

    /// <summary>
    /// Both routes must skip the rest of the 2 s delay as well as the move. The further Complete
    /// finds a finished tween and must not run the callbacks again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Complete_jumps_to_the_end_and_completes_once(bool viaKill)
    {
        var o = new SceneObject("box");
        int completed = 0, killed = 0;
        var h = o.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f).SetDelay(2f)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Run(0.5, 0.25); // still in its delay
        if (viaKill) h.Kill(complete: true);
        else h.Complete();
        h.Complete();
        Run(1);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
        Assert.Equal((1, 1), (completed, killed));
    }

    /// <summary>
    /// Elapsed must stand still along with the value; otherwise Play would jump ahead by the 5 s
    /// spent paused.
    /// </summary>
    [Fact]
    public void Pause_freezes_and_play_resumes_from_the_same_point()
    {
        float v = 0;
        var h = Tweens.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear);
        Run(0.25, 0.25);
        h.Pause();
        Assert.False(h.IsPlaying);
        Assert.True(h.IsActive);
        Run(5, 0.25);
        Assert.Equal(0.25f, v, 5);
        Assert.Equal(0.25f, h.Elapsed, 5);
        h.Play();
        Run(0.5, 0.25);
        Assert.Equal(0.75f, v, 5);
    }

    /// <summary>
    /// The real-time tween gains 0.5 while the scale is 0 and the game-time one gains nothing.
    /// After the last 0.25 s they stand at 1 and 0.5.
    /// </summary>
    [Fact]
    public void Game_time_tweens_stop_at_time_scale_zero_while_real_time_ones_go_on()
    {
        float game = 0, real = 0;
        Tweens.Float(0, 1, 1f, x => game = x).SetEase(Ease.Linear);
        Tweens.Float(0, 1, 1f, x => real = x).SetEase(Ease.Linear).SetUpdate(TweenClock.Real);
        Run(0.25, 0.25);
        Time.TimeScale = 0f;
        Run(0.5, 0.25);
        Assert.Equal(0.25f, game, 5);
        Assert.Equal(0.75f, real, 5);
        Time.TimeScale = 1f;
        Run(0.25, 0.25);
        Assert.Equal(0.5f, game, 5);
        Assert.Equal(1f, real);
    }

    /// <summary>
    /// Tween objects are pooled, so an old handle may point at an object that now serves another
    /// tween. The generation in the handle tells them apart, and calls through a stale or default
    /// handle must do nothing.
    /// </summary>
    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_object()
    {
        float a = 0, b = 0;
        var old = Tweens.Float(0, 1, 0.25f, x => a = x);
        Run(0.5, 0.25); // completes and goes back to the pool
        Assert.Equal(1, Tweens.Manager.PooledCount);

        var fresh = Tweens.Float(0, 1, 1f, x => b = x).SetEase(Ease.Linear);
        Assert.Equal(0, Tweens.Manager.PooledCount); // same object, new generation
        Assert.NotEqual(old, fresh);
        old.Pause();
        // If SetEase reached the reused object, InBack would put b below 0 at half time instead of
        // at 0.5.
        old.SetLoops(-1).SetEase(Ease.InBack).OnComplete(() => throw new InvalidOperationException());
        old.Kill();
        old.Complete();
        Assert.False(old.IsActive);
        Assert.False(old.IsComplete);
        Assert.Equal(0f, old.Duration);

        default(TweenHandle).Kill();
        default(TweenHandle).Complete();
        Assert.False(default(TweenHandle).IsActive);

        Run(0.5, 0.25);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(0.5f, b, 5);
        Assert.Equal(1f, a);
    }

    /// <summary>
    /// From 170° to -170° is 20° through 180° but 340° through 0°. Blending the angles as numbers
    /// would take the long way and pass 0° at half time.
    /// </summary>
    [Fact]
    public void Rotation_takes_the_shortest_way()
    {
        var o = new SceneObject("turret");
        o.Transform.LocalRotation = Mathx.Euler(0, 170, 0);
        var target = Mathx.Euler(0, -170, 0);
        o.Transform.LocalRotateTo(target, 1f).SetEase(Ease.Linear);

        Run(0.5, 0.25);
        // Through 180°, not back through 0°.
        Assert.True(Mathx.Angle(o.Transform.LocalRotation, Mathx.Euler(0, 180, 0)) < 0.5f);
        Run(0.5, 0.25);
        Assert.True(Mathx.Angle(o.Transform.LocalRotation, target) < 0.05f);
    }

    /// <summary>
    /// A 360° turn starts and ends on the same orientation, so interpolating between the two
    /// quaternions would not move at all. The 180° check at half time catches that.
    /// </summary>
    [Fact]
    public void Rotate_by_keeps_whole_turns()
    {
        var o = new SceneObject("wheel");
        o.Transform.LocalRotateBy(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);
        Run(0.5, 0.25);
        Assert.True(Mathx.Angle(o.Transform.LocalRotation, Mathx.Euler(0, 180, 0)) < 0.05f);
        Run(0.5, 0.25);
        Assert.True(Mathx.Angle(o.Transform.LocalRotation, Quaternion.Identity) < 0.05f);
    }

    /// <summary>
    /// The three moves overlap with different lengths and eases. Each has to contribute its own
    /// change: if each wrote its start plus offset, the last writer would erase the others. The sum
    /// is (1+2+3, 1+4, 1).
    /// </summary>
    [Fact]
    public void Relative_moves_on_one_transform_add_up()
    {
        var o = new SceneObject("panel");
        o.Transform.LocalPosition = new Vector3(1, 1, 1);
        o.Transform.LocalMoveBy(new Vector3(2, 0, 0), 0.5f);
        o.Transform.LocalMoveBy(new Vector3(3, 0, 0), 1f).SetEase(Ease.InOutSine);
        o.Transform.LocalMoveTo(new Vector3(0, 4, 0), 0.75f).SetRelative();
        Run(1.5);
        AssertNear(new Vector3(6, 5, 1), o.Transform.LocalPosition);
    }

    /// <summary>
    /// The absolute move aims at Y = 0 and outlives the relative one, so writing its full position
    /// each frame would pull Y back down. The result must keep both X = 5 and the added 2.5.
    /// </summary>
    [Fact]
    public void An_absolute_move_keeps_the_offset_of_a_relative_move_made_while_it_runs()
    {
        var o = new SceneObject("weapon");
        o.Transform.MoveTo(new Vector3(5, 0, 0), 1f);
        Run(0.25);
        var by = o.Transform.MoveBy(new Vector3(0, 2.5f, 0), 0.5f);
        Run(0.25);
        Assert.True(by.IsActive);
        Assert.True(o.Transform.Position.Y > 0.5f);
        Run(1);
        AssertNear(new Vector3(5, 2.5f, 0), o.Transform.Position);
    }

    /// <summary>
    /// The X move ends at 0.5 s while Y runs on to 1 s, so the Y tween must leave X at -3.
    /// </summary>
    [Fact]
    public void Moves_of_different_axes_do_not_fight()
    {
        var o = new SceneObject("slide");
        o.Transform.LocalMoveXTo(-3, 0.5f);
        o.Transform.LocalMoveYTo(2, 1f);
        Run(1.25);
        Assert.Equal(new Vector3(-3, 2, 0), o.Transform.LocalPosition);
    }

    /// <summary>
    /// A tween made from plain setters has no target of its own; SetLink ties its life to the
    /// object. Kill callbacks still run, completion callbacks do not.
    /// </summary>
    [Fact]
    public void Tweens_of_a_destroyed_object_stop_without_completing()
    {
        var o = new SceneObject("can");
        int completed = 0, killed = 0;
        var move = o.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        var scale = o.Transform.ScaleTo(3f, 1f);
        var linked = Tweens.Float(0, 1, 1f, _ => { }).SetLink(o);
        Run(0.25);
        SceneObject.Destroy(o);
        Run(2);
        Assert.False(move.IsActive);
        Assert.False(scale.IsActive);
        Assert.False(linked.IsActive);
        Assert.Equal((0, 1), (completed, killed));
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// No frame is stepped here, so the kills and the count must take effect at once.
    /// </summary>
    [Fact]
    public void Kill_all_stops_the_tweens_of_one_target_only()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.LocalMoveTo(Vector3.One, 1f);
        a.Transform.ScaleTo(2f, 1f);
        var other = b.Transform.LocalMoveTo(Vector3.One, 1f);
        var byId = Tweens.Float(0, 1, 1f, _ => { }).SetId("fade");

        Assert.True(Tweens.IsTweening(a.Transform));
        Assert.Equal(2, Tweens.KillAll(a.Transform));
        Assert.False(Tweens.IsTweening(a.Transform));
        Assert.Equal(1, Tweens.KillById("fade"));
        Assert.False(byId.IsActive);
        Assert.True(other.IsActive);
        Assert.Equal(1, Tweens.Count);
    }

    /// <summary>
    /// OutBack and OutElastic swing past the target on the way, yet the comparisons are exact, so
    /// the last write must be the target itself.
    /// </summary>
    [Fact]
    public void Generic_tweens_of_colour_and_vectors_reach_their_targets()
    {
        var colour = Color.White;
        var size = new Vector2(1, 1);
        var fov = 60f;
        Tweens.ColorTo(() => colour, c => colour = c, new Color(0.2f, 0.4f, 0.6f, 0f), 0.5f);
        Tweens.To(() => size, s => size = s, new Vector2(3, -3), 0.5f).SetEase(Ease.OutBack);
        Tweens.To(() => fov, f => fov = f, 35f, 1f).SetEase(Ease.OutElastic);
        Run(1.25);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), colour);
        Assert.Equal(new Vector2(3, -3), size);
        Assert.Equal(35f, fov);
    }

    /// <summary>
    /// Tolerates the rounding that builds up when offsets are added frame by frame; Assert.Equal on
    /// Vector3 would demand exact components.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
