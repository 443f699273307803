namespace Brasswork.Game.App;

/// <summary>
/// Whether the range's reward-popup timer runs. The timer widget will own this flag once it exists;
/// leaving the game scene turns it off.
/// </summary>
public static class RewardTimerState
{
    public static bool isStartTimer;
}
