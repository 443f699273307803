/*
 * Sets up an engine with a canvas for UI tests and records what reaches the elements in it. A test
 * creates a UiKit, adds rectangles, images and buttons through the builders, then advances the
 * engine with Step. Recorder and ClickRecorder are components put on such elements to note pointer
 * callbacks in the order they come, while LogCapture collects log entries for as long as it is
 * registered. UiKit owns both its engine and its log capture, so the test has to dispose it.
 */
using System.Numerics;
using Brasswork.Engine.UI;

namespace Brasswork.Engine.Tests.UI;

/// <summary>An engine with one screen-sized canvas (scale 1 unless a scaler is asked for) and element builders.</summary>
internal sealed class UiKit : IDisposable
{
    public readonly Engine Engine;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the sink is already
    /// registered when the engine is constructed.
    /// </summary>
    public readonly LogCapture Logs = new();

    public UiKit(float width = 1920, float height = 1080, bool scaler = false, int sortingOrder = 0)
    {
        Engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        Ui = Engine.Get<UiSystem>();
        // Set before the canvas is made, so the canvas starts out under the requested size.
        Ui.ScreenSize = new Vector2(width, height);
        Canvas = MakeCanvas("Canvas", sortingOrder, scaler);
    }

    public Canvas MakeCanvas(string name, int sortingOrder = 0, bool scaler = false)
    {
        var o = new SceneObject(name);
        if (scaler) o.AddComponent<CanvasScaler>();
        // Added after the optional scaler, which is therefore already on the object when the
        // canvas arrives.
        return o.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A rectangle anchored at the parent's centre unless anchors are given.</summary>
    public RectTransform Rect(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null) =>
        RectTransform.Create(name, parent ?? Root, r =>
        {
            r.AnchorMin = anchorMin ?? new Vector2(0.5f);
            // Giving only anchorMin makes a point anchor: (0, 0) alone yields (0, 0) for both
            // corners, not a stretch from there to the centre.
            r.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
            r.Pivot = pivot ?? new Vector2(0.5f);
            r.SizeDelta = size ?? new Vector2(100);
            r.AnchoredPosition = pos ?? Vector2.Zero;
        });

    public Image Image(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null) =>
        Rect(name, parent, pos, size).SceneObject.AddComponent<Image>();

    public Button Button(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null)
    {
        var img = Image(name, parent, pos, size);
        // A zero fade lets a test check a button's colour without stepping through a transition.
        return img.SceneObject.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { FadeDuration = 0f });
    }

    /// <summary>Screen point of a canvas point (canvas scale 1, y flipped).</summary>
    public Vector2 Screen(float canvasX, float canvasY) => new(canvasX, Ui.ScreenSize.Y - canvasY);
    public Vector2 Center => Ui.ScreenSize / 2;

    public UiInjector Inject => Ui.Injector;

    /// <summary>
    /// Zero or negative frames run nothing; Step(30) with the default dt advances half a second.
    /// </summary>
    public void Step(int frames = 1, double dt = 1 / 60.0)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    public void Dispose()
    {
        // The sink goes first, so whatever the engine logs while shutting down is not recorded.
        Logs.Dispose();
        Engine.Dispose();
    }
}

/// <summary>Records every handler call made on its object.</summary>
internal sealed class Recorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Calls = [];
    public readonly List<int> PointerIds = [];
    public PointerEventData? Last;

    /// <summary>
    /// Every handler goes through here, which keeps the two lists aligned: PointerIds[i] belongs to
    /// Calls[i].
    /// </summary>
    private void Add(string what, PointerEventData e)
    {
        Calls.Add(what);
        PointerIds.Add(e.PointerId);
        Last = e;
    }

    public int Count(string what) => Calls.Count(c => c == what);

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
}

/// <summary>Only down, up and click: drags pass it by.</summary>
internal sealed class ClickRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Calls = [];
    public void OnPointerDown(PointerEventData e) => Calls.Add("down");
    public void OnPointerUp(PointerEventData e) => Calls.Add("up");
    public void OnPointerClick(PointerEventData e) => Calls.Add("click");
}

internal sealed class LogCapture : ILogSink, IDisposable
{
    public readonly List<LogEntry> Entries = [];
    public LogCapture() => Log.AddSink(this);
    public void Write(in LogEntry entry) => Entries.Add(entry);
    /// <summary>
    /// Level and text must match within the same entry, and the text match is case-sensitive.
    /// </summary>
    public bool Has(LogLevel level, string part) => Entries.Any(e => e.Level == level && e.Message.Contains(part));
    public void Dispose() => Log.RemoveSink(this);
}
