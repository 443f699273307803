using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.UI;

/// <summary>
/// The frame-rate readout on F3: a small dark plate in the top-left corner with frames per second,
/// the mean and worst frame time of the last second and the graphics quality. The figures are
/// refreshed four times a second, so they can be read, and formatted into fixed buffers, so
/// drawing them allocates nothing.
/// </summary>
public sealed class FrameRateReadout
{
    public const double RefreshSeconds = 0.25;
    /// <summary>Every character the readout can show, for the font's glyph set.</summary>
    public const string Characters = "0123456789.,- fpsmeanwortqualityhighlowautomaticstoredcommandlinedefaultmeasuring()·%3Dpicture";

    private static readonly RlColor Plate = new(0, 0, 0, 170);
    private static readonly RlColor Edge = new(255, 255, 255, 40);
    private static readonly RlColor Bright = new(240, 242, 246, 255);
    private static readonly RlColor Dim = new(176, 182, 194, 255);

    private readonly Engine.Engine _engine;
    private readonly char[] _rate = new char[32], _times = new char[64], _quality = new char[72];
    private int _rateLength, _timesLength, _qualityLength;
    private double _refreshedAt = double.NegativeInfinity;

    public FrameRateReadout(Engine.Engine engine) => _engine = engine;

    public bool Visible { get; set; }

    public void Toggle()
    {
        Visible = !Visible;
        _refreshedAt = double.NegativeInfinity;
        Log.Info(Visible ? "Frame rate shown" : "Frame rate hidden");
    }

    /// <summary>Draws the plate in screen pixels when visible.</summary>
    public void Draw(UiFont font, Vector2 screen, double now)
    {
        if (!Visible) return;
        if (now - _refreshedAt >= RefreshSeconds || now < _refreshedAt) Refresh(now);
        float u = MathF.Max(0.75f, MathF.Min(screen.Y / 1080f, screen.X / 1920f) * 1.2f);
        float big = MathF.Round(22 * u), small = MathF.Round(16 * u), pad = MathF.Round(8 * u);
        ReadOnlySpan<char> rate = _rate.AsSpan(0, _rateLength), times = _times.AsSpan(0, _timesLength), quality = _quality.AsSpan(0, _qualityLength);
        float w = MathF.Max(font.MeasureWidth(rate, big), MathF.Max(font.MeasureWidth(times, small), font.MeasureWidth(quality, small)));
        float line = UiFont.LineHeightFactor;
        float h = big * line + 2 * small * line;
        var plate = new Rectangle(pad, pad, MathF.Round(w + 2 * pad), MathF.Round(h + 1.5f * pad));
        Raylib.DrawRectangleRec(plate, Plate);
        Raylib.DrawRectangleLinesEx(plate, 1, Edge);
        float x = plate.X + pad, y = plate.Y + pad * 0.75f;
        font.DrawScreen(rate, new Vector2(x, y), big, Bright, bold: true);
        y += big * line;
        font.DrawScreen(times, new Vector2(x, y), small, Dim);
        y += small * line;
        font.DrawScreen(quality, new Vector2(x, y), small, Dim);
    }

    private void Refresh(double now)
    {
        _refreshedAt = now;
        var meter = _engine.Get<FrameRateMeter>();
        var graphics = _engine.Get<GraphicsSettings>();
        var inv = CultureInfo.InvariantCulture;
        // Written into the buffers themselves: no string is made.
        _rateLength = _rate.AsSpan().TryWrite(inv, $"{meter.FramesPerSecond:0.0} fps", out int n) ? n : 0;
        _timesLength = _times.AsSpan().TryWrite(inv, $"{meter.MeanFrameMs:0.0} ms mean · {meter.WorstFrameMs:0.0} ms worst", out n) ? n : 0;
        var source = graphics.IsMeasuring ? "measuring" : graphics.Source switch
        {
            GraphicsQualitySource.Stored => "stored",
            GraphicsQualitySource.Automatic => "automatic",
            GraphicsQualitySource.CommandLine => "command line",
            _ => "default",
        };
        float scale = _engine.Get<DynamicResolution>().Scale;
        _qualityLength = scale < 0.999f
            ? _quality.AsSpan().TryWrite(inv, $"quality {GraphicsSettings.ToText(graphics.Quality)} ({source}) · 3D picture {scale * 100:0} %", out n) ? n : 0
            : _quality.AsSpan().TryWrite(inv, $"quality {GraphicsSettings.ToText(graphics.Quality)} ({source})", out n) ? n : 0;
    }
}
