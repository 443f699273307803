/*
 * Checks MusicManager, which keeps a "music" preference and applies it to the master volume and
 * two indicator objects. setMusic stores the value at once, while volume and indicators follow on
 * the next frame, so the tests step the host before reading them. The host is configured with the
 * game's content, and the last test also plays a real click sound.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.UI.Toolkit;

public sealed class MusicManagerTests : IDisposable
{
    private readonly TestHost _host = new(configure: GameBoot.RegisterContent);
    private readonly SceneObject _on, _off;

    public MusicManagerTests()
    {
        _on = new SceneObject("music_on");
        _off = new SceneObject("music_off");
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private MusicManager Create() => new SceneObject("music").AddComponent<MusicManager>(m =>
    {
        m.music_on = _on;
        m.music_off = _off;
    });

    private float Master => _host.Engine.Get<AudioSystem>().MasterVolume;

    [Fact]
    public void A_missing_key_is_stored_as_on_and_a_stored_one_is_kept()
    {
        Create();
        Assert.Equal(1, _host.Prefs.GetInt("music", -1));

        // A second manager is created over a stored 0, which must not be overwritten by the
        // default of 1.
        _host.Prefs.SetInt("music", 0);
        Create();
        Assert.Equal(0, _host.Prefs.GetInt("music", -1));
    }

    /// <summary>
    /// Only 0 and 1 have an effect. After 1, a value of 2 leaves volume 1 and the on indicator
    /// showing, and after 0, both 2 and -1 leave the music off.
    /// </summary>
    [Theory]
    // stored first, then stored -> master volume, on shown, off shown
    [InlineData(1, 1, 1f, true, false)]
    [InlineData(1, 0, 0f, false, true)]
    [InlineData(0, 1, 1f, true, false)]
    [InlineData(0, 2, 0f, false, true)]
    [InlineData(1, 2, 1f, true, false)]
    [InlineData(0, -1, 0f, false, true)]
    public void The_stored_switch_sets_the_master_volume_and_the_indicators_and_other_values_change_nothing(
        int first, int then, float volume, bool onShown, bool offShown)
    {
        var music = Create();
        music.setMusic(first);
        // Lets the first value take effect, so an unrecognised second one has a known result to
        // leave unchanged.
        _host.Step();
        music.setMusic(then);
        _host.Step();

        Assert.Equal(volume, Master);
        Assert.Equal(onShown, _on.ActiveSelf);
        Assert.Equal(offShown, _off.ActiveSelf);
    }

    [Fact]
    public void A_change_takes_effect_on_the_next_frame()
    {
        var music = Create();
        _host.Step();

        music.setMusic(0);
        // The preference already reads 0 while the volume is still 1, because no frame has run
        // since the call.
        Assert.Equal(1f, Master);
        Assert.Equal(0, _host.Prefs.GetInt("music"));

        _host.Step();
        Assert.Equal(0f, Master);
    }

    [Fact]
    public void Music_off_silences_sounds_that_the_sound_switch_leaves_on()
    {
        Create().setMusic(0);
        VSound.Click();
        _host.Step();

        var click = VSound.clips.Single().source;
        var output = _host.Engine.Get<AudioSystem>().Headless!;
        var voice = output.Get(click.VoiceHandle)!;
        Assert.True(VPreferences.soundEnabled.Value);
        // The source is not muted and its voice keeps full volume, so the silence comes from the
        // master volume alone.
        Assert.False(click.Mute);
        Assert.Equal(1f, voice.Volume);
        Assert.Equal(0f, output.Heard(voice));
    }
}
