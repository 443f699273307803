namespace Brasswork.Game.UI;

/// <summary>
/// The one call through which buttons and switches make their click sounds: the sound player,
/// unless a test listens in through <see cref="Player"/>.
/// </summary>
public static class ButtonSounds
{
    /// <summary>Default tap sound of buttons.</summary>
    public const string TAP_CLIP_NAME = "click";

    internal static readonly Action<string> SoundPlayer = static name => VSound.Play(name);

    /// <summary>
    /// Plays a clip by name in the running engine; replace to route the sounds elsewhere (null
    /// restores the default). Each engine starts with the sound player.
    /// </summary>
    public static Action<string> Player
    {
        get => GameServices.Of<ButtonService>().Player;
        set => GameServices.Of<ButtonService>().Player = value ?? SoundPlayer;
    }

    public static void Play(string clipName) =>
        (Brasswork.Engine.Engine.CurrentOrNull?.Get<ButtonService>().Player ?? SoundPlayer)(clipName);

    /// <summary>The default tap sound.</summary>
    public static void Click() => Play(TAP_CLIP_NAME);
}
