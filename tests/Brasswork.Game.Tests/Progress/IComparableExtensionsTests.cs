/*
 * Checks InBetween against the range 0 to 8 under each border mode and with strings and floats,
 * then In against argument lists and List instances.
 */
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using static Brasswork.Game.Progress.IComparableExtensions.CompareMode;

namespace Brasswork.Game.Tests.Progress;

public class IComparableExtensionsTests
{
    /// <summary>
    /// The two ends decide the result: 8 is inside with IncludeRightBorder or IncludeBorders, 0
    /// with IncludeLeftBorder or IncludeBorders, while 9 and -1 stay outside even when both borders
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0, ExcludeBorders, false)]
    [InlineData(8, ExcludeBorders, false)]
    [InlineData(1, ExcludeBorders, true)]
    [InlineData(7, ExcludeBorders, true)]
    [InlineData(8, IncludeRightBorder, true)]
    [InlineData(0, IncludeRightBorder, false)]
    [InlineData(0, IncludeLeftBorder, true)]
    [InlineData(8, IncludeLeftBorder, false)]
    [InlineData(0, IncludeBorders, true)]
    [InlineData(8, IncludeBorders, true)]
    [InlineData(9, IncludeBorders, false)]
    [InlineData(-1, IncludeBorders, false)]
    public void InBetweenHonoursEachBorderFlag(int x, IComparableExtensions.CompareMode mode, bool expected)
    {
        Assert.Equal(expected, x.InBetween(0, 8, mode));
    }

    [Fact]
    public void InBetweenUsesTheNaturalOrderOfTheKind()
    {
        Assert.True("b".InBetween("a", "c", ExcludeBorders));
        Assert.False(0.5f.InBetween(0.5f, 1f, ExcludeBorders));
    }

    [Fact]
    public void InFindsAnEqualElement()
    {
        Assert.True(3.In(1, 2, 3));
        Assert.False(4.In(1, 2, 3));
        // Having no candidates means not found, rather than an error.
        Assert.False(4.In());
        Assert.False(4.In(new List<int>()));
        Assert.True("x".In(new List<string> { "a", "x" }));
        Assert.True(QuestManager.QuestType.Money.In(QuestManager.QuestType.Shoot, QuestManager.QuestType.Money));
    }
}
