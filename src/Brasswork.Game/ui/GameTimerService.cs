namespace Brasswork.Game.UI;

/// <summary>
/// The range timer's switches in one engine: whether the countdown runs, and the reward
/// controller's hooks. Reached through <see cref="GameTimer"/>'s static members.
/// </summary>
public sealed class GameTimerService
{
    public bool IsStartTimer { get; set; }

    /// <summary>The timer the countdown belongs to: the last one made, until it is destroyed.</summary>
    public GameTimer? Current { get; set; }

    public Func<bool> IsRewardOffered { get; set; } = GameTimer.DefaultIsRewardOffered;

    public Action<int, string> ChangeThePanelState { get; set; } = GameTimer.DefaultChangeThePanelState;
}
