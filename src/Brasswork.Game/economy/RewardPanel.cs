using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using R3;

namespace Brasswork.Game.Economy;

/// <summary>
/// One reward panel of a reward canvas. Its number chooses what it pays and is the state told to
/// the host when it closes. Each time it shows, its close button comes up after a delay and pops
/// in, both on real time so they run while the game is paused.
/// </summary>
public sealed class RewardPanel : Component
{
    public const string CloseButtonName = "CloseBtn";
    /// <summary>The timed panel keeps its close button as authored.</summary>
    public const int TIMED_STATE = 7;

    // The pop-in: steps of this much real time, each growing the button by this much.
    public const float CloseStepSeconds = 0.005f;
    public const float CloseStepScale = 0.1f;
    public const float StartScale = 0.1f;

    /// <summary>Chooses the panel's reward; the state told to the host.</summary>
    public int panelState;
    /// <summary>Tell the host <see cref="panelState"/> when the panel closes.</summary>
    public bool isChangeState;
    /// <summary>The close button; when unset, the child named "CloseBtn".</summary>
    public SceneObject? closeBtn;
    /// <summary>Real seconds before the close button shows.</summary>
    public float delayTime = 1.5f;

    private enum CloseStage { Idle, Waiting, Growing }

    [NonSerialized] private CloseStage _stage;
    [NonSerialized] private float _clock;

    protected override void OnEnable()
    {
        _stage = CloseStage.Idle;
        if (panelState == TIMED_STATE) return;
        if (closeBtn == null)
        {
            closeBtn = Transform.FindDeep(CloseButtonName)?.SceneObject;
            if (closeBtn == null)
            {
                Log.Error(RewardCanvas.MissingPanelError + " " + Name + "/" + CloseButtonName);
                return;
            }
        }
        closeBtn.SetActive(false);
        _clock = 0f;
        var controller = RewardController.Instance;
        bool delay = controller?.isDelayShows ?? true;
        if (delay && delayTime > 0f) _stage = CloseStage.Waiting;
        else ShowCloseButton(controller);
    }

    protected override void Update()
    {
        if (_stage == CloseStage.Idle || closeBtn == null) return;
        _clock += Time.UnscaledDeltaTime;
        if (_stage == CloseStage.Waiting)
        {
            if (_clock < delayTime) return;
            ShowCloseButton(RewardController.Instance);
            return;
        }
        // One step a frame at most, as a wait of a few milliseconds would give.
        if (_clock < CloseStepSeconds) return;
        _clock = 0f;
        var t = closeBtn.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X + CloseStepScale, s.Y + CloseStepScale, s.Z);
        if (t.LocalScale.X >= 1f) _stage = CloseStage.Idle;
    }

    private void ShowCloseButton(RewardController? controller)
    {
        if (closeBtn == null) return;
        bool animate = controller?.isShowAni ?? true;
        if (!animate)
        {
            closeBtn.SetActive(true);
            _stage = CloseStage.Idle;
            return;
        }
        closeBtn.Transform.LocalScale = new Vector3(StartScale, StartScale, 1f);
        closeBtn.SetActive(true);
        _clock = 0f;
        _stage = CloseStage.Growing;
    }

    /// <summary>Whether the close button is still waiting or popping in.</summary>
    public bool CloseButtonPending => _stage != CloseStage.Idle;
}

/// <summary>What a reward panel's button does.</summary>
public enum RewardButtonAction { Close, GetReward, DoubleReward, Confirm, Continue }

/// <summary>
/// A button of a reward panel: passes its clicks to the canvas's handler of <see cref="action"/>
/// with the panel it sits in.
/// </summary>
public sealed class RewardPanelButton : Component
{
    public RewardButtonAction action;

    protected override void Awake()
    {
        var button = SceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"Reward panel button {Name} has no Button; it does nothing");
            return;
        }
        button.OnClick.Subscribe(this, static (_, self) => self.Clicked()).AddTo(this);
    }

    private void Clicked()
    {
        var panel = FindParent<RewardPanel>();
        var canvas = FindParent<RewardCanvas>();
        if (panel == null || canvas == null)
        {
            Log.Warning($"Reward panel button {Name} is not inside a reward panel on a reward canvas; the click is ignored");
            return;
        }
        UI.VSound.Click();
        switch (action)
        {
            case RewardButtonAction.Close: canvas.OnCloseBtnClick(panel); break;
            case RewardButtonAction.GetReward: canvas.OnGetRewardBtnClick(panel); break;
            case RewardButtonAction.DoubleReward: canvas.OnDoubleRewardBtnClick(panel); break;
            case RewardButtonAction.Confirm: canvas.OnConfirmBtnClick(panel); break;
            case RewardButtonAction.Continue: canvas.OnContinueBtnClick(panel); break;
        }
    }

    private T? FindParent<T>() where T : Component
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } c) return c;
        return null;
    }
}
