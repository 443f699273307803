/*
 * Shows short text tips one at a time and queues those that arrive meanwhile. Show cleans the tip
 * and either presents it at once or puts it in the queue; Update times the current toast, fades it
 * and then presents the next or hides it. The component sits on the root while only the child
 * toast is switched on and off, and that child's active flag tells Show and Update whether a tip
 * is up.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.Host;

using Text = Brasswork.Engine.UI.Text;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// Tips as toasts at the bottom of the screen, one after another: each shows for
/// <see cref="ShowSeconds"/> of real time and fades out over its last <see cref="FadeSeconds"/>.
/// Toasts never take a touch.
/// </summary>
internal sealed class TipToasts : Component
{
    public const string ToastName = "host_toast";
    public const float ShowSeconds = 2.5f;
    public const float FadeSeconds = 0.5f;
    /// <summary>Tips waiting beyond this are dropped: a flood of tips would take minutes to show.</summary>
    public const int MaxWaiting = 8;
    public const int MaxTipLength = 200;

    /// <summary>
    /// Holds only tips not yet on screen, oldest first, so up to eight wait behind the one showing.
    /// </summary>
    private readonly Queue<(string Tip, float Seconds)> _waiting = new();
    private SceneObject _toast = null!;
    private CanvasGroup _group = null!;
    private Text _text = null!;
    private double _shownAt;
    private float _showFor = ShowSeconds;

    public bool IsShowing => _toast.ActiveSelf;
    public string? Current => IsShowing ? _text.Value : null;
    public int Waiting => _waiting.Count;

    private static double Now => EngineCore.Current.Time.UnscaledNow;

    public static TipToasts Build(RectTransform parent)
    {
        var root = RectTransform.Create("Toasts", parent, r => r.Stretch());
        var rt = HostWidgets.Box(root, ToastName, new Vector2(960f, 110f), new Vector2(0f, 70f), new Vector2(0.5f, 0f));
        var face = HostWidgets.Face(rt, "panel_toast", new Color(0.1f, 0.1f, 0.1f, 0.9f));
        face.RaycastTarget = false;
        var group = rt.SceneObject.AddComponent<CanvasGroup>(g => { g.BlocksRaycasts = false; g.Interactable = false; });
        var text = HostWidgets.Label(rt, "Text", "", 34, new Vector2(900f, 96f));
        text.Wrap = true;
        rt.SceneObject.SetActive(false);
        return root.SceneObject.AddComponent<TipToasts>(t =>
        {
            t._toast = rt.SceneObject;
            t._group = group;
            t._text = text;
        });
    }

    public void Show(string tip) => Show(tip, ShowSeconds);

    /// <summary>Shows <paramref name="tip"/> for <paramref name="seconds"/> (a notice the player must not miss stays longer).</summary>
    public void Show(string tip, float seconds)
    {
        // NaN, infinite and too short times fall back to 2.5 s. An infinite one would block the
        // queue for good, and one of 0.3 s would start already faded, at alpha 0.6.
        if (!float.IsFinite(seconds) || seconds < FadeSeconds) seconds = ShowSeconds;
        // Clipped before the length test, so a null or blank tip also counts as empty.
        tip = Clip(tip);
        if (tip.Length == 0)
        {
            Log.Info("Empty tip: nothing to show");
            return;
        }
        if (!IsShowing)
        {
            Present(tip, seconds);
            return;
        }
        if (_waiting.Count >= MaxWaiting)
        {
            Log.Warning($"Too many tips are waiting; \"{DesktopHost.Shown(tip)}\" is dropped");
            return;
        }
        _waiting.Enqueue((tip, seconds));
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        double t = Now - _shownAt;
        if (t >= _showFor)
        {
            // The next tip replaces the text in the same update, without hiding the toast in
            // between; it hides only once the queue is empty.
            if (_waiting.TryDequeue(out var next)) Present(next.Tip, next.Seconds);
            else _toast.SetActive(false);
            return;
        }
        double fadeFrom = _showFor - FadeSeconds;
        // For a 2.5 s tip, alpha stays 1 until 2.0 s, is 0.5 at 2.25 s and nears 0 at the end.
        _group.Alpha = t <= fadeFrom ? 1f : (float)((_showFor - t) / FadeSeconds);
    }

    private void Present(string tip, float seconds)
    {
        _text.Value = tip;
        _showFor = seconds;
        _group.Alpha = 1f;
        // Timed from when the tip appears, so time spent in the queue does not shorten it.
        _shownAt = Now;
        _toast.SetActive(true);
    }

    private static string Clip(string? tip)
    {
        if (string.IsNullOrWhiteSpace(tip)) return "";
        tip = tip.Trim();
        // A longer tip keeps its first 199 characters, and the ellipsis brings it to exactly 200.
        return tip.Length <= MaxTipLength ? tip : tip[..(MaxTipLength - 1)] + "…";
    }
}
