using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;

namespace Brasswork.Desktop.Tests;

public class TextAndFolderTests
{
    [Fact]
    public void Code_points_cover_the_basic_sets_and_every_character_shown()
    {
        var points = FontLibrary.CollectCodepoints(["射击场 Тир", "射撃場 — 射击场", "emoji 🎯", null!, ""]);

        Assert.Equal(points.Distinct().Order(), points); // sorted, no duplicates
        foreach (var c in "Az09ÀÿЁёЖж—…«»。、")
            Assert.Contains((int)c, points);
        foreach (var c in "射击场撃")
            Assert.Contains((int)c, points);
        Assert.Contains(0x1F3AF, points); // a character outside the basic plane counts once, whole
        Assert.DoesNotContain(0xD83C, points);
        Assert.DoesNotContain('\n', points.Select(p => (char)p));
    }

    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/brasswork")]
    [InlineData("", "/home/u", "/home/u/.local/share/brasswork")]
    [InlineData(null, "/home/u", "/home/u/.local/share/brasswork")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/brasswork")] // a relative XDG path is ignored
    public void Default_data_folder_follows_the_desktop_conventions(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Default(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_not_thrown()
    {
        using var temp = new Support.TempFolder();
        var file = temp["a-file"];
        File.WriteAllText(file, "x");

        Assert.Null(DataFolder.Prepare(Path.Combine(file, "below"), out var error));
        Assert.Contains("Cannot use data folder", error);
        Assert.Equal(Path.Combine(temp.Path, "ok"), DataFolder.Prepare(temp["ok"], out _));
        Assert.True(Directory.Exists(temp["ok"]));
    }
}
