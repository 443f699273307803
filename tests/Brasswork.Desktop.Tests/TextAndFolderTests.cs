/*
 * Checks that the code points collected for a font are sorted, unique and cover both a basic set
 * and the given texts.
 */
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;

namespace Brasswork.Desktop.Tests;

public class TextAndFolderTests
{
    [Fact]
    public void Code_points_cover_the_basic_sets_and_every_character_shown()
    {
        // The null and empty entries must be tolerated.
        var points = FontLibrary.CollectCodepoints(["射击场 Тир", "射撃場 — 射击场", "emoji 🎯", null!, ""]);

        Assert.Equal(points.Distinct().Order(), points); // sorted, no duplicates
        foreach (var c in "Az09ÀÿЁёЖж—…«»。、")
            Assert.Contains((int)c, points);
        foreach (var c in "射击场撃")
            Assert.Contains((int)c, points);
        Assert.Contains(0x1F3AF, points); // a character outside the basic plane counts once, whole
        // 0xD83C is the first UTF-16 half of U+1F3AF.
        Assert.DoesNotContain(0xD83C, points);
        Assert.DoesNotContain('\n', points.Select(p => (char)p));
    }
}
