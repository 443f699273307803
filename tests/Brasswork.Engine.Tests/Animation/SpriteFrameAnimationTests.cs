/*
 * Checks a component that shows a list of frames at a fixed rate. The tests run it at 8 frames per
 * second with engine steps of 1/16 second, so two steps make one frame, and compare the current
 * index and the frames reported through its change event. An engine must exist before the helper
 * builds the object.
 */
namespace Brasswork.Engine.Tests.Animation;

public class SpriteFrameAnimationTests
{
    private static readonly object[] Frames = ["f0", "f1", "f2", "f3"];

    private static (SpriteFrameAnimation Anim, List<object> Shown) Make(bool loop, bool unscaled = false)
    {
        var shown = new List<object>();
        var anim = new SceneObject("Flash").AddComponent<SpriteFrameAnimation>(a =>
        {
            a.Frames = Frames;
            a.FramesPerSecond = 8;
            a.Loop = loop;
            a.UseUnscaledTime = unscaled;
            // Subscribed during configuration, so the report of the very first frame is caught
            // too.
            a.FrameChanged += shown.Add;
        });
        return (anim, shown);
    }

    /// <summary>
    /// The index is half the step count, rounded down, modulo 4: 21 steps give 10, and 10 modulo 4
    /// is 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(7, 3)]
    [InlineData(8, 0)]   // wraps after four frames of 1/8 s
    [InlineData(21, 2)]
    public void Frames_advance_at_the_frame_rate(int steps, int expectedIndex)
    {
        using var engine = AnimFixture.NewEngine();
        var (anim, _) = Make(loop: true);

        engine.Run(1.0 / 16, steps);

        Assert.Equal(expectedIndex, anim.CurrentFrameIndex);
        Assert.Equal(Frames[expectedIndex], anim.CurrentFrame);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void A_run_without_loop_reports_each_frame_once_and_stops_on_the_last()
    {
        using var engine = AnimFixture.NewEngine();
        var (anim, shown) = Make(loop: false);
        int completed = 0;
        anim.Completed += () => completed++;

        // Runs 1.25 seconds against a sequence of 0.5, so a repeated frame or a second completion
        // would be noticed.
        engine.Run(1.0 / 16, 20);

        Assert.Equal(Frames, shown);
        Assert.Equal(3, anim.CurrentFrameIndex);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Five steps are 0.3125 seconds, or 2.5 frames, so the unscaled run shows index 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Only_unscaled_frames_run_while_game_time_stands_still(bool unscaled, int expectedIndex)
    {
        using var engine = AnimFixture.NewEngine();
        engine.Time.TimeScale = 0f;
        var (anim, _) = Make(loop: true, unscaled);

        engine.Run(1.0 / 16, 5);

        Assert.Equal(expectedIndex, anim.CurrentFrameIndex);
    }

    [Fact]
    public void Stop_holds_the_frame_and_play_starts_over()
    {
        using var engine = AnimFixture.NewEngine();
        var (anim, shown) = Make(loop: true);
        engine.Run(1.0 / 16, 4);
        anim.Stop();
        engine.Run(1.0 / 16, 4);
        Assert.Equal(2, anim.CurrentFrameIndex);

        anim.Play();

        // Checked without a step: playing again goes to the first frame and reports it
        // immediately.
        Assert.Equal(0, anim.CurrentFrameIndex);
        Assert.Equal(["f0", "f1", "f2", "f0"], shown);
    }
}
