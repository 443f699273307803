/*
 * Holds the quest tuning, reads it from JSON and copies it into a QuestManager. Load hands Parse
 * and CreateDefault to CatalogueFile: the first turns text into checked tuning or throws, the
 * second supplies the built-in values. Parse reads into forms whose fields may all be null, so
 * that a missing value can be told from a 0, and only then builds the real rows. A manager without
 * rows of its own calls Load and ApplyTo when it wakes, before it loads or generates its slots.
 */
using System.Text.Json;
using Brasswork.Engine;
using Brasswork.Game.Progress;

namespace Brasswork.Game.Quests;

/// <summary>
/// The authored quest tuning (content/quests/tuning.json): the number of slots, the coins a quest
/// pays and one row per quest type. A built-in copy is used, with a logged error, when the file is
/// missing or damaged.
/// </summary>
public sealed class QuestTuning
{
    /// <summary>
    /// Relative to the content folder and without the .json ending.
    /// </summary>
    public const string ResourcePath = "quests/tuning";
    /// <summary>More slots than the quest board could ever show is not tuning we authored.</summary>
    public const int MaxSlots = 12;

    public int maxQuests = 3;
    public int rewardAmount = 150;
    /// <summary>
    /// QuestManager looks a type up by its first row. With no rows at all, every new quest gets the
    /// type None.
    /// </summary>
    public List<QuestManager.QuestTypeInfo> typeSettings = [];

    /// <summary>Puts the tuning into a manager being built (before it starts).</summary>
    public void ApplyTo(QuestManager manager)
    {
        // Overwrites the slot count and reward too, so values set with the scene survive only when
        // the scene also supplies typeSettings.
        manager.maxQuests = maxQuests;
        manager.rewardAmount = rewardAmount;
        // Copies the rows, which hold only plain values, so a manager that changes its rows leaves
        // this tuning as it was.
        manager.typeSettings = [.. typeSettings.Select(static r => r.Copy())];
    }

    public static QuestTuning Load(string path = ResourcePath) => CatalogueFile.Load(path, Parse, CreateDefault);

    /// <exception cref="JsonException">the text is not JSON of this shape.</exception>
    /// <exception cref="CatalogueFormatException">a value is missing or out of range.</exception>
    public static QuestTuning Parse(string json)
    {
        var file = CatalogueFile.Deserialize<FileForm>(json);
        // The pattern fails on null as well, so a missing count is refused like 0 or 13, and slots
        // has a value from here on.
        if (file.maxQuests is not { } slots || slots < 1 || slots > MaxSlots)
            throw new CatalogueFormatException($"maxQuests must be between 1 and {MaxSlots}");
        // 0 is allowed: finished quests are then replaced without a coin write or a sound.
        if (file.rewardAmount is not { } reward || reward < 0)
            throw new CatalogueFormatException("rewardAmount must be 0 or more");
        if (file.typeSettings == null) throw new CatalogueFormatException("typeSettings is missing");
        if (file.typeSettings.Count > CatalogueFile.MaxEntries) throw new CatalogueFormatException("typeSettings has too many rows");

        var tuning = new QuestTuning { maxQuests = slots, rewardAmount = reward };
        for (int i = 0; i < file.typeSettings.Count; i++)
        {
            // A JSON list may contain null, so the row is checked before its fields are read.
            var r = file.typeSettings[i] ?? throw new CatalogueFormatException($"typeSettings[{i}] is null");
            // Enum.TryParse also accepts numbers: "99" is stopped by IsDefined, and "5", which
            // would pass as Shoot, by the digit test. Names must match in case. An empty text
            // already fails TryParse, so reading its first character cannot go out of range.
            if (r.type == null || !Enum.TryParse<QuestManager.QuestType>(r.type, ignoreCase: false, out var type)
                || !Enum.IsDefined(type) || type == QuestManager.QuestType.None || char.IsAsciiDigit(r.type[0]))
                throw new CatalogueFormatException($"typeSettings[{i}] has no quest type (one of Bullseye, Reload, VideoAds, Money, Shoot, BuySkin)");
            // Optional fields fall back to values that restrict nothing; orderMin 1 admits the
            // very first quest, whose order is 1. The three demand fields have no sensible
            // default, so leaving one out rejects the whole file.
            var row = new QuestManager.QuestTypeInfo
            {
                type = type,
                hasTypeParam = r.hasTypeParam ?? false,
                typeParamMin = r.typeParamMin ?? 0,
                typeParamMax = r.typeParamMax ?? 0,
                orderMin = r.orderMin ?? 1,
                requirementMin = r.requirementMin ?? throw new CatalogueFormatException($"typeSettings[{i}] ({type}) has no requirementMin"),
                requirementStep = r.requirementStep ?? throw new CatalogueFormatException($"typeSettings[{i}] ({type}) has no requirementStep"),
                requirementMax = r.requirementMax ?? throw new CatalogueFormatException($"typeSettings[{i}] ({type}) has no requirementMax"),
            };
            Check(row, i);
            tuning.typeSettings.Add(row);
        }
        return tuning;
    }

