using System.Globalization;

namespace Brasswork.Engine.Rendering;

/// <summary>How much the renderer spends per pixel.</summary>
public enum GraphicsQuality
{
    /// <summary>Real-time shadow maps with soft filtering, anti-aliasing and bloom.</summary>
    High,
    /// <summary>Baked light and soft contact shadows only: fluid on a slow machine, still shadowed.</summary>
    Low,
}

/// <summary>Where the quality in force came from.</summary>
public enum GraphicsQualitySource
{
    /// <summary>Nothing chosen yet (or a headless run with nothing stored): High.</summary>
    Default,
    /// <summary>The value stored in the preferences.</summary>
    Stored,
    /// <summary>High while the first frames are measured, then the measured choice.</summary>
    Automatic,
    /// <summary>--graphics for this run only; never stored.</summary>
    CommandLine,
}

/// <summary>
/// The graphics quality the renderer draws with; one per engine (<c>engine.Get&lt;GraphicsSettings&gt;()</c>).
/// The host calls <see cref="Configure"/> once the store is attached: a quality forced for the run
/// wins, else the stored "GraphicsQuality" ("high" / "low"), else an automatic choice from the frame
/// times the host feeds through <see cref="ReportFrame"/>, which is then stored. Renderers follow
/// <see cref="QualityValue"/>, so a change applies on the next frame.
/// </summary>
public sealed class GraphicsSettings : IDisposable
{
    public const string PrefsKey = "GraphicsQuality";
    /// <summary>The median frame (ms, in High) the automatic choice measured; the host reads it at start.</summary>
    public const string MeasuredFrameKey = "GraphicsMeasuredFrameMs";

    private readonly ObservableValue<GraphicsQuality> _quality = new(GraphicsQuality.High);
    private PrefsStore? _store;

    public GraphicsQuality Quality
    {
        get => _quality.Value;
        set => _quality.Value = value;
    }

    /// <summary>The quality as an observable value: subscribers hear every change.</summary>
    public ObservableValue<GraphicsQuality> QualityValue => _quality;

    public GraphicsQualitySource Source { get; private set; } = GraphicsQualitySource.Default;

    /// <summary>The frame-time measurement in progress, or null when none runs.</summary>
    public GraphicsQualityChooser? Measurement { get; private set; }

    public bool IsMeasuring => Measurement is { Decided: false };

    /// <summary>The median frame in milliseconds of the last automatic choice (stored or just made), if any.</summary>
    public double? MeasuredFrameMs { get; private set; }

    public static string ToText(GraphicsQuality quality) => quality == GraphicsQuality.Low ? "low" : "high";

