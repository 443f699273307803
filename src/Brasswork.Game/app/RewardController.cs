using Brasswork.Engine;
using Brasswork.Game.Economy;

namespace Brasswork.Game.App;

/// <summary>
/// Tells the host which panel state the game is in, or opens one of the game's own reward panels
/// instead when the host offers rewards. Holds the portrait and the landscape reward canvas and uses
/// one. Kept alive across scene loads; <see cref="Instance"/> is the newest one created.
/// </summary>
public sealed class RewardController : Component
{
    public const string PortraitCanvasName = "RewardCanvas_Portrait";
    public const string LandscapeCanvasName = "RewardCanvas_Landscape";
    public const string MissingCanvasError = "未找到指定 Canvas ";

    public bool isPortrait = true;
    /// <summary>Reward panels animate in.</summary>
    public bool isShowAni = true;
    /// <summary>A reward panel shows its close button only after a delay.</summary>
    public bool isDelayShows = true;
    /// <summary>The host's reward flag, read at start; gates every rewarded-video offer and reward panel.</summary>
    public bool isReward;
    public RewardCanvas? currentCanvas;

    public static RewardController? Instance => SceneSingleton<RewardController>.Instance;

    protected override void Awake()
    {
        if (SceneObject.IsDestroyed) return;
        SceneSingleton<RewardController>.Set(this);
        // A copy in a later scene removes itself; the instance is then found again among the live ones.
        SceneObject.KeepAcrossLoads(true);
    }

    protected override void Start()
    {
        var portrait = Transform.Find(PortraitCanvasName);
        var landscape = Transform.Find(LandscapeCanvasName);
        if (portrait == null || landscape == null)
        {
            Log.Error(MissingCanvasError);
            return;
        }
        var used = isPortrait ? portrait : landscape;
        var other = isPortrait ? landscape : portrait;
        used.SceneObject.SetActive(true);
        other.SceneObject.SetActive(false);
        currentCanvas = used.SceneObject.GetComponent<RewardCanvas>();
        if (currentCanvas == null)
        {
            Log.Warning($"{used.SceneObject.Name} has no RewardCanvas; an empty one is added");
            currentCanvas = used.SceneObject.AddComponent<RewardCanvas>();
        }
        isReward = Constant.getReward();
        // The range timer counts only while rewards are on, and asks this controller for its timed panel.
        Brasswork.Game.UI.GameTimer.IsRewardOffered = static () => Instance is { isReward: true };
        Brasswork.Game.UI.GameTimer.ChangeThePanelState = static (state, panel) =>
        {
            if (Instance is { } controller) controller.ChangeThePanelState(state, panel);
            else Brasswork.Game.UI.GameTimer.DefaultChangeThePanelState(state, panel);
        };
    }

    /// <summary>
    /// Reports panel <paramref name="state"/> to the host, or, when rewards are on and a reward panel
    /// is named, opens that panel with the host's native icon advert instead (vivo's state 1 always
    /// goes to the host).
    /// </summary>
    public void ChangeThePanelState(int state, string? rewardPanel = null)
    {
        if (!isReward || string.IsNullOrEmpty(rewardPanel))
        {
            Constant.changeState(state);
            return;
        }
        if (state == 1 && Constant.getChannel() == "vivo")
        {
            Constant.changeState(1);
            return;
        }
        if (currentCanvas == null)
        {
            Log.Error(MissingCanvasError + rewardPanel);
            return;
        }
        Log.Info($"Reward panel {rewardPanel} (state {state})");
        currentCanvas.ShowThisRewardPanel(rewardPanel);
        Constant.openNativeIcon();
    }
}