    /// <summary>
    /// Throws for values that would break generation and only warns for those that still work but
    /// are probably unwanted.
    /// </summary>
    private static void Check(QuestManager.QuestTypeInfo row, int i)
    {
        string where = $"typeSettings[{i}] ({row.type})";
        // A demand of 0 would be done the moment it is made.
        if (row.requirementMin < 1) throw new CatalogueFormatException($"{where}: requirementMin must be 1 or more");
        // The demand is requirementMin + count x step, so with 20, 10 and 200 the nineteenth quest
        // asks for 200 and the type then stops.
        if (row.requirementStep < 0) throw new CatalogueFormatException($"{where}: requirementStep must not be negative");
        // Otherwise even the first demand would be over the ceiling and the type would never be
        // generated.
        if (row.requirementMax < row.requirementMin) throw new CatalogueFormatException($"{where}: requirementMax is below requirementMin");
        // The manager draws with random.Next(min, max + 1), so equal bounds are fine and give one
        // value. BuySkin is exempt because it picks from the locked camouflages instead.
        if (row.hasTypeParam && row.type != QuestManager.QuestType.BuySkin && row.typeParamMax < row.typeParamMin)
            throw new CatalogueFormatException($"{where}: typeParamMax is below typeParamMin");
        if (row.requirementStep == 0)
            Log.Warning($"Quest tuning {where}: a step of 0 never reaches the ceiling, so this type is generated without end");
        if (row.type == QuestManager.QuestType.BuySkin && row.requirementMax > 1)
            Log.Warning($"Quest tuning {where}: a camouflage is unlocked only once, so a demand above 1 can never be met");
    }

    /// <summary>
    /// The shipped tuning, kept in code as well so that a damaged content folder leaves working
    /// quests. Must match content/quests/tuning.json (a test compares them).
    /// </summary>
    public static QuestTuning CreateDefault() => new()
    {
        maxQuests = 3,
        rewardAmount = 150,
        typeSettings =
        [
            Row(QuestManager.QuestType.Shoot, true, 0, 7, orderMin: 1, min: 20, step: 10, max: 200),
            Row(QuestManager.QuestType.Bullseye, false, 0, 0, orderMin: 1, min: 5, step: 5, max: 60),
            Row(QuestManager.QuestType.Reload, false, 0, 0, orderMin: 1, min: 3, step: 2, max: 31),
            Row(QuestManager.QuestType.VideoAds, false, 0, 0, orderMin: 2, min: 1, step: 1, max: 5),
            Row(QuestManager.QuestType.Money, false, 0, 0, orderMin: 2, min: 300, step: 200, max: 3100),
            Row(QuestManager.QuestType.BuySkin, true, 0, 0, orderMin: 3, min: 1, step: 1, max: 1),
        ],
    };

    /// <summary>
    /// Shorthand for one row of the built-in table. These rows do not pass through Check, so new
    /// ones must keep its rules by hand. paramMax is inclusive: 0 to 7 gives eight possible
    /// parameters.
    /// </summary>
    private static QuestManager.QuestTypeInfo Row(QuestManager.QuestType type, bool hasParam, int paramMin, int paramMax,
        int orderMin, int min, int step, int max) => new()
    {
        type = type,
        hasTypeParam = hasParam,
        typeParamMin = paramMin,
        typeParamMax = paramMax,
        orderMin = orderMin,
        requirementMin = min,
        requirementStep = step,
        requirementMax = max,
    };

    private sealed class FileForm
    {
        public int? maxQuests { get; set; }
        public int? rewardAmount { get; set; }
        public List<RowForm?>? typeSettings { get; set; }
    }

    /// <summary>
    /// The type stays text here so that Parse can refuse a bad name with a message that gives the
    /// row's index.
    /// </summary>
    private sealed class RowForm
    {
        public string? type { get; set; }
        public bool? hasTypeParam { get; set; }
        public int? typeParamMin { get; set; }
        public int? typeParamMax { get; set; }
        public int? orderMin { get; set; }
        public int? requirementMin { get; set; }
        public int? requirementStep { get; set; }
        public int? requirementMax { get; set; }
    }
}
