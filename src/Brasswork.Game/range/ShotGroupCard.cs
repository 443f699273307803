using Brasswork.Engine;
using Brasswork.Game.Controls;

namespace Brasswork.Game.Ranges;

/// <summary>The card of this range visit's shot group: hits on the face, spread, accuracy, coins.</summary>
public sealed class ShotGroupCard : Component
{
    /// <summary>The named button (and key) that shows the card in a range.</summary>
    public const string BUTTON = "show_group";

    /// <summary>Builds the (hidden) card under <paramref name="canvasRoot"/>, listening to <paramref name="pad"/>'s shots.</summary>
    public static ShotGroupCard Build(Transform canvasRoot, TouchPadWeapon pad) =>
        new SceneObject("ShotGroupCard", canvasRoot).AddComponent<ShotGroupCard>();
}
