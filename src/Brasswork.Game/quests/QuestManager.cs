using System.Globalization;
using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Quests;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// The quest slots: generated from the tuning table with demands that grow each time a type
/// recurs, advanced by <see cref="RegisterProgress(QuestType, int, int)"/>, paid and replaced by
/// <see cref="CompleteQuests"/>, and stored under "Quest_" and "QuestOccurance_" after every
/// change. Every scene that holds one reloads the slots from the store when it is created.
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

    /// <summary>One tuning row: how quests of a type are made and how their demand grows.</summary>
    [Serializable]
    public sealed class QuestTypeInfo
    {
        public QuestType type;
        /// <summary>The quest carries a weapon or camouflage that the reported event must match.</summary>
        public bool hasTypeParam;
        public int typeParamMin;
        public int typeParamMax;
        /// <summary>Only quests whose order is at least this may be of this type.</summary>
        public int orderMin;
        public int requirementMin;
        public int requirementStep;
        /// <summary>The type is no longer generated once its next demand would exceed this.</summary>
        public int requirementMax;

        public QuestTypeInfo Copy() => (QuestTypeInfo)MemberwiseClone();
    }

    /// <summary>One quest in a slot.</summary>
    [Serializable]
    public sealed class QuestInfo
    {
        public int order;
        public QuestType type;
        public int typeParam;
        public int requirement;
        public int progress;
        public bool wasRewarded;

        /// <summary>The stored form: order||type||typeParam||requirement||progress||True/False.</summary>
        public override string ToString() => string.Join(separator,
            Decimal(order), Decimal((int)type), Decimal(typeParam), Decimal(requirement), Decimal(progress),
            wasRewarded ? "True" : "False");

        /// <summary>Reads the stored form; false when a field is missing or not a number.</summary>
        public static bool TryParse(string? text, out QuestInfo quest)
        {
            quest = new QuestInfo();
            if (text == null) return false;
            var f = text.Split(separator);
            if (f.Length < 6) return false;
            if (!TryInt(f[0], out quest.order) || !TryInt(f[1], out int type) || !TryInt(f[2], out quest.typeParam)
                || !TryInt(f[3], out quest.requirement) || !TryInt(f[4], out quest.progress)
                || !bool.TryParse(f[5], out quest.wasRewarded))
                return false;
            quest.type = (QuestType)type;
            return true;
        }

        private static bool TryInt(string s, out int value) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public const string separator = "||";
    public const string QUEST_KEY = "Quest_";
    public const string OCCURANCE_KEY = "QuestOccurance_";
    public const string COMPLETE_SOUND = "quest_complete";

    private static readonly QuestType[] AllTypes = Enum.GetValues<QuestType>();

    /// <summary>Number of slots; set with the scene.</summary>
    public int maxQuests = 3;
    /// <summary>Coins for each finished quest; set with the scene.</summary>
    public int rewardAmount = 150;
    /// <summary>The tuning table; set with the scene, else read from content/quests/tuning.json.</summary>
    public List<QuestTypeInfo>? typeSettings;

    /// <summary>The slots, <see cref="maxQuests"/> long, in slot order.</summary>
    public List<QuestInfo> currentQuests = [];
    /// <summary>How many quests of each type were generated so far; a key for every type.</summary>
    public Dictionary<QuestType, int> occurances = [];

    /// <summary>Called after every accepted progress report; the quest board puts its refresh here.</summary>
    [NonSerialized] public Action? OnQuestProgress;

    /// <summary>Where the draws come from (the parameter, the type among the candidates); the scene seeds it.</summary>
    [NonSerialized] public Random random = new();

    private readonly List<(QuestType Type, double Key)> _candidates = [];
    private readonly List<DataSave.ItemLock> _lockedCamos = [];

    /// <summary>Every report (type, parameter, amount) of the running engine, whether or not a manager is loaded.</summary>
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

    // ------------------------------------------------------------------ life cycle

    protected override void Awake()
    {
        if (typeSettings == null) QuestTuning.Load().ApplyTo(this);
        if (maxQuests < 0)
        {
            Log.Warning($"QuestManager: maxQuests is {maxQuests}; no slots are kept");
            maxQuests = 0;
        }
        LoadOrGenerate();
    }

    protected override void OnEnable()
    {
        // The rise is published from inside the coin write, so this may run inside CompleteQuests.
        Setting.CoinRises.Subscribe(this, static (rise, q) => q.RegisterProgress(QuestType.Money, 0, rise))
            .AddToUntilDisable(this);
    }

    private void LoadOrGenerate()
    {
        occurances.Clear();
        var store = Store;
        foreach (var t in AllTypes)
            occurances[t] = store != null ? store.GetInt(OCCURANCE_KEY + Decimal((int)t), 0) : 0;

        currentQuests.Clear();
        if (store == null || !store.HasKey(QUEST_KEY + "0"))
        {
            for (int i = 0; i < maxQuests; i++) currentQuests.Add(NewQuest());
            Save();
            return;
        }

        // Unusable slots hold a stand-in that forbids nothing and counts for no order, and are
        // then regenerated in slot order, so they come after every quest that was read.
        var mend = new List<int>();
        for (int i = 0; i < maxQuests; i++)
        {
            var key = QUEST_KEY + Decimal(i);
            var quest = ReadSlot(store, key);
            if (quest == null)
            {
                mend.Add(i);
                quest = new QuestInfo { type = QuestType.None, wasRewarded = true };
            }
            currentQuests.Add(quest);
        }
        foreach (int i in mend) currentQuests[i] = NewQuest();
        if (mend.Count > 0) Save();
    }

    private QuestInfo? ReadSlot(PrefsStore store, string key)
    {
        if (!store.HasKey(key))
        {
            Log.Warning($"Quest record {key} is missing; a new quest is made for the slot");
            return null;
        }
        var text = store.GetString(key, null);
        if (!QuestInfo.TryParse(text, out var quest))
        {
            Log.Warning($"Quest record {key} cannot be read (\"{Shorten(text)}\"); a new quest is made for the slot");
            return null;
        }
        if (quest.type != QuestType.None && FindSetting(quest.type) == null)
        {
            Log.Warning($"Quest record {key} has type {(int)quest.type}, which has no tuning row; a new quest is made for the slot");
            return null;
        }
        if (quest.requirement < 0 || quest.progress < 0 || quest.progress > quest.requirement)
        {
            Log.Warning($"Quest record {key} has progress {quest.progress} of {quest.requirement}; kept within 0 and the demand");
            quest.requirement = Math.Max(quest.requirement, 0);
            quest.progress = Math.Clamp(quest.progress, 0, quest.requirement);
        }
        return quest;
    }

    // ------------------------------------------------------------------ generation

    /// <summary>A new quest for the slots as they are now (the quest being replaced still counts).</summary>
    public QuestInfo NewQuest()
    {
        int order = 0;
        foreach (var q in currentQuests) order = Math.Max(order, q.order);
        order++;

        // Weapon 0's entries stand for every weapon: unlocking a camouflage unlocks it for all.
        _lockedCamos.Clear();
        var locks = Setting.Instance?.ds?.itemLockList;
        if (locks != null)
        {
            var prefix = ItemId.CamoPrefix(0);
            var none = ItemId.Camo(0, 0);
            foreach (var e in locks)
                if (e.isLock && e.nameObjId != none && e.nameObjId.Contains(prefix, StringComparison.Ordinal))
                    _lockedCamos.Add(e);
        }

        _candidates.Clear();
        foreach (var row in typeSettings ?? [])
        {
            if (order < row.orderMin) continue;
            if (NextRequirement(row) > row.requirementMax) continue;
            if (IsForbidden(row.type)) continue;
            _candidates.Add((row.type, random.NextDouble()));
        }
        var type = QuestType.None;
        double best = double.MaxValue;
        foreach (var (t, key) in _candidates)
            if (key < best) { best = key; type = t; } // the first of equal keys wins, as a stable sort would

        var quest = new QuestInfo { order = order, type = type };
        var setting = FindSetting(type);
        if (setting != null)
        {
            if (setting.hasTypeParam)
                quest.typeParam = type == QuestType.BuySkin ? RandomLockedCamo() : random.Next(setting.typeParamMin, setting.typeParamMax + 1);
            quest.requirement = NextRequirement(setting);
        }
        occurances[type] = Occurances(type) + 1;
        return quest;
    }

    private bool IsForbidden(QuestType type)
    {
        if (type == QuestType.BuySkin && _lockedCamos.Count == 0) return true;
        foreach (var q in currentQuests)
            if (!q.wasRewarded && q.type == type) return true;
        return false;
    }

    private int RandomLockedCamo()
    {
        var id = _lockedCamos[random.Next(_lockedCamos.Count)].nameObjId;
        // The camouflage number follows "0camo".
        var prefixLength = ItemId.CamoPrefix(0).Length;
        if (id.Length > prefixLength && int.TryParse(id.AsSpan(prefixLength), NumberStyles.None, CultureInfo.InvariantCulture, out int camo))
            return camo;
        Log.Warning($"Lock entry {id} names no camouflage number; the quest asks for camouflage 0");
        return 0;
    }

    private int NextRequirement(QuestTypeInfo row) =>
        (int)Math.Clamp(row.requirementMin + (long)Occurances(row.type) * row.requirementStep, int.MinValue, int.MaxValue);

    private int Occurances(QuestType type) => occurances.TryGetValue(type, out int n) ? n : 0;

    private QuestTypeInfo? FindSetting(QuestType type)
    {
        if (typeSettings == null) return null;
        foreach (var row in typeSettings)
            if (row.type == type) return row;
        return null;
    }

    // ------------------------------------------------------------------ progress and payment

    public void RegisterProgress(QuestType questType, int progressDelta) => RegisterProgress(questType, 0, progressDelta);

    /// <summary>Advances the first slot of <paramref name="questType"/>, rewarded or not; ignored when there is none or the parameter does not match.</summary>
    public void RegisterProgress(QuestType questType, int questParam, int progressDelta)
    {
        ProgressReported.Publish((questType, questParam, progressDelta));

        QuestInfo? quest = null;
        foreach (var q in currentQuests)
            if (q.type == questType) { quest = q; break; }
        if (quest == null) return;
        if (FindSetting(questType) is { hasTypeParam: true } && questParam != quest.typeParam) return;

        quest.progress = (int)Math.Clamp((long)quest.progress + progressDelta, 0, Math.Max(quest.requirement, 0));
        OnQuestProgress?.Invoke();
        Save();
    }

    /// <summary>
    /// Pays every finished quest and replaces the paid ones. Safe to call again from inside (a coin
    /// observer's <see cref="QuestType.Money"/> report reaching the board's refresh): slots are
    /// visited by index and the nested call replaces what it finds rewarded, so the outer call
    /// finds nothing left.
    /// </summary>
    /// <param name="newQuestIndices">The slots that received a new quest, ascending; empty when none.</param>
    public void CompleteQuests(out List<int> newQuestIndices)
    {
        newQuestIndices = [];
        int finished = 0;
        foreach (var q in currentQuests)
            if (IsFinished(q)) finished++;
        if (finished == 0 && !AnyRewarded()) return;

        var setting = Setting.Instance;
        if (finished > 0 && setting == null)
        {
            // Unpaid quests stay done, to be paid by a later call.
            Log.Error("QuestManager: no Setting to pay the finished quests into; they stay unpaid");
            return;
        }

        int sum = 0;
        for (int i = 0; i < currentQuests.Count; i++)
        {
            if (!IsFinished(currentQuests[i])) continue;
            currentQuests[i].wasRewarded = true;
            sum += rewardAmount;
        }

        if (sum > 0)
        {
            VSound.Play(COMPLETE_SOUND, isLoop: false, isUnique: true, destroy: true, pinch: 1f);
            // Observers run here, while the paid quests are still in their slots.
            setting!.COIN.ForceSet((int)Math.Min((long)setting.COIN.Value + sum, int.MaxValue));
            setting.SaveProgress();
            Save();
        }

        for (int i = 0; i < currentQuests.Count; i++)
        {
            if (!currentQuests[i].wasRewarded) continue;
            currentQuests[i] = NewQuest();
            newQuestIndices.Add(i);
        }
        if (newQuestIndices.Count > 0) Save();
    }

    private static bool IsFinished(QuestInfo q) => !q.wasRewarded && q.type != QuestType.None && q.progress == q.requirement;

    private bool AnyRewarded()
    {
        foreach (var q in currentQuests)
            if (q.wasRewarded) return true;
        return false;
    }

    // ------------------------------------------------------------------ storage

    /// <summary>Writes the counters of every type, then every slot.</summary>
    public void Save()
    {
        var store = Store;
        if (store == null) return;
        foreach (var t in AllTypes) store.SetInt(OCCURANCE_KEY + Decimal((int)t), Occurances(t));
        for (int i = 0; i < currentQuests.Count; i++) store.SetString(QUEST_KEY + Decimal(i), currentQuests[i].ToString());
    }

    private PrefsStore? Store
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine is { HasPrefs: true }) return engine.Prefs;
            var quests = GameServices.Of<QuestService>();
            if (!quests.MissingStoreReported)
            {
                quests.MissingStoreReported = true;
                Log.Error("QuestManager: no preferences store; the quests are not stored");
            }
            return null;
        }
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Shorten(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
