using Brasswork.Engine;
using Brasswork.Game.Progress;

namespace Brasswork.Desktop.Cli;

/// <summary>What <c>save show</c> prints for a store: the progress record as JSON.</summary>
public static class ProgressView
{
    /// <summary>The record as JSON, or false with the reason (none stored, or unreadable) and the exit code to give.</summary>
    public static bool TryDescribe(PrefsStore store, out string text, out int failureCode)
    {
        failureCode = ExitCodes.Ok;
        if (ProgressJson.TryReadStored(store, out text)) return true;
        failureCode = store.HasKey(Setting.DATA_KEY) ? ExitCodes.RuntimeError : ExitCodes.NoSuchKey;
        return false;
    }
}
