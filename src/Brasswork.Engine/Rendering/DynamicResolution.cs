namespace Brasswork.Engine.Rendering;

/// <summary>
/// How large the 3D picture is drawn, as a share of the window's width and height, so the game
/// stays fluid where per-pixel work is what costs (software GL, a weak GPU). The host reports the
/// frames that drew the 3D scene; when their median stays above the quality's frame budget the
/// scale steps down, and when frames keep well inside it (or run at the frame-rate cap, the only
/// sign of headroom a capped loop gives) it steps back up, waiting longer after a step up that did
/// not hold. The UI is always drawn at the window's own size. One per engine.
/// </summary>
public sealed class DynamicResolution
{
    public const float MinScale = 0.5f, MaxScale = 1f, Step = 0.1f;
    /// <summary>Frames in the window whose median decides a step (about half a second at 60 fps).</summary>
    public const int Window = 30;
    /// <summary>Frames ignored after a start or a change of scale or quality, while caches and pictures settle.</summary>
    public const int Settle = 45;
    /// <summary>Seconds to wait before stepping up again after a step up had to be taken back.</summary>
    public const double RetryAfter = 30;

    private readonly double[] _frames = new double[Window];
    private int _count, _skip = Settle;
    private double _clock, _noRaiseUntil;
    private bool _lastWasRaise;
    private GraphicsQuality? _quality;

    /// <summary>Off: the picture is always the window's size (the benchmark's like-for-like rounds).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The share of the window's width and height the 3D picture is drawn at.</summary>
    public float Scale { get; private set; } = MaxScale;

    /// <summary>The frame time each quality aims to stay within: 60 fps in Low, 40 fps in High.</summary>
    public static double BudgetSeconds(GraphicsQuality quality) => quality == GraphicsQuality.Low ? 1.0 / 60 : 1.0 / 40;

    /// <summary>
    /// One frame that drew the 3D scene took <paramref name="seconds"/> (loop to loop, pacing included);
    /// <paramref name="capSeconds"/> is the frame-rate cap's frame (0 when the loop runs free).
    /// </summary>
    public void ReportFrame(double seconds, GraphicsQuality quality, double capSeconds)
    {
        if (!Enabled)
        {
            Scale = MaxScale;
            return;
        }
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > 0.5) return; // a stall, not the frame rate
        _clock += seconds;
        if (quality != _quality)
        {
            // Frames of the other quality say nothing about this one.
            if (_quality != null) Restart();
            _quality = quality;
            _lastWasRaise = false;
        }
        if (_skip > 0) { _skip--; return; }
        _frames[_count++] = seconds;
        if (_count < Window) return;

        Array.Sort(_frames);
        double median = _frames[Window / 2];
        double budget = BudgetSeconds(quality);
        bool atCap = capSeconds > 0 && median <= capSeconds * 1.04;
        if (median > budget * 1.08 && Scale > MinScale + 1e-4f)
        {
            // A step up that made frames miss is taken back, and not tried again for a while.
            if (_lastWasRaise) _noRaiseUntil = _clock + RetryAfter;
            SetScale(Scale - Step, raised: false);
            Log.Info($"Dynamic resolution: {Scale * 100:0} % (median frame {median * 1000:0.0} ms, budget {budget * 1000:0.0} ms)");
        }
        else if (Scale < MaxScale - 1e-4f && _clock >= _noRaiseUntil && (median < budget * 0.8 || atCap))
        {
            SetScale(Scale + Step, raised: true);
            Log.Info($"Dynamic resolution: {Scale * 100:0} % (median frame {median * 1000:0.0} ms, budget {budget * 1000:0.0} ms)");
        }
        else
        {
            _lastWasRaise = false;
            _count = 0;
        }
    }

    private void SetScale(float scale, bool raised)
    {
        Scale = MathF.Round(Math.Clamp(scale, MinScale, MaxScale) * 10f) / 10f;
        _lastWasRaise = raised;
        Restart();
    }

    private void Restart()
    {
        _count = 0;
        _skip = Settle;
    }

    /// <summary>The 3D picture's size for a window of <paramref name="width"/>×<paramref name="height"/>.</summary>
    public (int Width, int Height) PictureSize(int width, int height) =>
        (Math.Max(1, (int)MathF.Round(width * Scale)), Math.Max(1, (int)MathF.Round(height * Scale)));
}
