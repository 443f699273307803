using System.Numerics;
using R3;

namespace Brasswork.Engine.UI;

/// <summary>
/// What the UI system knows about one pointer (a finger or the mouse) while it routes an event.
/// The system keeps one instance per pointer and reuses it, so handlers read it during the call.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that took the press (a down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object the press landed on, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives the drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The object currently under the pointer that has enter/exit handlers.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The top-most graphic's object under the pointer at this event.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    public bool IsDown { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>1 for a single click, 2 for a double click …</summary>
    public int ClickCount { get; internal set; }
    /// <summary>Real time of the last click, seconds.</summary>
    public double ClickTime { get; internal set; }
    internal SceneObject? LastPress { get; set; }

    /// <summary>Set true by a handler to tell later listeners the event is taken (informational).</summary>
    public bool Used { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}{(Dragging ? " dragging" : "")}";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Publishes the pointer events of one kind that reach its object on <see cref="Events"/>, for code
/// that listens instead of implementing a handler interface (see <see cref="PointerEventExtensions"/>).
/// One component per kind, so listening to clicks does not stop drags from bubbling to a scroll view.
/// </summary>
public abstract class PointerTrigger : Component
{
    public EventStream<PointerEventData> Events { get; } = new();
    protected void Raise(PointerEventData e) => Events.Publish(e);
    protected internal override void OnDestroy() => Events.Dispose();
}

public sealed class PointerDownTrigger : PointerTrigger, IPointerDownHandler { public void OnPointerDown(PointerEventData e) => Raise(e); }
public sealed class PointerUpTrigger : PointerTrigger, IPointerUpHandler { public void OnPointerUp(PointerEventData e) => Raise(e); }
public sealed class PointerClickTrigger : PointerTrigger, IPointerClickHandler { public void OnPointerClick(PointerEventData e) => Raise(e); }
public sealed class BeginDragTrigger : PointerTrigger, IBeginDragHandler { public void OnBeginDrag(PointerEventData e) => Raise(e); }
public sealed class DragTrigger : PointerTrigger, IDragHandler { public void OnDrag(PointerEventData e) => Raise(e); }
public sealed class EndDragTrigger : PointerTrigger, IEndDragHandler { public void OnEndDrag(PointerEventData e) => Raise(e); }
public sealed class PointerEnterTrigger : PointerTrigger, IPointerEnterHandler { public void OnPointerEnter(PointerEventData e) => Raise(e); }
public sealed class PointerExitTrigger : PointerTrigger, IPointerExitHandler { public void OnPointerExit(PointerEventData e) => Raise(e); }

/// <summary>Pointer event streams of a UI element (each adds its trigger component on first use).</summary>
public static class PointerEventExtensions
{
    private static Observable<PointerEventData> Of<T>(Component c) where T : PointerTrigger, new() =>
        c.SceneObject.GetOrAddComponent<T>().Events;

    public static Observable<PointerEventData> OnPointerDownAsObservable(this Component c) => Of<PointerDownTrigger>(c);
    public static Observable<PointerEventData> OnPointerUpAsObservable(this Component c) => Of<PointerUpTrigger>(c);
    public static Observable<PointerEventData> OnPointerClickAsObservable(this Component c) => Of<PointerClickTrigger>(c);
    public static Observable<PointerEventData> OnBeginDragAsObservable(this Component c) => Of<BeginDragTrigger>(c);
    public static Observable<PointerEventData> OnDragAsObservable(this Component c) => Of<DragTrigger>(c);
    public static Observable<PointerEventData> OnEndDragAsObservable(this Component c) => Of<EndDragTrigger>(c);
    public static Observable<PointerEventData> OnPointerEnterAsObservable(this Component c) => Of<PointerEnterTrigger>(c);
    public static Observable<PointerEventData> OnPointerExitAsObservable(this Component c) => Of<PointerExitTrigger>(c);
}
