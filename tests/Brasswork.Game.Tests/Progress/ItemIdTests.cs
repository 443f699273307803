/*
 * Checks that item identifiers survive parsing and rebuilding without a change of text. One table
 * feeds TryParse and then the builder that suits each category, a second list holds text that must
 * be refused, and the last test runs TryParse over the identifiers of a newly started record.
 */
using Brasswork.Game.Progress;
using static Brasswork.Game.Progress.ItemId;

namespace Brasswork.Game.Tests.Progress;

public class ItemIdTests
{
    /// <summary>
    /// Columns are text, category, weapon index (-1 when the text has none) and number, so 5part11
    /// reads as Part, 5, 11.
    /// </summary>
    public static TheoryData<string, Category, int, int> Identifiers => new()
    {
        { "choose0", Category.Weapon, -1, 0 },
        { "choose7", Category.Weapon, -1, 7 },
        { "range1", Category.Range, -1, 1 },
        { "range12", Category.Range, -1, 12 },
        { "0camo3", Category.Camo, 0, 3 },
        { "7camo6", Category.Camo, 7, 6 },
        { "2part5", Category.Part, 2, 5 },
        { "5part11", Category.Part, 5, 11 },
        { "camo4", Category.Camo, -1, 4 },  // the plain form a fresh record also holds
        { "part0", Category.Part, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void IdentifiersReadBackAndAreWrittenTheSame(string id, Category category, int weapon, int number)
    {
        Assert.True(TryParse(id, out var c, out var w, out var n));
        Assert.Equal((category, weapon, number), (c, w, n));

        // Parts and camos take the prefixed builder only when a weapon was read; camo4, with
        // weapon -1, falls through to Plain.
        var written = (category, weapon) switch
        {
            (Category.Weapon, _) => Weapon(number),
            (Category.Range, _) => Range(number),
            (Category.Part, >= 0) => Part(weapon, number),
            (Category.Camo, >= 0) => Camo(weapon, number),
            _ => Plain(Word(category), number),
        };
        Assert.Equal(id, written);
        // Prefixing the plain form must match the direct builder: camo3 for weapon 0 becomes
        // 0camo3.
        if (weapon >= 0) Assert.Equal(id, ForWeapon(weapon, Plain(Word(category), number)));
    }

    /// <summary>
    /// Padding is refused so that each item has one spelling: 0camo03 would otherwise be written
    /// back as 0camo3.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("camo")]         // no number
    [InlineData("0camo")]
    [InlineData("3choose1")]     // weapons and ranges are not locked per weapon
    [InlineData("1range2")]
    [InlineData("0camo03")]      // padded
    [InlineData("00camo3")]
    [InlineData("0camo-3")]
    [InlineData("0Camo3")]
    [InlineData("0skin3")]
    [InlineData("0camo3x")]
    [InlineData("0camo99999999999")]
    [InlineData("０camo3")]       // not ASCII digits
    public void OtherTextIsNoIdentifier(string id) =>
        Assert.False(TryParse(id, out _, out _, out _));

    [Fact]
    public void EveryIdentifierOfAFreshRecordReadsBack()
    {
        using var host = ProgressTestSupport.Host();
        var setting = ProgressTestSupport.Start(host);

        Assert.All(ProgressTestSupport.Ids(setting.ds), id => Assert.True(TryParse(id, out _, out _, out _), id));
    }
}
