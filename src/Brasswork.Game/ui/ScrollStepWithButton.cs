using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

/// <summary>
/// On the content of a horizontal scroll list: two arrow buttons page the list by
/// <see cref="moveItemCount"/> items, snapped to whole cells, and the arrows turn off at the ends.
/// </summary>
public sealed class ScrollStepWithButton : Component
{
    public const float MOVE_TIME = 0.3f;
    public const float LEFT_END = 0.01f;
    public const float RIGHT_END = 0.99f;

    /// <summary>The click sound of the arrows in the running engine (tests listen in here); null restores the default.</summary>
    public static Action ClickSound
    {
        get => GameServices.Of<ButtonService>().ArrowClick;
        set => GameServices.Of<ButtonService>().ArrowClick = value ?? DefaultClickSound;
    }

    public static void DefaultClickSound() => VSound.Click();

    public ScrollRect? scrollRect;
    public HorizontalLayoutGroup? layoutGroup;
    public RectTransform? rect;
    public Button? leftBtn, rightBtn;
    /// <summary>[0] the face of a disabled arrow, [1] of an enabled one.</summary>
    public Sprite[] btnImages = [];
    /// <summary>[0] the pictures by state of a disabled arrow, [1] of an enabled one; given, the arrows swap sprites instead of tinting.</summary>
    public SpriteState[] stateBtn = [];
    public int moveItemCount = 4;
    public float itemSize;
    public ObservableValue<float> xRectPos = new(0f);
    public SubscriptionBag dis = new();

    [NonSerialized] private TweenHandle _move;

    protected override void OnEnable()
    {
        if (dis.IsDisposed) dis = new SubscriptionBag();
        layoutGroup ??= SceneObject.GetComponent<HorizontalLayoutGroup>();
        rect ??= SceneObject.GetComponent<RectTransform>();

        leftBtn?.OnClick.Subscribe(this, static (_, self) => self.OnArrow(left: true)).AddTo(dis);
        rightBtn?.OnClick.Subscribe(this, static (_, self) => self.OnArrow(left: false)).AddTo(dis);
        xRectPos.Changes().Subscribe(this, static (x, self) => self.MoveTo(x)).AddTo(dis);
        if (scrollRect != null)
        {
            scrollRect.OnValueChanged.Subscribe(this, static (pos, self) => self.ShowArrows(pos.X)).AddTo(dis);
            // The arrows show the ends from the start, not only after the first scroll.
            ShowArrows(scrollRect.HorizontalNormalizedPosition);
        }
    }

    protected override void OnDisable() => dis.Clear();

    protected override void OnDestroy()
    {
        dis.Dispose();
        _move.Kill();
    }

    /// <summary>The arrows for a normalised horizontal position of the list.</summary>
    public void ShowArrows(float normalizedX)
    {
        if (leftBtn == null && rightBtn == null) return;
        if (normalizedX <= LEFT_END)
        {
            SetArrow(leftBtn, false);
            SetArrow(rightBtn, true);
        }
        else
        {
            SetArrow(leftBtn, true);
            SetArrow(rightBtn, normalizedX < RIGHT_END);
        }
    }

    private void SetArrow(Button? btn, bool enabled)
    {
        if (btn == null) return;
        int face = enabled ? 1 : 0;
        if (btnImages != null && btnImages.Length >= 2 && (btn.TargetGraphic as Image ?? btn.GetComponent<Image>()) is { } image)
            image.Sprite = btnImages[face];
        if (stateBtn != null && stateBtn.Length >= 2)
        {
            btn.Transition = Transition.SpriteSwap;
            btn.SpriteState = stateBtn[face];
        }
        btn.Interactable = enabled;
    }

    /// <summary>An arrow click: the target offset one page to the left or right, snapped to a cell.</summary>
    public void OnArrow(bool left)
    {
        ClickSound();
        if (rect == null)
        {
            Log.Error("ScrollStepWithButton on " + SceneObject.Name + ": no content rectangle");
            return;
        }
        float spacing = layoutGroup?.Spacing ?? 0f;
        float padding = layoutGroup?.Padding.Left ?? 0f;
        float page = moveItemCount * (itemSize + spacing);
        float current = -rect.AnchoredPosition.X;
        int cell = (int)(itemSize + spacing);
        // A cell under one unit cannot snap (and would divide by zero): page from where the list is.
        float snapped = cell > 0 ? current - (int)current % cell : current;
        xRectPos.Value = snapped + (left ? -page : page) + padding + 0.0001f;
    }

    private void MoveTo(float target)
    {
        var content = rect;
        if (content == null) return;
        _move.Kill();
        _move = Tweens.To(() => content.AnchoredPosition.X, x => content.AnchoredPosition = content.AnchoredPosition with { X = x },
            -target, MOVE_TIME).SetLink(this);
    }
}
