using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using R3;

namespace Brasswork.Desktop.Host;

using Text = Brasswork.Engine.UI.Text;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// The desktop's rewarded video: a full-screen overlay with a short animated advert, a countdown on
/// real time (it runs while the game's time scale is 0) and a close button. Only a video that ran to
/// the end reports "RewardSuccess"; closing it early reports nothing.
/// </summary>
internal sealed class RewardedVideo : Component
{
    public const float DurationSeconds = 5f;
    public const string PanelName = "host_video";
    public const string CloseButton = "host_video_close";
    private const float ShineTravel = 1200f;
    private const float ShinePeriod = 1.6f;
    /// <summary>Frame times add up in floating point; a hair short of the end is the end.</summary>
    private const double EndTolerance = 1e-6;

    private Text _header = null!, _title = null!, _tagline = null!, _watch = null!, _countdown = null!, _close = null!;
    private Image _bar = null!;
    private RectTransform _shine = null!;
    private double _startedAt;
    private int _shownSeconds = -1;
    private string? _language;

    public bool IsRunning => SceneObject.ActiveSelf;

    /// <summary>Seconds of real time the running video has played (0 when none runs).</summary>
    public double Elapsed => IsRunning ? Math.Max(0, Now - _startedAt) : 0;

    public Text Countdown => _countdown;
    public Image ProgressBar => _bar;

    private static double Now => EngineCore.Current.Time.UnscaledNow;

    public static RewardedVideo Build(RectTransform parent)
    {
        var root = RectTransform.Create(PanelName, parent, r => r.Stretch());
        HostWidgets.Backdrop(root, new Color(0.03f, 0.03f, 0.035f, 0.96f));

        var header = HostWidgets.Label(root, "Header", "", 40, new Vector2(700f, 70f), new Vector2(-560f, 470f), ScreenKit.Ink, bold: true);
        header.Alignment = TextAnchor.MiddleLeft;

        var advert = HostWidgets.Panel(root, "Advert", "panel_modal", new Vector2(1180f, 560f), new Vector2(0f, 60f)).RectTransform;
        var title = HostWidgets.Label(advert, "Title", "", 120, new Vector2(1100f, 170f), new Vector2(0f, 120f), ScreenKit.Brass, bold: true);
        var tagline = HostWidgets.Label(advert, "Tagline", "", 38, new Vector2(1040f, 70f), new Vector2(0f, -10f));
        var shineRt = HostWidgets.Box(advert, "Shine", new Vector2(90f, 6f), new Vector2(-ShineTravel / 2, 40f), new Vector2(0.5f, 0.5f));
        shineRt.SceneObject.AddComponent<Image>(i => { i.Color = new Color(1f, 0.9f, 0.6f, 0.8f); i.RaycastTarget = false; });
        HostWidgets.Icon(advert, "Icon", "icon_video", 84f, new Vector2(-150f, -140f), ScreenKit.Ink);
        var watch = HostWidgets.Label(advert, "Watch", "", 40, new Vector2(360f, 84f), new Vector2(60f, -140f), ScreenKit.Ink, bold: true);
        watch.Alignment = TextAnchor.MiddleLeft;

        var bar = ScreenKit.Bar(root, "Progress", new Vector2(1180f, 24f), new Vector2(0f, -270f));
        var countdown = HostWidgets.Label(root, "Countdown", "", 36, new Vector2(700f, 60f), new Vector2(0f, -330f));

        var close = HostWidgets.Button(root, CloseButton, "", new Vector2(220f, 84f), new Vector2(-40f, -40f), primary: false,
            anchor: new Vector2(1f, 1f));

        var video = root.SceneObject.AddComponent<RewardedVideo>(v =>
        {
            v._header = header;
            v._title = title;
            v._tagline = tagline;
            v._watch = watch;
            v._countdown = countdown;
            v._bar = bar;
            v._shine = shineRt;
            v._close = HostWidgets.LabelOf(close)!;
        });
        close.OnClick.Subscribe(video, static (_, v) => v.CloseEarly()).AddTo(video);
        root.SceneObject.SetActive(false);
        return video;
    }

    /// <summary>Starts the video; false (and logged) while one is already running.</summary>
    public bool Open()
    {
        if (IsRunning)
        {
            Log.Info("A rewarded video is already running; it goes on as it was");
            return false;
        }
        ShowTexts();
        _startedAt = Now;
        _shownSeconds = -1;
        Show(0);
        SceneObject.SetActive(true);
        Log.Info("Rewarded video started");
        return true;
    }

    private void ShowTexts()
    {
        _language = HostTexts.Language;
        _header.Value = HostTexts.VideoTitle;
        _title.Value = HostTexts.Title;
        _tagline.Value = HostTexts.VideoTagline;
        _watch.Value = HostTexts.WatchVideo;
        _close.Value = HostTexts.Close;
        _shownSeconds = -1; // the countdown line too
    }

    /// <summary>The close button: no reward for a video that did not run to the end.</summary>
    public void CloseEarly()
    {
        if (!IsRunning) return;
        SceneObject.SetActive(false);
        Log.Info("Video closed early: no reward");
    }

    protected override void Update()
    {
        double t = Now - _startedAt;
        if (t >= DurationSeconds - EndTolerance)
        {
            Finish();
            return;
        }
        if (_language != HostTexts.Language) ShowTexts();
        Show(t);
    }

    private void Show(double t)
    {
        float f = (float)Math.Clamp(t, 0, DurationSeconds);
        _bar.FillAmount = f / DurationSeconds;
        int left = (int)Math.Ceiling(DurationSeconds - f - EndTolerance);
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            _countdown.Value = HostTexts.RewardIn(left);
        }
        // The "advert": a glowing title and a shine running across it.
        float glow = 0.85f + 0.15f * MathF.Sin(f * MathF.Tau * 0.8f);
        _title.Color = new Color(ScreenKit.Brass.R * glow, ScreenKit.Brass.G * glow, ScreenKit.Brass.B * glow);
        float phase = f / ShinePeriod - MathF.Floor(f / ShinePeriod);
        _shine.AnchoredPosition = new Vector2(-ShineTravel / 2 + ShineTravel * phase, 40f);
    }

    private void Finish()
    {
        // Closed before the answer goes out: the reward may open the next video at once.
        SceneObject.SetActive(false);
        Log.Info("Video watched to the end");
        RewardNode.Receive("RewardSuccess", "");
    }
}