    /// <summary>"high" or "low", in any letter case; anything else is false.</summary>
    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        quality = GraphicsQuality.High;
        if (string.Equals(text, "high", StringComparison.OrdinalIgnoreCase)) return true;
        if (!string.Equals(text, "low", StringComparison.OrdinalIgnoreCase)) return false;
        quality = GraphicsQuality.Low;
        return true;
    }

    /// <summary>
    /// Picks the quality for this run. <paramref name="forced"/> (the command line) is used and not
    /// stored; otherwise a valid stored value is used as it is; otherwise (nothing stored, or a damaged
    /// value, which is logged) the run starts in High and, when <paramref name="measure"/> is true,
    /// measures frames and stores the choice. Headless runs pass false: they never measure.
    /// </summary>
    public void Configure(PrefsStore? store, GraphicsQuality? forced, bool measure, GraphicsQualityChooser? chooser = null)
    {
        _store = store;
        Measurement = null;
        MeasuredFrameMs = null;
        if (store != null && store.HasKey(MeasuredFrameKey))
        {
            float ms = store.GetFloat(MeasuredFrameKey, float.NaN);
            if (float.IsFinite(ms) && ms > 0) MeasuredFrameMs = ms;
        }
        if (forced is { } q)
        {
            Apply(q, GraphicsQualitySource.CommandLine);
            Log.Info($"Graphics quality: {ToText(q)} (command line, not stored)");
            return;
        }
        if (store != null && store.HasKey(PrefsKey))
        {
            var text = store.GetString(PrefsKey, null);
            if (TryParse(text, out var stored))
            {
                Apply(stored, GraphicsQualitySource.Stored);
                Log.Info($"Graphics quality: {ToText(stored)} (stored)");
                return;
            }
            Log.Warning(text == null
                ? $"Stored {PrefsKey} is not text; expected \"high\" or \"low\". Choosing automatically"
                : $"Stored {PrefsKey} \"{text}\" is neither \"high\" nor \"low\". Choosing automatically");
        }
        MeasuredFrameMs = null; // a fresh choice: an older figure says nothing about it
        if (!measure)
        {
            Apply(GraphicsQuality.High, GraphicsQualitySource.Default);
            Log.Info("Graphics quality: high (default, not measured)");
            return;
        }
        Apply(GraphicsQuality.High, GraphicsQualitySource.Automatic);
        Measurement = chooser ?? new GraphicsQualityChooser();
        Log.Info("Graphics quality: high while the first frames are measured");
    }

    /// <summary>
    /// One frame's duration in seconds, from the host's loop. Only used while measuring; the
    /// call that completes the measurement applies, stores and logs the choice.
    /// </summary>
    public void ReportFrame(double seconds)
    {
        var m = Measurement;
        if (m == null || m.Decided || !m.Add(seconds)) return;
        MeasuredFrameMs = m.MedianMs;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Graphics quality: {ToText(m.Choice)} (automatic, median frame {m.MedianMs:0.0} ms)"));
        if (_store != null)
        {
            _store.SetString(PrefsKey, ToText(m.Choice));
            _store.SetFloat(MeasuredFrameKey, (float)m.MedianMs);
        }
        Apply(m.Choice, GraphicsQualitySource.Automatic);
    }

    private void Apply(GraphicsQuality quality, GraphicsQualitySource source)
    {
        Source = source;
        Quality = quality;
    }

    public void Dispose() => _quality.Dispose();
}

/// <summary>
/// Chooses the quality from frame durations measured in High: the first frames (loading, shader
/// compiles, first uploads) are skipped, as are stalls longer than <see cref="StallSeconds"/>;
/// the median of the next <see cref="SampleFrames"/> decides. A median above
/// <see cref="LowAboveMs"/> (22 ms, about 45 frames a second: below that, aiming and turning the
/// view stop feeling fluid, while 60 frames a second needs 16.7 ms) picks Low. The median, not the
/// mean, so a few slow frames from a scene load or a garbage collection do not decide.
/// </summary>
public sealed class GraphicsQualityChooser
{
    public const int DefaultSkipFrames = 30;
    public const int DefaultSampleFrames = 120;
    public const double DefaultLowAboveMs = 22;
    /// <summary>Longer frames are hitches (a scene build, a moved window), not the machine's pace.</summary>
    public const double StallSeconds = 0.25;

    private readonly double[] _samples;
    private int _skipped, _count;

    public GraphicsQualityChooser(int skipFrames = DefaultSkipFrames, int sampleFrames = DefaultSampleFrames,
        double lowAboveMs = DefaultLowAboveMs)
    {
        if (sampleFrames < 1) throw new ArgumentOutOfRangeException(nameof(sampleFrames));
        SkipFrames = Math.Max(0, skipFrames);
        SampleFrames = sampleFrames;
        LowAboveMs = lowAboveMs;
        _samples = new double[sampleFrames];
    }

    public int SkipFrames { get; }
    public int SampleFrames { get; }
    public double LowAboveMs { get; }
    public int Samples => _count;
    public bool Decided { get; private set; }
    public GraphicsQuality Choice { get; private set; } = GraphicsQuality.High;
    public double MedianMs { get; private set; }

    /// <summary>Adds one frame's duration; true on the call that completes the choice.</summary>
    public bool Add(double seconds)
    {
        if (Decided) return false;
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > StallSeconds) return false;
        if (_skipped < SkipFrames)
        {
            _skipped++;
            return false;
        }
        _samples[_count++] = seconds;
        if (_count < SampleFrames) return false;
        Array.Sort(_samples);
        int mid = _count / 2;
        double median = _count % 2 == 1 ? _samples[mid] : (_samples[mid - 1] + _samples[mid]) / 2;
        MedianMs = median * 1000;
        Choice = MedianMs > LowAboveMs ? GraphicsQuality.Low : GraphicsQuality.High;
        Decided = true;
        return true;
    }
}
