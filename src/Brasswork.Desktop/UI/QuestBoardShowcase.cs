using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Quests;
using static Brasswork.Game.Quests.QuestManager;

namespace Brasswork.Desktop.UI;

/// <summary>
/// BRASSWORK_QUESTS=&lt;mode&gt; builds the quest board over the real menu once it is up, with fixed
/// quests, so its look can be checked in every language (the channel and the device language choose
/// it): "open" (or 1) opens it with one quest done, so the hand-over plays; "closed" leaves it shut
/// with a quest done, so the button blinks; "empty" opens it with every slot empty.
/// BRASSWORK_QUESTS_TIME_SCALE slows the game clock (e.g. 0.1), so screenshots catch the hand-over's
/// frames even when a virtual display draws slowly.
/// </summary>
internal sealed class QuestBoardShowcase : IEngineSystem
{
    public const string EnvironmentVariable = "BRASSWORK_QUESTS";
    public const string TimeScaleVariable = "BRASSWORK_QUESTS_TIME_SCALE";
    public const string ReadyLog = "Quest board showcase open";

    private enum Mode { Open, Closed, Empty }

    private readonly Engine.Engine _engine;
    private readonly Mode _mode;
    private readonly float _timeScale;
    private bool _opened;

    private QuestBoardShowcase(Engine.Engine engine, Mode mode, float timeScale)
    {
        _engine = engine;
        _mode = mode;
        _timeScale = timeScale;
    }

    /// <summary>Adds the showcase to <paramref name="engine"/> when the variable asks for it; an unknown value is logged.</summary>
    public static void AttachIfRequested(Engine.Engine engine)
    {
        var value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(value)) return;
        Mode? mode = value.ToLowerInvariant() switch
        {
            "1" or "open" => Mode.Open,
            "closed" => Mode.Closed,
            "empty" => Mode.Empty,
            _ => null,
        };
        if (mode == null)
        {
            Log.Warning($"{EnvironmentVariable} must be open, closed or empty, not '{value}'; no quest board is shown");
            return;
        }
        float timeScale = 1f;
        var scale = Environment.GetEnvironmentVariable(TimeScaleVariable);
        if (!string.IsNullOrEmpty(scale))
        {
            if (float.TryParse(scale, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float k) && k > 0f && k <= 1f)
                timeScale = k;
            else Log.Warning($"{TimeScaleVariable} must be a number above 0 and at most 1, not '{scale}'; the clock runs at full speed");
        }
        engine.AddSystem(new QuestBoardShowcase(engine, mode.Value, timeScale));
    }

    public void EndOfFrame()
    {
        if (_opened) return;
        if (_engine.Scenes.ActiveScene.Name != GameScenes.MainSceneName || MainLoadingUnit.Instance is not { IsSwitching: false }) return;
        var canvas = _engine.Scenes.FindByName("MainCanvas");
        var manager = QuestManager.Instance;
        if (canvas == null || manager == null) return;
        _opened = true;

        var quests = manager.currentQuests;
        quests.Clear();
        if (_mode == Mode.Empty)
        {
            for (int i = 0; i < manager.maxQuests; i++) quests.Add(new QuestInfo { order = i + 1, type = QuestType.None });
        }
        else
        {
            quests.Add(new QuestInfo { order = 1, type = QuestType.Shoot, typeParam = 2, requirement = 21, progress = 8 });
            quests.Add(new QuestInfo { order = 2, type = QuestType.Bullseye, requirement = 5, progress = 5 });
            quests.Add(new QuestInfo { order = 3, type = QuestType.VideoAds, requirement = 3, progress = 1 });
            for (int i = 3; i < manager.maxQuests; i++)
                quests.Add(new QuestInfo { order = i + 1, type = QuestType.Money, requirement = 300, progress = 120 });
        }

        // Slowed only from here, so the boot and the menu's loading run at their own pace.
        _engine.Time.TimeScale = _timeScale;
        var board = QuestView.Build(canvas.Transform);
        // Opened once it has started, so its first refresh has run.
        if (_mode != Mode.Closed) Tweens.DelayedCall(0.05f, () => board.ShowQuestPanel(true));
        Log.Info($"{ReadyLog}: {_mode}");
    }
}
