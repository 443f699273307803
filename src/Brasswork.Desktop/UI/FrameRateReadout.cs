/*
 * Shows performance figures over the game, splitting the work between drawing each frame and
 * formatting now and then. Draw lays out and paints whatever the three character buffers hold, and
 * calls Refresh first when the figures are due, the clock has gone back or the language has
 * changed. Refresh reads the engine's meter, graphics settings and resolution scale and writes the
 * buffers together with their lengths. The templates for two of the lines come from the interface
 * texts and are parsed again only when the text changes. Toggle flips visibility and forces a
 * refresh at the next visible draw.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Localization;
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
    /// <summary>
    /// Only the first _rateLength, _timesLength and _qualityLength characters are valid; what lies
    /// beyond is left over from longer texts.
    /// </summary>
    private readonly char[] _rate = new char[32], _timesText = new char[96], _quality = new char[128];
    private int _rateLength, _timesLength, _qualityLength;
    /// <summary>
    /// Makes the time since the last refresh infinite, so the first visible draw fills the buffers
    /// before reading them.
    /// </summary>
    private double _refreshedAt = double.NegativeInfinity;
    private string? _language;

    public const string TimesKey = "fps_times", QualityKey = "fps_quality", QualityPictureKey = "fps_quality_picture";
    public const string HighKey = "fps_high", LowKey = "fps_low";
    public const string StoredKey = "fps_source_stored", AutomaticKey = "fps_source_automatic", CommandLineKey = "fps_source_command_line",
        DefaultKey = "fps_source_default", MeasuringKey = "fps_source_measuring";
    /// <summary>Every "My/lang" key the readout asks for.</summary>
    public static readonly string[] TextKeys =
        [TimesKey, QualityKey, QualityPictureKey, HighKey, LowKey, StoredKey, AutomaticKey, CommandLineKey, DefaultKey, MeasuringKey];

    /// <summary>
    /// Translations may use only the indexes of the English text, with the same meaning: here {0}
    /// is the mean and {1} the worst time.
    /// </summary>
    private readonly Template _times = new(TimesKey, "{0:0.0} ms mean · {1:0.0} ms worst");
    private readonly Template _qualityLine = new(QualityKey, "quality {0} ({1})");
    private readonly Template _qualityPicture = new(QualityPictureKey, "quality {0} ({1}) · 3D picture {2:0} %");

    /// <summary>A table template parsed once per table text, so that a refresh makes no string.</summary>
    private sealed class Template(string key, string english)
    {
        private string? _text;
        private CompositeFormat? _format;

        public CompositeFormat Format
        {
            get
            {
                var text = InterfaceTexts.Get(key, english);
                // Comparing references avoids reading the text through at each refresh. An equal
                // text in a new instance merely gets parsed again.
                if (!ReferenceEquals(text, _text))
                {
                    // Stored before parsing, so a malformed text is warned about once and not at
                    // every refresh.
                    _text = text;
                    try { _format = CompositeFormat.Parse(text); }
                    catch (FormatException)
                    {
                        Log.Warning($"The readout text \"{text}\" of \"{key}\" is not a template; the English one is used");
                        // Nothing catches a failure here, so the English text must itself be a
                        // valid template.
                        _format = CompositeFormat.Parse(english);
                    }
                }
                return _format!;
            }
        }
    }

    public FrameRateReadout(Engine.Engine engine) => _engine = engine;

    public bool Visible { get; set; }

    public void Toggle()
    {
        Visible = !Visible;
        // Hidden time brings no refreshes, so this keeps old figures from showing when the plate
        // reappears.
        _refreshedAt = double.NegativeInfinity;
        Log.Info(Visible ? "Frame rate shown" : "Frame rate hidden");
    }

    /// <summary>Draws the plate in screen pixels when visible.</summary>
    public void Draw(UiFont font, Vector2 screen, double now)
    {
        if (!Visible) return;
        // A switched interface language shows at the next frame, not at the next refresh.
        var language = InterfaceTexts.CurrentLanguage;
        // If the clock goes back, the elapsed time is negative and the figures would stay frozen
        // until it caught up; the second test prevents that.
        if (now - _refreshedAt >= RefreshSeconds || now < _refreshedAt || language != _language) Refresh(now, language);
        // The tighter screen dimension sets the scale, with a floor for small windows. 1920x1080
        // gives 1.2, 1280x720 gives 0.8, and 960x540 would give 0.6 but is held at 0.75.
        float u = MathF.Max(0.75f, MathF.Min(screen.Y / 1080f, screen.X / 1920f) * 1.2f);
        float big = MathF.Round(22 * u), small = MathF.Round(16 * u), pad = MathF.Round(8 * u);
        ReadOnlySpan<char> rate = _rate.AsSpan(0, _rateLength), times = _timesText.AsSpan(0, _timesLength), quality = _quality.AsSpan(0, _qualityLength);
        // The plate is as wide as its widest line, so each line is measured at the size it is
        // drawn in.
        float w = MathF.Max(font.MeasureWidth(rate, big), MathF.Max(font.MeasureWidth(times, small), font.MeasureWidth(quality, small)));
        float line = UiFont.LineHeightFactor;
        // One large line and two small ones. The plate adds 1.5 pads of height, and the text
        // starts 0.75 pad down, which leaves about the same below.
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

    private void Refresh(double now, string? language)
    {
        _refreshedAt = now;
        _language = language;
        var meter = _engine.Get<FrameRateMeter>();
        var graphics = _engine.Get<GraphicsSettings>();
        // Numbers keep a decimal point, as in 16.7, whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;
        // Written into the buffers themselves: no string is made.
        _rateLength = _rate.AsSpan().TryWrite(inv, $"{meter.FramesPerSecond:0.0} fps", out int n) ? n : 0;
        // TryWrite returns false when the text does not fit its buffer. The length is then 0, so
        // the line is left blank and not cut short.
        _timesLength = _timesText.AsSpan().TryWrite(inv, _times.Format, out n, meter.MeanFrameMs, meter.WorstFrameMs) ? n : 0;
        // A running measurement takes precedence over the stored source of the setting.
        var source = graphics.IsMeasuring ? InterfaceTexts.Get(MeasuringKey, "measuring") : graphics.Source switch
        {
            GraphicsQualitySource.Stored => InterfaceTexts.Get(StoredKey, "stored"),
            GraphicsQualitySource.Automatic => InterfaceTexts.Get(AutomaticKey, "automatic"),
            GraphicsQualitySource.CommandLine => InterfaceTexts.Get(CommandLineKey, "command line"),
            _ => InterfaceTexts.Get(DefaultKey, "default"),
        };
        var quality = graphics.Quality == GraphicsQuality.Low ? InterfaceTexts.Get(LowKey, "low") : InterfaceTexts.Get(HighKey, "high");
        float scale = _engine.Get<DynamicResolution>().Scale;
        // The picture share appears only when the scale is noticeably below full: 0.85 is passed
        // as 85, while 1 selects the shorter template without it.
        _qualityLength = scale < 0.999f
            ? _quality.AsSpan().TryWrite(inv, _qualityPicture.Format, out n, quality, source, scale * 100) ? n : 0
            : _quality.AsSpan().TryWrite(inv, _qualityLine.Format, out n, quality, source) ? n : 0;
    }
}
