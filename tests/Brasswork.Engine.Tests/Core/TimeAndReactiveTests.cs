/*
 * Checks the game and real clocks, the timers and frame streams that run on them, observable
 * values, event streams and the lifetime of subscriptions. xUnit creates a new instance of the
 * class for each test, so each one gets its own engine and Dispose ends it. Time moves only when a
 * test steps the engine, directly or through Frames, so timings are simulated and need no waiting.
 */
using Brasswork.Engine;
using R3;

namespace Brasswork.Engine.Tests.Core;

public sealed class TimeAndReactiveTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
    public void Dispose() => _engine.Dispose();

    private void Frames(int n, double dt = 0.1)
    {
        for (int i = 0; i < n; i++) _engine.Step(dt);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_but_not_real_time()
    {
        Frames(2);
        Assert.Equal(0.2, Time.Now, 6);
        Time.TimeScale = 0;
        Frames(3);
        Assert.Equal(0.2, Time.Now, 6);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Real time covers all five frames, 5 × 0.1 = 0.5, and the frame count includes the three
        // stopped ones, while game time keeps the 0.2 of the first two.
        Assert.Equal(0.5, Time.UnscaledNow, 6);
        Assert.Equal(5, Time.FrameCount);
    }

    [Fact]
    public void A_stalled_frame_advances_game_time_by_at_most_the_cap()
    {
        _engine.Step(5.0);
        Assert.Equal(1.0 / 3.0, Time.Now, 5);
        Assert.Equal(5.0, Time.UnscaledNow, 5);
    }

    [Fact]
    public void Game_timers_stand_still_at_time_scale_zero_while_real_timers_go_on()
    {
        int game = 0, real = 0;
        // With no provider given, the timer runs on game time; the next one names the engine's
        // real-time provider instead.
        using var g = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => game++);
        using var r = Observable.Timer(TimeSpan.FromSeconds(0.5), _engine.RealTime).Subscribe(_ => real++);
        Time.TimeScale = 0;
        Frames(10);
        Assert.Equal(0, game);
        Assert.Equal(1, real);
        Time.TimeScale = 1;
        // Four frames bring game time to 0.4 s, short of the 0.5 s due time; the fifth reaches it.
        // The second spent at scale zero counts for nothing.
        Frames(4);
        Assert.Equal(0, game);
        Frames(1);
        Assert.Equal(1, game);
    }

    [Fact]
    public void Interval_fires_once_per_period_on_game_time()
    {
        int ticks = 0;
        using var s = Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ => ticks++);
        // Ticks are due at 0.25, 0.5, 0.75 and 1.0 s and so land on frames 3, 5, 8 and 10.
        // Counting each period from the frame that fired would drift to 0.3, 0.6 and 0.9 s and
        // give only three.
        Frames(10); // one second
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Frame_provider_runs_once_per_frame()
    {
        var frames = new List<long>();
        using var s = Observable.EveryUpdate().Subscribe(_ => frames.Add(Time.FrameCount));
        Frames(3);
        Assert.Equal([1, 2, 3], frames);
        var delayed = new List<long>();
        using var d = Observable.ReturnUnit().DelayFrame(2).Subscribe(_ => delayed.Add(Time.FrameCount));
        // The exact frame is left open: the value must not come in the first frame and must come
        // once within the next three.
        Frames(1);
        Assert.Empty(delayed);
        Frames(3);
        Assert.Single(delayed);
    }

    [Fact]
    public void Observable_value_notifies_changes_only_unless_forced()
    {
        var value = new ObservableValue<int>(3);
        var seen = new List<int>();
        // Subscribing delivers the current value at once, which is the 3 in the result. Assigning
        // an equal value is silent, so the last 4 comes from ForceSet.
        using var s = value.Subscribe(seen.Add);
        value.Value = 3;
        value.Value = 4;
        value.Value = 4;
        value.ForceSet(4);
        Assert.Equal([3, 4, 4], seen);
    }

    [Fact]
    public void Observable_value_pairs_are_previous_and_current()
    {
        var value = new ObservableValue<string>("a");
        var pairs = new List<(string, string)>();
        // The starting value makes no pair of its own; the first pair arrives with the first
        // change.
        using var s = value.Pairs().Subscribe(p => pairs.Add((p.Previous, p.Current)));
        value.Value = "b";
        value.Value = "c";
        Assert.Equal([("a", "b"), ("b", "c")], pairs);
    }

    [Fact]
    public void Event_stream_has_no_memory_and_calls_in_subscription_order()
    {
        var stream = new EventStream<string>();
        var calls = new List<string>();
        stream.Publish("lost");
        using var a = stream.Subscribe(x => calls.Add("a:" + x));
        using var b = stream.Subscribe(x => calls.Add("b:" + x));
        stream.Publish("shot");
        Assert.Equal(["a:shot", "b:shot"], calls);
    }

    private sealed class Owner : Component { }

    [Fact]
    public void Subscriptions_end_with_their_component()
    {
        var stream = new EventStream<int>();
        var o = new SceneObject("o");
        var c = o.AddComponent<Owner>();
        int untilDisable = 0, untilDestroy = 0;
        stream.Subscribe(_ => untilDisable++).AddToUntilDisable(c);
        stream.Subscribe(_ => untilDestroy++).AddTo(c);
        stream.Publish(1);
        c.Enabled = false;
        stream.Publish(2);
        // Enabling the component again does not revive the ended subscription, so untilDisable
        // stays at 1. The other one hears events 1, 2 and 3, sent before the object is destroyed.
        c.Enabled = true;
        stream.Publish(3);
        SceneObject.Destroy(o);
        _engine.Step(0.1);
        stream.Publish(4);
        Assert.Equal(1, untilDisable);
        Assert.Equal(3, untilDestroy);
    }
}
