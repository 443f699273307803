using Brasswork.Engine;

namespace Brasswork.Game.Quests;

/// <summary>The quests of one engine: every accepted progress report. Reached through <see cref="QuestManager.ProgressReported"/>.</summary>
public sealed class QuestService
{
    public EventStream<(QuestManager.QuestType Type, int Param, int Amount)> ProgressReported { get; } = new();
}
