using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// An element that moves, scales, recolours, shows and hides by numbered states. Elements sharing
/// a name are driven together through <see cref="SetState"/> and <see cref="SetDefault"/>; by
/// convention state 0 is the hidden pose and state 1 the shown one.
/// </summary>
public sealed class VUIAnimator : Component
{
    /// <summary>Duration used for a state number beyond the list.</summary>
    public const float TIME_DEFAULT = 0.5f;

    /// <summary>One authored state: tween time, target anchored position, scale and image colour, easing, shown or not.</summary>
    public struct State
    {
        /// <summary>A position that leaves the position alone.</summary>
        public static readonly Vector2 NO_POS = new(-1f, -1f);
        /// <summary>A scale that leaves the scale alone.</summary>
        public static readonly Vector3 NO_SCALE = new(-1f, -1f, -1f);
        /// <summary>A colour that leaves the colour alone.</summary>
        public static readonly Color NO_COLOR = new(0f, 0f, 0f, 0f);

        public float time;
        public Vector2 pos;
        public Vector3 scale;
        public Color color;
        public Ease ease;
        public bool active;

        public State(float time, Vector2 pos, Vector3 scale, Color color, Ease ease, bool active)
        {
            this.time = time;
            this.pos = pos;
            this.scale = scale;
            this.color = color;
            this.ease = ease;
            this.active = active;
        }

        public readonly bool HasPos => pos != NO_POS;
        public readonly bool HasScale => scale != NO_SCALE;
        public readonly bool HasColor => color != NO_COLOR;
    }

    public bool isScene = true;
    public string nameAnimator = string.Empty;
    public List<State> stateList = [];
    public readonly ObservableValue<int> state = new(0);
    public Image? image;
    public RectTransform? rectTrans;
    [NonSerialized] public TweenHandle posTween, scaleTween, colorTween;

    [NonSerialized] private bool _lookedUp;
    [NonSerialized] private Action? _onPosComplete;
    [NonSerialized] private Func<Vector2>? _getPos;
    [NonSerialized] private Action<Vector2>? _setPos;
    [NonSerialized] private Func<Color>? _getColor;
    [NonSerialized] private Action<Color>? _setColor;

    /// <summary>Shows every scene element of that name, hidden ones included, and sends it to state <paramref name="stateAnimator"/>.</summary>
    public static void SetState(string nameAnimator, int stateAnimator)
    {
        foreach (var a in All())
        {
            if (!a.isScene || a.nameAnimator != nameAnimator || a.IsDestroyed) continue;
            // Enabling replays the current state before the new one is set.
            a.SceneObject.SetActive(true);
            a.state.Value = stateAnimator;
        }
    }

    /// <summary>Snaps every element of that name with at least one state to the pose of state 0, without animation.</summary>
    public static void SetDefault(string nameAnim)
    {
        foreach (var a in All())
        {
            if (a.nameAnimator != nameAnim || a.stateList.Count == 0 || a.IsDestroyed) continue;
            a.LookUp();
            var s0 = a.stateList[0];
            // The "leave alone" markers keep their meaning here too: snapping to (-1, -1), a
            // mirrored scale or a clear colour would leave the panel misplaced or invisible.
            if (s0.HasPos && a.rectTrans != null) a.rectTrans.AnchoredPosition = s0.pos;
            if (s0.HasScale) a.Transform.LocalScale = s0.scale;
            if (s0.HasColor && a.image != null) a.image.Color = s0.color;
            a.state.Value = 0;
        }
    }

    /// <summary>Every element among the loaded scenes, hidden ones included, in scene order.</summary>
    public static List<VUIAnimator> All() =>
        EngineCore.CurrentOrNull?.Scenes.FindAll<VUIAnimator>(includeInactive: true) ?? [];

    protected override void OnEnable() => Init();

    /// <summary>Wiring done each time the element is enabled: the first time it also resets the state to 0.</summary>
    public void Init()
    {
        if (!_lookedUp)
        {
            LookUp();
            state.ForceSet(0);
        }
        state.Subscribe(this, static (x, self) => self.Animation(x)).AddToUntilDisable(this);
    }

    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        image ??= SceneObject.GetComponent<Image>();
        rectTrans ??= image?.RectTransform ?? SceneObject.GetComponent<RectTransform>();
    }

    /// <summary>Runs the tweens of state <paramref name="x"/>; an inactive state hides the element when its move ends.</summary>
    public void Animation(int x)
    {
        if (IsDestroyed) return;
        int current = state.Value;
        if (current >= 0 && current < stateList.Count && stateList[current].active) SceneObject.SetActive(true);

        // Killed rather than paused: a paused tween would never end and stay in the tween list
        // for good; killed, it keeps its value and never runs its completion (no hiding) either.
        posTween.Kill();
        scaleTween.Kill();
        colorTween.Kill();

        if (x < 0 || x >= stateList.Count) return;
        var s = stateList[x];
        float time = float.IsFinite(s.time) ? Math.Max(0f, s.time) : TIME_DEFAULT;

        if (s.HasPos)
        {
            if (rectTrans != null)
            {
                _getPos ??= () => rectTrans!.AnchoredPosition;
                _setPos ??= v => rectTrans!.AnchoredPosition = v;
                _onPosComplete ??= HideIfInactive;
                posTween = Tweens.To(_getPos, _setPos, s.pos, time).SetEase(s.ease).SetTarget(this).OnComplete(_onPosComplete);
            }
            else Log.Error($"VUIAnimator \"{nameAnimator}\" on {Name} has no layout rectangle to move");
        }
        if (s.HasScale)
            scaleTween = Transform.ScaleTo(s.scale, time).SetEase(s.ease).SetLink(this);
        if (s.HasColor)
        {
            if (image != null)
            {
                _getColor ??= () => image!.Color;
                _setColor ??= c => image!.Color = c;
                colorTween = Tweens.To(_getColor, _setColor, s.color, time).SetEase(s.ease).SetTarget(this);
            }
            else Log.Error($"VUIAnimator \"{nameAnimator}\" on {Name} has no image to colour");
        }
    }

    private void HideIfInactive()
    {
        if (IsDestroyed) return;
        int current = state.Value;
        if (current >= 0 && current < stateList.Count && !stateList[current].active) SceneObject.SetActive(false);
    }
}
