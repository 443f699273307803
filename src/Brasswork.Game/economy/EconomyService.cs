using Brasswork.Engine;

namespace Brasswork.Game.Economy;

/// <summary>
/// The purchase flow of one engine: clicks of open lock buttons, the prompt's Yes answers and the
/// subscriptions of the prompt now open. Reached through <see cref="VButtonLock.onClickLockButton"/>,
/// <see cref="VAdsPopup.eventOk"/> and <see cref="VAdsPopup.disPopup"/>.
/// </summary>
public sealed class EconomyService
{
    public EventStream<VButtonLock> LockClicks { get; } = new();

    public EventStream<bool> PromptAnswers { get; } = new();

    public SubscriptionBag PromptSubscriptions { get; } = new();

    /// <summary>The frame in which an open prompt took the back key to close itself (-1: none yet).</summary>
    public long BackKeyFrame { get; set; } = -1;

    /// <summary>A lock button found no <see cref="GameCanvas"/> (said once per engine).</summary>
    public bool MissingCanvasReported { get; set; }
}
