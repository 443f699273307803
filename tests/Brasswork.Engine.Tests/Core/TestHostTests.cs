/*
 * Checks when preferences reach the disk and that they survive a restart, using a host that
 * supplies the engine, the store and a data folder.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;

namespace Brasswork.Engine.Tests.Core;

public sealed class TestHostTests
{
    [Fact]
    public void Store_values_survive_a_restart_and_pause_writes_at_once()
    {
        using var host = new TestHost();
        host.Prefs.SetInt("coins", 120);
        host.Prefs.SetString("lang", "zh");
        host.Engine.SetPaused(true);
        Assert.Contains("coins = 120", File.ReadAllText(Path.Combine(host.DataFolder, PrefsStore.DefaultFileName)));
        // Set after the pause has written the file, and the test steps no frame before restarting,
        // so the restart itself must not lose it.
        host.Prefs.SetFloat("volume", 0.25f);
        host.Restart();
        Assert.Equal(120, PrefsStore.Current.GetInt("coins"));
        Assert.Equal("zh", PrefsStore.Current.GetString("lang"));
        Assert.Equal(0.25f, PrefsStore.Current.GetFloat("volume"));
    }

    [Fact]
    public void Debounced_write_happens_about_a_second_after_the_last_change()
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataFolder, PrefsStore.DefaultFileName);
        host.Prefs.SetInt("Sound", 0);
        host.Advance(0.5);
        // Half a second in, a missing file and a file without the key are both accepted.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("Sound"));
        // 0.5 + 0.6 = 1.1 s since the change, just past the delay.
        host.Advance(0.6);
        // The loop's own tick starts the write; it ends on a background thread shortly after.
        for (int i = 0; i < 500 && !(File.Exists(file) && File.ReadAllText(file).Contains("Sound = 0")); i++)
        {
            // The wait is bounded: 500 sleeps of 5 ms, about 2.5 s, after which the assertion
            // below decides.
            Thread.Sleep(5);
            host.Step();
        }
        Assert.Contains("Sound = 0", File.ReadAllText(file));
    }
}
