namespace Brasswork.Engine;

/// <summary>
/// Frame rate and frame times as the player gets them, from the real duration of each frame that
/// the host reports (<c>engine.Get&lt;FrameRateMeter&gt;()</c>). Frames per second average the
/// last half second, so the figure stays readable; mean and worst cover the last second, so one
/// hitch shows for a moment. Keeps a fixed ring of recent frames: nothing allocates per frame.
/// </summary>
public sealed class FrameRateMeter
{
    public const double RateWindowSeconds = 0.5;
    public const double TimesWindowSeconds = 1.0;
    /// <summary>Frames kept; past about 4000 frames a second the windows just hold fewer seconds.</summary>
    public const int Capacity = 4096;

    private readonly double[] _ring = new double[Capacity];
    private int _next, _count;

    /// <summary>Frames reported so far.</summary>
    public long Frames { get; private set; }

    /// <summary>One frame's real duration in seconds; non-finite or negative values are ignored.</summary>
    public void AddFrame(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return;
        _ring[_next] = seconds;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
        Frames++;
    }

    /// <summary>Frames per second over the last half second; 0 before any frame.</summary>
    public double FramesPerSecond
    {
        get
        {
            Window(RateWindowSeconds, out int n, out double sum, out _);
            return n == 0 || sum <= 0 ? 0 : n / sum;
        }
    }

    /// <summary>Mean frame time of the last second, in milliseconds.</summary>
    public double MeanFrameMs
    {
        get
        {
            Window(TimesWindowSeconds, out int n, out double sum, out _);
            return n == 0 ? 0 : sum / n * 1000;
        }
    }

    /// <summary>Longest frame of the last second, in milliseconds.</summary>
    public double WorstFrameMs
    {
        get
        {
            Window(TimesWindowSeconds, out _, out _, out double worst);
            return worst * 1000;
        }
    }

    /// <summary>The newest frames whose durations add up to <paramref name="seconds"/> (the one that crosses it included).</summary>
    private void Window(double seconds, out int n, out double sum, out double worst)
    {
        n = 0;
        sum = 0;
        worst = 0;
        int i = _next;
        while (n < _count && sum < seconds)
        {
            i = (i - 1 + Capacity) % Capacity;
            double d = _ring[i];
            sum += d;
            if (d > worst) worst = d;
            n++;
        }
    }
}
