using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// The range timer: while a range is played and rewarded videos are offered, it counts game time
/// down and, when it runs out, asks for the timed reward panel "TimePopup" and stops. Closing that
/// panel starts it again, now for 60 s.
/// </summary>
public sealed class GameTimer : Component
{
    public const float FIRST_TIME = 120f;
    public const float REPEAT_TIME = 60f;
    public const int PANEL_STATE = 7;
    public const string PANEL_NAME = "TimePopup";

    /// <summary>
    /// The countdown of the one timer runs. Set when a range is chosen and when "TimePopup" closes;
    /// cleared in edit mode and in the menu. Kept per engine so the boot can clear it with no timer
    /// at hand, but it belongs to the current timer: a new timer starts stopped and a destroyed one
    /// stops the countdown, so no timer counts because an earlier one was.
    /// </summary>
    public static bool isStartTimer
    {
        get => GameServices.Of<GameTimerService>().IsStartTimer;
        set => GameServices.Of<GameTimerService>().IsStartTimer = value;
    }

    /// <summary>Whether rewarded videos are offered (the reward controller's flag is hooked in here); null restores the default.</summary>
    public static Func<bool> IsRewardOffered
    {
        get => GameServices.Of<GameTimerService>().IsRewardOffered;
        set => GameServices.Of<GameTimerService>().IsRewardOffered = value ?? DefaultIsRewardOffered;
    }

    /// <summary>Asks for a panel by state and name (the reward controller's panel dispatch is hooked in here); null restores the default.</summary>
    public static Action<int, string> ChangeThePanelState
    {
        get => GameServices.Of<GameTimerService>().ChangeThePanelState;
        set => GameServices.Of<GameTimerService>().ChangeThePanelState = value ?? DefaultChangeThePanelState;
    }

    public static bool DefaultIsRewardOffered() => false;

    public static void DefaultChangeThePanelState(int state, string rewardPanel) =>
        Log.Info("GameTimer: panel state " + state + " \"" + rewardPanel + "\"");

    /// <summary>Seconds left.</summary>
    public float timer = FIRST_TIME;

    /// <summary>The timer of the loaded scenes; set when one is created.</summary>
    public static GameTimer? Instance => SceneSingleton<GameTimer>.Instance;

    protected override void Awake()
    {
        SceneSingleton<GameTimer>.Set(this);
        var state = Brasswork.Engine.Engine.Current.Get<GameTimerService>();
        state.Current = this;
        state.IsStartTimer = false;
    }

    protected override void OnDestroy()
    {
        var state = Brasswork.Engine.Engine.Current.Get<GameTimerService>();
        if (!ReferenceEquals(state.Current, this)) return;
        SceneSingleton<GameTimer>.Set(null);
        state.Current = null;
        state.IsStartTimer = false;
    }

    protected override void Update()
    {
        var engine = Brasswork.Engine.Engine.Current;
        var state = engine.Get<GameTimerService>();
        // Only the current timer counts: an older one left in a scene must not run the countdown twice.
        if (!state.IsRewardOffered() || !ReferenceEquals(state.Current, this)) return;
        if (state.IsStartTimer)
        {
            timer -= engine.Time.DeltaTime;
            if (timer <= 0f)
            {
                timer = REPEAT_TIME;
                state.IsStartTimer = false;
                state.ChangeThePanelState(PANEL_STATE, PANEL_NAME);
            }
        }
        else if (timer != REPEAT_TIME) timer = REPEAT_TIME;
    }
}
