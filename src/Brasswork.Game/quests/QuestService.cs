using Brasswork.Engine;

namespace Brasswork.Game.Quests;

/// <summary>The quests of one engine: every progress report, and whether a missing store was reported.</summary>
public sealed class QuestService : IDisposable
{
    public EventStream<(QuestManager.QuestType Type, int Param, int Amount)> ProgressReported { get; } = new();

    public bool MissingStoreReported { get; set; }

    public void Dispose() => ProgressReported.Dispose();
}
