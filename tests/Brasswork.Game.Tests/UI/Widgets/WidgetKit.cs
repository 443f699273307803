/*
 * Gives the widget tests one object that starts a TestHost, sets up a canvas and builds rects,
 * images and buttons on it. The constructor needs the host first, since Engine and Ui come from
 * it. Disposing the kit disposes the host.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Widgets;

/// <summary>A headless host with a 1920×1080 screen-sized canvas (scale 1) and element builders.</summary>
internal sealed class WidgetKit : IDisposable
{
    public readonly TestHost Host;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;

    public WidgetKit(double frameTime = 1.0 / 60.0)
    {
        Host = new TestHost(frameTime: frameTime);
        Ui = Engine.Get<UiSystem>();
        Ui.ScreenSize = new Vector2(1920, 1080);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// The full type name is needed because plain Engine would mean the namespace here.
    /// </summary>
    public Brasswork.Engine.Engine Engine => Host.Engine;
    public CaptureLogSink Logs => Host.Logs;
    public UiInjector Inject => Ui.Injector;
    public RectTransform Root => Canvas.RectTransform;

    /// <summary>
    /// Both anchors get the same value, so an element does not stretch with its parent. Left-out
    /// arguments give a 100 by 100 rect in the centre.
    /// </summary>
    public RectTransform Rect(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null,
        Vector2? anchor = null, Vector2? pivot = null) =>
        RectTransform.Create(name, parent ?? Root, r =>
        {
            r.AnchorMin = anchor ?? new Vector2(0.5f);
            r.AnchorMax = anchor ?? new Vector2(0.5f);
            r.Pivot = pivot ?? new Vector2(0.5f);
            r.SizeDelta = size ?? new Vector2(100);
            r.AnchoredPosition = pos ?? Vector2.Zero;
        });

    public Image Image(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null) =>
        Rect(name, parent, pos, size).SceneObject.AddComponent<Image>();

    /// <summary>
    /// A fade of 0 makes state colours change at once, with no frames to wait for.
    /// </summary>
    public Button Button(string name, Vector2 pos)
    {
        var img = Image(name, pos: pos, size: new Vector2(80));
        return img.SceneObject.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { FadeDuration = 0f });
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(double seconds) => Host.Advance(seconds);

    public void Dispose() => Host.Dispose();
}
