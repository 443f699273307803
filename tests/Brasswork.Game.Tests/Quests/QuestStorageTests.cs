/*
 * Covers what is kept between runs: the text record of each quest, the counter of each type, and
 * the tuning read from a resource. Tests of the store write records into the host's preferences
 * before Start, because the manager reads them as it comes up. They then compare the live quests
 * with the stored text and look for warnings in the log. Records that cannot be used are generated
 * anew, while values merely out of range are clamped. The tuning tests load QuestTuning directly
 * and compare it row by row with the built-in copy.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Quests;
using static Brasswork.Game.Quests.QuestManager;
using static Brasswork.Game.Tests.Quests.QuestTestKit;

namespace Brasswork.Game.Tests.Quests;

/// <summary>The stored records, reading them back, the mends of damaged ones and the tuning file.</summary>
public class QuestStorageTests
{
    [Theory]
    [InlineData("3||5||2||30||7||False", 3, QuestType.Shoot, 2, 30, 7, false)]
    [InlineData("1||4||0||300||300||True", 1, QuestType.Money, 0, 300, 300, true)]
    [InlineData("2||1||0||5||0||true", 2, QuestType.Bullseye, 0, 5, 0, true)]   // the boolean ignores case
    [InlineData("9||0||0||0||0||FALSE", 9, QuestType.None, 0, 0, 0, false)]
    public void RecordReadsBackField_by_field(string text, int order, QuestType type, int param, int requirement, int progress, bool rewarded)
    {
        Assert.True(QuestInfo.TryParse(text, out var q));
        Assert.Equal((order, type, param, requirement, progress, rewarded), (q.order, q.type, q.typeParam, q.requirement, q.progress, q.wasRewarded));
        // Writing normalises the boolean to "True" or "False", so the expected text is adjusted
        // for the two rows that use another case.
        Assert.Equal(text.Replace("||true", "||True").Replace("FALSE", "False"), q.ToString());
    }

    [Fact]
    public void StoredSlotsAreReadAsTheyAreAndNothingIsWritten()
    {
        using var host = Host(QuestTuning.CreateDefault());
        // The orders run 3, 4, 2 and slot 1 is finished but unpaid. Loading must neither sort,
        // complete nor refill, even for the empty slot 2.
        host.Prefs.SetString("Quest_0", "3||5||2||30||7||False");
        host.Prefs.SetString("Quest_1", "4||1||0||10||10||False");
        host.Prefs.SetString("Quest_2", "2||0||0||0||0||False");
        host.Prefs.SetInt("QuestOccurance_5", 2);

        var manager = Start(host);

        Assert.Equal(["3||5||2||30||7||False", "4||1||0||10||10||False", "2||0||0||0||0||False"], manager.currentQuests.Select(q => q.ToString()));
        Assert.Equal(2, manager.occurances[QuestType.Shoot]);
        // Counters absent from the store still get an entry in memory, so looking up any type
        // works.
        Assert.All(Enum.GetValues<QuestType>(), t => Assert.True(manager.occurances.ContainsKey(t)));
        // Loading good records writes nothing, so a counter that was absent is still absent
        // afterwards.
        Assert.False(host.Prefs.HasKey("QuestOccurance_0"));
    }

    [Fact]
    public void SlotsAndCountersSurviveARestart()
    {
        using var host = Host(QuestTuning.CreateDefault(), seed: 4);
        var manager = Start(host);
        // The quest's own parameter is passed along so that the report matches whatever type the
        // seed produced. No explicit save follows, since the report stores itself.
        manager.RegisterProgress(manager.currentQuests[1].type, manager.currentQuests[1].typeParam, 1);
        var slots = manager.currentQuests.Select(q => q.ToString()).ToList();
        var counters = manager.occurances.OrderBy(p => p.Key).ToList();

        host.Restart();
        var again = Start(host);

        Assert.Equal(slots, again.currentQuests.Select(q => q.ToString()));
        Assert.Equal(counters, again.occurances.OrderBy(p => p.Key).ToList());
        Assert.Equal(1, again.currentQuests[1].progress);
    }

    /// <summary>
    /// Each row is the stored text, with null for a missing key, and the reason expected in the
    /// warning. 99999999999 does not fit an int, so it counts as unreadable, whereas type 9 parses
    /// as a number and fails only for lack of a tuning row.
    /// </summary>
    public static TheoryData<string?, string> DamagedRecords => new()
    {
        { null, "is missing" },
        { "", "cannot be read" },
        { "4||1||0", "cannot be read" },
        { "x||1||0||10||2||False", "cannot be read" },
        { "4||1||0||10||2||perhaps", "cannot be read" },
        { "4||1||0||99999999999||2||False", "cannot be read" },
        { "4||9||0||10||2||False", "has type 9, which has no tuning row" },
        { "4||6||3||1||0||False", "has type 6, which has no tuning row" }, // BuySkin is not in this tuning
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void DamagedSlotIsRegeneratedWithAWarningNamingItsKey(string? record, string reason)
    {
        using var host = Host(ThreePlain());
        host.Prefs.SetString("Quest_0", "5||1||0||10||3||False");
        if (record != null) host.Prefs.SetString("Quest_1", record);
        host.Prefs.SetString("Quest_2", "7||2||0||10||0||False");
        // The counters match the two good slots, so the store is consistent apart from the damaged
        // record.
        host.Prefs.SetInt("QuestOccurance_1", 1);
        host.Prefs.SetInt("QuestOccurance_2", 1);

        var manager = Start(host);

        // The warning must give the key as well as the reason, so that the damaged slot can be
        // found from the log.
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Quest record Quest_1 " + reason), string.Join("\n", host.Logs.Lines));
        Assert.Equal("5||1||0||10||3||False", manager.currentQuests[0].ToString());
        Assert.Equal("7||2||0||10||0||False", manager.currentQuests[2].ToString());
        var mended = manager.currentQuests[1];
        // The only type the two good slots leave free, numbered after them.
        Assert.Equal((8, QuestType.Money, 100, 0), (mended.order, mended.type, mended.requirement, mended.progress));
        Assert.Equal(mended.ToString(), Stored(host, 1));
        // The replacement counts as a generated quest, so Money's counter goes from absent to 1.
        Assert.Equal(1, host.Prefs.GetInt("QuestOccurance_4"));
    }

    [Fact]
    public void FewerStoredSlotsThanTheTuningAsksForAreCompleted()
    {
        // Two hosts with different tunings have to share one store, so the test uses a folder of
        // its own with a unique name.
        var dataFolder = Path.Combine(Path.GetTempPath(), "brasswork-quests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second one opens the same folder. It leaves
            // records for slots 0 and 1 only.
            using (var small = Host(Tuning(2, Row(QuestType.Bullseye), Row(QuestType.Reload), Row(QuestType.Money)), dataFolder: dataFolder))
                Start(small);

            using var host = Host(Tuning(3, Row(QuestType.Bullseye), Row(QuestType.Reload), Row(QuestType.Money)), dataFolder: dataFolder);
            var manager = Start(host);

            // The two old quests keep orders 1 and 2, and the missing third is generated after
            // them with order 3.
            Assert.Equal([1, 2, 3], manager.currentQuests.Select(q => q.order));
            Assert.Equal(3, manager.currentQuests.Select(q => q.type).Distinct().Count());
            Assert.True(host.Logs.Contains(LogLevel.Warning, "Quest record Quest_2 is missing"));
            Assert.Equal(manager.currentQuests[2].ToString(), Stored(host, 2));
        }
        finally
        {
            // The host inside the try block is disposed before this runs. A folder that still
            // cannot be deleted must not fail the test.
            try { Directory.Delete(dataFolder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void RecordOutsideItsDemandIsKeptWithin()
    {
        using var host = Host(ThreePlain());
        host.Prefs.SetString("Quest_0", "1||1||0||10||25||False");
        host.Prefs.SetString("Quest_1", "2||2||0||10||-3||False");
        host.Prefs.SetString("Quest_2", "3||4||0||100||0||False");

        var manager = Start(host);

        // 25 of 10 becomes 10, and -3 becomes 0. Both records are otherwise kept, unlike those
        // that cannot be read.
        Assert.Equal([10, 0], manager.currentQuests.Take(2).Select(q => q.progress));
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Quest record Quest_0 has progress 25 of 10"));
    }

    // ------------------------------------------------------------------ the tuning file

    [Fact]
    public void ShippedTuningFileMatchesTheBuiltInCopy()
    {
        using var host = new TestHost();
        var file = QuestTuning.Load();

        // A failed load would return the built-in tuning and make the comparison below pass for
        // nothing, so the absence of an error is checked first.
        Assert.False(host.Logs.Contains(LogLevel.Error, "quests/tuning"));
        var builtIn = QuestTuning.CreateDefault();
        Assert.Equal((builtIn.maxQuests, builtIn.rewardAmount), (file.maxQuests, file.rewardAmount));
        Assert.Equal(builtIn.typeSettings.Select(Describe), file.typeSettings.Select(Describe));
    }

    /// <summary>
    /// Turns a row into text that holds all its settings, so that rows are compared by content and
    /// a mismatch is readable in the failure message.
    /// </summary>
    private static string Describe(QuestTypeInfo r) =>
        $"{r.type} {r.hasTypeParam} {r.typeParamMin}-{r.typeParamMax} from {r.orderMin}: {r.requirementMin}+{r.requirementStep}..{r.requirementMax}";

    /// <summary>
    /// Each text breaks one rule: valid JSON, at least one slot, no negative reward, typeSettings
    /// present, a known type given by name and not as "5", minimum not above maximum, no negative
    /// step, a minimum of at least 1, and an ordered parameter range.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"maxQuests\": 0, \"rewardAmount\": 10, \"typeSettings\": [] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": -1, \"typeSettings\": [] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10 }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10, \"typeSettings\": [ { \"type\": \"Dance\", \"requirementMin\": 1, \"requirementStep\": 1, \"requirementMax\": 2 } ] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10, \"typeSettings\": [ { \"type\": \"5\", \"requirementMin\": 1, \"requirementStep\": 1, \"requirementMax\": 2 } ] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10, \"typeSettings\": [ { \"type\": \"Reload\", \"requirementMin\": 5, \"requirementStep\": 1, \"requirementMax\": 2 } ] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10, \"typeSettings\": [ { \"type\": \"Reload\", \"requirementMin\": 1, \"requirementStep\": -1, \"requirementMax\": 2 } ] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10, \"typeSettings\": [ { \"type\": \"Reload\", \"requirementMin\": 0, \"requirementStep\": 1, \"requirementMax\": 2 } ] }")]
    [InlineData("{ \"maxQuests\": 3, \"rewardAmount\": 10, \"typeSettings\": [ { \"type\": \"Shoot\", \"hasTypeParam\": true, \"typeParamMin\": 5, \"typeParamMax\": 2, \"requirementMin\": 1, \"requirementStep\": 1, \"requirementMax\": 2 } ] }")]
    public void DamagedTuningFileFallsBackToTheBuiltInTuningWithAnError(string json)
    {
        // The damaged text is registered under the path that Load reads, so the fallback runs
        // through the normal loading code.
        using var host = new TestHost(configure: e => e.Resources.Register(QuestTuning.ResourcePath, new TextAsset("tuning", json)));

        var tuning = QuestTuning.Load();

        Assert.True(host.Logs.Contains(LogLevel.Error, QuestTuning.ResourcePath));
        // One bad row discards the whole file: the result is the complete built-in list, not the
        // file's remaining rows.
        Assert.Equal(QuestTuning.CreateDefault().typeSettings.Select(Describe), tuning.typeSettings.Select(Describe));
    }
}
