/*
 * Checks how RaylibAudioOutput turns voice calls into device calls, using a fake device in place
 * of real sound hardware. The tests drive the output through Play, Stop, Pause, SetPitch and
 * Update, then read what the fake recorded. Sounds and aliases draw their ids from one rising
 * counter, so the tests can tell them apart by lowest or highest id. A sound never runs out by
 * itself here: a test calls End and then Update, or an engine step, to see what the output does
 * about it. The last test runs the same path through the engine's AudioSystem.
 */
using Brasswork.Desktop.Audio;
using Brasswork.Engine;

namespace Brasswork.Desktop.Tests.Audio;

public class RaylibAudioOutputTests
{
    /// <summary>A device that remembers what it was told; sounds "end" when the test says so.</summary>
    private sealed class FakeBackend(bool ready = true) : ISoundBackend
    {
        public readonly Dictionary<int, short[]> Sounds = [];
        public readonly Dictionary<int, int> Aliases = []; // alias -> sound
        /// <summary>
        /// An id is in Playing or in Paused, not in both: Play, Pause and Resume move it from one
        /// set to the other, and Stop takes it out of both.
        /// </summary>
        public readonly HashSet<int> Playing = [];
        public readonly HashSet<int> Paused = [];
        public readonly Dictionary<int, float> Volume = [];
        public readonly Dictionary<int, float> Pitch = [];
        /// <summary>
        /// Keeps the order of the logged calls. Stop, Pause, Resume and the volume and pitch
        /// setters leave no entry; their effect shows in the sets and dictionaries instead.
        /// </summary>
        public readonly List<string> Calls = [];
        public float Master = 1f;
        public bool Closed;
        /// <summary>
        /// Shared by LoadSound and LoadAlias, so a sound and an alias never have the same id. The
        /// first load gets 1, and a later load gets a higher id than an earlier one.
        /// </summary>
        private int _next = 1;

        public bool Open() { Calls.Add("open"); return ready; }
        public void Close() { Closed = true; Calls.Add("close"); }
        public int LoadSound(short[] pcm, int channels, int sampleRate) { Calls.Add("load"); Sounds[_next] = pcm; return _next++; }
        public void UnloadSound(int sound) { Calls.Add("unload"); Sounds.Remove(sound); }
        public int LoadAlias(int sound) { Calls.Add("alias"); Aliases[_next] = sound; return _next++; }
        public void UnloadAlias(int alias) { Calls.Add("unalias"); Aliases.Remove(alias); }
        /// <summary>
        /// The id is part of the entry so that a test can count the starts of one voice. Resume
        /// logs nothing, which lets a restart be told from a resume.
        /// </summary>
        public void Play(int id) { Calls.Add($"play {id}"); Playing.Add(id); Paused.Remove(id); }
        public void Stop(int id) { Playing.Remove(id); Paused.Remove(id); }
        /// <summary>
        /// Only a playing id can become paused; pausing one that has ended or was stopped changes
        /// nothing.
        /// </summary>
        public void Pause(int id) { if (Playing.Remove(id)) Paused.Add(id); }
        public void Resume(int id) { if (Paused.Remove(id)) Playing.Add(id); }
        public bool IsPlaying(int id) => Playing.Contains(id);
        public void SetVolume(int id, float volume) => Volume[id] = volume;
        public void SetPitch(int id, float pitch) => Pitch[id] = pitch;
        public void SetMasterVolume(float volume) => Master = volume;
        /// <summary>
        /// Plays the part of a sound running out: IsPlaying turns false with no logged call, and
        /// the output can notice only by asking.
        /// </summary>
        public void End(int id) => Playing.Remove(id);
        /// <summary>
        /// Compares whole entries, so "play 2" does not also count "play 21".
        /// </summary>
        public int CountOf(string call) => Calls.Count(c => c == call);
    }

    /// <summary>
    /// Builds a clip at 100 Hz whose samples climb 0, 0.1 … 0.9 and start over. One second gives
    /// 100 samples and 0.1 s gives 10, so positions in a clip are easy to work out by hand.
    /// </summary>
    private static AudioClip Clip(string name = "shot", float seconds = 1f) =>
        new(name, Enumerable.Range(0, (int)(seconds * 100)).Select(i => (i % 10) / 10f).ToArray(), 1, 100);

