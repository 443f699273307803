/*
 * Checks the countdown of GameTimer, the request it makes when time runs out, and the text
 * TimerTool prints from it. Tests that need a timer build a Range, which starts a headless
 * WidgetKit, installs static hooks on GameTimer that record the requests, and then adds the timer.
 * Time moves when a test calls Advance or Step, in frames of 0.1 s in a Range. The flag
 * isStartTimer and the hooks are static, so they belong to no single timer and a Range sets them
 * anew.
 */
using System.Globalization;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Widgets;

public sealed class GameTimerTests
{
    private sealed class Range : IDisposable
    {
        public readonly WidgetKit Kit = new(frameTime: 0.1);
        public readonly List<(int State, string Panel)> Requests = [];
        public GameTimer Timer = null!;

        /// <summary>
        /// The hooks go in before the component is added and the flag after it, because a new timer
        /// does not take over a flag that was already set.
        /// </summary>
        public Range(bool rewards = true, bool startNow = true)
        {
            GameTimer.IsRewardOffered = () => rewards;
            GameTimer.ChangeThePanelState = (s, p) => Requests.Add((s, p));
            Timer = new SceneObject("GameTimer").AddComponent<GameTimer>();
            GameTimer.isStartTimer = startNow; // the range is chosen once its timer exists
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void The_first_countdown_asks_for_the_time_panel_once_after_120_s_and_waits_for_it_to_close()
    {
        using var range = new Range();
        Assert.Same(range.Timer, GameTimer.Instance);
        // Half a second is kept on each side of 120 s, so rounding in the sum of 0.1 s frames
        // cannot decide the result.
        range.Kit.Advance(119.5);
        Assert.Empty(range.Requests);
        range.Kit.Advance(1.0);
        Assert.Equal([(7, "TimePopup")], range.Requests);
        Assert.False(GameTimer.isStartTimer);
        Assert.Equal(60f, range.Timer.timer);

        // The request has turned the flag off, so 300 s pass without a second one.
        range.Kit.Advance(300);
        Assert.Single(range.Requests);

        GameTimer.isStartTimer = true; // the panel was closed
        range.Kit.Advance(59.5);
        Assert.Single(range.Requests);
        range.Kit.Advance(1.0);
        Assert.Equal(2, range.Requests.Count);
    }

    [Fact]
    public void Game_time_standing_still_stops_the_countdown()
    {
        using var range = new Range();
        range.Kit.Advance(100);
        float left = range.Timer.timer;
        Assert.Equal(20f, left, 1);

        range.Kit.Engine.Time.TimeScale = 0f; // the purchase prompt is open
        range.Kit.Advance(600);
        Assert.Empty(range.Requests);
        // Equality is exact here because a time scale of 0 must take nothing off, not even a
        // rounding error.
        Assert.Equal(left, range.Timer.timer);

        range.Kit.Engine.Time.TimeScale = 1f;
        range.Kit.Advance(20.5);
        Assert.Single(range.Requests);
    }

    [Fact]
    public void A_stopped_countdown_resets_to_60_so_later_countdowns_last_60_s()
    {
        using var range = new Range(startNow: false);
        range.Kit.Step();
        Assert.Equal(60f, range.Timer.timer);

        GameTimer.isStartTimer = true;
        range.Kit.Advance(30);
        GameTimer.isStartTimer = false; // back to edit mode
        range.Kit.Step();
        Assert.Equal(60f, range.Timer.timer);

        GameTimer.isStartTimer = true;
        range.Kit.Advance(60.5);
        Assert.Single(range.Requests);
    }

    [Fact]
    public void Without_rewarded_videos_the_timer_neither_counts_nor_asks()
    {
        using var range = new Range(rewards: false);
        range.Kit.Advance(200);
        Assert.Empty(range.Requests);
        // The flag is on here, yet the value stays at 120: with no reward offered the timer does
        // not even fall back to 60.
        Assert.Equal(120f, range.Timer.timer);
    }

    [Fact]
    public void The_instance_goes_with_its_object()
    {
        using var range = new Range();
        SceneObject.Destroy(range.Timer.SceneObject);
        range.Kit.Step();
        Assert.Null(GameTimer.Instance);
    }

    [Fact]
    public void The_timer_text_prints_the_remaining_seconds_with_two_decimals()
    {
        using var range = new Range();
        var text = range.Kit.Rect("timer_text").SceneObject.AddComponent<Text>();
        text.SceneObject.AddComponent<TimerTool>();
        range.Kit.Advance(10);
        Assert.Equal(range.Timer.timer.ToString("F2", CultureInfo.InvariantCulture), text.Value);
        Assert.Equal("110.00", text.Value);
    }

    [Fact]
    public void The_timer_text_is_left_alone_without_a_timer()
    {
        using var kit = new WidgetKit();
        var text = kit.Rect("timer_text").SceneObject.AddComponent<Text>(t => t.Value = "--");
        text.SceneObject.AddComponent<TimerTool>();
        kit.Step(3);
        Assert.Equal("--", text.Value);
    }

    [Fact]
    public void Timer_texts_match_the_two_decimal_format_across_the_countdown()
    {
        // 0.125 and 0.375 are exact in binary and so are true ties at the third decimal, while
        // 59.995 is not and falls to one side. The rest cover zero, negative zero, a negative and
        // values above 120.
        var values = new List<float> { 0f, 0.004f, 0.005f, 0.125f, 0.375f, 59.995f, 60f, 119.995f, 119.996f, 120f, 120.005f, 130f, -0.5f, -0f };
        // Steps of 7 ms run through each possible last digit of the thousandths.
        for (int i = 0; i <= 120_000; i += 7) values.Add(i / 1000f);
        // Repeated subtraction of a frame gives the uneven values a running countdown has.
        for (float t = 120f; t > 0f; t -= 1f / 60f) values.Add(t);
        foreach (var v in values)
            Assert.Equal(v.ToString("F2", CultureInfo.InvariantCulture), TimerTool.Format(v));
    }

    [Theory]
    [InlineData(true)]  // the earlier timer was destroyed while counting
    [InlineData(false)] // the earlier timer is still there, counting
    public void A_new_timer_does_not_count_because_an_earlier_one_was(bool destroyEarlier)
    {
        using var range = new Range();
        range.Kit.Advance(100);
        Assert.True(GameTimer.isStartTimer);
        if (destroyEarlier)
        {
            SceneObject.Destroy(range.Timer.SceneObject);
            range.Kit.Step();
            Assert.False(GameTimer.isStartTimer);
        }

        var next = new SceneObject("GameTimer").AddComponent<GameTimer>();
        Assert.Same(next, GameTimer.Instance);
        range.Kit.Advance(GameTimer.FIRST_TIME + 10);
        Assert.Empty(range.Requests);
        Assert.Equal(GameTimer.REPEAT_TIME, next.timer);

        GameTimer.isStartTimer = true; // its own range starts: one countdown, one request
        range.Kit.Advance(GameTimer.REPEAT_TIME + 1);
        // A second request would appear here if the earlier timer, still present in one case, also
        // counted.
        Assert.Single(range.Requests);
    }
}
