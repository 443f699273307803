namespace Brasswork.Game.UI;

/// <summary>
/// The one call through which buttons and switches make their click sounds: the sound player,
/// unless a test listens in through <see cref="Player"/>.
/// </summary>
public static class ButtonSounds
{
    /// <summary>Default tap sound of buttons.</summary>
    public const string TAP_CLIP_NAME = "click";

    private static readonly Action<string> SoundPlayer = static name => VSound.Play(name);

    /// <summary>Plays a clip by name; replace to route the sounds elsewhere (null restores the default).</summary>
    public static Action<string> Player { get; set; } = SoundPlayer;

    public static void Play(string clipName)
    {
        var player = Player ?? SoundPlayer;
        player(clipName);
    }

    /// <summary>The default tap sound.</summary>
    public static void Click() => Play(TAP_CLIP_NAME);

    /// <summary>Back to the sound player.</summary>
    internal static void ResetPlayer() => Player = SoundPlayer;
}
