/*
 * Follows a quest from a progress report to payment and replacement. Most tests start a manager,
 * overwrite its slots with SetSlots and then act through RegisterProgress, CompleteQuests, the
 * static Report or a change of the coin value. They check the live quests, the stored records and
 * the callback together, since a report has to keep all three in step. Payment itself raises the
 * coins, which can count for a Money quest and call back into the manager, so the order of payment
 * and replacement matters. The last test reads source files to keep the progress code free of
 * references to the quests.
 */
using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using static Brasswork.Game.Quests.QuestManager;
using static Brasswork.Game.Tests.Quests.QuestTestKit;

namespace Brasswork.Game.Tests.Quests;

/// <summary>Progress reports, payment, replacement and the coin rises that count as progress.</summary>
public class QuestProgressTests
{
    /// <summary>
    /// Four rows for three slots: Reload is known to the tuning but has no quest in the test, which
    /// the "no quest of the type" row needs.
    /// </summary>
    private static QuestTuning WithShoot() => Tuning(3,
        Row(QuestType.Bullseye), Row(QuestType.Money, min: 100, step: 100),
        Row(QuestType.Shoot, hasParam: true, paramMin: 0, paramMax: 7), Row(QuestType.Reload));

    [Theory]
    [InlineData(QuestType.Shoot, 1, 0)]    // another weapon
    [InlineData(QuestType.Shoot, 2, 1)]    // the quest's weapon
    [InlineData(QuestType.Bullseye, 7, 1)] // no parameter in the tuning: any one counts
    [InlineData(QuestType.Reload, 0, 0)]   // no quest of the type
    public void ReportCountsOnlyForTheMatchingQuest(QuestType type, int param, int expected)
    {
        // Bullseye accepts parameter 7 although its quest holds 0, because its row has no
        // parameter. Shoot's row has one, so weapon 1 does not count for a quest on weapon 2.
        using var host = Host(WithShoot());
        var manager = Start(host);
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10), Quest(2, QuestType.Shoot, 30, param: 2), Quest(3, QuestType.Money, 100));
        int calls = 0;
        // The callback is expected once for a report that matches a quest and not at all for one
        // that matches none.
        manager.OnQuestProgress = () => calls++;
        var before = manager.currentQuests.Select(q => q.ToString()).ToList();

        manager.RegisterProgress(type, param, 1);

        Assert.Equal(expected, manager.currentQuests.Sum(q => q.progress));
        Assert.Equal(expected, calls);
        var stored = Enumerable.Range(0, 3).Select(i => Stored(host, i) ?? "").ToList();
        Assert.Equal(manager.currentQuests.Select(q => q.ToString()), stored);
        // A report that matches nothing must leave the stored records exactly as they were.
        if (expected == 0) Assert.Equal(before, stored);
    }

    /// <summary>
    /// Worked through: 90 + 50 = 140 is cut to 100, 10 - 40 = -30 is raised to 0, and 100 + 5 stays
    /// at 100.
    /// </summary>
    [Theory]
    [InlineData(90, 50, 100)]
    [InlineData(10, -40, 0)]
    [InlineData(100, 5, 100)] // a done quest stays done, and the board is still told
    public void ProgressIsClampedToTheDemandAndStillReported(int progress, int delta, int expected)
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10), Quest(2, QuestType.Money, 100, progress), Quest(3, QuestType.Reload, 10));
        int calls = 0;
        manager.OnQuestProgress = () => calls++;

        manager.RegisterProgress(QuestType.Money, delta);

        Assert.Equal(expected, manager.currentQuests[1].progress);
        Assert.Equal(1, calls);
        // The fields are order, type number, parameter, demand, progress and rewarded flag; Money
        // has number 4.
        Assert.Equal($"2||4||0||100||{expected}||False", Stored(host, 1));
    }

    [Fact]
    public void ReportGoesToTheFirstSlotOfTheTypeEvenWhenItWasRewarded()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        // Two quests of one type do not arise from generation. They are set by hand to show that
        // the search stops at the first match and does not skip a rewarded quest.
        SetSlots(manager, Quest(1, QuestType.Reload, 5, 5, rewarded: true), Quest(2, QuestType.Reload, 5), Quest(3, QuestType.Money, 100));

        manager.RegisterProgress(QuestType.Reload, 1);

        Assert.Equal(0, manager.currentQuests[1].progress);
    }

    [Fact]
    public void OnlyTheLastCallbackSetIsCalled()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        var heard = new List<string>();
        // The callback is a single delegate set by assignment, so a second listener replaces the
        // first.
        manager.OnQuestProgress = () => heard.Add("first");
        manager.OnQuestProgress = () => heard.Add("board");

        manager.RegisterProgress(manager.currentQuests[0].type, 1);

        Assert.Equal(["board"], heard);
    }

    [Fact]
    public void TwoFinishedQuestsArePaidTogetherWithOneSoundAndReplacedInSlotOrder()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        SetSlots(manager, Quest(4, QuestType.Bullseye, 10, 10), Quest(5, QuestType.Reload, 10, 3), Quest(6, QuestType.Money, 100, 100));
        var setting = Setting.Instance!;
        // This rise is itself reported to the Money quest, but that is already at 100 of 100, so
        // clamping leaves the set-up unchanged.
        setting.COIN.Value = 20;
        // The counter goes in just before the call under test, so only sounds started from here on
        // are counted.
        var sound = CountingOutput.Install(host);

        manager.CompleteQuests(out var replaced);

        // The indices are slot positions, not orders: slots 0 and 2 were finished, and slot 1 at 3
        // of 10 is left alone.
        Assert.Equal([0, 2], replaced);
        Assert.Equal(20 + 2 * Reward, Coins(host));
        // The live coin value and the saved record are compared separately, because the payment
        // must already be saved when the call returns.
        Assert.Equal(20 + 2 * Reward, StoredCoins(host));
        Assert.Equal(1, sound.StartsOf(COMPLETE_SOUND));
        // The later slot sees the earlier slot's new quest.
        Assert.Equal(7, manager.currentQuests[0].order);
        Assert.Equal(8, manager.currentQuests[2].order);
        Assert.Equal("5||2||0||10||3||False", manager.currentQuests[1].ToString());
        Assert.All(manager.currentQuests, q => Assert.False(q.wasRewarded));
        for (int i = 0; i < 3; i++) Assert.Equal(manager.currentQuests[i].ToString(), Stored(host, i));

        // A second call finds nothing finished, so it pays nothing and starts no second sound.
        manager.CompleteQuests(out var again);
        Assert.Empty(again);
        Assert.Equal(1, sound.StartsOf(COMPLETE_SOUND));
    }

    [Fact]
    public void BoardCompletingAgainFromInsideTheCoinRiseLeavesAConsistentState()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        // The finished Bullseye pays 150, which finishes the Money quest (demand 100) while the
        // outer call is still between payment and replacement.
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10, 10), Quest(2, QuestType.Money, 100, 0), Quest(3, QuestType.Reload, 10, 4));
        // SetSlots does not raise the counters, so the test measures their increase and not their
        // absolute sum.
        var before = Enum.GetValues<QuestType>().Sum(t => manager.occurances[t]);
        var nested = new List<List<int>>();
        int depth = 0, deepest = 0;
        var sound = CountingOutput.Install(host);
        // Stands in for a board that completes quests on every report. The outer payment of 150
        // fills the Money quest and calls this; the nested call pays Money, and that rise is
        // reported again, giving a depth of 2 or more.
        manager.OnQuestProgress = () =>
        {
            depth++;
            deepest = Math.Max(deepest, depth);
            manager.CompleteQuests(out var indices);
            // The indices are added after the nested call returns, so the innermost call is listed
            // first. The check below therefore flattens and sorts them.
            nested.Add(indices);
            depth--;
        };

        manager.CompleteQuests(out var outer);

        // The coins start at 0, and two payments of 150 make 300. Paying either quest again from
        // an inner or outer call would show here.
        Assert.Equal(2 * Reward, Coins(host));
        Assert.Equal(2 * Reward, StoredCoins(host));
        Assert.Equal(2, sound.StartsOf(COMPLETE_SOUND)); // one for each call that paid
        // Each finished quest was replaced exactly once: two new quests, orders 4 and 5.
        Assert.Equal(before + 2, Enum.GetValues<QuestType>().Sum(t => manager.occurances[t]));
        Assert.Equal([0, 1], nested.Where(l => l.Count > 0).SelectMany(l => l).Order());
        // The nested calls have already replaced both slots, so the outer call must notice this
        // and report none, instead of replacing them a second time.
        Assert.Empty(outer);
        // Which slot gets 4 and which gets 5 depends on the nesting, so the orders are sorted
        // before they are compared.
        Assert.Equal(new[] { 4, 5 }, new[] { manager.currentQuests[0].order, manager.currentQuests[1].order }.Order());
        Assert.Equal("3||2||0||10||4||False", manager.currentQuests[2].ToString());
        Assert.All(manager.currentQuests, q => Assert.False(q.wasRewarded));
        Assert.Equal(manager.currentQuests.Count, manager.currentQuests.Select(q => q.type).Distinct().Count());
        for (int i = 0; i < 3; i++) Assert.Equal(manager.currentQuests[i].ToString(), Stored(host, i));
        Assert.True(deepest >= 2, "the reward of the nested call was expected to report progress again");
    }

    [Fact]
    public void FinishedQuestStaysUnpaidWhenThereIsNoSettingToPayInto()
    {
        // The scene holds a QuestManager only, so there is no Setting whose coins could take the
        // reward.
        using var host = new Brasswork.Engine.Testing.TestHost([new DelegateSceneBuilder("Bare", _ =>
            new SceneObject("QuestManager").AddComponent<QuestManager>(q => ThreePlain().ApplyTo(q)))]);
        host.LoadScene("Bare");
        host.Step();
        var manager = QuestManager.Instance!;
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10, 10), Quest(2, QuestType.Money, 100), Quest(3, QuestType.Reload, 10));

        manager.CompleteQuests(out var replaced);

        Assert.Empty(replaced);
        Assert.True(host.Logs.Contains(LogLevel.Error, "no Setting to pay the finished quests into"));
        // The quest keeps its full progress and is not marked as rewarded, so the reward is not
        // lost and can still be paid later.
        Assert.Equal("1||1||0||10||10||False", manager.currentQuests[0].ToString());
    }

    [Fact]
    public void CoinRiseOutsideTheMenuCountsForAMoneyQuestAndInsideItDoesNot()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host, RangeScene);
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10), Quest(2, QuestType.Money, 500), Quest(3, QuestType.Reload, 10));
        var setting = Setting.Instance!;

        // In the Range scene a rise of 40 adds 40 to the Money quest, and the fall of 10 after it
        // takes nothing off.
        setting.COIN.Value += 40;
        setting.COIN.Value -= 10; // a fall never counts
        Assert.Equal(40, manager.currentQuests[1].progress);

        var menu = Start(host, MainScene);
        // The new scene brings its own manager, so the 40 it shows can only have come through the
        // stored record.
        Assert.NotSame(manager, menu);
        Assert.Equal(40, menu.currentQuests[1].progress); // read back from the store
        setting.COIN.Value += 40;
        Assert.Equal(40, menu.currentQuests[1].progress);
    }

    [Fact]
    public void DisabledManagerHearsNoCoinRises()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10), Quest(2, QuestType.Money, 500), Quest(3, QuestType.Reload, 10));
        var setting = Setting.Instance!;

        manager.Enabled = false;
        setting.COIN.Value += 40;
        Assert.Equal(0, manager.currentQuests[1].progress);

        manager.Enabled = true;
        // Only the rise made while enabled counts: the result is 40, not 80, so the one missed
        // before is not made up for.
        setting.COIN.Value += 40;
        Assert.Equal(40, manager.currentQuests[1].progress);
    }

    [Fact]
    public void StaticReportReachesTheLoadedManagerAndTheStream()
    {
        using var host = Host(ThreePlain());
        var manager = Start(host);
        SetSlots(manager, Quest(1, QuestType.Bullseye, 10), Quest(2, QuestType.Money, 500), Quest(3, QuestType.Reload, 10));
        var heard = new List<(QuestType, int, int)>();
        // The extension method is called by its full name, which spares the file a using for R3.
        // The subscription is disposed at the end of the test, as the stream is static.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(QuestManager.ProgressReported, r => heard.Add(r));

        // The arguments are type, parameter and amount, and the stream passes on the same three
        // values in that order.
        QuestManager.Report(QuestType.Reload, 0, 2);

        Assert.Equal(2, manager.currentQuests[2].progress);
        Assert.Equal([(QuestType.Reload, 0, 2)], heard);
    }

    [Fact]
    public void ProgressCodeDoesNotReferToQuests()
    {
        // The dependency runs one way, from quests to progress. The folder name is lower case,
        // which matters on a case-sensitive file system.
        var folder = Path.Combine(RepositoryRoot(), "src", "Brasswork.Game", "progress");
        Assert.True(Directory.Exists(folder), folder);
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // This is a plain search of the text, so the word "Quests" in a comment or a string
            // fails the test too.
            Assert.False(text.Contains("Quests", StringComparison.Ordinal) || text.Contains("QuestManager", StringComparison.Ordinal),
                $"{Path.GetFileName(file)} refers to the quests");
        }
    }

    /// <summary>
    /// The compiler fills in this file's path at build time. Three steps up from its folder lead
    /// through the test project and "tests" to the root, so the sources must still lie where they
    /// were built.
    /// </summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
