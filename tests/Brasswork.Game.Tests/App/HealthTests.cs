/*
 * Checks on which channels the health notice appears and how long it holds back the loading scene.
 * NoticeScene attaches a fake host with the given channel, then loads the notice scene. The tests
 * step the frames themselves and read the active scene and the stored language.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;

namespace Brasswork.Game.Tests.App;

public class HealthTests
{
    private static TestHost NoticeScene(string channel)
    {
        var host = new TestHost([
            new DelegateSceneBuilder("0_Loading", _ => new SceneObject("Loading")),
            new DelegateSceneBuilder("Notice", _ =>
            {
                // Test mode is off, so the channel comes from the attached fake host.
                new SceneObject("Constant").AddComponent<Constant>(c => c.isTest = false);
                var o = new SceneObject("Health");
                var notice = new SceneObject("Notice", o);
                // Starts hidden, so a test that finds it active knows that Health showed it.
                notice.SetActive(false);
                o.AddComponent<Health>(h => h.health = notice);
            }),
        ]);
        HostBridge.Attach(host.Engine, new FakeHostApplication { Channel = channel });
        host.LoadScene("Notice");
        return host;
    }

    [Theory]
    [InlineData("overseas", "en")]
    [InlineData("none", "zh")]
    [InlineData("hwedu", "zh")]
    public void Channels_without_the_notice_go_to_the_loading_scene_at_once(string channel, string lang)
    {
        using var host = NoticeScene(channel);
        host.Step();
        Assert.Equal("0_Loading", host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(lang, host.Prefs.GetString("lang"));
    }

    [Fact]
    public void Other_channels_show_the_notice_for_three_seconds()
    {
        using var host = NoticeScene("oppo");
        host.Step();
        Assert.True(host.Find("Notice")!.ActiveSelf);
        Assert.Equal("zh", host.Prefs.GetString("lang"));
        // 2.9 seconds must still show the notice and 3.1 must not, which brackets the limit
        // without relying on an exact frame.
        host.Advance(2.9);
        Assert.Equal("Notice", host.Engine.Scenes.ActiveScene.Name);
        host.Advance(0.2);
        Assert.Equal("0_Loading", host.Engine.Scenes.ActiveScene.Name);
    }
}
