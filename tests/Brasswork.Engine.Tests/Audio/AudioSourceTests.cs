/*
 * Checks audio sources against a headless output, which keeps its voices in memory where the tests
 * can inspect them. A test creates an engine, builds a source on a new object, plays it and steps
 * time, then compares the source's own state with the voice found by its handle. Time moves only
 * through engine steps, and silent clips of known length make the end points exact. Volume and
 * pause of the listener are static and act on all voices.
 */
using Brasswork.Engine.Tests.Animation;

namespace Brasswork.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static Engine NewEngine() => new(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw, MaxDeltaTime = 1.0 });

    /// <summary>
    /// Automatic play is turned off so that a test decides when the voice starts and can count the
    /// output calls from there. Needs a live engine.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1f) =>
        new SceneObject(clip.Name).AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.Pitch = pitch;
            s.PlayOnAwake = false;
        });

    private static HeadlessAudioOutput Output(Engine engine) => engine.Get<AudioSystem>().Headless!;

    /// <summary>
    /// Time advances by step times pitch: two steps of 0.25 at pitch 2 read 1 second. The clip is 4
    /// seconds long, so no row reaches its end.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Play_pause_unpause_and_stop_move_time_by_the_pitch(float pitch)
    {
        using var engine = NewEngine();
        var clip = AudioClip.CreateSilent("fon", 4.0);
        var source = Source(clip, pitch: pitch);
        var output = Output(engine);

        source.Play();
        engine.Run(0.25, 2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f * pitch, source.Time, 4);
        Assert.Equal(pitch, output.Get(source.VoiceHandle)!.Pitch);

        source.Pause();
        engine.Run(0.25, 2);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // A paused source keeps its voice in the output, so the handle stays valid and resuming
        // goes on from the same time. Stopping removes the voice and sets the time to 0.
        Assert.True(output.Get(source.VoiceHandle)!.Paused);
        Assert.Equal(0.5f * pitch, source.Time, 4);

        source.UnPause();
        engine.Step(0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f * pitch, source.Time, 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(output.Voices);
    }

    /// <summary>
    /// Four steps of 0.25 reach the end of the one-second clip exactly, which already counts as
    /// finished. With looping, the fifth step passes the wrap and leaves 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 4, false, 0f)]
    [InlineData(true, 5, true, 0.25f)]
    public void A_clip_ends_at_its_length_unless_it_loops(bool loop, int frames, bool playingAfter, float timeAfter)
    {
        using var engine = NewEngine();
        var source = Source(AudioClip.CreateSilent("click", 1.0), loop);
        var output = Output(engine);
        source.Play();
        // Taken after the start, so only calls made while running are compared. A clip that ends
        // adds one call.
        int calls = output.CallCount;

        engine.Run(0.25, frames);

        Assert.Equal(playingAfter, source.IsPlaying);
        Assert.Equal(timeAfter, source.Time, 4);
        Assert.Equal(playingAfter ? 1 : 0, output.Voices.Count);
        // Looping is the device's business: nothing is sent per frame or at the wrap.
        Assert.Equal(calls + (playingAfter ? 0 : 1), output.CallCount);
    }

    /// <summary>
    /// A time scale of 0 stops game time, yet two steps of 0.25 still move the sound by 0.5
    /// seconds.
    /// </summary>
    [Fact]
    public void Sound_runs_on_while_game_time_stands_still()
    {
        using var engine = NewEngine();
        var source = Source(AudioClip.CreateSilent("fon", 2.0));
        engine.Time.TimeScale = 0f;

        source.Play();
        engine.Run(0.25, 2);

        Assert.Equal(0.5f, source.Time, 4);
    }

    /// <summary>
    /// The voice carries the source's volume, or 0 when muted, and the master volume is applied on
    /// top: 0.5 times 0.5 is heard as 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false, 1f, 0.8f, 0.8f)]
    [InlineData(0.8f, true, 1f, 0f, 0f)]
    [InlineData(0.5f, false, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, false, 0f, 1f, 0f)]
    public void Volume_mute_and_master_volume_reach_the_output(float volume, bool mute, float master, float voiceVolume, float heard)
    {
        using var engine = NewEngine();
        var source = Source(AudioClip.CreateSilent("shot", 2.0));
        var output = Output(engine);
        source.Play();

        source.Volume = volume;
        source.Mute = mute;
        AudioListener.Volume = master;

        var voice = output.Get(source.VoiceHandle)!;
        Assert.Equal(voiceVolume, voice.Volume, 4);
        Assert.Equal(master, output.MasterVolume);
        Assert.Equal(heard, output.Heard(voice), 4);

        // A later play starts with the same settings.
        source.Play();
        // The handle is read again because it has to name the voice of the latest play.
        Assert.Equal(heard, output.Heard(output.Get(source.VoiceHandle)!), 4);
    }

    /// <summary>
    /// One-shots run beside the source's own clip: they make the source count as playing but don't
    /// move its time. The first ends after 0.5 seconds while the second, started 0.25 later,
    /// remains.
    /// </summary>
    [Fact]
    public void One_shots_overlap_end_on_their_own_and_stop_with_the_source()
    {
        using var engine = NewEngine();
        var shot = AudioClip.CreateSilent("shot", 0.5);
        var source = Source(AudioClip.CreateSilent("fon", 10.0), loop: true);
        var output = Output(engine);

        source.PlayOneShot(shot, 0.5f);
        engine.Step(0.25);
        source.PlayOneShot(shot);
        Assert.True(source.IsPlaying);
        // Sorting by handle puts the voices in the order they were started, which relies on
        // handles increasing.
        Assert.Equal([0.5f, 1f], output.VoicesOf(shot).OrderBy(v => v.Handle).Select(v => v.Volume));
        engine.Step(0.25);
        Assert.Single(output.VoicesOf(shot));
        Assert.Equal(0f, source.Time);

        source.Play();
        source.PlayOneShot(shot);
        // At this point the looping clip and two one-shots are alive, and a single stop has to
        // clear them all.
        source.Stop();
        Assert.Empty(output.Voices);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The listener's pause and a source's pause are separate. Lifting the first lets "a" run
    /// again, but "b" stays held because it was paused by itself.
    /// </summary>
    [Fact]
    public void The_listener_pause_holds_every_voice_and_keeps_each_own_pause()
    {
        using var engine = NewEngine();
        var a = Source(AudioClip.CreateSilent("a", 5.0));
        var b = Source(AudioClip.CreateSilent("b", 5.0));
        var output = Output(engine);
        a.Play();
        b.Play();
        b.Pause();

        AudioListener.Pause = true;
        engine.Run(0.25, 2);
        Assert.True(output.Get(a.VoiceHandle)!.Paused);
        Assert.Equal(0f, a.Time);

        AudioListener.Pause = false;
        engine.Step(0.25);
        Assert.False(output.Get(a.VoiceHandle)!.Paused);
        Assert.True(output.Get(b.VoiceHandle)!.Paused);
        Assert.Equal(0.25f, a.Time, 4);
        Assert.Equal(0f, b.Time);
    }

    [Fact]
    public void A_source_plays_only_while_enabled_and_play_on_awake_starts_it()
    {
        using var engine = NewEngine();
        using var log = new LogCapture();
        var clip = AudioClip.CreateSilent("fon", 5.0);
        var holder = new SceneObject("holder");
        // Automatic play is left at its default here, and the source is already playing when this
        // call returns, without a step.
        var source = holder.AddComponent<AudioSource>(s => s.Clip = clip);
        var output = Output(engine);
        Assert.True(source.IsPlaying);

        holder.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(output.Voices);
        // Playing on an inactive object starts nothing and logs a warning instead of throwing.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, log.Count(LogLevel.Warning, "the source is disabled"));

        holder.SetActive(true);
        Assert.True(source.IsPlaying);
        SceneObject.Destroy(holder);
        // The voice is checked only after a step, so the test doesn't require it to vanish within
        // the destroy call.
        engine.Step(0.1);
        Assert.Empty(output.Voices);
    }

    /// <summary>
    /// The old voice is removed at once, without a step, and the new clip doesn't start by itself.
    /// </summary>
    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        using var engine = NewEngine();
        var source = Source(AudioClip.CreateSilent("a", 5.0));
        source.Play();

        source.Clip = AudioClip.CreateSilent("b", 5.0);

        Assert.False(source.IsPlaying);
        Assert.Empty(Output(engine).Voices);
    }
}
