using Brasswork.Engine;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// Tells the player once per run, on screen, when progress cannot be kept: the data folder cannot be
/// written (read-only, full, not a folder at all) or a save failed. The log alone is not seen while playing.
/// </summary>
public sealed class SaveNotice(PrefsStore store, Action<string> show)
{
    /// <summary>Waits this long after start, so the notice lands on the menu in the game's language, not on the loading screen.</summary>
    public const double StartDelaySeconds = 1.0;
    public const float ShowSeconds = 10f;

    public bool Shown { get; private set; }

    /// <summary>Once per frame with the real seconds since the game started.</summary>
    public void Check(double realSecondsSinceStart)
    {
        if (Shown || realSecondsSinceStart < StartDelaySeconds || store.SaveProblem is not { } problem) return;
        Shown = true;
        Log.Warning($"Told the player that progress will not be saved: {problem}");
        show(store.Folder);
    }
}
