/*
 * Checks how the graphics quality is chosen and remembered, and how frame rates are measured.
 * Configure decides where the quality comes from: a value forced for the run, a stored preference,
 * or a measurement fed through ReportFrame. A measurement skips a number of loading frames,
 * collects a fixed number of samples, then picks High or Low by their median and stores the
 * result. The second class feeds frame times into a FrameRateMeter and reads back its rate, mean
 * and worst frame.
 */
using Brasswork.Engine.Rendering;
using R3;
using Brasswork.Engine.Testing;

namespace Brasswork.Engine.Tests.Rendering;

public class GraphicsSettingsTests
{
    /// <summary>
    /// The series are built from the chooser's own counts, so they follow when those defaults
    /// change.
    /// </summary>
    private const int Skip = GraphicsQualityChooser.DefaultSkipFrames, Samples = GraphicsQualityChooser.DefaultSampleFrames;

    /// <summary>A run of frames: loading frames first, then frames at the given pace.</summary>
    private static IEnumerable<double> Series(double loadingMs, double playMs, int playFrames = Samples) =>
        Enumerable.Repeat(loadingMs / 1000, Skip).Concat(Enumerable.Repeat(playMs / 1000, playFrames));

    /// <summary>
    /// Frame times are in seconds here, while the expected medians are in milliseconds.
    /// </summary>
    private static void Feed(GraphicsSettings g, IEnumerable<double> frames)
    {
        foreach (var s in frames) g.ReportFrame(s);
    }