    /// <summary>
    /// The scale is 32767 on both sides, so -1 becomes -32767 and not the lowest short, -32768.
    /// Values out of range, infinities included, stop at the ends, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)] // 16383.5 rounds to even
    [InlineData(2f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    public void Float_samples_become_clamped_16_bit(float sample, short expected)
    {
        Assert.Equal(expected, Pcm16.Convert(sample));
    }

    [Fact]
    public void A_clip_is_uploaded_once_and_each_voice_plays_its_own_alias()
    {
        var fake = new FakeBackend();
        using var output = new RaylibAudioOutput(fake);
        var clip = Clip();

        // Uploading ahead must leave nothing to load for the two plays, hence the single "load"
        // below.
        output.UploadClip(clip);
        output.Play(1, clip, 0.5f, 1.2f, loop: false, 0);
        output.Play(2, clip, 1f, 1f, loop: false, 0);

        Assert.Equal(1, fake.CountOf("load"));
        Assert.Equal(2, fake.Aliases.Count);
        Assert.Equal(2, fake.Playing.Count);
        // The sound took id 1 and the aliases 2 and 3, so the lowest alias belongs to voice 1, the
        // one played at volume 0.5 and pitch 1.2.
        var first = fake.Aliases.Keys.Min();
        Assert.Equal(0.5f, fake.Volume[first]);
        Assert.Equal(1.2f, fake.Pitch[first]);
        Assert.Equal(clip.Samples, fake.Sounds.Single().Value.Length);
    }

    [Fact]
    public void A_stopped_voice_gives_its_alias_back_for_the_next_play()
    {
        var fake = new FakeBackend();
        using var output = new RaylibAudioOutput(fake);
        var clip = Clip();

        output.Play(1, clip, 1f, 1f, false, 0);
        output.Stop(1);
        output.Play(2, clip, 1f, 1f, false, 0);

        // Voice 2 runs on the alias voice 1 gave up, so the device made just one. A second "alias"
        // entry would mean that stopped voices are not reused.
        Assert.Equal(1, fake.CountOf("alias"));
        Assert.Single(fake.Playing);
        Assert.Equal(1, output.VoiceCount);
    }

    [Fact]
    public void Looping_voices_start_again_when_they_run_out_and_others_do_not()
    {
        var fake = new FakeBackend();
        using var output = new RaylibAudioOutput(fake);
        var clip = Clip();
        output.Play(1, clip, 1f, 1f, loop: true, 0);
        output.Play(2, clip, 1f, 1f, loop: false, 0);
        // Voice 1 was played first and so has the lower alias id.
        var (looping, once) = (fake.Aliases.Keys.Min(), fake.Aliases.Keys.Max());

        output.Update(); // still playing: nothing to do
        Assert.Equal(1, fake.CountOf($"play {looping}"));

        fake.End(looping);
        fake.End(once);
        output.Update();

        Assert.Equal(2, fake.CountOf($"play {looping}"));
        Assert.Equal(1, fake.CountOf($"play {once}"));

        // Clearing the loop flag on a running voice must count at its next end: the play count
        // stays at 2.
        output.SetLoop(1, false);
        fake.End(looping);
        output.Update();
        Assert.Equal(2, fake.CountOf($"play {looping}"));
    }

    [Fact]
    public void Paused_and_held_loops_are_not_restarted_and_resume_where_they_were()
    {
        var fake = new FakeBackend();
        using var output = new RaylibAudioOutput(fake);
        output.Play(1, Clip(), 1f, 1f, loop: true, 0);
        int alias = fake.Aliases.Keys.Single();

        // A paused sound reports IsPlaying as false, just like one that ran out. Update has to
        // tell the two apart, or it would start the paused loop again from the beginning and the
        // count would reach 2.
        output.Pause(1);
        output.Update();
        Assert.Contains(alias, fake.Paused);
        Assert.Equal(1, fake.CountOf($"play {alias}"));
        output.Resume(1);
        Assert.Contains(alias, fake.Playing);

        output.SetPitch(1, 0f); // holds the sound still
        Assert.Contains(alias, fake.Paused);
        output.Update();
        Assert.Equal(1, fake.CountOf($"play {alias}"));
        // A pitch above zero lets the held sound go on through Resume, so no new "play" is logged,
        // and the new pitch reaches the device as well.
        output.SetPitch(1, 0.8f);
        Assert.Contains(alias, fake.Playing);
        Assert.Equal(0.8f, fake.Pitch[alias]);
    }

    [Fact]
    public void A_voice_started_part_way_plays_the_rest_then_loops_the_whole_clip()
    {
        var fake = new FakeBackend();
        using var output = new RaylibAudioOutput(fake);
        var clip = Clip(seconds: 1f); // 100 samples at 100 Hz

        output.Play(1, clip, 0.7f, 1f, loop: true, startSeconds: 0.25f);

        // The rest of the clip is loaded as a sound of its own and played directly, not through an
        // alias. It is the latest sound loaded, so it has the highest id.
        var tail = fake.Sounds.Keys.Max();
        // 0.25 s at 100 Hz skips 25 samples and leaves 75. The first one left is sample 25, which
        // is 0.5 and converts to 16384.
        Assert.Equal(75, fake.Sounds[tail].Length);
        Assert.Equal(Pcm16.Convert(clip.Data[25]), fake.Sounds[tail][0]);
        Assert.Contains(tail, fake.Playing);

        fake.End(tail);
        output.Update();

        Assert.DoesNotContain(tail, fake.Sounds.Keys); // the temporary sound is gone
        // Once the tail has ended, Update moves the voice to an alias of the whole clip, and the
        // volume given to Play must carry over.
        var alias = fake.Aliases.Keys.Single();
        Assert.Contains(alias, fake.Playing);
        Assert.Equal(0.7f, fake.Volume[alias]);
    }

    [Fact]
    public void Master_volume_and_disposal_reach_the_device()
    {
        var fake = new FakeBackend();
        var output = new RaylibAudioOutput(fake);
        output.Play(1, Clip(), 1f, 1f, false, 0);
        // Master volume is capped at 1 before it reaches the device.
        output.SetMasterVolume(1.5f);
        Assert.Equal(1f, fake.Master);
        output.SetMasterVolume(0.25f);
        Assert.Equal(0.25f, fake.Master);

        output.Dispose();

        Assert.Empty(fake.Playing);
        Assert.Empty(fake.Aliases);
        Assert.Empty(fake.Sounds);
        Assert.True(fake.Closed);
    }

    [Fact]
    public void Without_a_device_it_says_so_once_and_stays_silent()
    {
        // Attached before the output is created, so the message is caught whether it is logged on
        // construction or at a later call.
        using var log = CaptureLogSink.Attach();
        var fake = new FakeBackend(ready: false);
        using var output = new RaylibAudioOutput(fake);

        output.UploadClip(Clip());
        output.Play(1, Clip(), 1f, 1f, true, 0);
        output.SetMasterVolume(0.5f);
        output.Update();

        Assert.True(output.Silent);
        // After the failed open, no load, alias or play may reach the device.
        Assert.Equal(["open"], fake.Calls);
        Assert.Single(log.Lines, l => l == RaylibAudioOutput.NoDeviceMessage);
    }

    [Fact]
    public void The_engine_audio_system_plays_through_it()
    {
        var fake = new FakeBackend();
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var output = new RaylibAudioOutput(fake);
        engine.AddSystem(output);
        engine.Get<AudioSystem>().Output = output;
        var clip = Clip(seconds: 0.1f);
        var source = new SceneObject("gun").AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Clip = clip; s.Loop = true; });
        // PlayOnAwake is off, so this step starts nothing and the alias found below comes from
        // source.Play().
        engine.Step(1 / 60.0);

        source.Play();
        int alias = fake.Aliases.Keys.Single();
        fake.End(alias);
        // The output was added as an engine system, so a plain step is enough to restart the ended
        // loop; the test never calls Update itself.
        engine.Step(1 / 60.0);
        Assert.Equal(2, fake.CountOf($"play {alias}"));

        source.Stop();
        Assert.Empty(fake.Playing);
    }
}
