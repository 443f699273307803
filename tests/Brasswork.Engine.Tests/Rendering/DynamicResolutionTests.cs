using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public class DynamicResolutionTests
{
    private const double Cap = 1.0 / 60;

    private static void Feed(DynamicResolution r, int frames, double seconds, GraphicsQuality q = GraphicsQuality.Low, double cap = Cap)
    {
        for (int i = 0; i < frames; i++) r.ReportFrame(seconds, q, cap);
    }

    [Theory]
    [InlineData(GraphicsQuality.Low, 0.030, 0.5f)]   // far over 16.7 ms: down to the floor, no further
    [InlineData(GraphicsQuality.Low, 0.0175, 1.0f)]  // a hair over the budget: within the tolerance
    [InlineData(GraphicsQuality.High, 0.022, 1.0f)]  // inside High's 25 ms
    [InlineData(GraphicsQuality.High, 0.040, 0.5f)]
    public void Frames_over_the_budget_shrink_the_picture_step_by_step_down_to_half(GraphicsQuality quality, double frame, float expected)
    {
        var r = new DynamicResolution();
        Feed(r, 2000, frame, quality, cap: 0);
        Assert.Equal(expected, r.Scale, 3);
    }

    [Fact]
    public void One_window_of_slow_frames_takes_one_step()
    {
        var r = new DynamicResolution();
        Feed(r, DynamicResolution.Settle + DynamicResolution.Window, 0.030);
        Assert.Equal(0.9f, r.Scale, 3);
        // The next step waits for frames drawn at the new size.
        Feed(r, DynamicResolution.Settle + DynamicResolution.Window - 1, 0.030);
        Assert.Equal(0.9f, r.Scale, 3);
    }

    [Fact]
    public void Headroom_or_frames_at_the_cap_grow_it_back_to_the_whole_window()
    {
        var r = new DynamicResolution();
        Feed(r, 400, 0.030);
        Assert.True(r.Scale < 0.75f);
        Feed(r, 2000, Cap); // held at the frame-rate cap: the only sign of room a capped loop gives
        Assert.Equal(1f, r.Scale, 3);
    }

    [Fact]
    public void A_step_up_that_does_not_hold_is_taken_back_and_not_tried_again_for_a_while()
    {
        var r = new DynamicResolution();
        Feed(r, 2 * (DynamicResolution.Settle + DynamicResolution.Window), 0.030);
        Assert.Equal(0.8f, r.Scale, 3);
        Feed(r, DynamicResolution.Settle + DynamicResolution.Window, Cap);
        Assert.Equal(0.9f, r.Scale, 3);
        Feed(r, DynamicResolution.Settle + DynamicResolution.Window, 0.020);
        Assert.Equal(0.8f, r.Scale, 3);
        // At the cap again, but within the retry delay: it stays where frames hold.
        Feed(r, (int)(DynamicResolution.RetryAfter * 0.8 / Cap), Cap);
        Assert.Equal(0.8f, r.Scale, 3);
        Feed(r, (int)(DynamicResolution.RetryAfter * 0.4 / Cap), Cap);
        Assert.Equal(1f, r.Scale, 3);
    }

    [Fact]
    public void Stalls_a_change_of_quality_and_switching_it_off_do_not_count_as_slow_play()
    {
        var r = new DynamicResolution();
        Feed(r, 500, 2.0); // loading stalls
        Feed(r, 500, double.NaN);
        Assert.Equal(1f, r.Scale, 3);

        // Slow frames split by a change of quality never fill one window.
        for (int i = 0; i < 20; i++)
        {
            Feed(r, DynamicResolution.Settle + DynamicResolution.Window - 1, 0.030, i % 2 == 0 ? GraphicsQuality.Low : GraphicsQuality.High);
        }
        Assert.Equal(1f, r.Scale, 3);

        Feed(r, 400, 0.030);
        Assert.True(r.Scale < 1f);
        r.Enabled = false;
        Feed(r, 1, 0.030);
        Assert.Equal(1f, r.Scale, 3);
        Assert.Equal((1280, 720), r.PictureSize(1280, 720));
    }

    [Fact]
    public void The_picture_keeps_the_window_shape_and_never_vanishes()
    {
        var r = new DynamicResolution();
        Feed(r, 2000, 0.05);
        Assert.Equal((640, 360), r.PictureSize(1280, 720));
        Assert.Equal((1, 1), r.PictureSize(1, 1));
    }
}
