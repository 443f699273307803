/*
 * Checks two scale effects: ScaleLoopAnimation, which eases between two scales, and
 * ButtonScaleEff, which moves in steps of 0.01 between its bounds. The button tests get their
 * scene from Pulse, then step frames and read LocalScale. ButtonScaleEff runs in one of two ways,
 * settled by the time scale when it is enabled: at 1 it steps the scale in game time, and at 0 an
 * animator plays a registered animation on real time. Frame times are chosen so that the expected
 * values follow from frame counts.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Widgets;

public sealed class ScaleEffectTests
{
    [Fact]
    public void Scale_loop_swings_from_start_to_end_and_back_with_sine_easing()
    {
        // With 10 ms frames a loopTime of 1 s is 100 frames, so sample 99 is near the end scale
        // and sample 199 near the start again.
        using var kit = new WidgetKit(frameTime: 0.01);
        var rt = kit.Rect("badge");
        var loop = rt.SceneObject.AddComponent<ScaleLoopAnimation>(a =>
        {
            a.startScale = new Vector3(1f);
            a.endScale = new Vector3(2f, 1.5f, 1f);
            a.loopTime = 1f;
        });
        rt.Transform.LocalScale = new Vector3(5f); // the start pose wins when the loop starts
        kit.Step();
        Assert.True(loop.Loop.IsPlaying);

        var samples = new List<Vector3>();
        for (int i = 0; i < 200; i++) { samples.Add(rt.Transform.LocalScale); kit.Step(); }

        // One decimal leaves room for being a frame off: at half way, where the easing is fastest,
        // X moves about 0.016 a frame.
        Assert.Equal(1f, samples[0].X, 1);
        Assert.Equal(1.5f, samples[49].X, 1);  // half way: sine in-out is at one half
        Assert.Equal(1.25f, samples[49].Y, 1);
        Assert.Equal(2f, samples.Max(s => s.X), 2);
        Assert.Equal(1.5f, samples.Max(s => s.Y), 2);
        Assert.Equal(2f, samples[99].X, 1);
        Assert.Equal(1.5f, samples[149].X, 1); // on the way back
        Assert.Equal(1f, samples[199].X, 1);
        Assert.All(samples, s => Assert.Equal(1f, s.Z, 3));
    }

    /// <summary>
    /// Registration and time scale come before AddComponent because the component acts on both as
    /// it is enabled, before a frame has run. The caller has to dispose the returned kit.
    /// </summary>
    private static (WidgetKit kit, ButtonScaleEff eff) Pulse(double frameTime, bool register = true, float start = 1f, float end = 1.4f,
        float timeScale = 1f)
    {
        var kit = new WidgetKit(frameTime);
        if (register) ButtonScaleEff.RegisterAnimation(kit.Engine.Resources);
        kit.Engine.Time.TimeScale = timeScale;
        var rt = kit.Rect("free_coins");
        var eff = rt.SceneObject.AddComponent<ButtonScaleEff>(e => { e.scaleStartValue = start; e.scaleEndValue = end; });
        return (kit, eff);
    }

    [Fact]
    public void Button_scale_grows_by_a_hundredth_every_cd_up_to_the_end_then_shrinks_back_and_repeats()
    {
        // A frame as long as the cd gives one step a frame. A rise or a fall takes about 40 steps,
        // so 200 frames hold roughly two and a half cycles and end on a rise.
        var (kit, eff) = Pulse(frameTime: 0.015);
        using var _ = kit;
        var xs = new List<float> { eff.Transform.LocalScale.X };
        for (int i = 0; i < 200; i++) { kit.Step(); xs.Add(eff.Transform.LocalScale.X); }

        int top = xs.IndexOf(xs.Max());
        // The scale may pass a bound by up to two steps before it turns, hence 1.42 here and 0.98
        // below.
        Assert.InRange(xs[top], 1.4f - 1e-4f, 1.42f + 1e-4f);
        for (int i = 1; i <= top; i++) Assert.Equal(0.01f, xs[i] - xs[i - 1], 4);
        int bottom = top + xs.Skip(top).ToList().IndexOf(xs.Skip(top).Min());
        Assert.InRange(xs[bottom], 0.98f - 1e-4f, 1f + 1e-4f);
        for (int i = top + 1; i <= bottom; i++) Assert.Equal(-0.01f, xs[i] - xs[i - 1], 4);
        Assert.True(xs[^1] > xs[bottom] + 0.1f, "grows again after the bottom");
        Assert.All(xs, x => Assert.InRange(x, 0.98f - 1e-3f, 1.42f + 1e-3f));
        Assert.Equal(xs[^1], eff.Transform.LocalScale.Y, 4);
        Assert.False(eff.animator!.Enabled);
    }

    [Fact]
    public void Steps_wait_the_cd_in_game_time()
    {
        // Frames of 5 ms: a step each third frame, so 0.15 s grows the scale by 0.1 (one step came with the enabling).
        var (kit, eff) = Pulse(frameTime: 0.005);
        using var _ = kit;
        Assert.Equal(1.01f, eff.Transform.LocalScale.X, 4);
        kit.Step(30);
        Assert.Equal(1.11f, eff.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void At_another_time_scale_the_authored_animation_pulses_on_real_time()
    {
        var (kit, eff) = Pulse(frameTime: 1 / 60.0, timeScale: 0f);
        using var _ = kit;
        Assert.False(eff.IsPulsing);
        Assert.True(eff.animator!.Enabled);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, eff.animator.UpdateMode);
        Assert.NotNull(eff.animator.AnimationSet);

        kit.Advance(0.3);
        Assert.InRange(eff.Transform.LocalScale.X, 1.1f, 1.3f); // half way up the 0.6 s rise
    }

    [Fact]
    public void Pausing_mid_pulse_freezes_the_scale()
    {
        var (kit, eff) = Pulse(frameTime: 1 / 60.0);
        using var _ = kit;
        kit.Step(10);
        float before = eff.Transform.LocalScale.X;
        // A pulse that began in game time is not handed to the animator when time stops, or the
        // scale would move during the next 60 frames.
        kit.Engine.Time.TimeScale = 0f;
        kit.Step(60);
        Assert.Equal(before, eff.Transform.LocalScale.X);
    }

    /// <summary>
    /// The start must lie below the end: both a larger and an equal start are rejected.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.2f)]
    [InlineData(1.2f, 1.2f)]
    public void Wrong_bounds_are_logged_and_replaced_by_the_defaults(float start, float end)
    {
        var (kit, eff) = Pulse(frameTime: 0.015, start: start, end: end);
        using var _ = kit;
        Assert.True(kit.Logs.Contains(LogLevel.Error, "缩放参数错误，请重新设置"));
        Assert.Equal(1f, eff.scaleStartValue);
        Assert.Equal(1.4f, eff.scaleEndValue);
    }

    [Fact]
    public void A_missing_animation_resource_is_logged_and_the_pulse_still_runs()
    {
        var (kit, eff) = Pulse(frameTime: 0.015, register: false);
        using var _ = kit;
        Assert.True(kit.Logs.Contains(LogLevel.Error, "Resources 未找到指定 AnimatorController "));
        // Ten frames make ten steps, and one came with the enabling: 1 + 11 × 0.01 = 1.11.
        kit.Step(10);
        Assert.Equal(1.11f, eff.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_registered_animation_set_loops_the_scale_between_one_and_the_default_end()
    {
        using var kit = new WidgetKit();
        ButtonScaleEff.RegisterAnimation(kit.Engine.Resources);
        var set = kit.Engine.Resources.Load<AnimationSet>(ButtonScaleEff.ANIMATION_PATH);
        Assert.NotNull(set);
        var state = Assert.Single(set!.States);
        Assert.True(state.IsLooping);
        var scale = state.Clip!.FindCurve("")!.Scale!;
        Assert.Equal(Vector3.One, scale.Evaluate(0f));
        Assert.Equal(new Vector3(1.4f), scale.Evaluate(0.6f));
        // The value at 1.2 s equals the one at 0, so the loop restarts without a jump.
        Assert.Equal(Vector3.One, scale.Evaluate(1.2f));
    }
}
