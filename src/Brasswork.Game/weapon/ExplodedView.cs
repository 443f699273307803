using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Game.Weapons;

/// <summary>The shop's exploded view: the current weapon's parts slide apart along their own axes, labelled.</summary>
public sealed class ExplodedView : Component
{
    /// <summary>The named button (and key) that opens and closes the view.</summary>
    public const string BUTTON = "explode";

    public GameMode? gameMode;
    /// <summary>Where the part labels are drawn (a full-screen UI rect).</summary>
    public RectTransform? labelRoot;

    public bool IsOpen { get; private set; }

    public void Toggle() { }
}
