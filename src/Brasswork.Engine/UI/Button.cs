using R3;

namespace Brasswork.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints of a selectable's target graphic by state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.784f, 0.784f, 0.784f), new Color(0.784f, 0.784f, 0.784f, 0.5f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>How a selectable shows its state on its target graphic.</summary>
public enum Transition
{
    None,
    /// <summary>A tint from <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
    /// <summary>A picture per state from <see cref="Selectable.SpriteState"/> (the target must be an image).</summary>
    SpriteSwap,
}

/// <summary>
/// The pictures of a selectable by state. A null one shows the image's own sprite, so a set that
/// names only a disabled face keeps the authored face in every other state.
/// </summary>
public readonly record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled, Sprite? Normal = null)
{
    public Sprite? For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A control with states (normal, highlighted, pressed, disabled) shown on its target graphic:
/// by default as a tint (<see cref="Graphic.TintColor"/>, so the graphic's own colour stays as
/// authored), or as a sprite per state (<see cref="Transition.SpriteSwap"/>, through
/// <see cref="Image.OverrideSprite"/>, so the image's own sprite stays as authored).
/// It is interactable when its flag is set and no opacity group above says otherwise.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    private ColorBlock _colors = ColorBlock.Default;
    private Transition _transition = Transition.ColorTint;
    private SpriteState _sprites;
    [NonSerialized] private bool _warnedNoImage;
    [NonSerialized] private bool _pointerDown, _pointerInside;
    [NonSerialized] private SelectionState _state;
    [NonSerialized] private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    [NonSerialized] private float _fadeT = 1f;
    [NonSerialized] private bool _hasState;

    public bool Interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; Evaluate(false); } }

    /// <summary>The graphic that shows the state; the object's own image unless set.</summary>
    public Graphic? TargetGraphic { get => _target; set { ClearTarget(); _target = value; Evaluate(true); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; Evaluate(true); } }

    public Transition Transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            ClearTarget();
            _transition = value;
            Evaluate(true);
        }
    }

    /// <summary>The pictures by state, shown with <see cref="Transition.SpriteSwap"/>.</summary>
    public SpriteState SpriteState { get => _sprites; set { _sprites = value; Evaluate(true); } }
    public SelectionState CurrentState => _state;
    /// <summary>A pointer pressed on it is still down and over it.</summary>
    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Takes back what the state put on the target: the tint and the sprite.</summary>
    private void ClearTarget()
    {
        if (_target == null) return;
        _target.TintColor = Color.White;
        if (_target is Image image) image.OverrideSprite = null;
        _fadeT = 1f;
    }

    protected internal override void Awake()
    {
        _target ??= SceneObject.GetComponent<Image>();
    }

    protected internal override void OnEnable() => Evaluate(true);

    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        ClearTarget();
        _hasState = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = true;
        _pointerInside = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; Evaluate(false); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; Evaluate(false); }

    protected internal override void LateUpdate()
    {
        Evaluate(false);
        if (_fadeT >= 1f || _target == null || _transition != Transition.ColorTint) return;
        float dur = _colors.FadeDuration;
        _fadeT = dur <= 0 ? 1f : MathF.Min(1f, _fadeT + Engine.Current.Time.UnscaledDeltaTime / dur);
        _target.TintColor = Color.Lerp(_fadeFrom, _fadeTo, _fadeT);
    }

    private void Evaluate(bool instant)
    {
        if (_sceneObject == null) return;
        var s = !IsInteractable() ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        if (_hasState && s == _state && !instant) return;
        _state = s;
        _hasState = true;
        if (_target == null) return;
        if (_transition == Transition.SpriteSwap)
        {
            if (_target is Image image) image.OverrideSprite = _sprites.For(s);
            else if (!_warnedNoImage)
            {
                _warnedNoImage = true;
                Log.Warning($"{SceneObject.Name}: a sprite swap needs an image to show it; its state is not shown");
            }
            return;
        }
        if (_transition != Transition.ColorTint) return;
        var c = _colors.For(s) * _colors.ColorMultiplier;
        c = c with { A = Math.Clamp(_colors.For(s).A * _colors.ColorMultiplier, 0f, 1f) };
        if (instant || _colors.FadeDuration <= 0)
        {
            _target.TintColor = c;
            _fadeT = 1f;
            _fadeTo = c;
            return;
        }
        _fadeFrom = _target.TintColor;
        _fadeTo = c;
        _fadeT = 0f;
    }
}

/// <summary>A selectable that publishes <see cref="OnClick"/> for left clicks while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EventStream<Unit> OnClick { get; } = new();

    public Observable<Unit> OnClickAsObservable() => OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Publish(Unit.Default);
    }

    protected internal override void OnDestroy() => OnClick.Dispose();
}
