namespace Brasswork.Desktop.Platform;

/// <summary>
/// Decides, frame by frame, whether the player has left the window: it is minimised, or it lost the focus
/// it had. A window that never had focus (a display without a window manager, a test run) is not "left".
/// </summary>
public sealed class AwayTracker
{
    private bool _hadFocus;

    public bool Away { get; private set; }

    /// <summary>Takes this frame's window state; true when <see cref="Away"/> changed.</summary>
    public bool Update(bool focused, bool minimised)
    {
        if (focused) _hadFocus = true;
        bool away = minimised || (_hadFocus && !focused);
        if (away == Away) return false;
        Away = away;
        return true;
    }
}
