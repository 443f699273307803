/*
 * Gives the input tests a real engine and UI, so presses go through the engine's own routing.
 * Button puts an image with a Probe on the canvas, and each pointer event a Probe receives becomes
 * a line in the shared Events list. Step moves the engine on by frames of 1/60 s, and log entries
 * gather in Logs until Dispose.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.Tests.Input;

/// <summary>An engine with one 1920 × 1080 canvas at scale 1, named buttons that record what they get, and captured logs.</summary>
internal sealed class InputKit : IDisposable
{
    public readonly Engine.Engine Engine;
    public readonly UiSystem Ui;
    public readonly RectTransform Root;
    public readonly List<string> Events = [];
    public readonly List<LogEntry> Logs = [];
    private readonly Sink _sink;

    public InputKit()
    {
        Engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        Ui = Engine.Get<UiSystem>();
        Ui.ScreenSize = new Vector2(1920, 1080);
        Root = new SceneObject("Canvas").AddComponent<Canvas>().RectTransform;
        _sink = new Sink(Logs);
        // The sink is added to the static Log, not to this engine, so Dispose has to take it off
        // again or it would go on collecting after the test.
        Log.AddSink(_sink);
    }

    /// <summary>A button of this name at a canvas position (centre), recording "name:down/up/click@pointer".</summary>
    public SceneObject Button(string name, Vector2 at, Vector2? size = null)
    {
        var rt = RectTransform.Create(name, Root, r => { r.SizeDelta = size ?? new Vector2(200, 100); r.AnchoredPosition = at; });
        rt.SceneObject.AddComponent<Image>();
        // Swaps the probe's own list for the kit's, so the events of different buttons stand in
        // one list in the order they came.
        rt.SceneObject.AddComponent<Probe>(p => p.Events = Events);
        return rt.SceneObject;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1 / 60.0);
    }

    public void Dispose()
    {
        // Removed before the engine goes, so entries logged during its disposal are not captured.
        Log.RemoveSink(_sink);
        Engine.Dispose();
    }

    private sealed class Sink(List<LogEntry> logs) : ILogSink
    {
        public void Write(in LogEntry entry) => logs.Add(entry);
    }
}

internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events = [];
    /// <summary>
    /// A press of pointer 3 on "shot" reads "shot:down@3"; tests match these strings exactly or by
    /// their start.
    /// </summary>
    private void Add(string what, PointerEventData e) => Events.Add($"{Name}:{what}@{e.PointerId}");
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
}
