using Brasswork.Engine;

namespace Brasswork.Game.Quests;

/// <summary>The quest board: a card per quest slot, opened and closed by one button.</summary>
public sealed class QuestView : Component
{
    /// <summary>Builds the board and its open button under <paramref name="canvasRoot"/> (the button sits top right, under the coins).</summary>
    public static QuestView Build(Transform canvasRoot) =>
        new SceneObject("QuestView", canvasRoot).AddComponent<QuestView>();
}
