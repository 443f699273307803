/*
 * Writes objects with NrbfWriter, reads them back with NrbfReader and compares the two graphs.
 * Values alone are not enough: shared references, cycles, nulls and list counts must survive as
 * well. Since both halves are under test here, an error they share could pass unnoticed; the
 * separate reader and writer tests check each against an independent format implementation.
 */
using Brasswork.Game.Progress;

namespace Brasswork.Game.Tests.Progress.Nrbf;

public class NrbfRoundTripTests
{
    private static T RoundTrip<T>(T value) where T : class => NrbfReader.Read<T>(NrbfWriter.Write(value));

    [Fact]
    public void ProgressLikeRecordComesBackEqualWithSharedReferences()
    {
        var shared = new Save.Lock("0camo1", true);
        // The same lock is placed at both ends of the list and in favourite, to show that identity
        // is kept. The value of cached must be lost, because its field is marked NonSerialized: 99
        // goes in and 0 comes back.
        var save = new Save
        {
            coin = -42, accuracy = float.NegativeInfinity, tutorialDone = true, name = "Игрок 玩家",
            camo = [0, 4, 0, 6, 1, 2, 3, 5], notes = ["", null, "same"], locks = [shared, new("range2", false), shared],
            scores = [int.MinValue, int.MaxValue], favourite = shared, missing = null, grade = Grade.Silver, cached = 99,
        };

        var back = RoundTrip(save);

        Assert.Equal((-42, float.NegativeInfinity, true, "Игрок 玩家"), (back.coin, back.accuracy, back.tutorialDone, back.name));
        Assert.Equal(save.camo, back.camo);
        Assert.Equal(save.notes, back.notes);
        Assert.Equal(save.scores, back.scores);
        Assert.Equal(Grade.Silver, back.grade);
        Assert.Null(back.missing);
        Assert.Equal(0, back.cached);
        Assert.Equal([("0camo1", true), ("range2", false), ("0camo1", true)], back.locks.Select(l => (l.id, l.isLock)));
        Assert.Same(back.locks[0], back.locks[2]);
        Assert.Same(back.locks[0], back.favourite);
        Assert.NotSame(back.locks[0], back.locks[1]);
    }

    [Fact]
    public void EveryPrimitiveNestedListsEnumArraysAndCyclesSurvive()
    {
        // Uses extreme values to expose a wrong width or sign. (Grade)100 has no named constant,
        // so enum values must travel as plain numbers.
        var wide = new Wide
        {
            b = byte.MaxValue, sb = sbyte.MinValue, s = short.MinValue, us = ushort.MaxValue, ui = uint.MaxValue,
            l = long.MinValue, ul = ulong.MaxValue, d = double.Epsilon, c = 'ж',
            grades = [Grade.Gold, Grade.Bronze, (Grade)100],
            nested = [[1, 2], [], null!, [3]],
        };
        // The object now contains itself, so the reader can restore it only by having the instance
        // available before its members are complete.
        wide.self = wide;

        var back = RoundTrip(wide);

        Assert.Equal((byte.MaxValue, sbyte.MinValue, short.MinValue, ushort.MaxValue, uint.MaxValue), (back.b, back.sb, back.s, back.us, back.ui));
        Assert.Equal((long.MinValue, ulong.MaxValue, double.Epsilon, 'ж'), (back.l, back.ul, back.d, back.c));
        Assert.Equal([Grade.Gold, Grade.Bronze, (Grade)100], back.grades);
        Assert.Equal(4, back.nested.Count);
        Assert.Equal([1, 2], back.nested[0]);
        Assert.Empty(back.nested[1]);
        Assert.Null(back.nested[2]);
        Assert.Equal([3], back.nested[3]);
        Assert.Same(back, back.self);
    }

    /// <summary>
    /// The sizes straddle the point where a run no longer fits a one-byte count: 255 fits, 256
    /// needs the record with a four-byte count.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1000)]
    public void RunsOfNullsKeepEveryElementInPlace(int run)
    {
        // Runs are compressed into one record; the values around them must not shift.
        var texts = new string?[run + 2];
        texts[0] = "first";
        texts[^1] = "last";
        // Here the run starts at index 0, whereas in texts it lies between two values. A run of
        // 255 gives 256 slots with the lock at index 255.
        var locks = new Save.Lock?[run + 1];
        locks[^1] = new("x", true);

        var back = RoundTrip(new Wide { texts = texts, locks = locks });

        Assert.Equal(texts, back.texts);
        Assert.Equal(run + 1, back.locks.Length);
        Assert.All(back.locks[..^1], Assert.Null);
        Assert.Equal("x", back.locks[^1]!.id);
    }

    [Fact]
    public void ListReadsBackItsCountNotItsCapacity()
    {
        // Spare capacity is 14 slots in camo and 8 in locks; none of it may come back as zeros or
        // nulls.
        var save = new Save { camo = new List<int>(16) { 5, 6 }, locks = new List<Save.Lock>(9) { new("a", true) } };

        var back = RoundTrip(save);

        Assert.Equal([5, 6], back.camo);
        Assert.Single(back.locks);
    }

    [Fact]
    public void RenamedAndDerivedClassesRoundTrip()
    {
        Assert.Equal(8, RoundTrip(new Named { v = 8 }).v);
        var derived = RoundTrip(new Derived { baseValue = 3, ownValue = 4 });
        Assert.Equal((3, 4), (derived.baseValue, derived.ownValue));
    }

    [Fact]
    public void ListAndArrayRootsRoundTrip()
    {
        Assert.Equal(["a"], RoundTrip(new List<Save.Lock> { new("a", true) }).Select(l => l.id));
        Assert.Equal([1, 2, 3], RoundTrip(new[] { 1, 2, 3 }));
    }
}