    /// <summary>
    /// Each row gives a label, the frames, the expected quality and the expected median. In the
    /// hitches row the 200 ms frames are short enough to count, and they would raise the mean well
    /// above 12, but not the median. In the last row, 60 frames of 10 ms and 60 of 14 ms remain;
    /// the median is the average of the two middle values, 12. Its second series drops its own
    /// loading frames, since the skip happens once.
    /// </summary>
    public static TheoryData<string, double[], GraphicsQuality, double> Frames => new()
    {
        // Slow loading frames are skipped: they do not push a fast machine into Low.
        { "fast machine after slow loading", [.. Series(200, 9)], GraphicsQuality.High, 9 },
        { "steady 60 fps", [.. Series(16.7, 16.7)], GraphicsQuality.High, 16.7 },
        { "just under the limit", [.. Series(16, 21.9)], GraphicsQuality.High, 21.9 },
        { "software GL pace", [.. Series(40, 31.2)], GraphicsQuality.Low, 31.2 },
        // Most frames are fast; a few hitches (a collection, a scene switch) do not decide.
        { "fast with hitches", [.. Series(16, 12, Samples - 20), .. Enumerable.Repeat(0.2, 20)], GraphicsQuality.High, 12 },
        // Mostly slow with a few fast frames is still slow.
        { "slow with a few fast frames", [.. Series(16, 30, Samples - 30), .. Enumerable.Repeat(0.005, 30)], GraphicsQuality.Low, 30 },
        // Stalls longer than a quarter second are not counted at all, nor broken values.
        { "stalls and broken values ignored", [.. Series(16, 10, 60), 5.0, double.NaN, -1, 0, .. Series(0, 14, 60).Skip(Skip)], GraphicsQuality.High, 12 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Nothing_stored_measures_the_first_frames_and_stores_the_choice(string about, double[] frames, GraphicsQuality expected, double medianMs)
    {
        using var host = new TestHost();
        var g = host.Engine.Get<GraphicsSettings>();
        var seen = new List<GraphicsQuality>();
        // Subscribing before Configure lets the list catch the change made at the end of the
        // measurement.
        using var sub = g.QualityValue.Subscribe(q => seen.Add(q));
        g.Configure(host.Prefs, forced: null, measure: true);
        Assert.Equal(GraphicsQuality.High, g.Quality); // measured in High
        Assert.True(g.IsMeasuring, about);

        Feed(g, frames);

        Assert.False(g.IsMeasuring, about);
        Assert.Equal(expected, g.Quality);
        Assert.Equal(expected, seen[^1]); // observers switch at once
        Assert.Equal(GraphicsSettings.ToText(expected), host.Prefs.GetString(GraphicsSettings.PrefsKey));
        Assert.Equal(medianMs, g.MeasuredFrameMs!.Value, 1);
        // The text is formatted with the invariant culture, so the decimal point does not depend
        // on the machine's locale.
        Assert.True(host.LogContains(FormattableString.Invariant($"Graphics quality: {GraphicsSettings.ToText(expected)} (automatic, median frame {medianMs:0.0} ms)")),
            string.Join("\n", host.Logs.Lines));
    }

    [Fact]
    public void Too_few_frames_decide_nothing_and_store_nothing()
    {
        using var host = new TestHost();
        var g = host.Engine.Get<GraphicsSettings>();
        g.Configure(host.Prefs, null, measure: true);
        // One sample short of the full count: although the frames are slow, the quality stays High
        // and the key stays absent.
        Feed(g, Series(40, 40, Samples - 1));
        Assert.True(g.IsMeasuring);
        Assert.Equal(GraphicsQuality.High, g.Quality);
        Assert.False(host.Prefs.HasKey(GraphicsSettings.PrefsKey));
    }

    [Fact]
    public void The_stored_choice_is_used_as_it_is_after_a_restart_without_measuring_again()
    {
        using var host = new TestHost();
        var g = host.Engine.Get<GraphicsSettings>();
        g.Configure(host.Prefs, null, measure: true);
        Feed(g, Series(40, 35));
        Assert.Equal(GraphicsQuality.Low, g.Quality);

        host.Restart();
        // The settings belong to an engine, so they are fetched again after the restart; only the
        // preferences carry the choice over.
        g = host.Engine.Get<GraphicsSettings>();
        g.Configure(host.Prefs, null, measure: true);
        Assert.Equal(GraphicsQuality.Low, g.Quality);
        Assert.Equal(GraphicsQualitySource.Stored, g.Source);
        Assert.False(g.IsMeasuring);
        Assert.Equal(35, g.MeasuredFrameMs!.Value, 1); // the host reads the figure at start
        // Without the stored choice, a full series at 5 ms would have led to High.
        Feed(g, Series(5, 5)); // a fast run does not undo a stored choice
        Assert.Equal(GraphicsQuality.Low, g.Quality);
    }

    [Theory]
    [InlineData("high", GraphicsQuality.High)]
    [InlineData("low", GraphicsQuality.Low)]
    [InlineData("LOW", GraphicsQuality.Low)]
    public void A_stored_value_is_used_as_it_is(string stored, GraphicsQuality expected)
    {
        using var host = new TestHost();
        host.Prefs.SetString(GraphicsSettings.PrefsKey, stored);
        var g = host.Engine.Get<GraphicsSettings>();
        g.Configure(host.Prefs, null, measure: true);
        Assert.Equal(expected, g.Quality);
        Assert.Equal(GraphicsQualitySource.Stored, g.Source);
        Assert.False(g.IsMeasuring);
        // The stored spelling is left alone: "LOW" is understood without regard to case, but not
        // rewritten as "low".
        Assert.Equal(stored, host.Prefs.GetString(GraphicsSettings.PrefsKey));
    }

    /// <summary>
    /// Surrounding spaces are not trimmed, so " high" counts as damaged. The outcome is the same as
    /// with nothing stored, plus a warning that names the key.
    /// </summary>
    [Theory]
    [InlineData("ultra")]
    [InlineData("")]
    [InlineData(" high")]
    [InlineData(null)] // stored as a number, not text
    public void A_damaged_value_is_logged_and_replaced_by_an_automatic_choice(string? stored)
    {
        using var host = new TestHost();
        // Null stands for a value of the wrong type under the key, which must be handled like
        // unreadable text.
        if (stored == null) host.Prefs.SetInt(GraphicsSettings.PrefsKey, 1);
        else host.Prefs.SetString(GraphicsSettings.PrefsKey, stored);
        var g = host.Engine.Get<GraphicsSettings>();
        g.Configure(host.Prefs, null, measure: true);

        Assert.True(host.Logs.Contains(LogLevel.Warning, GraphicsSettings.PrefsKey), string.Join("\n", host.Logs.Lines));
        Assert.True(g.IsMeasuring);
        Feed(g, Series(30, 30));
        Assert.Equal(GraphicsQuality.Low, g.Quality);
        Assert.Equal("low", host.Prefs.GetString(GraphicsSettings.PrefsKey));
    }

    [Theory]
    [InlineData(null, GraphicsQuality.Low)]
    [InlineData("high", GraphicsQuality.Low)]
    [InlineData("low", GraphicsQuality.High)]
    public void A_quality_forced_for_the_run_wins_and_is_not_stored(string? stored, GraphicsQuality forced)
    {
        using var host = new TestHost();
        if (stored != null) host.Prefs.SetString(GraphicsSettings.PrefsKey, stored);
        var g = host.Engine.Get<GraphicsSettings>();
        g.Configure(host.Prefs, forced, measure: true);
        // A full slow series must change nothing, even where High is forced and measuring is
        // allowed.
        Feed(g, Series(40, 40));

        Assert.Equal(forced, g.Quality);
        Assert.Equal(GraphicsQualitySource.CommandLine, g.Source);
        // The null default tells a missing key from a stored one, so the first row proves that
        // nothing was written.
        Assert.Equal(stored, host.Prefs.GetString(GraphicsSettings.PrefsKey, null));
        Assert.True(host.LogContains($"Graphics quality: {GraphicsSettings.ToText(forced)} (command line, not stored)"));
    }

    [Fact]
    public void A_run_that_may_not_measure_stays_high_and_stores_nothing()
    {
        using var host = new TestHost();
        var g = host.Engine.Get<GraphicsSettings>();
        // With nothing stored or forced and measuring off, High remains as the default, and frames
        // reported later have no effect.
        g.Configure(host.Prefs, null, measure: false);
        Feed(g, Series(40, 40));
        Assert.Equal(GraphicsQuality.High, g.Quality);
        Assert.False(g.IsMeasuring);
        Assert.False(host.Prefs.HasKey(GraphicsSettings.PrefsKey));
    }

    /// <summary>
    /// Parsing ignores case. On failure the out value is High, so a caller that ignores the result
    /// still gets the default.
    /// </summary>
    [Theory]
    [InlineData("high", true, GraphicsQuality.High)]
    [InlineData("Low", true, GraphicsQuality.Low)]
    [InlineData("medium", false, GraphicsQuality.High)]
    [InlineData("", false, GraphicsQuality.High)]
    [InlineData(null, false, GraphicsQuality.High)]
    public void Quality_names_parse(string? text, bool ok, GraphicsQuality expected)
    {
        Assert.Equal(ok, GraphicsSettings.TryParse(text, out var q));
        Assert.Equal(expected, q);
    }

    [Fact]
    public void Each_engine_has_its_own_settings()
    {
        // Both engines are alive at once, so a quality held in shared static state would show up
        // as Low in the second.
        using var one = new Engine();
        one.Get<GraphicsSettings>().Quality = GraphicsQuality.Low;
        using var two = new Engine();
        Assert.Equal(GraphicsQuality.High, two.Get<GraphicsSettings>().Quality);
    }
}

/// <summary>
/// Checks the meter's time windows: the rate follows about the last half second, and the worst
/// frame the last second. Frames are given in seconds, and the results are in milliseconds or
/// frames per second.
/// </summary>
public class FrameRateMeterTests
{
    [Fact]
    public void Steady_frames_give_their_rate_and_time()
    {
        var m = new FrameRateMeter();
        for (int i = 0; i < 300; i++) m.AddFrame(1 / 60.0);
        Assert.Equal(60, m.FramesPerSecond, 1);
        Assert.Equal(16.667, m.MeanFrameMs, 2);
        Assert.Equal(16.667, m.WorstFrameMs, 2);
    }

    [Fact]
    public void A_hitch_shows_as_the_worst_frame_for_a_second_then_goes()
    {
        var m = new FrameRateMeter();
        // 120 frames of 10 ms fill 1.2 s, more than the longest window, before the hitch arrives.
        for (int i = 0; i < 120; i++) m.AddFrame(0.010);
        m.AddFrame(0.150);
        Assert.Equal(150, m.WorstFrameMs, 3);
        for (int i = 0; i < 50; i++) m.AddFrame(0.010);
        Assert.Equal(150, m.WorstFrameMs, 3); // half a second on: still in the last second
        // The mean still includes the hitch half a second later; without it the mean would be
        // exactly 10.
        Assert.True(m.MeanFrameMs > 10.5, $"{m.MeanFrameMs}");
        // Another 100 frames put the hitch 1.5 s back, outside the one-second window, so worst
        // frame and rate return to the steady values.
        for (int i = 0; i < 100; i++) m.AddFrame(0.010);
        Assert.Equal(10, m.WorstFrameMs, 3);
        Assert.Equal(100, m.FramesPerSecond, 1);
    }

    [Fact]
    public void The_rate_follows_the_last_half_second()
    {
        var m = new FrameRateMeter();
        for (int i = 0; i < 200; i++) m.AddFrame(0.005); // a second at 200 fps
        // The slow second alone fills the half-second window with about 15 frames, so none of the
        // fast ones may affect the rate.
        for (int i = 0; i < 30; i++) m.AddFrame(1 / 30.0); // a second at 30 fps
        Assert.Equal(30, m.FramesPerSecond, 1);
    }

    [Fact]
    public void No_frames_read_as_zero_and_broken_values_are_ignored()
    {
        var m = new FrameRateMeter();
        // An empty meter reads 0 instead of dividing by zero.
        Assert.Equal(0, m.FramesPerSecond);
        Assert.Equal(0, m.MeanFrameMs);
        m.AddFrame(double.NaN);
        m.AddFrame(-1);
        // Rejected values must not take up a place in the ring, or the next frame's rate would be
        // wrong.
        Assert.Equal(0, m.Frames);
        m.AddFrame(0.02);
        // A single frame is enough for a reading: 1 / 0.02 = 50.
        Assert.Equal(50, m.FramesPerSecond, 3);
    }

    [Fact]
    public void More_frames_than_the_ring_holds_still_measure()
    {
        var m = new FrameRateMeter();
        // Filling the ring twice overwrites the oldest frames. What is left spans less than the
        // half-second window, so the rate must be worked out over the time actually held; dividing
        // by a full half second would read too low.
        for (int i = 0; i < FrameRateMeter.Capacity * 2; i++) m.AddFrame(0.0001); // 10000 fps: the ring covers 0.4 s
        Assert.Equal(10000, m.FramesPerSecond, 0);
        Assert.Equal(0.1, m.MeanFrameMs, 3);
    }
}
