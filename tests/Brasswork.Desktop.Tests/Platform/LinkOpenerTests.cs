/*
 * Checks which links `LinkOpener` hands to the system's opener program and how it passes them,
 * without starting a process. The opener takes its start function as a delegate, so the tests
 * supply one that records the start info and reports success.
 */
using System.Diagnostics;
using Brasswork.Desktop.Platform;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Platform;

public class LinkOpenerTests
{
    private static (LinkOpener Opener, List<ProcessStartInfo> Started) Fake()
    {
        // The delegate and the returned tuple share this list, so a start made after `Fake`
        // returns still shows up in it.
        var started = new List<ProcessStartInfo>();
        return (new LinkOpener(info => { started.Add(info); return true; }), started);
    }

    [Theory]
    [InlineData("https://tolmera.example/privacy", "https://tolmera.example/privacy")]
    // Shell syntax in a link stays inside its one argument.
    [InlineData("https://a.example/p?q=1;rm -rf ~&x=$(id)", "https://a.example/p?q=1;rm%20-rf%20~&x=$(id)")]
    public void A_web_link_goes_to_the_system_opener_as_its_only_argument_without_a_shell(string link, string argument)
    {
        var (opener, started) = Fake();
        Assert.True(opener.Open(link));
        var info = Assert.Single(started);
        Assert.Equal(LinkOpener.Program, info.FileName);
        Assert.False(info.UseShellExecute);
        // One list entry keeps `;`, `&` and `$(id)` as plain text; only the spaces are escaped, as
        // `%20`.
        Assert.Equal([argument], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("market://search?q=pub:Tolmera")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    [InlineData("")]
    public void Other_links_are_logged_and_nothing_runs(string link)
    {
        var (opener, started) = Fake();
        using var capture = CaptureLogSink.Attach();
        Assert.False(opener.Open(link));
        Assert.Empty(started);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not opened", StringComparison.Ordinal));
    }
}
