using Brasswork.Engine;

namespace Brasswork.Game.Quests;

/// <summary>
/// The quest slots and their progress. So far only the entry point for progress reports exists:
/// reports are published on <see cref="ProgressReported"/>; the slots, generation, payment and
/// storage come next and will consume them in <see cref="RegisterProgress(QuestType, int, int)"/>.
/// </summary>
public class QuestManager : Component
{
    /// <summary>Quest types, stored and compared as their numbers.</summary>
    public enum QuestType
    {
        None = 0,
        Bullseye = 1,
        Reload = 2,
        VideoAds = 3,
        Money = 4,
        Shoot = 5,
        BuySkin = 6,
    }

    /// <summary>Every accepted report (type, parameter, amount) of the running engine, whether or not a manager is loaded.</summary>
    public static EventStream<(QuestType Type, int Param, int Amount)> ProgressReported => GameServices.Of<QuestService>().ProgressReported;

    /// <summary>The manager of the loaded scenes, found on first use and again after it was destroyed; null if none.</summary>
    public static QuestManager? Instance => SceneSingleton<QuestManager>.Instance;

    /// <summary>Reports an event from anywhere: to the loaded manager, or straight to the stream when there is none.</summary>
    public static void Report(QuestType type, int param, int amount)
    {
        var manager = Instance;
        if (manager != null) manager.RegisterProgress(type, param, amount);
        else ProgressReported.Publish((type, param, amount));
    }

    public void RegisterProgress(QuestType questType, int progressDelta) => RegisterProgress(questType, 0, progressDelta);

    /// <summary>Reports an event that counts for quests of <paramref name="questType"/>.</summary>
    public void RegisterProgress(QuestType questType, int questParam, int progressDelta)
    {
        // Advancing the matching slot belongs here once the slots exist.
        ProgressReported.Publish((questType, questParam, progressDelta));
    }
}
