using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// The buttons of one engine: the published clicks, the buttons already found by name, and where
/// their click sounds go. Reached through <see cref="VButton.onClick"/>, <see cref="VButton.GetButton"/>,
/// <see cref="ButtonSounds.Player"/> and <see cref="ScrollStepWithButton.ClickSound"/>.
/// </summary>
public sealed class ButtonService
{
    /// <summary>Every published click of this engine, in click order.</summary>
    public EventStream<VButton> Clicks { get; } = new();

    /// <summary>Buttons already found by name and number.</summary>
    public List<VButton> Found { get; } = [];

    /// <summary>Plays a button's click sound by clip name.</summary>
    public Action<string> Player { get; set; } = ButtonSounds.SoundPlayer;

    /// <summary>The click of a scroll list's arrows.</summary>
    public Action ArrowClick { get; set; } = ScrollStepWithButton.DefaultClickSound;
}
