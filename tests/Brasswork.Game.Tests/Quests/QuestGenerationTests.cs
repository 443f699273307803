/*
 * Checks how QuestManager chooses the type, order, demand and parameter of a new quest. Some tests
 * look at the slots filled when the scene starts, others finish quests and let CompleteQuests
 * replace them, and the statistical ones call NewQuest directly many times. Tunings are cut down
 * to one or a few rows so that the possible outcomes can be worked out by hand, and the random
 * source is seeded, so a run repeats exactly.
 */
using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using static Brasswork.Game.Quests.QuestManager;
using static Brasswork.Game.Tests.Quests.QuestTestKit;

namespace Brasswork.Game.Tests.Quests;

/// <summary>Which quests are made: orders, forbidden types, ceilings and the camouflage rule.</summary>
public class QuestGenerationTests
{
    /// <summary>
    /// The seeds only vary the random picks; the properties checked must hold whichever types are
    /// drawn.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void FirstStartMakesNumberedQuestsOfDifferentTypesAndStoresEverything(int seed)
    {
        using var host = Host(QuestTuning.CreateDefault(), seed);
        var manager = Start(host);

        Assert.Equal([1, 2, 3], manager.currentQuests.Select(q => q.order));
        Assert.Equal(3, manager.currentQuests.Select(q => q.type).Distinct().Count());
        Assert.DoesNotContain(manager.currentQuests, q => q.type == QuestType.None);
        for (int i = 0; i < 3; i++) Assert.Equal(manager.currentQuests[i].ToString(), Stored(host, i));
        // Every type gets a counter key, None and the types not drawn included, so a missing key
        // cannot be mistaken for a count of zero.
        foreach (var t in Enum.GetValues<QuestType>())
            Assert.True(host.Prefs.HasKey(OCCURANCE_KEY + (int)t), $"no counter for {t}");
        // Each generated quest raises one counter by one, so three new quests add up to 3.
        Assert.Equal(3, Enum.GetValues<QuestType>().Sum(t => host.Prefs.GetInt(OCCURANCE_KEY + (int)t)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void TypeWithOrderMinFourIsNotAmongTheFirstThree(int seed)
    {
        // Bullseye runs out after one quest, so the replacement has only the late type left.
        var tuning = Tuning(3, Row(QuestType.Bullseye, min: 10, step: 5, max: 10), Row(QuestType.Reload, orderMin: 4), Row(QuestType.Money));
        // Bullseye's first demand is 10 and its second would be 10 + 5 = 15, above its ceiling of
        // 10, so it cannot come back.
        using var host = Host(tuning, seed);
        var manager = Start(host);

        // With the late type out, the third slot has nothing left to take.
        Assert.DoesNotContain(manager.currentQuests, q => q.type == QuestType.Reload);
        // A slot with no candidate is still filled, with a quest of type None, so the list keeps
        // its length.
        Assert.Single(manager.currentQuests, q => q.type == QuestType.None);

        // The fourth quest may be of it, and here must: the other two are still open.
        manager.currentQuests.First(q => q.type == QuestType.Bullseye).progress = 10;
        // Only Bullseye is finished here. Its replacement gets order 4, which meets Reload's
        // minimum order, and the empty slot has counted in the numbering.
        manager.CompleteQuests(out _);
        Assert.Contains(manager.currentQuests, q => q.type == QuestType.Reload && q.order == 4);
    }

    [Fact]
    public void DemandGrowsByTheStepUntilTheCeilingAndThenTheSlotStaysEmptyForGood()
    {
        // The demand is the minimum plus one step for each earlier quest of the type: 10, 15, 20.
        // The fourth would be 25, above the ceiling of 20, so the slot gets None.
        using var host = Host(Tuning(1, Row(QuestType.Bullseye, min: 10, step: 5, max: 20)));
        var manager = Start(host);
        var demands = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            var q = manager.currentQuests[0];
            Assert.Equal(QuestType.Bullseye, q.type);
            demands.Add(q.requirement);
            manager.RegisterProgress(QuestType.Bullseye, q.requirement);
            manager.CompleteQuests(out var replaced);
            Assert.Equal([0], replaced);
        }
        Assert.Equal([10, 15, 20], demands);
        Assert.Equal(QuestType.None, manager.currentQuests[0].type);
        Assert.Equal(3 * Reward, Coins(host));

        // An empty slot is never paid or replaced, also after a restart.
        manager.CompleteQuests(out var none);
        // An empty slot has progress 0 and demand 0, so a bare comparison of the two would call it
        // finished; the type has to be considered as well.
        Assert.Empty(none);
        host.Restart();
        manager = Start(host);
        Assert.Equal(QuestType.None, manager.currentQuests[0].type);
        manager.CompleteQuests(out none);
        Assert.Empty(none);
        Assert.Equal(3 * Reward, Coins(host));
        Assert.Equal(0, manager.currentQuests[0].requirement);
    }

    /// <summary>
    /// Each row holds the ids to lock, the expected quest type and the expected camouflage number.
    /// An id is the weapon number, "camo" and the camouflage number, so "0camo4" is camouflage 4 of
    /// weapon 0.
    /// </summary>
    public static TheoryData<string[], QuestType, int> CamouflageLocks => new()
    {
        { [], QuestType.None, 0 },
        { ["0camo0"], QuestType.None, 0 },          // camouflage 0 never counts
        { ["3camo4", "camo4"], QuestType.None, 0 }, // only weapon 0's entries stand for all weapons
        { ["0camo4"], QuestType.BuySkin, 4 },
        { ["0camo0", "0camo2"], QuestType.BuySkin, 2 },
    };

    [Theory]
    [MemberData(nameof(CamouflageLocks))]
    public void BuySkinIsMadeOnlyForALockedCamouflageOfWeaponZero(string[] locked, QuestType expected, int camo)
    {
        // The ceiling of 3 leaves room for a further BuySkin even if Start has already counted
        // one, so a result of None can only come from the locks.
        using var host = Host(Tuning(1, Row(QuestType.BuySkin, min: 1, step: 1, max: 3, hasParam: true)));
        var manager = Start(host);
        var setting = Setting.Instance!;
        // After this call no camouflage of weapon 0 above 0 counts as locked, as the row with no
        // ids shows. The loop then locks exactly the listed ones.
        setting.OnLockAllItem();
        foreach (var id in locked)
        {
            var entry = setting.ds.itemLockList.FirstOrDefault(e => e.nameObjId == id);
            // Ids with no entry in the list yet are added, so a row may name a camouflage the list
            // does not start with.
            if (entry == null) setting.ds.itemLockList.Add(entry = new DataSave.ItemLock(id, true));
            entry.isLock = true;
        }
        manager.currentQuests[0].wasRewarded = true; // the slot is being replaced

        var quest = manager.NewQuest();

        Assert.Equal(expected, quest.type);
        Assert.Equal(camo, quest.typeParam);
    }

    [Fact]
    public void BuySkinParameterIsOneOfTheLockedCamouflages()
    {
        // With a step of 0 the demand stays at 1 and never passes the ceiling, so the type cannot
        // run out during the 60 draws.
        using var host = Host(Tuning(1, Row(QuestType.BuySkin, min: 1, step: 0, max: 1, hasParam: true)), seed: 7);
        var manager = Start(host);
        var setting = Setting.Instance!;
        setting.OnLockAllItem();
        foreach (var id in new[] { "0camo1", "0camo2" }) setting.ds.itemLockList.First(e => e.nameObjId == id).isLock = true;
        setting.ds.itemLockList.Add(new DataSave.ItemLock("0camo5", true));

        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Marking the slot as rewarded frees its type. With a single slot and a single row, an
            // unrewarded BuySkin there would leave no candidate.
            manager.currentQuests[0].wasRewarded = true;
            seen.Add(manager.NewQuest().typeParam);
        }
        // The numbers need not be consecutive: 5 is drawn although 3 and 4 are not locked, so the
        // draw is from the list of locked ones and not from a range.
        Assert.Equal([1, 2, 5], seen.Order());
    }

    [Fact]
    public void PickIsUniformAmongTheCandidates()
    {
        // One slot, three types that never run out: each should come up about a third of the time.
        var tuning = Tuning(1, Row(QuestType.Bullseye, step: 0), Row(QuestType.Reload, step: 0), Row(QuestType.Money, step: 0));
        using var host = Host(tuning, seed: 11);
        var manager = Start(host);
        var counts = new Dictionary<QuestType, int>();
        // Each type is expected 1000 times with a standard deviation of about 26, so the band of
        // 850 to 1150 is nearly six deviations wide on each side.
        for (int i = 0; i < 3000; i++)
        {
            manager.currentQuests[0].wasRewarded = true;
            var t = manager.NewQuest().type;
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        Assert.Equal(3, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void ParameterIsDrawnFromTheWholeRange()
    {
        // Both ends of the parameter range are inclusive: 2 to 4 must yield 4 as well, which an
        // exclusive upper bound would lose.
        using var host = Host(Tuning(1, Row(QuestType.Shoot, step: 0, hasParam: true, paramMin: 2, paramMax: 4)), seed: 3);
        var manager = Start(host);
        var seen = new HashSet<int>();
        for (int i = 0; i < 100; i++)
        {
            manager.currentQuests[0].wasRewarded = true;
            seen.Add(manager.NewQuest().typeParam);
        }
        Assert.Equal([2, 3, 4], seen.Order());
    }

    [Fact]
    public void ShippedTuningIsFiniteForEveryType()
    {
        var tuning = QuestTuning.CreateDefault();
        Assert.Equal(3, tuning.maxQuests);
        // Comparing the sorted lists demands exactly one row for each type except None; a missing
        // or a doubled row fails.
        Assert.Equal(Enum.GetValues<QuestType>().Where(t => t != QuestType.None).Order(), tuning.typeSettings.Select(r => r.type).Order());
        Assert.All(tuning.typeSettings, r =>
        {
            // A positive step makes the demand pass the ceiling in the end. A step of 0 would
            // repeat the same demand for ever.
            Assert.True(r.requirementStep > 0, $"{r.type} never runs out");
            // A minimum of at least 1 keeps a new quest from being finished at once, and a minimum
            // within the ceiling lets each type be made at least once.
            Assert.InRange(r.requirementMin, 1, r.requirementMax);
        });
    }
}
