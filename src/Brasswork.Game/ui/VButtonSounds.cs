using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// The one call through which buttons and switches make their click sounds. It goes to
/// <see cref="Player"/>, which the sound player takes over once it is attached; until then the
/// name is written to the log so a click is never lost silently.
/// </summary>
public static class ButtonSounds
{
    /// <summary>Default tap sound of buttons.</summary>
    public const string TAP_CLIP_NAME = "click";

    private static readonly Action<string> LogOnly = static name => Log.Info($"Button sound \"{name}\" (no sound player attached)");

    /// <summary>Plays a clip by name; replace to route the sounds elsewhere (null restores the default).</summary>
    public static Action<string> Player { get; set; } = LogOnly;

    public static void Play(string clipName)
    {
        var player = Player ?? LogOnly;
        player(clipName);
    }

    /// <summary>The default tap sound.</summary>
    public static void Click() => Play(TAP_CLIP_NAME);

    /// <summary>Back to the logging player.</summary>
    internal static void ResetPlayer() => Player = LogOnly;
}
